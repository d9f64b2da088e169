using System.Globalization;
using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>
/// The game's clock for long timers: <see cref="Now"/> never goes back behind the latest time it has
/// seen, in this run or an earlier one (kept as ticks under the device key "DTS").
/// </summary>
public static class DateTimeStore
{
    public const string PrefsKey = "DTS";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Func<DateTime> SystemNow = static () => DateTime.Now;
        public DateTime lastTime;
        public bool loaded;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static DateTime lastTime { get => Local.lastTime; set => Local.lastTime = value; }
    private static bool loaded { get => Local.loaded; set => Local.loaded = value; }

    /// <summary>The system's local time; tests set another source.</summary>
    public static Func<DateTime> SystemNow { get => Local.SystemNow; set => Local.SystemNow = value; }

    static DateTimeStore()
    {
        ProcessState.Register(static () =>
        {
            lastTime = default;
            loaded = false;
            SystemNow = static () => DateTime.Now;
        });
    }

    /// <summary>The latest time seen (the zero date until <see cref="Init"/>).</summary>
    public static DateTime LastTime => lastTime;

    public static void Init() => Load();

    /// <summary>
    /// Reads "DTS". A missing or empty value, or one that is not a tick count of a valid date, counts
    /// as missing: the clock starts at the system time. Writes nothing.
    /// </summary>
    public static void Load()
    {
        string text = DeviceStore.GetString(PrefsKey);
        loaded = true;
        lastTime = TryParseTicks(text, out var stored) ? stored : SystemNow();
    }

    /// <summary>
    /// The system time, unless it is behind the latest time seen; a later time is stored. Read before
    /// <see cref="Init"/> (managers created earlier in start-up stamp with it), it loads the stored
    /// time first, so an early read never replaces a later stored time.
    /// </summary>
    public static DateTime Now
    {
        get
        {
            if (!loaded)
            {
                Load();
                if (!TryParseTicks(DeviceStore.GetString(PrefsKey), out _)) Save();
            }
            var t = SystemNow();
            if (t.Ticks > lastTime.Ticks)
            {
                lastTime = t;
                Save();
            }
            return lastTime;
        }
    }

    /// <summary>Stores the latest time as decimal ticks (the device store writes it on its next save).</summary>
    public static void Save() => DeviceStore.SetString(PrefsKey, lastTime.Ticks.ToString(CultureInfo.InvariantCulture));

    internal static bool TryParseTicks(string? text, out DateTime value)
    {
        value = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ticks)) return false;
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return false;
        value = new DateTime(ticks, DateTimeKind.Local);
        return true;
    }
}
