using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Qelvo.Ads.Internal;

/// <summary>
/// The fan-in of ad callbacks: wired by <see cref="Init"/> to the events of the active mediation source, each of its
/// handlers raises one static event of its own, to which the ad manager listens whatever the source. The mock source
/// calls the handlers directly. The static events are ordinary field-like events: adding and removing a handler swaps
/// the list with a compare-and-swap, so either is safe from any thread; they are raised on the main thread.
/// </summary>
public sealed class AdsListener : Component
{
    public const string LogTag = "[AdsListener] ";

    /// <summary>The optional module's class that carries its callback events.</summary>
    public const string ModuleListenerClass = "Qelvo.Ads.Internal.HeyzapAdsListener";

    public static event Action? onInterstitialReceivedEvent;
    public static event Action? onInterstitialReceiveFailedEvent;
    public static event Action? onInterstitialDismissedEvent;
    public static event Action? onInterstitialShownEvent;
    public static event Action? onInterstitialShowFailedEvent;
    public static event Action? onInterstitialClickedEvent;
    public static event Action? onRewardedVideoReceivedEvent;
    public static event Action? onRewardedVideoReceiveFailedEvent;
    public static event Action? onRewardedVideoShownEvent;
    public static event Action? onRewardedVideoShowFailedEvent;
    public static event Action? onRewardedVideoReceivedRewardEvent;
    public static event Action? onRewardedVideoFailedReceiveRewardEvent;
    public static event Action? onRewardedVideoDismissedEvent;
    public static event Action? onRewardedVideoLeavingApplicationEvent;
    public static event Action? onRewardedVideoClickedEvent;
    public static event Action? onBannerReceivedEvent;
    public static event Action? onBannerHideEvent;
    public static event Action? onBannerReceiveFailedEvent;
    public static event Action? onBannerClickedEvent;

    static AdsListener()
    {
        ProcessState.Register(static () =>
        {
            onInterstitialReceivedEvent = null;
            onInterstitialReceiveFailedEvent = null;
            onInterstitialDismissedEvent = null;
            onInterstitialShownEvent = null;
            onInterstitialShowFailedEvent = null;
            onInterstitialClickedEvent = null;
            onRewardedVideoReceivedEvent = null;
            onRewardedVideoReceiveFailedEvent = null;
            onRewardedVideoShownEvent = null;
            onRewardedVideoShowFailedEvent = null;
            onRewardedVideoReceivedRewardEvent = null;
            onRewardedVideoFailedReceiveRewardEvent = null;
            onRewardedVideoDismissedEvent = null;
            onRewardedVideoLeavingApplicationEvent = null;
            onRewardedVideoClickedEvent = null;
            onBannerReceivedEvent = null;
            onBannerHideEvent = null;
            onBannerReceiveFailedEvent = null;
            onBannerClickedEvent = null;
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
        switch (AdHelper.MediationSrc)
        {
            case AdHelper.MediationSource.heyzap:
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
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onBannerReceivedEvent), (Action)OnBannerReceived, this);
                ModuleManager.HookUpDelegate(ModuleListenerClass, nameof(onBannerReceiveFailedEvent), (Action)OnBannerReceiveFailed, this);
                break;
            case AdHelper.MediationSource.adMob:
                // Least form until the ad network module exists: there are no events of it to subscribe to yet.
                break;
        }
    }

    /// <summary>Runs the callback when there is one.</summary>
    public static void TryLaunchAction(Action? action) => action?.Invoke();

    public void OnInterstitialReceived() => onInterstitialReceivedEvent?.Invoke();

    public void OnInterstitialReceiveFailed() => onInterstitialReceiveFailedEvent?.Invoke();

    public void OnInterstitialDismissed() => onInterstitialDismissedEvent?.Invoke();

    public void OnInterstitialShown() => onInterstitialShownEvent?.Invoke();

    public void OnInterstitialShowFailed() => onInterstitialShowFailedEvent?.Invoke();

    public void OnInterstitialClicked() => onInterstitialClickedEvent?.Invoke();

    public void OnRewardedVideoReceived() => onRewardedVideoReceivedEvent?.Invoke();

    public void OnRewardedVideoReceiveFailed() => onRewardedVideoReceiveFailedEvent?.Invoke();

    public void OnRewardedVideoShown() => onRewardedVideoShownEvent?.Invoke();

    public void OnRewardedVideoShowFailed() => onRewardedVideoShowFailedEvent?.Invoke();

    public void OnRewardedVideoReceivedReward() => onRewardedVideoReceivedRewardEvent?.Invoke();

    public void OnRewardedVideoFailedReceiveReward() => onRewardedVideoFailedReceiveRewardEvent?.Invoke();

    public void OnRewardedVideoDismissed() => onRewardedVideoDismissedEvent?.Invoke();

    public void OnRewardedVideoLeavingApplication() => onRewardedVideoLeavingApplicationEvent?.Invoke();

    public void OnRewardedVideoClicked() => onRewardedVideoClickedEvent?.Invoke();

    public void OnBannerReceived() => onBannerReceivedEvent?.Invoke();

    public void OnBannerHide() => onBannerHideEvent?.Invoke();

    public void OnBannerReceiveFailed() => onBannerReceiveFailedEvent?.Invoke();

    public void OnBannerClicked() => onBannerClickedEvent?.Invoke();
}
