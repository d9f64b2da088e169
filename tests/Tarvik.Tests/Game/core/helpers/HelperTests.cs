/*
 * Checks the conversion, interpolation, wrapping and rounding functions of Helper and the
 * extension methods for bool, float and string, largely through tables of inputs and results.
 * Pairs such as text and dictionary or colour and integer are also run there and back. The nested
 * Gaussian class replaces the static SharedRandom.Source, restores it in Dispose and joins the
 * non-parallel collection, so the other tests need no such care. FixedRandom gives it a source
 * with one chosen value.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Tests.Game.Core;

public class HelperTests
{
    [Fact]
    public void DictionaryToString_InInsertionOrder()
    {
        var map = new Dictionary<string, object?> { ["a"] = 1, ["b"] = "x", ["c"] = null, ["d"] = 2.5f };

        // A null value leaves nothing between its two separators, so the count of parts stays even
        // and the pairs keep their places.
        Assert.Equal("a|1|b|x|c||d|2.5", Helper.DictionaryToString(map, '|'));
        Assert.Equal("", Helper.DictionaryToString(new Dictionary<string, int>(), '|'));
    }

    /// <summary>
    /// Parts are taken two by two as key and value. In "a|1|a|2|b" the first value of a stays, and
    /// the last b has no partner and is dropped. Empty keys and values are kept.
    /// </summary>
    [Theory]
    [InlineData("a|1|b|x", "a=1;b=x")]
    [InlineData("a|1|a|2|b", "a=1")]
    [InlineData("a||b|", "a=;b=")]
    [InlineData("|1", "=1")]
    [InlineData("a", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void ParseStringToDictionary(string? text, string expected)
    {
        var map = Helper.ParseStringToDictionary(text, '|');

        Assert.Equal(expected, string.Join(";", map.Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void DictionaryText_RoundTrips()
    {
        var map = new Dictionary<string, string> { ["PC_1"] = "3.0.1", ["x"] = "" };

        Assert.Equal(map, Helper.ParseStringToDictionary(Helper.DictionaryToString(map, ';'), ';'));
    }

    [Theory]
    [InlineData(new int[0], "")]
    [InlineData(new[] { 5 }, "5")]
    [InlineData(new[] { 1, -2, 300000 }, "1;-2;300000")]
    public void IntArray_TextAndBack(int[] array, string text)
    {
        Assert.Equal(text, Helper.IntArrayToString(array, ';'));
        // The text of an empty array is refused by the parser, so the way back is skipped for it.
        if (array.Length > 0)
            Assert.Equal(array, Helper.ParseStringToIntArray(text, ';'));
    }

    [Theory]
    [InlineData(" 4; +5;-6 ", new[] { 4, 5, -6 })]
    [InlineData("7", new[] { 7 })]
    public void ParseStringToIntArray_AllowsBlanksAndSigns(string text, int[] expected)
    {
        Assert.Equal(expected, Helper.ParseStringToIntArray(text, ';'));
    }

    /// <summary>
    /// A separator at the end opens one more part without digits, which fails. Throws matches the
    /// exact type, so overflow has to surface as OverflowException and not as a format error.
    /// </summary>
    [Theory]
    [InlineData("1;2;", typeof(FormatException))]
    [InlineData("", typeof(FormatException))]
    [InlineData("1;x", typeof(FormatException))]
    [InlineData("99999999999", typeof(OverflowException))]
    public void ParseStringToIntArray_BadPartsFail(string text, Type error)
    {
        Assert.Throws(error, () => Helper.ParseStringToIntArray(text, ';'));
    }

    [Fact]
    public void IntArray_NullFails()
    {
        // Pins NullReferenceException; an added argument check that throws ArgumentNullException
        // would fail this test.
        Assert.Throws<NullReferenceException>(() => Helper.IntArrayToString(null!, ';'));
    }

    [Fact]
    public void ParseStringToIntArray_PerCharacter()
    {
        Assert.Equal(new[] { 3, 0, 7 }, Helper.ParseStringToIntArray("307"));
        // Without a separator, a character gives its code minus that of '0', with no check for a
        // digit: 97 − 48 = 49 for a, and 47 − 48 = −1 for the slash.
        Assert.Equal(new[] { 'a' - '0', -1 }, Helper.ParseStringToIntArray("a/"));
    }

    [Fact]
    public void BoolArray_TextAndBack()
    {
        Assert.Equal("1001", Helper.BoolArrayToString(new[] { true, false, false, true }));
        // Both x and the blank read as false, just like 0, and no error is raised.
        Assert.Equal(new[] { true, false, false, false }, Helper.ParseStringToBoolArray("10x "));
        Assert.Empty(Helper.ParseStringToBoolArray(""));
    }

    /// <summary>
    /// Null reports any failure, including overflow: 2147483648 is one above int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData(" -7 ", -7)]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("1.5", null)]
    [InlineData("2147483648", null)]
    public void TryParseNullableInt(string? text, int? expected)
    {
        Assert.Equal(expected, Helper.TryParseNullableInt(text));
    }

    [Fact]
    public void PrintDictionary_OneLinePerEntry()
    {
        Assert.Equal("a => 1\nb => \n", Helper.PrintDictionary(new Dictionary<string, string?> { ["a"] = "1", ["b"] = null }));
        Assert.Equal("", Helper.PrintDictionary<int>(null));
    }

    /// <summary>
    /// The integer is packed as 0xRRGGBB, so 0xFF8000 gives 255, 128 and 0, and alpha is set to 1.
    /// </summary>
    [Theory]
    [InlineData(0xFF8000, 255, 128, 0)]
    [InlineData(0x000000, 0, 0, 0)]
    [InlineData(0x0A0B0C, 10, 11, 12)]
    [InlineData(0xFFFFFF, 255, 255, 255)]
    public void ColorFromInt_AndBack(int packed, int r, int g, int b)
    {
        Color color = Helper.ColorFromInt(packed);

        Assert.Equal(new[] { r / 255f, g / 255f, b / 255f, 1f }, new[] { color.r, color.g, color.b, color.a });
        Assert.Equal(packed, Helper.IntFromColor(color));
    }

    [Fact]
    public void IntFromColor_TruncatesAndIgnoresAlpha()
    {
        // Channels are scaled by 255 and cut: 0.5 gives 127.5 and so 0x7F, 0.001 gives 0.255 and
        // so 0, 0.004 gives 1.02 and so 1.
        Assert.Equal(0x7F0001, Helper.IntFromColor(new Color(0.5f, 0.001f, 0.004f, 0.2f)));
    }

    [Fact]
    public void Interpolation_IsUnclamped()
    {
        Assert.Equal(15f, Helper.ULerp(10f, 20f, 0.5f));
        // A factor of 2 runs past the end: 10 + 2 × 10 = 30.
        Assert.Equal(30f, Helper.ULerp(10f, 20f, 2f));
        Assert.Equal(new Vector3(2, -2, 5), Helper.ULerp(new Vector3(0, 0, 5), new Vector3(1, -1, 5), 2f));
        // Progress is (25 − 10) / (20 − 10) = 1.5, which the clamped variant below cuts to 1.
        Assert.Equal(1.5f, Helper.ProgressWithinBounds(25, 10, 20));
        Assert.Equal(1f, Helper.ProgressWithinBoundsClamped(25, 10, 20));
        Assert.Equal(0f, Helper.ProgressWithinBoundsClamped(-5, 10, 20));
        Assert.Equal(0.25f, Helper.ProgressWithinBoundsClamped(12.5f, 10, 20));
    }

    /// <summary>
    /// The value falls from 1 at 0 to 0.2 at 10, holds until 20 and climbs back to 1 at 30, where
    /// it stays. Halfway down, at 5, it is 1 − 0.5 × 0.8 = 0.6. The closing 5 in Equal is the
    /// number of decimals compared.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 0.6f)]
    [InlineData(10f, 0.2f)]
    [InlineData(15f, 0.2f)]
    [InlineData(25f, 0.6f)]
    [InlineData(40f, 1f)]
    public void InwardTaperedValue(float value, float expected)
    {
        Assert.Equal(expected, Helper.GetInwardTaperedValue(value, 0, 10, 20, 30, 0.2f), 5);
    }

    /// <summary>
    /// Both bounds belong to the range, so 0 to 4 has a period of 5. One period is added or removed
    /// at most: 6 becomes 1, but 10 becomes 5 and stays above the maximum, so callers must keep
    /// within one period. Equal bounds give that bound.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 4, 0)]
    [InlineData(-1, 0, 4, 4)]
    [InlineData(6, 0, 4, 1)]
    [InlineData(10, 0, 4, 5)]
    [InlineData(7, 3, 3, 3)]
    [InlineData(2, 0, 4, 2)]
    public void ClampRepeat_WrapsOnePeriod(int value, int min, int max, int expected)
    {
        Assert.Equal(expected, Helper.ClampRepeat(value, min, max));
    }

    /// <summary>
    /// The shorter way round a ring is taken: 1 to 9 is 8 steps directly but 10 − 8 = 2 across the
    /// end.
    /// </summary>
    [Theory]
    [InlineData(1, 9, 10, 2)]
    [InlineData(9, 1, 10, 2)]
    [InlineData(2, 2, 5, 0)]
    [InlineData(0, 4, 5, 1)]
    [InlineData(1, 3, 10, 2)]
    public void CyclicDistance(int a, int b, int length, int expected)
    {
        Assert.Equal(expected, Helper.CyclicDistance(a, b, length));
    }

    [Fact]
    public void OrderedListsAndPowers()
    {
        // The upper bound is excluded, and equal or reversed bounds give an empty list rather than
        // an error.
        Assert.Equal(new[] { 3, 4, 5 }, Helper.GetOrderedIntList(3, 6));
        Assert.Empty(Helper.GetOrderedIntList(6, 6));
        Assert.Empty(Helper.GetOrderedIntList(7, 2));
        Assert.Equal(1, Helper.NthPowerOfTwo(-3));
        Assert.Equal(1, Helper.NthPowerOfTwo(0));
        Assert.Equal(1024, Helper.NthPowerOfTwo(10));
    }

    /// <summary>
    /// The result moves away from zero once the remainder passes a third of the step: 13 leaves 3
    /// and gives 10, 14 leaves 4 and gives 20. Negative numbers mirror this. With step 1, the ties
    /// 2.5 and 3.5 go to the even neighbour.
    /// </summary>
    [Theory]
    [InlineData(13f, 10, 10)]
    [InlineData(14f, 10, 20)]
    [InlineData(-14f, 10, -20)]
    [InlineData(-13f, 10, -10)]
    [InlineData(0.4f, 10, 0)]
    [InlineData(2.5f, 1, 2)]
    [InlineData(3.5f, 1, 4)]
    [InlineData(20f, 10, 20)]
    [InlineData(5f, 100, 0)]
    [InlineData(34f, 100, 100)]
    public void RoundTo_GoesOutwardPastAThird(float number, int step, int expected)
    {
        Assert.Equal(expected, Helper.RoundTo(number, step));
    }

    /// <summary>
    /// Overrides NextDouble alone, so it controls a draw just as long as the tested code draws
    /// through that method.
    /// </summary>
    private sealed class FixedRandom : Random
    {
        private readonly double value;

        public FixedRandom(double value) => this.value = value;

        public override double NextDouble() => value;
    }

    [Collection(EngineSeamsCollection.Name)]
    public sealed class Gaussian : IDisposable
    {
        private readonly Random previous = SharedRandom.Source;

        public void Dispose() => SharedRandom.Source = previous;

        [Fact]
        public void ZeroDraw_StaysFinite()
        {
            // NextDouble can really return 0. The result must then be the mean 3, not infinity or
            // NaN.
            SharedRandom.Source = new FixedRandom(0);

            double value = Helper.GetGaussianRandom(3, 2);

            Assert.True(double.IsFinite(value));
            Assert.Equal(3, value, 9);
        }

        [Fact]
        public void SeededSource_GivesRepeatableDrawsAroundTheMean()
        {
            SharedRandom.Source = new Random(7);
            var first = Enumerable.Range(0, 2000).Select(_ => Helper.GetGaussianRandom(10, 2)).ToArray();
            // A new source with the same seed starts the sequence over. ToArray has already forced
            // the first 2000 draws; a lazy Select would make them after the swap.
            SharedRandom.Source = new Random(7);
            var second = Enumerable.Range(0, 2000).Select(_ => Helper.GetGaussianRandom(10, 2)).ToArray();

            Assert.Equal(first, second);
            // With a deviation of 2, the average of 2000 draws scatters by about 2 / √2000 ≈
            // 0.045, so a margin of 0.2 leaves ample room.
            Assert.InRange(first.Average(), 9.8, 10.2);
            Assert.All(first, v => Assert.True(double.IsFinite(v)));
        }
    }
}

public class TextExtensionsTests
{
    [Fact]
    public void Bools()
    {
        Assert.Equal("1", true.ToBitString());
        Assert.Equal("0", false.ToBitString());
        Assert.Equal(1, true.ToBit());
        Assert.Equal(0, false.ToBit());
        Assert.Equal("YES", true.ToYesNoString());
        Assert.Equal("NO", false.ToYesNoString());
    }

    /// <summary>
    /// Rounds toward negative infinity: −0.5 gives −1, where a cast to int would give 0.
    /// </summary>
    [Theory]
    [InlineData(2.7f, 2)]
    [InlineData(-2.2f, -3)]
    [InlineData(-0.5f, -1)]
    [InlineData(3f, 3)]
    public void ToFloorInt(float value, int expected)
    {
        Assert.Equal(expected, value.ToFloorInt());
    }

    /// <summary>
    /// The limit includes the three dots, so 5 leaves room for two letters and 3 for none. Text
    /// that already fits comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 5, "ab...")]
    [InlineData("abc", 5, "abc")]
    [InlineData("abcde", 5, "abcde")]
    [InlineData("abcdef", 3, "...")]
    public void ShortenTo(string text, int length, string expected)
    {
        Assert.Equal(expected, text.ShortenTo(length));
    }

    [Fact]
    public void ShortenTo_BelowThreeFails()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => "abcdef".ShortenTo(2));
    }

    /// <summary>
    /// Line feeds take the place of blanks. A word too long for a line is cut, and the hyphen
    /// counts toward the length: "abc-" fills a line of 4. With checkNewlines set, a line feed
    /// already in the text starts a new line.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 6, false, "hello\nworld\nfoo")]
    [InlineData("short", 10, false, "short")]
    [InlineData("abcdefghij", 4, false, "abc-\nde-\nfg-\nhij")]
    [InlineData("ab\ncdefgh ij", 5, true, "ab\ncde-\nfgh\nij")]
    [InlineData("ab\ncd ef", 5, false, "ab\ncd\nef")]
    [InlineData("a b c", 2, false, "a\nb\nc")]
    public void FitIn(string text, int length, bool checkNewlines, string expected)
    {
        Assert.Equal(expected, text.FitIn(length, checkNewlines));
    }

    /// <summary>
    /// The cutting is what fails: "a b c" passes above with length 2, because no word there needs a
    /// hyphen.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 2)]
    [InlineData("abcdef", 0)]
    public void FitIn_RejectsLengthsThatCannotHyphenate(string text, int length)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => text.FitIn(length, false));
    }
}
