/*
 * Drives one simulated player as a loop in which the server's latest answer decides the next
 * request. RunAsync opens the session, then repeats a paced step until it is cancelled. In each
 * step NextRequest turns the stored answer into a route and a body, StepAsync sends them, and the
 * reply either replaces the stored answer or triggers a fresh read of the state. The session code
 * has to be fetched before any game route can be built. Requests are awaited one by one, so a
 * player never has two in flight.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Brakmar.Protocol;

namespace Brakmar.LoadTest;

/// <summary>One simulated player: a session, then plays, each feature resolved the way the automatic choices do.</summary>
public sealed class LoadPlayer(HttpClient[] instances, LoadOptions options, Stats stats, string pushId, string device, long warmupEnds)
{
    /// <summary>
    /// Taken from the session answer and put into the game routes, so it stays empty until
    /// StartSessionAsync has succeeded.
    /// </summary>
    string _code = "";
    // Each request goes to the next instance, so one player's plays are served by all of them in turn.
    int _next;
    /// <summary>
    /// Latest answer from a step or a refresh. It is the only game state kept here, and NextRequest
    /// chooses by it.
    /// </summary>
    JsonNode? _last;
    int _refusedInRow;

    /// <summary>
    /// Ends quietly when the session cannot be opened or when stop fires; a cancellation from any
    /// other source is not caught and faults the task.
    /// </summary>
    public async Task RunAsync(CancellationToken stop)
    {
        try
        {
            if (!await StartSessionAsync(stop)) return;
            var pacer = new Pacer(options);
            while (!stop.IsCancellationRequested)
            {
                await pacer.WaitAsync(stop);
                await StepAsync(stop);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
    }

    /// <summary>
    /// The push id yields the code and the code yields the initial state, so these two requests
    /// cannot be swapped.
    /// </summary>
    async Task<bool> StartSessionAsync(CancellationToken stop)
    {
        var (status, body, _) = await SendAsync(HttpMethod.Get, Routes.Path(Routes.Status, pushId), null, stop);
        if (status != HttpStatusCode.OK) { stats.Error($"session {(int)status}"); return false; }
        _code = JsonNode.Parse(body)!["user"]!["code"]!.GetValue<string>();
        return await RefreshAsync(stop);
    }

    /// <summary>
    /// On failure _last keeps its earlier value, so the next step is built from the older state.
    /// </summary>
    async Task<bool> RefreshAsync(CancellationToken stop)
    {
        var (status, body, _) = await SendAsync(HttpMethod.Get, Routes.Path(Routes.InitialStatus, GameIds.Slot, _code), null, stop);
        if (status != HttpStatusCode.OK) { stats.Error($"initial status {(int)status}"); return false; }
        _last = JsonNode.Parse(body);
        return true;
    }

    async Task StepAsync(CancellationToken stop)
    {
        var (route, body, isPlay) = NextRequest();
        var (status, text, ms) = await SendAsync(HttpMethod.Post, route, body, stop);
        // The clock is read after the answer, so a request sent during the warm-up but answered
        // after it is counted. Refusals are timed as well; other statuses record no latency here.
        if (Stopwatch.GetTimestamp() >= warmupEnds && status is HttpStatusCode.OK or HttpStatusCode.Forbidden)
            stats.Request(ms, isPlay);
        switch (status)
        {
            case HttpStatusCode.OK:
                _refusedInRow = 0;
                _last = JsonNode.Parse(text);
                break;
            case HttpStatusCode.Forbidden:
                // The machine expected something else: learn its state again, as the client's reload does.
                stats.Refused();
                // The third refusal in a row adds one error and restarts the count, so six in a
                // row add two. Otherwise only an OK clears it.
                if (++_refusedInRow >= 3) { stats.Error("refused three times in a row: " + Code(text)); _refusedInRow = 0; }
                await RefreshAsync(stop);
                break;
            default:
                // Status 0 adds no error at this point, but it still waits 50 ms like the rest, so
                // a failing server is not asked again in a tight loop.
                if (status != 0) stats.Error($"{route.Split('/')[^1]} {(int)status}");
                await Task.Delay(50, stop);
                await RefreshAsync(stop);
                break;
        }
    }

    /// <summary>
    /// Text that is not JSON or has no code gives "?", so describing a refusal cannot itself break
    /// the step.
    /// </summary>
    static string Code(string text)
    {
        try { return JsonNode.Parse(text)?["code"]?.ToString() ?? "?"; } catch { return "?"; }
    }

    (string Route, string Body, bool IsPlay) NextRequest()
    {
        var r = _last;
        var gs = r?["gameStatus"];
        var playId = r?["playId"]?.GetValue<string>() ?? "";
        var minigame = r?["minigame"]?["minigameId"]?.GetValue<string>();
        // An open minigame comes before any feature, and the features below are tried in a fixed
        // order; a new play is sent only when nothing is pending.
        if (!string.IsNullOrEmpty(minigame))
        {
            var turns = r!["minigame"]?["play"]?["turns"]?.AsArray();
            // The top ball game keeps its id after the selection; its turns are there once it was chosen.
            if (minigame == GameIds.BoardingTop && (turns is null || turns.Count == 0))
                return Step(GameIds.TopSelection, new PlayAbordajeSelectorRequest { Payload = new AbordajePayLoad { playId = playId } });
            // Ids not listed here go to the BoardingBottom route, and so does the top ball game
            // once it has turns.
            return minigame switch
            {
                GameIds.Kraken => Step(minigame, new PlayKrakenMinigameRequest { Payload = new KrakenPayLoad { playId = playId, chosen = KrakenPicks(turns) } }),
                GameIds.Map => Step(minigame, new PlayMapMinigameRequest { Payload = new MapPayLoad { playId = playId, chosen = MapReveals(turns) } }),
                GameIds.Loot => Step(minigame, new PlayLootMinigameRequest { Payload = new LootPayLoad { playId = playId, turn = 0 } }),
                _ => Step(GameIds.BoardingBottom, new PlayMinigameRequest { payLoad = new PayLoad { turn = 0, playId = playId } }),
            };
        }
        if (Offered(gs?["advances"]) is { } adv)
        {
            var seq = adv["reelsAutomaticSequence"]?.AsArray().Select(v => v!.GetValue<int>()).ToArray() ?? [0, 0, 0];
            // Padding with zeros keeps the slice seq[..3] in range: [2, 1] becomes [2, 1, 0], with
            // 3 advances used.
            if (seq.Length < 3) Array.Resize(ref seq, 3);
            return Feature(Routes.PlayAdvances, new PlayAdvanceRequest { id = Id(adv), selectedAdvances = seq[..3], usedAdvances = seq.Sum() });
        }
        if (Offered(gs?["retentions"]) is { } ret)
        {
            // The server's suggestion is sent back unchanged; without one, three zeros are sent.
            var held = ret["sugestedRetentions"]?.AsArray().Select(v => v!.GetValue<int>()).ToArray() ?? [0, 0, 0];
            return Feature(Routes.PlayRetentions, new PlayRetentionsRequest { id = Id(ret), selectedRetentions = held });
        }
        if (Offered(gs?["doubleOrBonus"]) is { } dob)
            return Feature(Routes.PlayDoubleOrBonus, new PlayDoubleOrBonusRequest { id = Id(dob), keep = true });
        if (Offered(gs?["upOrBonus"]) is { } uob)
            return Feature(Routes.PlayUpOrBonus, new PlayUpOrBonusRequest { id = Id(uob), keep = true });
        // The only request marked as a play; the others count as steps. A bet beyond the int range
        // throws because of checked instead of wrapping to a wrong stake.
        return (Routes.Path(Routes.Play, GameIds.Slot, _code), ProtocolJson.Write(new PlayRequest { lines = 1, betsPerLine = checked((int)options.Bet) }), true);
    }

    (string, string, bool) Step(string game, PlayRequest body) => (Routes.Path(Routes.Play, game, _code), ProtocolJson.Write(body), false);

    (string, string, bool) Feature(string route, object body) => (Routes.Path(route, GameIds.Slot, _code), ProtocolJson.Write(body), false);

    /// <summary>The client picks up to three shields and stops at the skull (prize 0): one zero per pick.</summary>
    static int[] KrakenPicks(JsonArray? turns)
    {
        var prizes = turns?.Select(t => t?["chosen"]?.GetValue<int>() ?? 0).ToList() ?? [];
        // Prizes 5, 3, 0 put the skull at index 2 and give three picks; a leading 0 gives one. A
        // turn without a prize reads as 0 and so counts as the skull; null turns give an empty
        // array.
        var skull = prizes.IndexOf(0);
        return new int[Math.Min(3, skull < 0 ? Math.Min(3, prizes.Count) : skull + 1)];
    }

    /// <summary>The client reveals the map up to and including its stop.</summary>
    static int MapReveals(JsonArray? turns)
    {
        var types = turns?.Select(t => t?["type"]?.GetValue<int>() ?? 0).ToList() ?? [];
        // Types 0, 0, 2, 0 stop at index 2 and reveal 3. With no type above 0 the whole map is
        // revealed, and null turns give 0.
        var stop = types.FindIndex(t => t > 0);
        return stop < 0 ? types.Count : stop + 1;
    }

    /// <summary>
    /// A feature is pending only with a non-empty playId, which is what lets Id read it without a
    /// null check.
    /// </summary>
    static JsonNode? Offered(JsonNode? feature) =>
        feature is not null && !string.IsNullOrEmpty(feature["playId"]?.GetValue<string>()) ? feature : null;

    static string Id(JsonNode feature) => feature["playId"]!.GetValue<string>();

    // Each request goes to the next instance, so one player's plays are served by all of them in turn.
    Task<(HttpStatusCode, string, double)> SendAsync(HttpMethod method, string route, string? body, CancellationToken stop) =>
        GameRequests.SendAsync(instances[_next++ % instances.Length], options, stats, device, method, route, body, stop);
}
