/*
 * Creates the race HUD in code and keeps it fitted to the screen. Build makes a root, a camera and
 * edge anchors, then has its helpers hang the gauges, buttons, popups and overlays under them and
 * store the resulting components on the RaceUI it returns. Buttons reach RaceUI through method
 * names, while their faces read the pressed state through delegates. HudCameraFit sets the
 * camera's size from the screen's aspect and HudAnchor reads that size back, both again in
 * LateUpdate, so the layout follows a resize. RegisterTargets runs at the end of Build and hands
 * TouchTargets functions that work out a control's screen point when they are called.
 */
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Race;

/// <summary>
/// Keeps a HUD element at fixed distances from the edges of the view, whatever the aspect: x from the left or
/// right edge (or the centre), y from the top or bottom edge (or the centre).
/// </summary>
public sealed class HudAnchor : Component
{
    /// <summary>-1 the left edge, 1 the right edge, 0 the centre.</summary>
    public int side;

    /// <summary>-1 the bottom edge, 1 the top edge, 0 the centre.</summary>
    public int vside;

    /// <summary>
    /// Supplies the half height the anchor is worked out from; while it is null or destroyed, Place
    /// falls back to the design height.
    /// </summary>
    public Camera? cam;

    protected override void Awake() => Place();

    /// <summary>
    /// Placing again each frame picks up window resizes. If this runs before HudCameraFit has
    /// changed the camera's size in the same frame, the anchor uses the old size and is corrected
    /// in the next frame.
    /// </summary>
    protected override void LateUpdate() => Place();

    private void Place()
    {
        // A height of zero would divide by zero, so 16:9 stands in for it. The cast comes before
        // the division, otherwise 1920 / 1080 would be cut down to 1.
        float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;
        float halfHeight = cam.IsAlive() ? cam!.orthographicSize : HudCameraFit.DesignHalfHeight;
        // The edge lies half a view away from the centre. At 1920 x 1080 the half height is 384,
        // so side 1 gives x = 384 * 1.778 = 682.7. At 4:3 HudCameraFit widens the half height to
        // 512, and 512 * 1.333 gives the same 682.7.
        var p = new Vector3(side * halfHeight * aspect, vside * halfHeight, 0f);
        // Equal screen and camera values give exactly equal floats, so the plain comparison is
        // enough to leave the transform untouched while nothing changes.
        if (transform.localPosition != p) transform.localPosition = p;
    }
}

/// <summary>
/// The HUD camera shows 768 units from bottom to top on screens as wide as 16:9 or wider; narrower screens
/// see more height instead, so the HUD keeps its 16:9 width and nothing overlaps.
/// </summary>
public sealed class HudCameraFit : Component
{
    /// <summary>
    /// Half of the 768 units the HUD is laid out for. HudAnchor uses it as its fallback and Build
    /// starts the camera at the same 384, so a change here has to be carried over to that literal
    /// and to the positions in the builders.
    /// </summary>
    public const float DesignHalfHeight = 384f;
    public const float DesignAspect = 16f / 9f;

    protected override void Awake() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>Half the view's height in HUD units at an aspect.</summary>
    public static float HalfHeightFor(float aspect) => DesignHalfHeight * MathF.Max(1f, DesignAspect / MathF.Max(aspect, 0.1f));

    /// <summary>
    /// Needs a Camera on the same object and does nothing without one, which is why Build adds the
    /// camera before this component.
    /// </summary>
    private void Fit()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : DesignAspect;
        // From 16:9 upwards the factor is 1 and the result stays 384. At 4:3 it is 1.778 / 1.333 =
        // 1.333, giving 512. The aspect is held at 0.1 or more, so a very narrow window cannot
        // blow the size up without bound.
        float h = HalfHeightFor(aspect);
        if (cam.orthographicSize != h) cam.orthographicSize = h;
    }
}

/// <summary>
/// Builds the race HUD under its own orthographic camera (768 units from the bottom of the view to its
/// top, like the menus): the gauges at the bottom, the pedal on the left, shift and nitro on the right,
/// clock and progress at the top, the countdown lamps, banners, hints, tutorial popups and overlays.
/// </summary>
public static class RaceHud
{
    /// <summary>
    /// Child puts new objects on this layer, the HUD camera draws this layer alone, and the touch
    /// input tests the same mask, 1 &lt;&lt; 5. An object on another layer would be neither drawn
    /// by this camera nor hit by that input.
    /// </summary>
    public const int HudLayer = 5;

    /// <summary>
    /// Base sorting orders; a higher one is drawn on top. Builders add small offsets to them, and
    /// the gaps leave room for that: the gauges use 10 to 13, the shift banners 90 and 91, just
    /// under the popups at 100. An offset of 10 or more on a gauge would climb into the needle's
    /// range.
    /// </summary>
    private const int OrderPanel = 0, OrderGauge = 10, OrderNeedle = 20, OrderText = 30, OrderPopup = 100, OrderOverlay = 200;

    /// <summary>The HUD under <paramref name="parent"/>, wired to <paramref name="control"/>.</summary>
    public static RaceUI Build(Transform parent, RaceControl control)
    {
        // Both shader set-ups come first because the builders below ask for menu sprites and ring
        // materials straight away.
        MenuTheme.EnsureShaders();
        RingShader.Ensure();
        // The camera is a child of this root, so the offset of 5000 moves the camera and the HUD
        // together and leaves the layout as it is.
        var root = Child(parent, "RaceHud", new Vector3(0f, 5000f, 0f));
        var camObj = Child(root, "HudCamera", new Vector3(0f, 0f, -10f));
        var cam = camObj.gameObject.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 384f;
        // Clearing depth alone keeps the picture already drawn by cameras of lower depth, so the
        // race stays visible behind the HUD.
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = 1 << HudLayer;
        cam.nearClipPlane = 0.1f;
        // With the camera at z = -10, the visible range is about z = -9.9 to 190 under the root.
        // The overlays at -1 and the skip collider at 60 have to stay inside it.
        cam.farClipPlane = 200f;
        cam.depth = 10f;
        camObj.gameObject.AddComponent<HudCameraFit>();

        var ui = root.gameObject.AddComponent<RaceUI>();
        ui.control = control;

        var inputObj = Child(root, "Input", Vector3.Zero);
        var input = inputObj.gameObject.AddComponent<MTouchSCamController>();
        input.cam = cam;
        input.layerMask = 1 << HudLayer;
        ui.input = input;

        // Named anchors shared by several builders. The other corners serve one builder and are
        // made in its call.
        var bottom = Anchor(root, cam, "Bottom", 0, -1);
        var bottomLeft = Anchor(root, cam, "BottomLeft", -1, -1);
        var bottomRight = Anchor(root, cam, "BottomRight", 1, -1);

        BuildTachometer(bottom, root, ui);
        BuildNitroGauge(bottom, ui);
        BuildThrottle(bottomLeft, ui);
        BuildShift(bottomRight, ui);
        BuildNitroButton(bottomRight, ui);
        BuildPause(Anchor(root, cam, "TopRight", 1, 1), ui);
        BuildClock(Anchor(root, cam, "TopLeft", -1, 1), ui);
        BuildProgress(Anchor(root, cam, "Top", 0, 1), ui, control);
        BuildCountdown(root, ui);
        BuildHints(root, ui);
        BuildPopups(root, ui, control);
        ui.pauseWindow = RacePauseWindow.Build(root, ui);
        BuildOverlays(root, ui);

        // The HUD starts with its input off. The call stands after the builders, when the
        // throttle, shift, nitro and pause buttons have been assigned to ui.
        ui.SetInputActive(false);
        RegisterTargets(ui, cam);
        return ui;
    }

    // ------------------------------------------------------------------ helpers

    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        // Parented without keeping the world position, so the local position set afterwards is
        // measured from the parent, here in HUD units.
        var o = new SceneObject(name) { layer = HudLayer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        return o.transform;
    }

    /// <summary>
    /// The zero position given here is overwritten by HudAnchor, so contents are shifted by moving
    /// the children, not the anchor itself.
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

    /// <summary>
    /// Without a tint the renderer keeps the colour MenuTheme gave it; white is not forced on it.
    /// </summary>
    private static SpriteRenderer Sprite(Transform parent, string name, Sprite sprite, Vector3 at, int order, Color? tint = null)
    {
        var sr = MenuTheme.AddSprite(parent, sprite, at, order, name);
        if (tint is { } c) sr.color = c;
        return sr;
    }

    private static TextMesh Text(Transform parent, string text, TextRole role, Vector3 at, Color32? color = null, float? size = null, int order = OrderText,
        TextAnchor anchor = TextAnchor.MiddleCenter, string name = "Text")
    {
        var t = MenuTheme.AddText(parent, text, role, at, color, anchor, order, name);
        if (size is { } s) t.fontSize = s;
        return t;
    }

    /// <summary>
    /// The object is scaled by 10 and the text box divided by 10, so width and height stay in HUD
    /// units: a 560 x 70 body gets a box of 56 x 7 at scale 10. The font size is passed on
    /// undivided. Fit comes last, once text, font and box are set.
    /// </summary>
    private static RichTextLabel Paragraph(Transform parent, string text, Vector3 at, float width, float height, float fontSize, Color color, int order)
    {
        var o = Child(parent, "Body", at);
        o.localScale = new Vector3(10f, 10f, 1f);
        var l = o.gameObject.AddComponent<RichTextLabel>();
        l.font = MenuTheme.RegularFont;
        l.fontSize = fontSize;
        l.size = new Vector2(width / 10f, height / 10f);
        l.pivot = new Vector2(0.5f, 0.5f);
        l.wordWrap = true;
        l.alignment = TextAlignment.Center;
        l.verticalAlignment = VerticalAlignment.Middle;
        l.color = color;
        l.text = text;
        l.sortingOrder = order;
        return MenuTheme.Fit(l);
    }

    /// <summary>
    /// The box is 2 units deep around z. Which of two overlapping colliders lies nearer the camera
    /// therefore depends mainly on the z of their objects, as with the popup buttons at -1 and the
    /// skip area at 60.
    /// </summary>
    private static void Collider(Transform t, float w, float h, float z = 0f)
    {
        var c = t.gameObject.AddComponent<BoxCollider>();
        c.size = new Vector3(w, h, 2f);
        c.center = new Vector3(0f, 0f, z);
    }

    /// <summary>A small key cap with the key's name, under a button.</summary>
    private static void KeyCaption(Transform parent, string key, Vector3 at, int order)
    {
        // Eleven units per letter plus 12 of margin, and 30 at the least: "W" would need 23 and
        // gets 30, "SPACE" gets 67.
        int w = Math.Max(30, 12 + key.Length * 11);
        var cap = Child(parent, "Key", at);
        Sprite(cap, "Cap", RaceHudLook.KeyCap(w, 26), Vector3.Zero, order);
        Text(cap, key, TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.Text, 16f, order + 1);
    }

    /// <summary>
    /// The state comes in as functions rather than values, so the face can ask for the button's
    /// present state; a bool passed here would be frozen at its value during Build.
    /// </summary>
    private static RaceButtonFace Face(Transform t, SpriteRenderer face, Sprite normal, Sprite pressed, Func<bool> isPressed, Func<bool> isPressable)
    {
        var f = t.gameObject.AddComponent<RaceButtonFace>();
        f.face = face;
        f.normalSprite = normal;
        f.pressedSprite = pressed;
        f.isPressed = isPressed;
        f.isPressable = isPressable;
        return f;
    }

    /// <summary>
    /// Gives the point at fraction f of an arc. As 0 degrees points up, sine gives x and cosine
    /// gives y. With a start of -135 and a span of 270, f = 0 lies lower left, f = 0.5 straight up
    /// and f = 1 lower right.
    /// </summary>
    private static Vector3 OnArc(float startDeg, float spanDeg, float f, float radius)
    {
        float a = (startDeg + spanDeg * f) * MathF.PI / 180f; // clockwise from up
        return new Vector3(MathF.Sin(a) * radius, MathF.Cos(a) * radius, 0f);
    }

    // ------------------------------------------------------------------ gauges

    private static void BuildTachometer(Transform bottom, Transform root, RaceUI ui)
    {
        const int size = 330;
        const float r = size / 2f;
        var t = Child(bottom, "Tachometer", new Vector3(0f, 176f, 0f));
        Sprite(t, "Glow", RaceHudLook.Glow(460), Vector3.Zero, OrderPanel, new Color(0f, 0f, 0f, 0.45f));
        Sprite(t, "Face", RaceHudLook.DialFace(size, -135f, 270f, 9, 4, 1f / 9f), Vector3.Zero, OrderGauge);
        // Ten numbers mark nine equal spans. Number i stands where RaceClock points the needle at
        // i * 1000 RPM, given its default maxRPM of 9000: 3000 RPM turns the needle to 135 - 90 =
        // 45 degrees, and the 3 is placed at -45 clockwise, the same direction. Another maxRPM
        // would need other numbers here.
        for (int i = 0; i <= 9; i++)
        {
            var at = OnArc(-135f, 270f, i / 9f, r - 50f);
            Text(t, i.ToString(System.Globalization.CultureInfo.InvariantCulture), TextRole.Button, at + new Vector3(0f, 1f, 0f),
                i == 9 ? new Color32(0xF2, 0x45, 0x38, 0xFF) : MenuTheme.Text, 22f, OrderGauge + 2, name: "Number");
        }
        Text(t, "x1000 RPM", TextRole.Small, new Vector3(0f, 72f, 0f), MenuTheme.TextMuted, 15f, OrderGauge + 2, name: "Unit");

        var ringObj = Child(t, "ShiftRing", Vector3.Zero);
        var ringSr = Sprite(ringObj, "Ring", RaceHudLook.RingMask(size - 8, 9f), Vector3.Zero, OrderGauge + 1);
        // The start and span repeat those of the dial, so a ring mark given as RPM / maxRPM falls
        // where the needle stands at that RPM.
        ringSr.sharedMaterial = RingShader.NewMaterial(-135f, 270f);
        var ring = ringObj.gameObject.AddComponent<CircularColoredBar>();
        ring.pic = ringSr;

        // The pivot sits at the dial's centre and the marker 129 units out from it.
        // RaceClock.RefreshShiftBar turns the pivot, which carries the marker round the rim to the
        // middle of the perfect zone.
        var pivot = Child(t, "PerfectPivot", Vector3.Zero);
        var marker = Sprite(pivot, "PerfectPoint", RaceHudLook.Needle(20, 12, RaceHudLook.Green), new Vector3(0f, r - 36f, 0f), OrderGauge + 3);
        // Half a turn makes the marker point the opposite way to the needle, whose picture comes
        // from the same method.
        marker.transform.localRotation = MathEx.Euler(0f, 0f, 180f);

        // Needle and trail share this parent, so a single rotation moves both.
        var arrow = Child(t, "Needle", Vector3.Zero);
        Sprite(arrow, "Needle", RaceHudLook.Needle((int)(r - 22f), 11, RaceHudLook.Accent), Vector3.Zero, OrderNeedle);
        // Starts fully transparent. RaceClock.AnimForShift turns it white on a graded shift and
        // fades it out again.
        var trail = Sprite(arrow, "Trail", RaceHudLook.Needle((int)(r - 22f), 22, Color.white), Vector3.Zero, OrderNeedle - 1, new Color(1f, 1f, 1f, 0f));

        // The centre cap: the gear window the needle comes out from under.
        Sprite(t, "Cap", RaceHudLook.RoundButton(104, (Color)MenuTheme.PanelEdge, false), Vector3.Zero, OrderNeedle + 1);
        var gear = Text(t, "N", TextRole.Title, new Vector3(0f, 3f, 0f), MenuTheme.Confirm, 74f, OrderNeedle + 3, name: "Gear");
        Text(t, "GEAR", TextRole.Small, new Vector3(0f, -34f, 0f), MenuTheme.TextMuted, 13f, OrderNeedle + 3, name: "GearCaption");

        var speed = Text(t, RaceClock.SpeedText(0), TextRole.Button, new Vector3(0f, -92f, 0f), MenuTheme.Text, 30f, OrderText, name: "Speed");

        var spin = Child(t, "Wheelspin", new Vector3(0f, -128f, 0f));
        Sprite(spin, "Lamp", MenuTheme.PillSprite(118, 24, new Color32(0xD9, 0x3A, 0x2E, 0xFF)), Vector3.Zero, OrderText);
        Text(spin, LocalizationManager.GetText("race_wheelspin"), TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.Text, 14f, OrderText + 1);

        var clockObj = t.gameObject;
        var clock = clockObj.AddComponent<RaceClock>();
        // RaceClock.Awake takes its values from these fields. If it runs as the component is
        // added, they are still empty, so the digit's rest position, the hidden wheelspin lamp and
        // the angle spread are set again below. GearShifted slides the digit back to that rest
        // position, and a zero there would leave it 3 units too low.
        clock.arrow = arrow;
        clock.gearDisplay = gear;
        clock.initialGearDisplayPos = gear.transform.localPosition;
        clock.speedDisplay = speed;
        clock.shiftBar = ring;
        clock.perfectPointPivot = pivot;
        clock.perfectPoint = marker.transform;
        clock.wheelspinGlow = spin.gameObject;
        spin.gameObject.SetActive(false);
        clock.arrowTrail = trail;
        clock.angleSpread = clock.arrowMaxAngle - clock.arrowMinAngle;
        // Rests the needle at 0 RPM, lower left, until RaceClock.Update has a car to show.
        arrow.localRotation = MathEx.Euler(0f, 0f, clock.arrowMinAngle);
        ui.clock = clock;

        // The banners hang under the root rather than the bottom anchor, so they stay at a fixed
        // height above the view's centre.
        clock.shiftDisplay = BuildBanners(root);
    }

    private static ShiftDisplay BuildBanners(Transform root)
    {
        var t = Child(root, "ShiftBanners", new Vector3(0f, 92f, 0f));
        var d = t.gameObject.AddComponent<ShiftDisplay>();
        d.early = Banner(t, "Early", "race_shift_early", RaceHudLook.Amber);
        d.perfect = Banner(t, "Perfect", "race_shift_perfect", RaceHudLook.Green);
        d.late = Banner(t, "Late", "race_shift_late", RaceHudLook.Red);
        return d;
    }

    private static ShiftDisplay.ShiftDisplayData Banner(Transform parent, string name, string textId, Color color)
    {
        // Matches the default startX in TweenParams, the place ResetBanner sends a banner back to
        // before it plays.
        var g = Child(parent, name, new Vector3(1000f, 0f, 0f));
        Sprite(g, "Plate", RaceHudLook.Banner(360, 70), Vector3.Zero, OrderPopup - 10, color with { a = 0.92f });
        Text(g, LocalizationManager.GetText(textId), TextRole.Title, new Vector3(0f, 2f, 0f), MenuTheme.TextOnAccent, 48f, OrderPopup - 9);
        // No tweenParams are given, so the banner runs with the ones shared on ShiftDisplay.
        // Setting them here would change the timing of this banner alone.
        return new ShiftDisplay.ShiftDisplayData { group = g, initialScale = Vector3.One };
    }

    private static void BuildNitroGauge(Transform bottom, RaceUI ui)
    {
        const int size = 150;
        const float r = size / 2f;
        var t = Child(bottom, "NitroGauge", new Vector3(-292f, 90f, 0f));
        var glow = Sprite(t, "Glow", RaceHudLook.Glow(300), Vector3.Zero, OrderPanel, RaceHudLook.Nitro with { a = 0.55f });
        Sprite(t, "Face", RaceHudLook.DialFace(size, -120f, 240f, 4, 3, 0f), Vector3.Zero, OrderGauge);
        var ringObj = Child(t, "Ring", Vector3.Zero);
        var ringSr = Sprite(ringObj, "Ring", RaceHudLook.RingMask(size - 6, 8f), Vector3.Zero, OrderGauge + 1);
        // The arc of 240 degrees from -120 matches the 120 to -120 sweep in RaceNitro, so ring and
        // needle show the same fraction at the same place.
        ringSr.sharedMaterial = RingShader.NewMaterial(-120f, 240f);
        var ring = ringObj.gameObject.AddComponent<CircularColoredBar>();
        ring.pic = ringSr;
        // The colours are set once here, since RaceNitro moves the ring's marks and leaves its
        // colours alone. The tachometer's ring differs: RaceClock sets its colours anew as it
        // updates.
        ring.SetColors(RaceHudLook.Nitro, new Color(0.2f, 0.24f, 0.3f, 0.6f), new Color(0f, 0f, 0f, 0f));

        var arrow = Child(t, "Needle", Vector3.Zero);
        Sprite(arrow, "Needle", RaceHudLook.Needle((int)(r - 16f), 8, RaceHudLook.Nitro), Vector3.Zero, OrderNeedle);
        // The faint alpha holds until nitro burns. RaceNitro.Update then shows the trail fully
        // above a progress of 0.1 and fades it below that, for example to 0.5 at 0.05.
        var trail = Sprite(arrow, "Trail", RaceHudLook.Needle((int)(r - 16f), 16, Color.white), Vector3.Zero, OrderNeedle - 1, new Color(1f, 1f, 1f, 0.35f));
        Sprite(t, "Cap", RaceHudLook.Hub(30), Vector3.Zero, OrderNeedle + 1);
        Text(t, LocalizationManager.GetText("race_nitro"), TextRole.Button, new Vector3(0f, -38f, 0f), new Color32(0x6B, 0xCB, 0xFF, 0xFF), 16f, OrderText);

        // The vertical bar beside the dial.
        var barBack = Child(t, "Bar", new Vector3(-r - 22f, 0f, 0f));
        Sprite(barBack, "Track", RaceHudLook.GlassPanel(20, 128, 10), Vector3.Zero, OrderGauge);
        // The fill's origin is the lower end of a 120-unit bar centred on the 128-unit track,
        // which leaves a margin of 4 units.
        var fill = Child(barBack, "Fill", new Vector3(0f, -60f, 0f));
        Sprite(fill, "Fill", RaceHudLook.Bar(12, 120, true), Vector3.Zero, OrderGauge + 1, RaceHudLook.Nitro);
        var bar = barBack.gameObject.AddComponent<ProgressBarVertical>();
        bar.mainBar = fill;
        // Init has to follow the assignment of mainBar, the object the bar works on.
        bar.Init();

        var nitro = t.gameObject.AddComponent<RaceNitro>();
        nitro.arrow = arrow;
        nitro.nitroBar = ring;
        nitro.nitroProgressBar = bar;
        nitro.nitroGlow = glow.gameObject;
        nitro.arrowTrail = trail;
        nitro.angleSpread = nitro.arrowMaxAngle - nitro.arrowMinAngle;
        // Hidden until RaceNitro.NitroStarted shows it; NitroStopped hides it again.
        glow.gameObject.SetActive(false);
        ui.nitroClock = nitro;
    }

    // ------------------------------------------------------------------ buttons

    private static void BuildThrottle(Transform left, RaceUI ui)
    {
        var t = Child(left, "Throttle", new Vector3(140f, 162f, 0f));
        var normal = RaceHudLook.Pedal(150, 236, false);
        var pressed = RaceHudLook.Pedal(150, 236, true);
        var sr = MenuTheme.AddSprite(t.gameObject, normal, OrderGauge);
        Text(t, LocalizationManager.GetText("race_throttle"), TextRole.Button, new Vector3(0f, 88f, 0f), MenuTheme.Confirm, 20f, OrderGauge + 2);
        KeyCaption(t, "W", new Vector3(0f, -96f, 0f), OrderGauge + 3);
        // Reaches 10 units past the 150 x 236 pedal on every side, so a press just off its edge
        // still counts.
        Collider(t, 170f, 256f);
        var b = t.gameObject.AddComponent<RaceUIBoolButton>();
        // This button is given its renderer and both sprites directly, so it gets no
        // RaceButtonFace as the round buttons do.
        b.rednerer = sr;
        b.normaldSprite = normal;
        b.pressedSprite = pressed;
        ui.throttle = b;

        // The prompt above the pedal until the first press.
        var prompt = Child(left, "RevPrompt", new Vector3(140f, 336f, 0f));
        var label = LocalizationManager.GetText("race_rev_hint");
        // A label of 20 letters gives 40 + 220 = 260; short ones stop at 180 and long ones at 360.
        // The plate is centred at w / 2 - 80, which keeps its left edge 80 units left of the
        // prompt and 60 from the view's edge, so longer text grows to the right.
        int w = Math.Clamp(40 + label.Length * 11, 180, 360);
        Sprite(prompt, "Plate", MenuTheme.PillSprite(w, 44, MenuTheme.Confirm), new Vector3(w / 2f - 80f, 0f, 0f), OrderPopup - 5);
        Text(prompt, label, TextRole.Button, new Vector3(w / 2f - 80f, 1f, 0f), MenuTheme.TextOnAccent, 20f, OrderPopup - 4);
        var arrowObj = Child(prompt, "Arrow", new Vector3(0f, -44f, 0f));
        var arrowSr = Sprite(arrowObj, "Arrow", RaceHudLook.Needle(26, 26, RaceHudLook.Accent), Vector3.Zero, OrderPopup - 5);
        arrowSr.transform.localRotation = MathEx.Euler(0f, 0f, 180f);
        var bob = arrowObj.gameObject.AddComponent<ArrowAnimStats>();
        // Replaces the default upward travel. The arrow moves from 292 down to 280 above the
        // bottom edge, which is the top of the pedal (162 + 118). ArrowAnimStats reads the
        // distance in Start, so a later change would not alter the running loop.
        bob.distaneToTravel = new Vector3(0f, -12f, 0f);
        prompt.gameObject.SetActive(false);
        ui.revPrompt = prompt.gameObject;
    }

    private static void BuildShift(Transform right, RaceUI ui)
    {
        const int size = 184;
        var t = Child(right, "Shift", new Vector3(-142f, 152f, 0f));
        var glow = Sprite(t, "Glow", RaceHudLook.Glow(290), Vector3.Zero, OrderPanel, new Color(1f, 1f, 1f, 0.3f));
        var normal = RaceHudLook.RoundButton(size, (Color)MenuTheme.PanelEdge, false);
        var pressed = RaceHudLook.RoundButton(size, (Color)MenuTheme.PanelEdge, true);
        var face = Sprite(t, "Face", normal, Vector3.Zero, OrderGauge);
        var ring = Sprite(t, "Ring", RaceHudLook.RingMask(size - 4, 12f), Vector3.Zero, OrderGauge + 1);
        var label = Text(t, LocalizationManager.GetText("race_shift"), TextRole.Title, new Vector3(0f, 12f, 0f), MenuTheme.Text, 40f, OrderGauge + 2);
        // An up chevron under the caption.
        var l = Sprite(t, "UpL", RaceHudLook.Bar(7, 28, false), new Vector3(-8f, -34f, 0f), OrderGauge + 2);
        // The two bars lean towards each other to form the peak. Each is 28 long and spans about
        // 20 units across at 45 degrees, so with centres 16 apart they overlap slightly at the
        // top.
        l.transform.localRotation = MathEx.Euler(0f, 0f, -45f);
        var rr = Sprite(t, "UpR", RaceHudLook.Bar(7, 28, false), new Vector3(8f, -34f, 0f), OrderGauge + 2);
        rr.transform.localRotation = MathEx.Euler(0f, 0f, 45f);
        KeyCaption(t, "SPACE", new Vector3(0f, -size / 2f - 4f, 0f), OrderGauge + 3);
        Collider(t, size, size);
        var b = t.gameObject.AddComponent<ShiftButton>();
        b.control = ui;
        // The button finds its action by name. With nameof a renamed method is caught by the
        // compiler, which a plain string would let through.
        b.methodToCall = nameof(RaceUI.GearUpAction);
        // The ring and glow are the parts that take the button's state colour. The list has to be
        // filled before SetState(0) below, so that the first state can reach them.
        b.spritesToColor = new List<SpriteRenderer> { ring, glow };
        // Starts locked; the face reads this flag through its delegate, so unlocking the button
        // later needs no call to the face.
        b.pressable = false;
        b.SetState(0);
        label.color = MenuTheme.Text;
        Face(t, face, normal, pressed, () => b.isPressed, () => b.pressable);
        ui.gearUp = b;
    }

    private static void BuildNitroButton(Transform right, RaceUI ui)
    {
        const int size = 118;
        // Stacked above the shift button at the same x. The shift button ends at 152 + 92 = 244
        // and the key cap below this one reaches down to 274, so 30 units stay free between them.
        var t = Child(right, "NitroButton", new Vector3(-142f, 348f, 0f));
        var normal = RaceHudLook.RoundButton(size, RaceHudLook.Nitro, false);
        var pressed = RaceHudLook.RoundButton(size, RaceHudLook.Nitro, true);
        var face = Sprite(t, "Face", normal, Vector3.Zero, OrderGauge);
        Text(t, LocalizationManager.GetText("race_nitro"), TextRole.Button, new Vector3(0f, 2f, 0f), MenuTheme.Text, 22f, OrderGauge + 2);
        KeyCaption(t, "N", new Vector3(0f, -size / 2f - 2f, 0f), OrderGauge + 3);
        Collider(t, size, size);
        var b = t.gameObject.AddComponent<NitroButton>();
        b.control = ui;
        b.methodToCall = nameof(RaceUI.NitroAction);
        b.pressable = false;
        Face(t, face, normal, pressed, () => b.isPressed, () => b.pressable);
        ui.nitroButton = b;
    }

    private static void BuildPause(Transform right, RaceUI ui)
    {
        var t = Child(right, "Pause", new Vector3(-62f, -58f, 0f));
        var normal = RaceHudLook.RoundButton(62, (Color)MenuTheme.PanelEdge, false);
        var pressed = RaceHudLook.RoundButton(62, (Color)MenuTheme.PanelEdge, true);
        var face = Sprite(t, "Face", normal, Vector3.Zero, OrderGauge);
        Sprite(t, "BarL", RaceHudLook.Bar(8, 24, false), new Vector3(-7f, 0f, 0f), OrderGauge + 1);
        Sprite(t, "BarR", RaceHudLook.Bar(8, 24, false), new Vector3(7f, 0f, 0f), OrderGauge + 1);
        KeyCaption(t, "P", new Vector3(-50f, 0f, 0f), OrderGauge + 3);
        Collider(t, 70f, 70f);
        var b = t.gameObject.AddComponent<RaceUIButton>();
        b.control = ui;
        b.methodToCall = nameof(RaceUI.PauseAction);
        // Pause has no locked look: its face is told it can be pressed at any time.
        Face(t, face, normal, pressed, () => b.isPressed, () => true);
        ui.pauseButton = b;
    }

    // ------------------------------------------------------------------ top

    private static void BuildClock(Transform topLeft, RaceUI ui)
    {
        var t = Child(topLeft, "Clock", new Vector3(140f, -62f, 0f));
        Sprite(t, "Panel", RaceHudLook.GlassPanel(236, 80, 16), Vector3.Zero, OrderPanel);
        Sprite(t, "Accent", MenuTheme.PillSprite(6, 52, MenuTheme.Confirm), new Vector3(-106f, 0f, 0f), OrderPanel + 1);
        Text(t, LocalizationManager.GetText("race_time"), TextRole.Small, new Vector3(-92f, 22f, 0f), MenuTheme.TextMuted, 15f, anchor: TextAnchor.MiddleLeft);
        // Anchored on the left, so a longer time grows towards the unit at the right and its first
        // digit stays in place.
        ui.timeDisplay = Text(t, RaceUI.TimeText(0), TextRole.Title, new Vector3(-92f, -10f, 0f), MenuTheme.Text, 44f, anchor: TextAnchor.MiddleLeft, name: "Time");
        Text(t, "s", TextRole.Small, new Vector3(96f, -18f, 0f), MenuTheme.TextMuted, 18f, anchor: TextAnchor.MiddleRight);
    }

    private static void BuildProgress(Transform top, RaceUI ui, RaceControl control)
    {
        var t = Child(top, "Progress", new Vector3(0f, -58f, 0f));
        Sprite(t, "Panel", RaceHudLook.GlassPanel(480, 80, 16), Vector3.Zero, OrderPanel);
        ui.playerProgressBar = ProgressRow(t, LocalizationManager.GetText("race_you"), 16f, RaceHudLook.Accent);
        ui.opponentProgressBar = ProgressRow(t, LocalizationManager.GetText("race_rival"), -16f, new Color(0.62f, 0.68f, 0.78f, 1f));
        // The finish flag at the end of the track.
        Sprite(t, "Finish", RaceHudLook.Bar(4, 56, false), new Vector3(206f, 0f, 0f), OrderPanel + 3, new Color(1f, 1f, 1f, 0.85f));
    }

    private static RaceProgressBar ProgressRow(Transform parent, string label, float y, Color color)
    {
        // The end at 204 is the left edge of the finish flag, which is 4 wide and centred on 206,
        // so the indicator's centre stops at the flag. Move them together.
        const float start = -150f, end = 204f;
        var row = Child(parent, "Row", new Vector3(0f, y, 0f));
        Text(row, label, TextRole.Button, new Vector3(-224f, 0f, 0f), MenuTheme.Text, 16f, anchor: TextAnchor.MiddleLeft);
        Sprite(row, "Track", MenuTheme.PillSprite((int)(end - start), 8, MenuTheme.Neutral), new Vector3((start + end) / 2f, 0f, 0f), OrderPanel + 1);
        var barObj = Child(row, "Bar", new Vector3(start, 0f, 0f));
        Sprite(barObj, "Fill", RaceHudLook.Bar(100, 8, true), Vector3.Zero, OrderPanel + 2, color);
        var ind = Child(row, "Indicator", new Vector3(start, 0f, 0f));
        Sprite(ind, "Dot", RaceHudLook.RoundButton(16, color, false), Vector3.Zero, OrderPanel + 4);
        var bar = row.gameObject.AddComponent<RaceProgressBar>();
        bar.indicator = ind;
        bar.bar = barObj;
        bar.start = start;
        bar.end = end;
        // The fill is 100 units wide, so a scale of 3.54 covers the 354 units of track. At
        // progress 0.5 the fill is 177 long and the indicator stands at -150 + 177 = 27, equally
        // far from the start.
        bar.maxBarLength = (end - start) / 100f;
        // RaceProgressBar.Awake may already have run Init with no indicator or bar assigned, and
        // Init works once. Setting zero here puts both in place in either case.
        bar.Set(0f);
        return bar;
    }

    private static void BuildCountdown(Transform root, RaceUI ui)
    {
        var t = Child(root, "Countdown", new Vector3(0f, 0f, 0f));
        var lamps = Child(t, "Lamps", new Vector3(0f, 210f, 0f));
        Sprite(lamps, "Housing", RaceHudLook.GlassPanel(300, 78, 39), Vector3.Zero, OrderPanel);
        var cd = t.gameObject.AddComponent<RaceCountdown>();
        cd.countGroups = RaceCountdown.DefaultGroups();
        // One lamp per group, added in group order, because RaceCountdown lights them by group
        // index. Four lamps stand at -105, -35, 35 and 105; a fifth would land at 175, outside the
        // housing, which ends at 150.
        for (int i = 0; i < cd.countGroups.Count; i++)
        {
            var lamp = Sprite(lamps, "Lamp", RaceHudLook.Lamp(50), new Vector3(-105f + i * 70f, 0f, 0f), OrderGauge, cd.lampOff);
            cd.lamps.Add(lamp);
        }
        cd.display = Text(t, "", TextRole.Title, new Vector3(0f, 96f, 0f), MenuTheme.Confirm, 132f, OrderPopup - 8, name: "Count");
        // Inactive until RaceCountdown.Play switches it on; the countdown switches itself off
        // again when it finishes.
        t.gameObject.SetActive(false);
        ui.countdown = cd;
    }

    // ------------------------------------------------------------------ hints, popups, overlays

    private static void BuildHints(Transform root, RaceUI ui)
    {
        var noPause = Child(root, "NoPause", new Vector3(0f, 236f, 0f));
        string np = LocalizationManager.GetText("race_no_pause");
        // Twelve units per letter plus 60: 30 letters give 420. The limits of 260 and 640 keep the
        // panel in shape in languages with very short or long texts.
        int w = Math.Clamp(60 + np.Length * 12, 260, 640);
        Sprite(noPause, "Panel", RaceHudLook.GlassPanel(w, 54, 27), Vector3.Zero, OrderPopup);
        Text(noPause, np, TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.Text, 22f, OrderPopup + 1);
        noPause.gameObject.SetActive(false);
        ui.noPause = noPause.gameObject;

        var paused = Child(root, "Paused", new Vector3(0f, 110f, 0f));
        // A glow tinted black works as a soft shadow. Its order lies below the panel and above the
        // gauges, so it darkens the gauges but not the text.
        Sprite(paused, "Dim", RaceHudLook.Glow(1400), Vector3.Zero, OrderPopup - 2, new Color(0f, 0f, 0f, 0.75f));
        Sprite(paused, "Panel", RaceHudLook.GlassPanel(460, 170, 22), Vector3.Zero, OrderPopup);
        Text(paused, LocalizationManager.GetText("race_paused"), TextRole.Title, new Vector3(0f, 30f, 0f), MenuTheme.Confirm, 56f, OrderPopup + 1);
        Text(paused, LocalizationManager.GetText("race_paused_hint"), TextRole.Body, new Vector3(0f, -40f, 0f), MenuTheme.Text, 22f, OrderPopup + 1);
        // The whole panel acts as the resume button.
        Collider(paused, 460f, 170f);
        var resume = paused.gameObject.AddComponent<RaceUIButton>();
        resume.control = ui;
        resume.methodToCall = nameof(RaceUI.ResumeAction);
        paused.gameObject.SetActive(false);
        ui.pausedHint = paused.gameObject;

        // An invisible area wider and higher than the usual view. At z = 60 it lies behind the
        // buttons as seen from the camera, so they stay in front of it.
        var skip = Child(root, "SkipIntro", new Vector3(0f, 0f, 60f));
        Collider(skip, 6000f, 2000f);
        var skipButton = skip.gameObject.AddComponent<RaceUIButton>();
        skipButton.control = ui;
        skipButton.methodToCall = nameof(RaceUI.SkipIntroAction);
        skip.gameObject.SetActive(false);
        ui.skipIntroCollider = skip.gameObject;
        // The hint is an object of its own, so showing the text and accepting the skip press are
        // switched separately.
        var skipHint = Child(root, "SkipHint", new Vector3(0f, 250f, 0f));
        string sk = LocalizationManager.GetText("race_skip_intro");
        Sprite(skipHint, "Panel", RaceHudLook.GlassPanel(Math.Clamp(50 + sk.Length * 10, 240, 560), 44, 22), Vector3.Zero, OrderPopup - 6);
        Text(skipHint, sk, TextRole.Body, new Vector3(0f, 1f, 0f), MenuTheme.Text, 19f, OrderPopup - 5);
        skipHint.gameObject.SetActive(false);
        ui.skipHint = skipHint.gameObject;
    }

    /// <summary>
    /// Caption text id, the component that receives the press, and the name of the method to call
    /// on it.
    /// </summary>
    private readonly record struct PopupButton(string textId, Component control, string method);

    private static void BuildPopups(Transform root, RaceUI ui, RaceControl control)
    {
        var parent = Child(root, "TutorialPopups", new Vector3(0f, 118f, 0f));
        PopupButton Ok(string method) => new("tut_race_ok", ui, method);
        ui.TutorialPopupGP = Popup(parent, "GP", "tut_race_gp");
        ui.TutorialPopupSG = Popup(parent, "SG", "tut_race_sg");
        ui.TutorialPopupSGTooFast = Popup(parent, "SGTooFast", "tut_race_too_fast", Ok(nameof(RaceUI.TutTooFast)));
        ui.TutorialPopupSGTooLate = Popup(parent, "SGTooLate", "tut_race_too_late", Ok(nameof(RaceUI.TutTooLate)));
        ui.TutorialPopupSGTooFastTemp = Popup(parent, "SGTooFastTemp", "tut_race_too_fast_temp", small: true);
        ui.TutorialPopupSGTooLateTemp = Popup(parent, "SGTooLateTemp", "tut_race_too_late_temp", small: true);
        // The two later restart popups carry the same captions as this one but call TutRestartRace
        // and TutQuitRace instead, so the caption alone does not tell which path a press takes.
        ui.TutorialPopupRestart = Popup(parent, "Restart", "tut_race_restart",
            new PopupButton("tut_race_try_again", ui, nameof(RaceUI.TutTryAgain)), new PopupButton("tut_race_exit", ui, nameof(RaceUI.TutExit)));
        ui.TutorialPopupPerfectStart = Popup(parent, "PerfectStart", "tut_race_perfect_start");
        ui.TutorialPopupPerfectStart_2 = Popup(parent, "PerfectStart_2", "tut_race_perfect_start_2", small: true);
        ui.TutorialPopupNitro = Popup(parent, "Nitro", "tut_race_nitro");
        ui.TutorialPopupRestart_2 = Popup(parent, "Restart_2", "tut_race_restart_2",
            new PopupButton("tut_race_try_again", ui, nameof(RaceUI.TutRestartRace)), new PopupButton("tut_race_exit", ui, nameof(RaceUI.TutQuitRace)));
        ui.TutorialPopupRestart_3 = Popup(parent, "Restart_3", "tut_race_restart_3",
            new PopupButton("tut_race_try_again", ui, nameof(RaceUI.TutRestartRace)), new PopupButton("tut_race_exit", ui, nameof(RaceUI.TutQuitRace)));
    }

    /// <summary>
    /// Serves the calls that do not name small; they get the wide layout.
    /// </summary>
    private static SceneObject Popup(Transform parent, string name, string id, params PopupButton[] buttons) => Popup(parent, name, id, false, buttons);

    private static SceneObject Popup(Transform parent, string name, string id, bool small, params PopupButton[] buttons)
    {
        var t = Child(parent, "TutorialPopup" + name, Vector3.Zero);
        int w = small ? 500 : 620;
        // Buttons decide the height before small does. With buttons h is 250 and top 125: the
        // title stands at 89, the body fills 64 to -6, the buttons -35 to -91, and the key cap
        // ends at -120, just inside the lower edge at -125.
        int h = buttons.Length > 0 ? 250 : small ? 110 : 160;
        float top = h / 2f;
        Sprite(t, "Panel", RaceHudLook.GlassPanel(w, h, 22), Vector3.Zero, OrderPopup);
        Sprite(t, "Accent", MenuTheme.PillSprite(w - 60, 5, MenuTheme.Confirm), new Vector3(0f, top - 4f, 0f), OrderPopup + 1);
        Text(t, LocalizationManager.GetText(id + "_title"), TextRole.Heading, new Vector3(0f, top - 36f, 0f), MenuTheme.Confirm, small ? 28f : 32f, OrderPopup + 2);
        // The body's centre for each layout. For a small popup 55 - 76 = -21 with a 44-unit box,
        // for a plain one 80 - 100 = -20 with a 70-unit box; both stay below the title and inside
        // the panel.
        float bodyY = buttons.Length > 0 ? top - 96f : small ? top - 76f : top - 100f;
        Paragraph(t, LocalizationManager.GetText(id + "_body"), new Vector3(0f, bodyY, 0f), w - 60f, small ? 44f : 70f, 21f, MenuTheme.Text, OrderPopup + 2);
        for (int i = 0; i < buttons.Length; i++)
        {
            var pb = buttons[i];
            // Laid out for two buttons at most: a lone one is centred, a pair stands at -120 and
            // 120, and a third would land on top of the second.
            float x = buttons.Length == 1 ? 0f : (i == 0 ? -120f : 120f);
            // One unit nearer the camera than the panel.
            var bt = Child(t, "Button", new Vector3(x, -h / 2f + 62f, -1f));
            var style = i == 0 ? ButtonStyle.Confirm : ButtonStyle.Neutral;
            MenuTheme.AddSprite(bt.gameObject, MenuTheme.ButtonSprite(210, 56, style), OrderPopup + 3);
            Text(bt, LocalizationManager.GetText(pb.textId), TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.CaptionOf(style), 22f, OrderPopup + 4);
            if (i == 0) KeyCaption(bt, "ENTER", new Vector3(0f, -44f, 0f), OrderPopup + 5);
            Collider(bt, 210f, 56f);
            var b = bt.gameObject.AddComponent<RaceUIButton>();
            b.control = pb.control;
            b.methodToCall = pb.method;
            // The marker goes on the popup, not the button, so RegisterTargets can tell which
            // popup is showing and find the button Enter should press.
            if (i == 0) t.gameObject.AddComponent<PopupFirstButton>().button = bt;
        }
        t.gameObject.SetActive(false);
        return t.gameObject;
    }

    private static void BuildOverlays(Transform root, RaceUI ui)
    {
        var white = RaceHudLook.Bar(8, 8, false);
        var overlay = Child(root, "Overlay", new Vector3(0f, 0f, -1f));
        // The 8-unit square becomes 4800 x 1600, well beyond the 768-unit view, with room for
        // narrow screens that show more height.
        overlay.localScale = new Vector3(600f, 200f, 1f);
        var osr = Sprite(overlay, "Quad", white, Vector3.Zero, OrderOverlay);
        // A material of its own, kept on ui, lets RaceUI recolour this quad without touching other
        // sprites. The fade quad gets a separate one for the same reason.
        ui.overlayMat = MenuTheme.NewMaterial();
        osr.sharedMaterial = ui.overlayMat;
        overlay.gameObject.SetActive(false);
        ui.overlay = overlay.gameObject;

        var fade = Child(root, "FadeOverlay", new Vector3(0f, 0f, -1f));
        fade.localScale = new Vector3(600f, 200f, 1f);
        var fsr = Sprite(fade, "Quad", white, Vector3.Zero, OrderOverlay + 1, Color.black);
        ui.fadeOverlayMat = MenuTheme.NewMaterial();
        // The black comes from the sprite's colour and the transparency from the material, so
        // raising this alpha fades to black. At 0 the quad cannot be seen even when active.
        ui.fadeOverlayMat.color = new Color(1f, 1f, 1f, 0f);
        fsr.sharedMaterial = ui.fadeOverlayMat;
        fade.gameObject.SetActive(false);
        ui.fadeOverlay = fade.gameObject;
    }

    // ------------------------------------------------------------------ keys

    private static void RegisterTargets(RaceUI ui, Camera cam)
    {
        // Screen point of a control, or null when it is missing, destroyed, hidden along with a
        // parent, or the camera is gone. The point is worked out per call, so it follows the
        // anchors after a resize.
        Vector2? At(Component? c)
        {
            if (!c.IsAlive() || !c!.gameObject.activeInHierarchy || !cam.IsAlive()) return null;
            var p = cam.WorldToScreenPoint(c.transform.position);
            return new Vector2(p.X, p.Y);
        }
        TouchTargets.Register(RaceUI.ThrottleTarget, () => At(ui.throttle));
        TouchTargets.Register(RaceUI.ShiftTarget, () => At(ui.gearUp));
        TouchTargets.Register(RaceUI.NitroTarget, () => At(ui.nitroButton));
        // The same target pauses and resumes: while the paused panel is showing, it points there
        // instead of at the pause button.
        TouchTargets.Register(RaceUI.PauseTarget, () => ui.pausedHint is { activeSelf: true } ? At(ui.pausedHint.transform) : At(ui.pauseButton));
        // Aims 300 units above the view's centre, within the half height of 384 and above the skip
        // hint, which ends at 272. Gives null while the skip area is inactive, so the target
        // exists during the skippable intro alone.
        TouchTargets.Register(RaceUI.SkipTarget, () =>
        {
            if (ui.skipIntroCollider == null || !ui.skipIntroCollider.activeInHierarchy || !cam.IsAlive()) return null;
            // A corner of the skip area that no button covers.
            var p = cam.WorldToScreenPoint(cam.transform.position + new Vector3(0f, 300f, 20f));
            return new Vector2(p.X, p.Y);
        });
        TouchTargets.Register(RaceUI.PopupTarget, () =>
        {
            // Takes the first showing popup that has a button. Popups built without buttons carry
            // no marker and leave the target null.
            foreach (var f in ui.GetComponentsInChildren<PopupFirstButton>())
                if (f.gameObject.activeInHierarchy && f.button != null) return At(f.button);
            return null;
        });
    }
}

/// <summary>Marks a tutorial popup's first button, which Enter presses while the popup shows.</summary>
public sealed class PopupFirstButton : Component
{
    /// <summary>
    /// Set by RaceHud.Popup to the button at index 0. A null here makes RegisterTargets pass over
    /// the popup.
    /// </summary>
    public Transform? button;
}
