using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Minigames;
using Brakmar.Game.Services;
using Brakmar.Game.Tests.Core;

namespace Brakmar.Game.Tests.Minigames;

public class BallTests
{
    sealed class Ball : IDisposable
    {
        public MinigameStage Stage { get; } = new();
        public AbordajeMinigameManager Game { get; }

        public Ball(int[] turns, int initialPrize = 1000, int initialBonusPrize = 0, long loot = 0, int increment = 0, bool truncated = false,
            int pocket = 0, int seed = 1, bool rollBackFirst = false)
        {
            Stage.Services.BallThrowRandom = () => new Random(seed);
            Stage.Services.BallRandom = () => new Chances(rollBackFirst ? 0.0 : 0.99, seed);
            Stage.Hold(Replies.Ball(Constants.ABORDAJE_BOT_MINIGAME_ID, turns, initialPrize, initialBonusPrize, (int)loot, increment, pocket: pocket), cameraDown: true);
            Stage.State.Loot = loot - increment;
            Stage.State.LootIsTruncated = truncated;
            Stage.H.LoadScene(MinigameRoad.ABORDAJE_SCENE);
            Game = Stage.Engine.MainCamera!.GetComponent<AbordajeMinigameManager>()!;
        }

        /// <summary>
        /// The flag alone is not enough, since the button must also accept a click; both have to
        /// hold within 30 seconds of stepped frames.
        /// </summary>
        public void WaitForThrow() => Assert.True(Stage.RunUntil(() => Game.canThrowBall && KeyPress.CanClick(Game.ThrowButton), 30), "the ball can be thrown");

        public Label Panel(string child) => Stage.Engine.Find("CanvasBackground/PrizePanel/" + child)!.GetComponent<Label>()!;

        /// <summary>Where the ball lies across the board: the pocket under it.</summary>
        public int PocketUnderBall()
        {
            // Shifting x by half the width puts the board's left edge at 0, and each further WIDTH
            // / SLOTS adds one to the index. It reads only the position, so it checks DisplayIndex
            // independently.
            float x = Game.rb!.Transform.Position.X;
            return (int)MathF.Floor((x + Content.AbordajeScene.WIDTH / 2) / (Content.AbordajeScene.WIDTH / Content.AbordajeScene.SLOTS));
        }

        /// <summary>Lets the ball drop into pocket <paramref name="slot"/> from just above it, as a throw would end.</summary>
        public void DropInto(int slot)
        {
            // The ball is taken over only once the scene is ready for a throw, so the opening
            // sequence is over before its state is changed by hand.
            WaitForThrow();
            var target = Stage.Engine.Find("Board/Slot" + slot)!.Transform.Position;
            // Clearing the flag leaves the manager as it is after a real throw, when no other
            // throw is accepted. Lifting the constraints then lets the ball fall, and zero
            // velocity keeps it from drifting out of the chosen pocket.
            Game.canThrowBall = false;
            Game.rb!.Constraints = FreezeConstraints.None;
            Game.rb.Transform.Position = target + new Vector3(0, 0.7f, -0.1f);
            Game.rb.Velocity = Vector3.Zero;
        }

        public void Dispose()
        {
            Stage.Dispose();
        }
    }

    /// <summary>The game's chances with the first fraction drawn fixed: 0 makes the first throw one that rolls back.</summary>
    sealed class Chances(double first, int seed) : Random(seed)
    {
        bool _drawn;
        public override double NextDouble()
        {
            if (_drawn) return base.NextDouble();
            _drawn = true;
            return first;
        }
    }

    // The pocket the server decided, the seed of the throws tried → the ball is thrown, rolls over the pegs and drops
    // into that pocket, and that slot's digit is sent.
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 8)]
    [InlineData(2, 13)]
    [InlineData(3, 5)]
    [InlineData(4, 21)]
    public void The_ball_drops_into_the_pocket_the_server_decided(int pocket, int seed)
    {
        using var ball = new Ball([1, 2, -1, 3, 2], pocket: pocket, seed: seed);
        var stage = ball.Stage;
        stage.Server.Reply(Replies.Ended(1000));
        ball.WaitForThrow();
        Assert.True(stage.RunUntil(() => ball.Game.ThrowReady, 5), "a throw is found while the displays fill");
        var start = ball.Game.rb!.Transform.Position;
        stage.Press(KeyPress.SPACE);
        Assert.InRange(ball.Game.LastForce, AbordajeMinigameManager.MIN_FORCE, AbordajeMinigameManager.MAX_FORCE);
        // The ball leaves the launcher and climbs the ramp before it drops.
        Assert.True(stage.RunUntil(() => ball.Game.rb!.Transform.Position.Z > start.Z + 3, 5), "the ball climbs the ramp");
        Assert.True(stage.RunUntil(() => ball.Game.ballHasCrossedTheLine, 20), "the ball lands");
        Assert.Equal(pocket, ball.Game.DisplayIndex);
        stage.Run(0.6);
        Assert.Equal(pocket, ball.PocketUnderBall());
        Assert.True(stage.RunUntil(() => stage.Server.Sent.Count == 1, 20), "the request");
        Assert.EndsWith("games/boardingShipMinigame/" + MinigameStage.PLAYER + "/play", stage.Url());
        Assert.Contains("\"turn\":" + pocket, stage.Body());
    }

    [Fact]
    public void With_the_panoramic_layout_the_board_is_drawn_over_the_sky_and_under_the_hud()
    {
        // The panoramic layout lives for the whole run and rescales every scene's canvases; the ball scene draws
        // its sky with the backdrop camera, the board with the 3D one, the HUD with the second one.
        using var b = new Ball([1, 2, 3, 4, 5]);
        Assert.NotNull(PanoramicManager.instance);
        // Half a second of frames runs first, so the list is built from a scene that has already
        // been updated and laid out.
        b.Stage.H.Advance(0.5);
        var list = new RenderList();
        list.Build(b.Stage.Engine);
        var items = list.Items.ToList();
        // Items are attributed to the root canvas above their owner. Those with no owner or no
        // canvas get an empty name and so match neither the sky nor the HUD.
        string CanvasOf(DrawItem it) => it.Owner?.GameObject.GetComponentInParent<Canvas>()?.RootCanvas.GameObject.Name ?? "";
        // The last sky item is compared with the first mesh, and the last mesh with the first HUD
        // item, so a single item out of order fails. A missing group gives -1, which the combined
        // assertion also rejects.
        int sky = items.FindLastIndex(it => CanvasOf(it) == "CanvasSky");
        int firstBox = items.FindIndex(it => it.Kind == DrawKind.Mesh), lastBox = items.FindLastIndex(it => it.Kind == DrawKind.Mesh);
        int hud = items.FindIndex(it => CanvasOf(it) == "CanvasBackground");
        Assert.True(sky >= 0 && firstBox > sky && hud > lastBox, $"sky {sky}, board {firstBox}..{lastBox}, HUD {hud}");
    }

    /// <summary>
    /// The rows use the turns 2, -1, 5, 3, 1 and a prize of 1000. Slot 2 pays 5 x 1000 = 5000, and
    /// slot 1, the -1, pays the whole loot of 3000. With an initial bonus of 2500, slot 3 wins 3 x
    /// 2500 = 7500 units, shown as 7500 / 250 = 30 bonos. Slot 0 pays 2 x 1000 = 2000 and leaves
    /// the truncated loot out.
    /// </summary>
    public static TheoryData<string, int, int, long, int, bool, int, string, string, long> Prizes => new()
    {
        // name, initial bonus prize, slot, loot, loot increment, truncated, bonos won,
        // the panel label and text shown at the end, coins counted
        { "a multiplier", 0, 2, 0, 0, false, 0, "FinalPrize", "5.000", 5000 },
        { "the loot", 0, 1, 3000, 120, false, 0, "FinalPrize", "3.000", 3000 },
        { "bonos", 2500, 3, 0, 0, false, 7500, "BonosFinal/Value", "30", 0 },
        { "a truncated loot", 0, 0, 3000, 120, true, 0, "FinalPrize", "2.000", 2000 },
    };

    [Theory]
    [MemberData(nameof(Prizes))]
    public void The_final_prize_follows_the_slot_the_ball_fell_in(string name, int initialBonus, int slot, long loot, int increment, bool truncated,
        int bonosWon, string label, string shown, long counted)
    {
        using var ball = new Ball([2, -1, 5, 3, 1], 1000, initialBonus, loot, increment, truncated);
        var stage = ball.Stage;
        // The reply adds the win to the default balance of 100000 units, so the bonos row ends at
        // 107500.
        stage.Server.Reply(Replies.Ended(counted, bonosUnits: 100000 + bonosWon, bonosWon: bonosWon));
        // Bonos are shown in units of 250, so an initial 2500 must read 10 before the ball is
        // dropped.
        if (initialBonus > 0)
            Assert.True(stage.RunUntil(() => ball.Panel("BonosInitial/Value").Text == (initialBonus / 250).ToString(), 10), name + ": the initial bonos");
        ball.DropInto(slot);
        Assert.True(stage.RunUntil(() => ball.Game.ballHasCrossedTheLine, 5), name + ": caught");
        Assert.Equal(slot, ball.Game.DisplayIndex);
        if (initialBonus == 0 && slot == 2) Assert.True(stage.RunUntil(() => ball.Panel("Multiplier").Text == "X5", 5), name + ": the multiplier");
        Assert.True(stage.RunUntil(() => ball.Panel(label).Text == shown, 20), name + ": " + shown);
        Assert.Contains("\"turn\":" + slot, stage.Body());
        Assert.Equal(counted, ball.Game.CountedPrize);
        // More loot is counted in first, unless the loot is truncated.
        Assert.Equal(increment > 0 && !truncated, stage.Engine.Audio.WasPlayed(AssetsPathLibrary.V_MAS_BOTIN));
        Assert.True(stage.RunUntil(() => stage.Engine.Scenes.ActiveSceneName == "Main", 20), name + ": back to the table");
        // Slot 1 takes the loot, so the result held by the session must have none left.
        if (slot == 1) Assert.Equal(0, stage.State.slotPlayResult!.gameStatus!.boardingShipMode!.loot);
        Assert.False(stage.State.alAbordaje);
    }

    [Theory]
    [InlineData(Constants.CONNECTION_LOST_POPUP)]
    [InlineData(Constants.KNOWN_ERROR)]
    public void A_failed_throw_request_shows_its_popup_on_top_and_its_button_takes_the_click(string popup)
    {
        using var ball = new Ball([2, -1, 5, 3, 1]);
        var stage = ball.Stage;
        if (popup == Constants.KNOWN_ERROR) stage.Server.Reply("""{"origin":"machine","message":"Jugada no válida","code":30}""", 403);
        else stage.Server.Fail();
        ball.DropInto(2);
        var layer = stage.Engine.Find(Content.PopupTemplates.LAYER) ?? stage.Engine.Instantiate(Content.PopupTemplates.LAYER);
        layer.KeepAcrossScenes();
        var popups = layer.GetComponent<Brakmar.Game.UI.PopupManager>()!;
        Assert.True(stage.RunUntil(() => popups.PopupDeployed && popups.CurrentPopupName == popup, 20), "the popup");
        var button = popups.CurrentPopup!.Transform.GetChild(2).GetChild(0).GetComponent<Button>()!;
        Assert.True(KeyPress.CanClick(button), "the reload button is drawn on top and takes the click");
        var list = new RenderList();
        list.Build(stage.Engine);
        var shownTitle = popups.CurrentPopup.Transform.GetChild(1).GetChild(0).GetComponent<Label>()!.Text;
        int title = list.Items.ToList().FindLastIndex(it => it.Kind == DrawKind.Text && it.Text == shownTitle && shownTitle.Length > 0);
        int hud = list.Items.ToList().FindLastIndex(it => it.Owner?.GameObject.GetComponentInParent<Canvas>()?.RootCanvas.GameObject.Name == "CanvasBackground");
        Assert.True(title > hud, $"title drawn at {title}, the ball game's HUD up to {hud}");
    }

    [Fact]
    public void From_the_throw_to_its_pocket_the_ball_cannot_be_thrown_a_second_time()
    {
        // The ball passes the return zone on its way out; a slow frame once let that count as a return.
        using var ball = new Ball([1, 2, -1, 3, 2], pocket: 2);
        var stage = ball.Stage;
        stage.Server.Reply(Replies.Ended(2000));
        ball.WaitForThrow();
        stage.Press(KeyPress.SPACE);
        Assert.True(stage.RunUntil(() =>
        {
            Assert.False(ball.Game.canThrowBall || KeyPress.CanClick(ball.Game.ThrowButton), "a second throw while the first is out");
            return ball.Game.ballHasCrossedTheLine;
        }, 30), "the ball drops into its pocket");
        Assert.Equal(1, ball.Game.Throws);
    }

    [Fact]
    public void A_slot_past_the_servers_values_shows_a_zero_multiplier_and_the_game_ends()
    {
        using var ball = new Ball([2, 5]);
        var stage = ball.Stage;
        stage.Server.Reply(Replies.Ended(0));
        ball.DropInto(4);
        Assert.True(stage.RunUntil(() => ball.Game.ballHasCrossedTheLine, 5), "caught");
        Assert.True(stage.RunUntil(() => ball.Panel("Multiplier").Text == "X0", 5), "the multiplier");
        Assert.True(stage.RunUntil(() => stage.Engine.Scenes.ActiveSceneName == "Main", 20), "back to the table");
        Assert.Equal(0, ball.Game.CountedPrize);
    }

    /// <summary>Throws that roll back: the slowest physics here, in a class of their own so they run beside the rest.</summary>
    public class RollingBack
    {
        [Fact]
        public void A_ball_that_rolls_back_can_be_thrown_again_and_drops_into_the_pocket()
        {
            using var ball = new Ball([1, 2, -1, 3, 2], pocket: 3, seed: 4, rollBackFirst: true);
            var stage = ball.Stage;
            stage.Server.Reply(Replies.Ended(1000));
            ball.WaitForThrow();
            stage.Press(KeyPress.SPACE);
            Assert.False(ball.Game.canThrowBall);
            // A press while the ball is out is ignored.
            stage.Press(KeyPress.SPACE);
            Assert.Equal(1, ball.Game.Throws);
            // It rolls back to the launcher, and may be thrown again once it rests there.
            ball.WaitForThrow();
            Assert.Empty(stage.Server.Sent);
            Assert.False(ball.Game.ballHasCrossedTheLine);
            Assert.True(ball.Game.rb!.Transform.Position.Z < Content.AbordajeScene.OnSlope(0, 0).Z, "back at the launcher");

            stage.Click(ball.Game.ThrowButton!.GameObject);
            Assert.Equal(2, ball.Game.Throws);
            Assert.True(stage.RunUntil(() => ball.Game.ballHasCrossedTheLine, 20), "the second throw lands");
            Assert.Equal(3, ball.Game.DisplayIndex);
            Assert.True(stage.RunUntil(() => stage.Server.Sent.Count == 1, 20));
            Assert.Contains("\"turn\":3", stage.Body());
        }

        // The pocket, the seed of the throws tried: the first throw found that rolls back stops where no force reaches
        // that pocket (the game waited for ever for the throw after it), or finding the one after it took seconds.
        [Theory]
        [InlineData(2, 16)]
        [InlineData(3, 17)]
        [InlineData(2, 54)]
        [InlineData(3, 31)]
        public void A_throw_that_rolls_back_is_kept_only_when_a_throw_from_where_it_stops_reaches_the_pocket(int pocket, int seed)
        {
            using var ball = new Ball([1, 2, -1, 3, 2], pocket: pocket, seed: seed, rollBackFirst: true);
            var stage = ball.Stage;
            stage.Server.Reply(Replies.Ended(1000));
            for (int press = 1; press <= 2 && !ball.Game.ballHasCrossedTheLine; press++)
            {
                ball.WaitForThrow();
                Assert.True(ball.Game.ThrowReady, "throw " + press + " is found by the time it may be made");
                stage.Press(KeyPress.SPACE);
                Assert.True(stage.RunUntil(() => ball.Game.ballHasCrossedTheLine || ball.Game.canThrowBall, 20), "throw " + press + " ends");
            }
            Assert.True(ball.Game.ballHasCrossedTheLine, "the ball lands");
            Assert.Equal(pocket, ball.Game.DisplayIndex);
        }
    }
}
