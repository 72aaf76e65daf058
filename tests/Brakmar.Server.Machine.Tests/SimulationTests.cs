using Brakmar.Server.Hosting;
using Brakmar.Server.Machine;
using Brakmar.Server.Simulation;

namespace Brakmar.Server.Machine.Tests;

public class SimulationTests
{
    // Policy, gamble answer, top share (−1: every bono spent on the top game), target → a seeded simulation's
    // return lies within its interval of the machine's worked-out figure (coins for coins when every bono is
    // spent; the bottom game alone on the common scale). The modified clients get the best honest figure and
    // are flagged; no honest player is.
    [Theory]
    [InlineData(PlayPolicy.Cautious, GambleChoice.Keep, -1, 0.95)]
    [InlineData(PlayPolicy.Best, GambleChoice.Keep, -1, 0.95)]
    [InlineData(PlayPolicy.Best, GambleChoice.Random, -1, 0.95)]
    [InlineData(PlayPolicy.Best, GambleChoice.Keep, 0, 0.95)]
    [InlineData(PlayPolicy.Cautious, GambleChoice.Keep, -1, 0.92)]
    [InlineData(PlayPolicy.Modified, GambleChoice.Keep, -1, 0.95)]
    [InlineData(PlayPolicy.Stealth, GambleChoice.Keep, -1, 0.95)]
    public void Seeded_simulation_returns_the_worked_out_figure(PlayPolicy policy, GambleChoice gamble, int topPerMille, double target)
    {
        var options = new MachineOptions { TargetRtp = target };
        var report = SimulationRun.Execute(new SimulationSettings(20_000_000, 1, 1000, topPerMille, gamble, Threads: 4, Policy: policy), options);
        double expected = report.Expected!.Value;
        Assert.InRange(report.Rtp, expected - ParSheet.CheckWidths * report.Ci95, expected + ParSheet.CheckWidths * report.Ci95);
        Assert.True(report.Ci95 < 0.01, $"interval too wide: {report.Ci95}");
        Assert.True(expected <= target + 1e-9);
        bool modified = policy is PlayPolicy.Modified or PlayPolicy.Stealth;
        Assert.Equal(modified ? report.Totals.Players : 0, report.Totals.Flagged);
        Assert.StartsWith("{\"rounds\":20000000,", report.Json);
    }

    // Policy → every figure the PAR sheet works out lies within its interval of a seeded simulation, and so does
    // every minigame's worth dealt on its own.
    [Theory]
    [InlineData(PlayPolicy.Best)]
    [InlineData(PlayPolicy.Cautious)]
    [InlineData(PlayPolicy.Modified)]
    public void Every_worked_out_figure_lies_within_its_simulated_interval(PlayPolicy policy)
    {
        var machine = new SlotMachine(new MachineOptions());
        var report = SimulationRun.Execute(new SimulationSettings(20_000_000, 7, Threads: 4, Policy: policy), new MachineOptions());
        foreach (var row in ParSheet.Rows(machine.Math, 1000))
        {
            var (value, ci) = report.Totals.Estimate(row.Figure);
            double exact = policy == PlayPolicy.Cautious ? row.Cautious : row.Best;
            Assert.True(ParSheet.Agrees(exact, value, ci), $"{row.Name}: {value} ± {ci}, worked out {exact}");
        }
        var deals = Simulator.Minigames(machine.Rules, 1_000_000, 3, 4);
        var exactDeals = ParSheet.MinigameExact(machine.Math);
        for (int i = 0; i < exactDeals.Length; i++)
        {
            var (mean, ci) = deals.Of(i);
            Assert.True(ParSheet.Agrees(exactDeals[i], mean, ci), $"{Simulator.MinigameRows[i]}: {mean} ± {ci}, worked out {exactDeals[i]}");
        }
    }

    [Fact]
    public void The_intervals_hold_across_seeds()
    {
        // Twenty seeds of the cautious policy, whose bonos carry the most from round to round: the intervals the
        // regeneration cycles give are as wide as the seeds' own spread, and hold the worked-out figure.
        var options = new MachineOptions();
        double exact = new SlotMachine(options).Math.Cautious.CoinsReturn;
        var runs = Enumerable.Range(0, 20)
            .Select(k => SimulationRun.Execute(new SimulationSettings(4_000_000, 200 + (ulong)k, Threads: 4, Policy: PlayPolicy.Cautious), options))
            .ToArray();
        double mean = runs.Average(r => r.Rtp);
        double spread = Math.Sqrt(runs.Sum(r => (r.Rtp - mean) * (r.Rtp - mean)) / (runs.Length - 1));
        double reported = runs.Average(r => r.Ci95) / 1.96;
        // Twenty values give the spread within about ±35 % (two standard errors of it).
        Assert.InRange(spread / reported, 0.65, 1.45);
        Assert.True(runs.Count(r => Math.Abs(r.Rtp - exact) <= r.Ci95) >= 16);
    }

    [Fact]
    public void The_stealth_client_is_flagged_within_the_stated_number_of_minigames()
    {
        // The PAR sheet states the stealth client is flagged within 350 minigames, the modified one within 130.
        var rules = new SlotMachine(new MachineOptions()).Rules;
        foreach (var (policy, within) in new[] { (PlayPolicy.Stealth, 350), (PlayPolicy.Modified, 130) })
        {
            var toFlag = new Simulator(rules, new SimulationSettings(0, 1, Policy: policy)).MinigamesToFlag(40, 11, 2_000_000);
            Assert.All(toFlag, n => Assert.InRange(n, 1, within));
        }
        var honest = new Simulator(rules, new SimulationSettings(0, 1, Policy: PlayPolicy.Best)).MinigamesToFlag(4, 11, 2_000_000);
        Assert.All(honest, n => Assert.Equal(-1, n));
    }

    [Fact]
    public void The_request_handler_pays_what_the_rules_say()
    {
        // Rounds played through Handle itself, replies included, every bono spent on the top game, return the
        // worked-out figure within their interval.
        var machine = new SlotMachine(new MachineOptions());
        var s = new SimulationSettings(0, 5, 1000, -1, GambleChoice.Random, Policy: PlayPolicy.Best, SessionRounds: 2000);
        var r = HandlerDriver.Run(machine, 200_000, 5, s);
        var (rtp, ci) = SimulationRun.CycleRatio(r.Cycles, r.Won, r.Staked);
        // Within 3.3 standard errors: a fixed seed at 95 % would fail one change of the deal's draws in twenty.
        Assert.InRange(rtp, 0.95 - 1.7 * ci, 0.95 + 1.7 * ci);
        Assert.True(r.Requests > r.Rounds);
        Assert.False(r.Flagged);
        // The mode's spells last about 33 plays, so 100,000 bottom plays hold its share within a point or two.
        Assert.InRange(r.ModePlays / (double)r.BottomPlays, machine.Math.Best.BoardingShare - 0.03, machine.Math.Best.BoardingShare + 0.03);
    }

    // Policy, gamble answer, top share → counting the rounds that need no choice by their kind gives the same totals
    // as playing every one of them in full, from the same draws (the bonos spent or kept, gambles collected or not).
    [Theory]
    [InlineData(PlayPolicy.Cautious, GambleChoice.Keep, -1)]
    [InlineData(PlayPolicy.Best, GambleChoice.Keep, 300)]
    [InlineData(PlayPolicy.Best, GambleChoice.Random, -1)]
    [InlineData(PlayPolicy.Stealth, GambleChoice.Keep, -1)]
    public void Rounds_counted_by_kind_total_as_rounds_played_in_full(PlayPolicy policy, GambleChoice gamble, int topPerMille)
    {
        var rules = new SlotMachine(new MachineOptions()).Rules;
        var s = new SimulationSettings(0, 1, 1000, topPerMille, gamble, Policy: policy, SessionRounds: 50_000);
        var counted = new Simulator(rules, s).Run(1_000_000, 9);
        var full = new Simulator(rules, s) { Longhand = true }.Run(1_000_000, 9);
        static double[] Figures(SimulationTotals t) =>
        [
            t.Rounds, t.BottomRounds, t.TopRounds, t.Hits, t.ModeRounds, t.CoinsWon, t.UnitsWon, t.ValueSum, t.ValueSq,
            t.AdvancesOffers, t.HoldsOffers, t.UpOffers, t.DoubleOffers, t.BottomBalls, t.TopSelections, t.Minigames,
            t.TopCoinWins, t.TopBonosWins, t.LargestWin, t.LargestWinCount, t.LootOutstanding, t.Cycles, t.Sessions,
            t.SessionsBelow75, t.Observations, .. t.Coins, .. t.Units, .. t.BottomRows, .. t.BottomBonos,
            .. t.WinsAtLeast.Select(n => (double)n), .. t.SessionHistogram.Select(n => (double)n), .. t.GroupSums,
        ];
        double[] a = Figures(counted), b = Figures(full);
        Assert.True(counted.TopCoinWins > 0 && counted.AdvancesOffers > 0 && counted.UpOffers > 0);
        for (int i = 0; i < a.Length; i++)
            Assert.True(Math.Abs(a[i] - b[i]) <= 1e-9 * Math.Max(1, Math.Abs(b[i])), $"figure {i}: counted {a[i]}, in full {b[i]}");
    }

    [Fact]
    public void Simulated_rounds_allocate_nothing()
    {
        var machine = new SlotMachine(new MachineOptions());
        var sim = new Simulator(machine.Rules, new SimulationSettings(0, 1, 1000, -1, GambleChoice.Random, SessionRounds: 10_000));
        sim.Run(10_000, 1); // warm up
        long Allocated(long rounds)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Equal(rounds, sim.Run(rounds, 2).Rounds);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Only the run's own objects (totals, source, worker, audit), whatever the number of rounds.
        long few = Allocated(100_000), many = Allocated(2_000_000);
        Assert.True(many <= few, $"{few} bytes for 100,000 rounds, {many} for 2,000,000");
        Assert.True(few < 64 * 1024, $"{few} bytes allocated");
    }

    [Fact]
    public async Task Command_prints_a_json_last_line_and_refuses_bad_options()
    {
        var output = new StringWriter();
        Assert.Equal(0, await ServerCommandLine.RunAsync(["simulate", "--rounds", "20000", "--seed", "3", "--threads", "2", "--policy", "best"], output, TextWriter.Null));
        var last = output.ToString().TrimEnd('\n').Split('\n')[^1];
        using var doc = System.Text.Json.JsonDocument.Parse(last);
        foreach (var key in new[] { "rounds", "rtp", "rtpCI95", "expectedRtp", "targetRtp", "bonoValue", "hitFrequency", "spinsPerSecond" })
            Assert.True(doc.RootElement.TryGetProperty(key, out _), key);
        Assert.Equal(20000, doc.RootElement.GetProperty("rounds").GetInt64());
        foreach (var (bad, says) in new[]
                 {
                     ("--rounds -5", "--rounds -5"), ("--bogus", "--bogus"), ("--policy lucky", "lucky"),
                     ("--readme x.md", "--readme goes with --report"), ("--bet 300", "multiple of 250"), ("--top-share 2", "--top-share 2"),
                 })
        {
            var error = new StringWriter();
            Assert.Equal(2, await ServerCommandLine.RunAsync(["simulate", .. bad.Split(' ')], TextWriter.Null, error));
            Assert.Contains(says, error.ToString());
            Assert.Single(error.ToString().TrimEnd('\n').Split('\n'));
        }
    }
}
