namespace Tarvik.Engine;

/// <summary>Simple pictures made in code (placeholders, developer scenes, the loading wheel).</summary>
public static class ProceduralTextures
{
    /// <summary>A white rounded rectangle with soft edges on a clear background; radius in pixels.</summary>
    public static Texture2D RoundedRect(int width, int height, float radius, Color? fill = null)
    {
        var t = new Texture2D(width, height) { name = "rounded" };
        var c = fill ?? Color.white;
        float r = Math.Min(radius, Math.Min(width, height) / 2f);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            float cx = Math.Clamp(px, r, width - r), cy = Math.Clamp(py, r, height - r);
            float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
            float a = Math.Clamp(r - d + 0.5f, 0f, 1f);
            if (r <= 0f) a = 1f;
            t.SetPixel(x, y, c.WithAlpha(c.a * a));
        }
        t.Apply();
        return t;
    }

    /// <summary>A soft-edged disc.</summary>
    public static Texture2D Circle(int size, Color? fill = null) => RoundedRect(size, size, size / 2f, fill);

    /// <summary>A checker board of two colours.</summary>
    public static Texture2D Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture2D(size, size) { name = "checker", wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Trilinear };
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>A vertical gradient from bottom to top.</summary>
    public static Texture2D VerticalGradient(int width, int height, Color bottom, Color top)
    {
        var t = new Texture2D(width, height) { name = "gradient" };
        for (int y = 0; y < height; y++)
        {
            var c = Color.Lerp(bottom, top, height == 1 ? 0f : (float)y / (height - 1));
            for (int x = 0; x < width; x++) t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }
}
