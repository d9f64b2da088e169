/*
 * Checks that ToInt reads a signed decimal within 32 bits and gives 0 for malformed or overflowing
 * text, so 2147483647 is kept while 2147483648 becomes 0.
 */
using Tarvik.Game.Data;

namespace Tarvik.Tests.Game.Data;

public class DataLoaderUtilsTests
{
    [Theory]
    [InlineData("42", 42)]
    [InlineData("-7", -7)]
    [InlineData(" 3", 3)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483648", 0)]
    [InlineData("4.5", 0)]
    [InlineData("1 000", 0)]
    [InlineData("x", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void Texts_that_are_no_decimal_32_bit_integer_read_as_0(string? text, int value)
        => Assert.Equal(value, DataLoaderUtils.ToInt(text));
}
