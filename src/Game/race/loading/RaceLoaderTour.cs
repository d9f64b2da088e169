/*
 * Drives the real game from one race screen to the next, each stop being a coroutine that returns
 * once its screen can be seen. The stops form a chain and rely on the state the previous one left:
 * the boss loader leads into the race that is paused, the three pause stops and the loss banner
 * work on that race's window, and the win banner begins after the quit has led back to the menu.
 * Changing their order breaks the later ones.
 */
using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using Tarvik.Game.Dev;

namespace Tarvik.Game.Race;

/// <summary>The tour's stops on the way into and out of a race: both loading screens, the pause window's groups and the two banners.</summary>
public static class RaceLoaderTour
{
    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("race-loader", ReachNormalLoader);
        yield return new TourStop("race-boss-loader", ReachBossLoader);
        yield return new TourStop("race-pause", ReachPause);
        yield return new TourStop("race-pause-fuel", ReachPauseFuel);
        yield return new TourStop("race-pause-confirm", ReachPauseConfirm);
        yield return new TourStop("race-banner-lose", ReachLossBanner);
        yield return new TourStop("race-banner-win", ReachWinBanner);
    }

    /// <summary>
    /// Falls back to a copy of the debug car when the player has no current car, so the race can be
    /// set up on an empty profile.
    /// </summary>
    private static CarParams PlayerCar() => CarManager.Instance.CurrentPlayerCar?.GetParams() ?? new DebugRaceAsset().playerCarParams.Clone();

    /// <summary>
    /// Takes a tier counted from 1, so 2 reads tiers[1]. Gives null when the data is not loaded or
    /// has too few tiers, and the callers then end their stop.
    /// </summary>
    private static RaceTier? Tier(int tier)
    {
        var tiers = GameData.instance?.raceTiers;
        return tiers != null && tiers.Length >= tier ? tiers[tier - 1] : null;
    }

    private static IEnumerator AwayFromRace()
    {
        if (Scenes.ActiveSceneName != GameScenes.Menu) yield return TourStops.LoadScene(GameScenes.Menu, 0.5f);
    }

    private static IEnumerator ReachNormalLoader()
    {
        yield return AwayFromRace();
        var zone = Tier(2)?.zoneRaceGroup.GetRaceForRank(ZoneRaceData.Rank.Amateur);
        if (zone == null) yield break;
        Global.gameMode = GameMode.DragRace;
        // The race must be set before LoadMap starts the loading screen for it.
        Sim.Race.SetNew(zone, PlayerCar());
        RaceLoader.LoadMap();
        // The stars have popped in before the race scene reports ready.
        yield return Wait.Seconds(0.85f);
    }

    private static IEnumerator ReachBossLoader()
    {
        while (RaceLoader.instance.IsAlive()) yield return null;
        yield return AwayFromRace();
        var boss = Tier(1)?.bossRaceGroup.GetCurrentRace();
        if (boss == null) yield break;
        Global.gameMode = GameMode.DragRace;
        Sim.Race.SetNew(boss, PlayerCar());
        // Waits for the loader to exist and report loaded, then a little longer for its final
        // look.
        RaceLoader.LoadMap();
        while (RaceLoader.instance is not { isLoaded: true }) yield return null;
        yield return Wait.Seconds(0.4f);
    }

    /// <summary>
    /// IsAlive also rules out a control that has been destroyed, so this is null outside a race.
    /// </summary>
    private static RaceUI? Hud => RaceControl.instance.IsAlive() ? RaceControl.instance!.ui : null;

    private static IEnumerator ReachPause()
    {
        if (RaceLoader.instance.IsAlive()) RaceLoader.instance!.HideAction();
        while (Hud is not { inputActive: true }) yield return null;
        var ui = Hud!;
        // Holds the throttle until the race allows pausing and for 1.2 seconds more, then lets go
        // before the window opens.
        ui.throttle?.OnTouchDown(Vector2.Zero);
        while (ui.IsAlive() && ui.control.IsAlive() && !ui.control!.CanPause()) yield return null;
        yield return Wait.Seconds(1.2f);
        ui.throttle?.OnTouchUp(Vector2.Zero);
        ui.PauseAction();
        yield return Wait.RealSeconds(0.3f);
    }

    private static IEnumerator ReachPauseFuel()
    {
        var w = Hud?.pauseWindow;
        if (w == null) yield break;
        // Spends all the fuel, so that the restart below is refused and the window shows its fuel
        // group.
        PlayerData.TrySpendingFuel(PlayerData.Fuel, true);
        w.RestartAction();
        yield return Wait.RealSeconds(0.2f);
    }

    private static IEnumerator ReachPauseConfirm()
    {
        var w = Hud?.pauseWindow;
        if (w == null) yield break;
        // With fuel again and the fuel group closed, the same restart now gets as far as its
        // confirmation.
        PlayerData.RefillFuel();
        w.TryClose();
        w.RestartAction();
        yield return Wait.RealSeconds(0.2f);
    }

    private static IEnumerator ReachLossBanner()
    {
        var w = Hud?.pauseWindow;
        if (w == null) yield break;
        // Withdraws the restart question left open by the previous stop before quitting, which
        // brings up the loss banner.
        w.CancelRestartAction();
        w.QuitAction();
        yield return WaitForBanner();
    }

    private static IEnumerator ReachWinBanner()
    {
        while (Scenes.ActiveSceneName != GameScenes.Menu) yield return null;
        yield return Wait.Seconds(1.6f);
        // No race is set for this scene; the banner is played directly, without driving to a win.
        Sim.Race.current = null;
        yield return TourStops.LoadScene(RaceScenes.Desert, 1f);
        RaceControl.instance?.finishedOverlay?.PlayForWin(0.05f);
        yield return WaitForBanner();
    }

    private static IEnumerator WaitForBanner()
    {
        while (RaceFinishedOverlay.current is not { shown: true }) yield return null;
        // Real time, independent of the game clock, gives the banner time to sweep in.
        yield return Wait.RealSeconds(0.55f);
    }
}
