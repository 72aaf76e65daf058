using System.Net;
using Brakmar.Server.Accounts;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Brakmar.Server.Hosting;

/// <summary>The operators' listener, from the section "Management".</summary>
public sealed class ManagementSettings
{
    /// <summary>https URL(s) of the management listener, separated by ';'; empty keeps it off.</summary>
    public string? Urls { get; set; }
    /// <summary>The bearer key every management request carries; empty: <see cref="KeyPath"/>, else one made into management-key.txt.</summary>
    public string? Key { get; set; }
    /// <summary>A file holding the key (a secret the scraper reads too).</summary>
    public string? KeyPath { get; set; }
}

/// <summary>
/// The management listener: its own address and port, beside the players', for /healthz, /metrics and the operators'
/// /admin routes, each asked with "Authorization: Bearer KEY". Its connections are marked when they are accepted, so
/// a request knows which listener it came through whatever the ports turned out to be; the players' listener answers
/// none of those paths.
/// </summary>
public static class ManagementListener
{
    const string Mark = "brakmar.management";
    public const string AdminPrefix = "/admin";
    public const string HealthPath = "/healthz";

    /// <summary>Binds each https URL as the players' <c>--urls</c> would be bound; management endpoints mark their connections.</summary>
    public static List<ListenOptions> Bind(KestrelServerOptions kestrel, string urls, bool management)
    {
        var bound = new List<ListenOptions>();
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (host, port) = Split(url);
            void Configure(ListenOptions lo)
            {
                if (management)
                    lo.Use(next => connection =>
                    {
                        connection.Items[Mark] = true;
                        return next(connection);
                    });
                lo.UseHttps();
                bound.Add(lo);
            }
            switch (host)
            {
                // A port chosen by the system cannot be shared by both loopback addresses.
                case "localhost" when port != 0: kestrel.ListenLocalhost(port, Configure); break;
                case "localhost": kestrel.Listen(IPAddress.Loopback, port, Configure); break;
                case "*" or "+" or "0.0.0.0": kestrel.ListenAnyIP(port, Configure); break;
                default:
                    if (!IPAddress.TryParse(host.Trim('[', ']'), out var address))
                        throw new InvalidOperationException($"'{url}' names a host; listen on an address (127.0.0.1, 0.0.0.0, [::]) or localhost.");
                    kestrel.Listen(address, port, Configure);
                    break;
            }
        }
        return bound;
    }

    static (string Host, int Port) Split(string url)
    {
        if (!url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"The server listens over HTTPS only; '{url}' is not an https URL.");
        var rest = url["https://".Length..].TrimEnd('/');
        var colon = rest.LastIndexOf(':');
        if (colon <= 0 || rest.EndsWith(']') || !int.TryParse(rest[(colon + 1)..], System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var port) || port > 65535)
            throw new InvalidOperationException($"'{url}' needs a port (https://127.0.0.1:9464).");
        return (rest[..colon].ToLowerInvariant(), port);
    }

    /// <summary>The URL a bound endpoint answers on, with the port the system chose.</summary>
    public static Uri UrlOf(ListenOptions bound) =>
        new($"https://{(bound.IPEndPoint is { } ip ? ip.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ip.Address}]" : ip.Address.ToString() : "localhost")}:{bound.IPEndPoint?.Port}/");

    public static bool IsManagement(HttpContext ctx) =>
        ctx.Features.Get<IConnectionItemsFeature>()?.Items.ContainsKey(Mark) == true;

    static bool IsManagementPath(PathString path, string metricsPath) =>
        path.Equals(HealthPath, StringComparison.OrdinalIgnoreCase) || path.StartsWithSegments(metricsPath, StringComparison.OrdinalIgnoreCase)
        || path.StartsWithSegments(AdminPrefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// First in the pipeline: a management request must carry the key and ask for a management path; a player's
    /// request never reaches one (404, as for any path the players' API does not have).
    /// </summary>
    public static Func<HttpContext, RequestDelegate, Task> Gate(ClientKey? key, string metricsPath) => (ctx, next) =>
    {
        var managementPath = IsManagementPath(ctx.Request.Path, metricsPath);
        if (!IsManagement(ctx))
        {
            if (!managementPath) return next(ctx);
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        if (!managementPath)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        var header = ctx.Request.Headers.Authorization.ToString();
        if (key is null || !header.StartsWith("Bearer ", StringComparison.Ordinal) || !key.Matches(header["Bearer ".Length..].Trim()))
        {
            ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
            return Task.CompletedTask;
        }
        return next(ctx);
    };
}
