using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Race;
using Tarvik.Game.Traffic;

namespace Tarvik.Bench;

internal static class TrafficBench
{
    /// <summary>Traffic stage 0 loaded with the first tier-1 car, the vehicle off its carrier, the stage paused so that only the benchmark ticks.</summary>
    public static (World world, GameController c) Stage(int stage = 0, TrafficRaceMode mode = TrafficRaceMode.story)
    {
        var world = RaceBench.NewWorld();
        CarManager.Instance.BuyCar("1", true, 0, true);
        TrafficStageSelectDebug.LoadStage(stage, mode);
        Global.gameMode = GameMode.TrafficRace;
        Scenes.Load(RaceLoader.GetRaceSceneName()!);
        var c = GameController.instance!;
        world.Step(0f);
        for (int i = 0; i < 600 && !(c.PlayerObj!.isMoving && c.distanceTravelled > 5f); i++) world.Step(1f / 60f);
        return (world, c);
    }

    /// <summary>Takes the traffic off the road at once (torn down at the next frame).</summary>
    public static void Clear(TrafficSpawnController s)
    {
        foreach (var v in s.trafficVehiclesList.ToArray()) EngineObject.Destroy(v.gameObject);
    }
}

/// <summary>
/// One frame of the traffic at its densest, 14 vehicles in four lanes ahead of the paused player: every vehicle's
/// motion, removal checks and contact test (<c>TrafficSpawnController.Tick</c>), and the decisions that fall in the
/// frame (each vehicle decides every 0.1 s, so 14 / 6 decisions a frame, their probes included). Each iteration lays
/// the 14 vehicles out again.
/// </summary>
[MemoryDiagnoser]
public class TrafficTickBenchmarks
{
    private World world = null!;
    private GameController c = null!;
    private TrafficSpawnController spawner = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        (world, c) = TrafficBench.Stage();
        c.isPaused = true;
        spawner = c.trafficSpawnController!;
        spawner.CancelInvoke(nameof(TrafficSpawnController.GenerateTrafficCars));
    }

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();

    [IterationSetup]
    public void Lay()
    {
        TrafficBench.Clear(spawner);
        world.Step(0f);
        float x = c.PlayerObj!.transform.position.X;
        for (int i = 0; i < 14; i++)
        {
            var v = spawner.Place(i % 4, i % 4, x + (30f + 14f * i) * Global.meter)!;
            // Every other one slower, so that decisions brake and change lanes.
            v.currentSpeed = v.maxSpeed * (i % 2 == 0 ? 0.7f : 1f);
        }
        world.Step(0f);
        frame = 0;
    }

    [Benchmark]
    [InvocationCount(600)]
    public void Tick()
    {
        spawner.Tick(1f / 60f);
        var list = spawner.trafficVehiclesList;
        for (int i = 0; i < list.Count; i++)
            if ((frame + i) % 6 == 0) list[i].CheckOverTakeing();
        frame++;
    }
}

/// <summary>
/// One spawn cycle: <c>AllLanesTaken</c> casts all twelve rays (three per lane, every lane taken at the spawn point)
/// and copies nothing; <c>Copy</c> finds the first lane free (three rays) and copies the heaviest template, the lorry.
/// A cycle of twelve rays and one copy costs at most the two together.
/// </summary>
[MemoryDiagnoser]
public class TrafficSpawnCycleBenchmarks
{
    private World world = null!;
    private GameController c = null!;
    private TrafficSpawnController spawner = null!;
    private readonly List<TrafficVehicle> blockers = new();

    [GlobalSetup]
    public void Setup()
    {
        (world, c) = TrafficBench.Stage();
        c.isPaused = true;
        spawner = c.trafficSpawnController!;
        spawner.CancelInvoke(nameof(TrafficSpawnController.GenerateTrafficCars));
        TrafficBench.Clear(spawner);
        world.Step(0f);
        // The player's vehicle held at 100 km/h: 100 x 1.2 x the rows' factors (1 to 1.2) is under 150 m, so the spawn
        // point is 150 m ahead.
        c.PlayerObj!.currentSpeed = 100f;
        spawner.trafficCarLimit = int.MaxValue;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();

    [IterationSetup(Target = nameof(AllLanesTaken))]
    public void TakeLanes()
    {
        TrafficBench.Clear(spawner);
        world.Step(0f);
        float x = c.PlayerObj!.transform.position.X + 160f * Global.meter;
        blockers.Clear();
        for (int lane = 0; lane < 4; lane++) blockers.Add(spawner.Place(0, lane, x)!);
        world.Step(0f);
        // Held there: the cycle never runs their frames.
        spawner.trafficCarLimit = int.MaxValue;
    }

    [Benchmark]
    [InvocationCount(2000)]
    public int AllLanesTaken()
    {
        spawner.GenerateTrafficCars();
        // The next cycle it schedules is taken back, as the delayed call's run would.
        spawner.CancelInvoke(nameof(TrafficSpawnController.GenerateTrafficCars));
        return spawner.trafficVehiclesList.Count;
    }

    [IterationSetup(Target = nameof(Copy))]
    public void FreeRoad()
    {
        TrafficBench.Clear(spawner);
        world.Step(0f);
        spawner.CancelInvoke(nameof(TrafficSpawnController.GenerateTrafficCars));
        // Only the lorry's row can be drawn.
        var rows = spawner.TrafficRaceData!.SpawnCarsList;
        for (int i = 0; i < rows.Count; i++)
        {
            rows[i].spawnChance = i == 3 ? 1f : 0f;
            rows[i].carSpawnChanceMod = i == 3 ? 1 : 0;
            rows[i].truck = false;
        }
    }

    [Benchmark]
    [InvocationCount(1)]
    public int Copy()
    {
        spawner.GenerateTrafficCars();
        return spawner.trafficVehiclesList.Count;
    }
}

/// <summary>
/// Ten minutes of a cash-mode stage at 60 frames a second under the scripted driver's lanes, in one cold run: the
/// live renderers, the traffic and the managed heap after the first minute and after the tenth are printed
/// ("soak" lines) and must stay level.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class TrafficSoakBenchmarks
{
    [Benchmark]
    public int TenMinutes()
    {
        var (world, c) = TrafficBench.Stage(0, TrafficRaceMode.cash);
        var driver = RaceDriver.Begin(world);
        var render = RenderWorld.For(world);
        int renderers = 0;
        for (int minute = 1; minute <= 10; minute++)
        {
            for (int i = 0; i < 3600; i++) world.Step(1f / 60f);
            GC.Collect();
            Console.WriteLine($"soak minute {minute}: {render.rendererCount} renderers, {c.trafficSpawnController!.trafficVehiclesList.Count} vehicles, "
                + $"{GC.GetTotalMemory(true) / 1024 / 1024} MB heap, {c.distanceTravelled:0} m, crashes {c.PlayerObj!.OverallCrashCount}");
            renderers = render.rendererCount;
        }
        driver.Stop();
        world.Shutdown();
        return renderers;
    }
}
