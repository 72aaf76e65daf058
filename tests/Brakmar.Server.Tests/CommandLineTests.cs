using System.Diagnostics;

namespace Brakmar.Server.Tests;

/// <summary>
/// The server's and the payment service's command lines, run as the real programs with a home and a working
/// directory of their own: help prints and creates nothing, a line the parser refuses is one line and exit 2 and
/// creates nothing either, and settings ride along as --Section:Key=value.
/// </summary>
public class CommandLineTests
{
    public static TheoryData<string, string, int, string> Lines => new()
    {
        // program, arguments, exit code, what the output says
        { "Brakmar.Server", "--help", 0, "free-coins" },
        { "Brakmar.Server", "-h", 0, "simulate" },
        { "Brakmar.Server", "serve --help", 0, "--urls" },
        { "Brakmar.Server", "simulate --help", 0, "--rounds" },
        { "Brakmar.Server", "audit --help", 0, "--data-dir" },
        { "Brakmar.Server", "free-coins --help", 0, "--prize" },
        { "Brakmar.Server", "--help --no-such-option", 0, "Usage" },
        { "Brakmar.Server", "--dat-dir x", 2, "--dat-dir" },
        { "Brakmar.Server", "serve --urls", 2, "--urls" },
        { "Brakmar.Server", "sevre", 2, "sevre" },
        { "Brakmar.Server", "--Game:InitialCoins", 2, "--Game:InitialCoins" },
        { "Brakmar.Server", "simulate --rounds 10 --bogus", 2, "--bogus" },
        { "Brakmar.Server", "free-coins --prize 10", 2, "--player" },
        { "Brakmar.Server", "free-coins --player P --prize many", 2, "many" },
        { "Brakmar.PaymentService", "--help", 0, "refund" },
        { "Brakmar.PaymentService", "refund --help", 0, "ORDER" },
        { "Brakmar.PaymentService", "--port 5444", 2, "--port" },
        { "Brakmar.PaymentService", "refund G-1", 2, "--data-dir" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public async Task A_line_prints_or_is_refused_and_touches_nothing(string program, string arguments, int exitCode, string says)
    {
        var home = Directory.CreateTempSubdirectory("brakmar-cli-");
        try
        {
            var (code, output, error) = await RunAsync(program, arguments.Split(' '), home.FullName);
            Assert.Equal(exitCode, code);
            Assert.Contains(says, exitCode == 0 ? output : error);
            if (exitCode != 0)
            {
                Assert.Single(error.TrimEnd('\n').Split('\n'));
                Assert.Equal("", output);
            }
            Assert.Empty(home.EnumerateFileSystemInfos("*", SearchOption.AllDirectories));
        }
        finally { home.Delete(true); }
    }

    [Fact]
    public async Task Settings_and_options_reach_the_command()
    {
        var home = Directory.CreateTempSubdirectory("brakmar-cli-");
        try
        {
            var data = Path.Combine(home.FullName, "data");
            // The space form of a setting, and an unknown player, so the command reaches the store and answers 1.
            var (code, _, error) = await RunAsync("Brakmar.Server",
                ["free-coins", "--player", "NOBODY", "--prize", "10", "--data-dir", data, "--Database:Shards", "2"], home.FullName);
            Assert.Equal(1, code);
            Assert.Contains("No player", error);
            Assert.True(File.Exists(Path.Combine(data, "brakmar-1.db")), "two shards asked for on the line");
            Assert.False(File.Exists(Path.Combine(data, "brakmar-2.db")));
        }
        finally { home.Delete(true); }
    }

    static async Task<(int Code, string Output, string Error)> RunAsync(string program, IEnumerable<string> args, string home)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = home,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program + ".dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // Every default folder the programs could fall back on lies inside the test's own directory.
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        start.Environment["DOTNET_CLI_HOME"] = home;
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (process.ExitCode, await output, await error);
    }
}
