namespace Tarvik.Game.Core;

/// <summary>
/// The game's process-wide static state (singletons, stage flags, static events) starts fresh only
/// with the process. A class that holds such state registers how to put it back to its start values;
/// <see cref="Reset"/> does that for every registered class, so that a new engine world (each test
/// makes one) begins like a new process.
/// </summary>
public static class ProcessState
{
    private static readonly List<Action> resets = new();

    /// <summary>Registers how to return one class's static state to its start values (call it from a static constructor).</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (resets) resets.Add(reset);
    }

    /// <summary>Returns every registered class to its start values.</summary>
    public static void Reset()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var reset in all) reset();
    }
}
