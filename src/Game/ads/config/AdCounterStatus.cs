using System.Globalization;
using System.Text;

namespace Qelvo.Ads.Internal;

/// <summary>
/// The named counters the rule set's decisions rest on (runs of the app, seconds played, races since the last
/// interstitial...). A counter lasts for the installation or for one run (session-only); its scope is fixed once it
/// exists. The whole set is stored as one compact JSON text.
/// </summary>
public sealed class AdCounterStatus
{
    private const string LogTag = "[AdCounterStatus]";

    /// <summary>One counter.</summary>
    public sealed class AdCounter
    {
        /// <summary>The counter's name, equal to its key in the set.</summary>
        public string name = "";

        /// <summary>Starts at 0; may go below 0; wraps at the 32-bit limits.</summary>
        public int value;

        /// <summary>Back to 0 when the set is loaded at the start of a run.</summary>
        public bool sessionOnly;

        public AdCounter()
        {
        }

        public AdCounter(string name, int value, bool sessionOnly)
        {
            this.name = name;
            this.value = value;
            this.sessionOnly = sessionOnly;
        }

        public override string ToString() =>
            "[AdCounter: name=" + name + ", value=" + value.ToString(CultureInfo.InvariantCulture) + ", sessionOnly=" + Flag(sessionOnly) + "]";
    }

    // Keyed by exact name; nothing is ever removed, so enumeration keeps the order of insertion.
    private readonly Dictionary<string, AdCounter> counters = new(StringComparer.Ordinal);

    private static string Flag(bool b) => b ? "True" : "False";

    public bool CounterExists(string name) => counters.ContainsKey(name);

    /// <summary>No counter of that name, or one of the same scope.</summary>
    public bool CounterExistsOrCanBeCreated(string name, bool sessionOnly) =>
        !counters.TryGetValue(name, out var c) || c.sessionOnly == sessionOnly;

    /// <summary>Creates the counter at 0 with that scope when it is missing; fails when it exists with the other scope.</summary>
    public void EnsureCounterCreated(string name, bool sessionOnly)
    {
        if (counters.TryGetValue(name, out var c))
        {
            if (c.sessionOnly == sessionOnly) return;
            throw new AdCounterScopeException("Ad config exception! Attempting to change scope of a counter: " + name
                                              + " from " + Flag(c.sessionOnly) + " to " + Flag(sessionOnly));
        }
        counters.Add(name, new AdCounter(name, 0, sessionOnly));
    }

    /// <summary>The counter; when missing, a new lifetime one at 0 if <paramref name="createNewIfNotFound"/>, else none.</summary>
    public AdCounter? GetCounter(string name, bool createNewIfNotFound)
    {
        if (counters.TryGetValue(name, out var c)) return c;
        if (!createNewIfNotFound) return null;
        Logger.Log(LogTag, "Creating counter: " + name);
        c = new AdCounter(name, 0, false);
        counters.Add(name, c);
        return c;
    }

    private AdCounter Get(string name) => GetCounter(name, true)!;

    /// <summary>The value; a missing counter is created (0, lifetime).</summary>
    public int GetCounterValue(string name) => Get(name).value;

    public void SetCounterValue(string name, int value) => Get(name).value = value;

    public void IncrementCounter(string name, int amount)
    {
        var c = Get(name);
        c.value = unchecked(c.value + amount);
    }

    public void DecrementCounter(string name, int amount)
    {
        var c = Get(name);
        c.value = unchecked(c.value - amount);
    }

    public void ResetCounter(string name) => Get(name).value = 0;

    public bool HasAnyCounters() => counters.Count > 0;

    public int GetCounterCount() => counters.Count;

    public List<string> GetAllCounterNames() => new(counters.Keys);

    public void ResetAllSessionCounters()
    {
        foreach (var c in counters.Values)
            if (c.sessionOnly) c.value = 0;
    }

    /// <summary>A set of the lifetime counters only, holding the same records as this one (a change shows in both).</summary>
    public AdCounterStatus GetCloneWithLifetimeValues()
    {
        var clone = new AdCounterStatus();
        foreach (var c in counters.Values)
        {
            Logger.Log(LogTag, "Trying counter: " + c.name + " -> " + (c.sessionOnly ? "session" : "lifetime"));
            if (!c.sessionOnly) clone.counters.Add(c.name, c);
        }
        return clone;
    }

    /// <summary>Each counter of <paramref name="otherStatus"/> gives its value to the one of the same name here (created as lifetime when missing).</summary>
    public void SetValuesFrom(AdCounterStatus otherStatus)
    {
        foreach (var c in otherStatus.counters.Values) Get(c.name).value = c.value;
    }

    /// <summary>The stored form, compact: {"counters":{"session":{"name":"session","value":3,"sessionOnly":false}}}.</summary>
    public string ToJson() => AdJson.WriteCounters(counters);

    /// <summary>
    /// Reads the stored form; none for a missing or empty text. Text that is not of that shape fails as a whole with
    /// <see cref="AdFormatException"/>, and no other error comes out. A counter without a name is left out.
    /// </summary>
    public static AdCounterStatus? FromJson(string? jsonString)
    {
        if (string.IsNullOrEmpty(jsonString)) return null;
        var status = new AdCounterStatus();
        foreach (var (key, c) in AdJson.ReadCounters(jsonString)) status.counters.Add(key, c);
        return status;
    }

    public string GetDebugString()
    {
        var text = new StringBuilder();
        foreach (var c in counters.Values) text.Append(c).Append('\n');
        return text.ToString();
    }
}
