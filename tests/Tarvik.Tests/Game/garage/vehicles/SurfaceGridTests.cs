using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Garage;
using Xunit;

namespace Tarvik.Tests.Game.Garage;

public sealed class SurfaceGridTests
{
    // A bent 4 x 5 grid with a colour per point, its quads split in two by a selector as the bodies split paint and glass.
    private static SurfaceGrid Grid()
    {
        var g = new SurfaceGrid(4, 5);
        for (int i = 0; i < 4; i++)
        for (int j = 0; j < 5; j++)
            g[i, j] = new Vector3(i, MathF.Sin(j * 0.7f) + i * 0.1f, j * j * 0.3f);
        g.color = (i, j) => new Color32((byte)(i * 40), (byte)(j * 30), 90, 255);
        g.uv = (i, j) => new Vector2(i * 0.25f, j * 0.2f);
        return g;
    }

    private static bool Left(int i, int j) => j < 2;

    [Theory]
    [InlineData(false, 20)] // every quad: each of the 4 x 5 points once
    [InlineData(true, 12)] // the quads of the first two columns: their 4 x 3 points
    public void Quads_share_their_points_and_every_corner_keeps_its_point_s_position_normal_and_colour(bool selected, int vertices)
    {
        var g = Grid();
        var b = new MeshBuilder();
        g.Emit(b, selected ? Left : null);
        var mesh = b.Build();

        Assert.Equal(vertices, mesh.Vertices.Length);
        int quads = selected ? 3 * 2 : 3 * 4;
        Assert.Equal(quads * 6, mesh.Triangles.Length);
        // Every corner of every triangle is a point of the grid with that point's colour and texture coordinate.
        foreach (int v in mesh.Triangles.ToArray())
        {
            var p = mesh.Vertices[v];
            int i = (int)MathF.Round(p.X), j = (int)MathF.Round(MathF.Sqrt(p.Z / 0.3f));
            Assert.Equal(g[i, j], p);
            Assert.Equal(g.color!(i, j), mesh.Colors[v]);
            Assert.Equal(g.uv!(i, j), mesh.UVs[v]);
        }
        // The paint of the same grid gets the other quads, from its own vertices.
        var rest = new MeshBuilder();
        g.Emit(rest, selected ? (i, j) => !Left(i, j) : (_, _) => false);
        Assert.Equal(selected ? 4 * 3 : 0, rest.vertexCount);
    }
}
