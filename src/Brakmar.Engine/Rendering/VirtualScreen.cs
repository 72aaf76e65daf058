using System.Numerics;

namespace Brakmar.Engine;

/// <summary>
/// The 1080 × 1920 virtual screen scaled, with letterboxing, into a window; pointer positions map back.
/// The window's pixel size is kept here so that game code can read the real screen's shape.
/// </summary>
public sealed class VirtualScreen
{
    public static readonly Vector2 Size = InputState.ScreenSize;

    /// <summary>The window's size in pixels (540 × 960 until a window reports its own).</summary>
    public Vector2 WindowSize { get; set; } = new(540, 960);
    public float WindowAspect => WindowSize.Y > 0 ? WindowSize.X / WindowSize.Y : Size.X / Size.Y;

    /// <summary>The game has switched the layout for tall windows on.</summary>
    public bool Panoramic { get; set; }

    /// <summary>Offset and scale of the virtual screen inside a window of that size.</summary>
    public static (Vector2 Offset, float Scale) Fit(Vector2 window)
    {
        float scale = MathF.Min(window.X / Size.X, window.Y / Size.Y);
        if (scale <= 0) return (Vector2.Zero, 1f);
        return ((window - Size * scale) / 2f, scale);
    }

    /// <summary>A window pixel to virtual-screen pixels (may fall outside 0..1080 × 0..1920 on the bars).</summary>
    public static Vector2 ToVirtual(Vector2 windowPoint, Vector2 window)
    {
        var (offset, scale) = Fit(window);
        return (windowPoint - offset) / scale;
    }
}
