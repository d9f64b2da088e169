namespace Tarvik.Game.Sim;

/// <summary>Race-wide constants and the power multiplier that adapts an opponent to a race's rating.</summary>
public static class GameUtils
{
    public const float Miles2Meters = 1609.0f;
    public const float QuarterMileInMeters = 402.25f;
    public const float HalfMileInMeters = 804.5f;
    public const int Miles2Centimeters = 160934;
    public const int QuarterMileInCentimeters = 40234;
    public const int HalfMileInCentimeters = 80468;

    /// <summary>1/64 s, raw 4096.</summary>
    public static readonly FInt SimRaceTimestep = (FInt)1 / 64;

    /// <summary>80 + 20 × current ÷ target, every step truncated.</summary>
    public static int GetPowerMultiplierPercent(int currentRating, int targetRating)
    {
        FInt r = (FInt)currentRating / targetRating;
        return ((1 - (1 - r) / 5) * 100).ToInt();
    }
}
