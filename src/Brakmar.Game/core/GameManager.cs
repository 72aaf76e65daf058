using Brakmar.Engine;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.Services;
using Kestrix.SDK.Core;

namespace Brakmar.Game;

/// <summary>The player's identity as the session sees it (the identity component on the session object).</summary>
public interface IPlayerIdentity
{
    /// <summary>The push service's player id, once it has been given.</summary>
    string? osUserId { get; }
}

/// <summary>
/// The session singleton: created from the template "GameManager", it survives scene loads and owns the
/// configuration, the two server clients and the play state.
/// </summary>
public class GameManager : Component, IApiSession
{
    public const string TemplateName = "GameManager";

    public APIManager apiManager = null!;
    /// <summary>A second client used only by the periodic status refresh, so it never disturbs a request in flight.</summary>
    public APIManager refreshStatusApi = null!;
    public GameState gameStatus = null!;
    public GameConfiguration gameConfiguration = null!;
    public bool userIsSet;
    /// <summary>Raised by the API client when a reply has been applied; the table's post-reply sequence waits on it and clears it.</summary>
    public bool hasResponse;
    public bool osUserIsSet;
    IPlayerIdentity? _userLogin;
    public bool canShowCrossSelling;
    /// <summary>The image service; a fresh one each time the loading scene starts.</summary>
    public ImageManager imageManager = null!;
    /// <summary>The notification queue; a fresh one when the loading scene, the table or the shop starts.</summary>
    public GameNotifications gameNotifications = null!;
    /// <summary>The hourly bonus is due and its row sells it for free; a redeem is under way.</summary>
    public bool canBuyLoyalty, RecurringIsBeingReedemed;
    static readonly PerEngine<GameManager> Instances = new();

    /// <summary>The session; made from the template on first use and again if the recorded one is gone.</summary>
    public static GameManager Instance
    {
        get
        {
            var engine = Brakmar.Engine.Engine.RequireCurrent();
            if (!IsLive(Instances.Get(engine)))
            {
                if (!engine.Templates.Has(TemplateName))
                {
                    Zor_Debug.LogWarning("No \"GameManager\" template registered; using the plain one");
                    RegisterTemplate(engine);
                }
                var obj = engine.Instantiate(TemplateName);
                obj.Name = TemplateName;
                if (!IsLive(Instances.Get(engine)))
                    throw new InvalidOperationException("The \"GameManager\" template does not carry a GameManager component.");
            }
            return Instances.Get(engine)!;
        }
    }

    /// <summary>The plain template: the session component alone (the content builders may add the identity component).</summary>
    public static void RegisterTemplate(Brakmar.Engine.Engine engine) =>
        engine.Templates.Register(TemplateName, root => root.AddComponent<GameManager>());

    static bool IsLive(GameManager? gm) =>
        gm is not null && !gm.IsDestroyed && !gm.GameObject.IsDestroyed && ReferenceEquals(gm.Engine, Brakmar.Engine.Engine.Current);

    /// <summary>The push service's player id held by the identity component.</summary>
    public string? osUserId => _userLogin?.osUserId;

    /// <summary>Replaces the identity component (the loading scene's identity code registers itself here).</summary>
    public void SetUserLogin(IPlayerIdentity? identity) => _userLogin = identity;

    protected override void Awake()
    {
        var current = Instances.Get(Engine);
        if (!IsLive(current))
        {
            GameObject.KeepAcrossScenes();
            Instances.Set(Engine, this);
            _userLogin = GetComponent<IPlayerIdentity>();
            imageManager = new ImageManager(Engine);
            Zor_Debug.Log("***************NEW APIMANAGER GAMEMANAGER");
            var services = ClientServices.Of(Engine);
            apiManager = new APIManager(this, services: services);
            refreshStatusApi = new APIManager(this, services: services);
            gameConfiguration = new GameConfiguration(services);
            gameNotifications = new GameNotifications();
            gameStatus = new GameState();
        }
        else if (!ReferenceEquals(current, this))
        {
            GameObject.Destroy(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instances.Get(Engine), this)) Instances.Set(Engine, null);
    }


    // ---- predicates on the last reply ----

    public bool HasAdvances() => gameStatus.HasAdvances();
    public bool HasDoubleOrBonus() => gameStatus.HasDoubleOrBonus();
    public bool HasRetentions() => gameStatus.HasRetentions();
    public bool HasUpOrBonus() => gameStatus.HasUpOrBonus();
    public bool HasMinigame() => gameStatus.HasMinigame();
    public bool HasBoardingShipMode() => gameStatus.HasBoardingShipMode();
    public bool HasMoreLoot() => gameStatus.HasMoreLoot();
    public bool HasPrizedLines() => gameStatus.HasPrizedLines();
    public bool GridIsEmpty() => gameStatus.GridIsEmpty();
    public bool HasWonBonus() => gameStatus.HasWonBonus();

    GameState IApiSession.gameStatus => gameStatus;
    GameConfiguration IApiSession.gameConfiguration => gameConfiguration;
    bool IApiSession.userIsSet { get => userIsSet; set => userIsSet = value; }
    bool IApiSession.hasResponse { get => hasResponse; set => hasResponse = value; }
}

/// <summary>Kit and game log lines into the engine's log.</summary>
public sealed class EngineLogConsole : ILogConsole
{
    readonly EngineLog _log;

    public EngineLogConsole(EngineLog log) => _log = log;

    public void Info(string message, object? context = null) => _log.Info(message);
    public void Warning(string message, object? context = null) => _log.Warning(message);
    public void Error(string message, object? context = null) => _log.Error(message);
    public void Exception(Exception exception, object? context = null) => _log.Error(exception.ToString());
}

/// <summary>Device facts from the engine's platform services.</summary>
public sealed class EngineDeviceFacts : IDeviceFacts
{
    readonly PlatformServices _platform;
    readonly DesktopDeviceFacts _host;

    public EngineDeviceFacts(PlatformServices platform)
    {
        _platform = platform;
        _host = new DesktopDeviceFacts(platform.AppVersion, platform.Native.SecureDeviceId, platform.DeviceModel);
    }

    public string ApplicationVersion => _platform.AppVersion;
    public string DeviceModel => _platform.DeviceModel;
    public string OperatingSystem => _platform.OperatingSystem;
    public string OsApiLevel => _platform.Native.ApiLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string SecureDeviceId => _platform.Native.SecureDeviceId;
    public string HostIPv4Address => _host.HostIPv4Address;
}
