/*
 * Checks the rules a traffic stage draws from its data: which row spawns next, how long the spawn
 * period lasts, how many stars a time earns, where the finish lies and what loading a stage makes
 * current. The spawn, period and star tests build their rows in memory and open no world. The
 * finish and loading tests create a GameWorld and call Global.Init before they touch
 * GameData.instance, and the finish test also buys a vehicle, since the finish depends on it.
 * Expected results are written as plain numbers next to their input.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Traffic;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

public sealed class TrafficRaceDataTests
{
    // Row: weight, reduced weight, counter, truck, the counter a choice starts, the hold a truck puts on trucks.
    private static TrafficVehicleData Row(float chance, int reduced = 0, int counter = 0, bool truck = false, int modNum = 0, int truckHold = 0) => new()
    {
        spawnChance = chance,
        carSpawnChanceMod = reduced,
        counter = counter,
        truck = truck,
        carSpawnModNum = modNum,
        truckNotSpawn = truckHold,
    };

    /// <summary>
    /// Row order is kept, and it matters: the index a choice returns is the position in this
    /// argument list.
    /// </summary>
    private static TrafficRaceData Stage(params TrafficVehicleData[] rows)
    {
        var stage = new TrafficRaceData();
        stage.SpawnCarsList.AddRange(rows);
        return stage;
    }

    /// <summary>
    /// Columns are the case name, the rows, the number drawn, the expected index and the counters
    /// left afterwards. A row weighs its reduced weight while its counter is above 0. In "every
    /// counter once" the weights are thus 2, 2 and 1, so the number 3 passes the first row with 1
    /// left and lands in the second.
    /// </summary>
    public static TheoryData<string, TrafficVehicleData[], float, int, int[]> SpawnChoices => new()
    {
        // 0 goes to the first row with any weight: the empty one in front is passed over.
        { "zero", [Row(0f), Row(5f, modNum: 3), Row(5f)], 0f, 1, [0, 3, 0] },
        { "inside the second row", [Row(5f), Row(5f, modNum: 2)], 7f, 1, [0, 2] },
        { "exactly at the first row's end", [Row(5f, modNum: 4), Row(5f)], 5f, 0, [4, 0] },
        // Above the total nothing is chosen and nothing counts down.
        { "above the total", [Row(5f, counter: 3, reduced: 1), Row(5f)], 6.5f, 0, [3, 0] },
        // Total taken first (1 + 5 = 6); in the walk the first row's counter falls 1 -> 0, so it weighs 10 and takes 6.
        { "a counter falling to 0", [Row(10f, reduced: 1, counter: 1, modNum: 7), Row(5f)], 6f, 0, [7, 0] },
        // Every row counts down once, chosen or not; the chosen one restarts its own.
        { "every counter once", [Row(4f, reduced: 2, counter: 3), Row(4f, reduced: 2, counter: 5, modNum: 9), Row(4f, counter: 2, reduced: 1)], 3f, 1, [2, 9, 1] },
        // A chosen truck holds every truck row, itself included; cars keep theirs.
        { "a truck", [Row(5f, truck: true, modNum: 2, truckHold: 6), Row(5f, counter: 4, reduced: 5), Row(5f, truck: true)], 1f, 0, [6, 3, 6] },
        // Rows that weigh nothing take no number: none chosen, counters still run down.
        { "no row takes it", [Row(0f, counter: 2), Row(0f)], 0f, -1, [1, 0] },
    };

    [Theory]
    [MemberData(nameof(SpawnChoices))]
    public void A_spawn_row_is_chosen_by_its_weight_and_every_counter_runs_down_once(string name, TrafficVehicleData[] rows, float number, int index, int[] counters)
    {
        var stage = Stage(rows);
        // The choice itself changes the counters, so it runs exactly once and before they are
        // read. The case name is the failure message.
        Assert.True(index == stage.GetCarIDToSpawn(number), name);
        Assert.Equal(counters, stage.SpawnCarsList.Select(r => r.counter).ToArray());
    }

    [Theory]
    [InlineData(0, 3f)]
    [InlineData(60, 3f)]
    [InlineData(61, 2f)]
    [InlineData(120, 2f)]
    [InlineData(121, 1f)]
    public void The_spawn_period_has_three_bands_by_the_first_row(int speed, float period)
    {
        // A limit belongs to the band below it: 60 still gives 3 and 61 gives 2, 120 still gives 2
        // and 121 gives 1.
        var first = new TrafficVehicleData { spawnPeriod = 3f, spawnPeriod2 = 2f, spawnPeriod3 = 1f, spawnPeriodModSpeed = 60, spawnPeriodModSpeed2 = 120 };
        // The second row's bands are never read.
        var stage = Stage(first, new TrafficVehicleData { spawnPeriod = 9f, spawnPeriod2 = 9f, spawnPeriod3 = 9f, spawnPeriodModSpeed = 500, spawnPeriodModSpeed2 = 600 });
        Assert.Equal(period, stage.GetSpawnPeriod(speed));
        // A stage without rows answers 0 instead of failing on the missing first row.
        Assert.Equal(0f, new TrafficRaceData().GetSpawnPeriod(speed));
    }

    [Theory]
    [InlineData(30.5f, 3)]
    [InlineData(30f, 2)]
    [InlineData(20f, 1)]
    [InlineData(10f, 0)]
    [InlineData(-1f, 0)]
    public void Stars_need_more_time_left_than_each_threshold(float timeLeft, int stars)
    {
        // Thresholds are strict, so 30 s left against a limit of 30 earns two stars and 30.5 s
        // earns three. Rewards go up by 100 per star, or 10 for a repeat, which lets the expected
        // value be computed from the star count; 0 stars and the unknown count 4 both pay 0.
        var row = new StageStarsData { oneStarTime = 10f, twoStarTime = 20f, threeTimeStar = 30f, oneStarReward = 100, twoStarReward = 200, threeStarReward = 300, repeatOneStarReward = 10, repeatTwoStarReward = 20, repeatThreeStarReward = 30 };
        Assert.Equal(stars, row.GetStars(timeLeft));
        Assert.Equal(stars * 100, row.GetReward(stars));
        Assert.Equal(stars * 10, row.GetRewardForRepeating(stars));
        Assert.Equal(0, row.GetReward(4));
    }

    [Fact]
    public void The_finish_moves_by_the_first_row_for_the_stage_that_moves_it_and_only_for_a_listed_vehicle()
    {
        using var game = new GameWorld();
        Global.Init();
        var car = CarManager.GetCarsByTier("1", false).First(c => c.buyable && c.id != null);
        CarManager.Instance.BuyCar(car.id!, true, 0, true);
        int id = int.Parse(car.id!, System.Globalization.CultureInfo.InvariantCulture);
        // The first row is for the right stage but has no moves, and the second is for stage 3.
        // The third lists the vehicle in second place, so the second move, 25, applies and 1000
        // becomes 1025. The fourth would give 1070 and must not be reached.
        GameData.instance!.rubberBandingDatas =
        [
            new RubberBandingData { stageId = 4, bikeIds = [id], finishMoves = [] },
            new RubberBandingData { stageId = 3, bikeIds = [id], finishMoves = [90] },
            new RubberBandingData { stageId = 4, bikeIds = [id + 1, id], finishMoves = [40, 25] },
            new RubberBandingData { stageId = 4, bikeIds = [id], finishMoves = [70] },
        ];
        // Starts with progress 4 so that the reset to 0 by Init can be seen.
        var mission = new MissionBase(MissionType.OVERTAKE, 5) { progress = 4 };
        var stage = new TrafficRaceData { stageId = 4, finishDistance = 1000, missions = [mission], difficulty = new TrafficDifficulty { y = 0 } };
        stage.Init();
        Assert.Equal(1025, stage.FinishDistance);
        Assert.Equal(0, mission.progress);

        // No row names stage 5, so the finish returns to 1000: Init works from finishDistance
        // again and does not build on the earlier 1025.
        stage.stageId = 5;
        stage.Init();
        Assert.Equal(1000, stage.FinishDistance);
        // Here the stage matches but the vehicle is not listed, which also leaves the finish
        // alone.
        GameData.instance.rubberBandingDatas = [new RubberBandingData { stageId = 5, bikeIds = [id + 7], finishMoves = [40] }];
        stage.Init();
        Assert.Equal(1000, stage.FinishDistance);
    }

    [Theory]
    [InlineData(TrafficRaceMode.story)]
    [InlineData(TrafficRaceMode.cash)]
    public void Loading_a_stage_makes_the_catalogue_row_current_and_a_cash_stage_takes_the_road_s_difficulty(TrafficRaceMode mode)
    {
        using var game = new GameWorld();
        Global.Init();
        var stages = GameData.instance!.stageTrafficRaceDatas!;
        // Searched for by type because the cash case below expects entry 1 of the difficulties,
        // the one a two_line road takes.
        int index = Array.FindIndex(stages, s => s.stageModeType == StageModeType.two_line);
        Assert.True(index >= 0);
        // Kept before loading, because a cash load replaces the difficulty on the catalogue row
        // itself.
        var own = stages[index].difficulty;
        Assert.True(TrafficStageSelectDebug.LoadStage(index, mode));
        Assert.Same(stages[index], TrafficRaceData.current);
        Assert.Equal(mode, TrafficRaceData.current!.TrafficRaceMode);
        Assert.Same(mode == TrafficRaceMode.cash ? GameData.instance.trafficDifficultys![1] : own, TrafficRaceData.current.difficulty);

        // An index just past the end or below 0 is refused, and the stage loaded before stays
        // current.
        Assert.False(TrafficStageSelectDebug.LoadStage(stages.Length, TrafficRaceMode.story));
        Assert.False(TrafficStageSelectDebug.LoadStage(-1, TrafficRaceMode.story));
        Assert.Same(stages[index], TrafficRaceData.current);
    }
}
