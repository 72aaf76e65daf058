namespace Brakmar.Server.Machine;

/// <summary>
/// Everything the bottom game needs to know about one strip set, worked out once: the pay of every stop
/// combination, the best use of 1 to 4 advances, and the best holds with their expected value.
/// Combination index: (s0 × L + s1) × L + s2.
/// </summary>
public sealed class BottomTable
{
    public const int L = ReelStrips.Length;
    public const int Combos = L * L * L;

    public readonly int[][] Strips;
    public readonly BottomWin[] Base = new BottomWin[Combos];
    /// <summary>Advances are only offered where their best play is worth at most this many bets, and holds
    /// where the suggested ones are worth at most <see cref="HoldsCapBets"/>: big prizes come from the reels,
    /// not from the bar features.</summary>
    public const double AdvancesCapBets = 10, HoldsCapBets = 2;
    /// <summary>Marks a combination where advances (of that count) or holds are not offered.</summary>
    public const ushort NotOffered = 0xFFFF;

    /// <summary>Best advances per combination and count (index ci × 4 + k − 1): nudges n0 | n1 &lt;&lt; 4 | n2 &lt;&lt; 8,
    /// or <see cref="NotOffered"/>.</summary>
    public readonly ushort[] AdvancesBest = new ushort[Combos * 4];
    /// <summary>Suggested holds per combination: bit r = reel r held; 0 where holds are not offered.</summary>
    public readonly byte[] HoldsBest = new byte[Combos];
    /// <summary>Expected coin multiplier and bonos multiple of a respin under the suggested holds.</summary>
    public readonly float[] HoldsCoinEv = new float[Combos];
    public readonly float[] HoldsBonosEv = new float[Combos];

    readonly double _bonoValueInBets; // value of bet units of bonos, in bets: V / 250

    public BottomTable(int[][] strips, long bonoValueCoins)
    {
        Strips = strips;
        _bonoValueInBets = bonoValueCoins / 250.0;
        for (int ci = 0; ci < Combos; ci++)
        {
            Split(ci, out int s0, out int s1, out int s2);
            Base[ci] = Paytable.EvaluateBottom(Pay(0, s0), Pay(1, s1), Pay(2, s2));
        }
        BuildAdvances();
        BuildHolds();
    }

    public static int Index(int s0, int s1, int s2) => (s0 * L + s1) * L + s2;

    public static void Split(int ci, out int s0, out int s1, out int s2)
    {
        s2 = ci % L;
        s1 = ci / L % L;
        s0 = ci / (L * L);
    }

    static int Wrap(int s) => ((s % L) + L) % L;

    /// <summary>Figure in the paying row of reel r at stop s.</summary>
    public int Pay(int r, int s) => Strips[r][Wrap(s + 2)];

    public double Value(in BottomWin w) => w.Multiplier + w.BonosMultiple * _bonoValueInBets;

    /// <summary>The combination after n_r nudges: each nudge brings the figure above into the paying row.</summary>
    public static int Nudged(int ci, int n0, int n1, int n2)
    {
        Split(ci, out int s0, out int s1, out int s2);
        return Index(Wrap(s0 - n0), Wrap(s1 - n1), Wrap(s2 - n2));
    }

    void BuildAdvances()
    {
        for (int ci = 0; ci < Combos; ci++)
        {
            for (int k = 1; k <= 4; k++)
            {
                double best = -1;
                int bestSum = 99;
                ushort bestCode = 0;
                // Fewest nudges wins a tie, then the leftmost reels, so the automatic sequence is short and plain.
                for (int n0 = 0; n0 <= 4; n0++)
                for (int n1 = 0; n1 <= 4 - n0; n1++)
                for (int n2 = 0; n2 <= 4 - n0 - n1; n2++)
                {
                    int sum = n0 + n1 + n2;
                    if (sum > k) continue;
                    double v = Value(Base[Nudged(ci, n0, n1, n2)]);
                    if (v > best + 1e-9 || (Math.Abs(v - best) <= 1e-9 && sum < bestSum))
                    {
                        best = v;
                        bestSum = sum;
                        bestCode = (ushort)(n0 | n1 << 4 | n2 << 8);
                    }
                }
                if (best <= 0) bestCode = 0; // nothing to win: stand
                AdvancesBest[ci * 4 + k - 1] = best > AdvancesCapBets ? NotOffered : bestCode;
            }
        }
    }

    // Expected respin results, by hold mask and the held reels' paying figures (13 figure ids).
    readonly float[,,] _holdCoin = new float[8, 13, 13];
    readonly float[,,] _holdBonos = new float[8, 13, 13];

    void BuildHolds()
    {
        int[] masks = [1, 2, 4, 3, 5, 6];
        Span<int> row = stackalloc int[3];
        foreach (int mask in masks)
        {
            for (int fa = 1; fa <= 12; fa++)
            for (int fb = 1; fb <= 12; fb++)
            {
                // fa, fb: figures of the first and second held reel (fb unused with one hold).
                bool two = mask is 3 or 5 or 6;
                if (!two && fb != 1) continue;
                double coin = 0, bonos = 0;
                int n = 0;
                for (int x = 0; x < L; x++)
                for (int y = 0; y < (two ? 1 : L); y++)
                {
                    int free = 0;
                    int heldSeen = 0;
                    for (int r = 0; r < 3; r++)
                    {
                        if ((mask & (1 << r)) != 0) row[r] = heldSeen++ == 0 ? fa : fb;
                        else row[r] = Pay(r, free++ == 0 ? x : y);
                    }
                    var w = Paytable.EvaluateBottom(row[0], row[1], row[2]);
                    coin += w.Multiplier;
                    bonos += w.BonosMultiple;
                    n++;
                }
                _holdCoin[mask, fa, fb] = (float)(coin / n);
                _holdBonos[mask, fa, fb] = (float)(bonos / n);
            }
        }
        for (int ci = 0; ci < Combos; ci++)
        {
            Split(ci, out int s0, out int s1, out int s2);
            Span<int> f = [Pay(0, s0), Pay(1, s1), Pay(2, s2)];
            double best = -1;
            foreach (int mask in masks)
            {
                HoldEv(mask, f, out double c, out double b);
                double v = c + b * _bonoValueInBets;
                if (v > best + 1e-9 && v <= HoldsCapBets)
                {
                    best = v;
                    HoldsBest[ci] = (byte)mask;
                    HoldsCoinEv[ci] = (float)c;
                    HoldsBonosEv[ci] = (float)b;
                }
            }
        }
    }

    void HoldEv(int mask, ReadOnlySpan<int> f, out double coin, out double bonos)
    {
        int fa = 0, fb = 1;
        int seen = 0;
        for (int r = 0; r < 3; r++)
            if ((mask & (1 << r)) != 0)
            {
                if (seen++ == 0) fa = f[r];
                else fb = f[r];
            }
        coin = _holdCoin[mask, fa, fb];
        bonos = _holdBonos[mask, fa, fb];
    }
}

/// <summary>The pay of every top stop combination of one strip set.</summary>
public sealed class TopTable
{
    public const int L = ReelStrips.Length;
    public const int Combos = L * L * L;

    public readonly int[][] Strips;
    /// <summary>Coin multiplier of the bet, summed over the prized lines.</summary>
    public readonly int[] CoinMultiplier = new int[Combos];
    /// <summary>Number of lines of three bonos figures; each pays bet / 250 bonos.</summary>
    public readonly byte[] BonosLines = new byte[Combos];
    /// <summary>Prized lines: bit i = line i + 1.</summary>
    public readonly byte[] LineMask = new byte[Combos];

    public TopTable(int[][] strips)
    {
        Strips = strips;
        Span<int> grid = stackalloc int[9];
        for (int ci = 0; ci < Combos; ci++)
        {
            BottomTable.Split(ci, out int s0, out int s1, out int s2);
            Grid(s0, s1, s2, grid);
            int mask = Paytable.EvaluateTop(grid, out int coin, out int bonos);
            CoinMultiplier[ci] = coin;
            BonosLines[ci] = (byte)bonos;
            LineMask[ci] = (byte)mask;
        }
    }

    /// <summary>The 3 × 3 window, position 3 × reel + row.</summary>
    public void Grid(int s0, int s1, int s2, Span<int> grid)
    {
        Span<int> stops = [s0, s1, s2];
        for (int r = 0; r < 3; r++)
            for (int i = 0; i < 3; i++)
                grid[3 * r + i] = ReelStrips.At(Strips[r], stops[r] + i);
    }
}
