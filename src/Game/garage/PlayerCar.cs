using Tarvik.Game.Data;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Garage;

/// <summary>
/// One vehicle the player owns: its id, the upgrade stages in use and its best times. Only what the
/// player record and the statistics read is here; paint, decals, deliveries and the saved "PC_" text
/// come with the garage.
/// </summary>
public class PlayerCar
{
    public const string PrefsKeyPrefix = "PC_";

    private readonly string id;
    private readonly BestTimePair bestTimes = new BestTimePair();

    /// <summary>The upgrade stages in use.</summary>
    public UpgradeVals upgrades;

    public PlayerCar(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        this.id = id;
    }

    public string Id => id;

    /// <summary>The catalogue record; none when the catalogue does not hold the id.</summary>
    public CarData? Data => CarManager.GetCar(id);

    public BestTimePair BestTimes => bestTimes;

    /// <summary>The rating with the stages in use; 0 for a vehicle the catalogue does not hold.</summary>
    public int GetRating() => Data?.GetUpgradedRating(upgrades) ?? 0;

    /// <summary>Sets the vehicle's best time for the distance when it is better; tells whether it did.</summary>
    public bool TrySettingBestTime(RaceDistance distance, int time) => bestTimes.TrySetBest(distance, time);
}
