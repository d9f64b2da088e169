using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Race;

namespace Tarvik.Bench;

/// <summary>
/// One frame of a race under way filmed by the race cameras: the controller and both holders as in
/// <see cref="RaceFrameBenchmarks"/>, plus the camera director with its intro shots, both chase rigs
/// (framing clips scrubbed every frame, random field-of-view drift, kicks), the end cameras, the strip's
/// roadside effects and their volumes (the close-camera volumes are left out: their edges are events). Each
/// iteration skips the intro, starts a fresh race and runs it 13 s so the chase camera has long taken over,
/// then measures 420 frames of steady chasing.
/// </summary>
[MemoryDiagnoser]
public class RaceCameraBenchmarks
{
    private World world = null!;

    [IterationSetup]
    public void Setup()
    {
        world = RaceBench.NewWorld();
        var control = RaceBench.Strip();
        var root = control.transform;
        var point = new SceneObject("FollowPoint");
        point.transform.SetParent(control.player.car!.transform, false);
        point.transform.localPosition = new Vector3(0f, 0.9f, -2f);
        var start = new SceneObject("StartLine");
        start.transform.SetParent(root, false);
        var finish = new SceneObject("FinishLine");
        finish.transform.SetParent(root, false);
        finish.transform.localPosition = new Vector3(0f, 0f, 402.336f);
        var scenery = new SceneObject("Scenery");
        scenery.transform.SetParent(root, false);
        control.startLine = start.transform;
        control.finishLine = finish.transform;
        RaceCameraRig.Build(root, RaceSceneryStyle.Desert, new RaceCameraRig.Parts
        {
            control = control,
            player = control.player.car!,
            opponent = control.opponent.car!,
            playerFollowPoint = point.transform,
            startLine = start.transform,
            finishLine = finish.transform,
            scenery = scenery,
            cullingMask = -1,
            background = Color.white,
        });
        // The close-camera volumes switch cameras at their edges: events, not the steady state measured here.
        root.Find("RaceCameras/CloseCameraVolumes")!.gameObject.SetActive(false);
        for (int i = 0; i < 70; i++) world.Step(1f / 60f);
        control.SkipIntroCameras();
        control.player.car!.SetThrottle(true);
        control.StartRace();
        foreach (var car in control.simRace.cars) car.EnsureCarFrameListCapacity(4000);
        for (int i = 0; i < 780; i++) world.Step(1f / 60f);
    }

    [IterationCleanup]
    public void Cleanup() => world.Shutdown();

    [Benchmark]
    [InvocationCount(420)]
    public void ChasedRaceFrame() => world.Step(1f / 60f);
}
