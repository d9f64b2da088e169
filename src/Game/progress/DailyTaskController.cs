using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Progress;

/// <summary>
/// The daily tasks. This form only counts the progress that game events add per task type;
/// the task set, its rewards, saving and the window come with the daily tasks themselves.
/// </summary>
public static class DailyTaskController
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public readonly Dictionary<DailyTaskType, int> progress = new();
        public Action? TasksReloaded;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static Dictionary<DailyTaskType, int> progress => Local.progress;

    static DailyTaskController()
    {
        ProcessState.Register(static () =>
        {
            progress.Clear();
            Local.TasksReloaded = null;
        });
    }

    /// <summary>Raised when the task list should be rebuilt (the daily race's item changed); the task window listens.</summary>
    public static event Action? TasksReloaded { add => Local.TasksReloaded += value; remove => Local.TasksReloaded -= value; }

    /// <summary>Least form: asks the daily task window, when there is one, to rebuild its list.</summary>
    public static void ReloadDailyTasks() => Local.TasksReloaded?.Invoke();

    public static string GetTag() => "[DailyTaskController] ";

    /// <summary>Adds progress to the task of that type; nothing while the tutorial is at its daily-task step or before.</summary>
    public static void AddProgress(DailyTaskType type, int amount)
    {
        if (TutorialManager.TutorialStep <= TutorialStep.DoneStoryMode)
            return;
        progress[type] = GetProgress(type) + amount;
    }

    /// <summary>The progress counted for a task type.</summary>
    public static int GetProgress(DailyTaskType type) => progress.TryGetValue(type, out int value) ? value : 0;
}
