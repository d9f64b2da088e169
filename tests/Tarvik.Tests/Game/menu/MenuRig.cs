using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Tests.Game.Menu;

using Input = Tarvik.Engine.Input;

/// <summary>
/// A headless menu: the flat menu camera (one unit per reference pixel, 768 units high) with the touch dispatcher,
/// and a hand that drives the mouse, further fingers and keys frame by frame at 60 frames per second.
/// </summary>
public sealed class MenuRig : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly GameWorld game;
    private readonly MouseFinger mouse = new();
    private readonly TouchTracker fingers = new();
    private readonly HashSet<Key> held = new();
    private bool mouseDown;
    private Vector2 mouseAt;
    private readonly List<(int id, Vector2 at)> extra = new();

    public MenuRig(int width = 1280, int height = 720)
    {
        KeyBindings.Table.Clear();
        game = new GameWorld();
        game.World.SetScreenSize(width, height);
        var camObj = new SceneObject("Camera") { tag = Camera.MainCameraTag };
        camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
        Camera = camObj.AddComponent<Camera>();
        Camera.orthographic = true;
        Camera.orthographicSize = 384f;
        Dispatcher = new SceneObject("TouchDispatch").AddComponent<STouchSCamController>();
        Dispatcher.cam = Camera;
    }

    public Camera Camera { get; }

    public STouchSCamController Dispatcher { get; }

    public World World => game.World;

    /// <summary>Adds keyboard focus to the dispatcher's object.</summary>
    public MenuFocus AddFocus() => Dispatcher.gameObject.AddComponent<MenuFocus>();

    /// <summary>A touch target with a box of <paramref name="size"/> units at a world position.</summary>
    public T Target<T>(Vector3 at, Vector2 size, Transform? parent = null, string name = "Target") where T : Component, new()
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        o.AddComponent<BoxCollider>().size = new Vector3(size.X, size.Y, 1f);
        return o.AddComponent<T>();
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public Vector2 ScreenOf(Component c) => ScreenOf(c.transform.position);

    // ------------------------------------------------------------------ the hand

    public void Down(Vector2 at)
    {
        mouseDown = true;
        mouseAt = at;
        Step();
    }

    public void Down(Component c) => Down(ScreenOf(c));

    /// <summary>Moves the held mouse (or the free pointer) by pixels over <paramref name="frames"/> frames.</summary>
    public void Move(Vector2 by, int frames = 1)
    {
        var from = mouseAt;
        for (int i = 1; i <= frames; i++)
        {
            mouseAt = from + by * i / frames;
            Step();
        }
    }

    public void Up()
    {
        mouseDown = false;
        Step();
    }

    public void Tap(Component c)
    {
        Down(c);
        Up();
    }

    /// <summary>Puts further fingers (ids from 1) on the screen for the next frames; an empty call lifts them.</summary>
    public void Fingers(params (int id, Vector2 at)[] points)
    {
        extra.Clear();
        extra.AddRange(points);
    }

    public void KeyDown(Key k)
    {
        held.Add(k);
        Step(pressed: k);
    }

    public void KeyUp(Key k)
    {
        held.Remove(k);
        Step(released: k);
    }

    public void Press(Key k)
    {
        KeyDown(k);
        KeyUp(k);
    }

    public float Wheel { get; set; }

    /// <summary>Moves the mouse without a button (hides the focus ring).</summary>
    public void Hover(Vector2 at)
    {
        mouseAt = at;
        Step();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    public void Step(Key pressed = Key.None, Key released = Key.None)
    {
        var f = World.InputFrame;
        f.Clear();
        foreach (var k in held) f.held.Add(k);
        if (pressed != Key.None) f.pressed.Add(pressed);
        if (released != Key.None) f.released.Add(released);
        f.mousePosition = mouseAt;
        f.mouseHeld = mouseDown;
        f.mouseWheel = Wheel;
        Wheel = 0f;
        if (mouse.Next(mouseDown, mouseAt) is { } t) f.touches.Add(t);
        fingers.Next(extra, f.touches);
        game.Step(Dt);
    }

    public void Dispose()
    {
        game.Dispose();
        KeyBindings.Table.Clear();
    }
}

/// <summary>Counts the calls a button makes to it by name.</summary>
public sealed class CallCounter : Component
{
    public int calls;

    public void Fire() => calls++;
}

/// <summary>Writes down what the dispatcher tells it.</summary>
public sealed class TouchLog : Touchable
{
    public readonly List<string> log = new();

    public override void OnTouchDown() => log.Add("down");

    public override void OnTouchDrag() => log.Add("drag");

    public override void OnTouchUp() => log.Add("up");
}
