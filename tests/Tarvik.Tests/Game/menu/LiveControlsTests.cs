using System.Numerics;
using System.Text;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Xunit.Abstractions;

namespace Tarvik.Tests.Game.Menu;

/// <summary>
/// A control that looks live acts: every button of every pane, pressed as a player presses it, changes what the
/// player sees or has, or else is drawn disabled.
/// </summary>
public class LiveControlsTests(ITestOutputHelper output)
{
    private static readonly PaneType[] Panes =
    [
        PaneType.Garage, PaneType.Tiers, PaneType.Races, PaneType.CarShop, PaneType.Upgrades, PaneType.Customize,
        PaneType.Shop, PaneType.Mechanic, PaneType.Options, PaneType.Profile, PaneType.Daily, PaneType.Main, PaneType.TrafficRaceMap,
    ];

    // What a press can change that a player would notice.
    private static string Snapshot(MenuWorld w)
    {
        var sb = new StringBuilder();
        sb.Append(Scenes.ActiveSceneName).Append('|');
        if (!MenuControl.instance.IsAlive()) return sb.ToString();
        sb.Append(string.Join(",", w.Stack)).Append('|');
        PopupManager.PruneStack();
        sb.Append(PopupManager.stack.Count).Append('|');
        sb.Append(w.Menu.quitConfirmPopup!.activeSelf).Append(w.Menu.quickUpgradesWindow!.IsActive()).Append('|');
        sb.Append(PlayerData.Cash).Append(',').Append(PlayerData.PremiumCurrency).Append(',').Append(PlayerData.Fuel).Append('|');
        sb.Append(CarManager.Instance.CurrentPlayerCarId).Append('|');
        foreach (var t in w.Menu.panes[w.Stack[^1]].GetComponentsInChildren<Transform>(false))
            sb.Append(t.gameObject.name).Append(t.localPosition.X.ToString("0")).Append(';');
        // A value shown on the pane (an option's state, a chooser's choice) changes what the player reads.
        foreach (var t in w.Menu.panes[w.Stack[^1]].GetComponentsInChildren<TextMesh>(false)) sb.Append(t.text).Append(';');
        foreach (var t in w.Menu.bar!.GetComponentsInChildren<Transform>(false)) sb.Append(t.gameObject.name).Append(';');
        // A purchase opens the store's own window over the game.
        sb.Append(Tarvik.Game.Store.StoreManager.Service is Tarvik.Platform.LocalStore { OpenWindow: not null } ? "store window" : "");
        return sb.ToString();
    }

    private static bool LooksDisabled(Touchable t) => t switch
    {
        RacePage page when !page.IsClickable() => true,
        // A locked stage's pin is grey with its padlock; the chosen side of the map's mode switch is lit.
        Tarvik.Game.Traffic.PinStoryMode { isUnlock: false } => true,
        ActionButton { name: "StoryModeButton" } b when b.GetComponentInParent<Tarvik.Game.Traffic.TrafficRaceStoryMapPane>() is { trafficRaceMode: Tarvik.Game.Traffic.TrafficRaceMode.story } => true,
        ActionButton { name: "CashModeButton" } b when b.GetComponentInParent<Tarvik.Game.Traffic.TrafficRaceStoryMapPane>() is { trafficRaceMode: Tarvik.Game.Traffic.TrafficRaceMode.cash } => true,
        MenuButton { looksDisabled: true } => true,
        DisableableMenuButton { buttonEnabled: false } => true,
        ToggleMenuButton { buttonEnabled: false } => true,
        _ => false,
    };

    private static string PathOf(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var c = t; c != null && c != root; c = c.parent) parts.Add(c.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static void Open(MenuWorld w, PaneType kind)
    {
        if (!MenuControl.instance.IsAlive() || Scenes.ActiveSceneName != GameScenes.Menu) w.Reload();
        // With an empty tank a race button opens the mechanic instead of leaving the menu.
        PlayerData.TrySpendingFuel(PlayerData.Fuel, false);
        PopupManager.ClearAll();
        if (Tarvik.Game.Store.StoreManager.Service is Tarvik.Platform.LocalStore { OpenWindow: { } store }) store.Cancel();
        if (w.Menu.quitConfirmPopup!.activeSelf) w.Menu.QuitCancelledAction();
        if (w.Menu.quickUpgradesWindow!.IsActive()) w.Menu.quickUpgradesWindow.Hide();
        w.Menu.ShowPane(PaneType.Garage, true);
        w.Settle();
        if (kind != PaneType.Garage)
        {
            w.Menu.ShowPane(kind, true);
            w.Settle();
        }
        w.Game.Frames(10);
    }

    [Fact]
    public void Every_button_of_every_pane_acts_or_is_drawn_disabled()
    {
        // Signed out, with a games service that answers when told: the sign-in button has something to do.
        var games = new Tarvik.Tests.Game.Progress.ScriptedGamesService { SignedIn = false };
        // At the boss step of the tutorial: past it the leagues' starter-pack offer shows, which is not on sale yet.
        using var w = new MenuWorld(() =>
        {
            MenuWorld.SetTutorial(TutorialStep.BossRace);
            GameServices.Service = games;
            // The store shows its purchase window, as it does to a player.
            if (Tarvik.Game.Store.StoreManager.Service is Tarvik.Platform.LocalStore local) local.ShowsWindows = true;
            // The start's silent sign-in went to the service replaced here: end it, as its answer would have.
            GameServices.PlayerAuthFinished(false, null, true);
            MenuWorld.GiveCar(1);
            PlayerData.AddCurrency(CurrencyType.Cash, 100000);
            PlayerData.AddCurrency(CurrencyType.Premium, 1000);
        });
        // The one free refill would cover the first empty-tank garage; it has its own tests.
        Tarvik.Game.Store.PromotionManager.FreeFuelRefillUsed = true;
        // So would the reminders prompt (asked once); it has its own tests too.
        Tarvik.Game.Store.Notifications.MarkAskedForNotifs(Tarvik.Game.Store.Notifications.Place.Fuel, allowed: true);
        var dead = new List<string>();
        int pressed = 0;
        // Each pane's buttons, and the info bar's over the garage and the leagues.
        var rounds = Panes.Select(k => (kind: k, root: (Func<Transform>)(() => w.Menu.panes[k].transform), label: k.ToString()))
            .Concat(new[] { PaneType.Garage, PaneType.Tiers }.Select(k => (kind: k, root: (Func<Transform>)(() => w.Menu.bar!.transform), label: "Bar over " + k)));
        games.AnswerAll();
        games.SignedIn = false;
        foreach (var (kind, root, label) in rounds)
        {
            Open(w, kind);
            var rootNow = root();
            // Drag surfaces are no buttons: they only move their strip.
            var paths = rootNow.GetComponentsInChildren<Touchable>(false)
                .Where(t => t.isActiveAndEnabled && t is not TouchBlocker && t is not RollerControl && t is not Tarvik.Game.Garage.UpgradeSwipe && t.GetComponent<BoxCollider>() is { enabled: true } box && box.size.X < 2000f)
                // A slider's knob is dragged, not pressed (a two-position switch is pressed too).
                .Where(t => t is not HorizontalSlider || t is SwitchSlider)
                .Select(t => PathOf(t.transform, rootNow)).Distinct().ToList();
            foreach (var path in paths)
            {
                Open(w, kind);
                games.AnswerAll();
                var target = root().Find(path)?.GetComponent<Touchable>();
                if (target == null || !target.isActiveAndEnabled) continue;
                if (LooksDisabled(target)) continue;
                // The bar's vehicle plate leads to the garage: over the garage it is already there.
                if (kind == PaneType.Garage && target.GetComponent<Tarvik.Game.Garage.CarInfoDisplay>() != null) continue;
                var cam = Camera.main!;
                var box = target.GetComponent<BoxCollider>()!;
                var s = cam.WorldToScreenPoint(target.transform.TransformPoint(box.center));
                string before = Snapshot(w);
                w.Click(new Vector2(s.X, s.Y), 4);
                // A day of the daily chain races on a second press within half a second.
                if (target.GetComponentInParent<Tarvik.Game.Progress.DailyListItem>() != null) w.Click(new Vector2(s.X, s.Y), 4);
                games.AnswerAll();
                w.Game.Frames(3);
                pressed++;
                bool signedIn = games.SignedIn;
                games.SignedIn = false;
                if (Snapshot(w) == before && !signedIn) dead.Add($"{label}: {path}");
            }
        }
        output.WriteLine($"{pressed} buttons pressed");
        foreach (var d in dead) output.WriteLine("DEAD " + d);
        Assert.True(pressed > 20);
        Assert.Empty(dead);
    }
}
