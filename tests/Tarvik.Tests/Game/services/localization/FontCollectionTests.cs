/*
 * Builds font collections in memory from the bundled regular and bold faces and checks that one
 * face can be taken out as a font of its own. Pack lays out the collection; the tests then read it
 * back through FontCollection directly, or through FontconfigFonts with a made-up font listing.
 * Results are compared with the font that went in, by glyph advance, family name or glyph count.
 */
using System.Buffers.Binary;
using Qelvo.Localization.Support;
using Tarvik.Engine;

namespace Tarvik.Tests.Game.Services.Localization;

public sealed class FontCollectionTests
{
    /// <summary>Packs font files into one collection, each face with its own copy of its tables.</summary>
    internal static byte[] Pack(params byte[][] fonts)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The format stores its numbers big-endian while BinaryWriter writes little-endian, so
        // 32-bit values go through this helper.
        void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); w.Write(b); }
        U32(0x74746366);
        U32(0x00010000);
        U32((uint)fonts.Length);
        // Three 32-bit header words come first, then one offset per font: with two fonts the first
        // directory starts at 12 + 8 = 20.
        long dirs = 12 + 4 * fonts.Length;
        var dirOffsets = new long[fonts.Length];
        long at = dirs;
        for (int i = 0; i < fonts.Length; i++)
        {
            dirOffsets[i] = at;
            // A directory takes 12 bytes plus 16 per table, with the table count at byte 4. A
            // first font with 10 tables takes 172 bytes, so the second directory starts at 192.
            // The offsets are needed before any directory is written.
            at += 12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(fonts[i].AsSpan(4));
        }
        foreach (var d in dirOffsets) U32((uint)d);
        long data = at;
        for (int i = 0; i < fonts.Length; i++)
        {
            var f = fonts[i];
            int tables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
            w.Write(f, 0, 12);
            for (int t = 0; t < tables; t++)
            {
                var r = f.AsSpan(12 + 16 * t, 16);
                uint length = BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
                // The first 8 bytes of the record are copied as they are. The offset after them
                // must be replaced, since the old one counts from the start of the single font
                // file.
                w.Write(r[..8]);
                U32((uint)data);
                U32(length);
                // Rounds up to a multiple of 4, so a 5-byte table takes 8. This must agree with
                // the padding written below, or later offsets would point to the wrong place.
                data += (length + 3) & ~3u;
            }
        }
        // Table data follows in the same font and table order in which the offsets were handed
        // out.
        foreach (var f in fonts)
        {
            int tables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
            for (int t = 0; t < tables; t++)
            {
                var r = f.AsSpan(12 + 16 * t, 16);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
                w.Write(f, offset, length);
                for (int p = length; p % 4 != 0; p++) w.Write((byte)0);
            }
        }
        return ms.ToArray();
    }

    [Fact]
    public void ExtractFace_GivesAFontOfItsOwn()
    {
        var regular = BuiltinFonts.Load(BuiltinFonts.Regular)!;
        var bold = BuiltinFonts.Load(BuiltinFonts.Bold)!;
        var ttc = Pack(regular, bold);

        Assert.True(FontCollection.IsCollection(ttc));
        Assert.False(FontCollection.IsCollection(regular));
        // Index 1 is the second font packed, the bold one; its glyph advance is compared with that
        // of the untouched bold file.
        var face = FontCollection.ExtractFace(ttc, 1)!;
        var font = Font.FromBytes("face", face);
        var original = Font.FromBytes("bold", bold);

        Assert.True(font.TryGetGlyph('W', 40f, out var got));
        Assert.True(original.TryGetGlyph('W', 40f, out var want));
        Assert.Equal(want.advance, got.advance);
        Assert.Equal(original.data.familyName, font.data.familyName);
    }

    /// <summary>
    /// With two faces, 2 is the first index past the end and -1 lies below the range.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void ExtractFace_OfAFaceThatIsNotThere_GivesNone(int index)
    {
        var ttc = Pack(BuiltinFonts.Load(BuiltinFonts.Regular)!, BuiltinFonts.Load(BuiltinFonts.Bold)!);

        Assert.Null(FontCollection.ExtractFace(ttc, index));
        Assert.Null(FontCollection.ExtractFace(ttc[..40], 1));       // cut short
    }

    [Fact]
    public void Fontconfig_MakesFacesOfCollections()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarvik-tests", "ttc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "pair.ttc");
            File.WriteAllBytes(file, Pack(BuiltinFonts.Load(BuiltinFonts.Regular)!, BuiltinFonts.Load(BuiltinFonts.Bold)!));
            // Each line holds full name, family, style, file and index, separated by tabs. The
            // index 65537 is 65536 + 1, so its low 16 bits select face 1; index 2 names a face the
            // file lacks.
            var fonts = new FontconfigFonts(() =>
                "Pair Regular\tPair\tRegular\t" + file + "\t0\n" +
                "Pair Bold\tPair\tBold\t" + file + "\t65537\n" +      // named instance 1 of face 1
                "Pair Third\tPair\tThird\t" + file + "\t2\n");

            var bold = fonts.CreateFont("Pair Bold", 50)!;

            Assert.Equal(Font.FromBytes("b", BuiltinFonts.Load(BuiltinFonts.Bold)!).data.glyphCount, bold.data.glyphCount);
            Assert.Equal(50, bold.defaultSize);
            Assert.NotNull(fonts.CreateFont("Pair Regular", 50));
            Assert.Null(fonts.CreateFont("Pair Third", 50));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
