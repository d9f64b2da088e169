/*
 * Paints the widgets' sprites pixel by pixel from small distance formulas, so no image files are
 * needed. A public method builds a key from its arguments and asks Cached; on a miss, Paint runs
 * the method's function for every pixel and wraps the texture in a sprite. Those functions work in
 * HUD units from the picture's centre, with y growing upwards. A key must contain every argument
 * that shapes the picture, or two different pictures would share one sprite.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Traffic;

/// <summary>Pictures of the scoring and mission widgets, in the race HUD's look (painted once per world).</summary>
public static class TrafficWidgetLook
{
    /// <summary>
    /// Keyed weakly by world: the table does not keep a world alive, and its sprites' entry goes
    /// when the world is collected.
    /// </summary>
    private static readonly ConditionalWeakTable<World, Dictionary<string, Sprite>> caches = new();

    private const float D = 1.5f; // texture pixels per HUD unit

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        var c = caches.GetValue(World.Current, static _ => new Dictionary<string, Sprite>(StringComparer.Ordinal));
        // The lock is held while painting, so two threads asking for the same key in one world
        // paint it once.
        lock (c)
        {
            if (!c.TryGetValue(key, out var s)) c[key] = s = make();
            return s;
        }
    }

    private static Sprite Paint(string name, int w, int h, Func<float, float, Color> at, Vector2? pivot = null)
    {
        // Rounded up so a fractional size is not cut: 67 units are 100.5 pixels and become 101.
        int pw = (int)MathF.Ceiling(w * D), ph = (int)MathF.Ceiling(h * D);
        var tex = new Texture2D(pw, ph) { name = name };
        var px = new Color32[pw * ph];
        for (int y = 0; y < ph; y++)
        for (int x = 0; x < pw; x++)
        {
            // Samples the pixel's centre. For a width of 40 (60 pixels), x = 0 gives 0.33 - 20 =
            // -19.67 and x = 59 gives 19.67.
            float ux = (x + 0.5f) / D - w / 2f, uy = (y + 0.5f) / D - h / 2f;
            px[y * pw + x] = at(ux, uy);
        }
        tex.SetPixels32(px);
        tex.Apply();
        // Passing D as pixels per unit brings the sprite back to its size in HUD units. The pivot
        // is a fraction of the picture, the centre by default.
        return Sprite.Create(tex, new Rect(0, 0, pw, ph), pivot ?? new Vector2(0.5f, 0.5f), D, name);
    }

    /// <summary>
    /// Turns a signed distance in HUD units (negative inside) into opacity over one pixel: 0.5 on
    /// the edge, 1 from a third of a unit inside, 0 from a third outside.
    /// </summary>
    private static float Cover(float d) => Math.Clamp(0.5f - d * D, 0f, 1f);

    /// <summary>
    /// Eases from 0 at a to 1 at b with flat ends; a and b must differ, as their difference is the
    /// divisor.
    /// </summary>
    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A white ring (tint it) between the radii <paramref name="inner"/> and <paramref name="outer"/>, with a soft outer halo when <paramref name="halo"/> &gt; 0.</summary>
    public static Sprite Ring(float inner, float outer, float halo = 0f) =>
        Cached($"ring:{inner}:{outer}:{halo}", () =>
        {
            // The added 4 leaves a margin of 2 units on each side for the soft edge.
            int size = (int)MathF.Ceiling(2f * (outer + halo) + 4f);
            return Paint("traffic_ring", size, size, (x, y) =>
            {
                float r = MathF.Sqrt(x * x + y * y);
                // Negative only between the two radii: for 39 and 53, r = 46 gives -7 and r = 55
                // gives 2.
                float d = MathF.Max(inner - r, r - outer);
                float cover = Cover(d);
                float shade = 0.8f + 0.2f * Math.Clamp((r - inner) / MathF.Max(1f, outer - inner), 0f, 1f);
                // The absolute distance makes the glow fade away from both edges, into the hole as
                // well as outwards. With a halo of 9 it is 0.55 on an edge and 0.275 at 4.5 units
                // from it.
                float glow = halo > 0f ? 0.55f * (1f - Smooth(0f, halo, MathF.Abs(d))) : 0f;
                return new Color(shade, shade, shade, MathF.Max(cover, glow));
            });
        });

    /// <summary>The gauge's face: a dark glass disc with a rim, a soft shadow and a nitro bolt in its middle.</summary>
    public static Sprite GaugeFace(int radius) =>
        Cached($"gaugeface:{radius}", () =>
        {
            int size = radius * 2 + 24;
            return Paint("traffic_gauge", size, size, (x, y) =>
            {
                float r = MathF.Sqrt(x * x + y * y);
                // Measured from a point 4 units below the centre, which drops the shadow
                // downwards.
                float sr = MathF.Sqrt(x * x + (y + 4f) * (y + 4f));
                var shadow = new Color(0f, 0f, 0f, 0.45f * (1f - Smooth(radius - 4f, radius + 10f, sr)));
                float cover = Cover(r - radius);
                if (cover <= 0f) return shadow;
                float t = Math.Clamp((y + radius) / (2f * radius), 0f, 1f);
                var c = Color.Lerp(new Color(0.04f, 0.045f, 0.06f, 0.86f), new Color(0.13f, 0.15f, 0.2f, 0.86f), t);
                // The rim is full up to 1 unit inside the edge and gone at 2.4; the next step
                // makes it stronger towards the top, from 0.35 to 1.
                float edge = 1f - Smooth(1f, 2.4f, radius - r);
                c = Color.Lerp(c, new Color(0.42f, 0.48f, 0.6f, 0.95f), edge * (0.35f + 0.65f * t));
                if (InBolt(x, y, radius * 0.42f)) c = Color.Lerp(c, RaceHudLook.Nitro, 0.9f);
                // Opacity is reduced before Over, so the disc's soft edge blends into the shadow.
                c.a *= cover;
                return Over(c, shadow);
            });
        });

    // A lightning bolt about 2s tall, centred.
    private static bool InBolt(float x, float y, float s)
    {
        ReadOnlySpan<Vector2> p =
        [
            new(0.15f, 1f), new(-0.45f, -0.1f), new(-0.02f, -0.1f), new(-0.2f, -1f), new(0.45f, 0.18f), new(0.04f, 0.18f),
        ];
        var q = new Vector2(x / s, y / s);
        bool inside = false;
        // Even-odd test: each outline edge crossed to the right of the point flips the result. The
        // centre (0, 0) has one such crossing, near x = 0.35, so it is inside. Level edges fail
        // the first condition, which keeps the division from a zero height.
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            if ((p[i].Y > q.Y) != (p[j].Y > q.Y) && q.X < (p[j].X - p[i].X) * (q.Y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                inside = !inside;
        return inside;
    }

    private static Color Over(Color top, Color under)
    {
        // Blends colours that are not premultiplied, hence the division by the joint opacity: 0.5
        // over 0.45 gives 0.725.
        float a = top.a + under.a * (1f - top.a);
        if (a <= 0f) return Color.clear;
        return new Color((top.r * top.a + under.r * under.a * (1f - top.a)) / a, (top.g * top.a + under.g * under.a * (1f - top.a)) / a,
            (top.b * top.a + under.b * under.a * (1f - top.a)) / a, a);
    }

    /// <summary>A pin on the progress bar: a round head over a short stem (tint it), the point at the pivot.</summary>
    public static Sprite Pin(int size) =>
        Cached($"pin:{size}", () => Paint("traffic_pin", size + 6, size * 2 + 6, (x, y) =>
        {
            float r = size / 2f;
            float cy = y - r * 0.9f;
            float head = MathF.Sqrt(x * x + cy * cy) - r;
            // The stem narrows from a half-width of 0.55 r at the head's centre to nothing at -0.7
            // r. For size 20 that is 5.5 at y = 9 down to 0 at y = -7.
            float stem = MathF.Max(MathF.Abs(x) - (1f - Math.Clamp((r * 0.9f - y) / (r * 1.6f), 0f, 1f)) * r * 0.55f, MathF.Max(-r * 0.7f - y, y - r * 0.9f));
            // The smaller distance joins head and stem into one shape, so the dark rim follows the
            // common outline.
            float d = MathF.Min(head, stem);
            float cover = Cover(d);
            float l = 0.8f + 0.2f * Math.Clamp((cy + r) / (2f * r), 0f, 1f);
            var c = new Color(l, l, l, cover);
            float rim = 1f - Smooth(0.8f, 2f, -d);
            return Color.Lerp(c, new Color(0.1f, 0.1f, 0.12f, cover), rim * 0.7f);
        }, new Vector2(0.5f, 3f / (size * 2 + 6))));

    /// <summary>A small chequered flag on a pole, the pole's foot at the pivot.</summary>
    public static Sprite Flag(int size, bool chequered) =>
        Cached($"flag:{size}:{chequered}", () => Paint("traffic_flag", size, size, (x, y) =>
        {
            float h = size / 2f;
            // Measured from the pole's middle, 3 units in from the left edge; the pole is 3 wide
            // and the cloth starts where it ends.
            float px = x + h - 3f;
            if (px >= -1.5f && px <= 1.5f) return new Color(0.92f, 0.93f, 0.95f, 1f);
            float fx = px - 1.5f, fy = y - h * 0.15f;
            float wave = MathF.Sin(fx / size * 6f) * 2f;
            // The wave shifts the cloth's upper and lower limits together, so its height stays 0.8
            // h.
            if (fx < 0f || fx > size - 8f || fy + wave < 0f || fy + wave > h * 0.8f) return Color.clear;
            if (!chequered) return RaceHudLook.Green;
            // Column plus row, in squares of a sixth of the size; even sums are light. Negative
            // values were returned as clear above, so the casts round down.
            int cell = (int)(fx / (size / 6f)) + (int)((fy + wave) / (size / 6f));
            return cell % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f, 1f) : new Color(0.08f, 0.08f, 0.1f, 1f);
        }, new Vector2(0f, 0f)));

    /// <summary>A clock pictogram (a gate on the progress bar), <paramref name="size"/> across.</summary>
    public static Sprite ClockIcon(int size) =>
        Cached($"clock:{size}", () => Paint("traffic_clock", size + 4, size + 4, (x, y) =>
        {
            float r = size / 2f, d = MathF.Sqrt(x * x + y * y);
            float cover = Cover(d - r);
            if (cover <= 0f) return Color.clear;
            var c = d > r - 2.5f ? (Color)MenuTheme.Confirm : new Color(0.96f, 0.96f, 0.94f, 1f);
            // Two hands 2.6 thick, starting 1 unit behind the centre: the longer points up, the
            // shorter right, like three o'clock.
            bool hand = (MathF.Abs(x) < 1.3f && y > -1f && y < r * 0.62f) || (MathF.Abs(y) < 1.3f && x > -1f && x < r * 0.48f);
            if (hand) c = new Color(0.1f, 0.1f, 0.12f, 1f);
            c.a *= cover;
            return c;
        }));
}
