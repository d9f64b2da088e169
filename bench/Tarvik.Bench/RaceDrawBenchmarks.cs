using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Engine.Raylib;
using Tarvik.Game.Data;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;

namespace Tarvik.Bench;

/// <summary>
/// A whole frame of the desert race under way, as the window runs it but against a graphics device that draws
/// nothing: the engine's update of the full scene (race, cameras, scenery, HUD, sounds mixed by nobody), then
/// the renderer's frame (draw lists with culling, material binds, mesh draws, sprite and glyph quads). What a real
/// device adds on top is the graphics library's and the driver's time. A half-mile race, held at full throttle
/// with the scripted driver, measured from 8 s in (the chase camera long in charge) for 240 frames.
/// </summary>
[MemoryDiagnoser]
public class RaceDrawBenchmarks
{
    private World world = null!;
    private NullGraphicsDevice device = null!;
    private RaylibRenderer renderer = null!;

    [IterationSetup]
    public void Setup()
    {
        world = RaceBench.NewWorld(RaceDistance.Half);
        device = new NullGraphicsDevice(1280, 720);
        renderer = new RaylibRenderer(device);
        RaceDriver.Begin(world);
        Scenes.LoadAsync(RaceScenes.Desert);
        for (int i = 0; i < 900 && !(RaceControl.instance is { state: RaceControl.State.Started }); i++) Frame();
        if (RaceControl.instance is not { state: RaceControl.State.Started }) throw new InvalidOperationException("the race did not start");
        for (int i = 0; i < 480; i++) Frame();
        if (Frame() < 20 || device.Quads < 20) throw new InvalidOperationException($"the race frame drew {device.MeshDraws} meshes and {device.Quads} quads");
    }

    [IterationCleanup]
    public void Cleanup()
    {
        renderer.Dispose();
        world.Shutdown();
    }

    /// <summary>The engine's update and the renderer's whole frame.</summary>
    [Benchmark]
    [InvocationCount(240)]
    public int Frame()
    {
        world.Step(1f / 60f);
        device.ResetCounts();
        renderer.DrawFrame(world);
        return device.MeshDraws;
    }
}
