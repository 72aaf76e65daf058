using System.Text.Json.Nodes;
using Brakmar.Server.Persistence;

namespace Brakmar.Server.Operations;

/// <summary>
/// The operators' routes on the management listener (the bearer key is checked before any of them), so the admin
/// commands can act through a running server, which alone may write its SQLite files:
///
/// | Route | What |
/// |---|---|
/// | GET /admin/players/{key} | balances, device, visits, last visit and play, suspension, purchases |
/// | POST /admin/players/{key}/adjust {"coins", "bonos", "reason"} | a ledger row "adjust: REASON" |
/// | POST /admin/players/{key}/suspend {"reason"} and …/unsuspend | plays refused, or allowed again |
/// | GET /admin/players/{key}/recall?play=ID&amp;limit=N | one recorded play, or the newest N |
///
/// {key} is the player's code or push id. Answers are JSON; a refusal is {"error": TEXT} with its status.
/// </summary>
public static class AdminApi
{
    public static void MapAdmin(this IEndpointRouteBuilder app)
    {
        var admin = new Admin(app.ServiceProvider.GetRequiredService<IGameStore>(), app.ServiceProvider.GetRequiredService<TimeProvider>(),
            app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Brakmar.Server.Admin"));
        var group = app.MapGroup(Hosting.ManagementListener.AdminPrefix + "/players").ExcludeFromDescription();
        group.MapGet("/{key}", (string key, HttpContext ctx) => Answer(() => admin.PlayerAsync(key, ctx.RequestAborted)));
        group.MapGet("/{key}/recall", (string key, string? play, int? limit, HttpContext ctx) =>
            Answer(() => admin.RecallAsync(key, play, limit ?? 20, ctx.RequestAborted)));
        group.MapPost("/{key}/adjust", (string key, HttpContext ctx) => Answer(async () =>
        {
            var body = await BodyAsync(ctx);
            return await admin.AdjustAsync(key, Whole(body, "coins"), Whole(body, "bonos"), Text(body, "reason") ?? "", ctx.RequestAborted);
        }));
        group.MapPost("/{key}/suspend", (string key, HttpContext ctx) => Answer(async () =>
            await admin.SuspendAsync(key, true, Text(await BodyAsync(ctx), "reason"), ctx.RequestAborted)));
        group.MapPost("/{key}/unsuspend", (string key, HttpContext ctx) => Answer(async () =>
            await admin.SuspendAsync(key, false, Text(await BodyAsync(ctx), "reason"), ctx.RequestAborted)));
    }

    static string? Text(JsonNode? body, string name)
    {
        if (body?[name] is not { } value) return null;
        try { return value.GetValue<string>(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { throw new Admin.AdminException($"\"{name}\" is a text."); }
    }

    static async Task<JsonNode?> BodyAsync(HttpContext ctx)
    {
        if (ctx.Request.ContentLength is 0 or null && !ctx.Request.Headers.TransferEncoding.Any()) return null;
        try { return await JsonNode.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted); }
        catch (System.Text.Json.JsonException) { throw new Admin.AdminException("The body is not JSON."); }
    }

    static long Whole(JsonNode? body, string name)
    {
        if (body?[name] is not { } value) return 0;
        try { return value.GetValue<long>(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { throw new Admin.AdminException($"\"{name}\" is a whole number."); }
    }

    static async Task<IResult> Answer(Func<Task<JsonObject>> act)
    {
        try { return Results.Text((await act()).ToJsonString(Admin.Json), "application/json; charset=utf-8"); }
        catch (Admin.AdminException e)
        {
            return Results.Text(new JsonObject { ["error"] = e.Message }.ToJsonString(), "application/json; charset=utf-8", statusCode: e.Status);
        }
    }
}
