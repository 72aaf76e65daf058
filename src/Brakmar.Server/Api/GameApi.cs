using System.Text.Json;
using Brakmar.Protocol;
using Brakmar.Server.Machine;
using Brakmar.Server.Store;

namespace Brakmar.Server.Api;

/// <summary>The routes under /api, each bound to its method, body record and machine action.</summary>
public static class GameApi
{
    public const int MaxBodyBytes = 16 * 1024;

    static readonly Dictionary<string, Type> MinigameBodies = new(StringComparer.Ordinal)
    {
        [GameIds.Kraken] = typeof(PlayKrakenMinigameRequest),
        [GameIds.Map] = typeof(PlayMapMinigameRequest),
        [GameIds.Loot] = typeof(PlayLootMinigameRequest),
        [GameIds.BoardingBottom] = typeof(PlayMinigameRequest),
    };

    public static void MapGameApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api").WithTags("game");
        // The services are singletons, taken once here: a handler parameter resolved per request opens a service
        // scope for every request.
        var settings = app.ServiceProvider.GetRequiredService<SettingsService>();
        var s = app.ServiceProvider.GetRequiredService<PlayService>();
        var rewards = app.ServiceProvider.GetRequiredService<RewardService>();
        var p = app.ServiceProvider.GetRequiredService<PurchaseService>();
        var messages = s.Messages;

        api.MapGet(Routes.Settings, (HttpContext ctx) => settings.Settings(ctx))
            .WithName("getSettings").Produces<Settings>();
        api.MapGet(Routes.Status, (HttpContext ctx, string id) => settings.StatusAsync(ctx, id))
            .WithName("getStatus").WithSummary("Status by push-service id (finds or creates the player) or by player code")
            .Produces<Status>().Produces<ErrorHandler>(403);
        api.MapGet(Routes.RedeemRecurring, (HttpContext ctx, string code) => rewards.RedeemRecurringAsync(ctx, code))
            .WithName("redeemRecurringBonus").Produces<Recurring>();
        api.MapGet(Routes.InitialStatus, (HttpContext ctx, string game, string code) => s.InitialStatusAsync(ctx, game, code))
            .WithName("getInitStatus").Produces<SlotPlayResult>().Produces<ErrorHandler>(403);
        api.MapGet(Routes.History, (HttpContext ctx, string game, string code) => s.HistoryAsync(ctx, game, code))
            .WithName("getHistory").WithSummary("The player's last 50 plays and feature or minigame steps, newest first")
            .Produces<PlayHistory>().Produces<ErrorHandler>(403).Produces<ErrorHandler>(404);
        api.MapDelete(Routes.DeleteNotification, (HttpContext ctx, string code, string id) => rewards.DeleteNotificationAsync(ctx, code, id))
            .WithName("deleteNotification").WithSummary("Removes a pending notification and credits its prize")
            .Produces(200).Produces<ErrorHandler>(404);

        api.MapPost(Routes.StartPurchase, async (HttpContext ctx, string code) =>
            {
                var (body, error) = await ReadBodyAsync<ProductData>(ctx, messages);
                return error ?? await p.StartAsync(ctx, code, body!);
            })
            .WithName("startPurchase").WithSummary("Issues a one-time purchase token for a pack under the running offer")
            .Accepts<ProductData>("application/json").Produces<PurchaseToken>().Produces<ErrorHandler>(403).Produces<ErrorHandler>(409);
        api.MapPost(Routes.ValidatePurchase, async (HttpContext ctx, string code) =>
            {
                var (body, error) = await ReadBodyAsync<PurchaseResult>(ctx, messages);
                return error ?? await p.ValidateAsync(ctx, code, body!);
            })
            .WithName("validatePurchase").WithSummary("Credits a store receipt at most once; refusals are 403, retry-later is 503")
            .Accepts<PurchaseResult>("application/json").Produces<ProductCoins>().Produces<ErrorHandler>(403).Produces<ErrorHandler>(503);

        api.MapPost(Routes.Play, (HttpContext ctx, string game, string code) => PlayRoute(ctx, game, code, s))
            .WithName("play")
            .WithSummary("Bottom play (game \"brakmar\"), top-minigame selection (\"brakmarSelectTopMinigame\") or a minigame step (minigame id)")
            .Accepts<PlayRequest>("application/json").Produces<SlotPlayResult>().Produces<ErrorHandler>(403);
        api.MapPost(Routes.PlayTrap, (HttpContext ctx, string game, string code) =>
                TrapRoute(ctx, game, code, s, MachineAction.PlayTrap))
            .WithName("playTrap").Accepts<PlayTrapRequest>("application/json").Produces<SlotPlayResult>().Produces<ErrorHandler>(403);
        api.MapPost(Routes.PlayTopTrap, (HttpContext ctx, string game, string code) =>
                TrapRoute(ctx, game, code, s, MachineAction.PlayTopTrap))
            .WithName("playTopTrap").Accepts<PlayTrapRequest>("application/json").Produces<SlotPlayResult>().Produces<ErrorHandler>(403);

        MapBar<PlayRequest>(api, s, Routes.PlayTop, MachineAction.PlayTop);
        MapBar<PlayAdvanceRequest>(api, s, Routes.PlayAdvances, MachineAction.Advances);
        MapBar<PlayRetentionsRequest>(api, s, Routes.PlayRetentions, MachineAction.Retentions);
        MapBar<PlayDoubleOrBonusRequest>(api, s, Routes.PlayDoubleOrBonus, MachineAction.DoubleOrBonus);
        MapBar<PlayUpOrBonusRequest>(api, s, Routes.PlayUpOrBonus, MachineAction.UpOrBonus);
    }

    /// <summary>A feature route of the slot, named after its last segment ("playadvances").</summary>
    static void MapBar<TBody>(RouteGroupBuilder api, PlayService s, string route, MachineAction action) where TBody : class =>
        api.MapPost(route, (HttpContext ctx, string game, string code) =>
                game != GameIds.Slot ? Task.FromResult(Results.NotFound()) : Play<TBody>(ctx, code, s, action))
            .WithName(route[(route.LastIndexOf('/') + 1)..]).Accepts<TBody>("application/json").Produces<SlotPlayResult>().Produces<ErrorHandler>(403);

    // The bottom play is most of the requests: when its body is at hand it goes straight to the play, without a
    // state machine of its own.
    // (Spelt as clients spell it, it is answered before routing: BottomPlayPath.)
    static Task<IResult> PlayRoute(HttpContext ctx, string game, string code, PlayService s) =>
        game == GameIds.Slot ? Play<PlayRequest>(ctx, code, s, MachineAction.Play) : OtherPlayRouteAsync(ctx, game, code, s);

    static Task<IResult> Play<TBody>(HttpContext ctx, string code, PlayService s, MachineAction action) where TBody : class
    {
        var read = ReadBodyAsync<TBody>(ctx, s.Messages);
        if (!read.IsCompletedSuccessfully) return PlayWhenReadAsync(ctx, code, s, action, read);
        var (body, error) = read.Result;
        return error is null ? s.PlayAsync(ctx, code, action, body!, null) : Task.FromResult(error);
    }

    static async Task<IResult> PlayWhenReadAsync<TBody>(HttpContext ctx, string code, PlayService s, MachineAction action,
        ValueTask<(TBody?, IResult?)> read) where TBody : class
    {
        var (body, error) = await read;
        return error is null ? await s.PlayAsync(ctx, code, action, body!, null) : error;
    }

    static async Task<IResult> OtherPlayRouteAsync(HttpContext ctx, string game, string code, PlayService s)
    {
        if (game == GameIds.TopSelection)
        {
            // The boarding choice carries a payload with only the playId; a minigame choice adds SelectedGame.
            var (body, error) = await ReadBodyAsync(ctx, s.Messages, static raw =>
                HasSelectedGame(raw) ? typeof(PlayMinigameSelectorRequest) : typeof(PlayAbordajeSelectorRequest));
            return error ?? await s.PlayAsync(ctx, code, MachineAction.MinigameSelection, body!, null);
        }
        if (MinigameBodies.TryGetValue(game, out var type))
        {
            var (body, error) = await ReadBodyAsync(ctx, s.Messages, type);
            return error ?? await s.PlayAsync(ctx, code, MachineAction.Minigame, body!, game);
        }
        return Results.NotFound();
    }

    static async Task<IResult> TrapRoute(HttpContext ctx, string game, string code, PlayService s, MachineAction action)
    {
        if (game != GameIds.Slot) return Results.NotFound();
        var (body, error) = await ReadBodyAsync(ctx, s.Messages, static raw =>
            HasProperty(raw, "payLoad") ? typeof(PlayTrapDistributionRequest) : typeof(PlayTrapRequest));
        return error ?? await s.PlayAsync(ctx, code, action, body!, null);
    }

    // ---------- bodies ----------

    internal static async ValueTask<(T?, IResult?)> ReadBodyAsync<T>(HttpContext ctx, MessageCatalogue m) where T : class
    {
        var (body, error) = await ReadBodyAsync(ctx, m, typeof(T));
        return ((T?)body, error);
    }

    static ValueTask<(object?, IResult?)> ReadBodyAsync(HttpContext ctx, MessageCatalogue m, Type type) => ReadBodyAsync(ctx, m, null, type);

    static ValueTask<(object?, IResult?)> ReadBodyAsync(HttpContext ctx, MessageCatalogue m, Func<ReadOnlyMemory<byte>, Type> typeOf) =>
        ReadBodyAsync(ctx, m, typeOf, null);

    /// <summary>The body read into a pooled buffer, parsed as the record its text calls for, and the buffer returned.</summary>
    static async ValueTask<(object?, IResult?)> ReadBodyAsync(HttpContext ctx, MessageCatalogue m, Func<ReadOnlyMemory<byte>, Type>? typeOf, Type? type)
    {
        using var raw = await ReadRawAsync(ctx, m);
        if (raw.Error is not null) return (null, raw.Error);
        return Parse(type ?? typeOf!(raw.Bytes), raw.Bytes.Span, m);
    }

    /// <summary>A request body in a pooled buffer, returned to the pool when disposed (once), or why it was refused.</summary>
    readonly struct RawBody(byte[]? buffer, int start, int length, IResult? error) : IDisposable
    {
        public IResult? Error { get; } = error;
        public ReadOnlyMemory<byte> Bytes => buffer is null ? default : buffer.AsMemory(start, length);

        public static RawBody Refused(IResult error) => new(null, 0, 0, error);

        public void Dispose()
        {
            if (buffer is not null) System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The whole body, at most 16 KiB, sent as JSON in UTF-8: longer bodies get 413 without being read to the
    /// end, and a body cut short of its Content-Length is malformed like any other.
    /// </summary>
    static async ValueTask<RawBody> ReadRawAsync(HttpContext ctx, MessageCatalogue m)
    {
        var request = ctx.Request;
        if (!IsJson(request.ContentType))
            return RawBody.Refused(Malformed(m, "Content-Type must be application/json"));
        if (request.ContentLength > MaxBodyBytes) return RawBody.Refused(TooLarge(m));
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        // One byte more than the declared length, so that a body longer than it says is noticed.
        var buffer = pool.Rent((int)Math.Min((request.ContentLength ?? 4096) + 1, MaxBodyBytes + 1));
        var length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (buffer.Length > MaxBodyBytes) return Refuse(TooLarge(m));
                    var larger = pool.Rent(Math.Min(buffer.Length * 2, MaxBodyBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    pool.Return(buffer);
                    buffer = larger;
                }
                var read = await request.Body.ReadAsync(buffer.AsMemory(length), ctx.RequestAborted);
                if (read == 0) break;
                length += read;
                if (length > MaxBodyBytes) return Refuse(TooLarge(m));
            }
        }
        catch (BadHttpRequestException e)
        {
            return Refuse(e.StatusCode == StatusCodes.Status413PayloadTooLarge ? TooLarge(m) : Malformed(m, "incomplete body"));
        }
        catch
        {
            pool.Return(buffer);
            throw;
        }
        // The reader lets invalid UTF-8 through in names it skips; malformed text is refused wherever it is.
        if (!System.Text.Unicode.Utf8.IsValid(buffer.AsSpan(0, length))) return Refuse(Malformed(m, "body is not UTF-8"));
        // A byte order mark is not JSON, but some writers put one in front; it says nothing, so drop it.
        var start = buffer.AsSpan(0, length).StartsWith("\uFEFF"u8) ? 3 : 0;
        return new RawBody(buffer, start, length - start, null);

        RawBody Refuse(IResult error)
        {
            pool.Return(buffer);
            return RawBody.Refused(error);
        }
    }

    /// <summary>application/json (or a +json type), in UTF-8 when a charset is named.</summary>
    static bool IsJson(string? contentType)
    {
        // What every client sends, without parsing it.
        if (string.Equals(contentType, "application/json; charset=utf-8", StringComparison.OrdinalIgnoreCase)
            || string.Equals(contentType, "application/json", StringComparison.OrdinalIgnoreCase)) return true;
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var media)) return false;
        var type = media.MediaType.Value ?? "";
        var json = type.Equals("application/json", StringComparison.OrdinalIgnoreCase)
                   || (type.StartsWith("application/", StringComparison.OrdinalIgnoreCase) && type.EndsWith("+json", StringComparison.OrdinalIgnoreCase));
        var charset = media.Charset.Value;
        return json && (string.IsNullOrEmpty(charset) || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
                                                      || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase));
    }

    static IResult Malformed(MessageCatalogue m, string detail) => WireResult.Malformed(m, detail);

    static IResult TooLarge(MessageCatalogue m) =>
        WireResult.Error(StatusCodes.Status413PayloadTooLarge, "api", MessageCatalogue.RequestTooLarge, m);

    static (object? Body, IResult? Error) Parse(Type type, ReadOnlySpan<byte> raw, MessageCatalogue m)
    {
        try
        {
            if (raw.Length == 0) throw new JsonException("empty body");
            // A body that is not one JSON object (an array, a number, trailing text) fails here as well.
            var body = JsonSerializer.Deserialize(raw, ProtocolJson.TypeInfo(type));
            return body is null ? throw new JsonException("null body") : (body, null);
        }
        catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
        {
            // Whatever the reader makes of bad text (invalid UTF-8, a lone surrogate, a wrong type) is bad input.
            var detail = e is JsonException je && je.Path is { } path ? $"{type.Name} at {path}" : type.Name;
            return (null, Malformed(m, detail));
        }
    }

    /// <summary>Whether the body is an object with <paramref name="name"/> set; false for any body that cannot be read.</summary>
    static bool HasProperty(ReadOnlyMemory<byte> raw, string name) =>
        Probe(raw, root => root.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null);

    static bool HasSelectedGame(ReadOnlyMemory<byte> raw) =>
        Probe(raw, root => root.TryGetProperty("Payload", out var p) && p.ValueKind == JsonValueKind.Object
                           && p.TryGetProperty("SelectedGame", out _));

    static bool Probe(ReadOnlyMemory<byte> raw, Func<JsonElement, bool> test)
    {
        try
        {
            using var doc = JsonDocument.Parse(raw);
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
