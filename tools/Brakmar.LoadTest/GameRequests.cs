/*
 * Sends and times a single HTTP request for a simulated client, and paces a client's loop.
 * SendAsync turns a connection failure into status 0, while cancellation passes through to the
 * caller. A Pacer belongs to one player, because it keeps that player's next due time.
 */
using System.Diagnostics;
using System.Net;
using System.Text;

namespace Brakmar.LoadTest;

/// <summary>One request of a simulated client with the game's identity headers, timed.</summary>
public static class GameRequests
{
    public static async Task<(HttpStatusCode, string, double)> SendAsync(HttpClient http, LoadOptions options, Stats stats, string device,
        HttpMethod method, string route, string? body, CancellationToken stop)
    {
        using var request = new HttpRequestMessage(method, route);
        request.Headers.TryAddWithoutValidation("DeviceInfo", options.ClientKey);
        request.Headers.TryAddWithoutValidation("AppVersion", "brakmar-android-1.0.0.0");
        request.Headers.TryAddWithoutValidation("DeviceUniqueIdentifier", device);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        // Started once the request is built and read after the whole body has arrived, so the time
        // covers the download.
        var t0 = Stopwatch.GetTimestamp();
        try
        {
            using var response = await http.SendAsync(request, stop);
            var text = await response.Content.ReadAsStringAsync(stop);
            return (response.StatusCode, text, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        catch (HttpRequestException e)
        {
            // Recorded here, so callers skip status 0 instead of counting it twice.
            stats.Error("connection: " + e.Message);
            return (0, "", Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }
}

/// <summary>Holds a player to its share of --rate (no wait at all without one).</summary>
public sealed class Pacer(LoadOptions options)
{
    /// <summary>
    /// Seconds between one player's turns: 64 players at 128 per second gives 0.5.
    /// </summary>
    readonly double _interval = options.Rate > 0 ? options.Players / options.Rate : 0;
    long _next = Stopwatch.GetTimestamp();

    public async Task WaitAsync(CancellationToken stop)
    {
        if (_interval <= 0) return;
        // Advances from the previous due time, not from now, so a late player catches up without
        // waiting.
        _next += (long)(_interval * Stopwatch.Frequency);
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), _next);
        if (wait > TimeSpan.Zero) await Task.Delay(wait, stop);
    }
}
