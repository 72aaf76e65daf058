using System.Globalization;

namespace Brakmar.Game.Table;

/// <summary>Number texts shown to the player: thousands grouped by "." and no decimals.</summary>
public static partial class Odometer
{
    // Built by hand rather than taken from the "es-ES" culture: ICU data for Spanish leaves
    // four-digit numbers ungrouped ("1234"), while the marquee always groups ("1.234").
    private static readonly NumberFormatInfo Spanish = new()
    {
        NumberGroupSeparator = ".",
        NumberDecimalSeparator = ",",
        NumberGroupSizes = [3],
        NegativeSign = "-",
    };

    /// <summary>The "n0" form with "." between thousands: 1234567 is "1.234.567".</summary>
    public static string GroupThousands(long value) => value.ToString("N0", Spanish);

    /// <summary>Short form: 1,500 is "2K", 3,000,000 is "3M" (whole numbers, rounded).</summary>
    public static string MoneyToString(long money, int decimals = 0)
    {
        _ = decimals; // kept for callers; the short form never shows decimals
        if (money >= 1_000_000_000) return Round(money, 1_000_000_000) + "B";
        if (money >= 1_000_000) return Round(money, 1_000_000) + "M";
        if (money < 1000) return money.ToString(CultureInfo.InvariantCulture);
        return Round(money, 1000) + "K";
    }

    private static string Round(long money, long unit) =>
        Math.Round((decimal)money / unit, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Three leading digits, then a short form with up to two decimals: 1234567 is "1.23M".
    /// Zero is shown as an empty text.
    /// </summary>
    public static string FormatNumber(long num)
    {
        if (num == 0) return "";
        if (num < 0) return "-" + FormatNumber(num == long.MinValue ? long.MaxValue : -num);
        int digits = DigitCount(num) - 1; // floor(log10(num)) without floating-point error
        long p = Pow10(Math.Max(0, digits - 2));
        long value = num / p * p;
        if (value > 999_999_999) return Short(value, 1_000_000_000) + "B";
        if (value > 999_999) return Short(value, 1_000_000) + "M";
        if (value < 1000) return value.ToString(CultureInfo.InvariantCulture);
        return Short(value, 1000) + "K";
    }

    private static string Short(long value, long unit) =>
        ((decimal)value / unit).ToString("0.##", CultureInfo.InvariantCulture);

    private static int DigitCount(long n)
    {
        int d = 1;
        while (n >= 10) { n /= 10; d++; }
        return d;
    }

    private static long Pow10(int e)
    {
        long p = 1;
        for (int i = 0; i < e; i++) p *= 10;
        return p;
    }

    /// <summary>
    /// Reads back a number text: "3M" is 3,000,000, "1.5K" is 1,500, "2K" is 2,000, anything else
    /// a plain integer. A text that is not a number reads as 0, so a counter never stops on it.
    /// </summary>
    public static long MoneyToInt(string? money)
    {
        if (string.IsNullOrWhiteSpace(money)) return 0;
        money = money.Trim();
        if (money.EndsWith('M')) return Scaled(money[..^1], 1_000_000);
        if (money.Length == 4 && char.IsAsciiDigit(money[0]) && money[1] == '.' && char.IsAsciiDigit(money[2]) && money[3] == 'K')
            return (money[0] - '0') * 1000L + (money[2] - '0') * 100L;
        if (money.EndsWith('K')) return Scaled(money[..^1], 1000);
        return long.TryParse(money, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : 0;
    }

    private static long Scaled(string number, long unit) =>
        decimal.TryParse(number, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal d)
            ? (long)(d * unit)
            : 0;
}
