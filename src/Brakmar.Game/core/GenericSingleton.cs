using Brakmar.Engine;

namespace Brakmar.Game;

/// <summary>
/// Base of the process-wide service components not made by the session (the sound service is one):
/// found among the loaded objects, or created and kept across scene loads.
/// </summary>
public abstract class GenericSingleton<T> : Component where T : Component, new()
{
    static readonly PerEngine<T> Instances = new();
    static readonly PerEngine<object> Quitting = new();
    static readonly object @lock = new();

    /// <summary>True once the application has begun quitting (for the running engine); Instance then answers null.</summary>
    public static bool applicationIsQuitting => Quitting.Get(Brakmar.Engine.Engine.Current) is not null;

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Zor_Debug.LogWarning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (@lock)
            {
                var engine = Brakmar.Engine.Engine.RequireCurrent();
                var found = engine.FindObjectsOfType<T>();
                var instance = found.Count > 0 ? found[0] : null;
                Instances.Set(engine, instance);
                if (found.Count > 1)
                {
                    Zor_Debug.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return instance;
                }
                if (instance is null)
                {
                    var singleton = new GameObject(engine, "(singleton) " + typeof(T).Name);
                    instance = singleton.AddComponent<T>();
                    Instances.Set(engine, instance);
                    singleton.KeepAcrossScenes();
                    Zor_Debug.Log("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + singleton +
                                  "' was created with KeepAcrossScenes.");
                }
                return instance;
            }
        }
    }

    protected override void Awake()
    {
        if (Instances.Get(Engine) is { IsDestroyed: false } instance && !ReferenceEquals(instance, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instances.Set(Engine, this as T);
        GameObject.KeepAcrossScenes();
    }

    // Only the real instance going away means the application is ending; a duplicate that destroys
    // itself on creation must not switch the service off for the rest of the run.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instances.Get(Engine), this)) Quitting.Set(Engine, Engine);
    }

    protected override void OnApplicationQuit() => Quitting.Set(Engine, Engine);
}
