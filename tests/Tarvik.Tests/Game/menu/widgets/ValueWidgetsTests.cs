/*
 * Drives sliders, bars and scroll bars and compares their progress values with the positions,
 * scales and sizes they produce. Input tests go through a MenuRig, which plays pointer moves and
 * key presses against targets it places, while the bar and rectangle tests need only a GameWorld
 * and direct calls. Most expected numbers come from mapping a 0 to 1 progress onto a range set in
 * the test. Several cases go past that range on purpose, because the widgets differ in whether
 * they clamp.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Tests.Game.Menu;

public class ValueWidgetsTests
{
    /// <summary>
    /// Builds a slider whose knob travels from -100 to 100 and starts in the middle. Reported
    /// values are collected in the caller's list, so both their number and the last value can be
    /// checked.
    /// </summary>
    private static HorizontalSlider Slider(MenuRig rig, List<float> heard, bool onRelease)
    {
        var s = rig.Target<HorizontalSlider>(Vector3.Zero, new Vector2(40f, 40f), name: "Knob");
        s.minX = -100f;
        s.maxX = 100f;
        s.speed = 1f;
        s.changeOnTouchUp = onRelease;
        s.Init(0.5f, heard.Add);
        return s;
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void A_horizontal_slider_reports_every_drag_or_only_the_release(bool onRelease, int reports)
    {
        using var rig = new MenuRig();
        var heard = new List<float>();
        var s = Slider(rig, heard, onRelease);
        rig.Down(s);
        // The 30 units are spread over three moves, which gives three reports when each drag
        // counts and one when only the release does. The knob ends at 30, so progress is (30 +
        // 100) / 200 = 0.65.
        rig.Move(new Vector2(30f, 0f), 3);
        rig.Up();
        Assert.Equal(reports, heard.Count);
        Assert.Equal(30f, s.transform.localPosition.X, 3);
        Assert.Equal(0.65f, heard[^1], 4);
    }

    [Fact]
    public void A_slider_stops_at_its_ends_and_ignores_a_touch_that_began_with_the_menu_input_off()
    {
        using var rig = new MenuRig();
        var heard = new List<float>();
        var s = Slider(rig, heard, false);
        rig.Down(s);
        // 400 is far beyond the 100 units left on the right, so the knob must stop at the end with
        // progress 1.
        rig.Move(new Vector2(400f, 0f), 2);
        rig.Up();
        Assert.Equal(1f, s.Progress, 4);

        // Touch-down with the gate closed keeps the old pointer position: the first drag jumps by the distance from it.
        MenuControl.InputSuppressed = true;
        // The position left by the previous drag is kept for comparison, since a suppressed touch
        // must not overwrite it.
        var before = s.lastPos;
        rig.Down(s);
        Assert.Equal(before, s.lastPos);
        rig.Up();
    }

    [Fact]
    public void Left_and_Right_move_a_focused_slider_a_twentieth_of_its_range()
    {
        using var rig = new MenuRig();
        var focus = rig.AddFocus();
        var heard = new List<float>();
        // This slider reports on release only, yet the key presses below must reach the callback
        // too.
        var s = Slider(rig, heard, true);
        var m = rig.Target<MenuSlider>(new Vector3(0f, -150f, 0f), new Vector2(220f, 40f), name: "Menu");
        m.minPos = -100f;
        m.maxPos = 100f;
        rig.Frames(1);
        rig.Press(Key.Tab);
        Assert.Same(s, focus.focused);
        // Each press adds 0.05, so two take 0.5 to 0.6. Right is used up by the slider and does
        // not move the focus away.
        rig.Press(Key.Right);
        rig.Press(Key.Right);
        Assert.Equal(0.6f, s.Progress, 4);
        Assert.Equal(0.6f, heard[^1], 4);
        Assert.Same(s, focus.focused);

        rig.Press(Key.Down);
        Assert.Same(m, focus.focused);
        // Progress starts at 0, so Left has nowhere to go and must not make it negative. The next
        // Right gives 0.05, which is -100 + 0.05 * 200 = -90.
        rig.Press(Key.Left);
        Assert.Equal(0f, m.Progress);
        rig.Press(Key.Right);
        Assert.Equal(0.05f, m.Progress, 4);
        Assert.Equal(-90f, m.Pos, 3);
    }

    [Fact]
    public void A_menu_slider_follows_the_pointer_inside_its_range_and_fires_on_every_refresh()
    {
        using var rig = new MenuRig();
        var handle = new SceneObject("Handle");
        var m = rig.Target<MenuSlider>(Vector3.Zero, new Vector2(300f, 40f));
        handle.transform.SetParent(m.transform, false);
        m.minPos = -100f;
        m.maxPos = 100f;
        m.sliderHandle = handle.transform;
        int fired = 0;
        m.ChangedEvent += () => fired++;
        // After one frame the handle stands at the position for progress 0, before any input has
        // arrived.
        rig.Frames(1);
        Assert.Equal(-100f, handle.transform.localPosition.X);

        rig.Down(m);
        // Move takes a screen distance, so the world point x = 50 is converted and the slider's
        // own screen position subtracted. That point is (50 + 100) / 200 = 0.75 of the range.
        rig.Move(new Vector2(rig.ScreenOf(new Vector3(50f, 0f, 0f)).X - rig.ScreenOf(m).X, 0f));
        Assert.Equal(50f, m.Pos, 1);
        Assert.Equal(0.75f, m.Progress, 2);
        Assert.Equal(50f, handle.transform.localPosition.X, 1);
        rig.Move(new Vector2(1000f, 0f));
        rig.Up();
        Assert.Equal(100f, m.Pos, 3);
        Assert.Equal(1f, m.Progress);
        // Counted just before the assignment, because setting the value already held must raise no
        // event.
        int before = fired;
        m.Progress = 1f;
        Assert.Equal(before, fired);
        // Assigning Progress directly does not clamp it: the value stays 2 while the position is
        // held at the end of the range.
        m.Progress = 2f;
        Assert.Equal(100f, m.Pos, 3);
        Assert.Equal(2f, m.Progress);
    }

    [Fact]
    public void Bars_scale_or_resize_by_their_factor_and_only_the_canvas_bar_stops_at_zero()
    {
        using var world = new GameWorld();
        var root = new SceneObject("Bars").transform;

        var fill = new SceneObject("Fill");
        fill.transform.SetParent(root, false);
        fill.transform.localScale = new Vector3(2f, 3f, 1f);
        var bar = root.gameObject.AddComponent<ProgressBar>();
        bar.mainBar = fill.transform;
        bar.Set(1.5f);
        Assert.Equal(new Vector3(3f, 3f, 1f), fill.transform.localScale);
        // The factor applies to the scale the bar began with, 2 * -0.5 = -1, and not to the 3 left
        // by the previous call. Negative factors pass through.
        bar.Set(-0.5f);
        Assert.Equal(new Vector3(-1f, 3f, 1f), fill.transform.localScale);

        var rect = UIRect.Create(root, new Vector2(200f, 20f), MenuTheme.Confirm, new Vector3(100f, 5f, 0f));
        var canvas = new SceneObject("Canvas").AddComponent<ProgressBarCanvas>();
        canvas.mainBar = rect;
        // The bar spans x = 0 to 200 around its centre at 100. A quarter is 50 wide, and the
        // centre moves to 25 so that the left edge stays at 0.
        canvas.Set(0.25f);
        Assert.Equal(new Vector2(50f, 20f), rect.size);
        Assert.Equal(new Vector3(25f, 5f, 0f), rect.transform.localPosition);
        canvas.Set(-0.5f);
        Assert.Equal(0f, canvas.progress);
        Assert.Equal(new Vector2(0f, 20f), rect.size);
        // At zero width the end piece has to be switched off as well, not just shrunk.
        Assert.False(rect.left!.enabled);

        var main = new SceneObject("Main").transform;
        var second = new SceneObject("Second").transform;
        var third = new SceneObject("Third").transform;
        main.localScale = new Vector3(4f, 2f, 1f);
        var colored = new SceneObject("Colored").AddComponent<ColoredBar>();
        colored.mainBar = main;
        colored.secondaryBar = second;
        colored.tertiaryBar = third;
        // The second and third bars each extend from the main value: 4 * (0.5 + 0.25) = 3 and 4 *
        // (0.5 + 0.125) = 2.5. Their base scale is the main bar's, which is why their y becomes 2.
        colored.Set(0.5f, 0.25f, 0.125f);
        Assert.Equal(new Vector3(2f, 2f, 1f), main.localScale);
        Assert.Equal(new Vector3(3f, 2f, 1f), second.localScale);
        Assert.Equal(new Vector3(2.5f, 2f, 1f), third.localScale);
        // Without the extra values the second bar falls back to the main one's length, 4 * 0.25 =
        // 1.
        colored.Set(0.25f);
        Assert.Equal(new Vector3(1f, 2f, 1f), second.localScale);
    }

    [Fact]
    public void A_rectangle_keeps_its_rounded_ends_when_its_object_is_scaled_along_x()
    {
        using var world = new GameWorld();
        var rect = UIRect.Create(new SceneObject("Root").transform, new Vector2(200f, 20f), MenuTheme.Positive, Vector3.Zero, pivotX: 0f);
        // The height of 20 gives ends of 10. At scale 0.05 only 10 units are visible, so each end
        // is squeezed to 5, half its size.
        foreach (float s in new[] { 1f, 0.5f, 0.05f })
        {
            rect.transform.localScale = new Vector3(s, 1f, 1f);
            // The layout is run by hand after each change of scale. Checking lossyScale, which
            // includes the parents, measures the ends as they appear on screen.
            rect.Layout();
            float visible = 200f * s;
            float end = MathF.Min(10f, visible / 2f);
            // The ends show at their own size (squeezed only when the bar is shorter than its height), at the bar's two ends.
            Assert.Equal(end / 10f, rect.left!.transform.lossyScale.X, 3);
            Assert.Equal(0f, rect.left.transform.position.X, 3);
            Assert.Equal(visible, rect.right!.transform.position.X, 3);
        }
    }

    [Fact]
    public void Scroll_bars_mirror_their_roller_the_horizontal_one_clamped_the_vertical_one_not()
    {
        using var rig = new MenuRig();
        var h = new SceneObject("H").AddComponent<Qelvo.ScrollBarHorizontal>();
        h.startScroll = -50f;
        h.endScroll = 50f;
        // Horizontal progress runs from startScroll to endScroll, and 1.3 is held at the end, 50.
        h.SetPos(1.3f);
        Assert.Equal(50f, h.transform.localPosition.X, 3);
        h.SetPos(0f);
        Assert.Equal(-50f, h.transform.localPosition.X, 3);

        var v = new SceneObject("V").AddComponent<Qelvo.ScrollBarVertical>();
        v.startScroll = -100f;
        v.endScroll = 100f;
        // The vertical bar runs downwards from endScroll and is not held: 100 - 1.3 * 200 = -160.
        v.SetPos(1.3f);
        Assert.Equal(-160f, v.transform.localPosition.Y, 3);
        Assert.Equal(200f, v.a);
        Assert.Equal(1.3f, v.b);

        // The roller drives its bar: 1 at the start of a horizontal list, at the end of a vertical one; a list without room sits at 0.
        var ho = new SceneObject("HList");
        ho.SetActive(false);
        var hr = ho.AddComponent<HorizontalRoller>();
        ho.SetActive(true);
        hr.scrollBarHorizontal = h;
        hr.start = -400f;
        hr.end = 0f;
        hr.MoveToStart();
        Assert.Equal(50f, h.transform.localPosition.X, 3);
        // Start and end are now equal, so there is no distance to divide by and the bar must take
        // progress 0.
        hr.start = 0f;
        hr.MoveToStart();
        Assert.Equal(-50f, h.transform.localPosition.X, 3);

        var vo = new SceneObject("VList");
        vo.SetActive(false);
        var vr = vo.AddComponent<VerticalRoller>();
        vo.SetActive(true);
        vr.scrollBarVertical = v;
        vr.start = 0f;
        vr.end = 300f;
        vr.MoveToEnd();
        Assert.Equal(-100f, v.transform.localPosition.Y, 3);
        vr.end = 0f;
        vr.MoveToEnd();
        Assert.Equal(100f, v.transform.localPosition.Y, 3);
    }

    [Fact]
    public void Dragging_a_scroll_bar_scrolls_its_roller_the_other_way()
    {
        using var rig = new MenuRig();
        var content = new SceneObject("Content");
        content.SetActive(false);
        var roller = content.AddComponent<VerticalRoller>();
        // A range this wide keeps the ends of the list from limiting the short drag below.
        roller.start = -10000f;
        roller.end = 10000f;
        roller.camScale = 720f;
        content.SetActive(true);
        var bar = rig.Target<Qelvo.ScrollBarVertical>(Vector3.Zero, new Vector2(20f, 80f));
        bar.roller = roller;
        rig.Down(bar);
        rig.Move(new Vector2(0f, -72f));
        // A drag of 72 px down moves the list up: the pointer is mirrored, so the coordinate grows.
        Assert.True(roller.currentCoord > 0f);
        // Letting go of the bar must also release the roller, which counts as held during the
        // drag.
        rig.Up();
        Assert.False(roller.isHeld);
    }
}
