/*
 * Checks the calendar arithmetic of DateTimeUtils, mainly against dates written as text and parsed
 * by D. The cases sit at the edges: minutes around midnight, month and year ends, a leap day and
 * second counts beyond the int range. No test reads the clock or changes shared state, so their
 * order does not matter.
 */
using Tarvik.Game.Core;

namespace Tarvik.Tests.Game.Core;

public class DateTimeUtilsTests
{
    private static DateTime D(string text) => DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Dates are counted, not elapsed hours: 23:59 to 00:01 is two minutes but one midnight. An end
    /// exactly on midnight counts it, and swapped dates give a negative count.
    /// </summary>
    [Theory]
    [InlineData("2026-03-10 10:00", "2026-03-10 09:00", 0)]
    [InlineData("2026-03-09 23:59", "2026-03-10 00:01", 1)]
    [InlineData("2026-03-09 23:59", "2026-03-11 00:00", 2)]  // Monday 23:59 to Wednesday midnight
    [InlineData("2026-03-11 00:00", "2026-03-09 23:59", -2)]
    [InlineData("2026-01-31 12:00", "2026-02-01 00:00", 1)]  // month change
    [InlineData("2025-12-31 23:00", "2026-01-01 01:00", 1)]  // year change
    [InlineData("2028-02-28 08:00", "2028-03-01 08:00", 2)]  // leap day in between
    public void Midnights_between_count_calendar_days(string from, string to, int expected) =>
        Assert.Equal(expected, DateTimeUtils.GetMidnightsBetweenDates(D(from), D(to)));

    /// <summary>
    /// The result is the absolute difference of 12 × year + month, whatever the day: March 2025 to
    /// February 2026 gives 12 − 1 = 11.
    /// </summary>
    [Theory]
    [InlineData("2026-03-15", "2026-03-31", 0)]
    [InlineData("2025-12-31", "2026-01-01", 1)]
    [InlineData("2026-01-01", "2025-12-31", 1)]
    [InlineData("2025-03-01", "2026-02-01", 11)]
    [InlineData("2024-05-20", "2026-05-01", 24)]
    public void Month_changes_count_calendar_months_either_way(string from, string to, int expected) =>
        Assert.Equal(expected, DateTimeUtils.GetMonthChangesBetweenDates(D(from), D(to)));

    /// <summary>
    /// A moment exactly on midnight looks ahead to the next one, 86400 s away. Half a second before
    /// midnight, the time span keeps the half second while the whole seconds drop to 0.
    /// </summary>
    [Theory]
    [InlineData("2026-03-10 00:00:00", "2026-03-11 00:00:00", 86400)]
    [InlineData("2026-03-10 23:59:59.5", "2026-03-11 00:00:00", 0)]
    [InlineData("2026-03-31 18:00:00", "2026-04-01 00:00:00", 21600)]
    [InlineData("2026-12-31 23:00:00", "2027-01-01 00:00:00", 3600)]
    public void The_next_midnight_and_the_time_left(string moment, string midnight, int seconds)
    {
        var m = D(moment);
        Assert.Equal(D(midnight), DateTimeUtils.GetMidnightDate(m));
        Assert.Equal(D(midnight) - m, DateTimeUtils.GetTimeUntilMidnight(m));
        Assert.Equal(seconds, DateTimeUtils.GetSecondsUntilMidnight(m));
    }

    [Fact]
    public void Midnight_keeps_the_kind_of_the_moment()
    {
        var utc = new DateTime(2026, 3, 10, 15, 0, 0, DateTimeKind.Utc);
        // Kind needs its own check because DateTime equality compares ticks alone.
        Assert.Equal(DateTimeKind.Utc, DateTimeUtils.GetMidnightDate(utc).Kind);
    }

    /// <summary>
    /// A span of 3e9 s exceeds int.MaxValue and is held there; −3e9 is held at int.MinValue and
    /// then lifted to a minimum of −5.
    /// </summary>
    [Theory]
    [InlineData(90.0, 0, 90)]
    [InlineData(-90.0, 0, 0)]
    [InlineData(-90.0, -100, -90)]
    [InlineData(89.9, 0, 89)]
    [InlineData(3e9, 0, int.MaxValue)]
    [InlineData(-3e9, -5, -5)]
    [InlineData(-3e9, int.MinValue, int.MinValue)]
    [InlineData(16777217.0, 0, 16777216)] // beyond 2^24 s a 32-bit float rounds
    public void Seconds_between_are_clamped_truncated_and_at_least_the_minimum(double seconds, int min, int expected)
    {
        var t1 = new DateTime(2000, 1, 1);
        var t2 = t1.AddSeconds(seconds);
        Assert.Equal(expected, DateTimeUtils.GetSecondsBetweenDates(t1, t2, min));
    }
}
