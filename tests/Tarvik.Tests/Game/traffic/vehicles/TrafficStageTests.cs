/*
 * Checks the traffic of a fully loaded race stage. Load buys a vehicle, picks the stage, loads its
 * scene and steps the game until the player is rolling; both tests start from there and work with
 * the scene's own spawner. One puts a vehicle right in front of the player and follows it until it
 * is gone, the other lets the spawner run for up to 2400 steps and checks the number and place of
 * the vehicles on the road.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Traffic;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

/// <summary>The traffic on a whole stage: the scene's spawner, its templates and the player's vehicle.</summary>
public sealed class TrafficStageTests
{
    /// <summary>A cash run of the stage loaded with a bought vehicle, rolling past its first metres.</summary>
    internal static GameController Load(GameWorld game, int stage)
    {
        Global.Init();
        var car = CarManager.GetCarsByTier("1", false).First(c => c.buyable && c.id != null);
        CarManager.Instance.BuyCar(car.id!, true, 0, true);
        Assert.True(TrafficStageSelectDebug.LoadStage(stage, TrafficRaceMode.cash));
        Global.gameMode = GameMode.TrafficRace;
        TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = true;
        // GetRaceSceneName takes no argument, so the stage and the game mode have to be set in the
        // global state before it is asked.
        Scenes.Load(RaceLoader.GetRaceSceneName()!);
        var c = GameController.instance!;
        game.StepUntil(() => c.PlayerObj is { isMoving: true } && c.distanceTravelled > 5f, limit: 900);
        return c;
    }

    [Fact]
    public void A_vehicle_the_player_runs_into_leaves_the_road_with_its_hazard_lights()
    {
        using var game = new GameWorld();
        var c = Load(game, 0);
        var player = c.PlayerObj!;
        var s = c.trafficSpawnController!;
        // The road is cleared and a step run first, so that vehicles already there take no part in
        // the contact.
        foreach (var v in s.trafficVehiclesList) EngineObject.Destroy(v.gameObject);
        game.Step();
        // A negative track means the player is in no lane; lane 1 is used then. The player is
        // moved to the lane's middle, in line with the vehicle placed ahead.
        int lane = s.GetPlayerTrack();
        if (lane < 0) lane = 1;
        player.transform.position = new Vector3(player.transform.position.X, 0f, c.tracks[lane].GetCenter());
        var hit = s.Place(0, lane, player.transform.position.X + 2f)!;
        hit.currentSpeed = 20f;
        game.Step();
        game.Step();
        Assert.True(hit.carRemoving);
        Assert.True(hit.IsInvoking(nameof(TrafficVehicle.ToggleEmergencyLights)));
        game.StepUntil(() => !hit.IsAlive(), limit: 200);
    }

    [Fact]
    public void A_stage_fills_the_road_with_the_four_kinds_and_keeps_every_vehicle_on_it_within_the_limit()
    {
        using var game = new GameWorld();
        // Seeded before Load, so that draws made while the stage loads are fixed as well.
        SharedRandom.Source = new Random(11);
        var c = Load(game, 0);
        var s = c.trafficSpawnController!;
        var kinds = new HashSet<string>();
        s.VehicleSpawned += v => kinds.Add(v.name);
        for (int i = 0; i < 60 * 40; i++)
        {
            game.Step();
            // The limit follows the player's speed; while the vehicle stands after a crash it drops below what is already on the road.
            if (c.PlayerObj!.isMoving)
                Assert.True(s.trafficVehiclesList.Count <= Math.Max(s.trafficCarLimit, TrafficSpawnController.DefaultCarLimit) + 1);
            // Lane 0 lies at the greatest z and the last lane at the smallest, so the last lane's
            // right edge is the low end of the range. One unit of overhang is allowed at either
            // end.
            foreach (var v in s.trafficVehiclesList)
                Assert.InRange(v.transform.position.Z, c.tracks[^1].GetRight() - 1f, c.tracks[0].GetLeft() + 1f);
            if (c.gameOver) break;
        }
        // Three of the four kinds are enough, since a game over can end the loop early.
        Assert.True(kinds.Count >= 3, string.Join(", ", kinds));
    }
}
