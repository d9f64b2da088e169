/*
 * Closes the base over itself, which gives it its own singleton and events, and forwards caching
 * and showing to the base. Init has to come before LoadBanner, which uses the banner id that Init
 * keeps.
 */
namespace Qelvo.Ads.Internal;

/// <summary>The ad network module as the ad network source uses it.</summary>
public sealed class AdMobManager : AdMobBase<AdMobManager>
{
    public const int BannerWidth = 320, BannerHeight = 50;

    private string bannerAdUnitId = "";

    public void Init(string appId, string entryId, string ingameId, string rewardedId, string bannerId)
    {
        bannerAdUnitId = bannerId ?? "";
        InitInternal(appId, entryId, ingameId, rewardedId, bannerAdUnitId);
    }

    public void LoadBanner()
    {
        // A banner already made or on its way is left as it is, its visibility included.
        if (AdHelper.bannerInitialized || AdHelper.bannerIsLoading) return;
        InitBanner(bannerAdUnitId, (BannerWidth, BannerHeight), BannerPosition.Bottom);
        SetBannerVisibility(true);
    }

    public void CacheEntryInterstitial() => RequestEntryInterstitial();

    public void CacheInGameIntestitial() => RequestIngameInterstitial();

    public bool TryShowEntryInterstitialAd() => TryShowEntryInterstitial();

    public bool TryShowInGameInterstitialAd() => TryShowGameInterstitial();

    public bool IsRewardedVideoLoaded() => IsRewardedVideoCached();
}
