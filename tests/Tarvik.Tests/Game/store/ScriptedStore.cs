using Tarvik.Platform;

namespace Tarvik.Tests.Game.Store;

/// <summary>
/// A purchase service that answers when told: it starts or fails on <see cref="AnswerStart"/>, keeps the purchases
/// started, delivers a purchase on <see cref="Deliver"/> and records what the game confirmed.
/// </summary>
internal sealed class ScriptedStore : IStoreService, IStoreController, IStoreExtensions
{
    private readonly List<StoreProduct> products = new();

    public IStoreListener? Listener { get; private set; }

    public IReadOnlyList<StoreProductDefinition> Definitions { get; private set; } = Array.Empty<StoreProductDefinition>();

    public int Initializations { get; private set; }

    /// <summary>The store's own prices (products missing here are not for sale).</summary>
    public Dictionary<string, StoreProductMetadata> Prices { get; } = new();

    /// <summary>Non-consumables the store says the player owns.</summary>
    public HashSet<string> Owned { get; } = new();

    public List<string> Started { get; } = new();

    public List<string> Confirmed { get; } = new();

    public string StoreName => "Scripted";

    public Action<Action<bool>>? RestoreTransactions => null;

    public IReadOnlyList<StoreProduct> All => products;

    public void Initialize(IStoreListener listener, IReadOnlyList<StoreProductDefinition> definitions)
    {
        Listener = listener;
        Definitions = definitions;
        Initializations++;
    }

    /// <summary>Every product for sale at its reference price in US dollars, as the store's own.</summary>
    public ScriptedStore SellingEverything(Func<string, decimal> price)
    {
        foreach (var d in Definitions) Prices[d.Id] = new StoreProductMetadata(d.Id, price(d.Id), "USD");
        return this;
    }

    public void AnswerStart(bool fails = false)
    {
        if (fails)
        {
            Listener!.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            return;
        }
        products.Clear();
        foreach (var d in Definitions)
        {
            var p = new StoreProduct(d, Prices.GetValueOrDefault(d.Id));
            if (Owned.Contains(d.Id)) p.Receipt = Receipt(d.Id);
            products.Add(p);
        }
        Listener!.OnInitialized(this, this);
    }

    public StoreProduct? WithId(string id) => products.FirstOrDefault(p => p.Definition.Id == id);

    public void InitiatePurchase(StoreProduct product) => Started.Add(product.Definition.Id);

    public void ConfirmPendingPurchase(StoreProduct product) => Confirmed.Add(product.Definition.Id);

    /// <summary>Delivers a paid purchase of the product, as the store does once paid; the game's answer.</summary>
    public PurchaseProcessingResult Deliver(string id)
    {
        var p = WithId(id) ?? new StoreProduct(new StoreProductDefinition(id, id, StoreProductType.Consumable), null);
        p.Receipt = Receipt(id);
        p.TransactionId = "t-" + id;
        return Listener!.ProcessPurchase(p);
    }

    public static string Receipt(string id) => "{\"Store\":\"Scripted\",\"ProductID\":\"" + id + "\",\"signature\":\"sig\"}";
}
