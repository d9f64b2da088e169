using System.Collections;
using System.Globalization;
using System.Text;
using Qelvo.Ads.Internal;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Qelvo.Ads;

/// <summary>
/// The front of the ads library: a lasting singleton made on first use, generic over the host's own subclass. It owns
/// the mediation source, the rule-set handler and the queue of ad loads; runs the start; answers the host's start-up
/// questions; decides whether an entry interstitial, an in-game interstitial or a rewarded video may show now, shows
/// them, and schedules every reload after a show or a failure. Everything here runs on the main thread.
/// </summary>
public abstract class AdManagerBase<T> : Component where T : AdManagerBase<T>, new()
{
    public enum RequestType
    {
        Interstitial = 0,
        Rewarded = 1,
    }

    public const string AdsLibVersion = "v2.3.4";
    public const string LogTag = "[AdManagerBase] ";

    /// <summary>The module a "heyzap" rule set asks for.</summary>
    public const string HeyzapModuleClass = "Qelvo.Ads.Internal.HeyzapManager";

    /// <summary>The longest wait for the start-up interstitial and for the host's stored counters, in seconds, whatever the rule set says.</summary>
    public const int MaxStartTimeoutSeconds = 8;

    // Process-wide state: one copy for the game, one per test (see Ambient); one set per host type.
    private sealed class ProcessLocals
    {
        public T? instance;
        public bool applicationIsQuitting;
        public IAdSetter? adSetterOverride;
        public Action? BannerReceivedEvent, BannerReceiveFailedEvent, BannerClickedEvent, BannerExpandedEvent, BannerCollapsedEvent;
        public Action? InterstitialReceivedEvent, InterstitialReceiveFailedEvent, InterstitialShownEvent, InterstitialClickedEvent;
        public Action? InterstitialDismissedEvent, InterstitialShowFailedEvent;
        public Action? RewardedVideoReceivedEvent, RewardedVideoReceiveFailedEvent, RewardedVideoShownEvent, RewardedVideoFailedToPlayEvent;
        public Action? RewardedVideoReceivedRewardEvent, RewardedVideoReceiveRewardFailedEvent, RewardedVideoDismissedEvent;
        public Action? RewardedVideoLeavingAppEvent, RewardedVideoClickedEvent;
        public Action<bool>? NetworkStateChangedEvent;
    }

    // The holder lets a new engine world start from a clean set in one step.
    private sealed class Holder
    {
        public ProcessLocals locals = new();
    }

    private static readonly Ambient<Holder> processLocals = new(static () => new Holder());

    private static ProcessLocals Local => processLocals.Value.locals;

    private static T? instance { get => Local.instance; set => Local.instance = value; }

    protected static bool applicationIsQuitting { get => Local.applicationIsQuitting; set => Local.applicationIsQuitting = value; }

    /// <summary>Used in place of the ad network source when the manager chooses one (tests put a scripted source here).</summary>
    public static IAdSetter? adSetterOverride { get => Local.adSetterOverride; set => Local.adSetterOverride = value; }

    static AdManagerBase()
    {
        ProcessState.Register(static () => processLocals.Value.locals = new ProcessLocals());
    }

    public static event Action? BannerReceivedEvent { add => Local.BannerReceivedEvent += value; remove => Local.BannerReceivedEvent -= value; }
    public static event Action? BannerReceiveFailedEvent { add => Local.BannerReceiveFailedEvent += value; remove => Local.BannerReceiveFailedEvent -= value; }
    public static event Action? BannerClickedEvent { add => Local.BannerClickedEvent += value; remove => Local.BannerClickedEvent -= value; }
    public static event Action? BannerExpandedEvent { add => Local.BannerExpandedEvent += value; remove => Local.BannerExpandedEvent -= value; }
    public static event Action? BannerCollapsedEvent { add => Local.BannerCollapsedEvent += value; remove => Local.BannerCollapsedEvent -= value; }
    public static event Action? InterstitialReceivedEvent { add => Local.InterstitialReceivedEvent += value; remove => Local.InterstitialReceivedEvent -= value; }
    public static event Action? InterstitialReceiveFailedEvent { add => Local.InterstitialReceiveFailedEvent += value; remove => Local.InterstitialReceiveFailedEvent -= value; }
    public static event Action? InterstitialShownEvent { add => Local.InterstitialShownEvent += value; remove => Local.InterstitialShownEvent -= value; }
    public static event Action? InterstitialClickedEvent { add => Local.InterstitialClickedEvent += value; remove => Local.InterstitialClickedEvent -= value; }
    public static event Action? InterstitialDismissedEvent { add => Local.InterstitialDismissedEvent += value; remove => Local.InterstitialDismissedEvent -= value; }
    public static event Action? InterstitialShowFailedEvent { add => Local.InterstitialShowFailedEvent += value; remove => Local.InterstitialShowFailedEvent -= value; }
    public static event Action? RewardedVideoReceivedEvent { add => Local.RewardedVideoReceivedEvent += value; remove => Local.RewardedVideoReceivedEvent -= value; }
    public static event Action? RewardedVideoReceiveFailedEvent { add => Local.RewardedVideoReceiveFailedEvent += value; remove => Local.RewardedVideoReceiveFailedEvent -= value; }
    public static event Action? RewardedVideoShownEvent { add => Local.RewardedVideoShownEvent += value; remove => Local.RewardedVideoShownEvent -= value; }
    public static event Action? RewardedVideoFailedToPlayEvent { add => Local.RewardedVideoFailedToPlayEvent += value; remove => Local.RewardedVideoFailedToPlayEvent -= value; }
    public static event Action? RewardedVideoReceivedRewardEvent { add => Local.RewardedVideoReceivedRewardEvent += value; remove => Local.RewardedVideoReceivedRewardEvent -= value; }
    public static event Action? RewardedVideoReceiveRewardFailedEvent { add => Local.RewardedVideoReceiveRewardFailedEvent += value; remove => Local.RewardedVideoReceiveRewardFailedEvent -= value; }
    public static event Action? RewardedVideoDismissedEvent { add => Local.RewardedVideoDismissedEvent += value; remove => Local.RewardedVideoDismissedEvent -= value; }
    public static event Action? RewardedVideoLeavingAppEvent { add => Local.RewardedVideoLeavingAppEvent += value; remove => Local.RewardedVideoLeavingAppEvent -= value; }
    public static event Action? RewardedVideoClickedEvent { add => Local.RewardedVideoClickedEvent += value; remove => Local.RewardedVideoClickedEvent -= value; }
    public static event Action<bool>? NetworkStateChangedEvent { add => Local.NetworkStateChangedEvent += value; remove => Local.NetworkStateChangedEvent -= value; }

    protected IAdSetter? adSetter;
    protected bool adSetterInitialized;
    protected AdConfigHandler? configHandler;
    protected string bannerAdUnitId = "";
    protected bool isUsingCustomPrefs;
    protected Action<string, string>? customSaveDelegate;
    protected Func<string, string>? customLoadDelegate;
    protected float snrTimeoutLeft;
    protected float customPrefsTimeoutLeft;
    protected string mockLocale = "en-GB";
    protected bool isRequestingReady;
    protected bool triedDelayedRequestsWithNoSetter;
    public float secondsToRequestInterstitialOnSuccess = 2f;
    public float secondsToRequestInterstitialOnFail = 10f;
    public float secondsToRequestVideoAdOnSuccess = 2f;
    public float secondsToRequestVideoAdOnFail = 10f;
    public float secondsToRequestBannerOnFail = 10f;
    private readonly List<RequestType> adRequestQueue = new(4);
    private bool requestingAds;
    public float secondsForRequestTimeout = 3f;
    public float secondsBetweenQueuedRequests = 1f;

    /// <summary>Progress of <see cref="Init(AdParameters)"/>, 0 to 1.</summary>
    public float InitProgress { get; private set; }

    // Ads are off for this run: a start step broke, or the rule set chooses nothing at start-up (see IsInitFinished).
    private bool adsOff;
    private string adsOffReason = "";
    private bool noChoiceLogged;

    // The source started while the rule set chose no sub-configuration: its first requests wait for a choice.
    private bool waitingForChoice;

    /// <summary>The singleton; made on first use unless the application is quitting.</summary>
    public static T? Instance
    {
        get
        {
            if (!instance.IsAlive() && !applicationIsQuitting)
            {
                var obj = new SceneObject("AdManager");
                obj.MarkSurviveSceneChange();
                instance = obj.AddComponent<T>();
            }
            return instance.IsAlive() ? instance : null;
        }
    }

    /// <summary>The rule-set handler, once <see cref="Init(AdParameters)"/> has made it.</summary>
    public AdConfigHandler? ConfigHandler => configHandler;

    /// <summary>The chosen mediation source, once one has started.</summary>
    public IAdSetter? AdSetter => adSetterInitialized ? adSetter : null;

    /// <summary>Ads are off for the rest of this run, and why (empty while they are not).</summary>
    public string AdsOffReason => adsOff ? adsOffReason : "";

    /// <summary>The host builds its parameter set and calls <see cref="Init(AdParameters)"/>.</summary>
    public abstract void Init();

    /// <summary>Whether ads may be shown: unless this version code is listed as ad-free.</summary>
    public virtual bool AdsEnabled => !AdHelper.currentAppVersionNoAds;

    public static bool IsConnected() => AdHelper.IsConnected();

    public static void SetTestMode(bool option)
    {
        AdParameters.current.debugAdsEnabled = option;
        AdParameters.current.logsEnabled = option;
        AdUtils.SetDebugAdsSettings();
    }

    public static bool IsTestMode() => AdParameters.current.debugAdsEnabled;

    // ------------------------------------------------------------------ start

    public void Init(string appId, string entryInterstitialAdUnitId, string ingameInterstitialAdUnitId, string rewardedVideoAdUnitId,
        string phoneBannerAdUnitId, string tabletBannerAdUnitId, string nativeAdUnitId, bool shouldWaitForAd, bool disableVideo,
        bool logsEnabled, bool debugAdsEnabled, Func<bool>? isConnected)
    {
        Init(new AdParameters
        {
            entryInterstitialAdUnitId = entryInterstitialAdUnitId,
            ingameInterstitialAdUnitId = ingameInterstitialAdUnitId,
            rewardedVideoAdUnitId = rewardedVideoAdUnitId,
            phoneBannerAdUnitId = phoneBannerAdUnitId,
            tabletBannerAdUnitId = tabletBannerAdUnitId,
            logsEnabled = logsEnabled,
            debugAdsEnabled = debugAdsEnabled,
            isConnected = isConnected,
        });
    }

    /// <summary>The start: the rule set, the sub-configuration and the counters now; the source once the download has finished.</summary>
    public void Init(AdParameters adParameters)
    {
        if (configHandler != null || adsOff) return;
        try
        {
            InitProgress = 0f;
            Logger.Log(LogTag, "Qelvo AdsLib " + AdsLibVersion);
            AdUtils.CheckPlatform();
            AdParameters.current = adParameters;
            InitProgress = 0.1f;
            AdUtils.SetDebugAdsSettings();
            InitProgress = 0.2f;
            if (AdUtils.IsTablet())
            {
                bannerAdUnitId = adParameters.tabletBannerAdUnitId;
                Logger.Log(LogTag, "Device is Tablet");
            }
            else
            {
                bannerAdUnitId = adParameters.phoneBannerAdUnitId;
                Logger.Log(LogTag, "Device is Phone");
            }
            InitProgress = 0.3f;
            configHandler = AdConfigHandler.Create(transform);
            configHandler.currentLocale = GetCurrentLocale();
            SetConfig(configHandler.config);
            InitProgress = 0.7f;
            RefreshSubConfig();
            InitProgress = 0.8f;
            if (isUsingCustomPrefs)
            {
                configHandler.SetCustomPrefsMethods(customSaveDelegate, customLoadDelegate);
            }
            else
            {
                configHandler.LoadAdPrefs();
                configHandler.IncrementSessionCounter();
            }
            StartRoutine(SetConfigWhenReady(), nameof(SetConfigWhenReady));
            InitProgress = 1f;
        }
        catch (Exception e)
        {
            TurnAdsOff("the start failed: " + e.Message, e);
        }
    }

    // Ads are never worth stopping the game for: a broken step leaves them off for the run.
    protected void TurnAdsOff(string reason, Exception? e = null)
    {
        adsOff = true;
        adsOffReason = reason;
        adRequestQueue.Clear();
        EngineLog.Warning(GetType().Name + ": ads are off for this run, " + reason + (e != null ? " (" + e.GetType().Name + ")" : ""));
    }

    protected void SetConfig(AdConfig config)
    {
        SetAppVersionNoAds(config);
        SetAdMediationSource(config.mediationSwitch);
        SetMaxAdContentRating(config.maxAdContentRating);
    }

    private static void SetAppVersionNoAds(AdConfig config) => AdHelper.AppVersionNoAds = config.appVersionNoAds;

    protected static void SetAdMediationSource(string? raw)
    {
        if (string.Equals(raw, "admob", StringComparison.OrdinalIgnoreCase)) AdHelper.MediationSrc = AdHelper.MediationSource.adMob;
        else if (string.Equals(raw, "heyzap", StringComparison.OrdinalIgnoreCase)) AdHelper.MediationSrc = AdHelper.MediationSource.heyzap;
        Logger.Log(LogTag, "SetAdMediationSource, current med src: " + AdHelper.MediationSrc);
    }

    protected static void SetMaxAdContentRating(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) AdHelper.AdContentFilteringVal = AdHelper.AdContentFiltering.None;
        else if (string.Equals(raw, "G", StringComparison.OrdinalIgnoreCase)) AdHelper.AdContentFilteringVal = AdHelper.AdContentFiltering.G;
        else if (string.Equals(raw, "PG", StringComparison.OrdinalIgnoreCase)) AdHelper.AdContentFilteringVal = AdHelper.AdContentFiltering.PG;
        else if (string.Equals(raw, "T", StringComparison.OrdinalIgnoreCase)) AdHelper.AdContentFilteringVal = AdHelper.AdContentFiltering.T;
        else if (string.Equals(raw, "MA", StringComparison.OrdinalIgnoreCase)) AdHelper.AdContentFilteringVal = AdHelper.AdContentFiltering.MA;
        Logger.Log(LogTag, "SetMaxAdContentRating, current val: " + AdHelper.AdContentFilteringVal);
    }

    private IEnumerator SetConfigWhenReady()
    {
        var downloader = configHandler?.downloader;
        if (downloader == null) yield break;
        while (!downloader.IsFinished)
        {
            if (!downloader.IsAlive()) yield break;
            yield return null;
        }
        try
        {
            Logger.Log(LogTag, "Config is ready");
            SetConfig(downloader.currentConfig);
            RefreshSubConfig();
            InitAdMediationSource();
        }
        catch (Exception e)
        {
            TurnAdsOff("the source's start failed: " + e.Message, e);
        }
    }

    protected void InitAdMediationSource()
    {
        Logger.Log(LogTag, "InitAdMediationSource, med src: " + AdHelper.MediationSrc);
        AdUtils.SetLogSettings();
        int versionCode = VersionChecker.GetBundleVersionCode();
        if (Array.IndexOf(AdHelper.AppVersionNoAds, versionCode) >= 0)
        {
            Logger.Log(LogTag, "bundleVersionCode is blacklisted, disabling ad system.");
            AdHelper.currentAppVersionNoAds = true;
            return;
        }
        StartSource();
        if (!configHandler!.IsConfigReady())
        {
            // Nothing is asked of the network while the rule set chooses nothing; a later choice makes the first requests.
            waitingForChoice = true;
            return;
        }
        if (!AdParameters.current.delayInitialRequests || triedDelayedRequestsWithNoSetter) RequestInitialAds();
    }

    protected override void Update()
    {
        if (!waitingForChoice || adsOff || configHandler == null || !configHandler.IsConfigReady()) return;
        waitingForChoice = false;
        Logger.Log(LogTag, "A sub-configuration is chosen at last");
        if (!AdParameters.current.delayInitialRequests || triedDelayedRequestsWithNoSetter) RequestInitialAds();
    }

    private void StartSource()
    {
        while (true)
        {
            var listener = gameObject.AddComponent<AdsListener>();
            Logger.Log(LogTag, "bundleVersionCode is not blacklisted, enabling ad system.");
#if DEVELOPER_BUILD
            // A developer's run with the mock ads (--mock-ads): every ad path without an ad network.
            if (AdUtils.IsEditorRun && adSetterOverride == null)
            {
                Logger.Log(LogTag, "Enabling mock ad setter");
                var mock = new MockAdSetter();
                mock.SetParent(gameObject);
                adSetter = mock;
            }
            else
#endif
            if (AdHelper.MediationSrc == AdHelper.MediationSource.heyzap)
            {
                if (!ModuleManager.InitModule(HeyzapModuleClass))
                {
                    Logger.LogError(LogTag, "Mediation source is set to heyzap, but there's no module imported, falling back to admob");
                    SetAdMediationSource("admob");
                    Destroy(listener);
                    continue;
                }
                adSetter = ModuleManager.GetModuleIAdSetter();
            }
            else
            {
                adSetter = adSetterOverride ?? new AdMobAdSetter();
            }
            listener.Init();
            ListenForEvents();
            var p = AdParameters.current;
            adSetter!.Init(p.appId, p.entryInterstitialAdUnitId, p.ingameInterstitialAdUnitId, p.rewardedVideoAdUnitId, bannerAdUnitId);
            if (!configHandler!.IsEntryInterstitialEnabled()) adSetter.SwitchMainInterstitialToIngame();
            adSetterInitialized = true;
            return;
        }
    }

    protected virtual void ListenForEvents()
    {
        AdsListener.onInterstitialReceivedEvent += InterstitialReceived;
        AdsListener.onInterstitialReceiveFailedEvent += InterstitialReceiveFailed;
        AdsListener.onInterstitialDismissedEvent += InterstitialDismissed;
        AdsListener.onInterstitialShownEvent += InterstitialShown;
        AdsListener.onInterstitialShowFailedEvent += InterstitialShowFailed;
        AdsListener.onInterstitialClickedEvent += InterstitialClicked;
        AdsListener.onRewardedVideoReceivedEvent += RewardedVideoReceived;
        AdsListener.onRewardedVideoReceiveFailedEvent += RewardedVideoReceiveFailed;
        AdsListener.onRewardedVideoShownEvent += RewardedVideoShown;
        AdsListener.onRewardedVideoShowFailedEvent += RewardedVideoShowFailed;
        AdsListener.onRewardedVideoReceivedRewardEvent += RewardedVideoReceivedReward;
        AdsListener.onRewardedVideoFailedReceiveRewardEvent += RewardedVideoReceiveRewardFailed;
        AdsListener.onRewardedVideoDismissedEvent += RewardedVideoDismissed;
        AdsListener.onRewardedVideoLeavingApplicationEvent += RewardedVideoLeavingApp;
        AdsListener.onRewardedVideoClickedEvent += RewardedVideoClicked;
        AdsListener.onBannerReceivedEvent += BannerReceived;
        AdsListener.onBannerHideEvent += BannerCollapsed;
        AdsListener.onBannerReceiveFailedEvent += BannerReceiveFailed;
        AdsListener.onBannerClickedEvent += BannerClicked;
    }

    private void RequestInitialAds()
    {
        isRequestingReady = true;
        Logger.Log(LogTag, "Requesting initial ads");
        bool entry = configHandler!.IsEntryInterstitialEnabled();
        if (entry) EnqueueAdRequest(RequestType.Interstitial);
        EnqueueAdRequest(RequestType.Rewarded);
        if (!entry && configHandler.AreAnyIngameInterstitialsActive()) EnqueueAdRequest(RequestType.Interstitial);
    }

    private bool IsReadyForRequests() => adSetterInitialized && (!AdParameters.current.delayInitialRequests || isRequestingReady);

    public void StartDelayedRequests()
    {
        if (adSetterInitialized)
        {
            if (AdParameters.current.delayInitialRequests) RequestInitialAds();
            else Logger.LogWarning(LogTag, "Trying to start delayed requests, but they arent set");
            return;
        }
        Logger.Log(LogTag, "Trying to start delayed requests but adSetter isnt initialized");
        triedDelayedRequestsWithNoSetter = true;
    }

    // ------------------------------------------------------------------ start-up gates

    public void MarkSceneLoaded()
    {
        if (configHandler == null || adsOff) return;
        configHandler.firstSceneLoaded = true;
        configHandler.downloader?.StartRemoteTimeout();
        StartRoutine(UpdateTimeouts(), nameof(UpdateTimeouts));
    }

    private IEnumerator UpdateTimeouts()
    {
        var config = configHandler!.config;
        snrTimeoutLeft = Math.Clamp(config.snrTimeout, 0, MaxStartTimeoutSeconds);
        if (isUsingCustomPrefs) customPrefsTimeoutLeft = Math.Clamp(config.customPrefsTimeout, 0, MaxStartTimeoutSeconds);
        while (true)
        {
            bool counted = false;
            if (!IsInitialInterstitialCachedOrTimedOut())
            {
                snrTimeoutLeft -= Time.unscaledDeltaTime;
                counted = true;
            }
            if (!ArePrefsReadyOrTimedOut())
            {
                customPrefsTimeoutLeft -= Time.unscaledDeltaTime;
                counted = true;
            }
            yield return null;
            if (!counted) yield break;
        }
    }

    private bool IsInitialInterstitialCachedOrTimedOut()
    {
        if (snrTimeoutLeft < 0f || IsInterstitialReady()) return true;
        if (IsConfigReadyOrTimedOut() && !configHandler!.IsEntryInterstitialEnabled()) return true;
        return adSetterInitialized && adSetter!.IsIngameInterstitialMain();
    }

    private bool ArePrefsReadyOrTimedOut() => customPrefsTimeoutLeft < 0f || configHandler!.prefsReady;

    private bool IsConfigReadyOrTimedOut() => configHandler != null && configHandler.IsConfigDownloaded();

    /// <summary>The start-up is far enough for the loader to go on.</summary>
    public bool IsInitFinished()
    {
        if (adsOff) return true;
        if (configHandler == null) return false;
        if (!configHandler.IsConfigReady())
        {
            // The download is over and the rule set still chooses nothing here: waiting cannot change that.
            if (!IsConfigReadyOrTimedOut() || configHandler.LastRefreshOutcome is not (AdConfigHandler.RefreshOutcome.NoGroup or AdConfigHandler.RefreshOutcome.NoSubConfig))
                return false;
            if (!noChoiceLogged)
            {
                noChoiceLogged = true;
                EngineLog.Warning(GetType().Name + ": the rule set chooses no sub-configuration (" + configHandler.LastRefreshOutcome
                                  + ", locale \"" + configHandler.currentLocale + "\"); no ads at start-up.");
            }
            return true;
        }
        if (!AdsEnabled) return true;
        return IsInitialInterstitialCachedOrTimedOut() && ArePrefsReadyOrTimedOut() && IsConfigReadyOrTimedOut();
    }

    public void MarkLoaderFinished()
    {
        if (!adSetterInitialized || adsOff) return;
        adSetter!.SwitchMainInterstitialToIngame();
        if (!waitingForChoice && IsReadyForRequests() && !adSetter.IsInterstitialLoaded() && !IsInvoking(nameof(EnqueueInterstitialRequest))) EnqueueInterstitialRequest();
    }

    public void SetCustomPrefsMethods(Action<string, string> saveMethod, Func<string, string> loadMethod)
    {
        isUsingCustomPrefs = true;
        customSaveDelegate = saveMethod;
        customLoadDelegate = loadMethod;
    }

    public void MarkCustomPrefsReady()
    {
        if (configHandler == null) return;
        configHandler.prefsReady = true;
        if (!isUsingCustomPrefs) return;
        configHandler.LoadAdPrefs();
        configHandler.IncrementSessionCounter();
    }

    public void IncrementCountersForTrigger(string triggerName, int amount) => configHandler?.IncrementCountersForTrigger(triggerName, amount);

    // ------------------------------------------------------------------ showing

    public bool IsInterstitialReady() =>
        !adsOff && IsConfigReadyOrTimedOut() && adSetterInitialized && IsConnected() && adSetter!.IsInterstitialLoaded();

    public bool ShowInterstitial()
    {
        if (!IsConnected())
        {
            Logger.Log(LogTag, "Show interstitial failed. No connection.");
            return false;
        }
        Logger.Log(LogTag, "Showing interstitial");
        adSetter!.ShowInterstitial();
        return true;
    }

    public bool CanShowEntryInterstitial() =>
        AdsEnabled && configHandler != null && configHandler.IsEntryInterstitialEnabled() && IsConnected() && IsInterstitialReady();

    public bool TryShowEntryInterstitial()
    {
        if (!CanShowEntryInterstitial()) return false;
        configHandler!.ResetCountersOnEntryShow();
        ShowInterstitial();
        return true;
    }

    public bool CanShowInGameInterstitial(string trigger) =>
        AdsEnabled && adSetterInitialized && configHandler!.CanShowIngameInterstitial(trigger) && IsConnected() && IsInterstitialReady();

    public bool ShowInGameInterstitial(string trigger)
    {
        if (!CanShowInGameInterstitial(trigger)) return false;
        ShowInterstitial();
        configHandler!.ResetCountersOnIngameShow();
        configHandler.firstGameInterstitialShown = true;
        return true;
    }

    /// <summary>Whether a rewarded video is loaded and may show; a player without ads still gets them.</summary>
    public virtual bool IsRewardedVideoReady() =>
        !adsOff && IsConfigReadyOrTimedOut() && adSetterInitialized && IsConnected() && adSetter!.IsRewardedVideoLoaded();

    /// <summary>Shows the rewarded video; callers ask <see cref="IsRewardedVideoReady"/> first.</summary>
    public virtual void ShowRewardedVideo()
    {
        if (!IsConnected())
        {
            Logger.Log(LogTag, "Show rewarded video failed. No connection.");
            return;
        }
        if (!adSetterInitialized) return;
        Logger.Log(LogTag, "Showing rewarded video, adUnitId: " + AdParameters.current.rewardedVideoAdUnitId);
        adSetter!.ShowRewardedVideo();
        configHandler!.DecrementCountersOnVideoShow();
    }

    public void RequestRewardedVideo()
    {
        if (adSetterInitialized) adSetter!.FetchRewardedVideo();
    }

    // ------------------------------------------------------------------ request queue

    public void EnqueueInterstitialRequest() => EnqueueAdRequest(RequestType.Interstitial);

    public void EnqueueRewardedRequest() => EnqueueAdRequest(RequestType.Rewarded);

    protected void EnqueueAdRequest(RequestType reqType)
    {
        if (adsOff) return;
        if (adRequestQueue.Contains(reqType))
        {
            Logger.LogWarning(LogTag, "Ad request queue already contains: " + reqType);
            return;
        }
        Logger.Log(LogTag, "Ad request added to queue: " + reqType);
        adRequestQueue.Add(reqType);
        if (!requestingAds) StartRoutine(AdRequestQueueCoro(), nameof(AdRequestQueueCoro));
    }

    /// <summary>The pending load requests, oldest first (the first is being worked on while the queue runs).</summary>
    public IReadOnlyList<RequestType> RequestQueue => adRequestQueue;

    /// <summary>The queue routine is running.</summary>
    public bool IsRequestingAds => requestingAds;

    private IEnumerator AdRequestQueueCoro()
    {
        requestingAds = true;
        yield return null;
        while (adRequestQueue.Count > 0 && !adsOff)
        {
            float timeout = secondsForRequestTimeout;
            var reqType = adRequestQueue[0];
            if (reqType is RequestType.Interstitial or RequestType.Rewarded)
            {
                Logger.Log(LogTag, "Requesting ad: " + reqType);
                if (reqType == RequestType.Interstitial) adSetter!.FetchInterstitial();
                else adSetter!.FetchRewardedVideo();
                while (timeout > 0f && !(reqType == RequestType.Interstitial ? adSetter.IsInterstitialLoaded() : adSetter.IsRewardedVideoLoaded()))
                {
                    timeout -= Time.unscaledDeltaTime;
                    yield return null;
                }
                Logger.Log(LogTag, "Finished ad request: " + reqType + ", timeout left: " + timeout.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                Logger.LogError(LogTag, "Unsupported ad request type: " + reqType);
            }
            if (adRequestQueue.Count > 0) adRequestQueue.RemoveAt(0);
            yield return Wait.RealSeconds(secondsBetweenQueuedRequests);
        }
        requestingAds = false;
    }

    // ------------------------------------------------------------------ callbacks

    private void BannerReceived()
    {
        Logger.Log(LogTag, "Banner received, adUnitId: " + bannerAdUnitId);
        Local.BannerReceivedEvent?.Invoke();
    }

    private void BannerReceiveFailed()
    {
        Logger.Log(LogTag, "Banner receive failed, adUnitId: " + bannerAdUnitId);
        if (!IsInvoking(nameof(RequestBanner))) Invoke(RequestBanner, secondsToRequestBannerOnFail);
        Local.BannerReceiveFailedEvent?.Invoke();
    }

    private void BannerClicked()
    {
        Logger.Log(LogTag, "Banner clicked");
        Local.BannerClickedEvent?.Invoke();
    }

    private void BannerCollapsed()
    {
        Logger.Log(LogTag, "Banner collapsed");
        Local.BannerCollapsedEvent?.Invoke();
    }

    private void InterstitialReceived()
    {
        Logger.Log(LogTag, "Interstitial Ad received");
        Local.InterstitialReceivedEvent?.Invoke();
    }

    private void InterstitialReceiveFailed()
    {
        Logger.LogWarning(LogTag, "Interstitial Ad receive failed");
        Invoke(EnqueueInterstitialRequest, secondsToRequestInterstitialOnFail);
        adSetter?.SwitchMainInterstitialToIngame();
        Local.InterstitialReceiveFailedEvent?.Invoke();
    }

    private void InterstitialShowFailed()
    {
        Logger.Log(LogTag, "Interstitial show failed");
        Invoke(EnqueueInterstitialRequest, secondsToRequestInterstitialOnFail);
        Local.InterstitialShowFailedEvent?.Invoke();
    }

    private void InterstitialDismissed()
    {
        Logger.Log(LogTag, "Interstitial Ad closed");
        adSetter?.SwitchMainInterstitialToIngame();
        Invoke(EnqueueInterstitialRequest, secondsToRequestInterstitialOnSuccess);
        Local.InterstitialDismissedEvent?.Invoke();
    }

    private void InterstitialShown()
    {
        Logger.Log(LogTag, "Interstitial shown, event is null? " + (Local.InterstitialShownEvent == null));
        Local.InterstitialShownEvent?.Invoke();
    }

    private void InterstitialClicked()
    {
        Logger.Log(LogTag, "Interstitial clicked");
        Local.InterstitialClickedEvent?.Invoke();
    }

    private void RewardedVideoReceived()
    {
        Logger.Log(LogTag, "Rewarded video received, adUnitId: " + AdParameters.current.rewardedVideoAdUnitId);
        Local.RewardedVideoReceivedEvent?.Invoke();
    }

    private void RewardedVideoReceiveFailed()
    {
        Logger.Log(LogTag, "Rewarded video receive failed, adUnitId: " + AdParameters.current.rewardedVideoAdUnitId);
        Invoke(EnqueueRewardedRequest, secondsToRequestVideoAdOnFail);
        Local.RewardedVideoReceiveFailedEvent?.Invoke();
    }

    private void RewardedVideoShown()
    {
        Logger.Log(LogTag, "Rewarded video finished with success, adUnitId: " + AdParameters.current.rewardedVideoAdUnitId);
        Local.RewardedVideoShownEvent?.Invoke();
    }

    private void RewardedVideoShowFailed()
    {
        Logger.Log(LogTag, "Video Interstitial show failed, adUnitId: ");
        Invoke(EnqueueRewardedRequest, secondsToRequestVideoAdOnFail);
        Local.RewardedVideoFailedToPlayEvent?.Invoke();
    }

    private void RewardedVideoReceivedReward()
    {
        Logger.Log(LogTag, "Rewarded video received reward");
        Local.RewardedVideoReceivedRewardEvent?.Invoke();
    }

    private void RewardedVideoReceiveRewardFailed()
    {
        Logger.Log(LogTag, "Rewarded video receive reward failed");
        Local.RewardedVideoReceiveRewardFailedEvent?.Invoke();
    }

    private void RewardedVideoDismissed()
    {
        Logger.Log(LogTag, "Rewarded video closed, adUnitId: " + AdParameters.current.rewardedVideoAdUnitId);
        Invoke(EnqueueRewardedRequest, secondsToRequestVideoAdOnSuccess);
        Local.RewardedVideoDismissedEvent?.Invoke();
    }

    private void RewardedVideoLeavingApp()
    {
        Logger.Log(LogTag, "Rewarded video leaving app, adUnitId: ");
        Local.RewardedVideoLeavingAppEvent?.Invoke();
    }

    private void RewardedVideoClicked()
    {
        Logger.Log(LogTag, "Rewarded video clicked ");
        Local.RewardedVideoClickedEvent?.Invoke();
    }

    protected void RefreshSubConfig()
    {
        configHandler!.RefreshSubConfig();
        if (AdsEnabled && configHandler.AreAnyIngameInterstitialsActive() && adSetterInitialized && adSetter!.IsIngameInterstitialMain()
            && !adSetter.IsInterstitialLoaded() && IsReadyForRequests())
            EnqueueInterstitialRequest();
        Logger.Log(LogTag, "Subconfig refresh finished");
    }

    // ------------------------------------------------------------------ locale and banner

    /// <summary>The locale the rule set's country groups are matched with: the mock one in a developer's mock-ads run.</summary>
    public string? GetCurrentLocale() => AdUtils.IsEditorRun ? mockLocale : LocaleGetter.GetLocale();

    public void CreateStandardBanner()
    {
        Logger.Log(LogTag, "Createting standard banner at bottom center with ad unit id: " + bannerAdUnitId);
        StartRoutine(CreateStandardBannerCor(), nameof(CreateStandardBannerCor));
    }

    private IEnumerator CreateStandardBannerCor()
    {
        while (!(IsConfigReadyOrTimedOut() && adSetterInitialized)) yield return null;
        RequestBanner();
    }

    public void RequestBanner()
    {
        if (!AdsEnabled)
        {
            Logger.LogWarning(LogTag, "Ads disabled, ignoring banner load");
            return;
        }
        if (!adSetterInitialized) return;
        Logger.Log(LogTag, "Loading banner");
        adSetter!.LoadBanner();
    }

    public void DestroyBanner()
    {
        Logger.Log(LogTag, "Destroying banner");
        adSetter?.DestroyBanner();
    }

    // ------------------------------------------------------------------ lifecycle and developer text

    protected override void OnDestroy()
    {
        if (instance == this) OnDestroyInternal();
    }

    protected virtual void OnDestroyInternal() => applicationIsQuitting = true;

#if DEVELOPER_BUILD
    private bool UsesMockAds => adSetterInitialized && adSetter is MockAdSetter;
#else
    private const bool UsesMockAds = false;
#endif

    private static string Flag(bool b) => b ? "True" : "False";

    private static string Seconds(float s) => s.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>The developer overlay's report of the whole library.</summary>
    public string GetDebugString()
    {
        var text = new StringBuilder(1024);
        var handler = configHandler;
        var downloader = handler?.downloader;
        text.Append("\nConfig valid: ").Append(Flag(handler?.config != null));
        if (adsOff) text.Append("\nAds off for this run: ").Append(adsOffReason);
        text.Append("\n-------------\nDownloader info:").Append(downloader != null ? downloader.GetDebugString(false) : "-");
        text.Append("\nDevice locale: ").Append(handler?.currentLocale);
        text.Append("\n-------------\n");
        if (handler?.config is { } config)
        {
            text.Append("Config ad source: ").Append(config.mediationSwitch);
            text.Append("\nConfig appVersionNoAds: ");
            foreach (int code in config.appVersionNoAds) text.Append(code.ToString(CultureInfo.InvariantCulture)).Append(", ");
            text.Append("\nAd Content Filtering: ").Append(config.maxAdContentRating);
            text.Append("\n-------------\n");
        }
        text.Append("Timeouts: R").Append(downloader != null ? Seconds(downloader.RemoteTimeoutLeft) : "-")
            .Append(" | S").Append(Seconds(snrTimeoutLeft)).Append(" | P").Append(Seconds(customPrefsTimeoutLeft));
        text.Append("\nVersion blacklisted: ").Append(Flag(AdHelper.currentAppVersionNoAds));
        text.Append("\nAds enabled: ").Append(Flag(AdsEnabled));
        text.Append("\nUses mock ads: ").Append(Flag(UsesMockAds));
        text.Append("\nRequesting ready: ").Append(Flag(isRequestingReady)).Append(" | Delayed: ").Append(Flag(AdParameters.current.delayInitialRequests));
        text.Append("\n-------------\n");
        if (handler != null) text.Append(handler.GetDebugString());
        text.Append("\n-------------\n");
        if (adSetterInitialized) text.Append(adSetter!.GetDebugString());
        text.Append("\n-------------\n");
        text.Append("Request queue:");
        if (adRequestQueue.Count == 0)
        {
            text.Append('-');
        }
        else
        {
            int from = 0;
            if (requestingAds)
            {
                text.Append("Working (").Append(adRequestQueue[0]).Append(") | ");
                from = 1;
            }
            text.Append("Queued: ");
            for (int i = from; i < adRequestQueue.Count; i++) text.Append(adRequestQueue[i]).Append(", ");
        }
        return text.ToString();
    }
}
