using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>
/// The menu's music and interface sounds, synthesised in code: two menu tracks that are easy to tell apart (a driving
/// A-minor saw lead at 112 beats a minute, a bright D-major square pluck at 128), the garage loop (a slow E-minor
/// workshop groove at 90), and the nine interface sounds. The loops fold their tails (releases and echoes) back onto
/// their starts, so they join end to start without a seam. Every clip is mono at the mixer's rate and the same each
/// time it is made.
/// </summary>
public static class MenuSoundBank
{
    public const string MenuTrack1Clip = "Sounds/snd_menu_music_1";
    public const string MenuTrack2Clip = "Sounds/snd_menu_music_2";
    public const string GarageLoopClip = "Sounds/snd_garage_loop";
    public const string ButtonClip = "Sounds/snd_button";
    public const string CurrencyUpClip = "Sounds/snd_currency_up";
    public const string GratificationClip = "Sounds/snd_gratification";
    public const string KaChingClip = "Sounds/snd_ka_ching";
    public const string ResultsRollClip = "Sounds/snd_results_roll";
    public const string SwishClip = "Sounds/snd_swish";
    public const string Woosh1Clip = "Sounds/snd_woosh1";
    public const string Woosh2Clip = "Sounds/snd_woosh2";
    public const string WinImpactClip = "Sounds/snd_win_impact";

    private const int Rate = AudioMixer.SampleRate;

    // Set only once everything is registered, so that a second thread never goes on before it is there.
    private static volatile bool registered;
    private static readonly object registerGate = new();

    /// <summary>Registers the interface sounds (made on first use); the music is made by <see cref="MenuMusic"/>.</summary>
    public static void RegisterSounds()
    {
        if (registered) return;
        lock (registerGate)
        {
            if (registered) return;
            AudioClips.Register(ButtonClip, ButtonTick);
            AudioClips.Register(CurrencyUpClip, CurrencyTicks);
            AudioClips.Register(GratificationClip, Gratification);
            AudioClips.Register(KaChingClip, KaChing);
            AudioClips.Register(ResultsRollClip, ResultsRoll);
            AudioClips.Register(SwishClip, () => Air("swish", 0.28f, 900f, 5200f, 0.55f, 31));
            AudioClips.Register(Woosh1Clip, () => Air("woosh1", 0.45f, 480f, 3400f, 0.6f, 43));
            AudioClips.Register(Woosh2Clip, () => Air("woosh2", 0.7f, 220f, 1900f, 0.6f, 37));
            AudioClips.Register(WinImpactClip, WinImpact);
            registered = true;
        }
    }

    // ------------------------------------------------------------------ music

    /// <summary>The notes of one track: tempo, chord roots (one per bar), chord kind and the lead's phrase.</summary>
    private sealed record Song(string name, float bpm, int bars, int[] roots, bool minor, int[] lead, LeadKind leadKind, float swing, bool fourOnFloor);

    private enum LeadKind
    {
        /// <summary>A filtered saw with a slow vibrato: long, singing notes.</summary>
        Saw,

        /// <summary>A square pluck with an echo: short, bouncy notes.</summary>
        Pluck,

        /// <summary>Soft bells: the garage's sparse melody.</summary>
        Bell,
    }

    // Lead phrases: one entry per eighth note; -1 rests, otherwise semitones above the track's tonic (MIDI note).
    private static readonly Song Track1 = new("menu_music_1", 112f, 8,
        roots: [57, 53, 48, 55, 57, 53, 55, 52], minor: true,
        lead:
        [
            12, -1, 15, -1, 19, -1, 17, 15, 12, -1, -1, -1, 10, -1, 12, -1,
            8, -1, 12, -1, 15, -1, 12, 10, 7, -1, -1, -1, -1, -1, 7, 10,
            12, -1, 15, -1, 19, -1, 22, 19, 24, -1, -1, -1, 22, -1, 19, -1,
            17, -1, 15, -1, 14, -1, 15, 14, 12, -1, -1, -1, -1, -1, -1, -1,
        ], LeadKind.Saw, swing: 0f, fourOnFloor: true);

    private static readonly Song Track2 = new("menu_music_2", 128f, 8,
        roots: [50, 55, 59, 57, 50, 55, 57, 57], minor: false,
        lead:
        [
            14, 18, 21, 18, 14, 18, 21, 26, 19, 23, 26, 23, 19, 23, 26, 23,
            23, 26, 30, 26, 23, 26, 30, 33, 21, 25, 28, 25, 21, 19, 18, 16,
            14, 18, 21, 18, 14, 18, 21, 26, 19, 23, 26, 23, 19, 23, 26, 28,
            21, 25, 28, 25, 28, 25, 21, 19, 18, -1, 14, -1, 16, -1, 18, -1,
        ], LeadKind.Pluck, swing: 0.08f, fourOnFloor: false);

    private static readonly Song Garage = new("garage_loop", 90f, 4,
        roots: [40, 40, 36, 38], minor: true,
        lead: [24, -1, -1, -1, 19, -1, -1, -1, 22, -1, -1, 19, -1, -1, -1, -1, 24, -1, -1, -1, 27, -1, 26, -1, 22, -1, -1, -1, -1, -1, 19, -1],
        LeadKind.Bell, swing: 0.12f, fourOnFloor: false);

    /// <summary>Seconds of one pass of a menu track (0 or 1) or, with -1, of the garage loop.</summary>
    public static float LoopSeconds(int track)
    {
        var s = SongOf(track);
        return s.bars * 4 * 60f / s.bpm;
    }

    private static Song SongOf(int track) => track switch
    {
        0 => Track1,
        1 => Track2,
        _ => Garage,
    };

    /// <summary>Makes menu track 0 or 1.</summary>
    public static AudioClip MenuTrack(int index) => Render(index == 0 ? Track1 : Track2);

    /// <summary>Makes the garage loop.</summary>
    public static AudioClip GarageLoop() => Render(Garage);

    internal static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    private static AudioClip Render(Song song)
    {
        float beat = 60f / song.bpm;
        int loop = (int)MathF.Round(song.bars * 4 * beat * Rate);
        int tail = (int)(2.5f * Rate);
        var buf = new float[loop + tail];
        var noise = new Noise(song.name.Length * 7919 + (int)song.bpm);
        float eighth = beat / 2f;
        // The lead's phrase counts semitones from the tonic two octaves under it.
        int tonic = song.leadKind == LeadKind.Pluck ? 48 : song.leadKind == LeadKind.Saw ? 45 : 40;

        for (int bar = 0; bar < song.bars; bar++)
        {
            float barStart = bar * 4 * beat;
            int root = song.roots[bar % song.roots.Length];
            int third = song.minor ? 3 : 4;
            // In a major key the chord on the sixth degree is minor; in a minor key the one on the fifth is major.
            if (!song.minor && (root - song.roots[0] + 120) % 12 == 9) third = 3;
            if (song.minor && (root - song.roots[0] + 120) % 12 == 7) third = 4;
            if (song.minor && (root - song.roots[0] + 120) % 12 is 8 or 3 or 10) third = 4;
            int[] chord = [root, root + third, root + 7, root + 12];

            // Pad: the chord held over the bar.
            for (int k = 0; k < 3; k++)
                AddPad(buf, Start(barStart), (int)(4 * beat * Rate), Hz(chord[k]), song.leadKind == LeadKind.Bell ? 0.05f : 0.045f);

            for (int b = 0; b < 4; b++)
            {
                float t = barStart + b * beat;
                // Drums.
                if (song.fourOnFloor || b % 2 == 0) AddKick(buf, Start(t), song.leadKind == LeadKind.Bell ? 0.5f : 0.75f);
                if (!song.fourOnFloor && b == 2) AddKick(buf, Start(t + eighth * 1.5f), 0.45f);
                if (b % 2 == 1) AddSnare(buf, Start(t), ref noise, song.leadKind == LeadKind.Bell ? 0.22f : 0.38f, song.leadKind == LeadKind.Bell);
                for (int h = 0; h < 2; h++)
                {
                    float ht = t + h * eighth + (h == 1 ? song.swing * beat : 0f);
                    AddHat(buf, Start(ht), ref noise, h == 1 ? 0.16f : 0.09f, song.leadKind == LeadKind.Bell ? 0.09f : 0.035f);
                }
                if (song.leadKind == LeadKind.Bell) AddTick(buf, Start(t + eighth), 0.07f);

                // Bass: eighths on the root, the octave on the offbeat for the bright track.
                for (int h = 0; h < 2; h++)
                {
                    int note = root - 24 + (song.leadKind == LeadKind.Pluck && h == 1 ? 12 : 0);
                    if (song.leadKind == LeadKind.Bell && h == 1) continue;
                    float bt = t + h * eighth + (h == 1 ? song.swing * beat : 0f);
                    AddBass(buf, Start(bt), (int)(eighth * 0.9f * Rate), Hz(note), song.leadKind == LeadKind.Bell ? 0.26f : 0.22f);
                }
            }

            // Lead: this bar's eight eighths.
            for (int e = 0; e < 8; e++)
            {
                int idx = (bar * 8 + e) % song.lead.Length;
                int n = song.lead[idx];
                if (n < 0) continue;
                int len = 1;
                while (len < 8 && song.lead[(idx + len) % song.lead.Length] < 0 && e + len < 8) len++;
                float st = barStart + e * eighth + (e % 2 == 1 ? song.swing * beat : 0f);
                float f = Hz(tonic + n);
                switch (song.leadKind)
                {
                    case LeadKind.Saw: AddSawLead(buf, Start(st), (int)(len * eighth * 0.95f * Rate), f, 0.13f); break;
                    case LeadKind.Pluck: AddPluck(buf, Start(st), f, 0.12f); break;
                    default: AddBell(buf, Start(st), f, 0.1f); break;
                }
            }
        }

        // The tail wraps onto the start, then an echo runs round the loop twice so its state joins end to start.
        var outp = new float[loop];
        for (int i = 0; i < buf.Length; i++) outp[i % loop] += buf[i];
        int delay = (int)(beat * 0.75f * Rate);
        float fb = song.leadKind == LeadKind.Pluck ? 0.32f : 0.22f;
        var wet = new float[loop];
        for (int pass = 0; pass < 3; pass++)
            for (int i = 0; i < loop; i++)
            {
                int j = (i - delay + loop) % loop;
                wet[i] = (outp[j] + wet[j]) * fb;
            }
        float peak = 0f;
        for (int i = 0; i < loop; i++)
        {
            outp[i] += wet[i] * 0.6f;
            peak = MathF.Max(peak, MathF.Abs(outp[i]));
        }
        // Soft limiting to a comfortable level.
        float gain = peak > 0f ? 0.8f / peak : 1f;
        for (int i = 0; i < loop; i++) outp[i] = MathF.Tanh(outp[i] * gain * 1.2f) * 0.75f;
        return new AudioClip(song.name, outp, 1, Rate);
    }

    private static int Start(float seconds) => (int)(seconds * Rate);

    internal static void AddKick(float[] b, int at, float vol)
    {
        int n = (int)(0.32f * Rate);
        float ph = 0f;
        for (int i = 0; i < n && at + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 48f + 110f * MathF.Exp(-t * 28f);
            ph += 2f * MathF.PI * f / Rate;
            b[at + i] += vol * MathF.Exp(-t * 9f) * MathF.Sin(ph) * (t < 0.002f ? t / 0.002f : 1f);
        }
    }

    internal static void AddSnare(float[] b, int at, ref Noise noise, float vol, bool rim)
    {
        int n = (int)((rim ? 0.08f : 0.2f) * Rate);
        var f = new Svf();
        f.Set(rim ? 2800f : 1900f, 0.9f);
        for (int i = 0; i < n && at + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            f.Process(noise.Next());
            float tone = MathF.Sin(2f * MathF.PI * (rim ? 420f : 185f) * t) * MathF.Exp(-t * 30f);
            b[at + i] += vol * (f.Band * 1.6f * MathF.Exp(-t * (rim ? 45f : 16f)) + 0.5f * tone);
        }
    }

    internal static void AddHat(float[] b, int at, ref Noise noise, float vol, float seconds)
    {
        int n = (int)(seconds * Rate);
        var f = new Svf();
        f.Set(8000f, 0.7f);
        for (int i = 0; i < n && at + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            f.Process(noise.Next());
            b[at + i] += vol * f.High * MathF.Exp(-t * 5f / seconds);
        }
    }

    // A metallic tick of the workshop: two inharmonic partials, very short.
    private static void AddTick(float[] b, int at, float vol)
    {
        int n = (int)(0.06f * Rate);
        for (int i = 0; i < n && at + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[at + i] += vol * MathF.Exp(-t * 70f) * (MathF.Sin(2f * MathF.PI * 3150f * t) + 0.6f * MathF.Sin(2f * MathF.PI * 4870f * t));
        }
    }

    internal static void AddBass(float[] b, int at, int len, float hz, float vol)
    {
        var f = new Svf();
        float ph = 0f;
        int n = len + (int)(0.04f * Rate);
        for (int i = 0; i < n && at + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.004f) * (i < len ? 1f : MathF.Max(0f, 1f - (i - len) / (0.04f * Rate)));
            if ((i & 15) == 0) f.Set(180f + 900f * MathF.Exp(-t * 18f), 1.4f);
            ph = (ph + hz / Rate) % 1f;
            f.Process(2f * ph - 1f);
            b[at + i] += vol * env * (f.Low + 0.5f * MathF.Sin(2f * MathF.PI * ph));
        }
    }

    internal static void AddPad(float[] b, int at, int len, float hz, float vol)
    {
        float p1 = 0f, p2 = 0.3f, p3 = 0.6f;
        float lp = 0f;
        int rel = (int)(0.6f * Rate);
        for (int i = 0; i < len + rel && at + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.35f) * (i < len ? 1f : 1f - (i - len) / (float)rel);
            p1 = (p1 + hz * 0.997f / Rate) % 1f;
            p2 = (p2 + hz * 1.003f / Rate) % 1f;
            p3 = (p3 + hz * 0.5f / Rate) % 1f;
            float x = (2f * p1 - 1f) + (2f * p2 - 1f) + 0.6f * MathF.Sin(2f * MathF.PI * p3);
            lp += (x - lp) * 0.06f;
            b[at + i] += vol * env * lp;
        }
    }

    internal static void AddSawLead(float[] b, int at, int len, float hz, float vol)
    {
        var f = new Svf();
        float ph = 0f, ph2 = 0.5f;
        int rel = (int)(0.12f * Rate);
        for (int i = 0; i < len + rel && at + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.01f) * (i < len ? 0.85f + 0.15f * MathF.Exp(-t * 6f) : 0.85f * (1f - (i - len) / (float)rel));
            float vib = 1f + 0.006f * MathF.Sin(2f * MathF.PI * 5.2f * t) * MathF.Min(1f, t / 0.25f);
            ph = (ph + hz * vib / Rate) % 1f;
            ph2 = (ph2 + hz * vib * 1.004f / Rate) % 1f;
            if ((i & 15) == 0) f.Set(900f + 2600f * MathF.Exp(-t * 4f), 1.8f);
            f.Process((2f * ph - 1f) + 0.7f * (2f * ph2 - 1f));
            b[at + i] += vol * env * f.Low;
        }
    }

    internal static void AddPluck(float[] b, int at, float hz, float vol)
    {
        var f = new Svf();
        float ph = 0f;
        int n = (int)(0.35f * Rate);
        for (int i = 0; i < n && at + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t * 11f);
            ph = (ph + hz / Rate) % 1f;
            if ((i & 15) == 0) f.Set(700f + 5000f * MathF.Exp(-t * 20f), 1.2f);
            f.Process(ph < 0.5f ? 1f : -1f);
            b[at + i] += vol * env * f.Low;
        }
    }

    internal static void AddBell(float[] b, int at, float hz, float vol)
    {
        int n = (int)(1.6f * Rate);
        for (int i = 0; i < n && at + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.003f);
            float v = MathF.Sin(2f * MathF.PI * hz * t) * MathF.Exp(-t * 2.2f)
                + 0.45f * MathF.Sin(2f * MathF.PI * hz * 2.76f * t) * MathF.Exp(-t * 5f)
                + 0.2f * MathF.Sin(2f * MathF.PI * hz * 5.4f * t) * MathF.Exp(-t * 9f);
            b[at + i] += vol * env * v;
        }
    }

    // ------------------------------------------------------------------ interface sounds

    private static AudioClip Clip(string name, float[] s) => new(name, s, 1, Rate);

    private static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    /// <summary>The button: a soft, rounded tick with a little body.</summary>
    public static AudioClip ButtonTick()
    {
        var s = Buffer(0.07f);
        var noise = new Noise(3);
        var f = new Svf();
        f.Set(3200f, 1.1f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            f.Process(noise.Next());
            s[i] = 0.5f * (MathF.Sin(2f * MathF.PI * 1650f * t) * MathF.Exp(-t * 90f) + 0.6f * f.Band * MathF.Exp(-t * 160f)
                + 0.5f * MathF.Sin(2f * MathF.PI * 520f * t) * MathF.Exp(-t * 60f));
        }
        return Clip("button", s);
    }

    /// <summary>The currency count: quick coin ticks, rising and falling; 0.5 s that loops without a seam.</summary>
    public static AudioClip CurrencyTicks()
    {
        var s = Buffer(0.5f);
        const int ticks = 12;
        for (int k = 0; k < ticks; k++)
        {
            int at = k * s.Length / ticks;
            float hz = 2300f + 380f * ((k * 5) % 7);
            for (int i = 0; i < (int)(0.03f * Rate); i++)
            {
                float t = i / (float)Rate;
                s[(at + i) % s.Length] += 0.32f * MathF.Exp(-t * 140f) * (MathF.Sin(2f * MathF.PI * hz * t) + 0.5f * MathF.Sin(2f * MathF.PI * hz * 1.51f * t));
            }
        }
        return Clip("currency_up", s);
    }

    /// <summary>Gratification: a bright rising arpeggio of bells that rings out.</summary>
    public static AudioClip Gratification()
    {
        var s = new float[(int)(1.3f * Rate)];
        int[] notes = [72, 76, 79, 84, 88];
        for (int k = 0; k < notes.Length; k++) AddBell(s, Start(k * 0.075f), Hz(notes[k]), k == notes.Length - 1 ? 0.28f : 0.2f);
        Normalise(s, 0.8f);
        return Clip("gratification", s);
    }

    /// <summary>The cash register: a drawer's rattle, then a two-tone ring.</summary>
    public static AudioClip KaChing()
    {
        var s = new float[(int)(0.9f * Rate)];
        var noise = new Noise(41);
        var f = new Svf();
        f.Set(2500f, 1.5f);
        for (int i = 0; i < (int)(0.09f * Rate); i++)
        {
            float t = i / (float)Rate;
            f.Process(noise.Next());
            float rattle = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 60f * t);
            s[i] += 0.5f * f.Band * rattle * MathF.Exp(-t * 25f);
        }
        int at = Start(0.08f);
        for (int i = 0; at + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float v = MathF.Sin(2f * MathF.PI * 2637f * t) * MathF.Exp(-t * 4.5f) + 0.8f * MathF.Sin(2f * MathF.PI * 3520f * t) * MathF.Exp(-t * 5.5f)
                + 0.3f * MathF.Sin(2f * MathF.PI * 7040f * t) * MathF.Exp(-t * 12f);
            s[at + i] += 0.3f * MathF.Min(1f, t / 0.002f) * v;
        }
        Normalise(s, 0.8f);
        return Clip("ka_ching", s);
    }

    /// <summary>The results roll: a fast drum roll of ticks that speeds up and ends on a chime.</summary>
    public static AudioClip ResultsRoll()
    {
        var s = new float[(int)(1.4f * Rate)];
        float t0 = 0f;
        int k = 0;
        while (t0 < 1.05f)
        {
            int at = Start(t0);
            float hz = 1800f + 20f * k;
            for (int i = 0; i < (int)(0.025f * Rate) && at + i < s.Length; i++)
            {
                float t = i / (float)Rate;
                s[at + i] += 0.3f * MathF.Exp(-t * 180f) * MathF.Sin(2f * MathF.PI * hz * t);
            }
            t0 += MathF.Max(0.03f, 0.07f - k * 0.0015f);
            k++;
        }
        AddBell(s, Start(1.05f), Hz(84), 0.25f);
        Normalise(s, 0.75f);
        return Clip("results_roll", s);
    }

    /// <summary>Air rushing past: noise through a band sweeping from low to high and back, swelling and fading.</summary>
    private static AudioClip Air(string name, float seconds, float low, float high, float vol, int seed)
    {
        var s = Buffer(seconds);
        var noise = new Noise(seed);
        var f = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            float p = i / (float)s.Length;
            float bell = MathF.Sin(MathF.PI * MathF.Pow(p, 0.7f));
            if ((i & 31) == 0) f.Set(low + (high - low) * MathF.Sin(MathF.PI * p), 2.2f);
            f.Process(noise.Next());
            s[i] = f.Band * bell * bell;
        }
        Normalise(s, vol);
        return Clip(name, s);
    }

    /// <summary>The win impact: a deep thump, a crash and a shimmer that rings out.</summary>
    public static AudioClip WinImpact()
    {
        var s = new float[(int)(1.8f * Rate)];
        AddKick(s, 0, 1f);
        var noise = new Noise(59);
        var f = new Svf();
        f.Set(5200f, 0.6f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            f.Process(noise.Next());
            s[i] += 0.35f * f.Band * MathF.Exp(-t * 3.2f) + 0.45f * MathF.Sin(2f * MathF.PI * 55f * t) * MathF.Exp(-t * 4f);
        }
        int[] chord = [60, 67, 72, 76, 79];
        foreach (int n in chord) AddBell(s, Start(0.02f), Hz(n), 0.1f);
        Normalise(s, 0.85f);
        return Clip("win_impact", s);
    }

    internal static void Normalise(float[] s, float to)
    {
        float peak = 0f;
        foreach (float x in s) peak = MathF.Max(peak, MathF.Abs(x));
        if (peak <= 0f) return;
        float g = to / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    // ------------------------------------------------------------------ building blocks (the traffic's driving music plays them too)

    internal struct Noise
    {
        private uint state;

        public Noise(int seed) => state = (uint)seed * 2654435761u + 1u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state & 0xFFFFFF) / 8388608f - 1f;
        }
    }

    // A state-variable filter: low, band and high outputs of one input.
    internal struct Svf
    {
        private float f, q;
        public float Low, Band, High;

        public void Set(float cutoff, float resonance)
        {
            f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoff, Rate * 0.16f) / Rate);
            q = 1f / MathF.Max(0.5f, resonance);
        }

        public void Process(float x)
        {
            Low += f * Band;
            High = x - Low - q * Band;
            Band += f * High;
        }
    }
}
