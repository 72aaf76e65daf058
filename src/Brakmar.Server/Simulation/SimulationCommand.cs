/*
 * Turns the command line into one simulation run and prints its result. Command declares and
 * validates the options; its action folds them into MachineOptions and SimulationSettings, packs
 * these with the mode switches into Arguments and calls Run. Run takes one of three paths: the
 * report when a file is named, else the request handler when asked for, else the plain simulation.
 * It returns 0 on success and 2 for the failures it catches.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Brakmar.Hosting;
using Brakmar.Server.Machine;

namespace Brakmar.Server.Simulation;

/// <summary>
/// "simulate": plays rounds on all cores and prints a PAR sheet; the last line is JSON. Every bono is spent on the
/// top game unless --top-share fixes the share of top rounds. With --through-handler the rounds go through the
/// request handler, replies included. With --report it plays every policy and writes the PAR sheet as Markdown, its
/// cycle histogram beside it, and the machine README's tables.
/// </summary>
public static class SimulationCommand
{
    public static Command Command()
    {
        var rounds = ServiceCommandLine.Whole("--rounds", "rounds to play", 1, 10_000_000);
        var seed = new Option<ulong>("--seed") { Description = "seed of the first thread's random source", HelpName = "S", DefaultValueFactory = _ => 1 };
        var bet = ServiceCommandLine.Whole("--bet", "coins per play, a multiple of 250", 250, 1000, "COINS");
        // The minimum alone would let through amounts such as 600, which leaves 100 over a
        // multiple of 250.
        bet.Validators.Add(r => { if (r.GetValueOrDefault<long>() % 250 != 0) r.AddError("--bet must be a multiple of 250"); });
        var policy = new Option<string>("--policy") { Description = "how the player takes holds and nudges", DefaultValueFactory = _ => "cautious" };
        // The names accepted here and for --gamble must match the switches in the action below: a
        // name added only here would silently play as "cautious" or "keep".
        policy.AcceptOnlyFromAmong("cautious", "best", "modified", "stealth");
        var gamble = new Option<string>("--gamble") { Description = "what the player does with a gamble", DefaultValueFactory = _ => "keep" };
        gamble.AcceptOnlyFromAmong("keep", "risk", "random");
        var topShare = ServiceCommandLine.Number("--top-share", "share of top-game rounds instead of spending every bono", 0, 1, "P");
        var threads = ServiceCommandLine.Whole("--threads", "threads to play on (default: one per core)", 1, 0, "T");
        var targetRtp = ServiceCommandLine.Number("--target-rtp", "return the machine is tuned for", 0.01, 2, "R");
        var bonoValue = ServiceCommandLine.Whole("--bono-value", "coins a bono is tuned to return in the top game", 1, 0, "V");
        var handler = new Option<bool>("--through-handler") { Description = "play through the request handler, replies included" };
        var report = new Option<string?>("--report") { Description = "play every policy and write the PAR sheet as Markdown there", HelpName = "FILE" };
        var readme = new Option<string?>("--readme") { Description = "with --report: rewrite the machine README's tables there", HelpName = "FILE" };
        var flagPlayers = ServiceCommandLine.Whole("--flag-players", "with --report: simulated players the detector watches", 1, 2000);

        var command = new Command("simulate", "play rounds through the machine on all cores and print a PAR sheet (the last line is JSON)")
        {
            rounds, seed, bet, policy, gamble, topShare, threads, targetRtp, bonoValue, handler, report, readme, flagPlayers,
        };
        // This check sits on the command because it compares two options. GetResult is null for an
        // option that was not given, as neither of these has a default.
        command.Validators.Add(r =>
        {
            if (r.GetResult(readme) is not null && r.GetResult(report) is null) r.AddError("--readme goes with --report");
        });
        command.SetAction(r =>
        {
            var options = new MachineOptions();
            // The tuning options overwrite a MachineOptions default only when they carry a value;
            // for the bono value, zero counts as not given.
            if (r.GetValue(targetRtp) is { } rtp) options.TargetRtp = rtp;
            if (r.GetValue(bonoValue) is > 0 and var value) options.BonoValueCoins = value;
            // The share becomes whole thousandths: 0.125 gives 125, and 0.0004 rounds to 0.
            // Without the option the value is -1, which keeps "spend every bono" apart from an
            // explicit share of 0, meaning no top rounds.
            int topPerMille = r.GetValue(topShare) is { } share ? (int)Math.Round(share * 1000) : -1;
            // The discard arms stand for the defaults, "keep" and "cautious".
            var settings = new SimulationSettings(r.GetValue(rounds), r.GetValue(seed), r.GetValue(bet), topPerMille,
                r.GetValue(gamble) switch { "risk" => GambleChoice.Risk, "random" => GambleChoice.Random, _ => GambleChoice.Keep },
                (int)r.GetValue(threads),
                r.GetValue(policy) switch { "best" => PlayPolicy.Best, "modified" => PlayPolicy.Modified, "stealth" => PlayPolicy.Stealth, _ => PlayPolicy.Cautious });
            return Run(new Arguments(settings, options, r.GetValue(handler), r.GetValue(report), r.GetValue(readme), (int)r.GetValue(flagPlayers)),
                r.InvocationConfiguration.Output, r.InvocationConfiguration.Error);
        });
        return command;
    }

    /// <summary>
    /// The order of the tests decides between modes: with both --report and --through-handler, the
    /// report is written and the handler switch has no effect. Readme and FlagPlayers are read only
    /// on the report path.
    /// </summary>
    static int Run(Arguments a, TextWriter output, TextWriter error)
    {
        try
        {
            if (a.Report is { } file)
            {
                var sheet = ParSheet.Write(a.Settings, a.Options, file, a.Readme, a.FlagPlayers);
                output.Write(sheet);
                return 0;
            }
            if (a.Handler)
            {
                var r = SimulationRun.ThroughHandler(a.Settings, a.Options);
                // The invariant culture keeps separators and decimal points the same whatever the
                // machine's locale.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"through the request handler: {r.Rounds:N0} rounds, {r.Requests:N0} requests in {r.Seconds:F2} s, {r.Requests / r.Seconds:N0} requests per second, return {r.Rtp:P3} ± {r.Ci95:P3}, flagged players {r.Flagged}"));
                // Written after the readable line so that a script can take the last line as JSON.
                // Ratios keep six decimals, so 0.9512347 is written as 0.951235, and the rates are
                // rounded to whole numbers.
                output.WriteLine(JsonSerializer.Serialize(new
                {
                    rounds = r.Rounds, rtp = Math.Round(r.Rtp, 6), rtpCI95 = Math.Round(r.Ci95, 6), targetRtp = a.Options.TargetRtp,
                    requestsPerSecond = Math.Round(r.Requests / r.Seconds), spinsPerSecond = Math.Round(r.Rounds / r.Seconds),
                }));
                return 0;
            }
            // The plain path gets its sheet and JSON from one run, so both describe the same
            // rounds; the JSON goes out last.
            var report = SimulationRun.Execute(a.Settings, a.Options);
            output.Write(report.Sheet);
            output.WriteLine(report.Json);
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            // Only bad arguments and file errors, such as a report path that cannot be written,
            // become a short message and code 2. Other exceptions pass through this method.
            error.WriteLine("simulate: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Report does double duty: it names the output file, and null means that no report was asked
    /// for.
    /// </summary>
    sealed record Arguments(SimulationSettings Settings, MachineOptions Options, bool Handler, string? Report, string? Readme, int FlagPlayers);
}
