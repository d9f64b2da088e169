using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;

namespace Tarvik.Bench;

/// <summary>
/// One vehicle preview at 512 × 256 from <c>CarPreviewGenerator.Generate</c> to its callback, frames stepped at 1/60 s
/// (headless: the one-off render is built, not drawn). The menu is built once, past the tutorial; each picture's
/// texture is released at once. The frames one preview takes are written at the end.
/// </summary>
[MemoryDiagnoser]
public class CarPreviewBenchmarks
{
    private World world = null!;
    private string dataDir = "";
    private CarPreviewGenerator generator = null!;
    private CarDescriptor descriptor = null!;
    private int frames, runs;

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
        generator = MenuControl.instance!.previewGenerator!;
        descriptor = new CarDescriptor { id = CarManager.GetCarsByTier("1", false).First().id };
    }

    [Benchmark]
    public void OnePreview()
    {
        RenderTexture? got = null;
        bool done = false;
        generator.Generate(descriptor, rt =>
        {
            got = rt;
            done = true;
        });
        int n = 0;
        while (!done && n < 100)
        {
            world.Step(1f / 60f);
            n++;
        }
        got?.Release();
        // The generator's last frame (it waits one after the callback) so the next preview starts from idle.
        while (generator.isGenerating && n < 100) world.Step(1f / 60f);
        frames += n;
        runs++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (runs > 0) Console.WriteLine($"// one preview: {frames / (double)runs:0.#} frames from Generate to its callback");
        world.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

#if DEVELOPER_BUILD
/// <summary>
/// The contact-sheet scene (every catalogue vehicle pictured, one at a time) from its load until the last picture,
/// then left for an empty scene: the engine's live render textures must be back to their count before it (it throws
/// otherwise). Runs in process, since the scene exists only in developer builds.
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class VehiclePreviewSheetBenchmarks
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
        Scenes.Register("Empty", static _ => { });
    }

    [Benchmark]
    public void WholeSheetAndLeave()
    {
        int before = RenderWorld.Current.LiveRenderTextures, pictured = 0;
        Scenes.Load(Tarvik.Game.Dev.DevScenes.VehiclePreviews);
        world.Step(1f / 60f);
        for (int i = 0; i < 2000; i++)
        {
            var sheet = SceneObject.Find("VehiclePreviews")?.GetComponent<Tarvik.Game.Dev.VehiclePreviewSheet>();
            if (sheet != null && sheet.descriptors.Count > 0 && sheet.Done && sheet.Pictured + sheet.Empty == sheet.descriptors.Count)
            {
                pictured = sheet.Pictured;
                break;
            }
            world.Step(1f / 60f);
        }
        if (pictured == 0) throw new InvalidOperationException("the sheet pictured nothing");
        Scenes.Load("Empty");
        world.Step(1f / 60f);
        int after = RenderWorld.Current.LiveRenderTextures;
        if (after != before) throw new InvalidOperationException($"live render textures {after} after the sheet, {before} before it");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
#endif
