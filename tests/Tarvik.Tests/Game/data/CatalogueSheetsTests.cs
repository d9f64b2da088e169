#if DEVELOPER_BUILD
using System.Runtime.CompilerServices;
using Qelvo.GoogleDriveAccess;
using Qelvo.GoogleDriveAccess.Internal;
using Tarvik.Game.Core;
using Tarvik.Game.Data;

namespace Tarvik.Tests.Game.Data;

/// <summary>
/// The designers' sheets under resources/TSV are the source of the shipped catalogue: importing them the
/// way a developer does must give the shipped XML exactly. After editing a sheet, rebuild the catalogue:
///
///     TARVIK_REGENERATE_CATALOGUE=1 dotnet test tests/Tarvik.Tests --filter FullyQualifiedName~CatalogueSheetsTests
///
/// which writes the import's XML over resources/XML/Stats/gamedata.xml in the source tree.
/// </summary>
public sealed class CatalogueSheetsTests : IDisposable
{
    public const string RegenerateVariable = "TARVIK_REGENERATE_CATALOGUE";

    /// <summary>
    /// The imports, in order, over the shipped catalogue. After each pass the catalogue is written as XML
    /// and read back, as the game would load it: freshly imported vehicles answer their lookups only then.
    /// </summary>
    public static readonly (string name, Action import)[] Passes =
    {
        ("vehicles", GameData.LoadAllCars),
        ("races", () =>
        {
            GameData.instance!.ClearRaces();
            GameData.LoadInfluenceRaces();
            GameData.LoadDailyRaces();
            GameData.LoadModifiedRaces();
            GameData.LoadMasterRaces();
            GameData.LoadLimitedRaces();
            GameData.LoadBossRaces();
            GameData.LoadZoneRaces();
            GameData.LoadMapInfo();
        }),
        ("shop", GameData.LoadAllShopData),
        ("progression", () =>
        {
            GameData.LoadLevels();
            GameData.LoadNames();
            GameData.LoadDifficulties();
            GameData.LoadCredits();
            GameData.LoadStartingCurrency();
            GameData.LoadTutorial();
            GameData.LoadDailyTaskData();
        }),
    };

    private readonly GameWorld game = new();

    public CatalogueSheetsTests() => SheetAccess.ConfigFolderOverride = Path.Combine(game.DataPath, "config");

    public void Dispose() => game.Dispose();

    /// <summary>The shipped catalogue with every pass imported over it, as XML text.</summary>
    public static string Import(string shippedText)
    {
        string text = shippedText;
        foreach (var (_, import) in Passes)
        {
            GameData.instance = GameData.FromXMLText(text);
            import();
            text = FileManager.XMLTextFromObject(GameData.instance);
        }
        return text;
    }

    [Fact]
    public void The_sheets_give_the_shipped_catalogue()
    {
        string shippedPath = Path.Combine(AppContext.BaseDirectory, "resources", GameData.InternalResourceDataFilePath + ".xml");
        string shipped = File.ReadAllText(shippedPath);
        string imported = Import(shipped);

        if (Environment.GetEnvironmentVariable(RegenerateVariable) == "1")
        {
            File.WriteAllText(SourceCatalogue(), imported);
            return;
        }
        if (imported == shipped)
            return;
        List<string> differences = RecordComparer.Differences(GameData.FromXMLText(shipped), GameData.FromXMLText(imported));
        Assert.Fail("the sheets and the shipped catalogue disagree (shipped vs imported):\n"
            + string.Join("\n", differences.Take(20))
            + (differences.Count == 0 ? "(only in the XML text)" : "")
            + $"\nAfter changing a sheet, rerun with {RegenerateVariable}=1 and commit the catalogue with the sheet.");
    }

    [Fact]
    public void Every_sheet_the_passes_read_is_built_in()
    {
        foreach (string name in new[] { "colors", "cars", "upgrades", "engine", "gears", "decals", "cardecals", "carcolors", "partgroups",
                     "ladderraces", "daily", "modraces", "master", "limitedraces", "boss", "zone", "mapinfo",
                     "shop_iap", "shop_fuel", "special_iap", "starter_packs",
                     "levels", "names", "RewardFacebook", "TutorialDetails", "TutorialMode", "diff", "credits", "starting_values", "daily_tasks" })
        {
            TSVData? sheet = TSVManager.Instance!.LoadTSV(name);
            Assert.True(sheet != null && sheet.Count > 0, "no built-in rows in " + name);
        }
    }

    private static string SourceCatalogue([CallerFilePath] string path = "")
    {
        string? folder = Path.GetDirectoryName(path);
        while (folder != null && !File.Exists(Path.Combine(folder, "Tarvik.sln")))
            folder = Path.GetDirectoryName(folder);
        if (folder == null)
            throw new InvalidOperationException("the source tree is not above " + path);
        return Path.Combine(folder, "resources", GameData.InternalResourceDataFilePath + ".xml");
    }
}
#endif
