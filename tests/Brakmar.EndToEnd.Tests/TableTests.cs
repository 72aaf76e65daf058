using Brakmar.Game;
using Brakmar.Game.Developer;
using Brakmar.Game.Minigames;
using Brakmar.Game.Table;

namespace Brakmar.EndToEnd.Tests;

/// <summary>The table against the real server: reel timings, what the reels show, refusals.</summary>
[Collection(GameCollection.Name)]
public class TableTests
{
    // One frame of slack: a reel sees the painted grid in the frame it is painted or the next one.
    const double Frame = 1.0 / 60 + 1e-6;

    /// <summary>When each reel stops (its blur goes) and when the grid was painted, in seconds after the press.</summary>
    sealed record Spin(double[] Stops, double Painted, float[] LowestY, float[] RestY);

    /// <summary>
    /// Plays one losing spin and samples it after each engine step, with the reply held until
    /// releaseAfter seconds of game time. The loop gives up after 600 frames; a stop not seen by
    /// then stays 0 and an unpainted grid stays -1, so the callers' range checks fail.
    /// </summary>
    static Spin PlayAndTime(TableUnderTest t, double releaseAfter)
    {
        t.Trap(0, 0); // a losing play: the table is idle again right after the stop
        t.HoldReplies = true;
        int sentBefore = t.RequestsSent;
        double t0 = t.Engine.Time.Now;
        t.PressPlay();
        var stops = new double[3];
        var lowest = new float[3];
        var rest = new float[3];
        // Both start at the position right after the press, so the later minimum measures how far
        // the reel dips below it.
        for (int r = 0; r < 3; r++) rest[r] = lowest[r] = t.Reels.BottomReels[r].Transform.LocalPosition.Y;
        double painted = -1;
        bool released = false;
        for (int frame = 0; frame < 600 && (stops.Any(s => s == 0) || t.Reels.ReelsReeling()); frame++)
        {
            double now = t.Engine.Time.Now - t0;
            // The request must have left before its reply can be awaited, however small
            // releaseAfter is. The 1e-9 absorbs rounding in the summed frame times.
            if (!released && t.RequestsSent > sentBefore && now >= releaseAfter - 1e-9)
            {
                t.AwaitHeldReply();
                t.Release();
                released = true;
            }
            t.Game.Harness.Step();
            now = t.Engine.Time.Now - t0;
            if (painted < 0 && t.Grid.gridUpdated) painted = now;
            for (int r = 0; r < 3; r++)
            {
                // Zero means not stopped yet. The 0.05 s guard keeps a reel whose blur has not
                // come on yet from counting as stopped.
                if (stops[r] == 0 && !t.Reels._bottomBlurImages[r].Enabled && now > 0.05) stops[r] = now;
                lowest[r] = Math.Min(lowest[r], t.Reels.BottomReels[r].Transform.LocalPosition.Y);
            }
        }
        t.HoldReplies = false;
        return new Spin(stops, painted, lowest, rest);
    }

    [Fact]
    public async Task Reels_stop_on_their_schedule_for_a_quick_and_a_slow_reply_each_with_its_bounce()
    {
        await using var t = await TableUnderTest.OpenAsync();

        // Quick: the reply is in before 0.6 s, so the reels stop 0.6, 1.0 and 1.4 s after the press.
        var quick = PlayAndTime(t, releaseAfter: 0.15);
        for (int r = 0; r < 3; r++) Assert.InRange(quick.Stops[r], 0.6 + 0.4 * r - Frame, 0.6 + 0.4 * r + Frame);
        t.WaitIdle();

        // Slow: they spin until the grid is painted, then stop 0, 0.4 and 0.8 s after it.
        var slow = PlayAndTime(t, releaseAfter: 2.0);
        // Also fails when the grid was never painted, since Painted is then -1.
        Assert.True(slow.Painted >= 2.0, "painted at " + slow.Painted);
        for (int r = 0; r < 3; r++) Assert.InRange(slow.Stops[r] - slow.Painted, 0.4 * r - Frame, 0.4 * r + Frame);

        // Each stop dips 20 units and comes back to where the reel rests.
        foreach (var spin in new[] { quick, slow })
            for (int r = 0; r < 3; r++)
            {
                // Positions are sampled once a frame, so the exact bottom can fall between two
                // samples; hence one unit of tolerance.
                Assert.InRange(spin.RestY[r] - spin.LowestY[r], 19f, 21f);
                Assert.Equal(spin.RestY[r], t.Reels.BottomReels[r].Transform.LocalPosition.Y, 0.01f);
            }
        t.WaitIdle();
    }

    /// <summary>
    /// Distribution 0 is the losing case: the test expects no lines in its reply and at least one
    /// for the others.
    /// </summary>
    public static TheoryData<string, bool, int, int> Rigged => new()
    {
        // game, top, trap distribution, mode
        { "bottom prize on row 2", false, 1, 2 },
        { "bottom bonos", false, 11, 2 },
        { "bottom losing", false, 0, 0 },
        { "top prize", true, 1, 0 },
        { "top bonos line", true, 11, 0 },
    };

    [Theory]
    [MemberData(nameof(Rigged))]
    public async Task The_reels_show_the_replys_grid_and_light_the_replys_lines(string game, bool top, int distribution, int mode)
    {
        _ = game;
        await using var t = await TableUnderTest.OpenAsync();
        if (top)
        {
            Assert.True(KeyPress.Click(t.Cameras.GoUpButton), "the camera button");
            t.WaitIdle("the top game");
            Assert.False(t.S.cameraIsDown);
        }
        t.Trap(distribution, mode);
        long bank = t.S.Bank, bonos = t.S.Bonos;
        int sent = t.RequestsSent;
        t.HoldReplies = true;
        t.PressPlay();
        t.Game.RunUntil(() => t.RequestsSent > sent, "the play request");
        // The stake leaves the marquee before the reply: the bet, and on top one bono per 250 coins of it.
        Assert.Equal(bank - t.S.Bet, AutoplayDriver.Shown(t.Hud.BankText));
        Assert.Equal(top ? bonos - t.S.Bet / 250 : bonos, AutoplayDriver.Shown(t.Hud.BonosText));
        t.HoldReplies = false;
        var lit = new HashSet<int>();
        t.RunUntil(() =>
        {
            for (int k = 0; k < Constants.TOP_PRIZED_LINES; k++) if (t.Reels.IsPrizedLineLit(k)) lit.Add(k + 1);
            return t.Grid.gridUpdated;
        }, "the reply's grid");
        var r = t.S.slotPlayResult!;
        var grid = r.grid!;
        var lines = r.lines?.Select(l => l.lineNumber).ToHashSet() ?? [];
        t.RunUntil(() =>
        {
            for (int k = 0; k < Constants.TOP_PRIZED_LINES; k++) if (t.Reels.IsPrizedLineLit(k)) lit.Add(k + 1);
            return !t.Reels.ReelsReeling();
        }, "the reels to stop");

        if (top)
        {
            Assert.Equal(9, grid.Length);
            for (int reel = 0; reel < 3; reel++)
                for (int row = 0; row < 3; row++)
                    Assert.Equal(grid[3 * reel + row], t.Grid.ShownTopFigure(reel, row));
        }
        else
        {
            Assert.Equal(12, grid.Length);
            for (int reel = 0; reel < 3; reel++)
                for (int row = 0; row < 4; row++)
                    Assert.Equal(grid[4 * reel + row], t.Grid.ShownBottomFigure(reel, row + 4));
        }
        t.RunUntil(() =>
        {
            for (int k = 0; k < Constants.TOP_PRIZED_LINES; k++) if (t.Reels.IsPrizedLineLit(k)) lit.Add(k + 1);
            return t.Idle;
        }, "the idle table");
        if (top) Assert.Equal(lines.Where(n => n > 0).Order(), lit.Order());
        else Assert.Empty(lit);
        Assert.Equal(distribution == 0, lines.Count == 0);
        // A prize paid at once leaves its lines lit together until the next spin.
        for (int k = 0; k < Constants.TOP_PRIZED_LINES; k++) Assert.Equal(top && lines.Contains(k + 1), t.Reels.IsPrizedLineLit(k));
        t.Trap(0, 0);
        t.PressPlay();
        for (int k = 0; k < Constants.TOP_PRIZED_LINES; k++) Assert.False(t.Reels.IsPrizedLineLit(k));
    }

    [Fact]
    public async Task A_refused_play_shows_its_message_and_gives_the_stake_back_to_the_marquee()
    {
        // The server's play trap is off, so a rigged play is refused with its catalogue code (30).
        var settings = PlayTable.ServerSettings;
        settings["Game:PlayTrapEnabled"] = "false";
        await using var t = await TableUnderTest.OpenAsync(settings);
        long bank = t.S.Bank;
        t.Trap(1, 2);
        t.PressPlay();
        t.RunUntil(() => t.Game.Popups?.CurrentPopupName == Brakmar.Game.UI.PopupCatalog.KNOWN_ERROR && !t.Game.Popups.DeployingPopup, "the refusal");
        t.Game.Frames(120);

        Assert.Equal(30, t.S.errorHandler!.code);
        var message = t.Game.Popups!.CurrentPopup!.Transform.GetChild(1).GetChild(1).GetComponent<Brakmar.Engine.Label>()!.Text;
        Assert.Equal(t.Game.Session.gameConfiguration.settings!.messages!.Single(m => m.key == 30).value!.message, message);
        // The refused play took nothing: the marquee shows the server's bank again.
        Assert.Equal(bank, AutoplayDriver.Shown(t.Hud.BankText));
        Assert.False(t.Reels.ReelsReeling());
        var (coins, _, _) = await new PlayTable(t.Game).ServerAsync();
        Assert.Equal(bank, coins);
    }

    [Fact]
    public async Task Fewer_than_250_coins_show_not_funds_and_send_nothing()
    {
        var settings = PlayTable.ServerSettings;
        // One coin below the limit.
        settings["Game:InitialCoins"] = "249";
        await using var t = await TableUnderTest.OpenAsync(settings);
        int sent = t.RequestsSent;
        t.PressPlay();
        t.RunUntil(() => t.Game.Popups?.CurrentPopupName == Brakmar.Game.UI.PopupCatalog.NOT_FUNDS, "the popup");
        // Gives a delayed request or reel start time to show up before the checks.
        t.Game.Frames(60);
        Assert.Equal(sent, t.RequestsSent);
        Assert.False(t.Reels.ReelsReeling());
        Assert.Equal(249, AutoplayDriver.Shown(t.Hud.BankText));
    }
}
