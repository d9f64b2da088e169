/*
 * Drives traffic vehicles in small frame steps on a road built by TrafficRoad, where a vehicle is
 * placed by lane, metres along x and speed. A test places its vehicles, steps the game and reads
 * what came of it: action, lane, lights, contact or removal. Lane 0 lies at the greatest z, which
 * is the left of a vehicle heading toward greater x and the right of an oncoming one. Contact and
 * base motion are also tested by calling CheckCollision and Tick directly, without a frame. The
 * last two classes use vehicles made from the game's templates instead.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Traffic;
using Xunit;
using static Tarvik.Game.Traffic.TrafficVehicle;

namespace Tarvik.Tests.Game.Traffic;

public sealed class TrafficVehicleTests
{
    /// <summary>
    /// One frame at 60 per second. A vehicle at speed 110 covers about half a metre in it (110 ×
    /// 0.278 / 60), so the distances of a set-up still hold when its first decision is read.
    /// </summary>
    private const float Dt = 1f / 60f;

    // What the first decision of the vehicle "me" makes: its action, and the lane and side of a change.
    public static TheoryData<string, int, int, Action<TrafficRoad>, CarActionType, int, ChangeTrackType> Decisions => new()
    {
        // A faster vehicle 12 m behind a slower one, both neighbours free: the smaller index first.
        { "both neighbours free", 4, 0, r => r.Car(1, 62f, 80f), CarActionType.changeTrack, 0, ChangeTrackType.left },
        // Someone 10 m ahead in lane 0 and 12 m behind in lane 2: each found by a probe along a lane; it brakes.
        { "both neighbours taken", 4, 0, r => { r.Car(1, 62f, 80f); r.Car(0, 60f, 100f); r.Car(2, 38f, 100f); }, CarActionType.slowDown, 1, ChangeTrackType.none },
        // Lane 0 taken 14 m behind: lane 2 is free, so it goes right.
        { "smaller index taken", 4, 0, r => { r.Car(1, 62f, 80f); r.Car(0, 36f, 100f); }, CarActionType.changeTrack, 2, ChangeTrackType.right },
        // Nothing ahead within the probe's 20 m: it speeds up to its top speed.
        { "road clear", 4, 0, r => r.Car(1, 90f, 80f), CarActionType.acceleraion, 1, ChangeTrackType.none },
        // Ahead but faster: it keeps going.
        { "faster ahead", 4, 0, r => r.Car(1, 62f, 140f), CarActionType.acceleraion, 1, ChangeTrackType.none },
    };

    /// <summary>
    /// The vehicle under test is the same in each row: lane 1, at 50 m, speed 110, top speed 120.
    /// The row adds its traffic and a single step brings the decision. A car at 62 m with speed 80
    /// is 12 m ahead and slower, so lane 0 is chosen if it is free; the same car at 90 m is 40 m
    /// ahead, out of reach of the 20 m probe, and the vehicle speeds up.
    /// </summary>
    [Theory]
    [MemberData(nameof(Decisions))]
    public void A_vehicle_behind_a_slower_one_changes_lanes_when_the_lane_beside_is_free_and_else_brakes(
        string name, int lanes, int backward, Action<TrafficRoad> traffic, CarActionType action, int lane, ChangeTrackType side)
    {
        using var game = new GameWorld();
        var road = TrafficRoad.Build(lanes, backward);
        var me = road.Car(1, 50f, 110f, top: 120f, name: "me");
        traffic(road);
        game.Step(Dt);
        Assert.True(action == me.carActionType, name + ": " + me.carActionType);
        // A vehicle that changes lanes is judged by the lane it is heading for, one that stays by
        // the lane it is in.
        Assert.Equal(lane, action == CarActionType.changeTrack ? me.TargetTrack : me.trackIndex);
        Assert.Equal(side, me.changingTrack);
        if (action == CarActionType.changeTrack) Assert.Equal(road.lanes[lane].GetCenter(), me.newPositionZ);
    }

    [Fact]
    public void An_oncoming_vehicle_in_lane_1_may_move_to_lane_0_but_never_across_to_lane_2()
    {
        using var game = new GameWorld();
        // With two backward lanes, lanes 0 and 1 run toward smaller x and lanes 2 and 3 toward
        // greater x. Lane 2 is therefore empty and right beside the vehicle, yet no choice for it.
        var road = TrafficRoad.Build(4, backward: 2);
        // Oncoming traffic drives toward smaller x: the slower one is ahead of it at a smaller x.
        var me = road.Car(1, 50f, 110f, name: "me");
        road.Car(1, 38f, 80f);
        game.Step(Dt);
        Assert.Equal(CarActionType.changeTrack, me.carActionType);
        Assert.Equal(0, me.TargetTrack);
        // Toward greater z is the oncoming driver's right.
        Assert.Equal(ChangeTrackType.right, me.changingTrack);

        // With lane 0 taken, lane 2 (the other direction) is never chosen: it brakes.
        using var game2 = new GameWorld();
        road = TrafficRoad.Build(4, backward: 2);
        me = road.Car(1, 50f, 110f, name: "me");
        road.Car(1, 38f, 80f);
        // For an oncoming vehicle at 50 m, a car at 42 m is 8 m ahead, which is near enough to
        // close lane 0.
        road.Car(0, 42f, 80f);
        game2.Step(Dt);
        Assert.Equal(CarActionType.slowDown, me.carActionType);
        Assert.Equal(1, me.trackIndex);
    }

    [Fact]
    public void A_vehicle_behind_the_slower_player_brakes_and_changes_lanes_only_when_asked()
    {
        using var game = new GameWorld();
        var road = TrafficRoad.Build();
        var player = road.player!;
        // Right behind it: a vehicle more than 2.66 units behind the player's vehicle is gone.
        player.transform.position = new Vector3(55f * Global.meter, 0f, road.lanes[1].GetCenter());
        // Behind a slower traffic vehicle, two free neighbours would lead to a lane change. Behind
        // the player, 5 m ahead at speed 60 against 70, the vehicle has to brake instead, although
        // lanes 0 and 2 are empty.
        player.currentSpeed = 60f;
        var me = road.Car(1, 50f, 70f, top: 120f, name: "me");
        game.Step(Dt);
        Assert.Equal(CarActionType.slowDown, me.carActionType);
        // A vehicle may come without a stop light; where there is one, it has to be lit while
        // braking.
        Assert.True(me.stopLight == null || me.stopLight.activeSelf);

        // The request is not carried out in the call but at a later decision, and seven frames are
        // enough to reach one. The changeTrack flag holds the open request and has to be cleared
        // once it is used, or the vehicle would go on changing lanes.
        me.TryChangeTrack();
        game.Frames(7);
        Assert.Equal(CarActionType.changeTrack, me.carActionType);
        Assert.Equal(0, me.TargetTrack);
        Assert.False(me.changeTrack);
    }

    [Fact]
    public void A_lane_change_steers_over_arrives_on_the_lane_middle_and_straightens_out()
    {
        using var game = new GameWorld();
        var road = TrafficRoad.Build();
        // With no player on the road, neither braking behind it nor removal for falling behind it
        // can disturb the long lane change.
        road.player = null;
        var lights = new[] { new SceneObject("L"), new SceneObject("R") };
        var me = road.Car(1, 50f, 110f, name: "me");
        me.directionLightLeft = [lights[0]];
        me.directionLightRight = [lights[1]];
        lights[0].SetActive(false);
        lights[1].SetActive(false);
        road.Car(1, 62f, 80f);
        game.Step(Dt);
        // Lane 0 is on the left of a vehicle heading toward greater x, so the left lamp comes on
        // and the right one stays dark. The pending ToggleDirectionLight call is what makes the
        // lamp blink.
        Assert.True(lights[0].activeSelf);
        Assert.False(lights[1].activeSelf);
        Assert.True(me.IsInvoking("ToggleDirectionLight"));
        // The change ends in two phases. The action leaves changeTrack as soon as the lane's
        // middle is reached, while the vehicle is still steering; turnBackTo0 then stays set until
        // turnValue has run back to exactly 0.
        game.StepUntil(() => me.carActionType != CarActionType.changeTrack, limit: 600);
        Assert.Equal(0, me.trackIndex);
        Assert.Equal(road.lanes[0].GetCenter(), me.transform.position.Z, 3);
        Assert.True(me.turnBackTo0);
        game.StepUntil(() => me.turnValue == 0f, limit: 60);
        Assert.False(me.turnBackTo0);
        // The next decision stops the indicator.
        game.Frames(7);
        Assert.False(me.IsInvoking("ToggleDirectionLight"));
        Assert.False(lights[0].activeSelf);
    }

    [Fact]
    public void A_hit_vehicle_slows_with_its_hazard_lights_blinks_from_0_75_s_and_is_gone_at_2_s()
    {
        using var game = new GameWorld();
        var road = TrafficRoad.Build();
        var me = road.Car(2, 50f, 100f, name: "me");
        var part = new SceneObject("Body");
        part.transform.SetParent(me.transform, false);
        var left = new SceneObject("IndicatorL");
        me.directionLightLeft = [left];
        left.SetActive(false);
        game.Step(Dt);

        // The frame counts follow the removal at 60 frames a second: 40 frames are 0.67 s, before
        // the blinking; 46 are 0.77 s, when the parts are first hidden; 58 are 0.97 s, when they
        // show again. One step has run before the call, so the end after 2 s falls at a Time.time
        // of about 2.02.
        me.RemoveCar(true);
        Assert.True(me.carRemoving);
        Assert.Equal(CarActionType.slowDown, me.carActionType);
        Assert.True(left.activeSelf);
        // Several contacts can ask for the same removal. Asking twice still has to give one
        // removal that ends on time.
        me.RemoveCar(true);
        float speed = me.currentSpeed;
        game.Frames(40);
        Assert.True(me.currentSpeed < speed);
        Assert.True(me.carCollider!.enabled);
        Assert.True(part.activeSelf);
        // Blinking from 0.75 s: no more contacts, the parts shown and hidden in turn.
        game.Frames(6);
        Assert.False(me.carCollider.enabled);
        Assert.False(part.activeSelf);
        game.Frames(12);
        Assert.True(part.activeSelf);
        game.StepUntil(() => !me.IsAlive(), limit: 200);
        Assert.InRange(Time.time, 1.98, 2.06);
        // The destroyed vehicle also has to leave the road's list, or later contact tests would
        // still come across it.
        Assert.DoesNotContain(me, road.trafficVehiclesList);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(5f, false)]
    [InlineData(1.9f, true)]
    [InlineData(2.1f, false)]
    public void A_vehicle_in_contact_with_a_fresh_spawn_goes_at_once_and_else_starts_its_removal(float age, bool gone)
    {
        using var game = new GameWorld();
        var road = TrafficRoad.Build();
        road.player = null;
        var old = road.Car(2, 50f, 100f, name: "old");
        var fresh = road.Car(2, 52f, 100f, name: "fresh");
        // Both vehicles get the same age, and the limit lies between 1.9 and 2.1 s. Below it the
        // two are destroyed within the step; above it they stay alive and go through the timed
        // removal. The step adds at most 1/60 s, so an age of 1.9 is still under the limit when it
        // is tested.
        old.timeLife = age;
        fresh.timeLife = age;
        game.Step(Dt);
        Assert.Equal(!gone, old.IsAlive());
        Assert.Equal(!gone, fresh.IsAlive());
        if (!gone)
        {
            Assert.True(old.carRemoving);
            Assert.True(fresh.carRemoving);
        }
        else Assert.Empty(road.trafficVehiclesList);
    }

    [Theory]
    [InlineData(2.6f, true)]
    [InlineData(2.7f, false)]
    public void A_vehicle_more_than_2_66_units_behind_the_player_is_gone(float gap, bool alive)
    {
        using var game = new GameWorld();
        var road = TrafficRoad.Build();
        var me = road.Car(2, 50f, 0f, name: "me");
        me.maxSpeed = 0f;
        var player = road.player!;
        float front = me.carCollider!.bounds.max.X;
        // The gap runs from the vehicle's front to the rear of the player's box, which is why half
        // a box length is added to reach the player's middle. The vehicle's speed and top speed of
        // 0 keep its front in place during the step, and lane 3 keeps the player out of contact
        // with lane 2.
        player.transform.position = new Vector3(front + gap + TrafficRoad.CarBox.Z / 2f, 0f, road.lanes[3].GetCenter());
        game.Step(Dt);
        Assert.Equal(alive, me.IsAlive());
    }

    // (own position along x, its box centre along the length, driving backward) against a box of length 5.6 at x = 10, z = 0.
    [Theory]
    [InlineData(10f - 5.6f, 0f, false, false)]         // fronts and rears only touch
    [InlineData(10f - 5.5f, 0f, false, true)]          // just overlapping
    [InlineData(10f + 5.6f, 0f, false, false)]         // touching from ahead
    [InlineData(10f + 5.5f, 0f, false, true)]
    [InlineData(10f - 5.6f - 0.4f, 0.5f, false, true)] // its own centre pushes its front forward
    [InlineData(10f + 5.6f - 0.3f, 0f, true, false)]   // a backward tester reads the other's front short by its centre
    [InlineData(10f, 0f, false, true)]                 // level with it
    [InlineData(10f, 0f, true, true)]
    public void The_contact_test_needs_the_boxes_to_overlap_strictly_along_and_across(float x, float centre, bool backward, bool contact)
    {
        // Half a box is 2.8, so the other one reaches from 7.2 to 12.8. From x = 4.5 the tester's
        // front is at 7.3, a contact; from 4.4 it is at 7.2, which only touches. From 4.0 with a
        // centre of 0.5 it is again 4.0 + 0.5 + 2.8 = 7.3. For a backward tester the other's
        // centre of 0.6 comes off its front, 12.8 - 0.6 = 12.2, so a tester at 15.3, whose near
        // end is at 12.5, has no contact.
        using var game = new GameWorld();
        var road = TrafficRoad.Build();
        road.player = null;
        var other = road.Car(2, 0f, 0f, name: "other");
        other.transform.position = new Vector3(10f, 0f, 0f);
        other.carCollider!.center = new Vector3(0f, 1.2f, backward ? 0.6f : 0f);
        // The tester is a plain VehicleController, so the test covers what the base class does. It
        // gets the road as its spawner by hand, which gives it the vehicles to compare with. No
        // frame runs in this test, so the positions stay exactly as set.
        var me = TrafficRoad.Box("me", centre: new Vector3(0f, 1.2f, centre)).AddComponent<VehicleController>();
        me.spawner = road;
        me.backward = backward;
        me.transform.position = new Vector3(x, 0f, 0f);
        var found = new List<TrafficVehicle>();
        me.CheckCollision(found.Add);
        Assert.Equal(contact, found.Contains(other));

        // Side by side: touching sides are no contact, overlapping ones are, and so is a wider box around it.
        found.Clear();
        // At x = 11 the boxes overlap along the road, so the distance across decides: CarBox.Y
        // apart they touch, 0.1 less and they overlap.
        me.transform.position = new Vector3(11f, 0f, TrafficRoad.CarBox.Y);
        me.CheckCollision(found.Add);
        Assert.Empty(found);
        me.transform.position = new Vector3(11f, 0f, TrafficRoad.CarBox.Y - 0.1f);
        me.CheckCollision(found.Add);
        Assert.Single(found);
        found.Clear();
        // The tester now reaches from 4 to 16 and takes in the other box, 7.2 to 12.8, completely.
        // Neither of its ends lies inside the other, so a test that looked just at the ends would
        // miss this contact.
        me.carCollider!.size = new Vector3(4f, 4f, 12f);
        me.transform.position = new Vector3(10f, 0f, 0.1f);
        me.CheckCollision(found.Add);
        Assert.Single(found);
    }

    [Fact]
    public void A_vehicle_never_finds_itself_and_no_contact_test_runs_while_it_cannot_collide()
    {
        using var game = new GameWorld();
        var road = TrafficRoad.Build();
        var me = road.Car(2, 50f, 100f, name: "me");
        // The vehicle is in the list it searches and its box overlaps itself, whatever the box's
        // centre, so it has to leave itself out.
        me.carCollider!.center = new Vector3(0f, 1.2f, 0.8f);
        var found = new List<TrafficVehicle>();
        me.CheckCollision(found.Add);
        Assert.Empty(found);
        var other = road.Car(2, 51f, 100f);
        // canCollision switches the whole test off: the same overlapping neighbour, 1 m ahead, is
        // passed over while it is false and found when it is true.
        me.canCollision = false;
        me.CheckCollision(found.Add);
        Assert.Empty(found);
        me.canCollision = true;
        me.CheckCollision(found.Add);
        Assert.Equal([other], found);
    }

    [Fact]
    public void The_base_motion_drives_along_the_heading_turns_right_for_a_positive_steer_and_keeps_to_the_road()
    {
        using var game = new GameWorld();
        var road = TrafficRoad.Build();
        var v = road.Car(2, 0f, 100f, name: "me");
        // Tick takes the elapsed seconds as its argument, so no frame is needed. One second at
        // speed 100 gives 100 × 0.278 = 27.8 m, which Global.meter turns into world units.
        v.Tick(1f);
        Assert.Equal(100f * 0.278f * Global.meter, v.transform.position.X, 2);
        v.turnValue = 1f;
        float z = v.transform.position.Z;
        v.Tick(0.1f);
        v.Tick(0.1f);
        Assert.True(v.transform.position.Z < z);
        v.turnValue = 0f;
        v.Tick(0f);
        // A tick of zero seconds drives no distance, so the change in z comes from the road limit
        // alone. From far off to the left the vehicle is brought back until its inner side, half a
        // width from its middle, is RoadEdgeMargin in from the left edge of lane 0. The right edge
        // of lane 3 works the same way with the signs turned round.
        v.transform.position = new Vector3(0f, 0f, 100f);
        v.Tick(0f);
        float left = road.lanes[0].GetLeft() - VehicleController.RoadEdgeMargin;
        Assert.Equal(left + TrafficRoad.CarBox.X / 2f, v.transform.position.Z, 3);
        v.transform.position = new Vector3(0f, 0f, -100f);
        v.Tick(0f);
        Assert.Equal(road.lanes[3].GetRight() + VehicleController.RoadEdgeMargin - TrafficRoad.CarBox.X / 2f, v.transform.position.Z, 3);
        // Speed stays positive for an oncoming vehicle; the backward flag is what sends it toward
        // smaller x.
        v.backward = true;
        v.turnValue = 0f;
        v.transform.position = Vector3.Zero;
        v.Tick(0f);
        v.Tick(1f);
        Assert.True(v.transform.position.X < 0f);
    }
}

/// <summary>
/// Repeats the overtaking decision with vehicles from the templates, so that the boxes they bring
/// along have to work with the probes.
/// </summary>
public sealed class TrafficTemplateTests
{
    [Fact]
    public void A_saloon_from_its_template_overtakes_a_slow_lorry_from_its_template()
    {
        using var game = new GameWorld();
        var road = TrafficRoad.Build();
        // Place takes the index of a template in trafficCars, so the list has to be filled before
        // the first call.
        road.trafficCars = [.. TrafficVehicleTemplates.Paths.Select(p => Templates.Load(p))];
        // The middles are 40 - 22 = 18 m apart and the boxes nearer still, within the 20 m probe.
        // The top speeds are lowered together with the current speeds, so that the lorry cannot
        // speed up and stop being an obstacle.
        var lorry = road.Place(3, 2, 40f * Tarvik.Game.Core.Global.meter)!;
        var saloon = road.Place(1, 2, 22f * Tarvik.Game.Core.Global.meter)!;
        lorry.currentSpeed = lorry.maxSpeed = 30f;
        saloon.currentSpeed = saloon.maxSpeed = 60f;
        game.Step(1f / 60f);
        Assert.Equal(TrafficVehicle.CarActionType.changeTrack, saloon.carActionType);
    }
}

/// <summary>
/// Holds the rules that the driving and spawning code relies on in a template: the shape of the
/// box, the sides of the lights, and bodies whose shader knows the reflection property.
/// </summary>
public sealed class TrafficTemplateLookTests
{
    [Fact]
    public void Each_template_carries_its_lights_on_the_right_sides_and_a_box_spanning_the_probes()
    {
        using var game = new GameWorld();
        var road = TrafficRoad.Build();
        road.trafficCars = [.. TrafficVehicleTemplates.Paths.Select(p => Templates.Load(p))];
        for (int row = 0; row < TrafficVehicleTemplates.Paths.Length; row++)
        {
            var v = road.Place(row, 2, 0f)!;
            var box = v.carCollider!;
            Assert.Equal(box.size.X, box.size.Y);
            Assert.True(box.size.Z > box.size.X);
            // Probes run at a fixed height. A box that lay wholly above or below it would be
            // missed, by other vehicles or by the spawner.
            Assert.InRange(TrafficVehicle.ProbeHeight, box.bounds.min.Y, box.bounds.max.Y);
            Assert.InRange(TrafficSpawnController.SpawnRayHeight, box.bounds.min.Y, box.bounds.max.Y);
            // On the road the vehicle is turned so that its length lies along x, and its width
            // therefore shows as the z size of the bounds.
            Assert.Equal(box.size.X, box.bounds.size.Z, 3);
            // Heading down the road, the driver's left is toward greater z.
            Assert.All(v.directionLightLeft, l => Assert.True(l.transform.position.Z > v.transform.position.Z));
            Assert.All(v.directionLightRight, l => Assert.True(l.transform.position.Z < v.transform.position.Z));
            Assert.NotNull(v.stopLight);
            Assert.NotEmpty(v.carBodys);
            Assert.All(v.carBodys, b => Assert.True(b.sharedMaterial.shader.HasProperty(TrafficVehicle.ReflectMult)));
            // The step of zero seconds lets the destruction take effect without moving anything,
            // so the next template finds the same spot empty.
            EngineObject.Destroy(v.gameObject);
            game.Step(0f);
        }
        var (top, _, _, _) = TrafficVehicleTemplates.Values(0);
        Assert.InRange(top, 100f, 120f);
    }
}
