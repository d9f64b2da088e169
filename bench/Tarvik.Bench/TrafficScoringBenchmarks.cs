using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Traffic;

namespace Tarvik.Bench;

/// <summary>
/// The scoring part of one traffic frame with 14 vehicles on the road, the player at 120 km/h with the front of one
/// of them alongside (waiting to be passed), on a two-way stage against the traffic, a stunt running, three
/// missions: the near-miss search over the 14, over-100, the wrong-way step, the stunt's tick with the gauge, the
/// gates' step with the progress bar, and the missions' rivals count. No value a label shows changes, so nothing is
/// rewritten and nothing is allocated.
/// </summary>
[MemoryDiagnoser]
public class TrafficScoringBenchmarks
{
    private World world = null!;
    private GameController c = null!;
    private PlayerVehicleController car = null!;
    private float distance;

    [GlobalSetup]
    public void Setup()
    {
        (world, c) = TrafficBench.Stage(2);
        c.isPaused = true;
        var spawner = c.trafficSpawnController!;
        spawner.CancelInvoke(nameof(TrafficSpawnController.GenerateTrafficCars));
        TrafficBench.Clear(spawner);
        world.Step(0f);
        car = c.PlayerObj!;
        float x = car.transform.position.X;
        for (int i = 0; i < 14; i++) spawner.Place(i % 4, i % 4, x + (i == 0 ? 1.5f : 30f + 14f * i) * Global.meter);
        var p = car.transform.position;
        car.transform.position = p with { Z = 1.5f };
        car.currentSpeed = 120f;
        c.missionController!.Init([new MissionBase(MissionType.OVERTAKE, 20), new MissionBase(MissionType.WRONG_WAY, 500), new MissionBase(MissionType.AI, 2)]);
        var nitro = c.nitroOneWheelController!;
        nitro.nitroMaxTime = 1e6f;
        nitro.nitroTime = 1e6f;
        nitro.nitroParts = 1;
        nitro.Activate();
        distance = c.distanceTravelled;
        c.over100Controller!.Tick(1f / 60f);
        c.wrongWayMeter!.OnDistanceTraveled(0.1f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// gauge rewrites {c.hud?.nitroOneWheelUI?.Writes}, near misses {c.nearMissController?.overTaked}");
        world.Shutdown();
    }

    [Benchmark]
    [InvocationCount(4096)]
    public void ScoringTick()
    {
        const float dt = 1f / 60f;
        c.nearMissController!.Tick(dt);
        c.over100Controller!.Tick(dt);
        c.wrongWayMeter!.OnDistanceTraveled(0f);
        c.nitroOneWheelController!.Tick(0f);
        c.timeGateController!.OnDistanceTravelled(distance);
        c.missionController!.OnEnemyOvertake();
    }
}
