/*
 * Drives AdMobManager against a ScriptedAdNetwork, which lets a test decide when each request is
 * answered. An answer is not reported at once: it waits in a queue that a GameWorld step drains,
 * so tests answer, step and then look at heard. The network must be bound before Module calls
 * Init, because Init creates the placements on it. Interstitials are listed in order of creation,
 * so with the default ids index 0 is the entry placement and index 1 the ingame one.
 */
using Qelvo.Ads;
using Qelvo.Ads.Internal;
using Qelvo.Ads.Wrappers;
using Tarvik.Engine;
using Tarvik.Platform.Ads;

namespace Tarvik.Tests.Game.Ads;

public class AdNetworkModuleTests : IDisposable
{
    private readonly GameWorld w = new();
    private readonly ScriptedAdNetwork net = new();
    private readonly List<string> heard = new();
    private readonly List<int> threads = new();

    public AdNetworkModuleTests()
    {
        // Bound before any test body runs, so Module creates its placements on this network.
        AdNetworkBinding.Network = net;
        AdMobManager.onInterstitialReceivedEvent += () => Hear("interstitial loaded");
        AdMobManager.onInterstitialReceiveFailedEvent += () => Hear("interstitial failed");
        AdMobManager.onInterstitialDismissedEvent += () => Hear("interstitial closed");
        AdMobManager.onRewardedVideoReceivedEvent += () => Hear("video loaded");
        AdMobManager.onRewardedVideoReceiveFailedEvent += () => Hear("video failed");
        AdMobManager.onRewardedVideoReceivedRewardEvent += () => Hear("rewarded");
        AdMobManager.onRewardedVideoFailedReceiveRewardEvent += () => Hear("not rewarded");
        AdMobManager.onRewardedVideoDismissedEvent += () => Hear("video closed");
        AdMobManager.onBannerReceiveFailedEvent += () => Hear("banner failed");
    }

    public void Dispose() => w.Dispose();

    private void Hear(string what)
    {
        heard.Add(what);
        // Taken inside the handler, so it tells where the report ran and not where the network
        // answered.
        threads.Add(Environment.CurrentManagedThreadId);
    }

    /// <summary>
    /// Works on the shared manager instance, so a second Init acts on the same object. An empty id
    /// means that no placement is made for that kind.
    /// </summary>
    private static AdMobManager Module(string entry = "e", string ingame = "g", string video = "v", string banner = "b")
    {
        var m = AdMobManager.Instance!;
        m.Init("app", entry, ingame, video, banner);
        return m;
    }

    [Fact]
    public void Callbacks_from_several_threads_between_two_frames_all_run_in_the_next_drain_oldest_first_on_the_main_thread()
    {
        var m = Module();
        int main = Environment.CurrentManagedThreadId;
        m.RequestEntryInterstitial();
        m.RequestIngameInterstitial();
        m.RequestRewardedVideo();
        // The answers come in a different order from the requests, so the result can show that the
        // order of answering counts.
        net.Interstitials[1].AnswerFailed("No fill");
        net.Video.AnswerLoaded();
        net.Interstitials[0].AnswerLoaded();
        // Nothing may be reported before the step, even though all three answers are in.
        Assert.Empty(heard);
        w.Step();
        Assert.Equal(new[] { "interstitial failed", "video loaded", "interstitial loaded" }, heard);
        Assert.All(threads, t => Assert.Equal(main, t));
        // A second step must add nothing: a report leaves the queue once it has run.
        w.Step();
        Assert.Equal(3, heard.Count);
    }

    /// <summary>
    /// Says when the reward arrives relative to the close; the switch in the test turns this into a
    /// step count.
    /// </summary>
    public enum End
    {
        RewardTwoFramesAfterClose,
        NoReward,
        RewardLateAtHighFrameRate,
        RewardBeforeClose,
    }

    [Theory]
    // how the video ends, frame time, the frame (counted from the close) whose drain raises the report (the one after
    // the frame in which it is queued), rewarded
    [InlineData(End.RewardTwoFramesAfterClose, 1f / 60f, 4, true)]
    [InlineData(End.RewardBeforeClose, 1f / 60f, 2, true)]
    // no reward: six frames and half a second must both have passed (at 60 frames a second the half second decides)
    [InlineData(End.NoReward, 1f / 60f, 32, false)]
    [InlineData(End.NoReward, 1f / 5f, 8, false)]
    // the reward 0.3 s after the close at 120 frames a second is still counted
    [InlineData(End.RewardLateAtHighFrameRate, 1f / 120f, 38, true)]
    public void The_rewarded_close_report(End end, float dt, int reportFrame, bool rewarded)
    {
        var m = Module();
        m.RequestRewardedVideo();
        net.Video.AnswerLoaded();
        // Drains the loaded report so that heard, once cleared, holds nothing but what follows the
        // close.
        w.Step(dt);
        heard.Clear();
        Assert.True(m.TryShowRewardedVideo());
        if (end == End.RewardBeforeClose) net.Video.AnswerRewarded();
        net.Video.AnswerClosed();
        // The reward is given before the step of that index and reported two steps later: 2 leads
        // to frame 4, 36 to frame 38. The value -1 never matches, for a reward that came before
        // the close or not at all.
        int rewardAt = end switch
        {
            End.RewardTwoFramesAfterClose => 2,
            End.RewardLateAtHighFrameRate => 36,
            _ => -1,
        };
        int frame = 0;
        // The limit of 200 ends the loop if no report comes, and the frame check below then fails.
        // With no reward at 5 frames a second, half a second is over by the third frame, so the
        // six frames decide: queued in frame 7, reported in frame 8.
        while (heard.Count == 0 && frame < 200)
        {
            if (frame == rewardAt) net.Video.AnswerRewarded();
            w.Step(dt);
            frame++;
        }
        Assert.Equal(reportFrame, frame);
        // Both reports come in the same drain, with the outcome ahead of the close, so a listener
        // knows the result when the video closes.
        Assert.Equal(rewarded ? new[] { "rewarded", "video closed" } : new[] { "not rewarded", "video closed" }, heard);
    }

    [Fact]
    public void A_failure_without_details_reports_nullmessage_and_a_load_under_way_or_done_sends_no_second_request()
    {
        var messages = new List<string>();
        var m = Module();
        m.EntryInterstitial.AdLoadFailEvent += (_, msg) => messages.Add(msg);
        m.RequestEntryInterstitial();
        // The first request is still open, so this one must be swallowed.
        m.RequestEntryInterstitial();
        Assert.Single(net.Interstitials[0].Requests);
        Assert.True(m.EntryInterstitial.IsLoading());
        // A null message reaches subscribers as the text "nullmessage", so they can use it without
        // a null check.
        net.Interstitials[0].AnswerFailed(null);
        w.Step();
        Assert.Equal(new[] { "nullmessage" }, messages);
        Assert.False(m.EntryInterstitial.IsLoading());

        m.RequestEntryInterstitial();
        net.Interstitials[0].AnswerLoaded();
        // No step has been made since the answer, so a further request is refused even before the
        // loaded report is drained.
        m.RequestEntryInterstitial();
        // Two in all: the one that failed and the retry after it. A failure therefore does not
        // block later requests.
        Assert.Equal(2, net.Interstitials[0].Requests.Count);

        // the rewarded video alike
        m.RequestRewardedVideo();
        m.RequestRewardedVideo();
        net.Video.AnswerLoaded();
        m.RequestRewardedVideo();
        Assert.Single(net.Video.Requests);
    }

    [Theory]
    [InlineData(AdHelper.AdContentFiltering.None, false, null)]
    [InlineData(AdHelper.AdContentFiltering.PG, false, "PG")]
    [InlineData(AdHelper.AdContentFiltering.MA, true, "MA")]
    public void The_content_rating_goes_with_banner_and_interstitial_requests_only_and_test_mode_adds_the_test_devices(
        AdHelper.AdContentFiltering filter, bool testMode, string? rating)
    {
        // The rating, the test mode and the devices are set before the requests, which take them
        // up when they are built.
        AdHelper.AdContentFilteringVal = filter;
        AdHelper.testModeEnabled = testMode;
        AdHelper.testDevices = new[] { "device-1", "device-2" };
        var m = Module();
        m.RequestEntryInterstitial();
        m.RequestRewardedVideo();
        m.LoadBanner();
        var requests = new[] { net.Interstitials[0].Requests[0], net.Banners[0].Requests[0] };
        foreach (var r in requests)
        {
            // A missing extra is turned into null, so the None row expects that no rating is sent,
            // not a rating called "None".
            Assert.Equal(rating, r.Extras.TryGetValue(LocalAdNetwork.ContentRatingExtra, out var v) ? v : null);
            Assert.Equal(testMode ? 2 : 0, r.TestDevices.Count);
        }
        var video = net.Video.Requests[0];
        // The video request carries no rating whatever the filter, yet it gets the test devices
        // like the others.
        Assert.False(video.request.Extras.ContainsKey(LocalAdNetwork.ContentRatingExtra));
        Assert.Equal("v", video.unitId);
        Assert.Equal(testMode ? 2 : 0, video.request.TestDevices.Count);
    }

    [Fact]
    public void Create_twice_keeps_the_first_placement_and_Recreate_makes_a_new_one_with_the_same_id_and_queue()
    {
        // Without an ingame placement the list holds the entry placement alone, which keeps the
        // counts below simple.
        var m = Module(ingame: "");
        var wrapper = m.EntryInterstitial;
        wrapper.Create("other", m.PendingActionQueue);
        Assert.Single(net.Interstitials);
        Assert.Equal("e", wrapper.Id);
        // Still four handlers after the second Create; had it attached them again, every answer
        // would be reported twice.
        Assert.Equal(4, net.Interstitials[0].Subscribers);

        // Leaves a load open on purpose, to show that Recreate does not carry the loading state
        // over to the new placement.
        wrapper.Load();
        wrapper.Recreate();
        Assert.True(net.Interstitials[0].Destroyed);
        // The old placement must lose its handlers, or a late answer from it would be taken for
        // one from the new placement.
        Assert.Equal(0, net.Interstitials[0].Subscribers);
        Assert.Equal(2, net.Interstitials.Count);
        Assert.Equal("e", net.Interstitials[1].UnitId);
        Assert.False(wrapper.IsLoading());
        wrapper.Load();
        net.Interstitials[1].AnswerLoaded();
        w.Step();
        // The report still arrives, so the new placement has been given the handlers and the queue
        // of the old one.
        Assert.Equal(new[] { "interstitial loaded" }, heard);
    }

    [Fact]
    public void A_second_Init_detaches_the_old_placements_so_their_late_callbacks_reach_no_one()
    {
        var m = Module();
        m.RequestEntryInterstitial();
        m.RequestRewardedVideo();
        var oldEntry = net.Interstitials[0];
        m.Init("app2", "e2", "g2", "v2", "b");
        Assert.Equal(new[] { "app", "app2" }, net.AppIds);
        // The old placement had a request open when it was replaced. Its answer must be lost, as
        // it would otherwise mark the new one as loaded.
        oldEntry.AnswerLoaded();
        w.Step();
        Assert.Empty(heard);
        m.RequestEntryInterstitial();
        // Index 2 is the new entry placement: 0 and 1 came from the first Init, 2 and 3 from the
        // second.
        net.Interstitials[2].AnswerLoaded();
        w.Step();
        Assert.Equal(new[] { "interstitial loaded" }, heard);
    }

    [Fact]
    public void Same_id_placements_are_two_placements_reporting_the_same_events_and_an_empty_id_makes_none()
    {
        var m = Module(entry: "same", ingame: "same", video: "");
        // Placements are kept apart by role and not by id, so equal ids do not merge them.
        Assert.Equal(2, net.Interstitials.Count);
        Assert.NotSame(m.EntryInterstitial, m.IngameInterstitial);
        m.RequestEntryInterstitial();
        m.RequestIngameInterstitial();
        net.Interstitials[0].AnswerLoaded();
        net.Interstitials[1].AnswerLoaded();
        w.Step();
        Assert.Equal(new[] { "interstitial loaded", "interstitial loaded" }, heard);
        Assert.True(m.TryShowGameInterstitial());
        // Index 1 is the ingame placement. Its close gives the same event as the entry's would, so
        // a listener cannot tell the two apart.
        net.Interstitials[1].AnswerClosed();
        w.Step();
        Assert.Equal("interstitial closed", heard[^1]);

        // no video placement: nothing loads, nothing shows
        m.RequestRewardedVideo();
        Assert.Empty(net.Video.Requests);
        Assert.False(m.IsRewardedVideoCached());
        Assert.False(m.TryShowRewardedVideo());
        var setter = new AdMobAdSetter();
        // The new setter holds nothing of its own and shows the manager's state: the entry ad is
        // loaded and was not shown, the ingame one has been used up, and no video exists.
        Assert.Equal("Cached:\n \\- [Main] Entry: True\n \\- Ingame: False\n \\- Rewarded: False", setter.GetDebugString());
    }

    [Fact]
    public void A_repeated_LoadBanner_attaches_its_handlers_once_and_an_empty_banner_id_makes_no_view()
    {
        var m = Module();
        m.LoadBanner();
        // Must reuse the view and its handlers; the single "banner failed" below would otherwise
        // come twice.
        m.LoadBanner();
        Assert.Single(net.Banners);
        net.Banners[0].AnswerFailed("Banners are not served on this platform");
        w.Step();
        Assert.Equal(new[] { "banner failed" }, heard);
        // A failed load does not hide the view.
        Assert.True(net.Banners[0].Visible);

        var empty = new ScriptedAdNetwork();
        AdNetworkBinding.Network = empty;
        // Disposed when the test method ends, and so before Dispose ends the first world.
        using var second = new GameWorld();
        AdNetworkBinding.Network = empty;
        var m2 = Module(banner: "");
        m2.LoadBanner();
        // This network was bound when the module started, so a view made for the empty id would
        // appear here. The two questions after it must answer false without one.
        Assert.Empty(empty.Banners);
        Assert.False(m2.IsBannerLoaded());
        Assert.False(m2.IsBannerVisible());
    }
}
