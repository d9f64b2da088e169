/*
 * Drives the DailyManager singleton through a chain of daily races: Setup gives it the races,
 * RaceFinished books results and the now field moves the clock. A result sets the day's state,
 * ClaimReward pays the prize of a won day, and Refresh, a resume or a new Setup brings the chain
 * up to the current date. The chain is kept as one text in DeviceStore, which Setup reads back, so
 * calling Setup again acts as a restart of the game. xUnit makes a new instance for each test, so
 * world and clock start afresh.
 */
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Store;
using Tarvik.Tests.Game.Sim;

namespace Tarvik.Tests.Game.Progress;

/// <summary>The daily race chain: its calendar, cooldowns, claim reward, stored text and reminder, with both clocks moved by the test.</summary>
public sealed class DailyManagerTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);

    private readonly GameWorld world = new GameWorld();
    private DateTime now = Noon;

    /// <summary>
    /// The clock and the catalogue are set before RaceManager.Create, because the chain made at
    /// start-up takes its first day from the one and its races from the other. The lambda reads the
    /// now field at each call, so assigning it moves the time.
    /// </summary>
    public DailyManagerTests()
    {
        DateTimeStore.SystemNow = () => now;
        CatalogueFixtures.UseShipped();
        TutorialManager.StepDone(TutorialStep.DoneDailyTasks); // at the tutorial's daily race step
        RaceManager.Create();
    }

    public void Dispose() => world.Dispose();

    private static DailyManager Chain => DailyManager.Instance;

    /// <summary>A fresh chain of three days (cooldowns of 600, 1200 and 1800 s, claim prizes of 100, 200 cash and 5 premium), past the tutorial unless asked.</summary>
    private static DailyManager ThreeDays(bool inTutorial = false)
    {
        // The tutorial's daily race has no cooldown, so that step is finished first unless a test
        // asks for it.
        if (!inTutorial && TutorialManager.TutorialStep == TutorialStep.DailyRace)
            TutorialManager.StepDone(TutorialStep.DailyRace);
        // Without this, Setup would read back the chain already stored instead of beginning a new
        // one.
        DeviceStore.DeleteKey(DailyManager.PrefsKey);
        Chain.Setup(new[]
        {
            new DailyRaceData { day = 1, cooldownSeconds = 600, win_cash_claim_btn = 100 },
            new DailyRaceData { day = 2, cooldownSeconds = 1200, win_cash_claim_btn = 200 },
            new DailyRaceData { day = 3, cooldownSeconds = 1800, win_gold_claim_btn = 5 },
        });
        return Chain;
    }

    /// <summary>
    /// Four fields split by semicolons: the start date in ticks, one state digit for each day, the
    /// end of the cooldown in ticks or 0, and the reward waiting to be claimed.
    /// </summary>
    private static string Stored => DeviceStore.GetString(DailyManager.PrefsKey);

    private static DailyState[] States(DailyManager chain) => Enumerable.Range(0, chain.GetMaxStep()).Select(chain.GetStateForDay).ToArray();

    [Fact]
    public void AFreshDataFolderStartsTheChainToday()
    {
        // Start-up made the chain from the first tier's daily races.
        DailyManager chain = Chain;
        Assert.Equal(7, chain.GetMaxStep());
        Assert.Equal(0, chain.DaysFromStart);
        Assert.Equal(-1, chain.ClearedDay);
        Assert.Equal(0, chain.CooldownSeconds);
        Assert.True(chain.CanRace());
        Assert.Same(chain.Races[0], chain.GetCurrentRace());
        // Seven days give seven digits: 1 for the active first day and 0 for the six still to
        // come.
        Assert.Equal(Noon.Date.Ticks.ToString(CultureInfo.InvariantCulture) + ";1000000;0;[Reward: C=0, P=0, X=0]", Stored);
        Assert.True(DeviceStore.HasKey(DailyManager.PrefsKey));
    }

    [Fact]
    public void ALostRaceCoolsDownAndAWinLaterThatDayWaitsToBeClaimed()
    {
        // Every start books the race as lost; the race is then won.
        DailyManager chain = ThreeDays();
        chain.RaceFinished(false);
        Assert.Equal(DailyState.ActiveFailed, chain.GetStateForDay(0));
        Assert.Equal(600, chain.CooldownSeconds);
        Assert.False(chain.CanRace());
        Assert.True(chain.IsCurrentRaceRepeated());

        now = Noon.AddSeconds(200);
        chain.RaceFinished(true);
        Assert.Equal(DailyState.Completed, chain.GetStateForDay(0));
        Assert.Equal(400, chain.CooldownSeconds); // the start's cooldown runs on
        Assert.Equal(new Reward(100, 0, 0).ToString(), chain.ButtonReward.ToString());
        Assert.True(chain.CanClaimReward());

        int cash = PlayerData.Cash;
        chain.ClaimReward();
        Assert.Equal(cash + 100, PlayerData.Cash);
        Assert.False(chain.CanClaimReward());
        // The claim replaces the 400 seconds left with the time to midnight: at 12:03:20 that is
        // 43,000 seconds.
        Assert.Equal(chain.SecondsUntilDayEnd, chain.CooldownSeconds);
        Assert.EndsWith(";[Reward: C=0, P=0, X=0]", Stored, StringComparison.Ordinal);
    }

    [Fact]
    public void ALostDayTurnsFailedLaterAndADayWithoutARaceBreaksTheChain()
    {
        DailyManager chain = ThreeDays();
        chain.RaceFinished(false);

        now = Noon.AddDays(1);
        chain.Refresh();
        Assert.Equal(new[] { DailyState.Failed, DailyState.Active, DailyState.Inactive }, States(chain));
        Assert.Contains(";41", Stored, StringComparison.Ordinal);
        chain.RaceFinished(true);

        // Day 2 passes without a race: on day 3 a reload starts over today.
        now = Noon.AddDays(3).AddHours(-2);
        // The clock stands at 10:00 on 13 March, so the 12th went by unraced although the 11th was
        // won. Setup reads the stored chain, meets the gap and begins again with today as day 0.
        chain.Setup(chain.Races.ToArray());
        Assert.Equal(0, chain.DaysFromStart);
        Assert.Equal(now.Date, chain.ChainStartDate);
        Assert.Equal(new[] { DailyState.Active, DailyState.Inactive, DailyState.Inactive }, States(chain));
        Assert.Equal(0, chain.CooldownSeconds);
    }

    [Fact]
    public void TheTutorialsDailyRaceHasNoCooldownAndAWinEndsItsStep()
    {
        DailyManager chain = ThreeDays(inTutorial: true);

        chain.RaceFinished(false);
        Assert.Equal(0, chain.CooldownSeconds);
        chain.RaceFinished(true);
        Assert.Equal(TutorialStep.DoneDailyRace, TutorialManager.TutorialStep);
    }

    [Fact]
    public void AWinWithoutPremiumOrCashLeavesNothingToClaim()
    {
        // Called only to leave the tutorial step behind; its chain is then replaced by a single
        // day without a prize.
        ThreeDays();
        DeviceStore.DeleteKey(DailyManager.PrefsKey);
        Chain.Setup(new[] { new DailyRaceData { day = 1, cooldownSeconds = 60 } });
        Chain.RaceFinished(true);
        Assert.Equal(DailyState.Completed, Chain.GetStateForDay(0));
        Assert.False(Chain.CanClaimReward());
    }

    /// <summary>
    /// The rows are a text with too few fields, no text, a start date that is not a number and a
    /// cooldown that is not one.
    /// </summary>
    [Theory]
    [InlineData("123;1")]
    [InlineData("")]
    [InlineData("yesterday;100;0;[Reward: C=0, P=0, X=0]")]
    [InlineData("638000000000000000;100;soon")]
    public void AnUnreadableStoredChainIsKeptAsideAndTheChainStartsOver(string text)
    {
        DailyManager chain = ThreeDays();
        chain.RaceFinished(false);
        DeviceStore.SetString(DailyManager.PrefsKey, text);
        now = Noon.AddHours(1);

        chain.Setup(chain.Races.ToArray());

        Assert.Equal(new[] { DailyState.Active, DailyState.Inactive, DailyState.Inactive }, States(chain));
        Assert.Equal(0, chain.CooldownSeconds);
        Assert.StartsWith(Noon.Date.Ticks.ToString(CultureInfo.InvariantCulture) + ";100;0;", Stored, StringComparison.Ordinal);
        string[] kept = Directory.GetFiles(Application.persistentDataPath, DailyManager.UnreadableFilePrefix + "*");
        if (text.Length == 0)
            Assert.Empty(kept); // no text at all is a first start, not a fault
        else
            Assert.Equal(text, File.ReadAllText(Assert.Single(kept)));
    }

    [Fact]
    public void StoredStatesOutsideTheKnownDigitsReadAsInactiveAndExtrasAreIgnored()
    {
        DailyManager chain = ThreeDays();
        string start = Noon.Date.Ticks.ToString(CultureInfo.InvariantCulture);
        // The seven state characters are 3, 9, x and four more 3s. The chain has three days, so 3
        // reads as completed, 9 and x as inactive, and the rest are dropped.
        DeviceStore.SetString(DailyManager.PrefsKey, start + ";3" + "9" + "x" + "3333;0;[Reward: C=7, P=0, X=0]");

        chain.Setup(chain.Races.ToArray());

        Assert.Equal(new[] { DailyState.Completed, DailyState.Inactive, DailyState.Inactive }, States(chain));
        Assert.Equal(7, chain.ButtonReward.Cash);
    }

    [Fact]
    public void ASystemClockSetBackNeverLengthensTheCooldown()
    {
        DailyManager chain = ThreeDays();
        now = Noon.AddHours(2);
        chain.RaceFinished(false); // ends at 14:10 on the game clock

        now = Noon; // the system clock goes back two hours
        // The end at 14:10 minus noon would give 7800 seconds; the cooldown stays at the 600 it
        // was booked with.
        Assert.Equal(600, chain.CooldownSeconds);
        Assert.False(chain.CanRace());

        now = Noon.AddHours(2).AddMinutes(10);
        Assert.Equal(0, chain.CooldownSeconds);
        Assert.True(chain.CanRace());

        // A won day: the claim's cooldown lasts to midnight and no longer, whatever the skew.
        chain.RaceFinished(true);
        chain.ClaimReward();
        now = Noon.AddDays(-1);
        // Midnight at the end of 10 March is now 36 hours away, yet 12 are expected: the time from
        // noon to the next midnight on the set-back clock.
        Assert.Equal(12 * 3600, chain.CooldownSeconds);
    }

    [Fact]
    public void AFinishedChainStartsOverOnceTheLastCooldownHasRunOut()
    {
        DailyManager chain = ThreeDays();
        for (int day = 0; day < 3; day++)
        {
            now = Noon.AddDays(day);
            chain.Refresh();
            chain.RaceFinished(false); // the start books a loss with the day's cooldown
            chain.RaceFinished(true);
        }

        now = Noon.AddDays(2).AddMinutes(10);
        chain.Setup(chain.Races.ToArray()); // a restart while the last cooldown runs keeps the chain
        Assert.Equal(2, chain.ClearedDay);
        Assert.True(chain.CanClaimReward());

        // The last day's 1800 seconds began at noon, so 12:10 lies inside them and 12:31 lies
        // after. This time a resume alone starts the chain over, without Setup.
        now = Noon.AddDays(2).AddMinutes(31);
        world.World.RaisePause(false);
        Assert.Equal(new[] { DailyState.Active, DailyState.Inactive, DailyState.Inactive }, States(chain));
        Assert.Equal(5, chain.ButtonReward.PremiumCurrency);
        Assert.False(chain.CanClaimReward());
    }

    [Fact]
    public void TheDayAfterTheLastDayHasNoRace()
    {
        DailyManager chain = ThreeDays();
        for (int day = 0; day < 3; day++)
        {
            now = Noon.AddDays(day);
            chain.Refresh();
            chain.RaceFinished(false); // every day lost; the last stays lost
        }
        now = Noon.AddDays(3);
        chain.Refresh();

        // Day 3 is one past the last index. The lookups answer with null or Inactive rather than
        // throwing, and Refresh leaves the lost chain as it is.
        Assert.Equal(3, chain.DaysFromStart);
        Assert.Null(chain.GetCurrentRace());
        Assert.False(chain.CanRace());
        Assert.Equal(DailyState.Inactive, chain.GetStateForDay(3));
        Assert.Null(chain.GetNextRace());
    }

    public static IEnumerable<object?[]> Reminders()
    {
        // today's situation, hour of the system clock, expected id, expected delay in seconds
        yield return new object?[] { "lost", 12, "dailyfailed", 600 };
        // The 600-second cooldown ends at 12:10, and 23,400 seconds, or six and a half hours,
        // later it is 18:40.
        yield return new object?[] { "won", 12, "dailycompleted", 600 + 23400 };
        // Ten o'clock plus eight hours is 18:00; at 19:00, in the next row, that time is past and
        // nothing is prepared.
        yield return new object?[] { "open", 10, "dailyreminder", 8 * 3600 };
        yield return new object?[] { "open", 19, null, 0 };
        yield return new object?[] { "past the chain", 12, null, 0 };
    }

    [Theory]
    [MemberData(nameof(Reminders))]
    public void PausingHandsTheRemindersOfToday(string situation, int hour, string? gameId, int delay)
    {
        DailyManager chain = ThreeDays();
        if (situation == "past the chain")
        {
            for (int day = 0; day < 3; day++)
            {
                now = Noon.AddDays(day);
                chain.Refresh();
                chain.RaceFinished(true);
            }
            now = Noon.AddDays(3);
        }
        else if (situation != "open")
        {
            chain.RaceFinished(false);
            if (situation == "won")
                chain.RaceFinished(true);
        }
        now = now.Date.AddHours(hour);
        Notifications.CancelAllNotifications();

        world.World.RaisePause(true);

        // The source reports itself even when it has nothing to remind of, so this check comes
        // before the early return.
        Assert.Equal(new[] { DailyManager.NotificationSource }, Notifications.ReportedSources);
        if (gameId == null)
        {
            Assert.Empty(Notifications.Prepared);
            return;
        }
        NotificationData made = Assert.Single(Notifications.Prepared);
        Assert.Equal(gameId, made.gameId);
        // An open day's delay counts from the pause, the others from the race at noon.
        Assert.Equal(now.AddSeconds(situation == "open" ? delay : delay - (now - Noon).TotalSeconds), made.date);
        Assert.Equal(made.date.Date.AddDays(1).AddHours(9), made.spareDate);
        Assert.Equal((6, 1, 1), (made.priority, made.minTimeFromLastNotif, made.minTimeFromLastSesion));
        Assert.False(string.IsNullOrEmpty(made.title));
    }

    [Fact]
    public void NoReminderAndNoReportWhileRemindersAreOff()
    {
        ThreeDays();
        // An open day at 10:00 would give a reminder for 18:00 if reminders were on.
        now = Noon.AddHours(-2);
        Tarvik.Game.Menu.Options.NotificationsEnabled = false;
        Notifications.CancelAllNotifications();

        world.World.RaisePause(true);

        Assert.Empty(Notifications.Prepared);
        Assert.Empty(Notifications.ReportedSources);
    }

    [Fact]
    public void TheMidnightRefreshIsOnePendingDelayedCall()
    {
        DailyManager chain = ThreeDays();
        chain.RaceFinished(true);
        // Resumes at noon and at 23:59 each schedule the refresh anew; only the last one stays.
        chain.Refresh();
        now = Noon.Date.AddHours(23).AddMinutes(59);
        world.World.RaisePause(false);
        Assert.True(chain.IsInvoking(nameof(DailyManager.Refresh)));

        // Delayed calls run on game time, while the dates come from the now field, so the test has
        // to move both. At this scale a frame of a third of a second counts as about 33 seconds.
        Time.timeScale = 100f;
        now = Noon.Date.AddDays(1).AddSeconds(30);
        world.Frames(3, 1f / 3f); // 100 s of game time: the 23:59 call has run
        Assert.Equal(new[] { DailyState.Completed, DailyState.Active, DailyState.Inactive }, States(chain));

        // Were the noon call still pending it would run 12 h later; on day 3 it would restart the chain.
        now = Noon.Date.AddDays(3).AddHours(1);
        // These 1419 frames are about 13.1 hours of game time, past the point where a noon call
        // would be due but short of a day.
        world.Frames(13 * 3600 / 33 + 1, 1f / 3f);
        Assert.Equal(Noon.Date, chain.ChainStartDate);

        // The one pending call runs a day after the midnight one, and then the chain starts over.
        world.Frames(12 * 3600 / 33, 1f / 3f);
        // A further 1309 frames bring the total to about 25 hours, so the call set by the midnight
        // refresh has come due; it meets 13 March with a day unraced and begins again.
        Assert.Equal(now.Date, chain.ChainStartDate);
    }
}
