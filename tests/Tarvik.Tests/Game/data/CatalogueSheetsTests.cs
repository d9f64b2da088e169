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
        ("traffic", GameData.LoadTrafficData),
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
                     "levels", "names", "RewardFacebook", "TutorialDetails", "TutorialMode", "diff", "credits", "starting_values", "daily_tasks",
                     "difficulty_traffic", "steering_traffic", "camera_and_animations", "first_multiplayer", "stage_difficulty", "traffic", "cash_mode",
                     "stage_missions", "one_wheel_mechanic", "curved_world", "stage_stars", "multiplayer_name", "rubber_banding", "daily_rewards",
                     "multiplayer", "starter_packs_old", "upgradeMap" })
        {
            TSVData? sheet = TSVManager.Instance!.LoadTSV(name);
            Assert.True(sheet != null && sheet.Count > 0, "no built-in rows in " + name);
        }
    }

    [Fact]
    public void The_upgrade_map_times_every_row_and_full_stages_beat_stock()
    {
        string shippedPath = Path.Combine(AppContext.BaseDirectory, "resources", GameData.InternalResourceDataFilePath + ".xml");
        GameData data = GameData.FromXMLText(File.ReadAllText(shippedPath));
        GameData.instance = data;
        TSVData map = TSVManager.Instance!.LoadTSV("upgradeMap")!;

        data.SimulateFromData(map);

        string[] lines = data.DebugSimData.times.Split('\n');
        Assert.Equal(map.Count + 1, lines.Length);
        Assert.Equal("", lines[^1]);
        var times = new Dictionary<(string car, string stages), int>();
        for (int i = 0; i < map.Count; i++)
        {
            Assert.True(int.TryParse(lines[i], out int time) && time > 0 && time < 100000, "row " + map[i]["0"] + " gave \"" + lines[i] + "\"");
            times[(map[i]["1"], map[i]["4"] + map[i]["10"])] = time;
        }
        foreach (CarData car in data.cars!)
            Assert.True(times[(car.id!, "55")] < times[(car.id!, "00")], "vehicle " + car.id);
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
