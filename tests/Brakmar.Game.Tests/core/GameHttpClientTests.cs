/*
 * Tests how GameHttpClient reports outcomes, passes headers and bodies on, and pins server
 * certificates. Many cases swap the network for a ScriptedHandler; the refused, silent and TLS
 * server cases use real loopback sockets. The client receives TestQueue.Post as its way back to
 * the main thread, so a completion waits there until the test drains it. SendAndDrain wraps that
 * path: send, check that nothing has completed yet, run one posted action, and hand back the
 * request for assertions.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Brakmar.Game.Platform.Http;

namespace Brakmar.Game.Tests.Core;

/// <summary>Answers each request with a scripted step: a reply, an exception, or a wait on the request's cancellation.</summary>
sealed class ScriptedHandler : HttpMessageHandler
{
    /// <summary>
    /// Receives the request's cancellation token, so a script can wait until a timeout or an abort
    /// cancels it.
    /// </summary>
    readonly Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> _step;
    public List<HttpRequestMessage> Seen { get; } = new();
    /// <summary>
    /// A request without content adds null, so that for requests sent one after another the indexes
    /// match those of Seen.
    /// </summary>
    public List<string?> Bodies { get; } = new();

    public ScriptedHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> step) => _step = step;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Seen.Add(request);
        // Read during the send and kept as text, so assertions do not depend on the content
        // staying readable afterwards.
        Bodies.Add(request.Content is null ? null : await request.Content.ReadAsStringAsync(cancellationToken));
        return await _step(request, cancellationToken);
    }
}

/// <summary>The main-thread queue of the tests: nothing runs until the test drains it.</summary>
sealed class TestQueue
{
    /// <summary>
    /// Posts may come from a worker thread while the test thread waits, so the collection must be
    /// thread-safe and able to block. It hands actions out in the order they were posted.
    /// </summary>
    readonly BlockingCollection<Action> _items = new();
    public void Post(Action a) => _items.Add(a);

    public void DrainOne(TimeSpan? wait = null)
    {
        // The wait is bounded, so a completion that never arrives fails the test instead of
        // hanging it. The action then runs on the test's own thread.
        Assert.True(_items.TryTake(out var a, wait ?? TimeSpan.FromSeconds(10)), "nothing was posted to the main thread");
        a();
    }
}

public class GameHttpClientTests
{
    static HttpRequest Get(string url = "https://server.test/api/settings") => new("GET", new Uri(url));

    /// <summary>
    /// Returns the completed request and how often the callback ran during the one drained action.
    /// The callback runs on this thread, so the counter needs no locking.
    /// </summary>
    static (HttpRequest Done, int Calls) SendAndDrain(GameHttpClient client, TestQueue queue, HttpRequest request)
    {
        int calls = 0;
        HttpRequest? done = null;
        client.Send(request, r => { calls++; done = r; });
        Assert.Equal(0, calls); // the completion never runs on the sending call
        queue.DrainOne();
        return (done!, calls);
    }

    /// <summary>
    /// The first value picks the switch arm in the test below. "overall timeout" has no arm of its
    /// own and falls to the default one, as a misspelt name would.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "refused", nameof(HttpRequestStates.Error) },
        { "connect timeout", nameof(HttpRequestStates.ConnectionTimedOut) },
        { "overall timeout", nameof(HttpRequestStates.TimedOut) },
        { "tls failure", nameof(HttpRequestStates.Error) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faults_are_reported_as_their_state(string fault, string state)
    {
        // Being async, the lambda turns each throw into a faulted task. Three faults share the
        // type HttpRequestException, so the inner exception has to tell a connect timeout from the
        // others. The default arm waits until the 100 ms deadline cancels the token, then throws
        // TaskCanceledException.
        var handler = new ScriptedHandler(async (_, ct) => fault switch
        {
            "refused" => throw new HttpRequestException("Connection refused", new SocketException((int)SocketError.ConnectionRefused)),
            "connect timeout" => throw new HttpRequestException("connect", new ConnectTimeoutException("server.test", TimeSpan.FromSeconds(4))),
            "tls failure" => throw new HttpRequestException("The SSL connection could not be established", new AuthenticationException2()),
            _ => await Task.Delay(Timeout.Infinite, ct).ContinueWith<HttpResponseMessage>(_ => throw new TaskCanceledException()),
        });
        var queue = new TestQueue();
        using var client = new GameHttpClient(queue.Post, handler: handler);
        var request = Get();
        // Only the overall-timeout case needs a short deadline; on a loaded machine a 100 ms deadline
        // could otherwise fire before the scripted fault is raised and report the wrong state.
        request.Timeout = fault == "overall timeout" ? TimeSpan.FromMilliseconds(100) : TimeSpan.FromSeconds(30);

        var (done, calls) = SendAndDrain(client, queue, request);

        Assert.Equal(1, calls);
        Assert.Equal(state, done.State.ToString());
        Assert.Null(done.Response);
        Assert.NotNull(done.Exception);
    }

    sealed class AuthenticationException2 : System.Security.Authentication.AuthenticationException { }

    [Fact]
    public void Abort_completes_as_aborted()
    {
        // Signals that the request has reached the handler, so the abort hits a request in flight
        // and not one still waiting to start.
        var started = new TaskCompletionSource();
        var handler = new ScriptedHandler(async (_, ct) =>
        {
            started.SetResult();
            // Ends only by cancellation, which throws here, so the next statement is not reached.
            await Task.Delay(Timeout.Infinite, ct);
            throw new InvalidOperationException("unreachable");
        });
        var queue = new TestQueue();
        using var client = new GameHttpClient(queue.Post, handler: handler);
        var request = Get();
        HttpRequest? done = null;
        client.Send(request, r => done = r);
        Assert.True(SpinWait.SpinUntil(() => started.Task.IsCompleted, TimeSpan.FromSeconds(10)));
        request.Abort();
        queue.DrainOne();
        Assert.Equal(HttpRequestStates.Aborted, done!.State);
    }

    /// <summary>
    /// 403 and 500 are expected to end as Finished, like 200: an HTTP error status is a reply, not
    /// a transport fault.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(403)]
    [InlineData(500)]
    public void Any_status_code_is_a_finished_request_with_body_and_headers(int status)
    {
        var handler = new ScriptedHandler((_, _) =>
        {
            // The letters outside ASCII make the body comparison fail if the reply is decoded with
            // the wrong character set.
            var reply = new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent("""{"código":"ñ"}""", Encoding.UTF8, "application/json") };
            reply.Headers.TryAddWithoutValidation("BuildVersion", "3.1.4");
            reply.Headers.Date = new DateTimeOffset(2026, 12, 23, 3, 30, 0, TimeSpan.Zero);
            return Task.FromResult(reply);
        });
        var queue = new TestQueue();
        using var client = new GameHttpClient(queue.Post, handler: handler);

        var (done, _) = SendAndDrain(client, queue, Get());

        Assert.Equal(HttpRequestStates.Finished, done.State);
        Assert.Equal(status, done.Response!.StatusCode);
        Assert.Equal("""{"código":"ñ"}""", done.Response.Body);
        // Asked for in lower case although sent as "BuildVersion", so the lookup must ignore case.
        Assert.Equal("3.1.4", done.Response.GetFirstHeaderValue("buildversion"));
        Assert.Equal("Wed, 23 Dec 2026 03:30:00 GMT", done.Response.GetFirstHeaderValue("Date"));
    }

    [Fact]
    public void Headers_and_body_travel_as_given()
    {
        var handler = new ScriptedHandler((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)));
        var queue = new TestQueue();
        using var client = new GameHttpClient(queue.Post, handler: handler);
        var request = new HttpRequest("POST", new Uri("https://server.test/api/games/brakmar/A/play"))
        {
            Body = Encoding.UTF8.GetBytes("""{"lines":1,"betsPerLine":250}"""),
        };
        request.SetHeader("DeviceInfo", "k");
        // JSON is not valid User-Agent syntax, so the header gets through only if it is added
        // without validation. The assertion joins the values, so it holds however many pieces they
        // come back in.
        request.SetHeader("User-Agent", """{"IP":"","OS":"Linux","Device":"PC"}""");
        // HttpClient keeps Content-Type on the content and not among the request headers, so the
        // client must route it there; the assertion looks in that place.
        request.SetHeader("Content-Type", "application/json; charset=UTF-8");

        SendAndDrain(client, queue, request);

        var seen = handler.Seen.Single();
        Assert.Equal(HttpMethod.Post, seen.Method);
        Assert.Equal("k", seen.Headers.GetValues("DeviceInfo").Single());
        Assert.Equal("""{"IP":"","OS":"Linux","Device":"PC"}""", string.Join("", seen.Headers.GetValues("User-Agent")));
        Assert.Equal("application/json; charset=UTF-8", seen.Content!.Headers.GetValues("Content-Type").Single());
        Assert.Equal("""{"lines":1,"betsPerLine":250}""", handler.Bodies.Single());
    }

    [Fact]
    public void A_refused_loopback_connection_is_an_error()
    {
        // Bind and release a port so nothing listens there.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 let the system choose, so the real number is known only after Start and must be
        // read before Stop.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var queue = new TestQueue();
        // No handler is passed, so this goes through the client's own connection code.
        using var client = new GameHttpClient(queue.Post);
        var (done, _) = SendAndDrain(client, queue, Get($"https://127.0.0.1:{port}/api/settings"));
        Assert.Equal(HttpRequestStates.Error, done.State);
    }

    [Fact]
    public void A_server_that_accepts_and_never_answers_tls_is_a_connection_time_out()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Holds the accepted sockets open, so the client meets silence and not a closed
        // connection. The accept loop adds from another thread, hence the concurrent type.
        var accepted = new ConcurrentBag<TcpClient>();
        _ = Task.Run(async () =>
        {
            // Disposing the listener at the end of the test makes the pending accept throw, and
            // the filter below lets the loop end quietly.
            try { while (true) accepted.Add(await listener.AcceptTcpClientAsync()); } // accept, then say nothing
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var queue = new TestQueue();
        using var client = new GameHttpClient(queue.Post);
        var request = Get($"https://127.0.0.1:{port}/api/settings");
        // Far below the 30 s overall limit, so the connect limit fires first. TCP does connect
        // here, so the expected state means that the TLS handshake counts towards the connect
        // time.
        request.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        request.Timeout = TimeSpan.FromSeconds(30);

        var (done, _) = SendAndDrain(client, queue, request);

        Assert.True(done.State == HttpRequestStates.ConnectionTimedOut, $"{done.State}: {done.Exception}");
        // Shows that TCP was accepted, so the time-out came from the missing TLS answer.
        Assert.NotEmpty(accepted);
        foreach (var c in accepted) c.Dispose();
    }

    /// <summary>
    /// With no pin, the self-signed certificate must fail ordinary validation. With a pin, only the
    /// matching certificate may pass, whether given as a hash or as a file.
    /// </summary>
    public static TheoryData<string, string> Pins => new()
    {
        // how the client is configured, expected state
        { "none", nameof(HttpRequestStates.Error) },
        { "thumbprint", nameof(HttpRequestStates.Finished) },
        { "file", nameof(HttpRequestStates.Finished) },
        { "other certificate", nameof(HttpRequestStates.Error) },
    };

    [Theory]
    [MemberData(nameof(Pins))]
    public async Task The_local_server_certificate_is_accepted_only_when_pinned(string pin, string state)
    {
        using var cert = SelfSigned("CN=brakmar-dev");
        using var other = SelfSigned("CN=someone-else");
        await using var server = new OneShotTlsServer(cert);
        var file = Path.Combine(Path.GetTempPath(), "brakmar-pin-" + Guid.NewGuid().ToString("N") + ".cer");
        // This format holds the certificate without its private key, which is enough to compare
        // against.
        File.WriteAllBytes(file, cert.Export(X509ContentType.Cert));
        try
        {
            // The pin is the SHA-256 of the whole encoded certificate, so a reissued certificate
            // needs a new pin even if its key stays the same. The matching case writes the bytes
            // as colon-separated pairs and the other one as plain hex, so both notations must
            // parse.
            var options = pin switch
            {
                "thumbprint" => new GameHttpClientOptions { PinnedCertificateSha256 = string.Join(":", Convert.ToHexString(SHA256.HashData(cert.RawData)).Chunk(2).Select(c => new string(c))) },
                "file" => new GameHttpClientOptions { PinnedCertificatePath = file },
                "other certificate" => new GameHttpClientOptions { PinnedCertificateSha256 = Convert.ToHexString(SHA256.HashData(other.RawData)) },
                _ => new GameHttpClientOptions(),
            };
            var queue = new TestQueue();
            using var client = new GameHttpClient(queue.Post, options);
            var (done, _) = SendAndDrain(client, queue, Get($"https://127.0.0.1:{server.Port}/api/settings"));
            // Uses Assert.True so that a failure also prints the exception behind the unexpected
            // state.
            Assert.True(state == done.State.ToString(), $"{done.State}: {done.Exception}");
            if (done.State == HttpRequestStates.Finished) Assert.Equal("""{"isApiUp":true}""", done.Response!.Body);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// "abc" has an odd number of digits; "00" is valid hex but gives one byte, while a SHA-256
    /// hash has 32. The constructor must throw, before any request is sent.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("00")]
    public void A_malformed_thumbprint_setting_is_refused_at_start(string thumbprint)
    {
        Assert.Throws<FormatException>(() => new GameHttpClient(_ => { }, new GameHttpClientOptions { PinnedCertificateSha256 = thumbprint }));
    }

    [Fact]
    public void An_expired_pinned_certificate_is_not_accepted()
    {
        // Valid from eleven days ago until yesterday. The pin matches in both checks below, so
        // only the time passed in decides: now is too late, three days ago is inside the range.
        using var cert = SelfSigned("CN=old", notAfter: DateTimeOffset.UtcNow.AddDays(-1));
        var pin = SHA256.HashData(cert.RawData);
        Assert.False(GameHttpClient.MatchesPin(cert, pin, DateTime.UtcNow));
        Assert.True(GameHttpClient.MatchesPin(cert, pin, DateTime.UtcNow.AddDays(-3)));
    }

    /// <summary>
    /// Without an end date, the certificate runs from ten days ago to thirty days ahead; with one,
    /// it covers the ten days up to that date.
    /// </summary>
    static X509Certificate2 SelfSigned(string subject, DateTimeOffset? notAfter = null)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        var end = notAfter ?? DateTimeOffset.UtcNow.AddDays(30);
        var start = (notAfter ?? DateTimeOffset.UtcNow).AddDays(-10);
        using var created = req.CreateSelfSigned(start, end);
        // Exporting and reloading yields a separate certificate that carries its private key,
        // which the TLS server needs and which stays usable after the key and the first
        // certificate are disposed here.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>A loopback TLS listener that answers one HTTP request with a fixed body.</summary>
    sealed class OneShotTlsServer : IAsyncDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Kept so that disposal can wait for the background work to end.
        /// </summary>
        readonly Task _loop;

        public OneShotTlsServer(X509Certificate2 cert)
        {
            // Listening starts before the constructor returns, so Port is valid and a client can
            // connect even if the loop has not reached its accept.
            _listener.Start();
            _loop = Task.Run(async () =>
            {
                try
                {
                    using var tcp = await _listener.AcceptTcpClientAsync();
                    await using var tls = new SslStream(tcp.GetStream());
                    await tls.AuthenticateAsServerAsync(cert);
                    var buffer = new byte[4096];
                    // One read is enough because the request is not parsed: whatever path was
                    // asked for, the reply is the same.
                    int n = await tls.ReadAsync(buffer);
                    const string body = """{"isApiUp":true}""";
                    // Content-Length counts characters, which equals the byte count only while the
                    // body stays plain ASCII. "Connection: close" tells the client not to reuse a
                    // connection that ends after this reply.
                    var reply = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
                    await tls.WriteAsync(Encoding.ASCII.GetBytes(reply));
                }
                catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or SocketException or ObjectDisposedException)
                {
                    // the client refused the certificate
                }
            });
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public async ValueTask DisposeAsync()
        {
            // Stopping makes an accept that is still pending throw, which the loop catches. The
            // wait is capped at five seconds, so a stuck handshake or read cannot hang the test.
            _listener.Stop();
            await Task.WhenAny(_loop, Task.Delay(5000));
        }
    }
}
