/*
 * Tests how the player's vehicle crashes, shifts, starts, restarts, steers and picks its data
 * rows, on a stage loaded inside a GameWorld. Most tests go through Drive, which sets the options,
 * loads stage 0, waits until the start is over and pauses the game. From there a test writes the
 * car's fields and advances it by hand with Tick, RotateCar or a direct call such as Collision. A
 * test that needs the game's own timing clears the pause and steps the world instead. Options,
 * lives, the crash event and GameData.instance are static, so tests set them up inside a fresh
 * world and restore the tables they swap.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Store;
using Tarvik.Game.Traffic;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

/// <summary>
/// The vehicle's state is checked through its public fields, so a renamed or merged field breaks
/// these tests even when the driving stays the same.
/// </summary>
public sealed class PlayerVehicleControllerTests
{
    /// <summary>
    /// One frame at 60 frames a second, in seconds. Besides feeding Tick, it serves as the unit of
    /// tolerance where an event may land a frame early or late.
    /// </summary>
    private const float Dt = 1f / 60f;

    // A stage of the shipped catalogue with the first tier-1 car (or the vehicle asked for), its vehicle off the
    // carrier; the stage is paused so that only the test ticks the vehicle.
    private static (GameController c, PlayerVehicleController car) Drive(GameWorld game, TrafficRaceMode mode = TrafficRaceMode.story, string carId = "1",
        bool auto = true)
    {
        // The options and the car have to be in place before the scene loads below, because the
        // stage is built from them.
        Global.Init();
        Options.AutoAccelerationEnabled = auto;
        Options.TrafficSteeringType = TrafficSteeringType.Buttons;
        // The car is bought before it is made current, so that the current id names a car the
        // player owns.
        CarManager.Instance.BuyCar(carId, true, 0, true);
        CarManager.Instance.CurrentPlayerCarId = carId;
        Assert.True(TrafficStageSelectDebug.LoadStage(0, mode));
        Global.gameMode = GameMode.TrafficRace;
        // The three tutorial flags are set together whatever the steering type, so that the stage
        // begins in the same tutorial state for each caller.
        TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = true;
        Scenes.Load(RaceLoader.GetRaceSceneName()!);
        var c = GameController.instance!;
        // A step of no time lets the loaded scene set itself up without moving the start along:
        // straight after it the vehicle is still starting.
        game.Step(0f);
        // The start takes about two seconds, some 120 frames, so 300 leaves ample room and still
        // ends the wait if the vehicle does not get going.
        game.StepUntil(() => c.PlayerObj!.isMoving, limit: 300);
        c.isPaused = true;
        // The vehicle is driven by hand from here: traffic spawned during the start would meet it at random.
        c.trafficSpawnController?.trafficVehiclesList.Clear();
        return (c, c.PlayerObj!);
    }

    /// <summary>
    /// Advances the vehicle alone: the world's clock, camera and other objects stand still. 60
    /// frames make one second of driving.
    /// </summary>
    private static void Ticks(PlayerVehicleController car, int frames)
    {
        for (int i = 0; i < frames; i++) car.Tick(Dt);
    }

    /// <summary>
    /// Builds a bare traffic vehicle to hand straight to Collision. It is not put in the spawn
    /// controller's list, and backward is what makes it count as oncoming.
    /// </summary>
    private static VehicleController Traffic(bool oncoming)
    {
        var o = new SceneObject("Traffic");
        var v = o.AddComponent<VehicleController>();
        v.backward = oncoming;
        return v;
    }

    /// <summary>
    /// The rows sit on both sides of each bound. Against traffic going the same way, a throttled
    /// swerve crashes from 60 (59 is a bump) if the turn is 0.3 but not 0.25, to either side. From
    /// 80 the contact crashes without throttle or turn, while 79 does not. A held brake turns the
    /// swerve at 70 into a bump, and oncoming traffic crashes at 45 with no input at all.
    /// </summary>
    public static TheoryData<float, bool, float, bool, bool, bool> Contacts => new()
    {
        // speed, throttle, turn, brake held under auto acceleration, oncoming → crash
        { 59f, true, 0.3f, false, false, false },
        { 60f, true, 0.3f, false, false, true },
        { 70f, true, 0.3f, false, false, true },
        { 70f, true, -0.3f, false, false, true },
        { 70f, true, 0.25f, false, false, false },
        { 70f, false, 0.3f, false, false, false },
        { 70f, true, 0.3f, true, false, false },
        { 79f, true, 0.3f, false, false, true },
        { 79f, true, 0f, false, false, false },
        { 80f, false, 0f, false, false, true },
        { 45f, false, 0f, false, true, true },
    };

    /// <summary>
    /// Calls Collision directly with a prepared state, so no tick can alter speed, turn or pedals
    /// between the set-up and the contact.
    /// </summary>
    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_contact_is_a_crash_or_a_bump_and_both_cost_the_crash_time_in_the_story(float speed, bool throttle, float turn, bool brake, bool oncoming, bool crash)
    {
        using var game = new GameWorld();
        var (c, car) = Drive(game);
        car.currentSpeed = speed;
        car.isThrottleOn = throttle;
        car.isBrakesOn = brake;
        car.turnValue = turn;
        // Lives are static and so is the event, hence the count is read beforehand and compared as
        // a difference. The handler counts calls, which shows that a bump raises the event as
        // well.
        int lives = PlayerVehicleController.LifeAmount, raised = 0;
        PlayerVehicleController.CrashAction += () => raised++;
        float clock = c.gameTime;
        car.Collision(Traffic(oncoming));
        Assert.Equal(1, raised);
        // The penalty is taken off the stage clock and its size comes from the car's own row, so
        // the expected value follows the data.
        Assert.Equal(clock - CarManager.GetCar("1")!.crashTime, c.gameTime, 3);
        // A bump stops the vehicle just as a crash does; what sets a crash apart is the counters,
        // the life and the camera.
        Assert.False(car.isMoving);
        Assert.Equal(crash ? 1 : 0, car.OverallCrashCount);
        Assert.Equal(crash ? 1 : 0, car.TrafficCrashCount);
        Assert.Equal(crash ? lives - 1 : lives, PlayerVehicleController.LifeAmount);
        // The camera side follows the sign of the turn, and zero falls to the left: the row with
        // speed 80 and turn 0 expects Crash_Left.
        if (crash) Assert.Equal(turn > 0f ? CarCamera.CrashDirection.Crash_Right : CarCamera.CrashDirection.Crash_Left, c.carCamera!.crash);
        else Assert.Null(c.carCamera!.crash);
    }

    /// <summary>
    /// Runs the same barrier crash in two modes, each in its own world, which is disposed before
    /// the next one is made so that no stage state carries over.
    /// </summary>
    [Fact]
    public void A_barrier_crash_costs_time_in_the_story_and_a_cash_run_loses_lives_down_to_its_end()
    {
        using (var game = new GameWorld())
        {
            var (c, car) = Drive(game);
            float clock = c.gameTime;
            car.BarrierCrash();
            Assert.Equal(clock - CarManager.GetCar("1")!.crashTime, c.gameTime, 3);
            // The order is overall, traffic, boundary: a barrier adds to the overall and boundary
            // counts and leaves the traffic count at zero.
            Assert.Equal((1, 0, 1), (car.OverallCrashCount, car.TrafficCrashCount, car.BoundaryCrashCount));
            // A stopped vehicle crashes no more.
            car.BarrierCrash();
            Assert.Equal(1, car.OverallCrashCount);
        }

        using (var game = new GameWorld())
        {
            var (c, car) = Drive(game, TrafficRaceMode.cash);
            // Two lives make the first crash survivable and the second one final.
            PlayerVehicleController.Life_amount = 2;
            float clock = c.gameTime;
            car.BarrierCrash();
            // Compared without tolerance: in a cash run a crash costs a life and leaves the clock
            // untouched.
            Assert.Equal(clock, c.gameTime);
            Assert.Equal(1, PlayerVehicleController.LifeAmount);
            Assert.False(c.gameOver);
            // The pause from Drive is lifted so that the world can carry out the restart by
            // itself; until the vehicle moves again a further crash would not count.
            c.isPaused = false;
            game.StepUntil(() => car.isMoving, limit: 200);
            // 90 is past the speed of 80 at which a contact with traffic going the same way
            // crashes without throttle or turn.
            car.currentSpeed = 90f;
            car.Collision(Traffic(false));
            // The run ends inside the Collision call itself, with no frame stepped in between:
            // speed and turn are already zero and the camera already has its shake.
            Assert.True(c.gameOver);
            Assert.False(car.isMoving);
            Assert.Equal((0f, 0f), (car.currentSpeed, car.turnValue));
            Assert.NotNull(c.carCamera!.GetComponent<Shake>());
            // The last life gone: the stage's row offers one continuation a second later; declined, the run ends.
            Assert.Null(CashModeSummaryData.last);
            // 62 frames are just over one second, enough for the delayed popup to open. The
            // summary is still null before this and is written once the offer is declined.
            game.Frames(62);
            Assert.True(c.revivePopup!.IsOpen);
            c.revivePopup.PressNoThanks();
            Assert.NotNull(CashModeSummaryData.last);
            Assert.Equal(2, car.OverallCrashCount);
        }
    }

    /// <summary>
    /// Follows one vehicle through pull-away, upshift, braking and coasting. The stages build on
    /// each other: each begins with the speed and gear the last one left, until the coasting part
    /// sets both by hand.
    /// </summary>
    [Fact]
    public void The_speed_follows_the_gears_with_upshift_pauses_brakes_down_to_the_first_gear_and_coasts()
    {
        using var game = new GameWorld();
        var (_, car) = Drive(game);
        var g = car.gears;
        Assert.Equal(4, g.Length);
        // The start hands over at exactly the bottom speed of the first gear, so no tolerance is
        // needed here.
        Assert.Equal(g[0].minVel, car.currentSpeed);

        // Automatic acceleration drives without the throttle.
        car.Tick(Dt);
        // The throttle flag has not been touched, so acceleration can come only from the option
        // that Drive switched on.
        Assert.True(car.accelerating);
        Assert.True(car.currentSpeed > g[0].minVel);

        // Up to the end of the first gear: the speed holds at its top while the note falls to the next gear's bottom.
        int frames = 0;
        while (car.gearTime <= 0f && frames++ < 400) car.Tick(Dt);
        // gearTime above zero marks the pause of an upshift. The speed is capped at the gear's top
        // and gearIndex still names the old gear, because the index changes when the pause ends.
        // The 400-frame limit keeps a vehicle that does not shift from hanging the test.
        Assert.Equal(g[0].maxVel, car.currentSpeed);
        Assert.Equal(0, car.gearIndex);
        float previous = car.currRMP;
        // The note has to start above the next gear's bottom, or there would be nothing to fall
        // through during the pause.
        Assert.True(previous <= g[0].maxRPM && previous > g[1].minRPM);
        while (car.gearTime > 0f)
        {
            car.Tick(Dt);
            Assert.Equal(g[0].maxVel, car.currentSpeed);
            // Equal neighbours are allowed, a rise is not: the note may rest for a frame but must
            // not climb during the shift.
            Assert.True(car.currRMP <= previous);
            previous = car.currRMP;
        }
        Assert.Equal(1, car.gearIndex);
        // The pause can end part of the way through a frame, hence up to 40 above the new gear's
        // bottom is accepted.
        Assert.InRange(car.currRMP, g[1].minRPM, g[1].minRPM + 40f);

        // Braking takes it back through a downshift and holds it at the first gear's speed: it never stops.
        car.isBrakesOn = true;
        car.Tick(Dt);
        // The brake wins over automatic acceleration, which is still switched on here.
        Assert.True(car.braking && !car.accelerating);
        Assert.True(car.lightsBack!.activeSelf);
        while (car.gearIndex > 0) car.Tick(Dt);
        // Five more seconds on the brake, to show that the speed settles on its floor and does not
        // sink below it.
        Ticks(car, 300);
        Assert.Equal(g[0].minVel, car.currentSpeed);
        Assert.Equal(0, car.gearIndex);

        // Off the brake with automatic acceleration off and no throttle it coasts, 1 km/h a second.
        Options.AutoAccelerationEnabled = false;
        car.isBrakesOn = false;
        // Speed and gear are set as a pair so that they agree, and 20 above the gear's bottom the
        // coasting cannot leave the gear during the second that is measured.
        car.currentSpeed = g[1].minVel + 20f;
        car.gearIndex = 1;
        car.Tick(Dt);
        Assert.False(car.braking || car.accelerating);
        Assert.False(car.lightsBack.activeSelf);
        // Sampled after one tick, when braking has ended and coasting has begun, so that the 60
        // ticks that follow are pure coasting: one second, one km/h.
        float speed = car.currentSpeed;
        Ticks(car, 60);
        Assert.Equal(speed - 1f, car.currentSpeed, 2);
    }

    /// <summary>
    /// Covers what keeps acceleration smooth after braking: the gear is looked up from the speed,
    /// then the place on that gear's curve is searched for.
    /// </summary>
    [Fact]
    public void After_braking_the_gear_and_the_curve_position_fit_the_speed()
    {
        using var game = new GameWorld();
        var (_, car) = Drive(game);
        var g = car.gears;
        // Gear 3 does not fit the speed, which lies halfway through the range of g[1]. StopBraking
        // therefore has to correct the index to 1 before the curve position means anything.
        car.gearIndex = 3;
        car.currentSpeed = (g[1].minVel + g[1].maxVel) / 2f;
        car.braking = true;
        car.StopBraking();
        Assert.Equal(1, car.gearIndex);
        float t = car.currentAccelerationTime;
        Assert.InRange(t, 0.001f, 0.999f);
        // The position is the first one, in steps of 0.001, whose curve speed reaches the current
        // speed: one step earlier the curve is still below it.
        Assert.True(g[1].SpeedAt(t) >= car.currentSpeed && g[1].SpeedAt(t - 0.001f) < car.currentSpeed);
        // Below every gear nothing changes; past a gear's top the curve gives no position.
        car.currentSpeed = 1f;
        car.UpdateGear();
        Assert.Equal(1, car.gearIndex);
        car.currentSpeed = g[1].maxVel + 5f;
        Assert.Equal(0f, car.GetCurrentValue());
    }

    /// <summary>
    /// Loads the stage itself instead of calling Drive, because Drive returns when the start, which
    /// is the subject here, is already over.
    /// </summary>
    [Fact]
    public void The_start_revs_up_holds_falls_and_hands_over_at_the_first_gear_s_speed()
    {
        using var game = new GameWorld();
        Global.Init();
        CarManager.Instance.BuyCar("1", true, 0, true);
        Assert.True(TrafficStageSelectDebug.LoadStage(0, TrafficRaceMode.story));
        Global.gameMode = GameMode.TrafficRace;
        TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = true;
        Scenes.Load(RaceLoader.GetRaceSceneName()!);
        var c = GameController.instance!;
        game.Step(0f);
        var car = c.PlayerObj!;
        Assert.True(car.starting && !car.isMoving);
        // During the start the vehicle is a child of the carrier and is carried along by it; the
        // hand-over further down has to detach it.
        Assert.Same(c.startCar!.transform, car.transform.parent);
        var rpm = new List<(float t, float rpm)>();
        float carrierX = c.startCar.transform.position.X;
        while (car.starting)
        {
            game.Step();
            // Time and revs are taken after the same step, so each pair can be checked against the
            // curve without knowing the exact frame length.
            rpm.Add((car.startTime, car.currRMP));
            // Ends the loop with a failure if the start does not finish within 200 steps, a little
            // over three seconds.
            Assert.True(rpm.Count < 200);
        }
        foreach (var (t, r) in rpm)
        {
            // The curve climbs from 1000 to 6000 within 0.4 s (3500 at 0.2 s), holds until 1.5 s,
            // then drops by 10000 a second (3000 at 1.8 s), which brings it back to 1000 at two
            // seconds.
            if (t < 0.4f) Assert.Equal(t / 0.4f * 5000f + 1000f, r, 1);
            else if (t > 1.5f) Assert.Equal(6000f - 10000f * (t - 1.5f), r, 1);
        }
        Assert.True(rpm.Exists(p => p.t is > 0.4f and <= 1.5f));
        // Two seconds of the start curve, then the vehicle drives on its own from the carrier's place.
        Assert.InRange(car.startTime, 2f - Dt, 2f + Dt);
        Assert.True(car.isMoving);
        Assert.Null(car.transform.parent);
        Assert.False(c.startCar.activeSelf);
        // The carrier has rolled forward, so the vehicle's own X at the hand-over, not the place
        // where it was loaded, becomes the start position checked next.
        Assert.True(c.startCar.transform.position.X > carrierX);
        Assert.Equal(car.transform.position.X, c.StartPlayerCarPosition);
        Assert.True(c.gameReady);
        Assert.True(c.hud!.time!.activeSelf);
    }

    /// <summary>
    /// Needs the running game rather than single ticks, since the wait and the blinking are timed
    /// while the world steps.
    /// </summary>
    [Fact]
    public void A_restart_comes_back_on_the_centre_line_and_blinks_seven_times_over_1_4_s_without_collisions()
    {
        using var game = new GameWorld();
        var (c, car) = Drive(game);
        c.isPaused = false;
        // The turn and the sideways offset are put in so that the zeroes at the end prove a reset
        // and not merely an untouched state.
        car.turnValue = 0.4f;
        car.transform.position += new Vector3(0f, 0f, 2f);
        car.RestartPlayer();
        Assert.False(car.isMoving);
        Assert.False(c.engineSound!.Running);
        // 179 frames fall one short of three seconds: the vehicle must still be standing, and the
        // next loop catches it setting off.
        game.Frames(179);
        Assert.False(car.isMoving);
        // Blinking switches the model below the body on and off, so visibility is read from this
        // child while the vehicle itself stays active.
        var model = car.carBody!.transform.GetChild(0).gameObject;
        int flips = 0;
        bool last = true;
        float collisionsOff = 0f;
        // 200 frames cover the last of the wait and the 1.4 s of blinking (84 frames), with room
        // to show that the flipping stops afterwards.
        for (int i = 0; i < 200; i++)
        {
            game.Step();
            if (car.isMoving && !car.canCollision) collisionsOff += Dt;
            if (model.activeSelf != last) flips++;
            last = model.activeSelf;
        }
        Assert.True(car.isMoving && car.canCollision);
        Assert.True(model.activeSelf);
        // The count ends one past seven. Seven changes at 0.2 s each leave the model hidden, as
        // seven is odd, and the eighth puts it back.
        Assert.Equal(8, car.blinkCount);
        // Seven blinks: seven changes of visibility, and back to shown at the end.
        Assert.Equal(8, flips);
        // Measured while the vehicle moves, with two frames of slack for the edges. Collisions
        // have to return together with the end of the blinking.
        Assert.InRange(collisionsOff, 1.4f - 2 * Dt, 1.4f + 2 * Dt);
        Assert.Equal(0f, car.transform.position.Z, 3);
        Assert.Equal(0f, car.turnValue);
        Assert.True(c.engineSound.Running);
    }

    /// <summary>
    /// The lay-by row keeps the crash switched on, so that its outcome can come only from being in
    /// the lay-by.
    /// </summary>
    public static TheoryData<bool, bool, string> Barriers => new()
    {
        // crash on the barriers, in a lay-by → what touching the left barrier does
        { false, false, "clamped" },
        { true, false, "crash" },
        { true, true, "nothing" },
    };

    /// <summary>
    /// Steers fully left until something happens. The barrier met on that side is the one held in
    /// rightBarrier.
    /// </summary>
    [Theory]
    [MemberData(nameof(Barriers))]
    public void Steering_into_the_barrier_is_clamped_or_a_crash_outside_a_lay_by(bool crashOnBounds, bool inBay, string outcome)
    {
        using var game = new GameWorld();
        var (c, car) = Drive(game);
        car.crashOnBounds = crashOnBounds;
        // InBay is static, so it is set for each row, false included, instead of relying on what
        // an earlier row left.
        PlayerVehicleController.InBay = inBay;
        car.turnValue = -1f;
        // Ten seconds at most; a crash clears isMoving and ends the loop early, so the outcome is
        // read in the state of the crash.
        for (int i = 0; i < 600 && car.isMoving; i++) car.Tick(Dt);
        float z = car.transform.position.Z;
        switch (outcome)
        {
            case "clamped":
                Assert.True(car.isMoving);
                Assert.Equal(car.rightBarrier, z, 3);
                // The first component flags the side being pressed against; the other stays zero.
                Assert.Equal(new Vector2(1f, 0f), car.blockZ);
                // Steering on into it is cancelled.
                Assert.Equal(0f, car.turnValue);
                car.turnValue = -1f;
                car.Tick(Dt);
                // Pushing into the barrier again marks the turn for return to zero, and one tick
                // already moves it up from -1.
                Assert.True(car.turnToZero);
                Assert.True(car.turnValue > -1f);
                break;
            case "crash":
                Assert.False(car.isMoving);
                Assert.Equal(1, car.BoundaryCrashCount);
                break;
            default:
                Assert.True(car.isMoving);
                // In the lay-by the vehicle is past the line where it would otherwise have been
                // held, and no crash has been counted.
                Assert.True(z > car.rightBarrier);
                Assert.Equal(0, car.OverallCrashCount);
                break;
        }
        _ = c;
    }

    /// <summary>
    /// The event is guarded twice, by a static flag within the process and by a key in the save,
    /// and both have to agree.
    /// </summary>
    [Fact]
    public void The_first_manual_acceleration_is_reported_once_per_installation()
    {
        using var game = new GameWorld();
        var (_, car) = Drive(game);
        var analytics = Tarvik.Tests.Game.Store.RecordedAnalytics.Install();
        // Automatic acceleration reports nothing.
        car.StopAcceleration();
        car.StartAcceleration();
        Assert.False(PlayerVehicleController.tut_acc_event_sent);
        Assert.Null(SaveManager.Instance.GetString(PlayerVehicleController.TutAccKey));

        Options.AutoAccelerationEnabled = false;
        car.StartAcceleration();
        Assert.Equal("tut_acc", analytics.Last);
        Assert.Equal("1", SaveManager.Instance.GetString(PlayerVehicleController.TutAccKey));
        // Another event takes the place of the last one recorded, so a second tut_acc report would
        // show up as a changed Last.
        GameAnalytics.ReportEvent("other");
        car.StartAcceleration();
        Assert.Equal("other", analytics.Last);

        // A new vehicle reads the flag back from the save.
        PlayerVehicleController.tut_acc_event_sent = false;
        // The static flag was cleared by hand, so only the saved key can have set it again. Adding
        // the component is enough for the key to be read.
        var again = new SceneObject("again").AddComponent<PlayerVehicleController>();
        Assert.True(PlayerVehicleController.tut_acc_event_sent);
        _ = again;
    }

    /// <summary>
    /// The roll limit is 4 degrees from speed 100 upwards and shrinks in proportion below it: 50
    /// gives 2, and 150 stays at 4. RotateCar is called alone, so the speed does not drift during
    /// the test.
    /// </summary>
    [Theory]
    [InlineData(100f, 4f)]
    [InlineData(50f, 2f)]
    [InlineData(150f, 4f)]
    public void The_body_pitches_within_its_limit_and_rolls_within_a_limit_that_grows_with_the_speed(float speed, float rollLimit)
    {
        using var game = new GameWorld();
        var (_, car) = Drive(game);
        var body = car.carBody!.transform;
        // Euler angles may come back as 0 to 360, so 356 is read as -4 before it is compared with
        // a limit.
        static float Signed(float a) => a > 180f ? a - 360f : a;

        car.isBrakesOn = true;
        for (int i = 0; i < 120; i++) car.RotateCar(Dt);
        // Braking pitches the body to the positive limit and throttle to the negative one, both
        // reaching maxRotFB and stopping there.
        Assert.Equal(car.maxRotFB, Signed(body.localEulerAngles.X), 2);
        car.isBrakesOn = false;
        car.isThrottleOn = true;
        for (int i = 0; i < 2000; i++) car.RotateCar(Dt);
        Assert.Equal(-car.maxRotFB, Signed(body.localEulerAngles.X), 2);

        car.currentSpeed = speed;
        car.turnValue = 1f;
        for (int i = 0; i < 2000; i++) car.RotateCar(Dt);
        // A turn to the right rolls the body to negative Z. The long loop lets the angle settle so
        // that the limit is measured and not the approach to it.
        Assert.Equal(-rollLimit, Signed(body.localEulerAngles.Z), 2);
        car.turnValue = 0f;
        for (int i = 0; i < 2000; i++) car.RotateCar(Dt);
        Assert.Equal(0f, Signed(body.localEulerAngles.Z), 3);
    }

    /// <summary>
    /// The bike's turn goes to its animator instead of the body: a turn of 0.5 times the factor 25
    /// gives the 12.5 expected as "Turn", while the body's angles stay zero.
    /// </summary>
    [Fact]
    public void The_motorbike_leans_its_rider_instead_of_its_body()
    {
        using var game = new GameWorld();
        var (_, bike) = Drive(game, carId: "2");
        Assert.NotNull(bike._Animator);
        Assert.Equal(25f, PlayerVehicleController._RotationMod);
        bike.turnValue = 0.5f;
        bike.RotateCar(Dt);
        Assert.Equal(1f, bike._Animator!.GetLayerWeight(1));
        Assert.Equal(12.5f, bike._Animator.GetFloat("Turn"));
        Assert.Equal(Vector3.Zero, bike.carBody!.transform.localEulerAngles);
        // Set through the GearIndex property, whose setter fires the shift animation.
        bike.GearIndex = 2;
        Assert.True(bike._Animator.IsTriggerSet("Shift"));
    }

    /// <summary>
    /// Checks the fallbacks of the row lookups, so that a bad table does not leave a vehicle
    /// without a usable row.
    /// </summary>
    [Fact]
    public void A_vehicle_whose_rows_are_missing_or_short_drives_with_the_first_complete_row()
    {
        using var game = new GameWorld();
        GameData.Init();
        var rows = GameData.instance!.trafficSteerings!;
        var first = rows[0];
        var logged = new List<string>();
        EngineLog.Sink = (_, m) => logged.Add(m);
        Assert.Same(first, PlayerVehicleController.FindSteeringRow(999));
        Assert.Contains(logged, m => m.Contains("vehicle 999 has no steering row", StringComparison.Ordinal));

        // In turn: two velocities with one time, three velocities with one time, a single brake
        // speed, and no velocities at all. Each has to be turned down as not drivable.
        var shorts = new[]
        {
            new TrafficSteering { carId = 50, velocity = [40, 90], timeToMax = [2f], brakeVel = [40, 120] },
            new TrafficSteering { carId = 50, velocity = [40, 90, 150], timeToMax = [2f], brakeVel = [40, 120] },
            new TrafficSteering { carId = 50, velocity = [40, 90, 150], timeToMax = [2f, 3f], brakeVel = [40] },
            new TrafficSteering { carId = 50, velocity = null, timeToMax = [2f, 3f], brakeVel = [40, 120] },
        };
        foreach (var bad in shorts)
        {
            // The bad row stands first and also matches the id, so it must be passed over both as
            // the match and as the fallback.
            GameData.instance.trafficSteerings = [bad, .. rows];
            Assert.Same(first, PlayerVehicleController.FindSteeringRow(50));
        }
        GameData.instance.trafficSteerings = [];
        // With no rows left the built-in fallback is returned, as the same object and not a copy.
        Assert.Same(PlayerVehicleController.FallbackSteering, PlayerVehicleController.FindSteeringRow(1));
        GameData.instance.trafficSteerings = rows;

        var cams = GameData.instance.cameraAnimationDatas!;
        Assert.Same(cams[0], PlayerVehicleController.FindCameraRow(999));
        GameData.instance.cameraAnimationDatas = [];
        // The camera lookup has no built-in row: an empty table gives null, and callers have to
        // cope with that.
        Assert.Null(PlayerVehicleController.FindCameraRow(1));
        GameData.instance.cameraAnimationDatas = cams;

        // Equal base and maximum ratings leave no range to divide by, so the first factor is used.
        // A single factor gives 1, and a rating of 150 between 100 and 200 lies halfway: 1.1 + 0.5
        // × 0.2 = 1.2.
        Assert.Equal(1.1f, PlayerVehicleController.SpeedFactor(new CarData { ratingBase = 200, ratingMax = 200, speedMod = [1.1f, 1.3f] }, 500));
        Assert.Equal(1f, PlayerVehicleController.SpeedFactor(new CarData { ratingBase = 100, ratingMax = 200, speedMod = [1.1f] }, 150));
        Assert.Equal(1.2f, PlayerVehicleController.SpeedFactor(new CarData { ratingBase = 100, ratingMax = 200, speedMod = [1.1f, 1.3f] }, 150), 4);
    }

    /// <summary>
    /// Guards the shipped data rather than the code: a car added to the catalogue without its
    /// steering or camera row fails here.
    /// </summary>
    [Fact]
    public void Every_shipped_vehicle_finds_its_own_drivable_rows_with_its_collider_in_scene_units()
    {
        using var game = new GameWorld();
        GameData.Init();
        var data = GameData.instance!;
        foreach (var car in data.cars!)
        {
            int id = int.Parse(car.id!, System.Globalization.CultureInfo.InvariantCulture);
            // Searched directly instead of through FindSteeringRow, whose fallback would hide a
            // missing row.
            var steering = Array.Find(data.trafficSteerings!, r => r.carId == id);
            Assert.True(PlayerVehicleController.IsDrivable(steering), $"vehicle {id}");
            // The start rolls to the first gear's speed: it must not be 0.
            Assert.True(steering!.velocity![0] > 0, $"vehicle {id}");
            var cam = Array.Find(data.cameraAnimationDatas!, r => r.carId == id);
            Assert.NotNull(cam);
            // A car with dashboard model 1 is expected to be 2.1 m long and the others 4.2 m; the
            // factor turns metres into scene units.
            float length = car.trafficDashboardModel == 1 ? 2.1f : 4.2f;
            Assert.Equal(length * Global.meter, cam!.coliderHeight, 2);
        }
    }

    /// <summary>
    /// The event is static and would otherwise carry one test's handlers into the next. The reset
    /// comes before Drive because the stage has to be built on the cleared state.
    /// </summary>
    [Fact]
    public void The_crash_event_s_subscribers_are_cleared_with_the_process_state()
    {
        using var game = new GameWorld();
        int raised = 0;
        PlayerVehicleController.CrashAction += () => raised++;
        ProcessState.Reset();
        var (_, car) = Drive(game);
        car.BarrierCrash();
        Assert.Equal(0, raised);
    }

    [Fact]
    public void The_keys_drive_the_throttle_the_brake_and_a_held_turn()
    {
        using var game = new GameWorld();
        var (c, car) = Drive(game, auto: false);
        // The pause stops the vehicle's own ticks but not the controls, so the pedals and the turn
        // still change while the speed does not.
        c.isPaused = true;
        var input = game.World.InputFrame;
        input.held.Add(Key.W);
        game.Step();
        Assert.True(car.isThrottleOn && !car.isBrakesOn);
        input.held.Clear();
        input.held.Add(Key.W);
        input.held.Add(Key.S);
        game.Step();
        Assert.True(car.isBrakesOn && !car.isThrottleOn);
        input.held.Clear();
        for (int i = 0; i < 30; i++)
        {
            input.held.Add(Key.A);
            game.Step();
        }
        // The turn button goes down in the first frame; its first step may fall in that frame or the next.
        Assert.InRange(car.turnValue, -1.3f * 30 * Dt - 0.001f, -1.3f * 29 * Dt + 0.001f);
        Assert.False(car.turnToZero);
        input.held.Clear();
        // The lifted finger is still seen in the frame it ends; the button lets go in the next.
        game.Frames(2);
        Assert.True(car.turnToZero);
        Assert.False(car.isThrottleOn || car.isBrakesOn);
    }
}
