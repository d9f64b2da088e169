using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>The player vehicle's engine sound. Least form: keeps its variant and volume; silent.</summary>
public class EngineSoundController : Component
{
    public int variant;
    public float volume = 1f;
    public bool running;

    /// <summary>The engine's rpm, set by the player's vehicle every moving frame.</summary>
    public float rpm = 1000f;

    public virtual void Init(int soundVariant) => variant = soundVariant;

    public virtual void StartEngine() => running = true;

    public virtual void StopEngine() => running = false;
}
