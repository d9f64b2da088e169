/*
 * Checks the scoring counters of a running stage: close passes and their combo, time above 100
 * km/h, and distance driven against the traffic. A test gets a paused stage and its vehicle from
 * `Drive`, sets speed and position directly, then calls `Tick` or `OnDistanceTraveled` itself, so
 * elapsed time is exactly the number of calls times `Dt`. A close pass takes a fixed order:
 * `Beside` sets the sideways gap, `Alongside` and a tick let the tracker take the vehicle, `Past`
 * and another tick count it. The speed and wrong-way counters share state with the stunt
 * controller, which receives the time spent on one wheel.
 */
using Tarvik.Engine;
using Tarvik.Game.Traffic;
using Xunit;
using static Tarvik.Tests.Game.Traffic.TrafficStage;

namespace Tarvik.Tests.Game.Traffic;

public sealed class NearMissControllerTests
{
    /// <summary>
    /// The speed limit includes 100 itself, while 99.9 is too slow. The widest gap that counts lies
    /// between 1.2 and 1.4 at 130 km/h, so a change of that limit inside this range goes unnoticed
    /// here.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.5f, 1)]
    [InlineData(99.9f, 0.5f, 0)]
    [InlineData(130f, 1.2f, 1)]
    [InlineData(130f, 1.4f, 0)]
    public void A_close_pass_counts_from_100_kmh_inside_the_gap(float speed, float gap, int counted)
    {
        using var game = new GameWorld();
        var (c, car) = Drive(game);
        var near = c.nearMissController!;
        var v = Beside(c, 20f, gap);
        car.currentSpeed = speed;
        // A pass needs both positions, each with its own tick: the first puts the player's front
        // level with the vehicle's middle, the second its rear 0.05 units beyond the vehicle's
        // front. The count appears with the second.
        Alongside(car, v);
        near.Tick(Dt);
        Past(car, v);
        near.Tick(Dt);
        Assert.Equal(counted, near.overTaked);
        Assert.Equal(counted == 1 ? "Nearmiss: 1" : "Nearmiss: 0", c.hud!.nearMissCounterUI!.nearMissText!.text);
        Assert.Equal(counted == 1 ? 1 : 0, near.overTakedCurrent);
    }

    [Fact]
    public void Of_two_vehicles_side_by_side_the_later_one_is_tracked_and_a_removed_or_hit_one_counts_nothing()
    {
        using var game = new GameWorld();
        var (c, car) = Drive(game);
        var near = c.nearMissController!;
        car.currentSpeed = 120f;
        var first = Beside(c, 20f, 0.5f);
        // Same X as the first vehicle but one lane further over, so both come alongside in the
        // same tick and the tracker has to choose.
        var second = c.trafficSpawnController!.Place(0, 2, first.transform.position.X)!;
        // Between the two: the vehicle on the other side also within the gap.
        var p = car.transform.position;
        // The middle of the free strip between the two boxes. The next line shifts the player by
        // the distance from its collider's centre to this point, because that centre need not
        // coincide with the transform's position.
        float mid = (first.carCollider!.bounds.min.Z + second.carCollider!.bounds.max.Z) / 2f;
        car.transform.position = p with { Z = p.Z + mid - car.carCollider!.bounds.center.Z };
        Alongside(car, first);
        near.Tick(Dt);
        Assert.True(near.overTaking);
        Assert.Same(second, near.overTakingCar);

        // Removed before the player is past: cleared, not counted.
        EngineObject.Destroy(second.gameObject);
        // A step of zero seconds runs a frame for the destruction without adding game time.
        game.Step(0f);
        near.Tick(Dt);
        Assert.False(near.overTaking);
        Assert.Equal(0, near.overTaked);

        // Hit while being passed: the contact clears the tracker.
        near.Tick(Dt);
        // The player has not moved since the first tick, so with the other vehicle gone this one
        // is still alongside and is taken up.
        Assert.Same(first, near.overTakingCar);
        car.Collision(first);
        Assert.False(near.overTaking);
        Assert.Null(near.overTakingCar);
    }

    [Fact]
    public void Five_passes_inside_the_window_run_the_combo_and_it_ends_five_seconds_after_the_last()
    {
        using var game = new GameWorld();
        var (c, car) = Drive(game);
        var near = c.nearMissController!;
        var ui = c.hud!.nearMissCounterUI!;
        car.currentSpeed = 120f;
        for (int i = 1; i <= 5; i++)
        {
            // A new vehicle is placed 20 units ahead of wherever the last pass left the player, so
            // the passes follow each other without resetting anything.
            var v = Beside(c, 20f, 0.5f);
            Alongside(car, v);
            near.Tick(Dt);
            for (int k = 0; k < 60; k++) near.Tick(Dt); // a second alongside: still waiting
            // 61 ticks alongside are about 1.02 s, well inside the five-second window, so the wait
            // neither counts the pass nor breaks the running combo.
            Assert.Equal(i - 1, near.overTaked);
            Past(car, v);
            near.Tick(Dt);
            Assert.Equal("Nearmiss: " + i, ui.nearMissText!.text);
            Assert.Equal(i, near.overTakedCurrent);
            Assert.Equal(i >= 2, ui.ComboShowing);
            if (i >= 2) Assert.Equal("ComboNearMiss: " + i, ui.comboText!.text);
            // Each counted pass refills the window to the full 5 s instead of adding to what was
            // left.
            Assert.Equal(5f, near.overTakingTime);
        }
        // Gives the panel's slide time to finish. The stage is paused, so these frames take
        // nothing from the combo's window, which the ticks below measure in full.
        game.Frames(70);
        Assert.Equal(NearMissCounterUI.ComboShown, ui.comboNearMiss!.transform.localPosition);

        // 5 s of frames after the last: the panel goes and the combo restarts.
        for (int k = 0; k < 299; k++) near.Tick(Dt);
        // 299 ticks make 4.98 s, still inside the window. The two ticks that follow bring it to
        // 5.02 s, one more than the nominal 300 to leave room for the rounding of 1/60.
        Assert.Equal(5, near.overTakedCurrent);
        near.Tick(Dt);
        near.Tick(Dt);
        Assert.Equal(0, near.overTakedCurrent);
        Assert.False(ui.ComboShowing);
        // Only the combo restarts; the total for the run keeps its five passes.
        Assert.Equal(5, near.overTaked);
        game.Frames(70);
        Assert.Equal(NearMissCounterUI.ComboHidden, ui.comboNearMiss.transform.localPosition);
    }

    [Fact]
    public void Dropping_below_100_kmh_ends_the_combo_at_once()
    {
        using var game = new GameWorld();
        var (c, car) = Drive(game);
        var near = c.nearMissController!;
        car.currentSpeed = 120f;
        for (int i = 0; i < 2; i++)
        {
            var v = Beside(c, 20f, 0.5f);
            Alongside(car, v);
            near.Tick(Dt);
            Past(car, v);
            near.Tick(Dt);
        }
        Assert.True(c.hud!.nearMissCounterUI!.ComboShowing);
        car.currentSpeed = 99f;
        near.Tick(Dt);
        // One tick below the limit clears the count, the remaining time and the panel together,
        // although almost all of the 5 s was left. The total of 2 survives.
        Assert.Equal((0, 0f, false), (near.overTakedCurrent, near.overTakingTime, c.hud.nearMissCounterUI.ComboShowing));
        Assert.Equal(2, near.overTaked);
    }

    [Fact]
    public void Over_100_counts_from_the_second_frame_and_time_on_one_wheel_goes_to_the_stunt()
    {
        using var game = new GameWorld();
        var (c, car) = Drive(game);
        var o = c.over100Controller!;
        c.isPaused = false; // the counter counts only while the stage runs; the test ticks it by hand
        car.currentSpeed = 100f;
        // Exactly 100 is not yet over 100 here, unlike the near miss, which already counts at that
        // speed.
        o.Tick(Dt);
        Assert.False(o.over100);
        car.currentSpeed = 101f;
        o.Tick(Dt);
        // The first tick above the limit only raises the flag. Time is added from the next one, so
        // two ticks yield a single `Dt`.
        Assert.Equal(0f, o.over100Time);
        o.Tick(Dt);
        Assert.Equal(Dt, o.over100Time, 5);
        c.nitroOneWheelController!.isOnOneWheel = true;
        o.Tick(Dt);
        // On one wheel the frame's time goes to the stunt's `s_SpeedingTime` instead, so it is not
        // credited twice.
        Assert.Equal(Dt, o.over100Time, 5);
        Assert.Equal(Dt, c.nitroOneWheelController.s_SpeedingTime, 5);
        c.nitroOneWheelController.isOnOneWheel = false;
        car.currentSpeed = 100f;
        o.Tick(Dt);
        Assert.False(o.over100);
    }

    [Theory]
    [InlineData(StageModeType.one_line)]
    [InlineData(StageModeType.two_line)]
    public void Wrong_way_counts_on_two_way_stages_only_from_the_second_step_and_not_its_time_on_one_wheel(StageModeType type)
    {
        using var game = new GameWorld();
        var (c, car) = Drive(game, stage: s => s.stageModeType = type);
        var w = c.wrongWayMeter!;
        Assert.Equal(type == StageModeType.two_line, w.oppositeDirectionAvailable);
        var p = car.transform.position;
        car.transform.position = p with { Z = 3f };
        car.currentSpeed = 90f;
        // The distance one frame covers at 90 km/h. The meter is driven by distance, so one call
        // with this step stands for one `Dt` of driving.
        float step = 90f * Dt * PlayerVehicleController.MetresPerKmhSecond;
        w.OnDistanceTraveled(step);
        // As with the speed counter, the first step only enters the state and adds no distance.
        Assert.Equal(0f, w.wrongWayDistance);
        w.OnDistanceTraveled(step);
        w.OnDistanceTraveled(step);
        c.nitroOneWheelController!.isOnOneWheel = true;
        w.OnDistanceTraveled(step);
        // On a one-way stage the same position and the same four steps must leave both counters at
        // zero; what follows applies to two-way stages.
        if (type == StageModeType.one_line)
        {
            Assert.Equal((0f, 0f), (w.oppositeDirectionTime, w.wrongWayDistance));
            return;
        }
        // Of four steps the first counts nothing, the second and third give 2 × `Dt` here, and the
        // fourth, on one wheel, gives its `Dt` to the stunt. The distance makes no such split and
        // takes all three counted steps.
        Assert.Equal(2f * Dt, w.oppositeDirectionTime, 4);
        Assert.Equal(Dt, c.nitroOneWheelController.s_WrongWayTime, 4);
        Assert.Equal(3f * step, w.wrongWayDistance, 4);
        // Slower than 60 km/h or on its own side of the road: not against the traffic.
        car.currentSpeed = 60f;
        // Z is still 3, so speed alone ends the state: at exactly 60 km/h the vehicle no longer
        // counts as driving against the traffic.
        w.OnDistanceTraveled(60f * Dt * PlayerVehicleController.MetresPerKmhSecond);
        Assert.False(w.oppositeDirection);
    }
}
