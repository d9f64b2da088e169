/*
 * Checks when routines and delayed calls run, frame by frame. Starting a routine runs it at once
 * up to its first unmet wait; after that each world step advances it. Routines belong to a
 * component and end when it is destroyed or its object is deactivated. Steps are recorded in a
 * shared log stamped with the frame number, so the expected lists show both order and timing. The
 * world is stepped by hand, which makes every frame and its length exact.
 */
using System.Collections;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class RoutineTests : IDisposable
{
    private readonly TestWorld w = new();
    private readonly List<string> log = new();
    private readonly Component owner;

    public RoutineTests()
    {
        // The component serves only as an owner, since routines and delayed calls are started on a
        // component.
        owner = new SceneObject("Owner").AddComponent<Recorder>();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Read when the routine reaches the line, so the stamp is the frame in which that step ran.
    /// </summary>
    private string At => $"f{Time.frameCount}";

    private IEnumerator FrameSteps()
    {
        log.Add("a@" + At);
        yield return null;
        log.Add("b@" + At);
        yield return Wait.Frame;
        log.Add("c@" + At);
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_then_one_step_a_frame()
    {
        // Frame 0 is over after this, but the count stays at 0 until the next step, so a start
        // made in between is stamped f0.
        w.Step(); // frame 0
        var r = owner.StartRoutine(FrameSteps());
        Assert.Equal(new[] { "a@f0" }, log);
        w.Step();
        Assert.Equal(new[] { "a@f0", "b@f1" }, log);
        w.Step();
        // One step more than the routine needs, to show that nothing runs after its end.
        w.Step();
        Assert.Equal(new[] { "a@f0", "b@f1", "c@f2" }, log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_condition_is_tested_at_once_then_once_a_frame()
    {
        int tests = 0;
        bool ready = false;
        IEnumerator Steps()
        {
            yield return Wait.Until(() =>
            {
                tests++;
                return ready;
            });
            log.Add("past@" + At);
        }

        owner.StartRoutine(Steps());
        // One test in the start call, then one in each step: 3 after frames 0 and 1, and 4 in
        // frame 2, where it passes. The finished wait is not tested again.
        Assert.Equal(1, tests);
        w.Step();
        w.Step();
        Assert.Equal(3, tests);
        ready = true;
        w.Step();
        Assert.Equal(4, tests);
        Assert.Equal(new[] { "past@f2" }, log);
        w.Step();
        Assert.Equal(4, tests);
    }

    [Fact]
    public void A_condition_that_already_holds_goes_straight_on_in_the_same_step()
    {
        IEnumerator Steps()
        {
            log.Add("before");
            yield return Wait.Until(() => true);
            log.Add("after");
            yield return Wait.While(() => false);
            log.Add("end");
        }

        // No step is taken: both conditions hold at their first test, so the routine runs to its
        // end inside the start call.
        var r = owner.StartRoutine(Steps());
        Assert.Equal(new[] { "before", "after", "end" }, log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Waiting_for_another_routine_goes_on_in_the_frame_it_ends()
    {
        IEnumerator Child()
        {
            yield return null;
            yield return null;
            log.Add("child end@" + At);
        }

        IEnumerator Parent()
        {
            // The child runs to its first yield here. Its two waits end in frames 0 and 1, and the
            // parent goes on in frame 1 as well.
            var child = owner.StartRoutine(Child());
            yield return child;
            log.Add("parent on@" + At);
            // A bare enumerator can be yielded without starting it as a routine. It begins in the
            // same frame, and its one wait delays the parent to frame 2.
            yield return Nested();
            log.Add("parent end@" + At);
        }

        IEnumerator Nested()
        {
            log.Add("nested@" + At);
            yield return null;
        }

        owner.StartRoutine(Parent());
        w.Frames(4);
        Assert.Equal(new[] { "child end@f1", "parent on@f1", "nested@f1", "parent end@f2" }, log);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        IEnumerator Scaled()
        {
            yield return Wait.Seconds(0.5f);
            log.Add("scaled@" + At);
        }

        IEnumerator Real()
        {
            yield return Wait.RealSeconds(0.5f);
            log.Add("real@" + At);
        }

        Time.timeScale = 0f;
        owner.StartRoutine(Scaled());
        owner.StartRoutine(Real());
        // Half a second is five frames of 0.1, so the real wait ends in frame 4. The scaled one
        // gains nothing while the scale is zero.
        w.Frames(10, 0.1f);
        Assert.Equal(new[] { "real@f4" }, log);
        Time.timeScale = 1f;
        // Scaled time starts to pass in frame 10, and its fifth frame is frame 14.
        w.Frames(6, 0.1f);
        Assert.Equal(new[] { "real@f4", "scaled@f14" }, log);
    }

    [Fact]
    public void A_wait_of_zero_seconds_still_waits_a_frame()
    {
        IEnumerator Steps()
        {
            yield return Wait.Seconds(0f);
            log.Add("on@" + At);
        }

        owner.StartRoutine(Steps());
        // Even a zero wait does not finish inside the start call.
        Assert.Empty(log);
        w.Step();
        Assert.Equal(new[] { "on@f0" }, log);
    }

    [Fact]
    public void Routines_end_with_their_component_and_can_be_stopped_by_key_or_handle()
    {
        IEnumerator Forever(string name)
        {
            while (true)
            {
                log.Add(name);
                yield return null;
            }
        }

        // The optional key lets a routine be stopped without its handle. Each start logs its name
        // at once, which accounts for the three entries expected at the end.
        var a = owner.StartRoutine(Forever("a"), "A");
        var b = owner.StartRoutine(Forever("b"), "B");
        var other = new SceneObject("Other").AddComponent<Recorder>();
        var c = other.StartRoutine(Forever("c"));
        bool ended = false;
        // Ended is raised for a routine cut short by its owner's destruction, not only for one
        // that runs out.
        c.Ended += () => ended = true;

        owner.StopRoutine("A");
        owner.StopRoutine(b);
        EngineObject.Destroy(other);
        w.Step();
        w.Step();
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.False(c.IsRunning);
        Assert.True(ended);
        // The destroyed owner's routine got no step in its last frame.
        Assert.Equal(new[] { "a", "b", "c" }, log);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_routines()
    {
        IEnumerator Forever()
        {
            while (true) yield return null;
        }

        var r = owner.StartRoutine(Forever());
        owner.gameObject.SetActive(false);
        Assert.False(r.IsRunning);
        // Starting on an inactive object still returns a handle, but one that is not running.
        Assert.False(owner.StartRoutine(Forever()).IsRunning);
    }

    [Fact]
    public void An_async_operation_is_waited_for_frame_by_frame()
    {
        Scenes.Register("Next", _ => new SceneObject("Persistent host"));
        // Without this the scene change would take the owner away, and the routine that waits for
        // the load would end with it.
        owner.gameObject.MarkSurviveSceneChange();
        IEnumerator Steps()
        {
            var op = Scenes.LoadAsync("Next");
            yield return op;
            log.Add($"loaded {Scenes.ActiveSceneName}@{At}");
        }

        // Uses up frame 0, so that the load is requested between frames and completes in frame 1.
        w.Step();
        owner.StartRoutine(Steps());
        w.Step();
        Assert.Equal(new[] { "loaded Next@f1" }, log);
    }

    [Fact]
    public void Delayed_calls_wait_while_the_time_scale_is_zero()
    {
        int once = 0, repeated = 0;
        void Once() => once++;
        void Repeated() => repeated++;

        owner.Invoke(Once, 0.25f);
        owner.InvokeRepeating(Repeated, 0.1f, 0.1f);
        Assert.True(owner.IsInvoking(Once));
        Time.timeScale = 0f;
        // 30 frames of 0.05 are 1.5 real seconds, well past both delays, yet no call is made or
        // lost.
        w.Frames(30, 0.05f);
        Assert.Equal(0, once);
        Assert.Equal(0, repeated);
        Assert.True(owner.IsInvoking("Once")); // keyed by the method's plain name

        Time.timeScale = 1f;
        w.Frames(6, 0.05f); // 0.3 s of game time
        Assert.Equal(1, once);
        // The repeats fall at 0.1, 0.2 and 0.3 s, and the single call at 0.25 s.
        Assert.Equal(3, repeated);
        Assert.False(owner.IsInvoking(Once));
        owner.CancelInvoke(Repeated);
        w.Frames(6, 0.05f);
        Assert.Equal(3, repeated);
        // Without an argument this asks about any pending call, so it covers both the finished
        // call and the cancelled one.
        Assert.False(owner.IsInvoking());
    }
}
