/*
 * Checks animation from single curves up to whole poses. The curve tests call Evaluate,
 * SmoothNoise and SmoothDamp directly, with no world. The clip tests make a TestWorld first, then
 * a small rig whose ClipPlayer moves an arm, sets a field and calls methods by name as the world
 * is stepped. The Animator test puts parameter rules on top of the same rig, and the rotation test
 * samples a clip straight onto an object without a player or a frame.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine.Animation;

public class CurveTests
{
    /// <summary>
    /// With both tangents 0 the Hermite segment from 0 to 1 is 3t² - 2t³, so t = 0.25 gives 0.1875
    /// - 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]      // before the first key: its value
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]   // flat tangents: symmetric Hermite midpoint
    [InlineData(0.25f, 0.15625f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.5f)]   // second segment, back down
    [InlineData(2f, 0f)]
    [InlineData(3f, 0f)]       // after the last key
    public void Flat_tangent_keys_evaluate_to_the_smoothstep_shape(float t, float expected)
    {
        var c = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 0f));
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Theory]
    [InlineData(0.3f, 0.6f)]
    [InlineData(0.9f, 1.8f)]
    public void Tangents_matching_the_slope_give_a_straight_line(float t, float expected)
    {
        // Linear gives its keys the slope between them, here (2 - 0) / (1 - 0) = 2, and the cubic
        // then reduces to 2t: 0.3 gives 0.6.
        var c = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void Text_form_reads_keys_with_tangents_and_steps()
    {
        // Semicolons part the keys and spaces the numbers: time and value, then optionally two
        // tangents. Spaces around a semicolon do no harm. In the first segment the facing tangents
        // are equal and cancel at the midpoint, leaving (0 + 2) / 2 = 1.
        var c = AnimationCurve.Parse("0 0 0 2; 1 2 2 0 ; 2 5");
        Assert.Equal(3, c.Length);
        Assert.Equal(1f, c.Evaluate(0.5f), 5);
        // The round trip is compared at 1.3, inside the segment that ends in the key written
        // without tangents, so what was filled in for it must survive ToString as well.
        Assert.Equal(AnimationCurve.Parse(c.ToString()).Evaluate(1.3f), c.Evaluate(1.3f), 6);

        // An infinite outgoing tangent makes a step: the key's value holds right up to the next
        // key, so 0.99 still gives 1 and nothing in between is blended.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f));
        Assert.Equal(1f, step.Evaluate(0.99f));

        // A key has two or four numbers; three would leave one tangent without the other and is
        // refused.
        Assert.False(AnimationCurve.TryParse("0 1 2", out _));
        Assert.False(AnimationCurve.TryParse("x y", out _));
    }

    [Fact]
    public void Smooth_noise_is_bounded_continuous_and_repeatable()
    {
        float min = 0f, max = 0f, prev = SmoothNoise.At(0f);
        // Walks from 0 to almost 200 in steps of 0.01, and no step may change the value by 0.1 or
        // more.
        for (int i = 1; i < 20000; i++)
        {
            float x = i * 0.01f;
            float v = SmoothNoise.At(x, 7);
            Assert.True(MathF.Abs(v - SmoothNoise.At(x - 0.01f, 7)) < 0.1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            prev = v;
        }
        // The outer limits bound the noise; the inner ones make sure it really swings both ways,
        // which a constant 0 would not.
        Assert.InRange(min, -1.05f, -0.4f);
        Assert.InRange(max, 0.4f, 1.05f);
        Assert.Equal(SmoothNoise.At(12.34f, 3), SmoothNoise.At(12.34f, 3));
        Assert.NotEqual(SmoothNoise.At(12.34f, 3), SmoothNoise.At(12.34f, 4));
        _ = prev;
    }

    [Fact]
    public void Smooth_damp_settles_on_the_target_without_overshoot()
    {
        float x = 0f, vel = 0f;
        float last = 0f;
        // 120 steps of 1/60 s are 2 s, well beyond the 0.3 s smoothing time. The velocity is
        // carried from step to step through the ref argument, so the same variable must be passed
        // each time.
        for (int i = 0; i < 120; i++)
        {
            x = Smoothing.SmoothDamp(x, 10f, ref vel, 0.3f, 1f / 60f);
            Assert.True(x >= last && x <= 10f);
            last = x;
        }
        Assert.Equal(10f, x, 2);
    }
}

public class ClipTests
{
    /// <summary>
    /// The clip reaches this component by name: its events call Hit and Tag, and the curve
    /// "EventSink.knob" writes the field. Renaming the class or these members means changing the
    /// strings in Rig too.
    /// </summary>
    private sealed class EventSink : Component
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Starts at -1, outside the curve's range of 1 to 0, so an unwritten field can't pass for
        /// a sampled one.
        /// </summary>
        public float knob = -1f; // set by the clip's float curve

        /// <summary>
        /// The frame number goes into the entry, so a test sees in which frame the event fired and
        /// not only that it did.
        /// </summary>
        public void Hit() => calls.Add("Hit@" + Time.frameCount);

        public void Tag(string s) => calls.Add(s);
    }

    /// <summary>
    /// Builds a root with a child "Arm" and a one-second clip. The path "" means the root itself
    /// and "Arm" the child of that name. The player is returned stopped, and the TestWorld must be
    /// made before the call.
    /// </summary>
    private static (SceneObject root, Transform arm, ClipPlayer player, EventSink sink) Rig()
    {
        var root = new SceneObject("rig");
        var arm = new SceneObject("Arm");
        arm.transform.SetParent(root.transform, false);
        var player = root.AddComponent<ClipPlayer>();
        var sink = root.AddComponent<EventSink>();
        var clip = new AnimationClip("wave")
            .SetCurve("Arm", "localPosition.y", AnimationCurve.Linear(0f, 0f, 1f, 2f))
            .SetCurve("Arm", "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, 1f, 90f))
            .SetCurve("", "EventSink.knob", AnimationCurve.Linear(0f, 1f, 1f, 0f))
            .AddEvent(0.5f, "Hit")
            .AddEvent(1f, "Tag", "end");
        player.AddClip(clip, "wave");
        return (root, arm.transform, player, sink);
    }

    [Fact]
    public void Playing_samples_curves_and_fires_each_event_once_at_its_time()
    {
        using var w = new TestWorld();
        var (_, arm, player, sink) = Rig();
        Assert.True(player.Play("wave"));
        Assert.Equal(1f, player["wave"]!.length);

        w.Frames(2, 0.2f);            // 0.4 s
        Assert.Empty(sink.calls);
        // At 0.4 s the curves give 2 x 0.4 = 0.8 for the arm and 1 - 0.4 = 0.6 for the knob.
        Assert.Equal(0.8f, arm.localPosition.Y, 4);
        Assert.Equal(0.6f, sink.knob, 4);
        w.Step(0.2f);                 // 0.6 s (frame 2)
        Assert.Equal(new[] { "Hit@2" }, sink.calls);
        w.Frames(3, 0.2f);            // to the end and past it
        // "end" sits on the clip's very last instant, so it must fire although the same step ends
        // the playing. The arm then keeps the final pose instead of springing back.
        Assert.Equal(new[] { "Hit@2", "end" }, sink.calls);
        Assert.False(player.isPlaying);
        Assert.Equal(2f, arm.localPosition.Y, 4);
        Assert.Equal(90f, arm.localEulerAngles.Z, 3);
    }

    [Fact]
    public void Speed_zero_holds_and_set_time_with_sample_scrubs()
    {
        using var w = new TestWorld();
        var (_, arm, player, sink) = Rig();
        player.Play("wave");
        // At speed 0 the clip counts as playing but its time stays at 0, so the arm does not move.
        player["wave"]!.speed = 0f;
        w.Frames(10, 0.1f);
        Assert.True(player.isPlaying);
        Assert.Equal(0f, arm.localPosition.Y);

        // Setting the time alone poses nothing; Sample applies it, 2 x 0.75 = 1.5. The jump passes
        // the event at 0.5.
        player["wave"]!.time = 0.75f;
        player.Sample();
        Assert.Equal(1.5f, arm.localPosition.Y, 4);
        Assert.Empty(sink.calls);     // scrubbing fires no events
        player.Stop();
        Assert.False(player.IsPlaying("wave"));
        Assert.False(player.Play("missing"));
    }

    [Fact]
    public void Looping_clip_fires_its_event_once_each_time_round()
    {
        using var w = new TestWorld();
        var (_, _, player, sink) = Rig();
        player["wave"]!.wrapMode = ClipWrap.Loop;
        player.Play("wave");
        w.Frames(25, 0.1f);           // 2.5 s: through 0.5, 1.5 and 2.5? (2.5 not yet passed)
        // The Tag event writes to the same list, so only entries beginning with Hit are counted.
        Assert.Equal(2, sink.calls.Count(c => c.StartsWith("Hit")));
        Assert.True(player.isPlaying);
    }

    [Fact]
    public void Animator_keeps_parameters_and_hands_them_to_its_rules()
    {
        using var w = new TestWorld();
        var (root, arm, player, _) = Rig();
        var anim = root.AddComponent<Animator>();
        // Each line ties one parameter to an effect: a trigger starts a clip, a float is
        // multiplied by its factor, a bool adds its number when true. Lines starting with # are
        // skipped, and a rule may name the layer it belongs to.
        anim.mapping = PoseRules.Parse("""
            trigger Shift clip wave
            # rider lean on the turn layer, over whatever the clip did
            float Turn Arm localEulerAngles.z 10 layer 1
            bool Stand Arm localPosition.x 0.5
            """);
        anim.SetFloat("Turn", 2f);
        anim.SetBool("Stand", true);
        w.Step();
        Assert.Equal(0f, arm.localEulerAngles.Z, 3);   // layer 1 weighs 0 until set
        Assert.Equal(0.5f, arm.localPosition.X, 4);

        // With layer 1 at full weight the rule gives 2 x 10 = 20 degrees, and this wins over the z
        // curve of the clip the trigger starts in the same step.
        anim.SetLayerWeight(1, 1f);
        anim.SetTrigger("Shift");
        w.Step();
        Assert.Equal(20f, arm.localEulerAngles.Z, 3);
        Assert.True(player.IsPlaying("wave"));
        Assert.False(anim.IsTriggerSet("Shift"));       // consumed
        Assert.Equal(2f, anim.GetFloat("Turn"));
        // A parameter that was never set reads as 0 and does not throw.
        Assert.Equal(0f, anim.GetFloat("Nothing"));

        Assert.Throws<FormatException>(() => PoseRules.Parse("float Turn Arm"));
    }
}

public class ClipRotationTests
{
    [Theory]
    [InlineData(0.5f, 60f, 100f, 10f)]
    [InlineData(1f, 120f, 200f, 20f)]   // past 90 degrees on x, where angles read back differently
    public void Curves_on_all_three_angles_give_the_pose_they_describe(float t, float x, float y, float z)
    {
        using var w = new TestWorld();
        var root = new SceneObject("r");
        // The three angles have to be gathered and turned into one rotation together. Writing them
        // one at a time through the object's angles would go wrong past 90 degrees on x, where a
        // rotation reads back as other angles.
        var clip = new AnimationClip("turn")
            .SetCurve("", "localEulerAngles.x", AnimationCurve.Linear(0f, 0f, 1f, 120f))
            .SetCurve("", "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 1f, 200f))
            .SetCurve("", "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, 1f, 20f));
        clip.SampleAnimation(root, t);
        var expected = MathEx.Euler(x, y, z);
        var got = root.transform.localRotation;
        // The absolute value is needed because q and -q are the same rotation; a dot product near
        // 1 or -1 means the poses agree.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(expected, got)) > 0.9999f);
    }
}
