/*
 * Drives a one-car SimRace, or a bare car, to check what the AI does at the launch, at the gear
 * shifts, with nitro and under replay. A race is set up, started and then ticked, and the tests
 * read the car's engine frames, inputs and recorded shift grades. The 3 s of revving take 192
 * steps of 1/64 s, so frame 193 is where the launch into gear 1 can be read. The AI writes its
 * wishes into the car's input, and some take effect one step later. Random choices come from a
 * seeded generator, which keeps the runs repeatable.
 */
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

public class CarAITests
{
    private static SimRace AiRace(CarAIOptions? options, Random? random = null, CarEngineParams? p = null)
    {
        var race = new SimRace();
        race.SetupCar(0, p ?? SimFixtures.SportsCar());
        // The AI is attached after SetupCar because the shift targets are read from the finished
        // car. Seed 5 applies when a test passes no generator.
        race.cars[0].SetupForAI(options, random ?? new Random(5));
        return race;
    }

    /// <summary>
    /// Steps up to the given frame and does nothing if the car is already there. The loop ends only
    /// because Tick raises framesPlayed.
    /// </summary>
    private static void StepTo(SimRace race, int frame)
    {
        while (race.cars[0].framesPlayed < frame)
        {
            race.Tick();
        }
    }

    [Fact]
    public void InitOnlyOnceAndTakesTargetsThen()
    {
        Car car = SimFixtures.NewCar(SimFixtures.SportsCar());
        // Read before the zone is enlarged below, so the later comparison shows that the AI keeps
        // the targets it took at setup.
        int[] targets = car.GetPerfectShiftRPMs();
        car.SetupForAI(null);
        Assert.True(car.isAiEnabled);
        Assert.True(car.ai!.options.perfectStart);
        Assert.False(car.ai.options.maxRPMStart);
        Assert.Equal(targets, car.ai.changeRPMs);
        var other = new CarAIOptions { perfectStart = false };
        car.EnlargePerfectShiftZone(3f);
        // A second Init must change nothing: neither the new car nor perfectStart = false may
        // replace what the first call stored.
        car.ai.Init(new Car(), other);
        Assert.Same(car, car.ai.car);
        Assert.Equal(targets, car.ai.changeRPMs);
        Assert.True(car.ai.options.perfectStart);
    }

    [Fact]
    public void DefaultLaunchIsAtThePerfectPointAndGradedPerfect()
    {
        SimRace race = AiRace(null);
        race.StartRace();
        StepTo(race, 193);
        Car car = race.cars[0];
        // By now the car is in gear 1, so the RPM at which it left gear 0 is found in prev, not in
        // curr.
        Assert.Equal(car.GetPerfectShiftRPMs()[0], car.engine.prev.rpm.ToInt());
        Assert.Equal(Car.ShiftType.Perfect, car.gearShifts[0]);
        Assert.Equal(1, car.GearNum);
    }

    [Fact]
    public void MaxRpmLaunchIsGradedLate()
    {
        SimRace race = AiRace(new CarAIOptions { perfectStart = false, maxRPMStart = true });
        race.StartRace();
        StepTo(race, 193);
        Car car = race.cars[0];
        Assert.Equal(Car.ShiftType.Late, car.gearShifts[0]);
        Assert.Equal(Car.ShiftType.Late, car.engine.prev.shiftType);
    }

    [Fact]
    public void RevvingLaunchDependsOnlyOnTheSeedWhenNotForced()
    {
        var options = new CarAIOptions { perfectStart = false };
        int[] FinishWith(int seed)
        {
            SimRace race = AiRace(options, new Random(seed));
            race.StartRace();
            StepTo(race, 193);
            Car car = race.cars[0];
            // The raw wheelspin time reacts to small differences in launch RPM, while the grade
            // has only a few values.
            return new[] { car.carFrames.Count, (int)car.gearShifts[0]!.Value, car.engine.curr.wheelspinTime.rawValueLow };
        }
        Assert.Equal(FinishWith(11), FinishWith(11));
        // Index 2 picks the wheelspin time. Twelve seeds giving one single value would mean that
        // the generator is not used.
        var seen = Enumerable.Range(0, 12).Select(s => FinishWith(s)[2]).Distinct().Count();
        Assert.True(seen > 1);
    }

    [Fact]
    public void RevvingThrottleFollowsTheDecisionWithIntervals()
    {
        SimRace race = AiRace(new CarAIOptions { perfectStart = false }, new Random(2));
        race.StartRace();
        Car car = race.cars[0];
        CarAI ai = car.ai!;
        Assert.True(ai.revving);
        Assert.True(ai.isThrottling); // the engine idles at 1000, below the launch point
        Assert.InRange(ai.revRefreshTime.ToDouble(), 0.25, 0.5);
        int decisions = 0;
        // 191 steps stay just inside the 192 steps of revving, so the launch does not disturb the
        // throttle checks.
        for (int i = 0; i < 191; i++)
        {
            bool decision = ai.isThrottling;
            FInt before = ai.revRefreshTime;
            int rpmBefore = car.RPM;
            race.Tick();
            Assert.Equal(decision, car.input.throttle); // a new decision takes effect in the next step
            // A rise of the timer marks a new decision. It compares the RPM from before the step
            // with the launch target: throttle below it, release at or above it.
            if (ai.revRefreshTime > before)
            {
                decisions++;
                Assert.InRange(ai.revRefreshTime.ToDouble(), 0.25, 0.5);
                Assert.Equal(rpmBefore < ai.changeRPMs[0], ai.isThrottling);
            }
        }
        // 191 steps are about 2.98 s, which gives some 6 decisions at the longest interval and 12
        // at the shortest.
        Assert.InRange(decisions, 5, 12); // 3 s in intervals of 0.25 .. 0.5 s
    }

    [Fact]
    public void ShiftsAtTheTargetAndFiresNitroInGearOne()
    {
        SimRace race = AiRace(null);
        race.StartRace();
        Car car = race.cars[0];
        StepTo(race, 194);
        Assert.Equal(1, car.GearNum);
        Assert.True(car.input.nitro); // requested in the second racing step
        Assert.True(car.NitroOn);
        while (!race.IsRaceFinished())
        {
            race.Tick();
        }
        Assert.Equal(car.MaxGear, car.GearNum);
        // gearShifts is indexed by the gear being left, so index 0 is the launch and the top gear
        // has no entry to check.
        for (int g = 1; g < car.MaxGear; g++)
        {
            Assert.Equal(Car.ShiftType.Perfect, car.gearShifts[g]);
        }
    }

    [Fact]
    public void NoNitroRequestWhenItIsUsedUp()
    {
        SimRace race = AiRace(null);
        race.StartRace();
        Car car = race.cars[0];
        StepTo(race, 193);
        // Emptied between the first and the second racing step, just before the AI would ask for
        // nitro.
        car.engine.curr.nitroRemainingTime = FInt.ZeroF;
        race.Tick();
        Assert.Equal(1, car.GearNum);
        Assert.False(car.input.nitro);
    }

    [Fact]
    public void ReplayWithAnEmptyListLaunchesButNeverShiftsAgain()
    {
        SimRace race = AiRace(null);
        Car car = race.cars[0];
        // With no recorded inputs the car still leaves gear 0, since the start of the race itself
        // requests that shift. After that nothing asks for another one.
        car.SetReplayMode(new List<CarInputFrame>());
        Assert.True(car.IsReplaying);
        race.StartRace();
        for (int i = 0; i < 1200; i++)
        {
            race.Tick();
        }
        Assert.Equal(1, car.GearNum);
        Assert.False(car.input.nitro);
        car.DisableReplayMode();
        Assert.False(car.IsReplaying);
        Assert.Null(car.GetReplayInputs());
    }

    [Fact]
    public void CarWithoutAiIgnoresReplayCalls()
    {
        Car car = SimFixtures.NewCar(SimFixtures.SportsCar());
        car.SetReplayMode(new List<CarInputFrame>());
        Assert.False(car.IsReplaying);
        Assert.Null(car.GetReplayInputs());
    }
}
