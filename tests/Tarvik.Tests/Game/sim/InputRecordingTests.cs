using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

public class InputRecordingTests
{
    // A player who keeps pressing shift every frame: a new press often lands in the step right after
    // the engine took the previous one.
    private static void Masher(SimRace race)
    {
        Car car = race.cars[0];
        if (race.phase == SimRace.Phase.NotStarted)
        {
            car.SetThrottle(true);
            race.StartRace();
            return;
        }
        if (race.phase == SimRace.Phase.Revving)
        {
            car.SetThrottle(car.RPM < car.GetPerfectShiftRPMs()[0] + 150);
            return;
        }
        car.ShiftUp();
        car.StartNitro();
    }

    [Theory]
    [InlineData(60.0)]
    [InlineData(64.0)]
    [InlineData(90.0)]
    public void A_shift_pressed_again_right_after_one_was_taken_is_replayed_too(double fps)
    {
        var live = new SimRace();
        live.SetupCars(new[] { SimFixtures.SportsCar(), SimFixtures.Truck() });
        live.cars[1].SetupForAI(null, new Random(8));
        LiveLoop.Run(live, LiveLoop.Constant(1.0 / fps), r => r.IsRaceFinished(), Masher);
        Assert.True(live.IsRaceFinished());

        var replay = new SimRace();
        replay.SetupCars(new[] { SimFixtures.SportsCar(), SimFixtures.Truck() });
        replay.cars[0].SetupForAI(null, new Random(99));
        replay.cars[0].SetReplayMode(live.cars[0].inputFrames);
        replay.cars[1].SetupForAI(null, new Random(100));
        replay.StartRace();
        LiveLoop.Run(replay, LiveLoop.Jittery(3), r => r.IsRaceFinished());

        Assert.Equal(live.cars[0].gearShifts, replay.cars[0].gearShifts);
        // The two loops may run a step or two past the line; every step both ran is the same.
        int n = Math.Min(live.cars[0].carFrames.Count, replay.cars[0].carFrames.Count);
        Assert.Equal(live.cars[0].carFrames.Take(n), replay.cars[0].carFrames.Take(n));
        Assert.Equal(live.GetFinishTime(0), replay.GetFinishTime(0));
    }
}
