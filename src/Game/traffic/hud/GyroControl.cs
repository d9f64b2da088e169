using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The tilt input: one instance for the process, reading the gyroscope's gravity when the device has a working one,
/// else the accelerometer through a low-pass filter, into a steering value. A gyroscope whose reading repeats its
/// first one (or reads zero) five times in all is given up for the accelerometer.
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

    /// <summary>The sensors the control reads; the device's own unless a test gives others.</summary>
    public interface ISensors
    {
        bool GyroSupported { get; }
        bool AccelerometerSupported { get; }
        Vector3 Gravity { get; }
        Vector3 Acceleration { get; }
        void EnableGyro(bool on, float updateInterval);
    }

    private sealed class DeviceSensors : ISensors
    {
        public bool GyroSupported => Input.gyroSupported;
        public bool AccelerometerSupported => Input.accelerometerSupported;
        public Vector3 Gravity => Input.gyro.gravity;
        public Vector3 Acceleration => Input.acceleration;

        public void EnableGyro(bool on, float updateInterval)
        {
            Input.gyro.updateInterval = updateInterval;
            Input.gyro.enabled = on;
        }
    }

    public const string GyroRoutine = "GetGyroState", AccelRoutine = "GetAccelState";

    /// <summary>Comparisons with a repeated or zero reading before the gyroscope is given up.</summary>
    public const int GyroStrikes = 5;

    public ISensors sensors = new DeviceSensors();
    public bool deviceHasGyro;
    public bool deviceHasAccel;
    public float accelerometerUpdateInterval = 1f / 60f;
    public float lowPassKernelWidthInSeconds = 0.1f;
    public float lowPassFilterFactor = 1f;

    /// <summary>The tilt steering value, -1 to 1.</summary>
    public float currentInput;

    public float rawX;

    /// <summary>Sideways reading that gives full steering.</summary>
    public float xLimit = 0.45f;

    /// <summary>The instance, created on first use.</summary>
    public static GyroControl Instance
    {
        get
        {
            var i = processLocals.Value.instance;
            if (i.IsAlive()) return i!;
            return Create();
        }
    }

    public static GyroControl Create(ISensors? sensors = null)
    {
        var i = CreationHelper.SpawnScriptInstance<GyroControl>(PersistentAnchor.Get());
        if (sensors != null) i.sensors = sensors;
        processLocals.Value.instance = i;
        i.Init();
        i.StartGyro();
        return i;
    }

    /// <summary>Chooses the sensor.</summary>
    public void Init()
    {
        if (sensors.GyroSupported)
        {
            deviceHasGyro = true;
            sensors.EnableGyro(true, 1f / 60f);
        }
        else deviceHasAccel = sensors.AccelerometerSupported;
        if (deviceHasGyro || deviceHasAccel) lowPassFilterFactor = accelerometerUpdateInterval / lowPassKernelWidthInSeconds;
    }

    /// <summary>(Re)starts the reading of the chosen sensor; none when the device has neither.</summary>
    public void StartGyro()
    {
        if (deviceHasGyro) Restart(GyroRoutine);
        else if (deviceHasAccel) Restart(AccelRoutine);
    }

    public void StopGyro()
    {
        StopRoutine(GyroRoutine);
        StopRoutine(AccelRoutine);
        if (deviceHasGyro) sensors.EnableGyro(false, 1f / 60f);
    }

    /// <summary>Stops and starts the reading routine of that name.</summary>
    public void Restart(string routine)
    {
        StopRoutine(routine);
        if (routine == GyroRoutine) StartRoutine(GetGyroState(), GyroRoutine);
        else if (routine == AccelRoutine) StartRoutine(GetAccelState(), AccelRoutine);
    }

    private IEnumerator GetGyroState()
    {
        sensors.EnableGyro(true, 1f / 60f);
        int strikes = GyroStrikes;
        yield return null;
        var initial = sensors.Gravity;
        while (true)
        {
            var g = sensors.Gravity;
            if (g == Vector3.Zero || g == initial) strikes--;
            if (strikes <= 0 && deviceHasGyro)
            {
                deviceHasGyro = false;
                if (sensors.AccelerometerSupported)
                {
                    deviceHasAccel = true;
                    lowPassFilterFactor = accelerometerUpdateInterval / lowPassKernelWidthInSeconds;
                    StartRoutine(GetAccelState(), AccelRoutine);
                    yield break;
                }
            }
            rawX = g.X;
            currentInput = Math.Clamp(g.X, -xLimit, xLimit) / xLimit;
            yield return null;
        }
    }

    private IEnumerator GetAccelState()
    {
        float filtered = sensors.Acceleration.X;
        yield return null;
        while (true)
        {
            float x = sensors.Acceleration.X;
            rawX = x;
            filtered += (x - filtered) * Math.Clamp(lowPassFilterFactor, 0f, 1f);
            currentInput = Math.Clamp(filtered, -xLimit, xLimit) / xLimit;
            yield return null;
        }
    }
}
