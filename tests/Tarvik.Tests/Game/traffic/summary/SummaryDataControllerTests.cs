/*
 * Checks what a finished stage yields: stars, money, story progress and the stored best result,
 * plus the summary record shown for the run. Most tests load a real stage with `Stage`, which
 * overwrites its stars row with the round numbers of `Row`, then call `Finish` with a chosen time
 * left and read the record from the static `last`. Star counts are kept in the save under one key
 * per stage, so repeated finishes in one world build on each other. The last test takes the whole
 * route instead, from the menu through driving to the save file on disk.
 */
using System.Globalization;
using System.Text.Json;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Dev;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Traffic;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

public sealed class SummaryDataControllerTests
{
    /// <summary>
    /// The six rewards all differ, so the amount paid shows both the star count and whether it was
    /// paid as a first or a repeat result.
    /// </summary>
    private static readonly StageStarsData Row = new()
    {
        stageId = 0, oneStarTime = 10f, twoStarTime = 20f, threeTimeStar = 30f,
        oneStarReward = 100, twoStarReward = 200, threeStarReward = 300,
        repeatOneStarReward = 10, repeatTwoStarReward = 20, repeatThreeStarReward = 30,
    };

    // The stage's scene, started with a vehicle on its carrier; its stars row is the one above.
    private static GameController Stage(GameWorld game, int stage = 0, TrafficRaceMode mode = TrafficRaceMode.story)
    {
        Global.Init();
        var car = CarManager.GetCarsByTier("1", false).First(c => c.buyable && c.id != null);
        CarManager.Instance.BuyCar(car.id!, true, 0, true);
        Assert.True(TrafficStageSelectDebug.LoadStage(stage, mode));
        // Marks the steering tutorials as done before the scene loads.
        TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = true;
        Global.gameMode = GameMode.TrafficRace;
        Scenes.Load(RaceLoader.GetRaceSceneName()!);
        var c = GameController.instance!;
        game.Step(0f);
        // The values are copied into the row that `GameData` already holds, because the summary
        // looks its row up there. `First` throws when the stage has no row, so a test that needs
        // the row missing must remove it after this call.
        var row = GameData.instance!.stageStarsDatas!.First(r => r.stageId == stage);
        (row.oneStarTime, row.twoStarTime, row.threeTimeStar) = (Row.oneStarTime, Row.twoStarTime, Row.threeTimeStar);
        (row.oneStarReward, row.twoStarReward, row.threeStarReward) = (Row.oneStarReward, Row.twoStarReward, Row.threeStarReward);
        (row.repeatOneStarReward, row.repeatTwoStarReward, row.repeatThreeStarReward) = (Row.repeatOneStarReward, Row.repeatTwoStarReward, Row.repeatThreeStarReward);
        return c;
    }

    private static StoryModeSummaryData Finish(GameController c, float timeLeft)
    {
        // Only the time left is set; the vehicle need not reach the finish. A negative value
        // stands for a run that ran out of time.
        c.gameTime = timeLeft;
        c.summaryDataController!.GetStoryModeSummaryData();
        return StoryModeSummaryData.last!;
    }

    private static string? Stored(int stage) => SaveManager.Instance.GetString("stage" + stage.ToString(CultureInfo.InvariantCulture));

    [Theory]
    [InlineData(30.01f, 3)]
    [InlineData(30.0f, 2)]
    [InlineData(20.5f, 2)]
    [InlineData(20.0f, 1)]
    [InlineData(10.0f, 0)]
    [InlineData(0.5f, 0)]
    public void Stars_need_more_time_left_than_each_threshold_and_none_pays_and_opens_nothing(float timeLeft, int stars)
    {
        using var game = new GameWorld();
        var c = Stage(game);
        var s = Finish(c, timeLeft);
        // Each threshold must be exceeded, not just met: 30.01 s gives three stars, but exactly 30
        // gives two and exactly 10 none.
        Assert.Equal(stars, s.stars);
        Assert.Equal(stars == 0 ? 0 : Row.GetReward(stars), s.money);
        // A first result is stored even without a star: "0".
        Assert.Equal(stars.ToString(CultureInfo.InvariantCulture), Stored(0));
        Assert.Equal(stars > 0 ? 1 : 0, PlayerData.StoryProgress);
        // Finishing without a star is still a win, though it pays nothing and opens no stage.
        Assert.True(s.won);
        Assert.Null(s.opponent);
        Assert.Equal(0, s.opponentTimeInMiliseconds);
    }

    [Fact]
    public void A_first_count_pays_its_reward_and_a_repeat_or_lower_count_its_repeat_reward_while_the_best_stays()
    {
        using var game = new GameWorld();
        var c = Stage(game);
        // time left -> stars, money, stored best
        foreach (var (timeLeft, stars, money, best) in new[] { (25f, 2, 200, "2"), (26f, 2, 20, "2"), (31f, 3, 300, "3"), (12f, 1, 10, "3") })
        {
            // The order of the results matters, since each is judged against the best stored so
            // far: 2 stars pay 200 the first time and 20 the second, 3 stars are new and pay 300,
            // and 1 star after that pays the repeat 10 while "3" stays stored.
            var s = Finish(c, timeLeft);
            Assert.Equal((stars, money, best), (s.stars, s.money, Stored(0)));
        }
    }

    [Fact]
    public void A_star_on_stage_4_opens_stage_5_and_a_stage_lost_on_time_is_lost()
    {
        using var game = new GameWorld();
        var c = Stage(game, 4);
        var s = Finish(c, 15f);
        Assert.Equal(1, s.stars);
        // 15 s left beats only the 10 s threshold, and that single star is enough to open stage 4
        // + 1 = 5.
        Assert.Equal(5, PlayerData.StoryProgress);
        Assert.Equal("1", Stored(4));

        // A later result opens nothing below what is open.
        PlayerData.SetStoryProgress(8);
        s = Finish(c, -0.3f);
        // Time below zero makes the run a loss, not merely a finish without stars. Neither the
        // progress of 8 nor the stored "1" is lowered by it.
        Assert.Equal((0, 0, false), (s.stars, s.money, s.won));
        Assert.Equal(8, PlayerData.StoryProgress);
        Assert.Equal("1", Stored(4));
    }

    [Fact]
    public void The_record_carries_the_counters_of_the_run()
    {
        using var game = new GameWorld();
        var c = Stage(game, 2);
        // Fixes the point the distance is measured from, so it must come before the vehicle is
        // moved. The shift is given in metres and turned into world units by `Global.meter`.
        c.SetStartPosition();
        c.PlayerObj!.transform.position += new System.Numerics.Vector3(812.7f * Global.meter, 0f, 0f);
        c.raceTime = 41.2345f;
        c.nearMissController!.overTaked = 9;
        c.over100Controller!.over100Time = 12.5f;
        c.nitroOneWheelController!.s_DistanceTravelled = 77.9f;
        c.wrongWayMeter!.oppositeDirectionTime = 4.25f;
        var s = Finish(c, 20.5f);
        // Distances and the race time lose their fractions rather than being rounded: 812.7 m
        // gives 812, 77.9 gives 77 and 41.2345 s gives 41234 ms. The two durations pass through
        // unchanged.
        Assert.Equal((812, 9, 12.5f, 77, 4.25f, 41234), (s.overallDistance, s.nearHits, s.over100kmh, s.oneWheelDriving, s.wrongWayTime, s.timeInMiliseconds));
        // Follows from the type of the stage, not from the 4.25 s set above.
        Assert.Equal(TrafficRaceData.current!.stageModeType == StageModeType.two_line, s.isWrongWay);
    }

    // The pay of the remote multipliers at their defaults: distance 4 m a coin, near misses 3, above 100 km/h 3 a
    // second, against the traffic 6 a second.
    private sealed class DefaultPricing : ITrafficCashPricing
    {
        /// <summary>
        /// The cast applies to the metres before the division, which is then a whole-number one:
        /// 1000.2 m becomes 1000 and pays 250.
        /// </summary>
        public int Distance(float stageDistanceMetres, float oneWheelDistanceMetres) => (int)(stageDistanceMetres - oneWheelDistanceMetres) / 4;
        public int NearMisses(int overTaked) => 3 * overTaked;
        /// <summary>
        /// Here the product is cut, not the seconds: 20.5 × 3 = 61.5 pays 61.
        /// </summary>
        public int Over100(float over100Time) => (int)(over100Time * 3f);
        public int WrongWay(float oppositeDirectionTime) => (int)(oppositeDirectionTime * 6f);
    }

    [Fact]
    public void A_cash_run_pays_the_sum_of_its_five_sources()
    {
        using var game = new GameWorld();
        var c = Stage(game, 0, TrafficRaceMode.cash);
        c.SetStartPosition();
        c.PlayerObj!.transform.position += new System.Numerics.Vector3(1000.2f * Global.meter, 0f, 0f);
        c.nearMissController!.overTaked = 12;
        c.over100Controller!.over100Time = 20.5f;
        var summary = c.summaryDataController!;
        // Set before the first summary is asked for, so that the amounts rest on the fixed rates
        // above.
        summary.cashPricing = new DefaultPricing();
        summary.GetCashModeSummaryData();
        var s = CashModeSummaryData.last!;
        // 1000 / 4 = 250 for distance, 12 × 3 = 36 for near misses and 61 for speed, 347 together.
        // The run had no stunt and no wrong-way time, so those two sources stay at 0.
        Assert.Equal((250, 36, 61, 0, 0), (s.distanceMoney, s.overtakesMoney, s.over100Money, s.oneWheelMoney, s.wrongWayMoney));
        Assert.Equal((347, 347), (s.totalMoneyCount, s.sessionTotalMoney));
        Assert.Equal((250, 250, 36, 36), (summary.sessionDistanceMoney, summary.overallDistanceMoneyCount, summary.sessionOvertakesMoney, summary.overtakesMoneyCount));

        // Asked again, each source has not risen: the increases are 0, the amounts stay.
        summary.GetCashModeSummaryData();
        // The session figure is the rise since the previous call, so asking twice for one run does
        // not pay it twice.
        Assert.Equal((0, 347), (CashModeSummaryData.last!.sessionTotalMoney, CashModeSummaryData.last.totalMoneyCount));
    }

    [Fact]
    public void A_stage_without_a_stars_row_counts_no_star_and_pays_nothing()
    {
        using var game = new GameWorld();
        var c = Stage(game, 3);
        // Removed only now, since `Stage` itself needs the row. The 35 s left would earn three
        // stars if it were still there.
        GameData.instance!.stageStarsDatas = GameData.instance.stageStarsDatas!.Where(r => r.stageId != 3).ToArray();
        var s = Finish(c, 35f);
        Assert.Equal((0, 0), (s.stars, s.money));
        Assert.Equal(0, PlayerData.StoryProgress);
        // The result is stored all the same, so the stage counts as finished without a star.
        Assert.Equal("0", Stored(3));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("2.5")]
    [InlineData("")]
    [InlineData("99999999999")]
    public void A_stored_star_count_that_is_no_integer_reads_as_never_finished_and_the_next_result_writes_a_clean_one(string stored)
    {
        using var game = new GameWorld();
        var c = Stage(game);
        SaveManager.Instance.SetString("stage0", stored);
        // -1 means never finished and is distinct from a stored "0", a finish without stars. The
        // cases cover text, a fraction, an empty value and a number too large for an int.
        Assert.Equal(-1, SummaryDataController.GetStars(0));
        var s = Finish(c, 22f);
        // Read as never finished, the result counts as a first one.
        Assert.Equal((2, Row.twoStarReward), (s.stars, s.money));
        // 22 s left give 2 stars at the first-time reward of 200, not the repeat 20, and the
        // unreadable entry is overwritten.
        Assert.Equal("2", Stored(0));
        Assert.Equal(2, SummaryDataController.GetStars(0));
    }

    [Fact]
    public void A_won_stage_played_from_the_menu_leaves_its_stars_the_progress_and_the_reward_in_the_save_after_shutdown()
    {
        var game = new GameWorld();
        // The world is shut down inside the block to write the save, and disposed in `finally` so
        // that a failed assertion still releases it.
        try
        {
            Scenes.Load(GameScenes.Loader);
            TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = true;
            TrafficStageRun.Begin(0, TrafficRaceMode.story);
            // The loader and the stage start over many frames; the limit turns a start that never
            // completes into an end of the wait.
            game.StepUntil(() => GameController.instance != null, limit: 3000);
            var c = GameController.instance!;
            // A short stage with no traffic, the throttle held: the finish gate is reached with time to spare.
            TrafficRaceData.current!.finishDistance = 150;
            c.trafficSpawnController = null;
            game.World.ScriptedInput += () => game.World.InputFrame.held.Add(TrafficDriver.ThrottleKey);
            // Taken before the finish, because the reward is added to the cash the player already
            // owns.
            int cashBefore = PlayerData.Cash;
            game.StepUntil(() => StoryModeSummaryData.last != null, limit: 3000);
            var s = StoryModeSummaryData.last!;
            Assert.True(s.won);
            Assert.True(s.stars > 0);
            // `Stage` is not used here, so the reward comes from the stage's own stars row and is
            // looked up rather than written out.
            int reward = SummaryDataController.FindStars(0)!.GetReward(s.stars);
            Assert.Equal(reward, s.money);
            // Waits until the menu accepts input, so the run goes through the whole return from
            // the stage before the world is shut down.
            game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu && MenuControl.instance != null && MenuControl.InputEnabled, limit: 3000);
            game.Frames(5);
            game.World.Shutdown();

            // Read back as the next start would: the device store's file, then the save under "Main".
            var device = new DeviceStoreFile(Path.Combine(game.DataPath, DeviceStoreFile.FileName));
            // The save is itself JSON text stored as one string in the device store, and the
            // player's data is a further string inside it, with fields separated by dots.
            using var save = JsonDocument.Parse(device.GetString(SaveManager.PrefsKey));
            Assert.Equal(s.stars.ToString(CultureInfo.InvariantCulture), save.RootElement.GetProperty("stage0").GetString());
            var player = save.RootElement.GetProperty(PlayerData.PrefsKey).GetString()!.Split('.');
            // Field 11 holds the story progress, now 1 because a star on stage 0 opened the next
            // stage; field 1 holds the cash. Moving a field in that string breaks these positions.
            Assert.Equal("1", player[11]);
            Assert.Equal(cashBefore + reward, int.Parse(player[1], CultureInfo.InvariantCulture));
        }
        finally
        {
            game.Dispose();
        }
    }
}
