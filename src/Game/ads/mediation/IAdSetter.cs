namespace Qelvo.Ads.Internal;

/// <summary>
/// A mediation source. It holds two interstitial placements, the entry one and the in-game one, of which one is the
/// main one (at first the entry interstitial); the interstitial operations act on the main one.
/// </summary>
public interface IAdSetter
{
    void Init(string appId, string entryInterstitialAdUnitId, string ingameInterstitialAdUnitId, string rewardedVideoAdUnitId, string bannerAdUnitId);
    void LoadBanner();
    void HideBanner();
    void DestroyBanner();
    void FetchInterstitial();
    void ShowInterstitial();
    bool IsInterstitialLoaded();
    void SwitchMainInterstitialToIngame();
    bool IsIngameInterstitialMain();
    void FetchRewardedVideo();
    void ShowRewardedVideo();
    bool IsRewardedVideoLoaded();
    string GetDebugString();
}
