using Brakmar.Protocol;
using Brakmar.Server.Hosting;
using Brakmar.Server.Machine;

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

    // Its state machine is the one object of its own a play allocates here: what it keeps across its awaits is
    // kept small, and the steps that seldom wait (the gate's lookup, the body) wait in methods of their own.
    async Task PlayAsync(HttpContext ctx, string code)
    {
        _guard.Begin(ctx);
        ctx.SetEndpoint(_endpoint);
        try
        {
            var started = StartAsync(ctx, code);
            var (answer, written) = started.IsCompletedSuccessfully ? started.Result : await started;
            if (answer is null)
            {
                await ((Task)written!).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                answer = _plays.Answer(code, MachineAction.Play, written);
            }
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

    /// <summary>Through the gate and the body to the store: the play's task, or the answer that refuses it first.</summary>
    ValueTask<(IResult?, Task<PlayService.PlayResult>?)> StartAsync(HttpContext ctx, string code)
    {
        var admitted = _gate.AdmitAsync(ctx, code);
        if (!admitted.IsCompletedSuccessfully) return StartWhenAdmittedAsync(ctx, code, admitted);
        if (admitted.Result is { } refusal) return new((refusal, null));
        var read = GameApi.ReadBodyAsync<PlayRequest>(ctx, _plays.Messages);
        return read.IsCompletedSuccessfully ? new(Start(ctx, code, read.Result)) : StartWhenReadAsync(ctx, code, read);
    }

    async ValueTask<(IResult?, Task<PlayService.PlayResult>?)> StartWhenAdmittedAsync(HttpContext ctx, string code, ValueTask<IResult?> admitted)
    {
        if (await admitted is { } refusal) return (refusal, null);
        return Start(ctx, code, await GameApi.ReadBodyAsync<PlayRequest>(ctx, _plays.Messages));
    }

    async ValueTask<(IResult?, Task<PlayService.PlayResult>?)> StartWhenReadAsync(HttpContext ctx, string code, ValueTask<(PlayRequest?, IResult?)> read) =>
        Start(ctx, code, await read);

    (IResult?, Task<PlayService.PlayResult>?) Start(HttpContext ctx, string code, (PlayRequest? Body, IResult? Malformed) read)
    {
        if (read.Malformed is { } malformed) return (malformed, null);
        var play = _plays.Start(ctx, code, MachineAction.Play, read.Body!, null);
        return (play.Refusal, play.Written);
    }
}
