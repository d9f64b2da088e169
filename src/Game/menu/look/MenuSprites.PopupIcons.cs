/*
 * Draws the popup badges in code and hands them out as sprites by enum value. GetPopupIconSprite
 * reads the instance's array, which PopupIcons fills by running PopupIcon for each enum value.
 * PopupIcon pairs a glyph function with a rim colour, and Paint calls Badge for each sample, which
 * lays the glyph over the disc. PaintAhead may run the same path on worker threads, so the shading
 * functions must depend on nothing but their arguments and fixed colours.
 */
using System.Runtime.CompilerServices;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

// The popup icons: round badges with a drawn glyph, made on first use.
public sealed partial class MenuSprites
{
    /// <summary>The popup icons, by <see cref="PopupSpriteType"/>.</summary>
    public enum PopupSpriteType
    {
        /// <summary>
        /// The values index the PopupIcons array, so they must run from 0 without gaps; the names
        /// go into the cache key and the texture name.
        /// </summary>
        upgrade = 0,
        motor = 1,
        soft = 2,
    }

    /// <summary>Units across a popup icon.</summary>
    public const int PopupIconSize = 132;

    private Sprite[]? popupIcons;

    /// <summary>The popup icons, upgrade first.</summary>
    public Sprite[] PopupIcons => popupIcons ??= Array.ConvertAll(Enum.GetValues<PopupSpriteType>(), PopupIcon);

    /// <summary>
    /// A value outside the enum throws here, as it is used directly as an array index.
    /// </summary>
    public static Sprite GetPopupIconSprite(PopupSpriteType type) => Instance.PopupIcons[(int)type];

    private static Sprite PopupIcon(PopupSpriteType type) => Cached($"popupicon:{type}", () =>
    {
        Func<float, float, Color> glyph = type switch
        {
            PopupSpriteType.upgrade => UpgradeGlyph,
            PopupSpriteType.motor => MotorGlyph,
            _ => CoinsGlyph,
        };
        Color ring = type switch
        {
            PopupSpriteType.upgrade => MenuTheme.Positive,
            PopupSpriteType.motor => MenuTheme.Confirm,
            _ => CashColor,
        };
        // 264 pixels at 2 pixels per unit give the 132 units of PopupIconSize.
        var tex = Paint(PopupIconSize * 2, "popup_icon_" + type, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) => Badge(u, v, ring, glyph));
        return Sprite.Create(tex, 2f, "popup_icon_" + type);
    });

    // A deep disc with a coloured rim, a soft light from above and a drop shadow, under the glyph.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Color Badge(float u, float v, Color ring, Func<float, float, Color> glyph)
    {
        float d = MathF.Sqrt(u * u + v * v);
        // Measured from a centre 0.06 lower, so the shadow shows below the disc: at u = 0, v =
        // -0.92 it has its full 0.45 alpha, at v = 0.92 none.
        float ds = MathF.Sqrt(u * u + (v + 0.06f) * (v + 0.06f));
        var shadow = new Color(0f, 0f, 0f, 0.45f * Math.Clamp((0.98f - ds) / 0.08f, 0f, 1f));
        if (d > 0.9f) return shadow;
        Color c;
        float light = Math.Clamp(0.5f + 0.5f * v, 0f, 1f);
        if (d > 0.8f) c = Color.Lerp(MenuTheme.Scale(ring, 0.6f), MenuTheme.Lighten(ring, 0.3f), light);
        else
        {
            c = Color.Lerp(MenuTheme.NightDeep, MenuTheme.Lighten(MenuTheme.Panel, 0.08f), light);
            // An inner glow of the rim colour.
            c = Color.Lerp(c, ring, 0.25f * Math.Clamp((d - 0.55f) / 0.25f, 0f, 1f));
            // The face ends at radius 0.8, so dividing by it lets a glyph use the full -1 to 1
            // range inside the rim.
            var g = glyph(u / 0.8f, v / 0.8f);
            c = Over(g, c.WithAlpha(1f));
        }
        return Over(c.WithAlpha(1f), shadow);
    }

    // Two stacked chevrons pointing up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Color UpgradeGlyph(float u, float v)
    {
        float a = 0f;
        for (int k = 0; k < 2; k++)
        {
            float cy = 0.32f - k * 0.42f;
            // Height above the chevron's upper edge; the stroke is the 0.2 below it. At u = 0.4
            // the first chevron covers v from -0.22 to -0.02, the second from -0.64 to -0.44.
            float dist = (v - (cy - MathF.Abs(u) * 0.85f));
            if (MathF.Abs(u) < 0.55f && dist < 0f && dist > -0.2f) a = 1f;
        }
        if (a <= 0f) return Color.clear;
        Color top = MenuTheme.Lighten(MenuTheme.Positive, 0.35f);
        return Color.Lerp(MenuTheme.Positive, top, Math.Clamp(0.5f + v, 0f, 1f));
    }

    // A sports car from the side: a low body, a sloped cabin with its window, two wheels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Color MotorGlyph(float u, float v)
    {
        Color body = Color.Lerp(MenuTheme.Scale(MenuTheme.Confirm, 0.8f), MenuTheme.Lighten(MenuTheme.Confirm, 0.2f), Math.Clamp(0.5f + v * 2f, 0f, 1f));
        // Wheels come before the body because the first hit returns; within a wheel the radii must
        // be tested from small to large.
        foreach (float wx in new[] { -0.38f, 0.4f })
        {
            float dx = u - wx, dy = v + 0.22f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            if (r < 0.08f) return new Color(0.75f, 0.78f, 0.85f, 1f);
            if (r < 0.17f) return new Color(0.06f, 0.07f, 0.09f, 1f);
            if (r < 0.2f) return MenuTheme.NightDeep;
        }
        bool lower = v > -0.24f && v < -0.02f && MathF.Abs(u) < 0.68f - MathF.Max(0f, -0.1f - v) * 0.6f;
        float cabinTop = 0.2f;
        // The sides lean inward, from -0.36 to 0.28 at the base to about -0.10 to -0.03 at the
        // roof. The base includes v = -0.02, which the lower body excludes, so no seam shows.
        bool cabin = v >= -0.02f && v < cabinTop && u > -0.36f + (v + 0.02f) * 1.2f && u < 0.28f - (v + 0.02f) * 1.4f;
        bool nose = v >= -0.02f && v < 0.04f && u > -0.66f && u < 0.62f;
        if (cabin)
        {
            // Inset 0.06 from the cabin's sides, with a pillar 0.05 wide left at u = -0.03.
            bool window = v > 0.02f && v < cabinTop - 0.04f && u > -0.3f + (v + 0.02f) * 1.2f && u < 0.22f - (v + 0.02f) * 1.4f && MathF.Abs(u + 0.03f) > 0.025f;
            return window ? Color.Lerp(new Color(0.45f, 0.62f, 0.8f, 1f), Color.white, (v - 0.02f) * 3f) : body;
        }
        if (lower || nose)
        {
            if (MathF.Abs(v + 0.06f) < 0.012f && MathF.Abs(u) < 0.6f) return MenuTheme.Scale(MenuTheme.Confirm, 0.6f);
            if (u > 0.56f && v > -0.08f && v < -0.02f) return new Color(1f, 0.95f, 0.75f, 1f);
            return body;
        }
        return Color.clear;
    }

    // Three coins in a stack, seen a little from above.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color CoinsGlyph(float u, float v)
    {
        // From the top coin (centre 0.08) down to the lowest (-0.32): the first hit returns, so
        // upper coins hide those beneath.
        for (int k = 2; k >= 0; k--)
        {
            float cy = -0.32f + k * 0.2f;
            float cx = k == 1 ? 0.06f : -0.03f;
            float ex = (u - cx) / 0.5f, ey = (v - cy) / 0.2f;
            float top = ex * ex + ey * ey;
            bool side = MathF.Abs(u - cx) < 0.5f && v < cy && v > cy - 0.12f - 0.2f * MathF.Sqrt(MathF.Max(0f, 1f - ex * ex)) + 0.2f;
            // The underside is the top ellipse moved down by 0.12, the coin's thickness.
            float eb = (v - (cy - 0.12f)) / 0.2f;
            bool bottom = ex * ex + eb * eb < 1f;
            if (top < 1f)
            {
                if (top > 0.62f) return MenuTheme.Lighten(CashColor, 0.25f);
                return Color.Lerp(MenuTheme.Scale(CashColor, 0.85f), MenuTheme.Lighten(CashColor, 0.4f), Math.Clamp(0.5f - ex * 0.4f + ey * 0.3f, 0f, 1f));
            }
            // The sine varies the shade between 0.52 and 0.72 across u, giving the edge upright
            // ridges.
            if (side || bottom) return MenuTheme.Scale(CashColor, 0.62f + 0.1f * MathF.Sin(u * 30f));
        }
        return Color.clear;
    }
}
