using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>
/// The race HUD's part of the theme: the grade colours, the dark glass of its panels and its generated
/// sprites (dial face with ticks, needles, the ring mask, round and pedal buttons with pressed faces, start
/// lamps, glows). Colours come from <see cref="MenuTheme"/>'s palette; every sprite is made once per size and world.
/// </summary>
public static class RaceHudLook
{
    /// <summary>Perfect shifts and the go lamp.</summary>
    public static readonly Color Green = (Color)MenuTheme.Positive;

    /// <summary>Early or good shifts.</summary>
    public static readonly Color Amber = new(1f, 0.74f, 0.18f, 1f);

    /// <summary>Late shifts and the red start lamps.</summary>
    public static readonly Color Red = new(0.95f, 0.27f, 0.22f, 1f);

    /// <summary>The accent: the throttle, the needles, the player's progress.</summary>
    public static readonly Color Accent = (Color)MenuTheme.Confirm;

    /// <summary>Nitro blue.</summary>
    public static readonly Color Nitro = new(0.28f, 0.78f, 1f, 1f);

    /// <summary>The dark glass behind the gauges and bars.</summary>
    public static readonly Color Glass = new(0.06f, 0.07f, 0.1f, 0.78f);

    private static readonly ConditionalWeakTable<World, Dictionary<string, Sprite>> caches = new();

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        var c = caches.GetValue(World.Current, static _ => new Dictionary<string, Sprite>(StringComparer.Ordinal));
        if (!c.TryGetValue(key, out var s)) c[key] = s = make();
        return s;
    }

    private const float D = 1.5f; // texture pixels per HUD unit

    private static Sprite Paint(string name, int w, int h, Func<float, float, Color> at, Vector2? pivot = null) =>
        Paint(name, w, h, D, (int)MathF.Ceiling(w * D), (int)MathF.Ceiling(h * D), at, pivot);

    // Painted at `density` pixels a unit into a picture of pw by ph pixels.
    private static Sprite Paint(string name, int w, int h, float density, int pw, int ph, Func<float, float, Color> at, Vector2? pivot = null)
    {
        // Painted when first drawn; the renderer's copy is the one kept.
        var tex = Texture2D.Painted(pw, ph, () =>
        {
            var px = new Color32[pw * ph];
            for (int y = 0; y < ph; y++)
            for (int x = 0; x < pw; x++)
            {
                // Units from the sprite's centre, y up.
                float ux = (x + 0.5f) / density - w / 2f, uy = (y + 0.5f) / density - h / 2f;
                px[y * pw + x] = at(ux, uy);
            }
            return px;
        });
        tex.name = name;
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, pw, ph), pivot ?? new Vector2(0.5f, 0.5f), density, name);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Cover(float d) => Math.Clamp(0.5f - d * D, 0f, 1f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Color Over(Color top, Color under)
    {
        float a = top.a + under.a * (1f - top.a);
        if (a <= 0f) return Color.clear;
        return new Color((top.r * top.a + under.r * under.a * (1f - top.a)) / a, (top.g * top.a + under.g * under.a * (1f - top.a)) / a,
            (top.b * top.a + under.b * under.a * (1f - top.a)) / a, a);
    }

    /// <summary>
    /// The dial face, <paramref name="size"/> across: dark glass with a bevelled rim, a soft shadow, and
    /// <paramref name="majors"/> + 1 major ticks (with <paramref name="minorsPerMajor"/> minor ticks between) over the arc
    /// from <paramref name="startDeg"/> clockwise over <paramref name="spanDeg"/> (0 = up); the last
    /// <paramref name="redFraction"/> of the arc's ticks are red.
    /// </summary>
    public static Sprite DialFace(int size, float startDeg, float spanDeg, int majors, int minorsPerMajor, float redFraction) =>
        Cached($"dial:{size}:{startDeg}:{spanDeg}:{majors}:{minorsPerMajor}:{redFraction}", () =>
        {
            int full = size + 24;
            float r = size / 2f;
            var faceTop = new Color(0.13f, 0.15f, 0.2f, 0.96f);
            var faceBottom = new Color(0.03f, 0.035f, 0.05f, 0.96f);
            var rim = (Color)MenuTheme.PanelEdge;
            var tick = new Color(0.86f, 0.89f, 0.94f, 1f);
            int steps = majors * minorsPerMajor;
            return Paint("hud_dial", full, full, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
            {
                float d = MathF.Sqrt(x * x + y * y);
                // Soft drop shadow.
                float sd = MathF.Sqrt(x * x + (y + 5f) * (y + 5f));
                var c = new Color(0f, 0f, 0f, 0.55f * (1f - Smooth(r - 6f, r + 10f, sd)));
                float cover = Cover(d - r);
                if (cover <= 0f) return c;
                float t = Math.Clamp((y + r) / (2f * r), 0f, 1f);
                var face = Color.Lerp(faceBottom, faceTop, t);
                // Vignette towards the middle: lighter ring around the hub.
                face = Color.Lerp(face, new Color(0.02f, 0.02f, 0.03f, 0.96f), Smooth(r * 0.15f, r * 0.9f, d) * 0.35f);
                // Bevelled rim: bright on top, dark at the bottom.
                float rimK = 1f - Smooth(3f, 5.5f, r - d);
                face = Color.Lerp(face, Color.Lerp(MenuTheme.Scale(MenuTheme.PanelEdge, 0.6f), MenuTheme.Lighten(MenuTheme.PanelEdge, 0.25f), t), rimK);
                // An orange hairline inside the rim.
                float hair = 1f - Smooth(0.6f, 1.4f, MathF.Abs(r - 8f - d));
                face = Color.Lerp(face, Accent, hair * 0.55f);
                // Ticks.
                float ang = MathF.Atan2(x, y) * 180f / MathF.PI;
                float f = (ang - startDeg) / spanDeg;
                if (f < 0f) f += 360f / MathF.Abs(spanDeg);
                if (f >= -0.01f && f <= 1.01f)
                {
                    float pos = f * steps;
                    int n = (int)MathF.Round(pos);
                    float off = MathF.Abs(pos - n) * (MathF.Abs(spanDeg) * MathF.PI / 180f / steps) * d; // arc distance to the tick in units
                    bool major = n % minorsPerMajor == 0;
                    float outer = r - 14f, inner = major ? r - 34f : r - 24f;
                    float half = major ? 2.1f : 1.0f;
                    float k = (1f - Smooth(half - 0.6f, half + 0.6f, off)) * Smooth(inner - 0.8f, inner + 0.8f, d) * (1f - Smooth(outer - 0.8f, outer + 0.8f, d));
                    var tc = n >= steps * (1f - redFraction) - 0.01f ? Red : tick;
                    face = Color.Lerp(face, tc, k);
                }
                face.a *= cover;
                return Over(face, c);
            });
        });

    /// <summary>The ring mask for the ring shader: a band of <paramref name="thickness"/> at the outer edge of a disc <paramref name="size"/> across.</summary>
    public static Sprite RingMask(int size, float thickness) =>
        Cached($"ring:{size}:{thickness}", () =>
        {
            float r = size / 2f - 1f;
            return Paint("hud_ring", size, size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
            {
                float d = MathF.Sqrt(x * x + y * y);
                float a = Cover(d - r) * Cover(r - thickness - d);
                float across = Math.Clamp((r - d) / thickness, 0f, 1f);
                float light = 0.55f + 0.45f * (1f - MathF.Abs(across - 0.35f) * 1.6f);
                return new Color(light, light, light, a);
            });
        });

    /// <summary>A needle pointing up from its pivot (the sprite's pivot): tapered, orange with a light core, on a soft shadow.</summary>
    public static Sprite Needle(int length, int width, Color color) =>
        Cached($"needle:{length}:{width}:{color}", () =>
        {
            int w = width + 10, h = length + 24;
            return Paint("hud_needle", w, h, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
            {
                float along = y + h / 2f - 12f; // 0 at the pivot
                float t = Math.Clamp(along / length, 0f, 1f);
                float half = width / 2f * (1f - t * 0.8f);
                float inside = along < -10f || along > length ? 1e3f : MathF.Abs(x) - half;
                float cover = Cover(inside);
                float sh = 0.4f * Cover(MathF.Abs(x - 2f) - half - 2.5f) * (along > -10f && along < length ? 1f : 0f);
                var c = new Color(0f, 0f, 0f, sh);
                var body = Color.Lerp(color, Color.white, (1f - Math.Clamp(MathF.Abs(x) / MathF.Max(half, 0.01f), 0f, 1f)) * 0.35f);
                body.a = cover;
                return Over(body, c);
            }, new Vector2(0.5f, 12f / h));
        });

    /// <summary>The hub that covers the needle's pivot.</summary>
    public static Sprite Hub(int size) =>
        Cached($"hub:{size}", () => Paint("hud_hub", size, size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float r = size / 2f, d = MathF.Sqrt(x * x + y * y);
            float t = Math.Clamp((y + r) / (2f * r), 0f, 1f);
            var c = Color.Lerp(new Color(0.1f, 0.11f, 0.14f, 1f), new Color(0.36f, 0.4f, 0.48f, 1f), t);
            c = Color.Lerp(c, Accent, 1f - Smooth(1f, 2.2f, MathF.Abs(d - r * 0.62f)));
            c.a = Cover(d - r);
            return c;
        }));

    /// <summary>
    /// A round HUD button <paramref name="size"/> across in a colour: glossy dome, coloured rim, soft shadow;
    /// <paramref name="pressed"/> gives the pushed-in face (darker, no gloss, a smaller shadow).
    /// </summary>
    public static Sprite RoundButton(int size, Color color, bool pressed) =>
        Cached($"round:{size}:{color}:{pressed}", () =>
        {
            int full = size + 28;
            float r = size / 2f;
            return Paint("hud_round", full, full, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
            {
                float d = MathF.Sqrt(x * x + y * y);
                float drop = pressed ? 2f : 6f;
                float sd = MathF.Sqrt(x * x + (y + drop) * (y + drop));
                var shadow = new Color(0f, 0f, 0f, (pressed ? 0.35f : 0.55f) * (1f - Smooth(r - 4f, r + 11f, sd)));
                float cover = Cover(d - r);
                if (cover <= 0f) return shadow;
                float t = Math.Clamp((y + r) / (2f * r), 0f, 1f);
                var dark = new Color(0.07f, 0.08f, 0.11f, 1f);
                var inner = Color.Lerp(dark, new Color(0.17f, 0.19f, 0.25f, 1f), pressed ? 1f - t : t);
                // A coloured ring, then a coloured glow inside it.
                float ring = 1f - Smooth(5f, 8f, r - d);
                float glow = (1f - Smooth(8f, r * 0.9f, r - d)) * (pressed ? 0.5f : 0.28f);
                var c = Color.Lerp(inner, color * (pressed ? 0.75f : 1f), MathF.Max(ring, glow));
                if (!pressed) c = Color.Lerp(c, Color.white, 0.16f * Smooth(0.55f, 1f, t) * (1f - ring));
                c.a = cover;
                return Over(c, shadow);
            });
        });

    /// <summary>The throttle pedal: a tall rounded plate with grip ribs, orange rim; <paramref name="pressed"/> is the pushed face.</summary>
    public static Sprite Pedal(int width, int height, bool pressed) =>
        Cached($"pedal:{width}x{height}:{pressed}", () =>
        {
            int fw = width + 28, fh = height + 28;
            float hw = width / 2f, hh = height / 2f, rad = 22f;
            return Paint("hud_pedal", fw, fh, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
            {
                float drop = pressed ? 2f : 7f;
                float sd = Box(x, y + drop, hw, hh, rad);
                var shadow = new Color(0f, 0f, 0f, (pressed ? 0.35f : 0.55f) * (1f - Smooth(-4f, 12f, sd)));
                float d = Box(x, y, hw, hh, rad);
                float cover = Cover(d);
                if (cover <= 0f) return shadow;
                float t = Math.Clamp((y + hh) / height, 0f, 1f);
                var c = Color.Lerp(new Color(0.07f, 0.08f, 0.11f, 1f), new Color(0.2f, 0.22f, 0.28f, 1f), pressed ? 0.4f + 0.3f * t : t);
                // Grip ribs across the plate.
                float rib = MathF.Abs(((y + hh) % 26f) - 13f);
                float ribK = (1f - Smooth(2f, 3.5f, rib)) * (MathF.Abs(x) < hw - 22f && MathF.Abs(y) < hh - 26f ? 1f : 0f);
                c = Color.Lerp(c, new Color(0.02f, 0.02f, 0.03f, 1f), ribK * 0.8f);
                c = Color.Lerp(c, new Color(0.35f, 0.38f, 0.45f, 1f), (1f - Smooth(0.5f, 2f, MathF.Abs(rib - 4.5f))) * (ribK > 0 ? 0f : 0f));
                float ring = 1f - Smooth(3f, 6f, -d);
                var rimColor = pressed ? Accent : Accent * 0.85f;
                c = Color.Lerp(c, rimColor, ring);
                if (pressed) c = Color.Lerp(c, Accent, (1f - Smooth(6f, 40f, -d)) * 0.35f);
                c.a = cover;
                return Over(c, shadow);
            });
        });

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Box(float x, float y, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x) - hw + r, qy = MathF.Abs(y) - hh + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>A dark glass panel with a thin light edge (gauge backs, bars, banners).</summary>
    public static Sprite GlassPanel(int width, int height, int radius) =>
        Cached($"glass:{width}x{height}:{radius}", () =>
        {
            int fw = width + 24, fh = height + 24;
            float hw = width / 2f, hh = height / 2f;
            return Paint("hud_glass", fw, fh, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
            {
                float sd = Box(x, y + 4f, hw, hh, radius);
                var shadow = new Color(0f, 0f, 0f, 0.45f * (1f - Smooth(-4f, 10f, sd)));
                float d = Box(x, y, hw, hh, radius);
                float cover = Cover(d);
                if (cover <= 0f) return shadow;
                float t = Math.Clamp((y + hh) / height, 0f, 1f);
                var c = Color.Lerp(new Color(0.04f, 0.045f, 0.06f, 0.8f), new Color(0.12f, 0.14f, 0.19f, 0.8f), t);
                float edge = 1f - Smooth(1f, 2.2f, -d);
                c = Color.Lerp(c, new Color(0.42f, 0.48f, 0.6f, 0.95f), edge * (0.35f + 0.65f * t));
                c.a *= cover;
                return Over(c, shadow);
            });
        });

    /// <summary>A white rounded bar (tint it), <paramref name="width"/> x <paramref name="height"/>, pivot at its left or bottom end.</summary>
    public static Sprite Bar(int width, int height, bool pivotAtStart) =>
        Cached($"bar:{width}x{height}:{pivotAtStart}", () =>
        {
            float hw = width / 2f, hh = height / 2f, r = MathF.Min(hw, hh);
            var pivot = pivotAtStart ? (width >= height ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 0f)) : new Vector2(0.5f, 0.5f);
            return Paint("hud_bar", width, height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
            {
                float d = Box(x, y, hw, hh, r);
                float t = width >= height ? Math.Clamp((y + hh) / height, 0f, 1f) : Math.Clamp((x + hw) / width, 0f, 1f);
                float l = 0.78f + 0.22f * t;
                return new Color(l, l, l, Cover(d));
            }, pivot);
        });

    /// <summary>A start lamp: a glass dome lit by its tint over a dark housing.</summary>
    public static Sprite Lamp(int size) =>
        Cached($"lamp:{size}", () => Paint("hud_lamp", size + 16, size + 16, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float r = size / 2f, d = MathF.Sqrt(x * x + y * y);
            float glow = 0.5f * (1f - Smooth(r * 0.7f, r + 8f, d));
            float cover = Cover(d - r);
            float t = Math.Clamp((y + r) / (2f * r), 0f, 1f);
            float l = 0.7f + 0.3f * (1f - Smooth(0f, r, MathF.Sqrt(x * x + (y - r * 0.35f) * (y - r * 0.35f))));
            var c = new Color(l, l, l, MathF.Max(cover, glow));
            if (cover > 0.5f) c = Color.Lerp(c, Color.white, 0.5f * Smooth(0.7f, 1f, t) * (1f - Smooth(r * 0.2f, r * 0.55f, MathF.Abs(x))));
            return c;
        }));

    // A glow is smooth throughout: painted at most this many pixels across and drawn scaled up (filtered), it looks the
    // same as one painted at full size (the dim behind the pause panel would otherwise be 2100 pixels square).
    private const int GlowPixels = 256;

    /// <summary>A soft round glow (tint it), <paramref name="size"/> across.</summary>
    public static Sprite Glow(int size) =>
        Cached($"glow:{size}", () =>
        {
            int px = Math.Min(GlowPixels, (int)MathF.Ceiling(size * D));
            return Paint("hud_glow", size, size, px / (float)size, px, px, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
            {
                float d = MathF.Sqrt(x * x + y * y) / (size / 2f);
                float a = MathF.Max(0f, 1f - d);
                return new Color(1f, 1f, 1f, a * a);
            });
        });

    /// <summary>A slanted banner plate for the grade texts (tint it), with a bright leading edge.</summary>
    public static Sprite Banner(int width, int height) =>
        Cached($"banner:{width}x{height}", () => Paint("hud_banner", width + 40, height + 8, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float slant = y * 0.35f;
            float hw = width / 2f, hh = height / 2f;
            float dx = MathF.Abs(x - slant) - hw, dy = MathF.Abs(y) - hh;
            float d = MathF.Max(dx, dy);
            float cover = Cover(d);
            float t = Math.Clamp((y + hh) / height, 0f, 1f);
            float l = 0.72f + 0.28f * t;
            var c = new Color(l, l, l, cover * 0.92f);
            float edge = 1f - Smooth(2f, 5f, hw - MathF.Abs(x - slant));
            return Color.Lerp(c, new Color(1f, 1f, 1f, cover), edge * 0.6f);
        }));

    /// <summary>A small key cap for key captions (dark, light edge).</summary>
    public static Sprite KeyCap(int width, int height) =>
        Cached($"keycap:{width}x{height}", () => Paint("hud_keycap", width + 6, height + 6, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float d = Box(x, y, width / 2f, height / 2f, 6f);
            float cover = Cover(d);
            float t = Math.Clamp((y + height / 2f) / height, 0f, 1f);
            var c = Color.Lerp(new Color(0.05f, 0.06f, 0.08f, 0.85f), new Color(0.16f, 0.18f, 0.23f, 0.85f), t);
            c = Color.Lerp(c, new Color(0.55f, 0.6f, 0.7f, 1f), (1f - Smooth(0.8f, 1.8f, -d)) * 0.8f);
            c.a *= cover;
            return c;
        }));
}
