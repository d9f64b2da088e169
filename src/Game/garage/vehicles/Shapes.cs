using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Garage;

/// <summary>
/// A surface lofted through a grid of points (stations along a path, points around each section):
/// smooth normals from the neighbours, texture coordinates and colours per point, and quads emitted
/// into a mesh builder, all of them or those a selector takes (so one grid can feed glass and paint).
/// </summary>
public sealed class SurfaceGrid
{
    private readonly Vector3[,] points;
    private Vector3[,]? normals;
    private bool flip;

    public SurfaceGrid(int stations, int around)
    {
        points = new Vector3[stations, around];
    }

    public int Stations => points.GetLength(0);

    public int Around => points.GetLength(1);

    public Vector3 this[int i, int j]
    {
        get => points[i, j];
        set
        {
            points[i, j] = value;
            normals = null;
        }
    }

    /// <summary>Texture coordinate of a point; (0, 0) when not given.</summary>
    public Func<int, int, Vector2>? uv;

    /// <summary>Colour of a point (white when not given); the alpha is the shaders' reflection mask.</summary>
    public Func<int, int, Color32>? color;

    /// <summary>Faces point away from this point (a point inside the closed shape).</summary>
    public void OrientAwayFrom(Func<int, Vector3> insidePointOfStation)
    {
        float sum = 0f;
        flip = false;
        for (int i = 0; i + 1 < Stations; i++)
        for (int j = 0; j + 1 < Around; j++)
        {
            var n = FaceNormal(i, j);
            sum += Vector3.Dot(n, points[i, j] - insidePointOfStation(i));
        }
        flip = sum < 0f;
        normals = null;
    }

    private Vector3 FaceNormal(int i, int j)
    {
        var a = points[i, j];
        var b = points[i + 1, j];
        var c = points[i + 1, j + 1];
        var d = points[i, j + 1];
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        return flip ? -n : n;
    }

    private void ComputeNormals()
    {
        int ni = Stations, nj = Around;
        var acc = new Vector3[ni, nj];
        for (int i = 0; i + 1 < ni; i++)
        for (int j = 0; j + 1 < nj; j++)
        {
            var n = FaceNormal(i, j);
            acc[i, j] += n;
            acc[i + 1, j] += n;
            acc[i + 1, j + 1] += n;
            acc[i, j + 1] += n;
        }
        for (int i = 0; i < ni; i++)
        for (int j = 0; j < nj; j++)
            acc[i, j] = acc[i, j].LengthSquared() > 1e-12f ? Vector3.Normalize(acc[i, j]) : Vector3.UnitY;
        normals = acc;
    }

    /// <summary>
    /// Adds the quads (i, j)-(i+1, j+1) that <paramref name="take"/> accepts (all when none). A grid point is one
    /// vertex shared by the quads around it (its normal, colour and texture coordinate are the point's own), so
    /// a grid of n points costs n vertices, not four per quad.
    /// </summary>
    public void Emit(MeshBuilder b, Func<int, int, bool>? take = null, Color32? tint = null)
    {
        if (normals == null) ComputeNormals();
        var ns = normals!;
        var index = new int[Stations, Around];
        for (int i = 0; i < Stations; i++)
        for (int j = 0; j < Around; j++)
            index[i, j] = -1;
        for (int i = 0; i + 1 < Stations; i++)
        for (int j = 0; j + 1 < Around; j++)
        {
            if (take != null && !take(i, j)) continue;
            if ((points[i, j] - points[i + 1, j]).LengthSquared() < 1e-10f && (points[i, j + 1] - points[i + 1, j + 1]).LengthSquared() < 1e-10f) continue;
            int V(int a, int c)
            {
                if (index[a, c] >= 0) return index[a, c];
                var col = color?.Invoke(a, c) ?? new Color32(255, 255, 255, 255);
                if (tint is { } t) col = (Color32)((Color)col * (Color)t);
                return index[a, c] = b.AddVertex(points[a, c], ns[a, c], uv?.Invoke(a, c) ?? Vector2.Zero, col);
            }
            int v0 = V(i, j), v1 = V(i + 1, j), v2 = V(i + 1, j + 1), v3 = V(i, j + 1);
            if (flip)
            {
                b.AddTriangle(v0, v2, v1);
                b.AddTriangle(v0, v3, v2);
            }
            else
            {
                b.AddTriangle(v0, v1, v2);
                b.AddTriangle(v0, v2, v3);
            }
        }
    }
}

/// <summary>Small shapes the vehicle builders place: turned profiles, tubes, capsules, rounded slabs.</summary>
public static class Shapes
{
    /// <summary>
    /// A profile turned about the x axis: each point is (x along the axis, radius), the angle running
    /// from +y towards +z over the given arc (the whole turn unless told). Faces point away from the
    /// axis (or towards +x/-x where the profile closes).
    /// </summary>
    public static Mesh Revolve(IReadOnlyList<Vector2> profile, int segments, Func<int, int, Color32>? color = null, Func<int, int, Vector2>? uv = null,
        float fromDegrees = 0f, float toDegrees = 360f)
    {
        var g = new SurfaceGrid(profile.Count, segments + 1);
        float a0 = fromDegrees * MathEx.Deg2Rad, span = (toDegrees - fromDegrees) * MathEx.Deg2Rad;
        for (int i = 0; i < profile.Count; i++)
        for (int s = 0; s <= segments; s++)
        {
            float a = a0 + s * span / segments;
            g[i, s] = new Vector3(profile[i].X, MathF.Cos(a) * profile[i].Y, MathF.Sin(a) * profile[i].Y);
        }
        g.color = color;
        g.uv = uv ?? ((i, s) => new Vector2((float)s / segments, (float)i / Math.Max(1, profile.Count - 1)));
        // Orientation from the profile: outward where the radius is largest.
        int widest = 0;
        for (int i = 1; i < profile.Count; i++) if (profile[i].Y > profile[widest].Y) widest = i;
        float cx = profile[widest].X;
        g.OrientAwayFrom(_ => new Vector3(cx, 0f, 0f));
        var b = new MeshBuilder();
        g.Emit(b);
        return b.Build("Revolve");
    }

    /// <summary>A closed tube of a radius from one point to another.</summary>
    public static void Tube(MeshBuilder b, Vector3 from, Vector3 to, float radius, Color32 color, int segments = 10, float radiusTo = -1f)
    {
        if (radiusTo < 0f) radiusTo = radius;
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-5f) return;
        var dir = axis / len;
        var q = FromTo(Vector3.UnitX, dir);
        var mesh = Revolve([new(0f, 0f), new(0f, radius), new(len, radiusTo), new(len, 0f)], segments, (_, _) => color);
        b.Add(mesh, Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(from));
    }

    /// <summary>An ellipsoid of the given half sizes, tinted.</summary>
    public static void Blob(MeshBuilder b, Vector3 centre, Vector3 halfSize, Color32 color, Quaternion? rotation = null, int segments = 12, int rings = 6)
    {
        b.Add(MeshBuilder.Sphere(1f, segments, rings), centre, rotation ?? Quaternion.Identity, halfSize, color);
    }

    /// <summary>A box with bevelled edges (a box in the middle, an ellipsoid rounded at the corners when <paramref name="round"/> is large).</summary>
    public static void Slab(MeshBuilder b, Vector3 centre, Vector3 size, Color32 color, Quaternion? rotation = null)
    {
        b.Add(MeshBuilder.Box(1f), centre, rotation ?? Quaternion.Identity, size, color);
    }

    /// <summary>The rotation that turns direction <paramref name="a"/> onto <paramref name="b"/>.</summary>
    public static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        a = Vector3.Normalize(a);
        b = Vector3.Normalize(b);
        float d = Vector3.Dot(a, b);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            var ortho = MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(a, ortho)), MathF.PI);
        }
        // System.Numerics rotates right-handedly about the axis; the cross product gives that axis.
        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    public static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
