using System.Globalization;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;

namespace Tarvik.Game.Traffic;

/// <summary>
/// Builds the traffic HUD under its own orthographic camera (768 units from the bottom of the view to its top):
/// the clock at the top left, the stage and the distance at the top, the pause button at the top right, the pause
/// panel, the steering choice and the loading cover.
/// </summary>
public static class TrafficHud
{
    public const int HudLayer = 5;

    private const int OrderPanel = 0, OrderText = 30, OrderPopup = 100, OrderCover = 300;

    public static TrafficGameInterfaceController Build(Transform parent, GameController control, TrafficRaceData stage)
    {
        MenuTheme.EnsureShaders();
        var root = Child(parent, "TrafficHud", new Vector3(0f, 5000f, 0f));
        var camObj = Child(root, "HudCamera", new Vector3(0f, 0f, -10f));
        var cam = camObj.gameObject.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = HudCameraFit.DesignHalfHeight;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = 1 << HudLayer;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 200f;
        cam.depth = 10f;
        camObj.gameObject.AddComponent<HudCameraFit>();

        var hud = root.gameObject.AddComponent<TrafficGameInterfaceController>();
        hud.controller = control;

        // The touch dispatch of the controls, on the HUD camera's object and layer.
        camObj.gameObject.AddComponent<MultiTouchManager>();
        TrafficHudWidgets.AddGaugeDispatcher(camObj.gameObject, cam);
        TrafficControls.Build(hud, root, cam);

        // The clock, shown on timed stages once the vehicle is off.
        var clock = Child(Anchor(root, cam, "TopLeft", -1, 1), "Clock", new Vector3(150f, -62f, 0f));
        Sprite(clock, "Panel", RaceHudLook.GlassPanel(252, 84, 16), Vector3.Zero, OrderPanel);
        Sprite(clock, "Accent", MenuTheme.PillSprite(6, 56, MenuTheme.Confirm), new Vector3(-113f, 0f, 0f), OrderPanel + 1);
        Text(clock, T("race_time"), TextRole.Small, new Vector3(-98f, 24f, 0f), MenuTheme.TextMuted, 15f, anchor: TextAnchor.MiddleLeft);
        hud.timeText = Text(clock, TrafficGameInterfaceController.TimeText(stage.stageStartingTime), TextRole.Title, new Vector3(-98f, -10f, 0f), MenuTheme.Text, 44f,
            anchor: TextAnchor.MiddleLeft, name: "Time");
        hud.time = clock.gameObject;
        clock.gameObject.SetActive(false);

        // The stage and the distance driven.
        var top = Child(Anchor(root, cam, "Top", 0, 1), "Distance", new Vector3(0f, -62f, 0f));
        Sprite(top, "Panel", RaceHudLook.GlassPanel(340, 84, 16), Vector3.Zero, OrderPanel);
        Text(top, T("traffic_stage", (stage.stageId + 1).ToString(CultureInfo.InvariantCulture)), TextRole.Small, new Vector3(0f, 24f, 0f), MenuTheme.Confirm, 15f);
        hud.distText = Text(top, TrafficGameInterfaceController.DistanceText(0f), TextRole.Title, new Vector3(0f, -10f, 0f), MenuTheme.Text, 34f, name: "Dist");

        // The pause button.
        var pause = Child(Anchor(root, cam, "TopRight", 1, 1), "Pause", new Vector3(-62f, -62f, 0f));
        Sprite(pause, "Face", RaceHudLook.RoundButton(62, (Color)MenuTheme.PanelEdge, false), Vector3.Zero, OrderPanel + 2);
        Sprite(pause, "BarL", RaceHudLook.Bar(8, 24, false), new Vector3(-7f, 0f, 0f), OrderPanel + 3);
        Sprite(pause, "BarR", RaceHudLook.Bar(8, 24, false), new Vector3(7f, 0f, 0f), OrderPanel + 3);
        KeyCap(pause, "ESC", new Vector3(-62f, 12f, 0f), OrderPanel + 3);
        KeyCap(pause, "P", new Vector3(-62f, -18f, 0f), OrderPanel + 3);
        pause.gameObject.AddComponent<HudTapButton>().onTap = hud.PauseAction;
        pause.gameObject.AddComponent<BoxCollider>().size = new Vector3(70f, 70f, 10f);

        // The scoring and mission widgets: the near-miss counter and combo under the distance, the nitro gauge at the
        // bottom between the controls, the progress bar across the top and the mission rows on the left.
        TrafficHudWidgets.Build(hud, root, cam, stage);

        hud.trafficRevivePopup = TrafficRevivePopup.Build(root, cam, control);
        TrafficHudPopups.BuildTutorials(hud, root);
        hud.end = TrafficHudPopups.BuildEnd(root);
        hud.pausePopup = TrafficHudPopups.BuildPausePopup(root, hud);
        hud.pauseGo = hud.pausePopup.gameObject;
        // The options window over the pause popup; its buttons take the menu's single touches through the HUD camera.
        var touch = camObj.gameObject.AddComponent<STouchSCamController>();
        touch.cam = cam;
        touch.layerMask = touch.layerMaskVal = 1 << HudLayer;
        hud.optionsWindow = OptionsView.BuildWindow(root);
        hud.optionsWindow.pausePanel = hud.pauseGo;
        LiftOver(hud.optionsWindow.transform, OrderCover - 100);
        hud.optionsWindow.steeringChanged = () => control.PlayerObj?.UpdateSteeringMode();
        hud.steeringWindow = TrafficHudPopups.BuildSteeringWindow(root, control);
        hud.loader = BuildCover(root, cam);
        return hud;
    }

    /// <summary>The cover shown while the menu loads behind it: the highway picture, the game's name and the spinner.</summary>
    private static SceneObject BuildCover(Transform root, Camera cam)
    {
        var g = Child(root, "LoaderCover", new Vector3(0f, 0f, -5f));
        var bg = Sprite(g, "Picture", TrafficLook.HighwayPicture(), Vector3.Zero, OrderCover);
        bg.transform.localScale = new Vector3(7.2f, 7.2f, 1f);
        var br = Anchor(g, cam, "BottomRight", 1, -1);
        var load = Child(br, "Loading", new Vector3(-90f, 96f, 0f));
        Sprite(load, "Track", MenuTheme.ArcSprite(64, 7, MenuTheme.PanelEdge), Vector3.Zero, OrderCover + 2);
        var arc = Child(load, "Arc", Vector3.Zero);
        Sprite(arc, "Arc", MenuTheme.ArcSprite(64, 7, MenuTheme.Confirm), Vector3.Zero, OrderCover + 3);
        arc.gameObject.AddComponent<TrafficSpinner>();
        Text(load, T("loader_loading"), TextRole.Small, new Vector3(0f, -52f, 0f), MenuTheme.TextMuted, 16f, OrderCover + 3);
        g.gameObject.SetActive(false);
        return g.gameObject;
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>
    /// Draws a menu window over the HUD: its shade goes just above <paramref name="baseOrder"/> and everything else of
    /// it above the shade, in its own order.
    /// </summary>
    private static void LiftOver(Transform window, int baseOrder)
    {
        foreach (var r in window.GetComponentsInChildren<Renderer>(true))
            r.sortingOrder = r.gameObject.name == "Shade" ? baseOrder : baseOrder + 10 + r.sortingOrder;
    }

    private static string T(string id) => LocalizationManager.GetText(id);

    private static string T(string id, string arg) => string.Format(CultureInfo.InvariantCulture, LocalizationManager.GetText(id), arg);

    private static void Button(Transform parent, string caption, string key, Vector3 at, ButtonStyle style, int order, int width = 300)
    {
        var b = Child(parent, "Button", at);
        MenuTheme.AddSprite(b, MenuTheme.ButtonSprite(width, 76, style), Vector3.Zero, order);
        Text(b, caption, TextRole.Button, new Vector3(0f, 2f, 0f), MenuTheme.CaptionOf(style), 26f, order + 1);
        KeyCap(b, key, new Vector3(0f, -56f, 0f), order + 1);
    }

    private static void KeyCap(Transform parent, string key, Vector3 at, int order)
    {
        var cap = Child(parent, "Key", at);
        Sprite(cap, "Cap", RaceHudLook.KeyCap(Math.Max(44, 18 + key.Length * 13), 26), Vector3.Zero, order);
        Text(cap, key, TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.Text, 14f, order + 1);
    }

    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name) { layer = HudLayer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        return o.transform;
    }

    private static Transform Anchor(Transform root, Camera cam, string name, int side, int vside)
    {
        var t = Child(root, name, Vector3.Zero);
        var a = t.gameObject.AddComponent<HudAnchor>();
        a.side = side;
        a.vside = vside;
        a.cam = cam;
        return t;
    }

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
}

/// <summary>Turns a loading spinner once a second, in real time (the stage may be paused behind it).</summary>
public sealed class TrafficSpinner : Component
{
    protected override void Update() => transform.localRotation *= MathEx.Euler(0f, 0f, -360f * Time.unscaledDeltaTime);
}

/// <summary>Pictures of the traffic mode in the menu theme.</summary>
public static class TrafficLook
{
    /// <summary>
    /// A highway at dusk in perspective: the sky, mesas on the horizon, the road running to its vanishing point with
    /// its lane lines, under the theme's vignette.
    /// </summary>
    public static Sprite HighwayPicture() => MenuSprites.Cached("traffic:highway", () =>
    {
        const int w = 640, h = 360;
        var tex = new Texture2D(w, h) { name = "traffic_highway" };
        var px = new Color32[w * h];
        Color deep = MenuTheme.NightDeep;
        Color accent = MenuTheme.Confirm;
        var skyTop = new Color(0.1f, 0.12f, 0.22f, 1f);
        var skyLow = new Color(0.98f, 0.56f, 0.3f, 1f);
        var ground = new Color(0.3f, 0.18f, 0.14f, 1f);
        var asphalt = new Color(0.09f, 0.09f, 0.11f, 1f);
        const float horizon = 0.44f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float u = x / (float)(w - 1), v = y / (float)(h - 1);
            Color c;
            if (v > horizon)
            {
                float t = (v - horizon) / (1f - horizon);
                c = Color.Lerp(skyLow, skyTop, MathF.Pow(t, 0.6f));
                // The sun low over the road and the mesas' silhouette.
                float sx = u - 0.5f, sy = v - horizon - 0.05f;
                c = Color.Lerp(c, new Color(1f, 0.86f, 0.6f, 1f), MathF.Max(0f, 1f - MathF.Sqrt(sx * sx * 9f + sy * sy * 40f)) * 0.9f);
                float ridge = horizon + 0.05f + 0.07f * MathF.Max(0f, MathF.Sin(u * 9.3f + 1.2f)) * MathF.Max(0f, MathF.Sin(u * 3.1f)) + 0.03f * MathF.Abs(MathF.Sin(u * 23f));
                if (v < ridge && MathF.Abs(u - 0.5f) > 0.1f) c = Color.Lerp(new Color(0.34f, 0.14f, 0.14f, 1f), skyLow, 0.25f);
            }
            else
            {
                float depth = (horizon - v) / horizon; // 0 at the horizon, 1 at the bottom
                float half = 0.015f + depth * 0.62f;
                float dx = u - 0.5f;
                c = Color.Lerp(Color.Lerp(skyLow, ground, 0.6f), ground, MathF.Pow(depth, 0.5f));
                if (MathF.Abs(dx) < half)
                {
                    c = Color.Lerp(asphalt, new Color(0.2f, 0.16f, 0.16f, 1f), MathF.Max(0f, 0.4f - depth));
                    float lane = dx / half; // -1 .. 1
                    float z = 1f / MathF.Max(depth, 0.02f);
                    bool dash = (z * 1.6f % 2f) < 1f;
                    foreach (float at in new[] { -0.5f, 0f, 0.5f })
                        if (dash && MathF.Abs(lane - at) < 0.014f) c = new Color(0.95f, 0.92f, 0.86f, 1f);
                    if (MathF.Abs(MathF.Abs(lane) - 0.96f) < 0.014f) c = new Color(0.95f, 0.92f, 0.86f, 1f);
                    // The sun's glare on the asphalt.
                    c = Color.Lerp(c, skyLow, MathF.Max(0f, 0.5f - depth) * 0.5f * (1f - MathF.Abs(lane)));
                }
            }
            // Speed streaks in the theme's accent and the vignette.
            float streak = MathF.Sin((u * 2.6f - v * 1.1f) * MathF.PI * 2f);
            c = Color.Lerp(c, accent, MathF.Max(0f, streak - 0.9f) * 1.2f * v);
            float gx = u - 0.5f, gy = v - 0.5f;
            c = Color.Lerp(c, deep, MathF.Min(1f, (gx * gx + gy * gy) * 1.5f) * 0.55f);
            px[y * w + x] = c.WithAlpha(1f);
        }
        tex.SetPixels32(px);
        tex.Apply();
        return Sprite.Create(tex, 2.5f, "traffic_highway");
    });
}
