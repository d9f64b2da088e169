using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Store;
using Tarvik.Platform;

namespace Tarvik.Game.Ads;

/// <summary>
/// The game's ads manager: starts the ads library with the game's ad unit ids, answers the start-up
/// loader's questions about the library's start and the entry interstitial, and shows it.
/// Created on first use under the persistent anchor, unless the application is quitting.
/// </summary>
public sealed class AdManager : Component
{
    public static readonly AdUnitIds GameAdUnits = new("tarvik-app", "tarvik-entry-interstitial", "tarvik-ingame-interstitial", "tarvik-rewarded-video");

    private static AdManager? instance;
    private static IAdsService? service;

    private bool started;

    /// <summary>Raised on the main thread when an interstitial closes.</summary>
    public static event Action? InterstitialDismissedEvent;

    static AdManager()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            service = null;
            InterstitialDismissedEvent = null;
            RewardedVideoReceivedRewardEvent = null;
            videoReady = null;
            videoShow = null;
        });
    }

    // ------------------------------------------------------------------ rewarded videos (least form until the ads library lands)

    private static Func<bool>? videoReady;
    private static Func<bool>? videoShow;

    /// <summary>Heard once for every rewarded video watched to its end.</summary>
    public static event Action? RewardedVideoReceivedRewardEvent;

    /// <summary>The ads library answers whether a video is ready and shows one; without it no video is ever ready.</summary>
    public static void SetVideoSource(Func<bool>? ready, Func<bool>? show)
    {
        videoReady = ready;
        videoShow = show;
    }

    /// <summary>A rewarded video is loaded and can be shown now.</summary>
    public static bool IsVideoReady => videoReady?.Invoke() ?? false;

    /// <summary>Shows a rewarded video; false when none could be shown.</summary>
    public static bool TryShowVideo() => IsVideoReady && (videoShow?.Invoke() ?? false);

    /// <summary>The library reports a video watched to its end.</summary>
    public static void ReportVideoReward() => RewardedVideoReceivedRewardEvent?.Invoke();

    public static string GetTag() => "[AdManager] ";

    /// <summary>The ad network (the local stand-in unless another is set before first use).</summary>
    public static IAdsService Service
    {
        get => service ??= new LocalAdsService();
        set => service = value;
    }

    public static AdManager? Instance
    {
        get
        {
            if (!instance.IsAlive() && !Application.isQuitting)
                instance = CreationHelper.SpawnScriptInstance<AdManager>(PersistentAnchor.Get());
            return instance;
        }
    }

    /// <summary>The first scene has loaded; the library's start-up time-outs run from here.</summary>
    public bool SceneLoaded { get; private set; }

    /// <summary>The loading phase is over; the in-game interstitial is the main one.</summary>
    public bool LoaderFinished { get; private set; }

    /// <summary>Starts the ads library once and subscribes the report of shown interstitials.</summary>
    public void Init()
    {
        if (started) return;
        Service.Start(GameAdUnits);
        InterstitialDismissedEvent += GameAnalytics.ReportInterstitialShown;
        started = true;
    }

    public void MarkSceneLoaded() => SceneLoaded = true;

    public bool IsInitFinished() => Service.IsStartFinished;

    public bool CanShowEntryInterstitial() => Service.EntryInterstitialAllowed && Service.IsInterstitialReady;

    /// <summary>Shows the entry interstitial when it may be shown; false otherwise.</summary>
    public bool TryShowEntry()
    {
        if (!CanShowEntryInterstitial()) return false;
        return Service.ShowInterstitial(static () => MainThread.Post(RaiseInterstitialDismissed));
    }

    public void MarkLoaderFinished() => LoaderFinished = true;

    private static void RaiseInterstitialDismissed() => InterstitialDismissedEvent?.Invoke();
}
