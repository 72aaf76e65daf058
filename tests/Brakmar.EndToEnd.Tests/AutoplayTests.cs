using Brakmar.Game.Table;

namespace Brakmar.EndToEnd.Tests;

[Collection(GameCollection.Name)]
public class AutoplayTests
{
    [Fact]
    public async Task A_few_rounds_reconcile_with_the_server()
    {
        await using var game = await GameUnderTest.StartAsync(PlayTable.ServerSettings);
        var lines = new List<string>();
        var driver = AutoplayDriver.Attach(game.Engine, new AutoplayOptions { Rounds = int.Parse(Environment.GetEnvironmentVariable("ROUNDS") ?? "5"), Output = lines.Add });
        try { game.RunUntil(() => driver.Finished, "the autoplay run", timeoutSeconds: 900); }
        catch (Exception e) { throw new Exception(string.Join("\n", lines.TakeLast(30)), e); }
        var s = game.Session.gameStatus;
        var main = game.Engine.MainCamera!.GetComponent<MainManager>()!;
        var play = main.btnPlay!;
        var at = game.Engine.Ui.ScreenPointOf(play.GameObject);
        var hit = at is { } p ? game.Engine.Ui.HitTest(p) : null;
        Assert.True(driver.ExitCode == 0, string.Join("\n", lines) + $"\ninProcess={s.gameInProcess} can={game.Session.apiManager.CanSendToServer} status={s.Status} playActive={play.GameObject.ActiveInHierarchy} inter={play.Interactable} scale={play.Transform.LocalScale} at={at} hit={hit?.GameObject.Name} passes={main.PassesDone}\n" + string.Join("\n", game.Harness.Log.Lines.TakeLast(40).Select(l => l.Text)));
    }
}
