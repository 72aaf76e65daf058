namespace Brakmar.Desktop.Tests;

/// <summary>What the program says in its terminal: a release build only what went wrong, a development build also
/// what it does (scene loads and the like).</summary>
public class TerminalOutputTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("int", false)]
    [InlineData("dev", true)]
    public void Only_a_development_build_prints_the_engines_info_lines(string? environment, bool infoShown)
    {
        using var p = new DesktopProcess();
        var launcher = Display.Launcher();
        string[] args = ["--test-card", "--data-dir", Path.Combine(p.Home, "game"), "--exit-after", "1", "--fps"];
        if (environment is not null) args = [.. args, "--environment", environment];
        var run = p.Start(args, launcher.Configure, launcher.Program);
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end");
        run.WaitForExit();

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("frames: ", p.Output); // what --fps asked for is printed in every build
        Assert.Equal(infoShown, p.Output.Contains("Scene loaded: ", StringComparison.Ordinal));
    }
}
