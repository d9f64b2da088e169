using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Dev;

namespace Tarvik.Game.Race;

/// <summary>The results' stops of the developer tour: mid play-out, the play-out finished, and a follow-up popup.</summary>
public static class ResultsTour
{
    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("results-playing", () => Playing(6.4f));
        yield return new TourStop("results-finished", Finished);
        yield return new TourStop("results-popup", Popup);
    }

    // A race comes back: the menu loads again and applies it; the stop waits until the results pane shows.
    private static IEnumerator Return(bool won)
    {
        yield return MenuTour.WaitForMenu();
        MenuTour.CloseOverlays();
        PlayerData.AddFuel(PlayerData.MaxFuel);
        var car = CarManager.Instance.CurrentPlayerCar;
        if (car != null)
        {
            if (won) Sim.Race.SetDebugWithWinResult(car.GetParams());
            else Sim.Race.SetDebugWithLoseResult(car.GetParams());
        }
        Scenes.LoadAsync(GameScenes.Menu);
        yield return null;
        while (Scenes.ActiveSceneName != GameScenes.Menu || MenuControl.instance is not { Started: true } m || m.GetCurrentPaneType() != PaneType.Results)
            yield return null;
    }

    private static IEnumerator Playing(float at)
    {
        yield return Return(true);
        yield return Wait.Seconds(at);
    }

    private static IEnumerator Finished()
    {
        yield return Return(true);
        var pane = MenuControl.instance!.resultsPane!;
        while (!pane.PlayOutFinished) yield return null;
        yield return Wait.Seconds(0.8f);
    }

    // The third loss in a row: the losing-streak prompt once the play-out is skipped.
    private static IEnumerator Popup()
    {
        GameSessionInfo.timesLostLastRace = 2;
        yield return Return(false);
        yield return Wait.Seconds(1f);
        MenuControl.instance!.resultsPane!.SkipAction();
        while (!PopupManager.HasActivePopups()) yield return null;
        yield return Wait.Seconds(0.6f);
    }
}
