/*
 * Registers lazily run builders under the loaders' and the finish overlay's template paths, so a
 * loading screen is assembled in code instead of read from an asset. EnsureRegistered has to run
 * before those paths are used. Each screen builder makes a prototype root, sets its layer, gives
 * it a camera that draws that layer alone, and then hangs sprites and labels on it through the
 * small helpers. On the way it stores the changing parts in the fields of the loader or overlay
 * component, which works with those references later. The stings are synthesised as samples, with
 * no sound file behind them.
 */
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Race;

/// <summary>
/// Builds the templates of the race's way in and out in the HUD's look: the normal and the boss loading screens (each
/// with its own camera over everything, a background in the tier's colours, the race summary, stars that pop in and a
/// spinner), the finish overlay with its sweeping win and loss banners, and the finish sting.
/// </summary>
public static class RaceLoaderTemplates
{
    /// <summary>
    /// A camera made here draws just its own layer: mask 1 &lt;&lt; 6 = 64 for the loaders, 1
    /// &lt;&lt; 7 = 128 for the overlay. Two different numbers keep the screens out of each other's
    /// cameras when both exist.
    /// </summary>
    public const int LoaderLayer = 6;
    public const int OverlayLayer = 7;
    public const string WinStingPath = "Sounds/snd_race_won";
    public const string LossStingPath = "Sounds/snd_race_lost";

    /// <summary>
    /// Static, so it outlives a change of world, unlike the template check below, which asks the
    /// current registry each time.
    /// </summary>
    private static bool clipsRegistered;

    /// <summary>Registers the templates (once per world) and the stings (once per process).</summary>
    public static void EnsureRegistered()
    {
        if (!clipsRegistered)
        {
            clipsRegistered = true;
            AudioClips.Register(WinStingPath, static () => Sting(true));
            AudioClips.Register(LossStingPath, static () => Sting(false));
        }
        // The normal loader's path stands for the whole set, as the templates are registered
        // together. A template added to this method belongs below this line, or it would be
        // registered again on each call.
        if (Templates.Exists(RaceLoader.NormalTemplatePath)) return;
        Templates.Register(RaceLoader.NormalTemplatePath, BuildNormal);
        Templates.Register(RaceLoader.BossTemplatePath, BuildBoss);
        Templates.Register(RaceLoader.TrafficTemplatePath, BuildTraffic);
        Templates.Register(RaceFinishedOverlay.TemplatePath, BuildOverlay);
        // The sting has a template of its own, apart from the overlay, holding only the source and
        // the component that goes with it.
        Templates.Register(RaceFinishedOverlay.SoundTemplatePath, static () =>
        {
            var o = Templates.NewPrototype(RaceFinishedOverlay.SoundTemplatePath);
            o.AddComponent<AudioSource>();
            o.AddComponent<FinishSting>();
            return o;
        });
    }

    // ------------------------------------------------------------------ helpers

    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        // The layer is copied from the parent at this moment and not followed later. A root must
        // therefore have its layer set before its first child is made, or the children would stay
        // outside the camera's mask.
        var o = new SceneObject(name) { layer = parent.gameObject.layer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        return o.transform;
    }

    /// <summary>
    /// Adds a camera that draws one layer, at z -50 with a far plane of 200, so the background at z
    /// 40 is 90 units away and within range. With clear set it paints over what was drawn before;
    /// without it only depth is cleared and the picture beneath stays visible. A higher depth draws
    /// later: the loaders' 50 goes over the overlay's 40.
    /// </summary>
    private static Camera OwnCamera(Transform root, int layer, float depth, bool clear)
    {
        var camT = Child(root, "Camera", new Vector3(0f, 0f, -50f));
        var cam = camT.gameObject.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = HudCameraFit.DesignHalfHeight;
        cam.clearFlags = clear ? CameraClearFlags.SolidColor : CameraClearFlags.Depth;
        cam.backgroundColor = MenuTheme.NightDeep;
        cam.cullingMask = 1 << layer;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 200f;
        cam.depth = depth;
        camT.gameObject.AddComponent<HudCameraFit>();
        return cam;
    }

    /// <summary>
    /// Makes an empty holder tied to a screen edge: side -1, 0, 1 is left, centre, right and vside
    /// -1, 1 is bottom, top. Children are placed relative to that edge, so a child of a top anchor
    /// needs a negative y to come into view and a child of a bottom anchor a positive one.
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
    /// Without a tint the renderer keeps the colour it was created with; white with a lower alpha
    /// only fades the sprite.
    /// </summary>
    private static SpriteRenderer Sprite(Transform parent, string name, Sprite sprite, Vector3 at, int order, Color? tint = null)
    {
        var sr = MenuTheme.AddSprite(parent, sprite, at, order, name);
        if (tint is { } c) sr.color = c;
        return sr;
    }

    /// <summary>
    /// A null size keeps the font size that the role brings. The default order of 30 puts a label
    /// in front of the panels and icons, which use low numbers.
    /// </summary>
    private static TextMesh Text(Transform parent, string text, TextRole role, Vector3 at, Color32? color = null, float? size = null, int order = 30,
        TextAnchor anchor = TextAnchor.MiddleCenter, string name = "Text")
    {
        var t = MenuTheme.AddText(parent, text, role, at, color, anchor, order, name);
        if (size is { } s) t.fontSize = s;
        return t;
    }

    /// <summary>
    /// Makes a wrapped text block whose width and height are given in the parent's units. The
    /// holder is scaled by 10, so the box is divided by 10 to come out right: 720 becomes 72, and
    /// 72 x 10 is 720 again. The font size is not divided. With left alignment the given position
    /// is the middle of the box's left edge, otherwise its centre. Fit comes last because it needs
    /// the finished font, box and wrapping.
    /// </summary>
    private static RichTextLabel Paragraph(Transform parent, Vector3 at, float width, float height, float fontSize, Color color, int order,
        TextAlignment alignment, string name)
    {
        var o = Child(parent, name, at);
        o.localScale = new Vector3(10f, 10f, 1f);
        var l = o.gameObject.AddComponent<RichTextLabel>();
        l.font = MenuTheme.RegularFont;
        l.fontSize = fontSize;
        l.size = new Vector2(width / 10f, height / 10f);
        l.pivot = new Vector2(alignment == TextAlignment.Left ? 0f : 0.5f, 0.5f);
        l.wordWrap = true;
        l.alignment = alignment;
        l.verticalAlignment = VerticalAlignment.Middle;
        l.color = color;
        l.sortingOrder = order;
        return MenuTheme.Fit(l);
    }

    /// <summary>
    /// The lookup happens while a builder runs, so the label stores the finished text and not the
    /// id.
    /// </summary>
    private static string T(string id) => LocalizationManager.GetText(id);

    /// <summary>
    /// Starts with picture 1 and returns the renderer, so that a loader can put in another picture.
    /// Depth 40 and order -100 keep it behind the rest.
    /// </summary>
    private static SpriteRenderer Background(Transform root)
    {
        var bg = Sprite(root, "Background", MenuArt.LoaderBackground(1), new Vector3(0f, 0f, 40f), -100);
        bg.transform.localScale = new Vector3(7.2f, 7.2f, 1f);
        return bg;
    }

    /// <summary>
    /// Returns the inner arc and not the spinner's root. Turning the returned transform moves the
    /// bright arc alone, while the track beneath it stays still.
    /// </summary>
    private static Transform Spinner(Transform parent, Vector3 at, int order)
    {
        var t = Child(parent, "Spinner", at);
        Sprite(t, "Track", MenuTheme.ArcSprite(64, 7, MenuTheme.PanelEdge), Vector3.Zero, order);
        var arc = Child(t, "Arc", Vector3.Zero);
        Sprite(arc, "Arc", MenuTheme.ArcSprite(64, 7, MenuTheme.Confirm), Vector3.Zero, order + 1);
        return arc;
    }

    /// <summary>
    /// Builds the three-column race summary and wires its changing parts into the display group.
    /// The width is a parameter because the normal loader has room for 1000 and the boss loader
    /// only for 680; the height is fixed.
    /// </summary>
    private static RaceInfoDisplayGroup InfoPanel(Transform parent, Vector3 at, int width)
    {
        const int height = 210;
        var t = Child(parent, "RaceInfo", at);
        Sprite(t, "Panel", RaceHudLook.GlassPanel(width, height, 22), Vector3.Zero, 0);
        Sprite(t, "Accent", MenuTheme.PillSprite(width - 60, 4, MenuTheme.Confirm), new Vector3(0f, height / 2f - 3f, 0f), 1);
        var g = t.gameObject.AddComponent<RaceInfoDisplayGroup>();
        // The columns split the width evenly and x0 is the centre of the first. For 1000, col is
        // 333.3 and the centres are -333.3, 0 and 333.3, with the separators halfway between them
        // at -166.7 and 166.7.
        float col = width / 3f;
        float x0 = -width / 2f + col / 2f;
        // Separators between the columns.
        for (int i = 1; i < 3; i++) Sprite(t, "Rule", MenuTheme.PillSprite(2, height - 60, MenuTheme.PanelEdge), new Vector3(-width / 2f + col * i, 0f, 0f), 1);

        var dist = Child(t, "Distance", new Vector3(x0, 0f, 0f));
        Text(dist, T("loader_distance"), TextRole.Small, new Vector3(0f, 70f, 0f), MenuTheme.TextMuted, 18f);
        // Both distance pictures go to the group so that it can choose between them; the quarter
        // is merely the one shown at first.
        g.quarter = MenuSprites.Instance.distanceQuarter;
        g.half = MenuSprites.Instance.distanceHalf;
        g.distancePic = Sprite(dist, "Pic", g.quarter, new Vector3(0f, 6f, 0f), 5);
        g.distancePic.transform.localScale = new Vector3(1.25f, 1.25f, 1f);
        g.distanceDisplay = Text(dist, "", TextRole.Button, new Vector3(0f, -64f, 0f), MenuTheme.Text, 22f);

        var diff = Child(t, "Difficulty", new Vector3(x0 + col, 0f, 0f));
        Text(diff, T("loader_difficulty"), TextRole.Small, new Vector3(0f, 70f, 0f), MenuTheme.TextMuted, 18f);
        g.difficultyDisplay = Text(diff, "", TextRole.Heading, new Vector3(0f, 18f, 0f), MenuTheme.Text, 34f);
        g.diffSegments = new SpriteRenderer[4];
        // The four segments are 62 apart unless the column is too narrow. At width 1000, (333.3 -
        // 36) / 4 = 74.3 is capped to 62; at 680, (226.7 - 36) / 4 = 47.7 is used as it is.
        float pitch = MathF.Min(62f, (col - 36f) / 4f);
        // Leaves a gap of about 8 between segments: 54 wide at pitch 62, and 39 at pitch 47.7,
        // where the cast drops the fraction.
        int segW = (int)(pitch - 8f);
        for (int i = 0; i < 4; i++)
        {
            // Subtracting 1.5 centres the row on the column: at pitch 62 the slots lie at -93,
            // -31, 31 and 93.
            var slot = new Vector3((i - 1.5f) * pitch, -40f, 0f);
            Sprite(diff, "Slot", MenuTheme.PillSprite(segW, 16, MenuTheme.Neutral), slot, 4);
            // Each segment covers a neutral slot of the same size, one order higher, so a hidden
            // segment leaves its empty slot in view. Only the upper sprites are handed to the
            // group.
            g.diffSegments[i] = Sprite(diff, "Segment", MenuTheme.PillSprite(segW, 16, MenuTheme.Text), slot, 5);
        }

        var rew = Child(t, "Rewards", new Vector3(x0 + col * 2f, 0f, 0f));
        Text(rew, T("loader_rewards"), TextRole.Small, new Vector3(0f, 70f, 0f), MenuTheme.TextMuted, 18f);
        var cash = Child(rew, "Cash", new Vector3(0f, 16f, 0f));
        Sprite(cash, "Coin", MenuSprites.CoinSprite(40), new Vector3(-70f, 0f, 0f), 5);
        g.cashRewardDisplay = Text(cash, "0", TextRole.Heading, new Vector3(-40f, 0f, 0f), MenuSprites.CashColor, 36f, anchor: TextAnchor.MiddleLeft);
        // The group gets the whole row as well as the number, so coin and amount can be shown or
        // hidden together. The premium row works the same way.
        g.cashRewardGroup = cash.gameObject;
        var prem = Child(rew, "Premium", new Vector3(0f, -42f, 0f));
        Sprite(prem, "Gem", MenuSprites.GemSprite(36), new Vector3(-70f, 0f, 0f), 5);
        g.premiumRewardDisplay = Text(prem, "0", TextRole.Heading, new Vector3(-40f, 0f, 0f), MenuSprites.PremiumColor, 32f, anchor: TextAnchor.MiddleLeft);
        g.premiumRewardGroup = prem.gameObject;
        return g;
    }

    // ------------------------------------------------------------------ the normal loader

    private static SceneObject BuildNormal()
    {
        // Comes before the first sprite or label is made, as in the other screen builders.
        MenuTheme.EnsureShaders();
        var root = Templates.NewPrototype("RaceLoader");
        // Must stand before the camera and the other children, which copy the layer from the root.
        root.layer = LoaderLayer;
        var cam = OwnCamera(root.transform, LoaderLayer, 50f, clear: true);
        var loader = root.AddComponent<NormalRaceLoader>();
        loader.background = Background(root.transform);

        var top = Anchor(root.transform, cam, "Top", 0, 1);
        var head = Child(top, "Head", new Vector3(0f, -150f, 0f));
        Sprite(head, "Band", RaceHudLook.GlassPanel(1180, 200, 26), Vector3.Zero, 0);
        var iconT = Child(head, "Icon", new Vector3(-500f, 0f, 0f));
        Sprite(iconT, "Glow", MenuSprites.GlowSprite(220, MenuTheme.Confirm, 0), new Vector3(0f, 0f, 0.5f), 1, new Color(1f, 1f, 1f, 0.5f));
        // The loader receives both icons and the renderer, so it can switch the picture by the
        // kind of race; the normal icon is the starting one.
        loader.normalRaceIcon = MenuSprites.GetPopupIconSprite(MenuSprites.PopupSpriteType.motor);
        loader.rankingRaceIcon = MenuSprites.Instance.arrowUp;
        loader.raceIconDisplay = Sprite(iconT, "Icon", loader.normalRaceIcon, Vector3.Zero, 3);
        loader.raceIconDisplay.transform.localScale = new Vector3(1.05f, 1.05f, 1f);
        // Name, rule and description share a left edge at -410: the name is anchored left, the 120
        // wide rule is centred at -350, and the description's pivot is on its left side. Move them
        // together.
        loader.raceNameDisplay = Text(head, "", TextRole.Title, new Vector3(-410f, 42f, 0f), MenuTheme.Text, 60f, anchor: TextAnchor.MiddleLeft, name: "RaceName");
        Sprite(head, "Rule", MenuTheme.PillSprite(120, 5, MenuTheme.Confirm), new Vector3(-350f, 2f, 0f), 2);
        // Runs from -410 to 310 and so stops short of the first star, whose centre is at 440 - 86
        // = 354. A wider box would run under the stars.
        loader.descriptionDisplay = Paragraph(head, new Vector3(-410f, -50f, 0f), 720f, 84f, 24f, (Color)MenuTheme.TextMuted, 3, TextAlignment.Left, "Description");

        var starsT = Child(head, "Stars", new Vector3(440f, 0f, 0f));
        loader.starNormal = MenuSprites.StarSprite(70);
        loader.starDisabled = MenuArt.StarDisabled(70);
        // The stars stand 86 apart with the middle one raised by 12. They begin with the normal
        // sprite; the disabled one is held by the loader for stars that are not earned.
        loader.stars = new SpriteRenderer[3];
        for (int i = 0; i < 3; i++)
            loader.stars[i] = Sprite(starsT, "Star", loader.starNormal, new Vector3(-86f + i * 86f, i == 1 ? 12f : 0f, 0f), 4);
        // The parent of all three stars, so the row can be switched as one.
        loader.spriteGroup = starsT.gameObject;

        // Hangs on the root and not on an anchor, so it keeps to the middle of the screen whatever
        // its shape.
        loader.infoDisplayGroup = InfoPanel(root.transform, new Vector3(0f, -10f, 0f), 1000);

        var bottom = Anchor(root.transform, cam, "Bottom", 0, -1);
        var tip = Child(bottom, "Tip", new Vector3(-60f, 96f, 0f));
        Sprite(tip, "Panel", RaceHudLook.GlassPanel(1000, 92, 46), Vector3.Zero, 0);
        Sprite(tip, "Badge", MenuTheme.PillSprite(96, 40, MenuTheme.Confirm), new Vector3(-430f, 0f, 0f), 1);
        Text(tip, T("loader_tip"), TextRole.Button, new Vector3(-430f, 1f, 0f), MenuTheme.TextOnAccent, 18f, 2);
        // Starts at -365, just right of the badge, which ends at -430 + 48 = -382, and ends at
        // 465, inside the panel's half width of 500.
        loader.tipDisplay = Paragraph(tip, new Vector3(-365f, 0f, 0f), 830f, 74f, 22f, (Color)MenuTheme.Text, 2, TextAlignment.Left, "Tip");

        var br = Anchor(root.transform, cam, "BottomRight", 1, -1);
        // Measured from the bottom right corner: 90 to the left and 96 up.
        var load = Child(br, "Loading", new Vector3(-90f, 96f, 0f));
        loader.spinner = Spinner(load, Vector3.Zero, 3);
        Text(load, T("loader_loading"), TextRole.Small, new Vector3(0f, -52f, 0f), MenuTheme.TextMuted, 16f);
        return root;
    }

    // ------------------------------------------------------------------ the boss loader

    private static SceneObject BuildBoss()
    {
        MenuTheme.EnsureShaders();
        var root = Templates.NewPrototype("BossRaceLoader");
        root.layer = LoaderLayer;
        var cam = OwnCamera(root.transform, LoaderLayer, 50f, clear: true);
        var loader = root.AddComponent<BossRaceLoader>();
        loader.background = Background(root.transform);

        var left = Child(root.transform, "Boss", new Vector3(-380f, 40f, 0f));
        Sprite(left, "Glow", MenuSprites.GlowSprite(560, MenuTheme.Decline, 12), new Vector3(0f, 0f, 1f), 0, new Color(1f, 1f, 1f, 0.55f));
        // Tiers count from 1 and the array from 0, so tiers[0] holds the icon of tier 1. The
        // picture below starts with that entry, which needs at least one icon to exist.
        loader.tiers = new Sprite[MenuSprites.TierIconCount];
        for (int i = 0; i < loader.tiers.Length; i++) loader.tiers[i] = MenuSprites.Instance.GetTierIcon(i + 1);
        loader.tierPic = Sprite(left, "TierPic", loader.tiers[0], Vector3.Zero, 3);
        loader.tierPic.transform.localScale = new Vector3(3.2f, 3.2f, 1f);
        Sprite(left, "Plate", RaceHudLook.Banner(360, 70), new Vector3(0f, -170f, 0f), 4, ((Color)MenuTheme.Decline) with { a = 0.95f });
        Text(left, T("boss_loader_title"), TextRole.Title, new Vector3(0f, -168f, 0f), MenuTheme.Text, 46f, 5);

        var right = Child(root.transform, "Right", new Vector3(250f, 0f, 0f));
        // The boss race's name is the template's own: the loader's code leaves the label as it stands.
        loader.raceNameDisplay = Text(right, T("map_label_boss"), TextRole.Title, new Vector3(-320f, 250f, 0f), MenuTheme.Text, 60f, anchor: TextAnchor.MiddleLeft, name: "RaceName");
        var prog = Child(right, "Progress", new Vector3(0f, 150f, 0f));
        Sprite(prog, "Panel", RaceHudLook.GlassPanel(680, 96, 22), Vector3.Zero, 0);
        // The league's bosses beaten, as the leagues screen names them.
        Text(prog, T("tiers_bosses"), TextRole.Small, new Vector3(-310f, 22f, 0f), MenuTheme.TextMuted, 18f, anchor: TextAnchor.MiddleLeft);
        Sprite(prog, "Track", MenuTheme.PillSprite(500, 16, MenuTheme.Neutral), new Vector3(-60f, -18f, 0f), 1);
        // This holder sits on the track's left end, -60 - 500 / 2 = -310, and it is the holder,
        // not the sprite under it, that the progress bar receives as its main bar.
        var fill = Child(prog, "Fill", new Vector3(-310f, -18f, 0f));
        Sprite(fill, "Fill", RaceHudLook.Bar(500, 16, true), Vector3.Zero, 2, (Color)MenuTheme.Decline);
        var bar = prog.gameObject.AddComponent<Menu.ProgressBar>();
        bar.mainBar = fill;
        loader.tierProgressBar = bar;
        // Anchored right at 300, so longer counts grow to the left, towards the track's end at
        // 190.
        loader.tierProgressText = Text(prog, "0/0", TextRole.Heading, new Vector3(300f, -12f, 0f), MenuTheme.Text, 38f, anchor: TextAnchor.MiddleRight);

        loader.infoDisplayGroup = InfoPanel(right, new Vector3(0f, -40f, 0f), 680);

        var inputT = Child(root.transform, "Input", Vector3.Zero);
        // Touches are read through this screen's own camera and limited to its layer, so objects
        // of the race scene on other layers are not hit. The button's collider is on this layer
        // because it inherits it from the root.
        var input = inputT.gameObject.AddComponent<MTouchSCamController>();
        input.cam = cam;
        input.layerMask = 1 << LoaderLayer;
        loader.input = input;

        // The z of -1 brings the button and its collider nearer to the camera than the panels
        // around it.
        var button = Child(right, "RaceButton", new Vector3(0f, -240f, -1f));
        Sprite(button, "Glow", MenuSprites.GlowSprite(420, MenuTheme.Confirm, 0), new Vector3(0f, 0f, 0.5f), 8, new Color(1f, 1f, 1f, 0.6f));
        // Puts the sprite on the button object itself, not on a child as the Sprite helper does,
        // so renderer, collider and button component share one object.
        MenuTheme.AddSprite(button.gameObject, MenuTheme.ButtonSprite(320, 88, ButtonStyle.Confirm), 10);
        Text(button, T("boss_loader_race"), TextRole.Heading, new Vector3(0f, 3f, 0f), MenuTheme.TextOnAccent, 42f, 11);
        var cap = Child(button, "Key", new Vector3(0f, -62f, 0f));
        Sprite(cap, "Cap", RaceHudLook.KeyCap(70, 26), Vector3.Zero, 12);
        Text(cap, "ENTER", TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.Text, 15f, 13);
        // Matches the 320 by 88 button face. The key cap below, centred at -62, lies outside the
        // touch area, whose lower edge is at -44.
        var box = button.gameObject.AddComponent<BoxCollider>();
        box.size = new Vector3(320f, 88f, 2f);
        var rb = button.gameObject.AddComponent<RaceUIButton>();
        rb.control = loader;
        // The button finds its method by name on the control. Using nameof keeps that string right
        // when the method is renamed.
        rb.methodToCall = nameof(RaceLoader.HideAction);
        loader.raceButton = button.gameObject;

        // Shares the button's place at y -240 but with orders 3 and 4 against the button's 8 to
        // 13, so a visible button is drawn over it. The loader holds both and can show one or the
        // other.
        loader.spinner = Spinner(right, new Vector3(0f, -240f, 0f), 3);
        return root;
    }

    private static SceneObject BuildTraffic()
    {
        MenuTheme.EnsureShaders();
        var root = Templates.NewPrototype("TrafficRaceLoader");
        root.layer = LoaderLayer;
        var cam = OwnCamera(root.transform, LoaderLayer, 50f, clear: true);
        var loader = root.AddComponent<TrafficRaceLoader>();
        // This picture is not passed to the loader, unlike the other two screens' backgrounds, so
        // it stays as built; the spinner is the one part handed over.
        var bg = Sprite(root.transform, "Background", Traffic.TrafficLook.HighwayPicture(), new Vector3(0f, 0f, 40f), -100);
        bg.transform.localScale = new Vector3(7.2f, 7.2f, 1f);
        var tl = Anchor(root.transform, cam, "TopLeft", -1, 1);
        var title = Child(tl, "Title", new Vector3(70f, -90f, 0f));
        Sprite(title, "Accent", MenuTheme.PillSprite(8, 90, MenuTheme.Confirm), new Vector3(-12f, 0f, 0f), 2);
        Text(title, T("races_story_stages"), TextRole.Small, new Vector3(8f, 26f, 0f), MenuTheme.TextMuted, 20f, 3, TextAnchor.MiddleLeft);
        Text(title, T("main_story"), TextRole.Title, new Vector3(8f, -14f, 0f), MenuTheme.Text, 64f, 3, TextAnchor.MiddleLeft, "Title");
        var br = Anchor(root.transform, cam, "BottomRight", 1, -1);
        var load = Child(br, "Loading", new Vector3(-90f, 96f, 0f));
        loader.spinner = Spinner(load, Vector3.Zero, 3);
        Text(load, T("loader_loading"), TextRole.Small, new Vector3(0f, -52f, 0f), MenuTheme.TextMuted, 16f);
        return root;
    }

    // ------------------------------------------------------------------ the finish overlay

    private static SceneObject BuildOverlay()
    {
        MenuTheme.EnsureShaders();
        var root = Templates.NewPrototype(RaceFinishedOverlay.TemplatePath);
        root.layer = OverlayLayer;
        // Clears depth only, so the race stays visible behind the dimming sheet. Nothing here is
        // anchored to an edge, hence the returned camera is not kept.
        OwnCamera(root.transform, OverlayLayer, 40f, clear: false);
        var overlay = root.AddComponent<RaceFinishedOverlay>();
        var dim = Sprite(root.transform, "Dim", RaceHudLook.Bar(8, 8, false), new Vector3(0f, 0f, 30f), -10, new Color(0.02f, 0.03f, 0.05f, 0.78f));
        // A tiny 8 by 8 sprite is stretched far past the screen's edges, so the sheet covers wide
        // and narrow windows alike.
        dim.transform.localScale = new Vector3(600f, 200f, 1f);
        overlay.dim = dim;
        // Win and loss are separate groups built alike, both inactive at first, so the overlay
        // only has to switch on the one that applies and move its plate.
        overlay.winGroup = Banner(root.transform, "Win", T("race_won_title"), T("race_won_sub"), MenuTheme.Positive, out overlay.winPlate);
        overlay.loseGroup = Banner(root.transform, "Lose", T("race_lost_title"), T("race_lost_sub"), MenuTheme.Decline, out overlay.losePlate);
        var spin = Child(root.transform, "Spin", new Vector3(0f, -180f, 0f));
        overlay.loader = Spinner(spin, Vector3.Zero, 20);
        // The overlay gets the arc to turn and, separately, the group to show or hide. Order 20
        // keeps it above the banner's sprites.
        overlay.spinGroup = spin.gameObject;
        return root;
    }

    /// <summary>
    /// Returns the group to switch on and, through plate, the part to move. The glow hangs on the
    /// group and not on the plate, so it stays put while the plate sweeps with its shadow, face and
    /// texts.
    /// </summary>
    private static SceneObject Banner(Transform root, string name, string title, string sub, Color32 color, out Transform plate)
    {
        var g = Child(root, name, new Vector3(0f, 30f, 0f));
        Sprite(g, "Glow", MenuSprites.GlowSprite(900, color, 14), new Vector3(0f, 0f, 5f), 0, new Color(1f, 1f, 1f, 0.45f));
        plate = Child(g, "Plate", Vector3.Zero);
        Sprite(plate, "Shadow", RaceHudLook.Banner(980, 170), new Vector3(14f, -12f, 1f), 1, new Color(0f, 0f, 0f, 0.55f));
        Sprite(plate, "Face", RaceHudLook.Banner(960, 160), Vector3.Zero, 2, ((Color)color) with { a = 0.96f });
        Sprite(plate, "Edge", MenuTheme.PillSprite(860, 5, MenuTheme.Text), new Vector3(0f, 66f, 0f), 3, new Color(1f, 1f, 1f, 0.6f));
        Text(plate, title, TextRole.Title, new Vector3(0f, 24f, 0f), MenuTheme.TextOnAccent, 104f, 4, name: "Title");
        Text(plate, sub, TextRole.Button, new Vector3(0f, -54f, 0f), MenuTheme.TextOnAccent, 24f, 4, name: "Subtitle");
        // Inactive from the start, so neither banner flashes up before a result is known. The
        // children keep their own active state and appear with the group.
        g.gameObject.SetActive(false);
        return g.gameObject;
    }

    // ------------------------------------------------------------------ the sting

    /// <summary>Three quick notes and a held chord: up a major triad for a win, down a minor one for a loss.</summary>
    private static AudioClip Sting(bool win)
    {
        // Mixes the notes into one buffer of interleaved stereo: about 57,330 frames for 1.3
        // seconds, with two floats each.
        const int rate = 44100;
        // Frequencies in hertz: C5, E5, G5, C6 rising for a win, and G4, E flat 4, C4, G3 falling
        // for a loss.
        float[] notes = win ? [523.25f, 659.25f, 783.99f, 1046.5f] : [392f, 311.13f, 261.63f, 196f];
        float total = 1.3f;
        int n = (int)(rate * total);
        var samples = new float[n * 2];
        for (int k = 0; k < notes.Length; k++)
        {
            // Notes start at 0, 0.11, 0.22 and 0.33 seconds. The first three last 0.22, so each
            // still sounds when the next begins; the last fills the remaining 0.97.
            float start = k * 0.11f;
            float len = k == notes.Length - 1 ? total - start : 0.22f;
            int s0 = (int)(start * rate), count = (int)(len * rate);
            // The second condition keeps the last note inside the buffer if rounding makes its
            // start and length add up to more than n.
            for (int i = 0; i < count && s0 + i < n; i++)
            {
                float t = i / (float)rate;
                // Rises over 8 ms to avoid a click, then decays. A quick note has fallen to about
                // 0.14 after its 0.22 seconds, while the slower rate of the last leaves about 0.08
                // after 0.97.
                float env = MathF.Min(1f, t / 0.008f) * MathF.Exp(-t * (k == notes.Length - 1 ? 2.6f : 9f));
                float f = notes[k];
                // The fundamental plus its second and third harmonics, weaker with height, which
                // sounds fuller than a bare sine.
                float v = 0.5f * MathF.Sin(2f * MathF.PI * f * t) + 0.25f * MathF.Sin(4f * MathF.PI * f * t) + 0.12f * MathF.Sin(6f * MathF.PI * f * t);
                // Turns the last note into a chord by adding a third above it: ratio 1.25 is a
                // major third, 1.189 a minor one.
                if (k == notes.Length - 1) v += 0.3f * MathF.Sin(2f * MathF.PI * f * (win ? 1.25f : 1.189f) * t);
                // Leaves headroom for overlapping notes: a quick note stays below 0.87 x 0.42 =
                // 0.37 and the held one below 1.17 x 0.42 = 0.49.
                v *= env * 0.42f;
                // Adds instead of assigning, since the notes overlap. Left and right get the same
                // value.
                samples[(s0 + i) * 2] += v;
                samples[(s0 + i) * 2 + 1] += v;
            }
        }
        return new AudioClip(win ? "race_won" : "race_lost", samples, 2, rate);
    }
}
