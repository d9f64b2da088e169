/*
 * Checks the helpers behind localization on invented input, then loads the language files from the
 * resources folder beside the test binaries. The first class feeds font listings, language ids and
 * scene objects to the helpers directly. The second class takes its cases from the settings file
 * and switches LocalizationManager to each language in turn. LocalizationManager and FormatHelper
 * hold static state, so the tests that change it keep the old values, call Reset, work inside a
 * TestWorld and restore everything in a finally block.
 */
using Qelvo.Localization;
using Qelvo.Localization.Support;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Game.Services.Localization;

public sealed class LocalizationSupportTests
{
    [Fact]
    public void Fontconfig_ListsEachFaceOnce_ByFullNameOrFamilyAndStyle()
    {
        // The GUID gives every run its own folder, so parallel or aborted runs cannot disturb each
        // other's files.
        string dir = Path.Combine(Path.GetTempPath(), "tarvik-tests", "fc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string kr = Path.Combine(dir, "kr.ttc");
        File.WriteAllBytes(kr, BuiltinFonts.Load(BuiltinFonts.Regular)!);
        // Columns are full name, family, style and path, parted by tabs. The second row repeats a
        // face, the third has no full name and ends in \r\n, the fourth has no tabs, and the last
        // points to a file that is never written.
        string output =
            "Noto Sans CJK KR Regular\tNoto Sans CJK KR\tRegular\t" + kr + "\n" +
            "Noto Sans CJK KR Regular\tNoto Sans CJK KR\tRegular\t/elsewhere/copy.ttc\n" +
            "\tLoma\tBook\t/fonts/loma.ttf\r\n" +
            "broken line\n" +
            "Gone\tGone\tRegular\t" + Path.Combine(dir, "gone.ttf") + "\n";
        try
        {
            var fonts = new FontconfigFonts(() => output);

            // An empty full name is replaced by family and style, so "Loma" and "Book" give "Loma
            // Book". "Gone" is still listed, because a missing file matters only when the font is
            // created.
            Assert.Equal(new[] { "Noto Sans CJK KR Regular", "Loma Book", "Gone" }, fonts.GetInstalledFontNames());
            var made = fonts.CreateFont("Noto Sans CJK KR Regular", 48);
            Assert.Equal("Noto Sans CJK KR Regular", made!.name);
            Assert.Equal(48, made.defaultSize);
            Assert.Null(fonts.CreateFont("Gone", 48));          // file vanished
            Assert.Null(fonts.CreateFont("Not Installed", 48));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Fontconfig_WithoutTheTool_ListsNothing()
    {
        // A null output stands for a tool that could not be run; listing and creating must both
        // cope with it.
        var fonts = new FontconfigFonts(() => null);

        Assert.Empty(fonts.GetInstalledFontNames());
        Assert.Null(fonts.CreateFont("Arial", 60));
    }

    /// <summary>
    /// "xx" is found yet maps to Unknown, the same language a failed search gives, so the returned
    /// flag has to be checked as well as the language.
    /// </summary>
    [Theory]
    [InlineData("jp", true, SystemLanguage.Japanese)]
    [InlineData("ja", false, SystemLanguage.Unknown)]
    [InlineData("zh", true, SystemLanguage.Chinese)]
    [InlineData("zh-CHT", false, SystemLanguage.Unknown)]
    [InlineData("xx", true, SystemLanguage.Unknown)]
    [InlineData("vi", false, SystemLanguage.Unknown)]
    public void LangToIdMap_IsSearchedById(string id, bool found, SystemLanguage language)
    {
        Assert.Equal(found, LocalizationUtils.TryGetSystemLanguage(id, out var got));
        Assert.Equal(language, got);
    }

    [Fact]
    public void GetPath_NamesTheSceneAndEveryParent()
    {
        using var world = new TestWorld();
        // The builder runs when the scene is loaded, so the objects belong to "Menu" and the path
        // can begin with that scene's name.
        Scenes.Register("Menu", _ =>
        {
            var root = new SceneObject("Canvas");
            var child = new SceneObject("Pane");
            child.transform.SetParent(root.transform);
        });
        Scenes.Load("Menu");
        var pane = SceneObject.Find("Pane")!;

        Assert.Equal("Scene 'Menu'/Canvas/Pane", LocalizationUtils.GetPath(pane.transform));
        Assert.Equal("null", LocalizationUtils.GetPath(null));
    }
}

/// <summary>The translations the game ships.</summary>
public sealed class ShippedLanguageTests
{
    private static string ShippedResources => Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>
    /// Yields one row per language in the settings file, so a language added there is tested
    /// without touching this class.
    /// </summary>
    public static IEnumerable<object[]> ShippedLanguages()
    {
        var settings = LocalizationSettings.FromJson(File.ReadAllText(Path.Combine(ShippedResources, "LocalizationSettings.json")), _ => null);
        return settings.languages.Select(l => new object[] { l.id });
    }

    [Fact]
    public void Settings_OfferTheDefaultLanguagesWithEnglishFirst()
    {
        var shipped = LocalizationSettings.FromJson(File.ReadAllText(Path.Combine(ShippedResources, "LocalizationSettings.json")), _ => null);

        // Compares the file with a default-constructed settings object: changing the languages in
        // one place and not the other fails here.
        Assert.Equal(new LocalizationSettings().AllDefinedLanguages, shipped.AllDefinedLanguages);
        Assert.Equal("Inter", shipped.fonts[0].name);
    }

    [Theory]
    [MemberData(nameof(ShippedLanguages))]
    public void EveryLanguage_LoadsWithAFontAndTheOrdinals(string langId)
    {
        var previousFonts = LocalizationManager.OSFonts;
        var previousSource = FormatHelper.TextSource;
        LocalizationManager.Reset();
        // Fake font names replace the fonts installed on the machine, so the outcome does not
        // depend on where the test runs.
        LocalizationManager.OSFonts = new FakeOSFonts("Noto Sans CJK KR Regular", "Noto Sans CJK JP Regular", "Noto Sans CJK TC Regular", "Noto Sans Thai Regular");
        try
        {
            using var world = new TestWorld(ShippedResources);
            LocalizationManager.SwitchTo(langId);

            Assert.Equal(langId, LocalizationManager.CurrentLangId);
            Assert.NotNull(LocalizationManager.CurrentFont);
            // The ?. turns a missing keeper into null, so a missing keeper and a keeper without a
            // font fail the same assertion.
            Assert.NotNull(LocalizationManager.GetFontKeeper<TMProFontKeeper>(TMProFontKeeper.NameKey)?.Font);
            foreach (var id in new[] { "st_ranking_race", "nd_ranking_race", "rd_ranking_race", "th_ranking_race" })
            {
                // A text that lost its placeholder would not contain the 7, and one that cannot be
                // formatted would come back as the invalid-format placeholder.
                string text = LocalizationManager.GetText(id, "7");
                Assert.Contains("7", text);
                Assert.NotEqual(LocalizationManager.InvalidFormatPlaceholder, text);
            }
        }
        finally
        {
            // The world is already disposed here, since its using scope ends with the try block.
            LocalizationManager.Reset();
            LocalizationManager.OSFonts = previousFonts;
            FormatHelper.TextSource = previousSource;
        }
    }

    [Fact]
    public void English_GivesTheOrdinalEndings()
    {
        var previousSource = FormatHelper.TextSource;
        LocalizationManager.Reset();
        try
        {
            using var world = new TestWorld(ShippedResources);
            FormatHelper.TextSource = LocalizationManager.TextSource;

            // 11 ends in 1 but takes "th", while 22 and 103 follow their last digit, so looking at
            // the last digit alone would not pass.
            Assert.Equal(new[] { "1st", "2nd", "3rd", "4th", "11th", "22nd", "103rd" },
                new[] { 1, 2, 3, 4, 11, 22, 103 }.Select(FormatHelper.IntToOrdinal));
        }
        finally
        {
            LocalizationManager.Reset();
            FormatHelper.TextSource = previousSource;
        }
    }
}
