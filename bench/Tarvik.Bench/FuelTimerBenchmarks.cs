using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;

namespace Tarvik.Bench;

/// <summary>
/// The free fuel timer's catch-up at a start after a year away with an empty tank: the stored start is read, every
/// interval since is granted (the tank fills, the fuel is written to the device store and flushed as every fuel change
/// is) and the timer stops with its stored start emptied. With the shipped intervals (360 s and 300 s) and with the
/// shortest the timer takes (1 s, some thirty million intervals in a year). One operation is one start. The data
/// folder is in memory (/dev/shm where there is one), so that the figure is the catch-up's and not the disk's flush.
/// </summary>
[MemoryDiagnoser]
public class FuelTimerBenchmarks
{
    private World world = null!;
    private string dataDir = "";
    private FreeFuelTimer timer = null!;
    private string yearAgo = "";

    [Params(360, 1)]
    public int RefillSeconds { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        string root = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        dataDir = Path.Combine(root, "tarvik-bench-" + Guid.NewGuid().ToString("N"));
        ProcessState.Reset();
        world = World.Create(new WorldOptions { DataPath = dataDir, Headless = true, Clock = new ManualClock(), ScreenWidth = 1280, ScreenHeight = 720 });
        DateTime now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);
        DateTimeStore.SystemNow = () => now;
        yearAgo = now.AddDays(-365).Ticks.ToString(CultureInfo.InvariantCulture);
        timer = CreationHelper.SpawnScriptInstance<FreeFuelTimer>(PersistentAnchor.Get());
        timer.Init(RefillSeconds, Math.Min(RefillSeconds, 300));
    }

    [Benchmark]
    public int CatchUpAfterAYear()
    {
        DeviceStore.SetInt(PlayerData.FuelPrefsKey, 0);
        DeviceStore.SetString(FreeFuelTimer.prefsKey, yearAgo);
        timer.Load();
        return PlayerData.Fuel;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
