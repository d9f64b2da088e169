using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;

namespace Tarvik.Bench;

/// <summary>
/// A start on a new promotion day: <c>PromotionManager.Load</c> over a stored text whose day is over and whose special
/// list is empty, so the five leagues' dealer deals and the special list are chosen on the shipped catalogue and the
/// result stored once. The game is started (both start-up stages) over an in-memory data folder where there is one.
/// </summary>
[MemoryDiagnoser]
public class PromotionBenchmarks
{
    private World world = null!;
    private string dataDir = "";
    private const string NewDay = "version|1|main|;;;;|date|0|special||boss||freefuel|0|starterpacks|-1...0.0";

    [GlobalSetup]
    public void Setup()
    {
        string root = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        dataDir = Path.Combine(root, "tarvik-bench-" + Guid.NewGuid().ToString("N"));
        ProcessState.Reset();
        world = World.Create(new WorldOptions { DataPath = dataDir, Headless = true, Clock = new ManualClock(), ScreenWidth = 1280, ScreenHeight = 720 });
        Global.Init();
        Global.LateInit();
    }

    [Benchmark]
    public int ChooseAtALoad()
    {
        SaveManager.Instance.SetString(PromotionManager.SaveKey, NewDay);
        PromotionManager promotions = PromotionManager.Instance;
        promotions.Load();
        return promotions.specialPromotions.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
