/*
 * Plays a traffic stage up to the moment it is lost and checks the offer to continue it for gold
 * or for a video. Load prepares the ads, event log, vehicle, gold and stage row, then runs the
 * race scene until the vehicle moves; LoseStage brings on the loss that opens the offer. From
 * there the tests press keys, touch the screen, close the video or let time pass, and look at the
 * popup, the controller and the logged events. Time moves only when a test steps the world, so
 * waits are counted in frames and the order of steps matters.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Store;
using Tarvik.Game.Traffic;
using Tarvik.Tests.Game.Ads;
using Tarvik.Tests.Game.Store;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

public sealed class TrafficRevivePopupTests
{
    /// <summary>
    /// Seconds converts with this length, so it has to match the step Frames uses when it is given
    /// none.
    /// </summary>
    private const float Dt = 1f / 60f;

    public enum Press
    {
        Nothing,
        Gold,
        VideoRewarded,
        VideoNotRewarded,
        BackKey,
    }

    /// <summary>
    /// Bundles what Load set up, so that a test can drive the ads and read the log of the same
    /// running stage.
    /// </summary>
    private sealed class Stage
    {
        public required GameWorld game;
        public required GameController c;
        public required TrafficRevivePopup popup;
        public required ScriptedAdSetter ads;
        public required EventLogRecorder events;

        public IEnumerable<string> Events => events.Events.Select(e => e.name);
    }

    // A stage of the catalogue with the given continuation row, running, with a scripted ad source whose video loads at once.
    private static Stage Load(GameWorld game, TrafficRaceMode mode, int extra, int cost, int condition, int gold, bool videoReady = true, bool premiumPlayer = false)
    {
        // Hang leaves the video request unanswered, so the stage runs with no video ready.
        var ads = new ScriptedAdSetter { VideoLoads = videoReady ? ScriptedLoad.Succeed : ScriptedLoad.Hang };
        AdsTestKit.Prepare(ads);
        var events = new EventLogRecorder();
        Analytics.SecondService = events;
        Global.Init();
        var car = CarManager.GetCarsByTier("1", false).First(c => c.buyable && c.id != null);
        CarManager.Instance.BuyCar(car.id!, true, 0, true);
        // Spends whatever the new player owns first, so the balance is exactly the gold asked for
        // and later sums come out.
        PlayerData.TrySpendingCurrency(CurrencyType.Premium, PlayerData.PremiumCurrency);
        PlayerData.AddCurrency(CurrencyType.Premium, gold);
        if (premiumPlayer) PlayerData.SetPremium();
        Assert.True(TrafficStageSelectDebug.LoadStage(0, mode));
        TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = true;
        // Has to follow LoadStage, which decides what the current stage is, and comes before the
        // scene load so that the race starts with this row.
        TrafficRaceData.current!.trafficExtraTimeData = new TrafficExtraTimeData { stageAdditionalTime = extra, premiumContinuationCost = cost, videoContinueCondition = condition };
        Global.gameMode = GameMode.TrafficRace;
        Scenes.Load(RaceLoader.GetRaceSceneName()!);
        var c = GameController.instance!;
        game.Step(0f);
        // The limit of 300 keeps a vehicle that never starts moving from hanging the test.
        game.StepUntil(() => c.PlayerObj!.isMoving, limit: 300);
        // Drops the traffic spawned so far before the stage runs on for another 90 frames, or 1.5
        // s.
        c.trafficSpawnController!.trafficVehiclesList.Clear();
        game.Frames(90);
        // Confirms the starting point: a wrong video state here would make later checks on the
        // video button misleading.
        Assert.Equal(videoReady, AdManager.Instance!.IsVideoReady());
        Assert.Same(c.hud!.trafficRevivePopup, c.revivePopup);
        return new Stage { game = game, c = c, popup = c.revivePopup!, ads = ads, events = events };
    }

    // The stage is about to be lost: the story clock runs out, or the cash stage's last life goes (the offer 1 s later).
    private static void LoseStage(Stage s)
    {
        // In a cash stage one life is left, so a single crash ends it, and 62 frames are just over
        // the 1 s before the offer. In a story stage 0.001 s is less than one frame, so one step
        // runs the clock out, which also pauses the game.
        if (s.c.TrafficRaceData!.TrafficRaceMode == TrafficRaceMode.cash)
        {
            PlayerVehicleController.Life_amount = 1;
            s.c.PlayerObj!.CarCrash(null);
            Assert.True(s.c.gameOver);
            s.game.Frames(62);
        }
        else
        {
            s.c.gameTime = 0.001f;
            s.game.Step();
            Assert.True(s.c.gameOver && s.c.isPaused);
        }
    }

    /// <summary>
    /// The key is in the input for one step only. Clearing the frame afterwards keeps the next step
    /// from seeing the same press again.
    /// </summary>
    private static void PressKey(GameWorld game, Key key)
    {
        var f = game.World.InputFrame;
        f.Clear();
        f.pressed.Add(key);
        game.Step();
        game.World.InputFrame.Clear();
    }

    /// <summary>
    /// Rounds to whole frames, so 1.5 s becomes 90 frames; plain truncation could lose one to float
    /// error.
    /// </summary>
    private static void Seconds(GameWorld game, float seconds) => game.Frames((int)MathF.Round(seconds / Dt));

    [Theory]
    // mode, extra time, cost, video condition, gold, video ready, premium player, press; options shown (gold, video); continued; clock added
    [InlineData(TrafficRaceMode.story, 10, 5, 1, 3, true, false, Press.Gold, true, true, false, 0)]
    [InlineData(TrafficRaceMode.story, 10, 5, 1, 3, true, false, Press.VideoRewarded, true, true, true, 10)]
    [InlineData(TrafficRaceMode.story, 10, 5, 1, 8, true, false, Press.Gold, true, true, true, 10)]
    [InlineData(TrafficRaceMode.story, 10, 5, 0, 3, true, false, Press.VideoRewarded, true, false, false, 0)]
    [InlineData(TrafficRaceMode.story, 10, 0, 1, 30, false, false, Press.Gold, false, false, false, 0)]
    [InlineData(TrafficRaceMode.story, 10, 5, 1, 3, true, true, Press.VideoRewarded, true, true, true, 10)]
    [InlineData(TrafficRaceMode.story, 10, 5, 1, 3, true, false, Press.Nothing, true, true, false, 0)]
    [InlineData(TrafficRaceMode.story, 10, 5, 1, 3, true, false, Press.BackKey, true, true, false, 0)]
    [InlineData(TrafficRaceMode.cash, 10, 5, 1, 6, true, false, Press.Gold, true, true, true, 0)]
    [InlineData(TrafficRaceMode.cash, 10, 5, 1, 0, true, false, Press.VideoRewarded, true, true, true, 0)]
    public void The_offer_follows_the_stage_row_and_one_continuation_at_most_is_made(TrafficRaceMode mode, int extra, int cost, int condition, int gold,
        bool videoReady, bool premiumPlayer, Press press, bool goldShown, bool videoShown, bool continued, int clockAdded)
    {
        using var game = new GameWorld();
        var s = Load(game, mode, extra, cost, condition, gold, videoReady, premiumPlayer);
        var popup = s.popup;
        LoseStage(s);
        Assert.True(popup.IsOpen);
        Assert.Same(popup, TrafficRevivePopup.Open);
        // The rows show the rule: a cost of 0 hides the gold button, while too little gold (3
        // against 5) does not. The video button needs condition 1 and a loaded video, and a
        // premium player still gets it.
        Assert.Equal(goldShown, popup.premiumButton!.activeSelf);
        Assert.Equal(videoShown, popup.videoButton!.activeSelf);
        Assert.Equal(mode == TrafficRaceMode.story, popup.extraTimeBadge!.activeSelf);
        // Read after the loss, so the extra time is measured against what was left on the clock at
        // that point.
        float clock = s.c.gameTime;
        Seconds(game, 1.5f);
        // The count rounds up: 1.5 s into 5 leaves 3.5, shown as 4.
        Assert.Equal(4, popup.Remaining);

        switch (press)
        {
            case Press.Gold:
                // With 3 gold against a cost of 5 this press does nothing: the gold stays, the
                // offer stays open and the countdown runs on.
                PressKey(game, Key.G);
                break;
            case Press.VideoRewarded:
                PressKey(game, Key.V);
                s.ads.CloseVideo(rewarded: true);
                break;
            case Press.BackKey:
                // The back key declines the offer. It ends the stage at once and must not open the
                // pause screen instead.
                EscapeButtonHandler.EscapePressed();
                Assert.False(s.c.hud!.pauseGo!.activeSelf);
                Assert.True(s.c.finished);
                break;
        }
        if (press == Press.Gold) Assert.Equal(continued ? gold - cost : gold, PlayerData.PremiumCurrency);
        Assert.Equal(continued || press == Press.BackKey, !popup.IsOpen);
        if (!continued)
        {
            // Declined or nothing done: the stage is lost about 5 s after the offer opened, never sooner.
            if (press != Press.BackKey)
            {
                // 1.5 s have already passed, so this reaches about 4.3 s, still inside the
                // countdown; the next second takes it to about 5.3 s, past the end.
                Seconds(game, 2.8f);
                Assert.False(s.c.finished);
                Assert.True(popup.IsOpen);
                Seconds(game, 1f);
            }
            Assert.True(s.c.finished);
            Assert.False(popup.IsOpen);
            Assert.Null(TrafficRevivePopup.Open);
            Assert.DoesNotContain(s.Events, e => e.StartsWith("story_mode_revive", StringComparison.Ordinal));
            return;
        }

        Assert.False(s.c.gameOver || s.c.isPaused || s.c.finished);
        Assert.True(s.c.PlayerObj!.isMoving);
        // A story stage keeps its remaining clock and gains the extra time, here 10 s. A cash
        // stage gets the full starting clock back, whatever was left.
        Assert.Equal(mode == TrafficRaceMode.cash ? GameController.StartingClock : clock + clockAdded, s.c.gameTime, 3);
        Assert.Contains(press == Press.Gold ? "story_mode_revive_hard" : "story_mode_revive_ad", s.Events);
        // One more step shows that the offer does not reopen by itself once play goes on.
        game.Step();
        Assert.False(popup.IsOpen);

        // The next loss ends the stage at once: no second offer.
        if (mode == TrafficRaceMode.cash)
        {
            s.c.PlayerObj.CarCrash(null);
            game.Frames(62);
        }
        else
        {
            s.c.gameTime = 0.001f;
            game.Step();
        }
        Assert.False(popup.IsOpen);
        Assert.True(s.c.finished);
    }

    [Fact]
    public void A_row_without_extra_time_never_offers_and_the_stage_ends_at_once()
    {
        using var game = new GameWorld();
        var s = Load(game, TrafficRaceMode.story, 0, 5, 1, 30);
        // Extra time 0 rules the offer out even though 30 gold and a ready video would pay for it.
        Assert.False(s.popup.CanShow());
        LoseStage(s);
        Assert.False(s.popup.IsOpen);
        Assert.True(s.c.finished);
    }

    [Fact]
    public void The_countdown_stands_still_while_a_video_plays_and_goes_on_after_a_close_without_reward()
    {
        using var game = new GameWorld();
        var s = Load(game, TrafficRaceMode.story, 10, 5, 1, 0);
        LoseStage(s);
        Seconds(game, 1.5f);
        PressKey(game, Key.V);
        Assert.True(s.popup.isWatchingVideo && s.ads.ShowingVideo);
        // 20 s is far more than the whole countdown, yet the 4 reached before the video stays.
        Seconds(game, 20f);
        Assert.Equal(4, s.popup.Remaining);
        Assert.True(s.popup.IsOpen);

        s.ads.CloseVideo(rewarded: false);
        Assert.False(s.popup.isWatchingVideo);
        // Only time outside the video counts: 1.5 s and 3 s make 4.5 of 5, so the stage is still
        // open. Another 2.2 s goes past the end.
        Seconds(game, 3f);
        Assert.InRange(s.popup.Remaining, 1, 2);
        Assert.False(s.c.finished);
        Seconds(game, 2.2f);
        Assert.True(s.c.finished);
        // A late reward after the close has nobody to reach.
        AdsTestKit.RaiseReward();
        Assert.DoesNotContain("story_mode_revive_ad", s.Events);
    }

    [Fact]
    public void The_mouse_presses_the_shown_buttons_only()
    {
        using var game = new GameWorld();
        // Condition 0 takes the video away, and 9 gold covers the cost of 5 with 4 left, the
        // balance checked at the end.
        var s = Load(game, TrafficRaceMode.story, 10, 5, 0, 9);
        LoseStage(s);
        // The panel has slid in.
        Seconds(game, 0.5f);
        var cam = s.popup.hudCamera!;
        // Projects a HUD object through the popup's own camera and drops the depth, giving the
        // pixel position that touches and HitAt work with.
        Vector2 At(Transform t)
        {
            var p = cam.WorldToScreenPoint(t.position);
            return new Vector2(p.X, p.Y);
        }
        // The video button is hidden and the gold one sits alone in the middle; the panel around the buttons is dead.
        Assert.False(s.popup.videoButton!.activeSelf);
        Assert.Equal(0f, s.popup.premiumButton!.transform.localPosition.X);
        Assert.Null(s.popup.HitAt(At(s.popup.panel!.Find("Countdown")!)));
        Assert.Null(s.popup.HitAt(At(s.popup.panel!) + new Vector2(0f, -Screen.height * 0.35f)));
        Assert.NotNull(s.popup.HitAt(At(s.popup.premiumButton!.transform)));
        var f = game.World.InputFrame;
        f.Clear();
        // A touch that ends on the button counts as the press, so a single step with this phase is
        // enough.
        f.touches.Add(new Touch(0, TouchPhase.Ended, At(s.popup.premiumButton!.transform), Vector2.Zero));
        game.Step();
        f.Clear();
        Assert.False(s.popup.IsOpen);
        Assert.False(s.c.finished, "finished");
        Assert.Equal(4, PlayerData.PremiumCurrency);
        Assert.True(s.c.PlayerObj!.isMoving);
    }

    [Fact]
    public void A_video_that_never_answers_is_given_up_after_90_s_and_the_countdown_goes_on()
    {
        using var game = new GameWorld();
        var s = Load(game, TrafficRaceMode.story, 10, 5, 1, 0);
        LoseStage(s);
        PressKey(game, Key.V);
        Assert.True(s.popup.isWatchingVideo);
        // 178 steps of 0.5 s are 89 s, just short of the limit; the 4 steps that follow bring it
        // to 91 s.
        game.Frames(178, 0.5f);
        Assert.True(s.popup.isWatchingVideo);
        // Just one frame ran before the video, and as the count rounds up it still shows the full
        // number.
        Assert.Equal(TrafficRevivePopup.CountdownSeconds, s.popup.Remaining);
        game.Frames(4, 0.5f);
        Assert.False(s.popup.isWatchingVideo);
        // Longer than the full countdown, which had hardly begun when the video started.
        Seconds(game, 6f);
        Assert.True(s.c.finished);
        // The lost callbacks turn up at last: the stage stays finished.
        s.ads.CloseVideo(rewarded: true);
        Assert.DoesNotContain("story_mode_revive_ad", s.Events);
        Assert.True(s.c.gameOver);
    }

    [Fact]
    public void A_scene_unloaded_in_the_middle_of_a_video_leaves_no_handler_for_a_late_reward()
    {
        using var game = new GameWorld();
        var s = Load(game, TrafficRaceMode.story, 10, 5, 1, 0);
        LoseStage(s);
        PressKey(game, Key.V);
        Assert.True(s.popup.isWatchingVideo);
        var popup = s.popup;
        // The scene change removes the popup while its video is still open, and the frames after
        // it let the removal take effect before the reward arrives.
        Scenes.Load(GameScenes.Menu);
        game.Frames(3);
        Assert.False(popup.IsAlive());
        s.ads.CloseVideo(rewarded: true);
        Assert.DoesNotContain("story_mode_revive_ad", s.Events);
    }
}
