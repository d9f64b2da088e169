using System.Globalization;
using System.Text.Json;
using Qelvo.Localization.Support;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Qelvo.Localization;

/// <summary>
/// Every text the player reads: the current language, its texts by string id and its fonts. Starts
/// itself on first use; the chosen language is kept in the device store under "Lang".
/// </summary>
public static partial class LocalizationManager
{
    public const string PrefsKey = "Lang";
    public const string DefaultLangId = "en";
    public const string DefaultLangResourceName = "main";
    public const string TranslationsPath = "Languages";
    public const string SettingsPath = "LocalizationSettings";
    public const string LangResourceNamePrefix = "langres-";

    /// <summary>Shown for an id the current language does not hold.</summary>
    public const string NoStringPlaceholder = "#ARGH";

    /// <summary>Shown for a text whose format parameters do not fit.</summary>
    public const string InvalidFormatPlaceholder = "#FOARGH";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public string currentLangId = DefaultLangId;
        public LocalizationSettings? settings;
        public LanguageResource? langResource;
        public readonly Dictionary<string, LocalizedText> localizedStrings = new(StringComparer.Ordinal);
        public readonly Dictionary<string, CustomFontKeeper> customFontKeepers = new(StringComparer.Ordinal);
        public Font? currentFont;
        public bool initialized;
        public bool started;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static string currentLangId { get => Local.currentLangId; set => Local.currentLangId = value; }
    private static LocalizationSettings? settings { get => Local.settings; set => Local.settings = value; }
    private static LanguageResource? langResource { get => Local.langResource; set => Local.langResource = value; }
    private static Dictionary<string, LocalizedText> localizedStrings => Local.localizedStrings;
    private static Dictionary<string, CustomFontKeeper> customFontKeepers => Local.customFontKeepers;
    private static Font? currentFont { get => Local.currentFont; set => Local.currentFont = value; }
    private static bool initialized { get => Local.initialized; set => Local.initialized = value; }
    private static bool started { get => Local.started; set => Local.started = value; }

    /// <summary>Ordinal formats and other texts for the formatting helpers, served from the current language.</summary>
    public static ITextSource TextSource { get; } = new ManagerTextSource();

    public static string GetTag() => "[LocalizationManager] ";

    public static string CurrentLangId
    {
        get
        {
            EnsureStarted();
            return currentLangId;
        }
    }

    /// <summary>The language the language window lists first.</summary>
    public static string SystemLangId => DefaultLangId;

    /// <summary>The font of plain text labels in the current language, or none.</summary>
    public static Font? CurrentFont
    {
        get
        {
            EnsureStarted();
            return currentFont;
        }
    }

    /// <summary>The settings in use, or none when their resource is missing.</summary>
    public static LocalizationSettings? Settings
    {
        get
        {
            EnsureStarted();
            return settings;
        }
    }

    public static bool IsInitialized
    {
        get
        {
            EnsureStarted();
            return initialized;
        }
    }

    private static void EnsureStarted()
    {
        if (started) return;
        started = true;
        currentLangId = DefaultLangId;
        localizedStrings.Clear();
        customFontKeepers.Clear();
        initialized = false;
        FormatHelper.TextSource ??= TextSource;
        try
        {
            Init();
        }
        catch (Exception e)
        {
            Tarvik.Engine.Debug.LogWarning(GetTag() + "start failed: " + e.Message);
        }
    }

    static LocalizationManager()
    {
        // A new engine world starts with the manager unused, like a new process.
        ProcessState.Register(Reset);
    }

    /// <summary>Forgets everything, as if the class had never been used (a new engine world in tests).</summary>
    internal static void Reset()
    {
        started = false;
        initialized = false;
        settings = null;
        langResource = null;
        currentFont = null;
        currentLangId = DefaultLangId;
        localizedStrings.Clear();
        customFontKeepers.Clear();
        ResetFonts();
    }

    public static void Init()
    {
        EnsureStarted();
        if (initialized) return;

        string? json = Resources.LoadText(SettingsPath);
        if (json == null) return;
        try
        {
            settings = LocalizationSettings.FromJson(json);
        }
        catch (JsonException e)
        {
            Tarvik.Engine.Debug.LogWarning(GetTag() + "settings do not parse: " + e.Message);
            return;
        }

        foreach (var typeName in settings.customKeepers)
        {
            try
            {
                var type = FindType(typeName);
                if (type == null) continue;
                if (Activator.CreateInstance(type) is CustomFontKeeper keeper)
                    customFontKeepers[keeper.Name] = keeper;
            }
            catch (Exception e) when (e is MissingMethodException or MemberAccessException or ArgumentException
                                          or NotSupportedException or System.Reflection.TargetInvocationException
                                          or TypeLoadException)
            {
                Tarvik.Engine.Debug.LogWarning(GetTag() + "cannot create font keeper " + typeName + ": " + e.Message);
            }
        }

        Load();
        RefreshLang();
        initialized = true;
    }

    private static Type? FindType(string name)
    {
        var own = typeof(LocalizationManager).Assembly.GetType(name, false);
        if (own != null) return own;
        var type = Type.GetType(name, false);
        if (type != null) return type;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(name, false);
            if (type != null) return type;
        }
        return null;
    }

    public static bool Has(string? id)
    {
        EnsureStarted();
        return id != null && localizedStrings.ContainsKey(id);
    }

    public static LocalizedText? Get(string? id)
    {
        EnsureStarted();
        return id != null && localizedStrings.TryGetValue(id, out var t) ? t : null;
    }

    /// <summary>The text exactly as stored (braces untouched), or "#ARGH" when the id is missing.</summary>
    public static string GetText(string? id)
    {
        var t = Get(id);
        return t == null ? NoStringPlaceholder : t.text;
    }

    /// <summary>The text used as a composite format with <paramref name="args"/>; "#ARGH" for a missing id, "#FOARGH" when formatting fails.</summary>
    public static string GetText(string? id, params string[]? args)
    {
        var t = Get(id);
        if (t == null) return NoStringPlaceholder;
        return Format(t.text, args);
    }

    /// <summary>A composite format filled with texts, or "#FOARGH" when they do not fit.</summary>
    public static string Format(string format, string[]? args)
    {
        if (args == null) return InvalidFormatPlaceholder;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return InvalidFormatPlaceholder;
        }
    }

    public static bool HasLanguage(string? langId)
    {
        EnsureStarted();
        return settings != null && settings.HasLanguage(langId);
    }

    public static List<string> GetAllDefinedLanguages()
    {
        EnsureStarted();
        return settings == null ? new List<string>() : new List<string>(settings.AllDefinedLanguages);
    }

    /// <summary>
    /// Makes a language current and stores the choice. A language the settings do not define, or whose
    /// translation is missing, becomes "en"; when "en" cannot be loaded either, nothing changes.
    /// </summary>
    public static void SwitchTo(string? langId)
    {
        EnsureStarted();
        while (true)
        {
            if (langId != null && HasLanguage(langId) && LoadLang(langId))
            {
                Save();
                return;
            }
            if (langId == DefaultLangId) break;
            langId = DefaultLangId;
        }
        // Nothing could be loaded; with no translation at all, lookups answer in the default language's name.
        if (langResource == null) currentLangId = DefaultLangId;
    }

    /// <summary>Refreshes every font label of the active scene, inactive ones included, in scene order.</summary>
    public static void RefreshLabels()
    {
        EnsureStarted();
        foreach (var label in LocalizationUtils.GetAllSceneFontLabels())
            label.Refresh();
    }

    private static void Load()
    {
        currentLangId = DeviceStore.GetString(PrefsKey, DefaultLangId);
    }

    private static void Save()
    {
        DeviceStore.SetString(PrefsKey, currentLangId);
    }

    private static void RefreshLang() => SwitchTo(currentLangId);

    private static string GetLanguageResourceName(string langId) =>
        settings?.GetLanguageResourceName(langId) ?? DefaultLangResourceName;

    /// <summary>
    /// Makes the language current. When its translation resource is missing the switch does not happen:
    /// the language, texts and fonts stay as they were and false is returned.
    /// </summary>
    private static bool LoadLang(string langId)
    {
        string resourceId = GetLanguageResourceName(langId);
        var result = EnsureCurrentLanguageResource(resourceId);
        if (result == LanguageLoadResult.Error)
        {
            Tarvik.Engine.Debug.LogWarning(GetTag() + "no translation " + LangResourceNamePrefix + resourceId + " for " + langId + "; staying in " + currentLangId);
            return false;
        }
        currentLangId = langId;
        TextShaping.language = LanguageTag(langId);
        if (result == LanguageLoadResult.LoadedNew || result == LanguageLoadResult.None)
        {
            UnloadAllFonts();
            LoadAllFonts(langResource);
        }
        CoverTexts(currentFont);
        var richFont = GetFontKeeper<TMProFontKeeper>(TMProFontKeeper.NameKey)?.Font;
        CoverTexts(richFont);
        // Characters the rich-text font lacks (Hangul in a Latin face) come from the language's own font.
        if (richFont != null && currentFont != null && richFont != currentFont && richFont.fallback == null)
            richFont.fallback = currentFont;
        return true;
    }

    /// <summary>The language tag texts of a language are set with ("zh-CHT" is traditional Chinese, "zh-Hant").</summary>
    public static string LanguageTag(string langId) => langId switch
    {
        "zh-CHT" => "zh-Hant",
        "zh-CHS" => "zh-Hans",
        _ => langId,
    };

    private static LanguageLoadResult EnsureCurrentLanguageResource(string resourceId)
    {
        string assetName = LangResourceNamePrefix + resourceId;
        bool same = langResource != null && langResource.name == assetName;
        var loaded = LoadLanguageResource(assetName);
        if (loaded == null) return LanguageLoadResult.Error;
        if (!same) UnloadLanguageResource();
        langResource = loaded;
        localizedStrings.Clear();
        foreach (var text in loaded.localizedStrings)
            localizedStrings[text.id] = text;
        return same ? LanguageLoadResult.StayedSame : LanguageLoadResult.LoadedNew;
    }

    /// <summary>The translation at "Languages/" + <paramref name="assetName"/>, or none when it is missing or does not parse.</summary>
    private static LanguageResource? LoadLanguageResource(string assetName)
    {
        string? json = Resources.LoadText(TranslationsPath + "/" + assetName);
        if (json == null) return null;
        try
        {
            return LanguageResource.FromJson(json, assetName);
        }
        catch (JsonException e)
        {
            Tarvik.Engine.Debug.LogWarning(GetTag() + assetName + " does not parse: " + e.Message);
            return null;
        }
    }

    private static void UnloadLanguageResource()
    {
        langResource = null;
    }

    private sealed class ManagerTextSource : ITextSource
    {
        public string Get(string id) => GetText(id);
    }
}
