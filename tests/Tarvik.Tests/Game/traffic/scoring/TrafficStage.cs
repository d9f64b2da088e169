using System.Numerics;
using Tarvik.Game.Progress;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;
using Tarvik.Game.Traffic;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

/// <summary>
/// A shipped traffic stage with its vehicle off the carrier, paused so that only the test ticks its parts; the
/// traffic spawned during the start is cleared.
/// </summary>
internal static class TrafficStage
{
    public const float Dt = 1f / 60f;

    public static (GameController c, PlayerVehicleController car) Drive(GameWorld game, TrafficRaceMode mode = TrafficRaceMode.story, string carId = "1",
        Action<TrafficRaceData>? stage = null)
    {
        Global.Init();
        Options.AutoAccelerationEnabled = true;
        Options.TrafficSteeringType = TrafficSteeringType.Buttons;
        CarManager.Instance.BuyCar(carId, true, 0, true);
        CarManager.Instance.CurrentPlayerCarId = carId;
        Assert.True(TrafficStageSelectDebug.LoadStage(0, mode));
        TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = true;
        stage?.Invoke(TrafficRaceData.current!);
        Global.gameMode = GameMode.TrafficRace;
        Scenes.Load(RaceLoader.GetRaceSceneName()!);
        var c = GameController.instance!;
        game.Step(0f);
        game.StepUntil(() => c.PlayerObj!.isMoving, limit: 300);
        c.isPaused = true;
        c.trafficSpawnController?.trafficVehiclesList.Clear();
        return (c, c.PlayerObj!);
    }

    /// <summary>A traffic vehicle in the lane next to the player's, <paramref name="ahead"/> units ahead; the player moved sideways so that the boxes' gap is <paramref name="gap"/>.</summary>
    public static TrafficVehicle Beside(GameController c, float ahead, float gap, int lane = 1)
    {
        var car = c.PlayerObj!;
        var v = c.trafficSpawnController!.Place(0, lane, car.transform.position.X + ahead)!;
        var cb = v.carCollider!.bounds;
        var pb = car.carCollider!.bounds;
        // The player on the right of the vehicle (smaller z), its left side gap away from the vehicle's right side.
        float halfWidth = (pb.max.Z - pb.min.Z) / 2f;
        var p = car.transform.position;
        float offset = p.Z - pb.center.Z;
        car.transform.position = new Vector3(p.X, p.Y, cb.min.Z - gap - halfWidth + offset);
        return v;
    }

    /// <summary>Moves the player so that its front is alongside <paramref name="v"/>'s middle.</summary>
    public static void Alongside(PlayerVehicleController car, TrafficVehicle v) => FrontTo(car, v.carCollider!.bounds.center.X);

    /// <summary>Moves the player so that its rear is just past <paramref name="v"/>'s front.</summary>
    public static void Past(PlayerVehicleController car, TrafficVehicle v)
    {
        var pb = car.carCollider!.bounds;
        float length = pb.max.X - pb.min.X;
        FrontTo(car, v.carCollider!.bounds.max.X + 0.05f + length);
    }

    private static void FrontTo(PlayerVehicleController car, float x)
    {
        var pb = car.carCollider!.bounds;
        var p = car.transform.position;
        car.transform.position = p with { X = p.X + x - pb.max.X };
    }
}
