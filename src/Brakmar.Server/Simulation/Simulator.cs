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
/// common ones straight from the source's bits (the reel window is one draw of 15 bits). The player's choices go
/// through the same audit as the machine's.
/// </summary>
public sealed class Simulator
{
    readonly MachineRules _rules;
    readonly SimulationSettings _s;

    // Every window of the four strip sets (bottom rich, bottom lean, top rich, top lean; window ci of set k at
    // k × 32,768 + ci) as one byte: the bonos it pays in bet units (bits 0-3; for a bottom coin prize its paytable
    // row), whether it pays coins (bit 4), and for a bottom loss whether some count of advances (bit 5) or the holds
    // (bit 6) may be offered there.
    internal const int Coin = 16, AdvancesHere = 32, HoldsHere = 64;
    readonly byte[] _codes = new byte[4 * BottomTable.Combos];
    // What each count of advances leads to on each bottom window, by strip set and mode: the nudged window's code
    // (as above, without the offers), or NoAdvances where that count is not offered. A byte each, so the table stays
    // in the core's cache where the reel tables it comes from would not.
    const byte NoAdvances = 0xFF;
    readonly byte[] _advanced = new byte[2 * 2 * BottomTable.Combos * 4];
    // Each window of the bottom sets (rich, lean) and of the top sets as the start of its prepared round (see Worker).
    readonly ushort[] _bottomStart = new ushort[2 * BottomTable.Combos], _topStart = new ushort[2 * BottomTable.Combos];

    public Simulator(MachineRules rules, SimulationSettings settings)
    {
        _rules = rules;
        _s = settings;
        var m = rules.Math;
        for (int ci = 0; ci < BottomTable.Combos; ci++)
        {
            foreach (var (set, t) in new[] { (0, m.BottomRich), (1, m.BottomLean) })
            {
                var w = t.Base[ci];
                int code = w.IsCoin ? Coin | w.Row : w.BonosMultiple;
                if (!w.IsWin)
                {
                    for (int k = 0; k < 4; k++) if (t.AdvancesBest[0][ci * 4 + k] != BottomTable.NotOffered) code |= AdvancesHere;
                    if (t.HoldsBest[0][ci] != BottomTable.HoldsNotOffered) code |= HoldsHere;
                }
                _codes[set * BottomTable.Combos + ci] = (byte)code;
            }
            foreach (var (set, t) in new[] { (2, m.TopRich), (3, m.TopLean) })
                _codes[set * BottomTable.Combos + ci] = (byte)((t.CoinMultiplier[ci] > 0 ? Coin : 0) | t.BonosLines[ci]);
            for (int set = 0; set < 2; set++)
            {
                int code = _codes[set * BottomTable.Combos + ci], top = _codes[(2 + set) * BottomTable.Combos + ci];
                _bottomStart[set * BottomTable.Combos + ci] = (ushort)((code & Coin) != 0 ? Worker.CoinStart | code & 15
                    : (code & 15) * (1 | 1 << Worker.GainShift) | (code >> 5 & 3) << Worker.HereShift);
                _topStart[set * BottomTable.Combos + ci] = (ushort)(Worker.TopPlain + (top & 15) | (top & 15) << Worker.GainShift | (top >> 4 & 1) << 10);
            }
            foreach (var (set, t) in new[] { (0, m.BottomRich), (1, m.BottomLean) })
                for (int mode = 0; mode < 2; mode++)
                    for (int k = 0; k < 4; k++)
                    {
                        int code = t.AdvancesBest[mode][ci * 4 + k];
                        var w = t.Base[BottomTable.Nudged(ci, code & 15, code >> 4 & 15, code >> 8 & 15)];
                        _advanced[((set * 2 + mode) * BottomTable.Combos + ci) * 4 + k] = code == BottomTable.NotOffered ? NoAdvances
                            : (byte)(w.IsCoin ? Coin | w.Row : w.BonosMultiple);
                    }
        }
    }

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

    sealed class Worker
    {
        /// <summary>Rounds a regeneration cycle runs at least: it ends at the first regeneration after them (a stopping
        /// rule, so the cycles stay independent and alike) and the many one-round cycles of the quiet stretches are not
        /// each bookkept.</summary>
        const int CycleAtLeast = 1000;
        const ulong Windows = BottomTable.Combos;
        // One draw gives the strip set, the window and a bottom loss's two offer chances: uniform on a million ×
        // the windows × 1000 × 1000 (Lemire's method on 64 bits).
        const ulong Draw = 1_000_000UL * Windows * 1_000_000UL;

        readonly Simulator _sim;
        readonly MachineRules _rules;
        readonly SeededRandomSource _rng;
        readonly SimulationTotals _t;
        readonly byte[] _codes;
        readonly ulong[] _draws = new ulong[3 * 256];
        readonly long _bet;
        readonly double _unit; // coins per bonos unit
        readonly PlayPolicy _policy;
        readonly int _topShare, _sessionRounds;
        readonly bool _collect;
        readonly ulong _bottomRichPpm, _topRichPpm;
        readonly uint[] _advancesPerMille = new uint[2], _holdsPerMille = new uint[2];
        readonly long _lootIncrement, _lootCap;
        readonly int[] _turns = new int[16];
        readonly int[] _types = new int[16];
        public readonly ChoiceAudit Audit = new();
        public long Loot;
        long _units;
        bool _boarding;
        /// <summary>Bottom plays until the mode next switches on, or sails off (drawn as one geometric wait).</summary>
        long _modeLeft;

        // Everything so far, as running totals: rounds whose only pay was bonos (or nothing) are counted by game and
        // by the bet units they paid; the others, and bottom coin prizes collected at once, are summed as they are paid.
        long _rounds, _modePlays;
        // Common rounds by kind: bottom (0-15) and top (16-31) plays by the bet units they paid, and bottom coin prizes
        // collected at once (32 on) by route (paid, up-or-bonus, double-or-bonus) and row.
        internal const int TopPlain = 16, Collected = 32;
        readonly long[] _counts = new long[64];
        long _longBottom, _longTop, _longBottomUnits, _longTopUnits;
        double _bottomCoins, _topCoins, _lootPaid;
        // The totals where the open cycle and the open session began.
        readonly double[] _cycleFrom = new double[SimulationTotals.MeasureCount], _sessionFrom = new double[SimulationTotals.MeasureCount];
        long _cycleStart;
        double _coins, _won; // a long round's pay as it is made

        public Worker(Simulator sim, SeededRandomSource rng, SimulationTotals t)
        {
            _sim = sim;
            _rules = sim._rules;
            _rng = rng;
            _t = t;
            _codes = sim._codes;
            _bet = sim._s.Bet;
            _unit = _rules.Math.UnitValue;
            _policy = sim._s.Policy;
            _topShare = sim._s.TopPerMille;
            _sessionRounds = sim._s.SessionRounds;
            _sessionEnd = _sessionRounds;
            _collect = sim._s.Gamble == GambleChoice.Keep;
            _bottomRichPpm = (ulong)_rules.Math.BottomRichPpm;
            _topRichPpm = (ulong)_rules.Math.TopRichPpm;
            for (int set = 0; set < 2; set++)
            {
                uint a = _advancesPerMille[set] = (uint)MachineMath.AdvancesOfferPerMille[set];
                uint h = _holdsPerMille[set] = (uint)MachineMath.HoldsOfferPerMille[set];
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
            long bottomPlays = _longBottom, topPlays = _longTop, bottomUnits = _longBottomUnits, topUnits = _longTopUnits;
            for (int g = 0; g < 16; g++)
            {
                bottomPlays += _counts[g];
                topPlays += _counts[TopPlain + g];
                bottomUnits += g * _bet * _counts[g];
                topUnits += g * _bet * _counts[TopPlain + g];
            }
            double bottomCoins = _bottomCoins;
            for (int k = 0; k < 3 * 9; k++)
            {
                bottomPlays += _counts[Collected + k];
                bottomCoins += _counts[Collected + k] * (double)Paytable.BottomMultipliers[k % 9] * _bet;
            }
            double coins = bottomCoins + _topCoins, units = bottomUnits + topUnits;
            m[(int)Measure.Rounds] = _rounds;
            m[(int)Measure.BottomPlays] = bottomPlays;
            m[(int)Measure.TopPlays] = topPlays;
            m[(int)Measure.BottomCoins] = bottomCoins;
            m[(int)Measure.BottomUnits] = bottomUnits;
            m[(int)Measure.TopCoins] = _topCoins;
            m[(int)Measure.TopUnits] = topUnits;
            m[(int)Measure.ModePlays] = _modePlays;
            m[(int)Measure.LootPaid] = _lootPaid;
            m[(int)Measure.CoinsWon] = coins;
            m[(int)Measure.CoinsStaked] = _rounds * (double)_bet;
            m[(int)Measure.ValueWon] = coins + units * _unit;
            m[(int)Measure.ValueStaked] = _rounds * (double)_bet + topPlays * _bet * _unit;
        }

        /// <summary>Rounds prepared at a time.</summary>
        const int Block = 256;
        // A prepared round, for either game: where it is counted if it is a common one (bits 0-5, an index of
        // _counts), the bet units of bonos it pays (bits 6-9), whether it goes beyond the common round (bit 10: a coin
        // prize not collected at once, or a feature offered after a bottom loss) and, for a bottom coin prize, whether
        // a ball game would take it while the mode is on (bit 11).
        internal const int GainShift = 6, LongRound = 1 << 10, BallShift = 11;
        // A bottom window's start: a loss or bonos as its prepared round less the feature, what may be offered there
        // (bits 12-13, see _featurePpm), or a coin prize's row with bit 15.
        internal const int HereShift = 12, CoinStart = 1 << 15;
        readonly ushort[] _bottomBlock = new ushort[Block], _topBlock = new ushort[Block];
        readonly byte[] _topChosen = new byte[Block];
        // Chance, in millionths, that a bottom loss is offered a feature, by strip set and by what may be offered there.
        readonly uint[] _featurePpm = new uint[2 * 4];

        /// <summary>
        /// Plays <paramref name="rounds"/> rounds a block at a time: first every round's draws are decoded into what
        /// they give in either game (a loop with nothing carried from one round to the next and no branches), then the
        /// rounds are walked in order, the common ones (no coins but those collected at once, no feature) in a loop that
        /// calls nothing, the rest, and whatever falls due (a session's end, a regeneration, the mode's next change),
        /// between its runs.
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
                    int limit = (int)Math.Min(n, _sessionEnd - _rounds + i);
                    long sinceCycle = _rounds - _cycleStart;
                    if (sinceCycle < CycleAtLeast) limit = (int)Math.Min(limit, CycleAtLeast - sinceCycle + i);
                    else if (Loot == 0 && !_boarding && (_topShare >= 0 || _units == 0))
                    {
                        // Back where the player started: no bonos to spend (they are spent as they come), the mode off, no loot.
                        CloseCycle();
                        _cycleStart = _rounds;
                        continue;
                    }
                    int stopped = Walk(i, limit, sinceCycle >= CycleAtLeast && Loot == 0 && !_boarding && _topShare < 0);
                    if (stopped < limit && _stopLong)
                    {
                        PlayLong(stopped);
                        stopped++;
                    }
                    if (_modeLeft == 0) _modeLeft = Wait(_boarding ? MachineMath.BoardingEndPerMille : MachineMath.BoardingOnPerMille);
                    if (_rounds == _sessionEnd)
                    {
                        CloseSession();
                        _sessionEnd += _sessionRounds;
                    }
                    i = stopped;
                }
            }
        }

        /// <summary>1 when a &lt; b, else 0, without a branch (both below 2^63).</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        static int Below(ulong a, ulong b) => (int)((a - b) >> 63);

        /// <summary>Draws and decodes <paramref name="n"/> rounds, two draws each: the first uniform on the windows × a
        /// million (the strip set) × a million (a loss's feature), the second two 32-bit halves for a coin prize's ball
        /// game and gamble (in a thousand each), all by Lemire's method.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        void Prepare(int n)
        {
            var draws = _draws;
            _rng.Fill(draws.AsSpan(0, 2 * n + (_topShare < 0 ? 0 : n)));
            // The rare draws the method must not use are drawn afresh first, so the loop below calls nothing.
            for (int j = 0; j < 2 * n; j += 2)
            {
                if (draws[j] * Draw < Draw) Fresh(ref draws[j]);
                if ((uint)((uint)draws[j + 1] * 1000UL) < 1000 || (uint)((draws[j + 1] >> 32) * 1000) < 1000) FreshHalves(ref draws[j + 1]);
            }
            ref ushort bottomStart = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_sim._bottomStart);
            ref ushort topStart = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_sim._topStart);
            ref ushort bottomBlock = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_bottomBlock);
            ref ushort topBlock = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_topBlock);
            ref uint featurePpm = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_featurePpm);
            ref ulong draw = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(draws);
            ulong bottomPpm = _bottomRichPpm, topPpm = _topRichPpm;
            int notCollect = _collect ? 0 : 1;
            for (int j = 0; j < n; j++)
            {
                ulong x = System.Runtime.CompilerServices.Unsafe.Add(ref draw, 2 * j), y = System.Runtime.CompilerServices.Unsafe.Add(ref draw, 2 * j + 1);
                ulong hi = System.Runtime.Intrinsics.X86.Bmi2.X64.IsSupported ? System.Runtime.Intrinsics.X86.Bmi2.X64.MultiplyNoFlags(x, Draw) : Math.BigMul(x, Draw, out _);
                int ci = (int)(hi & (Windows - 1));
                ulong rest = hi / Windows, setDraw = rest / 1_000_000;
                ulong featureDraw = rest - setDraw * 1_000_000;
                int leanBottom = 1 - Below(setDraw, bottomPpm), leanTop = 1 - Below(setDraw, topPpm);
                int start = System.Runtime.CompilerServices.Unsafe.Add(ref bottomStart, (leanBottom << 15) | ci);
                System.Runtime.CompilerServices.Unsafe.Add(ref topBlock, j) = System.Runtime.CompilerServices.Unsafe.Add(ref topStart, (leanTop << 15) | ci);
                // A loss: the feature, drawn where one may be offered (coin prizes have bits 12-13 clear: no chance).
                int feature = Below(featureDraw, System.Runtime.CompilerServices.Unsafe.Add(ref featurePpm, leanBottom * 4 + (start >> HereShift & 3)));
                int loss = start & 0x3FF | feature << 10;
                // A coin prize: its ball game and its route, from the second draw's halves.
                ulong ballDraw = ((ulong)(uint)y * 1000) >> 32, routeDraw = ((y >> 32) * 1000) >> 32;
                int row = start & 15;
                int up = Below(routeDraw, MachineMath.UpOfferPerMille);
                int gamble = Below(routeDraw, MachineMath.UpOfferPerMille + MachineMath.BottomDoubleOfferPerMille);
                // The top rung (row 8, the only one with bit 3) has no rung above: up-or-bonus takes it to double-or-bonus.
                int route = gamble * (2 - up * (1 - (row >> 3)));
                int coin = Collected + route * 9 + row | notCollect << 10 | Below(ballDraw, MachineMath.BoardingConvertPerMille) << BallShift;
                System.Runtime.CompilerServices.Unsafe.Add(ref bottomBlock, j) = (ushort)(loss ^ ((loss ^ coin) & -(start >> 15)));
            }
            if (_topShare >= 0)
                for (int j = 0; j < n; j++) _topChosen[j] = (byte)Below((draws[2 * n + j] >> 32) * 1000 >> 32, (ulong)_topShare);
        }

        /// <summary>Lemire's method on 64 bits draws afresh in the rare case a draw would bias it (one in 560).</summary>
        void Fresh(ref ulong draw)
        {
            ulong threshold = unchecked(0UL - Draw) % Draw;
            while (draw * Draw < threshold) draw = _rng.NextUInt64();
        }

        void FreshHalves(ref ulong draw)
        {
            const uint threshold = unchecked(0u - 1000u) % 1000u;
            while ((uint)((uint)draw * 1000UL) < threshold || (uint)((draw >> 32) * 1000) < threshold) draw = _rng.NextUInt64();
        }

        /// <summary>A first draw as the window, the strip set's draw (in a million) and a loss's feature draw.</summary>
        static void Decode(ulong draw, out int ci, out ulong setDraw, out uint featureDraw)
        {
            ulong hi = Math.BigMul(draw, Draw, out _);
            ci = (int)(hi % Windows);
            ulong rest = hi / Windows;
            setDraw = rest / 1_000_000;
            featureDraw = (uint)(rest - setDraw * 1_000_000);
        }

        bool _stopLong;
        long _sessionEnd;

        /// <summary>Walks the prepared rounds from <paramref name="i"/> while they are common ones (bottom coin prizes
        /// collected at once are), up to <paramref name="limit"/>, a change of the mode (played), a long round (not
        /// played: <see cref="_stopLong"/>), or, with <paramref name="watchUnits"/>, the bonos running out (a
        /// regeneration to look at). Returns where it stopped.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        int Walk(int i, int limit, bool watchUnits)
        {
            ref ushort bottomBlock = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_bottomBlock);
            ref ushort topBlock = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_topBlock);
            ref byte topChosen = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_topChosen);
            ref long counts = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_counts);
            long units = _units, loot = Loot, modeLeft = _modeLeft, modePlays = _modePlays, done = _rounds;
            long bet = _bet, lootIncrement = _lootIncrement, lootCap = _lootCap;
            int boarding = _boarding ? 1 : 0, spend = _topShare < 0 ? 1 : 0, watch = watchUnits ? 1 : 0;
            long spent = spend * bet;
            bool stopLong = false;
            while (i < limit)
            {
                // The bonos choose the game; the choice is made with masks, not branches, since it is unpredictable.
                int t = spend != 0 ? 1 - Below((ulong)units, (ulong)bet) : System.Runtime.CompilerServices.Unsafe.Add(ref topChosen, i);
                int cb = System.Runtime.CompilerServices.Unsafe.Add(ref bottomBlock, i), ct = System.Runtime.CompilerServices.Unsafe.Add(ref topBlock, i);
                int code = cb ^ ((cb ^ ct) & -t), bottom = 1 - t;
                // The mode switches on, or sails off, before the bottom play it happens at.
                modeLeft -= bottom;
                int change = Below((ulong)modeLeft, 1);
                boarding ^= change;
                if (((code & LongRound) | (boarding & code >> BallShift)) != 0) { stopLong = true; break; }
                System.Runtime.CompilerServices.Unsafe.Add(ref counts, code & 63)++;
                units += (code >> GainShift & 15) * bet - t * spent;
                done++;
                int on = boarding & bottom;
                loot = Math.Min(loot + on * lootIncrement, lootCap);
                modePlays += on;
                i++;
                if ((change | watch & Below((ulong)units, 1)) != 0) break;
            }
            (_units, Loot, _boarding, _modeLeft, _modePlays, _rounds, _stopLong) = (units, loot, boarding == 1, modeLeft, modePlays, done, stopLong);
            return i;
        }

        /// <summary>Plays prepared round <paramref name="j"/>, which goes beyond the common one, the mode already set for it.</summary>
        void PlayLong(int j)
        {
            bool top = _topShare < 0 ? _units >= _bet : _topChosen[j] == 1;
            Decode(_draws[2 * j], out int ci, out ulong setDraw, out uint featureDraw);
            ulong y = _draws[2 * j + 1];
            uint ballDraw = (uint)(((ulong)(uint)y * 1000) >> 32), routeDraw = (uint)(((y >> 32) * 1000) >> 32);
            bool rich = setDraw < (top ? _topRichPpm : _bottomRichPpm);
            int code = _codes[((top ? 2 : 0) + (rich ? 0 : 1) << 15) | ci];
            if (top && _topShare < 0) _units -= _bet;
            if (!top && _boarding)
            {
                Loot = Math.Min(Loot + _lootIncrement, Math.Max(Loot, _lootCap));
                _modePlays++;
            }
            _rounds++;
            // A feature offered: the advances where the feature's draw fell in their share of its chance (advances
            // first, holds only when none were drawn), else the holds.
            bool advances = !top && (code & Coin) == 0 && (code & AdvancesHere) != 0 && featureDraw < _advancesPerMille[rich ? 0 : 1] * 1000;
            Long(top, rich, ci, code, advances, ballDraw, routeDraw);
        }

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
            Component[] routes = [Component.BottomPrizes, Component.UpOrBonus, Component.DoubleOrBonus];
            for (int route = 0; route < 3; route++)
                for (int row = 0; row < 9; row++)
                {
                    long n = _counts[Collected + route * 9 + row];
                    if (n == 0) continue;
                    double value = Paytable.BottomMultipliers[row];
                    _t.Coins[(int)routes[route]] += n * value * _bet;
                    _t.BottomRows[row] += n;
                    if (route == 1) _t.UpOffers += n;
                    if (route == 2) _t.DoubleOffers += n;
                    Won(value, n);
                }
            for (int top = 0; top < 2; top++)
                for (int g = 1; g < 16; g++)
                {
                    long n = _counts[top * TopPlain + g];
                    if (n == 0) continue;
                    _t.Units[(int)(top == 1 ? Component.TopBonos : Component.BottomBonos)] += n * g * (double)_bet;
                    if (top == 1) _t.TopBonosWins += n;
                    else _t.BottomBonos[g == 6 ? 3 : g] += n;
                    Won(g * _unit, n);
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

        void Collect(int row, uint routeDraw)
        {
            int route = routeDraw < MachineMath.UpOfferPerMille && Paytable.BottomMultipliers[row] < Paytable.Ladder[^1] ? 1
                : routeDraw < MachineMath.UpOfferPerMille + MachineMath.BottomDoubleOfferPerMille ? 2 : 0;
            _counts[Collected + route * 9 + row]++;
        }

        /// <summary>A round that went beyond the common one (a coin prize, or a feature offered after a bottom loss):
        /// its pay is tallied as it is made.</summary>
        void Long(bool top, bool rich, int ci, int code, bool advances, uint firstDraw, uint secondDraw)
        {
            // A bottom coin prize that no ball game takes, its gamble collected: paid at once. The two draws a loss
            // would have used choose the ball game and the route.
            if (!top && (code & Coin) != 0 && _collect && !(_boarding && firstDraw < MachineMath.BoardingConvertPerMille))
            {
                Collect(code & 15, secondDraw);
                return;
            }
            _coins = 0;
            _won = 0;
            if (top) TopPrize(rich, ci, firstDraw, secondDraw);
            else if ((code & Coin) != 0)
            {
                _t.BottomRows[code & 15]++;
                BottomCoin(code & 15, Component.BottomPrizes, firstDraw, secondDraw);
            }
            // A loss leaves the second draw free: it counts the advances.
            else if (advances) Advances(rich, ci, secondDraw);
            else Holds(rich, ci);
            if (top) { _longTop++; _topCoins += _coins; _longTopUnits += (long)_won; }
            else { _longBottom++; _bottomCoins += _coins; _longBottomUnits += (long)_won; }
            if (_coins > 0 || _won > 0) Won((_coins + _won * _unit) / _bet, 1);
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

        /// <summary>Advances on a losing window, counted by a draw in a thousand.</summary>
        void Advances(bool rich, int ci, uint countDraw)
        {
            int y = (int)(countDraw / 10), count = 0; // uniform in a hundred, as the weights are
            while (y >= MachineMath.AdvancesCountWeights[count]) y -= MachineMath.AdvancesCountWeights[count++];
            int r = _sim._advanced[(((rich ? 0 : 2) + (_boarding ? 1 : 0)) * BottomTable.Combos + ci) * 4 + count];
            if (r == NoAdvances) return;
            _t.AdvancesOffers++;
            if ((r & Coin) != 0) BottomCoin(r & 15, Component.Advances, (uint)_rng.Next(1000), (uint)_rng.Next(1000));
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
            var rng = new SeededRandomSource(SimulationCommand.ThreadSeed(seed, k));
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
                var rng = new SeededRandomSource(SimulationCommand.ThreadSeed(seed, id));
                long sum = 0;
                for (long i = 0; i < n; i++)
                {
                    int s0 = rng.Next(BottomTable.L), s1 = rng.Next(BottomTable.L), s2 = rng.Next(BottomTable.L);
                    sum += pay[(s0 * BottomTable.L + s1) * BottomTable.L + s2];
                }
                sums[id] = sum;
            }) { IsBackground = true };
            workers[k].Start();
        }
        foreach (var w in workers) w.Join();
        double seconds = sw.Elapsed.TotalSeconds;
        GC.KeepAlive(sums);
        return rounds / seconds;
    }
}
