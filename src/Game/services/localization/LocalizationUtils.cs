using Tarvik.Engine;

namespace Qelvo.Localization;

/// <summary>The device's interface languages the library tells apart.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    Polish,
    German,
    Danish,
    Spanish,
    French,
    Hungarian,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Dutch,
    Portuguese,
    Russian,
    Thai,
    Turkish,
    Chinese,
    Arabic,
    Vietnamese,
}

/// <summary>System-language ids and the search for labels in the active scene.</summary>
public static class LocalizationUtils
{
    /// <summary>System language to language id, in the order the menus search it.</summary>
    public static readonly IReadOnlyList<KeyValuePair<SystemLanguage, string>> langToIdMap = new List<KeyValuePair<SystemLanguage, string>>
    {
        new(SystemLanguage.English, "en"),
        new(SystemLanguage.Polish, "pl"),
        new(SystemLanguage.German, "de"),
        new(SystemLanguage.Danish, "dk"),
        new(SystemLanguage.Spanish, "es"),
        new(SystemLanguage.French, "fr"),
        new(SystemLanguage.Hungarian, "hu"),
        new(SystemLanguage.Indonesian, "id"),
        new(SystemLanguage.Italian, "it"),
        new(SystemLanguage.Japanese, "jp"),
        new(SystemLanguage.Korean, "ko"),
        new(SystemLanguage.Dutch, "nl"),
        new(SystemLanguage.Portuguese, "pt"),
        new(SystemLanguage.Russian, "ru"),
        new(SystemLanguage.Thai, "th"),
        new(SystemLanguage.Turkish, "tr"),
        new(SystemLanguage.Chinese, "zh"),
        new(SystemLanguage.Arabic, "ar"),
        new(SystemLanguage.Unknown, "xx"),
    };

    private static readonly Dictionary<string, SystemLanguage> IsoToSystemLanguage = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = SystemLanguage.English, ["pl"] = SystemLanguage.Polish, ["de"] = SystemLanguage.German,
        ["da"] = SystemLanguage.Danish, ["es"] = SystemLanguage.Spanish, ["fr"] = SystemLanguage.French,
        ["hu"] = SystemLanguage.Hungarian, ["id"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean, ["nl"] = SystemLanguage.Dutch,
        ["pt"] = SystemLanguage.Portuguese, ["ru"] = SystemLanguage.Russian, ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish, ["zh"] = SystemLanguage.Chinese, ["ar"] = SystemLanguage.Arabic,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>The map's id of <paramref name="language"/>, or none.</summary>
    public static string? GetLanguageId(SystemLanguage language)
    {
        foreach (var pair in langToIdMap)
            if (pair.Key == language) return pair.Value;
        return null;
    }

    /// <summary>The system language the map gives <paramref name="langId"/>, searched in map order; false when none.</summary>
    public static bool TryGetSystemLanguage(string? langId, out SystemLanguage language)
    {
        foreach (var pair in langToIdMap)
        {
            if (pair.Value == langId)
            {
                language = pair.Key;
                return true;
            }
        }
        language = SystemLanguage.Unknown;
        return false;
    }

    /// <summary>The language an ISO language code names (the part before a '-': "zh-CHT" is Chinese), or <see cref="SystemLanguage.Unknown"/>.</summary>
    public static SystemLanguage SystemLanguageOfCode(string? code)
    {
        if (string.IsNullOrEmpty(code)) return SystemLanguage.Unknown;
        int end = code.IndexOf('-');
        return IsoToSystemLanguage.TryGetValue(end < 0 ? code : code[..end], out var language) ? language : SystemLanguage.Unknown;
    }

    /// <summary>The device's interface language, from the locale variables of the environment.</summary>
    public static SystemLanguage SystemLanguage
    {
        get
        {
            foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
            {
                string? value = Environment.GetEnvironmentVariable(variable);
                if (string.IsNullOrEmpty(value) || value == "C" || value == "POSIX") continue;
                int end = value.IndexOfAny(new[] { '_', '-', '.', ':', '@' });
                string code = end < 0 ? value : value[..end];
                return IsoToSystemLanguage.TryGetValue(code, out var language) ? language : SystemLanguage.Unknown;
            }
            return SystemLanguage.Unknown;
        }
    }

    /// <summary>The map's id for the device's language, or <paramref name="defaultLanguageId"/> when it has none.</summary>
    public static string GetSystemLanguageId(string defaultLanguageId) => GetLanguageId(SystemLanguage) ?? defaultLanguageId;

    /// <summary>Every font label of the active scene, inactive ones included: root by root in scene order, each subtree depth first.</summary>
    public static List<IFontLabel> GetAllSceneFontLabels() => Collect<IFontLabel>();

    /// <summary>Every localised label of the active scene, found as <see cref="GetAllSceneFontLabels"/> finds font labels.</summary>
    public static List<ILocalizedLabel> GetAllSceneLocalizedLabels() => Collect<ILocalizedLabel>();

    private static List<T> Collect<T>() where T : class
    {
        var list = new List<T>();
        var scene = World.Exists ? Scenes.ActiveScene : null;
        if (scene == null) return list;
        foreach (var root in scene.RootObjects.ToArray())
            list.AddRange(root.GetComponentsInChildren<T>(true));
        return list;
    }

    /// <summary>A scene object's path for log lines: "null" for none, else the scene (for roots) or the parent's path, "/" and the name.</summary>
    public static string GetPath(Transform? transform)
    {
        if (transform == null) return "null";
        var parent = transform.parent;
        if (parent == null)
            return (transform.gameObject.Scene?.ToString() ?? "") + "/" + transform.gameObject.name;
        return GetPath(parent) + "/" + transform.gameObject.name;
    }
}
