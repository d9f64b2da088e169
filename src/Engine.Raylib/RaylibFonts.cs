using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarvik.Engine.Raylib;

/// <summary>TrueType fonts rasterised by raylib, with a glyph set covering Latin, Cyrillic and Greek.</summary>
internal static class RaylibFonts
{
    private static int[]? codepoints;

    public static int[] Codepoints => codepoints ??= BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (int c = from; c <= to; c++) list.Add(c);
        }
        Range(0x20, 0x7E);     // ASCII
        Range(0xA0, 0x17F);    // Latin-1 and Latin Extended-A
        Range(0x370, 0x3FF);   // Greek
        Range(0x400, 0x4FF);   // Cyrillic
        Range(0x2010, 0x2027); // dashes, quotes, ellipsis
        list.Add(0x20AC);      // euro sign
        return list.ToArray();
    }

    /// <summary>Loads a bundled face at a pixel size; falls back to raylib's own font only if the bundle is missing.</summary>
    public static Font Load(string face, int size)
    {
        var bytes = BuiltinFonts.Load(face);
        if (bytes == null)
        {
            EngineLog.Warning($"[Fonts] bundled face '{face}' is missing; text falls back to the default font.");
            return RL.GetFontDefault();
        }
        var cps = Codepoints;
        var font = RL.LoadFontFromMemory(".ttf", bytes, size, cps, cps.Length);
        RL.GenTextureMipmaps(ref font.Texture);
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }
}
