/*
 * Checks that menu panes show the right state when they are opened again or switched: one heading
 * after a rebuild, the lit shop tab, plain or rich captions, and a closed info bubble. Each test
 * runs the real menu scene through MenuWorld, moves between panes with MenuControl, and calls
 * Settle after each move so that the pane switch has ended before anything is read.
 */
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
        // The pane is shown in one mode, left, and shown in another, so it builds twice. A heading
        // surviving from the Race visit would give a second "Subtitle" or the wrong text.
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

        // Switching the window inside the open shop must move the light and not add a second one.
        shop.ShowWindow(shop.cashWindow);
        Assert.True(ShopPane.IsTabLit(shop.CashTab));
        Assert.False(ShopPane.IsTabLit(shop.PremiumTab));

        // The main window belongs to neither tab, so both go dark.
        shop.ShowWindow(shop.mainWindow);
        Assert.False(ShopPane.IsTabLit(shop.CashTab) || ShopPane.IsTabLit(shop.PremiumTab));
    }

    [Fact]
    public void A_caption_with_a_currency_tag_draws_the_currency_and_never_the_tag()
    {
        using var w = new MenuWorld();
        var button = MenuFactory.Button<MenuButton>(w.Menu.garagePane!.transform, "Refill", ButtonStyle.Neutral, 240, 60, System.Numerics.Vector3.Zero);
        var caption = button.transform.Find("Caption")!.GetComponent<TextMesh>()!;

        // SetCaption swaps between two children of the button: a text with a sprite tag goes to
        // "CaptionRich" and hides the plain "Caption".
        MenuTheme.SetCaption(caption, "Refill <sprite=8>6");
        var rich = button.transform.Find("CaptionRich")!.GetComponent<RichTextLabel>()!;
        Assert.True(rich.gameObject.activeSelf);
        Assert.False(caption.gameObject.activeSelf);
        // The whole tag becomes a single sprite glyph; a "<" among the glyphs would mean that the
        // tag was drawn as text.
        Assert.Equal(1, rich.Layout.Glyphs.ToArray().Count(g => g.sprite != null));
        Assert.DoesNotContain(rich.Layout.Glyphs.ToArray(), g => g.codepoint == '<');

        // A plain text has to swap the two back, or the old currency caption would stay on the
        // button.
        MenuTheme.SetCaption(caption, "Refill");
        Assert.True(caption.gameObject.activeSelf);
        Assert.False(rich.gameObject.activeSelf);
        Assert.Equal("Refill", caption.text);
    }

    [Fact]
    public void The_leagues_info_bubble_leaves_with_the_pane_and_is_not_there_on_the_way_back()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        w.Menu.ShowPane(PaneType.Tiers, true);
        w.Settle();
        // The same pane object is checked on both visits, so a bubble left open on the first would
        // still be active on the second.
        var pane = w.Menu.tiersPane!;
        pane.InfoButtonShow();
        Assert.True(pane.popupInfo!.activeSelf);

        w.Menu.GoBack();
        w.Settle();
        // Extra frames give the pane time to leave fully before it is shown again.
        w.Game.Frames(60);
        w.Menu.ShowPane(PaneType.Tiers, true);
        w.Settle();

        Assert.False(pane.popupInfo.activeSelf);
    }
}
