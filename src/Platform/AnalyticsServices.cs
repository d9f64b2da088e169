using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarvik.Platform;

/// <summary>
/// The first analytics service: custom events (a name and a map of parameter names to values), each accepted or
/// refused, and store transactions.
/// </summary>
public interface ICustomEventService
{
    /// <summary>Starts the service; called once before the first event.</summary>
    void Start();

    /// <summary>Sends one custom event; true when the service accepted it.</summary>
    bool CustomEvent(string name, IReadOnlyDictionary<string, object?>? parameters);

    /// <summary>Reports a completed store purchase.</summary>
    void Transaction(string productId, decimal amount, string currency, string? receipt, string? signature);

    /// <summary>Hands everything sent so far on before the application pauses or quits.</summary>
    void Flush();
}

/// <summary>The second analytics service: events by name, with or without a list of typed parameters.</summary>
public interface IEventLogService
{
    /// <summary>Starts the service; called once before the first event.</summary>
    void Start();

    /// <summary>Logs an event by name alone.</summary>
    void LogEvent(string name);

    /// <summary>Logs an event with its parameters (the list may be empty).</summary>
    void LogEvent(string name, IReadOnlyList<EventLogParameter> parameters);

    /// <summary>Hands everything sent so far on before the application pauses or quits.</summary>
    void Flush();
}

/// <summary>The types a parameter of the second service can have.</summary>
public enum EventLogParameterType
{
    Int64 = 0,
    Double = 1,
    Text = 2,
}

/// <summary>One typed parameter of the second service.</summary>
public readonly struct EventLogParameter : IEquatable<EventLogParameter>
{
    private EventLogParameter(string name, EventLogParameterType type, long longValue, double doubleValue, string? textValue)
    {
        Name = name;
        Type = type;
        LongValue = longValue;
        DoubleValue = doubleValue;
        TextValue = textValue;
    }

    public string Name { get; }

    public EventLogParameterType Type { get; }

    public long LongValue { get; }

    public double DoubleValue { get; }

    public string? TextValue { get; }

    public static EventLogParameter Of(string name, long value) => new(name, EventLogParameterType.Int64, value, 0d, null);

    public static EventLogParameter Of(string name, double value) => new(name, EventLogParameterType.Double, 0L, value, null);

    public static EventLogParameter Of(string name, string value) => new(name, EventLogParameterType.Text, 0L, 0d, value);

    /// <summary>The value as an object of its type.</summary>
    public object? Value => Type switch
    {
        EventLogParameterType.Int64 => LongValue,
        EventLogParameterType.Double => DoubleValue,
        _ => TextValue,
    };

    public bool Equals(EventLogParameter other) =>
        Name == other.Name && Type == other.Type && LongValue == other.LongValue && DoubleValue.Equals(other.DoubleValue) && TextValue == other.TextValue;

    public override bool Equals(object? obj) => obj is EventLogParameter p && Equals(p);

    public override int GetHashCode() => HashCode.Combine(Name, Type, LongValue, DoubleValue, TextValue);

    public override string ToString() => Name + "=" + Convert.ToString(Value, CultureInfo.InvariantCulture) + " (" + Type + ")";

    public static bool operator ==(EventLogParameter left, EventLogParameter right) => left.Equals(right);

    public static bool operator !=(EventLogParameter left, EventLogParameter right) => !left.Equals(right);
}

/// <summary>
/// What the first service accepts: a name of 1 to <see cref="MaxNameLength"/> characters and at most
/// <see cref="MaxParameters"/> parameters. Real services have limits of this kind; these are ours.
/// </summary>
public static class CustomEventLimits
{
    public const int MaxNameLength = 40;
    public const int MaxParameters = 25;

    /// <summary>Why an event with that name and that many parameters is refused; none when it is accepted.</summary>
    public static string? RefusalReason(string? name, int parameterCount)
    {
        if (string.IsNullOrEmpty(name)) return "empty name";
        if (name.Length > MaxNameLength) return "name longer than " + MaxNameLength.ToString(CultureInfo.InvariantCulture) + " characters";
        if (parameterCount > MaxParameters) return "more than " + MaxParameters.ToString(CultureInfo.InvariantCulture) + " parameters";
        return null;
    }
}

/// <summary>The developer switches of the local first service.</summary>
public enum CustomEventRefusal
{
    /// <summary>Events are judged by the service's limits only.</summary>
    None = 0,
    /// <summary>Every event is refused.</summary>
    All = 1,
    /// <summary>Every third event is refused (the third, sixth, ...).</summary>
    EveryThird = 2,
}

/// <summary>
/// The desktop's first analytics service: every custom event and transaction becomes one JSON line of
/// "custom-events.jsonl" in the folder given (the game passes "analytics" in its data folder). A refused event is
/// written too, marked with the reason. Of a transaction's receipt only its length, a short hash and whether a
/// signature came with it are written; never the receipt or the signature themselves.
/// </summary>
public sealed class LocalCustomEventService : ICustomEventService, IDisposable
{
    public const string FileName = "custom-events.jsonl";
    public const string ServiceName = "custom-events";

    private readonly JsonLinesFile file;
    private int eventsSeen;

    /// <param name="folder">the folder of the file (made when missing).</param>
    /// <param name="build">the game's build, written in the header line.</param>
    public LocalCustomEventService(string folder, string build)
    {
        file = new JsonLinesFile(Path.Combine(folder, FileName), ServiceName, build);
    }

    /// <summary>The developer switch in force.</summary>
    public CustomEventRefusal Refusal { get; set; }

    /// <summary>The file the lines go to.</summary>
    public string FilePath => file.Path;

    /// <summary>The folder could not be written; later lines are dropped.</summary>
    public bool WriteFailed => file.Failed;

    public void Start() => file.Start();

    public bool CustomEvent(string name, IReadOnlyDictionary<string, object?>? parameters)
    {
        eventsSeen++;
        string? reason = CustomEventLimits.RefusalReason(name, parameters?.Count ?? 0) ?? Refusal switch
        {
            CustomEventRefusal.All => "refused by the developer switch",
            CustomEventRefusal.EveryThird when eventsSeen % 3 == 0 => "every third event refused by the developer switch",
            _ => null,
        };
        KeyValuePair<string, object?>[]? copy = null;
        if (parameters != null)
        {
            copy = new KeyValuePair<string, object?>[parameters.Count];
            int i = 0;
            if (parameters is Dictionary<string, object?> map)
            {
                // the game's own maps: no enumerator to make
                foreach (var pair in map) copy[i++] = pair;
            }
            else
            {
                foreach (var pair in parameters)
                {
                    if (i == copy.Length) break;
                    copy[i++] = pair;
                }
            }
        }
        file.Add(new CustomEventLine(DateTime.UtcNow, name ?? "", copy, reason));
        return reason == null;
    }

    public void Transaction(string productId, decimal amount, string currency, string? receipt, string? signature)
    {
        file.Add(new TransactionLine(DateTime.UtcNow, productId ?? "", amount, currency ?? "", receipt?.Length ?? 0, ShortHash(receipt),
            !string.IsNullOrEmpty(signature)));
    }

    public void Flush() => file.Flush();

    public void Dispose() => file.Dispose();

    /// <summary>The first 8 hex digits of the text's SHA-256 (of its UTF-8 bytes); empty for no text.</summary>
    public static string ShortHash(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return Convert.ToHexStringLower(hash, 0, 4);
    }

    private sealed class CustomEventLine(DateTime utc, string name, KeyValuePair<string, object?>[]? parameters, string? refusal) : JsonLine(utc)
    {
        protected override void WriteBody(Utf8JsonWriter w)
        {
            w.WriteString("event", name);
            if (parameters != null)
            {
                w.WriteStartObject("params");
                foreach (var (key, value) in parameters)
                {
                    w.WritePropertyName(key ?? "");
                    WriteValue(w, value);
                }
                w.WriteEndObject();
            }
            if (refusal != null) w.WriteString("refused", refusal);
        }

        private static void WriteValue(Utf8JsonWriter w, object? value)
        {
            switch (value)
            {
                case null: w.WriteNullValue(); break;
                case string s: w.WriteStringValue(s); break;
                case bool b: w.WriteBooleanValue(b); break;
                case int i: w.WriteNumberValue(i); break;
                case long l: w.WriteNumberValue(l); break;
                case short or sbyte or byte or ushort or uint: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
                case ulong u: w.WriteNumberValue(u); break;
                case decimal m: w.WriteNumberValue(m); break;
                case float f: WriteDouble(w, f); break;
                case double d: WriteDouble(w, d); break;
                case Enum e: w.WriteStringValue(e.ToString()); break;
                default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            }
        }
    }

    private sealed class TransactionLine(DateTime utc, string productId, decimal amount, string currency, int receiptLength, string receiptHash, bool signatureFound)
        : JsonLine(utc)
    {
        protected override void WriteBody(Utf8JsonWriter w)
        {
            w.WriteStartObject("transaction");
            w.WriteString("product", productId);
            w.WriteNumber("amount", amount);
            w.WriteString("currency", currency);
            w.WriteStartObject("receipt");
            w.WriteNumber("length", receiptLength);
            w.WriteString("hash", receiptHash);
            w.WriteBoolean("signature", signatureFound);
            w.WriteEndObject();
            w.WriteEndObject();
        }
    }

    internal static void WriteDouble(Utf8JsonWriter w, double d)
    {
        // JSON has no infinities and no NaN: those go as text.
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// The desktop's second analytics service: every event becomes one JSON line of "event-log.jsonl" in the folder
/// given, its parameters written with their types.
/// </summary>
public sealed class LocalEventLogService : IEventLogService, IDisposable
{
    public const string FileName = "event-log.jsonl";
    public const string ServiceName = "event-log";

    private readonly JsonLinesFile file;

    /// <param name="folder">the folder of the file (made when missing).</param>
    /// <param name="build">the game's build, written in the header line.</param>
    public LocalEventLogService(string folder, string build)
    {
        file = new JsonLinesFile(Path.Combine(folder, FileName), ServiceName, build);
    }

    /// <summary>The file the lines go to.</summary>
    public string FilePath => file.Path;

    /// <summary>The folder could not be written; later lines are dropped.</summary>
    public bool WriteFailed => file.Failed;

    public void Start() => file.Start();

    public void LogEvent(string name) => file.Add(new EventLine(DateTime.UtcNow, name ?? "", null));

    public void LogEvent(string name, IReadOnlyList<EventLogParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var copy = new EventLogParameter[parameters.Count];
        if (parameters is List<EventLogParameter> list) list.CopyTo(copy);
        else for (int i = 0; i < copy.Length; i++) copy[i] = parameters[i];
        file.Add(new EventLine(DateTime.UtcNow, name ?? "", copy));
    }

    public void Flush() => file.Flush();

    public void Dispose() => file.Dispose();

    private sealed class EventLine(DateTime utc, string name, EventLogParameter[]? parameters) : JsonLine(utc)
    {
        protected override void WriteBody(Utf8JsonWriter w)
        {
            w.WriteString("event", name);
            if (parameters == null) return;
            w.WriteStartArray("params");
            foreach (EventLogParameter p in parameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                switch (p.Type)
                {
                    case EventLogParameterType.Int64:
                        w.WriteString("type", "int64");
                        w.WriteNumber("value", p.LongValue);
                        break;
                    case EventLogParameterType.Double:
                        w.WriteString("type", "double");
                        w.WritePropertyName("value");
                        LocalCustomEventService.WriteDouble(w, p.DoubleValue);
                        break;
                    default:
                        w.WriteString("type", "text");
                        w.WriteString("value", p.TextValue);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
    }
}

/// <summary>One line of a local analytics file: the local time with its offset, then what the line says.</summary>
internal abstract class JsonLine(DateTime utc)
{
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffzzz";

    /// <summary>When the line was made, in UTC.</summary>
    protected DateTime Utc { get; } = utc;

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WriteLocalTime(w, "time", Utc);
        WriteBody(w);
        w.WriteEndObject();
    }

    protected abstract void WriteBody(Utf8JsonWriter w);

    /// <summary>Writes the local time of <paramref name="utc"/> with its offset, without making a text.</summary>
    protected static void WriteLocalTime(Utf8JsonWriter w, string property, DateTime utc)
    {
        Span<char> text = stackalloc char[40];
        DateTimeOffset local = new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToLocalTime();
        if (!local.TryFormat(text, out int length, TimeFormat, CultureInfo.InvariantCulture)) length = 0;
        w.WriteString(property, text[..length]);
    }
}

internal sealed class HeaderLine(DateTime utc, string service, string build) : JsonLine(utc)
{
    protected override void WriteBody(Utf8JsonWriter w)
    {
        w.WriteStartObject("header");
        w.WriteString("service", service);
        w.WriteString("build", build);
        WriteLocalTime(w, "started", Utc);
        w.WriteEndObject();
    }
}

/// <summary>
/// A file of JSON lines written in the background: callers only queue their lines; a pool thread writes what has
/// gathered shortly after the first of them (<see cref="WriteDelayMilliseconds"/>), in batches, and
/// <see cref="Flush"/> writes the rest at once. A file past <see cref="MaxBytes"/> becomes "&lt;name&gt;.old"
/// (replacing the older one) and a new file starts with a header line. A folder or file that cannot be written is
/// logged once; from then on lines are dropped. At most <see cref="MaxQueuedLines"/> lines wait for the writer;
/// beyond that new lines are dropped (logged once).
/// </summary>
internal sealed class JsonLinesFile : IDisposable
{
    public const long MaxBytes = 4L * 1024 * 1024;
    public const int MaxQueuedLines = 10000;
    public const int WriteDelayMilliseconds = 50;
    private const int BatchLines = 256;

    private readonly string service;
    private readonly string build;
    private readonly Queue<JsonLine> queue = new();
    private readonly JsonLine[] batch = new JsonLine[BatchLines];
    // gate: the queue and its flags (held only for moments); writeGate: the file, one writer at a time, in order.
    private readonly object gate = new();
    private readonly object writeGate = new();
    private readonly ArrayBufferWriter<byte> buffer = new(16 * 1024);
    private readonly Utf8JsonWriter json;
    private readonly Timer timer;
    private FileStream? stream;
    private bool writeArmed;
    private volatile bool failed;
    private bool disposed;
    private bool started;
    private bool overflowLogged;

    public JsonLinesFile(string path, string service, string build)
    {
        Path = path;
        this.service = service;
        this.build = build;
        // A log file, never a web page: only what JSON itself needs is escaped ("+" of the offset stays as it is).
        json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        timer = new Timer(static self => ((JsonLinesFile)self!).WriteQueued(), this, Timeout.Infinite, Timeout.Infinite);
    }

    public string Path { get; }

    public bool Failed => failed;

    /// <summary>Lines dropped because too many were waiting for the writer.</summary>
    public long DroppedLines { get; private set; }

    /// <summary>Queues the header line of this run.</summary>
    public void Start()
    {
        if (started) return;
        started = true;
        Add(new HeaderLine(DateTime.UtcNow, service, build));
    }

    /// <summary>Queues one line; the writer takes it soon.</summary>
    public void Add(JsonLine line)
    {
        bool arm = false;
        bool overflow = false;
        lock (gate)
        {
            if (disposed || failed) return;
            if (queue.Count >= MaxQueuedLines)
            {
                DroppedLines++;
                overflow = !overflowLogged;
                overflowLogged = true;
            }
            else
            {
                queue.Enqueue(line);
                arm = !writeArmed;
                writeArmed = true;
            }
        }
        if (overflow) Tarvik.Engine.EngineLog.Warning("[Analytics] " + Path + ": the writer is behind by " + MaxQueuedLines + " lines; new lines are dropped until it catches up.");
        if (arm) timer.Change(WriteDelayMilliseconds, Timeout.Infinite);
    }

    /// <summary>Writes every queued line now, on the calling thread, and puts the file on the disk.</summary>
    public void Flush()
    {
        WriteQueued();
        lock (writeGate)
        {
            try
            {
                stream?.Flush(flushToDisk: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Fail(e);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
        }
        timer.Dispose();
        Flush();
        lock (writeGate)
        {
            lock (gate)
            {
                disposed = true;
                queue.Clear();
            }
            try
            {
                stream?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(e);
            }
            stream = null;
            json.Dispose();
        }
    }

    // Takes the waiting lines in batches until none are left; batches are taken and written under the write lock, so
    // lines reach the file in the order they were queued whoever writes them.
    private void WriteQueued()
    {
        while (true)
        {
            lock (writeGate)
            {
                int count = 0;
                lock (gate)
                {
                    while (count < BatchLines && queue.TryDequeue(out JsonLine? line)) batch[count++] = line;
                    if (count == 0)
                    {
                        writeArmed = false;
                        overflowLogged = false;
                        return;
                    }
                }
                WriteBatch(count);
                Array.Clear(batch, 0, count);
            }
        }
    }

    private void WriteBatch(int count)
    {
        if (failed || disposed) return;
        try
        {
            if (stream == null) Open();
            buffer.Clear();
            for (int i = 0; i < count; i++) AppendLine(batch[i]);
            stream!.Write(buffer.WrittenSpan);
            stream.Flush();
            if (stream.Length > MaxBytes)
            {
                stream.Dispose();
                stream = null;
                File.Move(Path, Path + ".old", overwrite: true);
                Open();
                buffer.Clear();
                AppendLine(new HeaderLine(DateTime.UtcNow, service, build));
                stream!.Write(buffer.WrittenSpan);
                stream.Flush();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail(e);
        }
    }

    private void AppendLine(JsonLine line)
    {
        json.Reset();
        line.Write(json);
        json.Flush();
        buffer.Write("\n"u8);
    }

    private void Open()
    {
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // A file left past the limit by an earlier run is moved aside first.
        if (File.Exists(Path) && new FileInfo(Path).Length > MaxBytes) File.Move(Path, Path + ".old", overwrite: true);
        stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    // Under the write lock.
    private void Fail(Exception e)
    {
        if (failed) return;
        failed = true;
        try
        {
            stream?.Dispose();
        }
        catch (Exception)
        {
            // the file is given up either way
        }
        stream = null;
        Tarvik.Engine.EngineLog.Warning("[Analytics] cannot write " + Path + " (" + e.Message + "); its lines are dropped for the rest of the run.");
        lock (gate) queue.Clear();
    }
}
