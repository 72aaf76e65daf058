using Brakmar.Server.Machine;

namespace Brakmar.Server.Simulation;

/// <summary>How the simulated player answers the gambles.</summary>
public enum GambleChoice { Keep, Risk, Random }

/// <summary>
/// One simulation: rounds, seed and bet; <paramref name="TopPerMille"/> below 0 spends every bono on the top game
/// (a top play whenever the bonos cover its stake), otherwise that share of rounds is top play with bonos to spare.
/// <paramref name="SessionRounds"/> is the length of the sessions whose returns the histogram shows.
/// </summary>
public sealed record SimulationSettings(long Rounds, ulong Seed, long Bet = 1000, int TopPerMille = -1,
    GambleChoice Gamble = GambleChoice.Keep, int Threads = 0, PlayPolicy Policy = PlayPolicy.Cautious, int SessionRounds = 20_000);

/// <summary>Where the return of the simulated rounds came from.</summary>
public enum Component
{
    BottomPrizes, BottomBonos, Advances, Holds, UpOrBonus, DoubleOrBonus, BallGame, Loot,
    TopPrizes, TopBonos, TopBall, Kraken, Map, LootGame,
}

/// <summary>What a regeneration cycle sums, in coins and bonos units: the PAR sheet's figures are ratios of these.</summary>
public enum Measure
{
    Rounds, BottomPlays, TopPlays, BottomCoins, BottomUnits, TopCoins, TopUnits, ModePlays, LootPaid,
    CoinsWon, CoinsStaked, ValueWon, ValueStaked,
}

/// <summary>Totals of one thread's rounds; merged at the end. Coins and bonos units are kept apart.</summary>
public sealed class SimulationTotals
{
    public static readonly int ComponentCount = Enum.GetValues<Component>().Length;
    public static readonly int MeasureCount = Enum.GetValues<Measure>().Length;
    /// <summary>Wins of at least so many bets are counted.</summary>
    public static readonly int[] WinLevels = [20, 100, 500, 1000, 2000];
    /// <summary>Cycles are summed into this many groups, cycle i into group i mod <see cref="Groups"/>: the
    /// groups are alike and independent, and the jackknife over them gives the intervals.</summary>
    public const int Groups = 200;
    /// <summary>The session histogram's bars: below 50 %, steps of 2.5 % up to 160 %, and from 160 %.</summary>
    public const double SessionLow = 0.5, SessionHigh = 1.6, SessionStep = 0.025;
    public static readonly int SessionBins = (int)Math.Round((SessionHigh - SessionLow) / SessionStep) + 2;

    public long Rounds, BottomRounds, TopRounds, Hits, ModeRounds;
    public double CoinsStaked, CoinsWon, UnitsStaked, UnitsWon;
    /// <summary>Sum and sum of squares of each round's pay in bets, bonos at their worth.</summary>
    public double ValueSum, ValueSq;
    public readonly double[] Coins = new double[ComponentCount];
    public readonly double[] Units = new double[ComponentCount];
    public long AdvancesOffers, HoldsOffers, UpOffers, DoubleOffers, BottomBalls, TopSelections, TopBalls, Krakens, Maps, Loots, LootPaid;
    public long DoubleRisks, DoubleCapped;
    public readonly long[] BottomRows = new long[9];
    public readonly long[] BottomBonos = new long[4];
    public long TopCoinWins, TopBonosWins;
    public readonly long[] WinsAtLeast = new long[WinLevels.Length];
    public double LargestWin;
    public long LargestWinCount;
    public double LootOutstanding;
    /// <summary>Regeneration cycles: a cycle ends whenever the player is back where he started (no bonos to spend,
    /// the mode off, no loot), so cycles are independent and alike; their sums by group.</summary>
    public long Cycles;
    public readonly double[] GroupSums = new double[Groups * MeasureCount];
    /// <summary>Sessions of the settings' length: how many, how many below 75 %, and the histogram of their returns.</summary>
    public long Sessions, SessionsBelow75;
    public readonly long[] SessionHistogram = new long[SessionBins];
    // The choice audit of each simulated player (one per thread).
    public long Players, Flagged, Observations, Minigames;
    public double LargestAuditMargin = double.NegativeInfinity;

    public void Add(SimulationTotals o)
    {
        ModeRounds += o.ModeRounds;
        Rounds += o.Rounds; BottomRounds += o.BottomRounds; TopRounds += o.TopRounds; Hits += o.Hits;
        CoinsStaked += o.CoinsStaked; CoinsWon += o.CoinsWon; UnitsStaked += o.UnitsStaked; UnitsWon += o.UnitsWon;
        ValueSum += o.ValueSum; ValueSq += o.ValueSq;
        for (int i = 0; i < Coins.Length; i++) { Coins[i] += o.Coins[i]; Units[i] += o.Units[i]; }
        AdvancesOffers += o.AdvancesOffers; HoldsOffers += o.HoldsOffers; UpOffers += o.UpOffers; DoubleOffers += o.DoubleOffers;
        BottomBalls += o.BottomBalls; TopSelections += o.TopSelections; TopBalls += o.TopBalls;
        Krakens += o.Krakens; Maps += o.Maps; Loots += o.Loots; LootPaid += o.LootPaid;
        DoubleRisks += o.DoubleRisks; DoubleCapped += o.DoubleCapped;
        for (int i = 0; i < BottomRows.Length; i++) BottomRows[i] += o.BottomRows[i];
        for (int i = 0; i < BottomBonos.Length; i++) BottomBonos[i] += o.BottomBonos[i];
        TopCoinWins += o.TopCoinWins; TopBonosWins += o.TopBonosWins;
        for (int i = 0; i < WinsAtLeast.Length; i++) WinsAtLeast[i] += o.WinsAtLeast[i];
        if (o.LargestWin > LargestWin) { LargestWin = o.LargestWin; LargestWinCount = o.LargestWinCount; }
        else if (o.LargestWin == LargestWin) LargestWinCount += o.LargestWinCount;
        LootOutstanding += o.LootOutstanding;
        // Each thread's cycles are independent of the others': its groups join the same groups.
        Cycles += o.Cycles;
        for (int i = 0; i < GroupSums.Length; i++) GroupSums[i] += o.GroupSums[i];
        Sessions += o.Sessions; SessionsBelow75 += o.SessionsBelow75;
        for (int i = 0; i < SessionHistogram.Length; i++) SessionHistogram[i] += o.SessionHistogram[i];
        Players += o.Players; Flagged += o.Flagged; Observations += o.Observations; Minigames += o.Minigames;
        LargestAuditMargin = Math.Max(LargestAuditMargin, o.LargestAuditMargin);
    }

    /// <summary>A figure of the cycles' sums (a ratio of measures, say) and its 95 % interval: the grouped jackknife.</summary>
    public (double Value, double Ci95) Estimate(Func<Func<Measure, double>, double> figure)
    {
        var all = new double[MeasureCount];
        for (int g = 0; g < Groups; g++)
            for (int m = 0; m < MeasureCount; m++) all[m] += GroupSums[g * MeasureCount + m];
        double value = figure(m => all[(int)m]);
        int used = 0;
        double sum = 0, sq = 0;
        var rest = new double[MeasureCount];
        for (int g = 0; g < Groups; g++)
        {
            if (GroupSums[g * MeasureCount + (int)Measure.Rounds] == 0) continue;
            for (int m = 0; m < MeasureCount; m++) rest[m] = all[m] - GroupSums[g * MeasureCount + m];
            double v = figure(m => rest[(int)m]);
            used++;
            sum += v;
            sq += v * v;
        }
        if (used < 2) return (value, double.NaN);
        double mean = sum / used, variance = (used - 1.0) / used * Math.Max(0, sq - used * mean * mean);
        return (value, 1.96 * Math.Sqrt(variance));
    }
}

/// <summary>
/// Plays rounds through the machine's rules and tables directly (no replies, no state objects), one player per
/// thread, answering as the policy says: the best advances and holds (which the machine suggests), the chosen gamble
/// answer, and the minigames as <see cref="PlayPolicy"/> describes; the ball falls into the pocket the machine draws.
/// A round is one base play and everything it leads to. Chances are drawn as the machine's rules give them, the
/// common ones straight from the source's bits (the reel window is 15 bits of a draw). The player's choices go
/// through the same audit as the machine's.
/// </summary>
public sealed class Simulator
{
    readonly MachineRules _rules;
    readonly SimulationSettings _s;

    // Each window as a prepared round starts from it, by set class (0: both games on their rich sets, 1: one game on
    // its rich set and the other on its lean one, 2: both lean), the bottom game in the low byte and the top game in
    // the high one. Bottom: a coin prize's paytable row with bit 7, else the bets of bonos it pays (bits 0-2) and, for
    // a loss, whether advances (bit 3) or holds (bit 4) may be offered there. Top: its bonos lines (bits 0-2) and its
    // coin prize's class plus one (bits 3-7, 0 without coins).
    internal const int CoinRow = 0x80, AdvancesHere = 8, HoldsHere = 16;
    internal const int Windows = BottomTable.Combos;
    readonly ushort[] _start = new ushort[3 * Windows];
    // Set class 1 is the bottom game's rich set with the top game's lean one (else the other way round).
    readonly bool _bottomRicher;
    // What each count of advances leads to on each bottom window, by strip set and mode: the nudged window as a
    // bottom start without the offers, or NoAdvances where that count is not offered. A byte each.
    const byte NoAdvances = 0xFF;
    readonly byte[] _advanced = new byte[2 * 2 * Windows * 4];

    // The kinds of rounds a worker counts instead of paying them one by one (the indices of its counts): a bottom play
    // paying bonos or nothing, by the bets of bonos; a top play by its bonos lines; a bottom coin prize collected at
    // once, by route (paid, up-or-bonus, double-or-bonus) and row; advances offered that win nothing, that win bonos
    // (by the bets of them) or a coin prize collected at once (by route and row); a top coin prize collected at once,
    // by its class and route (paid, double-or-bonus).
    internal const int BottomPlain = 0, TopPlain = 8, BottomCollected = 16, AdvancesMissed = 43, AdvancesBonos = 44,
        AdvancesCollected = 52, TopCollected = 79, TopClassesCounted = 30, KindCount = TopCollected + 2 * TopClassesCounted + 2;
    // A prepared round's code in either game: its kind (bits 0-7), and whether it is played in full (Long), played in
    // full while the boarding-ship mode is on (LongIfOn: a coin prize the ball game may take, or advances whose best
    // use the mode changes), or folded into its kind's count though it goes beyond a plain play (Folded).
    internal const int Long = 1 << 8, LongIfOn = 1 << 9, Folded = 1 << 10;
    // Per kind: whether it is a top play, and the coins and bonos it pays, in bets.
    readonly (bool Top, int Coins, int Units)[] _kinds = new (bool, int, int)[KindCount];
    // The top game's coin prizes by class: coin multiplier and bonos lines.
    readonly List<(int Multiplier, int Lines)> _topClasses = [];

    public Simulator(MachineRules rules, SimulationSettings settings)
    {
        if (Windows != 1 << 15) throw new InvalidOperationException("the simulator draws a window as 15 bits");
        _rules = rules;
        _s = settings;
        var m = rules.Math;
        _bottomRicher = m.BottomRichPpm >= m.TopRichPpm;
        BottomTable[] bottoms = [m.BottomRich, m.BottomLean];
        TopTable[] tops = [m.TopRich, m.TopLean];
        var classes = new Dictionary<(int, int), int>();
        var start = new int[2, 2 * Windows];
        for (int set = 0; set < 2; set++)
            for (int ci = 0; ci < Windows; ci++)
            {
                var t = bottoms[set];
                var w = t.Base[ci];
                int b = w.IsCoin ? CoinRow | w.Row : w.BonosMultiple;
                if (!w.IsWin)
                {
                    for (int k = 0; k < 4; k++) if (t.AdvancesBest[0][ci * 4 + k] != BottomTable.NotOffered) b |= AdvancesHere;
                    if (t.HoldsBest[0][ci] != BottomTable.HoldsNotOffered) b |= HoldsHere;
                }
                start[0, set * Windows + ci] = b;
                var tt = tops[set];
                int lines = tt.BonosLines[ci], cls = 0;
                if (lines > 7) throw new InvalidOperationException($"a top window pays {lines} bonos lines; the simulator keeps up to 7");
                if (tt.CoinMultiplier[ci] > 0 && !classes.TryGetValue((tt.CoinMultiplier[ci], lines), out cls))
                {
                    classes[(tt.CoinMultiplier[ci], lines)] = cls = classes.Count + 1;
                    _topClasses.Add((tt.CoinMultiplier[ci], lines));
                }
                // Classes past the counted ones are played in full.
                start[1, set * Windows + ci] = lines | Math.Min(cls, TopClassesCounted + 1) << 3;
                for (int mode = 0; mode < 2; mode++)
                    for (int k = 0; k < 4; k++)
                    {
                        int code = t.AdvancesBest[mode][ci * 4 + k];
                        var nudged = t.Base[BottomTable.Nudged(ci, code & 15, code >> 4 & 15, code >> 8 & 15)];
                        _advanced[((set * 2 + mode) * Windows + ci) * 4 + k] = code == BottomTable.NotOffered ? NoAdvances
                            : (byte)(nudged.IsCoin ? CoinRow | nudged.Row : nudged.BonosMultiple);
                    }
            }
        for (int c = 0; c < 3; c++)
        {
            int leanBottom = c == 2 || c == 1 && !_bottomRicher ? 1 : 0, leanTop = c == 2 || c == 1 && _bottomRicher ? 1 : 0;
            for (int ci = 0; ci < Windows; ci++)
                _start[c * Windows + ci] = (ushort)(start[0, leanBottom * Windows + ci] | start[1, leanTop * Windows + ci] << 8);
        }
        for (int g = 0; g < 8; g++)
        {
            _kinds[BottomPlain + g] = (false, 0, g);
            _kinds[TopPlain + g] = (true, 0, g);
            _kinds[AdvancesBonos + g] = (false, 0, g);
        }
        for (int k = 0; k < 27; k++)
        {
            _kinds[BottomCollected + k] = (false, Paytable.BottomMultipliers[k % 9], 0);
            _kinds[AdvancesCollected + k] = (false, Paytable.BottomMultipliers[k % 9], 0);
        }
        _kinds[AdvancesMissed] = (false, 0, 0);
        for (int c = 0; c < Math.Min(_topClasses.Count, TopClassesCounted); c++)
            for (int route = 0; route < 2; route++)
                _kinds[TopCollected + 2 * c + route] = (true, _topClasses[c].Multiplier, _topClasses[c].Lines);
    }

    /// <summary>Every round beyond a plain one played in full, none folded into a count: the same rounds and totals,
    /// more slowly (a check of the counting).</summary>
    public bool Longhand { get; init; }

    public SimulationTotals Run(long rounds, ulong seed)
    {
        var t = new SimulationTotals();
        var w = new Worker(this, new SeededRandomSource(seed), t);
        w.Play(rounds);
        t.LootOutstanding = w.Loot;
        w.Close();
        return t;
    }

    /// <summary>Fresh players of the policy, each played until its choices are flagged or <paramref name="maxRounds"/>
    /// have passed: the minigames each one played before the flag (−1 when never flagged).</summary>
    public long[] MinigamesToFlag(int players, ulong seed, long maxRounds)
    {
        var result = new long[players];
        for (int k = 0; k < players; k++)
        {
            var t = new SimulationTotals();
            var w = new Worker(this, new SeededRandomSource(seed * 0x9E3779B97F4A7C15UL + (ulong)k + 1), t);
            result[k] = -1;
            for (long i = 0; i < maxRounds; i += 100)
            {
                w.Play(100);
                if (w.Audit.Flagged) { result[k] = t.Minigames; break; }
            }
        }
        return result;
    }

    /// <summary>A prepared round: its code as a top play, the bits its code as a bottom play differs by, the bets of
    /// bonos it pays as a top play (less the stake's bonos when every bono is spent), what a bottom play pays more,
    /// and, when a share of the rounds is top play, −1 for a bottom play (else 0).</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    internal struct Round
    {
        public ushort Top, Diff;
        public sbyte TopGain, GainDiff, Bottom, Unused;
    }

    interface IGameChoice;
    /// <summary>Every bono is spent: a top play whenever the bonos cover its stake.</summary>
    struct Spending : IGameChoice;
    /// <summary>A share of the rounds is top play, drawn with each round.</summary>
    struct Sharing : IGameChoice;

    enum Stop { None, Long, Mode }

    sealed class Worker
    {
        /// <summary>Rounds a regeneration cycle runs at least: it ends at the first regeneration after them (a stopping
        /// rule, so the cycles stay independent and alike) and the many one-round cycles of the quiet stretches are not
        /// each bookkept.</summary>
        const int CycleAtLeast = 1000;
        /// <summary>Rounds prepared at a time.</summary>
        const int Block = 256;
        // A round's two draws: the window (x, bits 0-14), a coin prize's ball game or a top prize's minigame, in a
        // thousand (x, bits 15-31), the strip set in a million (x, bits 32-63), a loss's feature in a million (y, bits
        // 0-31) and a coin prize's route or the count of advances, in a thousand (y, bits 32-63). Each field is drawn by
        // Lemire's method: times the range, its high part is the draw, and a field whose low part falls below 2^k mod
        // range (one round in a thousand has one) is drawn afresh.
        const uint BallBiased = (1u << 17) % 1000, MillionBiased = (uint)((1UL << 32) % 1_000_000), ThousandBiased = (uint)((1UL << 32) % 1000);

        readonly Simulator _sim;
        readonly MachineRules _rules;
        readonly SeededRandomSource _rng;
        readonly SimulationTotals _t;
        readonly ulong[] _draws = new ulong[3 * Block];
        readonly Round[] _block = new Round[Block];
        // For advances offered: a fresh draw in a thousand, the route of the coin prize they may win.
        readonly uint[] _fresh = new uint[Block];
        readonly long _bet;
        readonly double _unit; // coins per bonos unit
        readonly PlayPolicy _policy;
        readonly int _topShare, _sessionRounds, _spend;
        readonly bool _collect;
        readonly uint _bottomRichPpm, _topRichPpm;
        readonly uint[] _advancesPerMille = new uint[2];
        // Chance, in millionths, that a bottom loss is offered a feature, by strip set and by what may be offered there.
        readonly uint[] _featurePpm = new uint[2 * 4];
        readonly long _lootIncrement, _lootCap;
        readonly int[] _turns = new int[16];
        readonly int[] _types = new int[16];
        public readonly ChoiceAudit Audit = new();
        public long Loot;
        long _units;
        bool _boarding;
        /// <summary>Bottom plays until the mode next switches on, or sails off, the one it happens at included (drawn as
        /// one geometric wait).</summary>
        long _modeLeft;
        Stop _stop;

        // Everything so far, as running totals: the rounds of each kind counted, the others summed as they are paid.
        long _rounds, _modePlays;
        readonly long[] _counts = new long[256];
        long _longBottom, _longTop, _longBottomUnits, _longTopUnits;
        double _bottomCoins, _topCoins, _lootPaid;
        // The totals where the open cycle and the open session began.
        readonly double[] _cycleFrom = new double[SimulationTotals.MeasureCount], _sessionFrom = new double[SimulationTotals.MeasureCount];
        long _cycleStart, _sessionEnd;
        double _coins, _won; // a round's pay as it is made, when it is played in full

        public Worker(Simulator sim, SeededRandomSource rng, SimulationTotals t)
        {
            _sim = sim;
            _rules = sim._rules;
            _rng = rng;
            _t = t;
            _bet = sim._s.Bet;
            _unit = _rules.Math.UnitValue;
            _policy = sim._s.Policy;
            _topShare = sim._s.TopPerMille;
            _spend = _topShare < 0 ? 1 : 0;
            _sessionRounds = sim._s.SessionRounds;
            _sessionEnd = _sessionRounds;
            _collect = sim._s.Gamble == GambleChoice.Keep;
            _bottomRichPpm = (uint)_rules.Math.BottomRichPpm;
            _topRichPpm = (uint)_rules.Math.TopRichPpm;
            for (int set = 0; set < 2; set++)
            {
                uint a = _advancesPerMille[set] = (uint)MachineMath.AdvancesOfferPerMille[set];
                uint h = (uint)MachineMath.HoldsOfferPerMille[set];
                // Advances first; holds only when no advances were drawn.
                for (int here = 0; here < 4; here++)
                    _featurePpm[set * 4 + here] = ((here & 1) != 0 ? a * 1000 : 0) + ((here & 2) != 0 ? (1000 - a) * h : 0);
            }
            _lootIncrement = MachineRules.LootIncrement(_bet, 0);
            _lootCap = _bet * MachineMath.LootCapBets;
            _modeLeft = Wait(MachineMath.BoardingOnPerMille);
            t.Players = 1;
        }

        /// <summary>Plays until an event of <paramref name="perMille"/> per play first happens, the one it happens at included.</summary>
        long Wait(int perMille)
        {
            double u = (_rng.NextUInt64() >> 11) * (1.0 / (1UL << 53)); // [0, 1)
            return 1 + (long)Math.Floor(Math.Log(1 - u) / Math.Log(1 - perMille / 1000.0));
        }

        /// <summary>The running totals as the measures the PAR sheet's figures are ratios of.</summary>
        void Tally(Span<double> m)
        {
            long bottomPlays = _longBottom, topPlays = _longTop;
            double bottomUnits = _longBottomUnits, topUnits = _longTopUnits, bottomCoins = _bottomCoins, topCoins = _topCoins;
            var kinds = _sim._kinds;
            for (int k = 0; k < KindCount; k++)
            {
                long n = _counts[k];
                if (n == 0) continue;
                var (top, coins, bonos) = kinds[k];
                if (top) { topPlays += n; topCoins += n * (double)coins * _bet; topUnits += n * (double)bonos * _bet; }
                else { bottomPlays += n; bottomCoins += n * (double)coins * _bet; bottomUnits += n * (double)bonos * _bet; }
            }
            double won = bottomCoins + topCoins, units = bottomUnits + topUnits;
            m[(int)Measure.Rounds] = _rounds;
            m[(int)Measure.BottomPlays] = bottomPlays;
            m[(int)Measure.TopPlays] = topPlays;
            m[(int)Measure.BottomCoins] = bottomCoins;
            m[(int)Measure.BottomUnits] = bottomUnits;
            m[(int)Measure.TopCoins] = topCoins;
            m[(int)Measure.TopUnits] = topUnits;
            m[(int)Measure.ModePlays] = _modePlays;
            m[(int)Measure.LootPaid] = _lootPaid;
            m[(int)Measure.CoinsWon] = won;
            m[(int)Measure.CoinsStaked] = _rounds * (double)_bet;
            m[(int)Measure.ValueWon] = won + units * _unit;
            m[(int)Measure.ValueStaked] = _rounds * (double)_bet + topPlays * _bet * _unit;
        }

        /// <summary>
        /// Plays <paramref name="rounds"/> rounds a block at a time: first every round's draws are decoded into what
        /// they give in either game, then the rounds are walked in order, those a kind's count takes in a loop without
        /// branches but its stops, the rest, and whatever falls due (a session's end, a regeneration, the mode's
        /// change), between its runs.
        /// </summary>
        public void Play(long rounds)
        {
            long end = _rounds + rounds;
            while (_rounds < end)
            {
                int n = (int)Math.Min(Block, end - _rounds);
                Prepare(n);
                for (int i = 0; i < n;)
                {
                    long sinceCycle = _rounds - _cycleStart;
                    if (sinceCycle >= CycleAtLeast && Loot == 0 && !_boarding && (_spend == 0 || _units == 0))
                    {
                        // Back where the player started: no bonos to spend (they are spent as they come), the mode off, no loot.
                        CloseCycle();
                        _cycleStart = _rounds;
                        sinceCycle = 0;
                    }
                    if (_stop == Stop.Mode)
                    {
                        // The mode changes before the bottom play the walk stopped at, which then counts the next wait.
                        _boarding = !_boarding;
                        _modeLeft = Wait(_boarding ? MachineMath.BoardingEndPerMille : MachineMath.BoardingOnPerMille) + 1;
                    }
                    int limit = (int)Math.Min(n, _sessionEnd - _rounds + i);
                    if (sinceCycle < CycleAtLeast) limit = (int)Math.Min(limit, CycleAtLeast - sinceCycle + i);
                    bool watch = sinceCycle >= CycleAtLeast && Loot == 0 && !_boarding && _spend == 1;
                    i = _spend == 1 ? Walk<Spending>(i, limit, watch) : Walk<Sharing>(i, limit, watch);
                    if (_stop == Stop.Long)
                    {
                        PlayLong(i);
                        i++;
                    }
                    if (_rounds == _sessionEnd)
                    {
                        CloseSession();
                        _sessionEnd += _sessionRounds;
                    }
                }
            }
        }

        /// <summary>Draws and decodes <paramref name="n"/> rounds.</summary>
        void Prepare(int n)
        {
            var draws = _draws;
            _rng.Fill(draws.AsSpan(0, 2 * n + (_topShare < 0 ? 0 : n)));
            for (int j = 0; j < n; j++) Unbias(ref draws[2 * j], ref draws[2 * j + 1]);
            for (int j = 0; j < n; j++) PrepareRound(j);
            if (_topShare >= 0)
                for (int j = 0; j < n; j++) _block[j].Bottom = (sbyte)((draws[2 * n + j] >> 32) * 1000 >> 32 < (ulong)_topShare ? 0 : -1);
        }

        /// <summary>Draws afresh the fields of a round's draws that would bias their draw.</summary>
        void Unbias(ref ulong x, ref ulong y)
        {
            const ulong ball = 0x1FFFFUL << 15, high = 0xFFFFFFFF00000000UL;
            while (((x >> 15 & 0x1FFFF) * 1000 & 0x1FFFF) < BallBiased) x = x & ~ball | _rng.NextUInt64() & ball;
            while ((uint)((x >> 32) * 1_000_000) < MillionBiased) x = x & ~high | _rng.NextUInt64() & high;
            while ((uint)((uint)y * 1_000_000UL) < MillionBiased) y = y & high | _rng.NextUInt64() & ~high;
            while ((uint)((y >> 32) * 1000) < ThousandBiased) y = y & ~high | _rng.NextUInt64() & high;
        }

        /// <summary>A round's draws as its window, ball, strip set, feature and route draws (see <see cref="Block"/>).</summary>
        static void Decode(ulong x, ulong y, out int ci, out uint ball, out uint set, out uint feature, out uint route)
        {
            ci = (int)(x & (Windows - 1));
            ball = (uint)((x >> 15 & 0x1FFFF) * 1000 >> 17);
            set = (uint)((x >> 32) * 1_000_000 >> 32);
            feature = (uint)((uint)y * 1_000_000UL >> 32);
            route = (uint)((y >> 32) * 1000 >> 32);
        }

        /// <summary>Round <paramref name="j"/>'s codes in either game, from its draws.</summary>
        void PrepareRound(int j)
        {
            Decode(_draws[2 * j], _draws[2 * j + 1], out int ci, out uint ball, out uint set, out uint feature, out uint route);
            int leanBottom = set >= _bottomRichPpm ? 1 : 0, leanTop = set >= _topRichPpm ? 1 : 0;
            int start = _sim._start[(leanBottom + leanTop) * Windows + ci];
            int b = start & 0xFF, top = start >> 8;
            int codeBottom, gainBottom = 0;
            if ((b & CoinRow) != 0) codeBottom = CoinCode(BottomCollected, b & 15, ball, route);
            else if (feature < _featurePpm[leanBottom * 4 + (b >> 3 & 3)]) codeBottom = Feature(j, leanBottom, ci, b, ball, feature, route, out gainBottom);
            else codeBottom = BottomPlain + (gainBottom = b & 7);
            int lines = top & 7, cls = top >> 3, codeTop = TopPlain + lines;
            if (cls > 0)
            {
                int double_ = route < MachineMath.TopDoubleOfferPerMille ? 1 : 0;
                bool full = ball < MachineMath.TopConvertPerMille || cls > TopClassesCounted || double_ == 1 && !_collect;
                codeTop = TopCollected + 2 * (cls - 1) + double_ | Folded | (full ? Long : 0);
            }
            int gainTop = lines - _spend;
            ref var r = ref _block[j];
            r.Top = (ushort)codeTop;
            r.Diff = (ushort)(codeTop ^ codeBottom);
            r.TopGain = (sbyte)gainTop;
            r.GainDiff = (sbyte)(gainBottom - gainTop);
        }

        /// <summary>A bottom coin prize of a row as a code of the kinds from <paramref name="kinds"/>: collected at once
        /// by its route, played in full when it is gambled, or while the mode is on and the ball game may take it.</summary>
        int CoinCode(int kinds, int row, uint ball, uint route)
        {
            int r = route < MachineMath.UpOfferPerMille && Paytable.BottomMultipliers[row] < Paytable.Ladder[^1] ? 1
                : route < MachineMath.UpOfferPerMille + MachineMath.BottomDoubleOfferPerMille ? 2 : 0;
            return kinds + 9 * r + row | Folded | (ball < MachineMath.BoardingConvertPerMille ? LongIfOn : 0) | (r != 0 && !_collect ? Long : 0);
        }

        static int AdvancesCount(uint countDraw)
        {
            int y = (int)(countDraw / 10), count = 0; // uniform in a hundred, as the weights are
            while (y >= MachineMath.AdvancesCountWeights[count]) y -= MachineMath.AdvancesCountWeights[count++];
            return count;
        }

        /// <summary>A loss that drew a feature: advances, their best use worked out for the mode off and a fresh draw
        /// kept for the route of a coin prize they win; holds are played in full.</summary>
        int Feature(int j, int lean, int ci, int b, uint ball, uint feature, uint route, out int gain)
        {
            gain = 0;
            if ((b & AdvancesHere) == 0 || feature >= _advancesPerMille[lean] * 1000) return Long;
            int count = AdvancesCount(route);
            var advanced = _sim._advanced;
            int off = advanced[(2 * lean * Windows + ci) * 4 + count], on = advanced[((2 * lean + 1) * Windows + ci) * 4 + count];
            if (off == NoAdvances) return BottomPlain;
            uint fresh = _fresh[j] = (uint)_rng.Next(1000);
            int code = (off & CoinRow) != 0 ? CoinCode(AdvancesCollected, off & 15, ball, fresh)
                : off == 0 ? AdvancesMissed | Folded : AdvancesBonos + (gain = off) | Folded;
            return code | (on != off ? LongIfOn : 0);
        }

        /// <summary>
        /// Walks the prepared rounds from <paramref name="i"/> up to <paramref name="limit"/>, counting each by its kind,
        /// until a round must be played in full (<see cref="Stop.Long"/>, not played), a bottom play at which the mode
        /// changes (<see cref="Stop.Mode"/>, not played) or, with <paramref name="watch"/>, the bonos running out (a
        /// regeneration to look at). Returns where it stopped.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        int Walk<TChoice>(int i, int limit, bool watch) where TChoice : struct, IGameChoice
        {
            ref Round r = ref System.Runtime.CompilerServices.Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_block), i);
            ref long counts = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_counts);
            long bet = _bet, whole = _units / bet, rest = _units - whole * bet;
            // Bets of bonos less one: negative exactly when the next play is a bottom one.
            long k = whole - 1, modeLeft = _modeLeft, from = modeLeft;
            int stopMask = Long | (_boarding ? LongIfOn : 0) | (_sim.Longhand ? Folded : 0);
            long keepOn = watch && rest == 0 ? 0 : 1;
            int played = 0, n = limit - i;
            _stop = Stop.None;
            for (; played < n; played++)
            {
                // The choice of game is made with masks, not branches, since it is unpredictable: −1 for a bottom play.
                long bottom = typeof(TChoice) == typeof(Spending) ? k >> 63 : r.Bottom;
                int code = r.Top ^ (r.Diff & (int)bottom);
                long left = modeLeft + bottom;
                if (left == 0) { _stop = Stop.Mode; break; }
                if ((code & stopMask) != 0) { _stop = Stop.Long; break; }
                System.Runtime.CompilerServices.Unsafe.Add(ref counts, code & 0xFF)++;
                k += r.TopGain + (r.GainDiff & bottom);
                modeLeft = left;
                r = ref System.Runtime.CompilerServices.Unsafe.Add(ref r, 1);
                if ((k + 1 | keepOn) == 0) { played++; break; }
            }
            long bottoms = from - modeLeft;
            if (_boarding)
            {
                Loot = Math.Min(Loot + bottoms * _lootIncrement, Math.Max(Loot, _lootCap));
                _modePlays += bottoms;
            }
            _modeLeft = modeLeft;
            _units = (k + 1) * bet + rest;
            _rounds += played;
            return i + played;
        }

        /// <summary>Plays prepared round <paramref name="j"/> in full, the mode already set for it.</summary>
        void PlayLong(int j)
        {
            bool top = _spend == 1 ? _units >= _bet : _block[j].Bottom == 0;
            Decode(_draws[2 * j], _draws[2 * j + 1], out int ci, out uint ball, out uint set, out uint feature, out uint route);
            bool richBottom = set < _bottomRichPpm, richTop = set < _topRichPpm;
            if (top) _units -= _spend * _bet;
            else
            {
                _modeLeft--;
                if (_boarding)
                {
                    Loot = Math.Min(Loot + _lootIncrement, Math.Max(Loot, _lootCap));
                    _modePlays++;
                }
            }
            _rounds++;
            _coins = 0;
            _won = 0;
            if (top) TopPrize(richTop, ci, ball, route);
            else
            {
                int b = _sim._start[((richBottom ? 0 : 1) + (richTop ? 0 : 1)) * Windows + ci] & 0xFF;
                if ((b & CoinRow) != 0)
                {
                    _t.BottomRows[b & 15]++;
                    BottomCoin(b & 15, Component.BottomPrizes, ball, route);
                }
                // A loss leaves the route's draw free: it counts the advances, and their prize takes the ball's draw.
                else if ((b & AdvancesHere) != 0 && feature < _advancesPerMille[richBottom ? 0 : 1] * 1000) Advances(richBottom, ci, route, ball, _fresh[j]);
                else Holds(richBottom, ci);
            }
            if (top) { _longTop++; _topCoins += _coins; _longTopUnits += (long)_won; }
            else { _longBottom++; _bottomCoins += _coins; _longBottomUnits += (long)_won; }
            if (_coins > 0 || _won > 0) Won((_coins + _won * _unit) / _bet, 1);
        }

        /// <summary>A round's worth in bets, its bonos at their worth, as a round played in full works it out.</summary>
        double Worth(long coins, long units) => (coins + units * _unit) / _bet;

        public void Close()
        {
            Span<double> m = stackalloc double[SimulationTotals.MeasureCount];
            Tally(m);
            _t.Rounds = (long)m[(int)Measure.Rounds];
            _t.BottomRounds = (long)m[(int)Measure.BottomPlays];
            _t.TopRounds = (long)m[(int)Measure.TopPlays];
            _t.ModeRounds = _modePlays;
            _t.CoinsStaked = m[(int)Measure.CoinsStaked];
            _t.UnitsStaked = _t.TopRounds * (double)_bet;
            _t.CoinsWon = m[(int)Measure.CoinsWon];
            _t.UnitsWon = m[(int)Measure.BottomUnits] + m[(int)Measure.TopUnits];
            long bet = _bet;
            void Units(Component c, long n, int bets) => _t.Units[(int)c] += n * (double)(bets * bet);
            void Coins(Component c, long n, int bets) => _t.Coins[(int)c] += n * (double)(bets * bet);
            for (int g = 1; g < 8; g++)
            {
                if (_counts[BottomPlain + g] is var n and > 0)
                {
                    Units(Component.BottomBonos, n, g);
                    _t.BottomBonos[g == 6 ? 3 : g] += n;
                    Won(Worth(0, g * bet), n);
                }
                if (_counts[TopPlain + g] is var top and > 0)
                {
                    Units(Component.TopBonos, top, g);
                    _t.TopBonosWins += top;
                    Won(Worth(0, g * bet), top);
                }
                if (_counts[AdvancesBonos + g] is var advanced and > 0)
                {
                    Units(Component.Advances, advanced, g);
                    _t.AdvancesOffers += advanced;
                    Won(Worth(0, g * bet), advanced);
                }
            }
            _t.AdvancesOffers += _counts[AdvancesMissed];
            Component[] routes = [Component.BottomPrizes, Component.UpOrBonus, Component.DoubleOrBonus];
            for (int route = 0; route < 3; route++)
                for (int row = 0; row < 9; row++)
                {
                    int multiplier = Paytable.BottomMultipliers[row];
                    long n = _counts[BottomCollected + route * 9 + row], advanced = _counts[AdvancesCollected + route * 9 + row];
                    Coins(routes[route], n, multiplier);
                    Coins(route == 0 ? Component.Advances : routes[route], advanced, multiplier);
                    _t.BottomRows[row] += n;
                    _t.AdvancesOffers += advanced;
                    if (route == 1) _t.UpOffers += n + advanced;
                    if (route == 2) _t.DoubleOffers += n + advanced;
                    if (n + advanced > 0) Won(Worth(multiplier * bet, 0), n + advanced);
                }
            for (int c = 0; c < Math.Min(_sim._topClasses.Count, TopClassesCounted); c++)
            {
                var (multiplier, lines) = _sim._topClasses[c];
                long paid = _counts[TopCollected + 2 * c], doubled = _counts[TopCollected + 2 * c + 1], n = paid + doubled;
                if (n == 0) continue;
                Coins(Component.TopPrizes, paid, multiplier);
                Coins(Component.DoubleOrBonus, doubled, multiplier);
                Units(Component.TopBonos, n, lines);
                _t.TopCoinWins += n;
                if (lines > 0) _t.TopBonosWins += n;
                _t.DoubleOffers += doubled;
                Won(Worth(multiplier * bet, lines * bet), n);
            }
            _t.Observations = Audit.Observations;
            _t.Flagged = Audit.Flagged ? 1 : 0;
        }

        void Pay(Component c, double coins)
        {
            _t.Coins[(int)c] += coins;
            _coins += coins;
        }

        void PayUnits(Component c, long units)
        {
            _t.Units[(int)c] += units;
            _units += units;
            _won += units;
        }

        bool Risk() => _sim._s.Gamble switch
        {
            GambleChoice.Keep => false,
            GambleChoice.Risk => true,
            _ => _rng.Next(2) == 0,
        };

        void Observe(ChoiceKind kind, double x, double mean)
        {
            Audit.Observe(kind, x, mean);
            var stream = Audit.Streams[(int)kind];
            _t.LargestAuditMargin = Math.Max(_t.LargestAuditMargin, stream.LastLogMixture - stream.LogThreshold);
        }

        void Won(double value, long times)
        {
            _t.ValueSum += times * value;
            _t.ValueSq += times * value * value;
            _t.Hits += times;
            for (int i = 0; i < SimulationTotals.WinLevels.Length; i++) if (value >= SimulationTotals.WinLevels[i]) _t.WinsAtLeast[i] += times;
            if (value > _t.LargestWin) { _t.LargestWin = value; _t.LargestWinCount = times; }
            else if (value == _t.LargestWin) _t.LargestWinCount += times;
        }

        void CloseSession()
        {
            Span<double> now = stackalloc double[SimulationTotals.MeasureCount];
            Tally(now);
            for (int i = 0; i < now.Length; i++) (now[i], _sessionFrom[i]) = (now[i] - _sessionFrom[i], now[i]);
            // Spending every bono, a session's return is coins for coins; with bonos to spare, coins and bonos at their worth.
            double r = _topShare < 0 ? now[(int)Measure.CoinsWon] / now[(int)Measure.CoinsStaked] : now[(int)Measure.ValueWon] / now[(int)Measure.ValueStaked];
            int bin = r < SimulationTotals.SessionLow ? 0 : r >= SimulationTotals.SessionHigh ? SimulationTotals.SessionBins - 1
                : 1 + (int)((r - SimulationTotals.SessionLow) / SimulationTotals.SessionStep);
            _t.SessionHistogram[Math.Min(bin, SimulationTotals.SessionBins - 1)]++;
            if (r < 0.75) _t.SessionsBelow75++;
            _t.Sessions++;
        }

        void CloseCycle()
        {
            Span<double> now = stackalloc double[SimulationTotals.MeasureCount];
            Tally(now);
            int g = (int)(_t.Cycles % SimulationTotals.Groups) * SimulationTotals.MeasureCount;
            for (int i = 0; i < now.Length; i++) _t.GroupSums[g + i] += now[i] - _cycleFrom[i];
            _t.Cycles++;
            now.CopyTo(_cycleFrom);
        }

        /// <summary>Advances on a losing window, counted by a draw in a thousand; a coin prize they win takes the ball
        /// game's and the route's draws given.</summary>
        void Advances(bool rich, int ci, uint countDraw, uint ballDraw, uint routeDraw)
        {
            int r = _sim._advanced[(((rich ? 0 : 2) + (_boarding ? 1 : 0)) * Windows + ci) * 4 + AdvancesCount(countDraw)];
            if (r == NoAdvances) return;
            _t.AdvancesOffers++;
            if ((r & CoinRow) != 0) BottomCoin(r & 15, Component.Advances, ballDraw, routeDraw);
            else if (r != 0) PayUnits(Component.Advances, r * _bet);
        }

        void Holds(bool rich, int ci)
        {
            var tb = rich ? _rules.Math.BottomRich : _rules.Math.BottomLean;
            int mask = tb.HoldsBest[_boarding ? 1 : 0][ci];
            if (mask == BottomTable.HoldsNotOffered) return;
            _t.HoldsOffers++;
            BottomTable.Split(ci, out int s0, out int s1, out int s2);
            if ((mask & 1) == 0) s0 = _rng.Next(ReelStrips.Length);
            if ((mask & 2) == 0) s1 = _rng.Next(ReelStrips.Length);
            if ((mask & 4) == 0) s2 = _rng.Next(ReelStrips.Length);
            var h = tb.Base[BottomTable.Index(s0, s1, s2)];
            if (h.IsWin) BottomPrize(h, Component.Holds);
        }

        void BottomPrize(BottomWin w, Component origin)
        {
            if (w.IsBonos)
            {
                PayUnits(origin == Component.BottomPrizes ? Component.BottomBonos : origin, w.BonosMultiple * _bet);
                return;
            }
            BottomCoin(w.Row, origin, (uint)_rng.Next(1000), (uint)_rng.Next(1000));
        }

        /// <summary>A bottom coin prize of a paytable row, with the draws (in a thousand) that choose its ball game and its gamble.</summary>
        void BottomCoin(int row, Component origin, uint ballDraw, uint x)
        {
            int multiplier = Paytable.BottomMultipliers[row];
            long prize = multiplier * _bet;
            if (_boarding && ballDraw < MachineMath.BoardingConvertPerMille)
            {
                _t.BottomBalls++;
                Ball(prize, Component.BallGame, bottom: true);
                return;
            }
            if (x < MachineMath.UpOfferPerMille && multiplier < Paytable.Ladder[^1]) UpOrBonus(Array.IndexOf(Paytable.Ladder, multiplier));
            else if (x < MachineMath.UpOfferPerMille + MachineMath.BottomDoubleOfferPerMille) DoubleOrBonus(prize);
            else Pay(origin, prize);
        }

        void UpOrBonus(int rung)
        {
            _t.UpOffers++;
            int risks = 0;
            while (true)
            {
                long prize = Paytable.Ladder[rung] * _bet;
                if (rung >= Paytable.Ladder.Length - 1 || risks >= _rules.MaxUpSteps || !Risk())
                {
                    Pay(Component.UpOrBonus, prize);
                    return;
                }
                risks++;
                if (_rules.RiskUp(_rng, rung)) rung++;
                else
                {
                    PayUnits(Component.UpOrBonus, MachineRules.BonosUnitsForStake(_rng, prize));
                    return;
                }
            }
        }

        void DoubleOrBonus(long prize)
        {
            _t.DoubleOffers++;
            // Collecting every step collects the whole prize, a stake at a time.
            if (_sim._s.Gamble == GambleChoice.Keep)
            {
                Pay(Component.DoubleOrBonus, prize);
                return;
            }
            long remaining = prize, chunk = MachineRules.DoubleChunk(prize, _bet);
            int risks = 0;
            while (remaining > 0)
            {
                long stake = Math.Min(chunk, remaining);
                if (!Risk())
                {
                    Pay(Component.DoubleOrBonus, stake);
                    remaining -= stake;
                    continue;
                }
                risks++;
                _t.DoubleRisks++;
                if (_rules.RiskDouble(_rng)) remaining += stake;
                else
                {
                    PayUnits(Component.DoubleOrBonus, MachineRules.BonosUnitsForStake(_rng, stake));
                    remaining -= stake;
                }
                if (risks >= _rules.MaxDoubleSteps && remaining > 0)
                {
                    _t.DoubleCapped++;
                    Pay(Component.DoubleOrBonus, remaining);
                    remaining = 0;
                }
            }
        }

        void Ball(long prize, Component c, bool bottom)
        {
            _t.Minigames++;
            // The bottom game deals its loot slot once the loot is worth the prize; the top game never does.
            long loot = bottom ? Loot : 0;
            int pocket = MachineRules.DealBall(_rng, _turns, bottom && Loot >= prize);
            var slots = _turns.AsSpan(0, MachineMath.BallSlots);
            int slot = Reported(slots, pocket, prize, loot, bottom);
            Observe(ChoiceKind.BallRank, ChoiceAudit.BallRank(slots, slot, prize, loot), 0.5);
            int lootSlot = slots.IndexOf(-1);
            if (lootSlot >= 0) Observe(ChoiceKind.BallLoot, slot == lootSlot ? 0 : 1, 1 - 1.0 / slots.Length);
            int v = slots[pocket];
            if (v > 0) Pay(c, v * prize);
            else
            {
                Pay(Component.Loot, Loot);
                _lootPaid += Loot;
                Loot = 0;
                _boarding = false;
                _modeLeft = Wait(MachineMath.BoardingOnPerMille);
                _t.LootPaid++;
            }
        }

        /// <summary>The slot the client reports: where the ball fell, or, for a modified client, the slot it likes.
        /// The stealth client takes the second best on small bottom games and the best on the rest, never the loot.</summary>
        int Reported(ReadOnlySpan<int> slots, int pocket, long prize, long loot, bool bottom)
        {
            if (_policy is not (PlayPolicy.Modified or PlayPolicy.Stealth)) return pocket;
            int best = -1, second = -1;
            for (int i = 0; i < slots.Length; i++)
            {
                if (_policy == PlayPolicy.Stealth && slots[i] <= 0) continue;
                long coins = MachineRules.BallSlotCoins(slots[i], prize, loot);
                if (best < 0 || coins > MachineRules.BallSlotCoins(slots[best], prize, loot)) { second = best; best = i; }
                else if (second < 0 || coins > MachineRules.BallSlotCoins(slots[second], prize, loot)) second = i;
            }
            return _policy == PlayPolicy.Stealth && bottom && prize < 20 * _bet && second >= 0 ? second : best;
        }

        void TopPrize(bool rich, int ci, uint convertDraw, uint doubleDraw)
        {
            var tt = rich ? _rules.Math.TopRich : _rules.Math.TopLean;
            if (tt.BonosLines[ci] > 0)
            {
                _t.TopBonosWins++;
                PayUnits(Component.TopBonos, tt.BonosLines[ci] * _bet);
            }
            long prize = tt.CoinMultiplier[ci] * _bet;
            _t.TopCoinWins++;
            if (convertDraw < MachineMath.TopConvertPerMille) TopMinigame(prize, tt.CoinMultiplier[ci]);
            else if (doubleDraw < MachineMath.TopDoubleOfferPerMille) DoubleOrBonus(prize);
            else Pay(Component.TopPrizes, prize);
        }

        void TopMinigame(long prize, int multiplier)
        {
            _t.TopSelections++;
            bool boarding = _policy == PlayPolicy.Cautious ? _rng.Next(2) == 0 : MachineMath.PreferBoarding(multiplier, _unit);
            if (boarding)
            {
                _t.TopBalls++;
                Ball(prize, Component.TopBall, bottom: false);
                return;
            }
            _t.Minigames++;
            var turns = _turns.AsSpan();
            switch (_rng.Next(3))
            {
                case 0:
                {
                    _t.Krakens++;
                    MachineRules.DealKraken(_rng, prize, turns);
                    // Picking on is never worse than collecting: up to three, the skull ending it.
                    int picks = 0;
                    while (picks < MachineMath.KrakenMaxPicks && turns[picks] != 0) picks++;
                    if (picks < MachineMath.KrakenMaxPicks) picks++;
                    var (coins, units) = _rules.SettleKraken(_rng, turns[..6], picks, _bet);
                    Pay(Component.Kraken, coins);
                    PayUnits(Component.Kraken, units);
                    break;
                }
                case 1:
                {
                    _t.Maps++;
                    MachineRules.DealMap(_rng, prize, turns, _types);
                    int stop = 0;
                    for (int i = 0; i < 9; i++) if (_types[i] > 0) stop = i;
                    // Nothing shows where the stop is before it is touched: every policy touches on to it.
                    Pay(Component.Map, MachineRules.SettleMap(turns[..9], _types.AsSpan(0, 9), stop + 1));
                    break;
                }
                default:
                {
                    _t.Loots++;
                    MachineRules.DealLoot(_rng, prize, turns);
                    var figures = turns[..MachineMath.LootFigures];
                    // The figures come one by one: no policy sees one before it is shown.
                    int take = _policy == PlayPolicy.Cautious ? MachineMath.LootFigures - 1 : MachineRules.LootBestTake(figures, prize);
                    if (ChoiceAudit.Loot(figures, take, prize) is var (x, mean)) Observe(ChoiceKind.Hidden, x, mean);
                    Pay(Component.LootGame, figures[take]);
                    break;
                }
            }
        }
    }

    /// <summary>What the minigames pay, dealt on their own: one sample per row of <see cref="MinigameRows"/>.</summary>
    public sealed record MinigameSample(long Deals, double[] Sum, double[] SumSq)
    {
        /// <summary>The row's mean and its 95 % interval (the deals are independent).</summary>
        public (double Mean, double Ci95) Of(int row)
        {
            double mean = Sum[row] / Deals, variance = Math.Max(0, SumSq[row] / Deals - mean * mean);
            return (mean, 1.96 * Math.Sqrt(variance / Deals));
        }
    }

    /// <summary>What each minigame sample measures, as a share of the prize the minigame replaces.</summary>
    public static readonly string[] MinigameRows =
    [
        "ball game, plain deal", "ball game, loot deal: the multiplier slots", "ball game, loot deal: the loot slot's share",
        "Kraken, three shields: coins", "Kraken: the skull's bonos at their worth, past the first pick", "Kraken: the skull first",
        "Map, to the stop", "Loot, best strategy", "Loot, fifth figure",
    ];

    /// <summary>
    /// Each minigame dealt <paramref name="deals"/> times on a prize of 100 bets of 1,000 coins and answered as the
    /// best honest player answers (the cautious one for the fifth Loot figure), on <paramref name="threads"/> threads.
    /// </summary>
    public static MinigameSample Minigames(MachineRules rules, long deals, ulong seed, int threads)
    {
        const long bet = 1000, prize = 100 * bet;
        int rows = MinigameRows.Length;
        var parts = new (double[] Sum, double[] Sq)[threads];
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, k =>
        {
            var rng = new SeededRandomSource(SimulationRun.ThreadSeed(seed, k));
            var sum = new double[rows];
            var sq = new double[rows];
            var turns = new int[16];
            var types = new int[16];
            void Add(int row, double x) { sum[row] += x; sq[row] += x * x; }
            long n = deals / threads + (k < deals % threads ? 1 : 0);
            double u = rules.Math.UnitValue;
            for (long i = 0; i < n; i++)
            {
                int pocket = MachineRules.DealBall(rng, turns, lootSlot: false);
                Add(0, turns[pocket]);
                pocket = MachineRules.DealBall(rng, turns, lootSlot: true);
                Add(1, Math.Max(0, turns[pocket]));
                Add(2, turns[pocket] < 0 ? 1 : 0);
                MachineRules.DealKraken(rng, prize, turns);
                var (coins, units) = rules.SettleKraken(rng, turns[..6], MachineMath.KrakenMaxPicks, bet);
                Add(3, coins / (double)prize);
                Add(4, turns[0] == 0 ? 0 : units * u / prize);
                Add(5, turns[0] == 0 ? 1 : 0);
                MachineRules.DealMap(rng, prize, turns, types);
                int stop = 0;
                for (int j = 0; j < 9; j++) if (types[j] > 0) stop = j;
                Add(6, MachineRules.SettleMap(turns[..9], types.AsSpan(0, 9), stop + 1) / (double)prize);
                MachineRules.DealLoot(rng, prize, turns);
                Add(7, turns[MachineRules.LootBestTake(turns[..MachineMath.LootFigures], prize)] / (double)prize);
                Add(8, turns[MachineMath.LootFigures - 1] / (double)prize);
            }
            parts[k] = (sum, sq);
        });
        var total = new double[rows];
        var totalSq = new double[rows];
        foreach (var (sum, sq) in parts)
            for (int r = 0; r < rows; r++) { total[r] += sum[r]; totalSq[r] += sq[r]; }
        return new MinigameSample(deals, total, totalSq);
    }

    /// <summary>
    /// The yardstick of the simulator's speed: three unbiased bounded draws per round from the same source and a
    /// look-up in a paytable as large as a strip set's, on <paramref name="threads"/> threads. Rounds per second.
    /// </summary>
    public static double ToyLoop(long rounds, int threads, ulong seed)
    {
        var pay = new int[BottomTable.Combos];
        var fill = new SeededRandomSource(seed);
        for (int i = 0; i < pay.Length; i++) pay[i] = fill.Next(10) == 0 ? fill.Next(500) : 0;
        var sums = new long[threads];
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var workers = new Thread[threads];
        for (int k = 0; k < threads; k++)
        {
            int id = k;
            long n = rounds / threads + (id < rounds % threads ? 1 : 0);
            workers[k] = new Thread(() =>
            {
                var rng = new SeededRandomSource(SimulationRun.ThreadSeed(seed, id));
                long sum = 0;
                for (long i = 0; i < n; i++)
                {
                    int s0 = rng.Next(BottomTable.L), s1 = rng.Next(BottomTable.L), s2 = rng.Next(BottomTable.L);
                    sum += pay[(s0 * BottomTable.L + s1) * BottomTable.L + s2];
                }
                sums[id] = sum;
            })
            { IsBackground = true };
            workers[k].Start();
        }
        foreach (var w in workers) w.Join();
        double seconds = sw.Elapsed.TotalSeconds;
        GC.KeepAlive(sums);
        return rounds / seconds;
    }
}
