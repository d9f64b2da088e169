using Qelvo.Localization.Support;
using Tarvik.Engine;

namespace Qelvo.Localization;

public static partial class LocalizationManager
{
    /// <summary>Operating-system fonts tried last, in this order.</summary>
    internal static readonly string[] FallbackOSFontNames = { "Roboto", "SF", "Arial" };

    internal const int FallbackOSFontSize = 60;

    /// <summary>The device's installed fonts (fontconfig where present).</summary>
    // The machine's list, read once for the process.
    private static readonly IOSFontProvider InstalledFonts = new FontconfigFonts();

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class FontsProcessLocals
    {
        public IOSFontProvider OSFonts = InstalledFonts;
        public readonly HashSet<string> notedMissingFonts = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Font?> languageFonts = new(StringComparer.Ordinal);
    }

    private static readonly Ambient<FontsProcessLocals> fontsProcessLocals = new(static () => new FontsProcessLocals());

    private static FontsProcessLocals FontsLocal => fontsProcessLocals.Value;

    public static IOSFontProvider OSFonts { get => FontsLocal.OSFonts; set => FontsLocal.OSFonts = value; }

    public static void LoadAllFonts(LanguageResource? resource)
    {
        LoadFont(resource);
        LoadCustomFonts(resource);
    }

    public static bool LoadFont(LanguageResource? resource)
    {
        if (resource == null) return false;
        return LoadFont(resource.fontName);
    }

    /// <summary>
    /// Makes <paramref name="name"/> the current font: a font of the settings by that name, else the
    /// operating-system font its definition locates, else the first installed of Roboto, SF and Arial.
    /// False when none is found; the current font is then left as it was.
    /// </summary>
    public static bool LoadFont(string? name)
    {
        EnsureStarted();
        var font = ResolveFont(name);
        if (font == null) return false;
        settings!.fontMaterials?.SetFontTexture(font);
        currentFont = font;
        return true;
    }

    /// <summary>The font <see cref="LoadFont(string?)"/> would make current, without making it current.</summary>
    public static Font? ResolveFont(string? name)
    {
        EnsureStarted();
        if (settings == null) return null;
        Font? font = null;
        foreach (var f in settings.fonts)
        {
            if (f.name == name)
            {
                font = f;
                break;
            }
        }

        IReadOnlyList<string>? installed = null;
        if (font == null && settings.osFonts.Length > 0)
        {
            OSFontDefinition? definition = null;
            foreach (var d in settings.osFonts)
            {
                if (d.name == name)
                {
                    definition = d;
                    break;
                }
            }
            if (definition != null)
            {
                installed = OSFonts.GetInstalledFontNames();
                foreach (var locator in definition.locators)
                {
                    string? match = null;
                    foreach (var n in installed)
                    {
                        if (locator.Matches(n))
                        {
                            match = n;
                            break;
                        }
                    }
                    if (match == null) continue;
                    font = OSFonts.CreateFont(match, definition.size);
                    break;
                }
                if (font == null) NoteMissingOSFont(definition);
            }
        }

        if (font == null)
        {
            installed ??= OSFonts.GetInstalledFontNames();
            string? fallback = FirstInstalled(installed, FallbackOSFontNames);
            if (fallback != null) font = OSFonts.CreateFont(fallback, FallbackOSFontSize);
        }
        return font;
    }

    private static HashSet<string> notedMissingFonts => FontsLocal.notedMissingFonts;

    /// <summary>Says once per run that a language's script has no installed face (its texts cannot be drawn).</summary>
    private static void NoteMissingOSFont(OSFontDefinition definition)
    {
        lock (notedMissingFonts)
        {
            if (!notedMissingFonts.Add(definition.name ?? "")) return;
        }
        var tried = string.Join(", ", definition.locators.Select(l => l.debugName).Where(n => !string.IsNullOrEmpty(n)));
        EngineLog.Info(GetTag() + "no installed font for " + definition.name + " (looked for " + tried + "); its language is listed by its code. "
            + "On Linux the packages fonts-noto-cjk (Chinese, Japanese, Korean) and fonts-thai-tlwg (Thai) give them.");
    }

    /// <summary>
    /// What a language's tile shows: the language's own name when the language's font can draw it,
    /// else the language's code (upper case), so a missing system font never shows as empty boxes.
    /// </summary>
    public static string LanguageTileText(string langId, string ownName)
    {
        EnsureStarted();
        var font = FontForLanguage(langId);
        return font != null && font.HasCharacters(ownName) ? ownName : langId.ToUpperInvariant();
    }

    private static Dictionary<string, Font?> languageFonts => FontsLocal.languageFonts;

    private static void ResetFonts()
    {
        languageFonts.Clear();
        lock (notedMissingFonts) notedMissingFonts.Clear();
    }

    /// <summary>The font a language's texts are drawn in (found once per language), or none when the device has none for it.</summary>
    public static Font? FontForLanguage(string langId)
    {
        EnsureStarted();
        if (languageFonts.TryGetValue(langId, out var known)) return known;
        var resource = LoadLanguageResource(LangResourceNamePrefix + GetLanguageResourceName(langId));
        var font = resource == null ? null : ResolveFont(resource.fontName);
        languageFonts[langId] = font;
        return font;
    }

    /// <summary>The first installed face of the first family in <paramref name="families"/> that has one: its exact name, else a face named after it ("Roboto Regular").</summary>
    private static string? FirstInstalled(IReadOnlyList<string> installed, string[] families)
    {
        foreach (var family in families)
        {
            foreach (var n in installed)
                if (n == family) return n;
            foreach (var n in installed)
                if (n.StartsWith(family + " ", StringComparison.Ordinal)) return n;
        }
        return null;
    }

    /// <summary>Gives each custom keeper the font the translation names for it, where the settings locate one.</summary>
    public static void LoadCustomFonts(LanguageResource? resource)
    {
        EnsureStarted();
        if (resource == null || settings == null) return;
        foreach (var entry in resource.customFontNames)
        {
            if (!customFontKeepers.TryGetValue(entry.keeperName ?? "", out var keeper)) continue;
            foreach (var locator in settings.customFonts)
            {
                if (locator.keeperName == entry.keeperName && locator.fontName == entry.fontName)
                {
                    keeper.LoadFont(locator.fontPath);
                    break;
                }
            }
        }
    }

    public static void UnloadAllFonts()
    {
        EnsureStarted();
        currentFont = null;
        foreach (var keeper in customFontKeepers.Values)
            keeper.UnloadAllFonts();
    }

    public static CustomFontKeeper? GetFontKeeper(string name)
    {
        EnsureStarted();
        return customFontKeepers.TryGetValue(name, out var keeper) ? keeper : null;
    }

    /// <summary>The keeper registered under <paramref name="name"/> as a <typeparamref name="T"/>; none when there is none or it is of another type.</summary>
    public static T? GetFontKeeper<T>(string name) where T : CustomFontKeeper => GetFontKeeper(name) as T;

    /// <summary>
    /// Adds every character of the current texts to the characters the renderer prepares for
    /// <paramref name="font"/>, so that scripts beyond the standard set (Hangul, kana, Thai) are drawn.
    /// </summary>
    internal static void CoverTexts(Font? font)
    {
        if (font == null) return;
        var have = new HashSet<int>(font.glyphSet);
        List<int>? added = null;
        foreach (var record in localizedStrings.Values)
        {
            foreach (var rune in record.text.EnumerateRunes())
            {
                int c = rune.Value;
                if (c < 0x20 || have.Contains(c)) continue;
                have.Add(c);
                (added ??= new List<int>()).Add(c);
            }
        }
        if (added == null) return;
        var set = new List<int>(font.glyphSet);
        set.AddRange(added);
        set.Sort();
        font.glyphSet = set;
    }

    /// <summary>
    /// A font from the TrueType resource at <paramref name="path"/>, or from the bundled face of that
    /// name when no resource is there; none when neither exists.
    /// </summary>
    public static Font? LoadFontResource(string? path, int size)
    {
        if (string.IsNullOrEmpty(path)) return null;
        byte[]? data = World.Exists ? Resources.LoadBytes(path) : null;
        data ??= BuiltinFonts.Load(path);
        return FontMaker.FromBytes(path, data, size);
    }
}
