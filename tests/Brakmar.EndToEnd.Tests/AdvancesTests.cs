/*
 * Plays rounds that offer advances and checks the nudges from the key press to the request and the
 * reels on screen. OfferAdvances must come first, since it brings the table to the point where the
 * player may act. The tests then nudge automatically or by hand, and CheckSent waits for the reply
 * and compares the request and the reels. Each test ends by playing the round out and matching the
 * marquee with the server.
 */
using Brakmar.Game;
using Brakmar.Game.Features;
using Brakmar.Game.Services;

namespace Brakmar.EndToEnd.Tests;

/// <summary>Advances at the table: the counter, nudges by hand and by the machine, standing, the request.</summary>
[Collection(GameCollection.Name)]
public class AdvancesTests
{
    const int TRAP_ADVANCES = 14;

    /// <summary>
    /// Waits until the auto button can be clicked and no step is in process, because keys pressed
    /// earlier could be ignored. The final check makes sure that the reply grants the number of
    /// advances the case relies on.
    /// </summary>
    static void OfferAdvances(TableUnderTest f, int total)
    {
        f.Rig(TRAP_ADVANCES, total);
        f.RunUntil(() => f.Clickable(f.Advances.AutoAdvancesButton) && !f.S.gameInProcess, "the advances to wait for the player");
        Assert.Equal(total, f.S.slotPlayResult!.gameStatus!.advances!.totalAdvances);
    }

    /// <summary>
    /// Counts over the whole audio history, so callers take a reading beforehand and compare the
    /// difference.
    /// </summary>
    int Played(TableUnderTest f, string clip) => f.Engine.Audio.History.Count(h => h.Clip == clip);

    /// <summary>After the reply: the request carried the nudges, every reel sits where they left it and shows the paid window.</summary>
    static void CheckSent(TableUnderTest f, int[] selected, int used)
    {
        // Seeing the request is not enough: the grid is read below, so the wait also requires the
        // status change and a client ready to send again.
        f.RunUntil(() => f.SentTo("playadvances").Count == 1 && f.S.OldStatus == GameState.ADVANCES && f.Game.Session.apiManager.CanSendToServer, "the advances reply");
        var body = f.SentTo("playadvances")[0];
        Assert.Equal(selected, body["selectedAdvances"]!.AsArray().Select(v => v!.GetValue<int>()));
        Assert.Equal(used, body["usedAdvances"]!.GetValue<int>());
        var grid = f.S.slotPlayResult!.grid!;
        for (int r = 0; r < 3; r++)
        {
            Assert.Equal(f.Reels.BottomFigurePositions[selected[r]], f.Reels.BottomReels[r].Transform.LocalPosition.Y, 0.5f);
            // The grid lists four rows for reel 0, then reel 1, then reel 2. Each nudge moves the
            // visible window one figure back along the strip: with 2 nudges, rows 0 to 3 are read
            // from strip places 2 to 5, and with none from 4 to 7.
            for (int row = 0; row < 4; row++) Assert.Equal(grid[4 * r + row], f.Grid.ShownBottomFigure(r, 4 - selected[r] + row));
        }
    }

    public static TheoryData<int[], int, int[], int, int> Automatic => new()
    {
        // sequence, advances, sent, used, times "auto_advances_off" plays
        { [2, 0, 1], 3, [2, 0, 1], 3, 0 },
        { [1, 0, 0], 3, [1, 0, 0], 1, 1 },
        { [0, 0, 0], 2, [0, 0, 0], 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Automatic))]
    public async Task The_machine_nudges_its_sequence_reel_by_reel_and_stands_when_it_runs_out(int[] sequence, int total, int[] sent, int used, int offs)
    {
        await using var f = await TableUnderTest.OpenAsync();
        OfferAdvances(f, total);
        // The server's sequence is the best one; any nudges within the advances are the player's to choose.
        sequence.CopyTo(f.S.slotPlayResult!.gameStatus!.advances!.reelsAutomaticSequence!, 0);
        int offBefore = Played(f, AssetsPathLibrary.FX_AUTO_AVANCES_OFF), standsBefore = Played(f, AssetsPathLibrary.FX_RETENTIONS);

        var nudges = new List<(int Reel, double At)>();
        var seen = new int[3];
        f.Key(FeatureKeys.AUTO);
        // The condition doubles as a sampler: whenever it is evaluated, each reel's seen count
        // catches up with selectedAdvances and every new nudge is logged with the game time.
        f.RunUntil(() =>
        {
            for (int r = 0; r < 3; r++)
                while (seen[r] < f.S.selectedAdvances[r]) { seen[r]++; nudges.Add((r, f.Engine.Time.Now)); }
            return f.SentTo("playadvances").Count == 1;
        }, "the advances request");
        CheckSent(f, sent, used);

        // Reel 0 takes all its nudges, then reel 1, then reel 2, half a second apart.
        Assert.Equal(Enumerable.Range(0, 3).SelectMany(r => Enumerable.Repeat(r, sent[r])), nudges.Select(n => n.Reel));
        // The sequence [2, 0, 1] logs reels 0, 0, 2 and so has two gaps to check; with one nudge
        // or none the loop does not run.
        for (int i = 1; i < nudges.Count; i++) Assert.InRange(nudges[i].At - nudges[i - 1].At, 0.5 - 0.02, 0.5 + 0.02);
        Assert.Equal(offs, Played(f, AssetsPathLibrary.FX_AUTO_AVANCES_OFF) - offBefore);
        // The standing sound is expected once when advances are left over, as with 1 used of 3,
        // and not at all when they are all spent.
        Assert.Equal(used < total ? 1 : 0, Played(f, AssetsPathLibrary.FX_RETENTIONS) - standsBefore);

        f.PlayOut();
        await f.MarqueeMatchesServerAsync();
    }

    public static TheoryData<string, int, string[], bool, int[]> ByHand => new()
    {
        // case, advances, keys tapped in turn, stand at the end, sent
        { "three taps spend them all", 3, [FeatureKeys.REEL_2, FeatureKeys.REEL_2, FeatureKeys.REEL_3], false, [0, 2, 1] },
        { "standing at once sends nothing nudged", 3, [], true, [0, 0, 0] },
        { "a tap, then stand", 2, [FeatureKeys.REEL_1], true, [1, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(ByHand))]
    public async Task Each_tap_nudges_one_figure_and_empties_a_quarter_of_the_counter(string name, int total, string[] taps, bool stand, int[] sent)
    {
        _ = name;
        await using var f = await TableUnderTest.OpenAsync();
        OfferAdvances(f, total);
        Assert.Equal(0.25f * total, f.Advances.greenFillAmount, 3);

        int used = 0;
        foreach (var key in taps)
        {
            // The reel keys start with their digit, so "2" gives reel index 1.
            int reel = key[0] - '1';
            int before = f.S.selectedAdvances[reel];
            f.Key(key);
            used++;
            Assert.Equal(before + 1, f.S.selectedAdvances[reel]);
            // A tap while the reel still moves is ignored.
            f.Key(key);
            Assert.Equal(before + 1, f.S.selectedAdvances[reel]);
            Assert.Equal(used, f.S.usedAdvances);
            // The last advance empties the counter and hides its canvas. The loop ends without
            // waiting for the bounce, and no stand key is needed for the request to go out.
            if (used == total)
            {
                Assert.Equal(0f, f.Advances.greenFillAmount);
                Assert.False(f.Advances._advancesCanvas!.GameObject.ActiveSelf);
                break;
            }
            // With 3 advances the fill goes from 0.75 to 0.5 to 0.25 as the first two are used.
            Assert.Equal(0.25f * (total - used), f.Advances.greenFillAmount, 3);
            // The next tap must wait for the reel to settle, or it would be ignored like the
            // repeated one above.
            f.RunUntil(() => !f.S.gameInProcess, "the nudge's bounce");
        }
        if (stand)
        {
            // Play stays disabled while advances are pending, so standing has to go through its
            // own key.
            Assert.False(f.Clickable(f.Main.btnPlay));
            f.Key(FeatureKeys.STAND);
        }
        CheckSent(f, sent, sent.Sum());
        f.PlayOut();
        await f.MarqueeMatchesServerAsync();
    }
}
