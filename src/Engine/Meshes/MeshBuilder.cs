using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// Composes meshes into one: each part is placed by a local matrix and may be tinted with a vertex colour.
/// Also makes the primitive shapes (box, plane, quad, cylinder, sphere), each centred on the origin.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color32> colors = new();
    private readonly List<int> tris = new();

    public int vertexCount => positions.Count;

    public int triangleCount => tris.Count / 3;

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color32? color = null)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color ?? new Color32(255, 255, 255, 255));
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle; front faces wind clockwise as seen from the front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        tris.Add(a);
        tris.Add(b);
        tris.Add(c);
    }

    /// <summary>Adds a quad from its four corners in clockwise order as seen from the front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32? color = null)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i0 = AddVertex(a, n, new Vector2(0, 0), color);
        AddVertex(b, n, new Vector2(0, 1), color);
        AddVertex(c, n, new Vector2(1, 1), color);
        AddVertex(d, n, new Vector2(1, 0), color);
        AddTriangle(i0, i0 + 1, i0 + 2);
        AddTriangle(i0, i0 + 2, i0 + 3);
    }

    /// <summary>Adds a whole mesh placed by a row-vector matrix, optionally tinted.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 placement, Color? tint = null)
    {
        int baseIndex = positions.Count;
        var vs = mesh.Vertices;
        var ns = mesh.Normals;
        var us = mesh.UVs;
        var cs = mesh.Colors;
        Matrix4x4.Invert(placement, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = placement.GetDeterminant() < 0f;
        Color32 t = tint ?? Color.white;
        for (int i = 0; i < vs.Length; i++)
        {
            positions.Add(Vector3.Transform(vs[i], placement));
            var n = i < ns.Length ? Vector3.TransformNormal(ns[i], normalMatrix) : Vector3.UnitY;
            normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(i < us.Length ? us[i] : Vector2.Zero);
            Color c = i < cs.Length ? cs[i] : Color.white;
            colors.Add(c * t);
        }
        var ts = mesh.Triangles;
        for (int i = 0; i < ts.Length; i += 3)
        {
            // A mirroring placement turns the faces inside out; swap the winding back.
            tris.Add(baseIndex + ts[i]);
            tris.Add(baseIndex + (mirrored ? ts[i + 2] : ts[i + 1]));
            tris.Add(baseIndex + (mirrored ? ts[i + 1] : ts[i + 2]));
        }
        return this;
    }

    public MeshBuilder Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null) =>
        Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

    public Mesh Build(string name = "")
    {
        var m = new Mesh { name = name };
        m.SetData(positions.ToArray(), normals.ToArray(), uvs.ToArray(), tris.ToArray(), colors.ToArray());
        return m;
    }

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        tris.Clear();
    }

    // ------------------------------------------------------------------ primitives

    /// <summary>A box of the given size with one flat face per side.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // Each face: corners clockwise seen from outside.
        b.AddQuad(new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, -h.Y, -h.Z));   // front (-z)
        b.AddQuad(new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z));       // back (+z)
        b.AddQuad(new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, -h.Y, -h.Z));   // left (-x)
        b.AddQuad(new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z));       // right (+x)
        b.AddQuad(new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z));       // top (+y)
        b.AddQuad(new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z));   // bottom (-y)
        return b.Build("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat square in the x-z plane facing up, split into cells.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int cells = 10)
    {
        cells = Math.Max(1, cells);
        var b = new MeshBuilder();
        for (int z = 0; z <= cells; z++)
        for (int x = 0; x <= cells; x++)
        {
            float u = (float)x / cells, v = (float)z / cells;
            b.AddVertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
        }
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
        for (int x = 0; x < cells; x++)
        {
            int i = z * row + x;
            b.AddTriangle(i, i + row, i + row + 1);
            b.AddTriangle(i, i + row + 1, i + 1);
        }
        return b.Build("Plane");
    }

    /// <summary>A square in the x-y plane facing -z (toward a camera that looks along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new MeshBuilder();
        float w = width / 2f, h = height / 2f;
        b.AddQuad(new(-w, -h, 0f), new(-w, h, 0f), new(w, h, 0f), new(w, -h, 0f));
        return b.Build("Quad");
    }

    /// <summary>An upright cylinder with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float hy = height / 2f;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var n = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            float u = (float)i / segments;
            b.AddVertex(n * radius + new Vector3(0, -hy, 0), n, new Vector2(u, 0f));
            b.AddVertex(n * radius + new Vector3(0, hy, 0), n, new Vector2(u, 1f));
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            // Angles grow from +z toward +x, which runs to the left seen from outside.
            b.AddTriangle(a0, b1, a1);
            b.AddTriangle(a0, b0, b1);
        }
        foreach (float y in new[] { hy, -hy })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int centre = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.vertexCount;
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                b.AddVertex(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius), n, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
            }
            for (int i = 0; i < segments; i++)
            {
                if (y > 0) b.AddTriangle(centre, first + i, first + i + 1);
                else b.AddTriangle(centre, first + i + 1, first + i);
            }
        }
        return b.Build("Cylinder");
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings;
            float phi = v * MathF.PI; // 0 at the bottom pole
            float y = -MathF.Cos(phi), ring = MathF.Sin(phi);
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments;
                float a = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(a) * ring, y, MathF.Cos(a) * ring);
                b.AddVertex(n * radius, n, new Vector2(u, v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int i = r * row + s;
            b.AddTriangle(i, i + row + 1, i + row);
            b.AddTriangle(i, i + 1, i + row + 1);
        }
        return b.Build("Sphere");
    }
}
