using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Race;

/// <summary>Copies what a camera shows (lens, clip planes, clearing, layers, order, tag) from one camera to another.</summary>
public static class CameraSettings
{
    public static void Copy(Camera from, Camera to)
    {
        to.fieldOfView = from.fieldOfView;
        to.orthographic = from.orthographic;
        to.orthographicSize = from.orthographicSize;
        to.nearClipPlane = from.nearClipPlane;
        to.farClipPlane = from.farClipPlane;
        to.depth = from.depth;
        to.cullingMask = from.cullingMask;
        to.clearFlags = from.clearFlags;
        to.backgroundColor = from.backgroundColor;
        to.rect = from.rect;
        to.gameObject.tag = from.gameObject.tag;
        to.gameObject.layer = from.gameObject.layer;
    }

    /// <summary>A new root object <paramref name="name"/> with a camera copied from <paramref name="from"/>, standing at its pose.</summary>
    public static Camera Spawn(string name, Camera from)
    {
        var obj = new SceneObject(name);
        obj.transform.SetPositionAndRotation(from.transform.position, from.transform.rotation);
        var cam = obj.AddComponent<Camera>();
        Copy(from, cam);
        return cam;
    }
}

/// <summary>
/// Glides a temporary camera from one camera to another: position, rotation and field of view. Added to
/// the object that asks for the glide and driven only by its tweens, so it is disabled from the start.
/// At the end the source camera stands at the target's pose (still off), the completion runs, and the
/// temporary camera is removed one frame later.
/// </summary>
public sealed class CameraLerper : Component
{
    public Camera? cam;
    public Transform? camTransform;
    public Camera? targetCam;
    public Transform? targetCamTransform;
    public Action? onComplete;
    public float initialFOV;
    public Vector3 initialPosition;
    public Camera? newCam;
    public Transform? newCamTransform;
    public Vector3 lastPos;
    public AnimationCurve? easeCurve;

    private Tweener<float>? positionTween;
    private Tweener<float>? rotationTween;
    private Quaternion sourceRotation;

    protected override void Awake() => enabled = false;

    /// <summary>
    /// The glide: <paramref name="animCurve"/> eases the position, <paramref name="animCurve2"/> the rotation,
    /// <paramref name="animCurve3"/> the pull of the position towards the moving target.
    /// </summary>
    public void StartLerping(Camera source, Camera target, float time, Action? complete, AnimationCurve? animCurve, AnimationCurve? animCurve2, AnimationCurve? animCurve3)
    {
        Begin(source, target, complete);
        easeCurve = animCurve3;
        positionTween = Tweens.Value(0f, 1f, time, PositionStep).SetUpdate(TweenPhase.Late);
        if (animCurve != null) positionTween.SetEase(animCurve);
        else positionTween.SetEase(Ease.Linear);
        rotationTween = Tweens.Value(0f, 1f, time, RotationStep).SetUpdate(TweenPhase.Late).OnComplete(Finish);
        if (animCurve2 != null) rotationTween.SetEase(animCurve2);
        else rotationTween.SetEase(Ease.Linear);
    }

    /// <summary>One tween eased by <paramref name="curve"/> moves field of view, position and rotation together.</summary>
    public void StartLerping(Camera source, Camera target, float time, Action? complete, AnimationCurve? curve)
    {
        Begin(source, target, complete);
        rotationTween = Tweens.Value(0f, 1f, time, OneStep).SetUpdate(TweenPhase.Late).OnComplete(Finish);
        if (curve != null) rotationTween.SetEase(curve);
        else rotationTween.SetEase(Ease.Linear);
    }

    private void Begin(Camera source, Camera target, Action? complete)
    {
        cam = source;
        camTransform = source.transform;
        targetCam = target;
        targetCamTransform = target.transform;
        onComplete = complete;
        initialFOV = source.fieldOfView;
        initialPosition = camTransform.position;
        sourceRotation = camTransform.rotation;
        lastPos = initialPosition;

        newCam = CameraSettings.Spawn("LerpCam", source);
        newCamTransform = newCam.transform;
        newCam.enabled = true;
        source.enabled = false;
        newCam.gameObject.AddComponent<AudioListener>();
        newCam.gameObject.AddComponent<GameCamera>();
        newCam.gameObject.AddComponent<SceneAudioListener>();
    }

    private void PositionStep(float p)
    {
        if (!newCam.IsAlive() || !targetCam.IsAlive()) return;
        float e = easeCurve?.Evaluate(p) ?? p;
        var inner = Vector3.Lerp(lastPos, targetCamTransform!.position, Math.Clamp(e * p, 0f, 1f));
        var from = camTransform.IsAlive() ? camTransform!.position : initialPosition;
        var pos = from + (inner - from) * p;
        newCamTransform!.position = pos;
        newCam!.fieldOfView = initialFOV + (targetCam!.fieldOfView - initialFOV) * p;
        lastPos = pos;
    }

    private void RotationStep(float q)
    {
        if (!newCam.IsAlive() || !targetCam.IsAlive()) return;
        var from = camTransform.IsAlive() ? camTransform!.rotation : sourceRotation;
        newCamTransform!.rotation = Quaternion.Slerp(from, targetCamTransform!.rotation, q);
    }

    private void OneStep(float p)
    {
        if (!newCam.IsAlive() || !targetCam.IsAlive()) return;
        newCam!.fieldOfView = initialFOV + (targetCam!.fieldOfView - initialFOV) * p;
        newCamTransform!.position = initialPosition + (targetCamTransform!.position - initialPosition) * p;
        newCamTransform.rotation = Quaternion.Slerp(sourceRotation, targetCamTransform.rotation, p);
    }

    /// <summary>Ends the glide: the source takes the target's pose, the completion runs, the temporary camera goes.</summary>
    public void Finish()
    {
        enabled = false;
        if (newCam.IsAlive())
        {
            newCam!.enabled = false;
            if (targetCam.IsAlive()) newCam.fieldOfView = targetCam!.fieldOfView;
        }
        if (camTransform.IsAlive() && targetCamTransform.IsAlive())
            camTransform!.SetPositionAndRotation(targetCamTransform!.position, targetCamTransform.rotation);
        onComplete?.Invoke();
        if (!newCam.IsAlive()) return;
        var listener = newCam!.GetComponent<AudioListener>();
        if (listener != null) listener.enabled = false;
        var doomed = newCam.gameObject;
        Invoke(() => Destroy(doomed), 0f, "DestroyLerpCam");
    }

    /// <summary>
    /// A smooth approach of a point that trails a moving target: with t = frame time x <paramref name="speed"/>,
    /// how far the point gets towards where the target is now.
    /// </summary>
    public static Vector3 SmoothApproach(Vector3 pastPosition, Vector3 pastTargetPosition, Vector3 targetPosition, float speed)
    {
        float t = Time.deltaTime * speed;
        if (t <= 0f) return pastPosition;
        var v = (targetPosition - pastTargetPosition) / t;
        return targetPosition - v + (pastPosition - pastTargetPosition + v) * MathF.Exp(-t);
    }
}

/// <summary>
/// Smooth hand-held noise on a camera or rig: its local position and rotation wander around where they
/// were when it started. Switched on and off by its owner; while off it leaves the transform as it was.
/// </summary>
public sealed class SteadyCam : Component
{
    public enum NoiseType
    {
        None = 0,
        Position = 1,
        Rotation = 2,
        Dual = 3,
    }

    public float positionShakeSpeed = 0.1f;
    public Vector3 positionShakeRange = new(0.1f, 0.1f, 0.1f);
    public float rotationShakeSpeed = 0.1f;
    public Vector3 rotationShakeRange = new(4f, 4f, 4f);
    public Vector3 position;
    public Quaternion initialRotation = Quaternion.Identity;
    public Quaternion rotationQuat = Quaternion.Identity;
    public NoiseType type = NoiseType.Dual;

    private Vector3 initialEuler;
    private float elapsed;
    private bool started;

    protected override void Start()
    {
        position = transform.localPosition;
        initialRotation = rotationQuat = transform.localRotation;
        initialEuler = transform.localEulerAngles;
        started = true;
    }

    protected override void Update()
    {
        if (!started) return;
        elapsed += Time.deltaTime;
        if (type is NoiseType.Position or NoiseType.Dual)
            transform.localPosition = position + Noise(elapsed * 0.01f * positionShakeSpeed, 11) * positionShakeRange;
        if (type is NoiseType.Rotation or NoiseType.Dual)
        {
            rotationQuat = MathEx.Euler(initialEuler + Noise(elapsed * 0.01f * rotationShakeSpeed, 47) * rotationShakeRange);
            transform.localRotation = rotationQuat;
        }
    }

    /// <summary>A smooth vector of fractal noise, each axis from its own stretch of the noise, about -1 .. 1.</summary>
    public static Vector3 Noise(float x, int seed) => new(Fractal(x, seed), Fractal(x + 31.7f, seed + 1), Fractal(x + 73.1f, seed + 2));

    private static float Fractal(float x, int seed) =>
        (SmoothNoise.At(x, seed) + 0.5f * SmoothNoise.At(x * 2.03f, seed + 101) + 0.25f * SmoothNoise.At(x * 4.1f, seed + 211)) / 1.75f;
}

/// <summary>Publishes the camera about to render: <see cref="current"/> is the one that rendered most recently.</summary>
public sealed class GameCamera : Component
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Camera? current;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static Camera? current { get => Local.current; set => Local.current = value; }

    public Camera? cam;

    private Action<Camera>? hook;

    static GameCamera()
    {
        ProcessState.Register(static () => current = null);
    }

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        if (cam == null) return;
        hook = OnPreRender;
        cam.preRender += hook;
    }

    protected override void OnDestroy()
    {
        if (cam != null && hook != null) cam.preRender -= hook;
        if (ReferenceEquals(current, cam)) current = null;
    }

    private void OnPreRender(Camera c)
    {
        if (c.IsAlive() && c.enabled) current = c;
    }
}

/// <summary>One road material and its two looks: sharp, and smeared by speed.</summary>
public sealed class TextureSwapGroup
{
    public Texture? normalTexture;
    public Texture? blurredTexture;
    public Material? mat;
}

/// <summary>
/// Gives the road its motion-blurred textures once the race is fast enough (the race controller asks,
/// once). The sharp textures are put back when the scene starts; there is no swap back.
/// </summary>
public class RoadTextureSwapper : Component
{
    public TextureSwapGroup[] groups = Array.Empty<TextureSwapGroup>();
    public bool swapped;

    protected override void Start()
    {
        foreach (var g in groups)
            if (g.mat != null) g.mat.mainTexture = g.normalTexture;
    }

    public void SwapTexture()
    {
        swapped = true;
        foreach (var g in groups)
            if (g.mat != null) g.mat.mainTexture = g.blurredTexture;
    }
}
