using System.Text.Json;
using System.Text.Json.Serialization;
using Qelvo.Localization.Support;
using Tarvik.Engine;

namespace Qelvo.Localization;

/// <summary>A language the game offers.</summary>
public sealed class Language
{
    /// <summary>The language id used everywhere ("en").</summary>
    public string id = "";

    /// <summary>Suffix of the translation resource's name ("langres-" + resourceId).</summary>
    public string? resourceId;

    /// <summary>Used by the authoring tools only.</summary>
    public string rawFileName = "";

    public Language()
    {
    }

    public Language(string id, string? resourceId, string rawFileName)
    {
        this.id = id;
        this.resourceId = resourceId;
        this.rawFileName = rawFileName;
    }
}

/// <summary>A font taken from the operating system when a translation asks for <see cref="name"/>.</summary>
public sealed class OSFontDefinition
{
    public string name = "";

    /// <summary>The size the operating-system font is made at.</summary>
    public int size;

    public OSFontLocator[] locators = Array.Empty<OSFontLocator>();

    /// <summary>Not stored, not used.</summary>
    [JsonIgnore]
    public Font? font;
}

/// <summary>
/// Picks an installed font: it matches when its name contains every one of <see cref="requiredNameParts"/>
/// (case-sensitive; no parts match every font).
/// </summary>
public sealed class OSFontLocator
{
    public string debugName = "";
    public string[] requiredNameParts = Array.Empty<string>();

    public bool Matches(string installedName)
    {
        foreach (var part in requiredNameParts)
            if (!installedName.Contains(part, StringComparison.Ordinal)) return false;
        return true;
    }
}

/// <summary>Where a custom font keeper finds one of its fonts.</summary>
public sealed class CustomFontLocator
{
    public string keeperName = "";
    public string fontName = "";

    /// <summary>Built-in resource path of the font.</summary>
    public string fontPath = "";
}

/// <summary>
/// One of the game's own fonts as the settings resource names it: a bundled face or a TrueType
/// resource, made at a size.
/// </summary>
public sealed class FontEntry
{
    /// <summary>The font's object name.</summary>
    public string name = "";

    /// <summary>A bundled face ("Inter-Regular"), or none.</summary>
    public string? face;

    /// <summary>A built-in TrueType resource path, or none; used when <see cref="face"/> is not set.</summary>
    public string? path;

    public int size = LocalizationSettings.DefaultFontSize;
}

/// <summary>
/// The localisation library's configuration: the languages offered, the game's own fonts, the
/// operating-system fonts, the custom keepers and their fonts. Loaded from the JSON resource "LocalizationSettings".
/// </summary>
public sealed class LocalizationSettings
{
    public const int DefaultFontSize = 60;

    private static readonly string[] DefaultLanguageIds =
    {
        "en", "pl", "es", "id", "th", "pt", "vi", "it", "fr", "zh-CHT", "de", "tr", "ja", "ko", "ru", "hu", "nl",
    };

    /// <summary>The languages offered, in menu order.</summary>
    public List<Language> languages = DefaultLanguageIds.Select(id => new Language(id, id, id)).ToList();

    /// <summary>Authoring-tool folder of the raw translation files; not used at run time.</summary>
    public string rawTranslationsPath = "Assets/Qelvo/Localization/RawTranslations/";

    /// <summary>How the stored resource names the game's own fonts (its "fonts" list).</summary>
    [JsonPropertyName("fonts")]
    public FontEntry[] fontEntries = Array.Empty<FontEntry>();

    /// <summary>The game's own fonts, matched by name; made from <see cref="fontEntries"/> when the settings load.</summary>
    [JsonIgnore]
    public Font[] fonts = Array.Empty<Font>();

    public OSFontDefinition[] osFonts = Array.Empty<OSFontDefinition>();

    /// <summary>Materials that must show the current font's texture; none unless code sets them.</summary>
    [JsonIgnore]
    public LocalizationFontMaterials? fontMaterials;

    public CustomFontLocator[] customFonts = Array.Empty<CustomFontLocator>();

    /// <summary>Type names of the custom font keepers to create.</summary>
    public string[] customKeepers = Array.Empty<string>();

    [JsonIgnore]
    private readonly List<string> allDefinedLanguages = new();

    /// <summary>The ids of <see cref="languages"/> in list order.</summary>
    [JsonIgnore]
    public List<string> AllDefinedLanguages
    {
        get
        {
            if (allDefinedLanguages.Count != languages.Count)
                RefreshAllDefinedLanguages();
            return allDefinedLanguages;
        }
    }

    public void RefreshAllDefinedLanguages()
    {
        allDefinedLanguages.Clear();
        foreach (var language in languages)
            allDefinedLanguages.Add(language.id);
    }

    public bool HasLanguage(string? langId) => GetLanguage(langId) != null;

    public Language? GetLanguage(string? langId)
    {
        foreach (var language in languages)
            if (string.Equals(language.id, langId, StringComparison.Ordinal)) return language;
        return null;
    }

    /// <summary>The language's resource id, or none when there is no such language.</summary>
    public string? GetLanguageResourceName(string? langId) => GetLanguage(langId)?.resourceId;

    /// <summary>
    /// Reads the settings from their JSON text and makes the fonts they name. A font whose data is
    /// missing is left out.
    /// </summary>
    public static LocalizationSettings FromJson(string json, Func<string, byte[]?>? loadResourceBytes = null)
    {
        var s = JsonSerializer.Deserialize<LocalizationSettings>(json, LanguageResource.JsonOptions) ?? new LocalizationSettings();
        s.languages = (s.languages ?? new List<Language>()).Where(l => l != null && l.id != null).ToList();
        s.fontEntries = (s.fontEntries ?? Array.Empty<FontEntry>()).Where(f => f != null).ToArray();
        s.osFonts = (s.osFonts ?? Array.Empty<OSFontDefinition>()).Where(f => f != null).ToArray();
        foreach (var def in s.osFonts)
        {
            def.name ??= "";
            def.locators = (def.locators ?? Array.Empty<OSFontLocator>()).Where(l => l != null).ToArray();
            foreach (var locator in def.locators)
                locator.requiredNameParts = (locator.requiredNameParts ?? Array.Empty<string>()).Where(p => p != null).ToArray();
        }
        s.customFonts = (s.customFonts ?? Array.Empty<CustomFontLocator>()).Where(c => c != null).ToArray();
        s.customKeepers = (s.customKeepers ?? Array.Empty<string>()).Where(k => !string.IsNullOrEmpty(k)).ToArray();
        s.rawTranslationsPath ??= "";

        loadResourceBytes ??= Resources.LoadBytes;
        var made = new List<Font>();
        foreach (var entry in s.fontEntries)
        {
            byte[]? data = !string.IsNullOrEmpty(entry.face)
                ? BuiltinFonts.Load(entry.face)
                : string.IsNullOrEmpty(entry.path) ? null : loadResourceBytes(entry.path);
            var font = FontMaker.FromBytes(entry.name ?? "", data, entry.size > 0 ? entry.size : DefaultFontSize);
            if (font != null) made.Add(font);
        }
        s.fonts = made.ToArray();
        s.RefreshAllDefinedLanguages();
        return s;
    }
}

/// <summary>Materials that show the current font's texture.</summary>
public sealed class LocalizationFontMaterials
{
    public List<IFontTextureTarget> materials = new();

    /// <summary>Gives every material the font's texture, in order.</summary>
    public void SetFontTexture(Font font)
    {
        foreach (var material in materials)
            material.SetFontTexture(font);
    }
}

/// <summary>Something that draws with the current font's texture.</summary>
public interface IFontTextureTarget
{
    void SetFontTexture(Font font);
}
