/*
 * Checks single popups, their buttons and entry motion, keyboard handling and the show and hide
 * cycle of panes. PopupRig gives the popup tests a world, a main camera and a fresh
 * PopupManager.Init, and its Back method calls the escape handler directly instead of going
 * through key input. The keyboard test uses MenuRig and presses keys to cover that path as well.
 * Tests step frames by hand, since destruction and movement take effect over frames, while closing
 * and button actions are checked at once.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Tests.Game.Menu;

/// <summary>A world with the popup stack hooked up and a menu camera for the templates to be drawn by.</summary>
public sealed class PopupRig : IDisposable
{
    public readonly GameWorld game = new();

    /// <summary>
    /// The world comes from a field initialiser, which runs before this body, so it already exists
    /// when the camera object is made. The static popup manager is set up last.
    /// </summary>
    public PopupRig()
    {
        var cam = new SceneObject("Camera") { tag = Camera.MainCameraTag };
        cam.transform.localPosition = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>().orthographic = true;
        PopupManager.Init();
    }

    public void Frame() => game.Step();

    /// <summary>The back key, as the key listener hands it on.</summary>
    public static void Back() => EscapeButtonHandler.EscapePressed();

    public void Dispose() => game.Dispose();
}

public class PopupTests
{
    /// <summary>
    /// Button i of n sits at (i - (n - 1) / 2) * 500 from the pivot. For two buttons that is -250
    /// and 250, which with a pivot at 40 gives x positions of -210 and 290.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -250f, 250f })]
    [InlineData(3, new[] { -500f, 0f, 500f })]
    public void The_button_row_is_centred_on_its_pivot_with_the_first_button_leftmost(int count, float[] offsets)
    {
        using var rig = new PopupRig();
        // A bare popup: no body group, so the buttons go on the popup itself; the default spacing of 500.
        var popup = new SceneObject("Bare").AddComponent<Popup>();
        popup.buttonPivot = new Vector2(40f, -120f);
        var labels = new[] { "no_thanks", "buy", "ok_button" };
        popup.SetButtons(Enumerable.Range(0, count)
            .Select(i => new PopupButtonParams(i == 0 ? PopupButton.Variant.Red : PopupButton.Variant.Orange, null, true, labels[i])).ToArray());

        Assert.Equal(count, popup.buttons.Count);
        for (int i = 0; i < count; i++)
        {
            var b = popup.buttons[i];
            // Without a body group the popup's own transform is the parent, so the local positions
            // below are relative to the popup itself.
            Assert.Same(popup.transform, b.transform.parent);
            Assert.Equal(new Vector3(40f + offsets[i], -120f, 0f), b.transform.localPosition);
            Assert.Equal(i, b.buttonIndex);
            Assert.Same(popup, b.control);
            Assert.Equal(labels[i], b.label!.localizationId);
        }
    }

    [Fact]
    public void Init_without_a_close_action_ignores_the_back_key_and_with_one_runs_it_once_and_closes()
    {
        using var rig = new PopupRig();
        var deaf = PopupManager.GetCleanPopup();
        deaf.Init();
        PopupRig.Back();
        rig.Frame();
        Assert.True(Popup.Exists(deaf));
        // Close still works from code on a popup that ignores the back key. It has to go before
        // the second half, which ends by expecting no active popups.
        deaf.Close();
        rig.Frame();

        int closed = 0;
        var popup = PopupManager.GetCleanPopup();
        popup.Init(() => closed++);
        PopupRig.Back();
        // The second press falls in the same frame as the first, while the object is still alive,
        // and must not run the close action again.
        PopupRig.Back();
        Assert.Equal(1, closed);
        Assert.False(Popup.Exists(popup));
        rig.Frame();
        Assert.False(popup.IsAlive());
        Assert.False(PopupManager.HasActivePopups());
    }

    [Fact]
    public void A_button_runs_its_action_and_closes_only_when_it_closes_on_press_and_never_runs_the_close_action()
    {
        using var rig = new PopupRig();
        var log = new List<string>();
        var popup = PopupManager.GetCleanPopup();
        popup.Init(() => log.Add("close"));
        popup.SetButtons(
        [
            new PopupButtonParams(PopupButton.Variant.Red, () => log.Add("stay"), false, "wait_button"),
            new PopupButtonParams(PopupButton.Variant.Orange, () => log.Add("go"), true, "ok_button"),
        ]);
        popup.ButtonAction(0);
        Assert.True(Popup.Exists(popup));
        popup.ButtonAction(1);
        Assert.False(Popup.Exists(popup));
        // The popup has closed but its object has not yet been destroyed, so this press must be
        // ignored or "go" would be logged twice. "close" is not in the log either, since pressing
        // a button is not the same as backing out.
        popup.ButtonAction(1);
        Assert.Equal(["stay", "go"], log);
    }

    [Fact]
    public void A_popup_button_fires_on_release_with_the_button_sound_and_not_while_menu_input_is_off()
    {
        using var rig = new PopupRig();
        int pressed = 0;
        var popup = PopupManager.GetCleanPopup();
        popup.Init();
        popup.SetButtons([new PopupButtonParams(PopupButton.Variant.Orange, () => pressed++, false, "ok_button")]);
        var button = popup.buttons[0];

        // The flag is static. With it on, a full press and release does nothing; with it off, the
        // press alone still does nothing and the release fires.
        MenuControl.InputSuppressed = true;
        button.OnTouchDown();
        button.OnTouchUp();
        Assert.Equal(0, pressed);

        MenuControl.InputSuppressed = false;
        button.OnTouchDown();
        Assert.Equal(0, pressed);
        button.OnTouchUp();
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void A_template_part_that_is_missing_is_left_alone()
    {
        using var rig = new PopupRig();
        // This popup is built on an empty object with no label, icon or body group, so each of
        // these calls has to cope with a missing part, and Init must not move the popup itself.
        var popup = new SceneObject("NoTitle").AddComponent<Popup>();
        popup.SetLabel("congratulations", []);
        popup.HideLabel();
        popup.SetIcon(null);
        var y = popup.transform.localPosition.Y;
        popup.Init(null);
        rig.Frame();
        Assert.Equal(y, popup.transform.localPosition.Y);

        // With a body group, the box drops in from above and comes back to its place.
        var full = PopupManager.GetCleanPopup();
        // The resting height is read before Init, because Init lifts the box by EntryRise straight
        // away. Twenty frames later it must be back to within three decimals.
        float home = full.bodyGroup!.localPosition.Y;
        full.Init();
        Assert.Equal(home + Popup.EntryRise, full.bodyGroup.localPosition.Y);
        for (int i = 0; i < 20; i++) rig.Frame();
        Assert.Equal(home, full.bodyGroup.localPosition.Y, 3);
    }

    [Fact]
    public void Keyboard_focus_starts_on_the_leftmost_button_so_enter_declines()
    {
        using var rig = new PopupRig();
        var focusObj = new SceneObject("Focus");
        focusObj.AddComponent<STouchSCamController>().cam = Camera.main;
        // The focus object must exist before the popup, since no frame is stepped: the focus has
        // moved to the first button by the time the factory returns.
        var focus = focusObj.AddComponent<MenuFocus>();
        var popup = PopupManager.CreateBuyCarPopup(CurrencyType.Cash, 100, () => { });
        Assert.Same(popup.buttons[0], focus.focused);
        Assert.Equal(PopupButton.Variant.Red, popup.buttonParams![0].variant);
        Assert.NotNull(popup.GetComponent<MenuFocusScope>());
    }
}

public class PopupKeyboardTests
{
    [Fact]
    public void Enter_on_a_fresh_purchase_popup_declines_and_escape_closes_through_the_close_path()
    {
        using var rig = new MenuRig();
        rig.AddFocus();
        PopupManager.Init();
        EscapeButtonHandler.Init();
        int bought = 0;
        PopupManager.CreateBuyCarPopup(CurrencyType.Cash, 500, () => bought++);
        // The popup gets twenty frames to finish its entry before keys are pressed.
        rig.Frames(20);
        rig.Press(Key.Enter);
        // The second Enter arrives after the first has declined and must not reach the buy button.
        rig.Press(Key.Enter);
        rig.Frames(2);
        Assert.Equal(0, bought);
        Assert.False(PopupManager.HasActivePopups());

        int closed = 0;
        PopupManager.CreateNoNetPopup(() => closed++);
        rig.Frames(20);
        rig.Press(Key.Escape);
        rig.Frames(2);
        Assert.Equal(1, closed);
        Assert.False(PopupManager.HasActivePopups());
    }
}

public class PaneTests
{
    private sealed class CountingPane : Pane
    {
        /// <summary>
        /// Counts the calls that reach Init, while the base initialisation still runs.
        /// </summary>
        public int inits;

        public override void Init()
        {
            inits++;
            base.Init();
        }
    }

    [Fact]
    public void A_pane_shows_and_hides_on_its_timings_and_is_initialised_once()
    {
        using var game = new GameWorld();
        var o = new SceneObject("Pane");
        var pane = o.AddComponent<CountingPane>();
        pane.showTime = 0.5f;
        pane.hideTime = 0.25f;
        o.SetActive(false);
        pane.Init();

        pane.Show();
        Assert.True(o.activeSelf);
        Assert.Equal(1, pane.inits);
        pane.Hide();
        // Hiding only starts here: the object stays active until hideTime, 0.25 seconds, has
        // passed, which the twenty frames have to cover.
        Assert.True(o.activeSelf);
        game.Frames(20);
        Assert.False(o.activeSelf);
        pane.Show();
        // Init was called by hand before the first Show, so neither Show may call it again.
        Assert.Equal(1, pane.inits);
        Assert.Equal("[CountingPane] ", pane.GetTag());
    }
}
