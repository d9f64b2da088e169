using System.Collections;
using System.Text;

namespace Qelvo.GoogleDriveAccess;

/// <summary>
/// One spreadsheet sheet exported as tab-separated text, with its rows addressed by column name.
/// Cells are split on single TABs with no quoting; lines on "\r\n" or "\n".
/// </summary>
public class TSVData : IEnumerable<TSVData.Row>
{
    public const int DefaultDescriptorRowNumber = 2;

    private static readonly string[] LineSeparators = { "\r\n", "\n" };
    private const char CellSeparator = '\t';

    public string[] keys = Array.Empty<string>();
    public List<Row> rows = new List<Row>();

    /// <summary>The sheet's name where it was loaded by name; empty otherwise.</summary>
    public string name = "";

    public string[] Keys => keys;

    public int Count => rows.Count;

    public Row this[int rowIndex]
    {
        get
        {
            if (rowIndex < 0 || rowIndex >= rows.Count)
                throw new ArgumentOutOfRangeException(nameof(rowIndex), rowIndex, "row index outside the table");
            return rows[rowIndex];
        }
    }

    public static string GetTag() => "[TSVData] ";

    public void Add(Row row) => rows.Add(row);

    public Row? FindRow(Predicate<Row> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        foreach (var row in rows)
        {
            if (predicate(row))
                return row;
        }
        return null;
    }

    public IEnumerator<Row> GetEnumerator() => rows.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public string GetDebugString()
    {
        var sb = new StringBuilder();
        sb.Append(string.Join("\t", keys)).Append('\n');
        foreach (var row in rows)
            sb.Append(string.Join(", ", row.values)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Parses a sheet; <paramref name="descriptorRowNumber"/> is the 1-based header line, -1 for the default (2).</summary>
    public static TSVData GetDataFromTSVText(string text, int descriptorRowNumber = -1)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (descriptorRowNumber == -1)
            descriptorRowNumber = DefaultDescriptorRowNumber;
        if (descriptorRowNumber <= 0)
            throw new ArgumentOutOfRangeException(nameof(descriptorRowNumber), descriptorRowNumber, "header row must be 1 or more, or -1 for the default");

        string[][] matrix;
        try
        {
            matrix = GetMatrixFromTSVText(text);
        }
        catch (TSVFormatException e) when (e.Line > descriptorRowNumber)
        {
            // A short data row: name the first column it lacks, as the header calls it.
            string[] headerCells = text.Split(LineSeparators, StringSplitOptions.None)[descriptorRowNumber - 1].Split(CellSeparator);
            string? column = e.CellCount < headerCells.Length ? headerCells[e.CellCount].Trim() : null;
            throw new TSVFormatException(e.Line, e.CellCount, e.ColumnCount, string.IsNullOrEmpty(column) ? null : column);
        }
        var data = new TSVData();
        if (matrix.Length <= descriptorRowNumber)
            return data;

        string[] header = matrix[descriptorRowNumber - 1];
        for (int i = 0; i < header.Length; i++)
            header[i] = header[i].Trim();

        // Column map: index of the kept column, or -1 for a dropped one.
        var columnMap = new int[header.Length];
        var dropped = new bool[header.Length];
        var keyList = new List<string>();
        for (int i = 0; i < header.Length; i++)
        {
            columnMap[i] = -1;
            if (dropped[i])
                continue;
            if (header[i].Length == 0)
            {
                dropped[i] = true;
                continue;
            }
            for (int j = i + 1; j < header.Length; j++)
            {
                if (string.Equals(header[j], header[i], StringComparison.Ordinal))
                    dropped[j] = true;
            }
            columnMap[i] = i;
            keyList.Add(header[i]);
        }

        string[] tableKeys = keyList.ToArray();
        data.keys = tableKeys;

        for (int line = descriptorRowNumber; line < matrix.Length; line++)
        {
            string[] cells = matrix[line];
            if (cells[0] == "#IGNORE")
                continue;
            if (cells[0] == "#EOF")
                break;

            var values = new string[tableKeys.Length];
            int v = 0;
            for (int c = 0; c < columnMap.Length; c++)
            {
                if (columnMap[c] >= 0)
                    values[v++] = cells[columnMap[c]];
            }
            data.rows.Add(new Row(tableKeys, values) { lineNumber = line + 1 });
        }
        return data;
    }

    public static TSVData GetDataFromTSVFile(string filePath, int descriptorRowNumber = -1)
    {
        return GetDataFromTSVText(ReadFile(filePath), descriptorRowNumber);
    }

    /// <summary>
    /// Every line cut to the column count of line 1. A line with fewer cells fails the parse.
    /// A single line end at the very end of the text does not make an extra line:
    /// hand-edited sheets nearly always end with one.
    /// </summary>
    public static string[][] GetMatrixFromTSVText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] lines = text.Split(LineSeparators, StringSplitOptions.None);
        int lineCount = lines.Length;
        if (lineCount > 1 && lines[lineCount - 1].Length == 0)
            lineCount--;

        int columnCount = lines[0].Split(CellSeparator).Length;
        var matrix = new string[lineCount][];
        for (int i = 0; i < lineCount; i++)
        {
            string[] cells = lines[i].Split(CellSeparator);
            if (cells.Length < columnCount)
                throw new TSVFormatException(i + 1, cells.Length, columnCount, null);
            if (cells.Length > columnCount)
                Array.Resize(ref cells, columnCount);
            matrix[i] = cells;
        }
        return matrix;
    }

    public static string[][] GetMatrixFromTSVFile(string filePath)
    {
        return GetMatrixFromTSVText(ReadFile(filePath));
    }

    private static string ReadFile(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        // UTF-8 unless a byte-order mark says otherwise.
        return File.ReadAllText(filePath, Encoding.UTF8);
    }

    /// <summary>One data row; all rows of a table share the table's key array.</summary>
    public class Row : IEnumerable<KeyValuePair<string, string>>
    {
        public string[] keys = Array.Empty<string>();
        public string[] values = Array.Empty<string>();

        /// <summary>The row's 1-based line in the sheet's text; 0 for a row not read from a text.</summary>
        public int lineNumber;

        public Row()
        {
        }

        public Row(string[] keys, string[] values)
        {
            Init(keys, values);
        }

        public int Count => values.Length;

        public string this[string key]
        {
            get
            {
                int index = IndexOfKey(key);
                if (index < 0)
                    throw new ArgumentOutOfRangeException(nameof(key), key, "no column of that name");
                return values[index];
            }
        }

        public void Init(string[] keys, string[] values)
        {
            this.keys = keys;
            this.values = values;
        }

        public bool ContainsKey(string key) => IndexOfKey(key) >= 0;

        public bool TryGetValue(string key, out string? value)
        {
            int index = IndexOfKey(key);
            if (index < 0)
            {
                value = null;
                return false;
            }
            value = values[index];
            return true;
        }

        public IEnumerator<KeyValuePair<string, string>> GetEnumerator()
        {
            for (int i = 0; i < values.Length; i++)
                yield return new KeyValuePair<string, string>(keys[i], values[i]);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public string DebugKeysString() => string.Join(", ", keys);

        public string DebugValsString() => string.Join(", ", values);

        public string ToDebugString()
        {
            var sb = new StringBuilder("{");
            for (int i = 0; i < values.Length; i++)
                sb.Append("\n\t").Append(keys[i]).Append(": ").Append(values[i]);
            sb.Append("\n}");
            return sb.ToString();
        }

        private int IndexOfKey(string key)
        {
            for (int i = 0; i < keys.Length; i++)
            {
                if (string.Equals(keys[i], key, StringComparison.Ordinal))
                    return i;
            }
            return -1;
        }
    }
}

/// <summary>
/// A sheet's text that does not parse: a line with fewer cells than the table has columns. Names the line (1-based)
/// and, for a data row, the first column it lacks; <see cref="Sheet"/> when the sheet was loaded by name.
/// </summary>
public sealed class TSVFormatException : FormatException
{
    public TSVFormatException(int line, int cellCount, int columnCount, string? column, string? sheet = null)
        : base((sheet != null ? "sheet \"" + sheet + "\": " : "") + $"line {line} has {cellCount} cells, the table has {columnCount} columns"
            + (column != null ? $" (it has no cell for \"{column}\")" : ""))
    {
        Line = line;
        CellCount = cellCount;
        ColumnCount = columnCount;
        Column = column;
        Sheet = sheet;
    }

    public int Line { get; }

    public int CellCount { get; }

    public int ColumnCount { get; }

    /// <summary>The first column the line lacks, by its header; none above the header or past a nameless column.</summary>
    public string? Column { get; }

    public string? Sheet { get; }

    /// <summary>The same fault, naming the sheet.</summary>
    public TSVFormatException InSheet(string sheet) => new(Line, CellCount, ColumnCount, Column, sheet);
}
