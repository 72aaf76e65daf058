/*
 * Checks the two ways the game keeps one object alive for a whole run: the GameManager session and
 * the generic singleton base. Each test class builds an engine harness, attaches a set of services
 * to its engine and loads a plain scene before a test first reads Instance. Tests then load scenes
 * or step frames and look again, because destruction, routines and posted replies take effect only
 * as frames pass. Requests go either through a scripted transport that holds replies until told,
 * or through the real HTTP client over a scripted handler.
 */
using System.Collections;
using Brakmar.Engine;
using Brakmar.Engine.Testing;
using Brakmar.Game.Table;
using Brakmar.Protocol;
using Kestrix.SDK.Core;

namespace Brakmar.Game.Tests.Core;

/// <summary>A scene object that runs a routine for the test.</summary>
public sealed class RoutineHost : Component
{
    /// <summary>
    /// Hands the routine to the engine, so it advances with the harness's steps; the returned
    /// handle's IsRunning tells a test whether the request has been dealt with.
    /// </summary>
    public Routine Run(IEnumerator routine) => StartRoutine(routine);
}

sealed class FakeIdentity : Component, IPlayerIdentity
{
    /// <summary>
    /// Starts with a value so that a test can tell an id picked up from the template's object from
    /// the null of a session without an identity.
    /// </summary>
    public string? osUserId { get; set; } = "os-from-login";
}

public class GameManagerTests : IDisposable
{
    readonly ScriptedTransport _http = new();
    readonly EngineHarness _h = new();
    readonly ServicesScope _services;
    readonly RecordingLogConsole _lines = new();

    public GameManagerTests()
    {
        _services = new ServicesScope(_h.Engine);
        // Replaces the scope's own scripted transport with one the test holds, so it can queue
        // replies and choose when they arrive.
        _services.Services.Http = _http;
        _services.Services.Console = _lines;
        _services.Services.Environment = "dev";
        _services.Services.ShowLogs = true;
        _h.Engine.Scenes.Register("Splash", _ => { });
        _h.Engine.Scenes.Register("Other", _ => { });
        _h.LoadScene("Splash");
    }

    public void Dispose()
    {
        _h.Dispose();
        _services.Dispose();
    }

    [Fact]
    public void Instance_is_made_from_the_template_and_survives_scene_loads()
    {
        // The identity is added first, so it is already on the object when the GameManager joins
        // it.
        _h.Engine.Templates.Register(GameManager.TemplateName, root =>
        {
            root.AddComponent<FakeIdentity>();
            root.AddComponent<GameManager>();
        });

        var gm = GameManager.Instance;
        Assert.Equal("GameManager", gm.GameObject.Name);
        Assert.Same(gm, GameManager.Instance);
        Assert.NotSame(gm.apiManager, gm.refreshStatusApi);
        Assert.NotNull(gm.gameStatus);
        Assert.NotNull(gm.gameConfiguration);
        Assert.Equal("os-from-login", gm.osUserId);
        Assert.Contains(_lines.Lines(LogConsoleLevel.Info), l => l.EndsWith("***************NEW APIMANAGER GAMEMANAGER"));

        _h.LoadScene("Other");
        // The frame gives any destruction caused by the scene change time to happen before the
        // session is checked.
        _h.Step();
        Assert.Same(gm, GameManager.Instance);
        Assert.False(gm.GameObject.IsDestroyed);
    }

    [Fact]
    public void Without_a_registered_template_the_plain_one_is_used()
    {
        // Nothing has been registered yet; reading Instance on the next line is what registers the
        // template. With no identity on it, osUserId stays null until SetUserLogin supplies one.
        Assert.False(_h.Engine.Templates.Has("GameManager"));
        var gm = GameManager.Instance;
        Assert.True(_h.Engine.Templates.Has("GameManager"));
        Assert.True(gm.GameObject.IsKeptAcrossScenes);
        Assert.Null(gm.osUserId);
        gm.SetUserLogin(new FakeIdentity { osUserId = "later" });
        Assert.Equal("later", gm.osUserId);
    }

    [Fact]
    public void A_new_engine_gets_a_new_session()
    {
        var first = GameManager.Instance;
        _h.Restart();
        var second = GameManager.Instance;
        Assert.NotSame(first, second);
        Assert.Same(_h.Engine, second.Engine);
    }

    [Fact]
    public void A_second_copy_brought_by_a_scene_destroys_itself()
    {
        var gm = GameManager.Instance;
        _h.Engine.Scenes.Register("WithCopy", _ => new GameObject("GameManager").AddComponent<GameManager>());
        _h.LoadScene("WithCopy");
        // The copy is gone only after a frame, so the step must come before the count.
        _h.Step();
        var all = _h.Engine.FindObjectsOfType<GameManager>();
        Assert.Single(all);
        Assert.Same(gm, all[0]);
    }

    [Fact]
    public void Predicates_read_the_last_reply()
    {
        var gm = GameManager.Instance;
        Assert.False(gm.HasMinigame());
        // The reply holds a minigame and one line but no grid, so all three predicates are true,
        // while the fresh status before it had no minigame.
        gm.gameStatus.slotPlayResult = ProtocolJson.ReadFull<SlotPlayResult>("""{"minigame":{"minigameId":"mapMinigame"},"lines":[{"lineNumber":2}]}""");
        Assert.True(gm.HasMinigame());
        Assert.True(gm.HasPrizedLines());
        Assert.True(gm.GridIsEmpty());
    }

    [Fact]
    public void A_request_sent_by_the_session_client_is_applied_on_a_later_frame()
    {
        var gm = GameManager.Instance;
        gm.gameConfiguration.sBaseUrl = "https://h.test/api/";
        var host = new GameObject(_h.Engine, "Host").AddComponent<RoutineHost>();
        // Index 2 with bets [250,500] must give 500, the last entry; read as a zero-based index it
        // would lie outside the list.
        _http.Reply(200, """{"isApiUp":true,"mobile":{"bets":[250,500]},"games":{"brakmar":{"defaultBetIndex":2}}}""");

        var routine = host.Run(gm.apiManager.SendToServer(APICommands.PrepareGetSettings(), "settings"));
        // The transport keeps the request pending, so however many frames pass the routine goes on
        // waiting and hasResponse stays false.
        _h.Step(3);
        Assert.True(routine.IsRunning);
        Assert.False(gm.hasResponse);

        _http.Deliver();
        // Delivering only completes the request; the routine notices it when this frame runs it
        // again.
        _h.Step();
        Assert.False(routine.IsRunning);
        Assert.True(gm.hasResponse);
        Assert.Equal(500, gm.gameStatus.Bet);
        Assert.Equal("https://h.test/api/settings", _http.Sent.Single().Url.ToString());
    }

    [Fact]
    public void Replies_of_the_real_client_are_applied_on_the_main_thread_during_a_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int? appliedOn = null;
        var handler = new ScriptedHandler(async (_, _) =>
        {
            // Makes the handler finish asynchronously instead of answering inside the send call.
            await Task.Yield();
            var reply = new System.Net.Http.HttpResponseMessage(System.Net.HttpStatusCode.OK)
            {
                Content = new System.Net.Http.StringContent("""{"redeemed":true,"prize":900}"""),
            };
            // The expected serverTime comes from this header, as the body carries no time.
            reply.Headers.Date = new DateTimeOffset(2026, 12, 23, 4, 0, 0, TimeSpan.Zero);
            return reply;
        });
        // The client passes each completion to this callback, which queues it on the engine's main
        // thread. The thread id is recorded inside the queued work, so it shows where the reply is
        // applied and not where it was received.
        using var client = new Brakmar.Game.Platform.Http.GameHttpClient(work => _h.Engine.MainThread.Post(() => { appliedOn = Environment.CurrentManagedThreadId; work(); }), handler: handler);
        _services.Services.Http = client;
        var gm = GameManager.Instance;
        gm.gameConfiguration.sBaseUrl = "https://h.test/api/";
        // The player code becomes part of the request path: P1 gives
        // settings/P1/redeemRecurringBonus.
        gm.gameConfiguration.settings = ProtocolJson.ReadMapped<Settings>("""{"user":{"code":"P1"}}""");
        var host = new GameObject(_h.Engine, "Host").AddComponent<RoutineHost>();

        var routine = host.Run(gm.apiManager.SendToServer(APICommands.PrepareGetRecurring(), "getRecurring"));
        // The reply comes from a pool thread in real time: step frames until it has been applied.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The deadline turns a reply that never comes into a failed assertion below instead of an
        // endless loop.
        while (routine.IsRunning && DateTime.UtcNow < deadline)
        {
            _h.Step();
            Thread.Sleep(1);
        }
        Assert.False(routine.IsRunning);

        Assert.Equal(mainThread, appliedOn);
        Assert.Equal(900, _services.Recurring.recurringResponse!.prize);
        Assert.Equal(new DateTime(2026, 12, 23, 4, 0, 0, DateTimeKind.Utc), _services.Recurring.serverTime);
        Assert.Equal("https://h.test/api/settings/P1/redeemRecurringBonus", handler.Seen.Single().RequestUri!.ToString());
        Assert.True(gm.apiManager.CanSendToServer);
    }
}

/// <summary>
/// Passing itself as the type argument gives this class its own singleton state, and its name
/// appears in the created object's name and in the log lines.
/// </summary>
public sealed class TestService : GenericSingleton<TestService> { }

public class GenericSingletonTests : IDisposable
{
    readonly EngineHarness _h = new();
    readonly ServicesScope _services;
    readonly RecordingLogConsole _lines = new();

    public GenericSingletonTests()
    {
        _services = new ServicesScope(_h.Engine);
        _services.Services.Console = _lines;
        _services.Services.ShowLogs = true;
        _h.Engine.Scenes.Register("A", _ => { });
        _h.Engine.Scenes.Register("B", _ => { });
        _h.LoadScene("A");
    }

    /// <summary>
    /// The scope was given the harness's engine and owns none, so disposing the harness is enough.
    /// </summary>
    public void Dispose() => _h.Dispose();

    [Fact]
    public void First_access_creates_a_kept_instance_that_later_accesses_find()
    {
        var first = TestService.Instance!;
        Assert.Equal("(singleton) TestService", first.GameObject.Name);
        Assert.True(first.GameObject.IsKeptAcrossScenes);
        Assert.Contains(_lines.Lines(LogConsoleLevel.Info), l => l.Contains("[Singleton] An instance of TestService is needed in the scene, so '"));

        _h.LoadScene("B");
        _h.Step();
        Assert.Same(first, TestService.Instance);
        Assert.Single(_h.Engine.FindObjectsOfType<TestService>());
    }

    [Fact]
    public void Two_in_one_scene_the_second_destroys_itself_and_the_service_stays_on()
    {
        _h.Engine.Scenes.Register("Two", _ =>
        {
            new GameObject("S1").AddComponent<TestService>();
            new GameObject("S2").AddComponent<TestService>();
        });
        // No frame is stepped after the load, so the duplicate still exists when Instance is read
        // next.
        _h.LoadScene("Two");

        // Until the end of the frame both are loaded: the search says so and returns the first.
        var found = TestService.Instance;
        Assert.Equal("S1", found!.GameObject.Name);
        Assert.Contains(_lines.Lines(LogConsoleLevel.Error), l => l.EndsWith("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it."));

        _h.Step();
        Assert.Single(_h.Engine.FindObjectsOfType<TestService>());
        Assert.Same(found, TestService.Instance);
        // Destroying the duplicate must not count as quitting, or Instance would answer null for
        // the rest of the run, as it does after Quit.
        Assert.False(TestService.applicationIsQuitting);
    }

    [Fact]
    public void After_quit_the_instance_answers_none_with_a_warning()
    {
        // An instance has to exist before Quit, since the warning is about one already destroyed.
        Assert.NotNull(TestService.Instance);
        _h.Engine.Quit();
        Assert.Null(TestService.Instance);
        Assert.Contains(_lines.Lines(LogConsoleLevel.Warning), l => l.EndsWith("[Singleton] Instance 'TestService' already destroyed on application quit. Won't create again - returning null."));
    }
}
