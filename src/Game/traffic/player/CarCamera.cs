using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The stage's camera. Least form: it sits on the vehicle's camera mount (the child named <see cref="MountName"/>,
/// at the rider's eyes) and looks down the road; the chase moves and the shake come with the camera.
/// </summary>
public class CarCamera : Component
{
    public const string MountName = "CameraMount";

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
        Follow();
    }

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
