using Qelvo.Ads;
using Qelvo.Ads.Internal;
using Qelvo.Connectivity;
using Qelvo.ProjectPluginParameters;
using Tarvik.Game.Store;

namespace Tarvik.Game.Ads;

/// <summary>
/// The game's ads manager, and the only way the game reaches ads: starts the ads library with the game's ad unit ids
/// and gives the game short names for its checks and show calls.
/// </summary>
public sealed class AdManager : AdManagerBase<AdManager>
{
    public const string FuelTriggerName = "fuel_used";
    public const string ExitCounterTriggerName = "game_exit";
    public const string ExitShowTriggerName = "game_exit";

    /// <summary>The show trigger asked for when the player comes back from a race.</summary>
    public const string GameExitTrigger = ExitShowTriggerName;

    public const string AppIdKey = "ads_admob_app_id";
    public const string EntryInterstitialKey = "ads_admob_fs_entry";
    public const string IngameInterstitialKey = "ads_admob_fs_ingame";
    public const string RewardedVideoKey = "ads_admob_fs_video";

    private bool initCalled;

    public static string GetTag() => "[AdManager] ";

    /// <summary>Starts the ads library once with the plug-in parameters' ids and the connectivity check.</summary>
    public override void Init()
    {
        if (initCalled) return;
        initCalled = true;
        try
        {
            var parameters = new AdParameters
            {
                appId = Parameter(AppIdKey),
                entryInterstitialAdUnitId = Parameter(EntryInterstitialKey),
                ingameInterstitialAdUnitId = Parameter(IngameInterstitialKey),
                rewardedVideoAdUnitId = Parameter(RewardedVideoKey),
                debugAdsEnabled = false,
                logsEnabled = false,
                isConnected = Connectivity.IsInternetConnected,
            };
            Init(parameters);
        }
        catch (Exception e)
        {
            TurnAdsOff("the plug-in parameters could not be read: " + e.Message, e);
        }
        // Subscribed here, first: the analytics report of a close runs before any handler the game adds later.
        Tarvik.Game.Progress.PlayerData.FuelUsedEvent += FuelUsed;
        InterstitialDismissedEvent += InterstitialShown;
#if DEVELOPER_BUILD
        Dev.AdsDevView.Create();
#endif
    }

    private static string Parameter(string key)
    {
        var parameters = ParameterManager.Instance;
        return parameters.Has(key) ? parameters.Get(key) ?? "" : "";
    }

    /// <summary>No interstitials for a player who bought the removal of ads; rewarded videos stay for everybody.</summary>
    public override bool AdsEnabled => !Tarvik.Game.Progress.PlayerData.IsPremium();

    /// <summary>
    /// On every interstitial close: "show_entry" while the start-up loader's entry step is still on, else
    /// "show_interstitial", to every analytics service.
    /// </summary>
    public void InterstitialShown() => Analytics.ReportEvent(GameAnalytics.entryShown ? "show_interstitial" : "show_entry");

    /// <summary>The network's state changed. Nothing listens for it in this game.</summary>
    public void NetworkStateChanged(bool connectionAvailable)
    {
    }

    /// <summary>Every fuel spend (unlimited fuel too) counts its amount under "fuel_used".</summary>
    public void FuelUsed(int amount) => IncrementCountersForTrigger(FuelTriggerName, amount);

    /// <summary>The player came back from a race: counts under "game_exit".</summary>
    public void CameBackFromGame() => IncrementCountersForTrigger(ExitCounterTriggerName, 1);

    public bool IsEntryReady() => IsInterstitialReady();

    public bool TryShowEntry() => TryShowEntryInterstitial();

    public bool IsGameReady() => IsInterstitialReady();

    /// <summary>Shows the in-game interstitial for the trigger when the rule set allows it now; true when it shows.</summary>
    public bool TryShowGameInterstitial(string trigger) => ShowInGameInterstitial(trigger);

    public bool IsVideoReady() => IsRewardedVideoReady();

    /// <summary>Shows the rewarded video; its reward comes with <c>RewardedVideoReceivedRewardEvent</c>.</summary>
    public void TryShowVideo() => ShowRewardedVideo();

    /// <summary>
    /// Puts <paramref name="source"/> in place of the running source (the race-select tour's video offer) and returns
    /// the one it replaced; none when no source has started.
    /// </summary>
    internal IAdSetter? UseSourceForTour(IAdSetter source)
    {
        var previous = adSetterInitialized ? adSetter : null;
        if (previous == null) return null;
        adSetter = source;
        return previous;
    }
}

/// <summary>A source for the developer tour's video offer: a rewarded video is always loaded, and showing it does nothing.</summary>
internal sealed class TourVideoSource : IAdSetter
{
    public void Init(string appId, string entryInterstitialAdUnitId, string ingameInterstitialAdUnitId, string rewardedVideoAdUnitId, string bannerAdUnitId)
    {
    }

    public void LoadBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void DestroyBanner()
    {
    }

    public void FetchInterstitial()
    {
    }

    public void ShowInterstitial()
    {
    }

    public bool IsInterstitialLoaded() => false;

    public void SwitchMainInterstitialToIngame()
    {
    }

    public bool IsIngameInterstitialMain() => true;

    public void FetchRewardedVideo()
    {
    }

    public void ShowRewardedVideo()
    {
    }

    public bool IsRewardedVideoLoaded() => true;

    public string GetDebugString() => "Source: the tour's video offer (a video is always loaded)";
}
