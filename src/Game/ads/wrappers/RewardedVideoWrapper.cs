using Qelvo.Networking;
using Tarvik.Engine;
using Tarvik.Platform.Ads;

namespace Qelvo.Ads.Wrappers;

/// <summary>
/// The rewarded-video placement on the network's one shared video object. The network ends a video with two
/// callbacks, "closed" and "rewarded", in either order and possibly on different threads; <see cref="Update"/> (main
/// thread, once per frame after the module's drain) merges them into one close report. The report waits for both, or
/// for at least <see cref="FramesToWaitForEvents"/> frames and at least <see cref="SecondsToWaitForEvents"/> s of real
/// time since the first was seen, whichever is later, so a reward that comes a little after the close is not lost at
/// a high frame rate.
/// </summary>
public sealed class RewardedVideoWrapper
{
    public const int FramesToWaitForEvents = 6;
    public const float SecondsToWaitForEvents = 0.5f;

    private IAdVideo? placement;
    private string id = "";
    private bool initialized;
    private volatile bool hasRewarded;
    private bool waitingForEvents;
    private int waitedFrames;
    private float firstSeenAt;
    private volatile bool receivedRewardEvent;
    private volatile bool receivedClosedEvent;
    private volatile bool isLoading;
    private IBlockingQueue<Action>? pendingActionQueue;

    public event Action<string>? AdLoadSuccessEvent;
    public event Action<string, string>? AdLoadFailEvent;
    public event Action<string>? AdWillPlayEvent;
    public event Action<string, bool>? AdClosedEvent;

    public string Id => id;

    public void Create(string id, IBlockingQueue<Action> queue)
    {
        if (initialized) return;
        this.id = id;
        placement = AdNetworkBinding.Network.SharedVideo;
        placement.Loaded += OnLoaded;
        placement.LoadFailed += OnLoadFailed;
        placement.Opening += OnOpening;
        placement.Closed += OnClosed;
        placement.Rewarded += OnRewarded;
        initialized = true;
        pendingActionQueue = queue;
    }

    /// <summary>Takes this wrapper's callbacks off the shared video object (a new start replaces the wrapper).</summary>
    internal void Detach()
    {
        if (placement == null) return;
        placement.Loaded -= OnLoaded;
        placement.LoadFailed -= OnLoadFailed;
        placement.Opening -= OnOpening;
        placement.Closed -= OnClosed;
        placement.Rewarded -= OnRewarded;
    }

    public bool IsInitialized() => initialized;

    public bool IsLoading() => initialized && isLoading;

    public bool IsLoaded() => initialized && placement != null && placement.IsLoaded;

    public void Load()
    {
        if (!initialized || placement == null || placement.IsLoaded || isLoading) return;
        isLoading = true;
        placement.Load(AdNetworkBinding.BuildRequest(withContentRating: false), id);
    }

    public bool TryShow()
    {
        if (!IsLoaded()) return false;
        receivedRewardEvent = receivedClosedEvent = hasRewarded = false;
        waitingForEvents = true;
        waitedFrames = 0;
        placement!.Show();
        return true;
    }

    /// <summary>Once per frame on the main thread: queues the close report when it is due.</summary>
    public void Update()
    {
        if (!waitingForEvents) return;
        bool reward = receivedRewardEvent, closed = receivedClosedEvent;
        if (!reward && !closed) return;
        float now = Time.realtimeSinceStartup;
        if (waitedFrames == 0) firstSeenAt = now;
        waitedFrames++;
        bool both = reward && closed;
        bool waitedEnough = waitedFrames > FramesToWaitForEvents && now - firstSeenAt >= SecondsToWaitForEvents;
        if (!both && !waitedEnough) return;
        waitingForEvents = false;
        if (AdClosedEvent != null) QueueCloseReport(hasRewarded);
    }

    // Its own method, so that the report's closure is made only when a report is due, never on a quiet frame.
    private void QueueCloseReport(bool rewarded) => pendingActionQueue?.Enqueue(() => AdClosedEvent?.Invoke(id, rewarded));

    public string GetDebugInfo() => "Waited: " + waitedFrames + "/" + FramesToWaitForEvents;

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

    private void OnClosed() => receivedClosedEvent = true;

    private void OnRewarded()
    {
        receivedRewardEvent = true;
        hasRewarded = true;
    }
}
