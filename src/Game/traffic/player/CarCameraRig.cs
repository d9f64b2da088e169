using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The stage camera's content: its views, curves and crash clips. The views are offsets from the vehicle's camera
/// mount, which every cockpit template places at its rider's eyes, so one set serves every cockpit.
/// </summary>
public static class CarCameraRig
{
    private const float M = TrafficScenery.M;

    /// <summary>Seconds the crash clips run; the view holds their last pose until the restart.</summary>
    public const float CrashLength = 1.7f;

    /// <summary>Degrees the crash spins the view round to its side.</summary>
    public const float CrashSpin = 100f;

    public static void Fit(CarCamera cam)
    {
        cam.cameraDeltaStarting = Vector3.Zero;
        cam.cameraRotationStarting = Vector3.Zero;
        // The one-wheel view: up over the rider's head and back, the front of the vehicle in sight.
        cam.cameraDelta = new Vector3(0f, 0.55f * M, -1.1f * M);
        cam.curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
        // Barely any roll at a crawl, the full lean from two thirds of the top speed.
        cam._TurnRotation = new AnimationCurve(new Keyframe(0f, 0.15f, 0.9f, 0.9f), new Keyframe(0.66f, 1f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
        var player = cam.GetComponent<ClipPlayer>() ?? cam.gameObject.AddComponent<ClipPlayer>();
        player.AddClip(CrashClip(1f), nameof(CarCamera.CrashDirection.Crash_Right));
        player.AddClip(CrashClip(-1f), nameof(CarCamera.CrashDirection.Crash_Left));
        cam._Animation = player;
    }

    /// <summary>A crash to one side (+1 right, −1 left): a jolt, a spin of about 100° to that side, a tumble down, the landing at 1.35 s.</summary>
    public static AnimationClip CrashClip(float side)
    {
        var clip = new AnimationClip(side > 0f ? "Crash_Right" : "Crash_Left") { wrapMode = ClipWrap.ClampForever, length = CrashLength };
        clip.SetCurve("", "localPosition.x", Keys((0f, 0f), (0.08f, -0.05f * side * M), (0.7f, 0.35f * side * M), (1.35f, 0.6f * side * M), (CrashLength, 0.62f * side * M)));
        clip.SetCurve("", "localPosition.y", Keys((0f, 0f), (0.08f, 0.1f * M), (0.5f, 0.25f * M), (1.35f, -0.95f * M), (1.45f, -0.86f * M), (CrashLength, -0.95f * M)));
        clip.SetCurve("", "localPosition.z", Keys((0f, 0f), (0.08f, 0.22f * M), (0.6f, -0.25f * M), (1.35f, -0.5f * M), (CrashLength, -0.52f * M)));
        clip.SetCurve("", "localEulerAngles.x", Keys((0f, 0f), (0.08f, -7f), (0.9f, 16f), (1.35f, 10f), (1.45f, 4f), (CrashLength, 7f)));
        clip.SetCurve("", "localEulerAngles.y", Keys((0f, 0f), (0.08f, 6f * side), (0.7f, 68f * side), (1.35f, CrashSpin * side), (CrashLength, (CrashSpin + 2f) * side)));
        clip.SetCurve("", "localEulerAngles.z", Keys((0f, 0f), (0.08f, 3f * side), (0.7f, -22f * side), (1.3f, -34f * side), (1.45f, -12f * side), (CrashLength, -15f * side)));
        return clip;
    }

    // Keys through the points, each tangent the slope between its neighbours (flat at the ends).
    private static AnimationCurve Keys(params (float t, float v)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float slope = 0f;
            if (i > 0 && i < points.Length - 1)
                slope = (points[i + 1].v - points[i - 1].v) / (points[i + 1].t - points[i - 1].t);
            keys[i] = new Keyframe(points[i].t, points[i].v, slope, slope);
        }
        return new AnimationCurve(keys);
    }
}
