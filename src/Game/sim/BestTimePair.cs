using System.Globalization;
using Tarvik.Game.Data;

namespace Tarvik.Game.Sim;

/// <summary>
/// A racer's best drag-race times over the quarter and the half mile, in milliseconds (0: none yet).
/// Written as one short text: the quarter time, ':' and the half time.
/// </summary>
public class BestTimePair
{
    public const char SaveSeparator = ':';

    public int BestQuarterTime { get; set; }

    public int BestHalfTime { get; set; }

    public BestTimePair()
    {
    }

    /// <summary>
    /// Reads the saved text; none or empty gives an empty pair. A text with fewer than two parts, or a
    /// part that is not a decimal integer, throws <see cref="FormatException"/> (or <see cref="OverflowException"/>).
    /// </summary>
    public BestTimePair(string? savedString)
    {
        if (string.IsNullOrEmpty(savedString))
            return;
        string[] parts = savedString.Split(SaveSeparator);
        if (parts.Length < 2)
            throw new FormatException($"a best-time pair needs two parts: '{savedString}'");
        BestQuarterTime = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        BestHalfTime = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public bool HasBestQuarterTime => BestQuarterTime > 0;

    public bool HasBestHalfTime => BestHalfTime > 0;

    /// <summary>Takes the time as the distance's best when none is stored or it is strictly lower; false for any other distance.</summary>
    public bool TrySetBest(RaceDistance distance, int time)
    {
        switch (distance)
        {
            case RaceDistance.Quarter:
                if (BestQuarterTime > 0 && time >= BestQuarterTime)
                    return false;
                BestQuarterTime = time;
                return true;
            case RaceDistance.Half:
                if (BestHalfTime > 0 && time >= BestHalfTime)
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
}
