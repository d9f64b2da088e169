using System.Text.Json;
using System.Text.Json.Serialization;

namespace Qelvo.Localization;

/// <summary>One text of one language.</summary>
public sealed class LocalizedText
{
    /// <summary>The string id.</summary>
    public string id = "";

    /// <summary>The text; may span several lines and hold composite-format placeholders such as "{0}".</summary>
    public string text = "";

    /// <summary>Font-size factor of this text.</summary>
    public float sizeMod = 1f;

    public LocalizedText()
    {
    }

    public LocalizedText(string id, string text, float sizeMod = 1f)
    {
        this.id = id;
        this.text = text;
        this.sizeMod = sizeMod;
    }
}

/// <summary>The font a custom font keeper should hold for a language.</summary>
public sealed class CustomFontName
{
    public string keeperName = "";
    public string fontName = "";
}

/// <summary>Result of making a language's translation resource current.</summary>
public enum LanguageLoadResult
{
    None = 0,
    StayedSame = 1,
    LoadedNew = 2,
    Error = 3,
}

/// <summary>
/// One translation: the language's main font, the fonts of the custom keepers and the texts.
/// Stored as a JSON resource "Languages/langres-&lt;resource id&gt;".
/// </summary>
public sealed class LanguageResource
{
    /// <summary>Name of the language's main font.</summary>
    public string fontName = "";

    public CustomFontName[] customFontNames = Array.Empty<CustomFontName>();

    public List<LocalizedText> localizedStrings = new();

    /// <summary>The resource's object name (its file name without extension); not stored.</summary>
    [JsonIgnore]
    public string name = "";

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads a translation from its JSON text; records and lists the text leaves out come back empty.</summary>
    public static LanguageResource FromJson(string json, string name)
    {
        var resource = JsonSerializer.Deserialize<LanguageResource>(json, JsonOptions) ?? new LanguageResource();
        resource.name = name;
        resource.fontName ??= "";
        resource.customFontNames = (resource.customFontNames ?? Array.Empty<CustomFontName>()).Where(c => c != null).ToArray();
        resource.localizedStrings = (resource.localizedStrings ?? new List<LocalizedText>()).Where(t => t != null && t.id != null).ToList();
        foreach (var t in resource.localizedStrings)
            t.text ??= "";
        return resource;
    }
}
