/*
 * Gives localisation tests a world of their own, with resource files written to a temporary folder
 * and a fake list of installed fonts. The constructor resets the static LocalizationManager and
 * swaps in the fake provider; Dispose resets it again and puts the earlier provider and text
 * source back. In between, a test writes settings and translations as JSON through the Write
 * methods, then uses the manager, which reads them from the world's resources.
 */
using System.Text.Json;
using Qelvo.Localization;
using Qelvo.Localization.Support;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Game.Services.Localization;

/// <summary>Installed fonts of a pretend device; counts how often the list is read.</summary>
internal sealed class FakeOSFonts : IOSFontProvider
{
    private readonly string[] names;

    public FakeOSFonts(params string[] names)
    {
        this.names = names;
    }

    /// <summary>
    /// Lets a test show that the list was read at most once, or not at all.
    /// </summary>
    public int listed;
    /// <summary>
    /// Fonts created, in order, with the size asked for; a count that stays the same across a
    /// switch shows that a font was reused.
    /// </summary>
    public readonly List<(string name, int size)> made = new();

    public IReadOnlyList<string> GetInstalledFontNames()
    {
        listed++;
        return names;
    }

    /// <summary>
    /// Answers for any name, even one not in the installed list. The glyphs are those of the
    /// bundled regular face whatever the name suggests, so a "Thai" font made here gains no Thai
    /// letters.
    /// </summary>
    public Font? CreateFont(string installedName, int size)
    {
        made.Add((installedName, size));
        return TestFonts.Make(installedName, size);
    }
}

internal static class TestFonts
{
    /// <summary>A font under any name, made from the bundled regular face.</summary>
    public static Font Make(string name, int size = 60) => FontMaker.FromBytes(name, BuiltinFonts.Load(BuiltinFonts.Regular), size)!;
}

/// <summary>
/// A fresh world over a temporary resources folder, with the localisation manager forgotten and a
/// pretend set of installed fonts. Write the resources first; the manager starts on its first use.
/// </summary>
internal sealed class LocalizationFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the values from before
    /// the fixture replaces anything.
    /// </summary>
    private readonly IOSFontProvider previousFonts = LocalizationManager.OSFonts;
    private readonly ITextSource? previousSource = FormatHelper.TextSource;

    public LocalizationFixture(params string[] installedFonts)
    {
        // The random name keeps tests that run side by side out of each other's files.
        ResourcesPath = Path.Combine(Path.GetTempPath(), "tarvik-tests", "res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(ResourcesPath, "Languages"));
        Fonts = new FakeOSFonts(installedFonts);
        // Forgets a manager that an earlier test may have started, so this test's first use starts
        // it again on the new resources.
        LocalizationManager.Reset();
        LocalizationManager.OSFonts = Fonts;
        World = new TestWorld(ResourcesPath);
    }

    public string ResourcesPath { get; }

    public FakeOSFonts Fonts { get; }

    public TestWorld World { get; }

    public static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>
    /// The world is built before these files exist, hence the refresh after the write. Calling it
    /// again with the same path overwrites the file, which lets a test break a resource that was
    /// valid.
    /// </summary>
    public void WriteRaw(string relativePath, string text)
    {
        string file = Path.Combine(ResourcesPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        World.World.Resources.Refresh();
    }

    public void WriteBytes(string relativePath, byte[] data)
    {
        string file = Path.Combine(ResourcesPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
        World.World.Resources.Refresh();
    }

    /// <summary>Settings with the given languages (id and resource id) and fonts.</summary>
    public void WriteSettings(IEnumerable<(string id, string? resourceId)> languages, object? fonts = null,
        object? osFonts = null, object? customFonts = null, string[]? customKeepers = null)
    {
        // Left-out arguments become one font, "Inter" at size 60 from the bundled face, and empty
        // lists for the rest. A null resourceId is written as a JSON null, not left out.
        var settings = new Dictionary<string, object?>
        {
            ["languages"] = languages.Select(l => new Dictionary<string, object?> { ["id"] = l.id, ["resourceId"] = l.resourceId, ["rawFileName"] = l.id }).ToArray(),
            ["fonts"] = fonts ?? new[] { new { name = "Inter", face = "Inter-Regular", size = 60 } },
            ["osFonts"] = osFonts ?? Array.Empty<object>(),
            ["customFonts"] = customFonts ?? Array.Empty<object>(),
            ["customKeepers"] = customKeepers ?? Array.Empty<string>(),
        };
        WriteRaw("LocalizationSettings.json", JsonSerializer.Serialize(settings, Json));
    }

    /// <summary>
    /// Uses each id as its own resource id, so "pl" reads langres-pl.
    /// </summary>
    public void WriteSettings(params string[] languageIds) => WriteSettings(languageIds.Select(id => (id, (string?)id)));

    /// <summary>A translation "Languages/langres-" + <paramref name="resourceId"/> with (id, text) pairs.</summary>
    public void WriteLanguage(string resourceId, string fontName, params (string id, string text)[] texts) =>
        WriteLanguage(resourceId, fontName, null, texts.Select(t => (t.id, t.text, 1f)).ToArray());

    /// <summary>
    /// The full form, with a size factor per text and fonts for the custom keepers. The short form
    /// passes no keeper fonts and a factor of 1.
    /// </summary>
    public void WriteLanguage(string resourceId, string fontName, object? customFontNames, params (string id, string text, float sizeMod)[] texts)
    {
        var resource = new Dictionary<string, object?>
        {
            ["fontName"] = fontName,
            ["customFontNames"] = customFontNames ?? Array.Empty<object>(),
            ["localizedStrings"] = texts.Select(t => new { id = t.id, text = t.text, sizeMod = t.sizeMod }).ToArray(),
        };
        WriteRaw("Languages/langres-" + resourceId + ".json", JsonSerializer.Serialize(resource, Json));
    }

    /// <summary>The usual pair: English and Polish, each with its own font and a greeting.</summary>
    public void WriteEnglishAndPolish()
    {
        WriteSettings("en", "pl");
        WriteLanguage("en", "Inter", ("hello", "Hello"), ("place", "{0}st"));
        WriteLanguage("pl", "Inter", ("hello", "Cześć"), ("place", "{0}."));
    }

    /// <summary>
    /// The manager is reset before the saved statics return, and the world is closed before its
    /// folder is deleted.
    /// </summary>
    public void Dispose()
    {
        LocalizationManager.Reset();
        LocalizationManager.OSFonts = previousFonts;
        FormatHelper.TextSource = previousSource;
        World.Dispose();
        try
        {
            Directory.Delete(ResourcesPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
