namespace Tarvik.Engine;

/// <summary>
/// The small synthesiser of one-shot effects, since the game ships no recorded sounds. Every clip is
/// mono at the mixer's rate and the same for the same arguments. Register them under resource paths
/// with <see cref="AudioClips.Register(string, Func{AudioClip})"/>.
/// </summary>
public static class Synth
{
    private const int Rate = AudioMixer.SampleRate;

    private static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(Math.Max(0f, seconds) * Rate))];

    /// <summary>A short tick for buttons: a bright transient that dies in a few milliseconds.</summary>
    public static AudioClip Click(float seconds = 0.03f, float volume = 0.6f)
    {
        var s = Buffer(seconds);
        var noise = new Noise(11);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 220f);
            lp += (noise.Next() - lp) * 0.5f;
            s[i] = volume * env * (0.6f * MathF.Sin(2f * MathF.PI * 2400f * t) + 0.5f * lp);
        }
        return new AudioClip("click", s, 1, Rate);
    }

    /// <summary>A tone with a soft attack and release; <paramref name="harmonics"/> adds odd overtones.</summary>
    public static AudioClip Beep(float frequency, float seconds, float volume = 0.5f, int harmonics = 1)
    {
        var s = Buffer(seconds);
        float attack = Math.Min(0.005f, seconds / 4f), release = Math.Min(0.03f, seconds / 3f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = Math.Min(1f, Math.Min(t / attack, (seconds - t) / release));
            float v = 0f;
            for (int h = 0; h < Math.Max(1, harmonics); h++)
            {
                int k = 2 * h + 1;
                if (frequency * k > Rate * 0.45f) break;
                v += MathF.Sin(2f * MathF.PI * frequency * k * t) / k;
            }
            s[i] = volume * Math.Max(0f, env) * v;
        }
        return new AudioClip($"beep {frequency:F0}", s, 1, Rate);
    }

    /// <summary>Air rushing past: noise through a band that sweeps up and back down, swelling and fading.</summary>
    public static AudioClip Whoosh(float seconds = 0.6f, float volume = 0.6f, float lowHz = 300f, float highHz = 2500f)
    {
        var s = Buffer(seconds);
        var noise = new Noise(23);
        var f = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            float p = i / (float)s.Length;
            float bell = MathF.Sin(MathF.PI * p);
            if ((i & 31) == 0) f.Set(lowHz + (highHz - lowHz) * bell, 2.5f, Rate);
            f.Process(noise.Next());
            s[i] = volume * bell * bell * f.Band * 1.6f;
        }
        return new AudioClip("whoosh", s, 1, Rate);
    }

    /// <summary>A burst of noise that dies away; brightness 0..1 opens the filter (a pop, a hiss, a crash).</summary>
    public static AudioClip NoiseBurst(float seconds = 0.25f, float brightness = 0.5f, float volume = 0.7f, int seed = 5)
    {
        var s = Buffer(seconds);
        var noise = new Noise(seed);
        var f = new Svf();
        f.Set(200f + 6000f * Math.Clamp(brightness, 0f, 1f), 0.8f, Rate);
        float decay = 5f / Math.Max(0.01f, seconds);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            f.Process(noise.Next());
            float attack = Math.Min(1f, t / 0.002f);
            s[i] = volume * attack * MathF.Exp(-t * decay) * f.Low;
        }
        return new AudioClip("noise burst", s, 1, Rate);
    }

    /// <summary>A wailing siren: a bright tone sweeping between two pitches once per cycle.</summary>
    public static AudioClip Siren(float seconds = 2.4f, float lowHz = 650f, float highHz = 1350f, float cycleSeconds = 1.2f, float volume = 0.45f)
    {
        var s = Buffer(seconds);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float sweep = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * t / Math.Max(0.05f, cycleSeconds));
            float freq = lowHz + (highHz - lowHz) * sweep;
            phase += freq / Rate;
            phase -= Math.Floor(phase);
            float a = (float)(2 * Math.PI * phase);
            float v = MathF.Sin(a) + MathF.Sin(3f * a) / 3f + MathF.Sin(5f * a) / 5f;
            float edge = Math.Min(1f, Math.Min(t / 0.02f, (seconds - t) / 0.05f));
            s[i] = volume * Math.Max(0f, edge) * v * 0.8f;
        }
        return new AudioClip("siren", s, 1, Rate);
    }

    /// <summary>Deterministic white noise in -1..1.</summary>
    internal struct Noise
    {
        private uint state;

        public Noise(int seed)
        {
            state = (uint)seed * 747796405u + 2891336453u;
            if (state == 0) state = 1;
        }

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) / 8388608f - 1f;
        }
    }

    /// <summary>A state-variable filter (trapezoidal form, stable at every cutoff): low, band and high outputs.</summary>
    internal struct Svf
    {
        private float a1, a2, a3, k, ic1, ic2;
        public float Low, Band, High;

        public void Set(float cutoff, float q, int rate)
        {
            cutoff = Math.Clamp(cutoff, 10f, rate * 0.45f);
            float g = MathF.Tan(MathF.PI * cutoff / rate);
            k = 1f / Math.Max(0.1f, q);
            a1 = 1f / (1f + g * (g + k));
            a2 = g * a1;
            a3 = g * a2;
        }

        public void Process(float x)
        {
            float v3 = x - ic2;
            float v1 = a1 * ic1 + a2 * v3;
            float v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2f * v1 - ic1;
            ic2 = 2f * v2 - ic2;
            Low = v2;
            Band = v1 * k; // unity gain at the centre
            High = x - k * v1 - v2;
        }
    }
}
