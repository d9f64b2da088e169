using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Menu;

/// <summary>
/// The menu's stops of the developer tour: each pane, the quit confirmation, the level-up popup, the requirement popups
/// and the race warnings. Each routine brings the menu there the way a player would (through the controller's own
/// operations), seeding what it needs (a first vehicle, a finished race, a pending level) in the tour's data folder.
/// </summary>
public static class MenuTour
{
    private static MenuControl Menu => MenuControl.instance!;

    /// <summary>Waits until the menu runs with its first pane shown and its input open.</summary>
    public static IEnumerator WaitForMenu()
    {
        while (Scenes.ActiveSceneName != GameScenes.Menu || !MenuControl.instance.IsAlive() || !MenuControl.instance!.Started || !MenuControl.InputEnabled)
            yield return null;
    }

    /// <summary>Closes what a stop left open: popups, the level-up popup, the quick upgrades and the quit confirmation.</summary>
    public static void CloseOverlays()
    {
        PopupManager.ClearAll();
        var menu = MenuControl.instance;
        if (!menu.IsAlive()) return;
        if (menu!.levelPopup.IsAlive() && menu.levelPopup!.gameObject.activeSelf) menu.levelPopup.Close();
        if (menu.quickUpgradesWindow.IsAlive() && menu.quickUpgradesWindow!.IsActive()) menu.quickUpgradesWindow.Hide();
        if (menu.starterPackWindow.IsAlive() && menu.starterPackWindow!.IsActive()) menu.starterPackWindow.Hide();
        if (menu.quitConfirmPopup.IsAlive() && menu.quitConfirmPopup!.activeSelf) menu.QuitCancelledAction();
        if (menu.rankingWindow.IsAlive() && menu.rankingWindow!.IsActive()) menu.rankingWindow.Hide();
        if (menu.rankChooser.IsAlive() && menu.rankChooser!.gameObject.activeSelf) menu.rankChooser.SetActive(false);
        if (menu.dailyTaskController.IsAlive() && menu.dailyTaskController!.visable) menu.dailyTaskController.HideInstant();
    }

    /// <summary>Shows a pane through the controller and waits until it has finished showing.</summary>
    public static IEnumerator Pane(PaneType type, Action? prepare = null)
    {
        yield return WaitForMenu();
        CloseOverlays();
        prepare?.Invoke();
        if (Menu.GetCurrentPaneType() != type) Menu.ShowPane(type, true);
        while (Menu.GetCurrentPaneType() != type || !MenuControl.InputEnabled) yield return null;
        yield return Wait.Seconds(0.4f);
    }

    /// <summary>Runs an action on the garage and waits until a popup (or <paramref name="until"/>) has come up.</summary>
    public static IEnumerator Popup(Action open, Func<bool>? until = null)
    {
        yield return Pane(PaneType.Races);
        open();
        while (!(until?.Invoke() ?? PopupManager.HasActivePopups())) yield return null;
        yield return Wait.Seconds(0.5f);
    }

    /// <summary>The profile of a player some races in: a name, best times overall and in two leagues, the totals, the second league open.</summary>
    public static IEnumerator Profile() => Pane(PaneType.Profile, () =>
    {
        if (PlayerData.Name.Length == 0 || PlayerData.Name == PlayerData.DefaultName) PlayerData.SetName(Progress.NewPlayerTour.TypedName);
        ProfileData.overallBestTime = new Sim.BestTimePair { BestQuarterTime = 11873, BestHalfTime = 18402 };
        ProfileData.tierBestTimes[0] = new Sim.BestTimePair { BestQuarterTime = 12345, BestHalfTime = 19870 };
        ProfileData.tierBestTimes[1] = new Sim.BestTimePair { BestQuarterTime = 11873, BestHalfTime = 18402 };
        ProfileData.TotalDistance = 37.5f;
        ProfileData.TotalCash = 1234567;
        ProfileData.TotalPremium = 480;
        Race.RaceManager.Instance.UnlockedTier = Math.Max(2, Race.RaceManager.Instance.UnlockedTier);
    });

    /// <summary>Buys the first vehicle of tier 1 at the dealer (with the cash given for it) and shows it in the garage.</summary>
    public static IEnumerator GarageWithVehicle()
    {
        yield return WaitForMenu();
        CloseOverlays();
        var car = CarManager.GetCarsByTier("1", false).FirstOrDefault(c => c.buyable) ?? CarManager.GetCarsByTier("1", false).FirstOrDefault();
        if (car?.id != null && !CarManager.Instance.IsCarOwned(car.id))
        {
            PlayerData.AddCurrency(CurrencyType.Cash, Math.Max(0, car.price.Cash - PlayerData.Cash) + 2500);
            PlayerData.AddCurrency(CurrencyType.Premium, Math.Max(0, car.price.PremiumCurrency - PlayerData.PremiumCurrency));
            Menu.dealerPane?.SetForSpecificCar(car.id);
            Menu.dealerPane?.BuyWithCashConfirmed();
            CloseOverlays();
        }
        yield return Pane(PaneType.Garage);
    }

    public static IEnumerator Races() => Pane(PaneType.Races, () => Menu.racesPane?.Init(Race.RaceManager.Instance.GetTierData(1)));

    /// <summary>A race limited to a vehicle the player does not own: the requirement popup offers the dealer.</summary>
    public static IEnumerator RequirementBuyCar() => Popup(() =>
    {
        CloseOverlays();
        Menu.GoRace(new LimitedRaceData { Tier = 1, requiredCarId = FirstNotOwned() ?? "none", fuelCost = 1 });
    });

    /// <summary>A race of a higher tier with a fitting vehicle in the garage: the requirement popup offers to switch to it.</summary>
    public static IEnumerator RequirementTier() => Popup(() =>
    {
        CloseOverlays();
        string? current = CarManager.Instance.CurrentPlayerCarId;
        var second = CarManager.GetCarsByTier("2", false).FirstOrDefault(c => c.buyable && c.id != null);
        if (second?.id != null && !CarManager.Instance.IsCarOwned(second.id)) CarManager.Instance.BuyCar(second.id, true, 0, false);
        CarManager.Instance.CurrentPlayerCarId = current;
        Menu.GoRace(new ZoneRaceData { Tier = 2, allowedTiers = "2", fuelCost = 1 });
    });

    /// <summary>A modified race whose limit the current vehicle passes only with its upgrades: the tuning popup.</summary>
    public static IEnumerator RequirementTuning() => Popup(() =>
    {
        CloseOverlays();
        var car = CarManager.Instance.CurrentPlayerCar;
        if (car == null) return;
        car.SetAllUpgrades(2);
        var data = car.Data!;
        int rating = car.GetParams().Rating;
        Menu.GoRace(new ModifiedRaceData { Tier = 1, allowedTiers = "", maxRating = Math.Max(data.ratingBase + 1, rating - 1), fuelCost = 1 });
    });

    /// <summary>A boss race far beyond the vehicle: the impossible-boss warning.</summary>
    public static IEnumerator ImpossibleBoss() => Popup(() =>
    {
        CloseOverlays();
        Menu.GoRace(new BossRaceData { Tier = 1, targetTime = 1000, fuelCost = 1, allowedTiers = "" });
    });

    /// <summary>A race that would spend the last fuel while the daily race is open: the last-fuel warning.</summary>
    public static IEnumerator LastFuel() => Popup(() =>
    {
        CloseOverlays();
        PlayerData.TrySpendingFuel(Math.Max(0, PlayerData.Fuel - 1), true);
        Menu.askedAboutLastFuelDaily = false;
        Menu.GoRace(new ZoneRaceData { Tier = 1, allowedTiers = "", fuelCost = 1 });
    });

    /// <summary>A won race comes back: the menu is loaded again and applies it before the results show.</summary>
    public static IEnumerator Results()
    {
        yield return WaitForMenu();
        CloseOverlays();
        PlayerData.AddFuel(PlayerData.MaxFuel);
        var car = CarManager.Instance.CurrentPlayerCar;
        if (car != null) Sim.Race.SetDebugWithWinResult(car.GetParams());
        Scenes.LoadAsync(GameScenes.Menu);
        yield return null;
        yield return WaitForMenu();
        while (Menu.GetCurrentPaneType() != PaneType.Results || !MenuControl.InputEnabled) yield return null;
        yield return Wait.Seconds(0.5f);
    }

    /// <summary>Enough experience for the next level: the level-up popup.</summary>
    public static IEnumerator LevelUp()
    {
        yield return WaitForMenu();
        CloseOverlays();
        PlayerData.AddExp(Math.Max(1, PlayerData.NextLevelXP() - PlayerData.Xp));
        Menu.AwardPendingLevels();
        while (!Menu.levelPopup.IsAlive() || !Menu.levelPopup!.gameObject.activeSelf) yield return null;
        yield return Wait.Seconds(0.6f);
    }

    /// <summary>The quit confirmation, opened by going back on the garage alone.</summary>
    public static IEnumerator QuitConfirmation()
    {
        yield return Pane(PaneType.Garage);
        Menu.GoBack();
        while (!Menu.quitConfirmPopup.IsAlive() || !Menu.quitConfirmPopup!.activeSelf) yield return null;
        yield return Wait.Seconds(0.4f);
    }

    private static string? FirstNotOwned()
    {
        foreach (var c in CarManager.GetCarsByTier("1", false))
            if (c.id != null && !CarManager.Instance.IsCarOwned(c.id)) return c.id;
        return null;
    }
}
