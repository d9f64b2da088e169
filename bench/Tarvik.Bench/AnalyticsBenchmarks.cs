using BenchmarkDotNet.Attributes;
using Tarvik.Game.Store;
using Tarvik.Platform;

namespace Tarvik.Bench;

/// <summary>
/// The main thread's cost of one ordinary analytics event with three parameters (an integer, a float and a text)
/// sent to both local services, as the game sends it: the facade builds each service's parameters, the first service
/// checks its limits, and both queue their line for the background writer. The budget is kept open (the count set
/// back before each event), so every event reaches the first service. The writers' lines go to a temporary folder;
/// each iteration of 2000 events is written out (flushed) after its measurement.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(2000)]
public class AnalyticsBenchmarks
{
    private readonly Analytics.EventParam[] parameters =
    {
        new("tier", 3),
        new("time", 12.5f),
        new("car", "11"),
    };

    private string folder = "";
    private LocalCustomEventService? first;
    private LocalEventLogService? second;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "tarvik-bench-analytics-" + Guid.NewGuid().ToString("N"));
        first = new LocalCustomEventService(folder, "bench");
        second = new LocalEventLogService(folder, "bench");
        Analytics.FirstService = first;
        Analytics.SecondService = second;
        first.Start();
        second.Start();
    }

    [IterationCleanup]
    public void WriteOut()
    {
        first!.Flush();
        second!.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        first?.Dispose();
        second?.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public void OrdinaryEventToBothServices()
    {
        Analytics.currentEventCount = 1;
        Analytics.ReportEvent("race_end", parameters);
    }
}
