using System.Globalization;

namespace Brakmar.Game.Table;

/// <summary>
/// Every number the player reads, written as a Spanish reader reads it: "." between thousands ("12.500"), ","
/// before decimals in the short forms ("1,5K", "12,5K", "1,23M") and in prices ("1,99 €"). One place, so a
/// counter, a label and the text it stops on are always in the same form.
/// </summary>
public static class NumberText
{
    // Built by hand rather than taken from the "es-ES" culture: ICU data for Spanish leaves
    // four-digit numbers ungrouped ("1234"), while the marquee always groups ("1.234").
    static readonly NumberFormatInfo Spanish = new()
    {
        NumberGroupSeparator = ".",
        NumberDecimalSeparator = ",",
        NumberGroupSizes = [3],
        NegativeSign = "-",
    };

    /// <summary>Whole number, thousands grouped: 1234567 is "1.234.567".</summary>
    public static string Grouped(long value) => value.ToString("N0", Spanish);

    /// <summary>
    /// Short form for tight places: the three leading digits (never rounded up, so a prize never reads as more than
    /// it is) with a "K", "M" or "B" and up to two decimals after a comma: 1500 is "1,5K", 12500 "12,5K", 1234567
    /// "1,23M"; below 1000 the number itself.
    /// </summary>
    public static string Compact(long value)
    {
        if (value < 0) return "-" + Compact(value == long.MinValue ? long.MaxValue : -value);
        int digits = DigitCount(value) - 1;
        long p = Pow10(Math.Max(0, digits - 2));
        long kept = value / p * p;
        if (kept > 999_999_999) return Short(kept, 1_000_000_000) + "B";
        if (kept > 999_999) return Short(kept, 1_000_000) + "M";
        if (kept < 1000) return kept.ToString(CultureInfo.InvariantCulture);
        return Short(kept, 1000) + "K";
    }

    /// <summary>A price as a Spanish store writes it: 1.99 and "€" as "1,99 €", 1250 as "1.250,00 €".</summary>
    public static string Price(decimal price, string symbol)
    {
        var number = price.ToString("#,##0.00", Spanish);
        return symbol.Length == 0 ? number : number + " " + symbol;
    }

    public static string Price(double price, string symbol) => Price((decimal)price, symbol);

    /// <summary>A share as a Spanish reader writes a percentage: 0.95 is "95 %", 0.9525 "95,25 %".</summary>
    public static string Percent(double share) => (share * 100).ToString("0.##", Spanish) + " %";

    /// <summary>Whether a text is in the short form (it ends in "K", "M" or "B").</summary>
    public static bool IsCompact(string? text) => text is { Length: > 1 } t && t[^1] is 'K' or 'M' or 'B';

    /// <summary>
    /// Reads back any of these texts: "12.500" is 12500, "1,5K" 1500, "12,5K" 12500, "3M" 3,000,000. A text that is
    /// not a number reads as 0, so a counter never stops on it.
    /// </summary>
    public static long Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0;
        var t = text.Trim();
        long unit = t[^1] switch { 'K' => 1000, 'M' => 1_000_000, 'B' => 1_000_000_000, _ => 1 };
        if (unit == 1)
            return long.TryParse(t.Replace(".", ""), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long whole) ? whole : 0;
        // "1.5K" is the old short form the design's counters still read (first digit, then hundreds).
        var number = t[..^1].Replace(',', '.');
        return decimal.TryParse(number, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal d)
            ? (long)(d * unit)
            : 0;
    }

    static string Short(long value, long unit) => ((decimal)value / unit).ToString("0.##", Spanish);

    static int DigitCount(long n)
    {
        int d = 1;
        while (n >= 10) { n /= 10; d++; }
        return d;
    }

    static long Pow10(int e)
    {
        long p = 1;
        for (int i = 0; i < e; i++) p *= 10;
        return p;
    }
}
