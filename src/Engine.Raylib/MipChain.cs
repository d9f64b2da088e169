namespace Tarvik.Engine.Raylib;

/// <summary>
/// The whole mipmap chain of a picture, made on the CPU: level 0 as given, then each level half the one above
/// (at least 1 pixel), every pixel the mean of the 2x2 pixels above it (clamped at an odd edge), levels one after
/// the other down to 1x1 in the layout the graphics library uploads. Software GL makes its mipmaps by drawing each
/// level, which costs far more than this; pure, so it runs on any thread.
/// </summary>
internal static class MipChain
{
    /// <summary>Levels from <paramref name="width"/> x <paramref name="height"/> down to 1x1.</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1, size = Math.Max(width, height);
        while (size > 1)
        {
            size >>= 1;
            levels++;
        }
        return levels;
    }

    /// <summary>Bytes of all levels together.</summary>
    public static int ByteCount(int width, int height, int bytesPerPixel)
    {
        int total = 0;
        for (int level = 0, w = width, h = height; level < LevelCount(width, height); level++)
        {
            total += w * h * bytesPerPixel;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return total;
    }

    /// <summary>The chain of a picture of <paramref name="bytesPerPixel"/> 8-bit channels per pixel, level 0 first.</summary>
    public static byte[] Build(ReadOnlySpan<byte> level0, int width, int height, int bytesPerPixel)
    {
        int first = width * height * bytesPerPixel;
        if (level0.Length < first) throw new ArgumentException("The picture is smaller than its size says.", nameof(level0));
        var chain = new byte[ByteCount(width, height, bytesPerPixel)];
        level0[..first].CopyTo(chain);
        int at = 0, w = width, h = height;
        int levels = LevelCount(width, height);
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int next = at + w * h * bytesPerPixel;
            Halve(chain, at, w, h, next, nw, nh, bytesPerPixel);
            at = next;
            w = nw;
            h = nh;
        }
        return chain;
    }

    private static void Halve(byte[] chain, int from, int w, int h, int to, int nw, int nh, int bpp)
    {
        int srcStride = w * bpp, dstStride = nw * bpp;
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
            int row0 = from + y0 * srcStride, row1 = from + y1 * srcStride, dst = to + y * dstStride;
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1) * bpp, x1 = Math.Min(2 * x + 1, w - 1) * bpp;
                for (int c = 0; c < bpp; c++)
                    chain[dst + x * bpp + c] = (byte)((chain[row0 + x0 + c] + chain[row0 + x1 + c] + chain[row1 + x0 + c] + chain[row1 + x1 + c] + 2) >> 2);
            }
        }
    }
}
