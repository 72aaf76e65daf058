using Brakmar.Server.Machine;
using Brakmar.Server.Simulation;

namespace Brakmar.Server.Machine.Tests;

public class SimulationTests
{
    // Target, top share, gamble answer → a seeded simulation's return lies within its interval of the target.
    [Theory]
    [InlineData(0.95, 0.0, GambleChoice.Keep)]
    [InlineData(0.95, 1.0, GambleChoice.Keep)]
    [InlineData(0.95, 0.2, GambleChoice.Random)]
    [InlineData(0.92, 0.2, GambleChoice.Keep)]
    public void Seeded_simulation_returns_the_target(double target, double topShare, GambleChoice gamble)
    {
        var options = new MachineOptions { TargetRtp = target };
        var report = SimulationCommand.Execute(new SimulationSettings(10_000_000, 1, 1000, (int)(topShare * 1000), gamble, Threads: 4), options);
        Assert.InRange(report.Rtp, target - report.Ci95, target + report.Ci95);
        Assert.True(report.Ci95 < 0.02, $"interval too wide: {report.Ci95}");
        Assert.EndsWith("\n", report.Sheet);
        Assert.StartsWith("{\"rounds\":10000000,", report.Json);
    }

    [Fact]
    public void The_request_handler_pays_what_the_rules_say()
    {
        // Rounds played through Handle itself, replies included, return the target within their interval.
        var machine = new SlotMachine(new MachineOptions());
        var r = HandlerDriver.Run(machine, 150_000, 5, 1000, 200, GambleChoice.Random);
        Assert.InRange(r.Rtp, 0.95 - r.Ci95, 0.95 + r.Ci95);
        Assert.True(r.Requests > r.Rounds);
    }

    [Fact]
    public void Simulated_rounds_allocate_nothing()
    {
        var machine = new SlotMachine(new MachineOptions());
        var sim = new Simulator(machine.Rules, new SimulationSettings(0, 1, 1000, 200, GambleChoice.Random));
        sim.Run(10_000, 1); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        var t = sim.Run(200_000, 2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(200_000, t.Rounds);
        // Only the run's own few objects (totals, source, worker), whatever the number of rounds.
        Assert.True(allocated < 4096, $"{allocated} bytes allocated");
    }

    [Fact]
    public void Worked_out_return_meets_the_target()
    {
        var m = new SlotMachine(new MachineOptions { TargetRtp = 0.95 }).Math;
        Assert.Equal(0.95, m.BottomRtp, 4);
        Assert.Equal(0.95, m.TopRtp, 4);
    }

    [Fact]
    public void Command_prints_a_json_last_line_and_refuses_bad_options()
    {
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, SimulationCommand.Run(["simulate", "--rounds", "20000", "--seed", "3", "--threads", "2"]));
        }
        finally { Console.SetOut(old); }
        var last = output.ToString().TrimEnd('\n').Split('\n')[^1];
        using var doc = System.Text.Json.JsonDocument.Parse(last);
        foreach (var key in new[] { "rounds", "rtp", "rtpCI95", "targetRtp", "hitFrequency", "spinsPerSecond" })
            Assert.True(doc.RootElement.TryGetProperty(key, out _), key);
        Assert.Equal(20000, doc.RootElement.GetProperty("rounds").GetInt64());
        var err = new StringWriter();
        var oldErr = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, SimulationCommand.Run(["simulate", "--rounds", "-5"]));
            Assert.Equal(2, SimulationCommand.Run(["simulate", "--bogus"]));
        }
        finally { Console.SetError(oldErr); }
    }
}
