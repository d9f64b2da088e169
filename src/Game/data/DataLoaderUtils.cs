using System.Globalization;
using Qelvo.GoogleDriveAccess;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Data;

/// <summary>
/// Forgiving readers of the texts found in the catalogue and the designers' tables, and the row
/// groupings of the table importers. No conversion fails: a text that does not read gives its fallback.
/// </summary>
public static class DataLoaderUtils
{
    /// <summary>Operator texts in the order they are tested: the two-character ones before their prefixes.</summary>
    private static readonly OrderedDictionary<string, BoolOpType> boolOpMap = new(StringComparer.Ordinal)
    {
        ["=="] = BoolOpType.Equal,
        ["!="] = BoolOpType.NotEqual,
        [">="] = BoolOpType.GreaterEqual,
        ["<="] = BoolOpType.LesserEqual,
        [">"] = BoolOpType.Greater,
        ["<"] = BoolOpType.Lesser,
    };

    /// <summary>Invariant numbers with a decimal comma (the group separator stays ",").</summary>
    private static readonly NumberFormatInfo floatFormatInfo = MakeFormat(",");

    /// <summary>Invariant numbers with a decimal point.</summary>
    private static readonly NumberFormatInfo altFloatFormatInfo = MakeFormat(".");

    private static NumberFormatInfo MakeFormat(string decimalSeparator)
    {
        var f = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        f.NumberDecimalSeparator = decimalSeparator;
        return NumberFormatInfo.ReadOnly(f);
    }

    /// <summary>True only for the text "1".</summary>
    public static bool ToBool(string? rawString) => rawString == "1";

    /// <summary>An optional sign and decimal digits, blanks around allowed, within 32 bits; 0 otherwise.</summary>
    public static int ToInt(string? rawString) => ToInt(rawString, 0);

    public static int ToInt(string? rawString, int defaultVal) => TryInt(rawString, out int v) ? v : defaultVal;

    public static int? ToNullInt(string? rawString) => TryInt(rawString, out int v) ? v : null;

    /// <summary>The row's cell in column <paramref name="key"/> as an integer; 0 when the column is absent or the cell does not read.</summary>
    public static int GetInt(TSVData.Row row, string key)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.TryGetValue(key, out string? value) ? ToInt(value) : 0;
    }

    private static bool TryInt(string? rawString, out int value) =>
        int.TryParse(rawString, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>A decimal comma first, then a decimal point; 0 when neither reads.</summary>
    public static float ToFloat(string? rawString) => TryFloat(rawString, out float v) ? v : 0f;

    public static bool IsFloat(string? rawString) => TryFloat(rawString, out _);

    private static bool TryFloat(string? rawString, out float value) =>
        float.TryParse(rawString, NumberStyles.Any, floatFormatInfo, out value)
        || float.TryParse(rawString, NumberStyles.Any, altFloatFormatInfo, out value);

    /// <summary>A number with a decimal point as a fixed-point value; zero when it does not read.</summary>
    public static FInt ToFInt(string? rawString) =>
        double.TryParse(rawString, NumberStyles.Any, CultureInfo.InvariantCulture, out double d) ? FInt.Create(d) : FInt.ZeroF;

    /// <summary>One entry per character: a digit's value, 0 for any other character.</summary>
    public static int[] ToIntArray(string? rawString)
    {
        if (string.IsNullOrEmpty(rawString)) return Array.Empty<int>();
        var result = new int[rawString.Length];
        for (int i = 0; i < rawString.Length; i++) result[i] = CharToDigit(rawString[i]);
        return result;
    }

    /// <summary>The parts between the separators as integers, 0 for a part that does not read (an empty one included).</summary>
    public static int[] ToIntArray(string? rawString, char separator)
    {
        if (string.IsNullOrEmpty(rawString)) return Array.Empty<int>();
        string[] parts = rawString.Split(separator);
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++) result[i] = ToInt(parts[i]);
        return result;
    }

    /// <summary>"min" + separator + "max"; a missing part leaves that bound as constructed (0), further parts are ignored.</summary>
    public static IntRange ToIntRange(string? rawString, char separator)
    {
        var range = new IntRange();
        if (string.IsNullOrEmpty(rawString)) return range;
        string[] parts = rawString.Split(separator);
        range.min = ToInt(parts[0]);
        if (parts.Length > 1) range.max = ToInt(parts[1]);
        return range;
    }

    public static int CharToDigit(char chr) => chr is >= '0' and <= '9' ? chr - '0' : 0;

    public static bool IsNullOrEmpty(string? rawString) => string.IsNullOrEmpty(rawString);

    /// <summary>True for no text, else whether the text equals <paramref name="equalTo"/> exactly.</summary>
    public static bool IsEmptyOrEqual(string? rawString, string? equalTo) =>
        string.IsNullOrEmpty(rawString) || string.Equals(rawString, equalTo, StringComparison.Ordinal);

    /// <summary>
    /// The value of <typeparamref name="T"/> named by the text (exact case, blanks around ignored) or
    /// given by the decimal number of a defined value; anything else, a list of names and an undefined
    /// number included, gives the lowest defined value.
    /// </summary>
    public static T ToEnum<T>(string? rawString) where T : struct, Enum
    {
        string text = rawString?.Trim() ?? "";
        if (text.Length > 0)
        {
            foreach (string name in Enum.GetNames<T>())
            {
                if (string.Equals(name, text, StringComparison.Ordinal)) return Enum.Parse<T>(name);
            }
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number))
            {
                foreach (T value in Enum.GetValues<T>())
                {
                    if (Convert.ToInt64(value, CultureInfo.InvariantCulture) == number) return value;
                }
            }
        }
        return LowestValue<T>();
    }

    private static T LowestValue<T>() where T : struct, Enum
    {
        T[] values = Enum.GetValues<T>();
        if (values.Length == 0) return default;
        T lowest = values[0];
        foreach (T value in values)
        {
            if (Comparer<T>.Default.Compare(value, lowest) < 0) lowest = value;
        }
        return lowest;
    }

    /// <summary>The first operator text ("==", "!=", "&gt;=", "&lt;=", "&gt;", "&lt;", in that order) the text begins with; empty when none.</summary>
    public static string GetBoolOpStringFrom(string rawString)
    {
        ArgumentNullException.ThrowIfNull(rawString);
        foreach (string op in boolOpMap.Keys)
        {
            if (rawString.StartsWith(op, StringComparison.Ordinal)) return op;
        }
        return "";
    }

    /// <summary>The operator whose text equals the whole text; <paramref name="defaultOp"/> otherwise.</summary>
    public static BoolOpType ToBoolOp(string? rawString, BoolOpType defaultOp) =>
        rawString != null && boolOpMap.TryGetValue(rawString, out BoolOpType op) ? op : defaultOp;

    /// <summary>Every row under its key, in the order of each key's first row; rows keep their order.</summary>
    public static OrderedDictionary<T, List<TSVData.Row>> GetGroupedRows<T>(IEnumerable<TSVData.Row> rows, Func<TSVData.Row, T> keySelector)
        where T : notnull
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(keySelector);
        var groups = new OrderedDictionary<T, List<TSVData.Row>>();
        foreach (var row in rows)
        {
            T key = keySelector(row) ?? throw new ArgumentException("the key selector gave no key", nameof(keySelector));
            if (!groups.TryGetValue(key, out var list)) groups.Add(key, list = new List<TSVData.Row>());
            list.Add(row);
        }
        return groups;
    }

    /// <summary>The runs of <see cref="GetSplitRowsWithEmpty"/>, each under the key of its first row; a later run replaces an earlier one of the same key.</summary>
    public static OrderedDictionary<string, List<TSVData.Row>> GetGroupedRowsWithEmpty(IEnumerable<TSVData.Row> rows, Func<TSVData.Row, string?> keySelector)
    {
        var groups = new OrderedDictionary<string, List<TSVData.Row>>(StringComparer.Ordinal);
        foreach (var (key, run) in Runs(rows, keySelector)) groups[key] = run;
        return groups;
    }

    /// <summary>Runs of adjacent rows: a row with an empty key, or with the run's own key, continues the run above it.</summary>
    public static List<List<TSVData.Row>> GetSplitRowsWithEmpty(IEnumerable<TSVData.Row> rows, Func<TSVData.Row, string?> keySelector)
    {
        var runs = new List<List<TSVData.Row>>();
        foreach (var (_, run) in Runs(rows, keySelector)) runs.Add(run);
        return runs;
    }

    private static List<(string key, List<TSVData.Row> run)> Runs(IEnumerable<TSVData.Row> rows, Func<TSVData.Row, string?> keySelector)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(keySelector);
        var runs = new List<(string, List<TSVData.Row>)>();
        var current = new List<TSVData.Row>();
        string currentKey = "";
        foreach (var row in rows)
        {
            string key = keySelector(row) ?? "";
            if (current.Count > 0 && key.Length > 0 && !string.Equals(key, currentKey, StringComparison.Ordinal))
            {
                runs.Add((currentKey, current));
                current = new List<TSVData.Row>();
            }
            if (current.Count == 0) currentKey = key;
            current.Add(row);
        }
        if (current.Count > 0) runs.Add((currentKey, current));
        return runs;
    }

    /// <summary>Runs of adjacent rows; a new run starts at each row for which <paramref name="splitPredicate"/>(previous row, row) holds.</summary>
    public static List<List<TSVData.Row>> GetSplitRows(IEnumerable<TSVData.Row> rows, Func<TSVData.Row, TSVData.Row, bool> splitPredicate)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(splitPredicate);
        var runs = new List<List<TSVData.Row>>();
        var current = new List<TSVData.Row>();
        TSVData.Row? previous = null;
        foreach (var row in rows)
        {
            if (previous != null && splitPredicate(previous, row))
            {
                runs.Add(current);
                current = new List<TSVData.Row>();
            }
            current.Add(row);
            previous = row;
        }
        if (current.Count > 0) runs.Add(current);
        return runs;
    }

    /// <summary>Appends <paramref name="element"/>; the array must exist.</summary>
    public static void AddArrayElement<T>(ref T[] array, T element)
    {
        ArgumentNullException.ThrowIfNull(array);
        Array.Resize(ref array, array.Length + 1);
        array[^1] = element;
    }

    /// <summary>
    /// Puts <paramref name="element"/> at <paramref name="position"/>, growing the array with empty
    /// entries up to it; a negative position or a missing array changes nothing.
    /// </summary>
    public static void AddArrayElement<T>(ref T[]? array, T element, int position)
    {
        if (array == null || position < 0) return;
        if (position >= array.Length) Array.Resize(ref array, position + 1);
        array[position] = element;
    }

    /// <summary>Destroys every child object of <paramref name="transform"/>, the last first.</summary>
    public static void DestroyAllChildren(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.DestroyAllChildren();
    }
}
