namespace Tarvik.Game.Sim;

/// <summary>The engine state of one simulation step.</summary>
public struct CarEngineFrame
{
    /// <summary>Current gear, 0 = the start gear.</summary>
    public int gearIndex;
    /// <summary>Miles per hour.</summary>
    public FInt speed;
    /// <summary>Miles per hour per second, from the last step that accelerated.</summary>
    public FInt acceleration;
    public FInt rpm;
    public FInt wheelspinFactor;
    /// <summary>Seconds of wheelspin left.</summary>
    public FInt wheelspinTime;
    public bool nitroOn;
    public FInt nitroRemainingTime;
    /// <summary>Seconds of the current shift left (0 or less: not shifting).</summary>
    public FInt shiftTime;
    public FInt shiftFactor;
    public FInt shiftFactorBase;
    public FInt shiftFactorTime;
    public FInt shiftFactorCurrentTime;
    /// <summary>Race clock at the start of the step that produced the frame.</summary>
    public FInt totalTime;
    /// <summary>Grade a shift would get if requested now.</summary>
    public Car.ShiftType shiftType;

    public readonly CarEngineFrame Clone() => this;
}
