/*
 * Drives the simulated Car and checks its movement, shift grades, events, input recording and
 * cloning. Most tests put one car into a SimRace, call StartRace and then tick it in fixed steps;
 * others take a bare car from SimFixtures and set its engine state by hand. Without SetAllAI
 * nobody shifts after the launch, so tests that need gear changes call it before StartRace.
 * Arithmetic is fixed-point with 18 fraction bits, which is why many results are compared exactly,
 * down to the raw value.
 */
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

public class CarTests
{
    /// <summary>
    /// One step is 1/64 s: the launch at frame 192 falls at exactly 3 seconds.
    /// </summary>
    private static readonly FInt Dt = SimFixtures.Step;

    private static SimRace SoloRace(CarEngineParams? p = null)
    {
        var race = new SimRace();
        race.SetupCar(0, p ?? SimFixtures.SportsCar());
        return race;
    }

    /// <summary>
    /// Ticks exactly n times and does not look whether the race has finished.
    /// </summary>
    private static void Steps(SimRace race, int n)
    {
        for (int i = 0; i < n; i++)
        {
            race.Tick();
        }
    }

    [Fact]
    public void ConstructionAndReset()
    {
        var car = new Car();
        Assert.Equal(7, car.gearShifts.Length);
        Assert.True(car.logInputFrames);
        Assert.False(car.logEngineFrames);
        Assert.False(car.input.throttle || car.input.shift || car.input.nitro);
        Assert.Equal(421878824L, car.miles2Metres.RawValue);
        Assert.Equal("[Car/0] ", car.GetTag());

        // The number of shift slots follows the vehicle: seven on a bare car, four once the truck
        // is set up and reset.
        car.Setup(SimFixtures.Truck());
        car.Reset();
        Assert.Equal(4, car.gearShifts.Length);
        // Car and engine must share one input object, since a request made through the car is
        // taken by the engine.
        Assert.Same(car.input, car.engine.input);
        Assert.Same(car, car.engine.car);
        car.EnsureCarFrameListCapacity(1600);
        Assert.True(car.carFrames.Capacity >= 1600);
        // Reset empties a run but must keep the reserved frame storage, or each new run would have
        // to grow the list again.
        car.Reset();
        Assert.True(car.carFrames.Capacity >= 1600);
    }

    [Fact]
    public void ShiftUpInTopGearSetsNothing()
    {
        Car car = SimFixtures.NewCar(SimFixtures.SportsCar(), Car.State.Started);
        Assert.True(car.ShiftUp());
        Assert.True(car.input.shift);
        // No tick runs here to take the request, so it is cleared by hand. Otherwise the last
        // assertion would see the first shift's flag.
        car.input.shift = false;
        car.engine.curr.gearIndex = car.MaxGear;
        Assert.False(car.ShiftUp());
        Assert.False(car.input.shift);
    }

    [Fact]
    public void UntouchedCarRecordsLaunchShiftButNotItsTaking()
    {
        SimRace race = SoloRace();
        race.StartRace();
        Steps(race, 200);
        List<CarInputFrame> rec = race.cars[0].inputFrames;
        // The engine taking the shift request is no input: a replay's request is taken the same way.
        Assert.Equal(2, rec.Count);
        // The first entry is the starting state, with all inputs off. A further entry appears only
        // when an input changes, which gives two entries for 200 steps.
        Assert.Equal((0, false, false, false), (rec[0].frame, rec[0].throttle, rec[0].shift, rec[0].nitro));
        Assert.Equal((192, true), (rec[1].frame, rec[1].shift));
        Assert.Equal((FInt)3, rec[1].frameTime);
        // The launch is itself a graded shift: it leads from gear 0 to gear 1 and fills slot 0.
        Assert.Equal(1, race.cars[0].GearNum);
        Assert.NotNull(race.cars[0].gearShifts[0]);
    }

    [Theory]
    [InlineData(60, 109435L)]
    [InlineData(100, 181855L)]
    [InlineData(2, 3218L)]
    public void OneStepAdvancesPositionWithStepwiseTruncation(int mph, long raw)
    {
        Car car = SimFixtures.NewCar(SimFixtures.SportsCar(), Car.State.Idle);
        car.engine.curr.speed = (FInt)mph; // before the start the engine leaves the speed alone
        car.Tick(Dt, FInt.ZeroF);
        // Each operation drops its remainder, so their order matters. For 60 mph in raw units: 60
        // ÷ 3600 gives 4369, one step of 1/64 gives 68, and times 1609.34 metres gives 109435.
        // Rounding only at the end would give about 109864.
        Assert.Equal(raw, car.position.RawValue);
    }

    [Fact]
    public void FrameHoldsStartClockAndEndPosition()
    {
        SimRace race = SoloRace();
        race.StartRace();
        Steps(race, 260);
        Car car = race.cars[0];
        Assert.Equal(260, car.carFrames.Count);
        Assert.Equal(260, car.framesPlayed);
        for (int k = 0; k < car.carFrames.Count; k++)
        {
            // A frame's clock is the time at which its step began, so frame 0 has time zero,
            // whereas position and speed are those after the step.
            Assert.Equal(Dt * k, car.carFrames[k].totalTime);
        }
        Assert.Equal(car.position, car.carFrames[^1].position);
        Assert.Equal(car.Speed, car.carFrames[^1].speed);
        // Frame 192 begins at 3 seconds and is the first in which the car moves.
        Assert.True(car.carFrames[191].position == FInt.ZeroF && car.carFrames[192].position > FInt.ZeroF);
    }

    [Theory]
    [InlineData(new[] { 3, 3, 3, 3 }, 0, 3, 0, true, true)]
    [InlineData(new[] { 2, 3, 3 }, 0, 2, 0, false, false)] // a good launch is not a perfect run
    [InlineData(new[] { 3, 2, 1, 0, 4, -1 }, 3, 0, 1, true, false)] // good counts as early; -1 = no shift
    [InlineData(new[] { 4, 4, -1, -1 }, 0, 0, 1, false, false)]
    public void ShiftSummary(int[] grades, int early, int perfect, int late, bool perfectStart, bool perfectRun)
    {
        // Slot 0 is the launch and is left out of the three counts, so four perfect grades count
        // as three perfect shifts. Grades 0 to 2 count as early, 3 is perfect and 4 is late. Empty
        // slots count nowhere.
        var car = new Car
        {
            gearShifts = grades.Select(g => g < 0 ? (Car.ShiftType?)null : (Car.ShiftType)g).ToArray(),
        };
        Assert.Equal(early, car.GetEarlyShiftCount());
        Assert.Equal(perfect, car.GetPerfectShiftCount());
        Assert.Equal(late, car.GetLateShiftCount());
        Assert.Equal(perfectStart, car.HadPerfectStart());
        Assert.Equal(perfectRun, car.HadPerfectRun());
    }

    [Fact]
    public void GearEventsReportEveryChangeAndShiftEnd()
    {
        SimRace race = SoloRace();
        race.SetAllAI(new Random(1));
        Car car = race.cars[0];
        var starts = new List<(int gear, Car.ShiftType grade, int frame)>();
        var ends = new List<int>();
        // The frame number is captured inside the handler, because the distance between start and
        // end is checked after the race.
        car.GearShiftStartEvent += (g, t) => starts.Add((g, t, car.framesPlayed));
        car.GearShiftEndEvent += () => ends.Add(car.framesPlayed);
        race.StartRace();
        while (!race.IsRaceFinished())
        {
            race.Tick();
        }
        // The event names the gear being left, from 0 up to the one below the top gear, which is
        // also the index of the slot holding the grade.
        Assert.Equal(Enumerable.Range(0, car.MaxGear), starts.Select(s => s.gear));
        Assert.Equal(starts.Select(s => (Car.ShiftType?)s.grade), car.gearShifts.Take(car.MaxGear));
        Assert.Equal(starts[^1].grade, car.shiftToDisplay);
        Assert.Equal(starts.Count, ends.Count);
        // A shift ends one step after the whole steps that fit into the base shift time. This
        // holds for the launch as well.
        int frozen = (car.engine.baseShiftTime / Dt).ToInt() + 1;
        for (int i = 0; i < ends.Count; i++)
        {
            Assert.Equal(starts[i].frame + frozen, ends[i]);
        }
        Assert.Equal(Car.ShiftType.Perfect, car.gearShifts[0]);
    }

    [Fact]
    public void SubscribersMayUnsubscribeInsideAHandler()
    {
        SimRace race = SoloRace();
        race.SetAllAI();
        Car car = race.cars[0];
        int calls = 0;
        // The handler has to remove itself, and a lambda cannot name its own delegate. The holder
        // supplies the instance that -= needs.
        EventDelegateHolder holder = new EventDelegateHolder();
        holder.Handler = (g, t) =>
        {
            calls++;
            car.GearShiftStartEvent -= holder.Handler;
        };
        car.GearShiftStartEvent += holder.Handler;
        race.StartRace();
        Steps(race, 600);
        Assert.Equal(1, calls);
        // Being past gear 1 proves that a second shift took place, without which a single call
        // would prove nothing.
        Assert.True(car.GearNum > 1);
    }

    private sealed class EventDelegateHolder
    {
        public Tarvik.Game.Core.EventDelegate<int, Car.ShiftType>? Handler;
    }

    [Fact]
    public void PerfectShiftRpmsAndForcedStarts()
    {
        Car car = SimFixtures.NewCar(SimFixtures.SportsCar());
        int[] rpms = car.GetPerfectShiftRPMs();
        // MaxGear is an index, not a count: gear 0 comes on top of it.
        Assert.Equal(car.MaxGear + 1, rpms.Length);
        for (int i = 0; i < rpms.Length; i++)
        {
            CarGear g = car.engine.gears[i];
            // Raw 235929 is 0.9 in fixed point (0.9 × 262144, truncated), so the suggested RPM
            // lies nine tenths of the way up the perfect zone.
            Assert.Equal(MathFInt.Lerp(g.perfectRPM, g.perfectMaxRPM, new FInt(235929)).ToInt(), rpms[i]);
            Assert.InRange(rpms[i], g.perfectRPM.ToInt(), g.perfectMaxRPM.ToInt());
        }
        car.ForcePerfectStartRPM();
        Assert.Equal(rpms[0], car.RPM);
        Assert.Equal(Car.ShiftType.Perfect, car.CurrentPotentialShiftType);
        car.ForceMaxStartRPM();
        Assert.Equal(car.engine.gears[0].maxRPM.ToInt(), car.RPM);
        Assert.Equal(Car.ShiftType.Late, car.CurrentPotentialShiftType);
    }

    [Fact]
    public void EnlargeZones()
    {
        Car car = SimFixtures.NewCar(SimFixtures.SportsCar());
        // Measured first, since the enlarge calls change the gears in place.
        FInt[] before = car.engine.gears.Select(g => g.perfectMaxRPM - g.perfectRPM).ToArray();
        car.EnlargePerfectStartZone(2f);
        car.EnlargePerfectShiftZone(99, 5f); // beyond the gears: nothing
        Assert.Equal(before[0] * 2, car.engine.gears[0].perfectMaxRPM - car.engine.gears[0].perfectRPM);
        Assert.Equal(before[1], car.engine.gears[1].perfectMaxRPM - car.engine.gears[1].perfectRPM);
        // Without a gear number this covers gears 1 to MaxGear. Gear 0 has its own method, as its
        // zone is the one for the start.
        car.EnlargePerfectShiftZone(2f);
        for (int i = 1; i <= car.MaxGear; i++)
        {
            Assert.Equal(before[i] * 2, car.engine.gears[i].perfectMaxRPM - car.engine.gears[i].perfectRPM);
        }
    }

    [Fact]
    public void Queries()
    {
        Car car = SimFixtures.NewCar(SimFixtures.SportsCar(), Car.State.Started);
        Assert.Equal(3f, car.NitroMaxTime);
        Assert.True(car.HasNitroInstalled && car.HasNitroRemaining && !car.NitroOn);
        Assert.Equal(7000, car.MaxRPM);
        Assert.Equal(5, car.MaxGear);
        Assert.True(car.IsRaceStarted);
        car.SetThrottle(true);
        Assert.True(car.IsRevvingUp);
        // Set directly, because the queries read the engine's current frame and no tick is needed.
        // The displayed speed is cut, not rounded: 61.9 shows as 61.
        car.engine.curr.speed = FInt.Create(61.9);
        Assert.Equal(61, car.DisplaySpeed);
        car.engine.curr.shiftTime = Dt;
        Assert.True(car.IsShifting);
        car.engine.curr.wheelspinTime = Dt;
        Assert.True(car.HasWheelspin);
        car.position = (FInt)100;
        // A straight-line forecast at constant speed: 61.9 ÷ 3600 × 0.5 × 1609 is about 13.833
        // metres, added to 100.
        Assert.Equal(100f + 61.9f / 3600f * 0.5f * 1609f, car.GetPositionAfter(0.5f), 3);
        var input = new CarInputFrame { throttle = false, shift = true, nitro = true, frame = 9 };
        car.SetCurrentInput(input);
        Assert.True(car.input.IsSame(input));
        // Only the three controls are taken over. The frame number stays the car's own, and IsSame
        // does not compare it.
        Assert.NotEqual(9, car.input.frame);
    }

    [Fact]
    public void InputFrameForms()
    {
        var f = new CarInputFrame { frame = 12, frameTime = FInt.Create(3.25), throttle = true, nitro = true };
        Assert.Equal("[CarInputFrame: f=12, ft=3.25, t=True, s=False, n=True]", f.ToString());
        CarInputFrame c = f.Clone();
        Assert.NotSame(f, c);
        Assert.Equal(f.ToString(), c.ToString());
        var serializer = new System.Xml.Serialization.XmlSerializer(typeof(CarInputFrame));
        using var writer = new StringWriter();
        serializer.Serialize(writer, f);
        string xml = writer.ToString();
        Assert.Contains("f=\"12\"", xml);
        Assert.Contains("t=\"true\"", xml);
        Assert.Contains("n=\"true\"", xml);
        // A control that is off is left out of the XML altogether, and so is the frame time.
        Assert.DoesNotContain(" s=", xml);
        Assert.DoesNotContain("frameTime", xml);
    }

    [Fact]
    public void CloneRunsAheadWithoutTouchingTheOriginal()
    {
        SimRace race = SoloRace();
        race.SetAllAI();
        Car car = race.cars[0];
        int events = 0;
        car.GearShiftStartEvent += (g, t) => events++;
        race.StartRace();
        // 230 steps go past the launch at frame 192, so there are already grades, input entries
        // and events that a clone could disturb.
        Steps(race, 230);
        int eventsBefore = events;
        CarEngineFrame engineBefore = car.engine.curr;
        FInt positionBefore = car.position;
        int framesBefore = car.carFrames.Count;
        int recordingBefore = car.inputFrames.Count;
        // Copied, because a mere reference to the array would later be compared with itself.
        Car.ShiftType?[] gradesBefore = (Car.ShiftType?[])car.gearShifts.Clone();
        bool shiftBefore = car.input.shift;

        Car copy = car.Clone();
        for (int i = 0; i < 800; i++)
        {
            // The copy is ticked outside the race, so the clock is passed by hand, over 800 steps
            // or 12.5 seconds.
            copy.Tick(Dt, (FInt)4 + Dt * i);
        }
        // The copy must really have shifted and recorded, or the unchanged original would prove
        // nothing.
        Assert.True(copy.GearNum > car.GearNum);
        Assert.True(copy.inputFrames.Count > recordingBefore);

        Assert.Equal(engineBefore, car.engine.curr);
        Assert.Equal(positionBefore, car.position);
        Assert.Equal(framesBefore, car.carFrames.Count);
        Assert.Equal(recordingBefore, car.inputFrames.Count);
        Assert.Equal(gradesBefore, car.gearShifts);
        Assert.Equal(shiftBefore, car.input.shift);
        // Shifts of the copy must not reach the original's subscribers.
        Assert.Equal(eventsBefore, events);
        Assert.Same(car, car.ai!.car);
        // Driver, engine and input of the copy must point to the copy; a link left to the original
        // would let the copy steer it.
        Assert.Same(copy, copy.ai!.car);
        Assert.Same(copy, copy.engine.car);
        Assert.Same(copy.input, copy.engine.input);
    }

    // The step's distance divides the speed by the seconds of an hour with a constant divisor;
    // over the speeds a vehicle can reach (and past them) it must give what the FInt operators give.
    [Theory]
    [InlineData(0L, 4000L, 1L)]
    [InlineData(0L, 1000L << 18, 1009L)]
    [InlineData((3600L << 18) - 4000, (3600L << 18) + 4000, 1L)]
    public void DistanceOfAStepIsWhatTheOperatorsGiveOverTheSpeeds(long fromRaw, long toRaw, long stride)
    {
        Car car = SimFixtures.NewCar(SimFixtures.SportsCar());
        car.logInputFrames = false;
        FInt dt = SimFixtures.Step;
        for (long raw = fromRaw; raw <= toRaw; raw += stride)
        {
            var speed = new FInt(raw);
            // Position goes back to zero so that it holds this step's distance alone. Frames are
            // cleared to keep the list short over some 260,000 speeds in the longest row.
            car.position = FInt.ZeroF;
            car.engine.curr.speed = speed;
            car.carFrames.Clear();
            car.Tick(dt, FInt.ZeroF);
            // The brackets repeat the car's order of operations, since another order would
            // truncate differently.
            FInt expected = ((speed / (FInt)3600) * dt) * car.miles2Metres;
            Assert.Equal(expected.RawValue, car.position.RawValue);
        }
    }
}
