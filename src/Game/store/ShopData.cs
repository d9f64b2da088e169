using System.Globalization;
using System.Xml.Serialization;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Store;

/// <summary>The kinds of in-app products.</summary>
public enum ShopItemType
{
    Currency = 0,
    SpecialCurrency = 1,
    BossCar = 2,
    StarterPack = 3,
    ExtraLive = 4,
    DoubleCash = 5,
    NoAds = 6,
    DoubleCashAndNoAds = 7,
    Fuel = 8,
    Other = 9,
}

/// <summary>
/// The shop's contents: currency packs, special offers, boss vehicles, starter packs and products. Filled once by
/// the catalogue load and read-only afterwards; every lookup hands out the catalogue's own row (the first match in
/// array order, ids compared exactly), never a copy.
/// </summary>
public class ShopData
{
    public const string UnlimitedFuelId = "unlimited_fuel";
    public const string FuelExtensionId = "ext_fuel";

    /// <summary>The double-cash product the shop's own button buys.</summary>
    public const string DoubleCashId = "iap_4";

    /// <summary>The no-ads product the shop's own button buys.</summary>
    public const string NoAdsId = "iap_5";

    /// <summary>Currency packs, in ascending order.</summary>
    [XmlArray("shopItems"), XmlArrayItem("item")]
    public Item[]? items;
    public ShopSpecialItemData[]? specialItems = Array.Empty<ShopSpecialItemData>();
    /// <summary>Boss-vehicle offers, in ascending tier.</summary>
    public BossCarShopItem[]? bossItems;
    public StarterPackData[]? starterPacks;
    public IAPData[]? iaps = Array.Empty<IAPData>();

    /// <summary>The first product with that id, or none.</summary>
    public IAPData? GetIAPData(string id) => First(iaps, p => p.id == id);

    /// <summary>The first currency pack with that product id, or none.</summary>
    public Item? GetNormalItem(string id) => First(items, i => i.id == id);

    /// <summary>The first boss-vehicle offer with that product id, or none.</summary>
    public BossCarShopItem? GetBossCar(string id) => First(bossItems, b => b.id == id);

    /// <summary>The first boss-vehicle offer of that tier, or none.</summary>
    public BossCarShopItem? GetBossCar(int tier) => First(bossItems, b => b.tier == tier);

    /// <summary>The first starter pack with that id, or none.</summary>
    public StarterPackData? GetStarterPack(string id) => First(starterPacks, p => p.id == id);

    /// <summary>The first variant with that product id of the first special offer that has one, or none.</summary>
    public ShopSpecialItemData.Variant? GetSpecialItem(string id)
    {
        ShopSpecialItemData? offer = First(specialItems, s => s.ContainsId(id));
        return offer == null ? null : First(offer.variants, v => v.id == id);
    }

    /// <summary>A new array of the currency packs shown on that page, in catalogue order; empty when there are none.</summary>
    public Item[] GetNormalItemsByType(CurrencyType type)
    {
        if (items == null) return Array.Empty<Item>();
        var found = new List<Item>();
        foreach (Item item in items)
        {
            if (item != null && item.type == type) found.Add(item);
        }
        return found.ToArray();
    }

    /// <summary>
    /// The special-offer variant for a player of <paramref name="playerTier"/> with these balances: of the first offer
    /// that allows the tier, its one non-default variant whose balance tests hold; when none or several hold, the
    /// offer's first default variant. None when no offer allows the tier, or the fallback is needed and there is no
    /// default.
    /// </summary>
    public ShopSpecialItemData.Variant? GetSpecialItem(int playerTier, int playerCash, int playerPremium)
    {
        ShopSpecialItemData? offer = First(specialItems, s => s.allowedTiers != null && Array.IndexOf(s.allowedTiers, playerTier) >= 0);
        if (offer?.variants == null) return null;
        ShopSpecialItemData.Variant? holding = null;
        int holdingCount = 0;
        foreach (ShopSpecialItemData.Variant variant in offer.variants)
        {
            if (variant == null || variant.isDefault || !variant.IsConditionSatisfied(playerCash, playerPremium)) continue;
            holding ??= variant;
            holdingCount++;
        }
        return holdingCount == 1 ? holding : First(offer.variants, v => v.isDefault);
    }

    private static T? First<T>(T[]? rows, Func<T, bool> match) where T : class
    {
        if (rows == null) return null;
        foreach (T row in rows)
        {
            if (row != null && match(row)) return row;
        }
        return null;
    }

    /// <summary>A currency pack of the shop.</summary>
    public class Item
    {
        /// <summary>The product id.</summary>
        public string? id;
        /// <summary>The page it is shown on.</summary>
        public CurrencyType type;
        public int order;
        public string? titleId;
        public Reward amount;
        /// <summary>Given on top of <see cref="amount"/>.</summary>
        public Reward freeAmount;
        /// <summary>Holding "refill": the purchase also refills the fuel.</summary>
        public string? extra;
        /// <summary>The pack shows the no-ads badge.</summary>
        public bool noAds;
    }

    /// <summary>A boss vehicle offered for a tier.</summary>
    public class BossCarShopItem
    {
        /// <summary>The product id.</summary>
        public string? id;
        public int tier;
        /// <summary>The catalogue id of the vehicle the purchase delivers.</summary>
        public string? carId;
    }
}

/// <summary>One in-app product.</summary>
public class IAPData
{
    /// <summary>The game's product id, the key of every other shop row.</summary>
    public string? id;
    /// <summary>The store's product id.</summary>
    public string? sku;
    /// <summary>Can be bought again; otherwise owned once and restorable.</summary>
    public bool consumable;
    /// <summary>Buying it switches the player to the no-ads mode.</summary>
    public bool disableAds;
    public ShopItemType type;
    /// <summary>US dollars; shown while the store knows no price.</summary>
    public float referencePrice;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[IAPData: id={0}, sku={1}, consumable={2}, type={3}, referencePrice={4}]", id, sku, consumable, type, referencePrice);
}
