/*
 * Checks how menu buttons and other touch targets react to presses, drags and releases that
 * MenuRig plays through the touch dispatcher. Most button tests wire a button to a CallCounter on
 * another object by method name and then count the calls. A button's call runs with the delayed
 * calls of a frame, so several tests let a frame pass between the release and the count.
 * MenuControl.InputSuppressed is a static gate shared by the menu controls, and the tests set it
 * by hand around single steps of a touch. TouchLog, DragProbe and UpdateProbe record what a target
 * or a frame saw.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;

namespace Tarvik.Tests.Game.Menu;

public class MenuButtonTests
{
    /// <summary>
    /// The counter sits on an object of its own, as a screen would, and the button reaches it only
    /// through control and the method's name. Using nameof keeps that string right when Fire is
    /// renamed.
    /// </summary>
    private static (MenuButton button, CallCounter counter) Button()
    {
        var counter = new SceneObject("Screen").AddComponent<CallCounter>();
        var o = new SceneObject("Button");
        o.AddComponent<BoxCollider>().size = new Vector3(200f, 60f, 1f);
        var b = o.AddComponent<MenuButton>();
        b.control = counter;
        b.methodToCall = nameof(CallCounter.Fire);
        return (b, counter);
    }

    // On a 1280 x 720 screen the dead zone is 100 px up and down and 100 x 1280 / 720 = 177.8 px sideways.
    [Theory]
    [InlineData("tap", 0f, 0f, 0.1f, false, false, 1)]
    [InlineData("vertical inside", 0f, 98f, 0.5f, false, false, 1)]
    [InlineData("vertical outside", 0f, 102f, 0.5f, false, false, 0)]
    [InlineData("sideways past the height's radius", 170f, 0f, 0.5f, false, false, 1)]
    [InlineData("sideways outside", 180f, 0f, 0.5f, false, false, 0)]
    [InlineData("out and back", 0f, 150f, 0.5f, false, false, 0)]
    [InlineData("held 2.4 s", 0f, 0f, 2.4f, false, false, 1)]
    [InlineData("held 2.6 s", 0f, 0f, 2.6f, false, false, 0)]
    [InlineData("gate closed at the press", 0f, 0f, 0.1f, true, false, 0)]
    [InlineData("gate closed only at the release", 0f, 0f, 0.1f, false, true, 1)]
    public void A_menu_button_fires_once_on_release_only_for_a_valid_press(string name, float dx, float dy, float holdSeconds,
        bool closedAtPress, bool closedAtRelease, int fires)
    {
        using var rig = new MenuRig(1280, 720);
        var (button, counter) = Button();
        rig.Frames(1);

        MenuControl.InputSuppressed = closedAtPress;
        rig.Down(button);
        // The gate opens again straight after the press, so a row closed at the press shows that
        // the press alone decides and that opening the gate later does not revive it.
        MenuControl.InputSuppressed = false;
        rig.Move(new Vector2(dx, dy), 6);
        // The way back ends where the touch began, so the release itself is inside the dead zone;
        // the expected 0 shows that leaving the zone once ends the press for good.
        if (name == "out and back") rig.Move(new Vector2(-dx, -dy), 6);
        // The steps of the moves take time as well, so up to twelve frames come off the hold, and
        // Max keeps a short hold from asking for negative time.
        rig.Seconds(MathF.Max(0f, holdSeconds - 12 * MenuRig.Dt));
        Assert.Equal(0, counter.calls);

        MenuControl.InputSuppressed = closedAtRelease;
        rig.Up();
        rig.Frames(2);
        Assert.Equal(fires, counter.calls);
    }

    [Theory]
    [InlineData(40f, 35f, 1)]
    [InlineData(40f, 45f, 0)]
    public void A_button_of_its_own_radius_uses_it(float radius, float moved, int fires)
    {
        using var rig = new MenuRig(1280, 720);
        var counter = new SceneObject("Screen").AddComponent<CallCounter>();
        var o = new SceneObject("Button");
        o.AddComponent<BoxCollider>().size = new Vector3(200f, 60f, 1f);
        // The radius is read when the button is created, so it is set on an inactive object first.
        o.SetActive(false);
        var b = o.AddComponent<MenuButton>();
        b.deadzoneOverride = radius;
        b.control = counter;
        b.methodToCall = nameof(CallCounter.Fire);
        o.SetActive(true);

        // The rows lie either side of the radius of 40. A move of 45 is well inside the usual 100
        // px zone, so its expected 0 can only come from the button's own radius.
        rig.Down(b);
        rig.Move(new Vector2(0f, moved), 3);
        rig.Up();
        rig.Frames(1);
        Assert.Equal(fires, counter.calls);
    }

    [Fact]
    public void The_named_method_runs_with_the_delayed_calls_not_inside_the_touch()
    {
        using var rig = new MenuRig();
        var (button, counter) = Button();
        var seen = new List<int>();
        var probe = new SceneObject("Probe").AddComponent<UpdateProbe>();
        // Each update notes the count at that moment, so a call made earlier in the same updates
        // would show up as a 1 in the list.
        probe.onUpdate = () => seen.Add(counter.calls);
        rig.Down(button);
        rig.Up();
        // The release is dispatched in the frame's updates; the call follows in the same frame's delayed calls.
        Assert.Equal(1, counter.calls);
        Assert.All(seen, c => Assert.Equal(0, c));
    }

    [Fact]
    public void A_qelvo_button_fires_on_touch_down_even_with_the_menu_gate_closed()
    {
        using var rig = new MenuRig();
        var counter = new SceneObject("Screen").AddComponent<CallCounter>();
        var b = rig.Target<Qelvo.Button>(Vector3.Zero, new Vector2(100f, 50f));
        b.control = counter;
        b.methodToCall = nameof(CallCounter.Fire);
        b.gameObject.AddComponent<ScaleButtonAction>();
        // The gate is closed before the touch and stays closed, yet this button fires on the way
        // down, unlike a MenuButton, which waits for a release and needs an open gate at the
        // press.
        MenuControl.InputSuppressed = true;

        rig.Down(b);
        Assert.Equal(1, counter.calls);
        Assert.Equal(0.9f, b.transform.localScale.X, 4);
        // Holding for a second and then releasing must add no second call; the release only lets
        // the scale return from 0.9 to 1.
        rig.Seconds(1f);
        rig.Up();
        Assert.Equal(1, counter.calls);
        Assert.Equal(1f, b.transform.localScale.X, 4);
    }

    [Fact]
    public void The_press_flash_brightens_the_sprites_of_a_valid_press_until_the_release()
    {
        using var rig = new MenuRig();
        var (button, _) = Button();
        var sprite = MenuTheme.AddSprite(button.transform, MenuTheme.ButtonSprite(200, 60, ButtonStyle.Confirm), Vector3.Zero);
        button.gameObject.AddComponent<MenuButtonFlash>().sprites = [sprite];

        rig.Down(button);
        Assert.Equal(1.3f, sprite.material.GetFloat(MenuTheme.ColorAmp), 4);
        rig.Up();
        Assert.Equal(1f, sprite.material.GetFloat(MenuTheme.ColorAmp), 4);

        // With the gate closed the press is not valid, so the brightness must stay at 1 even while
        // the button is held down.
        MenuControl.InputSuppressed = true;
        rig.Down(button);
        Assert.Equal(1f, sprite.material.GetFloat(MenuTheme.ColorAmp), 4);
        rig.Up();
    }

    [Theory]
    [InlineData(true, false, 0.6f)]
    [InlineData(false, false, 1f)]
    [InlineData(true, true, 1f)]
    [InlineData(false, true, 0.6f)]
    public void A_toggle_button_off_ignores_presses_and_fades_by_its_rule(bool enabled, bool transparentWhenDisabled, float alpha)
    {
        using var rig = new MenuRig();
        var counter = new SceneObject("Screen").AddComponent<CallCounter>();
        var b = rig.Target<ToggleMenuButton>(Vector3.Zero, new Vector2(200f, 60f));
        b.control = counter;
        b.methodToCall = nameof(CallCounter.Fire);
        b.bg = MenuTheme.AddSprite(b.transform, MenuTheme.ButtonSprite(200, 60, ButtonStyle.Neutral), Vector3.Zero);
        b.bg.color = new Color(0.2f, 0.4f, 0.6f, 0.3f);
        b.transparentWhenDisabled = transparentWhenDisabled;

        // The face fades to 0.6 when enabled and transparentWhenDisabled differ and is opaque when
        // they match. The starting alpha of 0.3 is replaced, not multiplied, and the green of 0.4
        // shows that the other channels are kept.
        b.Set(true, enabled);
        rig.Tap(b);
        rig.Frames(1);
        Assert.Equal(enabled ? 1 : 0, counter.calls);
        Assert.Equal(alpha, b.bg.color.a, 4);
        Assert.Equal(0.4f, b.bg.color.g, 4);
    }

    [Fact]
    public void A_disabled_button_ignores_presses_and_fades_everything_on_it()
    {
        using var rig = new MenuRig();
        var counter = new SceneObject("Screen").AddComponent<CallCounter>();
        var b = rig.Target<DisableableMenuButton>(Vector3.Zero, new Vector2(200f, 60f));
        b.control = counter;
        b.methodToCall = nameof(CallCounter.Fire);
        b.disabledAlpha = 0.25f;
        var face = MenuTheme.AddSprite(b.transform, MenuTheme.ButtonSprite(200, 60, ButtonStyle.Decline), Vector3.Zero);
        // The caption hangs under the face and not directly under the button, so its fade shows
        // that SetEnabled reaches deeper children too. Its green of 20 / 255 must come through
        // unchanged.
        var caption = MenuTheme.AddText(face.transform, "Sell", TextRole.Button, Vector3.Zero, new Color32(10, 20, 30, 255));

        b.SetEnabled(false);
        rig.Tap(b);
        Assert.Equal(0, counter.calls);
        Assert.Equal(0.25f, face.color.a, 4);
        Assert.Equal(0.25f, caption.color.a, 4);
        Assert.Equal(20 / 255f, caption.color.g, 3);

        b.SetEnabled(true);
        rig.Tap(b);
        rig.Frames(1);
        Assert.Equal(1, counter.calls);
        Assert.Equal(1f, caption.color.a, 4);
    }

    [Fact]
    public void A_held_target_keeps_the_touch_wherever_it_goes_and_a_touch_that_began_on_nothing_stays_ignored()
    {
        using var rig = new MenuRig();
        var a = rig.Target<TouchLog>(new Vector3(-200f, 0f, 0f), new Vector2(100f, 100f), name: "A");
        var b = rig.Target<TouchLog>(new Vector3(200f, 0f, 0f), new Vector2(100f, 100f), name: "B");

        rig.Down(a);
        // The two steps give two drags, and the touch ends over B; A still gets the release
        // because the target is chosen at the press.
        rig.Move(rig.ScreenOf(b) - rig.ScreenOf(a), 2);
        rig.Up();
        Assert.Equal(["down", "drag", "drag", "up"], a.log);
        Assert.Empty(b.log);

        a.log.Clear();
        // The touch starts 300 units up, while both targets reach only 50 units from the middle
        // line, so it begins on nothing and passing over B later must not hand it over.
        rig.Down(rig.ScreenOf(new Vector3(0f, 300f, 0f)));
        rig.Move(rig.ScreenOf(b) - rig.ScreenOf(new Vector3(0f, 300f, 0f)), 2);
        rig.Up();
        Assert.Empty(a.log);
        Assert.Empty(b.log);
    }

    [Fact]
    public void A_dragged_target_reads_where_the_touch_is_and_how_far_it_moved_this_frame()
    {
        using var rig = new MenuRig();
        var dragger = rig.Target<DragProbe>(Vector3.Zero, new Vector2(200f, 200f));
        var start = rig.ScreenOf(dragger);
        rig.Down(dragger);
        rig.Move(new Vector2(30f, -12f), 3);
        // The move of (30, -12) is split into three steps, so each drag sees a third of it, (10,
        // -4), while the position is the full place on the screen.
        Assert.Equal([new Vector2(10f, -4f), new Vector2(10f, -4f), new Vector2(10f, -4f)], dragger.deltas);
        Assert.Equal(start + new Vector2(30f, -12f), dragger.last);
        rig.Up();
    }

    /// <summary>Keeps what its drags saw.</summary>
    public sealed class DragProbe : Touchable
    {
        public readonly List<Vector2> deltas = new();
        public Vector2 last;

        /// <summary>
        /// Both values belong to the current frame of the touch, so they are copied here, inside
        /// the callback, for the test to read later.
        /// </summary>
        public override void OnTouchDrag()
        {
            deltas.Add(TouchDelta);
            last = TouchPosition;
        }
    }

    [Fact]
    public void A_held_target_destroyed_before_the_release_gets_nothing_more()
    {
        using var rig = new MenuRig();
        var a = rig.Target<TouchLog>(Vector3.Zero, new Vector2(100f, 100f));
        var (button, counter) = Button();
        // Moved 200 units up, the button spans 170 to 230 and stays clear of the first target,
        // which reaches only to 50.
        button.transform.localPosition = new Vector3(0f, 200f, 0f);

        rig.Down(a);
        EngineObject.Destroy(a.gameObject);
        rig.Frames(1);
        rig.Move(new Vector2(5f, 0f));
        rig.Up();
        Assert.Equal(["down"], a.log);
        Assert.Null(rig.Dispatcher.touchedObject);

        // The next touch starts clean.
        rig.Tap(button);
        rig.Frames(1);
        Assert.Equal(1, counter.calls);
    }

    [Fact]
    public void Switching_the_dispatcher_off_releases_the_held_target()
    {
        using var rig = new MenuRig();
        var a = rig.Target<TouchLog>(Vector3.Zero, new Vector2(100f, 100f));
        rig.Down(a);
        // Switching off sends the release at once, so the real release that follows must not send
        // a second one.
        rig.Dispatcher.Toggle(false);
        Assert.Equal(["down", "up"], a.log);
        Assert.False(rig.Dispatcher.IsActive());
        rig.Up();
        Assert.Equal(["down", "up"], a.log);
    }

    [Fact]
    public void The_hidden_developer_switch_flips_when_held_through_the_dispatcher()
    {
        using var rig = new MenuRig();
        // The switch is a static value that may already be on, so the test compares with the
        // opposite of what it found and not with a fixed value.
        bool before = Global.debugGUIEnabled;
        var enabler = rig.Target<DebugEnabler>(Vector3.Zero, new Vector2(80f, 80f));
        rig.Down(enabler);
        rig.Seconds(2.1f);
        rig.Up();
        Assert.Equal(!before, Global.debugGUIEnabled);
    }

    /// <summary>Calls back in its update.</summary>
    public sealed class UpdateProbe : Component
    {
        public Action? onUpdate;

        /// <summary>
        /// Updates that come before a callback is set do nothing.
        /// </summary>
        protected override void Update() => onUpdate?.Invoke();
    }
}
