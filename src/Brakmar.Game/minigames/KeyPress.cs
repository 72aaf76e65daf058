using Brakmar.Engine;

namespace Brakmar.Game.Minigames;

/// <summary>
/// Keys that stand for clicks. A key presses a control only where a click at the control's centre would reach
/// it: drawn, interactable and not covered by anything that takes the pointer (a popup, the wood).
/// </summary>
public static class KeyPress
{
    public const string SPACE = "Space";
    public const string ENTER = "Enter";

    /// <summary>The key names "1" to "9", in screen order of the controls they touch.</summary>
    public static string Digit(int oneBased) => oneBased.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool WasPressed(Brakmar.Engine.Engine engine, string key) => engine.Input.WasKeyPressed(key);

    /// <summary>Whether a click at the button's centre would press it now.</summary>
    public static bool CanClick(Button? button) => CanClick(button, asFrameBegan: false);

    /// <summary><see cref="CanClick(Button?)"/> on the draw list built once this frame: for what asks every frame.</summary>
    internal static bool CanClick(Button? button, bool asFrameBegan)
    {
        if (button is null || button.IsDestroyed || !button.IsInteractable()) return false;
        var graphic = button.GetComponent<Graphic>() ?? button.TargetGraphic;
        return graphic is not null && button.Engine.Ui.TakesClickAt(graphic.GameObject, button.GameObject, asFrameBegan);
    }

    /// <summary>Presses the button as a click would; false (and nothing happens) when a click would be ignored.</summary>
    public static bool Click(Button? button) => CanClick(button) && button!.Press();

    /// <summary>The focus frame's corner: the top-left quarter of a ring, painted to meet bars of <see cref="FOCUS_THICKNESS"/>.</summary>
    public const string FOCUS_CORNER = "foco-esquina";
    public const float FOCUS_THICKNESS = 10f, FOCUS_RADIUS = 40f;
    public const float FOCUS_CORNER_SIZE = FOCUS_RADIUS + FOCUS_THICKNESS / 2;

    /// <summary>
    /// Lays a focus frame round a rectangle of <paramref name="size"/>: its children 0 to 3 are the bars (top,
    /// bottom, left, right), 4 to 7 the rounded corners (top-left, top-right, bottom-right, bottom-left), when it has them.
    /// </summary>
    public static void FitFrame(GameObject frame, System.Numerics.Vector2 size)
    {
        var t = frame.Transform;
        t.Size = size;
        if (t.ChildCount < 4) return;
        const float th = FOCUS_THICKNESS;
        bool round = t.ChildCount >= 8;
        float hx = size.X / 2, hy = size.Y / 2;
        // Square corners: the bars overlap there; rounded: they stop where the corners' arcs begin.
        float cut = round ? 2 * FOCUS_RADIUS : -th;
        Place(t.GetChild(0), new(0, hy), new(size.X - cut, th));
        Place(t.GetChild(1), new(0, -hy), new(size.X - cut, th));
        Place(t.GetChild(2), new(-hx, 0), new(th, size.Y - cut));
        Place(t.GetChild(3), new(hx, 0), new(th, size.Y - cut));
        if (!round) return;
        // The corner picture's centre, from the frame's corner inwards; each corner is the top-left one turned.
        float c = (FOCUS_CORNER_SIZE - th) / 2;
        Corner(t.GetChild(4), new(-hx + c, hy - c), 0);
        Corner(t.GetChild(5), new(hx - c, hy - c), -90);
        Corner(t.GetChild(6), new(hx - c, -hy + c), 180);
        Corner(t.GetChild(7), new(-hx + c, -hy + c), 90);
    }

    static void Place(Transform bar, System.Numerics.Vector2 at, System.Numerics.Vector2 size)
    {
        bar.LocalPosition = new System.Numerics.Vector3(at, 0);
        bar.Size = size;
    }

    static void Corner(Transform corner, System.Numerics.Vector2 at, float degrees)
    {
        corner.LocalPosition = new System.Numerics.Vector3(at, 0);
        corner.LocalEulerAngles = new System.Numerics.Vector3(0, 0, degrees);
    }
}

/// <summary>
/// A key's plate on a control: shown only while the control takes clicks, and so the key; with <see cref="When"/>
/// only while that holds as well (a reel button takes clicks all the time, but a tap does something only while
/// advances or holds are offered).
/// </summary>
public sealed class KeyBadge : Component
{
    Graphic[] _parts = [];
    Button? _button;

    public Func<bool>? When { get; set; }

    protected override void Awake()
    {
        _parts = GameObject.GetComponentsInChildren<Graphic>().ToArray();
        _button = Transform.Parent?.GameObject.GetComponentInParent<Button>();
    }

    // A control shown again mid-frame has its plate checked before it is drawn, not a frame late.
    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        // The key's own rule: a hidden control (a shield not thrown yet) is interactable but cannot be clicked.
        bool show = (_button is null || KeyPress.CanClick(_button, asFrameBegan: true)) && (When?.Invoke() ?? true);
        foreach (var g in _parts) g.Enabled = show;
    }
}
