/*
 * Builds the widgets' object trees in code and hands their components to the HUD. Build hangs an
 * anchor on a screen edge for each widget, and the matching builder adds sprites, texts and the
 * component below it, then fills the component's fields. Child puts the nodes on the HUD layer,
 * which the touch dispatcher from AddGaugeDispatcher also looks at. Gate pins, rival pins,
 * separators and mission rows exist only as inactive templates here; the widgets copy them when
 * stage data arrives. Positions are offsets from the anchor or the parent node.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The scoring and mission widgets of the traffic HUD: the near-miss counter with its combo panel (top right), the
/// nitro gauge (right, above the pedals), the progress bar (top, under the distance) and the mission rows (left,
/// under the clock). The HUD builds them into its layout and reaches them through its fields.
/// </summary>
public static class TrafficHudWidgets
{
    /// <summary>
    /// Base of the draw order: the builders stack their parts from Order - 1 (the progress bar's
    /// panel) to Order + 6 (the key cap's letter).
    /// </summary>
    private const int Order = 20;

    /// <summary>The progress bar's length from the start to the finish, HUD units.</summary>
    public const float BarLength = 520f;

    /// <summary>
    /// Anchor sides are -1 left, 0 centre and 1 right; vertical sides are 1 top and -1 bottom.
    /// </summary>
    public static void Build(TrafficGameInterfaceController hud, Transform root, Camera cam, TrafficRaceData stage)
    {
        RadialFill.EnsureShader();
        hud.nearMissCounterUI = BuildNearMiss(Anchor(root, cam, "NearMissAnchor", 1, 1));
        hud.nitroOneWheelUI = BuildGauge(Anchor(root, cam, "NitroAnchor", 1, -1));
        hud.trafficRaceProgressBar = BuildProgressBar(Anchor(root, cam, "ProgressAnchor", 0, 1));
        // The bar is built in every mode and only switched off outside story, so the HUD's field
        // is set either way.
        hud.trafficRaceProgressBar.gameObject.SetActive(stage.TrafficRaceMode == TrafficRaceMode.story);
        hud.missionUIConroller = BuildMissions(Anchor(root, cam, "MissionsAnchor", -1, 1));
    }

    /// <summary>
    /// The touch dispatcher of the nitro gauge, on the HUD camera's object: the gauge is a per-finger target, which
    /// the traffic controls' own dispatcher does not serve.
    /// </summary>
    public static MTouchSCamController AddGaugeDispatcher(SceneObject cameraObject, Camera cam)
    {
        var d = cameraObject.AddComponent<MTouchSCamController>();
        d.cam = cam;
        // A bit mask holding just the HUD layer, the one Child gives to the gauge and its
        // collider.
        d.layerMask = d.layerMaskVal = 1 << TrafficHud.HudLayer;
        d.distance = 400;
        return d;
    }

    private static NearMissCounterUI BuildNearMiss(Transform anchor)
    {
        // The combo panel's two places are fixed (shown, and 205 to the right): from here the shown panel clears
        // the right edge and the hidden one is just past it.
        var g = Child(anchor, "NearMiss", new Vector3(-110f, -142f, 0f));
        var ui = g.gameObject.AddComponent<NearMissCounterUI>();
        var count = Child(g, "Count", new Vector3(0f, 0f, 0f));
        MenuTheme.AddSprite(count, RaceHudLook.GlassPanel(196, 44, 14), Vector3.Zero, Order, "Panel");
        MenuTheme.AddSprite(count, MenuTheme.PillSprite(4, 28, MenuTheme.Confirm), new Vector3(-88f, 0f, 0f), Order + 1, "Accent");
        // The widget's memory starts at -1, so even a first count of 0 rewrites this text.
        ui.nearMissText = Text(count, NearMissCounterUI.NearMissPrefix + "0", TextRole.Heading, new Vector3(-78f, 1f, 0f), MenuTheme.Text, 22f, TextAnchor.MiddleLeft, "Label");

        // Starts at the hidden place to agree with the component, whose comboOut starts false.
        // Relative to the anchor that is x = -110 + 205 = 95, against -110 when shown; with half
        // the 150-wide plate being 75, the panel ends 35 inside the edge or begins 20 beyond it.
        var combo = Child(g, "Combo", NearMissCounterUI.ComboHidden);
        var plate = MenuTheme.AddSprite(combo, RaceHudLook.Banner(150, 38), Vector3.Zero, Order, "Plate");
        plate.color = RaceHudLook.Accent;
        ui.comboText = Text(combo, NearMissCounterUI.ComboPrefix + "2", TextRole.Heading, new Vector3(0f, 1f, 0f), MenuTheme.TextOnAccent, 18f, TextAnchor.MiddleCenter, "Label");
        MenuTheme.Fit(ui.comboText, 146f);
        ui.comboNearMiss = combo.gameObject;
        return ui;
    }

    private static NitroOneWheelUI BuildGauge(Transform anchor)
    {
        var g = Child(anchor, "NitroGauge", new Vector3(-112f, 318f, 0f));
        var ui = g.gameObject.AddComponent<NitroOneWheelUI>();
        MenuTheme.AddSprite(g, TrafficWidgetLook.GaugeFace(64), Vector3.Zero, Order, "Face");
        var track = MenuTheme.AddSprite(g, TrafficWidgetLook.Ring(39f, 53f), Vector3.Zero, Order + 1, "Track");
        track.color = new Color(0.2f, 0.24f, 0.32f, 0.9f);
        // The fill uses the same ring as the track beneath it, so the track shows wherever the
        // fill is cut away. Its middle radius, (39 + 53) / 2 = 46, is also
        // NitroOneWheelUI.SeparatorRadius; change them together.
        ui.nitroFill = RadialSprite(g, "Fill", TrafficWidgetLook.Ring(39f, 53f), Order + 2, RaceHudLook.Nitro);
        // The glow ring is 2 units wider than the fill on both sides, plus a halo, so it shows
        // around it.
        ui.nitroFillFX = RadialSprite(g, "FillFX", TrafficWidgetLook.Ring(37f, 55f, 9f), Order + 3, new Color(0.85f, 0.97f, 1f, 1f));
        // The new material already ends at 1, and the shader draws nothing unless the end is
        // greater than the start. The glow therefore stays invisible until SetActiveProgress is
        // called.
        ui.nitroFillFX.sharedMaterial.SetFloat(RadialFill.ProgressStart, 1f);
        var center = Child(g, "Center", Vector3.Zero);
        ui.centerGo = center;
        // CreateSeparators copies this under Center, turning and placing the copies around the
        // ring, and switches them on.
        var sep = Child(g, "SeparatorTemplate", Vector3.Zero);
        MenuTheme.AddSprite(sep, RaceHudLook.Bar(5, 20, false), Vector3.Zero, Order + 4, "Bar").color = new Color(0.05f, 0.06f, 0.08f, 1f);
        sep.gameObject.SetActive(false);
        ui.separator = sep.gameObject;
        KeyCap(g, "N", new Vector3(0f, -80f, 0f));
        // The touch area sits on the same object as NitroOneWheelUI and, at 130 square, just
        // covers the face of radius 64. The key cap at -80 lies below it.
        var box = g.gameObject.AddComponent<BoxCollider>();
        box.size = new Vector3(130f, 130f, 10f);
        return ui;
    }

    private static SpriteRenderer RadialSprite(Transform parent, string name, Sprite sprite, int order, Color tint)
    {
        var sr = MenuTheme.AddSprite(parent, sprite, Vector3.Zero, order, name);
        // A material per sprite keeps the angles of fill and glow apart: the gauge writes them to
        // sharedMaterial, and with one common material the last write would change both.
        sr.sharedMaterial = RadialFill.NewMaterial(name);
        sr.color = tint;
        return sr;
    }

    private static TrafficRaceProgressBar BuildProgressBar(Transform anchor)
    {
        var g = Child(anchor, "ProgressBar", new Vector3(0f, -136f, 0f));
        var ui = g.gameObject.AddComponent<TrafficRaceProgressBar>();
        // Start and finish lie at -260 and 260, so the distance InitTimeGate measures between them
        // equals BarLength.
        float half = BarLength / 2f;
        // The extra 64 units let the panel reach 32 past the bar at either end.
        MenuTheme.AddSprite(g, RaceHudLook.GlassPanel((int)BarLength + 64, 34, 16), Vector3.Zero, Order - 1, "Panel");
        var bar = Child(g, "Bar", Vector3.Zero);
        MenuTheme.AddSprite(bar, RaceHudLook.Bar((int)BarLength, 8, false), Vector3.Zero, Order, "Track").color = new Color(0.22f, 0.26f, 0.34f, 1f);
        ui.bar = bar;
        // The node's x is read back as the start of the road and its x scale is the fraction
        // driven, so it has to sit at the start.
        var progress = Child(g, "BarProgress", new Vector3(-half, 0f, 0f));
        MenuTheme.AddSprite(progress, RaceHudLook.Bar((int)BarLength, 8, true), Vector3.Zero, Order + 1, "Fill").color = RaceHudLook.Accent;
        // Nothing is driven yet; the first accepted UpdatePlayerPosition sets the real scale.
        progress.localScale = new Vector3(0f, 1f, 1f);
        ui.barProgress = progress;
        var start = Child(g, "StartPin", new Vector3(-half, 0f, 0f));
        MenuTheme.AddSprite(start, TrafficWidgetLook.Flag(26, false), new Vector3(-2f, 3f, 0f), Order + 2, "Flag");
        var finish = Child(g, "FinishLinePin", new Vector3(half, 0f, 0f));
        MenuTheme.AddSprite(finish, TrafficWidgetLook.Flag(26, true), new Vector3(-2f, 3f, 0f), Order + 2, "Flag");
        ui.finishLinePin = finish;

        var gatePin = Child(g, "GatePinTemplate", Vector3.Zero);
        MenuTheme.AddSprite(gatePin, TrafficWidgetLook.ClockIcon(20), Vector3.Zero, Order + 3, "Clock");
        gatePin.gameObject.SetActive(false);
        ui.timeGatePinTemplate = gatePin.gameObject;

        var rivalPin = Child(g, "RivalPinTemplate", Vector3.Zero);
        MenuTheme.AddSprite(rivalPin, TrafficWidgetLook.Pin(16), new Vector3(0f, 2f, 0f), Order + 4, "Pin").color = RaceHudLook.Red;
        rivalPin.gameObject.SetActive(false);
        ui.enemyPinTemplate = rivalPin.gameObject;

        var player = Child(g, "PlayerPin", new Vector3(-half, 0f, 0f));
        MenuTheme.AddSprite(player, TrafficWidgetLook.Pin(20), new Vector3(0f, 2f, 0f), Order + 5, "Pin").color = RaceHudLook.Nitro;
        ui.playerPin = player;
        // Preset so that rivals can be placed even if InitEnemys runs before InitTimeGate has
        // measured the bar.
        ui.barSize = BarLength;
        return ui;
    }

    private static MissionUIConroller BuildMissions(Transform anchor)
    {
        var g = Child(anchor, "Missions", new Vector3(24f, -140f, 0f));
        var ui = g.gameObject.AddComponent<MissionUIConroller>();
        // Rows hang from this node at steps of MissionUIConroller.YOffset; a panel 46 high at 60
        // apart leaves 14 between rows.
        ui.anchor = g;
        var row = Child(g, "MissionRowTemplate", Vector3.Zero);
        // The component and its labels belong to the template, so that MissionUIConroller.Init
        // finds them on the copy.
        var mission = row.gameObject.AddComponent<MissionGameUI>();
        // Of the 300 units, the name starts at 24 and may take NameWidth (196), ending at 220. The
        // progress is right-aligned at 284, which leaves it 64 units before the two meet.
        const float w = 300f;
        MenuTheme.AddSprite(row, RaceHudLook.GlassPanel((int)w, 46, 14), new Vector3(w / 2f, 0f, 0f), Order, "Panel");
        MenuTheme.AddSprite(row, MenuTheme.PillSprite(4, 28, MenuTheme.Confirm), new Vector3(12f, 0f, 0f), Order + 1, "Accent");
        mission.nameLabel = Text(row, "", TextRole.Body, new Vector3(24f, 1f, 0f), MenuTheme.Text, 19f, TextAnchor.MiddleLeft, "Name");
        mission.progressText = Text(row, "0/0", TextRole.Heading, new Vector3(w - 16f, 1f, 0f), MenuTheme.Text, 21f, TextAnchor.MiddleRight, "Progress");
        row.gameObject.SetActive(false);
        ui.missionTemplate = row.gameObject;
        return ui;
    }

    // ------------------------------------------------------------------ helpers

    private static void KeyCap(Transform parent, string key, Vector3 at)
    {
        var cap = Child(parent, "Key", at);
        MenuTheme.AddSprite(cap, RaceHudLook.KeyCap(44, 26), Vector3.Zero, Order + 5, "Cap");
        // The letter needs its own order: the default, Order + 2, would put it below the cap at
        // Order + 5.
        Text(cap, key, TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.Text, 14f, TextAnchor.MiddleCenter, "Text", Order + 6);
    }

    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        // The layer is set on the object itself for each node, as the dispatcher's mask tests for
        // it.
        var o = new SceneObject(name) { layer = TrafficHud.HudLayer };
        // With false the node keeps its local pose instead of its world pose, so it follows the
        // parent's scale and rotation.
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

    private static TextMesh Text(Transform parent, string text, TextRole role, Vector3 at, Color32 color, float size, TextAnchor anchor, string name, int order = Order + 2)
    {
        var t = MenuTheme.AddText(parent, text, role, at, color, anchor, order, name);
        // Set after creation so that this size replaces the one the text was created with.
        t.fontSize = size;
        return t;
    }
}
