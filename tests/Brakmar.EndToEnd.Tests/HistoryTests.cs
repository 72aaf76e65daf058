/*
 * Plays rigged rounds at the table against the in-process server, then checks the list of recent
 * plays and the session reminder. Each test opens its own TableUnderTest, rigs a round with Trap,
 * plays it out, and waits in Popup before reading labels by child path. Where an outcome varies,
 * the expected figures come from the server's store or the session rather than from constants.
 */
using Brakmar.Engine;
using Brakmar.Game;
using Brakmar.Game.Minigames;
using Brakmar.Game.UI;
using T = Brakmar.Server.Machine.SlotMachine.TrapCodes;

namespace Brakmar.EndToEnd.Tests;

/// <summary>ÚLTIMAS JUGADAS and the session reminder at the real table against the real server's records.</summary>
[Collection(GameCollection.Name)]
public class HistoryTests
{
    /// <summary>
    /// Waiting for the name alone would be too early: the popup has to be deployed and no longer
    /// deploying before its labels are read or keys are sent to it.
    /// </summary>
    static GameObject Popup(TableUnderTest t, string name)
    {
        t.RunUntil(() => t.Game.Popups is { } p && p.CurrentPopupName == name && p.PopupDeployed && !p.DeployingPopup, name);
        return t.Game.Popups!.CurrentPopup!;
    }

    static string Text(GameObject root, string path) => root.Transform.Find(path)!.GetComponent<Label>()!.Text;

    [Fact]
    public async Task Ultimas_jugadas_lists_the_recorded_plays_by_key_and_paints_the_selected_window_with_its_lines_lit()
    {
        await using var t = await TableUnderTest.OpenAsync();
        // A losing play, a paid prize and a bonos win, newest last.
        foreach (var code in new[] { T.Losing, T.Prize, T.Bonos })
        {
            // The table must have finished the previous round before the next one is rigged and
            // played.
            t.WaitIdle();
            t.Trap(code, 1);
            t.PlayRound();
            t.PlayOut();
        }

        // The menu's entry, by the digit it wears among the entries shown.
        t.Key(PopupKeys.ESCAPE);
        var menu = Popup(t, PopupCatalog.MENU);
        var entries = PopupKeys.MenuEntries(menu).ToList();
        // FindIndex gives -1 for a missing entry, so adding one yields 0 and the assertion below
        // fails; the third entry shown would yield digit 3.
        int digit = entries.FindIndex(b => b.Transform.Find("Caption")!.GetComponent<Label>()!.Text == "ÚLTIMAS JUGADAS") + 1;
        Assert.True(digit > 0, "the menu shows ÚLTIMAS JUGADAS");
        t.Key(KeyPress.Digit(digit));
        var history = Popup(t, PopupCatalog.HISTORY);
        Assert.Equal(1, t.RequestsTo("/history"));
        var manager = history.GetComponent<HistoryManager>()!;
        Assert.Equal(3, manager.Plays.Count);
        // Rows count from 0 with the newest play first, so the three rounds fill Row0 to Row2 and
        // Row3 must stay hidden.
        Assert.Equal(["ABAJO", "ABAJO", "ABAJO"], Enumerable.Range(0, 3).Select(k => Text(history, $"Buttons/Row{k}/Game")));
        Assert.False(history.Transform.Find("Buttons/Row3")!.GameObject.ActiveSelf);
        Assert.Equal("-", Text(history, "Buttons/Row2/Prize")); // the oldest, the losing play

        // The newest is selected: its window is the one its reply showed, the bonos line lit.
        var store = t.Game.Server!.Store;
        // The expected window is read from the reply stored on the server, so the popup is checked
        // against the record and not against the client's own copy.
        var player = (await store.FindByCodeAsync(t.Game.Session.gameConfiguration.settings!.user!.code!))!;
        var reply = System.Text.Json.Nodes.JsonNode.Parse((await store.RecallAsync(player.Id, 1))[0].Reply)!;
        var grid = reply["grid"]!.AsArray().Select(v => v!.GetValue<int>()).ToArray();
        // Cells shared by several winning lines collapse into one entry; the numbers are window
        // cells from 0 to 8.
        var lit = reply["lines"]!.AsArray().SelectMany(l => l!["sequence"]!.AsArray().Select(v => v!.GetValue<int>())).ToHashSet();
        // With no lit cell the loop below would compare only normal images and prove nothing about
        // the lines.
        Assert.NotEmpty(lit);
        var bottom = t.Game.Session.imageManager!.dictFigureAssets;
        for (int r = 0; r < 3; r++)
            for (int i = 0; i < 3; i++)
            {
                // The grid holds four values per row and the first is skipped: row 1, column 2
                // reads grid[7] and is compared with Cell5.
                var figure = bottom[grid[4 * r + i + 1]];
                var cell = history.Transform.Find($"Detail/Window/Cell{3 * r + i}")!.GetComponent<Image>()!;
                Assert.Equal(lit.Contains(3 * r + i) ? figure.ImageShinning : figure.ImageNormal, cell.Sprite!.Name);
            }
        Assert.Contains("bono", Text(history, "Detail/Line1"));

        // Its digit selects a row; Escape closes the popup and the table plays again.
        t.Key(KeyPress.Digit(2));
        // Digits start at 1 and the selection at 0, so digit 2 selects the middle play, the paid
        // prize.
        Assert.Equal(1, manager.Selected);
        Assert.Contains("Premio " + NumberTextOf(manager.Plays[1].prize), Text(history, "Detail/Line1"));
        t.Key(PopupKeys.ESCAPE);
        t.RunUntil(() => t.Game.Popups!.CurrentPopup is null, "the popup to close");
        t.WaitIdle();
    }

    static string NumberTextOf(long v) => Brakmar.Game.Table.NumberText.Grouped(v);

    [Fact]
    public async Task The_session_reminder_comes_at_the_idle_table_with_what_the_session_staked_and_won_and_space_goes_on()
    {
        // The interval is set before the first scene, and is short enough for the reminder to come
        // due within the test.
        await using var t = await TableUnderTest.OpenAsync(configure: s => s.SessionReminderInterval = TimeSpan.FromSeconds(40));
        t.Trap(T.Prize, 1);
        t.PlayRound();
        t.PlayOut();
        var reminder = Popup(t, PopupCatalog.SESSION_REMINDER);
        var session = t.S.lastPlays!.session!;
        // One round at a stake of 250 was played; the amount won is only required to be positive,
        // and the message must repeat it.
        Assert.Equal((1L, 250L), (session.plays, session.staked));
        Assert.True(session.won > 0);
        var message = reminder.Transform.GetChild(1).GetChild(1).GetComponent<Label>()!.Text;
        Assert.Contains($"has apostado 250 monedas y has ganado {NumberTextOf(session.won)}", message);
        Assert.Contains("Las monedas no tienen valor monetario.", message);

        // Space goes on: the table plays, and the next reminder waits a whole interval.
        t.Key(KeyPress.SPACE);
        t.RunUntil(() => t.Game.Popups!.CurrentPopup is null, "the reminder to close");
        t.WaitIdle();
        var asked = t.RequestsTo("/history");
        // Thirty is less than the interval of forty, so an unchanged request count shows that
        // closing the reminder did not bring the next one early.
        t.Wait(30);
        Assert.Equal(asked, t.RequestsTo("/history"));
        Popup(t, PopupCatalog.SESSION_REMINDER);
        // Escape leaves the game.
        t.Key(PopupKeys.ESCAPE);
        Assert.True(t.Engine.QuitRequested);
    }
}
