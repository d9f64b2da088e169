using System.Numerics;

namespace Tarvik.Engine;

/// <summary>A rectangle in screen pixels from the top left.</summary>
public readonly record struct PixelRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2f, y + height / 2f);

    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}

/// <summary>Components that draw developer widgets in the GUI pass.</summary>
public interface IDevGui
{
    void OnGUI();
}

public enum GuiItem
{
    Box,
    Button,
    Label,
    TextField,
    SliderTrack,
    SliderThumb,
}

public enum GuiLook
{
    Normal,
    Hover,
    /// <summary>Pressed, or (text fields) holding the keyboard.</summary>
    Active,
}

/// <summary>
/// One thing to draw, in pass order. Text may hold "\n" line breaks. <paramref name="fontSize"/> 0 is the GUI's own
/// size (<see cref="DevGui.FontSize"/>). Commands of a lower <paramref name="depth"/> are drawn in front of those of a
/// higher one (pass order within one depth).
/// </summary>
public readonly record struct GuiCommand(GuiItem item, PixelRect rect, string text, GuiLook look, float value = 0f, float fontSize = 0f, bool bold = false, int depth = 0,
    bool middle = false)
{
    public string[] Lines => text.Split('\n');
}

/// <summary>
/// The text of one widget: its size in pixels, whether it is bold, and whether it sits in the middle of its rectangle
/// as a button's does (a box's and a label's otherwise start at the top).
/// </summary>
public readonly record struct GuiTextStyle(float size, bool bold = false, bool middle = false)
{
    /// <summary>A button's text at another size and weight (centred both ways, in any widget).</summary>
    public static GuiTextStyle LikeButton(float size, bool bold) => new(size, bold, true);

    /// <summary>The GUI's own text: <see cref="DevGui.FontSize"/>, regular.</summary>
    public static GuiTextStyle Default => new(DevGui.FontSize);
}

/// <summary>
/// The immediate-mode developer GUI. Once a frame, after the frame has run, the host calls the GUI
/// pass: every enabled <see cref="IDevGui"/> component on an active object (and every registered
/// drawer) calls the widget functions below, which answer from the frame's input (the mouse as
/// finger 0, typed characters for the focused text field) and record draw commands. The host then
/// draws the commands over everything else. Widgets are told apart by their order in the pass.
/// </summary>
public static class DevGui
{
    public const float FontSize = 18f;

    private static GuiState S => GuiState.Of(World.Current);

    /// <summary>Draw commands of the running (or last) pass.</summary>
    public static IReadOnlyList<GuiCommand> Commands => S.commands;

    /// <summary>
    /// The drawing depth of the widgets that follow, for the component (or drawer) being run: lower is in front. Every
    /// component starts its pass at 0. A widget does not see the pointer where a widget in front of it was drawn in the
    /// last pass, so a full-screen widget in front takes every click.
    /// </summary>
    public static int depth
    {
        get => S.depth;
        set => S.depth = value;
    }

    /// <summary>
    /// Keeps this frame's pointer, keys and typed text for the GUI pass, for a full-screen widget that empties the frame
    /// so that the game beneath takes no input (call it from <see cref="World.BeforeUpdate"/>, before emptying it).
    /// </summary>
    public static void HoldFrameInput(InputFrame frame) => S.Hold(frame);

    /// <summary>Extra drawers, run after the components in each pass.</summary>
    public static void AddDrawer(Action draw) => S.drawers.Add(draw);

    public static void RemoveDrawer(Action draw) => S.drawers.Remove(draw);

    /// <summary>A press and release inside the rectangle: true in the pass of the release.</summary>
    public static bool Button(PixelRect r, string label) => Button(r, label, GuiTextStyle.Default);

    /// <summary>A button whose text has its own size and weight.</summary>
    public static bool Button(PixelRect r, string label, GuiTextStyle style)
    {
        var s = S;
        int id = s.NextId();
        bool clicked = false;
        bool over = s.Over(r);
        if (over && s.pressed) s.active = id;
        if (s.active == id && s.released)
        {
            clicked = over;
            s.active = 0;
        }
        s.Add(GuiItem.Button, r, label, s.Look(id, over), 0f, style);
        return clicked;
    }

    /// <summary>True in every pass while the button is held down after a press on it.</summary>
    public static bool RepeatButton(PixelRect r, string label)
    {
        var s = S;
        int id = s.NextId();
        bool over = s.Over(r);
        if (over && s.pressed) s.active = id;
        bool held = s.active == id && s.down && over;
        if (s.active == id && s.released) s.active = 0;
        s.Add(GuiItem.Button, r, label, s.Look(id, over), 0f, GuiTextStyle.Default);
        return held;
    }

    public static void Box(PixelRect r, string text) => Box(r, text, GuiTextStyle.Default);

    /// <summary>A box whose text has its own size and weight.</summary>
    public static void Box(PixelRect r, string text, GuiTextStyle style)
    {
        var s = S;
        s.NextId();
        s.Add(GuiItem.Box, r, text, GuiLook.Normal, 0f, style);
    }

    public static void Label(PixelRect r, string text) => Label(r, text, GuiTextStyle.Default);

    /// <summary>A label whose text has its own size and weight.</summary>
    public static void Label(PixelRect r, string text, GuiTextStyle style)
    {
        var s = S;
        s.NextId();
        s.Add(GuiItem.Label, r, text, GuiLook.Normal, 0f, style);
    }

    /// <summary>
    /// A one-line text field: a press on it takes the keyboard (a press elsewhere, Enter or Escape gives
    /// it back); while it has the keyboard, typed characters append and Backspace deletes. Returns the text.
    /// </summary>
    public static string TextField(PixelRect r, string text, int maxLength = 0)
    {
        var s = S;
        int id = s.NextId();
        bool over = s.Over(r);
        if (s.pressed) s.focus = over ? id : s.focus == id ? 0 : s.focus;
        if (s.focus == id)
        {
            foreach (char c in s.typed)
                if (!char.IsControl(c)) text += c;
            if (s.backspace && text.Length > 0) text = text[..^1];
            if (maxLength > 0 && text.Length > maxLength) text = text[..maxLength];
            if (s.enter || s.escape) s.focus = 0;
        }
        s.Add(GuiItem.TextField, r, text, s.focus == id ? GuiLook.Active : over ? GuiLook.Hover : GuiLook.Normal, 0f, GuiTextStyle.Default);
        return text;
    }

    /// <summary>A slider from <paramref name="left"/> to <paramref name="right"/>: press on it and drag.</summary>
    public static float HorizontalSlider(PixelRect r, float value, float left, float right)
    {
        var s = S;
        int id = s.NextId();
        bool over = s.Over(r);
        if (over && s.pressed) s.active = id;
        if (s.active == id)
        {
            float t = r.width <= 0f ? 0f : Math.Clamp((s.pointer.X - r.x) / r.width, 0f, 1f);
            value = left + (right - left) * t;
            if (s.released || !s.down) s.active = 0;
        }
        float lo = Math.Min(left, right), hi = Math.Max(left, right);
        value = Math.Clamp(value, lo, hi);
        float frac = right == left ? 0f : (value - left) / (right - left);
        float thumbW = Math.Min(r.width, Math.Max(10f, r.height * 0.6f));
        var thumb = new PixelRect(r.x + (r.width - thumbW) * frac, r.y, thumbW, r.height);
        s.Add(GuiItem.SliderTrack, r, "", GuiLook.Normal, frac, GuiTextStyle.Default);
        s.Add(GuiItem.SliderThumb, thumb, "", s.Look(id, over), frac, GuiTextStyle.Default);
        return value;
    }

    /// <summary>Runs one GUI pass over the world's components and drawers; returns its draw commands.</summary>
    public static IReadOnlyList<GuiCommand> RunPass(World world)
    {
        var s = GuiState.Of(world);
        s.Begin(s.HeldFor(world.input));
        // the pass runs every frame: its lists are kept and refilled
        var roots = s.rootsBuffer;
        roots.Clear();
        world.CollectLoadedRoots(roots);
        foreach (var root in roots)
        {
            var guis = s.guiBuffer;
            guis.Clear();
            root.GetComponentsInChildren(includeInactive: false, guis);
            foreach (var g in guis)
            {
                if (g is Component c && !c.isActiveAndEnabled) continue;
                s.depth = 0;
                try
                {
                    g.OnGUI();
                }
                catch (Exception e)
                {
                    EngineLog.Error($"[DevGui] {g.GetType().Name} failed in its GUI pass: {e}");
                }
            }
        }
        var drawers = s.drawerBuffer;
        drawers.Clear();
        drawers.AddRange(s.drawers);
        foreach (var d in drawers)
        {
            s.depth = 0;
            try
            {
                d();
            }
            catch (Exception e)
            {
                EngineLog.Error($"[DevGui] a drawer failed in the GUI pass: {e}");
            }
        }
        if (s.released && s.active != 0 && !s.down) s.active = 0;
        s.End();
        return s.commands;
    }
}

internal sealed class GuiState
{
    public readonly List<GuiCommand> commands = new();
    public readonly List<Action> drawers = new();
    public readonly List<SceneObject> rootsBuffer = new();
    public readonly List<IDevGui> guiBuffer = new();
    public readonly List<Action> drawerBuffer = new();
    public readonly List<char> typed = new();
    public Vector2 pointer;
    public bool pressed, released, down, backspace, enter, escape;
    public int active, focus;
    public int depth;
    private int nextId;

    // The boxes and buttons of the last pass with their depths: they hide the pointer from widgets behind them.
    private readonly List<(PixelRect rect, int depth)> lastSolid = new();
    private int frontDepth = int.MaxValue;

    // The frame's input kept for the pass by a full-screen widget that empties the frame for the game.
    private readonly InputFrame held = new();
    private int heldFrame = -1;

    public static GuiState Of(World w) => WorldServices.Get(w, static _ => new GuiState());

    public int NextId() => ++nextId;

    public void Add(GuiItem item, PixelRect r, string text, GuiLook look, float value, GuiTextStyle style) =>
        commands.Add(new GuiCommand(item, r, text, look, value, style.size == DevGui.FontSize ? 0f : style.size, style.bold, depth, style.middle));

    /// <summary>The pointer is over the rectangle and no widget in front of the current depth covered it in the last pass.</summary>
    public bool Over(PixelRect r)
    {
        if (!r.Contains(pointer)) return false;
        if (depth <= frontDepth) return true;
        foreach (var (rect, d) in lastSolid)
            if (d < depth && rect.Contains(pointer)) return false;
        return true;
    }

    public void Hold(InputFrame f)
    {
        held.Clear();
        foreach (var k in f.held) held.held.Add(k);
        foreach (var k in f.pressed) held.pressed.Add(k);
        foreach (var k in f.released) held.released.Add(k);
        held.touches.AddRange(f.touches);
        held.typed.AddRange(f.typed);
        held.mousePosition = f.mousePosition;
        held.mouseHeld = f.mouseHeld;
        held.mouseWheel = f.mouseWheel;
        heldFrame = Time.frameCount;
    }

    public InputFrame HeldFor(InputFrame frame) => heldFrame == Time.frameCount ? held : frame;

    public void End()
    {
        lastSolid.Clear();
        frontDepth = int.MaxValue;
        foreach (var c in commands)
        {
            if (c.item is not (GuiItem.Box or GuiItem.Button)) continue;
            lastSolid.Add((c.rect, c.depth));
            frontDepth = Math.Min(frontDepth, c.depth);
        }
    }

    public GuiLook Look(int id, bool over) => active == id ? GuiLook.Active : over ? GuiLook.Hover : GuiLook.Normal;

    private static Vector2 TopLeft(Vector2 p) => new(p.X, Screen.height - p.Y);

    public void Begin(InputFrame f)
    {
        commands.Clear();
        nextId = 0;
        depth = 0;
        pressed = released = false;
        // Input comes from the lower-left corner; the GUI's rectangles count from the top left.
        pointer = TopLeft(f.mousePosition);
        down = f.mouseHeld;
        foreach (var t in f.touches)
        {
            if (t.fingerId != 0) continue;
            pointer = TopLeft(t.position);
            if (t.phase == TouchPhase.Began) pressed = true;
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) released = true;
            down = t.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        }
        typed.Clear();
        typed.AddRange(f.typed);
        backspace = f.pressed.Contains(Key.Backspace);
        enter = f.pressed.Contains(Key.Enter);
        escape = f.pressed.Contains(Key.Escape);
    }
}
