#if DEVELOPER_BUILD
using Qelvo.GoogleDriveAccess;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Sim;
using Tarvik.Tests.Game.Services.Sheets;
using Color = Tarvik.Engine.Color;
using DriveType = Tarvik.Game.Data.DriveType;

namespace Tarvik.Tests.Game.Data;

/// <summary>The vehicle importers on small sheets written here: what each column means in the catalogue, and where an import stops.</summary>
public sealed class VehicleImportTests : IDisposable
{
    private const string CarsHeader = "id\tmodel_id\ttier\ttier_order\tdisplay_name\tprice_cash\tbuy_reward_xp\trating_min\trating_max\tdelivery_time\tdelivery_skip_cost"
        + "\tstat_power\tstat_weight\tstat_grip\tstat_gearbox\tdrive\tdealer_hidden\tupgrade_range\taudio_variant\tcrash_time\tspeed_mod\tnitro_amount"
        + "\tnitro_speed_multiplier\ttraffic_dashboard_model";

    private const string EngineHeader = "car_id\tid\tengine_level\tgear_1_max_speed\tgear_2_max_speed\tgear_3_max_speed\tgear_4_max_speed\tgear_5_max_speed\tgear_6_max_speed\tgear_7_max_speed";

    private const string GearsHeader = "car_id\tgear_index\tmin_rpm\tearly_rpm\tperfect_rpm\tover_rpm\tmax_rpm";

    private readonly GameData data;

    public VehicleImportTests()
    {
        ProcessState.Reset();
        data = new GameData();
        GameData.instance = data;
    }

    public void Dispose() => ProcessState.Reset();

    /// <summary>A sheet whose first line is its header.</summary>
    internal static TSVData Sheet(string name, params string[] lines)
    {
        TSVData sheet = TSVData.GetDataFromTSVText(string.Join("\n", lines), 1);
        sheet.name = name;
        return sheet;
    }

    private static string Car(string id, string model = "m", int tier = 1, int order = 1, string drive = "RWD", string dealerHidden = "0", string upgradeRange = "0;5", string speedMod = "1;1.2")
        => $"{id}\t{model}\t{tier}\t{order}\tCar {id}\t1000\t10\t100\t200\t60\t2\t250\t1500\t3000\t400\t{drive}\t{dealerHidden}\t{upgradeRange}\t2\t3\t{speedMod}\t100\t1.3\t0";

    private void ImportCars(params string[] rows) => GameData.LoadCarBases(Sheet("cars", new[] { CarsHeader }.Concat(rows).ToArray()));

    private CarData CarById(string id) => data.cars!.Single(c => c.id == id);

    [Fact]
    public void Vehicles_are_sorted_by_tier_then_order_and_need_an_id_and_a_model()
    {
        ImportCars(Car("a", tier: 2, order: 1), Car("b", tier: 1, order: 5), Car("c", tier: 1, order: 2), Car("d", model: ""), Car("", model: "m2"));

        Assert.Equal(new[] { "c", "b", "a" }, data.cars!.Select(c => c.id));
        CarData c = CarById("c");
        Assert.Equal(("m", 1, "Car c", 1000, 10, 100, 200, 60, 2), (c.modelId, c.tier, c.displayName, c.price.Cash, c.xpForBuying, c.ratingBase, c.ratingMax, c.deliveryTime, c.deliverySkipCost));
        Assert.Equal(new StatGroup(250, 1500, 3000, 400, 0, 0, 0f, 0), c.stats);
        Assert.Equal((2, 3, 100, 1.3f), (c.engineSoundVariant, c.crashTime, c.nitroAmount, c.nitroSpeedMultiplier));
        Assert.Null(c.iconId);
        Assert.Equal(new[] { 0 }, c.colorIds);
        Assert.Equal(2, c.engineProfiles.Length);
    }

    [Theory]
    [InlineData("4WD", DriveType.AWD)]
    [InlineData("AWD", DriveType.FWD)]
    [InlineData("RWD", DriveType.RWD)]
    [InlineData("FWD", DriveType.FWD)]
    [InlineData("rwd", DriveType.FWD)]
    [InlineData("", DriveType.FWD)]
    public void Drive_texts(string drive, DriveType expected)
    {
        ImportCars(Car("a", drive: drive));
        Assert.Equal(expected, CarById("a").driveType);
    }

    [Theory]
    [InlineData("0", "5;5", true, false)]
    [InlineData("1", "0;5", false, true)]
    [InlineData("no", "", false, true)]
    [InlineData("", "5;4", false, true)]
    public void Buyable_only_for_dealer_hidden_0_and_upgradable_unless_the_range_is_5_5(string dealerHidden, string upgradeRange, bool buyable, bool upgradable)
    {
        ImportCars(Car("a", dealerHidden: dealerHidden, upgradeRange: upgradeRange));
        Assert.Equal((buyable, upgradable), (CarById("a").buyable, CarById("a").upgradable));
    }

    [Fact]
    public void Speed_modifiers_are_numbers_with_a_decimal_point()
    {
        ImportCars(Car("a", speedMod: "0.9;1.2"));
        Assert.Equal(new[] { 0.9f, 1.2f }, CarById("a").speedMod);
    }

    [Theory]
    [InlineData("")]
    [InlineData("1;x")]
    [InlineData("0,9;1")]
    [InlineData("1;")]
    public void A_speed_modifier_that_does_not_read_stops_the_vehicles_import_at_its_row(string speedMod)
    {
        var e = Assert.Throws<SheetImportException>(() => ImportCars(Car("a"), Car("b", speedMod: speedMod)));
        Assert.Equal(("cars", 3, "speed_mod"), (e.Sheet, e.Line, e.Column));
    }

    [Fact]
    public void Vehicle_nitro_comes_from_its_optional_columns()
    {
        GameData.LoadCarBases(Sheet("cars", CarsHeader + "\tstat_nitro_time\tstat_nitro_time_traffic\tstat_nitro_regen\tstat_nitro_power", Car("a") + "\t2\t3\t1,5\t60"));
        StatGroup stats = CarById("a").stats;
        Assert.Equal((2, 3, 1.5f, 60), (stats.nitroTime, stats.nitroTimeTraffic, stats.nitroRegen, stats.nitroPower));
    }

    // rows of vehicle "a" (type, stage) -> the sheet line and column where the import stops
    [Theory]
    [InlineData(new[] { "TURBO\t1", "TURBO\t3" }, 3)]         // stage 2 missing below stage 3
    [InlineData(new[] { "TURBO\t2" }, 2)]                      // stage 1 missing
    [InlineData(new[] { "TURBO\t1", "TURBO\t6" }, 3)]         // above the top stage
    [InlineData(new[] { "BODY\t-1" }, 2)]                      // below stage 0
    public void Upgrade_stages_out_of_range_or_with_a_hole_stop_the_import_at_their_line(string[] rows, int line)
    {
        ImportCars(Car("a"));
        var e = Assert.Throws<SheetImportException>(() => GameData.LoadCarUpgrades(Sheet("upgrades",
            new[] { "car_id\ttype\tlevel\tprice_cash\tprice_gold\tdelivery_time\tdelivery_skip_cost\tstat_power\tstat_weight\tstat_grip\tstat_gearbox\tstat_nitro_time\tstat_nitro_time_traffic\tstat_nitro_regen\tstat_nitro_power\trating\tbuy_reward_xp" }
                .Concat(rows.Select(r => "a\t" + r + "\t100\t\t0\t0\t1\t0\t0\t0\t0\t0\t0\t0\t1\t1")).ToArray())));
        Assert.Equal(("upgrades", line, "level"), (e.Sheet, e.Line, e.Column));
        Assert.Contains("upgrades", e.Message);
    }

    [Fact]
    public void Upgrade_rows_fill_their_track_by_stage_and_every_track_gets_a_stock_stage()
    {
        ImportCars(Car("a"), Car("b"));
        GameData.LoadCarUpgrades(Sheet("upgrades",
            "car_id\ttype\tlevel\tprice_cash\tprice_gold\tdelivery_time\tdelivery_skip_cost\tstat_power\tstat_weight\tstat_grip\tstat_gearbox\tstat_nitro_time\tstat_nitro_time_traffic\tstat_nitro_regen\tstat_nitro_power\trating\tbuy_reward_xp",
            "a\tTURBO\t2\t200\t\t60\t1\t4\t0\t0\t0\t0\t0\t0\t0\t7\t10",
            "a\tTURBO\t1\t100\t\t0\t0\t3\t-5\t10\t-20\t1\t2\t0,2\t5\t3\t5",
            "a\tTURBO\t3\t300\t4\t300\t3\t5\t0\t0\t0\t0\t0\t0\t0\t12\t15",
            "a\tTurbo\t1\t50\t\t0\t0\t1\t0\t0\t0\t0\t0\t0\t0\t1\t1",
            "zz\tBODY\t1\t50\t\t0\t0\t1\t0\t0\t0\t0\t0\t0\t0\t1\t1"));

        CarData a = CarById("a");
        Upgrade[] turbo = a.upgradeGroupsRaw[(int)UpgradeType.Turbo].upgrades;
        Assert.Equal(new[] { 0, 1, 2, 3 }, turbo.Select(u => u.level));
        Assert.Equal((0, 0, new StatGroup()), (turbo[0].price.Cash, turbo[0].rankModifier, turbo[0].statChange));
        Assert.Equal(new StatGroup(3, -5, 10, -20, 1, 2, 0.2f, 5), turbo[1].statChange);
        Assert.Equal((100, 3, 5), (turbo[1].price.Cash, turbo[1].rankModifier, turbo[1].xp));
        Assert.Equal((300, 4, 300, 3), (turbo[3].price.Cash, turbo[3].price.PremiumCurrency, turbo[3].deliveryDelay, turbo[3].deliverySkipCost));
        // "Turbo" is not an upgrade name of the sheets: the stage goes to the engine track.
        Assert.Equal(new[] { 0, 1 }, a.upgradeGroupsRaw[(int)UpgradeType.Engine].upgrades.Select(u => u.level));
        Assert.All(CarById("b").upgradeGroupsRaw, g => Assert.Equal(0, Assert.Single(g.upgrades).level));
    }

    [Theory]
    [InlineData("ENGINE", UpgradeType.Engine)]
    [InlineData("TURBO", UpgradeType.Turbo)]
    [InlineData("INTAKE", UpgradeType.Intake)]
    [InlineData("NITROUS", UpgradeType.Nitro)]
    [InlineData("NITRO", UpgradeType.Engine)]
    [InlineData("BODY", UpgradeType.Body)]
    [InlineData("TIRES", UpgradeType.Tires)]
    [InlineData("GEAR BOX", UpgradeType.Gearbox)]
    [InlineData("GEARBOX", UpgradeType.Engine)]
    [InlineData("", UpgradeType.Engine)]
    public void Upgrade_names(string name, UpgradeType expected)
    {
        Assert.Equal(expected, GameData.ParseUpgradeType(name));
        Assert.Equal((int)expected, GameData.ParseUpgradeTypeToInt(name));
    }

    private static (int gear, int min, int early, int good, int perfect, int over, int max, int minRpm, int maxRpm) Gear(EngineProfile.GearData g)
        => (g.gear, g.minSpeed, g.earlySpeed, g.goodSpeed, g.perfectSpeed, g.overSpeed, g.maxSpeed, g.minRPM, g.maxRPM);

    [Theory]
    [InlineData("1", 0, 0)]
    [InlineData("2", 4, 1)]
    public void Engine_rows_list_first_gear_twice_and_take_lowest_speeds_from_two_places_below(string level, int upgradeLevel, int index)
    {
        ImportCars(Car("a"));
        GameData.LoadCarEngines(Sheet("engine", EngineHeader, $"a\tp\t{level}\t30\t50+\t70\t\t\t\t", "a\t\t1\t99\t\t\t\t\t\t"));

        EngineProfile profile = CarById("a").engineProfiles[index];
        Assert.Equal(upgradeLevel, profile.upgradeLevel);
        Assert.Equal(new[]
        {
            (0, 0, 900, 2247, 2250, 2460, 3000, 1000, 8000),
            (0, 0, 900, 2247, 2250, 2460, 3000, 1000, 8000),
            (1, 1500, 2700, 4496, 4500, 4780, 5500, 1000, 8000),
            (2, 1500, 3150, 5620, 5625, 6010, 7000, 1000, 8000),
        }, profile.gearData.Select(Gear));
        Assert.NotSame(profile.gearData[0], profile.gearData[1]);
        // The other profile stays the catalogue's default.
        Assert.Equal(6, CarById("a").engineProfiles[1 - index].GearCount);
    }

    [Fact]
    public void A_gears_row_sets_the_window_of_its_entry_in_every_profile_long_enough()
    {
        ImportCars(Car("a"));
        GameData.LoadCarEngines(Sheet("engine", EngineHeader, "a\tp1\t1\t30\t55\t70\t\t\t\t", "a\tp2\t2\t30\t55\t\t\t\t\t"));
        GameData.LoadCarGears(Sheet("gears", GearsHeader, "a\t2\t1000\t3000\t6000\t7000\t8000", "a\t3\t1200\t3000\t6000\t7000\t7000", "zz\t0\t1\t1\t1\t1\t1"));

        EngineProfile[] profiles = CarById("a").engineProfiles;
        // 4499.5 rounds to the even neighbour.
        Assert.All(profiles, p => Assert.Equal((1, 1500, 3000, 4500, 4500, 5000, 5500, 1000, 8000), Gear(p.gearData[2])));
        Assert.Equal((1200, 7000), (profiles[0].gearData[3].minRPM, profiles[0].gearData[3].maxRPM));
        Assert.Equal(3, profiles[1].GearCount);
    }

    [Theory]
    [InlineData("3")]
    [InlineData("0")]
    [InlineData("")]
    [InlineData(" 1")]
    public void An_engine_level_other_than_1_or_2_stops_the_import(string level)
    {
        ImportCars(Car("a"));
        var e = Assert.Throws<SheetImportException>(() => GameData.LoadCarEngines(Sheet("engine", EngineHeader, $"a\tp\t{level}\t30\t50\t\t\t\t\t")));
        Assert.Equal(("engine", 2, "engine_level"), (e.Sheet, e.Line, e.Column));
    }

    [Theory]
    [InlineData("\t\t70\t\t\t\t", "gear_3_max_speed")]
    [InlineData("\t50\t70\t\t\t\t", "gear_3_max_speed")]
    [InlineData("30\t\t\t90\t\t\t", "gear_4_max_speed")]
    public void Later_gears_without_the_gears_below_them_stop_the_import(string gears, string column)
    {
        ImportCars(Car("a"));
        var e = Assert.Throws<SheetImportException>(() => GameData.LoadCarEngines(Sheet("engine", EngineHeader, "a\tp\t1\t" + gears)));
        Assert.Equal(column, e.Column);
    }

    [Fact]
    public void Second_gear_alone_is_a_gear_from_standstill()
    {
        ImportCars(Car("a"));
        GameData.LoadCarEngines(Sheet("engine", EngineHeader, "a\tp\t1\t\t40\t\t\t\t\t"));
        EngineProfile.GearData gear = Assert.Single(CarById("a").engineProfiles[0].gearData);
        Assert.Equal((1, 0, 4000), (gear.gear, gear.minSpeed, gear.maxSpeed));
    }

    [Theory]
    [InlineData("0", "max_rpm")]
    [InlineData("-8000", "max_rpm")]
    [InlineData("x", "max_rpm")]
    public void A_gears_row_without_a_top_engine_speed_stops_the_import_before_touching_its_gear(string maxRpm, string column)
    {
        ImportCars(Car("a"));
        GameData.LoadCarEngines(Sheet("engine", EngineHeader, "a\tp\t1\t30\t50\t\t\t\t\t"));
        EngineProfile.GearData before = new(CarById("a").engineProfiles[0].gearData[2]);

        var e = Assert.Throws<SheetImportException>(() => GameData.LoadCarGears(Sheet("gears", GearsHeader, $"a\t2\t1000\t3000\t6000\t7000\t{maxRpm}")));

        Assert.Equal(column, e.Column);
        Assert.Equal(Gear(before), Gear(CarById("a").engineProfiles[0].gearData[2]));
    }

    [Theory]
    [InlineData(new[] { 1 }, new[] { "d1" })]
    [InlineData(new[] { 0 }, new[] { "d0" })]
    [InlineData(new[] { 4 }, new[] { "1", null, null, "d4" })]
    [InlineData(new[] { 1, 2 }, new[] { "d1", "d2" })]
    public void Vehicle_decals_are_placed_at_their_order(int[] orders, string?[] expected)
    {
        ImportCars(Car("a"));
        var rows = new List<string> { "car_id\tdecal_id\torder\tprice_cash\tprice_gold\tbonus_cash" };
        rows.AddRange(orders.Select(o => $"a\td{o}\t{o}\t10\t2\t25"));
        GameData.LoadDecalConnections(Sheet("cardecals", rows.ToArray()));

        CarDecalData?[] decals = CarById("a").decals;
        Assert.Equal(expected, decals.Select(d => d?.decalId));
        CarDecalData placed = decals.Last()!;
        Assert.Equal((10, 2, 25), (placed.price.Cash, placed.price.PremiumCurrency, placed.cashBonus));
    }

    [Fact]
    public void Vehicle_colours_list_their_rows_then_the_rest_of_the_palette()
    {
        ImportCars(Car("a"), Car("b"), Car("c"));
        data.carColors = Enumerable.Range(0, 5).Select(_ => new CarColorPreset()).ToArray();
        GameData.LoadColorConnections(Sheet("carcolors", "car_id\tdefault_color_id", "a\t3", "b\t2", "\t4", "a\t1", "zz\t1"));

        Assert.Equal(new[] { 3, 1, 0, 2, 4 }, CarById("a").colorIds);
        Assert.Equal(new[] { 2, 0, 1, 3, 4 }, CarById("b").colorIds);
        Assert.Equal(new[] { 0 }, CarById("c").colorIds);
    }

    [Fact]
    public void The_colours_sheet_holds_paints_and_decal_colours_in_independent_columns()
    {
        GameData.LoadColors(Sheet("colors", "color_id\tcolor_main\tcolor_spec\tdecal_color_id\tdecal_color",
            "1\tFF0000\t00FF0080\t\t", "\t\t\t1\t0000FF", "\tFFFFFF\tFFFFFF\t\t"));

        CarColorPreset paint = Assert.Single(data.carColors!);
        Assert.Equal((new Color(1f, 0f, 0f, 1f), new Color(0f, 1f, 0f, 128 / 255f)), (paint.bodyColor, paint.specColor));
        Assert.Equal(new[] { new Color(0f, 0f, 1f, 1f) }, data.carDecalColors);
    }

    [Theory]
    [InlineData("1\tFF00G0\tFFFFFF\t\t", 2, "color_main")]
    [InlineData("1\tFF0000\tFFF\t\t", 2, "color_spec")]
    [InlineData("\t\t\t1\t#0000FF", 2, "decal_color")]
    [InlineData("\t\t\t1\t", 2, "decal_color")]
    public void A_colour_that_is_not_hex_stops_the_import_at_its_cell(string row, int line, string column)
    {
        var e = Assert.Throws<SheetImportException>(() => GameData.LoadColors(Sheet("colors", "color_id\tcolor_main\tcolor_spec\tdecal_color_id\tdecal_color", row)));
        Assert.Equal(("colors", line, column), (e.Sheet, e.Line, e.Column));
    }

    [Fact]
    public void Decals_and_part_groups()
    {
        ImportCars(Car("a", model: "m"), Car("b", model: "m", order: 2));
        GameData.LoadDecals(Sheet("decals", "id\tdisplay_name\ttexture_name\ticon_name", "1\tNone\t\t", "\tSkipped\tx\tx", "2\tStripes\tdecal_stripes\tstripes_icon"));
        GameData.LoadPartGroups(Sheet("partgroups", "model_id\tid\tprefab_name\tprice_cash\tprice_gold\tbonus_cash\tdisplay_name",
            "m\tstock\tm_stock\t\t\t\tStock", "m\t\tnothing\t1\t1\t1\tNone", "m\twide\tm_wide\t500\t5\t60\tWide", "zz\tx\tx\t1\t1\t1\tX"));

        Assert.Equal(new[] { ("1", "None", ""), ("2", "Stripes", "decal_stripes") }, data.decals!.Select(d => (d.id!, d.name!, d.textureName!)));
        CarPartGroupData[] parts = CarById("a").partGroups;
        Assert.Equal(new[] { "stock", "wide" }, parts.Select(p => p.id));
        Assert.Equal(("m_wide", "Wide", 500, 5, 60, 0), (parts[1].path, parts[1].displayName, parts[1].price.Cash, parts[1].price.PremiumCurrency, parts[1].winReward.Cash, parts[1].winReward.Xp));
        // Only the model's first vehicle has them.
        Assert.Empty(CarById("b").partGroups);
    }

    [Fact]
    public void A_column_the_sheet_lacks_stops_at_the_first_row_that_reads_it_and_nothing_is_written()
    {
        ImportCars(Car("a"), Car("b"));
        var e = Assert.Throws<SheetImportException>(() => GameData.LoadColorConnections(Sheet("carcolors", "car_id\tcolor", "a\t1")));
        Assert.Equal(("carcolors", 2, "default_color_id"), (e.Sheet, e.Line, e.Column));

        // The first vehicle's good row is not placed either when the second vehicle's row fails.
        var rows = Sheet("cardecals", "car_id\tdecal_id\tbonus_cash\torder", "a\td2\t5\t2", "b\td2\t5\t");
        rows.rows[1] = new TSVData.Row(new[] { "car_id", "decal_id", "bonus_cash" }, new[] { "b", "d2", "5" }) { lineNumber = 3 };
        e = Assert.Throws<SheetImportException>(() => GameData.LoadDecalConnections(rows));
        Assert.Equal((3, "order"), (e.Line, e.Column));
        Assert.Single(CarById("a").decals);
    }

    [Fact]
    public void Importing_all_vehicles_from_the_registry_in_dependency_order()
    {
        using var sheets = new SheetFixture(null);
        File.WriteAllText(Path.Combine(sheets.ResourcesPath, "tsvcfg.json"), """{ "tsvs": { "cars": { "displayName": "Vehicles", "descriptorRow": 1 } } }""");
        File.WriteAllText(Path.Combine(sheets.ResourcesPath, "TSV", "cars.txt"), CarsHeader + "\n" + Car("x"));
        GameData.instance = data;
        CarData[] before = data.cars!;

        // "colors" comes first and is not registered: the full import stops and leaves the vehicles as they were.
        var e = Assert.Throws<SheetImportException>(GameData.LoadAllCars);
        Assert.Equal(("colors", 0), (e.Sheet, e.Line));
        Assert.Same(before, data.cars);
        Assert.Single(data.carColors!);

        data.cars = before;
        Assert.Throws<SheetImportException>(GameData.LoadColors);
        GameData.LoadCarBases();
        Assert.Equal("x", Assert.Single(data.cars!).id);
    }
}
#endif
