/*
 * Pins the fixed-point engine model step by step: setup, revving, launch wheelspin, acceleration,
 * shifting and nitro. Most tests put a car into a known frame, set its inputs, call the engine's
 * Tick directly and compare curr, the frame just computed, with exact values. FInt holds a number
 * as raw = value × 2^18, so 262144 is 1.0, and results are compared to the last bit. Expected
 * values computed here must therefore repeat the engine's operations in the same order, because
 * each one rounds.
 */
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

public class CarEngineTests
{
    private static readonly FInt Dt = SimFixtures.Step;

    /// <summary>A sports car already racing in the given gear at the given speed, with no wheelspin.</summary>
    private static Car Racing(int gear, double mph, CarEngineParams? p = null)
    {
        Car car = SimFixtures.NewCar(p ?? SimFixtures.SportsCar(), Car.State.Started);
        car.engine.curr.gearIndex = gear;
        car.engine.curr.speed = FInt.Create(mph);
        // The RPM is derived from the gear and the speed, so both have to be set before this call.
        car.engine.curr.rpm = car.engine.GetRPMFromSpeed();
        // With prev equal to curr, the first step starts without a made-up change between frames.
        car.engine.prev = car.engine.curr;
        return car;
    }

    /// <summary>
    /// Steps the engine alone, without the race or the AI, and passes race time zero. Tests in
    /// which the time matters call the engine with their own value.
    /// </summary>
    private static void Tick(Car car, int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            car.engine.Tick(Dt, FInt.ZeroF);
        }
    }

    [Fact]
    public void ConstructionConstants()
    {
        var e = new CarEngine();
        // Divided by 2^18 these are 1.3, 1.3, 1.1, 1.0, 0.7, 0.5 and 0.3, one factor per gear
        // index.
        Assert.Equal(new long[] { 340787, 340787, 288358, 262144, 183500, 131072, 78643 }, e.gearFactors.Select(f => f.RawValue));
        // The power factors are 0.6, 0.8, 1.2 and 0.7 for very early, early, perfect and late
        // shifts. A good shift has no entry and leaves the power as it is.
        Assert.Equal(new long[] { 157286, 209715, 314572, 183500 }, e.shiftFactors.Select(f => f.value.RawValue));
        // The factors last 3, 2, 2 and 2.5 seconds, in the same order.
        Assert.Equal(new long[] { 3L << 18, 2L << 18, 2L << 18, 655360 }, e.shiftFactors.Select(f => f.duration.RawValue));
        Assert.Equal(209715L, e.wheelspinBaseFactor.RawValue);
        Assert.Equal(183500L, e.minEarlyAccFactor.RawValue);
        Assert.Equal(26214L, e.minOverAccFactor.RawValue);
        Assert.Equal(131072L, e.accFactorBelowMinSpeed.RawValue);
        // 0.61 × 262144 is 159907.84, and the fraction is cut off, not rounded up.
        Assert.Equal(159907L, e.maxOverAccFactor.RawValue);
        Assert.Equal(340787L, e.revMagicFactor.RawValue);
        Assert.Equal(131072L, e.perfectWheelspinMult.RawValue);
        Assert.Equal(new StatGroup(215, 2679, 3174, 510, 3, 3, 1.0f, 100), e.stats);
    }

    [Fact]
    public void SetupConvertsStatsAndResets()
    {
        Car car = SimFixtures.NewCar(new CarEngineParams
        {
            stats = new StatGroup(215, 2679, 3174, 510, 3, 3, 1.0f, 100),
            engineProfile = SimFixtures.SportsProfile(),
            revPower = 450,
        });
        CarEngine e = car.engine;
        // The stat of 510 milliseconds becomes 0.51 s: 0.51 × 262144 = 133693.44, stored as
        // 133693.
        Assert.Equal(133693L, e.baseShiftTime.RawValue);
        Assert.Equal((FInt)3, e.baseNitroTime);
        // Index 0 is the start gear used while revving, so six entries mean five driving gears.
        Assert.Equal(6, e.gears.Length);
        Assert.Equal((FInt)1000, e.curr.rpm);
        Assert.Equal((FInt)3, e.curr.nitroRemainingTime);
        Assert.Equal(FInt.OneF, e.curr.shiftFactor);
        Assert.Equal(e.curr, e.prev);

        // a smaller profile keeps the existing gear objects
        CarGear first = e.gears[0];
        e.SetupEngine(SimFixtures.TruckProfile());
        Assert.Equal(4, e.gears.Length);
        // The gear objects are refilled in place, so a reference taken before the second setup now
        // shows the values of the new profile.
        Assert.Same(first, e.gears[0]);
    }

    [Fact]
    public void InitialWheelspinWithConstructionStats()
    {
        Car car = SimFixtures.NewCar(new CarEngineParams
        {
            stats = new CarEngine().stats,
            engineProfile = SimFixtures.SportsProfile(),
            revPower = 450,
        });
        CarGear g = car.engine.gears[0];
        car.engine.curr.rpm = g.perfectRPM; // inside the perfect band: multiplier 1
        car.engine.RaceStarted((FInt)3);
        // About 2.53 s, the plain wheelspin time of these stats, as a launch at perfectRPM neither
        // lengthens nor shortens it.
        Assert.Equal(662824L, car.engine.curr.wheelspinTime.RawValue);
        // The start does not change gear itself. It leaves a shift request that the first racing
        // step carries out.
        Assert.True(car.input.shift);
        Assert.Equal((FInt)2, car.engine.curr.speed);
        Assert.Equal((FInt)3, car.engine.startTime);
    }

    /// <summary>
    /// The multiplier falls in a line from 2 at the minimum to 1 at the start of the perfect band,
    /// stays there, and climbs back to 2 at the maximum. For 3000 the way is (3000 - 1000) / 4000 =
    /// 0.5, giving 1.5; for 6200 it is 800 / 1600 = 0.5, giving 1.5 again. Values outside the range
    /// are held at 2.
    /// </summary>
    [Theory]
    [InlineData(1000, 2.0)] // min RPM
    [InlineData(500, 2.0)] // below min
    [InlineData(3000, 1.5)] // half way min .. minPerfect
    [InlineData(5000, 1.0)] // minPerfect
    [InlineData(5300, 1.0)]
    [InlineData(5400, 1.0)] // maxPerfect is already past the band: t = 0
    [InlineData(6200, 1.5)]
    [InlineData(7000, 2.0)]
    [InlineData(9000, 2.0)]
    public void InitialWheelspinMultiplier(int rpm, double expected)
    {
        var e = new CarEngine();
        FInt m = e.GetInitialWheelspinTimeMultiplier((FInt)rpm, (FInt)1000, (FInt)5000, (FInt)5400, (FInt)7000, e.perfectWheelspinMult);
        Assert.Equal(FInt.Create(expected), m);
    }

    [Fact]
    public void KnownAcceleration()
    {
        var p = SimFixtures.SportsCar();
        p.stats.power = 500;
        p.stats.weight = 1500;
        Car car = Racing(1, 25, p); // gear 1 at 25 mph is inside the perfect band: factor 1
        Assert.Equal(FInt.OneF, car.engine.GetAccelerationFactor(1));
        FInt speedBefore = car.engine.curr.speed;
        Tick(car);
        // The raw value is about 56.33, so one step of 1/64 s adds about 0.88 mph.
        Assert.Equal(14767436L, car.engine.curr.acceleration.RawValue);
        // The speed moves by the acceleration computed in this same step, not by that of the step
        // before.
        Assert.Equal(speedBefore + car.engine.curr.acceleration * Dt, car.engine.curr.speed);
    }

    [Fact]
    public void NitroAddsPowerToTheAcceleration()
    {
        var p = SimFixtures.SportsCar();
        p.stats.power = 400;
        p.stats.nitroPower = 100;
        p.stats.weight = 1500;
        Car car = Racing(1, 25, p);
        car.engine.curr.nitroOn = true;
        Tick(car);
        // 400 plus 100 of nitro gives the same raw value as 500 of plain power, so nitro is added
        // before the other factors apply.
        Assert.Equal(14767436L, car.engine.curr.acceleration.RawValue);
    }

    [Fact]
    public void AccelerationFactorBands()
    {
        Car car = Racing(3, 60);
        CarEngine e = car.engine;
        CarGear g = e.CurrentGear;

        e.curr.rpm = g.perfectMaxRPM;
        Assert.Equal(FInt.OneF, e.GetAccelerationFactor(3));
        e.curr.rpm = g.maxRPM;
        // Past the perfect band the factor drops from 1 to 0.1 at maxRPM.
        Assert.Equal(e.minOverAccFactor, e.GetAccelerationFactor(3));
        e.curr.rpm = g.goodRPM;
        Assert.Equal(FInt.OneF, e.GetAccelerationFactor(3));
        e.curr.rpm = g.minRPM;
        // The speed has to be set along with the RPM, because a speed below minSpeed overrides the
        // RPM bands. Exactly at minSpeed the factor is still 0.7.
        e.curr.speed = g.minSpeed;
        Assert.Equal(e.minEarlyAccFactor, e.GetAccelerationFactor(3));
        e.curr.speed = g.minSpeed - FInt.OneF;
        // Just 1 mph lower the fixed factor of 0.5 takes over, whatever the RPM.
        Assert.Equal(e.accFactorBelowMinSpeed, e.GetAccelerationFactor(3));

        // the last gear drops to 0.61 as soon as the RPM reaches the end of the perfect band
        e.curr.gearIndex = e.gears.Length - 1;
        CarGear last = e.CurrentGear;
        e.curr.rpm = last.perfectMaxRPM;
        Assert.Equal(159907L, e.GetAccelerationFactor(e.curr.gearIndex).RawValue);
        // One raw unit, 1/262144 RPM, below the edge still gives full power, so the drop is a hard
        // step and not a slope.
        e.curr.rpm = last.perfectMaxRPM - new FInt(1);
        Assert.Equal(FInt.OneF, e.GetAccelerationFactor(e.curr.gearIndex));
    }

    /// <summary>
    /// Indexes outside the table use its nearest end: -3 reads entry 0 and 12 reads entry 6.
    /// </summary>
    [Theory]
    [InlineData(-3, 340787L)]
    [InlineData(0, 340787L)]
    [InlineData(4, 183500L)]
    [InlineData(6, 78643L)]
    [InlineData(12, 78643L)]
    public void GearFactorIsClamped(int gear, long raw)
    {
        Assert.Equal(raw, new CarEngine().GetGearFactor(gear).RawValue);
    }

    [Fact]
    public void RevvingRisesToTheStartGearTopAndFallsToZero()
    {
        Car car = SimFixtures.NewCar(SimFixtures.SportsCar(), Car.State.Revving);
        CarEngine e = car.engine;
        FInt top = e.gears[0].maxRPM;
        car.input.throttle = true;
        FInt last = e.curr.rpm;
        bool reached = false;
        for (int i = 0; i < 200; i++)
        {
            Tick(car);
            Assert.True(e.curr.rpm >= last);
            Assert.True(e.curr.rpm <= top);
            // Reaching the top is noted separately, because the checks above would also pass for
            // an RPM that never gets there.
            reached |= e.curr.rpm == top;
            last = e.curr.rpm;
        }
        Assert.True(reached);

        car.input.throttle = false;
        for (int i = 0; i < 400; i++)
        {
            Tick(car);
            Assert.True(e.curr.rpm <= last);
            Assert.True(e.curr.rpm >= FInt.ZeroF);
            last = e.curr.rpm;
        }
        // Without throttle the RPM sinks to zero and does not stop at the 1000 it starts with.
        Assert.Equal(FInt.ZeroF, e.curr.rpm);
        Assert.Equal(Car.ShiftType.VeryEarly, e.curr.shiftType);
    }

    [Fact]
    public void RevUpStepFollowsTheFormula()
    {
        Car car = SimFixtures.NewCar(SimFixtures.SportsCar(), Car.State.Idle);
        car.input.throttle = true;
        Tick(car);
        // gain = (((450 / 1.3) * (7000/8000)) * 1.3) * (1/64 * 60), one rounding per operation
        FInt gf = (FInt)13 / 10;
        // The headroom is 7000 / 8000 = 0.875 and shrinks as the RPM nears the limit, so revving
        // up slows down towards the top.
        FInt headroom = ((FInt)8000 - (FInt)1000) / (FInt)8000;
        FInt gain = (((450 / gf) * headroom) * ((FInt)13 / 10)) * (Dt * (FInt)60);
        Assert.Equal((FInt)1000 + gain, car.engine.curr.rpm);
        // Both factors of 1.3 cancel out but for rounding: 450 × 0.875 × 0.9375 is about 369.14.
        Assert.InRange(gain.ToDouble(), 369.0, 369.2);

        car.input.throttle = false;
        FInt before = car.engine.curr.rpm;
        Tick(car);
        // (90 + 50) × 0.9375 = 131.25 RPM per step, the same at any RPM.
        FInt fall = ((FInt)450 / (FInt)5 + 50) * (Dt * (FInt)60);
        Assert.Equal(before - fall, car.engine.curr.rpm);
    }

    /// <summary>
    /// Each bound belongs to the band it opens, so exactly perfectMaxRPM already counts as late.
    /// Case -1 lies one RPM below the first bound.
    /// </summary>
    [Theory]
    [InlineData(-1, Car.ShiftType.VeryEarly)]
    [InlineData(0, Car.ShiftType.Early)] // at earlyRPM
    [InlineData(1, Car.ShiftType.Good)] // at goodRPM
    [InlineData(2, Car.ShiftType.Perfect)] // at perfectRPM
    [InlineData(3, Car.ShiftType.Late)] // at perfectMaxRPM
    public void PotentialGradeFromTheRpmBands(int band, Car.ShiftType expected)
    {
        Car car = SimFixtures.NewCar(SimFixtures.SportsCar());
        CarGear g = car.engine.gears[0];
        FInt[] bands = { g.earlyRPM, g.goodRPM, g.perfectRPM, g.perfectMaxRPM };
        int rpm = band < 0 ? g.earlyRPM.ToInt() - 1 : bands[band].ToInt();
        car.engine.ForceRPM(rpm);
        Assert.Equal(expected, car.engine.curr.shiftType);
        Assert.Equal(expected, car.engine.currentPotentialShiftType);
    }

    [Fact]
    public void FirstRacingStepShiftsOutOfGearZeroWithTheRevvingGrade()
    {
        Car car = SimFixtures.NewCar(SimFixtures.SportsCar(), Car.State.Revving);
        CarEngine e = car.engine;
        // Has to come before the start: the grade is worked out from the RPM while the car is
        // still in gear 0, and the launch then uses it.
        e.ForceRPM(e.gears[0].goodRPM.ToInt()); // a good launch
        Assert.Equal(Car.ShiftType.Good, e.curr.shiftType);
        car.state = Car.State.Started;
        e.RaceStarted((FInt)3);
        e.Tick(Dt, (FInt)3);
        Assert.Equal(1, e.curr.gearIndex);
        // The grade of the launch remains in prev, the frame from before the shift.
        Assert.Equal(Car.ShiftType.Good, e.prev.shiftType);
        Assert.False(car.input.shift);
        Assert.Equal(e.baseShiftTime, e.curr.shiftTime);
        Assert.Equal(FInt.OneF, e.curr.shiftFactor); // the launch applies no factor
        Assert.True(e.curr.wheelspinTime > FInt.ZeroF);
        Assert.Equal(e.wheelspinBaseFactor, e.curr.wheelspinFactor);
    }

    [Theory]
    [InlineData(Car.ShiftType.VeryEarly, 157286L)]
    [InlineData(Car.ShiftType.Early, 209715L)]
    [InlineData(Car.ShiftType.Good, 262144L)]
    [InlineData(Car.ShiftType.Perfect, 314572L)]
    [InlineData(Car.ShiftType.Late, 183500L)]
    public void ShiftGradeSetsThePowerFactor(Car.ShiftType grade, long raw)
    {
        Car car = Racing(2, 45);
        Assert.True(car.engine.ShiftUp(grade));
        Assert.Equal(3, car.engine.curr.gearIndex);
        // This step falls into the shift time, during which the factor does not decay, so the
        // starting value can be read exactly.
        Tick(car);
        Assert.Equal(raw, car.engine.curr.shiftFactor.RawValue);
    }

    [Fact]
    public void PerfectShiftFactorDecaysToOneOverTwoSecondsOfNonShiftingSteps()
    {
        Car car = Racing(2, 45);
        CarEngine e = car.engine;
        e.curr.shiftType = Car.ShiftType.Perfect;
        car.input.shift = true;
        Tick(car);
        Assert.Equal(3, e.curr.gearIndex);
        Assert.Equal(314572L, e.curr.shiftFactor.RawValue);

        // The count starts at 1, so the expected 129 stands for 128 further steps outside the
        // shift, which is 2 s × 64.
        int decaySteps = 1;
        int frozenSteps = 0;
        FInt last = e.curr.shiftFactor;
        while (e.curr.shiftFactor != FInt.OneF)
        {
            // Read before the step, since Tick itself lowers shiftTime.
            bool frozen = e.curr.shiftTime > FInt.ZeroF;
            Tick(car);
            if (frozen)
            {
                frozenSteps++;
                Assert.Equal(last, e.curr.shiftFactor);
                continue;
            }
            Assert.True(e.curr.shiftFactor <= last);
            last = e.curr.shiftFactor;
            decaySteps++;
        }
        // 2 s at 64 steps per second, then one step that finds no time left
        Assert.Equal(129, decaySteps);
        // 0.51 s × 64 = 32.64, cut to 32, plus the step that uses up the rest: 33 steps.
        Assert.Equal((e.baseShiftTime / Dt).ToInt() + 1, frozenSteps);
    }

    [Fact]
    public void GoodShiftKeepsADecayingFactor()
    {
        Car car = Racing(2, 45);
        CarEngine e = car.engine;
        e.ShiftUp(Car.ShiftType.VeryEarly);
        // 33 of the 40 steps are taken up by the shift. The other 7 let the factor climb a little
        // from 0.6, with most of its 3 s left.
        Tick(car, 40);
        Assert.True(e.curr.shiftTime <= FInt.ZeroF);
        FInt before = e.curr.shiftFactor;
        FInt timeLeft = e.curr.shiftFactorCurrentTime;
        Assert.True(before < FInt.OneF && timeLeft > FInt.ZeroF);
        e.ShiftUp(Car.ShiftType.Good);
        Assert.Equal(4, e.curr.gearIndex);
        // A good shift neither restarts nor clears the running penalty, so shifting well does not
        // wipe out an earlier bad shift.
        Assert.Equal(timeLeft, e.curr.shiftFactorCurrentTime);
        Assert.Equal(before, e.curr.shiftFactor);
    }

    [Fact]
    public void DuringAShiftSpeedOnlyMovesThroughTheSpeedCap()
    {
        Car car = Racing(2, 45);
        CarEngine e = car.engine;
        car.input.shift = true;
        Tick(car);
        FInt speed = e.curr.speed;
        FInt rpm = e.curr.rpm;
        FInt acc = e.curr.acceleration;
        // Speed, RPM and acceleration all hold their last values until the shift time has run out.
        while (e.curr.shiftTime > FInt.ZeroF)
        {
            Tick(car);
            Assert.Equal(speed, e.curr.speed);
            Assert.Equal(rpm, e.curr.rpm);
            Assert.Equal(acc, e.curr.acceleration);
        }

        // over the gear's top speed the cap pulls the speed back even while frozen
        Car fast = Racing(1, 40);
        fast.input.shift = false;
        // A shift time set by hand freezes the car, so whatever still moves the speed must be the
        // cap.
        fast.engine.curr.shiftTime = (FInt)1;
        FInt cap = fast.engine.CurrentGear.maxSpeed;
        FInt over = fast.engine.curr.speed;
        Tick(fast);
        // Each step covers 5/64, about 7.8 %, of the distance to the top speed, so the excess
        // fades out and is not cut off at once.
        Assert.Equal(MathFInt.Lerp(over, cap, Dt * 5), fast.engine.curr.speed);
    }

    [Fact]
    public void ShiftRequestDuringAShiftWaitsForItsEnd()
    {
        Car car = Racing(2, 45);
        CarEngine e = car.engine;
        car.input.shift = true;
        Tick(car);
        Assert.Equal(3, e.curr.gearIndex);
        // Made while the first shift still runs, this request has to stay pending instead of being
        // dropped.
        car.input.shift = true;
        int steps = 0;
        while (e.curr.gearIndex == 3)
        {
            Assert.True(car.input.shift);
            Tick(car);
            steps++;
        }
        Assert.Equal(4, e.curr.gearIndex);
        Assert.False(car.input.shift);
        // 32 + 2 = 34 steps: the 33 of the running shift and the one that carries out the waiting
        // request.
        Assert.Equal((e.baseShiftTime / Dt).ToInt() + 2, steps);
    }

    [Fact]
    public void TopGearShiftRequestIsClearedWithoutEffect()
    {
        Car car = Racing(5, 120);
        Assert.False(car.engine.CanShiftUp);
        car.input.shift = true;
        Tick(car);
        // The request is cleared even though nothing happens. If it stayed set, it would remain
        // pending for the rest of the race.
        Assert.False(car.input.shift);
        Assert.Equal(5, car.engine.curr.gearIndex);
        Assert.Equal(FInt.ZeroF, car.engine.curr.shiftTime);
        Assert.False(car.engine.ShiftUp(Car.ShiftType.Perfect));
    }

    [Fact]
    public void NitroIsOneBurstOfTheStatTime()
    {
        Car car = Racing(2, 40);
        CarEngine e = car.engine;
        car.input.nitro = true;
        int onSteps = 0;
        for (int i = 0; i < 400; i++)
        {
            Tick(car);
            if (e.curr.nitroOn)
            {
                onSteps++;
            }
            if (i == 0)
            {
                Assert.True(e.curr.nitroOn);
                // The first step only switches nitro on and the countdown begins with the next, so
                // the burst lasts the full 3 × 64 = 192 steps.
                Assert.Equal((FInt)3, e.curr.nitroRemainingTime); // no time taken in the first step
            }
        }
        Assert.Equal(3 * 64, onSteps);
        Assert.False(e.curr.nitroOn);
        Assert.True(e.curr.nitroRemainingTime <= FInt.ZeroF);
        // The engine leaves the nitro input set, so the used-up time, and not the input, is what
        // keeps a second burst from starting.
        Assert.True(car.input.nitro);
    }

    [Fact]
    public void RpmOscillatesDuringWheelspin()
    {
        Car car = Racing(1, 10);
        CarEngine e = car.engine;
        e.startTime = (FInt)3;
        e.curr.wheelspinTime = (FInt)1;
        FInt fromSpeed = e.GetRPMFromSpeed();
        FInt t = FInt.Create(3.05);
        // 0.05 s after the start the angle is 0.05 × 20 = 1 radian, turned into degrees for Sin.
        // Its sine of about 0.84 puts the RPM some 252 above the value from speed.
        FInt expected = fromSpeed + MathFInt.Sin(((t - (FInt)3) * 20) * MathFInt.Rad2Deg) * 300;
        Assert.Equal(expected, e.GetCurrentRPM(t, false));
        Assert.NotEqual(fromSpeed, expected);
        // Passing true leaves the oscillation out even though wheelspin time remains.
        Assert.Equal(fromSpeed, e.GetCurrentRPM(t, true));
        Assert.False(e.WillWheelspinEndThisTick(Dt));
        e.curr.wheelspinTime = Dt;
        // Time left equal to one step already counts as ending in this step.
        Assert.True(e.WillWheelspinEndThisTick(Dt));
    }

    [Fact]
    public void ShiftTakesRpmFromSpeedAtLeastBaseAndCloneCopiesFrames()
    {
        Car car = Racing(1, 2);
        CarEngine e = car.engine;
        e.curr.gearIndex = 1;
        e.curr.speed = (FInt)2;
        e.ShiftUp(Car.ShiftType.Perfect); // gear 2 starts at 20 mph: RPM from speed is its minRPM
        Assert.Equal(e.CurrentGear.minRPM, e.curr.rpm);
        // Lowered below the base RPM, so that the second floor, BaseRPM, decides the result and
        // not the gear's own minimum.
        e.gears[3].minRPM = (FInt)400;
        e.ShiftUp(Car.ShiftType.Perfect);
        Assert.Equal(e.BaseRPM, e.curr.rpm);

        CarEngine copy = e.Clone();
        copy.curr.speed = (FInt)99;
        Assert.Equal((FInt)2, e.curr.speed);
        // The clone has its own frames but shares the gears and the car, so changing a gear
        // through either engine affects both.
        Assert.Same(e.gears, copy.gears);
        Assert.Same(e.car, copy.car);
    }

    // Revving divides by the RPM limit and by five with constant divisors; over the whole RPM range
    // and a range of rev powers both steps must give what the FInt operators give.
    [Theory]
    [InlineData(true, 0L, 8000L << 18, 9973L)]
    [InlineData(true, (7000L << 18) - 5000, 7000L << 18, 1L)]
    [InlineData(false, 0L, 8000L << 18, 9973L)]
    public void RevvingGivesWhatTheOperatorsGiveOverTheRpmRange(bool throttle, long fromRaw, long toRaw, long stride)
    {
        foreach (int revPower in new[] { 0, 1, 4, 5, 7, 450, 1299, 1300, 99_999 })
        {
            Car car = SimFixtures.NewCar(SimFixtures.SportsCar());
            CarEngine e = car.engine;
            e.revPower = revPower;
            car.input.throttle = throttle;
            FInt minute = Dt * e.secondsInMinute;
            // A stride of 9973 raw units takes about 210,000 samples over the range for each rev
            // power. The row with stride 1 checks every raw value close to the top of the start
            // gear, where the clamp sets in.
            for (long raw = fromRaw; raw <= toRaw; raw += stride)
            {
                var rpm = new FInt(raw);
                // Setting the RPM anew makes each sample independent of the result before it.
                e.curr.rpm = rpm;
                e.Tick(Dt, FInt.ZeroF);
                FInt expected;
                if (throttle)
                {
                    FInt gain = ((((FInt)revPower / e.GetGearFactor(0)) * ((e.MaxRPM - rpm) / e.MaxRPM)) * e.revMagicFactor) * minute;
                    // The clamp uses the top of the start gear, which may differ from the MaxRPM
                    // used for the headroom.
                    expected = MathFInt.Clamp(rpm + gain, FInt.ZeroF, e.gears[0].maxRPM);
                }
                else
                {
                    expected = rpm - ((((FInt)revPower / (FInt)5) + 50) * minute);
                    // Near zero a step can take off more RPM than is left, and the result then
                    // stops at zero.
                    if (expected < FInt.ZeroF)
                    {
                        expected = FInt.ZeroF;
                    }
                }
                Assert.Equal(expected.RawValue, e.curr.rpm.RawValue);
            }
        }
    }
}
