using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Core;

/// <summary>
/// Makes on worker threads, while the window opens and the loader runs, what the menu's first frame would
/// otherwise make on the main thread: the vehicles' pictures and meshes (the garage showcase), the menu's
/// synthesised sounds and ambience, the pixels of the menu's icons and badges, the catalogue and a serializer. Everything it makes is made once
/// per process and shared, so the main thread takes what is ready and waits for (or makes) the rest; nothing changes
/// but when it is made.
/// </summary>
public static class StartupWarmup
{
    /// <summary>The clips the menu's sound sources and the ambience load when the menu scene starts.</summary>
    public static readonly string[] MenuClips =
    [
        MenuSoundBank.ButtonClip, MenuSoundBank.CurrencyUpClip, MenuSoundBank.GratificationClip, MenuSoundBank.KaChingClip,
        MenuSoundBank.ResultsRollClip, MenuSoundBank.SwishClip, MenuSoundBank.Woosh2Clip, MenuSoundBank.WinImpactClip,
        GameAudioResources.AmbientClip, GameAudioResources.CarrierClip,
    ];

    /// <summary>Starts the work; call once the game's scenes and resources are registered. The task ends when all is made.</summary>
    public static Task Begin()
    {
        var catalogue = GameData.BeginRead();
        var serializers = Task.Run(Qelvo.Notifications.NotificationSetterDesktop.PrepareSerializer);
        var vehicles = Task.Run(() =>
        {
            VehicleArt.PrepareAll();
            VehicleTemplates.PrepareMeshes();
        });
        var sounds = Task.Run(() =>
        {
            MenuSoundBank.RegisterSounds();
            foreach (var clip in MenuClips) AudioClips.Load(clip);
        });
        // The menu's icons and badges, which its screens paint when they are first built.
        var pictures = Task.Run(() => MenuSprites.PaintAhead(MenuSprites.PicturesAhead()));
        return Task.WhenAll(catalogue, vehicles, sounds, pictures, serializers);
    }
}
