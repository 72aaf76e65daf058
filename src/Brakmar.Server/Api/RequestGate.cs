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
        _addresses = Limiter<IPAddress>(settings.PerAddressPerSecond, settings.PerAddressBurst);
        _players = Limiter<string>(settings.PerPlayerPerSecond, settings.PerPlayerBurst);
        _devices = Limiter<string>(settings.PerDevicePerSecond, settings.PerDeviceBurst);
    }

    // Not an async method: a request whose player is known passes straight on to the next step, without a state
    // machine of its own (one per request).
    public Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        var address = ctx.Connection.RemoteIpAddress ?? IPAddress.None;
        if (!Take(_addresses, address)) return RefuseAsync(ctx, "address");
        if (!ctx.Request.Path.StartsWithSegments("/api")) return next(ctx);

        var device = ctx.Request.Headers[PlayerAccess.DeviceHeader].ToString().Trim();
        if (!_key.Matches(ctx.Request.Headers["DeviceInfo"]))
        {
            Take(_devices, DeviceKey(device, address));
            return WireResult.Error(StatusCodes.Status401Unauthorized, "api", MessageCatalogue.UnauthorizedClient, _messages).ExecuteAsync(ctx);
        }

        var named = ctx.GetRouteValue("code") as string ?? ctx.GetRouteValue("id") as string;
        if (named is null) return Charge(ctx, next, null, device, address);
        var owner = _directory.FindAsync(named, ctx.RequestAborted);
        return owner.IsCompletedSuccessfully
            ? Charge(ctx, next, owner.Result, device, address)
            : ChargeWhenFoundAsync(ctx, next, owner, device, address);
    }

    async Task ChargeWhenFoundAsync(HttpContext ctx, RequestDelegate next, ValueTask<(string Code, string Device)?> owner, string device, IPAddress address) =>
        await Charge(ctx, next, await owner, device, address);

    Task Charge(HttpContext ctx, RequestDelegate next, (string Code, string Device)? owner, string device, IPAddress address)
    {
        var proven = owner is { } o && o.Device == device;
        if (!(proven ? Take(_players, owner!.Value.Code) : Take(_devices, DeviceKey(device, address))))
            return RefuseAsync(ctx, proven ? "player" : "device");
        return next(ctx);
    }

    static string DeviceKey(string device, IPAddress address) =>
        device.Length is > 0 and <= PlayerAccess.MaxIdentifierLength ? "d:" + device : "a:" + address;

    static bool Take<TKey>(PartitionedRateLimiter<TKey> limiter, TKey key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    Task RefuseAsync(HttpContext ctx, string budget)
    {
        _metrics.RateLimited(budget);
        ctx.Response.Headers.RetryAfter = "1";
        return WireResult.Error(StatusCodes.Status429TooManyRequests, "api", MessageCatalogue.TooManyRequests, _messages).ExecuteAsync(ctx);
    }

    // The partitioner runs on every request: its factory is made once here, so that asking for a key's bucket
    // allocates nothing once the bucket exists.
    static PartitionedRateLimiter<TKey> Limiter<TKey>(int perSecond, int burst) where TKey : notnull
    {
        if (perSecond <= 0)
        {
            Func<TKey, RateLimiter> none = _ => new NoLimits();
            return PartitionedRateLimiter.Create<TKey, TKey>(key => new RateLimitPartition<TKey>(key, none));
        }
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

    /// <summary>A limit switched off: every request passes, with one lease shared by all.</summary>
    sealed class NoLimits : RateLimiter
    {
        static readonly RateLimitLease Granted = new Lease();
        public override TimeSpan? IdleDuration => null;
        public override RateLimiterStatistics? GetStatistics() => null;
        protected override RateLimitLease AttemptAcquireCore(int permitCount) => Granted;
        protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) => new(Granted);

        sealed class Lease : RateLimitLease
        {
            public override bool IsAcquired => true;
            public override IEnumerable<string> MetadataNames => [];
            public override bool TryGetMetadata(string metadataName, out object? metadata) { metadata = null; return false; }
        }
    }

    public void Dispose()
    {
        _addresses.Dispose();
        _players.Dispose();
        _devices.Dispose();
    }
}
