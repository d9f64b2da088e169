/*
 * Checks how sequences place and run their items, and the shape of the easing curves. The sequence
 * tests build items on Box fields, mostly with Lin, step a test world by fixed deltas and compare
 * the fields with the timeline. The easing tests call EaseFunctions directly and look at the ends,
 * the midpoint and the overshoot. Most steps are quarters of a second, which floats hold exactly,
 * so a step can land right on an item's boundary.
 */
using Tarvik.Engine;

namespace Tarvik.Tests.Engine.Tweening;

public class SequenceAndEaseTests
{
    private sealed class Box
    {
        public float v;
    }

    /// <summary>
    /// Linear easing makes a value equal its end times the share of the duration that has passed.
    /// The closures read the Box again at each call, so a tween sees changes made from outside.
    /// </summary>
    private static Tweener<float> Lin(Box b, float end, float d) =>
        Tweens.To(() => b.v, x => b.v = x, end, d).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_interval_and_callbacks_keep_their_times()
    {
        using var w = new TestWorld();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var log = new List<string>();
        // Append starts at the current end, while Join starts together with the last appended
        // tween. The shorter joined tween does not move the end, and the inserted callback sits at
        // its absolute time without adding length, so the total is 1 + 0.5 + 1 = 2.5.
        var seq = Tweens.Sequence()
            .Append(Lin(a, 1f, 1f))            // 0..1
            .Join(Lin(b, 1f, 0.5f))            // 0..0.5
            .AppendInterval(0.5f)              // 1..1.5
            .AppendCallback(() => log.Add("mid"))
            .Append(Lin(c, 2f, 1f))            // 1.5..2.5
            .InsertCallback(0.25f, () => log.Add("early"))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(2.5f, seq.Duration, 5);

        w.Step(0.25f);
        Assert.Equal((0.25f, 0.5f, 0f), (a.v, b.v, c.v));
        Assert.Equal(new[] { "early" }, log);
        w.Frames(2, 0.25f);   // 0.75
        Assert.Equal((0.75f, 1f), (a.v, b.v));
        // Lands exactly on 1.5, where the callback must already have fired while the third tween
        // still shows its start value.
        w.Frames(3, 0.25f);  // 1.5
        Assert.Equal(1f, a.v);
        Assert.Equal(new[] { "early", "mid" }, log);
        Assert.Equal(0f, c.v);
        w.Frames(2, 0.25f);   // 2.0
        Assert.Equal(1f, c.v, 4);
        // Runs on to 3.0, past the end, to show that the last value holds and no callback repeats.
        w.Frames(4, 0.25f);
        Assert.Equal(2f, c.v);
        Assert.Equal(new[] { "early", "mid", "done" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Later_tweens_read_their_start_value_when_reached()
    {
        using var w = new TestWorld();
        var ambient = new Box { v = 1f };
        var carrier = new Box { v = 0f };
        Tweens.Sequence().SetId("fade")
            .Append(Tweens.To(() => ambient.v, x => ambient.v = x, 0f, 1f))
            .Append(Tweens.To(() => carrier.v, x => carrier.v = x, 1f, 1f));
        w.Frames(2, 0.25f);
        carrier.v = 0.4f;               // moved by someone before its turn
        // Reaches 1.0, where the second tween begins. It must start from 0.4; a start value
        // captured when the sequence was built would put the carrier back to 0.
        w.Frames(2, 0.25f);
        w.Step(0f);
        Assert.Equal(0.4f, carrier.v, 4);
        Assert.True(Tweens.IsTweening("fade"));
        // The id belongs to the sequence, so killing it counts as one tween although it holds two.
        Assert.Equal(1, Tweens.Kill("fade"));
        Assert.False(Tweens.IsTweening("fade"));
    }

    /// <summary>
    /// The gap before the inserted tween belongs to the loop, so one loop lasts 0.5 + 0.5 = 1 s.
    /// The callback at time 0 fires once in each loop.
    /// </summary>
    [Fact]
    public void Insert_places_a_tween_at_a_time_and_sequences_loop()
    {
        using var w = new TestWorld();
        var a = new Box();
        int calls = 0;
        Tweens.Sequence()
            .Insert(0.5f, Lin(a, 1f, 0.5f))
            .InsertCallback(0f, () => calls++)
            .SetLoops(2);
        w.Step(0.25f);
        Assert.Equal((0f, 1), (a.v, calls));
        w.Frames(2, 0.25f);       // 0.75: half-way through the inserted tween
        Assert.Equal(0.5f, a.v, 4);
        w.Frames(2, 0.25f);       // second loop, 0.25: rewound to the start
        Assert.Equal((0f, 2), (a.v, calls));
        w.Frames(4, 0.25f);
        Assert.Equal(1f, a.v);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Sequence_in_unscaled_time_runs_while_the_game_is_paused()
    {
        using var w = new TestWorld();
        Time.timeScale = 0f;
        var a = new Box();
        // SetUpdate on the sequence covers its items too. After 0.75 s the interval is over and
        // the tween is 0.25 s into its 0.5 s.
        Tweens.Sequence().AppendInterval(0.5f).Append(Lin(a, 1f, 0.5f)).SetUpdate(true);
        w.Frames(3, 0.25f);
        Assert.Equal(0.5f, a.v, 4);
    }

    /// <summary>
    /// Completing early must also run the callback that was not yet reached and finish a tween that
    /// had not started.
    /// </summary>
    [Fact]
    public void Complete_of_a_sequence_finishes_every_item()
    {
        using var w = new TestWorld();
        var a = new Box();
        var b = new Box();
        bool called = false;
        var seq = Tweens.Sequence().Append(Lin(a, 3f, 1f)).AppendCallback(() => called = true).Append(Lin(b, 4f, 1f));
        w.Step(0.1f);
        seq.Complete();
        Assert.Equal((3f, 4f, true), (a.v, b.v, called));
    }

    /// <summary>
    /// Goes through the enum itself, so a newly added ease is tested without an edit here; only
    /// Custom is left out.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>())
            if (e is not Ease.Custom) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        using var w = new TestWorld();
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 5);
        // Close to the ends the curves are continuous.
        Assert.InRange(EaseFunctions.Evaluate(ease, 0.001f), -0.01f, 0.05f);
        // The bounds leave room for steep ends and small overshoots: InCirc is only about 0.955 at
        // 0.999.
        Assert.InRange(EaseFunctions.Evaluate(ease, 0.999f), 0.95f, 1.01f);
    }

    /// <summary>
    /// The midpoint tells the In and Out forms apart: InQuad gives 0.5 x 0.5 = 0.25, OutQuad 1 -
    /// 0.25 = 0.75. InCirc is 1 - sqrt(0.75).
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutSine, 0.70710678f)]
    [InlineData(Ease.InCirc, 0.1339746f)]
    public void Eases_at_the_midpoint(Ease ease, float expected)
    {
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, 0.5f), 5);
    }

    [Fact]
    public void Back_eases_overshoot_by_their_overshoot()
    {
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.8f, 3f) > EaseFunctions.Evaluate(Ease.OutBack, 0.8f));
        // With an overshoot of 0 the curve is a plain cubic, 1 - 0.5^3 = 0.875, and taking off
        // 0.375 leaves 0.5.
        Assert.Equal(0.5f, EaseFunctions.Evaluate(Ease.OutBack, 0.5f, 0f) - 0.375f, 5);
    }
}
