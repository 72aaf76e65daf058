using Brakmar.Engine;

namespace Brakmar.Game.Minigames;

/// <summary>
/// The layout for tall windows: while the window is narrower than 0.56 of its height the virtual screen grows
/// to the window's shape (1080 wide), every screen canvas scales from the 1080 × 1920 reference by its width,
/// and edge-anchored elements keep to the screen's edges. It lives for the whole run once made.
/// </summary>
public class PanoramicManager : Component
{
    public const string TEMPLATE = "PrefabsZor/PanoramicManager";
    public const float MAX_ASPECT = 0.56f;

    static readonly PerEngine<PanoramicManager> Instances = new();

    static PanoramicManager? Live => Instances.Get(Brakmar.Engine.Engine.Current) is { } p && IsLive(p) ? p : null;

    public List<Canvas> canvasList = new();
    public Canvas? panoramicCanvas;

    /// <summary>The instance; made from its template when there is none.</summary>
    public static PanoramicManager? instance
    {
        get
        {
            if (Live is { } live) return live;
            var engine = Brakmar.Engine.Engine.RequireCurrent();
            var obj = engine.Templates.Has(TEMPLATE) ? engine.Instantiate(TEMPLATE) : NewHolder(engine);
            obj.Name = "PanoramicManager";
            return Live;
        }
    }

    static GameObject NewHolder(Brakmar.Engine.Engine engine)
    {
        var obj = new GameObject(engine, "PanoramicManager");
        obj.AddComponent<PanoramicManager>();
        return obj;
    }

    public static bool IsInstanceNull() => Live is null;

    /// <summary>The tall layout is in use now: the manager exists and the window is narrower than 0.56 of its height.</summary>
    public static bool IsPanoramic => Live is { } p && p.Engine.Screen.IsTall;

    static bool IsLive(PanoramicManager? p) =>
        p is not null && !p.IsDestroyed && !p.GameObject.IsDestroyed && ReferenceEquals(p.Engine, Brakmar.Engine.Engine.Current);

    /// <summary>Whether a window of this shape takes the panoramic layout.</summary>
    public static bool IsTall(float aspect) => aspect < MAX_ASPECT;

    protected override void Awake()
    {
        if (Live is { } other && !ReferenceEquals(other, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instances.Set(Engine, this);
        GameObject.KeepAcrossScenes();
        Engine.Screen.Panoramic = true;
    }

    protected override void Start()
    {
        SceneRescaler();
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        if (ReferenceEquals(Instances.Get(Engine), this))
        {
            Instances.Set(Engine, null);
            Engine.Screen.Panoramic = false;
        }
    }

    void OnSceneLoaded(Scene scene)
    {
        _ = scene;
        if (panoramicCanvas is not null && panoramicCanvas.Camera is null) panoramicCanvas.Camera = Engine.MainCamera;
        SceneRescaler();
    }

    public void SceneRescaler()
    {
        canvasList.Clear();
        canvasList.AddRange(Engine.FindObjectsOfType<Canvas>(includeInactive: true));
        foreach (var c in canvasList) CanvasRescaler(c);
    }

    /// <summary>
    /// A screen canvas with a scaler scales by the width of the 1080 × 1920 reference and draws with the main camera,
    /// unless it has a live camera of its own: a scene of several cameras (the ball game's backdrop behind its 3D
    /// board, a second camera's HUD and final prize) draws each canvas in its place.
    /// </summary>
    public void CanvasRescaler(Canvas canvas)
    {
        if (canvas.GetComponent<CanvasScaler>() is not { } scaler) return;
        if (canvas.RenderMode == RenderMode.WorldSpace) return;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        if (canvas.Camera is not { } own || own.IsDestroyed || own.GameObject.IsDestroyed) canvas.Camera = Engine.MainCamera;
        scaler.ReferenceResolution = new System.Numerics.Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0f;
    }
}
