using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>The player's options, kept in the device store.</summary>
public static class Options
{
    public const string MusicVolumeKey = "OptionsMusicVol";
    public const string SoundVolumeKey = "OptionsSoundVol";

    private static float musicVolume = 1f;
    private static float soundVolume = 1f;

    static Options()
    {
        ProcessState.Register(static () =>
        {
            musicVolume = 1f;
            soundVolume = 1f;
        });
    }

    public static float MusicVolume => musicVolume;

    public static float SoundVolume => soundVolume;

    /// <summary>Reads the volumes (clamped to 0..1, default 1).</summary>
    public static void Load()
    {
        musicVolume = Math.Clamp(DeviceStore.GetFloat(MusicVolumeKey, 1f), 0f, 1f);
        soundVolume = Math.Clamp(DeviceStore.GetFloat(SoundVolumeKey, 1f), 0f, 1f);
        if (float.IsNaN(musicVolume)) musicVolume = 1f;
        if (float.IsNaN(soundVolume)) soundVolume = 1f;
    }
}
