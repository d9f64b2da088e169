using Tarvik.Engine;

namespace Tarvik.Tests.Engine.Audio;

public class EngineVoicePresetTests
{
    // The load is set first and the revs follow a moment later, so the start's glide is not an overrun.
    private static float[] Render(EngineVoiceProfile p, float rpm, float load) =>
        EngineSound.RenderOffline(p, 1.5f, (v, t) =>
        {
            v.rpm = t < 0.2f ? 1000f : rpm;
            v.load = load;
        });

    private static double PeakToRms(float[] x)
    {
        var tail = x.Skip(x.Length / 4).ToArray();
        double rms = Math.Sqrt(tail.Average(v => (double)v * v));
        return tail.Max(v => Math.Abs(v)) / rms;
    }

    [Fact]
    public void Overrun_pops_come_only_off_the_throttle()
    {
        var popping = EngineVoicePresets.V8Burble();
        var clean = EngineVoicePresets.V8Burble();
        clean.crackle = 0f;

        // On the throttle the pops never fire: the two sound exactly alike.
        Assert.Equal(Render(clean, 5000f, 0.8f), Render(popping, 5000f, 0.8f));
        // Off the throttle at speed they stand out of the running sound.
        Assert.True(PeakToRms(Render(popping, 5000f, -0.3f)) > 1.2 * PeakToRms(Render(clean, 5000f, -0.3f)));
        // Not at idle.
        Assert.Equal(Render(clean, 1200f, -0.3f), Render(popping, 1200f, -0.3f));
    }

    [Theory]
    [InlineData("Sonvex_V8_1")]
    [InlineData("Sonvex_V8_2")]
    [InlineData("Sonvex_Chopper")]
    [InlineData("Sonvex_Quad_Bike")]
    public void Each_sample_set_stays_bounded_across_its_range(string name)
    {
        var p = EngineSound.Profile(name);
        foreach (var (rpm, load) in new[] { (700f, 0.3f), (4000f, 1.5f), (14500f, 2f), (9000f, -0.5f) })
            Assert.All(Render(p, rpm, load), v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
    }
}
