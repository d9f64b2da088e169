#if DEVELOPER_BUILD
using System.Globalization;
using Qelvo.GoogleDriveAccess;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using Tarvik.Game.Store;

namespace Tarvik.Tests.Game.Data;

/// <summary>The progression importers on small sheets: levels, names, credits, thresholds, rewards, starting currencies, the tutorial tables and daily tasks.</summary>
public sealed class ProgressionImportTests : IDisposable
{
    private const string DetailsHeader = "tut_race_id\tmap_id\tplayer_moto_id\tplayer_moto_color_id\tplayer_moto_decal_id\tplayer_moto_decal_color_id"
        + "\tenemy_moto_id\tenemy_moto_color_id\tenemy_moto_decal_id\tenemy_moto_decal_color_id";
    private const string ModeHeader = "tut_setup_id\ttut_sec_mode\tsec_mode_unlock_counter\tdaily_race_unlock_counter\tdaily_task_unlock_counter";
    private const string TaskHeader = "id_daily_task\ttier_id\tobj_type\tobj_count\tmap_flow\tsoft_reward_tasks\thard_reward_tasks\texp_reward_tasks";

    private readonly GameData data;

    public ProgressionImportTests()
    {
        ProcessState.Reset();
        data = GameData.instance = new GameData();
    }

    public void Dispose() => ProcessState.Reset();

    private static TSVData Sheet(string name, params string[] lines) => VehicleImportTests.Sheet(name, lines);

    [Fact]
    public void Levels_are_the_rows_with_a_level_in_order()
    {
        GameData.LoadLevels(Sheet("levels", "level\tmin_xp\tbonus_gold\tenergy_refill",
            "1\t200\t3\t1", "\t999\t9\t1", "2\t370\tx\t0", "3\t580\t5\ttrue"));

        Assert.Equal(new[] { (200, 3, true), (370, 0, false), (580, 5, false) }, data.levels!.Select(l => (l.xpToNextLevel, l.reward, l.refillFuel)));
    }

    [Fact]
    public void Each_language_takes_the_filled_cells_of_its_column()
    {
        OpponentNames names = data.opponentNames!;
        GameData.LoadNames(Sheet("names", "name\tname_jp\tname_ko",
            "Ann\tアン\t", "Bo\t\t보", "Cy\tシー\t", "Di\tディ\t", "Ed\t\t"));

        Assert.Same(names, data.opponentNames);
        Assert.Equal(new[] { "Ann", "Bo", "Cy", "Di", "Ed" }, names.names);
        Assert.Equal(new[] { "アン", "シー", "ディ" }, names.jpNames);
        Assert.Equal(new[] { "보" }, names.koNames);
    }

    [Fact]
    public void Credits_headings_follow_a_gap_and_lines_are_joined_by_single_breaks()
    {
        GameData.LoadCredits(Sheet("credits", "0\t1", "Team\tx", "Alice\t", "\tx", "Bob\tX", "Thanks\tx", "Everyone\t"));

        Assert.Equal("\n\n<size=+20><#E79500>Team</color></size>\nAlice\nBob\n\n\n<size=+20><#E79500>Thanks</color></size>\nEveryone", data.creditsJoined);
    }

    [Fact]
    public void Difficulty_thresholds_sort_by_tier_and_equal_tiers_keep_their_sheet_order()
    {
        // Enough rows that an unstable sort would reorder equal tiers.
        string[] rows = Enumerable.Range(0, 30).Select(i => string.Join('\t', (3 - i % 3).ToString(CultureInfo.InvariantCulture), i.ToString(CultureInfo.InvariantCulture), "500", "x")).ToArray();
        GameData.LoadDifficulties(Sheet("diff", new[] { "tier\teasy\tmed\thard" }.Concat(rows).ToArray()));

        IEnumerable<(int, float)> Tier(int tier) => Enumerable.Range(0, 30).Where(i => 3 - i % 3 == tier).Select(i => (tier, (float)i));
        Assert.Equal(Tier(1).Concat(Tier(2)).Concat(Tier(3)), data.difficultyThresholds!.Select(g => (g.tier, g.easyTime)));
        Assert.All(data.difficultyThresholds!, g => Assert.Equal((500f, 0f), (g.challengingTime, g.hardTime)));
    }

    [Theory]
    [InlineData("0", "25", 25, 0)]
    [InlineData("1", "10", 0, 10)]
    [InlineData("gold", " -3 ", 0, -3)]
    [InlineData("", "7", 0, 7)]
    public void Social_login_reward_kinds(string kind, string amount, int cash, int premium)
    {
        GameData.LoadRewardFacebook(Sheet("RewardFacebook", "reward_kind\treward_amount", $"{kind}\t{amount}", "0\t999"));
        Assert.Equal(new Reward(cash, premium, 0), data.RewardFacebookData!.reward);
    }

    [Theory]
    [InlineData(new string[0], 0, null)]
    [InlineData(new[] { "0\tmany" }, 2, "reward_amount")]
    [InlineData(new[] { "0\t" }, 2, "reward_amount")]
    [InlineData(new[] { "0\t2.5" }, 2, "reward_amount")]
    public void A_social_login_sheet_without_rows_or_with_a_bad_amount_keeps_the_reward(string[] rows, int line, string? column)
    {
        data.RewardFacebookData!.reward = new Reward(0, 10, 0);

        var e = Assert.Throws<SheetImportException>(() => GameData.LoadRewardFacebook(Sheet("RewardFacebook", new[] { "reward_kind\treward_amount" }.Concat(rows).ToArray())));

        Assert.Equal(("RewardFacebook", line, column), (e.Sheet, e.Line, e.Column));
        Assert.Equal(new Reward(0, 10, 0), data.RewardFacebookData.reward);
    }

    [Fact]
    public void Starting_currencies_come_from_the_first_row_and_an_empty_sheet_changes_nothing()
    {
        const string header = "soft_start_value\thard_start_value";
        GameData.LoadStartingCurrency(Sheet("starting_values", header, "5000\t20", "1\t1"));
        StartingCurrencyData first = data.startingCurrency!;
        Assert.Equal((5000, 20, 0), (first.cashAmount, first.premiumAmount, first.versusAmount));

        GameData.LoadStartingCurrency(Sheet("starting_values", header));
        Assert.Same(first, data.startingCurrency);
    }

    [Fact]
    public void Tutorial_races_and_unlock_counters()
    {
        GameData.LoadTutorialDetails(Sheet("TutorialDetails", DetailsHeader, "1\t1\t1\t0\t1\t0\t3\t2\t2\t1", " 2 \t+1\tbike\t-1\t\t0\t2\t4\t3\t2"));
        GameData.LoadTutorialMode(Sheet("TutorialMode", ModeHeader, "1\t0\t5\t3\t4"));

        TutorialDetailsData second = data.TutorialDetailsData![1];
        Assert.Equal((2, 1, "bike", -1, "", 0, "2", 4, "3", 2), (second.tut_race_id, second.map_id, second.player_moto_id, second.player_moto_color_id, second.player_moto_decal_id,
            second.player_moto_decal_color_id, second.enemy_moto_id, second.enemy_moto_color_id, second.enemy_moto_decal_id, second.enemy_moto_decal_color_id));
        TutorialModeData mode = Assert.Single(data.TutorialModesData!);
        Assert.Equal((1, 0, 5, 3, 4), (mode.tut_setup_id, mode.tut_sec_mode, mode.sec_mode_unlock_counter, mode.daily_race_unlock_counter, mode.daily_task_unlock_counter));
    }

    [Fact]
    public void A_tutorial_cell_that_is_not_a_whole_number_stops_the_import_after_the_rows_above_it()
    {
        var e = Assert.Throws<SheetImportException>(() => GameData.LoadTutorialDetails(Sheet("TutorialDetails", DetailsHeader,
            "1\t1\t1\t0\t1\t0\t3\t2\t2\t1", "2\t1\t1\t0\t1\t0\t3\ttwo\t2\t1", "3\t1\t1\t0\t1\t0\t3\t2\t2\t1")));
        Assert.Equal(("TutorialDetails", 3, "enemy_moto_color_id"), (e.Sheet, e.Line, e.Column));
        Assert.Equal(new int?[] { 1, null, null }, data.TutorialDetailsData!.Select(d => d?.tut_race_id));

        e = Assert.Throws<SheetImportException>(() => GameData.LoadTutorialMode(Sheet("TutorialMode", ModeHeader, "1\t0\t5\t3\t")));
        Assert.Equal(("TutorialMode", 2, "daily_task_unlock_counter"), (e.Sheet, e.Line, e.Column));
        Assert.Equal(new TutorialModeData?[] { null }, data.TutorialModesData);
    }

    [Fact]
    public void Daily_tasks_in_sheet_order()
    {
        GameData.LoadDailyTaskData(Sheet("daily_tasks", TaskHeader, "7\t1\t7\t5\t0\t500\t\t20", "3\t2\t3\t3\t1\tx\t2\t30"));

        Assert.Equal(new[] { (7, 1, DailyTaskType.Race, 5, DailyTaskMapFlowType.RacesPane, 500, 0, 20, 0), (3, 2, DailyTaskType.Upgrade, 3, DailyTaskMapFlowType.UpgradesPane, 0, 2, 30, 0) },
            data.dailyTaskDatas!.Select(t => (t.id, t.tierId, t.type, t.count, t.mapFlow, t.softRewardTasks, t.hardRewardTasks, t.expRewardTasks, t.timeTasks)));
    }

    [Theory]
    [InlineData("0\t0", "obj_type")]
    [InlineData("9\t0", "obj_type")]
    [InlineData("\t0", "obj_type")]
    [InlineData("1\t4", "map_flow")]
    public void A_daily_task_kind_or_screen_that_names_nothing_stops_the_import_and_keeps_the_tasks(string typeAndFlow, string column)
    {
        var tasks = new[] { new DailyTaskData { id = 1, type = DailyTaskType.Race } };
        data.dailyTaskDatas = tasks;
        string[] cells = typeAndFlow.Split('\t');

        var e = Assert.Throws<SheetImportException>(() => GameData.LoadDailyTaskData(Sheet("daily_tasks", TaskHeader, "1\t1\t7\t5\t0\t5\t0\t5", $"2\t1\t{cells[0]}\t5\t{cells[1]}\t5\t0\t5")));

        Assert.Equal(("daily_tasks", 3, column), (e.Sheet, e.Line, e.Column));
        Assert.Same(tasks, data.dailyTaskDatas);
    }

    [Fact]
    public void A_missing_column_stops_the_import_at_the_first_row_and_keeps_the_table()
    {
        var levels = data.levels;
        var e = Assert.Throws<SheetImportException>(() => GameData.LoadLevels(Sheet("levels", "level\tmin_xp\tenergy_refill", "1\t200\t1")));
        Assert.Equal(("levels", 2, "bonus_gold"), (e.Sheet, e.Line, e.Column));
        Assert.Same(levels, data.levels);
    }
}
#endif
