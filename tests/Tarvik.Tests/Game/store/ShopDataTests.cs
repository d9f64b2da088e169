/*
 * Tests for the shop's data: finding rows by id, tier or type, choosing a special offer from the
 * player's balances, and ShopCheck's report on a catalogue. Most tests build small rows in memory
 * through the V and Offer helpers; the last loads the shipped XML and holds it to the rules the
 * game depends on. Offers is shared by the offer and lookup tests, which only read it, so a change
 * to its rows or their order affects both.
 */
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Variant = Tarvik.Game.Store.ShopSpecialItemData.Variant;

namespace Tarvik.Tests.Game.Store;

/// <summary>The shop's lookups, the special offer chosen by the player's balances, and the catalogue's shop check.</summary>
public class ShopDataTests
{
    /// <summary>
    /// Both balance tests are Ignored unless given, so a variant made from an id alone holds for
    /// every balance.
    /// </summary>
    private static Variant V(string id, bool isDefault = false, BoolOpType cashOp = BoolOpType.Ignored, int cash = 0,
        BoolOpType premiumOp = BoolOpType.Ignored, int premium = 0) =>
        new() { id = id, isDefault = isDefault, cashOp = cashOp, cashValue = cash, premiumOp = premiumOp, premiumValue = premium };

    /// <summary>
    /// The position of an offer in the array matters as well as its tiers, because the first offer
    /// that lists a tier is the one used.
    /// </summary>
    private static ShopSpecialItemData Offer(int[] tiers, params Variant[] variants) => new() { allowedTiers = tiers, variants = variants };

    // Tier 1: a default and two conditional variants (rich in cash; poor in premium).
    // Tier 2: two conditional variants and no default. Tier 3 is allowed twice: the first offer counts.
    private static readonly ShopData Offers = new()
    {
        specialItems = new[]
        {
            Offer(new[] { 1 }, V("fallback", isDefault: true), V("rich", cashOp: BoolOpType.GreaterEqual, cash: 5000), V("poor", premiumOp: BoolOpType.Lesser, premium: 10)),
            Offer(new[] { 2, 3 }, V("low_cash", cashOp: BoolOpType.Lesser, cash: 100), V("high_cash", cashOp: BoolOpType.Greater, cash: 10000)),
            Offer(new[] { 3 }, V("later_offer", isDefault: true)),
        },
    };

    /// <summary>
    /// A conditional variant wins only when it is the single one that holds; otherwise the default
    /// is taken, or nothing where there is none. With 6000 cash and 5 premium both "rich" (6000
    /// &gt;= 5000) and "poor" (5 &lt; 10) hold, so "fallback" is the answer. For tier 3 with 500
    /// cash the second offer has no match and no default, and the search does not go on to
    /// "later_offer".
    /// </summary>
    [Theory]
    [InlineData(1, 6000, 50, "rich")] // one variant holds
    [InlineData(1, 100, 5, "poor")] // one variant holds
    [InlineData(1, 6000, 5, "fallback")] // two hold: the default
    [InlineData(1, 100, 50, "fallback")] // none holds: the default
    [InlineData(2, 50, 0, "low_cash")] // one holds, no default
    [InlineData(2, 500, 0, null)] // none holds, no default
    [InlineData(3, 500, 0, null)] // the first offer allowing the tier decides
    [InlineData(4, 6000, 50, null)] // no offer allows the tier
    public void The_special_offer_is_chosen_by_tier_and_balances(int tier, int cash, int premium, string? expected)
    {
        Assert.Equal(expected, Offers.GetSpecialItem(tier, cash, premium)?.id);
    }

    /// <summary>
    /// The three signs stand for balances 4, 5 and 6 tested against 5, so "--+" means that only a
    /// balance above the value passes. The last two rows cast numbers that are no member of the
    /// enum: an unknown operation lets everything through, as Ignored does.
    /// </summary>
    [Theory]
    [InlineData(BoolOpType.Equal, "-+-")]
    [InlineData(BoolOpType.NotEqual, "+-+")]
    [InlineData(BoolOpType.Greater, "--+")]
    [InlineData(BoolOpType.GreaterEqual, "-++")]
    [InlineData(BoolOpType.Lesser, "+--")]
    [InlineData(BoolOpType.LesserEqual, "++-")]
    [InlineData(BoolOpType.Ignored, "+++")]
    [InlineData((BoolOpType)99, "+++")]
    [InlineData((BoolOpType)(-1), "+++")]
    public void Each_balance_test_compares_the_balance_with_the_row_s_value(BoolOpType op, string below_equal_above)
    {
        // The balance is the left side of the comparison and the row's value the right; swapping
        // them would turn Greater into Lesser.
        string got = string.Concat(new[] { 4, 5, 6 }.Select(balance => Variant.IsOpSatisfied(balance, op, 5) ? '+' : '-'));
        Assert.Equal(below_equal_above, got);
    }

    [Fact]
    public void Both_balance_tests_must_hold()
    {
        Variant v = V("x", cashOp: BoolOpType.GreaterEqual, cash: 100, premiumOp: BoolOpType.Equal, premium: 3);
        // The pair 100 and 3 meets both tests exactly at their limits; each of the next two checks
        // then spoils one balance by one.
        Assert.True(v.IsConditionSatisfied(100, 3));
        Assert.False(v.IsConditionSatisfied(99, 3));
        Assert.False(v.IsConditionSatisfied(100, 4));
        // With no tests set, even the extreme balances pass.
        Assert.True(V("y").IsConditionSatisfied(int.MinValue, int.MaxValue));
    }

    [Fact]
    public void Lookups_give_the_first_matching_row_itself()
    {
        // Duplicates are planted on purpose: two items "p", two bosses for tier 2 and two rows
        // "boss_a". The checks compare references, so returning an equal copy or the later row
        // would fail.
        var firstPack = new ShopData.Item { id = "p", type = CurrencyType.Premium, order = 1 };
        var bossA = new ShopData.BossCarShopItem { id = "boss_a", tier = 2, carId = "4" };
        var bossB = new ShopData.BossCarShopItem { id = "boss_b", tier = 2, carId = "5" };
        var pack = new StarterPackData { id = "s" };
        var shop = new ShopData
        {
            items = new[] { new ShopData.Item { id = "c", type = CurrencyType.Cash }, firstPack, new ShopData.Item { id = "p", type = CurrencyType.Premium, order = 2 } },
            bossItems = new[] { bossA, bossB, new ShopData.BossCarShopItem { id = "boss_a", tier = 3 } },
            starterPacks = new[] { pack, new StarterPackData { id = "s" } },
            specialItems = Offers.specialItems,
        };

        Assert.Same(firstPack, shop.GetNormalItem("p"));
        Assert.Same(bossA, shop.GetBossCar(2));
        Assert.Same(bossA, shop.GetBossCar("boss_a"));
        Assert.Same(bossB, shop.GetBossCar("boss_b"));
        Assert.Same(pack, shop.GetStarterPack("s"));
        // A lookup by id goes through the variants of all offers and takes no account of tiers or
        // balances, so "later_offer" is found here although the choice by tier 3 never reaches it.
        Assert.Same(Offers.specialItems![2].variants![0], shop.GetSpecialItem("later_offer"));
        Assert.Same(Offers.specialItems[1].variants![1], shop.GetSpecialItem("high_cash"));
        Assert.True(Offers.specialItems[1].ContainsId("low_cash"));
        // Ids are compared with case: "P" does not find "p".
        Assert.Null(shop.GetNormalItem("P"));
        Assert.Null(shop.GetBossCar(9));
        Assert.Null(shop.GetSpecialItem("none"));
        Assert.Null(shop.GetStarterPack("x"));

        Assert.Equal(new[] { "p", "p" }, shop.GetNormalItemsByType(CurrencyType.Premium).Select(i => i.id));
        // Each call builds its own collection, so a caller that reorders or changes the result
        // does not disturb another's.
        Assert.NotSame(shop.GetNormalItemsByType(CurrencyType.Cash), shop.GetNormalItemsByType(CurrencyType.Cash));
        // Leaves only the cash item, to show that a type without rows gives an empty result and
        // not null. The next check shows the same for a shop whose items were never set.
        shop.items = new[] { shop.items[0] };
        Assert.Empty(shop.GetNormalItemsByType(CurrencyType.Premium));
        Assert.Empty(new ShopData().GetNormalItemsByType(CurrencyType.Cash));
    }

    [Fact]
    public void A_product_reads_as_text_without_its_no_ads_flag()
    {
        // disableAds is true here so that its absence from the text is a real check and not just a
        // skipped default.
        var product = new IAPData { id = "iap_5", sku = "com.x.no_ads", consumable = false, disableAds = true, type = ShopItemType.NoAds, referencePrice = 2.99f };
        Assert.Equal("[IAPData: id=iap_5, sku=com.x.no_ads, consumable=False, type=NoAds, referencePrice=2.99]", product.ToString());
    }

    [Fact]
    public void The_shop_check_names_each_broken_row_once()
    {
        // Only id and type are filled in, since the faults expected for products concern a
        // repeated id, a wrong type or a missing one.
        IAPData P(string id, ShopItemType type) => new() { id = id, type = type };
        // Each fault is planted in one row next to sound ones. The sound ones matter too: the
        // empty vehicle id of "starter_1" means no vehicle and is not reported, and neither is the
        // tier 1 boss offer for a vehicle of league 2.
        var data = new GameData
        {
            // Leagues 1 to 4 have a vehicle on sale (the one of league 4 among one that is not), league 5 none.
            cars = new[]
            {
                new CarData { id = "1", tier = 1, buyable = true }, new CarData { id = "2", tier = 2, buyable = true },
                new CarData { id = "3", tier = 3, buyable = true }, new CarData { id = "4", tier = 4, buyable = true }, new CarData { id = "5", tier = 5 },
            },
            mechanic = new MechanicData { boosts = new[] { new MechanicHelpData(0, 3), new MechanicHelpData(12, 10) } },
            shopData = new ShopData
            {
                iaps = new[]
                {
                    P("unlimited_fuel", ShopItemType.Fuel), P("ext_fuel", ShopItemType.Other), P("iap_4", ShopItemType.DoubleCash),
                    P("cash_1", ShopItemType.Currency), P("special_1", ShopItemType.SpecialCurrency), P("boss_1", ShopItemType.BossCar),
                    P("starter_1", ShopItemType.StarterPack), P("cash_1", ShopItemType.Currency),
                },
                items = new[] { new ShopData.Item { id = "cash_1" }, new ShopData.Item { id = "boss_1" } },
                specialItems = new[]
                {
                    Offer(new[] { 1, 2 }, V("special_1", isDefault: true), V("special_9")),
                    Offer(new[] { 3, 4 }, V("special_1")),
                },
                bossItems = new[] { new ShopData.BossCarShopItem { id = "boss_1", tier = 1, carId = "2" }, new ShopData.BossCarShopItem { id = "boss_1", tier = 2, carId = "7" } },
                // Neither fallback pack is there; one pack's discount leaves no old price, the other's tier is never offered.
                starterPacks = new[]
                {
                    new StarterPackData { id = "starter_1", carId = "", tier = 1, discountPercent = 100 },
                    new StarterPackData { id = "cash_1", carId = "8", tier = 6, discountPercent = 50 },
                },
            },
        };

        // The whole list is compared, so the order of the messages counts: products, currency
        // packs, special, boss and starter offers, then the tiers and the mechanic. Row numbers
        // start at zero, so "product 7" is the eighth row, the second "cash_1". One row can give
        // several messages for different faults: "cash_1" as a starter pack has the wrong product
        // type, an unknown vehicle and a tier out of range.
        Assert.Equal(new[]
        {
            "product 7 ('cash_1'): repeats an id an earlier product has",
            "fixed product 'ext_fuel' is of type Other, not Fuel",
            "fixed product 'iap_5' is missing",
            "currency pack 1 ('boss_1'): names a product of type BossCar, not Currency",
            "special offer 0 variant 1 ('special_9'): names no product",
            "boss offer 1 ('boss_1'): vehicle '7' is not in the catalogue",
            "starter pack 0 ('starter_1'): discount 100 % is outside 0 to 99, so its old price is not shown",
            "starter pack 1 ('cash_1'): names a product of type Currency, not StarterPack",
            "starter pack 1 ('cash_1'): vehicle '8' is not in the catalogue",
            "starter pack 1 ('cash_1'): tier 6 is outside 1 to 5, so the pack is never offered",
            "fallback starter pack 'starterpack_39' is missing, so no pack is offered when none is valid",
            "fallback starter pack 'starterpack_40' is missing, so no pack is offered when none is valid",
            "tier 3: special offer 1 has no default variant",
            "tier 4: special offer 1 has no default variant",
            "tier 5 has no special offer",
            "tier 5 has no vehicle the dealer sells",
            "the mechanic has 2 help offers for 3 buttons",
        }, ShopCheck.Problems(data));
    }

    [Fact]
    public void The_shipped_catalogue_passes_the_shop_check()
    {
        // The catalogue is read from the resources folder beside the test program, under the same
        // resource path the game uses.
        string path = Path.Combine(AppContext.BaseDirectory, "resources", GameData.InternalResourceDataFilePath + ".xml");
        GameData data = GameData.FromXMLText(File.ReadAllText(path));

        Assert.Empty(ShopCheck.Problems(data));
        ShopData shop = data.shopData!;
        // Every league has a pack for a player who has spent nothing, with and without one of its vehicles; each pack's
        // product is bought once exactly when it holds more than currencies.
        StarterPackData[] packs = shop.starterPacks!;
        // Five leagues times owner or not gives ten cases, and each needs a matching pack.
        // Removing or restricting a pack in the catalogue can leave one of them with nothing to
        // offer.
        for (int tier = 1; tier <= 5; tier++)
        {
            foreach (bool owner in new[] { false, true })
                Assert.Contains(packs, p => p.tier == tier && p.needsCarFromCurrentTier == owner && !p.needsCashSpent && p.needsCashSpentMoreThanAmount > 0 && !p.playerHasEndlessEnergy);
        }
        Assert.All(packs, p =>
        {
            // The pack works out from its contents whether it can be bought again, while the
            // product row states it separately, so the two have to be kept in step by hand.
            Assert.Equal(p.IsConsumable(), shop.GetIAPData(p.id!)!.consumable);
            Assert.InRange(p.discountPercent, 50, 80);
            // Between one and three days, in seconds: 86400 to 259200.
            Assert.InRange(p.time, 24 * 3600, 72 * 3600);
        });
        Assert.True(shop.GetStarterPack("starter_2")!.needsCashSpentMoreThanAmount < 10f);
        Assert.Equal("11", shop.GetBossCar(5)!.carId);
        // Goes from tier to boss row to product, so it also fails if either boss offer has no
        // product of the same id.
        Assert.True(shop.GetIAPData(shop.GetBossCar(5)!.id!)!.referencePrice > shop.GetIAPData(shop.GetBossCar(4)!.id!)!.referencePrice);
        Assert.Equal(ShopItemType.NoAds, shop.GetIAPData(ShopData.NoAdsId)!.type);
        Assert.Equal(ShopItemType.DoubleCash, shop.GetIAPData(ShopData.DoubleCashId)!.type);
        // Zero balances are the hardest case for variants that ask for a minimum, so each league
        // must still come to exactly one answer, by its default or by a single variant that holds.
        for (int tier = 1; tier <= ProfileData.TierCount; tier++)
            Assert.NotNull(shop.GetSpecialItem(tier, 0, 0));
    }
}
