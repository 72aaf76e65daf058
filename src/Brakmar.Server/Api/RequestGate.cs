using System.Net;
using System.Threading.RateLimiting;
using Brakmar.Server.Accounts;
using Brakmar.Server.Hosting;

namespace Brakmar.Server.Api;

/// <summary>
/// What every /api request passes before its route: the address budget, the client key, and then the budget of
/// whoever the request has proven to be. A request is charged to a player only once it carries that player's
/// device; anything else (a wrong key, another device, an unknown code, a first status) is charged to its
/// device, or to its address when it names none. So knowing a player's code is not enough to spend its budget.
/// </summary>
public sealed class RequestGate : IDisposable
{
    readonly PartitionedRateLimiter<IPAddress>? _addresses;
    readonly PartitionedRateLimiter<string>? _players;
    readonly PartitionedRateLimiter<string>? _devices;
    readonly PlayerDirectory _directory;
    readonly ClientKey _key;
    readonly MessageCatalogue _messages;
    readonly ServerMetrics _metrics;

    public RequestGate(RateLimitSettings settings, PlayerDirectory directory, ClientKey key, MessageCatalogue messages, ServerMetrics metrics)
    {
        _directory = directory;
        _key = key;
        _messages = messages;
        _metrics = metrics;
        _addresses = Limiter<IPAddress>(settings.PerAddressPerSecond, settings.PerAddressBurst);
        _players = Limiter<string>(settings.PerPlayerPerSecond, settings.PerPlayerBurst);
        _devices = Limiter<string>(settings.PerDevicePerSecond, settings.PerDeviceBurst);
    }

    // Not an async method: a request whose player is known passes straight on to the next step, without a state
    // machine of its own (one per request).
    public Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        var admitted = AdmitAsync(ctx, ctx.GetRouteValue("code") as string ?? ctx.GetRouteValue("id") as string);
        if (!admitted.IsCompletedSuccessfully) return WhenAdmittedAsync(ctx, next, admitted);
        return admitted.Result is { } refusal ? refusal.ExecuteAsync(ctx) : next(ctx);
    }

    static async Task WhenAdmittedAsync(HttpContext ctx, RequestDelegate next, ValueTask<IResult?> admitted)
    {
        if (await admitted is { } refusal) await refusal.ExecuteAsync(ctx);
        else await next(ctx);
    }

    /// <summary>
    /// Null when the request may go on, else the answer that refuses it (its budget already charged). <paramref
    /// name="named"/> is the player code or id the request's route names, if any.
    /// </summary>
    public ValueTask<IResult?> AdmitAsync(HttpContext ctx, string? named)
    {
        var address = ctx.Connection.RemoteIpAddress ?? IPAddress.None;
        if (!Take(_addresses, address)) return new(Refusal(ctx, "address"));
        if (!ctx.Request.Path.StartsWithSegments("/api")) return default;

        var device = ctx.Request.Headers[PlayerAccess.DeviceHeader].ToString().Trim();
        if (!_key.Matches(ctx.Request.Headers["DeviceInfo"]))
        {
            Take(_devices, DeviceKey(device, address));
            return new(WireResult.Error(StatusCodes.Status401Unauthorized, "api", MessageCatalogue.UnauthorizedClient, _messages));
        }

        if (named is null) return new(Charge(ctx, null, device, address));
        var owner = _directory.FindAsync(named, ctx.RequestAborted);
        return owner.IsCompletedSuccessfully
            ? new(Charge(ctx, owner.Result, device, address))
            : ChargeWhenFoundAsync(ctx, owner, device, address);
    }

    async ValueTask<IResult?> ChargeWhenFoundAsync(HttpContext ctx, ValueTask<(string Code, string Device)?> owner, string device, IPAddress address) =>
        Charge(ctx, await owner, device, address);

    IResult? Charge(HttpContext ctx, (string Code, string Device)? owner, string device, IPAddress address)
    {
        var proven = owner is { } o && o.Device == device;
        if (!(proven ? Take(_players, owner!.Value.Code) : Take(_devices, DeviceKey(device, address))))
            return Refusal(ctx, proven ? "player" : "device");
        return null;
    }

    static string DeviceKey(string device, IPAddress address) =>
        device.Length is > 0 and <= PlayerAccess.MaxIdentifierLength ? "d:" + device : "a:" + address;

    // A budget switched off is no limiter at all: asking a partitioned limiter for a key's bucket makes a closure
    // on every call, even when the bucket is a limit that lets everything through.
    static bool Take<TKey>(PartitionedRateLimiter<TKey>? limiter, TKey key)
    {
        if (limiter is null) return true;
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    IResult Refusal(HttpContext ctx, string budget)
    {
        _metrics.RateLimited(budget);
        ctx.Response.Headers.RetryAfter = "1";
        return WireResult.Error(StatusCodes.Status429TooManyRequests, "api", MessageCatalogue.TooManyRequests, _messages);
    }

    // The partitioner runs on every request: its bucket factory is made once here. Null when the budget is off.
    static PartitionedRateLimiter<TKey>? Limiter<TKey>(int perSecond, int burst) where TKey : notnull
    {
        if (perSecond <= 0) return null;
        var options = new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(burst, perSecond),
            // Refill in tenths of a second so a steady client never waits a whole second.
            TokensPerPeriod = Math.Max(1, perSecond / 10),
            ReplenishmentPeriod = TimeSpan.FromMilliseconds(perSecond >= 10 ? 100 : 1000 / Math.Max(1, perSecond)),
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        Func<TKey, RateLimiter> bucket = _ => new TokenBucketRateLimiter(options);
        return PartitionedRateLimiter.Create<TKey, TKey>(key => new RateLimitPartition<TKey>(key, bucket));
    }

    public void Dispose()
    {
        _addresses?.Dispose();
        _players?.Dispose();
        _devices?.Dispose();
    }
}
