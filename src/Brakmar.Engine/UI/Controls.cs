using System.Numerics;

namespace Brakmar.Engine;

/// <summary>A list of handlers, like an inspector-bound event.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new();
    public void AddListener(Action a) => _handlers.Add(a);
    public void RemoveListener(Action a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();
    public int ListenerCount => _handlers.Count;
    public void Invoke() { foreach (var h in _handlers.ToArray()) h(); }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _handlers = new();
    public void AddListener(Action<T> a) => _handlers.Add(a);
    public void RemoveListener(Action<T> a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();
    public int ListenerCount => _handlers.Count;
    public void Invoke(T value) { foreach (var h in _handlers.ToArray()) h(value); }
}

/// <summary>Pointer details given to handlers.</summary>
public sealed class PointerEventData
{
    /// <summary>Virtual-screen position (1080 × 1920, y down).</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>The object that was hit first (the topmost graphic).</summary>
    public GameObject? Hit { get; internal set; }
    /// <summary>The object that received the press.</summary>
    public GameObject? Pressed { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>Binds pointer events of its object to handlers (a pointer event trigger).</summary>
public sealed class PointerEvents : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public UiEvent<PointerEventData> Down { get; } = new();
    public UiEvent<PointerEventData> Up { get; } = new();
    public UiEvent<PointerEventData> Click { get; } = new();
    public UiEvent<PointerEventData> Enter { get; } = new();
    public UiEvent<PointerEventData> Exit { get; } = new();
    public void OnPointerDown(PointerEventData e) => Down.Invoke(e);
    public void OnPointerUp(PointerEventData e) => Up.Invoke(e);
    public void OnPointerClick(PointerEventData e) => Click.Invoke(e);
    public void OnPointerEnter(PointerEventData e) => Enter.Invoke(e);
    public void OnPointerExit(PointerEventData e) => Exit.Invoke(e);
}

/// <summary>A control the pointer can press. Not interactable, it looks dimmed and ignores the pointer.</summary>
public abstract class Selectable : Component
{
    private Graphic? _target;
    private bool _targetSet;

    public bool Interactable { get; set; } = true;

    /// <summary>
    /// A controller's own refusal, when it has one: the control takes clicks (and looks it) only while this holds, so
    /// it never looks pressable while its handler would refuse the press.
    /// </summary>
    public Func<bool>? TakesClicksWhile { get; set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    internal bool isPressed;

    /// <summary>The graphic that shows the control's state; its own image or label unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : GetComponent<Graphic>();
        set { _target = value; _targetSet = true; }
    }

    public Image? Image => TargetGraphic as Image;

    /// <summary>Interactable here and not locked by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled || TakesClicksWhile?.Invoke() == false) return false;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, Interactable: false }) return false;
        return true;
    }

    public Color CurrentTint => !IsInteractable() ? DisabledTint : isPressed ? PressedTint : NormalTint;

    protected internal override void OnDisable() => isPressed = false;
}

/// <summary>A push button: a press and release over it, while interactable, runs <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    /// <summary>Clicks from code (tests, keyboard): does nothing when not interactable.</summary>
    public bool Press()
    {
        if (!IsInteractable()) return false;
        Engine.Ui.SelectedObject = GameObject;
        OnClick.Invoke();
        return true;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, set by dragging along the control.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>An image whose fill shows the value (set to Filled).</summary>
    public Image? Fill { get; set; }
    /// <summary>A handle placed along the control's length.</summary>
    public Transform? Handle { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MathUtil.Lerp(MinValue, MaxValue, MathUtil.Clamp01(value));
    }

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (Fill is not null) Fill.FillAmount = n;
        if (Handle is not null)
        {
            var size = Transform.Size;
            bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
            bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
            float f = reversed ? 1f - n : n;
            var p = Handle.LocalPosition;
            Handle.LocalPosition = horizontal ? p with { X = (f - 0.5f) * size.X } : p with { Y = (f - 0.5f) * size.Y };
        }
    }

    public void OnPointerDown(PointerEventData e) => Drag(e);
    public void OnDrag(PointerEventData e) => Drag(e);

    private void Drag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (Engine.Ui.ScreenToLocal(this, e.Position) is not { } local) return;
        var size = Transform.Size;
        var pivotOffset = (Transform.Pivot - new Vector2(0.5f)) * size;
        local += pivotOffset;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float f = horizontal ? local.X / size.X + 0.5f : local.Y / size.Y + 0.5f;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) f = 1f - f;
        NormalizedValue = f;
    }
}

/// <summary>Lays the active children out in a grid of equal cells, row by row from the top left.</summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingTop { get; set; }
    /// <summary>Centres the grid in the rectangle instead of starting at the top left corner.</summary>
    public bool Center { get; set; } = true;

    protected internal override void OnEnable() => Arrange();
    protected internal override void LateUpdate() => Arrange();

    // Reused each frame: the layout runs in every late update while it is shown.
    private readonly List<Transform> _kids = new();

    public void Arrange()
    {
        var kids = _kids;
        kids.Clear();
        foreach (var c in Transform.Children) if (c.GameObject.ActiveSelf && !c.GameObject.IsDestroyed) kids.Add(c);
        if (kids.Count == 0) return;
        var size = Transform.Size;
        int cols = Columns > 0 ? Columns : Math.Max(1, (int)((size.X - PaddingLeft + Spacing.X) / (CellSize.X + Spacing.X)));
        cols = Math.Min(cols, kids.Count);
        int rows = (kids.Count + cols - 1) / cols;
        float gridW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float gridH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // top-left corner of the grid in local coordinates (origin at the pivot, y up)
        float left = -Transform.Pivot.X * size.X + (Center ? (size.X - gridW) / 2 : PaddingLeft);
        float top = (1 - Transform.Pivot.Y) * size.Y - (Center ? (size.Y - gridH) / 2 : PaddingTop);
        for (int i = 0; i < kids.Count; i++)
        {
            int r = i / cols, c = i % cols;
            var k = kids[i];
            k.Size = CellSize;
            float x = left + c * (CellSize.X + Spacing.X) + CellSize.X * k.Pivot.X;
            float y = top - r * (CellSize.Y + Spacing.Y) - CellSize.Y * (1 - k.Pivot.Y);
            k.LocalPosition = new Vector3(x, y, k.LocalPosition.Z);
        }
    }
}
