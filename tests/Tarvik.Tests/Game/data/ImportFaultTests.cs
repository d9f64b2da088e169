#if DEVELOPER_BUILD
using Qelvo.GoogleDriveAccess;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Tests.Game.Services.Sheets;
using Tarvik.Tests.Game.Sim;

namespace Tarvik.Tests.Game.Data;

/// <summary>
/// Rows outside the data model, in the vehicle and race sheets: each stops its import with an error naming the sheet,
/// the line and the column, and the catalogue is left exactly as it was, the good rows before the fault included.
/// </summary>
public sealed class ImportFaultTests : IDisposable
{
    private const string Upgrades = "car_id\ttype\tlevel\tprice_cash\tdelivery_time\tdelivery_skip_cost\tstat_power\tstat_weight\tstat_grip\tstat_gearbox"
        + "\tstat_nitro_time\tstat_nitro_time_traffic\tstat_nitro_regen\tstat_nitro_power\trating\tbuy_reward_xp";
    private const string Ladder = "id\ttier\torder\tdistance\ttarget_time\tcar_id\tcar_target_rating\tcar_target_engine\topponent_name\topponent_name_jp\topponent_name_ko";
    private const string Daily = "id\tday\tcooldown\ttarget_time\tcar_model_override\tcar_name_override\trace_icon\tid_graf_gui\twin_cash_claim_btn\twin_gold_claim_btn\tlose_cash\tcar_id\topponent_name\tcar_base_engine_mult";
    private const string Zone = "id\ttier\trank\tdistance\ttarget_time_quarter\tcar_target_rating\tcar_target_engine\tcar_id";
    private const string Colors = "color_id\tcolor_main\tcolor_spec\tdecal_color_id\tdecal_color";

    private readonly SheetFixture sheets = new(null);
    private readonly GameData data;

    public ImportFaultTests()
    {
        // "a" and "b" with six stages on every track, "n" a fresh record with none.
        data = CatalogueFixtures.UseVehicles(CatalogueFixtures.Vehicle("a"), CatalogueFixtures.Vehicle("b", tier: 2, power: 400), new CarData { id = "n", modelId = "n" });
        data.ClearRaces();
    }

    public void Dispose() => sheets.Dispose();

    private static string Stage(string car, string type, string level) => $"{car}\t{type}\t{level}\t100\t0\t0\t7\t0\t0\t0\t0\t0\t0\t0\t1\t1";

    private static string LadderRow(string id, int order, string car = "a", string engine = "") => $"{id}\t1\t{order}\t0.25\t14.5\t{car}\t200\t{engine}\tR {id}\tJ\tK";

    // sheet name, its lines (header first), line and column where the import stops
    public static IEnumerable<object[]> Cases() => new[]
    {
        new object[] { "upgrades", new[] { Upgrades, Stage("a", "ENGINE", "1"), Stage("n", "TURBO", "1"), Stage("n", "TURBO", "3") }, 4, "level" },
        new object[] { "upgrades", new[] { Upgrades, Stage("a", "ENGINE", "1"), Stage("n", "TURBO", "6") }, 3, "level" },
        new object[] { "upgrades", new[] { Upgrades, Stage("a", "ENGINE", "1"), Stage("n", "BODY", "-1") }, 3, "level" },
        // the sheet's last row (n's turbo stage 5) is missing: its turbo stops below the top stage its engine reaches
        new object[] { "upgrades", new[] { Upgrades, Stage("a", "ENGINE", "1") }.Concat(new[] { "ENGINE", "TURBO" }.SelectMany(t => Enumerable.Range(1, 5).Select(k => Stage("n", t, k.ToString())))).SkipLast(1).ToArray(), 11, "level" },
        new object[] { "colors", new[] { Colors, "1\tFFFFFF\t000000\t\t", "\t\t\t1\tFF00GG" }, 3, "decal_color" },
        new object[] { "colors", new[] { Colors, "1\tFFF\t000000\t\t" }, 2, "color_main" },
        new object[] { "ladderraces", new[] { Ladder, LadderRow("r1", 1), LadderRow("r2", 2, car: "zz") }, 3, "car_id" },
        new object[] { "ladderraces", new[] { Ladder, LadderRow("r1", 1), LadderRow("r2", 2, engine: "7") }, 3, "car_target_engine" },
        new object[] { "ladderraces", new[] { Ladder, LadderRow("r1", 1), LadderRow("r2", 0) }, 3, "order" },
        new object[] { "daily", new[] { Daily, "d1\t1\t60\t14\tP\tI\t1\t0\t0\t0\t0\ta\t\t90", "d2\t2\t60\t14\tP\tI\t1\t0\t0\t0\t0\tzz\t\t90" }, 3, "car_id" },
        new object[] { "zone", new[] { Zone, "z1\t1\t1\t0.25\t12\t150\t\ta", "z2\t1\t2\t0.25\t12\t150\t\ta", "\t\t2\t\t\t\t\tzz" }, 4, "car_id" },
        new object[] { "zone", new[] { Zone, "z1\t1\t1\t0.25\t12\t150\t\ta", "z2\t1\t2\t0.25\t12\t150\t-1\ta" }, 3, "car_target_engine" },
        // a short row, as the sheet library reads it: the first cell it lacks
        new object[] { "limitedraces", new[] { "tier\torder\ttarget_time\tcar_id\tcar_target_rating\tcar_target_engine\topponent_name", "1\t1\t14\ta\t200\t\tL", "1\t2\t14\ta" }, 3, "car_target_rating" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_malformed_row_stops_the_import_at_its_cell_and_nothing_is_written(string sheet, string[] lines, int line, string column)
    {
        File.WriteAllText(Path.Combine(sheets.ResourcesPath, "tsvcfg.json"), "{ \"tsvs\": { \"" + sheet + "\": { \"displayName\": \"" + sheet + "\", \"descriptorRow\": 1 } } }");
        File.WriteAllText(Path.Combine(sheets.ResourcesPath, "TSV", sheet + ".txt"), string.Join("\n", lines));
        GameData.instance = data;
        string before = FileManager.XMLTextFromObject(data);

        var e = Assert.Throws<SheetImportException>(Importer(sheet));

        Assert.Equal((sheet, line, column), (e.Sheet, e.Line, e.Column));
        Assert.StartsWith("sheet \"" + sheet + "\", line " + line + ", column \"" + column + "\": ", e.Message);
        Assert.Equal(before, FileManager.XMLTextFromObject(data));
    }

    private static Action Importer(string sheet) => sheet switch
    {
        "upgrades" => GameData.LoadCarUpgrades,
        "colors" => GameData.LoadColors,
        "ladderraces" => GameData.LoadInfluenceRaces,
        "daily" => GameData.LoadDailyRaces,
        "zone" => GameData.LoadZoneRaces,
        "limitedraces" => GameData.LoadLimitedRaces,
        _ => throw new ArgumentOutOfRangeException(nameof(sheet)),
    };

    [Fact]
    public void A_full_vehicle_import_that_stops_puts_the_vehicles_and_palettes_back()
    {
        File.WriteAllText(Path.Combine(sheets.ResourcesPath, "tsvcfg.json"), """{ "tsvs": { "colors": { "displayName": "c", "descriptorRow": 1 } } }""");
        File.WriteAllText(Path.Combine(sheets.ResourcesPath, "TSV", "colors.txt"), Colors + "\n1\tFFFFFF\t000000\t1\t00FF00");
        GameData.instance = data;
        string before = FileManager.XMLTextFromObject(data);

        // the colours import, then the vehicles sheet, which is not registered
        var e = Assert.Throws<SheetImportException>(GameData.LoadAllCars);

        Assert.Equal(("cars", 0), (e.Sheet, e.Line));
        Assert.Equal(before, FileManager.XMLTextFromObject(data));
    }
}
#endif
