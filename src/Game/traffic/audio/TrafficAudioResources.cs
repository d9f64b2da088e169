using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The traffic stage's sounds, all made in code: the four engine sample-set templates of the player's vehicle (each
/// names the one engine event "V8" and gives it the voice of its character), the five one-shot clips
/// (<see cref="TrafficSounds"/>) and the two driving tracks (<see cref="DrivingMusic"/>, made on a worker).
/// <see cref="Register"/> is safe to call again.
/// </summary>
public static class TrafficAudioResources
{
    public const string DoubleHornClip = "Sounds/snd_traffic_double_horn";
    public const string CrashClip = "Sounds/snd_traffic_crash";
    public const string CrashLandingClip = "Sounds/snd_traffic_crash_landing";
    public const string CollisionClip = "Sounds/snd_traffic_collision";
    public const string OvertakeClip = "Sounds/snd_traffic_overtake";

    /// <summary>The sample-set templates: name, the vehicle-rpm mapping onto the event, and the event's voice.</summary>
    public static readonly (string name, float baseRpm, float multiplier, Func<EngineVoiceProfile> voice)[] EngineSamples =
    {
        ("Vroset_V8_1", 0f, 1f, EngineVoicePresets.V8Burble),
        ("Vroset_V8_2", -150f, 0.85f, EngineVoicePresets.BigBlockV8),
        ("Vroset_Chopper", 400f, 1.15f, EngineVoicePresets.Chopper),
        ("Vroset_Quad_Bike", 1500f, 1.5f, EngineVoicePresets.QuadBuzz),
    };

    private static readonly object clipGate = new();
    private static volatile bool clipsRegistered;

    /// <summary>Registers the clips (once per process, made on first use) and the templates (once per world).</summary>
    public static void Register()
    {
        RegisterClips();
        if (Templates.Exists(EngineSamples[0].name)) return;
        foreach (var (name, baseRpm, multiplier, voice) in EngineSamples)
            Templates.Register(name, () => BuildSample(name, baseRpm, multiplier, voice()));
    }

    private static void RegisterClips()
    {
        if (clipsRegistered) return;
        lock (clipGate)
        {
            if (clipsRegistered) return;
            AudioClips.Register(DoubleHornClip, TrafficSounds.DoubleHorn);
            AudioClips.Register(CrashClip, TrafficSounds.Crash);
            AudioClips.Register(CrashLandingClip, TrafficSounds.CrashLanding);
            AudioClips.Register(CollisionClip, TrafficSounds.Collision);
            AudioClips.Register(OvertakeClip, TrafficSounds.Overtake);
            clipsRegistered = true;
        }
    }

    private static SceneObject BuildSample(string name, float baseRpm, float multiplier, EngineVoiceProfile voice)
    {
        var root = Templates.NewPrototype(name);
        var sample = root.AddComponent<CarAudioSample>();
        sample.eventName = EngineSoundController.eventName;
        sample.baseRPM = baseRpm;
        sample.multiplier = multiplier;
        sample.voice = voice;
        return root;
    }
}
