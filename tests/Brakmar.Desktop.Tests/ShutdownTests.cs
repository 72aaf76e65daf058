using System.Diagnostics;

namespace Brakmar.Desktop.Tests;

/// <summary>The program quits on SIGTERM like on closing its window: the embedded server stops and its database
/// is closed cleanly (the write-ahead log checkpointed and emptied), so the next start has nothing to recover.</summary>
public class ShutdownTests
{
    [Fact]
    public void Sigterm_ends_the_game_after_its_embedded_server_closed_the_database()
    {
        using var p = new DesktopProcess();
        var data = Path.Combine(p.Home, "game");
        var launcher = Display.Launcher();
        var runner = p.Start(["--data-dir", data, "--environment", "dev"], launcher.Configure, launcher.Program);

        Assert.True(p.WaitForOutput("CanShowCrossSelling", TimeSpan.FromSeconds(90)), "the home screen was not reached:\n" + p.Output + p.Errors);
        var server = Path.Combine(data, "server");
        Assert.Contains(Directory.GetFiles(server, "*.db-wal"), f => new FileInfo(f).Length > 0); // the player was written

        var game = launcher.Program == "dotnet" ? runner : Display.Child(runner, "dotnet");
        var watch = Stopwatch.StartNew();
        Display.Terminate(game.Id);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not end after SIGTERM");
        double seconds = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"SIGTERM to exit: {seconds:0.00} s");
        runner.WaitForExit();

        Assert.True(seconds < 5, $"the game took {seconds:0.0} s to end");
        Assert.Contains("quitting", p.Errors);
        Assert.All(Directory.GetFiles(server, "*.db-wal"), f => Assert.Equal(0, new FileInfo(f).Length));
        Assert.Equal(143, runner.ExitCode); // xvfb-run hands on the game's own code
    }
}

/// <summary>Where the window opens: a private virtual X server when xvfb-run is there, else the user's display.</summary>
static class Display
{
    public sealed record Start(string Program, Action<ProcessStartInfo>? Configure);

    public static Start Launcher()
    {
        if (OnPath("xvfb-run"))
            return new("xvfb-run", s =>
            {
                foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24" }.Reverse()) s.ArgumentList.Insert(0, a);
            });
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new("dotnet", null);
        throw new InvalidOperationException("This test opens the game's window: install Xvfb (apt-get install xvfb xauth) or run it on a desktop.");
    }

    static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    /// <summary>The child process of <paramref name="parent"/> with that command name (Linux /proc).</summary>
    public static Process Child(Process parent, string name)
    {
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); } catch (IOException) { continue; }
            int close = stat.LastIndexOf(')');
            var comm = stat[(stat.IndexOf('(') + 1)..close];
            var fields = stat[(close + 2)..].Split(' ');
            if (comm == name && int.Parse(fields[1]) == parent.Id) return Process.GetProcessById(pid);
        }
        throw new InvalidOperationException($"no '{name}' under process {parent.Id}");
    }

    public static void Terminate(int pid)
    {
        using var kill = Process.Start("kill", ["-TERM", pid.ToString()]);
        kill.WaitForExit();
    }
}
