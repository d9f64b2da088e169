#if DEVELOPER_BUILD
using Qelvo.GoogleDriveAccess;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Sim;
using Tarvik.Tests.Game.Sim;

namespace Tarvik.Tests.Game.Data;

/// <summary>Balancing from sheet rows: upgrade-map timing, timing at an engine share, upgrade short strings and replays rebuilt from their rows.</summary>
public sealed class RowSimulationTests : IDisposable
{
    private const string MapHeader = "0\t1\t2\t3\t4\t5\t6\t7\t8\t9\t10";

    /// <summary>The column names of the replay row, in the order of its cells.</summary>
    private const string ReplayHeader = "throttle_times\tgear1_time\tgear2_time\tgear3_time\tgear4_time\tgear5_time\tgear6_time\tgear7_time\tnitro_time"
        + "\tcar_id\tupgrades\trating\tcolor_id\tdecal_id\tdecal_color_id\tpart_group_id\tdistance\tname\ttotal_time";

    private readonly GameData data;

    public RowSimulationTests()
    {
        ProcessState.Reset();
        CarData placeholder = CatalogueFixtures.Vehicle("p");
        placeholder.modelId = "Car_";
        CarData unnamed = CatalogueFixtures.Vehicle("u");
        unnamed.modelId = "";
        data = CatalogueFixtures.UseVehicles(CatalogueFixtures.Vehicle("a"), CatalogueFixtures.Vehicle("b", power: 420), placeholder, unnamed);
    }

    public void Dispose() => ProcessState.Reset();

    private static TSVData Sheet(string name, params string[] lines) => VehicleImportTests.Sheet(name, lines);

    private static string MapRow(string label, string carId, string levels) => $"{label}\t{carId}\tname\t1\t" + string.Join("\t", levels.ToCharArray());

    private static string MapRow(string label, string carId, params string[] levels) => $"{label}\t{carId}\tname\t1\t" + string.Join("\t", levels);

    private static int SimTime(string carId, UpgradeVals levels)
    {
        var vehicle = new CarParams { id = carId };
        vehicle.SetUpgrades(levels);
        return vehicle.GetSimTime(true);
    }

    private static readonly string[] UpgradeMap =
    {
        MapHeader,
        MapRow("a stock", "a", "0000000"),
        MapRow("b mixed", "b", "5", "4", "3", "x", "1", "", "2"),
        MapRow("placeholder", "p", "5555555"),
        MapRow("", "a", "5555555"),
        MapRow("no model", "u", "5555555"),
        MapRow("unknown", "zz", "5555555"),
        MapRow("a all 5", "a", "5555555"),
    };

    [Fact]
    public void Every_upgrade_map_row_gives_one_line_and_only_timeable_rows_a_time()
    {
        data.GetTime(new CarParams { id = "a" }, RaceDistance.Quarter, -1, 90);

        data.SimulateFromData(Sheet("upgradeMap", UpgradeMap));

        int stock = SimTime("a", new UpgradeVals(0, 0, 0, 0, 0, 0, 0));
        int mixed = SimTime("b", new UpgradeVals(5, 4, 3, 0, 1, 0, 2));
        int full = SimTime("a", UpgradeVals.GetMax());
        Assert.Equal(("", $"{stock}\n{mixed}\n\n\n\n\n{full}\n"), data.DebugSimData);
        Assert.True(full < stock);
    }

    [Fact]
    public void The_rows_of_one_vehicle()
    {
        data.SimulateFromDataForCar(Sheet("upgradeMap", UpgradeMap), "a");
        Assert.Equal($"{SimTime("a", new UpgradeVals(0, 0, 0, 0, 0, 0, 0))}\n\n{SimTime("a", UpgradeVals.GetMax())}\n", data.DebugSimData.times);

        data.SimulateFromDataForCar(Sheet("upgradeMap", UpgradeMap), "nobody");
        Assert.Equal(("", ""), data.DebugSimData);
    }

    [Fact]
    public void A_missing_upgrade_map_column_stops_the_timing()
    {
        var error = Assert.Throws<SheetImportException>(() => data.SimulateFromData(Sheet("upgradeMap", "0\t1\t2\t3\t4\t5\t6\t7\t8\t9", "a\ta\tn\t1\t1\t1\t1\t1\t1\t1")));
        Assert.Equal(("upgradeMap", 2, "10"), (error.Sheet, error.Line, error.Column));
    }

    [Theory]
    [InlineData(RaceDistance.Quarter, -1, 100)]
    [InlineData(RaceDistance.Half, 300, 85)]
    public void Timing_at_an_engine_share_is_the_simulators_time_and_is_recorded(RaceDistance distance, int rating, int share)
    {
        var vehicle = new CarParams { id = "b", upgradeLevels = new UpgradeVals(3, 3, 3, 3, 3, 3, 3) };
        var simulator = new GameSimulator();
        simulator.Setup(vehicle.Clone(), distance, rating);
        int expected = simulator.SimulateCompletionTime(share, null);

        int first = data.GetTime(vehicle, distance, rating, share);
        int weaker = data.GetTime(vehicle, distance, rating, 60);

        Assert.Equal(expected, first);
        Assert.True(weaker > first);
        Assert.Equal(($"{share}\n60\n", $"{first}\n{weaker}\n"), data.DebugSimData);
    }

    [Theory]
    [InlineData("3210000", 3, 2, 1, 0, 0, 0, 0)]
    [InlineData("5555555", 5, 5, 5, 5, 5, 5, 5)]
    [InlineData("3a1-004", 3, 0, 1, 0, 0, 0, 4)]
    [InlineData("12345019", 1, 2, 3, 4, 5, 0, 1)]
    public void Upgrade_short_strings(string text, int engine, int turbo, int intake, int nitro, int body, int tires, int gearbox)
        => Assert.Equal(new UpgradeVals(engine, turbo, intake, nitro, body, tires, gearbox), GameData.GetUpgradeFromShortString(text));

    [Theory]
    [InlineData("555555")]
    [InlineData("")]
    public void An_upgrade_short_string_of_fewer_than_seven_levels_is_an_error(string text)
        => Assert.Throws<ArgumentException>(() => GameData.GetUpgradeFromShortString(text));

    private static TSVData.Row ReplayRow(string throttle = "", string gears = "\t\t\t\t\t\t", string nitro = "", string upgrades = "3210000", string distance = "0.25")
        => Sheet("replays", ReplayHeader, $"{throttle}\t{gears}\t{nitro}\t7\t{upgrades}\t412\t3\t4\t2\tkit\t{distance}\tAda\t11234")[0];

    private static string Frames(SimCarReplay replay)
        => string.Join(" ", replay.inputs!.Select(f => $"{f.frame}:{(f.throttle ? "t" : "")}{(f.shift ? "s" : "")}{(f.nitro ? "n" : "")}"));

    [Fact]
    public void A_replay_row_gives_the_vehicle_the_race_and_its_inputs()
    {
        SimCarReplay replay = GameData.GetReplayFromRow(ReplayRow("0,1500,1600", "3000\t6250\t\t\t\t\t", "7812.5"));

        Assert.Equal("0:t 96: 102:t 192:s 400:s 401: 500:n", Frames(replay));
        CarDescriptor car = replay.carDescriptor!;
        Assert.Equal(("7", new UpgradeVals(3, 2, 1, 0, 0, 0, 0), 3, "4", 2, "kit"), (car.id, car.upgrades, car.colorId, car.decalId, car.decalColorId, car.partGroupId));
        Assert.Equal((11234, 412, RaceDistance.Quarter, "Ada"), (replay.time, replay.rating, replay.raceDistance, replay.playerName));
    }

    [Theory]
    [InlineData("", "\t\t\t\t\t\t", "", "")]
    [InlineData("x,20", "\t\t\t\t\t\t3000.5", "", "0:t 1: 192:s 193:")]
    [InlineData("", "\t\t\t\t\t\t", "1e3", "64:n")]
    public void Replay_input_cells_may_be_empty_and_times_that_do_not_read_are_zero(string throttle, string gears, string nitro, string expected)
        => Assert.Equal(expected, Frames(GameData.GetReplayFromRow(ReplayRow(throttle, gears, nitro))));

    [Theory]
    [InlineData("0.25", RaceDistance.Quarter)]
    [InlineData("0,25", RaceDistance.Quarter)]
    [InlineData("0.5", RaceDistance.Half)]
    [InlineData("", RaceDistance.Half)]
    public void Replay_distance(string cell, RaceDistance expected)
        => Assert.Equal(expected, GameData.GetReplayFromRow(ReplayRow(distance: cell)).raceDistance);

    [Fact]
    public void A_replay_row_without_a_column_or_with_too_few_levels_is_an_error()
    {
        var shortLevels = Assert.Throws<SheetImportException>(() => GameData.GetReplayFromRow(ReplayRow(upgrades: "555555")));
        Assert.Equal((2, "upgrades"), (shortLevels.Line, shortLevels.Column));

        TSVData.Row row = Sheet("replays", ReplayHeader.Replace("\tnitro_time", ""), "\t\t\t\t\t\t\t\t7\t3210000\t412\t3\t4\t2\tkit\t0.25\tAda\t11234")[0];
        var missing = Assert.Throws<SheetImportException>(() => GameData.GetReplayFromRow(row));
        Assert.Equal("nitro_time", missing.Column);
    }

    /// <summary>
    /// A race of a shipped vehicle driven by scripted inputs at an uneven frame rate, written as its
    /// row under the sheet's column names and read back, replays to the recorded finish.
    /// </summary>
    [Theory]
    [InlineData("2", RaceDistance.Quarter, 5)]
    [InlineData("9", RaceDistance.Half, 17)]
    public void A_recorded_race_written_as_a_row_and_read_back_replays_exactly(string carId, RaceDistance distance, int seed)
    {
        CatalogueFixtures.UseShipped();
        var vehicle = new CarParams { id = carId, colorId = 1, decalId = "1", upgradeLevels = new UpgradeVals(seed % 6, 3, 2, 5, seed % 4, 1, 4) };
        var live = new SimRace();
        live.SetupCar(0, vehicle.GetEngineParams());
        live.SetTargetDistanceInCentimeters(Centimetres(distance));
        LiveLoop.Run(live, LiveLoop.Jittery(seed), r => r.IsRaceFinished(), ScriptedPlayer.Act);
        Car player = live.cars[0];
        var recorded = new SimCarReplay
        {
            version = 1,
            carDescriptor = vehicle.GetDescriptor(),
            inputs = player.inputFrames.Select(f => f.Clone()).ToArray(),
            time = live.GetFinishTime(0),
            rating = vehicle.Rating,
            raceDistance = distance,
            playerName = "Ren",
        };

        SimCarReplay replay = GameData.GetReplayFromRow(Sheet("replays", ReplayHeader, recorded.ToTSV())[0]);

        Assert.Equal((recorded.time, recorded.raceDistance, carId), (replay.time, replay.raceDistance, replay.carDescriptor!.id));
        Assert.Contains(replay.inputs!, f => f.nitro);
        Assert.True(replay.inputs!.Count(f => f.shift) >= 3);
        var race = new SimRace();
        race.SetupCar(0, CarParams.FromDescriptor(replay.carDescriptor).GetEngineParams());
        race.SetTargetDistanceInCentimeters(Centimetres(replay.raceDistance));
        race.cars[0].SetupForAI(null, new Random(1));
        race.cars[0].SetReplayMode(replay.inputs!.ToList());
        race.StartRace();
        while (!race.IsRaceFinished())
            race.Tick();
        Assert.Equal(recorded.time, race.GetFinishTime(0));
        Assert.Equal(player.gearShifts, race.cars[0].gearShifts);
    }

    private static int Centimetres(RaceDistance distance)
        => distance == RaceDistance.Quarter ? GameUtils.QuarterMileInCentimeters : GameUtils.HalfMileInCentimeters;
}
#endif
