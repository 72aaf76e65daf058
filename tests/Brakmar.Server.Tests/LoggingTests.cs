/*
 * Runs a server whose only log provider is a capturing one at Trace level, sends it ordinary,
 * foreign-device and rapidly repeated requests, and then searches the captured lines for the
 * player code, the push id and the client key. The code is not known beforehand: the first status
 * call returns it, and later requests carry it in their routes. The search follows StopAsync, so
 * lines written during shutdown are covered as well.
 */
using System.Net;
using Brakmar.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Brakmar.Server.Tests;

/// <summary>Player codes and push ids are credentials: no log line may carry one in full.</summary>
public class LoggingTests
{
    [Fact]
    public async Task Codes_and_push_ids_never_reach_the_log_in_full()
    {
        var capture = new LogCapture();
        var dir = ServerHarness.NewDirectory();
        await using var server = await BrakmarServerHost.StartAsync(new BrakmarServerOptions
        {
            Urls = "https://127.0.0.1:0",
            DataDirectory = dir,
            ClientKey = ServerHarness.ClientKey,
            // Everything, framework request logs included, at the most talkative level.
            Settings = new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Trace", ["Logging:LogLevel:Microsoft.AspNetCore"] = "Trace", ["RateLimits:PerPlayerBurst"] = "2", ["RateLimits:PerPlayerPerSecond"] = "1" },
            ConfigureLogging = l => { l.ClearProviders(); l.AddProvider(capture); l.SetMinimumLevel(LogLevel.Trace); },
        });
        using var http = ServerHarness.PinnedClient(server.Url, server.CertificateThumbprint);
        // A random id cannot turn up in a log line by chance, so a match means that it was really
        // written.
        var pushId = "push-" + Guid.NewGuid().ToString("N");

        async Task<HttpResponseMessage> Get(string route, string device)
        {
            // A request message can be sent only once, so each call builds its own with both
            // identifying headers.
            var request = new HttpRequestMessage(HttpMethod.Get, "api/" + route);
            request.Headers.Add("DeviceInfo", ServerHarness.ClientKey);
            request.Headers.Add("DeviceUniqueIdentifier", device);
            return await http.SendAsync(request);
        }

        var status = await Get($"settings/{pushId}/getStatus", "dev-a");
        Assert.Equal(HttpStatusCode.OK, status.StatusCode);
        var code = System.Text.Json.Nodes.JsonNode.Parse(await status.Content.ReadAsStringAsync())!["user"]!["code"]!.GetValue<string>();
        await Get($"settings/{code}/getStatus", "dev-b");           // another device
        await Get($"games/bar/brakmar/{code}/getinitstatus", "dev-a");
        for (var i = 0; i < 4; i++) await Get($"settings/{code}/getStatus", "dev-a"); // rate limited
        await server.StopAsync();

        // On an empty capture the searches below would pass without proving anything.
        Assert.NotEmpty(capture.Entries);
        Assert.DoesNotContain(capture.Lines, l => l.Contains(code));
        Assert.DoesNotContain(capture.Lines, l => l.Contains(pushId));
        Assert.DoesNotContain(capture.Lines, l => l.Contains(ServerHarness.ClientKey));
        // Disposed here so that the directory can be deleted; the using declaration disposes the
        // server again at the end of the method, so a second call has to be harmless.
        await server.DisposeAsync();
        // A file that is still held leaves the directory behind instead of failing the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
