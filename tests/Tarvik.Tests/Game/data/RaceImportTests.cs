#if DEVELOPER_BUILD
using Qelvo.GoogleDriveAccess;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using Tarvik.Tests.Game.Sim;

namespace Tarvik.Tests.Game.Data;

/// <summary>The race importers on small sheets over a catalogue of two vehicles: the columns' rules, placement, opponents and their fit, and errors.</summary>
public sealed class RaceImportTests : IDisposable
{
    private const string LadderHeader = "id\ttier\torder\tdistance\ttarget_time\tcar_id\tcar_target_rating\tcar_target_engine\topponent_name\topponent_name_jp\topponent_name_ko\twin_cash";

    private readonly GameData data;

    public RaceImportTests()
    {
        ProcessState.Reset();
        data = CatalogueFixtures.UseVehicles(CatalogueFixtures.Vehicle("a"), CatalogueFixtures.Vehicle("b", tier: 2, power: 400));
        data.ClearRaces();
    }

    public void Dispose() => ProcessState.Reset();

    private static TSVData Sheet(string name, params string[] lines) => VehicleImportTests.Sheet(name, lines);

    private static string Ladder(string id, int tier, int order, string engine = "", int rating = 200, string distance = "0.25", string target = "14.5")
        => $"{id}\t{tier}\t{order}\t{distance}\t{target}\ta\t{rating}\t{engine}\tRival {id}\tJ {id}\tK {id}\t500";

    private static TSVData.Row Row(params (string key, string value)[] cells)
        => new(cells.Select(c => c.key).ToArray(), cells.Select(c => c.value).ToArray());

    public static IEnumerable<object?[]> StandardCases() => new[]
    {
        // cells, distance, fuel, target time
        new object?[] { new (string, string)[0], RaceDistance.Quarter, 1, 0 },
        new object?[] { new[] { ("distance", "") }, RaceDistance.Half, 1, 0 },
        new object?[] { new[] { ("distance", "0,25"), ("fuel", "3") }, RaceDistance.Quarter, 3, 0 },
        new object?[] { new[] { ("distance", "0.5"), ("fuel", "x") }, RaceDistance.Half, 1, 0 },
        new object?[] { new[] { ("target_time", "15.865") }, RaceDistance.Quarter, 1, 15865 },
        new object?[] { new[] { ("target_time", "14,5") }, RaceDistance.Quarter, 1, 14500 },
        new object?[] { new[] { ("target_time_millis", "15234") }, RaceDistance.Quarter, 1, 15234 },
        new object?[] { new[] { ("target_time", ""), ("target_time_millis", "15234") }, RaceDistance.Quarter, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(StandardCases))]
    public void Standard_race_columns(IEnumerable<(string, string)> cells, RaceDistance distance, int fuel, int targetTime)
    {
        var race = new RaceData { allowedTiers = "9", fuelCost = 7 };
        GameData.SetStandardRaceVals(race, Row(cells.ToArray()));
        Assert.Equal((distance, fuel, targetTime, (string?)null), (race.distance, race.fuelCost, race.targetTime, race.allowedTiers));
    }

    [Fact]
    public void Rewards_bonuses_and_allowed_tiers()
    {
        var race = new RaceData();
        GameData.SetStandardRaceVals(race, Row(("car_tiers", "2;3"), ("win_cash", "400"), ("win_gold", "5"), ("win_xp", "10"), ("lose_cash", "40"),
            ("perf_shift_cash", "15"), ("perf_start_cash", "x")));
        Assert.Equal(("2;3", new Reward(400, 5, 10), new Reward(40, 0, 0), 15, 0), (race.allowedTiers, race.winReward, race.loseReward, race.idealShiftCashBonus, race.idealStartCashBonus));
    }

    [Theory]
    [InlineData("1", ZoneRaceData.Rank.Rookie)]
    [InlineData("2", ZoneRaceData.Rank.Amateur)]
    [InlineData("3", ZoneRaceData.Rank.Pro)]
    [InlineData("7", ZoneRaceData.Rank.Rookie)]
    [InlineData("", ZoneRaceData.Rank.Rookie)]
    public void Zone_ranks(string rank, ZoneRaceData.Rank expected) => Assert.Equal(expected, GameData.ParseZoneRank(rank));

    [Fact]
    public void Opponents_vehicle_columns_apply_only_when_there_and_filled()
    {
        Assert.Equal(("1", CarParams.RandomColorId, "1", 0), Looks(GameData.GetCarParamsFromRow(Row(("car_color_id", "3")))));
        Assert.Equal(("a", CarParams.RandomColorId, "1", 0), Looks(GameData.GetCarParamsFromRow(Row(("car_id", "a"), ("car_color_id", ""), ("car_decal_id", ""), ("car_decal_color_id", "")))));
        Assert.Equal(("a", 3, "4", 2), Looks(GameData.GetCarParamsFromRow(Row(("car_id", "a"), ("car_color_id", "3"), ("car_decal_id", "4"), ("car_decal_color_id", "2")))));

        static (string?, int, string?, int) Looks(CarParams p) => (p.id, p.colorId, p.decalId, p.decalColorId);
    }

    [Fact]
    public void Ladder_races_are_placed_by_order_and_a_shorter_sheet_leaves_the_later_ones()
    {
        InfluenceRaceData defaultRace = data.raceTiers![0].influenceRaceGroup.races[0];
        GameData.LoadInfluenceRaces(Sheet("ladderraces", LadderHeader, Ladder("r1", 1, 1), Ladder("r2", 1, 2), Ladder("", 1, 3), Ladder("r4", 1, 4), Ladder("t2", 2, 1)));

        InfluenceRaceData?[] races = data.raceTiers![0].influenceRaceGroup.races;
        Assert.Equal(new[] { "r1", "r2", null, "r4" }, races.Select(r => r?.defaultName?.Replace("Rival ", "")));
        Assert.NotSame(defaultRace, races[0]);
        Assert.Equal((3, "J r4", "K r4", "Rival r4", 500), (races[3]!.step, races[3]!.jpName, races[3]!.koName, races[3]!.opponent!.name, races[3]!.winReward.Cash));
        Assert.Equal((2, 2), (data.raceTiers.Length, data.raceTiers[1].Tier));
        Assert.Equal("Rival t2", data.raceTiers[1].influenceRaceGroup.races.Single().defaultName);
        // A new tier's other groups keep the one race their constructors make.
        Assert.Single(data.raceTiers[1].bossRaceGroup.races);

        GameData.LoadInfluenceRaces(Sheet("ladderraces", LadderHeader, Ladder("n1", 1, 1, target: "15")));
        races = data.raceTiers[0].influenceRaceGroup.races;
        Assert.Equal(new[] { "n1", "r2", null, "r4" }, races.Select(r => r?.defaultName?.Replace("Rival ", "")));
    }

    [Fact]
    public void Opponents_are_upgraded_under_their_rating_and_fitted_to_the_target_time()
    {
        GameData.LoadInfluenceRaces(Sheet("ladderraces", LadderHeader, Ladder("r1", 1, 1, rating: 250, target: "13.2"), Ladder("r2", 1, 2, engine: "5", rating: 250, distance: "0.5", target: "21")));

        foreach (InfluenceRaceData race in data.raceTiers![0].influenceRaceGroup.races)
        {
            Opponent o = race.opponent!;
            Assert.Equal(250, o.rating);
            Assert.Equal(CarManager.GetUpgradesUnderRating("a", 250, race.step == 1 ? 5 : null), o.carParams!.upgradeLevels);
            var simulator = new GameSimulator();
            simulator.Setup(o.carParams.Clone(), race.distance, 250);
            Assert.Equal(simulator.FindBestEngineMult(race.targetTime), o.baseEngineMultPercent);
        }
        Assert.Equal(5, data.raceTiers[0].influenceRaceGroup.races[1].opponent!.carParams!.upgradeLevels.engine);
        var (mults, times) = data.DebugSimData;
        Assert.Equal(2, mults.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(2, times.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("3", 3)]
    public void Modified_races_fix_the_engine_stage_even_when_the_cell_is_empty(string engine, int expected)
    {
        const string header = "id\ttier\torder\ttarget_time\tcar_id\tcar_target_rating\tcar_target_engine\topponent_name\tcar_max_rating";
        GameData.LoadModifiedRaces(Sheet("modraces", header, $"m1\t1\t1\t14\ta\t300\t{engine}\tMo\t320", $"m2\t1\t2\t14\ta\t300\t{engine}\tMo\t320"));

        ModifiedRaceData[] races = data.raceTiers![0].modifiedGroup.races;
        Assert.All(races, r => Assert.Equal(expected, r.opponent!.carParams!.upgradeLevels.engine));
        Assert.Equal((6, (int?)null, 320), (races[0].mapTierOverride, races[1].mapTierOverride, races[1].maxRating));
        // Elsewhere an empty cell leaves the engine to the upgrade fill.
        GameData.LoadInfluenceRaces(Sheet("ladderraces", LadderHeader, Ladder("r1", 1, 1, rating: 300)));
        Assert.Equal(CarManager.GetUpgradesUnderRating("a", 300).engine, data.raceTiers[0].influenceRaceGroup.races[0].opponent!.carParams!.upgradeLevels.engine);
        Assert.True(CarManager.GetUpgradesUnderRating("a", 300).engine > 0);
    }

    [Fact]
    public void Master_limited_and_boss_races()
    {
        const string common = "tier\torder\ttarget_time\tcar_id\tcar_target_rating\tcar_target_engine\topponent_name";
        GameData.LoadMasterRaces(Sheet("master", "id\t" + common, "x\t1\t1\t14\ta\t200\t\tM"));
        GameData.LoadLimitedRaces(Sheet("limitedraces", common, "1\t2\t14\tb\t200\t\tL"));
        GameData.LoadBossRaces(Sheet("boss", "id\t" + common + "\ttext_start\ttext_lose\ttext_win\tboss_pic",
            "x\t1\t5\t14\ta\t200\t\tB\tin\tlost\twon\tboss_1_3", "x\t2\t5\t14\ta\t200\t\tB\tin\tlost\twon\tboss_2_3"));

        RaceTier tier = data.raceTiers![0];
        Assert.Equal((0, 6), (tier.masterRaceGroup.races[0].step, tier.masterRaceGroup.races[0].mapTierOverride));
        LimitedRaceData limited = tier.limitedRaceGroup.races[1];
        Assert.Equal(("b", 1), (limited.requiredCarId, limited.step));
        BossRaceData boss = tier.bossRaceGroup.races[4];
        Assert.Equal(("in", "lost", "won", "boss_1_3", 6), (boss.entryTextId, boss.loseTextId, boss.winTextId, boss.picIdOverride, boss.mapTierOverride));
        Assert.Equal(5, tier.bossRaceGroup.races.Length);
        Assert.Null(data.raceTiers[1].bossRaceGroup.races[4].mapTierOverride);
    }

    [Fact]
    public void Daily_opponents_are_fully_upgraded_and_keep_their_engine_share_without_a_fit()
    {
        const string header = "id\tday\tcooldown\ttarget_time\tcar_model_override\tcar_name_override\trace_icon\tid_graf_gui\twin_cash_claim_btn\twin_gold_claim_btn\tlose_cash\tcar_id\topponent_name\tcar_base_engine_mult";
        GameData.LoadDailyRaces(Sheet("daily", header, "d2\t2\t1800\t14\tPolice_1\tInterceptor\t3\t1\t400\t2\t40\ta\t\t95"));

        DailyRaceData?[] races = data.raceTiers![0].dailyRaceGroup.races;
        Assert.Equal(2, races.Length);
        DailyRaceData race = races[1]!;
        Assert.Equal((2, 1800, "Police_1", "Interceptor", 2, 1, 400, 2, 40, 4), (race.day, race.cooldownSeconds, race.carModelOverride, race.carNameOverride, race.criminalPicIndex, race.idGrafGui, race.win_cash_claim_btn, race.win_gold_claim_btn, race.lose_cash, race.mapTierOverride));
        Assert.Equal(UpgradeVals.GetMax(), race.opponent!.carParams!.upgradeLevels);
        Assert.Equal((471, 95), (race.opponent.rating, race.opponent.baseEngineMultPercent));
        Assert.Equal(("", ""), data.DebugSimData);
    }

    [Fact]
    public void Zone_rows_group_by_rank_under_their_opening_row()
    {
        const string header = "id\ttier\trank\tdistance\ttarget_time\ttarget_time_quarter\ttarget_time_half\tcar_target_rating\tcar_target_engine\tcar_id";
        GameData.LoadZoneRaces(Sheet("zone", header,
            "z2\t1\t2\t0.25\t99\t13.5\t20\t250\t\ta",
            "\t\t2\t\t\t\t\t999\t\tb",
            "\t\t2\t\t\t\t\t\t\ta",
            "z3\t1\t3\t0.5\t\t13\t19.5\t300\t2\tb",
            "z1\t1\t9\t0.25\t\t12\t\t150\t\ta"));

        ZoneRaceData[] races = data.raceTiers![0].zoneRaceGroup.races;
        ZoneRaceData amateur = races[(int)ZoneRaceData.Rank.Amateur];
        Assert.Equal(13500, amateur.targetTime);
        Assert.Equal(new[] { "a", "b", "a" }, amateur.opponents.Select(o => o.carParams!.id));
        Assert.All(amateur.opponents, o => Assert.Equal((250, "", CarParams.RandomDecalId, CarParams.RandomColorId), (o.rating, o.name, o.carParams!.decalId, o.carParams.colorId)));
        ZoneRaceData pro = races[(int)ZoneRaceData.Rank.Pro];
        Assert.Equal((RaceDistance.Half, 19500, 2), (pro.distance, pro.targetTime, Assert.Single(pro.opponents).carParams!.upgradeLevels.engine));
        Assert.Equal((12000, "a"), (races[0].targetTime, Assert.Single(races[0].opponents).carParams!.id));
    }

    [Fact]
    public void Map_rows_place_the_groups_and_spots_of_existing_tiers()
    {
        const string header = "tier\tmap_item\tpic_id\tmap_x\tmap_y\tmap_scale";
        RaceTier tier = data.raceTiers![0];
        tier.zoneRaceGroup.isUnlocked = false;
        tier.bossRaceGroup.mapScale = 0.7f;
        GameData.LoadMapInfo(Sheet("mapinfo", header,
            "1\tZone\tzone_pic\t-220\t180\t1,2", "1\tBoss\tboss_pic\t60\t-200\t2", "1\tVersus\t\t10\t20\t0.5", "1\tStoryMode\t\t1\t2\t3", "1\tMechanic\t\t5\t6\t0.8", "1\tzone\tx\t1\t1\t1"));

        Assert.Equal(("zone_pic", true, new MapPoint(-220, 180), 1.2f), (tier.zoneRaceGroup.mapPicId, tier.zoneRaceGroup.isUnlocked, tier.zoneRaceGroup.mapPosition, tier.zoneRaceGroup.mapScale));
        Assert.Equal(("boss_pic", new MapPoint(60, -200), 0.7f), (tier.bossRaceGroup.mapPicId, tier.bossRaceGroup.mapPosition, tier.bossRaceGroup.mapScale));
        Assert.Equal((new MapPoint(10, 20), 0.5f, new MapPoint(1, 2), 3f, new MapPoint(5, 6), 0.8f), (tier.versusPosition, tier.versusScale, tier.storyModePosition, tier.storyModeScale, tier.mechanicPosition, tier.mechanicScale));
        Assert.Null(tier.influenceRaceGroup.mapPicId);

        var e = Assert.Throws<SheetImportException>(() => GameData.LoadMapInfo(Sheet("mapinfo", header, "1\tZone\tz\t0\t0\t1", "2\tZone\tz\t0\t0\t1")));
        Assert.Equal(("mapinfo", 3, "tier"), (e.Sheet, e.Line, e.Column));
    }

    [Theory]
    [InlineData("0", "1", "tier")]
    [InlineData("", "1", "tier")]
    [InlineData("1", "0", "order")]
    [InlineData("1", "x", "order")]
    public void A_tier_or_order_below_1_stops_the_import_at_its_row_and_places_no_race(string tier, string order, string column)
    {
        string bad = $"r2\t{tier}\t{order}\t0.25\t14\ta\t200\t\tR\tJ\tK\t1";
        var e = Assert.Throws<SheetImportException>(() => GameData.LoadInfluenceRaces(Sheet("ladderraces", LadderHeader, Ladder("r1", 1, 2), bad)));
        Assert.Equal(("ladderraces", 3, column), (e.Sheet, e.Line, e.Column));
        Assert.Single(data.raceTiers![0].influenceRaceGroup.races);
        Assert.NotEqual("Rival r1", data.raceTiers[0].influenceRaceGroup.races[0].defaultName);
    }

    [Fact]
    public void Errors_name_the_sheet_line_and_column()
    {
        // Every limited row is a race, so a blank row stops the import.
        const string common = "tier\torder\ttarget_time\tcar_id\tcar_target_rating\tcar_target_engine\topponent_name";
        var e = Assert.Throws<SheetImportException>(() => GameData.LoadLimitedRaces(Sheet("limitedraces", common, "1\t1\t14\ta\t200\t\tL", "\t\t\t\t\t\t")));
        Assert.Equal((3, "tier"), (e.Line, e.Column));
        Assert.NotEqual("a", data.raceTiers![0].limitedRaceGroup.races[0].requiredCarId);

        // A column read only for half-mile zone races stops at the first such row.
        const string zone = "id\ttier\trank\tdistance\ttarget_time_quarter\tcar_target_rating\tcar_target_engine\tcar_id";
        e = Assert.Throws<SheetImportException>(() => GameData.LoadZoneRaces(Sheet("zone", zone, "z1\t1\t1\t0.25\t12\t150\t\ta", "z2\t1\t2\t0.5\t12\t150\t\ta")));
        Assert.Equal((3, "target_time_half"), (e.Line, e.Column));
        Assert.NotEqual(12000, data.raceTiers[0].zoneRaceGroup.races[0].targetTime);

        e = Assert.Throws<SheetImportException>(() => GameData.LoadDailyRaces(Sheet("daily", "id\tday", "d\t0")));
        Assert.Equal((2, "day"), (e.Line, e.Column));
    }

    [Fact]
    public void A_sheet_the_registry_cannot_provide_changes_nothing()
    {
        using var sheets = new Tarvik.Tests.Game.Services.Sheets.SheetFixture();
        GameData.instance = data;
        RaceTier[] before = data.raceTiers!;
        foreach (Action import in new Action[] { GameData.LoadInfluenceRaces, GameData.LoadZoneRaces, GameData.LoadMapInfo, GameData.LoadDailyRaces })
        {
            var e = Assert.Throws<SheetImportException>(import);
            Assert.Equal(0, e.Line);
        }
        Assert.Same(before, data.raceTiers);
        Assert.Single(data.raceTiers!);
        Assert.Single(data.raceTiers![0].influenceRaceGroup.races);
    }
}
#endif
