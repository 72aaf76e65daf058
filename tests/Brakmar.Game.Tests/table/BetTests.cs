/*
 * Checks how the bet moves along a ladder of stakes and what moves with it: labels, sounds, the
 * camera and the loot cap. The table tests open a TableStage, overwrite the game state in t.S,
 * then call RaiseBet for a press or SetBetIndex for an idle pass and read state and labels back.
 * Values that a test overwrites must be written after the stage is built, because its constructor
 * fills the session and runs the table's first pass.
 */
using Brakmar.Game.Minigames;
using Brakmar.Game.Services;
using Brakmar.Game.Table;
using Brakmar.Game.Tests.Core;
using Brakmar.Protocol;

namespace Brakmar.Game.Tests.Table;

public class BetTests
{
    /// <summary>
    /// BetIndex counts this ladder from 0, while the indexes in Setup count from 1: 2000 is
    /// BetIndex 3 but DefaultBetIndex 4.
    /// </summary>
    static readonly int[] Ladder = [250, 500, 1000, 2000];

    /// <summary>
    /// With the camera up a bet costs one bono per 250, so 1000 needs 4. A step that can't be paid
    /// drops to 250 instead of staying where it was.
    /// </summary>
    public static TheoryData<string, bool, long, long, int, int> Presses => new()
    {
        // case, camera down, bank, bonos, bet before, bet after
        { "the next bet is affordable", true, 5000, 5, 500, 1000 },
        { "1000 is not affordable with 600 coins: back to the minimum", true, 600, 5, 500, 250 },
        { "the top of the ladder cycles to the minimum", true, 50_000, 5, 2000, 250 },
        { "top game: 1000 needs 4 bonos, 2 are not enough", false, 5000, 2, 500, 250 },
        { "top game: 4 bonos pay for 1000", false, 5000, 4, 500, 1000 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_bet_press_climbs_the_ladder_while_affordable(string @case, bool down, long bank, long bonos, int before, int after)
    {
        _ = @case;
        using var t = new TableStage(new TableStage.Setup { Bets = Ladder, Bank = 50_000, Bonos = bonos, CameraDown = down });
        t.S.Bank = bank;
        // Bet and BetIndex describe one position, so they are set as a pair; the press climbs from
        // there.
        t.S.BetIndex = Array.IndexOf(Ladder, before);
        t.S.Bet = before;
        t.Settle(0.5);

        t.Bets.RaiseBet();

        Assert.Equal(after, t.S.Bet);
        Assert.Equal(Array.IndexOf(Ladder, after), t.S.BetIndex);
        var shown = down ? t.Bets._bottomBetValue!.Text : t.Bets._topBetValue!.Text;
        Assert.Equal(Odometer.GroupThousands(after) + (down ? "" : " +"), shown);
        if (!down) Assert.Equal(Odometer.GroupThousands(after / 250), t.Bets._topBetBonos!.Text);
    }

    [Fact]
    public void A_bet_press_is_ignored_while_the_table_is_busy_or_a_feature_waits()
    {
        using var t = new TableStage(new TableStage.Setup { Bets = Ladder, Bank = 50_000 });
        t.S.ActivateGameInProcess();
        t.Bets.RaiseBet();
        Assert.Equal(250, t.S.Bet);
        // The busy flag is lifted before Status is set, so the second refusal rests on the waiting
        // feature alone.
        t.S.DisableGameInProcess();
        t.S.Status = GameState.RETENTIONS;
        t.Bets.RaiseBet();
        Assert.Equal(250, t.S.Bet);
    }

    [Theory]
    [InlineData(700, 500, true)]    // 2000 and 1000 are too much: lowered step by step, and the table says so
    [InlineData(2000, 2000, false)] // affordable: kept
    [InlineData(100, 250, false)]   // under 250 coins: the minimum at once, without a word
    public void The_idle_table_lowers_an_unaffordable_bet(long bank, int bet, bool announced)
    {
        using var t = new TableStage(new TableStage.Setup { Bets = Ladder, Bank = 50_000, DefaultBetIndex = 4 });
        Assert.Equal(2000, t.S.Bet);
        t.S.Bank = bank;
        // Taken after the opening pass, so sounds played while the table opened don't count.
        int mark = t.SoundMark;
        t.Bets.SetBetIndex();
        Assert.Equal(bet, t.S.Bet);
        Assert.Equal(announced, t.PlayedSince(mark, AssetsPathLibrary.V_CAMBIO_APUESTA));
    }

    [Fact]
    public void Without_bonos_the_top_game_sends_the_camera_down()
    {
        using var t = new TableStage(new TableStage.Setup { Bets = Ladder, Bank = 50_000, Bonos = 3, CameraDown = false });
        Assert.False(t.S.cameraIsDown);
        t.S.Bonos = 0;
        t.Bets.SetBetIndex();
        t.H.RunUntil(() => t.S.cameraIsDown && !t.S.cameraIsMoving, 300);
        Assert.Equal(0, t.Engine.MainCamera!.Transform.LocalPosition.Y, 0.01f);
    }

    [Fact]
    public void A_restored_game_shows_its_bet_and_the_next_idle_pass_lowers_it()
    {
        var restored = new SlotPlayResult
        {
            credits = 600,
            gameStatus = new GameStatus { ui = new Ui { betsPerLine = 2000 }, bonus = new Bonus { total = 1250 }, boardingShipMode = new BoardingShipMode() },
        };
        using var t = new TableStage(new TableStage.Setup { Bets = Ladder, Bank = 600, Result = restored });
        // The table opened on the saved game: its first pass shows the saved bet as it was.
        t.S.BetIndex = 3;
        t.S.Bet = 2000;
        // The saved bet is put back by hand, so the call below meets one whatever the opening pass
        // did with it.
        t.S.slotPlayResult!.gameStatus!.ui = new Ui { betsPerLine = 2000 };
        t.Bets.SetBetIndex();
        Assert.Equal("2.000", t.Bets._bottomBetValue!.Text);
        // Showing the saved bet uses it up. With ui null, the next call applies the ordinary rule:
        // 600 coins pay for neither 2000 nor 1000, so the bet ends at 500.
        Assert.Null(t.S.slotPlayResult.gameStatus.ui);

        t.Bets.SetBetIndex();
        Assert.Equal(500, t.S.Bet);
    }

    /// <summary>
    /// The rows sit on the edges of the thirds of indexes 0 to 8: 0-2, 3-5 and 6-8.
    /// </summary>
    [Theory]
    [InlineData(0, "fx_ap1")]
    [InlineData(2, "fx_ap1")]
    [InlineData(3, "fx_ap2")]
    [InlineData(5, "fx_ap2")]
    [InlineData(6, "fx_ap3")]
    [InlineData(8, "fx_ap3")]
    public void The_bet_sound_follows_the_third_of_a_nine_step_ladder(int index, string clip) =>
        Assert.Equal(clip, BetManager.BetSongFor(index, 0, 8));

    [Fact]
    public void The_loot_cap_follows_the_bet()
    {
        using var t = new TableStage(new TableStage.Setup { Bets = Ladder, Bank = 50_000 });
        t.S.BetIndex = 1;
        t.S.Bet = 500;
        t.S.Loot = 1;
        t.S.slotPlayResult!.gameStatus!.boardingShipMode!.loot = 300_000;
        t.S.SetLootValue();
        Assert.Equal(250_000, t.S.Loot);
        Assert.True(t.S.LootIsTruncated);

        // The press works the loot out again from the 300,000 in the last result, not from the
        // truncated 250,000, so the full amount returns once the higher bet allows it.
        t.Bets.RaiseBet();
        Assert.Equal(1000, t.S.Bet);
        Assert.Equal(300_000, t.S.Loot);
        Assert.False(t.S.LootIsTruncated);
        Assert.Equal("300.000", t.Hud.LootText!.Text);
    }
}
