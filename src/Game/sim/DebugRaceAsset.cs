using Tarvik.Game.Data;
using Tarvik.Game.Garage;

namespace Tarvik.Game.Sim;

/// <summary>
/// The test race a race scene plays when it is started without a current race. Least form: the
/// fields and the two operations the race controller calls. By default a quarter mile in the tier-1
/// vehicle "1" against an AI driver in vehicle "3".
/// </summary>
public class DebugRaceAsset
{
    public RaceDistance raceDistance = RaceDistance.Quarter;
    public CarParams playerCarParams = new() { id = "1", colorId = 0 };
    public bool usePlayerColorOverride;
    public CarColorPreset? playerColorOverride;
    public Opponent opponent = new() { carParams = new CarParams { id = "3" } };
    public bool useOpponentColorOverride;
    public CarColorPreset? opponentColorOverride;
    public SimCarReplay? replay;
    public bool replayValid;

    /// <summary>Re-times the recorded inputs of the opponent's replay for <paramref name="timestep"/>.</summary>
    public void RefreshForRaceTimestep(FInt timestep) => replay?.RefreshInputTimes(timestep);

    /// <summary>A debug race of the asset's distance in <paramref name="tier"/>, with its own copy of the opponent.</summary>
    public RaceData CreateRaceData(int tier)
    {
        var data = new DebugRaceData { opponent = opponent.Clone() };
        data.opponent.carParams?.Refresh();
        if (data.opponent.rating <= 0 && data.opponent.carParams != null)
            data.opponent.rating = data.opponent.carParams.Rating;
        data.distance = raceDistance;
        data.Tier = tier;
        if (replayValid && replay != null && opponent.useReplay)
            data.targetTime = replay.time;
        return data;
    }
}
