/*
 * Tests the local ad network along the path of an ad: load, answer, show, finish. Answers come on
 * worker threads, so a test starts a load, waits in WaitForAnswers and then reads what its Heard
 * listener has collected. Immediate builds the network without an overlay and with a fixed seed,
 * and the Switches bring about special cases such as failing loads or loads without an answer.
 * While an ad is up, net.Showing stands for it, and Finish ends it in place of a viewer.
 */
using System.Collections.Concurrent;
using Tarvik.Engine;
using Tarvik.Platform.Ads;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Platform;

public class LocalAdNetworkTests : IDisposable
{
    private readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    // Every answer with the thread it came on.
    private sealed class Heard
    {
        /// <summary>
        /// A concurrent queue, because the events are raised on worker threads while the test
        /// thread may read. It also keeps the order in which they arrived.
        /// </summary>
        public readonly ConcurrentQueue<(string what, int thread)> All = new();

        /// <summary>
        /// The thread id is taken inside the handler, so it is that of the thread raising the
        /// event.
        /// </summary>
        public void Add(string what) => All.Enqueue((what, Environment.CurrentManagedThreadId));

        public string[] Whats => All.Select(a => a.what).ToArray();
    }

    private static LocalAdNetwork Immediate(int seed = 80)
    {
        var net = new LocalAdNetwork(seed) { ShowsOverlay = false };
        net.Switches.Immediate();
        return net;
    }

    private static Heard Listen(IAdInterstitial i)
    {
        var h = new Heard();
        i.Loaded += () => h.Add("loaded");
        // A failure without a message is written as (none), which keeps it apart from one with an
        // empty message.
        i.LoadFailed += m => h.Add("failed:" + (m ?? "(none)"));
        i.Opening += () => h.Add("opening");
        i.Closed += () => h.Add("closed");
        return h;
    }

    private static Heard Listen(IAdVideo v)
    {
        var h = new Heard();
        v.Loaded += () => h.Add("loaded");
        v.LoadFailed += m => h.Add("failed:" + (m ?? "(none)"));
        v.Opening += () => h.Add("opening");
        v.Closed += () => h.Add("closed");
        v.Rewarded += () => h.Add("rewarded");
        return h;
    }

    private static AdRequest Plain => new AdRequestBuilder().Build();

    [Fact]
    public void Fill_follows_the_rates_a_seeded_source_repeats_itself_and_failures_say_No_fill_or_nothing()
    {
        // A run builds its own network, so equal seeds start from the same state. Waiting after
        // each load keeps the draws in one order, and Single demands exactly one answer per load.
        string[] Run(int seed)
        {
            var net = Immediate(seed);
            net.Switches.InterstitialFill = 0.9f;
            var outcomes = new List<string>();
            for (int i = 0; i < 400; i++)
            {
                var slot = net.CreateInterstitial("local-fs-entry");
                var h = Listen(slot);
                slot.Load(Plain);
                net.WaitForAnswers();
                outcomes.Add(h.Whats.Single());
            }
            return outcomes.ToArray();
        }
        var first = Run(7);
        Assert.Equal(first, Run(7));
        int filled = first.Count(o => o == "loaded");
        // A fill of 0.9 over 400 loads gives about 360, with a standard deviation of 6 (the root
        // of 400 × 0.9 × 0.1). The range leaves more than three deviations on either side.
        Assert.InRange(filled, 340, 385);
        Assert.All(first, o => Assert.Contains(o, new[] { "loaded", "failed:No fill", "failed:(none)" }));

        var net = Immediate();
        net.Switches.EveryLoadFails = true;
        var v = Listen(net.SharedVideo);
        net.SharedVideo.Load(Plain, "local-rv");
        net.WaitForAnswers();
        Assert.StartsWith("failed:", v.Whats.Single());
        Assert.False(net.SharedVideo.IsLoaded);
    }

    [Fact]
    public void Offline_a_load_fails_with_Network_error_and_banners_are_never_served()
    {
        var net = Immediate();
        Reachability.forceOffline = true;
        var slot = net.CreateInterstitial("local-fs-entry");
        var h = Listen(slot);
        slot.Load(Plain);
        net.WaitForAnswers();
        Assert.Equal(new[] { "failed:Network error" }, h.Whats);
        // Back online before the banner loads, so that its failure comes from banners not being
        // served and not from the network. The flag is static and would also reach other tests.
        Reachability.forceOffline = false;

        var banner = net.CreateBanner("local-banner", 320, 50, AdBannerPlace.Bottom);
        var failures = new List<string?>();
        banner.LoadFailed += m => failures.Add(m);
        banner.Load(Plain);
        net.WaitForAnswers();
        Assert.Equal(new[] { LocalAdNetwork.NoBanners }, failures);
    }

    [Fact]
    public void Answers_come_from_worker_threads_a_show_consumes_its_ad_and_an_empty_id_is_not_served()
    {
        var net = Immediate();
        int main = Environment.CurrentManagedThreadId;
        // Two slots with the same id have to hold separate ads: showing the first uses up its own
        // ad and leaves the second one loaded, with no further events.
        var a = net.CreateInterstitial("same");
        var b = net.CreateInterstitial("same");
        var ha = Listen(a);
        var hb = Listen(b);
        a.Load(Plain);
        b.Load(Plain);
        net.WaitForAnswers();
        Assert.True(a.IsLoaded && b.IsLoaded);
        a.Show();
        Assert.False(a.IsLoaded);
        Assert.True(b.IsLoaded);
        Assert.NotNull(net.Showing);
        net.Showing!.Finish(watchedToEnd: false);
        net.WaitForAnswers();
        Assert.Equal(new[] { "loaded", "opening", "closed" }, ha.Whats);
        Assert.Equal(new[] { "loaded" }, hb.Whats);
        // Opening and closed are checked here along with loaded, so a listener cannot count on
        // being on the main thread for any of these answers.
        Assert.All(ha.All.Concat(hb.All), x => Assert.NotEqual(main, x.thread));

        var none = net.CreateInterstitial("");
        var hn = Listen(none);
        none.Load(Plain);
        net.WaitForAnswers();
        // Not even a failure is reported here, so a caller waiting for an answer would wait in
        // vain.
        Assert.Empty(hn.Whats);
    }

    [Theory]
    [InlineData(true, false, new[] { "closed", "rewarded" })]
    [InlineData(false, false, new[] { "closed" })]
    [InlineData(true, true, new[] { "rewarded" })]
    public void A_video_ends_with_closed_and_rewarded_in_either_order_only_when_watched_to_the_end(bool watched, bool closeNeverReported, string[] ends)
    {
        var net = Immediate();
        net.Switches.CloseNeverReported = closeNeverReported;
        var v = Listen(net.SharedVideo);
        net.SharedVideo.Load(Plain, "local-rv");
        net.WaitForAnswers();
        net.SharedVideo.Show();
        Assert.Equal(LocalAdKind.RewardedVideo, net.Showing!.Kind);
        net.Showing.Finish(watched);
        net.WaitForAnswers();
        // Skips loaded and opening, which come before the end. The rest is sorted because closed
        // and rewarded may arrive in either order; the expected lists are in alphabetical order
        // for the same reason.
        Assert.Equal(ends, v.Whats.Skip(2).OrderBy(x => x).ToArray());
    }

    [Theory]
    [InlineData("G", new[] { "G" })]
    [InlineData("PG", new[] { "G", "PG" })]
    [InlineData(null, new[] { "G", "PG", "T" })]
    public void The_content_rating_limits_the_creatives_and_test_devices_label_the_ad(string? limit, string[] ratings)
    {
        var net = Immediate();
        var seen = new HashSet<string>();
        // Sixty shows give each permitted rating a chance to turn up, since the final comparison
        // needs the exact set: a missing rating fails the test just as a forbidden one does.
        for (int i = 0; i < 60; i++)
        {
            var b = new AdRequestBuilder().AddTestDevice("dev");
            // Without a limit the extra is left out altogether, and creatives of the three ratings
            // G, PG and T may appear.
            if (limit != null) b.AddExtra(LocalAdNetwork.ContentRatingExtra, limit);
            var slot = net.CreateInterstitial("local-fs-ingame");
            slot.Load(b.Build());
            net.WaitForAnswers();
            slot.Show();
            Assert.True(net.Showing!.TestAd);
            seen.Add(net.Showing.Creative.Rating);
            // The ad is ended before the next round, so that the next slot can show its own.
            net.Showing.Finish(false);
        }
        Assert.Equal(ratings.OrderBy(x => x), seen.OrderBy(x => x));
    }

    [Fact]
    public void With_loads_that_never_answer_nothing_comes_back()
    {
        var net = Immediate();
        net.Switches.NeverAnswers = true;
        var slot = net.CreateInterstitial("local-fs-entry");
        var h = Listen(slot);
        slot.Load(Plain);
        net.WaitForAnswers();
        // A load that gets no answer must not count as pending either, or WaitForAnswers would
        // have something to wait for that never comes.
        Assert.Equal(0, net.PendingAnswers);
        Assert.Empty(h.Whats);
    }
}
