using Brakmar.Game.Table;

namespace Brakmar.EndToEnd.Tests;

[Collection(GameCollection.Name)]
public class AutoplayTests
{
    [Fact]
    public async Task Every_feature_template_in_turn_reconciles_with_the_server()
    {
        // The trap templates that stay at the table: prizes, bonos, advances, holds, both gambles, the boarding mode.
        int[] traps = [0, 1, 2, 3, 4, 5, 8, 9, 10, 11, 12];
        await using var game = await GameUnderTest.StartAsync(PlayTable.ServerSettings);
        var lines = new List<string>();
        var driver = AutoplayDriver.Attach(game.Engine, new AutoplayOptions { Rounds = 2 * traps.Length, Traps = traps, Output = lines.Add });
        try { game.RunUntil(() => driver.Finished, "the autoplay run", timeoutSeconds: 300); }
        catch (TimeoutException e) { throw new TimeoutException(string.Join("\n", lines.TakeLast(20)), e); }
        Assert.True(driver.ExitCode == 0, string.Join("\n", lines));
        Assert.Contains(lines, l => l.Contains("playAdvances"));
        Assert.Contains(lines, l => l.Contains("playRetentions"));
        Assert.Contains(lines, l => l.Contains("playUpOrBonus"));
        Assert.Contains(lines, l => l.Contains("playDoubleOrBonus"));
        Assert.Contains("\"match\":true", driver.Report);
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(60, true)]
    public async Task Rounds_from_the_home_screen_end_with_the_clients_bank_and_bonos_equal_to_the_servers(int rounds, bool top)
    {
        await using var game = await GameUnderTest.StartAsync(PlayTable.ServerSettings);
        var lines = new List<string>();
        var driver = AutoplayDriver.Attach(game.Engine, new AutoplayOptions { Rounds = rounds, Top = top, Output = lines.Add });
        try { game.RunUntil(() => driver.Finished, "the autoplay run", timeoutSeconds: 600); }
        catch (TimeoutException e) { throw new TimeoutException(string.Join("\n", lines.TakeLast(20)), e); }
        Assert.True(driver.ExitCode == 0, string.Join("\n", lines.TakeLast(40)));
        Assert.Equal(rounds, driver.RoundsPlayed);
        Assert.Empty(game.Harness.Exceptions);
        if (top) Assert.Contains(lines, l => l.Contains(" grid=") && l.Split(" grid=")[1].Split(' ')[0].Split(',').Length == 9);
    }
}
