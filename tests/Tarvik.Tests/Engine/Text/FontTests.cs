/*
 * Tests reading fonts and looking up glyphs, mostly on generated faces whose metrics are known in
 * advance. Expected values follow from an em of 1000: a metric is multiplied by the size and
 * divided by 1000. The last test uses the bundled face instead, so it checks coverage and
 * relations between glyphs, not exact numbers.
 */
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class FontTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance of the class for each test case, so each has its own
    /// world, disposed afterwards.
    /// </summary>
    private readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    [Theory]
    [InlineData('a', 10f, 5f)]
    [InlineData('a', 20f, 10f)]
    [InlineData('W', 10f, 9f)]
    [InlineData(' ', 40f, 10f)]
    [InlineData('Ω', 100f, 65f)]
    public void AdvancesScaleWithTheSize(char c, float size, float advance)
    {
        var f = FontFixtures.Simple();

        Assert.True(f.TryGetGlyph(c, size, out var g));
        // For 'a' at size 10 this is 500 * 10 / 1000 = 5.
        Assert.Equal(advance, g.advance, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BothCharacterMapFormatsAreRead(bool format12)
    {
        // The extra character differs by format: 0x1F600 does not fit the 16-bit map, so it is
        // tried only with format 12, while 0x4E2D suits the other.
        var f = FontFixtures.Simple(chars: "ab", format12: format12, extra: format12 ? 0x1F600 : 0x4E2D);

        Assert.True(f.HasCharacter('a'));
        Assert.True(f.HasCharacter(format12 ? 0x1F600 : 0x4E2D));
        Assert.False(f.HasCharacter('c'));
        Assert.False(f.TryGetGlyph('c', 10f, out _));
        Assert.Equal(1 + 4, f.data.glyphCount); // the missing-glyph box, the space, a, b and the extra
    }

    [Fact]
    public void VerticalMetricsAndKerning()
    {
        var f = FontFixtures.Simple();

        Assert.Equal(8f, f.Ascent(10f), 4);
        Assert.Equal(2f, f.Descent(10f), 4);
        // Ascent 8 plus descent 2, with the font's line gap set to zero. Descent comes back
        // positive although the file stores -200.
        Assert.Equal(10f, f.LineHeight(10f), 4);
        var layout = new TextLayout();
        layout.Build("AV", new TextSettings { font = f, size = 10f });
        // Two advances of 5, less the kerning of 100 units, which is 1 at size 10.
        Assert.Equal(5f + 5f - 1f, layout.width, 4);
    }

    [Fact]
    public void MissingCharactersComeFromTheFallback()
    {
        var main = FontFixtures.Simple("Main", "ab");
        var extra = FontFixtures.Simple("Extra", "xyz");
        // One missing character is enough to make this false; 'a' alone is present.
        Assert.False(main.HasCharacters("ax"));

        main.fallback = extra;

        Assert.True(main.HasCharacters("ax"));
        Assert.Same(extra, main.GlyphSource('x').font);
        Assert.Same(main, main.GlyphSource('a').font);
        Assert.Equal((main, 0), main.GlyphSource('q')); // nobody has it: the missing-glyph box
        // Both faces now point at each other, and 'q' is in neither, so the search has to go all
        // the way round.
        extra.fallback = main; // a loop ends the search instead of hanging it
        Assert.False(extra.HasCharacter('q'));
    }

    [Fact]
    public void BrokenFontDataIsRefused()
    {
        Assert.Throws<InvalidDataException>(() => Font.FromBytes("x", [1, 2, 3]));
        // Long enough to hold a header, but with no valid one in it, so length alone does not get
        // data accepted. An unknown face name, in contrast, gives null without throwing.
        Assert.Throws<InvalidDataException>(() => Font.FromBytes("x", new byte[64]));
        Assert.Null(Font.Load("NoSuchFace"));
    }

    [Fact]
    public void BundledFaceCoversTheTranslationsScripts()
    {
        var f = Font.Load(BuiltinFonts.Regular)!;

        foreach (char c in "AzéßŁőЖжЯΩλ€…0")
            Assert.True(f.HasCharacter(c), $"missing U+{(int)c:X4}");
        Assert.False(f.HasCharacter('漢'));
        Assert.True(f.TryGetGlyph('W', 32f, out var w) && f.TryGetGlyph('i', 32f, out var i) && w.advance > i.advance);
        Assert.True(f.TryGetGlyph(' ', 32f, out var space));
        // A space has no drawn area, yet it must still move the pen, so width and advance are
        // checked separately.
        Assert.Equal(0f, space.width);
        Assert.True(space.advance > 0f);
        Assert.True(w.width > 0f && w.maxY > 0f);
        Assert.True(f.Ascent(32f) > 0f && f.Descent(32f) > 0f);
        // Loading the same name again returns the same instance, so a change made to it, such as
        // setting a fallback, is seen by whoever else loaded it.
        Assert.Same(f, Font.Load(BuiltinFonts.Regular));
    }
}
