/*
 * Checks how MultiTouchManager turns several fingers into down, drag and up calls on the targets
 * beneath them. The nested Rig sets up a camera with the manager on it, and LoggedTarget writes
 * down each call in order. A test sets the fingers that are on the screen, runs frames and
 * compares the logs and the manager's list of pressed objects. The exact number of frames matters,
 * because a lifted finger still counts for one frame.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Tests.Game.Menu;

public class MultiTouchManagerTests
{
    /// <summary>
    /// The camera object and the targets are put on the same layer, apart from the rest of the
    /// menu.
    /// </summary>
    private const int HudLayer = 9;

    private sealed class Rig : IDisposable
    {
        public readonly MenuRig menu = new();
        public readonly MultiTouchManager manager;

        /// <summary>
        /// The dispatcher is switched off first, so that the calls in the logs come from the
        /// manager alone.
        /// </summary>
        public Rig()
        {
            // The traffic HUD's own camera, on its own layer; the menu's dispatcher is off.
            menu.Dispatcher.Toggle(false);
            var cam = new SceneObject("HudCamera") { layer = HudLayer };
            cam.transform.localPosition = new Vector3(0f, 0f, -10f);
            var c = cam.AddComponent<Camera>();
            c.orthographic = true;
            c.orthographicSize = 384f;
            manager = cam.AddComponent<MultiTouchManager>();
        }

        /// <summary>
        /// The name is more than a label here, because the manager tells targets apart by it;
        /// targets meant to be separate need different names.
        /// </summary>
        public LoggedTarget Target(string name, float x, bool canMoveOutside = false)
        {
            var t = menu.Target<LoggedTarget>(new Vector3(x, 0f, 0f), new Vector2(100f, 100f), name: name);
            t.gameObject.layer = HudLayer;
            t.canMoveOutside = canMoveOutside;
            return t;
        }

        /// <summary>
        /// Turns a place in the scene into the screen position that a finger needs.
        /// </summary>
        public Vector2 At(float x, float y = 0f) => menu.ScreenOf(new Vector3(x, y, 0f));

        public void Dispose() => menu.Dispose();
    }

    public sealed class LoggedTarget : Multitouchable
    {
        public readonly List<string> log = new();

        public override void OnTouchDown(Vector3 touchPos) => log.Add("down");

        public override void OnTouchDrag(Vector3 touchPos) => log.Add("drag");

        public override void OnTouchUp() => log.Add("up");
    }

    [Fact]
    public void Two_fingers_hold_two_targets_and_a_sliding_finger_swaps_them_in_the_frame_it_leaves()
    {
        using var rig = new Rig();
        var left = rig.Target("Left", -300f);
        var right = rig.Target("Right", 300f);

        // Each finger is given as its id and its place. After three frames with both at rest the
        // logs hold a single down, so a still finger brings neither repeated presses nor drags.
        rig.menu.Fingers((1, rig.At(-300f)), (2, rig.At(300f)));
        rig.menu.Frames(3);
        Assert.Equal(["down"], left.log);
        Assert.Equal(["down"], right.log);
        Assert.Equal(2, rig.manager.pressedObjectList.Count);

        // A lifted finger's ending touch still points at its target in its last frame; the release follows.
        rig.menu.Fingers();
        rig.menu.Frames(1);
        Assert.Equal(["down"], left.log);
        rig.menu.Frames(1);
        Assert.Equal(["down", "up"], left.log);
        Assert.Equal(["down", "up"], right.log);

        left.log.Clear();
        right.log.Clear();
        rig.menu.Fingers((1, rig.At(-300f)));
        rig.menu.Frames(1);
        // The same finger id appears at the other target in the next frame, which makes it a slide
        // and not a lift and a new touch.
        rig.menu.Fingers((1, rig.At(300f)));
        rig.menu.Frames(1);
        // The slide presses the second, releases the first and drags the second, all in that frame.
        Assert.Equal(["down", "up"], left.log);
        Assert.Equal(["down", "drag"], right.log);
        Assert.Same(right, Assert.Single(rig.manager.pressedObjectList).touchObject);
    }

    [Theory]
    [InlineData(true, "drag")]
    [InlineData(false, "up")]
    public void A_finger_moving_off_every_target_drags_or_releases_while_another_finger_still_points_at_it(bool canMoveOutside, string then)
    {
        using var rig = new Rig();
        var pedal = rig.Target("Pedal", 0f, canMoveOutside);

        // The pedal is 100 wide, so fingers at 0 and 20 both rest on it, and together they press
        // it once.
        rig.menu.Fingers((1, rig.At(0f)), (2, rig.At(20f)));
        rig.menu.Frames(1);
        // Finger 1 goes up to 300, far off the pedal, while finger 2 stays. Whether the pedal then
        // gets a drag or a release depends on canMoveOutside, even though a finger is still on it.
        rig.menu.Fingers((1, rig.At(0f, 300f)), (2, rig.At(20f)));
        rig.menu.Frames(1);
        Assert.Equal(["down", then], pedal.log);

        // Once no touch points at it (the second finger's ending touch still does, for one frame), it is released whatever it allows.
        rig.menu.Fingers((1, rig.At(0f, 310f)));
        rig.menu.Frames(2);
        // Just the last entry is compared, because the log before it differs between the two
        // cases.
        Assert.Equal("up", pedal.log[^1]);
        Assert.Empty(rig.manager.pressedObjectList);
    }

    [Fact]
    public void Targets_are_told_apart_by_name_so_two_of_one_name_act_as_one()
    {
        using var rig = new Rig();
        var a = rig.Target("Same", -300f);
        var b = rig.Target("Same", 300f);
        // Each finger rests on its own object, but the first one found stands for both: the second
        // gets no call at all.
        rig.menu.Fingers((1, rig.At(-300f)), (2, rig.At(300f)));
        rig.menu.Frames(2);
        Assert.Equal(["down"], a.log);
        Assert.Empty(b.log);
    }

    [Fact]
    public void A_held_target_destroyed_before_the_release_gets_nothing_more()
    {
        using var rig = new Rig();
        var t = rig.Target("Nitro", 0f);
        rig.menu.Fingers((1, rig.At(0f)));
        rig.menu.Frames(1);
        // The target goes while the finger is still down. The finger then moves and lifts, and
        // neither may reach the destroyed object, whose log can still be read, nor leave it in the
        // pressed list.
        EngineObject.Destroy(t.gameObject);
        rig.menu.Frames(1);
        rig.menu.Fingers((1, rig.At(5f)));
        rig.menu.Frames(1);
        rig.menu.Fingers();
        rig.menu.Frames(1);
        Assert.Equal(["down"], t.log);
        Assert.Empty(rig.manager.pressedObjectList);
    }
}
