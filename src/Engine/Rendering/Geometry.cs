/*
 * Supplies the plain value types for 2D rectangles, rays and axis-aligned boxes, with ray tests
 * against planes and boxes. The ray's constructor gives its direction unit length, so the
 * distances that the plane and box tests hand back are in world units and can go straight into
 * GetPoint. A box stores only its centre and half-size; its corners are worked out from these on
 * each read, and the containment, overlap, ray and growing methods all start from those corners.
 * Containment and overlap tests count touching edges as inside.
 */
using System.Numerics;

namespace Tarvik.Engine;

/// <summary>An axis-aligned rectangle: position of the lower-left corner and size (y grows upward).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    /// <summary>
    /// The size is stored as given, without reordering: a negative width puts xMax below xMin, and
    /// Contains then finds no point.
    /// </summary>
    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public static Rect FromCenter(Vector2 center, Vector2 size) => new(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);

    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>
    /// Sharing just an edge is enough: x ranges 0 to 1 and 1 to 2 overlap if the y ranges also
    /// meet.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax >= xMin && o.xMin <= xMax && o.yMax >= yMin && o.yMin <= yMax;

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})";
}

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // A zero direction can't be normalised, so it becomes +Z. A default Ray skips this
        // constructor and keeps a zero direction.
        this.direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Origin: {origin}, Dir: {direction}";
}

/// <summary>
/// Ray casts against <see cref="System.Numerics.Plane"/> (points p with dot(Normal, p) + D = 0); the engine
/// uses the numerics plane rather than a type of its own so the two never clash by name.
/// </summary>
public static class PlaneExtensions
{
    /// <summary>The plane with this normal through this point.</summary>
    public static System.Numerics.Plane Through(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        // D is chosen so that the given point is at distance 0: normal (0, 2, 0) through (0, 3, 0)
        // gives Normal (0, 1, 0) and D = -3.
        return new System.Numerics.Plane(n, -Vector3.Dot(n, point));
    }

    /// <summary>
    /// Signed: positive on the side the normal points to. It is a true distance only when the
    /// plane's normal has unit length.
    /// </summary>
    public static float GetDistanceToPoint(this System.Numerics.Plane plane, Vector3 p) => Vector3.Dot(plane.Normal, p) + plane.D;

    /// <summary>Where the ray meets the plane; false when it runs parallel or the plane lies behind it.</summary>
    public static bool Raycast(this System.Numerics.Plane plane, Ray ray, out float enter)
    {
        float d = Vector3.Dot(ray.direction, plane.Normal);
        if (MathF.Abs(d) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        // Solves dot(origin + t * direction, Normal) + D = 0 for t. From y = 5 straight down on
        // the plane y = 0, d is -1 and enter is 5. For a plane behind the ray, enter is left
        // negative.
        enter = -(Vector3.Dot(ray.origin, plane.Normal) + plane.D) / d;
        return enter >= 0f;
    }
}

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    /// <summary>
    /// Both corners must be read before either field is written, because min and max depend on
    /// them. A default box is a point at the origin, so growing one also takes in the origin.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        var lo = Vector3.Min(min, p);
        var hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public void Encapsulate(Bounds b)
    {
        var lo = Vector3.Min(min, b.min);
        var hi = Vector3.Max(max, b.max);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public readonly bool Contains(Vector3 p)
    {
        var lo = min;
        var hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public readonly bool Intersects(Bounds b)
    {
        var a0 = min; var a1 = max; var b0 = b.min; var b1 = b.max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>Distance along the ray to the box (0 when the origin is inside); false when it misses.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        var lo = min;
        var hi = max;
        // Slab test: tmin becomes the latest entry and tmax the earliest exit over the three axes.
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.origin.X : axis == 1 ? ray.origin.Y : ray.origin.Z;
            float d = axis == 0 ? ray.direction.X : axis == 1 ? ray.direction.Y : ray.direction.Z;
            float l = axis == 0 ? lo.X : axis == 1 ? lo.Y : lo.Z;
            float h = axis == 0 ? hi.X : axis == 1 ? hi.Y : hi.Z;
            // A ray parallel to this pair of faces never crosses them, so it can hit only if its
            // origin already lies between them; this also avoids dividing by zero.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < l || o > h)
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            float t1 = (l - o) / d, t2 = (h - o) / d;
            // A negative direction meets the high face first, so the pair is put in entry, exit
            // order.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
        }
        distance = MathF.Max(tmin, 0f);
        // For a box from x = 1 to 3 and a ray along +x through it, starting at x = 0 gives 1 to 3,
        // a hit at 1; x = 2 gives -1 to 1, a hit at 0; x = 5 gives -4 to -2, a miss as the box is
        // behind. The distance means something only on a hit.
        return tmax >= tmin && tmax >= 0f;
    }

    /// <summary>The axis-aligned box around this box carried through a row-vector matrix.</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = extents;
        // Absolute values add up the furthest reach of the old axes along each new one, so all
        // eight corners fit. Half-size (1, 1, 1) turned 45 degrees about z becomes about (1.41,
        // 1.41, 1). Translation affects only the centre.
        var ne = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        // Sets the fields directly because the constructor takes a full size and would halve these
        // extents.
        return new Bounds { center = c, extents = ne };
    }

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
