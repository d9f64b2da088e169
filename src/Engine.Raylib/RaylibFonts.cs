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
        var font = BakedFont.Bake(bytes, size, Codepoints)?.Upload() ?? default;
        return font.Texture.Id != 0 ? font : RL.GetFontDefault();
    }
}
