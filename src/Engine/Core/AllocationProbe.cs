using System.Text;

namespace Tarvik.Engine;

/// <summary>
/// A developer tool: with the environment variable <c>TARVIK_ALLOC_PROBE</c> set to a number of frames (or to 1 for
/// 300), the main thread's allocations are charged to what was running when they happened (a component's update
/// by its type, a routine step by its iterator, a frame hook or tween callback by its method, a draw pass) and the
/// largest are written to standard error after every that many frames. Each byte goes to the innermost scope open
/// at the time, so nested scopes do not count twice; bytes outside every scope go to "(frame)". Off, every call is
/// one test of a static flag.
/// </summary>
public static class AllocationProbe
{
    public static readonly bool Enabled = ReadSetting(out reportEvery);

    private static readonly int reportEvery;
    private static readonly object[] stack = new object[64];
    private static int depth;
    private static long last;
    private static int frames;
    private static readonly Dictionary<object, long> bytes = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<object, int> hits = new(ReferenceEqualityComparer.Instance);
    private static readonly object frameKey = "(frame)";

    private static bool ReadSetting(out int every)
    {
        every = 0;
        string? v = Environment.GetEnvironmentVariable("TARVIK_ALLOC_PROBE");
        if (string.IsNullOrEmpty(v) || !int.TryParse(v, out int n) || n <= 0) return false;
        every = n == 1 ? 300 : n;
        return true;
    }

    /// <summary>Opens a scope charged to <paramref name="key"/> (a type, a method, a string).</summary>
    public static void Begin(object key)
    {
        if (!Enabled || !OnOwnThread()) return;
        Charge();
        if (depth < stack.Length) stack[depth] = key;
        depth++;
    }

    public static void End()
    {
        if (!Enabled || !OnOwnThread()) return;
        Charge();
        if (depth > 0) depth--;
    }

    /// <summary>The host's end of a frame: after every so many frames the list is written and started again.</summary>
    public static void EndFrame()
    {
        if (!Enabled || !OnOwnThread()) return;
        Charge();
        depth = 0;
        if (++frames < reportEvery) return;
        Report();
        frames = 0;
        bytes.Clear();
        hits.Clear();
        last = GC.GetAllocatedBytesForCurrentThread();
    }

    private static int ownerThread;

    // The first thread to open a scope is the one measured (the main thread); others are ignored.
    private static bool OnOwnThread()
    {
        int id = Environment.CurrentManagedThreadId;
        if (ownerThread == 0) ownerThread = id;
        return ownerThread == id;
    }

    private static void Charge()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long d = now - last;
        if (d != 0 && last != 0)
        {
            object key = depth == 0 ? frameKey : stack[Math.Min(depth, stack.Length) - 1];
            bytes[key] = bytes.GetValueOrDefault(key) + d;
            hits[key] = hits.GetValueOrDefault(key) + 1;
        }
        last = GC.GetAllocatedBytesForCurrentThread();
    }

    private static void Report()
    {
        var sb = new StringBuilder();
        sb.Append("alloc probe: ").Append(frames).Append(" frames\n");
        foreach (var (key, b) in bytes.OrderByDescending(p => p.Value).Take(25))
            sb.Append("  ").Append(b.ToString().PadLeft(10)).Append(" B in ").Append(hits[key].ToString().PadLeft(5))
                .Append(" scopes  ").Append(Name(key)).Append('\n');
        Console.Error.Write(sb.ToString());
        Console.Error.Flush();
    }

    private static string Name(object key) => key switch
    {
        Type t => t.FullName ?? t.Name,
        System.Reflection.MethodInfo m => $"{m.DeclaringType?.FullName}.{m.Name}",
        _ => key.ToString() ?? "?",
    };
}
