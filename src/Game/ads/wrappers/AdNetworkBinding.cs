using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Platform.Ads;

namespace Qelvo.Ads.Wrappers;

/// <summary>
/// The ad network SDK the wrappers drive: the local network unless a test puts its own in place. One per process
/// state (one for the game, one per test).
/// </summary>
public static class AdNetworkBinding
{
    private sealed class ProcessLocals
    {
        public IAdNetwork? network;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    static AdNetworkBinding()
    {
        ProcessState.Register(static () => Local.network = null);
    }

    /// <summary>The SDK in use; made on first use.</summary>
    public static IAdNetwork Network
    {
        get => Local.network ??= new LocalAdNetwork();
        set => Local.network = value;
    }

    /// <summary>The local network when it is the SDK in use (its switches and its screen), else none.</summary>
    public static LocalAdNetwork? LocalNetwork => Network as LocalAdNetwork;

    /// <summary>Starts the SDK with the application id.</summary>
    public static void Initialize(string appId) => Network.Initialize(appId ?? "");

    /// <summary>A request as every load builds it: test devices in test mode, the content rating where asked for.</summary>
    public static AdRequest BuildRequest(bool withContentRating)
    {
        var b = new AdRequestBuilder();
        if (AdHelper.testModeEnabled)
            foreach (var d in AdHelper.testDevices) b.AddTestDevice(d);
        if (withContentRating && AdHelper.AdContentFilteringVal != AdHelper.AdContentFiltering.None)
            b.AddExtra(LocalAdNetwork.ContentRatingExtra, AdHelper.AdContentFilteringVal.ToString().ToUpperInvariant());
        return b.Build();
    }

    /// <summary>What a wrapper reports for a failure without details.</summary>
    public const string NullMessage = "nullmessage";
}
