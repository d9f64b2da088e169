using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Menu;

/// <summary>
/// The menus' pictures that no screen lays out itself: the currency icons and colours, the tier icons, the placeholder
/// picture, and the rich-text sprite sheet whose sprite 7 is cash and sprite 8 the premium currency (the tags of
/// <see cref="GetCurrencyTextTag"/> point there). One instance, created on first use under the persistent anchor.
/// All pictures are drawn here in code.
/// </summary>
public sealed partial class MenuSprites : Component
{
    public const int TierIconCount = 6;
    public const int CashSheetIndex = 7;
    public const int PremiumSheetIndex = 8;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public readonly ConcurrentDictionary<string, Color32[]> paintedAhead = new(StringComparer.Ordinal);
        public readonly ConcurrentDictionary<string, bool> takenAhead = new(StringComparer.Ordinal);
        public MenuSprites? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static MenuSprites? instance { get => Local.instance; set => Local.instance = value; }

    public enum CurrencySpriteType
    {
        CashColor = 0,
        PremiumColor = 1,
    }

    /// <summary>A rich-text tag that shows a currency's icon, per currency and variant.</summary>
    public readonly record struct CurrencyTextTag(string name, CurrencyType currency, int variant);

    public Sprite cashIcon = null!;
    public Sprite premiumCurrencyIcon = null!;
    public Sprite errorSprite = null!;
    public Sprite[] tierIcons = Array.Empty<Sprite>();
    public Sprite[] currencySprites = Array.Empty<Sprite>();

    /// <summary>The sprite sheet of rich texts that show currency amounts.</summary>
    public SpriteSheet textSprites = null!;

    public CurrencyTextTag[] currencyTextTags =
    [
        new("<sprite=8>", CurrencyType.Premium, 0),
        new("<sprite=7>", CurrencyType.Cash, 0),
        new("<sprite=8>", CurrencyType.Premium, 1),
        new("<sprite=7>", CurrencyType.Cash, 1),
        new("<sprite=8>", CurrencyType.Premium, 2),
        new("<sprite=7>", CurrencyType.Cash, 2),
    ];

    public static readonly Color32 CashColor = new(0xFF, 0xC8, 0x3D);
    public static readonly Color32 PremiumColor = new(0xB8, 0x7C, 0xFF);

    public Color currencyCashColor = CashColor;
    public Color currencyPremiumColor = PremiumColor;

    static MenuSprites()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            paintedAhead.Clear();
            takenAhead.Clear();
        });
    }

    public static string GetTag() => "[MenuSprites] ";

    public static MenuSprites Instance
    {
        get
        {
            if (!instance.IsAlive()) Create();
            return instance!;
        }
    }

    /// <summary>Replaces any instance with a fresh copy of the template "MenuSprites" under the persistent anchor.</summary>
    public static void Create()
    {
        CleanUp();
        EnsureRegistered();
        var copy = CreationHelper.SpawnLocal<MenuSprites>(TemplatePath, PersistentAnchor.Get(), Vector3.Zero);
        if (copy == null)
        {
            var o = new SceneObject(TemplatePath);
            o.transform.SetParent(PersistentAnchor.Get(), false);
            copy = o.AddComponent<MenuSprites>();
        }
        instance = copy;
    }

    public static void CleanUp()
    {
        if (instance.IsAlive()) Destroy(instance!.gameObject);
        instance = null;
    }

    protected override void Awake()
    {
        instance = this;
        cashIcon = CoinSprite(64);
        premiumCurrencyIcon = GemSprite(64);
        currencySprites = [cashIcon, premiumCurrencyIcon];
        errorSprite = MenuTheme.DiscSprite(40, MenuTheme.PanelEdge);
        tierIcons = new Sprite[TierIconCount];
        for (int i = 0; i < TierIconCount; i++) tierIcons[i] = TierBadge(i + 1, 72);
        textSprites = TextSheet();
        FillTables();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static Sprite GetTierSprite(int tierNum) => Instance.tierIcons[tierNum - 1];

    public static Sprite GetTierSprite(string id) => GetTierSprite(int.Parse(id, NumberStyles.Integer, CultureInfo.InvariantCulture));

    public Sprite GetTierIcon(int tierNum) => tierIcons[tierNum - 1];

    public static Sprite GetCurrencySprite(CurrencySpriteType type) => type switch
    {
        CurrencySpriteType.CashColor => Instance.currencySprites[0],
        CurrencySpriteType.PremiumColor => Instance.currencySprites[1],
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    public static Color GetCurrencyColor(CurrencyType type) => type switch
    {
        CurrencyType.Cash => Instance.currencyCashColor,
        CurrencyType.Premium => Instance.currencyPremiumColor,
        _ => Color.red,
    };

    /// <summary>The tag of the first row for the currency and variant; "" when none matches.</summary>
    public static string GetCurrencyTextTag(CurrencyType currency, int variant)
    {
        foreach (var t in Instance.currencyTextTags)
            if (t.currency == currency && t.variant == variant) return t.name;
        return "";
    }

    // ------------------------------------------------------------------ pictures

    private const int Supersample = 3;

    private static readonly ConditionalWeakTable<World, Dictionary<string, Sprite>> caches = new();

    internal static Sprite Cached(string key, Func<Sprite> make)
    {
        if (preparing) return MakeUnder(key, make);
        var c = caches.GetValue(World.Current, static _ => new Dictionary<string, Sprite>(StringComparer.Ordinal));
        if (!c.TryGetValue(key, out var s)) c[key] = s = MakeUnder(key, make);
        return s;
    }

    // The pictures a cached sprite paints are known by the sprite's key (unique, as the cache needs), so they can be
    // painted ahead and taken again.
    internal static T MakeUnder<T>(string key, Func<T> make)
    {
        var outer = paintKey;
        paintKey = key;
        try
        {
            return make();
        }
        finally
        {
            paintKey = outer;
        }
    }

    [ThreadStatic] private static string? paintKey;

    // ------------------------------------------------------------------ painting ahead

    // Pictures painted ahead on workers, by their sprite's key, name and size, each taken by the first paint of it
    // on the main thread.
    private static ConcurrentDictionary<string, Color32[]> paintedAhead => Local.paintedAhead;
    private static ConcurrentDictionary<string, bool> takenAhead => Local.takenAhead;

    // True on a worker while it paints ahead: nothing is looked up in or kept in a world then, only pixels are made.
    [ThreadStatic] private static bool preparing;

    /// <summary>Pictures painted ahead and not taken yet.</summary>
    internal static int PaintedAheadCount => paintedAhead.Count;

    /// <summary>True on a thread that paints pictures ahead (see <see cref="PaintAhead"/>).</summary>
    internal static bool Preparing => preparing;

    /// <summary>
    /// Runs picture makers on worker threads, all at once, keeping only their pixels: the main thread's later calls of
    /// the same makers then take the pixels instead of painting them. The makers must be what the main thread calls
    /// (the same pictures by the same names and sizes); what they return is dropped. Pictures are pure functions of
    /// their names and sizes here, so a picture painted ahead is the one the main thread would paint.
    /// </summary>
    public static void PaintAhead(IEnumerable<Action> makers) => Parallel.ForEach(makers, AheadOptions, static make =>
    {
        preparing = true;
        try
        {
            make();
        }
        catch (Exception e)
        {
            EngineLog.Warning($"[MenuSprites] painting ahead failed: {e.Message}");
        }
        finally
        {
            preparing = false;
        }
    });

    // Half the cores: the rest are left to the main thread and the graphics driver, which the start waits on.
    private static readonly ParallelOptions AheadOptions = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };

    // ------------------------------------------------------------------ pictures kept for the process

    // Off for the game, which paints each picture once anyway; a run that builds many worlds in one process (each
    // test builds one) turns it on for its worlds. One setting per test (see Ambient); the pictures are shared.
    private static readonly Ambient<StrongBox<bool>> keepPainted = new(static () => new StrongBox<bool>());
    private static readonly ConcurrentDictionary<string, Color32[]> kept = new(StringComparer.Ordinal);

    /// <summary>
    /// When on, a picture painted for a cached sprite is kept for the whole process by its key and later paints of it
    /// in any world copy it instead of painting it again (pictures are pure functions of their names and sizes).
    /// </summary>
    internal static bool KeepPaintedPictures
    {
        get => keepPainted.Value.Value;
        set => keepPainted.Value.Value = value;
    }

    private static Func<Color32[]> KeptOrPainted(string key, Func<Color32[]> paint) =>
        () => (Color32[])kept.GetOrAdd(key, _ => paint()).Clone();

    /// <summary>
    /// The pixels of a picture of a cached sprite (made under its key, see <see cref="MakeUnder"/>) that is painted by
    /// code of its own: taken when painted ahead or kept from an earlier start, else painted. <paramref name="picture"/>
    /// names it among the sprite's pictures, with its size.
    /// </summary>
    internal static Color32[] Pixels(string picture, Func<Color32[]> paint) => TakeOrPaint(picture, paint);

    /// <summary>
    /// As <see cref="Pixels"/>, for a texture painted when first read: the cached sprite's key is taken now, since the
    /// read may come after the sprite is made.
    /// </summary>
    internal static Func<Color32[]> PixelsWhenRead(string picture, Func<Color32[]> paint)
    {
        var key = paintKey;
        return () =>
        {
            var outer = paintKey;
            paintKey = key;
            try
            {
                return TakeOrPaint(picture, paint);
            }
            finally
            {
                paintKey = outer;
            }
        };
    }

    private static Color32[] TakeOrPaint(string picture, Func<Color32[]> paint)
    {
        // Only a picture painted for a cached sprite has a name of its own to be found by.
        if (paintKey == null) return paint();
        string key = paintKey + "|" + picture;
        if (KeepPaintedPictures) paint = KeptOrPainted(key, paint);
        if (preparing)
        {
            // A picture the data folder's cache holds needs no painting: the main thread takes it from there.
            if (PictureCache.Peek(key) is { } stored) return stored;
            if (takenAhead.ContainsKey(key)) return paint();
            var made = paint();
            if (!takenAhead.ContainsKey(key)) paintedAhead.TryAdd(key, made);
            return made;
        }
        takenAhead.TryAdd(key, true);
        var pixels = PictureCache.Take(key) ?? (paintedAhead.TryRemove(key, out var ahead) ? ahead : paint());
        PictureCache.Note(key, pixels);
        return pixels;
    }

    /// <summary>Paints a square picture; <paramref name="shade"/> gets coordinates from -1 to 1 (y up) and gives a colour with coverage in alpha.</summary>
    internal static Texture2D Paint(int px, string name, Func<float, float, Color> shade) =>
        PaintedTexture(px, name, $"{name}@{px}", () => PaintPixels(px, shade));

    // A picture nobody painted ahead is painted when first drawn (or read), and the renderer's copy is the one kept:
    // one never drawn costs nothing. One painted ahead, or kept for the process, is taken now as it was painted.
    private static Texture2D PaintedTexture(int px, string name, string picture, Func<Color32[]> paint)
    {
        string? key = paintKey == null ? null : paintKey + "|" + picture;
        Texture2D tex;
        if (preparing || KeepPaintedPictures || (key != null && paintedAhead.ContainsKey(key)))
        {
            tex = Texture2D.FromPixels(px, px, TakeOrPaint(picture, paint));
        }
        else
        {
            // Taken, as far as painting ahead goes: a late worker keeps nothing for it.
            if (key != null) takenAhead.TryAdd(key, true);
            // Painted through the data folder's cache too: taken from it when it holds the picture, noted for it when not.
            tex = Texture2D.Painted(px, px, PixelsWhenRead(picture, paint));
        }
        tex.name = name;
        tex.Apply();
        return tex;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color32[] PaintPixels(int px, Func<float, float, Color> shade)
    {
        var pixels = new Color32[px * px];
        float inv = 1f / (Supersample * Supersample);
        for (int y = 0; y < px; y++)
        for (int x = 0; x < px; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < Supersample; sy++)
            for (int sx = 0; sx < Supersample; sx++)
            {
                float u = (x + (sx + 0.5f) / Supersample) / px * 2f - 1f;
                float v = (y + (sy + 0.5f) / Supersample) / px * 2f - 1f;
                var c = shade(u, v);
                r += c.r * c.a;
                g += c.g * c.a;
                b += c.b * c.a;
                a += c.a;
            }
            pixels[y * px + x] = a <= 0f ? new Color32(0, 0, 0, 0) : (Color32)new Color(r / a, g / a, b / a, a * inv);
        }
        return pixels;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Color Over(Color top, Color under)
    {
        float a = top.a + under.a * (1f - top.a);
        if (a <= 0f) return Color.clear;
        return new Color((top.r * top.a + under.r * under.a * (1f - top.a)) / a, (top.g * top.a + under.g * under.a * (1f - top.a)) / a,
            (top.b * top.a + under.b * under.a * (1f - top.a)) / a, a);
    }

    // The coin: a gold rim, a raised face with a soft light from the upper left and an engraved ring.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Color Coin(float u, float v)
    {
        float d = MathF.Sqrt(u * u + v * v);
        var shadow = new Color(0f, 0f, 0f, d < 0.98f ? 0.35f * MathF.Max(0f, 1f - MathF.Sqrt(u * u + (v + 0.08f) * (v + 0.08f)) / 0.98f) * 3f : 0f);
        if (d > 0.92f) return shadow.a > 0f ? shadow.WithAlpha(MathF.Min(0.35f, shadow.a)) : Color.clear;
        Color gold = CashColor;
        Color deep = MenuTheme.Scale(CashColor, 0.62f);
        float light = Math.Clamp(0.55f + 0.45f * (-u * 0.5f + v * 0.8f), 0f, 1f);
        Color c;
        if (d > 0.76f) c = Color.Lerp(deep, MenuTheme.Lighten(CashColor, 0.25f), light);
        else if (d > 0.66f) c = Color.Lerp(deep, gold, 1f - light * 0.6f);
        else c = Color.Lerp(MenuTheme.Scale(CashColor, 0.85f), MenuTheme.Lighten(CashColor, 0.3f), light);
        // A bar mark across the face.
        if (d < 0.66f && MathF.Abs(v) < 0.1f && MathF.Abs(u) < 0.38f) c = Color.Lerp(c, deep, 0.75f);
        if (d < 0.66f && MathF.Abs(u) < 0.1f && MathF.Abs(v) < 0.38f) c = Color.Lerp(c, deep, 0.75f);
        // A glint at the upper left.
        float gx = u + 0.35f, gy = v - 0.42f;
        c = Color.Lerp(c, Color.white, MathF.Max(0f, 1f - (gx * gx + gy * gy) / 0.02f) * 0.8f);
        return c.WithAlpha(1f);
    }

    // The gem: a cut stone with a lighter crown and a darker pavilion.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Color Gem(float u, float v)
    {
        // Crown: the band from y 0.2 to 0.6, pavilion: a triangle down to y -0.85.
        float au = MathF.Abs(u);
        bool crown = v <= 0.6f && v >= 0.2f && au <= 0.55f + (0.6f - v) * 0.75f;
        bool pavilion = v < 0.2f && v >= -0.85f && au <= 0.85f * (v + 0.85f) / 1.05f;
        if (!crown && !pavilion) return Color.clear;
        Color baseC = PremiumColor;
        Color c;
        if (crown)
        {
            float facet = au < 0.25f ? 1f : au < 0.55f ? 0.8f : 0.6f;
            c = Color.Lerp(baseC, Color.white, 0.45f * facet);
        }
        else
        {
            bool leftFacet = u < -0.05f + v * 0.1f;
            c = leftFacet ? MenuTheme.Scale(baseC, 0.95f) : MenuTheme.Scale(baseC, 0.65f);
            if (au < 0.3f * (v + 0.85f)) c = Color.Lerp(c, MenuTheme.Lighten(baseC, 0.2f), 0.5f);
        }
        // Edges between facets catch the light.
        if (crown && (MathF.Abs(v - 0.2f) < 0.035f || MathF.Abs(v - 0.6f) < 0.03f)) c = Color.Lerp(c, Color.white, 0.55f);
        float gx = u + 0.2f, gy = v - 0.42f;
        c = Color.Lerp(c, Color.white, MathF.Max(0f, 1f - (gx * gx + gy * gy) / 0.015f) * 0.9f);
        return c.WithAlpha(1f);
    }

    public static Sprite CoinSprite(int size) => Cached($"coin:{size}", () => Sprite.Create(Paint(size * 2, "icon_cash", Coin), 2f, "icon_cash"));

    public static Sprite GemSprite(int size) => Cached($"gem:{size}", () => Sprite.Create(Paint(size * 2, "icon_premium", Gem), 2f, "icon_premium"));

    private static readonly Color32[] TierColors =
    [
        new(0x7E, 0xC8, 0x5A), new(0x4F, 0xA8, 0xE8), new(0xB8, 0x7C, 0xFF), new(0xFF, 0x8A, 0x24), new(0xE8, 0x4A, 0x5F), new(0xFF, 0xC8, 0x3D),
    ];

    /// <summary>A tier's badge: a shield in the tier's colour with as many chevrons as the tier (three at most, then a star).</summary>
    public static Sprite TierBadge(int tier, int size) => Cached($"tier:{tier}:{size}", () =>
    {
        Color col = TierColors[(tier - 1) % TierColors.Length];
        int chevrons = Math.Min(tier, 3);
        var tex = Paint(size * 2, "tier_" + tier, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            // A shield: a rounded top, sides narrowing to a point.
            float au = MathF.Abs(u);
            float halfWidth = v > 0.1f ? 0.78f : 0.78f * MathF.Max(0f, (v + 0.95f) / 1.05f);
            bool inside = v < 0.82f && au < halfWidth && !(v > 0.55f && (au - 0.5f) * (au - 0.5f) + (v - 0.55f) * (v - 0.55f) > 0.28f * 0.28f && au > 0.5f);
            if (!inside) return Color.clear;
            float edge = MathF.Min(halfWidth - au, 0.82f - v);
            float light = Math.Clamp(0.5f + 0.5f * v, 0f, 1f);
            Color c = Color.Lerp(MenuTheme.Scale(col, 0.6f), MenuTheme.Lighten(col, 0.15f), light);
            if (edge < 0.09f) c = Color.Lerp(c, tier >= 4 ? (Color)CashColor : MenuTheme.Lighten(col, 0.5f), 0.85f);
            // Chevrons from the top down.
            for (int k = 0; k < chevrons; k++)
            {
                float cy = 0.38f - k * 0.32f;
                float dist = MathF.Abs(v - (cy - au * 0.55f));
                if (dist < 0.075f && au < 0.48f) c = Color.Lerp(c, Color.white, 0.92f);
            }
            if (tier > 3)
            {
                float sx = u, sy = v + 0.62f;
                float ang = MathF.Atan2(sy, sx);
                float rad = MathF.Sqrt(sx * sx + sy * sy);
                float star = 0.1f + 0.06f * MathF.Cos(5f * ang);
                if (rad < star) c = Color.Lerp(c, CashColor, 0.95f);
            }
            return c.WithAlpha(1f);
        });
        return Sprite.Create(tex, 2f, "tier_" + tier);
    });

    /// <summary>
    /// A soft glow, <paramref name="size"/> units across, fading from its centre; with <paramref name="rays"/> it also has
    /// that many soft rays (a turning glow shows its turn).
    /// </summary>
    public static Sprite GlowSprite(int size, Color32 color, int rays) => Cached($"glow:{size}:{color}:{rays}", () =>
    {
        Color col = color;
        var tex = Paint(Math.Max(16, size), "glow", [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            float d = MathF.Sqrt(u * u + v * v);
            if (d >= 1f) return Color.clear;
            float core = MathF.Pow(1f - d, 2.2f);
            float ray = 0f;
            if (rays > 0)
            {
                float ang = MathF.Atan2(v, u);
                ray = MathF.Pow(MathF.Max(0f, MathF.Cos(ang * rays)), 6f) * (1f - d) * 0.7f;
            }
            return Color.Lerp(col, Color.white, core * 0.4f).WithAlpha(Math.Clamp(core * 0.85f + ray, 0f, 1f));
        }, supersample: false);
        return Sprite.Create(tex, Math.Max(16, size) / (float)size, "glow");
    });

    /// <summary>The level star: five points, gold with a lighter upper half and a rim.</summary>
    public static Sprite StarSprite(int size) => Cached($"star:{size}", () => Sprite.Create(Paint(size * 2, "icon_star", [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
    {
        float vy = v + 0.06f;
        float ang = MathF.Atan2(u, vy); // from straight up
        float rad = MathF.Sqrt(u * u + vy * vy);
        float seg = 2f * MathF.PI / 5f;
        float a = ((ang % seg) + seg) % seg / seg; // 0 and 1 at a tip, 0.5 between two tips
        float f = MathF.Abs(a - 0.5f) * 2f;
        // Straight edges between a tip (0.95) and the inner corner (0.42): the radius of the edge line at this angle.
        float inner = 0.42f, outer = 0.95f;
        float half = seg / 2f;
        float phi = (1f - f) * half;
        var tip = new Vector2(0f, outer);
        var corner = new Vector2(inner * MathF.Sin(half), inner * MathF.Cos(half));
        var dir = new Vector2(MathF.Sin(phi), MathF.Cos(phi));
        var e = corner - tip;
        float cross = dir.X * e.Y - dir.Y * e.X;
        float edge = MathF.Abs(cross) < 1e-6f ? outer : (tip.X * e.Y - tip.Y * e.X) / cross;
        if (rad > edge) return Color.clear;
        float light = Math.Clamp(0.5f + 0.6f * v, 0f, 1f);
        Color c = Color.Lerp(MenuTheme.Scale(CashColor, 0.7f), MenuTheme.Lighten(CashColor, 0.35f), light);
        if (edge - rad < 0.07f) c = Color.Lerp(c, MenuTheme.Scale(CashColor, 0.55f), 0.8f);
        return c.WithAlpha(1f);
    }), 2f, "icon_star"));

    /// <summary>The fuel drop: orange to red with a glint.</summary>
    public static Sprite FuelSprite(int size) => Cached($"fuel:{size}", () => Sprite.Create(Paint(size * 2, "icon_fuel", [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
    {
        // A circle below and a point above.
        float cy = -0.28f;
        float d = MathF.Sqrt(u * u + (v - cy) * (v - cy));
        bool inside = d < 0.58f || (v > cy && v < 0.9f && MathF.Abs(u) < 0.58f * (0.9f - v) / (0.9f - cy) * 1.05f && v > cy);
        if (!inside) return Color.clear;
        float light = Math.Clamp(0.5f + 0.5f * v - 0.3f * u, 0f, 1f);
        Color c = Color.Lerp(MenuTheme.Decline, MenuTheme.Confirm, light);
        float gx = u + 0.22f, gy = v + 0.1f;
        c = Color.Lerp(c, Color.white, MathF.Max(0f, 1f - (gx * gx * 4f + gy * gy) / 0.04f) * 0.7f);
        return c.WithAlpha(1f);
    }), 2f, "icon_fuel"));

    private static Texture2D Paint(int px, string name, Func<float, float, Color> shade, bool supersample)
    {
        if (supersample) return Paint(px, name, shade);
        return PaintedTexture(px, name, $"{name}@{px}:plain", () =>
        {
            var made = new Color32[px * px];
            Plain(px, made, shade);
            return made;
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Plain(int px, Color32[] pixels, Func<float, float, Color> shade)
    {
        for (int y = 0; y < px; y++)
        for (int x = 0; x < px; x++)
            pixels[y * px + x] = shade((x + 0.5f) / px * 2f - 1f, (y + 0.5f) / px * 2f - 1f);
    }

    /// <summary>The rich-text sprite sheet: nine cells of 64 pixels, cell 7 the coin and cell 8 the gem; the others stay clear.</summary>
    private static SpriteSheet TextSheet()
    {
        const int cell = 64;
        const int cols = 3, rows = 3;
        var tex = new Texture2D(cell * cols, cell * rows) { name = "menu_text_sprites" };
        var pixels = new Color32[cell * cols * cell * rows];
        var coin = Paint(cell, "c", Coin);
        var gem = Paint(cell, "g", Gem);
        Blit(coin, pixels, cell * cols, (CashSheetIndex % cols) * cell, (rows - 1 - CashSheetIndex / cols) * cell);
        Blit(gem, pixels, cell * cols, (PremiumSheetIndex % cols) * cell, (rows - 1 - PremiumSheetIndex / cols) * cell);
        tex.SetPixels32(pixels);
        tex.Apply();
        var sheet = new SpriteSheet(tex, "menu_text_sprites");
        for (int i = 0; i < cols * rows; i++)
            sheet.Add(i == CashSheetIndex ? "cash" : i == PremiumSheetIndex ? "premium" : "empty" + i,
                new Rect((i % cols) * cell, (rows - 1 - i / cols) * cell, cell, cell), null, cell);
        return sheet;
    }

    private static void Blit(Texture2D from, Color32[] to, int toWidth, int x0, int y0)
    {
        var src = from.GetPixels32();
        for (int y = 0; y < from.height; y++)
        for (int x = 0; x < from.width; x++)
            to[(y0 + y) * toWidth + x0 + x] = src[y * from.width + x];
    }
}
