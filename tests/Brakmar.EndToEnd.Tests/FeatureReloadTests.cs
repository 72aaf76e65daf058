/*
 * Loses the reply to one decision in each bar feature and checks that a reload brings the feature
 * back as the server holds it. Offer rigs the play and returns its route, FailNext arms a time-out
 * for that route, Decide presses the key, and ReloadToTable goes through the popup and the home
 * screen. The play id read by Record before and after tells whether the server had taken the
 * decision. The restored screen is then compared with the server's reply and played to its end.
 */
using Brakmar.Game;
using Brakmar.Game.Features;
using Brakmar.Game.Table;

namespace Brakmar.EndToEnd.Tests;

/// <summary>A feature's decision whose reply never comes: the popup, the reload, the feature again where the server left it.</summary>
[Collection(GameCollection.Name)]
public class FeatureReloadTests
{
    /// <summary>
    /// With false the decision is lost on the way, so the same play id must return; with true the
    /// server has moved on and the id must differ.
    /// </summary>
    public static TheoryData<string, bool> Interrupted => new()
    {
        // feature, the server got the decision before the link failed
        { GameState.ADVANCES, false },
        { GameState.RETENTIONS, false },
        { GameState.DOUBLE_OR_BONUS, true },
        { GameState.UP_OR_BONUS, true },
    };

    [Theory]
    [MemberData(nameof(Interrupted))]
    public async Task After_the_reload_the_feature_is_back_where_the_server_left_it(string feature, bool reached)
    {
        await using var f = await TableUnderTest.OpenAsync();
        // Only the ladder can need another attempt, since its risk may end the feature; the others
        // return in the first pass.
        for (int attempt = 0; attempt < 10; attempt++)
        {
            string route = Offer(f, feature);
            string playId = Record(f, feature)!.playId!;
            // Armed after Offer, so that no request Offer causes, such as the nudge, can use up
            // the failure.
            f.FailNext(route, reached);
            Decide(f, feature);
            // Counted before the reload; an equal count afterwards shows that restoring the ladder
            // played no climb.
            int climbs = f.Engine.Audio.History.Count(h => h.Clip == Brakmar.Game.Services.AssetsPathLibrary.V_SUBE);
            f.ReloadToTable();

            var r = f.S.slotPlayResult!;
            if (feature == GameState.UP_OR_BONUS && f.S.Status != GameState.UP_OR_BONUS)
            {
                // The risk turned the prize into bonos: nothing is left to restore; try again.
                f.PlayOut();
                await f.MarqueeMatchesServerAsync();
                continue;
            }
            Assert.Equal(feature, f.S.Status);
            var restored = Record(f, feature)!;
            if (reached) Assert.NotEqual(playId, restored.playId);
            else Assert.Equal(playId, restored.playId);
            switch (feature)
            {
                case GameState.ADVANCES:
                    f.RunUntil(() => f.Clickable(f.Advances.AutoAdvancesButton), "the advances offered again");
                    // Each remaining advance fills a quarter of the bar: two advances give 0.5.
                    Assert.Equal(0.25f * r.gameStatus!.advances!.totalAdvances, f.Advances.greenFillAmount, 3);
                    Assert.Equal([0, 0, 0], f.S.selectedAdvances);
                    // The reply's grid is flat with eight figures per reel, so reel 2, slot 3 is
                    // index 19.
                    for (int reel = 0; reel < 3; reel++)
                        for (int slot = 0; slot < 8; slot++)
                            Assert.Equal(r.gameStatus.advances.grid![8 * reel + slot], f.Grid.ShownBottomFigure(reel, slot));
                    break;
                case GameState.RETENTIONS:
                    f.RunUntil(() => f.Clickable(f.Main.btnPlay), "the holds offered again");
                    var held = r.gameStatus!.retentions!.sugestedRetentions!;
                    // Same, not Equal: the selection must be the reply's own array, which means
                    // the suggested holds are preselected.
                    Assert.Same(held, f.S.selectedRetentions);
                    for (int reel = 0; reel < 3; reel++)
                    {
                        // Chains are addressed by even indices: 0, 2 and 4 for the three reels.
                        Assert.Equal(held[reel] == 1, f.Holds.ChainShown(2 * reel));
                        // The reply has four rows per reel, shown in slots 4 to 7: reel 2, row 1
                        // is index 9 and appears in slot 5.
                        for (int row = 0; row < 4; row++) Assert.Equal(r.gameStatus.retentions.grid![4 * reel + row], f.Grid.ShownBottomFigure(reel, 4 + row));
                    }
                    break;
                case GameState.DOUBLE_OR_BONUS:
                    f.RunUntil(() => f.Clickable(f.Double.CollectButton), "the gamble offered again");
                    var d = r.gameStatus!.doubleOrBonus!;
                    // The remaining amount still includes the stake, so 2,000 remaining with 500
                    // staked shows 1,500 left.
                    Assert.Equal(UpOrBonusManager.FormatValue(d.remaining - d.prizeToGamble), f.Double.leftPrizeValue!.Text);
                    Assert.Equal(UpOrBonusManager.FormatValue(d.prizeToGamble), f.Double.gamblingPrizeValue!.Text);
                    break;
                case GameState.UP_OR_BONUS:
                    f.RunUntil(() => f.Clickable(f.Up.CollectButton), "the ladder offered again");
                    Assert.True(r.gameStatus!.upOrBonus!.up);
                    Assert.Equal(UpOrBonusManager.LevelOf(r.gameStatus.upOrBonus.multiplier), f.Up.CurrentIndex);
                    Assert.Equal(UpOrBonusManager.FormatValue(r.gameStatus.upOrBonus.multiplier * (long)f.S.Bet), f.Up._selectedValue!.Text);
                    // The ladder opens on the prize: nothing climbed on this screen.
                    Assert.Equal(climbs, f.Engine.Audio.History.Count(h => h.Clip == Brakmar.Game.Services.AssetsPathLibrary.V_SUBE));
                    break;
            }
            // Checked once on the restored screen and again after playing out, so an error in the
            // reload is not hidden by the final payment.
            await f.MarqueeMatchesServerAsync();
            f.PlayOut();
            await f.MarqueeMatchesServerAsync();
            return;
        }
        Assert.Fail("every risk turned into bonos");
    }

    /// <summary>
    /// Rigs a play that opens the feature, waits until it accepts a decision, and returns the part
    /// of the route that FailNext matches.
    /// </summary>
    static string Offer(TableUnderTest f, string feature)
    {
        switch (feature)
        {
            case GameState.ADVANCES:
                f.Rig(14, 2);
                f.RunUntil(() => f.Clickable(f.Advances.StandButton), "the advances");
                // One nudge by hand before the stand that fails.
                f.Key(FeatureKeys.REEL_1);
                // The nudge must be finished before the failure is armed and the next key is
                // pressed.
                f.RunUntil(() => !f.S.gameInProcess, "the nudge");
                return "playadvances";
            case GameState.RETENTIONS:
                f.Rig(18, 0);
                f.RunUntil(() => f.Clickable(f.Main.btnPlay), "the holds");
                return "playretentions";
            case GameState.DOUBLE_OR_BONUS:
                f.Rig(3, 2);
                f.RunUntil(() => f.Clickable(f.Double.CollectButton), "the gamble");
                return "playdoubleorbonus";
            default:
                f.Rig(2, 2);
                f.RunUntil(() => f.Clickable(f.Up.RiskButton), "the ladder");
                return "playuporbonus";
        }
    }

    /// <summary>
    /// For double-or-bonus the decision is to collect one stake, which leaves further stakes open;
    /// the ladder has to risk, as collecting would end it.
    /// </summary>
    static void Decide(TableUnderTest f, string feature) => f.Key(feature switch
    {
        GameState.ADVANCES or GameState.RETENTIONS => KeyboardMap.SPACE,
        GameState.DOUBLE_OR_BONUS => FeatureKeys.COLLECT,
        _ => FeatureKeys.RISK,
    });

    sealed record Pending(string? playId);

    /// <summary>
    /// Always returns a record; its playId is null when the reply lacks that feature.
    /// </summary>
    static Pending? Record(TableUnderTest f, string feature)
    {
        var g = f.S.slotPlayResult?.gameStatus;
        return feature switch
        {
            GameState.ADVANCES => new(g?.advances?.playId),
            GameState.RETENTIONS => new(g?.retentions?.playId),
            GameState.DOUBLE_OR_BONUS => new(g?.doubleOrBonus?.playId),
            _ => new(g?.upOrBonus?.playId),
        };
    }
}
