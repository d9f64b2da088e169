using Tarvik.Engine;
using Tarvik.Engine.Raylib;

namespace Tarvik.Tests.EngineRaylib;

// The atlases a run bakes are kept in the data folder and read by the next run instead of baked again.
public sealed class FontAtlasCacheTests : IDisposable
{
    private static readonly byte[] Ttf = BuiltinFonts.Load(BuiltinFonts.Regular)!;
    private static readonly int[] Chars = [.. "Tarvik 0123 ÄÖ‹›".Select(c => (int)c).Distinct().Order()];

    private readonly string data = Directory.CreateTempSubdirectory("tarvik-atlases-").FullName;
    private readonly List<BakedFont> bakes = new();

    public FontAtlasCacheTests() => FontAtlasCache.Open(data);

    public void Dispose()
    {
        FontAtlasCache.WaitForWrites();
        FontAtlasCache.Close();
        AtomicFile.beforeFlush = null;
        foreach (var b in bakes) b.Discard();
        Directory.Delete(data, recursive: true);
    }

    private string Folder => Path.Combine(data, FontAtlasCache.FolderName);

    private string[] Files() => Directory.Exists(Folder) ? Directory.GetFiles(Folder) : [];

    private BakedFont Get(byte[] ttf, int size, int[] chars)
    {
        var b = FontAtlasCache.BakeOrRead(ttf, size, chars)!;
        Assert.NotNull(b);
        bakes.Add(b);
        FontAtlasCache.WaitForWrites();
        return b;
    }

    private string FileOf(byte[] ttf, int size, int[] chars) =>
        Path.Combine(Folder, FontAtlasCache.FileNameOf(FontAtlasCache.BuildStamp, FontAtlasCache.ContentKey(ttf, size, chars)));

    // A bake read from a file carries no pictures of its own glyphs; a fresh one does.
    private static bool WasRead(BakedFont b) => !b.HasGlyphPictures;

    private static void AssertSame(BakedFont expected, BakedFont actual)
    {
        Assert.Equal(expected.size, actual.size);
        Assert.Equal(expected.codepoints, actual.codepoints);
        Assert.Equal((expected.atlasWidth, expected.atlasHeight, expected.format), (actual.atlasWidth, actual.atlasHeight, actual.format));
        for (int i = 0; i < expected.codepoints.Length; i++)
        {
            var (e, a) = (expected.GlyphAt(i), actual.GlyphAt(i));
            Assert.Equal((e.Value, e.OffsetX, e.OffsetY, e.AdvanceX), (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX));
            Assert.Equal(expected.RecAt(i), actual.RecAt(i));
        }
        Assert.True(expected.chain.AsSpan().SequenceEqual(actual.chain));
    }

    [Fact]
    public void A_baked_atlas_is_kept_and_the_next_run_reads_the_same_atlas_instead_of_baking()
    {
        var baked = Get(Ttf, 24, Chars);
        Assert.False(WasRead(baked));
        Assert.True(File.Exists(FileOf(Ttf, 24, Chars)));

        var read = Get(Ttf, 24, Chars);
        Assert.True(WasRead(read));
        AssertSame(baked, read);
        Assert.Single(Files());

        // Read atlases go to the graphics device like baked ones and free their tables the same way.
        var fresh = BakedFont.Bake(Ttf, 24, Chars)!;
        bakes.Add(fresh);
        AssertSame(fresh, read);
    }

    public static TheoryData<string> Changes => new() { "size", "characters", "face" };

    // What the atlas is made of is its key: any change of it bakes anew, into a file of its own.
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_face_size_or_characters_bakes_anew(string change)
    {
        Get(Ttf, 24, Chars);
        byte[] ttf = Ttf;
        int size = 24;
        int[] chars = Chars;
        switch (change)
        {
            case "size": size = 25; break;
            case "characters": chars = [.. Chars, 'Z']; break;
            default: ttf = BuiltinFonts.Load(BuiltinFonts.Bold)!; break;
        }
        var again = Get(ttf, size, chars);
        Assert.False(WasRead(again));
        Assert.Equal(2, Files().Length);
        Assert.True(WasRead(Get(ttf, size, chars)));
    }

    // A file of another build is never read, and the first atlas this build keeps clears the other builds' files.
    [Fact]
    public void A_file_of_another_build_is_ignored_and_cleared()
    {
        Get(Ttf, 24, Chars);
        string path = FileOf(Ttf, 24, Chars);
        byte[] ours = File.ReadAllBytes(path);
        var content = FontAtlasCache.ContentKey(Ttf, 24, Chars);
        var atlas = FontAtlasCache.Decode(ours, FontAtlasCache.BuildStamp, content)!;
        Assert.NotNull(atlas);

        var otherBuild = (byte[])FontAtlasCache.BuildStamp.Clone();
        otherBuild[0] ^= 1;
        byte[] theirs = FontAtlasCache.Encode(otherBuild, content, atlas);
        Assert.Null(FontAtlasCache.Decode(theirs, FontAtlasCache.BuildStamp, content));
        // Under this build's name, too, it does not read: it is baked again and written over.
        File.WriteAllBytes(path, theirs);
        Assert.False(WasRead(Get(Ttf, 24, Chars)));
        Assert.True(WasRead(Get(Ttf, 24, Chars)));

        string stale = Path.Combine(Folder, FontAtlasCache.FileNameOf(otherBuild, content));
        File.WriteAllBytes(stale, theirs);
        Get(Ttf, 30, Chars);
        Assert.False(File.Exists(stale));
        Assert.Equal(2, Files().Length);
    }

    public static TheoryData<string> Damages => new() { "empty", "cut short", "one pixel changed", "glyph table changed", "not an atlas" };

    // A file that does not read whole never breaks the start: the atlas is baked as without it and kept anew.
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_ignored_the_atlas_baked_and_the_file_written_anew(string damage)
    {
        var first = Get(Ttf, 24, Chars);
        string path = FileOf(Ttf, 24, Chars);
        byte[] bytes = File.ReadAllBytes(path);
        bytes = damage switch
        {
            "empty" => [],
            "cut short" => bytes[..(bytes.Length / 2)],
            "one pixel changed" => Flip(bytes, bytes.Length - 64),
            "glyph table changed" => Flip(bytes, 8 + 32 + 32 + 20 + 8),
            _ => "TVKFONT1 but nothing after it"u8.ToArray(),
        };
        File.WriteAllBytes(path, bytes);

        var again = Get(Ttf, 24, Chars);
        Assert.False(WasRead(again));
        AssertSame(first, again);
        var read = Get(Ttf, 24, Chars);
        Assert.True(WasRead(read));
        AssertSame(first, read);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5a;
        return copy;
    }

    // The file is written whole or not at all: a write that fails before its rename leaves the old file as it was.
    [Fact]
    public void A_write_that_fails_half_way_leaves_the_kept_file_whole_and_no_temporary_file()
    {
        Get(Ttf, 24, Chars);
        string path = FileOf(Ttf, 24, Chars);
        byte[] good = File.ReadAllBytes(path);
        File.WriteAllBytes(path, []);
        AtomicFile.beforeFlush = (_, stream) =>
        {
            stream.SetLength(stream.Length / 3);
            throw new IOException("disk full");
        };

        Assert.False(WasRead(Get(Ttf, 24, Chars)));
        Assert.Empty(File.ReadAllBytes(path));
        Assert.Single(Files());

        AtomicFile.beforeFlush = null;
        Get(Ttf, 24, Chars);
        Assert.Equal(good, File.ReadAllBytes(path));
    }

    // Without a data folder (headless tools, tests) atlases are baked as before and nothing is written.
    [Fact]
    public void A_closed_cache_bakes_and_writes_nothing()
    {
        FontAtlasCache.Close();
        Assert.False(WasRead(Get(Ttf, 24, Chars)));
        Assert.Empty(Files());
    }
}
