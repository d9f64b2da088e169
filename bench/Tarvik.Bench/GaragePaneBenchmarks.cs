using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Bench;

/// <summary>
/// The garage home and the customisation on the real "Menu" scene with the shipped catalogue, the player past the
/// tutorial and owning the first vehicle of tiers 1 and 2 (a car with body kits and one without in the all-tiers list).
/// <c>SwitchVehicle</c> is one press of the garage's next arrow: the other vehicle's model spawned on the turntable
/// (the previous one destroyed), its paint, decal and kit, its name, its four stats and rating, its use button.
/// <c>PaintChange</c> and <c>DecalColourChange</c> are one step of the customisation's paint or decal-colour selector:
/// the showcase's material update, the stored record and the swatch; <c>ShowcasePaintOnly</c> is the material update
/// alone.
/// </summary>
[MemoryDiagnoser]
public class GaragePaneBenchmarks
{
    private World world = null!;
    private string dataDir = "";
    private GaragePane garage = null!;
    private CustomizeDecalsWindow window = null!;

    private void Menu()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tarvik-bench-" + Guid.NewGuid().ToString("N"));
        ProcessState.Reset();
        world = World.Create(new WorldOptions { DataPath = dataDir, Headless = true, Clock = new ManualClock(), ScreenWidth = 1280, ScreenHeight = 720 });
        GameScenes.RegisterAll();
        Global.Init();
        SaveManager.Instance.SetString(TutorialManager.PrefsKey, ((int)TutorialStep.Done).ToString(CultureInfo.InvariantCulture));
        TutorialManager.LoadTutorial();
        Global.LateInit();
        foreach (string tier in new[] { "1", "2" })
            CarManager.Instance.BuyCar(CarManager.GetCarsByTier(tier, false).First(c => c.buyable).id!, true, 0, true);
        Scenes.Load(GameScenes.Menu);
        for (int i = 0; i < 600 && !(MenuControl.instance.IsAlive() && MenuControl.instance!.Started && MenuControl.InputEnabled); i++) world.Step(1f / 60f);
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
    }

    [GlobalSetup(Target = nameof(SwitchVehicle))]
    public void SetupGarage()
    {
        Menu();
        garage = MenuControl.instance!.garagePane!;
        garage.TierChanged("0");
        for (int i = 0; i < 4; i++) SwitchVehicle();
    }

    [GlobalSetup(Targets = new[] { nameof(PaintChange), nameof(DecalColourChange), nameof(ShowcasePaintOnly) })]
    public void SetupCustomize()
    {
        Menu();
        // The vehicle without kits (decals and their colours).
        var bike = CarManager.Instance.GetPlayerCars().FirstOrDefault(c => c.Data?.HasPartGroups() == false) ?? CarManager.Instance.CurrentPlayerCar!;
        CarManager.Instance.CurrentPlayerCarId = bike.carId;
        MenuControl.instance!.ShowCustomize();
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        window = MenuControl.instance.carPane!.paintAndDecalsWindow!;
        for (int i = 0; i < 8; i++)
        {
            PaintChange();
            DecalColourChange();
        }
    }

    [Benchmark]
    public void SwitchVehicle() => garage.ChangeCar(1);

    [Benchmark]
    public void PaintChange() => window.ChangeColor(1);

    [Benchmark]
    public void DecalColourChange() => window.ChangeDecalColor(1);

    private int paint;

    // The material update alone (what a change does to the model), without storing the record.
    [Benchmark]
    public void ShowcasePaintOnly() => MenuControl.instance!.mainShowcase!.SetCurrentCarColorId(paint = (paint + 1) % 8);

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
