/*
 * Checks the cockpit's instruments: the speed, distance and gear texts, the row of speed dots, the
 * needles, the lane light and the turning body reflections. Most tests build one component on bare
 * scene objects and feed it values directly, so the expected numbers can be worked out by hand.
 * The last test loads a real stage through Drive and compares the instruments with the car's own
 * speed, revs and gear. Bar and Drive do the set-up, and the order of their steps matters.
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

public sealed class CockpitInstrumentsTests
{
    private const float Dt = 1f / 60f;

    private static string Text(int length, Span<char> b) => new(b[..length]);

    /// <summary>
    /// Distance is rounded to a whole number, padded to five digits and split before the last
    /// three; a sixth digit widens the text, so 99999.6 gives "100 000". The value 0.5 gives 1, so
    /// halves do not round to even here, unlike in the speed dots.
    /// </summary>
    public static TheoryData<string, float, string> Formats => new()
    {
        // what, value, text
        { "distance", 1234.4f, "01 234" },
        { "distance", 87f, "00 087" },
        { "distance", 0f, "00 000" },
        { "distance", 99999.6f, "100 000" },
        { "distance", 123456f, "123 456" },
        { "distance", 0.5f, "00 001" },
        { "speed", 7.4f, "007" },
        { "speed", 123.5f, "124" },
        { "speed", 0f, "000" },
        { "gear", 3f, "3" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void The_display_writes_speed_distance_and_gear_in_their_formats(string what, float value, string text)
    {
        using var game = new GameWorld();
        var o = new SceneObject("Display");
        var d = o.AddComponent<DisplayIndicators>();
        d._Speed = new SceneObject("Speed").AddComponent<TextMesh>();
        d._Distance = new SceneObject("Distance").AddComponent<TextMesh>();
        d._Gear = new SceneObject("Gear").AddComponent<TextMesh>();
        switch (what)
        {
            case "distance": d.Show(0f, value, 1); Assert.Equal(text, d._Distance.text); break;
            case "speed": d.Show(value, 0f, 1); Assert.Equal(text, d._Speed.text); break;
            default: d.Show(0f, 0f, (int)value); Assert.Equal(text, d._Gear.text); break;
        }
        if (what == "distance") Assert.Equal(text, DisplayIndicators.DistanceText(value));
        // The minus sign stands outside the five padded digits, so -12 takes seven of the eight
        // characters. FormatDistance fills the buffer and returns the length, and Text then reads
        // that many characters.
        Span<char> b = stackalloc char[8];
        Assert.Equal("-00 012", Text(DisplayIndicators.FormatDistance(-12, b), b));
    }

    // A bar of `count` steps from x 0 to x 1 with straight dots, its last dot closing the row as the templates build it.
    private static DisplayIndicators Bar(int count, float firstAngle = 0f)
    {
        // CreateDots runs while the container holds only the first dot, and adds one copy per
        // step. The last dot is moved in afterwards so that it becomes the final child, and
        // FillArray comes last so that it finds the whole row. A count of 10 gives the first dot,
        // ten copies and the last dot: 12 entries.
        var o = new SceneObject("Display");
        var d = o.AddComponent<DisplayIndicators>();
        var container = new SceneObject("Dots");
        container.transform.SetParent(o.transform, false);
        var first = new SceneObject("Dot");
        first.AddComponent<SpriteRenderer>();
        first.transform.SetParent(container.transform, false);
        first.transform.localEulerAngles = new Vector3(0f, 0f, firstAngle);
        var last = new SceneObject("DotLast");
        last.AddComponent<SpriteRenderer>();
        last.transform.SetParent(o.transform, false);
        last.transform.localPosition = new Vector3(1f, 0f, 0f);
        d._Container = container.transform;
        d._FirstDot = first.transform;
        d._LastDot = last.transform;
        d._Count = count;
        d.CreateDots();
        last.transform.SetParent(container.transform, true);
        d.FillArray();
        return d;
    }

    /// <summary>
    /// Ten steps at 0.25 give 2.5, which rounds to 2; at 0.35 they give 3.5, which rounds to 4. The
    /// result is the highest lit index, so 2 means three dots are on. It is not clamped: 1.3 gives
    /// 13, past the last index 11, and the whole row lights.
    /// </summary>
    [Theory]
    [InlineData(10, 0.25f, 2)]
    [InlineData(10, 0.35f, 4)]
    [InlineData(10, 0.45f, 4)]
    [InlineData(10, 0f, 0)]
    [InlineData(10, 1f, 10)]
    [InlineData(11, 0.5f, 6)]
    [InlineData(10, 1.3f, 13)]
    public void The_speed_dots_light_up_to_the_count_times_the_ratio_rounded_half_to_even(int count, float ratio, int lastLit)
    {
        using var game = new GameWorld();
        Assert.Equal(lastLit, DisplayIndicators.LitUpTo(count, ratio));
        var d = Bar(count);
        Assert.Equal(count + 2, d._SpeedIndicator.Length);
        Assert.All(d._SpeedIndicator, Assert.NotNull);
        d.SetSpeed(ratio);
        for (int i = 0; i < d._SpeedIndicator.Length; i++) Assert.Equal(i <= lastLit, d._SpeedIndicator[i]!.enabled);
        // Back to rest: only the first.
        d.SetSpeed(0f);
        Assert.Equal(1, d._SpeedIndicator.Count(s => s!.enabled));
    }

    [Fact]
    public void The_dots_are_made_in_even_steps_to_the_last_dot_and_bend_evenly()
    {
        using var game = new GameWorld();
        var d = Bar(10);
        for (int i = 0; i <= 10; i++) Assert.Equal(i / 10f, d._Container!.GetChild(i).localPosition.X, 4);
        Assert.Same(d._LastDot, d._Container!.GetChild(11));
        // A first dot turned by 10 degrees: each copy turns 2 degrees back, the last one ends mirrored at -10.
        var bent = Bar(10, 10f);
        // The angle may be read back as 350 instead of -10, so values above 180 are brought down
        // by a full turn.
        float z = bent._Container!.GetChild(10).localEulerAngles.Z;
        Assert.Equal(-10f, z > 180f ? z - 360f : z, 2);
        // At the fifth copy the angle is 10 - 5 * 2 = 0, the top of the bend, so the row must
        // stand above its ends there.
        Assert.True(bent._Container.GetChild(5).localPosition.Y > 0.05f);
    }

    /// <summary>
    /// The ratios are taken against the 200, 5 and 5000 given to Begin. Speed 240 gives 1.2 and 135
    /// - 270 * 1.2 = -189, beyond the end of the sweep; gear 4 of 5 gives 0.8 and 135 - 216 = -81.
    /// </summary>
    public static TheoryData<ArrowValue, float, float, int, float> Needles => new()
    {
        // shows, speed, rpm, gear → z angle (135 at rest, -135 at the top: a sweep of -270)
        { ArrowValue.SPEED, 0f, 0f, 1, 135f },
        { ArrowValue.SPEED, 100f, 0f, 1, 0f },
        { ArrowValue.SPEED, 240f, 0f, 1, -189f },
        { ArrowValue.RPM, 0f, 2500f, 1, 0f },
        { ArrowValue.GEAR, 0f, 0f, 4, -81f },
    };

    [Theory]
    [MemberData(nameof(Needles))]
    public void A_needle_turns_with_its_ratio_unclamped_keeping_its_other_angles(ArrowValue shows, float speed, float rpm, int gear, float z)
    {
        using var game = new GameWorld();
        var o = new SceneObject("Needle");
        o.transform.localEulerAngles = new Vector3(10f, 20f, 135f);
        var a = o.AddComponent<ArrowIndicator>();
        a._ValueRefference = shows;
        a._MinAngle = 135f;
        a._MaxAngle = -135f;
        a.Begin(200f, 5, 5000f);
        a.Show(speed, rpm, gear);
        var e = o.transform.localEulerAngles;
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(20f, e.Y, 2);
        Assert.Equal(Norm(z), Norm(e.Z), 2);
        // A numbered dial reads the speed against its own end.
        a._DialTop = 280f;
        a.Begin(200f, 5, 5000f);
        a.Show(140f, 0f, 1);
        if (shows == ArrowValue.SPEED) Assert.Equal(0.5f, a._RotateAngle, 4);
    }

    /// <summary>
    /// Brings an angle into 0 to 360 so that equal directions compare equal. The % operator keeps
    /// the sign in C#, hence the added turn: -189 becomes 171.
    /// </summary>
    private static float Norm(float a) => ((a % 360f) + 360f) % 360f;

    /// <summary>
    /// The fade is (y - 360) / 20 + 0.99, held at zero: 341 gives -0.95 + 0.99 = 0.04, while 330
    /// would give -0.51 and so reads 0.
    /// </summary>
    [Theory]
    [InlineData(360f, 0.99f)]
    [InlineData(350f, 0.49f)]
    [InlineData(341f, 0.04f)]
    [InlineData(330f, 0f)]
    [InlineData(200f, 0f)]
    public void The_lane_light_fades_as_the_vehicle_turns_one_way(float y, float grey) => Assert.Equal(grey, XPosChanger.FadeAt(y), 4);

    [Fact]
    public void The_lane_light_keeps_to_the_target_s_lane_dims_its_colour_and_keeps_its_tilt()
    {
        using var game = new GameWorld();
        var target = new SceneObject("Vehicle");
        target.transform.position = new Vector3(40f, 0f, 3f);
        target.transform.localEulerAngles = new Vector3(0f, 80f, 0f);
        var light = new SceneObject("Light");
        light.transform.position = new Vector3(50f, 0.1f, -2f);
        light.transform.localRotation = MathEx.Euler(90f, 0f, 0f);
        // A mid grey instead of white shows that the fade multiplies the material's own colour and
        // does not replace it.
        var mat = new Material(VehicleShaders.Flare) { color = new Color(0.5f, 0.5f, 0.5f, 1f) };
        light.AddComponent<MeshRenderer>().sharedMaterial = mat;
        var changer = light.AddComponent<XPosChanger>();
        changer.xTarget = target.transform;
        changer.lightMaterial = mat;
        // Headings are measured from this one, so the target's 80 degrees counts as -10, which is
        // 350 in the fade.
        changer.straightHeading = 90f;
        var rest = light.transform.forward;
        // Several frames at the same heading: if each frame dimmed the already dimmed colour, the
        // result would fall well below one factor of 0.49.
        for (int i = 0; i < 5; i++) game.Step(Dt);
        // Only Z follows the target; the light keeps its own X and height.
        Assert.Equal(new Vector3(50f, 0.1f, 3f), light.transform.position);
        Assert.True(Vector3.Distance(rest, light.transform.forward) < 1e-3f);
        // Ten degrees to the left: (350 - 360) / 20 + 0.99 = 0.49 of its own colour (the flare shader has no tint).
        Assert.Equal(0.5f * 0.49f, mat.color.r, 3);
        Assert.Equal(1f, mat.color.a);
        // Straight on, and turned the other way, it is back at 0.99: a dimmed pool does not stay dim.
        target.transform.localEulerAngles = new Vector3(0f, 90f, 0f);
        game.Step(Dt);
        Assert.Equal(0.5f * 0.99f, mat.color.r, 3);
        // Dimmed again first, so the turn to 100 degrees has to restore the colour and cannot pass
        // on a value left from driving straight.
        target.transform.localEulerAngles = new Vector3(0f, 80f, 0f);
        game.Step(Dt);
        target.transform.localEulerAngles = new Vector3(0f, 100f, 0f);
        game.Step(Dt);
        Assert.Equal(0.5f * 0.99f, mat.color.r, 3);
    }

    [Fact]
    public void The_body_s_reflections_turn_with_the_speed_ratio()
    {
        using var game = new GameWorld();
        var o = new SceneObject("Body");
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material(VehicleShaders.Body);
        var r = o.AddComponent<SetRotation>();
        r.Advance(0.5f, 0.1f);
        r.Advance(0f, 0.1f);
        Assert.Equal(3f, r.timer, 4);
        var m = o.GetComponent<MeshRenderer>()!.material;
        // The timer is used as an angle, turning one way about X and the opposite way about Z.
        Assert.Equal(SetRotation.MatrixAt(new Vector3(3f, 0f, -3f)), m.GetMatrix(SetRotation.Rotation));
        // A matrix the material does not have reads as identity, as the last check shows, so this
        // makes sure a real rotation was stored.
        Assert.NotEqual(Matrix4x4.Identity, m.GetMatrix(SetRotation.Rotation));
        // The body's shader has no second rotation: nothing is kept for it.
        Assert.False(m.HasProperty(SetRotation.Rotation2));
        Assert.Equal(Matrix4x4.Identity, m.GetMatrix(SetRotation.Rotation2));
    }

    /// <summary>
    /// Takes a bought car to a running story stage and returns the controller and the car. The
    /// options, car, stage data and game mode are set before the scene loads, because the race is
    /// built from them. The car is stepped until it moves; only then is the game paused and the
    /// traffic cleared, so that the caller can set speed and revs by hand and read them on the
    /// instruments after one step.
    /// </summary>
    private static (GameController c, PlayerVehicleController car) Drive(GameWorld game, string carId)
    {
        Global.Init();
        Options.AutoAccelerationEnabled = true;
        Options.TrafficSteeringType = TrafficSteeringType.Buttons;
        CarManager.Instance.BuyCar(carId, true, 0, true);
        CarManager.Instance.CurrentPlayerCarId = carId;
        Assert.True(TrafficStageSelectDebug.LoadStage(0, TrafficRaceMode.story));
        Global.gameMode = GameMode.TrafficRace;
        TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = true;
        Scenes.Load(RaceLoader.GetRaceSceneName()!);
        var c = GameController.instance!;
        game.Step(0f);
        game.StepUntil(() => c.PlayerObj!.isMoving, limit: 300);
        c.isPaused = true;
        c.trafficSpawnController?.trafficVehiclesList.Clear();
        return (c, c.PlayerObj!);
    }

    [Theory]
    [InlineData("1", 2)]
    [InlineData("2", 1)]
    public void The_cockpit_instruments_read_the_vehicle_on_the_stage(string carId, int needles)
    {
        using var game = new GameWorld();
        var (c, car) = Drive(game, carId);
        car.currentSpeed = 0.5f * car.MaxSpeed;
        // Set by hand to a known value, against which the rev needle's ratio is checked below.
        car.currRMP = 2500f;
        game.Step(Dt);
        var display = car.GetComponentsInChildren<DisplayIndicators>().Single();
        Assert.Equal(((int)MathF.Round(car.currentSpeed, MidpointRounding.AwayFromZero)).ToString("000"), display._Speed!.text);
        Assert.Equal(DisplayIndicators.DistanceText(c.distanceTravelled), display._Distance!.text);
        Assert.Equal(car.GetCurrentGear().ToString(), display._Gear!.text);
        int lit = DisplayIndicators.LitUpTo(display._Count, car.SpeedRatio);
        // One more than the index, because the dot at index 0 is lit even at rest.
        Assert.Equal(lit + 1, display._SpeedIndicator.Count(s => s!.enabled));
        var arrows = car.GetComponentsInChildren<ArrowIndicator>();
        Assert.Equal(needles, arrows.Count);
        foreach (var a in arrows)
        {
            // A ratio of zero would also match the angle formula below with the needle at rest, so
            // this shows that each needle was really fed.
            Assert.NotEqual(0f, a._RotateAngle);
            Assert.Equal(Norm(135f - 270f * a._RotateAngle), Norm(a.transform.localEulerAngles.Z), 1);
        }
        // Both cars have exactly one rev needle; the second needle of car "1" shows something
        // else.
        var rpm = arrows.Single(a => a._ValueRefference == ArrowValue.RPM);
        Assert.Equal(2500f / car.MaxRPM, rpm._RotateAngle, 4);
        // The needle reads the dial's numbers: the dial ends at the rev counter's top.
        Assert.Equal(CockpitArt.RevsTop * 1000f, car.MaxRPM);
        var body = car.bodyRenderers[0].GetComponent<SetRotation>()!;
        Assert.True(body.timer > 0f);
    }
}
