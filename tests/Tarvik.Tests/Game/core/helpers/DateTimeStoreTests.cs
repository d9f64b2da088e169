/*
 * Checks a clock that does not run backwards: a reading is the later of the system time and the
 * latest time kept in the device store as a decimal tick count. The tests replace SystemNow with a
 * fixed or movable time, seed or inspect the stored text, and then read Now or LastTime. Where
 * Init is called, SystemNow and any stored value have to be in place before it, since it takes
 * both in. The restart test builds its own worlds over one shared folder.
 */
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Tests.Game.Core;

public class DateTimeStoreTests
{
    private static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Null stands for a missing key, so a test can tell that nothing was written.
    /// </summary>
    private static string? StoredDts() => DeviceStore.HasKey(DateTimeStore.PrefsKey) ? DeviceStore.GetString(DateTimeStore.PrefsKey) : null;

    [Fact]
    public void First_run_starts_at_the_system_time_and_writes_only_when_the_clock_moves_on()
    {
        using var game = new GameWorld();
        var now = Noon;
        // The lambda captures the variable and not its value, so assigning now later moves the
        // system clock.
        DateTimeStore.SystemNow = () => now;

        DateTimeStore.Init();
        Assert.Equal(Noon, DateTimeStore.LastTime);
        Assert.Null(StoredDts());

        // A reading equal to LastTime leaves the store alone; the write comes once the time has
        // advanced.
        Assert.Equal(Noon, DateTimeStore.Now);
        Assert.Null(StoredDts());

        now = Noon.AddSeconds(1);
        Assert.Equal(now, DateTimeStore.Now);
        Assert.Equal(now.Ticks.ToString(CultureInfo.InvariantCulture), StoredDts());
    }

    [Fact]
    public void A_clock_set_back_never_takes_the_game_back_across_restarts()
    {
        string data = Path.Combine(Path.GetTempPath(), "tarvik-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // One run of the game: the clock is read at each of the given system times; the last reading is returned.
            DateTime Run(params DateTime[] systemTimes)
            {
                // Clearing the process state and opening a new world on the same folder plays a
                // restart: the earlier time can reach the next run through the stored data.
                ProcessState.Reset();
                var world = World.Create(new WorldOptions { DataPath = data, Headless = true, Clock = new ManualClock() });
                // Init reads the system time as well, so the first given time is set before it.
                // Run therefore needs at least one time.
                var system = systemTimes[0];
                DateTimeStore.SystemNow = () => system;
                DateTimeStore.Init();
                var seen = default(DateTime);
                foreach (var t in systemTimes)
                {
                    system = t;
                    seen = DateTimeStore.Now;
                }
                world.Shutdown();
                return seen;
            }

            var later = Noon.AddMinutes(1);
            Assert.Equal(later, Run(Noon, later));
            // The stored 12:01 outlasts a start one day earlier and, in the next run, readings at
            // 12:00:00 and 12:00:30. Time moves again at 12:02, which then outlasts 12:01 in the
            // last run.
            Assert.Equal(later, Run(Noon.AddDays(-1)));
            Assert.Equal(later, Run(Noon, Noon.AddSeconds(30)));
            Assert.Equal(later.AddMinutes(1), Run(Noon.AddDays(-1), later.AddMinutes(1)));
            Assert.Equal(later.AddMinutes(1), Run(later));
        }
        finally
        {
            ProcessState.Reset();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The cases include words, a blank between digits, a negative count and a number beyond the
    /// 64-bit range. None of them may throw; the system time is used instead.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("12 345")]
    [InlineData("-1")]
    [InlineData("99999999999999999999")]
    [InlineData("3155378976000000000")] // one tick past the last representable date
    public void A_stored_value_that_is_not_a_valid_tick_count_counts_as_missing(string stored)
    {
        using var game = new GameWorld();
        DeviceStore.SetString(DateTimeStore.PrefsKey, stored);
        DateTimeStore.SystemNow = () => Noon;

        DateTimeStore.Init();

        Assert.Equal(Noon, DateTimeStore.Now);
    }

    [Fact]
    public void A_stored_tick_count_is_read_back_as_given()
    {
        using var game = new GameWorld();
        // Has to lie after the system time, because an earlier stored time would give way to it
        // and prove nothing.
        var later = Noon.AddDays(3);
        DeviceStore.SetString(DateTimeStore.PrefsKey, later.Ticks.ToString(CultureInfo.InvariantCulture));
        DateTimeStore.SystemNow = () => Noon;

        DateTimeStore.Init();

        Assert.Equal(later.Ticks, DateTimeStore.Now.Ticks);
    }

    [Fact]
    public void Before_Init_a_read_returns_the_system_time_and_stores_it()
    {
        using var game = new GameWorld();
        DateTimeStore.SystemNow = () => Noon;

        Assert.Equal(Noon, DateTimeStore.Now);
        // Unlike the first read after Init, this one writes at once, although the system time has
        // not moved.
        Assert.Equal(Noon.Ticks.ToString(CultureInfo.InvariantCulture), StoredDts());
    }

    [Fact]
    public void Before_Init_a_read_keeps_a_later_stored_time()
    {
        using var game = new GameWorld();
        var later = Noon.AddDays(2);
        DeviceStore.SetString(DateTimeStore.PrefsKey, later.Ticks.ToString(CultureInfo.InvariantCulture));
        DateTimeStore.SystemNow = () => Noon;

        Assert.Equal(later, DateTimeStore.Now);
        Assert.Equal(later.Ticks.ToString(CultureInfo.InvariantCulture), StoredDts());
    }

    [Fact]
    public void The_late_stage_of_start_up_loads_the_clock()
    {
        using var game = new GameWorld();
        var stored = Noon.AddDays(2);
        DeviceStore.SetString(DateTimeStore.PrefsKey, stored.Ticks.ToString(CultureInfo.InvariantCulture));
        DateTimeStore.SystemNow = () => Noon;

        Global.Init();
        Global.LateInit();

        // LastTime shows that start-up itself loaded the value; Now would return the stored time
        // even without Init, as the test above shows.
        Assert.Equal(stored.Ticks, DateTimeStore.LastTime.Ticks);
    }
}
