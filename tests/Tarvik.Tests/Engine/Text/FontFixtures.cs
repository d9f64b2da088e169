/*
 * Assembles small TrueType files in memory, so tests can predict metrics exactly without a real
 * font. Simple picks characters, advances and an optional kerning pair, Build writes the tables
 * and the directory that locates them, and the two Cmap methods produce the alternative character
 * maps. One rule ties the tables together: the character at list position i is glyph i + 1,
 * because glyph 0 is the missing-glyph box. Lists of characters and advances must therefore stay
 * in the same order. Numbers are written big-endian, as the format demands.
 */
using System.Buffers.Binary;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

/// <summary>Builds tiny TrueType files with known metrics (no outlines) for the metric and layout tests.</summary>
internal static class FontFixtures
{
    public const int Em = 1000;

    /// <summary>
    /// A face with em 1000, ascender 800, descender -200: the space advances 250, every other listed
    /// character 500, except 'W' (900) and 'Ω' (650); the pair "AV" kerns by -100.
    /// </summary>
    public static Font Simple(string name = "Simple", string chars = "abcdefghijklmnopqrstuvwxyzAVW0123456789.,<>#=/Ω", bool format12 = false, int extra = -1)
    {
        // The space always comes first and so is glyph 1; the first listed character becomes glyph
        // 2.
        var cps = new List<int> { ' ' };
        foreach (var c in chars) cps.Add(c);
        if (extra >= 0) cps.Add(extra);
        var adv = cps.Select(c => c == ' ' ? 250 : c == 'W' ? 900 : c == 'Ω' ? 650 : 500).ToList();
        // IndexOf gives -1 for an absent character, which turns into 0 here. The pair is thus
        // written only when both letters exist, and a face of "ab" has no kerning table.
        int ia = cps.IndexOf('A') + 1, iv = cps.IndexOf('V') + 1;
        var kerns = ia > 0 && iv > 0 ? new[] { (ia, iv, -100) } : [];
        return Font.FromBytes(name, Build(cps, adv, kerns, format12));
    }

    public static byte[] Build(List<int> cps, List<int> advances, (int left, int right, int value)[] kerns, bool format12)
    {
        int glyphs = cps.Count + 1;
        // Ordinal order keeps the directory sorted by tag, as the format requires for lookup.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);

        var head = new byte[54];
        W32(head, 0, 0x00010000);
        W32(head, 12, 0x5F0F3CF5);
        W16(head, 18, Em);
        tables["head"] = head;

        var hhea = new byte[36];
        W32(hhea, 0, 0x00010000);
        W16(hhea, 4, 800);
        // Stored as a signed 16-bit value: -200 becomes 0xFF38.
        W16(hhea, 6, unchecked((ushort)-200));
        W16(hhea, 8, 0);
        // Declares a full metric entry for each glyph, which must agree with the size of the
        // advance table below.
        W16(hhea, 34, glyphs);
        tables["hhea"] = hhea;

        var maxp = new byte[6];
        W32(maxp, 0, 0x00005000);
        W16(maxp, 4, glyphs);
        tables["maxp"] = maxp;

        // Four bytes per glyph: the advance, then a side bearing left at zero. Glyph 0 gets 500,
        // and the characters follow from entry 1.
        var hmtx = new byte[glyphs * 4];
        W16(hmtx, 0, 500);
        for (int i = 0; i < cps.Count; i++) W16(hmtx, (i + 1) * 4, advances[i]);
        tables["hmtx"] = hmtx;

        tables["cmap"] = format12 ? Cmap12(cps) : Cmap4(cps);

        if (kerns.Length > 0)
        {
            // Four bytes of table header, fourteen of subtable header and six per pair, so a
            // single pair takes 24 bytes.
            var kern = new byte[4 + 14 + kerns.Length * 6];
            W16(kern, 2, 1);
            W16(kern, 6, 14 + kerns.Length * 6);
            W16(kern, 8, 1);
            W16(kern, 10, kerns.Length);
            for (int i = 0; i < kerns.Length; i++)
            {
                W16(kern, 18 + i * 6, kerns[i].left);
                W16(kern, 20 + i * 6, kerns[i].right);
                W16(kern, 22 + i * 6, unchecked((ushort)kerns[i].value));
            }
            tables["kern"] = kern;
        }

        // Table data starts after a 12-byte header and 16 bytes per directory record: 92 for five
        // tables, 108 with kerning.
        int offset = 12 + tables.Count * 16;
        // Zeros hold the directory's place, so file.Count is already the true offset of each table
        // as it is appended. The finished directory is copied over them at the end.
        var file = new List<byte>(new byte[offset]);
        var dir = new byte[offset];
        W32(dir, 0, 0x00010000);
        W16(dir, 4, tables.Count);
        int rec = 12;
        foreach (var (tag, data) in tables)
        {
            for (int i = 0; i < 4; i++) dir[rec + i] = (byte)tag[i];
            W32(dir, rec + 8, (uint)file.Count);
            // Records the length without the padding added afterwards to bring the next table to a
            // multiple of four.
            W32(dir, rec + 12, (uint)data.Length);
            file.AddRange(data);
            while (file.Count % 4 != 0) file.Add(0);
            rec += 16;
        }
        var bytes = file.ToArray();
        Array.Copy(dir, bytes, offset);
        return bytes;
    }

    private static byte[] Cmap4(List<int> cps)
    {
        // Glyph numbers are fixed before filtering and sorting, so they still match the advance
        // table. Code points above 0xFFFF are dropped because this format holds 16-bit codes.
        var order = cps.Select((c, i) => (c, g: i + 1)).Where(p => p.c <= 0xFFFF).OrderBy(p => p.c).ToList();
        int segs = order.Count + 1;
        var sub = new byte[16 + segs * 8];
        W16(sub, 0, 4);
        W16(sub, 2, sub.Length);
        W16(sub, 6, segs * 2);
        for (int s = 0; s < segs; s++)
        {
            // The extra last segment is the 0xFFFF terminator the format needs. Its delta of 1
            // wraps to glyph 0.
            int c = s < order.Count ? order[s].c : 0xFFFF;
            // The reader adds the delta to the code modulo 65536. In a face of "ab", 'a' is 97 and
            // glyph 2, so the delta is 65441, and 97 + 65441 wraps to 2.
            int delta = s < order.Count ? (order[s].g - c) & 0xFFFF : 1;
            W16(sub, 14 + s * 2, c);
            W16(sub, 16 + segs * 2 + s * 2, c);
            W16(sub, 16 + segs * 4 + s * 2, delta);
        }
        return Wrap(sub, 3, 1);
    }

    private static byte[] Cmap12(List<int> cps)
    {
        var sub = new byte[16 + cps.Count * 12];
        W16(sub, 0, 12);
        W32(sub, 4, (uint)sub.Length);
        W32(sub, 12, (uint)cps.Count);
        // Groups must ascend by code point. Each covers one character, so its start and end are
        // equal, and 32-bit fields allow codes beyond 0xFFFF.
        var order = cps.Select((c, i) => (c, g: i + 1)).OrderBy(p => p.c).ToList();
        for (int i = 0; i < order.Count; i++)
        {
            W32(sub, 16 + i * 12, (uint)order[i].c);
            W32(sub, 20 + i * 12, (uint)order[i].c);
            W32(sub, 24 + i * 12, (uint)order[i].g);
        }
        return Wrap(sub, 3, 10);
    }

    private static byte[] Wrap(byte[] sub, int platform, int encoding)
    {
        var cmap = new byte[12 + sub.Length];
        W16(cmap, 2, 1);
        W16(cmap, 4, platform);
        W16(cmap, 6, encoding);
        // The subtable follows a 4-byte header and one 8-byte encoding record, hence offset 12.
        W32(cmap, 8, 12);
        Array.Copy(sub, 0, cmap, 12, sub.Length);
        return cmap;
    }

    /// <summary>
    /// The cast keeps the low 16 bits, so larger values would be cut without an error.
    /// </summary>
    private static void W16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);

    private static void W32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), v);
}
