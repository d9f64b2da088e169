using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Bench;

/// <summary>
/// The workshop and the quick upgrades window in the real menu scene with the shipped catalogue (a tier-1 vehicle,
/// every type owned at stage 3). <c>SetUpgrade</c> is one <c>UpgradePane.SetUpgrade</c> that changes the type (so the
/// part's picture is swapped) and the frame after it, which removes the old picture. <c>QuickItemPress</c> is one item
/// press in the window that changes a fitted stage (the vehicle saved, the stats, the rating and the headless quarter
/// mile of the estimate) and the frame after it. <c>WorkshopDeliveryFrame</c> is one 1/60 s frame of the workshop
/// showing a running delivery's countdown.
/// </summary>
[MemoryDiagnoser]
public class UpgradeScreensBenchmarks
{
    private World world = null!;
    private string dataDir = "";
    private UpgradePane pane = null!;
    private QuickUpgradesWindow window = null!;
    private bool flip;

    private void CreateMenu()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tarvik-bench-" + Guid.NewGuid().ToString("N"));
        ProcessState.Reset();
        world = World.Create(new WorldOptions { DataPath = dataDir, Headless = true, Clock = new ManualClock(), ScreenWidth = 1280, ScreenHeight = 720 });
        GameScenes.RegisterAll();
        Global.Init();
        SaveManager.Instance.SetString(TutorialManager.PrefsKey, ((int)TutorialStep.Done).ToString(System.Globalization.CultureInfo.InvariantCulture));
        TutorialManager.LoadTutorial();
        Global.LateInit();
        TutorialManager.UpgradeDone = true;
        var id = CarManager.GetCarsByTier("1", false).First(c => c.buyable).id!;
        CarManager.Instance.BuyCar(id, true, 0, true);
        CarManager.Instance.CurrentPlayerCar!.SetAllUpgrades(3);
        Scenes.Load(GameScenes.Menu);
        for (int i = 0; i < 600 && !(MenuControl.instance.IsAlive() && MenuControl.instance!.Started && MenuControl.InputEnabled); i++) world.Step(1f / 60f);
        Frames(60);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) world.Step(1f / 60f);
    }

    [GlobalSetup(Targets = new[] { nameof(SetUpgrade), nameof(WorkshopDeliveryFrame) })]
    public void SetupWorkshop()
    {
        CreateMenu();
        var car = CarManager.Instance.CurrentPlayerCar!;
        // Tires stage 4 on its way for hours: the workshop shows its countdown.
        car.Data!.GetUpgrade(UpgradeType.Tires, 4).deliveryDelay = 100_000;
        car.SetOwnedUpgradeStage(UpgradeType.Tires, 4, false);
        CarManager.Instance.RefreshPendingDeliveries();
        MenuControl.instance!.ShowUpgrades(car.carId, UpgradeType.Tires, 4);
        Frames(120);
        pane = MenuControl.instance.upgradePane!;
    }

    [GlobalSetup(Target = nameof(QuickItemPress))]
    public void SetupWindow()
    {
        CreateMenu();
        MenuControl.instance!.ShowQuickUpgrades(1, 14000, 1);
        Frames(30);
        window = MenuControl.instance.quickUpgradesWindow!;
    }

    [Benchmark]
    public void SetUpgrade()
    {
        flip = !flip;
        pane.SetUpgrade(flip ? UpgradeType.Engine : UpgradeType.Turbo, flip ? 4 : 2);
        world.Step(1f / 60f);
    }

    [Benchmark]
    public void QuickItemPress()
    {
        flip = !flip;
        window.ItemClicked(UpgradeType.Engine, flip ? 1 : 2);
        world.Step(1f / 60f);
    }

    [Benchmark]
    public void WorkshopDeliveryFrame() => world.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
