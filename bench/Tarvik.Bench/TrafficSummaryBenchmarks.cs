using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Traffic;

namespace Tarvik.Bench;

/// <summary>
/// The end of a stage: the story summary (stars against the catalogue's row, the stored best stars read and written,
/// the story progress, the rivals' outcome) and the cash summary (the five sources), on stage 0 with the player paused.
/// </summary>
[MemoryDiagnoser]
public class TrafficSummaryBenchmarks
{
    private World world = null!;
    private GameController c = null!;
    private SummaryDataController summary = null!;

    [GlobalSetup]
    public void Setup()
    {
        (world, c) = TrafficBench.Stage();
        c.isPaused = true;
        summary = c.summaryDataController!;
        c.nearMissController!.overTaked = 12;
        c.over100Controller!.over100Time = 20.5f;
        c.gameTime = 18f;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();

    [Benchmark]
    public void StorySummary() => summary.GetStoryModeSummaryData();

    [Benchmark]
    public void CashSummary() => summary.GetCashModeSummaryData();
}

/// <summary>
/// One frame of three rivals on stage 0 with rivals on: each rival's run, smoothing, strip scroll, crash and give-up
/// checks and distance label, then the progress bar's pins. It must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TrafficRivalsTickBenchmarks
{
    private World world = null!;
    private GameController c = null!;
    private TrafficEnemysController rivals = null!;

    [GlobalSetup]
    public void Setup()
    {
        (world, c) = TrafficBench.Stage();
        c.isPaused = true;
        TrafficMulti.multiplayerEnabled = true;
        rivals = c.trafficEnemysController!;
        rivals.Init(
        [
            new TrafficEnemyData { name = "Kestrel", time = 600f, vehicleId = 1, rating = 120, crash = [900f] },
            new TrafficEnemyData { name = "Marlin", time = 700f, vehicleId = 2, rating = 150 },
            new TrafficEnemyData { name = "Osprey", time = 800f, vehicleId = 3, rating = 180, deadTime = 950 },
        ]);
        // The first frames make what the rivals keep (their own strip materials, the labels' buffers).
        for (int i = 0; i < 120; i++) rivals.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();

    [Benchmark]
    [InvocationCount(6000)]
    public void Tick() => rivals.Tick(1f / 60f);
}
