/*
 * Plays a traffic stage in a headless game world and checks its on-screen controls: pausing,
 * options, restart, pedals, steering tutorials and the steering window. Tests go through Load,
 * which buys a car, loads a stage and its race scene and swaps in a spawner that does nothing,
 * then drive the game frame by frame through the world's input frame or by calling the hud
 * directly. Options, tutorial flags and the time scale are static, so a test that depends on one
 * sets it first. The GameWorld of each test is disposed at its end.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Traffic;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

public sealed class TrafficHudTests
{
    /// <summary>
    /// Counts the calls and still passes them to the base, so the stage ends as usual while the
    /// test can tell whether its summary was taken more than once.
    /// </summary>
    private sealed class CountingSummary : SummaryDataController
    {
        public int story;

        public override void GetStoryModeSummaryData()
        {
            story++;
            base.GetStoryModeSummaryData();
        }
    }

    // Spawns nothing, so that the stage's own parts are measured without traffic.
    private sealed class NoSpawner : TrafficSpawnController
    {
        public override void Init()
        {
        }

        public override void Tick(float deltaTime)
        {
        }
    }

    /// <summary>
    /// The order matters: a car is bought and the stage data loaded before the race scene, whose
    /// name comes from RaceLoader. With roll the method returns only when the player's car moves;
    /// roll: false returns after one step of zero length, for tests that need the start itself.
    /// </summary>
    private static GameController Load(GameWorld game, int stage, TrafficRaceMode mode, bool roll = true)
    {
        Global.Init();
        var car = CarManager.GetCarsByTier("1", false).First(c => c.buyable && c.id != null);
        CarManager.Instance.BuyCar(car.id!, true, 0, true);
        Assert.True(TrafficStageSelectDebug.LoadStage(stage, mode));
        Global.gameMode = GameMode.TrafficRace;
        Scenes.Load(RaceLoader.GetRaceSceneName()!);
        var c = GameController.instance!;
        // Swapped between the scene load and the first step, so each step taken here already runs
        // without traffic.
        c.trafficSpawnController = c.gameObject.AddComponent<NoSpawner>();
        game.Step(0f);
        // A stage that comes up paused is not waited for; otherwise the car must move within the
        // limit of 300.
        if (roll && !c.isPaused) game.StepUntil(() => c.PlayerObj!.isMoving, limit: 300);
        return c;
    }

    /// <summary>
    /// The key is marked as pressed for a single step and the input is cleared afterwards, so the
    /// next step doesn't see the same press again.
    /// </summary>
    private static void Press(GameWorld game, Key key)
    {
        game.World.InputFrame.pressed.Add(key);
        game.Step();
        game.World.InputFrame.Clear();
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void After_the_clock_runs_out_the_pause_keys_and_the_popup_do_nothing_during_the_menu_load(Key key)
    {
        using var game = new GameWorld();
        // The button tutorial counts as done for the steering chosen below, so Load can wait for a
        // rolling car.
        TutorialManager.TutSteringModeTurnButtons = true;
        Options.TrafficSteeringType = TrafficSteeringType.Buttons;
        var c = Load(game, 0, TrafficRaceMode.story);
        var summary = c.gameObject.AddComponent<CountingSummary>();
        c.summaryDataController = summary;
        int menuLoads = 0;
        // Counts only loads of the menu scene. The event is static and would outlive the test,
        // which is why the handler is taken off in the finally block.
        Action<Scene> count = s => { if (s.name == GameScenes.Menu) menuLoads++; };
        Scenes.SceneLoaded += count;
        try
        {
            var hud = c.hud!;
            // With 0.01 s left on the clock, the next step runs it out.
            c.gameTime = 0.01f;
            game.Step();
            // The stage row offers a continuation first; it is declined.
            TrafficRevivePopup.Open?.PressNoThanks();
            game.Step();
            Assert.True(c.gameOver && c.finished);
            Assert.True(hud.loader!.activeSelf);

            // The keys during the load, and the popup's actions called as its buttons would.
            Press(game, key);
            Assert.False(hud.pauseGo!.activeSelf);
            // Calling the actions directly goes round the key handling, so each action must itself
            // refuse to work once the stage is over.
            hud.PauseAction();
            hud.pausePopup!.ContinueAction();
            hud.pausePopup.OptionsAction();
            hud.pausePopup.ResetAction();
            hud.pausePopup.MainMenuAction();
            Assert.False(hud.pauseGo.activeSelf);
            Assert.False(hud.optionsWindow!.gameObject.activeSelf);
            Assert.True(c.gameOver && c.isPaused);

            // The extra five frames after the menu is up give a second load or a second summary
            // time to show in the counters.
            game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu && !Loader.isLoader, limit: 600);
            game.Frames(5);
            Assert.Equal(1, summary.story);
            Assert.Equal(1, menuLoads);
            Assert.Equal(1f, Time.timeScale);
            Assert.Null(TrafficGameInterfaceController.instance);
        }
        finally
        {
            Scenes.SceneLoaded -= count;
        }
    }

    [Fact]
    public void The_pause_keys_open_the_popup_and_its_keys_continue_open_the_options_and_restart()
    {
        using var game = new GameWorld();
        TutorialManager.TutSteringModeTurnButtons = true;
        Options.TrafficSteeringType = TrafficSteeringType.Buttons;
        var c = Load(game, 0, TrafficRaceMode.story);
        var hud = c.hud!;
        Press(game, Key.P);
        Assert.True(c.isPaused && hud.pauseGo!.activeSelf);
        // Enter stands for continue: the popup closes and the pause ends with it.
        Press(game, Key.Enter);
        Assert.False(hud.pauseGo.activeSelf);
        Assert.False(c.isPaused);

        Press(game, Key.Escape);
        Assert.True(c.isPaused && hud.pauseGo.activeSelf);
        // The options take the popup's place instead of lying over it, so just one of the two is
        // active at a time.
        Press(game, Key.O);
        Assert.True(hud.optionsWindow!.gameObject.activeSelf);
        Assert.False(hud.pauseGo.activeSelf);
        // The back key closes the options and brings the popup back.
        Press(game, Key.Escape);
        Assert.False(hud.optionsWindow.gameObject.activeSelf);
        Assert.True(hud.pauseGo.activeSelf);

        // Restart during the one-wheel stunt's slow motion: the stage again, at normal speed.
        Time.timeScale = 0.4f;
        string scene = Scenes.ActiveSceneName;
        Press(game, Key.R);
        Assert.Equal(1f, Time.timeScale);
        // The restarted scene has the same name as the old one, so the reload is recognised by a
        // controller instance other than c.
        game.StepUntil(() => GameController.instance != null && !ReferenceEquals(GameController.instance, c), limit: 300);
        Assert.Equal(scene, Scenes.ActiveSceneName);
        Assert.False(GameController.instance!.gameOver);
    }

    [Fact]
    public void Throttle_and_brake_together_brake()
    {
        using var game = new GameWorld();
        var c = Load(game, 0, TrafficRaceMode.story, roll: false);
        var hud = c.hud!;
        var car = c.PlayerObj!;
        hud.throttleButtons[0].isPressed = true;
        // Transfer copies the pedal buttons' state onto the car, and calling it by hand shows the
        // result without a frame passing.
        hud.Transfer(car);
        Assert.True(car.isThrottleOn && !car.isBrakesOn);
        // The throttle button is still pressed here, so the second Transfer sees both pedals and
        // must switch the throttle off.
        hud.brakeButtons[0].isPressed = true;
        hud.Transfer(car);
        Assert.False(car.isThrottleOn);
        Assert.True(car.isBrakesOn);
    }

    // The tilt tutorial needs a left and a right tilt, in either order, before the brake step; the buttons' needs left, then right.
    [Theory]
    [InlineData(TrafficSteeringType.Tilt, new[] { -0.5f, 0f, 0.5f })]
    [InlineData(TrafficSteeringType.Tilt, new[] { 0.5f, 0.1f, -0.5f })]
    [InlineData(TrafficSteeringType.Buttons, new[] { -0.5f, 0f, 0.5f })]
    [InlineData(TrafficSteeringType.Swipe, new[] { 0.5f })]
    public void A_steering_tutorial_waits_for_the_turns_it_teaches_then_for_the_brake(TrafficSteeringType steering, float[] turns)
    {
        using var game = new GameWorld();
        Options.TrafficSteeringType = steering;
        // All three flags start as not done, so the one checked at the end can only have been set
        // by this run.
        TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = false;
        var c = Load(game, 0, TrafficRaceMode.story, roll: false);
        var hud = c.hud!;
        int ran = 0;
        game.Step();
        switch (steering)
        {
            // Each call starts the tutorial of one steering type and hands it a callback; ran then
            // tells whether, and how often, it was completed.
            case TrafficSteeringType.Tilt: hud.ShowTutorialTilt(() => ran++); break;
            case TrafficSteeringType.Buttons: hud.ShowTutorialTurnButtons(() => ran++); break;
            default: hud.ShowTutorialSwipeController(() => ran++); break;
        }
        var car = c.PlayerObj!;
        // The desktop tilts the device with its keys, held until the tilt has settled.
        void Turn(float v)
        {
            // Buttons and swipe need no device, so the turn value is written straight onto the
            // car.
            if (steering != TrafficSteeringType.Tilt)
            {
                car.turnValue = v;
                return;
            }
            var held = game.World.InputFrame.held;
            held.Remove(AccelerometerSim.LeftKey);
            held.Remove(AccelerometerSim.RightKey);
            // Values between -0.25 and 0.25 hold neither key: -0.5 holds left, 0.5 holds right,
            // and both 0 and 0.1 let the device come back to level.
            if (v < -0.25f) held.Add(AccelerometerSim.LeftKey);
            else if (v > 0.25f) held.Add(AccelerometerSim.RightKey);
            game.Frames(60);
        }
        // Braking before the turns are done counts for nothing.
        hud.brakeButtons[0].isPressed = true;
        game.Frames(3);
        hud.brakeButtons[0].isPressed = false;
        foreach (float t in turns)
        {
            // Checked before each turn, so neither the early brake nor a part of the turns may
            // complete the tutorial.
            Assert.Equal(0, ran);
            Turn(t);
            game.Step();
        }
        // With the steering back at rest and the turns done, the tutorial must still wait, because
        // the brake has not been pressed since.
        Turn(0f);
        game.Frames(2);
        Assert.Equal(0, ran);
        hud.brakeButtons[0].isPressed = true;
        // The brake stays down for two frames, yet the callback may run only once.
        game.Frames(2);
        Assert.Equal(1, ran);
        Assert.Null(hud.runningTutorial);
        Assert.True(steering switch
        {
            TrafficSteeringType.Tilt => TutorialManager.TutSteringModeTilt,
            TrafficSteeringType.Buttons => TutorialManager.TutSteringModeTurnButtons,
            _ => TutorialManager.TutSteringModeSwipeController,
        });
    }

    [Fact]
    public void The_steering_window_s_choice_in_the_story_tutorial_pauses_once_and_starts_the_stage()
    {
        using var game = new GameWorld();
        TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = true;
        var c = Load(game, 0, TrafficRaceMode.story, roll: false);
        // Marks the step before StoryMode as done, which puts the player in the story tutorial.
        TutorialManager.StepDone(TutorialStep.StoryMode - 1);
        c.TutorialSteringWindowShowed = false;
        // The stage is paused by hand, so the choice below has a pause to end.
        c.isPaused = true;
        var hud = c.hud!;
        hud.ShowSteeringWindow();
        Assert.True(hud.steeringWindow!.gameObject.activeSelf);
        // The third number key picks swipe steering, closes the window and lets the stage go on.
        Press(game, Key.Alpha3);
        Assert.Equal(TrafficSteeringType.Swipe, Options.TrafficSteeringType);
        Assert.False(hud.steeringWindow.gameObject.activeSelf);
        Assert.False(c.isPaused);
        Assert.True(c.TutorialSteringWindowShowed);
        // Swipe steering has an automatic and a manual set of controls; either one showing is
        // enough.
        Assert.True(hud.steeringSwipeAuto![0].activeSelf || hud.steeringSwipeManual![0].activeSelf);
        // Shown again and closed, it pauses nothing.
        hud.ShowSteeringWindow();
        // By now the window is recorded as shown, so opening and hiding it again must leave the
        // running stage alone.
        hud.steeringWindow.Hide();
        Assert.False(c.isPaused);
        game.StepUntil(() => c.PlayerObj!.isMoving, limit: 300);
    }
}
