using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Garage;

/// <summary>
/// The car manager: the catalogue index, the owned vehicles and the current one. It lives under
/// the persistent anchor. The catalogue queries are static and read only the loaded catalogue,
/// so the race model and the balancing tools can use them without a scene and from several threads.
/// </summary>
public sealed class CarManager : Component
{
    private static CarManager? instance;
    private static CatalogueIndex? index;

    /// <summary>Upgrade types in the order <see cref="GetUpgradesUnderRating"/> fills them.</summary>
    private static readonly UpgradeType[] FillOrder =
    {
        UpgradeType.Engine, UpgradeType.Turbo, UpgradeType.Gearbox, UpgradeType.Tires,
        UpgradeType.Nitro, UpgradeType.Intake, UpgradeType.Body,
    };

    static CarManager()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            index = null;
        });
    }

    public static CarManager? Instance => instance;

    public static string GetTag() => "[CarManager] ";

    // ---- the player's vehicles ----

    private readonly Dictionary<string, PlayerCar> playerCars = new(StringComparer.Ordinal);

    /// <summary>The player's record of an owned vehicle; none when it is not owned or there is no manager.</summary>
    public static PlayerCar? GetPlayerCar(string? id)
    {
        if (id == null || !instance.IsAlive())
            return null;
        return instance!.playerCars.TryGetValue(id, out PlayerCar? car) ? car : null;
    }

    /// <summary>The highest rating among the owned vehicles; 0 when none is owned.</summary>
    public static int GetBestPlayerRating()
    {
        if (!instance.IsAlive())
            return 0;
        int best = 0;
        foreach (PlayerCar car in instance!.playerCars.Values)
            best = Math.Max(best, car.GetRating());
        return best;
    }

    /// <summary>Adds an owned vehicle's record (replacing one with the same id).</summary>
    internal void AddPlayerCar(PlayerCar car) => playerCars[car.Id] = car;

    /// <summary>Creates and loads the manager once; nothing when it exists.</summary>
    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<CarManager>(PersistentAnchor.Get());
        _ = CurrentIndex();
        instance.Load();
    }

    /// <summary>Re-reads the current vehicle and the owned vehicles from the save store.</summary>
    public void Load()
    {
    }

    /// <summary>Clears the delivery-report marks of the owned vehicles (none are owned yet).</summary>
    public void ReportCarDeliveriesToAnalytics()
    {
    }

    // ---- catalogue queries ----

    /// <summary>The catalogue vehicle with that id; none when there is none (or no catalogue).</summary>
    public static CarData? GetCar(string? id)
    {
        if (id == null)
            return null;
        CatalogueIndex? current = CurrentIndex();
        return current != null && current.cars.TryGetValue(id, out CarData? car) ? car : null;
    }

    /// <summary>The colour preset at that index of the catalogue's palette; white body and specular colour outside it.</summary>
    public static CarColorPreset GetColor(int id)
    {
        CarColorPreset[]? colors = GameData.instance?.carColors;
        if (colors != null && id >= 0 && id < colors.Length && colors[id] != null)
            return colors[id];
        return new CarColorPreset(Color.white, Color.white);
    }

    /// <summary>The decal colour at that index; white outside the list.</summary>
    public static Color GetDecalColor(int id)
    {
        Color[]? colors = GameData.instance?.carDecalColors;
        return colors != null && id >= 0 && id < colors.Length ? colors[id] : Color.white;
    }

    /// <summary>The vehicle's first part set with that id; none when there is none.</summary>
    public static CarPartGroupData? GetPartGroup(string? carId, string? partId)
    {
        CarPartGroupData[]? groups = GetCar(carId)?.partGroups;
        if (groups == null)
            return null;
        foreach (CarPartGroupData group in groups)
        {
            if (group.id == partId)
                return group;
        }
        return null;
    }

    /// <summary>
    /// The stages a vehicle can carry while its rating stays at or below <paramref name="targetRating"/>:
    /// filled level by level, each round in the order engine, turbo, gearbox, tires, nitro, intake,
    /// body, until the next stage would lift the rating above the target. A given engine level is
    /// kept and the engine left out of the fill. Unknown vehicle: all 0; a target at or above the
    /// vehicle's top rating: all 5.
    /// </summary>
    public static UpgradeVals GetUpgradesUnderRating(string? carId, int targetRating, int? desiredEngineLevel = null)
    {
        CarData? car = GetCar(carId);
        if (car == null)
            return new UpgradeVals();
        if (targetRating >= car.ratingMax)
            return UpgradeVals.GetMax();

        var vals = new UpgradeVals();
        if (desiredEngineLevel.HasValue)
            vals.engine = desiredEngineLevel.Value;
        for (int level = 1; level <= UpgradeVals.MaxStage; level++)
        {
            foreach (UpgradeType type in FillOrder)
            {
                if (type == UpgradeType.Engine && desiredEngineLevel.HasValue)
                    continue;
                int previous = vals[type];
                vals[type] = level;
                if (car.GetUpgradedRating(vals) > targetRating)
                {
                    vals[type] = previous;
                    return vals;
                }
            }
        }
        return vals;
    }

    /// <summary>The index of the loaded catalogue's vehicles, rebuilt when the catalogue or its vehicle table changes.</summary>
    private static CatalogueIndex? CurrentIndex()
    {
        GameData? data = GameData.instance;
        if (data == null)
            return null;
        CatalogueIndex? current = index;
        if (current != null && ReferenceEquals(current.data, data) && ReferenceEquals(current.table, data.cars))
            return current;
        current = new CatalogueIndex(data);
        index = current;
        return current;
    }

    /// <summary>An immutable snapshot: built whole, then published, so concurrent readers see either the old or the new one.</summary>
    private sealed class CatalogueIndex
    {
        public readonly GameData data;
        public readonly CarData[]? table;
        public readonly Dictionary<string, CarData> cars = new(StringComparer.Ordinal);

        public CatalogueIndex(GameData data)
        {
            this.data = data;
            table = data.cars;
            if (table == null)
                return;
            foreach (CarData car in table)
            {
                if (car.id != null)
                    cars.TryAdd(car.id, car);
            }
        }
    }
}
