using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;

namespace Tarvik.Bench;

internal static class RaceBench
{
    /// <summary>A world with the game registered, the catalogue loaded and the debug race of <paramref name="distance"/> made current.</summary>
    public static World NewWorld(RaceDistance distance = RaceDistance.Quarter)
    {
        ProcessState.Reset();
        var w = BenchWorlds.New();
        GameScenes.RegisterAll();
        Global.Init();
        var asset = new DebugRaceAsset { raceDistance = distance };
        Race.SetDebug(asset.CreateRaceData(1), asset.playerCarParams.Clone());
        return w;
    }

    /// <summary>
    /// Only what a race frame needs: the controller (with the HUD's least form) and the two holders with
    /// their models, in a scene of its own; the throttle is held and the race started.
    /// </summary>
    public static RaceControl Strip()
    {
        var root = new SceneObject("Race");
        var ui = root.AddComponent<RaceUI>();
        var control = root.AddComponent<RaceControl>();
        control.ui = ui;
        foreach (bool player in new[] { true, false })
        {
            var o = new SceneObject(player ? "PlayerCar" : "OpponentCar");
            o.transform.SetParent(root.transform, false);
            var h = o.AddComponent<CarHolder>();
            h.isPlayer = player;
            if (player) control.player.car = h;
            else control.opponent.car = h;
        }
        return control;
    }
}

/// <summary>
/// One frame of a race under way: the controller's fixed steps, the placing of both vehicles and the two
/// holders' model and sound updates (the models in the race look). Each iteration starts a fresh race
/// and runs it 13 s (past the opponent's last shift) before measuring 420 frames (7 s), so every frame
/// measured is steady racing. A race allocates only at its events (the recorded input changes, the launch,
/// the nitro flames, each shift's body animation), never per frame.
/// </summary>
[MemoryDiagnoser]
public class RaceFrameBenchmarks
{
    private World world = null!;

    [IterationSetup]
    public void Setup()
    {
        world = RaceBench.NewWorld();
        var control = RaceBench.Strip();
        world.Step(1f / 60f);
        control.player.car!.SetThrottle(true);
        control.StartRace();
        foreach (var car in control.simRace.cars) car.EnsureCarFrameListCapacity(4000);
        for (int i = 0; i < 780; i++) world.Step(1f / 60f);
    }

    [IterationCleanup]
    public void Cleanup() => world.Shutdown();

    [Benchmark]
    [InvocationCount(420)]
    public void RaceFrame() => world.Step(1f / 60f);
}

/// <summary>The opponent's time run ahead on a copy of the race, from the start of racing to its line.</summary>
[MemoryDiagnoser]
public class OpponentEstimateBenchmarks
{
    private World world = null!;
    private RaceControl control = null!;

    [Params(RaceDistance.Quarter, RaceDistance.Half)]
    public RaceDistance Distance;

    [GlobalSetup]
    public void Setup()
    {
        world = RaceBench.NewWorld(Distance);
        control = RaceBench.Strip();
        world.Step(1f / 60f);
        control.StartRace();
        for (int i = 0; i < 200; i++) world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();

    [Benchmark]
    public int EstimateOpponentTime()
    {
        control.opponent.finished = false;
        control.EstimateOpponentTime();
        return control.opponent.time;
    }
}

/// <summary>
/// Building a race scene cold, in a fresh process: the strip and its surroundings, the lines, the
/// holders, and the controller's start (the race set up, both vehicle models spawned and dressed).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class RaceSceneBuildBenchmarks
{
    [Params(RaceScenes.Desert, RaceScenes.Snow)]
    public string Scene = RaceScenes.Desert;

    [GlobalSetup]
    public void Setup() => RaceBench.NewWorld();

    [Benchmark]
    public RaceControl? BuildScene()
    {
        Scenes.Load(Scene);
        World.Current.Step(1f / 60f);
        return RaceControl.instance;
    }
}

/// <summary>
/// Building a traffic scene cold, in a fresh process: the road pool and its roadside, the backdrop, the stage
/// controller with its parts and the HUD, and the controller's start (the player's vehicle spawned and started).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class TrafficSceneBuildBenchmarks
{
    [Params(Tarvik.Game.Traffic.TrafficScenes.Desert, Tarvik.Game.Traffic.TrafficScenes.Snow)]
    public string Scene = Tarvik.Game.Traffic.TrafficScenes.Desert;

    [GlobalSetup]
    public void Setup()
    {
        RaceBench.NewWorld();
        var car = Tarvik.Game.Garage.CarManager.GetCarsByTier("1", false).First(c => c.buyable && c.id != null);
        Tarvik.Game.Garage.CarManager.Instance.BuyCar(car.id!, true, 0, true);
    }

    [Benchmark]
    public Tarvik.Game.Traffic.GameController? BuildScene()
    {
        Scenes.Load(Scene);
        World.Current.Step(1f / 60f);
        return Tarvik.Game.Traffic.GameController.instance;
    }
}
