using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>
/// Turns the engine's pause, focus and quit calls into five process-wide events. Pause and focus are
/// not passed on while the start-up scene is active; quit always is.
/// </summary>
public sealed class AppStateEventDispatcher : Component
{
    public static AppStateEventDispatcher? instance;

    /// <summary>The application goes to the background.</summary>
    public static event Action? WillPause;

    /// <summary>The application comes back from the background.</summary>
    public static event Action? WillResume;

    /// <summary>The application loses the input focus.</summary>
    public static event Action? WillLoseFocus;

    /// <summary>The application regains the input focus.</summary>
    public static event Action? WillRegainFocus;

    /// <summary>The application is about to quit.</summary>
    public static event Action? WillQuit;

    static AppStateEventDispatcher()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            WillPause = null;
            WillResume = null;
            WillLoseFocus = null;
            WillRegainFocus = null;
            WillQuit = null;
        });
    }

    public static string GetTag() => "[AppStateDispatcher] ";

    /// <summary>Creates the dispatcher under the persistent anchor unless a live one exists.</summary>
    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<AppStateEventDispatcher>(PersistentAnchor.Get());
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (Global.PauseEventSuppressed()) return;
        if (paused) WillPause?.Invoke();
        else WillResume?.Invoke();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (Global.PauseEventSuppressed()) return;
        if (focused) WillRegainFocus?.Invoke();
        else WillLoseFocus?.Invoke();
    }

    protected override void OnApplicationQuit() => WillQuit?.Invoke();
}
