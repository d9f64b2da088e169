using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>
/// Marks a popup or window as a focus scope: while it is the most recently enabled live scope, keyboard focus only
/// moves between the touch targets inside it.
/// </summary>
public sealed class MenuFocusScope : Component
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public readonly List<MenuFocusScope> open = new();
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static List<MenuFocusScope> open => Local.open;

    static MenuFocusScope()
    {
        ProcessState.Register(static () => open.Clear());
    }

    /// <summary>The scope whose targets count now, or none.</summary>
    public static MenuFocusScope? Top
    {
        get
        {
            for (int i = open.Count - 1; i >= 0; i--)
                if (open[i].IsAlive() && open[i].isActiveAndEnabled) return open[i];
            return null;
        }
    }

    protected override void OnEnable()
    {
        open.Remove(this);
        open.Add(this);
    }

    protected override void OnDisable() => open.Remove(this);
}

/// <summary>A screen that keeps some arrow keys for itself while focus is inside it: focus does not move on them.</summary>
/// <summary>A target the keys may focus while it lies out of view: it brings itself into view when focused (a map pin pans its map).</summary>
public interface IFocusViewTarget
{
    /// <summary>Moves what shows the target so that the target comes into view.</summary>
    void BringIntoView();

    /// <summary>
    /// The target's place among its kind in the walk of Tab: such targets move on screen as the view moves to them, so
    /// they keep an order of their own (a map's pins walk by stage) in the slots that reading order gives them.
    /// </summary>
    int FocusOrder { get; }
}

public interface IFocusArrowKeeper
{
    /// <summary>Whether the arrow of <paramref name="direction"/> (x -1/+1 Left/Right, y +1/-1 Up/Down) is the screen's now.</summary>
    bool KeepsArrow(Vector2 direction);
}

/// <summary>
/// Keyboard focus for the menus. Tab, Shift+Tab and the arrow keys move an animated ring between the touch targets a
/// ray through their centre reaches (a covered target, or one outside its list's clip, is skipped; inside a
/// <see cref="MenuFocusScope"/> only its targets count). Moving along a list can go to its items out of view, and the
/// list's roller brings them in. Enter or Space presses the focused target as a finger would: the key's binding holds a
/// finger on the target's centre from key down to key up, so the dispatcher, the input gate, the dead zone and the
/// press-time rule all apply unchanged. The ring shows once a key is used and hides when the mouse moves.
/// </summary>
public sealed class MenuFocus : Component
{
    /// <summary>The touch target the press keys' bindings hold.</summary>
    public const string TargetName = "MenuFocus";

    public static readonly Key[] PressKeys = [Key.Enter, Key.Space];

    public STouchSCamController? dispatcher;

    /// <summary>The focused target (it may be hidden while the ring is).</summary>
    public Touchable? focused;

    /// <summary>Units of room between a target's box and the ring.</summary>
    public float padding = 6f;

    public bool ringVisible;

    /// <summary>Pixels the mouse may drift before the ring hides.</summary>
    public const float MouseSlack = 3f;

    private bool armed;
    private Vector2 mouseAtKey;
    private FocusRing? ring;
    private readonly List<Touchable> candidates = new();
    private readonly List<KeyBinding> added = new();

    static MenuFocus()
    {
        // A world dropped without shutting down leaves no press keys bound to a focus that is gone.
        ProcessState.Register(static () => KeyBindings.Table.RemoveAll(static b => b.target == TargetName));
    }

    public static string GetTag() => "[MenuFocus] ";

    protected override void Awake()
    {
        if (!dispatcher.IsAlive()) dispatcher = GetComponent<STouchSCamController>();
        foreach (var k in PressKeys)
        {
            var b = new KeyBinding(k, TargetName);
            if (KeyBindings.Table.Contains(b)) continue;
            KeyBindings.Table.Add(b);
            added.Add(b);
        }
        TouchTargets.Register(TargetName, PressPoint);
        ring = new FocusRing();
    }

    protected override void OnDestroy()
    {
        foreach (var b in added) KeyBindings.Table.Remove(b);
        added.Clear();
        if (World.Exists) TouchTargets.Unregister(TargetName);
    }

    /// <summary>Whether a press key holds the focused target now.</summary>
    public bool IsPressing => armed;

    /// <summary>
    /// Whether a press key went to the focused target in this world's menu this frame. A screen whose own key is also
    /// a press key leaves that key to the focus then, so the key presses the button under the ring and nothing else.
    /// </summary>
    public static bool PressKeyTaken
    {
        get
        {
            var controller = STouchSCamController.instance;
            var focus = controller.IsAlive() ? controller!.GetComponent<MenuFocus>() : null;
            return focus.IsAlive() && focus!.armed && AnyPressKeyDown();
        }
    }

    // Asked by the key bindings each frame a press key is held: the focused target's centre, once the press began on it.
    private Vector2? PressPoint()
    {
        if (!armed && ringVisible && AnyPressKeyDown() && focused.IsAlive() && focused!.isActiveAndEnabled) armed = true;
        if (!armed) return null;
        if (!focused.IsAlive() || !TryScreenCentre(focused!, out var p))
        {
            armed = false;
            return null;
        }
        return p;
    }

    private static bool AnyPressKeyDown()
    {
        foreach (var k in PressKeys)
            if (Input.GetKeyDown(k)) return true;
        return false;
    }

    private static bool AnyPressKeyHeld()
    {
        foreach (var k in PressKeys)
            if (Input.GetKey(k)) return true;
        return false;
    }

    protected override void Update()
    {
        if (armed && !AnyPressKeyHeld()) armed = false;
        // The mouse moving away from where it was when a key was last used hides the ring.
        if (ringVisible && Vector2.DistanceSquared(Input.mousePosition, mouseAtKey) > MouseSlack * MouseSlack) ringVisible = false;
        if (TextEntry.IsActive) return;

        int step = 0;
        Vector2 dir = default;
        if (Input.GetKeyDown(Key.Tab)) step = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? -1 : 1;
        else if (Input.GetKeyDown(Key.Left)) dir = new Vector2(-1, 0);
        else if (Input.GetKeyDown(Key.Right)) dir = new Vector2(1, 0);
        else if (Input.GetKeyDown(Key.Up)) dir = new Vector2(0, 1);
        else if (Input.GetKeyDown(Key.Down)) dir = new Vector2(0, -1);
        bool navigate = step != 0 || dir != default;
        if (!navigate && !AnyPressKeyDown()) return;
        mouseAtKey = Input.mousePosition;

        CollectCandidates();
        bool valid = focused.IsAlive() && candidates.Contains(focused!);
        if (!ringVisible || !valid)
        {
            // The first key only shows the ring: on the target still focused, else on the first in reading order.
            ringVisible = candidates.Count > 0;
            if (!valid) Focus(candidates.Count > 0 ? candidates[0] : null, snap: true);
            return;
        }
        if (!navigate) return;
        // A screen may keep some arrows for itself (the workshop steps its stage with Left and Right).
        if (dir != default && focused!.GetComponentInParent<IFocusArrowKeeper>() is { } keeper && keeper.KeepsArrow(dir)) return;
        // Sliders and lists take Left and Right for themselves.
        if (dir.X != 0f && dir.Y == 0f && (focused as IFocusKeyTarget ?? focused!.ScrolledBy as IFocusKeyTarget) is { } keys)
        {
            var moved = keys.FocusStep(focused!, (int)dir.X);
            if (moved != null)
            {
                if (moved != focused) Focus(moved, snap: false);
                return;
            }
        }
        var next = step != 0 ? Neighbour(step) : Nearest(dir);
        if (next != null) Focus(next, snap: false);
    }

    // The ring fades while its target is scrolled out of its list's view (the wheel moves lists under a still ring).
    protected override void LateUpdate()
    {
        bool show = ringVisible && focused.IsAlive() && focused!.isActiveAndEnabled
            && !(TryWorldCentre(focused, out var c) && STouchSCamController.IsClippedAway(focused.transform, c));
        ring?.Follow(show ? focused : null, padding);
    }

    /// <summary>Focuses a target and shows the ring on it, as a key would.</summary>
    public void ShowRing(Touchable? target)
    {
        mouseAtKey = Input.mousePosition;
        ringVisible = target != null;
        Focus(target, snap: true);
    }

    /// <summary>Focuses a target (none clears the focus); a target on a roller out of view is brought into it.</summary>
    public void Focus(Touchable? target, bool snap = false)
    {
        focused = target;
        if (target == null) return;
        var roller = target.ScrolledBy;
        if (roller.IsAlive() && TryWorldCentre(target, out var c)) roller!.BringIntoView(c, padding + 10f);
        else if (target is IFocusViewTarget view && !InView(target)) view.BringIntoView();
        if (snap) ring?.Snap(target, padding);
    }

    /// <summary>The targets focus can move to now, in reading order (a list's items stay together).</summary>
    public IReadOnlyList<Touchable> Candidates()
    {
        CollectCandidates();
        return candidates;
    }

    private void CollectCandidates()
    {
        candidates.Clear();
        var scene = Scenes.ActiveScene;
        if (scene == null || !dispatcher.IsAlive()) return;
        var scope = MenuFocusScope.Top;
        var focusRoller = focused.IsAlive() ? focused!.ScrolledBy : null;
        foreach (var root in scene.RootObjects)
        {
            if (!root.IsAlive() || !root.activeInHierarchy) continue;
            if (scope != null && !scope.transform.IsChildOf(root.transform)) continue;
            foreach (var t in root.GetComponentsInChildren<Touchable>(includeInactive: false))
            {
                if (!t.isActiveAndEnabled || !t.Focusable) continue;
                if (scope != null && !t.transform.IsChildOf(scope.transform)) continue;
                if (IsReachable(t, focusRoller)) candidates.Add(t);
            }
        }
        candidates.Sort(ReadingOrder);
        KeepViewTargetsInOrder();
    }

    private readonly List<int> viewSlots = new();
    private readonly List<Touchable> viewTargets = new();

    private void KeepViewTargetsInOrder()
    {
        viewSlots.Clear();
        viewTargets.Clear();
        for (int i = 0; i < candidates.Count; i++)
            if (candidates[i] is IFocusViewTarget)
            {
                viewSlots.Add(i);
                viewTargets.Add(candidates[i]);
            }
        if (viewTargets.Count < 2) return;
        viewTargets.Sort(static (a, b) => ((IFocusViewTarget)a).FocusOrder.CompareTo(((IFocusViewTarget)b).FocusOrder));
        for (int i = 0; i < viewSlots.Count; i++) candidates[viewSlots[i]] = viewTargets[i];
    }

    private bool IsReachable(Touchable t, Roller? focusRoller)
    {
        if (!TryWorldCentre(t, out var centre) || !TryScreenCentre(t, out var screen)) return false;
        // An item of the list being walked may lie out of view: its roller brings it in.
        var roller = t.ScrolledBy;
        if (roller != null && roller == focusRoller && STouchSCamController.IsClippedAway(t.transform, centre)) return true;
        // A target that brings itself into view is reachable wherever it lies.
        if (t is IFocusViewTarget) return true;
        if (screen.X < 0 || screen.Y < 0 || screen.X > Screen.width || screen.Y > Screen.height) return false;
        return dispatcher!.Pick(screen) == t;
    }

    // Whether the target shows on the screen, on top of what lies there.
    private bool InView(Touchable t)
    {
        if (!TryScreenCentre(t, out var screen)) return false;
        if (screen.X < 0 || screen.Y < 0 || screen.X > Screen.width || screen.Y > Screen.height) return false;
        return dispatcher.IsAlive() && dispatcher!.Pick(screen) == t;
    }

    private static bool TryWorldCentre(Touchable t, out Vector3 centre)
    {
        var box = t.GetComponent<BoxCollider>();
        if (box == null || !box.isLive)
        {
            centre = default;
            return false;
        }
        centre = box.bounds.center;
        return true;
    }

    private bool TryScreenCentre(Touchable t, out Vector2 screen)
    {
        screen = default;
        var cam = dispatcher.IsAlive() ? dispatcher!.cam : null;
        if (!cam.IsAlive()) cam = Camera.main;
        if (!cam.IsAlive() || !TryWorldCentre(t, out var c)) return false;
        var s = cam!.WorldToScreenPoint(c);
        screen = new Vector2(s.X, s.Y);
        return true;
    }

    // Reading order: top to bottom in rows, then left to right; a list's items sort by where their list is.
    private int ReadingOrder(Touchable a, Touchable b)
    {
        var ka = OrderKey(a);
        var kb = OrderKey(b);
        int c = ka.group.CompareTo(kb.group);
        return c != 0 ? c : ka.own.CompareTo(kb.own);
    }

    private (float group, float own) OrderKey(Touchable t)
    {
        TryScreenCentre(t, out var s);
        float own = RowKey(s);
        var roller = t.ScrolledBy;
        var clip = roller?.transform.parent?.GetComponentInParent<RectClip>();
        if (clip == null) return (own, 0f);
        var cam = dispatcher!.cam ?? Camera.main;
        var corner = clip.transform.TransformPoint(new Vector3(clip.rect.xMin, clip.rect.yMax, 0f));
        var cs = cam!.WorldToScreenPoint(corner);
        return (RowKey(new Vector2(cs.X, cs.Y)), own);
    }

    private static float RowKey(Vector2 s) => -MathF.Round(s.Y / 24f) * 100000f + s.X;

    private Touchable? Neighbour(int step)
    {
        int i = candidates.IndexOf(focused!);
        if (i < 0 || candidates.Count == 0) return candidates.Count > 0 ? candidates[0] : null;
        int n = ((i + step) % candidates.Count + candidates.Count) % candidates.Count;
        return candidates[n];
    }

    // The nearest target in a direction, preferring those straight ahead.
    private Touchable? Nearest(Vector2 dir)
    {
        if (!TryScreenCentre(focused!, out var from)) return null;
        Touchable? best = null;
        float bestScore = float.MaxValue;
        foreach (var t in candidates)
        {
            if (t == focused || !TryScreenCentre(t, out var to)) continue;
            var v = to - from;
            float along = Vector2.Dot(v, dir);
            if (along < 4f) continue;
            float side = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2.5f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = t;
            }
        }
        return best;
    }
}

/// <summary>The focus ring: four glowing corners and four edges around a target's box, gliding and breathing.</summary>
internal sealed class FocusRing
{
    private const int Radius = 20;
    private const int Thickness = 3;
    private static readonly Vector2[] CornerSigns = [new(1, 1), new(-1, 1), new(-1, -1), new(1, -1)];
    private readonly SceneObject root;
    private readonly SpriteRenderer[] corners = new SpriteRenderer[4];
    private readonly SpriteRenderer[] edges = new SpriteRenderer[4];
    private Vector2 centre, size;
    private float z;
    private float alpha;
    private bool placed;

    public FocusRing()
    {
        // A root of its own, placed in world space each frame; it goes with the scene it is made in.
        root = new SceneObject("FocusRing");
        var cornerSprite = MenuTheme.RingCornerSprite(Radius, Thickness);
        var edgeSprite = MenuTheme.RingEdgeSprite(Thickness);
        for (int i = 0; i < 4; i++)
        {
            corners[i] = MenuTheme.AddSprite(root.transform, cornerSprite, Vector3.Zero, 1000, "Corner" + i);
            corners[i].transform.localEulerAngles = new Vector3(0f, 0f, 90f * i);
            edges[i] = MenuTheme.AddSprite(root.transform, edgeSprite, Vector3.Zero, 1000, "Edge" + i);
            edges[i].transform.localEulerAngles = new Vector3(0f, 0f, 90f * i);
        }
        SetAlpha(0f);
        root.SetActive(false);
    }

    public void Snap(Touchable target, float padding)
    {
        if (!TryRect(target, padding, out var c, out var s, out var tz)) return;
        centre = c;
        size = s;
        z = tz;
        placed = true;
    }

    public void Follow(Touchable? target, float padding)
    {
        float dt = Time.unscaledDeltaTime;
        bool show = target != null && TryRect(target, padding, out _, out _, out _);
        if (show)
        {
            TryRect(target!, padding, out var c, out var s, out var tz);
            root.layer = target!.gameObject.layer;
            if (!placed)
            {
                centre = c;
                size = s;
                placed = true;
            }
            float k = 1f - MathF.Exp(-dt * 16f);
            centre = Vector2.Lerp(centre, c, k);
            size = Vector2.Lerp(size, s, k);
            z = tz;
        }
        alpha = MathEx.MoveTowards(alpha, show ? 1f : 0f, dt * 6f);
        if (alpha <= 0f)
        {
            if (root.activeSelf) root.SetActive(false);
            placed = placed && show;
            return;
        }
        if (!root.activeSelf) root.SetActive(true);
        float breathe = 0.5f + 0.5f * MathF.Sin(Time.unscaledTime * 5f);
        Layout(centre, size + new Vector2(3f, 3f) * breathe);
        SetAlpha(alpha * (0.75f + 0.25f * breathe));
    }

    private static bool TryRect(Touchable t, float padding, out Vector2 centre, out Vector2 size, out float z)
    {
        var box = t.GetComponent<BoxCollider>();
        if (box == null || !box.isLive)
        {
            centre = size = default;
            z = 0f;
            return false;
        }
        var b = box.bounds;
        centre = new Vector2(b.center.X, b.center.Y);
        size = new Vector2(b.size.X + 2f * padding, b.size.Y + 2f * padding);
        z = b.min.Z - 1f;
        return true;
    }

    private void Layout(Vector2 c, Vector2 s)
    {
        float r = MathF.Min(Radius, MathF.Min(s.X, s.Y) / 2f);
        float hx = s.X / 2f, hy = s.Y / 2f;
        root.transform.position = new Vector3(c.X, c.Y, z);
        // Corners turn with their index: 0 upper right, 1 upper left, 2 lower left, 3 lower right.
        var signs = CornerSigns;
        float cornerScale = r / Radius;
        for (int i = 0; i < 4; i++)
        {
            corners[i].transform.localPosition = new Vector3(signs[i].X * (hx - r), signs[i].Y * (hy - r), 0f);
            corners[i].transform.localScale = new Vector3(cornerScale, cornerScale, 1f);
        }
        // Edges: 0 top, 1 left, 2 bottom, 3 right (each turned so its outside faces away).
        edges[0].transform.localPosition = new Vector3(0f, hy, 0f);
        edges[1].transform.localPosition = new Vector3(-hx, 0f, 0f);
        edges[2].transform.localPosition = new Vector3(0f, -hy, 0f);
        edges[3].transform.localPosition = new Vector3(hx, 0f, 0f);
        float lx = MathF.Max(0f, s.X - 2f * r), ly = MathF.Max(0f, s.Y - 2f * r);
        edges[0].transform.localScale = new Vector3(lx, 1f, 1f);
        edges[2].transform.localScale = new Vector3(lx, 1f, 1f);
        edges[1].transform.localScale = new Vector3(ly, 1f, 1f);
        edges[3].transform.localScale = new Vector3(ly, 1f, 1f);
    }

    private void SetAlpha(float a)
    {
        var c = Color.white.WithAlpha(a);
        foreach (var sr in corners) sr.color = c;
        foreach (var sr in edges) sr.color = c;
    }
}
