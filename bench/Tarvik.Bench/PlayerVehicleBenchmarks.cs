using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Race;
using Tarvik.Game.Traffic;

namespace Tarvik.Bench;

/// <summary>
/// The player's vehicle on traffic stage 0 in the first tier-1 car, off its carrier, with the stage paused so that
/// only the benchmark ticks it. <c>Tick</c> is one moving frame under automatic acceleration, the stage's distance report
/// to the HUD included (each iteration starts in the first gear, so upshifts and their pauses are measured); <c>GetCurrentValue</c> is the curve search at its
/// longest, the speed just under the top of the highest gear.
/// </summary>
[MemoryDiagnoser]
public class PlayerVehicleBenchmarks
{
    private World world = null!;
    private PlayerVehicleController car = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = RaceBench.NewWorld();
        CarManager.Instance.BuyCar("1", true, 0, true);
        TrafficStageSelectDebug.LoadStage(0, TrafficRaceMode.story);
        Global.gameMode = GameMode.TrafficRace;
        Scenes.Load(RaceLoader.GetRaceSceneName()!);
        var c = GameController.instance!;
        world.Step(0f);
        for (int i = 0; i < 300 && !c.PlayerObj!.isMoving; i++) world.Step(1f / 60f);
        c.isPaused = true;
        car = c.PlayerObj!;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();

    [IterationSetup(Target = nameof(Tick))]
    public void FirstGear()
    {
        car.gearIndex = 0;
        car.gearTime = 0f;
        car.currentSpeed = car.gears[0].minVel;
        car.currentAccelerationTime = 0f;
        car.transform.position = new System.Numerics.Vector3(car.transform.position.X, 0f, 0f);
    }

    [Benchmark]
    [InvocationCount(1200)]
    public void Tick() => car.Tick(1f / 60f);

    [Benchmark]
    public float GetCurrentValue()
    {
        car.gearIndex = car.gears.Length - 1;
        car.currentSpeed = car.gears[^1].maxVel - 0.01f;
        return car.GetCurrentValue();
    }
}
