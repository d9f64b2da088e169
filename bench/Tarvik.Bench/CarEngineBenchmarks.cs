using Tarvik.Tests.Game.Sim;
using BenchmarkDotNet.Attributes;
using Tarvik.Game.Sim;

namespace Tarvik.Bench;

/// <summary>
/// Engine steps of a launch and a run through the gears: 1000 racing steps per invocation,
/// shifting as soon as a shift would be graded perfect.
/// </summary>
[MemoryDiagnoser]
public class CarEngineBenchmarks
{
    private const int Steps = 1000;
    private static readonly FInt Dt = FInt.Create(4096, false);
    private Car car = null!;

    [GlobalSetup]
    public void Setup()
    {
        car = new Car();
        car.Setup(SimFixtures.SportsCar());
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public FInt EngineTick()
    {
        CarEngine engine = car.engine;
        engine.Reset();
        car.state = Car.State.Started;
        engine.ForceRPM(engine.gears[0].perfectRPM.ToInt());
        FInt start = (FInt)3;
        engine.RaceStarted(start);
        FInt time = start;
        for (int i = 0; i < Steps; i++)
        {
            if (engine.curr.shiftType == Car.ShiftType.Perfect && engine.CanShiftUp)
            {
                car.input.shift = true;
            }
            engine.Tick(Dt, time);
            time += Dt;
        }
        return engine.curr.speed;
    }
}
