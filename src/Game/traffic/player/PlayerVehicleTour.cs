using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Dev;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;

namespace Tarvik.Game.Traffic;

/// <summary>The player vehicle's stops of the developer tour: the car's cockpit at speed, the motorbike leaning into a turn at dusk, a restart blinking, and the police lights at night.</summary>
public static class PlayerVehicleTour
{
    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("traffic-cockpit-car", () => Cockpit(0, "1", 9f));
        yield return new TourStop("traffic-cockpit-bike-dusk", LeaningBike);
        yield return new TourStop("traffic-restart-blink", RestartBlink);
        yield return new TourStop("traffic-flashers-night", Flashers);
    }

    // Stage 0 by day in the first car, up through the gears.
    private static IEnumerator Cockpit(int stage, string carId, float seconds)
    {
        yield return Drive(stage, carId);
        yield return Wait.Seconds(seconds);
    }

    // Stage 1 at dusk on the first motorbike, leaning into a right-hand turn.
    private static IEnumerator LeaningBike()
    {
        yield return Drive(1, "2");
        yield return Wait.Seconds(6f);
        var car = GameController.instance!.PlayerObj!;
        for (float t = 0f; t < 0.45f; t += Time.deltaTime)
        {
            car.turnValue = 0.6f;
            yield return null;
        }
    }

    // Stage 0: a barrier crash, and the restart on the centre line 0.3 s into its blinking (in a shown step).
    private static IEnumerator RestartBlink()
    {
        yield return Drive(0, "1");
        yield return Wait.Seconds(4f);
        var car = GameController.instance!.PlayerObj!;
        car.CarCrash(null);
        while (!car.isMoving) yield return null;
        yield return Wait.Seconds(0.3f);
    }

    // Stage 2 at night with the police lights on, caught with the red one lit.
    private static IEnumerator Flashers()
    {
        yield return Drive(2, "1");
        yield return Wait.Seconds(3f);
        var car = GameController.instance!.PlayerObj!;
        car.ShowPoliceSignals();
        yield return Wait.Seconds(0.6f);
        while (car.singalRed != null && !car.singalRed.activeSelf) yield return null;
    }

    private static IEnumerator Drive(int stage, string carId)
    {
        TrafficStageRun.Harness();
        var cars = CarManager.Instance;
        if (cars.GetPlayerCar(carId) == null) cars.BuyCar(carId, true, 0, true);
        cars.CurrentPlayerCarId = carId;
        Options.TrafficSteeringType = TrafficSteeringType.Buttons;
        TrafficStageSelectDebug.LoadStage(stage, TrafficRaceMode.story);
        Global.gameMode = GameMode.TrafficRace;
        string scene = RaceLoader.GetRaceSceneName()!;
        Scenes.LoadAsync(scene);
        while (Scenes.ActiveSceneName != scene || GameController.instance?.PlayerObj is not { isMoving: true }) yield return null;
    }
}
