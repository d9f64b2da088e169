using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarvik.Engine;

namespace Tarvik.Bench;

/// <summary>Turns a sprite a little each frame (the benchmark's moving content).</summary>
public sealed class BenchSpin : Component
{
    public float speed = 90f;

    protected override void Update() => transform.Rotate(0f, 0f, speed * Time.deltaTime);
}

/// <summary>
/// The engine's own CPU cost of a drawn frame, headless: one world step (updates of 500 turning
/// sprites) plus building and sorting the draw lists of three cameras over 2,000 sprites and 300
/// text labels. Texts keep their words, so their layouts are built once; what moves is re-sorted every frame.
/// </summary>
[MemoryDiagnoser]
public class RenderListBenchmarks
{
    private World world = null!;
    private RenderWorld render = null!;
    private string dataDir = "";
    private readonly List<RichTextLabel> changing = new();
    private string[] clockTexts = [];
    private int tick;

    /// <summary>Labels whose words change every frame (race clocks, counters), laid out again each frame.</summary>
    [Params(0, 20)]
    public int ChangingTexts;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tarvik-bench-" + Guid.NewGuid().ToString("N"));
        world = World.Create(new WorldOptions { DataPath = dataDir, Headless = true, Clock = new ManualClock(), ScreenWidth = 1280, ScreenHeight = 720 });
        render = RenderWorld.For(world);

        // A perspective world camera (layer 0), an orthographic menu camera (layer 5) and an
        // orthographic overview camera that sees both.
        var world3d = Cam("World", new Vector3(0f, 20f, -60f), ortho: false, mask: 1 << 0, depth: 0f);
        world3d.transform.LookAt(Vector3.Zero);
        Cam("Menu", new Vector3(0f, 0f, -100f), ortho: true, mask: 1 << 5, depth: 1f).orthographicSize = 384f;
        var overview = Cam("Overview", new Vector3(0f, 0f, -200f), ortho: true, mask: (1 << 0) | (1 << 5), depth: 2f);
        overview.orthographicSize = 600f;
        overview.rect = new Rect(0.75f, 0.75f, 0.25f, 0.25f);

        var tex = new Texture2D(64, 64);
        var sheet = SpriteSheet.Grid(tex, 4, 4, null, 1f, "icons");
        var rng = new Random(7);
        var worldRoot = new SceneObject("WorldRoot");
        var menuRoot = new SceneObject("MenuRoot") { layer = 5 };
        for (int i = 0; i < 2000; i++)
        {
            bool menu = i % 2 == 1;
            var o = new SceneObject("Sprite" + i) { layer = menu ? 5 : 0 };
            o.transform.SetParent(menu ? menuRoot.transform : worldRoot.transform, false);
            o.transform.localPosition = menu
                ? new Vector3(rng.Next(-500, 500), rng.Next(-380, 380), rng.Next(0, 10))
                : new Vector3(rng.Next(-40, 40), rng.Next(0, 10), rng.Next(-20, 60));
            var sr = o.AddComponent<SpriteRenderer>();
            sr.sprite = sheet[i % 16];
            sr.sortingOrder = rng.Next(0, 8);
            if (i % 4 == 0) o.AddComponent<BenchSpin>();
        }
        string[] words = ["Garage", "Upgrade <sprite=7> 1,250", "<#E48900>Tier 3</color> race", "Daily task: win 3 races in a row", "Fuel 12/15"];
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("Text" + i) { layer = i % 3 == 0 ? 0 : 5 };
            o.transform.SetParent(o.layer == 0 ? worldRoot.transform : menuRoot.transform, false);
            o.transform.localPosition = o.layer == 0 ? new Vector3(rng.Next(-30, 30), 5f, rng.Next(0, 40)) : new Vector3(rng.Next(-450, 450), rng.Next(-350, 350), 0f);
            if (i % 2 == 0)
            {
                var t = o.AddComponent<TextMesh>();
                t.text = words[i % words.Length].Replace("<sprite=7>", "$").Replace("<#E48900>", "").Replace("</color>", "");
                t.fontSize = 24;
                t.anchor = TextAnchor.MiddleCenter;
            }
            else
            {
                var l = o.AddComponent<RichTextLabel>();
                l.size = new Vector2(30f, 6f);
                l.fontSize = 24;
                l.spriteSheet = sheet;
                l.text = words[i % words.Length];
                if (changing.Count < ChangingTexts) changing.Add(l);
            }
        }
        // The changing words are made up front: the strings are the caller's, the layout's buffers are reused.
        clockTexts = Enumerable.Range(0, 600).Select(i => $"<#E48900>{i / 60}:{i % 60:00}.{i * 7 % 100:00}</color> <sprite=3>").ToArray();
        for (int i = 0; i < 5; i++) Frame();
    }

    private static Camera Cam(string name, Vector3 pos, bool ortho, int mask, float depth)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        var c = o.AddComponent<Camera>();
        c.orthographic = ortho;
        c.cullingMask = mask;
        c.depth = depth;
        c.farClipPlane = 2000f;
        return c;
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

    /// <summary>One frame: the world step, then the draw lists of all three cameras.</summary>
    [Benchmark]
    public int Frame()
    {
        Advance();
        var frame = render.BuildFrame();
        int n = 0;
        for (int i = 0; i < frame.count; i++) n += frame[i].count;
        return n;
    }

    /// <summary>The world this field lives in.</summary>
    internal World World => world;

    /// <summary>The changed texts and the world step of one frame, without the draw lists.</summary>
    internal void Advance()
    {
        tick++;
        for (int i = 0; i < changing.Count; i++) changing[i].text = clockTexts[(tick + i) % clockTexts.Length];
        world.Step(1f / 60f);
    }

    /// <summary>The draw lists alone, without the step.</summary>
    [Benchmark]
    public int DrawListsOnly()
    {
        var frame = render.BuildFrame();
        return frame.count;
    }
}
