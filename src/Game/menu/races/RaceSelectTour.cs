using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Dev;

namespace Tarvik.Game.Menu;

/// <summary>The developer tour's stops of the league strip and the races pane.</summary>
public static class RaceSelectTour
{
    public static void Register(Action<TourStop> add)
    {
        add(new TourStop("tiers", Tiers));
        add(new TourStop("races-zone", () => Races(RacesPane.Type.RaceZone, 1)));
        add(new TourStop("races-ladder", () => Races(RacesPane.Type.RaceInfluence, 1)));
        add(new TourStop("races-boss", () => Races(RacesPane.Type.RaceBoss, 1)));
        add(new TourStop("races-story", () => Races(RacesPane.Type.TrafficRace, 1)));
        add(new TourStop("races-master", () => Races(RacesPane.Type.RaceMaster, RaceManager.MasterUnlockTier)));
        add(new TourStop("races-low-fuel", LowFuel));
    }

    private static MenuControl? Menu => MenuControl.instance;

    private static IEnumerator ReachMenu()
    {
        while (Scenes.ActiveSceneName != GameScenes.Menu || MenuControl.InputSuppressedByLoader || !Menu.IsAlive()) yield return null;
        MenuTour.CloseOverlays();
        // The menu's title stands in the middle of the screen until the garage comes; the panes cover the rest.
        foreach (var root in Scenes.ActiveScene!.RootObjects)
            if (root.IsAlive() && root.name == "Title") root.SetActive(false);
        // Each stop opens its pane afresh from the garage, as a player coming back to it would.
        if (Menu!.GetCurrentPaneType() != PaneType.Garage)
        {
            Menu.ShowPane(PaneType.Garage, false);
            while (Menu.GetCurrentPaneType() != PaneType.Garage || !MenuControl.InputEnabled) yield return null;
        }
    }

    // The strip with the second league open and selected and the third, locked, beside it.
    private static IEnumerator Tiers()
    {
        yield return ReachMenu();
        RaceManager.Instance.UnlockedTier = 2;
        TiersPane.lastSelected = null;
        Menu!.ShowPane(PaneType.Tiers, true);
        yield return Wait.Seconds(1f);
    }

    // The races of a league with one kind of card selected; the story and master cards need the tutorial done.
    private static IEnumerator Races(RacesPane.Type kind, int unlockedTier)
    {
        yield return ReachMenu();
        while (TutorialManager.TutorialStep != TutorialStep.Done) TutorialManager.StepDone(TutorialManager.TutorialStep);
        if (PlayerData.Name.Length == 0) PlayerData.SetName("Alex");
        RaceManager.Instance.UnlockedTier = unlockedTier;
        GiveVehicle(Math.Min(unlockedTier, 5));
        var pane = Menu!.racesPane!;
        pane.Init(RaceManager.Instance.GetTierData(Math.Min(unlockedTier, RaceManager.Instance.TierCount)));
        pane.SetDefaultSelected(kind);
        Menu.ShowPane(PaneType.Races, true);
        yield return Wait.Seconds(1f);
    }

    // A vehicle of the tier, so that the cards tell their difficulty for it.
    private static void GiveVehicle(int tier)
    {
        var cars = Garage.CarManager.GetCarsByTier(tier.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
        if (cars.Length == 0) return;
        var manager = Garage.CarManager.Instance;
        manager.BuyCar(cars[0].id!, true, 0, true);
    }

    // Fuel at 3 with a video ready: the pane offers a fuel unit for it.
    private static IEnumerator LowFuel()
    {
        yield return ReachMenu();
        RaceManager.Instance.UnlockedTier = 1;
        GameSessionInfo.askedAboutLowFuel = false;
        var usualSource = AdManager.Instance?.UseSourceForTour(new TourVideoSource());
        if (PlayerData.Fuel > 3) PlayerData.TrySpendingFuel(PlayerData.Fuel - 3, true);
        var pane = Menu!.racesPane!;
        pane.Init(RaceManager.Instance.GetTierData(1));
        Menu.ShowPane(PaneType.Races, true);
        yield return Wait.Seconds(1.5f);
        if (usualSource != null) AdManager.Instance?.UseSourceForTour(usualSource);
    }
}
