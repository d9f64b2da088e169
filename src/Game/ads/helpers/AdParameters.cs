using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Qelvo.Ads;

/// <summary>The host's parameter set of the ads library: ad unit ids, switches and the connectivity check.</summary>
public sealed class AdParameters
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public AdParameters? currentSet;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static AdParameters? currentSet { get => Local.currentSet; set => Local.currentSet = value; }

    static AdParameters()
    {
        ProcessState.Register(static () => currentSet = null);
    }

    /// <summary>The parameter set in force: a default one from first use until the ad manager puts the host's in place.</summary>
    public static AdParameters current
    {
        get => currentSet ??= new AdParameters();
        set => currentSet = value;
    }

    public string appId = "";
    public string entryInterstitialAdUnitId = "";
    public string ingameInterstitialAdUnitId = "";
    public string rewardedVideoAdUnitId = "";
    public string phoneBannerAdUnitId = "";
    public string tabletBannerAdUnitId = "";

    /// <summary>The library's logging is wanted (it also switches on the optional module's own logs).</summary>
    public bool logsEnabled;

    /// <summary>Request test ads (see <c>AdUtils.SetDebugAdsSettings</c>).</summary>
    public bool debugAdsEnabled;

    /// <summary>The first ad requests wait until the host asks for them.</summary>
    public bool delayInitialRequests;

    /// <summary>The host's connectivity check.</summary>
    public Func<bool>? isConnected;

    [Obsolete("Read by nothing.")]
    public bool shouldWaitForAd;

    [Obsolete("Read by nothing.")]
    public bool disableVideo;
}
