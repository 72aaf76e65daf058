/*
 * Drives the table's transition screen from a held server result to the scene that follows, using
 * a simulated stage with its own clock, server and preferences. Tests open the table, start the
 * road and then either expect it to go straight to a minigame scene or wait until the options
 * blink and make a pick by click or key. A pick sends one request, and the queued or later reply
 * decides what loads. Time moves only when a test runs the stage, so the limits given to RunUntil
 * are simulated seconds, and the message passed beside it names the step that did not happen.
 */
using Brakmar.Game.Minigames;
using Brakmar.Game.Tests.Core;

namespace Brakmar.Game.Tests.Minigames;

public class TransitionTests
{
    /// <summary>
    /// Builds a stage with the table loaded and its road started. The order matters: the minigame
    /// scenes must be registered before the road can load one, and the result and the stored pick
    /// must be in place before the first frame and StartRoad read them. Without a result it holds a
    /// top win, the case that leads to the choice. The caller owns the stage and disposes it.
    /// </summary>
    static MinigameStage OpenTable(bool cameraDown = false, string? result = null, bool boardingChosen = false)
    {
        var stage = new MinigameStage();
        // The minigames themselves are not under test here.
        foreach (var scene in new[] { MinigameRoad.ABORDAJE_SCENE, MinigameRoad.KRAKEN_SCENE, MinigameRoad.LOOT_SCENE, MinigameRoad.MAP_SCENE })
            stage.Engine.Scenes.Register(scene, _ => { });
        stage.H.LoadScene(MinigameStage.TABLE);
        stage.Hold(result ?? Replies.TopWin(), cameraDown);
        // Storing the play's own id marks boarding as already picked for that play, which is how a
        // reload skips the choice.
        if (boardingChosen) stage.Engine.Platform.Preferences.SetString(TransitionManager.SELECTED_PLAY_ID, Replies.PLAY_ID);
        stage.Frame();
        stage.Engine.MainCamera!.GetComponent<TableStandIn>()!.StartRoad();
        return stage;
    }

    /// <summary>
    /// Goes on from the default top win until the options blink, the earliest moment at which the
    /// tests here expect a pick to be accepted.
    /// </summary>
    static MinigameStage OpenSelection()
    {
        var stage = OpenTable();
        Assert.True(stage.RunUntil(() => stage.Transition.IsChoosing, 10), "the options start blinking");
        return stage;
    }

    /// <summary>
    /// The last column is a scene name, except for "selection", a marker meaning that the road must
    /// stop at the choice. The two top wins differ only in the stored pick: with it the road goes
    /// on to the ball game, without it the player is asked again.
    /// </summary>
    public static TheoryData<string, string, bool, bool, string> Roads => new()
    {
        // name, the result the session holds, camera down, boarding already chosen for it, where the road leads
        { "a bottom win", Replies.Ball(Constants.ABORDAJE_BOT_MINIGAME_ID, [1, 2, -1, 3, 2], 1000), true, false, MinigameRoad.ABORDAJE_SCENE },
        { "a restored Kraken", Replies.Kraken([100, 0, 50, 200, 25, 75]), true, false, MinigameRoad.KRAKEN_SCENE },
        { "a restored Map", Replies.Map([(1000, 0), (0, 1), (10, 0), (10, 0), (10, 0), (10, 0), (10, 0), (10, 0), (10, 0)]), false, false, MinigameRoad.MAP_SCENE },
        { "a restored boarding pick", Replies.TopWin(), true, true, MinigameRoad.ABORDAJE_SCENE },
        { "a top win after a reload", Replies.TopWin(), true, false, "selection" },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void The_road_leads_where_the_server_left_the_minigame_and_sends_nothing_on_its_own(string name, string result, bool cameraDown, bool chosen, string expected)
    {
        using var stage = OpenTable(cameraDown, result, chosen);
        var t = stage.Transition;
        if (expected == "selection")
        {
            Assert.True(stage.RunUntil(() => t.IsChoosing, 10), name + ": the options");
        }
        else
        {
            Assert.True(stage.RunUntil(() => stage.Engine.Scenes.ActiveSceneName == expected, 8), name + ": " + expected);
            Assert.False(t.IsChoosing);
        }
        // Restoring a result or showing the options must not send a play; only a pick by the
        // player does that.
        Assert.Empty(stage.Server.Sent);
    }

    [Fact]
    public void The_selection_shows_only_once_the_planks_have_closed_over_the_table()
    {
        using var stage = OpenTable();
        var t = stage.Transition;
        // Both stay null until first seen. The ??= below keeps the first moment and ignores later
        // frames, so their difference is the delay between screen and cards.
        double? shown = null, cards = null;
        Assert.True(stage.RunUntil(() =>
        {
            double now = stage.Engine.Time.Now;
            if (t.GameObject.ActiveInHierarchy) shown ??= now;
            if (t.GameObject.ActiveInHierarchy && t._selectorsContainer!.GameObject.ActiveInHierarchy) cards ??= now;
            return t.IsChoosing;
        }, 10), "the options start blinking");
        // The planks take their closing time from the moment the screen shows; the cards wait for them.
        Assert.NotNull(cards);
        // The small tolerance absorbs rounding in the summed frame times. A null in either moment
        // would make the comparison false, so a screen that never showed fails here too.
        Assert.True(cards - shown >= t._woodAppeareanceSpeed - 1e-6, $"the cards showed {cards - shown:F3} s after the planks began to close");
    }

    [Fact]
    public void The_options_blink_boarding_first_and_a_pick_is_acted_on_at_the_next_tick()
    {
        using var stage = OpenSelection();
        var t = stage.Transition;
        // The planks went back to their open places, alternating sides.
        Assert.Equal(Enumerable.Range(0, t._woodPlanks.Length).Select(i => i % 2 == 0 ? -1800f : 1800f), t._woodPlanks.Select(p => p.LocalPosition.X));
        Assert.True(t._backgroundImg!.Enabled);

        // One sample per half second, the length of a blink. Boarding and the minigames light in
        // opposite phase, and the first and last minigame images light together, so four samples
        // read on, off, on, off for boarding.
        var seen = new List<bool>();
        for (int tick = 0; tick < 4; tick++)
        {
            Assert.NotEqual(t.BoardingLit, t.MinigameLit(0));
            Assert.Equal(t.MinigameLit(0), t.MinigameLit(2));
            seen.Add(t.BoardingLit);
            stage.Run(0.5);
        }
        Assert.Equal([true, false, true, false], seen);

        // Two presses inside one blink: the last one counts, and only at the tick.
        stage.Run(0.1);
        stage.Click(t._minigameSelectorBtn!.GameObject);
        stage.Click(t._alAbordajeBtn!.GameObject);
        Assert.Equal(TransitionManager.BOARDING, t.MyGameSelection);
        Assert.True(t.IsChoosing);
        // The presses came 0.1 s into a blink, which leaves about 0.4 s to the tick, so a limit of
        // 0.5 s covers it without reaching a second one.
        Assert.True(stage.RunUntil(() => !t.IsChoosing, 0.5));
        Assert.False(t._minigameSelectorBtn.Interactable);

        // Boarding: the jingle, then the boarding selection, the voice, the planks and the ball game.
        Assert.True(stage.RunUntil(() => stage.Server.Sent.Count == 1, 3));
        Assert.EndsWith("games/brakmarSelectTopMinigame/" + MinigameStage.PLAYER + "/play", stage.Url());
        Assert.Contains("\"Payload\":{\"playId\":\"" + Replies.PLAY_ID + "\"}", stage.Body());
        // The reply is given only after the request has been inspected, so the ball game cannot
        // load before this point.
        stage.Server.Reply(Replies.Ball(Constants.ABORDAJE_TOP_MINIGAME_ID, [2, 1, 3, -1, 2], 1000));
        Assert.True(stage.RunUntil(() => stage.Engine.Scenes.ActiveSceneName == MinigameRoad.ABORDAJE_SCENE, 4));
        Assert.True(stage.Engine.Audio.WasPlayed("v_abordaje"));
        // A reload from here on takes the player back to the ball game, not to the choice.
        Assert.Equal(Replies.PLAY_ID, stage.Engine.Platform.Preferences.GetString(TransitionManager.SELECTED_PLAY_ID, ""));
    }

    public static TheoryData<string, int, string> Minigames => new()
    {
        { Constants.KRAKEN_MINIGAME_ID, 0, MinigameRoad.KRAKEN_SCENE },
        { Constants.LOOT_MINIGAME_ID, 1, MinigameRoad.LOOT_SCENE },
        { Constants.MAP_MINIGAME_ID, 2, MinigameRoad.MAP_SCENE },
    };

    [Theory]
    [MemberData(nameof(Minigames))]
    public void The_roulette_turns_four_laps_and_lands_on_the_servers_minigame_in_the_fifth(string id, int image, string scene)
    {
        using var stage = OpenSelection();
        var t = stage.Transition;
        // Queued before the pick, so the answer is ready as soon as the request goes out and the
        // wheel can learn where to stop.
        stage.Server.Reply(id switch
        {
            Constants.KRAKEN_MINIGAME_ID => Replies.Kraken([100, 0, 50, 200, 25, 75]),
            Constants.LOOT_MINIGAME_ID => Replies.Loot([500, 800, 300, 1200, 100]),
            _ => Replies.Map([(1000, 0), (2000, 0), (3000, 1), (500, 0), (500, 0), (500, 0), (500, 0), (500, 0), (500, 0)]),
        });
        // Right moves to the minigames option and SPACE confirms it, so this case also covers
        // picking by keyboard.
        stage.Press("Right");
        stage.Press(Brakmar.Game.Minigames.KeyPress.SPACE);
        Assert.Equal(TransitionManager.MINIGAMES, t.MyGameSelection);

        // Each change of the single lit image, from the pick until the next scene loads.
        var lights = new List<int>();
        Assert.True(stage.RunUntil(() =>
        {
            // While the options blink the images light together, so those frames are left out, as
            // are frames with none or several lit. A light that stays on for many frames is
            // recorded once, which is why the final image adds no further entries.
            var lit = Enumerable.Range(0, 3).Where(t.MinigameLit).ToArray();
            if (!t.IsChoosing && lit.Length == 1 && (lights.Count == 0 || lights[^1] != lit[0])) lights.Add(lit[0]);
            return stage.Engine.Scenes.ActiveSceneName == scene;
        }, 8));

        Assert.Contains("\"SelectedGame\":1", stage.Body());
        Assert.Equal(image, t.LandedIndex);
        // Four full laps, then the fifth up to the server's image, where the light stays.
        Assert.Equal(Enumerable.Range(0, 12 + image + 1).Select(i => i % 3), lights);
    }

    [Fact]
    public void Keys_choose_only_while_the_options_take_clicks()
    {
        using var stage = OpenTable();
        var t = stage.Transition;
        stage.Run(0.2);
        // The wood is still closing: the options ignore clicks, so the keys do nothing either.
        stage.Press(Brakmar.Game.Minigames.KeyPress.SPACE);
        // Zero is the value before any pick, so the early key press was dropped and not kept for
        // later.
        Assert.Equal(0, t.MyGameSelection);
        Assert.True(stage.RunUntil(() => t.IsChoosing, 10));

        // Pressing Left twice still ends on boarding, and ENTER confirms just as SPACE does.
        stage.Press("Left");
        stage.Press("Left");
        stage.Press(Brakmar.Game.Minigames.KeyPress.ENTER);
        Assert.Equal(TransitionManager.BOARDING, t.MyGameSelection);
    }

    public static TheoryData<string, int, int, string> RefusedPicks => new()
    {
        // the option pressed, the reply's status and body
        { "minigames", TransitionManager.MINIGAMES, 403, """{"origin":"machine","message":"Jugada no válida","code":30}""" },
        { "boarding", TransitionManager.BOARDING, 403, """{"origin":"machine","message":"Jugada no válida","code":30}""" },
        { "minigames, a proxy's page", TransitionManager.MINIGAMES, 502, "<html><body>Bad Gateway</body></html>" },
    };

    [Theory]
    [MemberData(nameof(RefusedPicks))]
    public void A_pick_the_server_did_not_take_loads_no_minigame_and_leaves_its_popup_up(string name, int option, int status, string body)
    {
        using var stage = OpenSelection();
        var t = stage.Transition;
        stage.Server.Reply(body, status);
        stage.Click((option == TransitionManager.BOARDING ? t._alAbordajeBtn : t._minigameSelectorBtn)!.GameObject);
        Assert.True(stage.RunUntil(() => stage.Server.Sent.Count == 1, 3), name + ": the pick is sent");
        // As long as the roulette test allows for a minigame to load, so a scene that was merely
        // late would still be caught.
        stage.Run(8);
        Assert.Equal(MinigameStage.TABLE, stage.Engine.Scenes.ActiveSceneName);
        // The index stays at -1 when the wheel has not landed on an image.
        Assert.Equal(-1, t.LandedIndex);
        var popups = stage.Engine.Find(Content.PopupTemplates.LAYER)!.GetComponent<Brakmar.Game.UI.PopupManager>()!;
        Assert.True(popups.PopupDeployed, name + ": a popup says what happened");
    }
}
