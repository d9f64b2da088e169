/*
 * Checks that a modal window shields the info bar, that hides of the stat displays stay balanced,
 * and that the back key first reaches the restore choice. Clicks go to real screen positions,
 * found by projecting a component through the main camera, so whatever lies on top there receives
 * them. Requests that slip through are noticed through NavigationRequested, the pane stack and
 * statsBilans.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Tests.Game.Menu;

/// <summary>What the menu's modal windows keep from the screen below them, and the back key's order at start.</summary>
public class MenuModalTests
{
    private static Vector2 ScreenOf(Component c)
    {
        var s = Camera.main!.WorldToScreenPoint(c.transform.position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Opens one of the menu's modal windows; returns whether it is still open.</summary>
    private static Func<bool> Open(MenuWorld w, string modal)
    {
        // Each case returns a check instead of a result, so the caller can ask again after every
        // click. Any name without a case of its own opens a general popup.
        switch (modal)
        {
            case "quit":
                // On the garage alone, going back opens the quit confirmation instead of leaving a
                // pane.
                w.Menu.GoBack();
                return () => w.Menu.quitConfirmPopup!.activeSelf;
            case "quick-upgrades":
                w.Menu.ShowQuickUpgrades(1, 20000, 1);
                return () => w.Menu.quickUpgradesWindow!.IsActive();
            case "level-up":
                PlayerData.AddExp(PlayerData.NextLevelXP());
                w.Menu.AwardPendingLevels();
                return () => w.Menu.levelPopup!.gameObject.activeSelf;
            default:
                var popup = PopupManager.GetCleanPopup();
                popup.Init(null);
                popup.SetButtons(new[] { new PopupButtonParams(PopupButton.Variant.Orange, null, true, "popup_okay") });
                // A closed popup may already be destroyed, so its life is tested before its object
                // is touched.
                return () => popup.IsAlive() && popup.gameObject.activeSelf;
        }
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("quick-upgrades")]
    [InlineData("level-up")]
    [InlineData("popup")]
    public void No_button_of_the_info_bar_acts_under_a_modal_window(string modal)
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        var heard = new List<string>();
        MenuControl.NavigationRequested += heard.Add;
        var stillOpen = Open(w, modal);
        w.Game.Frames(30);
        Assert.True(stillOpen());
        // Both values are taken after the window has opened, because opening can change them: the
        // quit confirmation alone raises statsBilans to 1.
        var stack = w.Stack;
        int bilans = w.Menu.statsBilans;

        var targets = w.Menu.bar!.GetComponentsInChildren<Touchable>(false).Where(t => t.isActiveAndEnabled).ToArray();
        // Without a target the loop would check nothing and the test would pass emptily.
        Assert.NotEmpty(targets);
        foreach (var target in targets)
        {
            w.Click(ScreenOf(target));
            // Asked after each click, so that a failure names the control that was reached.
            Assert.True(stillOpen(), $"{target.gameObject.name} reached under the {modal} window");
        }
        w.Game.Frames(30);

        Assert.Empty(heard);
        Assert.Equal(stack, w.Stack);
        Assert.Equal(bilans, w.Menu.statsBilans);
        Assert.True(stillOpen());
    }

    [Fact]
    public void The_top_bar_blocker_takes_the_bar_buttons_presses_and_runs_its_action()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        var heard = new List<string>();
        MenuControl.NavigationRequested += heard.Add;
        int runs = 0;
        w.Menu.TopBarColliderShow(() => runs++);
        var shop = w.Menu.bar!.GetComponentsInChildren<Touchable>(false).First(t => t.gameObject.name == "Shop" || t.gameObject.name == "Currencies");

        // The click is aimed at the bar's button but must land on the blocker, which runs its
        // action, goes away and lets no navigation request through.
        w.Click(ScreenOf(shop));

        Assert.Empty(heard);
        Assert.Equal(1, runs);
        Assert.False(w.Menu.topBarCollider!.activeSelf);
        Assert.Equal(new[] { PaneType.Garage }, w.Stack);
    }

    [Fact]
    public void A_show_of_the_stat_displays_without_its_hide_changes_nothing_and_the_next_hide_still_hides()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        var stats = w.Menu.garagePane!.statDisplay!;
        // Neither call has a hide to withdraw, so the count must stop at 0. If it fell to -2, the
        // next HideStats would only reach -1 and the displays would stay visible.
        w.Menu.QuitCancelledAction();
        w.Menu.ShowStats();
        Assert.Equal(0, w.Menu.statsBilans);

        w.Menu.HideStats();
        Assert.False(stats.activeSelf);
        w.Menu.ShowStats();
        Assert.True(stats.activeSelf);
        Assert.Equal(0, w.Menu.statsBilans);
    }

    [Fact]
    public void The_back_key_at_start_goes_to_the_restore_choice_not_past_it()
    {
        using var w = new MenuWorld(() => RestoreProgressPane.Init("{\"a\":\"1\",\"player\":\"0.1\"}", "{\"a\":\"2\",\"player\":\"0.2\"}"));
        // The last entry of the back stack is the one that gets the key, so the restore pane must
        // be registered after the menu.
        Assert.Same(w.Menu.restoreProgressPane, EscapeButtonHandler.backStack[^1]);

        EscapeButtonHandler.EscapePressed();
        w.Game.Frames(30);

        // The back key on the restore choice keeps the device copy: the menu starts again on the garage, and the
        // key never reaches the garage's quit confirmation.
        Assert.Equal(new[] { PaneType.Garage }, w.Stack);
        Assert.False(RestoreProgressPane.CanShow);
        Assert.False(w.Menu.quitConfirmPopup.IsAlive() && w.Menu.quitConfirmPopup!.activeSelf);
    }
}
