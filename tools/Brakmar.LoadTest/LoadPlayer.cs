/*
 * Plays the game as one client in a loop where each answer decides the next request. RunAsync
 * opens a session, then repeats StepAsync at the pacer's speed until it is cancelled. NextRequest
 * reads the latest answer in _last and builds the matching request; StepAsync sends it and stores
 * the new answer, or reloads the state after a failure. The fields have no locking, so one player
 * must not run two steps at once.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Brakmar.LoadTest;

/// <summary>One simulated player: a session, then plays, each feature resolved the way the automatic choices do.</summary>
public sealed class LoadPlayer(HttpClient[] instances, LoadOptions options, Stats stats, string pushId, string device, long warmupEnds)
{
    /// <summary>
    /// The user code from the session answer; the later routes contain it, so StartSessionAsync
    /// must come first.
    /// </summary>
    string _code = "";
    // Each request goes to the next instance, so one player's plays are served by all of them in turn.
    int _next;
    /// <summary>
    /// The server's latest state, from a successful step or a refresh. A failed refresh leaves the
    /// old one in place, and the next step is then built from that.
    /// </summary>
    JsonNode? _last;
    /// <summary>
    /// Cleared by an OK answer or once the run of refusals has been reported.
    /// </summary>
    int _refusedInRow;

    public async Task RunAsync(CancellationToken stop)
    {
        try
        {
            // A player without a session ends here with its error recorded, while the others go
            // on.
            if (!await StartSessionAsync(stop)) return;
            // Created after the session is open, so the time spent on that does not make the first
            // turns late.
            var pacer = new Pacer(options);
            while (!stop.IsCancellationRequested)
            {
                await pacer.WaitAsync(stop);
                await StepAsync(stop);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
    }

    async Task<bool> StartSessionAsync(CancellationToken stop)
    {
        var (status, body, _) = await SendAsync(HttpMethod.Get, $"settings/{pushId}/getStatus", null, stop);
        if (status != HttpStatusCode.OK) { stats.Error($"session {(int)status}"); return false; }
        // Needed by the refresh that follows, whose route contains the code.
        _code = JsonNode.Parse(body)!["user"]!["code"]!.GetValue<string>();
        return await RefreshAsync(stop);
    }

    async Task<bool> RefreshAsync(CancellationToken stop)
    {
        var (status, body, _) = await SendAsync(HttpMethod.Get, $"games/bar/brakmar/{_code}/getinitstatus", null, stop);
        if (status != HttpStatusCode.OK) { stats.Error($"initial status {(int)status}"); return false; }
        _last = JsonNode.Parse(body);
        return true;
    }

    async Task StepAsync(CancellationToken stop)
    {
        var (route, body, isPlay) = NextRequest();
        var (status, text, ms) = await SendAsync(HttpMethod.Post, route, body, stop);
        // Judged when the answer arrives, so a request begun during warm-up counts if it ends
        // after it. The "or" joins the two status patterns, so the time test applies to both.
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
                // Resetting after the report gives one error per three refusals in a row: at the
                // third, the sixth and so on.
                if (++_refusedInRow >= 3) { stats.Error("refused three times in a row: " + Code(text)); _refusedInRow = 0; }
                await RefreshAsync(stop);
                break;
            default:
                // Status 0 was already recorded by GameRequests. Otherwise the error is named by
                // the route's last segment, for example "play 500".
                if (status != 0) stats.Error($"{route.Split('/')[^1]} {(int)status}");
                // Keeps a server that fails at once from being called in a tight loop.
                await Task.Delay(50, stop);
                await RefreshAsync(stop);
                break;
        }
    }

    static string Code(string text)
    {
        // A body that is not JSON or has no code gives "?", so reporting a refusal cannot itself
        // end the player.
        try { return JsonNode.Parse(text)?["code"]?.ToString() ?? "?"; } catch { return "?"; }
    }

    (string Route, string Body, bool IsPlay) NextRequest()
    {
        // The order of the checks is the priority: an open minigame, then advances, retentions,
        // double or bonus, up or bonus, and a new play when nothing is pending. Without any state
        // it also falls through to a new play.
        var r = _last;
        var gs = r?["gameStatus"];
        var playId = r?["playId"]?.GetValue<string>() ?? "";
        var minigame = r?["minigame"]?["minigameId"]?.GetValue<string>();
        if (!string.IsNullOrEmpty(minigame))
        {
            var turns = r!["minigame"]?["play"]?["turns"]?.AsArray();
            // The top ball game keeps its id after the selection; its turns are there once it was chosen.
            var selecting = minigame == "boardingShipTopMinigame" && (turns is null || turns.Count == 0);
            return (selecting ? "select" : minigame) switch
            {
                "select" => ("games/brakmarSelectTopMinigame/" + _code + "/play",
                    $"{{\"lines\":0,\"betsPerLine\":0,\"Payload\":{{\"playId\":\"{playId}\"}}}}", false),
                "krakenMinigame" => ($"games/krakenMinigame/{_code}/play",
                    $"{{\"lines\":0,\"betsPerLine\":0,\"Payload\":{{\"playId\":\"{playId}\",\"chosen\":[{KrakenPicks(turns)}]}}}}", false),
                "mapMinigame" => ($"games/mapMinigame/{_code}/play",
                    $"{{\"lines\":0,\"betsPerLine\":0,\"Payload\":{{\"playId\":\"{playId}\",\"chosen\":{MapReveals(turns)}}}}}", false),
                "lootMinigame" => ($"games/lootMinigame/{_code}/play",
                    $"{{\"lines\":0,\"betsPerLine\":0,\"Payload\":{{\"playId\":\"{playId}\",\"turn\":0}}}}", false),
                _ => ($"games/boardingShipMinigame/{_code}/play",
                    $"{{\"lines\":0,\"betsPerLine\":0,\"payLoad\":{{\"turn\":0,\"playId\":\"{playId}\"}}}}", false),
            };
        }
        if (Offered(gs?["advances"]) is { } adv)
        {
            var seq = adv["reelsAutomaticSequence"]?.AsArray().Select(v => v!.GetValue<int>()).ToArray() ?? [0, 0, 0];
            // Pads a short sequence so that three values can be read: [2,1] becomes [2,1,0], with
            // 3 used advances.
            if (seq.Length < 3) Array.Resize(ref seq, 3);
            return ($"games/bar/brakmar/{_code}/playadvances",
                $"{{\"id\":\"{Id(adv)}\",\"selectedAdvances\":[{seq[0]},{seq[1]},{seq[2]}],\"usedAdvances\":{seq.Sum()}}}", false);
        }
        if (Offered(gs?["retentions"]) is { } ret)
        {
            var held = ret["sugestedRetentions"]?.AsArray().Select(v => v!.GetValue<int>()).ToArray() ?? [0, 0, 0];
            return ($"games/bar/brakmar/{_code}/playretentions",
                $"{{\"id\":\"{Id(ret)}\",\"selectedRetentions\":[{string.Join(',', held)}]}}", false);
        }
        if (Offered(gs?["doubleOrBonus"]) is { } dob)
            return ($"games/bar/brakmar/{_code}/playdoubleorbonus", $"{{\"id\":\"{Id(dob)}\",\"keep\":true}}", false);
        if (Offered(gs?["upOrBonus"]) is { } uob)
            return ($"games/bar/brakmar/{_code}/playuporbonus", $"{{\"id\":\"{Id(uob)}\",\"keep\":true}}", false);
        // The one request marked as a play; the others count as feature steps.
        return ($"games/brakmar/{_code}/play", $"{{\"lines\":1,\"betsPerLine\":{options.Bet}}}", true);
    }

    /// <summary>The client picks up to three shields and stops at the skull (prize 0): one zero per pick.</summary>
    static string KrakenPicks(JsonArray? turns)
    {
        // Prizes 5, 0, 7 have the skull at index 1, so two picks give "0,0". With 5, 3 and no
        // skull it is also two, and a skull at index 3 is cut to three picks. A missing prize
        // reads as 0, and missing turns give an empty list.
        var prizes = turns?.Select(t => t?["chosen"]?.GetValue<int>() ?? 0).ToList() ?? [];
        var skull = prizes.IndexOf(0);
        var picks = Math.Min(3, skull < 0 ? Math.Min(3, prizes.Count) : skull + 1);
        return string.Join(',', Enumerable.Repeat(0, picks));
    }

    /// <summary>The client reveals the map up to and including its stop.</summary>
    static int MapReveals(JsonArray? turns)
    {
        // Types 0, 0, 2, 0 stop at index 2, so 3 are revealed; without a stop the whole map is.
        var types = turns?.Select(t => t?["type"]?.GetValue<int>() ?? 0).ToList() ?? [];
        var stop = types.FindIndex(t => t > 0);
        return stop < 0 ? types.Count : stop + 1;
    }

    /// <summary>
    /// A feature may be present but not open: it counts as offered only with a non-empty playId,
    /// which Id then relies on.
    /// </summary>
    static JsonNode? Offered(JsonNode? feature) =>
        feature is not null && !string.IsNullOrEmpty(feature["playId"]?.GetValue<string>()) ? feature : null;

    static string Id(JsonNode feature) => feature["playId"]!.GetValue<string>();

    // Each request goes to the next instance, so one player's plays are served by all of them in turn.
    Task<(HttpStatusCode, string, double)> SendAsync(HttpMethod method, string route, string? body, CancellationToken stop) =>
        GameRequests.SendAsync(instances[_next++ % instances.Length], options, stats, device, method, route, body, stop);
}
