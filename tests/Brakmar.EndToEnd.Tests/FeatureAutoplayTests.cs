using Brakmar.Game.Developer;
using Brakmar.Game.Table;

namespace Brakmar.EndToEnd.Tests;

/// <summary>The developer driver plays the bar features with each policy and ends level with the server.</summary>
[Collection(GameCollection.Name)]
public class FeatureAutoplayTests
{
    // Templates in turn: 1 advance, a losing play, holds, three fixed reels, double-or-bonus, a losing play,
    // up-or-bonus, a prize paid at once. No boarding mode, so no play leaves the table for the ball game.
    static readonly int[] Traps = [1, 0, 5, 2, 11, 0, 12, 4];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Two_hundred_rounds_of_a_policy_end_with_the_clients_bank_and_bonos_equal_to_the_servers(bool risk)
    {
        await using var game = await GameUnderTest.StartAsync(PlayTable.ServerSettings);
        // Four game seconds per frame-clock second, as --speed 4 plays it: the run is about reconciling, not timing.
        game.Engine.ClockSpeed = 4;
        var lines = new List<string>();
        var driver = AutoplayDriver.Attach(game.Engine, new AutoplayOptions { Rounds = 200, Traps = Traps, Risk = risk, Output = lines.Add });
        try { game.RunUntil(() => driver.Finished, "the autoplay run", timeoutSeconds: 600); }
        catch (TimeoutException e) { throw new TimeoutException(string.Join("\n", lines.TakeLast(20)), e); }
        Assert.True(driver.ExitCode == 0, string.Join("\n", lines.TakeLast(40)));
        Assert.Equal(200, driver.RoundsPlayed);
        foreach (var kind in new[] { "playAdvances", "playRetentions", "playUpOrBonus", "playDoubleOrBonus" })
            Assert.Contains(lines, l => l.Contains(" " + kind + " "));
        // The risking player climbs and doubles: some gambles take more than one step.
        if (risk) Assert.Contains(lines, l => l.Contains("playUpOrBonus") && l.Contains("status=UP_OR_BONUS"));
        Assert.Contains("\"match\":true", driver.Report);
    }
}
