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
        // Stage 1 is wet: the curve is shown with the effects off, the rain with them on.
        yield return new TourStop("traffic-curve-dusk", () => Bent(1, new Vector3(-3.2f, 0f, 0f), false));
        yield return new TourStop("traffic-crest", () => Bent(0, new Vector3(0f, 0.9f, 0f), true));
        yield return new TourStop("traffic-rain-cockpit", () => Bent(1, new Vector3(2.5f, 0f, 0f), true));
        yield return new TourStop("traffic-snowfall", () => Bent(5, Vector3.Zero, true));
        yield return new TourStop("traffic-flare-hidden", FlareHidden);
    }

    // Stage <paramref name="stage"/> a few seconds into the run with the bend held at <paramref name="bend"/>.
    private static IEnumerator Bent(int stage, Vector3 bend, bool effects)
    {
        Options.FxEnabled = effects;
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

    // Night: a lorry just ahead in the player's lane hides the lamps of a saloon beyond it, while a car in the next
    // lane shows its own.
    private static IEnumerator FlareHidden()
    {
        Options.FxEnabled = true;
        var run = Run(2);
        while (run.MoveNext()) yield return run.Current;
        var c = GameController.instance!;
        var spawner = c.trafficSpawnController!;
        foreach (var v in spawner.trafficVehiclesList)
            if (v.IsAlive()) EngineObject.Destroy(v.gameObject);
        spawner.trafficVehiclesList.Clear();
        int lane = Math.Max(0, spawner.GetPlayerTrack());
        int next = lane + 1 < spawner.tracks.Length ? lane + 1 : lane - 1;
        float x = c.PlayerObj!.transform.position.X;
        const float M = TrafficScenery.M;
        Hold(spawner.Place(3, lane, x + 18f * M), c.PlayerObj.currentSpeed);
        Hold(spawner.Place(1, lane, x + 34f * M), c.PlayerObj.currentSpeed);
        if (next >= 0) Hold(spawner.Place(0, next, x + 30f * M), c.PlayerObj.currentSpeed);
        yield return Wait.Seconds(1.5f);
    }

    // Keeps a placed vehicle at the player's pace, so the picture holds still.
    private static void Hold(TrafficVehicle? v, float speed)
    {
        if (v == null) return;
        v.currentSpeed = speed;
        v.maxSpeed = speed;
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
