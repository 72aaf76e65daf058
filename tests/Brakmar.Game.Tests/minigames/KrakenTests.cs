/*
 * Plays the Kraken minigame on a headless engine against scripted server replies, and checks what
 * is drawn, what is sent and what reaches the session. The nested helper holds a result, sets a
 * responder that reveals one more turn per request, and only then loads the scene. Tests wait for
 * the pick phase, pick by key or click, and step frames until a request or a label appears. The
 * turn revealed depends on how many picks were made, not on the shield touched: the chosen lists
 * sent hold zeros, and the scripted server reads only their length.
 */
using Brakmar.Engine;
using Brakmar.Game.Minigames;
using Brakmar.Game.Tests.Core;

namespace Brakmar.Game.Tests.Minigames;

public class KrakenTests
{
    sealed class Kraken : IDisposable
    {
        public MinigameStage Stage { get; } = new();
        /// <summary>
        /// Looked up again on each call through the camera that is main at that moment, so it works
        /// only while the Kraken scene's camera is the main one.
        /// </summary>
        public KrakenMinigameManager Game => Stage.Engine.MainCamera!.GetComponent<KrakenMinigameManager>()!;

        /// <summary>
        /// In turns a zero is the skull and other values are prizes, in reveal order; seed fixes
        /// the shuffle, and shown is how many turns were already revealed before the scene opens.
        /// </summary>
        public Kraken(int[] turns, int seed = 5, string? ended = null, int shown = 0)
        {
            Stage.Services.KrakenRandom = () => new Random(seed);
            Stage.Hold(Replies.Kraken(turns, shown), cameraDown: false);
            // The server reveals a shield per pick, as it is asked.
            var serve = Replies.Serve(Constants.KRAKEN_MINIGAME_ID, n => Replies.Kraken(turns, n), ended ?? Replies.Ended(0));
            // The responder counts reveals itself and answers 403 to a count that is not the next
            // one, so a restored game must bring it up to date. With shown 2 it is fed [0] and
            // then [0,0], and accepts three zeros next. These direct calls never enter Sent.
            for (int i = 0; i < shown; i++) serve("{\"Payload\":{\"chosen\":[" + string.Join(",", Enumerable.Repeat(0, i + 1)) + "],\"reveal\":true}}");
            Stage.Server.Responder = serve;
            Stage.H.LoadScene(MinigameRoad.KRAKEN_SCENE);
        }

        public string Text(string path) => Stage.Engine.Find("CanvasMain/" + path)!.GetComponent<Label>()!.Text;

        public void WaitForPicks() => Assert.True(Stage.RunUntil(() => Game.CanSelectShield, 20), "the pick phase begins");

        /// <summary>A pick by key (1 to 6, screen order) or by clicking shield "ShieldN".</summary>
        public void Pick(string how)
        {
            WaitForPicks();
            if (how.StartsWith("Shield")) Stage.Click(Stage.Engine.Find("CanvasMain/Shields/" + how)!);
            else Stage.Press(how);
            // Press and Click each step the game before returning, so the pick phase must already
            // be closed here.
            Assert.False(Game.CanSelectShield, "the pick was taken");
        }

        public void Dispose()
        {
            Stage.Dispose();
        }
    }

    /// <summary>
    /// The chosen count includes the skull pick, so a skull on the second pick sends 2. Three
    /// prizes count 100 + 50 + 200 = 350.
    /// </summary>
    public static TheoryData<string, int[], string[], int, long, int> Cases => new()
    {
        // name, turns, picks ("collect" presses Space), chosen sent at the end, coins counted, bonos won by the skull
        { "skull on the second pick", [100, 0, 50, 200, 25, 75], ["1", "Shield4"], 2, 0, 600 },
        { "skull on the first pick", [0, 100, 50, 200, 25, 75], ["2"], 1, 0, 250 },
        { "three prizes in a row", [100, 50, 200, 0, 25, 75], ["6", "Shield1", "2"], 3, 350, 0 },
        { "collect after one prize", [75, 25, 0, 50, 100, 200], ["Shield5", "collect"], 1, 75, 0 },
        { "collect before any pick", [100, 0, 50, 200, 25, 75], ["collect"], 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_pick_reveals_the_next_turn_and_the_end_counts_the_shields(string name, int[] turns, string[] picks, int chosen, long counted, int bonosWon)
    {
        using var k = new Kraken(turns, ended: Replies.Ended(counted, bonosUnits: 100000 + bonosWon, bonosWon: bonosWon));
        var stage = k.Stage;
        var game = k.Game;
        long sum = 0;
        int reveals = 0;
        for (int p = 0; p < picks.Length; p++)
        {
            if (picks[p] == "collect")
            {
                k.WaitForPicks();
                stage.Press(Brakmar.Game.Minigames.KeyPress.SPACE);
                break;
            }
            k.Pick(picks[p]);
            reveals++;
            // The pick asks for the next turn at once, while the shield turns over.
            Assert.True(stage.RunUntil(() => stage.Server.Sent.Count == reveals, 2), name + ": the reveal");
            Assert.Contains("\"chosen\":[" + string.Join(",", Enumerable.Repeat(0, reveals)) + "],\"reveal\":true", stage.Body());
            if (turns[p] == 0) break;
            // Whatever shield was touched, pick p shows turn p and adds it.
            sum += turns[p];
            // A third prize ends the game, so no pick phase follows it and waiting for one would
            // time out.
            if (p < 2)
            {
                k.WaitForPicks();
                Assert.Equal(sum.ToString(), k.Text("Accumulator/AccumulatedValue"));
            }
        }

        // One request per reveal plus the closing one; collecting before any pick sends just the
        // closing one, with an empty chosen list.
        Assert.True(stage.RunUntil(() => stage.Server.Sent.Count == reveals + 1, 10), name + ": the end");
        Assert.EndsWith("games/krakenMinigame/" + MinigameStage.PLAYER + "/play", stage.Url());
        Assert.Contains("\"chosen\":[" + string.Join(",", Enumerable.Repeat(0, chosen)) + "],\"reveal\":false", stage.Body());
        if (bonosWon > 0)
        {
            // The skull: the bonos won are shown instead of the coins, and reach the session.
            Assert.True(stage.RunUntil(() => stage.Engine.Find("CanvasMain/Accumulator/Bonos/BonosValue")!.GetComponent<Label>()!.Enabled, 5));
            // Bonos travel in units of 250: 600 units show as 2 and 250 as 1.
            Assert.Equal((bonosWon / 250).ToString(), k.Text("Accumulator/Bonos/BonosValue"));
            // And it says so: the coins the picks had gathered went to the Kraken, the bonos are what it leaves.
            Assert.Equal(sum > 0 ? "EL KRAKEN SE LLEVA 100 MONEDAS\nY TE DEJA 2 BONOS" : "EL KRAKEN TE ATRAPA SIN MONEDAS\nY TE DEJA 1 BONO",
                k.Text("SkullNote/Text"));
            Assert.True(stage.Engine.Find("CanvasMain/SkullNote")!.ActiveInHierarchy);
        }
        else
        {
            // The final canvas may not exist yet, hence the null-tolerant lookup. CountedPrize
            // must be set too, so in the row with no coins a label reading 0 is not enough by
            // itself.
            Assert.True(stage.RunUntil(() => game.CountedPrize is not null && stage.Engine.Find("CanvasFinalPrize/Prize")?.GetComponent<Label>()?.Text == counted.ToString("N0").Replace(",", "."), 15),
                name + ": the final count");
        }
        Assert.True(stage.RunUntil(() => stage.Engine.Scenes.ActiveSceneName == "Main", 10), name + ": back to the table");
        Assert.Equal(reveals + 1, stage.Server.Sent.Count);
        // The session takes the total from the end reply: 100600 units give 402 bonos, 100250 give
        // 401, and 100000 leave 400.
        Assert.Equal((100000 + bonosWon) / 250, stage.State.Bonos);
    }

    [Theory]
    [InlineData(new[] { 100, 0, 50, 200, 25, 75 })]
    [InlineData(new[] { 100, 60, 50, 200, 25, 0 })]
    public void The_paytable_shows_the_skull_in_slot_2_and_every_prize_once(int[] turns)
    {
        // Several seeds give the shuffle different orders, while the skull must stay in its slot.
        for (int seed = 0; seed < 4; seed++)
        {
            using var k = new Kraken(turns, seed);
            k.WaitForPicks();
            var shown = Enumerable.Range(0, 6).Where(i => i != KrakenMinigameManager.SKULL_SLOT)
                .Select(i => k.Text("Paytable/Slot" + i + "/On")).Order().ToArray();
            // Both sides are sorted as text, so slot order is ignored but a missing or repeated
            // prize still fails.
            var expected = turns.Where(v => v != 0).Select(v => Brakmar.Game.Table.Odometer.MoneyToString(v)).Order().ToArray();
            Assert.Equal(expected, shown);
            Assert.Equal(-1, k.Game._shuffledArray[KrakenMinigameManager.SKULL_SLOT]);
            Assert.Empty(k.Stage.Server.Sent);
        }
    }

    [Fact]
    public void A_game_restored_after_two_prizes_goes_on_from_them()
    {
        // Two shields revealed before a restart: they stand picked, their prizes gathered; the next pick reveals the third.
        int[] turns = [100, 50, 200, 0, 25, 75];
        using var k = new Kraken(turns, ended: Replies.Ended(350), shown: 2);
        var game = k.Game;
        k.WaitForPicks();
        Assert.Equal("150", k.Text("Accumulator/AccumulatedValue"));
        k.Pick("Shield6");
        // Two requests, not three: the earlier reveals were never sent in this session, and the
        // third prize closes the game without another press.
        Assert.True(k.Stage.RunUntil(() => k.Stage.Server.Sent.Count == 2, 10), "the third reveal, then the end");
        Assert.Contains("\"chosen\":[0,0,0],\"reveal\":true", k.Stage.Body(1));
        Assert.Contains("\"chosen\":[0,0,0],\"reveal\":false", k.Stage.Body());
        Assert.True(k.Stage.RunUntil(() => game.CountedPrize == 350, 15));
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(2.7)] // the count into the accumulator, the moment a player's second pick used to be dropped
    public void A_pick_made_while_the_last_shield_is_revealed_is_revealed_next(double after)
    {
        using var k = new Kraken([100, 50, 200, 0, 25, 75], ended: Replies.Ended(350));
        var stage = k.Stage;
        var game = k.Game;
        k.Pick("1");
        stage.Run(after);
        Assert.False(game.CanSelectShield, "still revealing the first shield");
        // Pressed directly because Pick would first wait for the pick phase, and the point is a
        // key that arrives before it opens.
        stage.Press("2");
        Assert.True(stage.RunUntil(() => k.Text("Accumulator/AccumulatedValue") == "150", 10), "the second pick revealed without another press");
        k.Pick("3");
        Assert.True(stage.RunUntil(() => game.CountedPrize == 350, 15), "the third pick ends the game");
        Assert.Contains("\"chosen\":[0,0,0],\"reveal\":false", stage.Body());
    }
}
