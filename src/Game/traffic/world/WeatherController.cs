using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Traffic;

/// <summary>The stage's rain and snow. Least form: it keeps the switches; the effects come with the weather.</summary>
public class WeatherController : Component
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public WeatherController? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    static WeatherController()
    {
        ProcessState.Register(static () => processLocals.Value.instance = null);
    }

    /// <summary>The scene's weather, when it has one.</summary>
    public static WeatherController? I { get => processLocals.Value.instance; set => processLocals.Value.instance = value; }

    public bool rain;
    public bool snow;

    protected override void Awake() => I = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(I, this)) I = null;
    }

    public virtual void EnableRain(bool on) => rain = on;

    public virtual void EnableSnow(bool on) => snow = on;
}
