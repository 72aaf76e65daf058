using Brakmar.Engine;
using Brakmar.Game;
using Brakmar.Game.Developer;
using Brakmar.Game.Minigames;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.Table;
using Brakmar.Game.UI;
using Brakmar.Server.Machine;

namespace Brakmar.EndToEnd.Tests;

/// <summary>
/// The minigames reached from the real table against the real server, played by the autoplay's policy through
/// the same controls a player clicks; after each one the table is idle and its marquee shows the server's balance.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class MinigameRoadTests
{
    const int BottomMinigame = MinigameRig.TRAP_BOTTOM_MINIGAME, TopMinigame = MinigameRig.TRAP_TOP_MINIGAME;

    static void PolicyOn(Brakmar.Engine.Engine engine)
    {
        MinigameAutoplay.Start(engine, playsItself: true);
        // The animations are what takes time here; the logic does not depend on it.
        engine.ClockSpeed = 3;
    }

    /// <summary>The marquee, once the table is idle again, shows what the server holds.</summary>
    static async Task<long> CheckMarqueeAsync(TableUnderTest t, PlayTable table)
    {
        var (coins, units, state) = await table.ServerAsync();
        Assert.Equal(Pending.None, state.Pending);
        Assert.Equal(coins, t.S.Bank);
        Assert.Equal(units / Constants.BONO_UNITS, t.S.Bonos);
        Assert.Equal(Odometer.GroupThousands(coins), t.Hud.BankText!.Text);
        Assert.Equal(Odometer.GroupThousands(units / Constants.BONO_UNITS), t.Hud.BonosText!.Text);
        return coins;
    }

    /// <summary>One rigged win from the idle table, through its minigame, back to the idle table.</summary>
    static async Task<string> PlayRoadAsync(TableUnderTest t, PlayTable table, int trap, long before)
    {
        int bet = t.S.Bet;
        t.Trap(trap, 0);
        t.PressPlay();
        t.RunUntil(() => t.Engine.Scenes.ActiveSceneName != MainManager.SCENE, "the road out of the table", 90);
        t.RunUntil(() => t.Engine.Scenes.ActiveSceneName == MainManager.SCENE && t.Idle, "the idle table again", 120);
        var (id, counted) = MinigameAutoplay.Of(t.Engine).LastEnded ?? throw new InvalidOperationException("no minigame ended");
        long after = await CheckMarqueeAsync(t, table);
        // The prize the scene counted is what the server paid (the stake of the winning play aside).
        Assert.Equal(after - before + bet, counted);
        return id;
    }

    [Fact]
    public async Task Every_minigame_is_reached_from_the_table_played_to_its_end_and_the_marquee_matches_the_server()
    {
        await using var t = await TableUnderTest.OpenAsync();
        var table = new PlayTable(t.Game);
        PolicyOn(t.Engine);
        long coins = await CheckMarqueeAsync(t, table);
        var seen = new HashSet<string> { await PlayRoadAsync(t, table, BottomMinigame, coins) };
        Assert.Contains(Constants.ABORDAJE_BOT_MINIGAME_ID, seen);

        Assert.True(KeyPress.Click(t.Cameras.GoUpButton), "up to the top game");
        t.WaitIdle("the top game");
        // The server picks the minigame; the policy boards every third time. Play until all have been met:
        // the loop ends as soon as they have, and 60 rounds leave a miss about one run in three million
        // (30 left one in a thousand).
        string[] all = [Constants.ABORDAJE_TOP_MINIGAME_ID, Constants.KRAKEN_MINIGAME_ID, Constants.MAP_MINIGAME_ID, Constants.LOOT_MINIGAME_ID];
        for (int round = 0; round < 60 && !all.All(seen.Contains); round++)
            seen.Add(await PlayRoadAsync(t, table, TopMinigame, await CheckMarqueeAsync(t, table)));
        Assert.Subset(seen, all.ToHashSet());
    }

    [Theory]
    // trap template of the play-trap panel, top game
    [InlineData(6, false)]
    [InlineData(7, true)]
    public async Task The_autoplay_driver_plays_the_minigames_it_meets_and_reconciles_with_the_server(int template, bool top)
    {
        await using var game = await GameUnderTest.StartAsync(PlayTable.ServerSettings);
        var policy = MinigameAutoplay.Start(game.Engine, playsItself: false);
        game.Engine.ClockSpeed = 3;
        var lines = new List<string>();
        var driver = AutoplayDriver.Attach(game.Engine, new AutoplayOptions { Rounds = 4, Top = top, Traps = [template], Output = lines.Add });
        try { game.RunUntil(() => driver.Finished, "the autoplay run", timeoutSeconds: 300); }
        catch (TimeoutException e) { throw new TimeoutException(string.Join("\n", lines.TakeLast(20)), e); }
        Assert.True(driver.ExitCode == 0, string.Join("\n", lines.TakeLast(20)));
        Assert.Contains("\"match\":true", driver.Report);
        // Each rigged round won a minigame, played to its end by the policy.
        Assert.Equal(4, policy.Played.Values.Sum());
    }

    /// <summary>Fails the first request whose address contains <paramref name="route"/>, as a lost connection would.</summary>
    sealed class FailOnce(IHttpTransport inner, string route) : IHttpTransport
    {
        public bool Failed { get; private set; }

        public void Send(HttpRequest request, Action<HttpRequest> onCompleted)
        {
            if (!Failed && request.Url.AbsolutePath.Contains(route, StringComparison.Ordinal))
            {
                Failed = true;
                request.Complete(HttpRequestStates.Error);
                onCompleted(request);
                return;
            }
            inner.Send(request, onCompleted);
        }
    }

    [Theory]
    [InlineData(Constants.KRAKEN_MINIGAME_ID, MinigameRoad.KRAKEN_SCENE, "games/krakenMinigame/")]
    [InlineData(Constants.MAP_MINIGAME_ID, MinigameRoad.MAP_SCENE, "games/mapMinigame/")]
    [InlineData(Constants.LOOT_MINIGAME_ID, MinigameRoad.LOOT_SCENE, "games/lootMinigame/")]
    [InlineData(Constants.ABORDAJE_BOT_MINIGAME_ID, MinigameRoad.ABORDAJE_SCENE, "games/boardingShipMinigame/")]
    public async Task A_minigame_whose_reply_fails_is_taken_up_again_after_the_reload(string id, string scene, string route)
    {
        await using var game = await GameUnderTest.StartAsync(PlayTable.ServerSettings);
        game.RunUntil(() => game.HomeReady, "the home buttons");
        PolicyOn(game.Engine);
        var rig = game.Engine.Routines.Start(MinigameRig.Rig(id));
        game.RunUntil(() => !rig.IsRunning, "the rigged win", 60);
        Assert.Equal(id, game.Session.gameStatus.slotPlayResult?.minigame?.minigameId);
        var failing = new FailOnce(game.Services.Http, route);
        game.Services.Http = failing;

        // From the table into the minigame, whose one request is lost: the connection popup, then the reload.
        game.ButtonOf("CanvasButtons/BtnPlay").Press();
        game.RunUntil(() => game.Engine.Scenes.ActiveSceneName == scene, "the minigame", 60);
        var turns = Turns(game);
        game.RunUntil(() => failing.Failed && game.Popups?.CurrentPopupName == PopupCatalog.CONNECTION_LOST && game.Popups.PopupDeployed, "the lost connection", 120);
        Assert.Null(MinigameAutoplay.Of(game.Engine).LastEnded);
        var reload = game.Popups!.CurrentPopup!.Transform.GetChild(2).GetChild(0).GameObject.GetComponent<Button>()!;
        Assert.True(reload.Press());
        game.RunUntil(() => game.HomeReady, "the home screen after the reload", 60);

        // The server still holds the same minigame; the table takes the player straight back into it.
        Assert.Equal(id, game.Session.gameStatus.slotPlayResult?.minigame?.minigameId);
        game.ButtonOf("CanvasButtons/BtnPlay").Press();
        game.RunUntil(() => game.Engine.Scenes.ActiveSceneName == scene, "the minigame again", 60);
        Assert.Equal(turns, Turns(game));
        game.RunUntil(() => game.Engine.Scenes.ActiveSceneName == MainManager.SCENE && MinigameAutoplay.Of(game.Engine).LastEnded is not null, "the table again", 120);
        var table = new PlayTable(game);
        var (coins, units, state) = await table.ServerAsync();
        Assert.Equal(Pending.None, state.Pending);
        Assert.Equal(coins, game.Session.gameStatus.Bank);
        Assert.Equal(units / Constants.BONO_UNITS, game.Session.gameStatus.Bonos);
    }

    static string Turns(GameUnderTest game)
    {
        var m = game.Session.gameStatus.slotPlayResult?.minigame;
        return Brakmar.Protocol.ProtocolJson.Write((object?)m?.playKraken?.turns ?? (object?)m?.playMap?.turns ?? (object?)m?.playLoot?.turns ?? m?.playAbordaje?.turns ?? new int[0]);
    }
}
