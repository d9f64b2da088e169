namespace Tarvik.Engine;

/// <summary>
/// A private copy of the process-wide state (the current world and every <see cref="Ambient{T}"/>) for one flow
/// of work and everything it starts: threads, tasks and timers take it along, as they take an <see cref="AsyncLocal{T}"/>.
/// The game never enters one, so it has exactly one copy of everything; each test enters its own (see
/// <see cref="AutoEnter"/>), so that tests running side by side never see each other's state.
/// </summary>
public sealed class AmbientScope
{
    private static readonly AsyncLocal<AmbientScope?> current = new();
    private readonly object gate = new();
    // As many slots as there are ambients so far, so that a steady frame never grows the array.
    private object?[] values = new object?[Math.Max(32, Volatile.Read(ref slotCount) + 16)];

    private static int slotCount;

    internal World? world;

    internal static int NextSlot() => Interlocked.Increment(ref slotCount) - 1;

    private AmbientScope()
    {
    }

    /// <summary>The calling flow's scope; none outside tests.</summary>
    public static AmbientScope? Current => current.Value;

    /// <summary>
    /// When true (set once, at start, by a test run), the first touch of process-wide state from a flow that has no
    /// scope yet gives that flow a new, empty one; the game leaves it false.
    /// </summary>
    public static bool AutoEnter { get; set; }

    /// <summary>Gives the calling flow its own scope if it has none yet, and returns the flow's scope. The scope
    /// lasts as long as the flow (a test's run).</summary>
    public static AmbientScope Enter() => current.Value ??= new AmbientScope();

    /// <summary>The scope to read from: the flow's, a new one when <see cref="AutoEnter"/> is on, else none.</summary>
    internal static AmbientScope? Active => current.Value ?? (AutoEnter ? Enter() : null);

    internal T Get<T>(int slot, Func<T> create) where T : class
    {
        var v = values;
        if (slot < v.Length && v[slot] is T found) return found;
        lock (gate)
        {
            if (slot >= values.Length) Array.Resize(ref values, Math.Max(slot + 1, values.Length * 2));
            if (values[slot] is T again) return again;
            var made = create();
            values[slot] = made;
            return made;
        }
    }
}

/// <summary>
/// Process-wide state held by a static member: one value for the process, or one per <see cref="AmbientScope"/>
/// where a flow entered one (each test does). A class keeps its static fields in one small class and reads them
/// through <see cref="Value"/>; the first read in a scope makes a fresh copy with the start values.
/// </summary>
public sealed class Ambient<T> where T : class
{
    private readonly int slot = AmbientScope.NextSlot();
    private readonly Func<T> create;
    private readonly object gate = new();
    private T? shared;

    public Ambient(Func<T> create)
    {
        this.create = create ?? throw new ArgumentNullException(nameof(create));
    }

    public T Value
    {
        get
        {
            var scope = AmbientScope.Active;
            if (scope != null) return scope.Get(slot, create);
            var s = shared;
            if (s != null) return s;
            lock (gate) return shared ??= create();
        }
    }
}
