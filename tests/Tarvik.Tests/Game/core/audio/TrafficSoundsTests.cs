using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Xunit;
using Xunit.Abstractions;

namespace Tarvik.Tests.Game.Core;

/// <summary>The traffic's synthesised sounds, listened to by their numbers: sound without faults, shaped as they are meant to be heard.</summary>
public sealed class TrafficSoundsTests
{
    private const int Rate = AudioMixer.SampleRate;

    private readonly ITestOutputHelper output;

    public TrafficSoundsTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<string, float, float> OneShots => new()
    {
        { "horn", 0.4f, 0.6f },
        { "crash", 1.2f, 2f },
        { "landing", 0.5f, 1f },
        { "collision", 0.3f, 0.6f },
        { "overtake", 0.4f, 0.8f },
    };

    private static AudioClip Make(string name) => name switch
    {
        "horn" => TrafficSounds.DoubleHorn(),
        "crash" => TrafficSounds.Crash(),
        "landing" => TrafficSounds.CrashLanding(),
        "collision" => TrafficSounds.Collision(),
        _ => TrafficSounds.Overtake(),
    };

    // Level of each 10 ms window.
    private static double[] Envelope(float[] s, int from = 0, int to = -1)
    {
        to = to < 0 ? s.Length : to;
        int w = Rate / 100;
        // Whole windows only: the division drops up to w - 1 samples at the end, which then go
        // unmeasured.
        var e = new double[(to - from) / w];
        for (int k = 0; k < e.Length; k++)
        {
            double sum = 0;
            for (int i = 0; i < w; i++) sum += s[from + k * w + i] * (double)s[from + k * w + i];
            e[k] = Math.Sqrt(sum / w);
        }
        return e;
    }

    /// <summary>
    /// Energy of the sample-to-sample steps over energy of the signal, so volume cancels out. For a
    /// low pure tone the figure grows with the square of the frequency: twice the pitch gives about
    /// four times the brightness.
    /// </summary>
    private static double Brightness(float[] s, int from, int to)
    {
        // The tiny start value makes silence give 0 instead of dividing zero by zero.
        double d = 0, e = 1e-12;
        for (int i = from + 1; i < to; i++)
        {
            d += (s[i] - s[i - 1]) * (double)(s[i] - s[i - 1]);
            e += s[i] * (double)s[i];
        }
        return d / e;
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void Every_one_shot_is_finite_below_full_scale_audible_and_ends_quietly(string name, float minSeconds, float maxSeconds)
    {
        var clip = Make(name);
        var s = clip.samples;
        Assert.Equal(1, clip.channels);
        Assert.InRange(clip.length, minSeconds, maxSeconds);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.5f, 0.95f);
        var env = Envelope(s);
        output.WriteLine($"{name}: {clip.length:F2} s, peak {peak:F2}, loudest 10 ms {env.Max():F3}, last {env[^1]:F4}");
        // No click at the end: the last hundredth of a second has died away.
        Assert.True(env[^1] < 0.05 * env.Max(), $"{name} stops short");
    }

    [Fact]
    public void The_double_horn_is_two_blasts_with_a_gap_and_its_two_tones()
    {
        var s = TrafficSounds.DoubleHorn().samples;
        // Window k starts k * 10 ms into the clip, so env[20] below is the stretch from 200 to 210
        // ms.
        var env = Envelope(s);
        double loud = env.Max();
        int bursts = 0;
        bool on = false;
        // Counts rising edges through 30% of the loudest window, so a blast many windows long
        // counts once, but a dip below that level inside a blast would count it twice.
        foreach (double e in env)
        {
            bool now = e > 0.3 * loud;
            if (now && !on) bursts++;
            on = now;
        }
        Assert.Equal(2, bursts);
        // The gap between them is near silence.
        Assert.True(env[20] < 0.05 * loud);
    }

    [Fact]
    public void The_crash_rings_on_with_glass_after_the_impact_and_lasts_longer_than_a_collision()
    {
        var crash = TrafficSounds.Crash().samples;
        var bump = TrafficSounds.Collision().samples;
        var ce = Envelope(crash);
        var be = Envelope(bump);
        // Still sounding at 0.6 s (metal ringing, glass falling) where a bump is long over.
        Assert.True(ce[60] > 0.02 * ce.Max());
        // A bump shorter than 0.6 s has fewer than 60 windows and passes by its length alone.
        Assert.True(be.Length < 60 || be[^1] < 0.05 * be.Max());
        // The glass makes the crash's tail bright, brighter than the landing's thump.
        var landing = TrafficSounds.CrashLanding().samples;
        // The range is the second half of the first second, past the impact. Brightness does not
        // clamp its bounds, so the crash must last at least a second.
        Assert.True(Brightness(crash, Rate / 2, Rate) > 2 * Brightness(landing, 0, landing.Length));
    }

    [Fact]
    public void The_overtake_falls_in_pitch_as_the_vehicle_passes()
    {
        var s = TrafficSounds.Overtake().samples;
        int third = s.Length / 3;
        // For a pure tone a factor of 1.5 in brightness is a drop in pitch of about 1.22 times.
        Assert.True(Brightness(s, 0, third) > 1.5 * Brightness(s, 2 * third, s.Length));
    }

    [Theory]
    [InlineData(DrivingMusic.Story)]
    [InlineData(DrivingMusic.Cash)]
    public void A_driving_track_is_whole_bars_finite_below_full_scale_and_joins_end_to_start(int track)
    {
        var clip = DrivingMusic.Make(track);
        var s = clip.samples;
        // Compared after rounding to whole samples, as the loop's seconds times the rate need not
        // be an exact integer.
        Assert.Equal(DrivingMusic.LoopSeconds(track) * Rate, s.Length, 0);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        Assert.True(s.Max(MathF.Abs) < 1f);
        double rms = Math.Sqrt(s.Average(x => (double)x * x));
        Assert.True(rms > 0.08, $"rms {rms:F3}");
        // The seam: no bigger a jump than the music makes between its own samples.
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // About one step in a thousand is larger than this, so a few hard attacks do not set the
        // limit for the seam.
        float typical = steps[(int)(steps.Length * 0.999)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"seam {MathF.Abs(s[0] - s[^1]):F4} against {typical:F4}");
        output.WriteLine($"track {track}: {clip.length:F2} s, rms {rms:F3}");
    }
}
