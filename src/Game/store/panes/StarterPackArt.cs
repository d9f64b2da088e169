using System.Runtime.CompilerServices;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Store;

/// <summary>
/// The pictures a starter pack's parts are shown with, in the menu sprites' icon style: banknotes for cash ("pack_cash_1"
/// a bundle, "pack_cash_2" a larger stack), a heap of premium gems for premium currency ("pack_gold_1", "pack_gold_2"),
/// and the tank with the infinity sign for unlimited fuel. Each is painted once per size and world.
/// </summary>
public static class StarterPackArt
{
    /// <summary>The picture of a pack part by its picture id; an unknown id gets the plain currency icon of its kind.</summary>
    public static Sprite Picture(string? picId, CurrencyType type, int size)
    {
        string id = picId ?? "";
        int count = id.Length > 0 && char.IsDigit(id[^1]) ? Math.Clamp(id[^1] - '0', 1, 2) : 1;
        bool cash = id.Contains("cash", StringComparison.Ordinal) || (!id.Contains("gold", StringComparison.Ordinal) && type == CurrencyType.Cash);
        return cash ? Banknotes(count, size) : GemHeap(count, size);
    }

    /// <summary>A bundle (1) or a fanned stack (2) of banknotes with a coin in front.</summary>
    public static Sprite Banknotes(int count, int size) => MenuSprites.Cached($"pack_notes:{count}:{size}", () =>
        Sprite.Create(MenuSprites.Paint(size * 2, "pack_notes_" + count, count >= 2 ? NotesLarge : NotesSmall), 2f, "pack_notes_" + count));

    /// <summary>A heap of premium gems: three (1) or six (2), with a soft glow behind.</summary>
    public static Sprite GemHeap(int count, int size) => MenuSprites.Cached($"pack_gems:{count}:{size}", () =>
        Sprite.Create(MenuSprites.Paint(size * 2, "pack_gems_" + count, count >= 2 ? GemsLarge : GemsSmall), 2f, "pack_gems_" + count));

    /// <summary>The fuel can with the infinity sign across its front: unlimited fuel.</summary>
    public static Sprite UnlimitedFuel(int size) => MenuSprites.Cached($"pack_fuel:{size}", () =>
    {
        var can = MenuSprites.FuelSprite(size).texture as Texture2D;
        var sign = MenuSprites.InfinitySprite(size).texture as Texture2D;
        if (can == null || sign == null) return MenuSprites.FuelSprite(size);
        int w = can.width, h = can.height;
        var a = can.GetPixels32();
        var b = sign.GetPixels32();
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // The sign at 60 % of the can's size, low on its front.
            int sx = (int)((x - w * 0.2f) / 0.6f), sy = (int)((y - h * 0.08f) / 0.6f);
            Color under = a[y * w + x];
            Color top = sx >= 0 && sy >= 0 && sx < sign.width && sy < sign.height ? (Color)b[sy * sign.width + sx] : Color.clear;
            if (top.a > 0f) top = new Color(MenuSprites.CashColor.r / 255f, MenuSprites.CashColor.g / 255f, MenuSprites.CashColor.b / 255f, top.a);
            px[y * w + x] = (Color32)MenuSprites.Over(top, under);
        }
        var tex = Texture2D.FromPixels(w, h, px);
        tex.name = "pack_fuel";
        tex.Apply();
        return Sprite.Create(tex, 2f, "pack_fuel");
    });

    // ------------------------------------------------------------------ banknotes

    private static readonly Color NoteFace = new(0.36f, 0.78f, 0.5f, 1f);
    private static readonly Color NoteDeep = new(0.16f, 0.46f, 0.3f, 1f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color NotesSmall(float u, float v) => Stack(u, v, [(-0.12f, 0.08f, 10f), (0.04f, -0.02f, -4f)], (0.46f, -0.42f));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color NotesLarge(float u, float v) =>
        Stack(u, v, [(-0.2f, 0.2f, 22f), (-0.08f, 0.1f, 9f), (0.05f, 0f, -5f), (0.12f, -0.1f, -16f)], (0.5f, -0.48f));

    // Notes from the back (first) to the front, then a coin in front of them all.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color Stack(float u, float v, (float x, float y, float degrees)[] notes, (float x, float y) coin)
    {
        var c = MenuSprites.Coin((u - coin.x) * 3.2f, (v - coin.y) * 3.2f);
        if (c.a >= 0.99f) return c;
        Color acc = c;
        for (int i = notes.Length - 1; i >= 0; i--)
        {
            var (x, y, deg) = notes[i];
            float r = deg * MathF.PI / 180f, cs = MathF.Cos(r), sn = MathF.Sin(r);
            float lu = (u - x) * cs + (v - y) * sn, lv = -(u - x) * sn + (v - y) * cs;
            var n = Note(lu * 1.25f, lv * 1.25f);
            if (n.a <= 0f) continue;
            acc = MenuSprites.Over(acc, n);
            if (acc.a >= 0.99f) return acc;
        }
        return acc;
    }

    // One note: a rounded green rectangle with a darker frame, a light oval in the middle holding a ring, and a soft shadow.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color Note(float u, float v)
    {
        const float hw = 0.78f, hh = 0.42f, round = 0.06f;
        float dx = MathF.Max(MathF.Abs(u) - (hw - round), 0f), dy = MathF.Max(MathF.Abs(v) - (hh - round), 0f);
        float d = MathF.Sqrt(dx * dx + dy * dy) - round;
        if (d > 0.05f) return Color.clear;
        if (d > 0f) return new Color(0f, 0f, 0f, 0.3f * (1f - d / 0.05f));
        float light = Math.Clamp(0.65f + 0.35f * (v / hh), 0f, 1f);
        Color c = Color.Lerp(MenuTheme.Scale(NoteFace, 0.85f), MenuTheme.Lighten(NoteFace, 0.15f), light);
        // The frame along the edge.
        if (d > -0.06f) c = Color.Lerp(NoteDeep, c, 0.35f);
        else if (d > -0.085f) c = Color.Lerp(c, Color.white, 0.35f);
        // The oval and its ring.
        float o = MathF.Sqrt(u * u / 0.09f + v * v / 0.06f);
        if (o < 1f) c = Color.Lerp(c, MenuTheme.Lighten(NoteFace, 0.55f), 0.8f);
        if (o > 0.55f && o < 0.75f) c = Color.Lerp(c, NoteDeep, 0.7f);
        // Corner marks.
        if (MathF.Abs(MathF.Abs(u) - 0.56f) < 0.07f && MathF.Abs(MathF.Abs(v) - 0.22f) < 0.07f) c = Color.Lerp(c, NoteDeep, 0.6f);
        return c.WithAlpha(1f);
    }

    // ------------------------------------------------------------------ gems

    private static readonly (float x, float y)[] ThreeGems = [(-0.34f, -0.3f), (0.34f, -0.3f), (0f, 0.22f)];

    private static readonly (float x, float y)[] SixGems =
        [(-0.56f, -0.42f), (0f, -0.42f), (0.56f, -0.42f), (-0.28f, 0.02f), (0.28f, 0.02f), (0f, 0.46f)];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color GemsSmall(float u, float v) => Heap(u, v, ThreeGems, 2.2f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color GemsLarge(float u, float v) => Heap(u, v, SixGems, 2.9f);

    // The gems of the front row first; a violet glow behind the heap.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color Heap(float u, float v, (float x, float y)[] at, float k)
    {
        foreach (var (x, y) in at)
        {
            var c = MenuSprites.Gem((u - x) * k, (v - y) * k);
            if (c.a > 0.01f) return c;
        }
        float g = MathF.Max(0f, 1f - MathF.Sqrt(u * u + (v + 0.05f) * (v + 0.05f)) / 0.95f);
        return new Color(MenuSprites.PremiumColor.r / 255f, MenuSprites.PremiumColor.g / 255f, MenuSprites.PremiumColor.b / 255f, 0.35f * g * g);
    }
}
