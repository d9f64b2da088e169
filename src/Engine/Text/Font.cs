namespace Tarvik.Engine;

/// <summary>Metrics of one glyph at a pixel size: advance, horizontal extent and vertical extent from the baseline (y up).</summary>
public readonly struct GlyphMetrics
{
    public GlyphMetrics(float advance, float minX, float maxX, float minY, float maxY)
    {
        this.advance = advance;
        this.minX = minX;
        this.maxX = maxX;
        this.minY = minY;
        this.maxY = maxY;
    }

    public float advance { get; }
    public float minX { get; }
    public float maxX { get; }
    public float minY { get; }
    public float maxY { get; }

    /// <summary>Width of the drawn shape (0 for blanks).</summary>
    public float width => maxX - minX;
}

/// <summary>
/// A typeface by name, read from TTF bytes. Metrics are computed here for any size, with no window;
/// the desktop renderer bakes the <see cref="glyphSet"/> into atlases at the sizes it needs. A character
/// the face lacks is taken from <see cref="fallback"/> (and its fallback, in turn).
/// </summary>
public sealed class Font
{
    private readonly Entry[] low = new Entry[0x600];
    private readonly Dictionary<int, Entry> high = new();

    private struct Entry
    {
        public bool known;
        public Font? font;   // the face that has it: this one or a fallback; none when nobody has it
        public int glyph;
        public float advance, minX, maxX, minY, maxY; // font units of that face, divided by its em
    }

    private Font(string name, TrueTypeFont data)
    {
        this.name = name;
        this.data = data;
    }

    public string name { get; }
    public TrueTypeFont data { get; }

    private FontShaper? shaperValue;

    /// <summary>Sets runs of this face (made on first use).</summary>
    internal FontShaper shaper => shaperValue ??= new FontShaper(data);

    private Font? fallbackFont;

    /// <summary>Where missing characters come from.</summary>
    public Font? fallback
    {
        get => fallbackFont;
        set
        {
            if (value == fallbackFont) return;
            fallbackFont = value;
            // Characters looked up before may now come from elsewhere.
            Array.Clear(low);
            high.Clear();
        }
    }

    /// <summary>The size texts use when they ask for size 0.</summary>
    public int defaultSize { get; set; } = 32;

    /// <summary>Pixel sizes the renderer bakes this font at; it draws with the smallest one not below the size on screen.</summary>
    public IReadOnlyList<int> atlasSizes { get; set; } = [24, 48, 96];

    /// <summary>The characters the renderer bakes for this font.</summary>
    public IReadOnlyList<int> glyphSet { get; set; } = StandardGlyphSet;

    /// <summary>The renderer's own objects for this font (none headless).</summary>
    public object? backendHandle { get; set; }

    /// <summary>A font from TTF bytes; broken data raises <see cref="InvalidDataException"/>.</summary>
    public static Font FromBytes(string name, byte[] ttf) => new(name, new TrueTypeFont(ttf));

    /// <summary>
    /// A font by name, loaded once per world: one of the bundled faces ("Inter-Medium", ...) or a TTF
    /// resource under "Fonts/". Unknown or broken fonts give none (with a warning).
    /// </summary>
    public static Font? Load(string name)
    {
        var cache = RenderWorld.Current.fontCache;
        if (cache.TryGetValue(name, out var f)) return f;
        var bytes = BuiltinFonts.Load(name) ?? Resources.LoadBytes("Fonts/" + name);
        f = null;
        if (bytes == null) EngineLog.Warning($"[Font] no font named '{name}'.");
        else
        {
            try
            {
                f = FromBytes(name, bytes);
            }
            catch (InvalidDataException e)
            {
                EngineLog.Warning($"[Font] '{name}' could not be read: {e.Message}");
            }
        }
        cache[name] = f;
        return f;
    }

    /// <summary>The bundled medium face, the font of texts that name none.</summary>
    public static Font Default => Load(BuiltinFonts.Medium) ?? throw new InvalidOperationException("The bundled font is missing from this build.");

    /// <summary>
    /// Latin (with Latin-1 and Extended-A), Greek, Cyrillic, general punctuation, the euro and trade mark signs, and
    /// the few signs the game's own texts use (single angle quotes, the arrow, minus, infinity and the diamond), so
    /// that no atlas is baked again for them once the menu shows.
    /// </summary>
    public static IReadOnlyList<int> StandardGlyphSet { get; } = BuildStandardSet();

    private static int[] BuildStandardSet()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (int c = from; c <= to; c++) list.Add(c);
        }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);
        Range(0x370, 0x3FF);
        Range(0x400, 0x4FF);
        Range(0x2010, 0x2027);
        list.Add(0x2039);
        list.Add(0x203A);
        list.Add(0x20AC);
        list.Add(0x2122);
        list.Add(0x2192);
        list.Add(0x2212);
        list.Add(0x221E);
        list.Add(0x25C6);
        return list.ToArray();
    }

    private ref Entry Lookup(int codepoint, out bool inArray)
    {
        if ((uint)codepoint < (uint)low.Length)
        {
            inArray = true;
            return ref low[codepoint];
        }
        inArray = false;
        return ref lookupScratch;
    }

    private Entry lookupScratch;

    private Entry Resolve(int codepoint)
    {
        ref var slot = ref Lookup(codepoint, out bool inArray);
        if (inArray && slot.known) return slot;
        if (!inArray && high.TryGetValue(codepoint, out var h)) return h;

        var e = new Entry { known = true };
        // A chain that loops back on itself is cut after a few faces.
        int depth = 0;
        for (var f = this; f != null && depth < 8; f = f.fallback, depth++)
        {
            if (!f.data.HasGlyph(codepoint)) continue;
            int g = f.data.GlyphIndex(codepoint);
            float em = f.data.unitsPerEm;
            var box = f.data.GlyphBox(g);
            e.font = f;
            e.glyph = g;
            e.advance = f.data.AdvanceWidth(g) / em;
            e.minX = box.xMin / em;
            e.maxX = box.xMax / em;
            e.minY = box.yMin / em;
            e.maxY = box.yMax / em;
            break;
        }
        if (inArray) slot = e;
        else high[codepoint] = e;
        return e;
    }

    /// <summary>Whether this face or one of its fallbacks can show the character.</summary>
    public bool HasCharacter(int codepoint) => Resolve(codepoint).font != null;

    public bool HasCharacter(char c) => HasCharacter((int)c);

    /// <summary>Whether every character of the text can be shown (line breaks aside).</summary>
    public bool HasCharacters(string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (r.Value != '\n' && r.Value != '\r' && !HasCharacter(r.Value)) return false;
        return true;
    }

    /// <summary>The metrics of a character at a pixel size; false when neither this face nor a fallback has it.</summary>
    public bool TryGetGlyph(int codepoint, float size, out GlyphMetrics metrics)
    {
        var e = Resolve(codepoint);
        if (e.font == null)
        {
            metrics = default;
            return false;
        }
        metrics = new GlyphMetrics(e.advance * size, e.minX * size, e.maxX * size, e.minY * size, e.maxY * size);
        return true;
    }

    /// <summary>The face that draws a character and its glyph index: a fallback's, or this face's missing-glyph box.</summary>
    public (Font font, int glyph) GlyphSource(int codepoint)
    {
        var e = Resolve(codepoint);
        return e.font == null ? (this, 0) : (e.font, e.glyph);
    }

    internal float AdvanceEm(int codepoint, out Font face, out int glyph, out bool found)
    {
        var e = Resolve(codepoint);
        found = e.font != null;
        face = e.font ?? this;
        glyph = e.font == null ? 0 : e.glyph;
        return found ? e.advance : data.AdvanceWidth(0) / (float)data.unitsPerEm;
    }

    /// <summary>Height above the baseline at a size.</summary>
    public float Ascent(float size) => data.ascender * size / data.unitsPerEm;

    /// <summary>Depth below the baseline at a size (a positive number).</summary>
    public float Descent(float size) => -data.descender * size / data.unitsPerEm;

    /// <summary>Baseline-to-baseline distance at a size.</summary>
    public float LineHeight(float size) => (data.ascender - data.descender + data.lineGap) * size / data.unitsPerEm;

    public float Kerning(int leftGlyph, int rightGlyph, float size) =>
        data.hasKerning ? data.Kerning(leftGlyph, rightGlyph) * size / data.unitsPerEm : 0f;

    public override string ToString() => $"Font '{name}'";
}
