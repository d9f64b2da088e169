/*
 * Checks the pane that offers a boss vehicle once its tier is beaten, driving it through the
 * running menu with a scripted store behind it. The constructor builds the menu world with that
 * store installed, and Dispose tears it down after the test. A test sets the offer with
 * SetForBeatenTier, shows the pane, lets the menu settle and then reads the pane, the menu's
 * current pane and the popup on top. Prices and purchases move on only when the test makes the
 * store answer or deliver, so the states in between can be checked too.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Store;
using Tarvik.Tests.Game.Menu;
using Tarvik.Tests.Game.Store;

namespace Tarvik.Tests.Game.Garage;

public sealed class BossCarPaneTests : IDisposable
{
    private readonly ScriptedStore store = new();
    private readonly MenuWorld w;

    public BossCarPaneTests()
    {
        // The store is put in place before the menu starts, because the price shown and the wait
        // for it depend on which store the game talks to.
        w = new MenuWorld(() => MenuWorld.GiveCar(1), beforeStart: () => StoreManager.Service = store);
    }

    public void Dispose() => w.Dispose();

    private BossCarPane Pane => w.Menu.bossCarPane!;

    private static ShopData.BossCarShopItem Offer(int tier) => GameData.instance!.shopData!.GetBossCar(tier)!;

    // The offer of tier 1 on screen, over the races.
    private BossCarPane ShowOffer()
    {
        w.Menu.ShowRaces();
        w.Settle();
        // The offer has to be set before the pane is shown; shown without one, the pane displays
        // its None content instead.
        Assert.True(Pane.SetForBeatenTier(1));
        w.Menu.ShowPane(PaneType.BossCar, true);
        w.Settle();
        return Pane;
    }

    [Fact]
    public void The_offer_shows_the_vehicle_at_full_upgrade_on_the_special_showcase()
    {
        var pane = ShowOffer();
        var item = Offer(1);
        var car = CarManager.GetCar(item.carId)!;
        Assert.Equal((item.carId, item.id), (pane.carId, pane.iapId));
        Assert.Equal(car.displayName, pane.nameDisplay!.text);
        Assert.Equal(car.ratingMax.ToString(System.Globalization.CultureInfo.InvariantCulture), pane.stats!.ratingDisplay!.display!.text);
        var showcase = w.Menu.specialShowcase!;
        Assert.True(showcase.gameObject.activeSelf);
        Assert.Equal(item.carId, showcase.currentCarId);
        Assert.False(w.Menu.mainShowcase!.gameObject.activeSelf);
    }

    [Fact]
    public void Back_asks_first_no_keeps_the_offer_and_yes_leaves_it_for_good()
    {
        var pane = ShowOffer();
        w.Menu.GoBack();
        w.Settle();
        Assert.Equal(PaneType.BossCar, w.Menu.GetCurrentPaneType());
        Assert.Equal(BossCarPane.QuitTextId, MenuWorld.BodyOf(MenuWorld.TopPopup!));
        Assert.Equal(new[] { "yes_button", "no_button" }, MenuWorld.TopPopup!.buttonParams!.Select(b => b.labelId));

        // Buttons are numbered in the order of the labels above: 1 is no, 0 is yes.
        MenuWorld.TopPopup!.ButtonAction(1);
        w.Settle();
        Assert.Equal(PaneType.BossCar, w.Menu.GetCurrentPaneType());
        Assert.Null(MenuWorld.TopPopup);

        w.Menu.GoBack();
        w.Settle();
        MenuWorld.TopPopup!.ButtonAction(0);
        w.Settle();
        Assert.Equal(PaneType.Races, w.Menu.GetCurrentPaneType());
        // Leaving clears the offer, so the pane no longer holds a vehicle, and nothing has been
        // bought.
        Assert.Null(pane.carId);
        Assert.False(w.Menu.specialShowcase!.gameObject.activeSelf);
        Assert.False(CarManager.Instance.IsCarOwned(Offer(1).carId));
    }

    [Fact]
    public void A_completed_purchase_makes_the_boss_vehicle_current_and_opens_the_garage_with_no_way_back()
    {
        store.SellingEverything(_ => 3.99m).AnswerStart();
        var pane = ShowOffer();
        var item = Offer(1);
        pane.PurchaseAction();
        Assert.Equal(new[] { item.id }, store.Started);
        // The purchase has only been started; the vehicle and the garage come with the delivery
        // below.
        Assert.Equal(PaneType.BossCar, w.Menu.GetCurrentPaneType());

        store.Deliver(item.id!);
        w.Settle();
        Assert.Equal(item.carId, CarManager.Instance.CurrentPlayerCarId);
        Assert.Equal(PaneType.Garage, w.Menu.GetCurrentPaneType());
        // The garage is the sole entry on the stack, so going back has nowhere to lead and the
        // sold offer cannot reappear.
        Assert.Equal(new[] { PaneType.Garage }, w.Stack);
        w.Menu.GoBack();
        w.Settle();
        Assert.Equal(PaneType.Garage, w.Menu.GetCurrentPaneType());
    }

    [Fact]
    public void The_price_is_the_reference_one_until_the_store_answers_then_the_stores()
    {
        var pane = ShowOffer();
        string id = Offer(1).id!;
        Assert.True(pane.WaitsForStore);
        string reference = pane.priceDisplay!.text;
        Assert.EndsWith(" USD", reference);
        Assert.Equal(StoreManager.GetReferencePriceFor(id).ToString(System.Globalization.CultureInfo.InvariantCulture) + " USD", reference);

        // The answer reaches the pane while it is open: the price changes without showing the pane
        // again.
        store.SellingEverything(_ => 4.49m).AnswerStart();
        Assert.False(pane.WaitsForStore);
        Assert.Equal(StoreManager.GetPriceStringFor(id), pane.priceDisplay.text);
        Assert.StartsWith("4.49 ", pane.priceDisplay.text);
    }

    [Fact]
    public void Without_a_network_nothing_is_bought_and_the_pane_stays()
    {
        store.SellingEverything(_ => 3.99m).AnswerStart();
        var pane = ShowOffer();
        // The store has already answered, so it is the missing network that stops the purchase
        // before it reaches the store.
        Device.ForceOffline = true;
        pane.PurchaseAction();
        Assert.Equal("popup_connection_error_desc", MenuWorld.BodyOf(MenuWorld.TopPopup!));
        Assert.Empty(store.Started);
        Assert.Equal(PaneType.BossCar, w.Menu.GetCurrentPaneType());
    }

    [Fact]
    public void An_owned_boss_vehicle_is_no_offer()
    {
        var item = Offer(1);
        CarManager.Instance.BuyCar(item.carId!, true, 0, false);
        Assert.False(Pane.SetForBeatenTier(1));
        Assert.False(Pane.SetForBeatenTier(42));
        Assert.Null(Pane.carId);
    }

    [Fact]
    public void Shown_with_nothing_set_up_it_says_so_and_closes_without_asking()
    {
        w.Menu.ShowPane(PaneType.BossCar, true);
        w.Settle();
        var none = Pane.transform.Find("Content/None")!;
        Assert.True(none.gameObject.activeSelf);
        Assert.False(Pane.transform.Find("Content/Offer")!.gameObject.activeSelf);
        // With no offer to lose, CanHide is true and going back raises no question.
        Assert.True(Pane.CanHide());
        w.Menu.GoBack();
        w.Settle();
        Assert.Null(MenuWorld.TopPopup);
        Assert.Equal(PaneType.Garage, w.Menu.GetCurrentPaneType());
    }
}
