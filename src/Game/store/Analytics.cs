using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Platform;

namespace Tarvik.Game.Store;

/// <summary>
/// The one door through which the game sends analytics events. Each event goes, with its named parameters, to the
/// first service (custom events and store transactions; it takes a limited number of events an hour, so the facade
/// keeps an hourly budget) and to the second (events with typed parameters). The component lives under the persistent
/// anchor; the counters are static. Everything runs on the main thread.
/// </summary>
/// <remarks>
/// The budget's window is real time: it ends with a wait on the real clock (the engine's delayed calls count scaled
/// time, which stands still while a race freezes it), and a resume from a pause corrects it by the wall clock.
/// </remarks>
public sealed class Analytics : Component
{
    /// <summary>Which service an event or a parameter goes to.</summary>
    public enum Target
    {
        First = 0,
        Second = 1,
        All = 2,
    }

    /// <summary>One named parameter of an event; integers, floats and texts are meaningful values.</summary>
    public sealed class EventParam
    {
        public string? name;
        public object? val;
        public Target target = Target.All;

        public EventParam()
        {
        }

        public EventParam(string name, object? val)
        {
            this.name = name;
            this.val = val;
        }

        public EventParam(Target target, string name, object? val)
        {
            this.target = target;
            this.name = name;
            this.val = val;
        }
    }

    /// <summary>The folder of the data folder the local services write to.</summary>
    public const string FolderName = "analytics";

    /// <summary>Length of the budget's window in seconds.</summary>
    public const int WindowSeconds = 3600;

    /// <summary>The currency every transaction is reported in.</summary>
    public const string TransactionCurrency = "USD";

    private const string WindowEndKey = nameof(TimerEnded);

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Analytics? instance;
        public ICustomEventService? firstService;
        public IEventLogService? secondService;
        public int currentEventCount;
        public int normalEventCountMax = 80;
        public int normalEventsSkippedCount;
        public int storeEventsSkippedCount;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static Analytics? instance { get => Local.instance; set => Local.instance = value; }
    private static ICustomEventService? firstService { get => Local.firstService; set => Local.firstService = value; }
    private static IEventLogService? secondService { get => Local.secondService; set => Local.secondService = value; }

    /// <summary>Events the first service accepted in the current window.</summary>
    public static int currentEventCount { get => Local.currentEventCount; set => Local.currentEventCount = value; }

    /// <summary>The window's budget: ordinary events are sent while the count is at most this value.</summary>
    public static int normalEventCountMax { get => Local.normalEventCountMax; set => Local.normalEventCountMax = value; }

    /// <summary>Ordinary events not sent: the budget was spent or the first service refused them.</summary>
    public static int normalEventsSkippedCount { get => Local.normalEventsSkippedCount; set => Local.normalEventsSkippedCount = value; }

    /// <summary>Important events the first service refused.</summary>
    public static int storeEventsSkippedCount { get => Local.storeEventsSkippedCount; set => Local.storeEventsSkippedCount = value; }

    static Analytics()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            // The local services write what they hold and close their files before they are let go.
            (firstService as IDisposable)?.Dispose();
            (secondService as IDisposable)?.Dispose();
            firstService = null;
            secondService = null;
            currentEventCount = 0;
            normalEventCountMax = 80;
            normalEventsSkippedCount = 0;
            storeEventsSkippedCount = 0;
        });
    }

    /// <summary>Start of the current window (local time).</summary>
    public DateTime startDate;

    /// <summary>The wall clock the window is corrected by on resume (local time); tests set their own.</summary>
    public Func<DateTime> WallClock { get; set; } = static () => DateTimeStore.SystemNow();

    // Window ends waiting on the real clock, and the real time the latest of them comes due.
    private int pendingWindowEnds;
    private double windowEndsAt;

    /// <summary>The component; none before <see cref="Init"/>.</summary>
    public static Analytics? Instance => instance;

    public static string GetTag() => "[Analytics] ";

    /// <summary>The first service; the local stand-in (writing into the data folder) unless another is set before first use.</summary>
    public static ICustomEventService FirstService
    {
        get => firstService ??= new LocalCustomEventService(DataFolder(), Build());
        set => firstService = value;
    }

    /// <summary>The second service; the local stand-in unless another is set before first use.</summary>
    public static IEventLogService SecondService
    {
        get => secondService ??= new LocalEventLogService(DataFolder(), Build());
        set => secondService = value;
    }

    /// <summary>A window is open and its end is waiting on the real clock.</summary>
    public bool WindowPending => pendingWindowEnds > 0;

    /// <summary>Real seconds until the open window ends; none while no window is open.</summary>
    public double? SecondsLeftInWindow => WindowPending ? Math.Max(0d, windowEndsAt - Time.realtimeSinceStartupAsDouble) : null;

    /// <summary>Spawns the component under the persistent anchor once and starts both services.</summary>
    public static void Init()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<Analytics>(PersistentAnchor.Get());
        FirstService.Start();
        SecondService.Start();
    }

    // ------------------------------------------------------------------ reporting

    public static void ReportEvent(string eventName) => ReportEvent(Target.All, eventName, null);

    public static void ReportEvent(string eventName, string paramName, object? paramVal) =>
        ReportEvent(Target.All, eventName, new[] { new EventParam(paramName, paramVal) });

    public static void ReportEvent(string eventName, EventParam[]? parameters) => ReportEvent(Target.All, eventName, parameters);

    /// <summary>Sends the event to the first service within the budget, then to the second, as the target says.</summary>
    public static void ReportEvent(Target target, string eventName, EventParam[]? parameters)
    {
        if (target is Target.First or Target.All) ReportFirstServiceEvent(eventName, parameters);
        if (target is Target.Second or Target.All) ReportSecondServiceEvent(eventName, parameters);
    }

    /// <summary>Like <see cref="ReportEvent(Target, string, EventParam[])"/>, but the first service gets the event whatever the budget (purchases).</summary>
    public static void ReportImportantEvent(Target target, string eventName, EventParam[]? parameters)
    {
        if (target is Target.First or Target.All) ReportImportantFirstServiceEvent(eventName, parameters);
        if (target is Target.Second or Target.All) ReportSecondServiceEvent(eventName, parameters);
    }

    /// <summary>Reports a completed store purchase to the first service, with the receipt's signature when it has one.</summary>
    public static void ReportTransaction(string id, decimal price, string? receipt)
    {
        FirstService.Transaction(id, price, TransactionCurrency, receipt, SignatureOf(receipt));
    }

    /// <summary>The text of the receipt's "signature" entry; none for no receipt, one that is not a JSON object, or one without it.</summary>
    public static string? SignatureOf(string? receipt)
    {
        if (string.IsNullOrEmpty(receipt)) return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(receipt);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("signature", out JsonElement signature)) return null;
            return signature.ValueKind switch
            {
                JsonValueKind.String => signature.GetString(),
                JsonValueKind.Null => null,
                _ => signature.GetRawText(),
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A diagnostic text of a parameter map: "key => value\n" per entry, in order.</summary>
    public static string PrintDictionary(IEnumerable<KeyValuePair<string, object?>>? dictionary)
    {
        var sb = new StringBuilder();
        if (dictionary == null) return "";
        foreach (var (key, value) in dictionary)
            sb.Append(key).Append(" => ").Append(value == null ? "" : Convert.ToString(value, CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// The first service's map: the parameters for it (target First or All), in array order; none for no parameters.
    /// A name given twice keeps its first value; the later ones are dropped and logged.
    /// </summary>
    public static Dictionary<string, object?>? GetFirstServiceParams(EventParam[]? parameters)
    {
        if (parameters == null || parameters.Length == 0) return null;
        var map = new Dictionary<string, object?>(parameters.Length, StringComparer.Ordinal);
        foreach (EventParam p in parameters)
        {
            if (p == null || p.target is not (Target.First or Target.All)) continue;
            string name = p.name ?? "";
            if (!map.TryAdd(name, p.val))
                EngineLog.Warning(GetTag() + "parameter \"" + name + "\" given twice in one event; the first value is kept");
        }
        return map;
    }

    /// <summary>
    /// The second service's list: the parameters for it (target Second or All) whose value is a 32-bit integer (sent
    /// as a 64-bit one), a 32-bit float (sent as a double) or a text, in array order; none for no parameters.
    /// </summary>
    public static List<EventLogParameter>? GetSecondServiceParams(EventParam[]? parameters)
    {
        if (parameters == null || parameters.Length == 0) return null;
        var list = new List<EventLogParameter>(parameters.Length);
        foreach (EventParam p in parameters)
        {
            if (p == null || p.target is not (Target.Second or Target.All)) continue;
            string name = p.name ?? "";
            switch (p.val)
            {
                case int i: list.Add(EventLogParameter.Of(name, (long)i)); break;
                case float f: list.Add(EventLogParameter.Of(name, (double)f)); break;
                case string s: list.Add(EventLogParameter.Of(name, s)); break;
            }
        }
        return list;
    }

    // The hourly budget: the first ordinary event of a window opens it; 81 events reach the service in one.
    private static void ReportFirstServiceEvent(string eventName, EventParam[]? parameters)
    {
        Analytics? self = instance;
        // A window also opens when the count is above 0 with none open (important events counted before
        // any window, or before the component existed): else the count would never return to 0.
        if (self.IsAlive() && (currentEventCount == 0 || !self!.WindowPending)) self!.StartTimer();
        if (currentEventCount > normalEventCountMax)
        {
            normalEventsSkippedCount++;
            return;
        }
        if (FirstService.CustomEvent(eventName, GetFirstServiceParams(parameters))) currentEventCount++;
        else normalEventsSkippedCount++;
    }

    private static void ReportImportantFirstServiceEvent(string eventName, EventParam[]? parameters)
    {
        if (FirstService.CustomEvent(eventName, GetFirstServiceParams(parameters))) currentEventCount++;
        else storeEventsSkippedCount++;
    }

    private static void ReportSecondServiceEvent(string eventName, EventParam[]? parameters)
    {
        List<EventLogParameter>? list = GetSecondServiceParams(parameters);
        if (list == null) SecondService.LogEvent(eventName);
        else SecondService.LogEvent(eventName, list);
    }

    // ------------------------------------------------------------------ the window

    /// <summary>Opens a window now; its end comes after <see cref="WindowSeconds"/> real seconds (earlier ends stay pending).</summary>
    public void StartTimer()
    {
        startDate = WallClock();
        ScheduleWindowEnd(WindowSeconds);
    }

    /// <summary>The window is over: the next ordinary event opens a new one.</summary>
    public void TimerEnded() => currentEventCount = 0;

    private void ScheduleWindowEnd(double seconds)
    {
        pendingWindowEnds++;
        windowEndsAt = Time.realtimeSinceStartupAsDouble + seconds;
        StartRoutine(WindowEnd(seconds), WindowEndKey);
    }

    private IEnumerator WindowEnd(double seconds)
    {
        yield return Wait.RealSeconds((float)seconds);
        pendingWindowEnds--;
        TimerEnded();
    }

    private void CancelWindowEnds()
    {
        StopRoutine(WindowEndKey);
        pendingWindowEnds = 0;
    }

    /// <summary>
    /// Back from a pause: the window's end is set again by the wall clock, to 3600 s after it opened; a window older
    /// than that is over at once. A clock set back counts as no time gone.
    /// </summary>
    public void CorrectWindowOnResume()
    {
        double gone = (WallClock() - startDate).TotalSeconds;
        long elapsed = gone <= 0d ? 0L : (long)Math.Floor(gone);
        CancelWindowEnds();
        if (elapsed < WindowSeconds) ScheduleWindowEnd(WindowSeconds - elapsed);
        else currentEventCount = 0;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            FlushServices();
            return;
        }
        if (Global.PauseEventSuppressed()) return;
        CorrectWindowOnResume();
    }

    protected override void OnApplicationQuit() => FlushServices();

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        FlushServices();
        if (firstService is IDisposable first)
        {
            first.Dispose();
            firstService = null;
        }
        if (secondService is IDisposable second)
        {
            second.Dispose();
            secondService = null;
        }
    }

    private static void FlushServices()
    {
        firstService?.Flush();
        secondService?.Flush();
    }

    private static string DataFolder() => Path.Combine(Application.persistentDataPath, FolderName);

    private static string Build() => BuildInfo.version.ToString();

#if DEVELOPER_BUILD
    // ------------------------------------------------------------------ developer panel

    /// <summary>Name of the events the developer panel sends.</summary>
    public const string TestEventName = "dev_test_event";

    /// <summary>The window's count, the skipped counts and the time left, as the developer panel shows them.</summary>
    public static string DeveloperStatus()
    {
        double? left = instance.IsAlive() ? instance!.SecondsLeftInWindow : null;
        string window = left is { } s ? FormatHelper.FormatSecondsHMS((float)s) + " left" : "no window open";
        return string.Create(CultureInfo.InvariantCulture,
            $"Analytics: {currentEventCount}/{normalEventCountMax + 1} this window, {window}\nskipped: {normalEventsSkippedCount} ordinary, {storeEventsSkippedCount} important");
    }

    /// <summary>Developer switch: sends <paramref name="count"/> ordinary test events, numbered from 1.</summary>
    public static void SendTestEvents(int count)
    {
        for (int i = 1; i <= count; i++)
            ReportEvent(TestEventName, "n", i);
    }
#endif
}
