using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Platform;

namespace Tarvik.Game.Progress;

/// <summary>The game's front end to the games service. Automatic sign-in is off in this build.</summary>
public static class GameServices
{
    public const string AutoLogPrefsKey = "CanAutoLogGPS";

    /// <summary>The name of the cloud snapshot that carries the save.</summary>
    public const string MainSaveName = "Main";

    /// <summary>The save may be used; the start-up loader waits for it. Never set back to false.</summary>
    public static bool arePrefsReady;

    /// <summary>The cloud copy's "totalraces" value, or none when it has none.</summary>
    public static string? snapProgress;

    private static bool initialized;
    private static IGamesService? service;

    // Cloud writes go one at a time: a write asked for while one runs waits, and only the latest waits.
    private static bool cloudWriteRunning;
    private static byte[]? waitingCloudWrite;
    private static int cloudGeneration;

    static GameServices()
    {
        ProcessState.Register(static () =>
        {
            arePrefsReady = false;
            snapProgress = null;
            initialized = false;
            service = null;
            cloudWriteRunning = false;
            waitingCloudWrite = null;
            cloudGeneration++;
            PlayerAuthdEvent = null;
        });
    }

    public static string GetTag() => "[GameServices] ";

    /// <summary>The cloud-snapshot switch; always on.</summary>
    public static bool useGoogleDrive => true;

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

    public static bool IsPlayerAuthenticated() => Service.IsSignedIn;

    /// <summary>Raised after a sign-in succeeded.</summary>
    public static event EventDelegate? PlayerAuthdEvent;

    /// <summary>
    /// Signs the player in, silently or with the service's own window (least form until the sign-in flow lands: the
    /// local stand-in signs in at once; another client is left as it is).
    /// </summary>
    public static void AuthenticatePlayer(bool silent)
    {
        if (Service is LocalGamesService local && !silent && !local.SignedIn)
        {
            local.SignedIn = true;
            PlayerAuthdEvent.Fire();
        }
    }

    /// <summary>Signs the player out (least form until the sign-in flow lands: the local stand-in only).</summary>
    public static void LogOut()
    {
        if (Service is LocalGamesService local) local.SignedIn = false;
    }

    /// <summary>The service's own leaderboard screen (least form: the screens come with the leaderboards).</summary>
    public static void ShowLeaderboards()
    {
    }

    /// <summary>The service's own achievement screen (least form: the screens come with the achievements).</summary>
    public static void ShowAchievements()
    {
    }

    /// <summary>The application has its focus back after the service's screens (least form: nothing to re-check yet).</summary>
    public static void RegainFocusGPGS()
    {
    }

    /// <summary>The active scene is the start-up one.</summary>
    public static bool IsInLoader() => Scenes.ActiveSceneName == GameScenes.Loader;

    /// <summary>A cloud write is running.</summary>
    public static bool IsCloudWriteRunning => cloudWriteRunning;

    /// <summary>
    /// Writes the save's bytes to the cloud snapshot "Main" (whatever the key) when the snapshot list
    /// has been fetched, a player is signed in, and the active scene is not the start-up one (unless
    /// the save store asked for a forced write). One write runs at a time; a write asked for meanwhile
    /// waits, replacing any earlier waiting one. "GPSSNAP_DATE" is stamped when a write has reached the
    /// cloud and no newer text waits, so the stamp never claims a copy that the cloud does not hold.
    /// </summary>
    public static void SaveSnapshot(string key, byte[] data)
    {
        if (!useGoogleDrive || !DistributedPrefs.snapshotLoaded || !IsPlayerAuthenticated()) return;
        if (IsInLoader() && !SaveManager.isForcedDelayedSave) return;
        SaveManager.isForcedDelayedSave = false;
        if (cloudWriteRunning)
        {
            waitingCloudWrite = data;
            return;
        }
        StartCloudWrite(data);
    }

    private static void StartCloudWrite(byte[] data)
    {
        cloudWriteRunning = true;
        int generation = cloudGeneration;
        var client = Service;
        try
        {
            OpenForWrite(client, data, generation);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            // A client that fails on the call itself must not leave every later write waiting.
            cloudWriteRunning = false;
            waitingCloudWrite = null;
            EngineLog.Warning($"{GetTag()}the cloud write could not start: {e.Message}");
        }
    }

    private static void OpenForWrite(IGamesService client, byte[] data, int generation)
    {
        client.OpenSnapshot(MainSaveName, SnapshotSource.CacheOrNetwork, (status, snapshot) =>
        {
            if (generation != cloudGeneration) return;
            if (status != SnapshotStatus.Success || snapshot == null)
            {
                EngineLog.Warning($"{GetTag()}Non-success status in SnapshotOpenedForSaving [{status}]");
                CloudWriteEnded(false);
                return;
            }
            client.CommitSnapshot(snapshot, data, commit =>
            {
                if (generation != cloudGeneration) return;
                if (commit != SnapshotStatus.Success) EngineLog.Warning($"{GetTag()}Non-success status in SnapshotSaveFinished [{commit}]");
                CloudWriteEnded(commit == SnapshotStatus.Success);
            });
        });
    }

    private static void CloudWriteEnded(bool reached)
    {
        cloudWriteRunning = false;
        if (waitingCloudWrite != null)
        {
            var next = waitingCloudWrite;
            waitingCloudWrite = null;
            StartCloudWrite(next);
            return;
        }
        if (!reached) return;
        DeviceStore.SetString(DistributedPrefs.SnapshotDateKey, DistributedPrefs.NowStamp());
        DistributedPrefs.Save();
    }

    // ---- leaderboard reports (the boards and their queue of unsent scores come with the leaderboards) ----

    /// <summary>A finished drag race: the time in ms, the race's tier, the vehicle, the distance, the lifetime miles and whether the time is a new overall best.</summary>
    public static void TryReportTimeAndDistance(int time, int tier, string? carId, RaceDistance distance, float totalDistance, bool overallBest)
    {
    }

    /// <summary>The lifetime cash earned.</summary>
    public static void TryReportTotalCash(long totalCash)
    {
    }

    /// <summary>The number of vehicles the player owns, for the collected-vehicles board.</summary>
    public static void TryReportCollectedCars(int carsCount)
    {
    }
}
