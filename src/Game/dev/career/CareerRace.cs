#if DEVELOPER_BUILD
using Tarvik.Game.Sim;

namespace Tarvik.Game.Dev;

/// <summary>
/// How the simulated player drives: what the scripted driver of <c>--drive</c> does, put on the
/// simulated vehicle step by step. Before the start it keeps the tach in the launch's green band
/// (throttle below its middle, off above it), so the launch is Perfect; in the race it holds the
/// throttle, shifts up as soon as the shift light shows Perfect and fires nitro once in the
/// second-highest gear. With a jitter the driver reacts that many steps (1/64 s) late at most, drawn
/// per shift and for the launch from its own seeded source: a decent player rather than a perfect one.
/// </summary>
public sealed class CareerDriver
{
    private readonly Random? jitter;
    private readonly int maxJitterSteps;
    private int launchOffsetRpm;
    private int shiftedFromGear = -1;
    private int waitSteps = -1;
    private bool nitroFired;
    private bool nitroPressed;

    /// <param name="maxJitterSteps">Steps of reaction delay at most; 0 for the perfect driver.</param>
    /// <param name="seed">Seed of the jitter's draws.</param>
    public CareerDriver(int maxJitterSteps = 0, int seed = 0)
    {
        this.maxJitterSteps = Math.Max(0, maxJitterSteps);
        jitter = this.maxJitterSteps > 0 ? new Random(seed) : null;
    }

    /// <summary>Forgets the last race; the jitter's source goes on.</summary>
    public void Begin(Car car)
    {
        shiftedFromGear = -1;
        waitSteps = -1;
        nitroFired = false;
        nitroPressed = false;
        CarGear launch = car.engine.gears[0];
        int band = (launch.perfectMaxRPM - launch.perfectRPM).ToInt();
        // A late reaction on the tach lets the needle wander up to a third of the band from the middle.
        launchOffsetRpm = jitter == null ? 0 : jitter.Next(-maxJitterSteps, maxJitterSteps + 1) * band / (6 * maxJitterSteps);
    }

    /// <summary>Writes this step's input; call before the race's step.</summary>
    public void Step(Car car)
    {
        CarInputFrame input = car.input;
        if (nitroPressed)
        {
            input.nitro = false;
            nitroPressed = false;
        }
        if (car.state == Car.State.Revving)
        {
            CarGear launch = car.engine.gears[0];
            int middle = ((launch.perfectRPM + launch.perfectMaxRPM) / 2).ToInt() + launchOffsetRpm;
            input.throttle = car.RPM < middle;
            return;
        }
        if (car.state != Car.State.Started)
            return;
        input.throttle = true;
        if (!car.IsShifting && car.GearNum < car.MaxGear && car.CurrentPotentialShiftType == Car.ShiftType.Perfect
            && car.GearNum != shiftedFromGear)
        {
            if (waitSteps < 0)
                waitSteps = jitter == null ? 0 : jitter.Next(0, maxJitterSteps + 1);
            if (waitSteps == 0)
            {
                car.ShiftUp();
                shiftedFromGear = car.GearNum;
                waitSteps = -1;
            }
            else
            {
                waitSteps--;
            }
            return;
        }
        if (waitSteps > 0 && car.GearNum != shiftedFromGear && car.GearNum < car.MaxGear && !car.IsShifting)
        {
            // a late reaction still shifts, later than the light
            if (--waitSteps == 0)
            {
                car.ShiftUp();
                shiftedFromGear = car.GearNum;
                waitSteps = -1;
            }
            return;
        }
        if (!nitroFired && car.HasNitroInstalled && car.MaxGear >= 2 && car.GearNum == car.MaxGear - 1 && !car.IsShifting)
        {
            input.nitro = true;
            nitroPressed = true;
            nitroFired = true;
        }
    }
}

/// <summary>The times of one simulated race of the career: the player's and the opponent's, in milliseconds.</summary>
public readonly record struct CareerRaceResult(int PlayerMillis, int OpponentMillis, bool PerfectStart, int PerfectShifts)
{
    /// <summary>As the game decides: a strictly lower time wins.</summary>
    public bool Won => PlayerMillis < OpponentMillis;
}

/// <summary>
/// A drag race as the race scene runs it, with no scene: the player's vehicle driven by a
/// <see cref="CareerDriver"/> in lane 0, the opponent's by the game's AI in lane 1, the revving
/// phase included. One instance is one lane pair; instances share nothing.
/// </summary>
public sealed class CareerRace
{
    /// <summary>Race clock (revving included) after which a racer counts as not finished.</summary>
    private static readonly FInt ClockLimit = (FInt)100;

    private readonly Random aiRandom;

    /// <param name="seed">Seed of the opponent AI's revving draws.</param>
    public CareerRace(int seed = 0)
    {
        aiRandom = new Random(seed);
    }

    /// <summary>Runs one race; <paramref name="opponent"/> none for a solo race (the opponent's time is then the clock limit).</summary>
    public CareerRaceResult Run(CarEngineParams player, CarEngineParams? opponent, int distanceInCm, CareerDriver driver)
    {
        var race = new SimRace();
        race.SetTargetDistanceInCentimeters(distanceInCm);
        race.SetupCar(0, player);
        if (opponent != null)
        {
            race.SetupCar(1, opponent);
            race.cars[1].SetupForAI(null, aiRandom);
        }
        foreach (Car car in race.cars)
            car.logInputFrames = false;
        Car me = race.cars[0];
        driver.Begin(me);
        race.StartRace();
        while (!race.IsRaceFinished() && race.totalTime < ClockLimit)
        {
            driver.Step(me);
            race.Tick();
        }
        int unfinished = HeadlessRace.UnfinishedTime;
        int mine = race.IsRacerFinished(0) ? race.GetFinishTime(0) : unfinished;
        int theirs = opponent == null ? unfinished : race.IsRacerFinished(1) ? race.GetFinishTime(1) : unfinished;
        return new CareerRaceResult(mine, theirs, me.HadPerfectStart(), me.GetPerfectShiftCount());
    }
}
#endif
