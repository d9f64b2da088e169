/*
 * Pins down the arithmetic of an integer range with small worked cases, mostly on the bounds 3 to
 * 7. Membership, clamping, interpolation and its inverse come first, followed by the empty and the
 * widest possible range. The rest covers the text form, cloning and a round trip through the XML
 * serializer. The tests share no state: each builds its own ranges.
 */
using System.Xml.Serialization;
using Tarvik.Game.Core;

namespace Tarvik.Tests.Game.Core;

public class IntRangeTests
{
    [Theory]
    [InlineData(7, true, true)]
    [InlineData(7, false, false)]
    [InlineData(3, true, true)]
    [InlineData(3, false, false)]
    [InlineData(5, false, true)]
    [InlineData(8, true, false)]
    public void Membership_counts_the_bounds_only_when_inclusive(int value, bool inclusive, bool contained)
        => Assert.Equal(contained, new IntRange(3, 7).ContainsValue(value, inclusive));

    [Theory]
    [InlineData(9, 7)]
    [InlineData(1, 3)]
    [InlineData(5, 5)]
    public void Clamp_keeps_a_value_within_the_bounds(int value, int clamped)
        => Assert.Equal(clamped, new IntRange(3, 7).ClampValue(value));

    /// <summary>
    /// Progress is limited to 0..1 before it is used, so 1.5 gives 7 and not 9; inside those limits
    /// 0.25 gives 3 + 0.25 * 4 = 4.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 7f)]
    [InlineData(-1f, 3f)]
    [InlineData(0.25f, 4f)]
    public void Lerp_clamps_its_progress(float progress, float value)
        => Assert.Equal(value, new IntRange(3, 7).Lerp(progress));

    [Fact]
    public void Whole_lerp_truncates_toward_zero_and_inverse_lerp_finds_the_fraction()
    {
        var r = new IntRange(3, 7);
        Assert.Equal(5, r.LerpInt(0.5f));
        Assert.Equal(4, r.LerpInt(0.3f));
        // The exact value is -1.5, and flooring would give -2, so this case tells truncation from
        // flooring.
        Assert.Equal(-1, new IntRange(-3, 0).LerpInt(0.5f));
        Assert.Equal(0.5f, r.ILerp(5));
        Assert.Equal(1f, r.ILerp(100));
        Assert.Equal(0f, r.ILerp(-100));
    }

    /// <summary>
    /// With min equal to max the fraction would divide by zero; 0 is the result for values at,
    /// below and above the bounds.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(0)]
    [InlineData(99)]
    public void An_empty_interval_inverse_lerps_to_0(int value) => Assert.Equal(0f, new IntRange(4, 4).ILerp(value));

    [Fact]
    public void Extreme_bounds_do_not_overflow()
    {
        // The span is 2^32 - 1, which does not fit an int: max - min in int arithmetic would wrap
        // to -1.
        var r = new IntRange(int.MinValue, int.MaxValue);
        Assert.Equal(1f, r.ILerp(int.MaxValue));
        Assert.Equal((float)int.MaxValue, r.Lerp(1f));
    }

    [Theory]
    [InlineData(3, 7, "3-7")]
    [InlineData(-2, 5, "-2-5")]
    public void Text_form_is_min_dash_max(int min, int max, string text) => Assert.Equal(text, new IntRange(min, max).ToString());

    [Fact]
    public void Clone_is_a_separate_range_with_the_same_bounds()
    {
        var r = new IntRange(3, 7);
        var c = r.Clone();
        // If both variables shared one object, this write would show up in r.min.
        c.min = 0;
        Assert.Equal(3, r.min);
        Assert.Equal(7, c.max);
    }

    public class Holder
    {
        public IntRange range = new();
    }

    [Fact]
    public void Xml_form_holds_the_bounds_as_attributes_and_reads_back()
    {
        var serializer = new XmlSerializer(typeof(Holder));
        var sw = new StringWriter();
        serializer.Serialize(sw, new Holder { range = new IntRange(-2, 9) });
        string xml = sw.ToString();
        Assert.Contains("<range min=\"-2\" max=\"9\" />", xml);

        var back = (Holder)serializer.Deserialize(new StringReader(xml))!;
        Assert.Equal(-2, back.range.min);
        Assert.Equal(9, back.range.max);

        // A missing attribute leaves its bound at 0 and does not fail the read.
        var partial = (Holder)serializer.Deserialize(new StringReader("<Holder><range max=\"4\" /></Holder>"))!;
        Assert.Equal(0, partial.range.min);
        Assert.Equal(4, partial.range.max);
    }
}
