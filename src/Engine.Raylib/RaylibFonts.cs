using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarvik.Engine.Raylib;

/// <summary>TrueType fonts rasterised by raylib, with a glyph set covering Latin, Cyrillic and Greek.</summary>
internal static class RaylibFonts
{
    private static int[]? codepoints;

    /// <summary>The engine's standard glyph set (Latin, Greek, Cyrillic, punctuation).</summary>
    public static int[] Codepoints => codepoints ??= Tarvik.Engine.Font.StandardGlyphSet.ToArray();

    /// <summary>Loads a bundled face at a pixel size; falls back to raylib's own font only if the bundle is missing.</summary>
    public static Raylib_cs.Font Load(string face, int size)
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
