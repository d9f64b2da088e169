using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tarvik.Game.Core;

/// <summary>
/// Save-text forms of dictionaries and arrays, small numeric conversions, interpolation,
/// wrapping and a Gaussian draw. All numbers are written and read in invariant form.
/// </summary>
public static partial class Helper
{
    /// <summary>key, separator, value, separator, ... without the last separator (a|1|b|x).</summary>
    public static string DictionaryToString<T>(IDictionary<string, T> dictionary, char separator)
    {
        var sb = new StringBuilder();
        foreach (var pair in dictionary)
        {
            sb.Append(pair.Key).Append(separator);
            AppendValue(sb, pair.Value);
            sb.Append(separator);
        }
        return sb.RemoveLast().ToString();
    }

    /// <summary>Reads key/value pairs back; the first occurrence of a key wins, a last key without value is dropped.</summary>
    public static Dictionary<string, string> ParseStringToDictionary(string? parsableString, char delimiter)
    {
        var result = new Dictionary<string, string>();
        if (string.IsNullOrEmpty(parsableString))
            return result;
        string[] parts = parsableString.Split(delimiter);
        for (int i = 0; i < parts.Length - 1; i += 2)
            result.TryAdd(parts[i], parts[i + 1]);
        return result;
    }

    public static string IntArrayToString(int[] array, char separator)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < array.Length; i++)
        {
            if (i > 0)
                sb.Append(separator);
            sb.Append(array[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>One decimal integer per part; an empty or non-numeric part fails.</summary>
    public static int[] ParseStringToIntArray(string parsableString, char delimiter)
    {
        string[] parts = parsableString.Split(delimiter);
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            result[i] = int.Parse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return result;
    }

    /// <summary>One number per character: the character's code minus that of '0' ("307" gives 3, 0, 7).</summary>
    public static int[] ParseStringToIntArray(string parsableString)
    {
        var result = new int[parsableString.Length];
        for (int i = 0; i < parsableString.Length; i++)
            result[i] = parsableString[i] - '0';
        return result;
    }

    public static string BoolArrayToString(bool[] array)
    {
        var sb = new StringBuilder(array.Length);
        foreach (bool value in array)
            sb.Append(value ? '1' : '0');
        return sb.ToString();
    }

    public static bool[] ParseStringToBoolArray(string parsableString)
    {
        var result = new bool[parsableString.Length];
        for (int i = 0; i < parsableString.Length; i++)
            result[i] = parsableString[i] == '1';
        return result;
    }

    public static int? TryParseNullableInt(string? val)
    {
        if (val != null && int.TryParse(val, NumberStyles.Integer, CultureInfo.InvariantCulture, out int result))
            return result;
        return null;
    }

    /// <summary>One "key => value" line per entry, for logs.</summary>
    public static string PrintDictionary<T>(IDictionary<string, T>? dictionary)
    {
        if (dictionary == null)
            return "";
        var sb = new StringBuilder();
        foreach (var pair in dictionary)
        {
            sb.Append(pair.Key).Append(" => ");
            AppendValue(sb, pair.Value);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public static float ULerp(float from, float to, float t) => from + (to - from) * t;

    public static Vector3 ULerp(Vector3 from, Vector3 to, float t)
    {
        return new Vector3(ULerp(from.X, to.X, t), ULerp(from.Y, to.Y, t), ULerp(from.Z, to.Z, t));
    }

    public static float ProgressWithinBounds(float curr, float min, float max) => (curr - min) / (max - min);

    public static float ProgressWithinBoundsClamped(float curr, float min, float max)
    {
        if (curr < min)
            curr = min;
        else if (curr > max)
            curr = max;
        return ProgressWithinBounds(curr, min, max);
    }

    /// <summary>A trough: 1 at the outer bounds, <paramref name="middle"/> inside the target range.</summary>
    public static float GetInwardTaperedValue(float value, float minValue, float targetRangeStart, float targetRangeEnd, float maxValue, float middle)
    {
        if (value < targetRangeStart)
            return 1 - (1 - middle) * ProgressWithinBoundsClamped(value, minValue, targetRangeStart);
        if (value < targetRangeEnd)
            return middle;
        return (1 - middle) * ProgressWithinBoundsClamped(value, targetRangeEnd, maxValue) + middle;
    }

    /// <summary>Wraps <paramref name="value"/> into [min, max] by one period at most.</summary>
    public static int ClampRepeat(int value, int min, int max)
    {
        if (min == max)
            return max;
        if (value > max)
            return value + min - max - 1;
        if (value < min)
            return value + max - min + 1;
        return value;
    }

    public static int CyclicDistance(int a, int b, int length)
    {
        if (a == b)
            return 0;
        int lo = Math.Min(a, b);
        int hi = Math.Max(a, b);
        return Math.Min(Math.Abs(hi - lo), Math.Abs(length + lo - hi));
    }

    public static List<int> GetOrderedIntList(int from, int toExclusive)
    {
        var list = new List<int>(Math.Max(0, toExclusive - from));
        for (int i = from; i < toExclusive; i++)
            list.Add(i);
        return list;
    }

    public static int NthPowerOfTwo(int n)
    {
        int result = 1;
        for (int i = 0; i < n; i++)
            result *= 2;
        return result;
    }

    /// <summary>
    /// Rounds to a multiple of <paramref name="roundNumber"/>, going outward as soon as the
    /// remainder exceeds a third of the step (step 10: 13 gives 10, 14 gives 20).
    /// </summary>
    public static int RoundTo(float number, int roundNumber)
    {
        int r = (int)Math.Round(number, MidpointRounding.ToEven);
        int rest = r % roundNumber;
        if (rest == 0)
            return r;
        int result = r - rest;
        if (Math.Abs(rest) > roundNumber / 3)
            result += r > 0 ? roundNumber : -roundNumber;
        return result;
    }

    /// <summary>A normal draw (Box-Muller) from the shared random source.</summary>
    public static double GetGaussianRandom(float mean, float stdDev)
    {
        Random random = SharedRandom.Source;
        // The first uniform comes from (0, 1]: ln 0 would make the draw infinite.
        double u1 = 1.0 - random.NextDouble();
        double u2 = random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Sin(2.0 * Math.PI * u2) * stdDev + mean;
    }

    private static void AppendValue<T>(StringBuilder sb, T value)
    {
        switch (value)
        {
            case null:
                break;
            case string text:
                sb.Append(text);
                break;
            case IFormattable formattable:
                sb.Append(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                sb.Append(value.ToString());
                break;
        }
    }
}
