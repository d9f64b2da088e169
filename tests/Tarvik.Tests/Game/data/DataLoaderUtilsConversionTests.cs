/*
 * Pins how DataLoaderUtils turns the text of a sheet cell into numbers, enums, operators and
 * arrays. Nearly all tests hand one text to one converter and compare the result, and text that
 * cannot be converted gives a fallback such as 0, null or the lowest enum value instead of an
 * exception. The exceptions expected here come from null arguments: a null text for the operator
 * prefix and a null array for appending. The tests share no state, so their order does not matter.
 */
using Tarvik.Game.Data;
using Tarvik.Game.Sim;
using Qelvo.GoogleDriveAccess;

namespace Tarvik.Tests.Game.Data;

public class DataLoaderUtilsConversionTests
{
    /// <summary>
    /// Outer spaces and one leading sign are accepted; a decimal point, thousands comma, exponent,
    /// hex prefix or a gap after the sign makes the whole text read as 0. 3000000000 is above
    /// 2147483647 and gives 0 too, neither wrapped nor clamped, while -2147483648 just fits.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("+8", 8)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("4.0", 0)]
    [InlineData("1,000", 0)]
    [InlineData("1e3", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("3000000000", 0)]
    [InlineData("- 3", 0)]
    [InlineData("0x10", 0)]
    public void Integers_are_a_sign_and_digits_within_32_bits(string? text, int value)
        => Assert.Equal(value, DataLoaderUtils.ToInt(text));

    [Theory]
    [InlineData("x", 7, 7)]
    [InlineData("", 7, 7)]
    [InlineData("12", 7, 12)]
    public void The_default_replaces_only_a_failed_integer(string text, int defaultVal, int value)
        => Assert.Equal(value, DataLoaderUtils.ToInt(text, defaultVal));

    /// <summary>
    /// Null keeps a failed cell apart from a real 0, and "2.5" gives null because it is not cut
    /// down to 2.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("-3", -3)]
    [InlineData("2.5", null)]
    public void Optional_integers_have_no_value_when_the_text_fails(string? text, int? value)
        => Assert.Equal(value, DataLoaderUtils.ToNullInt(text));

    /// <summary>
    /// The comma is tried as the decimal sign first, so "1,000" is 1 and not 1000, and "0.75" is
    /// read by the second attempt with a point. Brackets mean a negative number, so "(3)" is -3.
    /// </summary>
    [Theory]
    [InlineData("0,75", 0.75f)]
    [InlineData("0.75", 0.75f)]
    [InlineData("1e3", 1000f)]
    [InlineData(" -2,5 ", -2.5f)]
    [InlineData("(3)", -3f)]
    [InlineData("1,000", 1f)]
    [InlineData("abc", 0f)]
    [InlineData("", 0f)]
    [InlineData(null, 0f)]
    public void Floats_take_a_decimal_comma_first_then_a_point(string? text, float value)
    {
        Assert.Equal(value, DataLoaderUtils.ToFloat(text));
        // A failed text and a real zero both give 0f, and IsFloat tells them apart. The failing
        // texts are listed here by hand, so a new row with unreadable text must join this pattern.
        Assert.Equal(text is "abc" or "" or null, !DataLoaderUtils.IsFloat(text));
    }

    /// <summary>
    /// Here the comma is skipped as a group separator, so "1,5" gives 15 where ToFloat would read
    /// 1.5. Comparing RawValue makes the check exact on the stored fixed-point number.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5)]
    [InlineData(" -0.25 ", -0.25)]
    [InlineData("1,5", 15)]
    [InlineData("x", 0)]
    [InlineData(null, 0)]
    public void Fixed_point_values_read_with_a_decimal_point(string? text, double value)
        => Assert.Equal(FInt.Create(value).RawValue, DataLoaderUtils.ToFInt(text).RawValue);

    /// <summary>
    /// The comparison is exact and does not trim, so " 1" is false although ToInt would read it as
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData(" 1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_the_text_1_is_true(string? text, bool value) => Assert.Equal(value, DataLoaderUtils.ToBool(text));

    /// <summary>
    /// Without a separator each character is one element and a non-digit counts as 0, so "3a7"
    /// gives 3, 0, 7. With a separator each piece is read as an integer, and the empty piece in
    /// "1;;2" keeps its place as 0. Empty text gives an empty array, not a single 0.
    /// </summary>
    [Theory]
    [InlineData("3a7", null, new[] { 3, 0, 7 })]
    [InlineData("", null, new int[0])]
    [InlineData(null, null, new int[0])]
    [InlineData("1;;2", ';', new[] { 1, 0, 2 })]
    [InlineData("4; 5;x", ';', new[] { 4, 5, 0 })]
    [InlineData("", ';', new int[0])]
    public void Integer_lists_by_character_or_by_separator(string? text, char? separator, int[] values)
        => Assert.Equal(values, separator is char s ? DataLoaderUtils.ToIntArray(text, s) : DataLoaderUtils.ToIntArray(text));

    /// <summary>
    /// A lone number sets only min, so "5" gives min 5 and max 0, and callers cannot rely on max
    /// being at least min. Parts after the second are ignored.
    /// </summary>
    [Theory]
    [InlineData("5", 5, 0)]
    [InlineData("5;9;12", 5, 9)]
    [InlineData("x;9", 0, 9)]
    [InlineData("", 0, 0)]
    [InlineData(null, 0, 0)]
    public void Ranges_take_min_then_max(string? text, int min, int max)
    {
        var r = DataLoaderUtils.ToIntRange(text, ';');
        Assert.Equal((min, max), (r.min, r.max));
    }

    /// <summary>
    /// U+0663 is an Arabic-Indic digit that char.IsDigit accepts, so the case fails if the range
    /// check from '0' to '9' is replaced by that call.
    /// </summary>
    [Theory]
    [InlineData('0', 0)]
    [InlineData('9', 9)]
    [InlineData('a', 0)]
    [InlineData('\u0663', 0)]
    public void Only_ascii_digits_have_a_value(char c, int value) => Assert.Equal(value, DataLoaderUtils.CharToDigit(c));

    [Theory]
    [InlineData(null, "a", true)]
    [InlineData("", "a", true)]
    [InlineData("a", "a", true)]
    [InlineData("A", "a", false)]
    public void Empty_or_equal(string? text, string equalTo, bool value)
    {
        Assert.Equal(value, DataLoaderUtils.IsEmptyOrEqual(text, equalTo));
        Assert.Equal(string.IsNullOrEmpty(text), DataLoaderUtils.IsNullOrEmpty(text));
    }

    /// <summary>
    /// Names are trimmed but case-sensitive, and a number counts only when the enum defines it: 6
    /// is Gearbox, 7 falls back to Engine. Enum.Parse would combine "Turbo,Nitro" into one value,
    /// so lists have to be refused separately.
    /// </summary>
    [Theory]
    [InlineData("Turbo", UpgradeType.Turbo)]
    [InlineData(" Gearbox ", UpgradeType.Gearbox)]
    [InlineData("turbo", UpgradeType.Engine)]
    [InlineData("2", UpgradeType.Intake)]
    [InlineData("6", UpgradeType.Gearbox)]
    [InlineData("7", UpgradeType.Engine)]
    [InlineData("-1", UpgradeType.Engine)]
    [InlineData("Turbo,Nitro", UpgradeType.Engine)]
    [InlineData("1,3", UpgradeType.Engine)]
    [InlineData("", UpgradeType.Engine)]
    [InlineData(null, UpgradeType.Engine)]
    public void Enums_take_one_exact_name_or_a_defined_number(string? text, UpgradeType value)
        => Assert.Equal(value, DataLoaderUtils.ToEnum<UpgradeType>(text));

    /// <summary>
    /// The first declared member, which is also the zero value, differs from the lowest one, so the
    /// fallback test can tell them apart. Enum.GetValues sorts by unsigned value and would put Low
    /// last.
    /// </summary>
    public enum Signed
    {
        Middle = 0,
        Low = -4,
        High = 3,
    }

    [Theory]
    [InlineData("nothing", Signed.Low)]
    [InlineData("-4", Signed.Low)]
    [InlineData("High", Signed.High)]
    public void The_fallback_is_the_lowest_value_not_the_first(string text, Signed value)
        => Assert.Equal(value, DataLoaderUtils.ToEnum<Signed>(text));

    /// <summary>
    /// "&lt;=10" also starts with "&lt;", so testing the one-character operators first would give
    /// the wrong prefix. Nothing is trimmed: " &gt;5" has no operator.
    /// </summary>
    [Theory]
    [InlineData("<=10", "<=")]
    [InlineData(">=5", ">=")]
    [InlineData(">5", ">")]
    [InlineData("==1", "==")]
    [InlineData("!=", "!=")]
    [InlineData("<", "<")]
    [InlineData("10", "")]
    [InlineData(" >5", "")]
    [InlineData("", "")]
    public void Operator_prefix_tests_two_character_operators_first(string text, string op)
        => Assert.Equal(op, DataLoaderUtils.GetBoolOpStringFrom(text));

    /// <summary>
    /// "&gt;=5" gives the fallback because of its trailing digit; GetBoolOpStringFrom yields the
    /// part that matches.
    /// </summary>
    [Theory]
    [InlineData(">=", BoolOpType.GreaterEqual)]
    [InlineData(">=5", BoolOpType.Ignored)]
    [InlineData("<", BoolOpType.Lesser)]
    [InlineData("!=", BoolOpType.NotEqual)]
    [InlineData("", BoolOpType.Ignored)]
    [InlineData(null, BoolOpType.Ignored)]
    public void Operators_must_match_the_whole_text(string? text, BoolOpType op)
        => Assert.Equal(op, DataLoaderUtils.ToBoolOp(text, BoolOpType.Ignored));

    [Fact]
    public void The_operator_prefix_of_no_text_is_an_error()
        => Assert.Throws<ArgumentNullException>(() => DataLoaderUtils.GetBoolOpStringFrom(null!));

    [Fact]
    public void A_cell_by_column_reads_0_when_the_column_is_absent()
    {
        // The first line is descriptive text and the second holds the column names, so index 0 is
        // the row with 250.
        var row = TSVData.GetDataFromTSVText("a\tb\nprice_cash\tname\n250\tx")[0];
        Assert.Equal(250, DataLoaderUtils.GetInt(row, "price_cash"));
        Assert.Equal(0, DataLoaderUtils.GetInt(row, "price_gold"));
        // A cell that is no number reads as 0 just like an absent column, so the result does not
        // tell which happened.
        Assert.Equal(0, DataLoaderUtils.GetInt(row, "name"));
    }

    /// <summary>
    /// Starting from one element, position 3 grows the array to four and leaves null in the gap,
    /// position 0 overwrites, and a negative position changes nothing.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "a", null, null, "X" })]
    [InlineData(0, new[] { "X" })]
    [InlineData(1, new[] { "a", "X" })]
    [InlineData(-1, new[] { "a" })]
    public void Placing_an_element_grows_the_array_as_needed(int position, string?[] result)
    {
        string?[]? array = { "a" };
        DataLoaderUtils.AddArrayElement(ref array, "X", position);
        Assert.Equal(result, array);
    }

    [Fact]
    public void Appending_grows_by_one_and_needs_an_array()
    {
        int[] array = { 1 };
        DataLoaderUtils.AddArrayElement(ref array, 2);
        Assert.Equal(new[] { 1, 2 }, array);

        string?[]? none = null;
        // Placing into a null array leaves it null without an error, whereas appending to one
        // throws.
        DataLoaderUtils.AddArrayElement(ref none, "X", 0);
        Assert.Null(none);
        int[] missing = null!;
        Assert.Throws<ArgumentNullException>(() => DataLoaderUtils.AddArrayElement(ref missing, 1));
    }
}
