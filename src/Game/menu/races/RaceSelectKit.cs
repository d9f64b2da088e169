using System.Globalization;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Menu;

/// <summary>The shared pieces of the league strip and the race cards: texts, greying, award bars and the half-view width.</summary>
public static class RaceSelectKit
{
    public const string GrayscaleFactor = "_GrayscaleFactor";

    public static string T(string id) => LocalizationManager.GetText(id);

    public static string I(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The league name ids of tiers 1 to 5.</summary>
    public static readonly string[] LeagueIds = ["amateur_league", "semi_pro_league", "pro_league", "elite_league", "legendary_league"];

    /// <summary>The league name id of a tier; none outside 1..5.</summary>
    public static string? LeagueId(int tier) => tier >= 1 && tier <= LeagueIds.Length ? LeagueIds[tier - 1] : null;

    /// <summary>Half the visible width in menu units (at least the 4:3 area's 512).</summary>
    public static float HalfWidth => 384f * MathF.Max(4f / 3f, Screen.height > 0 ? Screen.width / (float)Screen.height : 16f / 9f);

    public static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name) { layer = parent.gameObject.layer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = localPosition;
        return o.transform;
    }

    /// <summary>Draws sprites grey (the grayscale sprite shader at full strength) or in colour again (the menu's sprite shader).</summary>
    public static void SetGrey(IEnumerable<SpriteRenderer> renderers, bool grey)
    {
        MenuTheme.EnsureShaders();
        var shader = Shader.Find(grey ? BuiltinShaders.SpritesGrayscale : MenuTheme.SpriteShader);
        foreach (var r in renderers)
        {
            if (!r.IsAlive() || shader == null) continue;
            var m = r.material;
            m.shader = shader;
            if (grey) m.SetFloat(GrayscaleFactor, 1f);
        }
    }

    /// <summary>True while a renderer draws grey.</summary>
    public static bool IsGrey(SpriteRenderer r) => r.sharedMaterial?.shader?.name == BuiltinShaders.SpritesGrayscale;

    /// <summary>An award bar under a card: a dark pill with the award in rich text (currency icons), sliding out when shown.</summary>
    public static AwardBar MakeAwardBar(Transform card, float y, int width, int order)
    {
        var o = Child(card, "AwardBar", new Vector3(0f, y + 12f, 0.4f));
        var back = MenuTheme.AddSprite(o, MenuTheme.PillSprite(width, 44, MenuTheme.NightDeep), Vector3.Zero, order, "Back");
        back.color = Color.white.WithAlpha(0.95f);
        var labelObj = Child(o, "Amount", new Vector3(0f, 1f, -0.2f));
        labelObj.localScale = new Vector3(10f, 10f, 1f);
        var label = labelObj.gameObject.AddComponent<RichTextLabel>();
        label.size = new Vector2(width / 10f - 2f, 4.4f);
        label.alignment = TextAlignment.Center;
        label.verticalAlignment = VerticalAlignment.Middle;
        label.wordWrap = false;
        label.font = MenuTheme.BoldFont;
        label.fontSize = 24f;
        label.color = MenuTheme.Text;
        label.spriteSheet = MenuSprites.Instance.textSprites;
        label.sortingOrder = order + 1;
        MenuTheme.Fit(label);
        var bar = o.gameObject.AddComponent<AwardBar>();
        bar.amountDisplay = label;
        bar.showHideDelta = new Vector3(0f, -44f, 0f);
        o.gameObject.SetActive(false);
        return bar;
    }

    /// <summary>A bar that fills from its left end: a dark track and a coloured fill scaled by <see cref="ProgressBar"/>.</summary>
    /// <summary>A vertical gauge: a rounded tank that fills from its bottom.</summary>
    public static ProgressBarVertical VerticalBar(Transform parent, string name, Vector3 at, int width, int height, Color32 fill, int order)
    {
        var o = Child(parent, name, at);
        MenuTheme.AddSprite(o, MenuTheme.PillSprite(width, height, MenuTheme.NightDeep), Vector3.Zero, order, "Track");
        var pivot = Child(o, "Fill", new Vector3(0f, -height / 2f + 2f, -0.1f));
        MenuTheme.AddSprite(pivot, MenuTheme.PillSprite(width - 6, height - 4, fill), new Vector3(0f, (height - 4) / 2f, 0f), order + 1, "Face");
        // A glint down the tank's left side, over the fill.
        var glint = MenuTheme.AddSprite(o, MenuTheme.PillSprite(3, height - 14, Color.white), new Vector3(-width / 2f + 6f, 0f, -0.2f), order + 2, "Glint");
        glint.color = Color.white.WithAlpha(0.18f);
        var bar = o.gameObject.AddComponent<ProgressBarVertical>();
        bar.mainBar = pivot;
        bar.Init();
        return bar;
    }

    public static ProgressBar Bar(Transform parent, string name, Vector3 at, int width, int height, Color32 fill, int order)
    {
        var o = Child(parent, name, at);
        MenuTheme.AddSprite(o, MenuTheme.PillSprite(width, height, MenuTheme.NightDeep), Vector3.Zero, order, "Track");
        var pivot = Child(o, "Fill", new Vector3(-width / 2f + 2f, 0f, -0.1f));
        var f = MenuTheme.AddSprite(pivot, MenuTheme.PillSprite(width - 4, height - 4, fill), new Vector3((width - 4) / 2f, 0f, 0f), order + 1, "Face");
        _ = f;
        var bar = o.gameObject.AddComponent<ProgressBar>();
        bar.mainBar = pivot;
        bar.Init();
        return bar;
    }
}
