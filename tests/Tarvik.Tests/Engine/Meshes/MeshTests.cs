/*
 * Checks mesh geometry and the rules for mesh data: the built-in shapes are centred and wound
 * outward, the builder combines transformed parts, and SetData refuses inconsistent arrays.
 * Winding is tested by taking the cross product of two edges of every triangle and comparing it
 * with a direction known to point out. The last test covers arrays that are larger than the mesh
 * they hold.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class MeshTests
{
    /// <summary>
    /// Each row holds a name for failure messages, the shape and the size its bounds must have.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3> Primitives => new()
    {
        { "box", MeshBuilder.Box(new Vector3(2f, 1f, 4f)), new Vector3(2f, 1f, 4f) },
        { "sphere", MeshBuilder.Sphere(0.5f, 16, 8), new Vector3(1f, 1f, 1f) },
        { "cylinder", MeshBuilder.Cylinder(0.5f, 2f, 12), new Vector3(1f, 2f, 1f) },
        { "plane", MeshBuilder.Plane(4f, 2f, 3), new Vector3(4f, 0f, 2f) },
        { "quad", MeshBuilder.Quad(3f, 1f), new Vector3(3f, 1f, 0f) },
    };

    // Front faces wind clockwise seen from the front: the cross product of the first two edges points out.
    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesAreCentredAndFaceOutward(string name, Mesh mesh, Vector3 size)
    {
        Assert.True(Vector3.Distance(size, mesh.bounds.size) < 1e-3f, $"{name}: {mesh.bounds}");
        Assert.True(mesh.bounds.center.Length() < 1e-4f, name);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.Equal(v.Length, n.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // the poles of the sphere
            // The solids are centred on the origin, so a triangle's midpoint already points
            // outward. The plane and the quad pass through the origin, where that gives no
            // direction, so their facing is fixed: up for the plane, towards -Z for the quad.
            var outward = name switch
            {
                "plane" => Vector3.UnitY,
                "quad" => -Vector3.UnitZ,
                _ => (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f,
            };
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{name}: triangle {i / 3} faces inward");
            // Catches a stored normal that points against a correctly wound face; only the first
            // corner's normal is compared.
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0f, $"{name}: triangle {i / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void BuilderComposesPartsIntoOneMesh()
    {
        var box = MeshBuilder.Box(1f);
        var b = new MeshBuilder();
        b.Add(box, new Vector3(2f, 0f, 0f), Quaternion.Identity, Vector3.One, Color.red);
        // With no colour given, the part's vertices become white. The quarter turn leaves the
        // outline of a unit box as it was, and the scale makes it 3 high.
        b.Add(box, new Vector3(-2f, 0f, 0f), MathEx.Euler(0f, 90f, 0f), new Vector3(1f, 3f, 1f));

        var m = b.Build("two");

        Assert.Equal(box.vertexCount * 2, m.vertexCount);
        Assert.Equal(box.Triangles.Length * 2, m.Triangles.Length);
        // The low X comes from the second part, -2 - 0.5, and the low Y from its height, -3 / 2.
        // The high X comes from the first part, 2 + 0.5.
        Assert.True(Vector3.Distance(new Vector3(-2.5f, -1.5f, -0.5f), m.bounds.min) < 1e-5f, m.bounds.ToString());
        Assert.True(Vector3.Distance(new Vector3(2.5f, 1.5f, 0.5f), m.bounds.max) < 1e-5f, m.bounds.ToString());
        Assert.Equal(new Color32(255, 0, 0, 255), m.Colors[0]);
        // Parts are appended in the order added, so the second one starts right after the first
        // box's vertices.
        Assert.Equal(new Color32(255, 255, 255, 255), m.Colors[box.vertexCount]);
    }

    [Fact]
    public void MirroredPartsStayFacingOutward()
    {
        // A negative scale on one axis turns the winding around, so the builder has to reverse the
        // triangles or the faces would point inward.
        var m = new MeshBuilder().Add(MeshBuilder.Box(1f), Matrix4x4.CreateScale(-1f, 1f, 1f)).Build();
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f) > 0f);
        }
    }

    [Fact]
    public void BadDataIsRefused()
    {
        var m = new Mesh();
        // Refused in turn: an index past the only vertex, a vertex without a normal, and two
        // indices that make no triangle.
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero], [], [Vector2.Zero], [0, 0, 0]));
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0]));
    }

    // Arrays longer than the mesh: only the counted part is the mesh, everywhere it is read.
    [Fact]
    public void CountedArraysShowOnlyTheirUsedPart()
    {
        var far = new Vector3(100f, 100f, 100f);
        Vector3[] pos = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, far, far];
        Vector3[] nor = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        Vector2[] uv = new Vector2[5];
        Color32[] col = new Color32[5];
        // The second triangle uses the far vertices 3 and 4, which lie beyond the counted three.
        int[] tris = [0, 1, 2, 0, 3, 4];
        var m = new Mesh();
        // The last two arguments are the number of vertices and the number of indices in use.
        m.SetData(pos, nor, uv, tris, col, 3, 3);
        // Taken after the first SetData, so the later rise can only come from assigning uv.
        int version = m.version;

        Assert.Equal(3, m.vertexCount);
        Assert.Equal(3, m.Vertices.Length);
        Assert.Equal(3, m.Normals.Length);
        Assert.Equal(3, m.Colors.Length);
        Assert.Equal([0, 1, 2], m.Triangles.ToArray());
        Assert.Equal(Vector3.One with { Z = 0f }, m.bounds.max);   // the unused vertices far away are not in the box
        Assert.Equal(3, m.vertices.Length);
        Assert.Equal(3, m.Clone().vertexCount);

        // Changing one array afterwards keeps the mesh's own part of the others.
        m.uv = [Vector2.One, Vector2.One, Vector2.One];
        Assert.Equal(3, m.vertexCount);
        Assert.Equal(3, m.Normals.Length);
        Assert.Equal([0, 1, 2], m.triangles);
        Assert.True(m.version > version);

        // Indices past the counted vertices are refused even when the arrays hold them.
        Assert.Throws<ArgumentException>(() => m.SetData(pos, nor, uv, tris, col, 3, 6));
        // Six vertices are more than the arrays of five hold, and four indices are not a multiple
        // of three.
        Assert.Throws<ArgumentException>(() => m.SetData(pos, nor, uv, tris, col, 6, 3));
        Assert.Throws<ArgumentException>(() => m.SetData(pos, nor, uv, tris, col, 5, 4));
    }
}
