using System.Runtime.CompilerServices;
using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The rivals' portraits: one picture under the resource path "Avatar" holding sixteen round portraits,
/// "Avatar_0" to "Avatar_15", in one style: a helmeted rider (even numbers, a motorcycle helmet with a chin bar and a
/// wide visor, leathers) or driver (odd numbers, a closed car helmet with a narrow visor slit and a collar), each in
/// its own colours, stripes and visor tint, on a dusk backdrop.
/// </summary>
public static class TrafficAvatars
{
    /// <summary>The resource path of the set.</summary>
    public const string Path = "Avatar";

    public const int Count = 16;

    /// <summary>Pixels of one portrait; the set is a 4 by 4 grid of them.</summary>
    public const int Cell = 128;

    private const int Columns = 4;

    /// <summary>Pixels per world unit of the portraits: one portrait is one unit across.</summary>
    public const float PixelsPerUnit = Cell;

    private static readonly ConditionalWeakTable<Texture, Sprite[]> sliced = new();

    /// <summary>Registers the picture's maker under <see cref="Path"/> (it paints on the first lookup of each world).</summary>
    public static void Register()
    {
        if (!GeneratedAssets.IsTextureRegistered(Path)) GeneratedAssets.RegisterTexture(Path, Make);
    }

    /// <summary>Every portrait of the set, in number order; empty when the set is not there.</summary>
    public static Sprite[] LoadAll()
    {
        var tex = Texture2D.Load(Path);
        if (tex == null) return Array.Empty<Sprite>();
        return sliced.GetValue(tex, static t =>
        {
            var all = new Sprite[Count];
            int rows = Count / Columns;
            for (int i = 0; i < Count; i++)
            {
                int col = i % Columns, row = i / Columns;
                // Rows run from the top of the picture; sprite rectangles from its lower-left corner.
                var rect = new Rect(col * Cell, (rows - 1 - row) * Cell, Cell, Cell);
                all[i] = Sprite.Create(t, rect, new System.Numerics.Vector2(0.5f, 0.5f), PixelsPerUnit, TrafficEnemyData.AvatarPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            return all;
        });
    }

    private sealed record Look(Color helmet, Color trim, Color visor, Color glint, Color suit, Color back, int pattern, bool rider);

    private static readonly Color[] Helmets =
    [
        new(0.93f, 0.22f, 0.18f), new(0.16f, 0.45f, 0.9f), new(0.97f, 0.78f, 0.16f), new(0.18f, 0.7f, 0.42f),
        new(0.94f, 0.94f, 0.96f), new(0.55f, 0.25f, 0.78f), new(1f, 0.52f, 0.12f), new(0.12f, 0.12f, 0.15f),
    ];

    private static readonly Color[] Visors =
    [
        new(0.05f, 0.06f, 0.09f), new(0.1f, 0.32f, 0.62f), new(0.78f, 0.52f, 0.12f), new(0.52f, 0.14f, 0.2f),
    ];

    private static Look LookOf(int i)
    {
        var helmet = Helmets[(i * 5 + i / 4) % Helmets.Length];
        var trim = Helmets[(i * 3 + 2) % Helmets.Length];
        if (Distance(trim, helmet) < 0.3f) trim = (helmet.r + helmet.g + helmet.b) / 3f > 0.5f ? new Color(0.1f, 0.1f, 0.12f) : new Color(0.96f, 0.96f, 0.96f);
        var visor = Visors[(i / 2 + i) % Visors.Length];
        var glint = Color.Lerp(visor, Color.white, 0.75f);
        var suit = Color.Lerp(trim, new Color(0.1f, 0.1f, 0.12f), 0.45f);
        var back = Color.Lerp(new Color(0.12f, 0.13f, 0.2f), helmet, 0.18f);
        return new Look(helmet, trim, visor, glint, suit, back, i / 2 % 4, i % 2 == 0);
    }

    private static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    private static Texture2D Make()
    {
        const int size = Cell * Columns;
        var pixels = new Color32[size * size];
        int rows = Count / Columns;
        for (int i = 0; i < Count; i++)
        {
            var look = LookOf(i);
            int col = i % Columns, row = rows - 1 - i / Columns;
            PaintCell(pixels, size, col * Cell, row * Cell, look);
        }
        var tex = Texture2D.FromPixels(size, size, pixels);
        tex.name = Path;
        tex.Apply();
        return tex;
    }

    // Two by two samples a pixel, so the edges come out smooth.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PaintCell(Color32[] pixels, int stride, int x0, int y0, Look look)
    {
        const int ss = 2;
        for (int y = 0; y < Cell; y++)
        for (int x = 0; x < Cell; x++)
        {
            float r = 0f, g = 0f, b = 0f, a = 0f;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                float u = (x + (sx + 0.5f) / ss) / Cell * 2f - 1f;
                float v = (y + (sy + 0.5f) / ss) / Cell * 2f - 1f;
                var c = Shade(u, v, look);
                r += c.r * c.a;
                g += c.g * c.a;
                b += c.b * c.a;
                a += c.a;
            }
            pixels[(y0 + y) * stride + x0 + x] = a <= 0f ? new Color32(0, 0, 0, 0) : (Color32)new Color(r / a, g / a, b / a, a / (ss * ss));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color Shade(float u, float v, Look k)
    {
        float d = MathF.Sqrt(u * u + v * v);
        if (d > 0.98f) return Color.clear;
        // The backdrop: dusk above, a road's glow below.
        var c = Color.Lerp(Color.Lerp(k.back, new Color(0.95f, 0.5f, 0.28f), 0.35f), k.back, Math.Clamp(0.5f + v * 0.8f, 0f, 1f));
        // Shoulders: leathers for a rider, a race suit with a collar for a driver.
        float sh = u * u / 0.78f + (v + 1.08f) * (v + 1.08f) / 0.32f;
        if (sh < 1f)
        {
            c = Color.Lerp(Scale(k.suit, 0.7f), k.suit, Math.Clamp(v + 1.1f, 0f, 1f));
            if (k.rider && MathF.Abs(MathF.Abs(u) - 0.42f) < 0.05f) c = Color.Lerp(c, k.trim, 0.8f);
            if (!k.rider && v > -0.78f && MathF.Abs(u) < 0.34f) c = Color.Lerp(Scale(k.trim, 0.8f), k.trim, Math.Clamp(v + 0.8f, 0f, 1f) * 4f);
        }
        // The helmet: an egg for a rider (with its chin bar), rounder for a driver.
        float hw = k.rider ? 0.5f : 0.54f, hh = k.rider ? 0.6f : 0.56f;
        float hx = u / hw, hy = (v - 0.08f) / hh;
        float h = hx * hx + hy * hy;
        bool chin = k.rider && MathF.Abs(u) < 0.36f && v < -0.26f && v > -0.5f && u * u / 0.13f + (v + 0.3f) * (v + 0.3f) / 0.05f < 1f;
        if (h < 1f || chin)
        {
            float light = Math.Clamp(0.62f - 0.45f * u + 0.4f * v, 0f, 1f);
            c = Color.Lerp(Scale(k.helmet, 0.5f), Lighten(k.helmet, 0.3f), light);
            c = Pattern(c, u, v, k);
            // The visor: wide and curved for a rider, a narrow slit for a driver, each with its glint.
            float vy = v - (k.rider ? 0.02f : 0.06f) + u * u * (k.rider ? 0.35f : 0.1f);
            float half = k.rider ? 0.17f : 0.085f;
            if (MathF.Abs(vy) < half && MathF.Abs(u) < (k.rider ? 0.44f : 0.42f))
            {
                c = Color.Lerp(Scale(k.visor, 0.6f), Lighten(k.visor, 0.25f), Math.Clamp(0.5f + vy / half * 0.5f - u * 0.4f, 0f, 1f));
                if (MathF.Abs(vy - half * 0.45f + u * 0.25f) < 0.022f && u < 0.12f && u > -0.36f) c = Color.Lerp(c, k.glint, 0.8f);
            }
            else if (MathF.Abs(vy) < half + 0.035f && MathF.Abs(u) < 0.46f) c = Color.Lerp(c, new Color(0.08f, 0.08f, 0.1f), 0.85f);
            // The driver's helmet carries a small spoiler on top.
            if (!k.rider && v > 0.56f && v < 0.63f && MathF.Abs(u) < 0.3f) c = Scale(k.trim, 0.9f);
            if (h > 0.9f && !chin) c = Color.Lerp(c, new Color(0.04f, 0.04f, 0.06f), 0.55f);
        }
        // A thin dark edge against the ring the marker draws round it.
        if (d > 0.93f) c = Color.Lerp(c, new Color(0.04f, 0.04f, 0.06f), 0.6f);
        return c.WithAlpha(1f);
    }

    // Four liveries: a centre stripe, twin stripes, a band round the crown, a chequered crown.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color Pattern(Color c, float u, float v, Look k)
    {
        bool on = k.pattern switch
        {
            0 => MathF.Abs(u + v * 0.1f) < 0.08f && v > 0.18f,
            1 => MathF.Abs(MathF.Abs(u) - 0.16f) < 0.05f && v > 0.2f,
            2 => v > 0.34f && v < 0.46f,
            _ => v > 0.3f && ((int)MathF.Floor((u + 2f) * 7f) + (int)MathF.Floor((v + 2f) * 7f)) % 2 == 0,
        };
        return on ? Color.Lerp(c, k.trim, 0.9f) : c;
    }

    private static Color Scale(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    private static Color Lighten(Color c, float k) => Color.Lerp(c, Color.white, k);
}
