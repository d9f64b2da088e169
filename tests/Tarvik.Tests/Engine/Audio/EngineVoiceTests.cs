/*
 * Checks the engine voice by rendering it to sample buffers and measuring these, with no sound
 * device needed. Most tests go through Steady or a RenderOffline callback that sets rpm, load and
 * volume as the render proceeds, then drop the first moments with Left and measure loudness,
 * single frequencies or step size. The tests of named engines, of stopping and of changing a
 * profile work on the shared EngineSound state instead, so they open a TestWorld first.
 */
using Tarvik.Engine;
using Xunit.Abstractions;

namespace Tarvik.Tests.Engine.Audio;

public class EngineVoiceTests
{
    private readonly ITestOutputHelper output;

    public EngineVoiceTests(ITestOutputHelper output) => this.output = output;

    private const int Rate = AudioMixer.SampleRate;

    /// <summary>
    /// Renders stereo at one constant setting. The callback writes the same values at each step,
    /// but the voice glides to them, so the beginning of the result is not yet the steady sound.
    /// Without a profile it uses the V8.
    /// </summary>
    private static float[] Steady(float rpm, float load, float seconds = 1f, float volume = 1f, EngineVoiceProfile? p = null) =>
        EngineSound.RenderOffline(p ?? EngineVoiceProfile.V8(), seconds, (v, _) =>
        {
            v.rpm = rpm;
            v.load = load;
            v.volume = volume;
        });

    /// <summary>Left channel from <paramref name="from"/> seconds on (skips the glide-in).</summary>
    private static float[] Left(float[] stereo, float from = 0.2f)
    {
        // Counted in frames, not floats: the buffer interleaves left and right, so frame n has its
        // left sample at index 2n.
        int start = (int)(from * Rate);
        var l = new float[stereo.Length / 2 - start];
        for (int i = 0; i < l.Length; i++) l[i] = stereo[(start + i) * 2];
        return l;
    }

    /// <summary>
    /// The squares are summed as doubles, so a long buffer does not lose precision in the average.
    /// </summary>
    private static double Rms(float[] x) => Math.Sqrt(x.Average(v => (double)v * v));

    /// <summary>Power of one frequency (Goertzel).</summary>
    private static double Power(float[] x, double hz)
    {
        // Goertzel needs only the two last states of a resonator tuned to hz, where c is twice the
        // cosine of the phase step per sample. The result is divided by the length once, not
        // squared, so compare powers only between buffers of equal length.
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            double s0 = v + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return (s1 * s1 + s2 * s2 - c * s1 * s2) / x.Length;
    }

    /// <summary>Share of the signal's power above <paramref name="hz"/> (by first differences, a rough brightness).</summary>
    private static double Brightness(float[] x)
    {
        // The energy of the steps between neighbouring samples over the energy of the samples.
        // Gain cancels out, so a louder copy of the same sound scores the same, while fast changes
        // raise the score. The floor in the division keeps a silent buffer from giving NaN.
        double d = 0, e = 0;
        for (int i = 1; i < x.Length; i++)
        {
            d += (x[i] - x[i - 1]) * (x[i] - x[i - 1]);
            e += x[i] * x[i];
        }
        return d / Math.Max(1e-12, e);
    }

    /// <summary>
    /// A four-stroke cylinder fires once in two turns, so eight cylinders give four firings per
    /// turn: 3000 rpm is 50 turns a second and 200 firings.
    /// </summary>
    [Theory]
    [InlineData(1200f)]
    [InlineData(3000f)]
    [InlineData(6000f)]
    public void Firings_come_at_rpm_over_60_times_half_the_cylinders(float rpm)
    {
        EngineVoice? voice = null;
        long atOne = -1;
        EngineSound.RenderOffline(EngineVoiceProfile.V8(), 2f, (v, t) =>
        {
            v.rpm = rpm;
            v.load = 0.6f;
            voice = v;
            // Taken once, at the first callback from 1 s on. The render ends at 2 s, so the
            // difference from the final count covers one second, with two firings of slack at
            // either side.
            if (t >= 1f && atOne < 0) atOne = v.Firings;   // after the glide to the rpm
        }, step: 0.05f);
        float expected = rpm / 60f * 4f;
        Assert.Equal(expected, voice!.FiringFrequency, 3);
        Assert.InRange(voice.Firings - atOne, expected - 2, expected + 2);
    }

    [Theory]
    [InlineData(1500f)]
    [InlineData(4500f)]
    public void Sound_has_its_energy_on_the_firing_harmonics(float rpm)
    {
        // Leaving out 0.2 s of the 1.2 s leaves about one second, in which each probed frequency
        // completes close to a whole number of cycles, so little of the harmonics leaks into the
        // points between them.
        var x = Left(Steady(rpm, 0.7f, 1.2f));
        // For 1500 rpm this is 100 Hz: the harmonics are read at 100 and 200 Hz, the gaps at 150
        // and 250 Hz.
        double f = rpm / 60.0 * 4.0;
        double onHarmonics = Power(x, f) + Power(x, 2 * f);
        double between = Power(x, 1.5 * f) + Power(x, 2.5 * f);
        output.WriteLine($"{rpm} rpm: harmonics {onHarmonics:E2}, between {between:E2}, rms {Rms(x):F3}");
        Assert.True(onHarmonics > 8 * between, $"harmonics {onHarmonics} vs between {between}");
    }

    [Fact]
    public void Load_makes_it_brighter_and_louder()
    {
        var light = Left(Steady(3000f, 0f));
        var heavy = Left(Steady(3000f, 1f));
        output.WriteLine($"load 0: rms {Rms(light):F3} bright {Brightness(light):F4}; load 1: rms {Rms(heavy):F3} bright {Brightness(heavy):F4}");
        // Rms shows the gain in loudness. Brightness ignores gain, so the next check passes only
        // if load also changes the tone.
        Assert.True(Rms(heavy) > 1.4 * Rms(light));
        Assert.True(Brightness(heavy) > 1.3 * Brightness(light));
    }

    [Fact]
    public void Volume_scales_and_the_output_stays_bounded_and_finite()
    {
        var full = Left(Steady(7000f, 1.5f));
        var half = Left(Steady(7000f, 1.5f, volume: 0.5f));
        var none = Left(Steady(7000f, 1.5f, volume: 0f));
        Assert.All(full, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        // Compared after rounding to one decimal, so a ratio from about 0.45 to 0.55 passes.
        Assert.Equal(0.5, Rms(half) / Rms(full), 1);
        Assert.True(Rms(none) < 1e-4);
        // The lower bound keeps a silent render from passing the checks above, the upper one a
        // render pressed against full scale.
        Assert.InRange(Rms(full), 0.05, 0.7);
    }

    [Fact]
    public void Stopped_voice_fades_out_and_falls_silent()
    {
        using var w = new TestWorld();
        new SceneObject("ears").AddComponent<AudioListener>();
        EngineSound.SetRpm("V8", 2500f);
        EngineSound.SetLoad("V8", 0.6f);
        EngineSound.Start("V8");
        var voice = EngineSound.Voice("V8");
        var buf = new float[4410 * 2];
        // Rendering by hand makes the time exact: each call advances the mixer by 4410 frames, and
        // nothing sounds between calls.
        var mixer = AudioMixerOf(w);
        mixer.Render(buf);
        mixer.Render(buf);
        Assert.Contains(buf, v => MathF.Abs(v) > 0.01f);
        EngineSound.Stop("V8");
        // The voice counts as stopped at once, although its fade is still to be rendered.
        Assert.False(EngineSound.IsPlaying("V8"));
        mixer.Render(buf);           // the fade
        mixer.Render(buf);
        // The buffer is reused, so this sees only the second render after the stop. It must be
        // exactly zero, not merely quiet, so the fade has to end within the first.
        Assert.All(buf, v => Assert.Equal(0f, v));
        // Stopping keeps the voice under its name, so a reference taken earlier stays valid.
        Assert.Same(voice, EngineSound.Voice("V8"));
    }

    internal static AudioMixer AudioMixerOf(TestWorld w) => AudioMixer.For(w.World);

    [Fact]
    public void Each_sample_set_has_its_own_firing_rate()
    {
        // 1500 rpm is 25 turns a second, times half the cylinders: 100 for eight, 25 for two, 12.5
        // for one. An unknown name gets the V8 rate.
        Assert.Equal(100f, EngineSoundVoiceHz("Sonvex_V8_1", 1500f), 3);
        Assert.Equal(25f, EngineSoundVoiceHz("Sonvex_Chopper", 1500f), 3);
        Assert.Equal(12.5f, EngineSoundVoiceHz("Sonvex_Quad_Bike", 1500f), 3);
        Assert.Equal(100f, EngineSoundVoiceHz("Unknown engine", 1500f), 3);
    }

    private static float EngineSoundVoiceHz(string name, float rpm)
    {
        // A fresh world for each name, so no voice or setting carries over from the call before.
        using var w = new TestWorld();
        EngineSound.SetRpm(name, rpm);
        return EngineSound.Voice(name).FiringFrequency;
    }

    [Fact]
    public void Rev_from_1000_to_8000_rpm_is_written_as_a_wav_to_listen_to()
    {
        const float seconds = 6f;
        var stereo = EngineSound.RenderOffline(EngineVoiceProfile.V8(), seconds, (v, t) =>
        {
            // Idle, a 4 s pull to 8000 under full load, then off the throttle.
            if (t < 0.5f)
            {
                v.rpm = 1000f;
                v.load = 0.3f;
            }
            else if (t < 4.5f)
            {
                // Climbs evenly from 1000 at 0.5 s to 8000 at 4.5 s; the last branch then falls to
                // 3000 at 6 s, so rpm has no jump at either border.
                v.rpm = 1000f + 7000f * (t - 0.5f) / 4f;
                v.load = 1f;
            }
            else
            {
                v.rpm = 8000f - 5000f * (t - 4.5f) / 1.5f;
                v.load = 0.1f;
            }
        });
        string dir = Path.Combine(AppContext.BaseDirectory, "test-output");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "engine-v8-rev-1000-8000.wav");
        WavCodec.Write(path, stereo, 2, Rate);
        output.WriteLine($"written {path}");

        // Reading the file back shows that it holds two channels and the full length, which the
        // samples in memory cannot show.
        var back = WavCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal(2, back.channels);
        Assert.Equal(seconds, back.length, 2);
        Assert.All(stereo, v => Assert.True(float.IsFinite(v)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_running_voice_takes_a_new_profile_in_place_and_fires_at_its_rate(bool toV8)
    {
        using var w = new TestWorld();
        var from = toV8 ? EngineVoicePresets.QuadBuzz() : EngineVoicePresets.V8Burble();
        var to = toV8 ? EngineVoicePresets.BigBlockV8() : EngineVoicePresets.Chopper();
        // A voice with an owner is apart from the ownerless one of the same name. SetProfile with
        // a null owner must change only the latter.
        var owned = EngineSound.Voice("V8", this);
        var v = EngineSound.Voice("V8");
        v.Profile = from;
        v.Start();
        (v.rpm, v.load, v.volume) = (3000f, 0.5f, 0.8f);
        // A fifth of a second, so the voice is already running on the old profile when the new one
        // arrives.
        var buffer = new float[Rate / 5 * 2];
        v.Render(buffer, 1f);

        EngineSound.SetProfile("V8", null, to);
        Assert.Same(to, v.Profile);
        Assert.NotSame(to, owned.Profile);
        Assert.True(v.isPlaying);
        Assert.Equal((3000f, 0.5f, 0.8f), (v.rpm, v.load, v.volume));
        // At 3000 rpm the V8 fires 200 times a second, the two-cylinder chopper 50.
        Assert.Equal(3000f / 60f * to.cylinders / 2f, v.FiringFrequency, 3);
        long before = v.Firings;
        var after = new float[Rate * 2];
        v.Render(after, 1f);
        Assert.All(after, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 1f));
        // One second at the new rate (the old one is 4 or 8 times off), give or take the firings' own wander.
        Assert.InRange(v.Firings - before, v.FiringFrequency * 0.9, v.FiringFrequency * 1.1);
        Assert.True(Rms(Left(after, 0f)) > 0.01);
    }
}
