using System.Globalization;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Menu;

/// <summary>
/// The common look of the menu panes: the heading under the info bar with its orange rule, the back button, cards,
/// labelled buttons that call the menu controller or the pane by name, stage bars and a vehicle silhouette.
/// </summary>
public static class PaneKit
{
    /// <summary>The top of the area under the info bar.</summary>
    public const float ContentTop = 384f - InfoBarBuilder.Height - 16f;

    public static string T(string id) => LocalizationManager.GetText(id);

    public static string T(string id, params string[] args) => LocalizationManager.GetText(id, args);

    public static string N(int value) => value.ToString("n0", Core.FormatHelper.numberFormatter);

    public static string I(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The pane's heading and, below it, a muted line; on the left of the 4:3 area.</summary>
    public static void Heading(Pane pane, string titleId, string? subtitleId = null)
    {
        // A pane that builds again (each time it shows) replaces its heading rather than drawing a second one over it.
        var old = pane.transform.Find("Heading");
        if (old != null)
        {
            old.gameObject.SetActive(false);
            old.name = "OldHeading";
            EngineObject.Destroy(old.gameObject);
        }
        var t = MenuLayout.Child(pane.transform, "Heading", Vector3.Zero);
        float x = -MathF.Min(MenuLayout.HalfWidth, 640f) + 48f;
        MenuTheme.AddText(t, T(titleId).ToUpperInvariant(), TextRole.Heading, new Vector3(x, ContentTop - 28f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 20, "Title");
        var rule = MenuTheme.AddSprite(t, MenuTheme.PillSprite(96, 6, MenuTheme.Confirm), new Vector3(x + 48f, ContentTop - 62f, 0f), 20, "TitleRule");
        rule.transform.localScale = Vector3.One;
        if (subtitleId != null)
            MenuTheme.AddText(t, T(subtitleId), TextRole.Small, new Vector3(x + 112f, ContentTop - 62f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 20, "Subtitle");
    }

    /// <summary>The back button at the lower left: goes back one pane.</summary>
    public static MenuButton BackButton(Pane pane, string method = "GoBack")
    {
        float x = -MathF.Min(MenuLayout.HalfWidth, 640f) + 128f;
        return MenuFactory.Button<MenuButton>(pane.transform, "‹  " + T("menu_back"), ButtonStyle.Neutral, 180, 60, new Vector3(x, -340f, -0.5f),
            MenuControl.instance, method, 40, "BackButton");
    }

    /// <summary>A button that calls a method of the menu controller by name.</summary>
    public static MenuButton MenuAction(Transform parent, string captionId, ButtonStyle style, int width, int height, Vector3 at, string method, string? name = null)
        => MenuFactory.Button<MenuButton>(parent, T(captionId), style, width, height, at, MenuControl.instance, method, 40, name ?? method);

    /// <summary>A button that runs an action when released (its pane decides what it does).</summary>
    public static ActionButton Action(Transform parent, string caption, ButtonStyle style, int width, int height, Vector3 at, Action action, string name = "Button")
    {
        var b = MenuFactory.Button<ActionButton>(parent, caption, style, width, height, at, null, "", 40, name);
        b.action = action;
        return b;
    }

    /// <summary>A card: a panel with an optional heading; its content goes on the returned object.</summary>
    public static Transform Card(Transform parent, int width, int height, Vector3 at, string? heading = null, string name = "Card")
        => MenuFactory.Panel(parent, width, height, at, heading, 10, name);

    /// <summary>A row of <paramref name="max"/> segments, the first <paramref name="filled"/> lit.</summary>
    public static Transform StageBar(Transform parent, int filled, int max, Vector3 at, int segmentWidth = 30, string name = "Stages")
    {
        var root = MenuLayout.Child(parent, name, at);
        for (int i = 0; i < max; i++)
        {
            var seg = MenuTheme.AddSprite(root, MenuTheme.PillSprite(segmentWidth, 12, i < filled ? MenuTheme.Confirm : MenuTheme.Neutral),
                new Vector3((i - (max - 1) / 2f) * (segmentWidth + 6f), 0f, 0f), 22, "Seg" + i);
            seg.color = Color.white;
        }
        return root;
    }

    /// <summary>A label on the left and a value on the right of a line <paramref name="width"/> wide.</summary>
    public static TextMesh Row(Transform parent, string label, string value, float width, float y, Color32? valueColor = null, string name = "Row")
    {
        MenuTheme.AddText(parent, label, TextRole.Small, new Vector3(-width / 2f, y, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 22, name + "Label");
        var v = MenuTheme.AddText(parent, value, TextRole.Button, new Vector3(width / 2f, y, 0f), valueColor ?? MenuTheme.Text, TextAnchor.MiddleRight, 22, name);
        v.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        return v;
    }

    /// <summary>
    /// A vehicle seen from the side, made of rounded shapes in its paint: body, glasshouse, wheels with rims, lights and a
    /// ground shadow, about <paramref name="length"/> units long. A bike when <paramref name="bike"/>.
    /// </summary>
    public static Transform Silhouette(Transform parent, Color32 paint, float length, Vector3 at, bool bike = false, int order = 24)
    {
        var root = MenuLayout.Child(parent, "Silhouette", at);
        float k = length / 400f;
        var shadow = MenuTheme.AddSprite(root, MenuTheme.PillSprite((int)(420 * k), (int)(26 * k), MenuTheme.NightDeep), new Vector3(0f, -62f * k, 0.5f), order - 2, "Shadow");
        shadow.color = Color.white.WithAlpha(0.7f);
        if (bike)
        {
            MenuTheme.AddSprite(root, MenuTheme.PillSprite((int)(230 * k), (int)(40 * k), paint), new Vector3(0f, 14f * k, 0f), order, "Tank");
            MenuTheme.AddSprite(root, MenuTheme.PillSprite((int)(120 * k), (int)(22 * k), MenuTheme.NightDeep), new Vector3(-40f * k, 40f * k, 0.1f), order - 1, "Seat");
            Wheel(root, new Vector3(-120f * k, -20f * k, 0f), 100f * k, order);
            Wheel(root, new Vector3(125f * k, -20f * k, 0f), 100f * k, order);
            return root;
        }
        MenuTheme.AddSprite(root, MenuTheme.PillSprite((int)(250 * k), (int)(80 * k), MenuTheme.Scale(paint, 0.72f)), new Vector3(-18f * k, 38f * k, 0.2f), order - 1, "Cabin");
        MenuTheme.AddSprite(root, MenuTheme.PillSprite((int)(200 * k), (int)(50 * k), new Color32(0x8F, 0xB8, 0xD8, 255)), new Vector3(-18f * k, 44f * k, 0.1f), order, "Glass");
        MenuTheme.AddSprite(root, MenuTheme.PillSprite((int)(410 * k), (int)(78 * k), paint), new Vector3(0f, 0f, 0f), order + 1, "Body");
        MenuTheme.AddSprite(root, MenuTheme.PillSprite((int)(380 * k), (int)(8 * k), MenuTheme.Lighten(paint, 0.45f)), new Vector3(0f, 18f * k, -0.1f), order + 2, "Crease");
        MenuTheme.AddSprite(root, MenuTheme.PillSprite((int)(26 * k), (int)(14 * k), new Color32(0xFF, 0xF1, 0xC4, 255)), new Vector3(186f * k, 6f * k, -0.1f), order + 2, "Headlight");
        MenuTheme.AddSprite(root, MenuTheme.PillSprite((int)(22 * k), (int)(14 * k), MenuTheme.Decline), new Vector3(-192f * k, 6f * k, -0.1f), order + 2, "Taillight");
        Wheel(root, new Vector3(-125f * k, -34f * k, -0.2f), 92f * k, order + 3);
        Wheel(root, new Vector3(128f * k, -34f * k, -0.2f), 92f * k, order + 3);
        return root;
    }

    private static void Wheel(Transform root, Vector3 at, float size, int order)
    {
        var tyre = MenuTheme.AddSprite(root, MenuTheme.DiscSprite((int)size, new Color32(0x16, 0x18, 0x1E, 255)), at, order, "Wheel");
        MenuTheme.AddSprite(tyre.transform, MenuTheme.DiscSprite((int)(size * 0.55f), new Color32(0xB8, 0xC0, 0xCC, 255)), new Vector3(0f, 0f, -0.05f), order + 1, "Rim");
        MenuTheme.AddSprite(tyre.transform, MenuTheme.DiscSprite((int)(size * 0.2f), MenuTheme.Neutral), new Vector3(0f, 0f, -0.1f), order + 2, "Hub");
    }
}

/// <summary>A menu button that runs an action of its pane when released (with the menu button's rules).</summary>
public sealed class ActionButton : MenuButton
{
    public Action? action;

    public override void OnTouchUp()
    {
        bool fire = wasPressed && IsPressValid();
        base.OnTouchUp();
        if (fire) action?.Invoke();
    }
}

/// <summary>A hint arrow that bobs towards what it points at.</summary>
public sealed class HintArrow : Component
{
    public float amplitude = 14f;
    public float speed = 4f;
    private Vector3 rest;

    protected override void OnEnable() => rest = transform.localPosition;

    protected override void Update()
    {
        float s = MathF.Sin(Time.time * speed);
        var dir = transform.localRotation;
        transform.localPosition = rest + Vector3.Transform(new Vector3(0f, -amplitude * (0.5f + 0.5f * s), 0f), dir);
    }

    protected override void OnDisable() => transform.localPosition = rest;
}
