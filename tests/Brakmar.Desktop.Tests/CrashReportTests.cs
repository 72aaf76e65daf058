namespace Brakmar.Desktop.Tests;

/// <summary>An unhandled exception leaves a crash report beside the log (the time, the version, the system, the
/// exception and the log's last lines) and the terminal says where; the next run's log starts afresh with the
/// earlier one kept.</summary>
public class CrashReportTests
{
    [Fact]
    public void A_forced_exception_in_a_development_build_writes_the_crash_report_with_the_log_tail()
    {
        using var p = new DesktopProcess();
        var data = Path.Combine(p.Home, "game");
        int code = p.Run(["--data-dir", data, "--environment", "dev", "--crash"], TimeSpan.FromSeconds(90));
        Assert.NotEqual(0, code);

        var logs = Path.Combine(data, "logs");
        var report = Assert.Single(Directory.GetFiles(logs, "crash-*.txt"));
        Assert.Contains("A crash report is in " + report, p.Errors);
        var text = File.ReadAllText(report);
        foreach (var part in new[] { "Time: ", "Version: ", "System: ", "InvalidOperationException: Forced crash (--crash)", "Last lines of the log:" })
            Assert.Contains(part, text);
        // The log's tail is this run's: its first line names the version and the data directory.
        Assert.Contains("INF Brakmar ", text[text.IndexOf("Last lines of the log:", StringComparison.Ordinal)..]);
        Assert.Contains("data in " + data, text);

        // The next run keeps the crashed run's log as brakmar.1.log and starts its own.
        var first = File.ReadAllText(Path.Combine(logs, "brakmar.log"));
        p.Run(["--data-dir", data, "--environment", "dev", "--crash"], TimeSpan.FromSeconds(90));
        Assert.Equal(first, File.ReadAllText(Path.Combine(logs, "brakmar.1.log")));
        Assert.Contains("INF Brakmar ", File.ReadAllText(Path.Combine(logs, "brakmar.log")));
    }

    public static TheoryData<string[], int, string> Lines => new()
    {
        { ["--version"], 0, "Brakmar 1." },
        { ["--log-level", "chatty"], 2, "--log-level is info, warning or error" },
        { ["--crash"], 2, "--crash needs a development environment" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Version_and_log_options_print_or_refuse_without_starting(string[] args, int exitCode, string says)
    {
        using var p = new DesktopProcess();
        var data = Path.Combine(p.Home, "game");
        Assert.Equal(exitCode, p.Run(["--data-dir", data, .. args]));
        Assert.Contains(says, p.Output + p.Errors);
        Assert.False(File.Exists(Path.Combine(data, "server", "brakmar.db")), "no server was started");
    }
}
