using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>
/// The pictures of the options: the option bar's icons (gear, driver, podium, cup) in the theme's light text colour, and
/// the coloured language tiles that stand for a language in the language grid (a language is not one country, so no
/// national flag).
/// </summary>
public static class OptionsArt
{
    /// <summary>The tile colours of the language grid, one after another by the language's place.</summary>
    public static readonly Color32[] TileColors =
    [
        new(0x2F, 0x6F, 0xD8, 255), new(0xD9, 0x4A, 0x3D, 255), new(0xE0, 0x9A, 0x1F, 255), new(0x2E, 0xA8, 0x6B, 255),
        new(0x8A, 0x4F, 0xD6, 255), new(0x1F, 0x9C, 0xB0, 255), new(0xC8, 0x3E, 0x8A, 255), new(0x5B, 0x7A, 0x2E, 255),
        new(0x3B, 0x55, 0xA8, 255), new(0xB8, 0x5C, 0x2A, 255), new(0x6A, 0x6F, 0x80, 255), new(0xA8, 0x2F, 0x4F, 255),
    ];

    /// <summary>A language's tile: a rounded chip of the colour of its place, <paramref name="width"/> x <paramref name="height"/> units.</summary>
    public static Sprite LanguageTile(int index, int width, int height)
        => MenuTheme.PillSprite(width, height, TileColors[((index % TileColors.Length) + TileColors.Length) % TileColors.Length]);

    public static Sprite Gear(int size) => Icon("gear", size, GearGlyph);

    public static Sprite Driver(int size) => Icon("driver", size, DriverGlyph);

    public static Sprite Podium(int size) => Icon("podium", size, PodiumGlyph);

    public static Sprite Cup(int size) => Icon("cup", size, CupGlyph);

    private static Sprite Icon(string key, int size, Func<float, float, float> cover)
        => MenuSprites.Cached($"optionsicon:{key}:{size}", () => Sprite.Create(MenuSprites.Paint(size * 2, "icon_" + key,
            [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
            {
                float a = cover(u, v);
                if (a <= 0f) return Color.clear;
                Color c = Color.Lerp(MenuTheme.TextMuted, MenuTheme.Text, Math.Clamp(0.5f + v * 0.5f, 0f, 1f));
                return c.WithAlpha(Math.Clamp(a, 0f, 1f));
            }), 2f, "icon_" + key));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float GearGlyph(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float ang = MathF.Atan2(v, u);
        // Eight teeth: the outline swings between 0.62 and 0.82.
        float tooth = MathF.Cos(ang * 8f) > 0.15f ? 0.84f : 0.64f;
        bool inBody = r < tooth && r > 0.28f;
        return inBody ? 1f : 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float DriverGlyph(float u, float v)
    {
        // A head and rounded shoulders.
        float hx = u, hy = v - 0.38f;
        if (hx * hx + hy * hy < 0.3f * 0.3f) return 1f;
        float sy = v + 0.55f;
        if (v < -0.05f && v > -0.8f && (u * u) / (0.62f * 0.62f) + (sy * sy) / (0.55f * 0.55f) < 1f) return 1f;
        return 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float PodiumGlyph(float u, float v)
    {
        // Three steps: the middle one highest.
        if (v < -0.75f) return 0f;
        if (MathF.Abs(u) < 0.24f && v < 0.55f) return 1f;
        if (u <= -0.3f && u > -0.82f && v < 0.15f) return 1f;
        if (u >= 0.3f && u < 0.82f && v < -0.15f) return 1f;
        return 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float CupGlyph(float u, float v)
    {
        // A bowl, a stem and a foot, with two handles.
        float bowlTop = 0.7f, bowlBottom = -0.1f;
        if (v <= bowlTop && v >= bowlBottom)
        {
            float t = (bowlTop - v) / (bowlTop - bowlBottom);
            float half = 0.55f * MathF.Sqrt(MathF.Max(0f, 1f - t * t * 0.7f));
            if (MathF.Abs(u) < half) return 1f;
            float hx = MathF.Abs(u) - 0.58f, hy = v - 0.38f;
            float hr = MathF.Sqrt(hx * hx + hy * hy);
            if (hr < 0.2f && hr > 0.09f && MathF.Abs(u) > 0.5f) return 1f;
        }
        if (v < bowlBottom && v > -0.5f && MathF.Abs(u) < 0.1f) return 1f;
        if (v <= -0.5f && v > -0.72f && MathF.Abs(u) < 0.4f) return 1f;
        return 0f;
    }
}
