using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Dev;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Race;

/// <summary>
/// The tour's stops on the boss screen and at the ranking window: a won step of the first boss, the won last step of a
/// boss before and after the first Continue (the change to the next boss), then, back in the menu after Continue, the
/// ranking window and the rank chooser over the garage.
/// </summary>
public static class BossOutroTour
{
    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("boss-outro-step", () => WonBossRace(0));
        yield return new TourStop("boss-outro-change", () => WonBossRace(1));
        yield return new TourStop("boss-outro-next-boss", NextBoss);
        yield return new TourStop("ranking-window", RankingWindowStop);
        yield return new TourStop("rank-chooser", RankChooserStop);
    }

    private static BossMenuLoader? Outro => BossMenuLoader.current.IsAlive() ? BossMenuLoader.current : null;

    private static IEnumerator WaitForContinue()
    {
        while (Outro is not { continueButton: { } button } || !button.activeInHierarchy) yield return null;
        yield return Wait.Seconds(0.35f);
    }

    // A won boss race of tier 1 against the boss group at <paramref name="totalStep"/>, coming back from the race.
    private static IEnumerator WonBossRace(int totalStep)
    {
        if (Scenes.ActiveSceneName != BossMenuLoader.SceneName) yield return MenuTour.WaitForMenu();
        var group = RaceManager.Instance.GetTierData(1).bossRaceGroup;
        group.CurrentTotalStep = totalStep;
        var car = CarManager.Instance.CurrentPlayerCar?.GetParams() ?? new DebugRaceAsset().playerCarParams.Clone();
        Global.gameMode = GameMode.DragRace;
        Sim.Race.SetNew(group.GetCurrentRace(), car);
        var race = Sim.Race.current!;
        race.SetPlayerResult(new Sim.Race.Result { timeMillis = 15800, perfectShifts = 2 });
        race.SetOpponentResult(new Sim.Race.Result { timeMillis = 16300 });
        var before = Outro;
        Scenes.LoadAsync(BossMenuLoader.SceneName);
        while (Outro == null || ReferenceEquals(Outro, before)) yield return null;
        yield return WaitForContinue();
    }

    // The first Continue after a boss's last step: the row moves on and the next boss enters and speaks.
    private static IEnumerator NextBoss()
    {
        Outro?.ContinueAction();
        yield return null;
        yield return WaitForContinue();
    }

    // Continue goes on to the menu, where the race is applied; the ranking window then shows tier 1's ladder over the garage.
    private static IEnumerator RankingWindowStop()
    {
        Outro?.ContinueAction();
        yield return MenuTour.Pane(PaneType.Garage);
        var window = MenuControl.instance!.rankingWindow!;
        var ladder = RaceManager.Instance.GetTierData(1).influenceRaceGroup.races;
        int rows = Math.Min(window.items.Length, ladder.Length + 1);
        int player = Math.Min(3, rows - 1);
        string playerCar = CarManager.Instance.CurrentPlayerCar?.Data?.displayName ?? "";
        for (int i = 0, rival = ladder.Length - 1; i < window.items.Length; i++)
        {
            var item = window.items[i];
            item.gameObject.SetActive(i < rows);
            if (i >= rows) continue;
            if (i == player)
            {
                item.Set(i + 1, string.IsNullOrEmpty(Progress.PlayerData.Name) ? Qelvo.Localization.LocalizationManager.GetText("menu_player") : Progress.PlayerData.Name, playerCar, window.playerColor, null, true);
                continue;
            }
            var opponent = ladder[Math.Max(0, rival--)].opponent;
            string carName = opponent?.carParams?.id is { } id ? CarManager.GetCar(id)?.displayName ?? id : "";
            item.Set(i + 1, opponent?.name ?? "", carName, i % 2 == 0 ? window.activeColor : window.inactiveColor, opponent);
        }
        window.Show();
        yield return Wait.Seconds(0.4f);
    }

    // The ranking window's button closes it; the chooser then shows over the garage, its top rank out of reach.
    private static IEnumerator RankChooserStop()
    {
        Outro?.ContinueAction();
        if (MenuControl.instance is { rankingWindow: { } window } && window.IsActive()) window.ButtonAction();
        yield return MenuTour.Pane(PaneType.Garage);
        var chooser = MenuControl.instance!.rankChooser!;
        chooser.SetMaxRank(ZoneRaceData.Rank.Amateur);
        chooser.SetRank(ZoneRaceData.Rank.Amateur);
        chooser.SetActive(true);
        yield return Wait.Seconds(0.4f);
    }
}
