#if DEVELOPER_BUILD
using System.Text.Json;
using Qelvo.GoogleDriveAccess;
using Qelvo.GoogleDriveAccess.Internal;
using Tarvik.Engine;

namespace Tarvik.Tests.Game.Services.Sheets;

/// <summary>Sheet downloads into the cache from an export address on a local server, with a stored token.</summary>
[Collection(ProcessWide.SheetServer)]
public class SheetDownloadTests : IDisposable
{
    private const string ExportPath = "spreadsheets/export";
    private readonly SheetFixture fx = new();
    private readonly SheetServer server = new();
    private readonly List<string> outcomes = new();

    /// <summary>What the export address answers, by the query's gid.</summary>
    private Func<string, Reply> exportReply = gid => Reply.Ok("about\tsheet\nid\ttier\nfrom-" + gid + "\t3");

    public SheetDownloadTests()
    {
        Reachability.probe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        server.Answers[ExportPath] = r => exportReply(Query(r.Query)["gid"]);
        WriteAccess(server.Prefix + ExportPath);
        new AccessTokenInfo("tok-abc", DateTime.Now.AddMinutes(30)).SaveToPrefs();
    }

    public void Dispose()
    {
        Reachability.probe = null;
        server.Dispose();
        fx.Dispose();
    }

    private void WriteAccess(string? exportUrl)
    {
        var members = new Dictionary<string, object> { ["tokenUrl"] = server.Prefix + "token", ["keyPath"] = "none.p12" };
        if (exportUrl != null) members["exportUrl"] = exportUrl;
        fx.WriteAccess(JsonSerializer.Serialize(members));
    }

    private static Dictionary<string, string> Query(string query) => query.TrimStart('?').Split('&')
        .Select(kv => kv.Split('=', 2))
        .ToDictionary(kv => kv[0], kv => Uri.UnescapeDataString(kv[1]));

    private void Download(string name) =>
        TSVManager.Instance!.DownloadTSV(name, () => outcomes.Add("ok"), reason => outcomes.Add("failed: " + reason));

    private void PumpUntilOutcome(int count = 1)
    {
        for (int i = 0; i < 3000 && outcomes.Count < count; i++)
        {
            fx.Game.Step();
            // Real time for the local server's thread: the request's time-outs count engine time, which a busy machine would run through first.
            Thread.Sleep(4);
        }
        Assert.Equal(count, outcomes.Count);
    }

    private List<SeenRequest> Exports => server.SeenOn(ExportPath).ToList();

    [Fact]
    public void A_download_sends_the_bearer_token_and_the_sheets_ids_and_keeps_sheet_and_registry()
    {
        var m = TSVManager.Instance!;
        Download("levels");
        Assert.Equal(FileUpdateStatus.Working, m.Files["levels"]!.status);
        PumpUntilOutcome();

        Assert.Equal("ok", outcomes[0]);
        var seen = Assert.Single(Exports);
        Assert.Equal("Bearer tok-abc", seen.Authorization);
        var q = Query(seen.Query);
        Assert.Equal(("doc-levels", "22", "tsv"), (q["id"], q["gid"], q["exportFormat"]));
        Assert.Equal(FileUpdateStatus.Ready, m.Files["levels"]!.status);
        Assert.Equal(1f, m.Files["levels"]!.progress);
        Assert.Equal("about\tsheet\nid\ttier\nfrom-22\t3", File.ReadAllText(TSVManager.GetTSVPath("levels", true)));
        Assert.True(File.Exists(TSVManager.ExternalConfigPath));
    }

    [Fact]
    public void An_empty_sheet_id_takes_the_registrys_document_and_the_next_load_reads_the_cache_copies()
    {
        var m = TSVManager.Instance!;
        m.Files.spreadsheetId = "doc-from-memory";
        Download("cars");
        PumpUntilOutcome();

        var q = Query(Assert.Single(Exports).Query);
        Assert.Equal(("doc-from-memory", "11"), (q["id"], q["gid"]));

        m.Load();
        Assert.Equal("doc-from-memory", m.Files.spreadsheetId);
        Assert.Equal("from-11", m.LoadTSV("cars")![0]["id"]);
    }

    [Fact]
    public void Ids_are_escaped_into_the_query()
    {
        var m = TSVManager.Instance!;
        m.Files["cars"]!.id = "a&gid=0#x";
        Download("cars");
        PumpUntilOutcome();

        var q = Query(Assert.Single(Exports).Query);
        Assert.Equal(("a&gid=0#x", "11"), (q["id"], q["gid"]));
    }

    [Fact]
    public void A_failed_download_keeps_the_cached_copy_and_reports_the_status_code()
    {
        var m = TSVManager.Instance!;
        Download("cars");
        PumpUntilOutcome();
        exportReply = _ => new Reply(500, "broken");
        Download("cars");
        PumpUntilOutcome(2);

        Assert.StartsWith("failed: 500", outcomes[1]);
        Assert.Equal(FileUpdateStatus.Error, m.Files["cars"]!.status);
        Assert.Equal("from-11", m.LoadTSV("cars")![0]["id"]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_an_export_address_a_download_fails_with_a_clear_reason(string? exportUrl)
    {
        WriteAccess(exportUrl);
        var m = TSVManager.Instance!;
        Download("cars");

        Assert.Equal("failed: " + TSVManager.NoExportAddress, Assert.Single(outcomes));
        Assert.Contains("exportUrl", TSVManager.NoExportAddress);
        Assert.Equal(FileUpdateStatus.Error, m.Files["cars"]!.status);
        Assert.Empty(server.Seen);
        Assert.Null(TSVManager.GetUrlForTSV("doc", "1"));
    }

    [Fact]
    public void An_unregistered_sheet_downloads_nothing_and_calls_back_nothing()
    {
        Download("unknown");
        Download("../cars");
        fx.Game.Frames(5);
        Assert.Empty(outcomes);
        Assert.Empty(server.Seen);
    }

    [Fact]
    public void A_plain_http_address_off_this_machine_is_refused()
    {
        WriteAccess("http://sheets.example/spreadsheets/export");
        Download("cars");
        PumpUntilOutcome();
        Assert.Equal("failed: " + WebAddress.Refused, outcomes[0]);
    }

    [Fact]
    public void The_downloader_retries_too_many_requests_and_works_off_the_queue()
    {
        int tooMany = 1;
        exportReply = gid => gid == "11" && tooMany-- > 0 ? new Reply(429, "") : Reply.Ok("h\tv\nid\tn\nx-" + gid + "\t1");
        var d = new AutoDownloader();
        d.QueueFile("cars");
        d.QueueFile("names");
        d.Resume();

        // The server answers on its own threads: on a busy machine its replies take many of these short ticks. The
        // bound stays under the request's time-out of 3600 frames, and extra ticks only idle past the retry delays.
        for (int tick = 0; tick < 3000 && d.finishedFiles.Count < 2; tick++)
        {
            d.Update(0.25f);
            fx.Game.Step();
            // Real time for the local server's thread: the request's time-outs count engine time, which a busy machine would run through first.
            Thread.Sleep(4);
        }

        Assert.Equal(new[] { "[FinishedFile: name=cars, result=Success]", "[FinishedFile: name=names, result=Success]" },
            d.finishedFiles.Select(f => f.ToString()));
        Assert.Equal(3, Exports.Count);
        Assert.Equal("x-11", TSVManager.Instance!.LoadTSV("cars")![0]["id"]);
        Assert.False(d.IsActive());
    }
}
#endif
