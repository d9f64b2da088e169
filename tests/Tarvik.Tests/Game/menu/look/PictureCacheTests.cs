using Tarvik.Engine;
using Tarvik.Game.Menu;
using Xunit;

namespace Tarvik.Tests.Game.Menu;

// The painted pictures kept in the data folder between starts: a file is taken only whole and of this build, and the
// pictures a start takes from it are the ones it would have painted.
public sealed class PictureCacheTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tarvik-tests", "pictures-" + Guid.NewGuid().ToString("N"));

    public PictureCacheTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        PictureCache.Close();
        Directory.Delete(dir, recursive: true);
    }

    private string File => Path.Combine(dir, PictureCache.FileName);

    // Clear margins, a long run of one colour, single pixels and short repeats that stay as they are.
    private static Color32[] Mixed()
    {
        var px = new Color32[300];
        for (int i = 40; i < 200; i++) px[i] = new Color32(20, 200, 90, 255);
        for (int i = 200; i < 260; i++) px[i] = new Color32((byte)i, (byte)(i * 7), 3, (byte)(255 - i));
        px[261] = px[262] = px[263] = new Color32(1, 2, 3, 4);
        px[299] = new Color32(9, 9, 9, 9);
        return px;
    }

    private static Dictionary<string, Color32[]> Sample() => new(StringComparer.Ordinal)
    {
        ["theme:panel:10x10:20|panel@60x60"] = Mixed(),
        ["one"] = [new Color32(5, 6, 7, 8)],
        ["none"] = [],
        ["flat"] = Enumerable.Repeat(new Color32(255, 255, 255, 255), 4096).ToArray(),
    };

    [Fact]
    public void Pictures_written_read_back_as_they_were()
    {
        PictureCache.Write(File, PictureCache.BuildStamp, Sample());
        var read = PictureCache.Read(File, PictureCache.BuildStamp);
        Assert.NotNull(read);
        Assert.Equal(Sample().OrderBy(p => p.Key), read!.OrderBy(p => p.Key));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
        // Runs keep the mostly flat pictures small.
        Assert.True(new FileInfo(File).Length < 2000, $"{new FileInfo(File).Length} bytes");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(45)]
    [InlineData(200)]
    [InlineData(-1)]
    public void A_file_cut_short_does_not_read(int keep)
    {
        PictureCache.Write(File, PictureCache.BuildStamp, Sample());
        byte[] whole = System.IO.File.ReadAllBytes(File);
        System.IO.File.WriteAllBytes(File, whole[..(keep >= 0 ? keep : whole.Length + keep)]);
        Assert.Null(PictureCache.Read(File, PictureCache.BuildStamp));
    }

    [Fact]
    public void A_file_of_another_build_or_of_something_else_does_not_read()
    {
        PictureCache.Write(File, PictureCache.BuildStamp, Sample());
        var other = (byte[])PictureCache.BuildStamp.Clone();
        other[3] ^= 0x40;
        Assert.Null(PictureCache.Read(File, other));

        System.IO.File.WriteAllText(File, "not a picture cache at all, but long enough to hold a header and a count");
        Assert.Null(PictureCache.Read(File, PictureCache.BuildStamp));
        Assert.Null(PictureCache.Read(Path.Combine(dir, "missing"), PictureCache.BuildStamp));
    }

    [Fact]
    public async Task A_start_takes_what_the_last_one_kept_and_writes_again_only_when_it_used_new_pictures()
    {
        // A start without a file paints everything and keeps what it used.
        PictureCache.Begin(dir);
        Assert.Null(PictureCache.Take("a"));
        PictureCache.Note("a", Mixed());
        await PictureCache.Save();
        Assert.False(PictureCache.IsOpen);
        Assert.Null(PictureCache.Take("a"));

        // The next takes it, once; using nothing new leaves the file as it is.
        PictureCache.Begin(dir);
        var written = System.IO.File.GetLastWriteTimeUtc(File);
        Assert.Equal(Mixed(), PictureCache.Peek("a"));
        var taken = PictureCache.Take("a");
        Assert.Equal(Mixed(), taken);
        Assert.Null(PictureCache.Take("a"));
        PictureCache.Note("a", taken!);
        System.IO.File.SetLastWriteTimeUtc(File, written.AddHours(-1));
        await PictureCache.Save();
        Assert.Equal(written.AddHours(-1), System.IO.File.GetLastWriteTimeUtc(File));

        // A start that uses a new picture writes both, the one it did not ask for included.
        PictureCache.Begin(dir);
        PictureCache.Note("b", [new Color32(1, 1, 1, 1)]);
        await PictureCache.Save();
        var read = PictureCache.Read(File, PictureCache.BuildStamp)!;
        Assert.Equal(["a", "b"], read.Keys.Order().ToArray());
    }

    [Fact]
    public async Task An_unreadable_file_is_painted_over()
    {
        System.IO.File.WriteAllBytes(File, [1, 2, 3]);
        PictureCache.Begin(dir);
        Assert.Null(PictureCache.Take("a"));
        PictureCache.Note("a", Mixed());
        await PictureCache.Save();
        Assert.Equal(Mixed(), PictureCache.Read(File, PictureCache.BuildStamp)!["a"]);
    }

    [Fact]
    public async Task Faces_and_icons_taken_from_the_cache_are_the_ones_painted_here()
    {
        Color32[] Pictures()
        {
            using var game = new GameWorld();
            MenuSprites.KeepPaintedPictures = false;
            var pill = ((Texture2D)MenuTheme.PillSprite(180, 40, MenuTheme.Confirm).texture).GetPixels32();
            var badge = ((Texture2D)MenuArt.DailyCharacter(2).texture).GetPixels32();
            var loader = ((Texture2D)MenuArt.LoaderBackground(3).texture).GetPixels32();
            var backdrop = ((Texture2D)MenuTheme.BackdropSprite().texture).GetPixels32();
            return [.. pill, .. badge, .. loader, .. backdrop];
        }

        PictureCache.Begin(dir);
        var painted = Pictures();
        await PictureCache.Save();
        Assert.Equal(4, PictureCache.Read(File, PictureCache.BuildStamp)!.Count);

        // The file's pictures are changed, so that a picture taken from it shows.
        var stored = PictureCache.Read(File, PictureCache.BuildStamp)!;
        PictureCache.Write(File, PictureCache.BuildStamp, stored);
        PictureCache.Begin(dir);
        Assert.Equal(painted, Pictures());

        foreach (var key in stored.Keys) stored[key] = stored[key].Select(static c => new Color32(c.a, c.b, c.g, c.r)).ToArray();
        PictureCache.Write(File, PictureCache.BuildStamp, stored);
        PictureCache.Begin(dir);
        Assert.NotEqual(painted, Pictures());
    }
}
