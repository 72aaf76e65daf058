/*
 * Turns an operator's request about one player into store reads or a single store update, and the
 * outcome into a JSON object. Each request resolves its key to a player record and from there on
 * uses that record's own Code or Id. Refusals leave as AdminException, whose message serves the
 * command line and whose status serves the HTTP routes. Text renders the same JSON for reading, so
 * it depends on the property names that PlayerAsync and RecordNode write.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Brakmar.Server.Accounts;
using Brakmar.Server.Persistence;

namespace Brakmar.Server.Operations;

/// <summary>
/// What an operator does to one player: look it up, adjust its balance with a reason (a ledger row like any other,
/// so the audit still adds up), suspend and lift the suspension, recall its plays. The same code answers the
/// management listener's /admin routes inside a running server and the commands run on the database directly.
/// </summary>
public sealed class Admin(IGameStore store, TimeProvider clock, ILogger? log = null)
{
    /// <summary>
    /// Counted in chars after trimming; the help text of the adjust command quotes it too.
    /// </summary>
    public const int MaxReason = 200;
    /// <summary>
    /// Upper bound of RecallAsync's limit, inclusive.
    /// </summary>
    public const int MaxRecall = 500;

    /// <summary>Why an operator's request cannot be done; its text says what to change.</summary>
    public sealed class AdminException(string message, int status = StatusCodes.Status400BadRequest) : Exception(message)
    {
        /// <summary>
        /// 400 unless given: a missing player or play uses 404, and an adjustment that the balance
        /// does not allow uses 409.
        /// </summary>
        public int Status { get; } = status;
    }

    /// <summary>
    /// The push id is tried only when no player has the key as its code, so a code wins if a key
    /// could match both. The key is redacted in the message because that text reaches the caller.
    /// </summary>
    async Task<PlayerRecord> FindAsync(string key, CancellationToken ct) =>
        await store.FindByCodeAsync(key, ct) ?? await store.FindByPushIdAsync(key, ct)
        ?? throw new AdminException($"No player {PlayerCodes.Redact(key)}.", StatusCodes.Status404NotFound);

    /// <summary>Balances, device, visits and plays, the suspension, the last visit and play, and the purchases.</summary>
    public async Task<JsonObject> PlayerAsync(string key, CancellationToken ct = default)
    {
        var p = await FindAsync(key, ct);
        // Looked up by p.Code and not by key, since key may have been a push id.
        var purchases = await store.PurchasesAsync(p.Code, ct);
        // 250 units make one bono and the division drops the remainder: 1130 units show as 4
        // bonos, while bonosUnits keeps the exact figure. A visit or play that never happened is a
        // JSON null, which Text prints as "never".
        return new JsonObject
        {
            ["code"] = p.Code,
            ["pushId"] = p.PushId,
            ["device"] = p.DeviceId,
            ["coins"] = p.Coins,
            ["bonosUnits"] = p.BonosUnits,
            ["bonos"] = p.BonosUnits / 250,
            ["suspended"] = p.Suspended,
            ["created"] = Time(p.CreatedAt),
            ["lastVisit"] = p.LastVisitAt is { } v ? Time(v) : null,
            ["lastPlay"] = p.LastPlayAt is { } lp ? Time(lp) : null,
            ["visits"] = p.Visits,
            ["plays"] = p.Plays,
            ["buys"] = p.Buys,
            ["purchases"] = new JsonArray(purchases.Select(u => (JsonNode)new JsonObject
            {
                ["at"] = Time(u.At), ["result"] = u.Result, ["product"] = u.ProductId, ["coins"] = u.Coins,
                ["priceCents"] = u.PriceCents, ["order"] = u.OrderId, ["reason"] = u.Reason,
            }).ToArray()),
        };
    }

    /// <summary>Moves coins (and whole bonos) in or out with a ledger row "adjust: REASON"; refused whole when a balance would go below zero or past its limit.</summary>
    public async Task<JsonObject> AdjustAsync(string key, long coins, long bonos, string reason, CancellationToken ct = default)
    {
        // Null counts as empty, and trimming comes first so that blanks neither satisfy the check
        // nor use up the length. Refusing control characters keeps line breaks and tabs out of the
        // ledger row and the log line.
        reason = (reason ?? "").Trim();
        if (reason.Length == 0 || reason.Length > MaxReason || reason.Any(char.IsControl))
            throw new AdminException($"An adjustment needs a reason of 1 to {MaxReason} characters on one line.");
        // One of the two may be zero; with both zero the ledger would gain a row that moves
        // nothing.
        if (coins == 0 && bonos == 0) throw new AdminException("An adjustment moves some coins or bonos.");
        // Whole bonos become units here, so 3 gives 750 and -2 gives -500. An amount too large for
        // a long throws before the store is touched instead of wrapping round to a wrong number.
        var units = checked(bonos * 250);
        var p = await FindAsync(key, ct);
        PlayerRecord after;
        try
        {
            // The new balances start from the row the store hands in, not from p, which may be out
            // of date by now. The ledger move carries the same amounts as the balance change,
            // which keeps the audit adding up: 1000 coins adjusted by -300 become 700, with a move
            // of -300.
            after = await store.UpdateAsync(p.Code, row => new Decision<PlayerRecord>(
                row with { Coins = row.Coins + coins, BonosUnits = row.BonosUnits + units },
                new PlayerChange { Moves = [new LedgerMove("adjust: " + reason, coins, units)] }), ct);
        }
        catch (InsufficientBalanceException) { throw new AdminException("The adjustment would take the balance below zero; nothing was moved.", StatusCodes.Status409Conflict); }
        catch (BalanceLimitException) { throw new AdminException("The adjustment would take the balance past its limit; nothing was moved.", StatusCodes.Status409Conflict); }
        // Reached only after the update went through, so a refused adjustment leaves no such line.
        log?.LogInformation("Operator adjusted player {Code} by {Coins} coins and {Bonos} bonos: {Reason}", PlayerCodes.Redact(p.Code), coins, bonos, reason);
        return new JsonObject { ["code"] = p.Code, ["coins"] = after.Coins, ["bonosUnits"] = after.BonosUnits, ["reason"] = "adjust: " + reason };
    }

    /// <summary>Suspends a player (its plays are refused) or lifts the suspension; the reason goes to the log.</summary>
    public async Task<JsonObject> SuspendAsync(string key, bool suspended, string? reason, CancellationToken ct = default)
    {
        var p = await FindAsync(key, ct);
        // The state is compared inside the update, on the current row. Suspending a suspended
        // player therefore writes nothing, yet gives the same answer as the first time.
        await store.UpdateAsync(p.Code, row => row.Suspended == suspended
            ? Decision<bool>.NoChange(false)
            : new Decision<bool>(true, new PlayerChange { Suspended = suspended }), ct);
        log?.LogWarning("Operator {Action} player {Code}{Reason}", suspended ? "suspended" : "lifted the suspension of", PlayerCodes.Redact(p.Code),
            string.IsNullOrWhiteSpace(reason) ? "" : ": " + reason.Trim());
        return new JsonObject { ["code"] = p.Code, ["suspended"] = suspended, ["at"] = Time(clock.GetUtcNow()) };
    }

    /// <summary>One play (by its record id or its reply's play id) or the newest <paramref name="limit"/>, newest first.</summary>
    public async Task<JsonObject> RecallAsync(string key, string? play, int limit, CancellationToken ct = default)
    {
        // Checked before the player is looked up, and also when one play is asked for and the
        // limit goes unused.
        if (limit is < 1 or > MaxRecall) throw new AdminException($"--limit is from 1 to {MaxRecall}.");
        var p = await FindAsync(key, ct);
        IReadOnlyList<RecallRecord> records;
        if (!string.IsNullOrWhiteSpace(play))
        {
            // Plain digits are taken as the record id, anything else as the play id.
            // NumberStyles.None allows no sign, blank or separator, so "1042" is record 1042 while
            // "-1042" is searched as a play id. Both searches are given p.Id, which ties the
            // result to this player.
            var found = long.TryParse(play, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)
                ? await store.FindRecallAsync(p.Id, id, null, ct)
                : await store.FindRecallAsync(p.Id, null, play, ct);
            records = found is null ? throw new AdminException($"Player {PlayerCodes.Redact(p.Code)} has no recorded play {play}.", StatusCodes.Status404NotFound) : [found];
        }
        else records = await store.RecallAsync(p.Id, limit, cancellationToken: ct);
        return new JsonObject
        {
            ["code"] = p.Code,
            ["plays"] = new JsonArray(records.Select(r => (JsonNode)RecordNode(r)).ToArray()),
        };
    }

    /// <summary>
    /// The stored reply is text; parsing it nests it as JSON instead of one long quoted string, and
    /// lets Text reach its grid and lines.
    /// </summary>
    static JsonObject RecordNode(RecallRecord r) => new()
    {
        ["id"] = r.Id, ["at"] = Time(r.At), ["playId"] = r.PlayId, ["kind"] = r.Kind, ["feature"] = r.Feature, ["choice"] = r.Choice,
        ["bet"] = r.Bet, ["stakeCoins"] = r.StakeCoins, ["stakeBonosUnits"] = r.StakeBonosUnits, ["prizeCoins"] = r.PrizeCoins,
        ["prizeBonosUnits"] = r.PrizeBonosUnits, ["coinsAfter"] = r.CoinsAfter, ["bonosUnitsAfter"] = r.BonosUnitsAfter,
        // The reply as the player received it.
        ["reply"] = JsonNode.Parse(r.Reply),
    };

    /// <summary>
    /// Converts to UTC first, so 14:05:09.030 at +02:00 becomes 12:05:09.030Z. The invariant
    /// culture keeps the format the same on every machine.
    /// </summary>
    static string Time(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    public static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>The text an operator reads for each answer, the JSON's lines in words.</summary>
    public static string Text(string what, JsonNode answer)
    {
        var o = answer.AsObject();
        var w = new System.Text.StringBuilder();
        // The cases are the command names from AdminCommands; adjust, suspend and unsuspend share
        // the default.
        switch (what)
        {
            case "player":
                w.AppendLine($"Player {o["code"]} (push id {o["pushId"]}, device {o["device"]}){(o["suspended"]!.GetValue<bool>() ? " SUSPENDED" : "")}");
                w.AppendLine($"  {o["coins"]} coins, {o["bonos"]} bonos ({o["bonosUnits"]} units)");
                w.AppendLine($"  created {o["created"]}, last visit {o["lastVisit"] ?? "never"}, last play {o["lastPlay"] ?? "never"}");
                w.AppendLine($"  {o["visits"]} visits, {o["plays"]} plays, {o["buys"]} purchases");
                foreach (var u in o["purchases"]!.AsArray())
                    w.AppendLine($"  purchase {u!["at"]} {u["result"]} {u["product"]} {u["coins"]} coins, {u["priceCents"]} cents, order {u["order"]}: {u["reason"]}");
                break;
            case "recall":
                w.AppendLine($"Player {o["code"]}: {o["plays"]!.AsArray().Count} recorded play(s), newest first");
                foreach (var r in o["plays"]!.AsArray())
                {
                    // An empty feature or choice is left out along with its slash or brackets.
                    var feature = r!["feature"]!.GetValue<string>();
                    var choice = r["choice"]!.GetValue<string>();
                    w.AppendLine($"#{r["id"]} {r["at"]} {r["kind"]}{(feature.Length > 0 ? " / " + feature : "")}{(choice.Length > 0 ? " (" + choice + ")" : "")}" +
                                 $"  bet {r["bet"]}, staked {r["stakeCoins"]} coins {r["stakeBonosUnits"]} units, won {r["prizeCoins"]} coins {r["prizeBonosUnits"]} units" +
                                 $", after {r["coinsAfter"]} coins {r["bonosUnitsAfter"]} units, play id {r["playId"]}");
                    // A reply without a grid or lines simply prints no detail below the play.
                    if (r["reply"]?["grid"] is JsonArray grid && grid.Count > 0) w.AppendLine("    window " + string.Join(" ", grid.Select(g => g!.ToJsonString())));
                    if (r["reply"]?["lines"] is JsonArray lines)
                        foreach (var l in lines) w.AppendLine($"    line {l!["lineNumber"]}: positions {l["sequence"]!.ToJsonString()}, figure {l["symbol"]}");
                }
                break;
            default:
                // Values are printed as JSON, so texts keep their quotes here, unlike in the cases
                // above.
                foreach (var (k, v) in o) w.AppendLine($"{k}: {v?.ToJsonString()}");
                break;
        }
        return w.ToString().TrimEnd();
    }
}
