using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The tilt input. Least form: one instance for the process, reading the accelerometer's sideways value (on the
/// desktop the arrow keys tilt it) through a low-pass filter into a steering value; the gyroscope comes with the
/// steering inputs.
/// </summary>
public class GyroControl : Component
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public GyroControl? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    static GyroControl()
    {
        ProcessState.Register(static () => processLocals.Value.instance = null);
    }

    public float accelerometerUpdateInterval = 1f / 60f;
    public float lowPassKernelWidthInSeconds = 0.1f;
    public float lowPassFilterFactor = 1f;

    /// <summary>The tilt steering value, -1 to 1.</summary>
    public float currentInput;

    public float rawX;

    /// <summary>Sideways reading that gives full steering.</summary>
    public float xLimit = 0.45f;

    private float filtered;

    /// <summary>The instance, created on first use.</summary>
    public static GyroControl Instance
    {
        get
        {
            var i = processLocals.Value.instance;
            if (i.IsAlive()) return i!;
            i = CreationHelper.SpawnScriptInstance<GyroControl>(PersistentAnchor.Get());
            i.lowPassFilterFactor = i.accelerometerUpdateInterval / i.lowPassKernelWidthInSeconds;
            processLocals.Value.instance = i;
            return i;
        }
    }

    protected override void Update() => Read(Input.acceleration.X);

    /// <summary>One reading of the sideways acceleration.</summary>
    public void Read(float x)
    {
        rawX = x;
        filtered += (x - filtered) * Math.Clamp(lowPassFilterFactor, 0f, 1f);
        currentInput = Math.Clamp(filtered, -xLimit, xLimit) / xLimit;
    }
}
