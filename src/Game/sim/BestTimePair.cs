using System.Globalization;
using Tarvik.Game.Data;

namespace Tarvik.Game.Sim;

/// <summary>
/// A racer's best quarter- and half-mile times in milliseconds (0: none yet), kept by their owners
/// inside their own saved texts as "quarter:half".
/// </summary>
public class BestTimePair
{
    public const char SaveSeparator = ':';

    public BestTimePair()
    {
    }

    /// <summary>
    /// Reads a saved text; none or empty gives no times.
    /// </summary>
    /// <exception cref="FormatException">
    /// The text has fewer than two parts or a part that is not a decimal 32-bit integer; the
    /// owner's loader decides what to keep (see <see cref="TryParse"/>).
    /// </exception>
    public BestTimePair(string? savedString)
    {
        if (string.IsNullOrEmpty(savedString))
            return;
        string[] parts = savedString.Split(SaveSeparator);
        if (parts.Length < 2)
            throw new FormatException($"best times '{savedString}' need two parts separated by '{SaveSeparator}'");
        BestQuarterTime = ParsePart(parts[0], savedString);
        BestHalfTime = ParsePart(parts[1], savedString);
    }

    /// <summary>
    /// Reads a saved text as its owner's loader does: like the constructor, but a time below 0 reads as
    /// none and parts beyond the second are dropped; <paramref name="adjusted"/> says what was changed
    /// (none when the text was taken as it is), for the owner to log.
    /// </summary>
    /// <exception cref="FormatException">As for the constructor.</exception>
    public static BestTimePair Read(string? savedString, out string? adjusted)
    {
        var pair = new BestTimePair(savedString);
        var notes = new List<string>();
        if (savedString != null && savedString.Split(SaveSeparator).Length > 2)
            notes.Add("parts beyond the second were dropped");
        if (pair.BestQuarterTime < 0 || pair.BestHalfTime < 0)
        {
            notes.Add("a time below 0 reads as none");
            pair.BestQuarterTime = Math.Max(0, pair.BestQuarterTime);
            pair.BestHalfTime = Math.Max(0, pair.BestHalfTime);
        }
        adjusted = notes.Count == 0 ? null : $"best times '{savedString}': " + string.Join("; ", notes);
        return pair;
    }

    /// <summary>Milliseconds; 0 = none yet.</summary>
    public int BestQuarterTime { get; set; }

    /// <summary>Milliseconds; 0 = none yet.</summary>
    public int BestHalfTime { get; set; }

    public bool HasBestQuarterTime => BestQuarterTime > 0;

    public bool HasBestHalfTime => BestHalfTime > 0;

    /// <summary>The pair of a saved text, or false (and no pair) when the text does not read.</summary>
    public static bool TryParse(string? savedString, out BestTimePair? pair)
    {
        try
        {
            pair = new BestTimePair(savedString);
            return true;
        }
        catch (FormatException)
        {
            pair = null;
            return false;
        }
    }

    /// <summary>Takes the time as the distance's best when there is none yet or it is lower; true when it was taken.</summary>
    public bool TrySetBest(RaceDistance distance, int time)
    {
        switch (distance)
        {
            case RaceDistance.Quarter:
                if (HasBestQuarterTime && time >= BestQuarterTime)
                    return false;
                BestQuarterTime = time;
                return true;
            case RaceDistance.Half:
                if (HasBestHalfTime && time >= BestHalfTime)
                    return false;
                BestHalfTime = time;
                return true;
            default:
                return false;
        }
    }

    public string ToSaveString()
        => BestQuarterTime.ToString(CultureInfo.InvariantCulture) + SaveSeparator + BestHalfTime.ToString(CultureInfo.InvariantCulture);

    public override string ToString() => "[BestTimePair: " + ToSaveString() + "]";

    private static int ParsePart(string part, string whole)
        => int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new FormatException($"best times '{whole}': '{part}' is not a whole number");
}
