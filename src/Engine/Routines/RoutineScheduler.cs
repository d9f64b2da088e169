/*
 * Drives iterators as routines that pause between frames. Start runs a routine's first steps on
 * the spot; after that Tick and TickEndOfFrame pick the routines whose wait is over and hand them
 * to Advance, which steps the iterator and records the next wait in the routine's own fields,
 * where IsWaitOver reads it. End closes a routine and resumes those waiting for it, so one end can
 * run steps of others. Ended routines stay in the active list, marked as not running, until a pass
 * sweeps them out.
 */
using System.Collections;

namespace Tarvik.Engine;

/// <summary>Runs every routine; each is resumed at most once per frame, in start order.</summary>
internal sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> active = new();
    /// <summary>
    /// Both passes walk this copy, since a step may start routines and so grow the active list.
    /// They share it, so neither pass may be called from inside a step.
    /// </summary>
    private readonly List<Routine> snapshot = new();
    private long nextOrder;

    public RoutineScheduler(World world)
    {
        this.world = world;
    }

    /// <summary>
    /// Includes routines that have ended but have not been swept out yet.
    /// </summary>
    public int Count => active.Count;

    public Routine Start(Component owner, IEnumerator steps, string? key)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var r = new Routine(owner, steps, key, nextOrder++);
        // The caller still gets a routine, already ended; another routine that yields it goes
        // straight on.
        if (!owner.IsAlive() || !owner.sceneObject.activeInHierarchy)
        {
            EngineLog.Warning($"Routine '{key ?? steps.GetType().Name}' not started: its object '{owner.name}' is inactive or destroyed.");
            r.running = false;
            return r;
        }
        // Listed before its first step, so a stop by key or owner made inside that step finds it.
        // A routine that never waits has already ended when Start returns.
        active.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r == null || !r.running) return;
        End(r);
    }

    // Ending a routine can start others (its waiters go on); the list only grows until the next Tick, so the
    // routines that were there when a stop began are the first n.
    public void Stop(Component owner, string key)
    {
        for (int i = 0, n = active.Count; i < n; i++)
        {
            var r = active[i];
            if (r.running && r.owner == owner && r.key == key) End(r);
        }
    }

    public void StopAll(Component owner)
    {
        for (int i = 0, n = active.Count; i < n; i++)
        {
            var r = active[i];
            if (r.running && r.owner == owner) End(r);
        }
    }

    /// <summary>
    /// Covers the components of this very object; routines owned by its child objects do not match.
    /// </summary>
    public void StopAllOn(SceneObject obj)
    {
        for (int i = 0, n = active.Count; i < n; i++)
        {
            var r = active[i];
            if (r.running && r.owner.sceneObject == obj) End(r);
        }
    }

    /// <summary>The once-a-frame pass: resume every routine whose wait is over.</summary>
    public void Tick()
    {
        snapshot.Clear();
        snapshot.AddRange(active);
        foreach (var r in snapshot)
        {
            if (!r.running) continue;
            // Deactivating the owner's object ends the routine rather than pausing it; activating
            // the object again does not bring it back.
            if (!r.owner.IsAlive() || !r.owner.sceneObject.activeInHierarchy)
            {
                End(r);
                continue;
            }
            // Objects on their way out get no more steps; the teardown at the end of the frame ends the routine.
            if (r.owner.destroyRequested || World.PendingDestroy(r.owner.sceneObject)) continue;
            if (IsWaitOver(r)) Advance(r);
        }
        // Sweeping only after the loop keeps positions in the list stable for the index loops of
        // the stop methods, which steps may call.
        active.RemoveAll(r => !r.running);
    }

    /// <summary>
    /// Set while the end-of-frame pass runs steps, so that Advance can tell a wait yielded there
    /// from one yielded earlier in the frame.
    /// </summary>
    private bool inEndOfFrame;

    /// <summary>The end-of-frame pass, after the late updates: resume the routines that wait for it.</summary>
    public void TickEndOfFrame()
    {
        snapshot.Clear();
        foreach (var r in active)
            if (r.running && r.endOfFrame >= 0 && r.endOfFrame <= world.time.frameCount) snapshot.Add(r);
        if (snapshot.Count == 0) return;
        inEndOfFrame = true;
        try
        {
            foreach (var r in snapshot)
            {
                if (!r.running || r.endOfFrame < 0) continue;
                if (!r.owner.IsAlive() || !r.owner.sceneObject.activeInHierarchy)
                {
                    End(r);
                    continue;
                }
                if (r.owner.destroyRequested || World.PendingDestroy(r.owner.sceneObject)) continue;
                Advance(r);
            }
        }
        finally
        {
            inEndOfFrame = false;
        }
        active.RemoveAll(r => !r.running);
    }

    private bool IsWaitOver(Routine r)
    {
        if (r.waitingFor != null) return false; // resumed by the other routine's end
        if (r.endOfFrame >= 0) return false; // resumed by the end-of-frame pass
        // A fixed step counted in the frame of the yield does not end the wait; only a later
        // frame's does.
        if (r.fixedStep) return world.time.frameCount > r.startFrame && world.time.fixedStepsThisFrame > 0;
        if (r.resumeFrame >= 0) return world.time.frameCount >= r.resumeFrame;
        // NaN stands for no timed wait, because any ordinary number could be a real resume time.
        if (!double.IsNaN(r.resumeTime))
        {
            double now = r.resumeReal ? world.time.realtimeSinceStartup : world.time.time;
            // With a wait of 0 seconds yielded in frame 10 the time is reached at once, yet the
            // frame test holds the routine until frame 11.
            return world.time.frameCount > r.startFrame && now >= r.resumeTime;
        }
        if (r.condition != null) return r.condition.Satisfied();
        if (r.operation != null) return r.operation.isDone;
        return true;
    }

    /// <summary>Runs steps until the routine yields a wait that is not over yet, or ends.</summary>
    private void Advance(Routine r)
    {
        // The old wait must go first: IsWaitOver tests the fields in a fixed order, so a leftover
        // one could hide the new one.
        r.resumeFrame = -1;
        r.resumeTime = double.NaN;
        r.condition = null;
        r.waitingFor = null;
        r.operation = null;
        r.fixedStep = false;
        r.endOfFrame = -1;

        while (r.running)
        {
            // The innermost nested iterator runs; those below it wait until it is popped.
            var top = r.stack.Peek();
            bool more;
            try
            {
                if (AllocationProbe.Enabled) AllocationProbe.Begin(top.GetType());
                more = top.MoveNext();
                AllocationProbe.End();
            }
            catch (Exception e)
            {
                AllocationProbe.End();
                EngineLog.Error($"Routine on '{r.owner.name}' failed: {e}");
                // Set before End so that handlers of Ended can already read it. A throw in a
                // nested iterator ends the whole routine; the outer iterators get no chance to
                // catch it.
                r.Fault = e;
                End(r);
                return;
            }
            if (!r.running) return; // stopped from inside its own step

            if (!more)
            {
                // A finished nested iterator hands back to its parent, which takes its next step
                // in the same frame.
                r.stack.Pop();
                if (r.stack.Count == 0)
                {
                    End(r);
                    return;
                }
                continue;
            }

            object? y = top.Current;
            switch (y)
            {
                case null:
                case WaitFrame:
                    WaitOneFrame(r);
                    return;
                case WaitFixedStep:
                    r.fixedStep = true;
                    r.startFrame = world.time.frameCount;
                    return;
                case WaitEndOfFrame:
                    // Yielded in frame 10 before the pass, this gives 10 and resumes in that
                    // frame's pass; yielded during the pass it gives 11, so the pass does not pick
                    // it up again.
                    r.endOfFrame = inEndOfFrame ? world.time.frameCount + 1 : world.time.frameCount;
                    return;
                case WaitSeconds ws:
                    r.resumeReal = ws.real;
                    r.resumeTime = (ws.real ? world.time.realtimeSinceStartup : world.time.time) + ws.seconds;
                    r.startFrame = world.time.frameCount;
                    return;
                case WaitCondition wc:
                    if (wc.Satisfied()) continue;
                    r.condition = wc;
                    return;
                case Routine other:
                    if (!other.running) continue;
                    // Linked both ways: this field keeps Tick from resuming the routine, and the
                    // other's waiters list lets End find it.
                    r.waitingFor = other;
                    (other.waiters ??= new List<Routine>()).Add(r);
                    return;
                case AsyncOperation op:
                    if (op.isDone) continue;
                    r.operation = op;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    // Anything else counts as one frame.
                    WaitOneFrame(r);
                    return;
            }
        }
    }

    private void WaitOneFrame(Routine r) => r.resumeFrame = world.time.frameCount + 1;

    private void End(Routine r)
    {
        if (!r.running) return;
        // Cleared before anything else runs, so a second End from a handler returns at once and an
        // Advance still on the call stack stops after its step.
        r.running = false;
        r.stack.Clear();
        if (r.waitingFor?.waiters != null) r.waitingFor.waiters.Remove(r);
        r.waitingFor = null;
        r.RaiseEnded();
        var waiters = r.waiters;
        // Detached before the loop, so a waiter that gets stopped meanwhile cannot remove itself
        // from the list being walked.
        r.waiters = null;
        if (waiters == null) return;
        foreach (var w in waiters)
        {
            // A waiter resumed earlier in this loop may have stopped this one.
            if (!w.running || w.waitingFor != r) continue;
            // A routine waiting for this one goes on at once, in the same frame.
            w.waitingFor = null;
            if (w.owner.IsAlive() && w.owner.sceneObject.activeInHierarchy) Advance(w);
            else End(w);
        }
    }
}
