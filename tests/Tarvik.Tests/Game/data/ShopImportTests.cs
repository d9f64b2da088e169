#if DEVELOPER_BUILD
using System.Globalization;
using Qelvo.GoogleDriveAccess;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;

namespace Tarvik.Tests.Game.Data;

/// <summary>The shop importers on small sheets: amount and condition texts, row kinds, ordering, the mechanic's in-place changes and starter packs.</summary>
public sealed class ShopImportTests : IDisposable
{
    private const string ShopHeader = "shop_item_id\tshop_item_type\tiap_sku\tiap_nonconsumable\tno_ads\tref_price\ttitle_id\titem_amount\tfree_amount\torder\textra";
    private const string FuelHeader = "shop_item_type\torder\tprice\titem_amount";
    private const string SpecialHeader = "tiers\tid\titem_amount\tsoft_condition\thard_condition\textra_description\textra";
    private const string PackHeader = "id\tplayer_tier\tplayer_needs_tier_car\tplayer_has_unlim_fuel\tcontains_unlim_fuel\tneeds_cash_spent\tneeds_cash_spent_amount\tcar_id"
        + "\tsoft_pic_id\tsoft_amount\thard_pic_id\thard_amount\tdiscount_percent\treference_cost\tduration_hours";

    private readonly GameData data;

    public ShopImportTests()
    {
        ProcessState.Reset();
        data = GameData.instance = new GameData();
    }

    public void Dispose() => ProcessState.Reset();

    private static TSVData Sheet(string name, params string[] lines) => VehicleImportTests.Sheet(name, lines);

    private static string Product(string id, string kind, string order = "", string amount = "", string free = "", string extra = "", string noAds = "0", string nonConsumable = "0", string price = "0.99")
        => $"{id}\t{kind}\tsku.{id}\t{nonConsumable}\t{noAds}\t{price}\ttitle_{id}\t{amount}\t{free}\t{order}\t{extra}";

    private void ImportShop(params string[] rows) => GameData.LoadShopData(Sheet("shop_iap", new[] { ShopHeader }.Concat(rows).ToArray()));

    [Theory]
    [InlineData("C:100 C:50 G:2", 150, 2)]
    [InlineData("C:100  G:2", 100, 2)]
    [InlineData("G:10 C:2500", 2500, 10)]
    [InlineData("", 0, 0)]
    [InlineData("X:5", 0, 0)]
    [InlineData("C5", 0, 0)]
    [InlineData("C:5:6", 0, 0)]
    [InlineData("c:5 G:x C:7", 7, 0)]
    public void Amount_texts(string text, int cash, int premium)
        => Assert.Equal(new Reward(cash, premium, 0), GameData.GetShopCurrencyReward(text));

    [Theory]
    [InlineData(">=5000", BoolOpType.GreaterEqual, 5000)]
    [InlineData(">5000", BoolOpType.Greater, 5000)]
    [InlineData("<=10", BoolOpType.LesserEqual, 10)]
    [InlineData("<2000", BoolOpType.Lesser, 2000)]
    [InlineData("!=3", BoolOpType.NotEqual, 3)]
    [InlineData("==7", BoolOpType.Equal, 7)]
    [InlineData("5000", BoolOpType.Equal, 5000)]
    [InlineData("", BoolOpType.Ignored, 0)]
    [InlineData(">=lots", BoolOpType.GreaterEqual, 0)]
    public void Condition_texts(string text, BoolOpType op, int value)
    {
        GameData.ParseBoolCondition(text, out BoolOpType parsedOp, out int parsedValue);
        Assert.Equal((op, value), (parsedOp, parsedValue));
    }

    [Fact]
    public void Every_row_is_a_product_and_currency_and_boss_rows_are_also_items()
    {
        ImportShop(
            Product("gold_1", "GOLD", "5", "G:50", "G:5", noAds: "1"),
            Product("boss_car_1", "BOSS CAR", "2", extra: "car_17", nonConsumable: "1", price: "3,99"),
            Product("ext_fuel", "FUEL", "1", "C:9", nonConsumable: "1"),
            Product("pack", "Gold", "3"));

        Assert.Equal(
            new[] { ("gold_1", "sku.gold_1", true, true, ShopItemType.Currency, 0.99f), ("boss_car_1", "sku.boss_car_1", false, false, ShopItemType.BossCar, 3.99f),
                ("ext_fuel", "sku.ext_fuel", false, false, ShopItemType.Fuel, 0.99f), ("pack", "sku.pack", true, false, ShopItemType.Other, 0.99f) },
            data.shopData!.iaps!.Select(p => (p.id!, p.sku!, p.consumable, p.disableAds, p.type, p.referencePrice)));

        ShopData.Item gold = Assert.Single(data.shopData.items!);
        Assert.Equal(("gold_1", CurrencyType.Premium, 5, "title_gold_1", new Reward(0, 50, 0), new Reward(0, 5, 0), true, (string?)null),
            (gold.id, gold.type, gold.order, gold.titleId, gold.amount, gold.freeAmount, gold.noAds, gold.extra));
        ShopData.BossCarShopItem boss = Assert.Single(data.shopData.bossItems!);
        Assert.Equal(("boss_car_1", 2, "17"), (boss.id, boss.tier, boss.carId));
    }

    [Theory]
    [InlineData("CASH", ShopItemType.Currency)]
    [InlineData("SPECIAL IAP", ShopItemType.SpecialCurrency)]
    [InlineData("STARTER PACK", ShopItemType.StarterPack)]
    [InlineData("EXTRA LIVE", ShopItemType.ExtraLive)]
    [InlineData("DOUBLE CASH", ShopItemType.DoubleCash)]
    [InlineData("NO ADS", ShopItemType.NoAds)]
    [InlineData("DOUBLE CASH & NO ADS", ShopItemType.DoubleCashAndNoAds)]
    [InlineData("FUEL ", ShopItemType.Other)]
    [InlineData("", ShopItemType.Other)]
    public void Product_kinds_are_matched_exactly(string text, ShopItemType kind) => Assert.Equal(kind, GameData.ParseShopItemType(text));

    [Fact]
    public void Equal_orders_and_equal_tiers_keep_their_sheet_order()
    {
        // Enough rows that an unstable sort would reorder equal keys.
        string[] packs = Enumerable.Range(0, 24).Select(i => Product("p" + i, i % 2 == 0 ? "CASH" : "GOLD", (3 - i % 3).ToString(CultureInfo.InvariantCulture))).ToArray();
        string[] bosses = Enumerable.Range(0, 24).Select(i => Product("boss" + i, "BOSS CAR", (2 - i % 2).ToString(CultureInfo.InvariantCulture), extra: "car_" + i)).ToArray();
        ImportShop(packs.Concat(bosses).ToArray());

        IEnumerable<string> InSheetOrder(string prefix, int key, int keys) => Enumerable.Range(0, 24).Where(i => keys - i % keys == key).Select(i => prefix + i);
        Assert.Equal(InSheetOrder("p", 1, 3).Concat(InSheetOrder("p", 2, 3)).Concat(InSheetOrder("p", 3, 3)), data.shopData!.items!.Select(i => i.id!));
        Assert.Equal(InSheetOrder("boss", 1, 2).Concat(InSheetOrder("boss", 2, 2)), data.shopData.bossItems!.Select(i => i.id!));
        Assert.Equal(48, data.shopData.iaps!.Length);
    }

    [Fact]
    public void A_missing_column_stops_the_item_pass_with_the_products_already_replaced()
    {
        var oldItems = new[] { new ShopData.Item { id = "old" } };
        data.shopData!.items = oldItems;
        string header = ShopHeader.Replace("\torder", "\tposition", StringComparison.Ordinal);

        var e = Assert.Throws<SheetImportException>(() => GameData.LoadShopData(Sheet("shop_iap", header, Product("cash_1", "CASH", "1"))));

        Assert.Equal(("shop_iap", 2, "order"), (e.Sheet, e.Line, e.Column));
        Assert.Equal("cash_1", Assert.Single(data.shopData.iaps!).id);
        Assert.Same(oldItems, data.shopData.items);
    }

    public static IEnumerable<object[]> BoostCases() => new[]
    {
        // boosts before, boosts after as (premium cost, races); a missing entry is (-1, -1)
        new object[] { Array.Empty<(int, int)>(), new[] { (5, 3), (-1, -1), (25, 25) } },
        new object[] { new[] { (1, 1), (2, 2), (3, 3), (4, 4) }, new[] { (5, 3), (2, 2), (25, 25), (4, 4) } },
    };

    [Theory]
    [MemberData(nameof(BoostCases))]
    public void Race_help_rows_go_to_their_order_and_the_rest_of_the_mechanic_is_changed_in_place((int, int)[] before, (int, int)[] after)
    {
        MechanicData mechanic = data.mechanic!;
        mechanic.boosts = before.Select(b => new MechanicHelpData(b.Item1, b.Item2)).ToArray();
        mechanic.helpPowerMultiplierPercent = 111;

        GameData.LoadMechanicData(Sheet("shop_fuel", FuelHeader,
            "mech_tune\t3\t25\t25", "mech_tune\t1\t5\t3", "mech_tune\t0\t99\t99", "fuel_refill\t\t8\t",
            "fuel_per_vidad\t\t\t2", "fuel_refill_seconds\t\t420\t", "fuel_refill_seconds_fast\t\t240\t", "mech_other\t2\t7\t7"));

        Assert.Same(mechanic, data.mechanic);
        Assert.Equal(after, mechanic.boosts.Select(b => b == null ? (-1, -1) : (b.premiumCost, b.raceCount)));
        Assert.Equal((8, 2, 111, 420, 240), (mechanic.fullRefillCost, mechanic.fuelPerVidAd, mechanic.helpPowerMultiplierPercent, data.fuelRefillSeconds, data.fuelRefillFastSeconds));
    }

    [Fact]
    public void A_catalogue_without_a_mechanic_gets_a_new_one()
    {
        data.mechanic = null;
        GameData.LoadMechanicData(Sheet("shop_fuel", FuelHeader, "mech_tune\t1\t5\t3"));
        Assert.Equal((6, 105, 1, 1), (data.mechanic!.fullRefillCost, data.mechanic.helpPowerMultiplierPercent, data.mechanic.fuelPerVidAd, data.mechanic.boosts.Length));
    }

    [Fact]
    public void Special_offers_are_grouped_by_their_tiers_text_with_one_variant_per_row()
    {
        GameData.LoadShopSpecialData(Sheet("special_iap", SpecialHeader,
            "1;2\ts1\tC:15000 G:20\t\t\td1\t",
            "3;x\ts2\tC:60000\t\t\td2\tbig",
            "1;2\ts3\tG:40\t<2000\t>=5\td3\t",
            "\ts4\tG:1\t0\t==0\td4\t"));

        ShopSpecialItemData[] offers = data.shopData!.specialItems!;
        Assert.Equal(new[] { new[] { 1, 2 }, new[] { 3, 0 }, Array.Empty<int>() }, offers.Select(o => o.allowedTiers!));
        Assert.Equal(new[] { "s1", "s3" }, offers[0].variants!.Select(v => v.id));
        ShopSpecialItemData.Variant s3 = offers[0].variants![1];
        Assert.Equal((new Reward(0, 40, 0), BoolOpType.Lesser, 2000, BoolOpType.GreaterEqual, 5, false, "d3", ""),
            (s3.reward, s3.cashOp, s3.cashValue, s3.premiumOp, s3.premiumValue, s3.isDefault, s3.descriptionExtra, s3.extra));
        Assert.Equal((true, "big"), (offers[0].variants![0].isDefault, offers[1].variants![0].extra));
        ShopSpecialItemData.Variant s4 = Assert.Single(offers[2].variants!);
        Assert.Equal((BoolOpType.Equal, BoolOpType.Equal, true), (s4.cashOp, s4.premiumOp, s4.isDefault));
    }

    [Fact]
    public void Starter_packs_and_the_reference_price_of_their_products()
    {
        ImportShop(Product("starter_1", "STARTER PACK", price: "1"), Product("starter_2", "STARTER PACK", price: "2"), Product("other", "FUEL", price: "3"));

        GameData.LoadStarterPacks(Sheet("starter_packs", PackHeader,
            "starter_1\t1\t0\t0\t0\t0\t0\t 3 \tpack_cash_1\t20000\tpack_gold_1\t100\t70\t9.99\t48",
            "\t9\t1\t1\t1\t1\t1\t\t\t\t\t\t\t\t",
            "starter_2\t2\t1\t1\t1\t1\t20000,5\tn/a\tn/a\t5\tpack_gold_2\t60\t60\t14,99\t72",
            "starter_3\t3\t2\tyes\t0\t1\tmany\tcar n/a\tpack_cash_3\tx\tn/a\t\t\t\t"));

        StarterPackData[] packs = data.shopData!.starterPacks!;
        Assert.Equal(new[] { "starter_1", "starter_2", "starter_3" }, packs.Select(p => p.id));
        var (first, second, third) = (packs[0], packs[1], packs[2]);
        Assert.Equal((1, "3", 70, 9.99f, 172800), (first.tier, first.carId, first.discountPercent, first.referenceCost, first.time));
        Assert.Equal(("pack_cash_1", CurrencyType.Cash, 20000), (first.currency1!.picId, first.currency1.type, first.currency1.amount));
        Assert.Equal(("pack_gold_1", CurrencyType.Premium, 100), (first.currency2!.picId, first.currency2.type, first.currency2.amount));
        Assert.Equal((false, false, false, false), (first.needsCarFromCurrentTier, first.playerHasEndlessEnergy, first.hasUnlimitedFuel, first.needsCashSpent));

        Assert.Equal(("", true, true, true, true, 20000.5f, 259200), (second.carId, second.needsCarFromCurrentTier, second.playerHasEndlessEnergy, second.hasUnlimitedFuel,
            second.needsCashSpent, second.needsCashSpentMoreThanAmount, second.time));
        Assert.Null(second.currency1);
        Assert.Equal(60, second.currency2!.amount);

        Assert.Equal(("", false, false, 0f, 0), (third.carId, third.needsCarFromCurrentTier, third.playerHasEndlessEnergy, third.needsCashSpentMoreThanAmount, third.currency1!.amount));
        Assert.Null(third.currency2);

        Assert.Equal(new[] { 9.99f, 14.99f, 3f }, data.shopData.iaps!.Select(p => p.referencePrice));
    }
}
#endif
