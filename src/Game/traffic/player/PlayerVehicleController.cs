using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The player's vehicle on a traffic stage: its own kinematic model. Speed follows per-gear curves scaled by the
/// vehicle's rating, the gear changes by itself with a short pause at each upshift, braking follows the brake curve,
/// and the steering value sets the heading directly. It rolls off the start carrier, crashes into the barriers and
/// the traffic (time in the story and daily modes, a life in the cash mode), restarts blinking, drives the engine
/// note, the rider's animation, the body's pitch and roll, and the police lights.
/// </summary>
public class PlayerVehicleController : VehicleController
{
    /// <summary>Metres driven per km/h and second.</summary>
    public const float MetresPerKmhSecond = 0.278f;

    /// <summary>Save key of the first manual acceleration's report.</summary>
    public const string TutAccKey = "tut_acc_event_sent";

    public const string FlareTemplate = "flareNew";

    public const float RestartDelay = 3f;
    public const float BlinkStep = 0.2f;
    public const int BlinkSteps = 7;
    public const float PoliceToggleTime = 0.25f;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool tut_acc_event_sent;
        public int carID;
        public Action? CrashAction;
        public int Life_amount;
        public float _RotationMod = 1f;
        public float _CurbSize = 0.15f;
        public bool inBay;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    static PlayerVehicleController()
    {
        ProcessState.Register(static () =>
        {
            var l = processLocals.Value;
            l.tut_acc_event_sent = false;
            l.carID = 0;
            l.CrashAction = null;
            l.Life_amount = 0;
            l._RotationMod = 1f;
            l._CurbSize = 0.15f;
            l.inBay = false;
        });
    }

    /// <summary>The first manual acceleration has been reported.</summary>
    public static bool tut_acc_event_sent { get => Local.tut_acc_event_sent; set => Local.tut_acc_event_sent = value; }

    /// <summary>Id of the player's vehicle, set by <see cref="Init"/>: the key of its steering and camera rows.</summary>
    public static int carID { get => Local.carID; set => Local.carID = value; }

    /// <summary>Raised at every barrier crash and every contact with traffic. Every subscriber leaves when it is disabled or destroyed.</summary>
    public static event Action? CrashAction
    {
        add => Local.CrashAction += value;
        remove => Local.CrashAction -= value;
    }

    public static int Life_amount { get => Local.Life_amount; set => Local.Life_amount = value; }

    public static int LifeAmount => Life_amount;

    /// <summary>The vehicle is inside a lay-by, where touching the barrier is no crash; a restart clears it.</summary>
    public static bool InBay { get => Local.inBay; set => Local.inBay = value; }

    /// <summary>Factor of the rider animation's turn value.</summary>
    public static float _RotationMod { get => Local._RotationMod; set => Local._RotationMod = value; }

    /// <summary>Width of the curb zone at the barriers.</summary>
    public static float _CurbSize { get => Local._CurbSize; set => Local._CurbSize = value; }

    /// <summary>The gears: the template's until <see cref="Init"/> builds them from the steering row.</summary>
    public Gear[] gears = { new(40f, 80f, 2.5f), new(80f, 140f, 3.5f) };

    public BreakController brakeController = new();

    /// <summary>Seconds of the pause at each upshift.</summary>
    public float changeGearTime = 0.25f;

    public SceneObject? carBody;
    public SceneObject? lightsBack;
    public SceneObject? singalRed;
    public SceneObject? signalBlue;
    public SceneObject? lightsFront;
    public Renderer[] bodyRenderers = Array.Empty<Renderer>();
    public WeatherController? _weather;
    public Animator? _Animator;
    public Transform? cameraHolder;
    public float rotTimeLR = 0.15f;
    public float rotTimeF = 0.25f;
    public float rotTimeB = 0.1f;
    public float maxRotLR = 4f;
    public float maxRotFB = 3f;

    /// <summary>Throttle input, written by the HUD every frame.</summary>
    public bool isThrottleOn;

    /// <summary>Brake input, written by the HUD every frame.</summary>
    public bool isBrakesOn;

    /// <summary>The steering value is returning to 0.</summary>
    public bool turnToZero;

    /// <summary>The police lights alternate.</summary>
    public bool hornLoop;

    public int gearIndex;
    public float breakTime;
    public float gearTime;
    public GyroControl? gyro;
    public float policeSignalsTime;
    public bool accelerating;
    public bool braking;
    public float currentAccelerationTime;

    /// <summary>Engine rpm (the HUD's rev counter).</summary>
    public float currRMP = 1000f;

    public bool starting = true;
    public float startTime;
    public float _AccelerationValue;
    public float _MinTurn = 0.005f;
    public float _AccelerationSpeed = 1f;
    public bool show;
    public int blinkCount;
    public float startVelocity;
    public bool crashOnBounds;
    public float leftBarrier;
    public float rightBarrier;
    public Vector2 blockZ;

    /// <summary>The stage this vehicle drives; the running one when not set.</summary>
    public GameController? controller;

    private int overallCrashCount, trafficCrashCount, boundaryCrashCount;
    private Action<VehicleController>? onContact;
    private Action? restartCar, blink;

    public int OverallCrashCount => overallCrashCount;
    public int TrafficCrashCount => trafficCrashCount;
    public int BoundaryCrashCount => boundaryCrashCount;

    public static string GetTag() => "[PlayerVehicleController] ";

    private GameController? Controller => controller ?? GameController.instance;

    private TrafficRaceMode Mode => Controller?.TrafficRaceData?.TrafficRaceMode ?? TrafficRaceData.current?.TrafficRaceMode ?? TrafficRaceMode.story;

    private EngineSoundController? EngineSound => Controller?.engineSound ?? GetComponent<EngineSoundController>();

    private CarCamera? Camera => Controller?.carCamera;

    /// <summary>Current gear, 1-based.</summary>
    public int GetCurrentGear() => gearIndex + 1;

    /// <summary>The gear index; a change fires the rider's "Shift".</summary>
    public int GearIndex
    {
        get => gearIndex;
        set
        {
            if (value == gearIndex) return;
            gearIndex = value;
            if (_Animator != null) _Animator.SetTrigger("Shift");
        }
    }

    /// <summary>The second-highest gear's top rpm (the tachometer's scale).</summary>
    public float MaxRPM => gears.Length >= 2 ? gears[^2].maxRPM : gears.Length == 1 ? gears[0].maxRPM : 5000f;

    /// <summary>The highest gear's top speed.</summary>
    public float MaxSpeed => gears.Length > 0 ? gears[^1].maxVel : 0f;

    public float SpeedRatio => MaxSpeed > 0f ? currentSpeed / MaxSpeed : 0f;

    protected override void Awake()
    {
        base.Awake();
        tut_acc_event_sent = !string.IsNullOrEmpty(SaveManager.Instance.GetString(TutAccKey));
        if (gears.Length > 0)
        {
            currentSpeed = gears[0].minVel;
            maxSpeed = gears[^1].maxVel;
        }
        gyro = GyroControl.Instance;
        onContact = Collision;
        restartCar = RestartCar;
        blink = Blink;
    }

    protected override void OnDestroy()
    {
        CancelInvoke();
    }

    // ------------------------------------------------------------------ set-up

    /// <summary>Set-up after creation: paint, gears and brake from the catalogue, steering, collider, headlight, barriers.</summary>
    public virtual void Init(int carId)
    {
        carID = carId;
        var car = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        if (Mode != TrafficRaceMode.daily && car != null) Paint(car);
        LoadPlayerObjStats(carId, car);
        UpdateSteeringMode();
        var cam = FindCameraRow(carId);
        if (carCollider != null && cam != null)
            carCollider.size = new Vector3(carCollider.size.X, cam.coliderWidth, cam.coliderHeight);
        EngineSound?.StartEngine(1000f);
        MountHeadlight();
        _RotationMod = cam?.xBodyRotation ?? 1f;
        _CurbSize = 0.15f;
        _weather ??= WeatherController.I;
        _weather?.EnableRain(false);
        _weather?.EnableSnow(false);
        crashOnBounds = RemoteConfig.Instance?.BoundaryCollisionEnabled ?? false;
        rightBarrier = RoadLeftZ() - 0.65f;
        leftBarrier = RoadRightZ() + 0.56f;
    }

    private void Paint(PlayerCar car)
    {
        var preset = car.GetColor();
        for (int i = 0; i < bodyRenderers.Length; i++)
        {
            var m = bodyRenderers[i]?.material;
            if (m == null) continue;
            m.color = preset.bodyColor;
            m.SetColor(VehicleShaders.SpecColor, preset.specColor);
            if (i != 0) continue;
            var texture = CarManager.GetDecal(car.GetCurrentDecalId()).GetTexture();
            if (texture != null) m.SetTexture(VehicleShaders.Decal, texture);
            m.SetColor(VehicleShaders.DecalColor, car.GetParams().GetDecalColor());
        }
    }

    /// <summary>Gears, brake and lives of the vehicle from its steering row and its catalogue record.</summary>
    public void LoadPlayerObjStats(int carId, PlayerCar? car)
    {
        var row = FindSteeringRow(carId);
        var data = car?.Data ?? CarManager.GetCar(carId.ToString(CultureInfo.InvariantCulture));
        float f = SpeedFactor(data, car?.GetRating() ?? data?.ratingBase ?? 0);
        var stage = Controller;
        int count = row.velocity!.Length - 1;
        gears = new Gear[count];
        for (int i = 0; i < count; i++)
            gears[i] = new Gear(f * row.velocity[i], f * row.velocity[i + 1], row.timeToMax![i]) { curve = stage?.gearCurve };
        gears[^1].maxRPM = 3000f + 100f * carId;
        brakeController = new BreakController
        {
            curve = stage?.breakCurve,
            minVel = row.brakeVel![0],
            maxVel = row.brakeVel[1],
            timeToMax = row.timeToBrake,
        };
        maxSpeed = MaxSpeed;
        if (car != null) Life_amount = car.GetLiveAmount();
    }

    /// <summary>
    /// The speed factor of a vehicle at <paramref name="rating"/>: from the first to the second of its speed modifiers
    /// over its rating range. Equal rating bounds give the first; fewer than two modifiers give 1.
    /// </summary>
    public static float SpeedFactor(CarData? data, int rating)
    {
        var mod = data?.speedMod;
        if (data == null || mod == null || mod.Length < 2) return 1f;
        if (data.ratingMax == data.ratingBase) return mod[0];
        return mod[0] + (rating - data.ratingBase) / (float)(data.ratingMax - data.ratingBase) * (mod[1] - mod[0]);
    }

    /// <summary>A steering row this vehicle can drive: at least two gears, a duration per gear and both brake values.</summary>
    public static bool IsDrivable(TrafficSteering? row) =>
        row?.velocity is { Length: >= 3 } v && row.timeToMax != null && row.timeToMax.Length >= v.Length - 1 && row.brakeVel is { Length: >= 2 };

    /// <summary>The built-in row driven when the catalogue holds no drivable one.</summary>
    public static readonly TrafficSteering FallbackSteering = new()
    {
        carId = 0, turnSpeedTilt = 32, turnSpeedButtons = 27, turnSpeedSwipe = 30,
        velocity = [40, 70, 135, 190, 225], timeToMax = [2.5f, 3.5f, 5f, 7f], brakeVel = [40, 120], timeToBrake = 1,
    };

    /// <summary>The vehicle's steering row; when it has none it can drive, the catalogue's first drivable one (logged).</summary>
    public static TrafficSteering FindSteeringRow(int carId)
    {
        var rows = GameData.instance?.trafficSteerings ?? Array.Empty<TrafficSteering>();
        TrafficSteering? own = null, first = null;
        foreach (var r in rows)
        {
            if (r == null) continue;
            if (own == null && r.carId == carId) own = r;
            if (first == null && IsDrivable(r)) first = r;
        }
        if (IsDrivable(own)) return own!;
        var stand = first ?? FallbackSteering;
        EngineLog.Warning(GetTag() + "vehicle " + carId.ToString(CultureInfo.InvariantCulture)
            + (own == null ? " has no steering row" : " has a steering row it cannot drive with (it needs three speeds, a duration per gear and two brake values)")
            + "; it drives with the row of vehicle " + stand.carId.ToString(CultureInfo.InvariantCulture));
        return stand;
    }

    /// <summary>The vehicle's camera row; when it has none, the catalogue's first (logged); none without any.</summary>
    public static CameraAnimationData? FindCameraRow(int carId)
    {
        var rows = GameData.instance?.cameraAnimationDatas ?? Array.Empty<CameraAnimationData>();
        CameraAnimationData? first = null;
        foreach (var r in rows)
        {
            if (r == null) continue;
            if (r.carId == carId) return r;
            first ??= r;
        }
        EngineLog.Warning(GetTag() + "vehicle " + carId.ToString(CultureInfo.InvariantCulture) + " has no camera row; "
            + (first == null ? "the template's collider stands" : "it takes the row of vehicle " + first.carId.ToString(CultureInfo.InvariantCulture)));
        return first;
    }

    /// <summary>Reloads the turn speed for the steering option now chosen.</summary>
    public void UpdateSteeringMode()
    {
        var row = FindSteeringRow(carID);
        turnSpeed = Options.TrafficSteeringType switch
        {
            TrafficSteeringType.Tilt => row.turnSpeedTilt,
            TrafficSteeringType.Buttons => row.turnSpeedButtons,
            _ => row.turnSpeedSwipe,
        };
    }

    private void MountHeadlight()
    {
        if (lightsFront != null || carBody == null || !Templates.Exists(FlareTemplate)) return;
        var flare = Templates.Instantiate(FlareTemplate, Vector3.Zero);
        if (flare == null) return;
        var local = flare.transform.localPosition;
        var turn = flare.transform.localRotation;
        flare.transform.SetParent(carBody.transform, false);
        flare.transform.localPosition = local;
        flare.transform.localRotation = turn;
        var changer = flare.GetComponent<XPosChanger>();
        if (changer != null)
        {
            // The pool keeps to this vehicle's lane and reads its turn from its heading along the road.
            changer.xTarget = transform;
            changer.straightHeading = backward ? 270f : 90f;
        }
        lightsFront = flare;
        flare.SetActive(false);
    }

    // z of the road's outer lane lines: lane 0's left line and the last lane's right line.
    private float RoadLeftZ()
    {
        var tracks = Controller?.tracks;
        return tracks is { Length: > 0 } && tracks[0] != null ? tracks[0].transform.position.Z + TrafficScenery.LaneWidth / 2f : 2f * TrafficScenery.LaneWidth;
    }

    private float RoadRightZ()
    {
        var tracks = Controller?.tracks;
        return tracks is { Length: > 0 } && tracks[^1] != null ? tracks[^1].transform.position.Z - TrafficScenery.LaneWidth / 2f : -2f * TrafficScenery.LaneWidth;
    }

    // ------------------------------------------------------------------ start

    /// <summary>Starts the start sequence: the vehicle rolls off its carrier up to the first gear's speed.</summary>
    public virtual void StartPlayer() => StartRoutine(StartAnim(), nameof(StartAnim));

    private IEnumerator StartAnim()
    {
        while (starting)
        {
            StartStep(Time.deltaTime);
            yield return null;
        }
        yield return null;
    }

    /// <summary>One frame of the start sequence.</summary>
    public void StartStep(float deltaTime)
    {
        if (!starting) return;
        startTime += deltaTime;
        var sound = EngineSound;
        if (startTime < 0.4f) SetRpm(startTime / 0.4f * 5000f + 1000f);
        else if (startTime > 1.5f) SetRpm(6000f - 10000f * (startTime - 1.5f));
        var stage = Controller;
        float first = gears.Length > 0 ? gears[0].minVel : 0f;
        float curve = stage?.startCurve?.Evaluate(startTime * 0.5f) ?? Math.Clamp(startTime * 0.5f, 0f, 1f);
        startVelocity = curve * first;
        var carrier = stage?.startCar ?? transform.parent?.gameObject;
        if (carrier != null) carrier.transform.position += new Vector3(startVelocity * Global.meter * MetresPerKmhSecond * deltaTime, 0f, 0f);
        currentSpeed = (int)startVelocity;
        if (startVelocity < first) return;
        starting = false;
        var at = transform.position;
        transform.SetParent(null, true);
        transform.position = at;
        isMoving = true;
        carrier?.SetActive(false);
        stage?.SetStartPosition();
        stage?.PlayerStarted();
        _ = sound;
    }

    private void SetRpm(float rpm)
    {
        currRMP = rpm;
        EngineSound?.SetRPM(rpm);
    }

    // ------------------------------------------------------------------ the frame step

    /// <summary>The frame step, called by the stage only while the vehicle moves.</summary>
    public override void Tick(float deltaTime)
    {
        var steering = Options.TrafficSteeringType;
        if (steering == TrafficSteeringType.Tilt && gyro != null)
        {
            turnToZero = false;
            turnValue = gyro.currentInput;
        }
        if (!crashOnBounds && ((turnValue >= 0f && blockZ.X < 0f) || (turnValue <= 0f && blockZ.X > 0f)))
            turnToZero = true;
        if (turnToZero)
        {
            float step = 3f * deltaTime;
            if (MathF.Abs(turnValue) <= step)
            {
                turnValue = 0f;
                turnToZero = false;
            }
            else turnValue -= MathF.Sign(turnValue) * step;
        }
        UpdateInputState();
        if (!isMoving) return;

        if (hornLoop)
        {
            if (policeSignalsTime <= 0f)
            {
                TogglePoliceSignals();
                policeSignalsTime += PoliceToggleTime;
            }
            else policeSignalsTime -= deltaTime;
        }

        UpdateSpeed(deltaTime);

        var cam = Camera;
        cam?.Accelerate(MathF.Abs(_AccelerationValue) < 0.05f ? 0f : _AccelerationValue);
        _Animator?.SetFloat("Accelerate", MathF.Abs(_AccelerationValue) > 0.05f ? _AccelerationValue : 0f);

        float units = currentSpeed * Global.meter * MetresPerKmhSecond * deltaTime;
        transform.position += transform.forward * units;
        Controller?.OnDistanceTravelled(currentSpeed * deltaTime * MetresPerKmhSecond);
        if (currentSpeed >= 101f) AchievementManager.ReachSpeed101();
        if (Controller?.blockTurning == true) turnValue = 0f;
        transform.rotation = MathEx.Euler(0f, (backward ? 270f : 90f) + turnValue * turnSpeed, 0f);

        if (!crashOnBounds)
        {
            var p = transform.position;
            float z = Math.Clamp(p.Z, leftBarrier, rightBarrier);
            if (z != p.Z) transform.position = new Vector3(p.X, p.Y, z);
        }
        else if (HitsBarrier()) BarrierCrash();

        for (int i = 0; i < wheelObjs.Length; i++)
        {
            var w = wheelObjs[i];
            if (w == null) continue;
            float a = wheelSpeed * deltaTime;
            w.localRotation *= wheelRotate ? MathEx.Euler(0f, 0f, a) : MathEx.Euler(a, 0f, 0f);
        }
        UpdateRPM();
        RotateCar(deltaTime);
        if (canCollision && isMoving) CheckCollision(onContact!);
    }

    private void UpdateInputState()
    {
        bool auto = Options.AutoAccelerationEnabled;
        if (braking && !isBrakesOn) StopBraking();
        else if (!braking && isBrakesOn) StartBraking();
        if (braking) accelerating = false;
        else if (accelerating)
        {
            if ((!auto && !isThrottleOn) || (auto && isBrakesOn)) accelerating = false;
        }
        else if (isThrottleOn || auto) StartAcceleration();
    }

    private void UpdateSpeed(float deltaTime)
    {
        if (gears.Length == 0) return;
        if (braking)
        {
            breakTime = MathF.Min(breakTime + deltaTime, brakeController.timeToMax);
            currentSpeed = GetCurrentSpeed(deltaTime);
            Downshift();
            _AccelerationValue -= _AccelerationSpeed * deltaTime;
        }
        else if (accelerating)
        {
            var gear = gears[gearIndex];
            if (gearTime > 0f)
            {
                gearTime -= deltaTime;
                if (gearTime <= 0f && currentSpeed >= gear.maxVel && gearIndex < gears.Length - 1)
                {
                    GearIndex = gearIndex + 1;
                    currentAccelerationTime = 0f;
                }
            }
            else
            {
                currentSpeed = GetCurrentSpeed(deltaTime);
                if (currentSpeed >= gear.maxVel)
                {
                    currentSpeed = gear.maxVel;
                    if (gearIndex < gears.Length - 1) gearTime = changeGearTime;
                }
            }
            _AccelerationValue += _AccelerationSpeed * deltaTime;
        }
        else
        {
            currentSpeed = GetCurrentSpeed(deltaTime);
            Downshift();
            float step = _AccelerationSpeed * Time.deltaTime;
            _AccelerationValue += _AccelerationValue > 0f ? -step : step;
        }
        _AccelerationValue = Math.Clamp(_AccelerationValue, -1f, 1f);
    }

    private void Downshift()
    {
        if (currentSpeed >= gears[gearIndex].minVel) return;
        if (gearIndex > 0) GearIndex = gearIndex - 1;
        else currentSpeed = gears[0].minVel;
    }

    // The collider's world extent across the road against the outer lane lines and their curbs, outside a lay-by.
    private bool HitsBarrier()
    {
        if (InBay) return false;
        float z = transform.position.Z;
        float e = carCollider != null ? carCollider.bounds.size.Z : 0f;
        return z + 0.1f * e >= RoadLeftZ() + _CurbSize || z - 0.1f * e <= RoadRightZ() - _CurbSize;
    }

    /// <summary>The next speed: braking down the brake curve, accelerating up the gear's curve, or coasting at 1 km/h per second.</summary>
    public float GetCurrentSpeed(float deltaTime)
    {
        if (braking)
        {
            var b = brakeController;
            float m = Controller?.nitroOneWheelController?.isOnOneWheel == true ? OneWheelBrakingModif() : 1f;
            float d = b.Evaluate(b.timeToMax > 0f ? breakTime / b.timeToMax : 1f) * m * (b.maxVel - b.minVel) + b.minVel;
            return currentSpeed - d * deltaTime;
        }
        if (accelerating)
        {
            var gear = gears[gearIndex];
            currentAccelerationTime += gear.timeToMax > 0f ? deltaTime / gear.timeToMax : 1f;
            return gear.SpeedAt(currentAccelerationTime);
        }
        return currentSpeed - deltaTime;
    }

    private float OneWheelBrakingModif()
    {
        var rows = GameData.instance?.oneWheelMechanicDatas;
        if (rows == null) return 1f;
        int mode = (int)(Controller?.TrafficRaceData?.stageModeType ?? StageModeType.one_line);
        foreach (var r in rows)
            if (r != null && r.raceMode == mode) return r.oneWheelBrakingModif;
        return rows.Length > 0 && rows[0] != null ? rows[0].oneWheelBrakingModif : 1f;
    }

    /// <summary>The first curve position (in steps of 0.001) whose speed in the current gear reaches the current speed; 0 when none.</summary>
    public float GetCurrentValue()
    {
        if (gears.Length == 0) return 0f;
        var gear = gears[gearIndex];
        for (int i = 0; i <= 1000; i++)
        {
            float t = i * 0.001f;
            if (currentSpeed <= gear.SpeedAt(t)) return t;
        }
        return 0f;
    }

    public void StartAcceleration()
    {
        if (!tut_acc_event_sent && !Options.AutoAccelerationEnabled)
        {
            SaveManager.Instance.SetString(TutAccKey, "1");
            GameAnalytics.ReportEvent("tut_acc");
            tut_acc_event_sent = true;
        }
        accelerating = true;
        currentAccelerationTime = GetCurrentValue();
    }

    public void StopAcceleration() => accelerating = false;

    public void StartBraking()
    {
        breakTime = 0f;
        braking = true;
        lightsBack?.SetActive(true);
    }

    public void StopBraking()
    {
        UpdateGear();
        braking = false;
        lightsBack?.SetActive(false);
    }

    /// <summary>From the current gear downward, the first gear whose range holds the speed.</summary>
    public void UpdateGear()
    {
        for (int i = Math.Min(gearIndex, gears.Length - 1); i >= 0; i--)
        {
            if (gears[i].minVel <= currentSpeed && currentSpeed <= gears[i].maxVel)
            {
                GearIndex = i;
                currentAccelerationTime = GetCurrentValue();
                return;
            }
        }
    }

    /// <summary>Engine rpm from the speed in the gear; during an upshift pause the note falls to the next gear's bottom.</summary>
    public void UpdateRPM()
    {
        if (gears.Length == 0) return;
        var gear = gears[gearIndex];
        float rpm;
        if (gearTime > 0f && gearIndex < gears.Length - 1)
        {
            var next = gears[gearIndex + 1];
            rpm = next.minRPM + gearTime / changeGearTime * (gear.maxRPM - next.minRPM);
        }
        else
        {
            float span = gear.maxVel - gear.minVel;
            float r = span != 0f ? MathF.Min((currentSpeed - gear.minVel) / span, 1f) : 1f;
            rpm = gear.minRPM + r * (gear.maxRPM - gear.minRPM);
        }
        SetRpm(rpm);
    }

    // ------------------------------------------------------------------ the body's tilt

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>The body's pitch and roll for one frame (the rider's lean with an animator), and the camera's turn.</summary>
    public void RotateCar(float deltaTime)
    {
        if (!crashOnBounds)
        {
            float z = transform.position.Z;
            blockZ = MathF.Abs(z - rightBarrier) < 0.1f ? new Vector2(1f, 0f) : MathF.Abs(z - leftBarrier) < 0.1f ? new Vector2(-1f, 0f) : Vector2.Zero;
        }
        bool turning = MathF.Abs(turnValue) > _MinTurn;
        Camera?.Turn(turning ? turnValue : 0f);
        if (_Animator != null)
        {
            _Animator.SetLayerWeight(1, turning ? 1f : 0f);
            if (turning) _Animator.SetFloat("Turn", _RotationMod * turnValue);
            return;
        }
        if (carBody == null) return;
        var e = carBody.transform.localEulerAngles;
        float pitch = Signed(e.X), roll = Signed(e.Z);
        if (isBrakesOn) pitch = MathF.Min(pitch + deltaTime * maxRotFB / rotTimeB, maxRotFB);
        else if ((isThrottleOn || Options.AutoAccelerationEnabled) && gearTime <= 0f) pitch = MathF.Max(pitch - deltaTime * maxRotFB * rotTimeF, -maxRotFB);
        else if (pitch < 0f) pitch = MathF.Min(pitch + deltaTime * maxRotFB * rotTimeF * 0.7f, 0f);
        else if (pitch > 0f) pitch = MathF.Max(pitch - deltaTime * maxRotFB * rotTimeB * 0.7f, 0f);

        if (MathF.Abs(turnValue) > 0.1f)
        {
            float k = MathF.Min(currentSpeed / 100f, 1f);
            float limit = k * maxRotLR;
            float next = roll - deltaTime * turnValue * maxRotLR * rotTimeLR;
            // Kept within the limit on the side it moves to.
            roll = next < roll ? MathF.Max(next, -limit) : MathF.Min(next, limit);
        }
        else
        {
            float step = deltaTime * maxRotLR * rotTimeLR * 0.7f;
            roll = roll > 0f ? MathF.Max(roll - step, 0f) : MathF.Min(roll + step, 0f);
        }
        carBody.transform.localEulerAngles = new Vector3(pitch, e.Y, roll);
    }

    public void RotateCar() => RotateCar(Time.deltaTime);

    // ------------------------------------------------------------------ crashes

    /// <summary>Contact with a traffic vehicle: a crash when it is oncoming, fast or a hard turn under throttle, else a bump.</summary>
    public void Collision(VehicleController trafficCar) => Contact(trafficCar, IsCrash(trafficCar));

    /// <summary>A contact with <paramref name="trafficCar"/> taken as a crash or as a bump.</summary>
    public void Contact(VehicleController trafficCar, bool crash)
    {
        Controller?.nearMissController?.ClearOvertaking(trafficCar);
        Local.CrashAction?.Invoke();
        var stage = Controller;
        if (Mode != TrafficRaceMode.cash && stage != null) stage.gameTime -= CrashTime();
        if (crash) CarCrash(trafficCar);
        else RestartPlayer();
        RemoveContact(trafficCar);
    }

    /// <summary>Whether a contact with <paramref name="trafficCar"/> now is a crash rather than a bump.</summary>
    public bool IsCrash(VehicleController trafficCar) =>
        trafficCar.backward || currentSpeed >= 80f
        || (currentSpeed >= 60f && isThrottleOn && !(Options.AutoAccelerationEnabled && isBrakesOn) && MathF.Abs(turnValue) > 0.25f);

    // The traffic vehicle hit leaves the road; the traffic's own removal takes over once it drives.
    protected virtual void RemoveContact(VehicleController trafficCar)
    {
    }

    private int CrashTime()
    {
        var car = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        return car?.Data?.crashTime ?? CarManager.GetCar(carID.ToString(CultureInfo.InvariantCulture))?.crashTime ?? 0;
    }

    /// <summary>A crash at a barrier: time off the clock outside the cash mode, then the crash.</summary>
    public void BarrierCrash()
    {
        if (!isMoving) return;
        Local.CrashAction?.Invoke();
        var stage = Controller;
        if (Mode != TrafficRaceMode.cash && stage != null) stage.gameTime -= CrashTime();
        CarCrash(null);
    }

    /// <summary>A crash, with a traffic vehicle or (none) a barrier: counted, a life lost, and a restart or the end of a cash run.</summary>
    public void CarCrash(VehicleController? trafficCar)
    {
        if (!isMoving) return;
        overallCrashCount++;
        if (trafficCar != null) trafficCrashCount++;
        else boundaryCrashCount++;
        var stage = Controller;
        Camera?.Crash(turnValue > 0f ? (int)CarCamera.CrashDirection.Crash_Right : (int)CarCamera.CrashDirection.Crash_Left);
        stage?.nitroOneWheelController?.Deactivate();
        if (Mode == TrafficRaceMode.cash && Life_amount < 2)
        {
            isMoving = false;
            if (stage != null)
            {
                stage.gameOver = true;
                var cam = Camera;
                if (cam != null) cam.gameObject.AddComponent<Shake>().StartShake(0.013f, 0f, 0f, false);
                if (stage.revivePopup != null && stage.revivePopup.CanShow()) Invoke(ShowRevive, 1f);
                else stage.FinishGame();
            }
            currentSpeed = 0f;
            turnValue = 0f;
        }
        else
        {
            Life_amount -= 1;
            RestartPlayer();
        }
        if (TutorialManager.TutorialStep == TutorialStep.StoryMode) GameAnalytics.CrashedInStoryModeTutorial();
    }

    private void ShowRevive() => Controller?.revivePopup?.Show();

    /// <summary>Stops the vehicle and restarts it 3 s later.</summary>
    public void RestartPlayer()
    {
        isMoving = false;
        Invoke(restartCar!, RestartDelay, nameof(RestartCar));
        EngineSound?.StopEngine();
    }

    /// <summary>Puts the vehicle back on the road's centre line ahead of the camera and starts it blinking.</summary>
    public void RestartCar()
    {
        CancelInvoke(nameof(RestartCar));
        var cam = Camera;
        float x = cam != null ? cam.transform.position.X - cam.cameraDelta.X : transform.position.X;
        transform.position = new Vector3(x, 0f, 0f);
        transform.rotation = MathEx.Euler(0f, backward ? 270f : 90f, 0f);
        gearIndex = 0;
        currentSpeed = gears.Length > 0 ? gears[0].minVel : 0f;
        currentAccelerationTime = 0f;
        gearTime = 0f;
        StartBlinking();
        cam?.StopAnimation();
        cam?.StartCamera();
        isMoving = true;
        if (carCollider != null) carCollider.enabled = true;
        EngineSound?.StartEngine(1000f);
        SetRpm(1000f);
        InBay = false;
        turnToZero = false;
        turnValue = 0f;
        Controller?.hud?.RestartSteering();
        RotateCar();
    }

    public void StartBlinking()
    {
        blinkCount = 0;
        show = true;
        Blink();
    }

    /// <summary>One blink step: seven of them, 0.2 s apart, without collisions; then everything shows again.</summary>
    public void Blink()
    {
        show = !show;
        blinkCount++;
        if (blinkCount > BlinkSteps)
        {
            canCollision = true;
            ShowBody(true);
            lightsBack?.SetActive(false);
            return;
        }
        ShowBody(show);
        lightsFront?.SetActive(show);
        canCollision = false;
        Invoke(blink!, BlinkStep, nameof(Blink));
    }

    private void ShowBody(bool visible)
    {
        if (carBody == null) return;
        var t = carBody.transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(visible);
    }

    // ------------------------------------------------------------------ police lights

    public void ShowPoliceSignals()
    {
        hornLoop = true;
        singalRed?.SetActive(true);
        policeSignalsTime = PoliceToggleTime;
    }

    public void HidePoliceSignals()
    {
        hornLoop = false;
        singalRed?.SetActive(false);
        signalBlue?.SetActive(false);
    }

    public void TogglePoliceSignals()
    {
        singalRed?.SetActive(!singalRed.activeSelf);
        signalBlue?.SetActive(!signalBlue.activeSelf);
    }
}
