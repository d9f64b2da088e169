using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Garage;
using Tarvik.Game.Race;
using static Tarvik.Game.Garage.VehicleParts;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The four vehicles of the traffic, in the spawn list's order: a compact hatchback, a family saloon, a delivery
/// van and a lorry. Each is a light form of a garage body (no interior, wheels of few segments, one mesh per
/// material), modelled at one unit a metre and scaled to the stage's 1.33 units a metre, with its brake light,
/// indicators on both sides, a soft shadow for each direction of travel and lamps that glow at night.
/// </summary>
public static class TrafficVehicleTemplates
{
    public const string Folder = "Traffic/";

    /// <summary>The template paths, in the spawn list's order.</summary>
    public static readonly string[] Paths = [Folder + "Hatchback", Folder + "Saloon", Folder + "Van", Folder + "Lorry"];

    private const float M = TrafficScenery.M;

    /// <summary>Scene units from the camera beyond which a vehicle is drawn in its far form (one mesh of a few hundred vertices).</summary>
    public const float NearDistance = 70f * M;

    /// <summary>The body's own paint, under the random colour each vehicle takes.</summary>
    public const float RandomPaintBase = 0.9f;

    /// <summary>What sets one kind apart: its silhouette (the lorry's and the van's are their cabs) and its template values.</summary>
    private sealed record Kind(string name, VehicleShape shape, float maxSpeed, float acceleration, float breakPower, float nightReflect,
        float boxLength = 0f, float boxHeight = 0f, Color32 boxColour = default, bool sixWheels = false);

    private static readonly Kind[] kinds =
    [
        new("Hatchback", new VehicleShape
        {
            modelId = "traffic_hatchback", length = 3.86f, width = 1.72f, height = 1.5f, wheelbase = 2.46f, axleCentre = 0.5f,
            wheelRadius = 0.3f, tyreWidth = 0.19f, sill = 0.2f, noseHeight = 0.68f, hoodHeight = 0.9f, deckHeight = 1.02f, tailHeight = 1.0f,
            windscreenBase = 0.7f, roofFront = 0.55f, roofRear = 0.12f, rearGlassBase = 0.04f, tumblehome = 0.8f,
            noseTaper = 0.16f, tailTaper = 0.06f, exhausts = 1, paint = (0.26f, 0.56f, 0.84f),
        }, 110f, 12f, 34f, 0.35f),
        new("Saloon", new VehicleShape
        {
            modelId = "traffic_saloon", length = 4.72f, width = 1.82f, height = 1.46f, wheelbase = 2.8f, axleCentre = 0.5f,
            wheelRadius = 0.32f, tyreWidth = 0.21f, sill = 0.2f, noseHeight = 0.66f, hoodHeight = 0.92f, deckHeight = 1.0f, tailHeight = 0.98f,
            windscreenBase = 0.67f, roofFront = 0.55f, roofRear = 0.3f, rearGlassBase = 0.19f, tumblehome = 0.78f,
            noseTaper = 0.11f, tailTaper = 0.07f, exhausts = 1, doorsPerSide = 2, paint = (0.6f, 0.62f, 0.66f),
        }, 120f, 11f, 32f, 0.45f),
        new("Van", new VehicleShape
        {
            modelId = "traffic_van", length = 5.4f, width = 1.98f, height = 2.1f, wheelbase = 3.4f, axleCentre = 0.47f,
            wheelRadius = 0.34f, tyreWidth = 0.22f, sill = 0.34f, noseHeight = 0.9f, hoodHeight = 1.12f, deckHeight = 1.0f, tailHeight = 1.0f,
            windscreenBase = 0.83f, roofFront = 0.74f, roofRear = 0.64f, rearGlassBase = 0.62f, tumblehome = 0.9f,
            noseTaper = 0.08f, tailTaper = 0.02f, exhausts = 1, doorsPerSide = 1, paint = (0.93f, 0.93f, 0.9f),
        }, 95f, 8f, 26f, 0.3f, boxLength: 3.45f, boxHeight: 2.45f, boxColour: new Color32(236, 236, 232, 255)),
        new("Lorry", new VehicleShape
        {
            modelId = "traffic_lorry", length = 8.2f, width = 2.4f, height = 2.9f, wheelbase = 5.0f, axleCentre = 0.45f,
            wheelRadius = 0.5f, tyreWidth = 0.3f, sill = 0.55f, noseHeight = 1.3f, hoodHeight = 1.5f, deckHeight = 1.3f, tailHeight = 1.3f,
            windscreenBase = 0.92f, roofFront = 0.87f, roofRear = 0.73f, rearGlassBase = 0.72f, tumblehome = 0.92f,
            noseTaper = 0.05f, tailTaper = 0.0f, archFlare = 0.0f, exhausts = 1, paint = (0.72f, 0.12f, 0.1f),
        }, 85f, 4f, 20f, 0.25f, boxLength: 5.9f, boxHeight: 3.5f, boxColour: new Color32(226, 228, 232, 255), sixWheels: true),
    ];

    private static readonly Dictionary<string, CarMeshes> meshes = new(StringComparer.Ordinal);

    public static void Register()
    {
        TrafficShaders.Register();
        for (int i = 0; i < kinds.Length; i++)
        {
            var kind = kinds[i];
            Templates.Register(Paths[i], () => Build(kind));
        }
    }

    /// <summary>The template values of the kind at <paramref name="index"/> (spawn-list order): top speed, acceleration, braking.</summary>
    public static (float maxSpeed, float acceleration, float breakPower, float nightReflect) Values(int index)
    {
        var k = kinds[index];
        return (k.maxSpeed, k.acceleration, k.breakPower, k.nightReflect);
    }

    private static CarMeshes MeshesOf(VehicleShape s)
    {
        lock (meshes)
        {
            if (!meshes.TryGetValue(s.modelId, out var m)) meshes[s.modelId] = m = CarBodyBuilder.Build(s);
            return m;
        }
    }

    private static SceneObject Build(Kind kind)
    {
        var s = kind.shape;
        var cm = MeshesOf(s);
        var root = Templates.NewPrototype(kind.name);
        root.layer = VehicleController.VehicleLayer;
        var vehicle = root.AddComponent<TrafficVehicle>();
        vehicle.maxSpeed = kind.maxSpeed;
        vehicle.acceleration = kind.acceleration;
        vehicle.breakPower = kind.breakPower;
        vehicle.nightReflect = kind.nightReflect;
        vehicle.wheelSpeed = kind.maxSpeed * 16f;

        float length = MathF.Max(s.length, kind.boxLength > 0f ? s.length : 0f);
        float width = s.width;
        // The box: elements 0 and 1 the width, element 2 the length; from the road up, so that it spans the probes' 0.3 and the spawn rays' 1.
        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(width * M, width * M, length * M);
        box.center = new Vector3(0f, width * M / 2f, 0f);

        // The model faces +z; the vehicle's heading turns it along the road.
        var model = Child(root.transform, "Model", Vector3.Zero);
        model.transform.localScale = new Vector3(M, M, M);
        var paint = new Material(TrafficShaders.Body) { name = kind.name + " paint", color = Color.white };
        // A light neutral paint: each vehicle takes a random colour over it (ChangeColor).
        paint.SetColor(TrafficShaders.Paint, new Color(RandomPaintBase, RandomPaintBase, RandomPaintBase));
        paint.SetTexture(VehicleShaders.Cube, Cubemap.Load(VehicleArt.GarageCube));
        var bodies = new List<Renderer> { Near(Part(model.transform, "Body", cm.body, paint)) };
        Near(Part(model.transform, "Glass", cm.glass, GlassMaterial()));
        Near(Part(model.transform, "Trim", cm.trim, TrimMaterial("trim", 0.35f, 50f)));
        Near(Part(model.transform, "Lamps", cm.lamps, TrimMaterial("lamps", 0.6f, 110f, new Color(0.55f, 0.55f, 0.55f))));

        float rearZ = s.Z(0f);
        if (kind.boxLength > 0f)
        {
            // The load box behind the cab, standing on the chassis, with its own paint and a dark rear door frame.
            var boxMesh = new MeshBuilder();
            float bz0 = rearZ - 0.02f, bz1 = bz0 + kind.boxLength;
            float floor = s.wheelRadius * 2f + 0.1f, hw = width / 2f + 0.02f;
            Shapes.Slab(boxMesh, new Vector3(0f, (floor + kind.boxHeight) / 2f, (bz0 + bz1) / 2f), new Vector3(hw * 2f, kind.boxHeight - floor, bz1 - bz0), kind.boxColour);
            Shapes.Slab(boxMesh, new Vector3(0f, floor - 0.06f, (bz0 + bz1) / 2f), new Vector3(hw * 1.9f, 0.12f, bz1 - bz0), new Color32(40, 40, 44, 255));
            // A coloured band along the flanks in the cab's paint.
            var band = new Color32((byte)(s.paint.r * 255), (byte)(s.paint.g * 255), (byte)(s.paint.b * 255), 255);
            foreach (float side in new[] { -1f, 1f })
                Shapes.Slab(boxMesh, new Vector3(side * (hw + 0.005f), floor + (kind.boxHeight - floor) * 0.3f, (bz0 + bz1) / 2f), new Vector3(0.01f, 0.28f, (bz1 - bz0) * 0.96f), band);
            var frame = new Color32(70, 72, 78, 255);
            Shapes.Slab(boxMesh, new Vector3(0f, (floor + kind.boxHeight) / 2f, bz0 - 0.005f), new Vector3(0.05f, kind.boxHeight - floor - 0.1f, 0.01f), frame);
            Shapes.Slab(boxMesh, new Vector3(0f, kind.boxHeight - 0.05f, bz0 - 0.005f), new Vector3(hw * 2f, 0.06f, 0.012f), frame);
            Shapes.Slab(boxMesh, new Vector3(0f, floor + 0.05f, bz0 - 0.01f), new Vector3(hw * 2f, 0.1f, 0.02f), new Color32(30, 30, 32, 255));
            var boxPaint = new Material(paint) { name = kind.name + " box" };
            boxPaint.SetColor(TrafficShaders.Paint, Color.white);
            bodies.Add(Near(Part(model.transform, "Box", boxMesh.Build(kind.name + " box"), boxPaint)));
            // The box carries the rear lamps.
            rearZ = bz0 - 0.01f;
        }
        // Its colours are in its vertices, the paint's too.
        var farPaint = new Material(paint) { name = kind.name + " far" };
        farPaint.SetColor(TrafficShaders.Paint, Color.white);
        var far = Part(model.transform, "FarBody", FarBody(s, kind), farPaint);
        far.minDrawDistance = NearDistance;
        bodies.Add(far);
        var recolour = model.AddComponent<ChangeColor>();
        recolour._Mesh = (MeshRenderer)bodies[0];
        recolour._FarMesh = far;
        vehicle.carBodys = bodies.ToArray();
        // Centre the collider on the whole vehicle (the box runs past the cab's tail).
        float frontZ = s.Z(1f);
        float midZ = (frontZ + rearZ) / 2f;
        box.size = new Vector3(width * M, width * M, (frontZ - rearZ) * M);
        box.center = new Vector3(0f, width * M / 2f, midZ * M);

        // Wheels, spun about their axle.
        var wheelMesh = Wheel(s.wheelRadius, s.tyreWidth);
        var wheelMaterial = TrimMaterial("wheels", 0.5f, 60f);
        var wheels = new List<Transform>();
        float track = width / 2f - s.tyreWidth / 2f - 0.03f;
        var axles = new List<float> { s.Z(s.frontAxleF), s.Z(s.rearAxleF) };
        if (kind.sixWheels) axles.Add(s.Z(s.rearAxleF) - s.wheelRadius * 2.3f);
        // The wheels of an axle turn alike about one line: the left one draws the pair, the right one only turns.
        var pairMesh = new MeshBuilder().Add(wheelMesh, Matrix4x4.Identity).Add(wheelMesh, Matrix4x4.CreateTranslation(2f * track, 0f, 0f)).Build("traffic wheel pair");
        foreach (float az in axles)
            foreach (float side in new[] { -1f, 1f })
            {
                var w = Child(model.transform, "Wheel", new Vector3(side * track, s.wheelRadius, az));
                if (side < 0f)
                {
                    w.AddComponent<MeshFilter>().sharedMesh = pairMesh;
                    Near(w.AddComponent<MeshRenderer>()).sharedMaterial = wheelMaterial;
                }
                wheels.Add(w.transform);
            }
        vehicle.wheelObjs = wheels.ToArray();

        // The lights: the brake light over the tail lamps, amber indicators at the four corners, the lamps' night glow.
        var flare = Texture2D.Load(VehicleArt.FlareGlow);
        var red = Flare(new Color(1f, 0.12f, 0.08f), flare);
        var amber = Flare(new Color(1f, 0.62f, 0.08f), flare);
        var head = Flare(new Color(1f, 0.94f, 0.8f) * 0.8f, flare);
        var tailGlow = Flare(new Color(0.8f, 0.08f, 0.06f) * 0.7f, flare);
        float tailY = kind.boxLength > 0f ? s.wheelRadius * 2f - 0.04f : cm.taillamps.Length > 0 ? cm.taillamps[0].Y : 0.9f;
        float tailX = kind.boxLength > 0f ? width / 2f - 0.18f : cm.taillamps.Length > 0 ? MathF.Abs(cm.taillamps[0].X) : width * 0.35f;
        var brake = Child(model.transform, "StopLight", Vector3.Zero);
        var quad = MeshBuilder.Quad(0.8f, 0.55f);
        // Lit lenses over the tail lamps and a third light high in the middle, each with its glow.
        var brakeLens = new MeshBuilder();
        float highY = kind.boxLength > 0f ? kind.boxHeight - 0.12f : CarBodyBuilder.Roof(s, s.roofRear) - 0.04f;
        float highZ = kind.boxLength > 0f ? rearZ - 0.01f : s.Z(s.roofRear) - 0.05f;
        foreach (float side in new[] { -1f, 1f })
        {
            Shapes.Slab(brakeLens, new Vector3(side * tailX, tailY, rearZ - 0.035f), new Vector3(0.26f, 0.09f, 0.03f), new Color32(255, 40, 30, 255));
            Glow(brake.transform, "Brake", quad, red, new Vector3(side * tailX, tailY, rearZ - 0.06f), back: true);
        }
        Shapes.Slab(brakeLens, new Vector3(0f, highY, highZ), new Vector3(0.34f, 0.04f, 0.03f), new Color32(255, 40, 30, 255));
        Part(brake.transform, "Lenses", brakeLens.Build(kind.name + " brake lenses"), TrimMaterial("brake lens", 0.2f, 60f, new Color(1f, 0.12f, 0.08f)));
        brake.SetActive(false);
        vehicle.stopLight = brake;

        var small = MeshBuilder.Quad(0.42f, 0.42f);
        var flash = MeshBuilder.Quad(0.75f, 0.75f);
        float headY = cm.headlamps.Length > 0 ? cm.headlamps[0].Y : 0.7f;
        float headX = cm.headlamps.Length > 0 ? MathF.Abs(cm.headlamps[0].X) : width * 0.33f;
        var lensMaterial = TrimMaterial("indicator lens", 0.2f, 60f, new Color(1f, 0.55f, 0.06f));
        var lensMesh = MeshBuilder.Box(new Vector3(0.16f, 0.09f, 0.04f));
        SceneObject Indicator(float side, bool front)
        {
            var at = front ? new Vector3(side * MathF.Min(width / 2f - 0.1f, headX + 0.22f), headY, frontZ + 0.02f)
                : new Vector3(side * MathF.Min(width / 2f - 0.08f, tailX + 0.2f), tailY + (kind.boxLength > 0f ? 0f : 0.1f), rearZ - 0.03f);
            var o = Child(model.transform, (side > 0 ? "IndicatorR" : "IndicatorL") + (front ? "Front" : "Back"), at);
            Part(o.transform, "Lens", lensMesh, lensMaterial);
            Glow(o.transform, "Flash", flash, amber, new Vector3(0f, 0f, front ? 0.04f : -0.04f), back: !front);
            o.SetActive(false);
            return o;
        }
        // The model faces +z, so its +x is the driver's right (toward smaller z once it heads down the road).
        vehicle.directionLightLeft = [Indicator(-1f, true), Indicator(-1f, false)];
        vehicle.directionLightRight = [Indicator(1f, true), Indicator(1f, false)];

        var night = new List<SceneObject>();
        var big = MeshBuilder.Quad(0.9f, 0.9f);
        foreach (float side in new[] { -1f, 1f })
        {
            night.Add(Glow(model.transform, "HeadGlow", big, head, new Vector3(side * headX, headY, frontZ + 0.08f), back: false).gameObject);
            night.Add(Glow(model.transform, "TailGlow", small, tailGlow, new Vector3(side * tailX, tailY, rearZ - 0.05f), back: true).gameObject);
        }
        foreach (var o in night)
        {
            // The lamps flare, and fade out behind other vehicles and the road's structures.
            o.AddComponent<CarFlare>().layerMask = CarFlare.OccluderMask;
            o.SetActive(false);
        }
        vehicle.nightLamps = night.ToArray();

        // A soft shadow for each direction of travel, a little longer toward the sun's side of the road.
        float sl = (frontZ - rearZ) + 0.7f, sw = width + 0.55f;
        var front = ContactShadow.Add(model.transform, new Vector2(sw, sl), new Vector3(0f, 0.02f, midZ - 0.15f), 0.6f, "ShadowFront");
        var back = ContactShadow.Add(model.transform, new Vector2(sw, sl), new Vector3(0f, 0.02f, midZ + 0.15f), 0.6f, "ShadowBack");
        vehicle.shadowFront = front.gameObject;
        vehicle.shadowBack = back.gameObject;
        back.gameObject.SetActive(false);
        return root;
    }

    private static MeshRenderer Near(MeshRenderer r)
    {
        r.maxDrawDistance = NearDistance;
        return r;
    }

    // The far form: the body as a coarse loft of the same silhouette, its glasshouse dark, with dark blocks for the
    // wheels; white where the paint shows.
    private static Mesh FarBody(VehicleShape s, Kind kind)
    {
        var b = new MeshBuilder();
        byte light = (byte)(RandomPaintBase * 255f);
        var paint = new Color32(light, light, light, 255);
        var glass = new Color32(40, 46, 54, 255);
        var dark = new Color32(30, 30, 32, 255);
        const int stations = 9;
        var rows = new Vector3[stations + 1][];
        for (int i = 0; i <= stations; i++)
        {
            float f = i / (float)stations;
            float z = s.Z(f), hw = CarBodyBuilder.HalfWidth(s, Math.Clamp(f, 0.01f, 0.99f));
            float bottom = CarBodyBuilder.Bottom(s, f), top = CarBodyBuilder.Top(s, f);
            bool glasshouse = f > s.rearGlassBase && f < s.windscreenBase;
            float roof = glasshouse ? CarBodyBuilder.Roof(s, f) : top;
            float rw = glasshouse ? hw * s.tumblehome : hw;
            rows[i] = [new(-hw, bottom, z), new(-hw, top, z), new(-rw, roof, z), new(rw, roof, z), new(hw, top, z), new(hw, bottom, z)];
        }
        for (int i = 0; i < stations; i++)
        {
            var a = rows[i];
            var c = rows[i + 1];
            for (int k = 0; k < 5; k++)
            {
                var col = k == 1 || k == 3 ? (a[2].Y > a[1].Y + 0.05f || c[2].Y > c[1].Y + 0.05f ? glass : paint) : paint;
                b.AddQuad(a[k], c[k], c[k + 1], a[k + 1], col);
            }
        }
        // The nose and the tail.
        foreach (var (ring, flip) in new[] { (rows[0], false), (rows[stations], true) })
        {
            var centre = (ring[0] + ring[5] + ring[2] + ring[3]) / 4f;
            for (int k = 0; k < 6; k++)
            {
                var p0 = ring[k];
                var p1 = ring[(k + 1) % 6];
                if (flip) b.AddTriangle(b.AddVertex(centre, Vector3.UnitZ, Vector2.Zero, paint), b.AddVertex(p1, Vector3.UnitZ, Vector2.Zero, paint), b.AddVertex(p0, Vector3.UnitZ, Vector2.Zero, paint));
                else b.AddTriangle(b.AddVertex(centre, -Vector3.UnitZ, Vector2.Zero, paint), b.AddVertex(p0, -Vector3.UnitZ, Vector2.Zero, paint), b.AddVertex(p1, -Vector3.UnitZ, Vector2.Zero, paint));
            }
        }
        float track = s.width / 2f - s.tyreWidth / 2f - 0.03f;
        var axles = new List<float> { s.Z(s.frontAxleF), s.Z(s.rearAxleF) };
        if (kind.sixWheels) axles.Add(s.Z(s.rearAxleF) - s.wheelRadius * 2.3f);
        foreach (float az in axles)
            foreach (float side in new[] { -1f, 1f })
                Shapes.Slab(b, new Vector3(side * track, s.wheelRadius, az), new Vector3(s.tyreWidth, s.wheelRadius * 2f, s.wheelRadius * 2f), dark);
        if (kind.boxLength > 0f)
        {
            float bz0 = s.Z(0f) - 0.02f, floor = s.wheelRadius * 2f + 0.1f;
            var box = new Color32(kind.boxColour.r, kind.boxColour.g, kind.boxColour.b, 255);
            Shapes.Slab(b, new Vector3(0f, (floor + kind.boxHeight) / 2f, bz0 + kind.boxLength / 2f), new Vector3(s.width + 0.04f, kind.boxHeight - floor, kind.boxLength), box);
        }
        return b.Build(kind.name + " far");
    }

    // A light wheel: the tyre as a ten-sided drum with a rim face on each side.
    private static Mesh Wheel(float radius, float width)
    {
        var b = new MeshBuilder();
        const int n = 10;
        var tyre = new Color32(30, 30, 32, 40);
        var rim = new Color32(188, 190, 196, 230);
        float hw = width / 2f;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var p0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
            var p1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius;
            b.AddQuad(new Vector3(-hw, p0.Y, p0.X), new Vector3(hw, p0.Y, p0.X), new Vector3(hw, p1.Y, p1.X), new Vector3(-hw, p1.Y, p1.X), tyre);
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * hw;
                var c = new Vector3(x, 0f, 0f);
                float r = 0.62f;
                var q0 = new Vector3(x, p0.Y * r, p0.X * r);
                var q1 = new Vector3(x, p1.Y * r, p1.X * r);
                var o0 = new Vector3(x, p0.Y, p0.X);
                var o1 = new Vector3(x, p1.Y, p1.X);
                if (side > 0f)
                {
                    b.AddTriangle(b.AddVertex(c, Vector3.UnitX, Vector2.Zero, rim), b.AddVertex(q1, Vector3.UnitX, Vector2.Zero, rim), b.AddVertex(q0, Vector3.UnitX, Vector2.Zero, rim));
                    b.AddQuad(q0, q1, o1, o0, tyre);
                }
                else
                {
                    b.AddTriangle(b.AddVertex(c, -Vector3.UnitX, Vector2.Zero, rim), b.AddVertex(q0, -Vector3.UnitX, Vector2.Zero, rim), b.AddVertex(q1, -Vector3.UnitX, Vector2.Zero, rim));
                    b.AddQuad(o0, o1, q1, q0, tyre);
                }
            }
        }
        return b.Build("traffic wheel");
    }

    private static MeshRenderer Glow(Transform parent, string name, Mesh quad, Material material, Vector3 at, bool back)
    {
        var r = Part(parent, name, quad, material);
        r.transform.localPosition = at;
        if (!back) r.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        return r;
    }

    private static Material Flare(Color c, Texture2D? texture) =>
        new(VehicleShaders.Flare) { name = "lamp glow", color = new Color(c.r, c.g, c.b, 1f), mainTexture = texture };
}
