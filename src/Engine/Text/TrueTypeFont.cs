/*
 * Parses a font file's bytes into lookups for glyph numbers, metrics and pair kerning. The
 * constructor builds the table directory first, because each later step finds its table there, and
 * reads the glyph count before the metric arrays it sizes and the character map it limits. Most
 * queries then answer from what was loaded, while `GlyphBox` goes back to the bytes and
 * `CodepointOf` builds its reverse map on first use. `FontShaper` hands the same bytes to HarfBuzz
 * and uses both directions of the character map to match shaped glyphs with characters.
 */
using System.Buffers.Binary;

namespace Tarvik.Engine;

/// <summary>
/// Reads the metrics of a TrueType font without rasterising it: the character map (formats 4 and 12),
/// horizontal advances, glyph boxes, the vertical metrics and pair kerning from the 'kern' table
/// (layouts take their kerning from the shaper, which also reads GPOS).
/// All values are in font units; <see cref="unitsPerEm"/> converts them to a size.
/// </summary>
public sealed class TrueTypeFont
{
    /// <summary>
    /// The caller's own array, not a copy: its contents must stay unchanged, since `GlyphBox` and
    /// the users of `Bytes` read it after construction.
    /// </summary>
    private readonly byte[] data;
    private readonly Dictionary<int, int> cmap = new();
    private readonly ushort[] advances;
    private readonly short[] leftBearings;
    /// <summary>
    /// Both offsets stay -1 unless the font has 'glyf' and 'loca' together, so `GlyphBox` needs to
    /// test only this one.
    /// </summary>
    private readonly int glyfOffset = -1;
    private readonly int locaOffset = -1;
    private readonly bool longLoca;
    /// <summary>
    /// Keyed by the left glyph in the high 16 bits and the right glyph in the low 16: the pair (5,
    /// 7) is 0x00050007.
    /// </summary>
    private readonly Dictionary<uint, short> kerning = new();

    public int unitsPerEm { get; }
    public int ascender { get; }
    public int descender { get; }
    public int lineGap { get; }
    public int glyphCount { get; }
    public string familyName { get; } = "";

    public TrueTypeFont(byte[] bytes)
    {
        data = bytes ?? throw new ArgumentNullException(nameof(bytes));
        if (data.Length < 12) throw new InvalidDataException("too short for a font");
        uint tag = U32(0);
        if (tag != 0x00010000 && tag != 0x74727565 /* 'true' */ && tag != 0x4F54544F /* 'OTTO' */)
            throw new InvalidDataException("not a TrueType font");
        int numTables = U16(4);
        var tables = new Dictionary<string, (int offset, int length)>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            // Directory records are 16 bytes each and follow a 12-byte header, so record 2 starts
            // at byte 44.
            int rec = 12 + i * 16;
            string name = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            // A stored value of 2^31 or more turns negative in the cast and is rejected below; the
            // sum is taken as a long so that two large values cannot wrap past the length test.
            int off = (int)U32(rec + 8), len = (int)U32(rec + 12);
            if (off < 0 || len < 0 || (long)off + len > data.Length) throw new InvalidDataException($"table '{name}' lies outside the file");
            tables[name] = (off, len);
        }

        var head = Need(tables, "head");
        unitsPerEm = U16(head.offset + 18);
        if (unitsPerEm == 0) throw new InvalidDataException("the font has no em size");
        longLoca = S16(head.offset + 50) != 0;

        var hhea = Need(tables, "hhea");
        ascender = S16(hhea.offset + 4);
        descender = S16(hhea.offset + 6);
        lineGap = S16(hhea.offset + 8);
        int numberOfHMetrics = U16(hhea.offset + 34);

        var maxp = Need(tables, "maxp");
        glyphCount = U16(maxp.offset + 4);

        var hmtx = Need(tables, "hmtx");
        advances = new ushort[glyphCount];
        leftBearings = new short[glyphCount];
        // Only the first `numberOfHMetrics` glyphs store an advance with their bearing (4 bytes);
        // later ones repeat the last advance and store a 2-byte bearing. With 3 full entries,
        // glyph 4 has its bearing at 3 * 4 + (4 - 3) * 2 = 14 bytes into the table.
        ushort lastAdvance = 0;
        for (int g = 0; g < glyphCount; g++)
        {
            if (g < numberOfHMetrics)
            {
                lastAdvance = (ushort)U16(hmtx.offset + g * 4);
                leftBearings[g] = S16(hmtx.offset + g * 4 + 2);
            }
            else
            {
                int lsbAt = hmtx.offset + numberOfHMetrics * 4 + (g - numberOfHMetrics) * 2;
                // A bearing list that ends early gives 0 rather than bytes of whatever follows the
                // table.
                leftBearings[g] = lsbAt + 2 <= hmtx.offset + hmtx.length ? S16(lsbAt) : (short)0;
            }
            advances[g] = lastAdvance;
        }

        if (tables.TryGetValue("glyf", out var glyf) && tables.TryGetValue("loca", out var loca))
        {
            glyfOffset = glyf.offset;
            locaOffset = loca.offset;
        }

        ReadCmap(Need(tables, "cmap").offset);
        if (tables.TryGetValue("kern", out var kern)) ReadKern(kern.offset, kern.length);
        if (tables.TryGetValue("name", out var nameTable)) familyName = ReadFamilyName(nameTable.offset);
    }

    private static (int offset, int length) Need(Dictionary<string, (int, int)> tables, string name) =>
        tables.TryGetValue(name, out var t) ? t : throw new InvalidDataException($"the font has no '{name}' table");

    /// <summary>
    /// Font files are big-endian. A read past the end throws an `ArgumentOutOfRangeException` from
    /// `AsSpan`, which `ReadFamilyName` relies on.
    /// </summary>
    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));

    private void ReadCmap(int cmapAt)
    {
        int count = U16(cmapAt + 2);
        // Unsupported subtables rank -1 and so never replace the starting value; between equal
        // ranks the first listed wins.
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmapAt + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmapAt + (int)U32(rec + 4);
            int format = U16(sub);
            // Prefer the full Unicode map (format 12), then the basic plane (format 4).
            int rank = format == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 3
                : format == 4 && (platform == 0 || (platform == 3 && encoding == 1)) ? 2
                : -1;
            if (rank > bestRank)
            {
                bestRank = rank;
                best = sub;
            }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        if (U16(best) == 12) ReadFormat12(best);
        else ReadFormat4(best);
    }

    private void ReadFormat4(int at)
    {
        int segX2 = U16(at + 6);
        // `segX2` is twice the segment count, so it is the byte length of each array; the extra 2
        // skips a padding word after the end codes. For 3 segments the arrays start at 14, 22, 28
        // and 34.
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + s * 2), start = U16(starts + s * 2);
            int delta = S16(deltas + s * 2);
            int roAt = rangeOffsets + s * 2;
            int ro = U16(roAt);
            if (start > end || start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int g;
                // The sum is taken modulo 65536: character 0xF020 with delta 4067 gives 65539,
                // which is glyph 3.
                if (ro == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position in the file, not from the
                    // start of the array: with `ro` 8, the third character of the segment is read
                    // at `roAt` + 12.
                    int gAt = roAt + ro + (c - start) * 2;
                    if (gAt + 2 > data.Length) continue;
                    g = U16(gAt);
                    // Zero means no glyph and must stay zero; adding the delta would turn it into
                    // a real one.
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                // Glyph 0 is left out so that `HasGlyph` reports such characters as missing. Where
                // segments overlap, the first mapping stays.
                if (g != 0 && g < glyphCount) cmap.TryAdd(c, g);
            }
        }
    }

    private void ReadFormat12(int at)
    {
        uint groups = U32(at + 12);
        for (uint i = 0; i < groups; i++)
        {
            int rec = at + 16 + (int)i * 12;
            uint start = U32(rec), end = U32(rec + 4), startGlyph = U32(rec + 8);
            // The upper limit also lets the loop end: with an end of 0xFFFFFFFF, `c` would wrap to
            // 0 and never pass it.
            if (end < start || end > 0x10FFFF) continue;
            for (uint c = start; c <= end; c++)
            {
                uint g = startGlyph + (c - start);
                if (g != 0 && g < glyphCount) cmap.TryAdd((int)c, (int)g);
            }
        }
    }

    private void ReadKern(int at, int length)
    {
        int tablesCount = U16(at + 2);
        int p = at + 4;
        for (int t = 0; t < tablesCount && p + 6 <= at + length; t++)
        {
            int subLength = U16(p + 2);
            int coverage = U16(p + 4);
            // Format 0, horizontal.
            if ((coverage >> 8) == 0 && (coverage & 1) == 1)
            {
                int pairs = U16(p + 6);
                for (int i = 0; i < pairs; i++)
                {
                    // Pairs start 14 bytes into the subtable, after its 6-byte header and 8 bytes
                    // of pair count and search fields. A repeated pair takes its last value,
                    // unlike the character map.
                    int rec = p + 14 + i * 6;
                    if (rec + 6 > data.Length) break;
                    kerning[((uint)U16(rec) << 16) | (uint)U16(rec + 2)] = S16(rec + 4);
                }
            }
            p += subLength;
        }
    }

    /// <summary>
    /// Takes the first family record (name ID 1) on a known platform, in file order and whatever
    /// its language. Bad offsets end in the catch and give an empty name, so a damaged name table
    /// does not stop the font from loading.
    /// </summary>
    private string ReadFamilyName(int at)
    {
        try
        {
            int count = U16(at + 2), strings = at + U16(at + 4);
            for (int i = 0; i < count; i++)
            {
                int rec = at + 6 + i * 12;
                int platform = U16(rec), nameId = U16(rec + 6), len = U16(rec + 8), off = U16(rec + 10);
                if (nameId != 1) continue;
                if (platform == 3 || platform == 0) return System.Text.Encoding.BigEndianUnicode.GetString(data, strings + off, len);
                if (platform == 1) return System.Text.Encoding.ASCII.GetString(data, strings + off, len);
            }
        }
        catch (ArgumentException)
        {
        }
        return "";
    }

    /// <summary>The glyph for a code point; 0 (the missing-glyph box) when the font has none.</summary>
    public int GlyphIndex(int codepoint) => cmap.TryGetValue(codepoint, out int g) ? g : 0;

    public bool HasGlyph(int codepoint) => cmap.ContainsKey(codepoint);

    /// <summary>
    /// Null until `CodepointOf` first needs it, and never rebuilt, so `cmap` must not change after
    /// construction.
    /// </summary>
    private Dictionary<int, int>? reverseCmap;

    /// <summary>A character whose glyph this is (the lowest such), or -1 when no character maps to it.</summary>
    public int CodepointOf(int glyph)
    {
        if (reverseCmap == null)
        {
            var map = new Dictionary<int, int>(cmap.Count);
            // Where characters share a glyph the lowest is kept: if U+0020 and U+00A0 both map to
            // glyph 3, the answer is U+0020 whatever the enumeration order.
            foreach (var (c, g) in cmap)
                if (!map.TryGetValue(g, out int have) || c < have) map[g] = c;
            reverseCmap = map;
        }
        return reverseCmap.TryGetValue(glyph, out int cp) ? cp : -1;
    }

    public int characterCount => cmap.Count;

    /// <summary>
    /// The cast turns a negative glyph into a huge number, so one comparison rejects both ends of
    /// the range.
    /// </summary>
    public int AdvanceWidth(int glyph) => (uint)glyph < (uint)glyphCount ? advances[glyph] : 0;

    public int LeftSideBearing(int glyph) => (uint)glyph < (uint)glyphCount ? leftBearings[glyph] : 0;

    /// <summary>The glyph's outline box (xMin, yMin, xMax, yMax); all zero for empty glyphs such as the space.</summary>
    public (int xMin, int yMin, int xMax, int yMax) GlyphBox(int glyph)
    {
        if (glyfOffset < 0 || (uint)glyph >= (uint)glyphCount)
        {
            // Without outlines the box is estimated from the metrics: bearing 50 and advance 600
            // give 50 to 650 across, from the baseline to the ascender.
            int lsb = LeftSideBearing(glyph);
            return (lsb, 0, lsb + AdvanceWidth(glyph), ascender);
        }
        int start, end;
        if (longLoca)
        {
            start = (int)U32(locaOffset + glyph * 4);
            end = (int)U32(locaOffset + glyph * 4 + 4);
        }
        else
        {
            // Short entries store half the byte offset, so 120 means byte 240. A glyph's data ends
            // where the next entry begins, and equal entries mean it has no outline.
            start = U16(locaOffset + glyph * 2) * 2;
            end = U16(locaOffset + glyph * 2 + 2) * 2;
        }
        if (end <= start) return (0, 0, 0, 0);
        int g = glyfOffset + start;
        // The box follows the 2-byte contour count at the start of the glyph's data.
        return (S16(g + 2), S16(g + 4), S16(g + 6), S16(g + 8));
    }

    /// <summary>Pair kerning in font units (0 when the font lists none for the pair).</summary>
    public int Kerning(int leftGlyph, int rightGlyph) =>
        kerning.Count != 0 && kerning.TryGetValue(((uint)leftGlyph << 16) | (uint)rightGlyph, out short k) ? k : 0;

    /// <summary>
    /// Reflects the 'kern' table alone: a font that kerns only through GPOS gives false.
    /// </summary>
    public bool hasKerning => kerning.Count > 0;

    /// <summary>The file's bytes, for renderers that rasterise it.</summary>
    internal byte[] Bytes => data;
}
