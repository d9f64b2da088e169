/*
 * Checks the rollers that move menu strips and lists, and the controls that pass touches and the
 * mouse wheel to them. Many tests call Pressed, Dragged and Released directly and advance frames
 * between them, because a drag changes the coordinate at once while bounds, slowing and gliding
 * are worked out per frame. The paged tests add page limits, notices and easing. The later tests
 * go through MenuRig, to show which touches and wheel turns reach a roller at all.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Tests.Game.Menu;

public class RollerTests
{
    // With camScale = the screen width, a drag of 128 px adds 256 to the coordinate and 128 to the speed.
    private static HorizontalRoller Horizontal(float start = -1000f, float end = 1000f, bool reverse = false)
    {
        var o = new SceneObject("Strip");
        // The object stays inactive while the fields are filled in, so the bounds, direction and
        // scale are in place before the roller first wakes up.
        o.SetActive(false);
        var r = o.AddComponent<HorizontalRoller>();
        r.start = start;
        r.end = end;
        r.reverse = reverse;
        r.camScale = 1280f;
        o.SetActive(true);
        return r;
    }

    [Fact]
    public void A_roller_rests_until_pressed_then_follows_the_drag_and_glides_with_decaying_speed()
    {
        using var rig = new MenuRig(1280, 720);
        var r = Horizontal();
        Assert.False(r.enabled);
        // A speed set on a roller that is not enabled must have no effect: two frames pass and it
        // has not moved.
        r.speed = 50f;
        rig.Frames(2);
        Assert.Equal(0f, r.transform.localPosition.X);

        r.speed = 0f;
        r.Pressed(new Vector2(640f, 300f));
        r.Dragged(new Vector2(768f, 300f));
        Assert.Equal(256f, r.currentCoord, 3);
        Assert.Equal(128f, r.speed, 3);
        // While held, a frame cuts the speed to three quarters, 128 to 96, and does not add it to
        // the coordinate; the transform takes over the 256 only now.
        rig.Frames(1);
        Assert.Equal(96f, r.speed, 3);
        Assert.Equal(256f, r.transform.localPosition.X, 3);

        r.Released();
        float[] coords = new float[3];
        for (int i = 0; i < 3; i++)
        {
            rig.Frames(1);
            coords[i] = r.transform.localPosition.X;
        }
        // A free frame first adds the speed and then cuts it to nine tenths: 256 + 96 = 352, then
        // + 86.4 = 438.4, then + 77.76 = 516.16.
        Assert.Equal([352f, 438.4f, 516.16f], coords.Select(c => MathF.Round(c, 2)));
    }

    [Fact]
    public void A_bound_stops_the_roller_in_the_next_frame_with_no_speed_and_no_rubber_band()
    {
        using var rig = new MenuRig(1280, 720);
        var r = Horizontal(-100f, 300f);
        r.Pressed(new Vector2(100f, 0f));
        r.Dragged(new Vector2(300f, 0f));
        // The drag of 200 px adds 400 and passes the end of 300, because Dragged does not clamp;
        // the next frame does, and clears the speed.
        Assert.Equal(400f, r.currentCoord, 3);
        rig.Frames(1);
        Assert.Equal(300f, r.currentCoord);
        Assert.Equal(0f, r.speed);
        r.Released();
        rig.Frames(30);
        Assert.Equal(300f, r.transform.localPosition.X);

        // Gliding into the lower bound stops there as well.
        r.speed = -60f;
        rig.Frames(20);
        Assert.Equal(-100f, r.currentCoord);
        Assert.Equal(0f, r.speed);
    }

    [Fact]
    public void A_release_without_a_drag_keeps_the_speed_the_resting_finger_left()
    {
        using var rig = new MenuRig(1280, 720);
        var r = Horizontal();
        r.Pressed(new Vector2(640f, 0f));
        r.Dragged(new Vector2(768f, 0f));
        rig.Frames(3);
        Assert.Equal(128f * 0.75f * 0.75f * 0.75f, r.speed, 3);
        r.Released();
        rig.Frames(1);
        // The three held frames brought the speed down to 128 x 0.75³ = 54, and the first free
        // frame adds exactly that.
        Assert.Equal(256f + 54f, r.currentCoord, 2);
    }

    [Fact]
    public void With_reverse_the_content_follows_the_finger_but_glides_the_other_way()
    {
        using var rig = new MenuRig(1280, 720);
        var r = Horizontal(reverse: true);
        r.Pressed(new Vector2(640f, 0f));
        r.Dragged(new Vector2(768f, 0f));
        Assert.Equal(256f, r.currentCoord, 3);
        r.Released();
        rig.Frames(1);
        Assert.True(r.currentCoord < 256f);
        // No frame passed between the drag and the release, so the full 128 is still there and is
        // now subtracted.
        Assert.Equal(256f - 128f, r.currentCoord, 3);
    }

    [Fact]
    public void A_vertical_roller_moves_along_y_and_keeps_the_other_axes()
    {
        using var rig = new MenuRig(1280, 720);
        var o = new SceneObject("List");
        o.transform.localPosition = new Vector3(12f, 0f, 3f);
        var r = o.AddComponent<VerticalRoller>();
        r.end = 500f;
        r.camScale = 720f;
        r.Pressed(new Vector2(0f, 100f));
        r.Dragged(new Vector2(0f, 172f));
        rig.Frames(1);
        // With camScale equal to the screen height, the 72 px drag moves the list twice as far,
        // 144 units; x and z keep the 12 and 3 they had.
        Assert.Equal(new Vector3(12f, 144f, 3f), o.transform.localPosition);
    }

    private static PagedHorizontalRoller Paged(int pageCount, int page, List<int> notices)
    {
        var o = new SceneObject("Pages");
        var r = o.AddComponent<PagedHorizontalRoller>();
        r.pageWidth = 300f;
        r.pageCount = pageCount;
        r.end = 0f;
        // Page i rests at -300 x i, so the last page sets the lower bound: four pages give -900.
        // Max keeps the bound at 0 for an empty roller, which would otherwise get +300.
        r.start = -300f * Math.Max(0, pageCount - 1);
        r.changePageThreshold = 50f;
        r.currentPageIndex = page;
        r.SetOnPageChange(notices.Add);
        return r;
    }

    [Theory]
    [InlineData(4, 0, -1, 0, 0)]
    [InlineData(4, 3, 1, 3, 0)]
    [InlineData(4, 1, 1, 2, 3)]
    [InlineData(4, 2, -1, 1, 2)]
    [InlineData(1, 0, 1, 0, 0)]
    [InlineData(0, 0, 1, 0, 0)]
    [InlineData(0, 0, -1, 0, 0)]
    public void A_page_change_stays_within_the_pages_and_tells_only_real_changes(int pageCount, int page, int change, int expected, int notice)
    {
        using var rig = new MenuRig();
        var notices = new List<int>();
        var r = Paged(pageCount, page, notices);
        r.ChangePage(change);
        Assert.Equal(expected, r.currentPageIndex);
        // The callback gets the page number counted from 1, so moving to index 2 reports 3. That
        // leaves 0 free in the rows to mean that no notice is expected.
        Assert.Equal(notice == 0 ? [] : [notice], notices);
    }

    [Theory]
    [InlineData(-70f, 1)]
    [InlineData(70f, 0)]
    [InlineData(-40f, 0)]
    public void A_paged_roller_turns_a_page_on_a_long_enough_release_and_eases_to_it(float dragged, int page)
    {
        using var rig = new MenuRig(1280, 720);
        var notices = new List<int>();
        var r = Paged(4, 0, notices);
        r.Pressed(new Vector2(600f, 0f));
        r.Dragged(new Vector2(600f + dragged, 0f));
        rig.Frames(1);
        r.Released();
        // Dragging left by 70 turns to the next page, and dragging right by 70 has no page before
        // the first to go to; 40 is too short.
        Assert.Equal(page, r.currentPageIndex);
        Assert.Equal(page == 1 ? [2] : [], notices);

        float before = r.currentCoord;
        rig.Frames(1);
        float goal = -300f * page;
        // Each frame covers a fifth of what is left: a roller at -140 heading for -300 would next
        // stand at -172. After 120 frames the rest is too small to matter.
        Assert.Equal(before + (goal - before) * 0.2f, r.currentCoord, 3);
        rig.Frames(120);
        Assert.Equal(goal, r.currentCoord, 1);
    }

    [Theory]
    [InlineData(0.1f, 0f, 1)]
    [InlineData(0.6f, 0f, 0)]
    [InlineData(0.1f, 120f, 0)]
    public void A_roller_button_taps_only_briefly_and_in_place_but_always_lets_the_roller_go(float holdSeconds, float moved, int calls)
    {
        using var rig = new MenuRig(1280, 720);
        var counter = new SceneObject("Screen").AddComponent<CallCounter>();
        var roller = new SceneObject("List").AddComponent<VerticalRoller>();
        roller.end = 1000f;
        var b = rig.Target<RollerButton>(Vector3.Zero, new Vector2(200f, 60f), roller.transform);
        b.roller = roller;
        b.control = counter;
        b.methodToCall = nameof(CallCounter.Fire);

        rig.Down(b);
        Assert.True(roller.isHeld);
        rig.Move(new Vector2(0f, moved), 4);
        // The four move steps take their frames even when the distance is 0, so they are taken off
        // the hold.
        rig.Seconds(holdSeconds - 4 * MenuRig.Dt);
        rig.Up();
        rig.Frames(1);
        Assert.Equal(calls, counter.calls);
        // The roller must be let go even when the release does not count as a tap, or it would
        // stay held with no finger on it.
        Assert.False(roller.isHeld);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void A_menu_roller_area_ignores_a_whole_touch_that_began_with_menu_input_off(bool closedAtDown, bool closedAfter, bool scrolled)
    {
        using var rig = new MenuRig(1280, 720);
        var roller = new SceneObject("List").AddComponent<VerticalRoller>();
        roller.end = 1000f;
        roller.camScale = 720f;
        var area = rig.Target<MenuRollerControl>(Vector3.Zero, new Vector2(300f, 400f));
        area.roller = roller;

        MenuControl.InputSuppressed = closedAtDown;
        rig.Down(area);
        // Changed after the press, the gate must have no say: a touch that began with it closed
        // does not scroll when it opens, and one that began with it open keeps scrolling when it
        // closes.
        MenuControl.InputSuppressed = closedAfter;
        rig.Move(new Vector2(0f, 60f), 3);
        Assert.Equal(scrolled, roller.currentCoord > 0f);
        rig.Up();
        Assert.False(roller.isHeld);
        Assert.False(area.pressed);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_roller_under_the_pointer_and_nothing_else()
    {
        using var rig = new MenuRig(1280, 720);
        var list = new SceneObject("List").AddComponent<VerticalRoller>();
        list.end = 1000f;
        var item = rig.Target<MenuButton>(Vector3.Zero, new Vector2(200f, 60f), list.transform);
        item.roller = list;
        var other = rig.Target<MenuButton>(new Vector3(400f, 0f, 0f), new Vector2(100f, 60f));

        rig.Hover(rig.ScreenOf(item));
        rig.Wheel = -1f;
        rig.Frames(30);
        Assert.True(list.currentCoord > 50f, $"the list moved to {list.currentCoord}");

        // Stopping the list first makes sure that a glide left over from the first wheel turn is
        // not taken for scrolling by the second.
        list.speed = 0f;
        float at = list.currentCoord;
        rig.Hover(rig.ScreenOf(other));
        rig.Wheel = -1f;
        rig.Frames(30);
        Assert.Equal(at, list.currentCoord, 0);
    }
}
