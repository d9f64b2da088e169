using System.Buffers.Binary;
using System.Text;

namespace Tarvik.Engine;

/// <summary>
/// Sound data, interleaved when there are two channels: made from float samples in -1..1 and kept as 16-bit samples
/// (half the memory of floats, and the sound device plays 16 bits anyway). A clip louder than 1 keeps its level: its
/// 16-bit samples are scaled to its own peak.
/// </summary>
public sealed class AudioClip
{
    private readonly short[] pcm;

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        float peak = 1f;
        foreach (float v in samples)
            if (float.IsFinite(v) && MathF.Abs(v) > peak) peak = MathF.Abs(v);
        float toPcm = 32767f / peak;
        pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = float.IsFinite(samples[i]) ? (short)MathF.Round(samples[i] * toPcm) : (short)0;
        sampleScale = peak / 32767f;
    }

    public string name { get; }

    /// <summary>The samples as floats (a new array each time: for inspection, not for playing).</summary>
    public float[] samples
    {
        get
        {
            var f = new float[pcm.Length];
            for (int i = 0; i < f.Length; i++) f[i] = pcm[i] * sampleScale;
            return f;
        }
    }

    /// <summary>The samples as kept; each times <see cref="sampleScale"/> is its value.</summary>
    public ReadOnlySpan<short> pcmSamples => pcm;

    /// <summary>The value of one step of <see cref="pcmSamples"/> (1/32767 unless the clip is louder than 1).</summary>
    public float sampleScale { get; }

    public int channels { get; }

    /// <summary>Samples per second of each channel.</summary>
    public int frequency { get; }

    /// <summary>Frames (one sample per channel).</summary>
    public int frameCount => pcm.Length / channels;

    /// <summary>Seconds.</summary>
    public float length => frameCount / (float)frequency;

    public override string ToString() => $"AudioClip '{name}' ({length:F2} s)";
}

/// <summary>
/// Clips by resource path: clips registered in code (synthesised sounds) come first, then WAV files
/// of the built-in resources (and OGG files when the audio backend can decode them). Loaded clips are
/// kept; a missing one gives none.
/// </summary>
public static class AudioClips
{
    private static readonly Dictionary<string, AudioClip> registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip?> loaded = new(StringComparer.Ordinal);

    /// <summary>Registers a clip under a resource path (replacing what was there).</summary>
    public static void Register(string path, AudioClip clip)
    {
        lock (registered) registered[path] = clip;
    }

    /// <summary>Registers a clip that is made on first use.</summary>
    public static void Register(string path, Func<AudioClip> make)
    {
        lock (registered) lazy[path] = make;
    }

    private static readonly Dictionary<string, Func<AudioClip>> lazy = new(StringComparer.Ordinal);

    public static bool IsRegistered(string path)
    {
        lock (registered) return registered.ContainsKey(path) || lazy.ContainsKey(path);
    }

    public static AudioClip? Load(string path)
    {
        lock (registered)
        {
            if (registered.TryGetValue(path, out var r)) return r;
            if (lazy.TryGetValue(path, out var make))
            {
                var made = make();
                registered[path] = made;
                return made;
            }
        }
        if (!World.Exists) return null;
        var store = World.Current.resources;
        string key = store.Root + "|" + path;
        lock (loaded)
            if (loaded.TryGetValue(key, out var cached)) return cached;
        var clip = LoadFile(store.FileOf(path), path);
        lock (loaded) loaded[key] = clip;
        return clip;
    }

    private static AudioClip? LoadFile(string? file, string path)
    {
        if (file == null) return null;
        try
        {
            var bytes = File.ReadAllBytes(file);
            string ext = Path.GetExtension(file).ToLowerInvariant();
            if (ext == ".wav") return WavCodec.Decode(bytes, path);
            var decoded = Audio.Backend.Decode(bytes, ext, path);
            if (decoded == null) EngineLog.Warning($"[Audio] '{path}' ({ext}) cannot be decoded by the {Audio.Backend.Name} audio backend.");
            return decoded;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[Audio] '{path}' could not be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Forgets the clips loaded from files (registered ones stay).</summary>
    public static void ClearLoaded()
    {
        lock (loaded) loaded.Clear();
    }
}

/// <summary>Reads and writes RIFF WAV files: PCM 8, 16, 24 or 32 bit and 32-bit float, mono or stereo.</summary>
public static class WavCodec
{
    public static AudioClip Decode(byte[] data, string name = "wav")
    {
        var s = data.AsSpan();
        if (s.Length < 12 || Encoding.ASCII.GetString(s[..4]) != "RIFF" || Encoding.ASCII.GetString(s.Slice(8, 4)) != "WAVE")
            throw new FormatException("Not a RIFF WAVE file.");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveData = false;
        while (pos + 8 <= s.Length)
        {
            string id = Encoding.ASCII.GetString(s.Slice(pos, 4));
            int size = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size < 0 || body + size > s.Length) size = s.Length - body; // tolerate a truncated last chunk
            if (id == "fmt " && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 14, 2));
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 24, 2));
            }
            else if (id == "data")
            {
                pcm = s.Slice(body, size);
                haveData = true;
            }
            pos = body + size + (size & 1);
        }
        if (!haveData || channels is not (1 or 2) || rate <= 0) throw new FormatException("The WAV file has no usable format or data chunk.");
        int bytesPer = bits / 8;
        if (bytesPer == 0 || !(format == 1 && bits is 8 or 16 or 24 or 32 || format == 3 && bits == 32))
            throw new FormatException($"WAV format {format} with {bits} bits is not supported.");
        int count = pcm.Length / bytesPer / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var b = pcm.Slice(i * bytesPer, bytesPer);
            samples[i] = (format, bits) switch
            {
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(b),
                (_, 8) => (b[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                (_, 24) => ((b[0] | (b[1] << 8) | ((sbyte)b[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
            };
        }
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>16-bit PCM WAV bytes of interleaved float samples.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int rate)
    {
        int dataBytes = samples.Length * 2;
        var o = new byte[44 + dataBytes];
        var s = o.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return o;
    }

    public static void Write(string path, ReadOnlySpan<float> samples, int channels, int rate) =>
        AtomicFile.WriteAllBytes(path, Encode(samples, channels, rate));
}
