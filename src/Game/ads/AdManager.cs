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

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Func<bool> showVideo = static () => false;
        public Func<bool> videoReady = static () => false;
        public AdManager? instance;
        public IAdsService? service;
        public Action? InterstitialDismissedEvent;
        public Action? RewardedVideoReceivedRewardEvent;
        public readonly Dictionary<string, int> triggerCounts = new(StringComparer.Ordinal);
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static AdManager? instance { get => Local.instance; set => Local.instance = value; }
    private static IAdsService? service { get => Local.service; set => Local.service = value; }

    private bool started;

    /// <summary>Raised on the main thread when an interstitial closes.</summary>
    public static event Action? InterstitialDismissedEvent { add => Local.InterstitialDismissedEvent += value; remove => Local.InterstitialDismissedEvent -= value; }

    /// <summary>Raised on the main thread when a rewarded video has earned its reward.</summary>
    public static event Action? RewardedVideoReceivedRewardEvent { add => Local.RewardedVideoReceivedRewardEvent += value; remove => Local.RewardedVideoReceivedRewardEvent -= value; }

    /// <summary>The show trigger counted when the player comes back from a race that was left early.</summary>
    public const string GameExitTrigger = "game_exit";

    /// <summary>Counts of the show triggers seen this run (the rule set reads them once it is in place).</summary>
    public static Dictionary<string, int> triggerCounts => Local.triggerCounts;

    static AdManager()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            service = null;
            Local.InterstitialDismissedEvent = null;
            Local.RewardedVideoReceivedRewardEvent = null;
            triggerCounts.Clear();
            videoReady = static () => false;
            showVideo = static () => false;
        });
    }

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
        Local.InterstitialDismissedEvent += GameAnalytics.ReportInterstitialShown;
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

    private static void RaiseInterstitialDismissed() => Local.InterstitialDismissedEvent?.Invoke();

    // ------------------------------------------------------------------ in-game ads (least forms until the rule set lands)

    /// <summary>Adds 1 to the counter of the "game_exit" show trigger.</summary>
    public static void CameBackFromGame()
    {
        triggerCounts.TryGetValue(GameExitTrigger, out int n);
        triggerCounts[GameExitTrigger] = n + 1;
    }

    /// <summary>
    /// Shows the in-game interstitial for <paramref name="trigger"/> when one is loaded; true when it shows, and then
    /// <see cref="InterstitialDismissedEvent"/> follows when it closes. Without the rule set any loaded one may show;
    /// the desktop's network has none.
    /// </summary>
    public static bool TryShowGameInterstitial(string trigger)
    {
        if (!Service.IsInterstitialReady) return false;
        return Service.ShowInterstitial(static () => MainThread.Post(RaiseInterstitialDismissed));
    }

    /// <summary>Where the rewarded-video wrapper answers whether a video is loaded; none is, until it lands.</summary>
    public static Func<bool> videoReady { get => Local.videoReady; set => Local.videoReady = value; }

    /// <summary>Where the rewarded-video wrapper shows a video; true when one shows.</summary>
    public static Func<bool> showVideo { get => Local.showVideo; set => Local.showVideo = value; }

    /// <summary>Whether a rewarded video can be shown now.</summary>
    public static bool IsVideoReady() => videoReady();

    /// <summary>Shows a rewarded video when one is ready; its reward comes with <see cref="RewardedVideoReceivedRewardEvent"/>.</summary>
    public static bool TryShowVideo() => IsVideoReady() && showVideo();

    /// <summary>Reports a rewarded video's reward on the main thread.</summary>
    public static void RaiseVideoReward() => Local.RewardedVideoReceivedRewardEvent?.Invoke();
}
