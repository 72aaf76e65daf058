using Brakmar.Server.Api;

namespace Brakmar.Server.Hosting;

/// <summary>
/// What wraps every request: the build's version header, a play-type refusal the framework answered without a body
/// given its catalogue code, a failure answered instead of thrown, and the play counted. The outer middleware and
/// the bottom play's own path (<see cref="BottomPlayPath"/>) both go through these steps.
/// </summary>
public sealed class RequestGuard(ServerMetrics metrics, ILogger log)
{
    readonly string _buildVersion = SettingsService.BuildVersion;

    public async Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        Begin(ctx);
        var play = PlayRoutes.IsPlayRoute(ctx.Request);
        try
        {
            await next(ctx);
            if (play) await EndPlayAsync(ctx);
        }
        catch (Exception e)
        {
            await FailedAsync(ctx, e);
        }
        finally
        {
            if (play) CountPlay(ctx);
        }
    }

    public void Begin(HttpContext ctx) => ctx.Response.Headers[BrakmarServerHost.BuildVersionHeader] = _buildVersion;

    /// <summary>A refusal the framework answers on its own carries no body; a play's needs its catalogue code.</summary>
    public static Task EndPlayAsync(HttpContext ctx) =>
        !ctx.Response.HasStarted && ProtocolCodeFor(ctx.Response.StatusCode) is { } code ? FailAsync(ctx, ctx.Response.StatusCode, code) : Task.CompletedTask;

    /// <summary>Whatever a request threw, answered: never a 500, since nothing was committed and the client may try again.</summary>
    public Task FailedAsync(HttpContext ctx, Exception error)
    {
        switch (error)
        {
            case BadHttpRequestException e:
                // Bad input, not a fault of the server: one line, no stack trace.
                log.LogDebug("Refused a malformed request ({Status}): {Reason}", e.StatusCode, e.Message);
                return FailAsync(ctx, e.StatusCode, ProtocolCodeFor(e.StatusCode) ?? MessageCatalogue.MalformedRequest);
            case OperationCanceledException when ctx.RequestAborted.IsCancellationRequested:
                // The client went away; nothing to answer.
                return Task.CompletedTask;
            default:
                log.LogError(error, "Request failed");
                return FailAsync(ctx, StatusCodes.Status503ServiceUnavailable, MessageCatalogue.ServiceBusy);
        }
    }

    public void CountPlay(HttpContext ctx) =>
        metrics.Play(ctx.GetEndpoint()?.Metadata.GetMetadata<IEndpointNameMetadata>()?.EndpointName ?? "unmatched",
            ctx.Response.StatusCode == StatusCodes.Status200OK);

    /// <summary>The catalogue code for a status the framework answers with on its own, when it is the client's fault.</summary>
    static int? ProtocolCodeFor(int status) => status switch
    {
        StatusCodes.Status413PayloadTooLarge => MessageCatalogue.RequestTooLarge,
        StatusCodes.Status429TooManyRequests => MessageCatalogue.TooManyRequests,
        StatusCodes.Status400BadRequest or StatusCodes.Status404NotFound or StatusCodes.Status405MethodNotAllowed
            or StatusCodes.Status408RequestTimeout or StatusCodes.Status411LengthRequired
            or StatusCodes.Status415UnsupportedMediaType or StatusCodes.Status431RequestHeaderFieldsTooLarge => MessageCatalogue.MalformedRequest,
        _ => null,
    };

    static async Task FailAsync(HttpContext ctx, int status, int code)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        ctx.Response.Headers[BrakmarServerHost.BuildVersionHeader] = SettingsService.BuildVersion;
        var messages = ctx.RequestServices.GetRequiredService<MessageCatalogue>();
        await WireResult.Error(status, "api", code, messages).ExecuteAsync(ctx);
    }
}
