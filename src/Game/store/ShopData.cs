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

/// <summary>The shop's contents: currency packs, special offers, boss vehicles, starter packs and products.</summary>
public class ShopData
{
    public const string UnlimitedFuelId = "unlimited_fuel";
    public const string FuelExtensionId = "ext_fuel";

    [XmlArray("shopItems"), XmlArrayItem("item")]
    public Item[]? items;
    public ShopSpecialItemData[]? specialItems = Array.Empty<ShopSpecialItemData>();
    public BossCarShopItem[]? bossItems;
    public StarterPackData[]? starterPacks;
    public IAPData[]? iaps = Array.Empty<IAPData>();

    /// <summary>The first product with that id, or none.</summary>
    /// <summary>
    /// The special item offered to a player of <paramref name="tier"/> with the given funds. Least form: the first
    /// special item whose tiers hold the tier, its default variant (else its first); none when the tier has none.
    /// </summary>
    public static ShopSpecialItemData.Variant? GetSpecialItem(int tier, int cash, int premium)
    {
        var items = Data.GameData.instance?.shopData?.specialItems;
        if (items == null) return null;
        foreach (var item in items)
        {
            if (item?.allowedTiers == null || Array.IndexOf(item.allowedTiers, tier) < 0 || item.variants is not { Length: > 0 } variants) continue;
            return variants.FirstOrDefault(v => v.isDefault) ?? variants[0];
        }
        return null;
    }

    public IAPData? GetIAPData(string id)
    {
        if (iaps == null)
            return null;
        foreach (IAPData iap in iaps)
        {
            if (iap != null && iap.id == id)
                return iap;
        }
        return null;
    }

    /// <summary>A currency pack of the shop.</summary>
    public class Item
    {
        public string? id;
        public CurrencyType type;
        public int order;
        public string? titleId;
        public Reward amount;
        public Reward freeAmount;
        public string? extra;
        public bool noAds;
    }

    /// <summary>A boss vehicle offered for a tier.</summary>
    public class BossCarShopItem
    {
        public string? id;
        public int tier;
        public string? carId;
    }
}

/// <summary>One in-app product.</summary>
public class IAPData
{
    public string? id;
    /// <summary>The store's product id.</summary>
    public string? sku;
    public bool consumable;
    public bool disableAds;
    public ShopItemType type;
    public float referencePrice;
}
