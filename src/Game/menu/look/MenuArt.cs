/*
 * Draws the menus' icons and pictures by calculation. A glyph function takes a point (u, v) and
 * returns the colour there, or Color.clear outside its shape; the badge helpers put it on a ring
 * and hand it to MenuSprites.Paint. Icons requested by a method go through the cache in
 * MenuSprites. Pictures requested by path depend on RegisterPictures, which stores makers that
 * draw later, and on RegisterTemplates, whose templates carry a PathPicture that fetches its
 * sprite on waking. The boss name plates are painted on one tall texture and cut up by
 * BossNameSheet, so both steps rely on the order of BossNameIds.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Menu;

/// <summary>
/// The menus' drawn pictures in one icon style: a glyph with a soft light from above on a deep badge with a coloured
/// rim and a drop shadow (<see cref="MenuSprites.Badge"/>). The pictures that are looked up by path (upgrade stages, map
/// and boss pictures, shop items) are registered under their paths and made on first use, so that an unused one is
/// released with the other assets nothing holds.
/// </summary>
internal static class MenuArt
{
    /// <summary>
    /// Equal to the length of DailyColors. DailyCharacter takes its index modulo that length, so a
    /// fifth character would repeat the colour of the first.
    /// </summary>
    public const int DailyCharacterCount = 4;
    /// <summary>
    /// The badge helpers double a size before painting, so 96 is painted at 192; the 2f passed to
    /// Sprite.Create matches that doubling.
    /// </summary>
    private const int IconSize = 96;

    /// <summary>
    /// Tier t has the colour at index t - 1. StageColor, MapTexture and ShopTexture also pick
    /// entries by fixed index, so reordering the list recolours upgrade rings, map badges and shop
    /// badges too.
    /// </summary>
    public static readonly Color32[] TierColors =
    [
        new(0x7E, 0xC8, 0x5A), new(0x4F, 0xA8, 0xE8), new(0xB8, 0x7C, 0xFF), new(0xFF, 0x8A, 0x24), new(0xE8, 0x4A, 0x5F), new(0xFF, 0xC8, 0x3D),
    ];

    /// <summary>
    /// Tiers count from 1 and are clamped: tier 1 gives entry 0, tier 0 also gives entry 0, and
    /// tier 9 gives the last entry, 5. MapTexture relies on this when an id holds no readable tier.
    /// </summary>
    public static Color TierColor(int tier) => TierColors[Math.Clamp(tier - 1, 0, TierColors.Length - 1)];

    /// <summary>Colours of the difficulty segments, easiest first.</summary>
    public static readonly Color[] DifficultyColors =
    [
        new(0.243f, 0.902f, 0.592f, 1f), new(0.91f, 0.663f, 0.149f, 1f), new(0.91f, 0.455f, 0.094f, 1f), new(0.851f, 0.247f, 0.231f, 1f),
    ];

    /// <summary>
    /// The key is all that identifies the picture to the cache; ring and glyph are not part of it.
    /// Callers therefore put each varying parameter into the key, as in "distance:True", or two
    /// different pictures would share one entry.
    /// </summary>
    private static Sprite Badge(string key, int size, Color ring, Func<float, float, Color> glyph)
        => MenuSprites.Cached(key, () => Sprite.Create(MenuSprites.Paint(size * 2, key, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) => MenuSprites.Badge(u, v, ring, glyph)), 2f, key));

    /// <summary>
    /// Paints the same badge as Badge but returns the bare texture, without asking the sprite
    /// cache. The makers registered by path use it, since they have to deliver a texture.
    /// </summary>
    private static Texture2D BadgeTexture(string name, int size, Color ring, Func<float, float, Color> glyph)
        => MenuSprites.Paint(size * 2, name, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) => MenuSprites.Badge(u, v, ring, glyph));

    /// <summary>
    /// Lights a colour by height: v = 0 gives the midpoint between the darkened and the lightened
    /// colour, v = 0.625 and above the full light, v = -0.625 and below the full dark.
    /// </summary>
    private static Color Shade(Color c, float v) => Color.Lerp(MenuTheme.Scale(c, 0.75f), MenuTheme.Lighten(c, 0.3f), Math.Clamp(0.5f + v * 0.8f, 0f, 1f));

    // ------------------------------------------------------------------ glyphs

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Seg(Vector2 p, Vector2 a, Vector2 b)
    {
        // Gives the distance from p to the nearest point of the segment a-b. For p (0, 1), a (-1,
        // 0) and b (1, 0), t is 2 / 4 = 0.5, the nearest point is (0, 0) and the distance is 1.
        var ab = b - a;
        // The clamp keeps the nearest point between the ends, which gives strokes round caps. The
        // floor of 1e-6 avoids dividing by zero when a equals b; t is then 0 and the distance is
        // measured to a.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// The width is measured to each side of the line, so 0.13 draws a stroke 0.26 thick.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color Stroke(float dist, float width, Color c, float v) => dist < width ? Shade(c, v) : Color.clear;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color ArrowGlyph(float u, float v, bool up, Color c)
    {
        // Only the shape is mirrored for a down arrow. Shade still gets the unmirrored v, so the
        // light comes from above in both directions.
        float y = up ? v : -v;
        // The head's half-width shrinks from 0.585 at y = -0.05 to 0 at the tip, y = 0.6. The
        // shaft takes over at exactly y = -0.05, so there is no gap between them.
        bool head = y > -0.05f && y < 0.6f && MathF.Abs(u) < (0.6f - y) * 0.9f;
        bool shaft = y <= -0.05f && y > -0.6f && MathF.Abs(u) < 0.2f;
        return head || shaft ? Shade(c, v) : Color.clear;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color TickGlyph(float u, float v)
    {
        var p = new Vector2(u, v);
        // Taking the smaller of the two distances merges the strokes into one shape; they share
        // the corner (-0.12, -0.38), where the round caps close the joint.
        float d = MathF.Min(Seg(p, new(-0.5f, 0.02f), new(-0.12f, -0.38f)), Seg(p, new(-0.12f, -0.38f), new(0.55f, 0.42f)));
        return Stroke(d, 0.13f, MenuTheme.Positive, v);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color CrossGlyph(float u, float v)
    {
        var p = new Vector2(u, v);
        float d = MathF.Min(Seg(p, new(-0.45f, -0.45f), new(0.45f, 0.45f)), Seg(p, new(-0.45f, 0.45f), new(0.45f, -0.45f)));
        return Stroke(d, 0.13f, MenuTheme.Decline, v);
    }

    // An open padlock: the body, its keyhole and the shackle lifted to the right.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color UnlockGlyph(float u, float v)
    {
        Color gold = MenuSprites.CashColor;
        // The body is tested before the shackle and returns for each point inside it, so the
        // shackle can only show outside the body.
        if (MathF.Abs(u) < 0.45f && v > -0.55f && v < 0.05f)
        {
            float kx = u, ky = v + 0.22f;
            // The keyhole is a disc of radius about 0.11 around (0, -0.22) with a slot 0.08 wide
            // running 0.2 down from its centre.
            if (kx * kx + ky * ky < 0.012f || (MathF.Abs(kx) < 0.04f && ky < 0f && ky > -0.2f)) return MenuTheme.NightDeep;
            return Shade(gold, v);
        }
        float cx = u - 0.2f, cy = v - 0.22f;
        float r = MathF.Sqrt(cx * cx + cy * cy);
        // The shackle is a ring of radius 0.28 around (0.2, 0.22). Its upper half is complete, but
        // below the centre only the right side goes on, down to v = 0.02. The left end stops at v
        // = 0.22, clear of the body's top at 0.05, which makes the lock look open.
        if (MathF.Abs(r - 0.28f) < 0.075f && (cy > 0f || (cx > 0f && cy > -0.2f))) return Shade(new Color(0.8f, 0.83f, 0.9f, 1f), v);
        return Color.clear;
    }

    // The race distance: a flag on a pole, with one band for the quarter and two for the half mile.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color FlagGlyph(float u, float v, bool half)
    {
        if (u > -0.5f && u < -0.4f && v > -0.6f && v < 0.6f) return Shade(new Color(0.85f, 0.87f, 0.92f, 1f), v);
        // The half-mile flag has a deeper cloth: its lower edge is at v = -0.15 instead of 0.
        if (u >= -0.4f && u < 0.5f && v > 0.0f - (half ? 0.15f : 0f) && v < 0.6f)
        {
            // The wave bends only the rows of the chequer pattern; the cloth's outline was already
            // settled by the test above and stays straight.
            float wave = v + 0.05f * MathF.Sin(u * 7f);
            int cx = (int)MathF.Floor((u + 0.4f) / 0.15f), cy = (int)MathF.Floor((wave + 1f) / 0.15f);
            // Squares are 0.15 wide, and an even sum of column and row is white, so neighbours
            // alternate. Column 0 with row 9 sums to 9 and is dark.
            return ((cx + cy) & 1) == 0 ? Shade(Color.white, v) : MenuTheme.NightDeep;
        }
        float barY = -0.3f;
        // The first band is centred at v = -0.3 and the second, for the half mile, at v = -0.5.
        for (int k = 0; k < (half ? 2 : 1); k++)
            if (MathF.Abs(v - (barY - k * 0.2f)) < 0.06f && u > -0.3f && u < 0.5f) return Shade(MenuTheme.Confirm, v);
        return Color.clear;
    }

    // Difficulty: a gauge with as many lit segments as the level.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color DifficultyGlyph(float u, float v, int level)
    {
        float r = MathF.Sqrt(u * u + (v + 0.2f) * (v + 0.2f));
        // With u as the first argument the angle is 0 straight up and grows to the right, so
        // segments run from left to right.
        float ang = MathF.Atan2(u, v + 0.2f) * 180f / MathF.PI; // -90..90 across the top
        if (r > 0.4f && r < 0.62f && ang > -90f && ang < 90f)
        {
            // The strict limits on the angle keep the segment within 0 to 3. An angle of -60 gives
            // 30 / 45, segment 0; an angle of 60 gives 150 / 45, segment 3.
            int seg = (int)((ang + 90f) / 45f);
            // The first 4 degrees of each segment stay empty as a gap to its neighbour.
            if (((ang + 90f) % 45f) < 4f) return Color.clear;
            // Levels count from 0: level 0 lights one segment and level 3 lights four. The lit
            // segments share the colour of the level, not one colour each.
            return seg <= level ? Shade(DifficultyColors[Math.Clamp(level, 0, 3)], v) : new Color(0.25f, 0.28f, 0.35f, 1f);
        }
        var p = new Vector2(u, v + 0.2f);
        // The needle points at the middle of the level's segment: -67.5 degrees for level 0, 67.5
        // for level 3. Since the angle is measured from straight up, sine gives its horizontal
        // part and cosine the vertical.
        float na = (-90f + 45f * (level + 0.5f)) * MathF.PI / 180f;
        float d = Seg(p, Vector2.Zero, new Vector2(MathF.Sin(na), MathF.Cos(na)) * 0.42f);
        if (d < 0.05f || p.Length() < 0.09f) return Shade(Color.white, v);
        return Color.clear;
    }

    // The police badge: a six-pointed star in gold with a blue core.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color StarBadgeGlyph(float u, float v)
    {
        float ang = MathF.Atan2(u, v);
        float rad = MathF.Sqrt(u * u + v * v);
        // The outline swings between radius 0.36 and 0.64 six times around, with a tip at angle 0.
        // The blue core's radius of 0.26 stays below the smallest value, so gold surrounds it on
        // all sides.
        float edge = 0.5f + 0.14f * MathF.Cos(6f * ang);
        if (rad > edge) return Color.clear;
        if (rad < 0.26f) return Shade(new Color(0.25f, 0.45f, 0.9f, 1f), v);
        return Shade(MenuSprites.CashColor, v);
    }

    // A daily rival: a helmet seen from the side in the character's colour, with a visor.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color HelmetGlyph(float u, float v, Color c)
    {
        float dx = u, dy = v - 0.02f;
        // An ellipse about 0.55 wide and 0.51 high to each side of its centre, cut flat at v =
        // -0.45 for the neck opening.
        bool shell = dx * dx / 0.3f + dy * dy / 0.26f < 1f && v > -0.45f;
        if (!shell) return Color.clear;
        // The visor covers only the right half, so the helmet faces right.
        bool visor = v > -0.08f && v < 0.15f && u > 0.0f;
        if (visor) return Color.Lerp(new Color(0.12f, 0.16f, 0.24f, 1f), new Color(0.5f, 0.7f, 0.95f, 1f), Math.Clamp((v + 0.08f) * 4f, 0f, 1f));
        if (MathF.Abs(v + 0.25f) < 0.04f) return Color.white;
        return Shade(c, v);
    }

    // ------------------------------------------------------------------ upgrade glyphs

    public static Color UpgradeGlyph(UpgradeType type, float u, float v, Color c)
    {
        var p = new Vector2(u, v);
        // In each case the first matching shape returns, so the order of the tests decides what
        // lies in front where shapes overlap.
        switch (type)
        {
            case UpgradeType.Engine:
            {
                // A block with three cylinders on top.
                if (MathF.Abs(u) < 0.5f && v > -0.45f && v < 0.1f) return Shade(c, v);
                // The cylinders stand at u = -0.32, 0 and 0.32 and start at v = 0.1, exactly where
                // the block ends.
                for (int k = -1; k <= 1; k++)
                    if (MathF.Abs(u - k * 0.32f) < 0.12f && v >= 0.1f && v < 0.45f) return Shade(MenuTheme.Lighten(c, 0.2f), v);
                return Color.clear;
            }
            case UpgradeType.Turbo:
            {
                // A snail housing: a spiral around a hub.
                float r = p.Length(), a = MathF.Atan2(v, u);
                // The radius grows from 0.12 to 0.19 over one turn, and the arms lie 0.16 apart.
                // At the seam on the left the first arm ends at 0.19 + 0.045 and the second starts
                // at 0.28 - 0.045, both 0.235, so they meet edge to edge.
                float spiral = 0.12f + 0.07f * ((a + MathF.PI) / (2f * MathF.PI));
                if (r < 0.12f) return Shade(Color.white, v);
                for (int k = 0; k < 3; k++)
                    if (MathF.Abs(r - (spiral + k * 0.16f)) < 0.045f && r < 0.6f) return Shade(c, v);
                // The outlet, a short block at the upper right of the housing.
                if (u > 0.2f && u < 0.6f && v > 0.35f && v < 0.55f) return Shade(c, v);
                return Color.clear;
            }
            case UpgradeType.Intake:
            {
                // Twin exhaust pipes with their tips.
                for (int k = -1; k <= 1; k += 2)
                {
                    float y = k * 0.2f;
                    // The shade uses the height within the pipe, v - y, so both pipes get the same
                    // light instead of the lower one being darker.
                    if (MathF.Abs(v - y) < 0.09f && u > -0.55f && u < 0.35f) return Shade(new Color(0.78f, 0.8f, 0.86f, 1f), v - y);
                    float ex = (u - 0.42f) / 0.09f, ey = (v - y) / 0.14f;
                    // The inner part of the tip's ellipse is dark and reads as the pipe's open
                    // mouth; the rim around it takes the glyph's colour.
                    if (ex * ex + ey * ey < 1f) return ex * ex + ey * ey < 0.4f ? MenuTheme.NightDeep : Shade(c, v);
                }
                return Color.clear;
            }
            case UpgradeType.Nitro:
            {
                // A bottle with its valve and a flame mark.
                if (MathF.Abs(u) < 0.26f && v > -0.55f && v < 0.3f) return MathF.Abs(v + 0.12f) < 0.1f ? Shade(Color.white, v) : Shade(c, v);
                // The shoulder is the upper half of an ellipse as wide as the bottle, resting on
                // its top edge at v = 0.3 and reaching v = 0.48. The valve starts at 0.45, so they
                // overlap and leave no gap.
                float tx = u / 0.26f, ty = (v - 0.3f) / 0.18f;
                if (tx * tx + ty * ty < 1f && v >= 0.3f) return Shade(c, v);
                if (MathF.Abs(u) < 0.07f && v > 0.45f && v < 0.62f) return Shade(new Color(0.8f, 0.82f, 0.88f, 1f), v);
                return Color.clear;
            }
            case UpgradeType.Body:
                // Sampling at 0.9 of the coordinates draws the motor glyph about 11% larger. Only
                // points with some alpha are tinted, 35% towards c; the others stay clear.
                return MenuSprites.MotorGlyph(u * 0.9f, v * 0.9f + 0.04f) is { a: > 0f } m ? Color.Lerp(m, c, 0.35f) : Color.clear;
            case UpgradeType.Tires:
            {
                float r = p.Length();
                if (r < 0.16f) return Shade(new Color(0.8f, 0.82f, 0.88f, 1f), v);
                if (r < 0.36f)
                {
                    float a = MathF.Atan2(v, u);
                    // The sine is zero every 72 degrees, which gives five spokes; the dark colour
                    // between them is the same as the tyre's.
                    return MathF.Abs(MathF.Sin(a * 2.5f)) < 0.35f ? Shade(new Color(0.7f, 0.72f, 0.78f, 1f), v) : new Color(0.1f, 0.11f, 0.13f, 1f);
                }
                if (r < 0.58f)
                {
                    float a = MathF.Atan2(v, u);
                    // Fourteen lighter tread marks around the tyre, one per period of the sine.
                    return MathF.Sin(a * 14f) > 0.6f ? new Color(0.18f, 0.19f, 0.22f, 1f) : new Color(0.1f, 0.11f, 0.13f, 1f);
                }
                return r < 0.62f ? Shade(c, v) : Color.clear;
            }
            case UpgradeType.Gearbox:
            {
                // A gear wheel with eight teeth and a shift pattern in its hub.
                float r = p.Length(), a = MathF.Atan2(v, u);
                // The cosine peaks eight times per turn; where it exceeds 0.3 the wheel reaches
                // radius 0.6 as a tooth, elsewhere 0.48.
                float outer = MathF.Cos(a * 8f) > 0.3f ? 0.6f : 0.48f;
                if (r > outer) return Color.clear;
                if (r < 0.22f)
                {
                    bool slot = (MathF.Abs(u) < 0.035f && MathF.Abs(v) < 0.15f) || (MathF.Abs(v) < 0.035f && MathF.Abs(u) < 0.13f);
                    return slot ? MenuTheme.NightDeep : Shade(Color.white, v);
                }
                return Shade(c, v);
            }
            default:
                return Color.clear;
        }
    }

    /// <summary>Stage colours: grey for stock, then green, blue, violet, orange and gold.</summary>
    public static Color StageColor(int stage) => stage switch
    {
        <= 0 => new Color(0.6f, 0.64f, 0.7f, 1f),
        1 => TierColors[0],
        2 => TierColors[1],
        3 => TierColors[2],
        4 => TierColors[3],
        _ => TierColors[5],
    };

    /// <summary>An upgrade type's icon; a stage of 0 or more adds that many pips under the glyph (none for stock).</summary>
    public static Sprite UpgradeIcon(UpgradeType type, int stage)
        => MenuSprites.Cached($"upgrade:{type}:{stage}", () => Sprite.Create(UpgradeTexture(type, stage), 2f, MenuSprites.UpgradeName(type, Math.Max(stage, 0))));

    /// <summary>
    /// The ring colour also colours the glyph and the pips. A negative stage means an icon without
    /// a stage: it gets the Confirm colour and no pips, while its texture is named like that of
    /// stage 0.
    /// </summary>
    private static Texture2D UpgradeTexture(UpgradeType type, int stage)
    {
        Color ring = stage < 0 ? (Color)MenuTheme.Confirm : StageColor(stage);
        return BadgeTexture(MenuSprites.UpgradeName(type, Math.Max(stage, 0)), IconSize, ring, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            int pips = Math.Max(stage, 0);
            if (pips > 0 && v < -0.6f && v > -0.82f)
            {
                for (int k = 0; k < pips; k++)
                {
                    // Centres the row of pips at any count: three pips lie at -0.2, 0 and 0.2, two
                    // at -0.1 and 0.1.
                    float cx = (k - (pips - 1) / 2f) * 0.2f;
                    float dx = u - cx, dy = v + 0.71f;
                    if (dx * dx + dy * dy < 0.006f) return Shade(ring, v + 0.7f);
                }
            }
            return UpgradeGlyph(type, u * 1.05f, v * 1.05f - (pips > 0 ? -0.12f : 0f), ring);
        });
    }

    public static Sprite Arrow(bool up) => Badge("arrow:" + up, 64, up ? (Color)MenuTheme.Positive : MenuTheme.Decline,
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) => ArrowGlyph(u, v, up, up ? MenuTheme.Positive : MenuTheme.Decline));

    public static Sprite Distance(bool half) => Badge("distance:" + half, 64, MenuTheme.Confirm, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) => FlagGlyph(u, v, half));

    /// <summary>
    /// The level must be 0 to 3, because it indexes DifficultyColors directly; a value outside that
    /// range throws here, before the clamp in DifficultyGlyph could matter.
    /// </summary>
    public static Sprite DifficultyMark(int level) => Badge("difficulty:" + level, 64, DifficultyColors[level], [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) => DifficultyGlyph(u, v, level));

    public static Sprite Tick() => Badge("tick", 64, MenuTheme.Positive, TickGlyph);

    public static Sprite Cross() => Badge("cross", 64, MenuTheme.Decline, CrossGlyph);

    public static Sprite Unlock() => Badge("unlock", 64, MenuSprites.CashColor, UnlockGlyph);

    public static Sprite PoliceBadge() => Badge("police", 72, new Color(0.25f, 0.45f, 0.9f, 1f), StarBadgeGlyph);

    /// <summary>
    /// Shared by the daily rivals and the small boss badges, where MapTexture mixes an entry into
    /// the tier's colour.
    /// </summary>
    private static readonly Color[] DailyColors = [new(0.9f, 0.3f, 0.25f, 1f), new(0.25f, 0.6f, 0.95f, 1f), new(0.3f, 0.85f, 0.5f, 1f), new(0.95f, 0.75f, 0.2f, 1f)];

    /// <summary>
    /// Indexes past the table wrap around, so 5 takes the colour of 1 but still has its own cache
    /// key. The index must not be negative, since the remainder would then be negative too.
    /// </summary>
    public static Sprite DailyCharacter(int index) => Badge("daily:" + index, 96, DailyColors[index % DailyColors.Length],
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) => HelmetGlyph(u, v, DailyColors[index % DailyColors.Length]));

    /// <summary>A tier's loading-screen background: the tier colour's night sky with light bands sweeping across.</summary>
    public static Sprite LoaderBackground(int tier) => MenuSprites.Cached("loaderbg:" + tier, () =>
    {
        Color col = TierColor(tier);
        const int w = 256, h = 144;
        var tex = new Texture2D(w, h) { name = "loader_bg_" + tier };
        tex.SetPixels32(MenuSprites.Pixels($"loader_bg@{w}x{h}", () => LoaderBackgroundPixels(col, w, h)));
        tex.Apply();
        return Sprite.Create(tex, 1f, "loader_bg_" + tier);
    });

    private static Color32[] LoaderBackgroundPixels(Color col, int w, int h)
    {
        var px = new Color32[w * h];
        Color deep = MenuTheme.NightDeep;
        Color mid = Color.Lerp(MenuTheme.Night, col, 0.22f);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Dividing by the size less one makes the last column and row reach exactly 1. It
            // needs a width and height of at least 2.
            float u = x / (float)(w - 1), v = y / (float)(h - 1);
            Color c = Color.Lerp(deep, mid, MathF.Pow(v, 1.3f));
            // Diagonal speed bands in the tier's colour.
            float band = MathF.Sin((u * 3.2f - v * 1.4f) * MathF.PI * 2f);
            // Only the crests of the sine above 0.82 show, which makes the bands narrow. At a
            // crest the tier colour is mixed in by 0.18 * 1.6 = 0.288 where v = 1, and by 40% of
            // that where v = 0.
            c = Color.Lerp(c, col, MathF.Max(0f, band - 0.82f) * 1.6f * (0.4f + 0.6f * v));
            // A glow low in the middle, like a lit strip at night.
            float gx = u - 0.5f, gy = v - 0.2f;
            // The glow is an ellipse around (0.5, 0.2), about 0.58 to each side and 0.29 up and
            // down, mixed in by at most 0.35.
            c = Color.Lerp(c, MenuTheme.Lighten(col, 0.2f), MathF.Max(0f, 1f - (gx * gx * 3f + gy * gy * 12f)) * 0.35f);
            // Vignette.
            float vig = MathF.Min(1f, (gx * gx + (v - 0.5f) * (v - 0.5f)) * 1.6f);
            // Applied last so that it darkens bands and glow as well. In a corner the strength is
            // 0.5 * 1.6 = 0.8, which mixes in 48% of the deep colour.
            c = Color.Lerp(c, deep, vig * 0.6f);
            px[y * w + x] = c.WithAlpha(1f);
        }
        return px;
    }

    /// <summary>An unlit star: the level star's shape in dark slate with a faint rim.</summary>
    public static Sprite StarDisabled(int size) => MenuSprites.Cached($"stardisabled:{size}", () =>
    {
        var lit = MenuSprites.StarSprite(size).texture as Texture2D;
        var src = lit!.GetPixels32();
        // The result goes to a separate array and a new texture, so the lit star, which other
        // callers get from MenuSprites, keeps its colours.
        var px = new Color32[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            var c = (Color)src[i];
            // The brightness survives as a faint trace: red runs only from 0.16 to 0.38, and blue,
            // always the strongest, from 0.23 to 0.51. Alpha is scaled by 0.9, so the star's
            // outline is kept.
            float l = (c.r + c.g + c.b) / 3f;
            px[i] = new Color(0.16f + l * 0.22f, 0.18f + l * 0.24f, 0.23f + l * 0.28f, c.a * 0.9f);
        }
        var tex = new Texture2D(lit.width, lit.height) { name = "icon_star_off" };
        tex.SetPixels32(px);
        tex.Apply();
        return Sprite.Create(tex, 2f, "icon_star_off");
    });

    // ------------------------------------------------------------------ pictures by path

    /// <summary>The map picture ids of the shipped catalogue's race groups (with the ended form of the influence ladder).</summary>
    public static IEnumerable<string> MapPictureIds()
    {
        // The set drops ids that the fixed list and the game data share, and ordinal sorting gives
        // the same order on any system. The fixed ids are there even when no game data is loaded.
        var ids = new SortedSet<string>(StringComparer.Ordinal) { "map_zone", "map_modified", "map_master", "map_limited", "map_influence", "map_influence_end", "map_daily", "map_boss" };
        for (int t = 1; t <= 5; t++)
        for (int k = 1; k <= 4; k++) ids.Add(BossId(t, k));
        foreach (var tier in GameData.instance?.raceTiers ?? Array.Empty<RaceTier>())
        {
            void Add(string? id)
            {
                if (!string.IsNullOrEmpty(id)) ids.Add(id);
            }
            Add(tier.zoneRaceGroup.mapPicId);
            Add(tier.modifiedGroup.mapPicId);
            Add(tier.masterRaceGroup.mapPicId);
            Add(tier.limitedRaceGroup.mapPicId);
            Add(tier.dailyRaceGroup.mapPicId);
            Add(tier.bossRaceGroup.mapPicId);
            // An influence picture always brings its "_end" form along, so both can be looked up.
            if (tier.influenceRaceGroup.mapPicId is { Length: > 0 } inf)
            {
                ids.Add(inf);
                ids.Add(inf + "_end");
            }
            foreach (var b in tier.bossRaceGroup.races ?? Array.Empty<BossRaceData>()) Add(b.picIdOverride);
        }
        return ids;
    }

    /// <summary>
    /// MapTexture splits this form at the underscores to get tier and index back, and BossNameSheet
    /// names its cells from it, so "boss_2_3" must keep its three parts.
    /// </summary>
    public static string BossId(int tier, int index) => string.Create(CultureInfo.InvariantCulture, $"boss_{tier}_{index}");

    /// <summary>The shop's product ids as the shop pictures are named (every "cash" read as "silver").</summary>
    public static IEnumerable<string> ShopPictureNames()
    {
        var ids = new SortedSet<string>(StringComparer.Ordinal)
        {
            "cash_1", "cash_2", "cash_3", "cash_4", "gold_1", "gold_2", "gold_3", "gold_4", Store.ShopData.DoubleCashId, "ext_fuel",
            Store.ShopData.NoAdsId, "unlimited_fuel", "special_1", "special_2", "starter_1", "starter_2", "boss_car_1", "boss_car_2", "boss_car_3",
            "boss_car_4", "boss_car_5",
        };
        // The shop's own items come on top of the fixed names; without game data the fixed names
        // alone are returned.
        var shop = GameData.instance?.shopData;
        if (shop != null)
        {
            foreach (var i in shop.items ?? Array.Empty<Store.ShopData.Item>())
                if (!string.IsNullOrEmpty(i.id)) ids.Add(i.id);
            foreach (var i in shop.iaps ?? Array.Empty<Store.IAPData>())
                if (!string.IsNullOrEmpty(i.id)) ids.Add(i.id);
        }
        // The replacement can make two ids equal, such as "cash_1" and "silver_1", which the
        // sorted set had kept apart; Distinct removes the repeat.
        return ids.Select(id => id.Replace("cash", "silver", StringComparison.Ordinal)).Distinct();
    }

    // Set only once everything is registered, so that a second thread never goes on before it is there.
    private static volatile bool registered;
    private static readonly object registerGate = new();

    /// <summary>Registers the makers of every picture that is looked up by path (once per process).</summary>
    public static void RegisterPictures()
    {
        // A quick way out without the lock once registration is complete; the flag is volatile, so
        // a thread that sees it set also sees the registrations made before it.
        if (registered) return;
        lock (registerGate)
        {
            // Checked again because another thread may have finished registering while this one
            // waited for the lock.
            if (registered) return;
            for (int t = 0; t < 7; t++)
            for (int s = 0; s <= 5; s++)
            {
                // The makers run later, and a for loop has a single variable for all its rounds.
                // Without the copies of t and s, each maker would see their final values, 7 and 6.
                var type = (UpgradeType)t;
                int stage = s;
                GeneratedAssets.RegisterTexture(MenuSprites.UpgradesFolder + MenuSprites.UpgradeName(type, stage), () => UpgradeTexture(type, stage));
            }
            // The ids are read from the game data at this moment and not again, so data that adds
            // picture ids has to be loaded before the first call.
            foreach (string id in MapPictureIds())
            {
                string key = id;
                GeneratedAssets.RegisterTexture(MenuSprites.MapFolder + key + "_small", () => MapTexture(key, false));
                GeneratedAssets.RegisterTexture(MenuSprites.MapFolder + key + "_big", () => MapTexture(key, true));
            }
            foreach (string name in ShopPictureNames())
            {
                string key = name;
                GeneratedAssets.RegisterTexture(MenuSprites.ShopFolder + key, () => ShopTexture(key));
            }
            GeneratedAssets.RegisterTexture(MenuSprites.BossNameSheetPath, BossNameTexture);
            // Must stay the last step: set earlier, it would let another thread skip the lock and
            // look up a picture whose maker is not there yet. If a registration throws, the flag
            // stays false and the next call starts over.
            registered = true;
        }
    }

    /// <summary>Registers a template for every picture that is looked up by path in the current world.</summary>
    public static void RegisterTemplates()
    {
        // This one template stands for the whole set: if the current world has it, nothing is
        // registered again. Its path has to remain among those registered below.
        const string marker = MenuSprites.UpgradesFolder + "engine_0";
        if (Templates.Exists(marker)) return;
        // The ranges must match those in RegisterPictures, because a template only carries a path
        // and its picture comes from the maker stored under that path.
        for (int t = 0; t < 7; t++)
        for (int s = 0; s <= 5; s++) PictureTemplate(MenuSprites.UpgradesFolder + MenuSprites.UpgradeName((UpgradeType)t, s));
        foreach (string id in MapPictureIds())
        {
            PictureTemplate(MenuSprites.MapFolder + id + "_small");
            PictureTemplate(MenuSprites.MapFolder + id + "_big");
        }
        foreach (string name in ShopPictureNames()) PictureTemplate(MenuSprites.ShopFolder + name);
    }

    // A template holding one sprite of the picture at the same path; the picture is made when a copy wakes.
    private static void PictureTemplate(string path)
    {
        // Takes the part after the last slash. Without a slash LastIndexOf returns -1, so the
        // slice starts at 0 and keeps the whole path.
        string name = path[(path.LastIndexOf('/') + 1)..];
        Templates.Register(path, () =>
        {
            var o = Templates.NewPrototype(name);
            // The path is assigned after the component is added, and PathPicture reads it in
            // Awake, so the prototype itself must not wake before this line is done.
            o.AddComponent<PathPicture>().path = path;
            return o;
        });
    }

    // A race group's or boss's picture: a round badge (small) or a portrait card (big) in the tier's colour.
    private static Texture2D MapTexture(string id, bool big)
    {
        // A boss's big picture is its portrait (a helmeted head in a gold frame, in colours made from its id), which the
        // boss screen shows large; the small ones stay badges.
        if (big && id.StartsWith("boss_", StringComparison.Ordinal) && MenuSprites.BossPortrait(id, 160).texture is Texture2D portrait) return portrait;
        int tier = 1, index = 0;
        var parts = id.Split('_');
        if (id.StartsWith("boss_", StringComparison.Ordinal) && parts.Length >= 3)
        {
            // "boss_3_2" gives tier 3 and index 2. A part that is no number sets its variable to
            // 0, not back to the default; TierColor then clamps tier 0 to the first colour.
            int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out tier);
            int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out index);
        }
        // The first matching arm wins. "map_boss" does not start with "boss", so it passes the
        // tier arm and ends at the default colour.
        Color ring = id switch
        {
            _ when id.StartsWith("boss", StringComparison.Ordinal) => TierColor(tier),
            _ when id.Contains("zone", StringComparison.Ordinal) => TierColors[1],
            _ when id.Contains("influence", StringComparison.Ordinal) => MenuTheme.Confirm,
            _ when id.Contains("master", StringComparison.Ordinal) => TierColors[5],
            _ when id.Contains("daily", StringComparison.Ordinal) => TierColors[4],
            _ when id.Contains("limited", StringComparison.Ordinal) => TierColors[2],
            _ => TierColors[0],
        };
        // The "boss_" prefix has to be tested before the plain "boss": "boss_3_2" gets a helmet,
        // while "map_boss" falls to the second arm and gets the star. Boss indexes 1 to 4 take the
        // daily colours 1, 2, 3 and 0, so the four bosses of a tier differ.
        Func<float, float, Color> glyph = id switch
        {
            _ when id.StartsWith("boss_", StringComparison.Ordinal) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) => HelmetGlyph(u, v, Color.Lerp(ring, DailyColors[index % DailyColors.Length], 0.35f)),
            _ when id.Contains("boss", StringComparison.Ordinal) => StarBadgeGlyph,
            _ when id.Contains("zone", StringComparison.Ordinal) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) => FlagGlyph(u, v, false),
            _ when id.Contains("influence", StringComparison.Ordinal) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) => ArrowGlyph(u, v, true, ring),
            _ when id.Contains("master", StringComparison.Ordinal) => MasterGlyph,
            _ when id.Contains("daily", StringComparison.Ordinal) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) => HelmetGlyph(u, v, ring),
            _ => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) => UpgradeGlyph(UpgradeType.Body, u, v, ring),
        };
        int size = big ? 160 : IconSize;
        return BadgeTexture(id + (big ? "_big" : "_small"), size, ring, glyph);
    }

    // The master races: a crown.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color MasterGlyph(float u, float v)
    {
        if (v < -0.35f || v > 0.45f || MathF.Abs(u) > 0.55f) return Color.clear;
        if (v < -0.15f) return Shade(MenuSprites.CashColor, v);
        // Spreads the crown's width over x = 0 to 4. The tooth height is 1 at whole numbers and 0
        // halfway between, which gives five points, the outer two at the crown's edges.
        float x = (u + 0.55f) / 1.1f * 4f;
        float tooth = 1f - MathF.Abs(x - MathF.Round(x)) * 2f;
        // A full tooth reaches v = -0.15 + 0.6 = 0.45, the upper limit tested at the start; in a
        // valley nothing stands above the band.
        if (v < -0.15f + tooth * 0.6f) return Shade(MenuSprites.CashColor, v);
        return Color.clear;
    }

    // A shop item: coins for cash, gems for premium currency, a drop for fuel, a cross for no ads, a car for vehicles and packs.
    private static Texture2D ShopTexture(string name)
    {
        Func<float, float, Color> glyph;
        Color ring;
        // Names arrive with "cash" already turned into "silver" by ShopPictureNames, so "silver"
        // is what to look for. The tests run in order, and a name that holds both "silver" and
        // "gold" counts as silver.
        if (name.Contains("silver", StringComparison.Ordinal))
        {
            ring = MenuSprites.CashColor;
            glyph = Pile(PackSize(name), 1.5f, static (u, v) => MenuSprites.Coin(u, v));
        }
        else if (name.Contains("gold", StringComparison.Ordinal))
        {
            ring = MenuSprites.PremiumColor;
            glyph = Pile(PackSize(name), 1.4f, static (u, v) => MenuSprites.Gem(u, v));
        }
        else if (name.Contains("fuel", StringComparison.Ordinal))
        {
            ring = MenuTheme.Confirm;
            glyph = [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) => UpgradeGlyph(UpgradeType.Nitro, u, v, MenuTheme.Decline);
        }
        else if (name == Store.ShopData.NoAdsId)
        {
            ring = MenuTheme.Decline;
            glyph = CrossGlyph;
        }
        else
        {
            // Names that match none of the tests above, such as "starter_1" or "boss_car_2", get
            // the motor glyph; only the ring sets the boss cars apart.
            ring = name.Contains("boss", StringComparison.Ordinal) ? TierColors[4] : MenuTheme.Confirm;
            glyph = MenuSprites.MotorGlyph;
        }
        return BadgeTexture(name, 128, ring, glyph);
    }

    // The pack's size from the last digit of its name ("silver_3" is 3); 1 when it has none.
    private static int PackSize(string name) => name.Length > 0 && char.IsDigit(name[^1]) ? Math.Clamp(name[^1] - '0', 1, 4) : 1;

    // A pack's picture: one glyph for the smallest pack, a pile of two, three or four for the larger ones (the front one drawn first).
    private static Func<float, float, Color> Pile(int count, float scale, Func<float, float, Color> one)
    {
        (float x, float y)[] at = count switch
        {
            2 => [(0.2f, -0.14f), (-0.2f, 0.14f)],
            3 => [(0f, -0.22f), (-0.28f, 0.16f), (0.28f, 0.16f)],
            4 => [(0f, -0.3f), (-0.3f, 0f), (0.3f, 0f), (0f, 0.3f)],
            _ => [(0f, 0f)],
        };
        // A larger factor samples the glyph faster and so draws it smaller. A single coin uses
        // 1.5, the coins of a pile 1.5 * 1.75 = 2.625, which makes room for several.
        float k = count == 1 ? scale : scale * 1.75f;
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            foreach (var (x, y) in at)
            {
                var c = one((u - x) * k, (v - y) * k);
                // The first glyph with visible colour hides those after it; a nearly clear point
                // lets the next one show through.
                if (c.a > 0.01f) return c;
            }
            return Color.clear;
        };
    }

    // ------------------------------------------------------------------ the boss name sheet

    private static readonly ConditionalWeakTable<World, SpriteSheet> nameSheets = new();

    /// <summary>The boss name plates, one cell per boss picture id, each named by that id.</summary>
    public static SpriteSheet BossNameSheet()
    {
        // Has to come before the load, which finds the sheet through the maker registered under
        // its path.
        MenuSprites.EnsureRegistered();
        var tex = Texture2D.Load(MenuSprites.BossNameSheetPath)!;
        // A kept sheet is reused only while its texture is the one now loaded. If the texture has
        // been released and made anew, the sheet is rebuilt, as its cells would still refer to the
        // old one.
        if (nameSheets.TryGetValue(World.Current, out var sheet) && ReferenceEquals(sheet.texture, tex)) return sheet;
        sheet = new SpriteSheet(tex, MenuSprites.BossNameSheetPath);
        var ids = BossNameIds();
        // Rows count down from the texture's top edge: with 20 plates the height is 960, so plate
        // 0 starts at y = 912 and plate 19 at y = 0. BossNameTexture computes the same offsets,
        // and the two must stay equal.
        for (int i = 0; i < ids.Count; i++)
            sheet.Add(ids[i] + "_name", new Rect(0, tex.height - (i + 1) * NamePlateHeight, NamePlateWidth, NamePlateHeight), null, 2f);
        // Replaces an outdated sheet where a plain Add would throw on the existing key. The table
        // holds worlds weakly, so an entry does not keep its world alive.
        nameSheets.AddOrUpdate(World.Current, sheet);
        return sheet;
    }

    private const int NamePlateWidth = 256, NamePlateHeight = 48;

    /// <summary>
    /// The position in this list is the plate's row, and BossNameTexture works out tier and index
    /// from it, so the order and the four bosses per tier are fixed for both.
    /// </summary>
    private static List<string> BossNameIds()
    {
        var ids = new List<string>();
        for (int t = 1; t <= 5; t++)
        for (int k = 1; k <= 4; k++) ids.Add(BossId(t, k));
        return ids;
    }

    // Plates in the boss's tier colour with a bright edge and a notch per boss index.
    private static Texture BossNameTexture()
    {
        var ids = BossNameIds();
        int w = NamePlateWidth, h = NamePlateHeight * ids.Count;
        var tex = new Texture2D(w, h) { name = "spritesheet_name_boss" };
        var px = new Color32[w * h];
        for (int i = 0; i < ids.Count; i++)
        {
            // Reverses the order of BossNameIds: row 5 gives tier 2 and index 2, which is
            // "boss_2_2".
            int tier = i / 4 + 1, index = i % 4 + 1;
            Color col = TierColor(tier);
            int y0 = h - (i + 1) * NamePlateHeight;
            for (int y = 0; y < NamePlateHeight; y++)
            for (int x = 0; x < w; x++)
            {
                float u = x / (float)(w - 1), v = y / (float)(NamePlateHeight - 1);
                float slant = (v - 0.5f) * 0.08f;
                // Both ends lean by the same slant, from -0.04 at v = 0 to 0.04 at v = 1. Skipped
                // pixels keep the array's default of zero and so stay transparent.
                if (u < 0.04f + slant || u > 0.96f + slant || v < 0.1f || v > 0.9f) continue;
                Color c = Color.Lerp(MenuTheme.Scale(col, 0.55f), MenuTheme.Lighten(col, 0.15f), v);
                if (v < 0.18f || v > 0.82f) c = MenuTheme.Lighten(col, 0.45f);
                // The notches start at u = 0.12 and lie 0.05 apart, so the fourth is at 0.27. They
                // are drawn after the edge colour but stay between v = 0.3 and 0.7, away from it.
                for (int k = 0; k < index; k++)
                    if (MathF.Abs(u - (0.12f + k * 0.05f)) < 0.015f && v > 0.3f && v < 0.7f) c = Color.white;
                px[(y0 + y) * w + x] = c.WithAlpha(1f);
            }
        }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }
}

/// <summary>Shows the picture made under a resource path on its object's sprite renderer (added when missing).</summary>
public sealed class PathPicture : Component
{
    /// <summary>
    /// Must be set before the object wakes, because Awake reads it once and later changes have no
    /// effect.
    /// </summary>
    public string path = "";

    protected override void Awake()
    {
        // A missing renderer is added with the picture already on it, at order 20.
        var sr = GetComponent<SpriteRenderer>() ?? MenuTheme.AddSprite(gameObject, MenuSprites.GetSprite(path), 20);
        // Fills an existing renderer only when it has no sprite, so one that was set beforehand is
        // kept.
        if (sr.sprite == null) sr.sprite = MenuSprites.GetSprite(path);
    }
}
