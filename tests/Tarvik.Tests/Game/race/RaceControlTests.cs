using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using Xunit;

namespace Tarvik.Tests.Game.Race;

/// <summary>The drag race scene started on its own: the debug race, the controller and both holders.</summary>
internal sealed class RaceScene : IDisposable
{
    public readonly GameWorld game = new();

    public RaceScene(string scene = RaceScenes.Desert)
    {
        Scenes.Load(scene);
        game.Step();
        Assert.True(Control.IsAlive());
    }

    public RaceControl Control => RaceControl.instance!;

    public SimRace Sim => Control.simRace;

    /// <summary>Keeps the scene after the finish: without its overlay the race never hands back to the menu.</summary>
    public void StayAfterFinish()
    {
        if (Control.finishedOverlay.IsAlive()) EngineObject.Destroy(Control.finishedOverlay!.gameObject);
        Control.finishedOverlay = null;
    }

    /// <summary>Starts the race as the first throttle press would, and keeps the throttle held.</summary>
    public void Start()
    {
        Control.player.car!.SetThrottle(true);
        Control.StartRace();
    }

    /// <summary>Runs frames of <paramref name="dt"/> until the race is finished.</summary>
    public void RunToFinish(float dt = 0.25f, int limit = 4000)
        => game.StepUntil(() => Control.state == RaceControl.State.Finished, limit, dt);

    public void Dispose() => game.Dispose();
}

public sealed class RaceControlTests
{
    [Theory]
    // Frame times in 64ths of a second: the steps run in each frame, and what is left over.
    [InlineData(new[] { 0.5 }, new[] { 0 })]
    [InlineData(new[] { 0.5, 0.5 }, new[] { 0, 1 })]
    [InlineData(new[] { 3.5, 0.5, 1.0 }, new[] { 3, 1, 1 })]
    [InlineData(new[] { 10.0, 0.25, 0.25, 0.25, 0.25 }, new[] { 10, 0, 0, 0, 1 })]
    public void Each_frame_runs_as_many_fixed_steps_as_its_time_holds_and_keeps_the_rest(double[] frames, int[] steps)
    {
        using var s = new RaceScene();
        s.Start();
        FInt step = s.Sim.TimeStep;
        FInt fed = FInt.ZeroF;
        long ticks = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            float dt = (float)(frames[i] / 64.0);
            s.game.Step(dt);
            fed += FInt.Create(dt);
            ticks += steps[i];
            Assert.Equal(ticks, (s.Sim.totalTime / step).ToInt());
            Assert.Equal(fed - step * (int)ticks, s.Control.autoraceTime);
        }
    }

    [Fact]
    public void A_paused_race_takes_no_steps_and_moves_nothing_then_goes_on_from_its_remainder()
    {
        using var s = new RaceScene();
        s.game.Frames(70);                         // the stand-in loader hands over after 1 s
        s.Control.SkipIntroCameras();              // the intro shots play until skipped
        Assert.True(s.Control.CanPause());
        s.Start();
        s.game.Frames(300, 1f / 50f);              // into the racing phase
        Assert.Equal(RaceControl.State.Started, s.Control.state);
        FInt time = s.Sim.totalTime, rest = s.Control.autoraceTime;
        float z = s.Control.player.car!.transform.localPosition.Z;

        s.Control.Pause();
        s.game.Frames(30);
        Assert.Equal(time, s.Sim.totalTime);
        Assert.Equal(rest, s.Control.autoraceTime);
        Assert.Equal(z, s.Control.player.car.transform.localPosition.Z);

        s.Control.Unpause();
        s.game.Step(0.5f / 64f);
        Assert.Equal(rest + FInt.Create(0.5f / 64f), s.Control.autoraceTime + (s.Sim.totalTime - time));
        Assert.True(s.Control.player.car.transform.localPosition.Z > z);
    }

    [Theory]
    [InlineData("2;3", "4;5", TutorialStep.FirstRace, true, 2, 4)]
    [InlineData("2;3", "4;5", TutorialStep.FirstRaceWithOpponent, true, 3, 5)]
    [InlineData("x;3", "4;", TutorialStep.FirstRace, true, 1, 4)]
    [InlineData("2;3;4", "4;5", TutorialStep.FirstRace, false, 1, 1)]
    [InlineData("2;3", "4", TutorialStep.FirstRaceWithOpponent, false, 1, 1)]
    [InlineData("2;3", "4;5", TutorialStep.WindowName, false, 1, 1)]
    [InlineData("2;3", "4;5", TutorialStep.Done, false, 1, 1)]
    public void The_remote_texts_give_each_tutorial_race_its_zone_multipliers(string start, string shift, TutorialStep step, bool applies, int startMult, int shiftMult)
    {
        Assert.Equal(applies, RaceControl.TryMultipliers(start, shift, step, out int s, out int h));
        Assert.Equal((startMult, shiftMult), (s, h));
    }

    [Theory]
    [InlineData(120f, 110f, 0, 1)]          // the slower racer at the line gets the millisecond
    [InlineData(100f, 130f, 1, 0)]
    public void Equal_times_with_different_finish_speeds_add_a_millisecond_to_the_slower(float playerSpeed, float opponentSpeed, int playerExtra, int opponentExtra)
    {
        using var game = new GameWorld();
        var c = new SceneObject("Race").AddComponent<RaceControl>();
        c.player.time = c.opponent.time = 12000;
        c.player.finished = c.opponent.finished = true;
        c.player.finishSpeed = playerSpeed;
        c.opponent.finishSpeed = opponentSpeed;
        c.ResolveEqualTimes();
        Assert.Equal((12000 + playerExtra, 12000 + opponentExtra), (c.player.time, c.opponent.time));
    }

    [Fact]
    public void Equal_times_at_equal_speeds_give_exactly_one_racer_the_millisecond_by_the_random_source()
    {
        using var game = new GameWorld();
        var seen = new HashSet<bool>();
        for (int seed = 0; seed < 16; seed++)
        {
            var c = new SceneObject("Race").AddComponent<RaceControl>();
            c.random = new Random(seed);
            c.player.time = c.opponent.time = 9000;
            c.player.finished = c.opponent.finished = true;
            c.player.finishSpeed = c.opponent.finishSpeed = 140f;
            c.ResolveEqualTimes();
            bool opponentSlower = new Random(seed).Next(2) == 1;
            Assert.Equal(opponentSlower ? (9000, 9001) : (9001, 9000), (c.player.time, c.opponent.time));
            seen.Add(opponentSlower);
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void An_opponent_that_never_reaches_the_line_is_given_the_time_it_reached_after_ten_minutes()
    {
        using var s = new RaceScene();
        // Bad data: no power, and far behind the start, so that it never gets there.
        s.Sim.cars[1].engine.powerMultiplier = FInt.ZeroF;
        s.Sim.cars[1].position = (FInt)(-100000);
        var driver = RaceDriver.Begin(s.game.World);
        s.RunToFinish();
        driver.Stop();

        var race = s.Control.race!;
        Assert.True(race.HasPlayerWon());
        Assert.True(s.Control.opponent.finished);
        Assert.InRange(race.opponentResult!.timeMillis, 600000, 600100);
        Assert.True(race.opponentResult.timeMillis > race.playerResult!.timeMillis);
        Assert.False(s.Sim.IsRacerFinished(1));      // the live race is untouched
    }

    [Fact]
    public void A_player_who_finishes_first_gets_the_opponents_time_from_a_copy_and_the_opponent_drives_on()
    {
        using var s = new RaceScene();
        s.StayAfterFinish();
        s.Sim.cars[1].engine.powerMultiplier = FInt.Create(0.6);
        var driver = RaceDriver.Begin(s.game.World);
        s.RunToFinish(1f / 60f);
        driver.Stop();
        var race = s.Control.race!;
        Assert.False(s.Sim.IsRacerFinished(1));
        Assert.True(race.opponentResult!.timeMillis > race.playerResult!.timeMillis);

        // The copy ran the same race: the live opponent crosses the line at the estimated time.
        s.game.StepUntil(() => s.Sim.IsRacerFinished(1), 4000, 0.25f);
        Assert.Equal(race.opponentResult.timeMillis, s.Sim.GetFinishTime(1));
        Assert.Equal(race.opponentResult.timeMillis, s.Control.opponent.time);
    }

    // A tutorial hint that waits for its OK holds the race at time scale 0: the scripted driver presses it, as a player
    // would (on a loaded machine a long frame can make the driver's shift early or late and bring the hint up).
    [Theory]
    [InlineData("late")]
    [InlineData("early")]
    public void The_scripted_driver_answers_a_tutorial_hint_that_holds_the_race(string which)
    {
        using var s = new RaceScene();
        s.StayAfterFinish();
        var driver = RaceDriver.Begin(s.game.World);
        s.game.StepUntil(() => s.Control.state == RaceControl.State.Started, 4000, 1f / 60f);
        var ui = s.Control.ui!;
        var hint = (which == "late" ? ui.TutorialPopupSGTooLate : ui.TutorialPopupSGTooFast)!;
        hint.SetActive(true);
        Time.timeScale = 0f;
        s.game.Frames(10);
        Assert.False(hint.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        s.RunToFinish(1f / 60f);
        driver.Stop();
        Assert.True(s.Control.player.finished);
    }

    [Fact]
    public void A_race_driven_by_keys_at_an_uneven_frame_rate_has_the_finish_times_of_its_inputs_replayed_headless()
    {
        using var s = new RaceScene(RaceScenes.Snow);
        var driver = RaceDriver.Begin(s.game.World);
        float[] pattern = { 1f / 60f, 1f / 23f, 1f / 144f, 0.05f, 1f / 97f, 0.0311f };
        for (int i = 0; !(s.Control.state == RaceControl.State.Finished && s.Sim.IsRaceFinished()); i++)
        {
            Assert.True(i < 20000, "the race did not finish");
            s.game.Step(pattern[i % pattern.Length]);
        }
        driver.Stop();

        var live = s.Control;
        var replay = new SimRace();
        for (int k = 0; k < 2; k++)
        {
            var racer = k == 0 ? live.player : live.opponent;
            replay.SetupCar(k, racer.carParams!.GetEngineParams());
        }
        replay.SetTargetDistanceInCentimeters(RaceControl.QuarterMileCentimetres);
        for (int k = 0; k < 2; k++)
        {
            replay.cars[k].SetupForAI(null);
            replay.cars[k].SetReplayMode(live.simRace.cars[k].inputFrames.Select(f => f.Clone()).ToList());
        }
        replay.StartRace();
        while (!replay.IsRaceFinished()) replay.Tick();

        Assert.Equal(live.race!.playerResult!.timeMillis, replay.GetFinishTime(0));
        Assert.Equal(live.simRace.GetFinishSpeed(0), replay.GetFinishSpeed(0));
        Assert.True(live.race.playerResult.perfectShifts > 0);
    }

    [Fact]
    public void A_race_lost_in_the_second_tutorial_race_freezes_time_behind_the_restart_popup_until_its_button()
    {
        using var s = new RaceScene();
        TutorialManager.StepDone(TutorialStep.WindowName);
        TutorialManager.StepDone(TutorialStep.FirstRace);
        Assert.Equal(TutorialStep.FirstRaceWithOpponent, TutorialManager.TutorialStep);
        var ui = s.Control.ui!;
        ui.TutorialPopupRestart_2 = new SceneObject("Restart2");
        ui.TutorialPopupRestart_3 = new SceneObject("Restart3");
        s.game.Frames(70);
        s.Start();
        s.game.Frames(60);

        Lose(s.Control);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(ui.TutorialPopupRestart_2.activeSelf);
        Assert.False(ui.TutorialPopupRestart_3.activeSelf);
        Assert.True(RaceUI.tutorial_2fail);
        Assert.True(ui.inputActive);

        // Nothing but the popup's button brings time back.
        s.Control.Unpause();
        s.Control.Pause();
        s.game.World.InputFrame.pressed.Add(Key.Escape);
        s.game.Frames(20);
        s.game.World.InputFrame.pressed.Clear();
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(RaceControl.State.Finished, s.Control.state);

        // The popup's retry loads the same race anew: no fuel spent, the lost race not marked forfeited.
        int fuel = PlayerData.Fuel;
        var lost = s.Control.race!;
        ui.TutTryAgain();
        var loader = RaceLoader.instance;
        ui.TutTryAgain();
        Assert.True(loader.IsAlive());
        Assert.Same(loader, RaceLoader.instance);    // a second tap loads nothing twice
        Assert.Equal(1f, Time.timeScale);
        Assert.False(lost.forfeited);
        Assert.Equal(fuel, PlayerData.Fuel);
        Assert.NotSame(lost, Tarvik.Game.Sim.Race.current);
    }

    [Fact]
    public void The_tutorial_loss_popups_exit_leaves_the_lost_race_as_lost_and_returns_through_the_overlay()
    {
        using var s = new RaceScene();
        TutorialManager.StepDone(TutorialStep.WindowName);
        TutorialManager.StepDone(TutorialStep.FirstRace);
        var ui = s.Control.ui!;
        ui.TutorialPopupRestart_2 = new SceneObject("Restart2");
        ui.TutorialPopupRestart_3 = new SceneObject("Restart3");
        s.game.Frames(70);
        s.Start();
        s.game.Frames(60);
        Lose(s.Control);
        Assert.True(ui.TutorialPopupRestart_2.activeSelf);
        ui.TutExit();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ui.TutorialPopupRestart_2.activeSelf);
        var r = s.Control.race!;
        Assert.False(r.forfeited);
        Assert.Equal(15000, r.playerResult!.timeMillis);
        var overlay = s.Control.finishedOverlay!;
        s.game.StepUntil(() => Scenes.ActiveSceneName != RaceScenes.Desert, 400);
        Assert.False(overlay.win);
    }

    [Fact]
    public void A_quit_race_resolves_no_equal_times_and_a_second_forfeit_changes_nothing()
    {
        for (int i = 0; i < 8; i++)
        {
            using var s = new RaceScene();
            s.StayAfterFinish();
            s.game.Frames(70);
            s.Control.SkipIntroCameras();
            s.Start();
            s.game.Frames(30);
            int fuel = PlayerData.Fuel;
            s.Control.QuitToMain();
            var r = s.Control.race!;
            Assert.True(r.forfeited);
            Assert.Equal((0, 0), (r.playerResult!.timeMillis, r.opponentResult!.timeMillis));
            Assert.Equal(0, s.Control.GetPlayerRaceTime());
            s.Control.RestartRace();
            s.Control.QuitToShop();
            Assert.Same(r, Tarvik.Game.Sim.Race.current);
            Assert.False(r.quitToShop);
            Assert.Equal(fuel, PlayerData.Fuel);
        }
    }

    [Fact]
    public void A_second_tutorial_loss_in_the_same_run_shows_the_other_popup_and_reports_it()
    {
        using var s = new RaceScene();
        TutorialManager.StepDone(TutorialStep.WindowName);
        TutorialManager.StepDone(TutorialStep.FirstRace);
        RaceUI.tutorial_2fail = true;
        var ui = s.Control.ui!;
        ui.TutorialPopupRestart_2 = new SceneObject("Restart2");
        ui.TutorialPopupRestart_3 = new SceneObject("Restart3");
        var analytics = Tarvik.Tests.Game.Store.RecordedAnalytics.Install();
        s.Start();
        s.game.Frames(10);
        Lose(s.Control);
        Assert.False(ui.TutorialPopupRestart_2.activeSelf);
        Assert.True(ui.TutorialPopupRestart_3.activeSelf);
        Assert.Contains("popup_tutorial_unlucky", analytics.Names);
    }

    private static void Lose(RaceControl c)
    {
        c.player.finished = c.opponent.finished = true;
        c.player.time = 15000;
        c.opponent.time = 14000;
        c.RaceFinished();
    }

    [Fact]
    public void Pausing_is_refused_before_the_hand_over_and_once_the_end_is_near()
    {
        using var s = new RaceScene();
        s.Control.Pause();
        Assert.False(s.Control.isPaused);
        s.game.Frames(70);
        Assert.False(s.Control.CanPause());        // the intro shots are playing
        s.Control.SkipIntroCameras();
        Assert.True(s.Control.CanPause());
        s.Control.RaceWillEnd();
        s.Control.Pause();
        Assert.False(s.Control.isPaused);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(Tarvik.Game.Data.RaceDistance.Quarter, RaceScenes.QuarterFinishZ, 40234)]
    [InlineData(Tarvik.Game.Data.RaceDistance.Half, RaceScenes.HalfFinishZ, 80468)]
    public void The_race_length_chooses_the_track_variant_and_moves_the_finish_line_there(Tarvik.Game.Data.RaceDistance distance, float finishZ, int centimetres)
    {
        using var game = new GameWorld();
        Global.Init();
        var asset = new DebugRaceAsset { raceDistance = distance };
        Tarvik.Game.Sim.Race.SetDebug(asset.CreateRaceData(1), asset.playerCarParams.Clone());
        Scenes.Load(RaceScenes.Desert);
        game.Step();
        var c = RaceControl.instance!;
        Assert.Equal(finishZ, c.currentTrackVariant.worldCoordEnd);
        Assert.Equal(finishZ, c.finishLine!.localPosition.Z);
        Assert.Equal(RaceScenes.StartZ, c.startLine!.localPosition.Z);
        Assert.Equal((FInt)centimetres / 100, c.simRace.targetDistance);
        Assert.Equal(RaceScenes.StartZ, c.player.car!.transform.localPosition.Z);
    }

    [Theory]
    [InlineData(Tarvik.Game.Data.RaceDistance.Quarter)]
    [InlineData(Tarvik.Game.Data.RaceDistance.Half)]
    public void A_race_driven_past_the_line_records_into_the_lists_it_reserved_at_set_up(Tarvik.Game.Data.RaceDistance distance)
    {
        using var game = new GameWorld();
        Global.Init();
        var asset = new DebugRaceAsset { raceDistance = distance };
        Tarvik.Game.Sim.Race.SetDebug(asset.CreateRaceData(1), asset.playerCarParams.Clone());
        Scenes.Load(RaceScenes.Desert);
        game.Step();
        var c = RaceControl.instance!;
        var cars = c.simRace.cars;
        var frames = cars.Select(car => car.carFrames).ToArray();
        var frameRoom = frames.Select(l => l.Capacity).ToArray();
        var inputRoom = cars.Select(car => car.inputFrames.Capacity).ToArray();

        var driver = RaceDriver.Begin(game.World);
        game.StepUntil(() => c.state == RaceControl.State.Finished, 4000, 1f / 60f);
        game.Frames(120);
        driver.Stop();

        for (int i = 0; i < cars.Length; i++)
        {
            Assert.Same(frames[i], cars[i].carFrames);
            Assert.InRange(cars[i].carFrames.Count, 1, frameRoom[i]);
            Assert.Equal(frameRoom[i], cars[i].carFrames.Capacity);
            Assert.Equal(inputRoom[i], cars[i].inputFrames.Capacity);
        }
    }

    [Fact]
    public void A_race_without_an_opponent_is_won_alone_and_leaves_the_opponents_result_empty()
    {
        using var game = new GameWorld();
        Global.Init();
        var asset = new DebugRaceAsset();
        var data = asset.CreateRaceData(1);
        data.opponent = null;
        Tarvik.Game.Sim.Race.SetDebug(data, asset.playerCarParams.Clone());
        Scenes.Load(RaceScenes.Desert);
        game.Step();
        var c = RaceControl.instance!;
        Assert.True(c.isSoloRace);
        Assert.False(c.opponent.car!.gameObject.activeSelf);
        var driver = RaceDriver.Begin(game.World);
        game.StepUntil(() => c.state == RaceControl.State.Finished, 4000, 0.25f);
        driver.Stop();
        Assert.True(c.race!.HasPlayerWon());
        Assert.Null(c.race.opponentResult);
        Assert.True(c.race.playerResult!.timeMillis > 0);
    }

    [Fact]
    public void The_finish_writes_both_results_and_the_players_replay_and_the_vehicles_drive_on()
    {
        using var s = new RaceScene();
        AchievementManager.Create();
        var driver = RaceDriver.Begin(s.game.World);
        s.RunToFinish(1f / 60f);
        var race = s.Control.race!;
        Assert.NotNull(race.playerResult!.replay);
        Assert.Equal(race.playerResult.timeMillis, race.playerResult.replay!.time);
        Assert.NotEmpty(race.playerResult.replay.inputs!);
        Assert.NotNull(race.opponentResult);
        Assert.Equal(race.playerResult.timeMillis < race.opponentResult!.timeMillis, race.HasPlayerWon());
        // Only the player's shifts count for the achievements.
        var achievements = AchievementManager.Instance!;
        Assert.Equal(race.playerResult.perfectShifts, achievements.idealShifts);
        Assert.Equal(race.playerResult.perfectStart ? 1 : 0, achievements.idealStarts);
        if (!race.playerResult.perfectStart) Assert.Equal(0, achievements.idealStartStreak);

        float z = s.Control.player.car!.transform.localPosition.Z;
        s.game.Frames(30);
        driver.Stop();
        Assert.Contains(race.HasPlayerWon() ? "winner player" : "winner opponent", driver.LastReport);
        Assert.True(s.Control.player.car.transform.localPosition.Z > z + 10f);
        Assert.True(s.Control.player.progress > 1f);
    }

#if DEBUG
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Forced_results_and_the_race_log_need_the_developer_switch(bool won, bool switchOn)
    {
        using var s = new RaceScene();
        Global.debugGUIEnabled = switchOn;
        s.Start();
        s.game.Frames(10);
        if (won) s.Control.ForceRaceWon();
        else s.Control.ForceRaceLost();
        string? log = s.Control.CreateRaceLogFile();

        if (!switchOn)
        {
            Assert.NotEqual(RaceControl.State.Finished, s.Control.state);
            Assert.Null(log);
            Assert.Empty(Directory.GetFiles(s.game.DataPath, "race*.txt"));
            return;
        }
        var race = s.Control.race!;
        Assert.Equal(won ? (20000, 21000) : (21000, 20000), (race.playerResult!.timeMillis, race.opponentResult!.timeMillis));
        Assert.Equal(won, race.HasPlayerWon());
        // The log lies in the data folder under a name made from the clock alone.
        Assert.Equal(Path.GetFullPath(s.game.DataPath), Path.GetFullPath(Path.GetDirectoryName(log)!));
        Assert.Matches(@"^race\d+\.txt$", Path.GetFileName(log));
        string text = File.ReadAllText(log!);
        Assert.Contains("Car 0 / ", text);
        Assert.Contains("Full replay:", text);
        Assert.Contains("Is not replaying", text);
    }
#endif
}
