/*
 * Builds engine parameters for two vehicles from literals alone, with no catalogue file to read.
 * Each call makes new parameters with their own stats and gear array, so changes to one result's
 * gears do not reach the next. Only the compression values are shared, and both vehicles derive
 * their revPower from them.
 */
using Tarvik.Game.Sim;

namespace Tarvik.Bench;

/// <summary>Vehicles built in code for the benchmarks (the same gear data as the simulation tests use).</summary>
internal static class BenchVehicles
{
    /// <summary>
    /// Speeds are passed in rising order from min to max, but the constructor takes only num, min
    /// and max. With nothing but ints here, two swapped arguments would still compile.
    /// </summary>
    private static EngineProfile.GearData Gear(int num, int min, int early, int good, int perfect, int over, int max, int minRpm, int maxRpm)
        => new EngineProfile.GearData(num, min, max)
        {
            earlySpeed = early,
            goodSpeed = good,
            perfectSpeed = perfect,
            overSpeed = over,
            minRPM = minRpm,
            maxRPM = maxRpm,
        };

    private static readonly PowerCompressionVals RevCompression = new PowerCompressionVals(450, 1300, 1300);

    /// <summary>
    /// The 300 that opens the stats also yields revPower, so change both together. Each gear's
    /// number equals its array index, and neighbouring ranges overlap: gear 1 ends at 2900, gear 2
    /// starts at 2000.
    /// </summary>
    public static CarEngineParams SportsCar() => new CarEngineParams
    {
        stats = new StatGroup(300, 1500, 3000, 300, 3, 4, 1.5f, 100),
        powerMultiplier = FInt.OneF,
        engineProfile = new EngineProfile
        {
            gearData = new[]
            {
                Gear(0, 0, 1000, 1500, 2000, 2300, 2900, 1000, 7000),
                Gear(1, 0, 1800, 2200, 2500, 2750, 2900, 1500, 7000),
                Gear(2, 2000, 3600, 4000, 4300, 4500, 4700, 3500, 7000),
                Gear(3, 3800, 5600, 6200, 6500, 6800, 7000, 3800, 7200),
                Gear(4, 5800, 8200, 8800, 9200, 9500, 9800, 4000, 7200),
                Gear(5, 8000, 11000, 11800, 12400, 12800, 13500, 4200, 7400),
            },
        },
        revPower = RevCompression.GetCompressedValue(300),
    };

    /// <summary>
    /// Here 520 is the value that stats and revPower share.
    /// </summary>
    public static CarEngineParams Truck() => new CarEngineParams
    {
        stats = new StatGroup(520, 3100, 2400, 450, 2, 3, 1.0f, 150),
        powerMultiplier = FInt.OneF,
        engineProfile = new EngineProfile
        {
            gearData = new[]
            {
                Gear(0, 0, 800, 1200, 1600, 1900, 2400, 800, 5500),
                Gear(1, 0, 1500, 1900, 2100, 2300, 2400, 1000, 5500),
                Gear(2, 1800, 3800, 4400, 4800, 5100, 5400, 2500, 5800),
                Gear(3, 4200, 7500, 8400, 9000, 9500, 10500, 2800, 6000),
            },
        },
        revPower = RevCompression.GetCompressedValue(520),
    };
}
