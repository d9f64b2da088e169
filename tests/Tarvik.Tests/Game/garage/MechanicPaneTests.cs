/*
 * Exercises the mechanic pane in its two modes, fuel and race help, inside a running MenuWorld. A
 * test first sets the player's fuel, gold and remaining help races through PlayerData, then opens
 * the pane with Show, calls its actions and confirms or clears the popups they raise. Most
 * expected amounts are read from the mechanic data of the catalogue, so they follow it when it
 * changes. Fuel timing depends on a system clock moved together with the game steps, and purchases
 * go to a scripted store installed before the world starts.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Tests.Game.Ads;
using Tarvik.Tests.Game.Menu;
using Tarvik.Tests.Game.Store;

namespace Tarvik.Tests.Game.Garage;

public class MechanicPaneTests
{
    /// <summary>
    /// Also used on a pane that is already open, where it changes the mode. Settling comes before
    /// the return, so callers check the pane after the menu has finished moving.
    /// </summary>
    private static MechanicPane Show(MenuWorld w, MechanicPane.Mode mode)
    {
        w.Menu.ShowMechanic(mode);
        w.Settle();
        return w.Menu.mechanicPane!;
    }

    /// <summary>
    /// Raises the gold to the amount but never lowers it: with 80 held, asking for 50 adds 0. Tests
    /// that need an exact balance spend everything first.
    /// </summary>
    private static void GivePremium(int amount) => PlayerData.AddCurrency(CurrencyType.Premium, Math.Max(0, amount - PlayerData.PremiumCurrency));

    /// <summary>
    /// The first column is more than a label: the test looks for the words "extended" and "short"
    /// and for the exact text "unlimited fuel" to prepare the tank, so rewording a row changes its
    /// setup.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> FuelStates => new()
    {
        // state, refill and video open, unlimited open, bigger tank offered
        { "a full tank", false, true, true },
        { "three units short", true, true, true },
        { "three units short, tank extended", true, true, false },
        { "unlimited fuel", false, false, true },
    };

    [Theory]
    [MemberData(nameof(FuelStates))]
    public void The_fuel_buttons_follow_the_tank(string state, bool refill, bool unlimited, bool tank)
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        if (state.Contains("extended")) PlayerData.SetTankExtended();
        if (state.Contains("short")) PlayerData.TrySpendingFuel(3, true);
        if (state == "unlimited fuel") PlayerData.SetUnlimitedFuel();
        // Opened only after the tank is prepared, so the buttons are judged on their state at
        // showing.
        var pane = Show(w, MechanicPane.Mode.Fuel);

        // The refill value appears twice because the refill and video buttons open and close
        // together. The tank offer is checked by visibility, since it is hidden when not offered,
        // while the other three stay and are only disabled.
        Assert.Equal((refill, refill, unlimited, tank),
            (pane.fullRefillButton!.buttonEnabled, pane.watchVideoButton!.buttonEnabled, pane.unlimitedTankButton!.buttonEnabled, pane.upgradeTankButton!.activeSelf));
        // The countdown runs only while the tank fills.
        Assert.Equal(refill, pane.fuelCountdownDisplay!.gameObject.activeSelf);
        // A full or unlimited tank has no unit to wait for, so no Refresh may be left scheduled.
        Assert.Equal(refill, pane.IsInvoking(pane.Refresh));
        Assert.True(pane.fuelGroup!.activeSelf);
        Assert.False(pane.mainGroup!.activeSelf);
    }

    [Fact]
    public void The_fuel_view_looks_again_a_second_after_the_free_unit_is_due()
    {
        // The timer reads the system clock: it moves with the game's.
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
        using var w = new MenuWorld(() =>
        {
            DateTimeStore.SystemNow = () => now;
            MenuWorld.GiveCar(1);
        });
        // A quarter is exact in binary, so the step count is exact too: Run(1f) makes four steps,
        // and Run(due + 0.5f) makes two more than four times due.
        void Run(float seconds)
        {
            for (float t = 0f; t < seconds; t += 0.25f)
            {
                now = now.AddSeconds(0.25);
                w.Game.Step(0.25f);
            }
        }
        PlayerData.TrySpendingFuel(3, true);
        var pane = Show(w, MechanicPane.Mode.Fuel);
        int fuel = PlayerData.Fuel;
        // The number as drawn is read from the scene, because the test has to tell the displayed
        // fuel from the fuel the player really has.
        var count = pane.transform.Find("Content/FuelGroup/Tank/FuelCount")!.gameObject.GetComponent<TextMesh>()!;
        string before = count.text;
        int due = FreeFuelTimer.Instance.NextRefillSeconds;

        // Half a second past the due time the unit is already in PlayerData, but the pane has not
        // looked again, so the old text still stands.
        Run(due + 0.5f);
        Assert.Equal(fuel + 1, PlayerData.Fuel);
        Assert.Equal(before, count.text);

        // Now one and a half seconds past the due time, which is beyond the pane's look one second
        // after it.
        Run(1f);
        Assert.NotEqual(before, count.text);
        // The tolerance of a second allows for the countdown and the timer being read at slightly
        // different moments.
        Assert.Equal(FreeFuelTimer.Instance.NextRefillSeconds, pane.fuelCountdownDisplay!.currentSeconds, 1f);
        // Three units were spent and one came back, so the tank is still filling and the next look
        // must be scheduled.
        Assert.True(pane.IsInvoking(pane.Refresh));
    }

    [Fact]
    public void A_watched_video_adds_the_catalogue_fuel_only_while_the_pane_is_on_screen()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        GameData.instance!.mechanic!.fuelPerVidAd = 2;
        // Five units leave room for two rewards of 2, so a second reward wrongly taken would show
        // in the count and not be lost against a full tank.
        PlayerData.TrySpendingFuel(5, true);
        Show(w, MechanicPane.Mode.Fuel);
        int before = PlayerData.Fuel;
        AdsTestKit.RaiseReward();
        Assert.Equal(before + 2, PlayerData.Fuel);

        // Leaving the pane must end its share in the rewards: the same event raised again now adds
        // nothing.
        w.Menu.ShowPane(PaneType.Garage, false);
        w.Settle();
        AdsTestKit.RaiseReward();
        Assert.Equal(before + 2, PlayerData.Fuel);
    }

    [Fact]
    public void Watch_without_a_ready_video_says_so_and_a_refill_without_gold_spends_nothing()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        PlayerData.TrySpendingFuel(3, true);
        int fuel = PlayerData.Fuel;
        var pane = Show(w, MechanicPane.Mode.Fuel);

        pane.WatchAction();
        Assert.Equal("popup_unavailable_vide_desc", MenuWorld.BodyOf(MenuWorld.TopPopup!));
        // Cleared so that the next TopPopup can only be the one raised by the refill.
        PopupManager.ClearAll();

        PlayerData.TrySpendingCurrency(CurrencyType.Premium, PlayerData.PremiumCurrency);
        pane.FullRefillAction();
        Assert.Equal("not_enough_hard_desc", MenuWorld.BodyOf(MenuWorld.TopPopup!));
        Assert.Equal(fuel, PlayerData.Fuel);
        PopupManager.ClearAll();

        // The balance is 0 at this point, so the player holds exactly 50, and what remains
        // afterwards shows the price taken.
        GivePremium(50);
        pane.FullRefillAction();
        w.Settle();
        Assert.True(PlayerData.IsFuelFull());
        Assert.Equal(50 - GameData.instance!.mechanic!.fullRefillCost, PlayerData.PremiumCurrency);
        // A paid refill also closes the mechanic, as nothing is left to fill.
        Assert.NotEqual(PaneType.Mechanic, w.Menu.GetCurrentPaneType());
    }

    [Fact]
    public void Without_a_network_the_tank_and_unlimited_fuel_are_not_bought()
    {
        var store = new ScriptedStore();
        // The scripted store is put in place before the world starts, so the game's own start
        // already talks to it.
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1), beforeStart: () => StoreManager.Service = store);
        // The store has started and sells everything before the network goes, so a refusal below
        // cannot come from a store that is not ready.
        store.SellingEverything(_ => 1.99m).AnswerStart();
        var pane = Show(w, MechanicPane.Mode.Fuel);
        Device.ForceOffline = true;
        pane.UpgradeTankAction();
        Assert.Equal("popup_connection_error_desc", MenuWorld.BodyOf(MenuWorld.TopPopup!));
        PopupManager.ClearAll();
        pane.UnlimitedTankAction();
        Assert.Equal("popup_connection_error_desc", MenuWorld.BodyOf(MenuWorld.TopPopup!));
        // Started collects the purchases that reached the store; both attempts must have stopped
        // before it.
        Assert.Empty(store.Started);

        Device.ForceOffline = false;
        PopupManager.ClearAll();
        // The same action with the network back reaches the store, which shows that only the
        // connection held it up.
        pane.UpgradeTankAction();
        Assert.Equal(new[] { ShopData.FuelExtensionId }, store.Started);
    }

    [Fact]
    public void The_store_starting_late_gives_its_prices_and_a_bought_tank_leaves_the_pane()
    {
        var store = new ScriptedStore();
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1), beforeStart: () => StoreManager.Service = store);
        PlayerData.TrySpendingFuel(3, true);
        // Gives the menu a pane to return to, which is where the last assertion expects to land.
        w.Menu.ShowRaces();
        w.Settle();
        var pane = Show(w, MechanicPane.Mode.Fuel);
        // The store has not answered yet, so the pane shows the reference price and waits.
        Assert.True(pane.WaitsForStore);
        string reference = pane.tankUpgradePriceDisplay!.text;
        Assert.Equal(StoreManager.GetPriceStringFor(ShopData.FuelExtensionId), reference);

        // Each price is one above its reference, or just 1 for an id without shop data, so the
        // text has to change when the answer arrives. The pane must pick it up without being shown
        // again.
        store.SellingEverything(id => (decimal)(GameData.instance!.shopData!.GetIAPData(id)?.referencePrice ?? 0f) + 1m).AnswerStart();
        Assert.False(pane.WaitsForStore);
        Assert.NotEqual(reference, pane.tankUpgradePriceDisplay.text);
        Assert.Equal(StoreManager.GetPriceStringFor(ShopData.UnlimitedFuelId), pane.unlimitedFuelPriceDisplay!.text);

        // The tank is extended directly and no action is called on the pane, so the pane itself
        // has to notice the change and leave.
        PlayerData.SetTankExtended();
        w.Settle();
        Assert.Equal(PaneType.Races, w.Menu.GetCurrentPaneType());
    }

    [Fact]
    public void Back_from_the_free_fuel_view_shows_the_fuel_again_and_stays()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        PlayerData.TrySpendingFuel(3, true);
        var pane = Show(w, MechanicPane.Mode.Fuel);
        pane.FreeFuelAction();
        Assert.True(pane.freeFuelGroup!.activeSelf);
        Assert.False(pane.fuelGroup!.activeSelf);

        // The first step back is used up by the pane, which only closes its free fuel view; the
        // second one, with that view closed, leaves the mechanic.
        w.Menu.GoBack();
        w.Settle();
        Assert.Equal(PaneType.Mechanic, w.Menu.GetCurrentPaneType());
        Assert.True(pane.fuelGroup.activeSelf);
        Assert.False(pane.isFreeFuelChosen);

        w.Menu.GoBack();
        w.Settle();
        Assert.NotEqual(PaneType.Mechanic, w.Menu.GetCurrentPaneType());
    }

    [Fact]
    public void The_fuel_gauge_on_an_open_mechanic_changes_it_to_the_fuel_mode()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        var pane = Show(w, MechanicPane.Mode.Race);
        Assert.True(pane.mainGroup!.activeSelf);
        // The pane is not closed in between, so the mode and both groups have to change while it
        // is on screen.
        Show(w, MechanicPane.Mode.Fuel);
        Assert.Equal(MechanicPane.Mode.Fuel, pane.currentMode);
        Assert.True(pane.fuelGroup!.activeSelf);
        Assert.False(pane.mainGroup.activeSelf);
    }

    [Fact]
    public void The_wrench_beside_the_races_fuel_gauge_opens_the_race_mode_and_shows_the_help_races_left()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        // Any count above zero means help is already active, which is why the pane opened below
        // shows its active group and not the offers.
        PlayerData.SetMechanicRaces(4);
        w.Menu.ShowRaces();
        w.Settle();
        var races = w.Menu.racesPane!;
        Assert.True(races.mechanicRacesLeft!.gameObject.activeInHierarchy);
        Assert.Equal("4", races.mechanicRacesLeft.text);

        races.MechanicAction();
        w.Settle();
        Assert.Equal(PaneType.Mechanic, w.Menu.GetCurrentPaneType());
        Assert.Equal(MechanicPane.Mode.Race, w.Menu.mechanicPane!.currentMode);
        Assert.True(w.Menu.mechanicPane.mechActiveGroup!.activeSelf);
    }

    [Fact]
    public void The_first_help_offer_is_free_and_shown_free_and_the_others_cost_their_gold_after_a_confirmation()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        // With no races left the pane shows its offers; otherwise the inactive group would be
        // hidden.
        PlayerData.SetMechanicRaces(0);
        var boosts = GameData.instance!.mechanic!.boosts;
        var pane = Show(w, MechanicPane.Mode.Race);
        Assert.True(pane.mechInactiveGroup!.activeSelf);
        Assert.True(pane.buttons[0].ShowsFree);
        Assert.Equal(PaneKit.T("upgrades_free"), pane.buttons[0].costDisplay!.text);
        Assert.False(pane.buttons[1].ShowsFree);
        Assert.Equal(boosts[1].premiumCost.ToString(System.Globalization.CultureInfo.InvariantCulture), pane.buttons[1].costDisplay!.text);

        GivePremium(0);
        // All gold is spent, so the confirmation opening for option 0 shows that its cost really
        // is 0 and not merely displayed as free.
        PlayerData.TrySpendingCurrency(CurrencyType.Premium, PlayerData.PremiumCurrency);
        pane.TryBuyingMechanic(0);
        Assert.Equal(0, pane.currentOptionCost);
        Assert.Same(pane.ConfirmPopup, MenuWorld.TopPopup);
        // The pick alone gives nothing; the races arrive with button 1 of the confirmation.
        Assert.Equal(0, PlayerData.MechanicRaces);
        pane.ConfirmPopup!.ButtonAction(1);
        Assert.Equal(boosts[0].raceCount, PlayerData.MechanicRaces);
        Assert.Equal(0, PlayerData.PremiumCurrency);
        Assert.True(pane.mechActiveGroup!.activeSelf);
        Assert.Equal(boosts[0].raceCount.ToString(System.Globalization.CultureInfo.InvariantCulture), pane.racesLeftDisplay!.text);

        // While races remain, no new help: the offers are hidden and a pick does nothing.
        PopupManager.ClearAll();
        GivePremium(100);
        pane.TryBuyingMechanic(2);
        Assert.Null(MenuWorld.TopPopup);
        Assert.Equal(100, PlayerData.PremiumCurrency);

        // Run out, the next help replaces the count.
        PlayerData.SetMechanicRaces(0);
        // The count was changed outside the pane, so it is made to read it again before the next
        // pick.
        pane.Refresh();
        pane.TryBuyingMechanic(2);
        MenuWorld.TopPopup!.ButtonAction(1);
        // The new count equals the offer's own, and the price of this third offer is charged in
        // full because only the first is free.
        Assert.Equal(boosts[2].raceCount, PlayerData.MechanicRaces);
        Assert.Equal(100 - boosts[2].premiumCost, PlayerData.PremiumCurrency);
    }

    [Fact]
    public void Help_the_gold_does_not_pay_for_says_so_and_spends_nothing()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        PlayerData.SetMechanicRaces(0);
        var pane = Show(w, MechanicPane.Mode.Race);
        int cost = GameData.instance!.mechanic!.boosts[1].premiumCost;
        PlayerData.TrySpendingCurrency(CurrencyType.Premium, PlayerData.PremiumCurrency);
        // One short of the price, the closest balance that must still be refused.
        PlayerData.AddCurrency(CurrencyType.Premium, cost - 1);

        pane.TryBuyingMechanic(1);
        Assert.Equal(MechanicPane.NotEnoughTextId, MenuWorld.BodyOf(MenuWorld.TopPopup!));
        Assert.Equal(cost - 1, PlayerData.PremiumCurrency);
        Assert.Equal(0, PlayerData.MechanicRaces);

        // The gold spent elsewhere between the pick and the confirmation: the same popup, nothing bought.
        PopupManager.ClearAll();
        // Brings the balance to exactly the price, which is enough for the confirmation to open.
        // Spending 1 again before the button is pressed makes the purchase fail at its second
        // check.
        PlayerData.AddCurrency(CurrencyType.Premium, 1);
        pane.TryBuyingMechanic(1);
        PlayerData.TrySpendingCurrency(CurrencyType.Premium, 1);
        pane.ConfirmPopup!.ButtonAction(1);
        Assert.Equal(MechanicPane.NotEnoughTextId, MenuWorld.BodyOf(MenuWorld.TopPopup!));
        Assert.Equal(0, PlayerData.MechanicRaces);
    }

    [Fact]
    public void Buttons_without_an_offer_are_hidden_and_picking_one_does_nothing()
    {
        using var w = new MenuWorld(() =>
        {
            MenuWorld.GiveCar(1);
            // The catalogue is replaced while seeding, before the pane is shown: two offers for
            // three buttons, so the last button has nothing to sell.
            GameData.instance!.mechanic = new MechanicData { boosts = new[] { new MechanicHelpData(5, 3), new MechanicHelpData(12, 10) } };
        });
        PlayerData.SetMechanicRaces(0);
        // Gold is at hand, so a pick that does nothing cannot be explained by a lack of funds.
        GivePremium(100);
        var pane = Show(w, MechanicPane.Mode.Race);
        Assert.Equal(new[] { true, true, false }, pane.buttons.Select(b => b.gameObject.activeSelf));
        // Index 2 is just past the two offers and -1 lies before the first; both must be ignored
        // without a popup or an exception.
        pane.TryBuyingMechanic(2);
        pane.TryBuyingMechanic(-1);
        Assert.Null(MenuWorld.TopPopup);
        Assert.Equal((0, 100), (PlayerData.MechanicRaces, PlayerData.PremiumCurrency));
    }
}
