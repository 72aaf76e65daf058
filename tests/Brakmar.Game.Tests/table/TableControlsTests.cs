/*
 * Drives the table's controls through a TableStage and checks the state and the drawn objects
 * after each move. Input arrives in three ways: direct calls on a manager, KeyPress.Click on a
 * button, and raw key or pointer events on the engine. Moves take time on the manual clock, so a
 * test steps it with RunUntil until a flag such as gameInProcess or paytableIsDeploying clears, or
 * with Settle for a fixed time, before it reads positions. Tests that play or click the camera
 * buttons call AllowSending first, because the client sends nothing until a first reply has been
 * handled.
 */
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Content;
using Brakmar.Game.Features;
using Brakmar.Game.Minigames;
using Brakmar.Game.Services;
using Brakmar.Game.Table;
using Brakmar.Game.Tests.Core;
using Brakmar.Game.UI;
using Brakmar.Protocol;

namespace Brakmar.Game.Tests.Table;

/// <summary>The camera, the paytable, the boarding figures, the keyboard, the play trap and the small helpers of the table.</summary>
public class TableControlsTests
{
    /// <summary>
    /// Each action sets one blocking condition on an otherwise idle table, so a refusal can be
    /// traced to that condition.
    /// </summary>
    public static TheoryData<string, Action<GameState>> Refusals => new()
    {
        { "a play is running", s => s.ActivateGameInProcess() },
        { "a feature is pending", s => s.Status = GameState.DOUBLE_OR_BONUS },
        { "the paytable is moving", s => s.paytableIsDeploying = true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_camera_refuses_to_move(string @case, Action<GameState> busy)
    {
        _ = @case;
        using var t = new TableStage();
        busy(t.S);
        t.Cameras.SetCamera();
        // The wait gives a wrongly started move time to show up; checking straight after the call
        // could miss it.
        t.Settle(1.5);
        Assert.True(t.S.cameraIsDown);
        Assert.False(t.S.cameraIsMoving);
        Assert.Equal(0, t.Engine.MainCamera!.Transform.LocalPosition.Y);
    }

    [Fact]
    public void The_camera_goes_up_and_down_and_hides_go_up_without_bonos()
    {
        using var t = new TableStage(new TableStage.Setup { Bonos = 8 });
        // A table that has heard from the server, as a player's has: the play button takes clicks only then.
        t.AllowSending();
        var reelButton = t.Reels.bottomReelButtons[0].Transform;
        // The height with the camera down is the reference for both directions: the button sits
        // MOVING_OFFSET lower while the camera is up and must return to exactly this place.
        float y0 = reelButton.LocalPosition.Y;
        Assert.True(KeyPress.Click(t.Cameras.GoUpButton));
        // A camera move holds gameInProcess, so the flag clearing marks the arrival.
        t.H.RunUntil(() => !t.S.gameInProcess, 300);
        Assert.False(t.S.cameraIsDown);
        Assert.Equal(13, t.Engine.MainCamera!.Transform.LocalPosition.Y, 0.01f);
        Assert.Equal(y0 - CameraManager.MOVING_OFFSET, reelButton.LocalPosition.Y, 0.01f);
        Assert.True(KeyPress.CanClick(t.Cameras.GoDownButton));

        // Emptied while the camera is still up, so the arrival below has to leave the go-up button
        // unclickable; the play button must work all the same.
        t.S.Bonos = 0;
        Assert.True(KeyPress.Click(t.Cameras.GoDownButton));
        t.H.RunUntil(() => !t.S.gameInProcess, 300);
        Assert.True(t.S.cameraIsDown);
        Assert.Equal(y0, reelButton.LocalPosition.Y, 0.01f);
        Assert.False(KeyPress.CanClick(t.Cameras.GoUpButton));
        Assert.True(KeyPress.CanClick(t.Main.btnPlay));
    }

    [Fact]
    public void A_camera_move_folds_the_open_paytable_and_unfolds_it_on_arrival()
    {
        using var t = new TableStage(new TableStage.Setup { Bonos = 8 });
        t.Paytable.PaytableClick(false);
        t.H.RunUntil(() => !t.S.paytableIsDeploying, 120);
        Assert.True(t.Paytable.IsCurrentPaytableActive());

        t.Cameras.SetCamera();
        // Catches the paytable folded while the camera is still on its way. The checks after the
        // arrival see an open paytable again and could not tell that it had ever closed.
        t.H.RunUntil(() => t.S.cameraIsMoving && !t.Paytable.IsCurrentPaytableActive(), 120);
        t.H.RunUntil(() => !t.S.gameInProcess, 300);
        Assert.False(t.S.cameraIsDown);
        Assert.True(t.Paytable.IsCurrentPaytableActive());
        // The paytable now open is the top one, so the bottom one has to be inactive.
        Assert.False(t.Paytable._bottomPaytable!.ActiveSelf);
    }

    [Fact]
    public void The_paytable_shows_the_prizes_at_the_bet_and_refuses_a_tap_while_it_moves()
    {
        // 400 is in the ladder because it is no multiple of 250, which shows how the bonos are
        // rounded further down.
        using var t = new TableStage(new TableStage.Setup { Bets = [250, 400, 1000], Bank = 50_000 });
        t.S.Bet = 1000;
        t.Paytable.UpdateBottomPaytableValues();
        t.Paytable.UpdateBottomPaytableBonos();
        // At a bet of 1000 the prizes run from 2 times the bet (2K) to 500 times (500K). The bonos
        // are multiples of the 4 that this bet is worth: 1, 2 and 6 times.
        Assert.Equal(["2K", "4K", "8K", "12K", "16K", "20K", "50K", "100K", "500K"], t.Paytable._bottomPaytablePrizes.Select(l => l.Text));
        Assert.Equal(["4", "8", "24"], t.Paytable._bottomPaytableBonos.Select(l => l.Text));
        // Legible in the default 540 × 960 window (half the reference size): every value at 12 px or more, never shrunk.
        var values = t.Paytable._bottomPaytablePrizes.Concat(t.Paytable._topPaytablePrizes).Concat(t.Paytable._bottomPaytableBonos).Concat(t.Paytable._topPaytableBonos);
        Assert.All(values, l => Assert.True(l.FontSize * 0.5f >= 12 && (!l.AutoSize || l.MinFontSize * 0.5f >= 12), l.GameObject.Name + " " + l.FontSize));
        // The wild and the bonos are explained on the bonos face; the notes are no rows of it.
        Assert.Equal(3, t.Paytable._bottomPaytableBonos.Length);
        // The notes are told apart from the panel's other labels by the colon in their text, so a
        // colon in another label there would break this check.
        var notes = t.Paytable._bottomBonosPanel!.GetComponentsInChildren<Label>(includeInactive: true).Select(l => l.Text).Where(x => x.Contains(':')).ToArray();
        Assert.Equal([MainTemplates.WILD_NOTE, MainTemplates.BONOS_NOTE], notes);
        // Bonos are whole units of 250, rounded down: 400 / 250 gives 1, and 1000 / 250 gives 4.
        foreach (var (bet, bonos) in new[] { (250, "1"), (400, "1"), (1000, "4") })
        {
            t.S.Bet = bet;
            t.Paytable.UpdateTopPaytableBonos();
            Assert.Equal(bonos, t.Paytable._topPaytableBonos[0].Text);
        }

        t.Paytable.PaytableClick(false);
        t.Settle(0.3);
        t.Paytable.PaytableClick(false); // within the half second of the first: refused
        t.H.RunUntil(() => !t.S.paytableIsDeploying, 120);
        // An accepted second tap would have folded the paytable again, so finding it deployed
        // proves the refusal.
        Assert.True(t.Paytable.MyDeployedPaytable);
        Assert.True(t.Paytable.IsCurrentPaytableActive());
    }

    [Fact]
    public void The_boarding_figures_come_in_when_a_bet_switches_the_mode_on_and_leave_when_it_goes()
    {
        // The mode is looked up by the bet written as text. Only 500 has it on, so the first press
        // (250 to 500) brings the figures in and the second (500 to 1000) sends them away.
        var result = new SlotPlayResult
        {
            gameStatus = new GameStatus
            {
                bonus = new Bonus { total = 1250 },
                boardingShipMode = new BoardingShipMode { isActive = new() { ["250"] = false, ["500"] = true, ["1000"] = false } },
            },
        };
        using var t = new TableStage(new TableStage.Setup { Bets = [250, 500, 1000], Bank = 50_000, Result = result });
        Assert.False(t.Boarding._braklings!.ActiveSelf);

        t.Bets.RaiseBet();
        t.Settle(1);
        Assert.True(t.Boarding.isBraklingsShowing);
        // In the position tables, entry 1 is the place on the table and entry 0 the place the
        // figures leave to.
        Assert.Equal(AlAbordajeManager._bottomMaleBraklingPos[1], Xy(t.Boarding._maleBrakling!));
        Assert.Equal(AlAbordajeManager._bottomFemaleBraklingPos[1], Xy(t.Boarding._femaleBrakling!));
        Assert.True(t.Boarding._alAbordajeOnImg!.Enabled);

        t.Bets.RaiseBet();
        t.Settle(1);
        Assert.False(t.Boarding.isBraklingsShowing);
        Assert.Equal(AlAbordajeManager._bottomMaleBraklingPos[0], Xy(t.Boarding._maleBrakling!));
        Assert.False(t.Boarding._alAbordajeOnImg!.Enabled);
    }

    [Fact]
    public void The_boarding_figures_leave_when_a_play_finds_the_ship_sailed_off()
    {
        var result = new SlotPlayResult
        {
            credits = 50_000,
            gameStatus = new GameStatus
            {
                bonus = new Bonus { total = 1250 },
                boardingShipMode = new BoardingShipMode { isActive = new() { ["250"] = true, ["500"] = false }, loot = 3000 },
            },
        };
        // The table opens at 250, where the mode is on, so the figures are already in before the
        // play. The bet stays the same throughout; the reply alone switches the mode off.
        using var t = new TableStage(new TableStage.Setup { Bets = [250, 500], Bank = 50_000, Result = result });
        t.Settle(1);
        Assert.True(t.Boarding.isBraklingsShowing);
        Assert.True(t.S.alAbordaje);
        t.AllowSending();
        // A lost play: credits are 50,000 less the bet of 250, and isActive is now false for both
        // bets. The loot stays at 3000, so it is the mode and not the loot that sends the figures
        // away.
        t.Http.Reply(200, """
            {"credits":49750,"playId":"LOSS-1","accumulated":0,"grid":[6,8,7,5,4,8,1,12,3,8,7,5],
             "gameStatus":{"bonus":{"total":1250,"won":0},"boardingShipMode":{"isActive":{"250":false,"500":false},"loot":3000,"lootIncrement":0,"isLoot":false}}}
            """);
        // Read before the click, so the later wait asks for a pass finished after it. A clickable
        // button alone would not show that the play had gone through.
        int passes = t.Main.PassesDone;
        Assert.True(KeyPress.Click(t.Main.btnPlay));
        // AllowSending has already left one request in the list, so a count above 1 means that the
        // play request is out and its reply can be delivered.
        t.H.RunUntil(() => t.Http.Sent.Count > 1, 60, "the play request");
        t.Http.Deliver();
        t.H.RunUntil(() => t.Main.PassesDone > passes && KeyPress.CanClick(t.Main.btnPlay), 60 * 20, "the play to settle");
        t.Settle(1);
        Assert.False(t.S.alAbordaje);
        Assert.False(t.Boarding.isBraklingsShowing);
        Assert.Equal(AlAbordajeManager._bottomMaleBraklingPos[0], Xy(t.Boarding._maleBrakling!));
        Assert.False(t.Boarding._alAbordajeOnImg!.Enabled);
    }

    [Fact]
    public void Entering_with_the_camera_up_shows_the_figures_low_on_the_screen_even_with_the_mode_off()
    {
        // The stage's plain result has the mode off for every bet, so it is the raised camera that
        // brings the figures in here.
        using var t = new TableStage(new TableStage.Setup { CameraDown = false, Bonos = 5 });
        t.Settle(1);
        Assert.True(t.Boarding._braklings!.ActiveSelf);
        Assert.Equal(AlAbordajeManager._braklingsPos[1], Xy(t.Boarding._braklings));
        Assert.True(t.Boarding.isBraklingsShowing);
    }

    static Vector2 Xy(GameObject o) => new(o.Transform.LocalPosition.X, o.Transform.LocalPosition.Y);

    /// <summary>
    /// Rows give the nudges per reel, the total and the expected list of reel numbers, counted from
    /// 0. [2, 0, 1] lists reel 0 twice and then reel 2. The total sets the length: [1, 1, 1] with a
    /// total of 2 stops after reels 0 and 1, and [0, 0, 0] with a total of 2 still gives two
    /// entries, both 0.
    /// </summary>
    public static TheoryData<int[], int, int[]> AutoSequences => new()
    {
        { [2, 0, 1], 3, [0, 0, 2] },
        { [0, 3, 0], 3, [1, 1, 1] },
        { [1, 1, 1], 2, [0, 1] },
        { [0, 0, 0], 2, [0, 0] },
    };

    [Theory]
    [MemberData(nameof(AutoSequences))]
    public void The_automatic_advances_sequence_lists_each_reel_as_often_as_it_is_nudged(int[] perReel, int total, int[] sequence)
    {
        using var t = new TableStage();
        t.S.slotPlayResult!.gameStatus!.advances = new Advances { playId = "a", totalAdvances = total, reelsAutomaticSequence = perReel };
        t.Main.SetAutoAdvancesSequence();
        Assert.Equal(sequence, t.S.autoAdvancesSequence);
    }

    [Fact]
    public void Keys_press_the_table_buttons_only_when_a_click_would()
    {
        using var t = new TableStage(new TableStage.Setup { Bets = [250, 500, 1000], Bank = 50_000, Bonos = 5 });
        // A frame has to run between key down and key up for the table to see the press.
        void Key(string k) { t.Engine.Input.KeyDown(k); t.H.Step(); t.Engine.Input.KeyUp(k); }

        Key(KeyboardMap.BET);
        Assert.Equal(500, t.S.Bet);
        t.Settle(0.5);

        Key(KeyboardMap.PAYTABLE);
        // The paytable refuses a press while it moves, so the wait is needed before the same key
        // can fold it again.
        t.H.RunUntil(() => !t.S.paytableIsDeploying, 120);
        Assert.True(t.Paytable.IsCurrentPaytableActive());
        Key(KeyboardMap.PAYTABLE);
        t.H.RunUntil(() => !t.S.paytableIsDeploying, 120);
        Assert.False(t.Paytable.IsCurrentPaytableActive());

        // Space while the client may not send yet: the click is ignored, so the key is too.
        Key(KeyboardMap.SPACE);
        Assert.False(t.Reels.ReelsReeling());

        // Down is the hidden go-down button: nothing happens.
        Key(KeyboardMap.DOWN);
        t.Settle(0.2);
        Assert.False(t.S.cameraIsMoving);

        // Escape opens the menu; while it is up the table's keys reach nothing; Escape closes it.
        Key(KeyboardMap.ESCAPE);
        t.H.RunUntil(() => t.Popups.PopupDeployed, 120);
        Assert.Equal(PopupCatalog.MENU, t.Popups.CurrentPopupName);
        Key(KeyboardMap.BET);
        Assert.Equal(500, t.S.Bet);
        Key(KeyboardMap.ESCAPE);
        // The menu has to be gone before the next key, since the table's keys reach nothing while
        // it is up.
        t.H.RunUntil(() => t.Popups.CurrentPopup is null, 120);

        Key(KeyboardMap.UP);
        t.H.RunUntil(() => !t.S.cameraIsDown && !t.S.gameInProcess, 300);
        Assert.Equal(13, t.Engine.MainCamera!.Transform.LocalPosition.Y, 0.01f);
    }

    [Fact]
    public void Space_plays_once_the_client_can_send()
    {
        using var t = new TableStage();
        t.AllowSending();
        t.Engine.Input.KeyDown(KeyboardMap.SPACE);
        t.H.Step();
        // The reels start in the same step as the key press, before any reply has come.
        Assert.True(t.Reels.ReelsReeling());
        t.H.Advance(0.2);
        var play = Assert.Single(t.Http.Sent, r => r.Url.AbsolutePath.EndsWith("/play", StringComparison.Ordinal));
        // Compared as exact text, so a change in the order or the names of the fields fails here
        // too.
        Assert.Equal("""{"lines":1,"betsPerLine":250}""", System.Text.Encoding.UTF8.GetString(play.Body!));
        // No play reply is delivered in this test, so the bet is taken from the shown bank at
        // once: 10,000 - 250 = 9,750.
        Assert.Equal("9.750", t.Hud.BankText!.Text);
    }

    [Fact]
    public void Play_trap_templates_fill_the_play_texts_and_apply_to_one_normal_play()
    {
        using var t = new TableStage();
        var trap = t.Engine.Find(PlayTrapPanel.NAME)!.GetComponent<PlayTrapManager>()!;
        // Template 11 sets the distribution and the mode and leaves the three play texts empty;
        // template 4 below fills the three texts.
        trap.PlayTrap(11);
        Assert.Equal(("3", "2"), (t.Main.playTrapDistribution, t.Main.playTrapMode));
        Assert.Equal("", t.Main.playTrap_1 + t.Main.playTrap_2 + t.Main.playTrap_3);

        trap.PlayTrap(4);
        t.AllowSending();
        // A feature is pending: the template waits for the next normal play.
        t.S.Status = GameState.RETENTIONS;
        t.H.Step();
        Assert.Equal(("1", "15", "7"), (t.Main.playTrap_1, t.Main.playTrap_2, t.Main.playTrap_3));
        t.S.Status = "";

        // Building the body also empties the fields, which is why a template reaches one play and
        // not the next.
        var body = t.Hud.SendPlayTrap();
        Assert.Equal([1, 15, 7], body.result!);
        Assert.Equal("", t.Main.playTrap_1 + t.Main.playTrapDistribution + t.Main.playTrapMode);

        // Action 0 raises the value and 1 lowers it. The ends hold instead of wrapping: 99 stays
        // 99 going up and 0 stays 0 going down.
        foreach (var (start, action, expected) in new[] { ("99", 0, "99"), ("98", 0, "99"), ("0", 1, "0"), ("5", 1, "4") })
        {
            trap._playTrapValues[0]!.Text = start;
            if (action == 0) trap.IncreaseValue(0); else trap.DecreaseValue(0);
            Assert.Equal(expected, trap._playTrapValues[0]!.Text);
        }
    }

    [Fact]
    public void A_release_build_has_no_play_trap_panel()
    {
        using var t = new TableStage(new TableStage.Setup { Environment = "" });
        Assert.Null(t.Engine.Find(PlayTrapPanel.NAME));
    }

    [Fact]
    public void A_throw_ends_even_when_its_destination_is_its_origin()
    {
        using var t = new TableStage();
        var particles = new ParticlesManager();
        double start = t.H.Now;
        // Origin and destination are the same point, so the flight has no distance to cover and
        // must end by time instead of by arrival.
        var routine = t.Engine.Routines.Start(particles.ThrowParticles(Vector3.Zero, Vector3.Zero, 0.1f, 1f, 0, 0));
        Assert.False(particles.ParticlesFinished);
        t.H.RunUntil(() => routine.IsComplete, 120);
        Assert.True(particles.ParticlesFinished);
        // Spawning takes 0.2 s and the last flight 0.6 s.
        Assert.InRange(t.H.Now - start, 0.8, 0.9);
        // The container that holds the particles must go with them, or each throw would leave one
        // in the scene.
        Assert.Null(t.Engine.Find("ParticlesContainer"));
    }

    [Fact]
    public void The_big_win_counts_its_prize_over_a_dark_screen_and_goes()
    {
        using var t = new TableStage();
        var big = t.Hud.BigWins!;
        big.ShowBigWin(25_000);
        Assert.False(big.BigWinIsDestroyed);
        // The object is found by the last part of the template's path; the amount is the first
        // child of its first child, so a change to the template's layout breaks this line.
        var amount = t.Engine.Find(BigWinManager.TEMPLATE.Split('/')[^1])!.Transform.GetChild(0).GetChild(0).GetComponent<Label>()!;
        t.H.RunUntil(() => amount.Text == "25.000", 600);
        t.H.RunUntil(() => big.BigWinIsDestroyed, 900);
        Assert.Null(t.Engine.Find(BigWinManager.TEMPLATE.Split('/')[^1]));
        // The big win darkens the screen, so the dark must be lifted when it goes or the table
        // would stay covered.
        Assert.False(t.Session.imageManager.screenIsBlack);
    }

    [Fact]
    public void A_tall_window_takes_the_panoramic_layout_with_the_marquee_and_the_deck_on_its_edges()
    {
        using var t = new TableStage();
        Assert.NotNull(PanoramicManager.instance);
        var ui = t.Engine.Ui;
        var marquee = t.Engine.Find("CanvasHud/" + AssetsPathLibrary.MARQUEE)!;
        var play = t.Main.btnPlay!.GameObject;

        t.Engine.Screen.WindowSize = new Vector2(1080, 1920);
        t.H.Step();
        Assert.False(PanoramicManager.IsPanoramic);
        // Screen y grows downwards from the top edge. In a window 1920 high the middle is 960 and
        // the marquee sits 877 above it, at 83.
        Assert.Equal(960 - 877, ui.ScreenPointOf(marquee)!.Value.Y, 1f);

        t.Engine.Screen.WindowSize = new Vector2(1080, 2340); // 0.46 of its height
        t.H.Step();
        Assert.True(PanoramicManager.IsPanoramic);
        Assert.Equal(new Vector2(1080, 2340), t.Engine.Screen.Size);
        // The marquee and the deck keep their distance to the top and bottom edges; the reels stay in the middle.
        Assert.Equal(960 - 877, ui.ScreenPointOf(marquee)!.Value.Y, 1f);
        // The play button lies 668 below the middle of a 1920 window, which is 292 from the
        // bottom. In the taller window it keeps the 292 and lands at 2340 - 292 = 2048.
        Assert.Equal(2340 - (960 - 668), ui.ScreenPointOf(play)!.Value.Y, 1f);
        var reel = t.Reels.BottomReels[1].Transform.GetChild(6).GameObject;
        // The reel figure keeps its distance to the middle instead: 2340 / 2 = 1170, plus 170.
        Assert.Equal(1170 + 170, ui.ScreenPointOf(reel)!.Value.Y, 1f);

        // Clicking where the play button is drawn plays.
        t.AllowSending();
        var at = ui.ScreenPointOf(play)!.Value;
        // A click at a screen point, not on the button object, so it also proves that clicks are
        // matched against the moved layout.
        t.H.Click(at.X, at.Y);
        Assert.True(t.Reels.ReelsReeling());
    }
}
