/*
 * Checks the starter-pack window from choosing a layout to buying, closing and counting down. The
 * layout tests call GetEnum on hand-made packs and need no menu, while the others build a rig. The
 * rig's Open records an offer in PromotionManager and then uses the garage to show it, so the
 * window, the garage button and the purchase handling all work from the same current pack.
 * Starting a purchase only adds its id to the store's Started list; the award, the closing and the
 * end of the offer are checked after Deliver. Tests step a few frames before they look at the
 * window.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Dev;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Store;

/// <summary>The starter-pack window on the real menu scene with the shipped catalogue and a scripted store.</summary>
public class StarterPackWindowTests
{
    private sealed class Rig : IDisposable
    {
        public readonly ScriptedStore Store = new();
        public readonly MenuWorld W;

        /// <summary>
        /// The caller's seed runs last, so a test can override the car and the refill flag set
        /// here. Owning car 1 matters to the test of the race lists, where the pack chosen depends
        /// on it.
        /// </summary>
        public Rig(Action? seed = null)
        {
            W = new MenuWorld(beforeStart: () => StoreManager.Service = Store, seed: () =>
            {
                MenuWorld.GiveCar(1);
                PromotionManager.FreeFuelRefillUsed = true;
                seed?.Invoke();
            });
        }

        public StarterPackWindow Window => (StarterPackWindow)W.Menu.starterPackWindow!;

        /// <summary>
        /// Sells at the plain reference prices, for tests in which the amount does not matter. An
        /// id without shop data costs 0.
        /// </summary>
        public void StartStore() => Store.SellingEverything(id => (decimal)(GameData.instance!.shopData!.GetIAPData(id)?.referencePrice ?? 0f)).AnswerStart();

        /// <summary>Makes a pack the one on offer and opens the window from the garage's button.</summary>
        public StarterPackWindow Open(string packId, int seconds = 7200)
        {
            // The window is built first: the offer's clock runs in real time, and building it takes a while on a busy machine.
            _ = W.Menu.starterPackWindow;
            PromotionManager.Instance.MarkStarterPackStarted(packId, seconds);
            // The garage call takes no id and shows whatever offer is current, so the pack has to
            // be marked as started first.
            W.Menu.garagePane!.ShowCurrentStarterPack();
            W.Game.Frames(2);
            return Window;
        }

        public void Key(Key k)
        {
            // Press and release take one step each, with the frame cleared in between so that the
            // press is not seen twice.
            var f = W.Game.World.InputFrame;
            f.Clear();
            f.pressed.Add(k);
            f.held.Add(k);
            W.Game.Step();
            f.Clear();
            f.released.Add(k);
            W.Game.Step();
            f.Clear();
            W.Game.Frames(2);
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Absence comes in several forms here: a missing cash part is a null slot, a missing premium
    /// part is a slot without a picture, and a missing car is an empty id. The layout choice has to
    /// cope with all of them.
    /// </summary>
    private static StarterPackData Pack(bool hard, bool soft, bool car, bool fuel) => new()
    {
        id = "test_pack",
        carId = car ? "3" : "",
        hasUnlimitedFuel = fuel,
        currency1 = soft ? new StarterPackData.CurrencyPack { picId = "pack_cash_1", type = CurrencyType.Cash, amount = 1 } : null,
        // A part without a picture is absent, whatever its amount.
        currency2 = new StarterPackData.CurrencyPack { picId = hard ? "pack_gold_1" : "", type = CurrencyType.Premium, amount = 1 },
    };

    /// <summary>
    /// HardSoft doubles as the fallback. The five other layouts all need the premium part; without
    /// it, as in the last two rows, the result is HardSoft whatever else the pack holds. Car, fuel
    /// and premium have a layout of their own, but adding cash to those three falls back as well.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, false, StarterPackWindow.StraterPackEnum.MotorHard)]
    [InlineData(true, true, true, false, StarterPackWindow.StraterPackEnum.MotorHardSoft)]
    [InlineData(true, false, false, true, StarterPackWindow.StraterPackEnum.UnlimitedFuelHard)]
    [InlineData(true, true, false, true, StarterPackWindow.StraterPackEnum.UnlimitedFuelHardSoft)]
    [InlineData(true, false, true, true, StarterPackWindow.StraterPackEnum.MotorUnlimitedFuelHard)]
    [InlineData(true, true, false, false, StarterPackWindow.StraterPackEnum.HardSoft)]
    [InlineData(true, false, false, false, StarterPackWindow.StraterPackEnum.HardSoft)]
    [InlineData(true, true, true, true, StarterPackWindow.StraterPackEnum.HardSoft)]
    [InlineData(false, true, true, false, StarterPackWindow.StraterPackEnum.HardSoft)]
    [InlineData(false, false, false, true, StarterPackWindow.StraterPackEnum.HardSoft)]
    public void A_pack_takes_the_layout_of_its_parts(bool hard, bool soft, bool car, bool fuel, StarterPackWindow.StraterPackEnum layout) =>
        Assert.Equal(layout, StarterPackWindow.GetEnum(Pack(hard, soft, car, fuel)));

    [Fact]
    public void The_premium_part_counts_in_either_slot()
    {
        // The helper leaves slot 1 null and slot 2 without a picture, so the premium part put into
        // slot 1 is the only one. A check of slot 2 alone would miss it and give HardSoft instead
        // of MotorHard.
        var pack = Pack(false, false, true, false);
        pack.currency1 = new StarterPackData.CurrencyPack { picId = "pack_gold_2", type = CurrencyType.Premium, amount = 5 };
        Assert.Equal(StarterPackWindow.StraterPackEnum.MotorHard, StarterPackWindow.GetEnum(pack));
    }

    [Fact]
    public void Every_shipped_pack_opens_in_its_layout_with_its_amounts_pictures_and_vehicle()
    {
        // One window serves every pack in turn, so a layout or car model left over from the
        // previous pack would fail the checks below.
        using var rig = new Rig();
        foreach (var pack in GameData.instance!.shopData!.starterPacks!)
        {
            var window = rig.Open(pack.id!);
            Assert.True(window.IsActive());
            Assert.Same(pack, window.currentPack);
            var layout = StarterPackWindow.GetEnum(pack);
            var item = window.ItemFor(layout)!;
            // Exactly one layout may be active, and ItemFor must find an item for every value of
            // the enum.
            Assert.Equal(new[] { layout }, Enum.GetValues<StarterPackWindow.StraterPackEnum>().Where(l => window.ItemFor(l)!.gameObject.activeSelf));
            foreach (var part in new[] { pack.currency1, pack.currency2 })
            {
                if (string.IsNullOrEmpty(part?.picId)) continue;
                var amount = part.type == CurrencyType.Cash ? item.softAmount : item.hardAmount;
                // A layout may have no text for an amount, in which case there is nothing to
                // compare.
                if (amount != null) Assert.Equal("+ " + part.amount, amount.text);
            }
            // The camera is needed only when the pack has a car and its layout has a place to
            // spawn it; otherwise it must be off.
            bool filmed = pack.HasCar() && item.carSpawn != null;
            Assert.Equal(filmed, window.carCamera!.enabled);
            if (filmed)
            {
                var car = CarManager.GetCar(pack.carId)!;
                Assert.Equal(car.displayName, item.motorName!.text);
                // The invariant culture keeps the decimal sign the same whatever the machine's
                // language.
                Assert.Equal(car.ratingBase.ToString(System.Globalization.CultureInfo.InvariantCulture), item.motorOverall!.text);
                // A single child means that the model of an earlier pack was removed before this
                // one was spawned.
                Assert.Equal(1, item.carSpawn!.childCount);
                Assert.Equal(car.modelId, item.carSpawn.GetChild(0).GetComponent<CarModel>()!.modelId);
            }
            window.Hide();
            rig.W.Game.Frames(1);
        }
    }

    [Fact]
    public void An_unknown_pack_leaves_the_window_as_it_was()
    {
        using var rig = new Rig();
        var window = rig.Open("starter_3");
        // A failed lookup must change nothing, so both the pack and the layout shown for starter_3
        // have to survive the call.
        window.SetupFor("no_such_pack");
        Assert.Equal("starter_3", window.currentPack!.id);
        Assert.True(window.MotorHard!.gameObject.activeSelf);
    }

    /// <summary>
    /// The old price is the store price divided by the share still paid. At 25 percent that is 3.99
    /// / 0.75 = 5.32, at 0 it stays 3.99, and at 99 it is 3.99 / 0.01 = 399.00. A discount of 100
    /// would divide by zero, and a negative one would give an old price below the current one, so
    /// both hide the group.
    /// </summary>
    [Theory]
    [InlineData(25, true, "5.32USD")]
    [InlineData(0, true, "3.99USD")]
    [InlineData(99, true, "399.00USD")]
    [InlineData(100, false, "")]
    [InlineData(-5, false, "")]
    public void The_old_price_is_the_price_before_the_discount_and_has_no_line_outside_0_to_99(int discount, bool shown, string old)
    {
        using var rig = new Rig();
        rig.Store.SellingEverything(id => id == "starter_3" ? 3.99m : 1m).AnswerStart();
        var window = rig.Open("starter_3");
        // The pack keeps the id starter_3 so that the store's 3.99 applies to it; the discount is
        // what varies between the rows.
        var pack = new StarterPackData { id = "starter_3", carId = "3", discountPercent = discount, time = 60,
            currency2 = new StarterPackData.CurrencyPack { picId = "pack_gold_1", type = CurrencyType.Premium, amount = 150 } };
        window.SetupFor(pack);
        Assert.Equal(shown, window.oldPriceGroup!.activeSelf);
        // Only the end of the text is compared, so the wording in front of the price is free to
        // change. The currency follows the number here without a space, unlike in the main price.
        if (shown) Assert.EndsWith(" " + old, window.totalWorthDisplay!.text);
        Assert.Equal("3.99 USD", window.priceDisplay!.text);
    }

    [Fact]
    public void Before_the_store_starts_the_reference_price_shows_and_the_store_price_follows_once()
    {
        using var rig = new Rig();
        var window = rig.Open("starter_1");
        Assert.True(window.WaitsForStore);
        Assert.Equal("9.99 USD", window.priceDisplay!.text);
        // The store's price differs from the reference price of 9.99, so the label shows whether
        // the window took it over. The store answers while the window is open, and the next frames
        // must bring the change.
        rig.Store.SellingEverything(_ => 8.49m).AnswerStart();
        rig.W.Game.Frames(2);
        Assert.Equal("8.49 USD", window.priceDisplay.text);
        // With the price taken over, the window no longer waits for the store.
        Assert.False(window.WaitsForStore);
    }

    [Fact]
    public void The_countdown_shows_the_time_left_ticks_down_and_stops_at_zero()
    {
        using var rig = new Rig();
        var window = rig.Open("starter_3", 10);
        var clock = window.MotorHard!.timeDisplay!;
        int start = clock.currentSeconds;
        // Real time may pass between starting the offer and reading the clock, so 9 is accepted
        // beside 10. Later checks count from the value read, not from 10.
        Assert.InRange(start, 9, 10);
        Assert.Equal(FormatHelper.FormatSecondsHMS(start), clock.display!.text);
        // These frames cover two full ticks but not a third, so the clock must be exactly 2 lower.
        rig.W.Game.Frames(126);
        Assert.Equal(start - 2, clock.currentSeconds);

        // A negative time is clamped to 0, and further frames must not take the clock below it.
        clock.Set(-5);
        Assert.Equal(0, clock.currentSeconds);
        Assert.Equal(FormatHelper.FormatSecondsHMS(0), clock.display.text);
        rig.W.Game.Frames(90);
        Assert.Equal(0, clock.currentSeconds);

        clock.SetActive(false);
        Assert.False(clock.IsTicking);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Buying_the_pack_with_a_vehicle_makes_it_current_and_opens_the_garage_on_it(bool fromShop)
    {
        using var rig = new Rig();
        rig.StartStore();
        // Opening the window over the shop makes sure that the purchase leads to the garage from
        // another pane too, and does not merely leave the player where they were.
        if (fromShop)
        {
            rig.W.Menu.ShowShop();
            rig.W.Settle();
        }
        var window = rig.Open("starter_5");
        window.BuyAction();
        // Buying only asks the store. The car, the end of the offer and the change of pane are
        // checked after the delivery below.
        Assert.Equal(new[] { "starter_5" }, rig.Store.Started);

        rig.Store.Deliver("starter_5");
        rig.W.Settle();
        Assert.False(window.IsActive());
        Assert.False(PromotionManager.HasStarterPackActive());
        Assert.Equal("6", CarManager.Instance.CurrentPlayerCarId);
        Assert.Equal(PaneType.Garage, rig.W.Menu.GetCurrentPaneType());
        Assert.Equal("6", rig.W.Menu.garagePane!.currentCar!.carId);
        // The garage's offer button goes away because the purchase ended the offer.
        Assert.False(rig.W.Menu.garagePane.starterPackButton!.activeSelf);
    }

    [Fact]
    public void Another_purchase_with_the_window_open_closes_it_and_keeps_the_pack()
    {
        using var rig = new Rig();
        rig.StartStore();
        var window = rig.Open("starter_3");
        // The window reacts to any delivered purchase by closing, but only its own pack ends the
        // offer: after cash_1, starter_3 is still current and the garage button still leads back
        // to it.
        rig.Store.Deliver("cash_1");
        PopupManager.ClearAll();
        rig.W.Game.Frames(2);
        Assert.False(window.IsActive());
        Assert.Equal("starter_3", PromotionManager.Instance.currentStarterPackId);
        Assert.True(rig.W.Menu.garagePane!.starterPackButton!.activeSelf);
        // Closed, it hears no purchase any more.
        rig.Store.Deliver("starter_3");
        Assert.Equal("starter_3", window.currentPack!.id);
    }

    [Fact]
    public void Without_a_network_the_buy_button_tells_the_player_and_starts_nothing()
    {
        using var rig = new Rig();
        rig.StartStore();
        var window = rig.Open("starter_3");
        // The switch is static, so the finally block turns it off even when an assertion fails.
        Device.ForceOffline = true;
        try
        {
            window.BuyAction();
            Assert.Empty(rig.Store.Started);
            Assert.Equal("popup_connection_error_desc", MenuWorld.BodyOf(MenuWorld.TopPopup!));
        }
        finally
        {
            Device.ForceOffline = false;
        }
        // The refused purchase leaves the window open, so the player can try again.
        Assert.True(window.IsActive());
    }

    [Fact]
    public void Focus_starts_on_close_B_buys_Enter_presses_the_focused_button_and_Escape_closes()
    {
        using var rig = new Rig();
        rig.StartStore();
        var window = rig.Open("starter_3");
        var focus = MenuFocusLookup.Find()!;
        Assert.Same(window.closeButton, focus.focused);
        // Opening through the garage sets this flag, and closing the window clears it again, as
        // checked further down.
        Assert.True(GameSessionInfo.manuallyEnteredIntoStarter);

        // The purchase is started but never delivered, so the window stays open for the Enter keys
        // that follow.
        rig.Key(Key.B);
        Assert.Equal(new[] { "starter_3" }, rig.Store.Started);

        // The first Enter shows the ring on Close, the second presses it.
        rig.Key(Key.Enter);
        rig.Key(Key.Enter);
        Assert.False(window.IsActive());
        Assert.False(GameSessionInfo.manuallyEnteredIntoStarter);

        // The window is opened a second time because Enter has just closed it, and Escape needs an
        // open one.
        rig.Open("starter_3");
        rig.Key(Key.Escape);
        Assert.False(window.IsActive());
        // A closed window left on the stack would still be there to receive the next Escape.
        Assert.DoesNotContain(window, EscapeButtonHandler.backStack);
    }

    [Fact]
    public void The_mouse_clicks_close()
    {
        using var rig = new Rig();
        var window = rig.Open("starter_3");
        var cam = STouchSCamController.instance!.cam!;
        // The button's position is projected with the menu controller's own camera, so the click
        // lands where the button is drawn.
        var at = cam.WorldToScreenPoint(window.closeButton!.transform.position);
        rig.W.Click(new System.Numerics.Vector2(at.X, at.Y), 2);
        Assert.False(window.IsActive());
    }

    [Theory]
    [InlineData(PaneType.Tiers)]
    [InlineData(PaneType.Races)]
    public void The_offer_buttons_of_the_race_lists_choose_a_pack_and_open_it(PaneType type)
    {
        // No offer is marked as started here, unlike in Open, so the button itself has to choose a
        // pack before the window can show one. The car given by the rig makes the player an owner.
        using var rig = new Rig();
        rig.W.Menu.ShowPane(type, true);
        rig.W.Settle();
        if (type == PaneType.Tiers) rig.W.Menu.tiersPane!.OfferAction();
        else
        {
            Assert.True(rig.W.Menu.racesPane!.offerButton!.activeSelf);
            rig.W.Menu.racesPane.OfferAction();
        }
        rig.W.Game.Frames(2);
        // A league 1 player with one of its vehicles gets league 1's pack for owners.
        Assert.Equal("starter_3", PromotionManager.Instance.currentStarterPackId);
        Assert.Equal(-1, PromotionManager.Instance.starterPackPromptCounter);
        Assert.True(rig.Window.IsActive());
        Assert.Equal("starter_3", rig.Window.currentPack!.id);
    }
}
