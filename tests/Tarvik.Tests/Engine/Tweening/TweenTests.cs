/*
 * Checks the life of single tweens: start, delay, loops, completion, killing and reuse, and what
 * happens when their object is destroyed or their setter throws. A test creates a TestWorld,
 * starts tweens on a Box field, a local variable or a transform, and advances time with Step or
 * Frames before reading the value and the callback counts. The tweens are held by the static
 * Tweens class, so the world is created first and disposed at the end of the test. Linear easing
 * is set where exact midway values matter, because the default curve is not linear.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine.Tweening;

public class TweenTests
{
    /// <summary>
    /// A class and not a struct, so the getter, the setter and the test all work on the same field.
    /// </summary>
    private sealed class Box
    {
        public float v;
    }

    [Fact]
    public void Tween_reaches_its_end_after_its_duration_and_completes_once()
    {
        using var w = new TestWorld();
        var b = new Box();
        int completes = 0, kills = 0;
        var t = Tweens.To(() => b.v, x => b.v = x, 10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completes++).OnKill(() => kills++);

        w.Frames(2, 0.25f);
        Assert.Equal(5f, b.v, 4);
        Assert.True(t.IsPlaying);
        w.Frames(2, 0.25f);
        Assert.Equal(10f, b.v);
        Assert.Equal(1, completes);
        Assert.Equal(1, kills);
        Assert.False(t.IsActive);
        // Further frames must not repeat the completion: a finished tween is killed by default,
        // which is also why OnKill has run once.
        w.Frames(3, 0.25f);
        Assert.Equal(1, completes);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        using var w = new TestWorld();
        var b = new Box();
        Tweens.To(() => b.v, x => b.v = x, 1f, 1f);
        w.Frames(2, 0.25f);
        // Halfway through, out-quad gives 1 - 0.5 x 0.5 = 0.75, where a linear tween would give
        // 0.5.
        Assert.Equal(0.75f, b.v, 5);
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
    }

    [Theory]
    [InlineData(false, 0f)]   // scaled time stands still at time scale 0
    [InlineData(true, 5f)]    // unscaled time goes on
    public void Time_scale_zero_holds_scaled_tweens_only(bool unscaled, float expected)
    {
        using var w = new TestWorld();
        Time.timeScale = 0f;
        var b = new Box();
        Tweens.To(() => b.v, x => b.v = x, 10f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled);
        w.Frames(2, 0.25f);
        Assert.Equal(expected, b.v, 4);
    }

    [Fact]
    public void Half_time_scale_halves_a_scaled_tween()
    {
        using var w = new TestWorld();
        Time.timeScale = 0.5f;
        var b = new Box();
        Tweens.To(() => b.v, x => b.v = x, 10f, 1f).SetEase(Ease.Linear);
        // One real second at half scale is 0.5 s for the tween, so it is halfway.
        w.Frames(4, 0.25f);
        Assert.Equal(5f, b.v, 4);
    }

    private sealed class LateReader : Component
    {
        public Box box = null!;
        /// <summary>
        /// Starts at -1, a value the tween cannot produce, so a LateUpdate that did not run is told
        /// apart from one that saw 0.
        /// </summary>
        public float seenInLateUpdate = -1f;

        protected override void LateUpdate() => seenInLateUpdate = box.v;
    }

    /// <summary>
    /// Both phases end the frame at 2.5; they differ only in whether the move comes before or after
    /// LateUpdate. Code that reads a tweened value in LateUpdate lags one frame behind a Late
    /// tween.
    /// </summary>
    [Theory]
    [InlineData(TweenPhase.Normal, 2.5f)]  // already moved when late updates run
    [InlineData(TweenPhase.Late, 0f)]      // moves after the late updates
    public void Update_phase_decides_what_late_updates_see(TweenPhase phase, float seen)
    {
        using var w = new TestWorld();
        var b = new Box();
        var reader = new SceneObject("r").AddComponent<LateReader>();
        reader.box = b;
        Tweens.To(() => b.v, x => b.v = x, 10f, 1f).SetEase(Ease.Linear).SetUpdate(phase);
        w.Step(0.25f);
        Assert.Equal(seen, reader.seenInLateUpdate, 4);
        Assert.Equal(2.5f, b.v, 4);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_ends()
    {
        using var w = new TestWorld();
        var b = new Box { v = 0f };
        int starts = 0;
        Tweens.To(() => b.v, x => b.v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);
        w.Step(0.25f);
        b.v = 6f;                      // changed during the delay
        w.Step(0.25f);                 // delay over, start read, no time left over
        Assert.Equal(1, starts);
        Assert.Equal(6f, b.v, 4);
        // Half of the duration takes it halfway from 6 to 10, which is 8; from the value at
        // creation it would be 5.
        w.Frames(2, 0.25f);
        Assert.Equal(8f, b.v, 4);
    }

    [Fact]
    public void Loops_restart_from_the_start_and_count()
    {
        using var w = new TestWorld();
        var b = new Box();
        int steps = 0, completes = 0;
        Tweens.To(() => b.v, x => b.v = x, 4f, 1f).SetEase(Ease.Linear).SetLoops(3)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        w.Frames(5, 0.25f);            // 1.25 s: second loop, a quarter in
        Assert.Equal(1f, b.v, 4);
        Assert.Equal(1, steps);
        // The end of the last loop is reported by OnComplete and not by OnStepComplete, so three
        // loops give two steps. The value stays at the end instead of rewinding.
        w.Frames(7, 0.25f);            // 3 s
        Assert.Equal(2, steps);
        Assert.Equal(1, completes);
        Assert.Equal(4f, b.v);
    }

    [Fact]
    public void Endless_loops_never_complete_until_killed()
    {
        using var w = new TestWorld();
        var b = new Box();
        int completes = 0;
        var t = Tweens.To(() => b.v, x => b.v = x, 1f, 0.5f).SetLoops(-1).OnComplete(() => completes++).SetId("spin");
        // Ten seconds are twenty loops. Killing without asking for completion then ends the tween
        // without OnComplete.
        w.Frames(40, 0.25f);
        Assert.True(t.IsPlaying);
        Assert.Equal(0, completes);
        Assert.Equal(1, Tweens.Kill("spin"));
        Assert.False(t.IsActive);
        Assert.Equal(0, completes);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_calls_back()
    {
        using var w = new TestWorld();
        var a = new Box();
        var b = new Box();
        int aDone = 0, bDone = 0;
        Tweens.To(() => a.v, x => a.v = x, 10f, 1f).SetId("a").OnComplete(() => aDone++);
        Tweens.To(() => b.v, x => b.v = x, 10f, 1f).SetId("b").OnComplete(() => bDone++);
        w.Step(0.1f);
        Tweens.Kill("a", complete: true);
        Tweens.Kill("b");
        // Taken after the kill, so the next step shows that the killed tween no longer writes.
        float bAt = b.v;
        w.Step(0.1f);
        Assert.Equal((10f, 1), (a.v, aDone));
        Assert.Equal((bAt, 0), (b.v, bDone));
    }

    [Fact]
    public void Complete_all_and_complete_by_target_finish_running_tweens()
    {
        using var w = new TestWorld();
        var obj = new SceneObject("o");
        obj.transform.TweenLocalMoveX(5f, 2f);
        obj.transform.TweenScale(3f, 2f);
        var b = new Box();
        Tweens.To(() => b.v, x => b.v = x, 7f, 2f);
        w.Step(0.1f);

        // The transform shortcuts register the transform as their target, so both are found and
        // counted; the Box tween has no such target and keeps running. The end values are there at
        // once, without another step.
        Assert.Equal(2, Tweens.Complete(obj.transform));
        Assert.Equal(5f, obj.transform.localPosition.X);
        Assert.Equal(new Vector3(3f), obj.transform.localScale);
        Assert.NotEqual(7f, b.v);

        Tweens.CompleteAll();
        Assert.Equal(7f, b.v);
    }

    /// <summary>
    /// The ways a tween can still be held by the tween system when its object is destroyed.
    /// </summary>
    public enum HeldState
    {
        Playing,
        Paused,
        KeptAfterCompleting,
    }

    [Theory]
    [InlineData(HeldState.Playing)]
    [InlineData(HeldState.Paused)]
    [InlineData(HeldState.KeptAfterCompleting)]
    public void Tween_of_a_destroyed_object_dies_quietly_whether_playing_paused_or_kept(HeldState state)
    {
        using var w = new TestWorld();
        var obj = new SceneObject("o");
        int completes = 0, kills = 0;
        // Only the playing case keeps the automatic kill. The other two must stay registered, or
        // there would be nothing left to clean up after the destruction.
        var t = obj.transform.TweenLocalMoveY(5f, 0.5f).SetAutoKill(state == HeldState.Playing)
            .OnComplete(() => completes++).OnKill(() => kills++);
        if (state == HeldState.Paused) t.Pause();
        // Six frames make 0.6 s, enough to complete the 0.5 s tween; one frame leaves it under
        // way.
        w.Frames(state == HeldState.KeptAfterCompleting ? 6 : 1, 0.1f);
        Assert.Equal(state == HeldState.KeptAfterCompleting ? 1 : 0, completes);
        Assert.True(t.IsActive);

        EngineObject.Destroy(obj);
        w.Frames(20, 0.1f);
        Assert.False(t.IsActive);
        // Losing the target removes the tween without OnComplete or OnKill, so callbacks do not
        // run against a destroyed object.
        Assert.Equal(state == HeldState.KeptAfterCompleting ? (1, 0) : (0, 0), (completes, kills));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// The fade's setter captures the component, so a tween left in the tween system would keep the
    /// component in memory. The frames give the system time to drop it; the second collection takes
    /// objects that were waiting for finalizers after the first.
    /// </summary>
    [Fact]
    public void Kept_tween_of_a_destroyed_component_lets_the_component_be_collected()
    {
        using var w = new TestWorld();
        var gone = MakeKeptTweenAndDestroy(w);
        w.Frames(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    private sealed class Fader : Component
    {
        public float alpha;
        public Tweener<float>? fade;

        /// <summary>
        /// Kept and paused, this tween would never end by itself. SetTarget ties it to the
        /// component, since a value tween has only callbacks and no object of its own.
        /// </summary>
        protected override void Start() =>
            fade = Tweens.Value(1f, 0f, 1f, v => alpha = v).SetAutoKill(false).SetTarget(this).Paused();
    }

    /// <summary>
    /// Not inlined, so that the local references to the object and component are gone when it
    /// returns and only the weak reference remains. Inlined into the test, they could keep the
    /// component alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeKeptTweenAndDestroy(TestWorld w)
    {
        var obj = new SceneObject("fader");
        var f = obj.AddComponent<Fader>();
        // Start runs during this step and creates the tween, which the next assertion confirms.
        w.Step();
        Assert.NotNull(f.fade);
        EngineObject.Destroy(obj);
        return new WeakReference(f);
    }

    [Fact]
    public void Setter_that_throws_stops_only_its_own_tween()
    {
        using var w = new TestWorld();
        var b = new Box();
        // The exception is contained inside the update: this tween is dropped, and the one created
        // after it still moves in the same frames.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        Tweens.To(() => b.v, x => b.v = x, 1f, 1f).SetEase(Ease.Linear);
        w.Frames(2, 0.25f);
        Assert.False(bad.IsActive);
        Assert.Equal(0.5f, b.v, 4);
    }

    [Fact]
    public void Reusable_paused_tween_restarts_and_takes_a_new_start_and_duration()
    {
        using var w = new TestWorld();
        var b = new Box { v = 1f };
        int completes = 0;
        var flash = Tweens.To(() => b.v, x => b.v = x, 0f, 1f).SetEase(Ease.Linear)
            .SetAutoKill(false).Paused().OnComplete(() => completes++);
        w.Frames(3, 0.5f);
        Assert.Equal(1f, b.v);           // paused: nothing happens

        flash.Restart();
        w.Frames(3, 0.5f);
        Assert.Equal((0f, 1), (b.v, completes));
        Assert.True(flash.IsActive);     // kept for reuse

        // The field is 0 now. Restart goes back to the start value 1 read in the first run, so
        // halfway is 0.5; reading it again would leave the field at 0.
        flash.Restart();
        w.Frames(2, 0.25f);
        Assert.Equal(0.5f, b.v, 4);      // the start value read the first time is kept

        // Sets start and duration and also rewinds: one second later the value is half of 0.8. The
        // interrupted run before it did not count as completed, so the total ends at 2.
        flash.ChangeStartValue(0.8f, 2f);
        w.Frames(4, 0.25f);
        Assert.Equal(0.4f, b.v, 4);
        w.Frames(4, 0.25f);
        Assert.Equal((0f, 2), (b.v, completes));
    }

    /// <summary>
    /// The turn is tweened as an angle, not as a target pose, since 720 degrees ends in the pose it
    /// began with. At 0.125 s it has added 90 to the initial 30.
    /// </summary>
    [Fact]
    public void Rotate_by_goes_past_360_degrees()
    {
        using var w = new TestWorld();
        var obj = new SceneObject("wheel");
        obj.transform.localEulerAngles = new Vector3(0f, 0f, 30f);
        obj.transform.TweenLocalRotateZBy(720f, 1f).SetEase(Ease.Linear);
        w.Step(0.125f); // 90 degrees on
        Assert.Equal(120f, obj.transform.localEulerAngles.Z, 2);
        w.Frames(3, 0.125f); // 360 on: back to the start pose
        Assert.Equal(30f, obj.transform.localEulerAngles.Z, 2);
        w.Frames(2, 0.25f);
        Assert.Equal(30f, obj.transform.localEulerAngles.Z, 2);
        Assert.False(Tweens.IsTweening(obj.transform));
    }

    [Fact]
    public void Punch_rotation_returns_to_where_it_began()
    {
        using var w = new TestWorld();
        var obj = new SceneObject("o");
        obj.transform.localEulerAngles = new Vector3(0f, 10f, 0f);
        obj.transform.TweenPunchRotation(new Vector3(0f, 0f, 20f), 0.5f, vibrato: 5);
        w.Step(0.05f);
        Assert.NotEqual(0f, obj.transform.localEulerAngles.Z, 1);
        // The total of 0.55 s runs past the 0.5 s duration, so the shake is over.
        w.Frames(10, 0.05f);
        var e = obj.transform.localEulerAngles;
        Assert.Equal(10f, e.Y, 2);
        // A tiny negative angle reads back just under 360, so the distance to the nearer of 0 and
        // 360 is compared.
        Assert.Equal(0f, MathF.Min(e.Z, 360f - e.Z), 2);
    }

    [Fact]
    public void Move_by_adds_a_world_delta_to_the_position_at_start()
    {
        using var w = new TestWorld();
        var parent = new SceneObject("p");
        parent.transform.position = new Vector3(10f, 0f, 0f);
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(1f, 2f, 3f);
        // The child starts at world (11, 2, 3), so the delta gives (11, 7, 3). Adding it to the
        // local position would look the same here, as the parent is only shifted.
        child.transform.TweenMoveBy(new Vector3(0f, 5f, 0f), 1f);
        w.Frames(4, 0.25f);
        Assert.Equal(new Vector3(11f, 7f, 3f), child.transform.position);
    }

    /// <summary>
    /// A quarter of the way gives a quarter of the range for each type; the int tween must write
    /// whole numbers, here 25.
    /// </summary>
    [Fact]
    public void Vector_colour_and_int_tweens_interpolate()
    {
        using var w = new TestWorld();
        Vector2 v = Vector2.Zero;
        Color c = Color.black;
        int n = 0;
        Tweens.To(() => v, x => v = x, new Vector2(2f, 4f), 1f).SetEase(Ease.Linear);
        Tweens.To(() => c, x => c = x, Color.white, 1f).SetEase(Ease.Linear);
        Tweens.To(() => n, x => n = x, 100, 1f).SetEase(Ease.Linear);
        w.Step(0.25f);
        Assert.Equal(new Vector2(0.5f, 1f), v);
        Assert.Equal(0.25f, c.g, 4);
        Assert.Equal(25, n);
    }

    [Fact]
    public void Custom_curve_ease_shapes_the_progress()
    {
        using var w = new TestWorld();
        var b = new Box();
        // The curve reaches 1 at half time and stays there, so the value is already 10 after 0.5
        // s, where linear easing would give 5.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 1f));
        Tweens.To(() => b.v, x => b.v = x, 10f, 1f).SetEase(curve);
        w.Frames(2, 0.25f);
        Assert.Equal(10f, b.v, 4);
    }

    [Fact]
    public void Value_tween_hands_each_step_to_its_callback()
    {
        using var w = new TestWorld();
        var seen = new List<float>();
        Tweens.Value(0f, 1f, 0.5f, seen.Add).SetEase(Ease.Linear);
        w.Frames(3, 0.25f);
        // The first frame reports the halfway value and the second the exact end; the third frame
        // must add no further call.
        Assert.Equal(new[] { 0.5f, 1f }, seen);
    }
}
