using Brakmar.Game;
using Brakmar.Game.Developer;
using Brakmar.Game.Features;
using Brakmar.Game.Table;
using Brakmar.Game.UI;
using T = Brakmar.Server.Machine.SlotMachine.TrapCodes;

namespace Brakmar.EndToEnd.Tests;

/// <summary>
/// Roads on which the marquee once showed coins the server did not hold, or froze the table: each ends with the
/// marquee's bank, bonos and loot equal to the server's.
/// </summary>
[Collection(GameCollection.Name)]
public class ShownBalanceTests
{
    const string Refusal = """{"origin":"machine","message":"Jugada no válida","code":30}""";
    const string ProxyPage = "<html><head><title>502 Bad Gateway</title></head><body>Bad Gateway</body></html>";

    /// <summary>Plays the gamble a road starts with and collects it, back to the idle table.</summary>
    static void Before(TableUnderTest t, string before)
    {
        switch (before)
        {
            case "double or bonus":
                t.Rig(T.DoubleOrBonus, 2);
                t.PlayOut(); // collected step by step
                break;
            case "up or bonus jackpot":
                t.Rig(T.UpOrBonus, 7); // the rung of 100 bets: collecting it is a jackpot
                t.PlayOut();
                break;
        }
        t.WaitIdle("the table after " + before);
    }

    int Count(TableUnderTest t, string line) => t.Game.Harness.Log.Lines.Count(l => l.Text.Contains(line, StringComparison.Ordinal));

    [Theory]
    [InlineData("nothing")]
    [InlineData("double or bonus")]
    [InlineData("up or bonus jackpot")]
    public async Task A_play_the_server_committed_but_answered_with_a_proxy_page_stops_the_reels_and_shows_the_servers_balances(string before)
    {
        await using var t = await TableUnderTest.OpenAsync();
        Before(t, before);
        t.AnswerNext("/play", 502, ProxyPage, reachServer: true);
        t.PressPlay();
        t.RunUntil(() => t.Game.Popups is { PopupDeployed: true, CurrentPopupName: PopupCatalog.CONNECTION_LOST } && !t.Reels.ReelsReeling(),
            "the reels to stop under the connection popup");
        t.Wait(1);
        Assert.False(t.Reels.ReelsReeling());
        await t.MarqueeMatchesServerAsync();
    }

    [Theory]
    [InlineData("nothing", "")]
    [InlineData("double or bonus", "Reset Double Or Bonus")]
    [InlineData("up or bonus jackpot", "Reseting Up Or Bonus")]
    public async Task A_refused_play_after_a_gamble_gives_the_stake_back_and_does_not_end_the_gamble_again(string before, string endLine)
    {
        await using var t = await TableUnderTest.OpenAsync();
        Before(t, before);
        int ends = Count(t, endLine);
        bool bigWin = false;
        t.AnswerNext("/play", 403, Refusal, reachServer: false);
        t.PressPlay();
        t.RunUntil(() =>
        {
            bigWin |= t.Hud.BigWins?._bigWinGO is not null;
            return t.Game.Popups is { PopupDeployed: true, CurrentPopupName: PopupCatalog.KNOWN_ERROR } && !t.Reels.ReelsReeling();
        }, "the refusal's message");
        for (int i = 0; i < 180; i++)
        {
            t.Frames(1);
            bigWin |= t.Hud.BigWins?._bigWinGO is not null;
        }
        Assert.False(bigWin, "no big win (of 0) after the refusal");
        if (endLine.Length > 0) Assert.Equal(ends, Count(t, endLine));
        await t.MarqueeMatchesServerAsync();
    }

    [Fact]
    public async Task While_a_collected_gamble_settles_the_bet_the_shop_and_play_wait_for_the_idle_table()
    {
        await using var t = await TableUnderTest.OpenAsync();
        int bet = t.S.Bet;
        t.Rig(T.DoubleOrBonus, 4);
        t.RunUntil(() => t.Clickable(t.Double.CollectButton), "the gamble");
        int sent = t.RequestsSent;
        // The player collects each step and presses the bet, the shop and play all through the counts into the
        // bank and the panel's exit.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!t.Idle)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 60, "the table did not come back to idle: " + t.S.Status + " busy " + t.S.gameInProcess + "\n"
                + string.Join("\n", t.Game.Harness.Log.Lines.TakeLast(40).Select(l => l.Text)));
            t.Release(); // the gamble's replies (the table holds them until let through)
            if (t.Clickable(t.Double.CollectButton)) t.Key(FeatureKeys.COLLECT);
            t.Key(KeyboardMap.BET);
            t.Key(KeyboardMap.SHOP);
            t.Key(KeyboardMap.SPACE);
            Assert.Equal(MainManager.SCENE, t.Engine.Scenes.ActiveSceneName);
            t.Frames(3);
        }
        Assert.Equal(bet, t.S.Bet);
        // Only the gamble's steps were sent: no play, no bet change.
        Assert.Equal(t.RequestsSent - sent, t.SentTo("playdoubleorbonus").Count);
        await t.MarqueeMatchesServerAsync();
    }

    [Fact]
    public async Task With_the_boarding_mode_switched_on_by_a_play_the_marquee_shows_the_loot_as_it_grows()
    {
        await using var t = await TableUnderTest.OpenAsync();
        t.Trap(T.BoardingMode, 0);
        t.PlayRound();
        Assert.True(t.S.HasBoardingShipMode());
        for (int round = 0; round < 3; round++)
        {
            t.Trap(T.Losing, 0); // every bottom play in the mode adds to the loot
            t.PlayRound();
            await t.MarqueeMatchesServerAsync();
        }
        Assert.True(AutoplayDriver.Shown(t.Hud.LootText) > 0, "the loot grew on the marquee");
    }
}
