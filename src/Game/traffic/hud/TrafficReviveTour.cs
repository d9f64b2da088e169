using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;
using Tarvik.Game.Dev;
using Tarvik.Game.Race;

namespace Tarvik.Game.Traffic;

/// <summary>The revive popup's stops of the developer tour: a story stage's offer (gold and a video) and a cash stage's (gold only).</summary>
public static class TrafficReviveTour
{
    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("revive-story", () => Offer(TrafficRaceMode.story, videoCondition: 1));
        yield return new TourStop("revive-cash", () => Offer(TrafficRaceMode.cash, videoCondition: 0));
    }

    // Stage 0 in the mode given with a continuation row and a loaded video, driven a moment, then lost: the offer a second in.
    private static IEnumerator Offer(TrafficRaceMode mode, int videoCondition)
    {
        TrafficStageRun.Harness();
        TrafficStageSelectDebug.LoadStage(0, mode);
        Global.gameMode = GameMode.TrafficRace;
        var stage = TrafficRaceData.current;
        if (stage == null) yield break;
        var usual = stage.trafficExtraTimeData;
        stage.trafficExtraTimeData = new TrafficExtraTimeData { stageAdditionalTime = 10, premiumContinuationCost = 5, videoContinueCondition = videoCondition };
        string scene = RaceLoader.GetRaceSceneName()!;
        Scenes.LoadAsync(scene);
        while (Scenes.ActiveSceneName != scene || GameController.instance?.PlayerObj is not { isMoving: true }) yield return null;
        yield return Wait.Seconds(2f);
        var usualSource = AdManager.Instance?.UseSourceForTour(new TourVideoSource());
        // The ending is forced until the offer opens: a crash is ignored while the vehicle still blinks from a restart,
        // and the clock may be set anew as the vehicle leaves its start.
        while (TrafficRevivePopup.Open == null && GameController.instance is { finished: false } c)
        {
            if (c.PlayerObj != null && c.PlayerObj.isMoving)
            {
                if (mode == TrafficRaceMode.cash)
                {
                    PlayerVehicleController.Life_amount = 1;
                    c.PlayerObj.CarCrash(null);
                }
                else if (c.gameTime > 0.01f)
                {
                    c.gameTime = 0.01f;
                }
            }
            yield return null;
        }
        // The catalogue's row and the ad source go back; the open popup keeps what it showed.
        stage.trafficExtraTimeData = usual;
        if (usualSource != null) AdManager.Instance?.UseSourceForTour(usualSource);
        yield return Wait.Seconds(1.2f);
    }
}
