using System.Numerics;

namespace Brakmar.Engine;

/// <summary>
/// The virtual screen the game draws into, scaled with letterboxing into a window; pointer positions map back.
/// It is 1080 × 1920 (<see cref="Reference"/>) unless the game has switched the <see cref="Panoramic"/> layout on
/// and the window is narrower than <see cref="PanoramicAspect"/> of its height: then it keeps the 1080 width and
/// takes the window's shape (1080 × 1080 / aspect), so a tall window is filled instead of barred.
/// </summary>
public sealed class VirtualScreen
{
    public static readonly Vector2 Reference = new(1080, 1920);
    public const float PanoramicAspect = 0.56f;

    /// <summary>The window's size in pixels (540 × 960 until a window reports its own).</summary>
    public Vector2 WindowSize { get; set; } = new(540, 960);
    public float WindowAspect => WindowSize.Y > 0 ? WindowSize.X / WindowSize.Y : Reference.X / Reference.Y;

    /// <summary>The player asked for less flashing: blinking lamps and flickers hold a steady light instead.</summary>
    public bool ReduceFlashing { get; set; }

    /// <summary>Full screen asked for: the window follows it every frame and sets it when the player presses F11.</summary>
    public bool FullScreen { get; set; }

    /// <summary>The game has switched the layout for tall windows on.</summary>
    public bool Panoramic { get; set; }

    /// <summary>Whether the virtual screen is taller than the reference now.</summary>
    public bool IsTall => Panoramic && WindowSize.X > 0 && WindowAspect < PanoramicAspect;

    /// <summary>The virtual screen's size in pixels: what canvases, cameras, hit testing and the renderer use.</summary>
    public Vector2 Size => IsTall ? new Vector2(Reference.X, MathF.Round(Reference.X / WindowAspect)) : Reference;

    /// <summary>A picture of the screen asked for by the game (a PNG path); the window takes it on its next frame.</summary>
    public string? CaptureRequest { get; private set; }

    public void RequestCapture(string path) => CaptureRequest = path;

    /// <summary>The pending request, cleared (the window calls it once per frame).</summary>
    public string? TakeCaptureRequest()
    {
        var path = CaptureRequest;
        CaptureRequest = null;
        return path;
    }

    /// <summary>Offset and scale of this virtual screen inside a window of that size.</summary>
    public (Vector2 Offset, float Scale) Letterbox(Vector2 window) => Fit(window, Size);

    /// <summary>A window pixel to this virtual screen's pixels (may fall outside it on the bars).</summary>
    public Vector2 WindowToVirtual(Vector2 windowPoint, Vector2 window)
    {
        var (offset, scale) = Letterbox(window);
        return (windowPoint - offset) / scale;
    }

    /// <summary>Offset and scale of the 1080 × 1920 reference screen inside a window of that size.</summary>
    public static (Vector2 Offset, float Scale) Fit(Vector2 window) => Fit(window, Reference);

    static (Vector2 Offset, float Scale) Fit(Vector2 window, Vector2 size)
    {
        float scale = MathF.Min(window.X / size.X, window.Y / size.Y);
        if (scale <= 0) return (Vector2.Zero, 1f);
        return ((window - size * scale) / 2f, scale);
    }

    /// <summary>A window pixel to reference-screen pixels (may fall outside 0..1080 × 0..1920 on the bars).</summary>
    public static Vector2 ToVirtual(Vector2 windowPoint, Vector2 window)
    {
        var (offset, scale) = Fit(window);
        return (windowPoint - offset) / scale;
    }
}
