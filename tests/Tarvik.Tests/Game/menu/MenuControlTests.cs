/*
 * Drives a running menu through its pane stack and checks what stays on it, which panes are active
 * and when input is open. Each test builds its own MenuWorld and disposes it at the end; state
 * that must exist before the menu starts goes into the setup callback. ShowPane changes the stack
 * at once, but the panes themselves change over some frames, so tests call Settle before they look
 * at active objects or start the next switch. Stacks are written bottom first: the garage leads
 * and the current pane is last.
 */
using System.Reflection;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;
using Xunit;

namespace Tarvik.Tests.Game.Menu;

public class MenuControlTests
{
    /// <summary>A pane that refuses to be left and counts the requests.</summary>
    private sealed class StubbornPane : Pane
    {
        /// <summary>
        /// Incremented by each PrepareToHide call, so a test can tell one request from none or from
        /// a repeated one.
        /// </summary>
        public int prepared;

        /// <summary>
        /// The constant refusal forces the menu down the path where a pane stays on the stack.
        /// </summary>
        public override bool CanHide() => false;

        public override void PrepareToHide() => prepared++;
    }

    [Fact]
    public void The_menu_starts_on_the_garage_alone_with_all_sixteen_panes_registered_and_input_open_once_the_loader_gate_is_released()
    {
        using var w = new MenuWorld();
        Assert.Equal(new[] { PaneType.Garage }, w.Stack);
        Assert.Equal(16, w.Menu.panes.Count);
        // Gallery and SocialRewards are valid PaneType values without a pane. The Navigation rows
        // rely on this to check targets that cannot be shown.
        Assert.DoesNotContain(PaneType.Gallery, w.Menu.panes.Keys);
        Assert.DoesNotContain(PaneType.SocialRewards, w.Menu.panes.Keys);
        // The key and the pane's own type must agree, because the menu finds panes by key while
        // the stack is compared by type.
        Assert.All(w.Menu.panes, kv => Assert.Equal(kv.Key, kv.Value.type));
        Assert.All(w.Menu.panes.Values.Where(p => p.type != PaneType.Garage), p => Assert.False(p.gameObject.activeSelf));
        Assert.True(w.Menu.garagePane!.gameObject.activeSelf);
        Assert.False(MenuControl.InputSuppressedByLoader);
        Assert.True(InfoBar.instance.IsAlive() && InfoBar.instance!.gameObject.activeSelf);
        Assert.False(InfoBar.instance.backButton!.activeSelf);
    }

    [Fact]
    public void A_switch_blocks_input_until_the_new_pane_has_shown_and_raises_the_loaded_event_once()
    {
        using var w = new MenuWorld();
        var loaded = new List<PaneType>();
        // Subscribed after the world is built, so the garage's own start is not in the list and
        // one switch must give exactly one entry.
        MenuControl.PaneLoadedEvent += loaded.Add;
        w.Menu.ShowPane(PaneType.Tiers, true);
        // Checked before any frame has run: input closes and the stack grows inside ShowPane
        // itself, and only the visible change waits for Settle.
        Assert.False(MenuControl.InputEnabled);
        Assert.Equal(new[] { PaneType.Garage, PaneType.Tiers }, w.Stack);
        w.Settle();
        Assert.Equal(new[] { PaneType.Tiers }, loaded);
        Assert.False(w.Menu.garagePane!.gameObject.activeSelf);
        Assert.True(w.Menu.tiersPane!.gameObject.activeSelf);
        Assert.True(InfoBar.instance!.backButton!.activeSelf);
    }

    /// <summary>
    /// Each row holds the panes shown, the target of GoBackTo and the stack expected afterwards.
    /// With Tiers and Races shown, a Shop target drops Races and pushes Shop. A target already on
    /// the stack is pushed again, so Tiers then appears twice. Gallery has no pane, so the top is
    /// dropped and nothing replaces it. In the last row only Tiers ever reached the stack, and one
    /// step back leaves the garage.
    /// </summary>
    public static TheoryData<PaneType[], PaneType?, PaneType[]> Navigation => new()
    {
        // Shown in turn, then one GoBackTo with its target: the stack that remains.
        { new[] { PaneType.Tiers, PaneType.Races }, null, new[] { PaneType.Garage, PaneType.Tiers } },
        { new[] { PaneType.Tiers, PaneType.Races }, PaneType.Shop, new[] { PaneType.Garage, PaneType.Tiers, PaneType.Shop } },
        { new[] { PaneType.Tiers, PaneType.Races }, PaneType.Tiers, new[] { PaneType.Garage, PaneType.Tiers, PaneType.Tiers } },
        { new[] { PaneType.Tiers }, PaneType.Gallery, new[] { PaneType.Garage } },
        { new[] { PaneType.Tiers, PaneType.Races, PaneType.Tiers }, null, new[] { PaneType.Garage, PaneType.Tiers, PaneType.Races } },
        { new[] { PaneType.Tiers, PaneType.Gallery, PaneType.SocialRewards }, null, new[] { PaneType.Garage } },
    };

    [Theory]
    [MemberData(nameof(Navigation))]
    public void Going_back_leaves_the_top_pane_and_pushes_the_target_when_it_has_a_pane(PaneType[] shown, PaneType? target, PaneType[] expected)
    {
        using var w = new MenuWorld();
        foreach (var type in shown)
        {
            w.Menu.ShowPane(type, true);
            w.Settle();
        }
        w.Menu.GoBackTo(target);
        w.Settle();
        Assert.Equal(expected, w.Stack);
        // Together these two checks prove that the one active pane is the current one, so no pane
        // left behind stays visible.
        Assert.True(w.Menu.CurrentPane!.gameObject.activeSelf);
        Assert.Single(w.Menu.panes.Values, p => p.gameObject.activeSelf);
    }

    [Fact]
    public void The_garage_replaces_the_whole_stack_and_a_pane_shown_without_a_way_back_takes_the_place_of_the_top()
    {
        using var w = new MenuWorld();
        foreach (var type in new[] { PaneType.Tiers, PaneType.Races, PaneType.Daily })
        {
            w.Menu.ShowPane(type, true);
            w.Settle();
        }
        // Without a way back the stack keeps its length: Shop replaces Daily as the fourth entry,
        // and Races stays below it.
        w.Menu.ShowPane(PaneType.Shop, false);
        w.Settle();
        Assert.Equal(new[] { PaneType.Garage, PaneType.Tiers, PaneType.Races, PaneType.Shop }, w.Stack);
        w.Menu.ShowPane(PaneType.Garage, true);
        w.Settle();
        Assert.Equal(new[] { PaneType.Garage }, w.Stack);
        // Showing the garage while it is already alone must not add a second entry. The stack is
        // read at once because it changes within the call.
        w.Menu.ShowPane(PaneType.Garage, true);
        Assert.Equal(new[] { PaneType.Garage }, w.Stack);
    }

    [Fact]
    public void A_pane_that_cannot_hide_stays_and_is_asked_to_prepare()
    {
        using var w = new MenuWorld();
        // The stub sits on the shop pane's own object and replaces it under the Shop key, so the
        // menu's lookup finds the stub. Its type is set to match the key.
        var stubborn = w.Menu.shopPane!.gameObject.AddComponent<StubbornPane>();
        stubborn.type = PaneType.Shop;
        w.Menu.panes[PaneType.Shop] = stubborn;
        w.Menu.ShowPane(PaneType.Shop, true);
        w.Settle();
        w.Menu.GoBack();
        // Thirty frames give a wrongly started switch time to show itself before the stack is
        // read.
        w.Game.Frames(30);
        Assert.Equal(new[] { PaneType.Garage, PaneType.Shop }, w.Stack);
        Assert.Equal(1, stubborn.prepared);
        // A refused hide must leave input open, or the player would be stuck on the pane.
        Assert.True(MenuControl.InputEnabled);
    }

    [Fact]
    public void Back_on_the_garage_alone_toggles_the_quit_confirmation_and_the_stat_displays_return_only_when_every_hide_is_withdrawn()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        var stats = w.Menu.garagePane!.statDisplay!;
        Assert.True(stats.activeSelf);
        w.Menu.GoBack();
        Assert.True(w.Menu.quitConfirmPopup!.activeSelf);
        // statsBilans counts the hides not yet withdrawn, and the displays show only at zero.
        // Opening the confirmation makes it 1 and HideStats makes it 2. Closing the confirmation
        // brings it back to 1, so the displays stay hidden until ShowStats brings it to 0.
        Assert.Equal(1, w.Menu.statsBilans);
        Assert.False(stats.activeSelf);
        w.Menu.HideStats();
        w.Menu.GoBack();
        Assert.False(w.Menu.quitConfirmPopup.activeSelf);
        Assert.False(stats.activeSelf);
        w.Menu.ShowStats();
        Assert.True(stats.activeSelf);
        Assert.True(w.Menu.ShouldStatsBeVisible());

        w.Menu.GoBack();
        // Cancelling has to withdraw the hide that came with the popup. Otherwise the count would
        // stay at 1 and the displays would remain hidden.
        w.Menu.QuitCancelledAction();
        Assert.False(w.Menu.quitConfirmPopup.activeSelf);
        Assert.Equal(0, w.Menu.statsBilans);
        Assert.Equal(new[] { PaneType.Garage }, w.Stack);
    }

    [Fact]
    public void The_back_key_goes_back_only_while_input_is_open()
    {
        using var w = new MenuWorld();
        w.Menu.ShowPane(PaneType.Options, true);
        // The switch to Options is still running here, so input is closed and the key must be
        // ignored.
        w.Menu.EscapeButtonAction();
        Assert.Equal(new[] { PaneType.Garage, PaneType.Options }, w.Stack);
        w.Settle();
        // This time the press goes through the static handler, which also proves that the menu is
        // registered to receive it.
        EscapeButtonHandler.EscapePressed();
        w.Settle();
        Assert.Equal(new[] { PaneType.Garage }, w.Stack);
    }

    /// <summary>
    /// Each row holds the tutorial step, the pane on top and whether the back key may leave it.
    /// During BuyMotor the dealer holds the player while the shop lets go; by SingleRace even
    /// Options can be left.
    /// </summary>
    public static TheoryData<TutorialStep, PaneType, bool> BackGate => new()
    {
        { TutorialStep.WindowName, PaneType.Options, false },
        { TutorialStep.BuyMotor, PaneType.CarShop, false },
        { TutorialStep.BuyMotor, PaneType.Shop, true },
        { TutorialStep.SingleRace, PaneType.Options, true },
    };

    [Theory]
    [MemberData(nameof(BackGate))]
    public void While_the_guided_steps_run_the_back_key_works_only_on_the_shop_until_the_first_vehicle_is_bought(TutorialStep step, PaneType pane, bool goesBack)
    {
        using var w = new MenuWorld(() => MenuWorld.SetTutorial(step), newPlayer: true);
        // Popups are cleared first, so that the step and the pane alone decide the outcome.
        PopupManager.ClearAll();
        w.Menu.ShowPane(pane, true);
        w.Settle();
        // Only the change in depth is compared: one entry fewer when the key works, the same
        // number when it is held back.
        int before = w.Stack.Length;
        w.Menu.EscapeButtonAction();
        w.Settle();
        Assert.Equal(goesBack ? before - 1 : before, w.Stack.Length);
    }

    [Fact]
    public void The_buy_step_hides_the_back_button_on_the_dealer()
    {
        using var w = new MenuWorld(() => MenuWorld.SetTutorial(TutorialStep.BuyMotor), newPlayer: true);
        w.Menu.ShowPane(PaneType.CarShop, true);
        w.Settle();
        // On an ordinary pane such as Tiers the same button is active after the switch, so its
        // absence here comes from the buy step.
        Assert.False(InfoBar.instance!.backButton!.activeSelf);
    }

    [Fact]
    public void Removing_a_kind_drops_every_entry_of_it_below_the_top_and_never_the_top()
    {
        using var w = new MenuWorld();
        // The stack becomes Garage, Tiers, Races, Tiers, Shop. Removing Shop changes nothing
        // because it is the top, and removing Tiers takes out both entries at once.
        foreach (var type in new[] { PaneType.Tiers, PaneType.Races, PaneType.Tiers, PaneType.Shop })
        {
            w.Menu.ShowPane(type, true);
            w.Settle();
        }
        w.Menu.RemovePane(PaneType.Shop);
        w.Menu.RemovePane(PaneType.Tiers);
        Assert.Equal(new[] { PaneType.Garage, PaneType.Races, PaneType.Shop }, w.Stack);
    }

    [Fact]
    public void The_top_bar_blocker_runs_its_action_once_when_taken_away()
    {
        using var w = new MenuWorld();
        int runs = 0;
        w.Menu.TopBarColliderShow(() => runs++);
        Assert.True(w.Menu.topBarCollider!.activeSelf);
        w.Menu.TopBarColliderHide();
        // The second call finds the blocker already gone. The action must have been dropped with
        // the first call, so the count stays at 1.
        w.Menu.TopBarColliderHide();
        Assert.False(w.Menu.topBarCollider.activeSelf);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Two_pending_levels_show_two_level_up_popups_in_turn_and_the_back_key_pays_nothing()
    {
        using var w = new MenuWorld();
        PlayerData.AddExp(PlayerData.NextLevelXP());
        // Levels are paid out one per popup. The first popup brings the level to start + 1, and
        // collecting its reward moves on to start + 2 with the popup still open.
        int start = PlayerData.Level;
        PlayerData.AddExp(PlayerData.NextLevelXP() * 3);
        w.Menu.AwardPendingLevels();
        var popup = w.Menu.levelPopup!;
        Assert.True(popup.gameObject.activeSelf);
        Assert.Equal(start + 1, PlayerData.Level);
        int premium = PlayerData.PremiumCurrency;
        popup.CollectReward();
        Assert.Equal(premium + popup.reward, PlayerData.PremiumCurrency);
        Assert.True(popup.gameObject.activeSelf);
        Assert.Equal(start + 2, PlayerData.Level);
        int before = PlayerData.PremiumCurrency;
        // Closing the second popup with the back key must leave the currency as it was; only
        // CollectReward pays.
        popup.EscapeButtonAction();
        Assert.Equal(before, PlayerData.PremiumCurrency);
    }

    [Fact]
    public void A_restore_offer_with_differing_saves_shows_the_restore_pane_over_the_garage_and_equal_saves_show_nothing()
    {
        using var w = new MenuWorld();
        // Neither equal copies nor an empty one give the player a choice, so no offer may be
        // pending after these two calls.
        MenuControl.ShowRestoreProgressPane("{\"a\":\"1\"}", "{\"a\":\"1\"}");
        MenuControl.ShowRestoreProgressPane("", "{\"a\":\"2\"}");
        Assert.False(RestoreProgressPane.CanShow);
        MenuControl.ShowRestoreProgressPane("{\"a\":\"1\",\"player\":\"0.1\"}", "{\"a\":\"2\",\"player\":\"0.2\"}");
        w.Settle();
        Assert.Equal(new[] { PaneType.Garage, PaneType.RestoreProgress }, w.Stack);
        // Leaving the pane also ends the offer, which is why CanShow is false afterwards.
        w.Menu.GoBack();
        w.Settle();
        Assert.False(RestoreProgressPane.CanShow);
        // Copies without the player record leave nothing to choose: the pane closes itself.
        MenuControl.ShowRestoreProgressPane("{\"a\":\"1\"}", "{\"a\":\"3\"}");
        w.Settle();
        Assert.False(RestoreProgressPane.CanShow);
        Assert.Equal(new[] { PaneType.Garage }, w.Stack);
    }

    [Fact]
    public void A_restore_offer_made_before_the_menu_starts_is_pushed_above_the_garage()
    {
        // The offer is made in the setup callback, so the starting menu has to pick it up itself.
        // No Settle is needed, since both entries are on the stack when the constructor returns.
        using var w = new MenuWorld(() => RestoreProgressPane.Init("{\"a\":\"1\",\"player\":\"0.1\"}", "{\"a\":\"2\",\"player\":\"0.2\"}"));
        Assert.Equal(new[] { PaneType.Garage, PaneType.RestoreProgress }, w.Stack);
    }

    [Fact]
    public void Twenty_visits_of_the_menu_leave_no_static_event_holding_a_destroyed_component()
    {
        using var w = new MenuWorld();
        // Every round shows a pane and then reloads the menu, so a handler that is not removed on
        // destruction would pile up and be found below.
        for (int i = 0; i < 20; i++)
        {
            w.Menu.ShowPane(PaneType.Tiers, true);
            w.Settle();
            w.Reload();
        }
        var stale = new List<string>();
        // Records each handler in a delegate field whose target is a destroyed engine object.
        // Fields of other types and empty events are passed over. One event can hold many
        // handlers, so the whole invocation list is walked; static handlers have no target and
        // never match.
        void Check(string owner, FieldInfo field, object? holder)
        {
            if (!typeof(Delegate).IsAssignableFrom(field.FieldType) || field.FieldType.ContainsGenericParameters) return;
            if (field.GetValue(holder) is not Delegate d) return;
            foreach (var handler in d.GetInvocationList())
                if (handler.Target is EngineObject o && !o.IsAlive()) stale.Add($"{owner}.{field.Name} -> {o.GetType().Name}");
        }
        foreach (var type in typeof(MenuControl).Assembly.GetTypes())
        {
            // Static fields of an open generic type cannot be read through reflection.
            if (type.ContainsGenericParameters) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                Check(type.Name, field, null);
                // Process-wide events are kept in an Ambient's value (this test's copy): look through its fields too.
                if (field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(Ambient<>)
                    && field.GetValue(null) is { } ambient
                    && field.FieldType.GetProperty(nameof(Ambient<object>.Value))!.GetValue(ambient) is { } copy)
                {
                    // An event declared like a field keeps its delegate in a private field, so
                    // non-public instance fields must be included.
                    foreach (var inner in copy.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                        Check(type.Name, inner, copy);
                }
            }
        }
        Assert.Empty(stale);
        // The back stack is static state too: after twenty reloads only the present menu may be
        // registered there.
        Assert.Single(EscapeButtonHandler.backStack, b => b is MenuControl);
    }
}
