using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvik.Engine;

namespace Tarvik.Platform;

/// <summary>The developer switches of the local store.</summary>
public sealed class LocalStoreSwitches
{
    /// <summary>The store does not start.</summary>
    public bool InitFails;

    /// <summary>Every payment is declined.</summary>
    public bool PaymentDeclined;

    /// <summary>Payments end with a network error.</summary>
    public bool NetworkError;

    /// <summary>Every answer comes <see cref="LocalStore.LateSeconds"/> later.</summary>
    public bool LateAnswers;

    /// <summary>Paid purchases are left pending: delivered 10 s later, or at the next start when the game ends first.</summary>
    public bool LeavePending;

    /// <summary>The currency of the prices; none: the system's region decides.</summary>
    public string? Currency;

    public void Clear()
    {
        InitFails = PaymentDeclined = NetworkError = LateAnswers = LeavePending = false;
        Currency = null;
    }
}

/// <summary>
/// The desktop has no platform store, so this stand-in sells the game's products itself. Its price list (the
/// resource "Store/PriceList") gives each product an English title and a price in US dollars, with price tiers in
/// EUR, GBP, JPY, KRW and BRL; the currency follows the system's region (US dollars elsewhere). A purchase opens the
/// store's own window over the game. Its folder ("store" in the data folder) holds the ledger ("ledger.json": the owned
/// non-consumables with their receipts and the purchases awaiting confirmation) and the install's own receipt key
/// ("install.key"); a receipt is signed with HMAC-SHA256 under that key, which is never logged. A ledger that does not
/// read is kept aside and the store starts with nothing owned. Every answer comes on the main thread in a later frame.
/// </summary>
public sealed class LocalStore : IStoreService, IStoreController, IStoreExtensions
{
    public const string Name = "LocalStore";
    public const string DefaultFolderName = "store";
    public const string LedgerFile = "ledger.json";
    public const string KeyFile = "install.key";
    public const string PriceListPath = "Store/PriceList";
    public const float ProcessingSeconds = 1f;
    public const float PendingDeliverySeconds = 10f;
    public const float LateSeconds = 3f;

    /// <summary>The currencies the price list has tiers for; any other region pays in US dollars.</summary>
    public static readonly string[] Currencies = { "USD", "EUR", "GBP", "JPY", "KRW", "BRL" };

    private readonly string? folder;
    private readonly List<StoreProduct> products = new();
    private IStoreListener? listener;
    private LocalStoreLedger? ledger;
    private byte[]? key;
    private bool purchaseRunning;
    private int generation;

    /// <param name="folder">the store's folder; none: "store" in the data folder.</param>
    public LocalStore(string? folder = null) => this.folder = folder;

    public string StoreName => Name;

    public LocalStoreSwitches Switches { get; } = new();

    /// <summary>Whether the store may open its window; a headless run has nobody to see it, so a purchase there ends as cancelled.</summary>
    public bool ShowsWindows { get; set; } = !Application.isHeadless;

    /// <summary>The seconds the start takes; none: 0.5 to 1.5 s, picked at each start.</summary>
    public float? StartSeconds { get; set; }

    /// <summary>The store's purchase window that is open now, if any.</summary>
    public LocalStoreWindow? OpenWindow { get; internal set; }

    public bool IsInitialized { get; private set; }

    public string Folder => folder ?? Path.Combine(Application.persistentDataPath, DefaultFolderName);

    internal LocalStoreLedger Ledger => ledger ??= LocalStoreLedger.Load(Path.Combine(Folder, LedgerFile), VerifyReceipt);

    /// <summary>The currency of the prices: the switch's, else the system region's when the list has it, else US dollars.</summary>
    public string Currency
    {
        get
        {
            string? wanted = Switches.Currency;
            if (wanted == null)
            {
                try
                {
                    wanted = RegionInfo.CurrentRegion.ISOCurrencySymbol;
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                {
                    wanted = null;
                }
            }
            return wanted != null && Array.IndexOf(Currencies, wanted) >= 0 ? wanted : "USD";
        }
    }

    public Action<Action<bool>>? RestoreTransactions => null;

    public IReadOnlyList<StoreProduct> All => products;

    public StoreProduct? WithId(string id) => products.FirstOrDefault(p => p.Definition.Id == id);

    // ---- start

    public void Initialize(IStoreListener listener, IReadOnlyList<StoreProductDefinition> definitions)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(definitions);
        this.listener = listener;
        int run = ++generation;
        var defs = definitions.ToArray();
        float seconds = StartSeconds ?? 0.5f + (float)Random.Shared.NextDouble();
        After(seconds, () =>
        {
            if (run != generation) return;
            if (Reachability.forceOffline || Switches.InitFails)
            {
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }
            products.Clear();
            var list = LocalPriceList.Load(PriceListPath);
            string currency = Currency;
            foreach (var d in defs)
            {
                var product = new StoreProduct(d, list.MetadataOf(d.Id, currency));
                if (d.Type == StoreProductType.NonConsumable && Ledger.Owned.TryGetValue(d.Id, out var owned))
                {
                    product.Receipt = owned.Receipt;
                    product.TransactionId = owned.TransactionId;
                }
                products.Add(product);
            }
            IsInitialized = true;
            listener.OnInitialized(this, this);
            // Purchases paid but never confirmed (the game ended first, or answered pending) come again.
            foreach (var p in Ledger.Pending.ToArray()) Deliver(p);
        });
    }

    // ---- purchases

    public void InitiatePurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (!IsInitialized || listener == null) return;
        if (purchaseRunning)
        {
            Fail(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        if (!product.AvailableToPurchase || WithId(product.Definition.Id) != product)
        {
            Fail(product, PurchaseFailureReason.ProductUnavailable);
            return;
        }
        if (product.Definition.Type == StoreProductType.NonConsumable && Ledger.Owned.ContainsKey(product.Definition.Id))
        {
            Fail(product, PurchaseFailureReason.DuplicateTransaction);
            return;
        }
        if (!ShowsWindows)
        {
            Fail(product, PurchaseFailureReason.UserCancelled);
            return;
        }
        purchaseRunning = true;
        LocalStoreWindow.Open(this, product);
    }

    /// <summary>The window's Cancel (or Escape): the purchase fails as cancelled by the player.</summary>
    internal void Cancelled(StoreProduct product)
    {
        purchaseRunning = false;
        Fail(product, PurchaseFailureReason.UserCancelled);
    }

    /// <summary>The window's Buy, after its processing: pay, then deliver.</summary>
    internal void Paid(StoreProduct product)
    {
        purchaseRunning = false;
        if (Reachability.forceOffline || Switches.NetworkError)
        {
            Fail(product, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        if (Switches.PaymentDeclined)
        {
            Fail(product, PurchaseFailureReason.PaymentDeclined);
            return;
        }
        string transaction = Guid.NewGuid().ToString();
        string receipt = MakeReceipt(product.Definition.Id, transaction, DateTime.UtcNow);
        var entry = new LocalStoreLedger.Entry(product.Definition.Id, transaction, receipt);
        if (product.Definition.Type == StoreProductType.NonConsumable) Ledger.Owned[product.Definition.Id] = entry;
        Ledger.Pending.Add(entry);
        Ledger.Save();
        product.Receipt = receipt;
        product.TransactionId = transaction;
        if (Switches.LeavePending)
        {
            int run = generation;
            After(PendingDeliverySeconds, () =>
            {
                if (run == generation) Deliver(entry);
            });
            return;
        }
        Deliver(entry);
    }

    private void Deliver(LocalStoreLedger.Entry entry)
    {
        if (listener == null || !Ledger.Pending.Contains(entry)) return;
        var product = WithId(entry.ProductId);
        if (product == null)
        {
            // A product this game no longer registers: kept until a game that knows it confirms it.
            EngineLog.Warning($"[LocalStore] a paid purchase of '{entry.ProductId}' is not one of the game's products; it stays pending");
            return;
        }
        product.Receipt = entry.Receipt;
        product.TransactionId = entry.TransactionId;
        if (listener.ProcessPurchase(product) == PurchaseProcessingResult.Complete) Confirm(entry);
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var entry = Ledger.Pending.FirstOrDefault(p => p.TransactionId == product.TransactionId && p.ProductId == product.Definition.Id)
            ?? Ledger.Pending.FirstOrDefault(p => p.ProductId == product.Definition.Id);
        if (entry != null) Confirm(entry);
    }

    private void Confirm(LocalStoreLedger.Entry entry)
    {
        if (Ledger.Pending.Remove(entry)) Ledger.Save();
    }

    /// <summary>The purchases paid and not yet confirmed by the game.</summary>
    public IReadOnlyList<string> PendingProductIds => Ledger.Pending.Select(static p => p.ProductId).ToArray();

    /// <summary>The owned non-consumables' ids.</summary>
    public IReadOnlyCollection<string> OwnedProductIds => Ledger.Owned.Keys;

    private void Fail(StoreProduct product, PurchaseFailureReason reason)
    {
        var l = listener;
        After(0f, () => l?.OnPurchaseFailed(product, reason));
    }

    // ---- receipts

    /// <summary>A receipt: store, transaction id, product id and time, with "signature" over those four.</summary>
    internal string MakeReceipt(string productId, string transactionId, DateTime utc)
    {
        var payload = Payload(productId, transactionId, utc.ToString("o", CultureInfo.InvariantCulture));
        var receipt = new JsonObject
        {
            ["Store"] = Name,
            ["TransactionID"] = transactionId,
            ["ProductID"] = productId,
            ["Time"] = utc.ToString("o", CultureInfo.InvariantCulture),
            ["signature"] = Sign(payload),
        };
        return receipt.ToJsonString();
    }

    private static string Payload(string productId, string transactionId, string time) =>
        string.Join('\n', Name, transactionId, productId, time);

    private string Sign(string payload) => Convert.ToBase64String(HMACSHA256.HashData(Key, Encoding.UTF8.GetBytes(payload)));

    /// <summary>Whether a receipt is this install's own, unchanged.</summary>
    public bool VerifyReceipt(string? receipt)
    {
        if (string.IsNullOrEmpty(receipt)) return false;
        try
        {
            if (JsonNode.Parse(receipt) is not JsonObject o) return false;
            string? store = (string?)o["Store"], tx = (string?)o["TransactionID"], id = (string?)o["ProductID"], time = (string?)o["Time"], sig = (string?)o["signature"];
            if (store != Name || tx == null || id == null || time == null || sig == null) return false;
            byte[] expected = HMACSHA256.HashData(Key, Encoding.UTF8.GetBytes(Payload(id, tx, time)));
            byte[] given;
            try
            {
                given = Convert.FromBase64String(sig);
            }
            catch (FormatException)
            {
                return false;
            }
            return CryptographicOperations.FixedTimeEquals(expected, given);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    // The install's own key: 32 random bytes, made on first use, readable by the owner only.
    private byte[] Key => key ??= LoadOrMakeKey();

    private byte[] LoadOrMakeKey()
    {
        string path = Path.Combine(Folder, KeyFile);
        try
        {
            if (File.Exists(path))
            {
                byte[] k = Convert.FromBase64String(File.ReadAllText(path).Trim());
                if (k.Length >= 32) return k;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            EngineLog.Warning("[LocalStore] the receipt key does not read; a new one is made");
        }
        byte[] made = RandomNumberGenerator.GetBytes(32);
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.WriteAllText(path, Convert.ToBase64String(made));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[LocalStore] the receipt key could not be kept: {e.Message}");
        }
        return made;
    }

    // ---- timing

    /// <summary>Runs an answer once <paramref name="seconds"/> of unscaled time have passed (at the earliest in the next frame).</summary>
    private void After(float seconds, Action answer)
    {
        double due = Time.unscaledTime + seconds + (Switches.LateAnswers ? LateSeconds : 0f);
        void Step()
        {
            if (Time.unscaledTime < due) MainThread.Post(Step);
            else answer();
        }
        MainThread.Post(Step);
    }

    /// <summary>Runs an action after the window's processing time.</summary>
    internal void AfterProcessing(Action action)
    {
        double due = Time.unscaledTime + ProcessingSeconds;
        void Step()
        {
            if (Time.unscaledTime < due) MainThread.Post(Step);
            else action();
        }
        MainThread.Post(Step);
    }
}

/// <summary>The store's ledger: owned non-consumables and purchases awaiting confirmation, written at once through a temporary file.</summary>
internal sealed class LocalStoreLedger
{
    public sealed record Entry(string ProductId, string TransactionId, string Receipt);

    private readonly string path;

    private LocalStoreLedger(string path) => this.path = path;

    public Dictionary<string, Entry> Owned { get; } = new(StringComparer.Ordinal);

    public List<Entry> Pending { get; } = new();

    public static LocalStoreLedger Load(string path, Func<string, bool> verify)
    {
        var ledger = new LocalStoreLedger(path);
        if (!File.Exists(path)) return ledger;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject root
                && root["owned"] is JsonArray owned && root["pending"] is JsonArray pending)
            {
                var ownedEntries = owned.Select(Read).ToArray();
                var pendingEntries = pending.Select(Read).ToArray();
                if (ownedEntries.All(static e => e != null) && pendingEntries.All(static e => e != null))
                {
                    foreach (var e in ownedEntries)
                    {
                        // An entry not signed by this install is not the player's purchase.
                        if (verify(e!.Receipt)) ledger.Owned[e.ProductId] = e;
                        else EngineLog.Warning($"[LocalStore] an owned '{e.ProductId}' has a receipt this store did not sign; it is dropped");
                    }
                    foreach (var e in pendingEntries)
                        if (verify(e!.Receipt)) ledger.Pending.Add(e);
                    return ledger;
                }
            }
            KeepAside(path, "it is not in its form");
        }
        catch (JsonException e)
        {
            KeepAside(path, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            KeepAside(path, e.Message);
        }
        return new LocalStoreLedger(path);
    }

    private static Entry? Read(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        if (o["product"] is not JsonValue p || !p.TryGetValue(out string? product)) return null;
        if (o["transaction"] is not JsonValue t || !t.TryGetValue(out string? transaction)) return null;
        if (o["receipt"] is not JsonValue r || !r.TryGetValue(out string? receipt)) return null;
        return new Entry(product, transaction, receipt);
    }

    private static JsonObject Write(Entry e) => new() { ["product"] = e.ProductId, ["transaction"] = e.TransactionId, ["receipt"] = e.Receipt };

    public void Save()
    {
        var root = new JsonObject
        {
            ["owned"] = new JsonArray(Owned.Values.Select(static e => (JsonNode?)Write(e)).ToArray()),
            ["pending"] = new JsonArray(Pending.Select(static e => (JsonNode?)Write(e)).ToArray()),
        };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[LocalStore] the ledger could not be written: {e.Message}");
        }
    }

    private static void KeepAside(string path, string why)
    {
        try
        {
            string kept = AtomicFile.KeepAside(path);
            EngineLog.Warning($"[LocalStore] the ledger does not read ({why}); it was kept as {Path.GetFileName(kept)} and the store starts with nothing owned.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[LocalStore] the ledger does not read ({why}) and could not be kept aside ({e.Message}); the store starts with nothing owned.");
        }
    }
}

/// <summary>The store's price list: each product's English title and US price, and the price tiers of the other currencies.</summary>
internal sealed class LocalPriceList
{
    private readonly Dictionary<string, (string title, decimal usd)> products = new(StringComparer.Ordinal);
    private readonly Dictionary<decimal, Dictionary<string, decimal>> tiers = new();

    public static LocalPriceList Load(string resourcePath)
    {
        var list = new LocalPriceList();
        string? text = Resources.LoadText(resourcePath);
        if (text == null)
        {
            EngineLog.Warning($"[LocalStore] no price list at '{resourcePath}': nothing is for sale");
            return list;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var tier in doc.RootElement.GetProperty("tiers").EnumerateObject())
            {
                var prices = new Dictionary<string, decimal>(StringComparer.Ordinal);
                foreach (var c in tier.Value.EnumerateObject()) prices[c.Name] = c.Value.GetDecimal();
                list.tiers[decimal.Parse(tier.Name, NumberStyles.Number, CultureInfo.InvariantCulture)] = prices;
            }
            foreach (var p in doc.RootElement.GetProperty("products").EnumerateObject())
                list.products[p.Name] = (p.Value.GetProperty("title").GetString() ?? p.Name, p.Value.GetProperty("usd").GetDecimal());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            EngineLog.Warning($"[LocalStore] the price list does not read ({e.Message}): nothing is for sale");
            return new LocalPriceList();
        }
        return list;
    }

    /// <summary>The product's title and price in the currency (US dollars when its tier lacks that currency); none for a product not on the list.</summary>
    public StoreProductMetadata? MetadataOf(string id, string currency)
    {
        if (!products.TryGetValue(id, out var p)) return null;
        if (currency != "USD" && tiers.TryGetValue(p.usd, out var tier) && tier.TryGetValue(currency, out decimal local))
            return new StoreProductMetadata(p.title, local, currency);
        return new StoreProductMetadata(p.title, p.usd, "USD");
    }
}
