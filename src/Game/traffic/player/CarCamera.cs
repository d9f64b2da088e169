using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The stage's camera. Least form: it sits on the vehicle's camera mount (the child named <see cref="MountName"/>,
/// at the rider's eyes) and looks down the road; the slides with acceleration and steering, the crash animation and the
/// shake come with the camera.
/// </summary>
public class CarCamera : Component
{
    public const string MountName = "CameraMount";

    public enum CrashDirection
    {
        Crash_Right = 0,
        Crash_Left = 1,
    }

    /// <summary>The mount's offset from the vehicle; its x places the vehicle ahead of the camera at a restart.</summary>
    public Vector3 cameraDelta;

    /// <summary>The last acceleration signal and steering value handed over, and the last crash asked for.</summary>
    public float acceleration;
    public float turn;
    public CrashDirection? crash;

    /// <summary>Where the camera stands before the start, from the vehicle (x ahead, y up; z the pitch in degrees).</summary>
    public Vector3 cameraDeltaStarting = new(-6f, 2.4f, 8f);

    public Transform? target;
    public Transform? mount;

    /// <summary>The first placement, behind and above the vehicle, looking along the road.</summary>
    public virtual void SetStartValues()
    {
        if (target == null) return;
        var t = target.position;
        transform.rotation = MathEx.Euler(cameraDeltaStarting.Z, 90f, 0f);
        transform.position = new Vector3(t.X + cameraDeltaStarting.X, t.Y + cameraDeltaStarting.Y, 0f);
    }

    /// <summary>Mounts the camera on the vehicle.</summary>
    public virtual void StartCamera()
    {
        mount = target != null ? FindMount(target) : null;
        if (mount != null && target != null) cameraDelta = mount.position - target.position;
        Follow();
    }

    public virtual void Accelerate(float a) => acceleration = a;

    public virtual void Turn(float t) => turn = t;

    public virtual void Crash(int direction)
    {
        if (crash != null) return;
        crash = (CrashDirection)direction;
    }

    public virtual void StopAnimation() => crash = null;

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (mount == null || !mount.gameObject.IsAlive()) return;
        transform.position = mount.position;
        transform.rotation = mount.rotation;
    }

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

/// <summary>A one-off decaying shake of an object. Least form: it keeps the shake asked for; the movement comes with the camera.</summary>
public class Shake : Component
{
    public bool shaking;
    public float intensity = 0.032f;
    public float decay = 0.00025f;
    public float intensityLimit = 0.015f;
    public bool addDecay;

    public virtual void StartShake(float shakeIntensity, float shakeDecay, float shakeLimit, bool shakeAddDecay)
    {
        if (shaking) return;
        if (shakeIntensity > 0f) intensity = shakeIntensity;
        if (shakeDecay > 0f) decay = shakeDecay;
        if (shakeLimit > 0f) intensityLimit = shakeLimit;
        addDecay = shakeAddDecay;
        shaking = true;
    }
}
