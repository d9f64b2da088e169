using System.Runtime.CompilerServices;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Progress;

/// <summary>
/// The daily chain's pictures, painted in code: for each day a scene of the police car that the daily races are run
/// against, under its own sky (dusk, night, dawn...) over a skyline, in a rounded frame.
/// </summary>
public static class DailyArt
{
    /// <summary>The number of day pictures (the rows' picture numbers 0 to 6).</summary>
    public const int DayPictureCount = 7;

    /// <summary>The side of a day picture, in menu units.</summary>
    public const int PictureSize = 120;

    private readonly record struct Sky(Color Top, Color Bottom, Color Moon, float MoonU, float MoonV, float MoonR, int Seed, Color Windows);

    private static readonly Sky[] Skies =
    [
        new(new Color(0.10f, 0.13f, 0.30f, 1f), new Color(0.85f, 0.42f, 0.30f, 1f), new Color(1f, 0.85f, 0.55f, 1f), 0.45f, 0.35f, 0.16f, 3, new Color(1f, 0.8f, 0.4f, 1f)),
        new(new Color(0.03f, 0.04f, 0.12f, 1f), new Color(0.12f, 0.18f, 0.38f, 1f), new Color(0.92f, 0.94f, 1f, 1f), -0.45f, 0.5f, 0.12f, 7, new Color(0.7f, 0.85f, 1f, 1f)),
        new(new Color(0.30f, 0.20f, 0.45f, 1f), new Color(0.98f, 0.68f, 0.45f, 1f), new Color(1f, 0.95f, 0.75f, 1f), 0.0f, 0.12f, 0.22f, 11, new Color(1f, 0.9f, 0.6f, 1f)),
        new(new Color(0.02f, 0.10f, 0.12f, 1f), new Color(0.05f, 0.35f, 0.38f, 1f), new Color(0.8f, 1f, 0.95f, 1f), 0.5f, 0.55f, 0.09f, 5, new Color(0.5f, 1f, 0.85f, 1f)),
        new(new Color(0.25f, 0.05f, 0.10f, 1f), new Color(0.95f, 0.35f, 0.20f, 1f), new Color(1f, 0.7f, 0.35f, 1f), -0.35f, 0.2f, 0.2f, 13, new Color(1f, 0.75f, 0.35f, 1f)),
        new(new Color(0.06f, 0.02f, 0.14f, 1f), new Color(0.38f, 0.12f, 0.50f, 1f), new Color(0.95f, 0.8f, 1f, 1f), 0.4f, 0.48f, 0.13f, 17, new Color(0.95f, 0.6f, 1f, 1f)),
        new(new Color(0.02f, 0.02f, 0.05f, 1f), new Color(0.20f, 0.16f, 0.08f, 1f), new Color(1f, 0.82f, 0.3f, 1f), -0.1f, 0.45f, 0.18f, 19, new Color(1f, 0.82f, 0.3f, 1f)),
    ];

    /// <summary>The pictures of the days, indexed by a row's picture number.</summary>
    public static Sprite[] DayPictures()
    {
        var pictures = new Sprite[DayPictureCount];
        for (int i = 0; i < pictures.Length; i++) pictures[i] = DayPicture(i);
        return pictures;
    }

    public static Sprite DayPicture(int index)
    {
        int i = Math.Clamp(index, 0, DayPictureCount - 1);
        string key = "daily_day_" + i;
        return MenuSprites.Cached(key, () => Sprite.Create(MenuSprites.Paint(PictureSize * 2, key, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) => Scene(u, v, Skies[i])), 2f, key));
    }

    /// <summary>The tick shown on a won day: a green disc with a white check.</summary>
    public static Sprite TickBadge(int size) => MenuSprites.Cached("daily_tick:" + size, () => Sprite.Create(MenuSprites.Paint(size * 2, "daily_tick", [MethodImpl(MethodImplOptions.AggressiveOptimization)] static (u, v) =>
    {
        float d = MathF.Sqrt(u * u + v * v);
        if (d > 0.98f) return Color.clear;
        if (d > 0.86f) return new Color(1f, 1f, 1f, 1f);
        // The check: two strokes.
        float s1 = Segment(u, v, -0.42f, 0.02f, -0.12f, -0.3f);
        float s2 = Segment(u, v, -0.12f, -0.3f, 0.45f, 0.32f);
        if (MathF.Min(s1, s2) < 0.11f) return Color.white;
        Color g = MenuTheme.Positive;
        return Color.Lerp(MenuTheme.Scale(MenuTheme.Positive, 0.7f), g, Math.Clamp(0.5f + 0.5f * v, 0f, 1f));
    }), 2f, "daily_tick"));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color Scene(float u, float v, Sky sky)
    {
        // Rounded frame.
        const float r = 0.16f;
        float qx = MathF.Max(MathF.Abs(u) - (1f - r), 0f), qy = MathF.Max(MathF.Abs(v) - (1f - r), 0f);
        float corner = MathF.Sqrt(qx * qx + qy * qy);
        if (corner > r) return Color.clear;
        if (corner > r - 0.05f || MathF.Abs(u) > 0.96f || MathF.Abs(v) > 0.96f) return new Color(0.24f, 0.27f, 0.35f, 1f);

        // Sky, with the moon or sun and a soft halo.
        float k = Math.Clamp((v + 0.2f) / 1.2f, 0f, 1f);
        Color c = Color.Lerp(sky.Bottom, sky.Top, k);
        float dm = MathF.Sqrt((u - sky.MoonU) * (u - sky.MoonU) + (v - sky.MoonV) * (v - sky.MoonV));
        if (dm < sky.MoonR) c = sky.Moon;
        else c = Color.Lerp(c, sky.Moon, 0.35f * Math.Clamp(1f - (dm - sky.MoonR) / 0.35f, 0f, 1f));
        // A few stars high up.
        if (v > 0.2f && Hash((int)((u + 1f) * 40f), (int)((v + 1f) * 40f), sky.Seed) > 0.985f) c = Color.Lerp(c, Color.white, 0.8f);

        // The skyline: blocks of varying height with lit windows.
        int col = (int)MathF.Floor((u + 1f) * 7f);
        float h = -0.25f + 0.5f * Hash(col, 1, sky.Seed);
        if (v < h && v > -0.45f)
        {
            c = Color.Lerp(new Color(0.05f, 0.05f, 0.09f, 1f), sky.Bottom, 0.18f);
            float wx = (u + 1f) * 28f, wy = (v + 1f) * 22f;
            bool window = wx - MathF.Floor(wx) > 0.45f && wy - MathF.Floor(wy) > 0.5f && Hash((int)wx, (int)wy, sky.Seed + 1) > 0.6f;
            if (window) c = Color.Lerp(c, sky.Windows, 0.8f);
        }

        // The road, its kerb and the dashes.
        if (v < -0.45f)
        {
            c = new Color(0.11f, 0.12f, 0.15f, 1f);
            if (v > -0.5f) c = new Color(0.35f, 0.36f, 0.4f, 1f);
            if (MathF.Abs(v + 0.82f) < 0.025f && (u + 1f) * 3f % 1f < 0.55f) c = new Color(0.9f, 0.85f, 0.6f, 1f);
        }

        // The lights' glow on everything around the car.
        float glowR = Math.Clamp(1f - MathF.Sqrt((u + 0.06f) * (u + 0.06f) + (v + 0.05f) * (v + 0.05f)) / 0.55f, 0f, 1f);
        float glowB = Math.Clamp(1f - MathF.Sqrt((u - 0.1f) * (u - 0.1f) + (v + 0.05f) * (v + 0.05f)) / 0.55f, 0f, 1f);
        c = Color.Lerp(c, new Color(1f, 0.15f, 0.15f, 1f), 0.35f * glowR * glowR);
        c = Color.Lerp(c, new Color(0.2f, 0.4f, 1f, 1f), 0.35f * glowB * glowB);

        var car = PoliceCar(u, v);
        if (car.a > 0f) c = Color.Lerp(c, car, car.a);
        c.a = 1f;
        return c;
    }

    // The police car from the side, facing right: dark body with white doors, windows, the light bar and wheels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color PoliceCar(float u, float v)
    {
        // Shadow under the car.
        float sh = (u * u) / 0.5f + (v + 0.66f) * (v + 0.66f) / 0.004f;
        Color shadow = sh < 1f ? new Color(0f, 0f, 0f, 0.5f) : Color.clear;

        // Wheels.
        for (int side = -1; side <= 1; side += 2)
        {
            float wx = u - side * 0.42f, wy = v + 0.56f;
            float d = MathF.Sqrt(wx * wx + wy * wy);
            if (d < 0.05f) return new Color(0.75f, 0.78f, 0.82f, 1f);
            if (d < 0.13f) return new Color(0.06f, 0.06f, 0.07f, 1f);
        }

        // Lower body: a long rounded box.
        float bx = MathF.Abs(u) - 0.62f, by = MathF.Abs(v + 0.46f) - 0.09f;
        bool body = MathF.Sqrt(MathF.Max(bx, 0f) * MathF.Max(bx, 0f) + MathF.Max(by, 0f) * MathF.Max(by, 0f)) < 0.05f;
        // Cabin: a trapezoid over the middle.
        float top = -0.2f;
        bool cabin = v >= -0.4f && v <= top && u > -0.36f + (v + 0.4f) * 0.4f && u < 0.3f - (v + 0.4f) * 0.9f;
        if (!body && !cabin)
        {
            // The light bar on the roof, red and blue.
            if (v > top && v < top + 0.05f && u > -0.16f && u < 0.1f) return u < -0.03f ? new Color(1f, 0.2f, 0.2f, 1f) : new Color(0.3f, 0.5f, 1f, 1f);
            return shadow;
        }
        if (cabin && !body)
        {
            bool glass = v > -0.37f && v < top - 0.03f && u > -0.31f + (v + 0.4f) * 0.4f && u < 0.25f - (v + 0.4f) * 0.9f && MathF.Abs(u + 0.04f) > 0.02f;
            return glass ? Color.Lerp(new Color(0.25f, 0.35f, 0.5f, 1f), new Color(0.6f, 0.75f, 0.9f, 1f), Math.Clamp((v + 0.37f) * 5f, 0f, 1f)) : new Color(0.08f, 0.09f, 0.12f, 1f);
        }
        // Head and tail lights.
        if (u > 0.6f && v > -0.44f && v < -0.38f) return new Color(1f, 0.95f, 0.7f, 1f);
        if (u < -0.62f && v > -0.44f && v < -0.38f) return new Color(0.9f, 0.1f, 0.1f, 1f);
        // White doors with a dark stripe, dark ends.
        bool doors = u > -0.3f && u < 0.28f;
        Color paint = doors ? new Color(0.92f, 0.93f, 0.95f, 1f) : new Color(0.08f, 0.09f, 0.12f, 1f);
        if (doors && MathF.Abs(v + 0.45f) < 0.018f) paint = new Color(0.15f, 0.3f, 0.75f, 1f);
        if (MathF.Abs(u + 0.01f) < 0.006f && doors) paint = new Color(0.5f, 0.5f, 0.55f, 1f);
        // A little light from above.
        return Color.Lerp(paint, Color.white, Math.Clamp((v + 0.4f) * 0.6f, 0f, 0.15f));
    }

    private static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - (ax + t * dx), ey = py - (ay + t * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
