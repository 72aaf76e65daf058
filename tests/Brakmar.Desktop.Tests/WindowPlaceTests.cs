using System.Text.Json.Nodes;

namespace Brakmar.Desktop.Tests;

/// <summary>The window opens where the player left it, at its size, and full screen when it was; a window size
/// given on the line is a one-off that neither uses nor replaces the player's place.</summary>
public class WindowPlaceTests
{
    public static TheoryData<string, string[], string> Runs => new()
    {
        // settings before, extra arguments, the window kept after the run
        { """{"window":{"x":37,"y":41,"width":420,"height":760}}""", [], "37,41,420,760" },
        { """{"fullScreen":true,"window":{"x":37,"y":41,"width":420,"height":760}}""", [], "37,41,420,760 full" },
        { """{"window":{"x":37,"y":41,"width":420,"height":760}}""", ["--window", "300x500"], "37,41,420,760" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_window_comes_back_at_its_size_and_place(string before, string[] extra, string after)
    {
        using var p = new DesktopProcess();
        var data = Path.Combine(p.Home, "game");
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, "settings.json");
        File.WriteAllText(file, before);
        var launcher = Display.Launcher();
        var run = p.Start(["--data-dir", data, "--exit-after", "3", "--EmbeddedServer:Rewards:DailyBonus=false", .. extra], launcher.Configure, launcher.Program);
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(120)), "the game did not end");
        run.WaitForExit();
        Assert.True(run.ExitCode == 0, p.Output + p.Errors);

        var saved = JsonNode.Parse(File.ReadAllText(file))!;
        var w = saved["window"]!;
        var place = $"{w["x"]},{w["y"]},{w["width"]},{w["height"]}" + (saved["fullScreen"]?.GetValue<bool>() == true ? " full" : "");
        Assert.Equal(after, place);
    }
}
