/*
 * Turns a string and a TextSettings into lines of positioned glyphs, measured in font pixels.
 * Build drives it in passes over shared buffers: the text becomes items (characters, sprites,
 * breaks), runs of alike items are shaped into glyphs, BreakLines groups the glyphs into lines,
 * and two last loops set baselines and then x positions. Tags take effect during the first pass,
 * where TryTag changes the current size and colour that each new item copies. The results live in
 * the layout object until its next Build overwrites them, so one object serves one text at a time.
 */
using System.Globalization;

namespace Tarvik.Engine;

public enum TextAlignment { Left, Center, Right }

public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>
/// The order is relied on: TextMesh.BlockOrigin takes the column from value % 3 and the row from
/// value / 3. LowerCenter is 7, so column 1 and row 2.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One laid-out character or inline sprite. Units are font pixels; y grows upward from the top of the text block.</summary>
public struct LaidGlyph
{
    /// <summary>
    /// What BreakLines goes by: a line feed forces a break, a space allows one, and a sprite
    /// carries 0xFFFC so that it is neither.
    /// </summary>
    public int codepoint;
    /// <summary>
    /// The face that draws this character, which may be a fallback of the font asked for. Null for
    /// a sprite, so test sprite before using it.
    /// </summary>
    public Font font;
    public int glyph;
    /// <summary>
    /// Pen position, filled in by the last loop of Build. Glyphs that belong to no line, such as
    /// the space or line feed a line broke at, keep 0 here and in baseline and line.
    /// </summary>
    public float x;
    public float baseline;
    public float size;
    public float advance;

    /// <summary>Where the shaper moves the glyph from its pen position (marks over their base), in font pixels, y up.</summary>
    public float offsetX;
    public float offsetY;

    public bool hasColor;
    public Color color;

    /// <summary>Set for an inline sprite (its picture is drawn <see cref="size"/> high, resting near the baseline).</summary>
    public Sprite? sprite;

    /// <summary>
    /// Index into TextLayout.Lines.
    /// </summary>
    public int line;

    /// <summary>A blank (space) or a character no font has: nothing is drawn.</summary>
    public bool blank;

    /// <summary>Part of the same character cluster as the glyph before it (a mark on its base): no line breaks between them.</summary>
    public bool joinsPrevious;
}

/// <summary>
/// A range of the glyph buffer with its measures. Ranges need not touch: the space or line feed
/// between two lines lies in neither.
/// </summary>
public struct LaidLine
{
    /// <summary>
    /// Equals the layout's glyphCount for the empty line after a final line break, so check
    /// glyphCount before indexing with it.
    /// </summary>
    public int firstGlyph;
    public int glyphCount;
    public float x;
    /// <summary>
    /// Sum of the advances without the trailing spaces, so those do not shift centred or
    /// right-aligned text.
    /// </summary>
    public float width;
    public float baseline;
    public float ascent;
    /// <summary>
    /// Positive distance below the baseline, although y grows upward.
    /// </summary>
    public float descent;
}

/// <summary>What a layout should do.</summary>
public struct TextSettings
{
    public Font font;
    /// <summary>
    /// The starting size, and the base that relative size tags are worked out from.
    /// </summary>
    public float size;
    public bool richText;

    /// <summary>Also read the two characters '\' 'n' as a line break (translations store them that way).</summary>
    public bool parseEscapes;

    public bool wordWrap;

    /// <summary>Width available for wrapping and alignment, in font pixels (0 or less: no limit).</summary>
    public float maxWidth;

    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing;

    public TextAlignment alignment;
    /// <summary>
    /// With none, sprite tags still vanish from the text but show nothing.
    /// </summary>
    public SpriteSheet? sprites;

    /// <summary>The language the text is set in (a BCP 47 tag such as "th"); none or empty for none.</summary>
    public string? language;

    /// <summary>
    /// The text changes so often (a clock, a counter) that its shaped runs are not kept: each layout shapes into one
    /// reused buffer, so a new text costs a shaping call and no allocation.
    /// </summary>
    public bool transient;
}

/// <summary>
/// Lays text out into lines and positioned glyphs, reading rich-text tags when asked:
/// colour (<c>&lt;#E48900&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=red&gt;</c>, <c>&lt;/color&gt;</c>),
/// size (<c>&lt;size=30&gt;</c>, <c>&lt;size=+20&gt;</c>, <c>&lt;size=-4&gt;</c>, <c>&lt;size=150%&gt;</c>, <c>&lt;/size&gt;</c>),
/// inline sprites from the sprite sheet (<c>&lt;sprite=7&gt;</c>, <c>&lt;sprite index=8&gt;</c>, <c>&lt;sprite name="x"&gt;</c>)
/// and <c>&lt;br&gt;</c>. Tags it does not know are shown as written. Characters are shaped in runs of one
/// face, size and script (<see cref="FontShaper"/>), so advances carry kerning and marks sit on their base.
/// The buffers are kept between layouts.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// The buffers double when full and are not cleared between layouts; the counts say how much of
    /// each is valid.
    /// </summary>
    private LaidGlyph[] glyphs = new LaidGlyph[32];
    private LaidLine[] lines = new LaidLine[4];
    private Item[] items = new Item[32];
    private int itemCount;
    private int[] runCodepoints = new int[32];
    /// <summary>
    /// The current run as UTF-16, handed to the shaper beside its code points.
    /// </summary>
    private char[] runKey = new char[64];
    /// <summary>
    /// Colours to return to at a closing tag. An entry with a NaN red means there was no tag colour
    /// before.
    /// </summary>
    private readonly List<Color> colorStack = new();
    private readonly List<float> sizeStack = new();

    public int glyphCount { get; private set; }
    public int lineCount { get; private set; }

    /// <summary>Widest line, in font pixels.</summary>
    public float width { get; private set; }

    /// <summary>From the top of the first line to the bottom of the last, in font pixels.</summary>
    public float height { get; private set; }

    /// <summary>A character broke a word because the word alone was wider than the space.</summary>
    public bool brokeWord { get; private set; }

    /// <summary>A character was not in the font or its fallbacks.</summary>
    public bool missingGlyphs { get; private set; }

    /// <summary>
    /// A view of the buffer, not a copy: the next Build writes over it, or leaves it on an old
    /// array if the buffer grew.
    /// </summary>
    public ReadOnlySpan<LaidGlyph> Glyphs => new(glyphs, 0, glyphCount);
    public ReadOnlySpan<LaidLine> Lines => new(lines, 0, lineCount);

    private const int NewlineCode = '\n';

    private bool transient;

    public void Build(string? text, in TextSettings s) => Build((text ?? "").AsSpan(), s);

    public void Build(ReadOnlySpan<char> text, in TextSettings s)
    {
        // Kept in a field because AddRun, which has no settings at hand, needs it when it calls
        // the shaper.
        transient = s.transient;
        glyphCount = 0;
        lineCount = 0;
        width = height = 0f;
        brokeWord = false;
        missingGlyphs = false;
        colorStack.Clear();
        sizeStack.Clear();
        var font = s.font;
        float size = s.size;
        bool hasColor = false;
        Color color = default;

        // 1. Characters, sprites and breaks with the face that draws each character.
        itemCount = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            // When TryTag refuses, the '<' falls through and is laid out like any other character.
            if (s.richText && ch == '<' && TryTag(text, i, s, ref size, ref hasColor, ref color, out int tagEnd, out var sprite, out bool lineBreak))
            {
                // Colour and size tags, and sprites that were not found, add no item; they have
                // already changed the current state or simply vanish.
                if (sprite != null) NextItem() = new Item { kind = ItemKind.Sprite, sprite = sprite, size = size, hasColor = hasColor, color = color };
                else if (lineBreak) NextItem() = new Item { kind = ItemKind.Newline, face = font, size = size };
                // tagEnd is the index of the '>', and the loop's own step moves past it.
                i = tagEnd;
                continue;
            }
            // Dropped so that "\r\n" gives one break, not two.
            if (ch == '\r') continue;
            if (ch == '\n' || (s.parseEscapes && ch == '\\' && i + 1 < text.Length && text[i + 1] == 'n'))
            {
                // The escape is two characters long; without this step the 'n' would be shown.
                if (ch == '\\') i++;
                NextItem() = new Item { kind = ItemKind.Newline, face = font, size = size };
                continue;
            }
            int cp = ch;
            // A surrogate without its partner is not joined and goes on as its own code unit.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            // A tab has no stops: it is as wide as a space, and a line can break at it.
            if (ch == '\t') cp = ' ';
            // Picks the face per character. The advance returned here is used just for characters
            // that are not found; the others get theirs from the shaper.
            float em = font.AdvanceEm(cp, out var face, out _, out bool found);
            if (!found) missingGlyphs = true;
            NextItem() = new Item { kind = ItemKind.Char, codepoint = cp, face = face, found = found, missingAdvance = em, size = size, hasColor = hasColor, color = color };
        }

        // 2. Runs of one face, size and script, shaped into positioned glyphs.
        string language = s.language ?? "";
        for (int k = 0; k < itemCount;)
        {
            ref var it = ref items[k];
            if (it.kind == ItemKind.Sprite)
            {
                AddSprite(it.sprite!, it.size, it.hasColor, it.color);
                k++;
                continue;
            }
            if (it.kind == ItemKind.Newline)
            {
                AddNewline(it.face!, it.size);
                k++;
                continue;
            }
            // Missing characters skip the shaper and leave a blank gap: an advance of 0.5 em at
            // size 40 takes 20 pixels.
            if (!it.found)
            {
                NextGlyph() = new LaidGlyph
                {
                    codepoint = it.codepoint, font = it.face!, size = it.size, advance = it.missingAdvance * it.size,
                    hasColor = it.hasColor, color = it.color, blank = true,
                };
                k++;
                continue;
            }
            var runFace = it.face!;
            float runSize = it.size;
            // Common stands for "not decided yet" until the run meets a character with a script of
            // its own.
            var script = HarfBuzzSharp.Script.Common;
            int end = k;
            while (end < itemCount)
            {
                ref var next = ref items[end];
                if (next.kind != ItemKind.Char || !next.found || next.face != runFace || next.size != runSize) break;
                var sc = ScriptOf(next.codepoint);
                // Spaces, digits, punctuation and combining marks fit any script, so they do not
                // end a run. In "12 ab" followed by a Cyrillic letter, the first five characters
                // form one Latin run and the Cyrillic letter starts the next.
                if (sc != HarfBuzzSharp.Script.Common && sc != HarfBuzzSharp.Script.Inherited && sc != HarfBuzzSharp.Script.Unknown)
                {
                    if (script == HarfBuzzSharp.Script.Common) script = sc;
                    else if (sc != script) break;
                }
                end++;
            }
            // A run with no script of its own, such as "12:30", is shaped as Latin.
            AddRun(k, end, runFace, runSize, script == HarfBuzzSharp.Script.Common ? HarfBuzzSharp.Script.Latin : script, language);
            k = end;
        }

        // 3. Lines.
        BreakLines(s);

        // 4. Vertical placement and alignment.
        float y = 0f;
        for (int l = 0; l < lineCount; l++)
        {
            ref var line = ref lines[l];
            float lineSize = 0f;
            float asc = 0f, desc = 0f;
            for (int k = line.firstGlyph; k < line.firstGlyph + line.glyphCount; k++)
            {
                ref var g = ref glyphs[k];
                lineSize = MathF.Max(lineSize, g.size);
                // A sprite has no font to ask, so nine tenths of its size go above the baseline
                // and one tenth below: size 30 gives 27 and 3.
                asc = MathF.Max(asc, g.sprite != null ? g.size * 0.9f : g.font.Ascent(g.size));
                desc = MathF.Max(desc, g.sprite != null ? g.size * 0.1f : g.font.Descent(g.size));
            }
            // Reached by lines without glyphs. Their size comes from the line feed that ended
            // them, or from the settings after a final break.
            if (lineSize == 0f)
            {
                // An empty line keeps the height of the text around it.
                float sz = line.glyphCount == 0 && line.firstGlyph < glyphCount ? glyphs[line.firstGlyph].size : s.size;
                asc = font.Ascent(sz);
                desc = font.Descent(sz);
                lineSize = sz;
            }
            // Settings that leave the spacing at 0 get normal spacing, not lines on top of each
            // other.
            float spacing = s.lineSpacing <= 0f ? 1f : s.lineSpacing;
            // What the font's line height adds beyond ascent and descent, taken at the line's
            // largest size and not below 0.
            float gap = MathF.Max(0f, font.LineHeight(lineSize) - font.Ascent(lineSize) - font.Descent(lineSize));
            // The first line's top is y = 0, so its baseline is minus its ascent. Later ones step
            // down: previous descent 10, gap 4 and ascent 30 give 44, or 66 at a spacing of 1.5.
            if (l == 0) y = -asc;
            else y -= (lines[l - 1].descent + gap + asc) * spacing;
            line.baseline = y;
            line.ascent = asc;
            line.descent = desc;
            width = MathF.Max(width, line.width);
        }
        // Baselines are negative, so the sign is turned: a last baseline of -74 with descent 10
        // gives a height of 84.
        height = lineCount == 0 ? 0f : -(lines[lineCount - 1].baseline - lines[lineCount - 1].descent);

        // Alignment uses the given width even when word wrap is off; with no width, lines align
        // within the widest one.
        float block = s.maxWidth > 0f ? s.maxWidth : width;
        for (int l = 0; l < lineCount; l++)
        {
            ref var line = ref lines[l];
            // In a block of 200, a line of 120 starts at 40 when centred and at 80 when
            // right-aligned. A line wider than the block gets a negative x and sticks out on the
            // left.
            line.x = s.alignment switch
            {
                TextAlignment.Center => (block - line.width) * 0.5f,
                TextAlignment.Right => block - line.width,
                _ => 0f,
            };
            float x = line.x;
            for (int k = line.firstGlyph; k < line.firstGlyph + line.glyphCount; k++)
            {
                ref var g = ref glyphs[k];
                g.x = x;
                g.baseline = line.baseline;
                g.line = l;
                x += g.advance;
            }
        }
    }

    private enum ItemKind : byte { Char, Sprite, Newline }

    // One character, sprite or line break of the text, before shaping.
    private struct Item
    {
        public ItemKind kind;
        public int codepoint;
        public Font? face;
        public bool found;
        /// <summary>
        /// In em, not pixels: it is multiplied by the size when the glyph is made.
        /// </summary>
        public float missingAdvance;
        public float size;
        public bool hasColor;
        public Color color;
        public Sprite? sprite;
    }

    /// <summary>
    /// The slot may still hold an item from an earlier layout, so callers assign a whole new Item.
    /// Use the reference before the next call, which may replace the array.
    /// </summary>
    private ref Item NextItem()
    {
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        return ref items[itemCount++];
    }

    /// <summary>
    /// For ASCII, setting bit 0x20 folds capitals onto small letters, and the unsigned compare
    /// tests both ends of a-z at once: 'A' gives 0 and is Latin, while '1' wraps to a huge number
    /// and is Common.
    /// </summary>
    private static HarfBuzzSharp.Script ScriptOf(int cp)
    {
        // Plain ASCII needs no look-up.
        if (cp < 0x80) return (uint)((cp | 0x20) - 'a') < 26u ? HarfBuzzSharp.Script.Latin : HarfBuzzSharp.Script.Common;
        return FontShaper.ScriptOf(cp);
    }

    // Shapes items [start, end) (characters of one face and size) and adds their glyphs.
    private void AddRun(int start, int end, Font face, float size, HarfBuzzSharp.Script script, string language)
    {
        int n = end - start;
        if (runCodepoints.Length < n) runCodepoints = new int[Math.Max(n, runCodepoints.Length * 2)];
        // Room for the worst case, in which each code point needs a surrogate pair.
        if (runKey.Length < n * 2) runKey = new char[Math.Max(n * 2, runKey.Length * 2)];
        int keyLength = 0;
        for (int i = 0; i < n; i++)
        {
            int cp = items[start + i].codepoint;
            runCodepoints[i] = cp;
            if (cp >= 0x10000)
            {
                // Splits the code point into a surrogate pair: 0x1F600 leaves 0xF600, which gives
                // 0xD83D and 0xDE00.
                int v = cp - 0x10000;
                runKey[keyLength++] = (char)(0xD800 + (v >> 10));
                runKey[keyLength++] = (char)(0xDC00 + (v & 0x3FF));
            }
            else runKey[keyLength++] = (char)cp;
        }
        // The spans are cut to this run because the buffers may hold the rest of a longer one. The
        // result is copied into glyphs below, before another run is shaped.
        var run = face.shaper.Shape(runCodepoints.AsSpan(0, n), runKey.AsSpan(0, keyLength), script, language, keep: !transient);
        // Font units to pixels: at size 40 with 1000 units per em, an advance of 500 becomes 20.
        float scale = size / face.data.unitsPerEm;
        for (int j = 0; j < run.count; j++)
        {
            // The shaper may return more or fewer glyphs than characters; the cluster leads back
            // to the character whose colour the glyph takes.
            ref var src = ref items[start + run.cluster[j]];
            int draw = run.drawCodepoint[j];
            // Invisible characters (joiners, selectors) come back as the space glyph: they are no break.
            bool invisible = draw == ' ' && src.codepoint != ' ';
            // A no-break space is blank too but keeps its code 0xA0, so BreakLines does not break
            // at it. The first glyph of a run does not count as joined to the run before.
            NextGlyph() = new LaidGlyph
            {
                codepoint = invisible ? src.codepoint : draw,
                font = face,
                glyph = run.glyph[j],
                size = size,
                advance = run.advance[j] * scale,
                offsetX = run.offsetX[j] * scale,
                offsetY = run.offsetY[j] * scale,
                hasColor = src.hasColor,
                color = src.color,
                blank = invisible || draw == ' ' || draw == 0xA0,
                joinsPrevious = j > 0 && run.cluster[j] == run.cluster[j - 1],
            };
        }
    }

    /// <summary>
    /// Growing replaces the array, so a reference from an earlier call must not be written through
    /// after this one.
    /// </summary>
    private ref LaidGlyph NextGlyph()
    {
        if (glyphCount == glyphs.Length) Array.Resize(ref glyphs, glyphs.Length * 2);
        return ref glyphs[glyphCount++];
    }

    /// <summary>
    /// The sprite is scaled to the text size in height, keeps its proportions and gets a tenth of
    /// the size as space after it. A 20 x 10 picture at size 30 advances 60 + 3 = 63; one without
    /// height counts as square.
    /// </summary>
    private void AddSprite(Sprite sprite, float size, bool hasColor, Color color)
    {
        float aspect = sprite.rect.height > 0f ? sprite.rect.width / sprite.rect.height : 1f;
        ref var e = ref NextGlyph();
        e = new LaidGlyph
        {
            codepoint = 0xFFFC,
            font = null!,
            size = size,
            advance = size * aspect + size * 0.1f,
            hasColor = hasColor,
            color = color,
            sprite = sprite,
        };
    }

    /// <summary>
    /// The break becomes a glyph without advance, which BreakLines finds by its code. Its size sets
    /// the height of the line if that is empty.
    /// </summary>
    private void AddNewline(Font font, float size)
    {
        ref var e = ref NextGlyph();
        e = new LaidGlyph { codepoint = NewlineCode, font = font, size = size, blank = true };
    }

    /// <summary>
    /// Fills each line greedily, going back to the last space when a glyph passes the edge. At
    /// width 100 with advances of 20, "aaa bbb" overflows at the second 'b': the line "aaa" ends
    /// with width 60, and the first 'b' is carried to the next.
    /// </summary>
    private void BreakLines(in TextSettings s)
    {
        bool wrap = s.wordWrap && s.maxWidth > 0f;
        int n = glyphCount;
        int lineStart = 0, lastSpace = -1;
        float x = 0f;
        int i = 0;
        while (i < n)
        {
            ref var e = ref glyphs[i];
            if (e.codepoint == NewlineCode)
            {
                EndLine(lineStart, i, 1);
                lineStart = i + 1;
                x = 0f;
                lastSpace = -1;
                i++;
                continue;
            }
            // A space does not start a new line itself; it may hang over the edge, since EndLine
            // leaves trailing spaces out of the width.
            if (e.codepoint == ' ')
            {
                lastSpace = i;
                x += e.advance;
                i++;
                continue;
            }
            // The small margin absorbs rounding. Requiring a glyph on the line already lets one
            // wider than the whole space stand alone, where breaking before it would repeat
            // forever.
            if (wrap && x + e.advance > s.maxWidth + 0.01f && i > lineStart && !e.joinsPrevious)
            {
                if (lastSpace >= lineStart)
                {
                    EndLine(lineStart, lastSpace, 1);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    // No space to go back to, so the word is split before this glyph.
                    // RichTextLabel takes brokeWord as a sign that the text does not fit.
                    EndLine(lineStart, i, 0);
                    lineStart = i;
                    brokeWord = true;
                }
                lastSpace = -1;
                x = 0f;
                // Counts the glyphs carried over to the new line. The current glyph is then tested
                // again, because it may not fit there either.
                for (int k = lineStart; k < i; k++) x += glyphs[k].advance;
                continue;
            }
            x += e.advance;
            i++;
        }
        // Runs for empty text too, which therefore has one empty line.
        EndLine(lineStart, n, 0);
    }

    // A line of glyphs [start, end); 'skip' glyphs after it (the break) belong to no line.
    private void EndLine(int start, int end, int skip)
    {
        _ = skip;
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        // The trailing sum restarts at each glyph that is not a space: advances 20, 20 and two
        // spaces of 10 give 60 - 20 = 40.
        float w = 0f, trailing = 0f;
        for (int k = start; k < end; k++)
        {
            w += glyphs[k].advance;
            trailing = glyphs[k].codepoint == ' ' ? trailing + glyphs[k].advance : 0f;
        }
        lines[lineCount++] = new LaidLine { firstGlyph = start, glyphCount = end - start, width = w - trailing };
    }

    // ------------------------------------------------------------------ tags

    private bool TryTag(ReadOnlySpan<char> text, int at, in TextSettings s, ref float size, ref bool hasColor, ref Color color,
        out int end, out Sprite? sprite, out bool lineBreak)
    {
        sprite = null;
        lineBreak = false;
        end = text[(at + 1)..].IndexOf('>');
        if (end >= 0) end += at + 1;
        // An unclosed '<', or one whose '>' is more than 64 characters away, is ordinary text.
        if (end < 0 || end - at > 64) return false;
        var tag = text.Slice(at + 1, end - at - 1).Trim();
        if (tag.Length == 0) return false;

        if (tag[0] == '#')
        {
            if (!TryHexColor(tag, out var c)) return false;
            PushColor(ref hasColor, ref color, c);
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            PopColor(ref hasColor, ref color);
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            // A closing tag without an opening one is still removed from the text but changes
            // nothing.
            if (sizeStack.Count > 0)
            {
                size = sizeStack[^1];
                sizeStack.RemoveAt(sizeStack.Count - 1);
            }
            return true;
        }
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase))
        {
            lineBreak = true;
            return true;
        }
        if (StartsWithKey(tag, "color", out var colorValue))
        {
            var v = Unquote(colorValue);
            if (!(v.Length > 0 && v[0] == '#' ? TryHexColor(v, out var c) : TryNamedColor(v, out c))) return false;
            PushColor(ref hasColor, ref color, c);
            return true;
        }
        if (StartsWithKey(tag, "size", out var sizeValue))
        {
            // Relative sizes start from the settings' size, not the current one, so nested tags do
            // not add up.
            if (!TrySize(Unquote(sizeValue), size, s.size, out float ns)) return false;
            sizeStack.Add(size);
            size = ns;
            return true;
        }
        if (tag.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            var rest = tag[6..].Trim();
            int index = -1;
            string? spriteName = null;
            if (rest.Length > 0 && rest[0] == '=')
            {
                var v = Unquote(rest[1..].Trim());
                // A value that is no whole number is taken as a name: "sprite=7" looks up by
                // index, "sprite=coin" by name.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out index)) spriteName = v.ToString();
            }
            else if (StartsWithKey(rest, "index", out var iv))
            {
                if (!int.TryParse(Unquote(iv), NumberStyles.Integer, CultureInfo.InvariantCulture, out index)) return false;
            }
            else if (StartsWithKey(rest, "name", out var nv)) spriteName = Unquote(nv).ToString();
            else return false;

            // A sprite tag always disappears from the text; with no sheet or no such sprite nothing is shown.
            var sheet = s.sprites;
            sprite = sheet == null ? null : spriteName != null ? sheet.Find(spriteName) : sheet.Get(index);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The key must be followed by '=', with blanks allowed around it: "color = red" gives "red",
    /// while "colors=red" does not match.
    /// </summary>
    private static bool StartsWithKey(ReadOnlySpan<char> tag, string key, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!tag.StartsWith(key, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = tag[key.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return false;
        value = rest[1..].Trim();
        return true;
    }

    /// <summary>
    /// Strips one pair of equal quotes; a single or unmatched quote stays part of the value.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>
    /// Saves the colour in force, so tags nest: after red then blue, the first closing tag returns
    /// to red and the second to no tag colour.
    /// </summary>
    private void PushColor(ref bool hasColor, ref Color color, Color c)
    {
        colorStack.Add(hasColor ? color : new Color(float.NaN, 0, 0, 0));
        hasColor = true;
        color = c;
    }

    private void PopColor(ref bool hasColor, ref Color color)
    {
        if (colorStack.Count == 0)
        {
            hasColor = false;
            return;
        }
        var prev = colorStack[^1];
        colorStack.RemoveAt(colorStack.Count - 1);
        hasColor = !float.IsNaN(prev.r);
        color = hasColor ? prev : default;
    }

    /// <summary>
    /// With a base of 40, "150%" and "1.5em" and "+20" give 60, "-4" gives 36, and "30" or "30px"
    /// gives 30. The percent sign is tested before the plus, so "+20%" means 20 percent of the
    /// base, which is 8.
    /// </summary>
    private static bool TrySize(ReadOnlySpan<char> v, float current, float baseSize, out float size)
    {
        size = current;
        if (v.Length == 0) return false;
        var inv = CultureInfo.InvariantCulture;
        if (v[^1] == '%')
        {
            if (!float.TryParse(v[..^1], NumberStyles.Float, inv, out float pct)) return false;
            size = baseSize * pct / 100f;
        }
        else if (v.EndsWith("em", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(v[..^2], NumberStyles.Float, inv, out float em)) return false;
            size = baseSize * em;
        }
        else if (v[0] == '+' || v[0] == '-')
        {
            if (!float.TryParse(v, NumberStyles.Float, inv, out float delta)) return false;
            size = baseSize + delta;
        }
        else
        {
            var num = v.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? v[..^2] : v;
            if (!float.TryParse(num, NumberStyles.Float, inv, out size)) return false;
        }
        // Keeps a zero or negative result, such as "-50" from a base of 40, from reaching the
        // font.
        size = MathF.Max(0.5f, size);
        return true;
    }

    /// <summary>#RGB, #RGBA, #RRGGBB or #RRGGBBAA.</summary>
    public static bool TryHexColor(ReadOnlySpan<char> v, out Color c)
    {
        c = default;
        if (v.Length == 0 || v[0] != '#') return false;
        var hex = v[1..];
        int Nib(char x) => x >= '0' && x <= '9' ? x - '0' : x >= 'a' && x <= 'f' ? x - 'a' + 10 : x >= 'A' && x <= 'F' ? x - 'A' + 10 : -1;
        Span<int> ch = stackalloc int[4];
        // Alpha stays opaque unless the text has a fourth part.
        ch[3] = 255;
        if (hex.Length is 3 or 4)
        {
            for (int i = 0; i < hex.Length; i++)
            {
                int n = Nib(hex[i]);
                if (n < 0) return false;
                // Repeats the digit, as in the long form: 8 becomes 136, which is 0x88, and F
                // becomes 255.
                ch[i] = n * 17;
            }
        }
        else if (hex.Length is 6 or 8)
        {
            for (int i = 0; i < hex.Length / 2; i++)
            {
                int hi = Nib(hex[i * 2]), lo = Nib(hex[i * 2 + 1]);
                if (hi < 0 || lo < 0) return false;
                ch[i] = hi * 16 + lo;
            }
        }
        else return false;
        c = new Color32((byte)ch[0], (byte)ch[1], (byte)ch[2], (byte)ch[3]);
        return true;
    }

    /// <summary>
    /// Ignores case. A NaN red marks an unknown name, which makes the caller show the tag as
    /// written.
    /// </summary>
    private static bool TryNamedColor(ReadOnlySpan<char> v, out Color c)
    {
        c = v.ToString().ToLowerInvariant() switch
        {
            "white" => Color.white,
            "black" => Color.black,
            "red" => Color.red,
            "green" => Color.green,
            "blue" => Color.blue,
            "yellow" => Color.yellow,
            "orange" => new Color32(255, 128, 0),
            "purple" => new Color32(160, 32, 240),
            "grey" or "gray" => Color.gray,
            _ => new Color(float.NaN, 0, 0),
        };
        return !float.IsNaN(c.r);
    }
}
