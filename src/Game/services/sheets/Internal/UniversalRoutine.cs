#if DEVELOPER_BUILD
using System.Collections;
using Tarvik.Engine;

namespace Qelvo.GoogleDriveAccess.Internal;

/// <summary>
/// Runs a routine on a component and calls an action once the routine has ended by itself. Stopping
/// the runner (or destroying its anchor) ends the routine without the action.
/// </summary>
public sealed class UniversalRoutine
{
    private readonly IEnumerator routine;
    private Component? anchor;
    private Routine? runHandle;
    private readonly Action? finishAction;
    private bool stopped;

    private UniversalRoutine(IEnumerator routine, Action? finishAction)
    {
        this.routine = routine;
        this.finishAction = finishAction;
    }

    /// <summary>Starts <paramref name="routine"/> on <paramref name="anchor"/>; its first step runs inside this call.</summary>
    public static UniversalRoutine Start(Component anchor, IEnumerator routine, Action? finishAction)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        ArgumentNullException.ThrowIfNull(routine);
        var runner = new UniversalRoutine(routine, finishAction) { anchor = anchor };
        var handle = anchor.StartRoutine(runner.Wrapper());
        // A routine that ended (or was stopped) within its first step keeps no handle.
        if (!runner.stopped) runner.runHandle = handle;
        return runner;
    }

    private IEnumerator Wrapper()
    {
        yield return routine;
        Finish();
    }

    /// <summary>Calls the finish action, if any, then stops the runner; nothing once it has been stopped or finished.</summary>
    public void Finish()
    {
        // Once only: the action may itself end the work that finishes this runner.
        if (stopped) return;
        stopped = true;
        finishAction?.Invoke();
        Stop();
    }

    /// <summary>Ends the routine without the finish action; harmless when already ended or when the anchor is gone.</summary>
    public void Stop()
    {
        stopped = true;
        if (runHandle != null && anchor.IsAlive()) anchor!.StopRoutine(runHandle);
        runHandle = null;
    }

    /// <summary>For callers without a frame loop: advances the routine by one step and finishes it once it has ended.</summary>
    public void EditorUpdate()
    {
        if (stopped) return;
        if (!routine.MoveNext()) Finish();
    }

    /// <summary>A routine that ends at the first step on which <paramref name="time"/> real seconds have passed since its first step.</summary>
    public static IEnumerator WaitForRealSeconds(double time)
    {
        double start = Time.realtimeSinceStartupAsDouble;
        while (Time.realtimeSinceStartupAsDouble - start < time) yield return null;
    }
}
#endif
