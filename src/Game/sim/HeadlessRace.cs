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
    private List<CarFrame>? spareFrames;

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

    /// <summary>
    /// Resets the race and its racer. The racer's reserved frame list is kept aside for the next
    /// run instead of being reserved anew, so a reset racer's list starts without a reservation.
    /// </summary>
    public void Reset()
    {
        Car? racer = race.cars.Length > 0 ? race.cars[0] : null;
        if (racer != null)
        {
            spareFrames ??= racer.carFrames;
            racer.initialCarFramesCount = 0;
        }
        race.ResetRace();
    }

    /// <summary>
    /// Sets a new racer up from <paramref name="engineParams"/> and runs it to the line: milliseconds
    /// from the start, or <see cref="UnfinishedTime"/> when the clock ran out. The clock is set
    /// afresh, so an earlier run leaves nothing behind.
    /// </summary>
    public int Run(CarEngineParams engineParams, CarAIOptions? aiOptions)
    {
        // The frame list of the racer this run replaces is emptied and taken over, which saves
        // reserving a new one for every run; a list read from the old racer is therefore reused.
        List<CarFrame>? frames = spareFrames ?? (race.cars.Length > 0 ? race.cars[0].carFrames : null);
        spareFrames = null;
        race.SetupCar(0, engineParams);
        Car racer = race.cars[0];
        car = racer;
        racer.logInputFrames = false;
        if (frames != null && frames.Capacity >= FrameReserve)
        {
            frames.Clear();
            racer.carFrames = frames;
        }
        racer.EnsureCarFrameListCapacity(FrameReserve);
        racer.SetupForAI(aiOptions, aiRandom);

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
