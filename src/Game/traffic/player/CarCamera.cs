using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The stage's chase camera. It hangs on the player vehicle's camera mount (its <c>cameraHolder</c>, the child named
/// <see cref="MountName"/>), slides along the road with acceleration and braking, rolls and slides sideways with the
/// steering, rises into the standing view while the one-wheel nitro runs and plays the crash animation and its sounds.
/// </summary>
public class CarCamera : Component
{
    public const string MountName = "CameraMount";

    /// <summary>Seconds the standing view takes to rise, and to come back.</summary>
    public const float StandUpTime = 1.5f, StandDownTime = 1.333f;

    public enum CrashDirection
    {
        Crash_Right = 0,
        Crash_Left = 1,
    }

    /// <summary>The player vehicle, set by the stage controller.</summary>
    public Transform? targetTrans;

    /// <summary>Holds the clips "Crash_Right" and "Crash_Left".</summary>
    public ClipPlayer? _Animation;

    /// <summary>Easing of the standing move.</summary>
    public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Roll factor by the vehicle's speed ratio.</summary>
    public AnimationCurve _TurnRotation = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Local offset of the standing view; its x also places the vehicle at a restart.</summary>
    public Vector3 cameraDelta;

    /// <summary>Local offset of the normal view; before the camera is mounted its z is the pitch of the first placement.</summary>
    public Vector3 cameraDeltaStarting;

    /// <summary>Local rotation (Euler angles) of the normal view.</summary>
    public Vector3 cameraRotationStarting;

    public float currentEvaluation;
    public float _MaxAngle = 5f;
    public float _CameraTurnMovement = 0.1f;
    public float _CameraAccelerationMovement = 0.1f;
    public float _CameraBrakingMovement = 0.1f;
    public ShakeCam? shakeCam;
    public float _MaxShakeRotation = 5f;
    public float _MaxShakePosition = 0.15f;
    public bool standing;
    public float _CrashLAndingDelay = 1.35f;

    /// <summary>The side of the crash animation now playing; none outside a crash.</summary>
    public CrashDirection? crash { get; private set; }

    private float accelerationSlide, turnSlide;

    private static GameController? Stage => GameController.instance;

    private PlayerVehicleController? Player => targetTrans != null ? targetTrans.GetComponent<PlayerVehicleController>() : null;

    /// <summary>Whether a crash clip is playing (or holds its last pose until the restart).</summary>
    public bool CrashPlaying =>
        _Animation != null && (_Animation.IsPlaying(nameof(CrashDirection.Crash_Right)) || _Animation.IsPlaying(nameof(CrashDirection.Crash_Left)));

    protected override void Awake()
    {
        _Animation ??= GetComponent<ClipPlayer>();
        if (GetComponent<Race.GameCamera>() == null) gameObject.AddComponent<Race.GameCamera>();
    }

    // The world bends around the camera.
    protected override void Start() => Stage?.curveWorldManager?.SetPivotPoint(transform);

    /// <summary>The first placement, level with the vehicle and looking along the road.</summary>
    public virtual void SetStartValues()
    {
        if (targetTrans == null) return;
        var t = targetTrans.position;
        transform.rotation = MathEx.Euler(cameraDeltaStarting.Z, 90f, 0f);
        transform.position = new Vector3(t.X + cameraDeltaStarting.X, t.Y + cameraDeltaStarting.Y, 0f);
    }

    /// <summary>Mounts the camera on the vehicle, with the vehicle's camera row; at the start and at every restart.</summary>
    public virtual void StartCamera()
    {
        var player = Player;
        var holder = player?.cameraHolder ?? (targetTrans != null ? FindMount(targetTrans) : null);
        shakeCam = holder?.GetComponent<ShakeCam>();
        var row = player != null ? PlayerVehicleController.FindCameraRow(PlayerVehicleController.carID) : null;
        if (row != null)
        {
            _MaxAngle = row.camMaxAngle;
            _CameraTurnMovement = row.cameraTurnMove;
            _CameraAccelerationMovement = row.cameraAccelerationMove;
            _CameraBrakingMovement = row.cameraBreakingMove;
        }
        if (shakeCam != null)
        {
            shakeCam.rotationShakeRange = Vector3.One;
            shakeCam.positionShakeRange = Vector3.Zero;
        }
        if (holder != null)
        {
            transform.SetParent(holder, false);
            accelerationSlide = turnSlide = 0f;
            transform.localPosition = cameraDeltaStarting;
            transform.localEulerAngles = cameraRotationStarting;
        }
        if (shakeCam != null) shakeCam.type = ShakeCam.NoiseType.Dual;
    }

    /// <summary>The slide along the road for the acceleration signal (−1 … 1), and the mount's shake for the speed.</summary>
    public virtual void Accelerate(float acceleration)
    {
        accelerationSlide = acceleration > 0f ? acceleration * _CameraAccelerationMovement : acceleration * _CameraBrakingMovement;
        Place();
        if (shakeCam == null) return;
        float r = Player?.SpeedRatio ?? 0f;
        shakeCam.rotationShakeRange = new Vector3(r * _MaxShakeRotation);
        shakeCam.positionShakeRange = new Vector3(r * _MaxShakePosition);
    }

    /// <summary>The roll and the sideways slide for the steering value.</summary>
    public virtual void Turn(float turn)
    {
        float r = Player?.SpeedRatio ?? 0f;
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, e.Y, _MaxAngle * _TurnRotation.Evaluate(r) * turn);
        turnSlide = _CameraTurnMovement * turn;
        Place();
    }

    // The view's place: the standing move's point plus the slides. Over the normal view (x and z of 0) the slides
    // are the local x and z themselves; the standing view keeps its offset back while the slides play over it.
    private void Place()
    {
        var basePoint = currentEvaluation <= 0f ? cameraDeltaStarting : Vector3.Lerp(cameraDeltaStarting, cameraDelta, curve.Evaluate(currentEvaluation));
        transform.localPosition = basePoint + new Vector3(turnSlide, 0f, accelerationSlide);
    }

    /// <summary>The crash animation to that side (<see cref="CrashDirection"/>) with its sounds; ignored while one plays.</summary>
    public virtual void Crash(int direction)
    {
        if (crash != null || CrashPlaying) return;
        var side = direction == (int)CrashDirection.Crash_Left ? CrashDirection.Crash_Left : CrashDirection.Crash_Right;
        crash = side;
        var stage = Stage;
        stage?.audioHolder?.PlayCrashSound();
        (stage?.engineSound ?? targetTrans?.GetComponent<EngineSoundController>())?.StopEngine();
        if (shakeCam != null) shakeCam.type = ShakeCam.NoiseType.None;
        _Animation?.Play(side.ToString());
        Invoke(PlayCrashLandingSound, _CrashLAndingDelay);
    }

    public virtual void StopAnimation()
    {
        _Animation?.Stop();
        crash = null;
        CancelInvoke(nameof(PlayCrashLandingSound));
    }

    /// <summary>The standing view on or off; a change stops the move under way and starts the other from where it is.</summary>
    public virtual void Stand(bool stand)
    {
        if (stand == standing) return;
        StopAllRoutines();
        StartRoutine(Standing(stand));
        standing = stand;
    }

    private IEnumerator Standing(bool stand)
    {
        while (true)
        {
            yield return null;
            if (Stage?.isPaused == true) continue;
            float dt = Time.deltaTime;
            currentEvaluation += stand ? dt / StandUpTime : -dt / StandDownTime;
            if (currentEvaluation >= 1f || currentEvaluation <= 0f)
            {
                currentEvaluation = Math.Clamp(currentEvaluation, 0f, 1f);
                Place();
                yield break;
            }
            Place();
        }
    }

    public virtual void PlayCrashLandingSound() => Stage?.audioHolder?.PlayCrashLandingSound();

    private static Transform? FindMount(Transform t)
    {
        if (t.name == MountName) return t;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FindMount(t.GetChild(i));
            if (found != null) return found;
        }
        return null;
    }
}

/// <summary>
/// The camera mount's continuous shake: a smooth noise on the mount's local position and rotation around where it
/// stood when it started. A speed is the time scale of the noise: speed 1 moves through 30 noise features a second.
/// </summary>
public class ShakeCam : Component
{
    public enum NoiseType
    {
        None = 0,
        Position = 1,
        Rotation = 2,
        Dual = 3,
    }

    /// <summary>Noise features a second at speed 1.</summary>
    public const float FeaturesPerSecond = 30f;

    public float positionShakeSpeed = 0.1f;
    public Vector3 positionShakeRange = new(0.1f);
    public float rotationShakeSpeed = 0.1f;
    public Vector3 rotationShakeRange = new(4f);
    public Vector3 position;
    public Quaternion initialRotation = Quaternion.Identity;
    public Quaternion rotationQuat = Quaternion.Identity;
    public NoiseType type = NoiseType.Dual;

    private Vector3 initialEuler;

    protected override void Start()
    {
        position = transform.localPosition;
        initialRotation = transform.localRotation;
        initialEuler = MathEx.ToEuler(initialRotation);
    }

    protected override void Update()
    {
        float t = Time.time;
        if (type is NoiseType.Position or NoiseType.Dual)
            transform.localPosition = position + Noise(t * positionShakeSpeed * FeaturesPerSecond, 11) * positionShakeRange;
        if (type is NoiseType.Rotation or NoiseType.Dual)
        {
            rotationQuat = MathEx.Euler(initialEuler + Noise(t * rotationShakeSpeed * FeaturesPerSecond, 53) * rotationShakeRange);
            transform.localRotation = rotationQuat;
        }
    }

    /// <summary>A smooth pseudo-random 3-vector of <paramref name="x"/>, each component about −1 … 1.</summary>
    public static Vector3 Noise(float x, int seed) =>
        new(SmoothNoise.At(x, seed), SmoothNoise.At(x + 17.3f, seed + 1), SmoothNoise.At(x + 41.9f, seed + 2));
}

/// <summary>A one-off decaying shake of an object, per frame: it ends by itself when its intensity reaches 0.</summary>
public class Shake : Component
{
    public enum ShakeType
    {
        standard = 0,
        rumble = 1,
        explosion = 2,
        earthquake = 3,
        random = 4,
        custom = 5,
    }

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Shake? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    static Shake()
    {
        ProcessState.Register(static () => Local.instance = null);
    }

    /// <summary>The last shake made.</summary>
    public static Shake? Instance => Local.instance;

    public static Shake? GetInstance() => Local.instance;

    public bool shaking;
    public bool startDecay;
    public bool addDecay;
    public float decay = 0.00025f;
    public float intensity = 0.032f;
    public float intensityLimit = 0.015f;
    public Vector3 initialPosition;
    public Quaternion initialRotation = Quaternion.Identity;
    public float initialIntensity;
    public float initialIntensityLimit;
    public float customDecay = 0.00025f;
    public float customIntensity = 0.032f;
    public float customIntensityLimit = 0.015f;
    public bool customAddDecay;

    /// <summary>The random source of the shake's jitter and of the random preset.</summary>
    public Random random = SharedRandom.Source;

    protected override void Awake()
    {
        Local.instance = this;
        initialPosition = transform.position;
        initialRotation = transform.rotation;
    }

    public bool GetShakeState() => shaking;

    /// <summary>A custom shake; a value of 0 or less keeps the current one.</summary>
    public virtual void StartShake(float shakeIntensity, float shakeDecay, float shakeLimit, bool shakeAddDecay)
    {
        customIntensity = shakeIntensity > 0f ? shakeIntensity : intensity;
        customDecay = shakeDecay > 0f ? shakeDecay : decay;
        customIntensityLimit = shakeLimit > 0f ? shakeLimit : intensityLimit;
        customAddDecay = shakeAddDecay;
        if (!shaking) CustomShake();
    }

    public virtual void StartShake(ShakeType type)
    {
        if (shaking) return;
        switch (type)
        {
            case ShakeType.rumble: Rumble(); break;
            case ShakeType.explosion: Explosion(); break;
            case ShakeType.earthquake: Earthquake(); break;
            case ShakeType.random: RandomShake(); break;
            case ShakeType.custom: CustomShake(); break;
            default: DefaultShake(); break;
        }
    }

    public virtual void StartShake()
    {
        if (!shaking) DefaultShake();
    }

    public void DefaultShake() => Begin(false, 0.00025f, 0.015f, 0.032f);

    public void Rumble() => Begin(true, 0.00000825f, 0.015f, 0.000125f);

    public void Explosion() => Begin(true, 0.00015f, 0.02f, 0.005f);

    public void Earthquake() => Begin(true, 0.00000825f, 0.015f, 0.000125f);

    public void RandomShake()
    {
        if (shaking) return;
        bool add = Uniform(0f, 100f) > 50f;
        float d = Uniform(0.00000825f, 0.00015f), limit = Uniform(0.01f, 0.035f), i = Uniform(0.00025f, 0.0055f);
        Begin(add, d, limit, i);
    }

    public void CustomShake() => Begin(customAddDecay, customDecay, customIntensityLimit, customIntensity);

    private void Begin(bool add, float d, float limit, float i)
    {
        if (shaking) return;
        initialIntensity = intensity;
        initialIntensityLimit = intensityLimit;
        shaking = true;
        addDecay = add;
        decay = d;
        intensityLimit = limit;
        intensity = i;
        StartRoutine(BeginShake(), nameof(BeginShake));
    }

    private IEnumerator BeginShake()
    {
        while (shaking)
        {
            var p = transform.position;
            var s = InsideUnitSphere() * intensity;
            transform.position = new Vector3(p.X, initialPosition.Y + s.Y, initialPosition.Z + s.Z);
            var q = initialRotation;
            transform.rotation = new Quaternion(q.X + Jitter(), q.Y + Jitter(), q.Z + Jitter(), q.W + Jitter());
            if (addDecay && !startDecay)
            {
                intensity += decay;
                if (intensity >= intensityLimit) startDecay = true;
            }
            else intensity -= decay;
            if (intensity <= 0f)
            {
                Restore();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Ends the shake and puts the object back.</summary>
    public void StopShake()
    {
        StopRoutine(nameof(BeginShake));
        Restore();
    }

    private void Restore()
    {
        shaking = false;
        startDecay = false;
        intensity = initialIntensity;
        intensityLimit = initialIntensityLimit;
        var p = transform.position;
        transform.position = new Vector3(p.X, initialPosition.Y, initialPosition.Z);
        transform.rotation = initialRotation;
    }

    private float Uniform(float lo, float hi) => lo + (hi - lo) * (float)random.NextDouble();

    private float Jitter() => Uniform(-intensity, intensity) * Uniform(0f, 1f);

    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Uniform(-1f, 1f), Uniform(-1f, 1f), Uniform(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
