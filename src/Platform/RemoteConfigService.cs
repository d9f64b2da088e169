using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvik.Engine;

namespace Tarvik.Platform;

/// <summary>A remote key-value store of tuning values: defaults, a fetch whose end can be polled, activation, reads.</summary>
public interface IRemoteConfigService
{
    /// <summary>Registers the built-in defaults: 64-bit integers (<see cref="long"/>) and texts.</summary>
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Starts a request for the current remote values.</summary>
    IRemoteFetch Fetch();

    /// <summary>Makes the values fetched last the active ones.</summary>
    void Activate();

    /// <summary>The active value of a key as a 64-bit integer (0 when it is none or not a number).</summary>
    long GetLong(string key);

    /// <summary>The active value of a key as text ("" when it has none).</summary>
    string GetString(string key);
}

/// <summary>A running fetch, polled once a frame.</summary>
public interface IRemoteFetch
{
    /// <summary>The fetch has ended, with or without values.</summary>
    bool IsCompleted { get; }

    /// <summary>The fetch ended without values (no network, a service error).</summary>
    bool IsFaulted { get; }
}

/// <summary>
/// The desktop's remote configuration. There is no remote service: a fetch reads the optional JSON
/// file of values (one object of keys to numbers or texts) and completes in the frame after it
/// started. Without the file the fetch brings nothing and the defaults stay active; so does a file that
/// does not parse (logged). A key written twice takes its last value.
/// </summary>
public sealed class LocalRemoteConfigService : IRemoteConfigService
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "remote-config.json";

    private readonly string? valuesPath;
    private readonly Dictionary<string, object> defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> active = new(StringComparer.Ordinal);
    private Dictionary<string, object>? fetched;

    /// <param name="valuesPath">The JSON file of values; none: every fetch brings nothing.</param>
    public LocalRemoteConfigService(string? valuesPath = null)
    {
        this.valuesPath = valuesPath;
    }

    public void SetDefaults(IReadOnlyDictionary<string, object> values)
    {
        foreach (var (key, value) in values) defaults[key] = value;
    }

    public IRemoteFetch Fetch()
    {
        bool ok = TryReadValues(out var values);
        fetched = ok ? values : null;
        return new NextFrameFetch(Time.frameCount, faulted: !ok);
    }

    public void Activate()
    {
        if (fetched == null) return;
        foreach (var (key, value) in fetched) active[key] = value;
        fetched = null;
    }

    public long GetLong(string key) => RemoteValues.ToLong(Value(key));

    public string GetString(string key) => RemoteValues.ToText(Value(key));

    private object? Value(string key) =>
        active.TryGetValue(key, out var v) ? v : defaults.TryGetValue(key, out var d) ? d : null;

    /// <summary>
    /// Reads the file of values. A key written twice takes its last value; an entry that is not a number
    /// or a text is skipped; a file that does not read at all brings no values. Each is logged. False
    /// only when the file cannot be opened.
    /// </summary>
    private bool TryReadValues(out Dictionary<string, object> values)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (valuesPath == null || !File.Exists(valuesPath)) return true;
        string text;
        try
        {
            text = File.ReadAllText(valuesPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[RemoteConfig] '{valuesPath}' could not be opened ({e.Message}); the fetch fails and the values stay as they are.");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("the top level is not an object");
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                object? value = entry.Value.ValueKind switch
                {
                    JsonValueKind.String => entry.Value.GetString()!,
                    JsonValueKind.Number when entry.Value.TryGetInt64(out long l) => l,
                    JsonValueKind.Number => entry.Value.GetDouble(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (value == null)
                {
                    EngineLog.Warning($"[RemoteConfig] '{valuesPath}': '{entry.Name}' is not a number or a text; it is skipped.");
                    continue;
                }
                if (values.ContainsKey(entry.Name))
                    EngineLog.Warning($"[RemoteConfig] '{valuesPath}': '{entry.Name}' is written more than once; its last value is taken.");
                values[entry.Name] = value;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            EngineLog.Warning($"[RemoteConfig] '{valuesPath}' could not be read ({e.Message}); it brings no remote values.");
            values.Clear();
        }
        return true;
    }

    private sealed class NextFrameFetch : IRemoteFetch
    {
        private readonly int startFrame;
        private readonly bool faulted;

        public NextFrameFetch(int startFrame, bool faulted)
        {
            this.startFrame = startFrame;
            this.faulted = faulted;
        }

        public bool IsCompleted => Time.frameCount > startFrame;

        public bool IsFaulted => IsCompleted && faulted;
    }
}

/// <summary>How remote values read as numbers and texts.</summary>
public static class RemoteValues
{
    public static long ToLong(object? value) => value switch
    {
        long l => l,
        int i => i,
        double d when d >= long.MinValue && d <= long.MaxValue => (long)d,
        string s when long.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long p) => p,
        _ => 0,
    };

    public static string ToText(object? value) => value switch
    {
        null => "",
        string s => s,
        long l => l.ToString(System.Globalization.CultureInfo.InvariantCulture),
        int i => i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => value.ToString() ?? "",
    };
}
