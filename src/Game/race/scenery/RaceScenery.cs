using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Race;

/// <summary>The look of a drag strip's surroundings.</summary>
public enum RaceSceneryStyle
{
    Desert,
    Snow,
}

/// <summary>
/// The solid pieces a scenery object holds (barriers, gantries, boards, rocks, plants, poles, banks, stands) as
/// axis-aligned boxes in the object's own space, each around what it stands for: the cameras are placed to keep
/// out of them and to see the racers past them.
/// </summary>
public sealed class ScenerySolids : Component
{
    public readonly List<Bounds> boxes = new();

    /// <summary>Adds the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Add(Vector3 min, Vector3 max) => boxes.Add(Bounds.FromMinMax(Vector3.Min(min, max), Vector3.Max(min, max)));

    /// <summary>Adds the box of <paramref name="size"/> around <paramref name="centre"/>.</summary>
    public void AddCentred(Vector3 centre, Vector3 size) => boxes.Add(new Bounds(centre, size));

    /// <summary>The box around an ellipsoid of the half sizes turned by <paramref name="yawDegrees"/> about the vertical.</summary>
    public void AddEllipsoid(Vector3 centre, Vector3 half, float yawDegrees)
    {
        float a = yawDegrees * MathEx.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        float hx = MathF.Sqrt(half.X * half.X * c * c + half.Z * half.Z * s * s);
        float hz = MathF.Sqrt(half.X * half.X * s * s + half.Z * half.Z * c * c);
        boxes.Add(new Bounds(centre, new Vector3(2f * hx, 2f * half.Y, 2f * hz)));
    }

    /// <summary>Every box of every scenery object under <paramref name="root"/>, in world space.</summary>
    public static List<Bounds> InWorld(SceneObject root)
    {
        var all = new List<Bounds>();
        foreach (var s in root.GetComponentsInChildren<ScenerySolids>(true))
        {
            var m = s.transform.localToWorldMatrix;
            foreach (var b in s.boxes) all.Add(b.Transformed(m));
        }
        return all;
    }
}

/// <summary>
/// Builds a drag strip and its surroundings in code, the same every time for one seed. One world unit is
/// one metre; the strip runs along +z with the left lane at <see cref="LeftLaneX"/> and the right lane at
/// <see cref="RightLaneX"/>. The start and finish markings are built separately (<see cref="BuildLines"/>)
/// so that each race length can place its own.
/// </summary>
public static class RaceScenery
{
    public const float LeftLaneX = -1.9f;
    public const float RightLaneX = 1.9f;
    public const float RoadHalfWidth = 4.6f;

    /// <summary>Where the built strip begins, behind the start line at z = 0.</summary>
    public const float StripStartZ = -220f;

    /// <summary>Where the built strip ends: a half mile plus more than 600 m of run-off.</summary>
    public const float StripEndZ = 1560f;

    /// <summary>Radius of the sky dome; cameras need a far plane beyond it.</summary>
    public const float SkyRadius = 2600f;

    /// <summary>The colours and light of a style.</summary>
    public sealed class Palette
    {
        public Color32 ground, groundAlt, groundFar, shoulder, asphalt, asphaltAlt, line, barrier, barrierStripe;
        public Color32 skyZenith, skyHorizon, fog;
        public Vector3 sunDirection;
        public Color sunColor, ambient;
        /// <summary>Metres at which the haze is about two-thirds thick.</summary>
        public float fogDistance;
        /// <summary>How dark the shadows cast by the sun are (soft under an overcast sky).</summary>
        public float shadowOpacity;
    }

    public static Palette PaletteOf(RaceSceneryStyle style) => style switch
    {
        RaceSceneryStyle.Snow => new Palette
        {
            ground = new Color32(226, 232, 240), groundAlt = new Color32(204, 214, 228), groundFar = new Color32(186, 198, 214),
            shoulder = new Color32(150, 156, 166), asphalt = new Color32(58, 62, 70), asphaltAlt = new Color32(66, 70, 79),
            line = new Color32(236, 238, 242), barrier = new Color32(196, 202, 212), barrierStripe = new Color32(200, 50, 46),
            skyZenith = new Color32(120, 138, 162), skyHorizon = new Color32(212, 220, 230), fog = new Color32(212, 220, 230),
            sunDirection = Vector3.Normalize(new Vector3(-0.25f, -0.8f, 0.55f)),
            sunColor = new Color(0.72f, 0.76f, 0.84f), ambient = new Color(0.52f, 0.56f, 0.64f),
            fogDistance = 760f, shadowOpacity = 0.38f,
        },
        _ => new Palette
        {
            ground = new Color32(214, 168, 112), groundAlt = new Color32(196, 146, 94), groundFar = new Color32(182, 128, 84),
            shoulder = new Color32(160, 128, 92), asphalt = new Color32(52, 50, 52), asphaltAlt = new Color32(62, 59, 60),
            line = new Color32(244, 240, 228), barrier = new Color32(214, 208, 196), barrierStripe = new Color32(222, 120, 30),
            skyZenith = new Color32(64, 112, 178), skyHorizon = new Color32(246, 196, 146), fog = new Color32(246, 196, 146),
            sunDirection = Vector3.Normalize(new Vector3(0.55f, -0.42f, 0.72f)),
            sunColor = new Color(1.05f, 0.86f, 0.66f), ambient = new Color(0.42f, 0.36f, 0.36f),
            fogDistance = 1150f, shadowOpacity = 0.6f,
        },
    };

    /// <summary>Sets the scene's light (direction, colour, ambient) for a style.</summary>
    public static void ApplyLight(RaceSceneryStyle style)
    {
        var p = PaletteOf(style);
        Shader.SetGlobalVector(BuiltinShaders.LightDirection, new Vector4(p.sunDirection, 0f));
        Shader.SetGlobalColor(BuiltinShaders.LightColor, p.sunColor);
        Shader.SetGlobalColor(BuiltinShaders.AmbientColor, p.ambient);
    }

    /// <summary>Builds the road, the ground, the roadside and the sky under <paramref name="parent"/>.</summary>
    public static SceneObject BuildEnvironment(Transform parent, RaceSceneryStyle style, int seed)
    {
        var p = PaletteOf(style);
        var rng = new Random(seed);
        var root = Child(parent, "Scenery", Vector3.Zero);

        // The sky is drawn after the rest of the solid scene, so that only the pixels nothing else covers are filled.
        AddMesh(root, "Sky", SkyDome(p), BuiltinShaders.UnlitColor).sharedMaterial.renderQueue = RenderQueue.AlphaTest;
        // The ground, the far hills and the road's lines share their material; the road has its own (its grain).
        var ground = new Chunks();
        ground.B.Add(Ground(p, style, rng), Matrix4x4.Identity);
        AddBands(root, "Road", new[] { Road(p) });
        var roadside = new Slabs();
        var solids = root.AddComponent<ScenerySolids>();
        Barriers(roadside, p, solids);
        DistanceBoards(roadside, solids);
        DistanceBoardTexts(root);
        if (style == RaceSceneryStyle.Desert) BuildDesert(root, roadside, rng, solids, ground);
        else BuildSnow(root, roadside, rng, solids, ground);
        var groundMeshes = new List<Mesh>();
        int gi = 0;
        foreach (var b in ground.All()) groundMeshes.Add(b.Build("Ground" + gi++));
        groundMeshes.Add(RoadLines(p));
        AddBands(root, "Ground", groundMeshes);
        roadside.Build(root, "Roadside");
        return root;
    }

    /// <summary>The painted start line with its gantry, and the chequered finish line with its gantry.</summary>
    public static (SceneObject start, SceneObject finish) BuildLines(Transform parent, float startZ, float finishZ, RaceSceneryStyle style)
    {
        var p = PaletteOf(style);
        var start = Child(parent, "StartLine", new Vector3(0f, 0f, startZ));
        // The paint on the road and the gantry over it share their material: one mesh each line.
        AddMesh(start, "Gantry", Joined("Gantry", StartPaint(p), Gantry(new Color32(40, 44, 52), new Color32(230, 230, 235), lamps: true)), BuiltinShaders.Lit);
        var finish = Child(parent, "FinishLine", new Vector3(0f, 0f, finishZ));
        AddMesh(finish, "Gantry", Joined("Gantry", Chequer(), Gantry(new Color32(34, 36, 42), new Color32(255, 140, 36), lamps: false)), BuiltinShaders.Lit);
        StartTree.Build(start.transform, 6.2f);
        GantrySolids(start.AddComponent<ScenerySolids>(), lamps: true);
        GantrySolids(finish.AddComponent<ScenerySolids>(), lamps: false);
        GantryShadows(start, p);
        GantryShadows(finish, p);
        return (start, finish);
    }

    // The sun's shadow of a gantry on the ground: a patch at each leg and the beam's band, thrown along the light.
    private static void GantryShadows(SceneObject gantry, Palette p)
    {
        const float beamHeight = 6.2f;
        float x = RoadHalfWidth + 0.9f;
        var d = p.sunDirection;
        float k = beamHeight / MathF.Max(-d.Y, 0.2f);
        var throw_ = new Vector2(d.X * k, d.Z * k);
        ContactShadow.Add(gantry.transform, "GantryShadow", p.shadowOpacity,
        [
            (new Vector2(1.6f, 1.6f), new Vector3(-x, 0.02f, 0f), 1f),
            (new Vector2(1.6f, 1.6f), new Vector3(x, 0.02f, 0f), 1f),
            (new Vector2(2f * x + 1.2f, 1.8f), new Vector3(throw_.X, 0.02f, throw_.Y), 0.85f),
        ]);
    }

    // ------------------------------------------------------------------ helpers

    // Meshes of one material in one, drawn in the order given.
    internal static Mesh Joined(string name, params Mesh[] meshes)
    {
        var b = new MeshBuilder();
        foreach (var m in meshes) b.Add(m, Matrix4x4.Identity);
        return b.Build(name);
    }

    internal static SceneObject Child(Transform parent, string name, Vector3 pos)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        o.transform.localPosition = pos;
        return o;
    }

    internal static SceneObject Child(SceneObject parent, string name, Vector3 pos) => Child(parent.transform, name, pos);

    internal static MeshRenderer AddMesh(SceneObject parent, string name, Mesh mesh, string shader)
    {
        var o = Child(parent, name, Vector3.Zero);
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var mr = o.AddComponent<MeshRenderer>();
        mr.sharedMaterial = new Material(shader) { color = Color.white, name = name };
        return mr;
    }

    // Meshes are kept under the renderer's vertex limit by starting a new one when one grows large.
    private sealed class Chunks
    {
        private const int MaxVertices = 45000;
        public readonly List<MeshBuilder> done = new();
        private MeshBuilder current = new();

        public MeshBuilder B
        {
            get
            {
                if (current.vertexCount > MaxVertices)
                {
                    done.Add(current);
                    current = new MeshBuilder();
                }
                return current;
            }
        }

        public IEnumerable<MeshBuilder> All()
        {
            foreach (var d in done) yield return d;
            if (current.vertexCount > 0) yield return current;
        }
    }

    /// <summary>
    /// The roadside (barriers, boards, rocks, plants, poles) cut into slabs across the strip, each in a near form for
    /// the camera's surroundings; beyond, a simpler far form stands for a pair of neighbouring slabs, and deep in the
    /// haze a still simpler distant form for a group of two pairs, so that the far end of the strip costs few vertices
    /// and few draws. The cameras leave out the slabs behind them. A pair's far form takes over from its slabs' near
    /// forms at <see cref="NearDistance"/> from the pair's middle, and gives way to its group's distant form at
    /// <see cref="DistantDistance"/> from the group's middle, so that exactly one form of every place is drawn.
    /// A thing belongs to the slab its given place lies in.
    /// </summary>
    internal sealed class Slabs
    {
        public const float Length = 80f;

        /// <summary>Slabs that share one far form.</summary>
        public const int PairSlabs = 2;

        /// <summary>Slabs that share one distant form.</summary>
        public const int GroupSlabs = 4;

        /// <summary>Distance from a pair's middle at which its far form takes over.</summary>
        public const float NearDistance = 160f;

        /// <summary>Distance from a group's middle at which its distant form takes over.</summary>
        public const float DistantDistance = 560f;

        private readonly SortedDictionary<int, MeshBuilder> near = new();
        private readonly SortedDictionary<int, MeshBuilder> far = new();
        private readonly SortedDictionary<int, MeshBuilder> distant = new();

        /// <summary>The slabs follow x instead of z (a road along x); the place given is then an x.</summary>
        private readonly bool alongX;

        public Slabs(bool alongX = false) => this.alongX = alongX;

        private static int SlabOf(float z) => (int)MathF.Floor(z / Length);

        private static int Of(int slab, int size) => (int)MathF.Floor(slab / (float)size);

        private static MeshBuilder At(SortedDictionary<int, MeshBuilder> forms, int k)
        {
            if (!forms.TryGetValue(k, out var b)) forms[k] = b = new MeshBuilder();
            return b;
        }

        public MeshBuilder Near(float z) => At(near, SlabOf(z));

        public MeshBuilder Far(float z) => At(far, Of(SlabOf(z), PairSlabs));

        /// <summary>What is left of the far form deep in the haze; what it leaves out is no longer seen from there.</summary>
        public MeshBuilder Distant(float z) => At(distant, Of(SlabOf(z), GroupSlabs));

        private Vector3 Along(float d) => alongX ? new Vector3(d, 0f, 0f) : new Vector3(0f, 0f, d);

        /// <summary>The middle of span <paramref name="k"/> of <paramref name="size"/> slabs.</summary>
        private Vector3 Middle(int k, int size) => Along((k + 0.5f) * size * Length);

        public void Build(SceneObject root, string name)
        {
            var material = new Material(BuiltinShaders.Lit) { color = Color.white, name = name };
            // Groups hold their pairs, pairs their slabs; each form sits at the middle of what it stands for.
            var objects = new Dictionary<(int size, int k), SceneObject>();
            SceneObject Span(int size, int k)
            {
                if (objects.TryGetValue((size, k), out var o)) return o;
                if (size == GroupSlabs) return objects[(size, k)] = Child(root, $"{name} group {k}", Middle(k, size));
                int g = Of(k * size, GroupSlabs);
                return objects[(size, k)] = Child(Span(GroupSlabs, g), $"{name} pair {k}", Middle(k, size) - Middle(g, GroupSlabs));
            }
            SceneObject SpanOfSlab(int k) => objects.TryGetValue((1, k), out var o) ? o
                : objects[(1, k)] = Child(Span(PairSlabs, Of(k, PairSlabs)), $"{name} {k}", Middle(k, 1) - Middle(Of(k, PairSlabs), PairSlabs));

            foreach (var (k, b) in near)
            {
                if (b.vertexCount == 0) continue;
                var f = Form(SpanOfSlab(k), "Near", b, Middle(k, 1), material);
                f.maxDrawDistance = NearDistance;
                f.maxDrawDistanceFrom = Middle(Of(k, PairSlabs), PairSlabs) - Middle(k, 1);
            }
            foreach (var (k, b) in far)
            {
                if (b.vertexCount == 0) continue;
                var f = Form(Span(PairSlabs, k), "Far", b, Middle(k, PairSlabs), material);
                f.minDrawDistance = NearDistance;
                f.maxDrawDistance = DistantDistance;
                f.maxDrawDistanceFrom = Middle(Of(k * PairSlabs, GroupSlabs), GroupSlabs) - Middle(k, PairSlabs);
            }
            foreach (var (k, b) in distant)
            {
                if (b.vertexCount == 0) continue;
                Form(Span(GroupSlabs, k), "Distant", b, Middle(k, GroupSlabs), material).minDrawDistance = DistantDistance;
            }
        }

        private static MeshRenderer Form(SceneObject slab, string name, MeshBuilder b, Vector3 middle, Material material)
        {
            var mesh = b.Build(slab.name + " " + name);
            var vs = mesh.Vertices.ToArray();
            for (int i = 0; i < vs.Length; i++) vs[i] -= middle;
            mesh.SetData(vs, mesh.Normals.ToArray(), mesh.UVs.ToArray(), mesh.Triangles.ToArray(), mesh.Colors.ToArray());
            var o = Child(slab, name, Vector3.Zero);
            o.AddComponent<MeshFilter>().sharedMesh = mesh;
            var mr = o.AddComponent<MeshRenderer>();
            mr.sharedMaterial = material;
            return mr;
        }
    }

    [Flags]
    internal enum Faces
    {
        Front = 1, // -z
        Back = 2, // +z
        Left = 4, // -x
        Right = 8, // +x
        Top = 16,
        Bottom = 32,
        All = 63,
    }

    // Some faces of an unturned box: those that can be seen where it stands.
    internal static void BoxFaces(MeshBuilder b, Vector3 c, Vector3 size, Color32 col, Faces faces)
    {
        var h = size * 0.5f;
        if ((faces & Faces.Front) != 0) b.AddQuad(c + new Vector3(-h.X, -h.Y, -h.Z), c + new Vector3(-h.X, h.Y, -h.Z), c + new Vector3(h.X, h.Y, -h.Z), c + new Vector3(h.X, -h.Y, -h.Z), col);
        if ((faces & Faces.Back) != 0) b.AddQuad(c + new Vector3(h.X, -h.Y, h.Z), c + new Vector3(h.X, h.Y, h.Z), c + new Vector3(-h.X, h.Y, h.Z), c + new Vector3(-h.X, -h.Y, h.Z), col);
        if ((faces & Faces.Left) != 0) b.AddQuad(c + new Vector3(-h.X, -h.Y, h.Z), c + new Vector3(-h.X, h.Y, h.Z), c + new Vector3(-h.X, h.Y, -h.Z), c + new Vector3(-h.X, -h.Y, -h.Z), col);
        if ((faces & Faces.Right) != 0) b.AddQuad(c + new Vector3(h.X, -h.Y, -h.Z), c + new Vector3(h.X, h.Y, -h.Z), c + new Vector3(h.X, h.Y, h.Z), c + new Vector3(h.X, -h.Y, h.Z), col);
        if ((faces & Faces.Top) != 0) b.AddQuad(c + new Vector3(-h.X, h.Y, -h.Z), c + new Vector3(-h.X, h.Y, h.Z), c + new Vector3(h.X, h.Y, h.Z), c + new Vector3(h.X, h.Y, -h.Z), col);
        if ((faces & Faces.Bottom) != 0) b.AddQuad(c + new Vector3(-h.X, -h.Y, h.Z), c + new Vector3(-h.X, -h.Y, -h.Z), c + new Vector3(h.X, -h.Y, -h.Z), c + new Vector3(h.X, -h.Y, h.Z), col);
    }

    // An upright open tube (no caps) of unit height centred on the origin: for far forms, whose ends are hidden.
    internal static Mesh Tube(float radius, int segments)
    {
        var b = new MeshBuilder();
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var n = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            b.AddVertex(n * radius + new Vector3(0f, -0.5f, 0f), n, new Vector2((float)i / segments, 0f));
            b.AddVertex(n * radius + new Vector3(0f, 0.5f, 0f), n, new Vector2((float)i / segments, 1f));
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            b.AddTriangle(a0, b1, a1);
            b.AddTriangle(a0, b0, b1);
        }
        return b.Build("Tube");
    }

    // The upper half of a sphere standing on its flat side: for far forms of things half sunk in the ground.
    internal static Mesh Dome(float radius, int segments, int rings)
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI / 2f * r / rings; // 0 at the rim
            float y = MathF.Sin(phi), ring = MathF.Cos(phi);
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                var n = new Vector3(MathF.Sin(a) * ring, y, MathF.Cos(a) * ring);
                b.AddVertex(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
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
        return b.Build("Dome");
    }

    /// <summary>
    /// Where the ground and the road are cut across the strip: behind the start (the cameras of the start look
    /// ahead from there) and a little past it, so that the cameras that follow the race leave out what lies behind
    /// them. On the 20 m tiles of the road and the 40 m rows of the ground, so that no piece reaches over a cut.
    /// </summary>
    internal static readonly float[] BandCuts = { -40f, 200f };

    /// <summary>
    /// The meshes' triangles sorted into bands across the strip by where their middles lie (<see cref="BandCuts"/>),
    /// in the meshes' order; each band one mesh drawn with one shared material, so that a camera draws only the bands
    /// it sees and every triangle exactly once.
    /// </summary>
    private static void AddBands(SceneObject root, string name, IReadOnlyList<Mesh> meshes)
    {
        var bands = SplitAcross(meshes, BandCuts);
        Material? shared = null;
        int i = 0;
        foreach (var b in bands)
        {
            if (b.vertexCount == 0) continue;
            var mr = AddMesh(root, i == 0 ? name : name + i, b.Build(name + i), BuiltinShaders.Lit);
            if (shared == null) shared = mr.sharedMaterial;
            else mr.sharedMaterial = shared;
            i++;
        }
    }

    /// <summary>The triangles of <paramref name="meshes"/> in bands along z, cut at <paramref name="cuts"/> (ascending).</summary>
    internal static MeshBuilder[] SplitAcross(IReadOnlyList<Mesh> meshes, float[] cuts)
    {
        var bands = new MeshBuilder[cuts.Length + 1];
        for (int i = 0; i < bands.Length; i++) bands[i] = new MeshBuilder();
        Span<int> k = stackalloc int[3];
        foreach (var m in meshes)
        {
            var vs = m.Vertices;
            var ns = m.Normals;
            var uv = m.UVs;
            var cs = m.Colors;
            var tris = m.Triangles;
            var map = new int[bands.Length, vs.Length];
            for (int bi = 0; bi < bands.Length; bi++)
            for (int v = 0; v < vs.Length; v++) map[bi, v] = -1;
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                float z = (vs[tris[t]].Z + vs[tris[t + 1]].Z + vs[tris[t + 2]].Z) / 3f;
                int band = 0;
                while (band < cuts.Length && z >= cuts[band]) band++;
                var b = bands[band];
                for (int c = 0; c < 3; c++)
                {
                    int v = tris[t + c];
                    if (map[band, v] < 0)
                        map[band, v] = b.AddVertex(vs[v], v < ns.Length ? ns[v] : Vector3.UnitY, v < uv.Length ? uv[v] : Vector2.Zero,
                            v < cs.Length ? cs[v] : new Color32(255, 255, 255, 255));
                    k[c] = map[band, v];
                }
                b.AddTriangle(k[0], k[1], k[2]);
            }
        }
        return bands;
    }

    private static void AddChunks(SceneObject root, string name, Chunks chunks)
    {
        int i = 0;
        foreach (var b in chunks.All())
            AddMesh(root, i == 0 ? name : name + i, b.Build(name + (i++)), BuiltinShaders.Lit);
    }

    internal static Color32 Mix(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color32((byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), 255);
    }

    internal static Color32 Shade(Color32 c, float f) =>
        new((byte)Math.Clamp(c.r * f, 0f, 255f), (byte)Math.Clamp(c.g * f, 0f, 255f), (byte)Math.Clamp(c.b * f, 0f, 255f), c.a);

    // A flat quad facing up, corners given as x0 < x1 and z0 < z1.
    internal static void Flat(MeshBuilder b, float x0, float x1, float z0, float z1, float y, Color32 c) =>
        b.AddQuad(new(x0, y, z0), new(x0, y, z1), new(x1, y, z1), new(x1, y, z0), c);

    internal static void Block(MeshBuilder b, Vector3 centre, Vector3 size, Color32 c, float yaw = 0f) =>
        b.Add(MeshBuilder.Box(size), centre, MathEx.Euler(0f, yaw, 0f), Vector3.One, c);

    // A cone (or a truncated one when top > 0) standing on y = 0.
    internal static void Cone(MeshBuilder b, Vector3 at, float radius, float top, float height, int segments, Color32 bottomColor, Color32 topColor, float wobble = 0f, Random? rng = null)
    {
        int baseIndex = b.vertexCount;
        var offs = new float[segments + 1];
        for (int i = 0; i < segments; i++) offs[i] = rng == null ? 1f : 1f + ((float)rng.NextDouble() - 0.5f) * wobble;
        offs[segments] = offs[0];
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            float slope = (radius - top) / height;
            var n = Vector3.Normalize(new Vector3(dir.X, slope, dir.Z));
            b.AddVertex(at + dir * radius * offs[i], n, new Vector2((float)i / segments, 0f), bottomColor);
            b.AddVertex(at + dir * top * offs[i] + new Vector3(0f, height, 0f), n, new Vector2((float)i / segments, 1f), topColor);
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = baseIndex + i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            b.AddTriangle(a0, b1, a1);
            b.AddTriangle(a0, b0, b1);
        }
        if (top > 0f)
        {
            int centre = b.AddVertex(at + new Vector3(0f, height, 0f), Vector3.UnitY, new Vector2(0.5f, 0.5f), topColor);
            int first = b.vertexCount;
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                b.AddVertex(at + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * top * offs[i] + new Vector3(0f, height, 0f), Vector3.UnitY, new Vector2(0.5f, 0.5f), topColor);
            }
            for (int i = 0; i < segments; i++) b.AddTriangle(centre, first + i, first + i + 1);
        }
    }

    // ------------------------------------------------------------------ sky and ground

    internal static Mesh SkyDome(Palette p)
    {
        var b = new MeshBuilder();
        const int segments = 32, rings = 12;
        // Rings from a little below the horizon up to the zenith; seen from inside.
        for (int r = 0; r <= rings; r++)
        {
            float el = -0.12f + (MathF.PI / 2f + 0.12f) * r / rings;
            float t = MathF.Pow(Math.Clamp(MathF.Sin(Math.Max(el, 0f)), 0f, 1f), 0.55f);
            var c = Mix(p.skyHorizon, p.skyZenith, t);
            if (el < 0f) c = p.fog;
            for (int s = 0; s <= segments; s++)
            {
                float az = s * MathF.Tau / segments;
                var dir = new Vector3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), MathF.Cos(el) * MathF.Cos(az));
                b.AddVertex(dir * SkyRadius, -dir, new Vector2((float)s / segments, (float)r / rings), c);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int i = r * row + s;
            b.AddTriangle(i, i + row + 1, i + 1);
            b.AddTriangle(i, i + row, i + row + 1);
        }
        return b.Build("SkyDome");
    }

    // Height of the ground away from the road: flat near it, rolling dunes or drifts further out.
    private static float GroundHeight(RaceSceneryStyle style, float x, float z)
    {
        float d = MathF.Abs(x) - RoadHalfWidth - 6f;
        if (d <= 0f) return -0.02f;
        float rise = Math.Clamp(d / 40f, 0f, 1f);
        float scale = style == RaceSceneryStyle.Desert ? 1f : 0.6f;
        float h = SmoothNoise.At(x * 0.018f + z * 0.006f, 11) * 6f + SmoothNoise.At(z * 0.011f - x * 0.01f, 23) * 4f
                  + SmoothNoise.At(x * 0.05f + z * 0.03f, 37) * 1.2f;
        return (h + 3f) * rise * scale - 0.02f;
    }

    private static Mesh Ground(Palette p, RaceSceneryStyle style, Random rng)
    {
        var b = new MeshBuilder();
        // Columns across the strip, finer near the road.
        float[] xs = { -1400f, -900f, -600f, -400f, -260f, -170f, -110f, -70f, -45f, -28f, -18f, -11f, -RoadHalfWidth - 0.6f,
                       RoadHalfWidth + 0.6f, 11f, 18f, 28f, 45f, 70f, 110f, 170f, 260f, 400f, 600f, 900f, 1400f };
        const float z0 = -1400f, z1 = 3000f;
        int rows = 110;
        int cols = xs.Length;
        for (int r = 0; r <= rows; r++)
        {
            float z = z0 + (z1 - z0) * r / rows;
            for (int c = 0; c < cols; c++)
            {
                float x = xs[c];
                float y = GroundHeight(style, x, z);
                float far = Math.Clamp((MathF.Abs(x) - 30f) / 500f, 0f, 1f);
                float n = SmoothNoise.At(x * 0.04f + z * 0.02f, 5) * 0.5f + 0.5f;
                var col = Mix(Mix(p.ground, p.groundAlt, n), p.groundFar, far);
                if (MathF.Abs(x) < RoadHalfWidth + 1f) col = p.shoulder;
                // Slopes facing the sun read lighter.
                float hx = GroundHeight(style, x + 2f, z) - GroundHeight(style, x - 2f, z);
                float hz = GroundHeight(style, x, z + 2f) - GroundHeight(style, x, z - 2f);
                var normal = Vector3.Normalize(new Vector3(-hx / 4f, 1f, -hz / 4f));
                b.AddVertex(new Vector3(x, y, z), normal, new Vector2(x * 0.05f, z * 0.05f), col);
            }
        }
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < cols - 1; c++)
        {
            if (c == Array.IndexOf(xs, -RoadHalfWidth - 0.6f)) continue; // the road covers this column
            int i = r * cols + c;
            b.AddTriangle(i, i + cols, i + cols + 1);
            b.AddTriangle(i, i + cols + 1, i + 1);
        }
        return b.Build("Ground");
    }

    private static Mesh Road(Palette p)
    {
        var b = new MeshBuilder();
        const float step = 20f;
        int k = 0;
        for (float z = StripStartZ - 400f; z < StripEndZ + 800f; z += step, k++)
        {
            // Worn tyre tracks in each lane read a shade darker; the launch area darkest of all.
            float launch = z > -30f && z < 120f ? 0.8f : 1f;
            var baseC = k % 2 == 0 ? p.asphalt : p.asphaltAlt;
            Flat(b, -RoadHalfWidth - 0.6f, -RoadHalfWidth, z, z + step, 0.0f, p.shoulder);
            Flat(b, -RoadHalfWidth, -2.9f, z, z + step, 0.0f, baseC);
            Flat(b, -2.9f, -0.9f, z, z + step, 0.0f, Shade(baseC, 0.9f * launch));
            Flat(b, -0.9f, 0.9f, z, z + step, 0.0f, baseC);
            Flat(b, 0.9f, 2.9f, z, z + step, 0.0f, Shade(baseC, 0.9f * launch));
            Flat(b, 2.9f, RoadHalfWidth, z, z + step, 0.0f, baseC);
            Flat(b, RoadHalfWidth, RoadHalfWidth + 0.6f, z, z + step, 0.0f, p.shoulder);
        }
        return b.Build("Road");
    }

    private static Mesh RoadLines(Palette p)
    {
        var b = new MeshBuilder();
        const float y = 0.01f;
        float z0 = StripStartZ - 400f, z1 = StripEndZ + 800f;
        // Solid edge lines and a solid centre line between the lanes, in one piece between the cuts of the bands.
        for (int i = 0; i <= BandCuts.Length; i++)
        {
            float a = i == 0 ? z0 : BandCuts[i - 1], e = i == BandCuts.Length ? z1 : BandCuts[i];
            Flat(b, -RoadHalfWidth + 0.15f, -RoadHalfWidth + 0.35f, a, e, y, p.line);
            Flat(b, RoadHalfWidth - 0.35f, RoadHalfWidth - 0.15f, a, e, y, p.line);
            Flat(b, -0.08f, 0.08f, a, e, y, p.line);
        }
        return b.Build("RoadLines");
    }

    private static void Barriers(Slabs slabs, Palette p, ScenerySolids solids)
    {
        // Posts and rails along each side, as one run.
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (RoadHalfWidth + 1.4f);
            solids.Add(new Vector3(x - side * 0.18f, 0f, StripStartZ - 0.09f), new Vector3(x + side * 0.09f, 0.9f, StripEndZ + 2f));
        }
        var postColour = new Color32(120, 124, 130);
        for (float z = StripStartZ; z < StripEndZ; z += 4f)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * (RoadHalfWidth + 1.4f);
                bool stripe = ((int)((z - StripStartZ) / 4f)) % 2 == 0;
                var railColour = stripe ? p.barrierStripe : p.barrier;
                // A post stands on the ground, and the rails' ends meet end to end: those faces are never seen.
                var near = slabs.Near(z);
                BoxFaces(near, new Vector3(x, 0.45f, z), new Vector3(0.18f, 0.9f, 0.18f), postColour, Faces.All & ~Faces.Bottom);
                var railEnds = (z == StripStartZ ? Faces.Front : 0) | (z + 4f >= StripEndZ ? Faces.Back : 0);
                BoxFaces(near, new Vector3(x - side * 0.12f, 0.7f, z + 2f), new Vector3(0.12f, 0.32f, 4f), railColour,
                    Faces.Top | Faces.Bottom | Faces.Left | Faces.Right | railEnds);
                // Far off, a post and a rail show only their faces toward the road (the rails' tops and backs are
                // drawn once along the whole slab, below).
                var far = slabs.Far(z);
                var inward = side < 0f ? Faces.Right : Faces.Left;
                BoxFaces(far, new Vector3(x, 0.45f, z), new Vector3(0.18f, 0.9f, 0.18f), postColour, inward);
                BoxFaces(far, new Vector3(x - side * 0.12f, 0.7f, z + 2f), new Vector3(0.12f, 0.32f, 4f), railColour, inward);
            }
        }
        // The far forms' rail tops and backs, one strip per side and slab, in the mean of the two rail colours: their
        // stripes are narrower than a pixel from there.
        var mean = Mix(p.barrier, p.barrierStripe, 0.5f);
        for (float z0 = StripStartZ; z0 < StripEndZ; z0 = NextSlab(z0))
        {
            float z1 = MathF.Min(NextSlab(z0), StripEndZ), zs = MathF.Ceiling((z1 - StripStartZ) / 4f) * 4f + StripStartZ;
            // The rails run from the first post in the slab to 4 m past its last one.
            float from = MathF.Ceiling((z0 - StripStartZ) / 4f) * 4f + StripStartZ, to = zs;
            if (to <= from) continue;
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * (RoadHalfWidth + 1.4f) - side * 0.12f;
                var outward = side < 0f ? Faces.Left : Faces.Right;
                var ends = (from == StripStartZ ? Faces.Front : 0) | (to >= StripEndZ ? Faces.Back : 0);
                BoxFaces(slabs.Far(from), new Vector3(x, 0.7f, (from + to) / 2f), new Vector3(0.12f, 0.32f, to - from), mean, Faces.Top | outward | ends);
                // In the haze the rail is one strip with no posts: they are thinner than a pixel there.
                BoxFaces(slabs.Distant(from), new Vector3(x, 0.7f, (from + to) / 2f), new Vector3(0.12f, 0.32f, to - from), mean, Faces.Top | Faces.Left | Faces.Right | ends);
            }
        }
    }

    /// <summary>How far from the strip's middle a race camera may stand: they all stand on the strip, inside the barriers.</summary>
    internal const float CameraReach = RoadHalfWidth + 1.4f;

    /// <summary>
    /// The largest gap between a cactus's near and far form: the top's cap, a sphere of 0.28 m on 5 by 3 points
    /// against 8 by 4 (the trunk's 5 points against 8 and the arms' 4 are less).
    /// </summary>
    internal static float CactusFarGap => MathF.Max(LevelOfDetail.SphereDeviation(0.28f, 5, 3),
        MathF.Max(LevelOfDetail.PolygonDeviation(0.28f, 5), LevelOfDetail.PolygonDeviation(0.28f * 0.7f, 4)));

    /// <summary>
    /// A cactus standing this far to the side is drawn in its far form by its near slab too: from every race camera
    /// its far form's gap spans under a pixel at 720 pixels high in the narrowest view that films the race.
    /// </summary>
    internal static bool CactusDrawnFarOnly(float x)
        => MathF.Abs(x) - CameraReach >= LevelOfDetail.SubPixelDistance(CactusFarGap, Garage.WheelBuilder.NarrowestRaceFieldOfView);

    private static float NextSlab(float z) => (MathF.Floor(z / Slabs.Length) + 1f) * Slabs.Length;

    // Boards beside the strip at an eighth, a quarter and a half mile from the start line.
    private static void DistanceBoards(Slabs slabs, ScenerySolids solids)
    {
        foreach (var (z, marks) in new[] { (201.168f, 1), (402.336f, 2), (804.672f, 4) })
        {
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * (RoadHalfWidth + 3.2f);
                solids.Add(new Vector3(x - 1.2f, 0f, z - 0.12f), new Vector3(x + 1.2f, 3.25f, z + 0.08f));
            }
            // The boards are few and large: the same in every form.
            foreach (var b in new[] { slabs.Near(z), slabs.Far(z), slabs.Distant(z) })
            {
                foreach (float side in new[] { -1f, 1f })
                {
                    float x = side * (RoadHalfWidth + 3.2f);
                    Block(b, new Vector3(x - 0.9f, 1.4f, z), new Vector3(0.16f, 2.8f, 0.16f), new Color32(70, 74, 82));
                    Block(b, new Vector3(x + 0.9f, 1.4f, z), new Vector3(0.16f, 2.8f, 0.16f), new Color32(70, 74, 82));
                    Block(b, new Vector3(x, 2.6f, z), new Vector3(2.4f, 1.3f, 0.12f), new Color32(24, 26, 32));
                    // The mark: one bar per eighth of a mile, in the accent colour.
                    for (int m = 0; m < marks; m++)
                    {
                        float w = 1.8f / marks;
                        float bx = x - 0.9f + w * (m + 0.5f);
                        Block(b, new Vector3(bx, 2.3f, z - 0.08f), new Vector3(w * 0.62f, 0.42f, 0.04f), new Color32(255, 138, 36));
                    }
                }
            }
        }
    }

    // The distance on each board, facing the oncoming racers.
    private static void DistanceBoardTexts(SceneObject root)
    {
        var font = Font.Load(BuiltinFonts.Bold) ?? Font.Default;
        foreach (var (z, label) in new[] { (201.168f, "1/8"), (402.336f, "1/4"), (804.672f, "1/2") })
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var o = Child(root, "Board " + label, new Vector3(side * (RoadHalfWidth + 3.2f), 2.95f, z - 0.1f));
                var t = o.AddComponent<TextMesh>();
                t.font = font;
                t.fontSize = 50f;
                t.characterSize = 0.1f;
                t.anchor = TextAnchor.MiddleCenter;
                t.alignment = TextAlignment.Center;
                t.color = new Color32(244, 244, 240, 255);
                t.text = label + " MILE";
            }
        }
    }

    private static Mesh StartPaint(Palette p)
    {
        var b = new MeshBuilder();
        Flat(b, -RoadHalfWidth + 0.4f, RoadHalfWidth - 0.4f, -0.25f, 0.25f, 0.012f, p.line);
        // Staging boxes behind the line in each lane.
        foreach (float x in new[] { LeftLaneX, RightLaneX })
        {
            Flat(b, x - 1.2f, x - 1.05f, -6f, -0.25f, 0.012f, p.line);
            Flat(b, x + 1.05f, x + 1.2f, -6f, -0.25f, 0.012f, p.line);
        }
        return b.Build("StartPaint");
    }

    private static Mesh Chequer()
    {
        var b = new MeshBuilder();
        const float cell = 0.5f;
        for (int row = 0; row < 3; row++)
        for (float x = -RoadHalfWidth + 0.4f; x < RoadHalfWidth - 0.4f - 0.01f; x += cell)
        {
            int col = (int)MathF.Round((x + RoadHalfWidth) / cell);
            bool dark = (col + row) % 2 == 0;
            float z = -0.75f + row * cell;
            Flat(b, x, MathF.Min(x + cell, RoadHalfWidth - 0.4f), z, z + cell, 0.012f, dark ? new Color32(22, 22, 26) : new Color32(244, 244, 246));
        }
        return b.Build("Chequer");
    }

    // The boxes of the gantry as Gantry builds it, with the start tree's lamps in front of its housing.
    private static void GantrySolids(ScenerySolids solids, bool lamps)
    {
        float x = RoadHalfWidth + 0.9f;
        const float h = 6.2f;
        foreach (float side in new[] { -1f, 1f })
        {
            solids.AddCentred(new Vector3(side * x, h / 2f, 0f), new Vector3(0.5f, h, 0.5f));
            solids.AddCentred(new Vector3(side * x, 0.15f, 0f), new Vector3(1.1f, 0.3f, 1.1f));
        }
        solids.AddCentred(new Vector3(0f, h, -0.01f), new Vector3(2f * x + 0.5f, 0.9f, 0.62f));
        if (lamps) solids.Add(new Vector3(-0.45f, h - 2.8f, -0.3f), new Vector3(0.45f, h - 0.4f, 0.2f));
    }

    private static Mesh Gantry(Color32 frame, Color32 accent, bool lamps)
    {
        var b = new MeshBuilder();
        float x = RoadHalfWidth + 0.9f;
        const float h = 6.2f;
        foreach (float side in new[] { -1f, 1f })
        {
            Block(b, new Vector3(side * x, h / 2f, 0f), new Vector3(0.5f, h, 0.5f), frame);
            Block(b, new Vector3(side * x, 0.15f, 0f), new Vector3(1.1f, 0.3f, 1.1f), Shade(frame, 1.4f));
        }
        Block(b, new Vector3(0f, h, 0f), new Vector3(2f * x + 0.5f, 0.9f, 0.6f), frame);
        Block(b, new Vector3(0f, h, -0.31f), new Vector3(2f * x - 0.6f, 0.3f, 0.02f), accent);
        if (lamps)
        {
            // The start tree's housing over the centre line; its lamps are objects of their own (see StartTree).
            Block(b, new Vector3(0f, h - 1.6f, 0f), new Vector3(0.9f, 2.4f, 0.4f), new Color32(26, 28, 32));
        }
        return b.Build("Gantry");
    }

    // ------------------------------------------------------------------ desert

    private static void BuildDesert(SceneObject root, Slabs props, Random rng, ScenerySolids solids, Chunks far)
    {

        // Mesas on the horizon: wide truncated cones in banded rock colours.
        for (int i = 0; i < 16; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * (500f + (float)rng.NextDouble() * 700f);
            float z = -600f + (float)rng.NextDouble() * 3200f;
            float r = 60f + (float)rng.NextDouble() * 120f;
            float h = 40f + (float)rng.NextDouble() * 80f;
            var rock = Mix(new Color32(176, 92, 62), new Color32(150, 78, 58), (float)rng.NextDouble());
            Cone(far.B, new Vector3(x, -2f, z), r, r * 0.78f, h * 0.85f, 14, Shade(rock, 0.85f), rock, 0.25f, rng);
            Cone(far.B, new Vector3(x, h * 0.85f - 2f, z), r * 0.78f, r * 0.7f, h * 0.15f, 14, Shade(rock, 1.1f), Shade(rock, 1.15f), 0.2f, rng);
        }

        // Rocks and cacti scattered beside the strip.
        var rockMesh = MeshBuilder.Sphere(1f, 7, 4);
        var rockFar = MeshBuilder.Sphere(1f, 5, 3);
        var rockDistant = MeshBuilder.Sphere(1f, 4, 2);
        for (int i = 0; i < 260; i++)
        {
            float side = rng.Next(2) == 0 ? -1f : 1f;
            float x = side * (RoadHalfWidth + 8f + (float)rng.NextDouble() * 180f);
            float z = StripStartZ - 200f + (float)rng.NextDouble() * (StripEndZ - StripStartZ + 600f);
            float s = 0.4f + (float)rng.NextDouble() * 2.2f;
            var scale = new Vector3(s * (1f + (float)rng.NextDouble()), s * 0.6f, s);
            var at = new Vector3(x, GroundHeight(RaceSceneryStyle.Desert, x, z) + s * 0.2f, z);
            var turn = MathEx.Euler(0f, (float)rng.NextDouble() * 360f, 0f);
            var colour = Mix(new Color32(150, 104, 76), new Color32(120, 84, 64), (float)rng.NextDouble());
            props.Near(z).Add(rockMesh, at, turn, scale, colour);
            float reach = MathF.Max(scale.X, scale.Z);
            solids.Add(at - new Vector3(reach, scale.Y, reach), at + new Vector3(reach, scale.Y, reach));
            props.Far(z).Add(rockFar, at, turn, scale, colour);
            props.Distant(z).Add(rockDistant, at, turn, scale, colour);
        }
        var trunk = MeshBuilder.Cylinder(0.28f, 1f, 8);
        var cap = MeshBuilder.Sphere(0.28f, 8, 4);
        var trunkFar = Tube(0.28f, 5);
        var armFar = Tube(0.28f, 4);
        var capFar = MeshBuilder.Sphere(0.28f, 5, 3);
        var trunkDistant = Tube(0.28f, 4);
        var capDistant = MeshBuilder.Sphere(0.28f, 4, 2);
        for (int i = 0; i < 140; i++)
        {
            float side = rng.Next(2) == 0 ? -1f : 1f;
            float x = side * (RoadHalfWidth + 10f + (float)rng.NextDouble() * 140f);
            float z = StripStartZ - 200f + (float)rng.NextDouble() * (StripEndZ - StripStartZ + 600f);
            float y = GroundHeight(RaceSceneryStyle.Desert, x, z);
            float h = 2.2f + (float)rng.NextDouble() * 2.6f;
            var green = Mix(new Color32(78, 122, 64), new Color32(98, 136, 72), (float)rng.NextDouble());
            var near = props.Near(z);
            var far_ = props.Far(z);
            // Far enough from the strip, the far form is what the near slab shows too: no camera comes near enough
            // to tell them apart.
            bool farOnly = CactusDrawnFarOnly(x);
            var nearTrunk = farOnly ? trunkFar : trunk;
            var nearArm = farOnly ? armFar : trunk;
            var nearCap = farOnly ? capFar : cap;
            solids.Add(new Vector3(x - 1.2f, y, z - 0.3f), new Vector3(x + 1.2f, y + h + 0.3f, z + 0.3f));
            near.Add(nearTrunk, new Vector3(x, y + h / 2f, z), Quaternion.Identity, new Vector3(1f, h, 1f), green);
            near.Add(nearCap, new Vector3(x, y + h, z), Quaternion.Identity, Vector3.One, green);
            far_.Add(trunkFar, new Vector3(x, y + h / 2f, z), Quaternion.Identity, new Vector3(1f, h, 1f), green);
            far_.Add(capFar, new Vector3(x, y + h, z), Quaternion.Identity, Vector3.One, green);
            var distant = props.Distant(z);
            distant.Add(trunkDistant, new Vector3(x, y + h / 2f, z), Quaternion.Identity, new Vector3(1f, h, 1f), green);
            distant.Add(capDistant, new Vector3(x, y + h, z), Quaternion.Identity, Vector3.One, green);
            // One or two arms bending up.
            int arms = 1 + rng.Next(2);
            for (int a = 0; a < arms; a++)
            {
                float dir = a == 0 ? 1f : -1f;
                float ay = y + h * (0.35f + 0.2f * (float)rng.NextDouble());
                near.Add(nearArm, new Vector3(x + dir * 0.45f, ay, z), MathEx.Euler(0f, 0f, 90f), new Vector3(0.7f, 0.9f, 0.7f), green);
                near.Add(nearArm, new Vector3(x + dir * 0.9f, ay + 0.55f, z), Quaternion.Identity, new Vector3(0.7f, 1.1f, 0.7f), green);
                near.Add(nearCap, new Vector3(x + dir * 0.9f, ay + 1.1f, z), Quaternion.Identity, new Vector3(0.7f, 0.7f, 0.7f), green);
                // The far arm: its elbow's underside is too small to see from there.
                far_.Add(armFar, new Vector3(x + dir * 0.45f, ay, z), MathEx.Euler(0f, 0f, 90f), new Vector3(0.7f, 0.9f, 0.7f), green);
                far_.Add(armFar, new Vector3(x + dir * 0.9f, ay + 0.55f, z), Quaternion.Identity, new Vector3(0.7f, 1.1f, 0.7f), green);
                far_.Add(capFar, new Vector3(x + dir * 0.9f, ay + 1.1f, z), Quaternion.Identity, new Vector3(0.7f, 0.7f, 0.7f), green);
                distant.Add(trunkDistant, new Vector3(x + dir * 0.45f, ay, z), MathEx.Euler(0f, 0f, 90f), new Vector3(0.7f, 0.9f, 0.7f), green);
                distant.Add(trunkDistant, new Vector3(x + dir * 0.9f, ay + 0.55f, z), Quaternion.Identity, new Vector3(0.7f, 1.1f, 0.7f), green);
            }
        }

        // Telegraph poles along the left of the strip with their cross-arms and sagging wires.
        var pole = MeshBuilder.Cylinder(0.14f, 1f, 6);
        var poleFar = Tube(0.14f, 4);
        var poleDistant = Tube(0.14f, 3);
        var wood = new Color32(96, 70, 50);
        float poleX = -(RoadHalfWidth + 16f);
        float prevZ = float.NaN;
        for (float z = StripStartZ - 300f; z < StripEndZ + 700f; z += 45f)
        {
            props.Near(z).Add(pole, new Vector3(poleX, 4.5f, z), Quaternion.Identity, new Vector3(1f, 9f, 1f), wood);
            solids.Add(new Vector3(poleX - 1.1f, 0f, z - 0.14f), new Vector3(poleX + 1.1f, 9f, z + 0.14f));
            Block(props.Near(z), new Vector3(poleX, 8.4f, z), new Vector3(2.2f, 0.14f, 0.14f), wood);
            props.Far(z).Add(poleFar, new Vector3(poleX, 4.5f, z), Quaternion.Identity, new Vector3(1f, 9f, 1f), wood);
            BoxFaces(props.Far(z), new Vector3(poleX, 8.4f, z), new Vector3(2.2f, 0.14f, 0.14f), wood, Faces.Front | Faces.Back | Faces.Top | Faces.Bottom);
            props.Distant(z).Add(poleDistant, new Vector3(poleX, 4.5f, z), Quaternion.Identity, new Vector3(1f, 9f, 1f), wood);
            BoxFaces(props.Distant(z), new Vector3(poleX, 8.4f, z), new Vector3(2.2f, 0.14f, 0.14f), wood, Faces.Front | Faces.Back);
            // The wires are thinner than a pixel from afar: only the near form has them.
            if (!float.IsNaN(prevZ))
            {
                foreach (float wx in new[] { -0.9f, 0.9f })
                    Block(props.Near(z), new Vector3(poleX + wx, 8.2f, (z + prevZ) / 2f), new Vector3(0.03f, 0.03f, z - prevZ), new Color32(40, 40, 44));
            }
            prevZ = z;
        }

        // A grandstand behind the right barrier at the start, with a crowd of coloured dots.
        var stand = new Chunks();
        float sx = RoadHalfWidth + 9f;
        for (int step = 0; step < 6; step++)
        {
            // Each step's back is against the next, higher one (the last one's faces away from the road).
            BoxFaces(stand.B, new Vector3(sx + step * 1.2f, 0.4f + step * 0.6f, 10f), new Vector3(1.2f, 0.8f + step * 1.2f, 60f), new Color32(150, 154, 162),
                Faces.Front | Faces.Back | Faces.Left | Faces.Top);
            for (float z = -18f; z < 38f; z += 0.9f)
            {
                var shirt = (rng.Next(5)) switch
                {
                    0 => new Color32(220, 60, 50), 1 => new Color32(240, 200, 60), 2 => new Color32(60, 110, 200),
                    3 => new Color32(240, 240, 240), _ => new Color32(50, 50, 56),
                };
                if (rng.Next(7) == 0) continue;
                // The crowd faces the road from its steps: their backs and soles are never seen.
                BoxFaces(stand.B, new Vector3(sx + step * 1.2f, 1.05f + step * 1.2f, z + (float)rng.NextDouble() * 0.3f), new Vector3(0.45f, 0.7f, 0.45f), shirt,
                    Faces.Front | Faces.Back | Faces.Left | Faces.Top);
            }
        }
        Block(stand.B, new Vector3(sx + 3f, 8.6f, 10f), new Vector3(9f, 0.3f, 62f), new Color32(230, 232, 236));
        solids.Add(new Vector3(sx - 1.5f, 0f, -21f), new Vector3(sx + 7.5f, 8.75f, 41f));
        for (float z = -20f; z <= 40f; z += 12f) Block(stand.B, new Vector3(sx + 7.3f, 4.3f, z), new Vector3(0.25f, 8.6f, 0.25f), new Color32(90, 94, 100));

        AddChunks(root, "Grandstand", stand);
    }

    // ------------------------------------------------------------------ snow

    private static void BuildSnow(SceneObject root, Slabs props, Random rng, ScenerySolids solids, Chunks far)
    {

        // Snow-capped mountains on both horizons.
        for (int i = 0; i < 22; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * (600f + (float)rng.NextDouble() * 700f);
            float z = -800f + (float)rng.NextDouble() * 3800f;
            float r = 160f + (float)rng.NextDouble() * 200f;
            float h = 180f + (float)rng.NextDouble() * 260f;
            var rock = Mix(new Color32(96, 104, 120), new Color32(120, 126, 140), (float)rng.NextDouble());
            Cone(far.B, new Vector3(x, -4f, z), r, r * 0.42f, h * 0.58f, 12, Shade(rock, 0.9f), rock, 0.3f, rng);
            Cone(far.B, new Vector3(x, h * 0.58f - 4f, z), r * 0.42f, 0f, h * 0.42f, 12, new Color32(236, 240, 246), new Color32(250, 252, 255), 0.2f, rng);
        }

        // A frozen lake to the right, a little way off the strip.
        var lake = new MeshBuilder();
        const int seg = 40;
        var lakeCentre = new Vector3(150f, 0.05f, 650f);
        int c0 = lake.AddVertex(lakeCentre, Vector3.UnitY, Vector2.Zero, new Color32(170, 196, 220));
        for (int i = 0; i <= seg; i++)
        {
            float a = i * MathF.Tau / seg;
            float rr = 110f * (1f + 0.15f * MathF.Sin(a * 3f) + 0.08f * MathF.Cos(a * 5f));
            lake.AddVertex(lakeCentre + new Vector3(MathF.Sin(a) * rr * 1.6f, 0f, MathF.Cos(a) * rr), Vector3.UnitY, Vector2.Zero, new Color32(200, 220, 236));
        }
        for (int i = 0; i < seg; i++) lake.AddTriangle(c0, c0 + 1 + i, c0 + 2 + i);

        // Pines: three stacked dark cones on a short trunk, with a dusting of snow on top.
        var trunk = MeshBuilder.Cylinder(0.22f, 1f, 6);
        var trunkFar = Tube(0.22f, 4);
        for (int i = 0; i < 420; i++)
        {
            float side = rng.Next(2) == 0 ? -1f : 1f;
            float x = side * (RoadHalfWidth + 12f + (float)rng.NextDouble() * 260f);
            float z = StripStartZ - 300f + (float)rng.NextDouble() * (StripEndZ - StripStartZ + 900f);
            if (Vector2.Distance(new Vector2(x / 1.6f, z), new Vector2(lakeCentre.X / 1.6f, lakeCentre.Z)) < 130f) continue;
            float y = GroundHeight(RaceSceneryStyle.Snow, x, z);
            float h = 5f + (float)rng.NextDouble() * 7f;
            var needle = Mix(new Color32(34, 66, 52), new Color32(46, 82, 62), (float)rng.NextDouble());
            solids.Add(new Vector3(x - h * 0.3f, y, z - h * 0.3f), new Vector3(x + h * 0.3f, y + 1f + h * 0.93f, z + h * 0.3f));
            props.Near(z).Add(trunk, new Vector3(x, y + 0.6f, z), Quaternion.Identity, new Vector3(1f, 1.2f, 1f), new Color32(80, 60, 46));
            props.Far(z).Add(trunkFar, new Vector3(x, y + 0.6f, z), Quaternion.Identity, new Vector3(1f, 1.2f, 1f), new Color32(80, 60, 46));
            // The distant form has no trunk: under the branches it is less than a pixel there.
            for (int t = 0; t < 3; t++)
            {
                float ty = y + 1f + t * h * 0.24f;
                float tr = h * (0.3f - t * 0.07f);
                var snowTip = Mix(needle, new Color32(230, 236, 244), 0.35f + t * 0.2f);
                Cone(props.Near(z), new Vector3(x, ty, z), tr, 0f, h * 0.45f, 8, Shade(needle, 0.8f), snowTip);
                Cone(props.Far(z), new Vector3(x, ty, z), tr, 0f, h * 0.45f, 5, Shade(needle, 0.8f), snowTip);
                Cone(props.Distant(z), new Vector3(x, ty, z), tr, 0f, h * 0.45f, 4, Shade(needle, 0.8f), snowTip);
            }
        }

        // Snowbanks along both sides of the strip, pushed up by the plough.
        var bank = MeshBuilder.Sphere(1f, 10, 5);
        var bankFar = Dome(1f, 6, 2);
        var bankDistant = Dome(1f, 4, 1);
        for (float z = StripStartZ - 300f; z < StripEndZ + 700f; z += 6f)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * (RoadHalfWidth + 3.2f + (float)rng.NextDouble() * 0.8f);
                float s = 0.8f + (float)rng.NextDouble() * 0.6f;
                float turnDegrees = (float)rng.NextDouble() * 30f;
                var turn = MathEx.Euler(0f, turnDegrees, 0f);
                var size = new Vector3(1.6f * s, 0.9f * s, 4.2f);
                solids.AddEllipsoid(new Vector3(x, 0f, z), size, turnDegrees);
                props.Near(z).Add(bank, new Vector3(x, 0f, z), turn, size, new Color32(238, 242, 248));
                props.Far(z).Add(bankFar, new Vector3(x, 0f, z), turn, size, new Color32(238, 242, 248));
                props.Distant(z).Add(bankDistant, new Vector3(x, 0f, z), turn, size, new Color32(238, 242, 248));
            }
        }

        AddMesh(root, "Lake", lake.Build("Lake"), BuiltinShaders.Lit);
    }
}
