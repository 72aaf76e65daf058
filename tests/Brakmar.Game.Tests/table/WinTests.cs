/*
 * Checks what a win sets off: the meter that counts it up, the lines held on the reels and the
 * tier show for prizes of 10, 25 and 50 bets or more. The table tests run on a TableStage and
 * either call WinPresenter and WinShow directly or send a whole play through the scripted
 * transport. The last two tests run a minigame on a MinigameStage and follow the prize back to the
 * table. Celebrate takes the prize, the bet and an id, and a prize already shown under its id does
 * not open again. Shows open and close while the clock runs, so tests collect the tiers inside the
 * wait condition.
 */
using Brakmar.Engine;
using Brakmar.Game.Content;
using Brakmar.Game.Minigames;
using Brakmar.Game.Reels;
using Brakmar.Game.Table;
using Brakmar.Game.Tests.Core;
using Brakmar.Game.Tests.Minigames;
using Brakmar.Game.UI;

namespace Brakmar.Game.Tests.Table;

/// <summary>The win meter, the held lines and the tier shows, on the manual clock.</summary>
public class WinTests
{
    [Theory]
    // bets won, seconds the meter counts: 0.8 below 2 bets, 5 from 50 bets, each doubling between them the same step
    [InlineData(0.5, 0.8)]
    [InlineData(1.99, 0.8)]
    [InlineData(2, 0.8)]
    [InlineData(10, 2.9)]
    [InlineData(25, 4.1)]
    [InlineData(50, 5.0)]
    [InlineData(500, 5.0)]
    public void The_meter_counts_longer_the_bigger_the_win_against_the_bet(double bets, double seconds)
    {
        using var t = new TableStage();
        var wins = t.Main.GetComponent<WinPresenter>()!;
        var meter = wins.Meter!;
        Assert.False(meter.IsShown);
        // At the stage's bet of 250, half a bet is a win of 125 and 50 bets are 12,500.
        long win = (long)Math.Round(bets * t.S.Bet);
        double start = t.H.Now;
        wins.Add(win);
        Assert.True(meter.IsShown);
        t.H.RunUntil(() => !meter.IsCounting, 600, "the count");
        // Worked for 10 bets: from 2 to 50 is a factor of 25 and from 2 to 10 a factor of 5, half
        // of the doublings, so the count takes 0.8 + 4.2 / 2 = 2.9 seconds. The tolerance of 0.05
        // leaves room for the clock's frame steps.
        Assert.Equal(seconds, t.H.Now - start, 0.05);
        Assert.Equal(NumberText.Grouped(win), meter.Transform.GetChild(1).GetComponent<Label>()!.Text);
        Assert.True(t.Engine.Audio.WasPlayed(WinMeter.TICK));
        // A new round clears the plate.
        wins.RoundStarts();
        Assert.False(meter.IsShown);
    }

    /// <summary>A prize on the bottom paying row paid at once, as the server answers a play.</summary>
    static string LinePrize(long payout, long credits) => """
        {"credits":@C,"playId":"PRIZE-@P","accumulated":0,"grid":[6,8,7,5,4,8,7,12,3,8,7,5],
         "lines":[{"lineNumber":1,"payout":@P,"sequence":[1,4,7],"symbol":7}],
         "gameStatus":{"bonus":{"total":1250,"won":0},"boardingShipMode":{"isActive":{"250":false,"500":false,"1000":false,"2500":false,"5000":false,"10000":false},"loot":0,"lootIncrement":0,"isLoot":false}}}
        """.Replace("@C", credits.ToString()).Replace("@P", payout.ToString());

    /// <summary>
    /// The rows stand on the lower limits of the tiers, which are inclusive: 9.9 bets (2,475 at a
    /// bet of 250) open nothing and 10 bets (2,500) open Gran.
    /// </summary>
    [Theory]
    [InlineData(9.9, WinTiers.Tier.None)]
    [InlineData(10, WinTiers.Tier.Gran)]
    [InlineData(25, WinTiers.Tier.Super)]
    [InlineData(50, WinTiers.Tier.Mega)]
    public void A_line_prize_of_ten_bets_or_more_opens_its_tier_once(double bets, WinTiers.Tier tier)
    {
        using var t = new TableStage();
        var show = WinShow.Of(t.Engine)!;
        t.AllowSending();
        long payout = (long)Math.Round(bets * t.S.Bet);
        // The reply carries the balance after the play. For 10 bets that is 10,000 - 250 + 2,500 =
        // 12,250, which the bank text must show at the end.
        long credits = t.S.Bank - t.S.Bet + payout;
        t.Http.Reply(200, LinePrize(payout, credits));
        int passes = t.Main.PassesDone;
        Assert.True(KeyPress.Click(t.Main.btnPlay));
        t.H.RunUntil(() => t.Http.Sent.Count > 1, 60, "the play request");
        t.Http.Deliver();
        var seen = new HashSet<WinTiers.Tier>();
        string? title = null;
        // The condition runs again and again during the wait, so it doubles as a probe: it notes
        // each tier on show and the first title seen. By the time the play button is clickable the
        // show is over and could no longer be read.
        t.H.RunUntil(() =>
        {
            if (show.Showing != WinTiers.Tier.None) { seen.Add(show.Showing); title ??= show.ShowObject!.Transform.GetChild(3).GetChild(0).GetComponent<Image>()!.Sprite?.Name; }
            return t.Main.PassesDone > passes && KeyPress.CanClick(t.Main.btnPlay);
        }, 60 * 20);
        Assert.Equal(tier == WinTiers.Tier.None ? [] : new[] { tier }, seen.ToArray());
        // The set above would hide the same tier opening twice; the counter does not.
        Assert.Equal(tier == WinTiers.Tier.None ? 0 : 1, show.ShowsOpened);
        if (tier != WinTiers.Tier.None) Assert.Equal(WinContent.TitleSprite(tier), title);
        // The meter, the marquee and the lines all show the prize; a later pass over the same reply shows nothing new.
        var wins = t.Main.GetComponent<WinPresenter>()!;
        Assert.Equal(payout, wins.Meter!.Shown);
        Assert.Equal(NumberText.Grouped(credits), t.Hud.BankText!.Text);
        Assert.True(t.Main.GetComponent<PaylineDisplay>()!.Holding);
        // The same play id again: the routine ends at once and the counter stays put, so a second
        // pass over one reply can't celebrate twice.
        var again = t.Engine.Routines.Start(show.Celebrate(payout, t.S.Bet, t.S.slotPlayResult!.playId));
        Assert.False(again.IsRunning);
        Assert.Equal(tier == WinTiers.Tier.None ? 0 : 1, show.ShowsOpened);
    }

    [Fact]
    public void Space_brings_a_show_to_its_amount_and_a_second_press_closes_it()
    {
        using var t = new TableStage();
        // A table that has heard from the server, as a player's has: the play button takes clicks only then.
        t.AllowSending();
        var show = WinShow.Of(t.Engine)!;
        // 60 bets lie above the limit of 50, so the Mega show opens.
        long prize = 60L * t.S.Bet;
        var run = t.Engine.Routines.Start(show.Celebrate(prize, t.S.Bet, "SHOW-1"));
        t.H.Advance(0.5);
        Assert.Equal(WinTiers.Tier.Mega, show.Showing);
        // The count must still be running here, or the first press would have nothing to bring to
        // its end.
        Assert.NotEqual(NumberText.Grouped(prize), show.ShownAmount!.Text);
        Assert.True(KeyPress.CanClick(show.SkipButton), "the skip layer takes the press");
        // The table's own keys are covered while the show takes the press.
        Assert.False(KeyPress.CanClick(t.Main.btnPlay));
        Press(t, KeyPress.SPACE);
        Assert.Equal(NumberText.Grouped(prize), show.ShownAmount!.Text);
        Assert.True(run.IsRunning, "the first press leaves the show up");
        Press(t, KeyPress.SPACE);
        t.H.RunUntil(() => !run.IsRunning, 60, "the show to close");
        Assert.Null(show.ShowObject);
        t.H.Step(2);
        Assert.False(show.SkipButton!.GameObject.ActiveInHierarchy);
        Assert.True(KeyPress.CanClick(t.Main.btnPlay));
        // A show that runs its course stays at least its tier's time.
        double start = t.H.Now;
        // A new id is needed, as a repeated one would open nothing. Ten bets give the Gran tier,
        // whose time is the lower bound below.
        run = t.Engine.Routines.Start(show.Celebrate(10L * t.S.Bet, t.S.Bet, "SHOW-2"));
        t.H.RunUntil(() => !run.IsRunning, 60 * 10, "the show to run its course");
        Assert.InRange(t.H.Now - start, WinTiers.ShowSeconds(WinTiers.Tier.Gran), WinTiers.ShowSeconds(WinTiers.Tier.Gran) + 0.5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_less_flashing_asked_for_the_held_figures_and_the_show_hold_a_steady_light(bool reduced)
    {
        using var t = new TableStage();
        t.Engine.Screen.ReduceFlashing = reduced;
        t.S.slotPlayResult!.grid = [6, 8, 7, 5, 4, 8, 7, 12, 3, 8, 7, 5];
        var grid = t.Main.GetComponent<GridManager>()!;
        // The figures are drawn from the grid before the line is held, so that the hold has images
        // to light.
        grid.UpdateBottomGrid(false);
        t.Main.GetComponent<PaylineDisplay>()!.Hold(top: false, [new Protocol.PrizedLine { lineNumber = 1, sequence = [1, 4, 7] }]);
        var figure = grid.PayingImage(1)!;
        // The held figure is lit in both cases; less flashing takes away the movement, not the
        // light.
        Assert.EndsWith("-light", figure.Sprite!.Name);
        var scales = new HashSet<float>();
        for (int i = 0; i < 60; i++) { t.H.Step(); scales.Add(figure.Transform.LocalScale.X); }
        // One distinct scale over 60 steps means a steady figure. The comparison works both ways:
        // without the setting the figure has to move.
        Assert.Equal(reduced, scales.Count == 1);

        var show = WinShow.Of(t.Engine)!;
        t.Engine.Routines.Start(show.Celebrate(60L * t.S.Bet, t.S.Bet, "STEADY"));
        // Samples are taken a second into the show, and the rays' angle and the title's scale are
        // paired so that movement in either one counts.
        t.H.Advance(1);
        var rays = show.ShowObject!.Transform.GetChild(1);
        var title = show.ShowObject.Transform.GetChild(3).GetChild(0);
        var looks = new HashSet<(float, float)>();
        for (int i = 0; i < 30; i++) { t.H.Step(); looks.Add((rays.LocalEulerAngles.Z, title.LocalScale.X)); }
        Assert.Equal(reduced, looks.Count == 1);
    }

    /// <summary>
    /// The step after the key up lets the release register, so two calls in a row count as two
    /// separate presses.
    /// </summary>
    static void Press(TableStage t, string key)
    {
        t.Engine.Input.KeyDown(key);
        t.H.Step();
        t.Engine.Input.KeyUp(key);
        t.H.Step();
    }

    [Fact]
    public void A_ball_game_of_twenty_five_bets_opens_its_tier_once()
    {
        using var stage = new MinigameStage();
        // The layer is kept across scenes, and the show fetched below is read both during the
        // minigame and back at the table.
        stage.Engine.Instantiate(PopupTemplates.LAYER).KeepAcrossScenes();
        var show = WinShow.Of(stage.Engine)!;
        // Slot 2 multiplies the 5,000 prize by 5: 25 bets of 1,000.
        stage.Hold(Replies.Ball(Constants.ABORDAJE_BOT_MINIGAME_ID, [2, -1, 5, 3, 1], 5000), cameraDown: true);
        stage.H.LoadScene(MinigameRoad.ABORDAJE_SCENE);
        var game = stage.Engine.MainCamera!.GetComponent<AbordajeMinigameManager>()!;
        stage.Server.Reply(Replies.Ended(25_000));
        Assert.True(stage.RunUntil(() => game.canThrowBall, 30), "the ball can be thrown");
        var target = stage.Engine.Find("Board/Slot2")!.Transform.Position;
        // The ball is placed by hand instead of thrown: throwing is switched off, the body is
        // freed, and it is set at rest just above slot 2 so that it falls in.
        game.canThrowBall = false;
        game.rb!.Constraints = FreezeConstraints.None;
        game.rb.Transform.Position = target + new System.Numerics.Vector3(0, 0.7f, -0.1f);
        game.rb.Velocity = System.Numerics.Vector3.Zero;
        var seen = new HashSet<WinTiers.Tier>();
        Assert.True(stage.RunUntil(() =>
        {
            if (show.Showing != WinTiers.Tier.None) seen.Add(show.Showing);
            return stage.Engine.Scenes.ActiveSceneName == "Main";
        }, 40), "back to the table");
        Assert.Equal(25_000, game.CountedPrize);
        Assert.Equal([WinTiers.Tier.Super], seen.ToArray());
        // Two more seconds at the table give its own passes time to run; they must not open the
        // prize a second time.
        stage.Run(2);
        Assert.Equal(1, show.ShowsOpened);
    }

    [Fact]
    public void A_minigame_total_of_fifty_bets_opens_its_tier_once()
    {
        using var stage = new MinigameStage();
        stage.Engine.Instantiate(PopupTemplates.LAYER).KeepAcrossScenes();
        var show = WinShow.Of(stage.Engine)!;
        // A fixed seed makes the game's random draws the same in every run.
        stage.Services.KrakenRandom = () => new Random(5);
        // Three picks are made, so the first three values count: 20,000 + 20,000 + 10,000 =
        // 50,000, the total that the closing reply confirms.
        int[] turns = [20_000, 20_000, 10_000, 0, 500, 700];
        stage.Hold(Replies.Kraken(turns), cameraDown: false);
        stage.Server.Responder = Replies.Serve(Constants.KRAKEN_MINIGAME_ID, n => Replies.Kraken(turns, n), Replies.Ended(50_000));
        stage.H.LoadScene(MinigameRoad.KRAKEN_SCENE);
        var game = stage.Engine.MainCamera!.GetComponent<KrakenMinigameManager>()!;
        var seen = new HashSet<WinTiers.Tier>();
        for (int pick = 1; pick <= 3; pick++)
        {
            // Each pick once the count of the last one has ended (a press during it would end the count instead).
            Assert.True(stage.RunUntil(() => game.CanSelectShield && !WinSkip.Of(stage.Engine).Active, 20), "pick " + pick);
            stage.Press(pick.ToString());
        }
        Assert.True(stage.RunUntil(() =>
        {
            if (show.Showing != WinTiers.Tier.None) seen.Add(show.Showing);
            return stage.Engine.Scenes.ActiveSceneName == "Main";
        }, 40), "back to the table");
        Assert.Equal(50_000, game.CountedPrize);
        // One Mega for the whole game: the tier goes by the total, and the single picks of 20,000
        // and 10,000 open no show of their own.
        Assert.Equal([WinTiers.Tier.Mega], seen.ToArray());
        stage.Run(2);
        Assert.Equal(1, show.ShowsOpened);
    }
}
