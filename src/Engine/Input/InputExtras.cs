using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// A key that acts as a finger pressed on a named touch target while it is held. With <paramref name="slideTo"/>
/// the finger goes down on <paramref name="target"/> and slides in a straight line to the point of the target
/// <paramref name="slideTo"/> over <paramref name="slideSeconds"/> (unscaled time), staying there while held.
/// </summary>
public readonly record struct KeyBinding(Key key, string target, string? slideTo = null, float slideSeconds = 0f);

/// <summary>
/// The one table of key bindings. Each binding becomes a virtual finger (id 100 + its index in the
/// table) that touches the centre of its target while the key is held: Began when the key goes down,
/// Stationary (or Moved, when the target moved) while held, Ended when it comes up, Canceled when the
/// target goes away. The touch dispatch of menus and HUDs sees these like real fingers, so several
/// keys can hold several targets at once. No binding acts while a text entry takes the keys.
/// </summary>
public static class KeyBindings
{
    public const int FirstFingerId = 100;

    /// <summary>The bindings, in finger order. The race and menu code add theirs here.</summary>
    public static List<KeyBinding> Table => table.Value;

    // One table for the game, one per test (see Ambient).
    private static readonly Ambient<List<KeyBinding>> table = new(static () => new List<KeyBinding>());
}

/// <summary>Screen points of named touch targets, for key bindings to press.</summary>
public static class TouchTargets
{
    /// <summary>Registers (or replaces) a target; <paramref name="screenPoint"/> answers its centre in pixels, or none while hidden.</summary>
    public static void Register(string name, Func<Vector2?> screenPoint) => InputExtras.Of(World.Current).targets[name] = screenPoint;

    public static void Unregister(string name) => InputExtras.Of(World.Current).targets.Remove(name);

    public static bool IsRegistered(string name) => InputExtras.Of(World.Current).targets.ContainsKey(name);
}

/// <summary>Keys (or a gamepad) that tilt the simulated device; the rest pose is held flat towards the player.</summary>
public static class AccelerometerSim
{
    // One copy for the game, one per test (see Ambient).
    private sealed class Settings
    {
        public Key leftKey = Key.Left;
        public Key rightKey = Key.Right;
        public Key altLeftKey = Key.A;
        public Key altRightKey = Key.D;
        public float rate = 3f;
        public float? pointerTilt;
    }

    private static readonly Ambient<Settings> settings = new(static () => new Settings());

    public static Key LeftKey { get => settings.Value.leftKey; set => settings.Value.leftKey = value; }

    public static Key RightKey { get => settings.Value.rightKey; set => settings.Value.rightKey = value; }

    /// <summary>The second pair of tilt keys.</summary>
    public static Key AltLeftKey { get => settings.Value.altLeftKey; set => settings.Value.altLeftKey = value; }

    public static Key AltRightKey { get => settings.Value.altRightKey; set => settings.Value.altRightKey = value; }

    /// <summary>A tilt the game asks for from the pointer (−1 … 1), followed while no tilt key is held; none for level.</summary>
    public static float? PointerTilt { get => settings.Value.pointerTilt; set => settings.Value.pointerTilt = value; }

    /// <summary>How fast the simulated tilt follows the keys, in full tilts per second.</summary>
    public static float Rate { get => settings.Value.rate; set => settings.Value.rate = value; }

    public const float StickDeadZone = 0.15f;

    /// <summary>Gravity along the device's y and z axes at rest.</summary>
    public static readonly Vector2 RestYZ = new(-0.6f, -0.8f);
}

/// <summary>The gyroscope: the desktop has none, so it reports unsupported and reads zero.</summary>
public sealed class Gyroscope
{
    public bool supported => false;
    public bool enabled { get; set; }
    public float updateInterval { get; set; } = 1f / 60f;
    public Vector3 gravity => Vector3.Zero;
    public Vector3 rotationRate => Vector3.Zero;
    public Quaternion attitude => Quaternion.Identity;
}

public enum TextEntryStatus
{
    Visible,
    Done,
    Canceled,
}

/// <summary>
/// An open text entry (the desktop's stand-in for an on-screen keyboard): typed characters append,
/// Backspace removes the last, Enter reports Done (the entry stays open until closed), Escape cancels
/// and closes it. Longer text is cut to <see cref="maxLength"/> when it is above 0.
/// </summary>
public sealed class TextEntrySession
{
    internal TextEntrySession(string text, int maxLength)
    {
        this.text = text;
        this.maxLength = maxLength;
    }

    public string text { get; set; }

    public int maxLength { get; set; }

    public TextEntryStatus status { get; internal set; } = TextEntryStatus.Visible;

    public bool active { get; internal set; } = true;

    public void Close() => active = false;

    internal void Feed(InputFrame f)
    {
        if (!active) return;
        if (status == TextEntryStatus.Visible)
        {
            foreach (char c in f.typed)
                if (!char.IsControl(c)) text += c;
            if (f.pressed.Contains(Key.Backspace) && text.Length > 0) text = text[..^1];
            if (maxLength > 0 && text.Length > maxLength) text = text[..maxLength];
            if (f.pressed.Contains(Key.Enter)) status = TextEntryStatus.Done;
        }
        if (f.pressed.Contains(Key.Escape))
        {
            status = TextEntryStatus.Canceled;
            active = false;
        }
    }
}

/// <summary>Opens and reads the text entry.</summary>
public static class TextEntry
{
    /// <summary>Opens an entry on <paramref name="text"/>, replacing one already open.</summary>
    public static TextEntrySession Open(string text, int maxLength = 0)
    {
        var x = InputExtras.Of(World.Current);
        if (x.entry != null) x.entry.active = false;
        return x.entry = new TextEntrySession(text, maxLength);
    }

    public static TextEntrySession? Current
    {
        get
        {
            var e = World.Exists ? WorldServices.Find<InputExtras>(World.Current)?.entry : null;
            return e is { active: true } ? e : null;
        }
    }

    public static bool IsActive => Current != null;

    /// <summary>An entry is open, or one took this frame's Escape: the keys are not the game's.</summary>
    public static bool HoldsKeys => IsActive || (World.Exists && WorldServices.Find<InputExtras>(World.Current)?.escapeTaken == true);
}

/// <summary>Per-world input state beyond what the host reads: virtual fingers, the simulated tilt, text entry.</summary>
internal sealed class InputExtras
{
    private readonly World world;
    internal readonly Dictionary<string, Func<Vector2?>> targets = new(StringComparer.Ordinal);
    private readonly List<(bool down, Vector2 at, float heldFor)> fingers = new();
    internal TextEntrySession? entry;
    internal float tiltX;
    internal bool escapeTaken;   // an open entry used this frame's Escape, so it is no back key
    internal readonly HashSet<Key> swallowed = new();   // held keys hidden until released (Input.SwallowUntilReleased)

    private readonly Predicate<Touch> isVirtualFinger;

    private InputExtras(World w)
    {
        world = w;
        isVirtualFinger = t => t.fingerId >= KeyBindings.FirstFingerId && t.fingerId < KeyBindings.FirstFingerId + fingers.Count;
        w.InputPhase += Tick;
    }

    public static InputExtras Of(World w) => WorldServices.Get(w, static x => new InputExtras(x));

    private void Tick()
    {
        var f = world.input;
        escapeTaken = false;
        if (swallowed.Count > 0) DropReleased(f);
        if (entry != null)
        {
            escapeTaken = f.pressed.Contains(Key.Escape);
            entry.Feed(f);
            if (!entry.active) entry = null;
        }
        Tilt(f, world.time.unscaledDeltaTime);
        AddVirtualFingers(f, world.time.unscaledDeltaTime);
    }

    private readonly List<Key> releasedSwallowed = new();

    // A swallowed key released (or pressed anew) is seen again; the others stay hidden this frame too.
    private void DropReleased(InputFrame f)
    {
        releasedSwallowed.Clear();
        foreach (var k in swallowed)
            if (!f.held.Contains(k) || f.pressed.Contains(k)) releasedSwallowed.Add(k);
        foreach (var k in releasedSwallowed) swallowed.Remove(k);
        HideSwallowed(f);
    }

    internal void HideSwallowed(InputFrame f)
    {
        foreach (var k in swallowed)
        {
            f.pressed.Remove(k);
            f.held.Remove(k);
        }
    }

    private void Tilt(InputFrame f, float dt)
    {
        float goal;
        if (f.gamepadPresent && MathF.Abs(f.gamepadStick.X) > AccelerometerSim.StickDeadZone) goal = Math.Clamp(f.gamepadStick.X, -1f, 1f);
        else
        {
            bool right = f.held.Contains(AccelerometerSim.RightKey) || f.held.Contains(AccelerometerSim.AltRightKey);
            bool left = f.held.Contains(AccelerometerSim.LeftKey) || f.held.Contains(AccelerometerSim.AltLeftKey);
            goal = (right ? 1f : 0f) - (left ? 1f : 0f);
            if (goal == 0f && !right && !left && AccelerometerSim.PointerTilt is float p) goal = Math.Clamp(p, -1f, 1f);
        }
        if (entry != null) goal = 0f;
        tiltX = MathEx.MoveTowards(tiltX, goal, AccelerometerSim.Rate * dt);
    }

    private void AddVirtualFingers(InputFrame f, float dt)
    {
        var table = KeyBindings.Table;
        // Last frame's virtual fingers go, in case the host kept the frame's touches.
        f.touches.RemoveAll(isVirtualFinger);
        while (fingers.Count < table.Count) fingers.Add((false, Vector2.Zero, 0f));
        bool typing = entry != null;
        for (int i = 0; i < fingers.Count; i++)
        {
            var (wasDown, last, heldFor) = fingers[i];
            Vector2? at = null;
            bool held = false;
            if (i < table.Count)
            {
                var b = table[i];
                held = !typing && f.held.Contains(b.key);
                if (held && targets.TryGetValue(b.target, out var where)) at = SafePoint(where);
                if (at.HasValue && wasDown && b.slideTo != null && targets.TryGetValue(b.slideTo, out var to) && SafePoint(to) is Vector2 end)
                {
                    heldFor += dt;
                    float k = b.slideSeconds > 0f ? Math.Clamp(heldFor / b.slideSeconds, 0f, 1f) : 1f;
                    at = Vector2.Lerp(at.Value, end, k);
                }
            }
            int id = KeyBindings.FirstFingerId + i;
            if (held && at.HasValue)
            {
                var p = at.Value;
                var phase = !wasDown ? TouchPhase.Began : p != last ? TouchPhase.Moved : TouchPhase.Stationary;
                f.touches.Add(new Touch(id, phase, p, wasDown ? p - last : Vector2.Zero));
                fingers[i] = (true, p, wasDown ? heldFor : 0f);
            }
            else
            {
                if (wasDown)
                    f.touches.Add(new Touch(id, held ? TouchPhase.Canceled : TouchPhase.Ended, last, Vector2.Zero));
                fingers[i] = (false, last, 0f);
            }
        }
    }

    private static Vector2? SafePoint(Func<Vector2?> where)
    {
        try
        {
            return where();
        }
        catch (Exception e)
        {
            EngineLog.Error($"[Input] a touch target's position failed: {e.Message}");
            return null;
        }
    }

    public Vector3 Acceleration => new(tiltX, AccelerometerSim.RestYZ.X, AccelerometerSim.RestYZ.Y);
}

/// <summary>Turns a host's list of touch points (id, position) into touches with phases, frame by frame.</summary>
public sealed class TouchTracker
{
    private readonly Dictionary<int, Vector2> last = new();
    private readonly List<int> gone = new();

    public void Next(IReadOnlyList<(int id, Vector2 position)> points, List<Touch> into)
    {
        gone.Clear();
        foreach (var id in last.Keys)
        {
            bool still = false;
            foreach (var p in points)
                if (p.id == id) { still = true; break; }
            if (!still) gone.Add(id);
        }
        foreach (var id in gone)
        {
            into.Add(new Touch(id, TouchPhase.Ended, last[id], Vector2.Zero));
            last.Remove(id);
        }
        foreach (var (id, pos) in points)
        {
            if (!last.TryGetValue(id, out var prev)) into.Add(new Touch(id, TouchPhase.Began, pos, Vector2.Zero));
            else into.Add(new Touch(id, pos != prev ? TouchPhase.Moved : TouchPhase.Stationary, pos, pos - prev));
            last[id] = pos;
        }
    }

    public bool Any => last.Count > 0;
}
