using Brakmar.Engine;
using Brakmar.Game.Platform.Push;

namespace Brakmar.Game.Services;

/// <summary>The game's side of the push service: owns the platform service and sets the player's tags.</summary>
public class PushServiceManager : Component, IPushTags
{
    public const string TEMPLATE = "PrefabsZor/PushServiceManager";

    public const string GAME_VERSION_TAG = "gameVersion";
    public const string UUID_TAG = "uuid";
    public const string CODE_TAG = "code";
    public const string HAS_VELQUIN_TAG = "hasVelquin";

    /// <summary>Makes the platform push service; the composition root or a test may replace it.</summary>
    public static Func<PushServiceManager, IPushService> ServiceFactory { get; set; } = DefaultServiceFactory;

    /// <summary>The desktop stand-in, keeping its files in the engine's data directory and answering on the game clock.</summary>
    public static IPushService DefaultServiceFactory(PushServiceManager owner) =>
        new LocalPushService(owner.Engine.Platform.DataDirectory, (delay, action) => owner.Invoke(action, delay));

    private static PushServiceManager? _instance;
    private IPushService? _service;

    public static PushServiceManager Instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed || !ReferenceEquals(_instance.Engine, Brakmar.Engine.Engine.Current))
            {
                _instance = null;
                var engine = Brakmar.Engine.Engine.RequireCurrent();
                if (!engine.Templates.Has(TEMPLATE)) engine.Templates.Register(TEMPLATE, o => o.AddComponent<PushServiceManager>());
                var obj = engine.Templates.Instantiate(TEMPLATE);
                // Inside another object's build the awake hook comes later; take the component at once.
                _instance ??= obj.GetComponent<PushServiceManager>();
                obj.KeepAcrossScenes();
            }
            return _instance!;
        }
    }

    public IPushService Service => _service ??= ServiceFactory(this);

    protected override void Awake()
    {
        if (_instance is not null && !_instance.IsDestroyed && ReferenceEquals(_instance.Engine, Engine) && !ReferenceEquals(_instance, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = this;
        GameObject.KeepAcrossScenes();
    }

    public static string KeyOf(PushTagKind kind) => kind switch
    {
        PushTagKind.GAME_VERSION => GAME_VERSION_TAG,
        PushTagKind.UUID => UUID_TAG,
        PushTagKind.CODE => CODE_TAG,
        PushTagKind.HAS_VELQUIN => HAS_VELQUIN_TAG,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public void SetPushTag(PushTagKind kind, string value)
    {
        Zor_Debug.Log("SendTag " + kind + ": " + value);
        if (kind == PushTagKind.CODE) Zor_Debug.Log("Code: code:::" + value);
        Service.SendTag(KeyOf(kind), value ?? "");
    }
}

/// <summary>The tracking-authorization request; the desktop has nothing to ask.</summary>
public static class DataTrackingManager
{
    public static void RequestAuthorizationTracking() { }
}
