/*
 * Checks the exact texts that FormatHelper makes of numbers, times and colours, and the printing
 * of collections by ToPrintableString. Some ordinal tests replace the static
 * FormatHelper.TextSource, by a recording source or by null, and Dispose puts the earlier one back
 * after the test. That shared state is why FormatHelperTests sits in the collection kept from
 * running in parallel. PrintableExtensionsTests touches none of it.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Tests.Game.Core;

[Collection(EngineSeamsCollection.Name)]
public sealed class FormatHelperTests : IDisposable
{
    private sealed class RecordingSource : ITextSource
    {
        public readonly List<string> asked = new();

        public string Get(string id)
        {
            asked.Add(id);
            // Keeps the first two letters of the id and adds a placeholder: "st_ranking_race"
            // gives "st:{0}.", which turns into "st:21." for 21. The result thus shows which id
            // was used and that the number was filled in.
            return id.Substring(0, 2) + ":{0}.";
        }
    }

    private readonly ITextSource? previous = FormatHelper.TextSource;

    public void Dispose() => FormatHelper.TextSource = previous;

    [Theory]
    [InlineData(1234567, "1 234 567")]
    [InlineData(-1234, "-1 234")]
    [InlineData(999, "999")]
    [InlineData(0, "0")]
    public void NumberFormatter_GroupsIntegersWithBlanks(int value, string expected)
    {
        Assert.Equal(expected, value.ToString("n0", FormatHelper.numberFormatter));
    }

    /// <summary>
    /// The f format has no group separators, so the blank used by n0 does not appear in 1234.57.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12.50")]
    [InlineData(1234.567f, "1234.57")]
    [InlineData(-0.5f, "-0.50")]
    public void NumberFormatter_FixedTwoDecimalsWithoutGrouping(float value, string expected)
    {
        Assert.Equal(expected, value.ToString("f2", FormatHelper.numberFormatter));
    }

    /// <summary>
    /// The last digit picks the ending unless the last two digits are 11 to 13: 101 takes st, but
    /// 111 takes th.
    /// </summary>
    [Theory]
    [InlineData(1, "st")]
    [InlineData(2, "nd")]
    [InlineData(3, "rd")]
    [InlineData(4, "th")]
    [InlineData(11, "th")]
    [InlineData(12, "th")]
    [InlineData(13, "th")]
    [InlineData(21, "st")]
    [InlineData(22, "nd")]
    [InlineData(101, "st")]
    [InlineData(102, "nd")]
    [InlineData(111, "th")]
    [InlineData(112, "th")]
    public void IntToOrdinal_PicksTheLocalisedFormat(int num, string ending)
    {
        var source = new RecordingSource();
        FormatHelper.TextSource = source;

        Assert.Equal($"{ending}:{num}.", FormatHelper.IntToOrdinal(num));
        // Exactly one id may be asked for, with no trial of other endings.
        Assert.Equal(new[] { ending + "_ranking_race" }, source.asked);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void IntToOrdinal_NonPositiveIsPlainWithoutLookup(int num)
    {
        var source = new RecordingSource();
        FormatHelper.TextSource = source;

        Assert.Equal(num.ToString(), FormatHelper.IntToOrdinal(num));
        Assert.Empty(source.asked);
    }

    [Fact]
    public void IntToOrdinal_WithoutTextSourceAsksTheGamesLocalisation()
    {
        FormatHelper.TextSource = null;
        using var world = new Tarvik.Tests.Engine.TestWorld();
        // LocalizationManager keeps static state, so it is reset before and after; texts loaded by
        // one test must not reach another.
        Qelvo.Localization.LocalizationManager.Reset();
        try
        {
            Assert.Equal("2nd", FormatHelper.IntToOrdinal(2));
        }
        finally
        {
            Qelvo.Localization.LocalizationManager.Reset();
        }
    }

    /// <summary>
    /// Subtractive pairs are used: 1994 splits into M, CM, XC and IV. Zero is accepted and gives no
    /// numerals, while −1 and 4000 throw.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "I")]
    [InlineData(4, "IV")]
    [InlineData(9, "IX")]
    [InlineData(14, "XIV")]
    [InlineData(40, "XL")]
    [InlineData(444, "CDXLIV")]
    [InlineData(1994, "MCMXCIV")]
    [InlineData(3999, "MMMCMXCIX")]
    public void IntToRoman(int number, string expected)
    {
        Assert.Equal(expected, FormatHelper.IntToRoman(number));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4000)]
    public void IntToRoman_OutOfRange(int number)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => FormatHelper.IntToRoman(number));
        Assert.Contains("insert value betwheen 1 and 3999", error.Message);
    }

    /// <summary>
    /// The time is in milliseconds, and seconds are not split into minutes: 125000 gives 125.000.
    /// The flag pads the seconds to two digits, and a negative time shows as zero.
    /// </summary>
    [Theory]
    [InlineData(5432, false, "5.432")]
    [InlineData(5432, true, "05.432")]
    [InlineData(65432, false, "65.432")]
    [InlineData(65432, true, "65.432")]
    [InlineData(0, false, "0.000")]
    [InlineData(0, true, "00.000")]
    [InlineData(125000, true, "125.000")]
    [InlineData(-20, false, "0.000")]
    [InlineData(7, false, "0.007")]
    public void FormatTimeMillis(int time, bool leadingZero, string expected)
    {
        Assert.Equal(expected, FormatHelper.FormatTimeMillis(time, leadingZero));
    }

    /// <summary>
    /// Fractions are cut, so 59.99 stays at 59 seconds. Hours appear from 3600 on with at least two
    /// digits; below that the minutes are not padded. 3725 is 3600 + 120 + 5, hence 01:02:05.
    /// </summary>
    [Theory]
    [InlineData(5f, "0:05", "0m:05s")]
    [InlineData(59.99f, "0:59", "0m:59s")]
    [InlineData(125.9f, "2:05", "2m:05s")]
    [InlineData(3599f, "59:59", "59m:59s")]
    [InlineData(3600f, "01:00:00", "01h:00m:00s")]
    [InlineData(3725f, "01:02:05", "01h:02m:05s")]
    [InlineData(36000f, "10:00:00", "10h:00m:00s")]
    [InlineData(360000f, "100:00:00", "100h:00m:00s")]
    public void FormatSeconds_AndWithUnits(float seconds, string plain, string units)
    {
        Assert.Equal(plain, FormatHelper.FormatSeconds(seconds));
        Assert.Equal(units, FormatHelper.FormatSecondsHMS(seconds));
    }

    /// <summary>
    /// Alpha leaves no trace in the text, whatever its value.
    /// </summary>
    [Theory]
    [InlineData(255, 128, 0, 17, "FF8000")]
    [InlineData(0, 0, 0, 255, "000000")]
    [InlineData(10, 171, 255, 0, "0AABFF")]
    public void ColorToHex(byte r, byte g, byte b, byte a, string expected)
    {
        Assert.Equal(expected, FormatHelper.ColorToHex(new Color32(r, g, b, a)));
    }

    /// <summary>
    /// Eight digits carry alpha last, and six give an opaque colour. Other lengths, such as 3 or 7,
    /// and null give opaque black instead of an error.
    /// </summary>
    [Theory]
    [InlineData("00FF0080", 0, 255, 0, 128)]
    [InlineData("ff8000", 255, 128, 0, 255)]
    [InlineData("0aAbFf", 10, 171, 255, 255)]
    [InlineData("", 0, 0, 0, 255)]
    [InlineData(null, 0, 0, 0, 255)]
    [InlineData("F80", 0, 0, 0, 255)]
    [InlineData("FF80001", 0, 0, 0, 255)]
    public void HexToColor(string? hex, int r, int g, int b, int a)
    {
        Color color = FormatHelper.HexToColor(hex);

        Assert.Equal(new[] { r / 255f, g / 255f, b / 255f, a / 255f }, new[] { color.r, color.g, color.b, color.a });
    }

    /// <summary>
    /// Digits are read in pairs. The second pair of "00 000" is a blank and 0, the first of
    /// "+F0000" a sign and F; one valid digit does not save a pair.
    /// </summary>
    [Theory]
    [InlineData("GG0000")]
    [InlineData("00 000")]
    [InlineData("+F0000")]
    public void HexToColor_NonHexPairFails(string hex)
    {
        Assert.Throws<FormatException>(() => FormatHelper.HexToColor(hex));
    }
}

public class PrintableExtensionsTests
{
    [Fact]
    public void NullAndEmptyCollections()
    {
        // An extension method can be called on null, and this one returns a marker text instead of
        // throwing.
        Assert.Equal("<nullCollection>", ((int[]?)null).ToPrintableString());
        Assert.Equal("{}", new List<int>().ToPrintableString(PrintDir.Vertical));
    }

    [Fact]
    public void Horizontal_AndVertical()
    {
        Assert.Equal("{ 7 }", new[] { 7 }.ToPrintableString());
        Assert.Equal("{ 1, 2, 3 }", new[] { 1, 2, 3 }.ToPrintableString());
        Assert.Equal("{\n  1,\n  2,\n  3\n}", new[] { 1, 2, 3 }.ToPrintableString(PrintDir.Vertical));
        // A direction cast from 5 is laid out vertically.
        Assert.Equal("{\n  1\n}", new[] { 1 }.ToPrintableString((PrintDir)5));
    }

    [Fact]
    public void NullElementsAndConversions()
    {
        Assert.Equal("{ a, null, b }", new[] { "a", null, "b" }.ToPrintableString());
        // A null returned by the converter prints as empty text, whereas a null element without a
        // converter prints as null.
        Assert.Equal("{ , 2 }", new[] { 1, 2 }.ToPrintableString(i => i == 1 ? null : (object)i));
        Assert.Equal("{ 0.5 }", new[] { 0.5f }.ToPrintableString(f => f));
    }

    [Fact]
    public void LastElementLosesItsTrailingWhiteSpace()
    {
        // The blank after a stays and the one after x goes, so trimming affects the end of the
        // list and not each element.
        Assert.Equal("{ a , x }", new[] { "a ", "x " }.ToPrintableString());
    }
}
