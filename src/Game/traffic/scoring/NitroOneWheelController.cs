using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>The one-wheel nitro stunt. Least form: never active.</summary>
public class NitroOneWheelController : Component
{
    public bool isOnOneWheel;

    /// <summary>What was done on one wheel: metres, seconds above 100 km/h, near misses, seconds against the traffic.</summary>
    public float s_DistanceTravelled, s_SpeedingTime, s_WrongWayTime;
    public int s_NearMisses;

    /// <summary>The cash value of the one-wheel counters.</summary>
    public virtual int TotalMoney => 0;

    public virtual void Tick(float deltaTime)
    {
    }

    public virtual void OnDistanceTraveled(float deltaDistance)
    {
    }

    public virtual void Deactivate()
    {
    }
}
