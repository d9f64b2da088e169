using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>How the player steers in a traffic race.</summary>
public enum TrafficSteeringType
{
    Tilt = 0,
    Buttons = 1,
    Swipe = 2,
}

/// <summary>
/// The player's device settings, kept in the device store (never in the save, never in the cloud): the two volumes,
/// notifications, the over-13 flag, visual effects, the traffic steering and automatic acceleration. Every write but
/// <see cref="Mute"/> reaches the store at once. The two volumes read 0 while the transient mute flag is set; each volume
/// change is saved and then announced by its event, which the game's audio sources follow.
/// </summary>
public static class Options
{
    public const string MusicVolumePrefsKey = "OptionsMusicVol";
    public const string SoundVolumePrefsKey = "OptionsSoundVol";
    public const string NotificationPrefsKey = "NotifEnabled";
    public const string Over13PrefsKey = "Over13";
    public const string FxPrefsKey = "FxEnabled";
    public const string TrafficSteeringPrefsKey = "TrafficSteering";
    public const string AutoAccelerationPrefsKey = "AutoAcceleration";

    /// <summary>The older names of the two volume keys.</summary>
    public const string MusicVolumeKey = MusicVolumePrefsKey;
    public const string SoundVolumeKey = SoundVolumePrefsKey;

    public const float DefaultMusicVolume = 1f;
    public const float DefaultSoundVolume = 1f;
    public const bool DefaultNotifications = true;
    public const bool DefaultOver13 = true;
    public const bool DefaultFx = true;
    public const TrafficSteeringType DefaultTrafficSteeringType = TrafficSteeringType.Tilt;
    public const bool DefaultAutoAcceleration = true;

    /// <summary>The keys <see cref="Save"/> writes, in its order.</summary>
    public static readonly string[] AllKeys =
    [
        MusicVolumePrefsKey, SoundVolumePrefsKey, NotificationPrefsKey, Over13PrefsKey, FxPrefsKey, TrafficSteeringPrefsKey, AutoAccelerationPrefsKey,
    ];

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool mute;
        public float musicVolume = DefaultMusicVolume;
        public float soundVolume = DefaultSoundVolume;
        public bool notificationsEnabled = DefaultNotifications;
        public bool over13 = DefaultOver13;
        public bool fxEnabled = DefaultFx;
        public TrafficSteeringType trafficSteeringType = DefaultTrafficSteeringType;
        public bool autoAccelerationEnabled = DefaultAutoAcceleration;
        public EventDelegate? MusicVolumeChangedEvent;
        public EventDelegate? SoundVolumeChangedEvent;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static bool mute { get => Local.mute; set => Local.mute = value; }
    private static float musicVolume { get => Local.musicVolume; set => Local.musicVolume = value; }
    private static float soundVolume { get => Local.soundVolume; set => Local.soundVolume = value; }
    private static bool notificationsEnabled { get => Local.notificationsEnabled; set => Local.notificationsEnabled = value; }
    private static bool over13 { get => Local.over13; set => Local.over13 = value; }
    private static bool fxEnabled { get => Local.fxEnabled; set => Local.fxEnabled = value; }
    private static TrafficSteeringType trafficSteeringType { get => Local.trafficSteeringType; set => Local.trafficSteeringType = value; }
    private static bool autoAccelerationEnabled { get => Local.autoAccelerationEnabled; set => Local.autoAccelerationEnabled = value; }

    /// <summary>Raised after the music volume changed and the options were saved (and when mute is switched).</summary>
    public static event EventDelegate? MusicVolumeChangedEvent { add => Local.MusicVolumeChangedEvent += value; remove => Local.MusicVolumeChangedEvent -= value; }

    /// <summary>Raised after the sound volume changed and the options were saved (and when mute is switched).</summary>
    public static event EventDelegate? SoundVolumeChangedEvent { add => Local.SoundVolumeChangedEvent += value; remove => Local.SoundVolumeChangedEvent -= value; }

    static Options()
    {
        ProcessState.Register(static () =>
        {
            mute = false;
            musicVolume = DefaultMusicVolume;
            soundVolume = DefaultSoundVolume;
            notificationsEnabled = DefaultNotifications;
            over13 = DefaultOver13;
            fxEnabled = DefaultFx;
            trafficSteeringType = DefaultTrafficSteeringType;
            autoAccelerationEnabled = DefaultAutoAcceleration;
            Local.MusicVolumeChangedEvent = null;
            Local.SoundVolumeChangedEvent = null;
        });
    }

    /// <summary>Silences music and sound while set; not saved. Setting it raises the music event, then the sound event.</summary>
    public static bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            Local.MusicVolumeChangedEvent.Fire();
            Local.SoundVolumeChangedEvent.Fire();
        }
    }

    /// <summary>0 while muted, else the stored music volume. Writing a different value saves and raises <see cref="MusicVolumeChangedEvent"/>.</summary>
    public static float MusicVolume
    {
        get => mute ? 0f : musicVolume;
        set
        {
            if (value == musicVolume) return;
            musicVolume = value;
            Save();
            Local.MusicVolumeChangedEvent.Fire();
        }
    }

    /// <summary>0 while muted, else the stored sound volume. Writing a different value saves and raises <see cref="SoundVolumeChangedEvent"/>.</summary>
    public static float SoundVolume
    {
        get => mute ? 0f : soundVolume;
        set
        {
            if (value == soundVolume) return;
            soundVolume = value;
            Save();
            Local.SoundVolumeChangedEvent.Fire();
        }
    }

    /// <summary>Whether music is audible; writing turns it fully on or off.</summary>
    public static bool MusicEnabled
    {
        get => !IsAboutZero(MusicVolume);
        set
        {
            MusicVolume = value ? 1f : 0f;
            Save();
        }
    }

    /// <summary>Whether sound is audible; writing turns it fully on or off.</summary>
    public static bool SoundEnabled
    {
        get => !IsAboutZero(SoundVolume);
        set
        {
            SoundVolume = value ? 1f : 0f;
            Save();
        }
    }

    /// <summary>Whether reminders may be scheduled. Switching it off drops what is scheduled; switching it on is the player's yes.</summary>
    public static bool NotificationsEnabled
    {
        get => notificationsEnabled;
        set
        {
            notificationsEnabled = value;
            Save();
            if (!value) Store.Notifications.RemoveAllScheduled();
            else Store.Notifications.SwitchedOn();
        }
    }

    /// <summary>The player said they are 13 or older (the first-run name window asks).</summary>
    public static bool Over13
    {
        get => over13;
        set
        {
            over13 = value;
            Save();
        }
    }

    /// <summary>Weather effects in the traffic race.</summary>
    public static bool FxEnabled
    {
        get => fxEnabled;
        set
        {
            fxEnabled = value;
            Save();
        }
    }

    /// <summary>How the traffic race is steered.</summary>
    public static TrafficSteeringType TrafficSteeringType
    {
        get => trafficSteeringType;
        set
        {
            trafficSteeringType = value;
            Save();
        }
    }

    /// <summary>The traffic race accelerates on its own.</summary>
    public static bool AutoAccelerationEnabled
    {
        get => autoAccelerationEnabled;
        set
        {
            autoAccelerationEnabled = value;
            Save();
        }
    }

    /// <summary>The next steering type in the cycle Tilt, Buttons, Swipe, Tilt.</summary>
    public static TrafficSteeringType NextSteering(TrafficSteeringType type) => type switch
    {
        TrafficSteeringType.Tilt => TrafficSteeringType.Buttons,
        TrafficSteeringType.Buttons => TrafficSteeringType.Swipe,
        _ => TrafficSteeringType.Tilt,
    };

    private static bool IsAboutZero(float v) => MathF.Abs(v) < 1e-6f;

    /// <summary>
    /// Reads the options from the device store and writes nothing: volumes default 1 and are clamped to 0..1 (a value
    /// that is not a number reads as the default); a flag is on only when stored as exactly 1; a steering type outside the
    /// three known ones reads as tilt, so the traffic race always has controls. A read that throws resets and writes all seven.
    /// </summary>
    public static void Load() => Load(DeviceStore.GetInt, DeviceStore.GetFloat);

    /// <summary><see cref="Load()"/> through given readers of the device store.</summary>
    internal static void Load(Func<string, int, int> readInt, Func<string, float, float> readFloat)
    {
        try
        {
            float music = ReadVolume(readFloat, MusicVolumePrefsKey, DefaultMusicVolume);
            float sound = ReadVolume(readFloat, SoundVolumePrefsKey, DefaultSoundVolume);
            bool notifications = readInt(NotificationPrefsKey, 1) == 1;
            bool fx = readInt(FxPrefsKey, 1) == 1;
            int steering = readInt(TrafficSteeringPrefsKey, (int)DefaultTrafficSteeringType);
            bool auto = readInt(AutoAccelerationPrefsKey, 1) == 1;
            bool over = readInt(Over13PrefsKey, 1) == 1;
            musicVolume = music;
            soundVolume = sound;
            notificationsEnabled = notifications;
            fxEnabled = fx;
            trafficSteeringType = Enum.IsDefined((TrafficSteeringType)steering) ? (TrafficSteeringType)steering : DefaultTrafficSteeringType;
            autoAccelerationEnabled = auto;
            over13 = over;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Warning($"[Options] the options could not be read ({e.GetType().Name}: {e.Message}); they are back at their defaults.");
            Reset();
        }
    }

    private static float ReadVolume(Func<string, float, float> read, string key, float fallback)
    {
        float v = read(key, fallback);
        return float.IsNaN(v) ? fallback : Math.Clamp(v, 0f, 1f);
    }

    /// <summary>Every option back at its default, all seven written; mute stays as it is.</summary>
    public static void Reset()
    {
        musicVolume = DefaultMusicVolume;
        soundVolume = DefaultSoundVolume;
        notificationsEnabled = DefaultNotifications;
        over13 = DefaultOver13;
        fxEnabled = DefaultFx;
        trafficSteeringType = DefaultTrafficSteeringType;
        AutoAccelerationEnabled = DefaultAutoAcceleration;
    }

    /// <summary>Writes the seven keys (the stored volumes, not the muted ones; flags as 1 or 0) and flushes the device store.</summary>
    public static void Save()
    {
        DeviceStore.SetFloat(MusicVolumePrefsKey, musicVolume);
        DeviceStore.SetFloat(SoundVolumePrefsKey, soundVolume);
        DeviceStore.SetInt(NotificationPrefsKey, notificationsEnabled ? 1 : 0);
        DeviceStore.SetInt(Over13PrefsKey, over13 ? 1 : 0);
        DeviceStore.SetInt(FxPrefsKey, fxEnabled ? 1 : 0);
        DeviceStore.SetInt(TrafficSteeringPrefsKey, (int)trafficSteeringType);
        DeviceStore.SetInt(AutoAccelerationPrefsKey, autoAccelerationEnabled ? 1 : 0);
        DeviceStore.Save();
    }
}
