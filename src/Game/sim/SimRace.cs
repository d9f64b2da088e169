namespace Tarvik.Game.Sim;

/// <summary>
/// One drag race in the deterministic simulation: racers on a straight line, a fixed step of
/// 1/64 s, a revving phase before the start and the queries that turn recorded frames into results.
/// </summary>
public class SimRace
{
    public enum Phase
    {
        NotStarted = 0,
        Revving = 1,
        Racing = 2,
    }

    public Car[] cars = Array.Empty<Car>();
    public FInt timeStep = GameUtils.SimRaceTimestep;
    public FInt revvingTime = (FInt)3;
    public FInt totalTime;
    public Phase phase = Phase.NotStarted;
    /// <summary>Metres.</summary>
    public FInt targetDistance = (FInt)GameUtils.QuarterMileInCentimeters / 100;

    public FInt TimeStep => timeStep;

    public bool IsTimestepValid() => timeStep > FInt.ZeroF && timeStep < FInt.OneF;

    // ---- set-up ----

    public void SetupCar(int index, CarEngineParams carDef)
    {
        if (cars.Length < index + 1)
        {
            Car[] grown = new Car[index + 1];
            Array.Copy(cars, grown, cars.Length);
            cars = grown;
        }
        var car = new Car { index = index };
        car.Setup(carDef);
        car.Reset();
        cars[index] = car;
    }

    public void SetupCars(CarEngineParams[] carDefs)
    {
        cars = new Car[carDefs.Length];
        for (int i = 0; i < carDefs.Length; i++)
        {
            SetupCar(i, carDefs[i]);
        }
    }

    /// <param name="random">Source of the AI drivers' revving intervals; the shared unseeded one when none.</param>
    public void SetAllAI(Random? random = null)
    {
        foreach (Car car in cars)
        {
            car.SetupForAI(null, random);
        }
    }

    public void SetTargetDistanceInCentimeters(int distanceInCm) => targetDistance = (FInt)distanceInCm / 100;

    public void ForceTimeAndFrame(FInt totalTime, int framesPlayed)
    {
        this.totalTime = totalTime;
        foreach (Car car in cars)
        {
            car.framesPlayed = framesPlayed;
        }
    }

    // ---- running ----

    public void StartRace()
    {
        if (revvingTime > FInt.ZeroF)
        {
            StartRevvingPhase();
        }
        else
        {
            StartRacePhase();
        }
    }

    public void StartRevvingPhase()
    {
        phase = Phase.Revving;
        foreach (Car car in cars)
        {
            car.RevvingStarted();
        }
    }

    public void StartRacePhase()
    {
        phase = Phase.Racing;
        foreach (Car car in cars)
        {
            car.RaceStarted(totalTime);
        }
    }

    /// <summary>One step of every racer, finished or not.</summary>
    public void Tick()
    {
        if (phase == Phase.NotStarted)
        {
            return;
        }
        if (phase == Phase.Revving && totalTime >= revvingTime)
        {
            StartRacePhase();
        }
        Car[] racers = cars;
        for (int i = 0; i < racers.Length; i++)
        {
            racers[i].Tick(timeStep, totalTime);
        }
        totalTime += timeStep;
    }

    /// <summary>Resets racers and clock; the phase stays, so StartRace must follow.</summary>
    public void ResetRace()
    {
        foreach (Car car in cars)
        {
            car.Reset();
        }
        totalTime = FInt.ZeroF;
    }

    /// <summary>An independent copy of the race that can be run ahead without touching this one.</summary>
    public SimRace Clone()
    {
        var copy = (SimRace)MemberwiseClone();
        copy.cars = new Car[cars.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            copy.cars[i] = cars[i].Clone();
        }
        return copy;
    }

    // ---- queries ----

    public bool IsRacerFinished(int racerIndex) => cars[racerIndex].position >= targetDistance;

    public bool IsRaceFinished()
    {
        for (int i = 0; i < cars.Length; i++)
        {
            if (!IsRacerFinished(i))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Milliseconds after the start, interpolated between the two frames around the line.</summary>
    public int GetFinishTime(int racerIndex)
    {
        if (!TryGetFinishFrames(racerIndex, out CarFrame before, out CarFrame after, out FInt progress))
        {
            return 0;
        }
        FInt t = MathFInt.Lerp(before.totalTime, after.totalTime, progress);
        return ((t - revvingTime) * 1000).ToInt();
    }

    /// <summary>Miles per hour at the line.</summary>
    public float GetFinishSpeed(int racerIndex)
    {
        if (!TryGetFinishFrames(racerIndex, out CarFrame before, out CarFrame after, out FInt progress))
        {
            return 0f;
        }
        return MathFInt.Lerp(before.speed, after.speed, progress).ToFloat();
    }

    /// <summary>Milliseconds from the start to the first frame at or above the speed; 0 when none or the first frame.</summary>
    public int GetTimeToSpeed(int racerIndex, FInt speed)
    {
        List<CarFrame> frames = cars[racerIndex].carFrames;
        for (int k = 0; k < frames.Count; k++)
        {
            if (frames[k].speed >= speed)
            {
                return k == 0 ? 0 : ((frames[k].totalTime - revvingTime) * 1000).ToInt();
            }
        }
        return 0;
    }

    public int GetRaceTime() => Math.Max(0, ((totalTime - revvingTime) * 1000).ToInt());

    public int GetRaceTime(FInt additionalTime) => Math.Max(0, (((totalTime + additionalTime) - revvingTime) * 1000).ToInt());

    private bool TryGetFinishFrames(int racerIndex, out CarFrame before, out CarFrame after, out FInt progress)
    {
        before = default;
        after = default;
        progress = FInt.ZeroF;
        List<CarFrame> frames = cars[racerIndex].carFrames;
        if (!IsRacerFinished(racerIndex) || frames.Count == 0)
        {
            return false;
        }
        int k = -1;
        for (int i = 0; i < frames.Count; i++)
        {
            if (frames[i].position >= targetDistance)
            {
                k = i;
                break;
            }
        }
        if (k <= 0)
        {
            return false;
        }
        before = frames[k - 1];
        after = frames[k];
        progress = MathFInt.ClampedILerp(targetDistance, before.position, after.position);
        return true;
    }
}
