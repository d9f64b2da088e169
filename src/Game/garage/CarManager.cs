using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Garage;

/// <summary>The car manager: the catalogue index, the owned vehicles and the current one. It lives under the persistent anchor.</summary>
public sealed class CarManager : Component
{
    private static CarManager? instance;

    static CarManager()
    {
        ProcessState.Register(static () => instance = null);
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
}
