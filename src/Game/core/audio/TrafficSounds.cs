using Tarvik.Engine;
using Tarvik.Game.Menu;
using Noise = Tarvik.Game.Menu.MenuSoundBank.Noise;
using Svf = Tarvik.Game.Menu.MenuSoundBank.Svf;

namespace Tarvik.Game.Core;

/// <summary>
/// The traffic stage's one-shot sounds, synthesised: a traffic vehicle's double horn, the crash of the player's
/// vehicle (metal crumpling and glass shattering), the thump of its landing, the bump of a collision and the whoosh of
/// an overtaken vehicle. Every clip is mono at the mixer's rate, peaks below full scale and is the same each time.
/// </summary>
public static class TrafficSounds
{
    private const int Rate = AudioMixer.SampleRate;

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    private static AudioClip Clip(string name, float[] s, float peak)
    {
        MenuSoundBank.Normalise(s, peak);
        return new AudioClip(name, s, 1, Rate);
    }

    /// <summary>Two short blasts of a two-tone car horn (a rounded square on a major third), with a gap between.</summary>
    public static AudioClip DoubleHorn()
    {
        var s = Buffer(0.5f);
        var tone = new Svf();
        tone.Set(2400f, 0.9f);
        foreach (float start in new[] { 0f, 0.24f })
        {
            int at = (int)(start * Rate), n = (int)(0.17f * Rate);
            float p1 = 0f, p2 = 0f;
            for (int i = 0; i < n && at + i < s.Length; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Min(1f, t / 0.008f) * MathF.Min(1f, (n - i) / (0.015f * Rate));
                p1 = (p1 + 415f / Rate) % 1f;
                p2 = (p2 + 523f / Rate) % 1f;
                float x = (p1 < 0.45f ? 1f : -1f) + 0.85f * (p2 < 0.45f ? 1f : -1f);
                tone.Process(x);
                s[at + i] += env * MathF.Tanh(tone.Low * 1.4f);
            }
        }
        return Clip("traffic_double_horn", s, 0.7f);
    }

    /// <summary>The crash: a heavy impact, the body's metal crumpling and ringing, and glass shattering and tinkling down.</summary>
    public static AudioClip Crash()
    {
        var s = Buffer(1.7f);
        var noise = new Noise(71);
        MenuSoundBank.AddKick(s, 0, 0.9f);
        // The impact's crunch, and a second, smaller one as the body folds.
        Crunch(s, 0, 0.35f, 1500f, 0.8f, ref noise);
        Crunch(s, (int)(0.11f * Rate), 0.3f, 1100f, 0.5f, ref noise);
        // Metal: inharmonic partials, struck again and again as the panels give way.
        float[] partials = [233f, 417f, 611f, 893f, 1291f, 1877f];
        for (int strike = 0; strike < 6; strike++)
        {
            int at = (int)((strike * 0.055f + 0.012f * (noise.Next() + 1f)) * Rate);
            float vol = 0.28f * MathF.Pow(0.72f, strike);
            for (int k = 0; k < partials.Length; k++)
            {
                float hz = partials[k] * (1f + 0.02f * noise.Next());
                float decay = 5f + 2.5f * k;
                for (int i = 0; at + i < s.Length; i++)
                {
                    float t = i / (float)Rate;
                    float env = MathF.Exp(-t * decay);
                    if (env < 1e-3f) break;
                    s[at + i] += vol * env * MathF.Sin(2f * MathF.PI * hz * t) / (1f + 0.4f * k);
                }
            }
        }
        // Glass: a bright shatter, then pieces tinkling down ever more sparsely.
        var hiss = new Svf();
        hiss.Set(6500f, 0.7f);
        int glassAt = (int)(0.04f * Rate);
        for (int i = 0; glassAt + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            hiss.Process(noise.Next());
            float env = MathF.Exp(-t * 6f);
            if (env < 1e-3f) break;
            s[glassAt + i] += 0.45f * env * hiss.High;
        }
        float when = 0.05f;
        while (when < 1.5f)
        {
            int at = (int)(when * Rate);
            float hz = 2600f + 3800f * (noise.Next() * 0.5f + 0.5f);
            float vol = 0.16f * MathF.Exp(-when * 1.6f) * (0.6f + 0.4f * noise.Next());
            for (int i = 0; i < (int)(0.05f * Rate) && at + i < s.Length; i++)
            {
                float t = i / (float)Rate;
                s[at + i] += vol * MathF.Exp(-t * 90f) * (MathF.Sin(2f * MathF.PI * hz * t) + 0.5f * MathF.Sin(2f * MathF.PI * hz * 2.32f * t));
            }
            // Dense at first, sparse at the end.
            when += 0.012f + 0.09f * when * (noise.Next() * 0.5f + 0.5f);
        }
        return Clip("traffic_crash", s, 0.9f);
    }

    /// <summary>The vehicle coming down after the crash: a deep thump, a dull crunch and a short rattle.</summary>
    public static AudioClip CrashLanding()
    {
        var s = Buffer(0.8f);
        var noise = new Noise(83);
        int n = s.Length;
        float ph = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 38f + 70f * MathF.Exp(-t * 22f);
            ph += 2f * MathF.PI * f / Rate;
            s[i] += MathF.Exp(-t * 7f) * MathF.Sin(ph) * MathF.Min(1f, t / 0.003f);
        }
        Crunch(s, 0, 0.3f, 800f, 0.7f, ref noise);
        Crunch(s, (int)(0.09f * Rate), 0.18f, 650f, 0.35f, ref noise);
        for (int k = 0; k < 5; k++)
        {
            int at = (int)((0.12f + 0.06f * k) * Rate);
            for (int i = 0; i < (int)(0.04f * Rate) && at + i < n; i++)
            {
                float t = i / (float)Rate;
                s[at + i] += 0.12f * MathF.Pow(0.7f, k) * MathF.Exp(-t * 70f) * MathF.Sin(2f * MathF.PI * (760f + 90f * k) * t);
            }
        }
        return Clip("traffic_crash_landing", s, 0.9f);
    }

    /// <summary>A bump with a traffic vehicle: a short thud and a hard clang of body panels.</summary>
    public static AudioClip Collision()
    {
        var s = Buffer(0.5f);
        var noise = new Noise(97);
        float ph = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            ph += 2f * MathF.PI * (70f + 90f * MathF.Exp(-t * 40f)) / Rate;
            s[i] += 0.8f * MathF.Exp(-t * 14f) * MathF.Sin(ph) * MathF.Min(1f, t / 0.002f);
            float clang = MathF.Sin(2f * MathF.PI * 523f * t) + 0.7f * MathF.Sin(2f * MathF.PI * 1187f * t) + 0.4f * MathF.Sin(2f * MathF.PI * 2011f * t);
            s[i] += 0.3f * MathF.Exp(-t * 16f) * clang;
        }
        Crunch(s, 0, 0.12f, 2200f, 0.6f, ref noise);
        return Clip("traffic_collision", s, 0.85f);
    }

    /// <summary>A vehicle rushing past: air through a band that falls as it goes by (the pitch drop of passing), swelling and fading.</summary>
    public static AudioClip Overtake()
    {
        var s = Buffer(0.6f);
        var noise = new Noise(109);
        var air = new Svf();
        var rumble = new Svf();
        rumble.Set(140f, 1.2f);
        for (int i = 0; i < s.Length; i++)
        {
            float p = i / (float)s.Length;
            // Loudest just before the middle, as the vehicle is alongside.
            float swell = MathF.Exp(-MathF.Pow((p - 0.42f) / 0.2f, 2f));
            if ((i & 31) == 0) air.Set(2600f - 2000f * p, 2.2f);
            float x = noise.Next();
            air.Process(x);
            rumble.Process(x);
            s[i] = swell * (air.Band + 0.6f * rumble.Band);
        }
        return Clip("traffic_overtake", s, 0.65f);
    }

    // Low-passed noise that dies away: the crunch of an impact.
    private static void Crunch(float[] s, int at, float seconds, float cutoff, float vol, ref Noise noise)
    {
        var f = new Svf();
        f.Set(cutoff, 0.8f);
        int n = (int)(seconds * Rate);
        float decay = 5f / seconds;
        for (int i = 0; i < n && at + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            f.Process(noise.Next());
            // Crackling: the noise comes in grains, as metal tears.
            float grain = 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 37f * t + 3f * noise.Next());
            s[at + i] += vol * MathF.Exp(-t * decay) * f.Low * grain * MathF.Min(1f, t / 0.001f);
        }
    }
}
