using Brakmar.Protocol;
using Brakmar.Server.Hosting;

namespace Brakmar.Server.Api;

/// <summary>
/// The bottom play, most of the server's requests, answered before endpoint routing: the routed endpoint's own steps
/// (the outer guard, the request gate, the body, the play, the answer) in one async method instead of a state machine
/// for each layer, and the player code cut from the path instead of the router's dictionary of route values. The
/// request still carries the routed endpoint, so its metrics and refusals name the same route. Only the path exactly
/// as clients write it is taken; any other spelling (another case, a trailing slash) goes on to routing, which
/// answers it as before.
/// </summary>
public sealed class BottomPlayPath
{
    readonly RequestGuard _guard;
    readonly RequestGate _gate;
    readonly PlayService _plays;
    readonly Endpoint _endpoint;
    readonly string _prefix, _suffix;

    public BottomPlayPath(RequestGuard guard, RequestGate gate, PlayService plays, Endpoint endpoint)
    {
        _guard = guard;
        _gate = gate;
        _plays = plays;
        _endpoint = endpoint;
        // "/api/games/brakmar/" and "/play" around the code, from the route itself.
        var path = "/api/" + Routes.Path(Routes.Play, GameIds.Slot, "\0");
        _prefix = path[..path.IndexOf('\0')];
        _suffix = path[(path.IndexOf('\0') + 1)..];
    }

    /// <summary>The middleware: a bottom play is answered here, anything else goes on.</summary>
    public Task InvokeAsync(HttpContext ctx, RequestDelegate next) =>
        HttpMethods.IsPost(ctx.Request.Method) && CodeOf(ctx.Request.Path.Value) is { } code ? PlayAsync(ctx, code) : next(ctx);

    /// <summary>The code segment of a bottom play's path, or null when the path is not one.</summary>
    internal string? CodeOf(string? path)
    {
        if (path is null || path.Length <= _prefix.Length + _suffix.Length
            || !path.StartsWith(_prefix, StringComparison.Ordinal) || !path.EndsWith(_suffix, StringComparison.Ordinal)) return null;
        var code = path.AsSpan(_prefix.Length, path.Length - _prefix.Length - _suffix.Length);
        return code.Contains('/') ? null : code.ToString();
    }

    async Task PlayAsync(HttpContext ctx, string code)
    {
        _guard.Begin(ctx);
        ctx.SetEndpoint(_endpoint);
        try
        {
            var admitted = _gate.AdmitAsync(ctx, code);
            var refusal = admitted.IsCompletedSuccessfully ? admitted.Result : await admitted;
            var answer = refusal ?? await GameApi.BottomPlay(ctx, code, _plays);
            await answer.ExecuteAsync(ctx);
            await RequestGuard.EndPlayAsync(ctx);
        }
        catch (Exception e)
        {
            await _guard.FailedAsync(ctx, e);
        }
        finally
        {
            _guard.CountPlay(ctx);
        }
    }
}
