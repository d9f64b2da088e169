/*
 * Drives the workshop pane inside a running menu: stage and type selection, purchases in both
 * currencies, deliveries, the maxed banner, the keys and the wheelspin question. Most tests call
 * Open, which gives the car its stages and shows the pane, then act on the pane and read back the
 * pane, the car, the purse or the top popup. Time has two parts, the game's frames and the now
 * field that serves as the system clock; Run moves both, so a delivery test must use it. The
 * nested Tutorial class builds its own world because it needs the tutorial's upgrade step still
 * open.
 */
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Garage;

/// <summary>
/// The workshop in the real menu with the shipped catalogue: a tier-1 vehicle, money for anything, past the tutorial's
/// free stage unless a test asks for it. In the catalogue engine stage 1 arrives at once and stage 2 after 60 s.
/// </summary>
public sealed class UpgradePaneTests : IDisposable
{
    private readonly MenuWorld w;

    /// <summary>The system clock as the game reads it (deliveries count on it).</summary>
    private DateTime now = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Local);

    public UpgradePaneTests() : this(tutorialUpgradeDone: true)
    {
    }

    /// <summary>
    /// The clock is hooked up before the menu starts. The lambda reads the field at each call, so
    /// the game sees the time that Run has moved forward.
    /// </summary>
    private UpgradePaneTests(bool tutorialUpgradeDone)
    {
        w = new MenuWorld(() =>
        {
            MenuWorld.GiveCar(1);
            PlayerData.AddCurrency(CurrencyType.Cash, 100000);
            PlayerData.AddCurrency(CurrencyType.Premium, 1000);
            TutorialManager.UpgradeDone = tutorialUpgradeDone;
        }, beforeStart: () => Tarvik.Game.Core.DateTimeStore.SystemNow = () => now);
    }

    /// <summary>Runs game time and the system clock forward together, a quarter second a frame.</summary>
    private void Run(double seconds)
    {
        // The time is rounded to whole quarter-second steps: 62 seconds make 248 of them.
        for (int i = 0; i < (int)Math.Round(seconds * 4); i++)
        {
            // The clock moves before the frame, so the step already sees the new time.
            now = now.AddSeconds(0.25);
            w.Game.Step(0.25f);
        }
    }

    public void Dispose() => w.Dispose();

    private UpgradePane Pane => w.Menu.upgradePane!;

    /// <summary>
    /// Looked up afresh at each use; it relies on the car given in the constructor.
    /// </summary>
    private static PlayerCar Car => CarManager.Instance.CurrentPlayerCar!;

    /// <summary>Owns and fits a type up to a stage (at once), then opens the workshop on a type and stage.</summary>
    private UpgradePane Open(UpgradeType type, int stage, params (UpgradeType type, int stage)[] owned)
    {
        // Stages are added from the one above the highest owned, lowest first: from 1 to 3 it sets
        // 2 and 3. A type asked for at 0, or already that far, is left as it is. This comes before
        // ShowUpgrades so that the pane opens on the finished state.
        foreach (var (t, s) in owned)
            for (int k = Car.GetMaxOwnedStage(t, true) + 1; k <= s; k++) Car.SetOwnedUpgradeStage(t, k, forceNoDelivery: true);
        w.Menu.ShowUpgrades(Car.carId, type, stage);
        w.Settle();
        // A menu that failed to switch is caught here and not by a puzzling assertion later in the
        // test.
        Assert.Equal(PaneType.Upgrades, w.Menu.GetCurrentPaneType());
        return Pane;
    }

    /// <summary>
    /// Throws with a clear message when no popup is open; tests that expect none read
    /// MenuWorld.TopPopup directly.
    /// </summary>
    private static Popup Top => MenuWorld.TopPopup ?? throw new InvalidOperationException("no popup");

    /// <summary>
    /// In these popups button 0 declines and button 1 goes on. The 20 frames give the old popup
    /// time to close and a following one time to open before the test looks again.
    /// </summary>
    private void Press(int button)
    {
        Top.ButtonAction(button);
        w.Game.Frames(20);
    }

    [Theory]
    [InlineData(UpgradeType.Engine, 2, 0, true)]
    [InlineData(UpgradeType.Turbo, 3, 1, true)]
    [InlineData(UpgradeType.Intake, 2, 0, true)]
    [InlineData(UpgradeType.Engine, 1, 0, false)]   // one stage above the tires only
    [InlineData(UpgradeType.Engine, 3, 2, false)]
    [InlineData(UpgradeType.Nitro, 4, 0, false)]    // nitro does not spin the wheels
    public void Buying_power_two_stages_above_the_tires_asks_about_wheelspin_first(UpgradeType type, int owned, int tires, bool warns)
    {
        // The pane opens on the stage for sale, but the gap follows from the owned one: Turbo 3
        // over tires 1 is two and warns, while Engine 3 over tires 2 is one and does not.
        var pane = Open(type, owned + 1, (type, owned), (UpgradeType.Tires, tires));
        pane.BuyWithCashAction();
        w.Game.Frames(20);
        Assert.Equal(warns ? "wheelspin_popup_desc" : "upgrade_desc", MenuWorld.BodyOf(Top));
        // Without a warning the purchase popup is already open and there is no answer to follow
        // up.
        if (!warns) return;

        // "no_button" forgets the answer, so the next press warns again; "buy" goes on to the purchase.
        Press(0);
        Assert.Null(MenuWorld.TopPopup);
        Assert.False(pane.askedForWheelspin);
        pane.BuyWithCashAction();
        w.Game.Frames(20);
        Assert.Equal("wheelspin_popup_desc", MenuWorld.BodyOf(Top));
        Press(1);
        Assert.Equal("upgrade_desc", MenuWorld.BodyOf(Top));
        Press(0);
        pane.BuyWithCashAction();
        w.Game.Frames(20);
        Assert.Equal("upgrade_desc", MenuWorld.BodyOf(Top)); // asked once for this selection
        Press(0);

        // A change of stage or of type asks again.
        Assert.True(pane.askedForWheelspin);
        // One step down and one up end on the same stage, so it is the move itself that clears the
        // answer, not the stage arrived at.
        pane.StageChanged(-1);
        pane.StageChanged(1);
        Assert.False(pane.askedForWheelspin);
        // Set by hand, so that the change of type is tested apart from the change of stage.
        pane.askedForWheelspin = true;
        pane.NextUpgradeAction();
        Assert.False(pane.askedForWheelspin);
    }

    [Theory]
    // viewed, owned, delivering, upgradable -> previous, next
    [InlineData(3, 3, false, true, true, true)]
    [InlineData(4, 3, false, true, true, false)]    // the next stage to buy: nothing beyond it yet
    [InlineData(5, 4, false, true, true, false)]    // the last stage
    [InlineData(4, 5, false, true, true, true)]
    [InlineData(5, 5, false, true, true, false)]
    [InlineData(2, 2, true, true, true, false)]     // on its way: the next waits for it
    [InlineData(0, 2, false, true, false, true)]
    [InlineData(2, 2, false, false, false, true)]   // a vehicle that takes no upgrades has no previous stage
    public void The_stage_arrows_go_where_a_stage_can_be_seen(int viewed, int owned, bool delivering, bool upgradable, bool prev, bool next)
    {
        var data = Car.Data!;
        bool was = data.upgradable;
        // The flag is changed on the car's data row and put back in the finally block, so a
        // failing assertion cannot leave it changed.
        data.upgradable = upgradable;
        try
        {
            if (delivering)
            {
                // The stages below arrive at once and only the last one travels.
                for (int k = 1; k < owned; k++) Car.SetOwnedUpgradeStage(UpgradeType.Gearbox, k, true);
                // Without a delivery on this row the case would quietly test a stage that has
                // already arrived.
                Assert.True(data.GetUpgrade(UpgradeType.Gearbox, owned).HasDelivery());
                Car.SetOwnedUpgradeStage(UpgradeType.Gearbox, owned, false);
            }
            var pane = delivering ? Open(UpgradeType.Gearbox, viewed) : Open(UpgradeType.Gearbox, viewed, (UpgradeType.Gearbox, owned));
            var cycler = pane.stageDisplay!;
            // In these rows, next needs the viewed stage to be owned, arrived and below 5, and
            // previous needs a stage above 0 and a car that takes upgrades. Viewing 4 with 3 owned
            // therefore gives previous but not next.
            Assert.Equal((prev, next), (cycler.prevEnabled, cycler.nextEnabled));
            Assert.Equal(!next, cycler.transform.Find("Next")!.GetComponent<MenuButton>()!.looksDisabled);

            // The selector never leaves stock to 5, whatever it is asked for.
            pane.SetUpgrade(UpgradeType.Gearbox, 9);
            Assert.Equal(UpgradeVals.MaxStage, pane.currentUpgradeStage);
            pane.SetUpgrade(UpgradeType.Gearbox, -3);
            Assert.Equal(0, pane.currentUpgradeStage);
        }
        finally
        {
            data.upgradable = was;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cash_stage_with_a_delivery_travels_while_premium_fits_it_at_once(bool premium)
    {
        var pane = Open(UpgradeType.Engine, 2, (UpgradeType.Engine, 1));
        var row = Car.Data!.GetUpgrade(UpgradeType.Engine, 2);
        Assert.True(row.HasDelivery());
        // Taken before the purchase, to show below that a part still on its way does not change
        // the rating.
        int rating = Car.GetRating();
        // The Confirmed methods skip the question popup and make the purchase directly.
        if (premium) pane.BuyWithPremiumConfirmed(15);
        else pane.BuyWithCashConfirmed(row.price.Cash);
        w.Game.Frames(5);

        // With true as second argument a stage still on its way counts as owned, so both
        // currencies give 2 here; the fitted stage is what tells them apart.
        Assert.Equal(2, Car.GetMaxOwnedStage(UpgradeType.Engine, true));
        var rate = pane.statDisplay!.ratingDisplay!;
        if (premium)
        {
            Assert.Equal(2, Car.GetUsedUpgradeStage(UpgradeType.Engine));
            Assert.False(Car.IsUpgradeBeingDelivered(UpgradeType.Engine, 2));
            // The part is fitted already, so the view moves on to the next stage for sale; in the
            // cash case it stays on 2 to show the delivery.
            Assert.Equal(3, pane.currentUpgradeStage);
            Assert.True(rate.seq is { IsActive: true });
            Assert.Null(MenuWorld.TopPopup);
            Assert.True(pane.priceButtonGroup!.gameObject.activeSelf);
        }
        else
        {
            Assert.Equal(1, Car.GetUsedUpgradeStage(UpgradeType.Engine));
            Assert.Equal(rating, Car.GetRating());
            Assert.Equal("delivery_desc", MenuWorld.BodyOf(Top));
            Assert.Equal(2, pane.currentUpgradeStage);
            Assert.True(pane.deliveryButtonGroup!.gameObject.activeSelf);
            Assert.False(pane.priceButtonGroup!.gameObject.activeSelf);
            Assert.False(pane.partMaxed!.activeSelf);
            Assert.False(rate.seq is { IsActive: true });
            // The pane has scheduled its own refresh, and that is what moves the view on later
            // without any input.
            Assert.True(pane.IsInvoking(pane.Refresh));

            // The countdown ends: the manager fits the stage and the workshop's own refresh shows it owned.
            PopupManager.ClearAll();
            // The delivery takes 60 seconds; the two extra leave time for the fitting and for the
            // pane's next refresh.
            Run(62);
            Assert.Equal(2, Car.GetUsedUpgradeStage(UpgradeType.Engine));
            Assert.Equal(3, pane.currentUpgradeStage);
        }
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_last_stage_opens_the_maxed_banner_and_the_one_before_moves_the_view_on(int stage, bool maxed)
    {
        var pane = Open(UpgradeType.Body, stage, (UpgradeType.Body, stage - 1));
        // Premium fits the stage at once, where a cash purchase could leave it on its way and the
        // banner closed.
        pane.BuyWithPremiumConfirmed(0);
        // Both cases end on 5: buying 4 moves the view up by one, and buying 5 has nowhere further
        // to go.
        Assert.Equal(UpgradeVals.MaxStage, pane.currentUpgradeStage);
        // The pattern is also false for null, which covers a pane whose banner animation was never
        // started.
        Assert.Equal(maxed, pane.maxedAnim is { IsActive: true });
        // Enough frames for the mask to reach its full width, which is then compared to three
        // decimals.
        w.Game.Frames(70);
        Assert.Equal(maxed ? UpgradePane.MaxedMaskWidth : 0f, pane.MaxedMaskWidthNow, 3);
        Assert.Equal(maxed, pane.buttonGroup!.GetUpgradeButton(UpgradeType.Body)!.maxed!.activeSelf);
        // The banner stays open for a later look at the owned last stage, closed elsewhere.
        pane.SetUpgrade(UpgradeType.Tires, 1);
        Assert.Equal(0f, pane.MaxedMaskWidthNow);
        pane.SetUpgrade(UpgradeType.Body, 5);
        Assert.Equal(maxed ? UpgradePane.MaxedMaskWidth : 0f, pane.MaxedMaskWidthNow, 3);
    }

    [Fact]
    public void The_bought_row_gives_its_experience_and_the_picture_is_of_the_lower_of_the_viewed_and_owned_stage()
    {
        // Stage 3 is viewed with 1 owned, so the lower is 1; the next selection views 1 itself and
        // must give the same picture.
        var pane = Open(UpgradeType.Engine, 3, (UpgradeType.Engine, 1));
        Assert.StartsWith("engine_1", pane.CurrentPicture()!.gameObject.name);
        pane.SetUpgrade(UpgradeType.Engine, 1);
        Assert.StartsWith("engine_1", pane.CurrentPicture()!.gameObject.name);

        pane.SetUpgrade(UpgradeType.Turbo, 1);
        int xp = PlayerData.Xp;
        var rows = Car.Data!;
        pane.BuyWithCashConfirmed(rows.GetUpgrade(UpgradeType.Turbo, 1).price.Cash);
        Assert.Equal(2, pane.currentUpgradeStage);           // the view has moved on
        // The view already stands on stage 2 here, so this only holds if the experience comes from
        // the row that was bought and not from the one on show.
        Assert.Equal(xp + rows.GetUpgrade(UpgradeType.Turbo, 1).xp, PlayerData.Xp);
        Assert.StartsWith("turbo_1", pane.CurrentPicture()!.gameObject.name);
    }

    [Theory]
    [InlineData(CurrencyType.Cash)]
    [InlineData(CurrencyType.Premium)]
    public void Too_little_money_shows_the_missing_funds_popup_and_buys_nothing(CurrencyType currency)
    {
        var pane = Open(UpgradeType.Tires, 1);
        // The whole balance is spent, so even the small prices below cannot be paid.
        PlayerData.TrySpendingCurrency(currency, currency == CurrencyType.Cash ? PlayerData.Cash : PlayerData.PremiumCurrency);
        // Comparing the whole save string catches any saved change to the car, not just a new
        // stage.
        var before = Car.GetSaveString();
        if (currency == CurrencyType.Cash) pane.BuyWithCashConfirmed(300);
        else pane.BuyWithPremiumConfirmed(5);
        w.Game.Frames(10);
        Assert.Equal(currency == CurrencyType.Cash ? "not_enough_soft_title" : "not_enough_hard_title", MenuWorld.TitleOf(Top));
        Assert.Equal(before, Car.GetSaveString());
        Assert.Equal(1, pane.currentUpgradeStage);
    }

    [Fact]
    public void Left_Right_Q_E_and_the_number_keys_move_over_stages_and_types()
    {
        var pane = Open(UpgradeType.Engine, 4, (UpgradeType.Engine, 3));
        Key(Tarvik.Engine.Key.Left);
        Assert.Equal(3, pane.currentUpgradeStage);
        Key(Tarvik.Engine.Key.Right);
        Key(Tarvik.Engine.Key.Right);                         // stage 5 is not buyable yet
        Assert.Equal(4, pane.currentUpgradeStage);
        Key(Tarvik.Engine.Key.E);
        Assert.Equal(UpgradeType.Gearbox, pane.currentUpgradeType);
        // The first Q goes back from Gearbox to Engine, the second on to Intake.
        Key(Tarvik.Engine.Key.Q);
        Key(Tarvik.Engine.Key.Q);
        Assert.Equal(UpgradeType.Intake, pane.currentUpgradeType);
        Key(Tarvik.Engine.Key.Alpha1);
        Assert.Equal(UpgradeType.Tires, pane.currentUpgradeType);
        Key(Tarvik.Engine.Key.Alpha7);
        Assert.Equal(UpgradeType.Body, pane.currentUpgradeType);
        Key(Tarvik.Engine.Key.E);                             // wraps to the first type
        Assert.Equal(UpgradeType.Tires, pane.currentUpgradeType);
    }

    /// <summary>
    /// Plays one key press as two frames, one with the key down and one with it released, so that
    /// the same key can be pressed again. In expressions this method hides the enum of the same
    /// name, which is why callers write Tarvik.Engine.Key in full.
    /// </summary>
    private void Key(Key key)
    {
        var f = w.Game.World.InputFrame;
        f.Clear();
        f.pressed.Add(key);
        f.held.Add(key);
        w.Game.Step();
        f.Clear();
        w.Game.Step();
    }

    /// <summary>The tutorial's free first engine stage, in a workshop whose tutorial step is still open.</summary>
    public sealed class Tutorial : IDisposable
    {
        private readonly MenuWorld w = new(() =>
        {
            MenuWorld.GiveCar(1);
            PlayerData.AddCurrency(CurrencyType.Premium, 100);
            // Set during the world's setup, so the menu starts with the upgrade step open.
            TutorialManager.UpgradeDone = false;
        });

        public void Dispose() => w.Dispose();

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void The_first_engine_stage_is_free_and_leaving_after_it_shows_the_upgrade_done_popup(bool premium)
        {
            var car = CarManager.Instance.CurrentPlayerCar!;
            w.Menu.ShowUpgrades(car.carId, UpgradeType.Engine, 1);
            w.Settle();
            var pane = w.Menu.upgradePane!;
            Assert.True(pane.IsUpgradeFree());
            Assert.True(w.Menu.TutPopUpgrade1!.activeSelf);
            // Both balances are noted, to show that neither currency pays for the free stage.
            int cash = PlayerData.Cash, gems = PlayerData.PremiumCurrency;
            // The Action methods are used here because the popup with the free offer is part of
            // the check.
            if (premium) pane.BuyWithPremiumAction();
            else pane.BuyWithCashAction();
            w.Game.Frames(20);
            Assert.Equal("popup_tap_buy_free_upgr", MenuWorld.BodyOf(MenuWorld.TopPopup!));
            MenuWorld.TopPopup!.ButtonAction(1);
            w.Game.Frames(20);
            Assert.Equal((cash, gems), (PlayerData.Cash, PlayerData.PremiumCurrency));
            Assert.Equal(1, car.GetUsedUpgradeStage(UpgradeType.Engine));
            // Both currencies fit the stage for nothing, but only the cash button counts as using
            // the free upgrade. After premium the back hint stays hidden and the tutorial step
            // stays open.
            Assert.Equal(!premium, pane.usedFreeUpgrade);
            Assert.False(pane.IsUpgradeFree());
            Assert.Equal(!premium, w.Menu.TutorailPopupBackAction!.activeSelf);

            // Popups left from the purchase are removed, so one found after leaving was opened by
            // leaving.
            PopupManager.ClearAll();
            w.Menu.GoBack();
            w.Settle();
            Assert.Equal(!premium, TutorialManager.UpgradeDone);
            // The right side is false both when no popup is open and when the top one has another
            // text, so the premium case only rules out the upgrade-done popup.
            Assert.Equal(!premium, MenuWorld.TopPopup is { } p && MenuWorld.BodyOf(p) == TutorialManager.UpgradeDoneText);
        }
    }
}
