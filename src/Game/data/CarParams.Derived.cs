using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Data;

/// <summary>
/// What a vehicle as raced derives from the catalogue: its upgraded stats and rating (cached
/// until the stages change), the engine parameters the simulation sets a racer up with, its
/// looks and its quarter-mile time. Draws (a random paint or decal) take an optional source;
/// without one they use the game's shared source.
/// </summary>
public partial class CarParams
{
    /// <summary>The upgraded stats; recomputed first when dirty.</summary>
    public StatGroup Stats
    {
        get
        {
            if (dirty)
                Refresh();
            return stats;
        }
    }

    /// <summary>The upgraded rating; recomputed first when dirty.</summary>
    public int Rating
    {
        get
        {
            if (dirty)
                Refresh();
            return rating;
        }
    }

    /// <summary>The power percent with the mechanic's help applied when the vehicle is boosted.</summary>
    public int TotalPowerMultPercent
        => isBoosted ? powerMultPercent * HelpPowerMultiplierPercent() / 100 : powerMultPercent;

    /// <summary>Recomputes stats and rating from the catalogue and fills in a missing decal.</summary>
    public void Refresh()
    {
        CarData car = Car();
        stats = car.GetUpgradedStats(upgradeLevels);
        rating = car.GetUpgradedRating(upgradeLevels);
        if (string.IsNullOrEmpty(decalId) || decalId == "0")
            decalId = car.GetDefaultCarDecal().decalId;
        dirty = false;
    }

    /// <summary>The paint; a random colour id is settled on this object at the first call.</summary>
    public CarColorPreset GetColor(Random? random = null)
    {
        if (colorId == RandomColorId)
        {
            int[] colorIds = Car().colorIds;
            colorId = colorIds.Length == 0 ? 0 : colorIds.GetRandom(random);
        }
        return CarManager.GetColor(colorId);
    }

    /// <summary>The decal id; for a random decal a new draw among the vehicle's decals on every call.</summary>
    public string? GetDecalId(Random? random = null)
    {
        if (!IsDecalRandom())
            return decalId;
        CarDecalData[] decals = Car().decals;
        return decals.Length == 0 ? null : decals.GetRandom(random)!.decalId;
    }

    public CarDecalData? GetCarDecal() => Car().GetCarDecal(decalId);

    public CarPartGroupData? GetCarPartGroup()
        => string.IsNullOrEmpty(partGroupId) ? null : CarManager.GetPartGroup(id, partGroupId);

    public Color GetDecalColor() => CarManager.GetDecalColor(decalColorId);

    public CarEngineParams GetEngineParams() => GetEngineParams(TotalPowerMultPercent, baseEngineMultPercent);

    /// <summary>
    /// The simulation's set-up of this vehicle: the upgraded stats, the power multiplier, the
    /// engine profile of the engine stage and the revving power. A base-engine percent below 100
    /// takes that share of the stock power away; the upgrades' gains stay whole.
    /// </summary>
    public CarEngineParams GetEngineParams(int powerMultPercent, int baseEngineMultPercent)
        => GetEngineParams(powerMultPercent, baseEngineMultPercent, new CarEngineParams());

    /// <summary>The same set-up, written into <paramref name="result"/>, which is returned.</summary>
    public CarEngineParams GetEngineParams(int powerMultPercent, int baseEngineMultPercent, CarEngineParams result)
    {
        if (dirty)
            Refresh();
        CarData car = Car();
        result.stats = stats;
        result.powerMultiplier = (FInt)powerMultPercent / 100;
        result.engineProfile = car.GetEngineProfile(upgradeLevels.engine)
            ?? throw new InvalidOperationException($"vehicle {id} has no engine profile for engine stage {upgradeLevels.engine}");
        if (baseEngineMultPercent != 100)
            result.stats.power -= car.stats.power * (100 - baseEngineMultPercent) / 100;
        result.revPower = GetRevPower();
        return result;
    }

    /// <summary>The revving power from the upgraded power, through the catalogue's compression curve when it is on.</summary>
    public int GetRevPower()
    {
        if (dirty)
            Refresh();
        GameData data = Catalogue();
        return data.revPowerCompressionEnabled ? data.revPowerCompression.GetCompressedValue(stats.power) : stats.power;
    }

    /// <summary>
    /// The quarter-mile time of the default AI driver with the full stock power (and the
    /// mechanic's boost when boosted), cached; pass <paramref name="force"/> after changing the vehicle.
    /// </summary>
    public int GetSimTime(bool force)
    {
        if (!simdPlayerTime.HasValue || force)
        {
            var simulator = new GameSimulator();
            simulator.Setup(Clone(), RaceDistance.Quarter, -1);
            simdPlayerTime = simulator.SimulateCompletionTime(100, null);
        }
        return simdPlayerTime.Value;
    }

    /// <summary>
    /// As <see cref="GetSimTime(bool)"/> over <paramref name="distance"/>: the time a race of that
    /// distance is judged by (a half-mile target against a quarter-mile time would always read easy).
    /// </summary>
    public int GetSimTime(RaceDistance distance, bool force)
    {
        if (distance == RaceDistance.Quarter)
            return GetSimTime(force);
        if (!simdPlayerHalfTime.HasValue || force)
        {
            var simulator = new GameSimulator();
            simulator.Setup(Clone(), distance, -1);
            simdPlayerHalfTime = simulator.SimulateCompletionTime(100, null);
        }
        return simdPlayerHalfTime.Value;
    }

    public CarDescriptor GetDescriptor() => new CarDescriptor
    {
        id = id,
        upgrades = upgradeLevels,
        colorId = colorId,
        decalId = decalId,
        decalColorId = decalColorId,
        partGroupId = partGroupId,
        usesBoost = isBoosted,
    };

    public static CarParams FromDescriptor(CarDescriptor descriptor) => new CarParams
    {
        id = descriptor.id,
        upgradeLevels = descriptor.upgrades,
        colorId = descriptor.colorId,
        decalId = descriptor.decalId,
        decalColorId = descriptor.decalColorId,
        partGroupId = descriptor.partGroupId,
        isBoosted = descriptor.usesBoost,
    };

    private CarData Car()
        => CarManager.GetCar(id) ?? throw new InvalidOperationException($"no catalogue vehicle with id '{id}'");

    private static GameData Catalogue()
        => GameData.instance ?? throw new InvalidOperationException("the catalogue is not loaded");

    internal static int HelpPowerMultiplierPercent()
        => GameData.instance?.mechanic?.helpPowerMultiplierPercent ?? new MechanicData().helpPowerMultiplierPercent;
}
