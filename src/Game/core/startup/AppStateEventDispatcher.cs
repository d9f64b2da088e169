using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>
/// Turns the engine's pause, focus and quit calls into five process-wide events. Pause and focus are
/// not passed on while the start-up scene is active; quit always is.
/// </summary>
public sealed class AppStateEventDispatcher : Component
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public AppStateEventDispatcher? instance;
        public Action? WillPause;
        public Action? WillResume;
        public Action? WillLoseFocus;
        public Action? WillRegainFocus;
        public Action? WillQuit;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static AppStateEventDispatcher? instance { get => Local.instance; set => Local.instance = value; }

    /// <summary>The application goes to the background.</summary>
    public static event Action? WillPause { add => Local.WillPause += value; remove => Local.WillPause -= value; }

    /// <summary>The application comes back from the background.</summary>
    public static event Action? WillResume { add => Local.WillResume += value; remove => Local.WillResume -= value; }

    /// <summary>The application loses the input focus.</summary>
    public static event Action? WillLoseFocus { add => Local.WillLoseFocus += value; remove => Local.WillLoseFocus -= value; }

    /// <summary>The application regains the input focus.</summary>
    public static event Action? WillRegainFocus { add => Local.WillRegainFocus += value; remove => Local.WillRegainFocus -= value; }

    /// <summary>The application is about to quit.</summary>
    public static event Action? WillQuit { add => Local.WillQuit += value; remove => Local.WillQuit -= value; }

    static AppStateEventDispatcher()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            Local.WillPause = null;
            Local.WillResume = null;
            Local.WillLoseFocus = null;
            Local.WillRegainFocus = null;
            Local.WillQuit = null;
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
        if (paused) Local.WillPause?.Invoke();
        else Local.WillResume?.Invoke();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (Global.PauseEventSuppressed()) return;
        if (focused) Local.WillRegainFocus?.Invoke();
        else Local.WillLoseFocus?.Invoke();
    }

    protected override void OnApplicationQuit() => Local.WillQuit?.Invoke();
}
