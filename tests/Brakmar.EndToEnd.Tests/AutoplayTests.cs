using Brakmar.Game;
using Brakmar.Game.Developer;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.Table;

namespace Brakmar.EndToEnd.Tests;

[Collection(GameCollection.Name)]
public class AutoplayTests
{
    [Fact]
    public async Task Every_feature_template_in_turn_reconciles_with_the_server()
    {
        // The trap templates that stay at the table: prizes, bonos, advances, holds, both gambles, the boarding mode.
        int[] traps = [0, 1, 2, 3, 4, 5, 8, 9, 10, 11, 12];
        await using var game = await GameUnderTest.StartAsync(PlayTable.ServerSettings);
        var lines = new List<string>();
        var driver = AutoplayDriver.Attach(game.Engine, new AutoplayOptions { Rounds = 2 * traps.Length, Traps = traps, Output = lines.Add });
        try { game.RunUntil(() => driver.Finished, "the autoplay run", timeoutSeconds: 300); }
        catch (TimeoutException e) { throw new TimeoutException(string.Join("\n", lines.TakeLast(20)), e); }
        Assert.True(driver.ExitCode == 0, string.Join("\n", lines));
        Assert.Contains(lines, l => l.Contains("playAdvances"));
        Assert.Contains(lines, l => l.Contains("playRetentions"));
        Assert.Contains(lines, l => l.Contains("playUpOrBonus"));
        Assert.Contains(lines, l => l.Contains("playDoubleOrBonus"));
        Assert.Contains("\"match\":true", driver.Report);
    }

    /// <summary>Hands each reply over only once <paramref name="lagSeconds"/> of game time have passed since it came.</summary>
    sealed class Lagging(IHttpTransport inner, Brakmar.Engine.Engine engine, double lagSeconds) : IHttpTransport
    {
        readonly Queue<(double Due, Action Done)> _late = new();

        public void Send(HttpRequest request, Action<HttpRequest> onCompleted) =>
            inner.Send(request, r => _late.Enqueue((engine.Time.Now + lagSeconds, () => onCompleted(r))));

        /// <summary>Called every frame from the test's loop (the main thread, where completions arrive).</summary>
        public void Pump()
        {
            while (_late.Count > 0 && _late.Peek().Due <= engine.Time.Now) _late.Dequeue().Done();
        }
    }

    [Fact]
    public async Task A_reply_slower_than_the_stuck_limit_in_game_time_does_not_stop_the_run()
    {
        // A manual clock runs game time through a reply that a busy machine delays: that wait is the server's,
        // bounded by the transport's real-time limits, not the game being stuck.
        await using var game = await GameUnderTest.StartAsync(PlayTable.ServerSettings);
        var lagging = new Lagging(game.Services.Http, game.Engine, 25);
        game.Services.Http = lagging;
        var lines = new List<string>();
        var driver = AutoplayDriver.Attach(game.Engine, new AutoplayOptions { Rounds = 2, StuckSeconds = 20, Output = lines.Add });
        try { game.RunUntil(() => { lagging.Pump(); return driver.Finished; }, "the autoplay run", timeoutSeconds: 120); }
        catch (TimeoutException e) { throw new TimeoutException(string.Join("\n", lines.TakeLast(20)), e); }
        Assert.True(driver.ExitCode == 0, string.Join("\n", lines.TakeLast(20)));
        Assert.Equal(2, driver.RoundsPlayed);
    }

    public static TheoryData<string, bool, int[], (int, int)[], long, int, string> OneGameRigs => new()
    {
        // case, --top, templates, outcome classes, initial bono units, rounds, a line the run must print
        { "a bottom code under --top", true, [], [(14, 1)], 250 * 20, 4, "playAdvances" },
        { "a top template without bonos", false, [7], [], 0, 1, "autoplay: trap 7 is the top game's and needs 1 bonos (0 left): the bottom game until bonos come back" },
        { "a top code under --top, out of bonos", true, [], [(35, 0)], 0, 1, "autoplay: trap 35:0 is the top game's" },
    };

    /// <summary>A rig only one game takes is played in that game, or put off while the bonos cannot pay it: no play is refused.</summary>
    [Theory]
    [MemberData(nameof(OneGameRigs))]
    public async Task A_rig_for_one_game_is_played_there_or_waits_for_the_bonos(string @case, bool top, int[] traps, (int, int)[] rigs, long units, int rounds, string expected)
    {
        _ = @case;
        var settings = PlayTable.ServerSettings;
        settings["Game:InitialBonosUnits"] = units.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await using var game = await GameUnderTest.StartAsync(settings);
        var lines = new List<string>();
        var driver = AutoplayDriver.Attach(game.Engine, new AutoplayOptions { Rounds = rounds, Top = top, Traps = traps, Rigs = rigs, Output = lines.Add });
        try { game.RunUntil(() => driver.Finished, "the autoplay run", timeoutSeconds: 300); }
        catch (TimeoutException e) { throw new TimeoutException(string.Join("\n", lines.TakeLast(20)), e); }
        Assert.True(driver.ExitCode == 0, string.Join("\n", lines));
        Assert.DoesNotContain(lines, l => l.StartsWith("autoplay ") && !l.Contains(" http=200"));
        Assert.Contains(lines, l => l.Contains(expected));
        Assert.Contains("\"match\":true", driver.Report);
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(60, true)]
    public async Task Rounds_from_the_home_screen_end_with_the_clients_bank_and_bonos_equal_to_the_servers(int rounds, bool top)
    {
        await using var game = await GameUnderTest.StartAsync(PlayTable.ServerSettings);
        var lines = new List<string>();
        var driver = AutoplayDriver.Attach(game.Engine, new AutoplayOptions { Rounds = rounds, Top = top, Output = lines.Add });
        try { game.RunUntil(() => driver.Finished, "the autoplay run", timeoutSeconds: 600); }
        catch (TimeoutException e) { throw new TimeoutException(string.Join("\n", lines.TakeLast(20)), e); }
        Assert.True(driver.ExitCode == 0, string.Join("\n", lines.TakeLast(40)));
        Assert.Equal(rounds, driver.RoundsPlayed);
        Assert.Empty(game.Harness.Exceptions);
        if (top) Assert.Contains(lines, l => l.Contains(" grid=") && l.Split(" grid=")[1].Split(' ')[0].Split(',').Length == 9);
    }

    [Fact]
    public async Task A_load_that_never_ends_is_reported_as_a_freeze()
    {
        // A damaged player id that nothing can restore: the push service gives no id, and the loading waits.
        await using var game = await GameUnderTest.StartAsync(PlayTable.ServerSettings);
        game.RunUntil(() => game.HomeReady, "the home screen");
        string push = Path.Combine(game.DataDirectory, Brakmar.Game.Platform.Push.LocalPushService.PlayerIdFileName);
        File.WriteAllText(push, "not an id");
        File.Delete(Path.Combine(game.DataDirectory, Brakmar.Game.Startup.UserIdPersister.FileName));
        game.Restart();
        var lines = new List<string>();
        var driver = AutoplayDriver.Attach(game.Engine, new AutoplayOptions { Rounds = 1, StuckSeconds = 10, Output = lines.Add });
        game.RunUntil(() => driver.Finished, "the freeze to be reported", timeoutSeconds: 60);
        Assert.Equal(4, driver.ExitCode);
        Assert.Contains("scene Login", driver.Report);
        Assert.Contains(game.Harness.Log.Lines, l => l.Text.Contains("No new player was made", StringComparison.Ordinal));
        Assert.Equal("not an id", File.ReadAllText(push));
    }
}
