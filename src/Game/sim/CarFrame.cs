namespace Tarvik.Game.Sim;

/// <summary>A racer after one step: speed and position at its end, race clock at its start.</summary>
public struct CarFrame
{
    /// <summary>Miles per hour at the end of the step.</summary>
    public FInt speed;
    /// <summary>Metres from the start line at the end of the step.</summary>
    public FInt position;
    /// <summary>Race clock at the start of the step.</summary>
    public FInt totalTime;

    public CarFrame(FInt speed, FInt position, FInt totalTime)
    {
        this.speed = speed;
        this.position = position;
        this.totalTime = totalTime;
    }
}
