using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using Tarvik.Tests.Game.Sim;

namespace Tarvik.Tests.Game.Garage;

/// <summary>
/// A headless world with a small garage catalogue and a system clock the test moves: vehicle "7"
/// (tier 1, 600 s delivery), "12" (tier 2, 3600 s delivery) and "9" (tier 1, not upgradable). Ratings
/// are 100 + per type 10 × stage + the type's number; stages have no delivery unless a test gives one.
/// </summary>
internal sealed class GarageWorld : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Local);

    public readonly GameWorld Game = new();

    /// <summary>The system clock as the game reads it.</summary>
    public DateTime Now = Start;

    /// <summary>A new world; <paramref name="save"/> is put into the save store before anything reads it.</summary>
    public GarageWorld(IReadOnlyDictionary<string, string?>? save = null, DateTime? now = null)
    {
        Now = now ?? Start;
        DateTimeStore.SystemNow = () => Now;
        GameData data = CatalogueFixtures.UseVehicles(
            Vehicle("7", tier: 1, deliveryTime: 600),
            Vehicle("12", tier: 2, deliveryTime: 3600),
            Vehicle("9", tier: 1, deliveryTime: 0, upgradable: false));
        data.decals = new[] { new DecalData(), new DecalData { id = "2", textureName = "stripes" } };
        data.carDecalColors = new[] { Tarvik.Engine.Color.red, Tarvik.Engine.Color.green };
        if (save != null)
        {
            foreach (var (key, value) in save)
                Store.SetString(key, value);
        }
    }

    public static SaveManager Store => SaveManager.Instance;

    public static CarManager Cars => CarManager.Instance;

    public static CarData Car(string id) => CarManager.GetCar(id)!;

    /// <summary>Gives the stage of a type a delivery delay in every catalogue vehicle.</summary>
    public static void Delay(UpgradeType type, int stage, int seconds)
    {
        foreach (CarData car in GameData.instance!.cars!)
            car.GetUpgrade(type, stage).deliveryDelay = seconds;
    }

    /// <summary>Runs game time and the system clock forward together, a quarter second a frame.</summary>
    public void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds * 4);
        for (int i = 0; i < frames; i++)
        {
            Now = Now.AddSeconds(0.25);
            Game.Step(0.25f);
        }
    }

    /// <summary>Every key of the save store with its text, as a later run would read them.</summary>
    public static Dictionary<string, string?> Snapshot() => Store.Keys.ToDictionary(k => k, k => Store.GetString(k));

    public void Dispose() => Game.Dispose();

    private static CarData Vehicle(string id, int tier, int deliveryTime, bool upgradable = true)
    {
        CarData car = CatalogueFixtures.Vehicle(id, tier);
        car.buyable = true;
        car.upgradable = upgradable;
        car.deliveryTime = deliveryTime;
        car.displayName = "Car " + id;
        return car;
    }
}
