/*
 * Checks the timer that gives free fuel as time passes, including time spent away from the game.
 * Most tests set the stored fuel and sometimes a stored start, then create the timer, whose Init
 * grants what is already due. With no usable stored start, Init leaves the count stopped, and
 * PlayerDataChanged or a resume starts it. The wait is scheduled on game frames but the grant is
 * measured on the clock, so tests may have to advance both.
 */
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;

namespace Tarvik.Tests.Game.Progress;

/// <summary>Free fuel over time: the grant with catch-up, the count's limits, its stored start and the full-tank reminder.</summary>
public sealed class FreeFuelTimerTests : IDisposable
{
    private readonly GameWorld game = new();
    private DateTime now = new(2026, 5, 2, 15, 30, 0, DateTimeKind.Local);

    public FreeFuelTimerTests()
    {
        DateTimeStore.SystemNow = () => now;
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Writes the stored value directly, so it is normally called before the timer is created.
    /// </summary>
    private static void SetFuel(int fuel) => DeviceStore.SetInt(PlayerData.FuelPrefsKey, fuel);

    /// <summary>
    /// The start is stored as a plain tick count of the local clock, without the closing dot that
    /// the daily task time has.
    /// </summary>
    private void StartedAgo(double seconds) => DeviceStore.SetString(FreeFuelTimer.prefsKey, now.AddSeconds(-seconds).Ticks.ToString(CultureInfo.InvariantCulture));

    private static FreeFuelTimer Timer(int baseSeconds = 600, int fastSeconds = 300)
    {
        var t = CreationHelper.SpawnScriptInstance<FreeFuelTimer>(PersistentAnchor.Get());
        t.Init(baseSeconds, fastSeconds);
        return t;
    }

    private static string Stored => DeviceStore.GetString(FreeFuelTimer.prefsKey, "");

    [Fact]
    public void A_start_grants_the_units_of_the_time_away_and_the_leftover_counts_toward_the_next()
    {
        SetFuel(0);
        StartedAgo(1000);
        var t = Timer();
        // 1001 s: 300 at fuel 0, 300 at fuel 1, and 401 s of the 600 the third unit needs.
        Assert.Equal(2, PlayerData.Fuel);
        Assert.True(t.IsRunning);
        // Fuel is now 2, and the short interval applies just at fuel 0 and 1, so the next unit
        // takes the base 600 s.
        Assert.Equal(600, t.currentRefillTime);
        // 600 less the 401 s left over. The start is moved to 401 s ago, so the leftover is not
        // counted twice or lost.
        Assert.Equal(199, t.NextRefillSeconds);
        Assert.Equal(now.AddSeconds(-401).Ticks.ToString(CultureInfo.InvariantCulture), Stored);
    }

    /// <summary>
    /// From empty, the tank needs 2 × 300 + 8 × 600 = 5400 s, so a year away fills it and the
    /// surplus is dropped.
    /// </summary>
    [Theory]
    [InlineData(9, 86400.0)]
    [InlineData(0, 365 * 86400.0)]
    public void A_long_absence_fills_the_tank_stops_the_count_and_empties_the_stored_start(int fuel, double away)
    {
        SetFuel(fuel);
        StartedAgo(away);
        var t = Timer();
        Assert.Equal(10, PlayerData.Fuel);
        Assert.False(t.IsRunning);
        Assert.Equal("", Stored);
    }

    [Fact]
    public void The_scheduled_grant_adds_a_unit_when_it_is_due_and_the_next_count_runs_on()
    {
        SetFuel(5);
        var t = Timer();
        t.PlayerDataChanged();
        Assert.True(t.IsRunning);
        Assert.Equal(600, t.NextRefillSeconds);
        // 1797 frames of a third of a second make 599 s, one short of the interval.
        game.Frames(3 * 599, 1f / 3f);
        Assert.Equal(5, PlayerData.Fuel);
        // The frames did not move the clock, so it is advanced by hand; without this the grant
        // would find no time elapsed.
        now = now.AddSeconds(600);
        game.Frames(6, 1f / 3f);
        Assert.Equal(6, PlayerData.Fuel);
        Assert.True(t.IsRunning);
        // A range, because the new count may already have run for a moment within the last frames.
        Assert.InRange(t.NextRefillSeconds, 598, 600);
    }

    [Fact]
    public void The_time_to_a_full_tank_counts_the_pending_unit_and_each_after_it()
    {
        SetFuel(0);
        var t = Timer();
        t.NextRefillSeconds = 120;
        // The pending unit takes 120 s, the one at fuel 1 takes 300, and the eight from fuel 2 to
        // 9 take 600 each: 5220 s.
        Assert.Equal(120 + 300 + 8 * 600, t.GetFullRefillTime());
        SetFuel(9);
        Assert.Equal(120, t.GetFullRefillTime());
        PlayerData.SetUnlimitedFuel();
        Assert.Equal(0, t.GetFullRefillTime());
    }

    [Fact]
    public void A_clock_set_back_never_makes_the_wait_longer_than_one_interval_and_grants_nothing()
    {
        SetFuel(4);
        var t = Timer();
        t.PlayerDataChanged();
        // The stored start now lies three hours ahead. Taken as it is, the wait would be 11400 s;
        // it is held at one interval of 600.
        now = now.AddHours(-3);
        t.RefreshTimer();
        Assert.Equal(600, t.NextRefillSeconds);
        // Called by hand as if the scheduled wait had ended: with no time elapsed it adds nothing
        // and keeps counting.
        t.TimerFinished();
        Assert.Equal(4, PlayerData.Fuel);
        Assert.True(t.IsRunning);
    }

    [Fact]
    public void The_tank_extension_on_a_full_tank_starts_counting_a_unit()
    {
        SetFuel(10);
        var t = Timer();
        Assert.False(t.IsRunning);
        PlayerData.SetTankExtended();
        // Fuel 10 is no longer full once the tank is extended, so the count starts without a call
        // from the test.
        Assert.True(t.IsRunning);
        Assert.Equal(600, t.NextRefillSeconds);
        Assert.NotEqual("", Stored);
    }

    [Fact]
    public void A_tank_filled_by_a_purchase_stops_the_count_and_its_start_no_longer_grants_later()
    {
        SetFuel(3);
        var t = Timer();
        // Starts a count first, so that the refill has something to stop.
        t.PlayerDataChanged();
        PlayerData.RefillFuel();
        Assert.False(t.IsRunning);
        Assert.Equal("", Stored);
    }

    [Theory]
    [InlineData(0, -5)]
    [InlineData(-1, 0)]
    public void Intervals_of_zero_or_less_count_as_one_second_and_the_grant_ends(int baseSeconds, int fastSeconds)
    {
        SetFuel(0);
        StartedAgo(3.5);
        var t = Timer(baseSeconds, fastSeconds);
        Assert.Equal((1, 1), (t.BaseRefillSeconds, t.FastRefillSeconds));
        // With intervals of one second, 3.5 s away gives four units, because the count includes
        // one extra second, as with 1001 s for 1000 above.
        Assert.Equal(4, PlayerData.Fuel);
    }

    /// <summary>
    /// Besides words, a negative number and a 64-bit overflow, the last value fits in 64 bits but
    /// lies past DateTime.MaxValue, so it cannot become a date.
    /// </summary>
    [Theory]
    [InlineData("tomorrow")]
    [InlineData("-5")]
    [InlineData("99999999999999999999")]
    [InlineData("3155378976000000001")]
    public void A_stored_start_that_is_not_a_tick_count_counts_as_absent(string stored)
    {
        SetFuel(3);
        DeviceStore.SetString(FreeFuelTimer.prefsKey, stored);
        var t = Timer();
        Assert.False(t.IsRunning);
        Assert.Equal(3, PlayerData.Fuel);

        // A resume then starts a fresh count rather than one from the zero date.
        game.World.RaisePause(false);
        Assert.True(t.IsRunning);
        Assert.Equal(3, PlayerData.Fuel);
        Assert.Equal(600, t.NextRefillSeconds);
    }

    [Theory]
    [InlineData(true, 4, true)]
    [InlineData(false, 4, false)]
    [InlineData(true, 10, false)]
    public void A_pause_asks_for_the_full_tank_reminder_when_allowed_and_always_reports_the_source(bool allowed, int fuel, bool expected)
    {
        SetFuel(fuel);
        var t = Timer();
        t.PlayerDataChanged();
        Tarvik.Game.Menu.Options.NotificationsEnabled = allowed;
        // Clears what setup may have prepared or reported, so that the checks see the pause alone.
        Notifications.CancelAllNotifications();

        game.World.RaisePause(true);

        // The source reports even when it has no reminder to give, as the daily tasks do.
        Assert.Equal(new[] { FreeFuelTimer.NotificationSource }, Notifications.ReportedSources);
        if (!expected)
        {
            Assert.Empty(Notifications.Prepared);
            return;
        }
        NotificationData made = Assert.Single(Notifications.Prepared);
        Assert.Equal(FreeFuelTimer.NotificationId, made.gameId);
        // From fuel 4, six units of 600 s are missing, so the reminder falls one hour later, at
        // 16:30; the spare date is 07:00 the next morning.
        Assert.Equal(now.AddSeconds(6 * 600), made.date);
        Assert.Equal(made.date.Date.AddDays(1).AddHours(7), made.spareDate);
        Assert.Equal((2, 1, 1), (made.priority, made.minTimeFromLastNotif, made.minTimeFromLastSesion));
        Assert.Equal("Your tank is full!", made.title);
        Assert.False(string.IsNullOrEmpty(made.message));
    }
}
