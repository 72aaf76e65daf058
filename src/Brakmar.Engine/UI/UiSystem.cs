using System.Numerics;

namespace Brakmar.Engine;

/// <summary>
/// Routes pointer events to the UI: the topmost graphic under the pointer (canvases by sorting order, then
/// drawing order) decides which object gets them; handlers are looked up from that object upwards.
/// A press selects the control it lands on (<see cref="SelectedObject"/>); a release over the same control
/// clicks it; a release also counts as the pointer leaving, as a lifted finger does.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly RenderList _scratch = new();
    // Built at most once a frame, for readers that run every frame and only show something (key caps).
    private readonly RenderList _frameList = new();
    private long _frameListBuilt = -1;
    private readonly PointerEventData _data = new();
    private GameObject? _downTarget, _clickTarget, _dragTarget, _hoverTarget;
    private Selectable? _pressedSelectable;
    private Engine? _engine;

    /// <summary>The last control pressed (or set by code).</summary>
    public GameObject? SelectedObject { get; set; }
    /// <summary>False ignores the pointer entirely (e.g. while a scene loads).</summary>
    public bool Enabled { get; set; } = true;

    public void Run(Engine engine)
    {
        _engine = engine;
        if (!Enabled) return;
        var events = engine.Input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Action)
            {
                case PointerAction.Down: Down(e.Position); break;
                case PointerAction.Up: Up(e.Position); break;
                case PointerAction.Move: Move(e.Position); break;
            }
        }
    }

    /// <summary>The topmost pointer-taking graphic at a virtual-screen point.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        _scratch.Build(_engine ?? Engine.RequireCurrent());
        return _scratch.HitTest(screen);
    }

    /// <summary>Whether the pointer is over a UI element that takes it (so world clicks can be ignored).</summary>
    public bool IsPointerOverUi(Vector2 screen) => HitTest(screen) is not null;

    /// <summary>The first object from the hit upwards that handles presses or clicks (a button, a pointer trigger...).</summary>
    public GameObject? ControlAt(Vector2 screen) => ControlAt(Built(_scratch), screen);

    /// <summary>
    /// Whether a click at the centre of <paramref name="drawn"/> reaches <paramref name="control"/>: it is drawn and
    /// the topmost control there is that one.
    /// <paramref name="asFrameBegan"/> reads a draw list built once this frame (by the first such reader), so
    /// something that asks every frame for many controls costs one build; it may miss changes made since.
    /// </summary>
    public bool TakesClickAt(GameObject drawn, GameObject control, bool asFrameBegan = false)
    {
        RenderList list;
        if (!asFrameBegan) list = Built(_scratch);
        else
        {
            var engine = _engine ?? drawn.Engine;
            if (_frameListBuilt != engine.Time.FrameCount) { _frameList.Build(engine); _frameListBuilt = engine.Time.FrameCount; }
            list = _frameList;
        }
        return PointOf(list, drawn) is { } at && ControlAt(list, at) == control;
    }

    private RenderList Built(RenderList list)
    {
        list.Build(_engine ?? Engine.RequireCurrent());
        return list;
    }

    private GameObject? ControlAt(RenderList list, Vector2 screen)
    {
        var hit = list.HitTest(screen);
        return hit is null ? null : Up<IPointerClickHandler>(hit.GameObject) ?? Up<IPointerDownHandler>(hit.GameObject);
    }

    private static Vector2? PointOf(RenderList list, GameObject obj)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Source?.GameObject == obj) return list[i].Center;
        return null;
    }

    /// <summary>A point inside a UI element, in its local canvas units (origin at the pivot, y up); null when not drawn.</summary>
    public Vector2? ScreenToLocal(Component element, Vector2 screen)
    {
        _scratch.Build(_engine ?? element.Engine);
        for (int i = _scratch.Count - 1; i >= 0; i--)
        {
            var it = _scratch[i];
            if (it.Source is null || it.Source.GameObject != element.GameObject) continue;
            var ex = it.P1 - it.P0; var ey = it.P3 - it.P0;
            var d = screen - it.P0;
            float det = ex.X * ey.Y - ex.Y * ey.X;
            if (MathF.Abs(det) < 1e-6f) return null;
            float u = (d.X * ey.Y - d.Y * ey.X) / det, v = (ex.X * d.Y - ex.Y * d.X) / det;
            var size = element.Transform.Size;
            var pivot = element.Transform.Pivot;
            return new Vector2((u - pivot.X) * size.X, (v - pivot.Y) * size.Y);
        }
        return null;
    }

    /// <summary>Where an element's centre appears on the virtual screen, or null when it is not drawn.</summary>
    public Vector2? ScreenPointOf(GameObject obj)
    {
        _scratch.Build(_engine ?? obj.Engine);
        return PointOf(_scratch, obj);
    }

    private void Down(Vector2 pos)
    {
        var hit = HitTest(pos)?.GameObject;
        Prepare(pos, hit);
        Hover(hit);
        _downTarget = hit is null ? null : Up<IPointerDownHandler>(hit);
        _clickTarget = hit is null ? null : Up<IPointerClickHandler>(hit);
        _dragTarget = hit is null ? null : Up<IDragHandler>(hit);
        var control = _clickTarget ?? _downTarget;
        _data.Pressed = control;
        if (control is not null)
        {
            _pressedSelectable = control.GetComponent<Selectable>();
            // a control that does not react is not selected either
            if (_pressedSelectable is null || _pressedSelectable.IsInteractable()) SelectedObject = control;
            if (_pressedSelectable is not null && _pressedSelectable.IsInteractable()) _pressedSelectable.isPressed = true;
        }
        if (_downTarget is not null) Send<IPointerDownHandler>(_downTarget, h => h.OnPointerDown(_data));
    }

    private void Move(Vector2 pos)
    {
        var hit = HitTest(pos)?.GameObject;
        Prepare(pos, hit);
        Hover(hit);
        if (_dragTarget is not null && _engine!.Input.IsPointerDown) Send<IDragHandler>(_dragTarget, h => h.OnDrag(_data));
    }

    private void Up(Vector2 pos)
    {
        var hit = HitTest(pos)?.GameObject;
        Prepare(pos, hit);
        if (_pressedSelectable is not null) _pressedSelectable.isPressed = false;
        if (_downTarget is not null) Send<IPointerUpHandler>(_downTarget, h => h.OnPointerUp(_data));
        if (_clickTarget is not null && hit is not null && hit.Transform.IsChildOf(_clickTarget.Transform))
            Send<IPointerClickHandler>(_clickTarget, h => h.OnPointerClick(_data));
        Hover(null);
        _downTarget = _clickTarget = _dragTarget = null;
        _pressedSelectable = null;
    }

    private void Prepare(Vector2 pos, GameObject? hit)
    {
        _data.Position = pos;
        _data.Hit = hit;
    }

    private void Hover(GameObject? hit)
    {
        var target = hit is null ? null : Up<IPointerExitHandler>(hit) ?? Up<IPointerEnterHandler>(hit);
        if (target == _hoverTarget) return;
        var old = _hoverTarget;
        _hoverTarget = target;
        if (old is not null && !old.IsDestroyed) Send<IPointerExitHandler>(old, h => h.OnPointerExit(_data));
        if (target is not null) Send<IPointerEnterHandler>(target, h => h.OnPointerEnter(_data));
    }

    private static GameObject? Up<T>(GameObject from) where T : class
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.components)
                if (c is T && c.IsActiveAndEnabled) return t.GameObject;
        return null;
    }

    private void Send<T>(GameObject target, Action<T> call) where T : class
    {
        foreach (var c in target.components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception ex) { _engine!.ReportException(ex, $"{typeof(T).Name} on '{target.Name}'"); }
        }
    }
}
