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
/// The desktop's remote configuration: there is no remote service, so a fetch completes in the frame
/// after it started and brings nothing new; the defaults stay active.
/// </summary>
public sealed class LocalRemoteConfigService : IRemoteConfigService
{
    private readonly Dictionary<string, object> defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> active = new(StringComparer.Ordinal);
    private Dictionary<string, object>? fetched;

    public void SetDefaults(IReadOnlyDictionary<string, object> values)
    {
        foreach (var (key, value) in values) defaults[key] = value;
    }

    public IRemoteFetch Fetch()
    {
        var fetch = new NextFrameFetch(Time.frameCount);
        fetched = new Dictionary<string, object>(StringComparer.Ordinal);
        return fetch;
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

    private sealed class NextFrameFetch : IRemoteFetch
    {
        private readonly int startFrame;

        public NextFrameFetch(int startFrame) => this.startFrame = startFrame;

        public bool IsCompleted => Time.frameCount > startFrame;

        public bool IsFaulted => false;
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
