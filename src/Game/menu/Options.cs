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

    private static bool mute;
    private static float musicVolume = DefaultMusicVolume;
    private static float soundVolume = DefaultSoundVolume;

    /// <summary>Raised after the music volume changed and the options were saved (and when mute is switched).</summary>
    public static event EventDelegate? MusicVolumeChangedEvent;

    /// <summary>Raised after the sound volume changed and the options were saved (and when mute is switched).</summary>
    public static event EventDelegate? SoundVolumeChangedEvent;

    static Options()
    {
        ProcessState.Register(static () =>
        {
            mute = false;
            musicVolume = DefaultMusicVolume;
            soundVolume = DefaultSoundVolume;
            MusicVolumeChangedEvent = null;
            SoundVolumeChangedEvent = null;
        });
    }

    /// <summary>Silences music and sound while set; not saved. Setting it raises the music event, then the sound event.</summary>
    public static bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            MusicVolumeChangedEvent.Fire();
            SoundVolumeChangedEvent.Fire();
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
            MusicVolumeChangedEvent.Fire();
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
            SoundVolumeChangedEvent.Fire();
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
