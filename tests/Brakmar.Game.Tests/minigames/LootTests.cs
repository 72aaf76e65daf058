using Brakmar.Engine;
using Brakmar.Game.Minigames;
using Brakmar.Game.Tests.Core;

namespace Brakmar.Game.Tests.Minigames;

public class LootTests
{
    [Theory]
    // prizes, the figure whose prize is on display when choose is pressed (-1: never), figure taken, coins counted
    [InlineData(new[] { 500, 800, 300, 1200, 100 }, -1, 4, 100)]
    [InlineData(new[] { 500, 800, 300, 1200, 100 }, 1, 1, 800)]
    [InlineData(new[] { 500, 800, 300, 1200, 100 }, 0, 0, 500)]
    public void The_prize_taken_is_the_chosen_figures_or_the_fifths(int[] prizes, int pressAt, int taken, long counted)
    {
        using var stage = new MinigameStage();
        stage.Services.LootRandom = () => new Random(4);
        stage.Hold(Replies.Loot(prizes), cameraDown: false);
        // The server reveals each figure's prize as it comes out, as it is asked.
        stage.Server.Responder = Replies.Serve(Constants.LOOT_MINIGAME_ID, n => Replies.Loot(prizes, n), Replies.Ended(counted));
        stage.H.LoadScene(MinigameRoad.LOOT_SCENE);
        var game = stage.Engine.MainCamera!.GetComponent<LootMinigameManager>()!;
        var prize = () => stage.Engine.Find("CanvasMain/Prize/Value")!.GetComponent<Label>()!;
        if (pressAt >= 0)
        {
            Assert.True(stage.RunUntil(() => game.CurrentFigure == pressAt && KeyPress.CanClick(game.ChooseButton), 30), "the choice window");
            Assert.Equal(Brakmar.Game.Table.Odometer.FormatNumber(prizes[pressAt]), prize().Text);
            var at = stage.Engine.Ui.ScreenPointOf(game.ChooseButton!.GameObject)!.Value;
            stage.Press(KeyPress.SPACE);
            // Pressing again, by key or where the button was, does nothing.
            stage.Press(KeyPress.SPACE);
            stage.H.Click(at);
        }
        else
        {
            // The fifth figure has no button: it never takes a press.
            Assert.True(stage.RunUntil(() => game.CurrentFigure == 4 && prize().Enabled, 40), "the fifth figure");
            Assert.False(KeyPress.CanClick(game.ChooseButton));
        }
        Assert.True(stage.RunUntil(() => stage.Server.Sent.Count > taken + 1, 20), "the request");
        Assert.True(stage.RunUntil(() => game.CountedPrize is not null, 20), "the ending");
        // The items bar ends with exactly one lit icon, the one of the figure taken.
        var lit = Enumerable.Range(0, 6).Where(i => stage.Engine.Find("CanvasMain/Items/Icon" + i)!.GetComponent<Image>()!.Sprite?.Name.EndsWith("-off") == false).ToArray();
        Assert.Equal([taken], lit);
        Assert.True(stage.RunUntil(() => stage.Engine.Find("CanvasFinalPrize/Prize")?.GetComponent<Label>()?.Text == Brakmar.Game.Table.Odometer.GroupThousands(counted), 10));
        Assert.True(stage.RunUntil(() => stage.Engine.Scenes.ActiveSceneName == "Main", 20), "back to the table");
        // One reveal per figure that came, then the take.
        Assert.Equal(taken + 2, stage.Server.Sent.Count);
        for (int i = 0; i <= taken; i++) Assert.Contains("\"turn\":" + i + ",\"reveal\":true", stage.Body(taken + 1 - i));
        Assert.EndsWith("games/lootMinigame/" + MinigameStage.PLAYER + "/play", stage.Url());
        Assert.Contains("\"turn\":" + taken + ",\"reveal\":false", stage.Body());
        Assert.Equal(taken, game.TakenFigure);
        Assert.Equal(counted, game.CountedPrize);
    }
}
