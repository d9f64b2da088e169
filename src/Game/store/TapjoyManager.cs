using System.Globalization;
using Qelvo.ProjectPluginParameters;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Platform;

namespace Tarvik.Game.Store;

/// <summary>
/// The offer wall's manager; lives under the persistent anchor. It pays the gold that the offer-wall service reports
/// as earned (with the congratulations popup while the menu is on) and opens the wall through its companion
/// <see cref="TapjoyOfferwall"/>. The service (the local offer wall on the desktop) is connected on demand by the
/// shop's free-gold button.
/// </summary>
public sealed class TapjoyManager : Component
{
    /// <summary>The setting that caps one award of the wall, in gold.</summary>
    public const string AwardCapParameter = "offerwall_award_cap";
    public const int DefaultAwardCap = 1000;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public TapjoyManager? instance;
        public bool initialized;
        public TapjoyOfferwall? offerwall;
        public LocalOfferWall? service;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static TapjoyManager? instance { get => Local.instance; set => Local.instance = value; }

    /// <summary>Created already.</summary>
    public static bool initialized { get => Local.initialized; private set => Local.initialized = value; }

    /// <summary>The companion component that requests and shows the "offerwall" placement.</summary>
    public static TapjoyOfferwall? offerwall { get => Local.offerwall; private set => Local.offerwall = value; }

    /// <summary>Not used by the game; kept as the service's own state flag.</summary>
    public bool viewIsShowing;

    private LocalOfferWall? subscribed;

    static TapjoyManager()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            initialized = false;
            offerwall = null;
            Local.service = null;
        });
    }

    public static TapjoyManager? Instance => instance;

    public static string GetTag() => "[TapjoyManager] ";

    /// <summary>The offer-wall service: the local offer wall unless replaced (tests replace it before the start-up).</summary>
    public static LocalOfferWall Service
    {
        get => Local.service ??= new LocalOfferWall();
        set => Local.service = value;
    }

    /// <summary>Once per process: the manager under the persistent anchor and its offer-wall component under it.</summary>
    public static void Init()
    {
        if (initialized && instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<TapjoyManager>(PersistentAnchor.Get());
        var wallObject = new SceneObject(nameof(TapjoyOfferwall));
        wallObject.transform.SetParent(instance.transform, false);
        offerwall = wallObject.AddComponent<TapjoyOfferwall>();
        initialized = true;
#if DEVELOPER_BUILD
        Dev.OfferWallDevPanel.Create();
#endif
    }

    /// <summary>Opens the offer wall.</summary>
    public static void ShowOffers()
    {
        if (offerwall.IsAlive()) offerwall!.ShowOfferwall();
    }

    public static bool IsTapjoyEnabled() => true;

    /// <summary>The congratulations popup shows only in the menu.</summary>
    public static bool CanShowPopup() => Scenes.ActiveSceneName == GameScenes.Menu;

    /// <summary>Whether the offer-wall service is connected.</summary>
    public static bool IsConnected => Service.IsConnected;

    /// <summary>Starts connecting to the offer-wall service.</summary>
    public static void Connect() => Service.Connect();

    /// <summary>Raised once the offer-wall service has connected.</summary>
    public static event Action? ConnectSuccessEvent { add => Service.ConnectSuccess += value; remove => Service.ConnectSuccess -= value; }

    protected override void Start()
    {
        subscribed = Service;
        subscribed.EarnedCurrency += HandleOnEarnedCurrency;
        subscribed.ConnectSuccess += HandleConnectSuccess;
        subscribed.ConnectFailure += HandleConnectFailure;
    }

    protected override void OnDestroy()
    {
        if (subscribed != null)
        {
            subscribed.EarnedCurrency -= HandleOnEarnedCurrency;
            subscribed.ConnectSuccess -= HandleConnectSuccess;
            subscribed.ConnectFailure -= HandleConnectFailure;
            subscribed = null;
        }
        if (instance == this) instance = null;
    }

    private void HandleConnectSuccess()
    {
    }

    private void HandleConnectFailure()
    {
    }

    /// <summary>The most gold one award may pay: the setting "offerwall_award_cap", 1 000 when absent or unreadable.</summary>
    public static int AwardCap()
    {
        try
        {
            var p = ParameterManager.Instance;
            if (p.Has(AwardCapParameter) && int.TryParse(p.Get(AwardCapParameter), NumberStyles.Integer, CultureInfo.InvariantCulture, out int cap) && cap > 0)
                return cap;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IOException)
        {
        }
        return DefaultAwardCap;
    }

    /// <summary>
    /// Gold earned on the wall, under whatever currency name: paid as premium currency, with the congratulations popup
    /// in the menu. The amount comes from outside: 0 or less is ignored, and one award is held at <see cref="AwardCap"/>.
    /// </summary>
    public static void HandleOnEarnedCurrency(string currencyName, int amount)
    {
        if (amount <= 0)
        {
            EngineLog.Warning($"{GetTag()}ignored an earned amount of {amount.ToString(CultureInfo.InvariantCulture)} ({currencyName})");
            return;
        }
        int cap = AwardCap();
        if (amount > cap)
        {
            EngineLog.Warning($"{GetTag()}an earned amount of {amount.ToString(CultureInfo.InvariantCulture)} ({currencyName}) was cut to {cap.ToString(CultureInfo.InvariantCulture)}");
            amount = cap;
        }
        if (CanShowPopup()) PopupManager.CreateIAPSuccessPopup(CurrencyType.Premium, amount);
        PlayerData.AddCurrency(CurrencyType.Premium, amount);
        ProfileData.AddPremium(amount);
    }
}

/// <summary>
/// Requests the service's "offerwall" placement and shows it once its content is there. Requests that the wall's
/// content makes (purchases, rewards) are completed at once and grant nothing; the gold comes through the earned
/// currency that <see cref="TapjoyManager"/> pays.
/// </summary>
public sealed class TapjoyOfferwall : Component
{
    public OfferWallPlacement? directPlayPlacement;
    public OfferWallPlacement? offerwallPlacement;
    public OfferWallPlacement? samplePlacement;
    public string samplePlacementName = "video_unit";

    /// <summary>What the callbacks last said (a diagnostic, read by nothing).</summary>
    public string output = "";

    public bool shouldPreload;
    public bool contentIsReadyForPlacement;

    private LocalOfferWall? subscribed;

    public static string GetTag() => "[TapjoyOfferwall] ";

    protected override void OnEnable()
    {
        subscribed = TapjoyManager.Service;
        subscribed.RequestSuccess += HandlePlacementRequestSuccess;
        subscribed.RequestFailure += HandlePlacementRequestFailure;
        subscribed.ContentReady += HandlePlacementContentReady;
        subscribed.ContentShow += HandlePlacementContentShow;
        subscribed.ContentDismiss += HandlePlacementContentDismiss;
        subscribed.PurchaseRequest += HandleOnPurchaseRequest;
        subscribed.RewardRequest += HandleOnRewardRequest;
    }

    protected override void OnDisable()
    {
        if (subscribed == null) return;
        subscribed.RequestSuccess -= HandlePlacementRequestSuccess;
        subscribed.RequestFailure -= HandlePlacementRequestFailure;
        subscribed.ContentReady -= HandlePlacementContentReady;
        subscribed.ContentShow -= HandlePlacementContentShow;
        subscribed.ContentDismiss -= HandlePlacementContentDismiss;
        subscribed.PurchaseRequest -= HandleOnPurchaseRequest;
        subscribed.RewardRequest -= HandleOnRewardRequest;
        subscribed = null;
    }

    /// <summary>Creates the "offerwall" placement and requests its content; the wall opens when it arrives.</summary>
    public void ShowOfferwall()
    {
        offerwallPlacement = TapjoyManager.Service.CreatePlacement(LocalOfferWall.PlacementName);
        offerwallPlacement.RequestContent();
    }

    public void HandlePlacementRequestSuccess(OfferWallPlacement placement)
    {
        output = "request success: " + placement.Name;
        if (placement.IsContentAvailable && placement.Name == LocalOfferWall.PlacementName) placement.ShowContent();
    }

    public void HandlePlacementRequestFailure(OfferWallPlacement placement, string error) => output = "request failure: " + error;

    public void HandlePlacementContentReady(OfferWallPlacement placement)
    {
        contentIsReadyForPlacement = true;
        if (placement.IsContentAvailable) placement.ShowContent();
    }

    public void HandlePlacementContentShow(OfferWallPlacement placement) => output = "content shown: " + placement.Name;

    public void HandlePlacementContentDismiss(OfferWallPlacement placement)
    {
        contentIsReadyForPlacement = false;
        output = "content dismissed: " + placement.Name;
    }

    /// <summary>A purchase asked for by the wall's content: completed at once, granting nothing.</summary>
    public void HandleOnPurchaseRequest(OfferWallPlacement placement, OfferWallActionRequest request, string productId) => request.Complete();

    /// <summary>A reward asked for by the wall's content: completed at once, granting nothing.</summary>
    public void HandleOnRewardRequest(OfferWallPlacement placement, OfferWallActionRequest request, string itemId, int quantity) => request.Complete();

    /// <summary>The award-currency response: the service's default earned-currency alert.</summary>
    public void HandleAwardCurrencyResponse(string currencyName, int balance) => TapjoyManager.Service.ShowDefaultEarnedCurrencyAlert();
}
