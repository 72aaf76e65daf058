using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Brakmar.Game.Platform.Http;

public sealed class GameHttpClientOptions
{
    /// <summary>A certificate file (PEM or DER) of the local development server, accepted even though it is self-signed.</summary>
    public string? PinnedCertificatePath { get; init; }

    /// <summary>The SHA-256 thumbprint (hex, colons or spaces allowed) of the same certificate, as an alternative to the file.</summary>
    public string? PinnedCertificateSha256 { get; init; }
}

/// <summary>Raised inside the connect step when the connection (TCP and TLS) is not made in time.</summary>
public sealed class ConnectTimeoutException : TimeoutException
{
    public ConnectTimeoutException(string host, TimeSpan limit)
        : base($"Connecting to {host} took longer than {limit.TotalSeconds:0.#} s") { }
}

/// <summary>
/// The game's HTTPS client: connect and overall time limits per request, per-request headers, the completion
/// posted to the main thread. Certificates are checked as usual; the only exception is the pinned certificate
/// of the local server, recognised by its exact SHA-256 thumbprint.
/// </summary>
public sealed class GameHttpClient : IHttpTransport, IDisposable
{
    static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("Brakmar.ConnectTimeout");

    readonly HttpClient _client;
    readonly Action<Action> _postToMainThread;
    readonly byte[]? _pin;

    /// <param name="postToMainThread">Queues work for the main thread (the engine's main-thread queue).</param>
    /// <param name="handler">Replaces the socket handler (tests script faults with it); pinning then does not apply.</param>
    public GameHttpClient(Action<Action> postToMainThread, GameHttpClientOptions? options = null, HttpMessageHandler? handler = null)
    {
        _postToMainThread = postToMainThread ?? throw new ArgumentNullException(nameof(postToMainThread));
        options ??= new GameHttpClientOptions();
        _pin = LoadPin(options);
        _client = new HttpClient(handler ?? CreateSocketHandler(), disposeHandler: true)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each request carries its own limit
        };
    }

    /// <summary>The pinned thumbprint in upper-case hex, or null when nothing is pinned.</summary>
    public string? PinnedThumbprint => _pin is null ? null : Convert.ToHexString(_pin);

    SocketsHttpHandler CreateSocketHandler() => new()
    {
        ConnectCallback = ConnectAsync,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = ValidateCertificate },
    };

    // The connect limit covers the TCP connection and the TLS handshake together: a server that accepts the
    // connection and never answers TLS is a connection time-out, not a slow reply. The handler keeps a stream
    // that is already TLS as it is.
    async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var request = context.InitialRequestMessage;
        var limit = request.Options.TryGetValue(ConnectTimeoutKey, out var t) ? t : TimeSpan.FromSeconds(4);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(limit);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        Stream? stream = null;
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, timeout.Token).ConfigureAwait(false);
            stream = new NetworkStream(socket, ownsSocket: true);
            if (request.RequestUri?.Scheme != Uri.UriSchemeHttps) return stream;
            var tls = new SslStream(stream, leaveInnerStreamOpen: false);
            stream = tls;
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = context.DnsEndPoint.Host,
                RemoteCertificateValidationCallback = ValidateCertificate,
                ApplicationProtocols = [SslApplicationProtocol.Http11],
            }, timeout.Token).ConfigureAwait(false);
            return tls;
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            Close();
            throw new ConnectTimeoutException(context.DnsEndPoint.Host, limit);
        }
        catch
        {
            Close();
            throw;
        }

        void Close()
        {
            if (stream is not null) stream.Dispose();
            else socket.Dispose();
        }
    }

    bool ValidateCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (_pin is null || certificate is null) return false;
        if ((errors & SslPolicyErrors.RemoteCertificateNotAvailable) != 0) return false;
        return MatchesPin(certificate, _pin, DateTime.UtcNow);
    }

    /// <summary>True when <paramref name="certificate"/> is the pinned one and is inside its validity period.</summary>
    public static bool MatchesPin(X509Certificate certificate, byte[] pin, DateTime nowUtc)
    {
        using var cert = new X509Certificate2(certificate);
        if (nowUtc < cert.NotBefore.ToUniversalTime() || nowUtc > cert.NotAfter.ToUniversalTime()) return false;
        var thumb = SHA256.HashData(cert.RawData);
        return CryptographicOperations.FixedTimeEquals(thumb, pin);
    }

    static byte[]? LoadPin(GameHttpClientOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.PinnedCertificateSha256))
            return ParseThumbprint(options.PinnedCertificateSha256);
        if (!string.IsNullOrWhiteSpace(options.PinnedCertificatePath))
        {
            if (!File.Exists(options.PinnedCertificatePath))
                throw new FileNotFoundException("Pinned server certificate not found", options.PinnedCertificatePath);
            using var cert = X509CertificateLoader.LoadCertificateFromFile(options.PinnedCertificatePath);
            return SHA256.HashData(cert.RawData);
        }
        return null;
    }

    public static byte[] ParseThumbprint(string text)
    {
        var hex = new string(text.Where(c => !char.IsWhiteSpace(c) && c != ':').ToArray());
        byte[] bytes;
        try { bytes = Convert.FromHexString(hex); }
        catch (FormatException) { throw new FormatException("The pinned certificate thumbprint is not hexadecimal text."); }
        if (bytes.Length != 32) throw new FormatException("The pinned certificate thumbprint must be a SHA-256 hash (64 hex digits).");
        return bytes;
    }

    public void Send(HttpRequest request, Action<HttpRequest> onCompleted)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onCompleted);
        request.State = HttpRequestStates.Processing;
        _ = RunAsync(request, onCompleted);
    }

    async Task RunAsync(HttpRequest request, Action<HttpRequest> onCompleted)
    {
        HttpRequestStates state;
        HttpResponse? response = null;
        Exception? error = null;
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(request.AbortToken);
        overall.CancelAfter(request.Timeout);
        try
        {
            using var message = BuildMessage(request);
            using var reply = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, overall.Token).ConfigureAwait(false);
            var bytes = await reply.Content.ReadAsByteArrayAsync(overall.Token).ConfigureAwait(false);
            response = new HttpResponse((int)reply.StatusCode, DecodeBody(bytes, reply.Content.Headers.ContentType), CollectHeaders(reply));
            state = HttpRequestStates.Finished;
        }
        catch (Exception e)
        {
            error = e;
            state = Classify(e, request.IsAborted);
        }

        _postToMainThread(() =>
        {
            request.Complete(state, response, error);
            onCompleted(request);
        });
    }

    internal static HttpRequestStates Classify(Exception e, bool aborted)
    {
        if (aborted) return HttpRequestStates.Aborted;
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is ConnectTimeoutException) return HttpRequestStates.ConnectionTimedOut;
        if (e is OperationCanceledException) return HttpRequestStates.TimedOut;
        return HttpRequestStates.Error;
    }

    static HttpRequestMessage BuildMessage(HttpRequest request)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
        message.Options.Set(ConnectTimeoutKey, request.ConnectTimeout);
        if (request.Body is not null) message.Content = new ByteArrayContent(request.Body);
        foreach (var (name, value) in request.Headers)
        {
            if (IsContentHeader(name))
            {
                if (message.Content is null) continue;
                message.Content.Headers.Remove(name);
                if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                    throw new InvalidOperationException($"Header {name} cannot be sent");
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                throw new InvalidOperationException($"Header {name} cannot be sent");
            }
        }
        return message;
    }

    static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase);

    static string DecodeBody(byte[] bytes, MediaTypeHeaderValue? contentType)
    {
        var encoding = Encoding.UTF8;
        if (contentType?.CharSet is { Length: > 0 } charset)
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(bytes);
    }

    static Dictionary<string, string[]> CollectHeaders(HttpResponseMessage reply)
    {
        var headers = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in reply.Headers) headers[h.Key] = h.Value.ToArray();
        foreach (var h in reply.Content.Headers) headers[h.Key] = h.Value.ToArray();
        return headers;
    }

    public void Dispose() => _client.Dispose();
}
