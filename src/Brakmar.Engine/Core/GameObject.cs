namespace Brakmar.Engine;

/// <summary>A named object of the scene graph: a transform, a tag, an active flag and components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object in the current engine's active scene, optionally under a parent.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(parent?.GameObject.Engine ?? Engine.RequireCurrent(), name, parent) { }

    public GameObject(Engine engine, string name, Transform? parent = null)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        if (parent is null) engine.AddRoot(this);
        else Transform.SetParent(parent, keepWorld: false);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>True once the object has been destroyed (at the end of the frame it was asked for).</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool destroyRequested;
    internal bool keptAcrossScenes;

    /// <summary>The scene the object belongs to; null for objects kept across scene loads.</summary>
    public Scene? Scene => Transform.Root.GameObject.keptAcrossScenes ? null : Transform.Root.GameObject.sceneOfRoot;
    internal Scene? sceneOfRoot;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool before = ActiveInHierarchy;
        _activeSelf = active;
        if (before != ActiveInHierarchy) Engine.OnActivationChanged(this);
    }

    /// <summary>Keeps this root object (and everything under it) alive when another scene loads. Only roots can be kept.</summary>
    public void KeepAcrossScenes()
    {
        if (Transform.Parent is not null)
        {
            Engine.Log.Warning($"'{Name}' is not a root object and cannot be kept across scene loads.");
            return;
        }
        keptAcrossScenes = true;
    }
    public bool IsKeptAcrossScenes => Transform.Root.GameObject.keptAcrossScenes;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="init"/> runs before its awake hook, like values set in an editor.</summary>
    public T AddComponent<T>(Action<T>? init) where T : Component, new()
    {
        var c = new T();
        Attach(c, init is null ? null : x => init((T)x));
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c, null);
        return c;
    }

    private void Attach(Component c, Action<Component>? init)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        c.GameObject = this;
        components.Add(c);
        init?.Invoke(c);
        Engine.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>This object's or a descendant's component, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeSelf)) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // Static conveniences over the current engine.

    /// <summary>An active object by name, or by a path from a root ("Canvas/Panel/Button").</summary>
    public static GameObject? Find(string nameOrPath) => Engine.RequireCurrent().Find(nameOrPath);
    public static GameObject? FindWithTag(string tag) => Engine.RequireCurrent().FindWithTag(tag);
    public static List<GameObject> FindAllWithTag(string tag) => Engine.RequireCurrent().FindAllWithTag(tag);

    /// <summary>Destroys at the end of the frame (or after <paramref name="delaySeconds"/> of game time).</summary>
    public static void Destroy(GameObject? obj, float delaySeconds = 0) => obj?.Engine.Destroy(obj, delaySeconds);
    public static void Destroy(Component? component) => component?.GameObject.Engine.Destroy(component);

    /// <summary>True when <paramref name="obj"/> is not null and not destroyed.</summary>
    public static bool IsAlive(GameObject? obj) => obj is not null && !obj.IsDestroyed;

    public override string ToString() => $"GameObject({Name})";
}
