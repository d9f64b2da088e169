/*
 * Drives AdConfigDownloader with a scripted HTTP service, a connection flag and a world stepped by
 * hand. Start stores a rule set and runs Init, which picks the saved or the shipped rule set and
 * may begin a fetch. The test then answers http.Last and steps a frame, since an answer is taken
 * up in the frame after it, and reads the downloader's state and the stored text. The HTTP
 * service, the ad parameters and the device store are reached through statics, so the instance
 * built last has its fakes in force.
 */
using Qelvo.Ads;
using Qelvo.Ads.Internal;
using Tarvik.Engine;

namespace Tarvik.Tests.Game.Ads;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so a case starts with
/// its own world, HTTP script and connection flag.
/// </summary>
public class AdConfigDownloaderTests : IDisposable
{
    private const string Url = "https://ads.example.test/rules.json";

    private readonly GameWorld game;
    private readonly ScriptedHttp http = new();
    /// <summary>
    /// The lambda in the constructor reads this field at each call, so a test can switch it off
    /// after construction as long as it does so before Start.
    /// </summary>
    private bool connected = true;
    /// <summary>
    /// Set by tests that made a resources folder of their own; Dispose then deletes that folder.
    /// Null means there is nothing to delete.
    /// </summary>
    private string? resourcesPath;

    public AdConfigDownloaderTests() : this(null)
    {
    }

    /// <summary>
    /// Lets a test build a second world on its own resources folder. It replaces the static HTTP
    /// service and ad parameters too, so from then on requests reach the new instance's http and
    /// not the outer one's.
    /// </summary>
    private AdConfigDownloaderTests(string? resources)
    {
        game = new GameWorld(resources);
        AdConfigDownloader.Http = http;
        AdParameters.current = new AdParameters { isConnected = () => connected };
    }

    public void Dispose()
    {
        // The world goes first, so that its resources folder is not deleted while the world still
        // stands.
        game.Dispose();
        if (resourcesPath != null) Directory.Delete(resourcesPath, recursive: true);
    }

    // A usable rule set named id that fetches from url and waits timeout seconds for it.
    private static string Rules(string id, string? url = Url, int timeout = 5) =>
        new AdConfig
        {
            id = id,
            remoteConfigUrl = url,
            remoteTimeout = timeout,
            countryGroups = { new AdConfig.CountryGroup() },
        }.ToJson(false);

    private static string Saved => DeviceStore.GetString(AdConfigDownloader.ConfigKey);

    /// <summary>
    /// The text is stored before the downloader exists, so that Init finds it. Null does not clear
    /// the store: whatever an earlier step saved there is still used.
    /// </summary>
    private static AdConfigDownloader Start(string? saved)
    {
        if (saved != null) DeviceStore.SetString(AdConfigDownloader.ConfigKey, saved);
        var downloader = AdConfigDownloader.Create(null);
        downloader.Init();
        return downloader;
    }

    [Fact]
    public void An_answer_in_time_is_saved_and_made_current()
    {
        var d = Start(Rules("saved"));
        Assert.Equal(AdConfigDownloader.ConfigSource.Saved, d.currentConfigSource);
        Assert.Equal(new[] { Url }, http.urls);
        Assert.True(d.isDownloadingConfig);
        d.StartRemoteTimeout();
        // These frames stay inside the 5 seconds that Rules sets by default, so the downloader is
        // still waiting.
        game.Frames(60);
        Assert.False(d.IsFinished);

        // The trailing spaces are missing from the saved text checked below, because the copy is
        // written out from the parsed rule set and is not the raw answer.
        string fresh = Rules("fresh", url: null) + "  ";
        http.Last!.Answer(fresh);
        game.Step();
        Assert.True(d.IsFinished);
        Assert.False(d.configDownloadTimedOut);
        Assert.True(d.hasDownloadedConfig);
        Assert.False(d.isDownloadingConfig);
        Assert.Equal(AdConfigDownloader.ConfigSource.Remote, d.currentConfigSource);
        Assert.Equal("fresh", d.currentConfig.id);
        Assert.Equal(Rules("fresh", url: null), Saved);
        Assert.True(http.Last.disposed);
    }

    /// <summary>
    /// The last two cases go over the cap by size. The wide one has half the cap in characters, but
    /// "é" takes two bytes in UTF-8, so the padding alone fills the cap and the other members
    /// exceed it: the limit counts bytes.
    /// </summary>
    public static TheoryData<string, string?> RefusedAnswers() => new()
    {
        { "error", "404 Not Found" },
        { "text", "" },
        { "text", "{\"countryGroups\":[" },
        { "text", "{\"remoteTimeout\":\"5\"}" },
        { "text", "{}" },
        { "text", "{\"countryGroups\":[{\"countries\":[],\"defaultConfig\":null}]}" },
        { "text", Rules("big", pad: AdConfigDownloader.MaxConfigBytes) },
        { "text", Rules("wide", pad: AdConfigDownloader.MaxConfigBytes / 2, wide: true) },
    };

    // A usable rule set with an unknown member of about `pad` characters (two UTF-8 bytes each when wide).
    private static string Rules(string id, int pad, bool wide = false) =>
        "{\"padding\":\"" + new string(wide ? 'é' : 'x', pad) + "\"," + Rules(id)[1..];

    [Theory]
    [MemberData(nameof(RefusedAnswers))]
    public void A_refused_answer_finishes_and_leaves_the_rule_set_and_the_saved_copy(string kind, string? answer)
    {
        string saved = Rules("saved");
        var d = Start(saved);
        game.Step();
        if (kind == "error") http.Last!.Fail(answer!);
        else http.Last!.Answer(answer!);
        game.Step();
        // A refusal ends the wait at once and without the time-out flag, which sets it apart from
        // an answer that came too late.
        Assert.True(d.IsFinished);
        Assert.False(d.configDownloadTimedOut);
        Assert.Equal(AdConfigDownloader.ConfigSource.Saved, d.currentConfigSource);
        Assert.Equal("saved", d.currentConfig.id);
        Assert.Equal(saved, Saved);
    }

    [Fact]
    public void An_answer_just_under_the_cap_is_taken()
    {
        string answer = Rules("near", pad: AdConfigDownloader.MaxConfigBytes - 400);
        // The text is plain ASCII, so its length is also its size in bytes. The range proves that
        // the other members fit into the 400 characters left free; otherwise this would be a case
        // over the cap.
        Assert.InRange(answer.Length, AdConfigDownloader.MaxConfigBytes - 400, AdConfigDownloader.MaxConfigBytes);
        var d = Start(Rules("saved"));
        http.Last!.Answer(answer);
        game.Step();
        Assert.Equal("near", d.currentConfig.id);
        Assert.DoesNotContain("padding", Saved);
    }

    [Theory]
    [InlineData("http://ads.example.test/rules.json")]
    [InlineData("ftp://ads.example.test/rules.json")]
    [InlineData("file:///etc/passwd")]
    [InlineData("rules.json")]
    public void An_address_that_is_not_https_is_never_fetched(string url)
    {
        string saved = Rules("saved", url);
        // The connection is up here, so the address is the reason that nothing is fetched.
        var d = Start(saved);
        Assert.Empty(http.urls);
        Assert.True(d.IsFinished);
        Assert.False(d.isDownloadingConfig);
        Assert.Equal(AdConfigDownloader.ConfigSource.Saved, d.currentConfigSource);
        Assert.Equal(saved, Saved);
    }

    [Fact]
    public void The_download_goes_through_an_https_only_client_capped_at_64_KB_and_10_s()
    {
        // This is the real client, not the scripted one. The plain http request below ends inside
        // Get with an error, so the test needs no network.
        var client = AdConfigDownloader.CreateHttpService();
        Assert.True(client.HttpsOnly);
        Assert.False(client.LoopbackHttp);
        Assert.Equal(64 * 1024, client.MaxBodyBytes);
        Assert.Equal(TimeSpan.FromSeconds(10), client.Timeout);
        // The client itself refuses plain http (redirects included, see HttpServiceTests) as a download error.
        using var get = client.Get("http://ads.example.test/rules.json");
        Assert.True(get.isDone);
        Assert.Equal("Unsupported address", get.error);
    }

    [Fact]
    public void With_a_time_out_of_0_the_first_frame_still_waiting_times_out_and_a_later_answer_is_only_saved()
    {
        var d = Start(Rules("saved", timeout: 0));
        game.Step();
        // A time-out of 0 does nothing until StartRemoteTimeout is called; after that, the next
        // frame ends the wait.
        Assert.False(d.IsFinished);
        d.StartRemoteTimeout();
        game.Step();
        Assert.True(d.IsFinished);
        Assert.True(d.configDownloadTimedOut);
        // The time-out ends the wait but not the request. It stays open, and its late answer goes
        // to the store for a later start while the current rule set stays in force.
        Assert.True(d.isDownloadingConfig);
        Assert.False(http.Last!.disposed);

        http.Last.Answer(Rules("late"));
        game.Step();
        Assert.False(d.isDownloadingConfig);
        Assert.Equal(AdConfigDownloader.ConfigSource.Saved, d.currentConfigSource);
        Assert.Equal("saved", d.currentConfig.id);
        Assert.Equal(Rules("late"), Saved);
    }

    [Fact]
    public void Before_the_time_out_starts_the_download_may_take_any_time()
    {
        var d = Start(Rules("saved", timeout: 0));
        // This is 900 seconds of game time with a time-out of 0, which would have run out in the
        // first frame had it been started.
        game.Frames(3600, 0.25f);
        Assert.False(d.IsFinished);
        Assert.Equal(0f, d.RemoteTimeoutLeft);
        http.Last!.Answer(Rules("fresh"));
        game.Step();
        Assert.True(d.IsFinished);
        Assert.Equal(AdConfigDownloader.ConfigSource.Remote, d.currentConfigSource);
    }

    [Fact]
    public void The_time_out_counts_scaled_time_and_starts_once()
    {
        var d = Start(Rules("saved", timeout: 1));
        d.StartRemoteTimeout();
        Assert.Equal(1f, d.RemoteTimeoutLeft);
        Time.timeScale = 0f;
        game.Frames(600);
        Assert.False(d.IsFinished);
        Assert.Equal(1f, d.RemoteTimeoutLeft);

        Time.timeScale = 1f;
        game.Frames(30, 1f / 60f);
        // Half a second is gone after 30 frames. A second call must not set the clock back to 1,
        // so about 0.5 is still left.
        d.StartRemoteTimeout();
        Assert.InRange(d.RemoteTimeoutLeft, 0.49f, 0.51f);
        game.Frames(29, 1f / 60f);
        Assert.False(d.IsFinished);
        // After 59 frames about 1/60 of a second is left. Two more frames, not one, keep the check
        // clear of rounding at exactly 60.
        game.Frames(2, 1f / 60f);
        Assert.True(d.IsFinished);
        Assert.True(d.configDownloadTimedOut);
    }

    [Theory]
    [InlineData(1000, 30f)]
    [InlineData(30, 30f)]
    [InlineData(-5, 0f)]
    [InlineData(int.MinValue, 0f)]
    public void The_time_out_is_held_to_30_seconds(int asked, float taken)
    {
        var d = Start(Rules("saved", timeout: asked));
        d.StartRemoteTimeout();
        Assert.Equal(taken, d.RemoteTimeoutLeft);
    }

    [Fact]
    public void Without_a_connection_nothing_is_fetched_and_the_start_up_goes_on_at_once()
    {
        connected = false;
        var d = Start(Rules("saved"));
        Assert.Empty(http.urls);
        Assert.True(d.IsFinished);
        // A missing connection counts as a time-out although StartRemoteTimeout was not called, so
        // a caller waiting on IsFinished goes on directly.
        Assert.True(d.configDownloadTimedOut);
        Assert.Equal("saved", d.currentConfig.id);
    }

    [Fact]
    public void The_shipped_rule_set_is_taken_without_a_saved_copy_and_fetches_nothing()
    {
        var d = Start(null);
        Assert.Equal(AdConfigDownloader.ConfigSource.Local, d.currentConfigSource);
        Assert.True(d.IsConfigValid);
        Assert.Equal("tarvik-builtin-1", d.currentConfig.id);
        Assert.Empty(http.urls);
        Assert.True(d.IsFinished);
        // The shipped rule set is used without being copied to the store.
        Assert.Equal("", Saved);
        Assert.Contains("\nCurrent config source: Local\nIs finished: True\nIs valid: True\nCurrent config id: tarvik-builtin-1", d.GetDebugString(false));
        Assert.EndsWith("\n\nCurrent config:\nQelvo.Ads.Internal.AdConfig", d.GetDebugString(true));
        Assert.Equal("Qelvo.Ads.Internal.AdConfigDownloader", d.gameObject.name);
    }

    // A saved copy that does not read, or reads as nothing usable, gives way to the shipped rule set and stays saved.
    [Theory]
    [InlineData("{\"countryGroups\":[")]
    [InlineData("{\"remoteTimeout\":null}")]
    [InlineData("{}")]
    [InlineData("{\"countryGroups\":[{\"countries\":[]}]}")]
    public void A_bad_saved_copy_falls_back_to_the_shipped_rule_set_and_stays(string saved)
    {
        var d = Start(saved);
        Assert.Equal(AdConfigDownloader.ConfigSource.Local, d.currentConfigSource);
        Assert.Equal("tarvik-builtin-1", d.currentConfig.id);
        Assert.True(d.currentConfig.IsUsable(out _));
        Assert.True(d.IsFinished);
        Assert.Equal(saved, Saved);
    }

    /// <summary>
    /// Makes a resources folder with the given text as AdConfig.json, or without that file when the
    /// text is null. The caller must hand the path to resourcesPath, or the folder is left behind.
    /// </summary>
    private static string BuiltIn(string? text)
    {
        string path = Path.Combine(Path.GetTempPath(), "tarvik-tests", "ads-resources-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (text != null) File.WriteAllText(Path.Combine(path, "AdConfig.json"), text);
        return path;
    }

    [Fact]
    public void A_bad_saved_copy_stays_until_a_good_download_replaces_it()
    {
        string resources = BuiltIn(Rules("built-in"));
        using var other = new AdConfigDownloaderTests(resources) { resourcesPath = resources };
        var d = Start("{\"countryGroups\":[");
        Assert.Equal(AdConfigDownloader.ConfigSource.Local, d.currentConfigSource);
        // A built-in rule set with an address is fetched for just like a saved one.
        Assert.Equal(new[] { Url }, other.http.urls);
        other.http.Last!.Answer("{}");
        other.game.Step();
        Assert.Equal("{\"countryGroups\":[", Saved);

        DeviceStore.SetString(AdConfigDownloader.ConfigKey, "{\"countryGroups\":[");
        // The second downloader reads the bad text stored just above, and http.Last is now its
        // request.
        var again = Start(null);
        other.http.Last!.Answer(Rules("fresh", url: null));
        other.game.Step();
        Assert.Equal(AdConfigDownloader.ConfigSource.Remote, again.currentConfigSource);
        Assert.Equal(Rules("fresh", url: null), Saved);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"countryGroups\":")]
    public void Without_a_readable_built_in_rule_set_nothing_is_in_force_and_nothing_waits(string? builtIn)
    {
        string resources = BuiltIn(builtIn);
        using var other = new AdConfigDownloaderTests(resources) { resourcesPath = resources };
        var d = Start(null);
        Assert.Equal(AdConfigDownloader.ConfigSource.Unspecified, d.currentConfigSource);
        Assert.False(d.IsConfigValid);
        // With no rule set the current one is still an object with an empty group list, not null.
        Assert.Empty(d.currentConfig.countryGroups);
        Assert.Empty(other.http.urls);
        Assert.True(d.IsFinished);
        Assert.True(d.configDownloadTimedOut);
    }
}
