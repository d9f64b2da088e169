/*
 * Checks fixed-point maths: the sine table and the lookup built on it, the angle constants, and
 * the interpolation and clamping helpers. Many expected results are raw values with 18 fraction
 * bits, so 262144 stands for 1 and a change of one raw unit fails the test. OperatorSin recomputes
 * a sine from the table entries with plain FInt operators and serves as the reference for
 * MathFInt.Sin, so the tests that pin the table itself also support that comparison.
 */
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

public class MathFIntTests
{
    private static FInt F(double d) => FInt.Create(d);

    [Fact]
    public void SineTableMatchesItsDefinitionAtBothEnds()
    {
        Assert.Equal(181, MathFInt.SinTableLengthForTests);
        // Entry k is the sine of k half degrees, scaled by 262144 and rounded: 0.5 degrees gives
        // 2287.6, stored as 2288. That is why 181 entries reach from 0 to 90 degrees inclusive.
        int[] head = { 0, 2288, 4575, 6862, 9149, 11435, 13720, 16004 };
        for (int k = 0; k < head.Length; k++)
        {
            Assert.Equal(head[k], MathFInt.SinTableEntry(k));
        }
        Assert.Equal(262104, MathFInt.SinTableEntry(178));
        Assert.Equal(262134, MathFInt.SinTableEntry(179));
        Assert.Equal(262144, MathFInt.SinTableEntry(180));
    }

    [Fact]
    public void SineTableAgreesWithTheDeveloperTableText()
    {
        string text = MathFInt.GenerateSinLookupTable();
        string[] lines = text.Split('\n');
        Assert.Equal(19, lines.Length);
        Assert.All(lines.Take(18), l => Assert.EndsWith(",", l));
        // Lines end in a bare comma, so turning each newline into a space gives the same ", "
        // separator everywhere. Without that step the last number of one line and the first of the
        // next would stay in one piece and fail to parse.
        long[] values = text.Replace("\n", " ").Split(", ").Select(v => long.Parse(v.Trim())).ToArray();
        Assert.Equal(181, values.Length);
        for (int k = 0; k < 181; k++)
        {
            Assert.Equal(values[k], MathFInt.SinTableEntry(k));
        }
    }

    /// <summary>
    /// The raw results include truncation. For 30 degrees, 30/90 becomes raw 87381, which times 180
    /// lands just below index 60; interpolating from entry 59 (129086) towards entry 60 (131072)
    /// then gives 131071 rather than 131072.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0L)]
    [InlineData(30.0, 131071L)]
    [InlineData(-30.0, -131071L)]
    [InlineData(45.0, 185364L)]
    [InlineData(90.0, 262144L)]
    [InlineData(180.0, 0L)]
    [InlineData(270.0, -262144L)]
    [InlineData(-90.0, -262144L)]
    [InlineData(450.0, 262144L)]
    [InlineData(0.25, 1143L)]
    [InlineData(360.0, 0L)]
    public void Sin(double degrees, long expectedRaw)
    {
        Assert.Equal(expectedRaw, MathFInt.Sin(F(degrees)).RawValue);
    }

    [Fact]
    public void SinStaysWithinOneAndIsOddOverAWideSweep()
    {
        for (int tenth = -7200; tenth <= 7200; tenth += 7)
        {
            FInt deg = (FInt)tenth / 10;
            FInt s = MathFInt.Sin(deg);
            Assert.InRange(s.RawValue, -FInt.One, FInt.One);
            Assert.Equal(s.Inverse, MathFInt.Sin(deg.Inverse));
            Assert.InRange(s.ToDouble(), Math.Sin(deg.ToDouble() * Math.PI / 180) - 0.0005, Math.Sin(deg.ToDouble() * Math.PI / 180) + 0.0005);
        }
    }

    [Fact]
    public void AngleConstants()
    {
        Assert.Equal(823550L, MathFInt.PI.RawValue);
        Assert.Equal(1647100L, (MathFInt.PI * 2).RawValue);
        Assert.Equal(4575L, MathFInt.Deg2Rad.RawValue);
        // This is 180 divided by the already rounded PI with the remainder dropped; the exact
        // ratio would come to about 15019745, so a more precise formula changes the raw value.
        Assert.Equal(15019738L, MathFInt.Rad2Deg.RawValue);
    }

    [Theory]
    [InlineData(10, 20, 1.5, 20.0)]
    [InlineData(10, 20, -1.0, 10.0)]
    [InlineData(10, 20, 0.25, 12.5)]
    [InlineData(20, 10, 0.25, 17.5)]
    public void LerpClampsProgress(int from, int to, double progress, double expected)
    {
        Assert.Equal(F(expected), MathFInt.Lerp((FInt)from, (FInt)to, F(progress)));
    }

    [Theory]
    [InlineData(5, 10, 20, 0.0)]
    [InlineData(25, 10, 20, 1.0)]
    [InlineData(15, 10, 20, 0.5)]
    public void ClampedILerp(int val, int min, int max, double expected)
    {
        Assert.Equal(F(expected), MathFInt.ClampedILerp((FInt)val, (FInt)min, (FInt)max));
    }

    [Fact]
    public void ILerpIsNotClamped()
    {
        Assert.Equal(F(1.5), MathFInt.ILerp((FInt)25, (FInt)10, (FInt)20));
        Assert.Equal(F(-0.5), MathFInt.ILerp((FInt)5, (FInt)10, (FInt)20));
        Assert.Throws<DivideByZeroException>(() => MathFInt.ILerp((FInt)5, (FInt)10, (FInt)10));
    }

    [Fact]
    public void ClampTestsLowerBoundFirst()
    {
        // With the bounds reversed the order of the tests shows: 5 is below the lower bound 10 and
        // returns 10 at once, whereas testing the upper bound 0 first would return 0.
        Assert.Equal((FInt)10, MathFInt.Clamp((FInt)5, 10, 0));
        Assert.Equal((FInt)0, MathFInt.Clamp((FInt)15, (FInt)10, (FInt)0));
        Assert.Equal((FInt)7, MathFInt.Clamp((FInt)7, 0, 10));
        Assert.Equal(FInt.OneF, MathFInt.Clamp01(F(1.1)));
        Assert.Equal(FInt.ZeroF, MathFInt.Clamp01(F(-0.1)));
    }

    // The sine works its quadrant out with constant divisors; over every angle it must give what
    // the FInt operators give. Dense ranges around the quadrant edges, strided ranges across the
    // angles the wheelspin swing reaches (a few seconds of 20 radians a second) and the negatives.
    [Theory]
    [InlineData(-3000L, 3000L, 1L)]
    [InlineData((90L << 18) - 3000, (90L << 18) + 3000, 1L)]
    [InlineData((180L << 18) - 3000, (180L << 18) + 3000, 1L)]
    [InlineData((270L << 18) - 3000, (270L << 18) + 3000, 1L)]
    [InlineData((360L << 18) - 3000, (360L << 18) + 3000, 1L)]
    [InlineData(-(720L << 18), 720L << 18, 977L)]
    [InlineData(0L, 20000L << 18, 104729L)]
    [InlineData(long.MinValue / 2, long.MaxValue / 2, 1_000_000_000_039L)]
    public void SineGivesWhatTheOperatorsGiveOverTheAngles(long fromRaw, long toRaw, long stride)
    {
        // The widest row ends at half the range of long, so the last addition of the stride passes
        // toRaw without overflowing. It takes about nine million steps.
        for (long raw = fromRaw; raw <= toRaw; raw += stride)
        {
            var deg = new FInt(raw);
            Assert.Equal(OperatorSin(deg).RawValue, MathFInt.Sin(deg).RawValue);
        }
    }

    /// <summary>
    /// Folds the angle to a positive one below 360, finds its quadrant and the fraction r of that
    /// quadrant, and mirrors r in quadrants 1 and 3, where the sine falls or rises back. For 270
    /// degrees the quadrant is 3 and r is 0, so the index is 180, the entry 262144, and the last
    /// line negates it.
    /// </summary>
    private static FInt OperatorSin(FInt deg)
    {
        FInt sinTableMaxIndex = (FInt)180;
        bool negative = false;
        if (deg < FInt.ZeroF)
        {
            deg = deg.Inverse;
            negative = true;
        }
        FInt m = deg % (FInt)360;
        int quadrant = (m / (FInt)90).ToInt();
        FInt r = (m % (FInt)90) / (FInt)90;
        FInt idx = (quadrant == 1 || quadrant == 3) ? (FInt.OneF - r) * sinTableMaxIndex : r * sinTableMaxIndex;
        int i = idx.ToInt();
        FInt frac = idx - i;
        FInt v = new FInt(MathFInt.SinTableEntry(i));
        // Index 180 is the last entry, so there is no neighbour to interpolate towards.
        if (i < 180 && frac > FInt.ZeroF)
        {
            v = MathFInt.Lerp(v, new FInt(MathFInt.SinTableEntry(i + 1)), frac);
        }
        if (negative)
        {
            v = v.Inverse;
        }
        return quadrant >= 2 ? v.Inverse : v;
    }
}
