using System.Numerics;

namespace Tarvik.Engine;

/// <summary>Components told when trigger boxes start or stop overlapping their object's colliders.</summary>
public interface ITriggerReceiver
{
    void OnTriggerEnter(BoxCollider other);
    void OnTriggerExit(BoxCollider other);
}

/// <summary>
/// A box on its object for raycasts and trigger tests: <see cref="center"/> and <see cref="size"/> in
/// the object's local space, turned and scaled with it. The layer and tag are the object's.
/// Enabling and disabling is the component's own enabled flag. There is no rigid-body motion.
/// </summary>
public sealed class BoxCollider : Component
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;
    public bool isTrigger;

    public int layer => gameObject.layer;

    /// <summary>Takes part in raycasts and trigger tests: enabled, on an active object, alive.</summary>
    public bool isLive => isActiveAndEnabled && !destroyRequested;

    protected override void Awake() => Physics.For(World.Current).Add(this);

    /// <summary>The box in world space: centre, unit axes and half sizes.</summary>
    public (Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half) Oriented
    {
        get
        {
            var t = transform;
            var rot = t.rotation;
            var s = t.lossyScale;
            var half = new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), MathF.Abs(size.Z * s.Z)) * 0.5f;
            return (t.TransformPoint(center), MathEx.Rotate(rot, Vector3.UnitX), MathEx.Rotate(rot, Vector3.UnitY), MathEx.Rotate(rot, Vector3.UnitZ), half);
        }
    }

    /// <summary>The axis-aligned box around the turned box, in world space.</summary>
    public Bounds bounds
    {
        get
        {
            var (c, ax, ay, az, h) = Oriented;
            var ext = new Vector3(
                MathF.Abs(ax.X) * h.X + MathF.Abs(ay.X) * h.Y + MathF.Abs(az.X) * h.Z,
                MathF.Abs(ax.Y) * h.X + MathF.Abs(ay.Y) * h.Y + MathF.Abs(az.Y) * h.Z,
                MathF.Abs(ax.Z) * h.X + MathF.Abs(ay.Z) * h.Y + MathF.Abs(az.Z) * h.Z);
            return new Bounds(c, ext * 2f);
        }
    }

    /// <summary>Whether a world point lies inside the turned box.</summary>
    public bool ContainsPoint(Vector3 p)
    {
        var (c, ax, ay, az, h) = Oriented;
        var d = p - c;
        return MathF.Abs(Vector3.Dot(d, ax)) <= h.X && MathF.Abs(Vector3.Dot(d, ay)) <= h.Y && MathF.Abs(Vector3.Dot(d, az)) <= h.Z;
    }

    /// <summary>
    /// Distance along a ray (unit direction) to where it enters the box; none when it misses, or when
    /// it starts inside the box.
    /// </summary>
    public float? IntersectRay(Vector3 origin, Vector3 dir)
    {
        var (c, ax, ay, az, h) = Oriented;
        var d = origin - c;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        Span<Vector3> axes = stackalloc Vector3[] { ax, ay, az };
        Span<float> halves = stackalloc float[] { h.X, h.Y, h.Z };
        for (int i = 0; i < 3; i++)
        {
            float o = Vector3.Dot(d, axes[i]);
            float v = Vector3.Dot(dir, axes[i]);
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < -halves[i] || o > halves[i]) return null;
                continue;
            }
            float t1 = (-halves[i] - o) / v, t2 = (halves[i] - o) / v;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        if (tMin < 0f) return null; // behind, or the ray starts inside
        return tMin;
    }

    /// <summary>Whether two turned boxes overlap (separating-axis test).</summary>
    public bool Overlaps(BoxCollider other)
    {
        var a = Oriented;
        var b = other.Oriented;
        Span<Vector3> aa = stackalloc Vector3[] { a.ax, a.ay, a.az };
        Span<Vector3> ba = stackalloc Vector3[] { b.ax, b.ay, b.az };
        var t = b.center - a.center;
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        for (int i = 0; i < 3; i++) axes[n++] = aa[i];
        for (int i = 0; i < 3; i++) axes[n++] = ba[i];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                axes[n++] = Vector3.Cross(aa[i], ba[j]);
        for (int k = 0; k < n; k++)
        {
            var L = axes[k];
            if (L.LengthSquared() < 1e-10f) continue;
            float ra = a.half.X * MathF.Abs(Vector3.Dot(a.ax, L)) + a.half.Y * MathF.Abs(Vector3.Dot(a.ay, L)) + a.half.Z * MathF.Abs(Vector3.Dot(a.az, L));
            float rb = b.half.X * MathF.Abs(Vector3.Dot(b.ax, L)) + b.half.Y * MathF.Abs(Vector3.Dot(b.ay, L)) + b.half.Z * MathF.Abs(Vector3.Dot(b.az, L));
            if (MathF.Abs(Vector3.Dot(t, L)) > ra + rb) return false;
        }
        return true;
    }
}
