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

    /// <summary>The desktop stand-in, keeping its files in the engine's data directory and answering on the game clock.</summary>
    public static IPushService DefaultServiceFactory(PushServiceManager owner) =>
        new LocalPushService(owner.Engine.Platform.DataDirectory, (delay, action) => owner.Invoke(action, delay));

    private static readonly PerEngine<PushServiceManager> Instances = new();
    private IPushService? _service;

    public static PushServiceManager Instance
    {
        get
        {
            var engine = Brakmar.Engine.Engine.RequireCurrent();
            if (Instances.Get(engine) is null or { IsDestroyed: true })
            {
                Instances.Set(engine, null);
                if (!engine.Templates.Has(TEMPLATE)) engine.Templates.Register(TEMPLATE, o => o.AddComponent<PushServiceManager>());
                var obj = engine.Templates.Instantiate(TEMPLATE);
                // Inside another object's build the awake hook comes later; take the component at once.
                if (Instances.Get(engine) is null) Instances.Set(engine, obj.GetComponent<PushServiceManager>());
                obj.KeepAcrossScenes();
            }
            return Instances.Get(engine)!;
        }
    }

    /// <summary>The platform push service, made by the game's <see cref="ClientServices.PushServiceFactory"/>.</summary>
    public IPushService Service => _service ??= ClientServices.Of(Engine).PushServiceFactory(this);

    protected override void Awake()
    {
        if (Instances.Get(Engine) is { IsDestroyed: false } other && !ReferenceEquals(other, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instances.Set(Engine, this);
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
