/*
 * Plays the double-or-bonus gamble at a real table against the server and compares what the panel
 * and marquee show with the expected prizes. Each test opens its own table, rigs a play so that
 * the gamble opens on a chosen paytable row, and waits until the panel accepts a choice. It then
 * collects, holds the collect control or risks, stepping frames through RunUntil. Each test ends
 * by checking the marquee against the server, once the gamble has been played out, so a wrong
 * amount along the way also shows there.
 */
using System.Numerics;
using Brakmar.Game;
using Brakmar.Game.Developer;
using Brakmar.Game.Features;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.EndToEnd.Tests;

/// <summary>Double-or-bonus at the table: the panel's values, the alternation, the outcomes, hold to collect, the server's end.</summary>
[Collection(GameCollection.Name)]
public class DoubleOrBonusTests
{
    const int TRAP_DOUBLE = 3;

    /// <summary>Rigs double-or-bonus on paytable row <paramref name="row"/>, after raising the bet <paramref name="raises"/> times.</summary>
    static void OpenGamble(TableUnderTest f, int row, int raises = 0)
    {
        // The bet is 250 without raises and 1,000 after two, which the prizes in Openings rest on.
        // Each tap waits for the idle table first.
        for (int i = 0; i < raises; i++)
        {
            f.WaitIdle();
            f.Key(KeyboardMap.BET);
        }
        f.Rig(TRAP_DOUBLE, row);
        WaitForChoice(f);
    }

    /// <summary>
    /// Both buttons must be clickable: one alone does not show that the player has the full choice.
    /// </summary>
    static void WaitForChoice(TableUnderTest f) =>
        f.RunUntil(() => f.Clickable(f.Double.CollectButton) && f.Clickable(f.Double.RiskButton), "the gamble to wait for the player");

    /// <summary>
    /// A missing image or sprite gives "", so a comparison fails with a readable difference instead
    /// of a null reference.
    /// </summary>
    static string Sprite(Brakmar.Engine.Image? img) => img?.Sprite?.Name ?? "";

    /// <summary>
    /// A quarter of the prize is staked: 20 × 1,000 = 20,000 leaves 15,000 with 5,000 at stake, and
    /// doubling makes that 10,000. The bonos follow the whole thousands of the stake, so 6,250
    /// gives 6, while 500 reaches none and shows "0 / 1".
    /// </summary>
    public static TheoryData<int, int, string, string, string, string, bool> Openings => new()
    {
        // bet raises, paytable row, prize left, stake, double coins, bonos, big win
        { 2, 5, "15.000", "5.000", "10.000", "5", false },   // 20 × 1,000
        { 0, 2, "1.500", "500", "1.000", "0 / 1", false },   // 8 × 250
        { 0, 7, "18.750", "6.250", "12.500", "6", true },    // 100 × 250: the jackpot shows the big win first
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public async Task The_panel_shows_the_prize_left_the_stake_and_what_it_can_become_lit_in_turn(
        int raises, int row, string left, string stake, string coins, string bonos, bool bigWin)
    {
        await using var f = await TableUnderTest.OpenAsync();
        bool bigWinShown = false;
        // The steps of OpenGamble are repeated here because its own wait would run past the big
        // win before this test could look for it.
        for (int i = 0; i < raises; i++)
        {
            f.WaitIdle();
            f.Key(KeyboardMap.BET);
        }
        f.Rig(TRAP_DOUBLE, row);
        f.RunUntil(() =>
        {
            // Remembered across frames, since the big win can be gone by the time the collect
            // button is clickable.
            bigWinShown |= f.Hud.BigWins is { BigWinIsDestroyed: false };
            return f.Clickable(f.Double.CollectButton);
        }, "the gamble to wait for the player");
        var d = f.Double;
        Assert.Equal(bigWin, bigWinShown);
        Assert.Equal(left, d.leftPrizeValue!.Text);
        Assert.Equal(stake, d.gamblingPrizeValue!.Text);
        Assert.Equal(coins, d.coinsPrizeOnValue!.Text);
        Assert.Equal(coins, d._coinsPrizeOffValue!.Text);
        Assert.Equal(bonos, d.bonosPrizeOnValue!.Text);
        Assert.Equal(bonos, d.bonosPrizeOffValue!.Text);

        // While the player decides, the double coins and the bonos light in turn, 0.2 s each.
        var seen = new HashSet<(string, string, bool, bool)>();
        // One second covers several 0.2 s turns, so both states come up; the set keeps each
        // distinct combination once.
        double until = f.Engine.Time.Now + 1;
        f.RunUntil(() =>
        {
            seen.Add((Sprite(d._coinsPrizeImg), Sprite(d._bonosPrizeImg), d.coinsPrizeOnValue!.Enabled, d.bonosPrizeOnValue!.Enabled));
            return f.Engine.Time.Now >= until;
        }, "a second of the alternation");
        // The OUT sprites are the lit ones, as the pairing with the enabled text shows. Exactly
        // these two combinations may occur, so a frame with both boxes lit, or both dark, fails.
        Assert.Equal(
            new HashSet<(string, string, bool, bool)>
            {
                (DoubleOrBonusManager.PRIZE_IN, DoubleOrBonusManager.BONO_OUT, false, true),
                (DoubleOrBonusManager.PRIZE_OUT, DoubleOrBonusManager.BONO_IN, true, false),
            }, seen);

        f.PlayOut();
        await f.MarqueeMatchesServerAsync();
    }

    /// <summary>
    /// The two times lie on either side of the 0.25 s limit: 0.3 s collects once, and 0.2 s
    /// followed by leaving sends nothing.
    /// </summary>
    public static TheoryData<double, bool, int> Holds => new()
    {
        // seconds held on the collect control, the pointer then leaves it, requests sent by then
        { 0.3, false, 1 },
        { 0.2, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public async Task Holding_collect_a_quarter_second_collects(double held, bool leaves, int sent)
    {
        await using var f = await TableUnderTest.OpenAsync();
        OpenGamble(f, row: 2);
        var h = f.Game.Harness;
        h.PressObject(f.Double.CollectButton!.GameObject);
        h.Advance(held - h.Engine.Time.DeltaTime);
        if (leaves)
        {
            // The pointer moves off before it goes up, so the release is not a click on the
            // control. The extra 0.5 s would expose a hold timer that kept running after the
            // pointer left.
            f.Engine.Input.PointerMove(new Vector2(540, 1900));
            f.Engine.Input.PointerUp(new Vector2(540, 1900));
            f.Wait(0.5);
        }
        // Counted before the release below, so the request can only come from the hold and not
        // from letting go.
        Assert.Equal(sent, f.SentTo("playdoubleorbonus").Count);
        if (!leaves) h.Release();
        f.PlayOut();
        await f.MarqueeMatchesServerAsync();
    }

    [Fact]
    public async Task Held_down_the_collect_control_collects_every_step_without_waiting_for_a_choice()
    {
        await using var f = await TableUnderTest.OpenAsync();
        OpenGamble(f, row: 2);
        // Read while the gamble is open, before its prize has been paid into the bank.
        long bank = AutoplayDriver.Shown(f.Hud.BankText);
        var h = f.Game.Harness;
        h.PressObject(f.Double.CollectButton!.GameObject);
        f.RunUntil(() =>
        {
            // Once the hold has collected, the choice is never offered again while the pointer stays down.
            if (f.SentTo("playdoubleorbonus").Count > 0) Assert.False(f.Clickable(f.Double.RiskButton));
            return f.Idle;
        }, "the gamble collected to its end");
        h.Release();
        // Row 2 pays 8 × 250 = 2,000. Four requests, all with keep set, collect it without a risk,
        // so the bank must rise by the whole amount.
        Assert.Equal(4, f.SentTo("playdoubleorbonus").Count);
        Assert.All(f.SentTo("playdoubleorbonus"), b => Assert.True(b["keep"]!.GetValue<bool>()));
        Assert.Equal(bank + 2000, AutoplayDriver.Shown(f.Hud.BankText));
        await f.MarqueeMatchesServerAsync();
    }

    [Fact]
    public async Task Each_outcome_of_a_risk_shows_in_its_box_and_every_gamble_ends_level_with_the_server()
    {
        await using var f = await TableUnderTest.OpenAsync();
        var d = f.Double;
        var outcomes = new HashSet<int>();
        bool capped = false;
        // The rig fixes only the opening, not how a risk turns out, so gambles repeat until all
        // three outcomes and one gamble of five risks have been seen. The limit of 30 keeps the
        // loop finite.
        for (int gamble = 0; gamble < 30 && !(outcomes.Count == 3 && capped); gamble++)
        {
            OpenGamble(f, row: 2);
            int risks = 0;
            while (f.S.Status == GameState.DOUBLE_OR_BONUS)
            {
                WaitForChoice(f);
                // These figures are read before the key is pressed, because the outcome changes
                // them.
                long stake = AutoplayDriver.Shown(d.gamblingPrizeValue), leftBefore = AutoplayDriver.Shown(d.leftPrizeValue);
                long bonosBefore = AutoplayDriver.Shown(f.Hud.BonosText);
                // The history keeps sounds from earlier risks, so a new one is recognised by a
                // higher count.
                int noSube = f.Engine.Audio.History.Count(x => x.Clip == AssetsPathLibrary.FX_NO_SUBE);
                f.Key(FeatureKeys.RISK);
                risks++;
                f.RunUntil(() => d.DoubleOrBonusIndex != DoubleOrBonusManager.CHOOSING, "the risk's outcome");
                f.Frames(1); // the highlight follows the outcome in the next frame
                int outcome = d.DoubleOrBonusIndex;
                outcomes.Add(outcome);
                switch (outcome)
                {
                    // With 1,500 left and 500 at stake, doubling must bring the prize left to
                    // 1,500 + 2 × 500 = 2,500.
                    case DoubleOrBonusManager.DOUBLED:
                        Assert.Equal(DoubleOrBonusManager.PRIZE_OUT, Sprite(d._coinsPrizeImg));
                        Assert.True(d.coinsPrizeOnValue!.Enabled);
                        // The doubled stake counts into the prize left.
                        f.RunUntil(() => AutoplayDriver.Shown(d.leftPrizeValue) == leftBefore + 2 * stake, "the doubled stake in the prize left");
                        break;
                    case DoubleOrBonusManager.BONOS:
                        // The reply counts in units; dividing by BONO_UNITS gives the bonos that
                        // the panel and marquee show.
                        int won = f.S.slotPlayResult!.gameStatus!.bonus!.won / Constants.BONO_UNITS;
                        Assert.Equal(DoubleOrBonusManager.BONO_OUT, Sprite(d._bonosPrizeImg));
                        Assert.Equal(won.ToString(), d.bonosPrizeOnValue!.Text);
                        f.RunUntil(() => AutoplayDriver.Shown(f.Hud.BonosText) == bonosBefore + won, "the bonos in the marquee");
                        break;
                    case DoubleOrBonusManager.LOST:
                        Assert.Equal("0", d.bonosPrizeOnValue!.Text);
                        Assert.Equal("", d.gamblingPrizeValue!.Text);
                        f.RunUntil(() => f.Engine.Audio.History.Count(x => x.Clip == AssetsPathLibrary.FX_NO_SUBE) > noSube, "the lost sound");
                        break;
                    // Only the risk key was pressed, so an outcome outside the three above is an
                    // error.
                    default:
                        Assert.Fail("a risk was answered as collected");
                        break;
                }
                // The status can still name the gamble while its end is being shown. Without this
                // wait the loop could go round again and WaitForChoice would time out on a choice
                // that never comes.
                f.RunUntil(() => f.S.Status != GameState.DOUBLE_OR_BONUS || f.Clickable(d.CollectButton), "the next step or the end");
            }
            // The server allows five risks at most, and a gamble that reaches the fifth counts as
            // capped.
            Assert.InRange(risks, 1, 5);
            capped |= risks == 5;
            f.PlayOut();
            await f.MarqueeMatchesServerAsync();
        }
        Assert.Equal(3, outcomes.Count);
        Assert.True(capped, "no gamble reached the server's last risk");
    }
}
