/*
 * Tests the vehicle models against the shipped catalogue: their parts and shape, materials,
 * decals, wheels, flares, nitro flames and riders, and the shader values that scenes hand them.
 * Test data is read straight from the catalogue's XML file, while most test bodies open a
 * ShippedCatalogueWorld, which makes a GameWorld, then loads GameData, and is disposed at the end.
 * Such a test spawns a model, often puts it in its menu or race look, and advances time with Step
 * or Frames where the result needs it. The tests of pure shapes and wheel meshes open no world.
 */
using System.Numerics;
using System.Xml.Linq;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;

namespace Tarvik.Tests.Game.Garage;

/// <summary>A headless world with the shipped catalogue loaded.</summary>
internal sealed class ShippedCatalogueWorld : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the
    /// catalogue is loaded.
    /// </summary>
    public readonly GameWorld Game = new();

    public ShippedCatalogueWorld() => GameData.LoadFromXML();

    public void Dispose() => Game.Dispose();

    /// <summary>The model ids of the shipped catalogue, read from the file itself.</summary>
    public static IEnumerable<string> CatalogueModelIds()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "resources", "XML", "Stats", "gamedata.xml");
        return XDocument.Load(file).Descendants("model").Select(m => m.Value.Trim()).Where(m => m.Length > 0).Distinct();
    }

    /// <summary>
    /// Gives one pair for each part group path of each car, read from the file as the caller
    /// iterates. A car without a model element gives an empty model id, which spawns nothing, so
    /// its part group test would fail.
    /// </summary>
    public static IEnumerable<(string modelId, string path)> CataloguePartGroups()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "resources", "XML", "Stats", "gamedata.xml");
        foreach (var car in XDocument.Load(file).Root!.Element("cars")!.Elements("car"))
        {
            string model = car.Element("model")?.Value.Trim() ?? "";
            foreach (var path in car.Descendants("partGroups").Descendants("path"))
                yield return (model, path.Value.Trim());
        }
    }
}

public sealed class CarModelTests
{
    /// <summary>
    /// xUnit reads theory data outside the test bodies, where no world is open, so the ids come
    /// from the file and not from GameData. Two more ids are added by hand, which holds their
    /// models to the same rules as the catalogue's.
    /// </summary>
    public static TheoryData<string> ModelIds()
    {
        var data = new TheoryData<string>();
        foreach (var id in ShippedCatalogueWorld.CatalogueModelIds().Append("Police_1").Append("traffic_pickup")) data.Add(id);
        return data;
    }

    public static TheoryData<string, string> PartGroupPaths()
    {
        var data = new TheoryData<string, string>();
        foreach (var (model, path) in ShippedCatalogueWorld.CataloguePartGroups()) data.Add(model, path);
        return data;
    }

    /// <summary>
    /// Three indices make a triangle. Inactive children count as well, and a renderer without a
    /// mesh counts as 0.
    /// </summary>
    private static int Triangles(SceneObject root) =>
        root.GetComponentsInChildren<MeshRenderer>(true).Sum(r => (r.mesh?.Triangles.Length ?? 0) / 3);

    [Theory]
    [MemberData(nameof(ModelIds))]
    public void Every_model_id_spawns_a_complete_vehicle(string modelId)
    {
        using var w = new ShippedCatalogueWorld();
        var model = CarModel.Spawn(modelId);
        Assert.NotNull(model);
        Assert.Equal(modelId, model!.modelId);
        // The kind of the shape decides which parts are required: a motorbike has 2 wheel
        // renderers and a biker animation, a car has 4 and also glass, an interior and a driver.
        bool bike = VehicleShapes.Find(modelId)!.kind == VehicleKind.Motorbike;

        Assert.NotEmpty(model.colorableRenderers);
        Assert.All(model.colorableRenderers, r => Assert.True(r.sharedMaterial.HasProperty(VehicleShaders.Decal)));
        Assert.Equal(bike ? 2 : 4, model.wheelRenderers.Length);
        Assert.NotNull(model.frontWheelR);
        Assert.NotNull(model.backWheels);
        Assert.NotEmpty(model.nitroEffectSlots);
        Assert.NotNull(model.licenseRenderer);
        Assert.NotNull(model.blurRimR);
        Assert.NotNull(model.bodyGroup);
        Assert.NotEmpty(model.flares);
        Assert.InRange(Triangles(model.gameObject), 500, 8000);
        if (bike) Assert.NotNull(model.bikerAnim);
        else
        {
            Assert.NotNull(model.glass);
            Assert.NotNull(model.interior);
            Assert.NotNull(model.driver);
        }
        // The body's decal layer: texture coordinates stay inside the picture.
        var uvs = model.colorableRenderers[0].mesh!.UVs.ToArray();
        Assert.All(uvs, uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f));
        // Cars are to scale: about 4 to 5.5 m long, bikes about 2 m.
        Assert.InRange(model.GetLength(), bike ? 1.5f : 3.8f, bike ? 2.6f : 5.5f);
    }

    // Each vehicle of the catalogue is built from a silhouette of its own: no two share one (a later vehicle once took
    // an earlier one's under its own id), so no two bodies are the same mesh.
    [Fact]
    public void Every_catalogue_vehicle_has_a_silhouette_and_a_body_of_its_own()
    {
        using var w = new ShippedCatalogueWorld();
        var ids = ShippedCatalogueWorld.CatalogueModelIds().ToList();
        // Fixes the size of the catalogue: adding a vehicle with a model id of its own means
        // changing this number too.
        Assert.Equal(12, ids.Count);
        // The proportions that make a silhouette, whatever its size: a body scaled up is still the same silhouette.
        static object Outline(VehicleShape s) => s.kind == VehicleKind.Motorbike
            ? (s.kind, s.fairing, s.tuck)
            : (s.kind, s.windscreenBase, s.roofFront, s.roofRear, s.rearGlassBase, s.tumblehome, s.noseTaper, s.tailTaper, s.archFlare);
        // The proportions are boxed as tuples, so Equals compares them value by value, and a
        // motorbike's tuple never equals a car's because their types differ.
        var outlines = ids.Select(id => Outline(VehicleShapes.Find(id)!)).ToList();
        // Each pair is compared once: 12 vehicles make 12 × 11 / 2 = 66 pairs.
        for (int a = 0; a < ids.Count; a++)
        for (int b = a + 1; b < ids.Count; b++)
            Assert.False(outlines[a].Equals(outlines[b]), $"{ids[a]} and {ids[b]} share a silhouette");
        var solano = CarModel.Spawn("solano_rs")!.colorableRenderers[0].mesh!;
        var arcturus = CarModel.Spawn("arcturus_gtr")!.colorableRenderers[0].mesh!;
        Assert.NotEqual(arcturus.bounds.size, solano.bounds.size);
    }

    // Up the flank, from the sill to the shoulder, every point of the body's section lies at least as high as the one
    // below it, over the wheel arches too: a low bonnet over a big wheel once folded the skin back over the arch (a tear).
    [Theory]
    [MemberData(nameof(ModelIds))]
    public void The_body_never_folds_over_a_wheel_arch(string modelId)
    {
        // Only the shape is read, so no world is opened. Motorbikes return at once and pass
        // unchecked, since the sections are those of a car body.
        var shape = VehicleShapes.Find(modelId)!;
        if (shape.kind != VehicleKind.Car) return;
        int n = CarBodyBuilder.SectionPoints;
        var xs = new float[n];
        var ys = new float[n];
        var lifted = new bool[n];
        // f is the place along the car as a fraction of its length, and the outermost 2% at each
        // end are left out. A step of 0.005 is 2 cm on a 4 m car, fine enough to meet a narrow
        // fold.
        for (float f = 0.02f; f < 0.98f; f += 0.005f)
        {
            CarBodyBuilder.SectionAt(shape, f, xs, ys, lifted);
            // Only points at 85% or more of the section's greatest x count as flank: with 0.9 that
            // is 0.765 and up. Points nearer the middle are skipped, as they may lie lower than
            // the one before. The loop starts at 2, so the step from the first point to the second
            // is not judged.
            for (int j = 2; j < n; j++)
                if (xs[j] >= 0.85f * xs.Max())
                    Assert.True(ys[j] >= ys[j - 1] - 1e-4f, $"{modelId} folds at {f:0.000}, row {j}: {ys[j - 1]:0.000} then {ys[j]:0.000}");
        }
    }

    // Nothing of the cabin reaches through the roof or the glass: the seats and the driver stay under the glasshouse's
    // line above them, the low cars' too.
    [Theory]
    [MemberData(nameof(ModelIds))]
    public void The_seats_and_the_driver_stay_under_the_roof(string modelId)
    {
        var shape = VehicleShapes.Find(modelId)!;
        if (shape.kind != VehicleKind.Car) return;
        var meshes = CarBodyBuilder.Build(shape);
        foreach (var mesh in new[] { meshes.interior, meshes.driver })
            foreach (var v in mesh.Vertices.ToArray())
            {
                // The mesh is centred on z = 0, so dividing by the length and adding 0.5 gives the
                // fraction along the car: on a 4 m car z = 1 gives 0.75.
                float f = v.Z / shape.length + 0.5f;
                // The higher of the glasshouse's line and the body's top line is the limit at this
                // place, and the mesh must stay 1 cm below it.
                float over = MathF.Max(CarBodyBuilder.Roof(shape, f), CarBodyBuilder.Top(shape, f));
                Assert.True(v.Y <= over - 0.01f, $"{modelId}: {mesh.name} reaches {v.Y:0.000} under a roof at {over:0.000} (f {f:0.000})");
            }
    }

    // A coupe, a hatch and a sports car have one long door each side; the saloons a front and a rear one. Every door is
    // long enough to get in by.
    [Theory]
    [InlineData("marlin_coupe", 1)]
    [InlineData("vireo_gt", 1)]
    [InlineData("talon_s", 1)]
    [InlineData("arcturus_gtr", 1)]
    [InlineData("solano_rs", 1)]
    [InlineData("brantley_r4", 2)]
    [InlineData("Police_1", 2)]
    [InlineData("traffic_pickup", 1)]
    public void A_car_has_the_doors_of_its_kind(string modelId, int doors)
    {
        var shape = VehicleShapes.Find(modelId)!;
        var lines = CarBodyBuilder.ShutLines(shape);
        // Doors lie between neighbouring shut lines, so a saloon's two doors need three lines.
        Assert.Equal(doors + 1, lines.Length);
        // The lines are fractions of the length in falling order, otherwise a difference would be
        // negative and miss the range. Lines at 0.60 and 0.35 on a 4 m car would make a door of 1
        // m.
        for (int i = 1; i < lines.Length; i++) Assert.InRange((lines[i - 1] - lines[i]) * shape.length, 0.7f, 1.7f);
    }

    [Fact]
    public void The_scenes_shader_attributes_reach_the_models_materials_and_without_them_nothing_changes()
    {
        using var w = new ShippedCatalogueWorld();
        var plain = CarModel.Spawn("talon_s")!;
        // This model gets its menu look before the test creates any attributes, so its rim colour
        // is free of them and must still be the same at the end.
        plain.SetForMenu();
        var before = plain.colorableRenderers[0].sharedMaterial.GetColor(VehicleShaders.RimColor);

        var attributes = new SceneObject("Attributes").AddComponent<ShaderGlobalAttributes>();
        attributes.SetValue(0.6f);
        attributes.color1 = new Color(0.2f, 0.4f, 1f, 0.3f);
        var model = CarModel.Spawn("talon_s")!;
        model.SetForRace(2);
        var body = model.envMaterial!;
        Assert.Equal(0.6f, body.GetFloat(VehicleShaders.MatteBrightness), 4);
        Assert.Equal(0.6f, body.GetFloat(VehicleShaders.FakeAO), 4);
        Assert.Equal(attributes.color1, body.GetColor(VehicleShaders.RimColor));
        w.Game.Frames(2);
        Assert.Equal(0.6f, model.wheelMaterial!.GetFloat(VehicleShaders.MatteBrightness), 4);
        Assert.Equal(before, plain.colorableRenderers[0].sharedMaterial.GetColor(VehicleShaders.RimColor));
    }

    // A flare fades in while nothing hides it, out fast behind a box on its layers and back in; a preview keeps every
    // flare fully shown whatever stands in front of it.
    [Fact]
    public void Flares_fade_behind_what_hides_them_unless_forced_visible()
    {
        using var w = new ShippedCatalogueWorld();
        var camObj = new SceneObject("Cam");
        // The camera stands 12 m in front of the car and the wall later goes halfway, at 6 m, so
        // that it cuts the line of sight to the headlight.
        camObj.transform.position = new Vector3(0f, 0.8f, 12f);
        Tarvik.Game.Race.GameCamera.current = camObj.AddComponent<Camera>();
        var model = CarModel.Spawn("marlin_coupe")!;
        model.Setup();
        var flare = model.GetComponentsInChildren<CarFlare>(true).First(f => f.name.StartsWith("FlareHead", StringComparison.Ordinal));
        // The mask holds one bit per layer, so 1 << 9 lets only colliders on layer 9, the wall's,
        // hide this flare.
        flare.layerMask = 1 << 9;
        w.Game.Frames(90);
        Assert.InRange(flare.mat!.color.a, 0.95f, 1f);

        var wall = new SceneObject("Wall") { layer = 9 };
        wall.transform.position = new Vector3(0f, 0.8f, 6f);
        wall.AddComponent<BoxCollider>().size = new Vector3(6f, 3f, 0.2f);
        // 12 frames, a fifth of a second, are enough to fade out, while 6 frames of the way back
        // must still leave the flare between the two ends.
        w.Game.Frames(12);
        Assert.InRange(flare.mat.color.a, 0f, 0.05f);
        wall.SetActive(false);
        w.Game.Frames(6);
        float returning = flare.mat.color.a;
        Assert.InRange(returning, 0.05f, 0.95f);
        w.Game.Frames(30);
        Assert.InRange(flare.mat.color.a, 0.95f, 1f);

        // The wall stands in the way again, so alpha is exactly 1 only if the hiding is ignored.
        wall.SetActive(true);
        model.ForceFlaresVisible();
        w.Game.Frames(30);
        Assert.All(model.GetComponentsInChildren<CarFlare>(true), f => Assert.Equal(1f, f.mat!.color.a));
    }

    [Fact]
    public void A_model_id_without_a_template_spawns_nothing()
    {
        using var w = new ShippedCatalogueWorld();
        Assert.Null(CarModel.Spawn("no_such_model"));
        Assert.Null(CarModel.Spawn(""));
    }

    [Theory]
    [MemberData(nameof(PartGroupPaths))]
    public void Every_part_group_of_the_catalogue_has_a_model(string modelId, string path)
    {
        using var w = new ShippedCatalogueWorld();
        var model = CarModel.Spawn(modelId)!;
        // The kit id is what follows the last underscore of the path: "corvane_v8_parts_street"
        // gives "street". Without an underscore LastIndexOf gives -1 and the whole path is taken.
        string kit = path[(path.LastIndexOf('_') + 1)..];
        model.SetExtraPartGroup(kit);
        Assert.NotNull(model.currentPartGroup);
        Assert.Equal(path, model.currentPartGroup!.name);
        Assert.Same(model.bodyGroup, model.currentPartGroup.parent);
    }

    [Theory]
    [InlineData(1, VehicleArt.EnvHighway, VehicleArt.GarageCube)]
    [InlineData(4, VehicleArt.EnvHighway, VehicleArt.GarageCube2)]
    [InlineData(5, VehicleArt.EnvHighway, VehicleArt.GarageCube)]
    [InlineData(6, VehicleArt.EnvHighway, VehicleArt.GarageCube2)]
    [InlineData(7, VehicleArt.EnvVegas, VehicleArt.VegasCube)]
    [InlineData(0, VehicleArt.EnvVegas, VehicleArt.VegasCube)]
    public void The_race_look_takes_the_reflections_of_the_map_tier(int mapTier, string side, string cube)
    {
        // Of the highway tiers listed, 1 and 5 take the first garage cube and 4 and 6 the second,
        // while 7 and 0 both take the Vegas pictures.
        using var w = new ShippedCatalogueWorld();
        var model = CarModel.Spawn("vireo_gt")!;
        model.Setup();
        model.SetForRace(mapTier);

        var env = model.envMaterial!;
        Assert.Same(Texture2D.Load(side), env.GetTexture(VehicleShaders.EnvSide));
        Assert.Same(Cubemap.Load(cube), env.GetTexture(VehicleShaders.Cube));
        Assert.Same(Cubemap.Load(cube), model.envCarWindowMaterial!.GetTexture(VehicleShaders.Cube));
        Assert.Same(Material.Load(VehicleArt.RaceWindows), model.envCarWindowMaterial);
        Assert.All(model.colorableRenderers, r => Assert.Same(env, r.sharedMaterial));
        Assert.True(model.baseEnvPower > 0f);
        Assert.Equal(0f, env.GetFloat(VehicleShaders.EnvSidePow));
        Assert.False(model.interior!.activeSelf);
        Assert.True(model.driver!.gameObject.activeSelf);
        Assert.All(model.flares.Where(f => f != model.flareR && f != model.flareL), f => Assert.False(f.enabled));
        Assert.Equal(model.nitroEffectSlots.Length, model.nitroEffects.Count);

        // The reflections move with the speed and show the side picture once it is fast enough.
        model.SetEnvSpeed(100f);
        w.Game.Step(0.1f);
        Assert.Equal(model.baseEnvPower, env.GetFloat(VehicleShaders.EnvSidePow), 4);
        Assert.Equal(1f, env.GetFloat(VehicleShaders.EnvTimer), 3);
    }

    [Fact]
    public void Painting_a_menu_model_changes_its_own_materials_only()
    {
        using var w = new ShippedCatalogueWorld();
        var a = CarModel.Spawn("talon_s")!;
        var b = CarModel.Spawn("talon_s")!;
        var paint = new CarColorPreset(new Color(0.1f, 0.2f, 0.9f), new Color(0.4f, 0.4f, 0.5f));
        a.Setup(paint, "2", false);
        // The material is fetched once and read again after SetDecal, so the change must go into
        // this same object and not into a new one.
        var mat = a.colorableRenderers[0].sharedMaterial;
        Assert.Equal(paint.bodyColor, mat.color);
        Assert.Equal(paint.specColor, mat.GetColor(VehicleShaders.SpecColor));
        Assert.Same(Texture2D.Load("Decals/decal_stripes"), mat.GetTexture(VehicleShaders.Decal));
        Assert.NotEqual(paint.bodyColor, b.colorableRenderers[0].sharedMaterial.color);

        a.SetDecal("1");
        Assert.Null(mat.GetTexture(VehicleShaders.Decal));
    }

    [Fact]
    public void A_fixed_decal_ignores_decal_changes_but_takes_the_decal_colour()
    {
        using var w = new ShippedCatalogueWorld();
        var model = CarModel.Spawn("marlin_coupe")!;
        model.SetDecal("3");
        // The flag blocks only later changes of the decal: "3" is set before it and stays, "2"
        // comes after it and is dropped, while the colour still gets through.
        model.unchangeableDecal = true;
        model.SetDecal("2");
        model.SetDecalColor(Color.green);
        var mat = model.colorableRenderers[0].sharedMaterial;
        Assert.Same(Texture2D.Load("Decals/decal_flames"), mat.GetTexture(VehicleShaders.Decal));
        Assert.Equal(Color.green, mat.GetColor(VehicleShaders.DecalColor));
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, -0.2f)]
    [InlineData(3, -0.4f)]
    [InlineData(5, -0.8f)]
    public void The_plate_shows_the_row_of_the_tier(int tier, float offset)
    {
        using var w = new ShippedCatalogueWorld();
        var model = CarModel.Spawn("brantley_r4")!;
        model.SetPlate(tier);
        var mat = model.licenseRenderer!.sharedMaterial;
        Assert.Equal(new Vector2(0f, offset), mat.mainTextureOffset);
        Assert.Equal(0.2f, mat.mainTextureScale.Y, 5);
        // The row the offset lands on (wrapping) is the one the plate picture drew for the tier.
        float v = ((offset % 1f) + 1f) % 1f;
        Assert.Equal(VehicleArt.PlateRowOfTier(tier), (int)MathF.Round(v / 0.2f) % VehicleArt.PlateRows);
    }

    [Theory]
    [InlineData(30f, false, 0.3f)]
    [InlineData(70f, false, 0.7f)]
    [InlineData(250f, false, 0.7f)]
    [InlineData(-10f, false, 0f)]
    public void Turning_wheels_fades_the_blur_rims_with_the_speed(float degrees, bool wheelspin, float alpha)
    {
        using var w = new ShippedCatalogueWorld();
        var model = CarModel.Spawn("corvane_v8")!;
        w.Game.Step();
        var before = model.frontWheelL!.localRotation;
        model.RotateWheels(degrees, wheelspin);
        // The alpha is the turn in degrees divided by 100 and held between 0 and 0.7: 30 gives
        // 0.3, 250 stays at 0.7 and -10 gives 0.
        Assert.Equal(alpha, model.blurMaterial!.color.a, 4);
        Assert.Same(model.blurMaterial, model.blurRimB!.sharedMaterial);
        // The angle between two rotations is twice the arc cosine of their dot product. The
        // absolute value is taken since q and -q are the same rotation, and the clamp keeps a dot
        // product rounded to just over 1 from giving NaN.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, model.frontWheelL.localRotation)), 0f, 1f)) * MathEx.Rad2Deg;
        // The measured angle is the shorter way round, at most 180 degrees, so a turn of 250 shows
        // as 110.
        Assert.Equal(MathF.Abs(degrees) % 360f > 180f ? 360f - MathF.Abs(degrees) % 360f : MathF.Abs(degrees) % 360f, turned, 1);
    }

    // The race form draws each wheel pair (and the blur discs) as one mesh on its first renderer: after the wheels have
    // turned, every vertex of the joined mesh stands where the two separate renderers would have put it.
    [Fact]
    public void Joined_wheel_pairs_turn_exactly_as_the_separate_wheels_would()
    {
        using var w = new ShippedCatalogueWorld();
        var model = CarModel.Spawn("corvane_v8")!;
        w.Game.Step();
        model.RotateWheels(37f, false);
        // Joining replaces the first renderer's mesh, so the separate meshes are kept beforehand.
        var separate = model.wheelRenderers.Concat([model.blurRimR!, model.blurRimB!])
            .ToDictionary(r => r, r => r.GetComponent<MeshFilter>()!.sharedMesh!);
        model.JoinPairs();
        model.JoinPairs(); // a second call joins nothing more
        model.RotateWheels(71f, false);

        foreach (var (first, second) in new[] { (0, 1), (2, 3) }.Select(p => (model.wheelRenderers[p.Item1], model.wheelRenderers[p.Item2]))
                     .Append((model.blurRimR!, model.blurRimB!)))
        {
            Assert.True(first.enabled);
            Assert.False(second.enabled);
            var joined = first.GetComponent<MeshFilter>()!.sharedMesh!;
            // The second renderer is switched off, but its transform still turns and so tells
            // where its own vertices belong. The joined mesh must list the first wheel's vertices
            // before the second's, since they are compared by index.
            var expected = World(separate[first], first.transform).Concat(World(separate[second], second.transform)).ToArray();
            var actual = World(joined, first.transform).ToArray();
            Assert.Equal(expected.Length, actual.Length);
            for (int i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"vertex {i} of {first.name}");
        }
        Assert.All(model.wheelRenderers, r => Assert.Same(model.wheelMaterial, r.sharedMaterial));
    }

    // The wheels' simpler forms: every vertex of them is one of the near form's (their circles take every second point
    // of the near ones), and each switches where its largest gap spans a pixel in the narrowest race camera: judged at
    // its switch distance it is under a pixel in every race view, a tenth nearer it is over one.
    [Theory]
    [InlineData(0.32f, 0.22f)]
    [InlineData(0.33f, 0.25f)]
    [InlineData(0.35f, 0.27f)]
    public void The_simpler_wheels_are_the_near_one_on_fewer_points_and_switch_where_their_gap_is_under_a_pixel(float radius, float width)
    {
        var near = WheelBuilder.Wheel(radius, width).Vertices.ToArray();
        var middle = WheelBuilder.MiddleWheel(radius, width).Vertices.ToArray();
        var far = WheelBuilder.FarWheel(radius, width).Vertices.ToArray();
        Assert.True(middle.Length < near.Length && far.Length < middle.Length, $"{near.Length}, {middle.Length}, {far.Length}");
        Assert.All(middle.Concat(far), v => Assert.Contains(near, n => Vector3.Distance(n, v) < 1e-5f));

        // The middle form's gap must be no smaller than that of a circle of 0.66 of the radius
        // drawn with the far form's segments; too small a figure would bring the form in too near.
        Assert.True(WheelBuilder.MiddleDeviation(radius) >= LevelOfDetail.PolygonDeviation(radius * 0.66f, WheelBuilder.FarSegments));
        Assert.True(WheelBuilder.FarDeviation(radius) > WheelBuilder.MiddleDeviation(radius));
        foreach (var (gap, at) in new[] { (WheelBuilder.MiddleDeviation(radius), WheelBuilder.MiddleDistance(radius)), (WheelBuilder.FarDeviation(radius), WheelBuilder.FarDistance(radius)) })
        {
            // A narrower view magnifies, so 40 degrees is the hardest of these. The 0.0001 above
            // one pixel allows for rounding, as the gap may come out at almost exactly one pixel.
            foreach (float fov in new[] { 40f, 44f, 48f, 50f, 54f, 60f }) // the intro shots' and the chase cameras' views
                Assert.True(LevelOfDetail.ProjectedPixels(gap, at, fov) <= 1.0001f, $"{fov} degrees");
            // Pixels grow as the distance shrinks: a gap of one pixel spans 1 / 0.9, about 1.11,
            // at nine tenths of the distance. This keeps the switch from being set needlessly far
            // away.
            Assert.True(LevelOfDetail.ProjectedPixels(gap, at * 0.9f, WheelBuilder.NarrowestRaceFieldOfView) > 1f);
        }
        // The far form's gap would show at the middle form's distance.
        Assert.True(LevelOfDetail.ProjectedPixels(WheelBuilder.FarDeviation(radius), WheelBuilder.MiddleDistance(radius), 60f) > 1f);
    }

    // In the race each joined pair has its simpler forms beside it: exactly one of them is drawn at any distance,
    // switching at each form's distance plus the pair's width, in the wheels' own material.
    [Fact]
    public void Joined_wheel_pairs_give_way_to_their_simpler_forms_beyond_a_pixels_difference()
    {
        using var w = new ShippedCatalogueWorld();
        var model = CarModel.Spawn("corvane_v8")!;
        w.Game.Step();
        model.JoinPairs();
        Assert.Equal(2, model.wheelForms.Length);
        foreach (var (first, second) in new[] { (model.wheelRenderers[0], model.wheelRenderers[1]), (model.wheelRenderers[2], model.wheelRenderers[3]) })
        {
            // The joined renderer comes first, followed by its children, the middle and the far
            // form, so index i here goes with wheelForms[i - 1].
            var forms = first.GetComponentsInChildren<MeshRenderer>(true);
            Assert.Equal(3, forms.Count);
            Assert.Same(first, forms[0]);
            // The forms stand at the first wheel's position, but the second wheel may be nearer to
            // the camera by up to this span. Adding it to the switch distance keeps a simpler form
            // from showing too early on that wheel.
            float span = Vector3.Distance(first.transform.position, second.transform.position);
            Assert.Equal(0f, first.minDrawDistance);
            for (int i = 1; i < forms.Count; i++)
            {
                Assert.Equal(model.wheelFormDistances[i - 1] + span, forms[i].minDrawDistance, 3);
                // Each form starts where the one before it ends, so there is no stretch with two
                // of them drawn or none.
                Assert.Equal(forms[i].minDrawDistance, forms[i - 1].maxDrawDistance);
                Assert.Same(first.sharedMaterial, forms[i].sharedMaterial);
                Assert.Equal(first.transform.position, forms[i].transform.position);
                Assert.Equal(2 * model.wheelForms[i - 1].Vertices.Length, forms[i].GetComponent<MeshFilter>()!.sharedMesh!.Vertices.Length);
            }
            Assert.Equal(float.PositiveInfinity, forms[^1].maxDrawDistance);
        }
        // Setting up the wheel materials after the join must reach the simpler forms too, or the
        // wheels would change their look with the distance.
        model.SetupWheelMats();
        Assert.All(model.wheelRenderers[0].GetComponentsInChildren<MeshRenderer>(true), r => Assert.Same(model.wheelMaterial, r.sharedMaterial));
    }

    private static IEnumerable<Vector3> World(Mesh mesh, Transform t)
    {
        var m = t.localToWorldMatrix;
        return mesh.Vertices.ToArray().Select(v => Vector3.Transform(v, m));
    }

    [Fact]
    public void Wheelspin_turns_the_wheels_by_the_frame_time_and_every_wheel_shares_one_material()
    {
        using var w = new ShippedCatalogueWorld();
        var model = CarModel.Spawn("arcturus_gtr")!;
        w.Game.Step(0.02f);
        // With 0 degrees passed, wheelspin alone turns the wheels, by the last step's time at 2777
        // degrees a second: 0.02 s gives 55.54 degrees, and a hundredth of that is the alpha of
        // 0.5554.
        model.RotateWheels(0f, wheelspin: true);
        Assert.Equal(0.02f * 2777f, model.wheelRotation, 2);
        Assert.Equal(0.5554f, model.blurMaterial!.color.a, 3);
        w.Game.Step(0.05f);
        model.RotateWheels(0f, wheelspin: true);
        // 0.05 s turns 138.85 degrees, which would give about 1.39, so the limit of 0.7 applies.
        Assert.Equal(0.7f, model.blurMaterial!.color.a, 4);
        Assert.All(model.wheelRenderers, r => Assert.Same(model.wheelMaterial, r.sharedMaterial));
    }

    [Fact]
    public void The_set_length_wins_over_the_mesh()
    {
        using var w = new ShippedCatalogueWorld();
        var model = CarModel.Spawn("vireo_gt")!;
        float mesh = model.GetLength();
        // While no length is set the mesh is measured, and it must match the shape's length to one
        // decimal.
        Assert.Equal(VehicleShapes.HotHatch.length, mesh, 1);
        model.length = 3.7f;
        Assert.Equal(3.7f, model.GetLength());
        // A length of -1 counts as not set, and with no renderer left to measure the answer falls
        // back to 4.
        model.length = -1f;
        model.colorableRenderers = [];
        Assert.Equal(4f, model.GetLength());
    }

    [Fact]
    public void A_track_kit_fitted_in_the_race_look_takes_over_the_nitro_flames()
    {
        using var w = new ShippedCatalogueWorld();
        var model = CarModel.Spawn("corvane_v8")!;
        model.Setup();
        model.SetForRace(2);
        // Copied to a list of its own, since fitting the kit changes nitroEffects and the old
        // flames are still to be checked.
        var own = model.nitroEffects.ToList();
        Assert.Equal(model.nitroEffectSlots.Length, own.Count);

        model.SetExtraPartGroup("track");
        w.Game.Step();
        var kit = model.currentPartGroup!.gameObject.GetComponent<CarModelPartGroup>()!;
        Assert.All(own, f => Assert.False(f.IsAlive()));
        Assert.Equal(kit.nitroEffectSlots.Length, model.nitroEffects.Count);
        Assert.All(model.nitroEffects, f => Assert.Contains(f.transform.parent!.gameObject, kit.nitroEffectSlots));

        model.EnableNitro();
        w.Game.Frames(5);
        // Particles are given a few frames to appear, while stopping shows at once: isEmitting is
        // off without another step.
        Assert.All(model.nitroEffects, f => Assert.True(f.isEmitting && f.particleCount > 0));
        model.DisableNitro();
        Assert.All(model.nitroEffects, f => Assert.False(f.isEmitting));

        // A street kit has no flames of its own: the model keeps the kit's.
        model.SetExtraPartGroup("street");
        Assert.Equal("corvane_v8_parts_street", model.currentPartGroup!.name);
        // An id the vehicle does not offer leaves no part group.
        model.SetExtraPartGroup("nope");
        w.Game.Step();
        Assert.Null(model.currentPartGroup);
    }

    [Fact]
    public void A_kit_fitted_in_the_menu_look_brings_no_flames()
    {
        using var w = new ShippedCatalogueWorld();
        var model = CarModel.Spawn("talon_s")!;
        model.gameObject.layer = 12;
        model.SetForMenu();
        model.SetExtraPartGroup("track");
        Assert.Empty(model.nitroEffects);
        Assert.Equal(12, model.currentPartGroup!.gameObject.layer);
        Assert.False(model.driver!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("vireo_gt")]
    [InlineData("osprey_600")]
    public void Nitro_flames_blow_out_backwards(string modelId)
    {
        using var w = new ShippedCatalogueWorld();
        var model = CarModel.Spawn(modelId)!;
        model.SetForRace(1);
        foreach (var flame in model.nitroEffects)
        {
            var axis = flame.transform.up;
            // The rear of the model is at negative z, and a flame blows along its own up axis. The
            // limit of -0.8 lets it tilt up to about 37 degrees from straight back.
            Assert.True(axis.Z < -0.8f, $"flame axis {axis}");
            Assert.True(flame.transform.position.Z < -0.5f);
        }
    }

    [Fact]
    public void The_nitro_flash_turns_the_paint_white_and_back()
    {
        using var w = new ShippedCatalogueWorld();
        var model = CarModel.Spawn("talon_s")!;
        var paint = new CarColorPreset(new Color(0.8f, 0.1f, 0.1f), new Color(0.3f, 0.3f, 0.3f));
        model.Setup(paint, "1", true);
        model.SetDecalColor(Color.green);
        // The paint is set before the race look, so the material of that look has to take the
        // paint over for the flash to return to it.
        model.SetForRace(1);
        model.EnableNitro();
        w.Game.Frames(12);
        var m = model.envMaterial!;
        Assert.Equal(Color.white, m.color);
        Assert.Equal(Color.white, m.GetColor(VehicleShaders.SpecColor));
        w.Game.Frames(20);
        AssertClose(paint.bodyColor, m.color);
        AssertClose(paint.specColor, m.GetColor(VehicleShaders.SpecColor));
        AssertClose(Color.green, m.GetColor(VehicleShaders.DecalColor));
    }

    private static void AssertClose(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 3);
        Assert.Equal(expected.g, actual.g, 3);
        Assert.Equal(expected.b, actual.b, 3);
        Assert.Equal(expected.a, actual.a, 3);
    }

    [Fact]
    public void Each_flare_gets_its_own_material_at_set_up()
    {
        using var w = new ShippedCatalogueWorld();
        var a = CarModel.Spawn("marlin_coupe")!;
        var b = CarModel.Spawn("marlin_coupe")!;
        a.Setup();
        Assert.All(a.flares, f => Assert.EndsWith("DC", f.sharedMaterial.name));
        // b is never set up, so it still has the flare material it was spawned with, and a's must
        // no longer be that one.
        Assert.NotSame(a.flares[0].sharedMaterial, b.flares[0].sharedMaterial);
    }

    [Fact]
    public void The_rider_cycles_its_idle_clips_until_the_launch()
    {
        using var w = new ShippedCatalogueWorld();
        // A fixed seed makes the order of the idles repeat. The gap limit below depends on it: the
        // same idle three times in a row would last at least 6 s and break the 5.1.
        SharedRandom.Source = new Random(1234);
        var model = CarModel.Spawn("kestrel_300")!;
        model.SpawnBiker("m");
        var player = model.bikerAnimationComponent!;
        Assert.Equal(CarModel.TemplateFolder + "Biker", CarModel.TemplateFolder + player.gameObject.name);
        Assert.Equal(1 + model.bikerAnimsIdle.Length, player.clipCount);
        Assert.Equal(3, model.bikerAnimsIdle.Length);
        // The launch clip "anim" is held at speed 0 until PlayBikerAnimation sets it to 1.
        Assert.Equal(0f, player["anim"]!.speed);
        Assert.EndsWith("DC", model.bikerMaterial!.name);

        var seen = new HashSet<string>();
        var switches = new List<float>();
        string? last = null;
        float t = 0f;
        for (int i = 0; i < 60 * 30; i++)
        {
            string? now = player.States.FirstOrDefault(s => s.enabled)?.name;
            if (now != null && now != last)
            {
                seen.Add(now);
                switches.Add(t);
                Assert.Equal(0.5f, player[now]!.speed);
            }
            last = now;
            w.Game.Step();
            t += 1f / 60f;
        }
        Assert.Equal(new HashSet<string> { "anim0", "anim1", "anim2" }, seen);
        // A new idle every 2 to 2.5 s; the same idle drawn twice in a row shows as one longer stretch.
        var gaps = switches.Zip(switches.Skip(1), (a, b) => b - a).ToList();
        // One idle lasts 2 to 2.5 s and the same one twice 4 to 5 s; the limits add a little
        // because a change is noticed only at a frame.
        Assert.All(gaps, g => Assert.InRange(g, 1.95f, 5.1f));
        Assert.Contains(gaps, g => g < 2.6f);

        model.PlayBikerAnimation();
        Assert.True(player.IsPlaying("anim"));
        Assert.Equal(1f, player["anim"]!.speed);
        // 5 s would have brought at least two more idles, so their absence shows that the cycle
        // has ended and is not merely late.
        w.Game.Frames(60 * 5);
        Assert.DoesNotContain(player.States, s => s.enabled && s.name != "anim");
    }

    [Fact]
    public void Only_motorbikes_seat_a_rider_and_any_other_type_is_the_woman()
    {
        using var w = new ShippedCatalogueWorld();
        var car = CarModel.Spawn("vireo_gt")!;
        car.SpawnBiker("m");
        Assert.Null(car.bikerAnimationComponent);
        var bike = CarModel.Spawn("harrier_rr")!;
        // The layer is set before the rider is spawned, since the rider takes it over from the
        // bike.
        bike.gameObject.layer = 12;
        bike.SpawnBiker("w");
        Assert.All(bike.bikerAnimationComponent!.gameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(12, r.gameObject.layer));
        Assert.Equal("BikerW", bike.bikerAnimationComponent!.gameObject.name);
        Assert.Same(bike.transform, bike.bikerAnimationComponent.transform.parent);
    }

    [Fact]
    public void Set_up_with_animations_spawns_the_animation_data_under_the_model()
    {
        using var w = new ShippedCatalogueWorld();
        var model = CarModel.Spawn("vireo_gt")!;
        model.Setup();
        Assert.NotNull(model.animData);
        Assert.Same(model, model.animData!.carModel);
        Assert.Same(model.transform, model.animData.transform.parent);
        // This is the limit that holds the pitch in the animation tests, where a sum of 9 comes
        // out as 6.
        Assert.Equal(6f, model.animData.tiltMax);
    }
}

public sealed class SceneShaderAttributesTests
{
    // Every scene that shows vehicles hands their materials its values under the vehicle shaders' names; the menu's
    // are the shaders' own, so the showcase keeps its look (no rim light).
    [Theory]
    [InlineData(GameScenes.Menu, true)]
    [InlineData(Tarvik.Game.Race.RaceScenes.Desert, false)]
    [InlineData(Tarvik.Game.Race.RaceScenes.Snow, false)]
    [InlineData(Tarvik.Game.Traffic.TrafficScenes.Desert, false)]
    [InlineData(Tarvik.Game.Traffic.TrafficScenes.Snow, false)]
    public void Every_scene_with_vehicles_holds_the_vehicle_shader_attributes(string scene, bool plain)
    {
        using var w = new ShippedCatalogueWorld();
        // The race data is static, so a value left by an earlier test is cleared before the scene
        // loads.
        Tarvik.Game.Traffic.TrafficRaceData.current = null;
        Scenes.Load(scene);
        var a = ShaderGlobalAttributes.instance;
        Assert.NotNull(a);
        Assert.Equal((VehicleShaders.MatteBrightness, VehicleShaders.FakeAO, VehicleShaders.RimColor), (a.SceneMatteBrightness, a.FakeAO, a.RimColor));
        if (plain) Assert.Equal((1f, 1f, 0f), (a.attribute1, a.attribute2, a.color1.a));
    }
}
