using Brakmar.Server.Machine;

namespace Brakmar.Server.Simulation;

/// <summary>How the simulated player answers the gambles.</summary>
public enum GambleChoice { Keep, Risk, Random }

/// <summary>
/// One simulation: rounds, seed and bet; <paramref name="TopPerMille"/> below 0 spends every bono on the top game
/// (a top play whenever the bonos cover its stake), otherwise that share of rounds is top play with bonos to spare.
/// </summary>
public sealed record SimulationSettings(long Rounds, ulong Seed, long Bet = 1000, int TopPerMille = -1,
    GambleChoice Gamble = GambleChoice.Keep, int Threads = 0, PlayPolicy Policy = PlayPolicy.Cautious, int CycleRounds = 20_000);

/// <summary>Where the return of the simulated rounds came from.</summary>
public enum Component
{
    BottomPrizes, BottomBonos, Advances, Holds, UpOrBonus, DoubleOrBonus, BallGame, Loot,
    TopPrizes, TopBonos, TopBall, Kraken, Map, LootGame,
}

/// <summary>Totals of one thread's rounds; merged at the end. Coins and bonos units are kept apart.</summary>
public sealed class SimulationTotals
{
    public static readonly int ComponentCount = Enum.GetValues<Component>().Length;
    /// <summary>Wins of at least so many bets are counted.</summary>
    public static readonly int[] WinLevels = [20, 100, 500, 1000, 2000];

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
    /// <summary>What each full cycle of the settings' length won and staked: coins when every bono is spent on the
    /// top game, coins and bonos at their worth otherwise.</summary>
    public readonly List<(double Won, double Staked)> Cycles = [];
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
        Cycles.AddRange(o.Cycles);
        Players += o.Players; Flagged += o.Flagged; Observations += o.Observations; Minigames += o.Minigames;
        LargestAuditMargin = Math.Max(LargestAuditMargin, o.LargestAuditMargin);
    }
}

/// <summary>
/// Plays rounds through the machine's rules directly (no replies, no state objects), one player per thread,
/// answering as the policy says: the best advances and holds (which the machine suggests), the chosen gamble
/// answer, and the minigames as <see cref="PlayPolicy"/> describes; an honest ball lands in any slot alike.
/// A round is one base play and everything it leads to. The player's choices go through the same audit as
/// the machine's.
/// </summary>
public sealed class Simulator
{
    readonly MachineRules _rules;
    readonly SimulationSettings _s;

    public Simulator(MachineRules rules, SimulationSettings settings)
    {
        _rules = rules;
        _s = settings;
    }

    public SimulationTotals Run(long rounds, ulong seed)
    {
        var t = new SimulationTotals();
        var w = new Worker(this, new SeededRandomSource(seed), t);
        for (long i = 0; i < rounds; i++) w.Round();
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
            for (long i = 0; i < maxRounds; i++)
            {
                w.Round();
                if (w.Audit.Flagged) { result[k] = t.Minigames; break; }
            }
        }
        return result;
    }

    sealed class Worker
    {
        readonly Simulator _sim;
        readonly MachineRules _rules;
        readonly SeededRandomSource _rng;
        readonly SimulationTotals _t;
        readonly long _bet;
        readonly double _unit; // coins per bonos unit
        readonly PlayPolicy _policy;
        readonly int[] _turns = new int[16];
        readonly int[] _types = new int[16];
        public readonly ChoiceAudit Audit = new();
        public long Loot;
        long _units;
        bool _boarding;
        double _coins, _won;
        double _cycleWon, _cycleStaked;
        long _cycleRounds;

        public Worker(Simulator sim, SeededRandomSource rng, SimulationTotals t)
        {
            _sim = sim;
            _rules = sim._rules;
            _rng = rng;
            _t = t;
            _bet = sim._s.Bet;
            _unit = _rules.Math.UnitValue;
            _policy = sim._s.Policy;
            t.Players = 1;
        }

        public void Close()
        {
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
            _t.LargestAuditMargin = Math.Max(_t.LargestAuditMargin, Audit.Margin);
        }

        public void Round()
        {
            _coins = 0;
            _won = 0;
            int share = _sim._s.TopPerMille;
            bool top = share < 0 ? _units >= _bet : _rng.Next(1000) < share;
            if (top)
            {
                // With bonos to spare the top stake's bonos are taken from outside the session.
                if (share < 0) _units -= _bet;
                _t.UnitsStaked += _bet;
                TopRound();
            }
            else BottomRound();
            _t.Rounds++;
            _t.CoinsStaked += _bet;
            _t.CoinsWon += _coins;
            _t.UnitsWon += _won;
            double value = (_coins + _won * _unit) / _bet;
            _t.ValueSum += value;
            _t.ValueSq += value * value;
            if (value > 0) _t.Hits++;
            for (int i = 0; i < SimulationTotals.WinLevels.Length; i++) if (value >= SimulationTotals.WinLevels[i]) _t.WinsAtLeast[i]++;
            if (value > _t.LargestWin) { _t.LargestWin = value; _t.LargestWinCount = 1; }
            else if (value == _t.LargestWin && value > 0) _t.LargestWinCount++;
            // Spending every bono, the return is coins for coins; with bonos to spare, coins and bonos at their worth.
            _cycleWon += share < 0 ? _coins : _coins + _won * _unit;
            _cycleStaked += share < 0 || !top ? _bet : _bet + _bet * _unit;
            if (++_cycleRounds == _sim._s.CycleRounds)
            {
                _t.Cycles.Add((_cycleWon, _cycleStaked));
                _cycleWon = _cycleStaked = 0;
                _cycleRounds = 0;
            }
        }

        void BottomRound()
        {
            _t.BottomRounds++;
            bool rich = _rules.DrawRich(_rng, false);
            var tb = _rules.Bottom(rich);
            if (!_boarding && MachineRules.DrawBoardingOn(_rng)) _boarding = true;
            if (_boarding) Loot += MachineRules.LootIncrement(_bet, Loot);
            int mode = _boarding ? 1 : 0;
            _t.ModeRounds += mode;
            int s0 = MachineRules.DrawStop(_rng), s1 = MachineRules.DrawStop(_rng), s2 = MachineRules.DrawStop(_rng);
            int ci = BottomTable.Index(s0, s1, s2);
            var w = tb.Base[ci];
            if (w.IsWin)
            {
                if (w.IsCoin) _t.BottomRows[w.Row]++;
                else _t.BottomBonos[w.BonosFigures]++;
                BottomPrize(w, Component.BottomPrizes);
                return;
            }
            var f = MachineRules.DecideLoss(_rng, rich, out int advances);
            if (f == BottomLossFeature.Advances)
            {
                int code = tb.AdvancesBest[mode][ci * 4 + advances - 1];
                if (code == BottomTable.NotOffered) return;
                _t.AdvancesOffers++;
                var r = tb.Base[BottomTable.Nudged(ci, code & 15, code >> 4 & 15, code >> 8 & 15)];
                if (r.IsWin) BottomPrize(r, Component.Advances);
            }
            else if (f == BottomLossFeature.Retentions)
            {
                int mask = tb.HoldsBest[mode][ci];
                if (mask == BottomTable.HoldsNotOffered) return;
                _t.HoldsOffers++;
                if ((mask & 1) == 0) s0 = MachineRules.DrawStop(_rng);
                if ((mask & 2) == 0) s1 = MachineRules.DrawStop(_rng);
                if ((mask & 4) == 0) s2 = MachineRules.DrawStop(_rng);
                var r = tb.Base[BottomTable.Index(s0, s1, s2)];
                if (r.IsWin) BottomPrize(r, Component.Holds);
            }
        }

        void BottomPrize(BottomWin w, Component origin)
        {
            if (w.IsBonos)
            {
                PayUnits(origin == Component.BottomPrizes ? Component.BottomBonos : origin, w.BonosMultiple * _bet);
                return;
            }
            long prize = w.Multiplier * _bet;
            switch (MachineRules.DecideBottomCoin(_rng, _boarding, w.Multiplier))
            {
                case CoinPrizeRoute.Minigame:
                    _t.BottomBalls++;
                    Ball(prize, Component.BallGame, bottom: true);
                    break;
                case CoinPrizeRoute.UpOrBonus when w.Multiplier < Paytable.Ladder[^1]:
                    UpOrBonus(Array.IndexOf(Paytable.Ladder, w.Multiplier));
                    break;
                case CoinPrizeRoute.UpOrBonus:
                case CoinPrizeRoute.DoubleOrBonus:
                    DoubleOrBonus(prize);
                    break;
                default:
                    Pay(origin, prize);
                    break;
            }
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
            int pocket = MachineRules.DealBall(_rng, _turns, Loot > 0);
            var slots = _turns.AsSpan(0, MachineMath.BallSlots);
            // The ball falls where the machine decided; a modified client reports the best slot all the same.
            int slot = pocket;
            if (_policy == PlayPolicy.Modified)
                for (int i = 0; i < slots.Length; i++)
                    if (MachineRules.BallSlotCoins(slots[i], prize, Loot) > MachineRules.BallSlotCoins(slots[slot], prize, Loot)) slot = i;
            Observe(ChoiceKind.BallRank, ChoiceAudit.BallRank(slots, slot, prize, Loot), 0.5);
            int lootSlot = slots.IndexOf(-1);
            if (lootSlot >= 0) Observe(ChoiceKind.BallLoot, slot == lootSlot ? 0 : 1, 1 - 1.0 / slots.Length);
            int v = slots[pocket];
            if (v > 0) Pay(c, v * prize);
            else
            {
                Pay(Component.Loot, Loot);
                Loot = 0;
                if (bottom) _boarding = false;
                _t.LootPaid++;
            }
        }

        void TopRound()
        {
            _t.TopRounds++;
            bool rich = _rules.DrawRich(_rng, true);
            var tt = _rules.TopSet(rich);
            int ci = BottomTable.Index(MachineRules.DrawStop(_rng), MachineRules.DrawStop(_rng), MachineRules.DrawStop(_rng));
            if (tt.LineMask[ci] == 0) return;
            if (tt.BonosLines[ci] > 0)
            {
                _t.TopBonosWins++;
                PayUnits(Component.TopBonos, tt.BonosLines[ci] * _bet);
            }
            long prize = tt.CoinMultiplier[ci] * _bet;
            if (prize == 0) return;
            _t.TopCoinWins++;
            switch (MachineRules.DecideTopCoin(_rng))
            {
                case CoinPrizeRoute.Minigame:
                    TopMinigame(prize, tt.CoinMultiplier[ci]);
                    break;
                case CoinPrizeRoute.DoubleOrBonus:
                    DoubleOrBonus(prize);
                    break;
                default:
                    Pay(Component.TopPrizes, prize);
                    break;
            }
        }

        void TopMinigame(long prize, int multiplier)
        {
            _t.TopSelections++;
            bool boarding = _policy switch
            {
                PlayPolicy.Cautious => _rng.Next(2) == 0,
                _ => MachineMath.PreferBoarding(multiplier, _unit),
            };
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
                    int picks = 0;
                    while (picks < MachineMath.KrakenMaxPicks && turns[picks] != 0) picks++;
                    if (picks < MachineMath.KrakenMaxPicks) picks++; // the skull was picked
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

        static int Max(ReadOnlySpan<int> a)
        {
            int m = int.MinValue;
            foreach (var x in a) m = Math.Max(m, x);
            return m;
        }
    }
}
