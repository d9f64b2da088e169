using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;

namespace Tarvik.Bench;

/// <summary>Turns a model's wheels and feeds its reflections every frame, as a race holder does.</summary>
public sealed class BenchRaceDriver : Component
{
    public CarModel? model;

    protected override void Update()
    {
        model!.RotateWheels(40f, false);
        model.SetEnvSpeed(120f);
    }
}

internal static class BenchWorlds
{
    public static World New()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarvik-bench-" + Guid.NewGuid().ToString("N"));
        var w = World.Create(new WorldOptions { DataPath = dir, Headless = true, Clock = new ManualClock(), ScreenWidth = 1280, ScreenHeight = 720, ResourcesPath = FindResources() });
        return w;
    }

    private static string FindResources()
    {
        for (DirectoryInfo? dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "resources");
            if (File.Exists(Path.Combine(candidate, "XML", "Stats", "gamedata.xml"))) return candidate;
        }
        throw new DirectoryNotFoundException("resources");
    }
}

/// <summary>
/// The first build of every vehicle template in a fresh process: the meshes of every silhouette, the
/// pictures (decals, plates, reflections, cube maps) and the template objects. Each launch is a new
/// process, so nothing is cached yet.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class VehicleTemplateBuildBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        BenchWorlds.New();
        VehicleTemplates.Register();
    }

    [Benchmark]
    public int BuildEveryTemplate()
    {
        int n = 0;
        foreach (var id in VehicleShapes.ModelIds)
            if (Templates.Load(CarModel.TemplateFolder + id) != null) n++;
        foreach (var s in VehicleShapes.All.Where(s => s.kind == VehicleKind.Car))
        foreach (var kit in VehicleTemplates.Kits)
            if (Templates.Load(CarModel.PartGroupFolder + VehicleTemplates.PartGroupPath(s.modelId, kit)) != null) n++;
        foreach (var path in new[] { VehicleArt.Stripes, VehicleArt.Flames, VehicleArt.Number, VehicleArt.Tribal, VehicleArt.Plates, VehicleArt.EnvHighway, VehicleArt.EnvVegas })
            if (Texture2D.Load(path) != null) n++;
        foreach (var path in new[] { VehicleArt.GarageCube, VehicleArt.GarageCube2, VehicleArt.VegasCube })
            if (Cubemap.Load(path) != null) n++;
        return n;
    }
}

/// <summary>
/// Vehicle models once their templates exist: one spawn, one frame of a model in the race look
/// (wheels, reflections, body animation), one frame of the showcase spinning its view.
/// </summary>
[MemoryDiagnoser]
public class VehicleModelBenchmarks
{
    private World world = null!;
    private readonly List<CarModel> spawned = new();

    [GlobalSetup]
    public void Setup()
    {
        world = BenchWorlds.New();
        VehicleTemplates.Register();
        GameData.LoadFromXML();
        foreach (var id in VehicleShapes.ModelIds) Templates.Load(CarModel.TemplateFolder + id);

        var racer = CarModel.Spawn("corvane_v8")!;
        racer.Setup();
        racer.SetForRace(2);
        racer.AnimateForStart();
        racer.gameObject.AddComponent<BenchRaceDriver>().model = racer;

        var showcase = CarShowcaseStage.Build();
        showcase.SetActive("Bench", true);
        showcase.ShowCar(GameData.instance!.cars![0].id, 0, "2");
        showcase.rotationSpeed = new System.Numerics.Vector2(300f, 0f);
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
    }

    [Benchmark]
    public CarModel SpawnVehicle()
    {
        var m = CarModel.Spawn("talon_s")!;
        spawned.Add(m);
        return m;
    }

    [IterationCleanup]
    public void Cleanup()
    {
        foreach (var m in spawned) EngineObject.Destroy(m.gameObject);
        spawned.Clear();
        world.Step(1f / 60f);
    }

    /// <summary>One frame with the racing model and the spinning showcase (and nothing else) in the world.</summary>
    [Benchmark]
    public void RaceLookAndShowcaseFrame() => world.Step(1f / 60f);
}
