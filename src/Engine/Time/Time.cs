using System.Diagnostics;

namespace Tarvik.Engine;

/// <summary>A source of real time in seconds since start-up.</summary>
public interface IClock
{
    double Seconds { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Seconds => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to (tests and fixed-step runs).</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; set; }

    public void Advance(double seconds) => Seconds += seconds;
}

internal sealed class TimeState
{
    public const float MaxDelta = 1f / 3f;

    public float deltaTime;
    public float unscaledDeltaTime;
    public float timeScale = 1f;
    public double time;
    public double unscaledTime;
    public int frameCount = -1; // no frame has run yet
    public IClock clock = new StopwatchClock();
    public bool inLatePhase;

    public float fixedDeltaTime = 0.02f;
    public double fixedAccumulator;
    public int fixedStepsThisFrame;
    public long fixedStepCount;

    public double realtimeSinceStartup => clock.Seconds;

    public void Advance(float rawDelta)
    {
        if (float.IsNaN(rawDelta) || rawDelta < 0f) rawDelta = 0f;
        unscaledDeltaTime = Math.Min(rawDelta, MaxDelta);
        deltaTime = unscaledDeltaTime * timeScale;
        time += deltaTime;
        unscaledTime += unscaledDeltaTime;
        frameCount++;
        // Whole fixed steps of scaled time that this frame completes; the rest waits for the next frames.
        fixedAccumulator += deltaTime;
        int steps = (int)Math.Floor(fixedAccumulator / fixedDeltaTime + 1e-6);
        if (steps < 0) steps = 0;
        fixedAccumulator = Math.Max(0d, fixedAccumulator - steps * (double)fixedDeltaTime);
        fixedStepsThisFrame = steps;
        fixedStepCount += steps;
    }
}

/// <summary>Frame timing. Deltas are capped at a third of a second so a stalled window does not burst the game forward.</summary>
public static class Time
{
    private static TimeState T => World.Current.time;

    /// <summary>Scaled seconds of this frame.</summary>
    public static float deltaTime => T.deltaTime;

    /// <summary>Real seconds of this frame, capped, ignoring the time scale.</summary>
    public static float unscaledDeltaTime => T.unscaledDeltaTime;

    public static float timeScale
    {
        get => T.timeScale;
        set => T.timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds since start-up, summed frame by frame.</summary>
    public static float time => (float)T.time;

    public static double timeAsDouble => T.time;

    /// <summary>Unscaled seconds since start-up, summed frame by frame.</summary>
    public static float unscaledTime => (float)T.unscaledTime;

    /// <summary>Real seconds since start-up from the clock, whatever the frame loop did.</summary>
    public static float realtimeSinceStartup => (float)T.realtimeSinceStartup;

    public static double realtimeSinceStartupAsDouble => T.realtimeSinceStartup;

    /// <summary>Frames started so far; the first frame is 0.</summary>
    public static int frameCount => T.frameCount;

    public const float MaxDeltaTime = TimeState.MaxDelta;

    /// <summary>
    /// Seconds of scaled time in one fixed step (0.02 by default). Nothing steps physics on it; routines can wait
    /// for it (<see cref="Wait.FixedStep"/>) to do something at a steady rate whatever the frame rate.
    /// </summary>
    public static float fixedDeltaTime
    {
        get => T.fixedDeltaTime;
        set => T.fixedDeltaTime = float.IsNaN(value) || value < 0.0005f ? 0.0005f : value;
    }

    /// <summary>Fixed steps of scaled time completed in this frame (0 in a frame too short for one).</summary>
    public static int fixedStepsThisFrame => T.fixedStepsThisFrame;

    /// <summary>Fixed steps of scaled time completed since start-up.</summary>
    public static long fixedStepCount => T.fixedStepCount;
}
