using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Dev;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Garage;

/// <summary>
/// The workshop's and the quick upgrades window's stops of the developer tour: the workshop with a price, a running
/// delivery, the wheelspin warning, a frame of a premium purchase's animation, a type at its last stage, and the window
/// under a limit below the vehicle's rating. Each seeds the current vehicle's stages and the money it needs.
/// </summary>
public static class UpgradesTour
{
    private static MenuControl Menu => MenuControl.instance!;

    /// <summary>Frames between the premium purchase's confirmation and the picture of its animation.</summary>
    public const int GoldFrames = 15;

    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("upgrades", Upgrades);
        yield return new TourStop("upgrades-delivery", Delivery);
        yield return new TourStop("upgrades-wheelspin", Wheelspin);
        yield return new TourStop("upgrades-gold", Gold);
        yield return new TourStop("upgrades-maxed", Maxed);
        yield return new TourStop("quick-upgrades", QuickUpgrades);
    }

    private static PlayerCar? Car => CarManager.Instance.CurrentPlayerCar;

    // The workshop on a type and stage of the current vehicle, shown the way its garage button shows it.
    private static IEnumerator Workshop(UpgradeType type, int stage, Action<PlayerCar>? seed = null)
    {
        yield return MenuTour.WaitForMenu();
        MenuTour.CloseOverlays();
        // A tour started here has no vehicle yet: the first one is bought at the dealer.
        if (Car == null) yield return MenuTour.GarageWithVehicle();
        var car = Car;
        if (car != null)
        {
            // Past the tutorial's free engine stage: the workshop shows its prices.
            TutorialManager.UpgradeDone = true;
            seed?.Invoke(car);
            PlayerData.AddCurrency(CurrencyType.Cash, Math.Max(0, 60000 - PlayerData.Cash));
            PlayerData.AddCurrency(CurrencyType.Premium, Math.Max(0, 400 - PlayerData.PremiumCurrency));
        }
        if (Menu.GetCurrentPaneType() == PaneType.Upgrades) Menu.GoBack();
        while (Menu.GetCurrentPaneType() == PaneType.Upgrades || !MenuControl.InputEnabled) yield return null;
        if (car?.carId != null) Menu.ShowUpgrades(car.carId, type, stage);
        while (Menu.GetCurrentPaneType() != PaneType.Upgrades || !MenuControl.InputEnabled) yield return null;
        yield return Wait.Seconds(0.4f);
    }

    /// <summary>The engine's next stage with its cash and premium prices.</summary>
    public static IEnumerator Upgrades() => Workshop(UpgradeType.Engine, 1, car => Stages(car, 0));

    /// <summary>A stage bought with cash on its way: the countdown and the skip button.</summary>
    public static IEnumerator Delivery() => Workshop(UpgradeType.Tires, 2, car =>
    {
        Stages(car, 1);
        var row = car.Data!.GetUpgrade(UpgradeType.Tires, 2);
        if (row.deliveryDelay <= 0) row.deliveryDelay = 2 * 3600 + 15 * 60;
        if (row.deliverySkipCost <= 0) row.deliverySkipCost = 12;
        car.SetOwnedUpgradeStage(UpgradeType.Tires, 2, forceNoDelivery: false);
        CarManager.Instance.RefreshPendingDeliveries();
    });

    /// <summary>The engine two stages above the tires: the buy press asks about wheelspin first.</summary>
    public static IEnumerator Wheelspin()
    {
        yield return Workshop(UpgradeType.Engine, 3, car =>
        {
            Stages(car, 0);
            car.SetOwnedUpgradeStage(UpgradeType.Engine, 1, true);
            car.SetOwnedUpgradeStage(UpgradeType.Engine, 2, true);
        });
        Menu.upgradePane!.BuyWithCashAction();
        while (!PopupManager.HasActivePopups()) yield return null;
        yield return Wait.Seconds(0.5f);
    }

    /// <summary>A premium purchase, pictured a fixed number of frames after its confirmation.</summary>
    public static IEnumerator Gold()
    {
        yield return Workshop(UpgradeType.Nitro, 2, car =>
        {
            Stages(car, 1);
            var row = car.Data!.GetUpgrade(UpgradeType.Nitro, 2);
            if (row.price.PremiumCurrency <= 0) row.price = new Price(row.price.Cash, 15);
        });
        var pane = Menu.upgradePane!;
        pane.BuyWithPremiumAction();
        while (!PopupManager.HasActivePopups()) yield return null;
        yield return Wait.Seconds(0.4f);
        PopupManager.ClearAll();
        pane.BuyWithPremiumConfirmed(pane.currentUpgrade!.price.PremiumCurrency);
        for (int i = 0; i < GoldFrames; i++) yield return null;
    }

    /// <summary>The last engine stage bought: the maxed banner has opened and the button shows its tick.</summary>
    public static IEnumerator Maxed()
    {
        yield return Workshop(UpgradeType.Gearbox, 5, car =>
        {
            Stages(car, 3);
            car.SetOwnedUpgradeStage(UpgradeType.Gearbox, 4, true);
            var row = car.Data!.GetUpgrade(UpgradeType.Gearbox, 5);
            if (row.price.PremiumCurrency <= 0) row.price = new Price(row.price.Cash, 40);
        });
        var pane = Menu.upgradePane!;
        pane.BuyWithPremiumConfirmed(pane.currentUpgrade!.price.PremiumCurrency);
        yield return Wait.Seconds(1.4f);
    }

    /// <summary>The quick upgrades window under a limit below the vehicle's rating: the race button is dark.</summary>
    public static IEnumerator QuickUpgrades()
    {
        yield return MenuTour.WaitForMenu();
        if (Car == null) yield return MenuTour.GarageWithVehicle();
        yield return QuickUpgradesOpen();
    }

    private static IEnumerator QuickUpgradesOpen() => MenuTour.Popup(() =>
    {
        MenuTour.CloseOverlays();
        var car = Car;
        if (car == null) return;
        Stages(car, 3);
        car.SetOwnedUpgradeStage(UpgradeType.Engine, 4, true);
        int rating = car.GetRating();
        // A target over a second above the vehicle's own quarter mile: a race worth tuning for.
        int target = car.GetParams().GetSimTime(false) + 1200;
        Menu.ShowQuickUpgrades(Math.Max(1, rating - 25), target, car.Data?.tier ?? 1);
    }, () => Menu.quickUpgradesWindow.IsAlive() && Menu.quickUpgradesWindow!.IsActive());

    // Every type owned and fitted at one stage, no delivery running.
    private static void Stages(PlayerCar car, int stage)
    {
        foreach (UpgradeType t in GarageWidgetKit.ScreenOrder) car.SkipUpgradeDelivery(t);
        car.SetAllUpgrades(stage);
        CarManager.Instance.RefreshPendingDeliveries();
    }
}
