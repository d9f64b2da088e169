#if DEVELOPER_BUILD
using Qelvo.GoogleDriveAccess;
using Qelvo.GoogleDriveAccess.Internal;
using Tarvik.Engine;

namespace Tarvik.Tests.Game.Services.Sheets;

public class TSVFileListTests
{
    [Fact]
    public void Absent_members_take_their_defaults_and_names_come_from_the_keys()
    {
        var list = TSVFileList.FromJson("""{ "tsvs": { "cars": { "gid": "3" }, "levels": { "descriptorRow": 1, "category": "progression", "id": "doc" } } }""");

        Assert.Equal(new[] { "cars", "levels" }, list.Select(p => p.Key));
        var cars = list["cars"]!;
        Assert.Equal(("cars", "", "", "3", 2, null), (cars.internalName, cars.displayName, cars.id, cars.gid, cars.descriptorRow, cars.category));
        Assert.Equal(1, list["levels"]!.descriptorRow);
        Assert.Null(list.spreadsheetId);
    }

    [Theory]
    [InlineData("""{ "spreadsheetId": "doc" }""", 1)]
    [InlineData("""{ "tsvs": null }""", 1)]
    [InlineData("""{ "tsvs": {} }""", 0)]
    public void Only_a_registry_without_sheets_keeps_the_example(string json, int examples)
        => Assert.Equal(examples, TSVFileList.FromJson(json).Count(p => p.Key == TSVFileList.ExampleName));

    [Theory]
    [InlineData("not json", "does not parse")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("""{ "tsvs": [] }""", "\"tsvs\"")]
    [InlineData("""{ "tsvs": { "cars": "x" } }""", "\"cars\"")]
    [InlineData("""{ "tsvs": { "cars": { "descriptorRow": "2" } } }""", "cars.descriptorRow")]
    [InlineData("""{ "tsvs": { "cars": { "descriptorRow": 2.5 } } }""", "cars.descriptorRow")]
    [InlineData("""{ "tsvs": { "cars": { "id": 5 } } }""", "cars.id")]
    [InlineData("""{ "spreadsheetId": true }""", "spreadsheetId")]
    [InlineData("""{ "tsvs": { "cars": {}, "cars": {} } }""", "twice")]
    public void A_malformed_registry_is_an_error_saying_where(string json, string where)
        => Assert.Contains(where, Assert.Throws<FormatException>(() => TSVFileList.FromJson(json)).Message);

    [Theory]
    [InlineData("../saves")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\\\b")]
    [InlineData("C:x")]
    [InlineData("")]
    [InlineData("two words")]
    [InlineData("sheet.txt")]
    [InlineData("f\u00fcr")]
    public void A_sheet_name_that_cannot_name_a_file_is_an_error_naming_it(string jsonName)
    {
        var e = Assert.Throws<FormatException>(() => TSVFileList.FromJson("{ \"tsvs\": { \"" + jsonName + "\": {} } }"));
        string name = jsonName.Replace("\\\\", "\\");
        Assert.Contains("\"" + name + "\"", e.Message);
    }

    [Theory]
    [InlineData("cars")]
    [InlineData("starter_packs_old")]
    [InlineData("Tutorial-2")]
    [InlineData("RewardFacebook")]
    public void Letters_digits_underscores_and_dashes_name_a_sheet(string name) => Assert.True(TSVFile.IsValidInternalName(name));

    [Fact]
    public void The_written_registry_reads_back_the_same()
    {
        var list = TSVFileList.FromJson("""{ "spreadsheetId": "doc", "externalTSVStorageOverride": "kept", "tsvs": { "b": { "displayName": "Bé \"2\"", "category": "x", "id": "i", "gid": "9", "descriptorRow": 3 }, "a": {} } }""");

        string json = list.ToJson();
        Assert.Contains("\n", json);
        var back = TSVFileList.FromJson(json);

        Assert.Equal(new[] { "b", "a" }, back.Select(p => p.Key));
        Assert.Equal(("doc", "kept", null), (back.spreadsheetId, back.externalTSVStorageOverride, back.editorTSVStorageOverride));
        var b = back["b"]!;
        Assert.Equal(("Bé \"2\"", "x", "i", "9", 3), (b.displayName, b.category, b.id, b.gid, b.descriptorRow));
    }

    [Fact]
    public void Adding_a_name_twice_is_an_error()
    {
        var list = new TSVFileList();
        list.Add(new TSVFile("cars", "", "1"));
        Assert.Throws<ArgumentException>(() => list.Add(new TSVFile("cars", "", "2")));
        Assert.True(list.Remove(list["cars"]!));
        Assert.False(list.TryGetValue("cars", out _));
    }

    [Fact]
    public void Text_forms()
    {
        var f = new TSVFile("cars", "doc", "3");
        Assert.Equal("[TSVFile: displayName=cars, internalName=cars, id=doc, gid=3, modifiedDate=]", f.ToString());
        Assert.Equal("[FileManager] ", FileHelper.GetTag());
        Assert.Equal("[TSVFileList] ", TSVFileList.GetTag());
        Assert.Equal("[TSVManager] ", TSVManager.GetTag());
    }
}

public class FileHelperTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tarvik-tests", "files-" + Guid.NewGuid().ToString("N"));

    public FileHelperTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        AtomicFile.beforeFlush = null;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_backup_lands_beside_the_original()
    {
        string original = Path.Combine(folder, "cars.txt");
        File.WriteAllText(original, "one");
        FileHelper.BackupFile(original);
        File.WriteAllText(original, "two");
        FileHelper.BackupFile(original);

        Assert.Equal("two", File.ReadAllText(Path.Combine(folder, "cars_backup.txt")));
        Assert.False(File.Exists(Path.Combine(Directory.GetCurrentDirectory(), "cars_backup.txt")));
        FileHelper.BackupFile(Path.Combine(folder, "missing.txt"));
        Assert.False(File.Exists(Path.Combine(folder, "missing_backup.txt")));
    }

    [Fact]
    public void Clearing_a_folder_empties_it_and_keeps_it()
    {
        File.WriteAllText(Path.Combine(folder, "a.txt"), "a");
        Directory.CreateDirectory(Path.Combine(folder, "sub", "deeper"));
        File.WriteAllText(Path.Combine(folder, "sub", "deeper", "b.txt"), "b");

        Assert.True(FileHelper.ClearDirectory(folder));
        Assert.True(Directory.Exists(folder));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        Assert.Throws<DirectoryNotFoundException>(() => FileHelper.ClearDirectory(Path.Combine(folder, "none")));
    }

    [Fact]
    public void An_interrupted_write_keeps_the_previous_copy()
    {
        string path = Path.Combine(folder, "deep", "cars.txt");
        FileHelper.WriteAllText(path, "first", true);
        AtomicFile.beforeFlush = (_, _) => throw new IOException("disk gone");

        Assert.Throws<IOException>(() => FileHelper.WriteAllText(path, "second", false));
        Assert.Equal("first", FileHelper.ReadAllText(path));
        Assert.Single(Directory.EnumerateFiles(Path.Combine(folder, "deep")));
    }

    [Fact]
    public void Editor_paths_under_the_application_folder_read_as_assets()
    {
        Assert.Equal("Assets/x/y.txt", FileHelper.GetRelativeEditorPath(FileHelper.ApplicationDataPath + "/x/y.txt"));
        Assert.Equal("/other/y.txt", FileHelper.GetRelativeEditorPath("/other/y.txt"));
        Assert.False(FileHelper.IsEditor());
        Assert.Null(FileHelper.ReadModifiedTime("/other/y.txt"));
    }
}
#endif
