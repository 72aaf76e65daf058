/*
 * Plays the Map minigame on a headless engine against scripted replies, and checks the labels, the
 * requests, the coins counted and the voices. The nested helper holds a result, sets the
 * responder, loads the scene and keeps the manager, whose block flag tells when a touch can be
 * taken. Touching a monument asks for the next turn, and a game ends at a stop, on collecting, or
 * at the ninth touch. Tests step frames until the game is free again or the closing request has
 * gone out, and only then read results.
 */
using Brakmar.Engine;
using Brakmar.Game.Minigames;
using Brakmar.Game.Tests.Core;

namespace Brakmar.Game.Tests.Minigames;

public class MapTests
{
    sealed class Map : IDisposable
    {
        public MinigameStage Stage { get; } = new();
        /// <summary>
        /// Kept from the constructor rather than looked up on use, because tests still read
        /// CountedPrize after the active scene has changed back to Main.
        /// </summary>
        public MapMinigameManager Game { get; }

        /// <summary>
        /// Type 0 is a prize and a higher type is a stop; here 2 doubles what was gathered and 3
        /// halves it. The value ended is what the closing reply pays.
        /// </summary>
        public Map((int Value, int Type)[] turns, long ended = 0)
        {
            Stage.Hold(Replies.Map(turns), cameraDown: false);
            // The server reveals a monument's turn per touch, as it is asked.
            Stage.Server.Responder = Replies.Serve(Constants.MAP_MINIGAME_ID, n => Replies.Map(turns, n), Replies.Ended(ended));
            Stage.H.LoadScene(MinigameRoad.MAP_SCENE);
            Game = Stage.Engine.Find("CanvasMain")!.GetComponent<MapMinigameManager>()!;
        }

        /// <summary>The end request was sent: the last request asks for no reveal.</summary>
        public bool Ended => Stage.Server.Sent.Count > 0 && Stage.Body().Contains("\"reveal\":false");

        public GameObject Monument(int i) => Stage.Engine.Find("CanvasMain/Monuments/" + MapMinigameManager.Figures[i].Name)!;
        /// <summary>
        /// Child order matters: the first child's label holds the turn revealed by a touch, the
        /// second the prize shown on a monument left untouched.
        /// </summary>
        public string Revealed(int i) => Monument(i).Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text;
        public string Missed(int i) => Monument(i).Transform.GetChild(1).GameObject.GetComponent<Label>()!.Text;
        public string Accumulated => Stage.Engine.Find("CanvasMain/Accumulator/Value")!.GetComponent<Label>()!.Text;

        /// <summary>Touches monument <paramref name="i"/> (by key when <paramref name="byKey"/>) once touches are taken.</summary>
        public void Touch(int i, bool byKey = false)
        {
            Assert.True(Stage.RunUntil(() => !Game.GameBlocked, 20), "touches are taken");
            // Turns a figure index into its key: the position of i in KeyOrder, plus one, because
            // the digit keys start at 1.
            if (byKey) Stage.Press(KeyPress.Digit(Array.IndexOf(MapMinigameManager.KeyOrder, i) + 1));
            else Stage.Click(Monument(i));
            Assert.True(Game.GameBlocked, "the touch was taken");
        }

        public void Dispose() => Stage.Dispose();
    }

    static (int, int)[] Turns(params (int Value, int Type)[] t) => t;

    [Fact]
    public void A_doubling_stop_after_three_prizes_doubles_shows_the_missed_prizes_and_sends_four()
    {
        using var map = new Map(Turns((1000, 0), (2000, 0), (3000, 0), (0, 2), (500, 0), (600, 0), (700, 0), (800, 0), (900, 0)), 12000);
        var stage = map.Stage;
        // Whatever monument is touched, touch n reveals turn n.
        int[] touched = [8, 0, 4, 5];
        map.Touch(touched[0], byKey: true);
        map.Touch(touched[1]);
        map.Touch(touched[2], byKey: true);
        // The accumulator is read only once touches are taken again, when 1000 + 2000 + 3000 has
        // been added up.
        Assert.True(stage.RunUntil(() => !map.Game.GameBlocked, 10));
        Assert.Equal("6.000", map.Accumulated);
        map.Touch(touched[3]);

        Assert.True(stage.RunUntil(() => map.Ended, 20), "the request");
        // Four reveals, the stop included, and the closing request.
        Assert.Equal(5, stage.Server.Sent.Count);
        Assert.Equal(["1K", "2K", "3K", "STOP X2"], touched.Select(map.Revealed));
        Assert.Equal("12.000", map.Accumulated);
        // Once the stop is revealed the reply carries all nine turns, so monuments 1, 2, 3, 6 and
        // 7 get the five remaining prizes in index order.
        var missed = Enumerable.Range(0, 9).Except(touched).Select(map.Missed).ToArray();
        Assert.Equal(["500", "600", "700", "800", "900"], missed);
        Assert.EndsWith("games/mapMinigame/" + MinigameStage.PLAYER + "/play", stage.Url());
        Assert.Contains("\"chosen\":4", stage.Body());
        Assert.True(stage.RunUntil(() => stage.Engine.Find("CanvasFinalPrize/Prize")?.GetComponent<Label>()?.Text == "12.000", 10));
        Assert.Equal(12000, map.Game.CountedPrize);
        Assert.True(stage.RunUntil(() => stage.Engine.Scenes.ActiveSceneName == "Main", 10));
    }

    /// <summary>
    /// Halving drops the fraction, so 7001 gives 3500, and the stop counts as a touch, so 2 is
    /// sent. Without a stop the nine prizes add up to 1000 + 2500 + 300 + 6 × 10 = 3860.
    /// </summary>
    public static TheoryData<string, (int, int)[], int, int, long> Endings => new()
    {
        // name, turns, touches before collecting (-1: play to the stop), chosen sent, coins counted
        { "a halving stop", Turns((7001, 0), (0, 3), (10, 0), (10, 0), (10, 0), (10, 0), (10, 0), (10, 0), (10, 0)), -1, 2, 3500 },
        { "collect after two prizes", Turns((1000, 0), (2500, 0), (300, 0), (0, 1), (10, 0), (10, 0), (10, 0), (10, 0), (10, 0)), 2, 2, 3500 },
        { "no stop at all: the ninth touch ends it", Turns((1000, 0), (2500, 0), (300, 0), (10, 0), (10, 0), (10, 0), (10, 0), (10, 0), (10, 0)), -1, 9, 3860 },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Every_ending_sends_the_monuments_touched_and_counts_what_was_gathered(string name, (int, int)[] turns, int collectAfter, int chosen, long counted)
    {
        using var map = new Map(turns, counted);
        var stage = map.Stage;
        for (int t = 0; !map.Ended && t < 9; t++)
        {
            // Here t equals the touches already made, so 2 collects after monuments 0 and 1; -1
            // never matches.
            if (t == collectAfter)
            {
                Assert.True(stage.RunUntil(() => !map.Game.GameBlocked, 20));
                stage.Press(KeyPress.ENTER);
                break;
            }
            // Leaves the loop if the game ended while waiting, since Touch would fail on a game
            // that stays blocked.
            if (!stage.RunUntil(() => !map.Game.GameBlocked || map.Ended, 20) || map.Ended) break;
            map.Touch(t);
            stage.RunUntil(() => !map.Game.GameBlocked || map.Ended, 20);
        }
        Assert.True(stage.RunUntil(() => map.Ended, 20), name + ": the request");
        Assert.Contains("\"chosen\":" + chosen + ",\"reveal\":false", stage.Body());
        Assert.True(stage.RunUntil(() => stage.Engine.Scenes.ActiveSceneName == "Main", 20), name + ": back to the table");
        Assert.Equal(counted, map.Game.CountedPrize);
    }

    /// <summary>
    /// The first two rows sit on either side of the threshold: 1800 keeps the plain prize sound and
    /// 1801 earns the voice. In the third, 1000 + 4600 = 5600 is exactly 0.7 of 8000, so that limit
    /// is inclusive.
    /// </summary>
    [Theory]
    // Eight prizes of 8000 in all: a threshold of 1800; at the stop, "very good" from 0.7 of the total.
    [InlineData(new[] { 1800 }, AssetsNames.PRIZE)]
    [InlineData(new[] { 1801 }, AssetsNames.GOOD)]
    [InlineData(new[] { 1000, 4600, 0 }, AssetsNames.VERY_GOOD)]
    [InlineData(new[] { 1000, 800, 0 }, AssetsNames.GOOD)]
    public void Voices_follow_the_threshold_of_the_eight_prizes(int[] touches, string voice)
    {
        // The touches (0: the stop), then prizes that make up the 8000.
        var turns = touches.Select(v => v == 0 ? (0, 1) : (v, 0)).ToList();
        // Each deal needs one stop and eight prizes; when the touches hold no stop, it goes right
        // after them, where it is not reached.
        if (!touches.Contains(0)) turns.Add((0, 1));
        int rest = 8000 - touches.Sum(), left = 9 - turns.Count;
        // Spreads the rest without losing a coin to division. For a touch of 1801, 6199 is left
        // for 7 prizes: four of 886 and three of 885.
        for (int i = 0; i < left; i++) turns.Add((rest / left + (i < rest % left ? 1 : 0), 0));
        using var map = new Map(turns.ToArray());
        var stage = map.Stage;
        var history = stage.Engine.Audio.History;
        int from = 0;
        for (int t = 0; t < touches.Length; t++)
        {
            // Moved forward before each touch, so only sounds from the last touch are checked and
            // earlier prize sounds do not count.
            from = history.Count;
            map.Touch(t);
            Assert.True(stage.RunUntil(() => !map.Game.GameBlocked || map.Ended, 20));
        }
        var voices = history.Skip(from).Select(p => p.Clip).Where(c => c is AssetsNames.PRIZE or AssetsNames.GOOD or AssetsNames.VERY_GOOD).ToArray();
        // Exactly one of the three clips may play, so a voice replaces the plain prize sound
        // instead of joining it.
        Assert.Equal([voice], voices);
        Assert.Equal(1800, map.Game.Threshold);
    }

    /// <summary>
    /// These must stay constants, because attribute arguments and the pattern match on clip names
    /// accept nothing else.
    /// </summary>
    static class AssetsNames
    {
        public const string PRIZE = Brakmar.Game.Services.AssetsPathLibrary.FX_MAP_SELECT_PRIZE;
        public const string GOOD = Brakmar.Game.Services.AssetsPathLibrary.V_MAP_BIEN;
        public const string VERY_GOOD = Brakmar.Game.Services.AssetsPathLibrary.V_MAP_MUY_BIEN;
    }
}
