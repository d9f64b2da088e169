/*
 * Drives the immediate-mode GUI with simulated mouse and keyboard input and checks both what the
 * widgets return and the draw commands they leave. Frame is the one way in: it fills the world's
 * input, steps the world, then runs the GUI pass, which calls OnGUI on the components. A click or
 * drag therefore takes several Frame calls, and the state between them matters. Panel has one
 * widget of each kind, Overlay covers it from in front, and PressProbe sees what the game itself
 * receives.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine.DevGui;

using DevGui = Tarvik.Engine.DevGui;

/// <summary>
/// The alias above is needed because this namespace also ends in DevGui: without it the bare name
/// would mean the namespace and not the class.
/// </summary>
public class DevGuiTests
{
    /// <summary>
    /// The tests rely on these rectangles and on the order of the calls: the points they press and
    /// the command indexes they read come from here.
    /// </summary>
    private sealed class Panel : Component, IDevGui
    {
        public int clicks, repeats;
        public string typedName = "Ann";
        public float value = 1000f;

        public void OnGUI()
        {
            if (DevGui.Button(new PixelRect(0, 0, 100, 50), "Save\nexternal")) clicks++;
            if (DevGui.RepeatButton(new PixelRect(100, 0, 100, 50), "hold")) repeats++;
            DevGui.Box(new PixelRect(500, 300, 100, 50), "1.00\n2000.00");
            DevGui.Label(new PixelRect(0, 60, 200, 20), "FPS");
            // The field keeps no text of its own for the caller. The edited text comes back as the
            // result and must be stored for the next pass, as with the slider's value below.
            typedName = DevGui.TextField(new PixelRect(0, 100, 200, 30), typedName, maxLength: 5);
            value = DevGui.HorizontalSlider(new PixelRect(500, 200, 100, 50), value, 1000f, 5000f);
        }
    }

    /// <summary>
    /// Kept for the whole test, since it turns the held state of successive frames into one touch
    /// that begins, moves and ends.
    /// </summary>
    private readonly MouseFinger mouse = new();

    /// <summary>One frame with the mouse at a point, up or down, then the GUI pass.</summary>
    private IReadOnlyList<GuiCommand> Frame(TestWorld w, float x, float y, bool down, string typed = "", params Key[] pressed)
    {
        // Emptied first, so keys, text and touches last for one frame only, as real input would.
        var f = w.World.InputFrame;
        f.Clear();
        // Tests speak in the GUI's top-left pixels; input arrives from the lower-left corner.
        f.mousePosition = new Vector2(x, Screen.height - y);
        f.mouseHeld = down;
        var t = mouse.Next(down, f.mousePosition);
        if (t.HasValue) f.touches.Add(t.Value);
        f.typed.AddRange(typed);
        foreach (var k in pressed) f.pressed.Add(k);
        // The game's update comes before the GUI pass, so a BeforeUpdate handler can still change
        // what the pass sees.
        w.Step();
        return DevGui.RunPass(w.World);
    }

    [Fact]
    public void Button_fires_once_on_release_over_it_and_repeat_button_while_held()
    {
        using var w = new TestWorld();
        var p = new SceneObject("debug").AddComponent<Panel>();
        Frame(w, 50, 25, true);
        Frame(w, 50, 25, true);
        // Holding is not a click: the count moves only when the mouse goes up over the button, and
        // the next idle frame adds nothing.
        Assert.Equal(0, p.clicks);
        Frame(w, 50, 25, false);
        Assert.Equal(1, p.clicks);
        Frame(w, 50, 25, false);
        Assert.Equal(1, p.clicks);

        Frame(w, 50, 25, true);        // pressed, then dragged off before the release: no click
        // The point (300, 25) lies beyond both buttons, which end at 200, so the repeat button
        // does not count here either.
        Frame(w, 300, 25, true);
        Frame(w, 300, 25, false);
        Assert.Equal(1, p.clicks);

        Frame(w, 150, 25, true);
        Frame(w, 150, 25, true);
        Frame(w, 150, 25, true);
        Frame(w, 150, 25, false);
        // Three frames held give three; the frame of the release adds none.
        Assert.Equal(3, p.repeats);
    }

    [Fact]
    public void Commands_keep_order_rectangles_and_line_breaks()
    {
        using var w = new TestWorld();
        new SceneObject("debug").AddComponent<Panel>();
        // The mouse is off all the widgets, so they show their normal look. The later frame at
        // (10, 10) is over the first button and gives Hover.
        var cmds = Frame(w, 900, 900, false);
        // Commands follow the order of the calls in OnGUI, and the slider leaves two, its track
        // before its thumb.
        Assert.Equal(new[] { GuiItem.Button, GuiItem.Button, GuiItem.Box, GuiItem.Label, GuiItem.TextField, GuiItem.SliderTrack, GuiItem.SliderThumb },
            cmds.Select(c => c.item));
        Assert.Equal(new[] { "Save", "external" }, cmds[0].Lines);
        Assert.Equal(new PixelRect(500, 300, 100, 50), cmds[2].rect);
        Assert.Equal(GuiLook.Normal, cmds[0].look);
        Assert.Equal(GuiLook.Hover, Frame(w, 10, 10, false)[0].look);
    }

    [Fact]
    public void Text_field_takes_the_keyboard_on_a_press_and_gives_it_back()
    {
        using var w = new TestWorld();
        var p = new SceneObject("debug").AddComponent<Panel>();
        // The pointer is over the field, but hovering does not give it the keyboard; only the
        // press in the next frames does.
        Frame(w, 10, 110, false, "xy");
        Assert.Equal("Ann", p.typedName);        // not focused yet
        Frame(w, 10, 110, true);
        // "Ann" and "ie!" would make six characters; the limit of five drops the last.
        Frame(w, 10, 110, false, "ie!");
        Assert.Equal("Annie", p.typedName);      // cut at 5
        Frame(w, 10, 110, false, "", Key.Backspace);
        Assert.Equal("Anni", p.typedName);
        Assert.Equal(GuiLook.Active, Frame(w, 10, 110, false).Single(c => c.item == GuiItem.TextField).look);
        // Enter gives up the keyboard without changing the text, so the "zz" typed next goes
        // nowhere.
        Frame(w, 10, 110, false, "", Key.Enter);
        Frame(w, 10, 110, false, "zz");
        Assert.Equal("Anni", p.typedName);
    }

    [Theory]
    [InlineData(500f, 1000f)]
    [InlineData(550f, 3000f)]
    [InlineData(575f, 4000f)]
    [InlineData(700f, 5000f)]   // dragged past the end: clamped
    public void Slider_follows_the_pointer_while_held(float x, float expected)
    {
        using var w = new TestWorld();
        var p = new SceneObject("debug").AddComponent<Panel>();
        // The press has to land inside the track to take hold of the slider. After that the
        // pointer may leave it, as the case at 700 does.
        Frame(w, 510, 225, true);
        Frame(w, x, 225, true);
        // The track runs from 500 to 600 for values 1000 to 5000, so 575 is three quarters along:
        // 1000 + 0.75 * 4000 = 4000.
        Assert.Equal(expected, p.value, 2);
        Frame(w, x, 225, false);
        Frame(w, 520, 225, false);          // released: the pointer no longer moves it
        Assert.Equal(expected, p.value, 2);
    }

    [Fact]
    public void Disabled_panels_and_failing_drawers_do_not_stop_the_pass()
    {
        using var w = new TestWorld();
        var p = new SceneObject("debug").AddComponent<Panel>();
        p.enabled = false;
        DevGui.AddDrawer(() => throw new InvalidOperationException("boom"));
        DevGui.AddDrawer(() => DevGui.Label(new PixelRect(0, 0, 10, 10), "still here"));
        var cmds = Frame(w, 0, 0, false);
        // The disabled panel leaves no commands and the throwing drawer none, so the label of the
        // drawer added after it is the only one.
        Assert.Single(cmds);
        Assert.Equal("still here", cmds[0].text);
    }
    // A full-screen button in front of the panel (depth -1), as a placeholder ad draws itself, with its own text.
    private sealed class Overlay : Component, IDevGui
    {
        public int clicks;

        public void OnGUI()
        {
            // A lower depth is nearer the viewer. It must be set before the button is drawn to
            // apply to it.
            DevGui.depth = -1;
            if (DevGui.Button(new PixelRect(0, 0, Screen.width, Screen.height), "in front", GuiTextStyle.LikeButton(30f, true))) clicks++;
        }
    }

    [Fact]
    public void A_widget_in_front_takes_the_clicks_its_rectangle_covers_and_carries_its_text_style_and_depth()
    {
        using var w = new TestWorld();
        var p = new SceneObject("debug").AddComponent<Panel>();
        var o = new SceneObject("overlay").AddComponent<Overlay>();
        var cmds = Frame(w, 900, 900, false);
        var front = cmds.Single(c => c.text == "in front");
        Assert.Equal((30f, true, true, -1), (front.fontSize, front.bold, front.middle, front.depth));
        // The panel's widgets keep the GUI's own text, at depth 0: each component starts its pass there.
        Assert.All(cmds.Where(c => c.text != "in front"), c => Assert.Equal((0f, false, 0), (c.fontSize, c.bold, c.depth)));

        Frame(w, 50, 25, true);
        Frame(w, 50, 25, false);
        // The point lies in both the panel's button and the overlay's, yet only the one in front
        // counts the click.
        Assert.Equal((0, 1), (p.clicks, o.clicks));

        // With the overlay inactive the same press reaches the panel's button, which shows that it
        // was covered and not broken.
        o.gameObject.SetActive(false);
        Frame(w, 50, 25, false);
        Frame(w, 50, 25, true);
        Frame(w, 50, 25, false);
        Assert.Equal(1, p.clicks);
    }

    [Fact]
    public void Input_held_for_the_pass_reaches_the_widgets_after_the_frame_was_emptied_for_the_game()
    {
        using var w = new TestWorld();
        var o = new SceneObject("overlay").AddComponent<Overlay>();
        void Swallow()
        {
            // Hold before Clear: the other way round there would be nothing left to hold for the
            // GUI pass.
            DevGui.HoldFrameInput(w.World.InputFrame);
            w.World.InputFrame.Clear();
        }
        var probe = new SceneObject("game").AddComponent<PressProbe>();
        w.World.BeforeUpdate += Swallow;
        Frame(w, 50, 25, true);
        Frame(w, 50, 25, false);
        w.World.BeforeUpdate -= Swallow;
        // The game saw no touch in either frame, while the overlay still got a whole click from
        // the held input.
        Assert.False(probe.sawTouch);
        Assert.Equal(1, o.clicks);
    }

    private sealed class PressProbe : Component
    {
        public bool sawTouch;

        /// <summary>
        /// Stays true once set, so a touch in any frame is noticed at the end.
        /// </summary>
        protected override void Update() => sawTouch |= Tarvik.Engine.Input.touchCount > 0;
    }
}
