/*
 * Pins the arithmetic of FInt, a 64-bit fixed-point number with 18 fraction bits, so the value 1
 * is stored as raw 262144. The tests compare raw values wherever they can, since rounding differs
 * by operation: creation from a double rounds to nearest, multiplication floors and division
 * truncates. Overflow wraps silently, and that is pinned as well. The simulation's results rest on
 * these details, so a rule that changes here can change race times. Text, parsing and XML forms
 * are covered after the arithmetic.
 */
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

public class FIntTests
{
    /// <summary>
    /// Takes the bits as they are, without scaling: Raw(1) is 1/262144, while (FInt)1 is a whole
    /// one.
    /// </summary>
    private static FInt Raw(long r) => new FInt(r);

    [Fact]
    public void Constants()
    {
        Assert.Equal(262144L, FInt.One);
        Assert.Equal(262144, FInt.OneI);
        Assert.Equal(18, FInt.SHIFT_AMOUNT);
        Assert.Equal(262144L, FInt.OneF.RawValue);
        Assert.Equal(0L, FInt.ZeroF.RawValue);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(-1L)]
    [InlineData(0x1_2345_6789L)]
    [InlineData(-0x1_2345_6789L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void RawValueRoundTripsThroughBothHalves(long raw)
    {
        var f = new FInt(raw);
        Assert.Equal(raw, f.RawValue);
        // The low half is a signed int, so it can be negative although the number is positive. The
        // hash is the XOR of both halves, which makes raw -1 hash to 0.
        Assert.Equal(unchecked((int)raw), f.rawValueLow);
        Assert.Equal((int)(raw >> 32), f.rawValueHigh);
        var g = new FInt { RawValue = raw };
        Assert.Equal(f, g);
        Assert.Equal(f.rawValueLow ^ f.rawValueHigh, f.GetHashCode());
    }

    /// <summary>
    /// The raw value has to be shifted as a 64-bit number before it is narrowed to int: 8192 ×
    /// 262144 is 2^31, the first positive raw value that no longer fits in an int. The shift also
    /// makes negative fractions go down, so -0.5 becomes -1 and not 0.
    /// </summary>
    [Theory]
    [InlineData(-1L, -1)] // raw -1
    [InlineData(-393216L, -2)] // -1.5
    [InlineData(720896L, 2)] // 2.75
    [InlineData(-131072L, -1)] // -0.5
    [InlineData(8192L * 262144, 8192)] // at and above 8192 the whole raw value counts
    [InlineData(8192L * 262144 + 131072, 8192)]
    [InlineData(100000L * 262144, 100000)]
    [InlineData(-20000L * 262144 - 1, -20001)]
    public void IntegerPartIsFloorOfWholeRawValue(long raw, int expected)
    {
        var f = Raw(raw);
        Assert.Equal(expected, (int)f);
        Assert.Equal(expected, f.IntValue);
        Assert.Equal(expected, f.ToInt());
    }

    /// <summary>
    /// The double is multiplied by 262144 and rounded to the nearest raw step. Exact halves go to
    /// the even neighbour, so 1.5 and 2.5 steps both give 2.
    /// </summary>
    [Theory]
    [InlineData(0.5 / 262144, 0L)]
    [InlineData(1.5 / 262144, 2L)]
    [InlineData(2.5 / 262144, 2L)]
    [InlineData(-1.5 / 262144, -2L)]
    [InlineData(-2.5 / 262144, -2L)]
    [InlineData(-0.5 / 262144, 0L)]
    [InlineData(1.3, 340787L)]
    [InlineData(0.7, 183501L)]
    [InlineData(0.25, 65536L)]
    [InlineData(-0.7, -183501L)]
    [InlineData(12.5, 3276800L)]
    public void CreateFromDoubleRoundsTiesToEven(double d, long expectedRaw)
    {
        Assert.Equal(expectedRaw, FInt.Create(d).RawValue);
    }

    [Fact]
    public void FractionConstantsDifferFromCreate()
    {
        Assert.Equal(FInt.Create(1.3), (FInt)13 / 10);
        // 0.7 is 183500.8 raw steps: the division cuts it to 183500, while Create rounds it to
        // 183501. For 1.3 the figure is 340787.2 and both agree. Replacing one form with the other
        // is therefore not neutral.
        Assert.Equal(183500L, ((FInt)7 / 10).RawValue);
        Assert.NotEqual(FInt.Create(0.7), (FInt)7 / 10);
    }

    [Fact]
    public void Conversions()
    {
        Assert.Equal(5L << 18, ((FInt)5).RawValue);
        Assert.Equal(-5L << 18, ((FInt)(-5L)).RawValue);
        Assert.Equal(7L << 18, ((FInt)7UL).RawValue);
        // The shift drops the upper bits, leaving raw -262144, so the largest ulong turns into -1.
        Assert.Equal(unchecked((long)(ulong.MaxValue << 18)), ((FInt)ulong.MaxValue).RawValue);
        Assert.Equal(3L << 18, FInt.Create(3, true).RawValue);
        // With false the number is taken as a raw value; with true it is scaled like a cast.
        Assert.Equal(3L, FInt.Create(3, false).RawValue);
        Assert.Equal(1.5, Raw(393216).ToDouble());
        Assert.Equal(-0.25f, Raw(-65536).ToFloat());
        // Inverse is the negated number, not the reciprocal.
        Assert.Equal(-5L, Raw(5).Inverse.RawValue);
    }

    /// <summary>
    /// The second part counts thousandths, not decimal digits: (1, 5) means 1.005 and (2, 500)
    /// means 2.5.
    /// </summary>
    [Theory]
    [InlineData(2, 500, 655360L)]
    [InlineData(2, 0, 524288L)]
    [InlineData(1, 5, 263454L)] // 1.005: 5 * 2^18 / 1000 truncated = 1310
    [InlineData(3, 250, 851968L)]
    public void FromParts(int pre, int post, long expectedRaw)
    {
        Assert.Equal(expectedRaw, FInt.FromParts(pre, post).RawValue);
    }

    /// <summary>
    /// The raw product is shifted right by 18, and that shift rounds down. The smallest negative
    /// step times the smallest positive one thus stays at -1, while the product of two positive
    /// ones vanishes to 0.
    /// </summary>
    [Theory]
    // a, b, a*b, a/b (raw)
    [InlineData(-1L, 1L, -1L)]
    [InlineData(1L, 1L, 0L)]
    [InlineData(393216L, 393216L, 589824L)] // 1.5 * 1.5 = 2.25
    [InlineData(-393216L, 262144L, -393216L)]
    public void MultiplicationFloors(long a, long b, long expected)
    {
        Assert.Equal(expected, (Raw(a) * Raw(b)).RawValue);
    }

    [Fact]
    public void DivisionTruncatesTowardZero()
    {
        Assert.Equal(87381L, ((FInt)1 / 3).RawValue);
        // A third is 87381.33 raw steps. Flooring, as multiplication does, would give -87382 here.
        Assert.Equal(-87381L, ((FInt)(-1) / 3).RawValue);
        Assert.Equal(87381L, (1 / (FInt)3).RawValue);
        Assert.Equal(655360L, ((FInt)5 / (FInt)2).RawValue);
    }

    [Fact]
    public void ProductsAndQuotientsWrapWithoutWideIntermediate()
    {
        FInt big = (FInt)200000;
        // The raw product is 2×10^8 × 2^36, about 1.37×10^19 and beyond the range of a long,
        // although the result 200000000 would fit by itself. A product has to stay below 2^27 in
        // size to come out right.
        long expected = unchecked((200000L << 18) * (1000L << 18)) >> 18;
        Assert.Equal(expected, (big * 1000).RawValue);
        Assert.NotEqual(200000000L << 18, (big * 1000).RawValue);
        // the dividend is shifted left by 18 first: 2^27 wraps
        FInt huge = (FInt)(1 << 27);
        // The raw value 2^45 shifted left by 18 is 2^63, which wraps to the lowest long, so
        // dividing by 1 turns 2^27 into -2^27.
        Assert.Equal(unchecked((huge.RawValue << 18) / FInt.One), (huge / 1).RawValue);
        Assert.NotEqual(huge, huge / 1);
    }

    [Fact]
    public void MixedIntegerOperationsConvertTheIntegerFirst()
    {
        FInt a = FInt.Create(2.5);
        Assert.Equal(FInt.Create(3.5), a + 1);
        Assert.Equal(FInt.Create(3.5), 1 + a);
        Assert.Equal(FInt.Create(1.5), a - 1);
        Assert.Equal(FInt.Create(-1.5), 1 - a);
        Assert.Equal((FInt)5, a * 2);
        Assert.Equal((FInt)5, 2 * a);
        Assert.Equal(FInt.Create(1.25), a / 2);
        // The quotient 209715.2 is cut and the double is rounded, and both land on 209715. Not
        // every fraction matches this way.
        Assert.Equal(FInt.Create(0.8), 2 / a);
        Assert.Equal(FInt.Create(0.5), a % 2);
        Assert.Equal((FInt)2, 7 % a);
        Assert.True(a > 2 && a < 3 && 2 < a && 3 > a && a >= 2 && a <= 3 && a != 2 && 2 != a);
        Assert.True((FInt)4 == 4 && 4 == (FInt)4 && 4 >= (FInt)4 && 4 <= (FInt)4);
    }

    [Fact]
    public void RemainderTakesSignOfDividendAndShiftsMaskTo63()
    {
        Assert.Equal(-131072L, (FInt.Create(-1.5) % 1).RawValue);
        // C# uses only the low six bits of a long's shift count: 65 shifts by 1 and 66 by 2. The
        // right shift keeps the sign, so -4 becomes -1.
        Assert.Equal(2L, (Raw(1) << 65).RawValue);
        Assert.Equal(-1L, (Raw(-4) >> 66).RawValue);
    }

    [Fact]
    public void EqualityAndOrdering()
    {
        Assert.True(Raw(5).Equals((object)Raw(5)));
        // Object equality needs another FInt; a boxed long with the same raw number is not equal.
        Assert.False(Raw(5).Equals((object)5L));
        Assert.Equal(1, Raw(6).CompareTo(Raw(5)));
        Assert.Equal(0, Raw(5).CompareTo(Raw(5)));
        Assert.Equal(-1, Raw(-6).CompareTo(Raw(5)));
    }

    /// <summary>
    /// One raw step has 18 decimals, and they are written out in full, so different values give
    /// different texts. The lowest long is included because its negation does not fit in a long.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(393216L, "1.5")]
    [InlineData(-65536L, "-0.25")]
    [InlineData(1L, "0.000003814697265625")]
    [InlineData(-1L, "-0.000003814697265625")]
    [InlineData(786432L, "3")]
    [InlineData(105471016L, "402.339996337890625")]
    [InlineData(long.MinValue, "-35184372088832")]
    [InlineData(long.MaxValue, "35184372088831.999996185302734375")]
    public void ToStringIsExactDecimal(long raw, string expected)
    {
        Assert.Equal(expected, Raw(raw).ToString());
    }

    /// <summary>
    /// Halves round away from zero here, unlike Create's ties to even: 2.5 becomes 3. Missing
    /// decimals are padded with zeros.
    /// </summary>
    [Theory]
    [InlineData(393216L, 0, "2")] // 1.5 rounds away from zero
    [InlineData(-393216L, 0, "-2")]
    [InlineData(655360L, 0, "3")] // 2.5
    [InlineData(105471016L, 2, "402.34")]
    [InlineData(1L, 5, "0.00000")]
    [InlineData(1L, 6, "0.000004")]
    [InlineData(-65536L, 3, "-0.250")]
    [InlineData(786432L, 2, "3.00")]
    public void ToRoundedString(long raw, int places, string expected)
    {
        Assert.Equal(expected, Raw(raw).ToRoundedString(places));
    }

    [Fact]
    public void ToBinaryString()
    {
        Assert.Equal(new string('1', 64), Raw(-1).ToBinaryString());
        Assert.Equal(new string('0', 62) + "10", Raw(2).ToBinaryString());
    }

    [Theory]
    [InlineData("abc", false, 0L)]
    [InlineData("", false, 0L)]
    [InlineData(null, false, 0L)]
    [InlineData("12.5", true, 3276800L)]
    [InlineData("  -1.5 ", true, -393216L)]
    [InlineData("1,000", true, 1000L << 18)]
    [InlineData("(2)", true, -2L << 18)]
    [InlineData("2.5e1", true, 25L << 18)]
    public void ParseAndTryParse(string? text, bool ok, long expectedRaw)
    {
        Assert.Equal(ok, FInt.TryParse(text, out FInt value));
        Assert.Equal(expectedRaw, value.RawValue);
        // Parse answers zero for null, empty or unreadable text instead of throwing, so only
        // TryParse can tell a failure from a real zero.
        Assert.Equal(expectedRaw, FInt.Parse(text).RawValue);
    }

    [Theory]
    [InlineData(4.0)]
    [InlineData(2.0)]
    [InlineData(100.0)]
    [InlineData(0.25)]
    [InlineData(12345.0)]
    public void SqrtIsCloseToTheTrueRoot(double x)
    {
        double root = FInt.Sqrt(FInt.Create(x)).ToDouble();
        // The root is approximate, and the allowed error is lopsided: for 4 the answer may lie
        // between 1.99 and 2.0002.
        Assert.InRange(root, Math.Sqrt(x) * 0.995, Math.Sqrt(x) * 1.0001);
    }

    [Fact]
    public void SqrtOfZeroIsZero()
    {
        Assert.Equal(FInt.ZeroF, FInt.Sqrt(FInt.ZeroF));
    }

    /// <summary>
    /// An integer zero is converted first and then fails the same way; there is no infinity as with
    /// doubles.
    /// </summary>
    [Fact]
    public void ZeroDivisorThrows()
    {
        Assert.Throws<DivideByZeroException>(() => FInt.OneF / FInt.ZeroF);
        Assert.Throws<DivideByZeroException>(() => FInt.OneF % 0);
    }

    [Fact]
    public void XmlFormWritesTheTwoHalves()
    {
        var serializer = new System.Xml.Serialization.XmlSerializer(typeof(PowerCompressionVals));
        var curve = new PowerCompressionVals(100, 400, 250);
        // This value has a high half of -2 and a negative low half. Reading it back therefore
        // fails if the low half's sign spreads into the high one.
        curve.factor = new FInt(-0x1_2345_6789L);
        using var writer = new StringWriter();
        serializer.Serialize(writer, curve);
        string xml = writer.ToString();
        Assert.Contains("<rawValueLow>", xml);
        Assert.DoesNotContain("RawValue>", xml);
        var back = (PowerCompressionVals)serializer.Deserialize(new StringReader(xml))!;
        Assert.Equal(curve.factor, back.factor);
        Assert.Equal(250, back.target);
    }
}
