/*
 * Drives the static GameAnalytics methods and compares what two recording services were sent.
 * Start builds the world, installs the recorders and runs both initialisation stages; the
 * constructor calls it for each test, and tests that need something in place before start-up
 * dispose of that world and call it again. Recorded events pile up in sent, so tests clear it
 * after a set-up that may send some. Counters and the run summary pass through SaveManager, where
 * the tests plant text or read it back.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using Tarvik.Game.Store;
using Tarvik.Game.Traffic;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Store;

/// <summary>
/// The game's analytics events as the two services receive them: fuel, the numbered race starts, boss results,
/// upgrades, stages, the shop funnel's stored counters and the run summary written at a pause or a quit and sent at
/// the next start.
/// </summary>
public sealed class GameAnalyticsTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests replace both fields with a second start; Dispose then ends
    /// whichever world is current.
    /// </summary>
    private GameWorld game;
    private RecordedAnalytics sent;

    public GameAnalyticsTests()
    {
        (game, sent) = Start();
    }

    public void Dispose() => game.Dispose();

    // A fresh start of the game on the recorders: the managers of both start-up stages, the tutorial done.
    private static (GameWorld, RecordedAnalytics) Start(Action? beforeInit = null)
    {
        var world = new GameWorld();
        // The recorders go in before Global.Init, since start-up itself sends the events of a
        // stored run summary.
        var recorded = RecordedAnalytics.Install();
        // This hook runs when the save can already be written but nothing has been read from it,
        // the only moment to plant a summary or set the clock for the start.
        beforeInit?.Invoke();
        Global.Init();
        MenuWorld.SetTutorial(TutorialStep.Done);
        Global.LateInit();
        return (world, recorded);
    }

    private static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0, DateTimeKind.Local);

    // left after the race, the race's cost -> what is sent
    [Theory]
    [InlineData(4, 3, new[] { "half_fuel", "use_fuel" })] // 7 to 4
    [InlineData(2, 2, new[] { "use_fuel" })] // 4 to 2
    [InlineData(0, 2, new[] { "empty_fuel", "use_fuel" })] // 2 to 0
    [InlineData(5, 1, new[] { "half_fuel", "use_fuel" })] // 6 to 5
    [InlineData(6, 1, new[] { "use_fuel" })]
    [InlineData(3, 0, new string[0])] // a free race
    public void Spent_fuel_is_reported_by_what_is_left_and_counted_for_the_summary(int left, int cost, string[] events)
    {
        // The level before the race is left + cost. In these rows half_fuel goes out when the
        // level falls from 6 or more to 5 or less: 7 to 4 and 6 to 5 send it, while 7 to 6 and 4
        // to 2 do not. The comparison is ordered, so the level event must come before use_fuel.
        GameAnalytics.FuelChanged(left, cost, RaceVariant.Zone);
        Assert.Equal(events, sent.Names);
        Assert.Equal(events, sent.FirstNames);
        Assert.Equal(Math.Max(0, cost), GameAnalytics.FuelUsed);
    }

    [Fact]
    public void Race_starts_are_numbered_up_to_twenty_and_counted_beyond_but_only_after_the_main_tutorial()
    {
        // At this step the main tutorial is still running, so the call must neither send nor use
        // up a number.
        MenuWorld.SetTutorial(TutorialStep.BossRace);
        GameAnalytics.UseFuelOrder(RaceVariant.Zone);
        Assert.Empty(sent.Names);
        Assert.Equal(0, GameAnalytics.counts.useFuelOrderCount);

        MenuWorld.SetTutorial(TutorialStep.DoneMain);
        // The call with i == 19 is the twentieth, so use_fuel_20 carries Master; the Tutorial
        // variant is reported as "Unknown". The twenty-first call sends nothing but still raises
        // the counter to 21.
        for (int i = 0; i < 21; i++) GameAnalytics.UseFuelOrder(i == 19 ? RaceVariant.Master : RaceVariant.Tutorial);
        Assert.Equal(Enumerable.Range(1, 20).Select(n => "use_fuel_" + n), sent.Names);
        Assert.Equal("Master", sent.ParamsOf("use_fuel_20")!["race_type"]);
        Assert.Equal("Unknown", sent.ParamsOf("use_fuel_1")!["race_type"]);
        Assert.Equal(21, GameAnalytics.counts.useFuelOrderCount);
        // The counter is in the save without any explicit store by the test, so UseFuelOrder
        // writes it itself.
        Assert.Contains("\"useFuelOrderCount\":21", SaveManager.Instance.GetString(GameAnalytics.PrefsKey));
    }

    [Fact]
    public void A_lost_boss_race_reports_tier_boss_and_step_to_the_first_service_only()
    {
        string car = MenuWorld.GiveCar(1);
        var group = RaceManager.Instance.GetTierData(3).bossRaceGroup;
        group.CurrentTotalStep = 1; // the first boss, one race of it won
        // Drops whatever giving the car and setting the step may have sent, so that only the race
        // result is compared.
        sent.Clear();

        GameAnalytics.WillCompleteRace(new BossRaceData { Tier = 3 }, hasWon: false);

        // The stored step counts races won and the name counts from one: step 1 gives boss1 and
        // stage2.
        Assert.Equal(new[] { "tier3_boss1_stage2_lose" }, sent.FirstNames);
        Assert.Empty(sent.Second.Events);
        var p = sent.ParamsOf("tier3_boss1_stage2_lose")!;
        // The casts matter: the values are compared as boxed objects, and a boxed int never equals
        // a boxed float of the same amount.
        Assert.Equal((float)CarManager.Instance.CurrentPlayerCar!.GetRating(), p["overall_amount"]);
        Assert.Equal((float)PlayerData.Cash, p["soft_amount"]);
        Assert.Equal((float)PlayerData.PremiumCurrency, p["hard_amount"]);
        Assert.Equal(car, p["car_id"]);
        // A lost race takes one from the balance; two wins give 2 in the quit test below.
        Assert.Equal(-1, GameAnalytics.GameBalance);
    }

    [Theory]
    [InlineData(UpgradeType.Intake, 3, false, new[] { "upgrade_3_exhaust" })]
    [InlineData(UpgradeType.Nitro, 1, true, new[] { "upgrade_1_nitrous", "hard_upgrade" })]
    [InlineData(UpgradeType.Gearbox, 5, false, new[] { "upgrade_5_gear" })]
    public void A_bought_upgrade_names_its_stage_and_part(UpgradeType type, int stage, bool premium, string[] events)
    {
        // The name is built as upgrade, stage, part, with the part's own event word: Intake
        // becomes exhaust, Nitro nitrous and Gearbox gear. Paying with premium currency adds
        // hard_upgrade after it.
        GameAnalytics.UpgradeBought(type, stage, premium);
        Assert.Equal(events, sent.Names);
    }

    [Fact]
    public void The_first_win_of_a_stage_is_reported_once_with_first_only_parameters_and_later_wins_as_plays()
    {
        string car = MenuWorld.GiveCar(1);
        TrafficRaceData.current = new TrafficRaceData { stageId = 7 };
        // Two losses of one kind and one of the other tell the counts apart: skill_factor_win must
        // be 2, where a sum would give 3 and a difference 1.
        GameAnalytics.AddTrafficOverperformLose(7);
        GameAnalytics.AddTrafficOverperformLose(7);
        GameAnalytics.AddTrafficUnderperformLose(7);
        GameAnalytics.SetUpTrafficRaceCrashes(5, 3, 2);
        sent.Clear();

        // The win event is numbered one past the stage id, so stage 7 sends stage_win_info_8,
        // while the play event further down keeps the 7.
        GameAnalytics.TrafficRaceWon();
        var p = sent.ParamsOf("stage_win_info_8")!;
        Assert.Equal(
            new Dictionary<string, object?>
            {
                ["crash_amount"] = 5, ["soft_amount"] = PlayerData.Cash, ["motor_id"] = car + "_s", ["overall_amount"] = CarManager.Instance.CurrentPlayerCar!.GetRating(),
                ["iap_count"] = 0, ["skill_factor_win"] = 2, ["gear_amount"] = 1,
            },
            p);
        // The second service has the event, without the first-only parameters.
        Assert.Equal(("stage_win_info_8", 0), (sent.Second.Events.Single().name, sent.Second.Events.Single().parameters!.Length));
        // The event's own name is the save key that marks the first win as reported; this mark
        // turns the next win into a play event.
        Assert.Equal("1", SaveManager.Instance.GetString("stage_win_info_8"));

        sent.Clear();
        GameAnalytics.TrafficRaceWon();
        Assert.Equal(new[] { "stage_play_info_7" }, sent.FirstNames);
        Assert.Equal(new object?[] { 5, 3, 2, "7_s" }, new[] { "crash_amount", "crash_amount_traffic", "crash_amount_boundary", "stage_id" }.Select(k => sent.ParamsOf("stage_play_info_7")![k]));
    }

    [Fact]
    public void A_stage_event_without_a_stage_or_a_vehicle_is_not_sent()
    {
        // First a stage with no vehicle, then a vehicle with no stage: either one missing must
        // stop both calls.
        TrafficRaceData.current = new TrafficRaceData { stageId = 2 };
        GameAnalytics.TrafficRaceWon();
        GameAnalytics.TrafficRaceFinishedResetOrPaused();
        TrafficRaceData.current = null;
        MenuWorld.GiveCar(1);
        GameAnalytics.TrafficRaceWon();
        GameAnalytics.TrafficRaceFinishedResetOrPaused();
        Assert.Empty(sent.Names);
        // The win that was not sent must leave no mark, or the real first win of stage 2 (key 2 +
        // 1) would later be reported as a mere play.
        Assert.Null(SaveManager.Instance.GetString("stage_win_info_3"));
    }

    [Fact]
    public void The_funnel_counters_grow_are_sent_and_reset_and_survive_in_the_save()
    {
        // Leaving without buying only counts; the counts are sent when the player at last goes on
        // or buys.
        GameAnalytics.PlayerLeftShopWithoutEnteringTabs();
        GameAnalytics.PlayerLeftShopWithoutEnteringTabs();
        GameAnalytics.PlayerLeftShopPageWithoutBuying(CurrencyType.Premium);
        GameAnalytics.PlayerLeftShopPageWithoutBuying(CurrencyType.Cash);
        GameAnalytics.PlayerLeftShopPageWithoutBuying(CurrencyType.Cash);
        GameAnalytics.PlayerLeftCustomizationWithoutBuying();
        Assert.Empty(sent.Names);

        // Read back as a later start would.
        GameAnalytics.counts.mainShopEntryCount = 99;
        // The 99 was set in memory only, so getting 2 back proves that Load reads the save and
        // that each call above had stored its count.
        GameAnalytics.Load();
        var c = GameAnalytics.counts;
        Assert.Equal((2, 2, 1, 1), (c.mainShopEntryCount, c.cashShopEntryCount, c.premiumShopEntryCount, c.customizeEntryCount));

        GameAnalytics.PlayerLeftShopButEnteredTabs();
        GameAnalytics.PlayerPurchasedShopCurrency(CurrencyType.Cash);
        GameAnalytics.PlayerPurchasedShopCurrency(CurrencyType.Premium);
        // One premium decal purchase sends three events: decal_buy, hard_decal and the
        // customization funnel's entry_customize_buy with its count of 1.
        GameAnalytics.DecalBought("3", "stripes", isPremium: true);
        Assert.Equal(new[] { "entry_shop", "entry_shop_soft", "entry_shop_hard", "decal_buy", "hard_decal", "entry_customize_buy" }, sent.Names);
        Assert.Equal(new object?[] { 2, 2, 1, 1 }, new[]
        {
            sent.ParamsOf("entry_shop")!["entry_shop_continue"], sent.ParamsOf("entry_shop_soft")!["entry_shop_soft_purchase"],
            sent.ParamsOf("entry_shop_hard")!["entry_shop_hard_purchase"], sent.ParamsOf("entry_customize_buy")!["entry_customize_buy"],
        });
        Assert.Equal("stripes_s", sent.ParamsOf("hard_decal")!["decal_id"]);
        // Loading again shows that the resets to zero were stored too, not just made in memory.
        GameAnalytics.Load();
        c = GameAnalytics.counts;
        Assert.Equal((0, 0, 0, 0), (c.mainShopEntryCount, c.cashShopEntryCount, c.premiumShopEntryCount, c.customizeEntryCount));
    }

    /// <summary>
    /// The rows fail in different ways: text that is no JSON, an array at the top, and members
    /// whose value has the wrong type, including a fraction for a whole number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"mainShopEntryCount\": \"three\"}")]
    [InlineData("{\"mainShopEntryCount\": 1.5}")]
    [InlineData("{\"trafficCrashes\": 4}")]
    public void Unreadable_stored_counters_give_a_fresh_record_and_say_so(string text)
    {
        var warnings = new List<string>();
        EngineLog.Sink = (level, message) => { if (level == LogLevel.Warning) warnings.Add(message); };
        // Raises the counter to 1 first, so the 0 below can only come from a fresh record. The bad
        // text has to be stored after this call, which writes the counters itself.
        GameAnalytics.PlayerLeftShopWithoutEnteringTabs();
        SaveManager.Instance.SetString(GameAnalytics.PrefsKey, text);
        GameAnalytics.Load();
        Assert.Equal(0, GameAnalytics.counts.mainShopEntryCount);
        Assert.Contains(warnings, w => w.StartsWith(GameAnalytics.GetTag(), StringComparison.Ordinal));
    }

    [Fact]
    public void A_quit_without_a_pause_leaves_the_summary_that_the_next_start_sends_once_in_order()
    {
        // Held before the shutdown so that the summary can still be read from the same save
        // afterwards.
        var save = SaveManager.Instance;
        MenuWorld.GiveCar(1);
        GameAnalytics.FuelChanged(PlayerData.Fuel - 1, 1, RaceVariant.Zone);
        GameAnalytics.WillCompleteRace(new ZoneRaceData { Tier = 1 }, hasWon: true);
        GameAnalytics.WillCompleteRace(new ZoneRaceData { Tier = 1 }, hasWon: true);
        GameAnalytics.RewardedVideoWatched();
        int fuel = PlayerData.Fuel;

        // No pause is raised before this, so the shutdown alone must write the summary.
        game.World.Shutdown();
        string? summary = save.GetString(GameAnalytics.PrefsKeyExitEvents);
        var read = GameAnalytics.ReadExitParams(summary!)!;
        Assert.Equal((fuel, 1, 2, true, 1), (read.fuel, read.fuelUsed, read.gameBalance, read.firstSession, read.vidsWatched));
        Assert.StartsWith("{\"fuel\":", summary);
        game.Dispose();

        (game, sent) = Start(() => SaveManager.Instance.SetString(GameAnalytics.PrefsKeyExitEvents, summary));
        // The session time is expected twice, as exit_app_session_time and again as
        // exit_time_first_session, because this was a first session.
        var expected = new List<(string, string, int)>
        {
            ("exit_app_energy_status", "energy_amount", fuel), ("exit_app_energy_used", "energy_used_amount", 1),
            ("exit_app_game_balance", "game_balance_amount", 2), ("exit_app_session_time", "session_time_amount", read.sessionSeconds),
            ("exit_app_session_rewarded", "rewarded_video_amount", 1), ("exit_time_first_session", "first_session_time_amount", read.sessionSeconds),
        };
        // Whether the daily login is active is not set by the test, so the expectation follows the
        // summary that was read.
        if (read.dailyLoginActive) expected.Add(("exit_daily_login", "daily_login_active", 1));
        // Other start-up events are filtered out by prefix; Single also requires that each exit
        // event has exactly one parameter.
        Assert.Equal(expected, sent.First.Events.Where(e => e.name.StartsWith("exit_", StringComparison.Ordinal)).Select(e => (e.name, e.parameters!.Keys.Single(), (int)e.parameters.Values.Single()!)));
        // The summary is blanked once sent, which keeps a further start from sending it again.
        Assert.Equal("", SaveManager.Instance.GetString(GameAnalytics.PrefsKeyExitEvents));
    }

    [Fact]
    public void The_summary_sends_its_optional_events_only_when_they_hold()
    {
        // firstSession is left false, so exit_time_first_session must be missing, while the
        // energy-used, balance and rewarded events go out even with a value of 0.
        GameAnalytics.SendExitEvents(new GameAnalytics.ExitParams { fuel = 3, timerActive = true, sessionSeconds = 40, dailyLoginActive = true });
        Assert.Equal(new[]
        {
            "exit_app_energy_status", "exit_app_energy_used", "exit_app_game_balance", "exit_app_timer", "exit_app_session_time",
            "exit_app_session_rewarded", "exit_daily_login",
        }, sent.Names);
    }

    [Theory]
    [InlineData("{broken")]
    [InlineData("{\"fuel\": true}")]
    [InlineData("7")]
    public void An_unreadable_summary_is_discarded_without_events(string text)
    {
        // The summary is read during start-up, so the constructor's world has to go and a new
        // start must find the bad text.
        game.Dispose();
        var warnings = new List<string>();
        (game, sent) = Start(() =>
        {
            // Set inside the hook so that the warning logged during Global.Init is caught.
            EngineLog.Sink = (level, message) => { if (level == LogLevel.Warning) warnings.Add(message); };
            SaveManager.Instance.SetString(GameAnalytics.PrefsKeyExitEvents, text);
        });
        Assert.DoesNotContain(sent.Names, n => n.StartsWith("exit_", StringComparison.Ordinal));
        Assert.Equal("", SaveManager.Instance.GetString(GameAnalytics.PrefsKeyExitEvents));
        Assert.Contains(warnings, w => w.Contains("run summary", StringComparison.Ordinal));
    }

    // the player's session number, pauses in the run -> firstSession stored after each
    [Theory]
    [InlineData(1, new[] { true, false, false })]
    [InlineData(2, new[] { false, false })]
    public void Only_the_first_pause_of_the_first_session_counts_as_the_first_session(int session, bool[] stored)
    {
        // Set after start-up and before the first pause, which is when the summary looks at it.
        GameSessionInfo.sessionNumber = session;
        var seen = new List<bool>();
        // Only the length of stored matters here: it gives the number of pauses.
        foreach (bool _ in stored)
        {
            game.World.RaisePause(true);
            // Read while still paused, since each pause writes a new summary over the last one. In
            // session 1 the flag goes true, false, false, so the first pause uses it up.
            seen.Add(GameAnalytics.ReadExitParams(SaveManager.Instance.GetString(GameAnalytics.PrefsKeyExitEvents)!)!.firstSession);
            game.World.RaisePause(false);
        }
        Assert.Equal(stored, seen);
    }

    [Fact]
    public void The_session_time_runs_from_the_start_and_the_traffic_tutorial_s_crashes_go_with_a_pause()
    {
        // The session's start time is taken during start-up, so the clock must already be fixed at
        // Noon in a new start.
        game.Dispose();
        (game, sent) = Start(() => GameAnalytics.Clock = () => Noon);
        // 95.7 seconds must be stored as 95: the fraction is cut off, where rounding would give
        // 96.
        GameAnalytics.Clock = () => Noon.AddSeconds(95.7);
        MenuWorld.SetTutorial(TutorialStep.StoryMode);
        GameAnalytics.CrashedInStoryModeTutorial();
        GameAnalytics.CrashedInStoryModeTutorial();
        sent.Clear();

        game.World.RaisePause(true);
        Assert.Equal(95, GameAnalytics.ReadExitParams(SaveManager.Instance.GetString(GameAnalytics.PrefsKeyExitEvents)!)!.sessionSeconds);
        Assert.Equal(2, sent.ParamsOf("tut_crash")!["crash_amount"]);

        // Past the story tutorial the crashes are not reported again.
        MenuWorld.SetTutorial(TutorialStep.DoneStoryMode);
        // The earlier tut_crash has to be cleared, or the check after the second pause would find
        // the old one.
        sent.Clear();
        game.World.RaisePause(true);
        Assert.DoesNotContain("tut_crash", sent.Names);
    }

    [Theory]
    [InlineData(Car.ShiftType.VeryEarly, "Early", "rpm_input_fail")]
    [InlineData(Car.ShiftType.Perfect, "Perfect", "rpm_input_perfect")]
    [InlineData(Car.ShiftType.Good, "Perfect", "rpm_input_perfect")]
    [InlineData(Car.ShiftType.Late, "Too Late", "rpm_input_fail")]
    public void The_first_tutorial_race_reports_its_first_gear_change_by_name(Car.ShiftType shift, string name, string rating)
    {
        // Good is reported under the name and rating of Perfect, while VeryEarly and Late both
        // rate as a fail with different names.
        MenuWorld.SetTutorial(TutorialStep.FirstRace);
        GameAnalytics.FirstGearChanged(shift);
        GameAnalytics.DragRaceThrottlePressed();
        // The second press adds nothing: tutorial_input appears once in the expected list.
        GameAnalytics.DragRaceThrottlePressed();
        Assert.Equal(new[] { "first_gear_change_tutorial_input", rating, "tutorial_input" }, sent.Names);
        Assert.Equal(name, sent.ParamsOf("first_gear_change_tutorial_input")!["shift_name"]);

        MenuWorld.SetTutorial(TutorialStep.Done);
        sent.Clear();
        // Outside the tutorial only the rating event is left.
        GameAnalytics.FirstGearChanged(shift);
        Assert.Equal(new[] { rating }, sent.Names);
    }

    [Fact]
    public void Tutorial_retries_are_counted_per_race_and_reported_again_at_the_finish()
    {
        MenuWorld.SetTutorial(TutorialStep.FirstRace);
        GameAnalytics.RaceWillRestartByTutorial();
        GameAnalytics.RaceWillRestartByTutorial();
        GameAnalytics.RaceWillFinish();
        MenuWorld.SetTutorial(TutorialStep.FirstRaceWithOpponent);
        GameAnalytics.RaceWillFinish();
        // The two restarts send 1 and 2, the finish repeats the total of 2, and the next race's
        // finish sends 0, so retries do not carry over from one race to the next.
        Assert.Equal(new object?[] { 1, 2, 2, 0 }, sent.First.Events.Select(e => e.parameters!.Values.Single()));
        Assert.Equal("gear_change_fail_tutorial_second_race", sent.Names[^1]);
    }
}
