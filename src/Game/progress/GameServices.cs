using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Store;
using Tarvik.Platform;

namespace Tarvik.Game.Progress;

/// <summary>
/// The game's front end to the games service: sign-in (silent at start with one interactive retry), the player's
/// name, achievement reports, the service's own screens, the cloud snapshot "Main" that carries a copy of the save,
/// and the leaderboard scores with their queue of unsent scores on the device. Everything runs on the main thread;
/// the service answers there too.
/// </summary>
public static partial class GameServices
{
    public const string AutoLogPrefsKey = "CanAutoLogGPS";

    /// <summary>The name of the cloud snapshot that carries the save.</summary>
    public const string MainSaveName = "Main";

    /// <summary>The save may be used; the start-up loader waits for it. Never set back to false.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool arePrefsReady;
        public string? snapProgress;
        public bool initialized;
        public IGamesService? service;
        public bool cloudWriteRunning;
        public byte[]? waitingCloudWrite;
        public int cloudGeneration;
        public bool logEnabled = true;
        public bool isLoadingSnapshot;
        public bool isAuthenticating;
        public bool firstSnapshotProcessed;
        public bool retryAuthOnFail;
        public Action? afterSignInAction;
        public Action? PlayerAuthdEvent;
        public Action? PlayerAuthFailedEvent;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static bool arePrefsReady { get => Local.arePrefsReady; set => Local.arePrefsReady = value; }

    /// <summary>The cloud copy's "totalraces" value, or none when it has none.</summary>
    public static string? snapProgress { get => Local.snapProgress; set => Local.snapProgress = value; }

    /// <summary>Log lines are written.</summary>
    public static bool logEnabled { get => Local.logEnabled; set => Local.logEnabled = value; }

    private static bool initialized { get => Local.initialized; set => Local.initialized = value; }
    private static IGamesService? service { get => Local.service; set => Local.service = value; }
    private static bool isLoadingSnapshot { get => Local.isLoadingSnapshot; set => Local.isLoadingSnapshot = value; }
    private static bool isAuthenticating { get => Local.isAuthenticating; set => Local.isAuthenticating = value; }
    private static bool firstSnapshotProcessed { get => Local.firstSnapshotProcessed; set => Local.firstSnapshotProcessed = value; }
    private static bool retryAuthOnFail { get => Local.retryAuthOnFail; set => Local.retryAuthOnFail = value; }
    private static Action? afterSignInAction { get => Local.afterSignInAction; set => Local.afterSignInAction = value; }

    // Cloud writes go one at a time: a write asked for while one runs waits, and only the latest waits.
    private static bool cloudWriteRunning { get => Local.cloudWriteRunning; set => Local.cloudWriteRunning = value; }
    private static byte[]? waitingCloudWrite { get => Local.waitingCloudWrite; set => Local.waitingCloudWrite = value; }
    private static int cloudGeneration { get => Local.cloudGeneration; set => Local.cloudGeneration = value; }

    static GameServices()
    {
        ProcessState.Register(static () =>
        {
            arePrefsReady = false;
            snapProgress = null;
            logEnabled = true;
            initialized = false;
            service = null;
            isLoadingSnapshot = false;
            isAuthenticating = false;
            firstSnapshotProcessed = false;
            retryAuthOnFail = false;
            afterSignInAction = null;
            Local.PlayerAuthdEvent = null;
            Local.PlayerAuthFailedEvent = null;
            cloudWriteRunning = false;
            waitingCloudWrite = null;
            cloudGeneration++;
        });
    }

    /// <summary>Raised after every successful sign-in.</summary>
    public static event Action? PlayerAuthdEvent { add => Local.PlayerAuthdEvent += value; remove => Local.PlayerAuthdEvent -= value; }

    /// <summary>Raised after a sign-in that failed for good (no retry left).</summary>
    public static event Action? PlayerAuthFailedEvent { add => Local.PlayerAuthFailedEvent += value; remove => Local.PlayerAuthFailedEvent -= value; }

    public static string GetTag() => "[GameServices] ";

    /// <summary>The cloud-snapshot switch; always on.</summary>
    public static bool useGoogleDrive => true;

    /// <summary>The games-service client (the local stand-in unless another is set before <see cref="Init"/>).</summary>
    public static IGamesService Service
    {
        get => service ??= new LocalGamesService();
        set => service = value;
    }

    public static bool IsAuthenticating => isAuthenticating;

    public static bool IsLoadingSnapshot => isLoadingSnapshot;

    /// <summary>The first snapshot load of the run has ended, successfully or not.</summary>
    public static bool FirstSnapshotWasProcessed => firstSnapshotProcessed;

    /// <summary>Sign in silently at start: "CanAutoLogGPS" (default 1) is 1. Writing stores 1 or 0 and flushes the device store.</summary>
    public static bool CanAutoAuth
    {
        get => DeviceStore.GetInt(AutoLogPrefsKey, 1) == 1;
        set
        {
            DeviceStore.SetInt(AutoLogPrefsKey, value ? 1 : 0);
            DeviceStore.Save();
        }
    }

    /// <summary>
    /// Once per run: activates the client with saved games on (no id token and no server code are asked for, as
    /// nothing uses them), then signs in silently when the player was signed in automatically before; otherwise the
    /// save is ready at once.
    /// </summary>
    public static void Init()
    {
        if (initialized) return;
        initialized = true;
        var client = Service;
#if DEBUG
        client.Activate(debugLogging: true);
#else
        client.Activate(debugLogging: false);
#endif
        if (client is LocalGamesService local) local.Catalogue = GameServicesIds.Catalogue;
#if DEVELOPER_BUILD
        Dev.GamesServiceDevPanel.Create();
#endif
        if (CanAutoAuth)
        {
            retryAuthOnFail = true;
            AuthenticatePlayer(true);
        }
        else
        {
            arePrefsReady = true;
        }
    }

    // ---- sign-in

    /// <summary>
    /// Starts a sign-in (silent, or with the service's own sign-in screen); false when a player is signed in or a
    /// sign-in is running already.
    /// </summary>
    public static bool AuthenticatePlayer(bool silent)
    {
        if (IsPlayerAuthenticated() || isAuthenticating) return false;
        isAuthenticating = true;
        var client = Service;
        client.SignIn(silent, (success, message) =>
        {
            if (client != service) return;   // an answer from a client of an earlier run
            PlayerAuthFinished(success, message, silent);
        });
        return true;
    }

    /// <summary>The service's answer to a sign-in.</summary>
    public static void PlayerAuthFinished(bool success, string? message, bool wasSilentAttempt)
    {
        // The answer's message may carry account details: it is never logged.
        if (success) PlayerAuthSuccess();
        else PlayerAuthFailure();
        if (!(wasSilentAttempt && !success))
            GameAnalytics.ReportEvent("log_gps", "gps_success", success ? 1 : 0);
    }

    private static void PlayerAuthSuccess()
    {
        LoadSnapshot();
        TryReportSavedAchieves();
        AchievementManager.Instance?.Save();
        TryReportSavedScores();
        isAuthenticating = false;
        var after = afterSignInAction;
        afterSignInAction = null;
        after?.Invoke();
        CanAutoAuth = true;
        Local.PlayerAuthdEvent?.Invoke();
    }

    private static void PlayerAuthFailure()
    {
        CanAutoAuth = false;
        isAuthenticating = false;
        if (retryAuthOnFail)
        {
            retryAuthOnFail = false;
            AuthenticatePlayer(false);
            return;
        }
        afterSignInAction = null;
        arePrefsReady = true;
        Local.PlayerAuthFailedEvent?.Invoke();
    }

    public static bool IsPlayerAuthenticated() => Service.IsSignedIn;

    /// <summary>The signed-in player's display name, or "Player" when signed out.</summary>
    public static string GetPlayerName() => IsPlayerAuthenticated() ? Service.PlayerName ?? "Player" : "Player";

    /// <summary>Signs out and forbids the silent sign-in at the next start.</summary>
    public static void LogOut()
    {
        CanAutoAuth = false;
        Service.SignOut();
    }

    /// <summary>Forbids the silent sign-in at the next start.</summary>
    public static void MarkLoggedOut() => CanAutoAuth = false;

    // ---- the service's screens

    /// <summary>Opens the service's leaderboards screen; signed out, signs in first and opens it once that succeeds.</summary>
    public static void ShowLeaderboards() => ShowScreen(ShowLeaderboards, static c => c.ShowLeaderboardsUI());

    /// <summary>Opens the service's achievements screen; signed out, signs in first and opens it once that succeeds.</summary>
    public static void ShowAchievements() => ShowScreen(ShowAchievements, static c => c.ShowAchievementsUI());

    private static void ShowScreen(Action again, Action<IGamesService> open)
    {
        if (IsPlayerAuthenticated())
        {
            open(Service);
            return;
        }
        afterSignInAction = again;
        AuthenticatePlayer(false);
    }

    /// <summary>The application has its focus back after the service's screens: the menu re-checks the sign-in 2 s later.</summary>
    public static void RegainFocusGPGS()
    {
        AppStateEventDispatcher.WillRegainFocus -= RegainFocusGPGS;
        var menu = MenuControl.instance;
        if (menu.IsAlive()) menu!.Invoke(menu.SynchronizeGPGSLoggedStatus, 2f);
    }

    /// <summary>The same re-check at once; nothing calls it.</summary>
    public static void RegainFocusGPGSImmediately()
    {
        AppStateEventDispatcher.WillQuit -= RegainFocusGPGSImmediately;
        var menu = MenuControl.instance;
        if (menu.IsAlive()) menu!.Invoke(menu.SynchronizeGPGSLoggedStatus, 0f);
    }

    /// <summary>The same re-check when the focus goes; nothing calls it.</summary>
    public static void LoseFocusGPGS()
    {
        var menu = MenuControl.instance;
        if (menu.IsAlive()) menu!.Invoke(menu.SynchronizeGPGSLoggedStatus, 0f);
    }

    // ---- achievements

    /// <summary>Reports an unlock when signed in and outside the start-up scene; otherwise it waits for the next sign-in.</summary>
    public static void ReportAchiev(string achievBundleID)
    {
        if (!IsPlayerAuthenticated() || IsInLoader()) return;
        var client = Service;
        client.UnlockAchievement(achievBundleID, ok =>
        {
            if (client == service) AchievReportFinished(achievBundleID, ok);
        });
    }

    /// <summary>The service id of an achievement's text id ("1" to "48"); the placeholder for one it does not know.</summary>
    public static string GetAchieveBundleId(string achieveId) =>
        int.TryParse(achieveId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && GameServicesIds.achievIDMap.TryGetValue((AchievID)n, out var id)
            ? id
            : GameServicesIds.EmptyId;

    /// <summary>Reports every unlocked achievement the service has not confirmed yet.</summary>
    public static void TryReportSavedAchieves()
    {
        var manager = AchievementManager.Instance;
        if (manager == null) return;
        foreach (var a in manager.Achievements.ToArray())
            if (a.unlocked && !a.reportedToServices) a.TryReportToGameServices();
    }

    /// <summary>The service's answer to an unlock: on success every achievement of that service id counts as reported (and the list is saved).</summary>
    public static void AchievReportFinished(string id, bool success)
    {
        if (!success) return;
        var manager = AchievementManager.Instance;
        if (manager == null) return;
        foreach (var a in manager.Achievements.ToArray())
            if (GetAchieveBundleId(a.id) == id) manager.MarkReported(a);
    }

    // ---- cloud snapshot

    /// <summary>The active scene is the start-up one.</summary>
    public static bool IsInLoader() => Scenes.ActiveSceneName == GameScenes.Loader;

    /// <summary>
    /// The first snapshot load of the run: lists the saved games (network only), opens "Main", reads it and, the first
    /// time in the run, makes every manager reload through the local-or-cloud choice. Nothing when a load runs or nobody
    /// is signed in.
    /// </summary>
    public static void LoadSnapshot()
    {
        if (!useGoogleDrive || isLoadingSnapshot || !IsPlayerAuthenticated()) return;
        isLoadingSnapshot = true;
        var client = Service;
        client.FetchAllSnapshots(SnapshotSource.NetworkOnly, (status, names) =>
        {
            if (client != service) return;
            if (status != SnapshotStatus.Success)
            {
                Log($"Error fetching: {status}");
                LoadSnapshotFailed(status.ToString());
                return;
            }
            DistributedPrefs.snapshotLoaded = true;
            if (!names.Contains(MainSaveName))
            {
                Log("Error opening: Snapshot Main doesnt exist");
                LoadSnapshotFailed("no Main");
                return;
            }
            client.OpenSnapshot(MainSaveName, SnapshotSource.NetworkOnly, (open, snapshot) =>
            {
                if (client != service) return;
                if (open != SnapshotStatus.Success || snapshot == null)
                {
                    Log($"Non-success status in SnapshotOpenedForLoading [{open}]");
                    LoadSnapshotFailed(open.ToString());
                    return;
                }
                client.ReadSnapshot(snapshot, (read, bytes) =>
                {
                    if (client == service) LoadSnapshotSuccess(read, bytes);
                });
            });
        });
    }

    private static void LoadSnapshotSuccess(SnapshotStatus status, byte[]? bytes)
    {
        if (status != SnapshotStatus.Success || bytes == null)
        {
            Log($"Non-success status in LoadSnapshotSuccess [{status}]");
            LoadSnapshotFailed(status.ToString());
            return;
        }
        string text = Encoding.UTF8.GetString(bytes);
        if (firstSnapshotProcessed)
        {
            // Later loads in the run change nothing.
            isLoadingSnapshot = false;
            return;
        }
        DistributedPrefs.snapshotLoaded = true;
        if (text.Length == 0)
        {
            FirstSnapshotProcessed("Load success but no data");
            isLoadingSnapshot = false;
            return;
        }
        HoldCloudCopy(text);
        Global.ForceReload(true);
        PopupManager.ClearAll();
        FirstSnapshotProcessed("Load success");
        isLoadingSnapshot = false;
    }

    /// <summary>
    /// Makes a text the held cloud copy of "Main": the local-or-cloud choice reads it and its race count
    /// ("totalraces", none when it has none or does not parse).
    /// </summary>
    public static void HoldCloudCopy(string text)
    {
        snapProgress = null;
        if (SaveMapJson.TryParse(text, out var map, out _) && map!.TryGetValue("totalraces", out var races)) snapProgress = races;
        DistributedPrefs.loadedAndSnapshot = text;
    }

    private static void LoadSnapshotFailed(string error)
    {
        if (useGoogleDrive && !firstSnapshotProcessed) FirstSnapshotProcessed(error);
        isLoadingSnapshot = false;
    }

    /// <summary>The first snapshot load has ended: the save is ready, and the store retries a failed start.</summary>
    public static void FirstSnapshotProcessed(string placeName)
    {
        firstSnapshotProcessed = true;
        arePrefsReady = true;
        Log($"first snapshot processed: {placeName}");
        if (StoreManager.HasInstance()) StoreManager.Instance?.ReinitIfFailed();
    }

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

    /// <summary>Commits data to an opened snapshot; nothing calls it.</summary>
    public static void SaveGame(CloudSnapshot game, byte[] savedData)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(savedData);
        Service.CommitSnapshot(game, savedData, static status =>
        {
            if (status != SnapshotStatus.Success) Log($"Non-success status in SaveGame [{status}]");
        });
    }

    /// <summary>Opens "Main" and deletes it; nothing calls it.</summary>
    public static void DeleteMainSnapshot()
    {
        var client = Service;
        client.OpenSnapshot(MainSaveName, SnapshotSource.CacheOrNetwork, (status, snapshot) =>
        {
            if (status == SnapshotStatus.Success && snapshot != null) client.DeleteSnapshot(snapshot, static _ => { });
        });
    }

    /// <summary>A short fingerprint of a text for the log (its length and the start of its hash), never the text itself.</summary>
    public static string Fingerprint(string? text)
    {
        text ??= "";
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return $"{text.Length} chars, #{Convert.ToHexString(hash, 0, 4).ToLowerInvariant()}";
    }

    private static void Log(string line)
    {
        if (logEnabled) EngineLog.Info(GetTag() + line);
    }
}
