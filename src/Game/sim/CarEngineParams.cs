namespace Tarvik.Game.Sim;

/// <summary>What the simulation takes for one vehicle.</summary>
public class CarEngineParams
{
    public StatGroup stats;
    /// <summary>1 = unchanged power.</summary>
    public FInt powerMultiplier = FInt.OneF;
    public EngineProfile engineProfile = new EngineProfile();
    /// <summary>How fast the engine revs up before the start.</summary>
    public int revPower;

    public override string ToString()
        => $"[CarEngineParams: stats={stats}, powerMultiplier={powerMultiplier}, maxOverAccFactor={string.Empty}]";
}
