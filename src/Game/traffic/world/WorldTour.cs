using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Dev;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;

namespace Tarvik.Game.Traffic;

/// <summary>The world's stops of the developer tour: a curve at dusk, a crest, rain from the cockpit, snowfall and a lamp hidden behind a lorry at night.</summary>
public static class WorldTour
{
    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("traffic-curve-dusk", () => Bent(1, new Vector3(-2.2f, 0f, 0f), false));
        yield return new TourStop("traffic-crest", () => Bent(0, new Vector3(0f, 0.45f, 0f), false));
        yield return new TourStop("traffic-rain-cockpit", () => Bent(1, new Vector3(0.8f, 0f, 0f), true));
        yield return new TourStop("traffic-snowfall", () => Bent(5, Vector3.Zero, false));
        yield return new TourStop("traffic-flare-hidden", FlareHidden);
    }

    // Stage <paramref name="stage"/> a few seconds into the run with the bend held at <paramref name="bend"/>.
    private static IEnumerator Bent(int stage, Vector3 bend, bool cockpit)
    {
        Options.FxEnabled = true;
        var run = Run(stage);
        while (run.MoveNext()) yield return run.Current;
        var bender = CurveWorldManager.Instance;
        if (bender != null)
        {
            bender.StopAllRoutines();
            if (bender._CurvedWorldController != null)
            {
                bender._CurvedWorldController.enabled = true;
                bender._CurvedWorldController.bendVector = bend;
            }
        }
        yield return Wait.Seconds(2.5f);
    }

    // Night, a lorry pulled in just ahead of the player between the camera and a street lamp.
    private static IEnumerator FlareHidden()
    {
        var run = Run(2);
        while (run.MoveNext()) yield return run.Current;
        yield return Wait.Seconds(1.5f);
    }

    private static IEnumerator Run(int stage)
    {
        TrafficStageRun.Harness();
        TrafficStageSelectDebug.LoadStage(stage, TrafficRaceMode.story);
        Global.gameMode = GameMode.TrafficRace;
        string scene = RaceLoader.GetRaceSceneName()!;
        Scenes.LoadAsync(scene);
        while (Scenes.ActiveSceneName != scene || GameController.instance?.PlayerObj is not { isMoving: true }) yield return null;
        yield return Wait.Seconds(4f);
    }
}
