/*
 * Plays achievement events through the manager's static methods and checks three results: which
 * ids are unlocked, what the counters hold and what text was saved. Calendar time comes from a
 * field each test can move, and a scripted games service answers only when told to, so day changes
 * and late confirmations can be staged. The manager loads its saves when it is created, so saved
 * text, the catalogue and the service have to be in place before a test first reads Manager.
 * Table-driven tests cover the marks, and the remaining ones cover streaks, windows, damaged saves
 * and play time.
 */
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using Tarvik.Tests.Game.Sim;

namespace Tarvik.Tests.Game.Progress;

/// <summary>The achievements: what unlocks each, the counters, the saved forms and the games service.</summary>
public sealed class AchievementManagerTests : IDisposable
{
    private readonly GameWorld game = new();
    /// <summary>
    /// Tests assign this to move the clock. It starts at mid-morning, so adding a few hours stays
    /// on the same date.
    /// </summary>
    private DateTime now = new(2026, 3, 14, 10, 0, 0, DateTimeKind.Local);

    public AchievementManagerTests()
    {
        // The lambda reads the field on each call, so later changes to now are seen by a manager
        // that already exists.
        DateTimeStore.SystemNow = () => now;
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Reading this property creates the manager, which is why some tests read it and discard the
    /// result. UnlockedIds reads it again after the operations, so a repeated Create must not lose
    /// the unlocks.
    /// </summary>
    private static AchievementManager Manager
    {
        get
        {
            AchievementManager.Create();
            return AchievementManager.Instance!;
        }
    }

    /// <summary>
    /// Ids come in the order of the manager's list, so the expected arrays must be written in that
    /// order too.
    /// </summary>
    private static string[] UnlockedIds() => Manager.Achievements.Where(a => a.unlocked).Select(a => a.id).ToArray();

    /// <summary>
    /// A missing key becomes an empty string, which makes a failed comparison show text instead of
    /// null.
    /// </summary>
    private static string Saved(string key) => SaveManager.Instance.GetString(key) ?? "";

    /// <summary>
    /// The service knows an achievement by a bundle id looked up from its number. The invariant
    /// culture keeps that number's text the same on any machine.
    /// </summary>
    private static string Bundle(AchievID id) => GameServices.GetAchieveBundleId(((int)id).ToString(CultureInfo.InvariantCulture));

    [Fact]
    public void A_new_player_gets_the_48_locked_achievements_written_at_once()
    {
        _ = Manager;
        // Each entry is id, unlocked flag and reported flag, joined by dots, so 7.0.0 is
        // achievement 7, locked and not reported.
        Assert.Equal(string.Join(';', Enumerable.Range(1, 48).Select(n => n + ".0.0")), Saved(AchievementManager.AchievsPrefsKey));
        // The counters are saved as name and value in turn, in a fixed order. A dayStart of 0 is
        // the tick count of the default date.
        Assert.Equal("idealShifts;0;idealStarts;0;idealShiftStreak;0;idealStartsStreak;0;perfectRaces;0;racesWonStreak;0;racesWonInDay;0;"
            + "cashSpentOnCars;0;cashSpentOnUpgrades;0;dayActive;0;dayStart;0", Saved(AchievementManager.AchievDataPrefsKey));
    }

    /// <summary>
    /// Rows pair a count just short of a mark with the mark itself. The calls are never
    /// interrupted, so streak and total are equal here; the tests further down separate them.
    /// </summary>
    public static TheoryData<string, int, string[]> Thresholds => new()
    {
        { "shift", 9, [] },
        { "shift", 10, ["1"] },
        { "shift", 49, ["1"] },
        { "shift", 50, ["1", "3"] },
        { "start", 2, [] },
        { "start", 3, ["2"] },
        { "start", 19, ["2"] },
        { "start", 20, ["2", "4"] },
        { "perfect", 9, [] },
        { "perfect", 10, ["5"] },
        { "perfect", 29, ["5"] },
        { "perfect", 30, ["5", "6"] },
        { "perfect", 59, ["5", "6"] },
        { "perfect", 60, ["5", "6", "7"] },
        { "win", 2, [] },
        { "win", 3, ["8"] },
        { "win", 9, ["8"] },
        { "win", 10, ["8", "9"] },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void Each_counted_achievement_unlocks_on_its_threshold_and_not_one_before(string operation, int times, string[] expected)
    {
        _ = Manager;
        // The last arm takes any other name, which in this table is only "win". The clock stands
        // still during the loop, so those wins fall within one day.
        Action op = operation switch
        {
            "shift" => AchievementManager.AddIdealShift,
            "start" => AchievementManager.AddIdealStart,
            "perfect" => AchievementManager.AddPerfectRace,
            _ => AchievementManager.AddWonRace,
        };
        for (int i = 0; i < times; i++) op();
        Assert.Equal(expected, UnlockedIds());
    }

    /// <summary>
    /// What the number means depends on the operation: an amount, a stage, an upgrade type or a
    /// tier. Upgrade types do not map to ids in order (0 gives 24 but 1 gives 27), so an offset
    /// cannot replace the mapping. Values outside the known ones, such as 7, -1 or ladder 6, must
    /// unlock nothing.
    /// </summary>
    public static TheoryData<string, int, string[]> SingleCalls => new()
    {
        { "nearMiss", 4, [] },
        { "nearMiss", 5, ["42"] },
        { "nearMiss", 25, ["42", "43"] },
        { "stage", 3, [] },
        { "stage", 14, ["45"] },
        { "stage", 60, ["45", "46", "47", "48"] },
        { "upgrade", 0, ["24"] },
        { "upgrade", 1, ["27"] },
        { "upgrade", 2, ["26"] },
        { "upgrade", 3, ["25"] },
        { "upgrade", 4, ["28"] },
        { "upgrade", 5, ["29"] },
        { "upgrade", 6, ["30"] },
        { "upgrade", 7, [] },
        { "upgrade", -1, [] },
        { "ladder", 1, ["37"] },
        { "ladder", 5, ["41"] },
        { "ladder", 6, [] },
        { "boss", 0, [] },
        { "boss", 3, ["18"] },
        { "allRaces", 5, ["23"] },
        { "cash", 999999, [] },
        { "cash", 1000000, ["32"] },
    };

    [Theory]
    [MemberData(nameof(SingleCalls))]
    public void One_call_unlocks_every_achievement_its_value_reaches(string operation, int value, string[] expected)
    {
        _ = Manager;
        switch (operation)
        {
            case "nearMiss": AchievementManager.NearMissInTrafficRace(value); break;
            case "stage": AchievementManager.UnlockStage(value); break;
            // C# does not range-check a cast to an enum, so 7 and -1 reach the manager as they
            // are.
            case "upgrade": AchievementManager.MaxLevelUpgradeBought((UpgradeType)value); break;
            case "ladder": AchievementManager.InfluenceRaceCompleted(value); break;
            case "boss": AchievementManager.BossBattleCompleted(value); break;
            case "allRaces": AchievementManager.AllRacesCompleted(value); break;
            case "cash": AchievementManager.CashEarned(value); break;
        }
        Assert.Equal(expected, UnlockedIds());
    }

    [Fact]
    public void A_shift_that_is_not_perfect_starts_the_streak_again_and_keeps_the_total()
    {
        var m = Manager;
        for (int i = 0; i < 9; i++) AchievementManager.AddIdealShift();
        // Nine, a reset and nine more give a total of 18 but a streak of only 9, so the unlock at
        // 10 must depend on the streak.
        AchievementManager.ResetShiftStreak();
        for (int i = 0; i < 9; i++) AchievementManager.AddIdealShift();
        Assert.False(m.IsUnlocked(AchievID.ShiftingMaster));
        Assert.Equal(18, m.idealShifts);
        Assert.Equal(9, m.idealShiftStreak);
        AchievementManager.AddIdealShift();
        Assert.True(m.IsUnlocked(AchievID.ShiftingMaster));

        AchievementManager.AddIdealStart();
        AchievementManager.AddIdealStart();
        AchievementManager.ResetStartStreak();
        // The third start overall, but only the first since the reset, so the achievement that
        // needs three in a row stays locked.
        AchievementManager.AddIdealStart();
        Assert.False(m.IsUnlocked(AchievID.StartingMaster));
        Assert.Equal((3, 1), (m.idealStarts, m.idealStartStreak));
        // The last start unlocked nothing and still appears in the save, so counters are written
        // as they change and not only with an unlock.
        Assert.Contains("idealShifts;19;idealStarts;3;idealShiftStreak;10;idealStartsStreak;1;", Saved(AchievementManager.AchievDataPrefsKey));
    }

    [Fact]
    public void Wins_count_inside_a_window_of_one_day_and_a_loss_leaves_the_window()
    {
        var m = Manager;
        // Kept apart because now moves on; the later times are all measured from this first win.
        DateTime opened = now;
        AchievementManager.AddWonRace();
        now = opened.AddHours(2);
        // The loss clears the streak only. The next win is the second of the day and the first of
        // the new streak.
        AchievementManager.ResetWonRaceStreak();
        AchievementManager.AddWonRace();
        Assert.False(m.IsUnlocked(AchievID.SerialWinner));
        now = opened.AddHours(10);
        AchievementManager.AddWonRace();
        Assert.True(m.IsUnlocked(AchievID.SerialWinner));
        Assert.Equal((3, 2), (m.racesWonInDay, m.racesWonStreak));
        Assert.Equal(opened, m.dayStart);

        // 25 hours after the first win the window has run out, so this win opens a new one at its
        // own time and the count restarts at 1.
        now = opened.AddHours(25);
        AchievementManager.AddWonRace();
        Assert.Equal(1, m.racesWonInDay);
        Assert.Equal(now, m.dayStart);
        Assert.True(m.dayActive);
        Assert.EndsWith("dayActive;1;dayStart;" + now.Ticks.ToString(CultureInfo.InvariantCulture), Saved(AchievementManager.AchievDataPrefsKey));
    }

    [Fact]
    public void Cash_spent_unlocks_at_the_unit_past_its_mark_and_the_counters_hold_at_the_32_bit_maximum()
    {
        var m = Manager;
        // Two payments reach exactly 500000, which is not yet enough; one more unit is. CashEarned
        // differs, as it unlocks on exactly 1000000.
        AchievementManager.UpgradeCashSpent(250000);
        AchievementManager.UpgradeCashSpent(250000);
        Assert.False(m.IsUnlocked(AchievID.UpgradesManiac));
        AchievementManager.UpgradeCashSpent(1);
        Assert.True(m.IsUnlocked(AchievID.UpgradesManiac));

        AchievementManager.CarCashSpent(1000000);
        Assert.False(m.IsUnlocked(AchievID.ShoppingManiac));
        AchievementManager.CarCashSpent(1);
        Assert.True(m.IsUnlocked(AchievID.ShoppingManiac));

        // The counter already holds 1000001, so a plain 32-bit addition would wrap to a negative
        // number. The second call checks that a full counter stays full.
        AchievementManager.CarCashSpent(int.MaxValue);
        AchievementManager.CarCashSpent(int.MaxValue);
        m.idealShifts = int.MaxValue - 1;
        AchievementManager.AddIdealShift();
        AchievementManager.AddIdealShift();
        m.perfectRaceCount = int.MaxValue;
        AchievementManager.AddPerfectRace();
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (m.cashSpentOnCars, m.idealShifts, m.perfectRaceCount));
        // A sum below zero also gives the maximum: 5 - 10 does not yield -5. Amounts passed in
        // must therefore not be negative.
        Assert.Equal(int.MaxValue, AchievementManager.SaturatingAdd(5, -10));
    }

    [Fact]
    public void Buying_every_vehicle_of_a_tier_and_one_of_each_tier_unlock_the_collection_achievements()
    {
        CatalogueFixtures.UseShipped();
        CarManager.Create();
        var m = Manager;
        var tierOne = CarManager.GetCarsByTier("1", false).Where(c => c.buyable).ToArray();
        // The first vehicle is left out, so the tier is one short and a single purchase decides
        // the unlock. Vehicles that cannot be bought are filtered out above and do not count.
        foreach (var car in tierOne.Skip(1)) CarManager.Instance.BuyCar(car.id!, true, 0, false);
        Assert.False(m.IsUnlocked(AchievID.LoyalCustomer));
        CarManager.Instance.BuyCar(tierOne[0].id!, true, 0, false);
        Assert.True(m.IsUnlocked(AchievID.LoyalCustomer));

        // Tier 1 is already owned. One vehicle from each of tiers 2 to 4 still leaves tier 5
        // missing.
        for (int tier = 2; tier <= 4; tier++)
            CarManager.Instance.BuyCar(CarManager.GetCarsByTier(tier.ToString(CultureInfo.InvariantCulture), false).First(c => c.buyable).id!, true, 0, false);
        Assert.False(m.IsUnlocked(AchievID.CarCollector));
        CarManager.Instance.BuyCar(CarManager.GetCarsByTier("5", false).First(c => c.buyable).id!, true, 0, false);
        Assert.True(m.IsUnlocked(AchievID.CarCollector));
    }

    [Fact]
    public void An_unlock_is_saved_at_once_and_again_when_the_games_service_confirms_it()
    {
        var service = new ScriptedGamesService { SignedIn = true };
        GameServices.Service = service;
        var m = Manager;
        // Ladder 3 is achievement 39. The entry is saved as unlocked with the reported flag still
        // 0, because the service has the request but has not answered.
        AchievementManager.InfluenceRaceCompleted(3);
        Assert.Contains(";39.1.0;", Saved(AchievementManager.AchievsPrefsKey));
        Assert.Equal(new[] { Bundle(AchievID.HighwayKing) }, service.Unlocks);

        // Only the answer sets the reported flag, and it triggers the second save.
        service.AnswerAll();
        Assert.True(m.Get(AchievID.HighwayKing)!.reportedToServices);
        Assert.Contains(";39.1.1;", Saved(AchievementManager.AchievsPrefsKey));

        // A second unlock of the same achievement is neither reported nor saved again.
        AchievementManager.InfluenceRaceCompleted(3);
        Assert.Single(service.Unlocks);
    }

    [Fact]
    public void A_reload_keeps_unlocks_made_since_the_last_sign_in()
    {
        GameServices.Service = new ScriptedGamesService { SignedIn = false };
        var m = Manager;
        // Nobody is signed in, so the unlock cannot be confirmed. It must survive Load with its
        // reported flag still false.
        AchievementManager.AllMasterRacesWon();
        m.Load();
        Assert.True(m.IsUnlocked(AchievID.Master));
        Assert.False(m.Get(AchievID.Master)!.reportedToServices);
    }

    [Fact]
    public void An_old_list_gets_the_missing_achievements_locked_and_a_bad_counter_keeps_its_value()
    {
        // Missing flags count as 0, so 3.1 is unlocked but not reported and 5 is locked. The empty
        // entry is skipped, and the second 1 does not override the first.
        SaveManager.Instance.SetString(AchievementManager.AchievsPrefsKey, "1.1.1;3.1;5;;1.0.0");
        // Each bad entry fails in its own way: text for a number, a negative count, an unreadable
        // date and a name with no value at the end. The good ones between them must still load.
        SaveManager.Instance.SetString(AchievementManager.AchievDataPrefsKey, "idealShifts;x;idealStarts;4;perfectRaces;-3;dayActive;1;dayStart;nope;racesWonInDay");
        var m = Manager;
        Assert.Equal(48, m.Achievements.Count);
        // Saved entries keep their order and the missing ones follow by number, so 2 comes after
        // 5.
        Assert.Equal(new[] { "1", "3", "5", "2", "4", "6" }, m.Achievements.Take(6).Select(a => a.id));
        Assert.True(m.Get(AchievID.ShiftingMaster)!.reportedToServices);
        Assert.True(m.IsUnlocked(AchievID.IKnowHowToShift));
        Assert.False(m.Get(AchievID.IKnowHowToShift)!.reportedToServices);
        Assert.False(m.IsUnlocked(AchievID.LuckyDriver));
        Assert.Equal((0, 4, 0), (m.idealShifts, m.idealStarts, m.perfectRaceCount));
        Assert.True(m.dayActive);
        Assert.Equal(default, m.dayStart);

        // Every operation finds its achievement; the list is written whole at the next unlock.
        AchievementManager.UnlockStage(60);
        Assert.Equal(48, Saved(AchievementManager.AchievsPrefsKey).Split(';').Length);
        Assert.StartsWith("1.1.1;3.1.0;5.0.0;2.0.0;", Saved(AchievementManager.AchievsPrefsKey), StringComparison.Ordinal);
    }

    [Fact]
    public void Minutes_count_per_calendar_day_and_the_thirtieth_unlocks_and_stops_the_count()
    {
        var m = Manager;
        now = new DateTime(2026, 3, 14, 23, 59, 0, DateTimeKind.Local);
        // Twenty-nine minutes are stored for the 14th, so carrying them past midnight would unlock
        // on the very next call.
        DeviceStore.SetInt(AchievementManager.MinutesPlayedTodayKey, 29);
        DeviceStore.SetInt(AchievementManager.SavedDayKey, 14);
        DeviceStore.SetInt(AchievementManager.SavedMonthKey, 3);
        now = now.AddMinutes(1);
        // The stored day no longer matches, so this call restarts the count at 0 and saves the new
        // date without counting its own minute.
        m.CountTime();
        Assert.Equal(0, DeviceStore.GetInt(AchievementManager.MinutesPlayedTodayKey, -1));
        Assert.Equal((15, 3), (DeviceStore.GetInt(AchievementManager.SavedDayKey, 0), DeviceStore.GetInt(AchievementManager.SavedMonthKey, 0)));
        Assert.False(m.IsUnlocked(AchievID.JustOneMoreRace));

        // Twenty-nine calls stop one short of the mark, and the timer must still be scheduled. The
        // next call unlocks, clears the stored minutes and cancels the timer.
        for (int i = 0; i < 29; i++) m.CountTime();
        Assert.False(m.IsUnlocked(AchievID.JustOneMoreRace));
        Assert.True(m.IsInvoking(m.CountTime));
        m.CountTime();
        Assert.True(m.IsUnlocked(AchievID.JustOneMoreRace));
        Assert.Equal(0, DeviceStore.GetInt(AchievementManager.MinutesPlayedTodayKey, -1));
        Assert.False(m.IsInvoking(m.CountTime));
    }

    [Fact]
    public void Play_time_follows_the_game_clock_and_stands_still_while_it_is_paused()
    {
        _ = Manager;
        // 177 frames of a third of a second make 59 seconds, so no minute has been stored yet.
        game.Frames(3 * 59, 1f / 3f);
        Assert.False(DeviceStore.HasKey(AchievementManager.MinutesPlayedTodayKey));
        // Four frames reach about 60.3 seconds, one frame past the minute, so rounding in 1/3
        // cannot decide the result.
        game.Frames(4, 1f / 3f);
        Assert.Equal(1, DeviceStore.GetInt(AchievementManager.MinutesPlayedTodayKey, 0));
        // With the time scale at zero, 70 more seconds of frames must add nothing, so the counter
        // has to follow scaled time.
        Time.timeScale = 0f;
        game.Frames(3 * 70, 1f / 3f);
        Assert.Equal(1, DeviceStore.GetInt(AchievementManager.MinutesPlayedTodayKey, 0));
    }
}
