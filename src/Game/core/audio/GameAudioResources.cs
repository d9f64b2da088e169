/*
 * Supplies the game's synthesised clips and the templates that play them. Register first makes the
 * clip paths known, then registers template builders, which look the clips up by path when they
 * run. AddCarAudio and ExhaustClips make sure of the clip paths themselves, so they also work
 * before Register. Clips are guarded by a static flag, templates by a lookup, because the two sets
 * have different lifetimes.
 */
using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>
/// The game's sounds and sound templates. There are no recorded sounds: every clip is synthesised
/// on first use and registered under its resource path, and the templates ("_Ambient", "SirenAudio",
/// the engine samples) are built in code. <see cref="Register"/> is safe to call again.
/// </summary>
public static class GameAudioResources
{
    public const string NitroClip = "Sounds/snd_nitro";
    public const string AmbientClip = "Sounds/snd_ambient";
    public const string CarrierClip = "Sounds/snd_ambient_carrier";
    public const string SirenClip = "Sounds/snd_siren";
    public const string GearShiftClip = "Sounds/snd_gear_shift";
    public const string WheelspinClip = "Sounds/snd_wheelspin";
    /// <summary>
    /// Completed with a number counted from 1, so the paths end in pop_1, pop_2 and pop_3.
    /// </summary>
    public const string ExhaustClipPrefix = "Sounds/snd_exhaust_pop_";
    /// <summary>
    /// Bounds both the registering and the loading loop, so raising it adds a path and a seed
    /// together.
    /// </summary>
    public const int ExhaustClipCount = 3;

    /// <summary>The engine sample templates: event name, rpm offset and rpm factor of each.</summary>
    public static readonly (string name, float baseRpm, float multiplier)[] EngineSamples =
    {
        ("Sonvex_V8_1", 0f, 1f),
        ("Sonvex_V8_2", -150f, 0.85f),
        ("Sonvex_Chopper", 400f, 1.15f),
        ("Sonvex_Quad_Bike", 1500f, 1.5f),
    };

    private static bool clipsRegistered;

    /// <summary>Registers the clips (once per process) and the templates (once per world).</summary>
    public static void Register()
    {
        RegisterClips();
        // The ambient template answers for the whole set: when it exists, the siren and the engine
        // samples are skipped too.
        if (Templates.Exists(AmbientAudio.TemplatePath)) return;
        Templates.Register(AmbientAudio.TemplatePath, BuildAmbient);
        Templates.Register(CarAudio.SirenTemplate, BuildSiren);
        // Each pass has its own name, baseRpm and multiplier, so every stored builder keeps the
        // values of its row.
        foreach (var (name, baseRpm, multiplier) in EngineSamples)
            Templates.Register(name, () => BuildSample(name, baseRpm, multiplier));
    }

    private static void RegisterClips()
    {
        if (clipsRegistered) return;
        clipsRegistered = true;
        // Only the factory is handed over here; the nitro variants differ in their first argument
        // and seed.
        AudioClips.Register(CarAudio.Nitro3SecClip, static () => VehicleSounds.Nitro(3f, seed: 31));
        AudioClips.Register(CarAudio.Nitro2SecClip, static () => VehicleSounds.Nitro(2f, seed: 37));
        AudioClips.Register(NitroClip, static () => VehicleSounds.Nitro(1.5f, seed: 43));
        AudioClips.Register(AmbientClip, static () => VehicleSounds.Ambience(carrier: false));
        AudioClips.Register(CarrierClip, static () => VehicleSounds.Ambience(carrier: true));
        AudioClips.Register(SirenClip, static () => VehicleSounds.SirenLoop());
        AudioClips.Register(GearShiftClip, static () => VehicleSounds.GearShift());
        AudioClips.Register(WheelspinClip, static () => VehicleSounds.Wheelspin());
        for (int i = 1; i <= ExhaustClipCount; i++)
        {
            // The factory runs after the loop has moved on and would see the final i, 4, if it
            // captured it. The copy keeps seeds 1, 2 and 3.
            int seed = i;
            AudioClips.Register(ExhaustClipPrefix + i, () => VehicleSounds.ExhaustPop(seed));
        }
    }

    /// <summary>The exhaust pops to choose from.</summary>
    public static AudioClip[] ExhaustClips()
    {
        RegisterClips();
        var clips = new List<AudioClip>();
        // A clip that does not load is left out, so the result can hold fewer than
        // ExhaustClipCount entries.
        for (int i = 1; i <= ExhaustClipCount; i++)
            if (AudioClips.Load(ExhaustClipPrefix + i) is { } c) clips.Add(c);
        return clips.ToArray();
    }

    private static SceneObject BuildAmbient()
    {
        var root = Templates.NewPrototype(AmbientAudio.TemplatePath);
        var ambient = root.AddComponent<AmbientAudio>();
        ambient.ambientSource = LoopChild(root, "Ambient", AmbientClip, 0.35f, AudioType.Music);
        ambient.carrierSource = LoopChild(root, "Carrier", CarrierClip, 0.4f, AudioType.Music);
        return root;
    }

    private static ImprovedAudioSource LoopChild(SceneObject root, string name, string clip, float volume, AudioType type)
    {
        var child = new SceneObject(name);
        child.transform.SetParent(root.transform, false);
        var src = child.AddComponent<AudioSource>();
        src.clip = AudioClips.Load(clip);
        src.loop = true;
        // Set before the wrapper is added, because ImprovedAudioSource.Init takes the source's
        // volume as its base level: 0.35 with the option at 0.5 and a factor of 1 plays at 0.175.
        src.volume = volume;
        var improved = child.AddComponent<ImprovedAudioSource>();
        improved.type = type;
        improved.source = src;
        return improved;
    }

    private static SceneObject BuildSiren()
    {
        var root = Templates.NewPrototype(CarAudio.SirenTemplate);
        var src = root.AddComponent<AudioSource>();
        src.clip = AudioClips.Load(SirenClip);
        src.loop = true;
        src.volume = 0.6f;
        var improved = root.AddComponent<ImprovedAudioSource>();
        // Follows the sound option, whereas both ambient loops follow the music option.
        improved.type = AudioType.Sound;
        improved.source = src;
        return root;
    }

    private static SceneObject BuildSample(string name, float baseRpm, float multiplier)
    {
        var root = Templates.NewPrototype(name);
        var sample = root.AddComponent<CarAudioSample>();
        // The same name is the template's path and the sample's event name.
        sample.eventName = name;
        sample.baseRPM = baseRpm;
        sample.multiplier = multiplier;
        return root;
    }

    /// <summary>
    /// Gives a vehicle object its sound: a <see cref="CarAudio"/> with one-shot sources for nitro,
    /// gear shifts, wheelspin and (when asked) exhaust pops. Vehicle templates call this.
    /// </summary>
    public static CarAudio AddCarAudio(SceneObject vehicle, bool withExhaust = true)
    {
        RegisterClips();
        var holder = new SceneObject("Audio");
        holder.transform.SetParent(vehicle.transform, false);
        var audio = vehicle.AddComponent<CarAudio>();
        audio.nitroSource = OneShot(holder, "Nitro", NitroClip, 0.8f);
        audio.gearShiftSource = OneShot(holder, "GearShift", GearShiftClip, 0.7f);
        audio.wheelspinSource2 = OneShot(holder, "Wheelspin", WheelspinClip, 0.6f);
        if (withExhaust)
        {
            // Starts without a clip; the candidates go into exhaustClips. Without exhaust, neither
            // field is assigned here.
            audio.exhaustSource = OneShot(holder, "Exhaust", null, 0.8f);
            audio.exhaustClips = ExhaustClips();
        }
        return audio;
    }

    /// <summary>
    /// Builds a child with a plain source under the holder. Unlike LoopChild it leaves loop unset
    /// and adds a CarAudioSource instead of an ImprovedAudioSource.
    /// </summary>
    private static CarAudioSource OneShot(SceneObject holder, string name, string? clip, float volume)
    {
        var child = new SceneObject(name);
        child.transform.SetParent(holder.transform, false);
        var src = child.AddComponent<AudioSource>();
        // A null path means no clip and skips the lookup.
        src.clip = clip == null ? null : AudioClips.Load(clip);
        src.volume = volume;
        var car = child.AddComponent<CarAudioSource>();
        car.source = src;
        return car;
    }
}
