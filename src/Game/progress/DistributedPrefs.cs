using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Progress;

/// <summary>
/// The storage layer under the save store. Writes the save text to the device store and, once the
/// list of cloud snapshots has been fetched in this run, also to the cloud snapshot, stamping both
/// writes. Reading "Main" chooses between the device copy and the cloud copy held since the first
/// snapshot load, and offers the restore-progress pane whenever a cloud copy is held and the device
/// is online.
/// </summary>
/// <remarks>
/// Time stamps are whole seconds from 1970-01-01 00:00 to the local wall-clock time taken as if it
/// were UTC, kept as decimal text. A stamp that does not parse, or lies outside the calendar, counts as 0.
/// The cloud key-value facility (permission state, conflicting save) sits on an inert binding here.
/// </remarks>
public static class DistributedPrefs
{
    public enum State
    {
        NotAsked = 0,
        Asked = 1,
        NotAllowed = 2,
        Allowed = 3,
    }

    public const string PrefsKey = "DiPre";
    public const string ConflictPrefsKey = "SaveConflict";
    public const string PrefsDateKey = "PREFS_DATE";
    public const string SnapshotDateKey = "GPSSNAP_DATE";
    public const string ProgressKey = "TMP_PROGRESS";

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly long MinStamp = (DateTime.MinValue.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;
    private static readonly long MaxStamp = (DateTime.MaxValue.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>Permission for the cloud key-value store.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Func<DateTime> LocalNow = static () => DateTime.Now;
        public State state;
        public bool useDistributedStorage = true;
        public string? pendingSave;
        public string loadedAndSnapshot = "";
        public bool snapshotLoaded;
        public bool logEnabled = true;
        public Action? onPermissionReceived;
        public Action? SaveConflictEvent;
        public Action<string, string>? RestoreProgressOffered;
        public Func<bool> IsConnected = DefaultIsConnected;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static State state { get => Local.state; set => Local.state = value; }

    public static bool useDistributedStorage { get => Local.useDistributedStorage; set => Local.useDistributedStorage = value; }

    /// <summary>A conflicting cloud key-value save waiting for the player.</summary>
    public static string? pendingSave { get => Local.pendingSave; set => Local.pendingSave = value; }

    /// <summary>The cloud copy of "Main" read at the first snapshot load of the run; "" until then.</summary>
    public static string loadedAndSnapshot { get => Local.loadedAndSnapshot; set => Local.loadedAndSnapshot = value; }

    /// <summary>The list of cloud snapshots has been fetched in this run.</summary>
    public static bool snapshotLoaded { get => Local.snapshotLoaded; set => Local.snapshotLoaded = value; }

    public static bool logEnabled { get => Local.logEnabled; set => Local.logEnabled = value; }

    private static Action? onPermissionReceived { get => Local.onPermissionReceived; set => Local.onPermissionReceived = value; }

#pragma warning disable CS0067, CS0414 // kept for the main pane; the inert cloud key-value facility never raises it
    /// <summary>Raised by the cloud key-value facility's conflict handling; nothing raises it on this platform.</summary>
    public static event Action? SaveConflictEvent { add => Local.SaveConflictEvent += value; remove => Local.SaveConflictEvent -= value; }
#pragma warning restore CS0067, CS0414

    /// <summary>
    /// The device copy and the held cloud copy of the save, handed over at each read of "Main" while
    /// online with a cloud copy held and the device holding a copy of its own; the restore-progress
    /// pane takes them (and is shown only when they differ).
    /// </summary>
    public static event Action<string, string>? RestoreProgressOffered { add => Local.RestoreProgressOffered += value; remove => Local.RestoreProgressOffered -= value; }

    /// <summary>The local wall-clock time; tests set another source.</summary>
    public static Func<DateTime> LocalNow { get => Local.LocalNow; set => Local.LocalNow = value; }

    /// <summary>Whether the device has a network connection; tests set another source.</summary>
    public static Func<bool> IsConnected { get => Local.IsConnected; set => Local.IsConnected = value; }

    static DistributedPrefs()
    {
        ProcessState.Register(static () =>
        {
            state = State.NotAsked;
            useDistributedStorage = true;
            pendingSave = null;
            loadedAndSnapshot = "";
            snapshotLoaded = false;
            logEnabled = true;
            onPermissionReceived = null;
            Local.SaveConflictEvent = null;
            Local.RestoreProgressOffered = null;
            LocalNow = static () => DateTime.Now;
            IsConnected = DefaultIsConnected;
        });
    }

    private static bool DefaultIsConnected() => Application.internetReachability != NetworkReachability.NotReachable;

    public static string GetTag() => "[DPrefs] ";

    public static bool Asked => state != State.NotAsked;

    public static bool Allowed => state == State.Allowed;

    /// <summary>Reads the permission state and a waiting conflict from the device and starts the binding.</summary>
    public static void Init()
    {
        state = (State)DeviceStore.GetInt(PrefsKey, 0);
        useDistributedStorage = true;
        pendingSave = DeviceStore.GetString(ConflictPrefsKey, "");
        iCloudEvents.changedKeysEvent -= SaveConflictDetected;
        iCloudEvents.changedKeysEvent += SaveConflictDetected;
        iCloudBinding.Init();
    }

    /// <summary>
    /// Writes a value to the device store; once the snapshot list has been fetched, also to the cloud
    /// snapshot, with the device stamp "PREFS_DATE" and a flush.
    /// </summary>
    public static void SetString(string key, string value)
    {
        if (!useDistributedStorage || !snapshotLoaded)
        {
            DeviceStore.SetString(key, value);
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(value);
        if (GameServices.useGoogleDrive && snapshotLoaded) GameServices.SaveSnapshot(key, bytes);
        DeviceStore.SetString(key, value);
        DeviceStore.SetString(PrefsDateKey, NowStamp());
        Save();
    }

    /// <summary>The device copy or the held cloud copy of a key (see the class remarks).</summary>
    public static string GetString(string key, string defaultValue)
    {
        if (!useDistributedStorage || !GameServices.useGoogleDrive) return DeviceStore.GetString(key, defaultValue);

        string now = NowStamp();
        var cloudDate = ToDateTimeFromEpoch(ParseStamp(DeviceStore.GetString(SnapshotDateKey, now)));
        var localDate = ToDateTimeFromEpoch(ParseStamp(DeviceStore.GetString(PrefsDateKey, now)));

        if (!IsConnected() || string.IsNullOrEmpty(loadedAndSnapshot)) return DeviceStore.GetString(key, defaultValue);

        bool cloudIsNewer = cloudDate >= localDate;
        string local = DeviceStore.GetString(key, defaultValue);
        string cloud = loadedAndSnapshot;
        if (local.Length > 0)
        {
            Menu.MenuControl.ShowRestoreProgressPane(local, cloud);
            Local.RestoreProgressOffered?.Invoke(local, cloud);
        }

        int cloudRaces = ParseCount(GameServices.snapProgress);
        int localRaces = ParseCount(DeviceStore.GetString(ProgressKey, "0"));
        if (cloudIsNewer && cloudRaces >= localRaces)
        {
            if (logEnabled) Debug.Log($"{GetTag()}the cloud copy is loaded ({cloudRaces} races against {localRaces} here).");
            return cloud;
        }
        return local;
    }

    /// <summary>Flushes the device store.</summary>
    public static void Save() => DeviceStore.Save();

    /// <summary>Whole seconds from 1970-01-01 00:00 to the date's own date and time (its kind ignored), truncated toward zero.</summary>
    public static long GetUnixTime(DateTime dateTime) => (dateTime.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>1970-01-01 00:00 UTC plus the seconds; a count outside the calendar gives the epoch itself.</summary>
    public static DateTime ToDateTimeFromEpoch(long intDate) =>
        intDate < MinStamp || intDate > MaxStamp ? Epoch : Epoch.AddTicks(intDate * TimeSpan.TicksPerSecond);

    /// <summary>A stamp's seconds; 0 for text that is not a 64-bit decimal integer.</summary>
    public static long ParseStamp(string? text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : 0;

    /// <summary>The current stamp text.</summary>
    public static string NowStamp() => GetUnixTime(LocalNow()).ToString(CultureInfo.InvariantCulture);

    private static int ParseCount(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    // The cloud key-value facility. Its binding is inert on this platform; nothing in the game calls these.

    public static void SetInt(string key, int value)
    {
        if (useDistributedStorage) iCloudBinding.SetInt(key, value);
        else DeviceStore.SetInt(key, value);
    }

    public static void SetFloat(string key, float value)
    {
        if (useDistributedStorage) iCloudBinding.SetFloat(key, value);
        else DeviceStore.SetFloat(key, value);
    }

    public static void DeleteKey(string key)
    {
        if (useDistributedStorage) iCloudBinding.DeleteKey(key);
        else DeviceStore.DeleteKey(key);
    }

    public static void DeleteAll()
    {
        if (useDistributedStorage) iCloudBinding.DeleteAll();
        else DeviceStore.DeleteAll();
    }

    public static bool HasKey(string key) => useDistributedStorage ? iCloudBinding.HasKey(key) : DeviceStore.HasKey(key);

    public static int GetInt(string key, int defaultValue) =>
        useDistributedStorage ? iCloudBinding.GetInt(key, defaultValue) : DeviceStore.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue) =>
        useDistributedStorage ? iCloudBinding.GetFloat(key, defaultValue) : DeviceStore.GetFloat(key, defaultValue);

    /// <summary>The permission prompt is never offered on this platform.</summary>
    public static bool CanAsk() => false;

    public static void AskForPermission(Action? callback)
    {
        iCloudEvents.useICloudResponse -= PermissionResponse;
        iCloudEvents.useICloudResponse += PermissionResponse;
        onPermissionReceived = callback;
        iCloudBinding.UseICloudPrompt();
        state = State.Asked;
    }

    public static void PermissionResponse(bool useiCloud)
    {
        iCloudEvents.useICloudResponse -= PermissionResponse;
        if (useiCloud)
        {
            state = State.Allowed;
            useDistributedStorage = true;
            iCloudBinding.Init();
        }
        else
        {
            state = State.NotAllowed;
        }
        DeviceStore.SetInt(PrefsKey, (int)state);
        Save();
        onPermissionReceived?.Invoke();
    }

    /// <summary>Keeps a conflicting cloud key-value save that carries "Main".</summary>
    public static void SaveConflictDetected(string? icloudjson)
    {
        if (string.IsNullOrEmpty(icloudjson)) return;
        try
        {
            using var doc = JsonDocument.Parse(icloudjson);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            if (!doc.RootElement.TryGetProperty(SaveManager.PrefsKey, out var main) || main.ValueKind == JsonValueKind.Null) return;
        }
        catch (JsonException e)
        {
            EngineLog.Warning($"{GetTag()}a conflicting cloud save that does not parse was ignored: {e.Message}");
            return;
        }
        pendingSave = icloudjson;
        DeviceStore.SetString(ConflictPrefsKey, icloudjson);
        Save();
    }

    public static bool SaveConflictExists() => useDistributedStorage && !string.IsNullOrEmpty(pendingSave);

    public static void ClearSaveConflict()
    {
        pendingSave = null;
        DeviceStore.DeleteKey(ConflictPrefsKey);
    }
}

/// <summary>
/// The bridge to a native cloud key-value store. There is none on this platform: the setters do
/// nothing and the getters answer from the device store.
/// </summary>
public static class iCloudBinding
{
    public const string ListenerName = "iCloudEventListener";

    /// <summary>Creates the object that receives the native side's messages, unless it exists.</summary>
    public static void Init()
    {
        if (SceneObject.Find(ListenerName) != null) return;
        var obj = new SceneObject(ListenerName);
        obj.AddComponent<iCloudEvents>();
        obj.MarkSurviveSceneChange();
    }

    public static void SetInt(string key, int value)
    {
    }

    public static void SetFloat(string key, float value)
    {
    }

    public static void SetString(string key, string value)
    {
    }

    public static void DeleteKey(string key)
    {
    }

    public static void DeleteAll()
    {
    }

    public static void Save()
    {
    }

    public static void UseICloudPrompt()
    {
    }

    public static void UseICloudPrompt(string title, string question, string yes, string no)
    {
    }

    public static bool HasKey(string key) => DeviceStore.HasKey(key);

    public static int GetInt(string key, int defaultValue) => DeviceStore.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue) => DeviceStore.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue) => DeviceStore.GetString(key, defaultValue);
}

/// <summary>Receives the native cloud key-value store's messages by method name; nothing sends them on this platform.</summary>
public sealed class iCloudEvents : Component
{
    public enum NSUbiquitousKeyValueStoreChangeReason
    {
        NSUbiquitousKeyValueStoreServerChange = 0,
        NSUbiquitousKeyValueStoreInitialSyncChange = 1,
        NSUbiquitousKeyValueStoreQuotaViolationChange = 2,
        NSUbiquitousKeyValueStoreAccountChange = 3,
        Unknown = 4,
    }

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Action<NSUbiquitousKeyValueStoreChangeReason>? storageChangedExternallyEvent;
        public Action<string>? changedKeysEvent;
        public Action<bool>? useICloudResponse;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static event Action<NSUbiquitousKeyValueStoreChangeReason>? storageChangedExternallyEvent { add => Local.storageChangedExternallyEvent += value; remove => Local.storageChangedExternallyEvent -= value; }

    public static event Action<string>? changedKeysEvent { add => Local.changedKeysEvent += value; remove => Local.changedKeysEvent -= value; }

    public static event Action<bool>? useICloudResponse { add => Local.useICloudResponse += value; remove => Local.useICloudResponse -= value; }

    static iCloudEvents()
    {
        ProcessState.Register(static () =>
        {
            Local.storageChangedExternallyEvent = null;
            Local.changedKeysEvent = null;
            Local.useICloudResponse = null;
        });
    }

    public void StorageChangedExternallyEventPasser(string message)
    {
        var reason = message switch
        {
            "serverchange" => NSUbiquitousKeyValueStoreChangeReason.NSUbiquitousKeyValueStoreServerChange,
            "initialsync" => NSUbiquitousKeyValueStoreChangeReason.NSUbiquitousKeyValueStoreInitialSyncChange,
            "quotaviolation" => NSUbiquitousKeyValueStoreChangeReason.NSUbiquitousKeyValueStoreQuotaViolationChange,
            "accountchange" => NSUbiquitousKeyValueStoreChangeReason.NSUbiquitousKeyValueStoreAccountChange,
            _ => NSUbiquitousKeyValueStoreChangeReason.Unknown,
        };
        Local.storageChangedExternallyEvent?.Invoke(reason);
    }

    public void ChangedKeysEventPasser(string message) => Local.changedKeysEvent?.Invoke(message);

    public void UseICloudResponse(string message) => Local.useICloudResponse?.Invoke(message == "1");
}
