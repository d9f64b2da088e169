namespace Tarvik.Engine;

/// <summary>
/// Synthesised effects of vehicles and their surroundings: nitro, gear shifts, tyre squeal, exhaust
/// pops, a looping siren and two ambience loops. Every clip is mono at the mixer's rate and the same
/// for the same arguments; the loops join their end to their start without a click.
/// </summary>
public static class VehicleSounds
{
    private const int Rate = AudioMixer.SampleRate;

    private static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(Math.Max(0f, seconds) * Rate))];

    /// <summary>
    /// Nitrous firing: a hard hiss that opens with a rush, a rumble under it, holding for the length
    /// and dying away in its last quarter second.
    /// </summary>
    public static AudioClip Nitro(float seconds = 3f, float volume = 0.6f, int seed = 31)
    {
        var s = Buffer(seconds);
        var noise = new Synth.Noise(seed);
        var hiss = new Synth.Svf();
        var rumble = new Synth.Svf();
        rumble.Set(90f, 1.2f, Rate);
        float release = Math.Min(0.25f, seconds / 3f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            if ((i & 31) == 0)
            {
                // The hiss sweeps up as the valve opens, then wavers a little.
                float open = 1f - MathF.Exp(-t * 9f);
                hiss.Set(1800f + 3200f * open + 300f * MathF.Sin(2f * MathF.PI * 5.5f * t), 1.1f, Rate);
            }
            float n = noise.Next();
            hiss.Process(n);
            rumble.Process(n);
            float attack = Math.Min(1f, t / 0.04f);
            float tail = Math.Clamp((seconds - t) / release, 0f, 1f);
            float flutter = 0.85f + 0.15f * MathF.Sin(2f * MathF.PI * 13f * t);
            s[i] = volume * attack * tail * tail * (0.9f * hiss.Band * flutter + 0.7f * rumble.Band);
        }
        return new AudioClip("nitro", Normalised(s, volume), 1, Rate);
    }

    /// <summary>A gear change: the click of the lever, then the dull clunk of the gears meshing.</summary>
    public static AudioClip GearShift(float volume = 0.55f, int seed = 41)
    {
        const float seconds = 0.22f;
        var s = Buffer(seconds);
        var noise = new Synth.Noise(seed);
        var click = new Synth.Svf();
        click.Set(3200f, 1.5f, Rate);
        var body = new Synth.Svf();
        body.Set(180f, 4f, Rate);
        const float clunkAt = 0.045f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float n = noise.Next();
            click.Process(n * MathF.Exp(-t * 400f));
            float tc = t - clunkAt;
            float hit = tc >= 0f ? MathF.Exp(-tc * 60f) : 0f;
            body.Process(n * hit * 2f + (tc >= 0f && tc < 0.002f ? 1f : 0f));
            float thud = tc >= 0f ? MathF.Sin(2f * MathF.PI * 95f * tc) * MathF.Exp(-tc * 35f) : 0f;
            s[i] = click.Band * 0.8f + body.Band * 0.9f + thud * 0.5f;
        }
        return new AudioClip("gear shift", Normalised(s, volume), 1, Rate);
    }

    /// <summary>Tyres spinning on the line: a wavering squeal over rough hiss that swells and fades.</summary>
    public static AudioClip Wheelspin(float seconds = 1.6f, float volume = 0.5f, int seed = 53)
    {
        var s = Buffer(seconds);
        var noise = new Synth.Noise(seed);
        var rough = new Synth.Svf();
        var squeal = new Synth.Svf();
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float p = t / seconds;
            // Pitch falls as the tyres find grip; a fast wobble of the rubber on top.
            float freq = 1150f - 250f * p + 35f * MathF.Sin(2f * MathF.PI * 17f * t);
            phase += freq / Rate;
            phase -= Math.Floor(phase);
            if ((i & 31) == 0)
            {
                squeal.Set(freq, 6f, Rate);
                rough.Set(2600f, 0.8f, Rate);
            }
            float n = noise.Next();
            squeal.Process(n);
            rough.Process(n);
            float tone = MathF.Sin((float)(2 * Math.PI * phase)) + 0.3f * MathF.Sin((float)(4 * Math.PI * phase));
            float env = Math.Min(1f, t / 0.05f) * MathF.Pow(Math.Max(0f, 1f - p), 1.5f);
            s[i] = env * (0.45f * tone * (0.7f + 0.3f * squeal.Band) + 0.5f * squeal.Band + 0.35f * rough.Band);
        }
        return new AudioClip("wheelspin", Normalised(s, volume), 1, Rate);
    }

    /// <summary>An exhaust pop: a sharp crack with a low boom; the seed changes its colour and length.</summary>
    public static AudioClip ExhaustPop(int seed = 1, float volume = 0.7f)
    {
        var pick = new Synth.Noise(seed * 7919 + 3);
        float seconds = 0.12f + 0.08f * (pick.Next() * 0.5f + 0.5f);
        float boomHz = 70f + 40f * (pick.Next() * 0.5f + 0.5f);
        float crack = 0.4f + 0.4f * (pick.Next() * 0.5f + 0.5f);
        var s = Buffer(seconds);
        var noise = new Synth.Noise(seed);
        var f = new Synth.Svf();
        f.Set(600f + 3000f * crack, 0.9f, Rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            f.Process(noise.Next());
            float snap = MathF.Exp(-t * 90f) * f.Low * 1.4f;
            float boom = MathF.Sin(2f * MathF.PI * boomHz * t * (1f - 0.8f * t)) * MathF.Exp(-t * 28f);
            float attack = Math.Min(1f, t / 0.0008f);
            s[i] = attack * (snap + 0.8f * boom);
        }
        return new AudioClip($"exhaust pop {seed}", Normalised(s, volume), 1, Rate);
    }

    /// <summary>A police siren's wail as a loop of whole cycles.</summary>
    public static AudioClip SirenLoop(int cycles = 2, float cycleSeconds = 1.2f, float lowHz = 650f, float highHz = 1350f, float volume = 0.45f)
    {
        float seconds = Math.Max(1, cycles) * Math.Max(0.05f, cycleSeconds);
        var s = Buffer(seconds + Crossfade);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float sweep = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * t / cycleSeconds);
            phase += (lowHz + (highHz - lowHz) * sweep) / Rate;
            phase -= Math.Floor(phase);
            float a = (float)(2 * Math.PI * phase);
            s[i] = volume * 0.8f * (MathF.Sin(a) + MathF.Sin(3f * a) / 3f + MathF.Sin(5f * a) / 5f);
        }
        return new AudioClip("siren", Looped(s, Crossfade), 1, Rate);
    }

    /// <summary>
    /// Background ambience as a loop: wind in the open with a far-off hum (<paramref name="carrier"/>
    /// false), or the deep drone of a ship's machinery under sea wind (true).
    /// </summary>
    public static AudioClip Ambience(bool carrier, float seconds = 8f, float volume = 0.4f)
    {
        var s = Buffer(seconds + Crossfade);
        var noise = new Synth.Noise(carrier ? 71 : 67);
        var wind = new Synth.Svf();
        var low = new Synth.Svf();
        low.Set(carrier ? 70f : 140f, 0.7f, Rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Gusts: two slow, unrelated swells.
            float gust = 0.55f + 0.25f * MathF.Sin(2f * MathF.PI * 0.13f * t) + 0.2f * MathF.Sin(2f * MathF.PI * 0.31f * t + 1.3f);
            if ((i & 63) == 0) wind.Set((carrier ? 500f : 700f) + 900f * gust, 1.4f, Rate);
            float n = noise.Next();
            wind.Process(n);
            low.Process(n);
            float v = 0.55f * wind.Band * gust;
            if (carrier)
            {
                float hum = MathF.Sin(2f * MathF.PI * 48f * t) + 0.5f * MathF.Sin(2f * MathF.PI * 96f * t) + 0.25f * MathF.Sin(2f * MathF.PI * 144f * t);
                v += 0.25f * hum * (0.9f + 0.1f * MathF.Sin(2f * MathF.PI * 0.5f * t)) + 0.9f * low.Low;
            }
            else
            {
                v += 0.5f * low.Low;
            }
            s[i] = v;
        }
        return new AudioClip(carrier ? "ambience carrier" : "ambience", Looped(Normalised(s, volume), Crossfade), 1, Rate);
    }

    private const float Crossfade = 0.25f;

    /// <summary>
    /// Folds the extra <paramref name="fadeSeconds"/> at the end of <paramref name="s"/> into its
    /// start with an equal-power fade, so the result loops without a seam.
    /// </summary>
    internal static float[] Looped(float[] s, float fadeSeconds)
    {
        int fade = Math.Min(s.Length / 2, (int)(fadeSeconds * Rate));
        int n = s.Length - fade;
        var o = new float[n];
        Array.Copy(s, o, n);
        for (int i = 0; i < fade; i++)
        {
            float x = (i + 0.5f) / fade;
            float inGain = MathF.Sin(0.5f * MathF.PI * x);
            float outGain = MathF.Cos(0.5f * MathF.PI * x);
            o[i] = s[i] * inGain + s[n + i] * outGain;
        }
        return o;
    }

    /// <summary>Scales to the given peak (nothing for silence).</summary>
    private static float[] Normalised(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = Math.Max(max, MathF.Abs(v));
        if (max < 1e-6f) return s;
        float g = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
        return s;
    }
}
