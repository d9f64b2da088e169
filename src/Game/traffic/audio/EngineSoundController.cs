using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The player vehicle's engine note in a traffic stage: the one engine event "V8" (its shared voice, no owner), given
/// the character of the vehicle's sample set when the stage loads the vehicle, then started, stopped and fed with rpm,
/// load and volume by the stage, the vehicle and the camera. It follows the options' sound volume while the stage
/// runs (also paused, when no rpm change follows) and falls silent when it goes.
/// </summary>
public class EngineSoundController : Component
{
    /// <summary>The engine event every operation addresses.</summary>
    public const string eventName = "V8";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public EngineSoundController? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    /// <summary>The engine sound of the running stage, set when the component is created.</summary>
    public static EngineSoundController? instance { get => Local.instance; set => Local.instance = value; }

    static EngineSoundController()
    {
        ProcessState.Register(static () => instance = null);
    }

    /// <summary>The sample set spawned under the vehicle by <see cref="Init"/>.</summary>
    public CarAudioSample? sample;

    /// <summary>The variant <see cref="Init"/> was given.</summary>
    public int variant;

    private float rpm = 1000f;
    private EventDelegate? volumeHandler;
    private bool started;

    public static string GetTag() => "[EngineSoundController] ";

    /// <summary>The sample-set template of an engine sound variant (any unknown one plays the first V8).</summary>
    public static string SampleNameFor(int engineVariant) => engineVariant switch
    {
        2 => "Vroset_V8_2",
        3 => "Vroset_Chopper",
        4 => "Vroset_Quad_Bike",
        _ => "Vroset_V8_1",
    };

    /// <summary>The vehicle's rpm last given (before the sample set's mapping).</summary>
    public float Rpm => rpm;

    /// <summary>Whether the event plays.</summary>
    public bool Running => EngineSound.IsPlaying(eventName);

    protected override void Awake()
    {
        instance = this;
        volumeHandler = OnSoundVolumeChanged;
        Options.SoundVolumeChangedEvent += volumeHandler;
    }

    protected override void OnDestroy()
    {
        if (volumeHandler != null) Options.SoundVolumeChangedEvent -= volumeHandler;
        volumeHandler = null;
        if (instance == this) instance = null;
        // The shared voice outlives the scene: the vehicle's note must not drone on in the next one.
        if (started) EngineSound.Stop(eventName);
        started = false;
    }

    private void OnSoundVolumeChanged() => SetVolume(Options.SoundVolume);

    /// <summary>Spawns the variant's sample set under the vehicle, which gives the event its character; the event stays silent until started.</summary>
    public virtual void Init(int engineVariant)
    {
        variant = engineVariant;
        TrafficAudioResources.Register();
        if (sample.IsAlive()) EngineObject.Destroy(sample!.gameObject);
        string name = SampleNameFor(engineVariant);
        sample = CreationHelper.SpawnLocal<CarAudioSample>(name, transform, Vector3.Zero);
        if (sample == null) EngineLog.Warning($"{GetTag()}engine sample set '{name}' is missing; the vehicle plays the event's own voice.");
        else sample.ConfigureEvent();
        EngineSound.SetVolume(eventName, 0f);
    }

    /// <summary>Starts the event at <paramref name="startRpm"/>, with the load and the volume at the options' sound volume.</summary>
    public virtual void StartEngine(float startRpm)
    {
        EngineSound.Start(eventName);
        started = true;
        rpm = startRpm;
        EngineSound.SetRpm(eventName, EventRpm(startRpm));
        EngineSound.SetLoad(eventName, Options.SoundVolume);
        EngineSound.SetVolume(eventName, Options.SoundVolume);
    }

    public virtual void StopEngine() => EngineSound.Stop(eventName);

    /// <summary>Starts the event again, its rpm, load and volume as they were.</summary>
    public virtual void ResumeEngine()
    {
        EngineSound.Start(eventName);
        started = true;
    }

    public virtual void SetRPM(float newRpm)
    {
        rpm = newRpm;
        EngineSound.SetRpm(eventName, EventRpm(newRpm));
        EngineSound.SetVolume(eventName, Options.SoundVolume);
    }

    public virtual void SetLoad(float loadValue)
    {
        EngineSound.SetLoad(eventName, loadValue);
        EngineSound.SetVolume(eventName, Options.SoundVolume);
    }

    public virtual void SetVolume(float soundVolume) => EngineSound.SetVolume(eventName, soundVolume);

    private float EventRpm(float vehicleRpm) => sample.IsAlive() ? sample!.EventRpm(vehicleRpm) : vehicleRpm;
}
