using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Progress;

/// <summary>The fuel refill timer; lives under the persistent anchor.</summary>
public sealed class FreeFuelTimer : Component
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public FreeFuelTimer? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static FreeFuelTimer? instance { get => Local.instance; set => Local.instance = value; }

    static FreeFuelTimer()
    {
        ProcessState.Register(static () => instance = null);
    }

    public static FreeFuelTimer? Instance => instance;

    /// <summary>Creates the timer once.</summary>
    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<FreeFuelTimer>(PersistentAnchor.Get());
    }
}
