using Tarvik.Engine;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;

namespace Tarvik.Tests.Game.Menu;

/// <summary>What panes show of their own state: one heading however often they build, the shop's selected tab.</summary>
public class PaneLookTests
{
    [Fact]
    public void A_pane_that_builds_each_time_it_shows_keeps_one_heading_with_the_subtitle_of_its_mode()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        w.Menu.ShowMechanic(MechanicPane.Mode.Race);
        w.Settle();
        w.Menu.GoBack();
        w.Settle();
        w.Menu.ShowMechanic(MechanicPane.Mode.Fuel);
        w.Settle();
        w.Game.Step();

        var subtitles = w.Menu.mechanicPane!.GetComponentsInChildren<TextMesh>(false).Where(t => t.gameObject.name == "Subtitle").ToArray();
        Assert.Single(subtitles);
        Assert.Equal(PaneKit.T("mechanic_fuel_subtitle"), subtitles[0].text);
    }

    [Fact]
    public void The_shop_lights_the_tab_of_the_window_on_show()
    {
        using var w = new MenuWorld();
        w.Menu.ShowShop(CurrencyType.Premium);
        w.Settle();
        var shop = w.Menu.shopPane!;
        Assert.True(ShopPane.IsTabLit(shop.PremiumTab));
        Assert.False(ShopPane.IsTabLit(shop.CashTab));

        shop.ShowWindow(shop.cashWindow);
        Assert.True(ShopPane.IsTabLit(shop.CashTab));
        Assert.False(ShopPane.IsTabLit(shop.PremiumTab));

        shop.ShowWindow(shop.mainWindow);
        Assert.False(ShopPane.IsTabLit(shop.CashTab) || ShopPane.IsTabLit(shop.PremiumTab));
    }
}
