namespace Tarvik.Game.Data;

/// <summary>A tier's race difficulty thresholds: margins in milliseconds by which the player beats the race time.</summary>
public struct DifficultyThresholdGroup
{
    public int tier;
    public float easyTime;
    public float challengingTime;
    public float hardTime;

    public DifficultyThresholdGroup(int tier, float easyTime, float challengingTime, float hardTime)
    {
        this.tier = tier;
        this.easyTime = easyTime;
        this.challengingTime = challengingTime;
        this.hardTime = hardTime;
    }
}

/// <summary>The currencies a new player starts with.</summary>
public class StartingCurrencyData
{
    public int cashAmount;
    public int premiumAmount;
    public int versusAmount;
}
