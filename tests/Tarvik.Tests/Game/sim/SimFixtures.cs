using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

/// <summary>
/// Vehicles built in code for simulation tests and benchmarks. Gear data keeps
/// minSpeed &lt; maxSpeed, minRPM &lt; goodRPM &lt;= perfectRPM &lt; maxRPM and overSpeed &lt; maxSpeed.
/// </summary>
public static class SimFixtures
{
    public static EngineProfile.GearData Gear(int num, int min, int early, int good, int perfect, int over, int max, int minRpm, int maxRpm)
        => new EngineProfile.GearData(num, min, max)
        {
            earlySpeed = early,
            goodSpeed = good,
            perfectSpeed = perfect,
            overSpeed = over,
            minRPM = minRpm,
            maxRPM = maxRpm,
        };

    /// <summary>A six-gear sports car profile (start gear plus five).</summary>
    public static EngineProfile SportsProfile() => new EngineProfile
    {
        upgradeLevel = 0,
        gearData = new[]
        {
            Gear(0, 0, 1000, 1500, 2000, 2300, 2900, 1000, 7000),
            Gear(1, 0, 1800, 2200, 2500, 2750, 2900, 1500, 7000),
            Gear(2, 2000, 3600, 4000, 4300, 4500, 4700, 3500, 7000),
            Gear(3, 3800, 5600, 6200, 6500, 6800, 7000, 3800, 7200),
            Gear(4, 5800, 8200, 8800, 9200, 9500, 9800, 4000, 7200),
            Gear(5, 8000, 11000, 11800, 12400, 12800, 13500, 4200, 7400),
        },
    };

    /// <summary>A heavier four-gear profile with a lower top speed.</summary>
    public static EngineProfile TruckProfile() => new EngineProfile
    {
        upgradeLevel = 0,
        gearData = new[]
        {
            Gear(0, 0, 800, 1200, 1600, 1900, 2400, 800, 5500),
            Gear(1, 0, 1500, 1900, 2100, 2300, 2400, 1000, 5500),
            Gear(2, 1800, 3800, 4400, 4800, 5100, 5400, 2500, 5800),
            Gear(3, 4200, 7500, 8400, 9000, 9500, 10500, 2800, 6000),
        },
    };

    public static readonly PowerCompressionVals RevCompression = new PowerCompressionVals(450, 1300, 1300);

    public static CarEngineParams SportsCar(FInt? powerMultiplier = null) => new CarEngineParams
    {
        stats = new StatGroup(300, 1500, 3000, 300, 3, 4, 1.5f, 100),
        powerMultiplier = powerMultiplier ?? FInt.OneF,
        engineProfile = SportsProfile(),
        revPower = RevCompression.GetCompressedValue(300),
    };

    public static CarEngineParams Truck() => new CarEngineParams
    {
        stats = new StatGroup(520, 3100, 2400, 450, 2, 3, 1.0f, 150),
        powerMultiplier = FInt.OneF,
        engineProfile = TruckProfile(),
        revPower = RevCompression.GetCompressedValue(520),
    };

    /// <summary>A car set up and reset, with the given state (the engine only looks at Started).</summary>
    public static Car NewCar(CarEngineParams p, Car.State state = Car.State.Idle)
    {
        var car = new Car();
        car.Setup(p);
        car.state = state;
        return car;
    }

    public static readonly FInt Step = FInt.Create(4096, false);
}

/// <summary>Drives a race the way the live race scene does: frame deltas into an accumulator, whole steps out.</summary>
public static class LiveLoop
{
    /// <summary>
    /// Runs frames until <paramref name="done"/> holds or the deltas run out; <paramref name="beforeFrame"/>
    /// gives inputs at frame granularity. Returns the number of frames run.
    /// </summary>
    public static int Run(SimRace race, IEnumerable<double> frameDeltas, Func<SimRace, bool> done, Action<SimRace>? beforeFrame = null)
    {
        FInt accumulator = FInt.ZeroF;
        int frames = 0;
        foreach (double delta in frameDeltas)
        {
            if (done(race))
            {
                break;
            }
            beforeFrame?.Invoke(race);
            accumulator += FInt.Create(delta);
            while (accumulator >= race.TimeStep)
            {
                accumulator -= race.TimeStep;
                race.Tick();
            }
            frames++;
        }
        return frames;
    }

    public static IEnumerable<double> Constant(double delta)
    {
        while (true)
        {
            yield return delta;
        }
    }

    /// <summary>Uneven frame times between 2 ms and 70 ms, reproducible by seed.</summary>
    public static IEnumerable<double> Jittery(int seed)
    {
        var random = new Random(seed);
        while (true)
        {
            yield return 0.002 + random.NextDouble() * 0.068;
        }
    }
}

/// <summary>
/// A human-like player that acts once per display frame: revs around the perfect launch point,
/// shifts when the gauge shows a perfect (or late) shift and fires nitro in gear 2.
/// </summary>
public static class ScriptedPlayer
{
    public static void Act(SimRace race)
    {
        Car car = race.cars[0];
        if (race.phase == SimRace.Phase.NotStarted)
        {
            car.SetThrottle(true);
            race.StartRace();
            return;
        }
        if (race.phase == SimRace.Phase.Revving)
        {
            car.SetThrottle(car.RPM < car.GetPerfectShiftRPMs()[0] + 150);
            return;
        }
        car.SetThrottle(false);
        if (!car.IsShifting && car.CurrentPotentialShiftType >= Car.ShiftType.Perfect)
        {
            car.ShiftUp();
        }
        if (car.GearNum == 2)
        {
            car.StartNitro();
        }
    }
}
