/*
 * Checks LocalStore from the game's side: its start, prices, purchase window, failure reasons,
 * receipts, and the ledger it keeps on disk. Most tests get a running store and its Listener from
 * Started, open a purchase with Buy or InitiatePurchase, move time on with w.Step, Seconds or
 * Key1, and then compare the listener's Heard list with the exact callbacks expected, in order.
 * What outlives a store lies in Folder, so a second LocalStore on the same folder plays the part
 * of the game's next start.
 */
using System.Text.Json.Nodes;
using Tarvik.Engine;
using Tarvik.Platform;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Platform;

public class LocalStoreTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test, so each test has its own world and
    /// Dispose ends it.
    /// </summary>
    private readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Lies under the world's data path. Stores made on it within one test share one ledger and one
    /// key, which the restart tests rely on.
    /// </summary>
    private string Folder => Path.Combine(w.DataPath, "store");

    /// <summary>
    /// The first two have entries in the price list. The third is defined here but has no price, so
    /// it serves the tests of products that are not for sale.
    /// </summary>
    private static readonly StoreProductDefinition[] Products =
    {
        new("cash_3", "com.test.cash_3", StoreProductType.Consumable),
        new("unlimited_fuel", "com.test.unlimited_fuel", StoreProductType.NonConsumable),
        new("not_listed", "com.test.not_listed", StoreProductType.Consumable),
    };

    // What the store told the game, in order; purchases are answered as the test says.
    private sealed class Listener : IStoreListener
    {
        /// <summary>
        /// One line per callback. A failure is recorded by its reason alone, without the product,
        /// so tests with several failures rely on the order.
        /// </summary>
        public readonly List<string> Heard = new();
        public IStoreController? Controller;
        public PurchaseProcessingResult Answer = PurchaseProcessingResult.Complete;

        public void OnInitializeFailed(InitializationFailureReason reason) => Heard.Add("init failed");

        public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
        {
            Heard.Add("bought " + product.Definition.Id);
            return Answer;
        }

        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => Heard.Add(reason.ToString());

        public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
        {
            Controller = controller;
            Heard.Add("started");
        }
    }

    /// <summary>
    /// The switches are set before Initialize, so the prices are made in the asked currency. The
    /// 0.6 seconds outlast the start of 0.5, and "started" is checked and then cleared, so that a
    /// test sees only what its own purchases cause.
    /// </summary>
    private (LocalStore store, Listener listener) Started(string currency = "USD")
    {
        var store = new LocalStore(Folder) { ShowsWindows = true, StartSeconds = 0.5f };
        store.Switches.Currency = currency;
        var listener = new Listener();
        store.Initialize(listener, Products);
        Seconds(0.6f);
        Assert.Equal(new[] { "started" }, listener.Heard);
        listener.Heard.Clear();
        return (store, listener);
    }

    /// <summary>
    /// Steps by 0.1 until s is reached, so a time between steps is rounded up: 0.45 takes five
    /// steps, 0.5 seconds in all.
    /// </summary>
    private void Seconds(float s)
    {
        for (float t = 0f; t < s; t += 0.1f) w.Step(0.1f);
    }

    /// <summary>
    /// Only for products whose purchase opens a window at once. Pressing Buy starts about a second
    /// of processing, so callers follow with Seconds(1.1f) before they look at the outcome.
    /// </summary>
    private void Buy(LocalStore store, string id)
    {
        store.InitiatePurchase(store.WithId(id)!);
        Assert.NotNull(store.OpenWindow);
        store.OpenWindow!.Buy();
    }

    [Theory]
    [InlineData("USD", "9.99 USD")]
    [InlineData("EUR", "10.99 EUR")]
    [InlineData("JPY", "1600 JPY")]
    [InlineData("KRW", "15000 KRW")]
    [InlineData("CHF", "9.99 USD")]
    public void Prices_come_from_the_price_list_in_the_currency_of_the_region_and_unlisted_products_are_not_for_sale(string currency, string cash3)
    {
        // CHF is the case of a currency without prices of its own: the product falls back to the
        // price and code of USD.
        var (store, _) = Started(currency);
        var p = store.WithId("cash_3")!;
        Assert.Equal(cash3, p.Metadata.LocalizedPrice.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + p.Metadata.IsoCurrencyCode);
        Assert.Equal("Case of Cash", p.Metadata.LocalizedTitle);
        Assert.True(p.AvailableToPurchase);
        Assert.False(store.WithId("not_listed")!.AvailableToPurchase);
    }

    // One frame with a key pressed, as the desktop reports it.
    private void Key1(Key k)
    {
        // The frame is cleared first, so that the key of the previous call does not count as
        // pressed again.
        var f = w.World.InputFrame;
        f.Clear();
        f.pressed.Add(k);
        w.Step();
    }

    [Theory]
    [InlineData(new[] { Key.Enter }, "UserCancelled")]
    [InlineData(new[] { Key.Tab, Key.Enter }, "bought cash_3")]
    [InlineData(new[] { Key.Right, Key.Left, Key.Enter }, "UserCancelled")]
    [InlineData(new[] { Key.Down, Key.Escape }, "UserCancelled")]
    public void The_window_s_keys_move_between_cancel_and_buy_press_and_cancel(Key[] keys, string outcome)
    {
        // Focus starts on Cancel, so Enter alone cancels, Tab then Enter buys, and Right then Left
        // is back at Cancel. Escape cancels wherever the focus is. The 1.2 seconds at the end
        // cover the processing that only the bought case needs.
        var (store, listener) = Started();
        store.InitiatePurchase(store.WithId("cash_3")!);
        w.Step();
        foreach (var k in keys) Key1(k);
        Seconds(1.2f);
        Assert.Equal(new[] { outcome }, listener.Heard);
        Assert.Null(store.OpenWindow);
    }

    [Fact]
    public void The_start_takes_half_a_second_to_a_second_and_a_half_and_fails_offline()
    {
        var store = new LocalStore(Folder);
        var listener = new Listener();
        store.Initialize(listener, Products);
        // Five steps make 0.5 seconds, still too early for any start. The next 1.1 seconds bring
        // the total to at least 1.6, past the longest start.
        Seconds(0.45f);
        Assert.Empty(listener.Heard);
        Seconds(1.1f);
        Assert.Equal(new[] { "started" }, listener.Heard);

        // The flag is static and would reach other tests, so the finally block resets it even when
        // an assertion fails.
        Reachability.forceOffline = true;
        try
        {
            var offline = new Listener();
            store.Initialize(offline, Products);
            Seconds(1.6f);
            Assert.Equal(new[] { "init failed" }, offline.Heard);
        }
        finally
        {
            Reachability.forceOffline = false;
        }
        var failing = new LocalStore(Folder) { StartSeconds = 0f };
        failing.Switches.InitFails = true;
        var l2 = new Listener();
        failing.Initialize(l2, Products);
        w.Step();
        Assert.Equal(new[] { "init failed" }, l2.Heard);
    }

    [Fact]
    public void Cancel_decline_network_error_busy_and_duplicate_purchases_fail_with_their_reasons()
    {
        var (store, listener) = Started();
        store.InitiatePurchase(store.WithId("cash_3")!);
        var window = store.OpenWindow!;
        Assert.Equal(0, window.Focus);   // focus starts on Cancel
        // A second purchase while the window is open fails by itself and leaves the first window
        // in place, which is why window can still be cancelled afterwards.
        store.InitiatePurchase(store.WithId("unlimited_fuel")!);
        w.Step();
        window.Cancel();
        w.Step();
        Assert.Equal(new[] { "ExistingPurchasePending", "UserCancelled" }, listener.Heard);
        Assert.Null(store.OpenWindow);

        listener.Heard.Clear();
        store.Switches.PaymentDeclined = true;
        Buy(store, "cash_3");
        Seconds(1.1f);
        // Each switch is turned off before the next purchase, so that each failure has a single
        // cause.
        store.Switches.PaymentDeclined = false;
        store.Switches.NetworkError = true;
        Buy(store, "cash_3");
        Seconds(1.1f);
        store.Switches.NetworkError = false;
        Assert.Equal(new[] { "PaymentDeclined", "PurchasingUnavailable" }, listener.Heard);

        listener.Heard.Clear();
        Buy(store, "unlimited_fuel");
        Seconds(0.5f);
        Assert.Empty(listener.Heard);   // a second of processing first
        Seconds(0.6f);
        // The fuel is a non-consumable and now owned, so buying it again is a duplicate. Neither
        // this purchase nor that of the unlisted product opens a window, and one step is enough to
        // hear both failures.
        store.InitiatePurchase(store.WithId("unlimited_fuel")!);
        store.InitiatePurchase(store.WithId("not_listed")!);
        w.Step();
        Assert.Equal(new[] { "bought unlimited_fuel", "DuplicateTransaction", "ProductUnavailable" }, listener.Heard);
        Assert.Null(store.OpenWindow);
    }

    [Fact]
    public void A_receipt_names_the_purchase_and_is_signed_by_the_install_whose_key_is_kept_apart()
    {
        var (store, _) = Started();
        Buy(store, "unlimited_fuel");
        Seconds(1.1f);
        string receipt = store.WithId("unlimited_fuel")!.Receipt!;
        var o = (JsonObject)JsonNode.Parse(receipt)!;
        Assert.Equal("LocalStore", (string?)o["Store"]);
        Assert.Equal("unlimited_fuel", (string?)o["ProductID"]);
        Assert.True(Guid.TryParse((string?)o["TransactionID"], out _));
        Assert.NotNull((string?)o["Time"]);
        Assert.True(store.VerifyReceipt(receipt));

        // The signature covers the product, so a receipt for one product cannot be renamed to
        // another and still verify.
        o["ProductID"] = "cash_3";
        Assert.False(store.VerifyReceipt(o.ToJsonString()));
        // The key lives in its own file, never in the receipt or the ledger.
        string key = File.ReadAllText(Path.Combine(Folder, LocalStore.KeyFile)).Trim();
        Assert.DoesNotContain(key, receipt);
        Assert.DoesNotContain(key, File.ReadAllText(Path.Combine(Folder, LocalStore.LedgerFile)));
        // Another install's key does not sign this install's receipts.
        var other = new LocalStore(Path.Combine(w.DataPath, "other"));
        Assert.False(other.VerifyReceipt(receipt));
    }

    [Fact]
    public void A_purchase_answered_pending_comes_again_at_the_next_start_until_confirmed()
    {
        var (store, listener) = Started();
        listener.Answer = PurchaseProcessingResult.Pending;
        Buy(store, "cash_3");
        Seconds(1.1f);
        Assert.Equal(new[] { "cash_3" }, store.PendingProductIds);

        // The same folder makes this the next start of the same install. With StartSeconds at 0 a
        // single step is enough, and the pending purchase arrives after "started".
        var (again, l2) = (new LocalStore(Folder) { StartSeconds = 0f }, new Listener());
        again.Initialize(l2, Products);
        w.Step();
        Assert.Equal(new[] { "started", "bought cash_3" }, l2.Heard);
        again.ConfirmPendingPurchase(again.WithId("cash_3")!);
        var third = new Listener();
        new LocalStore(Folder) { StartSeconds = 0f }.Initialize(third, Products);
        w.Step();
        Assert.Equal(new[] { "started" }, third.Heard);
    }

    [Fact]
    public void Purchases_left_pending_are_delivered_ten_seconds_later()
    {
        var (store, listener) = Started();
        store.Switches.LeavePending = true;
        Buy(store, "cash_3");
        Seconds(1.1f);
        Assert.Null(store.OpenWindow);
        // About 10.1 seconds after Buy nothing has arrived yet, since the ten seconds run from the
        // end of the processing and not from the press. The last 1.2 seconds go past that point.
        Seconds(9f);
        Assert.Empty(listener.Heard);
        Seconds(1.2f);
        Assert.Equal(new[] { "bought cash_3" }, listener.Heard);
        Assert.Empty(store.PendingProductIds);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"owned\": 3, \"pending\": []}")]
    public void An_unreadable_ledger_is_kept_aside_and_the_store_starts_with_nothing_owned(string text)
    {
        // The ledger has to be there before the store is made. The first text fails to parse; the
        // second is valid JSON, but its "owned" is a number where a list is expected.
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, LocalStore.LedgerFile), text);
        var (store, _) = Started();
        Assert.False(store.WithId("unlimited_fuel")!.HasReceipt);
        Assert.Single(Directory.GetFiles(Folder, LocalStore.LedgerFile + ".corrupt-*"));
        Assert.Empty(store.OwnedProductIds);
    }

    [Fact]
    public void An_owned_entry_this_install_did_not_sign_is_not_owned()
    {
        var (store, _) = Started();
        Buy(store, "unlimited_fuel");
        Seconds(1.1f);
        string path = Path.Combine(Folder, LocalStore.LedgerFile);
        var ledger = JsonNode.Parse(File.ReadAllText(path))!;
        var entry = ledger["owned"]![0]!;
        // The receipt is a JSON text inside the JSON ledger, so it is parsed and written back
        // separately. Only its time changes: the ledger stays readable and the product the same,
        // so the signature alone decides that nothing is owned.
        var receipt = JsonNode.Parse((string)entry["receipt"]!)!;
        receipt["Time"] = "2001-01-01T00:00:00.0000000Z";
        entry["receipt"] = receipt.ToJsonString();
        File.WriteAllText(path, ledger.ToJsonString());
        var again = new LocalStore(Folder) { StartSeconds = 0f };
        again.Initialize(new Listener(), Products);
        w.Step();
        Assert.Empty(again.OwnedProductIds);
    }
}
