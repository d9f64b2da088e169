using Tarvik.Engine.Raylib;

namespace Tarvik.Tests.EngineRaylib;

public class MipChainTests
{
    // Levels halve (rounding down, at least one pixel) down to 1x1, laid one after the other.
    [Theory]
    [InlineData(1, 1, 4, 1, 4)]
    [InlineData(2, 2, 4, 2, 20)]
    [InlineData(4, 1, 2, 3, 14)]
    [InlineData(5, 3, 1, 3, 15 + 2 + 1)]
    [InlineData(256, 128, 4, 9, 4 * (256 * 128 + 128 * 64 + 64 * 32 + 32 * 16 + 16 * 8 + 8 * 4 + 4 * 2 + 2 * 1 + 1))]
    public void Levels_and_bytes(int width, int height, int bpp, int levels, int bytes)
    {
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        Assert.Equal(bytes, MipChain.ByteCount(width, height, bpp));
        Assert.Equal(bytes, MipChain.Build(new byte[width * height * bpp], width, height, bpp).Length);
    }

    [Fact]
    public void Each_pixel_is_the_rounded_mean_of_the_four_above_it_clamped_at_an_odd_edge()
    {
        // 3x2, two channels: level 1 is 1x1 from the first two columns; level 0 is kept as it is.
        byte[] level0 =
        [
            0, 10, 100, 20, 255, 30,
            1, 40, 101, 50, 255, 60,
        ];
        var chain = MipChain.Build(level0, 3, 2, 2);
        Assert.Equal(level0, chain[..12]);
        Assert.Equal(new byte[] { (0 + 100 + 1 + 101 + 2) >> 2, (10 + 20 + 40 + 50 + 2) >> 2 }, chain[12..14]);

        // 1x3: the last level of a column comes from its top two pixels.
        var column = MipChain.Build(new byte[] { 10, 20, 200 }, 1, 3, 1);
        Assert.Equal(new byte[] { 10, 20, 200, 15 }, column);
    }

    [Fact]
    public void A_picture_smaller_than_its_size_is_refused() =>
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[3], 2, 2, 1));
}
