/*
 * Checks which font a language ends up with and what else is updated when it changes. The choice
 * goes from the fonts in the settings, through name patterns matched against the installed fonts,
 * to a few well-known fallbacks, and may end with no font at all. Further tests cover font
 * materials, custom font keepers, fonts loaded from resource files, glyph preparation, language
 * tiles and the text shaping language. They write settings and translations through
 * LocalizationFixture first, because the manager loads them on its first use.
 */
using Qelvo.Localization;
using Qelvo.Localization.Support;
using Tarvik.Engine;

namespace Tarvik.Tests.Game.Services.Localization;

public sealed class LocalizationFontTests
{
    /// <summary>
    /// One operating-system font definition, shaped for the settings JSON. Each array in locators
    /// becomes one locator, whose name parts must all occur in an installed name; the index serves
    /// only the debug name.
    /// </summary>
    private static object Def(string name, int size, params string[][] locators) => new
    {
        name,
        size,
        locators = locators.Select((parts, i) => new { debugName = "locator " + i, requiredNameParts = parts }).ToArray(),
    };

    /// <summary>
    /// The order matters: the cases below rely on KR Bold standing before KR Regular, and on DejaVu
    /// Sans Bold being first.
    /// </summary>
    private static readonly string[] Installed =
    {
        "DejaVu Sans Bold", "Noto Sans CJK KR Bold", "Noto Sans CJK KR Regular", "Noto Sans CJK JP Regular", "Roboto Regular", "Arial",
    };

    /// <summary>
    /// In the first row the settings already hold "Inter", so it wins at size 60 although the
    /// definition of the same name would match a Noto font at size 30.
    /// </summary>
    public static IEnumerable<object?[]> Choices()
    {
        // font asked for, operating-system definitions, installed fonts, expected font name (none: no font), expected size
        yield return new object?[] { "Inter", new[] { Def("Inter", 30, new[] { "Noto" }) }, Installed, "Inter", 60 };
        // KR Bold comes first but lacks "Regular", so KR Regular is taken; the second locator is
        // not needed.
        yield return new object?[] { "Korean", new[] { Def("Korean", 40, new[] { "Noto Sans CJK KR", "Regular" }, new[] { "Noto Sans CJK JP" }) }, Installed, "Noto Sans CJK KR Regular", 40 };
        // Both KR fonts contain the two parts, and the one listed first wins.
        yield return new object?[] { "Korean", new[] { Def("Korean", 40, new[] { "Noto", "KR" }) }, Installed, "Noto Sans CJK KR Bold", 40 };
        // Locators are tried in their own order: "Nanum" finds nothing, then "JP" wins over "KR"
        // even though the KR fonts stand earlier in the installed list.
        yield return new object?[] { "Korean", new[] { Def("Korean", 40, new[] { "Nanum" }, new[] { "JP" }, new[] { "KR" }) }, Installed, "Noto Sans CJK JP Regular", 40 };
        // A locator without name parts matches anything, so the first installed font is used.
        yield return new object?[] { "Any", new[] { Def("Any", 20, Array.Empty<string>()) }, Installed, "DejaVu Sans Bold", 20 };
        // No locator matches, so a fallback steps in at size 60, not at the 40 of the definition.
        yield return new object?[] { "Korean", new[] { Def("Korean", 40, new[] { "Nanum" }) }, Installed, "Roboto Regular", 60 };
        // The name asked for has no definition, and the KR locator of another definition is not
        // borrowed for it.
        yield return new object?[] { "Nothing", new[] { Def("Korean", 40, new[] { "KR" }) }, Installed, "Roboto Regular", 60 };
        yield return new object?[] { "Korean", new[] { Def("Korean", 40, new[] { "Nanum" }) }, new[] { "SF Pro Text", "Arial" }, "SF Pro Text", 60 };
        // "Arial Black" stands first but is passed over for the font named just "Arial".
        yield return new object?[] { "Korean", new[] { Def("Korean", 40, new[] { "Nanum" }) }, new[] { "Arial Black", "Arial" }, "Arial", 60 };
        // DejaVu Sans is not among the fallbacks, so no font results; the size of 0 is then not
        // checked.
        yield return new object?[] { "Korean", new[] { Def("Korean", 40, new[] { "Nanum" }) }, new[] { "DejaVu Sans" }, null, 0 };
        yield return new object?[] { "Korean", new[] { Def("Korean", 40, new[] { "Nanum" }) }, Array.Empty<string>(), null, 0 };
        // The Korean font is installed, but no definition leads to it and it is no fallback.
        yield return new object?[] { "Korean", Array.Empty<object>(), new[] { "Noto Sans CJK KR Regular" }, null, 0 };
    }

    [Theory]
    [MemberData(nameof(Choices))]
    public void FontChoice_SettingsFontsThenOperatingSystemThenFallbacks(string fontName, object[] osFonts, string[] installed, string? expected, int size)
    {
        using var f = new LocalizationFixture(installed);
        f.WriteSettings(new[] { ("en", (string?)"en") }, osFonts: osFonts);
        f.WriteLanguage("en", fontName, ("hello", "Hello"));

        // This first access starts the manager, so the files above must be written by now.
        var font = LocalizationManager.CurrentFont;

        Assert.Equal(expected, font?.name);
        if (font != null) Assert.Equal(size, font.defaultSize);
        // Texts are available even in the rows that end without a font.
        Assert.Equal("Hello", LocalizationManager.GetText("hello"));
        // Locators and fallbacks search the same list, yet it may be fetched from the provider
        // only once.
        Assert.True(f.Fonts.listed <= 1);
    }

    [Fact]
    public void FontChoice_ReadsNoInstalledFontsWhenTheSettingsHoldTheFont()
    {
        using var f = new LocalizationFixture("Roboto");
        f.WriteSettings("en");
        f.WriteLanguage("en", "Inter", ("hello", "Hello"));

        Assert.Equal("Inter", LocalizationManager.CurrentFont!.name);
        Assert.Equal(0, f.Fonts.listed);
    }

    [Fact]
    public void LoadFont_WithNoMatch_LeavesNoFontAfterASwitch()
    {
        // With nothing installed, neither locators nor fallbacks can supply the Korean font. The
        // English font must then be dropped, not kept for the new language.
        using var f = new LocalizationFixture();
        f.WriteSettings("en", "ko");
        f.WriteLanguage("en", "Inter", ("hello", "Hello"));
        f.WriteLanguage("ko", "Korean", ("hello", "안녕"));
        Assert.NotNull(LocalizationManager.CurrentFont);

        LocalizationManager.SwitchTo("ko");

        Assert.Null(LocalizationManager.CurrentFont);
        Assert.Equal("안녕", LocalizationManager.GetText("hello"));
    }

    [Fact]
    public void FontMaterials_GetTheNewFont()
    {
        using var f = new LocalizationFixture();
        f.WriteSettings("en", "pl");
        f.WriteLanguage("en", "Inter", ("hello", "Hello"));
        f.WriteLanguage("pl", "Inter-Bold");
        var target = new RecordingTarget();
        // The same target is listed twice and must be given the font twice, once per entry.
        // Reading Settings also starts the manager, so these changes apply to the loaded settings
        // and take effect at the switch.
        LocalizationManager.Settings!.fontMaterials = new LocalizationFontMaterials { materials = { target, target } };
        LocalizationManager.Settings.fontEntries = Array.Empty<FontEntry>();
        var bold = TestFonts.Make("Inter-Bold");
        // The settings file holds only "Inter". Putting the bold font in here lets the switch find
        // it by name, and the assertion compares against this same object.
        LocalizationManager.Settings.fonts = new[] { bold };

        LocalizationManager.SwitchTo("pl");

        Assert.Equal(new[] { bold, bold }, target.given);
    }

    private sealed class RecordingTarget : IFontTextureTarget
    {
        public readonly List<Font> given = new();

        public void SetFontTexture(Font font) => given.Add(font);
    }

    /// <summary>
    /// Public and with a default constructor, so that it can be created from its type name. It
    /// records paths and counts unloads without loading any font.
    /// </summary>
    public sealed class OtherKeeper : CustomFontKeeper
    {
        public readonly List<string> loaded = new();
        public int unloads;

        public override string Name => "other";

        public override void LoadFont(string path) => loaded.Add(path);

        public override void UnloadAllFonts() => unloads++;
    }

    /// <summary>
    /// Derives from the right base but cannot be instantiated, so its entry in the keeper list has
    /// to be skipped.
    /// </summary>
    public abstract class AbstractKeeper : CustomFontKeeper
    {
    }

    [Fact]
    public void CustomKeepers_AreCreatedFromTheirTypeNames_AndBadEntriesSkipped()
    {
        using var f = new LocalizationFixture();
        // The first three keeper types must be skipped: one does not exist, one is abstract and
        // string is no keeper. Two font entries share the keeper "other" and the name "Bold"; the
        // first is the one used.
        f.WriteSettings(new[] { ("en", (string?)"en"), ("pl", (string?)"pl") },
            customFonts: new[]
            {
                new { keeperName = "tmpro", fontName = "Bold", fontPath = "Inter-Bold" },
                new { keeperName = "other", fontName = "Bold", fontPath = "Fonts/first" },
                new { keeperName = "other", fontName = "Bold", fontPath = "Fonts/second" },
                new { keeperName = "missing", fontName = "Bold", fontPath = "Fonts/x" },
            },
            customKeepers: new[]
            {
                "No.Such.Type", typeof(AbstractKeeper).FullName!, typeof(string).FullName!,
                typeof(TMProFontKeeper).FullName!, typeof(OtherKeeper).FullName!,
            });
        // The first two pairs resolve to a font path. "missing" has no keeper and "Light" has no
        // font entry, so neither may load anything or stop the others.
        var names = new[] { new { keeperName = "tmpro", fontName = "Bold" }, new { keeperName = "other", fontName = "Bold" }, new { keeperName = "missing", fontName = "Bold" }, new { keeperName = "other", fontName = "Light" } };
        f.WriteLanguage("en", "Inter", names, ("hello", "Hello", 1f));
        // Names no keeper fonts, so the switch to this language has to leave the keepers empty.
        f.WriteLanguage("pl", "Inter", null, ("hello", "Cześć", 1f));

        var tmpro = LocalizationManager.GetFontKeeper<TMProFontKeeper>(TMProFontKeeper.NameKey);
        var other = LocalizationManager.GetFontKeeper<OtherKeeper>("other");

        Assert.NotNull(tmpro);
        Assert.Equal("Inter-Bold", tmpro!.Font!.name);
        Assert.Equal(new[] { "Fonts/first" }, other!.loaded);
        Assert.Null(LocalizationManager.GetFontKeeper("missing"));
        // Asking for an existing keeper as the wrong type gives null, not a cast exception.
        Assert.Null(LocalizationManager.GetFontKeeper<TMProFontKeeper>("other"));

        LocalizationManager.SwitchTo("pl");

        Assert.Null(tmpro.Font);
        Assert.Equal(2, other.unloads);   // once before the first language's fonts, once on the switch
    }

    [Fact]
    public void TMProKeeper_WithAPathThatNamesNoFont_HoldsNone()
    {
        using var f = new LocalizationFixture();
        var keeper = new TMProFontKeeper();
        keeper.LoadFont("Inter-Bold");
        Assert.NotNull(keeper.Font);

        // A failed load also lets go of the font held before, so no stale font remains.
        keeper.LoadFont("Fonts/nothing-here");

        Assert.Null(keeper.Font);
    }

    [Fact]
    public void TranslationFonts_CanBeTrueTypeResources()
    {
        using var f = new LocalizationFixture();
        f.WriteBytes("Fonts/Custom.ttf", BuiltinFonts.Load(BuiltinFonts.Bold)!);
        // The file exists but does not parse as a font, while "Gone" below has no file. Both are
        // left out, so only one font remains in the settings.
        f.WriteRaw("Fonts/Broken.ttf", "not a font at all");
        f.WriteSettings(new[] { ("en", (string?)"en") }, fonts: new object[]
        {
            new { name = "Custom", path = "Fonts/Custom", size = 44 },
            new { name = "Gone", path = "Fonts/Gone", size = 44 },
            new { name = "Broken", path = "Fonts/Broken", size = 44 },
        });
        f.WriteLanguage("en", "Custom", ("hello", "Hello"));

        Assert.Equal("Custom", LocalizationManager.CurrentFont!.name);
        Assert.Equal(44, LocalizationManager.CurrentFont.defaultSize);
        Assert.Single(LocalizationManager.Settings!.fonts);
    }

    [Fact]
    public void LanguageFonts_PrepareEveryCharacterOfTheTexts_AndBackTheRichTextFont()
    {
        using var f = new LocalizationFixture("Noto Sans CJK KR Regular");
        f.WriteSettings(new[] { ("en", (string?)"en"), ("ko", (string?)"ko") },
            osFonts: new[] { Def("Korean", 40, new[] { "KR" }) },
            customFonts: new[] { new { keeperName = "tmpro", fontName = "Bold", fontPath = "Inter-Bold" } },
            customKeepers: new[] { typeof(TMProFontKeeper).FullName! });
        f.WriteLanguage("en", "Inter", ("hello", "Hello"));
        f.WriteLanguage("ko", "Korean", new[] { new { keeperName = "tmpro", fontName = "Bold" } }, ("hello", "안녕\n하세요", 1f), ("place", "{0}위", 1f));

        LocalizationManager.SwitchTo("ko");

        foreach (var font in new[] { LocalizationManager.CurrentFont!, LocalizationManager.GetFontKeeper<TMProFontKeeper>("tmpro")!.Font! })
        {
            // The characters come from both Korean texts, including the braces and digit of the
            // placeholder. "A" occurs in none of the texts, so the set must reach beyond them.
            foreach (char c in "안녕하세요위{}0A")
                Assert.Contains((int)c, font.glyphSet);
            // The first text contains a line break, which has no glyph to prepare.
            Assert.DoesNotContain((int)'\n', font.glyphSet);
            Assert.Equal(font.glyphSet.Distinct().Count(), font.glyphSet.Count);
        }
        // The keeper's font is Inter-Bold, so characters it cannot draw are left to the language's
        // own font.
        Assert.Same(LocalizationManager.CurrentFont, LocalizationManager.GetFontKeeper<TMProFontKeeper>("tmpro")!.Font!.fallback);
    }

    [Theory]
    [InlineData(new string[0], "TH")]        // no Thai face installed
    [InlineData(new[] { "Loma" }, "TH")]     // a face by that name that still cannot draw Thai
    public void LanguageTile_FallsBackToTheCodeWhenTheLanguageFontCannotDrawItsName_WithOneNote(string[] installed, string thaiTile)
    {
        using var f = new LocalizationFixture(installed);
        f.WriteSettings(new[] { ("en", (string?)"en"), ("th", (string?)"th") }, osFonts: new[] { Def("OS-Thai", 60, new[] { "Loma" }) });
        f.WriteLanguage("en", "Inter", ("hello", "Hello"));
        f.WriteLanguage("th", "OS-Thai", ("hello", "สวัสดี"));
        var notes = new List<string>();
        // Keeps only the lines about a missing installed font; other log output does not count.
        EngineLog.Sink = (_, line) => { if (line.Contains("no installed font", StringComparison.Ordinal)) notes.Add(line); };
        try
        {
            Assert.Equal("English", LocalizationManager.LanguageTileText("en", "English"));
            // The tile shows the code in capitals because the name cannot be drawn. With "Loma"
            // installed the fake provider still returns the bundled regular face, which has no
            // Thai letters.
            Assert.Equal(thaiTile, LocalizationManager.LanguageTileText("th", "ไทย"));
            LocalizationManager.SwitchTo("th");
            LocalizationManager.SwitchTo("en");
            LocalizationManager.SwitchTo("th");
        }
        finally
        {
            EngineLog.Sink = null;
        }
        // Without a font, the tile and two switches to Thai together give a single note. With
        // "Loma" a font was found, so there is none, although it cannot draw the name.
        Assert.Equal(installed.Length == 0 ? 1 : 0, notes.Count);
    }

    [Theory]
    [InlineData("zh-CHT", "zh-Hant")]
    [InlineData("th", "th")]
    public void SwitchingLanguage_SetsTextsInThatLanguage(string langId, string tag)
    {
        using var f = new LocalizationFixture();
        f.WriteSettings("en", langId);
        f.WriteLanguage("en", "Inter", ("hello", "Hello"));
        f.WriteLanguage(langId, "Inter", ("hello", "Hi"));

        LocalizationManager.SwitchTo(langId);

        // The shaping language is a standard tag, not the game's own id: "zh-CHT" becomes
        // "zh-Hant", while "th" stays as it is.
        Assert.Equal(tag, TextShaping.language);
    }
}
