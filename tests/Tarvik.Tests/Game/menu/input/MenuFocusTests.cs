/*
 * Checks how keys move the focus through the menu's touch targets and press the focused one. Each
 * test builds a MenuRig with a MenuFocus, places buttons by position and runs a frame before the
 * first key. A pressed key goes through the same dispatcher as a finger, so the press tests look
 * at its touched object and count the calls a button makes. The others look at the candidate list,
 * the ring, a scrolling list and the shared key bindings.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;

namespace Tarvik.Tests.Game.Menu;

public class MenuFocusTests
{
    /// <summary>
    /// The button calls its method by name on the given counter. Tests that look at focus alone
    /// leave the counter out. All buttons are 200 by 60, which the positions in the tests rely on.
    /// </summary>
    private static MenuButton Button(MenuRig rig, string name, Vector3 at, CallCounter? counter = null, Transform? parent = null)
    {
        var b = rig.Target<MenuButton>(at, new Vector2(200f, 60f), parent, name);
        b.control = counter;
        b.methodToCall = nameof(CallCounter.Fire);
        return b;
    }

    /// <summary>
    /// A short hold fires once. A hold of 2.6 seconds is too long to count as a tap, and a closed
    /// gate stops even a short one.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false, 1)]
    [InlineData(2.6f, false, 0)]
    [InlineData(0.1f, true, 0)]
    public void Enter_on_the_focused_button_presses_it_exactly_as_a_tap(float holdSeconds, bool gateClosed, int fires)
    {
        using var rig = new MenuRig();
        var focus = rig.AddFocus();
        var counter = new SceneObject("Screen").AddComponent<CallCounter>();
        var b = Button(rig, "Play", Vector3.Zero, counter);
        rig.Frames(1);

        // The first key only shows the ring.
        rig.Press(Key.Enter);
        rig.Frames(1);
        Assert.Equal(0, counter.calls);
        Assert.True(focus.ringVisible);
        Assert.Same(b, focus.focused);

        // The gate closes after the ring is up and before the key goes down. The button is still
        // taken as the touched object in all three cases, so the gate holds back the call and not
        // the touch.
        MenuControl.InputSuppressed = gateClosed;
        rig.KeyDown(Key.Enter);
        Assert.Same(b, rig.Dispatcher.touchedObject);
        rig.Seconds(holdSeconds);
        // Holding the key never fires by itself; the call comes with the release.
        Assert.Equal(0, counter.calls);
        rig.KeyUp(Key.Enter);
        rig.Frames(1);
        Assert.Equal(fires, counter.calls);
        Assert.Null(rig.Dispatcher.touchedObject);
    }

    [Fact]
    public void The_focus_moving_to_another_button_during_a_press_presses_neither()
    {
        using var rig = new MenuRig();
        var focus = rig.AddFocus();
        var left = new SceneObject("Left").AddComponent<CallCounter>();
        var right = new SceneObject("Right").AddComponent<CallCounter>();
        var a = Button(rig, "A", new Vector3(-200f, 0f, 0f), left);
        var b = Button(rig, "B", new Vector3(200f, 0f, 0f), right);
        rig.Frames(1);
        focus.ShowRing(a);
        rig.KeyDown(Key.Enter);
        Assert.True(focus.IsPressing);
        // The focus moves while the key is still down. The press on A is dropped and must not pass
        // to B, so the later release finds nothing to fire.
        focus.Focus(b);
        rig.Frames(2);
        rig.KeyUp(Key.Enter);
        rig.Frames(1);
        Assert.Equal((0, 0), (left.calls, right.calls));
        Assert.False(focus.IsPressing);
    }

    [Fact]
    public void A_held_key_is_not_disturbed_by_the_mouse()
    {
        using var rig = new MenuRig();
        var focus = rig.AddFocus();
        var counter = new SceneObject("Screen").AddComponent<CallCounter>();
        Button(rig, "Play", Vector3.Zero, counter);
        rig.Frames(1);
        rig.Press(Key.Tab);
        rig.KeyDown(Key.Space);
        rig.Hover(new Vector2(10f, 10f));
        rig.Hover(new Vector2(900f, 500f));
        // The moving mouse hides the ring, but the press begun with the key goes on and fires on
        // release.
        Assert.False(focus.ringVisible);
        rig.KeyUp(Key.Space);
        rig.Frames(1);
        Assert.Equal(1, counter.calls);
    }

    [Fact]
    public void Tab_walks_the_reachable_targets_in_reading_order_and_skips_covered_clipped_and_hidden_ones()
    {
        using var rig = new MenuRig();
        var focus = rig.AddFocus();
        var topLeft = Button(rig, "TopLeft", new Vector3(-300f, 200f, 0f));
        var topRight = Button(rig, "TopRight", new Vector3(300f, 200f, 0f));
        var bottom = Button(rig, "Bottom", new Vector3(0f, -200f, 0f));
        Button(rig, "Covered", new Vector3(0f, 0f, 0f));
        // The cover lies in front of the middle button and spans 400 by 200 around the origin, so
        // it hides that button whole. Bottom, at -200 with a half height of 30, stays clear of it.
        var cover = new SceneObject("Cover");
        cover.transform.localPosition = new Vector3(0f, 0f, -2f);
        cover.AddComponent<BoxCollider>().size = new Vector3(400f, 200f, 1f);
        var clip = new SceneObject("Clip").AddComponent<RectClip>();
        // The clip covers heights 250 to 350, while its child button at 100 reaches from 70 to
        // 130, so nothing of it is visible.
        clip.rect = new Rect(-100f, 250f, 200f, 100f);
        Button(rig, "Clipped", new Vector3(0f, 100f, 0f), parent: clip.transform);
        // This target is neither covered nor clipped, yet it must be missing from the candidates:
        // its type keeps it out of the walk.
        rig.Target<DebugEnabler>(new Vector3(600f, 350f, 0f), new Vector2(40f, 40f));
        Button(rig, "Offscreen", new Vector3(900f, 0f, 0f));
        rig.Frames(1);

        Assert.Equal(["TopLeft", "TopRight", "Bottom"], focus.Candidates().Select(t => t.name));
        var seen = new List<string>();
        rig.Press(Key.Tab);
        // The first Tab has shown the ring on TopLeft. The loop notes the name before it presses
        // Tab, so the fourth entry shows the wrap to TopLeft, and the last press leaves the focus
        // on TopRight.
        for (int i = 0; i < 4; i++)
        {
            seen.Add(focus.focused!.name);
            rig.Press(Key.Tab);
        }
        Assert.Equal(["TopLeft", "TopRight", "Bottom", "TopLeft"], seen);

        Assert.Same(topRight, focus.focused);
        rig.KeyDown(Key.LeftShift);
        rig.Press(Key.Tab);
        rig.KeyUp(Key.LeftShift);
        Assert.Same(topLeft, focus.focused);

        rig.Press(Key.Down);
        Assert.Same(bottom, focus.focused);
        rig.Press(Key.Up);
        // Bottom lies midway between the two upper buttons, so either is a fair answer to Up.
        // Right then ends on TopRight from both: it moves there from TopLeft and stays if already
        // there.
        Assert.True(focus.focused == topLeft || focus.focused == topRight);
        rig.Press(Key.Right);
        Assert.Same(topRight, focus.focused);
    }

    [Fact]
    public void Inside_a_focus_scope_only_its_targets_count()
    {
        using var rig = new MenuRig();
        var focus = rig.AddFocus();
        Button(rig, "Behind", new Vector3(-300f, 0f, 0f));
        var popup = new SceneObject("Popup");
        popup.AddComponent<MenuFocusScope>();
        Button(rig, "Ok", new Vector3(300f, 0f, 0f), parent: popup.transform);
        rig.Frames(1);
        Assert.Equal(["Ok"], focus.Candidates().Select(t => t.name));

        // A scope on an inactive object no longer counts, so the button behind can be reached
        // again without any further call.
        popup.SetActive(false);
        Assert.Equal(["Behind"], focus.Candidates().Select(t => t.name));
    }

    [Fact]
    public void The_ring_shows_after_a_key_and_hides_when_the_mouse_moves()
    {
        using var rig = new MenuRig();
        var focus = rig.AddFocus();
        var a = Button(rig, "A", new Vector3(0f, 100f, 0f));
        Button(rig, "B", new Vector3(0f, -100f, 0f));
        rig.Frames(1);
        var ring = SceneObject.Find("FocusRing");
        // The ring object does not exist until a key asks for it.
        Assert.Null(ring);

        rig.Press(Key.Down);
        // Down could have gone on to B, but the first key just shows the ring on the first target.
        Assert.Same(a, focus.focused);
        rig.Frames(10);
        Assert.NotNull(SceneObject.Find("FocusRing"));

        rig.Hover(new Vector2(5f, 5f));
        Assert.False(focus.ringVisible);
        // The ring counts as hidden at once, while its object is gone some frames later; hence the
        // wait before looking for it.
        rig.Frames(30);
        Assert.Null(SceneObject.Find("FocusRing"));

        // The next key shows it again where it was, without moving.
        rig.Press(Key.Down);
        Assert.Same(a, focus.focused);
        Assert.True(focus.ringVisible);
    }

    [Fact]
    public void Walking_a_list_to_an_item_out_of_view_brings_its_roller_to_it()
    {
        using var rig = new MenuRig();
        var focus = rig.AddFocus();
        var clip = new SceneObject("Clip").AddComponent<RectClip>();
        // The view spans heights -100 to 100. The items sit at 50, -30, -110 and so on down in
        // steps of 80, so the centre of item 2 is the first one outside.
        clip.rect = new Rect(-150f, -100f, 300f, 200f);
        var content = new SceneObject("Content");
        content.transform.SetParent(clip.transform, false);
        var roller = content.AddComponent<VerticalRoller>();
        roller.end = 400f;
        var items = new List<MenuButton>();
        for (int i = 0; i < 6; i++)
        {
            var b = Button(rig, "Item" + i, new Vector3(0f, 50f - i * 80f, 0f), parent: content.transform);
            b.roller = roller;
            items.Add(b);
        }
        rig.Frames(1);
        // Items 0 and 1 are in view; from outside the list only they can be focused.
        Assert.Equal(["Item0", "Item1"], focus.Candidates().Select(t => t.name));

        // Tab lands on item 0 and the two Downs step to items 1 and 2. From within the list an
        // item out of view can be reached, though it is not among the candidates from outside.
        rig.Press(Key.Tab);
        rig.Press(Key.Down);
        rig.Press(Key.Down);
        Assert.Same(items[2], focus.focused);
        // The roller needs time to travel, so the focus is checked before the wait and the
        // position after it.
        rig.Seconds(1.5f);
        Assert.True(IsInsideItsClip(items[2]));
        Assert.True(roller.currentCoord > 0f);
    }

    /// <summary>
    /// The centre of the item is what is tested, so an item whose edge is still cut off counts as
    /// inside.
    /// </summary>
    private static bool IsInsideItsClip(Component c) => c.GetComponentInParent<RectClip>()!.Contains(c.transform.position);

    [Fact]
    public void The_menu_scene_keeps_the_press_keys_bound_only_while_it_lives()
    {
        using var rig = new MenuRig();
        var focus = rig.AddFocus();
        Assert.Contains(new KeyBinding(Key.Enter, MenuFocus.TargetName), KeyBindings.Table);
        Assert.Contains(new KeyBinding(Key.Space, MenuFocus.TargetName), KeyBindings.Table);
        // The bindings and the target's registration are static and would outlast the scene, so
        // destroying the focus has to remove them. The frame after it lets the destruction take
        // effect.
        EngineObject.Destroy(focus);
        rig.Frames(1);
        Assert.DoesNotContain(KeyBindings.Table, b => b.target == MenuFocus.TargetName);
        Assert.False(TouchTargets.IsRegistered(MenuFocus.TargetName));
    }
}
