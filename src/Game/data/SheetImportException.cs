using System.Text;
using Qelvo.GoogleDriveAccess;

namespace Tarvik.Game.Data;

/// <summary>
/// An import of a designers' sheet stopped: names the sheet, the sheet's line (1-based, as the
/// spreadsheet shows it) and the column where it stopped, and what was wrong there.
/// </summary>
public sealed class SheetImportException : Exception
{
    public SheetImportException(string sheet, int line, string? column, string problem, Exception? inner = null)
        : base(Describe(sheet, line, column, problem), inner)
    {
        Sheet = sheet;
        Line = line;
        Column = column;
        Problem = problem;
    }

    /// <summary>The sheet's name.</summary>
    public string Sheet { get; }

    /// <summary>The sheet line, 0 when the fault is not on one line (a sheet that cannot be loaded).</summary>
    public int Line { get; }

    /// <summary>The column's name, none when the fault is not in one column.</summary>
    public string? Column { get; }

    public string Problem { get; }

    /// <summary>A fault in <paramref name="row"/> of <paramref name="table"/>, at its column <paramref name="column"/>.</summary>
    public static SheetImportException At(TSVData table, TSVData.Row row, string? column, string problem, Exception? inner = null) =>
        new(table.name, row.lineNumber, column, problem, inner);

    /// <summary>A sheet that could not be had at all.</summary>
    public static SheetImportException Unavailable(string sheet) => new(sheet, 0, null, "the sheet could not be loaded");

    private static string Describe(string sheet, int line, string? column, string problem)
    {
        var sb = new StringBuilder("sheet \"").Append(sheet).Append('"');
        if (line > 0) sb.Append(", line ").Append(line);
        if (column != null) sb.Append(", column \"").Append(column).Append('"');
        return sb.Append(": ").Append(problem).ToString();
    }
}
