/*
 * Keeps scheduled notifications in a JSON file and works out at start which have come due. Init
 * must run first, because it replaces the in-memory state with what Read finds; a change made
 * earlier would write an empty schedule over the file. After that, each change edits the state and
 * calls Write, which saves the whole state or, inside a HoldWrites scope, only notes that a save
 * is needed. Due notifications live in a separate list of copies that is not saved.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Qelvo.Notifications.Internal;
using Tarvik.Engine;

namespace Qelvo.Notifications;

/// <summary>
/// The desktop has no notification centre the game can post to while it is closed, so this setter
/// keeps the schedule in a file in the data folder. When the game starts, the notifications whose
/// time has come are taken out of the schedule (repeating ones move on) and offered as banners.
/// Fire times are stored in UTC, converted when each notification is scheduled.
/// </summary>
public sealed class NotificationSetterDesktop : INotificationSetter
{
    public const string FileName = "notifications.json";
    private const int ClearedHistory = 50;

    public sealed class Entry
    {
        public int id { get; set; }
        public DateTime fireUtc { get; set; }
        /// <summary>
        /// Zero means shown once; SetNotification and Read both raise negative values to 0.
        /// </summary>
        public long repeatMillis { get; set; }
        public string? status { get; set; }
        public string? title { get; set; }
        public string? content { get; set; }
        public string? iconName { get; set; }
        public string channelId { get; set; } = "";
        public bool clearPrevious { get; set; }
        public bool sound { get; set; }
    }

    public sealed class ChannelEntry
    {
        public string id { get; set; } = "";
        public string? displayName { get; set; }
        public string? description { get; set; }
        public int importance { get; set; }
        public bool soundEnabled { get; set; }
        public string? customSound { get; set; }
        public bool vibrating { get; set; }
    }

    public sealed class Cleared
    {
        public int id { get; set; }
        public DateTime atUtc { get; set; }
    }

    public sealed class State
    {
        public int format { get; set; } = 1;
        public List<ChannelEntry> channels { get; set; } = new();
        public List<Entry> scheduled { get; set; } = new();
        public List<Cleared> cleared { get; set; } = new();
    }

    private static readonly JsonSerializerOptions json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>
    /// Builds the serializer's description of the saved state (reflection, costly the first time) so the first write
    /// does not: the start calls it on a worker. Thread-safe, and changes nothing else.
    /// </summary>
    public static void PrepareSerializer()
    {
        // One element in each list takes the serializer through the entry types too. It must use
        // the same options object as Write, since the prepared descriptions are cached with the
        // options.
        JsonSerializer.Serialize(new State
        {
            channels = { new ChannelEntry() },
            scheduled = { new Entry() },
            cleared = { new Cleared() },
        }, json);
    }

    private readonly string path;
    private readonly TimeZoneInfo zone;
    private readonly Func<DateTime> utcNow;
    private State state = new();
    private readonly List<Entry> due = new();

    public NotificationSetterDesktop(string folder, TimeZoneInfo? zone = null, Func<DateTime>? utcNow = null)
    {
        path = Path.Combine(folder, FileName);
        this.zone = zone ?? TimeZoneInfo.Local;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>Notifications whose time had come when the game started, oldest first.</summary>
    public IReadOnlyList<Entry> DueAtStart => due;

    public IReadOnlyList<Entry> Scheduled => state.scheduled;

    public IReadOnlyList<ChannelEntry> Channels => state.channels;

    public void Init(bool logsEnabled)
    {
        state = Read();
        due.Clear();
        DateTime now = utcNow();
        // Loops over a snapshot because entries are removed from the list on the way.
        foreach (var e in state.scheduled.ToArray())
        {
            if (e.fireUtc > now) continue;
            // The copy keeps the time that came due, while the scheduled entry may move on to its
            // next showing.
            due.Add(Copy(e));
            if (e.repeatMillis > 0 && TryNextShowing(e, now, out DateTime next))
                e.fireUtc = next;
            else
                state.scheduled.Remove(e);
        }
        due.Sort((a, b) => a.fireUtc.CompareTo(b.fireUtc));
        // Saved at once so that the same showing is not offered again at the next start.
        if (due.Count > 0) Write();
    }

    /// <summary>The next showing after now on the entry's repeat grid; false (logged) when it lies past the calendar's end.</summary>
    private static bool TryNextShowing(Entry e, DateTime now, out DateTime next)
    {
        next = default;
        // Jumps over all missed showings in one step. Due at 10:00, repeating hourly, now 12:30:
        // 2.5 intervals floor to 2, plus 1 is 3, so the next is 13:00. At exactly 12:00 it is also
        // 13:00.
        double steps = Math.Floor((now - e.fireUtc).TotalMilliseconds / e.repeatMillis) + 1;
        double millis = steps * e.repeatMillis;
        // Checked before adding, because AddMilliseconds throws past DateTime.MaxValue.
        if (millis <= (DateTime.MaxValue - e.fireUtc).TotalMilliseconds)
        {
            next = e.fireUtc.AddMilliseconds(millis);
            // Guards against rounding in the double arithmetic, which could leave the entry still
            // due.
            if (next > now) return true;
        }
        EngineLog.Warning($"[Notifications] {Describe(e)} repeats past the end of the calendar; it is shown now and not again.");
        return false;
    }

    private static Entry Copy(Entry e) => new()
    {
        id = e.id, fireUtc = e.fireUtc, repeatMillis = e.repeatMillis, status = e.status, title = e.title,
        content = e.content, iconName = e.iconName, channelId = e.channelId, clearPrevious = e.clearPrevious, sound = e.sound,
    };

    public int GetCurrentStartNotifId() => 0;

    public string GetCurrentStartNotifIdString() => "0";

    public void InitChannels(List<NotificationChannel> channels)
    {
        // Replaces the whole channel list; channels absent from the argument are dropped.
        state.channels = channels.Select(c => new ChannelEntry
        {
            id = c.Id,
            displayName = c.DisplayName,
            description = c.Description,
            importance = (int)c.Importance,
            soundEnabled = c.SoundEnabled,
            customSound = c.CustomSoundName,
            vibrating = c.VibrationEnabled,
        }).ToList();
        Write();
    }

    public void SetNotification(Notification n)
    {
        // An id is scheduled at most once, so setting it again replaces the old entry without
        // adding to the cleared history.
        state.scheduled.RemoveAll(e => e.id == n.Id);
        state.scheduled.Add(new Entry
        {
            id = n.Id,
            fireUtc = DateTime.UnixEpoch.AddMilliseconds(Notification.ToUnixMillis(n.TimeToFire, zone)),
            repeatMillis = Math.Max(0, n.MillisToRepeat),
            status = n.Status,
            title = n.Title,
            content = n.Content,
            iconName = n.IconName,
            channelId = n.Channel.Id,
            clearPrevious = n.ClearPreviousNotifications,
            sound = n.WantsSound,
        });
        state.scheduled.Sort((a, b) => a.fireUtc.CompareTo(b.fireUtc));
        Write();
    }

    /// <summary>
    /// Writes once after all ids, even when none of them was scheduled.
    /// </summary>
    public void Remove(int[] ids)
    {
        foreach (int id in ids) RemoveOne(id);
        Write();
    }

    private void RemoveOne(int id)
    {
        // An id that was not scheduled leaves no trace in the history.
        if (state.scheduled.RemoveAll(e => e.id == id) == 0) return;
        state.cleared.Add(new Cleared { id = id, atUtc = utcNow() });
        // Drops the oldest records from the front, so a 51st pushes out the first.
        if (state.cleared.Count > ClearedHistory) state.cleared.RemoveRange(0, state.cleared.Count - ClearedHistory);
    }

    /// <summary>
    /// Each scheduled entry goes into the cleared history as in Remove; clearExisting also empties
    /// the banners waiting in DueAtStart.
    /// </summary>
    public void RemoveAll(bool clearExisting)
    {
        foreach (var e in state.scheduled.ToArray()) RemoveOne(e.id);
        if (clearExisting) due.Clear();
        Write();
    }

    public void SetTileNotificationWP8(int id, DateTime dateTime) { }

    /// <summary>
    /// Reads the schedule. A file that does not parse as a whole is kept aside; a single entry that does
    /// not parse (a null, a wrong type, a time that is not a time) is dropped and logged.
    /// </summary>
    private State Read()
    {
        if (!File.Exists(path)) return new State();
        try
        {
            // Repeated property names are let through here; ReadList settles which one counts.
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowDuplicateProperties = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            var s = new State
            {
                channels = ReadList<ChannelEntry>(root, "channels"),
                scheduled = ReadList<Entry>(root, "scheduled"),
                cleared = ReadList<Cleared>(root, "cleared"),
            };
            foreach (var e in s.scheduled)
            {
                // Relabels the time as UTC without shifting its clock. Comparisons ignore the
                // kind, but it decides how the time is written back.
                e.fireUtc = DateTime.SpecifyKind(e.fireUtc, DateTimeKind.Utc);
                // An explicit null in the file overrides the property's empty default.
                e.channelId ??= "";
                e.repeatMillis = Math.Max(0, e.repeatMillis);
            }
            foreach (var c in s.channels) c.id ??= "";
            return s;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            // Moved out of the way before starting empty, so that the next Write does not replace
            // the unreadable content.
            string kept = AtomicFile.KeepAside(path);
            EngineLog.Warning($"[Notifications] '{path}' could not be read ({e.Message}); kept as '{kept}'.");
            return new State();
        }
    }

    /// <summary>
    /// A bad item is dropped here, whereas a value that is not a list throws, and Read then sets
    /// the whole file aside.
    /// </summary>
    private List<T> ReadList<T>(JsonElement root, string name) where T : class
    {
        var list = new List<T>();
        JsonElement items = default;
        bool found = false;
        // Runs on after a match, so the last of several properties with the same name wins.
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name != name) continue;
            items = p.Value;
            found = true;
        }
        if (!found || items.ValueKind == JsonValueKind.Null) return list;
        if (items.ValueKind != JsonValueKind.Array) throw new JsonException($"'{name}' is not a list");
        int index = 0;
        foreach (var item in items.EnumerateArray())
        {
            try
            {
                if (item.Deserialize<T>(json) is T value) list.Add(value);
                else EngineLog.Warning($"[Notifications] '{path}': {name}[{index}] is empty; it was dropped.");
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
            {
                EngineLog.Warning($"[Notifications] '{path}': {name}[{index}] does not read ({e.Message}); it was dropped.");
            }
            // Dropped items count too, so the logged index is the item's position in the file.
            index++;
        }
        return list;
    }

    /// <summary>
    /// Number of open hold scopes, which may nest; writeHeld records that a Write was asked for
    /// meanwhile.
    /// </summary>
    private int heldWrites;
    private bool writeHeld;

    /// <summary>
    /// Holds the file's writes until the returned scope ends, then writes once if anything changed: a batch of
    /// notifications costs one flushed write instead of one each.
    /// </summary>
    public IDisposable HoldWrites()
    {
        heldWrites++;
        return new WriteHold(this);
    }

    private sealed class WriteHold(NotificationSetterDesktop owner) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            // A second Dispose must not lower the count again, or it would end another scope's
            // hold.
            if (done) return;
            done = true;
            // With two nested scopes the inner one brings the count to 1 and returns; the outer
            // one reaches 0 and writes, if a write was held.
            if (--owner.heldWrites > 0 || !owner.writeHeld) return;
            owner.writeHeld = false;
            owner.Write();
        }
    }

    private void Write()
    {
        if (heldWrites > 0)
        {
            writeHeld = true;
            return;
        }
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(state, json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The state stays in memory, and as each write saves all of it, the next successful
            // one includes this change.
            EngineLog.Warning($"[Notifications] could not write '{path}': {e.Message}");
        }
    }

    public static string Describe(Entry e) =>
        string.Format(CultureInfo.InvariantCulture, "#{0} {1:u} {2}", e.id, e.fireUtc, e.title);
}
