namespace Brakmar.Server.Machine;

/// <summary>Figure ids, multipliers and lines of both reel sets.</summary>
public static class Paytable
{
    public const int BonosFigure = 11;
    public const int WildFigure = 12;
    public const int TopBonosFigure = 8;

    /// <summary>Bottom paytable rows as the client lists them: mixed fruit, oranges, plums, pears, strawberries,
    /// watermelons, green, red and blue diamonds. Three wilds pay the top row.</summary>
    public static readonly int[] BottomMultipliers = [2, 4, 8, 12, 16, 20, 50, 100, 500];

    /// <summary>Bottom figure id of each paytable row (row 0, mixed fruit, has none).</summary>
    public static readonly int[] BottomRowFigure = [0, 8, 7, 6, 5, 4, 3, 2, 1];

    /// <summary>The up-or-bonus ladder, bottom rung first (the client draws it top first).</summary>
    public static readonly int[] Ladder = [2, 4, 8, 12, 16, 20, 50, 100, 500];

    /// <summary>Bonos of one, two and three bonos figures on the paying row, in multiples of bet / 250 bonos.</summary>
    public static readonly int[] BottomBonosMultiples = [0, 1, 2, 6];

    /// <summary>Top multipliers by figure id 1 to 6: the three sevens, shield, drakkar, brakling.</summary>
    public static readonly int[] TopMultipliers = [0, 20, 20, 20, 100, 200, 500];

    /// <summary>The eight top lines, positions 3 × reel + row, numbered from 1 in this order.</summary>
    public static readonly int[][] TopLines =
    [
        [1, 4, 7], // middle row
        [0, 3, 6], // top row
        [2, 5, 8], // bottom row
        [0, 4, 8], // diagonal down
        [2, 4, 6], // diagonal up
        [0, 4, 6], // top, middle, top
        [2, 4, 8], // bottom, middle, bottom
        [1, 3, 7], // middle, top, middle
    ];

    public static bool IsFruit(int f) => f >= 4 && f <= 8;

    /// <summary>Row of the bottom paytable a figure pays on (1 to 8), or 0.</summary>
    public static int BottomRowOf(int figure) => figure is >= 1 and <= 8 ? 9 - figure : 0;

    /// <summary>
    /// Pays the bottom paying row. Returns the coin multiplier of the bet (0 for none) and, separately,
    /// the number of bonos figures; the mask says which reels form the prize.
    /// </summary>
    public static BottomWin EvaluateBottom(int a, int b, int c)
    {
        int bonos = (a == BonosFigure ? 1 : 0) + (b == BonosFigure ? 1 : 0) + (c == BonosFigure ? 1 : 0);
        if (bonos > 0)
        {
            int mask = (a == BonosFigure ? 1 : 0) | (b == BonosFigure ? 2 : 0) | (c == BonosFigure ? 4 : 0);
            return new BottomWin(0, -1, bonos, mask);
        }
        // Three of a kind, wilds standing in for any figure.
        int f = 0;
        bool same = true, fruits = true;
        foreach (var x in (ReadOnlySpan<int>)[a, b, c])
        {
            if (x == WildFigure) continue;
            if (!IsFruit(x)) fruits = false;
            if (f == 0) f = x;
            else if (x != f) same = false;
        }
        if (f == 0) return new BottomWin(500, 8, 0, 7); // three wilds pay as blue diamonds
        if (same)
        {
            int row = BottomRowOf(f);
            return row > 0 ? new BottomWin(BottomMultipliers[row], row, 0, 7) : default;
        }
        if (fruits) return new BottomWin(BottomMultipliers[0], 0, 0, 7);
        return default;
    }

    /// <summary>
    /// Pays a top window (positions 3 × reel + row): the coin multiplier of the bet summed over the lines
    /// of three equal figures, and the number of bonos lines (each pays bet / 250 bonos). Returns the line mask.
    /// </summary>
    public static int EvaluateTop(ReadOnlySpan<int> grid, out int coinMultiplier, out int bonosLines)
    {
        coinMultiplier = 0;
        bonosLines = 0;
        int mask = 0;
        for (int i = 0; i < TopLines.Length; i++)
        {
            var line = TopLines[i];
            int f = grid[line[0]];
            if (grid[line[1]] != f || grid[line[2]] != f) continue;
            if (f == TopBonosFigure) bonosLines++;
            else if (f is >= 1 and <= 6) coinMultiplier += TopMultipliers[f];
            else continue;
            mask |= 1 << i;
        }
        return mask;
    }
}

/// <summary>One bottom result: coins = Multiplier × bet, bonos units = BonosMultiple × bet.</summary>
public readonly record struct BottomWin(int Multiplier, int Row, int BonosFigures, int Mask)
{
    public bool IsCoin => Multiplier > 0;
    public bool IsBonos => BonosFigures > 0;
    public bool IsWin => Multiplier > 0 || BonosFigures > 0;
    public int BonosMultiple => Paytable.BottomBonosMultiples[BonosFigures];
}
