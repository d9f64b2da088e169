/*
 * Relays ad callbacks without arguments from the active mediation source to static events, so that
 * subscribers need not know which source is in use. A callback runs from the source's event to an
 * instance handler here, and from there to the handler list of the matching static event in the
 * process-wide state. Init picks the source from AdHelper.MediationSrc, so that value must be
 * settled before the call. OnDestroy undoes the wiring to the ad network module, guided by a flag
 * that Init sets. Subscribers of the static events are not tied to one listener: they stay until
 * they unsubscribe or the registered reset clears the lists.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Qelvo.Ads.Internal;

/// <summary>
/// The fan-in of ad callbacks: wired by <see cref="Init"/> to the events of the active mediation source, each of its
/// handlers raises one static event of its own, to which the ad manager listens whatever the source. The mock source
/// calls the handlers directly. The static events keep their handler lists in the process-wide state (one copy for the
/// game, one per test); they are subscribed to, unsubscribed from and raised on the main thread.
/// </summary>
public sealed class AdsListener : Component
{
    public const string LogTag = "[AdsListener] ";

    /// <summary>The optional module's class that carries its callback events.</summary>
    public const string ModuleListenerClass = "Qelvo.Ads.Internal.HeyzapAdsListener";

    // Process-wide state: one copy for the game, one per test (see Ambient). The events' handler lists live here, and
    // the handlers below raise them from here.
    private sealed class ProcessLocals
    {
        /// <summary>
        /// A list is null while its event has no subscriber. A new callback needs a field here, a
        /// static event, a line in the reset, an entry in EventNames, a handler, and wiring in Init
        /// with its removal in OnDestroy; none of these is derived from another, so a forgotten one
        /// is not reported by the compiler.
        /// </summary>
        public Action? onInterstitialReceivedEvent;
        public Action? onInterstitialReceiveFailedEvent;
        public Action? onInterstitialDismissedEvent;
        public Action? onInterstitialShownEvent;
        public Action? onInterstitialShowFailedEvent;
        public Action? onInterstitialClickedEvent;
        public Action? onRewardedVideoReceivedEvent;
        public Action? onRewardedVideoReceiveFailedEvent;
        public Action? onRewardedVideoShownEvent;
        public Action? onRewardedVideoShowFailedEvent;
        public Action? onRewardedVideoReceivedRewardEvent;
        public Action? onRewardedVideoFailedReceiveRewardEvent;
        public Action? onRewardedVideoDismissedEvent;
        public Action? onRewardedVideoLeavingApplicationEvent;
        public Action? onRewardedVideoClickedEvent;
        public Action? onBannerReceivedEvent;
        public Action? onBannerHideEvent;
        public Action? onBannerReceiveFailedEvent;
        public Action? onBannerClickedEvent;
    }

    /// <summary>
    /// The static lambda captures nothing, so a new copy of the state starts with all its lists
    /// null.
    /// </summary>
    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    /// <summary>
    /// Looked up on each use and not kept in a static field, so that accessors, handlers and the
    /// reset work on the copy in force at that moment.
    /// </summary>
    private static ProcessLocals Local => processLocals.Value;

    /// <summary>
    /// Explicit accessors put the handlers into Local instead of a backing field of the event. Here
    /// += is a plain read, combine and write without the synchronisation that a field-like event
    /// has, so two threads subscribing at once could lose a handler; this is why the main-thread
    /// rule matters.
    /// </summary>
    public static event Action? onInterstitialReceivedEvent { add => Local.onInterstitialReceivedEvent += value; remove => Local.onInterstitialReceivedEvent -= value; }
    /// <summary>
    /// As usual with delegates, a handler added twice runs twice, one removal takes away one of the
    /// two, and removing a handler that is not in the list changes nothing.
    /// </summary>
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
    /// An explicit static constructor runs before the first use of a static member or the first
    /// instance, and after the static field initialisers. The reset is therefore registered before
    /// anyone can subscribe, and processLocals already exists by then.
    /// </summary>
    static AdsListener()
    {
        ProcessState.Register(static () =>
        {
            // Reads the state once, so that the lines below clear one and the same copy.
            var local = Local;
            // Assigning null drops all subscribers of the list at once, whoever added them. A list
            // left out here would carry its old subscribers past the reset, and they would be
            // called by later callbacks.
            local.onInterstitialReceivedEvent = null;
            local.onInterstitialReceiveFailedEvent = null;
            local.onInterstitialDismissedEvent = null;
            local.onInterstitialShownEvent = null;
            local.onInterstitialShowFailedEvent = null;
            local.onInterstitialClickedEvent = null;
            local.onRewardedVideoReceivedEvent = null;
            local.onRewardedVideoReceiveFailedEvent = null;
            local.onRewardedVideoShownEvent = null;
            local.onRewardedVideoShowFailedEvent = null;
            local.onRewardedVideoReceivedRewardEvent = null;
            local.onRewardedVideoFailedReceiveRewardEvent = null;
            local.onRewardedVideoDismissedEvent = null;
            local.onRewardedVideoLeavingApplicationEvent = null;
            local.onRewardedVideoClickedEvent = null;
            local.onBannerReceivedEvent = null;
            local.onBannerHideEvent = null;
            local.onBannerReceiveFailedEvent = null;
            local.onBannerClickedEvent = null;
        });
    }

    /// <summary>The names of the 19 events, in their order (each handler is the name without "on" and "Event", capitalised).</summary>
    public static readonly string[] EventNames =
    {
        nameof(onInterstitialReceivedEvent),
        nameof(onInterstitialReceiveFailedEvent),
        nameof(onInterstitialDismissedEvent),
        nameof(onInterstitialShownEvent),
        nameof(onInterstitialShowFailedEvent),
        nameof(onInterstitialClickedEvent),
        nameof(onRewardedVideoReceivedEvent),
        nameof(onRewardedVideoReceiveFailedEvent),
        nameof(onRewardedVideoShownEvent),
        nameof(onRewardedVideoShowFailedEvent),
        nameof(onRewardedVideoReceivedRewardEvent),
        nameof(onRewardedVideoFailedReceiveRewardEvent),
        nameof(onRewardedVideoDismissedEvent),
        nameof(onRewardedVideoLeavingApplicationEvent),
        nameof(onRewardedVideoClickedEvent),
        nameof(onBannerReceivedEvent),
        nameof(onBannerHideEvent),
        nameof(onBannerReceiveFailedEvent),
        nameof(onBannerClickedEvent),
    };

    /// <summary>
    /// Wires the handlers to the active mediation source: for <c>heyzap</c>, 17 of the events (not the banner's hide
    /// and click) to the module's listener class by name; for <c>adMob</c>, the ad network module's events.
    /// </summary>
    public void Init()
    {
        // There is no default branch: with another source value nothing is wired and no error is
        // raised, and the static events then fire only when a handler is called directly. Run this
        // once per listener, since += does not look for duplicates and a second run would make one
        // callback raise its event twice.
        switch (AdHelper.MediationSrc)
        {
            case AdHelper.MediationSource.heyzap:
                // HookUpDelegate takes the method out of the Action and builds a handler of the
                // event's own type, bound to this listener. The name comes from this class's event
                // through nameof, so the module's listener class must have a public static event
                // of exactly the same name; renaming an event here changes the name that is looked
                // up. An unregistered class or a missing event throws ArgumentException: with an
                // empty registry this first call throws and nothing is wired, while a failure
                // further down leaves the earlier subscriptions in place.
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onInterstitialReceivedEvent), (Action)OnInterstitialReceived, this);
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onInterstitialReceiveFailedEvent), (Action)OnInterstitialReceiveFailed, this);
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onInterstitialDismissedEvent), (Action)OnInterstitialDismissed, this);
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onInterstitialShownEvent), (Action)OnInterstitialShown, this);
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onInterstitialShowFailedEvent), (Action)OnInterstitialShowFailed, this);
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onInterstitialClickedEvent), (Action)OnInterstitialClicked, this);
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onRewardedVideoReceivedEvent), (Action)OnRewardedVideoReceived, this);
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onRewardedVideoReceiveFailedEvent), (Action)OnRewardedVideoReceiveFailed, this);
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onRewardedVideoShownEvent), (Action)OnRewardedVideoShown, this);
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onRewardedVideoShowFailedEvent), (Action)OnRewardedVideoShowFailed, this);
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onRewardedVideoReceivedRewardEvent), (Action)OnRewardedVideoReceivedReward, this);
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onRewardedVideoFailedReceiveRewardEvent), (Action)OnRewardedVideoFailedReceiveReward, this);
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onRewardedVideoDismissedEvent), (Action)OnRewardedVideoDismissed, this);
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onRewardedVideoLeavingApplicationEvent), (Action)OnRewardedVideoLeavingApplication, this);
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onRewardedVideoClickedEvent), (Action)OnRewardedVideoClicked, this);
                // Only two of the four banner callbacks are wired for this source, so subscribers
                // must not wait for a hide or click event from it.
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onBannerReceivedEvent), (Action)OnBannerReceived, this);
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onBannerReceiveFailedEvent), (Action)OnBannerReceiveFailed, this);
                break;
            case AdHelper.MediationSource.adMob:
                // These names are checked at compile time, unlike the strings of the branch above.
                // The events are static, so they keep this listener reachable until OnDestroy
                // takes its handlers off.
                AdMobManager.onInterstitialReceivedEvent += OnInterstitialReceived;
                AdMobManager.onInterstitialReceiveFailedEvent += OnInterstitialReceiveFailed;
                AdMobManager.onInterstitialDismissedEvent += OnInterstitialDismissed;
                AdMobManager.onInterstitialShownEvent += OnInterstitialShown;
                AdMobManager.onInterstitialShowFailedEvent += OnInterstitialShowFailed;
                AdMobManager.onInterstitialClickedEvent += OnInterstitialClicked;
                AdMobManager.onRewardedVideoReceivedEvent += OnRewardedVideoReceived;
                AdMobManager.onRewardedVideoReceiveFailedEvent += OnRewardedVideoReceiveFailed;
                AdMobManager.onRewardedVideoShownEvent += OnRewardedVideoShown;
                AdMobManager.onRewardedVideoShowFailedEvent += OnRewardedVideoShowFailed;
                AdMobManager.onRewardedVideoReceivedRewardEvent += OnRewardedVideoReceivedReward;
                AdMobManager.onRewardedVideoFailedReceiveRewardEvent += OnRewardedVideoFailedReceiveReward;
                AdMobManager.onRewardedVideoDismissedEvent += OnRewardedVideoDismissed;
                AdMobManager.onRewardedVideoLeavingApplicationEvent += OnRewardedVideoLeavingApplication;
                AdMobManager.onRewardedVideoClickedEvent += OnRewardedVideoClicked;
                AdMobManager.onBannerReceivedEvent += OnBannerReceived;
                // Hide, like click two lines below, is wired for this source alone.
                AdMobManager.onBannerHideEvent += OnBannerHide;
                AdMobManager.onBannerReceiveFailedEvent += OnBannerReceiveFailed;
                AdMobManager.onBannerClickedEvent += OnBannerClicked;
                // Set after the last subscription, so that true means all 19 handlers are
                // attached.
                subscribedToModule = true;
                break;
        }
    }

    /// <summary>
    /// Tells OnDestroy whether there are ad network subscriptions to undo; only the adMob branch of
    /// Init sets it.
    /// </summary>
    private bool subscribedToModule;

    // A listener that goes away leaves the ad network module's events: late callbacks reach only live handlers.
    protected override void OnDestroy()
    {
        // A listener that was never wired to the ad network module has nothing to remove there, so
        // the module's class is not touched.
        if (!subscribedToModule) return;
        // Cleared before the removals, so that a repeated call stops at the check above.
        subscribedToModule = false;
        // Mirrors the adMob branch of Init, and the two lists must stay in step: a handler added
        // there but not removed here would still be called after the listener is destroyed. The
        // removal works although a new delegate is made here, because delegates are equal when
        // method and target are equal. The target is this listener, so the handlers of another
        // listener stay attached.
        AdMobManager.onInterstitialReceivedEvent -= OnInterstitialReceived;
        AdMobManager.onInterstitialReceiveFailedEvent -= OnInterstitialReceiveFailed;
        AdMobManager.onInterstitialDismissedEvent -= OnInterstitialDismissed;
        AdMobManager.onInterstitialShownEvent -= OnInterstitialShown;
        AdMobManager.onInterstitialShowFailedEvent -= OnInterstitialShowFailed;
        AdMobManager.onInterstitialClickedEvent -= OnInterstitialClicked;
        AdMobManager.onRewardedVideoReceivedEvent -= OnRewardedVideoReceived;
        AdMobManager.onRewardedVideoReceiveFailedEvent -= OnRewardedVideoReceiveFailed;
        AdMobManager.onRewardedVideoShownEvent -= OnRewardedVideoShown;
        AdMobManager.onRewardedVideoShowFailedEvent -= OnRewardedVideoShowFailed;
        AdMobManager.onRewardedVideoReceivedRewardEvent -= OnRewardedVideoReceivedReward;
        AdMobManager.onRewardedVideoFailedReceiveRewardEvent -= OnRewardedVideoFailedReceiveReward;
        AdMobManager.onRewardedVideoDismissedEvent -= OnRewardedVideoDismissed;
        AdMobManager.onRewardedVideoLeavingApplicationEvent -= OnRewardedVideoLeavingApplication;
        AdMobManager.onRewardedVideoClickedEvent -= OnRewardedVideoClicked;
        AdMobManager.onBannerReceivedEvent -= OnBannerReceived;
        AdMobManager.onBannerHideEvent -= OnBannerHide;
        AdMobManager.onBannerReceiveFailedEvent -= OnBannerReceiveFailed;
        AdMobManager.onBannerClickedEvent -= OnBannerClicked;
    }

    /// <summary>Runs the callback when there is one.</summary>
    public static void TryLaunchAction(Action? action) => action?.Invoke();

    /// <summary>
    /// Raises the stored delegate, because an event with explicit accessors cannot be invoked by
    /// its own name. Without subscribers nothing happens. Otherwise they run one after another, in
    /// the order they subscribed, before control returns to the source; an exception from one skips
    /// the rest and passes to the caller. Delegates are immutable, so a subscriber that
    /// unsubscribes during the call changes only the next raise.
    /// </summary>
    public void OnInterstitialReceived() => Local.onInterstitialReceivedEvent?.Invoke();

    public void OnInterstitialReceiveFailed() => Local.onInterstitialReceiveFailedEvent?.Invoke();

    public void OnInterstitialDismissed() => Local.onInterstitialDismissedEvent?.Invoke();

    public void OnInterstitialShown() => Local.onInterstitialShownEvent?.Invoke();

    public void OnInterstitialShowFailed() => Local.onInterstitialShowFailedEvent?.Invoke();

    public void OnInterstitialClicked() => Local.onInterstitialClickedEvent?.Invoke();

    /// <summary>
    /// With adMob as the source and subscribers A and then B, one onRewardedVideoReceivedEvent of
    /// AdMobManager calls this handler once, which runs A and then B.
    /// </summary>
    public void OnRewardedVideoReceived() => Local.onRewardedVideoReceivedEvent?.Invoke();

    public void OnRewardedVideoReceiveFailed() => Local.onRewardedVideoReceiveFailedEvent?.Invoke();

    public void OnRewardedVideoShown() => Local.onRewardedVideoShownEvent?.Invoke();

    public void OnRewardedVideoShowFailed() => Local.onRewardedVideoShowFailedEvent?.Invoke();

    /// <summary>
    /// Reward and dismissal are relayed as separate callbacks. This class remembers neither and
    /// enforces no order between them, so a subscriber that needs both has to combine them itself.
    /// </summary>
    public void OnRewardedVideoReceivedReward() => Local.onRewardedVideoReceivedRewardEvent?.Invoke();

    public void OnRewardedVideoFailedReceiveReward() => Local.onRewardedVideoFailedReceiveRewardEvent?.Invoke();

    public void OnRewardedVideoDismissed() => Local.onRewardedVideoDismissedEvent?.Invoke();

    public void OnRewardedVideoLeavingApplication() => Local.onRewardedVideoLeavingApplicationEvent?.Invoke();

    public void OnRewardedVideoClicked() => Local.onRewardedVideoClickedEvent?.Invoke();

    /// <summary>
    /// Like the other handlers it uses no instance state, only the static lists. It therefore works
    /// on a listener whose Init was never run, which lets a source call it directly.
    /// </summary>
    public void OnBannerReceived() => Local.onBannerReceivedEvent?.Invoke();

    /// <summary>
    /// With heyzap as the source, this runs only when code calls it directly, because Init wires it
    /// for adMob alone.
    /// </summary>
    public void OnBannerHide() => Local.onBannerHideEvent?.Invoke();

    public void OnBannerReceiveFailed() => Local.onBannerReceiveFailedEvent?.Invoke();

    /// <summary>
    /// The same holds here as for the hide callback: only the adMob wiring or a direct call gets
    /// this far.
    /// </summary>
    public void OnBannerClicked() => Local.onBannerClickedEvent?.Invoke();
}
