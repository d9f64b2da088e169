/*
 * Turns the callbacks of four ad wrappers into static events that others can subscribe to without
 * holding the component. InitInternal builds the two interstitials and the rewarded video,
 * InitBanner the banner; both hang this class's handlers on the wrappers, and the request, query
 * and show methods pass straight on to them. The wrappers are given one shared queue, Update
 * empties it through Drain, and the handlers then raise the events stored in the current process
 * locals. Initialisation must come before the first load: until then the wrappers have no
 * handlers, so a load would raise no event here.
 */
using Qelvo.Ads.Wrappers;
using Qelvo.Networking;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Qelvo.Ads.Internal;

/// <summary>
/// The placements of one ad network (an entry and an in-game interstitial, a rewarded video and a banner) and the queue
/// through which their callbacks reach the main thread. A lasting singleton made on first use; it drains the queue
/// once per frame and raises its static events there, which the ads listener forwards to the ad manager.
/// </summary>
public abstract class AdMobBase<T> : Component where T : AdMobBase<T>, new()
{
    // Process-wide state: one copy for the game, one per test (see Ambient); one set per subclass.
    private sealed class ProcessLocals
    {
        /// <summary>
        /// Null until Instance first makes the component, and not cleared when that component is
        /// destroyed, so Instance tests it with IsAlive instead of comparing it with null.
        /// </summary>
        public T? instance;
        /// <summary>
        /// Set when the component is destroyed, whatever the cause; from then on Instance makes no
        /// replacement until the locals are renewed.
        /// </summary>
        public bool applicationIsQuiting;
        /// <summary>
        /// Each delegate is null while it has no subscriber, hence the null-conditional Invoke in
        /// the handlers.
        /// </summary>
        public Action? onInterstitialReceivedEvent, onInterstitialReceiveFailedEvent, onInterstitialDismissedEvent, onInterstitialShownEvent;
        public Action? onInterstitialShowFailedEvent, onInterstitialClickedEvent, onRewardedVideoReceivedEvent, onRewardedVideoReceiveFailedEvent;
        public Action? onRewardedVideoShownEvent, onRewardedVideoShowFailedEvent, onRewardedVideoReceivedRewardEvent;
        public Action? onRewardedVideoFailedReceiveRewardEvent, onRewardedVideoDismissedEvent, onRewardedVideoLeavingApplicationEvent;
        public Action? onRewardedVideoClickedEvent, onBannerReceivedEvent, onBannerHideEvent, onBannerReceiveFailedEvent, onBannerClickedEvent;
    }

    /// <summary>
    /// A mutable box: a renewal swaps the object inside it, which clears the instance, the quitting
    /// flag and the subscribers in one assignment while the holder itself stays.
    /// </summary>
    private sealed class Holder
    {
        public ProcessLocals locals = new();
    }

    private static readonly Ambient<Holder> processLocals = new(static () => new Holder());

    /// <summary>
    /// Looked up afresh on each access, so code sees the new locals right after a renewal. Keeping
    /// the returned object would mean reading and writing a discarded set.
    /// </summary>
    private static ProcessLocals Local => processLocals.Value.locals;

    /// <summary>
    /// Runs once per concrete T, before its first static access or instance, so each subclass
    /// registers its own renewal. A renewal drops the event subscribers too, and whoever still
    /// needs the events must subscribe again.
    /// </summary>
    static AdMobBase()
    {
        ProcessState.Register(static () => processLocals.Value.locals = new ProcessLocals());
    }

    private static T? instance { get => Local.instance; set => Local.instance = value; }

    protected static bool applicationIsQuiting { get => Local.applicationIsQuiting; set => Local.applicationIsQuiting = value; }

    /// <summary>
    /// Adding and removing act on the current locals: a handler added before a renewal is gone
    /// after it, and removing it then does nothing. The += on a plain delegate field is a separate
    /// read and write, so subscribing belongs on one thread.
    /// </summary>
    public static event Action? onInterstitialReceivedEvent { add => Local.onInterstitialReceivedEvent += value; remove => Local.onInterstitialReceivedEvent -= value; }
    public static event Action? onInterstitialReceiveFailedEvent { add => Local.onInterstitialReceiveFailedEvent += value; remove => Local.onInterstitialReceiveFailedEvent -= value; }
    public static event Action? onInterstitialDismissedEvent { add => Local.onInterstitialDismissedEvent += value; remove => Local.onInterstitialDismissedEvent -= value; }
    public static event Action? onInterstitialShownEvent { add => Local.onInterstitialShownEvent += value; remove => Local.onInterstitialShownEvent -= value; }
    public static event Action? onInterstitialShowFailedEvent { add => Local.onInterstitialShowFailedEvent += value; remove => Local.onInterstitialShowFailedEvent -= value; }
    public static event Action? onInterstitialClickedEvent { add => Local.onInterstitialClickedEvent += value; remove => Local.onInterstitialClickedEvent -= value; }
    public static event Action? onRewardedVideoReceivedEvent { add => Local.onRewardedVideoReceivedEvent += value; remove => Local.onRewardedVideoReceivedEvent -= value; }
    public static event Action? onRewardedVideoReceiveFailedEvent { add => Local.onRewardedVideoReceiveFailedEvent += value; remove => Local.onRewardedVideoReceiveFailedEvent -= value; }
    public static event Action? onRewardedVideoShownEvent { add => Local.onRewardedVideoShownEvent += value; remove => Local.onRewardedVideoShownEvent -= value; }
    public static event Action? onRewardedVideoShowFailedEvent { add => Local.onRewardedVideoShowFailedEvent += value; remove => Local.onRewardedVideoShowFailedEvent -= value; }
    public static event Action? onRewardedVideoReceivedRewardEvent { add => Local.onRewardedVideoReceivedRewardEvent += value; remove => Local.onRewardedVideoReceivedRewardEvent -= value; }
    public static event Action? onRewardedVideoFailedReceiveRewardEvent { add => Local.onRewardedVideoFailedReceiveRewardEvent += value; remove => Local.onRewardedVideoFailedReceiveRewardEvent -= value; }
    public static event Action? onRewardedVideoDismissedEvent { add => Local.onRewardedVideoDismissedEvent += value; remove => Local.onRewardedVideoDismissedEvent -= value; }
    public static event Action? onRewardedVideoLeavingApplicationEvent { add => Local.onRewardedVideoLeavingApplicationEvent += value; remove => Local.onRewardedVideoLeavingApplicationEvent -= value; }
    public static event Action? onRewardedVideoClickedEvent { add => Local.onRewardedVideoClickedEvent += value; remove => Local.onRewardedVideoClickedEvent -= value; }
    public static event Action? onBannerReceivedEvent { add => Local.onBannerReceivedEvent += value; remove => Local.onBannerReceivedEvent -= value; }
    public static event Action? onBannerHideEvent { add => Local.onBannerHideEvent += value; remove => Local.onBannerHideEvent -= value; }
    public static event Action? onBannerReceiveFailedEvent { add => Local.onBannerReceiveFailedEvent += value; remove => Local.onBannerReceiveFailedEvent -= value; }
    public static event Action? onBannerClickedEvent { add => Local.onBannerClickedEvent += value; remove => Local.onBannerClickedEvent -= value; }

    /// <summary>
    /// These start as wrappers without a placement, so the members below have an object to call
    /// before initialisation. InitInternal replaces both interstitials and the video with new
    /// objects.
    /// </summary>
    protected InterstitialAdWrapper entryInterstitial = new();
    protected InterstitialAdWrapper ingameInterstitial = new();
    protected RewardedVideoWrapper rewardedVideo = new();
    /// <summary>
    /// Not replaced by InitInternal, which is why bannerHandlersAttached stays true to this object
    /// across a second initialisation.
    /// </summary>
    protected BannerAdWrapper banner = new();
    /// <summary>
    /// All four wrappers are handed this queue, so callbacks of different placements run in the
    /// order they were queued. It outlives a new initialisation, and actions queued before one
    /// still run in the next Drain.
    /// </summary>
    protected readonly IBlockingQueue<Action> pendingActionQueue = new BlockingQueue<Action>();
    /// <summary>
    /// True while the three banner handlers are attached. Without it a second InitBanner would add
    /// them again, and each banner callback would raise its event twice.
    /// </summary>
    private bool bannerHandlersAttached;

    /// <summary>The singleton; made on first use unless the application is quitting.</summary>
    public static T? Instance
    {
        // Callers must expect null: once the component has been destroyed the quitting flag is
        // set, and no new one is made.
        get
        {
            if (!instance.IsAlive() && !applicationIsQuiting)
            {
                var obj = new SceneObject(typeof(T).Name);
                // Without this a scene change would destroy the object, and its OnDestroy would
                // set the quitting flag and leave Instance null from then on.
                obj.MarkSurviveSceneChange();
                instance = obj.AddComponent<T>();
            }
            return instance.IsAlive() ? instance : null;
        }
    }

    public static string GetTag() => "[AdMobBase] ";

    /// <summary>The queue the wrappers fill from the network's threads.</summary>
    public IBlockingQueue<Action> PendingActionQueue => pendingActionQueue;

    /// <summary>
    /// Read this again after an initialisation: a reference kept from before points at a wrapper
    /// that this class no longer loads or shows.
    /// </summary>
    public InterstitialAdWrapper EntryInterstitial => entryInterstitial;

    public InterstitialAdWrapper IngameInterstitial => ingameInterstitial;

    public RewardedVideoWrapper RewardedVideo => rewardedVideo;

    public BannerAdWrapper Banner => banner;

    /// <summary>
    /// May run again with other ids. The old wrappers lose their handlers before the fields are
    /// overwritten, because afterwards nothing here refers to them; on the first run the removals
    /// find nothing to remove. The banner is left to InitBanner.
    /// </summary>
    protected void InitInternal(string appId, string entryId, string ingameId, string rewardedId, string bannerId)
    {
        AdNetworkBinding.Initialize(appId);
        ClearInterstitial(entryInterstitial);
        ClearInterstitial(ingameInterstitial);
        ClearRewardedVideo(rewardedVideo);
        entryInterstitial = new InterstitialAdWrapper();
        ingameInterstitial = new InterstitialAdWrapper();
        rewardedVideo = new RewardedVideoWrapper();
        CreateInterstitialPlacement(entryInterstitial, entryId);
        CreateInterstitialPlacement(ingameInterstitial, ingameId);
        CreateRewardedPlacement(rewardedVideo, rewardedId);
    }

    /// <summary>
    /// Mirrors CreateInterstitialPlacement: a handler attached there must be removed here as well.
    /// Removing one that was never attached does nothing, which covers a placement skipped for its
    /// empty id.
    /// </summary>
    private void ClearInterstitial(InterstitialAdWrapper w)
    {
        w.AdLoadSuccessEvent -= InterstitialLoaded;
        w.AdLoadFailEvent -= InterstitialLoadFail;
        w.AdClosedEvent -= InterstitialClosed;
    }

    private void ClearRewardedVideo(RewardedVideoWrapper w)
    {
        w.AdLoadSuccessEvent -= RewardedVideoLoaded;
        w.AdLoadFailEvent -= RewardedVideoLoadFail;
        w.AdClosedEvent -= RewardedVideoClosed;
        w.Detach();
    }

    /// <summary>
    /// With a null or empty id the wrapper stays uncreated and without handlers, so that placement
    /// raises no events. Both interstitials share these handlers and the events carry no id, so a
    /// subscriber cannot tell from an event which of the two it concerns.
    /// </summary>
    private void CreateInterstitialPlacement(InterstitialAdWrapper w, string? id)
    {
        if (string.IsNullOrEmpty(id)) return;
        w.Create(id, pendingActionQueue);
        w.AdLoadSuccessEvent += InterstitialLoaded;
        w.AdLoadFailEvent += InterstitialLoadFail;
        w.AdClosedEvent += InterstitialClosed;
    }

    private void CreateRewardedPlacement(RewardedVideoWrapper w, string? id)
    {
        if (string.IsNullOrEmpty(id)) return;
        w.Create(id, pendingActionQueue);
        w.AdLoadSuccessEvent += RewardedVideoLoaded;
        w.AdLoadFailEvent += RewardedVideoLoadFail;
        w.AdClosedEvent += RewardedVideoClosed;
    }

    // ------------------------------------------------------------------ banner

    /// <summary>Makes the banner view (once) and loads it; its three handlers are attached once per view.</summary>
    public void InitBanner(string bannerId, (int width, int height) size, BannerPosition pos)
    {
        if (string.IsNullOrEmpty(bannerId)) return;
        banner.Create(bannerId, size, pos, pendingActionQueue);
        // Two calls in a row: the first attaches the handlers and sets the flag, the second only
        // creates and loads. After DestroyBanner the flag is false, so the next call attaches them
        // again.
        if (!bannerHandlersAttached)
        {
            banner.LoadSuccessEvent += BannerLoaded;
            banner.ClosedEvent += BannerHide;
            banner.LoadFailEvent += BannerLoadFailed;
            bannerHandlersAttached = true;
        }
        RequestBanner();
    }

    public void RequestBanner() => banner.Load();

    public bool IsBannerLoaded() => banner.IsLoaded();

    public bool IsBannerVisible() => banner.IsVisible();

    public void SetBannerVisibility(bool visible) => banner.SetVisibility(visible);

    /// <summary>Detaches the banner's handlers; the view itself stays.</summary>
    public void DestroyBanner()
    {
        banner.LoadSuccessEvent -= BannerLoaded;
        banner.ClosedEvent -= BannerHide;
        banner.LoadFailEvent -= BannerLoadFailed;
        // Left true, this would make the next InitBanner skip attaching, and the banner would load
        // without raising any event.
        bannerHandlersAttached = false;
    }

    // ------------------------------------------------------------------ interstitials and video

    public void RequestEntryInterstitial() => entryInterstitial.Load();

    public void RequestIngameInterstitial() => ingameInterstitial.Load();

    public void RequestRewardedVideo() => rewardedVideo.Load();

    public bool IsEntryInterstitialCached() => entryInterstitial.IsLoaded();

    public bool IsGameInterstitialCached() => ingameInterstitial.IsLoaded();

    public bool IsRewardedVideoCached() => rewardedVideo.IsLoaded();

    public bool TryShowEntryInterstitial() => entryInterstitial.TryShow();

    public bool TryShowGameInterstitial() => ingameInterstitial.TryShow();

    public bool TryShowRewardedVideo() => rewardedVideo.TryShow();

    /// <summary>Loads the in-game interstitial when it is neither loaded nor loading.</summary>
    public void ForceCacheInterstitial()
    {
        // Both tests are needed: during a load the ad is not loaded yet, so the first test alone
        // would start another load on each call.
        if (!ingameInterstitial.IsLoaded() && !ingameInterstitial.IsLoading()) ingameInterstitial.Load();
    }

    public bool IsTablet() => AdHelper.IsTablet();

    public bool IsTestMode() => AdHelper.testModeEnabled;

    public void SetTestMode(bool on) => AdHelper.testModeEnabled = on;

    // ------------------------------------------------------------------ handlers (main thread, from the drain)

    protected void InterstitialLoaded(string id) => Local.onInterstitialReceivedEvent?.Invoke();

    /// <summary>
    /// The id and the message go only to the log; subscribers learn just that some interstitial
    /// failed.
    /// </summary>
    protected void InterstitialLoadFail(string id, string message)
    {
        Logger.Log(GetTag(), "Interstitial " + id + " failed to load: " + message);
        Local.onInterstitialReceiveFailedEvent?.Invoke();
    }

    protected void InterstitialClosed(string id) => Local.onInterstitialDismissedEvent?.Invoke();

    protected void InterstitialClicked(string id) => Local.onInterstitialClickedEvent?.Invoke();

    protected void RewardedVideoLoaded(string id) => Local.onRewardedVideoReceivedEvent?.Invoke();

    protected void RewardedVideoLoadFail(string id, string message)
    {
        Logger.Log(GetTag(), "Rewarded video " + id + " failed to load: " + message);
        Local.onRewardedVideoReceiveFailedEvent?.Invoke();
    }

    /// <summary>
    /// Raises two events per close, the outcome first, so a subscriber that acts on the dismissal
    /// already knows about the reward. With rewardEarned false the order is
    /// onRewardedVideoFailedReceiveRewardEvent, then onRewardedVideoDismissedEvent.
    /// </summary>
    protected void RewardedVideoClosed(string id, bool rewardEarned)
    {
        if (rewardEarned) Local.onRewardedVideoReceivedRewardEvent?.Invoke();
        else Local.onRewardedVideoFailedReceiveRewardEvent?.Invoke();
        Local.onRewardedVideoDismissedEvent?.Invoke();
    }

    protected void RewardedVideoClicked(string id) => Local.onRewardedVideoClickedEvent?.Invoke();

    protected void BannerLoaded(string id) => Local.onBannerReceivedEvent?.Invoke();

    protected void BannerHide(string id) => Local.onBannerHideEvent?.Invoke();

    protected void BannerLoadFailed(string id, string message)
    {
        Logger.Log(GetTag(), "Banner " + id + " failed to load: " + message);
        Local.onBannerReceiveFailedEvent?.Invoke();
    }

    protected void BannerClicked(string id) => Local.onBannerClickedEvent?.Invoke();

    // ------------------------------------------------------------------ frame

    /// <summary>Runs every queued callback, oldest first (also those queued meanwhile), then the video's close report.</summary>
    public void Drain()
    {
        while (pendingActionQueue.DequeueNonBlocking() is { } action) action();
        // Comes after the loop, so the video sees the effect of this frame's callbacks. A null
        // item reads as an empty queue and ends the loop early, leaving later items for the next
        // frame. An action that throws is already out of the queue; the rest wait, and this call
        // is skipped.
        rewardedVideo?.Update();
    }

    protected override void Update() => Drain();

    protected override void OnDestroy() => OnDestroyInternal();

    /// <summary>
    /// An override must call this or set the flag itself; otherwise a read of Instance during
    /// shutdown would make a new component.
    /// </summary>
    protected virtual void OnDestroyInternal() => applicationIsQuiting = true;
}
