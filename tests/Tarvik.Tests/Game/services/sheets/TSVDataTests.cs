using Qelvo.GoogleDriveAccess;

namespace Tarvik.Tests.Game.Services.Sheets;

public class TSVDataTests
{
    [Fact]
    public void MixedLineEndsWithDefaultHeaderRow_DescriptionLineIsNotData()
    {
        var data = TSVData.GetDataFromTSVText("about\tsheet\r\nid\tname\r\n1\tone\n2\ttwo");

        Assert.Equal(new[] { "id", "name" }, data.Keys);
        Assert.Equal(2, data.Count);
        Assert.Equal("1", data[0]["id"]);
        Assert.Equal("two", data[1]["name"]);
    }

    [Fact]
    public void HeaderCells_AreTrimmed_AndDuplicateOrEmptyColumnsDropped()
    {
        // The header cells trim to "name", "name", "" and "other". The first "name" wins, so it
        // reads cell 1, and "other" still reads cell 4: dropping columns doesn't shift the later
        // ones.
        var data = TSVData.GetDataFromTSVText("a\tb\tc\td\n name \tname\t\tother\n1\t2\t3\t4", 2);

        Assert.Equal(new[] { "name", "other" }, data.Keys);
        var row = data[0];
        Assert.Equal(2, row.Count);
        Assert.Equal("1", row["name"]);
        Assert.Equal("4", row["other"]);
        Assert.False(row.ContainsKey(""));
        Assert.False(row.ContainsKey(" name "));
    }

    [Theory]
    [InlineData(" #IGNORE", 3)]
    [InlineData("#ignore", 3)]
    [InlineData("#IGNORE", 2)]
    public void IgnoreMarker_OnlyExactFirstCellSkipsTheLine(string marker, int expectedRows)
    {
        // A leading blank or lower case makes the marker ordinary data, so all three lines count;
        // only the exact text leaves two.
        var data = TSVData.GetDataFromTSVText($"x\ty\nk\tv\n1\ta\n{marker}\tb\n3\tc", 2);

        Assert.Equal(expectedRows, data.Count);
    }

    [Fact]
    public void EofMarker_EndsTheTable()
    {
        var data = TSVData.GetDataFromTSVText("x\ty\nk\tv\n1\ta\n#EOF\t\n3\tc\n4\td", 2);

        Assert.Single(data);
        Assert.Equal("1", data[0]["k"]);
    }

    [Fact]
    public void MarkersApply_EvenWhenColumnOneHasNoHeader()
    {
        // Column one has an empty header and so no key, yet its raw cell is still compared with
        // the markers.
        var data = TSVData.GetDataFromTSVText("x\ty\n\tv\n#IGNORE\ta\nq\tb", 2);

        Assert.Equal(new[] { "v" }, data.Keys);
        Assert.Single(data);
        Assert.Equal("b", data[0]["v"]);
    }

    [Theory]
    [InlineData("a\tb\nk\tv", 2)]
    [InlineData("a\tb", 2)]
    [InlineData("a\tb", 1)]
    [InlineData("", 1)]
    public void HeaderOnLastLineOrBeyond_GivesEmptyTableWithoutKeys(string text, int header)
    {
        // With no line after the header, even the header's own names are not kept as keys.
        var data = TSVData.GetDataFromTSVText(text, header);

        Assert.Empty(data.Keys);
        Assert.Equal(0, data.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void InvalidHeaderRow_Throws(int header)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => TSVData.GetDataFromTSVText("a\nb\nc", header));
    }

    [Fact]
    public void HeaderRowMinusOne_IsHeaderRowTwo_AndHeaderRowOneMakesAllLaterLinesData()
    {
        const string text = "a\tb\nc\td\n1\t2";

        Assert.Equal(new[] { "c", "d" }, TSVData.GetDataFromTSVText(text, -1).Keys);
        var first = TSVData.GetDataFromTSVText(text, 1);
        Assert.Equal(new[] { "a", "b" }, first.Keys);
        Assert.Equal(2, first.Count);
    }

    [Theory]
    [InlineData("a\tb\nk\tv\n1\t2\n", 1)]
    [InlineData("a\tb\r\nk\tv\r\n1\t2\r\n", 1)]
    [InlineData("a\nk\n1\n", 1)]
    public void OneTrailingLineEnd_IsAccepted(string text, int expectedRows)
    {
        // In the one-column case an empty last line would still split into one cell, enough to
        // pass as a row, so a count of 1 shows that the final line end is dropped.
        var data = TSVData.GetDataFromTSVText(text, 2);

        Assert.Equal(expectedRows, data.Count);
    }

    [Theory]
    [InlineData("a\tb\nk\tv\n1\t2\n\n")]
    [InlineData("a\tb\nk\tv\n\n1\t2")]
    [InlineData("a\tb\nk\tv\n1")]
    public void LineShorterThanLineOne_FailsTheParse(string text)
    {
        Assert.ThrowsAny<FormatException>(() => TSVData.GetDataFromTSVText(text, 2));
    }

    [Fact]
    public void ExtraCells_AreDropped_AndCellsKeepTheirBlanksAndCarriageReturns()
    {
        // A carriage return without a line feed does not end a line, so it stays inside the cell.
        var data = TSVData.GetDataFromTSVText("a\tb\nk\tv\n 5 \tx\ry\textra\tmore", 2);

        Assert.Equal(" 5 ", data[0]["k"]);
        Assert.Equal("x\ry", data[0]["v"]);
        Assert.Equal(2, data[0].Count);
    }

    [Fact]
    public void Matrix_CutsEveryLineToColumnCount()
    {
        var matrix = TSVData.GetMatrixFromTSVText("a\tb\n1\t2\t3\n4\t5");

        Assert.Equal(3, matrix.Length);
        Assert.All(matrix, line => Assert.Equal(2, line.Length));
        Assert.Equal(new[] { "1", "2" }, matrix[1]);
    }

    [Fact]
    public void RowQueries_ByColumnName()
    {
        var data = TSVData.GetDataFromTSVText("-\t-\nid\tname\n7\tseven", 2);
        var row = data[0];

        Assert.Throws<ArgumentOutOfRangeException>(() => row["missing"]);
        Assert.Throws<ArgumentOutOfRangeException>(() => row["ID"]);
        Assert.True(row.TryGetValue("name", out var name));
        Assert.Equal("seven", name);
        Assert.False(row.TryGetValue("missing", out var missing));
        Assert.Null(missing);
        // Rows share the table's key list instead of holding copies.
        Assert.Same(data.keys, row.keys);
        Assert.Equal(new[] { "id", "name" }, row.Select(p => p.Key));
        Assert.Equal("{\n\tid: 7\n\tname: seven\n}", row.ToDebugString());
        Assert.Throws<ArgumentOutOfRangeException>(() => data[1]);
        Assert.Same(row, data.FindRow(r => r["id"] == "7"));
        Assert.Null(data.FindRow(r => r["id"] == "8"));
    }

    [Fact]
    public void File_IsReadAsUtf8WithByteOrderMark()
    {
        string path = Path.Combine(Path.GetTempPath(), $"tsv-{Guid.NewGuid():N}.txt");
        try
        {
            File.WriteAllText(path, "d\tx\nid\tname\n1\tÄö", new System.Text.UTF8Encoding(true));
            var data = TSVData.GetDataFromTSVFile(path, 2);

            Assert.Equal("d", TSVData.GetMatrixFromTSVFile(path)[0][0]);
            Assert.Equal("Äö", data[0]["name"]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void MissingFile_Throws()
    {
        // The folder is missing too, which raises a subclass of IOException, hence ThrowsAny.
        Assert.ThrowsAny<IOException>(() => TSVData.GetDataFromTSVFile(Path.Combine(Path.GetTempPath(), "no-such-dir-x", "none.txt")));
    }
}
