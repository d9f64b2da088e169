/*
 * Times loops of 1000 passes over fixed-point values, each pass carrying state into the next and
 * the end value returned, so that the JIT cannot drop the work as unused.
 */
using BenchmarkDotNet.Attributes;
using Tarvik.Game.Sim;

namespace Tarvik.Bench;

/// <summary>Cost of one fixed-point operation, measured over a dependent chain of 1000.</summary>
[MemoryDiagnoser]
public class FIntBenchmarks
{
    private const int Ops = 1000;
    private FInt a = FInt.Create(1.0001);
    private FInt b = FInt.Create(0.9999);
    private FInt angle = FInt.Create(0.37);

    [Benchmark(OperationsPerInvoke = Ops)]
    public FInt Multiply()
    {
        FInt x = a;
        FInt y = b;
        for (int i = 0; i < Ops; i++)
        {
            x = x * y + FInt.OneF;
            x = x * y;
        }
        return x;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public FInt Divide()
    {
        FInt x = a;
        FInt y = b;
        for (int i = 0; i < Ops; i++)
        {
            // The divisors 0.9999 and 1.0001 multiply to 0.99999999, so the two quotients nearly
            // cancel in each pass.
            x = x / y;
            x = x / a;
        }
        return x;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public FInt Sin()
    {
        FInt x = angle;
        FInt acc = FInt.ZeroF;
        FInt step = FInt.Create(7.3);
        for (int i = 0; i < Ops; i++)
        {
            // No sine feeds another; only the sum and the angle carry over, the angle running
            // 0.37, 7.67, 14.97.
            acc += MathFInt.Sin(x);
            x += step;
        }
        return acc;
    }
}
