namespace Tarvik.Game.Core;

/// <summary>
/// Calendar arithmetic of the daily cycle. Each operation works on the moments as given (local or
/// universal) and keeps their kind.
/// </summary>
public class DateTimeUtils
{
    /// <summary>Whole days from the calendar date of <paramref name="date1"/> to that of <paramref name="date2"/>; negative when the second is earlier.</summary>
    public static int GetMidnightsBetweenDates(DateTime date1, DateTime date2) => (date2.Date - date1.Date).Days;

    /// <summary>Calendar months from the month of <paramref name="date1"/> to that of <paramref name="date2"/>, counted either way (December to the next January is 1).</summary>
    public static int GetMonthChangesBetweenDates(DateTime date1, DateTime date2) =>
        Math.Abs((date2.Year - date1.Year) * 12 + (date2.Month - date1.Month));

    /// <summary>The next midnight after <paramref name="date"/> (a moment at midnight gives the one 24 hours later).</summary>
    public static DateTime GetMidnightDate(DateTime date) => date.Date.AddDays(1);

    /// <summary>More than zero and at most 24 hours.</summary>
    public static TimeSpan GetTimeUntilMidnight(DateTime date) => GetMidnightDate(date) - date;

    /// <summary>Whole seconds to the next midnight, truncated (0 to 86400).</summary>
    public static int GetSecondsUntilMidnight(DateTime date) => (int)GetTimeUntilMidnight(date).TotalSeconds;

    /// <summary>
    /// Seconds from <paramref name="dt1"/> to <paramref name="dt2"/>, taken as a 32-bit float, clamped to
    /// the 32-bit range and truncated, and at least <paramref name="minValue"/>.
    /// </summary>
    public static int GetSecondsBetweenDates(DateTime dt1, DateTime dt2, int minValue)
    {
        float seconds = (float)(dt2 - dt1).TotalSeconds;
        seconds = Math.Clamp(seconds, -2147483648f, 2147483648f);
        int whole = seconds >= 2147483648f ? int.MaxValue : (int)seconds;
        return Math.Max(whole, minValue);
    }
}
