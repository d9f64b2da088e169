using System.Security.Cryptography;
using System.Text;
using Tarvik.Engine;
using Qelvo.Localization;
using Tarvik.Game.Core;
using Tarvik.Game.Store;

namespace Tarvik.Game.Progress;

/// <summary>
/// The save store: a flat map from string keys to string values, each stateful class of the game
/// writing its own keys. The whole map is written as one JSON text (<see cref="SaveMapJson"/>) under
/// "Main" through <see cref="DistributedPrefs"/>: 2 s after the first change (later changes do not
/// restart the countdown), and at once when the application pauses, loses focus or quits.
/// Created on first use under the persistent anchor and kept for the whole run.
/// </summary>
/// <remarks>
/// A "Main" that does not read as a map of texts is copied to a side file in the data folder and the
/// fault is logged. Once that copy is safely on disk the game goes on as a new player and saves as
/// usual, and the menu tells the player once where the copy was kept
/// (<see cref="TakeUnreadableNotice"/>). When the copy could not be written, the device's text is never
/// replaced: writes hold until a good map has been loaded or <see cref="StartOver"/> says the player
/// begins anew.
/// </remarks>
public sealed class SaveManager : Component
{
    public const string PrefsKey = "Main";
    public const string SaveVersion = "1";
    public const string VersionKey = "version";

    /// <summary>Text ids of the banner shown the first time in a run that a write does not reach storage.</summary>
    public const string WriteFailedTitleId = "save_write_failed_title";
    public const string WriteFailedTextId = "save_write_failed_text";

    /// <summary>The side file's name: this prefix, a digest of the text, then ".txt".</summary>
    public const string UnreadableFilePrefix = "Main.unreadable-";

    /// <summary>Asks the next cloud write to go through even in the start-up scene.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool isForcedDelayedSave;
        public SaveManager? instance;
        public (string path, bool fromBackup)? unreadableNotice;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static bool isForcedDelayedSave { get => Local.isForcedDelayedSave; set => Local.isForcedDelayedSave = value; }

    private static SaveManager? instance { get => Local.instance; set => Local.instance = value; }

    /// <summary>
    /// Where an unreadable device save was kept that the player has not been told about yet, and
    /// whether the backup's copy was loaded in its place.
    /// </summary>
    private static (string path, bool fromBackup)? unreadableNotice { get => Local.unreadableNotice; set => Local.unreadableNotice = value; }

    private OrderedDictionary<string, string?> save = new(StringComparer.Ordinal);

    /// <summary>Seconds left before the deferred write; not above 0: none pending.</summary>
    public float timeUntilSave = -1f;

    /// <summary>Length of the countdown in seconds.</summary>
    public float saveTime = 2f;

    private bool hasChanges;
    private bool holdingUnreadable;
    private bool holdReported;
    private bool halfInitReported;
    private bool writeFailed;
    private int goodWrites;
    private bool writeFailureShown;
    private bool failedOnDisk;
    private bool skippedMainReported;

    static SaveManager()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            isForcedDelayedSave = false;
            unreadableNotice = null;
        });
    }

    public static string GetTag() => "[SaveManager] ";

    /// <summary>The store; created (tick off) and loaded on first use, and again if it was destroyed.</summary>
    public static SaveManager Instance
    {
        get
        {
            if (!instance.IsAlive())
            {
                instance = CreationHelper.SpawnScriptInstance<SaveManager>(PersistentAnchor.Get());
                instance.enabled = false;
                instance.Load();
            }
            return instance!;
        }
    }

    /// <summary>While true the countdown stands still; pause, focus-loss and quit writes still happen.</summary>
    public bool SuppressSaves { get; set; }

    /// <summary>A change has been made in this run.</summary>
    public bool HasChanges => hasChanges;

    /// <summary>The last write did not reach storage; the map stays in memory and the next save tries again.</summary>
    public bool LastWriteFailed => writeFailed;

    /// <summary>Writes are held because the device's "Main" could not be read.</summary>
    public bool IsHoldingUnreadableSave => holdingUnreadable;

    /// <summary>The keys in the order in which they entered the map.</summary>
    public IEnumerable<string> Keys => save.Keys;

    /// <summary>Sets a key's value and arms the countdown unless one runs already.</summary>
    public void SetString(string key, string? data)
    {
        ArgumentNullException.ThrowIfNull(key);
        save[key] = data;
        hasChanges = true;
        if (timeUntilSave <= 0f)
        {
            timeUntilSave = saveTime;
            enabled = true;
        }
    }

    /// <summary>The value of a key, or none when the key is absent.</summary>
    public string? GetString(string key) => save.TryGetValue(key, out var v) ? v : null;

    /// <summary>A countdown runs.</summary>
    public bool IsSaving() => timeUntilSave > 0f;

    /// <summary>Writes the map now; true when the write reached storage.</summary>
    public bool ForceSave() => Save(true);

    /// <summary>The writes of this run that reached storage.</summary>
    public int GoodWrites => goodWrites;

    /// <summary>Asks the next cloud write to go through even in the start-up scene and writes in the next frame.</summary>
    public void ForceDelayedSave()
    {
        isForcedDelayedSave = true;
        Invoke(() => ForceSave(), 0f);
    }

    /// <summary>Writes the map, unless nothing has changed in the run and the write is not forced; true when a write reached storage.</summary>
    public bool Save(bool force)
    {
        if (!hasChanges && !force) return false;
        timeUntilSave = -1f;
        enabled = false;
        if (holdingUnreadable)
        {
            if (!holdReported)
            {
                holdReported = true;
                EngineLog.Warning($"{GetTag()}the saved progress on this device could not be read; it is not overwritten until a good save is loaded or the player starts over.");
            }
            return false;
        }
        if (Global.IsHalfInitialised)
        {
            // Managers after the failed step hold nothing yet: writing now could replace the player's progress with blanks.
            if (!halfInitReported)
            {
                halfInitReported = true;
                EngineLog.Warning($"{GetTag()}start-up stopped at {Global.failure!.step}; nothing is written until it has finished.");
            }
            return false;
        }
        save[VersionKey] = SaveVersion;
        try
        {
            DistributedPrefs.SetString(PrefsKey, SaveMapJson.Write(save));
            DistributedPrefs.Save();
            NoteWriteWorked();
            goodWrites++;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            NoteWriteFailed(e);
            return false;
        }
    }

    /// <summary>
    /// A write did not reach storage: the progress stays in memory and the next save tries again. The
    /// log says so once when writes start failing (not at every try), and the screen once in the run.
    /// </summary>
    private void NoteWriteFailed(Exception e)
    {
        if (!writeFailed)
            EngineLog.Error($"{GetTag()}the device store could not be written; the progress stays in memory and every save tries again: {e.Message}");
        writeFailed = true;
        // A disk that refused the file; the other failure is a map the device store cannot take (too long).
        failedOnDisk = e is IOException or UnauthorizedAccessException;
        if (!writeFailureShown)
        {
            writeFailureShown = true;
            NotificationBanner.Show(new[] { (LocalizationManager.GetText(WriteFailedTitleId), LocalizationManager.GetText(WriteFailedTextId)) });
        }
    }

    private void NoteWriteWorked()
    {
        if (writeFailed)
            EngineLog.Info($"{GetTag()}the device store is written again; the progress is on disk.");
        writeFailed = false;
    }

    /// <summary>Replaces the map with the one in the text and writes it at once; nothing for an empty or unreadable text.</summary>
    public void ForceLoadFromString(string? forcedLoad)
    {
        if (string.IsNullOrEmpty(forcedLoad)) return;
        if (!SaveMapJson.TryParse(forcedLoad, out var map, out string error))
        {
            EngineLog.Warning($"{GetTag()}the chosen save does not read as a save ({error}); the current one stays.");
            return;
        }
        save = map;
        holdingUnreadable = false;
        DeviceStore.Current.HoldBackup = false;
        Save(true);
    }

    /// <summary>
    /// Reads "Main" through the device-and-cloud layer and replaces the map with it. An absent or empty
    /// text leaves the map as it is; so does one that does not read, which is kept in a side file. When
    /// the device's own text does not read, the backup's copy is loaded when it reads; otherwise, once
    /// the bad text is safe, the game goes on from the map in memory and saves it in 2 s. Until a map
    /// that reads has been loaded, the device store's backup is left as it is.
    /// </summary>
    public void Load()
    {
        string text = DistributedPrefs.GetString(PrefsKey, "");
        DeviceStoreFile device = DeviceStore.Current;
        if (string.IsNullOrEmpty(text))
        {
            NoteSkippedMain(device);
            return;
        }
        if (SaveMapJson.TryParse(text, out var map, out string error))
        {
            save = map;
            holdingUnreadable = false;
            device.HoldBackup = false;
            return;
        }
        bool keptSafely = TryKeepUnreadable(text, UnreadableFilePrefix, out string kept);
        // Only the device's own copy needs protecting; an unreadable cloud copy is never written back.
        if (DeviceStore.GetString(PrefsKey, "") != text)
        {
            EngineLog.Warning($"{GetTag()}the saved progress does not read ({error}); its text was kept in '{kept}' and the progress in memory stays.");
            return;
        }
        if (device.TryGetBackupString(PrefsKey, out string backup) && backup != text && SaveMapJson.TryParse(backup, out var backupMap, out _))
        {
            save = backupMap;
            if (keptSafely)
            {
                // The bad text is safe in its side file; the backup's progress is written over it in 2 s.
                EngineLog.Warning($"{GetTag()}the saved progress on this device does not read ({error}); its text was kept in '{kept}' and the progress of the device store's backup was loaded.");
                holdingUnreadable = false;
                device.HoldBackup = false;
                unreadableNotice = (kept, true);
                MarkChanged();
            }
            else
            {
                EngineLog.Warning($"{GetTag()}the saved progress on this device does not read ({error}) and no copy of it could be kept; the backup's progress was loaded, and neither is overwritten.");
                holdingUnreadable = true;
                holdReported = false;
                device.HoldBackup = true;
            }
            return;
        }
        // No copy that reads: the backup, whatever it holds, stays as it is for this run.
        device.HoldBackup = true;
        if (keptSafely)
        {
            // The old text is safe in its side file: the game goes on from what is in memory and saves it.
            EngineLog.Warning($"{GetTag()}the saved progress on this device does not read ({error}); its text was kept in '{kept}' and the game goes on from the progress in memory, which is saved from now on.");
            holdingUnreadable = false;
            unreadableNotice = (kept, false);
            MarkChanged();
        }
        else
        {
            EngineLog.Warning($"{GetTag()}the saved progress on this device does not read ({error}) and no copy of it could be kept; it is not overwritten.");
            holdingUnreadable = true;
            holdReported = false;
        }
    }

    /// <summary>
    /// The device store left "Main" out because its entry did not read in the file or in its backup
    /// (both were kept aside whole): the player is told where the file went, once.
    /// </summary>
    private void NoteSkippedMain(DeviceStoreFile device)
    {
        if (skippedMainReported || device.KeptAside == null || !device.SkippedKeys.Contains(PrefsKey)) return;
        skippedMainReported = true;
        EngineLog.Warning($"{GetTag()}the saved progress on this device does not read; the device store as it was is kept in '{device.KeptAside}' and the game goes on as a new player.");
        unreadableNotice = (device.KeptAside, false);
    }

    /// <summary>Marks the map as changed and arms the countdown unless one runs.</summary>
    private void MarkChanged()
    {
        hasChanges = true;
        if (timeUntilSave <= 0f)
        {
            timeUntilSave = saveTime;
            enabled = true;
        }
    }

    /// <summary>
    /// The side file of an unreadable device save kept in this run, once: the first call after it was
    /// kept gives its path, later calls give none.
    /// </summary>
    public static string? TakeUnreadableNotice() => TakeUnreadableNotice(out _);

    /// <summary>As <see cref="TakeUnreadableNotice()"/>, and whether the backup's progress was loaded in its place.</summary>
    public static string? TakeUnreadableNotice(out bool fromBackup)
    {
        var notice = unreadableNotice;
        unreadableNotice = null;
        fromBackup = notice?.fromBackup ?? false;
        return notice?.path;
    }

    /// <summary>The player begins anew: writes may replace an unreadable device copy (its text stays in its side file).</summary>
    public void StartOver()
    {
        holdingUnreadable = false;
        DeviceStore.Current.HoldBackup = false;
    }

    /// <summary>Switches the tick off and loads.</summary>
    public void Init()
    {
        enabled = false;
        Load();
    }

    public void SavePrefsDebugFiles()
    {
    }

    protected override void Update()
    {
        if (SuppressSaves) return;
        if (timeUntilSave <= 0f) return;
        timeUntilSave -= Time.deltaTime;
        if (timeUntilSave <= 0f) Save(false);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || Global.PauseEventSuppressed()) return;
        if (IsSaving() || writeFailed) Save(false);
        FlushDeviceStore();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) return;
        if (IsSaving() || writeFailed) Save(false);
    }

    protected override void OnApplicationQuit()
    {
        if (IsSaving() || writeFailed) Save(false);
        FlushDeviceStore();
    }

    /// <summary>Writes the device store to storage now; a failure is logged.</summary>
    internal static void FlushDeviceStore()
    {
        SaveManager? store = instance.IsAlive() ? instance : null;
        bool pending = DeviceStore.Current.IsDirty;
        try
        {
            DistributedPrefs.Save();
            // The map's failed write was held in the device store: a flush that wrote it ends the failure.
            if (pending && store is { failedOnDisk: true }) store.NoteWriteWorked();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (store != null) store.NoteWriteFailed(e);
            else EngineLog.Error($"{GetTag()}the device store could not be written: {e.Message}");
        }
    }

    /// <summary>Copies an unreadable save text to a side file named by its digest (once per text); returns the file's path.</summary>
    internal static string KeepUnreadable(string text) => KeepUnreadable(text, UnreadableFilePrefix);

    /// <summary>Copies an unreadable text to a side file named by the prefix and the text's digest (once per text); returns the file's path.</summary>
    internal static string KeepUnreadable(string text, string filePrefix)
    {
        TryKeepUnreadable(text, filePrefix, out string path);
        return path;
    }

    /// <summary>
    /// Copies an unreadable text to a side file named by the prefix and the text's digest; true when the
    /// file holds the text afterwards (written now or by an earlier run). A failure is logged.
    /// </summary>
    internal static bool TryKeepUnreadable(string text, string filePrefix, out string path)
    {
        string digest = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 8);
        path = Path.Combine(Application.persistentDataPath, filePrefix + digest + ".txt");
        try
        {
            if (File.Exists(path) && File.ReadAllText(path) == text) return true;
            AtomicFile.WriteAllText(path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{GetTag()}the unreadable save could not be kept in '{path}': {e.Message}");
            return false;
        }
    }
}
