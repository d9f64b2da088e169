/*
 * Checks how a vehicle's engine sound drives the voice behind one named event. Init picks a sample
 * set by variant, and that set gives the voice its profile and the formula from vehicle rpm to
 * voice rpm. Start, stop, rpm, load and volume calls then act on the voice, which outlives the
 * vehicle and is shared by the next one. The later tests run a real stage to follow the start
 * sequence, the pause and the unloading of the scene.
 */
using Tarvik.Game.Progress;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;
using Tarvik.Game.Traffic;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

public sealed class EngineSoundControllerTests
{
    /// <summary>
    /// Looked up by event name on each use, so a test reads the voice's present state and not that
    /// of an earlier vehicle.
    /// </summary>
    private static EngineVoice Voice => EngineSound.Voice(EngineSoundController.eventName);

    private static EngineSoundController Vehicle() => new SceneObject("Player").AddComponent<EngineSoundController>();

    /// <summary>
    /// Variants 1 to 4 have sets of their own; 0, -3 and 99 lie outside that range and fall back to
    /// the set of variant 1.
    /// </summary>
    public static TheoryData<int, string, Func<EngineVoiceProfile>> Variants => new()
    {
        { 1, "Vroset_V8_1", EngineVoicePresets.V8Burble },
        { 2, "Vroset_V8_2", EngineVoicePresets.BigBlockV8 },
        { 3, "Vroset_Chopper", EngineVoicePresets.Chopper },
        { 4, "Vroset_Quad_Bike", EngineVoicePresets.QuadBuzz },
        { 0, "Vroset_V8_1", EngineVoicePresets.V8Burble },
        { -3, "Vroset_V8_1", EngineVoicePresets.V8Burble },
        { 99, "Vroset_V8_1", EngineVoicePresets.V8Burble },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void The_variant_spawns_its_sample_set_under_the_vehicle_which_gives_the_silent_event_its_voice(int variant, string template, Func<EngineVoiceProfile> preset)
    {
        using var game = new GameWorld();
        var engine = Vehicle();
        engine.Init(variant);

        var sample = engine.sample!;
        Assert.Equal(template, sample.gameObject.name.Replace("(Clone)", ""));
        Assert.Same(engine.transform, sample.transform.parent);
        Assert.Equal(System.Numerics.Vector3.Zero, sample.transform.localPosition);
        Assert.Equal(EngineSoundController.eventName, sample.eventName);
        var want = preset();
        var got = Voice.Profile;
        // Compares the profile by its values, since the preset is built anew here and need not be
        // the same object.
        Assert.Equal((want.cylinders, want.bodyHz, want.pipeHz, want.chop, want.buzz), (got.cylinders, got.bodyHz, got.pipeHz, got.chop, got.buzz));
        // Init alone makes no sound; the voice waits for StartEngine.
        Assert.False(Voice.isPlaying);
        Assert.Equal(0f, Voice.volume);
    }

    [Fact]
    public void A_later_stage_in_another_vehicle_changes_the_running_voice_and_its_rpm_mapping()
    {
        using var game = new GameWorld();
        Options.SoundVolume = 1f;
        var bike = Vehicle();
        bike.Init(3);
        bike.StartEngine(1000f);
        game.Frames(3);
        // Variant 3 maps rpm as 1.15 times plus 400, so 1000 is played as 1550.
        Assert.Equal(1000f * 1.15f + 400f, Voice.rpm, 2);
        Assert.Equal(2, Voice.Profile.cylinders);

        // The shared voice lives on in the world; the next vehicle's sample set takes it over while it plays.
        EngineObject.Destroy(bike.gameObject);
        game.Step();
        var car = Vehicle();
        car.Init(1);
        car.StartEngine(1000f);
        Assert.True(Voice.isPlaying);
        Assert.Equal(8, Voice.Profile.cylinders);
        Assert.Equal(EngineVoicePresets.V8Burble().lope, Voice.Profile.lope);
        // Variant 1 passes rpm through unchanged. A result of 1550 would mean that the bike's
        // mapping was still in force.
        Assert.Equal(1000f, Voice.rpm, 2);
    }

    [Fact]
    public void The_operations_set_rpm_load_and_volume_as_the_table_says()
    {
        using var game = new GameWorld();
        Options.SoundVolume = 0.6f;
        var engine = Vehicle();
        engine.Init(2);

        engine.StartEngine(2000f);
        Assert.True(Voice.isPlaying);
        // Variant 2 maps rpm as 0.85 times minus 150: 2000 becomes 1550, and 4000 further down
        // becomes 3250.
        Assert.Equal((2000f * 0.85f - 150f, 0.6f, 0.6f), (Voice.rpm, Voice.load, Voice.volume));

        engine.SetVolume(0.2f);
        Assert.Equal(0.2f, Voice.volume);
        engine.SetRPM(4000f);                        // back to the option's volume
        Assert.Equal((4000f * 0.85f - 150f, 0.6f), (Voice.rpm, Voice.volume));
        engine.SetVolume(0.1f);
        // Like SetRPM, SetLoad also puts the volume back to the option's 0.6, so a SetVolume value
        // lasts only until the next such call.
        engine.SetLoad(0.3f);
        Assert.Equal((0.3f, 0.6f), (Voice.load, Voice.volume));

        engine.StopEngine();
        Assert.False(Voice.isPlaying);
        engine.ResumeEngine();
        Assert.True(Voice.isPlaying);
        // Resuming picks up the last rpm and load without their being set again. Rpm reports the
        // vehicle's own 4000, not the mapped 3250.
        Assert.Equal((4000f * 0.85f - 150f, 0.3f, 0.6f), (Voice.rpm, Voice.load, Voice.volume));
        Assert.Equal(4000f, engine.Rpm);
    }

    // Stage 0 with the first tier-1 car, loaded and stepped until the vehicle leaves its carrier.
    private static GameController LoadStage(GameWorld game, Action? eachFrame = null)
    {
        Global.Init();
        Options.AutoAccelerationEnabled = true;
        CarManager.Instance.BuyCar("1", true, 0, true);
        CarManager.Instance.CurrentPlayerCarId = "1";
        Assert.True(TrafficStageSelectDebug.LoadStage(0, TrafficRaceMode.story));
        TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = true;
        Global.gameMode = GameMode.TrafficRace;
        Scenes.Load(RaceLoader.GetRaceSceneName()!);
        var c = GameController.instance!;
        game.Step(0f);
        // The callback sits inside the condition, so it also runs on the last check, the one that
        // finds the vehicle moving.
        game.StepUntil(() =>
        {
            eachFrame?.Invoke();
            return c.PlayerObj!.isMoving;
        }, limit: 400);
        return c;
    }

    [Fact]
    public void The_start_sequence_revs_the_voice_to_6000_and_lets_it_fall_before_the_vehicle_moves_off()
    {
        using var game = new GameWorld();
        Options.SoundVolume = 1f;
        var trace = new List<float>();
        var c = LoadStage(game, () => trace.Add(Voice.rpm));
        var sample = c.engineSound!.sample!;
        Assert.True(Voice.isPlaying);
        // The trace holds voice rpm, so the limits in vehicle rpm go through the same mapping
        // before they are compared.
        float top = sample.EventRpm(6000f);
        // IndexOf gives the first frame at the maximum, so the hold after it is not part of the
        // rise checked below. A rise of 5000 in 0.4 s is about 208 rpm a frame, which puts the
        // lowest accepted peak near 5792.
        int peak = trace.IndexOf(trace.Max());
        // The rise ends within a frame of 0.4 s, then holds: the peak is less than one frame's rise under 6000.
        Assert.InRange(trace[peak], sample.EventRpm(6000f - 5000f / 0.4f / 60f) - 1f, top + 1f);
        // The trace must begin before the revving, or the rise would go unchecked; the message
        // prints the first 12 values.
        Assert.True(trace[0] < sample.EventRpm(1500f), string.Join(" ", trace.Take(12).Select(x => x.ToString("0"))));
        // Rising to the peak, then falling once the hold is over.
        for (int i = 1; i <= peak; i++) Assert.True(trace[i] >= trace[i - 1]);
        // The last value belongs to the frame in which the vehicle starts to move, and by then the
        // fall has begun.
        Assert.True(trace[^1] < top);
    }

    [Fact]
    public void While_paused_the_engine_follows_the_sound_volume_and_once_the_stage_goes_it_is_silent_and_deaf()
    {
        using var game = new GameWorld();
        Options.SoundVolume = 1f;
        var c = LoadStage(game);
        c.isPaused = true;
        game.Frames(2);
        Options.SoundVolume = 0.25f;
        game.Frames(5);
        Assert.Equal(0.25f, Voice.volume);
        Assert.True(Voice.isPlaying);

        // Muting and unmuting reach the voice at once, with no frame in between, and unmuting
        // restores the 0.25 set before.
        Options.Mute = true;
        Assert.Equal(0f, Voice.volume);
        Options.Mute = false;
        Assert.Equal(0.25f, Voice.volume);

        Scenes.Load("IntersceneLoader");
        game.Frames(2);
        Assert.False(Voice.isPlaying);
        // With the stage gone the option no longer reaches the voice: it keeps 0.25 instead of
        // taking 0.9.
        Options.SoundVolume = 0.9f;
        Assert.Equal(0.25f, Voice.volume);
        Assert.Null(EngineSoundController.instance);
    }
}
