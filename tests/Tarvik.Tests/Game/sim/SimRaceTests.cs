/*
 * Checks SimRace by its exact fixed-point results: phase changes, finish interpolation, reset,
 * clone and replay. Most races come from AiDuel and are ticked by RunToFinish, while the replay
 * and player tests go through LiveLoop, which turns display frames into whole steps. One step is
 * 1/64 second (raw 4096, with 262144 raw to the unit), so the default revving time of 3 lasts 192
 * steps and step 192 is the first racing step. A race has to be started before it is ticked,
 * because ticks leave a race that has not started unchanged. Finish times are whole milliseconds
 * counted from the end of revving, with the fraction dropped.
 */
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

public class SimRaceTests
{
    private static readonly FInt Dt = SimFixtures.Step;

    /// <summary>
    /// Puts the sports car in slot 0 and the truck in slot 1, both driven by AI. The fixed seed
    /// makes two calls give races that run alike, which the clone test relies on when it compares a
    /// live race with a reference.
    /// </summary>
    private static SimRace AiDuel(int distanceCm = GameUtils.QuarterMileInCentimeters)
    {
        var race = new SimRace();
        race.SetupCars(new[] { SimFixtures.SportsCar(), SimFixtures.Truck() });
        race.SetAllAI(new Random(3));
        race.SetTargetDistanceInCentimeters(distanceCm);
        return race;
    }

    /// <summary>
    /// Needs a started race with cars in it: without a start the ticks change nothing and the final
    /// assertion fails, and without racers the race counts as finished before the first tick. The
    /// guard allows 20000 steps, 312.5 simulated seconds, so a stalled race fails the test instead
    /// of hanging it.
    /// </summary>
    private static void RunToFinish(SimRace race)
    {
        for (int guard = 0; guard < 20000 && !race.IsRaceFinished(); guard++)
        {
            race.Tick();
        }
        Assert.True(race.IsRaceFinished());
    }

    [Fact]
    public void Defaults()
    {
        var race = new SimRace();
        Assert.Equal(4096L, race.TimeStep.RawValue);
        Assert.Equal(4096L, GameUtils.SimRaceTimestep.RawValue);
        Assert.Equal((FInt)3, race.revvingTime);
        // The distance is given in centimetres and held in metres, cut down to a whole raw value:
        // 402.34 * 262144 = 105471016.96 becomes 105471016. The half mile below works the same
        // way, with 804.68.
        Assert.Equal(105471016L, race.targetDistance.RawValue);
        Assert.Equal(SimRace.Phase.NotStarted, race.phase);
        Assert.True(race.IsTimestepValid());
        Assert.True(race.IsRaceFinished()); // no racers
        race.SetTargetDistanceInCentimeters(GameUtils.HalfMileInCentimeters);
        Assert.Equal(210942033L, race.targetDistance.RawValue);
    }

    /// <summary>
    /// A valid step lies strictly between zero and one second. Raw 262144 is exactly 1.0 and is
    /// refused, while 262143, one raw unit less, is accepted.
    /// </summary>
    [Theory]
    [InlineData(0L, false)]
    [InlineData(-4096L, false)]
    [InlineData(262144L, false)]
    [InlineData(262143L, true)]
    [InlineData(1L, true)]
    public void TimestepValidity(long raw, bool valid)
    {
        Assert.Equal(valid, new SimRace { timeStep = new FInt(raw) }.IsTimestepValid());
    }

    [Fact]
    public void SetupCarGrowsAndReplaces()
    {
        var race = new SimRace();
        // Setting slot 2 of an empty race grows the array to three. Filling the lower slots
        // afterwards must leave the car in slot 2 as the same object.
        race.SetupCar(2, SimFixtures.SportsCar());
        Assert.Equal(3, race.cars.Length);
        Assert.Equal(2, race.cars[2].index);
        race.SetupCar(0, SimFixtures.Truck());
        Car kept = race.cars[2];
        race.SetupCar(1, SimFixtures.Truck());
        Assert.Same(kept, race.cars[2]);
        // The truck profile has four gears, start gear included, and gearShifts has one entry for
        // each.
        Assert.Equal(4, race.cars[1].gearShifts.Length);
    }

    [Fact]
    public void NotStartedDoesNothingAndRevvingEndsAtStep192()
    {
        SimRace race = AiDuel();
        race.Tick();
        Assert.Equal(FInt.ZeroF, race.totalTime);
        Assert.Equal(0, race.cars[0].framesPlayed);

        race.StartRace();
        Assert.Equal(SimRace.Phase.Revving, race.phase);
        Assert.All(race.cars, c => Assert.Equal(Car.State.Revving, c.state));
        for (int i = 0; i < 192; i++)
        {
            race.Tick();
        }
        // After 192 steps the clock stands at exactly 3, yet the phase changes only inside the
        // next tick, so the race time is still 0.
        Assert.Equal(SimRace.Phase.Revving, race.phase);
        Assert.Equal(0, race.GetRaceTime());
        race.Tick(); // step 192 starts at clock 3
        Assert.Equal(SimRace.Phase.Racing, race.phase);
        Assert.All(race.cars, c => Assert.Equal((FInt)3, c.engine.startTime));
        // A frame carries the clock from the start of its step: frame 192 says 3 although the tick
        // that wrote it left the clock at 3.015625.
        Assert.All(race.cars, c => Assert.Equal((FInt)3, c.carFrames[192].totalTime));
        Assert.Equal(15, race.GetRaceTime()); // clock 3.015625
        // The argument is added before the conversion to milliseconds: 0.015625 + 0.5 = 0.515625
        // seconds, which gives 515.
        Assert.Equal(15 + 500, race.GetRaceTime(FInt.Create(0.5)));
    }

    [Fact]
    public void ZeroRevvingTimeStartsRacingAtOnce()
    {
        SimRace race = AiDuel();
        race.revvingTime = FInt.ZeroF;
        // A clock that is not zero shows that the engine's start time is taken from the race
        // clock. With no revving time, StartRace itself moves the race and the cars on, without a
        // tick.
        race.totalTime = FInt.Create(0.25);
        race.StartRace();
        Assert.Equal(SimRace.Phase.Racing, race.phase);
        Assert.All(race.cars, c => Assert.Equal(FInt.Create(0.25), c.engine.startTime));
        Assert.All(race.cars, c => Assert.Equal(Car.State.Started, c.state));
    }

    [Fact]
    public void FinishTimeIsInterpolatedBetweenTheFramesAroundTheLine()
    {
        var race = new SimRace();
        race.SetupCars(new[] { SimFixtures.SportsCar(), SimFixtures.SportsCar(), SimFixtures.SportsCar() });
        race.targetDistance = (FInt)100;
        FInt t0 = FInt.Create(7.5);
        // Writes the frames by hand, so the interpolation is tested without running the physics.
        // The first frame is filler one step earlier, and the next two lie around the finish line.
        // The car's position is set as well, because no tick runs here to bring it level with the
        // last frame.
        void Frames(Car car, double before, double after, double v0, double v1)
        {
            car.carFrames.Add(new CarFrame((FInt)0, (FInt)0, t0 - Dt));
            car.carFrames.Add(new CarFrame(FInt.Create(v0), FInt.Create(before), t0));
            car.carFrames.Add(new CarFrame(FInt.Create(v1), FInt.Create(after), t0 + Dt));
            car.position = FInt.Create(after);
        }
        Frames(race.cars[0], 90, 110, 100, 102); // line half way
        Frames(race.cars[1], 95, 105, 100, 110); // same step, line half way too but...
        // Index 1 is the frame before the line, as index 0 is the filler. From 98 to 105 the line
        // at 100 lies 2/7 of the way, so the time comes out near 4504 ms against 4507 for car 0.
        race.cars[1].carFrames[1] = new CarFrame(FInt.Create(100), FInt.Create(98), t0); // ...now at 1/7
        Frames(race.cars[2], 80, 100, 100, 104); // frame lands exactly on the line

        FInt progress = MathFInt.ClampedILerp((FInt)100, (FInt)90, (FInt)110);
        // Worked through: progress is 0.5, the crossing is at 7.5 + 0.0078125 = 7.5078125, and
        // taking off the 3 seconds of revving leaves 4507.8 ms, cut to 4507. The speed is
        // interpolated alike, from 100 and 102 to 101.
        int expected0 = ((MathFInt.Lerp(t0, t0 + Dt, progress) - (FInt)3) * 1000).ToInt();
        Assert.Equal(4507, expected0);
        Assert.Equal(expected0, race.GetFinishTime(0));
        Assert.Equal(101f, race.GetFinishSpeed(0));
        Assert.NotEqual(race.GetFinishTime(0), race.GetFinishTime(1));
        Assert.Equal(((t0 + Dt - (FInt)3) * 1000).ToInt(), race.GetFinishTime(2));
        Assert.Equal(104f, race.GetFinishSpeed(2));
    }

    [Fact]
    public void UnfinishedOrAlreadyPastTheLineAnswersZero()
    {
        var race = new SimRace();
        race.SetupCars(new[] { SimFixtures.SportsCar(), SimFixtures.SportsCar() });
        race.targetDistance = (FInt)10;
        Assert.Equal(0, race.GetFinishTime(0)); // no frames
        race.cars[0].carFrames.Add(new CarFrame((FInt)50, (FInt)5, FInt.ZeroF));
        race.cars[0].position = (FInt)5;
        Assert.Equal(0, race.GetFinishTime(0));
        Assert.Equal(0f, race.GetFinishSpeed(0));
        // This car's first frame is already at 12, past the line at 10. It counts as finished, but
        // there is no frame before the line to interpolate from, so time and speed are both 0.
        race.cars[1].carFrames.Add(new CarFrame((FInt)50, (FInt)12, (FInt)4));
        race.cars[1].position = (FInt)12;
        Assert.True(race.IsRacerFinished(1));
        Assert.Equal(0, race.GetFinishTime(1));
        Assert.Equal(0f, race.GetFinishSpeed(1));
    }

    [Fact]
    public void TimeToSpeed()
    {
        SimRace race = AiDuel();
        race.StartRace();
        RunToFinish(race);
        Car car = race.cars[0];
        Assert.Equal(0, race.GetTimeToSpeed(0, FInt.ZeroF));
        // A speed the car never reaches gives 0, the same answer as a target of zero, so callers
        // cannot tell the two apart by the result.
        Assert.Equal(0, race.GetTimeToSpeed(0, (FInt)500));
        int to60 = race.GetTimeToSpeed(0, (FInt)60);
        // The expected time is that of the first frame at or above the speed, with no
        // interpolation between frames, unlike the finish time.
        int k = car.carFrames.FindIndex(f => f.speed >= (FInt)60);
        Assert.Equal(((car.carFrames[k].totalTime - (FInt)3) * 1000).ToInt(), to60);
        Assert.True(car.carFrames[k - 1].speed < (FInt)60);
        Assert.True(race.GetTimeToSpeed(0, (FInt)100) > to60);
    }

    /// <summary>
    /// The expected values start at 80 for a current value of zero and reach 100 when current
    /// equals target. For 300 of 700, 80 + 20 * 3/7 = 88.57 is expected as 88, so the fraction is
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 100)]
    [InlineData(50, 100, 90)]
    [InlineData(200, 100, 119)]
    [InlineData(0, 100, 80)]
    [InlineData(300, 700, 88)]
    public void PowerMultiplierPercent(int current, int target, int expected)
    {
        Assert.Equal(expected, GameUtils.GetPowerMultiplierPercent(current, target));
    }

    [Theory]
    [InlineData(GameUtils.QuarterMileInCentimeters, 8000, 15000)]
    [InlineData(GameUtils.HalfMileInCentimeters, 13000, 26000)]
    public void AiDuelFinishesWithPlausibleResults(int distance, int minMs, int maxMs)
    {
        SimRace race = AiDuel(distance);
        race.StartRace();
        RunToFinish(race);
        for (int i = 0; i < 2; i++)
        {
            int ms = race.GetFinishTime(i);
            // The bounds are wide on purpose of plausibility alone; ArithmeticIsPinned holds the
            // exact times for the same two races.
            Assert.InRange(ms, minMs, maxMs);
            Assert.InRange(race.GetFinishSpeed(i), 60f, 140f);
            Assert.True(race.cars[i].HadPerfectStart());
        }
        Assert.NotEqual(race.GetFinishTime(0), race.GetFinishTime(1));
    }

    [Fact]
    public void ArithmeticIsPinned()
    {
        // Any change to the rounding of one operation moves these figures.
        SimRace quarter = AiDuel();
        quarter.StartRace();
        RunToFinish(quarter);
        SimRace half = AiDuel(GameUtils.HalfMileInCentimeters);
        half.StartRace();
        RunToFinish(half);
        int[] figures =
        {
            quarter.GetFinishTime(0), quarter.GetFinishTime(1), half.GetFinishTime(0), half.GetFinishTime(1),
            quarter.cars[0].carFrames[^1].position.rawValueLow, half.cars[1].carFrames[^1].speed.rawValueLow,
        };
        Assert.Equal(PinnedFigures, figures);
    }

    /// <summary>
    /// In the order of the figures array: four finish times in milliseconds, then a raw position
    /// and a raw speed. The race runs until both cars are home, so the sports car's last position,
    /// 131376521 / 262144 or about 501.2, lies well past the line at 402.34.
    /// </summary>
    private static readonly int[] PinnedFigures = { 10512, 12146, 17205, 20751, 131376521, 27630494 };

    [Fact]
    public void ResetRaceClearsRacersAndClockButKeepsThePhase()
    {
        SimRace race = AiDuel();
        race.StartRace();
        RunToFinish(race);
        race.ResetRace();
        Assert.Equal(FInt.ZeroF, race.totalTime);
        // The phase stays at Racing after a reset, so StartRace must be called again, and it has
        // to work from that phase.
        Assert.Equal(SimRace.Phase.Racing, race.phase);
        Assert.All(race.cars, c => Assert.Equal(Car.State.Idle, c.state));
        Assert.All(race.cars, c => Assert.Empty(c.carFrames));
        Assert.All(race.cars, c => Assert.Equal(FInt.ZeroF, c.position));
        Assert.All(race.cars, c => Assert.NotNull(c.ai));
        race.StartRace();
        RunToFinish(race);
        Assert.All(race.cars, c => Assert.True(c.HadPerfectStart()));
    }

    [Theory]
    [InlineData(-1)] // after the line: the AI's nitro request is still held
    [InlineData(193)] // just after the launch, with the launch shift pending
    [InlineData(100)] // in the revving, throttle held or not
    public void AResetRaceRunsExactlyLikeItsFirstRun(int ticksBeforeReset)
    {
        SimRace race = AiDuel();
        race.StartRace();
        RunToFinish(race);
        // The results are copied out before the reset, since ResetRace empties the cars' frame
        // lists.
        var first = Snapshot(race);

        race.ResetRace();
        race.StartRace();
        // A negative count compares the run that directly follows the finished one. Otherwise that
        // second run is broken off after the given ticks and a third is compared; 193 ticks end
        // one step into the racing phase.
        if (ticksBeforeReset >= 0)
        {
            for (int i = 0; i < ticksBeforeReset; i++)
            {
                race.Tick();
            }
            race.ResetRace();
            race.StartRace();
        }
        RunToFinish(race);
        var again = Snapshot(race);

        Assert.Equal(first.times, again.times);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(first.frames[i], again.frames[i]);
            Assert.Equal(first.shifts[i], again.shifts[i]);
            Assert.Equal(first.inputs[i], again.inputs[i]);
        }
    }

    /// <summary>
    /// Arrays and strings are made here so that later runs cannot change a snapshot. Inputs are
    /// kept from frame 192, the first racing step, and their text leaves out the throttle.
    /// </summary>
    private static (int[] times, CarFrame[][] frames, Car.ShiftType?[][] shifts, string[][] inputs) Snapshot(SimRace race)
        => (race.cars.Select((_, i) => race.GetFinishTime(i)).ToArray(),
            race.cars.Select(c => c.carFrames.ToArray()).ToArray(),
            race.cars.Select(c => (Car.ShiftType?[])c.gearShifts.Clone()).ToArray(),
            // the revving intervals (and so the throttle) come from the AI's random source and differ between runs
            race.cars.Select(c => c.inputFrames.Where(f => f.frame >= 192).Select(f => $"{f.frame} {f.frameTime} {f.shift} {f.nitro}").ToArray()).ToArray());

    [Fact]
    public void ForceTimeAndFrameSkipsRevving()
    {
        SimRace race = AiDuel();
        // 3 divided by 1/64 gives 192 steps. Clock and frame count must be forced together, so
        // that the next tick is counted as step 193 and ends at 3 + 1/64.
        int steps = (race.revvingTime / race.timeStep).ToInt();
        race.ForceTimeAndFrame(race.revvingTime, steps);
        race.StartRacePhase();
        race.Tick();
        Assert.All(race.cars, c => Assert.Equal(steps + 1, c.framesPlayed));
        Assert.All(race.cars, c => Assert.Equal(1, c.GearNum));
        Assert.Equal((FInt)3 + Dt, race.totalTime);
    }

    [Theory]
    [InlineData(400)] // racing
    [InlineData(150)] // revving: the AI still draws its throttle intervals
    [InlineData(1)]
    public void RunningACloneAheadLeavesTheLiveRaceUnchanged(int ticksBeforeCopy)
    {
        SimRace live = AiDuel();
        SimRace reference = AiDuel();
        var liveEvents = new List<(int car, int gear)>();
        var referenceEvents = new List<(int car, int gear)>();
        for (int i = 0; i < 2; i++)
        {
            // The handlers need their own copy, because a for loop shares one variable between its
            // closures and both would otherwise report the final value of i.
            int n = i;
            live.cars[i].GearShiftStartEvent += (g, t) => liveEvents.Add((n, g));
            reference.cars[i].GearShiftStartEvent += (g, t) => referenceEvents.Add((n, g));
        }
        live.StartRace();
        reference.StartRace();
        for (int i = 0; i < ticksBeforeCopy; i++)
        {
            live.Tick();
            reference.Tick();
        }

        SimRace ahead = live.Clone();
        // Runs the copy to the end before the live race goes on. If the copy shared the AI's
        // random source, the live throttle intervals would shift, and if it kept the event
        // handlers, its gear shifts would land in liveEvents; the comparisons below would catch
        // either.
        RunToFinish(ahead);
        Assert.True(ahead.cars[0].inputFrames.Count > live.cars[0].inputFrames.Count);

        // the live race has not moved and goes on exactly like a race that was never copied
        Assert.Equal(reference.totalTime, live.totalTime);
        RunToFinish(live);
        RunToFinish(reference);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(reference.cars[i].carFrames, live.cars[i].carFrames);
            Assert.Equal(reference.cars[i].gearShifts, live.cars[i].gearShifts);
            Assert.Equal(
                reference.cars[i].inputFrames.Select(f => f.ToString()),
                live.cars[i].inputFrames.Select(f => f.ToString()));
            Assert.Equal(reference.GetFinishTime(i), live.GetFinishTime(i));
            Assert.Equal(ahead.GetFinishTime(i), live.GetFinishTime(i));
        }
        Assert.Equal(referenceEvents, liveEvents);
    }

    [Fact]
    public void ReplayGivesTheSameRaceWhateverTheFrameTiming()
    {
        // a player driving at 60 frames per second against the AI
        var original = new SimRace();
        original.SetupCars(new[] { SimFixtures.SportsCar(), SimFixtures.Truck() });
        original.cars[1].SetupForAI(null, new Random(8));
        // There is no StartRace call here because ScriptedPlayer starts the race in its first
        // frame. The replays below have no player and start it themselves.
        LiveLoop.Run(original, LiveLoop.Constant(1.0 / 60), r => r.IsRaceFinished(), ScriptedPlayer.Act);
        Assert.True(original.IsRaceFinished());
        List<CarInputFrame> recording = original.cars[0].inputFrames;
        Assert.True(recording.Count > 8);
        Assert.Contains(recording, f => f.nitro);

        foreach (IEnumerable<double> timing in new[] { LiveLoop.Jittery(1), LiveLoop.Constant(1.0 / 24) })
        {
            var replay = new SimRace();
            replay.SetupCars(new[] { SimFixtures.SportsCar(), SimFixtures.Truck() });
            // The seeds differ from the original's 8, so equal results also show that the racing
            // does not hang on the random source.
            replay.cars[0].SetupForAI(null, new Random(99));
            replay.cars[0].SetReplayMode(recording);
            replay.cars[1].SetupForAI(null, new Random(100));
            replay.StartRace();
            LiveLoop.Run(replay, timing, r => r.IsRaceFinished());
            Assert.True(replay.IsRaceFinished());

            for (int i = 0; i < 2; i++)
            {
                // Race end is checked once per display frame, and a frame may run several steps (2
                // or 3 at 24 frames per second). The races can therefore stop a few steps apart,
                // and just the frames they share are compared.
                int n = Math.Min(original.cars[i].carFrames.Count, replay.cars[i].carFrames.Count);
                Assert.Equal(original.cars[i].carFrames.Take(n), replay.cars[i].carFrames.Take(n));
                Assert.Equal(original.GetFinishTime(i), replay.GetFinishTime(i));
                Assert.Equal(original.GetFinishSpeed(i), replay.GetFinishSpeed(i));
                Assert.Equal(original.cars[i].gearShifts, replay.cars[i].gearShifts);
            }
            Assert.Equal(recording.Select(f => f.ToString()), replay.cars[0].inputFrames.Select(f => f.ToString()));
        }
    }

    [Fact]
    public void PlayerInputsDependOnFrameTimingButStayStepAligned()
    {
        SimRace Drive(IEnumerable<double> timing)
        {
            var race = new SimRace();
            race.SetupCar(0, SimFixtures.SportsCar());
            LiveLoop.Run(race, timing, r => r.IsRaceFinished(), ScriptedPlayer.Act);
            return race;
        }
        SimRace fast = Drive(LiveLoop.Constant(1.0 / 120));
        SimRace slow = Drive(LiveLoop.Constant(1.0 / 20));
        // At 120 frames per second some frames run no step, and at 20 a frame runs 3 or 4. In both
        // cases an input must carry the exact time of a whole step, frame number times 1/64. The
        // two finish times are not compared with each other.
        Assert.All(fast.cars[0].inputFrames.Concat(slow.cars[0].inputFrames), f => Assert.Equal(Dt * f.frame, f.frameTime));
        Assert.True(fast.GetFinishTime(0) > 0 && slow.GetFinishTime(0) > 0);
    }
}
