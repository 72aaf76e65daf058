using Brakmar.Game;
using Brakmar.Game.Developer;
using Brakmar.Game.Features;
using Brakmar.Game.Minigames;
using Brakmar.Game.Table;
using Brakmar.Game.UI;

namespace Brakmar.EndToEnd.Tests;

/// <summary>The press that ends a count, against the real server: what it leaves on screen is what the server holds.</summary>
[Collection(GameCollection.Name)]
public class WinTests
{
    [Fact]
    public async Task Space_during_a_count_brings_the_meter_the_marquee_and_the_bank_to_their_end_at_once()
    {
        await using var t = await TableUnderTest.OpenAsync();
        var meter = t.Main.GetComponent<WinPresenter>()!.Meter!;

        // A prize paid at once (plums, 8 bets): the meter counts it while the table waits.
        t.Trap(1, 2);
        t.PressPlay();
        t.RunUntil(() => meter.IsCounting && meter.Shown > 0, "the meter to count");
        Assert.Equal(8L * t.S.Bet, meter.Target);
        Assert.False(t.Clickable(t.Main.btnPlay), "the press goes to the count first");
        t.Key(KeyPress.SPACE);
        Assert.False(meter.IsCounting);
        Assert.Equal(meter.Target, meter.Shown);
        await t.MarqueeMatchesServerAsync();
        // The second press plays.
        int sent = t.RequestsSent;
        t.Trap(0, 0);
        t.Key(KeyPress.SPACE);
        t.RunUntil(() => t.RequestsSent > sent, "the next play");
        t.WaitIdle();

        // A gamble's collect: the stake counts into the bank beside the meter, and Space ends both.
        t.Rig(3, 2);
        t.RunUntil(() => t.Clickable(t.Double.CollectButton), "the gamble to wait for the player");
        long before = AutoplayDriver.Shown(t.Hud.BankText);
        t.Key(FeatureKeys.COLLECT);
        t.RunUntil(() => t.S.slotPlayResult is { accumulated: > 0 } r && AutoplayDriver.Shown(t.Hud.BankText) is var shown && shown > before && shown < r.credits,
            "the stake counting into the bank");
        long credits = t.S.slotPlayResult!.credits;
        Assert.True(meter.IsCounting);
        t.Key(KeyPress.SPACE);
        Assert.Equal(credits, AutoplayDriver.Shown(t.Hud.BankText));
        Assert.Equal(credits, t.S.Bank);
        Assert.False(meter.IsCounting);
        Assert.Equal(meter.Target, meter.Shown);
        await t.MarqueeMatchesServerAsync();
        t.PlayOut();
        await t.MarqueeMatchesServerAsync();
    }

    [Fact]
    public async Task Two_hundred_rounds_with_every_tier_shown_end_level_with_the_server()
    {
        await using var game = await GameUnderTest.StartAsync(PlayTable.ServerSettings);
        game.Engine.ClockSpeed = 4;
        var lines = new List<string>();
        // Watermelons (20 bets, GRAN), green diamonds (50 bets, MEGA), a losing play, plums (8 bets, no tier).
        var driver = AutoplayDriver.Attach(game.Engine, new AutoplayOptions { Rounds = 200, Rigs = [(1, 5), (1, 6), (0, 0), (1, 2)], Output = lines.Add });
        try { game.RunUntil(() => driver.Finished, "the autoplay run", timeoutSeconds: 600); }
        catch (TimeoutException e) { throw new TimeoutException(string.Join("\n", lines.TakeLast(20)), e); }
        Assert.True(driver.ExitCode == 0, string.Join("\n", lines.TakeLast(40)));
        Assert.Equal(200, driver.RoundsPlayed);
        // Every rigged tier prize opened its show, and the driver pressed through each as a player would.
        Assert.Equal(100, WinShow.Of(game.Engine)!.ShowsOpened);
        Assert.Contains("\"match\":true", driver.Report);
    }
}
