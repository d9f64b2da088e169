using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Platform;

namespace Tarvik.Bench;

/// <summary>
/// One delivered purchase of a cash pack as the store manager finishes it, on a typical save of twelve owned vehicles:
/// the award (player record, profile, session counter, analytics, totals) and the forced save written to the device
/// store, which decides the store's answer (<see cref="AwardWithForcedSave"/>); and the forced save alone on the same
/// save (<see cref="ForcedSaveAlone"/>), so the award's own part is the difference. Outside the menu scene, so no award
/// popup is made (a popup is the menu's cost, not the save's).
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private World world = null!;
    private string dataDir = "";
    private StoreProduct product = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tarvik-bench-store-" + Guid.NewGuid().ToString("N"));
        world = StoreBench.StartGame(dataDir);
        product = new StoreProduct(new StoreProductDefinition("cash_1", "cash_1", StoreProductType.Consumable), null);
    }

    [Benchmark]
    public PurchaseProcessingResult AwardWithForcedSave() => StoreManager.Instance!.listener.ProcessPurchase(product);

    [Benchmark]
    public bool ForcedSaveAlone() => SaveManager.Instance.ForceSave();

    [GlobalCleanup]
    public void Cleanup() => StoreBench.Stop(world, dataDir);
}

/// <summary>
/// The shop pane's own showing, after its hiding: its prices refreshed from the store, its entries laid out, the
/// unlimited-fuel entry set, its first window shown and the funnel told. The menu runs with the shop as its pane.
/// </summary>
[MemoryDiagnoser]
public class ShopPaneBenchmarks
{
    private World world = null!;
    private string dataDir = "";
    private ShopPane shop = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tarvik-bench-shop-" + Guid.NewGuid().ToString("N"));
        world = StoreBench.StartGame(dataDir);
        Scenes.Load(GameScenes.Menu);
        for (int i = 0; i < 600 && !(MenuControl.instance.IsAlive() && MenuControl.instance!.Started); i++) world.Step(1f / 60f);
        MenuControl.instance!.ShowShop();
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        shop = MenuControl.instance.shopPane!;
    }

    [Benchmark]
    public void ShowShopPane()
    {
        shop.WillHide();
        shop.WillShow();
        shop.StartShow();
    }

    [GlobalCleanup]
    public void Cleanup() => StoreBench.Stop(world, dataDir);
}

internal static class StoreBench
{
    /// <summary>The global start-up on a fresh data folder, twelve vehicles owned, and the local store started.</summary>
    public static World StartGame(string dataDir)
    {
        ProcessState.Reset();
        var world = World.Create(new WorldOptions { DataPath = dataDir, Headless = true, Clock = new ManualClock(), ScreenWidth = 1280, ScreenHeight = 720 });
        GameScenes.RegisterAll();
        Global.Init();
        Global.LateInit();
        foreach (var car in CarManager.GetCars(static c => c.buyable && c.id != null, false).Take(12)) CarManager.Instance.BuyCar(car.id!, true, 0, false);
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        return world;
    }

    public static void Stop(World world, string dataDir)
    {
        world.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
