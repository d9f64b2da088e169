/*
 * Adapts the ad network module to the common source interface by forwarding ad calls to one
 * AdMobManager taken at construction. Its own state is a flag that picks the entry or the in-game
 * interstitial for fetching, showing and the loaded check. The flag moves one way, from entry to
 * in-game, and leaves banners and rewarded videos alone.
 */
using System.Text;

namespace Qelvo.Ads.Internal;

/// <summary>The ad network source: the manager's calls on the ad network module, acting on the main interstitial.</summary>
public sealed class AdMobAdSetter : IAdSetter
{
    private readonly AdMobManager adMobManager;
    /// <summary>
    /// Starts true; only SwitchMainInterstitialToIngame changes it, and nothing sets it back.
    /// </summary>
    private bool isEntryMain = true;

    public AdMobAdSetter()
    {
        // Throwing here keeps the field non-null, so the forwarding methods need no null checks.
        adMobManager = AdMobBase<AdMobManager>.Instance ?? throw new InvalidOperationException("the ad network module is gone (the application is quitting)");
    }

    public AdMobManager Manager => adMobManager;

    public void Init(string appId, string entryInterstitialAdUnitId, string ingameInterstitialAdUnitId, string rewardedVideoAdUnitId, string bannerAdUnitId) =>
        adMobManager.Init(appId, entryInterstitialAdUnitId, ingameInterstitialAdUnitId, rewardedVideoAdUnitId, bannerAdUnitId);

    public void LoadBanner() => adMobManager.LoadBanner();

    public void HideBanner() => adMobManager.SetBannerVisibility(false);

    public void DestroyBanner() => adMobManager.DestroyBanner();

    public void FetchInterstitial()
    {
        if (isEntryMain) adMobManager.CacheEntryInterstitial();
        else adMobManager.CacheInGameIntestitial();
    }

    public void ShowInterstitial()
    {
        if (isEntryMain) adMobManager.TryShowEntryInterstitialAd();
        else adMobManager.TryShowInGameInterstitialAd();
    }

    /// <summary>
    /// Looks at the main slot only: after the switch, a cached entry interstitial no longer counts.
    /// </summary>
    public bool IsInterstitialLoaded() => isEntryMain ? adMobManager.IsEntryInterstitialCached() : adMobManager.IsGameInterstitialCached();

    public void SwitchMainInterstitialToIngame() => isEntryMain = false;

    public bool IsIngameInterstitialMain() => !isEntryMain;

    public void FetchRewardedVideo() => adMobManager.RequestRewardedVideo();

    public void ShowRewardedVideo() => adMobManager.TryShowRewardedVideo();

    public bool IsRewardedVideoLoaded() => adMobManager.IsRewardedVideoLoaded();

    public string GetDebugString()
    {
        // Before the switch, with only the entry ad cached, the first entry reads "[Main] Entry:
        // True" and the next "Ingame: False".
        var text = new StringBuilder("Cached:\n \\- ");
        if (isEntryMain) text.Append("[Main] ");
        text.Append("Entry: ").Append(adMobManager.IsEntryInterstitialCached() ? "True" : "False").Append("\n \\- ");
        if (!isEntryMain) text.Append("[Main] ");
        text.Append("Ingame: ").Append(adMobManager.IsGameInterstitialCached() ? "True" : "False");
        text.Append("\n \\- Rewarded: ").Append(adMobManager.IsRewardedVideoLoaded() ? "True" : "False");
        return text.ToString();
    }
}
