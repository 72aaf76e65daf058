/*
 * Registers a rate limiter that charges a request to its address and, under /api, to the player
 * named in its route. Both budgets must have a token left. The rejection handler answers with a
 * catalogue message, using 403 for plays and 429 for the rest.
 */
using System.Net;
using System.Threading.RateLimiting;
using Brakmar.Server.Hosting;
using Microsoft.AspNetCore.RateLimiting;

namespace Brakmar.Server.Api;

/// <summary>Token buckets per client address and per player identifier; a request over either gets 429.</summary>
public static class RateLimits
{
    public static void AddGameRateLimits(this IServiceCollection services, RateLimitSettings settings)
    {
        services.AddRateLimiter(options =>
        {
            options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, IPAddress>(ctx =>
                {
                    // Requests without a known remote address share one bucket under
                    // IPAddress.None.
                    var address = ctx.Connection.RemoteIpAddress ?? IPAddress.None;
                    return Bucket(address, settings.PerAddressPerSecond, settings.PerAddressBurst);
                }),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                {
                    // Route values exist only once routing has matched the request, so the limiter
                    // must run after routing; before it, this is null and the player budget is
                    // skipped.
                    var player = ctx.GetRouteValue("code") as string ?? ctx.GetRouteValue("id") as string;
                    return player is null || !ctx.Request.Path.StartsWithSegments("/api")
                        ? RateLimitPartition.GetNoLimiter("")
                        : Bucket(player, settings.PerPlayerPerSecond, settings.PerPlayerBurst);
                }));
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = async (context, token) =>
            {
                var http = context.HttpContext;
                http.Response.Headers.RetryAfter = "1";
                var messages = http.RequestServices.GetRequiredService<MessageCatalogue>();
                // A play refused with anything but 403 leaves the client's reels spinning without a message.
                bool play = HttpMethods.IsPost(http.Request.Method) && http.Request.Path.StartsWithSegments("/api/games");
                await WireResult.Error(play ? StatusCodes.Status403Forbidden : StatusCodes.Status429TooManyRequests, "api",
                        MessageCatalogue.TooManyRequests, messages)
                    .ExecuteAsync(http);
            };
        });
    }

    /// <summary>
    /// A rate of zero or less turns the limit off. A rate of 20 refills 2 tokens every 100 ms; a
    /// rate of 4 refills 1 every 250 ms.
    /// </summary>
    static RateLimitPartition<TKey> Bucket<TKey>(TKey key, int perSecond, int burst) where TKey : notnull =>
        perSecond <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
            {
                // The bucket holds at least one second's worth: with a burst of 5 and a rate of 20
                // it holds 20.
                TokenLimit = Math.Max(burst, perSecond),
                // Refill in tenths of a second so a steady client never waits a whole second.
                TokensPerPeriod = Math.Max(1, perSecond / 10),
                ReplenishmentPeriod = TimeSpan.FromMilliseconds(perSecond >= 10 ? 100 : 1000 / Math.Max(1, perSecond)),
                QueueLimit = 0,
                AutoReplenishment = true,
            });
}
