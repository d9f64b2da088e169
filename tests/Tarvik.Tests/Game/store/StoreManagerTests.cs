/*
 * Tests how a purchase travels from the store to the player's saved balance: awards, restores,
 * prices, start-up with its retry, and a save that fails. Most tests build a Rig, which installs a
 * scripted store and an event recorder, starts the game, then drives StoreManager directly or
 * delivers products through the store. Results are read from PlayerData, the static totals, the
 * recorder and the store's own lists. The static services must be set before Global.Init. The last
 * test works without the Rig because it restarts the game twice on one data folder to see what
 * survives on disk.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Platform;

namespace Tarvik.Tests.Game.Store;

public class StoreManagerTests
{
    // The game started on a scripted store (set before start-up, as a test replaces the local one), outside the menu.
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world exists by the time
        /// Global.Init is called.
        /// </summary>
        public readonly GameWorld Game = new();
        public readonly ScriptedStore Store = new();
        public readonly CustomEventRecorder Transactions = new();
        public readonly List<string> Purchased = new();

        public Rig(bool start = true)
        {
            StoreManager.Service = Store;
            Analytics.FirstService = Transactions;
            Global.Init();
            Global.LateInit();
            StoreManager.ItemPurchasedEvent += (id, _) => Purchased.Add(id);
            // Each product sells at its reference price, or at 0 when the shop has no row for the
            // id. With start false the store's start-up stays unanswered, and the test answers it
            // when it wants to.
            if (start) Store.SellingEverything(id => (decimal)(Shop.GetIAPData(id)?.referencePrice ?? 0f)).AnswerStart();
        }

        public StoreManager Manager => StoreManager.Instance!;

        public static ShopData Shop => GameData.instance!.shopData!;

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// One award and its expected effects. Cash and Premium are gains over the balance before the
    /// award, not final balances. Car is the id that must become owned and current; null means car
    /// 3 must stay unowned. Counted covers the purchase totals and the analytics together, Raised
    /// the purchase event alone: a restore raises the event but is not counted. Setup names a
    /// change made to the shop rows first.
    /// </summary>
    public record AwardCase(string Id, bool Restore, string? Setup, int Cash, int Premium, bool Refilled, string? Car,
        bool Counted, bool Raised, bool NoAds = false, bool Unlimited = false, bool Tank = false)
    {
        public override string ToString() => $"{Id}{(Restore ? " restored" : "")}{(Setup != null ? " with " + Setup : "")}";
    }

    /// <summary>
    /// Some ids appear twice to show what a restore leaves out. Bought, starter_1 gives 20000 cash,
    /// 100 premium, the car and no ads; restored, it gives the car and no ads but no currency. Fuel
    /// differs by product: a restored ext_fuel brings the tank without a refill, while a restored
    /// starter_2 does refill.
    /// </summary>
    public static TheoryData<AwardCase> Awards => new()
    {
        new AwardCase("cash_1", false, "refill", 5000, 0, Refilled: true, null, Counted: true, Raised: true),
        new AwardCase("cash_2", false, null, 33000, 0, Refilled: false, null, Counted: true, Raised: true),
        new AwardCase("special_1", false, null, 15000, 20, Refilled: false, null, Counted: true, Raised: true),
        new AwardCase("boss_car_1", false, null, 0, 0, Refilled: false, "3", Counted: true, Raised: true),
        new AwardCase("starter_1", false, null, 20000, 100, Refilled: false, "3", Counted: true, Raised: true, NoAds: true),
        new AwardCase("starter_1", true, null, 0, 0, Refilled: false, "3", Counted: false, Raised: true, NoAds: true),
        new AwardCase("starter_2", true, null, 0, 0, Refilled: true, null, Counted: false, Raised: true, Unlimited: true),
        new AwardCase("ext_fuel", false, null, 0, 0, Refilled: true, null, Counted: true, Raised: true, Tank: true),
        new AwardCase("ext_fuel", true, null, 0, 0, Refilled: false, null, Counted: false, Raised: true, Tank: true),
        new AwardCase("unlimited_fuel", false, null, 0, 0, Refilled: true, null, Counted: true, Raised: true, Unlimited: true),
        new AwardCase("fuel_other", false, "another fuel row", 0, 0, Refilled: false, null, Counted: true, Raised: true),
        new AwardCase("iap_4", false, null, 0, 0, Refilled: false, null, Counted: true, Raised: true),
        new AwardCase("iap_5", true, null, 0, 0, Refilled: false, null, Counted: false, Raised: true, NoAds: true),
        new AwardCase("no_such_product", false, null, 0, 0, Refilled: false, null, Counted: false, Raised: false),
    };

    [Theory]
    [MemberData(nameof(Awards))]
    public void Each_product_type_gives_its_award_and_a_restore_gives_no_currency_statistics_or_analytics(AwardCase c)
    {
        using var rig = new Rig();
        if (c.Setup == "refill") Rig.Shop.GetNormalItem(c.Id)!.extra = "x_refill";
        // Adds a fuel row under an id with no award of its own: the sale must be counted and
        // raised, yet leave the fuel as it was. Its price is what the recorded transaction is
        // compared with further down.
        if (c.Setup == "another fuel row")
            Rig.Shop.iaps = Rig.Shop.iaps!.Append(new IAPData { id = c.Id, type = ShopItemType.Fuel, referencePrice = 0.99f }).ToArray();
        // Fuel is spent first so that a refill can be seen. The check below wants a full tank and
        // more fuel than before, which a tank that was full already could not show.
        Assert.True(PlayerData.TrySpendingFuel(3, false));
        int cash = PlayerData.Cash, premium = PlayerData.PremiumCurrency, fuel = PlayerData.Fuel, sessions = GameSessionInfo.iapsBought;
        // Car 3 must be missing here, or owning it afterwards would prove nothing about the award.
        Assert.False(CarManager.Instance.IsCarOwned("3"));

        // AwardItem is called the same way for a sale and a restore; this flag alone tells them
        // apart, so it is set just around the call.
        rig.Manager.isBeingRestored = c.Restore;
        rig.Manager.AwardItem(c.Id, ScriptedStore.Receipt(c.Id));
        rig.Manager.isBeingRestored = false;

        Assert.Equal(cash + c.Cash, PlayerData.Cash);
        Assert.Equal(premium + c.Premium, PlayerData.PremiumCurrency);
        Assert.Equal(c.Refilled, PlayerData.Fuel == PlayerData.MaxFuel && PlayerData.Fuel > fuel);
        Assert.Equal(c.Car != null, CarManager.Instance.IsCarOwned("3"));
        if (c.Car != null) Assert.Equal(c.Car, CarManager.Instance.CurrentPlayerCarId);
        Assert.Equal(c.Counted ? 1 : 0, StoreManager.totalPurchasedCount);
        // The session counter is compared as a difference from its value before the award, the
        // saved total above as an absolute number, which relies on a fresh game starting at 0.
        Assert.Equal(c.Counted ? 1 : 0, GameSessionInfo.iapsBought - sessions);
        Assert.Equal(c.Counted, rig.Transactions.Transactions.Any(t => t.id == c.Id));
        Assert.Equal(c.Counted, rig.Transactions.Names.Contains("purchase_currency"));
        // Single also fails if the sale was reported twice.
        if (c.Counted) Assert.Equal((decimal)Rig.Shop.GetIAPData(c.Id)!.referencePrice, rig.Transactions.Transactions.Single().amount);
        Assert.Equal(c.Raised ? new[] { c.Id } : Array.Empty<string>(), rig.Purchased);
        Assert.Equal(c.NoAds, PlayerData.PremiumMode);
        Assert.Equal(c.Unlimited, PlayerData.UnlimitedFuel);
        Assert.Equal(c.Tank, PlayerData.FuelTankExtension);
        // Outside the menu no award popup shows.
        Assert.False(PopupManager.HasActivePopups());
    }

    /// <summary>
    /// The total before the purchase decides, and the limit is inclusive. With 0.1 spent, a 4.99
    /// product still counts as the first although the total then becomes 5.09; with 0.11 it does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.1f, true)]
    [InlineData(0.11f, false)]
    public void The_first_purchase_is_reported_while_the_total_is_at_most_a_tenth(float totalBefore, bool first)
    {
        using var rig = new Rig();
        StoreManager.totalPurchasedCost = totalBefore;
        // There is no receipt here, and the award and its events must still go through.
        rig.Manager.AwardItem("gold_2", null);
        var balances = rig.Transactions.Events.Single(e => e.name == "purchase_currency").parameters!;
        // The event must carry the balances as they stand after the award. Unboxing with (int)
        // needs the parameters to be stored as int; a boxed long or float would throw.
        Assert.Equal((PlayerData.Cash, PlayerData.PremiumCurrency), ((int)balances["purchase_currency_soft"]!, (int)balances["purchase_currency_hard"]!));
        Assert.Equal(first, rig.Transactions.Events.Any(e => e.name == "first_purchase_id" && (string?)e.parameters!["purchase_id"] == "gold_2"));
        Assert.Equal(totalBefore + 4.99f, StoreManager.totalPurchasedCost, 3);
        // The totals are in the save as the store reads them back.
        StoreManager.totalPurchasedCost = 0f;
        // The static total was just zeroed, so the right sum can come only from the save, which
        // AwardItem must have written by itself.
        StoreManager.Load();
        Assert.Equal(totalBefore + 4.99f, StoreManager.totalPurchasedCost, 3);
    }

    [Fact]
    public void Prices_are_the_reference_ones_until_the_store_answers_then_its_own()
    {
        using var rig = new Rig(start: false);
        // An id unknown to the shop still gets a price text, a fixed fallback, instead of an
        // exception.
        Assert.Equal("3.5 USD", StoreManager.GetPriceStringFor("no_such_product"));
        Assert.Equal("4.99 USD", StoreManager.GetPriceStringFor("cash_2"));

        // Only cash_2 is given a store price before the answer, so cash_1 can show the fallback
        // for a product the store leaves out. The currency comes from the store along with the
        // amount.
        rig.Store.Prices["cash_2"] = new StoreProductMetadata("Bag", 5.49m, "EUR");
        rig.Store.AnswerStart();
        Assert.Equal("5.49 EUR", StoreManager.GetPriceStringFor("cash_2"));
        // A product the store does not sell keeps its reference price.
        Assert.Equal("0.99 USD", StoreManager.GetPriceStringFor("cash_1"));
        Assert.Equal(5.49m, StoreManager.GetPriceFor("cash_2"));
    }

    [Fact]
    public void Purchases_wait_for_the_store_and_a_failed_start_is_retried_once_the_cloud_save_is_in()
    {
        using var rig = new Rig(start: false);
        // A purchase asked for before the store is ready is dropped, not queued: the list at the
        // end holds cash_2 once although it was asked for twice.
        rig.Manager.PurchaseItem("cash_2");
        Assert.Empty(rig.Store.Started);

        // Nothing has failed yet, since the first start is still unanswered, so no second one may
        // begin.
        rig.Manager.ReinitIfFailed();
        Assert.Equal(1, rig.Store.Initializations);
        rig.Store.AnswerStart(fails: true);
        Assert.True(rig.Manager.failedInitialization);
        // The processed cloud snapshot triggers the retry here; the test does not call
        // ReinitIfFailed for it.
        GameServices.FirstSnapshotProcessed("test");
        Assert.Equal(2, rig.Store.Initializations);

        rig.Store.SellingEverything(_ => 1m).AnswerStart();
        Assert.False(rig.Manager.failedInitialization);
        // After a successful start this call must do nothing, so the count stays at 2.
        rig.Manager.ReinitIfFailed();
        Assert.Equal(2, rig.Store.Initializations);
        rig.Manager.PurchaseItem("cash_2");
        rig.Manager.PurchaseItem("no_such_product");
        Assert.Equal(new[] { "cash_2" }, rig.Store.Started);
    }

    [Fact]
    public void A_delivered_purchase_is_complete_once_saved_pending_when_the_save_fails_and_confirmed_after_the_next_good_save()
    {
        using var rig = new Rig();
        int cash = PlayerData.Cash;
        Assert.Equal(PurchaseProcessingResult.Complete, rig.Store.Deliver("cash_1"));
        // The purchase count is already in the device store when Deliver returns, so Complete is
        // reported after the save and not ahead of it.
        Assert.Contains("\"iapcount\":\"1\"", DeviceStore.GetString(SaveManager.PrefsKey, ""));

        string deviceFile = Path.Combine(rig.Game.DataPath, DeviceStoreFile.FileName);
        // Makes just the device store's file fail to write, as a full disk would; other files are
        // still written.
        AtomicFile.beforeFlush = (path, _) =>
        {
            if (path == deviceFile) throw new IOException("No space left on device");
        };
        try
        {
            Assert.Equal(PurchaseProcessingResult.Pending, rig.Store.Deliver("cash_2"));
            // The award stands in memory even though its save failed: 5000 from cash_1 plus 33000
            // from cash_2. Pending holds back the store's confirmation, not the award.
            Assert.Equal(cash + 5000 + 33000, PlayerData.Cash);
            Assert.Equal(1, rig.Manager.AwaitingSaveCount);
            rig.Game.Frames(5);
            Assert.Empty(rig.Store.Confirmed);
        }
        finally
        {
            // The hook is static, so it must be cleared even when an assertion above throws, or it
            // would stay set after this test.
            AtomicFile.beforeFlush = null;
        }
        Assert.True(SaveManager.Instance.ForceSave());
        // The confirmation is sent from a frame after the good save, so one step is needed before
        // looking for it.
        rig.Game.Step();
        Assert.Equal(new[] { "cash_2" }, rig.Store.Confirmed);
        Assert.Equal(0, rig.Manager.AwaitingSaveCount);

        // A product the shop does not know stays with the store, unawarded.
        int before = PlayerData.Cash;
        Assert.Equal(PurchaseProcessingResult.Pending, rig.Store.Deliver("no_such_product"));
        Assert.Equal(before, PlayerData.Cash);
    }

    [Fact]
    public void An_award_survives_a_kill_right_after_the_purchase_and_a_new_save_gets_the_non_consumables_back_by_restoring()
    {
        var game = new GameWorld();
        string dir = game.DataPath;
        try
        {
            var store = new LocalStore { ShowsWindows = true, StartSeconds = 0.5f };
            StoreManager.Service = store;
            Global.Init();
            game.StepUntil(() => StoreManager.HasPurchaseService);
            int cash = PlayerData.Cash;
            // One consumable and one non-consumable, so that the restore at the end can tell them
            // apart.
            foreach (var id in new[] { "cash_2", "unlimited_fuel" })
            {
                StoreManager.Instance!.PurchaseItem(id);
                game.StepUntil(() => store.OpenWindow != null);
                store.OpenWindow!.Buy();
                // Waits until the window has closed and the store has no pending product, so the
                // purchase is fully settled before the next one or the kill.
                game.StepUntil(() => store.OpenWindow == null && store.PendingProductIds.Count == 0, 200);
            }
            Assert.Equal(cash + 33000, PlayerData.Cash);

            // Killed now: no shutdown, no deferred write. The next start on the same folder has the award.
            ProcessState.Reset();
            World.Create(new WorldOptions { DataPath = dir, Headless = true, Clock = new ManualClock() });
            GameScenes.RegisterAll();
            StoreManager.Service = new LocalStore { StartSeconds = 0.5f };
            Global.Init();
            // No frame has been stepped since the restart and the new store needs half a second to
            // start, so these values come from the save and not from a second delivery.
            Assert.Equal(cash + 33000, PlayerData.Cash);
            Assert.True(PlayerData.UnlimitedFuel);
            Assert.Equal(2, StoreManager.totalPurchasedCount);

            // A new save (the old one deleted) and Restore purchases: the non-consumable comes back, the cash does not.
            ProcessState.Reset();
            File.Delete(Path.Combine(dir, DeviceStoreFile.FileName));
            // The backup goes too, so that the old save cannot be read back from it. The store's
            // own record of purchases is not in these two files, as the restore below shows.
            File.Delete(Path.Combine(dir, DeviceStoreFile.FileName + ".bak"));
            World.Create(new WorldOptions { DataPath = dir, Headless = true, Clock = new ManualClock() });
            GameScenes.RegisterAll();
            StoreManager.Service = new LocalStore { StartSeconds = 0.5f };
            Global.Init();
            Assert.False(PlayerData.UnlimitedFuel);
            int fresh = PlayerData.Cash;
            // At most 60 frames, one second, which covers the store's half-second start. It steps
            // World.Current because that is the world created just above.
            for (int i = 0; i < 60 && !StoreManager.HasPurchaseService; i++) World.Current.Step(1f / 60f);
            Assert.True(StoreManager.HasPurchasesToRestore);
            StoreManager.RestorePurchases();
            Assert.True(PlayerData.UnlimitedFuel);
            Assert.Equal(fresh, PlayerData.Cash);
            Assert.Equal(0, StoreManager.totalPurchasedCount);
        }
        finally
        {
            game.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
