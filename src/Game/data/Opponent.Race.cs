using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Data;

/// <summary>
/// What the race makes of an opponent template: a vehicle whose power follows the race's
/// rating and the fitted share of stock power, and the paint, decal and name settled for one race.
/// </summary>
public partial class Opponent
{
    /// <summary>Settles the paint of this opponent's vehicle (a random colour is fixed on this copy's vehicle).</summary>
    public void RefreshColor(Random? random = null) => currentColor = Vehicle().GetColor(random);

    /// <summary>Settles the decal; a random decal is drawn anew.</summary>
    public void RefreshDecal(Random? random = null) => currentDecal = Vehicle().GetDecalId(random);

    /// <summary>Draws a name from the catalogue's pool of the current language.</summary>
    public void RefreshName(Random? random = null) => currentName = GameData.instance?.opponentNames?.GetRandom(random);

    /// <summary>The vehicle's stats with the fitted share of stock power taken away.</summary>
    public StatGroup GetStats() => Reduced(Vehicle().Stats);

    /// <summary>The vehicle's stats at the given stages, reduced the same way.</summary>
    public StatGroup GetStats(UpgradeVals upgradeLevelsOverride) => Reduced(VehicleRecord().GetUpgradedStats(upgradeLevelsOverride));

    /// <summary>100 without a race rating or when replaying; otherwise 80 + 20 × vehicle rating ÷ race rating.</summary>
    public int GetPowerMultiplierPercent()
    {
        if (rating <= 0 || useReplay)
            return 100;
        return GameUtils.GetPowerMultiplierPercent(Vehicle().Rating, rating);
    }

    /// <summary>A copy of the vehicle carrying this opponent's power percent and base-engine share.</summary>
    public CarParams GetCarParams()
    {
        CarParams copy = Vehicle().Clone();
        copy.baseEngineMultPercent = baseEngineMultPercent;
        copy.powerMultPercent = GetPowerMultiplierPercent();
        return copy;
    }

    /// <summary>The engine parameters without the mechanic's boost.</summary>
    public CarEngineParams GetEngineParams() => Vehicle().GetEngineParams(GetPowerMultiplierPercent(), baseEngineMultPercent);

    public int GetCarTier() => VehicleRecord().tier;

    /// <summary>The vehicle's identity and looks with the decal drawn for the race; no stages, no boost.</summary>
    public CarDescriptor GetDescriptor()
    {
        CarParams vehicle = Vehicle();
        return new CarDescriptor
        {
            id = vehicle.id,
            colorId = vehicle.colorId,
            decalColorId = vehicle.decalColorId,
            partGroupId = vehicle.partGroupId,
            decalId = string.IsNullOrEmpty(currentDecal) ? vehicle.decalId : currentDecal,
        };
    }

    private StatGroup Reduced(StatGroup s)
    {
        s.power -= (100 - baseEngineMultPercent) * VehicleRecord().stats.power / 100;
        return s;
    }

    private CarParams Vehicle() => carParams ?? throw new InvalidOperationException("the opponent has no vehicle");

    private CarData VehicleRecord()
    {
        CarParams vehicle = Vehicle();
        return CarManager.GetCar(vehicle.id) ?? throw new InvalidOperationException($"no catalogue vehicle with id '{vehicle.id}'");
    }
}

/// <summary>Pools of random rival names per language.</summary>
public partial class OpponentNames
{
    private static Func<string?>? languageIdSource;

    static OpponentNames()
    {
        ProcessState.Register(static () => languageIdSource = null);
    }

    /// <summary>Where the current language id comes from: the localisation manager's current language unless replaced.</summary>
    public static Func<string?> LanguageIdSource
    {
        get => languageIdSource ?? (static () => Qelvo.Localization.LocalizationManager.CurrentLangId);
        set => languageIdSource = value;
    }

    /// <summary>A random name of the pool of the current language (Korean, Japanese, else the default pool); none for an empty pool.</summary>
    public string? GetRandom(Random? random = null)
    {
        // The game's Japanese language id is "ja"; "jp" is accepted too.
        string?[]? pool = LanguageIdSource() switch
        {
            "ko" => koNames,
            "ja" or "jp" => jpNames,
            _ => names,
        };
        return pool == null ? null : pool.GetRandom(random);
    }
}
