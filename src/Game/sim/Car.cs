using System.Runtime.CompilerServices;
using Tarvik.Game.Core;

namespace Tarvik.Game.Sim;

/// <summary>
/// One racer of a simulated drag race: owns its engine, the input record that the driver, the
/// AI driver or a replay writes into, its input recording, its per-gear shift grades and its
/// per-step frame history.
/// </summary>
public class Car
{
    public enum State
    {
        Idle = 0,
        Revving = 1,
        Started = 2,
        /// <summary>Declared but never entered: a car goes on racing after the line.</summary>
        Finished = 3,
    }

    public enum ShiftType
    {
        VeryEarly = 0,
        Early = 1,
        Good = 2,
        Perfect = 3,
        Late = 4,
    }

    private const int InitialGearShiftSlots = 7;

    public int index;
    /// <summary>Grade of the shift out of each gear, indexed by the gear shifted from; entry 0 is the launch.</summary>
    public ShiftType?[] gearShifts = new ShiftType?[InitialGearShiftSlots];
    public State state;
    /// <summary>Grade of the latest gear change, until the race gauge shows it and clears it.</summary>
    public ShiftType? shiftToDisplay;
    /// <summary>Raised when a gear change happens: the gear shifted from and the grade.</summary>
    public event EventDelegate<int, ShiftType>? GearShiftStartEvent;
    /// <summary>Raised in the last frozen step of a shift.</summary>
    public event EventDelegate? GearShiftEndEvent;
    /// <summary>Metres from the start line.</summary>
    public FInt position;
    public int framesPlayed;
    public bool isAiEnabled;
    public CarAI? ai;
    public CarEngine engine;
    public CarInputFrame input;
    public bool logInputFrames = true;
    public List<CarInputFrame> inputFrames = new List<CarInputFrame>();

    // The input as the last step left it (see Tick).
    private CarInputFrame inputAfterLastStep = new CarInputFrame();
    public bool logEngineFrames;
    public List<CarEngineFrame> engineFrames = new List<CarEngineFrame>();
    public int initialCarFramesCount;
    public List<CarFrame> carFrames = new List<CarFrame>();
    private const long SecondsInHourRaw = 3600L << FInt.SHIFT_AMOUNT;
    public readonly FInt secondsInHour = new FInt(SecondsInHourRaw);
    public readonly FInt miles2Metres = (FInt)160934 / 100;

    public Car()
    {
        engine = new CarEngine();
        input = new CarInputFrame();
    }

    public string GetTag() => "[Car/" + index + "] ";

    // ---- set-up and phases ----

    public void Setup(CarEngineParams engineParams)
    {
        engine.Setup(engineParams);
        engine.car = this;
        engine.input = input;
    }

    /// <param name="random">Source of the AI's revving intervals; the shared unseeded one when none.</param>
    public void SetupForAI(CarAIOptions? options, Random? random = null)
    {
        ai = new CarAI(random);
        ai.Init(this, options);
        isAiEnabled = true;
    }

    public void SetReplayMode(List<CarInputFrame> inputFrames) => ai?.SetReplay(inputFrames);

    public List<CarInputFrame>? GetReplayInputs() => ai?.ReplayFrames;

    public void DisableReplayMode() => ai?.ClearReplay();

    public bool IsReplaying => ai != null && ai.IsReplaying;

    public void EnsureCarFrameListCapacity(int elementCount)
    {
        initialCarFramesCount = elementCount;
        if (carFrames.Capacity < elementCount)
        {
            carFrames.Capacity = elementCount;
        }
    }

    /// <summary>
    /// Back to the state before the revving: engine, position, grades, the driver's input (a pending
    /// shift or nitro request included) and the AI's driving state, so that a reset race runs exactly
    /// like the first. The frame list keeps its reservation and is emptied; the engine and input
    /// recordings are replaced only when they hold something, since a caller may have kept them.
    /// </summary>
    public void Reset()
    {
        engine.Reset();
        position = FInt.ZeroF;
        if (gearShifts.Length == engine.gears.Length)
        {
            Array.Clear(gearShifts);
        }
        else
        {
            gearShifts = new ShiftType?[engine.gears.Length];
        }
        state = State.Idle;
        framesPlayed = 0;
        shiftToDisplay = null;
        input.frame = 0;
        input.frameTime = FInt.ZeroF;
        input.throttle = false;
        input.shift = false;
        input.nitro = false;
        ai?.ResetDriving();
        if (engineFrames.Count > 0)
        {
            engineFrames = new List<CarEngineFrame>();
        }
        if (inputFrames.Count > 0)
        {
            // The new recording keeps the room the old one had, so a race run again does not grow it.
            inputFrames = new List<CarInputFrame>(inputFrames.Capacity);
        }
        inputAfterLastStep.frame = 0;
        inputAfterLastStep.frameTime = FInt.ZeroF;
        inputAfterLastStep.SetFrom(input);
        if (carFrames.Capacity < initialCarFramesCount)
        {
            carFrames = new List<CarFrame>(initialCarFramesCount);
        }
        else
        {
            carFrames.Clear();
        }
    }

    public void RevvingStarted()
    {
        state = State.Revving;
        ai?.StartedRevving();
    }

    public void RaceStarted(FInt startTime)
    {
        state = State.Started;
        ai?.RaceStarted();
        engine.RaceStarted(startTime);
    }

    /// <summary>One simulation step.</summary>
    public void Tick(FInt deltaTime, FInt totalTime)
    {
        input.frame = framesPlayed;
        input.frameTime = totalTime;

        if (isAiEnabled && ai != null)
        {
            ai.Tick(deltaTime, totalTime, engine.PredictRPM(deltaTime, totalTime));
        }

        // A new frame is recorded whenever the input differs from what a replay would hold at this
        // step: the input as the previous step left it (the engine takes a shift request when it
        // uses it), not merely the last recorded frame. Otherwise a shift pressed again right after
        // one was taken would be missing from the recording.
        if (logInputFrames && (inputFrames.Count == 0 || !inputAfterLastStep.IsSame(input)))
        {
            inputFrames.Add(input.Clone());
        }

        engine.Tick(deltaTime, totalTime);
        inputAfterLastStep.SetFrom(input);

        if (logEngineFrames)
        {
            engineFrames.Add(engine.curr);
        }

        if (engine.prev.gearIndex != engine.curr.gearIndex)
        {
            int gear = engine.prev.gearIndex;
            ShiftType type = engine.prev.shiftType;
            shiftToDisplay = type;
            gearShifts[gear] = type;
            GearShiftStartEvent.Fire(gear, type);
        }

        if (engine.curr.shiftTime <= FInt.ZeroF && engine.prev.shiftTime > FInt.ZeroF)
        {
            GearShiftEndEvent.Fire();
        }

        FInt perSecond = new FInt((engine.curr.speed.RawValue << FInt.SHIFT_AMOUNT) / SecondsInHourRaw);
        position += (perSecond * deltaTime) * miles2Metres;
        carFrames.Add(new CarFrame(engine.curr.speed, position, totalTime));
        framesPlayed++;
    }

    // ---- driver inputs ----

    public void SetThrottle(bool throttle) => input.throttle = throttle;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool ShiftUp()
    {
        if (!engine.CanShiftUp)
        {
            return false;
        }
        input.shift = true;
        return true;
    }

    public void StartNitro() => input.nitro = true;

    public void SetCurrentInput(CarInputFrame inputFrame) => input.SetFrom(inputFrame);

    // ---- queries ----

    public FInt Speed => engine.curr.speed;
    public int DisplaySpeed => engine.curr.speed.ToInt();
    public int RPM
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => engine.curr.rpm.ToInt();
    }
    public int MaxRPM => engine.CurrentGear.maxRPM.ToInt();
    public CarGear CurrentGear
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => engine.CurrentGear;
    }
    public int GearNum
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => engine.curr.gearIndex;
    }
    public int MaxGear => engine.gears.Length - 1;
    public ShiftType CurrentPotentialShiftType => engine.currentPotentialShiftType;
    public bool HasWheelspin => engine.curr.wheelspinTime > FInt.ZeroF;
    public float NitroMaxTime => engine.baseNitroTime.ToFloat();
    public bool HasNitroInstalled => NitroMaxTime > 0;
    public bool HasNitroRemaining
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => engine.curr.nitroRemainingTime > FInt.ZeroF;
    }
    public bool NitroOn
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => engine.curr.nitroOn;
    }
    public float NitroCurrentTime => engine.curr.nitroRemainingTime.ToFloat();
    public bool IsShifting => engine.curr.shiftTime > FInt.ZeroF;
    public bool IsRaceStarted => state == State.Started;
    public bool IsRevvingUp => input.throttle;

    // ---- shift summary ----

    public bool HadPerfectStart() => gearShifts.Length > 0 && gearShifts[0] == ShiftType.Perfect;

    /// <summary>Shifts after the launch graded very early, early or good.</summary>
    public int GetEarlyShiftCount()
        => CountShifts(t => t == ShiftType.VeryEarly || t == ShiftType.Early || t == ShiftType.Good);

    public int GetPerfectShiftCount() => CountShifts(t => t == ShiftType.Perfect);

    public int GetLateShiftCount() => CountShifts(t => t == ShiftType.Late);

    public bool HadPerfectRun()
    {
        foreach (ShiftType? t in gearShifts)
        {
            if (t.HasValue && t.Value != ShiftType.Perfect)
            {
                return false;
            }
        }
        return true;
    }

    private int CountShifts(Func<ShiftType, bool> match)
    {
        int count = 0;
        for (int i = 1; i < gearShifts.Length; i++)
        {
            if (gearShifts[i] is ShiftType t && match(t))
            {
                count++;
            }
        }
        return count;
    }

    // ---- shift targets and assists ----

    /// <summary>Per gear, 90 % of the way from perfectRPM to perfectMaxRPM: the AI's shift point and the perfect launch RPM.</summary>
    public int[] GetPerfectShiftRPMs()
    {
        var rpms = new int[engine.gears.Length];
        GetPerfectShiftRPMs(rpms);
        return rpms;
    }

    /// <summary>The same targets, written into <paramref name="rpms"/> (one entry per gear, as many as it holds).</summary>
    public void GetPerfectShiftRPMs(int[] rpms)
    {
        FInt ninetyPercent = (FInt)9 / 10;
        int count = Math.Min(rpms.Length, engine.gears.Length);
        for (int i = 0; i < count; i++)
        {
            CarGear gear = engine.gears[i];
            rpms[i] = MathFInt.Lerp(gear.perfectRPM, gear.perfectMaxRPM, ninetyPercent).ToInt();
        }
    }

    public void ForceStartRPM(int rpm) => engine.ForceRPM(rpm);

    public void ForcePerfectStartRPM()
    {
        CarGear start = engine.gears[0];
        ForceStartRPM(MathFInt.Lerp(start.perfectRPM, start.perfectMaxRPM, (FInt)9 / 10).ToInt());
    }

    public void ForceMaxStartRPM() => ForceStartRPM(engine.gears[0].maxRPM.ToInt());

    public void EnlargePerfectShiftZone(int gear, float multiplier)
    {
        if (gear < engine.gears.Length)
        {
            engine.gears[gear].EnlargePerfectArea(FInt.Create(multiplier));
        }
    }

    public void EnlargePerfectStartZone(float multiplier) => EnlargePerfectShiftZone(0, multiplier);

    public void EnlargePerfectShiftZone(float multiplier)
    {
        for (int gear = 1; gear < engine.gears.Length; gear++)
        {
            EnlargePerfectShiftZone(gear, multiplier);
        }
    }

    /// <summary>Display only: where the visible vehicle is after <paramref name="time"/> more seconds.</summary>
    public float GetPositionAfter(float time) => position.ToFloat() + Speed.ToFloat() / 3600f * time * 1609f;

    /// <summary>
    /// An independent copy for running ahead: its own input, engine, AI, frame lists, input
    /// recording and shift grades, and no event subscribers. Ticking it leaves this car unchanged.
    /// </summary>
    public Car Clone()
    {
        var copy = (Car)MemberwiseClone();
        copy.GearShiftStartEvent = null;
        copy.GearShiftEndEvent = null;
        copy.input = input.Clone();
        copy.inputAfterLastStep = inputAfterLastStep.Clone();
        if (ai != null)
        {
            copy.ai = ai.Clone();
            copy.ai.car = copy;
        }
        copy.engine = engine.Clone();
        copy.engine.input = copy.input;
        copy.engine.car = copy;
        copy.engineFrames = new List<CarEngineFrame>(engineFrames);
        copy.carFrames = new List<CarFrame>(Math.Max(carFrames.Capacity, initialCarFramesCount));
        copy.carFrames.AddRange(carFrames);
        copy.inputFrames = new List<CarInputFrame>(inputFrames.Count);
        foreach (CarInputFrame frame in inputFrames)
        {
            copy.inputFrames.Add(frame.Clone());
        }
        copy.gearShifts = (ShiftType?[])gearShifts.Clone();
        return copy;
    }
}
