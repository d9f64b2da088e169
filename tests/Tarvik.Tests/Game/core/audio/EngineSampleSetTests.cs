using Tarvik.Engine;
using Tarvik.Game.Core;
using Xunit.Abstractions;

namespace Tarvik.Tests.Game.Core;

/// <summary>The four engine sample sets, rendered offline as a race would drive them, must sound unlike each other.</summary>
public class EngineSampleSetTests
{
    private const int Rate = AudioMixer.SampleRate;

    private readonly ITestOutputHelper output;

    public EngineSampleSetTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<string> Sets()
    {
        var d = new TheoryData<string>();
        foreach (var s in GameAudioResources.EngineSamples) d.Add(s.name);
        return d;
    }

    private static (string name, float baseRpm, float multiplier) SampleOf(string name) =>
        GameAudioResources.EngineSamples.Single(s => s.name == name);

    /// <summary>Renders the set's event with vehicle rpm and load given over time, mapped through its sample as the vehicle does.</summary>
    private static float[] Render(string name, float seconds, Func<float, (float rpm, float load)> plan)
    {
        var (_, baseRpm, mult) = SampleOf(name);
        return EngineSound.RenderOffline(EngineSound.Profile(name), seconds, (v, t) =>
        {
            var (rpm, load) = plan(t);
            v.rpm = rpm * mult + baseRpm;
            v.load = load;
        });
    }

    private static float[] Left(float[] stereo, float from)
    {
        int start = (int)(from * Rate);
        var l = new float[stereo.Length / 2 - start];
        for (int i = 0; i < l.Length; i++) l[i] = stereo[(start + i) * 2];
        return l;
    }

    /// <summary>What tells engines apart by ear, measured on a steady stretch.</summary>
    private sealed record Character(double Rms, double Brightness, double Chop, double Low)
    {
        public override string ToString() => $"rms {Rms:F3} bright {Brightness:F4} chop {Chop:F2} low {Low:F2}";
    }

    private static Character Measure(float[] x)
    {
        double e = 0, d = 0;
        for (int i = 1; i < x.Length; i++)
        {
            e += x[i] * x[i];
            d += (x[i] - x[i - 1]) * (x[i] - x[i - 1]);
        }
        // Chop: how much the loudness swings within a few milliseconds (std / mean of 2 ms windows).
        int w = Rate / 500;
        var windows = new List<double>();
        for (int i = 0; i + w <= x.Length; i += w)
        {
            double s = 0;
            for (int k = i; k < i + w; k++) s += x[k] * x[k];
            windows.Add(Math.Sqrt(s / w));
        }
        double mean = windows.Average();
        double std = Math.Sqrt(windows.Average(v => (v - mean) * (v - mean)));
        // Low: share of the power below about 200 Hz (a one-pole low-pass).
        double lp = 0, lowE = 0, a = 1 - Math.Exp(-2 * Math.PI * 200.0 / Rate);
        foreach (var v in x)
        {
            lp += (v - lp) * a;
            lowE += lp * lp;
        }
        return new Character(Math.Sqrt(e / x.Length), d / Math.Max(1e-12, e), std / Math.Max(1e-12, mean), lowE / Math.Max(1e-12, e));
    }

    private static Character Steady(string name, float rpm, float load) =>
        Measure(Left(Render(name, 1.2f, _ => (rpm, load)), 0.3f));

    [Theory]
    [MemberData(nameof(Sets))]
    public void Each_set_revving_is_written_as_a_wav_to_listen_to(string name)
    {
        const float seconds = 7f;
        var stereo = Render(name, seconds, t => t switch
        {
            // Idle, a pull to 8000 under load, off the throttle (the overrun), then idle again.
            < 0.8f => (1000f, 0.5f),
            < 4f => (1000f + 7000f * (t - 0.8f) / 3.2f, 1.2f),
            < 5.8f => (8000f - 5500f * (t - 4f) / 1.8f, -0.2f),
            _ => (1000f, 0.4f),
        });
        string dir = Path.Combine(AppContext.BaseDirectory, "test-output");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, $"engine-set-{name}-rev.wav");
        WavCodec.Write(path, stereo, 2, Rate);
        output.WriteLine($"written {path}");

        Assert.All(stereo, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        var back = WavCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal(seconds, back.length, 2);
        Assert.InRange(Measure(Left(stereo, 0.3f)).Rms, 0.03, 0.6);
    }

    [Fact]
    public void The_four_sets_sound_unlike_each_other()
    {
        var at = new Dictionary<string, Character>();
        foreach (var (name, _, _) in GameAudioResources.EngineSamples)
        {
            at[name] = Steady(name, 3000f, 0.6f);
            output.WriteLine($"{name,-18} 3000 rpm: {at[name]}; idle: {Steady(name, 1000f, 0.5f)}");
        }
        var v8 = at["Sonvex_V8_1"];
        var bigBlock = at["Sonvex_V8_2"];
        var chopper = at["Sonvex_Chopper"];
        var quad = at["Sonvex_Quad_Bike"];

        // The big block is the darker, lower V8.
        Assert.True(bigBlock.Brightness < 0.8 * v8.Brightness, $"{bigBlock} vs {v8}");
        Assert.True(bigBlock.Low > 1.15 * v8.Low, $"{bigBlock} vs {v8}");
        // The twin chops: its loudness swings far more within each beat than the V8s'.
        Assert.True(chopper.Chop > 1.5 * Math.Max(v8.Chop, bigBlock.Chop), $"{chopper} vs V8s");
        // The quad buzzes: the brightest of all.
        Assert.True(quad.Brightness > 1.3 * new[] { v8, bigBlock, chopper }.Max(c => c.Brightness), $"{quad}");
    }

    [Fact]
    public void Lifting_off_at_speed_makes_the_v8s_pop_and_the_quad_stays_clean()
    {
        // Overrun: high rpm, negative load. Pops show as sharp peaks well above the running level.
        static double PeakToRms(string name)
        {
            var x = Left(Render(name, 2f, _ => (5000f, -0.3f)), 0.3f);
            double rms = Math.Sqrt(x.Average(v => (double)v * v));
            return x.Max(v => Math.Abs(v)) / rms;
        }
        double v8 = PeakToRms("Sonvex_V8_1"), quad = PeakToRms("Sonvex_Quad_Bike");
        output.WriteLine($"peak/rms on the overrun: V8 {v8:F2}, quad {quad:F2}");
        Assert.True(v8 > quad, $"V8 {v8} vs quad {quad}");
    }
}
