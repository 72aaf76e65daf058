using Brakmar.Server.Hosting;
using Brakmar.Server.Machine;
using Brakmar.Server.Simulation;

namespace Brakmar.Server.Machine.Tests;

public class SimulationTests
{
    // Policy, gamble answer, top share (−1: every bono spent on the top game), target → a seeded simulation's
    // return lies within its interval of the machine's worked-out figure (coins for coins when every bono is
    // spent; the bottom game alone on the common scale).
    [Theory]
    [InlineData(PlayPolicy.Cautious, GambleChoice.Keep, -1, 0.95)]
    [InlineData(PlayPolicy.Best, GambleChoice.Keep, -1, 0.95)]
    [InlineData(PlayPolicy.Best, GambleChoice.Random, -1, 0.95)]
    [InlineData(PlayPolicy.Best, GambleChoice.Keep, 0, 0.95)]
    [InlineData(PlayPolicy.Cautious, GambleChoice.Keep, -1, 0.92)]
    public void Seeded_simulation_returns_the_worked_out_figure(PlayPolicy policy, GambleChoice gamble, int topPerMille, double target)
    {
        var options = new MachineOptions { TargetRtp = target };
        var report = SimulationCommand.Execute(new SimulationSettings(8_000_000, 1, 1000, topPerMille, gamble, Threads: 4, Policy: policy, CycleRounds: 10_000), options);
        double expected = report.Expected!.Value;
        Assert.InRange(report.Rtp, expected - report.Ci95, expected + report.Ci95);
        Assert.True(report.Ci95 < 0.02, $"interval too wide: {report.Ci95}");
        Assert.True(expected <= target + 1e-9);
        Assert.Equal(0, report.Totals.Flagged);
        Assert.StartsWith("{\"rounds\":8000000,", report.Json);
    }

    [Fact]
    public void The_request_handler_pays_what_the_rules_say()
    {
        // Rounds played through Handle itself, replies included, every bono spent on the top game, return the
        // worked-out figure within their interval.
        var machine = new SlotMachine(new MachineOptions());
        var s = new SimulationSettings(0, 5, 1000, -1, GambleChoice.Random, Policy: PlayPolicy.Best, CycleRounds: 2000);
        var r = HandlerDriver.Run(machine, 200_000, 5, s);
        var (rtp, ci) = SimulationCommand.CycleRatio(r.Cycles, r.Won, r.Staked);
        // Within 3.3 standard errors: a fixed seed at 95 % would fail one change of the deal's draws in twenty.
        Assert.InRange(rtp, 0.95 - 1.7 * ci, 0.95 + 1.7 * ci);
        Assert.True(r.Requests > r.Rounds);
        Assert.False(r.Flagged);
    }

    [Fact]
    public void Simulated_rounds_allocate_nothing()
    {
        var machine = new SlotMachine(new MachineOptions());
        var sim = new Simulator(machine.Rules, new SimulationSettings(0, 1, 1000, -1, GambleChoice.Random, CycleRounds: 1_000_000));
        sim.Run(10_000, 1); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        var t = sim.Run(200_000, 2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(200_000, t.Rounds);
        // Only the run's own few objects (totals, source, worker, audit), whatever the number of rounds.
        Assert.True(allocated < 8192, $"{allocated} bytes allocated");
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
