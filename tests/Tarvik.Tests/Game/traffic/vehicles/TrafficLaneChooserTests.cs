using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Traffic;
using Xunit;
using static Tarvik.Game.Traffic.TrafficLaneChooser;

namespace Tarvik.Tests.Game.Traffic;

/// <summary>The scripted driver's decisions on a traffic stage: the pedals behind a vehicle, the lane it heads for, the keys.</summary>
public sealed class TrafficLaneChooserTests
{
    private static LaneView Behind(float gap, float leaderSpeed, bool beside = false) => new(true, gap, leaderSpeed, beside);

    [Theory]
    [InlineData(200f, 20f, 210f, Pedal.Throttle)] // the vehicle ahead pulls away
    [InlineData(150f, 30f, 150f, Pedal.Throttle)] // level speeds at a fair gap
    [InlineData(150f, 3f, 150f, Pedal.Coast)] // level speeds, too close: let the gap open
    [InlineData(200f, 200f, 80f, Pedal.Throttle)] // far enough to keep going for now
    [InlineData(200f, 100f, 80f, Pedal.Brake)] // coasting would not come down to its speed in time
    [InlineData(120f, 15f, 100f, Pedal.Coast)] // a little faster, close: off the throttle, no brake
    [InlineData(150f, 10f, 80f, Pedal.Brake)]
    [InlineData(40f, 2f, 20f, Pedal.Coast)] // at the lowest gear's floor the brake does nothing
    public void The_pedal_answers_the_gap_and_the_speeds(float speed, float gap, float leaderSpeed, Pedal expected) =>
        Assert.Equal(expected, PedalFor(speed, gap, leaderSpeed));

    [Theory]
    [InlineData(180f, 60f, 90f)]
    [InlineData(220f, 120f, 70f)]
    [InlineData(130f, 20f, 100f)]
    public void Braking_comes_down_to_the_leaders_speed_without_touching_it_and_no_further(float speed, float gap, float leaderSpeed)
    {
        // The vehicle's pedals as the game has them: the brake at 40 km/h per second at first, coasting at 1 km/h
        // per second, the throttle adding about 10 km/h per second; the leader keeps its speed.
        const float dt = 1f / 60f;
        float lowest = speed;
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            var pedal = PedalFor(speed, gap, leaderSpeed);
            speed += pedal switch { Pedal.Brake => -40f, Pedal.Coast => -1f, _ => 10f } * dt;
            gap += (leaderSpeed - speed) / 3.6f * dt;
            lowest = MathF.Min(lowest, speed);
            Assert.True(gap > 0f, $"ran into the leader at frame {frame}");
        }
        Assert.InRange(speed, leaderSpeed - 4f, leaderSpeed + 2f);
        Assert.True(lowest > leaderSpeed - 8f, $"braked down to {lowest:0} km/h behind a vehicle at {leaderSpeed:0} km/h");
    }

    public static TheoryData<string, LaneView[], int, float, int> LaneCases() => new()
    {
        { "a slow vehicle close ahead and the next lane open: move over", [LaneView.Open, Behind(25f, 80f), Behind(400f, 90f)], 1, 160f, 0 },
        { "the open lane has a vehicle beside: stay (and brake)", [Behind(FreeRoad, NoLeaderSpeed, beside: true), Behind(25f, 80f), Behind(20f, 80f)], 1, 160f, 1 },
        { "the open lane is two over, through an open one", [LaneView.Open, Behind(150f, 160f), Behind(25f, 80f), Behind(20f, 80f)], 2, 160f, 1 },
        { "the lane between is blocked close ahead: stay", [LaneView.Open, Behind(15f, 80f), Behind(25f, 80f)], 2, 160f, 2 },
        { "an oncoming lane is no way out", [new LaneView(false, FreeRoad, NoLeaderSpeed, false), Behind(25f, 80f)], 1, 160f, 1 },
        { "a slow vehicle far ahead is judged by the closing speed", [Behind(FreeRoad, NoLeaderSpeed), Behind(250f, 70f)], 1, 220f, 0 },
        { "both open: stay", [LaneView.Open, LaneView.Open, LaneView.Open], 1, 200f, 1 },
        { "a little more room elsewhere while the own lane is open: stay", [Behind(320f, 200f), Behind(300f, 200f)], 1, 200f, 1 },
    };

    [Theory]
    [MemberData(nameof(LaneCases))]
    public void The_lane_chosen(string why, LaneView[] lanes, int from, float speed, int expected) =>
        Assert.True(expected == ChooseLane(lanes, from, speed), why);

    [Theory]
    [InlineData(1f / 60f, 70f)]
    [InlineData(1f / 60f, 225f)]
    [InlineData(0.1f, 190f)]
    [InlineData(0.1f, 225f)]
    [InlineData(0.18f, 190f)]
    [InlineData(0.25f, 225f)]
    public void A_move_into_the_outer_lane_by_the_turn_keys_settles_there_and_keeps_off_the_barrier(float dt, float kmh)
    {
        // The turn buttons as the game has them: a held key moves the steering by 1.3 per second at once; one let go
        // still steers a frame, the steering holds a frame, then goes back to straight by 3 per second; 27 degrees of
        // heading at full steer. Four lanes 4.66 units wide, from the second lane into the outer one, whose barrier
        // stands about 2.3 units past its middle. A window under load runs at 4 to 10 frames a second.
        const float lane = 4.66f, degrees = 27f, roadRight = -2f * lane, roadLeft = 2f * lane;
        float units = kmh * Global.meter / 3.6f;
        float z = -0.5f * lane, turn = 0f;
        float aim = AimFor(-1.5f * lane, roadRight, roadLeft, PulseUnits(units, degrees, dt));
        float settled = float.NaN;
        int held = 0, lag = 0;
        for (float t = 0f; t < 4f; t += dt)
        {
            int side = SteerFor(aim - z, turn, held, units, degrees, lane, dt);
            if (side == 0 && held != 0) lag = 2;
            int acting = side != 0 ? side : lag == 2 ? held : 0;
            if (acting != 0) turn = Math.Clamp(turn - acting * 1.3f * dt, -1f, 1f);
            else if (lag == 0) turn = MathF.Abs(turn) <= 3f * dt ? 0f : turn - MathF.Sign(turn) * 3f * dt;
            if (side != 0) lag = 0;
            else if (lag > 0) lag--;
            held = side;
            z += -MathF.Sin(turn * degrees * MathF.PI / 180f) * units * dt;
            Assert.True(z > roadRight + 0.2f, $"into the barrier at {t:0.00} s (z {z:0.00})");
            if (float.IsNaN(settled) && MathF.Abs(z - aim) < 0.8f) settled = t;
        }
        // At a fair frame rate the aim is the lane's middle, reached within a second and a half; at a low one the
        // vehicle ends no further off than half the shortest key touch carries it.
        if (dt <= 0.1f)
        {
            Assert.Equal(-1.5f * lane, aim, 0.01f);
            Assert.True(settled < 1.5f, $"still {z - aim:0.00} units off after 1.5 s");
        }
        else Assert.InRange(z - aim, -PulseUnits(units, degrees, dt) / 2f - 0.8f, PulseUnits(units, degrees, dt) / 2f + 0.8f);
    }

    // A cash run of stage 0 rolling, as the stage tests load it.
    private static GameController Load(GameWorld game) => TrafficStageTests.Load(game, 0);

    [Fact]
    public void On_the_road_a_slow_vehicle_ahead_is_passed_by_the_open_lane_with_the_keys_held_every_frame()
    {
        using var game = new GameWorld();
        var c = Load(game);
        var s = c.trafficSpawnController!;
        foreach (var v in s.trafficVehiclesList) EngineObject.Destroy(v.gameObject);
        s.trafficVehiclesList.Clear();
        var player = c.PlayerObj!;
        int lane = Array.FindIndex(c.tracks, t => !t.backward && c.tracks.Count(o => !o.backward) > 1);
        int open = lane + 1 < c.tracks.Length && !c.tracks[lane + 1].backward ? lane + 1 : lane - 1;
        player.transform.position = new Vector3(player.transform.position.X, player.transform.position.Y, c.tracks[lane].GetCenter());
        player.currentSpeed = 160f;
        var slow = s.Place(0, lane, player.transform.position.X + 40f * Global.meter)!;
        slow.currentSpeed = 80f;

        // A window reads its input afresh each frame: the driver's keys must be there in every frame all the same.
        var chooser = new TrafficLaneChooser();
        var towards = c.tracks[open].GetCenter() > c.tracks[lane].GetCenter() ? LeftKey : RightKey;
        for (int frame = 0; frame < 3; frame++)
        {
            var input = new InputFrame();
            bool throttle = chooser.Drive(input, c);
            Assert.Equal(open, chooser.TargetLane);
            Assert.Contains(towards, input.held);
            Assert.DoesNotContain(BrakeKey, input.held);
            Assert.True(throttle);
        }

        // The same vehicle with a vehicle beside in the open lane: the driver stays and brakes, and it lets go of the brake once down to its speed.
        var beside = s.Place(0, open, player.transform.position.X)!;
        beside.currentSpeed = 160f;
        var boxed = new TrafficLaneChooser();
        player.currentSpeed = 160f;
        slow.transform.position = new Vector3(player.transform.position.X + 14f * Global.meter, slow.transform.position.Y, slow.transform.position.Z);
        var frameInput = new InputFrame();
        Assert.False(boxed.Drive(frameInput, c));
        Assert.Equal(lane, boxed.TargetLane);
        Assert.Contains(BrakeKey, frameInput.held);
        player.currentSpeed = 80f;
        frameInput = new InputFrame();
        boxed.Drive(frameInput, c);
        Assert.DoesNotContain(BrakeKey, frameInput.held);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.16f)]
    public void At_any_frame_rate_the_driver_crosses_lanes_by_the_turn_buttons_and_keeps_off_the_barrier(float dt)
    {
        using var game = new GameWorld();
        Options.TrafficSteeringType = TrafficSteeringType.Buttons;
        var c = Load(game);
        var s = c.trafficSpawnController!;
        var player = c.PlayerObj!;
        var chooser = new TrafficLaneChooser();
        // The window's way: the frame's keys are read afresh before the driver presses its own.
        game.World.ScriptedInput += () =>
        {
            var f = game.World.InputFrame;
            f.held.Clear();
            f.held.Add(TrafficDriver.ThrottleKey);
            chooser.Drive(f, c);
        };
        int crashes = player.OverallCrashCount;
        float far = 0f;
        // Lane after lane, the traffic cleared each frame and a slow vehicle put ahead in the lane the driver is in.
        for (int leg = 0; leg < 4; leg++)
        {
            for (int frame = 0; frame < (int)(2.5f / dt); frame++)
            {
                foreach (var v in s.trafficVehiclesList) EngineObject.Destroy(v.gameObject);
                s.trafficVehiclesList.Clear();
                int own = s.GetPlayerTrack();
                if (chooser.TargetLane == own && own >= 0)
                {
                    var slow = s.Place(0, own, player.transform.position.X + 30f * Global.meter)!;
                    slow.currentSpeed = 60f;
                }
                game.Step(dt);
                float z = player.transform.position.Z;
                far = MathF.Max(far, MathF.Max(z - c.tracks[0].GetLeft(), c.tracks[^1].GetRight() - z));
            }
        }
        Assert.True(chooser.LaneChanges >= 3, $"{chooser.LaneChanges} lane changes");
        Assert.Equal(crashes, player.OverallCrashCount);
    }
}
