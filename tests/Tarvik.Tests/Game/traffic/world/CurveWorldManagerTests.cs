/*
 * Covers what shapes the look of a stage: the bending of the world, the grading name, the weather
 * effects and the backdrop. Both test classes own a TestWorld, whose frames run the components and
 * which is disposed of after a test. Bender overrides Driving, so that a test sets by hand whether
 * the player drives and how fast, and a seeded random source makes the bends repeatable. The
 * weather tests hand the stage's weather to WeatherController through the static
 * TrafficRaceData.current.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Traffic;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Game.Traffic;

public class CurveWorldManagerTests : IDisposable
{
    private readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    private sealed class Bender : CurveWorldManager
    {
        public bool driving = true;
        public float ratio = 1f;

        protected override bool Driving(out float speedRatio)
        {
            // The ratio is handed out even while driving is false, so a pause has to be recognised
            // by the returned value.
            speedRatio = ratio;
            return driving;
        }
    }

    private Bender Make()
    {
        var b = new SceneObject("Bender").AddComponent<Bender>();
        b.random = new Random(1);
        // The step comes before the controller is touched, because the manager has it ready only
        // once it has run.
        w.Step();
        b._CurvedWorldController!.enabled = true;
        return b;
    }

    [Fact]
    public void Weights_all_on_the_right_always_bend_right_and_all_zero_keep_the_target()
    {
        var b = Make();
        for (int i = 0; i < 20; i++)
        {
            // The whole weight is on the first entry, whose bends lie between min_p_j and max_p_j;
            // twenty draws would show a stray one. With weights of zero there is nothing to draw
            // from, so the earlier target has to stay.
            b.RandomBendDirection(CurveWorldManager.BendType.RightLeft, [1f, 0f, 0f]);
            Assert.InRange(b._BendingVector.X, b.min_p_j, b.max_p_j);
        }
        var kept = b._BendingVector;
        b.RandomBendDirection(CurveWorldManager.BendType.RightLeft, [0f, 0f, 0f]);
        Assert.Equal(kept, b._BendingVector);
    }

    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(0.5f, 8f)]
    public void An_easing_takes_its_time_over_the_speed_ratio_and_a_pause_freezes_it(float ratio, float seconds)
    {
        var b = Make();
        b._CurveSpeedFactor = 4f;
        b.ratio = ratio;
        b._BendingVector = new Vector3(1f, 0f, 0f);
        var r = b.StartRoutine(b.Bending());
        // The easing lasts the factor divided by the ratio: 4 / 1 = 4 s or 4 / 0.5 = 8 s. These 60
        // frames of 0.05 s use up 3 s of it. The pause lasts 100 frames, or 5 s, enough to finish
        // either easing if paused time counted.
        w.Frames(60, 0.05f);
        b.driving = false;
        var held = b.CurrentBend;
        w.Frames(100, 0.05f);
        Assert.Equal(held, b.CurrentBend);
        Assert.True(r.IsRunning);
        b.driving = true;
        // This stops two frames short of the end: for 4 s it runs 80 - 60 - 2 = 18 frames, 3.9 s
        // of driving in all. The four frames after it pass the end at 4.1 s, when the target has
        // to be reached.
        w.Frames((int)(seconds / 0.05f) - 60 - 2, 0.05f);
        Assert.True(b.CurrentBend.X < 1f);
        w.Frames(4, 0.05f);
        Assert.Equal(1f, b.CurrentBend.X, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_factor_of_zero_or_less_puts_the_bend_on_its_target_at_once(float factor)
    {
        var b = Make();
        b._CurveSpeedFactor = factor;
        b._BendingVector = new Vector3(-1.5f, 0.3f, 0f);
        // No frame runs after the start, so the bend has to be set before the routine first waits.
        // NaN has a row of its own because NaN <= 0 is false, and a plain comparison would let it
        // into the division.
        b.StartRoutine(b.Bending());
        Assert.Equal(new Vector3(-1.5f, 0.3f, 0f), b.CurrentBend);
    }

    [Theory]
    [InlineData("Traffic_Desert", 2, "desert_texture_2")]
    [InlineData("Traffic_Snow", 2, "snow_texture_2")]
    [InlineData("Menu", 1, "")]
    public void The_grading_name_follows_the_scene(string scene, int id, string name) =>
        Assert.Equal(name, WeatherController.GradingName(scene, id));
}

public class WeatherAndBackdropTests : IDisposable
{
    private readonly TestWorld w = new();

    public void Dispose()
    {
        // The current race is static and would otherwise carry over into the tests that follow.
        TrafficRaceData.current = null;
        w.Dispose();
    }

    /// <summary>
    /// Stage weather 1 gives snow and 2 gives rain; 0 and the unknown value 7 give neither, and
    /// with the effects option off 1 and 2 give nothing either.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false)]
    [InlineData(1, true, false, true)]
    [InlineData(2, true, true, false)]
    [InlineData(1, false, false, false)]
    [InlineData(2, false, false, false)]
    [InlineData(7, true, false, false)]
    public void The_weather_follows_the_stage_and_the_effects_option(int weather, bool fx, bool rain, bool snow)
    {
        Tarvik.Game.Menu.Options.FxEnabled = fx;
        TrafficRaceData.current = new TrafficRaceData { weatherStage = weather };
        var holders = new List<SceneObject>();
        SceneObject Holder(string n)
        {
            var o = new SceneObject(n);
            o.SetActive(false);
            holders.Add(o);
            return o;
        }
        var host = new SceneObject("Weather");
        // The host stays inactive until both lists are filled, so that the component starts with
        // its placeholders in place.
        host.SetActive(false);
        var c = host.AddComponent<WeatherController>();
        c._rainObjs = [Holder(WeatherArt.RainStreaks), Holder(WeatherArt.WindscreenDrops)];
        c._snowObjs = [Holder(WeatherArt.SnowFlakes), Holder("NoSuchEffect")];
        host.SetActive(true);
        w.Step();
        // The placeholders gave way to their effects, except the one without a template, which stays.
        Assert.NotSame(holders[0], c._rainObjs[0]);
        Assert.Same(holders[3], c._snowObjs[1]);
        Assert.All(c._rainObjs, o => Assert.Equal(rain, o!.activeSelf));
        Assert.Equal(snow, c._snowObjs[0]!.activeSelf);
        Assert.Equal((rain, snow), (c.rain, c.snow));
        // The three replaced placeholders must stay hidden, or they would show beside their
        // effects. The fourth is left out because it is still in use as an entry of the snow list.
        Assert.All(holders.Take(3), o => Assert.False(o.activeSelf));
    }

    [Fact]
    public void The_backdrop_follows_the_camera_and_the_bend_and_slides_aside_no_further_than_its_limit()
    {
        var camObj = new SceneObject("Cam") { tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>();
        var bender = new SceneObject("Bender").AddComponent<CurveWorldManager>();
        var plane = new SceneObject("Backdrop");
        plane.transform.position = new Vector3(0f, 5f, 0f);
        var mover = plane.AddComponent<PlaneMover>();
        mover._MoveLR = true;
        w.Step();
        bender._CurvedWorldController!.enabled = true;
        bender._CurvedWorldController.bendVector = new Vector3(4f, 0.5f, 0f);
        camObj.transform.position = new Vector3(300f, 2f, 0f);
        w.Frames(10);
        Assert.Equal(300f + mover._Offset, plane.transform.position.X, 3);
        Assert.Equal(5f + 0.5f * mover._MoveUDFactor, plane.transform.position.Y, 3);
        // Along x and y the backdrop is set afresh from the camera and the bend, but along z it
        // adds a piece per frame: ten frames at a bend of 4 give 10 × 4 × the factor. Without the
        // limit, the 2000 frames below would carry it on and on.
        Assert.Equal(10 * 4f * mover._MoveLRFactor, plane.transform.position.Z, 3);
        w.Frames(2000);
        Assert.Equal(-PlaneMover.SideLimit, plane.transform.position.Z, 3);
    }
}
