#if DEVELOPER_BUILD
using Qelvo.GoogleDriveAccess.Internal;

namespace Tarvik.Tests.Game.Services.Sheets;

/// <summary>
/// A game world whose built-in resources are a small temporary folder (a registry and some sheets),
/// with a temporary sheet access folder, so that nothing of the developer's own machine is seen.
/// </summary>
public sealed class SheetFixture : IDisposable
{
    public const string Registry = """
        {
          "spreadsheetId": "doc-main",
          "tsvs": {
            "cars": { "displayName": "Vehicles", "category": "cars", "id": "", "gid": "11" },
            "levels": { "displayName": "Levels", "category": "progression", "id": "doc-levels", "gid": "22", "descriptorRow": 1 },
            "names": { "displayName": "Names", "category": null, "id": "", "gid": "33", "descriptorRow": 2 },
            "nocopy": { "displayName": "Nowhere", "category": "uncategorized", "id": "", "gid": "44", "descriptorRow": 2 }
          }
        }
        """;

    public const string BuiltInCars = "about\tsheet\nid\ttier\ncar1\t1";
    public const string BuiltInLevels = "level\txp\n1\t0\n2\t100";
    public const string BuiltInNames = "about\tsheet\nlang\tname\nen\tAda";

    private readonly GameWorld game;

    public SheetFixture(string? registry = Registry)
    {
        Root = Path.Combine(Path.GetTempPath(), "tarvik-tests", "sheets-" + Guid.NewGuid().ToString("N"));
        ResourcesPath = Path.Combine(Root, "resources");
        ConfigFolder = Path.Combine(Root, "config");
        Directory.CreateDirectory(Path.Combine(ResourcesPath, "TSV"));
        Directory.CreateDirectory(ConfigFolder);
        if (registry != null) File.WriteAllText(Path.Combine(ResourcesPath, "tsvcfg.json"), registry);
        File.WriteAllText(Path.Combine(ResourcesPath, "TSV", "cars.txt"), BuiltInCars);
        File.WriteAllText(Path.Combine(ResourcesPath, "TSV", "levels.txt"), BuiltInLevels);
        File.WriteAllText(Path.Combine(ResourcesPath, "TSV", "names.txt"), BuiltInNames);
        game = new GameWorld(ResourcesPath);
        SheetAccess.ConfigFolderOverride = ConfigFolder;
        SheetAccess.Environment = _ => null;
    }

    public GameWorld Game => game;

    public string Root { get; }

    public string ResourcesPath { get; }

    public string ConfigFolder { get; }

    public string DataPath => game.DataPath;

    /// <summary>Writes the sheet access file with the given members.</summary>
    public void WriteAccess(string json)
    {
        string file = Path.Combine(ConfigFolder, SheetAccess.FileName);
        File.WriteAllText(file, json);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    public void Dispose()
    {
        game.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
#endif
