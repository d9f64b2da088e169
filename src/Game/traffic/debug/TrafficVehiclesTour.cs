using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Dev;
using Tarvik.Game.Race;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The traffic's stops of the developer tour: dense one-way traffic at speed, oncoming traffic on a two-way stage,
/// a vehicle changing lanes with its indicator on, a hit vehicle with its hazard lights, and the lay-by ahead.
/// </summary>
public static class TrafficVehiclesTour
{
    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("traffic-dense-one-way", DenseOneWay);
        yield return new TourStop("traffic-two-way-oncoming", TwoWayOncoming);
        yield return new TourStop("traffic-lane-change", LaneChange);
        yield return new TourStop("traffic-hit-blink", HitBlink);
        yield return new TourStop("traffic-lay-by", LayBy);
    }

    private const float M = TrafficScenery.M;

    // The throttle held from the start, as a player would on the way up to speed.
    private static void HoldThrottle()
    {
        var input = World.Current.InputFrame;
        input.held.Add(Key.W);
    }

    private static IEnumerator Start(int stage, float seconds, bool throttle)
    {
        TrafficStageRun.Harness();
        TrafficStageSelectDebug.LoadStage(stage, TrafficRaceMode.story);
        Global.gameMode = GameMode.TrafficRace;
        string scene = RaceLoader.GetRaceSceneName()!;
        var before = GameController.instance;
        Scenes.LoadAsync(scene);
        // The new stage's vehicle off the start carrier and on the way.
        while (Scenes.ActiveSceneName != scene || GameController.instance is not { } c || ReferenceEquals(c, before)
            || c.PlayerObj is not { isMoving: true } || c.distanceTravelled < 3f)
            yield return null;
        if (throttle) World.Current.ScriptedInput += HoldThrottle;
        try
        {
            float until = Time.time + seconds;
            while (Time.time < until) yield return null;
        }
        finally
        {
            if (throttle) World.Current.ScriptedInput -= HoldThrottle;
        }
    }

    private static (GameController c, TrafficSpawnController s, float x) Stage()
    {
        var c = GameController.instance!;
        return (c, c.trafficSpawnController!, c.PlayerObj!.transform.position.X);
    }

    // The traffic the stage has spawned so far, taken off the road for a scene of the tour's own.
    private static void Clear(TrafficSpawnController s)
    {
        foreach (var v in s.trafficVehiclesList)
            if (v.IsAlive()) EngineObject.Destroy(v.gameObject);
    }

    // Every lane busy a little ahead of the player, the four kinds mixed, while the player runs near its top speed.
    private static IEnumerator DenseOneWay()
    {
        yield return Start(0, 9f, throttle: true);
        var (c, s, x) = Stage();
        var plan = new (int row, int lane, float metres)[]
        {
            (0, 0, 26f), (1, 1, 18f), (3, 2, 40f), (0, 3, 24f), (2, 1, 56f), (1, 3, 64f), (0, 0, 80f), (3, 3, 104f), (1, 2, 92f), (2, 0, 124f),
        };
        foreach (var (row, lane, metres) in plan)
        {
            var v = s.Place(row, lane, x + metres * M);
            if (v != null) v.currentSpeed = MathF.Min(v.maxSpeed, c.PlayerObj!.currentSpeed * 0.7f);
        }
        World.Current.ScriptedInput += HoldThrottle;
        yield return Wait.Seconds(0.6f);
        World.Current.ScriptedInput -= HoldThrottle;
    }

    // Oncoming traffic in lanes 0 and 1 at night, their head lamps on, and the player's side ahead in lanes 2 and 3.
    private static IEnumerator TwoWayOncoming()
    {
        yield return Start(5, 4f, throttle: true);
        var (_, s, x) = Stage();
        // Closing at the two speeds together, about 50 m in the half second before the picture.
        s.Place(1, 0, x + 110f * M);
        s.Place(0, 1, x + 80f * M);
        s.Place(3, 1, x + 150f * M);
        s.Place(2, 0, x + 190f * M);
        s.Place(0, 2, x + 55f * M);
        s.Place(1, 3, x + 90f * M);
        yield return Wait.Seconds(0.5f);
    }

    private static bool Lit(TrafficVehicle v) =>
        (v.directionLightLeft.Length > 0 && v.directionLightLeft[0].activeSelf) || (v.directionLightRight.Length > 0 && v.directionLightRight[0].activeSelf);

    // A faster saloon closing on a slow lorry takes the free lane beside it, its indicator lit.
    private static IEnumerator LaneChange()
    {
        yield return Start(0, 3f, throttle: false);
        var (c, s, x) = Stage();
        Clear(s);
        float speed = c.PlayerObj!.currentSpeed;
        var lorry = s.Place(3, 2, x + 34f * M);
        var saloon = s.Place(1, 2, x + 17f * M);
        if (lorry == null || saloon == null) yield break;
        lorry.currentSpeed = lorry.maxSpeed = MathF.Max(20f, speed - 25f);
        saloon.currentSpeed = saloon.maxSpeed = speed + 12f;
        float limit = Time.time + 5f;
        while (Time.time < limit && !(saloon.carActionType == TrafficVehicle.CarActionType.changeTrack && Lit(saloon) && MathF.Abs(saloon.turnValue) > 0.5f))
            yield return null;
    }

    // A vehicle just hit: slowing, its hazard lights on.
    private static IEnumerator HitBlink()
    {
        yield return Start(3, 3f, throttle: false);
        var (c, s, x) = Stage();
        Clear(s);
        var v = s.Place(0, 2, x + 16f * M);
        if (v == null) yield break;
        v.currentSpeed = c.PlayerObj!.currentSpeed * 0.8f;
        yield return Wait.Seconds(0.3f);
        v.RemoveCar(true);
        // The second flash of the hazard lights, before the blinking starts.
        float from = Time.time + 0.35f, limit = Time.time + 0.7f;
        while (Time.time < limit && !(Time.time > from && v.directionLightLeft.Length > 0 && v.directionLightLeft[0].activeSelf)) yield return null;
    }

    // The lay-by opening on the right, the player in the right-hand lane before it.
    private static IEnumerator LayBy()
    {
        yield return Start(0, 0.5f, throttle: false);
        var (c, _, _) = Stage();
        var gen = c.transform.parent!.GetComponentInChildren<RoadGenerator>();
        if (gen == null) yield break;
        RoadBlock? bay = null;
        foreach (var piece in gen.roadBlocks)
            if (piece.kind == "LayBy") bay = piece;
        if (bay == null) yield break;
        // Lay the road on until the lay-by is the second piece, then bring the player to its start.
        for (int i = 0; i < 40 && gen.block2 != bay; i++) gen.SwitchRoadBlocks(gen.block1!);
        var player = c.PlayerObj!;
        float start = bay.transform.position.X - bay.GetSize() / 4f;
        player.transform.position = new Vector3(start - 34f * M, player.transform.position.Y, c.tracks[^1].GetCenter());
        yield return Wait.Seconds(0.4f);
    }
}
