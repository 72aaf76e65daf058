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
    readonly PartitionedRateLimiter<IPAddress> _addresses;
    readonly PartitionedRateLimiter<string> _players;
    readonly PartitionedRateLimiter<string> _devices;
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
        _addresses = PartitionedRateLimiter.Create<IPAddress, IPAddress>(a => Bucket(a, settings.PerAddressPerSecond, settings.PerAddressBurst));
        _players = PartitionedRateLimiter.Create<string, string>(p => Bucket(p, settings.PerPlayerPerSecond, settings.PerPlayerBurst));
        _devices = PartitionedRateLimiter.Create<string, string>(d => Bucket(d, settings.PerDevicePerSecond, settings.PerDeviceBurst));
    }

    public async Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        var address = ctx.Connection.RemoteIpAddress ?? IPAddress.None;
        if (!Take(_addresses, address))
        {
            await RefuseAsync(ctx, "address");
            return;
        }
        if (!ctx.Request.Path.StartsWithSegments("/api"))
        {
            await next(ctx);
            return;
        }

        var device = ctx.Request.Headers[GameService.DeviceHeader].ToString().Trim();
        var deviceKey = device.Length is > 0 and <= GameService.MaxIdentifierLength ? "d:" + device : "a:" + address;
        if (!_key.Matches(ctx.Request.Headers["DeviceInfo"]))
        {
            Take(_devices, deviceKey);
            var status = GameApi.IsPlayRoute(ctx.Request) ? StatusCodes.Status403Forbidden : StatusCodes.Status401Unauthorized;
            await WireResult.Error(status, "api", MessageCatalogue.UnauthorizedClient, _messages).ExecuteAsync(ctx);
            return;
        }

        var named = ctx.GetRouteValue("code") as string ?? ctx.GetRouteValue("id") as string;
        var owner = named is null ? null : await _directory.FindAsync(named, ctx.RequestAborted);
        var proven = owner is { } o && o.Device == device;
        if (!(proven ? Take(_players, owner!.Value.Code) : Take(_devices, deviceKey)))
        {
            await RefuseAsync(ctx, proven ? "player" : "device");
            return;
        }
        await next(ctx);
    }

    static bool Take<TKey>(PartitionedRateLimiter<TKey> limiter, TKey key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    Task RefuseAsync(HttpContext ctx, string budget)
    {
        _metrics.RateLimited(budget);
        ctx.Response.Headers.RetryAfter = "1";
        // A play refused with anything but 403 leaves the client's reels spinning without a message.
        var status = GameApi.IsPlayRoute(ctx.Request) ? StatusCodes.Status403Forbidden : StatusCodes.Status429TooManyRequests;
        return WireResult.Error(status, "api", MessageCatalogue.TooManyRequests, _messages).ExecuteAsync(ctx);
    }

    static RateLimitPartition<TKey> Bucket<TKey>(TKey key, int perSecond, int burst) where TKey : notnull =>
        perSecond <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(burst, perSecond),
                // Refill in tenths of a second so a steady client never waits a whole second.
                TokensPerPeriod = Math.Max(1, perSecond / 10),
                ReplenishmentPeriod = TimeSpan.FromMilliseconds(perSecond >= 10 ? 100 : 1000 / Math.Max(1, perSecond)),
                QueueLimit = 0,
                AutoReplenishment = true,
            });

    public void Dispose()
    {
        _addresses.Dispose();
        _players.Dispose();
        _devices.Dispose();
    }
}
