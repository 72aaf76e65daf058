/*
 * Pins the texts that the game makes from numbers, and the reading of short amounts back into
 * numbers, plus the escaping of text for URLs. These are static functions, so no stage is needed.
 */
using Brakmar.Game.Table;

namespace Brakmar.Game.Tests.Startup;

public class NumberTextTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1234, "1.234")]
    [InlineData(1234567, "1.234.567")]
    [InlineData(-25000, "-25.000")]
    [InlineData(9_000_000_000, "9.000.000.000")]
    public void Grouped_form_puts_a_dot_between_every_thousand(long value, string expected) =>
        Assert.Equal(expected, Odometer.GroupThousands(value));

    /// <summary>
    /// Digits beyond the third are cut, not rounded: 999,999 gives 999K and not 1M, and 25.69
    /// billion gives 25.6B. Zero gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(7, "7")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1234, "1.23K")]
    [InlineData(12345, "12.3K")]
    [InlineData(999_999, "999K")]
    [InlineData(1_234_567, "1.23M")]
    [InlineData(1_000_000_000, "1B")]
    [InlineData(25_690_000_000, "25.6B")]
    public void FormatNumber_keeps_three_leading_digits(long value, string expected) =>
        Assert.Equal(expected, Odometer.FormatNumber(value));

    /// <summary>
    /// Unlike FormatNumber this rounds, with halves going up: 1,499 gives 1K and 1,500 gives 2K.
    /// The 2.5 billion row, which gives 3B, rules out rounding halves to the even digit.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1500, "2K")]
    [InlineData(1499, "1K")]
    [InlineData(3_000_000, "3M")]
    [InlineData(2_500_000_000, "3B")]
    public void MoneyToString_rounds_to_whole_units(long value, string expected) =>
        Assert.Equal(expected, Odometer.MoneyToString(value, 2));

    /// <summary>
    /// The dot is a decimal point here, not the thousands mark that GroupThousands writes. Null,
    /// empty and unreadable texts give 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("2K", 2000)]
    [InlineData("1.5K", 1500)]
    [InlineData("3M", 3_000_000)]
    [InlineData("2.5M", 2_500_000)]
    [InlineData("12K", 12_000)]
    [InlineData("1234", 1234)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("abc", 0)]
    public void MoneyToInt_reads_back_the_short_forms(string? text, long expected) =>
        Assert.Equal(expected, Odometer.MoneyToInt(text));

    /// <summary>
    /// Characters outside ASCII are escaped byte by byte in UTF-8, so ó becomes %C3%B3. A real plus
    /// becomes %2B and a space %20, which keeps the two apart.
    /// </summary>
    [Theory]
    [InlineData("[brakmar] Petición de soporte", "%5Bbrakmar%5D%20Petici%C3%B3n%20de%20soporte")]
    [InlineData("a+b c", "a%2Bb%20c")]
    [InlineData("Nombre de usuario: X \n\n", "Nombre%20de%20usuario%3A%20X%20%0A%0A")]
    public void MyEscapeURL_never_sends_a_space_as_plus(string text, string expected) =>
        Assert.Equal(expected, ButtonsManager.MyEscapeURL(text));
}
