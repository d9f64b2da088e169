/*
 * Puts the game into the traffic HUD's screens one at a time, each as a coroutine that ends when
 * its screen is up. The path is the same throughout: static options and tutorial flags are
 * written, Load brings up the race scene, the routine waits for the state it needs, then calls the
 * HUD and holds briefly. Routines nest by stepping an inner enumerator by hand and passing on its
 * Current, so PauseOptions runs through Pause, Drive and Load.
 */
using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Dev;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;

namespace Tarvik.Game.Traffic;

/// <summary>The traffic HUD's stops of the developer tour: both modes' HUD, the tutorials' first bubbles, the pause, the options, the steering choice and the menu loader.</summary>
public static class TrafficHudTour
{
    /// <summary>
    /// Yields factories, not running routines: no scene is loaded until a stop's delegate is called
    /// and its enumerator stepped.
    /// </summary>
    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("traffic-hud-story", () => Drive(0, TrafficRaceMode.story, 4f));
        yield return new TourStop("traffic-hud-cash", () => Drive(1, TrafficRaceMode.cash, 4f));
        yield return new TourStop("traffic-tutorial-tilt", () => Tutorial(TrafficSteeringType.Tilt));
        yield return new TourStop("traffic-tutorial-buttons", () => Tutorial(TrafficSteeringType.Buttons));
        yield return new TourStop("traffic-tutorial-swipe", () => Tutorial(TrafficSteeringType.Swipe));
        yield return new TourStop("traffic-pause", Pause);
        yield return new TourStop("traffic-pause-options", PauseOptions);
        yield return new TourStop("traffic-steering-window", SteeringWindow);
        yield return new TourStop("traffic-menu-loader", MenuLoader);
    }

    /// <summary>
    /// The seconds count from the first frame the vehicle reports isMoving, not from the scene
    /// load; that wait has no time limit.
    /// </summary>
    private static IEnumerator Drive(int stage, TrafficRaceMode mode, float seconds)
    {
        Options.TrafficSteeringType = TrafficSteeringType.Buttons;
        Options.AutoAccelerationEnabled = true;
        SeenTutorials(true);
        var load = Load(stage, mode);
        while (load.MoveNext()) yield return load.Current;
        while (GameController.instance?.PlayerObj is not { isMoving: true }) yield return null;
        yield return Wait.Seconds(seconds);
    }

    // The steering's first-time tutorial, its first bubble up.
    private static IEnumerator Tutorial(TrafficSteeringType steering)
    {
        Options.TrafficSteeringType = steering;
        Options.AutoAccelerationEnabled = true;
        // All flags go to seen first and one is then cleared, so a single tutorial is left unseen:
        // Tilt ends as tilt false, buttons and swipe true.
        SeenTutorials(true);
        switch (steering)
        {
            case TrafficSteeringType.Tilt: TutorialManager.TutSteringModeTilt = false; break;
            case TrafficSteeringType.Buttons: TutorialManager.TutSteringModeTurnButtons = false; break;
            default: TutorialManager.TutSteringModeSwipeController = false; break;
        }
        var load = Load(0, TrafficRaceMode.story);
        while (load.MoveNext()) yield return load.Current;
        while (TrafficGameInterfaceController.instance?.runningTutorial == null) yield return null;
        yield return Wait.Seconds(0.6f);
    }

    private static IEnumerator Pause()
    {
        var drive = Drive(0, TrafficRaceMode.story, 2f);
        while (drive.MoveNext()) yield return drive.Current;
        TrafficGameInterfaceController.instance?.PauseAction();
        // Real seconds, so the hold does not hang on game time while the game is paused.
        yield return Wait.RealSeconds(0.4f);
    }

    private static IEnumerator PauseOptions()
    {
        var pause = Pause();
        while (pause.MoveNext()) yield return pause.Current;
        TrafficGameInterfaceController.instance?.OptionsAction();
        yield return Wait.RealSeconds(0.4f);
    }

    // The story tutorial's first stage with the remote default asking the player.
    private static IEnumerator SteeringWindow()
    {
        // Steering type and auto acceleration are not written here, so they keep whatever values
        // they had before this stop.
        SeenTutorials(true);
        var load = Load(0, TrafficRaceMode.story);
        while (load.MoveNext()) yield return load.Current;
        var hud = TrafficGameInterfaceController.instance;
        // Load returns only once GameController.instance is set, which the "!" relies on.
        GameController.instance!.isPaused = true;
        hud?.ShowSteeringWindow();
        yield return Wait.RealSeconds(0.4f);
    }

    // The cover on the way back to the menu, caught while the menu loads behind it.
    private static IEnumerator MenuLoader()
    {
        var drive = Drive(0, TrafficRaceMode.story, 1f);
        while (drive.MoveNext()) yield return drive.Current;
        TrafficGameInterfaceController.instance?.ShowLoader();
        yield return Wait.RealSeconds(0.3f);
    }

    /// <summary>
    /// The flags are static and outlast a stop, so Drive, Tutorial and SteeringWindow write them
    /// anew before loading.
    /// </summary>
    private static void SeenTutorials(bool seen)
    {
        TutorialManager.TutSteringModeTilt = seen;
        TutorialManager.TutSteringModeTurnButtons = seen;
        TutorialManager.TutSteringModeSwipeController = seen;
    }

    private static IEnumerator Load(int stage, TrafficRaceMode mode)
    {
        TrafficStageRun.Harness();
        TrafficStageSelectDebug.LoadStage(stage, mode);
        Global.gameMode = GameMode.TrafficRace;
        // The lookup takes no arguments, so stage and game mode are set before it.
        string scene = RaceLoader.GetRaceSceneName()!;
        Scenes.LoadAsync(scene);
        while (Scenes.ActiveSceneName != scene || GameController.instance == null || TrafficGameInterfaceController.instance == null) yield return null;
        yield return null;
    }
}
