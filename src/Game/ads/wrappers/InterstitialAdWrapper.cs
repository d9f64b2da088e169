/*
 * Runs an interstitial through repeated cycles of load and show. After Create, Load asks for an
 * ad, TryShow opens it once the placement reports it loaded, and the callbacks become queued
 * events that carry the id. Recreate swaps the placement beneath the wrapper while its listeners
 * stay subscribed.
 */
using Qelvo.Networking;
using Tarvik.Platform.Ads;

namespace Qelvo.Ads.Wrappers;

/// <summary>
/// One interstitial placement: loaded, shown and loaded again on the same placement. The network's callbacks (any
/// thread) set the loading flag and queue the events, which the ad network module raises on the main thread.
/// </summary>
public sealed class InterstitialAdWrapper
{
    private IAdInterstitial? placement;
    private string id = "";
    private bool initialized;
    private volatile bool isLoading;
    private IBlockingQueue<Action>? pendingActionQueue;

    public event Action<string>? AdLoadSuccessEvent;
    public event Action<string, string>? AdLoadFailEvent;
    public event Action<string>? AdWillPlayEvent;
    public event Action<string>? AdClosedEvent;

    public string Id => id;

    public void Create(string id, IBlockingQueue<Action> queue)
    {
        if (initialized) return;
        this.id = id;
        placement = AdNetworkBinding.Network.CreateInterstitial(id);
        Attach(placement);
        initialized = true;
        pendingActionQueue = queue;
    }

    public bool IsInitialized() => initialized;

    public bool IsLoading() => initialized && isLoading;

    /// <summary>
    /// Asks the placement each time instead of keeping a flag, so the answer follows the network's
    /// own state.
    /// </summary>
    public bool IsLoaded() => initialized && placement != null && placement.IsLoaded;

    public void Load()
    {
        if (!initialized || placement == null || placement.IsLoaded || isLoading) return;
        isLoading = true;
        placement.Load(AdNetworkBinding.BuildRequest(withContentRating: true));
    }

    public bool TryShow()
    {
        // True means only that Show was called; the opening itself is reported through
        // AdWillPlayEvent.
        if (!IsLoaded()) return false;
        placement!.Show();
        return true;
    }

    /// <summary>A new placement with the same id and queue in place of the current one.</summary>
    public void Recreate()
    {
        if (!initialized || placement == null) return;
        // Detached before Destroy, so that events the old placement raises while it is destroyed
        // do not reach the handlers.
        Detach(placement);
        placement.Destroy();
        placement = null;
        // Create returns at once while this is true, which would leave the wrapper without a
        // placement.
        initialized = false;
        // A load under way on the old placement can no longer report its end, so a flag left true
        // would make Load refuse the new one.
        isLoading = false;
        Create(id, pendingActionQueue!);
    }

    private void Attach(IAdInterstitial p)
    {
        p.Loaded += OnLoaded;
        p.LoadFailed += OnLoadFailed;
        p.Opening += OnOpening;
        p.Closed += OnClosed;
    }

    private void Detach(IAdInterstitial p)
    {
        p.Loaded -= OnLoaded;
        p.LoadFailed -= OnLoadFailed;
        p.Opening -= OnOpening;
        p.Closed -= OnClosed;
    }

    private void OnLoaded()
    {
        isLoading = false;
        if (AdLoadSuccessEvent != null) pendingActionQueue?.Enqueue(() => AdLoadSuccessEvent?.Invoke(id));
    }

    private void OnLoadFailed(string? message)
    {
        isLoading = false;
        if (AdLoadFailEvent == null) return;
        string m = string.IsNullOrEmpty(message) ? AdNetworkBinding.NullMessage : message;
        pendingActionQueue?.Enqueue(() => AdLoadFailEvent?.Invoke(id, m));
    }

    private void OnOpening()
    {
        if (AdWillPlayEvent != null) pendingActionQueue?.Enqueue(() => AdWillPlayEvent?.Invoke(id));
    }

    private void OnClosed()
    {
        if (AdClosedEvent != null) pendingActionQueue?.Enqueue(() => AdClosedEvent?.Invoke(id));
    }
}
