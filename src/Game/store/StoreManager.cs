using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Platform;

namespace Tarvik.Game.Store;

/// <summary>
/// Purchases and their awards; a process-wide singleton under the persistent anchor. It registers the shop's products
/// with the purchase service, starts purchases, turns each delivered purchase into its award, keeps the lifetime totals,
/// reports purchases to analytics, restores owned products and gives the screens their price texts. A purchase is
/// answered complete only once its award is on disk: when the save cannot be written it stays pending with the store
/// and is confirmed after the next save that is written.
/// </summary>
public sealed class StoreManager : MonoSingleton<StoreManager>
{
    public const string TotalPurchasedPrefsKey = "iaptotal";
    public const string PurchaseCountPrefsKey = "iapcount";
    public const string RefCurrencyCode = "USD";
    public const string ExtraRefillId = "refill";

    /// <summary>The price of a product that has neither a store price nor a shop row.</summary>
    public static readonly decimal FallbackRefPrice = 3.5m;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public float totalPurchasedCost;
        public int totalPurchasedCount;
        public string? lastRequestedProduct;
        public IStoreService? service;
        public Action<string, int>? ItemPurchasedEvent;
        public Action? Initd = static () => { };
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    /// <summary>Lifetime sum of the reference prices (US dollars) of paid purchases.</summary>
    public static float totalPurchasedCost { get => Local.totalPurchasedCost; set => Local.totalPurchasedCost = value; }

    /// <summary>Lifetime number of paid purchases.</summary>
    public static int totalPurchasedCount { get => Local.totalPurchasedCount; set => Local.totalPurchasedCount = value; }

    /// <summary>The last product whose purchase was asked for (read by tests and the developer tour).</summary>
    public static string? lastRequestedProduct { get => Local.lastRequestedProduct; set => Local.lastRequestedProduct = value; }

    /// <summary>The purchase service: the local store unless another is set before start-up.</summary>
    public static IStoreService Service
    {
        get => Local.service ??= new LocalStore();
        set => Local.service = value;
    }

    /// <summary>Raised after every award, also during a restore: the product id and 0.</summary>
    public static event Action<string, int>? ItemPurchasedEvent { add => Local.ItemPurchasedEvent += value; remove => Local.ItemPurchasedEvent -= value; }

    /// <summary>Raised when the purchase service has started.</summary>
    public static event Action? Initd { add => Local.Initd += value; remove => Local.Initd -= value; }

    static StoreManager()
    {
        ProcessState.Register(static () =>
        {
            totalPurchasedCost = 0f;
            totalPurchasedCount = 0;
            lastRequestedProduct = null;
            Local.service = null;
            Local.ItemPurchasedEvent = null;
            Local.Initd = static () => { };
        });
    }

    public bool isReady;
    public bool failedInitialization;
    public bool isBeingRestored;
    public IStoreController? controller;
    public IStoreExtensions? extensionProvider;
    public readonly StoreListener listener = new();
    public bool listeningToEvents;

    // Purchases awarded while the save could not be written: confirmed after the next good write.
    private readonly List<StoreProduct> awaitingSave = new();
    private int goodWritesAtAward;
    private bool awardSavedByCaller;

    private static ShopData? Shop => GameData.instance?.shopData;

    protected override void Init()
    {
        base.Init();
        SetParent(PersistentAnchor.Get());
        enabled = false;
        Load();
        RegisterEvents();
        InitPurchases();
#if DEVELOPER_BUILD
        Dev.StoreDevPanel.Create();
#endif
    }

    protected override void OnDestroyInternal()
    {
        base.OnDestroyInternal();
        DeregisterEvents();
    }

    // ---- totals

    /// <summary>Reads the purchase totals from the save store; 0 for a value that is missing or does not read.</summary>
    public static void Load()
    {
        var save = SaveManager.Instance;
        totalPurchasedCost = float.TryParse(save.GetString(TotalPurchasedPrefsKey), NumberStyles.Float, CultureInfo.InvariantCulture, out float t) ? t : 0f;
        totalPurchasedCount = int.TryParse(save.GetString(PurchaseCountPrefsKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) ? c : 0;
    }

    public static void Save()
    {
        SaveManager.Instance.SetString(TotalPurchasedPrefsKey, totalPurchasedCost.ToString(CultureInfo.InvariantCulture));
        SaveManager.Instance.SetString(PurchaseCountPrefsKey, totalPurchasedCount.ToString(CultureInfo.InvariantCulture));
    }

    public static void AddPurchaseStats(float cost)
    {
        totalPurchasedCost += cost;
        totalPurchasedCount++;
        Save();
    }

    /// <summary>Award popups show only in the menu.</summary>
    public static bool CanShowPopup() => Scenes.ActiveSceneName == GameScenes.Menu;

    // ---- the purchase service

    public bool IsInitialized() => controller != null && extensionProvider != null;

    /// <summary>Whether the purchase service has started.</summary>
    public static bool HasPurchaseService => HasInstance() && Instance!.IsInitialized();

    /// <summary>Whether the started store holds an owned product to give back (the restore buttons are drawn disabled otherwise).</summary>
    public static bool HasPurchasesToRestore =>
        HasPurchaseService && Instance!.controller!.All.Any(static p => p.Definition.Type == StoreProductType.NonConsumable && p.HasReceipt);

    private void RegisterEvents()
    {
        if (listeningToEvents) return;
        listeningToEvents = true;
        listener.InitSuccessEvent += OnInitialized;
        listener.InitFailureEvent += OnInitializeFailed;
        listener.PurchaseFailureEvent += OnPurchaseFailed;
        listener.Processor = OnPurchaseSucceeded;
    }

    private void DeregisterEvents()
    {
        if (!listeningToEvents) return;
        listeningToEvents = false;
        listener.InitSuccessEvent -= OnInitialized;
        listener.InitFailureEvent -= OnInitializeFailed;
        listener.PurchaseFailureEvent -= OnPurchaseFailed;
        listener.Processor = null;
    }

    /// <summary>Registers every product of the shop data with the purchase service and starts it.</summary>
    public void InitPurchases()
    {
        isReady = true;
        var definitions = new List<StoreProductDefinition>();
        foreach (var iap in Shop?.iaps ?? Array.Empty<IAPData>())
        {
            if (iap?.id == null) continue;
            definitions.Add(new StoreProductDefinition(iap.id, iap.sku ?? iap.id, iap.consumable ? StoreProductType.Consumable : StoreProductType.NonConsumable));
        }
        Service.Initialize(listener, definitions);
    }

    private void OnInitialized(IStoreController c, IStoreExtensions e)
    {
        controller = c;
        extensionProvider = e;
        isReady = true;
        failedInitialization = false;
        Local.Initd?.Invoke();
    }

    private void OnInitializeFailed(InitializationFailureReason reason)
    {
        failedInitialization = true;
        Debug.Log($"{GetTag()}the purchase service did not start: {reason}");
    }

    /// <summary>Starts the purchase service again when its last start failed (once the first cloud snapshot is processed).</summary>
    public void ReinitIfFailed()
    {
        if (failedInitialization) InitPurchases();
    }

    // ---- purchases

    /// <summary>Starts the purchase of a product; ignored before the store is ready or for a product it does not sell.</summary>
    public void PurchaseItem(string itemId)
    {
        lastRequestedProduct = itemId;
        if (!isReady) return;
        PurchaseItem(GetProduct(itemId));
    }

    public void PurchaseItem(StoreProduct? product)
    {
        if (product == null || !product.AvailableToPurchase || controller == null) return;
        controller.InitiatePurchase(product);
    }

    public StoreProduct? GetProduct(string id) => controller?.WithId(id);

    private void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) =>
        Debug.Log($"{GetTag()}the purchase of '{product.Definition.Id}' failed: {reason}");

    /// <summary>
    /// A paid purchase is delivered: the award, then a save written at once. Complete only when that save reached the
    /// disk; otherwise pending (the store delivers it again at the next start unless it is confirmed after the next
    /// good save). A product the shop does not know stays pending.
    /// </summary>
    private PurchaseProcessingResult OnPurchaseSucceeded(StoreProduct product)
    {
        string id = product.Definition.Id;
        if (Shop?.GetIAPData(id) == null)
        {
            EngineLog.Warning($"{GetTag()}a paid purchase of '{id}' is not one of the shop's products; it stays with the store");
            return PurchaseProcessingResult.Pending;
        }
        // The forced save below writes the device store too: the award's own write of it would be a second one.
        awardSavedByCaller = true;
        try
        {
            AwardItem(id, product.Receipt);
        }
        finally
        {
            awardSavedByCaller = false;
        }
        var save = SaveManager.Instance;
        if (save.ForceSave()) return PurchaseProcessingResult.Complete;
        EngineLog.Warning($"{GetTag()}the award of '{id}' is not on disk yet; the purchase stays pending until a save is written");
        if (awaitingSave.Count == 0) goodWritesAtAward = save.GoodWrites;
        awaitingSave.Add(product);
        enabled = true;
        return PurchaseProcessingResult.Pending;
    }

    /// <summary>The purchases whose award waits for a save that is written.</summary>
    public int AwaitingSaveCount => awaitingSave.Count;

    protected override void Update()
    {
        if (awaitingSave.Count == 0)
        {
            enabled = false;
            return;
        }
        if (SaveManager.Instance.GoodWrites == goodWritesAtAward) return;
        foreach (var p in awaitingSave) controller?.ConfirmPendingPurchase(p);
        awaitingSave.Clear();
        enabled = false;
    }

    /// <summary>Turns a purchase into its award by the product's type; nothing for an id the shop does not know.</summary>
    public void AwardItem(string id, string? receipt)
    {
        var shop = Shop;
        var iap = shop?.GetIAPData(id);
        if (shop == null || iap == null) return;
        switch (iap.type)
        {
            case ShopItemType.Currency:
                if (shop.GetNormalItem(id) is { } item) AwardCurrency(item.amount + item.freeAmount, item.extra);
                break;
            case ShopItemType.SpecialCurrency:
                if (shop.GetSpecialItem(id) is { } variant) AwardCurrency(variant.reward, variant.extra);
                break;
            case ShopItemType.BossCar:
                if (shop.GetBossCar(id)?.carId is { Length: > 0 } bossCar) CarManager.Instance.BuyCar(bossCar, true, 0, true);
                break;
            case ShopItemType.StarterPack:
                if (shop.GetStarterPack(id) is { } pack) AwardStarterPack(pack);
                break;
            case ShopItemType.Fuel:
                AwardFuelItem(id);
                break;
        }
        if (!isBeingRestored)
        {
            GameSessionInfo.iapsBought++;
            ReportIAPToAnalytics(id, iap.referencePrice, receipt);
            AddPurchaseStats(iap.referencePrice);
        }
        Local.ItemPurchasedEvent?.Invoke(id, 0);
        if (iap.disableAds) PlayerData.SetPremium();
        if (awardSavedByCaller) return;
        try
        {
            DistributedPrefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The award is in memory; the purchase stays pending until a save reaches the disk.
            EngineLog.Warning($"{GetTag()}the device store could not be written after the award of '{id}': {e.Message}");
        }
    }

    private static void AwardCurrency(Reward reward, string? extra)
    {
        PlayerData.AddReward(reward, true);
        ProfileData.AddReward(reward);
        if (CanShowPopup()) PopupManager.CreateIAPSuccessPopup(reward);
        if (!string.IsNullOrEmpty(extra) && extra.Contains(ExtraRefillId, StringComparison.Ordinal)) PlayerData.RefillFuel();
    }

    private void AwardStarterPack(StarterPackData pack)
    {
        if (!string.IsNullOrEmpty(pack.carId)) CarManager.Instance.BuyCar(pack.carId, true, 0, true);
        if (pack.hasUnlimitedFuel) PlayerData.SetUnlimitedFuel();
        if (isBeingRestored) return;
        foreach (var currency in new[] { pack.currency1, pack.currency2 })
        {
            if (currency == null || string.IsNullOrEmpty(currency.picId)) continue;
            var reward = currency.GetReward();
            PlayerData.AddReward(reward, true);
            ProfileData.AddReward(reward);
        }
    }

    private void AwardFuelItem(string id)
    {
        if (id == ShopData.FuelExtensionId)
        {
            PlayerData.SetTankExtended();
            if (!isBeingRestored) PlayerData.RefillFuel();
            if (CanShowPopup()) PopupManager.CreateIAPTankSuccessPopup();
        }
        else if (id == ShopData.UnlimitedFuelId) PlayerData.SetUnlimitedFuel();
    }

    private static void ReportIAPToAnalytics(string id, float referencePrice, string? receipt)
    {
        Analytics.ReportTransaction(id, (decimal)referencePrice, receipt);
        GameAnalytics.IAPBought(id);
        if (totalPurchasedCost <= 0.1f) GameAnalytics.FirstIAPBought(id);
    }

    /// <summary>
    /// Gives back the owned non-consumables, without statistics, analytics or starter-pack currency. The desktop's
    /// store has no Apple restore call, so every desktop system takes the store's own list: each non-consumable with
    /// a receipt is awarded again, in the store's order.
    /// </summary>
    public static void RestorePurchases()
    {
        if (!HasInstance()) return;
        var self = Instance!;
        if (self.controller == null || self.extensionProvider == null) return;
        self.isBeingRestored = true;
        if (self.extensionProvider.RestoreTransactions is { } restore)
        {
            restore(_ => self.isBeingRestored = false);
            return;
        }
        try
        {
            foreach (var product in self.controller.All.ToArray())
                if (product.Definition.Type == StoreProductType.NonConsumable && product.HasReceipt)
                    self.AwardItem(product.Definition.Id, product.Receipt);
        }
        finally
        {
            self.isBeingRestored = false;
        }
    }

    // ---- prices

    private static StoreProduct? KnownProduct(string itemId)
    {
        var p = HasInstance() ? Instance!.GetProduct(itemId) : null;
        return p is { AvailableToPurchase: true } ? p : null;
    }

    /// <summary>The store's price of a product, else the shop row's reference price, else 3.5.</summary>
    public static decimal GetPriceFor(string itemId) => KnownProduct(itemId)?.Metadata.LocalizedPrice ?? GetReferencePriceFor(itemId);

    public static decimal GetReferencePriceFor(string itemId) =>
        Shop?.GetIAPData(itemId) is { } row ? (decimal)row.referencePrice : FallbackRefPrice;

    public static string GetCurrencyCodeFor(string itemId) => KnownProduct(itemId)?.Metadata.IsoCurrencyCode ?? RefCurrencyCode;

    /// <summary>The price in its plain invariant form, a blank and the currency code ("4.99 USD").</summary>
    public static string GetPriceStringFor(string itemId) =>
        GetPriceFor(itemId).ToString(CultureInfo.InvariantCulture) + " " + GetCurrencyCodeFor(itemId);
}

/// <summary>Hears the purchase service and passes its answers on as events; the delivered purchase goes to <see cref="Processor"/>.</summary>
public sealed class StoreListener : IStoreListener
{
    public event Action<IStoreController, IStoreExtensions> InitSuccessEvent = static (_, _) => { };
    public event Action<InitializationFailureReason> InitFailureEvent = static _ => { };
    public event Action<StoreProduct> PurchaseSuccessEvent = static _ => { };
    public event Action<StoreProduct, PurchaseFailureReason> PurchaseFailureEvent = static (_, _) => { };

    /// <summary>What a delivered purchase is answered with when nobody processes it.</summary>
    public PurchaseProcessingResult defaultPurchaseResult = PurchaseProcessingResult.Pending;

    /// <summary>Awards a delivered purchase and says whether it is done with.</summary>
    public Func<StoreProduct, PurchaseProcessingResult>? Processor { get; set; }

    public void OnInitializeFailed(InitializationFailureReason reason) => InitFailureEvent(reason);

    public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
    {
        PurchaseSuccessEvent(product);
        return Processor?.Invoke(product) ?? defaultPurchaseResult;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => PurchaseFailureEvent(product, reason);

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions) => InitSuccessEvent(controller, extensions);
}
