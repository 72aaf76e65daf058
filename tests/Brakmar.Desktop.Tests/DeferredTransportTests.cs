/*
 * Checks that DeferredTransport holds requests until SetTarget supplies a transport and a base
 * address, then forwards them in order with the StandIn prefix replaced by that address. A
 * recording transport plays the server and completes each request inside Send, so the assertions
 * need no waiting.
 */
using Brakmar.Game.Platform.Http;

namespace Brakmar.Desktop.Tests;

public class DeferredTransportTests
{
    sealed class Recorder : IHttpTransport
    {
        public List<HttpRequest> Sent { get; } = new();
        public void Send(HttpRequest request, Action<HttpRequest> onCompleted)
        {
            // The request is completed before the callback runs, because the callbacks in the test
            // read Response at once.
            Sent.Add(request);
            request.Complete(HttpRequestStates.Finished, new HttpResponse(200, "ok " + request.Url.AbsolutePath));
            onCompleted(request);
        }
    }

    [Fact]
    public void Requests_made_before_the_server_is_up_go_to_it_in_order_and_report_on_the_callers_request()
    {
        var deferred = new DeferredTransport();
        var done = new List<(HttpRequest Request, string Body)>();
        var settings = new HttpRequest("GET", new Uri(DeferredTransport.StandIn + "games/brakmar/settings"));
        settings.SetHeader("DeviceInfo", "key");
        var status = new HttpRequest("POST", new Uri(DeferredTransport.StandIn + "users/status")) { Body = [1, 2] };
        deferred.Send(settings, r => done.Add((r, r.Response!.Body)));
        deferred.Send(status, r => done.Add((r, r.Response!.Body)));
        Assert.Empty(done);

        var real = new Recorder();
        deferred.SetTarget(real, new Uri("https://127.0.0.1:40123/api/"));
        // An address outside StandIn must pass through unchanged, and being sent after SetTarget
        // it comes third.
        var other = new HttpRequest("GET", new Uri("https://elsewhere.test/x"));
        deferred.Send(other, r => done.Add((r, r.Response!.Body)));

        Assert.Equal(["https://127.0.0.1:40123/api/games/brakmar/settings", "https://127.0.0.1:40123/api/users/status", "https://elsewhere.test/x"],
            real.Sent.Select(r => r.Url.AbsoluteUri));
        Assert.Equal("key", real.Sent[0].GetHeader("DeviceInfo"));
        Assert.Equal([1, 2], real.Sent[1].Body!);
        // The recorder sees the rewritten addresses, but the callbacks must report the requests
        // the caller made.
        Assert.Equal([settings, status, other], done.Select(d => d.Request));
        Assert.Equal("ok /api/games/brakmar/settings", done[0].Body);
        Assert.Equal(HttpRequestStates.Finished, settings.State);
    }
}
