using System.Xml.Serialization;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Data;

/// <summary>Drive layout of a vehicle.</summary>
public enum DriveType
{
    RWD = 0,
    FWD = 1,
    AWD = 2,
}

/// <summary>
/// The catalogue record of one vehicle: identity, base stats, price and delivery, rating
/// range, the seven upgrade tracks, the engine profiles, its colours, decals and part groups,
/// and the values of the traffic mode. <see cref="Init"/> must run before the upgrade queries.
/// </summary>
[XmlType("car")]
public class CarData
{
    [XmlAttribute("id")]
    public string? id = "0";
    public StatGroup stats;
    [XmlElement("name")]
    public string? displayName = "DefaultName";
    [XmlElement("model")]
    public string? modelId = "0";
    [XmlElement("icon")]
    public string? iconId;
    public bool buyable;
    public int tier;
    public Price price;
    public int xpForBuying;
    /// <summary>Seconds.</summary>
    public int deliveryTime;
    public int deliverySkipCost;
    public int ratingBase;
    public int ratingMax;
    /// <summary>Seconds taken off the traffic stage clock per crash.</summary>
    public int crashTime;
    /// <summary>Traffic speed modifiers at ratingBase and at ratingMax.</summary>
    [XmlArrayItem("float")]
    public float[]? speedMod;
    public int nitroAmount;
    public float nitroSpeedMultiplier;
    public int trafficDashboardModel;
    public bool upgradable;
    public DriveType driveType = DriveType.RWD;
    [XmlArray("upgradeGroups"), XmlArrayItem("upgradeGroup")]
    public UpgradeGroup[] upgradeGroupsRaw;
    [XmlIgnore]
    public Dictionary<UpgradeType, UpgradeGroup>? upgradeGroups;
    [XmlArrayItem("int")]
    public int[] colorIds = { 0 };
    [XmlArrayItem("CarDecalData")]
    public CarDecalData[] decals = { new CarDecalData() };
    [XmlArrayItem("engineProfile")]
    public EngineProfile[] engineProfiles = { new EngineProfile(), new EngineProfile() };
    [XmlArrayItem("CarPartGroupData")]
    public CarPartGroupData[] partGroups = Array.Empty<CarPartGroupData>();
    public int engineSoundVariant = 1;

    public CarData()
    {
        var types = (UpgradeType[])Enum.GetValues(typeof(UpgradeType));
        upgradeGroupsRaw = new UpgradeGroup[types.Length];
        for (int i = 0; i < types.Length; i++)
            upgradeGroupsRaw[i] = new UpgradeGroup(types[i]);
    }

    /// <summary>
    /// Builds the lookup of upgrade tracks by type; a type given twice fails as the catalogue reader's
    /// errors do (<see cref="InvalidOperationException"/>), naming the vehicle and the type.
    /// </summary>
    public void Init()
    {
        var map = new Dictionary<UpgradeType, UpgradeGroup>();
        for (int i = 0; i < upgradeGroupsRaw.Length; i++)
        {
            UpgradeGroup group = upgradeGroupsRaw[i];
            if (!map.TryAdd(group.type, group))
                throw new InvalidOperationException($"vehicle '{id}': upgrade group {i + 1} is a second group of the type {group.type}; each type has one.");
        }
        upgradeGroups = map;
    }

    public Upgrade GetUpgrade(UpgradeType type, int upgradeLevel) => Groups[type].upgrades[upgradeLevel];

    public int GetUpgradeRating(UpgradeType type, int level) => GetUpgrade(type, level).rankModifier;

    public StatGroup GetDifferenceBetweenUpgrades(UpgradeType upgradeType, int startLevel, int endLevel)
        => Groups[upgradeType].DifferenceBetween(startLevel, endLevel);

    /// <summary>Base stats plus, per track, the gains of stages 1 up to the stage reached.</summary>
    public StatGroup GetUpgradedStats(UpgradeVals upgradeLevels)
    {
        StatGroup result = stats;
        foreach (UpgradeType type in UpgradeTypes)
            result += Groups[type].DifferenceBetween(0, upgradeLevels[type]);
        return result;
    }

    /// <summary>The base rating plus each track's rating at the stage reached (not a sum over stages).</summary>
    public int GetUpgradedRating(UpgradeVals upgradeLevels)
    {
        int rating = ratingBase;
        foreach (UpgradeType type in UpgradeTypes)
            rating += GetUpgrade(type, upgradeLevels[type]).rankModifier;
        return rating;
    }

    /// <summary>The last profile whose upgrade level is not above the engine stage; none when no profile qualifies.</summary>
    public EngineProfile? GetEngineProfile(int engineLevel)
    {
        if (engineProfiles == null)
            return null;
        for (int i = engineProfiles.Length - 1; i >= 0; i--)
        {
            if (engineProfiles[i].upgradeLevel <= engineLevel)
                return engineProfiles[i];
        }
        return null;
    }

    public CarDecalData? GetCarDecal(string? id)
    {
        foreach (CarDecalData decal in decals)
        {
            if (decal.decalId == id)
                return decal;
        }
        return null;
    }

    public bool IsDecalAvailable(string? id) => GetCarDecal(id) != null;

    public CarDecalData GetDefaultCarDecal() => decals[0];

    public string? GetDefaultPartGroupId() => HasPartGroups() ? partGroups[0].id : null;

    public bool HasPartGroups() => partGroups != null && partGroups.Length > 0;

    public override string ToString()
        => $"[CarData: id={id}, stats={stats}, displayName={displayName}, modelId={modelId}, iconId={iconId}, buyable={buyable}, tier={tier}, price={price}, colorIds={colorIds.ToPrintableString()}, engineProfiles={engineProfiles.ToPrintableString()}]";

    private static readonly UpgradeType[] UpgradeTypes = (UpgradeType[])Enum.GetValues(typeof(UpgradeType));

    private Dictionary<UpgradeType, UpgradeGroup> Groups
        => upgradeGroups ?? throw new InvalidOperationException("CarData.Init has not run for vehicle " + id);
}
