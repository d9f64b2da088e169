/*
 * Exercises the input layer above raw keys and pointers: bound keys acting as fingers, text entry,
 * the simulated accelerometer, and the trackers that turn positions into touch phases. The world
 * tests fill the InputFrame, step the world and then read what a component or Input saw in that
 * frame. The tracker tests need no world and feed positions in directly. Key bindings live in a
 * static table, which is emptied before and after each test.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine.Input;

using Input = Tarvik.Engine.Input;

/// <summary>
/// Test classes with the same collection name do not run in parallel with each other, which matters
/// because the bindings table is shared by the whole process.
/// </summary>
[Collection("KeyBindingsTable")]
public class InputExtrasTests : IDisposable
{
    public InputExtrasTests() => KeyBindings.Table.Clear();

    public void Dispose() => KeyBindings.Table.Clear();

    private sealed class TouchLog : Component
    {
        public readonly List<string> log = new();

        protected override void Update()
        {
            foreach (var t in Input.touches) log.Add($"{t.fingerId}:{t.phase}@{t.position.X}");
        }
    }

    /// <summary>
    /// Replaces the frame's input with exactly these held keys and derives the edges from the
    /// previous set, which must be copied before Clear empties it. Going from Up to Up and Space
    /// marks only Space as pressed; going back to Up marks only Space as released.
    /// </summary>
    private static void Hold(TestWorld w, params Key[] keys)
    {
        var f = w.World.InputFrame;
        var before = f.held.ToHashSet();
        f.Clear();
        foreach (var k in keys)
        {
            f.held.Add(k);
            if (!before.Contains(k)) f.pressed.Add(k);
        }
        foreach (var k in before)
            if (!keys.Contains(k)) f.released.Add(k);
    }

    [Fact]
    public void Two_bound_keys_hold_two_targets_at_once_as_separate_fingers()
    {
        using var w = new TestWorld();
        KeyBindings.Table.Add(new KeyBinding(Key.Up, "throttle"));
        KeyBindings.Table.Add(new KeyBinding(Key.Space, "shift"));
        TouchTargets.Register("throttle", () => new Vector2(100, 600));
        TouchTargets.Register("shift", () => new Vector2(1100, 600));
        var log = new SceneObject("hud").AddComponent<TouchLog>();

        Hold(w, Key.Up);
        w.Step();
        Hold(w, Key.Up, Key.Space);
        w.Step();
        Hold(w, Key.Up, Key.Space);
        w.Step();
        Hold(w, Key.Up);
        w.Step();
        Hold(w);
        w.Step();
        // A further step with nothing held shows that an ended finger leaves no more touches.
        w.Step();

        // Each row is one frame. The first finger keeps id 100 throughout, and the second gets 101
        // and ends without disturbing it.
        Assert.Equal(new[]
        {
            "100:Began@100",
            "100:Stationary@100", "101:Began@1100",
            "100:Stationary@100", "101:Stationary@1100",
            "100:Stationary@100", "101:Ended@1100",
            "100:Ended@100",
        }, log.log);
    }

    [Fact]
    public void Virtual_finger_is_cancelled_when_its_target_goes_and_waits_while_typing()
    {
        using var w = new TestWorld();
        KeyBindings.Table.Add(new KeyBinding(Key.W, "gas"));
        Vector2? where = new Vector2(5, 5);
        // The lambda reads the local variable on each call, so setting it to null removes the
        // target without registering again.
        TouchTargets.Register("gas", () => where);
        var log = new SceneObject("hud").AddComponent<TouchLog>();

        Hold(w, Key.W);
        w.Step();
        where = null;
        // The key is still held, so the finger ends as Canceled and not as Ended.
        w.Step();
        Assert.Equal(new[] { "100:Began@5", "100:Canceled@5" }, log.log);

        log.log.Clear();
        where = new Vector2(5, 5);
        var entry = TextEntry.Open("");
        // The key is held and its target is back, so only the open entry can be what keeps the
        // touch log empty.
        Hold(w, Key.W);
        w.World.InputFrame.typed.Add('w');
        w.Step();
        Assert.Empty(log.log);
        Assert.Equal("w", entry.text);
    }

    [Fact]
    public void Text_entry_types_deletes_finishes_and_cancels()
    {
        using var w = new TestWorld();
        var e = TextEntry.Open("Ab", maxLength: 4);
        var f = w.World.InputFrame;
        f.Clear();
        f.typed.AddRange("cde");
        w.Step();
        Assert.Equal("Abcd", e.text);     // cut to the maximum
        f.Clear();
        f.pressed.Add(Key.Backspace);
        w.Step();
        Assert.Equal("Abc", e.text);
        f.Clear();
        f.pressed.Add(Key.Enter);
        w.Step();
        // A finished entry remains active; opening the next one is what deactivates it below.
        Assert.Equal((TextEntryStatus.Done, true), (e.status, e.active));

        var e2 = TextEntry.Open("name");
        Assert.False(e.active);
        f.Clear();
        // Cancelling ends the entry but keeps its text.
        f.pressed.Add(Key.Escape);
        w.Step();
        Assert.False(Input.backPressed);  // Escape went to the entry... for that frame it closed it
        Assert.Equal((TextEntryStatus.Canceled, false, "name"), (e2.status, e2.active, e2.text));
        Assert.False(TextEntry.IsActive);
    }

    [Fact]
    public void Simulated_accelerometer_follows_the_keys_and_the_gyro_is_unsupported()
    {
        using var w = new TestWorld();
        Assert.False(Input.gyroSupported);
        Assert.False(Input.gyro.supported);
        Assert.Equal(Vector3.Zero, Input.gyro.gravity);
        Assert.Equal(0f, Input.acceleration.X);

        Hold(w, Key.Right);
        w.Frames(5, 0.05f);                   // 3 per second for 0.25 s
        Assert.Equal(0.75f, Input.acceleration.X, 4);
        // Another 0.75 would reach 1.5, so the value is held at 1.
        w.Frames(5, 0.05f);
        Assert.Equal(1f, Input.acceleration.X, 4);
        Hold(w, Key.Left);
        // Two frames take 3 × 0.1 = 0.3 off the full tilt; reversing the key does not jump through
        // zero.
        w.Frames(2, 0.05f);
        Assert.Equal(0.7f, Input.acceleration.X, 4);

        var f = w.World.InputFrame;
        f.Clear();
        f.gamepadPresent = true;
        f.gamepadStick = new Vector2(-0.5f, 0f);
        // One second allows a change of 3, more than the 1.2 between 0.7 and -0.5, so the value
        // has settled on the stick.
        w.Frames(20, 0.05f);
        Assert.Equal(-0.5f, Input.acceleration.X, 4);
    }

    [Fact]
    public void Touch_tracker_gives_each_finger_its_phases()
    {
        var tr = new TouchTracker();
        var into = new List<Touch>();
        // Next appends to the list, so the one list gathers the events of all four calls in order.
        tr.Next(new[] { (3, new Vector2(1, 1)) }, into);
        tr.Next(new[] { (3, new Vector2(1, 1)), (7, new Vector2(9, 9)) }, into);
        // Finger 3 is missing from the input, which is how the tracker learns that it was lifted;
        // its end is reported before finger 7's move.
        tr.Next(new[] { (7, new Vector2(8, 9)) }, into);
        tr.Next(Array.Empty<(int, Vector2)>(), into);
        Assert.Equal(new[]
        {
            (3, TouchPhase.Began), (3, TouchPhase.Stationary), (7, TouchPhase.Began),
            (3, TouchPhase.Ended), (7, TouchPhase.Moved), (7, TouchPhase.Ended),
        }, into.Select(t => (t.fingerId, t.phase)));
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_begins_in_one_frame_and_ends_in_the_next()
    {
        var finger = new MouseFinger();
        var at = new Vector2(10f, 20f);
        Assert.Null(finger.Next(false, at));
        // The button is already up when sampled, so only the pressed flag reveals the click. Its
        // end is held back to the next call, since one call returns at most one touch.
        Assert.Equal(TouchPhase.Began, finger.Next(false, at, pressedThisFrame: true)!.Value.phase);
        Assert.Equal(TouchPhase.Ended, finger.Next(false, at)!.Value.phase);
        Assert.Null(finger.Next(false, at));
        // A held press after it begins anew.
        Assert.Equal(TouchPhase.Began, finger.Next(true, at, pressedThisFrame: true)!.Value.phase);
        Assert.Equal(TouchPhase.Stationary, finger.Next(true, at)!.Value.phase);
        Assert.Equal(TouchPhase.Ended, finger.Next(false, at)!.Value.phase);
    }
}
