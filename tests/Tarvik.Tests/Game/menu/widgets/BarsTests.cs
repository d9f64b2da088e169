/*
 * Checks the menu's ring and vertical bars by building them in a test scene and reading back what
 * they write to a material or a transform. Ring makes a bar with a given range, and the tests
 * compare its four thresholds through Vector4Comparer, which allows for float rounding. The
 * spinner is tested first through Phase as a plain calculation, then as a component driven by
 * steps of the test world.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Tests.Engine;
using Xunit;

namespace Tarvik.Tests.Game.Menu;

public sealed class BarsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each case gets its own world
    /// and Dispose ends it afterwards.
    /// </summary>
    private readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    private static CircularColoredBar Ring(float baseStart, float baseEnd)
    {
        var o = new SceneObject("Ring");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sharedMaterial = RingShader.NewMaterial(-135f, 270f);
        var bar = o.AddComponent<CircularColoredBar>();
        bar.pic = sr;
        bar.baseStart = baseStart;
        bar.baseEnd = baseEnd;
        return bar;
    }

    [Theory]
    // baseStart, baseEnd, start, t1, t2, end, expected thresholds
    [InlineData(0f, 1f, 0f, 0.4f, 0.6f, 1f, 0f, 0.4f, 0.6f, 1f)]
    [InlineData(0.25f, 0.75f, 0f, 0.5f, 1f, 1f, 0.25f, 0.5f, 0.75f, 0.75f)]
    [InlineData(0f, 1f, -0.5f, 0.3f, 1.7f, 2f, 0f, 0.3f, 1f, 1f)]
    [InlineData(1f, 0f, 0f, 0.25f, 0.5f, 1f, 1f, 0.75f, 0.5f, 0f)]
    public void Four_thresholds_map_progress_into_the_ring_range_clamped(float bs, float be, float s, float t1, float t2, float e,
        float xs, float x1, float x2, float xe)
    {
        var ring = Ring(bs, be);
        // A threshold is baseStart + (baseEnd - baseStart) x progress, with progress held to 0..1:
        // the second row gives 0.25 + 0.5 x 0.5 = 0.5, and in the third 1.7 counts as 1.
        ring.Set(s, t1, t2, e);
        var v = ring.Thresholds;
        Assert.Equal(new Vector4(xs, x1, x2, xe), v, new Vector4Comparer());
    }

    [Fact]
    public void Two_thresholds_close_the_ring_with_ones_and_colours_go_to_the_three_sections()
    {
        var ring = Ring(0.1f, 0.9f);
        // The second threshold is 0.1 + 0.8 x 0.5 = 0.5; the last two are plain ones and do not
        // stop at baseEnd.
        ring.Set(0f, 0.5f);
        Assert.Equal(new Vector4(0.1f, 0.5f, 1f, 1f), ring.Thresholds, new Vector4Comparer());

        ring.SetColors(Color.red, Color.green, Color.blue);
        var m = ring.pic!.material;
        Assert.Equal(Color.red, m.GetColor(RingShader.Color1));
        Assert.Equal(Color.green, m.GetColor(RingShader.Color2));
        Assert.Equal(Color.blue, m.GetColor(RingShader.Color3));
    }

    [Theory]
    // time, t1, t2, end, time afterwards
    [InlineData(0f, 1f, 1f, 1f, 0f)]
    [InlineData(0.25f, 0.75f, 1f, 1f, 0.25f)]
    [InlineData(1.5f, 0f, 0.5f, 1f, 1.5f)]
    [InlineData(2.75f, 0f, 0f, 0.25f, 2.75f)]
    [InlineData(3.5f, 0.5f, 1f, 1f, 3.5f)]
    [InlineData(4f, 1f, 1f, 1f, 0f)]
    [InlineData(-1f, 1f, 1f, 1f, 0f)]
    public void The_spinner_sweeps_each_section_in_turn_and_restarts_after_four(float t, float t1, float t2, float end, float after)
    {
        float time = t;
        // The time goes in by reference because Phase also writes it back: 4 and -1 both return as
        // 0, while 2.75 stays as it is.
        var (a, b, c) = CircularColoredBarSpinner.Phase(ref time);
        Assert.Equal(t1, a, 4);
        Assert.Equal(t2, b, 4);
        Assert.Equal(end, c, 4);
        Assert.Equal(after, time, 4);
    }

    [Fact]
    public void The_spinner_turns_and_writes_its_phase_each_frame()
    {
        var ring = Ring(0f, 1f);
        var spinner = ring.gameObject.AddComponent<CircularColoredBarSpinner>();
        spinner.speed = 2f;
        w.Step(0.25f);
        w.Step(0.25f);
        // Two steps of 0.25 s at speed 2 add up to a time of 1.
        Assert.Equal(1f, spinner.time, 3);
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), ring.Thresholds, new Vector4Comparer());
        Assert.Equal(60f, ring.transform.localEulerAngles.Z, 1);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 1.5f)]
    public void The_vertical_bar_scales_its_main_bar_in_y_from_the_size_it_had(float progress, float factor)
    {
        var bar = new SceneObject("Bar").AddComponent<ProgressBarVertical>();
        var main = new SceneObject("Main").transform;
        main.localScale = new Vector3(2f, 4f, 1f);
        bar.mainBar = main;
        bar.Set(1f);
        bar.Set(progress);
        Assert.Equal(new Vector3(2f, 4f * factor, 1f), main.localScale);
    }

    private sealed class Vector4Comparer : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Two values within the tolerance are equal but could hash differently, so a constant
        /// keeps the rule that equal values share a hash.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
