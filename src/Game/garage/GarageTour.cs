using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Dev;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Garage;

/// <summary>
/// The tour's stops of the mechanic, the dealer and the boss-vehicle offer: each screen and popup reached through the
/// menu's own operations, with the fuel, help races, money and vehicles each needs seeded first.
/// </summary>
public static class GarageTour
{
    private static MenuControl Menu => MenuControl.instance!;

    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("mechanic", Mechanic);
        yield return new TourStop("mechanic-free-fuel", MechanicFreeFuel);
        yield return new TourStop("mechanic-race-active", MechanicRaceActive);
        yield return new TourStop("mechanic-race", MechanicRace);
        // The boss offer needs tier 1's boss vehicle not owned yet; the dealer stops below buy tier-1 vehicles.
        yield return new TourStop("boss-car", BossCar);
        yield return new TourStop("boss-car-leave", BossCarLeave);
        yield return new TourStop("dealer", Dealer);
        yield return new TourStop("dealer-car", DealerCar);
        yield return new TourStop("dealer-buy-popup", DealerBuyPopup);
        yield return new TourStop("dealer-delivery", DealerDelivery);
    }

    /// <summary>The fuel mode three units short of a full tank, with the countdown to the next free unit.</summary>
    public static IEnumerator Mechanic() => ShowMechanic(MechanicPane.Mode.Fuel, () => LowerFuel(3));

    /// <summary>The view that explains free fuel.</summary>
    public static IEnumerator MechanicFreeFuel()
    {
        yield return ShowMechanic(MechanicPane.Mode.Fuel, () => LowerFuel(3));
        Menu.mechanicPane!.FreeFuelAction();
        yield return Wait.Seconds(0.3f);
    }

    /// <summary>The race mode while the help still has races to run.</summary>
    public static IEnumerator MechanicRaceActive() => ShowMechanic(MechanicPane.Mode.Race, () => PlayerData.SetMechanicRaces(7));

    /// <summary>The race mode's three help offers.</summary>
    public static IEnumerator MechanicRace() => ShowMechanic(MechanicPane.Mode.Race, () => PlayerData.SetMechanicRaces(0));

    /// <summary>The league chooser, as the garage's Dealer button opens it.</summary>
    public static IEnumerator Dealer() => ShowDealer(null);

    /// <summary>A league-1 vehicle the player does not own, with the hint that a cash purchase is delivered.</summary>
    public static IEnumerator DealerCar() => ShowDealer(() =>
    {
        if (!CarManager.Instance.PlayerHasAnyCars()) BuyFirst();
        OpenUnowned();
    });

    /// <summary>The confirmation before a cash purchase.</summary>
    public static IEnumerator DealerBuyPopup()
    {
        yield return ShowDealer(() =>
        {
            if (!CarManager.Instance.PlayerHasAnyCars()) BuyFirst();
            OpenUnowned();
            GiveCashFor(Menu.dealerPane!.currentCar);
        });
        Menu.dealerPane!.BuyWithCashAction();
        while (!PopupManager.HasActivePopups()) yield return null;
        yield return Wait.Seconds(0.5f);
    }

    /// <summary>A second vehicle bought with cash, on its way: the delivery countdown with its skip button.</summary>
    public static IEnumerator DealerDelivery()
    {
        yield return ShowDealer(() =>
        {
            if (!CarManager.Instance.PlayerHasAnyCars()) BuyFirst();
            OpenUnowned();
            GiveCashFor(Menu.dealerPane!.currentCar);
        });
        Menu.dealerPane!.BuyWithCashConfirmed();
        yield return Wait.Seconds(0.2f);
        // The skip popup comes first; the stop shows the delivery under it.
        PopupManager.ClearAll();
        yield return Wait.Seconds(0.4f);
    }

    /// <summary>The boss vehicle of tier 1 on the dark turntable.</summary>
    public static IEnumerator BossCar() => MenuTour.Pane(PaneType.BossCar, () =>
    {
        PlayerData.SetMechanicRaces(0);
        Menu.bossCarPane?.SetForBeatenTier(1);
    });

    /// <summary>Back on the boss offer: the popup that asks first.</summary>
    public static IEnumerator BossCarLeave()
    {
        yield return BossCar();
        Menu.GoBack();
        while (!PopupManager.HasActivePopups()) yield return null;
        yield return Wait.Seconds(0.5f);
    }

    private static IEnumerator ShowMechanic(MechanicPane.Mode mode, Action prepare)
    {
        yield return MenuTour.WaitForMenu();
        MenuTour.CloseOverlays();
        prepare();
        if (Menu.GetCurrentPaneType() == PaneType.Mechanic)
        {
            Menu.ShowPane(PaneType.Garage, false);
            while (Menu.mechanicPane!.gameObject.activeSelf) yield return null;
        }
        Menu.ShowMechanic(mode);
        while (Menu.GetCurrentPaneType() != PaneType.Mechanic || !MenuControl.InputEnabled) yield return null;
        yield return Wait.Seconds(0.4f);
    }

    private static IEnumerator ShowDealer(Action? prepare)
    {
        yield return MenuTour.WaitForMenu();
        MenuTour.CloseOverlays();
        PlayerData.SetMechanicRaces(0);
        if (Menu.GetCurrentPaneType() == PaneType.CarShop)
        {
            Menu.ShowPane(PaneType.Garage, false);
            while (Menu.dealerPane!.gameObject.activeSelf) yield return null;
        }
        Menu.ShowDealerFromMain();
        while (Menu.GetCurrentPaneType() != PaneType.CarShop || !MenuControl.InputEnabled) yield return null;
        prepare?.Invoke();
        yield return Wait.Seconds(0.6f);
    }

    // Spends fuel, as races would (the free-fuel timer starts counting with it).
    private static void LowerFuel(int units)
    {
        if (PlayerData.UnlimitedFuel) return;
        if (!PlayerData.IsFuelFull()) PlayerData.RefillFuel();
        PlayerData.TrySpendingFuel(Math.Min(units, PlayerData.Fuel), true);
    }

    // The first league's first vehicle not owned, in the car view (as a second press on the league opens it).
    private static void OpenUnowned()
    {
        var dealer = Menu.dealerPane!;
        dealer.ShowFilteredCars(CarFilterType.Tier, "T1");
        for (int i = 0; i < dealer.currentCars.Length && dealer.currentCar != null && CarManager.Instance.IsCarOwned(dealer.currentCar.id); i++)
            dealer.NextCar();
    }

    private static void BuyFirst()
    {
        var car = CarManager.GetCarsByTier("1", false).FirstOrDefault();
        if (car?.id != null) CarManager.Instance.BuyCar(car.id, true, 0, true);
    }

    private static void GiveCashFor(Data.CarData? car)
    {
        if (car == null) return;
        PlayerData.AddCurrency(CurrencyType.Cash, Math.Max(0, car.price.Cash - PlayerData.Cash) + 1000);
    }
}
