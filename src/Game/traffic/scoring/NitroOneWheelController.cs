using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The one-wheel nitro: a stunt the player starts when a segment of the gauge is full. The bike lifts its front
/// wheel, the view rises, time slows along <see cref="nitroTimeScale"/> and one segment drains. Near misses refill
/// the gauge; what is done on one wheel is counted apart and paid at the stage kind's own rates.
/// </summary>
public class NitroOneWheelController : Component
{
    public const Key ActivateKey = Key.N;

    /// <summary>The animator flag of the raised front wheel.</summary>
    public const string StandFlag = "Stand";

    public OneWheelMechanicData? oneWheelMechanicData;
    public bool isOnOneWheel;

    /// <summary>What was done on one wheel: metres, seconds above 100 km/h, near misses, seconds against the traffic.</summary>
    public float s_DistanceTravelled, s_SpeedingTime, s_WrongWayTime;
    public int s_NearMisses;

    /// <summary>The time-scale factor along the gauge position of the running activation.</summary>
    public AnimationCurve nitroTimeScale = DefaultTimeScale();

    public float nitroMaxTime;
    public float nitroTime;
    public float nitroRegen;
    public float nitroTimeScaleSpeed = 1f;
    public int nitroParts = 1;
    public float nitroEndTime;
    public float nitroHideRegen;

    public GameController? controller;

    /// <summary>The gauge; the HUD's when none is set.</summary>
    public NitroOneWheelUI? ui;

    public static string GetTag() => "[NitroOneWheelController] ";

    private GameController? Stage => controller ?? GameController.instance;

    private NitroOneWheelUI? Gauge => ui ?? TrafficGameInterfaceController.instance?.nitroOneWheelUI;

    /// <summary>The row chosen at the start.</summary>
    public OneWheelMechanicData? OneWheelMechanicData => oneWheelMechanicData;

    /// <summary>The content of one segment, seconds.</summary>
    public float Segment => nitroMaxTime / Math.Max(1, nitroParts);

    /// <summary>
    /// An activation's position runs from 2 at its start to 1 at its end: full speed, a quick dip to 0.4, and an
    /// easy return to full speed as the segment drains.
    /// </summary>
    public static AnimationCurve DefaultTimeScale() => new(
        new Keyframe(1f, 1f, 0f, 0f), new Keyframe(1.45f, 0.62f, -1.1f, -1.1f), new Keyframe(1.8f, 0.4f, 0f, 0f), new Keyframe(2f, 1f, 0f, 0f));

    /// <summary>The cash value of the one-wheel counters, at the row's rates, rounded halves to even.</summary>
    public virtual int TotalMoney
    {
        get
        {
            var row = oneWheelMechanicData;
            if (row == null) return 0;
            double v = s_DistanceTravelled / (double)Math.Max(1, row.oneWheelCashDistance) + s_NearMisses * (double)row.oneWheelCashNearMiss
                + s_SpeedingTime * (double)row.oneWheelCashFast + s_WrongWayTime * (double)row.cashWrongWay;
            return TrafficCashValues.ToInt(Math.Round(v, MidpointRounding.ToEven));
        }
    }

    protected override void Start() => Setup();

    /// <summary>Chooses the stage kind's row and fills the gauge from the current vehicle.</summary>
    public void Setup()
    {
        var stage = Stage?.TrafficRaceData;
        int mode = (stage?.TrafficRaceMode == TrafficRaceMode.daily ? 2 : 0) + (stage?.stageModeType == StageModeType.two_line ? 1 : 0);
        oneWheelMechanicData = ChooseRow(GameData.instance?.oneWheelMechanicDatas, mode);
        var car = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        if (car != null)
        {
            var stats = car.GetCurrentStats();
            nitroMaxTime = nitroTime = nitroEndTime = stats.nitroTimeTraffic;
            nitroRegen = stats.nitroRegen;
            nitroTimeScaleSpeed = car.Data?.nitroSpeedMultiplier ?? 1f;
            SetParts(car.Data?.nitroAmount ?? 1, car.carId);
        }
        var gauge = Gauge;
        if (gauge == null) return;
        gauge.CreateSeparators(nitroParts);
        Redraw(gauge);
    }

    /// <summary>The number of segments; a vehicle without any has one.</summary>
    public void SetParts(int parts, string? carId = null)
    {
        if (parts < 1)
        {
            EngineLog.Warning(GetTag() + "vehicle " + (carId ?? "?") + " has " + parts.ToString(CultureInfo.InvariantCulture) + " nitro segments; it gets one");
            parts = 1;
        }
        nitroParts = parts;
    }

    /// <summary>
    /// The first row of <paramref name="mode"/>; without one the first row, and without any a row paying nothing
    /// but distance. A distance rate below 1 is raised to 1. Each fallback is logged.
    /// </summary>
    public static OneWheelMechanicData ChooseRow(OneWheelMechanicData[]? rows, int mode)
    {
        OneWheelMechanicData? row = null;
        if (rows != null)
            foreach (var r in rows)
                if (r != null && r.raceMode == mode) { row = r; break; }
        if (row == null)
        {
            row = rows != null && rows.Length > 0 && rows[0] != null ? rows[0] : new OneWheelMechanicData { raceMode = mode, oneWheelCashDistance = 1, oneWheelBrakingModif = 1f };
            EngineLog.Warning(GetTag() + "no one-wheel row for race mode " + mode.ToString(CultureInfo.InvariantCulture) + "; using the row of race mode "
                + row.raceMode.ToString(CultureInfo.InvariantCulture));
        }
        if (row.oneWheelCashDistance < 1)
        {
            EngineLog.Warning(GetTag() + "one-wheel row " + row.raceMode.ToString(CultureInfo.InvariantCulture) + " has a distance rate of "
                + row.oneWheelCashDistance.ToString(CultureInfo.InvariantCulture) + "; raised to 1");
            row.oneWheelCashDistance = 1;
        }
        return row;
    }

    public virtual void Tick(float deltaTime)
    {
        if (isOnOneWheel)
        {
            nitroTime -= deltaTime;
            float segment = Segment;
            float x = nitroTime - nitroEndTime / segment + 1f;
            Time.timeScale = nitroTimeScaleSpeed * nitroTimeScale.Evaluate(x);
            if (nitroTime <= nitroEndTime)
            {
                nitroTime = nitroEndTime;
                Deactivate();
            }
            var gauge = Gauge;
            if (gauge != null) Redraw(gauge);
        }
        if (Input.GetKeyDown(ActivateKey)) Activate();
    }

    /// <summary>Starts the stunt when the vehicle moves and a whole segment is in the gauge.</summary>
    public void Activate()
    {
        if (isOnOneWheel) return;
        var player = Stage?.PlayerObj;
        if (player == null || !player.isMoving) return;
        float segment = Segment;
        if (nitroTime <= 0f || nitroTime < segment) return;
        nitroEndTime = nitroTime - segment;
        player._Animator?.SetBool(StandFlag, true);
        Stage?.carCamera?.Stand(true);
        isOnOneWheel = true;
    }

    /// <summary>Ends the stunt: time at its normal pace, the refill earned meanwhile credited, the wheel and the view down.</summary>
    public virtual void Deactivate()
    {
        if (!isOnOneWheel) return;
        Time.timeScale = 1f;
        if (nitroHideRegen > 0f)
        {
            nitroTime = MathF.Min(nitroMaxTime, nitroTime + nitroHideRegen);
            nitroHideRegen = 0f;
        }
        var stage = Stage;
        stage?.PlayerObj?._Animator?.SetBool(StandFlag, false);
        stage?.carCamera?.Stand(false);
        isOnOneWheel = false;
        var gauge = Gauge;
        if (gauge != null) Redraw(gauge);
    }

    /// <summary>A near miss: refills the gauge, or during the stunt adds to what it gets when the stunt ends.</summary>
    public void OnNearMiss()
    {
        if (isOnOneWheel)
        {
            nitroHideRegen += nitroRegen;
            return;
        }
        nitroTime = MathF.Min(nitroMaxTime, nitroTime + nitroRegen);
        Gauge?.SetProgress(Fraction(nitroTime));
    }

    public virtual void OnDistanceTraveled(float deltaDistance)
    {
        if (!isOnOneWheel) return;
        s_DistanceTravelled += deltaDistance;
        Stage?.missionController?.OnOneWheel((int)s_DistanceTravelled);
    }

    private float Fraction(float t) => nitroMaxTime > 0f ? t / nitroMaxTime : 0f;

    private void Redraw(NitroOneWheelUI gauge)
    {
        gauge.SetProgress(Fraction(nitroTime));
        gauge.SetActiveProgress(Fraction(nitroTime), Fraction(nitroEndTime));
    }

    // Leaving the stage mid-stunt (a restart, the menu, a reload) never ends the stunt: the game's pace is put back here.
    protected override void OnDisable() => ResetPace();

    protected override void OnDestroy() => ResetPace();

    private void ResetPace()
    {
        if (isOnOneWheel) Time.timeScale = 1f;
    }
}
