namespace Tarvik.Engine;

/// <summary>
/// Delayed and repeating calls in scaled game time; under time scale 0 they wait. The entries of calls that have
/// run or been cancelled are kept for later calls, so that scheduling allocates nothing once the scheduler has
/// held as many calls at once as it will.
/// </summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public Component owner = null!;
        public Action action = null!;
        public string key = "";
        public double due;
        public float repeat;
        public bool cancelled;
        public long order;
    }

    private static readonly Comparison<Entry> byDue = static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.order.CompareTo(b.order);

    private readonly World world;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();
    // Entries taken out of the list; those taken out while the calls run wait until the run is over before reuse.
    private readonly Stack<Entry> free = new();
    private readonly List<Entry> retired = new();
    private bool running;
    private long nextOrder;

    public InvokeScheduler(World world)
    {
        this.world = world;
    }

    public void Add(Component owner, Action action, float delay, float repeat, string key)
    {
        var e = free.Count > 0 ? free.Pop() : new Entry();
        e.owner = owner;
        e.action = action;
        e.key = key;
        e.due = world.time.time + Math.Max(0f, delay);
        e.repeat = repeat;
        e.cancelled = false;
        e.order = nextOrder++;
        entries.Add(e);
    }

    public void Cancel(Component owner, string key)
    {
        bool any = false;
        foreach (var e in entries)
            if (e.owner == owner && e.key == key)
            {
                e.cancelled = true;
                any = true;
            }
        if (any) RemoveCancelled();
    }

    public void CancelAll(Component owner)
    {
        bool any = false;
        foreach (var e in entries)
            if (e.owner == owner)
            {
                e.cancelled = true;
                any = true;
            }
        if (any) RemoveCancelled();
    }

    public bool IsInvoking(Component owner, string? key)
    {
        foreach (var e in entries)
            if (!e.cancelled && e.owner == owner && (key == null || e.key == key)) return true;
        return false;
    }

    public void Tick()
    {
        double now = world.time.time;
        due.Clear();
        foreach (var e in entries)
            if (!e.cancelled && e.due <= now) due.Add(e);
        if (due.Count == 0) return;
        due.Sort(byDue);
        running = true;
        try
        {
            foreach (var e in due)
            {
                if (e.cancelled) continue;
                if (!e.owner.IsAlive())
                {
                    e.cancelled = true;
                    continue;
                }
                if (e.repeat > 0f) e.due += e.repeat;
                else e.cancelled = true;
                if (AllocationProbe.Enabled) AllocationProbe.Begin(e.action.Method);
                try
                {
                    e.action();
                }
                catch (Exception ex)
                {
                    EngineLog.Error($"Delayed call '{e.key}' on '{e.owner.name}' failed: {ex}");
                }
                AllocationProbe.End();
            }
        }
        finally
        {
            running = false;
            due.Clear();
            RemoveCancelled();
        }
    }

    // Takes the cancelled entries out of the list, keeping the order of the rest, and keeps them for reuse.
    private void RemoveCancelled()
    {
        int kept = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.cancelled)
            {
                e.owner = null!;
                e.action = null!;
                retired.Add(e);
            }
            else entries[kept++] = e;
        }
        entries.RemoveRange(kept, entries.Count - kept);
        if (running) return;
        foreach (var e in retired) free.Push(e);
        retired.Clear();
    }
}
