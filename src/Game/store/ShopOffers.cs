using System.Xml.Serialization;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Store;

/// <summary>A special offer for some tiers, in variants chosen by the player's balances.</summary>
public class ShopSpecialItemData
{
    public Variant[]? variants = Array.Empty<Variant>();
    /// <summary>The player tiers at which the offer applies.</summary>
    [XmlArrayItem("int")]
    public int[]? allowedTiers = Array.Empty<int>();

    /// <summary>Whether any variant has that product id.</summary>
    public bool ContainsId(string id)
    {
        if (variants == null) return false;
        foreach (Variant variant in variants)
        {
            if (variant != null && variant.id == id) return true;
        }
        return false;
    }

    public class Variant
    {
        /// <summary>Both balance tests hold: cash against <see cref="cashValue"/>, premium against <see cref="premiumValue"/>.</summary>
        public bool IsConditionSatisfied(int cash, int premium) =>
            IsOpSatisfied(cash, cashOp, cashValue) && IsOpSatisfied(premium, premiumOp, premiumValue);

        /// <summary>One balance test, <paramref name="val1"/> against <paramref name="val2"/>; ignored and unknown operators always hold.</summary>
        public static bool IsOpSatisfied(int val1, BoolOpType op, int val2) => op switch
        {
            BoolOpType.Equal => val1 == val2,
            BoolOpType.NotEqual => val1 != val2,
            BoolOpType.Greater => val1 > val2,
            BoolOpType.GreaterEqual => val1 >= val2,
            BoolOpType.Lesser => val1 < val2,
            BoolOpType.LesserEqual => val1 <= val2,
            _ => true,
        };

        /// <summary>The product id.</summary>
        public string? id;
        public Reward reward;
        public BoolOpType cashOp;
        public int cashValue;
        public BoolOpType premiumOp;
        public int premiumValue;
        /// <summary>The fallback variant of its offer.</summary>
        public bool isDefault;
        /// <summary>Carried with the row; nothing reads it.</summary>
        public string? descriptionExtra;
        /// <summary>Holding "refill": the purchase also refills the fuel.</summary>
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

    /// <summary>The pack holds a vehicle.</summary>
    public bool HasCar() => !string.IsNullOrEmpty(carId);

    /// <summary>The pack holds unlimited fuel.</summary>
    public bool HasUnlimitedFuel() => hasUnlimitedFuel;

    /// <summary>The first currency part is there (it has a picture).</summary>
    public bool HasCurrency1() => !string.IsNullOrEmpty(currency1?.picId);

    /// <summary>The second currency part is there (it has a picture).</summary>
    public bool HasCurrency2() => !string.IsNullOrEmpty(currency2?.picId);

    /// <summary>A pack of currencies only, bought again and again.</summary>
    public bool IsConsumable() => !HasCar() && !HasUnlimitedFuel();

    public override string ToString() => "id:" + id + " time:" + time.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public class CurrencyPack
    {
        public string? picId;
        public CurrencyType type;
        public int amount;

        /// <summary>The amount as a reward in its currency.</summary>
        public Reward GetReward() => type == CurrencyType.Premium ? new Reward(0, amount, 0) : new Reward(amount, 0, 0);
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
