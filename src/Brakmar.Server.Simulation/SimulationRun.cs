using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brakmar.Server.Machine;

namespace Brakmar.Server.Simulation;

/// <summary>A simulation run: the rounds split over the threads (or played through the request handler) and the PAR sheet's figures.</summary>
public static class SimulationRun
{
    /// <summary>The figures of one run. <see cref="Rtp"/> is coins for coins when every bono is spent, else
    /// coins and bonos at their worth; <see cref="Expected"/> is the machine's exact figure for it where it has one.</summary>
    public sealed record Report(SimulationTotals Totals, double Rtp, double Ci95, double? Expected, double Seconds, double ToyRoundsPerSecond, string Sheet, string Json)
    {
        public double SessionsBelow75 => Totals.Sessions == 0 ? 0 : Totals.SessionsBelow75 / (double)Totals.Sessions;
        public double RoundsPerSecond => Totals.Rounds / Seconds;
        /// <summary>The simulator's speed as a share of the toy loop's, measured in the same run.</summary>
        public double SpeedShare => RoundsPerSecond / ToyRoundsPerSecond;
    }

    public static ulong ThreadSeed(ulong seed, int id) => seed * 0x9E3779B97F4A7C15UL + (ulong)id * 0xD1B54A32D192ED03UL + 1;

    /// <summary>Runs the rounds split over the threads, each its own player with its own seeded source, and builds the report.</summary>
    public static Report Execute(SimulationSettings s, MachineOptions options)
    {
        var machine = new SlotMachine(options);
        var sim = new Simulator(machine.Rules, s);
        int threads = s.Threads > 0 ? s.Threads : Environment.ProcessorCount;
        threads = (int)Math.Max(1, Math.Min(threads, s.Rounds));
        var parts = new SimulationTotals[threads];
        var sw = Stopwatch.StartNew();
        var workers = new Thread[threads];
        for (int k = 0; k < threads; k++)
        {
            int id = k;
            long n = s.Rounds / threads + (id < s.Rounds % threads ? 1 : 0);
            workers[k] = new Thread(() => parts[id] = sim.Run(n, ThreadSeed(s.Seed, id))) { IsBackground = true };
            workers[k].Start();
        }
        foreach (var w in workers) w.Join();
        double seconds = sw.Elapsed.TotalSeconds;
        // The yardstick, on as many threads, right after.
        double toy = Simulator.ToyLoop(Math.Max(threads, Math.Min(s.Rounds, 200_000_000)), threads, s.Seed);
        var t = new SimulationTotals();
        foreach (var p in parts) t.Add(p);
        return BuildReport(t, options, s, seconds, toy, machine);
    }

    /// <summary>The return the report gives: coins for coins when every bono is spent, else coins and bonos at their worth.</summary>
    public static double Return(Func<Measure, double> m, bool spend) =>
        spend ? m(Measure.CoinsWon) / m(Measure.CoinsStaked) : m(Measure.ValueWon) / m(Measure.ValueStaked);

    /// <summary>Ratio of won to staked over batches of rounds, with a 95 % interval from the spread of the batches
    /// (batch means: the handler's own check, with batches long against what carries over between rounds).</summary>
    public static (double Rtp, double Ci95) CycleRatio(IReadOnlyList<(double Won, double Staked)> cycles, double won, double staked)
    {
        double r = won / staked;
        int b = cycles.Count;
        if (b < 2) return (r, double.NaN);
        double meanStake = 0, sq = 0;
        foreach (var c in cycles) meanStake += c.Staked;
        meanStake /= b;
        foreach (var c in cycles) sq += (c.Won - r * c.Staked) * (c.Won - r * c.Staked);
        return (r, 1.96 * Math.Sqrt(sq / (b - 1) / b) / meanStake);
    }

    /// <summary>The machine's exact figure for a run, where it has one: every policy but the cautious one pays as the
    /// best honest one (the modified clients' reports change nothing paid).</summary>
    public static double? ExpectedReturn(MachineMath m, SimulationSettings s) =>
        s.TopPerMille < 0 ? (s.Policy == PlayPolicy.Cautious ? m.Cautious : m.Best).CoinsReturn
        : s.TopPerMille == 0 ? m.Best.BottomReturn : null;

    static Report BuildReport(SimulationTotals t, MachineOptions o, SimulationSettings s, double seconds, double toy, SlotMachine machine)
    {
        var m = machine.Math;
        bool spend = s.TopPerMille < 0;
        double u = m.UnitValue;
        var (rtp, ci) = t.Estimate(x => Return(x, spend));
        double? expected = ExpectedReturn(m, s);
        double n = t.Rounds;
        double mean = t.ValueSum / n, sd = Math.Sqrt(Math.Max(0, t.ValueSq / n - mean * mean));
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        void L(string line) => sb.Append(line).Append('\n');
        L("PAR sheet (simulated)");
        L(string.Create(inv, $"rounds {t.Rounds:N0} (bottom {t.BottomRounds:N0}, top {t.TopRounds:N0}), bet {s.Bet}, policy {s.Policy.ToString().ToLowerInvariant()}, gambles {s.Gamble.ToString().ToLowerInvariant()}, {(spend ? "every bono spent on the top game" : $"top share {s.TopPerMille / 10.0:F1} %")}"));
        L(string.Create(inv, $"target return {o.TargetRtp:P2}; a bono returns {m.BonoValueCoins:F3} coins in the top game (tuned for {o.BonoValueCoins}); rich shares bottom {m.BottomRichPpm / 1e4:F4} %, top {m.TopRichPpm / 1e4:F4} %"));
        L(string.Create(inv, $"worked out: coins for coins {m.Best.CoinsReturn:P3} (best honest), {m.Cautious.CoinsReturn:P3} (cautious); bottom {m.Best.BottomReturn:P3} with bonos at their worth"));
        L(string.Create(inv, $"return {rtp:P3} ± {ci:P3} (95 %, the jackknife over {t.Cycles:N0} regeneration cycles){(expected is { } e ? string.Create(inv, $", worked out {e:P3}") : "")}"));
        L("return by component (coins, and bonos at their worth, as shares of the coins staked):");
        foreach (var c in Enum.GetValues<Component>())
            L(string.Create(inv, $"  {c,-14} {t.Coins[(int)c] / t.CoinsStaked,8:P3} {t.Units[(int)c] * u / t.CoinsStaked,8:P3}"));
        L(string.Create(inv, $"boarding-ship mode on in {(double)t.ModeRounds / Math.Max(1, t.BottomRounds):P3} of bottom plays (worked out {m.Best.BoardingShare:P3})"));
        L(string.Create(inv, $"hit frequency {t.Hits / n:P2} (1 in {n / Math.Max(1, t.Hits):F2})"));
        L(string.Create(inv, $"standard deviation {sd:F2} bets per round, volatility index (90 %) {1.645 * sd:F2}"));
        L("feature frequency (1 in N rounds):");
        void F(string name, long count) => L(string.Create(inv, $"  {name,-22} {(count > 0 ? (n / count).ToString("F1", inv) : "never")}"));
        F("advances", t.AdvancesOffers);
        F("holds", t.HoldsOffers);
        F("up-or-bonus", t.UpOffers);
        F("double-or-bonus", t.DoubleOffers);
        F("ball game (bottom)", t.BottomBalls);
        F("top minigame selection", t.TopSelections);
        F("ball game (top)", t.TopBalls);
        F("Kraken", t.Krakens);
        F("Map", t.Maps);
        F("Loot", t.Loots);
        F("loot paid", t.LootPaid);
        L(string.Create(inv, $"largest win {t.LargestWin:N1} bets, seen {t.LargestWinCount} time(s): 1 in {n / Math.Max(1, t.LargestWinCount):N0} rounds"));
        L(string.Create(inv, $"sessions of {s.SessionRounds:N0} rounds below 75 %: {100 * (t.Sessions == 0 ? 0 : t.SessionsBelow75 / (double)t.Sessions):F2} %"));
        L(string.Create(inv, $"choice audit: {t.Flagged} of {t.Players} players flagged after {t.Observations:N0} audited choices, closest approach {t.LargestAuditMargin:F1} (log, 0 flags)"));
        L(string.Create(inv, $"{seconds:F2} s, {n / seconds:N0} rounds per second on {Environment.ProcessorCount} cores; the toy loop (three bounded draws and a look-up per round) {toy:N0} in the same run: {n / seconds / toy:F2} of it"));
        var json = JsonSerializer.Serialize(new
        {
            rounds = t.Rounds,
            rtp = Math.Round(rtp, 6),
            rtpCI95 = double.IsNaN(ci) ? (double?)null : Math.Round(ci, 6), // fewer than two cycles give no interval
            expectedRtp = expected is { } x ? Math.Round(x, 6) : (double?)null,
            targetRtp = o.TargetRtp,
            bonoValue = m.BonoValueCoins,
            hitFrequency = Math.Round(t.Hits / n, 6),
            standardDeviation = Math.Round(sd, 4),
            largestWinBets = Math.Round(t.LargestWin, 1),
            flagged = t.Flagged,
            spinsPerSecond = Math.Round(n / seconds),
            toyLoopPerSecond = Math.Round(toy),
            seed = s.Seed,
        });
        return new Report(t, rtp, ci, expected, seconds, toy, sb.ToString(), json);
    }

    public sealed record HandlerResult(long Rounds, long Requests, double Rtp, double Ci95, double Seconds, long Flagged);

    /// <summary>Rounds through the request handler itself, replies included: one thread per core, each its own player.</summary>
    public static HandlerResult ThroughHandler(SimulationSettings s, MachineOptions options)
    {
        var machine = new SlotMachine(options);
        int threads = s.Threads > 0 ? s.Threads : Environment.ProcessorCount;
        var results = new HandlerDriver.Result[threads];
        var sw = Stopwatch.StartNew();
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, k =>
            results[k] = HandlerDriver.Run(machine, s.Rounds / threads + (k < s.Rounds % threads ? 1 : 0), ThreadSeed(s.Seed, k), s));
        double seconds = sw.Elapsed.TotalSeconds;
        var cycles = results.SelectMany(r => r.Cycles).ToList();
        var (rtp, ci) = CycleRatio(cycles, results.Sum(r => r.Won), results.Sum(r => r.Staked));
        return new HandlerResult(results.Sum(r => r.Rounds), results.Sum(r => r.Requests), rtp, ci, seconds, results.Count(r => r.Flagged));
    }
}
