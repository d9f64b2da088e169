using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;

namespace Tarvik.Bench;

/// <summary>
/// One frame of the race HUD, headless: the updates and late updates of every HUD component (the HUD
/// itself, tachometer, nitro gauge, countdown, anchors, button faces, dispatcher) in the race scene during
/// the racing phase. With <see cref="Changing"/> the race clock, the needle's rpm and the speed move each
/// frame as in a race; without it nothing changes, so no text may be set again.
/// </summary>
[MemoryDiagnoser]
public class RaceHudBenchmarks
{
    private World world = null!;
    private string dataDir = "";
    private RaceControl control = null!;
    private Car car = null!;
    private Component[] parts = [];
    private int frame;

    [Params(false, true)]
    public bool Changing;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tarvik-bench-" + Guid.NewGuid().ToString("N"));
        world = World.Create(new WorldOptions { DataPath = dataDir, Headless = true, Clock = new ManualClock(), ScreenWidth = 1280, ScreenHeight = 720, ResourcesPath = FindResources() });
        GameScenes.RegisterAll();
        Scenes.LoadAsync(RaceScenes.Desert);
        for (int i = 0; i < 600 && !(RaceControl.instance is { ui.inputActive: true }); i++) world.Step(1f / 60f);
        control = RaceControl.instance ?? throw new InvalidOperationException("the race scene did not start");
        var ui = control.ui!;
        ui.throttle!.OnTouchDown(default);
        for (int i = 0; i < 600 && control.state != RaceControl.State.Started; i++) world.Step(1f / 60f);
        ui.throttle.OnTouchUp(default);
        world.Step(1f / 60f);
        if (control.state != RaceControl.State.Started) throw new InvalidOperationException("the race did not reach its racing phase");
        car = control.player.car!.simCar;
        parts = ui.GetComponentsInChildren<Component>(true).Where(c => c is not Transform && c is not Renderer).ToArray();
        // Stop the race itself: the benchmark moves what the HUD reads.
        control.enabled = false;
    }

    private static string FindResources()
    {
        for (DirectoryInfo? dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "resources");
            if (File.Exists(Path.Combine(candidate, "XML", "Stats", "gamedata.xml"))) return candidate;
        }
        throw new DirectoryNotFoundException("resources");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Shutdown();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public void HudFrame()
    {
        if (Changing)
        {
            frame++;
            control.autoraceTime += FInt.FromParts(0, 16);
            car.engine.curr.rpm = (FInt)(3000 + frame % 4000);
            car.engine.curr.speed = (FInt)(40 + (frame / 30) % 100);
        }
        foreach (var c in parts)
            if (c.isActiveAndEnabled) c.CallUpdate();
        foreach (var c in parts)
            if (c.isActiveAndEnabled) c.CallLateUpdate();
    }
}
