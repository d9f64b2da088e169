/*
 * Builds vehicles, riders, kits and the nitro flame out of generated meshes. Register hands
 * Templates a factory for each path; a Car or Bike factory first calls PrepareMeshes, then takes
 * its mesh set from the cache, hangs the parts under a new root and records them in the root's
 * CarModel. Those mesh sets are shared through meshCache, which is read and written only under its
 * own lock, while materials, blur discs and kit meshes are made anew on every factory run.
 * FlameCore works later, frame by frame, on the flame that NitroFlame wires up.
 */
using System.Numerics;
using Tarvik.Engine;
using static Tarvik.Game.Garage.VehicleParts;

namespace Tarvik.Game.Garage;

/// <summary>Turns a nitro flame's bright core on while its particles flow, flickering.</summary>
public sealed class FlameCore : Component
{
    public ParticleEmitter? emitter;
    public MeshRenderer? core;
    /// <summary>
    /// Advances only while the emitter runs, so the flicker resumes where it stopped.
    /// </summary>
    private float phase;

    protected override void Update()
    {
        if (emitter == null || core == null) return;
        bool on = emitter.isEmitting;
        core.enabled = on;
        if (!on) return;
        phase += Time.deltaTime;
        // Two sines of unrelated speed (about 8.4 and 4.9 cycles per second) keep the flicker from
        // looking regular. Their amplitudes add up to 0.2, so the scale stays between 0.8 and 1.2.
        float flicker = 1f + 0.12f * MathF.Sin(phase * 53f) + 0.08f * MathF.Sin(phase * 31f + 1.3f);
        // Only y is scaled, because the cone runs along it: the flame gets longer and shorter but
        // keeps its thickness.
        core.transform.localScale = new Vector3(1f, flicker, 1f);
    }
}

/// <summary>
/// Registers the vehicle templates and everything they use: one template per model id of
/// <see cref="VehicleShapes"/> under <see cref="CarModel.TemplateFolder"/>, the body-part groups of every
/// car under "PartGroups/" (stock trim, street kit, track kit), the riders, the model animation data and
/// the nitro flame. Meshes are built once per run and shared by every world and every copy.
/// </summary>
public static class VehicleTemplates
{
    public const string Biker = "Biker";
    public const string BikerW = "BikerW";
    /// <summary>
    /// Each name becomes both the end of a part-group path and the value PartGroup switches on, so
    /// a new kit needs an entry here and a case there.
    /// </summary>
    public static readonly string[] Kits = ["stock", "street", "track"];

    /// <summary>
    /// Finished mesh sets by kind prefix and model id; lock the dictionary itself around every
    /// access, since PrepareMeshes fills it from several threads.
    /// </summary>
    private static readonly Dictionary<string, object> meshCache = new(StringComparer.Ordinal);

    public static void Register()
    {
        VehicleArt.Register();
        foreach (var shape in VehicleShapes.All) RegisterShape(shape);
        Templates.Register(CarModel.TemplateFolder + CarModel.AnimDataName, AnimData);
        Templates.Register(CarModel.TemplateFolder + Biker, () => Rider(false));
        Templates.Register(CarModel.TemplateFolder + BikerW, () => Rider(true));
        Templates.Register(CarModel.NitroFlamePath, NitroFlame);
    }

    /// <summary>Registers the template (and, for cars, the part groups) of one silhouette.</summary>
    public static void RegisterShape(VehicleShape shape)
    {
        string id = shape.modelId;
        if (shape.kind == VehicleKind.Car)
        {
            Templates.Register(CarModel.TemplateFolder + id, () => Car(shape));
            // A car gets four registrations: vireo_gt has its model plus vireo_gt_parts_stock,
            // _street and _track. The loop variable is new in each round, so each factory keeps
            // its own kit.
            foreach (var kit in Kits)
                Templates.Register(CarModel.PartGroupFolder + PartGroupPath(id, kit), () => PartGroup(shape, kit));
        }
        else Templates.Register(CarModel.TemplateFolder + id, () => Bike(shape));
    }

    /// <summary>The catalogue's part-group path of a kit on a model ("vireo_gt_parts_track").</summary>
    public static string PartGroupPath(string modelId, string kit) => modelId + "_parts_" + kit;

    /// <summary>
    /// Must stay a different lock from meshCache: the thread in PrepareMeshes holds this one while
    /// its workers take the other, and with a single lock they could wait for each other for ever.
    /// </summary>
    private static readonly object preparingMeshes = new();
    /// <summary>
    /// Volatile because PrepareMeshes reads it before taking the lock.
    /// </summary>
    private static volatile bool meshesPrepared;

    /// <summary>
    /// Builds the meshes of every silhouette at once, spread over the cores; the first vehicle template calls it.
    /// A caller that comes while another thread builds them waits for it.
    /// </summary>
    public static void PrepareMeshes()
    {
        if (meshesPrepared) return;
        lock (preparingMeshes)
        {
            // A thread that waited at the lock finds the work done by the one before it and
            // leaves.
            if (meshesPrepared) return;
            // The results are dropped here; the calls matter because they fill meshCache. If a
            // build throws, the flag stays false, and the next call tries again, reusing the sets
            // already cached.
            Parallel.ForEach(VehicleShapes.All.ToArray(), s =>
            {
                if (s.kind == VehicleKind.Car) CarMeshesOf(s);
                else BikeMeshesOf(s);
            });
            meshesPrepared = true;
        }
    }

    /// <summary>
    /// The key holds only the model id, so a second shape with the same id but other numbers gets
    /// the meshes of the first. The prefix keeps cars and bikes apart, which is what makes the cast
    /// hold. A shape outside VehicleShapes.All is built here on first use.
    /// </summary>
    public static CarMeshes CarMeshesOf(VehicleShape s) => (CarMeshes)Cached("car:" + s.modelId, () => CarBodyBuilder.Build(s));

    public static BikeMeshes BikeMeshesOf(VehicleShape s) => (BikeMeshes)Cached("bike:" + s.modelId, () => BikeBuilder.Build(s));

    /// <summary>
    /// Runs make outside the lock so that different models can be built at the same time. The price
    /// is that two threads may build the same key at once.
    /// </summary>
    private static object Cached(string key, Func<object> make)
    {
        lock (meshCache)
            if (meshCache.TryGetValue(key, out var m)) return m;
        var made = make();
        lock (meshCache)
        {
            // When another thread stored this key in the meantime, its result wins and ours is
            // dropped, so all callers share one instance.
            if (meshCache.TryGetValue(key, out var m)) return m;
            meshCache[key] = made;
            return made;
        }
    }

    // ------------------------------------------------------------------ materials

    private static Material BodyMaterial(VehicleShape s)
    {
        var m = new Material(Engine.VehicleShaders.Body) { name = s.modelId + " paint", color = new Color(s.paint.r, s.paint.g, s.paint.b) };
        m.SetColor(Engine.VehicleShaders.SpecColor, new Color(0.6f, 0.6f, 0.6f));
        m.SetTexture(Engine.VehicleShaders.Cube, Cubemap.Load(VehicleArt.GarageCube));
        m.SetFloat(Engine.VehicleShaders.EnvSidePow, 0.55f);
        m.SetFloat(Engine.VehicleShaders.Gloss, 220f);
        m.SetFloat(Engine.VehicleShaders.Reflect, 0.85f);
        return m;
    }

    // A flare's strength goes into its colour: its opacity is its flare component's, full while nothing hides it.
    private static Material FlareMaterial(Color c) =>
        new(Engine.VehicleShaders.Flare) { name = "flare", color = new Color(c.r * c.a, c.g * c.a, c.b * c.a, 1f), mainTexture = Texture2D.Load(VehicleArt.FlareGlow) };

    /// <summary>
    /// Returns the renderer it was given, so the call can wrap Part directly.
    /// </summary>
    private static MeshRenderer Flare(MeshRenderer r)
    {
        r.gameObject.AddComponent<CarFlare>();
        return r;
    }

    private static Material PlateMaterial()
    {
        var m = TrimMaterial("plate", 0.25f, 80f, Texture2D.Load(VehicleArt.Plates));
        // Shrinks the texture coordinates to one cell of the plate sheet; without this the whole
        // sheet would appear on a single plate.
        m.mainTextureScale = new Vector2(1f / VehicleArt.PlateVariants, 1f / VehicleArt.PlateRows);
        return m;
    }

    private static Material BlurMaterial()
    {
        // Starts with alpha 0, and nothing in this class raises it.
        var m = new Material(Engine.VehicleShaders.WheelBlur) { name = "wheel blur", color = new Color(0.85f, 0.86f, 0.9f, 0f) };
        m.mainTexture = Texture2D.Load(VehicleArt.SpokeBlur);
        return m;
    }

    // ------------------------------------------------------------------ objects

    private static SceneObject Car(VehicleShape s)
    {
        PrepareMeshes();
        var meshes = CarMeshesOf(s);
        var root = Templates.NewPrototype(s.modelId);
        var model = root.AddComponent<CarModel>();
        model.modelId = s.modelId;
        model.length = -1f;
        // Body, lamps, flares and nitro slots hang from this group, while the wheels and blur
        // discs hang from the root. Moving or pitching the group therefore leaves the wheels on
        // the ground.
        var bodyGroup = Child(root.transform, "BodyGroup", Vector3.Zero).transform;
        model.bodyGroup = bodyGroup;

        // Kept in a variable because the police branch below adds its decal to this same instance.
        var paint = BodyMaterial(s);
        var body = Part(bodyGroup, "Body", meshes.body, paint);
        model.colorableRenderers = [body];
        var glass = Part(bodyGroup, "Glass", meshes.glass, GlassMaterial());
        model.glass = glass.gameObject;
        model.matteRenderer = Part(bodyGroup, "Trim", meshes.trim, TrimMaterial("trim", 0.45f, 60f));
        var lampMaterial = TrimMaterial("lamps", 0.7f, 120f, null, new Color(0.85f, 0.85f, 0.85f));
        Part(bodyGroup, "Lamps", meshes.lamps, lampMaterial);
        var interior = Part(bodyGroup, "Interior", meshes.interior, TrimMaterial("interior", 0.05f, 20f));
        model.interior = interior.gameObject;
        var driver = Part(bodyGroup, "Driver", meshes.driver, TrimMaterial("driver", 0.3f, 40f));
        model.driver = driver.transform;
        // The driver is hidden in the template; whoever wants one must activate the object through
        // model.driver.
        driver.gameObject.SetActive(false);
        if (meshes.lightBar != null) Part(bodyGroup, "LightBar", meshes.lightBar, lampMaterial);
        if (s.lightBar)
        {
            // The police livery stays whatever decal is asked for.
            paint.SetTexture(Engine.VehicleShaders.Decal, Texture2D.Load(VehicleArt.PoliceLivery));
            model.unchangeableDecal = true;
        }

        var plate = Part(bodyGroup, "Plate", meshes.plate, PlateMaterial(), meshes.platePosition);
        model.licenseRenderer = plate;

        // Flares: two at the head lamps facing forward, two at the tail lamps facing back (kept in races).
        var flares = new List<MeshRenderer>();
        // The fourth number is the strength that FlareMaterial multiplies in: the head colour
        // becomes (0.8, 0.768, 0.704) and the tail colour (0.5, 0.075, 0.06), both with alpha 1.
        var head = FlareMaterial(new Color(1f, 0.96f, 0.88f, 0.8f));
        var tail = FlareMaterial(new Color(1f, 0.15f, 0.12f, 0.5f));
        var quad = MeshBuilder.Quad(0.75f, 0.75f);
        var small = MeshBuilder.Quad(0.42f, 0.42f);
        for (int i = 0; i < meshes.headlamps.Length; i++)
        {
            var f = Flare(Part(bodyGroup, "FlareHead" + i, quad, head, meshes.headlamps[i]));
            // An unturned quad faces backwards, as the tail flares need, so the head flares take a
            // half turn.
            f.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
            flares.Add(f);
        }
        for (int i = 0; i < meshes.taillamps.Length; i++)
            flares.Add(Flare(Part(bodyGroup, "FlareTail" + i, small, tail, meshes.taillamps[i])));
        model.flares = flares.ToArray();
        if (meshes.taillamps.Length >= 2)
        {
            // Head flares come first in the list, so the tail flares start at headlamps.Length:
            // with two head lamps these are entries 2 and 3. Changing the order of the two loops
            // would break this.
            model.flareL = flares[meshes.headlamps.Length];
            model.flareR = flares[meshes.headlamps.Length + 1];
        }

        model.nitroEffectSlots = NitroSlots(bodyGroup, meshes.exhausts);

        // Wheels: two front wheels turning on their own, the rear pair on one axle.
        var wheelMaterial = TrimMaterial("wheels", 0.9f, 90f);
        var wheels = new List<MeshRenderer>();
        // The x of a wheel's centre, not the distance between wheels. It puts the tyre's outer
        // face 3 cm inside the body's side: for the hot hatch 0.9 - 0.11 - 0.03 = 0.76, with the
        // tyre ending at 0.87.
        float track = s.width / 2f - s.tyreWidth / 2f - 0.03f;
        // For the hot hatch the wheelbase's middle lies at (0.49 - 0.5) * 3.98 = -0.04, and the
        // axles 1.28 to either side, at about 1.24 and -1.32.
        float zf = s.Z(s.frontAxleF), zr = s.Z(s.rearAxleF);
        var fr = Child(root.transform, "FrontWheelR", new Vector3(track, s.wheelRadius, zf)).transform;
        var fl = Child(root.transform, "FrontWheelL", new Vector3(-track, s.wheelRadius, zf)).transform;
        var back = Child(root.transform, "BackWheels", new Vector3(0f, s.wheelRadius, zr)).transform;
        wheels.Add(Part(fr, "Wheel", meshes.wheel, wheelMaterial));
        var left = Part(fl, "Wheel", meshes.wheel, wheelMaterial);
        // One wheel mesh serves both sides; the half turn makes the face that looks outwards on
        // the right look outwards on the left too.
        left.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        wheels.Add(left);
        // The parent already stands at axle height and position, so the rear wheels need only
        // their sideways offset.
        wheels.Add(Part(back, "WheelR", meshes.wheel, wheelMaterial, new Vector3(track, 0f, 0f)));
        var rl = Part(back, "WheelL", meshes.wheel, wheelMaterial, new Vector3(-track, 0f, 0f));
        rl.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        wheels.Add(rl);
        model.frontWheelR = fr;
        model.frontWheelL = fl;
        model.backWheels = back;
        // On a car the wheel and its group are the same transform, so a rotation written to one is
        // also seen through the other.
        model.frontWheelGroupR = fr;
        model.frontWheelGroupL = fl;
        model.wheelRenderers = wheels.ToArray();
        model.wheelForms = [meshes.middleWheel, meshes.farWheel];
        // Same order as wheelForms, middle before far; keep the two arrays in step.
        model.wheelFormDistances = [WheelBuilder.MiddleDistance(s.wheelRadius), WheelBuilder.FarDistance(s.wheelRadius)];

        var blur = BlurMaterial();
        // The discs sit 12 mm outside the tyre's face, at x = 0.882 for the hot hatch, so the tyre
        // does not cover them. Despite its name, blurRimR holds both front discs.
        model.blurRimR = BlurPair(root.transform, "BlurRimsFront", meshes.blurDiscs, blur, track + s.tyreWidth / 2f + 0.012f, s.wheelRadius, zf);
        model.blurRimB = BlurPair(root.transform, "BlurRimsBack", meshes.blurDiscs, blur, track + s.tyreWidth / 2f + 0.012f, s.wheelRadius, zr);
        return root;
    }

    /// <summary>
    /// Bakes both discs into one mesh placed directly under the root, so they neither turn nor
    /// steer with the wheels.
    /// </summary>
    private static MeshRenderer BlurPair(Transform root, string name, Mesh disc, Material material, float x, float y, float z)
    {
        var b = new MeshBuilder();
        b.Add(disc, Matrix4x4.CreateTranslation(x, y, z));
        // Mirrors first and moves second. In the opposite order the mirror would flip the offset
        // as well and put this disc on the right, over the other one.
        b.Add(disc, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(-x, y, z));
        return Part(root, name, b.Build(name), material);
    }

    /// <summary>Anchors at the exhaust tips turned so that a flame's +y points out backwards.</summary>
    private static SceneObject[] NitroSlots(Transform parent, Vector3[] tips, Vector3? direction = null)
    {
        var slots = new SceneObject[tips.Length];
        // Straight back unless the caller gives a direction, which should have length 1 as the
        // default does.
        var dir = direction ?? -Vector3.UnitZ;
        for (int i = 0; i < tips.Length; i++)
        {
            slots[i] = Child(parent, "NitroSlot" + i, tips[i]);
            slots[i].transform.localRotation = Shapes.FromTo(Vector3.UnitY, dir);
        }
        return slots;
    }

    /// <summary>
    /// Follows the same path as Car but leaves frontWheelL, the wheel groups, flareL, wheelForms,
    /// driver and interior unset, so code that reads a CarModel has to cope without them.
    /// </summary>
    private static SceneObject Bike(VehicleShape s)
    {
        PrepareMeshes();
        var meshes = BikeMeshesOf(s);
        var root = Templates.NewPrototype(s.modelId);
        var model = root.AddComponent<CarModel>();
        model.modelId = s.modelId;
        var bodyGroup = Child(root.transform, "BodyGroup", Vector3.Zero).transform;
        model.bodyGroup = bodyGroup;
        model.colorableRenderers = [Part(bodyGroup, "Body", meshes.body, BodyMaterial(s))];
        model.matteRenderer = Part(bodyGroup, "Trim", meshes.trim, TrimMaterial("trim", 0.55f, 70f));
        var lampMaterial = TrimMaterial("lamps", 0.7f, 120f, null, new Color(0.85f, 0.85f, 0.85f));
        Part(bodyGroup, "Lamps", meshes.lamps, lampMaterial);
        if (meshes.glass != null) model.glass = Part(bodyGroup, "Glass", meshes.glass, GlassMaterial()).gameObject;
        model.licenseRenderer = Part(bodyGroup, "Plate", meshes.plate, PlateMaterial(), meshes.platePosition);
        // Moved 4 cm ahead of the lamp, as the tail flare is moved 3 cm behind its own, to keep
        // the quad clear of the lamp's surface.
        var hf = Flare(Part(bodyGroup, "FlareHead", MeshBuilder.Quad(0.45f, 0.45f), FlareMaterial(new Color(1f, 0.96f, 0.88f, 0.55f)), meshes.headlamp + new Vector3(0f, 0f, 0.04f)));
        hf.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        var tf = Flare(Part(bodyGroup, "FlareTail", MeshBuilder.Quad(0.3f, 0.3f), FlareMaterial(new Color(1f, 0.15f, 0.12f, 0.5f)), meshes.taillamp + new Vector3(0f, 0f, -0.03f)));
        model.flares = [hf, tf];
        model.flareR = tf;
        // Tilts the flames upwards by about 14 degrees, since the slope is 0.25 to 1.
        model.nitroEffectSlots = NitroSlots(bodyGroup, meshes.exhausts, Vector3.Normalize(new Vector3(0f, 0.25f, -1f)));

        var wheelMaterial = TrimMaterial("wheels", 0.9f, 90f);
        var front = Child(root.transform, "FrontWheel", meshes.frontWheel).transform;
        var rear = Child(root.transform, "RearWheel", meshes.rearWheel).transform;
        var fw = Part(front, "Wheel", meshes.wheel, wheelMaterial);
        var rw = Part(rear, "Wheel", meshes.wheel, wheelMaterial);
        model.frontWheelR = front;
        model.backWheels = rear;
        model.wheelRenderers = [fw, rw];
        var blur = BlurMaterial();
        // Measured from the bike's centre line, so each pair encloses a single wheel, one disc on
        // either side, where a car's pair covers two wheels.
        float x = s.tyreWidth / 2f + 0.012f;
        model.blurRimR = BlurPair(root.transform, "BlurRimFront", meshes.blurDisc, blur, x, meshes.frontWheel.Y, meshes.frontWheel.Z);
        model.blurRimB = BlurPair(root.transform, "BlurRimRear", meshes.blurDisc, blur, x, meshes.rearWheel.Y, meshes.rearWheel.Z);

        // The rider is a template of its own; the bike only carries the poses that suit it, with
        // the crouch set by tuck.
        model.bikerAnim = RiderBuilder.Crouch(s.tuck);
        model.bikerAnimsIdle = RiderBuilder.Idles();
        return root;
    }

    private static SceneObject Rider(bool woman)
    {
        var root = Templates.NewPrototype(woman ? BikerW : Biker);
        root.transform.localPosition = BikeBuilder.SeatPosition;
        var material = TrimMaterial(woman ? "rider w" : "rider", 0.35f, 50f);
        RiderBuilder.Build(root, woman, material);
        root.AddComponent<ClipPlayer>();
        return root;
    }

    // ------------------------------------------------------------------ part groups

    private static SceneObject PartGroup(VehicleShape s, string kit)
    {
        var root = Templates.NewPrototype(PartGroupPath(s.modelId, kit));
        // All slabs and tubes of a kit go into this one builder and end as one mesh with one
        // material; only their vertex colours tell them apart.
        var b = new MeshBuilder();
        var carbon = new Color32(255, 255, 255, 150);
        var chrome = new Color32(215, 218, 224, 255);
        // w is half the width, so a slab of w * 1.2 spans 60 percent of the car.
        float w = s.width / 2f, zf = s.Z(1f), zr = s.Z(0f);
        float noseBottom = CarBodyBuilder.Bottom(s, 1f);
        SceneObject[] slots = [];
        switch (kit)
        {
            case "stock":
                Shapes.Slab(b, new Vector3(0f, noseBottom + 0.01f, zf - 0.1f), new Vector3(w * 1.2f, 0.018f, 0.1f), chrome);
                Shapes.Slab(b, new Vector3(0f, CarBodyBuilder.Bottom(s, 0f) + 0.14f, zr + 0.005f), new Vector3(w * 1.1f, 0.02f, 0.02f), chrome);
                break;
            case "street":
                Shapes.Slab(b, new Vector3(0f, noseBottom - 0.01f, zf - 0.1f), new Vector3(w * 1.6f, 0.03f, 0.2f), carbon);
                // The skirt is centred between the axles and stops 1.15 wheel radii short of each,
                // which leaves a gap to the tyres: 2.56 - 0.736 = 1.824 m long on the hot hatch.
                foreach (float side in new[] { -1f, 1f })
                    Shapes.Slab(b, new Vector3(side * (w * 0.97f), s.sill - 0.01f, s.Z((s.frontAxleF + s.rearAxleF) / 2f)), new Vector3(0.08f, 0.07f, s.wheelbase - s.wheelRadius * 2.3f), carbon);
                // Halfway along the rear deck, but no nearer to the tail than 0.03: the coupe gets
                // 0.08, while the hot hatch's 0.025 is raised to 0.03.
                float lipF = Math.Max(0.03f, s.rearGlassBase * 0.5f);
                Shapes.Slab(b, new Vector3(0f, CarBodyBuilder.Top(s, lipF) + 0.04f, s.Z(lipF) - 0.02f), new Vector3(s.width * 0.78f, 0.025f, 0.16f), carbon, MathEx.Euler(-10f, 0f, 0f));
                break;
            // The track kit has no case of its own, so any other unlisted name would be built as a
            // track kit too.
            default:
                Shapes.Slab(b, new Vector3(0f, noseBottom - 0.03f, zf - 0.05f), new Vector3(w * 1.85f, 0.022f, 0.32f), carbon);
                foreach (float side in new[] { -1f, 1f })
                {
                    Shapes.Slab(b, new Vector3(side * w * 0.9f, noseBottom + 0.12f, zf - 0.08f), new Vector3(0.16f, 0.015f, 0.1f), carbon, MathEx.Euler(0f, 0f, side * 12f));
                    Shapes.Slab(b, new Vector3(side * (w * 0.98f), s.sill - 0.02f, s.Z((s.frontAxleF + s.rearAxleF) / 2f)), new Vector3(0.1f, 0.08f, s.wheelbase - s.wheelRadius * 2.3f), carbon);
                    // Hood vents.
                    float vf = (s.windscreenBase + 0.95f) / 2f;
                    // Four slats at -0.09, -0.03, 0.03 and 0.09 m around vf, all at the height the
                    // body has at vf.
                    for (int k = 0; k < 4; k++)
                        Shapes.Slab(b, new Vector3(side * w * 0.42f, CarBodyBuilder.Top(s, vf) + 0.008f, s.Z(vf) + (k - 1.5f) * 0.06f), new Vector3(0.3f, 0.012f, 0.025f), new Color32(10, 10, 12, 80));
                }
                // A big wing on two stands over the tail.
                float wf = Math.Max(0.04f, s.rearGlassBase * 0.55f);
                float wy = CarBodyBuilder.Top(s, wf) + 0.28f;
                Shapes.Slab(b, new Vector3(0f, wy, s.Z(wf) - 0.05f), new Vector3(s.width * 0.98f, 0.03f, 0.3f), carbon, MathEx.Euler(-9f, 0f, 0f));
                foreach (float side in new[] { -1f, 1f })
                {
                    // The stand is as tall as the wing's 0.28 m clearance and centred halfway
                    // down, so it reaches from the body's surface up to the wing.
                    Shapes.Slab(b, new Vector3(side * s.width * 0.3f, wy - 0.14f, s.Z(wf) - 0.02f), new Vector3(0.02f, 0.28f, 0.14f), carbon);
                    Shapes.Slab(b, new Vector3(side * s.width * 0.49f, wy + 0.02f, s.Z(wf) - 0.05f), new Vector3(0.01f, 0.14f, 0.34f), carbon);
                }
                // Side-exit pipes ahead of the rear wheels carry the nitro flames of this kit.
                var tips = new List<Vector3>();
                foreach (float side in new[] { -1f, 1f })
                {
                    // 3 cm outside the body and 1.45 wheel radii ahead of the rear axle, which
                    // clears the front of the tyre by 0.45 radii.
                    var tip = new Vector3(side * (w + 0.03f), s.sill + 0.06f, s.Z(s.rearAxleF) + s.wheelRadius * 1.45f);
                    Shapes.Tube(b, tip - new Vector3(side * 0.2f, 0f, -0.05f), tip, 0.045f, chrome, 12);
                    tips.Add(tip);
                }
                // Only this kit gets the component; the stock and street groups name no nitro
                // slots.
                var group = root.AddComponent<CarModelPartGroup>();
                slots = new SceneObject[tips.Count];
                for (int i = 0; i < tips.Count; i++)
                {
                    slots[i] = Child(root.transform, "NitroSlot" + i, tips[i]);
                    // The sign of x tells the pipe's side, so each flame points outwards and about
                    // 31 degrees back.
                    slots[i].transform.localRotation = Shapes.FromTo(Vector3.UnitY, Vector3.Normalize(new Vector3(tips[i].X > 0 ? 1f : -1f, 0f, -0.6f)));
                }
                group.nitroEffectSlots = slots;
                break;
        }
        var material = kit == "stock" ? TrimMaterial("kit", 0.9f, 120f) : TrimMaterial("carbon", 0.35f, 70f, Texture2D.Load(VehicleArt.Carbon));
        if (kit != "stock") material.mainTextureScale = new Vector2(6f, 6f);
        Renderer(root, b.Build(root.name), material);
        return root;
    }

    // ------------------------------------------------------------------ animation data and effects

    private static SceneObject AnimData()
    {
        var root = Templates.NewPrototype(CarModel.AnimDataName);
        var a = root.AddComponent<CarModelAnimation>();
        // Rises from 0 to 1 at peakAt and falls back to 0 at time 1. The first tangent is the
        // slope of the straight line to the peak, 4 for a peak at 0.25, so peakAt must lie
        // strictly between 0 and 1.
        static AnimationCurve Kick(float peakAt) => new(new Keyframe(0f, 0f, 0f, 1f / peakAt), new Keyframe(peakAt, 1f), new Keyframe(1f, 0f));
        // Nose-up is a negative pitch.
        a.rev = new CarModelAnimation.DataGroup(AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), 0.35f, -3f);
        a.revInteria = new CarModelAnimation.DataGroup(new AnimationCurve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 1f)), 0.5f, 1f);
        a.start = new CarModelAnimation.DataGroup(Kick(0.22f), 0.9f, -4.5f);
        a.shift = new CarModelAnimation.DataGroup(Kick(0.3f), 0.45f, -1.6f);
        a.nitro = new CarModelAnimation.DataGroup(Kick(0.25f), 0.7f, -2.4f);
        // One full swing up and down that starts and ends at 0, so repeats join without a jump.
        a.bodyBobbing = new CarModelAnimation.DataGroup(new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.25f, 1f), new Keyframe(0.75f, -1f), new Keyframe(1f, 0f)), 0.42f, 0.008f);
        a.tiltMax = 6f;
        return root;
    }

    private static SceneObject NitroFlame()
    {
        var root = Templates.NewPrototype("NitroFlame");
        var e = root.AddComponent<ParticleEmitter>();
        e.playOnAwake = false;
        e.looping = true;
        // With lives of at most 0.2 s, about 22 particles are alive at once, well below
        // maxParticles.
        e.rate = 110f;
        e.lifetimeMin = 0.1f;
        e.lifetimeMax = 0.2f;
        e.speedMin = 4f;
        e.speedMax = 7f;
        e.sizeMin = 0.09f;
        e.sizeMax = 0.2f;
        e.spreadAngle = 7f;
        // Local space makes the particles move along with the car instead of trailing behind it.
        e.space = ParticleSpace.Local;
        e.maxParticles = 60;
        e.startColor = new Color(0.75f, 0.85f, 1f);
        e.colorOverLife = new ColorGradient((0f, new Color(1f, 1f, 1f, 1f)), (0.3f, new Color(0.35f, 0.55f, 1f, 0.9f)), (1f, new Color(0.15f, 0.2f, 0.9f, 0f)));
        root.AddComponent<ParticleQuads>().additive = true;

        var coreObj = Child(root.transform, "Core", Vector3.Zero);
        // Each profile point is a position along the axis and a radius, and the colour function is
        // indexed by the same points. A point added to the profile shifts these colours, and any
        // index past 2 is fully transparent.
        var cone = Shapes.Revolve([new(0f, 0.045f), new(0.12f, 0.05f), new(0.5f, 0.02f), new(0.62f, 0f)], 12,
            (i, _) => i switch { 0 => new Color32(255, 255, 255, 255), 1 => new Color32(220, 235, 255, 230), 2 => new Color32(90, 140, 255, 120), _ => new Color32(40, 60, 255, 0) });
        var b = new MeshBuilder();
        // The cone runs along +y, the emitter's axis.
        b.Add(cone, Matrix4x4.CreateFromQuaternion(Shapes.FromTo(Vector3.UnitX, Vector3.UnitY)));
        var core = Renderer(coreObj, b.Build("flame core"), new Material(Engine.VehicleShaders.Flare) { name = "flame core", color = Color.white, mainTexture = Texture2D.whiteTexture });
        // Hidden until FlameCore sees the emitter running, which matches playOnAwake being off.
        core.enabled = false;
        var fc = root.AddComponent<FlameCore>();
        fc.emitter = e;
        fc.core = core;
        return root;
    }
}
