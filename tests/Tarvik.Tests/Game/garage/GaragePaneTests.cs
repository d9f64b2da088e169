/*
 * Drives the garage pane inside a running MenuWorld and checks what it shows against the state
 * behind it. A test seeds vehicles through the callback given to the world, takes the pane from
 * the menu, then calls its actions directly or feeds keys into the input frame. Results are read
 * both from the pane's fields and from the managers reached through statics, such as CarManager,
 * PlayerData and PromotionManager. State changed after the world has started is followed by
 * another showing of the pane before its effect on the opening view is checked.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Garage;

/// <summary>The garage home on the real menu scene with the shipped catalogue.</summary>
public class GaragePaneTests
{
    /// <summary>
    /// Read from the menu at each call. The null-forgiving mark does no check, so a menu without
    /// the pane would fail at the first member used.
    /// </summary>
    private static GaragePane Garage(MenuWorld w) => w.Menu.garagePane!;

    // The garage shown again, as the menu shows it after another screen.
    private static void ShowAgain(MenuWorld w)
    {
        // WillShow is called without hiding the pane first, so HideFinished does not run in
        // between and a tier forced just before is still in place. The two frames give work begun
        // by the showing time to run.
        Garage(w).WillShow();
        w.Game.Frames(2);
    }

    /// <summary>
    /// Plays a full key stroke over two steps: pressed and held in the first, released in the
    /// second. The same input frame object is reused, so it is cleared between the steps to keep
    /// the key from counting as pressed and released at once, and cleared again so that the last
    /// two frames run without input.
    /// </summary>
    private static void Press(MenuWorld w, Key key)
    {
        var f = w.Game.World.InputFrame;
        f.Clear();
        f.pressed.Add(key);
        f.held.Add(key);
        w.Game.Step();
        f.Clear();
        f.released.Add(key);
        w.Game.Step();
        f.Clear();
        w.Game.Frames(2);
    }

    [Fact]
    public void Without_a_vehicle_the_garage_lists_tier_1_empty_shows_the_no_cars_panel_and_nothing_on_the_turntable()
    {
        // No seed is passed, so the player owns nothing and there is no current vehicle whose tier
        // could decide the list.
        using var w = new MenuWorld();
        var g = Garage(w);
        Assert.Equal(PaneType.Garage, w.Menu.GetCurrentPaneType());
        Assert.Equal(1, g.ShownTier);
        Assert.Empty(g.playerCars);
        Assert.True(g.noCars!.activeSelf);
        Assert.Null(w.Menu.mainShowcase!.model);
        // With no vehicle the button is hidden, unlike the case of a vehicle already in use, where
        // it stays visible but disabled.
        Assert.False(g.useButton!.gameObject.activeSelf);
        Assert.False(g.deliveryButton!.gameObject.activeSelf);
        Assert.False(g.statDisplay!.activeSelf);
        Assert.False(g.carCycler!.prevEnabled || g.carCycler.nextEnabled);
        Assert.Null(g.currentCar);
    }

    [Fact]
    public void A_vehicle_in_use_shows_on_the_turntable_with_its_name_stats_and_the_use_button_disabled_and_Use_switches_to_another()
    {
        string second = "";
        // The seed runs inside the constructor, so the id is filled in before it is read below,
        // and the garage opens with both vehicles already owned.
        using var w = new MenuWorld(() =>
        {
            MenuWorld.GiveCar(1);
            second = MenuWorld.GiveCarWithoutSelecting(2);
        });
        var g = Garage(w);
        var current = CarManager.Instance.CurrentPlayerCar!;
        Assert.Same(current, g.currentCar);
        Assert.Equal(current.carId, w.Menu.mainShowcase!.currentCarId);
        Assert.Equal(current.Data!.displayName, g.carCycler!.tmpLabel!.text);
        Assert.True(g.statDisplay!.activeSelf);
        Assert.True(g.useButton!.gameObject.activeSelf);
        Assert.False(g.useButton.buttonEnabled);

        // The current vehicle is of tier 1, so the tier 2 list holds only the other one and the
        // pane moves to it. Showing it does not select it: the button is enabled, and the current
        // id is checked after UseAction.
        g.TierChanged("2");
        Assert.Equal(second, g.currentCar!.carId);
        Assert.True(g.useButton.buttonEnabled);
        g.UseAction();
        Assert.Equal(second, CarManager.Instance.CurrentPlayerCarId);
        Assert.False(g.useButton.buttonEnabled);
    }

    [Fact]
    public void A_forced_tier_without_the_current_vehicle_shows_its_first_vehicle_and_lasts_until_the_garage_has_hidden()
    {
        string second = "";
        using var w = new MenuWorld(() =>
        {
            MenuWorld.GiveCar(1);
            second = MenuWorld.GiveCarWithoutSelecting(2);
        });
        var g = Garage(w);
        // The current vehicle is of tier 1, so opening on 2 can only come from the forced tier.
        // The last assertion shows the tier the garage picks once the force is gone.
        g.ForceTier(2);
        ShowAgain(w);
        Assert.Equal(2, g.ShownTier);
        Assert.Equal(second, g.currentCar!.carId);
        // The end of hiding is what drops the forced tier; the showing above left it in place.
        g.HideFinished();
        Assert.Null(g.forcedTier);
        ShowAgain(w);
        Assert.Equal(1, g.ShownTier);
    }

    /// <summary>
    /// The row " 2" matters most: an ordinary integer parse skips leading white space and would
    /// read it as 2, which is allowed here, so the list would change. "3" is a proper decimal and
    /// is refused only because it is outside the allowed 1 and 2.
    /// </summary>
    [Theory]
    [InlineData("x")]
    [InlineData("")]
    [InlineData("-2")]
    [InlineData("2.0")]
    [InlineData(" 2")]
    [InlineData("3")]
    public void A_tier_chip_that_is_not_a_decimal_or_not_allowed_changes_nothing(string id)
    {
        using var w = new MenuWorld(() =>
        {
            MenuWorld.GiveCar(1);
            MenuWorld.GiveCarWithoutSelecting(2);
        });
        var g = Garage(w);
        g.SetAllowedTiers([1, 2]);
        // Taken after the allowed tiers are set, so the comparison covers the refused chip alone.
        var before = g.currentCar;
        g.TierChanged(id);
        Assert.Equal(1, g.ShownTier);
        Assert.Same(before, g.currentCar);
        // An allowed tier still changes the list.
        g.TierChanged("2");
        Assert.Equal(2, g.ShownTier);
    }

    [Fact]
    public void The_allowed_tiers_also_choose_the_tier_the_garage_opens_on()
    {
        using var w = new MenuWorld(() =>
        {
            MenuWorld.GiveCar(1);
            MenuWorld.GiveCarWithoutSelecting(2);
        });
        var g = Garage(w);
        // The current vehicle's tier 1 is left out on purpose, so the garage has to open on an
        // allowed tier instead, here 2.
        g.SetAllowedTiers([2, 3]);
        ShowAgain(w);
        Assert.Equal(2, g.ShownTier);
        // Tier 0 lists vehicles of all tiers when nothing limits it, but it must be among the
        // allowed tiers like any other, so the pane stays on 2.
        g.TierChanged("0");
        Assert.Equal(2, g.ShownTier);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 20 vehicles show no count, 21 do.
    /// </summary>
    [Theory]
    [InlineData(20, false)]
    [InlineData(21, true)]
    public void The_car_count_shows_only_above_twenty_vehicles_as_place_over_length(int count, bool shown)
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        var g = Garage(w);
        // The same owned vehicle repeated is enough, because the count depends on the length of
        // the list and not on what is in it. LoadCars takes the array directly, so no tier filter
        // shortens it.
        var cars = Enumerable.Range(0, count).Select(_ => CarManager.Instance.CurrentPlayerCar!).ToArray();
        g.LoadCars(cars);
        Assert.Equal(shown, g.ShouldShowNumericList());
        Assert.Equal(shown, g.carCountDisplay!.gameObject.activeSelf);
        if (!shown) return;
        Assert.Equal("1 / 21", g.carCountDisplay.text);
        // The index starts at 0, shown as place 1. One step back wraps to index 20, shown as place
        // 21.
        g.ChangeCar(-1);
        Assert.Equal("21 / 21", g.carCountDisplay.text);
    }

    [Fact]
    public void The_arrows_wrap_at_both_ends_and_are_off_with_one_vehicle()
    {
        using var w = new MenuWorld(() =>
        {
            MenuWorld.GiveCar(1);
            MenuWorld.GiveCarWithoutSelecting(2);
            MenuWorld.GiveCarWithoutSelecting(3);
        });
        var g = Garage(w);
        // Three vehicles are owned, but the garage opens on tier 1, which holds one of them, so
        // the arrows follow the filtered list and not the whole collection.
        Assert.False(g.carCycler!.prevEnabled);
        g.TierChanged("0");
        Assert.Equal(3, g.playerCars.Length);
        Assert.True(g.carCycler.prevEnabled && g.carCycler.nextEnabled);
        // Set by hand so the wrap does not depend on where the current vehicle stands in the list:
        // from 0 a step back gives 2, and from 2 a step forward gives 0.
        g.currentCarIndex = 0;
        g.ChangeCar(-1);
        Assert.Equal(2, g.currentCarIndex);
        Assert.Same(g.playerCars[2], g.currentCar);
        g.ChangeCar(1);
        Assert.Equal(0, g.currentCarIndex);
        Assert.Equal(g.playerCars[0].carId, w.Menu.mainShowcase!.currentCarId);
    }

    [Fact]
    public void Forcing_a_vehicle_the_player_does_not_own_shows_the_current_one()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        var g = Garage(w);
        // The id matches no owned vehicle, so the showing falls back to the current one and also
        // clears the request, which the last assertion checks.
        g.ForceCar("no-such-vehicle");
        ShowAgain(w);
        Assert.Same(CarManager.Instance.CurrentPlayerCar, g.currentCar);
        Assert.Null(g.forcedCar);
    }

    [Fact]
    public void A_delivery_ending_while_shown_is_refreshed_about_a_second_later_with_the_use_button_back()
    {
        // The clock delegate captures this variable and not its value, so each later assignment
        // moves the time the game reads.
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
        string id = "";
        using var w = new MenuWorld(beforeStart: () => DateTimeStore.SystemNow = () => now, seed: () =>
        {
            MenuWorld.GiveCar(1);
            // The quickest delivery of the shipped catalogue (a tier-1 vehicle, two minutes).
            id = CarManager.GetCarsByTier("1", false).Where(c => c.deliveryTime > 0).OrderBy(c => c.deliveryTime).First().id!;
            CarManager.Instance.BuyCar(id, false, 0, false);
        });
        var g = Garage(w);
        var car = CarManager.Instance.GetPlayerCar(id)!;
        Assert.True(car.IsBeingDelivered);
        // Guards the wait below: there must be a delivery left to wait for, and a bound of 600
        // seconds keeps the loop to at most 2400 steps.
        Assert.InRange(car.DeliverySeconds, 1, 600);
        // Forced so that the pane shows the vehicle under delivery, whichever one is current.
        g.ForceCar(id);
        ShowAgain(w);
        Assert.Same(car, g.currentCar);
        Assert.False(g.useButton!.gameObject.activeSelf);
        Assert.True(g.deliveryButton!.gameObject.activeSelf);
        int seconds = car.DeliverySeconds;

        // Up to the end the pane waits; about a second after it, it shows the vehicle as delivered.
        for (int i = 0; i < seconds * 4; i++)
        {
            // The system clock and the game time move by the same quarter second, four steps to a
            // second, so a 120 second delivery takes 480 steps. The clock goes first, so the step
            // already sees the new time.
            now = now.AddSeconds(0.25);
            w.Game.Step(0.25f);
        }
        Assert.True(g.deliveryButton.gameObject.activeSelf);
        // Eight steps are two seconds, enough to pass the refresh that comes about a second after
        // the end.
        for (int i = 0; i < 8; i++)
        {
            now = now.AddSeconds(0.25);
            w.Game.Step(0.25f);
        }
        Assert.False(car.IsBeingDelivered);
        Assert.True(g.useButton.gameObject.activeSelf);
        Assert.False(g.deliveryButton.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(500, true)]
    public void Skipping_a_delivery_spends_its_premium_price_or_shows_the_missing_funds_popup_and_keeps_it_running(int premium, bool skipped)
    {
        string id = "";
        using var w = new MenuWorld(() =>
        {
            MenuWorld.GiveCar(1);
            id = MenuWorld.FirstCar(2).id!;
            CarManager.Instance.BuyCar(id, false, 0, false);
            // Spends whatever the player starts with, so the balance afterwards is exactly the
            // amount of the row.
            PlayerData.TrySpendingCurrency(CurrencyType.Premium, PlayerData.PremiumCurrency);
            PlayerData.AddCurrency(CurrencyType.Premium, premium);
        });
        var g = Garage(w);
        var car = CarManager.Instance.GetPlayerCar(id)!;
        int cost = car.Data!.deliverySkipCost;
        g.ForceCar(id);
        ShowAgain(w);
        g.SkipDeliveryAction();
        w.Game.Frames(3);
        Assert.Equal(!skipped, car.IsBeingDelivered);
        // The refused skip leaves 0, so the balance is neither charged nor driven below zero. The
        // price is read from the catalogue, so the 500 of the other row has to cover it.
        Assert.Equal(skipped ? premium - cost : 0, PlayerData.PremiumCurrency);
        Assert.Equal(!skipped, g.deliveryButton!.gameObject.activeSelf);
        if (!skipped) Assert.Equal("not_enough_hard_title", MenuWorld.TitleOf(MenuWorld.TopPopup!));
    }

    /// <summary>
    /// The two ways of closing the refill popup: its button, through ButtonAction, or CloseAction.
    /// </summary>
    public enum Close
    {
        Button,
        Back,
    }

    [Theory]
    [InlineData(Close.Button)]
    [InlineData(Close.Back)]
    public void Empty_fuel_with_the_free_refill_unused_opens_its_popup_and_either_way_of_closing_it_fills_the_tank(Close close)
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        // The first showing happened while the world was starting, so the tank is emptied and the
        // refill made available before the pane is shown again.
        PlayerData.TrySpendingFuel(PlayerData.Fuel, true);
        PromotionManager.FreeFuelRefillUsed = false;
        ShowAgain(w);
        var popup = MenuWorld.TopPopup!;
        Assert.Equal("popup_free_refill_desc", MenuWorld.BodyOf(popup));
        // The refill counts as used as soon as the popup opens, while the tank is still empty; the
        // fuel itself comes when the popup closes.
        Assert.True(PromotionManager.FreeFuelRefillUsed);
        Assert.Equal(0, PlayerData.Fuel);
        if (close == Close.Button) popup.ButtonAction(0);
        else popup.CloseAction();
        w.Game.Frames(2);
        Assert.Equal(PlayerData.MaxFuel, PlayerData.Fuel);

        // The refill is given once: the next showing with an empty tank asks nothing (the reminders prompt is not open yet).
        PlayerData.TrySpendingFuel(PlayerData.Fuel, true);
        ShowAgain(w);
        Assert.Null(MenuWorld.TopPopup);
    }

    [Theory]
    [InlineData("no pack")]
    [InlineData("active pack")]
    [InlineData("pending pack")]
    public void The_starter_pack_step_chooses_renews_or_announces_the_pack(string state)
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        PromotionManager promotions = PromotionManager.Instance;
        // Marks the free refill as used, so that its popup cannot take the place of the starter
        // pack step.
        PromotionManager.FreeFuelRefillUsed = true;
        // In the active case this pack is still running, yet the step replaces it: starter_11
        // gives way to starter_3.
        if (state != "no pack") promotions.MarkStarterPackStarted("starter_11", 3600);
        if (state == "pending pack") promotions.newStarterPackId = "starter_5";
        // Zero makes the prompt due at the next showing. The pending case keeps it unscheduled at
        // -1, so there the announcement comes from the pending pack alone.
        promotions.starterPackPromptCounter = state == "pending pack" ? -1 : 0;

        ShowAgain(w);

        // A league 1 player with one of its vehicles is offered league 1's pack for owners; a pending pack is announced
        // and becomes the current one. The prompt is unscheduled and the garage's button shows the pack.
        Assert.Equal(state == "pending pack" ? "starter_5" : "starter_3", promotions.currentStarterPackId);
        Assert.False(PromotionManager.HasNewStarterPackPending());
        Assert.Equal(-1, promotions.starterPackPromptCounter);
        Popup? popup = MenuWorld.TopPopup;
        var window = w.Menu.starterPackWindow!;
        if (state == "no pack")
        {
            // The chosen pack opens at once.
            Assert.Null(popup);
            // A newly chosen pack runs for 48 hours, 172800 seconds; the minute below that allows
            // for time passing during the test.
            Assert.InRange(promotions.SecondsUntilCurrentPackEnd, 48 * 3600 - 60, 48 * 3600);
            Assert.True(window.IsActive());
        }
        else
        {
            // The popup says the offer changed; its button opens the window on the pack now current.
            Assert.Equal("changed_special_offer_desc", MenuWorld.BodyOf(popup!));
            Assert.False(window.IsActive());
            popup!.ButtonAction(0);
            w.Game.Frames(2);
            Assert.True(window.IsActive());
        }
        Assert.Equal(promotions.currentStarterPackId, ((StarterPackWindow)window).currentPack!.id);
        // The window is closed before the garage's own button and its remaining time are checked.
        window.Hide();
        Assert.True(Garage(w).starterPackButton!.activeSelf);
        Assert.Equal(FormatHelper.FormatSecondsHMS(promotions.SecondsUntilCurrentPackEnd), Garage(w).starterPackTime!.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_the_free_refill_to_give_no_prompt_opens_whatever_the_fuel(bool empty)
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        PromotionManager.FreeFuelRefillUsed = true;
        if (empty) PlayerData.TrySpendingFuel(PlayerData.Fuel, true);
        ShowAgain(w);
        Assert.Null(MenuWorld.TopPopup);
        // The level must be untouched as well: an empty tank stays at 0, so no refill is given
        // silently.
        Assert.Equal(empty ? 0 : PlayerData.MaxFuel, PlayerData.Fuel);
    }

    [Fact]
    public void Keys_change_the_vehicle_pick_the_tier_filter_and_use_the_vehicle()
    {
        string second = "";
        using var w = new MenuWorld(() =>
        {
            MenuWorld.GiveCar(1);
            second = MenuWorld.GiveCarWithoutSelecting(2);
        });
        var g = Garage(w);
        Press(w, Key.Alpha0);
        Assert.Equal(0, g.ShownTier);
        Assert.Equal(2, g.playerCars.Length);
        // The starting place depends on the current vehicle, so the steps are checked relative to
        // it, modulo the two vehicles listed.
        int index = g.currentCarIndex;
        Press(w, Key.Right);
        Assert.Equal((index + 1) % 2, g.currentCarIndex);
        Press(w, Key.Left);
        Assert.Equal(index, g.currentCarIndex);
        // Filtering to tier 2 first leaves the second vehicle as the one shown, and U then makes
        // that one current.
        Press(w, Key.Alpha2);
        Assert.Equal(2, g.ShownTier);
        Press(w, Key.U);
        Assert.Equal(second, CarManager.Instance.CurrentPlayerCarId);
    }

    [Fact]
    public void The_bottom_bar_leads_to_the_races_workshop_customisation_and_dealer()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        var g = Garage(w);
        Assert.Equal("Race", g.raceButton!.gameObject.name);
        // Each action starts from the garage, so every round returns there and settles before the
        // next one.
        foreach (var (action, pane) in new (Action, PaneType)[]
                 {
                     (g.PlayAction, PaneType.Tiers), (g.UpgradesAction, PaneType.Upgrades), (g.CustomizeAction, PaneType.Customize), (g.DealerAction, PaneType.CarShop),
                 })
        {
            action();
            w.Settle();
            Assert.Equal(pane, w.Menu.GetCurrentPaneType());
            w.Menu.ShowGarage();
            w.Settle();
        }
    }
}
