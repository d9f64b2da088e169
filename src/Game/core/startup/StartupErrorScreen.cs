using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>
/// The screen shown when the global initialisation still fails after its second try: it names the
/// step that failed and what it reported, says that the saved progress was left alone, and offers
/// one button (Enter, Escape or a click) that closes the game.
/// </summary>
public sealed class StartupErrorScreen : Component
{
    public const string TitleId = "startup_error_title";
    public const string StepId = "startup_error_step";
    public const string HintId = "startup_error_hint";
    public const string QuitId = "startup_error_quit";

    /// <summary>The longest reason shown; a longer one is cut with an ellipsis (the log holds it whole).</summary>
    public const int MaxReasonLength = 160;

    // The menus' palette: night background, slate panel, orange accent, red for the declining button.
    private static readonly Color32 Night = new(0x12, 0x14, 0x1A, 255);
    private static readonly Color32 Accent = new(0xFF, 0x8A, 0x24, 255);
    private static readonly Color32 Decline = new(0xD9, 0x4A, 0x3D, 255);
    private static readonly Color32 DeclineHover = new(0xEC, 0x6A, 0x5C, 255);
    private static readonly Color32 Body = new(0xF3, 0xF5, 0xF9, 255);
    private static readonly Color32 Dim = new(0x9A, 0xA4, 0xB5, 255);
    private static readonly Color32 PanelFill = new(0x1F, 0x24, 0x30, 250);
    private static readonly Color32 PanelEdge = new(0x3A, 0x44, 0x58, 255);
    private static readonly Color32 Shadow = new(0, 0, 0, 140);

    private const float ButtonWidth = 240f;
    private const float ButtonHeight = 64f;
    private static readonly Vector3 ButtonAt = new(0f, -150f, 0f);

    // English stand-ins for the case that the language files themselves could not be read.
    private static readonly Dictionary<string, string> Fallback = new(StringComparer.Ordinal)
    {
        [TitleId] = "The game could not start",
        [StepId] = "Failed while starting: {0}",
        [HintId] = "Your saved progress has not been changed. Try starting the game again; if this keeps happening, reinstall it.",
        [QuitId] = "QUIT",
    };

    private Camera cam = null!;
    private SpriteRenderer button = null!;

    /// <summary>True once the player asked to close the game from this screen.</summary>
    public bool QuitAsked { get; private set; }

    /// <summary>Replaces the current scene with the error screen.</summary>
    public static void Show() => Scenes.LoadAsync(GameScenes.StartupError);

    /// <summary>Builds the screen's objects for the failure recorded in <see cref="Global.failure"/>.</summary>
    internal static void Build()
    {
        var failure = Global.failure;
        var root = new SceneObject("StartupError");
        var screen = root.AddComponent<StartupErrorScreen>();

        var camObj = new SceneObject("Camera") { tag = Camera.MainCameraTag };
        camObj.transform.SetParent(root.transform, false);
        camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
        screen.cam = camObj.AddComponent<Camera>();
        screen.cam.orthographic = true;
        screen.cam.orthographicSize = 384f;
        screen.cam.backgroundColor = Night;

        // A soft glow behind the panel so the screen does not read as a flat fill.
        var glow = Picture(root.transform, "Glow", ProceduralTextures.VerticalGradient(8, 64, new Color(0.06f, 0.07f, 0.09f, 1f), new Color(0.13f, 0.10f, 0.08f, 1f)),
            Vector3.Zero, new Vector2(4000f, 800f), -10);
        glow.color = Color.white;

        Picture(root.transform, "Shadow", ProceduralTextures.RoundedRect(840, 440, 36f), new Vector3(0f, -12f, 0f), new Vector2(840f, 440f), -3).color = Shadow;
        Picture(root.transform, "Edge", ProceduralTextures.RoundedRect(824, 424, 30f), Vector3.Zero, new Vector2(824f, 424f), -2).color = PanelEdge;
        Picture(root.transform, "Panel", ProceduralTextures.RoundedRect(820, 420, 28f), Vector3.Zero, new Vector2(820f, 420f), -1).color = PanelFill;
        Picture(root.transform, "Stripe", ProceduralTextures.RoundedRect(200, 8, 4f), new Vector3(0f, 160f, 0f), new Vector2(200f, 8f), 0).color = Accent;

        Label(root.transform, "Title", Text(TitleId).ToUpperInvariant(), new Vector3(0f, 118f, 0f), 40f, Accent, new Vector2(760f, 56f));
        string step = failure?.step ?? "?";
        Label(root.transform, "Step", Text(StepId, step), new Vector3(0f, 60f, 0f), 26f, Body, new Vector2(760f, 40f));
        Label(root.transform, "Reason", Shorten(failure?.reason ?? ""), new Vector3(0f, 14f, 0f), 20f, Dim, new Vector2(740f, 56f));
        Label(root.transform, "Hint", Text(HintId), new Vector3(0f, -62f, 0f), 22f, Body, new Vector2(740f, 70f));

        screen.button = Picture(root.transform, "Quit", ProceduralTextures.RoundedRect((int)ButtonWidth, (int)ButtonHeight, 20f), ButtonAt, new Vector2(ButtonWidth, ButtonHeight), 1);
        screen.button.color = Decline;
        Label(root.transform, "QuitLabel", Text(QuitId).ToUpperInvariant(), ButtonAt + new Vector3(0f, 2f, 0f), 28f, Body, new Vector2(ButtonWidth, ButtonHeight)).sortingOrder = 3;
    }

    /// <summary>The text of an id in the current language, or its English stand-in when the language files hold none.</summary>
    internal static string Text(string id, params string[] args)
    {
        string text;
        try
        {
            text = LocalizationManager.GetText(id, args);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"[StartupError] the text '{id}' could not be looked up: {e.Message}");
            text = "";
        }
        if (string.IsNullOrEmpty(text) || text.StartsWith('#')) text = LocalizationManager.Format(Fallback[id], args);
        return text;
    }

    internal static string Shorten(string reason)
    {
        string one = reason.ReplaceLineEndings(" ").Trim();
        return one.Length <= MaxReasonLength ? one : one[..(MaxReasonLength - 1)] + "\u2026";
    }

    private static SpriteRenderer Picture(Transform parent, string name, Texture2D texture, Vector3 at, Vector2 size, int order)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent, false);
        obj.transform.localPosition = at;
        var sprite = Sprite.Create(texture, pixelsPerUnit: 1f, name: name);
        obj.transform.localScale = new Vector3(size.X / texture.width, size.Y / texture.height, 1f);
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = order;
        return sr;
    }

    private static RichTextLabel Label(Transform parent, string name, string text, Vector3 at, float size, Color32 colour, Vector2 box)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent, false);
        obj.transform.localPosition = at;
        // Labels count 0.1 units per font pixel; scaled by 10 one unit is one pixel of the 768-unit screen.
        obj.transform.localScale = new Vector3(10f, 10f, 1f);
        var label = obj.AddComponent<RichTextLabel>();
        label.richText = false;
        label.wordWrap = true;
        label.size = box / 10f;
        label.alignment = TextAlignment.Center;
        label.verticalAlignment = VerticalAlignment.Middle;
        label.fontSize = size;
        label.color = colour;
        label.sortingOrder = 2;
        label.text = text;
        return label;
    }

    protected override void Update()
    {
        bool over = IsOverButton(Input.mousePosition);
        button.color = over ? DeclineHover : Decline;
        bool clicked = false;
        foreach (var t in Input.touches)
            if (t.phase == TouchPhase.Ended && IsOverButton(t.position)) clicked = true;
        if (clicked || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Escape))
        {
            QuitAsked = true;
            Application.Quit();
        }
    }

    private bool IsOverButton(Vector2 screenPoint)
    {
        if (!cam.IsAlive()) return false;
        var p = cam.ScreenToWorldPoint(new Vector3(screenPoint, 10f));
        var local = new Vector2(p.X - ButtonAt.X, p.Y - ButtonAt.Y);
        return MathF.Abs(local.X) <= ButtonWidth / 2f && MathF.Abs(local.Y) <= ButtonHeight / 2f;
    }
}
