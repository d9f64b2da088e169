/*
 * Checks how a bend target is drawn from weights, how the current bend eases towards it, and which
 * grading name a scene and id give. The bend tests get a stepped Bender from Make and then drive
 * time by hand through the world's frames. xUnit builds a new instance per test case, so each case
 * has its own world, disposed afterwards.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Traffic;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Game.Traffic.World;

public class CurveWorldManagerTests : IDisposable
{
    private readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Replaces the driving state with two fields, so a test can pause the easing or change its
    /// speed between frames.
    /// </summary>
    private sealed class Bender : CurveWorldManager
    {
        public bool driving = true;
        public float ratio = 1f;

        protected override bool Driving(out float speedRatio)
        {
            speedRatio = ratio;
            return driving;
        }
    }

    private Bender Make()
    {
        var b = new SceneObject("Bender").AddComponent<Bender>();
        // A fixed seed makes the draws repeat from run to run.
        b.random = new Random(1);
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
            b.RandomBendDirection(CurveWorldManager.BendType.RightLeft, [1f, 0f, 0f]);
            Assert.InRange(b._BendingVector.X, b.min_p_j, b.max_p_j);
        }
        // The last right-hand draw is the target that zero weights must leave untouched.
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
        w.Frames(60, 0.05f);
        b.driving = false;
        var held = b.CurrentBend;
        w.Frames(100, 0.05f);
        Assert.Equal(held, b.CurrentBend);
        Assert.True(r.IsRunning);
        b.driving = true;
        // Duration is factor over ratio: 4 / 0.5 = 8 s, or 160 frames of 0.05 s. With 60 already
        // run, 98 more stop two short of the end, and the next 4 pass it; the 100 paused frames
        // don't count.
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
        b.StartRoutine(b.Bending());
        // No frame runs after StartRoutine, so the routine must set the bend during that call.
        Assert.Equal(new Vector3(-1.5f, 0.3f, 0f), b.CurrentBend);
    }

    [Theory]
    [InlineData("Traffic_Desert", 2, "desert_texture_2")]
    [InlineData("Traffic_Snow", 2, "snow_texture_2")]
    [InlineData("Menu", 1, "")]
    public void The_grading_name_follows_the_scene(string scene, int id, string name) =>
        Assert.Equal(name, WeatherController.GradingName(scene, id));
}
