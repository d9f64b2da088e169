using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class MeshTests
{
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
            var outward = name switch
            {
                "plane" => Vector3.UnitY,
                "quad" => -Vector3.UnitZ,
                _ => (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f,
            };
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{name}: triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0f, $"{name}: triangle {i / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void BuilderComposesPartsIntoOneMesh()
    {
        var box = MeshBuilder.Box(1f);
        var b = new MeshBuilder();
        b.Add(box, new Vector3(2f, 0f, 0f), Quaternion.Identity, Vector3.One, Color.red);
        b.Add(box, new Vector3(-2f, 0f, 0f), MathEx.Euler(0f, 90f, 0f), new Vector3(1f, 3f, 1f));

        var m = b.Build("two");

        Assert.Equal(box.vertexCount * 2, m.vertexCount);
        Assert.Equal(box.Triangles.Length * 2, m.Triangles.Length);
        Assert.True(Vector3.Distance(new Vector3(-2.5f, -1.5f, -0.5f), m.bounds.min) < 1e-5f, m.bounds.ToString());
        Assert.True(Vector3.Distance(new Vector3(2.5f, 1.5f, 0.5f), m.bounds.max) < 1e-5f, m.bounds.ToString());
        Assert.Equal(new Color32(255, 0, 0, 255), m.Colors[0]);
        Assert.Equal(new Color32(255, 255, 255, 255), m.Colors[box.vertexCount]);
    }

    [Fact]
    public void MirroredPartsStayFacingOutward()
    {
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
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero], [], [Vector2.Zero], [0, 0, 0]));
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0]));
    }
}
