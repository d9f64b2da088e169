namespace Tarvik.Engine;

/// <summary>The character of an engine sound: how many cylinders fire per turn and how the exhaust rings.</summary>
public sealed class EngineVoiceProfile
{
    /// <summary>Cylinders of a four-stroke engine: each fires once every two turns.</summary>
    public int cylinders = 8;
    /// <summary>Relative loudness of each cylinder's firing in order (cross-plane V8s are uneven).</summary>
    public float[] firingPattern = { 1f, 0.8f, 0.95f, 0.75f, 1f, 0.85f, 0.9f, 0.7f };
    /// <summary>0: even spacing; 0.3: the long-short beat of a V-twin.</summary>
    public float unevenFiring;
    /// <summary>Random change of each firing's strength (0..0.5).</summary>
    public float roughness = 0.12f;
    /// <summary>Centre of the body's resonance in Hz, and of the exhaust pipe's.</summary>
    public float bodyHz = 120f;
    public float pipeHz = 520f;
    /// <summary>Level of the hiss and rasp (filtered noise) beside the firings.</summary>
    public float noise = 0.3f;
    public float gain = 1f;
    /// <summary>0..1: an uneven, hunting idle that smooths out as the revs rise (a big cam's lope).</summary>
    public float lope;
    /// <summary>0..1: how often unburnt fuel pops in the exhaust off the throttle (the burble on the overrun).</summary>
    public float crackle;
    /// <summary>0..1: each firing is a separate burst with near silence between (the chop of few big cylinders).</summary>
    public float chop;
    /// <summary>0..1: more and stronger overtones and a harder clip (the buzz of a small, high-revving engine).</summary>
    public float buzz;

    public EngineVoiceProfile Clone() => (EngineVoiceProfile)MemberwiseClone();

    public static EngineVoiceProfile V8() => new();

    public static EngineVoiceProfile Twin() => new()
    {
        cylinders = 2,
        firingPattern = new[] { 1f, 0.9f },
        unevenFiring = 0.3f,
        roughness = 0.18f,
        bodyHz = 95f,
        pipeHz = 430f,
        noise = 0.35f,
    };

    public static EngineVoiceProfile Single() => new()
    {
        cylinders = 1,
        firingPattern = new[] { 1f },
        roughness = 0.2f,
        bodyHz = 150f,
        pipeHz = 700f,
        noise = 0.45f,
        gain = 0.9f,
    };
}

/// <summary>
/// One running engine sound, synthesised as the mixer renders: a pulse train at the firing frequency
/// (rpm / 60 × cylinders / 2) with its harmonics, rung through body and exhaust resonances, plus noise
/// shaped by the firings. The load (about 0..1) opens the filter (brightness), drives the growl and
/// raises the gain. Parameters glide over a few milliseconds, so changes never click.
/// </summary>
public sealed class EngineVoice
{
    private const int Rate = AudioMixer.SampleRate;
    private static readonly float PopDecay = MathF.Exp(-1f / (Rate * 0.012f));
    private static readonly float ThinCoef = 1f - MathF.Exp(-2f * MathF.PI * 250f / Rate);

    private EngineVoiceProfile profile;
    private Synth.Noise noise = new(97);
    private Synth.Svf body, pipe, tone, hiss;
    private float rpmNow, loadNow, volNow, gate;
    private double phase;
    private int cylinder;
    private float pulse, pulseNext;
    private float strength = 1f;
    private float spacingNow = 1f;
    private const int Harmonics = 6;
    private const int MaxHarmonics = 16;   // with full buzz
    private readonly float[] weights = new float[MaxHarmonics + 1];
    private float dcIn, dcOut;
    private int coefCountdown;
    private long firings;
    private float popEnv;
    private float thinLp;
    private Synth.Svf popTone;

    internal EngineVoice(string eventName, EngineVoiceProfile profile)
    {
        this.eventName = eventName;
        this.profile = profile;
        rpm = 1000f;
        rpmNow = rpm;
        TuneResonances();
    }

    private void TuneResonances()
    {
        body.Set(profile.bodyHz, 3f, Rate);
        pipe.Set(profile.pipeHz, 4f, Rate);
        popTone.Set(profile.pipeHz * 1.8f, 0.9f, Rate);
        // The per-block filter settings and harmonic weights follow at the next sample.
        coefCountdown = 0;
    }

    /// <summary>
    /// The character the voice sounds with. Setting it changes a running voice in place: it keeps playing at its rpm,
    /// load and volume, the next firing is the new profile's, and the resonances retune without a gap.
    /// </summary>
    public EngineVoiceProfile Profile
    {
        get => profile;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, profile)) return;
            profile = value;
            cylinder %= Math.Max(1, profile.cylinders);
            popEnv = 0f;
            TuneResonances();
        }
    }

    public string eventName { get; }

    public bool isPlaying { get; private set; }

    public float rpm { get; set; }

    public float load { get; set; }

    public float volume { get; set; } = 1f;

    /// <summary>Firings per second at the current (target) rpm.</summary>
    public float FiringFrequency => FiringHz(rpm);

    /// <summary>Cylinder firings rendered so far.</summary>
    public long Firings => firings;

    private float FiringHz(float r) => Math.Max(0f, r) / 60f * profile.cylinders * 0.5f;

    public void Start() => isPlaying = true;

    public void Stop() => isPlaying = false;

    /// <summary>Adds this voice to interleaved stereo.</summary>
    internal void Render(Span<float> stereo, float masterGain)
    {
        int frames = stereo.Length / 2;
        if (!isPlaying && gate <= 0f) return;
        float rpmGoal = Math.Clamp(float.IsNaN(rpm) ? 0f : rpm, 0f, 20000f);
        float loadGoal = Math.Clamp(float.IsNaN(load) ? 0f : load, -0.5f, 2f);
        float volGoal = Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f);
        const float glide = 1f / (Rate * 0.025f);
        float gateStep = 1f / (Rate * (isPlaying ? 0.04f : 0.08f));
        int cyl = Math.Max(1, profile.cylinders);
        var pattern = profile.firingPattern.Length > 0 ? profile.firingPattern : new[] { 1f };
        int harmonicCount = Harmonics + (int)((MaxHarmonics - Harmonics) * Math.Clamp(profile.buzz, 0f, 1f));

        for (int i = 0; i < frames; i++)
        {
            rpmNow += (rpmGoal - rpmNow) * glide;
            loadNow += (loadGoal - loadNow) * glide;
            volNow += (volGoal - volNow) * glide;
            gate = isPlaying ? Math.Min(1f, gate + gateStep) : Math.Max(0f, gate - gateStep);

            float load01 = Math.Clamp(loadNow, 0f, 1f);
            float rpmNorm = Math.Clamp(rpmNow / 8000f, 0f, 1.2f);
            float fire = FiringHz(rpmNow);

            if (--coefCountdown <= 0)
            {
                coefCountdown = 32;
                // Brightness: the low-pass opens with load and with rpm.
                float cutoff = (350f + (900f + 3800f * load01) * (0.35f + 0.65f * rpmNorm)) * (1f + 1.5f * profile.buzz);
                tone.Set(cutoff, 0.75f + 0.5f * load01, Rate);
                hiss.Set(1200f + 3000f * load01, 0.7f, Rate);
                body.Set(profile.bodyHz * (0.85f + 0.5f * rpmNorm), 3f, Rate);
                // Harmonic roll-off: steeper when the engine is not working.
                float tilt = 1.6f - 0.8f * load01 - 0.7f * profile.buzz;
                for (int k = 1; k <= harmonicCount; k++) weights[k] = 1f / MathF.Pow(k, tilt);
            }

            // Pulse train: one impulse per firing, split over two samples at its fractional position.
            float x = pulse;
            pulse = pulseNext;
            pulseNext = 0f;
            float spacing = spacingNow;
            if (profile.unevenFiring > 0f) spacing *= (cylinder & 1) == 0 ? 1f - profile.unevenFiring : 1f + profile.unevenFiring;
            phase += fire / Rate / spacing;
            if (phase >= 1.0)
            {
                phase -= Math.Floor(phase);
                cylinder = (cylinder + 1) % cyl;
                firings++;
                float idle = Math.Clamp(1f - rpmNow / 3500f, 0f, 1f);
                float lopeNow = profile.lope * idle;
                float jitter = 1f + (profile.roughness + 0.25f * lopeNow) * noise.Next();
                // No two combustions are quite alike: a little wander in when the next one comes.
                spacingNow = 1f + 0.12f * profile.roughness * noise.Next();
                float fromPattern = pattern[cylinder % pattern.Length];
                strength = (1f + (fromPattern - 1f) * (1f + 2f * lopeNow)) * jitter;
                if (lopeNow > 0f && cylinder == 0) strength *= 1f + 0.6f * lopeNow;   // the hunt: one strong beat per cycle
                // Off the throttle at speed, now and then a firing pops in the pipe.
                if (profile.crackle > 0f && loadNow < 0.35f && rpmNow > 1800f)
                {
                    float chance = profile.crackle * (0.35f - Math.Max(loadNow, -0.35f)) * 0.9f;
                    if (noise.Next() * 0.5f + 0.5f < chance) popEnv = 0.6f + 0.4f * (noise.Next() * 0.5f + 0.5f);
                }
                float late = fire > 0f ? (float)Math.Clamp(phase * spacing * Rate / fire, 0.0, 1.0) : 0f;
                pulse += strength * late * 6f;
                pulseNext += strength * (1f - late) * 6f;
            }

            // The firing's own harmonics: a decaying, bright wave locked to the firing phase.
            float ph = (float)phase;
            float harmonics = 0f;
            int hmax = fire > 1f ? Math.Min(harmonicCount, (int)(Rate * 0.4f / fire)) : 0;
            if (hmax > 0)
            {
                // sin(k a) by the recurrence sin(k a) = 2 cos(a) sin((k-1) a) - sin((k-2) a).
                float a = 2f * MathF.PI * ph;
                float c2 = 2f * MathF.Cos(a);
                float prev = 0f, cur = MathF.Sin(a);
                for (int k = 1; k <= hmax; k++)
                {
                    harmonics += cur * weights[k];
                    float next = c2 * cur - prev;
                    prev = cur;
                    cur = next;
                }
            }
            harmonics *= strength * 0.35f;

            // Noise that puffs with every firing: exhaust rasp, more under load.
            float puff = MathF.Exp(-ph * 5f);
            hiss.Process(noise.Next());
            float rasp = hiss.Band * profile.noise * (0.3f + 0.7f * puff) * (0.35f + 0.65f * load01) * (0.5f + 0.5f * rpmNorm);

            float excite = x + harmonics + rasp;
            if (popEnv > 1e-4f)
            {
                popTone.Process(noise.Next());
                excite += popEnv * popTone.Low * 5f;
                popEnv *= PopDecay;
            }
            body.Process(excite);
            pipe.Process(excite);
            float mix = 0.55f * body.Band + 0.35f * pipe.Band + 0.3f * excite;
            tone.Process(mix);
            float y = tone.Low;

            // Remove any offset, then a soft clip whose drive rises with load (the growl).
            float hp = y - dcIn + 0.995f * dcOut;
            dcIn = y;
            dcOut = hp;
            if (profile.chop > 0f)
            {
                // The burst of each firing, then quiet until the next.
                float burst = MathF.Exp(-ph * (3f + 9f * profile.chop));
                hp *= 1f - profile.chop + profile.chop * 2.2f * burst;
            }
            if (profile.buzz > 0f)
            {
                // A small engine is thin: take away most of the bottom, then clip hard.
                thinLp += (hp - thinLp) * ThinCoef;
                hp = (hp - 0.7f * profile.buzz * thinLp) * (1f + 2f * profile.buzz);
            }
            float drive = 1.1f + 1.6f * load01 + 3f * profile.buzz;
            float shaped = MathF.Tanh(hp * drive * 0.6f) / MathF.Tanh(drive * 0.6f);

            float g = 0.55f * profile.gain * volNow * gate * masterGain * (0.6f + 0.4f * load01);
            float o = Math.Clamp(shaped * g, -1f, 1f);
            stereo[i * 2] += o;
            stereo[i * 2 + 1] += o;
        }
    }
}

/// <summary>
/// Engine sounds by event name, as the vehicles address them: start, stop, volume, rpm and load.
/// "V8" and the engine sample sets have profiles; any other name sounds like the V8.
/// </summary>
public static class EngineSound
{
    private static readonly Dictionary<string, Func<EngineVoiceProfile>> profiles = new(StringComparer.Ordinal)
    {
        ["V8"] = EngineVoiceProfile.V8,
        ["Sonvex_V8_1"] = EngineVoicePresets.V8Burble,
        ["Sonvex_V8_2"] = EngineVoicePresets.BigBlockV8,
        ["Sonvex_Chopper"] = EngineVoicePresets.Chopper,
        ["Sonvex_Quad_Bike"] = EngineVoicePresets.QuadBuzz,
    };

    /// <summary>Gives an event name its own sound.</summary>
    public static void RegisterProfile(string eventName, Func<EngineVoiceProfile> make)
    {
        lock (profiles) profiles[eventName] = make;
    }

    /// <summary>A fresh copy of the profile an event name sounds with (the V8's for a name without its own).</summary>
    public static EngineVoiceProfile Profile(string eventName)
    {
        Func<EngineVoiceProfile> make;
        lock (profiles) make = profiles.GetValueOrDefault(eventName) ?? EngineVoiceProfile.V8;
        return make();
    }

    /// <summary>The voice of an event (made on first use, stopped).</summary>
    public static EngineVoice Voice(string eventName) => Voice(eventName, null);

    /// <summary>
    /// The voice of an event that belongs to one owner (made on first use, stopped): owners of the same
    /// event each have their own voice, heard and stopped apart. No owner: the event's shared voice.
    /// </summary>
    public static EngineVoice Voice(string eventName, object? owner)
    {
        var voices = AudioMixer.For(World.Current).voices;
        var key = new EngineVoiceKey(eventName, owner);
        if (voices.TryGetValue(key, out var v)) return v;
        Func<EngineVoiceProfile> make;
        lock (profiles) make = profiles.GetValueOrDefault(eventName) ?? EngineVoiceProfile.V8;
        return voices[key] = new EngineVoice(eventName, make());
    }

    public static void Start(string eventName, object? owner = null) => Voice(eventName, owner).Start();

    /// <summary>
    /// Gives an event's voice (the shared one, or an owner's) another character, made or running: it goes on at its
    /// rpm, load and volume with the new profile. Other voices of the event and the name's registered profile stay.
    /// </summary>
    public static void SetProfile(string eventName, object? owner, EngineVoiceProfile profile) => Voice(eventName, owner).Profile = profile;

    public static void Stop(string eventName, object? owner = null)
    {
        if (AudioMixer.For(World.Current).voices.TryGetValue(new EngineVoiceKey(eventName, owner), out var v)) v.Stop();
    }

    /// <summary>Stops an owner's voice and forgets it (its owner is gone).</summary>
    public static void Release(string eventName, object? owner)
    {
        AudioMixer.For(World.Current).voices.Remove(new EngineVoiceKey(eventName, owner), out var v);
        v?.Stop();
    }

    public static void SetVolume(string eventName, float volume) => Voice(eventName).volume = volume;

    public static void SetVolume(string eventName, object? owner, float volume) => Voice(eventName, owner).volume = volume;

    public static void SetRpm(string eventName, float rpm) => Voice(eventName).rpm = rpm;

    public static void SetRpm(string eventName, object? owner, float rpm) => Voice(eventName, owner).rpm = rpm;

    public static void SetLoad(string eventName, float load) => Voice(eventName).load = load;

    public static void SetLoad(string eventName, object? owner, float load) => Voice(eventName, owner).load = load;

    public static bool IsPlaying(string eventName, object? owner = null) =>
        AudioMixer.For(World.Current).voices.TryGetValue(new EngineVoiceKey(eventName, owner), out var v) && v.isPlaying;

    /// <summary>
    /// Renders a voice offline: <paramref name="plan"/> sets its parameters at each step (time in seconds
    /// passed in) before <paramref name="step"/> seconds are rendered. Returns interleaved stereo.
    /// No device and no world are needed.
    /// </summary>
    public static float[] RenderOffline(EngineVoiceProfile profile, float seconds, Action<EngineVoice, float> plan, float step = 1f / 60f)
    {
        var voice = new EngineVoice("offline", profile);
        voice.Start();
        int total = (int)(seconds * AudioMixer.SampleRate);
        var o = new float[total * 2];
        int chunk = Math.Max(1, (int)(step * AudioMixer.SampleRate));
        for (int at = 0; at < total; at += chunk)
        {
            int n = Math.Min(chunk, total - at);
            plan(voice, at / (float)AudioMixer.SampleRate);
            voice.Render(o.AsSpan(at * 2, n * 2), 1f);
        }
        return o;
    }
}

/// <summary>Which voice: an event name and the object it belongs to (compared by reference), or none.</summary>
internal readonly struct EngineVoiceKey : IEquatable<EngineVoiceKey>
{
    private readonly string eventName;
    private readonly object? owner;

    public EngineVoiceKey(string eventName, object? owner)
    {
        this.eventName = eventName;
        this.owner = owner;
    }

    public bool Equals(EngineVoiceKey other) =>
        string.Equals(eventName, other.eventName, StringComparison.Ordinal) && ReferenceEquals(owner, other.owner);

    public override bool Equals(object? obj) => obj is EngineVoiceKey k && Equals(k);

    public override int GetHashCode() =>
        HashCode.Combine(StringComparer.Ordinal.GetHashCode(eventName), owner == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(owner));
}
