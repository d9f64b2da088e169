using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Dev;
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
