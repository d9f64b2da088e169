using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Race;

/// <summary>
/// Builds the scene "AfterBossLoader" in the menus' look: a dark backdrop in the league's colours, the boss's big
/// portrait on a halo with its name plate, the league's emblem and the race's name, the boss's speech bubble with its
/// triangle, the row of step boxes, the league's row of bosses (portraits, connecting lines, check marks, padlocks and
/// their burst), the continue button and the screen's three sounds.
/// </summary>
public static class BossOutroScene
{
    /// <summary>The layer the screen draws on (the loading screens' layer, which only their cameras see).</summary>
    public const int Layer = RaceLoaderTemplates.LoaderLayer;

    /// <summary>The most races one boss takes: the step boxes the row holds.</summary>
    public const int MaxSteps = 3;

    /// <summary>The bosses of a league.</summary>
    public const int BossCount = 4;

    /// <summary>The boss picture's scale: its big picture (160 units across) stands on it at the model scale, about 300 units across.</summary>
    public const float PortraitScale = 300f / (160f * BossMenuLoader.ModelScale);
    public const int BubbleWidth = 600;
    public const float TextWidth = 540f, TextHeight = 200f;

    /// <summary>The bubble's scale as built: its height for one line more than 0.3 lines' worth, an eighth of this per line.</summary>
    public const float BubbleHeightScale = 240f;

    public static readonly Color BubbleColor = new(0.94f, 0.95f, 0.97f, 1f);

    public const float StepSpacing = 96f;
    public const float BossSpacing = 150f;
    public const float RowPortraitScale = 0.6f;

    /// <summary>The name of the tick clip the step boxes play.</summary>
    public const string TickClipName = "tick";

    public static void Register() => Scenes.Register(BossMenuLoader.SceneName, static _ => Build());

    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name) { layer = parent.gameObject.layer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        return o.transform;
    }

    private static SpriteRenderer Sprite(Transform parent, string name, Sprite sprite, Vector3 at, int order, Color? tint = null)
    {
        var sr = MenuTheme.AddSprite(parent, sprite, at, order, name);
        if (tint is { } c) sr.color = c;
        return sr;
    }

    private static TextMesh Text(Transform parent, string text, TextRole role, Vector3 at, Color32 color, float size, int order,
        TextAnchor anchor = TextAnchor.MiddleCenter, float fitWidth = 0f, string name = "Text")
    {
        var t = MenuTheme.AddText(parent, text, role, at, color, anchor, order, name);
        t.fontSize = size;
        if (fitWidth > 0f) MenuTheme.Fit(t, fitWidth);
        return t;
    }

    private static TMProLocalizedLabel Label(Transform parent, string name, Vector3 at, float width, float height, float size, Color color,
        TextAlignment alignment, bool bold, bool wrap, int order)
    {
        var o = Child(parent, name, at);
        o.localScale = new Vector3(10f, 10f, 1f);
        var l = o.gameObject.AddComponent<RichTextLabel>();
        l.font = bold ? MenuTheme.BoldFont : MenuTheme.RegularFont;
        l.fontSize = size;
        l.size = new Vector2(width / 10f, height / 10f);
        l.pivot = new Vector2(alignment == TextAlignment.Left ? 0f : 0.5f, 0.5f);
        l.wordWrap = wrap;
        l.alignment = alignment;
        l.verticalAlignment = VerticalAlignment.Middle;
        l.color = color;
        l.sortingOrder = order;
        MenuTheme.Fit(l);
        var label = o.gameObject.AddComponent<TMProLocalizedLabel>();
        label.Reset();
        label.referenceSize = size;
        return label;
    }

    private static AudioSource Sound(Transform parent, string name, string clip, float volume)
    {
        var o = new SceneObject(name) { layer = parent.gameObject.layer };
        o.SetActive(false);
        o.transform.SetParent(parent, false);
        var src = o.AddComponent<AudioSource>();
        src.clip = AudioClips.Load(clip);
        src.loop = false;
        src.playOnAwake = false;
        src.volume = volume;
        var follow = o.AddComponent<ImprovedAudioSource>();
        follow.type = AudioType.Sound;
        follow.source = src;
        o.SetActive(true);
        return src;
    }

    /// <summary>The scene's objects; the loader component sets itself up when the scene has been built.</summary>
    public static BossMenuLoader Build()
    {
        MenuTheme.EnsureShaders();
        MenuSoundBank.RegisterSounds();
        int tier = Math.Clamp(Sim.Race.current?.raceData.Tier ?? 1, 1, MenuSprites.TierIconCount);
        var root = new SceneObject("BossMenuLoader") { layer = Layer };
        var camT = Child(root.transform, "Camera", new Vector3(0f, 0f, -50f));
        var cam = camT.gameObject.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = HudCameraFit.DesignHalfHeight;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = MenuTheme.NightDeep;
        cam.cullingMask = 1 << Layer;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 200f;
        // Over the menu while the menu loads under it; under the finish banner as that fades.
        cam.depth = 30f;
        camT.gameObject.AddComponent<HudCameraFit>();
        root.SetActive(false);
        var loader = root.AddComponent<BossMenuLoader>();

        // The backdrop: the league's loading picture, darkened, and a red glow behind the boss.
        var bg = Sprite(root.transform, "Background", MenuSprites.Instance.GetTierLoaderBackground(tier), new Vector3(0f, 0f, 40f), -100);
        bg.transform.localScale = new Vector3(7.2f, 7.2f, 1f);
        var dim = Sprite(root.transform, "Dim", RaceHudLook.Bar(8, 8, false), new Vector3(0f, 0f, 35f), -90, new Color(0.02f, 0.03f, 0.05f, 0.55f));
        dim.transform.localScale = new Vector3(600f, 200f, 1f);

        BuildBoss(root.transform, loader);
        BuildHeader(root.transform, loader, tier);
        BuildBubble(root.transform, loader);
        BuildSteps(root.transform, loader);
        BuildBossRow(root.transform, loader);
        BuildContinue(root.transform, loader, cam);

        var sounds = Child(root.transform, "Sounds", Vector3.Zero);
        loader.woosh1 = Sound(sounds, "Woosh1", MenuSoundBank.Woosh1Clip, 0.8f);
        loader.woosh2 = Sound(sounds, "Woosh2", MenuSoundBank.Woosh2Clip, 0.8f);
        loader.grat = Sound(sounds, "Grat", MenuSoundBank.GratificationClip, 0.9f);
        root.SetActive(true);
        return loader;
    }

    // The big portrait on its halo, the next boss's place beside it, and the name plate under them.
    private static void BuildBoss(Transform root, BossMenuLoader loader)
    {
        var at = new Vector3(-350f, 60f, 0f);
        Sprite(root, "Glow", MenuSprites.GlowSprite(640, MenuTheme.Decline, 12), at + new Vector3(0f, -10f, 5f), -20, new Color(1f, 1f, 1f, 0.5f));
        var group = Child(root, "BossPicGroup", at);
        loader.bossPicGroup = group;
        loader.bossPic = Halo(group, "BossPic");
        loader.nextBossPic = Halo(root, "NextBossPic");
        loader.nextBossPic.transform.localPosition = at;
        loader.nextBossPic.gameObject.SetActive(false);

        var plate = Child(root, "NamePlate", new Vector3(-350f, -190f, -1f));
        Sprite(plate, "Shadow", RaceHudLook.Banner(380, 80), new Vector3(8f, -8f, 1f), 8, new Color(0f, 0f, 0f, 0.5f));
        loader.bossNamePic = Sprite(plate, "Plate", MenuSprites.Instance.errorSprite, Vector3.Zero, 9);
        loader.bossNamePic.transform.localScale = new Vector3(2.9f, 2.9f, 1f);
        loader.bossNameDisplay = Text(plate, "", TextRole.Title, new Vector3(12f, 2f, -0.5f), MenuTheme.Text, 40f, 11, fitWidth: 300f, name: "BossName");
    }

    // A boss's place: a soft dark disc, the shadow of the portrait that stands on it.
    private static SpriteRenderer Halo(Transform parent, string name)
    {
        var sr = Sprite(parent, name, MenuTheme.DiscSprite(250, MenuTheme.NightDeep), BossMenuLoader.ModelPosition + new Vector3(8f, -8f, 0.5f), 4,
            new Color(1f, 1f, 1f, 0.5f));
        sr.transform.localScale = new Vector3(PortraitScale, PortraitScale, 1f);
        return sr;
    }

    // A flat rounded box in white, tinted by its renderer.
    private static Sprite Flat(int width, int height, float radius) =>
        MenuSprites.Cached($"outro-flat:{width}:{height}:{radius}", () => Engine.Sprite.Create(ProceduralTextures.RoundedRect(width, height, radius), 1f, "flat"));

    private static void BuildHeader(Transform root, BossMenuLoader loader, int tier)
    {
        var head = Child(root, "Header", new Vector3(250f, 292f, 0f));
        Sprite(head, "Band", RaceHudLook.GlassPanel(720, 130, 24), Vector3.Zero, 0);
        loader.tierPic = Sprite(head, "TierPic", MenuSprites.GetTierSprite(tier), new Vector3(-290f, 0f, -0.5f), 3);
        loader.tierPic.transform.localScale = new Vector3(1.45f, 1.45f, 1f);
        loader.leagueNameDisplay = Text(head, "", TextRole.Button, new Vector3(-215f, 30f, -0.5f), MenuTheme.Confirm, 22f, 4, TextAnchor.MiddleLeft, 540f, "League");
        loader.raceNameDisplay = Label(head, "RaceName", new Vector3(-215f, -14f, -0.5f), 540f, 64f, 54f, (Color)MenuTheme.Text, TextAlignment.Left, true, false, 4);
    }

    // The speech bubble: it lies turned a quarter, so its horizontal scale is its height on screen; its face is one unit
    // high at scale 1, and the triangle on its left edge points at the boss.
    private static void BuildBubble(Transform root, BossMenuLoader loader)
    {
        var group = Child(root, "TextGroup", new Vector3(260f, 110f, 0f));
        loader.textGroup = group;
        var bubble = Child(group, "TextBubble", Vector3.Zero);
        loader.textBubble = bubble.gameObject;
        var bgT = Child(bubble, "TextBackground", new Vector3(0f, 0f, 1f));
        bgT.localEulerAngles = new Vector3(0f, 0f, 90f);
        bgT.localScale = new Vector3(BubbleHeightScale, 1f, 1f);
        const int faceHeight = 160;
        var face = Sprite(bgT, "Face", Flat(BubbleWidth, faceHeight, 30f), Vector3.Zero, 20, BubbleColor);
        face.transform.localEulerAngles = new Vector3(0f, 0f, -90f);
        face.transform.localScale = new Vector3(1f, 1f / faceHeight, 1f);
        loader.textBackground = bgT;
        var tri = Child(bubble, "TextBackgroundTriangle", new Vector3(-BubbleWidth / 2f + 2f, 0f, 1.2f));
        var point = Sprite(tri, "Point", Flat(44, 44, 5f), Vector3.Zero, 19, BubbleColor);
        point.transform.localEulerAngles = new Vector3(0f, 0f, 45f);
        point.transform.localScale = new Vector3(1f, 0.8f, 1f);
        loader.textBackgroundTriangle = tri;
        loader.descriptionDisplay = Label(bubble, "Description", new Vector3(0f, 0f, -0.5f), TextWidth, TextHeight, 30f, (Color)MenuTheme.NightDeep,
            TextAlignment.Center, false, true, 22);
    }

    private static void BuildSteps(Transform root, BossMenuLoader loader)
    {
        var row = Child(root, "Steps", new Vector3(260f, -66f, 0f));
        Text(row, LocalizationManager.GetText("races_boss_wins"), TextRole.Small, new Vector3(0f, 52f, 0f), MenuTheme.TextMuted, 20f, 6,
            fitWidth: 560f, name: "Caption");
        var boxes = Child(row, "CheckboxGroup", new Vector3(0f, -8f, 0f));
        var group = boxes.gameObject.AddComponent<CheckboxGroup>();
        group.checkmarkWidth = StepSpacing;
        group.checkboxes = new SceneObject[MaxSteps];
        group.checkmarks = new SpriteRenderer[MaxSteps];
        for (int i = 0; i < MaxSteps; i++)
        {
            var box = Child(boxes, "Box" + i, new Vector3(StepSpacing * (i - 1), 0f, 0f));
            Sprite(box, "Frame", MenuTheme.PanelSprite(66, 66, 14), Vector3.Zero, 6, new Color(1f, 1f, 1f, 0.95f));
            Sprite(box, "Well", MenuTheme.PillSprite(50, 50, MenuTheme.NightDeep), new Vector3(0f, 0f, -0.1f), 7, new Color(1f, 1f, 1f, 0.8f));
            var check = Sprite(box, "Check", MenuSprites.CheckSprite(34), new Vector3(0f, 0f, -0.2f), 8);
            var tick = box.gameObject.AddComponent<CheckboxTick>();
            tick.check = check;
            group.checkboxes[i] = box.gameObject;
            group.checkmarks[i] = check;
        }
        group.animClip = TickClip();
        loader.checkboxGroup = group;
    }

    /// <summary>The tick: the check mark shows and pops from nothing past its size and settles, with a little turn.</summary>
    public static AnimationClip TickClip()
    {
        var pop = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.3f, 1.45f), new Keyframe(0.55f, 1f));
        return new AnimationClip(TickClipName) { wrapMode = ClipWrap.Once }
            .SetCurve("Check", "localScale.x", pop)
            .SetCurve("Check", "localScale.y", pop)
            .SetCurve("Check", "localEulerAngles.z", new AnimationCurve(new Keyframe(0f, -40f), new Keyframe(0.3f, 8f), new Keyframe(0.55f, 0f)))
            .AddEvent(0f, nameof(CheckboxTick.ShowCheck));
    }

    // The league's four bosses left to right, a line after each but the last, a check mark on each, and a padlock before
    // each but the first, with the burst that the opening lock throws.
    private static void BuildBossRow(Transform root, BossMenuLoader loader)
    {
        var row = Child(root, "TierBossProgress", new Vector3(260f, -220f, 0f));
        Sprite(row, "Panel", RaceHudLook.GlassPanel(680, 150, 24), new Vector3(0f, -8f, 2f), 0);
        Text(row, LocalizationManager.GetText("boss_loader_progress"), TextRole.Small, new Vector3(0f, 84f, 0f), MenuTheme.TextMuted, 18f, 6,
            fitWidth: 600f, name: "Caption");
        var ind = row.gameObject.AddComponent<TierBossProgressIndicator>();
        ind.tierBossPics = new Transform[BossCount];
        ind.lines = new Renderer[BossCount];
        ind.checkmarks = new SpriteRenderer[BossCount];
        ind.lockpads = new SceneObject[BossCount - 1];
        float first = -BossSpacing * (BossCount - 1) / 2f;
        for (int a = 0; a < BossCount; a++)
        {
            float x = first + BossSpacing * a;
            // The row's portraits are the big pictures (160 units across) drawn at 0.93 of the slot's scale.
            var slot = Child(row, "Boss" + a, new Vector3(x, 1f + 20.3f * RowPortraitScale, 0f));
            slot.localScale = new Vector3(RowPortraitScale, RowPortraitScale, 1f);
            Sprite(row, "Ring" + a, MenuTheme.DiscSprite(98, MenuTheme.NightDeep), new Vector3(x, 1f, 1.5f), 2, new Color(1f, 1f, 1f, 0.8f));
            ind.tierBossPics[a] = slot;
            var line = Sprite(row, "Line" + a, MenuTheme.PillSprite((int)BossSpacing - 96, 6, MenuTheme.Confirm), new Vector3(x + BossSpacing / 2f, 1f, 1f), 1);
            line.enabled = a < BossCount - 1;
            ind.lines[a] = line;
            var check = Sprite(row, "Check" + a, MenuSprites.CheckSprite(28), new Vector3(x + 32f, -30f, -1f), 30);
            check.gameObject.SetActive(false);
            ind.checkmarks[a] = check;
            if (a > 0)
            {
                var pad = Child(row, "Padlock" + (a - 1), new Vector3(x - BossSpacing / 2f, 1f, -1f));
                Sprite(pad, "Lock", MenuSprites.PadlockSprite(30, false), Vector3.Zero, 31);
                ind.lockpads[a - 1] = pad.gameObject;
            }
        }
        var burst = Child(row, "LockParticles", new Vector3(0f, -10f, -2f));
        var emitter = burst.gameObject.AddComponent<ParticleEmitter>();
        emitter.playOnAwake = false;
        emitter.rate = 0f;
        emitter.lifetimeMin = 0.3f;
        emitter.lifetimeMax = 0.6f;
        emitter.speedMin = 120f;
        emitter.speedMax = 260f;
        emitter.sizeMin = 5f;
        emitter.sizeMax = 11f;
        emitter.spreadAngle = 180f;
        emitter.startColor = ((Color)MenuSprites.CashColor).WithAlpha(1f);
        emitter.colorOverLife = new ColorGradient((0f, new Color(1f, 1f, 1f, 1f)), (1f, new Color(1f, 0.8f, 0.3f, 0f)));
        emitter.space = ParticleSpace.World;
        emitter.maxParticles = 40;
        burst.gameObject.AddComponent<ParticleQuads>().additive = true;
        ind.lockParticles = emitter;
        loader.tierBossProgress = ind;
    }

    private static void BuildContinue(Transform root, BossMenuLoader loader, Camera cam)
    {
        var input = Child(root, "Input", Vector3.Zero).gameObject.AddComponent<MTouchSCamController>();
        input.cam = cam;
        input.layerMask = 1 << Layer;
        var button = Child(root, "ContinueButton", new Vector3(-350f, -296f, -2f));
        Sprite(button, "Glow", MenuSprites.GlowSprite(380, MenuTheme.Confirm, 0), new Vector3(0f, 0f, 0.5f), 40, new Color(1f, 1f, 1f, 0.55f));
        MenuTheme.AddSprite(button.gameObject, MenuTheme.ButtonSprite(300, 80, ButtonStyle.Confirm), 41);
        Text(button, LocalizationManager.GetText("boss_outro_continue"), TextRole.Heading, new Vector3(0f, 3f, -0.5f), MenuTheme.TextOnAccent, 36f, 42,
            fitWidth: 260f, name: "Caption");
        var cap = Child(button, "Key", new Vector3(0f, -56f, -0.5f));
        Sprite(cap, "Cap", RaceHudLook.KeyCap(62, 26), Vector3.Zero, 43);
        Text(cap, "ENTER", TextRole.Button, new Vector3(0f, 1f, -0.1f), MenuTheme.Text, 13f, 44);
        button.gameObject.AddComponent<BoxCollider>().size = new Vector3(300f, 80f, 2f);
        var b = button.gameObject.AddComponent<RaceUIButton>();
        b.control = loader;
        b.methodToCall = nameof(BossMenuLoader.ContinueAction);
        loader.continueButton = button.gameObject;
        button.gameObject.SetActive(false);
    }
}

/// <summary>A step box's check mark, shown by the tick clip as it starts.</summary>
public sealed class CheckboxTick : Component
{
    public SpriteRenderer? check;

    public void ShowCheck()
    {
        if (check.IsAlive()) check!.enabled = true;
    }
}
