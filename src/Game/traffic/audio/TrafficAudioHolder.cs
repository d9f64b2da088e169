using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>The stage's one-shot sounds and music. Least form: silent.</summary>
public class TrafficAudioHolder : Component
{
    public virtual void PlayCollisionSound()
    {
    }

    public virtual void PlayDoubleHornSound()
    {
    }

    public virtual void PlayCrashSound()
    {
    }

    public virtual void PlayCrashLandingSound()
    {
    }

    public virtual void PlayOvertakeSound()
    {
    }
}
