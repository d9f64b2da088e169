using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Dev;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;

namespace Tarvik.Game.Store;

/// <summary>
/// The tour's stops of the offers: the starter-pack window in each of its six layouts, the changed-offer popup on the
/// garage, the one free refill, the dealer's daily deal and special offer, and the results of a race that finished a
/// league (the boss-vehicle offer's popup).
/// </summary>
public static class PromotionTour
{
    private static MenuControl Menu => MenuControl.instance!;

    public static IEnumerable<TourStop> Stops()
    {
        foreach (StarterPackWindow.StraterPackEnum layout in Enum.GetValues<StarterPackWindow.StraterPackEnum>())
        {
            var l = layout;
            yield return new TourStop("starter-pack-" + l.ToString().ToLowerInvariant(), () => StarterPack(l));
        }
        yield return new TourStop("starter-pack-changed", StarterPackChanged);
        yield return new TourStop("free-refill", FreeRefill);
        yield return new TourStop("dealer-promo", DealerPromo);
        yield return new TourStop("dealer-special", DealerSpecial);
        yield return new TourStop("results-league-finished", ResultsLeagueFinished);
    }

    /// <summary>The first catalogue pack of a layout (a HardSoft one with both currencies when there is one).</summary>
    public static StarterPackData? PackFor(StarterPackWindow.StraterPackEnum layout)
    {
        var packs = GameData.instance?.shopData?.starterPacks ?? Array.Empty<StarterPackData>();
        var fitting = packs.Where(p => p.id != null && StarterPackWindow.GetEnum(p) == layout).ToArray();
        return fitting.FirstOrDefault(p => p.HasCurrency1() && p.HasCurrency2()) ?? fitting.FirstOrDefault();
    }

    // A pack of that layout on offer with most of its time left, the window opened on it from the garage's button.
    private static IEnumerator StarterPack(StarterPackWindow.StraterPackEnum layout)
    {
        yield return MenuTour.Pane(PaneType.Garage);
        var pack = PackFor(layout);
        if (pack?.id == null) yield break;
        Device.ForceOffline = false;
        PromotionManager.Instance.MarkStarterPackStarted(pack.id, pack.time - 1234);
        Menu.garagePane?.RefreshStarterPackButton();
        Menu.garagePane?.ShowCurrentStarterPack();
        // Prices come from the store once it has started.
        while (!StoreManager.HasPurchaseService && !(StoreManager.Instance?.failedInitialization ?? true)) yield return null;
        (Menu.starterPackWindow as StarterPackWindow)?.RefreshIAPPrices();
        yield return Wait.Seconds(1.2f);
    }

    // A pack on offer and its prompt due: the garage renews the pack and says the offer has changed.
    private static IEnumerator StarterPackChanged()
    {
        yield return MenuTour.Pane(PaneType.Races);
        PromotionManager.FreeFuelRefillUsed = true;
        PromotionManager.Instance.MarkStarterPackStarted("starter_11", 3600);
        PromotionManager.Instance.starterPackPromptCounter = 0;
        Menu.ShowPane(PaneType.Garage, true);
        while (!PopupManager.HasActivePopups()) yield return null;
        yield return Wait.Seconds(0.6f);
    }

    // An empty tank the first time the garage finds it: the one free refill.
    private static IEnumerator FreeRefill()
    {
        yield return MenuTour.Pane(PaneType.Races);
        PromotionManager.FreeFuelRefillUsed = false;
        if (!PlayerData.UnlimitedFuel) PlayerData.TrySpendingFuel(PlayerData.Fuel, true);
        Menu.ShowPane(PaneType.Garage, true);
        while (!PopupManager.HasActivePopups()) yield return null;
        yield return Wait.Seconds(0.6f);
    }

    // The league above the player's with its daily deal: the vehicle at its discount.
    private static IEnumerator DealerPromo()
    {
        yield return MenuTour.Pane(PaneType.Garage);
        PromotionManager.Instance.NotifiedAboutNormalPromotions = true;
        Menu.ShowDealerFromMain();
        while (Menu.GetCurrentPaneType() != PaneType.CarShop || !MenuControl.InputEnabled) yield return null;
        var dealer = Menu.dealerPane!;
        dealer.currentBestNormalPromoCar = PromotionManager.GetBestNormalPromoCar();
        dealer.SetForBestPromo();
        yield return Wait.Seconds(0.8f);
    }

    // After seven wins: the gold vehicle out of reach at a quarter off, with its cash bonus.
    private static IEnumerator DealerSpecial()
    {
        yield return MenuTour.Pane(PaneType.Garage);
        if (PromotionManager.GetCurrentSpecialPromoCar() == null) PromotionManager.Instance.ChooseSpecialPromotions();
        Menu.dealerPane?.SetForSpecialPromo();
        Menu.ShowPane(PaneType.CarShop, true);
        while (Menu.GetCurrentPaneType() != PaneType.CarShop || !MenuControl.InputEnabled) yield return null;
        yield return Wait.Seconds(0.8f);
    }

    // A won race that finished league 1: the results offer the league's boss vehicle once the play-out is skipped.
    private static IEnumerator ResultsLeagueFinished()
    {
        yield return MenuTour.WaitForMenu();
        MenuTour.CloseOverlays();
        PlayerData.AddFuel(PlayerData.MaxFuel);
        PromotionManager.MarkTierFinished(2);
        if (CarManager.Instance.CurrentPlayerCar == null && CarManager.GetCarsByTier("2", false).FirstOrDefault(c => c.buyable) is { id: { } id })
            CarManager.Instance.BuyCar(id, true, 0, true);
        var car = CarManager.Instance.CurrentPlayerCar;
        if (car == null) yield break;
        Sim.Race.SetDebugWithWinResult(car.GetParams());
        Scenes.LoadAsync(GameScenes.Menu);
        yield return null;
        while (Scenes.ActiveSceneName != GameScenes.Menu || MenuControl.instance is not { Started: true } m || m.GetCurrentPaneType() != PaneType.Results)
            yield return null;
        yield return Wait.Seconds(1f);
        MenuControl.instance!.resultsPane!.SkipAction();
        while (!PopupManager.HasActivePopups()) yield return null;
        yield return Wait.Seconds(0.6f);
    }
}
