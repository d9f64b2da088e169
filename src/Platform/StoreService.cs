namespace Tarvik.Platform;

/// <summary>Whether a product can be bought again (consumable) or is owned once and can be restored.</summary>
public enum StoreProductType
{
    Consumable = 0,
    NonConsumable = 1,
}

/// <summary>Why the store could not start.</summary>
public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>What the game answers to a delivered purchase: done with it, or to be delivered again until confirmed.</summary>
public enum PurchaseProcessingResult
{
    Complete = 0,
    Pending = 1,
}

/// <summary>A product the game registers: its own id, the store's id for it and its kind.</summary>
public sealed record StoreProductDefinition(string Id, string StoreSpecificId, StoreProductType Type);

/// <summary>What the store tells of a product: its localised title and price and the price's ISO currency code.</summary>
public sealed record StoreProductMetadata(string LocalizedTitle, decimal LocalizedPrice, string IsoCurrencyCode);

/// <summary>One product as the store knows it.</summary>
public sealed class StoreProduct
{
    public StoreProduct(StoreProductDefinition definition, StoreProductMetadata? metadata)
    {
        Definition = definition;
        Metadata = metadata ?? new StoreProductMetadata(definition.Id, 0m, "USD");
        AvailableToPurchase = metadata != null;
    }

    public StoreProductDefinition Definition { get; }

    public StoreProductMetadata Metadata { get; }

    /// <summary>The store sells it (a product missing from the store's list is not available).</summary>
    public bool AvailableToPurchase { get; }

    /// <summary>The product is owned or was just bought: it has a receipt.</summary>
    public bool HasReceipt => Receipt != null;

    /// <summary>The receipt of the last purchase of this product (for a non-consumable: of the one that owns it).</summary>
    public string? Receipt { get; internal set; }

    /// <summary>The transaction id of that purchase.</summary>
    public string? TransactionId { get; internal set; }
}

/// <summary>The store's controller once it has started: the products, purchases and their confirmation.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> All { get; }

    /// <summary>The product with that game id, or none.</summary>
    StoreProduct? WithId(string id);

    /// <summary>Starts a purchase; the answer comes through the listener.</summary>
    void InitiatePurchase(StoreProduct product);

    /// <summary>Confirms a purchase the game answered as pending, so that the store stops delivering it.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

/// <summary>Platform extensions of a store. Only an Apple store has its restore call; other stores have none.</summary>
public interface IStoreExtensions
{
    /// <summary>The Apple store's restore: restored purchases come through the listener, then the completion answers; none on other stores.</summary>
    Action<Action<bool>>? RestoreTransactions { get; }
}

/// <summary>The game's side of a store: every answer comes on the main thread, in a later frame than the call.</summary>
public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>A paid purchase is delivered; the game answers complete once the award is safe, else pending.</summary>
    PurchaseProcessingResult ProcessPurchase(StoreProduct product);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);

    void OnInitialized(IStoreController controller, IStoreExtensions extensions);
}

/// <summary>An in-app purchase service.</summary>
public interface IStoreService
{
    /// <summary>The store's name, as its receipts name it.</summary>
    string StoreName { get; }

    /// <summary>Starts the store with the game's products; the listener hears the outcome.</summary>
    void Initialize(IStoreListener listener, IReadOnlyList<StoreProductDefinition> products);
}
