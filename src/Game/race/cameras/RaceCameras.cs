using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Race;

/// <summary>
/// The race HUD's screen overlays as the cameras use them: a white flash and a fade to white. Both are
/// skipped when the scene has no HUD.
/// </summary>
public static class RaceOverlays
{
    /// <summary>The HUD of the running race, if any.</summary>
    public static RaceUI? FindUI() => RaceControl.instance.IsAlive() ? RaceControl.instance!.ui : null;

    /// <summary>Flashes the screen from full white over <paramref name="seconds"/>.</summary>
    public static void Flash(RaceUI? ui, float seconds)
    {
        if (ui.IsAlive()) ui!.Flash(seconds);
    }

    /// <summary>Fades the screen out to the overlay over <paramref name="seconds"/>.</summary>
    public static void FadeOut(RaceUI? ui, float seconds)
    {
        if (ui.IsAlive()) ui!.FadeOut(seconds);
    }
}

/// <summary>Flashes the race HUD's screen whenever its object is enabled.</summary>
public sealed class FlashOnEnable : Component
{
    /// <summary>The flash's length in seconds.</summary>
    public float time = 0.5f;

    protected override void OnEnable() => RaceOverlays.Flash(RaceOverlays.FindUI(), time);
}

/// <summary>A range of values to pick from at random.</summary>
public struct MinMaxPair
{
    public float min;
    public float max;

    public MinMaxPair(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public readonly float Pick(Random rng) => min + (float)rng.NextDouble() * (max - min);
}

/// <summary>How the chase camera's field of view punches on a gear change.</summary>
public sealed class ShiftFOVData
{
    /// <summary>Degrees added at the peak of the punch.</summary>
    public float strength = 6f;
    /// <summary>Seconds to the peak (back-eased, so it overshoots).</summary>
    public float time = 0.18f;
    /// <summary>Seconds back to nothing.</summary>
    public float backTime = 0.6f;
}

/// <summary>The chase camera's slow wander of field of view.</summary>
public sealed class RandomFOVChangeData
{
    public bool enabled = true;
    /// <summary>Seconds to wait before each change.</summary>
    public MinMaxPair time = new(1.2f, 2.6f);
    /// <summary>Seconds each change takes.</summary>
    public MinMaxPair duration = new(1.4f, 2.4f);
    /// <summary>The offset in degrees each change heads for.</summary>
    public MinMaxPair delta = new(-1.5f, 2.5f);
}

/// <summary>
/// The race's camera director: the intro shots on their timers, the glide from the last shot into the
/// chase camera, the swaps between the standard and the close chase camera, and the end cameras. The
/// race controller calls it in race order; trigger volumes along the strip call the swaps.
/// </summary>
public class RaceCameraControl : Component
{
    /// <summary>The close finish's slow motion.</summary>
    public const float EndTimeScale = 0.1733f;

    public sealed class CameraWithTime
    {
        /// <summary>The object switched on and off with the shot; the camera's own object when not set.</summary>
        public SceneObject? cameraRoot;
        public Camera? camera;
        /// <summary>Seconds after the intro starts at which the shot comes on.</summary>
        public float time;
    }

    public RaceControl? control;
    public CameraWithTime[] introCameras = Array.Empty<CameraWithTime>();
    /// <summary>How many intro shots have been switched on so far.</summary>
    public int index;
    public RaceCamera? standardCamera;
    public RaceCamera? standardCloseCamera;
    public RaceEndCamera? endCamera;
    public RaceEndCamera? altEndCamera;
    public float endCameraDistance = 10f;
    public float endCameraDistanceDelta = 5f;
    public float endCameraSoloDistance = 60f;
    public string revCameraTriggerName = "Rev";
    public float mainCamChaseDelay = 1f;
    public float mainCamChaseTime = 1f;
    public AnimationCurve? mainCamChaseCurve;
    public AnimationCurve? mainCamChaseRotationCurve;
    public AnimationCurve? mainCamEaseCurve;
    public float startChaseMultiplier = 1f;
    public Transform? startPivot;
    public SceneObject? lightObject;

    /// <summary>Set while a chase camera films the race: from the end of the glide until an end camera takes over.</summary>
    public bool chaseLive;

    /// <summary>Set once the intro has ended (its last shot came on, it was skipped, or the race overtook it).</summary>
    public bool introFinished;

    private const string SwitchKey = "SwitchIntroCamera";
    private const string ChaseKey = "AfterDelay";

    public static string GetTag() => "[RaceCameras] ";

    protected override void Awake()
    {
        foreach (var c in introCameras) SetIntro(c, false);
        standardCamera?.SetActive(false);
        if (endCamera.IsAlive()) endCamera!.SetActive(false);
        if (altEndCamera.IsAlive()) altEndCamera!.SetActive(false);
        if (!startPivot.IsAlive()) startPivot = transform.Find("StartPivot");
    }

    protected override void Start()
    {
        if (standardCloseCamera.IsAlive()) standardCloseCamera!.SetActive(false);
    }

    /// <summary>The start pivot takes the start line's x and z; its height stays.</summary>
    public void SetupStartCam(Vector3 startPosition)
    {
        if (!startPivot.IsAlive()) return;
        var p = startPivot!.position;
        startPivot.position = new Vector3(startPosition.X, p.Y, startPosition.Z);
    }

    /// <summary>The loading screen has gone: every intro shot is due at its time.</summary>
    public void PlayCameras()
    {
        for (int i = 0; i < introCameras.Length; i++)
            Invoke(SwitchIntroCamera, introCameras[i].time, SwitchKey);
    }

    private void SwitchIntroCamera()
    {
        if (index > 0 && index - 1 < introCameras.Length) SetIntro(introCameras[index - 1], false);
        if (index >= introCameras.Length) return;
        var shot = introCameras[index];
        SetIntro(shot, true);
        if (shot.camera.IsAlive() && shot.camera!.depth < 0f) IntroAnimFinished();
        index++;
    }

    private void IntroAnimFinished()
    {
        if (introFinished) return;
        introFinished = true;
        control?.IntroCamerasFinished();
        if (lightObject.IsAlive()) lightObject!.SetActive(true);
    }

    /// <summary>Straight to the last shot; the intro ends. Once the intro is over there is nothing to skip.</summary>
    public void SkipIntroCams()
    {
        if (introCameras.Length == 0 || introFinished) return;
        CancelInvoke(SwitchKey);
        if (index > 0) SetIntro(introCameras[index - 1], false);
        SetIntro(introCameras[^1], true);
        index = introCameras.Length;
        IntroAnimFinished();
    }

    /// <summary>The countdown has started: the current shot's animator gets the rev trigger.</summary>
    public void CountdownStarted()
    {
        var animator = CurrentIntroComponent<Animator>();
        animator?.SetTrigger(revCameraTriggerName);
    }

    /// <summary>The racing phase has started: the glide into the chase camera follows after the chase delay.</summary>
    /// <remarks>
    /// A player who launches before the intro is over ends it here: the shots still to come are dropped (they
    /// would cut away from the chase camera) and the intro counts as finished, once.
    /// </remarks>
    public void StartChasingMainCam()
    {
        CancelInvoke(SwitchKey);
        if (!introFinished && introCameras.Length > 0) IntroAnimFinished();
        Invoke(AfterDelay, mainCamChaseDelay * startChaseMultiplier, ChaseKey);
    }

    private void AfterDelay()
    {
        var shot = CurrentIntro();
        if (shot?.camera == null || !standardCamera.IsAlive() || standardCamera!.cam == null)
        {
            SwitchToStandardCam();
            return;
        }
        SetIntro(shot, false);
        var steady = shot.camera.GetComponentInParent<SteadyCam>();
        if (steady != null) steady.enabled = false;
        var lerper = gameObject.AddComponent<CameraLerper>();
        lerper.StartLerping(shot.camera, standardCamera.cam, mainCamChaseTime * startChaseMultiplier, ChasingMainCamFinished,
            mainCamChaseCurve, mainCamChaseRotationCurve, mainCamEaseCurve);
    }

    private void ChasingMainCamFinished() => SwitchToStandardCam();

    public void SwitchToStandardCam()
    {
        if (!standardCamera.IsAlive()) return;
        chaseLive = true;
        if (standardCamera!.IsActive()) return;
        standardCamera.SetActive(true);
        if (standardCloseCamera.IsAlive()) standardCloseCamera!.SetActive(false);
    }

    public void SwitchToStandardCloseCam()
    {
        if (!standardCloseCamera.IsAlive() || standardCloseCamera!.IsActive()) return;
        standardCamera?.SetActive(false);
        standardCloseCamera.SetActive(true);
    }

    /// <summary>The close-finish camera in slow motion; nothing without one or when it already films.</summary>
    public void SwitchToEndCam()
    {
        if (!endCamera.IsAlive() || endCamera!.IsActive()) return;
        ChaseOff();
        endCamera.SetActive(true);
        Time.timeScale = EndTimeScale;
    }

    /// <summary>The clear finish's camera, or the chase camera's own ending camera when the scene has none.</summary>
    public void SwitchToAltEndCam()
    {
        ChaseOff();
        if (altEndCamera.IsAlive() && !altEndCamera!.IsActive()) altEndCamera.SetActive(true);
        else standardCamera?.SpawnEndCamera();
    }

    private void ChaseOff()
    {
        chaseLive = false;
        CancelInvoke(ChaseKey);
        standardCamera?.SetActive(false);
        if (standardCloseCamera.IsAlive()) standardCloseCamera!.SetActive(false);
    }

    // ------------------------------------------------------------------ for the scene's animation events

    /// <summary>The standard camera on at once; every pending call of the director is dropped.</summary>
    public void StartCameraEnded()
    {
        CancelInvoke();
        standardCamera?.SetActive(true);
        chaseLive = true;
    }

    /// <summary>The current intro shot's animator stops.</summary>
    public void DisableAnim()
    {
        var animator = CurrentIntroComponent<Animator>();
        if (animator != null) animator.enabled = false;
    }

    public void SetStartChaseMult(float mult) => startChaseMultiplier = mult;

    /// <summary>The camera the racers' badges are shown from: the main camera with one intro shot, else the last shot.</summary>
    public Camera? GetBadgeCamera() => introCameras.Length == 1 ? Camera.main : introCameras.Length > 0 ? introCameras[^1].camera : null;

    public void SetupEndCam()
    {
    }

    public void RaceWillStart()
    {
    }

    // ------------------------------------------------------------------ helpers

    private CameraWithTime? CurrentIntro() => index > 0 && index - 1 < introCameras.Length ? introCameras[index - 1] : null;

    private T? CurrentIntroComponent<T>() where T : class
    {
        var shot = CurrentIntro();
        return shot?.camera == null ? null : shot.camera.GetComponentInParent<T>();
    }

    private static void SetIntro(CameraWithTime shot, bool on)
    {
        if (shot.cameraRoot.IsAlive()) shot.cameraRoot!.SetActive(on);
        else if (shot.camera.IsAlive()) shot.camera!.gameObject.SetActive(on);
    }
}

/// <summary>
/// The chase camera. Its rig follows a point on the player's vehicle; an authored clip of poses, scrubbed and
/// never played, frames the gap between the racers (player far behind, level, far ahead). The field of view
/// punches on every gear change and drifts at random; nitro shakes the camera for a moment.
/// </summary>
public sealed class RaceCamera : Component
{
    public ClipPlayer? anim;
    public string clipName = "Chase";
    /// <summary>The bound for the player behind (negative), in metres along the strip.</summary>
    public float minDistance = -12f;
    /// <summary>The bound for the player ahead, in metres.</summary>
    public float maxDistance = 12f;
    public float timeMin;
    public float timeMid = 1f;
    public float timeEnd = 2f;
    /// <summary>How fast the framing follows the gap.</summary>
    public float speed = 1.5f;
    public Transform? player;
    public Transform? opponent;
    public Transform? followPoint;
    public Transform? root;
    public Camera? cam;
    public float currentProgress = 0.5f;
    public float lastProgress = 0.5f;
    /// <summary>The follow point's forward speed, metres per second.</summary>
    public float moveSpeed;
    public float fov = 55f;
    public ShiftFOVData shiftFOV = new();
    public float currentShiftFOV;
    public RandomFOVChangeData randomFOVChange = new();
    public float currentRandomFOV;
    public CarHolder? playerCar;
    public int lastPlayerGear;
    public bool nitroUsed;
    public SteadyCam? nitroShake;
    public float nitroShakeTime = 1.6f;
    public AnimationCurve endSpeedFade = new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
    public float endSpeedFadeTime = 2.5f;
    public float endFlashTime = 0.5f;

    /// <summary>The source of the drift's times and values; the game's shared one unless set.</summary>
    public Random? random;

    private Sequence? shiftPunch;
    private Func<float>? shiftGetter;
    private Action<float>? shiftSetter;
    private float driftWait;
    private float driftFrom;
    private float driftTo;
    private float driftDuration;
    private float driftElapsed = -1f;

    protected override void Start()
    {
        if (!root.IsAlive()) root = transform;
        if (anim != null)
        {
            var state = anim[clipName];
            if (state != null)
            {
                anim.Play(clipName);
                state.speed = 0f;
            }
        }
        if (playerCar.IsAlive()) lastPlayerGear = playerCar!.GearNum;
        driftWait = randomFOVChange.time.Pick(Rng);
    }

    private Random Rng => random ?? SharedRandom.Source;

    /// <summary>Whether the camera itself is on.</summary>
    public bool IsActive() => cam.IsAlive() && cam!.enabled;

    /// <summary>The camera and its audio listener on or off; the rig keeps following either way.</summary>
    public void SetActive(bool active)
    {
        if (!cam.IsAlive()) return;
        cam!.enabled = active;
        var listener = cam.GetComponent<AudioListener>();
        if (listener != null) listener.enabled = active;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (followPoint.IsAlive() && root.IsAlive())
        {
            if (dt > 0f) moveSpeed = (followPoint!.position.Z - root!.position.Z) / dt;
            root!.position = followPoint!.position;
        }
        if (cam.IsAlive()) cam!.fieldOfView = fov + currentShiftFOV + currentRandomFOV;
        if (playerCar.IsAlive())
        {
            int gear = playerCar!.GearNum;
            if (gear != lastPlayerGear)
            {
                PunchForShift();
                lastPlayerGear = gear;
            }
            if (!nitroUsed && playerCar.NitroOn)
            {
                nitroUsed = true;
                if (nitroShake.IsAlive())
                {
                    nitroShake!.enabled = true;
                    Invoke(StopNitroShake, nitroShakeTime, nameof(StopNitroShake));
                }
            }
        }
        Drift(dt);
    }

    private void StopNitroShake()
    {
        if (nitroShake.IsAlive()) nitroShake!.enabled = false;
    }

    private void PunchForShift()
    {
        shiftPunch?.Kill();
        shiftGetter ??= () => currentShiftFOV;
        shiftSetter ??= v => currentShiftFOV = v;
        shiftPunch = Tweens.Sequence()
            .Append(Tweens.To(shiftGetter, shiftSetter, shiftFOV.strength, shiftFOV.time).SetEase(Ease.OutBack))
            .Append(Tweens.To(shiftGetter, shiftSetter, 0f, shiftFOV.backTime).SetEase(Ease.OutSine));
    }

    // The field of view's wander: wait a random time, then ease towards a random offset over a random duration.
    private void Drift(float dt)
    {
        if (driftElapsed >= 0f)
        {
            driftElapsed += dt;
            float t = driftDuration > 0f ? Math.Clamp(driftElapsed / driftDuration, 0f, 1f) : 1f;
            currentRandomFOV = driftFrom + (driftTo - driftFrom) * EaseFunctions.Evaluate(Ease.OutQuad, t);
            if (t >= 1f)
            {
                driftElapsed = -1f;
                driftWait = randomFOVChange.time.Pick(Rng);
            }
            return;
        }
        driftWait -= dt;
        if (driftWait > 0f) return;
        if (!randomFOVChange.enabled)
        {
            driftWait = randomFOVChange.time.Pick(Rng);
            return;
        }
        driftFrom = currentRandomFOV;
        driftTo = randomFOVChange.delta.Pick(Rng);
        driftDuration = randomFOVChange.duration.Pick(Rng);
        driftElapsed = 0f;
    }

    protected override void LateUpdate()
    {
        if (!player.IsAlive()) return;
        // Racing alone (no rival in the other lane), the chase camera frames the player as if level.
        float gap = opponent.IsAlive() && opponent!.gameObject.activeInHierarchy ? player!.position.Z - opponent.position.Z : 0f;
        float target = FramingTarget(gap, minDistance, maxDistance);
        currentProgress = lastProgress = MathEx.Lerp(lastProgress, target, Time.deltaTime * speed);
        Pose(ClipTime(currentProgress, timeMin, timeMid, timeEnd));
    }

    /// <summary>
    /// Where the framing heads for a gap (player z minus opponent z): 0 with the player <paramref name="minDistance"/>
    /// (a negative bound) or more behind, 0.5 level, 1 <paramref name="maxDistance"/> or more ahead.
    /// </summary>
    public static float FramingTarget(float gap, float minDistance, float maxDistance)
    {
        float d = -Math.Clamp(gap, minDistance, maxDistance);
        if (d >= 0f) return minDistance == 0f ? 0.5f : 0.5f + 0.5f * d / minDistance;
        return maxDistance == 0f ? 0.5f : 0.5f + 0.5f * -d / maxDistance;
    }

    /// <summary>The clip time of a framing progress: <paramref name="min"/> at 0, <paramref name="mid"/> at 0.5, <paramref name="end"/> at 1.</summary>
    public static float ClipTime(float progress, float min, float mid, float end) =>
        progress <= 0.5f ? min + (mid - min) * (2f * progress) : mid + (end - mid) * (2f * (progress - 0.5f));

    private void Pose(float time)
    {
        if (anim == null) return;
        var state = anim[clipName];
        if (state == null) return;
        state.time = time;
        anim.Sample();
    }

    /// <summary>
    /// A camera of its own takes over from the chase camera where it stands, flashes the screen as it comes on,
    /// and drifts on forward, slowing to a stop.
    /// </summary>
    public Camera? SpawnEndCamera()
    {
        if (!cam.IsAlive()) return null;
        var ending = CameraSettings.Spawn("EndingCamera", cam!);
        var obj = ending.gameObject;
        SetActive(false);
        obj.SetActive(false);
        obj.AddComponent<FlashOnEnable>().time = endFlashTime;
        obj.AddComponent<AudioListener>();
        obj.AddComponent<GameCamera>();
        obj.AddComponent<SceneAudioListener>();
        var drift = obj.AddComponent<CameraDrift>();
        drift.speed = moveSpeed;
        obj.SetActive(true);
        drift.FadeOut(endSpeedFade, endSpeedFadeTime);
        return ending;
    }

    /// <summary>An audio listener where the chase camera stands, drifting forward for a second before it goes.</summary>
    public SceneObject SpawnEndListener()
    {
        var obj = new SceneObject("EndingListener");
        var at = cam.IsAlive() ? cam!.transform : transform;
        obj.transform.SetPositionAndRotation(at.position, at.rotation);
        obj.AddComponent<AudioListener>();
        var drift = obj.AddComponent<CameraDrift>();
        drift.speed = moveSpeed * 0.5f;
        drift.destroyWhenStopped = true;
        drift.FadeOut(null, 1f);
        return obj;
    }

    public void Init()
    {
    }
}

/// <summary>Moves its object forward along z by a speed that fades to 0 late in each frame.</summary>
public sealed class CameraDrift : Component
{
    public float speed;
    public bool destroyWhenStopped;

    /// <summary>The speed goes from where it is to 0 over <paramref name="seconds"/>, shaped by <paramref name="curve"/> (a sine ease-out when none).</summary>
    public void FadeOut(AnimationCurve? curve, float seconds)
    {
        float from = speed;
        var t = Tweens.Value(0f, 1f, seconds, p => speed = from * (1f - (curve?.Evaluate(p) ?? p))).SetTarget(this);
        if (curve != null) t.SetEase(Ease.Linear);
        else t.SetEase(Ease.OutSine);
        if (destroyWhenStopped) t.OnComplete(() => Destroy(gameObject));
    }

    protected override void LateUpdate()
    {
        if (speed == 0f) return;
        var p = transform.position;
        transform.position = new Vector3(p.X, p.Y, p.Z + Time.deltaTime * speed);
    }
}

/// <summary>
/// An end camera at the finish: its authored clip of poses is scrubbed by how far the filmed racer is from
/// the line. While it films the race it holds its own time scale (the close finish's slow motion).
/// </summary>
public sealed class RaceEndCamera : Component
{
    public Camera? cam;
    public ClipPlayer? anim;
    public string clipName = "End";
    /// <summary>How far past the line the clip's first pose lies (a positive magnitude, metres).</summary>
    public float minDistance = 12f;
    /// <summary>How far before the line its last pose lies (metres).</summary>
    public float maxDistance = 30f;
    public float timeMin;
    public float timeMid = 1f;
    public float timeEnd = 2f;
    public Transform? player;
    public Transform? opponent;
    public Transform? end;
    public bool playerOnly;
    public Transform? target;
    public float endOffset;
    public float currentProgress;
    public float speed = 6f;
    public float timeScale = 1f;
    public RaceUI? ui;
    public bool playFade;
    public bool fadePlayed;
    public float fadeTime = 1f;

    /// <summary>The race whose state decides whether the time scale is still this camera's; the running race when not set.</summary>
    public RaceControl? control;

    protected override void Start()
    {
        if (anim != null && anim[clipName] != null)
        {
            anim.Play(clipName);
            anim[clipName]!.speed = 0f;
        }
        if (end.IsAlive())
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X, p.Y, end!.position.Z);
        }
        if (!ui.IsAlive()) ui = RaceOverlays.FindUI();
        Animate();
    }

    public bool IsActive() => gameObject.activeSelf;

    public void SetActive(bool active) => gameObject.SetActive(active);

    protected override void Update() => Animate();

    /// <summary>
    /// The camera's time scale, held every frame while the race is on. A frozen game (time scale 0: a popup
    /// that stops the race) is left frozen, and once the race has finished the time scale is no longer this
    /// camera's to hold.
    /// </summary>
    protected override void LateUpdate()
    {
        var race = control.IsAlive() ? control : RaceControl.instance;
        if (race.IsAlive() && race!.state == RaceControl.State.Finished) return;
        if (Time.timeScale == 0f) return;
        Time.timeScale = timeScale;
    }

    private void Animate()
    {
        var racer = Filmed();
        if (racer != null && end.IsAlive())
        {
            float d = Math.Clamp(end!.position.Z + endOffset - racer.position.Z, -minDistance, maxDistance);
            float div = d <= 0f ? minDistance : maxDistance;
            currentProgress = div == 0f ? 0.5f : 0.5f + 0.5f * d / div;
            if (anim != null && anim[clipName] is { } state)
            {
                state.time = RaceCamera.ClipTime(currentProgress, timeMin, timeMid, timeEnd);
                anim.Sample();
            }
        }
        if (playFade && !fadePlayed)
        {
            fadePlayed = true;
            RaceOverlays.FadeOut(ui, fadeTime);
        }
    }

    // The racer filmed: the one set, else (chosen once) the player alone or whichever racer is further back.
    private Transform? Filmed()
    {
        if (target.IsAlive()) return target;
        if (playerOnly || !opponent.IsAlive() || !opponent!.gameObject.activeInHierarchy) target = player;
        else if (player.IsAlive()) target = player!.position.Z < opponent!.position.Z ? player : opponent;
        return target;
    }

    /// <summary>The close finish's slow motion, at once.</summary>
    public void ForceTimescale() => Time.timeScale = RaceCameraControl.EndTimeScale;

    public void Flash(float seconds) => RaceOverlays.Flash(ui.IsAlive() ? ui : RaceOverlays.FindUI(), seconds);
}

/// <summary>
/// Beside the chase camera: kicks on every counted gear change and on the first nitro. Each kick adds an
/// entry to three channels (the follow point's z, the camera's z scaled by how far it trails, the rig's
/// yaw); a kick right after another is weaker, regaining strength along a curve.
/// </summary>
public sealed class RaceCameraTweens : Component
{
    public sealed class ValPair
    {
        public float val;
        public float factor = 1f;
    }

    public sealed class TweenData
    {
        public Transform? tf;
        public float initialVal;
        public List<ValPair> vals = new();
        public bool overrideVals;
        public float overrideAmplitude = 1f;
        public float amplitude = 1f;
        public Action<float>? setter;

        public float Sum()
        {
            float s = 0f;
            for (int i = 0; i < vals.Count; i++) s += vals[i].val * vals[i].factor;
            return s;
        }
    }

    public CarHolder? car;
    public RaceCamera? followedCam;
    public int lastGear;
    public AnimationCurve shiftCurve = new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.2f, 1f, 0f, 0f), new Keyframe(1f, 0f, 0f, 0f));
    public float shiftTime = 0.5f;
    public float shiftAmplitude = 1f;
    public float shiftSpeed = 1f;
    public float maxDistance = 10f;
    public AnimationCurve distanceCurve = new(new Keyframe(0f, 1f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
    public TweenData pointMove = new();
    public TweenData cameraMove = new();
    public TweenData cameraRootRotation = new();
    public float nitroFactor = 1f;
    public AnimationCurve closeShiftFactorRegainCurve = new(new Keyframe(0f, 0.3f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
    public float closeShiftFactorRegainTime = 1f;
    public float closeShiftFactor = 1f;
    public float lastDistanceVal;
    public bool startedAcceptingGears;
    public bool nitroUsed;
    public float minDistanceFactor = 0.3f;

    private Tweener<float>? regain;

    protected override void Start()
    {
        if (!followedCam.IsAlive()) followedCam = GetComponent<RaceCamera>();
        if (!car.IsAlive() && followedCam.IsAlive() && followedCam!.player.IsAlive()) car = followedCam.player!.GetComponent<CarHolder>();
        if (!pointMove.tf.IsAlive() && car.IsAlive()) pointMove.tf = car!.transform.Find("FollowPoint") ?? car.transform.Find("FollowPointKick/FollowPoint");
        if (followedCam.IsAlive())
        {
            if (!cameraMove.tf.IsAlive() && followedCam!.cam.IsAlive()) cameraMove.tf = followedCam.cam!.transform;
            if (!cameraRootRotation.tf.IsAlive()) cameraRootRotation.tf = followedCam!.root.IsAlive() ? followedCam.root : followedCam.transform;
        }
        if (pointMove.tf.IsAlive()) pointMove.initialVal = pointMove.tf!.localPosition.Z;
        if (cameraMove.tf.IsAlive()) cameraMove.initialVal = cameraMove.tf!.localPosition.Z;
        if (cameraRootRotation.tf.IsAlive()) cameraRootRotation.initialVal = cameraRootRotation.tf!.localEulerAngles.Y;
        pointMove.setter = AnimMovePoint;
        cameraMove.setter = AnimMoveCamera;
        cameraRootRotation.setter = AnimRotRoot;
        foreach (var c in Channels()) c.amplitude = c.overrideVals ? c.overrideAmplitude : shiftAmplitude;
        regain = Tweens.Value(0f, 1f, closeShiftFactorRegainTime, v => closeShiftFactor = closeShiftFactorRegainCurve.Evaluate(v))
            .SetEase(Ease.Linear).SetAutoKill(false).SetTarget(this).Paused();
    }

    private TweenData[] Channels() => new[] { pointMove, cameraMove, cameraRootRotation };

    protected override void Update()
    {
        if (!car.IsAlive()) return;
        var c = car!;
        if (!startedAcceptingGears && followedCam.IsAlive() && followedCam!.IsActive())
        {
            startedAcceptingGears = true;
            lastGear = c.GearNum;
        }
        int gear = c.GearNum;
        if (gear != lastGear && !c.IsShifting && startedAcceptingGears)
        {
            Kick(closeShiftFactor);
            RestartRegain();
            lastGear = gear;
        }
        if (!nitroUsed && c.NitroOn)
        {
            nitroUsed = true;
            Kick(closeShiftFactor * nitroFactor);
            RestartRegain();
        }
        Apply(pointMove);
        Apply(cameraMove);
        Apply(cameraRootRotation);
    }

    private static void Apply(TweenData d) => d.setter?.Invoke(d.Sum() * d.amplitude);

    private void RestartRegain()
    {
        if (regain == null || regain.IsKilled) return;
        regain.Restart();
        regain.Play();
    }

    /// <summary>One kick: a new entry of <paramref name="factor"/> on each channel, swinging along the shift curve.</summary>
    public void Kick(float factor)
    {
        var a = new ValPair { factor = factor };
        var b = new ValPair { factor = factor };
        var r = new ValPair { factor = factor };
        pointMove.vals.Add(a);
        cameraMove.vals.Add(b);
        cameraRootRotation.vals.Add(r);
        Tweens.Value(0f, 1f, shiftTime, p => a.val = b.val = r.val = p).SetEase(shiftCurve).SetUpdate(TweenPhase.Late);
    }

    public void AnimMovePoint(float v)
    {
        var t = pointMove.tf;
        if (!t.IsAlive()) return;
        var p = t!.localPosition;
        t.localPosition = new Vector3(p.X, p.Y, pointMove.initialVal + v);
    }

    public void AnimRotRoot(float v)
    {
        var t = cameraRootRotation.tf;
        if (!t.IsAlive()) return;
        var e = t!.localEulerAngles;
        t.localEulerAngles = new Vector3(e.X, cameraRootRotation.initialVal + v, e.Z);
    }

    public void AnimMoveCamera(float v)
    {
        var t = cameraMove.tf;
        if (!t.IsAlive()) return;
        float factor = 1f;
        if (pointMove.tf.IsAlive() && maxDistance > 0f)
        {
            float gap = Math.Clamp(t!.position.Z - pointMove.tf!.position.Z, -maxDistance, maxDistance);
            factor = distanceCurve.Evaluate((gap / maxDistance + 1f) * 0.5f);
        }
        lastDistanceVal = MathEx.Lerp(lastDistanceVal, factor, Time.deltaTime * shiftSpeed);
        var p = t!.localPosition;
        t.localPosition = new Vector3(p.X, p.Y, cameraMove.initialVal + lastDistanceVal * v);
    }
}

/// <summary>A trigger volume on the strip: the close chase camera films while the player's collider is inside.</summary>
public sealed class RaceAltCameraTrigger : Component, ITriggerReceiver
{
    public RaceCameraControl? control;
    public string playerColliderName = "PlayerCollider";

    public void OnTriggerEnter(BoxCollider other)
    {
        if (!Counts(other)) return;
        control!.SwitchToStandardCloseCam();
    }

    public void OnTriggerExit(BoxCollider other)
    {
        if (!Counts(other)) return;
        control!.SwitchToStandardCam();
    }

    // Only while a chase camera films: a volume left after the end camera has taken over brings nothing back.
    private bool Counts(BoxCollider other) => control.IsAlive() && control!.chaseLive && other.gameObject.name == playerColliderName;
}

/// <summary>A trigger volume on the strip: anything entering plays one of its animations at random and all its particle bursts.</summary>
public sealed class RaceAnimationTrigger : Component, ITriggerReceiver
{
    public ClipPlayer[] animations = Array.Empty<ClipPlayer>();
    public ParticleEmitter[] particleSystems = Array.Empty<ParticleEmitter>();
    public Random? random;

    public void OnTriggerEnter(BoxCollider other)
    {
        if (animations.Length > 0)
        {
            var a = animations[(random ?? SharedRandom.Source).Next(animations.Length)];
            if (a.IsAlive()) a.Play();
        }
        foreach (var p in particleSystems)
            if (p.IsAlive()) p.Play();
    }

    public void OnTriggerExit(BoxCollider other)
    {
    }
}
