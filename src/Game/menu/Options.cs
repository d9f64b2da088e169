using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>
/// The player's options, kept in the device store. The two volumes read 0 while the transient mute
/// flag is set; each volume change is saved and then announced by its event, which the game's audio
/// sources follow.
/// </summary>
public static class Options
{
    public const string MusicVolumeKey = "OptionsMusicVol";
    public const string SoundVolumeKey = "OptionsSoundVol";
    public const float DefaultMusicVolume = 1f;
    public const float DefaultSoundVolume = 1f;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool mute;
        public float musicVolume = DefaultMusicVolume;
        public float soundVolume = DefaultSoundVolume;
        public EventDelegate? MusicVolumeChangedEvent;
        public EventDelegate? SoundVolumeChangedEvent;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static bool mute { get => Local.mute; set => Local.mute = value; }
    private static float musicVolume { get => Local.musicVolume; set => Local.musicVolume = value; }
    private static float soundVolume { get => Local.soundVolume; set => Local.soundVolume = value; }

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

    private static bool IsAboutZero(float v) => MathF.Abs(v) < 1e-6f;

    /// <summary>Reads the volumes (clamped to 0..1, default 1).</summary>
    public static void Load()
    {
        musicVolume = Math.Clamp(DeviceStore.GetFloat(MusicVolumeKey, DefaultMusicVolume), 0f, 1f);
        soundVolume = Math.Clamp(DeviceStore.GetFloat(SoundVolumeKey, DefaultSoundVolume), 0f, 1f);
        if (float.IsNaN(musicVolume)) musicVolume = DefaultMusicVolume;
        if (float.IsNaN(soundVolume)) soundVolume = DefaultSoundVolume;
    }

    /// <summary>Writes the stored volumes (not the muted ones) and flushes the device store.</summary>
    public static void Save()
    {
        DeviceStore.SetFloat(MusicVolumeKey, musicVolume);
        DeviceStore.SetFloat(SoundVolumeKey, soundVolume);
        DeviceStore.Save();
    }
}
