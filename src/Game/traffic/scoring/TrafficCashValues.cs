namespace Tarvik.Game.Traffic;

/// <summary>
/// What a cash stage pays for each of its counters, at the remote multipliers. The one-wheel counters are paid at
/// their own rates (<see cref="NitroOneWheelController.TotalMoney"/>). Not priced yet: each pays 0.
/// </summary>
public static class TrafficCashValues
{
    /// <summary>The distance's pay: the stage's metres not driven on one wheel, at the distance rate.</summary>
    public static int Distance(float stageDistanceMetres, float oneWheelDistanceMetres) => 0;

    /// <summary>The near misses' pay (<see cref="NearMissController.overTaked"/>).</summary>
    public static int NearMisses(int overTaked) => 0;

    /// <summary>The pay for the seconds above 100 km/h (<see cref="Over100Controller.over100Time"/>).</summary>
    public static int Over100(float over100Time) => 0;

    /// <summary>The pay for the seconds against the traffic (<see cref="WrongWayMeter.oppositeDirectionTime"/>).</summary>
    public static int WrongWay(float oppositeDirectionTime) => 0;
}
