using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// What a camera sees as six planes in world space (near, far and the four sides), facing inwards, so that a world
/// box can be tested as it stands. A box carried into the camera's axes first grows with the turn (a long slab of the
/// roadside seen at an angle became a box reaching far behind the camera); tested against the planes in world space it
/// is left out whenever one plane has all of it outside, or when it lies wholly to one side of the box around the view
/// (a wide box beside and behind a camera that looks a little sideways straddles each plane alone, but not that box).
/// The test may keep a box that lies outside only near an edge of the view, never leaves out one that shows.
/// </summary>
internal struct ViewVolume
{
    private Plane p0, p1, p2, p3, p4, p5;
    private Vector3 min, max;

    /// <summary>
    /// The volume of a camera whose world-to-camera matrix (row vectors; the camera looks along +z) is
    /// <paramref name="view"/>: perspective with half the view's width and height at one unit ahead, or orthographic
    /// with the half-sizes themselves.
    /// </summary>
    public static ViewVolume Of(in Matrix4x4 view, float near, float far, bool orthographic, float halfWidth, float halfHeight)
    {
        var v = new ViewVolume();
        v.p0 = ToWorld(view, new Vector3(0f, 0f, 1f), -near);
        v.p1 = ToWorld(view, new Vector3(0f, 0f, -1f), far);
        if (orthographic)
        {
            v.p2 = ToWorld(view, new Vector3(-1f, 0f, 0f), halfWidth);
            v.p3 = ToWorld(view, new Vector3(1f, 0f, 0f), halfWidth);
            v.p4 = ToWorld(view, new Vector3(0f, -1f, 0f), halfHeight);
            v.p5 = ToWorld(view, new Vector3(0f, 1f, 0f), halfHeight);
        }
        else
        {
            v.p2 = ToWorld(view, new Vector3(-1f, 0f, halfWidth), 0f);
            v.p3 = ToWorld(view, new Vector3(1f, 0f, halfWidth), 0f);
            v.p4 = ToWorld(view, new Vector3(0f, -1f, halfHeight), 0f);
            v.p5 = ToWorld(view, new Vector3(0f, 1f, halfHeight), 0f);
        }
        // The box around the view's eight corners, in world space.
        v.min = new Vector3(float.PositiveInfinity);
        v.max = new Vector3(float.NegativeInfinity);
        if (!Matrix4x4.Invert(view, out var toWorld) || !float.IsFinite(far))
        {
            // No corners to go by: the planes alone decide.
            v.min = new Vector3(float.NegativeInfinity);
            v.max = new Vector3(float.PositiveInfinity);
            return v;
        }
        for (int i = 0; i < 8; i++)
        {
            float z = (i & 4) == 0 ? near : far;
            float w = orthographic ? halfWidth : halfWidth * z, h = orthographic ? halfHeight : halfHeight * z;
            var corner = Vector3.Transform(new Vector3((i & 1) == 0 ? -w : w, (i & 2) == 0 ? -h : h, z), toWorld);
            v.min = Vector3.Min(v.min, corner);
            v.max = Vector3.Max(v.max, corner);
        }
        return v;
    }

    /// <summary>The plane n·q + d ≥ 0 of the camera's axes as a plane of world points.</summary>
    private static Plane ToWorld(in Matrix4x4 m, Vector3 n, float d) => new(
        m.M11 * n.X + m.M12 * n.Y + m.M13 * n.Z,
        m.M21 * n.X + m.M22 * n.Y + m.M23 * n.Z,
        m.M31 * n.X + m.M32 * n.Y + m.M33 * n.Z,
        m.M41 * n.X + m.M42 * n.Y + m.M43 * n.Z + d);

    /// <summary>True when all of the world box lies outside one of the planes.</summary>
    public readonly bool Excludes(in Bounds box)
    {
        var c = box.center;
        var e = box.extents;
        var lo = c - e;
        var hi = c + e;
        if (hi.X < min.X || hi.Y < min.Y || hi.Z < min.Z || lo.X > max.X || lo.Y > max.Y || lo.Z > max.Z) return true;
        return Outside(p0, c, e) || Outside(p1, c, e) || Outside(p2, c, e) || Outside(p3, c, e) || Outside(p4, c, e) || Outside(p5, c, e);
    }

    private static bool Outside(in Plane p, Vector3 c, Vector3 e) =>
        Vector3.Dot(p.Normal, c) + p.D + MathF.Abs(p.Normal.X) * e.X + MathF.Abs(p.Normal.Y) * e.Y + MathF.Abs(p.Normal.Z) * e.Z < 0f;
}
