using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvik.Engine;

/// <summary>
/// The device's key-value store: 32-bit ints, 32-bit floats and texts under string keys, in one
/// file in the data folder. Changes stay in memory until <see cref="Save"/>; the file is replaced
/// atomically. A file that does not parse is kept aside and the store starts empty.
/// </summary>
public sealed class DeviceStoreFile
{
    public const string FileName = "device-store.json";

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
    }

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool loaded;
    private bool dirty;

    public DeviceStoreFile(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public bool IsDirty => dirty;

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        Load();
    }

    private void Load()
    {
        entries.Clear();
        // A temporary file left by a crash mid-save is never trusted: the real file is the last good one.
        if (!File.Exists(Path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(Path)) as JsonObject
                       ?? throw new FormatException("the top level is not an object");
            if (root["entries"] is not JsonObject items) throw new FormatException("no entries object");
            var oversized = new List<string>();
            foreach (var (key, node) in items)
            {
                if (node is not JsonObject o) throw new FormatException($"entry '{key}' is not an object");
                string type = (string?)o["t"] ?? throw new FormatException($"entry '{key}' has no type");
                var value = o["v"] ?? throw new FormatException($"entry '{key}' has no value");
                if (type == "s" && value.GetValue<string>().Length > MaxTextLength)
                {
                    // No save could write it back; the file keeps it in a copy.
                    oversized.Add(key);
                    continue;
                }
                entries[key] = type switch
                {
                    "i" => new Entry(value.GetValue<int>()),
                    "f" => new Entry(ParseFloat(value)),
                    "s" => new Entry(value.GetValue<string>()),
                    _ => throw new FormatException($"entry '{key}' has unknown type '{type}'"),
                };
            }
            if (oversized.Count > 0) DropOversized(oversized);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            entries.Clear();
            string kept = AtomicFile.KeepAside(Path);
            EngineLog.Warning($"[DeviceStore] '{Path}' could not be read ({e.Message}); it was kept as '{kept}' and the store starts empty.");
        }
    }

    private void DropOversized(List<string> keys)
    {
        string copy = $"{Path}.oversized-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        try
        {
            if (!File.Exists(copy)) File.Copy(Path, copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            copy = $"nowhere ({e.Message})";
        }
        dirty = true;
        EngineLog.Warning($"[DeviceStore] the texts of {string.Join(", ", keys.Select(k => $"'{k}'"))} are over {MaxTextLength} characters and were left out; the file as it was is kept in {copy}.");
    }

    private static float ParseFloat(JsonNode value) =>
        value.GetValueKind() == JsonValueKind.String
            ? float.Parse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)
            : value.GetValue<float>();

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
        var root = new JsonObject { ["format"] = 1, ["entries"] = items };
        AtomicFile.WriteAllText(Path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        dirty = false;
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
}
