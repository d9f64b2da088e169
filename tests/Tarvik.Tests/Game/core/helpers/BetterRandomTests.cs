/*
 * Checks that a generator can be rebuilt from its seed and its count of draws and then goes on
 * with the same sequence. Two generators are driven through Draw, which picks one of ten calls by
 * index, so their results can be compared as text. Both must receive the same kind of call at the
 * same step, or the comparison means nothing. The remaining tests draw directly and cover ranges,
 * rejected bounds and seeds.
 */
using Tarvik.Game.Core;

namespace Tarvik.Tests.Game.Core;

public class BetterRandomTests
{
    /// <summary>One draw of each kind in turn, as a text, so two generators can be compared draw by draw.</summary>
    private static string Draw(BetterRandom r, int kind)
    {
        // An index that counts up walks through the ten kinds in turn, so 30 draws use each kind
        // three times. A kind added here needs the modulus raised with it.
        switch (kind % 10)
        {
            case 0: return r.Next().ToString();
            case 1: return r.Next(1000).ToString();
            case 2: return r.Next(-5, 5).ToString();
            case 3: return r.Next(int.MinValue, int.MaxValue).ToString();
            // "R" gives text that parses back to the same value, so results that differ slightly
            // still differ as text.
            case 4: return r.NextDouble().ToString("R");
            case 5: return r.NextFloat().ToString("R");
            case 6:
                var buffer = new byte[13];
                r.NextBytes(buffer);
                return Convert.ToHexString(buffer);
            case 7: return r.NextInt64(long.MinValue, long.MaxValue).ToString();
            case 8: return r.NextSingle().ToString("R");
            default:
                Span<byte> span = stackalloc byte[3];
                r.NextBytes(span);
                return Convert.ToHexString(span);
        }
    }

    [Fact]
    public void Fresh_and_zero_state_generators_draw_the_same_sequence()
    {
        var a = new BetterRandom(42);
        var b = new BetterRandom(42, 0);
        for (int i = 0; i < 40; i++) Assert.Equal(Draw(a, i), Draw(b, i));
        Assert.Equal(42, b.Seed);
    }

    [Theory]
    [InlineData(42, 3)]
    [InlineData(-7, 17)]
    [InlineData(0, 30)]
    public void Every_draw_counts_once_and_a_generator_resumes_from_seed_and_count(int seed, int drawsBefore)
    {
        var original = new BetterRandom(seed);
        for (int i = 0; i < drawsBefore; i++) Draw(original, i);
        // The runs of 17 and 30 draws include filling 13 bytes, which counts as one draw just like
        // a single Next.
        Assert.Equal(drawsBefore, original.State);

        var resumed = new BetterRandom(original.Seed, original.State);
        Assert.Equal(drawsBefore, resumed.State);
        for (int i = drawsBefore; i < drawsBefore + 30; i++) Assert.Equal(Draw(original, i), Draw(resumed, i));
        Assert.Equal(original.State, resumed.State);
    }

    [Fact]
    public void Draws_keep_to_their_ranges()
    {
        var r = new BetterRandom(7);
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(r.Next(), 0, int.MaxValue - 1);
            Assert.InRange(r.Next(10), 0, 9);
            Assert.InRange(r.Next(-3, 3), -3, 2);
            Assert.InRange(r.NextDouble(), 0.0, 0.9999999999);
            // InRange includes both ends, so the bound for a result below 1 is the largest float
            // under it.
            Assert.InRange(r.NextFloat(), 0f, 0.99999994f);
        }
        // An empty range is accepted and yields its lower bound, while a negative maximum or
        // reversed bounds throw.
        Assert.Equal(0, r.Next(0));
        Assert.Equal(5, r.Next(5, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Next(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Next(2, 1));
    }

    [Fact]
    public void Different_seeds_give_different_sequences()
    {
        var a = new BetterRandom(1);
        var b = new BetterRandom(2);
        Assert.NotEqual(Enumerable.Range(0, 8).Select(_ => a.Next()), Enumerable.Range(0, 8).Select(_ => b.Next()));
    }

    [Fact]
    public void An_unseeded_generator_reports_the_seed_it_took()
    {
        var r = new BetterRandom();
        // The rebuilt generator starts at the first draw, so r must not have drawn before the
        // comparison.
        var again = new BetterRandom(r.Seed);
        Assert.Equal(again.Next(), r.Next());
    }
}
