#if DEVELOPER_BUILD
using System.Globalization;
using Qelvo.GoogleDriveAccess;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Traffic;

namespace Tarvik.Tests.Game.Data;

/// <summary>The traffic importers on small sheets: list cells, the stages and their missions, rival names, and the errors that stop an import.</summary>
public sealed class TrafficImportTests : IDisposable
{
    private const string DifficultyHeader = "x1\ty\tx2\tx3\tz1\tz2\tz3\tz_max\tcar_spawn_modif";

    private const string StageHeader = "stage_id\tstage_mode\tstage_map_id\tweather_stage\ttime_of_day\tfinish_distance\tstage_starting_time"
        + "\tstage_additional_time\tvideo_continue_condition\tpremium_continuation_cost\ttimepoint_distance\ttimepoint_time\t"
        + DifficultyHeader + "\tstage_power";

    private const string MissionsHeader = "stage_id\tovertake_mission\tone_wheel_mission\twrong_way_mission";

    private readonly GameData data;

    public TrafficImportTests()
    {
        ProcessState.Reset();
        data = new GameData();
        GameData.instance = data;
    }

    public void Dispose() => ProcessState.Reset();

    private static TSVData Sheet(string name, params string[] lines) => VehicleImportTests.Sheet(name, lines);

    private static string Difficulty(string cars = "14;13;12") => $"900\t2\t250\t300\t0.35\t0.6\t0.45\t1.6\t{cars}";

    private static string Stage(int id, string mode = "0", string startTime = "40") =>
        $"{id}\t{mode}\t2\t1\t3\t2500\t{startTime}\t15\t1\t7\t660;1320\t12;10\t{Difficulty()}\t{100 + id}";

    private void ImportStages(params string[] rows) =>
        GameData.LoadStageDifficultys(Sheet("stage_difficulty", new[] { StageHeader }.Concat(rows).ToArray()));

    private static string Join(IEnumerable<int> values) => string.Join("|", values);

    private static string Join(IEnumerable<float> values) => string.Join("|", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Imports one sheet whose second data row holds the cell; answers the list read from it.</summary>
    private string ImportListCell(string kind, string cell)
    {
        switch (kind)
        {
            case "int":
                GameData.LoadDifficultyTraffic(Sheet("difficulty_traffic", DifficultyHeader, Difficulty(), Difficulty(cell)));
                return Join(data.trafficDifficultys![1].CarsToSpawn!);
            case "skip":
                GameData.LoadRubberBandingData(Sheet("rubber_banding", "stage_id\tbike_id\tfinish_move", "0\t2\t50", "1\t" + cell + "\t25"));
                return Join(data.rubberBandingDatas![1].bikeIds!);
            default:
                GameData.LoadFakeMultiplayers(Sheet("first_multiplayer", "stage_id\tcar_id\tmoto_power\tstage_race_time\tdeath_time\tcrash_time\tbot_id\tleaderboar_pos",
                    "1\t1\t100\t60\t0\t12.5\tbot_1\t5", "2\t2\t150\t62\t0\t" + cell + "\tbot_2\t6"));
                return Join(data.fakeMultiplayers![1].crashTime!);
        }
    }

    private (string sheet, string column, object? table) TableOf(string kind) => kind switch
    {
        "int" => ("difficulty_traffic", "car_spawn_modif", data.trafficDifficultys),
        "skip" => ("rubber_banding", "bike_id", data.rubberBandingDatas),
        _ => ("first_multiplayer", "crash_time", data.fakeMultiplayers),
    };

    public static TheoryData<string, string, string?> ListCells() => new()
    {
        // kind (int list, int list skipping empties, float list), cell, the list read or none when the import stops
        { "int", "14;13;12", "14|13|12" },
        { "int", " -4 ; 7 ", "-4|7" },
        { "int", "", null },
        { "int", "14;13;", null },
        { "int", "14;;13", null },
        { "int", "14;x", null },
        { "int", "1.5", null },
        { "int", "1,500;2", "1500|2" },
        { "skip", "3;;5;", "3|5" },
        { "skip", "", "" },
        { "skip", ";", "" },
        { "skip", "3;x", null },
        { "float", "1.5", "1.5" },
        { "float", "1,5", "15" },
        { "float", "2.5;-0.002;1e2", "2.5|-0.002|100" },
        { "float", "", null },
        { "float", "1.5;", null },
        { "float", "NaN", null },
        { "float", "1e40", null },
    };

    [Theory]
    [MemberData(nameof(ListCells))]
    public void List_cells(string kind, string cell, string? expected)
    {
        ImportListCell(kind, "1");
        object? before = TableOf(kind).table;

        if (expected != null)
        {
            Assert.Equal(expected, ImportListCell(kind, cell));
            return;
        }
        var error = Assert.Throws<SheetImportException>(() => ImportListCell(kind, cell));
        var (sheet, column, table) = TableOf(kind);
        Assert.Equal((sheet, 3, column), (error.Sheet, error.Line, error.Column));
        Assert.Same(before, table);
    }

    [Theory]
    [InlineData("0", StageModeType.one_line)]
    [InlineData("1", StageModeType.two_line)]
    [InlineData("2", StageModeType.two_line)]
    [InlineData("", StageModeType.two_line)]
    public void Stage_mode(string cell, StageModeType expected)
    {
        ImportStages(Stage(4, mode: cell));
        Assert.Equal(expected, data.stageTrafficRaceDatas!.Single().stageModeType);
    }

    [Fact]
    public void A_stage_takes_its_columns_and_a_new_curve_that_keeps_what_no_column_sets()
    {
        ImportStages(Stage(3, startTime: "40,5"), Stage(4, startTime: "41.25"));

        TrafficRaceData stage = data.stageTrafficRaceDatas![0];
        Assert.Equal((TrafficRaceMode.story, 3, 2, 1, 3, 2500, 40.5f, 103), (stage.TrafficRaceMode, stage.stageId, stage.stageMapId, stage.weatherStage, stage.timeOfDay,
            stage.finishDistance, stage.stageStartingTime, stage.stagePower));
        Assert.Equal(41.25f, data.stageTrafficRaceDatas[1].stageStartingTime);
        Assert.Equal((15, 1, 7), (stage.trafficExtraTimeData!.stageAdditionalTime, stage.trafficExtraTimeData.videoContinueCondition, stage.trafficExtraTimeData.premiumContinuationCost));
        Assert.Equal(("660|1320", "12|10"), (Join(stage.timepointDistance!), Join(stage.timepointTime!)));
        Assert.Empty(stage.SpawnCarsList);
        Assert.Null(stage.missions);

        TrafficDifficulty curve = stage.difficulty!;
        Assert.Equal((900, 2, 250, 300, 0.35f, 0.6f, 0.45f, 1.6f, "14|13|12"), (curve.InitDistance, curve.y, curve.PeakDistance, curve.RelapseDistance,
            curve.InitDifficulty, curve.PeakDifficulty, curve.EndDifficulty, curve.DifficultyBase, Join(curve.CarsToSpawn!)));
        Assert.Equal((0, 0.2f, 0.1f, 0.1f), (curve.TotalDistance, curve.Amplitude, curve.DifficultyStep, curve.RelapseStep));
        Assert.NotSame(curve, data.stageTrafficRaceDatas[1].difficulty);
    }

    private static string Missions(TrafficRaceData stage) =>
        string.Join(" ", stage.missions!.Select(m => $"{m.missionType}:{m.conditional}:{m.progress}"));

    [Fact]
    public void Missions_replace_each_named_stage_s_missions_and_a_row_of_zeros_clears_them()
    {
        ImportStages(Stage(0), Stage(1), Stage(2));
        data.stageTrafficRaceDatas![2].missions = new[] { new MissionBase(MissionType.AI, 4) };

        GameData.LoadStageMissionsData(Sheet("stage_missions", MissionsHeader, "1\t5\t0\t3", "2\t0\t0\t0", "0\t1\t2\t-1", "1\t7\t2\t1"));

        Assert.Equal("OVERTAKE:1:0 ONE_WHEEL:2:0", Missions(data.stageTrafficRaceDatas[0]));
        Assert.Equal("OVERTAKE:7:0 ONE_WHEEL:2:0 WRONG_WAY:1:0", Missions(data.stageTrafficRaceDatas[1]));
        Assert.Empty(data.stageTrafficRaceDatas[2].missions!);
    }

    [Theory]
    [InlineData("9")]
    [InlineData("")]
    [InlineData("x")]
    public void A_missions_row_naming_no_stage_stops_the_import_after_the_rows_above_it(string stageId)
    {
        ImportStages(Stage(0), Stage(1));

        var error = Assert.Throws<SheetImportException>(() =>
            GameData.LoadStageMissionsData(Sheet("stage_missions", MissionsHeader, "1\t4\t0\t0", stageId + "\t1\t1\t1", "0\t6\t0\t0")));

        Assert.Equal(("stage_missions", 3, "stage_id"), (error.Sheet, error.Line, error.Column));
        Assert.Equal("OVERTAKE:4:0", Missions(data.stageTrafficRaceDatas![1]));
        Assert.Null(data.stageTrafficRaceDatas[0].missions);
    }

    [Fact]
    public void Rival_names_keep_blank_cells_as_empty_names()
    {
        GameData.LoadMultiplayersName(Sheet("multiplayer_name", "name_bot", "Jack Mercer", "", "Lena Voss", " "));
        Assert.Equal(new[] { "Jack Mercer", "", "Lena Voss", " " }, data.fakeMultiplayerName);
    }

    [Fact]
    public void A_missing_column_stops_the_import_and_the_table_keeps_its_rows()
    {
        var kept = new TrafficSteering[] { new() { carId = 7 } };
        data.trafficSteerings = kept;

        var error = Assert.Throws<SheetImportException>(() => GameData.LoadSteeringTraffic(Sheet("steering_traffic",
            "car_id\tturn_speed_tilt\tturn_speed_buttons\tturn_speed_swipe\tvelocity\ttime_to_max\tbrake_vel",
            "1\t32\t27\t30\t0;70\t2.5\t40;120")));

        Assert.Equal(("steering_traffic", 2, "time_to_brake"), (error.Sheet, error.Line, error.Column));
        Assert.Same(kept, data.trafficSteerings);
    }

    [Fact]
    public void Flags_are_set_only_by_a_one_and_other_cells_that_do_not_read_give_zero()
    {
        GameData.LoadStarterPacksOldData(Sheet("starter_packs_old", "spack_id\tcar_model_id\tdouble_cash\tno_ads", "1\t3\t1\ttrue", "x\t\t0\t1"));

        PackView[] packs = data.starterPacksOldDatas!.Select(p => new PackView(p.id, p.carModelId, p.doubleCash, p.noAds)).ToArray();
        Assert.Equal(new[] { new PackView(1, 3, true, false), new PackView(0, 0, false, true) }, packs);
    }

    private readonly record struct PackView(int Id, int CarModelId, bool DoubleCash, bool NoAds);
}
#endif
