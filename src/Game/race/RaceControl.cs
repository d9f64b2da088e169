using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Race;

/// <summary>
/// The drag race scene's controller. So far: pausing and resuming the race and the announcement that
/// the race is about to end, through the two static events that the vehicles' sound follows.
/// </summary>
public sealed class RaceControl : Component
{
    /// <summary>Raised with true when the race pauses (before time stops) and with false when it resumes (before time runs again).</summary>
    public static event EventDelegate<bool>? PausedEvent;

    /// <summary>Raised once when the race is about to end; from then on it cannot be paused.</summary>
    public static event EventDelegate? WillEndEvent;

    public static RaceControl? instance;

    /// <summary>Whether the race may be paused now.</summary>
    public bool pausable = true;

    public bool isPaused;

    private bool willEndRaised;

    static RaceControl()
    {
        ProcessState.Register(static () =>
        {
            PausedEvent = null;
            WillEndEvent = null;
            instance = null;
        });
    }

    public static string GetTag() => "[RaceControl] ";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public bool CanPause => pausable;

    /// <summary>Pauses the race when it is pausable: the event first, then time stops.</summary>
    public void Pause()
    {
        if (!pausable) return;
        PausedEvent.Fire(true);
        Time.timeScale = 0f;
        isPaused = true;
    }

    /// <summary>Resumes the race: the event first, then time runs again.</summary>
    public void Unpause()
    {
        PausedEvent.Fire(false);
        Time.timeScale = 1f;
        isPaused = false;
    }

    /// <summary>The race is about to end: no more pausing, and <see cref="WillEndEvent"/> is raised (once).</summary>
    public void RaceWillEnd()
    {
        pausable = false;
        if (willEndRaised) return;
        willEndRaised = true;
        WillEndEvent.Fire();
    }
}
