/*
 * Checks small menu widgets that change over time or with the screen: buttons that shrink when
 * pressed, a shaking button, a text box that shortens its text, and elements that keep their place
 * at other window proportions. Apart from the pure text-fitting check, each test makes its own
 * MenuRig and moves time forward through its Frames and Seconds calls. The checks therefore sit
 * just before and just after the moments at which a widget should change.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Tests.Game.Menu;

public class AnimatedWidgetsTests
{
    [Theory]
    [InlineData("MenuButtonScale")]
    [InlineData("ScaleButtonAction")]
    public void A_press_shrinks_the_button_and_it_comes_back_after_1_5_s_while_still_held(string kind)
    {
        using var rig = new MenuRig();
        // MenuButtonScale is a press target in itself, while ScaleButtonAction is added to a plain
        // MenuButton; both must behave alike.
        Component button = kind == "MenuButtonScale"
            ? rig.Target<MenuButtonScale>(Vector3.Zero, new Vector2(200f, 60f))
            : rig.Target<MenuButton>(Vector3.Zero, new Vector2(200f, 60f));
        if (kind == "ScaleButtonAction") button.gameObject.AddComponent<ScaleButtonAction>();
        // A starting scale other than 1 shows that the press works relative to it: 2 shrinks by a
        // tenth to 1.8 and must return to 2, not to 1.
        button.transform.localScale = new Vector3(2f, 2f, 1f);

        rig.Down(button);
        Assert.Equal(1.8f, button.transform.localScale.X, 4);
        rig.Seconds(1.4f);
        Assert.Equal(1.8f, button.transform.localScale.X, 4);
        // 1.6 seconds after the press, past the 1.5 second limit, with the button still held.
        rig.Seconds(0.2f);
        Assert.Equal(2f, button.transform.localScale.X, 4);
        rig.Up();
        Assert.Equal(2f, button.transform.localScale.X, 4);

        // A quick tap goes down and back, and leaves nothing pending.
        rig.Down(button);
        Assert.Equal(1.8f, button.transform.localScale.X, 4);
        rig.Up();
        // Outlasts the 1.5 seconds, so a timer left over from the press would have shown its
        // effect by now.
        rig.Seconds(2f);
        Assert.Equal(new Vector3(2f, 2f, 1f), button.transform.localScale);
    }

    [Fact]
    public void A_shaking_button_starts_no_second_cycle_and_a_stop_lets_the_punch_finish()
    {
        using var rig = new MenuRig();
        var shake = new SceneObject("Claim").AddComponent<ButtonShake>();
        shake.duration = 1f;
        shake.timeToNext = 1f;
        shake.strength = new Vector3(0f, 0f, 10f);

        shake.StartShake();
        // The repeated call must not add a second tween beside the first.
        shake.StartShake();
        rig.Frames(1);
        Assert.Equal(1, Tweens.ActiveCount);
        // One cycle: a punch of 1 s, then 1 s of rest, then the next punch.
        rig.Seconds(1.5f);
        Assert.Equal(0, Tweens.ActiveCount);
        // About 2.1 seconds in, the rest is over and the second punch is running.
        rig.Seconds(0.6f);
        Assert.Equal(1, Tweens.ActiveCount);

        rig.Seconds(0.3f);
        // Stopped about 0.4 seconds into the second punch, which must still run to its end so the
        // button comes back upright.
        shake.StopShake();
        Assert.True(Tweens.IsTweening(shake.transform));
        rig.Seconds(1f);
        Assert.False(Tweens.IsTweening(shake.transform));
        Assert.Equal(0f, shake.transform.localEulerAngles.Z, 2);
        // Longer than a whole cycle of 2 seconds, so a punch still scheduled would have started.
        rig.Seconds(3f);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.False(shake.IsInvoking(shake.Shake));
    }

    // Every character is 10 font pixels wide, so at scale 1 each adds 10 to the width.
    [Theory]
    [InlineData("ABCDE", 50f, "ABCDE")]
    [InlineData("ABCDEF", 50f, "ABCD...")]
    [InlineData("ABCDEFGHIJ", 35f, "AB...")]
    [InlineData("AB", 5f, "...")]
    [InlineData("", 5f, "")]
    public void A_text_box_cuts_before_the_character_ahead_of_the_first_that_overflows(string text, float width, string shown)
    {
        // Text that exactly fills the width is kept. In "ABCDEF" at 50 the F is the first to
        // overflow, at 60, so the cut falls before the E and leaves "ABCD...". When the first
        // character already overflows only the dots remain, and an empty text stays empty.
        Assert.Equal(shown, TextMeshBox.Fit(text, _ => 10f, 1f, width));
    }

    [Fact]
    public void A_text_box_measures_in_its_parent_units_and_retries_a_layout_the_font_can_not_finish()
    {
        using var rig = new MenuRig();
        var t = MenuTheme.AddText(new SceneObject("Panel").transform, "", TextRole.Body, Vector3.Zero);
        var box = t.gameObject.AddComponent<TextMeshBox>();
        box.display = t;
        // Adds up the advances of the text at the current character size, so the limit follows the
        // font instead of a fixed number.
        float wide = 0f;
        foreach (char c in "Short name")
        {
            Assert.True(t.GetCharacterInfo(c, out var g));
            wide += g.advance * t.characterSize * TextRendererBase.UnitsPerPixel;
        }
        // One unit to spare lets "Short name" fit, but not the extra "s". That overflow also drops
        // the "e" before it.
        box.fitInWidth = wide + 1f;
        box.SetText("Short name");
        Assert.Equal("Short name", t.text);
        box.SetText("Short names");
        Assert.Equal("Short nam...", t.text);
        // At half scale the text takes half the width in its parent, so the longer name now fits
        // uncut.
        t.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        box.SetText("Short names");
        Assert.Equal("Short names", t.text);

        // A character no face has: the layout is incomplete, and it runs again 0.5, 1.5 and 3.5 s after the text was set.
        box.SetText("Name \u3042");
        int[] retriesAt = new int[4];
        // Each of the first three samples falls 0.1 seconds after a retry is due; the one at 10
        // seconds shows that no fourth retry follows.
        float[] times = [0.6f, 1.6f, 3.6f, 10f];
        float now = 0f;
        for (int i = 0; i < times.Length; i++)
        {
            // Seconds takes a duration, so the time already passed is subtracted.
            rig.Seconds(times[i] - now);
            now = times[i];
            retriesAt[i] = box.retries;
        }
        Assert.Equal([1, 2, 3, 3], retriesAt);
    }

    /// <summary>
    /// Positions are laid out for 4:3, so 1024 by 768 changes nothing. At 1280 by 720 the half
    /// width grows from 512 to 682.67: Relative keeps the distance to its side, 300 + 170.67 =
    /// 470.67, and Proportional scales, 300 * 682.67 / 512 = 400.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, UIFloatingElement.UIFloatType.Relative, UIFloatingElement.UIFloatSide.Right, 300f, 300f)]
    [InlineData(1024, 768, UIFloatingElement.UIFloatType.Proportional, UIFloatingElement.UIFloatSide.Left, -300f, -300f)]
    [InlineData(1280, 720, UIFloatingElement.UIFloatType.Relative, UIFloatingElement.UIFloatSide.Right, 300f, 470.6667f)]
    [InlineData(1280, 720, UIFloatingElement.UIFloatType.Relative, UIFloatingElement.UIFloatSide.Left, -300f, -470.6667f)]
    [InlineData(1280, 720, UIFloatingElement.UIFloatType.Proportional, UIFloatingElement.UIFloatSide.Left, -300f, -400f)]
    public void A_floating_element_keeps_its_place_for_the_screen(int w, int h, UIFloatingElement.UIFloatType type, UIFloatingElement.UIFloatSide side, float x, float expected)
    {
        using var rig = new MenuRig(w, h);
        var o = new SceneObject("Element");
        o.transform.localPosition = new Vector3(x, 10f, 0f);
        // Switched off while the component is added, so type and side are set before it first
        // runs.
        o.SetActive(false);
        var f = o.AddComponent<UIFloatingElement>();
        f.type = type;
        f.side = side;
        o.SetActive(true);
        rig.Frames(1);
        Assert.Equal(expected, o.transform.localPosition.X, 2);
        Assert.Equal(10f, o.transform.localPosition.Y);
        // It stays, to follow a later change of the window's proportion (ResizeTests), and moves nothing further meanwhile.
        Assert.NotNull(o.GetComponent<UIFloatingElement>());
        Assert.Equal(expected, UIFloatingElement.GetPosition(x, type, side, 384f), 0);
        // Another frame must not apply the shift a second time to the already moved position.
        rig.Frames(1);
        Assert.Equal(expected, o.transform.localPosition.X, 2);
    }
}
