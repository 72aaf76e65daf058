/*
 * Drives the running table to check that Space collects a gamble as a click does, and that key
 * plates match what the table accepts at that moment. One test plays a rigged gamble by key and by
 * click and compares requests and gain. Another brings the table to a named state, compares the
 * drawn plates with a list and taps keys that must do nothing. The last watches the return to idle
 * frame by frame. Each case opens its own TableUnderTest, whose RunUntil steps frames and lets
 * replies through unless HoldReplies is set.
 */
using System.Text.Json.Nodes;
using Brakmar.Engine;
using Brakmar.Game;
using Brakmar.Game.Developer;
using Brakmar.Game.Features;
using Brakmar.Game.Minigames;
using Brakmar.Game.Table;

namespace Brakmar.EndToEnd.Tests;

/// <summary>The table's keys: Space as the main button of every state, and the key plates that say which key works now.</summary>
[Collection(GameCollection.Name)]
public class TableKeysTests
{
    public static TheoryData<string, int, int, string> Gambles => new()
    {
        // gamble, trap distribution and mode (8 × 250 either way), route
        { GameState.UP_OR_BONUS, 2, 2, "playuporbonus" },
        { GameState.DOUBLE_OR_BONUS, 3, 2, "playdoubleorbonus" },
    };

    static Button? Collect(TableUnderTest f, string gamble) => gamble == GameState.UP_OR_BONUS ? f.Up.CollectButton : f.Double.CollectButton;

    /// <summary>
    /// The play id in the latest result, or null when any link of the chain is missing; a collect
    /// request must carry this id back.
    /// </summary>
    static string? Offered(TableUnderTest f, string gamble) => gamble == GameState.UP_OR_BONUS
        ? f.S.slotPlayResult?.gameStatus?.upOrBonus?.playId
        : f.S.slotPlayResult?.gameStatus?.doubleOrBonus?.playId;

    [Theory]
    [MemberData(nameof(Gambles))]
    public async Task Space_collects_a_gamble_exactly_as_a_click_on_COBRAR(string gamble, int trap, int mode, string route)
    {
        await using var f = await TableUnderTest.OpenAsync();
        // Filled in loop order, the key run first and the click run second; the comparison below
        // relies on those positions.
        var outcomes = new List<(List<JsonObject> Bodies, long Gain)>();
        foreach (bool space in new[] { true, false })
        {
            f.Rig(trap, mode);
            // Rig returns once the reply is applied, when the stake has already left the marquee,
            // so the gain measured from here is the prize alone: 8 × 250 = 2000.
            long before = AutoplayDriver.Shown(f.Hud.BankText);
            // The request log keeps growing across both runs, so this count marks where the
            // current run's requests begin.
            int sent = f.SentTo(route).Count;
            // Every step of the gamble is collected the same way, until the server closes it.
            while (f.S.Status == gamble)
            {
                // The wait also ends when the gamble closes by itself, in which case there is no
                // button left to press.
                f.RunUntil(() => f.S.Status != gamble || (f.Clickable(Collect(f, gamble)) && !f.S.gameInProcess), "the choice");
                if (f.S.Status != gamble) break;
                string offered = Offered(f, gamble)!;
                // Counted before the press because Key steps two frames itself, and the request
                // may already be logged when it returns.
                int steps = f.SentTo(route).Count;
                if (space) f.Key(KeyboardMap.SPACE);
                else Assert.True(KeyPress.Click(Collect(f, gamble)), "COBRAR took the click");
                f.RunUntil(() => f.SentTo(route).Count > steps, "the collect request");
                Assert.Equal(offered, f.SentTo(route)[^1]["id"]!.GetValue<string>());
                // Without this wait the loop could test the status before the reply has changed it
                // and try to collect the same step again.
                f.RunUntil(() => f.Game.Session.apiManager.CanSendToServer, "the reply");
            }
            f.WaitIdle();
            await f.MarqueeMatchesServerAsync();
            var bodies = f.SentTo(route).Skip(sent).ToList();
            // The ids belong to their own plays and were matched above, so they go before the runs
            // are compared. SentTo parses the log afresh on each call, so the log keeps them.
            foreach (var b in bodies) b.Remove("id");
            outcomes.Add((bodies, AutoplayDriver.Shown(f.Hud.BankText) - before));
        }
        var (byKey, byClick) = (outcomes[0], outcomes[1]);
        Assert.NotEmpty(byKey.Bodies);
        Assert.Equal(byClick.Bodies.Count, byKey.Bodies.Count);
        for (int i = 0; i < byKey.Bodies.Count; i++) Assert.True(JsonNode.DeepEquals(byClick.Bodies[i], byKey.Bodies[i]), byKey.Bodies[i].ToJsonString());
        Assert.All(byKey.Bodies, b => Assert.True(b["keep"]!.GetValue<bool>()));
        Assert.Equal(2000, byKey.Gain);
        Assert.Equal(byClick.Gain, byKey.Gain);
    }

    /// <summary>The table's key plates drawn now (a popup's own are the popup layer's), as "button:key" (the plate's word, or the arrow plate's name).</summary>
    static HashSet<string> PlatesShown(TableUnderTest f) =>
        f.Engine.FindObjectsOfType<KeyBadge>()
            .Where(b => b.GetComponent<Image>() is { Enabled: true } && b.GetComponentInParent<Brakmar.Game.UI.PopupManager>() is null)
            .Select(b => b.Transform.Parent!.GameObject.Name + ":" + PlateWord(b))
            .ToHashSet();

    /// <summary>
    /// A non-empty label wins, as in "BtnPlay:Espacio"; a plate without one is named by its sprite,
    /// as in "BtnGoUp:tecla-arriba".
    /// </summary>
    static string PlateWord(KeyBadge b) =>
        b.Transform.Find("Text")?.GetComponent<Label>()?.Text is { Length: > 0 } word ? word : b.GetComponent<Image>()!.Sprite?.Name ?? "";

    static readonly string[] Idle = ["BtnPlay:Espacio", "BtnBet:B", "Paytable:P", "BtnGoUp:tecla-arriba", "BtnShop:S", "BtnMenu:Esc", "BtnPlayTrap:T"];

    public static TheoryData<string, string[], string[]> States => new()
    {
        // state, plates shown, a key whose plate is out (it must do nothing)
        { "idle", Idle, ["1", "R"] },
        { "spinning", ["Paytable:P", "BtnPlayTrap:T"], [KeyboardMap.SPACE, KeyboardMap.BET, "1"] },
        { "advances", ["BtnReel1:1", "BtnReel2:2", "BtnReel3:3", "BtnPlayAutoAdvances:A", "BtnAdvancesPlantarse:Espacio", "Paytable:P", "BtnPlayTrap:T"],
            [KeyboardMap.BET, "R", KeyboardMap.UP] },
        { "double or bonus", ["BtnChargeDoubleOrBonus:Espacio", "BtnRiskDoubleOrBonus:R", "BtnPlayTrap:T"], [KeyboardMap.BET, "1", "A"] },
        { "menu open", [], [KeyboardMap.SPACE, KeyboardMap.BET, "1"] },
    };

    [Theory]
    [MemberData(nameof(States))]
    public async Task A_key_plate_shows_exactly_while_its_control_takes_a_click(string state, string[] shown, string[] dead)
    {
        await using var f = await TableUnderTest.OpenAsync();
        f.WaitIdle();
        // "idle" needs no case, since the wait above has already reached it.
        switch (state)
        {
            case "spinning":
                // Set before the press, so that the reply stays queued and the table keeps
                // spinning through all the checks.
                f.HoldReplies = true;
                f.PressPlay();
                f.RunUntil(() => !f.Game.Session.apiManager.CanSendToServer, "the play in flight");
                break;
            case "advances":
                f.Rig(14, 2);
                // Rig stops at the reply, which can come before the feature's buttons accept a
                // click.
                f.RunUntil(() => f.Clickable(f.Advances.AutoAdvancesButton) && !f.S.gameInProcess, "the advances");
                break;
            case "double or bonus":
                f.Rig(3, 2);
                f.RunUntil(() => f.Clickable(f.Double.CollectButton) && !f.S.gameInProcess, "the gamble");
                break;
            case "menu open":
                f.Key(KeyboardMap.ESCAPE);
                f.RunUntil(() => f.Game.Popups!.PopupDeployed, "the menu");
                break;
        }
        f.Frames(2);
        // Sorted because a set has no order; equality also fails on a plate that is drawn but not
        // listed.
        Assert.Equal(shown.Order(), PlatesShown(f).Order());

        int requests = f.RequestsSent;
        var status = f.S.Status;
        long bet = f.S.Bet;
        foreach (var key in dead) f.Key(key);
        f.Frames(2);
        Assert.Equal(requests, f.RequestsSent);
        Assert.Equal(status, f.S.Status);
        Assert.Equal(bet, f.S.Bet);
        // Catches a key that sent nothing and left status and bet alone but still changed the
        // screen, for instance by opening a popup.
        Assert.Equal(shown.Order(), PlatesShown(f).Order());
        if (state == "spinning") { f.HoldReplies = false; f.Release(); }
    }

    /// <summary>
    /// The test branches on these words: "top play" and "camera down" first move the camera up, and
    /// a name ending in "play" presses play while the others press a camera button.
    /// </summary>
    public static TheoryData<string> Returns => new() { "bottom play", "top play", "camera up", "camera down" };

    /// <summary>
    /// From a play or a camera move back to the idle table, frame by frame: the play and camera buttons (and their
    /// plates) take a click exactly while their handlers would act on it, never while the table is still busy.
    /// </summary>
    [Theory]
    [MemberData(nameof(Returns))]
    public async Task The_play_and_camera_buttons_take_clicks_exactly_when_the_table_is_free(string action)
    {
        await using var f = await TableUnderTest.OpenAsync();
        f.WaitIdle();
        if (action is "top play" or "camera down")
        {
            Assert.True(KeyPress.Click(f.Cameras.GoUpButton), "the camera button");
            f.WaitIdle("the top game");
        }
        if (action.EndsWith("play"))
        {
            // A losing play, so no prize or feature stands between the stop of the reels and the
            // idle table.
            f.Trap(0, 0);
            f.PressPlay();
        }
        else Assert.True(KeyPress.Click(action == "camera up" ? f.Cameras.GoUpButton : f.Cameras.GoDownButton), "the camera button");

        bool PlayWouldAct() => !f.S.gameInProcess && f.Game.Session.apiManager.CanSendToServer;
        // Stricter than the play rule on status and paytable, but a request in flight does not
        // count here.
        bool CameraWouldAct() => f.S is { gameInProcess: false, Status: "", paytableIsDeploying: false };
        // Collected instead of asserted at once, so a failure lists each bad frame.
        var wrong = new List<string>();
        // Checked after each frame, as drawn (the plates follow their buttons in the frame's late update).
        f.Frames(1);
        int frames = 1;
        f.RunUntil(() =>
        {
            var plates = PlatesShown(f);
            // Chosen anew on each check, because the camera's side can change during the watch.
            var camera = f.S.cameraIsDown ? f.Cameras.GoUpButton : f.Cameras.GoDownButton;
            string plate = f.S.cameraIsDown ? "BtnGoUp:tecla-arriba" : "BtnGoDown:tecla-abajo";
            // Only a control that is live while busy is recorded. A play button that stayed dead
            // on a free table would instead keep the wait from ending, since Idle requires it to
            // be clickable.
            if (f.Clickable(f.Main.btnPlay) && !PlayWouldAct()) wrong.Add($"frame {frames}: the play button took clicks while busy");
            if (plates.Contains("BtnPlay:Espacio") && !PlayWouldAct()) wrong.Add($"frame {frames}: the play plate showed while busy");
            if (f.Clickable(camera) && !CameraWouldAct()) wrong.Add($"frame {frames}: {camera!.GameObject.Name} took clicks while busy");
            if (plates.Contains(plate) && !CameraWouldAct()) wrong.Add($"frame {frames}: {plate} showed while busy");
            frames++;
            // The counter starts at 1 and rises before this test, so the fifth check (5 becomes 6)
            // is the first that can end the watch, even if the table looks idle sooner.
            return frames > 5 && f.Idle;
        }, "the idle table");
        Assert.Empty(wrong);
        // And once free, the press plays.
        f.Trap(0, 0);
        int plays = f.RequestsSent;
        f.Key(KeyboardMap.SPACE);
        f.RunUntil(() => f.RequestsSent > plays, "the play");
        f.WaitIdle();
    }
}
