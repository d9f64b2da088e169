/*
 * Tests for PromotionManager: the daily cash deals per league, the gold special offers, the boss
 * vehicle offer, the starter packs and the one text that stores them. Each test gets a fresh
 * GameWorld, a settable clock and a small catalogue, all put in place by the constructor before
 * the manager is first read. Tests then call the manager's static methods, move the clock by
 * assigning "now", and check both the live instance and the saved text. Restart stands for
 * quitting and starting the game again, so what holds after it must have come through the save.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Store;
using Tarvik.Tests.Game.Sim;

namespace Tarvik.Tests.Game.Store;

public class PromotionManagerTests : IDisposable
{
    /// <summary>
    /// Mid-afternoon in local time, so adding an hour stays on the same day and midnight is nine
    /// hours away. The deals turn over on the calendar day, not after a full 24 hours.
    /// </summary>
    private static readonly DateTime Start = new(2026, 5, 4, 15, 0, 0, DateTimeKind.Local);

    private readonly GameWorld game = new();
    /// <summary>
    /// The clock lambda set in the constructor reads this field on each call, so assigning it moves
    /// the game's time at once.
    /// </summary>
    private DateTime now = Start;

    // League 1 sells "a1" and "a2" for cash, league 2 "b1"; league 3 sells nothing for cash. "g1" (league 2) and
    // "g2" (league 1) cost gold only; league 1's boss vehicle is "a2".
    public PromotionManagerTests()
    {
        // The clock has to be replaced before the manager is first read below, because its first
        // choice is stamped with the current time and the tests expect that stamp to be Start.
        DateTimeStore.SystemNow = () => now;
        GameData data = CatalogueFixtures.UseVehicles(
            Car("a1", 1, cash: 1000), Car("a2", 1, cash: 2000), Car("b1", 2, cash: 5000),
            Car("g1", 2, gold: 1000), Car("g2", 1, gold: 2000));
        // The two fallback packs require more than 1e9 spent, which keeps them out of the normal
        // choice; they can then appear in a test only through the fallback path. "t9" has a league
        // outside 1 to 5 and must never be chosen.
        data.shopData = new ShopData
        {
            bossItems = new[] { new ShopData.BossCarShopItem { id = "boss_car_1", tier = 1, carId = "a2" } },
            starterPacks = new[]
            {
                Pack("t1_new", 1, needsCar: false),
                Pack("t1_owner", 1, needsCar: true, car: "b1"),
                Pack("t2_new", 2, needsCar: false),
                Pack("t9", 9, needsCar: false),
                Pack(PromotionManager.FallbackPack, 1, needsCar: false, fuel: true, spent: true, amount: 1e9f),
                Pack(PromotionManager.FallbackPackUnlimitedFuel, 1, needsCar: false, spent: true, amount: 1e9f),
            },
        };
        // Reading Instance builds the manager, which makes its first choices and stores them.
        // Saved therefore holds a complete text when a test body begins.
        _ = PromotionManager.Instance;
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A price of zero in a currency means the vehicle is not sold for it: "g2" is in league 1 but,
    /// with cash 0, is no candidate for that league's cash deal.
    /// </summary>
    private static CarData Car(string id, int tier, int cash = 0, int gold = 0)
    {
        CarData car = CatalogueFixtures.Vehicle(id, tier);
        car.buyable = true;
        car.price = new Price(cash, gold);
        return car;
    }

    /// <summary>
    /// Defaults give a pack that a player who has spent nothing may get: no spending needed, and 48
    /// hours (172800 seconds) on offer. Tests rely on that duration when they check the time left.
    /// </summary>
    private static StarterPackData Pack(string id, int tier, bool needsCar, string? car = null, bool fuel = false,
        bool spent = false, float amount = 5f) => new()
    {
        id = id, tier = tier, needsCarFromCurrentTier = needsCar, carId = car, hasUnlimitedFuel = fuel,
        needsCashSpent = spent, needsCashSpentMoreThanAmount = amount, discountPercent = 60, referenceCost = 4.99f, time = 48 * 3600,
    };

    private static PromotionManager Promos => PromotionManager.Instance;

    private static string? Saved => SaveManager.Instance.GetString(PromotionManager.SaveKey);

    /// <summary>
    /// Makes the vehicle the player's. Tests that need the promotions to react to a purchase call
    /// PromotionManager.CarBought themselves afterwards.
    /// </summary>
    private static void Own(string id) => CarManager.Instance.BuyCar(id, true, 0, true);

    // A new run over what the last one saved (the manager reads "Promos" again; the run's flags start over).
    private void Restart(string? text)
    {
        // The order matters: the text is stored first, the old manager is destroyed and a frame is
        // run so that it is gone, and only then does reading Instance build a new one that loads
        // the text.
        SaveManager.Instance.SetString(PromotionManager.SaveKey, text);
        Tarvik.Engine.EngineObject.Destroy(PromotionManager.Instance.gameObject);
        game.Frames(1);
        _ = PromotionManager.Instance;
    }

    [Fact]
    public void A_fresh_install_chooses_every_league_and_the_special_list_and_stores_all_seven_keys()
    {
        // The text alternates keys and values separated by bars, so the keys sit at even indexes
        // and the value of the n-th key, counted from zero, at 2n + 1: "date" is key 2 and its
        // value is parts[5].
        string text = Saved!;
        string[] parts = text.Split('|');
        Assert.Equal(new[] { "version", "main", "date", "special", "boss", "freefuel", "starterpacks" }, parts.Where((_, i) => i % 2 == 0));
        Assert.Equal("1", parts[1]);
        // One history per league, separated by semicolons, with the used ids inside a history
        // separated by dots. A fresh text reads "a1;b1;;;" or "a2;b1;;;", since either league 1
        // vehicle may be drawn first.
        string[] main = parts[3].Split(';');
        Assert.Equal(5, main.Length);
        Assert.Contains(main[0], new[] { "a1", "a2" });
        Assert.Equal("b1", main[1]);
        Assert.Equal("", main[2]);
        Assert.Equal(Start.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), parts[5]);
        // League 2's gold car first, the player's own league last.
        Assert.Equal("g1.g2", parts[7]);
        Assert.Equal("", parts[9]);
        Assert.Equal("0", parts[11]);
        // Split on dots this gives five fields: counter -1 (no prompt scheduled), no current pack,
        // no waiting pack, 0, and the first-boss flag 0.
        Assert.Equal("-1...0.0", parts[13]);

        // Read back unchanged on the same day.
        Restart(text);
        Assert.Equal(text, Saved);
    }

    /// <summary>
    /// In the expected text "*" means the deals were chosen anew and "-" means no boss offer is
    /// pending. In the first row the date cannot be read, so the deals are chosen again on top of
    /// the histories that could: league 1 had "a1" and adds "a2", while league 2 had already used
    /// its one vehicle and starts over with "b1". The third string matters only as empty or not
    /// empty.
    /// </summary>
    public static TheoryData<string, string, string> Reads => new()
    {
        // stored text, what it reads as ("main" histories; boss; counter/current/new/first boss), and the kept text's presence
        { "version|1|main|a1;b1|date|X|boss|2|starterpacks|3.t1_new..Y.1", "a1.a2;b1;;;|2|3|t1_new||1", "kept" },
        { "version|1|boss|zz|starterpacks|q", "*|-|-1|||0", "kept" },
        { "version|1|starterpacks|5.t2_new", "*|-|5|t2_new||0", "kept" },
        // Today's shorter text: promotions chosen anew, the counter and first-boss flag kept.
        { "version|1|starterpacks|2...0.1", "*|-|2|||1", "" },
        // A trailing odd element is ignored and the first of two values wins.
        { "version|1|boss|3|boss|4|freefuel", "*|3|-1|||0", "" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void An_unreadable_or_short_text_keeps_what_parses_and_sets_the_rest_aside(string stored, string expected, string kept)
    {
        Restart(stored);
        string[] e = expected.Split('|');
        PromotionManager p = Promos;
        // When the deals are chosen anew, league 1 may give either vehicle, so the check uses
        // league 2, where "b1" is the one possible answer.
        if (e[0] != "*")
            Assert.Equal(e[0], string.Join(";", Enumerable.Range(1, 5).Select(t => string.Join(".", p.usedNormalPromotions[t]))));
        else
            Assert.Equal("b1", PromotionManager.GetNormalPromoCar(2));
        Assert.Equal(e[1] == "-" ? null : int.Parse(e[1]), p.PendingBossCarTier);
        Assert.Equal(int.Parse(e[2]), p.starterPackPromptCounter);
        Assert.Equal(e[3], p.currentStarterPackId);
        Assert.Equal(e[4], p.newStarterPackId);
        Assert.Equal(e[5] == "1", p.firstBossRaced);
        // Texts set aside are recognised by their content, so the test depends on the name prefix
        // but not on the rest of the file name.
        string[] side = Directory.GetFiles(Tarvik.Engine.Application.persistentDataPath, PromotionManager.UnreadableFilePrefix + "*");
        if (kept.Length > 0) Assert.Contains(side, f => File.ReadAllText(f) == stored);
        else Assert.DoesNotContain(side, f => File.ReadAllText(f) == stored);
        // Whatever was read is stored complete again.
        Assert.Equal(7, Saved!.Split('|').Length / 2);
    }

    [Fact]
    public void The_day_keeps_its_deals_until_midnight_and_each_league_turns_through_its_vehicles()
    {
        string first = PromotionManager.GetNormalPromoCar(1)!;
        // One minute before midnight is still the same date, so the restart must keep the deal
        // although almost nine hours have passed.
        now = Start.Date.AddHours(23).AddMinutes(59);
        Restart(Saved);
        Assert.Equal(first, PromotionManager.GetNormalPromoCar(1));

        // After midnight: the other vehicle, then (all had their turn) a fresh history.
        now = Start.Date.AddDays(1).AddMinutes(1);
        Restart(Saved);
        string second = PromotionManager.GetNormalPromoCar(1)!;
        Assert.NotEqual(first, second);
        Assert.Equal(new[] { first, second }, Promos.usedNormalPromotions[1]);
        // On the third day both league 1 vehicles are in the history, so it is emptied before the
        // new pick and ends with one entry, not three.
        now = now.AddDays(1);
        Restart(Saved);
        Assert.Single(Promos.usedNormalPromotions[1]);

        // A stored "0" always chooses again; a league without cash vehicles keeps an empty history.
        string text = Saved!.Replace("|date|" + now.Ticks, "|date|0", StringComparison.Ordinal);
        // The restart above chose again at the present time, so the stored date is exactly
        // now.Ticks and can be swapped for "0" in the text.
        Restart(text);
        Assert.Equal(now, Promos.normalPromotionStartDate);
        Assert.Empty(Promos.usedNormalPromotions[3]);
        Assert.Null(PromotionManager.GetNormalPromoCar(3));
    }

    [Fact]
    public void The_dealer_opens_on_the_league_above_and_a_bought_deal_is_replaced()
    {
        // The league above the player's is preferred: with league 1 unlocked the dealer opens on
        // league 2's "b1".
        RaceManager.Instance.UnlockedTier = 1;
        Assert.Equal("b1", PromotionManager.GetBestNormalPromoCar());
        // League 3 has no cash vehicle, so there is no deal above the player. The answer is then
        // league 1's deal, not "b1" from the player's own league.
        RaceManager.Instance.UnlockedTier = 2;
        Assert.Equal(PromotionManager.GetNormalPromoCar(1), PromotionManager.GetBestNormalPromoCar());
        // With the unlocked tier past the last league, the search ends at league 2, the highest
        // league here that has a deal.
        RaceManager.Instance.UnlockedTier = 6;
        Assert.Equal("b1", PromotionManager.GetBestNormalPromoCar());

        string bought = PromotionManager.GetNormalPromoCar(1)!;
        Own(bought);
        PromotionManager.CarBought(CarManager.GetCar(bought));
        Assert.NotEqual(bought, PromotionManager.GetNormalPromoCar(1));
    }

    /// <summary>
    /// The discount follows player league minus vehicle league: 0 gives 0.15, 1 gives 0.25, 2 gives
    /// 0.33, 3 gives 0.5 and 4 gives 0.75. A vehicle above the player's league (3 against 2) gets
    /// the smallest discount. Player tier 6 is a case of its own: even a league 5 vehicle, one step
    /// below, gets 0.75.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 0.33f)]
    [InlineData(5, 5, 0.15f)]
    [InlineData(4, 5, 0.25f)]
    [InlineData(2, 5, 0.5f)]
    [InlineData(1, 5, 0.75f)]
    [InlineData(3, 2, 0.15f)]
    [InlineData(5, 6, 0.75f)]
    public void The_deal_grows_with_the_gap_between_the_leagues(int carTier, int playerTier, float discount) =>
        Assert.Equal(discount, PromotionManager.GetNormalPromoDiscount(carTier, playerTier));

    [Fact]
    public void The_special_offer_needs_seven_wins_of_the_run_online_and_pays_its_bonus_only_when_shown()
    {
        Assert.Equal("g1", PromotionManager.GetCurrentSpecialPromoCar());
        GameSessionInfo.winCount = 6;
        Assert.False(PromotionManager.IsEligibleForSpecialPromo());
        GameSessionInfo.winCount = 7;
        Assert.True(PromotionManager.IsEligibleForSpecialPromo());
        // Showing the offer uses up the current seven wins, so the next showing is due at 14; 13
        // is the last count that must still be refused.
        PromotionManager.ShownPromoCar();
        GameSessionInfo.winCount = 13;
        Assert.False(PromotionManager.IsEligibleForSpecialPromo());
        GameSessionInfo.winCount = 14;
        Assert.True(PromotionManager.IsEligibleForSpecialPromo());

        // Bought without the dealer showing it: no bonus, off the list.
        Promos.IsViewingSpecialPromo = false;
        // Both purchases below are compared with this one balance, so the second check also proves
        // that the first purchase paid nothing.
        int cash = PlayerData.Cash;
        Own("g1");
        PromotionManager.CarBought(CarManager.GetCar("g1"));
        Assert.Equal(cash, PlayerData.Cash);
        Assert.Equal(new[] { "g2" }, Promos.specialPromotions);
        Assert.Equal("g2", PromotionManager.GetCurrentSpecialPromoCar());

        // Shown and bought: the bonus; the emptied list is chosen again (nothing left to offer).
        Promos.IsViewingSpecialPromo = true;
        Own("g2");
        PromotionManager.CarBought(CarManager.GetCar("g2"));
        // The bonus is read after the list has emptied, so its amount must not depend on a vehicle
        // still being on offer.
        Assert.Equal(cash + PromotionManager.GetCurrentSpecialPromoBonus(), PlayerData.Cash);
        Assert.Empty(Promos.specialPromotions);
        Assert.False(PromotionManager.HasAnySpecialPromotion());
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, null)]
    public void A_finished_league_offers_its_boss_vehicle_once_unless_it_is_owned(bool owned, int? pending)
    {
        if (owned) Own("a2");
        // The argument is the league after the finished one: 2 makes league 1's boss vehicle "a2"
        // pending. The pack prompt counter starts whether or not that vehicle is owned.
        PromotionManager.MarkTierFinished(2);
        Assert.Equal(pending, Promos.PendingBossCarTier);
        Assert.Equal(PromotionManager.PromptCounterStart, Promos.starterPackPromptCounter);
        Restart(Saved);
        Assert.Equal(pending, Promos.PendingBossCarTier);
        PromotionManager.MarkBossCarShown();
        // A second restart shows that the cleared offer was saved too, not just dropped from the
        // running manager.
        Restart(Saved);
        Assert.Null(Promos.PendingBossCarTier);
    }

    [Fact]
    public void The_first_boss_race_schedules_the_pack_once_and_the_free_refill_survives_a_restart()
    {
        PromotionManager.FirstBossRaced();
        Assert.Equal(2, Promos.starterPackPromptCounter);
        // The counter is moved from 2 to 1 so that the second call can be told apart: had it
        // scheduled the pack again, the counter would be back at 2.
        PromotionManager.DecrementStarterPackCounter();
        PromotionManager.FirstBossRaced();
        Assert.Equal(1, Promos.starterPackPromptCounter);

        Assert.False(PromotionManager.FreeFuelRefillUsed);
        PromotionManager.MarkFreeFuelUsed();
        Restart(Saved);
        Assert.True(PromotionManager.FreeFuelRefillUsed);
        Assert.True(Promos.firstBossRaced);
        Assert.Equal(1, Promos.starterPackPromptCounter);
    }

    [Fact]
    public void The_pack_is_chosen_by_the_rules_with_its_fallbacks_and_a_changed_choice_waits()
    {
        // New player: league 1's pack for players without a vehicle of it; never a pack outside leagues 1 to 5.
        Assert.Equal(new[] { "t1_new" }, PromotionManager.GetValidStarterPacks(GameData.instance!.shopData!.starterPacks!).Select(p => p.id));
        // The first argument restarts the pack's time. The second decides what happens to a choice
        // that differs from the current pack: with false it waits as the new pack, with true it
        // takes over at once. With no current pack, as here, the choice becomes current directly.
        PromotionManager.GetNewStarterPack(true, false);
        Assert.Equal("t1_new", Promos.currentStarterPackId);
        Assert.Equal(48 * 3600, Promos.SecondsUntilCurrentPackEnd);
        Assert.Equal(-1, Promos.starterPackPromptCounter);

        // Owning a league 1 vehicle: the owner's pack waits as the new one, the time left as it was unless refreshed.
        Own("a1");
        // One hour of the 48 passes without a refresh, which leaves 47 * 3600 seconds even though
        // another pack is now waiting.
        now = now.AddHours(1);
        PromotionManager.GetNewStarterPack(false, false);
        Assert.Equal("t1_owner", Promos.newStarterPackId);
        Assert.Equal(47 * 3600, Promos.SecondsUntilCurrentPackEnd);
        PromotionManager.MarkNewStarterPackShown();
        Assert.Equal("t1_owner", Promos.currentStarterPackId);
        Assert.False(PromotionManager.HasNewStarterPackPending());

        // Nothing valid: the fallback for the player's fuel.
        Own("b1");
        PromotionManager.GetNewStarterPack(true, true);
        Assert.Equal(PromotionManager.FallbackPack, Promos.currentStarterPackId);
        PlayerData.SetUnlimitedFuel();
        PromotionManager.GetNewStarterPack(true, true);
        Assert.Equal(PromotionManager.FallbackPackUnlimitedFuel, Promos.currentStarterPackId);

        // An expired pack stays on offer at zero seconds or below until the next choice.
        now = now.AddDays(5);
        Assert.True(PromotionManager.HasStarterPackActive());
        Assert.True(Promos.SecondsUntilCurrentPackEnd < 0);

        // Without the fallback in the catalogue no pack is chosen and the prompt stays unscheduled.
        GameData.instance!.shopData!.starterPacks = GameData.instance.shopData.starterPacks!.Where(p => !p.id!.StartsWith("starterpack_", StringComparison.Ordinal)).ToArray();
        PromotionManager.ClearStarterPack();
        // Set to a value other than -1 on purpose, so the last check shows that the failed choice
        // itself resets the counter.
        Promos.starterPackPromptCounter = 0;
        PromotionManager.GetNewStarterPack(true, false);
        Assert.False(PromotionManager.HasStarterPackActive());
        Assert.Equal(-1, Promos.starterPackPromptCounter);
    }

    /// <summary>
    /// The reminder is due at the time left minus 3600 seconds: 3601 puts it one second ahead,
    /// while 3600 puts it at the present moment, which is too late to plan. The 7200 row has time
    /// enough but notifications switched off.
    /// </summary>
    [Theory]
    [InlineData(3601, true, true)]
    [InlineData(3600, true, false)]
    [InlineData(7200, false, false)]
    public void The_reminder_comes_an_hour_before_the_pack_ends_and_the_source_always_reports(int left, bool allowed, bool reminder)
    {
        PromotionManager.GetNewStarterPack(true, false);
        Promos.SecondsUntilCurrentPackEnd = left;
        Tarvik.Game.Menu.Options.NotificationsEnabled = allowed;
        // Clears what earlier steps prepared, so a "starterpack" entry found below can only come
        // from the call that follows.
        Notifications.CancelAllNotifications();
        Promos.SetNotifications();
        Assert.Contains(PromotionManager.NotificationSource, Notifications.ReportedSources);
        NotificationData? made = Notifications.Prepared.FirstOrDefault(n => n.gameId == "starterpack");
        Assert.Equal(reminder, made != null);
        if (made == null) return;
        Assert.Equal(now.AddSeconds(left - 3600), made.date);
        // The spare date is 07:00 on the day after the reminder; for the 3601 row the reminder is
        // at 15:00:01 on the start day and the spare one the next morning.
        Assert.Equal(now.AddSeconds(left - 3600).Date.AddDays(1).AddHours(7), made.spareDate);
        Assert.Equal(1, made.priority);
    }
}
