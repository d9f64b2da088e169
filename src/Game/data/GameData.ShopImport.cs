#if DEVELOPER_BUILD
using Qelvo.GoogleDriveAccess;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;

namespace Tarvik.Game.Data;

/// <summary>
/// The shop importers: in-app products, currency packs, boss-vehicle offers, special offers, starter
/// packs and the mechanic's prices rebuilt from the designers' shop sheets. Developer builds only.
/// </summary>
public partial class GameData
{
    private const string BossCarIdPrefix = "car_";
    private const string NotApplicable = "n/a";
    private const int SecondsPerHour = 3600;

    /// <summary>The four shop sheets in the order they depend on each other: starter packs write into the products.</summary>
    public static void LoadAllShopData()
    {
        LoadShopData();
        LoadMechanicData();
        LoadShopSpecialData();
        LoadStarterPacks();
    }

    public static void LoadShopData() => LoadShopData(Sheet("shop_iap"));

    public static void LoadMechanicData() => LoadMechanicData(Sheet("shop_fuel"));

    public static void LoadShopSpecialData() => LoadShopSpecialData(Sheet("special_iap"));

    public static void LoadStarterPacks() => LoadStarterPacks(Sheet("starter_packs"));

    /// <summary>
    /// Every row is a product; the cash and premium rows are also currency packs, the boss-vehicle rows
    /// boss offers (their "order" is the tier). Packs sort by order and boss offers by tier, equal keys in sheet order.
    /// </summary>
    public static void LoadShopData(TSVData rawData)
    {
        ShopData shop = Catalogue().shopData ??= new ShopData();

        var iaps = new List<IAPData>();
        foreach (TSVData.Row row in rawData)
        {
            iaps.Add(new IAPData
            {
                id = Cell(rawData, row, "shop_item_id"),
                sku = Cell(rawData, row, "iap_sku"),
                consumable = !DataLoaderUtils.ToBool(Cell(rawData, row, "iap_nonconsumable")),
                disableAds = DataLoaderUtils.ToBool(Cell(rawData, row, "no_ads")),
                type = ParseShopItemType(Cell(rawData, row, "shop_item_type")),
                referencePrice = DataLoaderUtils.ToFloat(Cell(rawData, row, "ref_price")),
            });
        }
        shop.iaps = iaps.ToArray();

        var items = new List<ShopData.Item>();
        var bossItems = new List<ShopData.BossCarShopItem>();
        foreach (TSVData.Row row in rawData)
        {
            string kind = Cell(rawData, row, "shop_item_type");
            switch (kind)
            {
                case "CASH":
                case "GOLD":
                    items.Add(new ShopData.Item
                    {
                        id = Cell(rawData, row, "shop_item_id"),
                        type = kind == "CASH" ? CurrencyType.Cash : CurrencyType.Premium,
                        titleId = Cell(rawData, row, "title_id"),
                        amount = GetShopCurrencyReward(Cell(rawData, row, "item_amount")),
                        freeAmount = GetShopCurrencyReward(Cell(rawData, row, "free_amount")),
                        order = Int(rawData, row, "order"),
                        noAds = DataLoaderUtils.ToBool(Cell(rawData, row, "no_ads")),
                    });
                    break;
                case "BOSS CAR":
                    bossItems.Add(new ShopData.BossCarShopItem
                    {
                        id = Cell(rawData, row, "shop_item_id"),
                        carId = Cell(rawData, row, "extra").Replace(BossCarIdPrefix, "", StringComparison.Ordinal),
                        tier = Int(rawData, row, "order"),
                    });
                    break;
            }
        }
        // OrderBy is stable, so an export is the same every time.
        shop.items = items.OrderBy(i => i.order).ToArray();
        shop.bossItems = bossItems.OrderBy(b => b.tier).ToArray();
    }

    /// <summary>
    /// The mechanic's race-help offers (by their 1-based order), fuel refill prices and the two refill
    /// rates, changed in place row by row; the help's power share is not on the sheet.
    /// </summary>
    public static void LoadMechanicData(TSVData rawData)
    {
        GameData data = Catalogue();
        MechanicData mechanic = data.mechanic ??= new MechanicData();
        foreach (TSVData.Row row in rawData)
        {
            switch (Cell(rawData, row, "shop_item_type"))
            {
                case "mech_tune":
                    int order = Int(rawData, row, "order");
                    if (order < 1)
                        break;
                    var help = new MechanicHelpData(Int(rawData, row, "price"), Int(rawData, row, "item_amount"));
                    // Places beyond the sheet's orders keep what they hold.
                    MechanicHelpData[]? boosts = mechanic.boosts ?? Array.Empty<MechanicHelpData>();
                    DataLoaderUtils.AddArrayElement(ref boosts, help, order - 1);
                    mechanic.boosts = boosts ?? Array.Empty<MechanicHelpData>();
                    break;
                case "fuel_refill_seconds":
                    data.fuelRefillSeconds = Int(rawData, row, "price");
                    break;
                case "fuel_refill_seconds_fast":
                    data.fuelRefillFastSeconds = Int(rawData, row, "price");
                    break;
                case "fuel_refill":
                    mechanic.fullRefillCost = Int(rawData, row, "price");
                    break;
                case "fuel_per_vidad":
                    mechanic.fuelPerVidAd = Int(rawData, row, "item_amount");
                    break;
            }
        }
    }

    /// <summary>One special offer per distinct "tiers" text (in the order first met), with one variant per row.</summary>
    public static void LoadShopSpecialData(TSVData rawData)
    {
        ShopData shop = Catalogue().shopData ??= new ShopData();
        var offers = new List<ShopSpecialItemData>();
        foreach (var (tiers, rows) in DataLoaderUtils.GetGroupedRows(rawData, row => Cell(rawData, row, "tiers")))
        {
            var variants = new List<ShopSpecialItemData.Variant>();
            foreach (TSVData.Row row in rows)
            {
                var variant = new ShopSpecialItemData.Variant
                {
                    id = Cell(rawData, row, "id"),
                    reward = GetShopCurrencyReward(Cell(rawData, row, "item_amount")),
                    extra = Cell(rawData, row, "extra"),
                    descriptionExtra = Cell(rawData, row, "extra_description"),
                };
                ParseBoolCondition(Cell(rawData, row, "soft_condition"), out variant.cashOp, out variant.cashValue);
                ParseBoolCondition(Cell(rawData, row, "hard_condition"), out variant.premiumOp, out variant.premiumValue);
                variant.isDefault = variant.cashValue == 0 && variant.premiumValue == 0;
                variants.Add(variant);
            }
            offers.Add(new ShopSpecialItemData
            {
                allowedTiers = DataLoaderUtils.ToIntArray(tiers, ';'),
                variants = variants.ToArray(),
            });
        }
        shop.specialItems = offers.ToArray();
    }

    /// <summary>The starter packs (rows with an id); each pack's reference cost becomes the price of its product.</summary>
    public static void LoadStarterPacks(TSVData rawData)
    {
        ShopData shop = Catalogue().shopData ??= new ShopData();
        var packs = new List<StarterPackData>();
        foreach (TSVData.Row row in rawData)
        {
            string id = Cell(rawData, row, "id");
            if (DataLoaderUtils.IsNullOrEmpty(id))
                continue;
            var pack = new StarterPackData
            {
                id = id,
                tier = Int(rawData, row, "player_tier"),
                needsCarFromCurrentTier = Int(rawData, row, "player_needs_tier_car") == 1,
                playerHasEndlessEnergy = Int(rawData, row, "player_has_unlim_fuel") == 1,
                hasUnlimitedFuel = Int(rawData, row, "contains_unlim_fuel") == 1,
                needsCashSpent = Int(rawData, row, "needs_cash_spent") == 1,
                needsCashSpentMoreThanAmount = DataLoaderUtils.ToFloat(Cell(rawData, row, "needs_cash_spent_amount")),
            };
            string carId = Cell(rawData, row, "car_id");
            pack.carId = carId.Contains(NotApplicable, StringComparison.Ordinal) ? "" : carId.Trim();
            pack.currency1 = CurrencyPack(rawData, row, "soft_pic_id", "soft_amount", CurrencyType.Cash);
            pack.currency2 = CurrencyPack(rawData, row, "hard_pic_id", "hard_amount", CurrencyType.Premium);
            pack.discountPercent = Int(rawData, row, "discount_percent");
            pack.referenceCost = DataLoaderUtils.ToFloat(Cell(rawData, row, "reference_cost"));
            pack.time = Int(rawData, row, "duration_hours") * SecondsPerHour;
            packs.Add(pack);
        }
        shop.starterPacks = packs.ToArray();
        foreach (StarterPackData pack in packs)
        {
            IAPData? product = shop.GetIAPData(pack.id!);
            if (product != null)
                product.referencePrice = pack.referenceCost;
        }
    }

    private static StarterPackData.CurrencyPack? CurrencyPack(TSVData table, TSVData.Row row, string picColumn, string amountColumn, CurrencyType type)
    {
        string picId = Cell(table, row, picColumn);
        if (picId.Contains(NotApplicable, StringComparison.Ordinal))
            return null;
        return new StarterPackData.CurrencyPack { picId = picId, type = type, amount = Int(table, row, amountColumn) };
    }

    /// <summary>The product kind named by the text exactly; <see cref="ShopItemType.Other"/> for any other text.</summary>
    public static ShopItemType ParseShopItemType(string? rawType) => rawType switch
    {
        "CASH" or "GOLD" => ShopItemType.Currency,
        "SPECIAL IAP" => ShopItemType.SpecialCurrency,
        "BOSS CAR" => ShopItemType.BossCar,
        "STARTER PACK" => ShopItemType.StarterPack,
        "EXTRA LIVE" => ShopItemType.ExtraLive,
        "DOUBLE CASH" => ShopItemType.DoubleCash,
        "NO ADS" => ShopItemType.NoAds,
        "DOUBLE CASH & NO ADS" => ShopItemType.DoubleCashAndNoAds,
        "FUEL" => ShopItemType.Fuel,
        _ => ShopItemType.Other,
    };

    /// <summary>An amount text such as "C:2500 G:10": its parts, separated by blanks, added up; experience is always 0.</summary>
    public static Reward GetShopCurrencyReward(string? stringVal)
    {
        var reward = new Reward();
        if (string.IsNullOrEmpty(stringVal))
            return reward;
        foreach (string part in stringVal.Split(' '))
            reward += GetShopCurrencyRewardPart(part);
        return reward;
    }

    /// <summary>"C:n" is n cash and "G:n" n premium currency; any other part gives nothing.</summary>
    public static Reward GetShopCurrencyRewardPart(string? partStringVal)
    {
        if (string.IsNullOrEmpty(partStringVal))
            return new Reward();
        string[] pieces = partStringVal.Split(':');
        if (pieces.Length != 2)
            return new Reward();
        return pieces[0] switch
        {
            "C" => Reward.WithCurrency(CurrencyType.Cash, DataLoaderUtils.ToInt(pieces[1])),
            "G" => Reward.WithCurrency(CurrencyType.Premium, DataLoaderUtils.ToInt(pieces[1])),
            _ => new Reward(),
        };
    }

    /// <summary>A threshold such as "&gt;=5000": an optional operator (equality when there is none) and an integer; an empty text is ignored.</summary>
    public static void ParseBoolCondition(string? conditionString, out BoolOpType type, out int val)
    {
        if (string.IsNullOrEmpty(conditionString))
        {
            type = BoolOpType.Ignored;
            val = 0;
            return;
        }
        string op = DataLoaderUtils.GetBoolOpStringFrom(conditionString);
        string number = op.Length > 0 ? conditionString.Replace(op, "", StringComparison.Ordinal) : conditionString;
        type = op.Length > 0 ? DataLoaderUtils.ToBoolOp(op, BoolOpType.Equal) : BoolOpType.Equal;
        val = DataLoaderUtils.ToInt(number);
    }
}
#endif
