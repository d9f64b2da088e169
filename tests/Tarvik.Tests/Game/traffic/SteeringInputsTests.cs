/*
 * Tests the controls that set the player's turn and pedals: tilt sensors, turn buttons, swipe
 * strip, keys and mouse, and the layout of the on-screen sets. Sensor, swipe and map-drag tests
 * build the component alone and feed it values. The others call Stage, which loads a stage, waits
 * for the start and pauses it, so that a change in the turn comes from the controls. Input is
 * written into the world's input frame or sent as a touch to a button, and takes effect when the
 * game is stepped, so the number of steps between input and assert matters.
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

/// <summary>
/// The control options are static and are read again while a stage runs, so several tests switch
/// them halfway and step once for the HUD to follow.
/// </summary>
public sealed class SteeringInputsTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Stands in for the device. Gravity is a function of the read number, which lets a test script
    /// a sequence of readings, while acceleration stays at whatever value was last set.
    /// </summary>
    private sealed class FakeSensors : GyroControl.ISensors
    {
        public bool gyro, accel;
        public Func<int, Vector3> gravity = _ => Vector3.Zero;
        public Vector3 acceleration;
        public int reads;
        public bool GyroSupported => gyro;
        public bool AccelerometerSupported => accel;
        /// <summary>
        /// Reading has a side effect: the counter goes up with each get, starting from 0. An extra
        /// read in GyroControl would shift the whole script of the gyroscope test.
        /// </summary>
        public Vector3 Gravity => gravity(reads++);
        public Vector3 Acceleration => acceleration;

        public void EnableGyro(bool on, float updateInterval)
        {
        }
    }

    // A stage with the first tier-1 car in the steering and acceleration asked for, driving, then paused so that
    // only the controls (and the test) move the wheel.
    private static (GameController c, PlayerVehicleController car, TrafficGameInterfaceController hud) Stage(GameWorld game,
        TrafficSteeringType steering = TrafficSteeringType.Buttons, bool auto = false)
    {
        // Options are set before the scene loads, so the stage comes up with the requested control
        // set already shown.
        Global.Init();
        Options.AutoAccelerationEnabled = auto;
        Options.TrafficSteeringType = steering;
        CarManager.Instance.BuyCar("1", true, 0, true);
        CarManager.Instance.CurrentPlayerCarId = "1";
        Assert.True(TrafficStageSelectDebug.LoadStage(0, TrafficRaceMode.story));
        Global.gameMode = GameMode.TrafficRace;
        TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = true;
        Scenes.Load(RaceLoader.GetRaceSceneName()!);
        var c = GameController.instance!;
        game.Step(0f);
        game.StepUntil(() => c.PlayerObj!.isMoving, limit: 300);
        c.isPaused = true;
        // Starts from a level wheel, so the turn a test measures is entirely its own.
        c.PlayerObj!.turnValue = 0f;
        return (c, c.PlayerObj!, c.hud!);
    }

    /// <summary>
    /// The fake offers an acceleration but reports no sensor, which shows that the supported flags
    /// decide and not the value.
    /// </summary>
    [Fact]
    public void Without_a_sensor_the_tilt_stays_level()
    {
        using var game = new GameWorld();
        var gyro = GyroControl.Create(new FakeSensors { acceleration = new Vector3(0.4f, 0f, 0f) });
        game.Frames(10);
        Assert.False(gyro.deviceHasGyro || gyro.deviceHasAccel);
        Assert.Equal(0f, gyro.currentInput);
    }

    /// <summary>
    /// Works the filter out alongside the code: each frame moves a sixth of the way to the reading,
    /// and 0.45 is full tilt. For 0.3 the first frame gives 0.05 / 0.45 = 0.111, the second about
    /// 0.204.
    /// </summary>
    [Fact]
    public void The_accelerometer_is_filtered_a_sixth_a_frame_and_full_at_the_limit()
    {
        using var game = new GameWorld();
        var sensors = new FakeSensors { accel = true };
        var gyro = GyroControl.Create(sensors);
        Assert.Equal(1f / 6f, gyro.lowPassFilterFactor, 5);
        sensors.acceleration = new Vector3(0.3f, 0f, 0f);
        float filtered = 0f;
        for (int i = 0; i < 4; i++)
        {
            game.Step();
            filtered += (0.3f - filtered) / 6f;
            Assert.Equal(filtered / 0.45f, gyro.currentInput, 4);
        }
        sensors.acceleration = new Vector3(-2f, 0f, 0f);
        game.Frames(60);
        // After a second the filtered value is far beyond the limit and is clamped to -1, while
        // rawX keeps the unclamped, unfiltered reading.
        Assert.Equal(-1f, gyro.currentInput);
        Assert.Equal(-2f, gyro.rawX);
    }

    /// <summary>
    /// Strikes add up over the whole run and need not be consecutive. Reads 1, 3, 5 and 8 make
    /// four, and the zero at read 10 makes the fifth, which switches to the accelerometer.
    /// </summary>
    [Fact]
    public void A_gyroscope_that_repeats_its_first_reading_five_times_in_all_gives_way_to_the_accelerometer()
    {
        using var game = new GameWorld();
        var first = new Vector3(0.1f, -1f, 0f);
        // Read 0 is the first gravity; reads 1, 3, 5 and 8 repeat it (with read 1 compared in the same frame).
        var repeats = new HashSet<int> { 1, 3, 5, 8 };
        var sensors = new FakeSensors { gyro = true, accel = true, acceleration = new Vector3(0.45f, 0f, 0f) };
        // The other readings grow with the read number, so none of them can equal the first one or
        // its neighbour by chance.
        sensors.gravity = n => n == 0 || repeats.Contains(n) ? first : n == 10 ? Vector3.Zero : new Vector3(0.2f + n * 0.01f, -1f, 0f);
        var gyro = GyroControl.Create(sensors);
        game.Step();
        Assert.True(gyro.deviceHasGyro);
        // The first step used reads 0 and 1, so these eight take reads 2 to 9. Read 9 gives 0.2 +
        // 0.09 = 0.29, as asserted below, with the gyroscope still in charge after four strikes.
        for (int frame = 0; frame < 8 && gyro.deviceHasGyro; frame++) game.Step();
        Assert.True(gyro.deviceHasGyro);
        Assert.Equal(0.29f / 0.45f, gyro.currentInput, 4); // read 9
        game.Step(); // read 10 is zero: the fifth strike
        Assert.False(gyro.deviceHasGyro);
        Assert.True(gyro.deviceHasAccel);
        // Gives the accelerometer's filter time to reach its reading of 0.45, which is exactly
        // full tilt.
        game.Frames(40);
        Assert.Equal(1f, gyro.currentInput, 3);
    }

    /// <summary>
    /// Buttons turn at 1.3 a second: 60 frames would give 1.3 and are clamped to 1, 30 frames give
    /// 0.65, and two opposite buttons add up to nothing.
    /// </summary>
    [Theory]
    [InlineData(true, false, 60, -1f)]
    [InlineData(false, true, 30, 0.65f)]
    [InlineData(true, true, 60, 0f)]
    public void Held_turn_buttons_turn_at_their_rate_clamped_and_both_cancel_out(bool left, bool right, int frames, float turn)
    {
        using var game = new GameWorld();
        var (_, car, hud) = Stage(game);
        // The list holds the buttons of more than one control set, so the hidden ones are skipped
        // and only those a player could touch are pressed.
        foreach (var b in hud.turnButtons)
            if (b.gameObject.activeInHierarchy && (b.turnSide == TurnButton.TurnSide.left ? left : right)) b.OnTouchDown(Vector3.Zero);
        game.Frames(frames);
        Assert.Equal(turn, car.turnValue, 3);
        // With the last button up the turn is not dropped at once but marked to run back to zero.
        foreach (var b in hud.turnButtons) if (b.buttonPressed) b.OnTouchUp();
        Assert.True(car.turnToZero);
    }

    /// <summary>
    /// A fifth of the 500-wide strip is 100 units for full steer. From 40, a touch at 140 or beyond
    /// gives 1 and one at -10 gives -50 / 100 = -0.5.
    /// </summary>
    [Fact]
    public void A_swipe_steers_by_its_distance_from_the_touch_down_full_at_a_fifth_of_the_strip()
    {
        using var game = new GameWorld();
        var o = new SceneObject("Strip");
        o.AddComponent<BoxCollider>().size = new Vector3(500f, 100f, 10f);
        var swipe = o.AddComponent<SwipeController>();
        // A step of no time lets the strip take its width from the collider, so maxDistance is not
        // to be read before it.
        game.Step(0f);
        Assert.Equal(100f, swipe.maxDistance);
        swipe.xStartPos = 40f;
        Assert.Equal(1f, swipe.TurnFor(140f));
        Assert.Equal(1f, swipe.TurnFor(400f));
        Assert.Equal(-0.5f, swipe.TurnFor(-10f));
        Assert.Equal(0f, swipe.TurnFor(40f));
    }

    /// <summary>
    /// From (100, 100) to (30, 135) the pointer goes 70 left and 35 up: X rises by 70 / 35 = 2 and
    /// Z falls by 35 / 35 = 1, with the height kept.
    /// </summary>
    [Fact]
    public void The_map_drag_pans_by_the_pointer_travel_over_35()
    {
        using var game = new GameWorld();
        var cam = new SceneObject("MapCamera").AddComponent<StoryModeCamera3D>();
        cam.transform.localPosition = new Vector3(0f, 10f, 80f);
        var drag = new SceneObject("Drag").AddComponent<DragController>();
        drag.storyModeCamera3D = cam;
        drag.lastPos = new Vector3(100f, 100f, 0f);
        drag.DragTo(new Vector2(30f, 135f));
        // Across by the pointer's sideways travel, into the map by its upward travel.
        Assert.Equal(new Vector3(2f, 10f, 79f), cam.transform.localPosition);
        // The last position moves along with the pointer, so the next drag adds its own travel and
        // not the whole distance again.
        Assert.Equal(new Vector3(30f, 135f, 0f), drag.lastPos);
    }

    /// <summary>
    /// The last row casts a number outside the listed steering types, for which no set is to be
    /// shown.
    /// </summary>
    public static TheoryData<TrafficSteeringType, bool, string?> Sets => new()
    {
        { TrafficSteeringType.Buttons, true, "ButtonsAuto" },
        { TrafficSteeringType.Buttons, false, "ButtonsManual" },
        { TrafficSteeringType.Swipe, true, "SwipeAuto" },
        { TrafficSteeringType.Swipe, false, "SwipeManual" },
        { TrafficSteeringType.Tilt, true, "TiltAuto" },
        { TrafficSteeringType.Tilt, false, "TiltManual" },
        { (TrafficSteeringType)7, false, null },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void The_hud_shows_only_the_set_of_the_options(TrafficSteeringType steering, bool auto, string? shown)
    {
        using var game = new GameWorld();
        var (_, _, hud) = Stage(game);
        // Changed after the stage is up with manual buttons, so the HUD has to switch sets in a
        // running stage, within one step.
        Options.TrafficSteeringType = steering;
        Options.AutoAccelerationEnabled = auto;
        game.Step();
        var sets = new Dictionary<string, SceneObject[]?>
        {
            ["ButtonsAuto"] = hud.steeringButtonsAuto, ["ButtonsManual"] = hud.steeringButtonsManual,
            ["SwipeAuto"] = hud.steeringSwipeAuto, ["SwipeManual"] = hud.steeringSwipeManual,
            ["TiltAuto"] = hud.steeringTiltAuto, ["TiltManual"] = hud.steeringTiltManual,
        };
        // With a null name the comparison is false for all six sets, so the same loop also checks
        // that nothing is shown.
        foreach (var (name, set) in sets)
            Assert.All(set!, o => Assert.Equal(name == shown, o.activeSelf));
    }

    /// <summary>
    /// Needs a set with both pedals, hence the stage keeps its default of manual acceleration.
    /// </summary>
    [Fact]
    public void Hiding_a_held_throttle_releases_it_and_a_brake_beats_the_throttle()
    {
        using var game = new GameWorld();
        var (_, car, hud) = Stage(game);
        var throttle = Array.Find(hud.throttleButtons, b => b.gameObject.activeInHierarchy)!;
        var brake = Array.Find(hud.brakeButtons, b => b.gameObject.activeInHierarchy)!;
        throttle.OnTouchDown(Vector3.Zero);
        game.Step();
        Assert.True(car.isThrottleOn);
        brake.OnTouchDown(Vector3.Zero);
        game.Step();
        // The throttle is still held here, so its flag is off because the brake overrides it and
        // not because it was let go.
        Assert.True(car.isBrakesOn && !car.isThrottleOn);
        brake.OnTouchUp();
        // Automatic acceleration hides the throttle while it is pressed. The first step releases
        // the button, the second carries that on to the car's flags.
        Options.AutoAccelerationEnabled = true;
        game.Step();
        Assert.False(throttle.isPressed);
        game.Step();
        Assert.False(car.isThrottleOn || car.isBrakesOn);
    }

    /// <summary>
    /// The drag race bindings are registered before the stage, so the key D stands in the table for
    /// a control that this scene does not have.
    /// </summary>
    [Fact]
    public void Two_keys_hold_two_controls_and_a_drag_races_binding_acts_on_nothing_in_a_stage()
    {
        using var game = new GameWorld();
        RaceUI.EnsureKeyBindings();
        var (_, car, _) = Stage(game);
        var input = game.World.InputFrame;
        input.held.Add(Key.W);
        input.held.Add(Key.D);
        game.Frames(30);
        Assert.True(car.isThrottleOn);
        // 30 frames at 1.3 a second, or 29 if the button first acts a frame after it goes down.
        Assert.InRange(car.turnValue, 1.3f * 29 * Dt - 0.001f, 1.3f * 30 * Dt + 0.001f);
        // Held D's finger of the drag race's shift target is not down: the stage has no such target.
        int dFingers = 0;
        // A binding's finger id is the first id plus its place in the table, so this counts the
        // entries for D that really have a finger down.
        for (int i = 0; i < KeyBindings.Table.Count; i++)
            if (KeyBindings.Table[i].key == Key.D && Input.touches.Any(t => t.fingerId == KeyBindings.FirstFingerId + i)) dFingers++;
        Assert.Equal(1, dFingers);
    }

    /// <summary>
    /// 10 frames are a sixth of a second, a little over half of the slide, hence the wide range. 20
    /// frames are a third of a second, past the 0.3 s, so the value is exactly -1.
    /// </summary>
    [Fact]
    public void On_the_swipe_strip_a_held_turn_key_slides_its_finger_to_full_steer_in_three_tenths_of_a_second()
    {
        using var game = new GameWorld();
        var (_, car, _) = Stage(game, TrafficSteeringType.Swipe);
        var input = game.World.InputFrame;
        input.held.Add(Key.A);
        game.Frames(10);
        Assert.InRange(car.turnValue, -0.75f, -0.3f);
        game.Frames(10);
        Assert.Equal(-1f, car.turnValue);
        input.held.Clear();
        game.Frames(2);
        Assert.True(car.turnToZero);
    }

    // The tilt seen from the HUD: the pointer's wish, and the simulated device's reading that the gyroscope path takes.
    private static void Mouse(GameWorld game, Vector2 at, bool held)
    {
        // Writes the wish into the input frame and nothing else; the game sees it at the next
        // step, so press, move and release each need a step of their own.
        var input = game.World.InputFrame;
        input.mousePosition = at;
        input.mouseHeld = held;
    }

    /// <summary>
    /// The widths differ so that the travel is proved to scale with the screen and not to be a
    /// fixed number of pixels.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void With_tilt_the_mouse_tilts_by_its_travel_from_the_press_full_at_a_sixth_of_the_width_and_levels_on_release(int width, int height)
    {
        using var game = new GameWorld();
        game.World.SetScreenSize(width, height);
        Stage(game, TrafficSteeringType.Tilt, auto: true);
        var from = new Vector2(width / 2f, height / 2f);
        Mouse(game, from, true);
        // The press needs a frame of its own to fix the point the travel is measured from; the
        // tilt is then 0, not null.
        game.Step();
        Assert.Equal(0f, AccelerometerSim.PointerTilt);
        float sixth = width / 6f;
        // Half of a sixth gives 0.5, and the 40 pixels upwards have no effect.
        Mouse(game, from + new Vector2(sixth / 2f, 40f), true);
        game.Step();
        Assert.Equal(0.5f, AccelerometerSim.PointerTilt!.Value, 3);
        // Measured from the press and not from the last position: three sixths to the left would
        // be -3 and are clamped to -1.
        Mouse(game, from - new Vector2(sixth * 3f, 0f), true);
        game.Step();
        Assert.Equal(-1f, AccelerometerSim.PointerTilt);
        // The device's reading follows the wish over several frames instead of jumping to it,
        // hence half a second before it is checked.
        game.Frames(30);
        Assert.True(Input.acceleration.X < -0.4f, $"device tilt {Input.acceleration.X}");

        Mouse(game, from, false);
        game.Step();
        // Null means that the pointer asks for nothing, which is different from asking for level;
        // the device then returns to zero by itself.
        Assert.Null(AccelerometerSim.PointerTilt);
        game.Frames(30);
        Assert.Equal(0f, Input.acceleration.X, 3);
    }

    /// <summary>
    /// Three cases in one stage, with the mouse let go and stepped after each of the first two so
    /// that the next press counts as a new one.
    /// </summary>
    [Fact]
    public void A_press_on_a_control_or_with_another_steering_tilts_nothing_and_a_held_tilt_key_beats_the_mouse()
    {
        using var game = new GameWorld();
        game.World.SetScreenSize(1280, 720);
        var (_, _, hud) = Stage(game, TrafficSteeringType.Tilt, auto: false);
        var cam = MultiTouchManager.instance!.interfaceCamera!;
        var brake = Array.Find(hud.brakeButtons, b => b.gameObject.activeInHierarchy)!;
        // The brake's place is turned into screen pixels so that the press lands on it whatever
        // the layout.
        var p = cam.WorldToScreenPoint(brake.transform.position);
        var onBrake = new Vector2(p.X, p.Y);
        Mouse(game, onBrake, true);
        game.Step();
        // The pointer leaves the button while still held, and 300 pixels would be more than full
        // tilt: where the press began decides, not where the pointer is now.
        Mouse(game, onBrake - new Vector2(300f, 0f), true);
        game.Step();
        Assert.Null(AccelerometerSim.PointerTilt);
        Mouse(game, onBrake, false);
        game.Step();

        // A press in the open with a held tilt key: the key decides.
        var open = new Vector2(640f, 360f);
        Mouse(game, open, true);
        game.Step();
        Mouse(game, open + new Vector2(400f, 0f), true);
        game.World.InputFrame.held.Add(Key.A);
        game.Frames(30);
        // 400 pixels are past a sixth of 1280 (about 213), so the pointer still asks for full
        // right, yet the device leans left because the key wins.
        Assert.Equal(1f, AccelerometerSim.PointerTilt);
        Assert.True(Input.acceleration.X < -0.4f, $"device tilt {Input.acceleration.X}");
        game.World.InputFrame.held.Clear();
        Mouse(game, open, false);
        game.Step();

        Options.TrafficSteeringType = TrafficSteeringType.Buttons;
        // One step for the new steering type to take hold before the next press.
        game.Step();
        Mouse(game, open, true);
        game.Step();
        Mouse(game, open + new Vector2(200f, 0f), true);
        game.Step();
        Assert.Null(AccelerometerSim.PointerTilt);
    }

    /// <summary>
    /// Five screen sizes from 5:4 to wider than 21:9, three steering types and both acceleration
    /// modes make 30 cases.
    /// </summary>
    public static TheoryData<int, int, TrafficSteeringType, bool> Layouts()
    {
        var d = new TheoryData<int, int, TrafficSteeringType, bool>();
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (1280, 1024), (2400, 1080), (2560, 1080) })
            foreach (var steering in new[] { TrafficSteeringType.Buttons, TrafficSteeringType.Swipe, TrafficSteeringType.Tilt })
                foreach (bool auto in new[] { false, true })
                    d.Add(w, h, steering, auto);
        return d;
    }

    /// <summary>
    /// Checks the layout in the interface camera's world units: inside the view, no two boxes
    /// overlapping, and a ray through each centre hitting that control.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void At_every_aspect_each_control_set_stays_on_screen_apart_from_the_rest_and_its_targets_hit_its_controls(int width, int height, TrafficSteeringType steering, bool auto)
    {
        using var game = new GameWorld();
        // The size is set before the stage loads, so the layout is made for it.
        game.World.SetScreenSize(width, height);
        var (_, _, hud) = Stage(game, steering, auto);
        game.Frames(2);
        var cam = MultiTouchManager.instance!.interfaceCamera!;
        var controls = new List<Component>();
        controls.AddRange(hud.turnButtons);
        controls.AddRange(hud.throttleButtons);
        controls.AddRange(hud.brakeButtons);
        controls.AddRange(hud.swipeControllers);
        // Drops the controls of the hidden sets, which may share the same places and would count
        // as overlaps.
        controls.RemoveAll(c => !c.gameObject.activeInHierarchy);
        Assert.NotEmpty(controls);
        var view = cam.transform.position;
        // The orthographic size is half the view's height, and the width follows from the aspect:
        // at 1280 × 720 half the width is about 1.78 times as much.
        float halfH = cam.orthographicSize, halfW = halfH * width / height;
        var boxes = new List<(string name, Bounds b)>();
        foreach (var c in controls)
        {
            var b = c.GetComponent<BoxCollider>()!.bounds;
            boxes.Add((c.gameObject.name, b));
            Assert.True(b.min.X >= view.X - halfW && b.max.X <= view.X + halfW && b.min.Y >= view.Y - halfH && b.max.Y <= view.Y + halfH,
                $"{c.gameObject.name} leaves the view");
            // Its key caption too.
            foreach (var cap in c.GetComponentsInChildren<SpriteRenderer>(true).Where(r => r.transform.parent?.name == "Key"))
                Assert.True(cap.bounds.min.Y >= view.Y - halfH && cap.bounds.min.X >= view.X - halfW && cap.bounds.max.X <= view.X + halfW,
                    $"{c.gameObject.name}'s key caption leaves the view");
        }
        // The pause button and the clock stay clear of the controls.
        foreach (var name in new[] { "Pause", "Clock" })
        {
            // The sprite may carry the name itself or sit under an object that does, so both are
            // accepted.
            var r = hud.transform.root.GetComponentsInChildren<SpriteRenderer>(true).First(x => x.transform.name == name || x.transform.parent?.name == name);
            boxes.Add((name, r.bounds));
        }
        // Takes each pair once. Boxes that merely touch count as apart, because the comparisons
        // include equality.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (an, a) = boxes[i];
                var (bn, b) = boxes[j];
                bool apart = a.max.X <= b.min.X || b.max.X <= a.min.X || a.max.Y <= b.min.Y || b.max.Y <= a.min.Y;
                Assert.True(apart, $"{an} overlaps {bn}");
            }
        // Each control's key finger lands on that control.
        foreach (var c in controls)
        {
            // The centre goes to screen pixels and back as a ray, the way a touch would come in.
            // The mask keeps to the interface camera's layer, so objects of the stage cannot be
            // hit in its place.
            var p = cam.WorldToScreenPoint(c.transform.position);
            Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector2(p.X, p.Y)), out var hit, MultiTouchManager.RayLength, 1 << cam.gameObject.layer));
            Assert.Same(c.gameObject, hit.collider.gameObject);
        }
    }
}
