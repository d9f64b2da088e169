using Tarvik.Engine;
using Tarvik.Engine.Raylib;

namespace Tarvik.Tests.EngineRaylib;

// Baking needs no window: glyphs are rasterised and packed on the CPU, ready for one upload.
public class FontBakingTests
{
    private static readonly byte[] Ttf = BuiltinFonts.Load(BuiltinFonts.Regular)!;

    [Fact]
    public void A_bake_holds_every_character_and_the_atlas_with_its_whole_chain()
    {
        int[] cps = [.. "Tarvik 0123".Select(c => (int)c).Distinct()];
        var baked = BakedFont.Bake(Ttf, 24, cps)!;
        try
        {
            Assert.Same(cps, baked.codepoints);
            Assert.True(baked.atlasWidth > 0 && baked.atlasHeight > 0);
            int bpp = baked.format == Raylib_cs.PixelFormat.UncompressedGrayAlpha ? 2 : 4;
            Assert.Equal(MipChain.ByteCount(baked.atlasWidth, baked.atlasHeight, bpp), baked.chain.Length);
            for (int i = 0; i < cps.Length; i++) Assert.Equal(cps[i], baked.CodepointAt(i));
        }
        finally
        {
            baked.Discard();
        }
    }

    // A bake made ahead is taken once, for exactly its characters; asked with others it is dropped.
    [Fact]
    public void A_bake_made_ahead_is_taken_once_and_only_for_its_characters()
    {
        var ttf = (byte[])Ttf.Clone(); // a face of its own, so no other test's bake is taken
        int[] standard = [.. Font.StandardGlyphSet];
        FontPrebake.Begin(ttf, [20, 30]);

        var taken = FontPrebake.Take(ttf, 20, standard);
        Assert.NotNull(taken);
        taken!.Discard();
        Assert.Null(FontPrebake.Take(ttf, 20, standard));

        Assert.Null(FontPrebake.Take(ttf, 30, [.. standard.Take(10)]));
        Assert.Null(FontPrebake.Take(ttf, 30, standard));
    }

    [Fact]
    public void The_standard_set_is_sorted_and_holds_the_signs_the_texts_use()
    {
        var set = Font.StandardGlyphSet;
        Assert.True(set.Zip(set.Skip(1)).All(p => p.First < p.Second));
        foreach (char c in "‹›→−∞◆€")
            Assert.Contains(c, set);
    }
}
