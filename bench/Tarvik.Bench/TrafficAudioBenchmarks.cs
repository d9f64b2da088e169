using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Traffic;

namespace Tarvik.Bench;

/// <summary>
/// The traffic stage's sound on stage 0 in the first tier-1 car, the stage paused so that only the benchmark works.
/// <c>EngineNoteFrame</c> is one moving frame of the engine note: the vehicle's rpm and load handed to the event and a
/// sixtieth of a second of the stage's mix rendered (the engine voice, the looping story track, the idle one-shot
/// sources). <c>CollisionFrame</c> is the frame of a bump with a traffic vehicle: its collision and double horn started
/// from the start and the frame's mix. <c>StoryTrack</c> / <c>CashTrack</c> make one whole driving track on the calling
/// thread (the stage makes it on a worker).
/// </summary>
[MemoryDiagnoser]
public class TrafficAudioBenchmarks
{
    private World world = null!;
    private GameController c = null!;
    private EngineSoundController engine = null!;
    private TrafficAudioHolder audio = null!;
    private AudioMixer mixer = null!;
    private readonly float[] frame = new float[AudioMixer.SampleRate / 60 * AudioMixer.Channels];
    private float rpm = 2000f;

    [GlobalSetup(Targets = new[] { nameof(EngineNoteFrame), nameof(CollisionFrame) })]
    public void Setup()
    {
        (world, c) = TrafficBench.Stage();
        c.isPaused = true;
        engine = c.engineSound!;
        audio = c.audioHolder!;
        new SceneObject("Ears").AddComponent<AudioListener>();
        // The story track is made and looping, as in a stage a moment after its start.
        DrivingMusic.Prepare(DrivingMusic.Story).Wait();
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);
        mixer = AudioMixer.For(world);
        if (!EngineSound.IsPlaying(EngineSoundController.eventName) || audio.musicAudioSource?.IsPlaying != true)
            throw new InvalidOperationException("the engine note and the music should play");
    }

    [GlobalCleanup(Targets = new[] { nameof(EngineNoteFrame), nameof(CollisionFrame) })]
    public void Cleanup() => world.Shutdown();

    [Benchmark]
    [InvocationCount(1200)]
    public void EngineNoteFrame()
    {
        rpm = rpm > 7000f ? 2000f : rpm + 37f;
        engine.SetRPM(rpm);
        engine.SetLoad(1f);
        mixer.Render(frame);
    }

    [Benchmark]
    [InvocationCount(1200)]
    public void CollisionFrame()
    {
        audio.PlayCollisionSound();
        audio.PlayDoubleHornSound();
        engine.SetRPM(3000f);
        mixer.Render(frame);
    }

    [Benchmark]
    public AudioClip StoryTrack() => DrivingMusic.Make(DrivingMusic.Story);

    [Benchmark]
    public AudioClip CashTrack() => DrivingMusic.Make(DrivingMusic.Cash);
}

/// <summary>
/// One whole steady frame of a driving stage, headless (no drawing): stage 0 in the first tier-1 car under automatic
/// acceleration with the turn-button controls, the road clear of traffic (the spawn cycle off), so that one operation
/// is the HUD's controls and their pedal transfer, the vehicle's step, the chase camera with its shake, the engine
/// note and the frame's audio mix, the stage clock and the HUD's counters. Each iteration starts the clock and the
/// distance again, so no iteration reaches a time-out or the finish.
/// </summary>
[MemoryDiagnoser]
public class TrafficSteadyFrameBenchmarks
{
    private World world = null!;
    private GameController c = null!;

    [GlobalSetup]
    public void Setup()
    {
        (world, c) = TrafficBench.Stage();
        Tarvik.Game.Menu.Options.AutoAccelerationEnabled = true;
        Tarvik.Game.Menu.Options.TrafficSteeringType = Tarvik.Game.Menu.TrafficSteeringType.Buttons;
        var spawner = c.trafficSpawnController!;
        spawner.CancelInvoke(nameof(TrafficSpawnController.GenerateTrafficCars));
        TrafficBench.Clear(spawner);
        new SceneObject("Ears").AddComponent<AudioListener>();
        DrivingMusic.Prepare(DrivingMusic.Story).Wait();
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        if (c.isPaused || !c.PlayerObj!.isMoving || c.PlayerObj.currentSpeed < 30f || !EngineSound.IsPlaying(EngineSoundController.eventName))
            throw new InvalidOperationException("the vehicle should be driving with its engine note");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (c.isPaused || !c.PlayerObj!.isMoving) throw new InvalidOperationException("the run stopped during the benchmark");
        world.Shutdown();
    }

    [IterationSetup]
    public void Again()
    {
        c.gameTime = 1000f;
        c.SetStartPosition();
    }

    [Benchmark]
    [InvocationCount(1200)]
    public void Frame() => world.Step(1f / 60f);
}
