using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;

namespace Tarvik.Bench;

/// <summary>
/// One step through a league's vehicles at the dealer: <c>DealerPane.NextCar</c> in the car view of league 1 (the next
/// vehicle spawned on the showcase, its stats, paint and price shown) and the frame after it. The menu is built once,
/// past the tutorial, with the dealer open on league 1.
/// </summary>
[MemoryDiagnoser]
public class DealerBenchmarks
{
    private World world = null!;
    private string dataDir = "";
    private DealerPane dealer = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tarvik-bench-" + Guid.NewGuid().ToString("N"));
        ProcessState.Reset();
        world = World.Create(new WorldOptions { DataPath = dataDir, Headless = true, Clock = new ManualClock(), ScreenWidth = 1280, ScreenHeight = 720 });
        GameScenes.RegisterAll();
        Global.Init();
        Global.LateInit();
        Scenes.Load(GameScenes.Menu);
        for (int i = 0; i < 600 && !(MenuControl.instance.IsAlive() && MenuControl.instance!.Started && MenuControl.InputEnabled); i++) world.Step(1f / 60f);
        var menu = MenuControl.instance!;
        menu.ShowDealerFromMain();
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        dealer = menu.dealerPane!;
        dealer.ShowFilteredCars(CarFilterType.Tier, "T1");
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        if (dealer.currentCars.Length < 2) throw new InvalidOperationException("league 1 needs two vehicles to step through");
    }

    [Benchmark]
    public void StepToNextVehicle()
    {
        dealer.NextCar();
        world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
