using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HB = HarfBuzzSharp;

namespace Tarvik.Engine;

/// <summary>
/// The language texts are set in: it picks a face's language-specific forms and is part of every shaped
/// run's cache key. The game sets it when the player switches language; each world starts with none.
/// </summary>
public static class TextShaping
{
    // Without a world: one language for the process, one per test (see Ambient).
    private static readonly Ambient<StrongBox<string>> noWorldLanguage = new(static () => new StrongBox<string>(""));
    private static int versionCounter;

    /// <summary>Grows whenever the language changes anywhere, so texts laid out before know to lay out again.</summary>
    internal static int version => Volatile.Read(ref versionCounter);

    /// <summary>A BCP 47 tag ("th", "ja", "zh-Hant"), or empty for none.</summary>
    public static string language
    {
        get => World.Exists ? RenderWorld.Current.textLanguage : noWorldLanguage.Value.Value!;
        set
        {
            value ??= "";
            if (value == language) return;
            if (World.Exists) RenderWorld.Current.textLanguage = value;
            else noWorldLanguage.Value.Value = value;
            Interlocked.Increment(ref versionCounter);
        }
    }
}

/// <summary>One run of text shaped in one face: glyphs in drawing order, in font units.</summary>
internal sealed class ShapedRun
{
    public int count;

    /// <summary>Per glyph: glyph index, the run character it comes from, advance, x and y offsets, and the character the atlas draws it by.</summary>
    public int[] glyph = [], cluster = [], advance = [], offsetX = [], offsetY = [], drawCodepoint = [];

    /// <summary>Room for at least <paramref name="n"/> glyphs, keeping the arrays when they are large enough.</summary>
    public void Reserve(int n)
    {
        count = n;
        if (glyph.Length >= n) return;
        int size = Math.Max(n, glyph.Length * 2);
        glyph = new int[size];
        cluster = new int[size];
        advance = new int[size];
        offsetX = new int[size];
        offsetY = new int[size];
        drawCodepoint = new int[size];
    }

    public void Resize(int n)
    {
        count = n;
        glyph = new int[n];
        cluster = new int[n];
        advance = new int[n];
        offsetX = new int[n];
        offsetY = new int[n];
        drawCodepoint = new int[n];
    }
}

/// <summary>
/// Shapes runs of one face with HarfBuzz: kerning and mark placement from GPOS (or the 'kern' table),
/// the run's script and direction, the given language. Results are kept per language and run text, so
/// laying out an unchanged text again costs a lookup. The desktop atlases draw by character, so
/// ligatures and contextual alternates are switched off, and a glyph the atlas cannot reach by a
/// character is set as the character's own glyph (what is drawn is what was laid out).
/// </summary>
internal sealed class FontShaper
{
    /// <summary>Runs kept per language before the oldest set is dropped.</summary>
    internal const int CacheLimit = 4096;

    private static readonly HB.Feature[] Features =
    [
        new(HB.Tag.Parse("liga"), 0),
        new(HB.Tag.Parse("clig"), 0),
        new(HB.Tag.Parse("dlig"), 0),
        new(HB.Tag.Parse("hlig"), 0),
        new(HB.Tag.Parse("calt"), 0),
    ];

    [ThreadStatic] private static HB.Buffer? buffer;
    [ThreadStatic] private static ShapedRun? scratch;
    private static readonly Dictionary<string, HB.Language> languages = new(StringComparer.Ordinal);

    private readonly TrueTypeFont data;
    private readonly HB.Blob blob;
    private readonly HB.Face face;
    private readonly HB.Font font;
    private readonly Dictionary<string, Dictionary<string, ShapedRun>> cache = new(StringComparer.Ordinal);
    private string? lastLanguage;
    private Dictionary<string, ShapedRun>.AlternateLookup<ReadOnlySpan<char>> lastLookup;

    public FontShaper(TrueTypeFont data)
    {
        this.data = data;
        var bytes = data.Bytes;
        var pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        blob = new HB.Blob(pin.AddrOfPinnedObject(), bytes.Length, HB.MemoryMode.ReadOnly, () => pin.Free());
        blob.MakeImmutable();
        face = new HB.Face(blob, 0);
        font = new HB.Font(face);
        // Positions in font units: the layout scales them to each size.
        font.SetScale(data.unitsPerEm, data.unitsPerEm);
    }

    /// <summary>Runs held in the cache, over all languages.</summary>
    public int cachedRuns
    {
        get
        {
            int n = 0;
            foreach (var d in cache.Values) n += d.Count;
            return n;
        }
    }

    /// <summary>
    /// The shaped form of <paramref name="codepoints"/> (whose UTF-16 text is <paramref name="key"/>) in
    /// <paramref name="script"/>; the glyphs' clusters index <paramref name="codepoints"/>. Unless
    /// <paramref name="keep"/>, a run not held yet is shaped into a buffer reused by the next such call on this
    /// thread and is not kept: read it before shaping again.
    /// </summary>
    public ShapedRun Shape(ReadOnlySpan<int> codepoints, ReadOnlySpan<char> key, HB.Script script, string language, bool keep = true)
    {
        if (!ReferenceEquals(language, lastLanguage))
        {
            if (!cache.TryGetValue(language, out var d)) cache[language] = d = new Dictionary<string, ShapedRun>(StringComparer.Ordinal);
            lastLookup = d.GetAlternateLookup<ReadOnlySpan<char>>();
            lastLanguage = language;
        }
        // The script is decided by the run's characters, which the key holds.
        if (lastLookup.TryGetValue(key, out var run)) return run;
        if (!keep) return Run(codepoints, script, language, scratch ??= new ShapedRun(), reuse: true);
        if (lastLookup.Dictionary.Count >= CacheLimit) lastLookup.Dictionary.Clear();
        run = Run(codepoints, script, language, new ShapedRun(), reuse: false);
        lastLookup[key] = run;
        return run;
    }

    private ShapedRun Run(ReadOnlySpan<int> codepoints, HB.Script script, string language, ShapedRun run, bool reuse)
    {
        var b = buffer ??= new HB.Buffer();
        b.ClearContents();
        b.ContentType = HB.ContentType.Unicode;
        for (int i = 0; i < codepoints.Length; i++) b.Add(codepoints[i], i);
        b.Script = script;
        b.Direction = script.HorizontalDirection == HB.Direction.Invalid ? HB.Direction.LeftToRight : script.HorizontalDirection;
        if (language.Length > 0) b.Language = LanguageOf(language);
        font.Shape(b, Features);

        var infos = b.GetGlyphInfoSpan();
        var pos = b.GetGlyphPositionSpan();
        if (reuse) run.Reserve(infos.Length);
        else run.Resize(infos.Length);
        for (int i = 0; i < infos.Length; i++)
        {
            int g = (int)infos[i].Codepoint;
            int cluster = Math.Clamp((int)infos[i].Cluster, 0, Math.Max(0, codepoints.Length - 1));
            int source = codepoints.Length > 0 ? codepoints[cluster] : 0;
            int draw = data.GlyphIndex(source) == g ? source : data.CodepointOf(g);
            if (draw < 0)
            {
                // A form no character reaches: set the character's own glyph in its place.
                g = data.GlyphIndex(source);
                draw = source;
            }
            run.glyph[i] = g;
            run.cluster[i] = cluster;
            run.advance[i] = pos[i].XAdvance;
            run.offsetX[i] = pos[i].XOffset;
            run.offsetY[i] = pos[i].YOffset;
            run.drawCodepoint[i] = draw;
        }
        return run;
    }

    private static HB.Language LanguageOf(string tag)
    {
        lock (languages)
        {
            if (!languages.TryGetValue(tag, out var l))
                languages[tag] = l = new HB.Language(tag);
            return l;
        }
    }

    /// <summary>The script of a character (Common for spaces, digits and punctuation, Inherited for most marks).</summary>
    public static HB.Script ScriptOf(int codepoint) => HB.UnicodeFunctions.Default.GetScript(codepoint);
}
