/*
 * Builds the on-screen controls of a traffic stage and connects them to touch, keys and the HUD.
 * Build makes six control sets under two corner anchors, all hidden, hands them with their buttons
 * to the HUD and registers a named touch target per kind of control; the HUD then activates the
 * set that fits the options. A key binding holds only a target name, which is resolved to the
 * screen position of the control shown at that moment. ControlPressLook polls each control's state
 * and swaps its face, while TrafficControlsLook paints the chevron and brake icons from distance
 * formulas. The target table outlives the HUD, so UnregisterTargets has to run when the HUD goes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The steering control sets of the traffic HUD, in the race HUD's look: round glass turn buttons with arrows, the
/// throttle and brake pedals, the swipe strip with its thumb. Each control is a touch target of the HUD's dispatcher
/// (uniquely named, with a collider on the HUD layer) and is held by its keys as a virtual finger.
/// </summary>
public static class TrafficControls
{
    /// <summary>
    /// These names tie Bindings to RegisterTargets and are repeated in UnregisterTargets. A new
    /// target has to be added in all three places, or its key finds nothing or its entry stays
    /// behind.
    /// </summary>
    public const string ThrottleTarget = "traffic.throttle", BrakeTarget = "traffic.brake";
    public const string LeftTarget = "traffic.left", RightTarget = "traffic.right";
    public const string SwipeTarget = "traffic.swipe", SwipeLeftEnd = "traffic.swipe.left", SwipeRightEnd = "traffic.swipe.right";

    /// <summary>Seconds a held turn key takes to slide its finger to full steer on the swipe strip.</summary>
    public const float SwipeKeySlide = 0.3f;

    /// <summary>The keys of a traffic stage: each holds its control while held, several at once.</summary>
    public static readonly KeyBinding[] Bindings =
    {
        new(Key.Up, ThrottleTarget), new(Key.W, ThrottleTarget),
        new(Key.Down, BrakeTarget), new(Key.S, BrakeTarget),
        new(Key.Left, LeftTarget), new(Key.A, LeftTarget),
        new(Key.Right, RightTarget), new(Key.D, RightTarget),
        new(Key.Left, SwipeTarget, SwipeLeftEnd, SwipeKeySlide), new(Key.A, SwipeTarget, SwipeLeftEnd, SwipeKeySlide),
        new(Key.Right, SwipeTarget, SwipeRightEnd, SwipeKeySlide), new(Key.D, SwipeTarget, SwipeRightEnd, SwipeKeySlide),
    };

    /// <summary>
    /// Sizes in HUD units, used for both the painted face and the collider, so the touch area
    /// follows the picture. StripWidth also sets the steering: full steer is a fifth of it, 104
    /// units at scale 1.
    /// </summary>
    public const int TurnSize = 150, ThrottleWidth = 116, ThrottleHeight = 196, BrakeWidth = 150, BrakeHeight = 120;
    public const int StripWidth = 520, StripHeight = 112, ThumbSize = 84;

    /// <summary>
    /// The lowest sorting order of a control. The parts stack above it: icon +1, thumb +2, key cap
    /// +3 and cap text +4.
    /// </summary>
    private const int Order = 10;

    /// <summary>Builds the six sets under the HUD's corners and wires them into the HUD.</summary>
    public static void Build(TrafficGameInterfaceController hud, Transform root, Camera cam)
    {
        // Positions below count from these corners, so left-hand controls have positive x and
        // right-hand ones negative x.
        var bl = Anchor(root, cam, "ControlsBottomLeft", -1, -1);
        var br = Anchor(root, cam, "ControlsBottomRight", 1, -1);
        var throttles = new List<GameBoolButton>();
        var brakes = new List<GameBoolButton>();
        var turns = new List<TurnButton>();

        (SceneObject left, SceneObject right) Sets(string name)
        {
            var l = Child(bl, name, Vector3.Zero).gameObject;
            var r = Child(br, name, Vector3.Zero).gameObject;
            return (l, r);
        }

        // Makes one set as a left object for the steering and a right one for the pedals; the HUD
        // toggles the pair together. Both end up inactive until UpdateSteeringInterface shows one
        // set. Build must come before that call, because the HUD skips sets that are still null.
        SceneObject[] Set(string name, bool manual, Action<Transform> steering)
        {
            var (l, r) = Sets(name);
            steering(l.transform);
            // With a manual throttle the brake moves inward to make room: it spans x -343 to -193
            // and the throttle -168 to -52, a gap of 25. Both pedals have their lower edge at y
            // 40.
            brakes.Add(Pedal(r.transform, "Brake" + name, manual ? new Vector3(-268f, 100f, 0f) : new Vector3(-120f, 100f, 0f), false));
            if (manual) throttles.Add(Pedal(r.transform, "Throttle" + name, new Vector3(-110f, 138f, 0f), true));
            l.SetActive(false);
            r.SetActive(false);
            return new[] { l, r };
        }

        void Buttons(Transform t, string name)
        {
            turns.Add(Turn(t, "Left" + name, new Vector3(122f, 118f, 0f), TurnButton.TurnSide.left));
            turns.Add(Turn(t, "Right" + name, new Vector3(300f, 118f, 0f), TurnButton.TurnSide.right));
        }

        // The steering callback fills the shared lists as a side effect. Tilt sets pass an empty
        // one, so they hold pedals only.
        hud.steeringButtonsAuto = Set("ButtonsAuto", false, t => Buttons(t, "ButtonsAuto"));
        hud.steeringButtonsManual = Set("ButtonsManual", true, t => Buttons(t, "ButtonsManual"));
        hud.steeringSwipeAuto = Set("SwipeAuto", false, t => hud.swipeControllers.Add(Strip(t, "StripSwipeAuto")));
        hud.steeringSwipeManual = Set("SwipeManual", true, t => hud.swipeControllers.Add(Strip(t, "StripSwipeManual")));
        hud.steeringTiltAuto = Set("TiltAuto", false, _ => { });
        hud.steeringTiltManual = Set("TiltManual", true, _ => { });
        // The arrays span all sets: six brakes, three throttles and four turn buttons. The HUD
        // asks whether any is pressed, which works because a pedal clears its press when it is
        // disabled.
        hud.throttleButtons = throttles.ToArray();
        hud.brakeButtons = brakes.ToArray();
        hud.turnButtons = turns.ToArray();
        // Has to come last: it filters turnButtons and copies swipeControllers at the time of the
        // call, so controls added later would not be found.
        RegisterTargets(hud, cam);
    }

    /// <summary>Adds the stage's bindings to the engine's table (once).</summary>
    public static void EnsureKeyBindings()
    {
        // The table is shared and outlasts a stage, and each new HUD calls this from Awake. The
        // Contains check keeps a second stage from adding the same bindings again.
        foreach (var b in Bindings)
            if (!KeyBindings.Table.Contains(b)) KeyBindings.Table.Add(b);
    }

    /// <summary>
    /// The registered functions capture the HUD and its camera, so dropping them also lets go of
    /// the finished stage.
    /// </summary>
    public static void UnregisterTargets()
    {
        foreach (var name in new[] { ThrottleTarget, BrakeTarget, LeftTarget, RightTarget, SwipeTarget, SwipeLeftEnd, SwipeRightEnd })
            TouchTargets.Unregister(name);
    }

    /// <summary>
    /// Registers functions, not positions, so a name follows the control through a change of set or
    /// screen layout.
    /// </summary>
    private static void RegisterTargets(TrafficGameInterfaceController hud, Camera cam)
    {
        // Gives null for a control that is destroyed or hidden, or when the camera is gone. The
        // offset dx is added in world units before the projection to pixels.
        Vector2? At(Component? c, float dx = 0f)
        {
            if (!c.IsAlive() || !c!.gameObject.activeInHierarchy || !cam.IsAlive()) return null;
            var p = cam.WorldToScreenPoint(c.transform.position + new Vector3(dx, 0f, 0f));
            return new Vector2(p.X, p.Y);
        }
        // Picks the first control active in the hierarchy, which is the one in the shown set. Left
        // and A are bound to both the turn button and the strip; only the one on show gives a
        // position.
        Vector2? First<T>(T[] items, float dx = 0f) where T : Component
        {
            foreach (var i in items)
                if (i.IsAlive() && i.gameObject.activeInHierarchy) return At(i, dx);
            // Reached when the shown set has no such control, for example the throttle under
            // automatic acceleration.
            return null;
        }
        TurnButton[] Side(TurnButton.TurnSide s) => Array.FindAll(hud.turnButtons, b => b.turnSide == s);
        var lefts = Side(TurnButton.TurnSide.left);
        var rights = Side(TurnButton.TurnSide.right);
        var strips = hud.swipeControllers.ToArray();
        // A key's finger slides a little past full steer, so that it reaches it.
        float reach = StripWidth / 5f * 1.1f;
        TouchTargets.Register(ThrottleTarget, () => First(hud.throttleButtons));
        TouchTargets.Register(BrakeTarget, () => First(hud.brakeButtons));
        TouchTargets.Register(LeftTarget, () => First(lefts));
        TouchTargets.Register(RightTarget, () => First(rights));
        TouchTargets.Register(SwipeTarget, () => First(strips));
        // The reach is 520 / 5 * 1.1 = 114.4 units from the centre, past the 104 of full steer and
        // well inside the strip's half width of 260. SwipeController caps the surplus at 1.
        TouchTargets.Register(SwipeLeftEnd, () => First(strips, -reach));
        TouchTargets.Register(SwipeRightEnd, () => First(strips, reach));
    }

    private static TurnButton Turn(Transform parent, string name, Vector3 at, TurnButton.TurnSide side)
    {
        var t = Child(parent, name, at);
        // The face must start as the normal sprite, since ControlPressLook only changes it when
        // the held state changes.
        var face = MenuTheme.AddSprite(t, RaceHudLook.RoundButton(TurnSize, RaceHudLook.Accent, false), Vector3.Zero, Order, "Face");
        // The chevron is painted pointing right, so only the left button turns it round.
        float angle = side == TurnButton.TurnSide.left ? 180f : 0f;
        var arrow = MenuTheme.AddSprite(t, TrafficControlsLook.Chevron(64), Vector3.Zero, Order + 1, "Arrow");
        arrow.transform.localRotation = MathEx.Euler(0f, 0f, angle);
        var button = t.gameObject.AddComponent<TurnButton>();
        button.turnSide = side;
        Collider(t, TurnSize, TurnSize);
        Look(t, face, RaceHudLook.RoundButton(TurnSize, RaceHudLook.Accent, false), RaceHudLook.RoundButton(TurnSize, RaceHudLook.Accent, true), button);
        KeyCap(t, side == TurnButton.TurnSide.left ? "A" : "D", new Vector3(0f, -TurnSize / 2f - 10f, 0f));
        return button;
    }

    private static GameBoolButton Pedal(Transform parent, string name, Vector3 at, bool throttle)
    {
        var t = Child(parent, name, at);
        int w = throttle ? ThrottleWidth : BrakeWidth, h = throttle ? ThrottleHeight : BrakeHeight;
        var face = MenuTheme.AddSprite(t, RaceHudLook.Pedal(w, h, false), Vector3.Zero, Order, "Face");
        var icon = MenuTheme.AddSprite(t, throttle ? TrafficControlsLook.Chevron(48) : TrafficControlsLook.BrakeMark(64), new Vector3(0f, throttle ? 30f : 4f, 0f), Order + 1, "Icon");
        // A quarter turn makes the right-pointing chevron point up.
        if (throttle) icon.transform.localRotation = MathEx.Euler(0f, 0f, 90f);
        var button = t.gameObject.AddComponent<GameBoolButton>();
        Collider(t, w, h);
        Look(t, face, RaceHudLook.Pedal(w, h, false), RaceHudLook.Pedal(w, h, true), button);
        // Centres the cap 10 units below the pedal's lower edge: at -108 for the throttle and -70
        // for the brake.
        KeyCap(t, throttle ? "W" : "S", new Vector3(0f, -h / 2f - 10f, 0f));
        return button;
    }

    private static SwipeController Strip(Transform parent, string name)
    {
        // The x of 300 is the strip's centre, so it runs from 40 to 560 off the corner.
        var t = Child(parent, name, new Vector3(40f + StripWidth / 2f, 96f, 0f));
        MenuTheme.AddSprite(t, RaceHudLook.GlassPanel(StripWidth, StripHeight, StripHeight / 2), Vector3.Zero, Order, "Track");
        var l = MenuTheme.AddSprite(t, TrafficControlsLook.Chevron(40), new Vector3(-StripWidth / 2f + 44f, 0f, 0f), Order + 1, "ArrowLeft");
        l.transform.localRotation = MathEx.Euler(0f, 0f, 180f);
        MenuTheme.AddSprite(t, TrafficControlsLook.Chevron(40), new Vector3(StripWidth / 2f - 44f, 0f, 0f), Order + 1, "ArrowRight");
        // Rests at local x 0, the place SwipeController puts it back to on release. The face is
        // its child and so travels with it.
        var thumb = Child(t, "Thumb", Vector3.Zero);
        var face = MenuTheme.AddSprite(thumb, RaceHudLook.RoundButton(ThumbSize, RaceHudLook.Accent, false), Vector3.Zero, Order + 2, "Face");
        var swipe = t.gameObject.AddComponent<SwipeController>();
        swipe.canMoveOutside = true;
        swipe.thumb = thumb;
        Collider(t, StripWidth, StripHeight);
        Look(t, face, RaceHudLook.RoundButton(ThumbSize, RaceHudLook.Accent, false), RaceHudLook.RoundButton(ThumbSize, RaceHudLook.Accent, true), swipe);
        KeyCap(t, "A", new Vector3(-StripWidth / 2f + 44f, -StripHeight / 2f - 10f, 0f));
        KeyCap(t, "D", new Vector3(StripWidth / 2f - 44f, -StripHeight / 2f - 10f, 0f));
        return swipe;
    }

    /// <summary>
    /// Adds the box to the same object as the control. SwipeController.Start takes its full-steer
    /// distance from this width; without the box that distance stays 0 and the strip never steers.
    /// </summary>
    private static void Collider(Transform t, float w, float h)
    {
        var box = t.gameObject.AddComponent<BoxCollider>();
        box.size = new Vector3(w, h, 10f);
    }

    private static void Look(Transform t, SpriteRenderer face, Sprite normal, Sprite pressed, Multitouchable target)
    {
        var look = t.gameObject.AddComponent<ControlPressLook>();
        look.face = face;
        look.normal = normal;
        look.pressed = pressed;
        look.target = target;
    }

    private static void KeyCap(Transform parent, string key, Vector3 at)
    {
        var cap = Child(parent, "Key", at);
        // The cap widens with its label but never goes below 44: one letter gives 18 + 13 = 31, so
        // 44, and three letters give 57.
        MenuTheme.AddSprite(cap, RaceHudLook.KeyCap(Math.Max(44, 18 + key.Length * 13), 26), Vector3.Zero, Order + 3, "Cap");
        MenuTheme.AddText(cap, key, TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.Text, TextAnchor.MiddleCenter, Order + 4, "Text").fontSize = 14f;
    }

    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        // The pointer test in the HUD casts its ray only at the layer of the interface camera, so
        // the layer set here decides whether a control can be hit.
        var o = new SceneObject(name) { layer = TrafficHud.HudLayer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        return o.transform;
    }

    /// <summary>
    /// side is -1 for left and 1 for right; vside is -1 for the bottom.
    /// </summary>
    private static Transform Anchor(Transform root, Camera cam, string name, int side, int vside)
    {
        var t = Child(root, name, Vector3.Zero);
        var a = t.gameObject.AddComponent<HudAnchor>();
        a.side = side;
        a.vside = vside;
        a.cam = cam;
        return t;
    }
}

/// <summary>Shows a control's pressed face while it is held.</summary>
public sealed class ControlPressLook : Component
{
    public SpriteRenderer? face;
    public Sprite? normal, pressed;
    public Multitouchable? target;

    /// <summary>
    /// The state the face shows now. It starts false to match the normal sprite set at build time.
    /// </summary>
    private bool held;

    protected override void LateUpdate()
    {
        // A new kind of control needs its own case here, otherwise it never looks pressed. A null
        // target also falls to the last case.
        bool now = target switch
        {
            TurnButton t => t.buttonPressed,
            GameBoolButton b => b.isPressed,
            SwipeController s => s.touching,
            _ => false,
        };
        // Without a face, held is left as it was, so the change is still applied once a face is
        // set.
        if (now == held || face == null) return;
        held = now;
        face.sprite = now ? pressed : normal;
    }
}

/// <summary>Pictograms of the traffic controls, painted in the race HUD's family.</summary>
public static class TrafficControlsLook
{
    private const float D = 1.5f; // texture pixels per HUD unit

    /// <summary>A bold chevron pointing right, white with a soft shadow, <paramref name="size"/> across.</summary>
    public static Sprite Chevron(int size) => MenuSprites.Cached($"traffic:chevron:{size}", () =>
        Paint("traffic_chevron", size, size, (x, y) =>
        {
            // Coordinates are HUD units from the centre. For size 64, s is 32: the tip lies at x
            // 11.2, the ends at x -11.2 and y 19.84 either way, and the strokes reach 5.12 to each
            // side. d is negative inside a stroke, and Min joins the two.
            float s = size / 2f;
            // Two thick strokes meeting at the tip.
            float d = MathF.Min(Segment(x, y, -s * 0.35f, s * 0.62f, s * 0.35f, 0f), Segment(x, y, s * 0.35f, 0f, -s * 0.35f, -s * 0.62f)) - s * 0.16f;
            // Sampling the same shape at y + 3 moves the shadow 3 units towards lower y.
            float sd = MathF.Min(Segment(x, y + 3f, -s * 0.35f, s * 0.62f, s * 0.35f, 0f), Segment(x, y + 3f, s * 0.35f, 0f, -s * 0.35f, -s * 0.62f)) - s * 0.16f;
            // Alpha is 0.45 up to 2 units inside the shifted shape and falls to 0 at 6 units
            // outside; halfway, at sd 2, it is 0.225.
            var shadow = new Color(0f, 0f, 0f, 0.45f * (1f - Smooth(-2f, 6f, sd)));
            // Times D turns the distance into texture pixels, giving an edge one pixel wide: half
            // covered at d 0, full at -1/3 and none at 1/3 of a unit.
            float cover = Math.Clamp(0.5f - d * D, 0f, 1f);
            return cover <= 0f ? shadow : Over(new Color(0.96f, 0.97f, 1f, cover), shadow);
        }));

    /// <summary>The brake's mark: a ring with an exclamation mark inside and an open arc to each side, in the brake-light red.</summary>
    public static Sprite BrakeMark(int size) => MenuSprites.Cached($"traffic:brake:{size}", () =>
        Paint("traffic_brake", size, size, (x, y) =>
        {
            float s = size / 2f;
            float r = MathF.Sqrt(x * x + y * y);
            float ring = MathF.Abs(r - s * 0.5f) - s * 0.08f;
            // The arcs belong to a larger circle, cut to the sides. Elsewhere the value 1 lies
            // beyond the 1/3 where cover ends, so no red is drawn there.
            float arcs = MathF.Abs(x) > s * 0.62f ? MathF.Abs(r - s * 0.8f) - s * 0.07f : 1f;
            float bar = Segment(x, y, 0f, -s * 0.02f, 0f, s * 0.26f) - s * 0.075f;
            float dot = MathF.Sqrt(x * x + (y + s * 0.2f) * (y + s * 0.2f)) - s * 0.085f;
            float d = MathF.Min(MathF.Min(ring, arcs), MathF.Min(bar, dot));
            // Unlike the chevron's, this shadow is not shifted: adding 3 to d pulls it in, so it
            // is gone 3 units from the shape.
            var shadow = new Color(0f, 0f, 0f, 0.4f * (1f - Smooth(-2f, 6f, d + 3f)));
            float cover = Math.Clamp(0.5f - d * D, 0f, 1f);
            return cover <= 0f ? shadow : Over(new Color(1f, 0.42f, 0.3f, cover), shadow);
        }));

    /// <summary>
    /// Calls the painter once per texture pixel and wraps the result in a sprite. Size 64 gives 96
    /// by 96 pixels; passing D as the sprite's pixels per unit brings it back to 64 units, centred
    /// on its pivot.
    /// </summary>
    private static Sprite Paint(string name, int w, int h, Func<float, float, Color> at)
    {
        int pw = (int)MathF.Ceiling(w * D), ph = (int)MathF.Ceiling(h * D);
        var tex = new Texture2D(pw, ph) { name = name };
        var px = new Color32[pw * ph];
        // Samples at pixel centres: for size 64 the first x is 0.5 / 1.5 - 32 = -31.67.
        for (int y = 0; y < ph; y++)
        for (int x = 0; x < pw; x++)
            px[y * pw + x] = at((x + 0.5f) / D - w / 2f, (y + 0.5f) / D - h / 2f);
        tex.SetPixels32(px);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, pw, ph), new Vector2(0.5f, 0.5f), D, name);
    }

    /// <summary>
    /// Distance from a point to a segment. t is the projection along it, clamped to the ends, which
    /// rounds the stroke's caps. For (5, 4) and the segment (0, 0) to (2, 0), t is 2.5, clamped to
    /// 1, and the distance is 5. The two ends must differ, as their squared distance is the
    /// divisor.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - ax - dx * t, ey = py - ay - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>
    /// Eases from 0 at a to 1 at b, flat at both ends and constant beyond them; a and b must
    /// differ. Smooth(-2, 6, 0) has t 0.25 and gives 0.156.
    /// </summary>
    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Lays one colour over another with alpha kept apart from the colour, hence the division by
    /// the joint alpha. A top alpha of 0.5 over 0.45 gives 0.5 + 0.45 * 0.5 = 0.725.
    /// </summary>
    private static Color Over(Color top, Color under)
    {
        float a = top.a + under.a * (1f - top.a);
        // Two fully clear colours would otherwise divide by zero.
        if (a <= 0f) return Color.clear;
        return new Color((top.r * top.a + under.r * under.a * (1f - top.a)) / a, (top.g * top.a + under.g * under.a * (1f - top.a)) / a,
            (top.b * top.a + under.b * under.a * (1f - top.a)) / a, a);
    }
}
