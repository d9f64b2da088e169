using BenchmarkDotNet.Attributes;
using Tarvik.Engine.Raylib;

namespace Tarvik.Bench;

/// <summary>
/// The renderer's own main-thread work for a frame of the field of <see cref="RenderListBenchmarks"/>
/// (three cameras, 2,000 sprites, 300 labels): the draw lists, then walking them into material binds,
/// sprite quads and glyph quads, against a graphics device that draws nothing. What a real device adds
/// on top is the graphics library's and the driver's time.
/// </summary>
[MemoryDiagnoser]
public class DrawSubmissionBenchmarks
{
    private readonly RenderListBenchmarks field = new();
    private NullGraphicsDevice device = null!;
    private RaylibRenderer renderer = null!;

    /// <summary>Labels whose words change every frame, laid out again each frame.</summary>
    [Params(0, 20)]
    public int ChangingTexts;

    [GlobalSetup]
    public void Setup()
    {
        field.ChangingTexts = ChangingTexts;
        field.Setup();
        device = new NullGraphicsDevice(1280, 720);
        renderer = new RaylibRenderer(device);
        // the first frames load the textures, shaders and glyph atlases
        for (int i = 0; i < 5; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        renderer.Dispose();
        field.Cleanup();
    }

    /// <summary>One frame: the changed texts, the world step, and the renderer's whole frame.</summary>
    [Benchmark]
    public int Frame()
    {
        field.Advance();
        device.ResetCounts();
        renderer.DrawFrame(field.World);
        return device.Quads;
    }

    /// <summary>The renderer's frame alone (draw lists, binds and quads), without the step.</summary>
    [Benchmark]
    public int DrawOnly()
    {
        device.ResetCounts();
        renderer.DrawFrame(field.World);
        return device.Quads;
    }
}
