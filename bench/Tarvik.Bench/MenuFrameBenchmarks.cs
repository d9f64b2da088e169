using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Bench;

/// <summary>
/// The engine's CPU cost of one menu frame while nobody touches: the menu camera with the touch dispatcher and the
/// keyboard focus, 300 menu buttons (each with its collider, press flash and press scale) on four lists whose
/// rollers keep gliding, and 50 running widgets (spinners, rotators, blinkers, followers and shining buttons).
/// One operation is one <c>World.Step</c>.
/// </summary>
[MemoryDiagnoser]
public class MenuFrameBenchmarks
{
    private World world = null!;
    private string dataDir = "";
    private readonly List<VerticalRoller> rollers = new();

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tarvik-bench-" + Guid.NewGuid().ToString("N"));
        world = World.Create(new WorldOptions { DataPath = dataDir, Headless = true, Clock = new ManualClock(), ScreenWidth = 1280, ScreenHeight = 720 });

        var camObj = new SceneObject("Camera") { tag = Camera.MainCameraTag };
        camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 384f;
        camObj.AddComponent<STouchSCamController>().cam = cam;
        camObj.AddComponent<MenuFocus>();

        var root = new SceneObject("Menu").transform;
        var control = root.gameObject.AddComponent<BenchTarget>();
        for (int l = 0; l < 4; l++)
        {
            var clip = new SceneObject("Clip" + l).AddComponent<RectClip>();
            clip.transform.SetParent(root, false);
            clip.transform.localPosition = new Vector3(-480f + l * 320f, 0f, 0f);
            clip.rect = new Rect(-140f, -300f, 280f, 600f);
            var content = new SceneObject("Content" + l);
            content.transform.SetParent(clip.transform, false);
            var roller = content.AddComponent<VerticalRoller>();
            roller.end = 75 * 70f - 600f;
            roller.camScale = 384f;
            roller.Pressed(new Vector2(0f, 0f));
            roller.Released();
            roller.speed = 25f;
            rollers.Add(roller);
            for (int i = 0; i < 75; i++)
                MenuFactory.Button<MenuButton>(content.transform, "Track " + i, ButtonStyle.Neutral, 260, 58,
                    new Vector3(0f, 260f - i * 70f, 0f), control, nameof(BenchTarget.Fire), name: "Item" + i).roller = roller;
        }

        var widgets = new SceneObject("Widgets").transform;
        for (int i = 0; i < 10; i++)
        {
            Widget(widgets, i).AddComponent<SimpleSpinner>().tf = Widget(widgets, i).transform;
            Widget(widgets, i).AddComponent<SimpleRotator>().speed = 20f;
            var blink = Widget(widgets, i).AddComponent<BlinkGO>();
            blink.time = 0.5f;
            blink.target = Widget(widgets, i);
            Widget(widgets, i).AddComponent<UIElementFollower>().Set(rollers[i % 4].transform, new Vector3(0f, 20f, 0f));
            var shine = Widget(widgets, i);
            MenuTheme.AddSprite(shine, MenuTheme.ButtonSprite(200, 60, ButtonStyle.Confirm));
            shine.AddComponent<ButtonShine>().duration = 0.8f;
        }
        for (int i = 0; i < 20; i++) world.Step(1f / 60f);
    }

    private static SceneObject Widget(Transform parent, int i)
    {
        var o = new SceneObject("Widget" + i);
        o.transform.SetParent(parent, false);
        o.transform.localPosition = new Vector3(-600f + i * 40f, 340f, 0f);
        return o;
    }

    [Benchmark]
    public void MenuFrame()
    {
        // Keep the lists gliding: a list that came to rest at a bound is sent back the other way.
        foreach (var r in rollers)
            if (MathF.Abs(r.speed) < 0.5f) r.speed = r.currentCoord >= r.end ? -25f : 25f;
        world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Shutdown();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>What the benchmark's buttons would call.</summary>
public sealed class BenchTarget : Component
{
    public int calls;

    public void Fire() => calls++;
}
