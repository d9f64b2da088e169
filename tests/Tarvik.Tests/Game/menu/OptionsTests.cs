/*
 * Checks how the player's options are loaded, validated, changed, muted and saved, and how the
 * controls that change them behave. Each test opens a fresh GameWorld or MenuRig because Options
 * keeps its values in static state backed by DeviceStore. Tests usually put values in the store,
 * call Options.Load and read the properties back, or set the properties and look at the store. The
 * last ones follow a change outward, to the effects slider, the steering cycle and the prepared
 * reminders.
 */
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Store;

namespace Tarvik.Tests.Game.Menu;

public class OptionsTests
{
    [Fact]
    public void A_fresh_install_reads_the_defaults_and_writes_nothing()
    {
        using var game = new GameWorld();
        Options.Load();
        Assert.Equal((1f, 1f, true, true, true, TrafficSteeringType.Tilt, true),
            (Options.MusicVolume, Options.SoundVolume, Options.NotificationsEnabled, Options.Over13, Options.FxEnabled, Options.TrafficSteeringType, Options.AutoAccelerationEnabled));
        // Loading must leave the store untouched, so a default is not turned into a saved choice.
        // The key is passed as the message to name the one that was written.
        Assert.All(Options.AllKeys, k => Assert.False(DeviceStore.HasKey(k), k));
    }

    /// <summary>
    /// Each row holds a label, a write to the store, a read of the option and the value expected.
    /// The lambdas delay the writes until the test has its own world. Volumes are held to 0 to 1,
    /// so 3 reads as 1 and -0.5 as 0, while NaN gives the default 1. A switch is on only for 1, so
    /// 2, -1 and 5 read as off. Steering outside its range falls back to Tilt, and 2 is a valid
    /// value, Swipe.
    /// </summary>
    public static TheoryData<string, Action, Func<object>, object> BadValues() => new()
    {
        { "music above 1", () => DeviceStore.SetFloat(Options.MusicVolumePrefsKey, 3f), () => Options.MusicVolume, 1f },
        { "sound below 0", () => DeviceStore.SetFloat(Options.SoundVolumePrefsKey, -0.5f), () => Options.SoundVolume, 0f },
        { "music not a number", () => DeviceStore.SetFloat(Options.MusicVolumePrefsKey, float.NaN), () => Options.MusicVolume, 1f },
        { "notifications 2", () => DeviceStore.SetInt(Options.NotificationPrefsKey, 2), () => Options.NotificationsEnabled, false },
        { "effects -1", () => DeviceStore.SetInt(Options.FxPrefsKey, -1), () => Options.FxEnabled, false },
        { "over-13 0", () => DeviceStore.SetInt(Options.Over13PrefsKey, 0), () => Options.Over13, false },
        { "acceleration 5", () => DeviceStore.SetInt(Options.AutoAccelerationPrefsKey, 5), () => Options.AutoAccelerationEnabled, false },
        { "steering 7", () => DeviceStore.SetInt(Options.TrafficSteeringPrefsKey, 7), () => Options.TrafficSteeringType, TrafficSteeringType.Tilt },
        { "steering -1", () => DeviceStore.SetInt(Options.TrafficSteeringPrefsKey, -1), () => Options.TrafficSteeringType, TrafficSteeringType.Tilt },
        { "steering 2", () => DeviceStore.SetInt(Options.TrafficSteeringPrefsKey, 2), () => Options.TrafficSteeringType, TrafficSteeringType.Swipe },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Stored_values_read_safely(string what, Action store, Func<object> read, object expected)
    {
        using var game = new GameWorld();
        store();
        Options.Load();
        // The values are boxed, so Equals needs the same type as well as the same value: an
        // expected volume must be written 1f, not 1. The label names the row that failed.
        Assert.True(Equals(expected, read()), what);
    }

    [Fact]
    public void A_read_that_throws_puts_every_option_back_and_writes_all_seven()
    {
        using var game = new GameWorld();
        // A valid saved volume and a changed switch come first, so that going back to the defaults
        // can be told from never having left them.
        DeviceStore.SetFloat(Options.MusicVolumePrefsKey, 0.2f);
        Options.Load();
        Options.FxEnabled = false;
        // Only the steering read throws; the float reader works and could deliver the stored 0.2.
        // One failed read still discards everything, and the defaults replace 0.2 in the store
        // too.
        Options.Load((key, d) => key == Options.TrafficSteeringPrefsKey ? throw new InvalidOperationException("broken store") : DeviceStore.GetInt(key, d), DeviceStore.GetFloat);
        Assert.Equal(1f, Options.MusicVolume);
        Assert.True(Options.FxEnabled);
        Assert.All(Options.AllKeys, k => Assert.True(DeviceStore.HasKey(k), k));
        Assert.Equal(1f, DeviceStore.GetFloat(Options.MusicVolumePrefsKey));
        Assert.Equal(1, DeviceStore.GetInt(Options.FxPrefsKey));
    }

    [Fact]
    public void The_same_volume_twice_saves_and_notifies_once_and_mute_silences_without_touching_what_is_saved()
    {
        using var game = new GameWorld();
        int music = 0, sound = 0;
        Options.MusicVolumeChangedEvent += () => music++;
        Options.SoundVolumeChangedEvent += () => sound++;
        Options.MusicVolume = 0.4f;
        // With the key removed, a second save of the same volume would show by bringing it back.
        DeviceStore.DeleteKey(Options.MusicVolumePrefsKey);
        Options.MusicVolume = 0.4f;
        Assert.Equal(1, music);
        Assert.False(DeviceStore.HasKey(Options.MusicVolumePrefsKey));

        Options.Mute = true;
        // Muting changes what both volumes read as, so each event fires once more: music goes from
        // 1 to 2 and sound from 0 to 1.
        Assert.Equal((2, 1), (music, sound));
        Assert.Equal((0f, 0f, false, false), (Options.MusicVolume, Options.SoundVolume, Options.MusicEnabled, Options.SoundEnabled));
        // Saving while muted writes the volumes underneath, 0.4 and 1, not the zeros that the
        // properties return. Otherwise a muted session would lose the player's levels.
        Options.Save();
        Assert.Equal(0.4f, DeviceStore.GetFloat(Options.MusicVolumePrefsKey));
        Assert.Equal(1f, DeviceStore.GetFloat(Options.SoundVolumePrefsKey));
        Options.Mute = false;
        Assert.Equal(0.4f, Options.MusicVolume);
    }

    [Fact]
    public void Every_option_survives_a_restart()
    {
        using var game = new GameWorld();
        // Each value differs from its default, so an option that was not restored cannot pass by
        // chance.
        Options.MusicVolume = 0.3f;
        Options.SoundVolume = 0.6f;
        Options.NotificationsEnabled = false;
        Options.Over13 = false;
        Options.FxEnabled = false;
        Options.TrafficSteeringType = TrafficSteeringType.Swipe;
        Options.AutoAccelerationEnabled = false;
        game.World.DeviceStore.Save();
        // Which keys exist is noted before the reset and the load, so the result can only come
        // from the setters above.
        var stored = Options.AllKeys.ToDictionary(k => k, k => DeviceStore.HasKey(k));
        // A new process: the defaults first, then the store.
        Tarvik.Game.Core.ProcessState.Reset();
        Options.Load();
        Assert.All(stored, kv => Assert.True(kv.Value, kv.Key));
        Assert.Equal((0.3f, 0.6f, false, false, false, TrafficSteeringType.Swipe, false),
            (Options.MusicVolume, Options.SoundVolume, Options.NotificationsEnabled, Options.Over13, Options.FxEnabled, Options.TrafficSteeringType, Options.AutoAccelerationEnabled));
    }

    /// <summary>
    /// The knob runs the opposite way to a usual volume slider: the end at 0 means on and the end
    /// at 1 means off. The middle itself, 0.5, still counts as on, and 0.51 is the first row to
    /// snap to off.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true, 0f)]
    [InlineData(0.5f, true, 0f)]
    [InlineData(0.51f, false, 1f)]
    [InlineData(1f, false, 1f)]
    public void The_effects_switch_snaps_at_the_middle(float dragged, bool fxOn, float knob)
    {
        using var rig = new MenuRig();
        var slider = rig.Target<SwitchSlider>(System.Numerics.Vector3.Zero, new System.Numerics.Vector2(40f, 40f));
        // The knob gets a travel of 200 units so that its progress has a range to be placed in.
        slider.minX = -100f;
        slider.maxX = 100f;
        OptionsView.ChangeFx(slider, dragged);
        Assert.Equal((fxOn, knob), (Options.FxEnabled, slider.Progress));
    }

    [Fact]
    public void The_steering_cycles_through_the_three_types_and_leaves_an_unknown_one_alone()
    {
        using var game = new GameWorld();
        var seen = new List<TrafficSteeringType>();
        // Four steps from the default Tilt pass through all three types and show the wrap back to
        // Buttons.
        for (int i = 0; i < 4; i++)
        {
            OptionsView.CycleSteering(1);
            seen.Add(Options.TrafficSteeringType);
        }
        Assert.Equal([TrafficSteeringType.Buttons, TrafficSteeringType.Swipe, TrafficSteeringType.Tilt, TrafficSteeringType.Buttons], seen);
        // One step back from Buttons returns to Tilt, so the cycle runs both ways.
        OptionsView.CycleSteering(-1);
        Assert.Equal(TrafficSteeringType.Tilt, Options.TrafficSteeringType);
        // The setter keeps a value outside the enum, unlike Load, which turns a stored 7 into
        // Tilt. Cycling must not move it either.
        Options.TrafficSteeringType = (TrafficSteeringType)7;
        OptionsView.CycleSteering(1);
        Assert.Equal((TrafficSteeringType)7, Options.TrafficSteeringType);
    }

    [Fact]
    public void Reminders_follow_the_switch_and_switching_it_off_drops_what_was_prepared()
    {
        using var game = new GameWorld();
        Options.Load();
        // The date lies an hour ahead, so the reminder is still due when it is created.
        var reminder = new Tarvik.Game.Store.NotificationData { date = DateTime.Now.AddHours(1), title = "t", message = "m" };
        Notifications.CreateNotification(reminder);
        Assert.Single(Notifications.Prepared);
        // Turning the switch off both empties the prepared list and makes later CreateNotification
        // calls add nothing.
        Options.NotificationsEnabled = false;
        Assert.Empty(Notifications.Prepared);
        Assert.False(Notifications.Allowed);
        Notifications.CreateNotification(reminder);
        Assert.Empty(Notifications.Prepared);
        // Any stored value but 1 reads as off, the same for the options and the reminders.
        DeviceStore.SetInt(Options.NotificationPrefsKey, 3);
        Options.Load();
        Assert.False(Notifications.Allowed);
        DeviceStore.SetInt(Options.NotificationPrefsKey, 1);
        Options.Load();
        Assert.True(Notifications.Allowed);
    }
}
