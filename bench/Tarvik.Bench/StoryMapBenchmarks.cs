using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Traffic;

namespace Tarvik.Bench;

/// <summary>
/// The traffic story map on the real "Menu" scene with the shipped catalogue (12 stages), the player past the
/// tutorial, every stage open and the map shown with its panel open. <c>PinsFrame</c> is the map's own work of one
/// frame: the twelve pins placed where the map camera sees them, sized by distance, the selected one's glow turned.
/// <c>MenuFrameOnMap</c> is a whole headless frame of the menu with the map shown (after the camera has settled).
/// <c>Build</c> is the map's build: the landscape and its camera, the drag surface, the twelve pins, the panel and the
/// bottom bar, onto a fresh pane (destroyed between operations).
/// </summary>
[MemoryDiagnoser]
public class StoryMapBenchmarks
{
    private World world = null!;
    private string dataDir = "";
    private TrafficRaceStoryMapPane map = null!;
    private TrafficRaceStoryMapPane? built;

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
        CarManager.Instance.BuyCar(CarManager.GetCarsByTier("1", false).First(c => c.buyable).id!, true, 0, true);
        PlayerData.SetStoryProgress(11);
        Scenes.Load(GameScenes.Menu);
        for (int i = 0; i < 600 && !(MenuControl.instance.IsAlive() && MenuControl.instance!.Started && MenuControl.InputEnabled); i++) world.Step(1f / 60f);
        MenuControl.instance!.ShowPane(PaneType.TrafficRaceMap, true);
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        map = (TrafficRaceStoryMapPane)MenuControl.instance.trafficRaceStoryMapPane!;
        if (map.pins.Length != 12 || map.stage == null) throw new InvalidOperationException("the map is not shown with its 12 pins");
    }

    [GlobalSetup(Targets = new[] { nameof(PinsFrame), nameof(MenuFrameOnMap) })]
    public void SetupFrame()
    {
        Menu();
        for (int i = 0; i < 60; i++)
        {
            PinsFrame();
            MenuFrameOnMap();
        }
    }

    [GlobalSetup(Target = nameof(Build))]
    public void SetupBuild() => Menu();

    [Benchmark]
    public void PinsFrame()
    {
        var pins = map.pins;
        for (int i = 0; i < pins.Length; i++) pins[i].Place(1f / 60f);
    }

    [Benchmark]
    public void MenuFrameOnMap() => world.Step(1f / 60f);

    [IterationCleanup(Target = nameof(Build))]
    public void DropBuilt()
    {
        if (built == null) return;
        if (built.map3D.IsAlive()) SceneObject.Destroy(built.map3D!);
        SceneObject.Destroy(built.gameObject);
        built = null;
        world.Step(1f / 60f);
    }

    [Benchmark]
    [InvocationCount(1)]
    public void Build()
    {
        var o = new SceneObject("StoryMapBench") { layer = map.gameObject.layer };
        o.transform.SetParent(map.transform.parent, false);
        // Kept off: the bench measures the build, not the pane's start.
        o.SetActive(false);
        built = o.AddComponent<TrafficRaceStoryMapPane>();
        StoryMapLook.Build(built);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
