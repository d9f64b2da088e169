/*
 * Builds each synthesized vehicle effect and checks its samples directly: format, length, level
 * and how it ends. Clips supplies the names and expectations, and Make turns a name into a clip.
 * Each clip that passes is also written as a wav for listening, and a second test checks that the
 * synthesis is repeatable.
 */
using Tarvik.Engine;
using Xunit.Abstractions;

namespace Tarvik.Tests.Engine.Audio;

public class VehicleSoundsTests
{
    private readonly ITestOutputHelper output;

    public VehicleSoundsTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// A new clip needs a row here and an arm in Make. The name also becomes part of the wav's file
    /// name, so two rows must not share one.
    /// </summary>
    public static TheoryData<string, float, bool> Clips() => new()
    {
        // name, length in seconds (0: short, not checked), loops
        { "nitro 3", 3f, false },
        { "nitro 2", 2f, false },
        { "gear shift", 0f, false },
        { "wheelspin", 1.6f, false },
        { "exhaust pop", 0f, false },
        { "siren", 2.4f, true },
        { "ambience", 8f, true },
        { "ambience carrier", 8f, true },
    };

    /// <summary>
    /// The last arm serves "ambience carrier", but it also catches any name without an arm of its
    /// own.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "nitro 3" => VehicleSounds.Nitro(3f),
        "nitro 2" => VehicleSounds.Nitro(2f),
        "gear shift" => VehicleSounds.GearShift(),
        "wheelspin" => VehicleSounds.Wheelspin(),
        "exhaust pop" => VehicleSounds.ExhaustPop(2),
        "siren" => VehicleSounds.SirenLoop(),
        "ambience" => VehicleSounds.Ambience(carrier: false),
        _ => VehicleSounds.Ambience(carrier: true),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clips_are_bounded_audible_of_their_length_and_loops_have_no_seam(string name, float seconds, bool loops)
    {
        var clip = Make(name);
        var s = clip.samples;
        Assert.Equal((1, AudioMixer.SampleRate), (clip.channels, clip.frequency));
        // Zero seconds marks the clips whose exact length is left open; they only have to last
        // between 0.05 and 0.5 s.
        if (seconds > 0f) Assert.Equal(seconds, clip.length, 2);
        else Assert.InRange(clip.length, 0.05f, 0.5f);
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        // Rules out a clip that is silent or nearly so, which would pass the bounds and the seam
        // check.
        Assert.Contains(s, v => MathF.Abs(v) > 0.2f);

        // The jump from the last sample to the first, against the largest step inside the clip.
        float largestStep = 0f;
        // The clip is mono, so neighbours in the array are neighbours in time.
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        float seam = MathF.Abs(s[0] - s[^1]);
        // A wrap no larger than a step the clip already makes does not stand out as a click when
        // it repeats.
        if (loops) Assert.True(seam <= largestStep, $"seam {seam} vs step {largestStep}");
        else Assert.True(MathF.Abs(s[^1]) < 0.05f, $"ends at {s[^1]}");    // one-shots die away

        string dir = Path.Combine(AppContext.BaseDirectory, "test-output");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, $"effect-{name.Replace(' ', '-')}.wav");
        WavCodec.Write(path, s, 1, clip.frequency);
        output.WriteLine($"written {path}");
    }

    [Fact]
    public void Same_arguments_give_the_same_clip_and_seeds_vary_the_pops()
    {
        // Compares the sample contents, so any randomness must come from the seed and not from a
        // shared or time-based source.
        Assert.Equal(VehicleSounds.ExhaustPop(1).samples, VehicleSounds.ExhaustPop(1).samples);
        Assert.NotEqual(VehicleSounds.ExhaustPop(1).samples, VehicleSounds.ExhaustPop(2).samples);
        Assert.Equal(VehicleSounds.Nitro(2f).samples, VehicleSounds.Nitro(2f).samples);
    }
}
