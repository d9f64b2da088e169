namespace Tarvik.Engine;

/// <summary>Delayed and repeating calls in scaled game time; under time scale 0 they wait.</summary>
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

    private readonly World world;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();
    private long nextOrder;

    public InvokeScheduler(World world)
    {
        this.world = world;
    }

    public void Add(Component owner, Action action, float delay, float repeat, string key)
    {
        entries.Add(new Entry
        {
            owner = owner,
            action = action,
            key = key,
            due = world.time.time + Math.Max(0f, delay),
            repeat = repeat,
            order = nextOrder++,
        });
    }

    public void Cancel(Component owner, string key)
    {
        foreach (var e in entries)
            if (e.owner == owner && e.key == key) e.cancelled = true;
        entries.RemoveAll(e => e.cancelled);
    }

    public void CancelAll(Component owner)
    {
        foreach (var e in entries)
            if (e.owner == owner) e.cancelled = true;
        entries.RemoveAll(e => e.cancelled);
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
        due.Sort((a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.order.CompareTo(b.order));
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
        entries.RemoveAll(e => e.cancelled);
    }
}
