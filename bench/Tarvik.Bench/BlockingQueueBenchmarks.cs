using BenchmarkDotNet.Attributes;
using Qelvo.Networking;

namespace Tarvik.Bench;

/// <summary>
/// The ads library's callback queue: one uncontended hand-over (an <c>Enqueue</c> and the frame loop's
/// <c>DequeueNonBlocking</c>), and four producer threads against one consumer draining as the frame loop does.
/// The producers are made once and kept waiting between operations, and every item is one delegate made up front,
/// so nothing is allocated in steady state.
/// </summary>
[MemoryDiagnoser]
public class BlockingQueueBenchmarks
{
    private const int Producers = 4;
    private const int ItemsPerProducer = 25_000;
    private const int Items = Producers * ItemsPerProducer;

    private static readonly Action Item = static () => { };

    private BlockingQueue<Action> queue = null!;
    private Thread[] producers = null!;
    private SemaphoreSlim go = null!;
    private volatile bool stopping;

    [GlobalSetup]
    public void Setup()
    {
        queue = new BlockingQueue<Action>();
        go = new SemaphoreSlim(0);
        producers = new Thread[Producers];
        for (int p = 0; p < Producers; p++)
        {
            producers[p] = new Thread(Produce) { IsBackground = true, Name = "producer " + p };
            producers[p].Start();
        }
        // The queue's storage grows to a round's size once, before anything is measured.
        for (int i = 0; i < Items; i++) queue.Enqueue(Item);
        while (queue.DequeueNonBlocking() != null) { }
    }

    private void Produce()
    {
        while (true)
        {
            go.Wait();
            if (stopping) return;
            for (int i = 0; i < ItemsPerProducer; i++) queue.Enqueue(Item);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stopping = true;
        go.Release(Producers);
        foreach (var t in producers) t.Join();
        queue.Close();
    }

    /// <summary>One item in and out again on the same thread.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public Action? EnqueueAndDequeueNonBlocking()
    {
        Action? last = null;
        for (int i = 0; i < 1000; i++)
        {
            queue.Enqueue(Item);
            last = queue.DequeueNonBlocking();
        }
        return last;
    }

    /// <summary>One item of four producers' 100,000, taken by the draining consumer (items per second: 1 / the mean).</summary>
    [Benchmark(OperationsPerInvoke = Items)]
    public int FourProducersOneConsumer()
    {
        go.Release(Producers);
        int taken = 0;
        while (taken < Items)
        {
            if (queue.DequeueNonBlocking() != null) taken++;
            else Thread.SpinWait(8);
        }
        return taken;
    }
}
