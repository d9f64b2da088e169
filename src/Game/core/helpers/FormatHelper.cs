using Tarvik.Engine;
using System.Globalization;
using System.Text;

namespace Tarvik.Game.Core;

/// <summary>Display formats of numbers, ordinals, Roman numerals, race times and durations.</summary>
public static partial class FormatHelper
{
    /// <summary>Invariant number format with a blank as the group separator ("n0" gives 1 234 567).</summary>
    public static readonly NumberFormatInfo numberFormatter = CreateNumberFormatter();

    private static readonly StringBuilder builder = new StringBuilder(10);

    private static readonly (int value, string symbol)[] RomanSymbols =
    {
        (1000, "M"), (900, "CM"), (500, "D"), (400, "CD"), (100, "C"), (90, "XC"),
        (50, "L"), (40, "XL"), (10, "X"), (9, "IX"), (5, "V"), (4, "IV"), (1, "I"),
    };

    /// <summary>Where ordinal formats come from; without one, the text id itself is used.</summary>
    public static ITextSource? TextSource
    {
        // Without one set, the game's localisation answers (it starts itself on first use).
        get => textSource ?? Qelvo.Localization.LocalizationManager.TextSource;
        set => textSource = value;
    }

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public ITextSource? textSource;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static ITextSource? textSource { get => Local.textSource; set => Local.textSource = value; }

    private static NumberFormatInfo CreateNumberFormatter()
    {
        var format = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        format.NumberGroupSeparator = " ";
        return NumberFormatInfo.ReadOnly(format);
    }

    public static string IntToOrdinal(int num)
    {
        string number = num.ToString(CultureInfo.InvariantCulture);
        if (num <= 0)
            return number;

        string id;
        int lastTwo = num % 100;
        if (lastTwo >= 11 && lastTwo <= 13)
        {
            id = "th_ranking_race";
        }
        else
        {
            id = (num % 10) switch
            {
                1 => "st_ranking_race",
                2 => "nd_ranking_race",
                3 => "rd_ranking_race",
                _ => "th_ranking_race",
            };
        }

        string format = TextSource?.Get(id) ?? id;
        return format.Replace("{0}", number, StringComparison.Ordinal);
    }

    public static string IntToRoman(int number)
    {
        if (number < 0 || number >= 4000)
            throw new ArgumentOutOfRangeException(nameof(number), number, "insert value betwheen 1 and 3999");
        var sb = new StringBuilder();
        foreach (var (value, symbol) in RomanSymbols)
        {
            while (number >= value)
            {
                sb.Append(symbol);
                number -= value;
            }
        }
        return sb.ToString();
    }

    /// <summary>A race time in milliseconds as seconds and three decimals (5432 gives 5.432 or 05.432).</summary>
    public static string FormatTimeMillis(int time, bool leadingZero)
    {
        if (time < 0)
            time = 0;
        int seconds = time / 1000;
        int millis = time % 1000;
        return string.Format(CultureInfo.InvariantCulture, leadingZero ? "{0:D2}.{1:D3}" : "{0:D1}.{1:D3}", seconds, millis);
    }

    /// <summary>m:ss below an hour, hh:mm:ss from an hour on. Not re-entrant (shared builder).</summary>
    public static string FormatSeconds(float timeToFormat)
    {
        return FormatDuration(timeToFormat, ":", ":", "");
    }

    /// <summary>As <see cref="FormatSeconds"/> with unit letters: 2m:05s, 01h:02m:05s.</summary>
    public static string FormatSecondsHMS(float timeToFormat)
    {
        return FormatDuration(timeToFormat, "h:", "m:", "s");
    }

    private static string FormatDuration(float timeToFormat, string afterHours, string afterMinutes, string afterSeconds)
    {
        builder.Clear();
        int t = (int)timeToFormat;
        int rest = t % 3600;
        if (t >= 3600)
        {
            if (t <= 35999)
                builder.Append('0');
            builder.Append(t / 3600).Append(afterHours);
            if (rest < 600)
                builder.Append('0');
        }
        builder.Append(rest / 60).Append(afterMinutes);
        if (rest % 60 <= 9)
            builder.Append('0');
        builder.Append(rest % 60).Append(afterSeconds);
        return builder.ToString();
    }
}
