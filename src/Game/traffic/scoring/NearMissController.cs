using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>Near misses. Least form: counts nothing.</summary>
public class NearMissController : Component
{
    public int nearMissCount;

    public virtual void Tick(float deltaTime)
    {
    }
}

/// <summary>Time above 100 km/h. Least form: counts nothing.</summary>
public class Over100Controller : Component
{
    public float timeOver100;

    public virtual void Tick(float deltaTime)
    {
    }
}

/// <summary>Scoring against the traffic. Least form: counts nothing.</summary>
public class WrongWayMeter : Component
{
    public virtual void Init()
    {
    }

    public virtual void OnDistanceTraveled(float deltaDistance)
    {
    }
}
