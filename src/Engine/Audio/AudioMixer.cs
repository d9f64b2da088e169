using System.Runtime.CompilerServices;
namespace Tarvik.Engine;

/// <summary>
/// Where the mixed sound goes. The backend is asked once a frame, on the main thread, to take what
/// it needs from the mixer; the mixer never runs on another thread.
/// </summary>
public interface IAudioBackend
{
    string Name { get; }

    /// <summary>Whether sound reaches a device.</summary>
    bool IsReal { get; }

    /// <summary>Called once a frame with the frame's real duration: render as much as the device needs.</summary>
    void Pump(AudioMixer mixer, float unscaledDelta);

    /// <summary>A clip from compressed bytes (".ogg"), or none when this backend cannot decode them.</summary>
    AudioClip? Decode(byte[] bytes, string extension, string name);

    void Shutdown();
}

/// <summary>
/// The backend for tests and machines without sound: it renders and drops the frame's worth of
/// sound, so sources advance and end in real time as they would with a device.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private float[] scratch = new float[AudioMixer.SampleRate / 10 * AudioMixer.Channels];
    private double carry;

    public string Name => "null";

    public bool IsReal => false;

    public void Pump(AudioMixer mixer, float unscaledDelta)
    {
        carry += Math.Clamp(unscaledDelta, 0f, 1f / 3f) * AudioMixer.SampleRate;
        int frames = (int)carry;
        carry -= frames;
        int chunk = scratch.Length / AudioMixer.Channels;
        // At most a third of a second per frame, in bounded chunks.
        for (int guard = 0; frames > 0 && guard < 8; guard++)
        {
            int n = Math.Min(frames, chunk);
            mixer.Render(scratch.AsSpan(0, n * AudioMixer.Channels));
            frames -= n;
        }
    }

    public AudioClip? Decode(byte[] bytes, string extension, string name) => null;

    public void Shutdown()
    {
    }
}

/// <summary>The process's audio backend (the null one until a host installs a device backend).</summary>
public static class Audio
{
    // One backend for the game, one per test (see Ambient).
    private static readonly Ambient<StrongBox<IAudioBackend>> backend = new(static () => new StrongBox<IAudioBackend>(new NullAudioBackend()));

    public static IAudioBackend Backend
    {
        get => backend.Value.Value!;
        set => backend.Value.Value = value ?? new NullAudioBackend();
    }

    /// <summary>Asks the backend to take this frame's sound; the world does this at the end of each frame.</summary>
    internal static void Pump(World world, float unscaledDelta)
    {
        try
        {
            Backend.Pump(AudioMixer.For(world), unscaledDelta);
        }
        catch (Exception e)
        {
            EngineLog.Error($"[Audio] the {Backend.Name} backend failed and sound is off: {e.Message}");
            var failed = Backend;
            Backend = new NullAudioBackend();
            try
            {
                failed.Shutdown();
            }
            catch (Exception e2)
            {
                EngineLog.Error($"[Audio] closing the failed backend failed too: {e2.Message}");
            }
        }
    }
}

/// <summary>
/// Mixes the sources, one-shots and engine voices of one world into interleaved stereo at
/// <see cref="SampleRate"/>. Called from the main thread only, by the backend's pump.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;
    public const int Channels = 2;

    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    internal readonly Dictionary<EngineVoiceKey, EngineVoice> voices = new();
    internal float masterVolume = 1f;
    private long renderedFrames;

    private AudioMixer(World w)
    {
        // The backend takes the frame's sound at the end of every frame, after the late updates.
        w.AfterLateUpdate += () => Audio.Pump(w, w.time.unscaledDeltaTime);
    }

    internal static AudioMixer For(World w) => WorldServices.Get(w, static x => new AudioMixer(x));

    /// <summary>Frames rendered so far.</summary>
    public long RenderedFrames => renderedFrames;

    internal void Add(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Add(AudioListener l)
    {
        if (!listeners.Contains(l)) listeners.Add(l);
    }

    /// <summary>Whether an enabled listener on an active object exists.</summary>
    public bool Heard
    {
        get
        {
            foreach (var l in listeners)
                if (l.IsAlive() && l.isActiveAndEnabled) return true;
            return false;
        }
    }

    /// <summary>Fills <paramref name="stereo"/> (interleaved left, right) with the next frames of sound.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / Channels;
        float gain = Heard ? masterVolume : 0f;

        sources.RemoveAll(static s => !s.IsAlive());
        listeners.RemoveAll(static l => !l.IsAlive());
        foreach (var s in sources)
        {
            if (!s.isActiveAndEnabled) continue;
            if (s.playing && s.clip != null)
            {
                bool more = MixClip(stereo, frames, s.clip, ref s.position, s.volume * gain, s.pitch, s.loop);
                if (!more)
                {
                    s.playing = false;
                    s.position = 0;
                }
            }
            for (int i = s.oneShots.Count - 1; i >= 0; i--)
            {
                var (clip, vol, pos) = s.oneShots[i];
                bool more = MixClip(stereo, frames, clip, ref pos, vol * s.volume * gain, s.pitch, false);
                if (more) s.oneShots[i] = (clip, vol, pos);
                else s.oneShots.RemoveAt(i);
            }
        }
        foreach (var v in voices.Values) v.Render(stereo, gain);
        renderedFrames += frames;
    }

    /// <summary>Adds a clip from a fractional frame position, resampled by rate and pitch; false once it ended.</summary>
    private static bool MixClip(Span<float> o, int frames, AudioClip clip, ref double pos, float vol, float pitch, bool loop)
    {
        int n = clip.frameCount;
        if (n == 0) return false;
        double step = clip.frequency / (double)SampleRate * pitch;
        var data = clip.pcmSamples;
        vol *= clip.sampleScale;
        bool stereo = clip.channels == 2;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= n)
            {
                if (!loop) return false;
                pos %= n;
            }
            int a = (int)pos;
            int b = a + 1 < n ? a + 1 : loop ? 0 : a;
            float f = (float)(pos - a);
            float l, r;
            if (stereo)
            {
                float la = data[a * 2], ra = data[a * 2 + 1];
                l = la + (data[b * 2] - la) * f;
                r = ra + (data[b * 2 + 1] - ra) * f;
            }
            else
            {
                float da = data[a];
                l = r = da + (data[b] - da) * f;
            }
            o[i * 2] += l * vol;
            o[i * 2 + 1] += r * vol;
            pos += step;
        }
        if (pos >= n && !loop) return false;
        return true;
    }
}
