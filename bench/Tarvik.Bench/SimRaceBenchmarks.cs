using Tarvik.Tests.Game.Sim;
using BenchmarkDotNet.Attributes;
using Tarvik.Game.Sim;

namespace Tarvik.Bench;

/// <summary>
/// One whole AI-against-AI race (revving phase, launch and run to the line of both racers) per
/// operation, on one core. The frame lists are reserved up front (1600 frames per racer), so the
/// allocations of a race are the per-race buffers that <see cref="Car.Reset"/> creates, plus the
/// input-change entries when the recording is on.
/// </summary>
[MemoryDiagnoser]
public class SimRaceBenchmarks
{
    private SimRace race = null!;

    [Params(GameUtils.QuarterMileInCentimeters, GameUtils.HalfMileInCentimeters)]
    public int DistanceCm;

    [Params(false, true)]
    public bool Recording;

    [GlobalSetup]
    public void Setup()
    {
        race = new SimRace();
        race.SetupCars(new[] { SimFixtures.SportsCar(), SimFixtures.Truck() });
        race.SetAllAI();
        race.SetTargetDistanceInCentimeters(DistanceCm);
        foreach (Car car in race.cars)
        {
            car.logInputFrames = Recording;
            car.EnsureCarFrameListCapacity(1600);
        }
    }

    [Benchmark]
    public int Race()
    {
        race.ResetRace();
        race.StartRace();
        while (!race.IsRaceFinished())
        {
            race.Tick();
        }
        return race.GetFinishTime(0) + race.GetFinishTime(1);
    }
}
