using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>The one-wheel nitro stunt. Least form: never active.</summary>
public class NitroOneWheelController : Component
{
    public bool isOnOneWheel;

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
