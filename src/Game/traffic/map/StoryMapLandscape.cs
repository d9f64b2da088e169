/*
 * Builds the map out of meshes and returns its root, stage anchors and camera rig. Build first
 * turns the stage points into one finely sampled centre line with RoadPath, then hands that line
 * to Terrain, Road, Props and Height, so the ground, asphalt, trees and anchors agree on where the
 * road runs. Shapes come from fixed formulas and a fixed random seed, not from saved data. Build
 * also writes the static StoryModeCamera3D.camera3D, which the pins read to place themselves, and
 * leaves the root switched off for its holder to switch on.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The story map's 3D landscape, built from code: a highway winding from the desert (its mesas and cacti) through
/// green hills into snowy mountains with pines, one point on the road per stage, and the camera rig looking down on it.
/// It stands on a layer of its own, far from the menu's other stages.
/// </summary>
public static class StoryMapLandscape
{
    /// <summary>
    /// Obj puts the map's objects on this layer and the camera's mask holds just its bit, so an
    /// object added to the map by other means needs the layer too or the map camera won't draw it.
    /// </summary>
    public const int Layer = 14;

    /// <summary>Where the map stands in the menu scene.</summary>
    public static readonly Vector3 Position = new(-3000f, 0f, 0f);

    /// <summary>Height of the camera rig over the map, and the camera's downward pitch in degrees.</summary>
    public const float CameraHeight = 18f, CameraPitch = 72f;

    /// <summary>
    /// The ground's extent in map units and its grid step: 110 by 68 units at a step of 1 give 111
    /// by 69 grid points. RoadPath, Terrain and Props all measure from these.
    /// </summary>
    private const float MinX = -52f, MaxX = 58f, MinZ = 60f, MaxZ = 128f, Cell = 1f;

    /// <summary>The stages' points on the road (x across the map, z into it), the first stage in the desert, the last in the mountains.</summary>
    public static Vector2 StagePoint(int index, int count)
    {
        // A single stage gets a fixed point, because count - 1 would be zero in the division
        // below.
        if (count <= 1) return new Vector2(-15f, 80f);
        // Share of the way from the first stage (0) to the last (1). With 11 stages, index 5 gives
        // 0.5, so x is 4 and z is 88 less about 3.04 of sway, some 84.96.
        float t = index / (float)(count - 1);
        float x = -16f + t * 40f;
        // The sine sways the road by up to 3.2 units either way, through 1.6 waves between the
        // first and the last stage.
        float z = 80f + t * 16f + MathF.Sin(t * MathF.PI * 3.2f) * 3.2f;
        return new Vector2(x, z);
    }

    /// <summary>What the map's builder hands back: its root, the stages' points, the rig and its camera.</summary>
    public sealed record Built(SceneObject Root, Transform[] Anchors, StoryModeCamera3D Rig, Camera Camera);

    /// <summary>
    /// The caller keeps the returned anchors by stage index. Zero stages still give a landscape
    /// with a road, just no anchors.
    /// </summary>
    public static Built Build(int stages)
    {
        var root = Obj("StoryMap3D", null, Position);
        // Worked out once and shared, since the meshes and the anchor heights below are shaped
        // around this same line.
        var road = RoadPath(stages);
        var terrain = Obj("Terrain", root.transform, Vector3.Zero);
        terrain.AddComponent<MeshFilter>().sharedMesh = Terrain(road);
        terrain.AddComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.Lit) { color = Color.white, name = "story map ground" };
        // The ground is flattened to 0.05 near the centre line, so a height of 0.14 keeps the
        // asphalt 0.09 clear of it.
        var asphalt = Obj("Road", root.transform, new Vector3(0f, 0.14f, 0f));
        asphalt.AddComponent<MeshFilter>().sharedMesh = Road(road);
        asphalt.AddComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.Lit) { color = Color.white, name = "story map road" };
        var props = Obj("Props", root.transform, Vector3.Zero);
        props.AddComponent<MeshFilter>().sharedMesh = Props(road);
        props.AddComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.Lit) { color = Color.white, name = "story map props" };

        var anchors = new Transform[stages];
        for (int i = 0; i < stages; i++)
        {
            // The point's Y is the map's z. On the road the ground is 0.05 high, so an anchor
            // there ends up at 0.45.
            var p = StagePoint(i, stages);
            anchors[i] = Obj("Stage" + i, root.transform, new Vector3(p.X, Height(p.X, p.Y, road) + 0.4f, p.Y)).transform;
        }

        // From 18 units up at a pitch of 72 degrees the view's middle meets flat ground about 5.85
        // units ahead (18 / tan 72), near z 83, close to the first stages.
        var rigObj = Obj("StoryModeCamera3D", root.transform, new Vector3(-13f, CameraHeight, 77f));
        rigObj.transform.localRotation = MathEx.Euler(CameraPitch, 0f, 0f);
        var cam = rigObj.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.depth = Garage.CarShowcaseStage.CameraDepth + 1f;
        cam.cullingMask = 1 << Layer;
        cam.backgroundColor = new Color(0.55f, 0.7f, 0.86f, 1f);
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 160f;
        var rig = rigObj.AddComponent<StoryModeCamera3D>();
        rig.cam = cam;
        // The pins project their anchors through this static and stay where they are while it is
        // null. A second build replaces it with the newer camera.
        StoryModeCamera3D.camera3D = cam;
        root.SetActive(false);
        return new Built(root, anchors, rig, cam);
    }

    // ------------------------------------------------------------------ shape

    // The highway's centre line, sampled finely: in from the left edge, through every stage's point, out into the far mountains.
    private static Vector2[] RoadPath(int stages)
    {
        // The line starts 4 units left of the ground and ends 4 units right of it, so its cut ends
        // lie beyond the terrain. At least two stage points go in, even for fewer stages, so the
        // middle keeps its course.
        var pts = new List<Vector2> { new(MinX - 4f, 74f), new(-32f, 77f) };
        for (int i = 0; i < Math.Max(stages, 2); i++) pts.Add(StagePoint(i, Math.Max(stages, 2)));
        pts.Add(new Vector2(36f, 104f));
        pts.Add(new Vector2(MaxX + 4f, 116f));
        var line = new List<Vector2>();
        // A span between neighbouring points gives 16 samples, and at both ends the missing
        // neighbour is replaced by the end point itself. With 11 stages there are 15 points, 14
        // spans and 14 * 16 + 1 = 225 samples.
        for (int s = 0; s < pts.Count - 1; s++)
        {
            var p0 = pts[Math.Max(0, s - 1)];
            var p1 = pts[s];
            var p2 = pts[s + 1];
            var p3 = pts[Math.Min(pts.Count - 1, s + 2)];
            for (int k = 0; k < 16; k++)
            {
                float t = k / 16f;
                line.Add(CatmullRom(p0, p1, p2, p3, t));
            }
        }
        // The samples of a span stop at t = 15/16, so the very last point has to be added by hand.
        line.Add(pts[^1]);
        return line.ToArray();
    }

    /// <summary>
    /// The curve is at p1 for t = 0 and at p2 for t = 1, which is why the road runs exactly through
    /// the stage points; p0 and p3 only bend it. Neighbouring spans share their direction where
    /// they meet, so there is no kink.
    /// </summary>
    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    /// <summary>
    /// Shortest distance on the ground from (x, z) to the centre line, found by trying the segments
    /// in turn. The cost grows with the number of samples, and it runs for each grid point and
    /// prop, so callers keep the result where they need it twice.
    /// </summary>
    private static float RoadDistance(float x, float z, Vector2[] road)
    {
        var p = new Vector2(x, z);
        float best = float.MaxValue;
        for (int i = 0; i < road.Length - 1; i++)
        {
            var a = road[i];
            var ab = road[i + 1] - a;
            float len2 = ab.LengthSquared();
            // Clamping holds the nearest point between the segment's ends. A segment without
            // length counts as its start point, which avoids a division by zero.
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            float d = (a + ab * t - p).LengthSquared();
            if (d < best) best = d;
        }
        // Squares are compared in the loop, so a single root at the end is enough.
        return MathF.Sqrt(best);
    }

    // 0 in the desert, 1 in the hills, 2 in the mountains, blended across the borders.
    private static float Biome(float x, float z) => Math.Clamp((x + z * 0.25f - 20f) / 14f, 0f, 2f);

    /// <summary>
    /// The three weights add up to 1, so the result stays within -1 and 1. The same place gives the
    /// same value, which keeps the ground equal between builds and between Terrain and Height.
    /// </summary>
    private static float Noise(float x, float z) =>
        MathF.Sin(x * 0.37f + z * 0.11f) * 0.5f + MathF.Sin(x * 0.13f - z * 0.41f + 1.7f) * 0.35f + MathF.Sin(x * 0.9f + z * 0.77f) * 0.15f;

    // The ground's height away from the road: dunes and flat-topped mesas, rolling hills, then peaks.
    private static float Wild(float x, float z)
    {
        float b = Biome(x, z);
        float n = Noise(x, z);
        float desert = 0.35f + n * 0.4f;
        // Only where the product of the two sines exceeds 0.45 does a mesa rise. A product of 0.6
        // gives 0.15 * 14 = 2.1, a flank; 0.7 gives 3.5, which the cap cuts to 3.2, and that cap
        // makes the flat top.
        float mesa = MathF.Max(0f, MathF.Sin(x * 0.21f + 0.6f) * MathF.Sin(z * 0.19f + 1.1f) - 0.45f);
        desert += MathF.Min(mesa * 14f, 3.2f);
        float hills = 1.1f + n * 1.3f + MathF.Max(0f, MathF.Sin(x * 0.17f + z * 0.09f)) * 1.6f;
        float peaks = 3f + n * 2.5f + MathF.Abs(MathF.Sin(x * 0.23f + 0.3f) * MathF.Cos(z * 0.17f)) * 9f + MathF.Max(0f, z - 95f) * 0.25f;
        // A biome of 0.5 is half desert and half hills, 1.5 half hills and half peaks; at exactly
        // 1 both branches give the hills, so no step shows at the change.
        return b < 1f ? Lerp(desert, hills, b) : Lerp(hills, peaks, b - 1f);
    }

    /// <summary>
    /// Ground height at any point: the flat road bed of 0.05 up to 1.4 units from the centre line,
    /// the wild ground from 5 units on, and half of each at 3.2. Terrain uses the same formula with
    /// its stored distances; change both together, or props and anchors leave the ground.
    /// </summary>
    private static float Height(float x, float z, Vector2[] road)
    {
        float d = RoadDistance(x, z, road);
        float k = SmoothStep(1.4f, 5f, d);
        return Lerp(0.05f, Wild(x, z), k);
    }

    private static Color32 GroundColour(float x, float z, float h, float d)
    {
        float b = Biome(x, z);
        float n = Noise(x * 2.1f, z * 1.7f) * 0.08f;
        var sand = new Color(0.86f + n, 0.64f + n, 0.4f, 1f);
        var rock = new Color(0.7f + n, 0.36f, 0.22f, 1f);
        var desert = Color.Lerp(sand, rock, SmoothStep(1.2f, 2.4f, h));
        var grass = new Color(0.38f + n, 0.58f + n, 0.27f, 1f);
        var stone = new Color(0.46f + n, 0.47f + n, 0.52f, 1f);
        var snow = new Color(0.93f, 0.95f, 0.98f, 1f);
        // Snow starts at an adjusted height of 3.2 and is full at 5. The biome lowers that line:
        // at biome 1 the ground must be 5 high for full snow, at biome 2 only 2.5.
        var mountain = Color.Lerp(Color.Lerp(grass, stone, SmoothStep(1.5f, 3.5f, h)), snow, SmoothStep(3.2f, 5f, h + (b - 1f) * 2.5f));
        var c = b < 1f ? Color.Lerp(desert, grass, SmoothStep(0f, 1f, b)) : Color.Lerp(grass, mountain, SmoothStep(0f, 1f, b - 1f));
        // The road's gravel shoulders.
        c = Color.Lerp(new Color(0.55f, 0.5f, 0.44f, 1f), c, SmoothStep(0.9f, 1.5f, d));
        return c.WithAlpha(1f);
    }

    private static Mesh Terrain(Vector2[] road)
    {
        // Heights and road distances are filled for the whole grid before any facet is made, so
        // neighbouring facets meet at the same corners and the costly distance search runs once a
        // point.
        int nx = (int)((MaxX - MinX) / Cell) + 1, nz = (int)((MaxZ - MinZ) / Cell) + 1;
        var heights = new float[nx, nz];
        var dist = new float[nx, nz];
        for (int i = 0; i < nx; i++)
        for (int j = 0; j < nz; j++)
        {
            float x = MinX + i * Cell, z = MinZ + j * Cell;
            float d = RoadDistance(x, z, road);
            dist[i, j] = d;
            heights[i, j] = Lerp(0.05f, Wild(x, z), SmoothStep(1.4f, 5f, d));
        }
        // Flat-shaded facets: each triangle its own normal and the colour of its middle.
        var b = new MeshBuilder();
        Vector3 P(int i, int j) => new(MinX + i * Cell, heights[i, j], MinZ + j * Cell);
        void Facet(Vector3 p0, Vector3 p1, Vector3 p2, float d)
        {
            var n = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
            if (n.Y < 0f) n = -n;
            var m = (p0 + p1 + p2) / 3f;
            var c = GroundColour(m.X, m.Z, m.Y, d);
            // Three fresh vertices for a facet, 44,880 in all for 14,960 facets. Shared ones would
            // carry a single normal and colour and lose the hard edges.
            int v0 = b.AddVertex(p0, n, Vector2.Zero, c);
            int v1 = b.AddVertex(p1, n, Vector2.UnitX, c);
            int v2 = b.AddVertex(p2, n, Vector2.One, c);
            b.AddTriangle(v0, v1, v2);
        }
        for (int i = 0; i < nx - 1; i++)
        for (int j = 0; j < nz - 1; j++)
        {
            // Both halves of a grid square take the mean road distance of their shared diagonal's
            // ends, so the gravel colouring treats them alike.
            float d = (dist[i, j] + dist[i + 1, j + 1]) / 2f;
            Facet(P(i, j), P(i, j + 1), P(i + 1, j + 1), d);
            Facet(P(i, j), P(i + 1, j + 1), P(i + 1, j), d);
        }
        return b.Build("story map terrain");
    }

    // The highway as strips over the ground: the asphalt, its white edge lines and the dashed yellow centre line.
    private static Mesh Road(Vector2[] path)
    {
        // The numbers are offsets from the centre line, so the asphalt is 1.9 wide. The markings
        // lie 0.01 above it, since surfaces at equal height would flicker through each other.
        var b = new MeshBuilder();
        Strip(b, path, -0.95f, 0.95f, 0f, new Color32(50, 51, 58, 255), false);
        Strip(b, path, -0.86f, -0.78f, 0.01f, new Color32(232, 230, 220, 255), false);
        Strip(b, path, 0.78f, 0.86f, 0.01f, new Color32(232, 230, 220, 255), false);
        Strip(b, path, -0.05f, 0.05f, 0.01f, new Color32(244, 196, 64, 255), true);
        return b.Build("story map road");
    }

    /// <summary>
    /// Lays one flat quad per path segment between two sideways offsets, with from below to.
    /// Offsets count along the direction turned a quarter, and lift is the height within the road
    /// object.
    /// </summary>
    private static void Strip(MeshBuilder b, Vector2[] path, float from, float to, float lift, Color32 colour, bool dashed)
    {
        float run = 0f;
        for (int i = 0; i < path.Length - 1; i++)
        {
            var a = path[i];
            var c = path[i + 1];
            var dir = c - a;
            float len = dir.Length();
            run += len;
            // The length so far, this segment included, picks dash or gap in steps of 0.9: 0.5 is
            // drawn, 1.2 skipped, 2.0 drawn. Whole segments are kept or dropped, so dashes end on
            // sample points. Skipping empty segments also guards the division below.
            if (len <= 0f || (dashed && ((int)(run / 0.9f) & 1) == 1)) continue;
            dir /= len;
            var side = new Vector2(-dir.Y, dir.X);
            var prev = i > 0 ? path[i - 1] : a;
            // The start edge is turned halfway towards the previous segment's side, which narrows
            // the wedge between quads on a bend. If the previous segment has no length, Perp adds
            // zero and this segment's own side is left.
            var sideA = i > 0 ? Vector2.Normalize(side + Perp(a - prev)) : side;
            var a0 = a + sideA * from;
            var a1 = a + sideA * to;
            var c0 = c + side * from;
            var c1 = c + side * to;
            int v0 = b.AddVertex(new Vector3(a0.X, lift, a0.Y), Vector3.UnitY, Vector2.Zero, colour);
            int v1 = b.AddVertex(new Vector3(a1.X, lift, a1.Y), Vector3.UnitY, Vector2.UnitX, colour);
            int v2 = b.AddVertex(new Vector3(c1.X, lift, c1.Y), Vector3.UnitY, Vector2.One, colour);
            int v3 = b.AddVertex(new Vector3(c0.X, lift, c0.Y), Vector3.UnitY, Vector2.UnitY, colour);
            // Faces upwards, whichever side the strip lies on.
            bool up = Vector3.Cross(new Vector3(c0.X - a0.X, 0f, c0.Y - a0.Y), new Vector3(c1.X - a0.X, 0f, c1.Y - a0.Y)).Y > 0f;
            // Both branches order the corners so that the triangles' cross product points up, as
            // with the ground's facets.
            if (up)
            {
                b.AddTriangle(v0, v3, v2);
                b.AddTriangle(v0, v2, v1);
            }
            else
            {
                b.AddTriangle(v0, v2, v3);
                b.AddTriangle(v0, v1, v2);
            }
        }
    }

    private static Vector2 Perp(Vector2 d)
    {
        float l = d.Length();
        return l > 0f ? new Vector2(-d.Y, d.X) / l : Vector2.Zero;
    }

    // Cacti in the desert, pines on the hills and in the snow, none on the road; placed on a fixed pattern so every build is the same.
    private static Mesh Props(Vector2[] road)
    {
        // Shapes are built once and copied into a single mesh, so the props need just one
        // renderer.
        var b = new MeshBuilder();
        var cone = Cone(0.6f, 1.8f, 7);
        var trunk = MeshBuilder.Box(new Vector3(0.18f, 0.5f, 0.18f));
        var cactus = MeshBuilder.Box(new Vector3(0.22f, 1f, 0.22f));
        var arm = MeshBuilder.Box(new Vector3(0.16f, 0.45f, 0.16f));
        // Tries draw two, three or four numbers depending on where they are dropped, so changing
        // one limit below shifts the props that come after it too.
        var rng = new Random(1207);
        for (int k = 0; k < 1600; k++)
        {
            float x = MinX + 2f + (float)rng.NextDouble() * (MaxX - MinX - 4f);
            float z = MinZ + 2f + (float)rng.NextDouble() * (MaxZ - MinZ - 4f);
            float d = RoadDistance(x, z, road);
            // The asphalt ends 0.95 from the centre line, so 2.2 leaves room for arms and
            // branches.
            if (d < 2.2f) continue;
            float h = Height(x, z, road);
            float biome = Biome(x, z);
            float pick = (float)rng.NextDouble();
            if (biome < 0.8f)
            {
                // Roughly a fifth of the desert tries become cacti, and the height limit keeps
                // them off the mesas.
                if (pick > 0.22f || h > 1.4f) continue;
                var green = new Color(0.24f, 0.5f, 0.26f, 1f);
                b.Add(cactus, new Vector3(x, h + 0.75f, z), Quaternion.Identity, new Vector3(1.5f), green);
                b.Add(arm, new Vector3(x + 0.3f, h + 0.95f, z), Quaternion.Identity, new Vector3(1.5f), green);
                b.Add(arm, new Vector3(x - 0.3f, h + 0.65f, z), Quaternion.Identity, new Vector3(1.5f), green);
            }
            else
            {
                // Pines thin out from 55 to 40 percent of the tries at biome 1.5, and none stand
                // above a height of 6.
                if (pick > (biome < 1.5f ? 0.55f : 0.4f) || h > 6f) continue;
                float s = 0.7f + (float)rng.NextDouble() * 0.6f;
                var leaves = biome > 1.6f && h > 3f ? new Color(0.78f, 0.85f, 0.86f, 1f) : new Color(0.14f, 0.36f, 0.2f, 1f);
                b.Add(trunk, new Vector3(x, h + 0.25f * s, z), Quaternion.Identity, new Vector3(s), new Color(0.36f, 0.24f, 0.16f, 1f));
                // The cone starts at 0.45 of the scale, a little below the trunk's top at 0.5, so
                // no gap shows between them at any size.
                b.Add(cone, new Vector3(x, h + 0.45f * s, z), Quaternion.Identity, new Vector3(s), leaves);
            }
        }
        return b.Build("story map props");
    }

    /// <summary>
    /// The cone's side only, without a base, its origin at the middle of the open bottom. Segments
    /// have their own vertices and one normal each, which gives the same faceted look as the
    /// ground.
    /// </summary>
    private static Mesh Cone(float radius, float height, int segments)
    {
        var b = new MeshBuilder();
        float slope = radius / height;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            var top = new Vector3(0f, height, 0f);
            float am = (a0 + a1) / 2f;
            // Points outwards at the segment's middle angle and tilts up by radius over height,
            // 0.6 / 1.8 or about 0.33 for the pines, which is square to the slanted side.
            var n = Vector3.Normalize(new Vector3(MathF.Cos(am), slope, MathF.Sin(am)));
            int v0 = b.AddVertex(p0, n, Vector2.Zero);
            int v1 = b.AddVertex(p1, n, Vector2.UnitX);
            int v2 = b.AddVertex(top, n, Vector2.One);
            b.AddTriangle(v0, v2, v1);
        }
        return b.Build("cone");
    }

    // ------------------------------------------------------------------ helpers

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Eases from 0 at a to 1 at b and stays flat beyond them; a must be below b, as equal limits
    /// divide by zero. Between 1.4 and 5, an x of 2.3 gives t = 0.25 and a result of about 0.16.
    /// </summary>
    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// The parent is set before the position, so pos counts from the parent; without a parent it is
    /// the place in the scene.
    /// </summary>
    private static SceneObject Obj(string name, Transform? parent, Vector3 pos)
    {
        var o = new SceneObject(name) { layer = Layer };
        if (parent != null) o.transform.SetParent(parent, false);
        o.transform.localPosition = pos;
        return o;
    }
}
