/*
 * Checks CarAudio, the sound of one vehicle: the engine event steered by rpm and load, the
 * one-shot sources for nitro, gear shift, wheelspin and exhaust, and the siren. A vehicle is built
 * with Vehicle, then Init picks the nitro clip and engine sample and starts the engine event;
 * stepping the world smooths rpm and load and passes them to EngineSound, where a voice is found
 * by event name and vehicle. Tests with a RaceControl step the world before raising race events,
 * because the vehicle subscribes only when it starts. The last test renders the mixer output to
 * check what is really heard.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;

namespace Tarvik.Tests.Game.Core;

public class CarAudioTests
{
    /// <summary>
    /// Without an exhaust, exhaustSource stays null. Init is left to the test, since it reads
    /// useEngine and the sound option at that moment.
    /// </summary>
    private static CarAudio Vehicle(string name = "Car", bool withExhaust = true) =>
        GameAudioResources.AddCarAudio(new SceneObject(name), withExhaust);

    // A controller whose race is under way and may be paused.
    private static RaceControl Race()
    {
        var race = new SceneObject("RaceControl").AddComponent<RaceControl>();
        race.pausable = true;
        return race;
    }

    /// <summary>
    /// Stage 5 lies past the last clip and falls back to the three-second one.
    /// </summary>
    [Theory]
    [InlineData(0, GameAudioResources.NitroClip)]
    [InlineData(1, CarAudio.Nitro2SecClip)]
    [InlineData(2, CarAudio.Nitro3SecClip)]
    [InlineData(5, CarAudio.Nitro3SecClip)]
    public void Nitro_stage_chooses_the_nitro_clip(int stage, string expected)
    {
        using var game = new GameWorld();
        var car = Vehicle();
        car.Init(stage, 1);
        Assert.Same(AudioClips.Load(expected), car.nitroSource!.source!.clip);
    }

    [Fact]
    public void Nitro_clips_last_their_named_time()
    {
        using var game = new GameWorld();
        GameAudioResources.Register();
        Assert.Equal(3f, AudioClips.Load(CarAudio.Nitro3SecClip)!.length, 2);
        Assert.Equal(2f, AudioClips.Load(CarAudio.Nitro2SecClip)!.length, 2);
    }

    /// <summary>
    /// Variants 0 and 17 match no sample and fall back to the first V8.
    /// </summary>
    [Theory]
    [InlineData(1, "Sonvex_V8_1")]
    [InlineData(2, "Sonvex_V8_2")]
    [InlineData(3, "Sonvex_Chopper")]
    [InlineData(4, "Sonvex_Quad_Bike")]
    [InlineData(0, "Sonvex_V8_1")]
    [InlineData(17, "Sonvex_V8_1")]
    public void Engine_variant_chooses_the_sample_and_its_event_starts_at_the_sound_volume(int variant, string sampleName)
    {
        using var game = new GameWorld();
        // Neither 0, which would switch the engine off in Init, nor 1, so the check shows that the
        // voice took its volume from the option.
        Options.SoundVolume = 0.7f;
        var car = Vehicle();
        car.Init(0, variant);

        Assert.Same(car.transform, car.sample!.transform.parent);
        Assert.Equal(sampleName, car.eventName);
        var expected = GameAudioResources.EngineSamples.Single(s => s.name == sampleName);
        Assert.Equal((expected.baseRpm, expected.multiplier), (car.baseRPM, car.multRPM));
        Assert.True(EngineSound.IsPlaying(sampleName, car));
        Assert.Equal(0.7f, EngineSound.Voice(sampleName, car).volume);
        Assert.Equal((0f, 0f), (car.currentRpm, car.currentLoad));
    }

    [Fact]
    public void With_sound_off_at_the_start_no_engine_plays_for_the_whole_race()
    {
        using var game = new GameWorld();
        Options.SoundVolume = 0f;
        var car = Vehicle();
        // A target well above zero, so that currentRpm staying at 0 shows that no smoothing ran at
        // all.
        car.targetRpm = 3000f;
        car.Init(2, 1);
        // Init decides once: with the option at 0 it clears useEngine, and a later option change
        // does not set it again.
        Assert.False(car.useEngine);
        Assert.Same(AudioClips.Load(CarAudio.Nitro3SecClip), car.nitroSource!.source!.clip);  // the nitro clip is still set

        game.Frames(3);
        Options.SoundVolume = 1f;                   // switched on mid-race: still no engine
        game.Frames(3);
        Assert.False(EngineSound.IsPlaying("Sonvex_V8_1", car));
        Assert.Equal(0f, car.currentRpm);
    }

    [Fact]
    public void A_vehicle_without_an_engine_sound_only_takes_its_nitro_clip()
    {
        using var game = new GameWorld();
        var car = Vehicle();
        // Has to be cleared before Init, which then neither spawns a sample nor starts an event.
        car.useEngine = false;
        car.Init(1, 3);
        Assert.False(car.sample.IsAlive());
        Assert.False(EngineSound.IsPlaying("Sonvex_Chopper", car));
        Assert.Same(AudioClips.Load(CarAudio.Nitro2SecClip), car.nitroSource!.source!.clip);
    }

    [Fact]
    public void Rpm_and_load_are_smoothed_once_a_frame_and_steer_the_event()
    {
        using var game = new GameWorld();
        var car = Vehicle();
        car.Init(0, 1);
        car.rpmSmooth = 0.1f;
        car.loadSmooth = 0.2f;
        car.targetRpm = 3000f;

        float rpm = 0f, load = 0f;
        var seen = new List<float>();
        for (int frame = 0; frame < 4; frame++)
        {
            game.Step(frame == 2 ? 0.1f : 1f / 60f);  // the frame's length does not matter
            // The expected values are worked out alongside: each frame closes a tenth of the
            // remaining gap, so rpm goes 0, 300, 570, 813.
            rpm += (3000f - rpm) * 0.1f;
            // The load uses the rpm already updated in this frame. In the first frame the gap is
            // 3000 - 300 = 2700, the goal (1 + 27) × 0.6 = 16.8 and the load 0.2 × 16.8 = 3.36;
            // with the old rpm the numbers would differ.
            load += 0.2f * ((1f + 0.01f * (3000f - rpm)) * 0.6f - load);
            seen.Add(car.currentRpm);
            Assert.Equal(rpm, car.currentRpm, 3);
            Assert.Equal(load, car.currentLoad, 3);
            Assert.Equal(car.currentRpm, EngineSound.Voice(car.eventName, car).rpm, 3);
            Assert.Equal(car.currentLoad, EngineSound.Voice(car.eventName, car).load, 3);
        }
        Assert.Equal(new[] { 300f, 570f, 813f }, seen.Take(3).Select(v => MathF.Round(v)));

        // At a steady rpm the load settles at 0.6.
        game.Frames(300);
        Assert.Equal(0.6f, car.currentLoad, 2);
    }

    /// <summary>
    /// The factor follows the time scale but does not sink below 0.6, so even a stopped clock
    /// leaves 0.6.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(0.25f, 0.6f)]
    [InlineData(0f, 0.6f)]
    public void Event_rpm_maps_through_the_sample_and_drops_in_slow_motion(float timeScale, float factor)
    {
        using var game = new GameWorld();
        var car = Vehicle();
        car.Init(0, 4);                             // the quad: an rpm offset and factor
        // Full smoothing lets currentRpm reach 4000 in one frame, which makes the event's rpm easy
        // to compute.
        car.rpmSmooth = 1f;
        car.targetRpm = 4000f;
        Time.timeScale = timeScale;
        game.Step();
        Assert.Equal(factor * (4000f * car.multRPM + car.baseRPM), EngineSound.Voice(car.eventName, car).rpm, 1);
    }

    [Fact]
    public void Engine_volume_follows_the_sound_option_every_frame()
    {
        using var game = new GameWorld();
        var car = Vehicle();
        car.Init(0, 1);
        Options.SoundVolume = 0.4f;
        // The engine reads the option in its update, so the new volume needs a step to arrive.
        game.Step();
        Assert.Equal(0.4f, EngineSound.Voice(car.eventName, car).volume);
    }

    [Fact]
    public void One_shots_play_on_their_sources()
    {
        using var game = new GameWorld();
        // A fixed seed makes the choice of exhaust clip repeatable. The source is static, so
        // finally puts an unseeded one back for other tests.
        SharedRandom.Source = new Random(3);
        try
        {
            var car = Vehicle();
            car.Init(2, 1);
            car.StartNitro();
            car.PlayGearShift();
            car.PlayWheelspin2();
            car.PlayExhaust();
            Assert.True(car.nitroSource!.IsPlaying);
            Assert.True(car.gearShiftSource!.IsPlaying);
            Assert.True(car.wheelspinSource2!.IsPlaying);
            Assert.True(car.exhaustSource!.IsPlaying);
            Assert.Contains(car.exhaustSource.source!.clip!, car.exhaustClips);
            Assert.Equal(3f, car.nitroSource.ClipLength, 2);

            game.Frames(20, 0.02f);                 // a shift and a pop are short, nitro runs on
            Assert.False(car.gearShiftSource.IsPlaying);
            Assert.False(car.exhaustSource.IsPlaying);
            Assert.True(car.nitroSource.IsPlaying);
        }
        finally
        {
            SharedRandom.Source = new Random();
        }
    }

    [Fact]
    public void Exhaust_pop_needs_an_exhaust_source_and_a_clip_to_choose()
    {
        using var game = new GameWorld();
        var bare = Vehicle("Bare", withExhaust: false);
        bare.PlayExhaust();                         // no source: nothing
        Assert.Null(bare.exhaustSource);

        var empty = Vehicle("Empty");
        empty.exhaustClips = Array.Empty<AudioClip>();
        empty.PlayExhaust();
        Assert.Null(empty.exhaustSource!.source!.clip);
        Assert.False(empty.exhaustSource.IsPlaying);
    }

    [Fact]
    public void One_shot_sources_take_the_sound_option_when_created_and_keep_it()
    {
        using var game = new GameWorld();
        Options.SoundVolume = 0.5f;
        var car = Vehicle();                        // the shift source's level is 0.7
        Assert.Equal(0.7f, car.gearShiftSource!.baseVolume, 5);
        Assert.Equal(0.35f, car.gearShiftSource.Volume, 5);
        Options.SoundVolume = 1f;
        // Unlike ImprovedAudioSource, this source has the option multiplied into Volume once, 0.7
        // × 0.5 = 0.35, and does not follow later changes.
        Assert.Equal(0.35f, car.gearShiftSource.Volume, 5);
        car.gearShiftSource.Volume = 2f;            // clamped
        Assert.Equal(1f, car.gearShiftSource.Volume);
    }

    [Fact]
    public void Pause_stops_the_engine_and_pauses_nitro_and_siren_and_resume_brings_them_back()
    {
        using var game = new GameWorld();
        var race = Race();
        var car = Vehicle();
        car.Init(2, 1);
        game.Step();                                // the vehicle subscribes when it starts
        car.StartNitro();
        car.SpawnSiren();
        Assert.True(car.siren!.IsPlaying);
        Assert.Same(car.transform, car.siren.transform.parent);
        game.Frames(10, 0.02f);
        // Kept to show that the clip holds its position through the pause and goes on from there,
        // not from the start.
        float nitroAt = car.nitroSource!.source!.time;

        race.Pause();
        Assert.Equal(0f, Time.timeScale);
        // The engine event is stopped outright, whereas nitro is paused and remembers that it was;
        // a resume has to start the one and continue the other.
        Assert.False(EngineSound.IsPlaying(car.eventName, car));
        Assert.True(car.nitroSource.isPaused);
        Assert.False(car.nitroSource.IsPlaying);
        Assert.False(car.siren.IsPlaying);
        game.Frames(10, 0.02f);
        Assert.Equal(nitroAt, car.nitroSource.source.time, 4);

        race.Unpause();
        Assert.Equal(1f, Time.timeScale);
        Assert.True(EngineSound.IsPlaying(car.eventName, car));
        Assert.True(car.nitroSource.IsPlaying);
        Assert.True(car.siren.IsPlaying);
        game.Step();
        Assert.True(car.nitroSource.source.time > nitroAt);
    }

    [Fact]
    public void Nitro_that_was_not_playing_at_the_pause_stays_off_at_the_resume()
    {
        using var game = new GameWorld();
        var race = Race();
        var car = Vehicle();
        car.Init(2, 1);
        game.Step();
        // StartNitro was not called, so the pause has no nitro to hold and the resume must not
        // start the clip, although Init has set one.
        race.Pause();
        race.Unpause();
        Assert.False(car.nitroSource!.IsPlaying);
        Assert.True(EngineSound.IsPlaying(car.eventName, car));
    }

    [Fact]
    public void After_the_will_end_event_the_engine_fades_out_and_is_not_turned_up_again()
    {
        using var game = new GameWorld();
        var race = Race();
        var car = Vehicle();
        car.Init(0, 1);
        car.endFadeTime = 1f;
        game.Step();
        var voice = EngineSound.Voice(car.eventName, car);
        Assert.Equal(1f, voice.volume);

        race.RaceWillEnd();
        Time.timeScale = 0.3f;                      // the slow-motion finish: the fade still takes a real second
        // 25 × 0.02 = 0.5 s gives about half volume. A fade on scaled time would have run only
        // 0.15 s and still be near 0.85.
        game.Frames(25, 0.02f);
        Assert.InRange(voice.volume, 0.4f, 0.6f);
        Assert.True(voice.isPlaying);
        game.Frames(30, 0.02f);
        Assert.Equal(0f, voice.volume);
        Assert.False(voice.isPlaying);
        // The option is still 1 and is normally applied each frame; these frames show that this
        // stops once the end has begun.
        game.Frames(10, 0.02f);
        Assert.Equal(0f, voice.volume);

        race.Pause();                               // no pausing once the end is near
        Assert.False(race.isPaused);
    }

    [Fact]
    public void Without_a_fade_time_the_engine_is_muted_at_once_and_stays_muted()
    {
        using var game = new GameWorld();
        var race = Race();
        var car = Vehicle();
        car.Init(0, 1);
        car.endFadeTime = 0f;
        game.Step();
        race.RaceWillEnd();
        // Read without a step in between, so the mute has to happen inside the RaceWillEnd call.
        Assert.Equal(0f, EngineSound.Voice(car.eventName, car).volume);
        game.Frames(3);
        Assert.Equal(0f, EngineSound.Voice(car.eventName, car).volume);
    }

    [Fact]
    public void Destroying_the_vehicle_stops_its_engine_and_its_race_event_handlers()
    {
        using var game = new GameWorld();
        var race = Race();
        var car = Vehicle();
        car.Init(0, 2);
        // Lets the vehicle subscribe; otherwise the pause and resume below would prove nothing
        // about removed handlers.
        game.Step();
        string name = car.eventName;
        Assert.True(EngineSound.IsPlaying(name, car));

        EngineObject.Destroy(car.gameObject);
        game.Step();
        Assert.False(EngineSound.IsPlaying(name, car));
        race.Pause();
        race.Unpause();                             // a resume no longer restarts the gone vehicle's engine
        Assert.False(EngineSound.IsPlaying(name, car));
    }

    [Fact]
    public void Two_vehicles_on_the_same_engine_are_heard_apart_and_each_stops_with_its_own_vehicle()
    {
        using var game = new GameWorld();
        // Same object name and same sample on both: only the vehicle itself can tell the two
        // voices apart.
        var player = Vehicle();
        var opponent = Vehicle();
        player.Init(0, 2);
        opponent.Init(0, 2);
        Assert.Equal(player.eventName, opponent.eventName);
        player.targetRpm = 6000f;
        opponent.targetRpm = 2000f;
        game.Frames(60);

        var mine = EngineSound.Voice(player.eventName, player);
        var theirs = EngineSound.Voice(opponent.eventName, opponent);
        Assert.NotSame(mine, theirs);
        Assert.True(mine.rpm > theirs.rpm + 1000f);

        EngineObject.Destroy(opponent.gameObject);
        game.Step();
        Assert.True(player.EngineRunning);
        Assert.True(EngineSound.IsPlaying(player.eventName, player));
        Assert.False(EngineSound.IsPlaying(opponent.eventName, opponent));
    }

    [Fact]
    public void A_missing_sample_leaves_the_default_event()
    {
        using var game = new GameWorld();
        var car = Vehicle();
        // Put in after the vehicle is built and before Init spawns the sample: the name resolves,
        // but the object has no sample component on it.
        Templates.Register("Sonvex_V8_1", () => Templates.NewPrototype("not a sample"));
        car.Init(0, 1);
        Assert.False(car.sample.IsAlive());
        Assert.Equal(CarAudio.DefaultEventName, car.eventName);
        Assert.True(EngineSound.IsPlaying(CarAudio.DefaultEventName, car));
    }

    [Fact]
    public void A_racing_engine_is_heard_through_the_fallback_listener_until_the_end_fade()
    {
        using var game = new GameWorld();
        // No camera is made in this test, so the mixer hears anything only through this listener.
        FallbackAudioListener.Create();
        var race = Race();
        var car = Vehicle();
        car.Init(0, 3);
        car.targetRpm = 4000f;
        var mixer = AudioMixer.For(game.World);
        var buf = new float[2048 * 2];

        game.Frames(30);
        mixer.Render(buf);
        Assert.Contains(buf, v => MathF.Abs(v) > 0.01f);

        race.RaceWillEnd();
        game.Frames(80);
        mixer.Render(buf);
        // Exact zeros are expected, so the fade has to reach 0 and not just a low level.
        Assert.All(buf, v => Assert.Equal(0f, v));
    }
}
