using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using Brakmar.Server.Api;
using Brakmar.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Brakmar.Server.Tests;

/// <summary>Requests an attacker would send: none may lock a player out, move a coin, or get past as a 5xx.</summary>
public class HostileRequestTests
{
    /// <summary>
    /// Explicit limits for the flood test, which needs budgets low enough for the flood to exhaust
    /// and high enough for the owner's pace.
    /// </summary>
    static readonly Dictionary<string, string?> DefaultLimits = new()
    {
        ["RateLimits:PerAddressPerSecond"] = "400", ["RateLimits:PerAddressBurst"] = "800",
        ["RateLimits:PerPlayerPerSecond"] = "30", ["RateLimits:PerPlayerBurst"] = "60",
        ["RateLimits:PerDevicePerSecond"] = "30", ["RateLimits:PerDeviceBurst"] = "60",
    };

    /// <summary>A client whose connections come from another loopback address than the owner's 127.0.0.1.</summary>
    static HttpClient ClientFrom(IPAddress local, ServerHarness h) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch { socket.Dispose(); throw; }
        },
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, cert, _, _) =>
                cert is not null && ServerCertificate.Sha256Thumbprint(new System.Security.Cryptography.X509Certificates.X509Certificate2(cert)) == h.Server.CertificateThumbprint,
        },
    })
    { BaseAddress = h.Server.Url, Timeout = TimeSpan.FromSeconds(30) };

    [Fact]
    public async Task A_flood_on_a_players_code_from_another_address_and_device_never_spends_the_owners_budget()
    {
        await using var h = await ServerHarness.StartAsync(DefaultLimits);
        var owner = h.NewPlayer();
        Assert.Equal(HttpStatusCode.OK, (await owner.StartAsync()).Status);
        var code = owner.Code!;
        // Another address in the loopback range, so limits counted by address see a different
        // caller than the owner.
        using var attacker = ClientFrom(IPAddress.Parse("127.0.0.2"), h);

        // Who the attacker pretends to be: no key, the right key on its own device, the right key and no device.
        var disguises = new (string? Key, string? Device)[] { (null, "attacker-device"), (ServerHarness.ClientKey, "attacker-device"), (ServerHarness.ClientKey, null) };
        // The first three routes name the player by code and the last by push id, so both ways of
        // addressing the owner are flooded.
        var routes = new (HttpMethod, string, string?)[]
        {
            (HttpMethod.Post, $"api/games/brakmar/{code}/play", "{\"lines\":1,\"betsPerLine\":250}"),
            (HttpMethod.Get, $"api/settings/{code}/getStatus", null),
            (HttpMethod.Get, $"api/games/bar/brakmar/{code}/getinitstatus", null),
            (HttpMethod.Get, $"api/settings/{owner.PushId}/getStatus", null),
        };
        using var stop = new CancellationTokenSource();
        // Written by eight tasks at once, hence a concurrent collection.
        var attackerStatuses = new System.Collections.Concurrent.ConcurrentBag<HttpStatusCode>();
        var flood = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            // Each worker starts at its own number, so the eight do not send the same sequence in
            // step.
            for (var i = w; !stop.IsCancellationRequested; i++)
            {
                var (key, device) = disguises[i % disguises.Length];
                // The route changes only after the three disguises have been used, so 12 steps in
                // a row cover the 12 pairs. For i = 7, the disguise is 7 % 3 = 1 and the route is
                // 7 / 3 % 4 = 2.
                var (method, route, body) = routes[i / disguises.Length % routes.Length];
                using var request = new HttpRequestMessage(method, route);
                if (key is not null) request.Headers.Add("DeviceInfo", key);
                if (device is not null) request.Headers.Add("DeviceUniqueIdentifier", device);
                if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
                try
                {
                    using var reply = await attacker.SendAsync(request, stop.Token);
                    attackerStatuses.Add(reply.StatusCode);
                }
                catch (OperationCanceledException) { }
            }
        })).ToArray();

        // The owner plays five times a second, reading its status between plays, for three seconds.
        var replies = new List<(string What, Reply Reply)>();
        // Gives the flood a head start, so the owner's first request already meets a busy server.
        await Task.Delay(300);
        for (var i = 0; i < 15; i++)
        {
            // The timer starts before the requests, so their own time counts towards the 200 ms.
            // That makes about 11 owner requests a second, under the player and device rates of
            // 30.
            var next = Task.Delay(200);
            replies.Add(("play", await owner.PlayAsync(250)));
            replies.Add(("status", await owner.StatusAsync()));
            if (i % 5 == 0) replies.Add(("initial status", await owner.InitStatusAsync()));
            await next;
        }
        stop.Cancel();
        await Task.WhenAll(flood);

        // Guards against a pass that means nothing: with too few requests, the owner would never
        // have been under pressure.
        Assert.True(attackerStatuses.Count > 300, $"the flood sent only {attackerStatuses.Count} requests");
        Assert.Contains(HttpStatusCode.TooManyRequests, attackerStatuses);
        // Even the right key must not get through for this code from a device that is not the
        // owner's.
        Assert.DoesNotContain(attackerStatuses, s => s == HttpStatusCode.OK);
        foreach (var (what, reply) in replies)
        {
            // A play may be refused by the machine (a feature pending), never for the budget.
            if (what == "play" && reply.Status == HttpStatusCode.Forbidden) Assert.NotEqual(MessageCatalogue.TooManyRequests, reply.ErrorCode);
            else Assert.True(reply.Status == HttpStatusCode.OK, $"{what}: {reply.Status} {reply.Text}");
        }
        // The loop above accepts refused plays, so at least one must have succeeded to show that
        // the owner could really play.
        Assert.Contains(replies, r => r.What == "play" && r.Reply.Status == HttpStatusCode.OK);
        await owner.AssertReconciledAsync();
    }

    /// <summary>
    /// Each row holds a label, a route, a content type, the raw body and the expected error code,
    /// where -1 means that the play is accepted. The bodies are bytes because some of them are not
    /// valid text.
    /// </summary>
    public static TheoryData<string, string, string?, byte[], int> HostilePlays()
    {
        static byte[] U(string s) => Encoding.UTF8.GetBytes(s);
        const string play = "games/brakmar/{code}/play", trap = "games/brakmar/{code}/playtrap", select = "games/brakmarSelectTopMinigame/{code}/play";
        const string json = "application/json; charset=UTF-8";
        var good = U("{\"lines\":1,\"betsPerLine\":250}");
        // 200 nested arrays, well past the default depth limit of 64 in System.Text.Json.
        var deep = U(new string('[', 200) + new string(']', 200));
        return new()
        {
            // what, route, content type, body, code
            { "text/plain", play, "text/plain", good, MessageCatalogue.MalformedRequest },
            { "xml", play, "application/xml", good, MessageCatalogue.MalformedRequest },
            { "any type", play, "*/*", good, MessageCatalogue.MalformedRequest },
            { "form", play, "application/x-www-form-urlencoded", U("lines=1&betsPerLine=250"), MessageCatalogue.MalformedRequest },
            { "multipart", play, "multipart/form-data; boundary=x", U("--x\r\n\r\n{}\r\n--x--"), MessageCatalogue.MalformedRequest },
            { "no content type", play, null, good, MessageCatalogue.MalformedRequest },
            { "UTF-16 charset", play, "application/json; charset=utf-16", Encoding.Unicode.GetBytes("{\"lines\":1,\"betsPerLine\":250}"), MessageCatalogue.MalformedRequest },
            { "lone surrogate in a trap property name", trap, json, U("{\"lines\":1,\"betsPerLine\":250,\"\\uD800\":{}}"), MessageCatalogue.MalformedRequest },
            { "lone low surrogate in a trap property name", trap, json, U("{\"\\uDC00x\":1,\"payLoad\":{\"TrapDistribution\":1}}"), MessageCatalogue.MalformedRequest },
            { "lone surrogate in the selection payload", select, json, U("{\"lines\":0,\"Payload\":{\"\\uD83D\":0,\"playId\":\"x\"}}"), MessageCatalogue.MalformedRequest },
            { "lone surrogate in a selection property name", select, json, U("{\"\\uD800\":{\"SelectedGame\":1}}"), MessageCatalogue.MalformedRequest },
            { "lone surrogate in a string value", "games/bar/brakmar/{code}/playdoubleorbonus", json, U("{\"id\":\"\\uD800\",\"keep\":true}"), MessageCatalogue.MalformedRequest },
            { "surrogate encoded as UTF-8 bytes", trap, json, [.. U("{\"lines\":1,\""), 0xED, 0xA0, 0x80, .. U("\":1}")], MessageCatalogue.MalformedRequest },
            { "invalid UTF-8", play, json, [.. U("{\"lines\":1,\"betsPerLine\":250,\"x\":\""), 0xFF, 0xFE, .. U("\"}")], MessageCatalogue.MalformedRequest },
            { "nested past the reader's depth", trap, json, deep, MessageCatalogue.MalformedRequest },
            { "nested object past the depth", select, json, U("{\"Payload\":" + string.Concat(Enumerable.Repeat("{\"a\":", 100)) + "1" + new string('}', 101)), MessageCatalogue.MalformedRequest },
            { "byte order mark", play, json, [0xEF, 0xBB, 0xBF, .. good], -1 },
            { "over 16 KiB", play, json, U("{\"lines\":1,\"pad\":\"" + new string('x', 20_000) + "\"}"), MessageCatalogue.RequestTooLarge },
        };
    }

    [Fact]
    public async Task Hostile_play_bodies_and_headers_get_403_with_a_code_move_nothing_and_log_no_stack_trace()
    {
        // Collects the server's log entries, which are checked once after the last row.
        var log = new LogCapture();
        await using var h = await ServerHarness.StartAsync(log: log);
        var player = h.NewPlayer();
        await player.StartAsync();
        foreach (var row in HostilePlays())
        {
            var (what, route, type, body, code) = ((string)row[0], (string)row[1], (string?)row[2], (byte[])row[3], (int)row[4]);
            // Read again for each row, because the row with the byte order mark is a real play and
            // changes the record.
            var before = await player.RecordAsync();
            var reply = await player.SendAsync(HttpMethod.Post, route.Replace("{code}", player.Code), tweak: r =>
            {
                // ByteArrayContent sends the bytes unchanged and sets no content type, so the row
                // with a null type goes out without that header.
                r.Content = new ByteArrayContent(body);
                if (type is not null) r.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
                // Sent in chunks, so the server learns the size only by reading.
                if (what == "over 16 KiB") r.Headers.TransferEncodingChunked = true;
            });
            if (code < 0)
            {
                // The reader skips a byte order mark: the play is as good as without it.
                Assert.True(reply.Status == HttpStatusCode.OK, $"{what}: {reply.Status} {reply.Text}");
                continue;
            }
            Assert.True(reply.Status == HttpStatusCode.Forbidden, $"{what}: {reply.Status} {reply.Text}");
            Assert.True(code == reply.ErrorCode, $"{what}: {reply.Text}");
            Assert.Equal(before, await player.RecordAsync());
        }
        // A refused body is the client's mistake, so it must leave no entry at error level and
        // none that carries an exception.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error || e.Error is not null);
        await player.AssertReconciledAsync();
    }

    [Fact]
    public async Task A_play_body_cut_short_of_its_length_is_a_403_malformed_request()
    {
        await using var h = await ServerHarness.StartAsync();
        var player = h.NewPlayer();
        await player.StartAsync();
        var before = await player.RecordAsync();
        // The body is 29 bytes and the header below declares 69, so the server keeps waiting for
        // 40 that never come.
        var body = "{\"lines\":1,\"betsPerLine\":250}"u8.ToArray();
        // Written by hand because HttpClient refuses to send fewer bytes than the declared length.
        var head = $"POST /api/games/brakmar/{player.Code}/play HTTP/1.1\r\nHost: 127.0.0.1\r\nDeviceInfo: {ServerHarness.ClientKey}\r\n" +
                   $"DeviceUniqueIdentifier: {player.Device}\r\nContent-Type: application/json\r\nContent-Length: {body.Length + 40}\r\n\r\n";

        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, h.Server.Url.Port);
        // Accepts the server's certificate only by its thumbprint, as the other clients here do.
        await using var tls = new SslStream(tcp.GetStream(), false, (_, cert, _, _) =>
            cert is not null && ServerCertificate.Sha256Thumbprint(new System.Security.Cryptography.X509Certificates.X509Certificate2(cert)) == h.Server.CertificateThumbprint);
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        await tls.WriteAsync(Encoding.ASCII.GetBytes(head));
        await tls.WriteAsync(body);
        await tls.FlushAsync();
        // The sender goes quiet with 40 bytes owed: the server gives up on the body after its grace period.

        using var reader = new StreamReader(tls, Encoding.UTF8);
        // Reading to the end returns only when the server closes the connection, so this also
        // shows that it does. The 30 seconds keep a server that waits forever from hanging the
        // test.
        var text = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.StartsWith("HTTP/1.1 403", text);
        // The JSON starts after the blank line that ends the headers; the 4 skips its two line
        // breaks.
        var json = System.Text.Json.Nodes.JsonNode.Parse(text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..])!;
        Assert.Equal(MessageCatalogue.MalformedRequest, json["code"]!.GetValue<int>());
        // The bytes that did arrive form a complete, valid play, so this shows that the server did
        // not act on them.
        Assert.Equal(before, await player.RecordAsync());
    }

    /// <summary>
    /// The bottom play spelt as clients spell it is answered before routing; spelt otherwise (a trailing slash, other
    /// cases) it reaches the routed endpoint. Both must answer each request alike: status, catalogue code, headers.
    /// </summary>
    [Fact]
    public async Task The_bottom_play_answers_alike_before_routing_and_through_it()
    {
        await using var h = await ServerHarness.StartAsync(DefaultLimits);
        string[] spellings = ["games/brakmar/{code}/play", "games/brakmar/{code}/play/", "GAMES/brakmar/{code}/Play"];
        const string good = "{\"lines\":1,\"betsPerLine\":250}";
        static Action<HttpRequestMessage> Header(string name, string? value) => r =>
        {
            r.Headers.Remove(name);
            if (value is not null) r.Headers.TryAddWithoutValidation(name, value);
        };
        // what, code in the path, body, change to the request, expected catalogue code (0: accepted; null: any refusal)
        var cases = new (string What, string? Code, string Body, Action<HttpRequestMessage>? Tweak, int? Expected)[]
        {
            ("a play", null, good, null, 0),
            ("a bet the machine refuses", null, "{\"lines\":1,\"betsPerLine\":7}", null, null),
            ("a malformed body", null, "{\"lines\":", null, MessageCatalogue.MalformedRequest),
            ("a wrong client key", null, good, Header("DeviceInfo", "not-the-key"), MessageCatalogue.UnauthorizedClient),
            ("another device", null, good, Header("DeviceUniqueIdentifier", "another-device-0001"), MessageCatalogue.OtherDevice),
            ("no device header", null, good, Header("DeviceUniqueIdentifier", null), MessageCatalogue.MalformedRequest),
            ("an unknown code", "nobody", good, null, MessageCatalogue.UnknownPlayer),
        };
        foreach (var (what, code, body, tweak, expected) in cases)
        {
            int? first = null;
            foreach (var spelling in spellings)
            {
                // A player of its own each time: a won play may leave a feature that the next play must answer first.
                var player = h.NewPlayer();
                await player.StartAsync();
                var reply = await player.SendAsync(HttpMethod.Post, spelling.Replace("{code}", code ?? player.Code), body, tweak);
                var where = $"{what}, {spelling}: {reply.Status} {reply.Text}";
                Assert.True(reply.Headers.Contains(BrakmarServerHost.BuildVersionHeader), where);
                if (expected == 0) Assert.True(reply.Status == HttpStatusCode.OK, where);
                else
                {
                    Assert.True(reply.Status == HttpStatusCode.Forbidden, where);
                    first ??= reply.ErrorCode;
                    Assert.True((expected ?? first) == reply.ErrorCode && first == reply.ErrorCode, where);
                }
                await player.AssertReconciledAsync();
            }
        }
    }
}
