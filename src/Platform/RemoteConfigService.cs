using System.Runtime.InteropServices;
using System.Text;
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
/// <remarks>
/// The file is read off the main thread, so a read that does not end is bounded by the caller's
/// time-out like a network fetch (the fetch waits a moment for it, so a plain file is there in the
/// next frame). Only a regular file of at most <see cref="MaxFileBytes"/> is read: a pipe, a device or
/// a larger file brings no values, with one warning.
/// </remarks>
public sealed class LocalRemoteConfigService : IRemoteConfigService
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "remote-config.json";

    /// <summary>The largest file of values that is read.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// How long a fetch waits for the file before it lets the reader finish on its own (within the
    /// caller's time-out of a few seconds): long enough for any file the size limit lets through.
    /// </summary>
    private static readonly TimeSpan InlineWait = TimeSpan.FromSeconds(2);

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
        fetched = null;
        // A dedicated thread: a read that never returns must not hold one of the pool's.
        var read = Task.Factory.StartNew(() => TryReadValues(out var values) ? values : null,
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        read.Wait(InlineWait);
        return new NextFrameFetch(this, read, Time.frameCount);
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
        if (!FileKinds.IsRegularFile(valuesPath))
        {
            EngineLog.Warning($"[RemoteConfig] '{valuesPath}' is not a regular file; it is not read and brings no remote values.");
            return true;
        }
        string text;
        try
        {
            using var stream = new FileStream(valuesPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            var bytes = new byte[MaxFileBytes + 1];
            int length = 0;
            for (int n; length < bytes.Length && (n = stream.Read(bytes, length, bytes.Length - length)) > 0;)
                length += n;
            if (length > MaxFileBytes)
            {
                EngineLog.Warning($"[RemoteConfig] '{valuesPath}' is larger than {MaxFileBytes} bytes; it brings no remote values.");
                return true;
            }
            text = new UTF8Encoding(false).GetString(bytes, 0, length);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[RemoteConfig] '{valuesPath}' could not be opened ({e.Message}); the fetch fails and the values stay as they are.");
            return false;
        }
        var repeated = new List<string>();
        int repeats = 0;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("the top level is not an object");
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.Number && !entry.Value.TryGetInt64(out _) && IsWholeNumber(entry.Value.GetRawText()))
                {
                    EngineLog.Warning($"[RemoteConfig] '{valuesPath}': '{entry.Name}' is {entry.Value.GetRawText()}, beyond a 64-bit integer; it is skipped.");
                    continue;
                }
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
                {
                    repeats++;
                    if (repeated.Count < 10 && !repeated.Contains(entry.Name)) repeated.Add(entry.Name);
                }
                values[entry.Name] = value;
            }
            // One line for the file, however many times its keys come again.
            if (repeats > 0)
                EngineLog.Warning($"[RemoteConfig] '{valuesPath}': {string.Join(", ", repeated.Select(k => $"'{k}'"))}{(repeats > repeated.Count ? " and others" : "")} written more than once ({repeats} repeats); the last value of each is taken.");
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            EngineLog.Warning($"[RemoteConfig] '{valuesPath}' could not be read ({e.Message}); it brings no remote values.");
            values.Clear();
        }
        return true;
    }

    /// <summary>A JSON number written as a whole number (no fraction, no exponent).</summary>
    private static bool IsWholeNumber(string raw) => raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0;

    /// <summary>Completes in the frame after it started, once the read has ended; hands the values over on the main thread.</summary>
    private sealed class NextFrameFetch : IRemoteFetch
    {
        private readonly LocalRemoteConfigService owner;
        private readonly Task<Dictionary<string, object>?> read;
        private readonly int startFrame;
        private bool handedOver;

        public NextFrameFetch(LocalRemoteConfigService owner, Task<Dictionary<string, object>?> read, int startFrame)
        {
            this.owner = owner;
            this.read = read;
            this.startFrame = startFrame;
        }

        public bool IsCompleted
        {
            get
            {
                if (Time.frameCount <= startFrame || !read.IsCompleted) return false;
                if (!handedOver)
                {
                    handedOver = true;
                    owner.fetched = read.Result;
                }
                return true;
            }
        }

        public bool IsFaulted => IsCompleted && read.Result == null;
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

/// <summary>What kind of file a path names, where the system can tell.</summary>
internal static class FileKinds
{
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>
    /// True when the path (links followed) is a plain file, not a pipe, a device or a socket. Where the
    /// runtime's file-status call is not there (Windows), every existing file counts as plain.
    /// </summary>
    public static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsWindows()) return File.Exists(path);
        try
        {
            // The runtime's own status record: its second 32-bit field is the mode, type bits included.
            var status = new byte[512];
            if (Stat(path, status) != 0) return false;
            return (BitConverter.ToInt32(status, 4) & TypeMask) == RegularType;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return File.Exists(path);
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
}
