/*
 * Covers textures whose pixels come from a paint function that runs on demand. Reading pixels
 * paints and holds them, releasing drops them, and the next read paints them again. Writing makes
 * the pixels the texture's own, after which release refuses. The tests follow this through a
 * counter in the shared gradient painter, and compare with textures made blank or from PNG bytes,
 * which cannot be released.
 */
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class PaintedTextureTests
{
    /// <summary>
    /// Counts runs of the paint function over all gradients in a test; it starts at zero each time
    /// because xUnit makes a new instance per test.
    /// </summary>
    private int paints;

    // A 3x2 picture whose pixel (x, y) has red x and green y.
    private Texture2D Gradient() => Texture2D.Painted(3, 2, () =>
    {
        paints++;
        var px = new Color32[6];
        for (int y = 0; y < 2; y++)
        for (int x = 0; x < 3; x++)
            px[y * 3 + x] = new Color32((byte)x, (byte)y, 0, 255);
        return px;
    });

    [Fact]
    public void PaintsWhenFirstReadAndTheSameAgainAfterRelease()
    {
        var t = Gradient();
        // Readable means the pixels can be had, not that they are in memory: nothing has been
        // painted yet.
        Assert.True(t.isReadable);
        Assert.False(t.holdsPixels);
        Assert.Equal(0, paints);

        Assert.Equal(new Color32(2, 1, 0, 255), (Color32)t.GetPixel(2, 1));
        Assert.Equal(1, paints);
        Assert.True(t.holdsPixels);
        // The pixels are already held, so reading the whole block does not paint again.
        Assert.Equal(6, t.PixelData.Length);
        Assert.Equal(1, paints);

        Assert.True(t.ReleasePixels());
        Assert.False(t.holdsPixels);
        Assert.False(t.ReleasePixels());   // nothing held
        Assert.Equal(new Color32(1, 0, 0, 255), (Color32)t.GetPixel(1, 0));
        Assert.Equal(2, paints);
    }

    // Written pixels are the texture's own from then on: never dropped, never painted over.
    [Fact]
    public void WrittenPixelsAreKept()
    {
        var single = Gradient();
        // A single write has to paint first, or the other five pixels would have no content; the
        // count goes to 1 and pixel (2, 1) keeps its gradient value.
        single.SetPixel(0, 0, Color.red);
        Assert.Equal(1, paints);
        Assert.False(single.ReleasePixels());
        Assert.Equal(Color.red, single.GetPixel(0, 0));
        Assert.Equal(new Color32(2, 1, 0, 255), (Color32)single.GetPixel(2, 1));

        var whole = Gradient();
        var blue = Enumerable.Repeat(new Color32(0, 0, 255, 255), 6).ToArray();
        whole.SetPixels32(blue);
        Assert.Equal(1, paints);           // written over whole: not painted first
        Assert.False(whole.ReleasePixels());
        Assert.Equal(blue, whole.PixelData.ToArray());
    }

    [Fact]
    public void OnlyPaintedTexturesDropTheirPixels()
    {
        var made = new Texture2D(2, 2);
        Assert.False(made.ReleasePixels());
        Assert.True(made.holdsPixels);
        // Signature and header chunk only, with no image data: enough to give a texture its size
        // but no readable pixels.
        var png = Texture2D.FromPng([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 4, 0, 0, 0, 4, 8, 6, 0, 0, 0])!;
        Assert.False(png.isReadable);
        Assert.False(png.ReleasePixels());
    }

    // With a window or without, a picture is not painted until read: a pane built but not shown yet holds none.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWorldPaintsAPictureOnlyWhenRead(bool headless)
    {
        // A folder of its own for each run keeps the two cases from sharing data on disk.
        string data = Path.Combine(Path.GetTempPath(), "tarvik-tests", Guid.NewGuid().ToString("N"));
        World.Create(new WorldOptions { DataPath = data, Clock = new ManualClock(), Headless = headless });
        try
        {
            var t = Gradient();
            Assert.Equal(0, paints);
            Assert.False(t.holdsPixels);
            Assert.False(t.ReleasePixels());
            Assert.Equal(new Color32(2, 1, 0, 255), (Color32)t.GetPixel(2, 1));
            Assert.Equal(1, paints);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void APictureOfTheWrongSizeIsRefusedWhenRead()
    {
        // Creating the texture succeeds because the function has not run; the mismatch of 3 pixels
        // against 16 only shows at the first read.
        var t = Texture2D.Painted(4, 4, () => new Color32[3]);
        var e = Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
        Assert.Contains("4x4", e.Message);
    }
}
