using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>One gear of the player's vehicle: its speed range, the seconds to run through it and its engine range.</summary>
public sealed class Gear
{
    /// <summary>km/h at the start of the gear.</summary>
    public float minVel;

    /// <summary>km/h at its end.</summary>
    public float maxVel;

    /// <summary>Seconds to run through the gear's curve.</summary>
    public float timeToMax;

    /// <summary>0 to 1 over the time 0 to 1; none: a straight line.</summary>
    public AnimationCurve? curve;

    public float minRPM = 1000f;
    public float maxRPM = 5000f;

    public Gear()
    {
    }

    public Gear(float minVel, float maxVel, float timeToMax)
    {
        this.minVel = minVel;
        this.maxVel = maxVel;
        this.timeToMax = timeToMax;
    }

    public float Evaluate(float t) => curve?.Evaluate(t) ?? Math.Clamp(t, 0f, 1f);

    /// <summary>The speed at <paramref name="t"/> on the gear's curve.</summary>
    public float SpeedAt(float t) => Evaluate(t) * (maxVel - minVel) + minVel;
}

/// <summary>The brake: the deceleration grows from <see cref="minVel"/> to <see cref="maxVel"/> km/h per second over <see cref="timeToMax"/> seconds.</summary>
public sealed class BreakController
{
    public float timeToMax = 1f;
    public float minVel;
    public float maxVel;
    public AnimationCurve? curve;

    public float Evaluate(float t) => curve?.Evaluate(t) ?? Math.Clamp(t, 0f, 1f);
}
