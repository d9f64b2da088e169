namespace Tarvik.Game.Sim;

public class CarAIOptions
{
    /// <summary>Launch at the perfect launch RPM.</summary>
    public bool perfectStart = true;
    /// <summary>Launch at the start gear's top RPM; only looked at when <see cref="perfectStart"/> is off.</summary>
    public bool maxRPMStart;
}

/// <summary>
/// Drives a simulated vehicle, as a computer opponent or as a replay player, only by writing its
/// input and calling its operations inside the vehicle's own step.
/// </summary>
public class CarAI
{
    public Car car = null!;
    public CarAIOptions options;
    /// <summary>Shift target per gear.</summary>
    public int[] changeRPMs = Array.Empty<int>();
    public bool revving;
    public bool started;
    public bool initialized;
    public bool isThrottling;
    public FInt revRefreshTime;
    public bool isReplaying;
    public List<CarInputFrame>? replayFrames;
    /// <summary>Source of the revving intervals: the shared unseeded one unless a test hands one in.</summary>
    public Random random;

    // The options an AI set up without any drives by; kept so that a restart needs no new ones.
    private readonly CarAIOptions ownOptions = new CarAIOptions();

    public CarAI(Random? random = null)
    {
        this.random = random ?? Tarvik.Game.Core.SharedRandom.Source;
        options = ownOptions;
    }

    /// <summary>
    /// Makes this AI what a new one set up with <paramref name="options"/> and <paramref name="random"/>
    /// for its vehicle would be: the shift targets of the vehicle's gears now, no replay, nothing driven,
    /// and the next revving interval drawn afresh from the source. Nothing is allocated when the gear
    /// count stays.
    /// </summary>
    public void Restart(CarAIOptions? options, Random? random = null)
    {
        this.random = random ?? Tarvik.Game.Core.SharedRandom.Source;
        if (options != null)
        {
            this.options = options;
        }
        else
        {
            ownOptions.perfectStart = true;
            ownOptions.maxRPMStart = false;
            this.options = ownOptions;
        }
        if (changeRPMs.Length == car.engine.gears.Length)
        {
            car.GetPerfectShiftRPMs(changeRPMs);
        }
        else
        {
            changeRPMs = car.GetPerfectShiftRPMs();
        }
        initialized = true;
        ClearReplay();
        ResetDriving();
        if (draws != null && !drawsShared && ReferenceEquals(draws.source, this.random))
        {
            draws.Clear();
        }
        else
        {
            draws = null;
            drawsShared = false;
        }
        drawCursor = 0;
    }

    public bool IsReplaying => isReplaying;

    public List<CarInputFrame>? ReplayFrames => replayFrames;

    /// <summary>Only the first call has an effect; the shift targets are those of the gears at that time.</summary>
    public void Init(Car car, CarAIOptions? options)
    {
        if (initialized)
        {
            return;
        }
        this.car = car;
        if (options != null)
        {
            this.options = options;
        }
        changeRPMs = car.GetPerfectShiftRPMs();
        initialized = true;
    }

    public void SetReplay(List<CarInputFrame> inputFrames)
    {
        isReplaying = true;
        replayFrames = inputFrames;
    }

    public void ClearReplay()
    {
        isReplaying = false;
        replayFrames = null;
    }

    /// <summary>Forgets the race driven so far (phase, throttle, revving timer); the shift targets, options and replay stay.</summary>
    public void ResetDriving()
    {
        revving = false;
        started = false;
        isThrottling = false;
        revRefreshTime = FInt.ZeroF;
    }

    public void StartedRevving()
    {
        revving = true;
        TakeRevvingDecision();
    }

    public void RaceStarted()
    {
        revving = false;
        started = true;
        if (car.IsReplaying)
        {
            return;
        }
        if (options.perfectStart)
        {
            car.ForcePerfectStartRPM();
        }
        else if (options.maxRPMStart)
        {
            car.ForceMaxStartRPM();
        }
    }

    /// <param name="rpm">The engine's predicted RPM for this step.</param>
    public void Tick(FInt deltaTime, FInt totalTime, FInt rpm)
    {
        if (isReplaying)
        {
            List<CarInputFrame>? frames = replayFrames;
            if (frames != null)
            {
                int played = car.framesPlayed;
                for (int i = 0; i < frames.Count; i++)
                {
                    if (frames[i].frame == played)
                    {
                        car.SetCurrentInput(frames[i]);
                        break;
                    }
                }
            }
        }
        else if (revving)
        {
            car.input.throttle = isThrottling;
            revRefreshTime -= deltaTime;
            if (revRefreshTime <= FInt.ZeroF)
            {
                TakeRevvingDecision();
            }
        }
        else if (started)
        {
            if (car.RPM < changeRPMs[car.GearNum])
            {
                if (rpm > car.CurrentGear.perfectMaxRPM)
                {
                    car.ShiftUp();
                }
            }
            else
            {
                car.ShiftUp();
            }
            if (car.GearNum == 1 && !car.NitroOn && car.HasNitroRemaining)
            {
                car.input.nitro = true;
            }
        }
    }

    /// <summary>
    /// Member-wise copy: options, targets and replay list are shared. The copy draws the very values
    /// this AI will draw from now on, and its draws never move this AI's: both read one record of
    /// the draws, each at its own place.
    /// </summary>
    public CarAI Clone()
    {
        drawsShared = draws != null;
        return (CarAI)MemberwiseClone();
    }

    // The draws taken from the source so far, shared by this AI and its copies; the cursor is each one's own.
    private DrawRecord? draws;
    private int drawCursor;
    // Whether a copy reads the same record, which a restart then must leave alone.
    private bool drawsShared;

    private void TakeRevvingDecision()
    {
        isThrottling = car.RPM < changeRPMs[0];
        revRefreshTime = FInt.Create(NextInterval());
    }

    /// <summary>Uniform in [0.25, 0.5] in single precision, both ends possible.</summary>
    private float NextInterval()
    {
        const int Steps = 1 << 24;
        if (draws == null || !ReferenceEquals(draws.source, random))
        {
            draws = new DrawRecord(random);
            drawsShared = false;
            drawCursor = 0;
        }
        float unit = draws.At(drawCursor++, Steps + 1) / (float)Steps;
        return 0.25f + unit * 0.25f;
    }

    /// <summary>Draws from a source on demand and keeps them, so that copies read the same sequence.</summary>
    private sealed class DrawRecord
    {
        public readonly Random source;
        private readonly List<int> values = new();

        public DrawRecord(Random source)
        {
            this.source = source;
        }

        public void Clear() => values.Clear();

        /// <summary>The draw at <paramref name="index"/>, in 0 to <paramref name="maxExclusive"/> - 1, taken from the source when first asked for.</summary>
        public int At(int index, int maxExclusive)
        {
            while (values.Count <= index) values.Add(source.Next(0, maxExclusive));
            return values[index];
        }
    }
}
