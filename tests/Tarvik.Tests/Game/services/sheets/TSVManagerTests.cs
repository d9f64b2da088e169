#if DEVELOPER_BUILD
using Qelvo.GoogleDriveAccess;
using Qelvo.GoogleDriveAccess.Internal;
using Tarvik.Game.Data;

namespace Tarvik.Tests.Game.Services.Sheets;

/// <summary>The sheet registry and cache against a small built-in registry and a temporary data folder.</summary>
public class TSVManagerTests : IDisposable
{
    private readonly SheetFixture fx = new();

    public void Dispose() => fx.Dispose();

    private static TSVManager Manager => TSVManager.Instance!;

    private static string CachePath => TSVManager.ExternalTSVPath;

    [Fact]
    public void The_built_in_registry_is_read_with_categories_and_every_sheet_missing_from_the_tools()
    {
        var m = Manager;

        Assert.Equal(new[] { "cars", "levels", "names", "nocopy" }, m.Files.Select(p => p.Key));
        Assert.Equal("doc-main", m.Files.spreadsheetId);
        Assert.Equal(2, m.Files["cars"]!.descriptorRow);
        Assert.Equal(new[] { "cars", "progression", "uncategorized" }, m.FilesByCategory.Keys);
        Assert.Equal(new[] { "names", "nocopy" }, m.FilesByCategory["uncategorized"].Select(f => f.internalName));
        Assert.All(m.Files, p => Assert.Equal(FileUpdateStatus.Missing, p.Value.status));
        Assert.True(AuthManager.HasInstance());
        Assert.True(Requester.HasInstance());
        Assert.Same(m.transform, AuthManager.Instance!.transform.parent);
    }

    [Fact]
    public void A_cached_sheet_wins_until_the_cache_is_cleared()
    {
        var m = Manager;
        Assert.Equal("car1", m.LoadTSV("cars")![0]["id"]);

        m.SaveTSV("cars", "about\tsheet\nid\ttier\ncached\t9");
        Assert.Equal("cached", m.LoadTSV("cars")![0]["id"]);
        Assert.Equal("cars", m.LoadTSV("cars")!.name);
        Assert.NotNull(m.Files["cars"]!.modifiedDate);
        Assert.True(File.Exists(TSVManager.ExternalConfigPath));

        Assert.True(m.ClearCache());
        Assert.Equal("car1", m.LoadTSV("cars")![0]["id"]);
        Assert.Empty(Directory.EnumerateFileSystemEntries(CachePath));
        Assert.Equal(4, m.Files.Count);
    }

    [Fact]
    public void A_sheet_registered_with_header_row_1_reads_its_first_line_as_the_header()
    {
        var levels = Manager.LoadTSV("levels")!;
        Assert.Equal(new[] { "level", "xp" }, levels.Keys);
        Assert.Equal(2, levels.Count);
        Assert.Equal(2, levels[0].lineNumber);
    }

    [Theory]
    [InlineData("unknown")]
    [InlineData("nocopy")]
    [InlineData("")]
    [InlineData("../cars")]
    [InlineData("TSV/cars")]
    [InlineData("cars ")]
    public void Unregistered_uncopied_and_unnameable_sheets_load_as_none(string name)
    {
        Assert.Null(Manager.LoadTSV(name));
        Assert.Null(Manager.LoadTSVText(name));
        Assert.Null(GameData.GetTSVData(name));
    }

    [Fact]
    public void The_game_data_reads_sheets_through_the_registry()
        => Assert.Equal("Ada", GameData.GetTSVData("names")![0]["name"]);

    [Fact]
    public void The_cache_copy_of_the_registry_wins_over_the_built_in_one()
    {
        Directory.CreateDirectory(CachePath);
        File.WriteAllText(TSVManager.ExternalConfigPath, """{ "spreadsheetId": "real-doc", "tsvs": { "cars": { "id": "", "gid": "7" } } }""");

        var m = Manager;
        Assert.Equal("real-doc", m.Files.spreadsheetId);
        Assert.Equal(new[] { "cars" }, m.Files.Select(p => p.Key));
        Assert.Equal("7", m.Files["cars"]!.gid);
        Assert.Equal(2, m.Files["cars"]!.descriptorRow);
        Assert.Equal("", m.Files["cars"]!.displayName);
    }

    [Fact]
    public void A_malformed_registry_is_an_error_and_the_registry_in_use_stays()
    {
        var m = Manager;
        var before = m.Files;
        Directory.CreateDirectory(CachePath);
        File.WriteAllText(TSVManager.ExternalConfigPath, """{ "tsvs": { "cars": { "gid": 7 } } }""");

        var e = Assert.Throws<FormatException>(() => m.Load());
        Assert.Contains("cars.gid", e.Message);
        Assert.Same(before, m.Files);
        Assert.NotNull(m.LoadTSV("cars"));
    }

    [Fact]
    public void A_malformed_cache_registry_at_start_is_reported_to_the_first_user()
    {
        Directory.CreateDirectory(CachePath);
        File.WriteAllText(TSVManager.ExternalConfigPath, "{ broken");

        Assert.Throws<FormatException>(() => TSVManager.Instance);
        var m = TSVManager.Instance!;
        Assert.Equal(TSVFileList.ExampleName, Assert.Single(m.Files).Key);
        Assert.Null(m.LoadTSV("cars"));
        Assert.NotNull(Requester.Instance);
    }

    [Fact]
    public void Definitions_are_added_once_saved_and_removed()
    {
        var m = Manager;
        m.AddTSVDefinition(new TSVFile("extra", "doc-x", "5") { category = "tools" });
        m.AddTSVDefinition(new TSVFile("extra", "doc-other", "6"));

        Assert.Equal("doc-x", m.Files["extra"]!.id);
        Assert.Equal(new[] { "cars", "progression", "tools", "uncategorized" }, m.FilesByCategory.Keys);
        var saved = TSVFileList.FromJson(File.ReadAllText(TSVManager.ExternalConfigPath));
        Assert.Equal("5", saved["extra"]!.gid);

        m.RemoveTSVDefinition("extra");
        Assert.Null(m.Files["extra"]);
        Assert.Null(TSVFileList.FromJson(File.ReadAllText(TSVManager.ExternalConfigPath))["extra"]);
        Assert.DoesNotContain("tools", m.FilesByCategory.Keys);
    }

    [Fact]
    public void Removing_an_unregistered_sheet_writes_nothing()
    {
        Manager.RemoveTSVDefinition("unknown");
        Assert.False(File.Exists(TSVManager.ExternalConfigPath));
        Assert.Equal(4, Manager.Files.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a b")]
    [InlineData("x.txt")]
    [InlineData("naïve")]
    public void A_definition_whose_name_cannot_name_a_file_is_an_error_naming_it(string name)
    {
        var e = Assert.Throws<ArgumentException>(() => Manager.AddTSVDefinition(new TSVFile(name, "", "0")));
        Assert.Contains("\"" + name + "\"", e.Message);
        Assert.Equal(4, Manager.Files.Count);
        Assert.Throws<ArgumentException>(() => Manager.SaveTSV(name, "x"));
    }

    [Fact]
    public void The_built_in_sheet_is_the_resource_TSV_and_the_name()
    {
        Assert.Equal("TSV/cars", TSVManager.GetResourcesTSVPath("cars"));
        Assert.Equal(CachePath + "cars.txt", TSVManager.GetTSVPath("cars", true));
        Assert.Equal("", TSVManager.FindEditorConfigPath());
        Assert.Equal("TSV/", Manager.FindEditorTSVPath());
        Manager.Files.editorTSVStorageOverride = "/elsewhere/";
        Assert.Equal("/elsewhere/", Manager.FindEditorTSVPath());
    }

    [Fact]
    public void Info_logs_switch_the_token_managers_log_level()
    {
        var m = Manager;
        Assert.Equal(AuthManager.LogLevel.ErrorsOnly, AuthManager.Instance!.logLevel);
        m.InfoLogsEnabled = true;
        Assert.Equal(AuthManager.LogLevel.All, AuthManager.Instance!.logLevel);
    }

    public enum Place
    {
        Default,
        Inside,
        DataFolderItself,
        DataFolderWithSlash,
        PrefixSibling,
        ClimbingOut,
        ElsewhereContainingTheText,
    }

    private string PathFor(Place place)
    {
        string data = fx.DataPath;
        return place switch
        {
            Place.Default => TSVManager.DefaultExternalTSVPath,
            Place.Inside => data + "/cache/sheets/",
            Place.DataFolderItself => data,
            Place.DataFolderWithSlash => data + "/",
            Place.PrefixSibling => data + "-other/",
            Place.ClimbingOut => data + "/cache/../../" + Path.GetFileName(data) + "-out/",
            _ => Path.Combine(fx.Root, "elsewhere") + data + "/",
        };
    }

    [Theory]
    [InlineData(Place.Default, true)]
    [InlineData(Place.Inside, true)]
    [InlineData(Place.DataFolderItself, false)]
    [InlineData(Place.DataFolderWithSlash, false)]
    [InlineData(Place.PrefixSibling, false)]
    [InlineData(Place.ClimbingOut, false)]
    [InlineData(Place.ElsewhereContainingTheText, false)]
    public void The_cache_is_cleared_only_strictly_inside_the_data_folder(Place place, bool clears)
    {
        var m = Manager;
        string cache = PathFor(place);
        Directory.CreateDirectory(cache);
        string kept = Path.Combine(cache, "keep.txt");
        File.WriteAllText(kept, "x");
        string save = Path.Combine(fx.DataPath, "save.json");
        File.WriteAllText(save, "{}");
        TSVManager.ExternalTSVPath = cache;

        Assert.Equal(clears, m.ClearCache());

        Assert.Equal(!clears, File.Exists(kept));
        Assert.True(Directory.Exists(cache));
        Assert.True(File.Exists(save));
        Directory.Delete(cache, recursive: true);
    }

    [Fact]
    public void Clearing_a_missing_cache_folder_is_an_error_and_does_not_reload()
    {
        var m = Manager;
        m.Files.spreadsheetId = "in-memory";
        TSVManager.ExternalTSVPath = fx.DataPath + "/never-made/";

        Assert.Throws<DirectoryNotFoundException>(() => m.ClearCache());
        Assert.Equal("in-memory", m.Files.spreadsheetId);
    }
}

/// <summary>A registry with no built-in copy.</summary>
public class TSVManagerWithoutRegistryTests : IDisposable
{
    private readonly SheetFixture fx = new(registry: null);

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Without_any_registry_the_example_is_kept_and_written_to_the_cache()
    {
        var m = TSVManager.Instance!;

        var only = Assert.Single(m.Files);
        Assert.Equal(TSVFileList.ExampleName, only.Key);
        Assert.Equal("0", only.Value.gid);
        Assert.Equal(44, only.Value.id.Length);
        var written = TSVFileList.FromJson(File.ReadAllText(TSVManager.ExternalConfigPath));
        Assert.Equal(TSVFileList.ExampleName, Assert.Single(written).Key);
    }
}
#endif
