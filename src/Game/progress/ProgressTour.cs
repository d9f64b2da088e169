using System.Collections;
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Platform;

namespace Tarvik.Game.Progress;

/// <summary>
/// The developer tour's stops of the saved progress and the games service: the restore choice with two differing full
/// copies, the games stand-in's sign-in window, and its leaderboards and achievements screens filled with what the game
/// posted; and the fuel refilling over time, in the info bar and at the mechanic.
/// </summary>
public static class ProgressTour
{
    /// <summary>Developer runs (the tour, autoplay) start as a player who signed in last time, so no sign-in window waits at start.</summary>
    public static void StartSignedIn()
    {
        if (GameServices.Service is LocalGamesService local) local.RememberSignIn();
    }

    /// <summary>Closes a window of the games stand-in that an earlier stop left open (it would hold every later stop's input).</summary>
    public static void CloseServiceWindow()
    {
        if (GameServices.Service is LocalGamesService local && local.OpenWindow.IsAlive()) local.OpenWindow!.Cancel();
    }

    /// <summary>The restore choice: the device copy against a cloud copy further in the story and levels, without the vehicle.</summary>
    public static IEnumerator RestoreProgress()
    {
        yield return MenuTour.WaitForMenu();
        MenuTour.CloseOverlays();
        SaveManager.Instance.ForceSave();
        string device = DeviceStore.GetString(SaveManager.PrefsKey, "");
        string cloud = CloudCopyOf(device);
        GameServices.HoldCloudCopy(cloud);
        MenuControl.ShowRestoreProgressPane(device, cloud);
        var menu = MenuControl.instance!;
        while (menu.GetCurrentPaneType() != PaneType.RestoreProgress || !MenuControl.InputEnabled) yield return null;
        yield return Wait.Seconds(0.4f);
    }

    /// <summary>A full copy that differs from <paramref name="device"/>: more cash and premium currency, a higher level and stage, tier 2, no vehicles.</summary>
    public static string CloudCopyOf(string device)
    {
        if (!SaveMapJson.TryParse(device, out var map, out _)) map = new OrderedDictionary<string, string?>(StringComparer.Ordinal);
        var player = (map!.TryGetValue("player", out var p) && p != null ? p : "1.0.0.1.0").Split('.').ToList();
        while (player.Count < 12) player.Add("0");
        player[1] = "48200";
        player[2] = "35";
        player[3] = "7";
        player[4] = "180";
        player[11] = "14";
        map["player"] = string.Join('.', player);
        string rm = map.TryGetValue("RM", out var r) && r != null ? r : "0;1";
        var rmFields = rm.Split(';');
        if (rmFields.Length > 1) rmFields[1] = "2";
        map["RM"] = string.Join(';', rmFields);
        map.Remove(Garage.CarManager.PrefsKey);
        map["totalraces"] = "42";
        return SaveMapJson.Write(map);
    }

    /// <summary>The stand-in's sign-in window, opened by asking for the leaderboards while signed out.</summary>
    public static IEnumerator SignIn()
    {
        yield return MenuTour.Pane(PaneType.Garage);
        if (GameServices.Service is not LocalGamesService local) yield break;
        if (GameServices.IsPlayerAuthenticated()) GameServices.LogOut();
        MenuControl.instance!.ShowLeaderboards();
        while (!local.OpenWindow.IsAlive()) yield return null;
        yield return Wait.Seconds(0.3f);
    }

    /// <summary>The leaderboards screen after the player signed in and the game posted race times, distance, cash and vehicles.</summary>
    public static IEnumerator Leaderboards()
    {
        var local = GameServices.Service as LocalGamesService;
        if (local == null) yield break;
        yield return SignedIn(local);
        GameServices.TryReportTimeAndDistance(12840, 1, null, Data.RaceDistance.Quarter, 8.75f, true);
        GameServices.TryReportTimeAndDistance(20115, 1, null, Data.RaceDistance.Half, 9.25f, true);
        GameServices.TryReportTimeAndDistance(11902, 2, null, Data.RaceDistance.Quarter, 9.5f, false);
        GameServices.TryReportTotalCash(186400);
        GameServices.TryReportCollectedCars(3);
        GameServices.TryReportPerfetShiftsAndPerfectStarts(57, 14);
        while (GameServices.QueuedScore(GameServicesIds.leaderboardIDMap[LeaderboardID.AllPerfectStarts]) != null) yield return null;
        GameServices.ShowLeaderboards();
        while (!local.OpenWindow.IsAlive()) yield return null;
        yield return Wait.Seconds(0.3f);
    }

    /// <summary>The achievements screen after a few career achievements were unlocked.</summary>
    public static IEnumerator Achievements()
    {
        var local = GameServices.Service as LocalGamesService;
        if (local == null) yield break;
        yield return SignedIn(local);
        AchievementManager.InfluenceRaceCompleted(1);
        AchievementManager.BossBattleCompleted(1);
        AchievementManager.InfluenceRaceCompleted(2);
        string last = GameServices.GetAchieveBundleId(((int)AchievID.SuburbsKing).ToString(CultureInfo.InvariantCulture));
        while (!local.UnlockedAchievements.Contains(last)) yield return null;
        GameServices.ShowAchievements();
        while (!local.OpenWindow.IsAlive()) yield return null;
        yield return Wait.Seconds(0.3f);
    }

    /// <summary>Fuel 3 of 10 over the garage: the info bar's gauge with its bars and the countdown to the next free unit.</summary>
    public static IEnumerator FuelRefilling()
    {
        yield return MenuTour.GarageWithVehicle();
        LowerFuelTo(3);
        yield return Wait.Seconds(1.2f);
    }

    /// <summary>The mechanic with fuel left to refill, so that its countdown shows.</summary>
    public static IEnumerator MechanicRefilling() => MenuTour.Pane(PaneType.Mechanic, () => LowerFuelTo(Math.Min(PlayerData.Fuel, PlayerData.MaxFuel - 3)));

    // Spends fuel down to the amount, as races would (the timer starts counting with the change).
    private static void LowerFuelTo(int fuel)
    {
        if (PlayerData.Fuel > fuel) PlayerData.TrySpendingFuel(PlayerData.Fuel - fuel, true);
    }

    // Signs in through the window when one is open (as the player would press "Sign in"), then closes what is open.
    private static IEnumerator SignedIn(LocalGamesService local)
    {
        if (!GameServices.IsPlayerAuthenticated())
        {
            while (GameServices.IsAuthenticating && !local.OpenWindow.IsAlive()) yield return null;
            if (!local.OpenWindow.IsAlive()) GameServices.AuthenticatePlayer(false);
            while (!local.OpenWindow.IsAlive()) yield return null;
            local.OpenWindow!.Confirm();
            while (!GameServices.IsPlayerAuthenticated()) yield return null;
            yield return null;
        }
        if (local.OpenWindow.IsAlive()) local.OpenWindow!.Cancel();
        yield return null;
    }
}
