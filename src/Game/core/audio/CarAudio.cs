using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;

namespace Tarvik.Game.Core;

/// <summary>
/// A racing vehicle's sound: its own voice of the engine event (two vehicles on the same event are
/// heard apart), steered every frame by the smoothed rpm and load,
/// and the one-shot sounds of nitro, gear shifts, wheelspin at the start, exhaust pops and the
/// siren of a police vehicle. The race's car holder sets <see cref="targetRpm"/> each frame and
/// calls the one-shot operations on the race's events.
/// </summary>
public sealed class CarAudio : Component
{
    public const string Nitro3SecClip = "Sounds/snd_nitro3sec";
    public const string Nitro2SecClip = "Sounds/snd_nitro2sec";
    public const string SirenTemplate = "SirenAudio";
    public const string DefaultEventName = "V8";

    public CarAudioSource? nitroSource;
    public CarAudioSource? gearShiftSource;
    public CarAudioSource? wheelspinSource2;
    public CarAudioSource? exhaustSource;
    public AudioClip[] exhaustClips = Array.Empty<AudioClip>();
    public bool useEngine = true;
    public CarAudioSample? sample;
    public string eventName = DefaultEventName;
    public float baseRPM;
    public float multRPM = 1f;
    public float targetRpm = 1000f;
    public float currentRpm;
    public float rpmSmooth = 0.1f;
    public float currentLoad;
    public float loadSmooth = 0.05f;
    public ImprovedAudioSource? siren;

    /// <summary>Seconds over which the engine fades out once the race is about to end (0: at once).</summary>
    public float endFadeTime = 1f;

    // 1 while the engine plays at the sound volume; falls to 0 after the race's will-end event.
    private float endFade = 1f;
    private bool ending;
    private bool engineStarted;
    private EventDelegate? willEndHandler;
    private EventDelegate<bool>? pauseHandler;

    public static string GetTag() => "[CarAudio] ";

    /// <summary>The engine sample resource of an engine sound variant.</summary>
    public static string SampleNameFor(int engineVariant) => engineVariant switch
    {
        2 => "Sonvex_V8_2",
        3 => "Sonvex_Chopper",
        4 => "Sonvex_Quad_Bike",
        _ => "Sonvex_V8_1",
    };

    /// <summary>Whether the engine event was started by this vehicle and still runs (it stops for pauses).</summary>
    public bool EngineRunning => engineStarted && EngineSound.IsPlaying(eventName, this);

    /// <summary>Set-up for a race: the nitro clip of the nitro stage, then the engine event of the variant when sound is on.</summary>
    public void Init(int nitroLevel, int engineVariant)
    {
        GameAudioResources.Register();
        string? nitroPath = nitroLevel > 1 ? Nitro3SecClip : nitroLevel == 1 ? Nitro2SecClip : null;
        if (nitroPath != null)
        {
            var clip = AudioClips.Load(nitroPath);
            if (clip != null && nitroSource.IsAlive()) nitroSource!.SetClip(clip);
        }

        if (!useEngine) return;
        // Sound off at the start: no engine for the whole race, even if the sound is switched on later.
        useEngine = Options.SoundEnabled;
        if (!useEngine) return;

        string sampleName = SampleNameFor(engineVariant);
        if (!sample.IsAlive()) sample = CreationHelper.SpawnLocal<CarAudioSample>(sampleName, transform, Vector3.Zero);
        if (sample.IsAlive())
        {
            eventName = sample!.eventName;
            baseRPM = sample.baseRPM;
            multRPM = sample.multiplier;
        }
        else
        {
            EngineLog.Warning($"{GetTag()}engine sample '{sampleName}' is missing; the vehicle plays '{eventName}'.");
        }

        EngineSound.Start(eventName, this);
        EngineSound.SetVolume(eventName, this, Options.SoundVolume);
        engineStarted = true;
        ending = false;
        endFade = 1f;
        currentLoad = 0f;
        currentRpm = 0f;
    }

    public void SetRPM(float rpm) => targetRpm = rpm;

    public void StartNitro()
    {
        if (nitroSource.IsAlive()) nitroSource!.Play();
    }

    public void PlayGearShift()
    {
        if (gearShiftSource.IsAlive()) gearShiftSource!.Play();
    }

    public void PlayWheelspin2()
    {
        if (wheelspinSource2.IsAlive()) wheelspinSource2!.Play();
    }

    /// <summary>A pop drawn from <see cref="exhaustClips"/> (none from an empty list), when the vehicle has an exhaust source.</summary>
    public void PlayExhaust()
    {
        if (!exhaustSource.IsAlive()) return;
        exhaustSource!.SetClip(exhaustClips.GetRandom());
        exhaustSource.Play();
    }

    /// <summary>Copies the siren template under the vehicle and plays it.</summary>
    public void SpawnSiren()
    {
        GameAudioResources.Register();
        siren = CreationHelper.SpawnLocal<ImprovedAudioSource>(SirenTemplate, transform, Vector3.Zero);
        if (siren.IsAlive()) siren!.Play();
    }

    protected override void Start()
    {
        willEndHandler = RaceWillEnd;
        pauseHandler = OnPause;
        RaceControl.WillEndEvent += willEndHandler;
        RaceControl.PausedEvent += pauseHandler;
    }

    protected override void Update()
    {
        if (!useEngine) return;
        currentRpm = currentRpm + (targetRpm - currentRpm) * rpmSmooth;
        currentLoad = currentLoad + loadSmooth * ((1f + 0.01f * (targetRpm - currentRpm)) * 0.6f - currentLoad);
        float slowMotion = Math.Clamp(Time.timeScale, 0.6f, 1f);
        EngineSound.SetRpm(eventName, this, slowMotion * (currentRpm * multRPM + baseRPM));
        EngineSound.SetLoad(eventName, this, currentLoad);

        if (ending)
        {
            // Real time: the end of a race runs in slow motion.
            endFade = endFadeTime > 0f ? Math.Max(0f, endFade - Time.unscaledDeltaTime / endFadeTime) : 0f;
            if (endFade <= 0f && engineStarted && EngineSound.IsPlaying(eventName, this)) EngineSound.Stop(eventName, this);
        }
        EngineSound.SetVolume(eventName, this, Options.SoundVolume * endFade);
    }

    /// <summary>The race pauses (true) or resumes (false): nitro and siren pause and go on, the engine stops and starts again.</summary>
    public void OnPause(bool paused)
    {
        if (paused)
        {
            if (nitroSource.IsAlive()) nitroSource!.Pause();
            if (siren.IsAlive()) siren!.Pause();
            if (useEngine)
            {
                EngineSound.Stop(eventName, this);
                EngineSound.SetVolume(eventName, this, Options.SoundVolume * endFade);
            }
        }
        else
        {
            if (nitroSource.IsAlive()) nitroSource!.Resume();
            if (siren.IsAlive()) siren!.Play();
            if (useEngine && !(ending && endFade <= 0f))
            {
                EngineSound.Start(eventName, this);
                EngineSound.SetVolume(eventName, this, Options.SoundVolume * endFade);
            }
        }
    }

    /// <summary>The race is about to end: the engine fades out over <see cref="endFadeTime"/> and stays silent.</summary>
    public void RaceWillEnd()
    {
        if (!useEngine) return;
        ending = true;
        if (endFadeTime <= 0f)
        {
            endFade = 0f;
            EngineSound.SetVolume(eventName, this, 0f);
        }
    }

    protected override void OnDestroy()
    {
        // Only this component's own handlers (a copy of a live vehicle carries the original's).
        if (willEndHandler != null && ReferenceEquals(willEndHandler.Target, this)) RaceControl.WillEndEvent -= willEndHandler;
        if (pauseHandler != null && ReferenceEquals(pauseHandler.Target, this)) RaceControl.PausedEvent -= pauseHandler;
        willEndHandler = null;
        pauseHandler = null;
        // The voice is this vehicle's own: it goes with the vehicle, and no other vehicle's voice is touched.
        if (engineStarted && useEngine) EngineSound.Release(eventName, this);
        engineStarted = false;
    }
}

/// <summary>
/// Where a vehicle's engine sound comes from: the engine event, how the vehicle's rpm maps onto it (rpm × multiplier +
/// base rpm) and, for a sample set that shares one event name with the others, the character it gives that event.
/// </summary>
public sealed class CarAudioSample : Component
{
    public string eventName = CarAudio.DefaultEventName;
    public float baseRPM;
    public float multiplier = 1f;

    /// <summary>The character the event sounds with under this sample set; none keeps the event name's own.</summary>
    public EngineVoiceProfile? voice;

    /// <summary>The event's rpm for a vehicle rpm.</summary>
    public float EventRpm(float rpm) => rpm * multiplier + baseRPM;

    /// <summary>Gives the event's voice (the shared one, or an owner's) this sample set's character, also while it plays.</summary>
    public void ConfigureEvent(object? owner = null)
    {
        if (voice != null) EngineSound.SetProfile(eventName, owner, voice.Clone());
    }
}

/// <summary>
/// One of a vehicle's one-shot sound sources. Its volume is the source's own level × the given
/// value × the sound option, set when the component is created (later option changes are not followed).
/// </summary>
public sealed class CarAudioSource : Component
{
    public AudioSource? source;
    public float baseVolume = 1f;
    public bool isPaused;

    protected override void Awake()
    {
        if (!source.IsAlive()) source = GetComponent<AudioSource>();
        if (source.IsAlive()) baseVolume = source!.volume;
        Volume = 1f;
    }

    /// <summary>Writing sets the source to the base level × value × the sound option (0..1); reading gives the source's volume.</summary>
    public float Volume
    {
        get => source.IsAlive() ? source!.volume : 0f;
        set
        {
            if (source.IsAlive()) source!.volume = Math.Clamp(baseVolume * value * Options.SoundVolume, 0f, 1f);
        }
    }

    public void Play()
    {
        if (source.IsAlive()) source!.Play();
        isPaused = false;
    }

    /// <summary>Pauses, remembering whether the source was playing.</summary>
    public void Pause()
    {
        if (!source.IsAlive()) return;
        isPaused = source!.isPlaying;
        source.Pause();
    }

    /// <summary>Plays on when <see cref="Pause"/> caught the source playing; otherwise nothing.</summary>
    public void Resume()
    {
        if (isPaused) Play();
    }

    public void SetClip(AudioClip? clip)
    {
        if (source.IsAlive()) source!.clip = clip;
    }

    public void Stop()
    {
        if (source.IsAlive()) source!.Stop();
    }

    public bool Looping
    {
        get => source.IsAlive() && source!.loop;
        set
        {
            if (source.IsAlive()) source!.loop = value;
        }
    }

    public float Pitch
    {
        get => source.IsAlive() ? source!.pitch : 1f;
        set
        {
            if (source.IsAlive()) source!.pitch = value;
        }
    }

    public bool IsPlaying => source.IsAlive() && source!.isPlaying;

    public float ClipLength => source.IsAlive() ? source!.clipLength : 0f;
}
