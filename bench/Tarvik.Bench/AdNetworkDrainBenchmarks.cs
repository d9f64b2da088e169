using BenchmarkDotNet.Attributes;
using Qelvo.Ads.Internal;
using Qelvo.Ads.Wrappers;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Platform.Ads;

namespace Tarvik.Bench;

/// <summary>
/// The ad network module's per-frame drain: once with an empty queue (every frame of the game), and once with 1,000
/// callbacks queued between two frames. The callbacks are one delegate made up front; the module's placements exist
/// (on a network that never answers), so the rewarded video's close report is looked at too.
/// </summary>
[MemoryDiagnoser]
public class AdNetworkDrainBenchmarks
{
    private const int Callbacks = 1000;
    private static readonly Action Callback = static () => { };

    private World world = null!;
    private string dataDir = "";
    private AdMobManager module = null!;

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.Reset();
        dataDir = Path.Combine(Path.GetTempPath(), "tarvik-bench-" + Guid.NewGuid().ToString("N"));
        world = World.Create(new WorldOptions { DataPath = dataDir, Headless = true, Clock = new ManualClock() });
        AdNetworkBinding.Network = LocalAdNetwork.Silent();
        module = AdMobManager.Instance!;
        module.Init("local-app", "local-fs-entry", "local-fs-ingame", "local-rv", "");
        // The queue's storage grows to a round's size once, before anything is measured.
        for (int i = 0; i < Callbacks; i++) module.PendingActionQueue.Enqueue(Callback);
        module.Drain();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ProcessState.Reset();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public void EmptyDrain() => module.Drain();

    [Benchmark]
    public void ThousandCallbacks()
    {
        var q = module.PendingActionQueue;
        for (int i = 0; i < Callbacks; i++) q.Enqueue(Callback);
        module.Drain();
    }
}
