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

    public string name { get; set; } = "";

    /// <summary>Bumped on every change; the renderer uploads the mesh again when it differs.</summary>
    public int version { get; private set; }

    /// <summary>The renderer's own object for this mesh (none headless).</summary>
    public object? backendHandle { get; set; }

    public int vertexCount => vertexArray.Length;

    public Vector3[] vertices
    {
        get => (Vector3[])vertexArray.Clone();
        set
        {
            vertexArray = (Vector3[])value.Clone();
            RecalculateBounds();
            version++;
        }
    }

    public Vector3[] normals
    {
        get => (Vector3[])normalArray.Clone();
        set
        {
            normalArray = (Vector3[])value.Clone();
            version++;
        }
    }

    public Vector2[] uv
    {
        get => (Vector2[])uvArray.Clone();
        set
        {
            uvArray = (Vector2[])value.Clone();
            version++;
        }
    }

    public Color32[] colors32
    {
        get => (Color32[])colorArray.Clone();
        set
        {
            colorArray = (Color32[])value.Clone();
            version++;
        }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] triangles
    {
        get => (int[])triangleArray.Clone();
        set
        {
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(value));
            foreach (int i in value)
                if ((uint)i >= (uint)vertexArray.Length) throw new ArgumentException($"index {i} is past the {vertexArray.Length} vertices", nameof(value));
            triangleArray = (int[])value.Clone();
            version++;
        }
    }

    // Read-only views for renderers, without copies.
    public ReadOnlySpan<Vector3> Vertices => vertexArray;
    public ReadOnlySpan<Vector3> Normals => normalArray;
    public ReadOnlySpan<Vector2> UVs => uvArray;
    public ReadOnlySpan<Color32> Colors => colorArray;
    public ReadOnlySpan<int> Triangles => triangleArray;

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
        RecalculateBounds();
        version++;
    }

    public void RecalculateBounds()
    {
        if (vertexArray.Length == 0)
        {
            box = default;
            return;
        }
        Vector3 lo = vertexArray[0], hi = vertexArray[0];
        foreach (var v in vertexArray)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        box = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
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
        m.SetData((Vector3[])vertexArray.Clone(), (Vector3[])normalArray.Clone(), (Vector2[])uvArray.Clone(), (int[])triangleArray.Clone(),
            colorArray.Length > 0 ? (Color32[])colorArray.Clone() : null);
        return m;
    }
}
