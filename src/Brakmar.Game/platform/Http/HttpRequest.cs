namespace Brakmar.Game.Platform.Http;

/// <summary>Final (or current) state of one request, as the completion callback sees it.</summary>
public enum HttpRequestStates
{
    Initial,
    Processing,
    Finished,
    Error,
    Aborted,
    ConnectionTimedOut,
    TimedOut,
}

/// <summary>A received reply: status code, body text (UTF-8) and headers (names compared without case).</summary>
public sealed class HttpResponse
{
    public HttpResponse(int statusCode, string body, IReadOnlyDictionary<string, string[]>? headers = null)
    {
        StatusCode = statusCode;
        Body = body;
        Headers = headers is null
            ? new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase)
            : new Dictionary<string, string[]>(headers, StringComparer.OrdinalIgnoreCase);
    }

    public int StatusCode { get; }
    public string Body { get; }
    public IReadOnlyDictionary<string, string[]> Headers { get; }

    /// <summary>The first value of a header, or null when the reply has none.</summary>
    public string? GetFirstHeaderValue(string name) =>
        Headers.TryGetValue(name, out var values) && values.Length > 0 ? values[0] : null;
}

/// <summary>One HTTP request with its own headers and time limits; filled in with the outcome when it completes.</summary>
public sealed class HttpRequest
{
    readonly List<KeyValuePair<string, string>> _headers = new();
    readonly CancellationTokenSource _abort = new();

    public HttpRequest(string method, Uri url)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        Method = method.ToUpperInvariant();
        Url = url ?? throw new ArgumentNullException(nameof(url));
    }

    public string Method { get; }
    public Uri Url { get; }
    public byte[]? Body { get; set; }
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(4);
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>Sets a header, replacing an earlier value of the same name.</summary>
    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value ?? ""));
    }

    public string? GetHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public HttpRequestStates State { get; internal set; } = HttpRequestStates.Initial;
    public HttpResponse? Response { get; internal set; }
    public Exception? Exception { get; internal set; }

    public bool IsAborted => _abort.IsCancellationRequested;

    /// <summary>Cancels the request; it completes with <see cref="HttpRequestStates.Aborted"/>.</summary>
    public void Abort() => _abort.Cancel();

    internal CancellationToken AbortToken => _abort.Token;

    /// <summary>Lets transports other than <see cref="GameHttpClient"/> (test doubles) report an outcome.</summary>
    public void Complete(HttpRequestStates state, HttpResponse? response = null, Exception? exception = null)
    {
        State = state;
        Response = state == HttpRequestStates.Finished ? response : null;
        Exception = exception;
    }
}

/// <summary>Sends requests; the completion runs on the game's main thread.</summary>
public interface IHttpTransport
{
    void Send(HttpRequest request, Action<HttpRequest> onCompleted);
}
