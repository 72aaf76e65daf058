/*
 * Maps the game's HTTP routes to GameService and PurchaseService and turns request bodies into
 * protocol records. A POST body is first read whole by ReadRawAsync, which checks its type, size
 * and encoding, and then deserialized by Parse; where one route accepts several shapes, Probe
 * looks at the raw bytes in between to choose the record. Both steps return a value or an error
 * result, and handlers return the error before calling a service. Play routes also pass through
 * RefusedAs403, which rewrites the status of refusals just before they are sent.
 */
using System.Text.Json;
using Brakmar.Protocol;
using Brakmar.Server.Machine;
using Brakmar.Server.Store;

namespace Brakmar.Server.Api;

/// <summary>The routes under /api, each bound to its method, body record and machine action.</summary>
public static class GameApi
{
    /// <summary>
    /// Inclusive limit: a body of exactly 16,384 bytes is accepted and one of 16,385 gets 413.
    /// </summary>
    public const int MaxBodyBytes = 16 * 1024;
    /// <summary>
    /// Stands in the {game} segment of the play route in place of a real game id; PlayRoute
    /// compares it case-sensitively.
    /// </summary>
    public const string SelectionGameId = "brakmarSelectTopMinigame";

    /// <summary>
    /// Maps the {game} segment of the play route to the record its body is parsed as. A minigame id
    /// without an entry here gets 404 from PlayRoute, and the match is case-sensitive.
    /// </summary>
    static readonly Dictionary<string, Type> MinigameBodies = new(StringComparer.Ordinal)
    {
        ["krakenMinigame"] = typeof(PlayKrakenMinigameRequest),
        ["mapMinigame"] = typeof(PlayMapMinigameRequest),
        ["lootMinigame"] = typeof(PlayLootMinigameRequest),
        ["boardingShipMinigame"] = typeof(PlayMinigameRequest),
    };

    public static void MapGameApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api").WithTags("game");

        api.MapGet("/settings", (HttpContext ctx, GameService s) => s.Settings(ctx))
            .WithName("getSettings").Produces<Settings>();
        api.MapGet("/settings/{id}/getStatus", (HttpContext ctx, string id, GameService s) => s.StatusAsync(ctx, id))
            .WithName("getStatus").WithSummary("Status by push-service id (finds or creates the player) or by player code")
            .Produces<Status>().Produces<ErrorHandler>(403);
        api.MapGet("/settings/{code}/redeemRecurringBonus", (HttpContext ctx, string code, GameService s) => s.RedeemRecurringAsync(ctx, code))
            .WithName("redeemRecurringBonus").Produces<Recurring>();
        api.MapGet("/games/bar/{game}/{code}/getinitstatus", (HttpContext ctx, string game, string code, GameService s) => s.InitialStatusAsync(ctx, game, code))
            .WithName("getInitStatus").Produces<SlotPlayResult>().Produces<ErrorHandler>(403);
        api.MapDelete("/notifications/{code}/{id}", (HttpContext ctx, string code, string id, GameService s) => s.DeleteNotificationAsync(ctx, code, id))
            .WithName("deleteNotification").WithSummary("Removes a pending notification and credits its prize")
            .Produces(200).Produces<ErrorHandler>(404);

        // The purchase routes do not use RefusedAs403, so a malformed body reaches the client as
        // 400 and the service's own statuses stay as they are.
        api.MapPost("/purchases/{code}", async (HttpContext ctx, string code, GameService s, PurchaseService p) =>
            {
                var (body, error) = await ReadBodyAsync<ProductData>(ctx, s);
                // ReadBodyAsync gives a null body only together with an error, so body is set once
                // the left side of ?? is null.
                return error ?? await p.StartAsync(ctx, code, body!);
            })
            .WithName("startPurchase").WithSummary("Issues a one-time purchase token for a pack under the running offer")
            .Accepts<ProductData>("application/json").Produces<PurchaseToken>().Produces<ErrorHandler>(403).Produces<ErrorHandler>(409);
        api.MapPost("/purchases/{code}/validate", async (HttpContext ctx, string code, GameService s, PurchaseService p) =>
            {
                var (body, error) = await ReadBodyAsync<PurchaseResult>(ctx, s);
                return error ?? await p.ValidateAsync(ctx, code, body!);
            })
            .WithName("validatePurchase").WithSummary("Credits a store receipt at most once; refusals are 403, retry-later is 503")
            .Accepts<PurchaseResult>("application/json").Produces<ProductCoins>().Produces<ErrorHandler>(403).Produces<ErrorHandler>(503);

        // PlayRequest is only what the API description shows; PlayRoute picks the real record from
        // {game} and, for a selection, from the body's content.
        api.MapPost("/games/{game}/{code}/play", PlayRoute)
            .RefusedAs403()
            .WithName("play")
            .WithSummary("Bottom play (game \"brakmar\"), top-minigame selection (\"brakmarSelectTopMinigame\") or a minigame step (minigame id)")
            .Accepts<PlayRequest>("application/json").Produces<SlotPlayResult>().Produces<ErrorHandler>(403);
        // Shares TrapRoute with playtoptrap below; the two differ in path and in the machine
        // action passed on.
        api.MapPost("/games/{game}/{code}/playtrap", (HttpContext ctx, string game, string code, GameService s) =>
                TrapRoute(ctx, game, code, s, MachineAction.PlayTrap))
            .RefusedAs403()
            .WithName("playTrap").Accepts<PlayTrapRequest>("application/json").Produces<SlotPlayResult>().Produces<ErrorHandler>(403);
        api.MapPost("/games/bar/{game}/{code}/playtoptrap", (HttpContext ctx, string game, string code, GameService s) =>
                TrapRoute(ctx, game, code, s, MachineAction.PlayTopTrap))
            .RefusedAs403()
            .WithName("playTopTrap").Accepts<PlayTrapRequest>("application/json").Produces<SlotPlayResult>().Produces<ErrorHandler>(403);

        // In these routes the body type is fixed by the path, so no look at the raw body is
        // needed.
        MapBar<PlayRequest>(api, "playtop", MachineAction.PlayTop);
        MapBar<PlayAdvanceRequest>(api, "playadvances", MachineAction.Advances);
        MapBar<PlayRetentionsRequest>(api, "playretentions", MachineAction.Retentions);
        MapBar<PlayDoubleOrBonusRequest>(api, "playdoubleorbonus", MachineAction.DoubleOrBonus);
        MapBar<PlayUpOrBonusRequest>(api, "playuporbonus", MachineAction.UpOrBonus);
    }

    /// <summary>
    /// The route text serves as both the last path segment and the endpoint name, and endpoint
    /// names must be unique across the application.
    /// </summary>
    static void MapBar<TBody>(RouteGroupBuilder api, string route, MachineAction action) where TBody : class =>
        api.MapPost("/games/bar/{game}/{code}/" + route, async (HttpContext ctx, string game, string code, GameService s) =>
            {
                // Checked before the body is read, so an unknown game costs no parsing. This 404
                // has no ErrorHandler body, so the filter leaves its status alone.
                if (game != GameService.GameId) return Results.NotFound();
                var (body, error) = await ReadBodyAsync<TBody>(ctx, s);
                return error ?? await s.PlayAsync(ctx, code, action, body!, null);
            })
            .RefusedAs403()
            .WithName(route).Accepts<TBody>("application/json").Produces<SlotPlayResult>().Produces<ErrorHandler>(403);

    /// <summary>
    /// The client shows a refused play's message only for a 403 (any other status leaves its reels spinning),
    /// so a play route answers every refusal that carries a catalogue code as 403.
    /// </summary>
    static RouteHandlerBuilder RefusedAs403(this RouteHandlerBuilder route) =>
        route.AddEndpointFilter(async (context, next) =>
        {
            // The handler's result has not been written to the response yet at this point, so its
            // status can still be replaced.
            var result = await next(context);
            // A 413 or 400 with an ErrorHandler body becomes 403 with the same body; a 503 is
            // outside the range and keeps its status.
            return result is WireResult { Body: ErrorHandler, StatusCode: >= 400 and < 500 } refusal
                ? new WireResult(refusal.Body, StatusCodes.Status403Forbidden)
                : result;
        });

    /// <summary>
    /// Sorts a play by its {game} segment: the main game, the selection id, or a minigame step from
    /// MinigameBodies. Anything else ends in 404 without the body being read.
    /// </summary>
    static async Task<IResult> PlayRoute(HttpContext ctx, string game, string code, GameService s)
    {
        if (game == GameService.GameId)
        {
            var (body, error) = await ReadBodyAsync<PlayRequest>(ctx, s);
            return error ?? await s.PlayAsync(ctx, code, MachineAction.Play, body!, null);
        }
        if (game == SelectionGameId)
        {
            // The record depends on the content, so the bytes are kept and examined twice; the
            // request stream itself is read once.
            var (raw, error) = await ReadRawAsync(ctx, s);
            if (error is not null) return error;
            // The boarding choice carries a payload with only the playId; a minigame choice adds SelectedGame.
            var parsed = HasSelectedGame(raw!)
                ? Parse<PlayMinigameSelectorRequest>(raw!, s)
                : Parse<PlayAbordajeSelectorRequest>(raw!, s);
            return parsed.Error ?? await s.PlayAsync(ctx, code, MachineAction.MinigameSelection, parsed.Body!, null);
        }
        if (MinigameBodies.TryGetValue(game, out var type))
        {
            var (raw, error) = await ReadRawAsync(ctx, s);
            if (error is not null) return error;
            var parsed = Parse(type, raw!, s);
            // The minigame ids share one machine action, so the id travels along as the last
            // argument to tell them apart; the other actions pass null.
            return parsed.Error ?? await s.PlayAsync(ctx, code, MachineAction.Minigame, parsed.Body!, game);
        }
        return Results.NotFound();
    }

    static async Task<IResult> TrapRoute(HttpContext ctx, string game, string code, GameService s, MachineAction action)
    {
        if (game != GameService.GameId) return Results.NotFound();
        var (raw, error) = await ReadRawAsync(ctx, s);
        if (error is not null) return error;
        // A body with "payLoad":null counts as having none and is parsed as PlayTrapRequest.
        var parsed = HasProperty(raw!, "payLoad")
            ? Parse<PlayTrapDistributionRequest>(raw!, s)
            : Parse<PlayTrapRequest>(raw!, s);
        return parsed.Error ?? await s.PlayAsync(ctx, code, action, parsed.Body!, null);
    }

    // ---------- bodies ----------

    static async Task<(T?, IResult?)> ReadBodyAsync<T>(HttpContext ctx, GameService s) where T : class
    {
        // Exactly one half of the returned pair is non-null, which is what lets callers write
        // body! after testing the error.
        var (raw, error) = await ReadRawAsync(ctx, s);
        if (error is not null) return (null, error);
        var parsed = Parse<T>(raw!, s);
        return ((T?)parsed.Body, parsed.Error);
    }

    /// <summary>Every POST under /api/games is a play-type route: the client shows its refusals only as 403.</summary>
    public static bool IsPlayRoute(HttpRequest request) =>
        HttpMethods.IsPost(request.Method) && request.Path.StartsWithSegments("/api/games");

    /// <summary>
    /// The whole body, at most 16 KiB, sent as JSON in UTF-8: longer bodies get 413 without being read to the
    /// end, and a body cut short of its Content-Length is malformed like any other.
    /// </summary>
    public static async Task<(byte[]?, IResult?)> ReadRawAsync(HttpContext ctx, GameService s)
    {
        var request = ctx.Request;
        // A missing Content-Type fails this check too and gets 400 before any of the body is read.
        if (!IsJson(request.ContentType))
            return (null, Malformed(s, "Content-Type must be application/json"));
        // Without a Content-Length this comparison is false, and the limit is enforced inside the
        // loop instead.
        if (request.ContentLength > MaxBodyBytes) return (null, TooLarge(s));
        // Starts at the declared length, or 4096 bytes when none is declared. The cap is one byte
        // above the limit so that a body of exactly 16,384 bytes can be told from a longer one.
        var buffer = new byte[Math.Min(request.ContentLength ?? 4096, MaxBodyBytes + 1)];
        var length = 0;
        try
        {
            while (true)
            {
                // An undeclared length grows the buffer 4096, 8192, 16384, 16385. A body that
                // fills its declared length also grows it once, because another read is needed to
                // see the end.
                if (length == buffer.Length)
                {
                    if (buffer.Length > MaxBodyBytes) return (null, TooLarge(s));
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxBodyBytes + 1));
                }
                // A read may return fewer bytes than asked for, so only 0 means the end. If the
                // client disconnects, the cancellation exception passes through the catch below.
                var read = await request.Body.ReadAsync(buffer.AsMemory(length), ctx.RequestAborted);
                if (read == 0) break;
                length += read;
                if (length > MaxBodyBytes) return (null, TooLarge(s));
            }
        }
        catch (BadHttpRequestException e)
        {
            // The server can raise its own 413 while reading; other bad-request failures, such as
            // a body shorter than declared, are reported as malformed.
            return (null, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? TooLarge(s) : Malformed(s, "incomplete body"));
        }
        // The reader lets invalid UTF-8 through in names it skips; malformed text is refused wherever it is.
        if (!System.Text.Unicode.Utf8.IsValid(buffer.AsSpan(0, length))) return (null, Malformed(s, "body is not UTF-8"));
        // A byte order mark is not JSON, but some writers put one in front; it says nothing, so drop it.
        var start = buffer.AsSpan(0, length).StartsWith("\uFEFF"u8) ? 3 : 0;
        // The mark takes three bytes in UTF-8. A body holding nothing else becomes empty here and
        // is refused by Parse.
        return (buffer[start..length], null);
    }

    /// <summary>application/json (or a +json type), in UTF-8 when a charset is named.</summary>
    static bool IsJson(string? contentType)
    {
        // Accepts "application/json; charset=utf-8" and "application/vnd.x+json"; refuses
        // "text/json" and "application/json; charset=utf-16".
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var media)) return false;
        var type = media.MediaType.Value ?? "";
        var json = type.Equals("application/json", StringComparison.OrdinalIgnoreCase)
                   || (type.StartsWith("application/", StringComparison.OrdinalIgnoreCase) && type.EndsWith("+json", StringComparison.OrdinalIgnoreCase));
        var charset = media.Charset.Value;
        return json && (string.IsNullOrEmpty(charset) || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
                                                      || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Appends the detail in brackets to the catalogue's message, so the client receives the usual
    /// text plus the reason.
    /// </summary>
    static IResult Malformed(GameService s, string detail) =>
        WireResult.Error(StatusCodes.Status400BadRequest, "api", MessageCatalogue.MalformedRequest, s.Messages,
            s.Messages[MessageCatalogue.MalformedRequest].Message + " (" + detail + ")");

    static IResult TooLarge(GameService s) =>
        WireResult.Error(StatusCodes.Status413PayloadTooLarge, "api", MessageCatalogue.RequestTooLarge, s.Messages);

    /// <summary>
    /// The result is typed object because the other overload takes a runtime type; ReadBodyAsync
    /// casts it back to T.
    /// </summary>
    static (object? Body, IResult? Error) Parse<T>(byte[] raw, GameService s) where T : class => Parse(typeof(T), raw, s);

    static (object? Body, IResult? Error) Parse(Type type, byte[] raw, GameService s)
    {
        try
        {
            // Thrown inside the try so that an empty body takes the same path as bad JSON. This
            // text is not sent: without a JSON path, the detail is just the record's name.
            if (raw.Length == 0) throw new JsonException("empty body");
            // A body that is not one JSON object (an array, a number, trailing text) fails here as well.
            var body = JsonSerializer.Deserialize(raw, ProtocolJson.TypeInfo(type));
            // The JSON literal null is valid and deserializes to null, so it has to be refused
            // separately.
            return body is null ? throw new JsonException("null body") : (body, null);
        }
        catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
        {
            // Whatever the reader makes of bad text (invalid UTF-8, a lone surrogate, a wrong type) is bad input.
            var detail = e is JsonException je && je.Path is { } path ? $"{type.Name} at {path}" : type.Name;
            // A wrong type in lines gives a detail such as "PlayRequest at $.lines".
            return (null, Malformed(s, detail));
        }
    }

    /// <summary>Whether the body is an object with <paramref name="name"/> set; false for any body that cannot be read.</summary>
    static bool HasProperty(byte[] raw, string name) =>
        Probe(raw, root => root.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null);

    /// <summary>
    /// Unlike HasProperty, this ignores the value: a SelectedGame of null still picks the minigame
    /// record, and Parse then judges it.
    /// </summary>
    static bool HasSelectedGame(byte[] raw) =>
        Probe(raw, root => root.TryGetProperty("Payload", out var p) && p.ValueKind == JsonValueKind.Object
                           && p.TryGetProperty("SelectedGame", out _));

    /// <summary>
    /// Answers a yes-or-no question about the raw body without reporting errors; Parse reads the
    /// same bytes afterwards and produces the refusal. Property names are matched case-sensitively.
    /// </summary>
    static bool Probe(byte[] raw, Func<JsonElement, bool> test)
    {
        try
        {
            using var doc = JsonDocument.Parse(raw);
            // The kind is tested first because looking up a property on an array or a number
            // throws. The test must finish here, since its elements are unusable once doc is
            // disposed.
            return doc.RootElement.ValueKind == JsonValueKind.Object && test(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Incomplete UTF-16 in a property name raises InvalidOperationException when names are compared;
            // the body is then parsed as the plainer record, which refuses it as malformed.
            return false;
        }
    }
}
