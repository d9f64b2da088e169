using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Progress;

/// <summary>The fuel refill timer; lives under the persistent anchor.</summary>
public sealed class FreeFuelTimer : Component
{
    private static FreeFuelTimer? instance;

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
