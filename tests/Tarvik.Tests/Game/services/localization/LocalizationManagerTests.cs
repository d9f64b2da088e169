/*
 * Checks text lookup and formatting, the choice and storing of the language, and what happens when
 * settings or translations are missing or broken. The manager is static and starts on its first
 * access, so the tests write resources and the stored "Lang" value before they read anything from
 * it. A language that cannot be used gives way to English where possible. Failed lookups return
 * marker texts: "#ARGH" for an unknown id and "#FOARGH" for a failed format.
 */
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Tests.Game.Services.Localization;

public sealed class LocalizationManagerTests
{
    [Theory]
    [InlineData("place", null, "{0}st")]                       // stored text, braces untouched
    [InlineData("place", new[] { "21" }, "21st")]
    [InlineData("place", new[] { "1", "extra" }, "1st")]       // extra arguments are ignored
    [InlineData("place", new string[0], "#FOARGH")]            // placeholder beyond the arguments
    [InlineData("two", new[] { "a" }, "#FOARGH")]
    [InlineData("brace", new[] { "a" }, "#FOARGH")]            // unbalanced braces
    [InlineData("hello", new string[0], "Hello")]              // nothing to fill
    [InlineData("missing", null, "#ARGH")]
    [InlineData("missing", new[] { "a" }, "#ARGH")]
    public void GetText_LooksUpAndFormats(string id, string[]? args, string expected)
    {
        using var f = new LocalizationFixture();
        f.WriteSettings("en");
        f.WriteLanguage("en", "Inter", ("hello", "Hello"), ("place", "{0}st"), ("two", "{0} and {1}"), ("brace", "{0} }"));

        // Null arguments stand for the overload without formatting, which returns "{0}st" as
        // stored. An empty array does format, and fails because {0} has no argument. An unknown id
        // gives "#ARGH" on both paths.
        string text = args == null ? LocalizationManager.GetText(id) : LocalizationManager.GetText(id, args);

        Assert.Equal(expected, text);
    }

    [Fact]
    public void GetText_WithoutArgumentArrayIsAFormatFailure()
    {
        using var f = new LocalizationFixture();
        f.WriteEnglishAndPolish();

        // The cast selects the overload that formats. A null array therefore fails, where a call
        // with the id alone would return the stored text.
        Assert.Equal(LocalizationManager.InvalidFormatPlaceholder, LocalizationManager.GetText("place", (string[]?)null));
    }

    [Fact]
    public void Table_LaterDuplicateWins_AndHoldsOnlyTheCurrentLanguage()
    {
        using var f = new LocalizationFixture();
        f.WriteSettings("en", "pl");
        // The same id is given twice; the later text replaces the earlier one without an error.
        f.WriteLanguage("en", "Inter", ("a", "first"), ("a", "second"));
        f.WriteLanguage("pl", "Inter", ("a", "pierwszy"), ("only_pl", "tylko"));

        Assert.Equal("second", LocalizationManager.GetText("a"));
        // The id exists only in the Polish file, which is not consulted while English is current.
        Assert.False(LocalizationManager.Has("only_pl"));
        Assert.Null(LocalizationManager.Get("only_pl"));

        LocalizationManager.SwitchTo("pl");

        Assert.True(LocalizationManager.Has("only_pl"));
        Assert.Equal(1f, LocalizationManager.Get("only_pl")!.sizeMod);
    }

    [Fact]
    public void Start_ReadsTheStoredLanguage()
    {
        using var f = new LocalizationFixture();
        f.WriteEnglishAndPolish();
        // Stored before the first access, because the manager reads it when it starts.
        DeviceStore.SetString("Lang", "pl");

        Assert.Equal("pl", LocalizationManager.CurrentLangId);
        Assert.Equal("Cześć", LocalizationManager.GetText("hello"));
        Assert.True(LocalizationManager.IsInitialized);
    }

    [Theory]
    [InlineData("xx")]      // stored language the settings no longer define
    [InlineData("")]
    public void Start_WithAnUndefinedStoredLanguage_UsesAndStoresEnglish(string stored)
    {
        using var f = new LocalizationFixture();
        f.WriteEnglishAndPolish();
        DeviceStore.SetString("Lang", stored);

        Assert.Equal("en", LocalizationManager.CurrentLangId);
        Assert.Equal("Hello", LocalizationManager.GetText("hello"));
        // The fallback is written back, so the undefined id does not remain in the store.
        Assert.Equal("en", DeviceStore.GetString("Lang"));
    }

    [Fact]
    public void SwitchTo_StoresTheChoice_AndUndefinedLanguagesBecomeEnglish()
    {
        using var f = new LocalizationFixture();
        f.WriteEnglishAndPolish();

        LocalizationManager.SwitchTo("pl");
        Assert.Equal("pl", DeviceStore.GetString("Lang"));
        Assert.Equal("Cześć", LocalizationManager.GetText("hello"));

        // "de" is not in the settings. The switch goes to English instead of staying with Polish,
        // and stores that.
        LocalizationManager.SwitchTo("de");
        Assert.Equal("en", LocalizationManager.CurrentLangId);
        Assert.Equal("en", DeviceStore.GetString("Lang"));
        Assert.Equal("Hello", LocalizationManager.GetText("hello"));
    }

    [Fact]
    public void SwitchTo_WhenEnglishIsNotDefinedEither_ChangesNothing()
    {
        using var f = new LocalizationFixture();
        f.WriteSettings("pl", "de");
        f.WriteLanguage("pl", "Inter", ("hello", "Cześć"));
        f.WriteLanguage("de", "Inter", ("hello", "Hallo"));
        DeviceStore.SetString("Lang", "de");

        Assert.Equal("Hallo", LocalizationManager.GetText("hello"));
        // Neither "fr" nor the English fallback is defined here, so language, texts and stored
        // value all stay German.
        LocalizationManager.SwitchTo("fr");

        Assert.Equal("de", LocalizationManager.CurrentLangId);
        Assert.Equal("Hallo", LocalizationManager.GetText("hello"));
        Assert.Equal("de", DeviceStore.GetString("Lang"));
    }

    [Fact]
    public void SwitchTo_LanguagesSharingAResource_RebuildTheTableButKeepTheFonts()
    {
        using var f = new LocalizationFixture("Noto Sans Thai Regular");
        // "en" and "en-GB" share the resource "en". Its font comes from the installed fonts on
        // purpose, since the fixture counts how often one is created.
        f.WriteSettings(new[] { ("en", (string?)"en"), ("en-GB", (string?)"en"), ("th", (string?)"th") },
            osFonts: new[] { new { name = "Thai", size = 48, locators = new[] { new { debugName = "noto", requiredNameParts = new[] { "Thai" } } } } });
        f.WriteLanguage("en", "Thai", ("hello", "Hello"));
        f.WriteLanguage("th", "Inter", ("hello", "สวัสดี"));

        var font = LocalizationManager.CurrentFont;
        Assert.Equal("Noto Sans Thai Regular", font!.name);
        Assert.Single(f.Fonts.made);

        LocalizationManager.SwitchTo("en-GB");

        Assert.Equal("en-GB", LocalizationManager.CurrentLangId);
        Assert.Equal("Hello", LocalizationManager.GetText("hello"));
        Assert.Same(font, LocalizationManager.CurrentFont);
        // Still a single creation after the switch: the font was kept, not made again under the
        // same name.
        Assert.Single(f.Fonts.made);

        // A different resource does bring its own font, here the one from the settings.
        LocalizationManager.SwitchTo("th");
        Assert.Equal("Inter", LocalizationManager.CurrentFont!.name);
    }

    /// <summary>
    /// A missing resource id means "main", whereas an empty one is used as it is and leaves just
    /// the prefix.
    /// </summary>
    [Theory]
    [InlineData(null, "langres-main")]
    [InlineData("", "langres-")]
    [InlineData("shared", "langres-shared")]
    public void ResourceName_ComesFromTheResourceId(string? resourceId, string file)
    {
        using var f = new LocalizationFixture();
        f.WriteSettings(new[] { ("en", resourceId) });
        // The text names its own file, so the assertion shows which one was read.
        f.WriteRaw("Languages/" + file + ".json", "{ \"fontName\": \"Inter\", \"localizedStrings\": [ { \"id\": \"hello\", \"text\": \"from " + file + "\" } ] }");

        Assert.Equal("from " + file, LocalizationManager.GetText("hello"));
    }

    [Fact]
    public void MissingSettings_LeaveEveryLookupAnsweringArgh()
    {
        using var f = new LocalizationFixture();
        // The translation is valid, but without settings no language is defined that could lead to
        // it.
        f.WriteLanguage("en", "Inter", ("hello", "Hello"));

        Assert.Equal("#ARGH", LocalizationManager.GetText("hello"));
        Assert.Equal("#ARGH", LocalizationManager.GetText("hello", "x"));
        Assert.Null(LocalizationManager.CurrentFont);
        Assert.False(LocalizationManager.IsInitialized);

        LocalizationManager.SwitchTo("pl");

        Assert.Equal("en", LocalizationManager.CurrentLangId);
        Assert.Empty(LocalizationManager.GetAllDefinedLanguages());
        // The attempted switch stores nothing, so "pl" is not picked up on a later start.
        Assert.False(DeviceStore.HasKey("Lang"));
    }

    [Theory]
    [InlineData("LocalizationSettings.json")]
    [InlineData("Languages/langres-pl.json")]
    public void ResourcesThatDoNotParse_AreTreatedAsMissing(string broken)
    {
        using var f = new LocalizationFixture();
        f.WriteEnglishAndPolish();
        // Overwrites a file that was valid, leaving the other resources intact.
        f.WriteRaw(broken, "{ not json");
        DeviceStore.SetString("Lang", "pl");

        string hello = LocalizationManager.GetText("hello");

        // A broken Polish file costs only that language, and English takes over. Broken settings
        // define no languages, so even the intact translations cannot be reached.
        Assert.Equal(broken.StartsWith("Languages") ? "Hello" : "#ARGH", hello);
    }

    [Fact]
    public void SwitchTo_ALanguageWhoseTranslationIsMissing_FallsBackToEnglish()
    {
        using var f = new LocalizationFixture();
        f.WriteSettings("en", "pl", "de");
        f.WriteLanguage("en", "Inter", ("hello", "Hello"));
        f.WriteLanguage("pl", "Inter", ("hello", "Cześć"));
        LocalizationManager.SwitchTo("pl");

        // "de" is defined but has no file. The result is English, not the Polish that was current
        // before.
        LocalizationManager.SwitchTo("de");

        Assert.Equal("en", LocalizationManager.CurrentLangId);
        Assert.Equal("Hello", LocalizationManager.GetText("hello"));
        Assert.Equal("en", DeviceStore.GetString("Lang"));
        Assert.NotNull(LocalizationManager.CurrentFont);
    }

    [Fact]
    public void NoTranslationAtAll_KeepsTheGameRunning()
    {
        using var f = new LocalizationFixture();
        f.WriteSettings("en", "pl");
        DeviceStore.SetString("Lang", "pl");

        Assert.Equal("en", LocalizationManager.CurrentLangId);
        Assert.Equal("#ARGH", LocalizationManager.GetText("hello"));
        Assert.Null(LocalizationManager.CurrentFont);
        // English becomes current but has no file either, so it is not stored and the player's
        // choice of Polish survives.
        Assert.Equal("pl", DeviceStore.GetString("Lang"));
    }

    [Fact]
    public void DefinedLanguages_FollowTheSettingsOrder()
    {
        using var f = new LocalizationFixture();
        f.WriteSettings("pl", "en", "ko");

        Assert.Equal(new[] { "pl", "en", "ko" }, LocalizationManager.GetAllDefinedLanguages());
        Assert.True(LocalizationManager.HasLanguage("ko"));
        // Ids are compared with case.
        Assert.False(LocalizationManager.HasLanguage("KO"));
        // English is the system language here although the settings list Polish first.
        Assert.Equal("en", LocalizationManager.SystemLangId);
    }

    [Fact]
    public void Ordinals_ComeFromTheCurrentLanguage()
    {
        using var f = new LocalizationFixture();
        f.WriteSettings("en", "pl");
        f.WriteLanguage("en", "Inter", ("st_ranking_race", "{0}st"), ("nd_ranking_race", "{0}nd"), ("rd_ranking_race", "{0}rd"), ("th_ranking_race", "{0}th"));
        f.WriteLanguage("pl", "Inter", ("st_ranking_race", "{0}."), ("th_ranking_race", "{0}."));
        // Cleared so that the check below can only pass if starting the manager installs its own
        // source.
        FormatHelper.TextSource = null;

        Assert.Equal("en", LocalizationManager.CurrentLangId);
        Assert.Same(LocalizationManager.TextSource, FormatHelper.TextSource);
        Assert.Equal("21st", FormatHelper.IntToOrdinal(21));
        // 12 takes "th" although it ends in 2, while 21 above takes "st".
        Assert.Equal("12th", FormatHelper.IntToOrdinal(12));

        LocalizationManager.SwitchTo("pl");

        Assert.Equal("21.", FormatHelper.IntToOrdinal(21));
        // Polish defines no text for the "nd" ending that 2 needs. The English one is not used in
        // its place, so the lookup marker comes back.
        Assert.Equal("#ARGH", FormatHelper.IntToOrdinal(2));
    }
}
