using System.Numerics;
using System.Runtime.CompilerServices;
using Qelvo.Localization;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>
/// The popup templates in the menu's look: "Popups/Popup" (a dimming background that also keeps touches off the
/// screen below, a panel that drops in with its title, rule, rich-text body and icon slot), "Popups/CharacterPopup"
/// (wider, with the portrait of the game's guide leaning in from the left) and the two button templates
/// "Popups/Buttons/PopupButtonOrange" and "Popups/Buttons/PopupButtonRed" (face, label, press flash and scale).
/// </summary>
public static class PopupTemplates
{
    /// <summary>Popups draw above every menu screen.</summary>
    public const int SortBase = 900;

    public const int BoxWidth = 660, BoxHeight = 380;
    public const int CharBoxWidth = 780, CharBoxHeight = 380;
    public const int ButtonWidth = 236, ButtonHeight = 66;

    /// <summary>Distance between the centres of neighbouring popup buttons in these templates.</summary>
    public const float ButtonSpacing = 264f;

    private static readonly ConditionalWeakTable<World, object> registered = new();

    /// <summary>Registers the templates with the current world (again is harmless).</summary>
    public static void Register()
    {
        if (registered.TryGetValue(World.Current, out _)) return;
        registered.Add(World.Current, new object());
        Templates.Register(PopupManager.NormalPopupPath, () => BuildPopup(character: false));
        Templates.Register(PopupManager.CharacterPopupPath, () => BuildPopup(character: true));
        Templates.Register(PopupButton.OrangeTemplate, () => BuildButton(PopupButton.Variant.Orange));
        Templates.Register(PopupButton.RedTemplate, () => BuildButton(PopupButton.Variant.Red));
    }

    private static SceneObject BuildPopup(bool character)
    {
        var root = Templates.NewPrototype(character ? "CharacterPopup" : "Popup");
        Popup popup = character ? root.AddComponent<CharacterPopup>() : root.AddComponent<Popup>();
        int w = character ? CharBoxWidth : BoxWidth, h = character ? CharBoxHeight : BoxHeight;

        // The dim covers any screen proportion and catches the touches meant for the screen below.
        var dim = MenuTheme.AddSprite(root.transform, DimSprite(), new Vector3(0f, 0f, 1f), SortBase, "Background");
        dim.transform.localScale = new Vector3(2600f / 4f, 900f / 4f, 1f);
        dim.color = new Color(0.02f, 0.025f, 0.035f, 0.78f);
        var block = dim.gameObject.AddComponent<BoxCollider>();
        block.size = new Vector3(4f, 4f, 0.2f);
        popup.background = dim;

        var body = new SceneObject("Body");
        body.transform.SetParent(root.transform, false);
        popup.bodyGroup = body.transform;
        MenuTheme.AddSprite(body.transform, MenuTheme.PanelSprite(w, h, 26), new Vector3(0f, 0f, 0.5f), SortBase + 1, "Box");
        // A glowing orange band along the top of the box.
        var band = MenuTheme.AddSprite(body.transform, MenuTheme.PillSprite(w - 40, 6, MenuTheme.Confirm), new Vector3(0f, h / 2f - 10f, 0.4f), SortBase + 2, "Band");
        band.color = Color.white.WithAlpha(0.9f);

        float textLeft = character ? -w / 2f + 250f : -w / 2f + 40f;
        float textWidth = (w / 2f - 40f) - textLeft;
        float textCentre = textLeft + textWidth / 2f;
        popup.labelDisplay = Rich(body.transform, "Title", new Vector3(textCentre, h / 2f - 58f, 0f), textWidth, 60f, MenuTheme.HeadingSize, MenuTheme.BoldFont,
            MenuTheme.Text, SortBase + 4, TextAlignment.Center);
        // The title the factories that set none leave standing.
        popup.labelDisplay.localizationId = "are_you_sure";
        var rule = MenuTheme.AddSprite(body.transform, MenuTheme.PillSprite((int)textWidth - 80, 3, MenuTheme.PanelEdge), new Vector3(textCentre, h / 2f - 96f, 0.2f), SortBase + 3, "Rule");
        rule.color = Color.white.WithAlpha(0.8f);
        popup.bodyDisplay = Rich(body.transform, "Body", new Vector3(textCentre, 12f, 0f), textWidth, 150f, MenuTheme.BodySize, MenuTheme.RegularFont,
            MenuTheme.TextMuted, SortBase + 4, TextAlignment.Center);
        popup.bodyTextCentre = textCentre;
        popup.bodyTextWidth = textWidth;

        // The icon slot: a badge left of the body; the body makes room when an icon is set.
        var icon = new SceneObject("Icon");
        icon.transform.SetParent(body.transform, false);
        icon.transform.localPosition = new Vector3(textLeft + 70f, 10f, 0f);
        popup.iconRenderer = MenuTheme.AddSprite(icon, MenuTheme.DiscSprite(8, MenuTheme.Panel), SortBase + 5);
        popup.iconRoom = 150f;
        icon.SetActive(false);

        popup.buttonPivot = new Vector2(textCentre, -h / 2f + 62f);
        popup.buttonWidth = ButtonSpacing;
        popup.buttonFaceWidth = ButtonWidth;
        popup.buttonRowWidth = textWidth;

        if (popup is CharacterPopup cp)
        {
            var portrait = new SceneObject("Guide");
            portrait.transform.SetParent(body.transform, false);
            // The bust rises from the box's lower edge.
            portrait.transform.localPosition = new Vector3(-w / 2f + 126f, -h / 2f + 6f, 0f);
            var glow = MenuTheme.AddSprite(portrait.transform, MenuSprites.GlowSprite(300, MenuTheme.Confirm, 0), new Vector3(0f, 170f, 0.3f), SortBase + 2, "Glow");
            glow.color = Color.white.WithAlpha(0.35f);
            cp.pic = MenuTheme.AddSprite(portrait, GuidePortrait(), SortBase + 6);
        }
        return root;
    }

    private static TMProLocalizedLabel Rich(Transform parent, string name, Vector3 at, float width, float height, float size, Font font, Color32 color, int order,
        TextAlignment alignment)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        // One font pixel of a rich text is a tenth of a unit: scaled by ten, its font size is its height in units.
        o.transform.localScale = new Vector3(10f, 10f, 1f);
        var rich = o.AddComponent<RichTextLabel>();
        rich.size = new Vector2(width / 10f, height / 10f);
        rich.alignment = alignment;
        rich.verticalAlignment = VerticalAlignment.Middle;
        rich.font = font;
        rich.fontSize = size;
        rich.color = color;
        rich.autoSize = true;
        rich.fontSizeMin = size * 0.55f;
        rich.fontSizeMax = size;
        rich.wordWrap = true;
        rich.sortingOrder = order;
        MenuTheme.Fit(rich);
        var label = o.AddComponent<TMProLocalizedLabel>();
        label.Display = rich;
        label.referenceSize = size;
        return label;
    }

    private static SceneObject BuildButton(PopupButton.Variant variant)
    {
        var style = variant == PopupButton.Variant.Red ? ButtonStyle.Decline : ButtonStyle.Confirm;
        var root = Templates.NewPrototype(variant == PopupButton.Variant.Red ? "PopupButtonRed" : "PopupButtonOrange");
        root.AddComponent<BoxCollider>().size = new Vector3(ButtonWidth, ButtonHeight, 2f);
        var face = MenuTheme.AddSprite(root.transform, MenuTheme.ButtonSprite(ButtonWidth, ButtonHeight, style), Vector3.Zero, SortBase + 10, "Face");
        var label = Rich(root.transform, "Label", new Vector3(0f, 1f, -0.1f), ButtonWidth - 30f, ButtonHeight - 12f, MenuTheme.BodySize, MenuTheme.BoldFont,
            MenuTheme.CaptionOf(style), SortBase + 11, TextAlignment.Center);
        label.Display!.wordWrap = false;
        root.AddComponent<MenuButtonFlash>().sprites = [face];
        root.AddComponent<ScaleButtonAction>();
        var button = root.AddComponent<PopupButton>();
        button.label = label;
        return root;
    }

    private static Sprite DimSprite()
    {
        var tex = new Texture2D(4, 4) { name = "popup_dim" };
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
            tex.SetPixel(x, y, Color.white);
        tex.Apply();
        return Sprite.Create(tex, 1f, "popup_dim");
    }

    // ------------------------------------------------------------------ the guide

    private static readonly ConditionalWeakTable<World, Sprite> portraits = new();

    /// <summary>The game's guide: a bust of a young mechanic in a team jacket and cap, with a headset, drawn in code.</summary>
    public static Sprite GuidePortrait() => portraits.GetValue(World.Current, static _ =>
    {
        const int w = 240, h = 300, density = 2;
        var tex = new Texture2D(w * density, h * density) { name = "guide_portrait" };
        var pixels = new Color32[w * density * h * density];
        for (int y = 0; y < h * density; y++)
        for (int x = 0; x < w * density; x++)
        {
            Color acc = Color.clear;
            for (int s = 0; s < 4; s++)
            {
                float u = (x + (s % 2 + 0.5f) / 2f) / density - w / 2f;
                float v = (y + (s / 2 + 0.5f) / 2f) / density;
                var c = Guide(u, v);
                acc = new Color(acc.r + c.r * c.a, acc.g + c.g * c.a, acc.b + c.b * c.a, acc.a + c.a);
            }
            pixels[y * w * density + x] = acc.a <= 0f ? new Color32(0, 0, 0, 0) : (Color32)new Color(acc.r / acc.a, acc.g / acc.a, acc.b / acc.a, acc.a / 4f);
        }
        tex.SetPixels32(pixels);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w * density, h * density), new Vector2(0.5f, 0f), density, "guide_portrait");
    });

    private static Color Shade(Color c, float light) => light >= 0f ? Color.Lerp(c, Color.white, light) : Color.Lerp(c, Color.black, -light);

    // u: units from the centre line, v: units up from the bottom.
    private static Color Guide(float u, float v)
    {
        Color skin = new Color32(0xE8, 0xB4, 0x8E, 255);
        Color hair = new Color32(0x2A, 0x1C, 0x16, 255);
        Color jacket = MenuTheme.Confirm;
        Color dark = MenuTheme.NightDeep;
        float au = MathF.Abs(u);

        // Head: an oval centred at (0, 190).
        float hx = u / 50f, hy = (v - 190f) / 62f;
        float head = hx * hx + hy * hy;
        // Cap: the top of the head and a peak to the right.
        bool capCrown = head < 1.08f && v > 205f && (v - 205f) > -0.0f;
        bool peak = v > 200f && v < 214f && u > 10f && u < 78f - (v - 200f) * 1.6f;
        if (capCrown || peak)
        {
            if (capCrown && MathF.Abs(u + 2f) < 9f && v > 226f && v < 240f) return MenuTheme.Confirm;
            return Shade(dark, peak ? 0.12f : 0.08f + (v - 205f) / 400f);
        }
        // Headset: a band over the cap is hidden; ear cup and boom at the left.
        float ex = u + 50f, ey = v - 185f;
        if (ex * ex / 120f + ey * ey / 300f < 1f) return Shade(new Color32(0x33, 0x3A, 0x48, 255), 0.1f - ey / 200f);
        if (v > 150f && v < 158f && u > -48f && u < -12f + (v - 150f) * 0f) return new Color32(0x33, 0x3A, 0x48, 255);
        if ((u + 10f) * (u + 10f) + (v - 154f) * (v - 154f) < 30f) return new Color32(0x55, 0x5E, 0x70, 255);
        if (head < 1f)
        {
            // Hair at the sides under the cap.
            if (v > 190f && au > 40f) return hair;
            Color c = Shade(skin, -0.25f * MathF.Max(0f, hx) + 0.08f * (1f - hy));
            // Eyes, brows, smile, a touch of blush.
            foreach (float sx in new[] { -18f, 18f })
            {
                float dx = u - sx, dy = v - 196f;
                if (dx * dx / 30f + dy * dy / 46f < 1f) return dy > 2f && dx < -1f ? Color.white : new Color32(0x22, 0x1A, 0x18, 255);
                if (MathF.Abs(dy - 13f + MathF.Abs(dx) * 0.12f) < 2f && MathF.Abs(dx) < 9f) return hair;
                if (dx * dx + (dy + 16f) * (dy + 16f) < 40f) c = Color.Lerp(c, new Color32(0xE8, 0x80, 0x70, 255), 0.35f);
            }
            float sm = v - (165f + u * u * 0.012f);
            if (MathF.Abs(sm) < 2.2f && au < 17f) return new Color32(0x8A, 0x3A, 0x30, 255);
            if (au < 4f && v > 176f && v < 190f && u > 0f) c = Shade(c, -0.12f);
            return c;
        }
        // Neck.
        if (au < 20f && v > 110f && v < 150f) return Shade(skin, -0.2f);
        // Shoulders and jacket: a rounded trapezoid from the bottom up to v 128.
        float half = v < 80f ? 112f : 112f - (v - 80f) * (v - 80f) / 30f;
        if (v < 135f && au < half)
        {
            // Collar opening with a dark shirt.
            if (v > 60f && au < (v - 60f) * 0.32f) return Shade(dark, 0.15f);
            Color c = Shade(jacket, -0.3f + v / 400f - au / 500f);
            // A white racing stripe down each side and a badge.
            if (MathF.Abs(au - 62f) < 6f) c = Shade(Color.white, -0.1f);
            if ((u - 40f) * (u - 40f) + (v - 84f) * (v - 84f) < 90f) c = MenuTheme.NightDeep;
            if ((u - 40f) * (u - 40f) + (v - 84f) * (v - 84f) < 40f) c = MenuSprites.CashColor;
            return c;
        }
        return Color.clear;
    }
}
