using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Qelvo.Localization;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Race;

/// <summary>
/// The tachometer: needle, the ring with the perfect zone of the current gear and its pulse, the perfect
/// marker, the gear digit that slides on each shift, the speed readout, the wheelspin lamp and the grade banners.
/// </summary>
public sealed class RaceClock : Component
{
    public Transform? arrow;
    public float arrowMinAngle = 135f;
    public float arrowMaxAngle = -135f;
    public float angleSpread;
    public float arrowSpeed = 1f;
    public float currentArrowSpeed = 1f;
    public float maxRPM = 9000f;
    public float targetRPM;
    public float currentRPM;
    public Car? car;
    public TextMesh? gearDisplay;
    public Vector3 initialGearDisplayPos;
    public TextMesh? speedDisplay;
    public CircularColoredBar? shiftBar;
    public int shiftBarGear = -1;
    /// <summary>The catalogue's offset of the tier's perfect zone; the zone is drawn where the vehicle grades, not moved by it.</summary>
    public float shiftOffset;
    public Transform? perfectPointPivot;
    public Transform? perfectPoint;
    public ShiftDisplay? shiftDisplay;
    public Color[] inactiveColors = { new(0.16f, 0.19f, 0.25f, 0.9f), new(0.16f, 0.19f, 0.25f, 0.9f), new(0.16f, 0.19f, 0.25f, 0.9f) };
    public Color[] activeColors = { RaceHudLook.Amber, RaceHudLook.Green, RaceHudLook.Red };
    public Color perfectColorFrom = new(0.10f, 0.55f, 0.32f, 0.85f);
    public Color perfectColorTo = new(0.30f, 1f, 0.62f, 1f);
    public Color currentPerfectColor;
    public Color currentNonPerfectColor = new(0f, 0f, 0f, 0f);
    public Tween? colorTween;
    public SceneObject? wheelspinGlow;
    public bool wheelspinGlowEnabled;
    public bool useArrowSpeed = true;
    public SpriteRenderer? arrowTrail;
    public Tween? arrowTrailTween;

    private bool halted;
    private int shownSpeed = -1;
    private int shownGear = -1;

    protected override void Awake()
    {
        angleSpread = arrowMaxAngle - arrowMinAngle;
        if (gearDisplay != null) initialGearDisplayPos = gearDisplay.transform.localPosition;
        wheelspinGlow?.SetActive(false);
    }

    /// <summary>The zone offset of a vehicle tier; a tier outside the list takes the nearest entry.</summary>
    public static float ShiftOffsetOf(IReadOnlyList<float>? offsets, int tier)
    {
        if (offsets == null || offsets.Count == 0) return 0f;
        return offsets[Math.Clamp(tier - 1, 0, offsets.Count - 1)];
    }

    public void SetCar(CarHolder holder)
    {
        car = holder.simCar;
        shiftOffset = ShiftOffsetOf(GameData.instance?.shiftOffsets, holder.tier);
        RefreshShiftBar();
        SetGearText(car.GearNum);
    }

    /// <summary>The gear's text: "N" for neutral, else its number.</summary>
    public static string GearText(int gear) => gear == 0 ? "N" : gear.ToString(CultureInfo.InvariantCulture);

    private void SetGearText(int gear)
    {
        if (gearDisplay == null || gear == shownGear) return;
        shownGear = gear;
        gearDisplay.text = GearText(gear);
    }

    /// <summary>Draws the ring's perfect zone for the car's current gear (none in the top gear).</summary>
    public void RefreshShiftBar()
    {
        if (car == null) return;
        if (car.GearNum >= car.MaxGear)
        {
            shiftBar?.Set(0f, 0.9998f, 0.9999f, 1f);
        }
        else
        {
            var g = car.CurrentGear;
            float p = g.perfectRPM.ToFloat(), pm = g.perfectMaxRPM.ToFloat();
            // The zone stands exactly where the vehicle grades a shift Perfect: moved by the tier's offset, its lower
            // edge would light up to 135 RPM before a shift stops being graded early.
            float t1 = Math.Clamp(p / maxRPM, 0f, 1f);
            float t2 = Math.Clamp(pm / maxRPM, 0f, 1f);
            shiftBar?.Set(0f, t1, t2, 1f);
            if (perfectPointPivot != null)
                perfectPointPivot.localRotation = MathEx.Euler(0f, 0f, arrowMinAngle + angleSpread * ((p + pm) / 2f / maxRPM));
        }
        shiftBarGear = car.GearNum;
        currentArrowSpeed = arrowSpeed / 6f;
    }

    protected override void Update()
    {
        if (car == null || halted) return;
        targetRPM = car.RPM;
        currentRPM = useArrowSpeed ? currentRPM + (targetRPM - currentRPM) * Math.Clamp(currentArrowSpeed, 0f, 1f) : targetRPM;
        // The needle never shows a grade the vehicle does not have: where the eased needle and the engine stand on two
        // sides of an edge of the perfect zone (a needle still falling after a shift through a zone the engine is
        // already below), it takes the engine's speed at once.
        if (ZoneSide(currentRPM) != ZoneSide(targetRPM)) currentRPM = targetRPM;
        if (arrow != null) arrow.localRotation = MathEx.Euler(0f, 0f, arrowMinAngle + currentRPM / maxRPM * angleSpread);
        currentArrowSpeed += (arrowSpeed - currentArrowSpeed) * Math.Clamp(Time.deltaTime, 0f, 1f);

        int speed = car.DisplaySpeed;
        if (speedDisplay != null && speed != shownSpeed)
        {
            shownSpeed = speed;
            Span<char> buffer = stackalloc char[24];
            speedDisplay.SetText(buffer[..FormatSpeed(speed, buffer)]);
        }

        bool top = car.GearNum >= car.MaxGear;
        SetLights(top ? 0 : (int)car.CurrentPotentialShiftType);

        if (car.shiftToDisplay is { } grade)
        {
            ShowShiftText(grade);
            AnimForShift(grade);
            car.shiftToDisplay = null;
        }

        bool spin = car.HasWheelspin;
        if (spin && !wheelspinGlowEnabled)
        {
            wheelspinGlowEnabled = true;
            InvokeRepeating(ToggleWheelspinGlow, 0.001f, 0.1f, nameof(ToggleWheelspinGlow));
        }
        else if (!spin && wheelspinGlowEnabled)
        {
            wheelspinGlowEnabled = false;
            CancelInvoke(nameof(ToggleWheelspinGlow));
            wheelspinGlow?.SetActive(false);
        }

        float k = MathF.Sin(Time.time * 5f) * 0.5f + 0.5f;
        currentPerfectColor = Color.Lerp(perfectColorFrom, perfectColorTo, k);
    }

    /// <summary>Below (-1), inside (0) or above (1) the current gear's perfect zone; 0 in the top gear, which has none.</summary>
    private int ZoneSide(float rpm)
    {
        if (car == null || car.GearNum >= car.MaxGear) return 0;
        var g = car.CurrentGear;
        if (rpm < g.perfectRPM.ToFloat()) return -1;
        return rpm < g.perfectMaxRPM.ToFloat() ? 0 : 1;
    }

    /// <summary>"MPH " and the speed with at least three digits.</summary>
    public static string SpeedText(int speed)
    {
        Span<char> buffer = stackalloc char[24];
        return new string(buffer[..FormatSpeed(speed, buffer)]);
    }

    /// <summary>Writes <see cref="SpeedText"/> into <paramref name="into"/> (24 characters always do) and gives its length.</summary>
    public static int FormatSpeed(int speed, Span<char> into)
    {
        into.TryWrite(CultureInfo.InvariantCulture, $"MPH {speed:d3}", out int written);
        return written;
    }

    private void ToggleWheelspinGlow()
    {
        if (wheelspinGlow != null) wheelspinGlow.SetActive(!wheelspinGlow.activeSelf);
    }

    /// <summary>The ring's colours for a grade (as the int of <see cref="Car.ShiftType"/>).</summary>
    public void SetLights(int grade)
    {
        var middle = grade == (int)Car.ShiftType.Perfect ? activeColors[1] : currentPerfectColor;
        shiftBar?.SetColors(currentNonPerfectColor, middle, currentNonPerfectColor);
    }

    public void ShowShiftText(Car.ShiftType grade)
    {
        switch (grade)
        {
            case Car.ShiftType.VeryEarly:
            case Car.ShiftType.Early:
                shiftDisplay?.PlayEarly();
                break;
            case Car.ShiftType.Good:
            case Car.ShiftType.Perfect:
                shiftDisplay?.PlayPerfect();
                break;
            case Car.ShiftType.Late:
                shiftDisplay?.PlayLate();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(grade), grade, null);
        }
    }

    public void AnimForShift(Car.ShiftType grade)
    {
        currentNonPerfectColor = grade == Car.ShiftType.Perfect ? activeColors[1] : grade == Car.ShiftType.Late ? activeColors[2] : activeColors[0];
        colorTween?.Kill();
        colorTween = Tweens.To(() => currentNonPerfectColor, c => currentNonPerfectColor = c, new Color(0f, 0f, 0f, 0f), 2f).SetTarget(this);
        if (arrowTrail != null)
        {
            arrowTrailTween?.Kill();
            arrowTrail.color = Color.white;
            arrowTrailTween = arrowTrail.TweenAlpha(0f, 1f);
        }
    }

    /// <summary>The gear digit slides in from above while a copy of the old one slides out below.</summary>
    public void GearShifted()
    {
        if (car == null) return;
        if (gearDisplay != null)
        {
            var copy = SceneObject.Instantiate(gearDisplay.gameObject, gearDisplay.transform.parent);
            copy.transform.localPosition = gearDisplay.transform.localPosition;
            copy.transform.TweenLocalMoveY(initialGearDisplayPos.Y - 40f, 0.25f).OnComplete(() => Destroy(copy));
            var copyText = copy.GetComponent<TextMesh>();
            copyText?.TweenAlpha(0f, 0.25f);
            var t = gearDisplay.transform;
            Tweens.Kill(t);
            t.localPosition = new Vector3(initialGearDisplayPos.X, initialGearDisplayPos.Y + 40f, initialGearDisplayPos.Z);
            t.TweenLocalMoveY(initialGearDisplayPos.Y, 0.25f);
            SetGearText(car.GearNum);
        }
        if (shiftBarGear != car.GearNum) RefreshShiftBar();
    }

    public void RaceStarted() => useArrowSpeed = true;

    public void UseArrowSpeed() => useArrowSpeed = true;

    public void ForceRefreshArrow() => currentRPM = targetRPM;

    public void TutorialShiftedTooFast()
    {
        halted = true;
        shiftBar?.SetColors(inactiveColors[0], activeColors[1], inactiveColors[2]);
    }

    public void TutorialNoticeEnded() => halted = false;
}

/// <summary>The start countdown: shows each group's text at its time, lights a lamp per group, then calls its completion.</summary>
public sealed class RaceCountdown : Component
{
    [Serializable]
    public sealed class CountGroup
    {
        public string text = "";
        public int time;
    }

    public TextMesh? display;
    public List<CountGroup> countGroups = new();
    public int currentCount;
    public Action? onCompleteAction;
    public Func<int>? timeGetter;
    public bool finished = true;

    /// <summary>The start lamps, one per group, lit in turn; the last group lights them all in its colour.</summary>
    public List<SpriteRenderer> lamps = new();
    public Color lampOff = new(0.13f, 0.15f, 0.2f, 1f);
    public Color lampOn = RaceHudLook.Red;
    public Color lampGo = RaceHudLook.Green;

    public static string GetTag() => "[RaceCountdown]";

    /// <summary>The groups of the 3 s of revving: 3, 2, 1 and the localised go.</summary>
    public static List<CountGroup> DefaultGroups() => new()
    {
        new CountGroup { text = "3", time = 0 },
        new CountGroup { text = "2", time = 1000 },
        new CountGroup { text = "1", time = 2000 },
        new CountGroup { text = "race_go", time = 3000 },
    };

    public void Play(Action? onComplete, Func<int>? getter)
    {
        gameObject.SetActive(true);
        currentCount = 0;
        onCompleteAction = onComplete;
        timeGetter = getter;
        finished = false;
        foreach (var l in lamps) l.color = lampOff;
        if (display != null) display.text = "";
    }

    public bool IsPlaying() => !finished;

    /// <summary>A text that parses as an integer is shown as it is; any other is a text id.</summary>
    public static string TextOf(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? text : LocalizationManager.GetText(text);

    protected override void Update()
    {
        if (finished || timeGetter == null) return;
        if (currentCount >= countGroups.Count)
        {
            Finish();
            return;
        }
        var g = countGroups[currentCount];
        if (timeGetter() < g.time) return;
        if (display != null)
        {
            display.text = TextOf(g.text);
            var copy = SceneObject.Instantiate(display.gameObject, display.transform.parent);
            copy.transform.localPosition = display.transform.localPosition;
            copy.transform.TweenScale(display.transform.localScale * 2f, 0.5f).OnComplete(() => Destroy(copy));
            var ct = copy.GetComponent<TextMesh>();
            if (ct != null)
            {
                ct.color = Color.white;
                ct.TweenColor(new Color(1f, 1f, 1f, 0f), 0.5f);
            }
            // The go text in the colour of the go lamps.
            display.color = currentCount == countGroups.Count - 1 ? lampGo : display.color;
        }
        LightLamps(currentCount);
        currentCount++;
        if (currentCount >= countGroups.Count) Finish();
    }

    private void LightLamps(int index)
    {
        bool go = index == countGroups.Count - 1;
        for (int i = 0; i < lamps.Count; i++)
            lamps[i].color = go ? lampGo : i <= index ? lampOn : lampOff;
    }

    private void Finish()
    {
        finished = true;
        onCompleteAction?.Invoke();
        gameObject.SetActive(false);
    }
}

/// <summary>The nitro gauge: ring, vertical bar and needle that empty while the nitro burns, and the glow while it does.</summary>
public sealed class RaceNitro : Component
{
    public Transform? arrow;
    public float arrowMinAngle = 120f;
    public float arrowMaxAngle = -120f;
    public float angleSpread;
    public float arrowSpeed = 1f;
    public Car? car;
    public CircularColoredBar? nitroBar;
    public ProgressBarVertical? nitroProgressBar;
    public float maxTime = 6f;
    public float maxProgress;
    public float currentProgress;
    public ParticleEmitter? particles;
    public SceneObject? nitroGlow;
    public SpriteRenderer? arrowTrail;

    protected override void Awake()
    {
        angleSpread = arrowMaxAngle - arrowMinAngle;
        nitroGlow?.SetActive(false);
    }

    public void SetCar(CarHolder holder)
    {
        car = holder.simCar;
        maxProgress = car.NitroMaxTime / maxTime;
        Show(maxProgress);
    }

    private void Show(float progress)
    {
        if (arrow != null) arrow.localRotation = MathEx.Euler(0f, 0f, arrowMinAngle + progress * angleSpread);
        nitroBar?.Set(0f, progress);
        nitroProgressBar?.Set(progress);
    }

    protected override void Update()
    {
        if (car == null || !car.NitroOn) return;
        float max = car.NitroMaxTime;
        float progress = (max > 0f ? Math.Clamp(car.NitroCurrentTime / max, 0f, 1f) : 0f) * maxProgress;
        Show(progress);
        if (arrowTrail != null)
        {
            var c = arrowTrail.color;
            c.a = progress > 0.1f ? 1f : progress / 0.1f;
            arrowTrail.color = c;
        }
    }

    public void NitroStarted() => nitroGlow?.SetActive(true);

    public void NitroStopped()
    {
        nitroGlow?.SetActive(false);
        if (arrow != null) arrow.localRotation = MathEx.Euler(0f, 0f, arrowMinAngle);
        nitroBar?.Set(0f, 0f);
        nitroProgressBar?.Set(0f);
    }

    public void ToggleAnim(bool on)
    {
        if (particles == null) return;
        if (on) particles.Play();
        else particles.Stop(false);
    }

    public void SetActive(bool active) => gameObject.SetActive(active);
}

/// <summary>A racer's progress along the strip: an indicator sliding from <see cref="start"/> to <see cref="end"/> and a bar growing behind it.</summary>
public sealed class RaceProgressBar : Component
{
    public Transform? indicator;
    public Transform? bar;
    public float start;
    public float end = 1f;
    public float maxBarLength = 1f;
    public bool initialized;

    protected override void Awake() => Init();

    private void Init()
    {
        if (initialized) return;
        initialized = true;
        if (indicator != null) indicator.localPosition = indicator.localPosition with { X = start };
        if (bar != null) bar.localScale = bar.localScale with { X = 0f };
    }

    public void Set(float progress)
    {
        Init();
        float p = Math.Clamp(progress, 0f, 1f);
        if (indicator != null) indicator.localPosition = indicator.localPosition with { X = start + (end - start) * p };
        if (bar != null) bar.localScale = bar.localScale with { X = maxBarLength * p };
    }

    /// <summary>The bars keep the HUD's own colours (the tier tint is not used).</summary>
    public void SetBarColor(Color color)
    {
    }

    public void SetActive(bool active) => gameObject.SetActive(active);
}

/// <summary>The early, perfect and late banners: one sweeps in, slows across the middle and leaves stretched.</summary>
public sealed class ShiftDisplay : Component
{
    [Serializable]
    public sealed class TweenParams
    {
        public float startX = 1000f;
        public float initialMoveTargetX = 100f;
        public float initialMoveTime = 1f;
        public float initialMoveBlurDelay = 0.1f;
        public Ease initialMoveEase = Ease.OutSine;
        public float slowMoveTargetX = -100f;
        public float slowMoveTime = 1f;
        public Ease slowMoveEase = Ease.Linear;
        public float endMoveTime = 1f;
        public Ease endMoveEase = Ease.InSine;
    }

    [Serializable]
    public sealed class ShiftDisplayData
    {
        public Transform? group;
        public Sequence? seq;
        public Vector3 initialScale = Vector3.One;
        public TweenParams? tweenParams;
    }

    public TweenParams tweenParams = new();
    public ShiftDisplayData early = new();
    public ShiftDisplayData perfect = new();
    public ShiftDisplayData late = new();
    public ParticleEmitter? particles;
    public float particleTime = 0.4f;

    protected override void Start()
    {
        foreach (var d in All())
        {
            if (d.group == null) continue;
            d.initialScale = d.group.localScale;
            ResetBanner(d);
        }
    }

    private ShiftDisplayData[] All() => new[] { early, perfect, late };

    private void ResetBanner(ShiftDisplayData d)
    {
        d.seq?.Kill();
        d.seq = null;
        if (d.group == null) return;
        var p = d.tweenParams ?? tweenParams;
        d.group.localPosition = d.group.localPosition with { X = p.startX };
        d.group.localScale = d.initialScale with { X = d.initialScale.X * 2f };
    }

    public void PlayEarly() => Play(early);

    public void PlayPerfect() => Play(perfect);

    public void PlayLate() => Play(late);

    /// <summary>The banner now running, if any (for readers and tests).</summary>
    public ShiftDisplayData? Playing => All().FirstOrDefault(d => d.seq is { IsActive: true });

    private void Play(ShiftDisplayData d)
    {
        foreach (var other in All())
            if (!ReferenceEquals(other, d)) ResetBanner(other);
        ResetBanner(d);
        if (d.group != null)
        {
            var p = d.tweenParams ?? tweenParams;
            var g = d.group;
            var s = Tweens.Sequence();
            s.Append(g.TweenLocalMoveX(p.initialMoveTargetX, p.initialMoveTime).SetEase(p.initialMoveEase));
            s.Join(g.TweenScale(d.initialScale, p.initialMoveTime).SetEase(p.initialMoveEase));
            s.Append(g.TweenLocalMoveX(p.slowMoveTargetX, p.slowMoveTime).SetEase(p.slowMoveEase));
            s.Append(g.TweenLocalMoveX(-p.startX, p.endMoveTime).SetEase(p.endMoveEase));
            s.Join(g.TweenScale(d.initialScale with { X = d.initialScale.X * 2f }, p.endMoveTime).SetEase(p.endMoveEase));
            d.seq = s;
        }
        if (particles != null)
        {
            particles.Clear();
            particles.Play();
            CancelInvoke("StopParticles");
            Invoke(() => particles.Stop(false), particleTime, "StopParticles");
        }
    }
}

/// <summary>A one-shot: a copy of the template grows by <see cref="scaleFactor"/> while it fades out.</summary>
public sealed class FinishDisplay : Component
{
    public SceneObject? finishDisplay;
    public float time = 1f;
    public float scaleFactor = 2f;

    public void Play()
    {
        gameObject.SetActive(true);
        if (finishDisplay == null) return;
        var copy = SceneObject.Instantiate(finishDisplay, transform);
        copy.transform.localPosition = finishDisplay.transform.localPosition;
        copy.SetActive(true);
        copy.transform.TweenScale(copy.transform.localScale * scaleFactor, time).OnComplete(() => Destroy(copy));
        var sr = copy.GetComponent<SpriteRenderer>();
        if (sr != null)
        {
            sr.color = sr.color with { a = 1f };
            sr.TweenAlpha(0f, time);
        }
    }
}

/// <summary>A hint arrow that bobs forth and back forever.</summary>
public sealed class ArrowAnimStats : Component
{
    public Sequence? sequence;
    public Vector3 initialLocalPosition;
    public Vector3 distaneToTravel = new(0f, 12f, 0f);
    public float durationTo = 0.45f;
    public float durationFrom = 0.45f;

    protected override void Start()
    {
        initialLocalPosition = transform.localPosition;
        sequence?.Kill();
        var s = Tweens.Sequence();
        s.Append(transform.TweenLocalMove(initialLocalPosition + distaneToTravel, durationTo).SetEase(Ease.OutCubic));
        s.Append(transform.TweenLocalMove(initialLocalPosition, durationFrom).SetEase(Ease.OutCubic));
        s.SetLoops(-1);
        sequence = s;
    }

    protected override void OnDestroy() => sequence?.Kill();
}
