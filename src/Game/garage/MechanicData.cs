using System.Xml.Serialization;

namespace Tarvik.Game.Garage;

/// <summary>The mechanic's prices: race help offers, the full fuel refill and the fuel per video.</summary>
public class MechanicData
{
    [XmlArrayItem("helpData")]
    public MechanicHelpData[] boosts = Array.Empty<MechanicHelpData>();
    public int fullRefillCost = 6;
    public int helpPowerMultiplierPercent = 105;
    public int fuelPerVidAd = 1;
}

/// <summary>One race-help offer: its premium cost and how many races it lasts.</summary>
public class MechanicHelpData
{
    public int premiumCost;
    public int raceCount;

    public MechanicHelpData()
    {
    }

    public MechanicHelpData(int premiumCost, int raceCount)
    {
        this.premiumCost = premiumCost;
        this.raceCount = raceCount;
    }
}
