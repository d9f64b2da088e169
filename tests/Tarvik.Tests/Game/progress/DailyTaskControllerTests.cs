/*
 * Checks the static daily task controller and the task window's list logic without drawing a
 * window. Each test instance builds a GameWorld, swaps in a fixed clock and a small task
 * catalogue, and moves the tutorial to the daily-task step, because progress is ignored before it.
 * Tests then either call ResetTasks for a fresh set, or write stored text first and call Load or
 * EnsureLoaded. Results are read back from the controller, the save store, the recorded analytics
 * events and the prepared notifications. Controller, clock and store are static state, so the
 * constructor must finish its setup before a test touches them.
 */
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Store;
using Tarvik.Tests.Game.Sim;
using Tarvik.Tests.Game.Store;
using static Tarvik.Game.Progress.DailyTaskController;

namespace Tarvik.Tests.Game.Progress;

/// <summary>The daily task set without a window: counting, claiming, the midnight reset and the stored form.</summary>
public sealed class DailyTaskControllerTests : IDisposable
{
    /// <summary>
    /// Local time, because the reset falls at local midnight: Noon.Date.AddDays(1) is 00:00 on 11
    /// March, twelve hours later.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);

    private readonly GameWorld world = new();
    private readonly EventLogRecorder events = new();
    /// <summary>
    /// The clock delegate reads this field at each call, so a test moves time just by assigning it.
    /// </summary>
    private DateTime now = Noon;

    // Tier 1: a fuel task of 3, a street race task of 1 and the "all" task of 2; tier 2: a fuel task of 5.
    private static readonly DailyTaskData Fuel1 = new() { id = 1, tierId = 1, type = DailyTaskType.Fuel, count = 3, softRewardTasks = 100, hardRewardTasks = 2, expRewardTasks = 30 };
    /// <summary>
    /// A count of 1 lets a single AddProgress complete this task, which the tutorial test relies
    /// on.
    /// </summary>
    private static readonly DailyTaskData Single1 = new() { id = 2, tierId = 1, type = DailyTaskType.Single, count = 1, softRewardTasks = 50 };
    private static readonly DailyTaskData All1 = new() { id = 3, tierId = 1, type = DailyTaskType.All, count = 2, mapFlow = DailyTaskMapFlowType.None };
    /// <summary>
    /// The one tier 2 row, so a load in tier 2 yields a set of exactly one task.
    /// </summary>
    private static readonly DailyTaskData Fuel2 = new() { id = 11, tierId = 2, type = DailyTaskType.Fuel, count = 5 };

    public DailyTaskControllerTests()
    {
        DateTimeStore.SystemNow = () => now;
        Analytics.SecondService = events;
        // Replaces just the daily task rows of the shipped catalogue; ids and counts in the
        // expected texts below come from these four rows.
        CatalogueFixtures.UseShipped().dailyTaskDatas = [Fuel1, Single1, All1, Fuel2];
        RaceManager.Create();
        TutorialManager.StepDone(TutorialStep.DoneStoryMode); // at the daily-task step
    }

    public void Dispose() => world.Dispose();

    private static string? Stored(string key) => SaveManager.Instance.GetString(key);

    /// <summary>
    /// Counts the reports recorded since construction, so a task credited twice would show up as a
    /// higher number.
    /// </summary>
    private int Completions => events.Events.Count(e => e.name == "daily_task_complete");

    /// <summary>
    /// Fuel at 2 plus 2 would be 4 but is held at its count of 3, which completes it, adds 1 to the
    /// "all" task and sends one report. Fuel already at 3 changes nothing, so completion is
    /// credited on the step that reaches the count and not again. Boss has no row in this set and
    /// reads as 0.
    /// </summary>
    [Theory]
    // type, progress before, amount, progress after, "all" after, completion reports
    [InlineData(DailyTaskType.Fuel, 2, 2, 3, 1, 1)]
    [InlineData(DailyTaskType.Fuel, 0, 1, 1, 0, 0)]
    [InlineData(DailyTaskType.Fuel, 3, 2, 3, 0, 0)]
    [InlineData(DailyTaskType.All, 1, 1, 2, 2, 1)]
    [InlineData(DailyTaskType.Boss, 0, 1, 0, 0, 0)]
    public void ProgressCountsUpToTheTaskAndCreditsTheAllTaskOnce(DailyTaskType type, int before, int amount, int after, int all, int reports)
    {
        ResetTasks();
        // Writing the field directly sets the starting point without going through AddProgress, so
        // no completion is credited or reported during setup. Find gives null for a type the set
        // lacks, as with Boss.
        if (Find(type) is { } task) task.progressAmount = before;
        if (type == DailyTaskType.All) Find(DailyTaskType.All)!.progressAmount = before;

        AddProgress(type, amount);

        Assert.Equal(after, GetProgress(type));
        // For the "all" type itself the previous assertion has already checked this value.
        if (type != DailyTaskType.All) Assert.Equal(all, GetProgress(DailyTaskType.All));
        Assert.Equal(reports, Completions);
        // A task is stored as row id, progress and taken flag joined by bars: the first case gives
        // "1|3|0", the "all" case "3|2|0".
        if (reports > 0) Assert.Equal(Find(type)!.data.id + "|" + after + "|0", Stored(TaskKey(type)));
    }

    [Fact]
    public void NothingCountsBeforeTheTutorialReachesTheDailyTasksAndTheFirstCompletionEndsThatStep()
    {
        // The constructor has already taken the outer world to the daily-task step, so this case
        // walks the tutorial again in a world of its own.
        using (new GameWorld())
        {
            // The inner world needs its own catalogue before ResetTasks picks rows from it.
            CatalogueFixtures.UseShipped().dailyTaskDatas = [Fuel1, Single1, All1];
            TutorialManager.StepDone(TutorialStep.StoryMode); // at DoneStoryMode (10)
            ResetTasks();
            AddProgress(DailyTaskType.Single, 1);
            // The early progress is dropped, not held back for when the step is reached.
            Assert.Equal(0, GetProgress(DailyTaskType.Single));

            TutorialManager.StepDone(TutorialStep.DoneStoryMode);
            AddProgress(DailyTaskType.Single, 1);
            Assert.Equal(1, GetProgress(DailyTaskType.Single));
            // Single's count is 1, so the one accepted unit completes it, and that completion
            // moves the tutorial on by itself.
            Assert.Equal(TutorialStep.DailyTasksComplete, TutorialManager.TutorialStep);
        }
    }

    [Fact]
    public void AClaimPaysOnceSavesTheTakenFlagAndEndsTheTutorialsClaimStep()
    {
        ResetTasks();
        AddProgress(DailyTaskType.Fuel, 3);
        Assert.Equal(TutorialStep.DailyTasksComplete, TutorialManager.TutorialStep);
        // Balances are read after the completion and before the claim, so the differences below
        // come from Claim alone.
        int cash = PlayerData.Cash, premium = PlayerData.PremiumCurrency, xp = PlayerData.Xp;

        Assert.True(Claim(Find(DailyTaskType.Fuel)!));
        // The first claim set the taken flag, which makes the second return false and pay nothing.
        Assert.False(Claim(Find(DailyTaskType.Fuel)!));
        Assert.False(Claim(Find(DailyTaskType.Single)!)); // not complete

        // The differences are Fuel1's rewards of 100, 2 and 30, counted once although Claim ran
        // twice on that task.
        Assert.Equal((cash + 100, premium + 2, xp + 30), (PlayerData.Cash, PlayerData.PremiumCurrency, PlayerData.Xp));
        // Row 1, progress 3, taken flag 1: the claim is written to the store at once, so a reload
        // cannot offer it again.
        Assert.Equal("1|3|1", Stored(TaskKey(DailyTaskType.Fuel)));
        Assert.Equal(TutorialStep.DoneDailyTasks, TutorialManager.TutorialStep);
        // Refused claims send no event: three calls, one report.
        Assert.Single(events.Events, e => e.name == "daily_task_get_reward");
    }

    [Fact]
    public void TheFirstCheckPastMidnightStartsAFreshSetAndDropsAnUnclaimedTask()
    {
        ResetTasks();
        AddProgress(DailyTaskType.Fuel, 3);
        // 23:00 on the same day. The reset depends on the calendar day, so eleven hours later is
        // still too early.
        now = Noon.Date.AddDays(1).AddHours(-1);
        Assert.False(CheckResetTime());
        Assert.True(Find(DailyTaskType.Fuel)!.ShowClaim);

        // One second past midnight is enough, although barely twelve hours have passed since the
        // set began.
        now = Noon.Date.AddDays(1).AddSeconds(1);
        Assert.True(CheckResetTime());
        // The finished fuel task also goes back to zero; its reward was not claimed in time and is
        // lost.
        Assert.All(Tasks, t => Assert.Equal((0, false), (t.progressAmount, t.rewardTaken)));
        Assert.Equal("1|0|0", Stored(TaskKey(DailyTaskType.Fuel)));
        // The reset time is stored as ticks followed by a dot, and becomes the moment of the
        // check, not midnight itself.
        Assert.Equal(now.Ticks.ToString(CultureInfo.InvariantCulture) + ".", Stored(PrefsKey));
    }

    [Theory]
    // stored fuel task, the row and progress it has after a load in tier 2
    [InlineData("1|3|0", 1, 3)]  // completed in tier 1: stays with its own row and reward until the reset
    [InlineData("1|2|0", 11, 2)] // under way in tier 1: the progress carries over to tier 2's row
    [InlineData("99|4|1", 11, 4)] // a row the catalogue lacks: tier 2's row with the loaded progress
    [InlineData("11|9|0", 11, 5)] // more than the count: held at the count
    public void ALoadAfterATierChangeKeepsACompletedRowOrCarriesTheProgress(string stored, int row, int progress)
    {
        // The stored text must be in place before EnsureLoaded; ResetTasks is left out here
        // because it would start from fresh tasks.
        SaveManager.Instance.SetString(TaskKey(DailyTaskType.Fuel), stored);
        // The unlocked tier decides which catalogue rows the load may use, here row 11 with a
        // count of 5.
        RaceManager.Instance.UnlockedTier = 2;

        EnsureLoaded();

        var fuel = Find(DailyTaskType.Fuel)!;
        Assert.Equal((row, progress), (fuel.data.id, fuel.progressAmount));
        // Tier 2 has only a fuel row, so no street or "all" task may remain from tier 1.
        Assert.Single(Tasks);
    }

    /// <summary>
    /// The cases are a missing field, an amount that is not a number, three empty fields and an id
    /// that is not a number.
    /// </summary>
    [Theory]
    [InlineData("1|2")]
    [InlineData("1|two|0")]
    [InlineData("||")]
    [InlineData("x|1|1")]
    public void AStoredTaskThatDoesNotReadStartsAtZero(string stored)
    {
        SaveManager.Instance.SetString(TaskKey(DailyTaskType.Fuel), stored);
        // A valid neighbour, complete and claimed, shows that one unreadable task does not spoil
        // the others.
        SaveManager.Instance.SetString(TaskKey(DailyTaskType.Single), "2|1|1");
        var logged = new List<string>();
        EngineLog.Sink = (_, message) => logged.Add(message);

        EnsureLoaded();

        // Nothing is taken from a partly readable text: "x|1|1" gives neither its progress of 1
        // nor its taken flag.
        Assert.Equal((0, false), (Find(DailyTaskType.Fuel)!.progressAmount, Find(DailyTaskType.Fuel)!.rewardTaken));
        Assert.True(Find(DailyTaskType.Single)!.ShowComplete);
        // The log message must quote the rejected text, so that a player's broken save can be
        // traced.
        Assert.Contains(logged, l => l.Contains(stored, StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are plain words, a negative tick count and a number too large for 64 bits, each
    /// with the closing dot of the stored form.
    /// </summary>
    [Theory]
    [InlineData("yesterday.")]
    [InlineData("-5.")]
    [InlineData("99999999999999999999.")]
    public void AResetTimeThatDoesNotReadStartsTheDayNowAndKeepsTheTasks(string stored)
    {
        SaveManager.Instance.SetString(PrefsKey, stored);
        SaveManager.Instance.SetString(TaskKey(DailyTaskType.Fuel), "1|2|0");
        // Copied before Load, so the comparison below proves that repairing the reset time
        // rewrites no other key.
        var keys = SaveManager.Instance.Keys.ToDictionary(k => k, k => Stored(k));

        Load();

        Assert.Equal(now, StartTime);
        Assert.Equal(now.Ticks.ToString(CultureInfo.InvariantCulture) + ".", Stored(PrefsKey));
        foreach (var (key, value) in keys)
            if (key != PrefsKey) Assert.Equal(value, Stored(key));
        // The day now starts at the present moment, so no reset is due and the stored fuel
        // progress of 2 survives.
        Assert.False(CheckResetTime());
        EnsureLoaded();
        Assert.Equal(2, GetProgress(DailyTaskType.Fuel));
    }

    [Fact]
    public void TheStoredResetTimeIsReadBack()
    {
        // 09:00 on the same day: a value different from now shows that it was read and not
        // replaced.
        var earlier = Noon.AddHours(-3);
        SaveManager.Instance.SetString(PrefsKey, earlier.Ticks.ToString(CultureInfo.InvariantCulture) + ".");
        Load();
        Assert.Equal(earlier, StartTime);
    }

    [Fact]
    public void TheTasksReminderComesAtMidnightOnlyWhileRemindersAreAllowed()
    {
        SetNotifs();
        var made = Assert.Single(Notifications.Prepared);
        // The reminder is due at the coming midnight, when a new set becomes available.
        Assert.Equal(("dailyTask", Noon.Date.AddDays(1), 7), (made.gameId, made.date, made.priority));
        // The spare date is 07:05 on the morning of 12 March, the day after the reminder's own
        // date.
        Assert.Equal(Noon.Date.AddDays(2).AddHours(7).AddMinutes(5), made.spareDate);
        Assert.Contains(NotificationSource, Notifications.ReportedSources);

        // A declined prompt: no reminder, but the source still reports so the others' reminders can be scheduled.
        Notifications.CancelAllNotifications();
        // The refusal is given at the fuel prompt, yet it also holds back the daily task reminder:
        // permission is shared between places.
        Notifications.MarkAskedForNotifs(Notifications.Place.Fuel, allowed: false);
        SetNotifs();
        Assert.Empty(Notifications.Prepared);
        Assert.Equal(new[] { NotificationSource }, Notifications.ReportedSources);
    }

    /// <summary>
    /// 3661 is one hour, one minute and one second. 90061 is a whole day more, and the day is
    /// dropped instead of showing 25 hours.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(3661, "01:01:01")]
    [InlineData(86399, "23:59:59")]
    [InlineData(90061, "01:01:01")] // hours of the day only
    public void TheClockShowsTwoDigitsEach(int seconds, string text) => Assert.Equal(text, Clock(seconds));
}

/// <summary>What the task window lists and where its buttons lead, from the set and today's daily race.</summary>
public sealed class DailyTaskListTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);

    private readonly GameWorld world = new();

    public DailyTaskListTests()
    {
        DateTimeStore.SystemNow = () => Noon;
        // The counts are chosen for the ordering test: one finished fuel task completes "all"
        // (count 1), while one street race leaves that task at 1 of 3.
        CatalogueFixtures.UseShipped().dailyTaskDatas =
        [
            new DailyTaskData { id = 1, tierId = 1, type = DailyTaskType.Fuel, count = 3 },
            new DailyTaskData { id = 2, tierId = 1, type = DailyTaskType.Single, count = 3 },
            new DailyTaskData { id = 3, tierId = 1, type = DailyTaskType.All, count = 1 },
        ];
        RaceManager.Create();
        RaceManager.Instance.GetTierData(1).UnlockAllRaces();
        TutorialManager.StepDone(TutorialStep.DoneStoryMode);
    }

    public void Dispose() => world.Dispose();

    // F: the fuel task, claimable; S: the street task, under way; A: the "all" task, paid; R: the daily race; -: a separator.
    private static string Order() => string.Join("", ListOrder().Select(e => e.Kind switch
    {
        ListEntryKind.Separator => "-",
        ListEntryKind.DailyRace => "R",
        _ => e.Task!.data.type switch { DailyTaskType.Fuel => "F", DailyTaskType.Single => "S", _ => "A" },
    }));

    /// <summary>
    /// Claimable tasks come first, then those under way, then paid ones. A won race goes above all
    /// of them, an open or lost one after the claimable tasks, and a claimed one just before the
    /// paid tasks. Wherever the race appears, two separators follow it.
    /// </summary>
    [Theory]
    [InlineData("tutorial", "F-S-A")]
    [InlineData("open", "F-R--S-A")]
    [InlineData("lost", "F-R--S-A")]
    [InlineData("won", "R--F-S-A")]
    [InlineData("claimed", "F-S-R--A")]
    public void TheDailyRaceSitsByItsStateAmongTheTasks(string race, string order)
    {
        ResetTasks();
        AddProgress(DailyTaskType.Fuel, 3); // also completes "all", which is then paid
        Claim(Find(DailyTaskType.All)!);
        AddProgress(DailyTaskType.Single, 1);
        // Finishes whichever step is current until the daily race step is reached. The "tutorial"
        // case skips this, so its list has no race entry.
        if (race != "tutorial")
            while (TutorialManager.TutorialStep < TutorialStep.DailyRace) TutorialManager.StepDone(TutorialManager.TutorialStep);
        var daily = DailyManager.Instance;
        if (TutorialManager.TutorialStep == TutorialStep.DailyRace) TutorialManager.StepDone(TutorialStep.DailyRace);
        if (race is "lost") daily.RaceFinished(false);
        // A claim needs a won race, so "claimed" first passes through the same win as "won".
        if (race is "won" or "claimed") daily.RaceFinished(true);
        if (race == "claimed") daily.ClaimReward();

        Assert.Equal(order, Order());
    }

    [Fact]
    public void GoLeadsWhereTheTaskIsDoneAndABossTaskToTheFirstTierWithAnOpenBossGroup()
    {
        // Only type and map flow are set, since those two decide the destination.
        DailyTaskItem.Destination To(DailyTaskType type, DailyTaskMapFlowType flow) => DailyTaskItem.DestinationOf(new DailyTaskData { type = type, mapFlow = flow });

        // A destination outside the races pane still carries RaceZone and tier 0 as its race
        // values.
        Assert.Equal(new DailyTaskItem.Destination(Tarvik.Game.Menu.PaneType.Upgrades, Tarvik.Game.Menu.RacesPane.Type.RaceZone, 0), To(DailyTaskType.Upgrade, DailyTaskMapFlowType.UpgradesPane));
        Assert.Equal(Tarvik.Game.Menu.PaneType.TrafficRaceMap, To(DailyTaskType.Stages, DailyTaskMapFlowType.StagesPane).Pane);
        // With the same RacesPane flow, the task type picks the kind of race: Ranking, Race and
        // Boss each lead to a different one.
        Assert.Equal(Tarvik.Game.Menu.RacesPane.Type.RaceInfluence, To(DailyTaskType.Ranking, DailyTaskMapFlowType.RacesPane).Race);
        Assert.Equal(Tarvik.Game.Menu.RacesPane.Type.RaceZone, To(DailyTaskType.Race, DailyTaskMapFlowType.RacesPane).Race);
        Assert.Null(To(DailyTaskType.All, DailyTaskMapFlowType.None).Pane);
        Assert.Equal((Tarvik.Game.Menu.RacesPane.Type.RaceBoss, 1), (To(DailyTaskType.Boss, DailyTaskMapFlowType.RacesPane).Race, To(DailyTaskType.Boss, DailyTaskMapFlowType.RacesPane).Tier));

        // Wins boss races until tier 1's group is complete. The loop ends only because every win
        // brings the group closer to completion.
        var first = RaceManager.Instance.GetTierData(1);
        while (!first.bossRaceGroup.IsCompleted()) first.RaceFinished(RaceVariant.Boss, true);
        // With tier 1's bosses beaten, the search moves on to tier 2.
        Assert.Equal(2, To(DailyTaskType.Boss, DailyTaskMapFlowType.RacesPane).Tier);
    }

    /// <summary>
    /// A type without a text of its own is shown as its number, so 42 gives "42" and does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(DailyTaskType.Fuel, "obj_fuel")]
    [InlineData(DailyTaskType.All, "obj_all")]
    [InlineData((DailyTaskType)42, "42")]
    public void ATaskIsNamedByItsType(DailyTaskType type, string expected)
    {
        string name = DailyTaskItem.TaskName(new DailyTaskData { type = type, count = 4 });
        // The expected text comes from the localization itself, so rewording or another language
        // does not break the test. The "all" text takes no count.
        if (expected.StartsWith("obj_", StringComparison.Ordinal))
            Assert.Equal(Qelvo.Localization.LocalizationManager.GetText(expected, type == DailyTaskType.All ? [] : ["4"]), name);
        else Assert.Equal(expected, name);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    public void ADayPictureOutsideThePicturesShowsTheFirst(int index, int shown)
    {
        // Cut to four pictures so that 3 is the last valid index and 7 is surely outside.
        // Assert.Same then compares the objects themselves.
        var pictures = DailyArt.DayPictures()[..4];
        Assert.Same(pictures[shown], DailyListItem.PictureFor(index, pictures));
    }
}
