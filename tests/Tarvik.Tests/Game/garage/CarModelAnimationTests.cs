/*
 * Steps a headless world by hand and checks how a car's body pitches and bobs. Each test opens a
 * ShippedCatalogueWorld before it spawns a model through Animated, which also returns the
 * animation data that Setup creates. That data holds a list of separate pitch values, which
 * TotalVal adds up and limits, and a step carries the total to the body's local rotation.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Garage;

namespace Tarvik.Tests.Game.Garage;

public sealed class CarModelAnimationTests
{
    private static (CarModel model, CarModelAnimation anim) Animated()
    {
        var model = CarModel.Spawn("vireo_gt")!;
        model.Setup();
        return (model, model.animData!);
    }

    [Theory]
    [InlineData(9f, 6f)]
    [InlineData(-9f, -6f)]
    [InlineData(4f, 4f)]
    public void The_summed_pitch_is_limited_both_ways(float sum, float pitch)
    {
        using var w = new ShippedCatalogueWorld();
        var (model, anim) = Animated();
        anim.vals.Clear();
        anim.vals.AddRange([sum / 3f, sum / 3f, sum / 3f]);
        w.Game.Step();
        Assert.Equal(pitch, anim.TotalVal(), 4);
        float x = model.bodyGroup!.localEulerAngles.X;
        // The angle may come back between 0 and 360, so a pitch of -6 that reads as 354 is brought
        // back before comparing.
        Assert.Equal(pitch, x > 180f ? x - 360f : x, 3);
    }

    [Fact]
    public void Revving_leans_the_body_and_releasing_settles_it_with_one_tween()
    {
        using var w = new ShippedCatalogueWorld();
        var (_, anim) = Animated();
        for (int i = 0; i < 30; i++)
        {
            anim.SetForRevUp(1f);
            w.Game.Step();
        }
        float lean = anim.vals[0];
        Assert.True(lean < -1f, $"lean {lean}");

        anim.SetForRevDown(0f);
        var settle = anim.revInteriaTween;
        Assert.NotNull(settle);
        // Releasing again while the body settles must keep the running tween; a new one would
        // start the settle afresh.
        anim.SetForRevDown(0f);
        Assert.Same(settle, anim.revInteriaTween);
        w.Game.Frames(6);
        float settling = anim.vals[0];
        Assert.InRange(settling, lean, -0.0001f);

        // Pressing again stops the settle at once and leans on from where it was.
        anim.SetForRevUp(1f);
        Assert.False(settle!.IsActive);
        float after = anim.vals[0];
        w.Game.Frames(5);
        // Nothing presses again during these frames, so the value stays still only if the old
        // tween has really stopped.
        Assert.Equal(after, anim.vals[0], 4);
        Assert.InRange(after, settling - 0.5f, settling);
    }

    [Fact]
    public void Launch_shift_and_nitro_each_add_a_kick_that_dies_away()
    {
        using var w = new ShippedCatalogueWorld();
        var (model, anim) = Animated();
        float y0 = model.bodyGroup!.localPosition.Y;
        model.AnimateForStart();
        model.AnimateForGearShift();
        model.EnableNitro();
        Assert.Equal(4, anim.vals.Count);
        w.Game.Frames(10);
        Assert.True(anim.TotalVal() < -1f);
        w.Game.Frames(120);
        Assert.Equal(0f, anim.TotalVal(), 3);
        // A kick that has died away stays in the list at 0, so the count does not fall.
        Assert.Equal(4, anim.vals.Count);
        // Bobbing runs once the race runs, around the body's start height.
        Assert.True(anim.bobbingEnabled);
        var heights = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            w.Game.Step();
            heights.Add(model.bodyGroup.localPosition.Y);
        }
        Assert.True(heights.Max() > y0 + 0.004f && heights.Min() < y0 - 0.004f);
    }

    [Fact]
    public void Bobbing_starts_once_however_often_it_is_asked()
    {
        using var w = new ShippedCatalogueWorld();
        var (model, anim) = Animated();
        model.AnimateForStart();
        // The start already begins the bobbing, so the tweens are counted after it; a second
        // bobbing from either call below would raise the count.
        int tweens = Tweens.ActiveCount;
        model.EnableBodyBobbing();
        anim.EnableBobbing();
        Assert.Equal(tweens, Tweens.ActiveCount);
    }
}
