using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;

namespace Tarvik.Bench;

/// <summary>
/// The "Menu" scene's build to its first pane shown: the scene is loaded (controller, sixteen panes, info bar, popups,
/// hint arrows, showcase stage) and frames of 1/60 s run until the start routine has shown the garage. The global
/// start-up has run once before (as after the loader). One operation is one visit of the menu.
/// </summary>
[MemoryDiagnoser]
public class MenuSceneBenchmarks
{
    private World world = null!;
    private string dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tarvik-bench-" + Guid.NewGuid().ToString("N"));
        ProcessState.Reset();
        world = World.Create(new WorldOptions { DataPath = dataDir, Headless = true, Clock = new ManualClock(), ScreenWidth = 1280, ScreenHeight = 720 });
        GameScenes.RegisterAll();
        Global.Init();
        Global.LateInit();
        BuildToFirstPane();
    }

    [Benchmark]
    public int BuildToFirstPane()
    {
        Scenes.Load(GameScenes.Menu);
        int frames = 0;
        while (!(MenuControl.instance.IsAlive() && MenuControl.instance!.Started) && frames < 600)
        {
            world.Step(1f / 60f);
            frames++;
        }
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
