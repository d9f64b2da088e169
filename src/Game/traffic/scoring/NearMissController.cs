using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>Near misses. Least form: counts nothing.</summary>
public class NearMissController : Component
{
    /// <summary>Near misses of the stage, those on one wheel included.</summary>
    public int overTaked;

    public virtual void Tick(float deltaTime)
    {
    }
}

/// <summary>Time above 100 km/h. Least form: counts nothing.</summary>
public class Over100Controller : Component
{
    /// <summary>Seconds above 100 km/h, not counting time on one wheel.</summary>
    public float over100Time;

    public virtual void Tick(float deltaTime)
    {
    }
}

/// <summary>Scoring against the traffic. Least form: counts nothing.</summary>
public class WrongWayMeter : Component
{
    /// <summary>Seconds against the traffic, not counting time on one wheel.</summary>
    public float oppositeDirectionTime;

    /// <summary>Metres against the traffic, on one wheel included.</summary>
    public float wrongWayDistance;

    public virtual void Init()
    {
    }

    public virtual void OnDistanceTraveled(float deltaDistance)
    {
    }
}
