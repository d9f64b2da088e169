using System.ComponentModel;
using System.Xml.Serialization;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Data;

/// <summary>
/// One vehicle as it goes into a race: catalogue id, upgrade stages, looks and engine
/// percentages. This file holds the stored form (an opponent's vehicle in the catalogue);
/// the derived stats and engine parameters live with the race model.
/// </summary>
public partial class CarParams
{
    public const int RandomColorId = -1;
    public const string RandomDecalId = "random";

    public string? id = "1";
    public UpgradeVals upgradeLevels;
    public int colorId = RandomColorId;
    public string? decalId = "1";
    public int decalColorId;
    public string? partGroupId;
    [XmlIgnore]
    public bool dirty = true;
    [XmlIgnore]
    public StatGroup stats;
    [XmlIgnore]
    public int rating;
    [DefaultValue(false)]
    public bool isBoosted;
    [DefaultValue(100)]
    public int powerMultPercent = 100;
    [DefaultValue(100)]
    public int baseEngineMultPercent = 100;
    /// <summary>Stored and copied; nothing reads it.</summary>
    [DefaultValue(-1)]
    public int ratingOverride = -1;
    /// <summary>Cached quarter-mile time, milliseconds.</summary>
    [XmlIgnore]
    public int? simdPlayerTime;
    /// <summary>Cached half-mile time, milliseconds.</summary>
    [XmlIgnore]
    public int? simdPlayerHalfTime;

    public bool IsValid() => !string.IsNullOrEmpty(id);

    public void SetUpgrades(UpgradeVals vals)
    {
        upgradeLevels = vals;
        dirty = true;
    }

    public bool IsColorRandom() => colorId == RandomColorId;

    public void SetColorId(int id) => colorId = id;

    public bool IsDecalRandom() => decalId == RandomDecalId;

    /// <summary>A member-wise copy; texts are shared.</summary>
    public CarParams Clone() => (CarParams)MemberwiseClone();

    public override string ToString()
        => $"[CarParams: id={id}, decalId={decalId}, upgradeLevels={upgradeLevels}, colorId={colorId}, partGroupId={partGroupId}]";
}
