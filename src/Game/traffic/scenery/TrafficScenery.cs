/*
 * Builds an endless highway in code. Build makes the backdrop, then four lanes, then a pool of
 * hidden road pieces, and hands the pool to a RoadGenerator that lays them end to end as the
 * player drives. BuildPiece models each piece from x = 0 to its length; its helpers add boxes,
 * cones and quads to shared builders, which become meshes once the piece is complete. One seeded
 * random source runs through the sky lights, the ranges and the pieces in turn, so the order of
 * the calls decides where things stand. Time of day 2 also switches on lamps, lit boards and neon.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Garage;
using Tarvik.Game.Race;
using static Tarvik.Game.Race.RaceScenery;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The highway of the traffic stages, built in code the same every time for one seed: a pool of road pieces
/// (four 3.5 m lanes about z = 0, shoulders, curbs, guard rails, lane lines) with their roadside, and a backdrop of
/// distant ranges, far ground and sky held level with the camera. The road runs along +x; +z is to the left;
/// <see cref="M"/> scene units are one metre. The colours, haze and sky are the drag strips'.
/// </summary>
public static class TrafficScenery
{
    /// <summary>Scene units per metre.</summary>
    public const float M = Core.Global.meter;

    /// <summary>
    /// The cross-section grows outward from z = 0, each edge derived from the one before. In
    /// metres: asphalt ends at 7, shoulder at 8.6, curb at 8.95, and the rail stands at 9.85.
    /// Changing the lane width therefore moves the rails, verges, triggers and roadside with it.
    /// </summary>
    public const float LaneWidth = 3.5f * M;
    public const float AsphaltHalf = 2f * LaneWidth;
    public const float ShoulderHalf = AsphaltHalf + 1.6f * M;
    public const float CurbHalf = ShoulderHalf + 0.35f * M;
    public const float RailZ = CurbHalf + 0.9f * M;

    /// <summary>The centre of lane <paramref name="index"/> across the road; lane 0 is leftmost (+z).</summary>
    public static float LaneZ(int index) => (1.5f - index) * LaneWidth;

    /// <summary>The light and colours of a scene at a time of day (0 day, 1 dusk, 2 night).</summary>
    public static Palette PaletteFor(RaceSceneryStyle style, int timeOfDay)
    {
        var p = PaletteOf(style);
        // Time 0, like any value other than 1 and 2, has no case and keeps the style's own
        // palette. The other two replace the sky and light colours but only scale the fog
        // distance, so each style keeps its own range of sight, shortened to 85% at dusk and 60%
        // at night.
        switch (timeOfDay)
        {
            case 1:
                p.skyZenith = style == RaceSceneryStyle.Desert ? new Color32(70, 74, 130) : new Color32(82, 92, 138);
                p.skyHorizon = style == RaceSceneryStyle.Desert ? new Color32(250, 150, 86) : new Color32(238, 164, 128);
                // Has to come after the horizon colour is set: distant things fade to the fog
                // colour, and a fog that differs from the horizon would show as an edge where the
                // ground meets the sky.
                p.fog = p.skyHorizon;
                // The direction the light travels, not where it comes from, hence the negative y.
                // At dusk it travels toward -x, so the sun stands low ahead of a driver going
                // along +x; SkyLights negates it to find that side of the sky.
                p.sunDirection = Vector3.Normalize(new Vector3(-0.9f, -0.16f, 0.3f));
                p.sunColor = new Color(1.1f, 0.62f, 0.36f);
                p.ambient = new Color(0.36f, 0.3f, 0.36f);
                p.fogDistance *= 0.85f;
                break;
            case 2:
                p.skyZenith = new Color32(8, 12, 30);
                p.skyHorizon = style == RaceSceneryStyle.Desert ? new Color32(38, 40, 64) : new Color32(44, 52, 74);
                p.fog = p.skyHorizon;
                p.sunDirection = Vector3.Normalize(new Vector3(0.3f, -0.7f, 0.4f));
                p.sunColor = new Color(0.2f, 0.24f, 0.36f);
                p.ambient = new Color(0.16f, 0.18f, 0.26f);
                p.fogDistance *= 0.6f;
                break;
        }
        return p;
    }

    /// <summary>Sets the scene's one directional light and ambient for a palette.</summary>
    public static void ApplyLight(Palette p)
    {
        // These are global shader values, so they reach each material that reads them, and a later
        // call with another palette replaces them for the whole scene.
        Shader.SetGlobalVector(BuiltinShaders.LightDirection, new Vector4(p.sunDirection, 0f));
        Shader.SetGlobalColor(BuiltinShaders.LightColor, p.sunColor);
        Shader.SetGlobalColor(BuiltinShaders.AmbientColor, p.ambient);
    }

    /// <summary>The sky material of a scene and time of day, as registered.</summary>
    public static string SkyMaterialPath(RaceSceneryStyle style, int timeOfDay) =>
        "SkyboxMats/" + (style == RaceSceneryStyle.Snow ? "snow" : "desert") + "_sky_" + Math.Clamp(timeOfDay, 0, 2).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Registers the six sky materials (the dome's colours are in its mesh; the material draws it after the solid scene).</summary>
    public static void RegisterSkyMaterials()
    {
        foreach (var style in new[] { RaceSceneryStyle.Desert, RaceSceneryStyle.Snow })
            for (int t = 0; t < 3; t++)
            {
                // Declared inside the loop so that each factory below captures its own string. A
                // variable shared by the loop would leave the six factories with the last name,
                // since they may run after the loop has ended.
                string path = SkyMaterialPath(style, t);
                // Build calls this for each scene, so paths that are already registered are passed
                // over and the method can be repeated.
                if (GeneratedAssets.IsMaterialRegistered(path)) continue;
                GeneratedAssets.RegisterMaterial(path, () => new Material(BuiltinShaders.UnlitWorldColor) { color = Color.white, name = path, renderQueue = RenderQueue.AlphaTest });
            }
    }

    /// <summary>What a scene is built of.</summary>
    public sealed class Built
    {
        /// <summary>
        /// The null! fields hold nothing until Build fills them: the root at creation, then the
        /// sky, the tracks and the generator in that order. Callers receive the object only after
        /// the last of them is set.
        /// </summary>
        public SceneObject root = null!;
        public MeshRenderer sky = null!;
        public RoadGenerator generator = null!;
        /// <summary>
        /// Indexed as in LaneZ: 0 is the leftmost lane and 3 the rightmost.
        /// </summary>
        public Track[] tracks = Array.Empty<Track>();
    }

    /// <summary>The road pool, its generator, the lanes and the backdrop under <paramref name="parent"/>.</summary>
    public static Built Build(Transform parent, RaceSceneryStyle style, int timeOfDay, bool twoWay, int seed)
    {
        var p = PaletteFor(style, timeOfDay);
        // The one source of chance in the scene. The night sky draws its stars from it before the
        // ranges and pieces are built, so for the same seed the night roadside begins further
        // along the sequence than the daytime one. Adding or removing a single draw anywhere
        // shifts everything built after it.
        var rng = new Random(seed);
        var built = new Built { root = Child(parent, "Highway", Vector3.Zero) };
        var root = built.root;

        var backdrop = Child(root, "Backdrop", Vector3.Zero);
        var mover = backdrop.AddComponent<PlaneMover>();
        mover._Offset = 0f;
        mover._MoveLR = true;
        // Must run before the sky's material is loaded below, since the lookup goes by the
        // registered path. The plain unlit material serves only when that lookup gives nothing.
        RegisterSkyMaterials();
        var sky = Child(backdrop, "Sky", Vector3.Zero);
        sky.AddComponent<MeshFilter>().sharedMesh = SkyDome(p);
        built.sky = sky.AddComponent<MeshRenderer>();
        built.sky.sharedMaterial = GeneratedAssets.LoadMaterial(SkyMaterialPath(style, timeOfDay))
            ?? new Material(BuiltinShaders.UnlitColor) { color = Color.white, renderQueue = RenderQueue.AlphaTest };
        if (timeOfDay > 0)
            AddMesh(backdrop, "SkyLights", SkyLights(p, timeOfDay, rng), BuiltinShaders.UnlitColor).sharedMaterial.renderQueue = RenderQueue.AlphaTest;
        AddMesh(backdrop, "FarGround", FarGround(p), BuiltinShaders.Lit);
        AddMesh(backdrop, "Ranges", Ranges(p, style, timeOfDay, rng), BuiltinShaders.Lit);

        var lanes = Child(root, "Lanes", Vector3.Zero);
        built.tracks = new Track[4];
        for (int i = 0; i < 4; i++)
        {
            var lane = Child(lanes, "Track" + i, new Vector3(0f, 0f, LaneZ(i)));
            var track = lane.AddComponent<Track>();
            // On a two-way road lanes 0 and 1, the left half, run against the player; on a one-way
            // road no lane does.
            track.backward = twoWay && i < 2;
            // The lines are children of the lane, so their offsets are half a lane from its
            // centre, left being +z. For lane 0, centred at 5.25 m, they fall at 7 m, the
            // asphalt's edge, and at 3.5 m, the first dashed line.
            track.leftLine = Child(lane, "LeftLine", new Vector3(0f, 0f, LaneWidth / 2f)).transform;
            track.rightLine = Child(lane, "RightLine", new Vector3(0f, 0f, -LaneWidth / 2f)).transform;
            built.tracks[i] = track;
        }

        var pool = Child(root, "RoadPool", Vector3.Zero);
        var kinds = PieceKinds(style);
        var pieces = new RoadBlock[kinds.Length];
        // Made only at night and shared by the lamps of the whole pool. Lamps is called under the
        // same time-of-day test, which is why it can take the material as never null.
        var glow = timeOfDay == 2 ? new Material(Engine.VehicleShaders.Flare) { name = "LampPool", color = new Color(1f, 0.8f, 0.5f, 0.9f), mainTexture = Texture2D.Load(VehicleArt.FlareGlow) } : null;
        // Doubles as the night flag for the helpers: where it is not null they choose the unlit
        // shader, put this shared material on their faces and, for billboards, add a neon.
        var lit = timeOfDay == 2 ? new Material(BuiltinShaders.UnlitColor) { name = "LitBoards", color = Color.white } : null;
        for (int i = 0; i < kinds.Length; i++)
            pieces[i] = BuildPiece(pool, kinds[i], style, p, twoWay, timeOfDay, rng, glow, lit);
        var gen = root.AddComponent<RoadGenerator>();
        // The pool has to be in place before the generator's Start runs, because that is where the
        // first four pieces are drawn from it. It holds twelve pieces, ten without a crossing,
        // against the five and three the generator asks for. A piece's index is only what the
        // random draw picks, not its place along the road.
        gen.roadBlocks = pieces;
        foreach (var piece in pieces) piece.roadGenerator = gen;
        built.generator = gen;
        return built;
    }

    /// <summary>
    /// The member names are used as text too: they become the piece's object name and the kind
    /// shown in the logs, so renaming one changes both.
    /// </summary>
    private enum Kind { Open, Poles, Overpass, Gantry, Bridge, Station, Crossing, LayBy, Rocks }

    /// <summary>
    /// Length is kept in metres here and turned into scene units once, at the top of BuildPiece.
    /// </summary>
    private readonly record struct PieceKind(Kind kind, float metres);

    // Plain pieces between the special ones, so that no two special ones follow each other.
    private static PieceKind[] PieceKinds(RaceSceneryStyle style) =>
    [
        new(Kind.Open, 200f), new(Kind.Gantry, 170f), new(Kind.Poles, 220f), new(Kind.Station, 240f),
        new(Kind.Rocks, 180f), new(Kind.Overpass, 160f), new(Kind.Open, 230f), new(Kind.LayBy, 210f),
        new(Kind.Poles, 190f), new(Kind.Bridge, 200f), new(Kind.Rocks, 250f), new(Kind.Crossing, 180f),
    ];

    /// <summary>How far past a piece's far end its trigger lies, so that the piece goes only once the camera has left it too.</summary>
    public const float SwitchTriggerPast = 40f * M;

    // A piece is centred on its object; what it is made of runs from 0 to its length in a child set back by half of it.
    private static RoadBlock BuildPiece(SceneObject pool, PieceKind pk, RaceSceneryStyle style, Palette p, bool twoWay, int timeOfDay, Random rng, Material? glow, Material? lit)
    {
        // Here and in the helpers L and each x are scene units measured from the start of the
        // piece, not from its centre. The Span child, set back by half of L, converts between the
        // two: on a 200 m piece, x = 0 lies 100 m behind the holder's position.
        float L = pk.metres * M;
        var holder = Child(pool, pk.kind + "Piece", Vector3.Zero);
        var piece = holder.AddComponent<RoadBlock>();
        piece.kind = pk.kind.ToString();
        var obj = Child(holder, "Span", new Vector3(-L / 2f, 0f, 0f));
        bool bridge = pk.kind == Kind.Bridge;
        bool crossing = pk.kind is Kind.Station or Kind.Crossing;
        // Both kinds with a side road count as crossings. The generator reads this flag when it
        // draws the next piece, so a new kind with a side road has to be added to the test above.
        piece.crossRoad = crossing;
        // Slightly past the middle: 99 m into a 180 m piece. The helpers receive -1 instead when
        // there is no side road, and treat any negative value as none.
        float crossX = L * 0.55f;

        var road = new MeshBuilder();
        RoadSurface(road, p, L, crossing ? crossX : -1f, pk.kind == Kind.LayBy);
        Lines(road, p, L, twoWay, crossing ? crossX : -1f);
        // RoadBlock.GetSize takes the piece's length from this renderer's bounds, and the
        // generator spaces the pieces by it. The road mesh must therefore reach exactly from 0 to
        // L; paint or asphalt sticking out past either end would open a gap between pieces.
        piece.road = AddMesh(obj, "Road", road.Build("Road"), BuiltinShaders.Lit);

        // Collects the roadside by position along x and in falling detail: Near gets the full
        // shapes, Far simpler ones and Distant only the largest. Nothing is a mesh until
        // slabs.Build below, so each helper has to run before it.
        var slabs = new Slabs(alongX: true);
        Rails(slabs, p, L, bridge, crossing ? crossX : -1f, pk.kind == Kind.LayBy);
        // Shifts this piece along the height noise so that pieces do not share the same dunes.
        // Verge and Roadside must be given the same value, otherwise rocks and trees would float
        // above the ground or sink into it.
        float phase = rng.Next(1000) * 37f;
        // A bridge has no ground beside it; its own helper puts a valley floor there instead.
        if (!bridge) Verge(slabs, p, style, L, phase);
        // The number passed to Roadside is its density: 1.8 on the rocky pieces against 0.4 beside
        // a station, where buildings need the room. A bridge calls no Roadside, since there is no
        // verge for things to stand on.
        switch (pk.kind)
        {
            case Kind.Open: Roadside(slabs, style, L, rng, 1f, phase); Poles(slabs, style, L); break;
            case Kind.Rocks: Roadside(slabs, style, L, rng, 1.8f, phase); Billboard(slabs, obj, style, L * 0.7f, 1f, lit); break;
            case Kind.Poles: Roadside(slabs, style, L, rng, 0.6f, phase); Poles(slabs, style, L); Billboard(slabs, obj, style, L * 0.4f, -1f, lit); break;
            case Kind.Overpass: Roadside(slabs, style, L, rng, 0.5f, phase); Overpass(slabs, obj, L * 0.5f); break;
            case Kind.Gantry: Roadside(slabs, style, L, rng, 0.7f, phase); SignGantry(slabs, obj, L * 0.5f, lit, LedSign.Message(style, timeOfDay)); break;
            case Kind.Bridge: Bridge(slabs, p, style, L); break;
            // The same kind gives a filling station in the desert and a cabin in the snow, both on
            // the left just past the side road.
            case Kind.Station: Roadside(slabs, style, L, rng, 0.4f, phase); SideRoad(slabs, p, crossX); if (style == RaceSceneryStyle.Desert) FillingStation(slabs, obj, crossX, lit); else Cabin(slabs, crossX); break;
            case Kind.Crossing: Roadside(slabs, style, L, rng, 0.6f, phase); SideRoad(slabs, p, crossX); Billboard(slabs, obj, style, crossX + 40f * M, 1f, lit); break;
            case Kind.LayBy: Roadside(slabs, style, L, rng, 0.6f, phase); break;
        }
        if (timeOfDay == 2) Lamps(slabs, obj, L, glow!);
        slabs.Build(obj, "Roadside");

        // The trigger belongs on the holder because the RoadBlock that receives its events is
        // there. Its centre is measured from the middle of the piece: on a 200 m piece it lies 140
        // m on, which is 40 m past the end. It spans the road from rail to rail and from the
        // ground to 3 m up.
        var trigger = holder.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(L / 2f + SwitchTriggerPast, 1.5f * M, 0f);
        trigger.size = new Vector3(2f, 3f * M, 2f * RailZ);
        if (pk.kind == Kind.LayBy)
        {
            // The bay beside the right-hand lane, from the lane's edge to the bay's own barrier, along its half of the piece.
            float inner = AsphaltHalf - 0.5f * M, outer = CurbHalf + 4.5f * M;
            var t = Child(obj, "LayBy", new Vector3(L * 0.5f, 1.5f * M, -(inner + outer) / 2f));
            // The bay has its own object, so entering it reaches the BayController and not the
            // RoadBlock, which would take it as the signal to move the piece. Across the road it
            // covers 6.5 m to 13.45 m on the right, and lengthwise the same middle half that the
            // surface and the rails widen.
            var box = t.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(L * 0.5f, 3f * M, outer - inner);
            t.AddComponent<BayController>();
        }
        // Pieces wait hidden until the generator wakes them. Hiding the holder also switches off
        // the occluder boxes, which stand outside it and would otherwise stay behind in the scene.
        holder.SetActive(false);
        return piece;
    }

    // ------------------------------------------------------------------ the road

    private static void RoadSurface(MeshBuilder b, Palette p, float L, float crossX, bool layBy)
    {
        // Asphalt in bands so the lanes read slightly worn where the wheels run.
        float[] zs = { -AsphaltHalf, -LaneWidth * 1.5f - 0.6f * M, -LaneWidth * 1.5f + 0.6f * M, -LaneWidth * 0.5f - 0.6f * M, -LaneWidth * 0.5f + 0.6f * M,
                       LaneWidth * 0.5f - 0.6f * M, LaneWidth * 0.5f + 0.6f * M, LaneWidth * 1.5f - 0.6f * M, LaneWidth * 1.5f + 0.6f * M, AsphaltHalf };
        // Ten edges in rising order make nine bands. The odd ones are 1.2 m wide, centred on the
        // four lanes, and take the second asphalt colour; the even ones fill the space between.
        // Adding an edge would swap the colours of the bands after it.
        for (int i = 0; i + 1 < zs.Length; i++)
            Flat(b, 0f, L, zs[i], zs[i + 1], 0f, i % 2 == 0 ? p.asphalt : p.asphaltAlt);
        var shoulder = Mix(p.asphalt, p.shoulder, 0.35f);
        Flat(b, 0f, L, AsphaltHalf, ShoulderHalf, 0f, shoulder);
        Flat(b, 0f, L, -ShoulderHalf, -AsphaltHalf, 0f, shoulder);
        if (layBy)
        {
            // A widened bay on the right for half the piece, with its own edge line.
            Flat(b, L * 0.25f, L * 0.75f, -(CurbHalf + 4.5f * M), -ShoulderHalf, 0.001f, shoulder);
            // Surfaces that overlap lie at slightly different heights so they do not flicker
            // against each other: asphalt at 0, the bay at 0.001, the crossing patch at 0.002,
            // this line at 0.004 and the lane paint at 0.006. A new layer needs a height of its
            // own.
            Flat(b, L * 0.25f, L * 0.75f, -(CurbHalf + 4.6f * M), -(CurbHalf + 4.4f * M), 0.004f, p.line);
        }
        if (crossX >= 0f)
            Flat(b, crossX - 5f * M, crossX + 5f * M, -ShoulderHalf, ShoulderHalf, 0.002f, Mix(p.asphalt, p.shoulder, 0.15f));
    }

    private static void Lines(MeshBuilder b, Palette p, float L, bool twoWay, float crossX)
    {
        const float y = 0.006f;
        // Half the width of a line, as it is laid to both sides of z: the painted line is 0.28 m
        // wide.
        float w = 0.14f * M;
        // True when a stretch overlaps the 12 m left clear round the side road. A dash that only
        // partly reaches in is dropped whole, whereas a solid line is cut exactly at the edges of
        // the clearing.
        bool Skip(float x0, float x1) => crossX >= 0f && x1 > crossX - 6f * M && x0 < crossX + 6f * M;
        void Solid(float z)
        {
            if (crossX < 0f) Flat(b, 0f, L, z - w, z + w, y, p.line);
            else
            {
                Flat(b, 0f, crossX - 6f * M, z - w, z + w, y, p.line);
                Flat(b, crossX + 6f * M, L, z - w, z + w, y, p.line);
            }
        }
        void Dashed(float z)
        {
            float dash = 3f * M, gap = 9f * M;
            // A dash is laid only if it fits completely, which keeps the mesh within the piece's
            // length. With 12 m from one dash to the next, a 200 m piece gets 17, the last running
            // from 192 m to 195 m.
            for (float x = 0f; x + dash <= L; x += dash + gap)
                if (!Skip(x, x + dash)) Flat(b, x, x + dash, z - w, z + w, y, p.line);
        }
        Solid(AsphaltHalf - 0.25f * M);
        Solid(-AsphaltHalf + 0.25f * M);
        Dashed(LaneWidth);
        Dashed(-LaneWidth);
        if (twoWay)
        {
            // With a half-width of 0.14 m each line covers 0.08 m to 0.36 m from the centre, which
            // leaves a clear strip of 0.16 m between the two.
            Solid(0.22f * M);
            Solid(-0.22f * M);
        }
        else Dashed(0f);
        if (crossX >= 0f)
        {
            // Stop lines and a zebra across the side road's mouth.
            for (float z = -AsphaltHalf + 0.6f * M; z < AsphaltHalf - 0.6f * M; z += 1.2f * M)
                Flat(b, crossX + 6f * M, crossX + 8.5f * M, z, z + 0.6f * M, y, p.line);
        }
    }

    private static void Rails(Slabs s, Palette p, float L, bool bridge, float crossX, bool layBy)
    {
        var curb = Shade(p.barrier, 0.92f);
        var post = Shade(p.barrier, 0.55f);
        var rail = new Color32(188, 192, 198, 255);
        foreach (float side in new[] { 1f, -1f })
        {
            float curbZ = side * (ShoulderHalf + 0.17f * M);
            float railZ = side * RailZ;
            // The barrier is built in 20 m lengths, the last cut to the end of the piece: a 170 m
            // piece closes with one of 10 m. The middle of each length decides which slab it goes
            // to.
            for (float x = 0f; x < L; x += 20f * M)
            {
                float x1 = MathF.Min(L, x + 20f * M);
                // Whole lengths are left out, so the opening can be wider than the 24 m tested
                // for. On the 180 m crossing the side road is at 99 m; the lengths from 80 to 100
                // m and from 100 to 120 m both overlap, leaving 40 m open.
                bool gap = crossX >= 0f && x1 > crossX - 12f * M && x < crossX + 12f * M;
                // Moves the curb and rail outward on the right only, again by whole lengths. In
                // the 210 m lay-by the bay runs from 52.5 m to 157.5 m, and the barrier is set
                // back from 40 m to 160 m.
                bool bay = layBy && side < 0f && x1 > L * 0.25f && x < L * 0.75f;
                if (gap) continue;
                float cz = bay ? side * (CurbHalf + 4.6f * M) : curbZ;
                float rz = bay ? side * (CurbHalf + 5.4f * M) : railZ;
                float mid = (x + x1) * 0.5f;
                Block(s.Near(mid), new Vector3(mid, 0.08f * M, cz), new Vector3(x1 - x, 0.16f * M, 0.34f * M), curb);
                Block(s.Far(mid), new Vector3(mid, 0.08f * M, cz), new Vector3(x1 - x, 0.16f * M, 0.34f * M), curb);
                // The rail's beam, its shadow stripe and its posts.
                float h = bridge ? 1.1f * M : 0.75f * M;
                Block(s.Near(mid), new Vector3(mid, h, rz), new Vector3(x1 - x, 0.32f * M, 0.1f * M), rail);
                Block(s.Far(mid), new Vector3(mid, h, rz), new Vector3(x1 - x, 0.32f * M, 0.1f * M), rail);
                // A reflective band on the road side of the beam, every other length.
                if (((int)(x / (20f * M)) & 1) == 0)
                    Block(s.Near(mid), new Vector3(mid, h, rz - side * 0.06f * M), new Vector3(x1 - x, 0.12f * M, 0.02f * M), p.barrierStripe);
                Block(s.Distant(mid), new Vector3(mid, h, rz), new Vector3(x1 - x, 0.3f * M, 0.1f * M), rail);
                // Posts stand every 4 m on the side of the beam away from the road. The 0.1 taken
                // off the end keeps rounding from adding a post at x1, where the next length sets
                // its first.
                for (float px = x; px < x1 - 0.1f; px += 4f * M)
                    Block(s.Near(mid), new Vector3(px, h * 0.5f, rz + side * 0.12f * M), new Vector3(0.12f * M, h, 0.12f * M), post);
            }
        }
    }

    // The ground beside the road: a verge, then dunes or drifts rising away from the road.
    private static void Verge(Slabs s, Palette p, RaceSceneryStyle style, float L, float phase)
    {
        const int cols = 7;
        // Seven distances from the centre line bound six strips, which widen outward, since ground
        // further off needs less detail. The same distances serve both sides, with side giving the
        // sign.
        float[] zs = { CurbHalf, CurbHalf + 6f * M, CurbHalf + 16f * M, CurbHalf + 34f * M, CurbHalf + 70f * M, CurbHalf + 130f * M, CurbHalf + 260f * M };
        float step = 20f * M;
        foreach (float side in new[] { 1f, -1f })
        {
            for (float x = 0f; x < L - 0.01f; x += step)
            {
                float x1 = MathF.Min(L, x + step);
                float mid = (x + x1) * 0.5f;
                for (int c = 0; c + 1 < cols; c++)
                {
                    float z0 = zs[c], z1 = zs[c + 1];
                    // Height depends only on the position, so neighbouring quads get equal heights
                    // at their shared corners and the ground has no cracks within a piece.
                    float H(float xx, float zz) => Height(style, xx + phase, zz, side);
                    var a = new Vector3(x, H(x, z0), side * z0);
                    var b2 = new Vector3(x, H(x, z1), side * z1);
                    var c2 = new Vector3(x1, H(x1, z1), side * z1);
                    var d = new Vector3(x1, H(x1, z0), side * z0);
                    float tone = SmoothNoise.At((x + phase) * 0.01f + c * 0.7f, 5);
                    var col = Mix(c == 0 ? Mix(p.ground, p.shoulder, 0.35f) : p.ground, p.groundAlt, 0.5f + tone * 0.5f);
                    // From 70 m past the curb the ground takes on more than half of the far
                    // ground's colour, which softens the step to the backdrop plane.
                    if (c >= 4) col = Mix(col, p.groundFar, 0.6f);
                    var target = c <= 2 ? s.Near(mid) : s.Far(mid);
                    // Mirroring a quad to the other side of the road reverses its winding, so on
                    // the right the corners are passed in the opposite order to keep the face
                    // upward. The same holds for each pair of calls below.
                    if (side > 0f) target.AddQuad(a, b2, c2, d, col);
                    else target.AddQuad(d, c2, b2, a, col);
                    if (c <= 2)
                    {
                        if (side > 0f) s.Far(mid).AddQuad(a, b2, c2, d, col);
                        else s.Far(mid).AddQuad(d, c2, b2, a, col);
                    }
                    if (side > 0f) s.Distant(mid).AddQuad(a, b2, c2, d, col);
                    else s.Distant(mid).AddQuad(d, c2, b2, a, col);
                }
            }
        }
    }

    private static float Height(RaceSceneryStyle style, float x, float z, float side)
    {
        // Here z is a distance from the centre line and always positive; side tells left from
        // right. The first 4 m past the curb stay level, a little under the road, so the rails
        // stand on flat ground.
        float d = z - CurbHalf - 4f * M;
        if (d <= 0f) return -0.03f;
        // Eases the dunes in over the next 40 m so that they do not start as a wall: at 16 m past
        // the curb, 12 m into the slope, the height is at 30%, and from 44 m on it is full.
        float rise = Math.Clamp(d / (40f * M), 0f, 1f);
        float scale = style == RaceSceneryStyle.Desert ? 1.3f : 0.8f;
        // Two layers of noise, a broad one and a finer one. The side term shifts the broad layer
        // so that the left and right of the road do not mirror each other.
        float h = SmoothNoise.At(x * 0.012f + z * 0.004f + side * 3f, 11) * 7f + SmoothNoise.At(z * 0.02f - x * 0.008f, 23) * 4f;
        return (h + 4f) * rise * scale * M * 0.7f - 0.03f;
    }

    /// <summary>
    /// Takes a signed z, unlike Height, and splits it into distance and side. Hollows count as 0,
    /// so nothing is planted below road level.
    /// </summary>
    private static float GroundAt(RaceSceneryStyle style, float x, float z, float phase) => MathF.Max(0f, Height(style, x + phase, MathF.Abs(z), MathF.Sign(z)));

    private static void Roadside(Slabs s, RaceSceneryStyle style, float L, Random rng, float density, float phase)
    {
        // About one thing for each 2.2 m of road at density 1: a 200 m piece gets 90, and 54 at
        // density 0.6.
        int count = (int)(L / M / 2.2f * density);
        for (int i = 0; i < count; i++)
        {
            float x = (float)rng.NextDouble() * L;
            float side = rng.Next(2) == 0 ? 1f : -1f;
            // The power crowds things toward the road, where they are seen best. They stand from
            // 2.5 m to 92.5 m past the rail, but a middling draw of 0.5 gives only about 19.6 m.
            float z = side * (RailZ + (2.5f + (float)Math.Pow(rng.NextDouble(), 2.4) * 90f) * M);
            // Set 0.1 into the ground, so that the flat base of a shape does not show on a slope.
            float y = GroundAt(style, x, z, phase) - 0.1f;
            var at = new Vector3(x, y, z);
            // One draw shares out the kinds. In the desert 45% are rocks, 35% cacti and 20%
            // shrubs; in the snow 60% are pines, 25% snowbanks and 15% rocks. The limits are
            // cumulative, so changing one alters the share of the next kind as well.
            double pick = rng.NextDouble();
            if (style == RaceSceneryStyle.Desert)
            {
                if (pick < 0.45) Rock(s, at, (0.6f + (float)rng.NextDouble() * 1.8f) * M, rng);
                else if (pick < 0.8) Cactus(s, at, (2.5f + (float)rng.NextDouble() * 2.5f) * M, rng);
                else Shrub(s, at, new Color32(128, 118, 70, 255), rng);
            }
            else
            {
                if (pick < 0.6) Pine(s, at, (5f + (float)rng.NextDouble() * 7f) * M, rng);
                else if (pick < 0.85) Snowbank(s, at, (1.4f + (float)rng.NextDouble() * 2f) * M, rng);
                else Rock(s, at, (0.6f + (float)rng.NextDouble()) * M, rng, snowy: true);
            }
        }
        // Snow banks along the shoulders, pushed up by the ploughs.
        if (style == RaceSceneryStyle.Snow)
            for (float x = 0f; x < L; x += 9f * M)
                foreach (float side in new[] { 1f, -1f })
                    Snowbank(s, new Vector3(x + (float)rng.NextDouble() * 4f * M, -0.1f, side * (RailZ + (1.6f + (float)rng.NextDouble()) * M)), (0.9f + (float)rng.NextDouble() * 0.6f) * M, rng);
    }

    private static void Rock(Slabs s, Vector3 at, float size, Random rng, bool snowy = false)
    {
        var c = snowy ? new Color32(112, 112, 120, 255) : new Color32(150, 98, 66, 255);
        var top = snowy ? new Color32(236, 240, 246, 255) : new Color32(178, 124, 84, 255);
        Cone(s.Near(at.X), at, size, size * 0.35f, size * 0.9f, 7, c, top, 0.5f, rng);
        // The far shape has fewer sides and draws from the same random source, so it is not an
        // exact copy of the near one. There is no distant shape: rocks are left out at that range.
        Cone(s.Far(at.X), at, size, size * 0.35f, size * 0.9f, 5, c, top, 0.5f, rng);
    }

    private static void Cactus(Slabs s, Vector3 at, float h, Random rng)
    {
        var g = new Color32(70, 112, 64, 255);
        var g2 = new Color32(92, 136, 78, 255);
        float r = 0.3f * M;
        Cone(s.Near(at.X), at, r, r * 0.9f, h, 7, g, g2);
        Cone(s.Far(at.X), at, r, r * 0.9f, h, 4, g, g2);
        float side = rng.Next(2) == 0 ? 1f : -1f;
        var arm = at + new Vector3(side * 0.6f * M, h * 0.45f, 0f);
        // Reaches from the middle of the trunk to the foot of the upright arm 0.6 m out, joining
        // the two. The far shape is the trunk alone.
        Block(s.Near(at.X), at + new Vector3(side * 0.3f * M, h * 0.45f, 0f), new Vector3(0.6f * M, 0.4f * M, 0.4f * M), g);
        Cone(s.Near(at.X), arm, r * 0.7f, r * 0.6f, h * 0.35f, 6, g, g2);
    }

    private static void Shrub(Slabs s, Vector3 at, Color32 c, Random rng)
    {
        float r = (0.6f + (float)rng.NextDouble() * 0.6f) * M;
        // Shrubs are small enough to exist only in the near detail.
        Cone(s.Near(at.X), at, r, r * 0.5f, r * 0.8f, 6, Shade(c, 0.8f), c, 0.6f, rng);
    }

    private static void Pine(Slabs s, Vector3 at, float h, Random rng)
    {
        var trunk = new Color32(84, 60, 44, 255);
        var dark = new Color32(38, 66, 52, 255);
        var snow = new Color32(222, 230, 238, 255);
        float r = h * 0.28f;
        Cone(s.Near(at.X), at, 0.18f * M, 0.14f * M, h * 0.25f, 5, trunk, trunk);
        for (int k = 0; k < 3; k++)
        {
            // Three tiers start at 18%, 42% and 66% of the height, each 42% tall, so they overlap
            // and the tip ends slightly above h, at 1.08. Their radii shrink to 100%, 75% and 50%
            // of r.
            float y0 = h * (0.18f + k * 0.24f);
            float rr = r * (1f - k * 0.25f);
            Cone(s.Near(at.X), at + new Vector3(0f, y0, 0f), rr, 0f, h * 0.42f, 8, dark, Mix(dark, snow, 0.55f), 0.25f, rng);
        }
        // Further off the tree is a single cone, without the trunk, that spans about the same
        // outline from 15% of the height to the top.
        Cone(s.Far(at.X), at + new Vector3(0f, h * 0.15f, 0f), r, 0f, h * 0.85f, 5, dark, Mix(dark, snow, 0.5f));
        Cone(s.Distant(at.X), at + new Vector3(0f, h * 0.15f, 0f), r, 0f, h * 0.85f, 3, dark, Mix(dark, snow, 0.5f));
    }

    private static void Snowbank(Slabs s, Vector3 at, float size, Random rng)
    {
        var c = new Color32(226, 232, 242, 255);
        var c2 = new Color32(246, 248, 252, 255);
        Cone(s.Near(at.X), at, size * 1.6f, size * 0.5f, size * 0.6f, 7, c, c2, 0.4f, rng);
        Cone(s.Far(at.X), at, size * 1.6f, size * 0.5f, size * 0.6f, 5, c, c2, 0.4f, rng);
    }

    private static void Poles(Slabs s, RaceSceneryStyle style, float L)
    {
        var wood = new Color32(96, 72, 52, 255);
        var red = new Color32(200, 52, 44, 255);
        for (float x = 10f * M; x < L; x += 45f * M)
        {
            if (style == RaceSceneryStyle.Desert)
            {
                // Telegraph poles with a cross arm, on the left side.
                var at = new Vector3(x, 0f, RailZ + 7f * M);
                // Blocks are placed by their centre, so an 8 m pole is centred 4 m up to stand on
                // the ground. The distant one is a little thicker.
                Block(s.Near(x), at + new Vector3(0f, 4f * M, 0f), new Vector3(0.25f * M, 8f * M, 0.25f * M), wood);
                Block(s.Near(x), at + new Vector3(0f, 7.4f * M, 0f), new Vector3(0.18f * M, 0.18f * M, 2.4f * M), wood);
                Block(s.Far(x), at + new Vector3(0f, 4f * M, 0f), new Vector3(0.25f * M, 8f * M, 0.25f * M), wood);
                Block(s.Distant(x), at + new Vector3(0f, 4f * M, 0f), new Vector3(0.3f * M, 8f * M, 0.3f * M), wood);
            }
            else
            {
                // Snow poles on both sides, striped red and white.
                foreach (float side in new[] { 1f, -1f })
                {
                    var at = new Vector3(x, 0f, side * (RailZ + 0.8f * M));
                    Block(s.Near(x), at + new Vector3(0f, 0.9f * M, 0f), new Vector3(0.1f * M, 1.8f * M, 0.1f * M), new Color32(236, 236, 236, 255));
                    Block(s.Near(x), at + new Vector3(0f, 1.6f * M, 0f), new Vector3(0.11f * M, 0.4f * M, 0.11f * M), red);
                    // From afar the white and the red stripe become one plain red pole.
                    Block(s.Far(x), at + new Vector3(0f, 0.9f * M, 0f), new Vector3(0.12f * M, 1.8f * M, 0.12f * M), red);
                }
            }
        }
    }

    // A billboard on two legs facing the oncoming driver; at night its face is lit.
    private static void Billboard(Slabs s, SceneObject piece, RaceSceneryStyle style, float x, float side, Material? lit)
    {
        float z = side * (RailZ + 9f * M);
        var leg = new Color32(70, 72, 80, 255);
        foreach (float dz in new[] { -2.5f * M, 2.5f * M })
            Block(s.Near(x), new Vector3(x, 3f * M, z + dz), new Vector3(0.3f * M, 6f * M, 0.3f * M), leg);
        Block(s.Near(x), new Vector3(x + 0.2f * M, 7f * M, z), new Vector3(0.3f * M, 4.2f * M, 8.4f * M), new Color32(40, 42, 48, 255));
        Block(s.Far(x), new Vector3(x, 5f * M, z), new Vector3(0.4f * M, 8f * M, 8.4f * M), new Color32(60, 62, 70, 255));
        var face = new MeshBuilder();
        var a = style == RaceSceneryStyle.Desert ? new Color32(236, 98, 40, 255) : new Color32(40, 124, 210, 255);
        var b = new Color32(250, 236, 200, 255);
        // The face lies just in front of the backing box, toward -x where the driver comes from.
        // The coloured panels on it step another 0.01 forward so that they are not level with the
        // background and do not flicker.
        float x0 = x - 0.02f;
        Panel(face, x0, 5.1f * M, 8.9f * M, z - 4f * M, z + 4f * M, a);
        Panel(face, x0 - 0.01f, 7.3f * M, 8.3f * M, z - 3.4f * M, z + 1.2f * M, b);
        Panel(face, x0 - 0.01f, 5.8f * M, 6.8f * M, z - 3.4f * M, z - 0.2f * M, b);
        Panel(face, x0 - 0.01f, 5.6f * M, 8.5f * M, z + 1.8f * M, z + 3.6f * M, Shade(a, 0.6f));
        var mr = AddMesh(piece, "Billboard", face.Build("Billboard"), lit != null ? BuiltinShaders.UnlitColor : BuiltinShaders.Lit);
        if (lit != null) mr.sharedMaterial = lit;
        // At night a neon flashes over the board.
        if (lit != null) NightSigns.Neon(piece.transform, new Vector3(x0 - 0.05f, 9.9f * M, z + 0.1f * M), 6f * M);
    }

    // An upright panel facing -x (toward the driver), y0..y1 high, z0..z1 across.
    private static void Panel(MeshBuilder b, float x, float y0, float y1, float z0, float z1, Color32 c) =>
        b.AddQuad(new Vector3(x, y0, z1), new Vector3(x, y1, z1), new Vector3(x, y1, z0), new Vector3(x, y0, z0), c);

    /// <summary>
    /// A solid box on the structures' layer, <paramref name="centre"/> in the piece's span: it hides the lamps beyond
    /// it from the camera (their occlusion rays stop on it) and nothing else, since the vehicles' probes and the
    /// road's triggers look at other layers. The piece keeps it in place (<see cref="RoadBlock.AddOccluder"/>).
    /// </summary>
    private static void Occluder(SceneObject span, string name, Vector3 centre, Vector3 size)
    {
        // Made without a parent, so hiding or destroying the piece's object does not reach it by
        // itself; the RoadBlock does both through its list. The holder must already have its
        // RoadBlock when this runs, which BuildPiece sees to by adding it first.
        var o = new SceneObject(name) { layer = CarFlare.StructureLayer };
        o.AddComponent<BoxCollider>().size = size;
        var piece = span.transform.parent!.GetComponent<RoadBlock>()!;
        // Turns a place in the span into an offset from the piece's centre. On the 160 m overpass
        // the deck is at 80 m and the span at -80 m, so the offset along x is 0.
        piece.AddOccluder(o.transform, span.transform.localPosition + centre);
    }

    private static void Overpass(Slabs s, SceneObject piece, float x)
    {
        var concrete = new Color32(176, 170, 162, 255);
        var dark = new Color32(120, 116, 110, 255);
        // Half the length of the deck, 23.85 m, measured from the centre line. The occluder below
        // spans the same width and reaches from 6.1 m, the underside of the girder, to 8.9 m, the
        // top of the parapets, so changes to those blocks have to be carried over to it.
        float span = RailZ + 14f * M;
        Block(s.Near(x), new Vector3(x, 7.2f * M, 0f), new Vector3(12f * M, 1.4f * M, 2f * span), concrete);
        Block(s.Near(x), new Vector3(x, 6.3f * M, 0f), new Vector3(11f * M, 0.4f * M, 2f * span - 2f * M), dark);
        Block(s.Near(x), new Vector3(x - 5.8f * M, 8.4f * M, 0f), new Vector3(0.4f * M, 1f * M, 2f * span), concrete);
        Block(s.Near(x), new Vector3(x + 5.8f * M, 8.4f * M, 0f), new Vector3(0.4f * M, 1f * M, 2f * span), concrete);
        // Piers stand beyond each rail and on the centre line. The middle one is 0.9 m wide
        // instead of 2.4 m because it stands between the inner lanes.
        foreach (float z in new[] { -(RailZ + 2f * M), RailZ + 2f * M, 0f })
            Block(s.Near(x), new Vector3(x, 3.3f * M, z), new Vector3(2f * M, 6.6f * M, z == 0f ? 0.9f * M : 2.4f * M), z == 0f ? dark : concrete);
        foreach (float side in new[] { 1f, -1f })
            Block(s.Near(x), new Vector3(x, 3.5f * M, side * (span - 2f * M)), new Vector3(14f * M, 7f * M, 6f * M), Shade(concrete, 0.85f));
        Block(s.Far(x), new Vector3(x, 7.2f * M, 0f), new Vector3(12f * M, 1.4f * M, 2f * span), concrete);
        Block(s.Distant(x), new Vector3(x, 7.2f * M, 0f), new Vector3(12f * M, 1.4f * M, 2f * span), concrete);
        // The deck with its parapets: what stands between the camera and the lamps beyond. (Every flare's ray tests
        // every box, so the thin piers, beside the road or between the lanes, get none.)
        Occluder(piece, "OverpassDeck", new Vector3(x, 7.5f * M, 0f), new Vector3(12f * M, 2.8f * M, 2f * span));
    }

    // A gantry over the road: a green direction sign over the left-hand lanes and an LED board running a line of text
    // over the right-hand ones.
    private static void SignGantry(Slabs s, SceneObject piece, float x, Material? lit, string message)
    {
        var steel = new Color32(150, 156, 164, 255);
        foreach (float side in new[] { 1f, -1f })
            Block(s.Near(x), new Vector3(x, 3.6f * M, side * (RailZ + 0.6f * M)), new Vector3(0.5f * M, 7.2f * M, 0.5f * M), steel);
        Block(s.Near(x), new Vector3(x, 7f * M, 0f), new Vector3(0.6f * M, 0.6f * M, 2f * RailZ + 1.2f * M), steel);
        Block(s.Far(x), new Vector3(x, 7f * M, 0f), new Vector3(0.6f * M, 0.6f * M, 2f * RailZ + 1.2f * M), steel);
        var face = new MeshBuilder();
        var green = new Color32(24, 112, 66, 255);
        var white = new Color32(240, 244, 240, 255);
        // The line between the two left-hand lanes, so a sign 6 m wide covers most of their 7 m.
        // The LED board mirrors it at -LaneWidth.
        float zc = LaneWidth;
        Block(s.Near(x), new Vector3(x + 0.2f * M, 6.1f * M, zc), new Vector3(0.25f * M, 2.6f * M, 6.2f * M), Shade(green, 0.6f));
        Panel(face, x - 0.02f, 4.85f * M, 7.35f * M, zc - 3f * M, zc + 3f * M, green);
        Panel(face, x - 0.03f, 6.5f * M, 7f * M, zc - 2.4f * M, zc + 1.4f * M, white);
        Panel(face, x - 0.03f, 5.7f * M, 6.1f * M, zc - 2.4f * M, zc + 0.2f * M, white);
        // An arrow pointing down at the lane.
        face.AddQuad(new Vector3(x - 0.03f, 5.1f * M, zc + 2.1f * M), new Vector3(x - 0.03f, 5.9f * M, zc + 2.1f * M), new Vector3(x - 0.03f, 5.9f * M, zc + 1.7f * M), new Vector3(x - 0.03f, 5.1f * M, zc + 1.7f * M), white);
        var mr = AddMesh(piece, "SignFaces", face.Build("SignFaces"), lit != null ? BuiltinShaders.UnlitColor : BuiltinShaders.Lit);
        if (lit != null) mr.sharedMaterial = lit;

        // The LED board hangs under the beam, its face flush with the beam's.
        float board = -LaneWidth;
        var housing = new Color32(34, 36, 40, 255);
        // The housing's front is 0.3 m before x, the same as the beam's, and the board is set 0.02
        // in front of it. The occluder takes its height from these parts: from the housing's
        // bottom at 4.65 m to the beam's top at 7.3 m.
        Block(s.Near(x), new Vector3(x - 0.05f * M, 5.7f * M, board), new Vector3(0.5f * M, 2.1f * M, 6.3f * M), housing);
        Block(s.Far(x), new Vector3(x - 0.05f * M, 5.7f * M, board), new Vector3(0.5f * M, 2.1f * M, 6.3f * M), housing);
        LedSign.Board(piece.transform, new Vector3(x - 0.3f * M - 0.02f, 5.7f * M, board), 6f * M, 1.9f * M, message);

        // The signs and the beam over the lanes hide what is behind them (the posts beside the road get no box, as
        // the overpass's piers get none).
        Occluder(piece, "GantrySigns", new Vector3(x, 5.975f * M, 0f), new Vector3(0.6f * M, 2.65f * M, 2f * LaneWidth + 6.3f * M));
    }

    private static void Bridge(Slabs s, Palette p, RaceSceneryStyle style, float L)
    {
        var concrete = new Color32(168, 164, 158, 255);
        var under = new Color32(96, 92, 88, 255);
        // The deck's edges, the piers and the valley (a dry wash or a frozen lake) below.
        foreach (float side in new[] { 1f, -1f })
            for (float x = 0f; x < L; x += 25f * M)
            {
                // The edge is laid in full 25 m blocks and the last is not cut short as the rails
                // are, so a bridge's length has to be a multiple of 25 m, as 200 m is.
                float mid = x + 12.5f * M;
                Block(s.Near(mid), new Vector3(mid, -0.6f * M, side * (RailZ + 0.4f * M)), new Vector3(25f * M, 1.4f * M, 1f * M), concrete);
                Block(s.Far(mid), new Vector3(mid, -0.6f * M, side * (RailZ + 0.4f * M)), new Vector3(25f * M, 1.4f * M, 1f * M), concrete);
            }
        Block(s.Near(L * 0.5f), new Vector3(L * 0.5f, -1.2f * M, 0f), new Vector3(L, 1f * M, 2f * RailZ), under);
        // Piers at 30, 75, 120 and 165 m on a 200 m bridge. Each reaches from 15 m down, 1 m below
        // the valley floor, up into the slab under the deck.
        for (float x = 30f * M; x < L - 10f * M; x += 45f * M)
            Block(s.Near(x), new Vector3(x, -8f * M, 0f), new Vector3(3f * M, 14f * M, 2f * RailZ - 4f * M), under);
        var low = style == RaceSceneryStyle.Snow ? new Color32(186, 212, 230, 255) : new Color32(176, 132, 92, 255);
        var bank = style == RaceSceneryStyle.Snow ? p.ground : p.groundAlt;
        foreach (float side in new[] { 1f, -1f })
        {
            float z0 = RailZ, z1 = RailZ + 300f * M;
            var b = s.Far(L * 0.5f);
            var d = s.Distant(L * 0.5f);
            var a0 = new Vector3(0f, -14f * M, side * z0);
            var a1 = new Vector3(0f, -14f * M, side * z1);
            var a2 = new Vector3(L, -14f * M, side * z1);
            var a3 = new Vector3(L, -14f * M, side * z0);
            if (side > 0f) { b.AddQuad(a0, a1, a2, a3, low); d.AddQuad(a0, a1, a2, a3, low); }
            else { b.AddQuad(a3, a2, a1, a0, low); d.AddQuad(a3, a2, a1, a0, low); }
            // The banks rising back to the road at both ends.
            Block(s.Near(0f), new Vector3(6f * M, -7f * M, side * (RailZ + 150f * M)), new Vector3(12f * M, 14f * M, 300f * M), bank);
            // The banks close the valley at both ends, 12 m thick and as wide as its floor, so
            // that the drop does not show as an open edge against the next piece's ground.
            Block(s.Near(L), new Vector3(L - 6f * M, -7f * M, side * (RailZ + 150f * M)), new Vector3(12f * M, 14f * M, 300f * M), bank);
        }
        if (style == RaceSceneryStyle.Snow)
        {
            // Ice floes and cracks on the frozen lake.
            var ice = new Color32(214, 232, 244, 255);
            for (int i = 0; i < 14; i++)
            {
                // Places the floes by arithmetic on the index, without using the random source, so
                // the sequence for later pieces is the same in both styles up to here. Floe 1
                // gives 37 % 19 = 18 and lies at 18/19 of the length, 33 m past the right-hand
                // rail.
                float x = (i * 37 % 19) / 19f * L, z = (i % 2 == 0 ? 1f : -1f) * (RailZ + (20f + i * 13 % 120) * M);
                Flat(s.Far(x), x, x + 14f * M, z, z + 9f * M, -13.95f * M, ice);
            }
        }
    }

    private static void SideRoad(Slabs s, Palette p, float crossX)
    {
        foreach (float side in new[] { 1f, -1f })
        {
            float z0 = ShoulderHalf, z1 = ShoulderHalf + 180f * M;
            var b = s.Near(crossX);
            var f = s.Far(crossX);
            // Flat is given the smaller z first throughout, so on the right the two ends swap and
            // change sign. The dashes below do the same with Min and Max.
            float a = side > 0f ? z0 : -z1, c = side > 0f ? z1 : -z0;
            Flat(b, crossX - 4f * M, crossX + 4f * M, a, c, 0.01f, p.asphaltAlt);
            Flat(f, crossX - 4f * M, crossX + 4f * M, a, c, 0.01f, p.asphaltAlt);
            for (float z = z0 + 3f * M; z < z1; z += 10f * M)
            {
                float za = side * z, zb = side * (z + 3f * M);
                Flat(b, crossX - 0.1f * M, crossX + 0.1f * M, MathF.Min(za, zb), MathF.Max(za, zb), 0.015f, p.line);
            }
            // A stop sign at the mouth.
            var at = new Vector3(crossX - 5f * M, 0f, side * (ShoulderHalf + 2f * M));
            Block(b, at + new Vector3(0f, 1.2f * M, 0f), new Vector3(0.08f * M, 2.4f * M, 0.08f * M), new Color32(160, 160, 166, 255));
            Block(b, at + new Vector3(0f, 2.5f * M, 0f), new Vector3(0.06f * M, 0.8f * M, 0.8f * M), new Color32(200, 36, 34, 255));
        }
    }

    private static void FillingStation(Slabs s, SceneObject piece, float crossX, Material? lit)
    {
        float z = RailZ + 24f * M;
        float x = crossX + 26f * M;
        var roof = new Color32(232, 232, 228, 255);
        var red = new Color32(206, 44, 40, 255);
        var glass = new Color32(70, 96, 120, 255);
        var b = s.Near(x);
        // The forecourt starts 4 m from the side road's centre line, exactly at that road's edge,
        // so a car could turn straight in. Moving x or changing the side road's width would break
        // the join.
        Flat(b, x - 22f * M, x + 22f * M, z - 12f * M, z + 14f * M, 0.02f, new Color32(92, 90, 92, 255));
        // The canopy on four posts over two pump islands.
        Block(b, new Vector3(x, 5.6f * M, z), new Vector3(24f * M, 0.8f * M, 12f * M), roof);
        Block(b, new Vector3(x, 5.1f * M, z), new Vector3(24.2f * M, 0.35f * M, 12.2f * M), red);
        foreach (float dx in new[] { -9f * M, 9f * M })
            foreach (float dz in new[] { -4f * M, 4f * M })
                Block(b, new Vector3(x + dx, 2.6f * M, z + dz), new Vector3(0.5f * M, 5.2f * M, 0.5f * M), roof);
        foreach (float dx in new[] { -5f * M, 5f * M })
        {
            Block(b, new Vector3(x + dx, 0.15f * M, z), new Vector3(1.4f * M, 0.3f * M, 6f * M), new Color32(180, 176, 170, 255));
            foreach (float dz in new[] { -1.5f * M, 1.5f * M })
                Block(b, new Vector3(x + dx, 1f * M, z + dz), new Vector3(0.7f * M, 1.6f * M, 0.9f * M), red);
        }
        // The shop behind, with its windows, and the price pylon by the road.
        Block(b, new Vector3(x, 2.2f * M, z + 11f * M), new Vector3(18f * M, 4.4f * M, 6f * M), new Color32(226, 214, 196, 255));
        // The shop's front wall is at z + 8 m; the glass and the red band stand slightly out from
        // it toward the road, so they are not buried in the wall.
        Block(b, new Vector3(x, 1.7f * M, z + 7.95f * M), new Vector3(14f * M, 2.2f * M, 0.1f * M), glass);
        Block(b, new Vector3(x, 4.6f * M, z + 7.9f * M), new Vector3(18.4f * M, 0.6f * M, 0.2f * M), red);
        Block(b, new Vector3(x - 24f * M, 4f * M, RailZ + 4f * M), new Vector3(0.6f * M, 8f * M, 0.6f * M), new Color32(80, 80, 86, 255));
        var face = new MeshBuilder();
        // The pylon's front is 24.3 m before x. The red panel lies 0.05 m ahead of it and the pale
        // one a little further, to keep each visible over the one behind.
        Panel(face, x - 24.35f * M, 5.5f * M, 9f * M, RailZ + 2.3f * M, RailZ + 5.7f * M, red);
        Panel(face, x - 24.36f * M, 6f * M, 8.4f * M, RailZ + 2.7f * M, RailZ + 5.3f * M, new Color32(250, 244, 220, 255));
        var mr = AddMesh(piece, "StationSign", face.Build("StationSign"), lit != null ? BuiltinShaders.UnlitColor : BuiltinShaders.Lit);
        if (lit != null) mr.sharedMaterial = lit;
        // From afar the canopy and the shop merge into one plain block.
        Block(s.Far(x), new Vector3(x, 3f * M, z + 4f * M), new Vector3(24f * M, 6f * M, 18f * M), roof);
    }

    private static void Cabin(Slabs s, float crossX)
    {
        float x = crossX + 22f * M, z = RailZ + 22f * M;
        var wood = new Color32(122, 78, 50, 255);
        var snow = new Color32(236, 240, 246, 255);
        var b = s.Near(x);
        Block(b, new Vector3(x, 2f * M, z), new Vector3(10f * M, 4f * M, 8f * M), wood);
        // The two roof slabs tilt 35 degrees in opposite directions. Each is 6 m deep and centred
        // 2.2 m from the ridge, and its tilted half covers about 2.46 m, so they overlap slightly
        // at the top and leave no slit.
        b.Add(MeshBuilder.Box(new Vector3(11f * M, 0.5f * M, 6f * M)), new Vector3(x, 5f * M, z - 2.2f * M), MathEx.Euler(-35f, 0f, 0f), Vector3.One, (Color)snow);
        b.Add(MeshBuilder.Box(new Vector3(11f * M, 0.5f * M, 6f * M)), new Vector3(x, 5f * M, z + 2.2f * M), MathEx.Euler(35f, 0f, 0f), Vector3.One, (Color)snow);
        Block(b, new Vector3(x, 1.4f * M, z - 4.05f * M), new Vector3(1.6f * M, 2.6f * M, 0.1f * M), new Color32(240, 190, 90, 255));
        Block(s.Far(x), new Vector3(x, 2.5f * M, z), new Vector3(10f * M, 5f * M, 8f * M), wood);
    }

    // Street lamps on both sides with their heads' glow and a pool of light on the asphalt below.
    private static void Lamps(Slabs s, SceneObject piece, float L, Material glow)
    {
        var pole = new Color32(70, 74, 82, 255);
        var flares = new MeshBuilder();
        // One mesh shared by the lamps' flares. Each lamp still needs an object of its own, since
        // its CarFlare tests whether that one lamp is hidden; the pools of light need no such test
        // and are merged into a single mesh.
        var flareQuad = LampFlareQuad();
        for (float x = 12f * M; x < L; x += 40f * M)
            foreach (float side in new[] { 1f, -1f })
            {
                float z = side * (RailZ + 0.5f * M);
                // The pole stands half a metre outside the rail, and a 3.5 m arm brings the head
                // in to 6.85 m, just inside the edge of the asphalt.
                float head = side * (RailZ - 3f * M);
                Block(s.Near(x), new Vector3(x, 4.5f * M, z), new Vector3(0.22f * M, 9f * M, 0.22f * M), pole);
                Block(s.Near(x), new Vector3(x, 9f * M, (z + head) * 0.5f), new Vector3(0.18f * M, 0.18f * M, MathF.Abs(z - head)), pole);
                Block(s.Near(x), new Vector3(x, 8.85f * M, head), new Vector3(0.9f * M, 0.25f * M, 0.5f * M), new Color32(250, 236, 200, 255));
                Block(s.Far(x), new Vector3(x, 4.5f * M, z), new Vector3(0.3f * M, 9f * M, 0.3f * M), pole);
                // The pool on the road and the glow round the head.
                float r = 9f * M;
                // Lies above the highest road paint, at 0.006, so the light also falls over the
                // lines.
                flares.AddQuad(new Vector3(x - r, 0.03f, head - r), new Vector3(x - r, 0.03f, head + r), new Vector3(x + r, 0.03f, head + r), new Vector3(x + r, 0.03f, head - r));
                // The head's glow is a flare of its own, which fades out behind a lorry.
                var flare = Child(piece, "LampFlare", new Vector3(x, 8.7f * M, head));
                flare.AddComponent<MeshFilter>().sharedMesh = flareQuad;
                flare.AddComponent<MeshRenderer>().sharedMaterial = glow;
                flare.AddComponent<Garage.CarFlare>().layerMask = Garage.CarFlare.OccluderMask;
            }
        var o = Child(piece, "LampGlow", Vector3.Zero);
        o.AddComponent<MeshFilter>().sharedMesh = flares.Build("LampGlow");
        o.AddComponent<MeshRenderer>().sharedMaterial = glow;
    }

    // One glow quad round a lamp head, facing along the road.
    private static Mesh LampFlareQuad()
    {
        var b = new MeshBuilder();
        float g = 1.6f * M;
        b.AddQuad(new Vector3(0f, -g, -g), new Vector3(0f, g, -g), new Vector3(0f, g, g), new Vector3(0f, -g, g));
        return b.Build("LampFlare");
    }

    // ------------------------------------------------------------------ the backdrop

    // The low sun at dusk; at night the moon and the stars. All inside the sky dome, toward or away from the light.
    private static Mesh SkyLights(Palette p, int timeOfDay, Random rng)
    {
        var b = new MeshBuilder();
        void Disc(Vector3 dir, float radius, float size, Color32 centre, Color32 rim)
        {
            // The cross product below needs a direction that is not straight up, or the disc would
            // have no sideways axis. The stars respect this: their elevation ends at 1.38 radians,
            // short of the vertical at 1.57.
            dir = Vector3.Normalize(dir);
            var c = dir * radius;
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
            var up = Vector3.Cross(dir, right);
            int mid = b.AddVertex(c, -dir, new Vector2(0.5f, 0.5f), centre);
            const int n = 20;
            int first = b.vertexCount;
            // Runs to n inclusive, so the last rim point repeats the first and the final triangle
            // closes the circle without wrapping the index.
            for (int i = 0; i <= n; i++)
            {
                float a = i * MathF.Tau / n;
                b.AddVertex(c + (right * MathF.Cos(a) + up * MathF.Sin(a)) * size, -dir, new Vector2(0.5f, 0.5f), rim);
            }
            for (int i = 0; i < n; i++)
            {
                b.AddTriangle(mid, first + i, first + i + 1);
                // The same triangle with the opposite winding, so that a disc is visible whichever
                // face is culled.
                b.AddTriangle(mid, first + i + 1, first + i);
            }
        }
        if (timeOfDay == 1)
        {
            var toSun = -p.sunDirection;
            // The compass direction follows the light, but the height is fixed: y = 0.05 puts the
            // sun about 3 degrees above the horizon, lower than the light's own slope would.
            Disc(new Vector3(toSun.X, 0.05f, toSun.Z), 2300f, 150f, new Color32(255, 214, 150, 255), new Color32(252, 170, 100, 255));
            Disc(new Vector3(toSun.X, 0.05f, toSun.Z), 2310f, 90f, new Color32(255, 246, 220, 255), new Color32(255, 222, 170, 255));
        }
        else
        {
            // The moon has a fixed place, ahead and to the right, so changing the night palette's
            // light direction does not move it.
            Disc(new Vector3(0.85f, 0.2f, -0.5f), 2300f, 55f, new Color32(246, 244, 230, 255), new Color32(214, 216, 210, 255));
            for (int i = 0; i < 260; i++)
            {
                float az = (float)rng.NextDouble() * MathF.Tau;
                float el = 0.08f + (float)Math.Pow(rng.NextDouble(), 0.7) * 1.3f;
                var dir = new Vector3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), MathF.Cos(el) * MathF.Cos(az));
                // Brightness runs from 150 to 249. The blue gets 20 more and is capped at 255,
                // because the cast to byte would otherwise wrap a bright star's blue round to
                // almost nothing.
                byte v = (byte)(150 + rng.Next(100));
                Disc(dir, 2320f, 3f + (float)rng.NextDouble() * 4f, new Color32(v, v, (byte)Math.Min(255, v + 20), 255), new Color32(v, v, v, 255));
            }
        }
        return b.Build("SkyLights");
    }

    private static Mesh FarGround(Palette p)
    {
        // The plane lies 0.4 m below the road, so the pieces' verges, at about road level, cover
        // it up close. Its colour is drawn a quarter of the way to the fog.
        var b = new MeshBuilder();
        // A wide plane under everything, beyond the pieces' own verges.
        Flat(b, -3000f, 3000f, -3000f, 3000f, -0.4f * M, Mix(p.groundFar, p.fog, 0.25f));
        return b.Build("FarGround");
    }

    // Mesas (desert) or snow-capped mountains (snow) far out on both sides, a little ahead of the camera.
    private static Mesh Ranges(Palette p, RaceSceneryStyle style, int timeOfDay, Random rng)
    {
        var b = new MeshBuilder();
        // Darkens the rock and snow colours by time of day, on top of the scene's light, so the
        // ranges sink back at dusk and more so at night.
        float dim = timeOfDay == 2 ? 0.35f : timeOfDay == 1 ? 0.75f : 1f;
        for (int i = 0; i < 34; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            // Even indices go left and odd ones right, 17 on each side. Along x they run from 1200
            // behind the backdrop's origin to nearly 2000 ahead, so more of them lie in view than
            // behind.
            float x = -1200f + i * 95f + (float)rng.NextDouble() * 60f;
            float z = side * (700f + (float)rng.NextDouble() * 900f);
            var at = new Vector3(x, -2f, z);
            if (style == RaceSceneryStyle.Desert)
            {
                var rock = Shade(Mix(new Color32(176, 96, 62, 255), p.fog, 0.35f), dim);
                var top = Shade(Mix(new Color32(206, 132, 84, 255), p.fog, 0.3f), dim);
                float r = 60f + (float)rng.NextDouble() * 90f, h = 50f + (float)rng.NextDouble() * 80f;
                Cone(b, at, r, r * 0.78f, h, 9, rock, top, 0.25f, rng);
                // A thin cap, 2 units high, closes the flat top of the mesa. The mountains need
                // none, as their cones end in a point.
                Cone(b, at + new Vector3(0f, h, 0f), r * 0.78f, r * 0.74f, 2f, 9, top, top, 0.2f, rng);
            }
            else
            {
                var rock = Shade(Mix(new Color32(96, 108, 126, 255), p.fog, 0.35f), dim);
                var snow = Shade(new Color32(238, 242, 248, 255), dim);
                float r = 180f + (float)rng.NextDouble() * 200f, h = 160f + (float)rng.NextDouble() * 220f;
                Cone(b, at, r, 0f, h, 10, rock, snow, 0.3f, rng);
            }
        }
        return b.Build("Ranges");
    }
}
