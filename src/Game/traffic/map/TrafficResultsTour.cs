/*
 * Shows the menu's results pane for two invented outcomes, so no stage has to be driven. Each stop
 * waits for the menu, clears the other mode's summary, makes a catalogue stage current through
 * Stage and fills its own summary. Results then reloads the menu scene and waits on the pane.
 * Summaries and current stage are static state, so they must be set before that reload.
 */
using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Dev;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Traffic;

/// <summary>The results of a traffic stage in the developer tour: a story stage won with three stars, and a cash run.</summary>
public static class TrafficResultsTour
{
    public const int StoryStage = 3, CashStage = 5;

    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("results-story-three-stars", StoryThreeStars);
        yield return new TourStop("results-cash", Cash);
    }

    private static IEnumerator StoryThreeStars()
    {
        yield return MenuTour.WaitForMenu();
        MenuTour.CloseOverlays();
        CashModeSummaryData.last = null;
        var row = Stage(StoryStage, TrafficRaceMode.story);
        // The money is the stage's own three-star reward, or 0 when the stage or its star entry is
        // missing.
        int reward = row != null ? TrafficRaceStoryMapPane.StarsOf(row.stageId)?.GetReward(3) ?? 0 : 0;
        StoryModeSummaryData.last = new StoryModeSummaryData
        {
            stars = 3,
            won = true,
            money = reward,
            timeInMiliseconds = 41_820,
            overallDistance = row?.finishDistance ?? 2400,
            nearHits = 14,
            over100kmh = 31.5f,
            oneWheelDriving = 4,
        };
        yield return Results();
    }

    private static IEnumerator Cash()
    {
        yield return MenuTour.WaitForMenu();
        MenuTour.CloseOverlays();
        StoryModeSummaryData.last = null;
        Stage(CashStage, TrafficRaceMode.cash);
        var s = new CashModeSummaryData
        {
            overallDistance = 3150,
            nearHits = 22,
            over100kmh = 48.2f,
            oneWheelDriving = 6,
            wrongWayTime = 9.4f,
            timeInMiliseconds = 96_300,
            distanceMoney = 630,
            overtakesMoney = 440,
            over100Money = 240,
            oneWheelMoney = 120,
            wrongWayMoney = 190,
        };
        // Both totals are the sum of the five parts: 630 + 440 + 240 + 120 + 190 = 1620.
        s.totalMoneyCount = s.sessionTotalMoney = s.distanceMoney + s.overtakesMoney + s.over100Money + s.oneWheelMoney + s.wrongWayMoney;
        CashModeSummaryData.last = s;
        yield return Results();
    }

    // The stage of the catalogue becomes the current one in the mode given, as the map makes it.
    private static TrafficRaceData? Stage(int id, TrafficRaceMode mode)
    {
        var stages = GameData.instance?.stageTrafficRaceDatas;
        // The id is an array index, not a stageId. When it is out of reach, the current stage and
        // game mode stay as they were.
        if (stages == null || id >= stages.Length) return null;
        var row = stages[id];
        // This writes to the shared catalogue row, so the mode outlasts the stop.
        row.TrafficRaceMode = mode;
        TrafficRaceData.current = row;
        Global.gameMode = GameMode.TrafficRace;
        return row;
    }

    // The stage comes back: the menu loads again and applies it; the stop waits for the results' play-out to end.
    private static IEnumerator Results()
    {
        Scenes.LoadAsync(GameScenes.Menu);
        // The menu may already be the active scene, so without this frame the loop below could
        // accept the old one.
        yield return null;
        while (Scenes.ActiveSceneName != GameScenes.Menu || MenuControl.instance is not { Started: true } m || m.GetCurrentPaneType() != PaneType.Results)
            yield return null;
        var pane = MenuControl.instance!.resultsPane!;
        float waited = 0f;
        // Unscaled time keeps counting while game time is stopped, and after 12 seconds the tour
        // moves on even if the play-out never finishes.
        while (!pane.PlayOutFinished && waited < 12f)
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
        yield return Wait.Seconds(0.8f);
    }
}
