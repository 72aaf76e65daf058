/*
 * Drives a real table through the hold phase of a spin and checks what the player sees and what
 * the server is sent. Both tests open a table, call OfferHolds to reach the point where the game
 * waits for a choice, and press space to start the held spin. They then wait for the
 * playretentions request, play the round out and compare the marquee with the server. The holds
 * live in arrays of three, one entry per reel from the left, where 1 keeps a reel still and 0 lets
 * it spin.
 */
using Brakmar.Game;
using Brakmar.Game.Features;
using Brakmar.Game.Reels;
using Brakmar.Game.UI;

namespace Brakmar.EndToEnd.Tests;

/// <summary>Holds at the table: the suggestion, taps, chains, shadows and lit figures, the held spin and its request.</summary>
[Collection(GameCollection.Name)]
public class RetentionsTests
{
    const int TRAP_HOLDS = 18;

    /// <summary>Rigs holds and makes <paramref name="suggestion"/> the reply's suggestion before the table shows it.</summary>
    static void OfferHolds(TableUnderTest f, int[] suggestion)
    {
        f.Rig(TRAP_HOLDS, 0);
        // Copies into the reply's existing array rather than replacing it, since the check below
        // expects the table's selection to be that same instance.
        suggestion.CopyTo(f.S.slotPlayResult!.gameStatus!.retentions!.sugestedRetentions!, 0);
        f.RunUntil(() => f.Clickable(f.Main.btnPlay) && !f.S.gameInProcess, "the holds to wait for the player");
        Assert.Same(f.S.slotPlayResult!.gameStatus!.retentions!.sugestedRetentions, f.S.selectedRetentions);
    }

    /// <summary>
    /// Compares sprite names, so a button with no sprite counts as dark.
    /// </summary>
    static bool[] ReelButtonsLit(TableUnderTest f) =>
        f.Reels._bottomReelBtnsImages.Select(i => i!.Sprite?.Name == ReelsManager.REEL_BUTTON_LIT).ToArray();

    /// <summary>
    /// Neighbouring reels share chains: reel 0 shows 0 and 1, reel 1 shows 1 to 3, reel 2 shows 3
    /// and 4. Releasing reel 1 from [1, 1, 0] therefore leaves chain 1 up, because reel 0 still
    /// needs it.
    /// </summary>
    public static TheoryData<string, int[], string[], int[], int[]> Taps => new()
    {
        // case, suggestion, reels tapped, chains shown, sent
        { "the suggestion as it comes", [1, 0, 1], [], [0, 1, 3, 4], [1, 0, 1] },
        { "holding a third lets the other two go", [1, 1, 0], [FeatureKeys.REEL_3], [3, 4], [0, 0, 1] },
        { "releasing reel 1 keeps the link to reel 0", [1, 1, 0], [FeatureKeys.REEL_2], [0, 1], [1, 0, 0] },
        { "a held reel released and held again", [0, 1, 0], [FeatureKeys.REEL_2, FeatureKeys.REEL_2], [1, 2, 3], [0, 1, 0] },
        { "nothing held: every reel spins", [1, 0, 0], [FeatureKeys.REEL_1], [], [0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public async Task Chains_shadows_and_lit_figures_follow_the_holds_and_the_held_reels_stay_still(string name, int[] suggestion, string[] taps, int[] chains, int[] sent)
    {
        _ = name;
        await using var f = await TableUnderTest.OpenAsync();
        OfferHolds(f, suggestion);
        foreach (var key in taps) f.Key(key);
        f.Frames(2);
        // The buttons under the reels are lit while a tap holds, and go dark once the held spin is under way.
        Assert.Equal([true, true, true], ReelButtonsLit(f));

        var shadows = f.Engine.MainCamera!.GetComponent<ShadowsManager>()!;
        Assert.Equal(chains, Enumerable.Range(0, 5).Where(f.Holds.ChainShown));
        Assert.Equal(sent, f.S.selectedRetentions);
        for (int r = 0; r < 3; r++)
        {
            bool held = sent[r] == 1;
            Assert.Equal(held ? 0 : ShadowsManager.DEFAULT_LEVEL, shadows.BottomShadowLevel(r));
            Assert.Equal(held ? 0 : ShadowsManager.DEFAULT_LEVEL, shadows.TopShadowLevel(r));
            Assert.Equal(held ? 1f : 0.9f, f.Grid._bottomReel_Images[r, 6]!.Transform.LocalScale.X, 3);
        }

        // ToArray takes the figures now; a lazy query would read them again after the spin and
        // compare the reels with themselves.
        var before = Enumerable.Range(0, 3).Select(r => Enumerable.Range(4, 4).Select(s => f.Grid.ShownBottomFigure(r, s)).ToArray()).ToArray();
        f.Key(Brakmar.Game.Table.KeyboardMap.SPACE);
        f.Frames(5);
        for (int r = 0; r < 3; r++) Assert.Equal(sent[r] == 0, f.Reels._bottomBlurImages[r].Enabled);
        Assert.Equal([false, false, false], ReelButtonsLit(f));
        Assert.DoesNotContain(Enumerable.Range(0, 5), f.Holds.ChainShown);

        // The request alone is not enough: the reels must also have stopped before their figures
        // can be compared.
        f.RunUntil(() => f.SentTo("playretentions").Count == 1 && f.S.OldStatus == GameState.RETENTIONS && !f.Reels.ReelsReeling(), "the held spin");
        Assert.Equal(sent, f.SentTo("playretentions")[0]["selectedRetentions"]!.AsArray().Select(v => v!.GetValue<int>()));
        for (int r = 0; r < 3; r++)
            if (sent[r] == 1) Assert.Equal(before[r], Enumerable.Range(4, 4).Select(s => f.Grid.ShownBottomFigure(r, s)));
        f.PlayOut();
        // Reels that were held get their shadow back as well once the round is over.
        for (int r = 0; r < 3; r++) Assert.Equal(ShadowsManager.DEFAULT_LEVEL, shadows.BottomShadowLevel(r));
        await f.MarqueeMatchesServerAsync();
    }

    [Fact]
    public async Task The_held_spin_needs_no_coins_for_a_stake()
    {
        var settings = PlayTable.ServerSettings;
        settings["Game:InitialCoins"] = "250";
        await using var f = await TableUnderTest.OpenAsync(settings);
        OfferHolds(f, [0, 1, 0]);
        // The first spin has used up the 250 coins, so a held spin that charged a stake could not
        // be paid.
        Assert.Equal(0, f.S.Bank);
        f.Key(Brakmar.Game.Table.KeyboardMap.SPACE);
        f.RunUntil(() => f.SentTo("playretentions").Count == 1 && f.S.OldStatus == GameState.RETENTIONS, "the held spin");
        // No popup at all gives null here, which also passes.
        Assert.NotEqual(PopupCatalog.NOT_FUNDS, f.Game.Popups?.CurrentPopupName);
        f.PlayOut();
        await f.MarqueeMatchesServerAsync();
    }
}
