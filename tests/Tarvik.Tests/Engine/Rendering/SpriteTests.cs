/*
 * Covers sprites, sprite sheets and the textures under them, loaded from a temporary resource
 * folder or built in code. Files are written to disk, the world's resource index is refreshed, and
 * assets are then looked up by path without an extension. Much of the checking concerns direction:
 * sheet files and grid cells count from the top, while sprite rectangles and pixels count from the
 * bottom row.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class SpriteTests : IDisposable
{
    private readonly string resources = Path.Combine(Path.GetTempPath(), "tarvik-res-" + Guid.NewGuid().ToString("N"));
    private readonly TestWorld tw;

    public SpriteTests()
    {
        // The subfolder has to exist before any test writes into it.
        Directory.CreateDirectory(Path.Combine(resources, "Sprites"));
        tw = new TestWorld(resources);
    }

    public void Dispose()
    {
        // The world goes first, since it was opened on the folder that is deleted next.
        tw.Dispose();
        Directory.Delete(resources, true);
    }

    /// <summary>
    /// Builds just the signature and header chunk. Width and height are big-endian, so 64 becomes
    /// 0, 0, 0, 64.
    /// </summary>
    private static byte[] PngHeader(int w, int h) =>
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        (byte)(w >> 24), (byte)(w >> 16), (byte)(w >> 8), (byte)w, (byte)(h >> 24), (byte)(h >> 16), (byte)(h >> 8), (byte)h, 8, 6, 0, 0, 0,
    ];

    private void Write(string rel, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(resources, rel), bytes);
        // Makes the new file visible to lookups in a world that is already running.
        tw.World.Resources.Refresh();
    }

    [Fact]
    public void SheetsAndSpritesLoadFromResources()
    {
        Write("Sprites/names.png", PngHeader(64, 32));
        // Written directly, so it relies on the refresh made by the icon write below. The comment,
        // the blank line and the entry with a non-numeric field yield no sprite, which leaves two.
        File.WriteAllText(Path.Combine(resources, "Sprites/names.sheet.txt"),
            "# boss names\nboss_kai 0 0 32 16\n\nboss_mira 32 16 32 16 0 1\nbroken 1 2 x 4\n");
        Write("Sprites/icon.png", PngHeader(16, 16));

        var sheet = SpriteSheet.Load("Sprites/names")!;

        Assert.Equal(2, sheet.Count);
        Assert.Equal(new Rect(0, 16, 32, 16), sheet.Find("boss_kai")!.rect);   // top-left in the file, bottom-up here
        // Flipped as image height - top - height: 32 - 16 - 16 = 0, and for boss_kai 32 - 0 - 16 =
        // 16.
        Assert.Equal(new Rect(32, 0, 32, 16), sheet.Find("boss_mira")!.rect);
        Assert.Equal(new Vector2(0f, 1f), sheet.Find("boss_mira")!.pivot);
        Assert.Same(sheet[1], sheet.FindByPrefix("boss_m"));
        Assert.Null(sheet.FindByPrefix("rival"));

        // With no sheet file beside it, the picture becomes a sheet of one sprite.
        var whole = SpriteSheet.Load("Sprites/icon")!;
        Assert.Equal(1, whole.Count);
        var icon = Sprite.Load("Sprites/icon", 16f)!;
        Assert.Equal(new Vector2(1f, 1f), icon.size);
        Assert.Same(icon, Sprite.Load("Sprites/icon", 16f));
        Assert.Null(Sprite.Load("Sprites/none"));
        Assert.Null(SpriteSheet.Load("Sprites/none"));
    }

    [Fact]
    public void SpriteSizeAndBoundsFollowPivotAndPixelsPerUnit()
    {
        var s = Sprite.Create(new Texture2D(64, 32), new Rect(0, 0, 40, 20), new Vector2(0f, 1f), 10f);

        Assert.Equal(new Vector2(4f, 2f), s.size);
        // A pivot of (0, 1) is the top-left corner, so the 4 by 2 unit sprite extends right and
        // down from the origin.
        Assert.Equal(new Vector3(0f, -2f, 0f), s.bounds.min);
        Assert.Equal(new Vector3(4f, 0f, 0f), s.bounds.max);
        Assert.Equal(new Rect(0f, 0f, 40f / 64f, 20f / 32f), s.uvRect);
    }

    [Fact]
    public void GridSheetNamesCellsFromTheTopRow()
    {
        var sheet = SpriteSheet.Grid(new Texture2D(40, 20), 4, 2, ["a", "b"], sheetName: "icons");

        Assert.Equal(8, sheet.Count);
        // Cells are 40 / 4 by 20 / 2 = 10 by 10 pixels, and the first one is in the top row, at y
        // = 10.
        Assert.Equal(new Rect(0, 10, 10, 10), sheet.Find("a")!.rect);
        Assert.Equal(new Rect(10, 10, 10, 10), sheet.Find("b")!.rect);
        Assert.Equal(new Rect(30, 0, 10, 10), sheet[7].rect);
        // Cells beyond the given names are called after the sheet and their index.
        Assert.Equal("icons_7", sheet[7].name);
        Assert.Equal(1, sheet.IndexOf("b"));
        Assert.Null(sheet.Get(8));
        Assert.Null(sheet.Find("zz"));
    }

    [Fact]
    public void PngSizeComesFromTheHeader()
    {
        byte[] png =
        [
            0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
            0, 0, 1, 0, 0, 0, 0, 64, 8, 6, 0, 0, 0,
        ];

        var t = Texture2D.FromPng(png, "p");

        Assert.NotNull(t);
        // The width bytes 0, 0, 1, 0 are 1 * 256.
        Assert.Equal((256, 64), (t!.width, t.height));
        Assert.False(t.isReadable);
        Assert.Null(Texture2D.FromPng([1, 2, 3]));
        Assert.Null(Texture2D.Load("Sprites/none"));
    }

    [Fact]
    public void CodeTexturesKeepPixelsFromTheBottomRow()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Color.red);
        t.SetPixel(1, 1, Color.blue);
        t.SetPixel(5, 5, Color.green); // outside: ignored
        // Read after the writes, so the rise of one below belongs to Apply alone.
        int v = t.contentVersion;
        t.Apply();

        Assert.Equal(Color.red, t.GetPixel(0, 0));
        Assert.Equal(Color.blue, t.GetPixel(1, 1));
        Assert.Equal(new Color32(255, 0, 0, 255), t.PixelData[0]);
        Assert.Equal(v + 1, t.contentVersion);

        var cube = new Cubemap(4);
        cube.SetPixel(CubemapFace.NegativeY, 1, 2, Color.green);
        Assert.Equal(Color.green, cube.GetPixel(CubemapFace.NegativeY, 1, 2));
        Assert.Equal(Color.clear, cube.GetPixel(CubemapFace.PositiveY, 1, 2));
    }
}
