/*
 * Checks NumberFormat.General in both its forms, one returning a string and one filling the
 * caller's span and returning the length written, against the same expected text.
 */
using Tools;

namespace Deckhand.Game.Tests.Economy;

public sealed class NumberFormatTests
{
    /// <summary>
    /// Seven significant digits are kept, so 1234567.8 rounds to 1234568. Plain digits end at
    /// 9999999 and 10000000 switches to an exponent; small values switch below 0.0001.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(1234f, "1234")]
    [InlineData(12.5f, "12.5")]
    [InlineData(-3f, "-3")]
    [InlineData(-10f, "-10")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(1234567.8f, "1234568")]
    [InlineData(9999999f, "9999999")]
    [InlineData(10000000f, "1E+07")]
    [InlineData(15000000f, "1.5E+07")]
    [InlineData(-15000000f, "-1.5E+07")]
    [InlineData(123456789f, "1.234568E+08")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(0.000012345f, "1.2345E-05")]
    public void Balances_are_written_as_the_general_text_of_a_single_as_a_string_and_into_a_counters_buffer(float value,
        string expected)
    {
        Assert.Equal(expected, NumberFormat.General(value));
        Span<char> chars = stackalloc char[NumberFormat.GeneralLength];
        // The returned length cuts off the unused tail of the buffer.
        Assert.Equal(expected, new string(chars[..NumberFormat.General(value, chars)]));
    }

    [Fact]
    public void A_balance_of_negative_zero_reads_as_0_either_way()
    {
        // Modern .NET formats negative zero as "-0" by default.
        Assert.Equal("0", NumberFormat.General(-0f));
        Span<char> chars = stackalloc char[NumberFormat.GeneralLength];
        Assert.Equal("0", new string(chars[..NumberFormat.General(-0f, chars)]));
    }
}
