using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

/// <summary>Text set by the shaper: kerning from GPOS, Thai marks, wrapping, the drawn glyphs and the run cache.</summary>
public class ShapingTests : IDisposable
{
    private readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    private static TextLayout Lay(Font font, string text, float size = 100f, float maxWidth = 0f, string language = "")
    {
        var l = new TextLayout();
        l.Build(text, new TextSettings { font = font, size = size, wordWrap = maxWidth > 0f, maxWidth = maxWidth, lineSpacing = 1f, language = language });
        return l;
    }

    private static float SumOfAdvances(Font font, string text, float size)
    {
        float sum = 0f;
        foreach (var r in text.EnumerateRunes())
        {
            Assert.True(font.TryGetGlyph(r.Value, size, out var m));
            sum += m.advance;
        }
        return sum;
    }

    [Theory]
    [InlineData("AV", true)]
    [InlineData("To", true)]
    [InlineData("Ty", true)]
    [InlineData("7.", true)]
    [InlineData("II", false)]
    public void InterPairsKernFromItsPositioningTable(string pair, bool kerns)
    {
        var inter = Font.Load(BuiltinFonts.Medium)!;
        float shaped = Lay(inter, pair).width, nominal = SumOfAdvances(inter, pair, 100f);
        if (kerns) Assert.True(shaped < nominal - 1f, $"{pair}: {shaped} is not narrower than {nominal}");
        else Assert.Equal(nominal, shaped, 3);
    }

    [Theory]
    [InlineData("กี่", false)] // ko kai, sara ii, mai ek
    [InlineData("ปี่", true)]  // a tall consonant: the marks move left, off its ascender
    public void ThaiSyllableKeepsOneAdvanceWithBothMarksAboveTheBase(string syllable, bool tall)
    {
        var thai = SystemFonts.Thai();
        var l = Lay(thai, syllable, language: "th");
        var g = l.Glyphs.ToArray();
        Assert.Equal(3, g.Length);
        var b = thai.data.GlyphBox(g[0].glyph);
        float k = 100f / thai.data.unitsPerEm;
        Assert.Equal(g[0].advance, l.width, 3);

        // The body of a consonant is as high as ko kai; a tall one's ascender rises beside the marks.
        float baseTop = thai.data.GlyphBox(thai.data.GlyphIndex(0x0E01)).yMax * k, baseLeft = g[0].x + b.xMin * k, baseRight = g[0].x + b.xMax * k;
        float previousBottom = baseTop;
        foreach (var mark in g[1..])
        {
            Assert.Equal(0f, mark.advance, 3);
            Assert.True(mark.joinsPrevious);
            var m = thai.data.GlyphBox(mark.glyph);
            float bottom = m.yMin * k + mark.offsetY, left = mark.x + mark.offsetX + m.xMin * k, right = mark.x + mark.offsetX + m.xMax * k;
            Assert.True(bottom >= previousBottom - 0.5f, $"U+{mark.codepoint:X4} sits at {bottom}, below {previousBottom}");
            float centre = (left + right) / 2f;
            Assert.True(centre > baseLeft && centre < baseRight, $"U+{mark.codepoint:X4} spans {left}..{right}, off the base {baseLeft}..{baseRight}");
            if (tall) Assert.True(mark.offsetX < 0f, $"U+{mark.codepoint:X4} stays over the ascender");
            previousBottom = bottom;
        }
    }

    /// <summary>Line texts as the layout made them.</summary>
    private static string[] LineTexts(TextLayout l)
    {
        var glyphs = l.Glyphs;
        var lines = new string[l.lineCount];
        for (int i = 0; i < l.lineCount; i++)
        {
            var line = l.Lines[i];
            var sb = new StringBuilder();
            for (int k = line.firstGlyph; k < line.firstGlyph + line.glyphCount; k++) sb.Append(char.ConvertFromUtf32(glyphs[k].codepoint));
            lines[i] = sb.ToString().TrimEnd();
        }
        return lines;
    }

    /// <summary>Greedy word wrap on the faces' own advances, the way texts were wrapped before they were shaped.</summary>
    private static List<string> NominalLines(Font font, string text, float size, float width)
    {
        var lines = new List<string>();
        string current = "";
        foreach (var word in text.Split(' '))
        {
            string candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && SumOfAdvances(font, candidate, size) > width)
            {
                lines.Add(current);
                current = word;
            }
            else current = candidate;
        }
        lines.Add(current);
        return lines;
    }

    [Theory]
    [InlineData(300f)]
    [InlineData(420f)]
    [InlineData(555f)]
    [InlineData(800f)]
    public void WrappedLatinTextBreaksWhereItDidBefore(float width)
    {
        var inter = Font.Load(BuiltinFonts.Medium)!;
        const string text = "Shift up in the green zone to launch hard and finish the quarter mile first";
        Assert.Equal(NominalLines(inter, text, 30f, width), LineTexts(Lay(inter, text, 30f, width)));
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(100f)]
    [InlineData(130f)]
    public void AWordTooLongForTheLineIsNeverCutInsideACharacter(float width)
    {
        // Sara am comes apart into a mark and a spacing vowel that stay with their consonant.
        var l = Lay(SystemFonts.Thai(), string.Concat(Enumerable.Repeat("กำ", 12)), 30f, width, "th");
        Assert.True(l.brokeWord && l.lineCount > 1);
        foreach (var line in l.Lines)
        {
            var first = l.Glyphs[line.firstGlyph];
            Assert.False(first.joinsPrevious, $"a line starts with the mark U+{first.codepoint:X4}");
        }
    }

    [Theory]
    [InlineData("a->b at 12:30 (A) 1x2", false)] // an arrow ligature, a raised colon, case parentheses and a times sign when alternates are on
    [InlineData("กำลัง", true)] // sara am comes apart into nikhahit and sara aa
    public void EveryLaidGlyphIsTheOneItsCharacterDraws(string text, bool thai)
    {
        var font = thai ? SystemFonts.Thai() : Font.Load(BuiltinFonts.Medium)!;
        var l = Lay(font, text, language: thai ? "th" : "");
        if (!thai) Assert.Equal(text.Length, l.glyphCount); // no ligatures
        foreach (var g in l.Glyphs)
            if (!g.blank) Assert.Equal(g.font.data.GlyphIndex(g.codepoint), g.glyph);
        if (thai) Assert.Contains(l.Glyphs.ToArray(), g => g.codepoint == 0x0E4D);
    }

    [Fact]
    public void ACachedTextAllocatesNothingWhenLaidOutAgain()
    {
        var inter = Font.Load(BuiltinFonts.Medium)!;
        var layout = new TextLayout();
        var settings = new TextSettings { font = inter, size = 40f, richText = true, wordWrap = true, maxWidth = 400f, lineSpacing = 1f };
        const string text = "Best <#E48900>0:12.345</color> — Tokyo drift, AVANTI!";
        layout.Build(text, settings);
        long before = GC.GetAllocatedBytesForCurrentThread();
        layout.Build(text, settings);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var label = new SceneObject("Label").AddComponent<RichTextLabel>();
        label.text = text;
        _ = label.Layout;
        before = GC.GetAllocatedBytesForCurrentThread();
        label.alignment = TextAlignment.Center;
        _ = label.Layout;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AClockLabelLaysOutNewTextsWithoutAllocatingOrFillingTheCache()
    {
        var inter = Font.Load(BuiltinFonts.Medium)!;
        var clock = new SceneObject("Clock").AddComponent<RichTextLabel>();
        clock.richText = true;
        // The texts are made up front, as a race clock's formatter hands them over; none is seen twice.
        var texts = new string[400];
        for (int i = 0; i < texts.Length; i++) texts[i] = $"<#E48900>{i / 100}:{i % 100:00}.{(i * 7) % 1000:000}</color>";
        for (int i = 0; i < 40; i++)
        {
            clock.text = texts[i];
            _ = clock.Layout;
        }
        Assert.True(clock.transientText);
        int runs = inter.shaper.cachedRuns;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 40; i < texts.Length; i++)
        {
            clock.text = texts[i];
            _ = clock.Layout;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(runs, inter.shaper.cachedRuns);

        // Laid out through the reused buffer, a text comes out as a label that keeps its runs sets it.
        var fresh = new SceneObject("Fresh").AddComponent<RichTextLabel>();
        fresh.richText = true;
        fresh.text = "AVANTI 0:12.345 Tokyo";
        clock.text = fresh.text;
        Assert.False(fresh.transientText);
        var a = clock.Layout.Glyphs.ToArray();
        var b = fresh.Layout.Glyphs.ToArray();
        Assert.Equal(b.Length, a.Length);
        for (int i = 0; i < a.Length; i++)
        {
            Assert.Equal(b[i].glyph, a[i].glyph);
            Assert.Equal(b[i].advance, a[i].advance);
            Assert.Equal(b[i].x, a[i].x);
        }
    }

    [Fact]
    public void TextSetFromCharactersMakesNoStringUntilRead()
    {
        var clock = new SceneObject("Clock").AddComponent<TextMesh>();
        Span<char> buffer = stackalloc char[16];
        // Warm up with texts of the clock's own shape, so the reused buffers are already as long as they need to be.
        for (int ms = 0; ms < 40; ms++)
        {
            "11.".AsSpan().CopyTo(buffer);
            ms.TryFormat(buffer[3..], out int n, "D3");
            clock.SetText(buffer[..(3 + n)]);
            _ = clock.Layout;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int ms = 10000; ms < 10500; ms++)
        {
            "12.".AsSpan().CopyTo(buffer);
            (ms % 1000).TryFormat(buffer[3..], out int n, "D3");
            clock.SetText(buffer[..(3 + n)]);
            _ = clock.Layout;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("12.499", clock.text);
        Assert.Equal(6, clock.Layout.glyphCount);

        // The same characters again change nothing; a string set afterwards takes over, and characters after it.
        _ = clock.Layout;
        clock.SetText("12.499");
        Assert.False(clock.dirty);
        clock.text = "";
        Assert.Equal(0, clock.textSpan.Length);
        clock.SetText("7");
        Assert.Equal("7", clock.text);
        Assert.Equal(1, clock.Layout.glyphCount);
    }

    [Fact]
    public void ALanguageSwitchSetsLaidOutLabelsAgainInThatLanguage()
    {
        var inter = Font.Load(BuiltinFonts.Medium)!;
        var label = new SceneObject("Label").AddComponent<TextMesh>();
        label.text = "Istanbul";
        _ = label.Layout;
        int runs = inter.shaper.cachedRuns;
        TextShaping.language = "tr";
        _ = label.Layout;
        Assert.Equal(runs + 1, inter.shaper.cachedRuns);
        Assert.Equal("tr", TextShaping.language);
    }
}

/// <summary>Faces installed on the machine, for the scripts the bundled face does not cover.</summary>
internal static class SystemFonts
{
    // The face's file is looked up once for the whole run (thread-safe); each test gets a font of its own, since a
    // font keeps caches that tests running side by side must not share.
    private static readonly Lazy<(string name, byte[] bytes)?> thaiFile = new(static () => Find(0x0E01, ":lang=th", "NotoSansThai", "Loma", "Garuda", "Tlwg"));
    private static readonly ConditionalWeakTable<AmbientScope, Font> thaiPerTest = new();

    /// <summary>A Thai face (Noto Sans Thai, Loma and the other TLWG faces); the CI script installs one.</summary>
    public static Font Thai()
    {
        var file = thaiFile.Value
            ?? throw new InvalidOperationException("No Thai font is installed (on Debian or Ubuntu: apt-get install fonts-tlwg-loma-ttf).");
        return thaiPerTest.GetValue(AmbientScope.Enter(), _ => Font.FromBytes(file.name, file.bytes));
    }

    private static (string name, byte[] bytes)? Find(int probe, string pattern, params string[] names)
    {
        var files = new List<string>();
        var matched = FcMatch(pattern);
        if (matched != null) files.Add(matched);
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*.*tf", SearchOption.AllDirectories))
                if (names.Any(n => Path.GetFileName(f).StartsWith(n, StringComparison.OrdinalIgnoreCase))) files.Add(f);
        }
        foreach (var file in files)
        {
            try
            {
                var bytes = File.ReadAllBytes(file);
                var font = Font.FromBytes(Path.GetFileNameWithoutExtension(file), bytes);
                if (font.data.HasGlyph(probe)) return (font.name, bytes);
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
            }
        }
        return null;
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var p = Process.Start(start)!;
            string file = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 && file.EndsWith("tf", StringComparison.OrdinalIgnoreCase) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
