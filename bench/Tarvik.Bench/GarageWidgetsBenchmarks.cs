using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Sim;

namespace Tarvik.Bench;

/// <summary>
/// The garage widgets' frame costs and the four-stat refresh. <c>DeliveryGroupFrame</c> is one 1/60 s frame of a world
/// holding one delivery countdown as the garage builds it (the clock, the time, the premium skip button), ticking
/// once a second; <c>StatGroupAtRestFrame</c> is one frame of a world holding the four stat rows and the rating with
/// their changes shown, the arrows bobbing; <c>FourStatSetWithChanges</c> is one <c>StatDisplayGroup.Set</c> of the
/// four values with their changes, stepping between the two states of an upgrade (texts, colours, arrows and bars),
/// and the frame after it (so the at-rest frame's cost is to be taken off).
/// </summary>
[MemoryDiagnoser]
public class GarageWidgetsBenchmarks
{
    private World world = null!;
    private string dataDir = "";
    private StatDisplayGroup stats = null!;
    private bool upgraded;

    private static readonly StatGroup Stock = new(410, 3080, 5000, 420, 2, 3, 1f, 60);
    private static readonly StatGroup Gain = new(58, -120, 800, 15, 0, 0, 0f, 0);

    private void CreateWorld()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tarvik-bench-" + Guid.NewGuid().ToString("N"));
        ProcessState.Reset();
        world = World.Create(new WorldOptions { DataPath = dataDir, Headless = true, Clock = new ManualClock(), ScreenWidth = 1280, ScreenHeight = 720 });
    }

    [GlobalSetup(Target = nameof(DeliveryGroupFrame))]
    public void SetupDelivery()
    {
        CreateWorld();
        var delivery = GarageWidgetKit.DeliveryGroup(new SceneObject("Deliveries").transform, Vector3.Zero, null);
        delivery.SetDelivery(35, 100_000_000);
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
    }

    [GlobalSetup(Targets = new[] { nameof(StatGroupAtRestFrame), nameof(FourStatSetWithChanges) })]
    public void SetupStats()
    {
        CreateWorld();
        stats = GarageWidgetKit.StatGroup(new SceneObject("Stats").transform, Vector3.Zero, 3);
        stats.Set(Stock, Gain);
        stats.SetRating(212, 247);
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
    }

    [Benchmark]
    public void DeliveryGroupFrame() => world.Step(1f / 60f);

    [Benchmark]
    public void StatGroupAtRestFrame() => world.Step(1f / 60f);

    // The frame after the refresh is part of the operation: it lets the tween manager drop the bobs that the refresh
    // replaced, as every frame of the game does (with no frames between them, killed tweens would pile up).
    [Benchmark]
    public void FourStatSetWithChanges()
    {
        upgraded = !upgraded;
        if (upgraded) stats.Set(Stock, Gain);
        else stats.Set(Stock + Gain, Gain * -1);
        world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
