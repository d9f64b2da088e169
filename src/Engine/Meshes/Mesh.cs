using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// Triangles with per-vertex position, normal, texture coordinate and colour, in the object's own
/// (left-handed) space. Front faces wind clockwise as seen from the front.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertexArray = [];
    private Vector3[] normalArray = [];
    private Vector2[] uvArray = [];
    private Color32[] colorArray = [];
    private int[] triangleArray = [];
    private Bounds box;

    // Set by the counted SetData: only the first vertices and indices of the arrays are the mesh's.
    private bool counted;
    private int usedVertices;
    private int usedIndices;

    public string name { get; set; } = "";

    /// <summary>Bumped on every change; the renderer uploads the mesh again when it differs.</summary>
    public int version { get; private set; }

    /// <summary>The renderer's own object for this mesh (none headless).</summary>
    public object? backendHandle { get; set; }

    public int vertexCount => counted ? usedVertices : vertexArray.Length;

    public Vector3[] vertices
    {
        get => Vertices.ToArray();
        set
        {
            Uncount();
            vertexArray = (Vector3[])value.Clone();
            RecalculateBounds();
            version++;
        }
    }

    public Vector3[] normals
    {
        get => Normals.ToArray();
        set
        {
            Uncount();
            normalArray = (Vector3[])value.Clone();
            version++;
        }
    }

    public Vector2[] uv
    {
        get => UVs.ToArray();
        set
        {
            Uncount();
            uvArray = (Vector2[])value.Clone();
            version++;
        }
    }

    public Color32[] colors32
    {
        get => Colors.ToArray();
        set
        {
            Uncount();
            colorArray = (Color32[])value.Clone();
            version++;
        }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] triangles
    {
        get => Triangles.ToArray();
        set
        {
            Uncount();
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(value));
            foreach (int i in value)
                if ((uint)i >= (uint)vertexArray.Length) throw new ArgumentException($"index {i} is past the {vertexArray.Length} vertices", nameof(value));
            triangleArray = (int[])value.Clone();
            version++;
        }
    }

    // Read-only views for renderers, without copies.
    public ReadOnlySpan<Vector3> Vertices => counted ? vertexArray.AsSpan(0, usedVertices) : vertexArray;
    public ReadOnlySpan<Vector3> Normals => counted ? normalArray.AsSpan(0, usedVertices) : normalArray;
    public ReadOnlySpan<Vector2> UVs => counted ? uvArray.AsSpan(0, usedVertices) : uvArray;
    public ReadOnlySpan<Color32> Colors => counted ? colorArray.AsSpan(0, Math.Min(usedVertices, colorArray.Length)) : colorArray;
    public ReadOnlySpan<int> Triangles => counted ? triangleArray.AsSpan(0, usedIndices) : triangleArray;

    public Bounds bounds => box;

    /// <summary>Sets everything at once; arrays are taken over, not copied.</summary>
    public void SetData(Vector3[] positions, Vector3[] normalsIn, Vector2[] uvs, int[] tris, Color32[]? colorsIn = null)
    {
        int n = positions.Length;
        if (normalsIn.Length != n || uvs.Length != n || (colorsIn != null && colorsIn.Length != n))
            throw new ArgumentException("every vertex needs a normal and a texture coordinate");
        if (tris.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(tris));
        foreach (int i in tris)
            if ((uint)i >= (uint)n) throw new ArgumentException($"index {i} is past the {n} vertices", nameof(tris));
        vertexArray = positions;
        normalArray = normalsIn;
        uvArray = uvs;
        colorArray = colorsIn ?? [];
        triangleArray = tris;
        counted = false;
        RecalculateBounds();
        version++;
    }

    /// <summary>
    /// Sets everything at once from the first <paramref name="vertices"/> entries of the vertex arrays and the
    /// first <paramref name="indices"/> triangle indices; the arrays are taken over, not copied, and may be longer.
    /// A mesh rebuilt every frame (particles) reuses one set of arrays this way.
    /// </summary>
    public void SetData(Vector3[] positions, Vector3[] normalsIn, Vector2[] uvs, int[] tris, Color32[]? colorsIn, int vertices, int indices)
    {
        if ((uint)vertices > (uint)positions.Length || normalsIn.Length < vertices || uvs.Length < vertices || (colorsIn != null && colorsIn.Length < vertices))
            throw new ArgumentException("every vertex needs a position, a normal and a texture coordinate", nameof(vertices));
        if ((uint)indices > (uint)tris.Length || indices % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(indices));
        for (int k = 0; k < indices; k++)
            if ((uint)tris[k] >= (uint)vertices) throw new ArgumentException($"index {tris[k]} is past the {vertices} vertices", nameof(tris));
        vertexArray = positions;
        normalArray = normalsIn;
        uvArray = uvs;
        colorArray = colorsIn ?? [];
        triangleArray = tris;
        counted = true;
        usedVertices = vertices;
        usedIndices = indices;
        RecalculateBounds();
        version++;
    }

    // Before a change of one array: the mesh's own parts of counted arrays become arrays of their own.
    private void Uncount()
    {
        if (!counted) return;
        vertexArray = Vertices.ToArray();
        normalArray = Normals.ToArray();
        uvArray = UVs.ToArray();
        colorArray = Colors.ToArray();
        triangleArray = Triangles.ToArray();
        counted = false;
    }

    public void RecalculateBounds()
    {
        var vs = Vertices;
        if (vs.Length == 0)
        {
            box = default;
            return;
        }
        Vector3 lo = vs[0], hi = vs[0];
        foreach (var v in vs)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        box = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        Uncount();
        var acc = new Vector3[vertexArray.Length];
        for (int t = 0; t < triangleArray.Length; t += 3)
        {
            int a = triangleArray[t], b = triangleArray[t + 1], c = triangleArray[t + 2];
            var n = Vector3.Cross(vertexArray[b] - vertexArray[a], vertexArray[c] - vertexArray[a]);
            acc[a] += n;
            acc[b] += n;
            acc[c] += n;
        }
        for (int i = 0; i < acc.Length; i++)
            acc[i] = acc[i].LengthSquared() > 0f ? Vector3.Normalize(acc[i]) : Vector3.UnitY;
        normalArray = acc;
        version++;
    }

    public Mesh Clone()
    {
        var m = new Mesh { name = name };
        m.SetData(Vertices.ToArray(), Normals.ToArray(), UVs.ToArray(), Triangles.ToArray(), Colors.Length > 0 ? Colors.ToArray() : null);
        return m;
    }
}
