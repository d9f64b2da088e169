using System.ComponentModel;
using System.Globalization;
using System.Xml.Serialization;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Data;

public enum RaceVariant
{
    Influence = 0,
    Zone = 1,
    Boss = 2,
    Daily = 3,
    Modified = 4,
    Limited = 5,
    Brand = 6,
    Master = 7,
    Tutorial = 8,
    Debug = 100,
}

/// <summary>Race length: a quarter mile (40234 cm) or a half mile (80468 cm).</summary>
public enum RaceDistance
{
    [XmlEnum("quarter")] Quarter = 0,
    [XmlEnum("half")] Half = 1,
}

/// <summary>
/// Base of the race records: length, opponent, rewards, text ids, allowed vehicle tiers,
/// fuel cost, bonuses and the time the race is balanced for.
/// </summary>
public class RaceData
{
    public RaceDistance distance = RaceDistance.Quarter;
    public Opponent? opponent = new Opponent();
    public Reward winReward;
    public Reward loseReward;
    [DefaultValue("")]
    public string? nameId = "";
    [DefaultValue("")]
    public string? descriptionId = "";
    [XmlIgnore]
    public string? defaultNameId;
    [XmlIgnore]
    public string? defaultDescId;
    /// <summary>Vehicle tiers that may enter, separated by ';'; none or empty admits every tier.</summary>
    public string? allowedTiers;
    public int fuelCost = 1;
    /// <summary>Carried in the catalogue; nothing reads it.</summary>
    [DefaultValue(null)]
    public string? customRewards;
    public int idealStartCashBonus;
    public int idealShiftCashBonus;
    /// <summary>Milliseconds.</summary>
    public int targetTime;
    /// <summary>The tier whose scenery is used instead of the race's own.</summary>
    public int? mapTierOverride;

    /// <summary>Keeps an unset scenery override out of the XML.</summary>
    public bool ShouldSerializemapTierOverride() => mapTierOverride.HasValue;

    [XmlIgnore]
    public int Tier { get; set; }

    [XmlIgnore]
    public string? NameId => string.IsNullOrEmpty(nameId) ? defaultNameId : nameId;

    [XmlIgnore]
    public string? DescriptionId => string.IsNullOrEmpty(descriptionId) ? defaultDescId : descriptionId;

    [XmlIgnore]
    public virtual RaceVariant Variant => RaceVariant.Influence;

    [XmlIgnore]
    public virtual int DifficultyRating => opponent?.rating ?? 0;

    public void SetDefaultStrings(string? nameId, string? descId)
    {
        defaultNameId = nameId;
        defaultDescId = descId;
    }

    /// <summary>
    /// Whether the vehicle tier (a decimal number) is one of the ';'-separated allowed tiers; any
    /// tier when none are given. A list entry that is not a number is an error in the designer
    /// data and raises a <see cref="FormatException"/>.
    /// </summary>
    public bool IsTierAllowed(string tier)
    {
        if (string.IsNullOrEmpty(allowedTiers))
            return true;
        int[] allowed = Helper.ParseStringToIntArray(allowedTiers, ';');
        if (!int.TryParse(tier, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            return false;
        return Array.IndexOf(allowed, value) >= 0;
    }

    /// <summary>Whether the vehicle may enter: its catalogue tier must be allowed (an unknown vehicle may not).</summary>
    public virtual bool IsCarValid(CarParams carParams)
    {
        CarData? car = CarManager.GetCar(carParams.id);
        return car != null && IsTierAllowed(car.tier.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>5 when every tier may enter, else the largest allowed tier.</summary>
    public int GetHighestAllowedCarTier()
        => string.IsNullOrEmpty(allowedTiers) ? 5 : Helper.ParseStringToIntArray(allowedTiers, ';').Max();

    public virtual Opponent? GetOpponent() => opponent;

    /// <summary>A member-wise copy with its own copy of the opponent.</summary>
    public RaceData Clone()
    {
        var copy = (RaceData)MemberwiseClone();
        copy.opponent = opponent?.Clone();
        return copy;
    }

    public T Clone<T>() where T : RaceData => (T)Clone();

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "[RaceData: distance={0}, Tier={1}, Variant={2}]", distance, Tier, Variant);
}

/// <summary>One step of a ladder raced in order.</summary>
public class ProgressableRaceData : RaceData
{
    /// <summary>0-based position in the ladder.</summary>
    public int step;

    [XmlIgnore]
    public float Progress { get; set; }
}

/// <summary>A race of a tier's main ladder against a named rival.</summary>
public class InfluenceRaceData : ProgressableRaceData
{
    public string? defaultName = "";
    public string? koName = "";
    public string? jpName = "";
}

public class MasterRaceData : ProgressableRaceData
{
    [XmlIgnore]
    public override RaceVariant Variant => RaceVariant.Master;
}

/// <summary>A ladder race open only to vehicles up to a rating.</summary>
public class RestrictionRaceData : ProgressableRaceData
{
    public int maxRating;

    [XmlIgnore]
    public override RaceVariant Variant => RaceVariant.Modified;

    /// <summary>The tier rule and the rating limit; both are evaluated.</summary>
    public override bool IsCarValid(CarParams carParams) => base.IsCarValid(carParams) & carParams.Rating <= maxRating;
}

public class ModifiedRaceData : RestrictionRaceData
{
}

/// <summary>A ladder race open to one vehicle only.</summary>
public class LimitedRaceData : RestrictionRaceData
{
    public string? requiredCarId;

    [XmlIgnore]
    public override RaceVariant Variant => RaceVariant.Limited;

    /// <summary>Only the required vehicle, whatever its tier or rating.</summary>
    public override bool IsCarValid(CarParams carParams) => string.Equals(carParams.id, requiredCarId, StringComparison.Ordinal);
}

/// <summary>A boss race with the boss's picture and lines.</summary>
public class BossRaceData : RaceData
{
#pragma warning disable CS0169, CS0414 // kept with the record, never read
    private bool beaten;
#pragma warning restore CS0169, CS0414
    public string? picIdOverride;
    public string? winTextId;
    public string? loseTextId;
    public string? entryTextId;

    [XmlIgnore]
    public override RaceVariant Variant => RaceVariant.Boss;
}

/// <summary>A single race by rank against one of several opponents.</summary>
public class ZoneRaceData : RaceData
{
    public enum Rank
    {
        Rookie = 0,
        Amateur = 1,
        Pro = 2,
    }

    /// <summary>Carried in the catalogue; not read.</summary>
    public int targetTimeModMinus;
    public int targetTimeModPlus;
    [XmlAttribute("rank")]
    public Rank rank;
    [XmlArrayItem("opponent")]
    public Opponent[] opponents = { new Opponent() };

    public ZoneRaceData()
    {
    }

    public ZoneRaceData(Rank rank)
    {
        this.rank = rank;
    }

    public ZoneRaceData(Rank rank, Opponent[] opponents)
        : this(rank)
    {
        this.opponents = opponents;
    }

    [XmlIgnore]
    public override RaceVariant Variant => RaceVariant.Zone;

    /// <summary>A uniformly random opponent; each call may answer a different one.</summary>
    public override Opponent? GetOpponent() => GetOpponent(SharedRandom.Source);

    /// <summary>A uniformly random opponent drawn from <paramref name="random"/>; none without opponents.</summary>
    public Opponent? GetOpponent(Random random) => opponents.GetRandom(random);

    /// <summary>The average rating of the opponents, truncated.</summary>
    public override int DifficultyRating
    {
        get
        {
            if (opponents.Length == 0)
                return 0;
            int sum = 0;
            foreach (Opponent o in opponents)
                sum += o.rating;
            return sum / opponents.Length;
        }
    }

    public override string ToString()
        => base.ToString() + string.Format(CultureInfo.InvariantCulture, " | [ZoneRaceData: rank={0}, DifficultyRating={1}]", rank, DifficultyRating);
}

/// <summary>A test race built from a debug asset.</summary>
public class DebugRaceData : RaceData
{
    [XmlIgnore]
    public override RaceVariant Variant => RaceVariant.Debug;
}
