using System.Runtime.CompilerServices;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

// The pictures of the league strip and the race cards: padlocks, check marks, boss portraits and the leagues' colours.
public sealed partial class MenuSprites
{
    private static readonly Color32[] LeagueColors =
    [
        new(0x7E, 0xC8, 0x5A), new(0x4F, 0xA8, 0xE8), new(0xB8, 0x7C, 0xFF), new(0xFF, 0x8A, 0x24), new(0xE8, 0x4A, 0x5F), new(0xFF, 0xC8, 0x3D),
    ];

    /// <summary>The colour of a league (tier 1 and up; past the last colour they repeat).</summary>
    public static Color32 LeagueColor(int tier) => LeagueColors[((Math.Max(1, tier) - 1) % LeagueColors.Length)];

    /// <summary>A padlock: a steel shackle over a gold body with a keyhole; <paramref name="open"/> lifts the shackle off to one side.</summary>
    public static Sprite PadlockSprite(int size, bool open) => Cached($"padlock:{size}:{open}", () => Sprite.Create(Paint(size * 2, "icon_lock", [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
    {
        Color c = Color.clear;
        // Shackle: a ring arc above the body.
        float sx = open ? u + 0.32f : u, sy = v - (open ? 0.42f : 0.28f);
        float r = MathF.Sqrt(sx * sx + sy * sy);
        bool upper = sy > 0f || MathF.Abs(sx) > 0.28f && sy > -0.25f;
        if (upper && r > 0.28f && r < 0.44f && sy > -0.3f)
        {
            float l = Math.Clamp(0.55f + 0.5f * (sy + sx * -0.3f), 0f, 1f);
            c = Color.Lerp(new Color(0.45f, 0.5f, 0.58f), new Color(0.9f, 0.93f, 0.97f), l).WithAlpha(1f);
        }
        // Body: a rounded box from y -0.9 to 0.15.
        float bx = MathF.Abs(u) - 0.52f, by = MathF.Abs(v + 0.38f) - 0.5f;
        float d = MathF.Sqrt(MathF.Max(bx, 0f) * MathF.Max(bx, 0f) + MathF.Max(by, 0f) * MathF.Max(by, 0f)) + MathF.Min(MathF.Max(bx, by), 0f);
        if (d < 0.06f)
        {
            float t = Math.Clamp((v + 0.9f) / 1.05f, 0f, 1f);
            Color body = Color.Lerp(MenuTheme.Scale(CashColor, 0.62f), MenuTheme.Lighten(CashColor, 0.2f), t);
            if (d > -0.02f) body = Color.Lerp(body, MenuTheme.Scale(CashColor, 0.45f), 0.7f);
            // The keyhole: a dot and a slot.
            float kx = u, ky = v + 0.3f;
            if (kx * kx + ky * ky < 0.012f || MathF.Abs(kx) < 0.045f && ky < 0f && ky > -0.28f) body = new Color(0.16f, 0.1f, 0.04f);
            c = body.WithAlpha(1f);
        }
        return c;
    }), 2f, open ? "icon_unlock" : "icon_lock"));

    /// <summary>A round green check mark badge.</summary>
    public static Sprite CheckSprite(int size) => Cached($"check:{size}", () => Sprite.Create(Paint(size * 2, "icon_check", [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
    {
        float d = MathF.Sqrt(u * u + v * v);
        if (d > 0.95f) return Color.clear;
        Color c = Color.Lerp(MenuTheme.Scale(MenuTheme.Positive, 0.6f), MenuTheme.Lighten(MenuTheme.Positive, 0.1f), Math.Clamp(0.5f + 0.5f * v, 0f, 1f));
        if (d > 0.85f) c = MenuTheme.Scale(MenuTheme.Positive, 0.45f);
        // The tick: two strokes.
        float a = Segment(u, v, -0.45f, 0.02f, -0.12f, -0.32f), b = Segment(u, v, -0.12f, -0.32f, 0.48f, 0.34f);
        if (MathF.Min(a, b) < 0.11f) c = Color.white;
        return c.WithAlpha(1f);
    }), 2f, "icon_check"));

    /// <summary>
    /// A boss's portrait for the race cards and the boss row: a helmeted head in a round frame, its colours and visor
    /// made from the picture id, so each boss looks its own.
    /// </summary>
    public static Sprite BossPortrait(string? id, int size) => Cached($"boss:{id}:{size}", () =>
    {
        int hash = 17;
        foreach (char ch in id ?? "") hash = hash * 31 + ch;
        hash &= 0x7fffffff;
        Color helmet = Color.Lerp(LeagueColors[hash % LeagueColors.Length], Color.white, 0.1f);
        Color stripe = hash / 7 % 2 == 0 ? MenuTheme.Text : (Color)MenuTheme.NightDeep;
        Color backTop = MenuTheme.Lighten(MenuTheme.Panel, 0.18f), backBottom = MenuTheme.NightDeep;
        float visorTilt = (hash / 13 % 5 - 2) * 0.04f;
        return Sprite.Create(Paint(size * 2, "boss_" + id, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            float d = MathF.Sqrt(u * u + v * v);
            if (d > 0.97f) return Color.clear;
            if (d > 0.89f) return Color.Lerp(MenuTheme.Scale(CashColor, 0.55f), MenuTheme.Lighten(CashColor, 0.2f), Math.Clamp(0.5f + 0.5f * v, 0f, 1f)).WithAlpha(1f);
            Color c = Color.Lerp(backBottom, backTop, Math.Clamp(0.5f + 0.5f * v, 0f, 1f));
            // Shoulders.
            float sh = (u * u) / 0.7f + (v + 1.05f) * (v + 1.05f) / 0.3f;
            if (sh < 1f) c = Color.Lerp(MenuTheme.Scale(helmet, 0.45f), MenuTheme.Scale(helmet, 0.7f), Math.Clamp(v + 1f, 0f, 1f));
            // Helmet: an egg shape.
            float hx = u / 0.52f, hy = (v - 0.05f) / 0.6f;
            float h = hx * hx + hy * hy;
            if (h < 1f)
            {
                float light = Math.Clamp(0.6f - 0.4f * u + 0.4f * v, 0f, 1f);
                c = Color.Lerp(MenuTheme.Scale(helmet, 0.55f), MenuTheme.Lighten(helmet, 0.25f), light);
                if (MathF.Abs(u + v * 0.15f) < 0.07f && v > 0.15f) c = Color.Lerp(c, stripe, 0.85f);
                // The visor: a dark band with a glint.
                float vy = v - 0.02f - u * visorTilt;
                if (vy < 0.16f && vy > -0.16f && MathF.Abs(u) < 0.46f)
                {
                    c = Color.Lerp(new Color(0.05f, 0.06f, 0.09f), new Color(0.2f, 0.3f, 0.42f), Math.Clamp(0.5f + vy * 3f - u, 0f, 1f));
                    if (MathF.Abs(vy - 0.07f + u * 0.2f) < 0.025f && u < 0.1f) c = Color.Lerp(c, Color.white, 0.7f);
                }
                if (h > 0.9f) c = Color.Lerp(c, MenuTheme.NightDeep, 0.5f);
            }
            return c.WithAlpha(1f);
        }), 2f, "boss_" + id);
    });

    /// <summary>
    /// A boss's map picture from the menu's pictures (the portrait card of its id), or a drawn portrait when the id has
    /// none; either way about <paramref name="size"/> units across once the renderer takes <see cref="FitScale"/>.
    /// </summary>
    public static Sprite BossPicture(string? id, int size)
    {
        if (!string.IsNullOrEmpty(id))
        {
            EnsureRegistered();
            var tex = Texture2D.Load(MapFolder + id + MapSizeSuffix(id));
            if (tex != null) return Cached($"bosspic:{id}", () => Sprite.Create(tex, 2f, id));
        }
        return BossPortrait(id, size);
    }

    /// <summary>The uniform scale that makes a sprite <paramref name="size"/> units wide or high, whichever is larger.</summary>
    public static float FitScale(Sprite sprite, float size)
    {
        float big = MathF.Max(sprite.size.X, sprite.size.Y);
        return big > 0f ? size / big : 1f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - ax - t * dx, ey = py - ay - t * dy;
        return MathF.Sqrt(ex * ex + ey * ey);
    }
}
