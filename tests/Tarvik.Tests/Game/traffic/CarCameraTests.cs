/*
 * Tests the driver's camera: its slide and roll with speed, throttle and steering, the standing
 * move, the crash animation, and the two shake components ShakeCam and Shake. Tests that need a
 * vehicle go through Stage, which loads a real race, lets the car roll off and pauses it, so that
 * the test alone sets speeds and calls the camera. The others use a bare camera or a plain scene
 * object with no stage. Time passes by stepping frames of a sixtieth of a second, so most expected
 * values are frame counts turned into seconds.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Traffic;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

public sealed class CarCameraTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Counts the calls in place of playing anything, since the overrides do not call the base.
    /// CountingEngine below does call it, so the engine really stops as well.
    /// </summary>
    private sealed class CountingAudio : TrafficAudioHolder
    {
        public int crashes, landings;
        public override void PlayCrashSound() => crashes++;
        public override void PlayCrashLandingSound() => landings++;
    }

    private sealed class CountingEngine : EngineSoundController
    {
        public int stops;
        public override void StopEngine()
        {
            stops++;
            base.StopEngine();
        }
    }

    // A stage of the shipped catalogue with the first tier-1 car, driving, then paused so only the test moves things.
    private static (GameController c, PlayerVehicleController car, CarCamera cam) Stage(GameWorld game)
    {
        Global.Init();
        Options.AutoAccelerationEnabled = true;
        Options.TrafficSteeringType = TrafficSteeringType.Buttons;
        // The car must be owned and current before the scene loads, because the stage goes back to
        // the menu when there is no vehicle.
        CarManager.Instance.BuyCar("1", true, 0, true);
        CarManager.Instance.CurrentPlayerCarId = "1";
        Assert.True(TrafficStageSelectDebug.LoadStage(0, TrafficRaceMode.story));
        Global.gameMode = GameMode.TrafficRace;
        TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = true;
        Scenes.Load(RaceLoader.GetRaceSceneName()!);
        var c = GameController.instance!;
        // A step of zero length lets the freshly loaded scene start up without any time passing.
        game.Step(0f);
        game.StepUntil(() => c.PlayerObj!.isMoving, limit: 300);
        c.isPaused = true;
        return (c, c.PlayerObj!, c.carCamera!);
    }

    // A camera with its content and no stage around it.
    private static CarCamera Bare()
    {
        var o = new SceneObject("Camera");
        var cam = o.AddComponent<CarCamera>();
        // Fills in the camera's content by hand. With no GameController around, no pause holds the
        // standing move back.
        CarCameraRig.Fit(cam);
        return cam;
    }

    /// <summary>
    /// The slide follows the pedal and the wheel, not the speed: in the second row, half throttle
    /// gives -0.4 × 0.5 = -0.2 at half speed, with no further halving. Full braking gives -0.5 × -1
    /// = 0.5, a move forward. The speed ratio shows in the roll and the shake ranges instead.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Slides => new()
    {
        // speed ratio, acceleration, turn → local z, local x (vehicle 1's row: -0.4 throttle, -0.5 braking, 0.6 turn)
        { 1f, 1f, 0f, -0.4f, 0f },
        { 0.5f, 0.5f, 1f, -0.2f, 0.6f },
        { 0.5f, -1f, -0.5f, 0.5f, -0.3f },
        { 0f, 0f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void The_view_sinks_back_under_throttle_pitches_forward_under_braking_and_rolls_into_turns_with_the_speed(
        float ratio, float acceleration, float turn, float z, float x)
    {
        using var game = new GameWorld();
        var (_, car, cam) = Stage(game);
        // Set before the two calls, because the roll and shake they produce depend on the current
        // speed.
        car.currentSpeed = ratio * car.MaxSpeed;
        cam.Accelerate(acceleration);
        cam.Turn(turn);
        var p = cam.transform.localPosition;
        Assert.Equal(z, p.Z, 4);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(cam.cameraDeltaStarting.Y, p.Y, 4);
        float roll = cam.transform.localEulerAngles.Z;
        // Euler angles read from 0 to 360, so a roll of -4 comes back as 356 and has to be
        // unwrapped before the signed comparison.
        if (roll > 180f) roll -= 360f;
        Assert.Equal(cam._MaxAngle * cam._TurnRotation.Evaluate(ratio) * turn, roll, 2);
        // Both shake ranges grow in proportion to speed, equally on the three axes, so a standing
        // car does not shake.
        Assert.Equal(new Vector3(ratio * cam._MaxShakeRotation), cam.shakeCam!.rotationShakeRange);
        Assert.Equal(new Vector3(ratio * cam._MaxShakePosition), cam.shakeCam.positionShakeRange);
    }

    [Fact]
    public void The_camera_hangs_on_the_vehicles_mount_with_its_rows_values_and_its_shake_running()
    {
        using var game = new GameWorld();
        var (_, car, cam) = Stage(game);
        Assert.Same(car.cameraHolder, cam.transform.parent);
        Assert.Equal(8f, cam._MaxAngle);
        Assert.Equal(ShakeCam.NoiseType.Dual, cam.shakeCam!.type);
        // The road's curvature is centred on the camera itself, so the pivot must be this very
        // transform and not the car's.
        Assert.Same(cam.transform, GameController.instance!.curveWorldManager!.pivot);
    }

    [Fact]
    public void Standing_rises_in_one_and_a_half_seconds_once_however_often_asked_and_comes_back_from_where_it_is()
    {
        using var game = new GameWorld();
        var cam = Bare();
        game.Step(0f);
        cam.Stand(true);
        game.Frames(45);
        // Asking again halfway must neither restart the move nor run a second one beside it. The
        // full rise takes 90 frames: at 89 it is unfinished and at 91 it is done, where a restart
        // would need 135 and a doubled move would end near 68.
        cam.Stand(true);
        Assert.Equal(0.5f, cam.currentEvaluation, 2);
        game.Frames(44);
        Assert.True(cam.currentEvaluation < 1f);
        game.Frames(2);
        // Exactly 1, so the move stops at its end value and does not overshoot on the last frame.
        Assert.Equal(1f, cam.currentEvaluation);
        Assert.Equal(cam.cameraDelta, cam.transform.localPosition);

        // Halfway down, then up again from there.
        cam.Stand(false);
        game.Frames(40);
        Assert.Equal(1f - 40f * Dt / CarCamera.StandDownTime, cam.currentEvaluation, 2);
        float at = cam.currentEvaluation;
        // Turning round midway carries on from the current height: 9 frames are 0.15 s, which adds
        // 0.1 of the 1.5 s rise.
        cam.Stand(true);
        game.Frames(9);
        Assert.Equal(at + 9f * Dt / CarCamera.StandUpTime, cam.currentEvaluation, 2);
        cam.Stand(false);
        game.Frames(120);
        Assert.Equal(0f, cam.currentEvaluation);
        Assert.Equal(cam.cameraDeltaStarting, cam.transform.localPosition);
    }

    [Fact]
    public void A_paused_stage_freezes_the_standing_move()
    {
        using var game = new GameWorld();
        var (c, _, cam) = Stage(game);
        // Stage returns with the game paused. The request is kept, not lost, and the paused frames
        // are not made up for later: after resuming, 30 frames give 0.5 / 1.5, a third of the
        // rise.
        cam.Stand(true);
        game.Frames(30);
        Assert.Equal(0f, cam.currentEvaluation);
        c.isPaused = false;
        game.Frames(30);
        Assert.Equal(30f * Dt / CarCamera.StandUpTime, cam.currentEvaluation, 2);
    }

    [Theory]
    [InlineData(0, "Crash_Right", 1f)]
    [InlineData(1, "Crash_Left", -1f)]
    public void A_crash_spins_the_view_to_its_side_once_with_its_sounds_and_the_restart_remounts_it(int direction, string clip, float side)
    {
        using var game = new GameWorld();
        var (c, car, cam) = Stage(game);
        // The counters go in after Stage has run, so nothing from the start of the race is
        // counted.
        var audio = c.gameObject.AddComponent<CountingAudio>();
        c.audioHolder = audio;
        var engine = new SceneObject("Engine").AddComponent<CountingEngine>();
        c.engineSound = engine;

        cam.Crash(direction);
        // A second crash, to the other side, must be ignored: the first clip goes on playing and
        // both counters stay at 1.
        cam.Crash(1 - direction);
        Assert.True(cam._Animation!.IsPlaying(clip));
        Assert.Equal((1, 1), (audio.crashes, engine.stops));
        Assert.Equal(ShakeCam.NoiseType.None, cam.shakeCam!.type);

        game.Frames(80); // 1.33 s
        Assert.Equal(0, audio.landings);
        // The landing sound belongs to a moment within the fall, between 80 and 82 frames after
        // the crash, not to its start.
        game.Frames(2);
        Assert.Equal(1, audio.landings);
        game.Frames(30);
        // By now the landing is past, and a crash is still refused; the camera stays in its
        // crashed state until the car is restarted.
        cam.Crash(direction);
        Assert.Equal((1, 1), (audio.crashes, engine.stops));
        float yaw = cam.transform.localEulerAngles.Y;
        if (yaw > 180f) yaw -= 360f;
        // Multiplying by side folds both directions into one range: a left crash at -100 times -1
        // is 100.
        Assert.InRange(yaw * side, 90f, 110f);
        Assert.True(cam.transform.localPosition.Y < -0.5f);

        // The restart must undo each trace of the crash: the clip stops, the crash is cleared, the
        // shake is back on, and the camera rises from below -0.5 to its mount.
        car.RestartCar();
        Assert.False(cam._Animation.isPlaying);
        Assert.Null(cam.crash);
        Assert.Equal(ShakeCam.NoiseType.Dual, cam.shakeCam.type);
        Assert.Equal(0f, cam.transform.localPosition.Y, 3);
    }

    [Fact]
    public void The_mount_shake_stays_within_its_ranges_and_does_nothing_when_off()
    {
        using var game = new GameWorld();
        var mount = new SceneObject("Mount");
        mount.transform.localPosition = new Vector3(1f, 2f, 3f);
        var shake = mount.AddComponent<ShakeCam>();
        // The mount gets its first frame at rest. The offsets below are measured from (1, 2, 3),
        // so the shake must move around the mount's own place and not around the origin.
        game.Step(0f);
        shake.positionShakeRange = new Vector3(0.1f);
        shake.rotationShakeRange = new Vector3(2f);
        float moved = 0f;
        for (int i = 0; i < 120; i++)
        {
            game.Step();
            var d = mount.transform.localPosition - new Vector3(1f, 2f, 3f);
            Assert.True(MathF.Abs(d.X) <= 0.1f && MathF.Abs(d.Y) <= 0.1f && MathF.Abs(d.Z) <= 0.1f);
            moved = MathF.Max(moved, d.Length());
        }
        // Without a lower bound, a mount that never moved would pass the range checks.
        Assert.True(moved > 0.01f);
        shake.type = ShakeCam.NoiseType.None;
        var held = mount.transform.localPosition;
        game.Frames(10);
        // Switching off freezes the mount where the last shaken frame left it; it does not go back
        // to rest.
        Assert.Equal(held, mount.transform.localPosition);
    }

    /// <summary>
    /// The value 99 is no named type, so it covers the path for an unknown one.
    /// </summary>
    [Theory]
    [InlineData(Shake.ShakeType.standard)]
    [InlineData(Shake.ShakeType.rumble)]
    [InlineData(Shake.ShakeType.random)]
    [InlineData((Shake.ShakeType)99)]
    public void A_shake_asked_for_while_one_runs_changes_nothing(Shake.ShakeType type)
    {
        using var game = new GameWorld();
        var shake = new SceneObject("Shaken").AddComponent<Shake>();
        Assert.Same(shake, Shake.Instance);
        shake.StartShake(Shake.ShakeType.explosion);
        game.Frames(3);
        // These four values are what a new shake would overwrite, so comparing them shows that the
        // running explosion goes on undisturbed, whichever overload is called.
        var before = (shake.intensity, shake.decay, shake.intensityLimit, shake.addDecay);
        shake.StartShake(type);
        shake.StartShake();
        Assert.Equal(before, (shake.intensity, shake.decay, shake.intensityLimit, shake.addDecay));
    }

    [Fact]
    public void The_cash_runs_final_shake_loses_its_intensity_frame_by_frame_and_puts_the_camera_back()
    {
        using var game = new GameWorld();
        var o = new SceneObject("Camera");
        o.transform.position = new Vector3(5f, 2f, 1f);
        var shake = o.AddComponent<Shake>();
        var rest = o.transform.rotation;
        shake.StartShake(0.013f, 0f, 0f, false);
        // The first frame of the shake runs at once.
        Assert.Equal((0.013f - 0.00025f, 0.00025f), (shake.intensity, shake.decay));
        // At 0.00025 a frame, 0.013 lasts 52 frames. The start itself used one and these 50 make
        // 51, so a last trace is left and the shake still runs; four more frames end it with room
        // for rounding.
        game.Frames(50);
        Assert.True(shake.GetShakeState());
        Assert.NotEqual(rest, o.transform.rotation);
        game.Frames(4);
        Assert.False(shake.GetShakeState());
        Assert.Equal(new Vector3(5f, 2f, 1f), o.transform.position);
        Assert.Equal(rest, o.transform.rotation);
        // Ending the shake also sets the intensity to a fixed value, so it is not left at zero.
        Assert.Equal(0.032f, shake.intensity);
    }

    [Fact]
    public void A_rumble_grows_to_its_limit_then_dies_away()
    {
        using var game = new GameWorld();
        var shake = new SceneObject("Shaken").AddComponent<Shake>();
        shake.StartShake(0.001f, 0.0005f, 0.003f, true);
        // The start runs one frame at once, 0.001 to 0.0015, and two more bring 0.0025, still
        // under the limit. The next reaches 0.003, and there the growth turns into decay.
        game.Frames(2);
        Assert.False(shake.startDecay);
        Assert.Equal(0.0025f, shake.intensity, 5);
        game.Frames(1);
        Assert.True(shake.startDecay);
        game.StepUntil(() => !shake.shaking, limit: 20);
        Assert.False(shake.shaking);
    }
}
