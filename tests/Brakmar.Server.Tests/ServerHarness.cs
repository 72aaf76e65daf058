/*
 * Starts a real server inside the test process and gives tests a player's view of it over HTTPS.
 * ServerHarness.StartAsync lays the test's settings over its defaults, starts the server, then
 * builds clients from the address and thumbprint the running server reports. TestPlayer sends
 * requests through that harness and wraps each answer in a Reply; its own StartAsync has to
 * succeed before calls that use its code. Record, ledger and recall reads skip HTTP and go to the
 * server's store. ManualClock and LogCapture are handed in at start to control time and collect
 * log entries.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Nodes;
using Brakmar.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Brakmar.Server.Tests;

/// <summary>A real server on a free loopback port with its own data directory, and a client that pins its certificate.</summary>
public sealed class ServerHarness : IAsyncDisposable
{
    /// <summary>
    /// Given to the server at start and sent by TestPlayer in the DeviceInfo header, so the two
    /// agree unless a test changes one of them.
    /// </summary>
    public const string ClientKey = "0123456789abcdef0123456789abcdef01234567";

    /// <summary>
    /// Filled in by StartAsync. The constructor is private, so callers only receive a harness whose
    /// server is running.
    /// </summary>
    public BrakmarServer Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    /// <summary>The management listener with its bearer key (every test server has one, on a port of its own).</summary>
    public HttpClient Management { get; private set; } = null!;
    public string DataDirectory { get; }
    /// <summary>
    /// True only when StartAsync made the directory itself. A directory passed in survives
    /// disposal, so a test can start another server on the same data.
    /// </summary>
    readonly bool _ownsDirectory;

    ServerHarness(string dataDirectory, bool ownsDirectory)
    {
        DataDirectory = dataDirectory;
        _ownsDirectory = ownsDirectory;
    }

    public static string NewDirectory() =>
        Directory.CreateTempSubdirectory("brakmar-server-test-").FullName;

    public static async Task<ServerHarness> StartAsync(IDictionary<string, string?>? settings = null, string? dataDirectory = null,
        TimeProvider? clock = null, LogCapture? log = null)
    {
        var harness = new ServerHarness(dataDirectory ?? NewDirectory(), dataDirectory is null);
        var all = new Dictionary<string, string?>
        {
            // Tests fire requests far faster than a player; the limit tests set their own.
            ["RateLimits:PerAddressPerSecond"] = "0",
            ["RateLimits:PerPlayerPerSecond"] = "0",
            ["RateLimits:PerDevicePerSecond"] = "0",
            ["Logging:LogLevel:Default"] = "Warning",
            // A first visit would leave a daily bonus among the notifications; the reward tests switch it back on.
            ["Rewards:DailyBonus"] = "false",
            ["Management:Urls"] = "https://127.0.0.1:0",
        };
        // Applied last, so a test's value replaces the default of the same key.
        if (settings is not null) foreach (var (k, v) in settings) all[k] = v;
        // Port 0 lets the system pick a free port, so the address is known only after the start.
        // ClientKey is left null when the settings carry their own, and a LogCapture replaces the
        // other log providers.
        harness.Server = await BrakmarServerHost.StartAsync(new BrakmarServerOptions
        {
            Urls = "https://127.0.0.1:0",
            DataDirectory = harness.DataDirectory,
            ClientKey = all.ContainsKey("Security:ClientKey") ? null : ClientKey,
            Settings = all,
            Clock = clock,
            ConfigureLogging = log is null ? null : l => { l.ClearProviders(); l.AddProvider(log); },
        });
        harness.Http = PinnedClient(harness.Server.Url, harness.Server.CertificateThumbprint);
        // Without a management address, Management stays null.
        if (harness.Server.ManagementUrl is { } management)
        {
            harness.Management = PinnedClient(management, harness.Server.CertificateThumbprint);
            harness.Management.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", harness.Server.ManagementKey);
        }
        return harness;
    }

    public static HttpClient PinnedClient(Uri baseUrl, string thumbprint)
    {
        // The callback decides alone: chain and host name errors are not consulted, and a
        // certificate is accepted only if its SHA-256 thumbprint equals the given one. No
        // certificate means no connection.
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, cert, _, _) =>
                    cert is not null && ServerCertificate.Sha256Thumbprint(new X509Certificate2(cert)) == thumbprint,
            },
        };
        return new HttpClient(handler) { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>
    /// Sends nothing; the server learns of the player at TestPlayer.StartAsync. Pass a device to
    /// put several players on one.
    /// </summary>
    public TestPlayer NewPlayer(string? device = null) =>
        new(this, "push-" + Guid.NewGuid().ToString("N"), device ?? "device-" + Guid.NewGuid().ToString("N")[..12]);

    public async ValueTask DisposeAsync()
    {
        // Clients go first, then the server, and the directory last, because a running server may
        // still hold files in it. Files that cannot be deleted are left behind without failing the
        // test.
        Http?.Dispose();
        Management?.Dispose();
        if (Server is not null) await Server.DisposeAsync();
        if (_ownsDirectory)
            try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A clock a test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Assigning it moves the time the server reads next. Only GetUtcNow is overridden, so timers
    /// and timestamps taken from this provider still run in real time.
    /// </summary>
    public DateTimeOffset Now = start;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Every log entry of a server: its level, its text and the exception it carries, if any.</summary>
public sealed class LogCapture : ILoggerProvider, ILogger
{
    /// <summary>
    /// A concurrent queue, since server threads log at the same time.
    /// </summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<(LogLevel Level, string Text, Exception? Error)> Entries = new();
    /// <summary>
    /// Evaluated anew on each enumeration, so it includes entries logged since the last one.
    /// </summary>
    public IEnumerable<string> Lines => Entries.Select(e => e.Text + " " + e.Error);
    public ILogger CreateLogger(string categoryName) => this;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    /// <summary>
    /// Filters nothing here; the configured log level still applies before entries arrive, and the
    /// harness default is Warning.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Entries.Enqueue((logLevel, formatter(state, exception), exception));
    /// <summary>
    /// Keeps the entries, so a test can read them after the server has stopped.
    /// </summary>
    public void Dispose() { }
}

public sealed record Reply(HttpStatusCode Status, string Text, HttpResponseHeaders Headers)
{
    /// <summary>
    /// Parses the text on each access. An empty or non-JSON body throws a JsonException, and the
    /// literal null throws the exception here.
    /// </summary>
    public JsonNode Json => JsonNode.Parse(Text) ?? throw new InvalidOperationException("null body");
    public int ErrorCode => Json["code"]!.GetValue<int>();
}

/// <summary>One player of a test: its push id, device and (after the first status) its code.</summary>
public sealed class TestPlayer(ServerHarness harness, string pushId, string device)
{
    public string PushId { get; } = pushId;
    /// <summary>
    /// Settable so a test can send this player's code from another device.
    /// </summary>
    public string Device { get; set; } = device;
    /// <summary>
    /// Null until StartAsync gets an OK answer.
    /// </summary>
    public string? Code { get; private set; }
    public string ClientKey { get; set; } = ServerHarness.ClientKey;

    public async Task<Reply> SendAsync(HttpMethod method, string route, string? body = null, Action<HttpRequestMessage>? tweak = null)
    {
        using var request = new HttpRequestMessage(method, "api/" + route);
        request.Headers.TryAddWithoutValidation("DeviceInfo", ClientKey);
        request.Headers.TryAddWithoutValidation("AppVersion", "brakmar-android-1.0.0.0");
        // JSON is not a valid User-Agent value, so adding it with validation would throw.
        request.Headers.TryAddWithoutValidation("User-Agent", "{\"IP\":\"\",\"OS\":\"test\",\"Device\":\"test\"}");
        request.Headers.TryAddWithoutValidation("OSVersion", "34");
        request.Headers.TryAddWithoutValidation("DeviceUniqueIdentifier", Device);
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue("application/json") { CharSet = "UTF-8" });
        // Runs last, so a test can change or remove anything set above.
        tweak?.Invoke(request);
        using var response = await harness.Http.SendAsync(request);
        // The body is read here because the response is disposed on return.
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers);
    }

    /// <summary>The first status of a session: by push id, which creates the player.</summary>
    public async Task<Reply> StartAsync()
    {
        var reply = await SendAsync(HttpMethod.Get, $"settings/{PushId}/getStatus");
        // A refused start leaves Code as it was; the reply is returned either way for the test to
        // check.
        if (reply.Status == HttpStatusCode.OK) Code = reply.Json["user"]!["code"]!.GetValue<string>();
        return reply;
    }

    public Task<Reply> StatusAsync() => SendAsync(HttpMethod.Get, $"settings/{Code}/getStatus");
    public Task<Reply> InitStatusAsync() => SendAsync(HttpMethod.Get, $"games/bar/brakmar/{Code}/getinitstatus");
    /// <summary>
    /// With one line, the bet is the whole stake.
    /// </summary>
    public Task<Reply> PlayAsync(long bet) => SendAsync(HttpMethod.Post, $"games/brakmar/{Code}/play", $"{{\"lines\":1,\"betsPerLine\":{bet}}}");
    /// <summary>
    /// Fills the literal {code} in the route only, so callers need not interpolate; the body goes
    /// out unchanged.
    /// </summary>
    public Task<Reply> PostAsync(string route, string body) => SendAsync(HttpMethod.Post, route.Replace("{code}", Code), body);

    /// <summary>
    /// The balance as the player is shown it, whereas RecordAsync reads the stored row.
    /// </summary>
    public async Task<long> CoinsAsync() => (await StatusAsync()).Json["user"]!["credits"]!.GetValue<long>();

    public async Task<Persistence.PlayerRecord> RecordAsync() =>
        await harness.Server.Store.FindByCodeAsync(Code!) ?? throw new InvalidOperationException("no such player");

    public async Task<IReadOnlyList<Persistence.LedgerRow>> LedgerAsync() =>
        await harness.Server.Store.LedgerAsync((await RecordAsync()).Id);

    public async Task<IReadOnlyList<Persistence.RecallRecord>> RecallAsync(int limit = int.MaxValue) =>
        await harness.Server.Store.RecallAsync((await RecordAsync()).Id, limit);

    /// <summary>Balances and ledger agree: every balance is the sum of its movements.</summary>
    public async Task AssertReconciledAsync()
    {
        // Record and ledger are two separate reads, so call this once the player's requests have
        // finished; a play in between would make them disagree.
        var record = await RecordAsync();
        var ledger = await LedgerAsync();
        // Starting coins must be a ledger movement too: 1000 at the start and a play of -150 have
        // to add up to 850.
        Assert.Equal(record.Coins, ledger.Sum(l => l.CoinsDelta));
        Assert.Equal(record.BonosUnits, ledger.Sum(l => l.BonosUnitsDelta));
        // With no movements the sums above are 0, so both balances must be 0, and there is no last
        // row to compare.
        if (ledger.Count > 0)
        {
            Assert.Equal(record.Coins, ledger[^1].CoinsAfter);
            Assert.Equal(record.BonosUnits, ledger[^1].BonosUnitsAfter);
        }
        // Catches a balance that dipped below zero and recovered, which the sums cannot show.
        Assert.All(ledger, l => Assert.True(l.CoinsAfter >= 0 && l.BonosUnitsAfter >= 0));
    }
}
