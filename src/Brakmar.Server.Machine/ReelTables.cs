namespace Brakmar.Server.Machine;

/// <summary>
/// Everything the bottom game needs to know about one strip set, worked out once: the pay of every stop
/// combination, where advances and holds may be offered, and the player's best use of them. Combination
/// index: (s0 × L + s1) × L + s2.
/// </summary>
/// <remarks>
/// The best advances and holds are worked out twice, for the boarding-ship mode off and on: while it is on
/// a coin prize is worth <see cref="MachineMath.ModeCoinFactor"/> times its face (it may become the ball game),
/// so a close choice between a coin and a bonos result can go the other way. Bonos count at the machine's
/// bono value. Whether a feature is offered does not depend on the mode.
/// </remarks>
public sealed class BottomTable
{
    public const int L = ReelStrips.Length;
    public const int Combos = L * L * L;

    public readonly int[][] Strips;
    public readonly BottomWin[] Base = new BottomWin[Combos];
    /// <summary>Advances are only offered where their best play is worth at most this many bets, and holds
    /// where the best holds are worth at most <see cref="HoldsCapBets"/>: big prizes come from the reels,
    /// not from the bar features.</summary>
    public const double AdvancesCapBets = 10, HoldsCapBets = 2;
    /// <summary>Marks a combination where advances of that count are not offered.</summary>
    public const ushort NotOffered = 0xFFFF;
    /// <summary>Marks a combination where holds are not offered.</summary>
    public const byte HoldsNotOffered = 0xFF;
    /// <summary>Every choice of held reels (bit r = reel r), holding nothing last; at most two reels.</summary>
    public static readonly int[] HoldMasks = [1, 2, 4, 3, 5, 6, 0];

    /// <summary>Best advances per mode (0 off, 1 on), combination and count (index ci × 4 + k − 1):
    /// nudges n0 | n1 &lt;&lt; 4 | n2 &lt;&lt; 8, or <see cref="NotOffered"/>.</summary>
    public readonly ushort[][] AdvancesBest = [new ushort[Combos * 4], new ushort[Combos * 4]];
    /// <summary>Best holds per mode and combination (bit r = reel r held), or <see cref="HoldsNotOffered"/>.</summary>
    public readonly byte[][] HoldsBest = [new byte[Combos], new byte[Combos]];
    /// <summary>Expected coin multiplier, bonos multiple and coin-prize chance of the respin under the best holds.</summary>
    public readonly float[][] HoldsCoinEv = [new float[Combos], new float[Combos]];
    public readonly float[][] HoldsBonosEv = [new float[Combos], new float[Combos]];
    public readonly float[][] HoldsCoinChance = [new float[Combos], new float[Combos]];

    readonly double _unit; // value of bet units of bonos, in bets

    public BottomTable(int[][] strips, double unitValueCoins)
    {
        Strips = strips;
        _unit = unitValueCoins;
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

    /// <summary>Worth of a result in bets, coins at their face times <paramref name="coinFactor"/>.</summary>
    public double Value(in BottomWin w, double coinFactor = 1) => w.Multiplier * coinFactor + w.BonosMultiple * _unit;

    /// <summary>The combination after n_r nudges: each nudge brings the figure above into the paying row.</summary>
    public static int Nudged(int ci, int n0, int n1, int n2)
    {
        Split(ci, out int s0, out int s1, out int s2);
        return Index(Wrap(s0 - n0), Wrap(s1 - n1), Wrap(s2 - n2));
    }

    static double Factor(int mode) => mode == 0 ? 1 : MachineMath.ModeCoinFactor;

    void BuildAdvances()
    {
        for (int ci = 0; ci < Combos; ci++)
        {
            for (int k = 1; k <= 4; k++)
            {
                double plainBest = 0;
                for (int mode = 0; mode < 2; mode++)
                {
                    double best = -1, f = Factor(mode);
                    int bestSum = 99;
                    ushort bestCode = 0;
                    // Fewest nudges wins a tie, then the leftmost reels, so the automatic sequence is short and plain.
                    for (int n0 = 0; n0 <= 4; n0++)
                        for (int n1 = 0; n1 <= 4 - n0; n1++)
                            for (int n2 = 0; n2 <= 4 - n0 - n1; n2++)
                            {
                                int sum = n0 + n1 + n2;
                                if (sum > k) continue;
                                var w = Base[Nudged(ci, n0, n1, n2)];
                                if (mode == 0) plainBest = Math.Max(plainBest, Value(w));
                                double v = Value(w, f);
                                if (v > best + 1e-9 || (Math.Abs(v - best) <= 1e-9 && sum < bestSum))
                                {
                                    best = v;
                                    bestSum = sum;
                                    bestCode = (ushort)(n0 | n1 << 4 | n2 << 8);
                                }
                            }
                    if (best <= 0) bestCode = 0; // nothing to win: stand
                    AdvancesBest[mode][ci * 4 + k - 1] = bestCode;
                }
                if (plainBest > AdvancesCapBets)
                    AdvancesBest[0][ci * 4 + k - 1] = AdvancesBest[1][ci * 4 + k - 1] = NotOffered;
            }
        }
    }

    // Expected respin results, by hold mask and the held reels' paying figures (13 figure ids), and the chance of
    // each paytable row's coin prize.
    readonly float[,,] _holdCoin = new float[8, 13, 13];
    readonly float[,,] _holdBonos = new float[8, 13, 13];
    readonly float[,,] _holdWin = new float[8, 13, 13];
    readonly float[,,,] _holdRow = new float[8, 13, 13, 9];

    void BuildHolds()
    {
        Span<int> row = stackalloc int[3];
        Span<double> rows = stackalloc double[9];
        foreach (int mask in HoldMasks)
        {
            int held = System.Numerics.BitOperations.PopCount((uint)mask);
            for (int fa = 1; fa <= 12; fa++)
                for (int fb = 1; fb <= 12; fb++)
                {
                    // fa, fb: figures of the first and second held reel (unused when fewer are held).
                    if (held < 2 && fb != 1 || held == 0 && fa != 1) continue;
                    double coin = 0, bonos = 0, wins = 0;
                    rows.Clear();
                    int n = 0;
                    for (int x = 0; x < L; x++)
                        for (int y = 0; y < (held >= 2 ? 1 : L); y++)
                            for (int z = 0; z < (held >= 1 ? 1 : L); z++)
                            {
                                int free = 0, heldSeen = 0;
                                for (int r = 0; r < 3; r++)
                                {
                                    if ((mask & (1 << r)) != 0) row[r] = heldSeen++ == 0 ? fa : fb;
                                    else row[r] = Pay(r, free++ switch { 0 => x, 1 => y, _ => z });
                                }
                                var w = Paytable.EvaluateBottom(row[0], row[1], row[2]);
                                coin += w.Multiplier;
                                bonos += w.BonosMultiple;
                                if (w.IsCoin) { wins++; rows[w.Row]++; }
                                n++;
                            }
                    for (int r = 0; r < 9; r++) _holdRow[mask, fa, fb, r] = (float)(rows[r] / n);
                    _holdCoin[mask, fa, fb] = (float)(coin / n);
                    _holdBonos[mask, fa, fb] = (float)(bonos / n);
                    _holdWin[mask, fa, fb] = (float)(wins / n);
                }
        }
        Span<int> f = stackalloc int[3];
        for (int ci = 0; ci < Combos; ci++)
        {
            Split(ci, out int s0, out int s1, out int s2);
            f[0] = Pay(0, s0);
            f[1] = Pay(1, s1);
            f[2] = Pay(2, s2);
            // Offered where the best choice of all, holding nothing included, holds a reel and is worth at most the cap.
            int plainMask = Best(f, 1, out double plainBest);
            bool offered = plainMask != 0 && plainBest <= HoldsCapBets;
            for (int mode = 0; mode < 2; mode++)
            {
                if (!offered)
                {
                    HoldsBest[mode][ci] = HoldsNotOffered;
                    continue;
                }
                int mask = mode == 0 ? plainMask : Best(f, Factor(mode), out _);
                HoldEv(mask, f, out double c, out double b, out double p);
                HoldsBest[mode][ci] = (byte)mask;
                HoldsCoinEv[mode][ci] = (float)c;
                HoldsBonosEv[mode][ci] = (float)b;
                HoldsCoinChance[mode][ci] = (float)p;
            }
        }
    }

    int Best(ReadOnlySpan<int> f, double coinFactor, out double best)
    {
        best = -1;
        int bestMask = 0;
        foreach (int mask in HoldMasks)
        {
            HoldEv(mask, f, out double c, out double b, out _);
            double v = c * coinFactor + b * _unit;
            if (v > best + 1e-9)
            {
                best = v;
                bestMask = mask;
            }
        }
        return bestMask;
    }

    /// <summary>Expected respin under a hold mask for the paying figures f of the window.</summary>
    public void HoldEv(int mask, ReadOnlySpan<int> f, out double coin, out double bonos, out double coinChance)
    {
        int fa = 1, fb = 1;
        int seen = 0;
        for (int r = 0; r < 3; r++)
            if ((mask & (1 << r)) != 0)
            {
                if (seen++ == 0) fa = f[r];
                else fb = f[r];
            }
        coin = _holdCoin[mask, fa, fb];
        bonos = _holdBonos[mask, fa, fb];
        coinChance = _holdWin[mask, fa, fb];
    }

    /// <summary>Per-play expectations, in bets and bet units, of one base play on this set with the mode
    /// off (0) or on (1), the player taking the best advances and holds, and the chance of a coin prize of each
    /// paytable row.</summary>
    public readonly record struct Figures(double Coin, double BonosUnits, double CoinWinChance, double[] CoinRows);

    public Figures PlayFigures(int mode, int advancesPerMille, int holdsPerMille)
    {
        double coin = 0, bonos = 0, coinWins = 0;
        var rows = new double[9];
        double adv = advancesPerMille / 1000.0, holds = holdsPerMille / 1000.0;
        double countTotal = MachineMath.AdvancesCountWeights.Sum();
        for (int ci = 0; ci < Combos; ci++)
        {
            var w = Base[ci];
            if (w.IsWin)
            {
                coin += w.Multiplier;
                bonos += w.BonosMultiple;
                if (w.IsCoin) { coinWins++; rows[w.Row]++; }
                continue;
            }
            double noAdvances = 1 - adv; // advances drawn but not offered here leave the play as it stands
            for (int k = 1; k <= 4; k++)
            {
                double p = adv * MachineMath.AdvancesCountWeights[k - 1] / countTotal;
                int code = AdvancesBest[mode][ci * 4 + k - 1];
                if (code == NotOffered) continue;
                var r = Base[Nudged(ci, code & 15, code >> 4 & 15, code >> 8 & 15)];
                coin += p * r.Multiplier;
                bonos += p * r.BonosMultiple;
                if (r.IsCoin) { coinWins += p; rows[r.Row] += p; }
            }
            if (HoldsBest[mode][ci] == HoldsNotOffered) continue;
            double ph = noAdvances * holds;
            coin += ph * HoldsCoinEv[mode][ci];
            bonos += ph * HoldsBonosEv[mode][ci];
            coinWins += ph * HoldsCoinChance[mode][ci];
            Split(ci, out int s0, out int s1, out int s2);
            Span<int> f = [Pay(0, s0), Pay(1, s1), Pay(2, s2)];
            int mask = HoldsBest[mode][ci], fa = 1, fb = 1, seen = 0;
            for (int r = 0; r < 3; r++)
                if ((mask & (1 << r)) != 0)
                {
                    if (seen++ == 0) fa = f[r];
                    else fb = f[r];
                }
            for (int r = 0; r < 9; r++) rows[r] += ph * _holdRow[mask, fa, fb, r];
        }
        double n = Combos;
        for (int r = 0; r < 9; r++) rows[r] /= n;
        return new Figures(coin / n, bonos / n, coinWins / n, rows);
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
    /// <summary>How many combinations pay each coin multiplier (multiplier → count), and the bonos lines of all.</summary>
    public readonly SortedDictionary<int, int> CoinCounts = new();
    public readonly long BonosLinesTotal;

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
            if (coin > 0) CoinCounts[coin] = CoinCounts.GetValueOrDefault(coin) + 1;
            BonosLinesTotal += bonos;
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
