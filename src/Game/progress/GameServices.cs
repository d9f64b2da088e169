using Tarvik.Game.Core;
using Tarvik.Platform;

namespace Tarvik.Game.Progress;

/// <summary>The game's front end to the games service. Automatic sign-in is off in this build.</summary>
public static class GameServices
{
    public const string AutoLogPrefsKey = "CanAutoLogGPS";

    /// <summary>The save may be used; the start-up loader waits for it. Never set back to false.</summary>
    public static bool arePrefsReady;

    private static bool initialized;
    private static IGamesService? service;

    static GameServices()
    {
        ProcessState.Register(static () =>
        {
            arePrefsReady = false;
            initialized = false;
            service = null;
        });
    }

    public static string GetTag() => "[GameServices] ";

    /// <summary>The games-service client (the local stand-in unless another is set before <see cref="Init"/>).</summary>
    public static IGamesService Service
    {
        get => service ??= new LocalGamesService();
        set => service = value;
    }

    /// <summary>Once per process: activates the client; with automatic sign-in off the save is ready at once.</summary>
    public static void Init()
    {
        if (initialized) return;
        Service.Activate();
        initialized = true;
        arePrefsReady = true;
    }
}
