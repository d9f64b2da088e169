using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Data;

namespace Tarvik.Game.Traffic;

/// <summary>
/// What a cash stage pays for each of its counters, at the remote multipliers. The one-wheel counters are paid at
/// their own rates (<see cref="NitroOneWheelController.TotalMoney"/>). Remote values are kept sane: the distance
/// rate is at least 1, the multipliers 0 to <see cref="MaxMultiplier"/>, and every amount fits 32 bits.
/// </summary>
public static class TrafficCashValues
{
    public const long DefaultDistanceRate = 4, DefaultNearMiss = 3, DefaultOver100 = 3, DefaultWrongWay = 6;

    /// <summary>The largest remote multiplier taken.</summary>
    public const long MaxMultiplier = 10_000;

    public static string GetTag() => "[TrafficCashValues] ";

    private static long Remote(Func<RemoteConfig, long> read, long fallback)
    {
        var rc = RemoteConfig.Instance;
        return rc == null ? fallback : read(rc);
    }

    /// <summary>The distance's pay: the stage's metres not driven on one wheel, at the distance rate.</summary>
    public static int Distance(float stageDistanceMetres, float oneWheelDistanceMetres) =>
        Distance(stageDistanceMetres, oneWheelDistanceMetres, Remote(static r => r.TrafficParamCashDistance, DefaultDistanceRate));

    /// <summary>The distance's pay at the distance rate <paramref name="rate"/> (metres per unit of cash, at least 1).</summary>
    public static int Distance(float stageDistanceMetres, float oneWheelDistanceMetres, long rate)
    {
        if (rate < 1)
        {
            EngineLog.Warning(GetTag() + "distance rate " + rate.ToString(CultureInfo.InvariantCulture) + " raised to 1");
            rate = 1;
        }
        long metres = ToLong(stageDistanceMetres - oneWheelDistanceMetres);
        return ToInt(metres / rate);
    }

    /// <summary>The near misses' pay (<see cref="NearMissController.overTaked"/>).</summary>
    public static int NearMisses(int overTaked) => NearMisses(overTaked, Remote(static r => r.TrafficParamNearMiss, DefaultNearMiss));

    public static int NearMisses(int overTaked, long multiplier) => ToInt((double)Multiplier(multiplier, "near-miss") * overTaked);

    /// <summary>The pay for the seconds above 100 km/h (<see cref="Over100Controller.over100Time"/>).</summary>
    public static int Over100(float over100Time) => Over100(over100Time, Remote(static r => r.TrafficParamOver100Mult, DefaultOver100));

    public static int Over100(float over100Time, long multiplier) => ToInt(Math.Truncate((double)over100Time * Multiplier(multiplier, "over-100")));

    /// <summary>The pay for the seconds against the traffic (<see cref="WrongWayMeter.oppositeDirectionTime"/>).</summary>
    public static int WrongWay(float oppositeDirectionTime) => WrongWay(oppositeDirectionTime, Remote(static r => r.TrafficParamWrongWayMult, DefaultWrongWay));

    public static int WrongWay(float oppositeDirectionTime, long multiplier) => ToInt(Math.Truncate((double)oppositeDirectionTime * Multiplier(multiplier, "wrong-way")));

    private static long Multiplier(long value, string what)
    {
        if (value >= 0 && value <= MaxMultiplier) return value;
        long clamped = Math.Clamp(value, 0, MaxMultiplier);
        EngineLog.Warning(GetTag() + what + " multiplier " + value.ToString(CultureInfo.InvariantCulture) + " clamped to " + clamped.ToString(CultureInfo.InvariantCulture));
        return clamped;
    }

    /// <summary>A whole amount clamped to the 32-bit range (not-a-number pays 0).</summary>
    public static int ToInt(double value)
    {
        if (double.IsNaN(value)) return 0;
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }

    private static long ToLong(double value)
    {
        if (double.IsNaN(value)) return 0;
        if (value >= long.MaxValue) return long.MaxValue;
        if (value <= long.MinValue) return long.MinValue;
        return (long)value;
    }
}
