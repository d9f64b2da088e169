namespace Tarvik.Game.Sim;

/// <summary>A run-time gear: shift windows in RPM, speed range in miles per hour.</summary>
public class CarGear
{
    public FInt minRPM;
    public FInt earlyRPM;
    public FInt goodRPM;
    public FInt perfectRPM;
    public FInt perfectMaxRPM;
    public FInt maxRPM;
    public FInt minSpeed;
    public FInt maxSpeed;

    public void SetData(EngineProfile.GearData data)
    {
        minRPM = (FInt)data.minRPM;
        earlyRPM = (FInt)data.EarlyRPM;
        goodRPM = (FInt)data.GoodRPM;
        perfectRPM = (FInt)data.PerfectRPM;
        perfectMaxRPM = (FInt)data.OverRPM;
        maxRPM = (FInt)data.maxRPM;
        minSpeed = (FInt)data.minSpeed / 100;
        maxSpeed = (FInt)data.maxSpeed / 100;
    }

    /// <summary>Widens the perfect band by the multiplier; every lower threshold moves down by the same amount.</summary>
    public void EnlargePerfectArea(FInt multiplier)
    {
        FInt h = ((perfectMaxRPM - perfectRPM) * (multiplier - 1)) / 2;
        minRPM = MathFInt.Clamp(minRPM - h, FInt.ZeroF, maxRPM);
        earlyRPM = MathFInt.Clamp(earlyRPM - h, (FInt)1, maxRPM);
        goodRPM = MathFInt.Clamp(goodRPM - h, (FInt)2, maxRPM);
        perfectRPM = MathFInt.Clamp(perfectRPM - h, (FInt)3, maxRPM);
        perfectMaxRPM = MathFInt.Clamp(perfectMaxRPM + h, (FInt)4, maxRPM);
    }
}
