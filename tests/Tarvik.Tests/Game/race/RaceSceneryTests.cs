using Tarvik.Engine;
using Tarvik.Game.Race;
using Xunit;

namespace Tarvik.Tests.Game.Race;

public sealed class RaceSceneryTests
{
    private static List<Mesh> Build(RaceSceneryStyle style, int seed)
    {
        var root = new SceneObject("Root");
        RaceScenery.BuildEnvironment(root.transform, style, seed);
        RaceScenery.BuildLines(root.transform, 0f, 402.336f, style);
        return root.GetComponentsInChildren<MeshFilter>(true).Select(f => f.sharedMesh!).ToList();
    }

    [Theory]
    [InlineData(RaceSceneryStyle.Desert)]
    [InlineData(RaceSceneryStyle.Snow)]
    public void The_same_seed_builds_the_same_strip_and_every_mesh_fits_the_renderer(RaceSceneryStyle style)
    {
        using var w = new GameWorld();
        var first = Build(style, 5);
        var again = Build(style, 5);

        Assert.Equal(first.Count, again.Count);
        for (int i = 0; i < first.Count; i++)
        {
            Assert.Equal(first[i].Vertices.ToArray(), again[i].Vertices.ToArray());
            Assert.Equal(first[i].Colors.ToArray(), again[i].Colors.ToArray());
        }
        // The renderer skips meshes past 16-bit indices.
        Assert.All(first, m => Assert.InRange(m.Vertices.Length, 3, 65535));
    }
}
