/*
 * Checks that sound follows the player's options and the state of the scene: ImprovedAudioSource
 * against Options, the AmbientAudio cross-fade, FallbackAudioListener against scene listeners, and
 * AudioAutokiller. A source's effective volume is its designer level times its own factor times
 * the option for its kind, and changes arrive through the static events of Options. Fades move on
 * as the GameWorld is stepped, so those tests count frames of known length. Each test creates its
 * GameWorld before touching Options or any audio object.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;

namespace Tarvik.Tests.Game.Core;

public class AudioServiceTests
{
    /// <summary>
    /// Returns an awake source whose base volume is designerVolume and whose own factor is still 1,
    /// so at full option volume it plays at exactly designerVolume.
    /// </summary>
    private static ImprovedAudioSource Source(AudioType type, float designerVolume, string name = "speaker")
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);                       // as in a scene: the fields are set before it wakes
        var src = obj.AddComponent<AudioSource>();
        src.volume = designerVolume;
        var improved = obj.AddComponent<ImprovedAudioSource>();
        improved.type = type;
        obj.SetActive(true);
        return improved;
    }

    /// <summary>
    /// Reads the engine source itself, after base level, factor and option have been multiplied;
    /// ImprovedAudioSource.Volume would give the factor alone.
    /// </summary>
    private static float Effective(ImprovedAudioSource s) => s.Source!.volume;

    [Fact]
    public void Sources_follow_their_option_volume_and_its_events()
    {
        using var game = new GameWorld();
        var sound = Source(AudioType.Sound, 0.8f);
        var music = Source(AudioType.Music, 0.5f);
        Assert.Equal(0.8f, Effective(sound), 5);

        Options.SoundVolume = 0.5f;
        // 0.8 × 0.5 = 0.4, applied by the event inside the setter, so no step is needed.
        Assert.Equal(0.4f, Effective(sound), 5);
        Assert.Equal(0.5f, Effective(music), 5);   // the other kind does not move

        Options.MusicVolume = 0.5f;
        Assert.Equal(0.25f, Effective(music), 5);

        Options.SoundVolume = 0f;
        Assert.Equal(0f, Effective(sound));

        // The factor is set while the option is 0, so it cannot be heard yet; it must still be
        // kept and show up as 0.8 × 0.3 = 0.24 once the option is back at 1.
        sound.Volume = 0.3f;
        Assert.Equal(0.3f, sound.Volume);           // the factor, not the effective volume
        Options.SoundVolume = 1f;
        Assert.Equal(0.8f * 0.3f, Effective(sound), 5);
    }

    [Fact]
    public void Mute_silences_both_kinds_at_once_and_raises_music_then_sound()
    {
        using var game = new GameWorld();
        var sound = Source(AudioType.Sound, 0.8f);
        var music = Source(AudioType.Music, 0.6f);
        var raised = new List<string>();
        Options.MusicVolumeChangedEvent += () => raised.Add("music");
        Options.SoundVolumeChangedEvent += () => raised.Add("sound");

        Options.Mute = true;
        // Both events must fire within the one assignment, music first; the option getters then
        // report 0 although the chosen volumes are kept.
        Assert.Equal(new[] { "music", "sound" }, raised);
        Assert.Equal((0f, 0f), (Effective(sound), Effective(music)));
        Assert.Equal((0f, 0f), (Options.SoundVolume, Options.MusicVolume));
        Assert.False(Options.SoundEnabled);

        Options.Mute = false;
        Assert.Equal(0.8f, Effective(sound), 5);
        Assert.Equal(0.6f, Effective(music), 5);
    }

    [Fact]
    public void A_volume_change_is_saved_before_its_event_and_an_unchanged_one_does_nothing()
    {
        using var game = new GameWorld();
        // -1 lies outside the volume range, so it marks both a handler that has not run and a key
        // missing from the store.
        float savedWhenRaised = -1f;
        int raised = 0;
        Options.SoundVolumeChangedEvent += () =>
        {
            raised++;
            // Read inside the handler: finding 0.25 here proves the store was written before the
            // event was raised.
            savedWhenRaised = DeviceStore.GetFloat(Options.SoundVolumeKey, -1f);
        };

        Options.SoundVolume = 0.25f;
        Assert.Equal((1, 0.25f), (raised, savedWhenRaised));
        Options.SoundVolume = 0.25f;
        Assert.Equal(1, raised);

        Options.Mute = true;                        // the stored volume stays what the player chose
        Options.Save();
        Assert.Equal(0.25f, DeviceStore.GetFloat(Options.SoundVolumeKey, -1f));
        // Loading while still muted would bring back a 0 if Save had written the muted value.
        Options.Load();
        Options.Mute = false;
        Assert.Equal(0.25f, Options.SoundVolume);
    }

    [Fact]
    public void A_destroyed_source_stops_following_the_option()
    {
        using var game = new GameWorld();
        var a = Source(AudioType.Sound, 1f, "a");
        var b = Source(AudioType.Sound, 1f, "b");
        EngineObject.Destroy(a.gameObject);
        game.Step();
        Options.SoundVolume = 0.5f;                 // reaches only the live one
        Assert.Equal(0.5f, Effective(b), 5);
        // The destroyed source's engine component can still be read; its volume stays at 1 since
        // the option no longer reaches it.
        Assert.Equal(1f, a.Source!.volume);
    }

    [Fact]
    public void Copies_of_a_template_source_follow_the_option_from_their_creation()
    {
        using var game = new GameWorld();
        Options.SoundVolume = 0.5f;
        var siren = CreationHelper.Spawn<ImprovedAudioSource>(CarAudio.SirenTemplate, System.Numerics.Vector3.Zero)!;
        Assert.True(siren.initialized);
        Assert.Equal(0.6f, siren.baseVolume, 5);
        // The template's level 0.6 times the option 0.5; no option event came after the spawn, so
        // the copy must have read the option itself.
        Assert.Equal(0.3f, Effective(siren), 5);
        Options.SoundVolume = 1f;
        Assert.Equal(0.6f, Effective(siren), 5);
        Assert.NotNull(siren.Clip);
    }

    [Fact]
    public void A_copy_of_a_live_source_follows_the_option_on_its_own()
    {
        using var game = new GameWorld();
        var original = Source(AudioType.Sound, 0.8f, "original");
        original.Volume = 0.5f;
        // At this moment the original's engine volume is 0.8 × 0.5 = 0.4. A copy that took this as
        // its base would scale twice, so base and factor have to be carried over separately: 0.8 ×
        // 0.5 × 0.5 = 0.2 in the end.
        var copy = SceneObject.Instantiate(original.gameObject).GetComponent<ImprovedAudioSource>()!;
        EngineObject.Destroy(original.gameObject);
        game.Step();

        Options.SoundVolume = 0.5f;
        Assert.Equal(0.8f, copy.baseVolume, 5);     // the designer's level, not the scaled one
        Assert.Equal(0.8f * 0.5f * 0.5f, Effective(copy), 5);
    }

    // ------------------------------------------------------------------ ambience

    private static (float ambient, float carrier) Factors(AmbientAudio a) => (a.ambientSource!.Volume, a.carrierSource!.Volume);

    [Fact]
    public void Ambience_is_created_once_with_the_carrier_loop_silent_and_survives_scene_changes()
    {
        using var game = new GameWorld();
        Assert.False(AmbientAudio.Exists);
        var a = AmbientAudio.Instance!;
        Assert.Same(a, AmbientAudio.Instance);
        Assert.Equal((1f, 0f), Factors(a));
        Assert.Equal(0f, a.carrierSource!.Source!.volume);
        a.Play();
        Assert.True(a.ambientSource!.IsPlaying);
        Assert.True(a.ambientSource.Clip!.length > 1f);

        Scenes.Load(GameScenes.Menu);
        game.Step();
        Assert.True(a.IsAlive());
        Assert.True(a.ambientSource.IsPlaying);
    }

    [Fact]
    public void Carrier_cross_fade_takes_one_second_out_then_one_second_in_and_stops_the_silent_loop()
    {
        using var game = new GameWorld();
        var a = AmbientAudio.Instance!;
        a.Play();
        a.SetForCarrier();
        a.SetForCarrier();                          // already on the carrier: no second fade
        // Both stages of the fade count as one active tween, so a second SetForCarrier that
        // started its own would show as 2.
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.True(a.isCarrier);
        Assert.True(a.carrierSource!.IsPlaying);

        game.Frames(30, 0.02f);                     // 0.6 s: the normal loop is going down, the carrier still silent
        var (amb, car) = Factors(a);
        Assert.InRange(amb, 0.05f, 0.95f);
        Assert.Equal(0f, car);

        game.Frames(25, 0.02f);                     // 1.1 s: the normal loop is out, the carrier coming in
        (amb, car) = Factors(a);
        Assert.Equal(0f, amb);
        Assert.InRange(car, 0.01f, 0.9f);
        Assert.True(a.ambientSource!.IsPlaying);    // stopped only when the whole fade has ended

        // This makes 105 frames or 2.1 s, just past the two-second fade, when the stop of the
        // normal loop must have happened.
        game.Frames(50, 0.02f);
        Assert.Equal((0f, 1f), Factors(a));
        Assert.False(a.ambientSource.IsPlaying);
        Assert.True(a.carrierSource.IsPlaying);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Reset_half_way_kills_the_fade_and_fades_back_from_the_current_levels()
    {
        using var game = new GameWorld();
        var a = AmbientAudio.Instance!;
        a.Play();
        a.Reset();                                  // not on the carrier: nothing
        Assert.Equal(0, Tweens.ActiveCount);

        a.SetForCarrier();
        game.Frames(25, 0.02f);
        float halfWay = a.ambientSource!.Volume;
        Assert.InRange(halfWay, 0.05f, 0.95f);

        // Replaces the running fade instead of adding one, so the count stays 1; the new fade
        // again lasts two seconds, and the 25 + 80 frames below cover 2.1 s.
        a.Reset();
        Assert.False(a.isCarrier);
        Assert.Equal(1, Tweens.ActiveCount);
        game.Frames(25, 0.02f);                     // the carrier (silent) fades to 0; the normal loop waits where it was
        Assert.Equal(halfWay, a.ambientSource.Volume, 4);
        game.Frames(80, 0.02f);
        Assert.Equal((1f, 0f), Factors(a));
        Assert.False(a.carrierSource!.IsPlaying);
        Assert.True(a.ambientSource.IsPlaying);
    }

    // ------------------------------------------------------------------ listeners

    private static (SceneAudioListener scene, AudioListener ears) Camera()
    {
        var cam = new SceneObject("Camera");
        // Added before the SceneAudioListener so that it is there when that component looks for
        // it; without it the scene listener switches itself off.
        var ears = cam.AddComponent<AudioListener>();
        return (cam.AddComponent<SceneAudioListener>(), ears);
    }

    [Fact]
    public void Fallback_listener_stands_in_exactly_while_no_scene_listener_is_enabled()
    {
        using var game = new GameWorld();
        FallbackAudioListener.Create();
        FallbackAudioListener.Create();
        game.Step();
        var fallback = FallbackAudioListener.instance!;
        Assert.Same(PersistentAnchor.Get(), fallback.transform.parent);
        Assert.True(fallback.fallbackListener!.enabled);

        var (scene, ears) = Camera();
        game.Step();
        Assert.False(fallback.fallbackListener.enabled);
        Assert.Single(FallbackAudioListener.listeners);

        ears.enabled = false;
        game.Step();                                // seen in this frame's update
        Assert.True(fallback.fallbackListener.enabled);
        Assert.True(AudioMixer.For(game.World).Heard);

        ears.enabled = true;
        game.Step();
        Assert.False(fallback.fallbackListener.enabled);

        // With two scene listeners registered, losing the first must not wake the fallback; only
        // an empty listeners list does.
        var (second, _) = Camera();
        game.Step();
        EngineObject.Destroy(scene.gameObject);
        game.Step();
        Assert.False(fallback.fallbackListener.enabled);    // the second camera still hears

        second.gameObject.SetActive(false);
        Assert.True(fallback.fallbackListener.enabled);     // deactivation reports at once
        Assert.Empty(FallbackAudioListener.listeners);
    }

    [Fact]
    public void A_scene_listener_reported_before_the_fallback_exists_keeps_it_off_from_its_start()
    {
        using var game = new GameWorld();
        // The camera's report goes into the static listeners list while no fallback instance
        // exists, and the fallback has to respect it when it starts.
        Camera();
        game.Step();
        FallbackAudioListener.Create();
        game.Step();
        Assert.False(FallbackAudioListener.instance!.fallbackListener!.enabled);
    }

    [Fact]
    public void Scene_listener_without_an_engine_listener_switches_itself_off()
    {
        using var game = new GameWorld();
        FallbackAudioListener.Create();
        var lonely = new SceneObject("NoEars").AddComponent<SceneAudioListener>();
        game.Step();
        Assert.False(lonely.enabled);
        Assert.False(lonely.isEnabled);
        Assert.True(FallbackAudioListener.instance!.fallbackListener!.enabled);
    }

    // ------------------------------------------------------------------ one-shot objects

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void One_shot_object_goes_once_its_sound_has_played_and_stays_if_it_never_plays(bool play, bool staysAlive)
    {
        using var game = new GameWorld();
        var obj = new SceneObject("pop");
        var src = obj.AddComponent<AudioSource>();
        // A twentieth of a second of mono samples: 0.05 s, well within the 20 × 0.02 = 0.4 s
        // stepped below.
        src.clip = new AudioClip("short", new float[AudioMixer.SampleRate / 20], 1, AudioMixer.SampleRate);
        obj.AddComponent<AudioAutokiller>();
        // Without Play the source is idle from the start, and the autokiller must not take that
        // for a finished sound.
        if (play) src.Play();
        game.Frames(20, 0.02f);
        Assert.Equal(staysAlive, obj.IsAlive());
    }
}
