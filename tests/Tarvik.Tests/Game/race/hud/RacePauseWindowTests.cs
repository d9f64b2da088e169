/*
 * Drives the pause window of a running race through its groups: main, restart confirmation, fuel
 * offer, shop question and missing-video notice. Each test opens a Paused fixture, which brings a
 * race scene to the paused state, then acts by calling the window's methods or by feeding keys and
 * touches into the world's input frame. The outcome is read from shownGroup, the player's fuel and
 * premium currency, and the current race. Fuel and currency live in PlayerData's static state, so
 * tests that depend on them set the amounts first.
 */
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Store;
using Xunit;

using Tarvik.Tests.Game.Ads;

namespace Tarvik.Tests.Game.Race;

public sealed class RacePauseWindowTests
{
    /// <summary>The race scene paused with its window open on the main group.</summary>
    private sealed class Paused : IDisposable
    {
        public readonly RaceScene scene = new();

        /// <summary>
        /// Pausing needs the intro to be over, so the steps must keep this order. The two
        /// assertions make a failed setup show up here and not as a puzzling failure inside a test.
        /// </summary>
        public Paused()
        {
            scene.game.Frames(70);
            scene.Control.SkipIntroCameras(); // the race is pausable once the intro shots have ended
            scene.game.Step();
            Ui.PauseAction();
            scene.game.Step();
            Assert.True(Window.gameObject.activeSelf);
            Assert.Same(Window.mainGroup, Window.shownGroup);
        }

        public RaceUI Ui => scene.Control.ui!;

        public RacePauseWindow Window => Ui.pauseWindow!;

        /// <summary>
        /// Plays one key stroke over three frames: pressed and held, then released, then nothing.
        /// The key leaves the pressed set after a single frame, so a handler that reads it sees one
        /// press and a toggle such as P does not flip twice.
        /// </summary>
        public void Press(Key key)
        {
            var input = scene.game.World.InputFrame;
            input.pressed.Add(key);
            input.held.Add(key);
            scene.game.Step();
            input.pressed.Remove(key);
            input.held.Remove(key);
            input.released.Add(key);
            scene.game.Step();
            input.released.Remove(key);
            scene.game.Step();
        }

        /// <summary>A click (the mouse's finger 0) on the centre of <paramref name="target"/>.</summary>
        public void Click(Transform target)
        {
            // The size is set and a frame stepped before projecting, so that the touch point is
            // worked out for the same screen the input code uses.
            scene.game.World.SetScreenSize(1280, 720);
            scene.game.Step();
            var at = Ui.input!.cam!.WorldToScreenPoint(target.position);
            var p = new System.Numerics.Vector2(at.X, at.Y);
            var input = scene.game.World.InputFrame;
            // Began and Ended come at the same point in consecutive frames, which makes a tap
            // without movement. The list is cleared between them so that one finger never has two
            // entries in a frame.
            input.touches.Add(new Touch(0, TouchPhase.Began, p, System.Numerics.Vector2.Zero));
            scene.game.Step();
            input.touches.Clear();
            input.touches.Add(new Touch(0, TouchPhase.Ended, p, System.Numerics.Vector2.Zero));
            scene.game.Step();
            input.touches.Clear();
            scene.game.Step();
        }

        public void Dispose() => scene.Dispose();
    }

    /// <summary>
    /// Empties the tank first and then adds, because PlayerData offers spending and adding here
    /// rather than a plain assignment. Zero skips the adding step, and the assertion confirms the
    /// exact amount.
    /// </summary>
    private static void SetFuel(int fuel)
    {
        PlayerData.TrySpendingFuel(PlayerData.Fuel, false);
        if (fuel > 0) PlayerData.AddFuel(fuel);
        Assert.Equal(fuel, PlayerData.Fuel);
    }

    /// <summary>
    /// The video gives 1 fuel and is offered when the race costs 1, fuel is short and a video is
    /// loaded. In the last row 1 of 2 fuel is present, so one more would be enough, but the offer
    /// is still withheld: the cost decides, not the shortfall.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true, "confirm", false)]
    [InlineData(5, 1, false, "confirm", false)]
    [InlineData(0, 1, true, "fuel", true)]
    [InlineData(0, 2, true, "fuel", false)]
    [InlineData(0, 1, false, "fuel", false)]
    [InlineData(1, 2, true, "fuel", false)]
    public void Restart_asks_for_confirmation_with_enough_fuel_and_otherwise_offers_fuel_with_the_video_only_for_a_one_fuel_race(
        int fuel, int cost, bool videoReady, string group, bool videoOffered)
    {
        using var p = new Paused();
        AdsTestKit.UseSource(new ScriptedAdSetter { VideoLoaded = videoReady });
        // The cost is changed on the live race before RestartAction, which compares it with the
        // player's fuel.
        Tarvik.Game.Sim.Race.current!.raceData.fuelCost = cost;
        SetFuel(fuel);
        p.Window.RestartAction();
        var w = p.Window;
        Assert.Same(group == "confirm" ? w.confirmRestartGroup : w.fuelGroup, w.shownGroup);
        if (group == "fuel")
        {
            Assert.Equal(videoOffered, w.freeFuelbutton!.activeSelf);
            Assert.Contains("6", w.refillPrice!.text);
        }
        // Opening either question spends nothing.
        Assert.Equal(fuel, PlayerData.Fuel);
    }

    [Fact]
    public void A_refill_with_enough_premium_confirms_and_cancelling_returns_to_the_main_group()
    {
        using var p = new Paused();
        SetFuel(0);
        // ChangeCurrencyAmount takes a difference, so this brings the balance to exactly 10. The
        // refill costs 6, which leaves the 4 checked below.
        PlayerData.ChangeCurrencyAmount(CurrencyType.Premium, 10 - PlayerData.PremiumCurrency);
        var w = p.Window;
        w.RestartAction();
        w.RefillAction();
        Assert.Equal(4, PlayerData.PremiumCurrency);
        Assert.Equal(PlayerData.MaxFuel, PlayerData.Fuel);
        Assert.Same(w.confirmRestartGroup, w.shownGroup);
        w.CancelRestartAction();
        Assert.Same(w.mainGroup, w.shownGroup);
    }

    [Fact]
    public void Without_the_premium_the_shop_question_follows_nothing_is_spent_and_stepping_back_goes_group_by_group()
    {
        using var p = new Paused();
        SetFuel(0);
        // Leaves 5 premium, one short of the refill price of 6, so RefillAction must turn to the
        // shop question without touching either balance.
        PlayerData.ChangeCurrencyAmount(CurrencyType.Premium, -PlayerData.PremiumCurrency + 5);
        var w = p.Window;
        w.RestartAction();
        w.RefillAction();
        Assert.Same(w.confirmShopGroup, w.shownGroup);
        Assert.Equal((5, 0), (PlayerData.PremiumCurrency, PlayerData.Fuel));

        // TryClose returns false while it merely steps back one group, from shop question to fuel
        // offer to main, and true once it really closes the window from the main group.
        Assert.False(w.TryClose());
        Assert.Same(w.fuelGroup, w.shownGroup);
        Assert.False(w.TryClose());
        Assert.Same(w.mainGroup, w.shownGroup);
        Assert.True(w.TryClose());
        Assert.False(w.gameObject.activeSelf);
    }

    [Fact]
    public void The_video_offer_without_a_video_shows_the_notice_and_a_reward_adds_fuel_and_asks_again()
    {
        using var p = new Paused();
        SetFuel(0);
        var w = p.Window;
        w.RestartAction();
        // No ad source is set up in this test, so there is no video to play and the notice appears
        // instead.
        w.FreeFuelAction();
        Assert.Same(w.noVidGroup, w.shownGroup);
        w.CloseNoVideo();
        Assert.Same(w.fuelGroup, w.shownGroup);

        // The reward is raised directly, without a video having played. The window reacts to it by
        // adding 1 fuel and moving on to the confirmation.
        AdsTestKit.RaiseReward();
        Assert.Equal(1, PlayerData.Fuel);
        Assert.Same(w.confirmRestartGroup, w.shownGroup);
    }

    [Fact]
    public void The_tank_offer_starts_the_purchase_and_an_extended_tank_confirms_and_closes_the_offers_up_once()
    {
        using var p = new Paused();
        SetFuel(0);
        var w = p.Window;
        w.RestartAction();
        w.ExtendAction();
        // Asking for the product changes nothing in the window yet. The group moves on when the
        // tank is reported as extended, which SetTankExtended does further down.
        Assert.Equal("ext_fuel", StoreManager.lastRequestedProduct);
        Assert.Same(w.fuelGroup, w.shownGroup);

        // Both positions are read before the extension, as the baseline for the shift measured at
        // the end.
        float video = w.freeFuelbutton!.transform.localPosition.X, group = w.fuelGroup!.transform.localPosition.X;
        PlayerData.SetTankExtended();
        Assert.Same(w.confirmRestartGroup, w.shownGroup);
        Assert.False(w.extendButton!.activeSelf);
        // Reopening the window must not shift the offers again. A second shift would give 4/9 of
        // the starting position instead of 2/3.
        for (int i = 0; i < 3; i++)
        {
            w.SetActive(false);
            w.Show();
        }
        Assert.Equal(video * 2f / 3f, w.freeFuelbutton.transform.localPosition.X, 3);
        Assert.Equal(group * 2f / 3f, w.fuelGroup.transform.localPosition.X, 3);
    }

    [Fact]
    public void A_daily_race_has_no_restart_and_the_other_two_buttons_close_up()
    {
        using var p = new Paused();
        var w = p.Window;
        float quit = w.quitButton!.localPosition.X, resume = w.resumeButton!.localPosition.X;
        // Called twice on purpose: the remaining buttons move to 2/3 of their distance once, and a
        // repeated call must leave them there.
        w.SetRestartEnabled(false);
        w.SetRestartEnabled(false);
        Assert.False(w.restartButton!.gameObject.activeSelf);
        Assert.Equal((quit * 2f / 3f, resume * 2f / 3f), (w.quitButton.localPosition.X, w.resumeButton.localPosition.X));
        // The key has to be disabled along with the button, so R leaves the main group in place.
        p.Press(Key.R);
        Assert.Same(w.mainGroup, w.shownGroup);
    }

    [Fact]
    public void Keys_Enter_resumes_R_restarts_into_the_question_Enter_confirms_it_and_Escape_steps_back()
    {
        using var p = new Paused();
        SetFuel(5);
        var w = p.Window;
        var c = p.scene.Control;
        p.Press(Key.R);
        Assert.Same(w.confirmRestartGroup, w.shownGroup);
        // Escape has two meanings. In the question it steps back and the race stays paused, while
        // in the main group, as at the end of this test, it closes the window and resumes.
        p.Press(Key.Escape);
        Assert.Same(w.mainGroup, w.shownGroup);
        Assert.True(c.isPaused);
        p.Press(Key.Enter);
        Assert.False(w.gameObject.activeSelf);
        Assert.False(c.isPaused);
        // Resuming has to restore the time scale as well, since a cleared pause flag alone would
        // not show that the clock runs.
        Assert.Equal(1f, Time.timeScale);

        p.Press(Key.P);
        Assert.True(c.isPaused && w.gameObject.activeSelf);
        p.Press(Key.P);                                       // P toggles the window
        Assert.False(c.isPaused || w.gameObject.activeSelf);
        p.Press(Key.P);
        Assert.True(c.isPaused && w.gameObject.activeSelf);
        p.Press(Key.Escape);
        Assert.False(c.isPaused || w.gameObject.activeSelf);
    }

    [Fact]
    public void The_mouse_presses_the_buttons_restart_then_no_then_resume()
    {
        using var p = new Paused();
        SetFuel(5);
        var w = p.Window;
        p.Click(w.restartButton!);
        Assert.Same(w.confirmRestartGroup, w.shownGroup);
        // The button is found by the name of the method it calls, so the click goes through the
        // button's own wiring and not straight to the window.
        p.Click(w.confirmRestartGroup!.transform.GetComponentsInChildren<RaceUIButton>().First(b => b.methodToCall == nameof(RacePauseWindow.CancelRestartAction)).transform);
        Assert.Same(w.mainGroup, w.shownGroup);
        p.Click(w.resumeButton!);
        Assert.False(w.gameObject.activeSelf || p.scene.Control.isPaused);
    }

    [Fact]
    public void After_Q_the_window_takes_no_key_or_tap_so_R_and_Enter_never_turn_the_quit_into_a_restart()
    {
        using var p = new Paused();
        SetFuel(5);
        var w = p.Window;
        // Kept so that the later check can compare by reference: a restart that slipped through
        // would put another race in its place.
        var quitting = Tarvik.Game.Sim.Race.current!;
        p.Press(Key.Q);
        p.Press(Key.R);
        p.Press(Key.Enter);
        // The actions are also called directly, because ignoring keys alone would leave the
        // buttons' methods open. ConfirmShopAction would otherwise send the quit to the shop,
        // which the quitToShop check rules out.
        w.RestartAction();
        w.ConfirmRestartAction();
        w.ConfirmShopAction();
        p.Click(w.restartButton!);
        Assert.Same(quitting, Tarvik.Game.Sim.Race.current);
        Assert.True(quitting.forfeited);
        Assert.False(quitting.quitToShop);
        Assert.Equal(5, PlayerData.Fuel);
        Assert.Same(w.mainGroup, w.shownGroup);
    }

    [Fact]
    public void Q_quits_the_race_as_forfeited_and_time_runs_again()
    {
        using var p = new Paused();
        p.Press(Key.Q);
        Assert.True(Tarvik.Game.Sim.Race.current!.forfeited);
        Assert.Equal(RaceControl.State.Finished, p.scene.Control.state);
        // Leaving must undo the pause's time scale, or the finish and the following scenes would
        // run on a stopped clock.
        Assert.Equal(1f, Time.timeScale);
    }
}
