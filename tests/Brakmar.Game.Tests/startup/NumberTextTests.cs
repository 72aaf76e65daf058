/*
 * Checks how numbers become text and back: grouped thousands, the short K, M and B form,
 * percentages, and escaping for a URL. The methods under test are static and need no stage, so
 * each case is an input beside its expected output. Texts follow Spanish habits, with a dot
 * between thousands and a comma for decimals.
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
    /// Digits past the third are cut and not rounded: 25.690 million gives "25,6B" and 999.999
    /// gives "999K". A trailing zero is dropped, so 1.500 reads "1,5K" and not "1,50K".
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(7, "7")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1234, "1,23K")]
    [InlineData(1500, "1,5K")]
    [InlineData(12345, "12,3K")]
    [InlineData(12500, "12,5K")]
    [InlineData(125_000, "125K")]
    [InlineData(999_999, "999K")]
    [InlineData(1_234_567, "1,23M")]
    [InlineData(1_000_000_000, "1B")]
    [InlineData(25_690_000_000, "25,6B")]
    [InlineData(-1500, "-1,5K")]
    public void Short_form_keeps_three_leading_digits_with_a_decimal_comma(long value, string expected)
    {
        Assert.Equal(expected, Odometer.FormatNumber(value));
        // The shields' and counters' short form is the same text, but zero reads "0".
        Assert.Equal(value == 0 ? "0" : expected, Odometer.MoneyToString(value, 2));
    }

    /// <summary>
    /// A dot is read by context: before a suffix it is a decimal point, so "1.5K" is 1500, and
    /// without one it groups thousands, so "12.500" is 12500. Null, empty text and text without
    /// digits give 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("2K", 2000)]
    [InlineData("1,5K", 1500)]
    [InlineData("12,5K", 12_500)]
    [InlineData("1,23M", 1_230_000)]
    [InlineData("1.5K", 1500)]
    [InlineData("3M", 3_000_000)]
    [InlineData("2.5M", 2_500_000)]
    [InlineData("12K", 12_000)]
    [InlineData("1234", 1234)]
    [InlineData("12.500", 12_500)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("abc", 0)]
    [InlineData("K", 0)]
    public void MoneyToInt_reads_back_every_form_the_game_writes(string? text, long expected) =>
        Assert.Equal(expected, Odometer.MoneyToInt(text));

    [Theory]
    [InlineData(500)]
    [InlineData(1_234)]
    [InlineData(12_500)]
    [InlineData(987_654)]
    [InlineData(1_234_567)]
    public void A_short_text_reads_back_as_at_most_its_value_and_within_one_percent(long value)
    {
        long back = Odometer.MoneyToInt(Odometer.MoneyToString(value));
        // Cutting digits can lose value but never add any, hence the upper bound. For 1.234 the
        // lower bound is 1.234 - 12 = 1.222, and "1,23K" reads back as 1.230.
        Assert.InRange(back, value - value / 100, value);
    }

    /// <summary>
    /// Unlike the short form, this one rounds to two decimals: 93,586 becomes "93,59 %".
    /// </summary>
    [Theory]
    [InlineData(0.95, "95 %")]
    [InlineData(0.9525, "95,25 %")]
    [InlineData(0.93586, "93,59 %")]
    [InlineData(1.0, "100 %")]
    public void A_share_reads_as_a_Spanish_percentage(double share, string expected) =>
        Assert.Equal(expected, NumberText.Percent(share));

    /// <summary>
    /// A real plus becomes %2B, so it cannot be mistaken for a space, and ó is escaped as its two
    /// UTF-8 bytes.
    /// </summary>
    [Theory]
    [InlineData("[brakmar] Petición de soporte", "%5Bbrakmar%5D%20Petici%C3%B3n%20de%20soporte")]
    [InlineData("a+b c", "a%2Bb%20c")]
    [InlineData("Nombre de usuario: X \n\n", "Nombre%20de%20usuario%3A%20X%20%0A%0A")]
    public void MyEscapeURL_never_sends_a_space_as_plus(string text, string expected) =>
        Assert.Equal(expected, ButtonsManager.MyEscapeURL(text));
}
