using System.Xml.Serialization;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Store;

/// <summary>A special offer for some tiers, in variants chosen by the player's balances.</summary>
public class ShopSpecialItemData
{
    public Variant[]? variants = Array.Empty<Variant>();
    [XmlArrayItem("int")]
    public int[]? allowedTiers = Array.Empty<int>();

    public class Variant
    {
        public string? id;
        public Reward reward;
        public BoolOpType cashOp;
        public int cashValue;
        public BoolOpType premiumOp;
        public int premiumValue;
        public bool isDefault;
        public string? descriptionExtra;
        public string? extra;
    }
}

/// <summary>A starter pack and the conditions under which it is offered.</summary>
public class StarterPackData
{
    public string? id;
    public int tier;
    public bool needsCarFromCurrentTier;
    public bool playerHasEndlessEnergy;
    public bool needsCashSpent;
    public float needsCashSpentMoreThanAmount;
    public string? carId;
    public CurrencyPack? currency1;
    public CurrencyPack? currency2;
    public bool hasUnlimitedFuel;
    public int discountPercent;
    public float referenceCost;
    /// <summary>Seconds.</summary>
    public int time;

    public class CurrencyPack
    {
        public string? picId;
        public CurrencyType type;
        public int amount;
    }
}

/// <summary>An older starter-pack row.</summary>
public class StarterPacksOldData
{
    public int id;
    public int carModelId;
    public bool doubleCash;
    public bool noAds;
}

/// <summary>The reward for connecting the social account.</summary>
public class RewardFacebookData
{
    public Reward reward;
}
