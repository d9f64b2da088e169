namespace Tarvik.Platform;

/// <summary>The ad network as the game's ads manager uses it at start-up.</summary>
public interface IAdsService
{
    /// <summary>Starts the library with the app's ad unit ids.</summary>
    void Start(AdUnitIds ids);

    /// <summary>The library has finished its start (rule set, prefs and the first interstitial, or their time-outs).</summary>
    bool IsStartFinished { get; }

    /// <summary>The rule set allows an interstitial when the game starts.</summary>
    bool EntryInterstitialAllowed { get; }

    /// <summary>An interstitial is loaded and can be shown now.</summary>
    bool IsInterstitialReady { get; }

    /// <summary>
    /// Shows the interstitial; false when nothing could be shown. When it returns true,
    /// <paramref name="closed"/> is called once when the ad closes (possibly on another thread).
    /// </summary>
    bool ShowInterstitial(Action closed);
}

/// <summary>The ad unit ids the game starts the ads library with.</summary>
public sealed record AdUnitIds(string AppId, string EntryInterstitial, string InGameInterstitial, string RewardedVideo);

/// <summary>The desktop has no ad network: the start finishes at once and no interstitial is ever shown.</summary>
public sealed class LocalAdsService : IAdsService
{
    public void Start(AdUnitIds ids) => IsStartFinished = true;

    public bool IsStartFinished { get; private set; }

    public bool EntryInterstitialAllowed => false;

    public bool IsInterstitialReady => false;

    public bool ShowInterstitial(Action closed) => false;
}
