using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Dev;
using Tarvik.Game.Race;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The scoring and gate stops of the developer tour: a time gate ahead (desert, day), the finish gate (snow, night),
/// a near-miss combo (desert, night), the one-wheel stunt (snow, dusk) and the mission rows with the progress bar
/// mid-stage (snow, day).
/// </summary>
public static class TrafficScoringTour
{
    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("traffic-gate-ahead", () => GateAhead(0, false, 105f));
        yield return new TourStop("traffic-finish-gate", () => GateAhead(5, true, 95f));
        yield return new TourStop("traffic-combo", Combo);
        yield return new TourStop("traffic-stunt", Stunt);
        yield return new TourStop("traffic-missions", Missions);
    }

    // A gate placed by the stage's own gate controller a little way ahead of the player.
    private static IEnumerator GateAhead(int stage, bool finish, float metres)
    {
        var run = Run(stage, 2.5f);
        while (run.MoveNext()) yield return run.Current;
        var c = GameController.instance;
        if (c?.timeGateController == null) yield break;
        c.timeGateController.SpawnGate(c.distanceTravelled + metres, c.timeGateController.TimeGate, finish);
        yield return Wait.Seconds(0.4f);
    }

    // Three near misses in a row: the counter and the combo panel slid in.
    private static IEnumerator Combo()
    {
        var run = Run(2, 3f);
        while (run.MoveNext()) yield return run.Current;
        var c = GameController.instance;
        var ui = TrafficGameInterfaceController.instance?.nearMissCounterUI;
        if (c?.nearMissController == null || ui == null) yield break;
        // Held still for the picture: below 100 km/h the stage's own count would end the combo at once.
        c.isPaused = true;
        for (int i = 1; i <= 3; i++)
        {
            c.nearMissController.overTaked = i;
            ui.UpdateNearMiss(i);
            if (i >= 2) ui.ShowNearMissCombo(i);
        }
        yield return Wait.Seconds(1.2f);
    }

    // N pressed once a segment is full: the wheel up, the view rising, the gauge's running part glowing.
    private static IEnumerator Stunt()
    {
        var run = Run(4, 3f);
        while (run.MoveNext()) yield return run.Current;
        GameController.instance?.nitroOneWheelController?.Activate();
        yield return Wait.Seconds(0.45f);
    }

    // The mission rows part-way to their targets and the progress bar about half-way, frozen for the picture.
    private static IEnumerator Missions()
    {
        var run = Run(6, 4f);
        while (run.MoveNext()) yield return run.Current;
        var c = GameController.instance;
        if (c == null) yield break;
        for (int i = 0; i < 11; i++) c.missionController?.OnOverTake();
        if (c.nearMissController != null) c.nearMissController.overTaked = 11;
        TrafficGameInterfaceController.instance?.nearMissCounterUI?.UpdateNearMiss(11);
        c.missionController?.OnOneWheel(2);
        float mid = (c.TrafficRaceData?.FinishDistance ?? 2000f) * 0.48f;
        var bar = TrafficGameInterfaceController.instance?.trafficRaceProgressBar;
        c.isPaused = true;
        bar?.UpdatePlayerPosition(mid);
        TrafficGameInterfaceController.instance?.SetDistance(mid);
        yield return Wait.Seconds(0.3f);
    }

    private static IEnumerator Run(int stage, float seconds)
    {
        TrafficStageRun.Harness();
        TrafficStageSelectDebug.LoadStage(stage, TrafficRaceMode.story);
        Global.gameMode = GameMode.TrafficRace;
        string scene = RaceLoader.GetRaceSceneName()!;
        Scenes.LoadAsync(scene);
        while (Scenes.ActiveSceneName != scene || GameController.instance?.PlayerObj is not { isMoving: true }) yield return null;
        yield return Wait.Seconds(seconds);
    }
}
