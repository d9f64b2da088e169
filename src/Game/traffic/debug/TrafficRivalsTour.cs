#if DEVELOPER_BUILD
using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Dev;
using Tarvik.Game.Race;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The rivals' stops of the developer tour, with rivals switched on for the two stops only (as "--traffic-rivals"
/// does): the rival's marker beside the player with its pin on the progress bar, and the rival crashed.
/// </summary>
public static class TrafficRivalsTour
{
    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("traffic-rival", () => Rival(false));
        yield return new TourStop("traffic-rival-crashed", () => Rival(true));
    }

    private static IEnumerator Rival(bool crashed)
    {
        TrafficStageRun.Harness();
        TrafficStageSelectDebug.LoadStage(0, TrafficRaceMode.story);
        var stage = TrafficRaceData.current!;
        stage.trafficEnemyDatas =
        [
            new TrafficEnemyData { name = "Kestrel", avatarId = 5, time = 75f, vehicleId = 1, rating = 140 },
        ];
        stage.trafficEnemyDatas[0].avatar = stage.trafficEnemyDatas[0].LoadAvatar();
        Global.gameMode = GameMode.TrafficRace;
        bool before = TrafficMulti.multiplayerEnabled;
        TrafficMulti.multiplayerEnabled = true;
        string scene = RaceLoader.GetRaceSceneName()!;
        // The stop before may have left the same scene: wait for the new one's controller.
        var previous = GameController.instance;
        Scenes.LoadAsync(scene);
        try
        {
            // The rivals join the race once the player has left the start carrier.
            while (Scenes.ActiveSceneName != scene || ReferenceEquals(GameController.instance, previous)
                || GameController.instance?.trafficEnemysController?.trafficEnemys is not { Length: > 0 }) yield return null;
        }
        finally
        {
            TrafficMulti.multiplayerEnabled = before;
        }
        yield return Wait.Seconds(3f);
        var c = GameController.instance!;
        var rivals = c.trafficEnemysController?.trafficEnemys;
        if (rivals == null || rivals.Length == 0) yield break;
        var rival = rivals[0];
        var d = rival.trafficEnemyData!;
        // Put the rival some way ahead of the player, over the lanes to the left (a crashed rival stands while the
        // player closes in, so it starts further ahead).
        rival.raceTime = (c.distanceTravelled + (crashed ? 48f : 19f)) / c.TrafficRaceData!.FinishDistance * d.time;
        rival.transform.position = new Vector3(rival.distanceTraveledZ, 0f, 0f);
        rival.velocity = Vector3.Zero;
        if (rival.pin != null) rival.pin.localPosition = new Vector3(0f, 0f, 4.2f);
        if (crashed)
        {
            d.crash = [rival.raceTime];
            rival.crashList.Add(rival.raceTime);
        }
        yield return Wait.Seconds(crashed ? 0.6f : 0.25f);
    }
}
#endif
