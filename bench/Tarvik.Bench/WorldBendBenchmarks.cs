using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Race;
using Tarvik.Game.Traffic;

namespace Tarvik.Bench;

/// <summary>
/// The bent world on traffic stage 1 (rain, at dusk), off the carrier: <c>BuildFrameStraight</c> and <c>BuildFrameBent</c>
/// build the chase camera's draw list without and with a bend (the bend moves no vertex on the processor: only the
/// box test and the draw distances change); <c>StageFrame</c> is one whole frame of the stage with the bender easing,
/// the rain running and the flares fading; <c>FlareOcclusion60</c> is one fixed step of 60 flares' occlusion rays.
/// </summary>
[MemoryDiagnoser]
public class WorldBendBenchmarks
{
    private World world = null!;
    private CurvedWorldController bender = null!;
    private CarFlare[] flares = [];

    [GlobalSetup]
    public void Setup()
    {
        world = RaceBench.NewWorld();
        CarManager.Instance.BuyCar("1", true, 0, true);
        TrafficStageSelectDebug.LoadStage(1, TrafficRaceMode.story);
        Global.gameMode = GameMode.TrafficRace;
        Scenes.Load(RaceLoader.GetRaceSceneName()!);
        var c = GameController.instance!;
        world.Step(0f);
        for (int i = 0; i < 600 && !c.PlayerObj!.isMoving; i++) world.Step(1f / 60f);
        for (int i = 0; i < 300; i++) world.Step(1f / 60f);
        bender = CurveWorldManager.Instance!._CurvedWorldController!;
        bender.enabled = true;
        var root = new SceneObject("Flares");
        var list = new List<CarFlare>();
        var cam = c.carCamera!.transform.position;
        for (int i = 0; i < 60; i++)
        {
            var o = new SceneObject("Flare" + i);
            o.transform.SetParent(root.transform, false);
            o.transform.position = cam + new Vector3(10f + i, 1f, (i % 5 - 2) * 4f);
            o.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1f, 1f);
            o.AddComponent<MeshRenderer>().sharedMaterial = new Material(VehicleShaders.Flare);
            var f = o.AddComponent<CarFlare>();
            f.layerMask = CarFlare.OccluderMask;
            list.Add(f);
        }
        // Headless frames draw nothing, so the game camera is named here (the chase camera's pre-render hook does it in a window).
        GameCamera.current = c.carCamera!.GetComponent<Camera>();
        world.Step(1f / 60f);
        flares = list.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();

    [Benchmark]
    public int BuildFrameStraight()
    {
        bender.bendVector = Vector3.Zero;
        return RenderWorld.Current.BuildFrame().count;
    }

    [Benchmark]
    public int BuildFrameBent()
    {
        bender.bendVector = new Vector3(-3f, 0.6f, 0f);
        return RenderWorld.Current.BuildFrame().count;
    }

    [Benchmark]
    public void StageFrame() => world.Step(1f / 60f);

    [Benchmark]
    public void FlareOcclusion60()
    {
        foreach (var f in flares) f.TestOcclusion();
    }
}
