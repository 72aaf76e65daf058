using System.Text.Json;
using Brakmar.Game.Developer;
using Brakmar.Game.Minigames;
using Brakmar.Game.Table;

namespace Brakmar.EndToEnd.Tests;

/// <summary>The game plays each clip the way the forge made it: what it loops is a loop, what it plays once rings out.</summary>
[Collection(GameCollection.Name)]
public class SoundUseTests
{
    static Dictionary<string, bool> MadeAsLoop()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Brakmar.sln"))) dir = dir.Parent;
        var manifest = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("Brakmar.sln"), "assets", "manifest.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(manifest));
        return doc.RootElement.GetProperty("clips").EnumerateArray()
            .ToDictionary(c => c.GetProperty("name").GetString()!, c => c.GetProperty("loops").GetBoolean());
    }

    [Theory]
    // play-trap templates: the table's features and a win of the ball game at the bottom; minigame wins at the top
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 8, 9, 10, 11, 12, 6 }, false)]
    [InlineData(new[] { 7, 7, 7, 7 }, true)]
    public async Task Every_clip_the_game_plays_is_played_as_it_was_made(int[] traps, bool top)
    {
        await using var game = await GameUnderTest.StartAsync(PlayTable.ServerSettings);
        MinigameAutoplay.Start(game.Engine, playsItself: false);
        game.Engine.ClockSpeed = 3;
        var lines = new List<string>();
        var driver = AutoplayDriver.Attach(game.Engine, new AutoplayOptions { Rounds = traps.Length, Top = top, Traps = traps, Output = lines.Add });
        try { game.RunUntil(() => driver.Finished, "the autoplay run", timeoutSeconds: 300); }
        catch (TimeoutException e) { throw new TimeoutException(string.Join("\n", lines.TakeLast(20)), e); }
        Assert.True(driver.ExitCode == 0, string.Join("\n", lines.TakeLast(20)));

        var made = MadeAsLoop();
        var played = game.Engine.Audio.History.Select(h => (h.Clip, h.Loop)).Distinct().ToList();
        // The runs reach the minigames' themes, not only the table's.
        Assert.Contains(played, p => p.Loop && (top ? p.Clip is "t_kraken" or "t_map" or "t_saqueo" : p.Clip == "t_bola_loop"));
        var wrong = played
            // The boarding road plays the roulette's loop once as its jingle: a loop of ticks ends on a tick's tail.
            .Where(p => !(p.Clip == "t_selector_fin" && !p.Loop))
            .Where(p => !made.TryGetValue(p.Clip, out var loop) || loop != p.Loop)
            .Select(p => $"{p.Clip} played {(p.Loop ? "looping" : "once")}, made {(made.TryGetValue(p.Clip, out var l) ? (l ? "as a loop" : "as a one-shot") : "not at all")}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
