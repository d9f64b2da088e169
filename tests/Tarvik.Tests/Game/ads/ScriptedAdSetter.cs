using Qelvo.Ads.Internal;
using Qelvo.Connectivity;
using Qelvo.Connectivity.Internal;
using Tarvik.Engine;
using Tarvik.Game.Ads;

using Tarvik.Tests.Game.Ads;

namespace Tarvik.Tests.Game.Ads;

/// <summary>How a scripted load ends once its delay has passed.</summary>
public enum ScriptedLoad
{
    Succeed,
    Fail,
    Hang,
}

/// <summary>
/// A mediation source whose loads succeed, fail or hang on command after a set delay of real time; a shown ad closes
/// when the test says so. Its callbacks go through the manager's listener on the main thread, as the network's do.
/// </summary>
public sealed class ScriptedAdSetter : IAdSetter
{
    public ScriptedLoad InterstitialLoads = ScriptedLoad.Succeed;
    public ScriptedLoad VideoLoads = ScriptedLoad.Succeed;

    /// <summary>Real seconds from a fetch to its answer; 0: the answer comes inside the fetch.</summary>
    public float LoadDelay;

    public bool InitThrows;

    /// <summary>The object the manager lives on (the game's manager unless a test gives another).</summary>
    public Func<SceneObject> Host = static () => AdManager.Instance!.gameObject;

    /// <summary>Runs inside each show, before it takes effect.</summary>
    public Action? OnShow;

    public int BannerLoads;
    public bool InterstitialLoaded;
    public bool VideoLoaded;
    public bool IngameMain;
    public int Inits, Shows, VideoShows;

    /// <summary>Every fetch in order: "entry", "ingame" or "video".</summary>
    public readonly List<string> Fetches = new();

    public bool ShowingInterstitial { get; private set; }
    public bool ShowingVideo { get; private set; }

    private double? interstitialDue, videoDue;
    private bool interstitialHangs, videoHangs;

    private AdsListener Listener => Host().GetComponent<AdsListener>()!;

    public void Init(string appId, string entryInterstitialAdUnitId, string ingameInterstitialAdUnitId, string rewardedVideoAdUnitId, string bannerAdUnitId)
    {
        if (InitThrows) throw new InvalidOperationException("the source refused to start");
        Inits++;
        Host().AddComponent<Driver>().setter = this;
    }

    public void LoadBanner() => BannerLoads++;

    public void HideBanner()
    {
    }

    public void DestroyBanner()
    {
    }

    public void FetchInterstitial()
    {
        Fetches.Add(IngameMain ? "ingame" : "entry");
        if (InterstitialLoaded || interstitialDue != null || interstitialHangs) return;
        interstitialDue = Time.realtimeSinceStartupAsDouble + LoadDelay;
        if (LoadDelay <= 0f) Tick();
    }

    public void ShowInterstitial()
    {
        OnShow?.Invoke();
        Shows++;
        if (!InterstitialLoaded) return;
        InterstitialLoaded = false;
        ShowingInterstitial = true;
    }

    public bool IsInterstitialLoaded() => InterstitialLoaded;

    public void SwitchMainInterstitialToIngame()
    {
        if (IngameMain) return;
        IngameMain = true;
        InterstitialLoaded = false;
        interstitialDue = null;
        interstitialHangs = false;
    }

    public bool IsIngameInterstitialMain() => IngameMain;

    public void FetchRewardedVideo()
    {
        Fetches.Add("video");
        if (VideoLoaded || videoDue != null || videoHangs) return;
        videoDue = Time.realtimeSinceStartupAsDouble + LoadDelay;
        if (LoadDelay <= 0f) Tick();
    }

    public void ShowRewardedVideo()
    {
        VideoShows++;
        if (!VideoLoaded) return;
        VideoLoaded = false;
        ShowingVideo = true;
    }

    public bool IsRewardedVideoLoaded() => VideoLoaded;

    public string GetDebugString() => "Source: scripted";

    /// <summary>The interstitial on show closes.</summary>
    public void Close()
    {
        if (!ShowingInterstitial) return;
        ShowingInterstitial = false;
        Listener.OnInterstitialDismissed();
    }

    /// <summary>The video on show closes, with or without its reward.</summary>
    public void CloseVideo(bool rewarded)
    {
        if (!ShowingVideo) return;
        ShowingVideo = false;
        if (rewarded) Listener.OnRewardedVideoReceivedReward();
        else Listener.OnRewardedVideoFailedReceiveReward();
        Listener.OnRewardedVideoDismissed();
    }

    private void Tick()
    {
        double now = Time.realtimeSinceStartupAsDouble;
        if (interstitialDue is double i && now >= i)
        {
            interstitialDue = null;
            switch (InterstitialLoads)
            {
                case ScriptedLoad.Succeed:
                    InterstitialLoaded = true;
                    Listener.OnInterstitialReceived();
                    break;
                case ScriptedLoad.Fail:
                    Listener.OnInterstitialReceiveFailed();
                    break;
                default:
                    interstitialHangs = true;
                    break;
            }
        }
        if (videoDue is double v && now >= v)
        {
            videoDue = null;
            switch (VideoLoads)
            {
                case ScriptedLoad.Succeed:
                    VideoLoaded = true;
                    Listener.OnRewardedVideoReceived();
                    break;
                case ScriptedLoad.Fail:
                    Listener.OnRewardedVideoReceiveFailed();
                    break;
                default:
                    videoHangs = true;
                    break;
            }
        }
    }

    private sealed class Driver : Component
    {
        public ScriptedAdSetter? setter;

        protected override void Update() => setter?.Tick();
    }
}

/// <summary>A connection that is there or not as the test says.</summary>
public sealed class ScriptedConnection : IConnectivitySetter
{
    public bool Online = true;

    public void Init() { }
    public bool IsConnected() => Online;
    public bool IsConnectedWifi() => Online;
    public bool IsConnectedMobile() => false;
    public bool IsConnectedFast() => false;
    public void Deregister() { }
    public void Register() { }
}

/// <summary>Puts the scripted source and connection in place, and the rule set to start from.</summary>
public static class AdsTestKit
{
    /// <summary>Every player gets the entry interstitial, and the in-game one at each "game_exit" without counters.</summary>
    public const string AlwaysRuleSet =
        "{\"id\":\"always\",\"mediationSwitch\":\"admob\",\"snrTimeout\":5,\"countryGroups\":[{\"countries\":[\"all\"],"
        + "\"defaultConfig\":{\"entryEnabled\":true,\"showTriggers\":[\"game_exit\"],\"counters\":[]}}]}";

    /// <summary>Sets up the next start of the manager (through <c>Global.Init</c> or <see cref="Start"/>).</summary>
    public static ScriptedConnection Prepare(ScriptedAdSetter setter, string? ruleSet = AlwaysRuleSet)
    {
        var connection = new ScriptedConnection();
        Connectivity.setterOverride = connection;
        AdManager.adSetterOverride = setter;
        if (ruleSet != null) DeviceStore.SetString("AdConfig", ruleSet);
        return connection;
    }

    /// <summary>Starts the manager with the scripted source and the rule set.</summary>
    public static AdManager Start(ScriptedAdSetter setter, string? ruleSet = AlwaysRuleSet)
    {
        Prepare(setter, ruleSet);
        var ads = AdManager.Instance!;
        ads.Init();
        return ads;
    }

    /// <summary>Like <see cref="AlwaysRuleSet"/>, with the session counter "exits" counting every "game_exit".</summary>
    public const string CountingRuleSet =
        "{\"id\":\"counting\",\"mediationSwitch\":\"admob\",\"snrTimeout\":5,\"countryGroups\":[{\"countries\":[\"all\"],"
        + "\"defaultConfig\":{\"entryEnabled\":true,\"showTriggers\":[\"game_exit\"],\"counters\":[{\"name\":\"exits\","
        + "\"triggers\":[\"game_exit\"],\"firstCounter\":0,\"counter\":0,\"comparison\":\">=\",\"sessionOnly\":true,"
        + "\"resetOnShow\":false,\"resetOnEntryShow\":false}]}}]}";

    /// <summary>The scripted source in place of the running one, or the manager started with it when none runs yet.</summary>
    public static ScriptedAdSetter UseSource(ScriptedAdSetter setter, string? ruleSet = AlwaysRuleSet)
    {
        var ads = AdManager.Instance!;
        if (ads.AdSetter == null) Start(setter, ruleSet);
        else
        {
            setter.Init("", "", "", "", "");
            ads.UseSourceForTour(setter);
        }
        return setter;
    }

    /// <summary>The network reports a rewarded video's reward.</summary>
    public static void RaiseReward()
    {
        if (AdManager.Instance!.AdSetter == null) UseSource(new ScriptedAdSetter());
        AdManager.Instance!.GetComponent<AdsListener>()!.OnRewardedVideoReceivedReward();
    }
}
