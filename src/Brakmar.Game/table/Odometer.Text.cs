namespace Brakmar.Game.Table;

/// <summary>The counters' number texts, all written by <see cref="NumberText"/>.</summary>
public static partial class Odometer
{
    /// <summary>The "n0" form with "." between thousands: 1234567 is "1.234.567".</summary>
    public static string GroupThousands(long value) => NumberText.Grouped(value);

    /// <summary>
    /// Short form, the same as <see cref="FormatNumber"/> but "0" for zero. It used to round to whole units, which
    /// showed a 1.500-coin shield as "2K": more than it paid.
    /// </summary>
    public static string MoneyToString(long money, int decimals = 0)
    {
        _ = decimals; // kept for callers
        return NumberText.Compact(money);
    }

    /// <summary>Three leading digits, then a short form with up to two decimals: 1234567 is "1,23M". Zero is an empty text.</summary>
    public static string FormatNumber(long num) => num == 0 ? "" : NumberText.Compact(num);

    /// <summary>Reads back a number text ("3M", "1,5K", "1.5K", "2K", "1234"); a text that is not a number reads as 0.</summary>
    public static long MoneyToInt(string? money) => NumberText.Read(money);
}
