using Qelvo.Ads;
using Qelvo.Ads.Internal;
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;
using Tarvik.Platform.Plugins;

namespace Tarvik.Tests.Game.Ads;

/// <summary>A host whose players never get interstitials (as after buying the removal of ads), and a way at the queue's own input.</summary>
public sealed class NoAdsHost : AdManagerBase<NoAdsHost>
{
    public override bool AdsEnabled => false;

    public override void Init() => Init(new AdParameters { isConnected = static () => true });

    public void Enqueue(RequestType type) => EnqueueAdRequest(type);
}

public class AdManagerTests
{
    private const string SlowDownload = ",\"remoteConfigUrl\":\"https://ads.invalid/rules.json\",\"remoteTimeout\":3";

    private static string Rules(bool entry = true, int snr = 5, string extra = "", string counters = "[]") =>
        "{\"id\":\"t\",\"mediationSwitch\":\"admob\",\"snrTimeout\":" + snr + extra + ",\"countryGroups\":[{\"countries\":[\"all\"],"
        + "\"defaultConfig\":{\"entryEnabled\":" + (entry ? "true" : "false") + ",\"showTriggers\":[\"game_exit\"],\"counters\":" + counters + "}}]}";

    // Two counters under "game_exit": one the entry interstitial resets, one the in-game interstitial resets.
    private const string ExitCounters =
        "[{\"name\":\"entry_reset\",\"triggers\":[\"game_exit\"],\"counter\":0,\"comparison\":\">=\",\"sessionOnly\":true,\"resetOnShow\":false,\"resetOnEntryShow\":true},"
        + "{\"name\":\"ingame_reset\",\"triggers\":[\"game_exit\"],\"counter\":0,\"comparison\":\">=\",\"sessionOnly\":true,\"resetOnShow\":true,\"resetOnEntryShow\":false}]";

    private static AdsListener Listener => AdManager.Instance!.GetComponent<AdsListener>()!;

    public enum Gate
    {
        NoSubConfigYet,
        AdsOffByVersion,
        InterstitialCached,
        SnrTimeoutZero,
        EntryNotAllowed,
        IngameMain,
        PrefsTimeout,
        DownloadTimeout,
    }

    [Theory]
    // case, finished before MarkSceneLoaded, right after it, 2.5 s of frames later, 9 s later
    [InlineData(Gate.NoSubConfigYet, false, false, false, false)]
    // A listed version code starts no source and leaves the game's AdsEnabled alone: the start-up interstitial's wait runs out.
    [InlineData(Gate.AdsOffByVersion, false, false, false, true)]
    [InlineData(Gate.InterstitialCached, true, true, true, true)]
    [InlineData(Gate.SnrTimeoutZero, false, true, true, true)]
    [InlineData(Gate.EntryNotAllowed, true, true, true, true)]
    [InlineData(Gate.IngameMain, true, true, true, true)]
    [InlineData(Gate.PrefsTimeout, false, false, false, true)]
    [InlineData(Gate.DownloadTimeout, false, false, false, true)]
    public void The_start_up_gates(Gate gate, bool beforeScene, bool atScene, bool soon, bool later)
    {
        using var game = new GameWorld();
        var setter = new ScriptedAdSetter { InterstitialLoads = gate == Gate.InterstitialCached ? ScriptedLoad.Succeed : ScriptedLoad.Hang };
        string rules = gate switch
        {
            // Nothing chosen yet: the only candidate waits for five runs, and the download is still on.
            Gate.NoSubConfigYet => "{\"remoteConfigUrl\":\"https://ads.invalid/r.json\",\"remoteTimeout\":30,\"countryGroups\":[{\"countries\":[\"all\"],"
                                   + "\"defaultConfig\":null,\"subconfigs\":[{\"requiredCounters\":[{\"counterName\":\"session\",\"value\":5,\"condition\":\">=\"}],\"entryEnabled\":true}]}]}",
            Gate.AdsOffByVersion => Rules(extra: ",\"appVersionNoAds\":[" + BuildInfo.VersionCode + "]"),
            Gate.SnrTimeoutZero => Rules(snr: 0),
            Gate.EntryNotAllowed => Rules(entry: false),
            // A start-up interstitial wait far beyond the clamp: only the download's own limit may end it.
            Gate.DownloadTimeout => Rules(entry: false, extra: SlowDownload),
            // The host's stored counters never come; their wait (60 s in the rule set) is held to 8 s.
            Gate.PrefsTimeout => Rules(entry: false, extra: ",\"customPrefsTimeout\":60"),
            _ => Rules(),
        };
        AdsTestKit.Prepare(setter, rules);
        if (gate is Gate.NoSubConfigYet or Gate.DownloadTimeout) AdConfigDownloader.Http = new ScriptedHttp();
        var ads = AdManager.Instance!;
        if (gate == Gate.PrefsTimeout) ads.SetCustomPrefsMethods(static (_, _) => { }, static _ => "");
        ads.Init();
        if (gate == Gate.PrefsTimeout) ads.ConfigHandler!.prefsReady = false;
        game.Frames(3);
        if (gate == Gate.IngameMain) setter.SwitchMainInterstitialToIngame();
        Assert.Equal(beforeScene, ads.IsInitFinished());
        ads.MarkSceneLoaded();
        Assert.Equal(atScene, ads.IsInitFinished());
        game.Frames(150);
        Assert.Equal(soon, ads.IsInitFinished());
        game.Frames(390);
        Assert.Equal(later, ads.IsInitFinished());
        if (gate == Gate.AdsOffByVersion)
        {
            Assert.Equal(0, setter.Inits);
            Assert.Null(ads.AdSetter);
        }
    }

    [Fact]
    public void The_start_up_interstitial_wait_is_held_to_8_s()
    {
        using var game = new GameWorld();
        var setter = new ScriptedAdSetter { InterstitialLoads = ScriptedLoad.Hang };
        var ads = AdsTestKit.Start(setter, Rules(snr: 600));
        ads.MarkSceneLoaded();
        game.Frames(7 * 60);
        Assert.False(ads.IsInitFinished());
        game.Frames(62);
        Assert.True(ads.IsInitFinished());
        Assert.False(ads.CanShowEntryInterstitial());
    }

    [Fact]
    public void The_queue_takes_one_request_of_a_type_and_pauses_a_second_of_real_time_after_each()
    {
        using var game = new GameWorld();
        // Entry interstitial and video are already loaded: each request ends in the frame of its fetch.
        var setter = new ScriptedAdSetter { InterstitialLoaded = true, VideoLoaded = true, InterstitialLoads = ScriptedLoad.Hang, VideoLoads = ScriptedLoad.Hang };
        var ads = AdsTestKit.Start(setter, Rules(entry: false));
        game.Frames(400);
        Assert.False(ads.IsRequestingAds);
        setter.InterstitialLoaded = true;
        setter.Fetches.Clear();

        ads.EnqueueInterstitialRequest();
        ads.EnqueueInterstitialRequest();
        ads.EnqueueRewardedRequest();
        Assert.Equal(new[] { AdManager.RequestType.Interstitial, AdManager.RequestType.Rewarded }, ads.RequestQueue);
        game.Step();
        Assert.Equal(new[] { "ingame" }, setter.Fetches);
        Assert.Equal(new[] { AdManager.RequestType.Rewarded }, ads.RequestQueue);
        // Even with the game's clock stopped the pause runs in real time.
        Time.timeScale = 0f;
        game.Frames(58);
        Assert.Equal(new[] { "ingame" }, setter.Fetches);
        game.Frames(3);
        Assert.Equal(new[] { "ingame", "video" }, setter.Fetches);
        Time.timeScale = 1f;
        game.Frames(70);
        Assert.Empty(ads.RequestQueue);
        Assert.False(ads.IsRequestingAds);
    }

    [Fact]
    public void A_load_slower_than_3_s_leaves_the_queue_and_finishes_later_in_the_source()
    {
        using var game = new GameWorld();
        var setter = new ScriptedAdSetter { LoadDelay = 5f };
        var ads = AdsTestKit.Start(setter, Rules());
        game.Step();
        Assert.Equal(new[] { "entry" }, setter.Fetches);
        game.Frames(3 * 60 + 2);
        // The interstitial's 3 s are over; after the second's pause the video is fetched while the interstitial still loads.
        Assert.Equal(new[] { AdManager.RequestType.Rewarded }, ads.RequestQueue);
        game.Frames(62);
        Assert.Equal(new[] { "entry", "video" }, setter.Fetches);
        Assert.False(setter.InterstitialLoaded);
        game.Frames(60);
        Assert.True(setter.InterstitialLoaded);
    }

    [Fact]
    public void An_unsupported_request_type_is_dropped_and_the_queue_goes_on()
    {
        using var game = new GameWorld();
        var obj = new SceneObject("NoAds");
        var host = obj.AddComponent<NoAdsHost>();
        var setter = new ScriptedAdSetter { Host = () => obj, VideoLoads = ScriptedLoad.Hang };
        NoAdsHost.adSetterOverride = setter;
        Qelvo.Connectivity.Connectivity.setterOverride = new ScriptedConnection();
        DeviceStore.SetString("AdConfig", Rules(entry: false));
        host.Init();
        game.Frames(600);
        setter.Fetches.Clear();

        host.Enqueue((NoAdsHost.RequestType)7);
        host.Enqueue(NoAdsHost.RequestType.Rewarded);
        game.Frames(62);
        Assert.Equal(new[] { "video" }, setter.Fetches);
    }

    [Fact]
    public void Failures_closes_and_the_loader_end_make_the_in_game_interstitial_main_and_schedule_the_retries_in_game_time()
    {
        using var game = new GameWorld();
        var setter = new ScriptedAdSetter { InterstitialLoads = ScriptedLoad.Fail, VideoLoads = ScriptedLoad.Fail };
        var ads = AdsTestKit.Start(setter, Rules());
        game.Step();
        // The entry interstitial failed: the in-game one is main, and its request comes 10 s later.
        Assert.Equal(new[] { "entry" }, setter.Fetches);
        Assert.True(setter.IngameMain);
        // A tutorial freeze holds the retries (the queue's own waits run on: the video is asked for and fails).
        Time.timeScale = 0f;
        game.Frames(15 * 60);
        Assert.Equal(new[] { "entry", "video" }, setter.Fetches);
        setter.InterstitialLoads = ScriptedLoad.Succeed;
        setter.VideoLoads = ScriptedLoad.Succeed;
        Time.timeScale = 1f;
        game.Frames(9 * 60 - 60);
        Assert.Equal(new[] { "entry", "video" }, setter.Fetches);
        game.Frames(4 * 60);
        Assert.Equal(new[] { "entry", "video", "ingame", "video" }, setter.Fetches);
        Assert.True(setter.InterstitialLoaded && setter.VideoLoaded);

        // A close asks again 2 s later.
        Assert.True(ads.TryShowGameInterstitial(AdManager.GameExitTrigger));
        setter.Close();
        game.Frames(110);
        Assert.Equal(4, setter.Fetches.Count);
        game.Frames(20);
        Assert.Equal("ingame", setter.Fetches[^1]);
    }

    [Fact]
    public void The_loader_end_switches_to_the_in_game_interstitial_and_asks_for_it()
    {
        using var game = new GameWorld();
        var setter = new ScriptedAdSetter { InterstitialLoads = ScriptedLoad.Hang };
        var ads = AdsTestKit.Start(setter, Rules());
        game.Frames(600);
        Assert.False(setter.IngameMain);
        ads.MarkLoaderFinished();
        Assert.True(setter.IngameMain);
        game.Step();
        Assert.Equal("ingame", setter.Fetches[^1]);
    }

    [Fact]
    public void A_failed_banner_is_retried_once_however_often_it_fails()
    {
        using var game = new GameWorld();
        var setter = new ScriptedAdSetter();
        AdsTestKit.Start(setter, Rules());
        Listener.OnBannerReceiveFailed();
        game.Frames(60);
        Listener.OnBannerReceiveFailed();
        game.Frames(11 * 60);
        Assert.Equal(1, setter.BannerLoads);
    }

    [Fact]
    public void Entry_and_in_game_shows_reset_their_counters_before_and_after_the_show_and_other_triggers_change_nothing()
    {
        using var game = new GameWorld();
        var setter = new ScriptedAdSetter();
        var ads = AdsTestKit.Start(setter, Rules(counters: ExitCounters));
        game.Frames(200);
        var handler = ads.ConfigHandler!;
        ads.CameBackFromGame();
        ads.CameBackFromGame();

        Assert.False(ads.TryShowGameInterstitial("fuel_used"));
        Assert.Equal((2, 2), (handler.GetCounterValue("entry_reset"), handler.GetCounterValue("ingame_reset")));
        Assert.Equal(0, setter.Shows);

        (int, int)? atShow = null;
        setter.OnShow = () => atShow = (handler.GetCounterValue("entry_reset"), handler.GetCounterValue("ingame_reset"));
        Assert.True(ads.TryShowEntry());
        Assert.Equal((0, 2), atShow);
        setter.Close();
        game.Frames(200);

        ads.CameBackFromGame();
        Assert.True(ads.TryShowGameInterstitial(AdManager.GameExitTrigger));
        Assert.Equal((1, 3), atShow);
        Assert.Equal(0, handler.GetCounterValue("ingame_reset"));
        Assert.True(handler.firstGameInterstitialShown);
    }

    [Fact]
    public void Offline_nothing_shows()
    {
        using var game = new GameWorld();
        var setter = new ScriptedAdSetter();
        var ads = AdsTestKit.Start(setter, Rules());
        game.Frames(200);
        Assert.True(setter.InterstitialLoaded && setter.VideoLoaded);
        ((ScriptedConnection)Qelvo.Connectivity.Connectivity.setterOverride!).Online = false;

        Assert.False(ads.CanShowEntryInterstitial());
        Assert.False(ads.TryShowEntry());
        Assert.False(ads.ShowInterstitial());
        Assert.False(ads.IsVideoReady());
        ads.TryShowVideo();
        Assert.Equal((0, 0), (setter.Shows, setter.VideoShows));
    }

    [Fact]
    public void Without_ads_the_start_is_finished_and_rewarded_videos_still_load_and_show()
    {
        using var game = new GameWorld();
        var obj = new SceneObject("NoAds");
        var host = obj.AddComponent<NoAdsHost>();
        var setter = new ScriptedAdSetter { Host = () => obj, InterstitialLoads = ScriptedLoad.Hang };
        NoAdsHost.adSetterOverride = setter;
        DeviceStore.SetString("AdConfig", Rules());
        host.Init();
        Assert.Equal("", host.AdsOffReason);
        Assert.True(host.IsInitFinished());
        game.Frames(400);
        Assert.Same(setter, host.AdSetter);
        Assert.True(setter.VideoLoaded);
        Assert.False(host.CanShowEntryInterstitial());
        Assert.True(host.IsRewardedVideoReady());
        host.ShowRewardedVideo();
        Assert.True(setter.ShowingVideo);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_closed_video_raises_one_reward_event_then_the_dismissal_and_asks_again_2_s_later(bool rewarded)
    {
        using var game = new GameWorld();
        var setter = new ScriptedAdSetter();
        var ads = AdsTestKit.Start(setter, Rules(entry: false));
        game.Frames(200);
        var seen = new List<string>();
        AdManager.RewardedVideoReceivedRewardEvent += () => seen.Add("reward");
        AdManager.RewardedVideoReceiveRewardFailedEvent += () => seen.Add("no reward");
        AdManager.RewardedVideoDismissedEvent += () => seen.Add("dismissed");
        Assert.True(ads.IsVideoReady());
        ads.TryShowVideo();
        int fetches = setter.Fetches.Count;
        setter.CloseVideo(rewarded);

        Assert.Equal(new[] { rewarded ? "reward" : "no reward", "dismissed" }, seen);
        game.Frames(115);
        Assert.Equal(fetches, setter.Fetches.Count);
        game.Frames(10);
        Assert.Equal("video", setter.Fetches[^1]);
    }

    [Fact]
    public void A_heyzap_rule_set_without_its_module_falls_back_to_the_ad_network_and_keeps_that()
    {
        using var game = new GameWorld();
        var setter = new ScriptedAdSetter();
        var ads = AdsTestKit.Start(setter, Rules().Replace("\"admob\"", "\"heyzap\""));
        Assert.Equal(1, setter.Inits);
        Assert.Same(setter, ads.AdSetter);
        Assert.Equal(AdHelper.MediationSource.adMob, AdHelper.MediationSrc);
        Assert.Equal("adMob", DeviceStore.GetString(AdHelper.MediationSourceKey));
    }

    [Fact]
    public void The_developer_text_shows_the_queue_and_the_source()
    {
        using var game = new GameWorld();
        var setter = new ScriptedAdSetter { InterstitialLoads = ScriptedLoad.Hang, VideoLoads = ScriptedLoad.Hang };
        var ads = AdsTestKit.Start(setter, Rules());
        game.Step();
        string working = ads.GetDebugString();
        Assert.Contains("Request queue:Working (Interstitial) | Queued: Rewarded, ", working);
        Assert.Contains("Source: scripted", working);
        Assert.Contains("Config ad source: admob", working);
        Assert.Contains("Timeouts: R", working);
        game.Frames(10 * 60);
        Assert.EndsWith("Request queue:-", ads.GetDebugString());
    }

    [Fact]
    public void A_rule_set_that_chooses_nothing_yet_finishes_the_start_and_a_later_choice_brings_the_first_requests()
    {
        using var game = new GameWorld();
        var setter = new ScriptedAdSetter();
        // The only candidate needs two seconds of play; there is no default.
        var ads = AdsTestKit.Start(setter, "{\"countryGroups\":[{\"countries\":[\"all\"],\"defaultConfig\":null,\"subconfigs\":[{\"requiredCounters\":"
                                           + "[{\"counterName\":\"session_time\",\"value\":2,\"condition\":\">=\"}],\"entryEnabled\":true,\"showTriggers\":[\"game_exit\"]}]}]}");
        Assert.True(ads.IsInitFinished());
        Assert.False(ads.CanShowEntryInterstitial());
        ads.MarkSceneLoaded();
        ads.MarkLoaderFinished();
        game.Frames(30 * 60);
        Assert.Empty(setter.Fetches);

        // The handler's refresh after a minute of play finds the candidate.
        game.Frames(33 * 60);
        Assert.True(ads.ConfigHandler!.IsConfigReady());
        Assert.Contains("ingame", setter.Fetches);
        Assert.Contains("video", setter.Fetches);
        Assert.True(ads.TryShowGameInterstitial(AdManager.GameExitTrigger));
    }

#if DEVELOPER_BUILD
    [Fact]
    public void F9_shows_the_ads_report_over_the_scene_and_hides_it_again()
    {
        using var game = new GameWorld();
        AdsTestKit.Start(new ScriptedAdSetter(), Rules());
        var view = Tarvik.Game.Dev.AdsDevView.Create();
        game.Step();
        Assert.DoesNotContain(DevGui.RunPass(game.World), c => c.text.StartsWith("Ads (F9)"));

        PressF9(game);
        Assert.True(view.open);
        Assert.Contains(DevGui.RunPass(game.World), c => c.text.StartsWith("Ads (F9)") && c.text.Contains("Request queue:") && c.text.Contains("Source: scripted"));
        PressF9(game);
        Assert.False(view.open);
        Assert.DoesNotContain(DevGui.RunPass(game.World), c => c.text.StartsWith("Ads (F9)"));
    }

    private static void PressF9(GameWorld game)
    {
        var f = game.World.InputFrame;
        f.Clear();
        f.pressed.Add(Key.F9);
        game.Step();
        game.World.InputFrame.Clear();
    }
#endif
}
