#if DEVELOPER_BUILD
using Qelvo.GoogleDriveAccess;

namespace Tarvik.Tests.Game.Services.Sheets;

/// <summary>The queued downloader tick by tick, with downloads that end when the test says.</summary>
[Collection(ProcessWide.SheetServer)]
public class AutoDownloaderTests : IDisposable
{
    private readonly SheetFixture fx = new();
    private readonly Scripted d = new();

    public void Dispose() => fx.Dispose();

    /// <summary>Records each started download; the test ends it with <see cref="Succeed"/> or <see cref="Fail"/>.</summary>
    private sealed class Scripted : AutoDownloader
    {
        public readonly List<string> started = new();
        private Action? success;
        private Action<string>? failure;

        protected override void StartDownload(string name, Action onSuccess, Action<string> onFailure)
        {
            started.Add(name);
            success = onSuccess;
            failure = onFailure;
        }

        public void Succeed() => success!();

        public void Fail(string reason) => failure!(reason);

        public void RealStart(string name, Action onSuccess, Action<string> onFailure) => base.StartDownload(name, onSuccess, onFailure);
    }

    private static TSVFile Sheet(string name) => TSVManager.Instance!.Files[name]!;

    /// <summary>Ticks until a new download starts; returns how many ticks that took.</summary>
    private int TicksUntilStart(float dt, int limit = 500)
    {
        int before = d.started.Count;
        for (int i = 1; i <= limit; i++)
        {
            d.Update(dt);
            if (d.started.Count > before) return i;
        }
        throw new Xunit.Sdk.XunitException("no download started");
    }

    [Fact]
    public void A_resumed_new_downloader_starts_on_the_second_tick_and_pauses_after_each_success()
    {
        d.QueueFile("cars");
        d.QueueFile("levels");
        d.QueueFile("names");
        Assert.Empty(d.started);
        d.Resume();

        Assert.Equal(2, TicksUntilStart(0.1f));
        Assert.Equal("cars", d.started[0]);
        Assert.Same(Sheet("cars"), d.currentFile);
        Assert.Equal(3, d.QueuedFileCount);

        d.Succeed();
        Assert.Equal(1f, d.DownloadCooldownTime);
        // 1 s of pause runs out on the fourth and fifth tick of 0.25 s; the sixth finds it below 0.
        Assert.Equal(6, TicksUntilStart(0.25f));
        Assert.Equal("levels", d.started[1]);

        d.Succeed();
        TicksUntilStart(0.25f);
        d.Succeed();
        Assert.False(d.IsActive());
        Assert.Equal(new[] { "cars", "levels", "names" }, d.finishedFiles.Select(f => f.name));
        Assert.All(d.finishedFiles, f => Assert.Equal("Success", f.result));
    }

    [Theory]
    [InlineData("429 Too Many Requests")]
    [InlineData("429 unknown")]
    [InlineData("Error 429")]
    public void Too_many_requests_keeps_the_file_queued_and_retries_after_the_pause(string reason)
    {
        d.QueueFile("cars");
        d.QueueFile("levels");
        d.Resume();
        TicksUntilStart(0.1f);

        d.Fail(reason);
        Assert.Equal(10f, d.DownloadCooldownTime);
        Assert.True(d.IsActive());
        Assert.Equal(0, d.GetQueuePosition("cars"));
        Assert.Empty(d.finishedFiles);

        d.ForceSkipDelay();
        Assert.Equal(0f, d.DownloadCooldownTime);
        Assert.Equal(2, TicksUntilStart(0.1f));
        Assert.Equal(new[] { "cars", "cars" }, d.started);
    }

    [Fact]
    public void Too_many_requests_is_retried_without_limit()
    {
        d.QueueFile("cars");
        d.Resume();
        TicksUntilStart(1f);
        for (int i = 0; i < 20; i++)
        {
            d.Fail("429");
            // Ten ticks run the pause down to 0, the eleventh takes it below, the twelfth starts.
            Assert.Equal(12, TicksUntilStart(1f));
        }
        Assert.Equal(21, d.started.Count);
    }

    [Theory]
    [InlineData("No net")]
    [InlineData("Timed out authing")]
    [InlineData("500 Internal Server Error")]
    public void Any_other_failure_finishes_the_file_as_an_error_and_stops_the_queue(string reason)
    {
        d.QueueFile("cars");
        d.QueueFile("levels");
        d.Resume();
        TicksUntilStart(0.1f);

        d.Fail(reason);
        Assert.Equal("Error - " + reason, Assert.Single(d.finishedFiles).result);
        Assert.False(d.IsActive());
        Assert.Equal(new[] { "levels" }, d.downloadQueue.Select(f => f.internalName));
        for (int i = 0; i < 50; i++) d.Update(0.5f);
        Assert.Single(d.started);

        d.Resume();
        TicksUntilStart(0.1f);
        Assert.Equal("levels", d.started[1]);
    }

    [Fact]
    public void A_file_is_queued_once_and_queue_all_adds_only_the_rest()
    {
        var cars = Sheet("cars");
        d.QueueFile(cars);
        d.QueueFile(cars);
        d.QueueFile("cars");
        d.QueueFile("unknown");
        Assert.Equal(1, d.QueuedFileCount);

        d.Resume();
        TicksUntilStart(0.1f);
        d.QueueAll();

        Assert.Equal(new[] { "cars", "levels", "names", "nocopy" }, d.downloadQueue.Select(f => f.internalName));
        Assert.Single(d.started);
    }

    [Fact]
    public void A_file_queued_when_idle_after_the_pause_starts_at_once_even_behind_others()
    {
        d.Update(0.1f);
        d.QueueFile("cars");
        Assert.Equal(new[] { "cars" }, d.started);
        d.QueueFile("levels");
        Assert.Single(d.started);

        d.Fail("No net");
        Assert.Equal(new[] { "levels" }, d.downloadQueue.Select(f => f.internalName));
        d.QueueFile("names");
        Assert.Equal(new[] { "cars", "names" }, d.started);

        d.CancelFile("names");
        d.Succeed();
        Assert.Equal(new[] { "levels" }, d.downloadQueue.Select(f => f.internalName));
        Assert.Equal(new[] { "cars" }, d.finishedFiles.Select(f => f.name));
        Assert.False(d.IsActive());
    }

    [Fact]
    public void After_stopping_all_a_running_success_only_stops_the_queue_while_a_failure_is_still_recorded()
    {
        d.QueueFile("cars");
        d.QueueFile("levels");
        d.Resume();
        TicksUntilStart(0.1f);
        d.StopDownloadingAll();
        Assert.False(d.HasFilesToDownload());
        d.Succeed();
        Assert.Empty(d.finishedFiles);
        Assert.False(d.IsActive());

        // The pause is over and nothing runs: a newly queued file starts at once.
        d.QueueFile("names");
        Assert.Equal(new[] { "cars", "names" }, d.started);
        d.StopDownloadingAll();
        d.Fail("No net");
        Assert.Equal("[FinishedFile: name=names, result=Error - No net]", Assert.Single(d.finishedFiles).ToString());
    }

    [Fact]
    public void A_sheet_no_longer_registered_fails_instead_of_waiting_for_ever()
    {
        string? failed = null;
        d.RealStart("gone", () => { }, r => failed = r);
        Assert.Equal("Not registered: gone", failed);
    }

    [Fact]
    public void Debug_text_of_a_new_and_of_a_working_downloader()
    {
        Assert.Equal("Current file: \nTime until next dl: 0\nIs queue downloading: False\nIs file downloading: False\nQueue: []\n\nFinished files: []",
            d.GetDebugInfo());

        d.QueueFile("cars");
        d.QueueFile("levels");
        d.Resume();
        TicksUntilStart(0.5f);
        d.Fail("No net");
        Assert.Equal("Current file: [TSVFile: displayName=Vehicles, internalName=cars, id=, gid=11, modifiedDate=]\nTime until next dl: -0.5\n"
            + "Is queue downloading: False\nIs file downloading: False\nQueue: [levels,\n]\n\n"
            + "Finished files: [[FinishedFile: name=cars, result=Error - No net],\n]", d.GetDebugInfo());
        Assert.Equal("[a, b]", AutoDownloader.GetPrintableString(new[] { "a", "b" }, s => s));
    }
}
#endif
