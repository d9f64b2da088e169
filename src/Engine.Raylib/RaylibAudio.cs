using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarvik.Engine.Raylib;

/// <summary>
/// The sound device through raylib: one stereo 16-bit stream that the engine's mixer fills from the
/// main thread once a frame (raylib's audio thread only plays what it was given). Without a device
/// the engine keeps its null backend and the game goes on silently.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    // Two buffers of this many frames are queued: about 46 ms each at 44.1 kHz.
    private const int BufferFrames = 2048;
    private const int MaxFillsPerPump = 2;

    private AudioStream stream;
    private readonly float[] mix = new float[BufferFrames * AudioMixer.Channels];
    private readonly short[] pcm = new short[BufferFrames * AudioMixer.Channels];
    private bool open;

    public string Name => "raylib";

    public bool IsReal => open;

    /// <summary>Opens the device and installs the backend; false (and nothing changed) without a device.</summary>
    public static bool TryInstall()
    {
        try
        {
            QuietSoundLibrary();
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                EngineLog.Warning("[Audio] no sound device; the game runs silently.");
                return false;
            }
            var b = new RaylibAudioBackend();
            RL.SetAudioStreamBufferSizeDefault(BufferFrames);
            b.stream = RL.LoadAudioStream(AudioMixer.SampleRate, 16, AudioMixer.Channels);
            RL.PlayAudioStream(b.stream);
            b.open = true;
            Audio.Backend = b;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            EngineLog.Warning($"[Audio] the sound device could not be opened ({e.Message}); the game runs silently.");
            return false;
        }
    }

    // On Linux the sound library below raylib prints its own errors when there is no device; the
    // game's one warning says all the player needs, so those go nowhere.
    private static unsafe void QuietSoundLibrary()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&IgnoreSoundLibraryError);
    }

    [UnmanagedCallersOnly]
    private static void IgnoreSoundLibraryError(IntPtr file, int line, IntPtr function, int err, IntPtr format)
    {
    }

    /// <summary>Closes the device if this backend is installed and returns the engine to the null backend.</summary>
    public static void Uninstall()
    {
        if (Audio.Backend is RaylibAudioBackend b) b.Shutdown();
        Audio.Backend = new NullAudioBackend();
    }

    public unsafe void Pump(AudioMixer mixer, float unscaledDelta)
    {
        if (!open) return;
        for (int i = 0; i < MaxFillsPerPump && RL.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Render(mix);
            for (int k = 0; k < mix.Length; k++)
                pcm[k] = (short)(Math.Clamp(mix[k], -1f, 1f) * 32767f);
            fixed (short* p = pcm) RL.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public unsafe AudioClip? Decode(byte[] bytes, string extension, string name)
    {
        if (!open) return null;
        var wave = RL.LoadWaveFromMemory(extension, bytes);
        try
        {
            if (wave.SampleCount == 0 || wave.Channels is < 1 or > 2) return null;
            int channels = (int)wave.Channels;
            int rate = (int)wave.SampleRate;
            // raylib-cs calls the frame count "SampleCount" (frames, one sample per channel each).
            int count = (int)wave.SampleCount * channels;
            float* s = RL.LoadWaveSamples(wave);
            try
            {
                var samples = new float[count];
                for (int i = 0; i < count; i++) samples[i] = s[i];
                return new AudioClip(name, samples, channels, rate);
            }
            finally
            {
                RL.UnloadWaveSamples(s);
            }
        }
        finally
        {
            RL.UnloadWave(wave);
        }
    }

    public void Shutdown()
    {
        if (!open) return;
        open = false;
        RL.StopAudioStream(stream);
        RL.UnloadAudioStream(stream);
        RL.CloseAudioDevice();
    }
}
