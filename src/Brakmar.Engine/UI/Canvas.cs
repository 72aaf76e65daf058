using System.Numerics;

namespace Brakmar.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// Root of a piece of UI. Screen-space canvases cover the 1080 × 1920 virtual screen with their origin at its
/// centre (y up, canvas units); a world-space canvas sits in the world through its transform (e.g. scale 0.01
/// gives 100 canvas units per world unit). Higher sorting orders draw on top and are hit first.
/// A nested canvas gives its subtree its own sorting order.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int SortingOrder { get; set; }
    /// <summary>The camera of a screen-space-camera or world-space canvas.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The outermost canvas above (or this one).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    public bool IsRoot => ReferenceEquals(RootCanvas, this);

    /// <summary>Scale of canvas units to virtual-screen pixels for screen-space canvases.</summary>
    public float ScaleFactor => GetComponent<CanvasScaler>()?.ScaleFactor ?? 1f;

    /// <summary>Size of a screen-space canvas in canvas units.</summary>
    public Vector2 ScreenSize => Engine.Screen.Size / ScaleFactor;

    /// <summary>Whether the canvas is drawn and hit at all (enabled, active, and its camera usable when it needs one).</summary>
    public bool IsLive =>
        IsActiveAndEnabled && (RenderMode == RenderMode.ScreenSpaceOverlay || Camera is null || Camera.IsActiveAndEnabled);
}

/// <summary>Scales a screen-space canvas from a reference resolution (1080 × 1920) to the virtual screen.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>0 fits the width, 1 the height, between blends (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ScaleFactor
    {
        get
        {
            var s = Engine.Screen.Size;
            float w = MathF.Log2(s.X / ReferenceResolution.X), h = MathF.Log2(s.Y / ReferenceResolution.Y);
            return MathF.Pow(2f, MathUtil.Lerp(w, h, MathUtil.Clamp01(MatchWidthOrHeight)));
        }
    }
}

/// <summary>
/// Clips every picture and text below it to its own rectangle (a window onto a longer strip, such as a reel).
/// Axis-aligned pictures are cut exactly, texture included; a text or a rotated picture is kept whole when it
/// overlaps the rectangle and dropped when it lies outside. Its own graphic, if any, is not clipped.
/// </summary>
public sealed class RectMask : Component
{
}

public enum ScreenEdge { Top, Bottom }

/// <summary>
/// Keeps a screen-canvas element at its distance from the top or bottom edge when the virtual screen is taller
/// than the 1920 reference (the layout for tall windows): it is drawn, and hit, that much further from the
/// centre. Its position in code stays the reference one.
/// </summary>
public sealed class ScreenAnchor : Component
{
    public ScreenEdge Edge { get; set; } = ScreenEdge.Top;
}

/// <summary>Fades and locks a subtree of UI.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = MathUtil.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Something drawn on a canvas: an image or a label.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The nearest canvas above, which decides the sorting order.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Colour as drawn: own colour × the tint of a control that uses it × every canvas group's alpha above.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = Color;
            var sel = GetComponent<Selectable>();
            if (sel is not null && ReferenceEquals(sel.TargetGraphic, this)) c *= sel.CurrentTint;
            float a = 1f;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<CanvasGroup>() is { } g && g.IsActiveAndEnabled) a *= g.Alpha;
            return c with { A = c.A * a };
        }
    }
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>A UI picture. With <see cref="ImageType.Filled"/> only the <see cref="FillAmount"/> part shows.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 fills from the left (horizontal) or bottom (vertical); 1 from the right or top.</summary>
    public int FillOrigin { get; set; }
    public float FillAmount { get => _fill; set => _fill = MathUtil.Clamp01(value); }
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null) Transform.Size = Sprite.Size;
    }
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text label.</summary>
public sealed class Label : Graphic
{
    public Label() => RaycastTarget = false;
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 36f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits.</summary>
    public bool AutoSize { get; set; }
    public float MinFontSize { get; set; } = 10f;
    public Color? OutlineColor { get; set; }
}
