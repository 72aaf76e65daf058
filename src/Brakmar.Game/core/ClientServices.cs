using System.Runtime.CompilerServices;
using Brakmar.Game.Minigames;
using Brakmar.Game.Platform.Analytics;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.Platform.Purchasing;
using Brakmar.Game.Platform.Push;
using Brakmar.Game.Services;
using Brakmar.Game.UI;
using Kestrix.SDK.Core;

namespace Brakmar.Game;

/// <summary>
/// The services and settings of one running game: built by the composition root (the desktop's host, a bench, a
/// test's fixture) and attached to the engine the game runs on, before the first scene. Components reach it through
/// their engine (<see cref="Of"/>), static helpers through the engine current on the thread (<see cref="Current"/>),
/// as the engine's own static helpers do. Nothing here is shared between engines, so games on two engines (two
/// tests) do not see each other.
/// </summary>
public sealed class ClientServices
{
    static readonly ConditionalWeakTable<Brakmar.Engine.Engine, ClientServices> PerEngine = new();
    static readonly ILogConsole ProcessConsole = new StandardLogConsole();

    IPurchaseReplies? _purchases;
    string? _environment;

    public ClientServices(ClientSettings settings) => Settings = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>The services attached to that engine; throws when the composition root attached none.</summary>
    public static ClientServices Of(Brakmar.Engine.Engine engine) =>
        PerEngine.TryGetValue(engine, out var services)
            ? services
            : throw new InvalidOperationException("No ClientServices are attached to this engine: the composition root attaches them before the game starts.");

    /// <summary>The services of the engine current on this thread.</summary>
    public static ClientServices Current => Of(Brakmar.Engine.Engine.RequireCurrent());

    /// <summary>The services of that engine, or null (log lines written with no game running).</summary>
    public static ClientServices? Find(Brakmar.Engine.Engine? engine) =>
        engine is not null && PerEngine.TryGetValue(engine, out var services) ? services : null;

    /// <summary>Where log lines go: the running game's console, else the process's standard streams.</summary>
    public static ILogConsole CurrentConsole => Find(Brakmar.Engine.Engine.Current)?.Console ?? ProcessConsole;

    /// <summary>Checks that every service is set and makes these the services of the engine.</summary>
    public ClientServices AttachTo(Brakmar.Engine.Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Require(Http, nameof(Http));
        Require(Device, nameof(Device));
        Require(Analytics, nameof(Analytics));
        Require(Popups, nameof(Popups));
        Require(Recurring, nameof(Recurring));
        Require(PushTags, nameof(PushTags));
        Console ??= new EngineLogConsole(engine.Log);
        PerEngine.AddOrUpdate(engine, this);
        return this;
    }

    static void Require(object? service, string name)
    {
        if (service is null) throw new InvalidOperationException($"ClientServices.{name} is not set: the composition root must provide it.");
    }

    // ---- services ----

    /// <summary>Build and installation settings (server addresses, client key, support links).</summary>
    public ClientSettings Settings { get; set; }
    public required IHttpTransport Http { get; set; }
    public required IDeviceFacts Device { get; set; }
    public required IAnalyticsService Analytics { get; set; }
    public IPopupService Popups { get; set; } = new PopupService();
    public IRecurringReplies Recurring { get; set; } = new RecurringReplies();
    public IPushTags PushTags { get; set; } = new PushTagsThroughService();

    /// <summary>The purchaser's side of the purchase replies; the purchaser attaches itself when it wakes.</summary>
    public IPurchaseReplies Purchases
    {
        get => _purchases ?? throw new InvalidOperationException("ClientServices.Purchases is not set: no purchaser is running to take the purchase reply.");
        set => _purchases = value;
    }

    /// <summary>The platform's purchase service; null leaves purchasing uninitialised (every buy shows the purchase error).</summary>
    public IPurchasePlatform? PurchasePlatform { get; set; }

    /// <summary>Makes the platform push service for the push wrapper.</summary>
    public Func<PushServiceManager, IPushService> PushServiceFactory { get; set; } = PushServiceManager.DefaultServiceFactory;

    /// <summary>Where the kit's and the game's log lines go; the engine's log unless set.</summary>
    public ILogConsole? Console { get; set; }

    /// <summary>UTC clock for dates the client needs when the server gave none.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>Local time source of the debug log's line prefix.</summary>
    public Func<DateTime> LogClock { get; set; } = () => DateTime.Now;

    /// <summary>The developer's minigame autoplay, when one is running; release builds leave it null.</summary>
    public IMinigamePlayer? MinigamePlayer { get; set; }

    // ---- settings ----

    /// <summary>Build environment: empty in a release build, "int" for integration, anything else is development.</summary>
    public string Environment
    {
        get => _environment ?? Settings.Environment;
        set => _environment = value;
    }

    /// <summary>The debug log prints only while this is set (development builds).</summary>
    public bool ShowLogs { get; set; }

    /// <summary>Replaces the session the route builders read; null means the running <see cref="GameManager"/>.</summary>
    public IApiSession? Session { get; set; }

    /// <summary>Seconds the splash stays before the loading scene.</summary>
    public float SplashDuration { get; set; } = 0.6f;

    /// <summary>Picks the loading screen's tip.</summary>
    public Random TipRandom { get; set; } = new();

    /// <summary>Time between session reminders; zero or less switches them off (Client:SessionReminder).</summary>
    public TimeSpan SessionReminderInterval { get; set; } = TimeSpan.FromHours(1);

    /// <summary>The last run's crash report, which its notice shows.</summary>
    public string? LastCrashReport { get; set; }

    /// <summary>Whether a development build shows the play-trap panel's button.</summary>
    public bool PlayTrapButtonShown { get; set; } = true;

    /// <summary>Totals of at least this many bets open GRAN, SÚPER and MEGA PREMIO (settings Client:WinTiers:*).</summary>
    public (double Gran, double Super, double Mega) WinTierBets { get; set; } = (10, 25, 50);

    // The minigames' presentation choices, time-seeded unless a test gives a seed.
    /// <summary>The Loot's spot order.</summary>
    public Func<Random> LootRandom { get; set; } = () => new Random();
    /// <summary>The Kraken's shuffle.</summary>
    public Func<Random> KrakenRandom { get; set; } = () => new Random();
    /// <summary>The ball game's voices and loot sprites.</summary>
    public Func<Random> BallRandom { get; set; } = () => new Random();
    /// <summary>A fresh source for each of the ball game's throw forces.</summary>
    public Func<Random> BallThrowRandom { get; set; } = () => new Random();

    /// <summary>Steps of the reload sequence that belong to later parts of the game (the purchaser, the hourly bonus).</summary>
    public event Action? Reloading;

    /// <summary>Raised as a win show closes: its tier, the frames drawn while it was up and the real seconds they took (the window's --fps).</summary>
    public event Action<Table.WinTiers.Tier, long, double>? WinShown;

    internal void RaiseReloading() => Reloading?.Invoke();
    internal void RaiseWinShown(Table.WinTiers.Tier tier, long frames, double seconds) => WinShown?.Invoke(tier, frames, seconds);

    /// <summary>The session's tags go to the push wrapper of the running engine.</summary>
    sealed class PushTagsThroughService : IPushTags
    {
        public void SetPushTag(PushTagKind kind, string value) => PushServiceManager.Instance.SetPushTag(kind, value);
    }
}

/// <summary>A per-engine slot for the game's one-per-engine components (the session, the purchaser, ...).</summary>
internal sealed class PerEngine<T> where T : class
{
    readonly ConditionalWeakTable<Brakmar.Engine.Engine, StrongBox<T?>> _slots = new();

    public T? Get(Brakmar.Engine.Engine? engine) => engine is not null && _slots.TryGetValue(engine, out var box) ? box.Value : null;

    public void Set(Brakmar.Engine.Engine engine, T? value) => _slots.GetOrCreateValue(engine).Value = value;
}
