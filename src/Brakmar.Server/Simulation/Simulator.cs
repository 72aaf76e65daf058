using Brakmar.Server.Machine;

namespace Brakmar.Server.Simulation;

/// <summary>How the simulated player answers the machine's offers.</summary>
public enum GambleChoice { Keep, Risk, Random }

public sealed record SimulationSettings(long Rounds, ulong Seed, long Bet = 1000, int TopPerMille = 200,
    GambleChoice Gamble = GambleChoice.Keep, int Threads = 0);

/// <summary>Where the return of the simulated rounds came from.</summary>
public enum Component
{
    BottomPrizes, BottomBonos, Advances, Holds, UpOrBonus, DoubleOrBonus, BallGame, Loot,
    TopPrizes, TopBonos, TopMinigames,
}

/// <summary>Totals of one thread's rounds; merged at the end. Amounts are in coins (bonos at their coin value).</summary>
public sealed class SimulationTotals
{
    public static readonly int ComponentCount = Enum.GetValues<Component>().Length;

    public long Rounds, BottomRounds, TopRounds, Hits;
    public double Staked, Paid, PaidSq, CrossSq, StakeSq;
    public readonly double[] ByComponent = new double[ComponentCount];
    public long AdvancesOffers, HoldsOffers, UpOffers, DoubleOffers, BallGames, TopMinigames, Krakens, Maps, Loots, LootPaid;
    public long BonosUnitsPaid;
    public double LargestWin;
    public long LargestWinCount;
    public double LootOutstanding;

    public void Add(SimulationTotals o)
    {
        Rounds += o.Rounds; BottomRounds += o.BottomRounds; TopRounds += o.TopRounds; Hits += o.Hits;
        Staked += o.Staked; Paid += o.Paid; PaidSq += o.PaidSq; CrossSq += o.CrossSq; StakeSq += o.StakeSq;
        for (int i = 0; i < ByComponent.Length; i++) ByComponent[i] += o.ByComponent[i];
        AdvancesOffers += o.AdvancesOffers; HoldsOffers += o.HoldsOffers; UpOffers += o.UpOffers; DoubleOffers += o.DoubleOffers;
        BallGames += o.BallGames; TopMinigames += o.TopMinigames; Krakens += o.Krakens; Maps += o.Maps; Loots += o.Loots; LootPaid += o.LootPaid;
        BonosUnitsPaid += o.BonosUnitsPaid;
        if (o.LargestWin > LargestWin) { LargestWin = o.LargestWin; LargestWinCount = o.LargestWinCount; }
        else if (o.LargestWin == LargestWin) LargestWinCount += o.LargestWinCount;
        LootOutstanding += o.LootOutstanding;
    }
}

/// <summary>
/// Plays rounds through the machine's rules directly (no replies, no state objects), as a player who takes
/// the machine's automatic choices: the automatic advances, the suggested holds, the chosen gamble answer,
/// boarding or minigames at random at the selection, three Kraken shields, every Map monument up to the stop,
/// the fifth Loot figure, and a ball slot at random. A round is one base play and everything it leads to.
/// </summary>
public sealed class Simulator
{
    readonly MachineRules _rules;
    readonly SimulationSettings _s;
    readonly double _unitValue; // coins per bonos unit

    public Simulator(MachineRules rules, SimulationSettings settings)
    {
        _rules = rules;
        _s = settings;
        _unitValue = rules.BonoValueCoins / 250.0;
    }

    public SimulationTotals Run(long rounds, ulong seed)
    {
        var t = new SimulationTotals();
        var rng = new SeededRandomSource(seed);
        var w = new Worker(this, rng, t);
        for (long i = 0; i < rounds; i++) w.Round();
        t.LootOutstanding = w.Loot;
        return t;
    }

    sealed class Worker
    {
        readonly Simulator _sim;
        readonly MachineRules _rules;
        readonly SeededRandomSource _rng;
        readonly SimulationTotals _t;
        readonly long _bet;
        readonly double _unit;
        readonly int[] _turns = new int[16];
        readonly int[] _types = new int[16];
        public long Loot;
        bool _boarding;
        double _paid;

        public Worker(Simulator sim, SeededRandomSource rng, SimulationTotals t)
        {
            _sim = sim;
            _rules = sim._rules;
            _rng = rng;
            _t = t;
            _bet = sim._s.Bet;
            _unit = sim._unitValue;
        }

        void Pay(Component c, double coins)
        {
            _t.ByComponent[(int)c] += coins;
            _paid += coins;
        }

        void PayUnits(Component c, long units)
        {
            _t.BonosUnitsPaid += units;
            Pay(c, units * _unit);
        }

        bool Risk() => _sim._s.Gamble switch
        {
            GambleChoice.Keep => false,
            GambleChoice.Risk => true,
            _ => _rng.Next(2) == 0,
        };

        public void Round()
        {
            _paid = 0;
            bool top = _rng.Next(1000) < _sim._s.TopPerMille;
            double stake = top ? _bet + _bet * _unit : _bet;
            if (top) TopRound();
            else BottomRound();
            _t.Rounds++;
            _t.Staked += stake;
            _t.Paid += _paid;
            _t.PaidSq += _paid * _paid;
            _t.CrossSq += _paid * stake;
            _t.StakeSq += stake * stake;
            if (_paid > 0) _t.Hits++;
            if (_paid > _t.LargestWin) { _t.LargestWin = _paid; _t.LargestWinCount = 1; }
            else if (_paid == _t.LargestWin && _paid > 0) _t.LargestWinCount++;
        }

        void BottomRound()
        {
            _t.BottomRounds++;
            bool rich = _rules.DrawRich(_rng, false);
            var tb = _rules.Bottom(rich);
            if (_boarding) Loot += MachineRules.LootIncrement(_bet, Loot);
            else if (MachineRules.DrawBoardingOn(_rng)) _boarding = true;
            int s0 = MachineRules.DrawStop(_rng), s1 = MachineRules.DrawStop(_rng), s2 = MachineRules.DrawStop(_rng);
            int ci = BottomTable.Index(s0, s1, s2);
            var w = tb.Base[ci];
            if (w.IsWin)
            {
                BottomPrize(w, Component.BottomPrizes);
                return;
            }
            var f = MachineRules.DecideLoss(_rng, rich, out int advances);
            if (f == BottomLossFeature.Advances)
            {
                int code = tb.AdvancesBest[ci * 4 + advances - 1];
                if (code == BottomTable.NotOffered) return;
                _t.AdvancesOffers++;
                var r = tb.Base[BottomTable.Nudged(ci, code & 15, code >> 4 & 15, code >> 8 & 15)];
                if (r.IsWin) BottomPrize(r, Component.Advances);
            }
            else if (f == BottomLossFeature.Retentions)
            {
                int mask = tb.HoldsBest[ci];
                if (mask == 0) return;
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
                    Ball(prize, Component.BallGame);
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
                    PayUnits(Component.UpOrBonus, MachineRules.BonosUnitsForStake(prize));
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
                if (risks >= _rules.MaxDoubleSteps || !Risk())
                {
                    Pay(Component.DoubleOrBonus, stake);
                    remaining -= stake;
                    risks = 0;
                    continue;
                }
                risks++;
                if (_rules.RiskDouble(_rng)) remaining += stake;
                else
                {
                    PayUnits(Component.DoubleOrBonus, MachineRules.BonosUnitsForStake(stake));
                    remaining -= stake;
                }
            }
        }

        void Ball(long prize, Component c)
        {
            _t.BallGames++;
            MachineRules.DealBall(_rng, _turns);
            int slot = _rng.Next(MachineMath.BallSlots);
            int v = _turns[slot];
            if (v > 0) Pay(c, v * prize);
            else
            {
                Pay(Component.Loot, Loot);
                Loot = 0;
                if (c == Component.BallGame) _boarding = false;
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
            if (tt.BonosLines[ci] > 0) PayUnits(Component.TopBonos, tt.BonosLines[ci] * _bet);
            long prize = tt.CoinMultiplier[ci] * _bet;
            if (prize == 0) return;
            switch (MachineRules.DecideTopCoin(_rng))
            {
                case CoinPrizeRoute.Minigame:
                    TopMinigame(prize);
                    break;
                case CoinPrizeRoute.DoubleOrBonus:
                    DoubleOrBonus(prize);
                    break;
                default:
                    Pay(Component.TopPrizes, prize);
                    break;
            }
        }

        void TopMinigame(long prize)
        {
            _t.TopMinigames++;
            if (_rng.Next(2) == 0)
            {
                Ball(prize, Component.TopMinigames);
                return;
            }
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
                    var (coins, units) = _rules.SettleKraken(turns[..6], picks, _bet);
                    Pay(Component.TopMinigames, coins);
                    PayUnits(Component.TopMinigames, units);
                    break;
                }
                case 1:
                {
                    _t.Maps++;
                    MachineRules.DealMap(_rng, prize, turns, _types);
                    int stop = 0;
                    for (int i = 0; i < 9; i++) if (_types[i] > 0) stop = i;
                    Pay(Component.TopMinigames, MachineRules.SettleMap(turns[..9], _types.AsSpan(0, 9), stop + 1));
                    break;
                }
                default:
                    _t.Loots++;
                    MachineRules.DealLoot(_rng, prize, turns);
                    Pay(Component.TopMinigames, turns[4]);
                    break;
            }
        }
    }
}
