using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brakmar.Server.Machine;

namespace Brakmar.Server.Simulation;

/// <summary>
/// simulate [--rounds N] [--seed S] [--bet B] [--top-share P] [--gamble keep|risk|random] [--threads T]
/// [--target-rtp R] [--bono-value V] [--through-handler]: plays N rounds on all cores and prints a PAR sheet;
/// the last line is JSON. With --through-handler the rounds go through the request handler, replies included.
/// </summary>
public static class SimulationCommand
{
    public static int Run(string[] args)
    {
        try
        {
            var (settings, options, handler) = Parse(args);
            if (handler)
            {
                // Through the request handler, replies included: one thread per core, each its own player.
                var machine = new SlotMachine(options);
                int threads = settings.Threads > 0 ? settings.Threads : Environment.ProcessorCount;
                var results = new HandlerDriver.Result[threads];
                var sw = Stopwatch.StartNew();
                Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, k =>
                    results[k] = HandlerDriver.Run(machine, settings.Rounds / threads + (k < settings.Rounds % threads ? 1 : 0),
                        settings.Seed * 0x9E3779B97F4A7C15UL + (ulong)k + 1, settings.Bet, settings.TopPerMille, settings.Gamble));
                double seconds = sw.Elapsed.TotalSeconds;
                long rounds = results.Sum(r => r.Rounds), requests = results.Sum(r => r.Requests);
                double rtp = results.Sum(r => r.Rtp * r.Rounds) / rounds;
                double ci = Math.Sqrt(results.Sum(r => r.Ci95 * r.Ci95 * r.Rounds * r.Rounds)) / rounds;
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"through the request handler: {rounds:N0} rounds, {requests:N0} requests in {seconds:F2} s on {threads} threads, {requests / seconds:N0} requests per second, return {rtp:P3} ± {ci:P3}"));
                Console.Out.WriteLine(JsonSerializer.Serialize(new
                {
                    rounds, rtp = Math.Round(rtp, 6), rtpCI95 = Math.Round(ci, 6), targetRtp = options.TargetRtp,
                    requestsPerSecond = Math.Round(requests / seconds), spinsPerSecond = Math.Round(rounds / seconds),
                }));
                return 0;
            }
            var report = Execute(settings, options);
            Console.Out.Write(report.Sheet);
            Console.Out.WriteLine(report.Json);
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("simulate: " + e.Message);
            Console.Error.WriteLine("usage: simulate [--rounds N] [--seed S] [--bet B] [--top-share P] [--gamble keep|risk|random] [--threads T] [--target-rtp R] [--bono-value V] [--through-handler]");
            return 2;
        }
    }

    public sealed record Report(SimulationTotals Totals, double Rtp, double Ci95, double TargetRtp, double Seconds, string Sheet, string Json);

    static (SimulationSettings, MachineOptions, bool Handler) Parse(string[] args)
    {
        bool handler = false;
        long rounds = 10_000_000, bet = 1000;
        ulong seed = 1;
        int topPerMille = 200, threads = 0;
        var gamble = GambleChoice.Keep;
        var options = new MachineOptions();
        int i = args.Length > 0 && args[0] == "simulate" ? 1 : 0;
        for (; i < args.Length; i++)
        {
            string key = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{key} needs a value");
            switch (key)
            {
                case "--rounds": rounds = ParseLong(key, Value(), 1); break;
                case "--seed": seed = ulong.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--bet": bet = ParseLong(key, Value(), 250); break;
                case "--top-share": topPerMille = (int)Math.Round(ParseDouble(key, Value(), 0, 1) * 1000); break;
                case "--through-handler": handler = true; break;
                case "--threads": threads = (int)ParseLong(key, Value(), 1); break;
                case "--target-rtp": options.TargetRtp = ParseDouble(key, Value(), 0.01, 2); break;
                case "--bono-value": options.BonoValueCoins = ParseLong(key, Value(), 1); break;
                case "--gamble":
                    gamble = Value() switch
                    {
                        "keep" => GambleChoice.Keep,
                        "risk" => GambleChoice.Risk,
                        "random" => GambleChoice.Random,
                        var v => throw new ArgumentException($"--gamble {v}: expected keep, risk or random"),
                    };
                    break;
                default: throw new ArgumentException($"unknown option {key}");
            }
        }
        if (bet % 250 != 0) throw new ArgumentException("--bet must be a multiple of 250");
        return (new SimulationSettings(rounds, seed, bet, topPerMille, gamble, threads), options, handler);
    }

    static long ParseLong(string key, string v, long min) =>
        long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var x) && x >= min ? x : throw new ArgumentException($"{key} {v}: expected a whole number of at least {min}");

    static double ParseDouble(string key, string v, double min, double max) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && x >= min && x <= max ? x : throw new ArgumentException($"{key} {v}: expected a number from {min} to {max}");

    /// <summary>Runs the rounds split over the threads, each with its own seeded source, and builds the report.</summary>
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
            // Each thread's stream is the seed's own, spread by a fixed odd constant.
            ulong seed = s.Seed * 0x9E3779B97F4A7C15UL + (ulong)id * 0xD1B54A32D192ED03UL + 1;
            workers[k] = new Thread(() => parts[id] = sim.Run(n, seed)) { IsBackground = true };
            workers[k].Start();
        }
        foreach (var w in workers) w.Join();
        double seconds = sw.Elapsed.TotalSeconds;
        var t = new SimulationTotals();
        foreach (var p in parts) t.Add(p);
        return BuildReport(t, options, s, seconds, machine);
    }

    static Report BuildReport(SimulationTotals t, MachineOptions o, SimulationSettings s, double seconds, SlotMachine machine)
    {
        double n = t.Rounds;
        double rtp = t.Paid / t.Staked;
        // Ratio estimator: the variance of paid − rtp × stake per round, over the mean stake.
        double meanStake = t.Staked / n;
        double resid = (t.PaidSq - 2 * rtp * t.CrossSq + rtp * rtp * t.StakeSq) / n;
        double ci = 1.96 * Math.Sqrt(Math.Max(0, resid) / n) / meanStake;
        // Per-round return in stakes: standard deviation and the 90 % volatility index.
        double meanReturn = t.Paid / n / meanStake;
        double sd = Math.Sqrt(Math.Max(0, t.PaidSq / n / (meanStake * meanStake) - meanReturn * meanReturn));
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        void L(string line) => sb.Append(line).Append('\n');
        L("PAR sheet (simulated)");
        L(string.Create(inv, $"rounds {t.Rounds:N0} (bottom {t.BottomRounds:N0}, top {t.TopRounds:N0}), bet {s.Bet}, bono worth {o.BonoValueCoins} coins, gambles: {s.Gamble.ToString().ToLowerInvariant()}"));
        L(string.Create(inv, $"target return {o.TargetRtp:P2}; worked out: bottom {machine.Math.BottomRtp:P2}, top {machine.Math.TopRtp:P2}"));
        L(string.Create(inv, $"return {rtp:P3} ± {ci:P3} (95 %)"));
        L("return by component (share of all stakes):");
        foreach (var c in Enum.GetValues<Component>())
            L(string.Create(inv, $"  {c,-14} {t.ByComponent[(int)c] / t.Staked,8:P3}"));
        L(string.Create(inv, $"hit frequency {t.Hits / n:P2} (1 in {n / Math.Max(1, t.Hits):F2})"));
        L(string.Create(inv, $"standard deviation {sd:F2} stakes, volatility index (90 %) {1.645 * sd:F2}"));
        L("feature frequency (1 in N rounds):");
        void F(string name, long count) => L(string.Create(inv, $"  {name,-22} {(count > 0 ? (n / count).ToString("F1", inv) : "never")}"));
        F("advances", t.AdvancesOffers);
        F("holds", t.HoldsOffers);
        F("up-or-bonus", t.UpOffers);
        F("double-or-bonus", t.DoubleOffers);
        F("ball boarding game", t.BallGames);
        F("top minigame selection", t.TopMinigames);
        F("Kraken", t.Krakens);
        F("Map", t.Maps);
        F("Loot", t.Loots);
        F("loot paid", t.LootPaid);
        L(string.Create(inv, $"largest win {t.LargestWin:N0} coins ({t.LargestWin / s.Bet:N1} bets), seen {t.LargestWinCount} time(s): 1 in {n / Math.Max(1, t.LargestWinCount):N0} rounds"));
        L(string.Create(inv, $"loot still to pay at the end {t.LootOutstanding:N0} coins"));
        L(string.Create(inv, $"{seconds:F2} s, {n / seconds:N0} rounds per second on {Environment.ProcessorCount} cores"));
        var json = JsonSerializer.Serialize(new
        {
            rounds = t.Rounds,
            rtp = Math.Round(rtp, 6),
            rtpCI95 = Math.Round(ci, 6),
            targetRtp = o.TargetRtp,
            hitFrequency = Math.Round(t.Hits / n, 6),
            standardDeviation = Math.Round(sd, 4),
            spinsPerSecond = Math.Round(n / seconds),
            seed = s.Seed,
        });
        return new Report(t, rtp, ci, o.TargetRtp, seconds, sb.ToString(), json);
    }
}
