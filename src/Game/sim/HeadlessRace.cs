namespace Tarvik.Game.Sim;

/// <summary>
/// A drag race of one AI-driven vehicle with no scene: the revving phase is skipped by setting
/// the clock and step counter to the revving time, inputs are not recorded and the frame list
/// is reserved up front, so nothing grows during the run. It gives exactly the finish time that a
/// live race of the same vehicle and AI options gives. One instance is one race; instances share
/// nothing, so independent runs can go on separate threads.
/// </summary>
public sealed class HeadlessRace
{
    /// <summary>Vehicle frames reserved per run: 25 s of steps.</summary>
    public const int FrameReserve = 1600;

    /// <summary>
    /// The answer for a vehicle that has not finished when the clock reaches <see cref="ClockLimit"/>:
    /// the limit itself in milliseconds, above every time a finished run can give, so a vehicle that
    /// never arrives never reads as fast.
    /// </summary>
    public const int UnfinishedTime = ClockLimitSeconds * 1000;

    private const int ClockLimitSeconds = 100;

    /// <summary>Seconds of race clock (revving included) after which a run gives up.</summary>
    public static readonly FInt ClockLimit = (FInt)ClockLimitSeconds;

    private readonly SimRace race = new SimRace();
    private readonly Random aiRandom;
    private Car? car;

    /// <param name="aiRandom">
    /// Source of the AI's revving interval. The skipped revving phase draws one interval that
    /// ends before it is ever used, so the source never reaches the arithmetic; a fixed seed
    /// keeps runs on different threads from sharing the game's one source.
    /// </param>
    public HeadlessRace(Random? aiRandom = null)
    {
        this.aiRandom = aiRandom ?? new Random(0);
    }

    public SimRace Race => race;

    /// <summary>The racer of the last run; none before the first.</summary>
    public Car? Car => car;

    public void SetTargetDistanceInCentimeters(int distanceInCm) => race.SetTargetDistanceInCentimeters(distanceInCm);

    /// <summary>Resets the race and its racer; the racer keeps its reserved frame list.</summary>
    public void Reset() => race.ResetRace();

    /// <summary>
    /// Sets the racer up from <paramref name="engineParams"/> and runs it to the line: milliseconds
    /// from the start, or <see cref="UnfinishedTime"/> when the clock ran out. The clock is set
    /// afresh, so an earlier run leaves nothing behind. The racer of the first run is set up again
    /// for the later ones (engine, AI, input and frame list reused, the frames emptied), exactly as a
    /// new racer would be, so a run allocates nothing once the first has reserved its frames.
    /// </summary>
    public int Run(CarEngineParams engineParams, CarAIOptions? aiOptions)
    {
        Car? racer = car;
        if (racer != null && race.cars.Length == 1 && ReferenceEquals(race.cars[0], racer) && racer.ai != null)
        {
            racer.Setup(engineParams);
            racer.Reset();
            racer.logInputFrames = false;
            racer.ai.Restart(aiOptions, aiRandom);
        }
        else
        {
            race.SetupCar(0, engineParams);
            racer = race.cars[0];
            car = racer;
            racer.logInputFrames = false;
            racer.EnsureCarFrameListCapacity(FrameReserve);
            racer.SetupForAI(aiOptions, aiRandom);
        }

        FInt revvingSteps = race.revvingTime / race.TimeStep;
        int steps = revvingSteps.ToInt();
        if ((FInt)steps < revvingSteps)
            steps++;
        race.ForceTimeAndFrame(race.revvingTime, steps);
        race.StartRace();

        while (!race.IsRaceFinished() && race.totalTime < ClockLimit)
            race.Tick();
        return race.totalTime >= ClockLimit ? UnfinishedTime : race.GetFinishTime(0);
    }
}
