using System.Collections;
using Brakmar.Game.Platform.Analytics;
using Brakmar.Game.Platform.Http;
using Brakmar.Protocol;

namespace Brakmar.Game.Tests.Core;

sealed class FakeSession : IApiSession
{
    public GameState gameStatus { get; set; } = new();
    public GameConfiguration gameConfiguration { get; set; } = new(new ClientSettings { DevelopmentBaseUrl = "https://dev.test/api/" });
    public string? osUserId { get; set; } = "os-1";
    public bool userIsSet { get; set; }
    public bool hasResponse { get; set; }

    /// <summary>
    /// Unlike a plain FakeSession, this one has a base URL and parsed settings, including a user
    /// code. The code is pasted into the JSON unescaped, so it must not contain quotes or
    /// backslashes.
    /// </summary>
    public static FakeSession WithPlayer(string code = "ABC123")
    {
        var s = new FakeSession();
        s.gameConfiguration.sBaseUrl = "https://h.test/api/";
        s.gameConfiguration.settings = ProtocolJson.ReadMapped<Settings>(
            """{"mobile":{"bets":[250,500,1000]},"games":{"brakmar":{"defaultBetIndex":1}},"user":{"code":"@0"},"notifications":[{"idNotification":"n-1"},{"idNotification":"n-2"}]}""".Fill(code));
        return s;
    }
}

/// <summary>Answers each request with the next scripted outcome, when the test says so.</summary>
sealed class ScriptedTransport : IHttpTransport
{
    /// <summary>
    /// Outcomes are stored as actions on the request, so replies and failures share one queue and
    /// come out in the order they were scripted.
    /// </summary>
    readonly Queue<Action<HttpRequest>> _script = new();
    readonly List<(HttpRequest Request, Action<HttpRequest> Done)> _pending = new();

    public List<HttpRequest> Sent { get; } = new();

    public ScriptedTransport Reply(int status, string body, params (string Name, string Value)[] headers)
    {
        // The header dictionary is built when the outcome is delivered, so a header name given
        // twice throws at that point and not here.
        _script.Enqueue(r => r.Complete(HttpRequestStates.Finished,
            new HttpResponse(status, body, headers.ToDictionary(h => h.Name, h => new[] { h.Value }))));
        return this;
    }

    public ScriptedTransport Fail(HttpRequestStates state, Exception? e = null)
    {
        _script.Enqueue(r => r.Complete(state, null, e));
        return this;
    }

    public void Send(HttpRequest request, Action<HttpRequest> onCompleted)
    {
        Sent.Add(request);
        _pending.Add((request, onCompleted));
    }

    /// <summary>Delivers the outcomes of every pending request, as the main-thread queue would.</summary>
    public void Deliver()
    {
        // The list is copied and cleared before any callback runs. A callback that sends another
        // request then adds it for the next Deliver and does not change the list being walked.
        var pending = _pending.ToList();
        _pending.Clear();
        foreach (var (request, done) in pending)
        {
            // The request gets its outcome before its callback runs, because the callback receives
            // only the request to read from. With fewer scripted outcomes than pending requests,
            // Dequeue throws.
            _script.Dequeue()(request);
            done(request);
        }
    }
}

/// <summary>
/// The game's services for one test with recorders for what the session core asks for, attached to the test's
/// engine (or to an engine of its own when the test has none).
/// </summary>
sealed class ServicesScope : IDisposable
{
    readonly Brakmar.Engine.Engine? _own;

    public RecordingPopupService Popups { get; } = new();
    public RecordingAnalyticsService Analytics { get; } = new();
    public PurchaseRepliesRecorder Purchases { get; } = new();
    public RecurringReplies Recurring { get; } = new();
    public RecordingPushTags Tags { get; } = new();
    public ClientServices Services { get; }

    public ServicesScope(Brakmar.Engine.Engine? engine = null, string deviceInfoKey = "0123456789abcdef0123456789abcdef01234567")
    {
        if (engine is null) engine = _own = new Brakmar.Engine.Engine(new Brakmar.Engine.EngineOptions { Clock = new Brakmar.Engine.ManualClock() });
        Services = new ClientServices(new ClientSettings { DeviceInfoKey = deviceInfoKey })
        {
            Http = new ScriptedTransport(),
            Device = new FakeDevice(),
            Analytics = Analytics,
            Popups = Popups,
            Recurring = Recurring,
            PushTags = Tags,
            Purchases = Purchases,
        }.AttachTo(engine);
    }

    public void Dispose() => _own?.Dispose();
}

/// <summary>The game's own services on a test's engine: what the desktop's host gives, with the test's server.</summary>
static class TestServices
{
    public static ClientServices Attach(Brakmar.Engine.Engine engine, ClientSettings settings, IHttpTransport? http = null, string environment = "") =>
        new ClientServices(settings)
        {
            // Without a script the requests go out for real (to an address nobody answers, in most stages).
            Http = http ?? new GameHttpClient(engine.MainThread.Post, new GameHttpClientOptions
            {
                PinnedCertificatePath = settings.ServerCertificatePath,
                PinnedCertificateSha256 = settings.ServerCertificateSha256,
            }),
            Device = new EngineDeviceFacts(engine.Platform),
            Analytics = new RecordingAnalyticsService(),
            Environment = environment,
        }.AttachTo(engine);
}

sealed class FakeDevice : IDeviceFacts
{
    public string ApplicationVersion => "1.2";
    public string DeviceModel => "Test Rig";
    public string OperatingSystem => "TestOS 1";
    public string OsApiLevel => "34";
    public string SecureDeviceId => "dev-42";
    public string HostIPv4Address => "10.0.0.7";
}

/// <summary>
/// Steps an enumerator without an engine. Only MoveNext is called and yielded values are ignored,
/// so a nested routine or a wait that is yielded is not run.
/// </summary>
static class Routines
{
    /// <summary>Steps a routine like the frame loop would, at most <paramref name="frames"/> times; true when it ended.</summary>
    public static bool Step(IEnumerator routine, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            if (!routine.MoveNext()) return true;
        return false;
    }
}

static class JsonText
{
    /// <summary>Puts values into a JSON template at @0, @1 ... (keeps the braces of the JSON readable).</summary>
    public static string Fill(this string template, params object[] values)
    {
        for (int i = values.Length - 1; i >= 0; i--)
            template = template.Replace("@" + i, System.Convert.ToString(values[i], System.Globalization.CultureInfo.InvariantCulture));
        return template;
    }
}
