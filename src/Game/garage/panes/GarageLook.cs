using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Garage;

/// <summary>
/// The garage home and the customisation's own pieces in the menu theme: the tier chips, the bottom bar's buttons
/// with their icons, the decal thumbnails and body-kit chips of the compact lists, and the keyboard target of a cycler.
/// </summary>
public static class GarageLook
{
    /// <summary>Spacing of the tier chips (the chip is narrower, so a grown chip does not touch its neighbours).</summary>
    public const float ChipWidth = 70f;

    /// <summary>Spacing of the decal thumbnails and kit chips.</summary>
    public const float ThumbWidth = 86f;

    public enum Icon
    {
        Workshop,
        Paint,
        Dealer,
    }

    /// <summary>Marks the chosen item of a compact list; its press would change nothing, so it takes no press.</summary>
    public static void Choose(CompactList? list, string id)
    {
        if (!list.IsAlive()) return;
        list!.SetItemActive(id);
        foreach (var item in list.items)
            if (item.IsAlive() && item.GetComponent<MenuButton>() is { } button) button.looksDisabled = item.itemId == id;
    }

    /// <summary>One tier chip: "All" for tier 0, the league's badge for the others; the chosen chip is lit in orange.</summary>
    public static CompactListItem TierChip(Transform list)
    {
        int index = list.childCount;
        int tier = index < GaragePane.FilterTiers.Length ? GaragePane.FilterTiers[index] : 0;
        var button = MenuFactory.Button<GarageButton>(list, "", ButtonStyle.Neutral, 60, 52, Vector3.Zero, null, nameof(CompactListItem.PressedAction), 30, "Tier" + tier);
        var item = button.gameObject.AddComponent<CompactListItem>();
        button.control = item;
        item.width = ChipWidth;
        item.pic = button.transform.Find("Face")?.GetComponent<SpriteRenderer>();
        var blend = MenuTheme.AddSprite(button.transform, MenuTheme.ButtonSprite(60, 52, ButtonStyle.Confirm), new Vector3(0f, 0f, -0.05f), 31, "Blend");
        blend.color = Color.white.WithAlpha(0f);
        item.blend = blend;
        var caption = button.transform.Find("Caption")!.GetComponent<TextMesh>()!;
        caption.sortingOrder = 33;
        if (tier == 0)
        {
            MenuTheme.SetText(caption, PaneKit.T("garage_tier_all"));
            caption.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
            MenuTheme.Fit(caption, 50f);
        }
        else
        {
            caption.gameObject.SetActive(false);
            var badge = MenuSprites.GetTierSprite(tier);
            var pic = MenuTheme.AddSprite(button.transform, badge, new Vector3(0f, 0f, -0.1f), 33, "Badge");
            float k = MenuSprites.FitScale(badge, 38f);
            pic.transform.localScale = new Vector3(k, k, 1f);
        }
        return item;
    }

    /// <summary>A bottom-bar button: its icon at the left and its caption beside it.</summary>
    public static MenuButton BarButton(Transform parent, string caption, Icon icon, Vector3 at, Component control, string method, string name)
    {
        const int w = 196, h = 64;
        var b = MenuFactory.Button<GarageButton>(parent, caption, ButtonStyle.Neutral, w, h, at, control, method, 40, name);
        var text = b.transform.Find("Caption")!.GetComponent<TextMesh>()!;
        text.transform.localPosition = new Vector3(22f, 1f, 0f);
        // The three captions at one size, however long each is.
        text.transform.localScale = new Vector3(0.82f, 0.82f, 1f);
        MenuTheme.Fit(text, w - 80f);
        var sprite = IconSprite(icon, 36);
        var pic = MenuTheme.AddSprite(b.transform, sprite, new Vector3(-w / 2f + 32f, 0f, -0.1f), 42, "Icon");
        float k = MenuSprites.FitScale(sprite, 34f);
        pic.transform.localScale = new Vector3(k, k, 1f);
        return b;
    }

    public static Sprite IconSprite(Icon icon, int size) => icon switch
    {
        Icon.Workshop => WrenchSprite(size),
        Icon.Paint => DropSprite(size),
        _ => GarageArt.CarSprite(size),
    };

    private static float Capsule(float u, float v, float ax, float ay, float bx, float by, float r)
    {
        float pax = u - ax, pay = v - ay, bax = bx - ax, bay = by - ay;
        float t = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0f, 1f);
        float dx = pax - bax * t, dy = pay - bay * t;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>A spanner lying across the icon, its open jaw at the top right.</summary>
    public static Sprite WrenchSprite(int size) => MenuSprites.Cached($"garage_wrench:{size}", () => Sprite.Create(MenuSprites.Paint(size * 2, "garage_wrench",
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            float handle = Capsule(u, v, -0.62f, -0.62f, 0.3f, 0.3f, 0.15f);
            float hx = u - 0.46f, hy = v - 0.46f;
            float head = MathF.Sqrt(hx * hx + hy * hy) - 0.38f;
            // The jaw: a slot cut into the head along the handle's direction.
            float jx = (hx + hy) * 0.7071f, jy = (hy - hx) * 0.7071f;
            bool jaw = jx > -0.02f && MathF.Abs(jy) < 0.15f;
            float d = MathF.Min(handle, jaw ? 1f : head);
            if (d > 0f) return Color.clear;
            return Color.Lerp(new Color(0.78f, 0.82f, 0.88f), Color.white, Math.Clamp(0.5f + v * 0.5f, 0f, 1f));
        }), 2f, "garage_wrench"));

    /// <summary>A drop of paint in the accent colour with a highlight.</summary>
    public static Sprite DropSprite(int size) => MenuSprites.Cached($"garage_drop:{size}", () => Sprite.Create(MenuSprites.Paint(size * 2, "garage_drop",
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            float cy = -0.25f;
            float dx = u, dy = v - cy;
            float round = MathF.Sqrt(dx * dx + dy * dy) - 0.58f;
            // A point above the round part, narrowing to the tip at the top.
            bool point = v >= cy && v <= 0.92f && MathF.Abs(u) <= 0.58f * (0.92f - v) / (0.92f - cy) * 1.05f;
            if (round > 0f && !point) return Color.clear;
            float hx = u + 0.22f, hy = v + 0.05f;
            if (hx * hx + hy * hy < 0.02f) return Color.white;
            return Color.Lerp(MenuTheme.Scale(MenuTheme.Confirm, 0.85f), MenuTheme.Lighten(MenuTheme.Confirm, 0.2f), Math.Clamp(0.5f + v * 0.5f, 0f, 1f));
        }), 2f, "garage_drop"));

    /// <summary>
    /// The thumbnail of a decal, painted from its catalogue icon name: stripes, flames, a racing number, tribal
    /// spikes; the no-decal entry (no icon) is a crossed circle.
    /// </summary>
    public static Sprite DecalThumb(string? iconName, int size)
    {
        string key = string.IsNullOrEmpty(iconName) ? "none" : iconName!;
        int kind = key.Contains("stripe", StringComparison.Ordinal) ? 1 : key.Contains("flame", StringComparison.Ordinal) ? 2
            : key.Contains("number", StringComparison.Ordinal) ? 3 : key.Contains("tribal", StringComparison.Ordinal) ? 4 : key == "none" ? 0 : 5;
        return MenuSprites.Cached($"garage_decal:{key}:{size}", () => Sprite.Create(MenuSprites.Paint(size * 2, "garage_decal_" + key,
            [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
            {
                float r = MathF.Sqrt(u * u + v * v);
                if (r > 0.96f) return Color.clear;
                Color bg = Color.Lerp(MenuTheme.NightDeep, MenuTheme.Neutral, Math.Clamp(0.5f + v * 0.5f, 0f, 1f));
                Color ink = MenuTheme.Text;
                Color accent = MenuTheme.Confirm;
                if (r > 0.86f) return ((Color)MenuTheme.PanelEdge).WithAlpha(1f);
                switch (kind)
                {
                    case 0:
                        // No decal: a ring with a slash.
                        if (MathF.Abs(r - 0.5f) < 0.07f || (MathF.Abs(u - v) < 0.1f && r < 0.5f)) return ((Color)MenuTheme.TextMuted).WithAlpha(1f);
                        return bg;
                    case 1:
                        // Twin racing stripes.
                        if (MathF.Abs(u - 0.16f) < 0.08f || MathF.Abs(u + 0.16f) < 0.08f) return ink;
                        return bg;
                    case 2:
                    {
                        // Flames licking up from the bottom.
                        float wave = 0.12f * MathF.Sin(u * 9f) + 0.05f * MathF.Sin(u * 23f);
                        float top = 0.2f + wave;
                        if (v < top - 0.22f) return Color.Lerp(new Color(1f, 0.86f, 0.3f), accent, Math.Clamp(v + 0.6f, 0f, 1f));
                        if (v < top) return accent;
                        return bg;
                    }
                    case 3:
                    {
                        // A white roundel with a "7" in it.
                        float dr = MathF.Sqrt(u * u + v * v);
                        if (dr < 0.52f)
                        {
                            bool bar = v > 0.18f && v < 0.3f && u > -0.22f && u < 0.24f;
                            bool stem = MathF.Abs(u - (0.2f - (0.3f - v) * 0.42f)) < 0.07f && v < 0.3f && v > -0.34f;
                            return bar || stem ? MenuTheme.NightDeep : ink;
                        }
                        return bg;
                    }
                    case 4:
                    {
                        // Tribal spikes: sharp teeth along a diagonal.
                        float s = (u + v) * 0.7071f, t = (v - u) * 0.7071f;
                        float saw = MathF.Abs((s * 3f) - MathF.Round(s * 3f));
                        if (MathF.Abs(t) < 0.1f + saw * 0.35f) return ink;
                        return bg;
                    }
                    default:
                        if (r < 0.3f) return accent;
                        return bg;
                }
            }), 2f, "garage_decal_" + key));
    }

    /// <summary>A body kit's chip: a side view of a low car whose wing and splitter grow with the kit's place in the list.</summary>
    public static Sprite KitChip(int level, int size) => MenuSprites.Cached($"garage_kit:{level}:{size}", () => Sprite.Create(MenuSprites.Paint(size * 2, "garage_kit_" + level,
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            float r = MathF.Sqrt(u * u + v * v);
            if (r > 0.96f) return Color.clear;
            if (r > 0.86f) return ((Color)MenuTheme.PanelEdge).WithAlpha(1f);
            Color bg = Color.Lerp(MenuTheme.NightDeep, MenuTheme.Neutral, Math.Clamp(0.5f + v * 0.5f, 0f, 1f));
            Color body = level == 0 ? MenuTheme.Text : MenuTheme.Lighten(MenuTheme.Confirm, 0.1f);
            // Wheels.
            for (int i = 0; i < 2; i++)
            {
                float wx = i == 0 ? -0.36f : 0.38f, dx = u - wx, dy = v + 0.2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < 0.07f) return new Color(0.7f, 0.74f, 0.8f);
                if (d < 0.15f) return MenuTheme.NightDeep;
            }
            // Body and cabin.
            if (MathF.Abs(u) < 0.6f && v > -0.2f && v < -0.02f) return body;
            if (v >= -0.02f && v < 0.16f && u > -0.3f + (v + 0.02f) * 0.6f && u < 0.22f - (v + 0.02f) * 0.8f) return MenuTheme.Scale(body, 0.8f);
            // The kit: a splitter at the front, a wing at the back (taller for the track kit).
            if (level >= 1 && v > -0.24f && v < -0.18f && u > 0.5f && u < 0.7f) return body;
            if (level >= 1 && u > -0.66f && u < -0.46f && v > 0.02f + level * 0.05f && v < 0.08f + level * 0.05f) return body;
            if (level >= 1 && MathF.Abs(u + 0.56f) < 0.025f && v > -0.02f && v < 0.04f + level * 0.05f) return body;
            return bg;
        }), 2f, "garage_kit_" + level));

    /// <summary>One thumbnail of a compact list: a round picture that can be pressed, lit by a ring when chosen.</summary>
    public static CompactListItem Thumb(Transform list, Sprite picture, Component? owner = null)
    {
        var o = new SceneObject("Thumb" + list.childCount) { layer = list.gameObject.layer };
        o.transform.SetParent(list, false);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(72f, 72f, 2f);
        var item = o.AddComponent<CompactListItem>();
        item.width = ThumbWidth;
        var ring = MenuTheme.AddSprite(o.transform, MenuTheme.DiscSprite(78, MenuTheme.Confirm), new Vector3(0f, 0f, 0.1f), 30, "Blend");
        ring.color = Color.white.WithAlpha(0f);
        item.blend = ring;
        item.pic = MenuTheme.AddSprite(o.transform, picture, Vector3.Zero, 31, "Pic");
        float k = MenuSprites.FitScale(picture, 68f);
        item.pic.transform.localScale = new Vector3(k, k, 1f);
        var button = o.AddComponent<MenuButton>();
        button.control = item;
        button.methodToCall = nameof(CompactListItem.PressedAction);
        return item;
    }
}

/// <summary>
/// Makes a cycler one keyboard target: it takes Left and Right for its arrows (and keeps the focus), while Up, Down
/// and Tab move on. A press (Enter) does nothing; its arrows stay for the mouse.
/// </summary>
public sealed class CyclerFocus : Touchable, IFocusKeyTarget
{
    public OptionCycler? cycler;

    public Touchable? FocusStep(Touchable focused, int direction)
    {
        if (!MenuControl.InputEnabled || !cycler.IsAlive()) return this;
        if (direction < 0) cycler!.PreviousButtonPressed();
        else cycler!.NextButtonPressed();
        return this;
    }

    private bool pressed;

    public override void OnTouchDown() => pressed = MenuControl.InputEnabled;

    // A tap on the value itself moves to the next one, as the right arrow does.
    public override void OnTouchUp()
    {
        if (pressed && MenuControl.InputEnabled && cycler.IsAlive()) cycler!.NextButtonPressed();
        pressed = false;
    }

    /// <summary>
    /// A cycler in the menu's look (a dark well between two round arrows) that is one keyboard target: the well takes
    /// the focus and Left and Right, the arrows are for the mouse only.
    /// </summary>
    public static OptionCycler Build(Transform parent, float width, Vector3 at, int order = 30, string name = "Cycler", bool keyTarget = true)
    {
        var root = MenuLayout.Child(parent, name, at);
        var cycler = root.gameObject.AddComponent<OptionCycler>();
        const int arrow = 52;
        MenuTheme.AddSprite(root, MenuTheme.PillSprite((int)width, arrow, MenuTheme.NightDeep), new Vector3(0f, 0f, 0.5f), order, "Well");
        float ax = width / 2f - arrow / 2f;
        var prev = MenuFactory.Button<CyclerArrow>(root, "‹", ButtonStyle.Neutral, arrow, arrow, new Vector3(-ax, 0f, -0.5f), cycler, nameof(OptionCycler.PreviousButtonPressed), order + 2, "Previous");
        var next = MenuFactory.Button<CyclerArrow>(root, "›", ButtonStyle.Neutral, arrow, arrow, new Vector3(ax, 0f, -0.5f), cycler, nameof(OptionCycler.NextButtonPressed), order + 2, "Next");
        cycler.previousArrow = prev.transform.Find("Face")?.GetComponent<SpriteRenderer>();
        cycler.nextArrow = next.transform.Find("Face")?.GetComponent<SpriteRenderer>();
        cycler.tmpLabel = MenuTheme.AddText(root, "", TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.Text, order: order + 1, name: "Value");
        cycler.tmpLabel.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        cycler.valueWidth = width - 2f * arrow - 12f;
        var picture = MenuLayout.Child(root, "Picture", Vector3.Zero);
        cycler.pic = picture.gameObject.AddComponent<SpriteRenderer>();
        cycler.pic.sharedMaterial = MenuTheme.NewMaterial();
        cycler.pic.sortingOrder = order + 1;
        cycler.pic.enabled = false;
        if (!keyTarget) return cycler;
        var o = new SceneObject("Focus") { layer = root.gameObject.layer };
        o.transform.SetParent(root, false);
        o.transform.localPosition = new Vector3(0f, 0f, 0.2f);
        o.AddComponent<BoxCollider>().size = new Vector3(width - 2f * arrow - 8f, arrow, 1f);
        o.AddComponent<CyclerFocus>().cycler = cycler;
        return cycler;
    }
}

/// <summary>An arrow of a garage cycler: pressed by the mouse only, since its cycler's well takes the keys.</summary>
public sealed class CyclerArrow : MenuButton
{
    public override bool Focusable => false;
}

/// <summary>A garage button: Left and Right leave the keyboard focus on it (the garage takes them to change the vehicle).</summary>
public sealed class GarageButton : MenuButton, IFocusKeyTarget
{
    public Touchable? FocusStep(Touchable focused, int direction) => this;
}

/// <summary>The garage's use button, which keeps the focus on Left and Right like the other garage buttons.</summary>
public sealed class GarageUseButton : ToggleMenuButton, IFocusKeyTarget
{
    public Touchable? FocusStep(Touchable focused, int direction) => this;
}
