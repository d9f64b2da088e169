/*
 * Pins how DataLoaderUtils gathers sheet rows into groups and runs, and how rows and import errors
 * name their place in a sheet. The tests build a small sheet with Sheet, split it by its key
 * column and compare the row numbers that Numbers joins, so "1,2,4" means the first, second and
 * fourth data rows. Grouping looks at the whole sheet, while runs join only neighbouring rows.
 */
using Qelvo.GoogleDriveAccess;
using Tarvik.Game.Data;

namespace Tarvik.Tests.Game.Data;

public class DataLoaderUtilsRowTests
{
    /// <summary>A sheet whose rows have the given keys, each row numbered in its "n" column from 1.</summary>
    private static TSVData Sheet(params string[] keys)
    {
        var text = "about\tsheet\nkey\tn";
        for (int i = 0; i < keys.Length; i++) text += "\n" + keys[i] + "\t" + (i + 1);
        return TSVData.GetDataFromTSVText(text);
    }

    private static string Numbers(IEnumerable<TSVData.Row> rows) => string.Join(",", rows.Select(r => r["n"]));

    [Fact]
    public void Grouping_collects_rows_of_a_key_wherever_they_stand()
    {
        var groups = DataLoaderUtils.GetGroupedRows(Sheet("A", "A", "B", "A"), r => r["key"]);

        Assert.Equal(new[] { "A", "B" }, groups.Keys);
        Assert.Equal("1,2,4", Numbers(groups["A"]));
        Assert.Equal("3", Numbers(groups["B"]));
    }

    [Fact]
    public void Grouping_by_a_computed_key_lists_keys_by_first_row()
        => Assert.Equal(new[] { 1, 0 }, DataLoaderUtils.GetGroupedRows(Sheet("B", "A", "C"), r => r["key"] == "B" ? 1 : 0).Keys);

    /// <summary>
    /// ThrowsAny also accepts derived types such as ArgumentNullException, which Throws would
    /// reject.
    /// </summary>
    [Fact]
    public void A_selector_giving_no_key_is_an_error()
        => Assert.ThrowsAny<ArgumentException>(() => DataLoaderUtils.GetGroupedRows<string>(Sheet("A"), _ => null!));

    /// <summary>
    /// A row with an empty key joins the run above it. Empty keys at the top have no run to
    /// continue, so they form one of their own with an empty key.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "", "B", "", "A" }, "A:1,2|B:3,4|A:5")]
    [InlineData(new[] { "", "", "A", "A", "" }, ":1,2|A:3,4,5")]
    [InlineData(new[] { "A", "B", "B", "C" }, "A:1|B:2,3|C:4")]
    [InlineData(new string[0], "")]
    public void Runs_continue_through_empty_keys(string[] keys, string runs)
    {
        var sheet = Sheet(keys);
        var split = DataLoaderUtils.GetSplitRowsWithEmpty(sheet, r => r["key"]);
        Assert.Equal(runs, string.Join("|", split.Select(run => run[0]["key"] + ":" + Numbers(run))));
    }

    /// <summary>
    /// The runs are A:1,2, B:3,4 and A:5; the last overwrites the first, so rows 1 and 2 are lost
    /// while A keeps its first place among the keys.
    /// </summary>
    [Fact]
    public void A_later_run_of_the_same_key_replaces_the_earlier()
    {
        var groups = DataLoaderUtils.GetGroupedRowsWithEmpty(Sheet("A", "", "B", "", "A"), r => r["key"]);

        Assert.Equal(new[] { "A", "B" }, groups.Keys);
        Assert.Equal("5", Numbers(groups["A"]));
        Assert.Equal("3,4", Numbers(groups["B"]));
    }

    [Fact]
    public void Split_rows_open_a_run_where_the_predicate_holds_between_neighbours()
    {
        // The steps from 2 to 5 and from 6 to 9 exceed 1, so a run opens at rows 3 and 5.
        var runs = DataLoaderUtils.GetSplitRows(Sheet("1", "2", "5", "6", "9"),
            (prev, row) => int.Parse(row["key"]) - int.Parse(prev["key"]) > 1);

        Assert.Equal("1,2|3,4|5", string.Join("|", runs.Select(Numbers)));
        Assert.Empty(DataLoaderUtils.GetSplitRows(Sheet(), (_, _) => true));
    }

    [Fact]
    public void Rows_know_their_sheet_line_and_an_import_error_names_sheet_line_and_column()
    {
        var sheet = TSVData.GetDataFromTSVText("about\tsheet\nid\ttier\n#IGNORE\tx\ncar1\t2\ncar2\tx\n");
        sheet.name = "cars";
        Assert.Equal(new[] { 4, 5 }, sheet.Select(r => r.lineNumber));

        var e = SheetImportException.At(sheet, sheet[1], "tier", "not a whole number");
        Assert.Equal(("cars", 5, "tier"), (e.Sheet, e.Line, e.Column));
        Assert.Equal("sheet \"cars\", line 5, column \"tier\": not a whole number", e.Message);
        Assert.Equal("sheet \"levels\": the sheet could not be loaded", SheetImportException.Unavailable("levels").Message);
    }
}
