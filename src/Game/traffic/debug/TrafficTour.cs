using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Dev;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;

namespace Tarvik.Game.Traffic;

/// <summary>The traffic stages' stops of the developer tour: the loading screen, each highway at its start, and runs at each time of day.</summary>
public static class TrafficTour
{
    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("traffic-loader", Loader);
        yield return new TourStop("traffic-desert-start", () => Run(0, 0.05f));
        yield return new TourStop("traffic-snow-start", () => Run(4, 0.05f));
        yield return new TourStop("traffic-desert-day", () => Run(0, 7f));
        yield return new TourStop("traffic-desert-dusk", () => Run(1, 7f));
        yield return new TourStop("traffic-two-way-night", () => Run(2, 7f));
        yield return new TourStop("traffic-snow-mid-run", () => Run(6, 9f));
        yield return new TourStop("traffic-controls-buttons", () => Controls(TrafficSteeringType.Buttons, false, Key.D));
        yield return new TourStop("traffic-controls-swipe", () => Controls(TrafficSteeringType.Swipe, false, Key.A));
        yield return new TourStop("traffic-controls-tilt", () => Controls(TrafficSteeringType.Tilt, true, null));
        yield return new TourStop("traffic-crash-spin", CrashSpin);
        yield return new TourStop("traffic-one-wheel-view", OneWheelView);
    }

    // A run in the steering and acceleration given, a turn key held for a moment so the control shows pressed.
    private static IEnumerator Controls(TrafficSteeringType steering, bool auto, Key? held)
    {
        Options.TrafficSteeringType = steering;
        Options.AutoAccelerationEnabled = auto;
        var run = Run(0, 3f);
        while (run.MoveNext()) yield return run.Current;
        if (held is not Key key) yield break;
        var world = World.Current;
        void Hold() => world.InputFrame.held.Add(key);
        world.ScriptedInput += Hold;
        yield return Wait.Seconds(0.2f);
        world.ScriptedInput -= Hold;
    }

    // A crash into the barrier, caught mid-spin.
    private static IEnumerator CrashSpin()
    {
        Options.TrafficSteeringType = TrafficSteeringType.Buttons;
        var run = Run(0, 3f);
        while (run.MoveNext()) yield return run.Current;
        GameController.instance?.PlayerObj?.CarCrash(null);
        yield return Wait.Seconds(0.9f);
    }

    // The standing view of the one-wheel nitro, risen.
    private static IEnumerator OneWheelView()
    {
        var run = Run(0, 3f);
        while (run.MoveNext()) yield return run.Current;
        GameController.instance?.carCamera?.Stand(true);
        yield return Wait.Seconds(1.7f);
    }

    // The stage's loading screen over the empty stop, before the highway has loaded.
    private static IEnumerator Loader()
    {
        Prepare(0);
        RaceLoader.LoadMap();
        // The tour holds the loader on its screen (the next stop's stage takes it down as a race scene does).
        if (RaceLoader.instance.IsAlive()) RaceLoader.instance!.startedLoading = true;
        while (Scenes.ActiveSceneName != GameScenes.IntersceneLoader) yield return null;
        yield return Wait.Seconds(0.5f);
    }

    // Stage <paramref name="stage"/> from its start, <paramref name="seconds"/> into the run.
    private static IEnumerator Run(int stage, float seconds)
    {
        Prepare(stage);
        string scene = RaceLoader.GetRaceSceneName()!;
        Scenes.LoadAsync(scene);
        while (Scenes.ActiveSceneName != scene || GameController.instance?.PlayerObj is not { isMoving: true }) yield return null;
        yield return Wait.Seconds(seconds);
    }

    private static void Prepare(int stage)
    {
        TrafficStageRun.Harness();
        TrafficStageSelectDebug.LoadStage(stage, TrafficRaceMode.story);
        Global.gameMode = GameMode.TrafficRace;
    }
}
