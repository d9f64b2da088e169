/*
 * Compares the language files in the resources folder with the English one, working on the raw
 * JSON without the localization classes. ResourceIds reads which languages the settings name,
 * Texts loads one file into a dictionary, and MarkupOf extracts what a translation must not
 * change. One test matches the files on disk with the settings, and the other checks every
 * language except English id by id.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tarvik.Tests.Game.Services.Localization;

/// <summary>The translations that ship with the game: every language says everything English says.</summary>
public partial class ShippedLanguagesTests
{
    private static readonly string LanguagesFolder = Path.Combine(AppContext.BaseDirectory, "resources", "Languages");

    /// <summary>
    /// Ids are compared by exact case, and an id that occurs twice fails the test here instead of
    /// silently replacing the earlier text.
    /// </summary>
    private static Dictionary<string, string> Texts(string resourceId)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(LanguagesFolder, "langres-" + resourceId + ".json")));
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in doc.RootElement.GetProperty("localizedStrings").EnumerateArray())
        {
            string id = entry.GetProperty("id").GetString()!;
            Assert.True(texts.TryAdd(id, entry.GetProperty("text").GetString()!), $"langres-{resourceId}: '{id}' appears twice");
        }
        return texts;
    }

    /// <summary>Every language the settings name, by the resource its texts are read from.</summary>
    private static List<string> ResourceIds()
    {
        // Languages may share a resource, so duplicates are removed and no file is checked twice.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "LocalizationSettings.json")));
        return doc.RootElement.GetProperty("languages").EnumerateArray()
            .Select(l => l.GetProperty("resourceId").GetString()!).Distinct().ToList();
    }

    public static TheoryData<string> Resources() => new(ResourceIds().Where(id => id != "en"));

    /// <summary>
    /// Matches numbered placeholders with or without a format, such as {0} or {0:N0}, and tags such
    /// as &lt;b&gt; or &lt;/b&gt;. A brace without a leading digit, as in {name}, is ignored.
    /// </summary>
    [GeneratedRegex(@"\{\d+[^}]*\}|<[^>]+>")]
    private static partial Regex Markup();

    /// <summary>
    /// Sorting lets a translation reorder its placeholders, so "{0} of {1}" agrees with "{1} /
    /// {0}". Repeats still count: losing one of two {0} is a difference.
    /// </summary>
    private static string[] MarkupOf(string text) => Markup().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Every_shipped_language_file_is_named_by_the_settings()
    {
        var files = Directory.GetFiles(LanguagesFolder, "langres-*.json").Select(f => Path.GetFileNameWithoutExtension(f)["langres-".Length..]);
        // Both sides are sorted because the directory listing has no promised order. An unlisted
        // file and a listed language without a file both fail.
        Assert.Equal(ResourceIds().Order(StringComparer.Ordinal), files.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Resources))]
    public void A_language_holds_exactly_the_english_ids_with_their_placeholders_and_tags(string resourceId)
    {
        var english = Texts("en");
        var texts = Texts(resourceId);

        Assert.Empty(english.Keys.Except(texts.Keys));
        // Has to pass before the loop, where an id unknown to English would make the english[id]
        // lookup throw.
        Assert.Empty(texts.Keys.Except(english.Keys));
        foreach (var (id, text) in texts)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{resourceId}: '{id}' is empty");
            Assert.True(MarkupOf(english[id]).SequenceEqual(MarkupOf(text)), $"{resourceId}: '{id}' changes the placeholders or tags of \"{english[id]}\": \"{text}\"");
        }
    }
}
