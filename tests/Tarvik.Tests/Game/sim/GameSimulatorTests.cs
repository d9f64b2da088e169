/*
 * Checks that a race run headless gives the same finish time, in milliseconds, as the same race in
 * the live loop, and then checks the searches built on such runs. A GameSimulator is given a
 * vehicle, a distance and a race rating through Setup, after which SimulateCompletionTime,
 * FindBestEngineMult and FindUpgrades can be called repeatedly. Vehicles are looked up by id in a
 * catalogue shared by the whole process, so a test installs its vehicles first and the state is
 * reset around it. Many expected values come from a second route, such as a bare HeadlessRace or a
 * brute-force list of times.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

public sealed class GameSimulatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this reset runs before each one and
    /// Dispose after it. A catalogue installed by one test thus does not carry over into the next.
    /// </summary>
    public GameSimulatorTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    public static TheoryData<string, int, bool> LiveCases() => new()
    {
        { "sports", GameUtils.QuarterMileInCentimeters, false },
        { "sports", GameUtils.HalfMileInCentimeters, false },
        { "truck", GameUtils.QuarterMileInCentimeters, false },
        { "truck", GameUtils.HalfMileInCentimeters, true },
        { "sports", GameUtils.QuarterMileInCentimeters, true },
    };

    /// <summary>
    /// The live race scene: the player in lane 0 driven once per display frame, the AI opponent in
    /// lane 1, uneven frame times fed through the step accumulator, 3 s of revving before the start.
    /// </summary>
    [Theory]
    [MemberData(nameof(LiveCases))]
    public void HeadlessRunGivesTheLiveRacesTime(string vehicle, int distanceCm, bool maxRpmStart)
    {
        // Builds new parameters on each call, so the live and the headless race do not share an
        // object.
        CarEngineParams Opponent() => vehicle == "sports" ? SimFixtures.SportsCar((FInt)93 / 100) : SimFixtures.Truck();
        CarAIOptions? options = maxRpmStart ? new CarAIOptions { perfectStart = false, maxRPMStart = true } : null;

        var live = new SimRace();
        live.SetupCars(new[] { SimFixtures.SportsCar(), Opponent() });
        live.SetTargetDistanceInCentimeters(distanceCm);
        live.cars[1].SetupForAI(options, new Random(17));
        LiveLoop.Run(live, LiveLoop.Jittery(distanceCm), r => r.IsRaceFinished(), ScriptedPlayer.Act);
        Assert.True(live.IsRaceFinished());

        // The seed differs from the live opponent's 17 on purpose of the comparison: with these AI
        // options the result must not depend on the random numbers.
        var headless = new HeadlessRace(new Random(4));
        headless.SetTargetDistanceInCentimeters(distanceCm);
        int time = headless.Run(Opponent(), options);

        Assert.Equal(live.GetFinishTime(1), time);
        Car racer = headless.Car!;
        int n = racer.carFrames.Count;
        // The live car has recorded 192 frames of revving before the headless run's first frame,
        // which is 64 steps a second over 3 s. Take limits the comparison to the headless run's
        // length, since the live race may go on after this car has finished.
        Assert.Equal(live.cars[1].carFrames.Skip(192).Take(n), racer.carFrames);
        Assert.Equal(live.cars[1].gearShifts, racer.gearShifts);
        Assert.Empty(racer.inputFrames);
        // Room for the frames is reserved up front, so recording up to that number does not make
        // the list grow during a run.
        Assert.True(racer.carFrames.Capacity >= HeadlessRace.FrameReserve);
    }

    [Fact]
    public void ShippedOpponentsRunTheSameInTheLiveRace()
    {
        GameData data = CatalogueFixtures.UseShipped();
        RaceTier tier = data.raceTiers![1];
        foreach (RaceData race in new RaceData[] { tier.influenceRaceGroup.races[3], tier.bossRaceGroup.races[8], tier.zoneRaceGroup.races[2] })
        {
            // Zone races hold a list of opponents, the other kinds a single one.
            Opponent opponent = (race is ZoneRaceData zone ? zone.opponents[1] : race.opponent!).Clone();
            var simulator = new GameSimulator();
            simulator.Setup(opponent.carParams!.Clone(), race.distance, opponent.rating);
            // The headless side gets the opponent's rating and engine percentage separately, while
            // the live side below gets them through GetCarParams. Equal times show that both
            // routes arrive at the same engine.
            int headless = simulator.SimulateCompletionTime(opponent.baseEngineMultPercent, null);

            var live = new SimRace();
            live.SetupCars(new[] { new CarParams { id = "4" }.GetEngineParams(), opponent.GetCarParams().GetEngineParams() });
            live.SetTargetDistanceInCentimeters(race.distance == RaceDistance.Quarter ? GameUtils.QuarterMileInCentimeters : GameUtils.HalfMileInCentimeters);
            live.cars[1].SetupForAI(null, new Random(5));
            LiveLoop.Run(live, LiveLoop.Constant(1.0 / 60), r => r.IsRaceFinished(), ScriptedPlayer.Act);

            Assert.Equal(live.GetFinishTime(1), headless);
        }
    }

    [Fact]
    public void RunsAreDeterministicAndIndependent()
    {
        UseVehicle();
        var simulator = new GameSimulator();
        simulator.Setup(new CarParams { id = "a" }, RaceDistance.Quarter, -1);
        int first = simulator.SimulateCompletionTime(100, null);
        int slower = simulator.SimulateCompletionTime(60, null);
        // Repeats the first run after a slower one, so anything left over from the 60 % run would
        // show up as a different time.
        int again = simulator.SimulateCompletionTime(100, null);
        int maxRpm = simulator.SimulateCompletionTime(100, new CarAIOptions { perfectStart = false, maxRPMStart = true });

        Assert.Equal(first, again);
        Assert.True(slower > first);
        Assert.NotEqual(first, maxRpm);
        Assert.InRange(first, 5000, 25000);
    }

    [Fact]
    public void ARacerSetUpAgainRunsLikeANewOne()
    {
        // one headless race reused over vehicles with other gear counts, power and AI options
        CarAIOptions maxRpm = new CarAIOptions { perfectStart = false, maxRPMStart = true };
        (CarEngineParams vehicle, CarAIOptions? options)[] runs =
        {
            (SimFixtures.SportsCar(), null),
            (SimFixtures.Truck(), maxRpm),
            (SimFixtures.SportsCar((FInt)7 / 10), maxRpm),
            (SimFixtures.Truck(), null),
            (SimFixtures.SportsCar(), null),
        };
        var reused = new HeadlessRace(new Random(2));
        // Set once for the reused race: the distance has to survive from run to run, while the
        // car's state must not.
        reused.SetTargetDistanceInCentimeters(GameUtils.HalfMileInCentimeters);
        foreach ((CarEngineParams vehicle, CarAIOptions? options) in runs)
        {
            // The new race starts its generator afresh, whereas the reused one keeps its own
            // across the runs; the results must agree all the same.
            var fresh = new HeadlessRace(new Random(2));
            fresh.SetTargetDistanceInCentimeters(GameUtils.HalfMileInCentimeters);
            Assert.Equal(fresh.Run(vehicle, options), reused.Run(vehicle, options));
            Assert.Equal(fresh.Car!.carFrames, reused.Car!.carFrames);
            Assert.Equal(fresh.Car.gearShifts, reused.Car.gearShifts);
            // Finish times alone could agree by chance, so the frames, the shifts and the RPMs at
            // which the AI changes gear are compared too.
            Assert.Equal(fresh.Car.ai!.changeRPMs, reused.Car.ai!.changeRPMs);
        }
    }

    [Fact]
    public void VehicleThatNeverArrivesAnswersTheClockLimitAboveEveryFinish()
    {
        CarData car = CatalogueFixtures.Vehicle("slow", power: 0, powerPerStage: 0);
        // Nitro has to be zero as well, or it could still move a car whose engine has no power.
        car.stats.nitroPower = 0;
        CatalogueFixtures.UseVehicles(car);
        var simulator = new GameSimulator();
        simulator.Setup(new CarParams { id = "slow" }, RaceDistance.Quarter, -1);
        // An unfinished race answers a fixed large number of milliseconds instead of failing, so
        // code comparing times sees it as a very slow run.
        Assert.Equal(100_000, simulator.SimulateCompletionTime(100, null));
        Assert.Equal(HeadlessRace.ClockLimit, simulator.SimCarRaceClock());
    }

    /// <summary>
    /// 0.2500001f is a different float from 0.25f yet still counts as a quarter, so the comparison
    /// cannot be an exact float match. It does not pick the nearest distance either: 0.26 runs the
    /// half mile, and so does 1.0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, GameUtils.QuarterMileInCentimeters)]
    [InlineData(0.2500001f, GameUtils.QuarterMileInCentimeters)]
    [InlineData(0.5f, GameUtils.HalfMileInCentimeters)]
    [InlineData(1.0f, GameUtils.HalfMileInCentimeters)]
    [InlineData(0.26f, GameUtils.HalfMileInCentimeters)]
    public void OnlyAQuarterIsTheQuarterMile(float distance, int expectedCm)
    {
        UseVehicle();
        var simulator = new GameSimulator();
        simulator.Setup(new CarParams { id = "a" }, distance, -1);
        var reference = new HeadlessRace();
        reference.SetTargetDistanceInCentimeters(expectedCm);
        int expected = reference.Run(new CarParams { id = "a" }.GetEngineParams(100, 100), null);
        Assert.Equal(expected, simulator.SimulateCompletionTime(100, null));
    }

    [Fact]
    public void RaceRatingAndBoostScaleThePower()
    {
        UseVehicle();
        var plain = new CarParams { id = "a" };
        int rating = plain.Rating;

        int Time(CarParams vehicle, int raceRating)
        {
            var simulator = new GameSimulator();
            simulator.Setup(vehicle, RaceDistance.Quarter, raceRating);
            return simulator.SimulateCompletionTime(100, null);
        }

        HeadlessRace Reference() => new HeadlessRace();
        // Gives the power percentage straight to the engine parameters, bypassing Setup, as the
        // yardstick for the scaling done there.
        int At(int powerPercent) => Reference().Run(plain.GetEngineParams(powerPercent, 100), null);

        // A race rating of -1 means no scaling by rating.
        Assert.Equal(At(100), Time(plain, -1));
        Assert.Equal(At(90), Time(plain, rating * 2)); // half the race's rating: 90 %
        var boosted = new CarParams { id = "a", isBoosted = true, powerMultPercent = 50 };
        // The division is in whole numbers, so 94.5 drops to 94.
        Assert.Equal(At(94), Time(boosted, rating * 2)); // 90 × 105 ÷ 100; the vehicle's own percent is ignored
    }

    /// <summary>
    /// The probes halve a range of 10 to 190 and round down: 100, then 55 from 10 and 100, 32 from
    /// 10 and 55, 43 from 32 and 55, 37 from 32 and 43. A lower percentage means a slower car, so a
    /// time above the target moves the search up.
    /// </summary>
    [Theory]
    [InlineData(100)] // the first probe
    [InlineData(55)]  // the second
    [InlineData(37)]  // the fifth: 100, 55, 32, 43, 37
    public void EngineFitStopsAtTheFirstProbeThatMeetsTheTarget(int percent)
    {
        UseVehicle();
        var simulator = new GameSimulator();
        simulator.Setup(new CarParams { id = "a" }, RaceDistance.Quarter, -1);
        int target = simulator.SimulateCompletionTime(percent, null);
        Assert.Equal(percent, simulator.FindBestEngineMult(target));
        // A probe need not hit the target exactly: one that is 2 ms faster is still accepted.
        Assert.Equal(percent, simulator.FindBestEngineMult(target + 2));
    }

    [Fact]
    public void EngineFitOfUnreachableTargetsEndsAtTheRangeLimits()
    {
        UseVehicle();
        // The target is set before Setup and read by the call without an argument, so Setup must
        // leave it alone.
        var simulator = new GameSimulator { targetTime = 1000 };
        simulator.Setup(new CarParams { id = "a" }, RaceDistance.Quarter, -1);
        Assert.Equal(190, simulator.FindBestEngineMult());
        // No share in the range is slow enough for 60 s, so the search runs down to its lower end;
        // whole-number halving may stop one above it.
        Assert.InRange(simulator.FindBestEngineMult(60000), 10, 11);
    }

    [Fact]
    public void UpgradeSearchWithoutIterationsSimulatesNothing()
    {
        UseVehicle();
        var vehicle = new CarParams { id = "a" };
        var simulator = new GameSimulator();
        simulator.Setup(vehicle, RaceDistance.Quarter, -1);
        // A zero or negative count returns before anything is touched: no car is created and the
        // vehicle keeps its stages, unlike a real search, which leaves its last combination on the
        // vehicle.
        Assert.Empty(simulator.FindUpgrades(10000, 10000, 0));
        Assert.Empty(simulator.FindUpgrades(10000, 10000, -7));
        Assert.Null(simulator.SimCar);
        Assert.Equal(new UpgradeVals(), vehicle.upgradeLevels);
    }

    /// <summary>
    /// Each of the seven tracks has stages 0 to 5, so a track's digit weighs six times the one
    /// before it: 6 is turbo stage 1 and 7776, or 6^5, is tires stage 1. The last index, 6^7 - 1,
    /// has stage 5 throughout.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 0)]
    [InlineData(1, 1, 0, 0, 0, 0, 0, 0)]
    [InlineData(6, 0, 1, 0, 0, 0, 0, 0)]
    [InlineData(7776, 0, 0, 0, 0, 0, 1, 0)]
    [InlineData(GameSimulator.UpgradeCombinationCount - 1, 5, 5, 5, 5, 5, 5, 5)]
    public void CombinationsAreBaseSixDigitsEngineFirst(int i, int engine, int turbo, int intake, int nitro, int body, int tires, int gearbox)
    {
        Assert.Equal(new UpgradeVals(engine, turbo, intake, nitro, body, tires, gearbox), GameSimulator.Combination(i));
    }

    [Fact]
    public void UpgradeSearchKeepsOnlyTheFewestStagesInTheWindow()
    {
        UseVehicle();
        var vehicle = new CarParams { id = "a" };
        var simulator = new GameSimulator();
        simulator.Setup(vehicle, RaceDistance.Quarter, -1);
        // 1296 is 6^4, which covers every mix of the first four tracks and leaves the other three
        // at stage 0.
        const int Limit = 1296;
        int[] times = Enumerable.Range(0, Limit).Select(i =>
        {
            // The simulator works on the vehicle object passed to Setup, so stages changed here
            // count in the next run without another Setup.
            vehicle.SetUpgrades(GameSimulator.Combination(i));
            return simulator.SimulateCompletionTime(100, null);
        }).ToArray();
        int target = times[1295]; // stages 5, 5, 5, 5 on the first four tracks
        const int Delta = 40;

        GameSimulator.UpgradeValGroup[] found = simulator.FindUpgrades(target, Delta, Limit);

        // The window is open at both ends: a time exactly 40 ms from the target is outside.
        int[] inWindow = Enumerable.Range(0, Limit).Where(i => target - Delta < times[i] && times[i] < target + Delta).ToArray();
        int fewest = inWindow.Min(i => GameSimulator.Combination(i).GetTotal());
        // The combination that supplied the target totals 20 stages, so a smaller minimum proves
        // that the search had something to discard.
        Assert.True(fewest < 20);
        Assert.Equal(inWindow.Where(i => GameSimulator.Combination(i).GetTotal() == fewest).Select(GameSimulator.Combination), found.Select(g => g.vals));
        Assert.All(found, g => Assert.Equal(times[Array.IndexOf(Enumerable.Range(0, Limit).Select(GameSimulator.Combination).ToArray(), g.vals)], g.time));
        // The search changes the caller's vehicle and leaves it at the last combination tried, not
        // at the best one.
        Assert.Equal(GameSimulator.Combination(Limit - 1), vehicle.upgradeLevels);

        // With a window this wide the unupgraded vehicle qualifies, and it alone has a total of
        // zero stages.
        GameSimulator.UpgradeValGroup[] wide = simulator.FindUpgrades(target, 100000, Limit);
        Assert.Equal(new[] { new UpgradeVals() }, wide.Select(g => g.vals));
    }

    [Fact]
    public void UpgradeSearchOverSeveralThreadsAnswersTheSame()
    {
        UseVehicle();
        var single = new GameSimulator();
        single.Setup(new CarParams { id = "a" }, RaceDistance.Half, 400);
        var spread = new GameSimulator();
        var vehicle = new CarParams { id = "a" };
        spread.Setup(vehicle, RaceDistance.Half, 400);
        vehicle.SetUpgrades(GameSimulator.Combination(5));
        // The vehicle has engine stage 5 at this point, and the target is 150 ms faster, so the 60
        // ms window excludes that combination itself.
        int target = spread.SimulateCompletionTime(100, null) - 150;
        const int Limit = 7000;

        string[] expected = single.FindUpgrades(target, 60, Limit).Select(g => g.ToString()).ToArray();
        string[] actual = spread.FindUpgrades(target, 60, Limit, 4).Select(g => g.ToString()).ToArray();

        // Two empty answers would be equal as well and prove nothing.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, actual);
        // Threads may finish in any order, yet the vehicle must end up as after a search on one
        // thread.
        Assert.Equal(GameSimulator.Combination(Limit - 1), vehicle.upgradeLevels);
    }

    [Fact]
    public void IndependentWorkSpreadOverThreadsKeepsItsOrderAndResults()
    {
        GameData data = CatalogueFixtures.UseShipped();
        CarData[] cars = data.cars!;
        int[] sequential = cars.Select(c => new CarParams { id = c.id }.GetSimTime(true)).ToArray();

        // Each job sets up the simulator it is handed and depends only on its index, so it does
        // not matter which thread takes it. Results are stored by index, which keeps them in the
        // order of the cars.
        int[] parallel = GameSimulator.RunIndependent(cars.Length, (simulator, i) =>
        {
            simulator.Setup(new CarParams { id = cars[i].id }, RaceDistance.Quarter, -1);
            return simulator.SimulateCompletionTime(100, null);
        }, 4);

        Assert.Equal(sequential, parallel);
    }

    /// <summary>
    /// Has to run before a CarParams with id "a" is used, since the id is looked up in the
    /// installed catalogue.
    /// </summary>
    private static void UseVehicle() => CatalogueFixtures.UseVehicles(CatalogueFixtures.Vehicle("a"));
}

/// <summary>
/// Reads the clock after the last step by adding one timestep to the last frame's time. It needs a
/// run that has recorded frames; without a car or a frame the read throws.
/// </summary>
internal static class GameSimulatorTestExtensions
{
    /// <summary>The race clock of the last run, read through the racer's last frame.</summary>
    public static FInt SimCarRaceClock(this GameSimulator simulator) => simulator.SimCar!.carFrames[^1].totalTime + GameUtils.SimRaceTimestep;
}
