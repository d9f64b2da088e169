using System.Text;

namespace Qelvo.Ads.Internal;

/// <summary>
/// The ad network source as far as this game has it: it keeps the ad unit ids and which interstitial is the main one,
/// and loads nothing (no network module is part of the game yet), so no callback ever comes from it.
/// </summary>
public sealed class AdMobAdSetter : IAdSetter
{
    private string entryId = "", ingameId = "", videoId = "";
    private bool ingameMain;
    private int interstitialFetches, videoFetches;

    public void Init(string appId, string entryInterstitialAdUnitId, string ingameInterstitialAdUnitId, string rewardedVideoAdUnitId, string bannerAdUnitId)
    {
        entryId = entryInterstitialAdUnitId ?? "";
        ingameId = ingameInterstitialAdUnitId ?? "";
        videoId = rewardedVideoAdUnitId ?? "";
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

    public void FetchInterstitial() => interstitialFetches++;

    public void ShowInterstitial()
    {
    }

    public bool IsInterstitialLoaded() => false;

    public void SwitchMainInterstitialToIngame() => ingameMain = true;

    public bool IsIngameInterstitialMain() => ingameMain;

    public void FetchRewardedVideo() => videoFetches++;

    public void ShowRewardedVideo()
    {
    }

    public bool IsRewardedVideoLoaded() => false;

    public string GetDebugString()
    {
        var text = new StringBuilder();
        text.Append("Source: ad network (no network module: nothing loads)");
        text.Append("\nMain interstitial: ").Append(ingameMain ? "in-game \"" + ingameId + "\"" : "entry \"" + entryId + "\"");
        text.Append("\nInterstitial fetches: ").Append(interstitialFetches).Append(" | loaded: False");
        text.Append("\nRewarded video \"").Append(videoId).Append("\" fetches: ").Append(videoFetches).Append(" | loaded: False");
        return text.ToString();
    }
}
