using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvik.Engine;

/// <summary>
/// The device's key-value store: 32-bit ints, 32-bit floats and texts under string keys, in one
/// file in the data folder. Changes stay in memory until <see cref="Save"/>; the file is replaced
/// atomically, and a copy of it is kept beside it as a backup. A file that does not parse, or names a
/// format this reader does not know, or holds an entry that does not read, is kept aside whole and the
/// backup is read instead; when neither reads whole, the entries that did read are kept.
/// </summary>
public sealed class DeviceStoreFile
{
    public const string FileName = "device-store.json";

    /// <summary>The copy of the last good file kept beside it: the file's name and this.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>The file format this store writes and reads.</summary>
    public const int Format = 1;

    /// <summary>The longest text value the store takes (in characters); a longer one is refused when it is set.</summary>
    public const int MaxTextLength = 4 * 1024 * 1024;

    private enum Kind
    {
        Int,
        Float,
        Text,
    }

    private readonly struct Entry
    {
        public readonly Kind kind;
        public readonly int i;
        public readonly float f;
        public readonly string? s;

        public Entry(int v) { kind = Kind.Int; i = v; f = 0; s = null; }
        public Entry(float v) { kind = Kind.Float; i = 0; f = v; s = null; }
        public Entry(string v) { kind = Kind.Text; i = 0; f = 0; s = v; }

        /// <summary>Whether the two would be written the same (floats bit for bit, so -0 and each NaN stay apart).</summary>
        public bool SameAs(in Entry other) => kind == other.kind && kind switch
        {
            Kind.Int => i == other.i,
            Kind.Float => BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(other.f),
            _ => string.Equals(s, other.s, StringComparison.Ordinal),
        };
    }

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> skippedKeys = new(StringComparer.Ordinal);
    private bool loaded;
    private bool dirty;

    public DeviceStoreFile(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public string BackupPath => Path + BackupSuffix;

    public bool IsDirty => dirty;

    /// <summary>Where the store's file went when it did not read whole at the load (else none).</summary>
    public string? KeptAside { get; private set; }

    /// <summary>Keys whose entries did not read in either the file or its backup and are left out (their text is in <see cref="KeptAside"/>).</summary>
    public IReadOnlyCollection<string> SkippedKeys
    {
        get
        {
            EnsureLoaded();
            return skippedKeys;
        }
    }

    /// <summary>
    /// While set, saves leave the backup as it is: the game sets it while the file's content is not
    /// one it could read (the backup may hold the last copy that does).
    /// </summary>
    public bool HoldBackup { get; set; }

    /// <summary>
    /// The text under a key in the backup as it is on disk now; false when there is no backup, it
    /// does not read, or it holds no text under the key.
    /// </summary>
    public bool TryGetBackupString(string key, out string value)
    {
        value = "";
        if (!File.Exists(BackupPath)) return false;
        var scratch = new DeviceStoreFile(BackupPath) { loaded = true };
        if (!scratch.TryRead(BackupPath, out _, out _, out _)) return false;
        if (!scratch.entries.TryGetValue(key, out var e) || e.kind != Kind.Text) return false;
        value = e.s!;
        return true;
    }

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        Load();
    }

    private void Load()
    {
        entries.Clear();
        skippedKeys.Clear();
        // A temporary file left by a crash mid-save is never trusted: the real file is the last good one.
        AtomicFile.DeleteLeftovers(Path);
        AtomicFile.DeleteLeftovers(BackupPath);
        Dictionary<string, Entry>? salvage = null;
        List<string>? salvageSkipped = null;
        if (File.Exists(Path))
        {
            var read = TryRead(Path, out string error, out var skipped, out bool onlyOversized);
            if (read && skipped.Count == 0) return;
            // A file with an entry that does not read is kept aside whole, like one that does not parse:
            // a save written over it would lose that entry for good.
            if (read)
            {
                salvage = new Dictionary<string, Entry>(entries, StringComparer.Ordinal);
                salvageSkipped = skipped;
            }
            entries.Clear();
            KeptAside = AtomicFile.KeepAside(Path, read && onlyOversized ? "oversized" : "corrupt");
            EngineLog.Warning($"[DeviceStore] '{Path}' could not be read ({error}); it was kept as '{KeptAside}'.");
        }
        // No file, or one that did not read: the copy kept beside it at the last good save.
        if (!File.Exists(BackupPath)) { TakeSalvage(salvage, salvageSkipped); return; }
        var backupRead = TryRead(BackupPath, out string backupError, out var backupSkipped, out bool backupOnlyOversized);
        if (backupRead && backupSkipped.Count == 0)
        {
            EngineLog.Warning($"[DeviceStore] the store was read from its backup '{BackupPath}'.");
            dirty = true;
            return;
        }
        if (backupRead && salvage == null)
        {
            salvage = new Dictionary<string, Entry>(entries, StringComparer.Ordinal);
            salvageSkipped = backupSkipped;
        }
        entries.Clear();
        string keptBackup = AtomicFile.KeepAside(BackupPath, backupRead && backupOnlyOversized ? "oversized" : "corrupt");
        KeptAside ??= keptBackup;
        EngineLog.Warning(salvage == null
            ? $"[DeviceStore] the backup '{BackupPath}' could not be read either ({backupError}); it was kept as '{keptBackup}' and the store starts empty."
            : $"[DeviceStore] the backup '{BackupPath}' could not be read either ({backupError}); it was kept as '{keptBackup}' and the store goes on with the entries that did read.");
        TakeSalvage(salvage, salvageSkipped);
    }

    /// <summary>The entries that did read of a file kept aside, when no whole copy was there to take.</summary>
    private void TakeSalvage(Dictionary<string, Entry>? salvage, List<string>? skipped)
    {
        if (salvage == null) return;
        foreach (var (key, entry) in salvage) entries[key] = entry;
        skippedKeys.UnionWith(skipped!);
        dirty = true;
    }

    /// <summary>
    /// Reads one store file into the entries. The file as a whole must be a store of a format this
    /// reader knows; an entry that does not read (a wrong type, a value of another kind, a text over
    /// <see cref="MaxTextLength"/>) is left out and named in <paramref name="skipped"/>, with the
    /// reasons in <paramref name="error"/>; a key written twice takes its last value.
    /// </summary>
    private bool TryRead(string file, out string error, out List<string> skipped, out bool onlyOversized)
    {
        error = "";
        skipped = new List<string>();
        onlyOversized = true;
        var reasons = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowDuplicateProperties = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            if (!TryGetLast(root, "format", out var format)) throw new FormatException("it names no format");
            if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version) || version != Format)
                throw new FormatException($"its format {format.GetRawText()} is not one this game reads");
            if (!TryGetLast(root, "entries", out var items) || items.ValueKind != JsonValueKind.Object)
                throw new FormatException("no entries object");
            foreach (var item in items.EnumerateObject())
            {
                bool ok = TryReadEntry(item.Value, out var entry, out string why);
                if (ok && entry.kind == Kind.Text && (entry.s?.Length ?? 0) > MaxTextLength)
                {
                    // No save could write it back.
                    ok = false;
                    why = $"its text is over {MaxTextLength} characters";
                }
                else if (!ok)
                {
                    onlyOversized = false;
                }
                if (ok)
                {
                    if (entries.ContainsKey(item.Name))
                        EngineLog.Warning($"[DeviceStore] '{file}': the key '{item.Name}' is written more than once; its last value is kept.");
                    entries[item.Name] = entry;
                    continue;
                }
                entries.Remove(item.Name);
                if (!skipped.Contains(item.Name)) skipped.Add(item.Name);
                reasons.Add($"the entry '{item.Name}' does not read: {why}");
            }
            // A few of the reasons say enough; a hostile file may hold any number of them.
            error = string.Join("; ", reasons.Take(5)) + (reasons.Count > 5 ? $"; and {reasons.Count - 5} more" : "");
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            onlyOversized = false;
            return false;
        }
    }

    private static bool TryGetLast(JsonElement obj, string name, out JsonElement value)
    {
        bool found = false;
        value = default;
        foreach (var p in obj.EnumerateObject())
        {
            if (p.Name != name) continue;
            value = p.Value;
            found = true;
        }
        return found;
    }

    private static bool TryReadEntry(JsonElement node, out Entry entry, out string why)
    {
        entry = default;
        if (node.ValueKind != JsonValueKind.Object) { why = "not an object"; return false; }
        if (!TryGetLast(node, "t", out var t) || t.ValueKind != JsonValueKind.String) { why = "no type"; return false; }
        if (!TryGetLast(node, "v", out var v)) { why = "no value"; return false; }
        switch (t.GetString())
        {
            case "i":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) { entry = new Entry(i); why = ""; return true; }
                why = $"{v.GetRawText()} is not a 32-bit integer";
                return false;
            case "f":
                if (TryReadFloat(v, out float f)) { entry = new Entry(f); why = ""; return true; }
                why = $"{v.GetRawText()} is not a number";
                return false;
            case "s":
                if (v.ValueKind == JsonValueKind.String) { entry = new Entry(v.GetString()!); why = ""; return true; }
                why = $"{v.GetRawText()} is not a text";
                return false;
            default:
                why = $"unknown type {t.GetRawText()}";
                return false;
        }
    }

    private static bool TryReadFloat(JsonElement v, out float value)
    {
        value = 0f;
        return v.ValueKind switch
        {
            // Written as round-trip text (so NaN and infinities survive); plain numbers are read too.
            JsonValueKind.String => float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value),
            JsonValueKind.Number => v.TryGetSingle(out value),
            _ => false,
        };
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return entries.TryGetValue(key, out var e) && e.kind == Kind.Int ? e.i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return entries.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return entries.TryGetValue(key, out var e) && e.kind == Kind.Text ? e.s! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(value));

    public void SetFloat(string key, float value) => Set(key, new Entry(value));

    /// <summary>Sets a text value; one longer than <see cref="MaxTextLength"/> is refused (<see cref="ArgumentException"/>) and the old value stays.</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        if (value.Length > MaxTextLength)
            throw new ArgumentException($"the text for '{key}' is {value.Length} characters long; the device store takes at most {MaxTextLength}", nameof(value));
        Set(key, new Entry(value));
    }

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        // A value set again as it stands changes nothing to write: the saves that follow it (the ads library
        // stores its settings each time it starts) cost no disk write.
        if (entries.TryGetValue(key, out var old) && old.SameAs(e)) return;
        entries[key] = e;
        dirty = true;
    }

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (entries.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        entries.Clear();
        dirty = true;
    }

    /// <summary>Writes the store to its file if anything changed since the last save.</summary>
    public void Save()
    {
        EnsureLoaded();
        if (!dirty) return;
        var items = new JsonObject();
        foreach (var key in entries.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            var e = entries[key];
            items[key] = e.kind switch
            {
                Kind.Int => new JsonObject { ["t"] = "i", ["v"] = e.i },
                // Floats travel as round-trip text so NaN and infinities survive too.
                Kind.Float => new JsonObject { ["t"] = "f", ["v"] = e.f.ToString("R", CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["t"] = "s", ["v"] = e.s },
            };
        }
        var root = new JsonObject { ["format"] = Format, ["entries"] = items };
        string text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        AtomicFile.WriteAllText(Path, text);
        dirty = false;
        if (HoldBackup) return;
        // The same good text beside it, for the day the file itself is damaged; a failure here is no
        // reason to fail a save that has been made.
        try
        {
            AtomicFile.WriteAllText(BackupPath, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[DeviceStore] the backup '{BackupPath}' could not be written: {e.Message}");
        }
    }
}

/// <summary>The device key-value store of the running game.</summary>
public static class DeviceStore
{
    private static DeviceStoreFile S => World.Current.DeviceStore;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();

    /// <summary>The running game's store file (its backup and what did not read at its load).</summary>
    public static DeviceStoreFile Current => S;
}
