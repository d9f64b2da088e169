using System.Numerics;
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

    // A race camera on the strip looking down it: the roadside slabs behind it are left out, and every slab ahead is
    // drawn once, in one of its forms (its own near form, the far form of its pair or the distant form of its group),
    // never in two and never in none.
    // The strip's environment at 1280x720, seen by a race camera standing in the left lane at cameraZ.
    private static SceneObject SceneryFromCamera(GameWorld w, RaceSceneryStyle style, float cameraZ)
    {
        w.World.SetScreenSize(1280, 720);
        var root = new SceneObject("Root");
        RaceScenery.BuildEnvironment(root.transform, style, 5);
        var cam = new SceneObject("Cam");
        cam.transform.position = new Vector3(-1.9f, 1.6f, cameraZ);
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 50f;
        c.farClipPlane = RaceScenery.SkyRadius * 1.2f;
        return root;
    }

    // The ground (with the far hills and the road's lines) and the road are cut into bands across the strip: each
    // triangle lies in exactly one band, and a race camera further down the strip leaves out the bands behind it.
    [Theory]
    [InlineData(RaceSceneryStyle.Desert, -12f, 2)]
    [InlineData(RaceSceneryStyle.Desert, 250f, 1)]
    [InlineData(RaceSceneryStyle.Snow, 120f, 2)]
    public void The_ground_and_the_road_are_drawn_in_bands_and_those_behind_the_camera_are_left_out(RaceSceneryStyle style, float cameraZ, int bandsDrawn)
    {
        using var w = new GameWorld();
        var root = SceneryFromCamera(w, style, cameraZ);

        var road = root.transform.Find("Scenery")!.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.name.StartsWith("Road", StringComparison.Ordinal) && !r.name.StartsWith("Roadside", StringComparison.Ordinal)).ToList();
        var ground = root.transform.Find("Scenery")!.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.name.StartsWith("Ground", StringComparison.Ordinal)).ToList();
        Assert.Equal(RaceScenery.BandCuts.Length + 1, road.Count);
        Assert.Equal(RaceScenery.BandCuts.Length + 1, ground.Count);
        // One material for the bands of each, so that what changes it (the road's grain at speed) changes them all.
        Assert.All(road, r => Assert.Same(road[0].sharedMaterial, r.sharedMaterial));
        Assert.All(ground, r => Assert.Same(ground[0].sharedMaterial, r.sharedMaterial));
        // Every tile of the road once (seven strips of two triangles each 20 m), and its tiles end at the cuts.
        int tiles = (int)((RaceScenery.StripEndZ + 800f - (RaceScenery.StripStartZ - 400f)) / 20f);
        Assert.Equal(tiles * 7 * 2, road.Sum(r => r.GetComponent<MeshFilter>()!.sharedMesh!.Triangles.Length / 3));
        for (int i = 0; i < road.Count; i++)
        {
            var zs = road[i].GetComponent<MeshFilter>()!.sharedMesh!.Vertices.ToArray().Select(v => v.Z).ToArray();
            if (i > 0) Assert.True(zs.Min() >= RaceScenery.BandCuts[i - 1], road[i].name + " reaches back over its cut");
            if (i < RaceScenery.BandCuts.Length) Assert.True(zs.Max() <= RaceScenery.BandCuts[i], road[i].name + " reaches over its cut");
        }

        var drawn = RenderWorld.Current.BuildFrame()[0].Items.ToArray().Select(i => i.renderer).ToList();
        Assert.Equal(bandsDrawn, road.Count(drawn.Contains));
        Assert.Equal(bandsDrawn, ground.Count(drawn.Contains));
    }

    [Theory]
    [InlineData(RaceSceneryStyle.Desert, -12f)]
    [InlineData(RaceSceneryStyle.Desert, 250f)]
    [InlineData(RaceSceneryStyle.Desert, 700f)]
    [InlineData(RaceSceneryStyle.Snow, 402f)]
    [InlineData(RaceSceneryStyle.Snow, 1100f)]
    public void Each_roadside_slab_ahead_of_the_camera_is_drawn_once_and_those_behind_it_not_at_all(RaceSceneryStyle style, float cameraZ)
    {
        using var w = new GameWorld();
        var root = SceneryFromCamera(w, style, cameraZ);

        var drawn = RenderWorld.Current.BuildFrame()[0].Items.ToArray()
            .Select(i => i.renderer.transform)
            .Where(t => t.parent!.name.StartsWith("Roadside ", StringComparison.Ordinal))
            .ToList();
        // The slabs are the spans under the pairs.
        var slabs = root.GetComponentsInChildren<Transform>(true)
            .Where(t => t.name.StartsWith("Roadside ", StringComparison.Ordinal) && t.parent!.name.StartsWith("Roadside pair", StringComparison.Ordinal))
            .ToList();
        Assert.NotEmpty(slabs);

        var forms = new Dictionary<string, int> { ["Near"] = 0, ["Far"] = 0, ["Distant"] = 0 };
        foreach (var slab in slabs)
        {
            var pair = slab.parent!;
            var group = pair.parent!;
            var covering = drawn.Where(t => t.parent == slab || t.parent == pair || t.parent == group).ToList();
            foreach (var t in covering) forms[t.name]++;
            float middle = slab.position.Z;
            if (middle + 60f < cameraZ) Assert.True(covering.Count == 0, slab.name + " lies behind the camera");
            if (middle - 60f > cameraZ) Assert.True(covering.Count == 1, slab.name + " lies ahead of the camera and is drawn " + covering.Count + " times");
        }
        Assert.Contains(drawn, t => t.name == "Near" && MathF.Abs(t.parent!.position.Z - cameraZ) < 80f);
        // Down a long strip all three forms are in sight.
        if (cameraZ < 800f) Assert.All(forms.Values, n => Assert.True(n > 0));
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

    // The cacti's near slabs show the far form only where no race camera can tell the two apart: the far form's largest
    // gap (the cap's, 84 mm) spans under a pixel from the nearest place a camera may stand (the barrier) only beyond
    // 83 m at 40 degrees; nearer, the near form stays.
    [Theory]
    [InlineData(20f, false)]
    [InlineData(60f, false)] // under a pixel at 60 degrees from here, not at 40
    [InlineData(88f, false)]
    [InlineData(-89.5f, true)]
    [InlineData(150f, true)]
    public void A_cactus_is_drawn_far_only_where_its_far_forms_gap_is_under_a_pixel_from_every_camera(float x, bool farOnly)
    {
        Assert.Equal(farOnly, RaceScenery.CactusDrawnFarOnly(x));
        float nearestCamera = MathF.Abs(x) - RaceScenery.CameraReach;
        Assert.Equal(farOnly, LevelOfDetail.ProjectedPixels(RaceScenery.CactusFarGap, nearestCamera, 40f) <= 1f);
        Assert.InRange(RaceScenery.CactusFarGap, 0.08f, 0.09f);
    }
}
