using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Traffic;

namespace Tarvik.Bench;

/// <summary>
/// One frame of the car cockpit's instruments on stage 0, headless: the digital display (speed, distance, gear, the
/// speed dots), the two needles and the body's speed rotation. `Steady` holds the readings (no text is rewritten);
/// `Moving` changes the speed and the distance every frame, so the speed and distance texts and the dots change.
/// </summary>
[MemoryDiagnoser]
public class CockpitInstrumentsBenchmarks
{
    private World world = null!;
    private DisplayIndicators display = null!;
    private List<ArrowIndicator> needles = null!;
    private SetRotation rotation = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        (world, var c) = TrafficBench.Stage();
        c.isPaused = true;
        var car = c.PlayerObj!;
        display = car.GetComponentsInChildren<DisplayIndicators>()[0];
        needles = car.GetComponentsInChildren<ArrowIndicator>();
        rotation = car.bodyRenderers[0].GetComponent<SetRotation>()!;
        foreach (var n in needles) n.Begin(car.MaxSpeed, car.gears.Length, car.MaxRPM);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();

    private void Frame(float speed, float metres)
    {
        display.Show(speed, metres, 3);
        display.SetSpeed(speed / 200f);
        foreach (var n in needles) n.Show(speed, 3000f + speed * 10f, 3);
        rotation.Advance(speed / 200f, 1f / 60f);
    }

    [Benchmark]
    public void Steady() => Frame(120f, 1234f);

    [Benchmark]
    public void Moving()
    {
        frame++;
        Frame(40f + frame % 150, 1000f + frame);
    }
}
