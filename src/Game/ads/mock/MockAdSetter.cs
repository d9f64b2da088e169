#if DEVELOPER_BUILD
using Qelvo.Ads.Internal;
using Tarvik.Engine;

namespace Qelvo.Ads;

/// <summary>
/// The mock mediation source of a developer's run with the mock ads: loads take a set time and succeed or fail as the
/// loader's switches say, and a shown ad is a full-screen placeholder whose buttons close it. Every callback goes to the
/// ads listener's handlers, as a real source's would.
/// </summary>
public sealed class MockAdSetter : IAdSetter
{
    public const string LogTag = "[MockAdSetter] ";

    public MockAdLoader? adLoader;
    public AdsListener? listener;
    public string? entryId;
    public bool entryLoaded;
    public string? ingameId;
    public bool ingameLoaded;
    public string? rewardedId;
    public bool rewardedLoaded;
    public bool isEntryMain = true;

    public void Init(string appId, string entryInterstitialAdUnitId, string ingameInterstitialAdUnitId, string rewardedVideoAdUnitId, string bannerAdUnitId)
    {
        entryId = entryInterstitialAdUnitId;
        ingameId = ingameInterstitialAdUnitId;
        rewardedId = rewardedVideoAdUnitId;
    }

    public void LoadBanner() => Logger.LogWarning(LogTag, "Mock banners arent supported");

    public void HideBanner() => Logger.LogWarning(LogTag, "Mock banners arent supported");

    public void DestroyBanner() => Logger.LogWarning(LogTag, "Mock banners arent supported");

    private string? MainId => isEntryMain ? entryId : ingameId;

    public void FetchInterstitial() => adLoader?.RequestAd(MainId ?? "", InterstitialFetchFinished);

    public void ShowInterstitial()
    {
        if (!IsInterstitialLoaded()) return;
        listener?.OnInterstitialShown();
        ShowAd(MainId ?? "", false);
    }

    public bool IsInterstitialLoaded() => isEntryMain ? entryLoaded : ingameLoaded;

    public void SwitchMainInterstitialToIngame() => isEntryMain = false;

    public bool IsIngameInterstitialMain() => !isEntryMain;

    public void FetchRewardedVideo() => adLoader?.RequestAd(rewardedId ?? "", RewardedFetchFinished);

    public void ShowRewardedVideo()
    {
        if (!rewardedLoaded) return;
        listener?.OnRewardedVideoShown();
        ShowAd(rewardedId ?? "", true);
    }

    public bool IsRewardedVideoLoaded() => rewardedLoaded;

    public string GetDebugString() =>
        "Cached:\n \\- " + (isEntryMain ? "[Main] " : "") + "Entry: " + Flag(entryLoaded)
        + "\n \\- " + (!isEntryMain ? "[Main] " : "") + "Ingame: " + Flag(ingameLoaded)
        + "\n \\- Rewarded: " + Flag(rewardedLoaded);

    public bool IsEntryMain() => isEntryMain;

    /// <summary>Takes the listener on the ad manager's object and puts the loader on a child of it.</summary>
    public void SetParent(SceneObject parent)
    {
        listener = parent.GetComponent<AdsListener>();
        var child = new SceneObject("MockAdLoader");
        child.transform.SetParent(parent.transform, false);
        adLoader = child.AddComponent<MockAdLoader>();
    }

    public void InterstitialFetchFinished(string id, bool result)
    {
        if (id == entryId) entryLoaded = result;
        else if (id == ingameId) ingameLoaded = result;
        if (result) listener?.OnInterstitialReceived();
        else listener?.OnInterstitialReceiveFailed();
    }

    public void RewardedFetchFinished(string id, bool result)
    {
        rewardedLoaded = result;
        if (result) listener?.OnRewardedVideoReceived();
        else listener?.OnRewardedVideoReceiveFailed();
    }

    /// <summary>Puts the placeholder of the ad on the screen; it stays across scene changes until one of its buttons is pressed.</summary>
    public MockAd ShowAd(string id, bool isRewarded)
    {
        var obj = new SceneObject("MockAd");
        obj.MarkSurviveSceneChange();
        var ad = obj.AddComponent<MockAd>();
        ad.adId = id;
        ad.isRewarded = isRewarded;
        ad.setter = this;
        return ad;
    }

    /// <summary>A placeholder's button was pressed: a video's reward or failure, then its close; or an interstitial's close.</summary>
    public void AdClosed(string id, bool result)
    {
        if (id == rewardedId)
        {
            rewardedLoaded = false;
            if (result) listener?.OnRewardedVideoReceivedReward();
            else listener?.OnRewardedVideoFailedReceiveReward();
            listener?.OnRewardedVideoDismissed();
            return;
        }
        ingameLoaded = false;
        entryLoaded = false;
        listener?.OnInterstitialDismissed();
    }

    private static string Flag(bool b) => b ? "True" : "False";
}
#endif
