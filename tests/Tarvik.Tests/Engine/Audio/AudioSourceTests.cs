/*
 * Checks sound from the source component down to the samples. Most tests make a TestWorld, then a
 * source and a listener, and either step the world, so that the backend draws sound in game time,
 * or render the world's mixer into a buffer and read levels from it. Constant-level clips make
 * those levels plain arithmetic. The rest cover 16-bit storage, WAV coding, loading by path and
 * synthesised clips. The backend and the loaded clips are shared beyond one world, so tests that
 * change them put them back.
 */
using Tarvik.Engine;

namespace Tarvik.Tests.Engine.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Test clips are made at the mixer's own rate, so at pitch 1 one clip frame matches one mixed
    /// frame.
    /// </summary>
    private const int Rate = AudioMixer.SampleRate;

    /// <summary>A clip of constant level, easy to find in the mix.</summary>
    private static AudioClip Dc(float seconds, float level = 0.5f) =>
        new("dc", Enumerable.Repeat(level, (int)(seconds * Rate)).ToArray(), 1, Rate);

    private static (AudioSource src, AudioListener ears) Rig(AudioClip clip)
    {
        var ears = new SceneObject("ears").AddComponent<AudioListener>();
        var src = new SceneObject("speaker").AddComponent<AudioSource>();
        src.clip = clip;
        return (src, ears);
    }

    /// <summary>
    /// Asks the world's mixer directly, without stepping the world. The buffer is interleaved
    /// stereo, two floats a frame, so index 10 is the first channel of frame 5.
    /// </summary>
    private static float[] Render(TestWorld w, int frames)
    {
        var buf = new float[frames * 2];
        AudioMixer.For(w.World).Render(buf);
        return buf;
    }

    [Fact]
    public void Source_plays_in_real_time_and_ends_by_itself()
    {
        using var w = new TestWorld();
        var (src, _) = Rig(Dc(0.5f));
        Assert.Equal(0.5f, src.clipLength, 4);
        src.Play();
        w.Frames(15, 0.02f);               // the null backend takes 0.3 s of sound
        Assert.True(src.isPlaying);
        Assert.Equal(0.3f, src.time, 2);
        // Eleven more frames make 0.52 s, just past the clip's 0.5 s; on ending, the time goes
        // back to 0.
        w.Frames(11, 0.02f);
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void Pause_then_play_goes_on_from_where_it_paused_and_stop_rewinds()
    {
        using var w = new TestWorld();
        var (src, _) = Rig(Dc(2f));
        src.Play();
        w.Frames(10, 0.02f);
        src.Pause();
        Assert.False(src.isPlaying);
        Assert.True(src.isPaused);
        // These ten paused frames must add nothing: the time stays at 0.2 s, and five more frames
        // after resuming bring it to 0.3 s.
        w.Frames(10, 0.02f);
        Assert.Equal(0.2f, src.time, 3);
        src.Play();                        // resume
        w.Frames(5, 0.02f);
        Assert.Equal(0.3f, src.time, 3);
        src.Stop();
        Assert.Equal(0f, src.time);
        src.Play();
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_before_the_first_update_and_a_new_clip_stops_the_old()
    {
        using var w = new TestWorld();
        var (src, _) = Rig(Dc(1f));
        src.playOnAwake = true;        // set after AddComponent, still in time
        Assert.False(src.isPlaying);
        w.Step(0.02f);
        Assert.True(src.isPlaying);
        // Giving the source another clip stops it, and the new one waits for its own Play.
        src.clip = Dc(2f);
        Assert.False(src.isPlaying);
        Assert.Equal(2f, src.clipLength, 3);
    }

    [Fact]
    public void Looping_source_wraps_and_pitch_changes_the_rate()
    {
        using var w = new TestWorld();
        var (src, _) = Rig(Dc(0.25f));
        src.loop = true;
        src.pitch = 2f;
        src.Play();
        w.Frames(10, 0.02f);               // 0.2 s at double rate = 0.4 s of clip: wrapped once
        Assert.True(src.isPlaying);
        // 0.4 s of clip less one round of 0.25 s leaves 0.15 s.
        Assert.Equal(0.15f, src.time, 2);
    }

    [Fact]
    public void Only_an_enabled_listener_hears_and_volume_scales()
    {
        using var w = new TestWorld();
        var (src, ears) = Rig(Dc(1f, 0.5f));
        src.volume = 0.5f;
        src.Play();
        // Clip level 0.5 times volume 0.5 gives 0.25.
        Assert.Equal(0.25f, Render(w, 100)[10], 4);
        ears.enabled = false;
        Assert.Equal(0f, Render(w, 100)[10]);
        Assert.True(src.isPlaying);        // silent, but still going
        // The listener is turned on again first, so the silence checked next can only come from
        // the inactive source.
        ears.enabled = true;
        src.gameObject.SetActive(false);
        Assert.Equal(0f, Render(w, 100)[10]);
    }

    [Fact]
    public void One_shots_mix_over_the_clip_and_end()
    {
        using var w = new TestWorld();
        var (src, _) = Rig(Dc(1f, 0.25f));
        src.Play();
        src.PlayOneShot(Dc(0.001f, 0.5f), 0.5f);
        var buf = Render(w, 200);
        Assert.Equal(0.5f, buf[0], 4);     // 0.25 + 0.5 x 0.5
        // The last of the 200 frames lies after the 0.001 s one-shot, so only the clip's own 0.25
        // is left.
        Assert.Equal(0.25f, buf[199 * 2], 4);
    }

    // Clips keep 16-bit samples: values in -1..1 come back within one step, a clip louder than 1 keeps its level
    // (scaled to its own peak) and plays at it, and a sample that is not a number is silence.
    [Theory]
    [InlineData(new[] { 0f, 0.5f, -1f, 1f, 0.123456f }, 1f / 32767f)]
    [InlineData(new[] { 0f, 2.5f, -4f, 0.001f }, 4f / 32767f)]
    [InlineData(new[] { float.NaN, 0.25f, float.PositiveInfinity }, 1f / 32767f)]
    public void Clips_keep_their_samples_in_16_bits_at_their_level(float[] given, float step)
    {
        var clip = new AudioClip("c", given, 1, Rate);
        // The step is the peak over 32767, with the peak taken as at least 1: the clip reaching -4
        // gets 4 / 32767. Values that are not finite do not count towards the peak, or infinity
        // would ruin the scale.
        Assert.Equal(step, clip.sampleScale, 9);
        var back = clip.samples;
        for (int i = 0; i < given.Length; i++)
            Assert.InRange(back[i] - (float.IsFinite(given[i]) ? given[i] : 0f), -step, step);

        // A level of 2 at volume 0.25 must come out as 0.5; cutting the clip to 1 beforehand would
        // give 0.25.
        using var w = new TestWorld();
        var (src, _) = Rig(new AudioClip("loud", Enumerable.Repeat(2f, 100).ToArray(), 1, Rate));
        src.volume = 0.25f;
        src.Play();
        Assert.Equal(0.5f, Render(w, 10)[0], 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Wav_round_trips_and_clips_load_by_path(int channels)
    {
        // A folder name of its own keeps runs side by side from meeting.
        string root = Path.Combine(Path.GetTempPath(), "tarvik-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        var samples = Enumerable.Range(0, 2000).Select(i => MathF.Sin(i * 0.05f) * 0.8f).ToArray();
        File.WriteAllBytes(Path.Combine(root, "Sounds", "snd_test.wav"), WavCodec.Encode(samples, channels, 22050));
        try
        {
            using var w = new TestWorld(root);
            // The path is relative to the root given to the TestWorld and has no extension; the
            // loader finds the .wav itself.
            var clip = AudioClips.Load("Sounds/snd_test");
            Assert.NotNull(clip);
            // The 2000 samples are interleaved, so two channels make 1000 frames and one makes
            // 2000.
            Assert.Equal((channels, 22050, 2000 / channels), (clip!.channels, clip.frequency, clip.frameCount));
            Assert.Equal(samples[123], clip.samples[123], 3);
            Assert.Null(AudioClips.Load("Sounds/missing"));
        }
        finally
        {
            Directory.Delete(root, true);
            // Clips loaded from the deleted folder are dropped, so none stays behind for a later
            // test.
            AudioClips.ClearLoaded();
        }
    }

    [Fact]
    public void Broken_wav_is_a_format_error()
    {
        // Ten bytes are too few even for the 12-byte RIFF/WAVE header.
        Assert.Throws<FormatException>(() => WavCodec.Decode(new byte[10]));
        var ok = WavCodec.Encode(new float[] { 0f, 0.5f }, 1, 8000);
        ok[20] = 7; // unknown format tag
        Assert.Throws<FormatException>(() => WavCodec.Decode(ok));
    }

    [Fact]
    public void Synthesised_clips_register_under_a_path_and_have_their_lengths()
    {
        using var w = new TestWorld();
        int made = 0;
        // Register only stores the function. The first Load runs it, and later ones return the
        // same clip, so made stays at 1.
        AudioClips.Register("Sounds/test_siren", () =>
        {
            made++;
            return Synth.Siren(1.5f);
        });
        Assert.Equal(0, made);
        var siren = AudioClips.Load("Sounds/test_siren");
        Assert.Same(siren, AudioClips.Load("Sounds/test_siren"));
        Assert.Equal(1, made);
        Assert.Equal(1.5f, siren!.length, 3);

        foreach (var c in new[] { Synth.Click(), Synth.Beep(880f, 0.2f), Synth.Whoosh(0.6f), Synth.NoiseBurst(0.3f), siren })
        {
            // Each sound must stay finite and within -1 to 1, and the next check wants at least
            // one sample above 0.05, so silence fails.
            Assert.All(c.samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
            Assert.Contains(c.samples, v => MathF.Abs(v) > 0.05f);
        }
        Assert.Equal(0.2f, Synth.Beep(440f, 0.2f).length, 3);
    }

    /// <summary>
    /// Stands for a device that fails on every Pump, and records whether it was shut down.
    /// </summary>
    private sealed class BrokenBackend : IAudioBackend
    {
        public bool closed;
        public string Name => "broken";
        public bool IsReal => true;
        public void Pump(AudioMixer mixer, float unscaledDelta) => throw new InvalidOperationException("device lost");
        public AudioClip? Decode(byte[] bytes, string extension, string name) => null;
        public void Shutdown() => closed = true;
    }

    [Fact]
    public void A_failing_backend_is_closed_and_the_game_goes_on_silently()
    {
        using var w = new TestWorld();
        var broken = new BrokenBackend();
        // The full name is needed, since Audio alone means this test's own namespace here. The
        // backend is static, so the finally block puts a null one back even when an assertion
        // fails.
        Tarvik.Engine.Audio.Backend = broken;
        try
        {
            var (src, _) = Rig(Dc(0.2f));
            src.Play();
            w.Frames(3, 0.02f);
            Assert.True(broken.closed);
            Assert.IsType<NullAudioBackend>(Tarvik.Engine.Audio.Backend);
            // Ten frames are 0.2 s, the clip's whole length, so it ends even if the frames with
            // the broken device moved it no further.
            w.Frames(10, 0.02f);
            Assert.False(src.isPlaying);   // the null backend carried it on to its end
        }
        finally
        {
            Tarvik.Engine.Audio.Backend = new NullAudioBackend();
        }
    }
}
