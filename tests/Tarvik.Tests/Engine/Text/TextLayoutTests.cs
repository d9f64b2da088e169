/*
 * Checks how text becomes placed glyphs and lines, first on a bare TextLayout and then through the
 * RichTextLabel and TextMesh components, which own one. The bare tests go through Lay, which
 * builds a layout from one set of settings, and read its glyphs and lines back, with Visible
 * turning glyphs into a string again. The component tests set font, size and text and then read
 * results, where bounds are in world units at 10 font pixels to the unit. The expected numbers are
 * sums of the fixture's fixed widths, so a change to the font fixture breaks them.
 */
using System.Numerics;
using System.Text;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

/// <summary>Layouts with the fixture face at size 10: letters 5 px wide, the space 2.5 px, lines 10 px apart.</summary>
public class TextLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// world, and Dispose ends it after the case.
    /// </summary>
    private readonly TestWorld tw = new();
    private readonly Font font = FontFixtures.Simple();
    /// <summary>
    /// Cuts 40 x 30 pixels into twelve square sprites, so 7 and 8 are valid indexes below and 99 is
    /// not.
    /// </summary>
    private readonly SpriteSheet sheet = SpriteSheet.Grid(new Texture2D(40, 30), 4, 3);

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// The rich flag switches tags and backslash escapes together, so a plain layout tests both as
    /// literal text. A maxWidth of 0 is for cases that need no width; wrapping and centre or right
    /// alignment pass a real one.
    /// </summary>
    private TextLayout Lay(string text, float maxWidth = 0f, bool wrap = false, TextAlignment align = TextAlignment.Left, bool rich = true)
    {
        var l = new TextLayout();
        l.Build(text, new TextSettings
        {
            font = font, size = 10f, richText = rich, parseEscapes = rich, wordWrap = wrap, maxWidth = maxWidth,
            alignment = align, sprites = sheet, lineSpacing = 1f,
        });
        return l;
    }

    /// <summary>
    /// Sprites and line breaks can sit among the glyphs, so both are skipped; what is left is the
    /// characters a reader sees. ConvertFromUtf32 also handles code points that need two chars.
    /// </summary>
    private static string Visible(TextLayout l)
    {
        var sb = new StringBuilder();
        foreach (var g in l.Glyphs)
            if (g.sprite == null && g.codepoint != '\n') sb.Append(char.ConvertFromUtf32(g.codepoint));
        return sb.ToString();
    }

    /// <summary>
    /// A tag that parses vanishes from the text, even when its sprite does not exist (99). One with
    /// an unknown name or an unreadable value stays as typed. A trailing line break opens one more,
    /// empty line, which is why "a&lt;br&gt;b\n" counts 3, and empty text still counts as one line.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", 0, 1)]
    [InlineData("<#E48900>ab</color>c", "abc", 0, 1)]
    [InlineData("a<color=#112233>b</color>", "ab", 0, 1)]
    [InlineData("<color=\"red\">x</color>", "x", 0, 1)]
    [InlineData("<size=+20>big</size>x", "bigx", 0, 1)]
    [InlineData("a\nb\nc", "abc", 0, 3)]
    [InlineData("a\\nb", "ab", 0, 2)]
    [InlineData("a<br>b\n", "ab", 0, 3)]
    [InlineData("<sprite=7> and <sprite index=8>", " and ", 2, 1)]
    [InlineData("<sprite name=\"_3\">x", "x", 1, 1)]
    [InlineData("<sprite=99>x", "x", 0, 1)]
    [InlineData("<foo>x", "<foo>x", 0, 1)]
    [InlineData("a < b > c", "a < b > c", 0, 1)]
    [InlineData("<color=#GGHHII>x", "<color=#GGHHII>x", 0, 1)]
    [InlineData("<size=big>x", "<size=big>x", 0, 1)]
    [InlineData("", "", 0, 1)]
    public void TagsAreReadAndUnknownOnesShownAsWritten(string text, string visible, int sprites, int lines)
    {
        var l = Lay(text);

        Assert.Equal(visible, Visible(l));
        Assert.Equal(sprites, l.Glyphs.ToArray().Count(g => g.sprite != null));
        Assert.Equal(lines, l.lineCount);
    }

    [Fact]
    public void SpriteTagsPickSheetSpritesByIndex()
    {
        var l = Lay("<sprite=7><sprite index=8>");

        Assert.Same(sheet[7], l.Glyphs[0].sprite);
        Assert.Same(sheet[8], l.Glyphs[1].sprite);
        Assert.Equal(10f + 1f, l.Glyphs[0].advance, 4); // square sprite one size wide, with a little space
    }

    /// <summary>
    /// A closing tag returns to the colour that was open before it, not to the default: f is green
    /// again after the blue e closes. Only outside all colour tags, at c and g, is hasColor false.
    /// The eight-digit form carries alpha in its last two digits.
    /// </summary>
    [Fact]
    public void ColourTagsNestAndClose()
    {
        var l = Lay("<#E48900>ab</color>c<color=#00FF00>d<#0000FF80>e</color>f</color>g");
        var g = l.Glyphs.ToArray();

        Color32 orange = new(0xE4, 0x89, 0x00, 255);
        Assert.True(g[0].hasColor && (Color32)g[0].color == orange && (Color32)g[1].color == orange);
        Assert.False(g[2].hasColor);
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)g[3].color);
        Assert.Equal(new Color32(0, 0, 255, 0x80), (Color32)g[4].color);
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)g[5].color);
        Assert.False(g[6].hasColor);
    }

    /// <summary>
    /// Signed and percent sizes are taken from the base size 10, not from the enclosing tag: +20
    /// gives 30, 50% gives 5, and -4 inside size 30 gives 6 rather than 26.
    /// </summary>
    [Fact]
    public void SizeTagsAddScaleAndRestore()
    {
        var g = Lay("<size=+20>a</size>b<size=50%>c</size><size=30>d<size=-4>e").Glyphs.ToArray();

        Assert.Equal(new[] { 30f, 10f, 5f, 30f, 6f }, g.Select(x => x.size).ToArray());
        Assert.Equal(15f, g[0].advance, 4);
    }

    /// <summary>
    /// Two words of four letters and a space take 20 + 2.5 + 20 = 42.5, and a third would pass 50,
    /// so it moves down. Spaces at a break add nothing to either line's width, as the 40 px case
    /// shows with 20 and 20. Only a word wider than the line is split, 14 letters into 10 and 4,
    /// and only then is brokeWord set.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb cccc", 50f, 2, new[] { 42.5f, 20f }, false)]
    [InlineData("aaaa bbbb", 50f, 1, new[] { 42.5f }, false)]
    [InlineData("aaaaaaaaaaaaaa", 50f, 2, new[] { 50f, 20f }, true)]
    [InlineData("aa\n\nbb cc dd", 30f, 4, new[] { 10f, 0f, 22.5f, 10f }, false)]
    [InlineData("aaaa      bbbb", 40f, 2, new[] { 20f, 20f }, false)]
    public void WordWrapBreaksAtSpacesAndSplitsLongWords(string text, float width, int lines, float[] widths, bool broke)
    {
        var l = Lay(text, width, wrap: true);

        Assert.Equal(lines, l.lineCount);
        Assert.Equal(widths, l.Lines.ToArray().Select(x => x.width).ToArray());
        Assert.Equal(broke, l.brokeWord);
    }

    /// <summary>
    /// Y grows upward, so later baselines are more negative. Centring gives (50 - 10) / 2 = 20 and
    /// (50 - 20) / 2 = 15, and right alignment gives 50 - 10 = 40. A glyph's x already includes its
    /// line's offset: the second letter stands at 20 + 5 = 25.
    /// </summary>
    [Fact]
    public void LinesStackDownAndAlign()
    {
        var l = Lay("aa\naaaa", 50f, align: TextAlignment.Center);
        var lines = l.Lines.ToArray();

        Assert.Equal(-8f, lines[0].baseline, 4);
        Assert.Equal(-18f, lines[1].baseline, 4);
        Assert.Equal(20f, l.height, 4);
        Assert.Equal(20f, lines[0].x, 4);
        Assert.Equal(15f, lines[1].x, 4);
        Assert.Equal(25f, l.Glyphs[1].x, 4);
        Assert.Equal(40f, Lay("aa", 50f, align: TextAlignment.Right).Lines[0].x, 4);
    }

    [Fact]
    public void PlainTextShowsTagsLiterally()
    {
        var l = Lay("<#FF0000>a\\nb", rich: false);

        Assert.Equal("<#FF0000>a\\nb", Visible(l));
        Assert.Equal(1, l.lineCount);
    }

    /// <summary>
    /// The chosen size may fall up to 0.15 short of the exact fit but must not exceed it, hence
    /// ranges instead of equal values. Setting text again must drop the size found for the previous
    /// text.
    /// </summary>
    [Fact]
    public void LabelAutoSizePicksTheLargestSizeThatFits()
    {
        var label = new SceneObject("L").AddComponent<RichTextLabel>();
        label.font = font;
        label.size = new Vector2(5f, 1f); // 50 x 10 font pixels
        label.autoSize = true;
        label.fontSizeMin = 2f;
        label.fontSizeMax = 40f;
        label.wordWrap = false;

        label.text = "aaaa"; // width 2 x size, height 1 x size: the height decides (10)
        Assert.InRange(label.fontSizeUsed, 9.85f, 10f);
        label.text = "aaaaaaaaaa"; // width 5 x size: 10 again
        Assert.InRange(label.fontSizeUsed, 9.85f, 10f);
        label.text = "aaaaaaaaaaaaaaaaaaaa"; // width 10 x size: 5
        Assert.InRange(label.fontSizeUsed, 4.85f, 5f);
        Assert.Equal(1, label.lineCount);
        // 400 letters at size 2 are 400 px wide in a 50 px box, so the minimum is used as it
        // stands and the text overflows.
        label.text = new string('a', 400); // does not fit even at the smallest size
        Assert.Equal(2f, label.fontSizeUsed);
    }

    [Fact]
    public void LabelWrapsInsideItsRectangle()
    {
        var label = new SceneObject("L").AddComponent<RichTextLabel>();
        label.font = font;
        label.fontSize = 10f;
        label.size = new Vector2(5f, 5f);
        // With the pivot at the top left, the block starts at 0 and runs to the right and down, so
        // its bottom is negative.
        label.pivot = new Vector2(0f, 1f);
        label.spriteSheet = sheet;

        label.text = "aaaa bbbb cccc <sprite=1>";

        // "aaaa bbbb" (42.5 px), then "cccc" and the sprite; the sprite line stands a little taller.
        Assert.Equal(2, label.lineCount);
        var b = label.textBounds;
        Assert.Equal(0f, b.min.X, 4);
        Assert.Equal(0f, b.max.Y, 4);
        Assert.Equal(-2.1f, b.min.Y, 4);
        Assert.Equal(4.25f, b.max.X, 4);
    }

    /// <summary>
    /// The anchor names the point of the block that sits on the object's origin: with UpperLeft the
    /// text extends right and down, with LowerRight left and up.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, -1f, 1f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, -0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, -1f, 0f, 0f, 1f)]
    public void TextMeshAnchorPlacesTheBlock(TextAnchor anchor, float x0, float y0, float x1, float y1)
    {
        var t = new SceneObject("T").AddComponent<TextMesh>();
        t.font = font;
        t.fontSize = 10;
        t.text = "aa"; // 10 x 10 font pixels = 1 x 1 unit
        t.anchor = anchor;

        var b = t.textBounds;
        Assert.Equal(new Vector3(x0, y0, 0f), b.min);
        Assert.Equal(new Vector3(x1, y1, 0f), b.max);
        // characterSize scales the bounds without touching the font size, so the width goes from 1
        // to 2 units.
        t.characterSize = 2f;
        Assert.Equal(2f, t.textBounds.size.X, 4);
    }

    /// <summary>
    /// Metrics scale with the component's own fontSize: at 20 a letter is 10 px wide, so "aaa"
    /// measures 30. A character the font lacks returns false instead of throwing.
    /// </summary>
    [Fact]
    public void TextMeshGlyphMetricsUseItsSize()
    {
        var t = new SceneObject("T").AddComponent<TextMesh>();
        t.font = font;
        t.fontSize = 20;

        Assert.True(t.GetCharacterInfo('W', out var w));
        Assert.Equal(18f, w.advance, 4);
        Assert.False(t.GetCharacterInfo('?', out _));
        Assert.False(t.HasCharacter('?'));
        Assert.Equal(30f, t.MeasureWidth("aaa"), 4);
        t.fontSize = 0; // the font's default size
        Assert.Equal(font.defaultSize, t.effectiveFontSize);
    }

    [Fact]
    public void A_copied_label_lays_out_its_own_text_and_leaves_the_original_as_it_was()
    {
        var o = new SceneObject("Label");
        var rich = o.AddComponent<RichTextLabel>();
        var mesh = o.AddComponent<TextMesh>();
        rich.font = mesh.font = font;
        rich.fontSize = mesh.fontSize = 10f;
        rich.text = mesh.text = "ab";
        // Reading a result first means the original already has a finished layout when it is
        // cloned, which is the state in which a shared layout would show up.
        Assert.Equal(1, rich.lineCount);

        var copy = SceneObject.Instantiate(o);
        var copyRich = copy.GetComponent<RichTextLabel>()!;
        var copyMesh = copy.GetComponent<TextMesh>()!;
        copyRich.text = copyMesh.text = "abc\nd";

        Assert.Equal("ab", Visible(rich.Layout));
        Assert.Equal("ab", Visible(mesh.Layout));
        Assert.Equal("abcd", Visible(copyRich.Layout));
        Assert.Equal("abcd", Visible(copyMesh.Layout));
        Assert.NotSame(rich.Layout, copyRich.Layout);
    }

    /// <summary>
    /// A fitWidth of 3 is 30 px. Eight letters need 40 px at size 10, so the size drops to 7.5.
    /// Sixteen would need 3.75, below the floor of 6 reached here, so they stay at 6 and are cut:
    /// nine letters of 3 px leave 3 px for the ellipsis. A fitWidth of 0 turns fitting off.
    /// </summary>
    [Theory]
    [InlineData("abcd", 3f, 10f, false, "abcd")]
    [InlineData("abcdefgh", 3f, 7.5f, false, "abcdefgh")]
    [InlineData("abcdefghijklmnop", 3f, 6f, true, "abcdefghi\u2026")]
    [InlineData("abc defghijklmnop", 3f, 6f, true, "abc defgh\u2026")]
    [InlineData("abcdefghijklmnop", 0f, 10f, false, "abcdefghijklmnop")]
    public void A_text_with_a_width_to_fit_shrinks_to_its_floor_and_is_then_cut_with_an_ellipsis(string text, float fitWidth, float size, bool cut, string shown)
    {
        var label = new SceneObject("Label").AddComponent<TextMesh>();
        // The ellipsis has to be added to the fixture face for the cut cases to show it.
        label.font = FontFixtures.Simple(extra: 0x2026);
        label.fontSize = 10f;
        label.fitWidth = fitWidth;
        label.text = text;

        Assert.Equal(size, label.fontSizeUsed, 1);
        Assert.Equal(cut, label.wasCut);
        Assert.Equal(shown, Visible(label.Layout));
        if (fitWidth > 0f) Assert.True(label.textBounds.size.X <= fitWidth + 0.001f);
        // Cutting changes only what is laid out; the text property still returns the full string.
        Assert.Equal(text, label.text);
    }

    /// <summary>
    /// The box is 30 px wide, while the thirteen letters alone take 52 px at the minimum size 8.
    /// The sprite must survive as one glyph, so the cut counts a tag as a unit and does not slice
    /// through its characters.
    /// </summary>
    [Fact]
    public void A_rich_label_that_does_not_fit_its_box_at_its_smallest_size_is_cut_outside_its_tags()
    {
        var label = new SceneObject("Label").AddComponent<RichTextLabel>();
        label.font = FontFixtures.Simple(extra: 0x2026);
        label.spriteSheet = sheet;
        label.size = new Vector2(3f, 1.2f);
        label.wordWrap = false;
        label.autoSize = true;
        label.fontSizeMin = 8f;
        label.fontSizeMax = 10f;
        label.ellipsis = true;
        label.text = "ab<sprite=1>cdefghijklm";

        Assert.True(label.wasCut);
        Assert.Equal(1, label.lineCount);
        Assert.True(label.Layout.width * label.pixelScale <= 3f + 0.001f);
        Assert.Equal(1, label.Layout.Glyphs.ToArray().Count(g => g.sprite != null));
        Assert.EndsWith("\u2026", Visible(label.Layout));

        // A shorter text must clear wasCut again, since the flag describes the latest layout.
        label.text = "abc";
        Assert.False(label.wasCut);
    }
}
