/*
 * Checks that the generated race scenery is repeatable and that the start lamps follow the race
 * state. Build makes a strip under a fresh root and hands its meshes to the comparison, which runs
 * once for the desert style and once for the snow style inside a single GameWorld. The lamp test
 * needs no world, because StartTree.Stage works from its two arguments alone.
 */
using Tarvik.Engine;
using Tarvik.Game.Race;
using Xunit;

namespace Tarvik.Tests.Game.Race;

public sealed class RaceSceneryTests
{
    /// <summary>
    /// Lists the meshes in the order the hierarchy is searched, inactive objects included, so two
    /// builds can be compared index by index.
    /// </summary>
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

    [Theory]
    [InlineData(RaceControl.State.NotStarted, 0f, 1)]
    [InlineData(RaceControl.State.Revving, 0.2f, 1)]
    [InlineData(RaceControl.State.Revving, 1.5f, 2)]
    [InlineData(RaceControl.State.Revving, 2.99f, 3)]
    [InlineData(RaceControl.State.Revving, 3.2f, 3)]      // until the race is on, never green
    [InlineData(RaceControl.State.Started, 3.2f, 4)]
    [InlineData(RaceControl.State.Finished, 20f, 4)]
    public void The_start_lamps_light_row_by_row_through_the_revving_and_go_green_with_the_race(RaceControl.State state, float seconds, int stage)
        => Assert.Equal(stage, StartTree.Stage(state, seconds));
}
