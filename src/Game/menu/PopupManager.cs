using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>The popup stack.</summary>
public static class PopupManager
{
    private static bool initialized;

    static PopupManager()
    {
        ProcessState.Register(static () => initialized = false);
    }

    public static bool IsInitialized => initialized;

    /// <summary>Once per process: hooks the stack's closed-popup handler up.</summary>
    public static void Init()
    {
        if (initialized) return;
        initialized = true;
    }
}
