using System.Numerics;

namespace Brakmar.Engine;

public enum PointerAction { Down, Up, Move }

/// <summary>A pointer event in virtual-screen pixels (1080 × 1920, origin top left, y down).</summary>
public readonly record struct PointerEvent(PointerAction Action, Vector2 Position);

/// <summary>
/// Pointer and key state. The window (or a test) feeds events between frames; each frame sees the events that
/// arrived since the previous one, so a press and release inside one frame are both seen.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerEvent> _incoming = new();
    private readonly List<PointerEvent> _frame = new();
    private readonly HashSet<string> _keysDown = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _keysPressedIncoming = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _keysPressed = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Size of the reference virtual screen (the engine's <see cref="VirtualScreen.Size"/> is the one in use).</summary>
    public static readonly Vector2 ScreenSize = VirtualScreen.Reference;

    public Vector2 PointerPosition { get; private set; }
    public bool IsPointerDown { get; private set; }
    public IReadOnlyList<PointerEvent> FrameEvents => _frame;
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }

    public void PointerDown(Vector2 position) { _incoming.Add(new(PointerAction.Down, position)); PointerPosition = position; IsPointerDown = true; }
    public void PointerUp(Vector2 position) { _incoming.Add(new(PointerAction.Up, position)); PointerPosition = position; IsPointerDown = false; }

    public void PointerMove(Vector2 position)
    {
        if (position == PointerPosition) return;
        _incoming.Add(new(PointerAction.Move, position));
        PointerPosition = position;
    }

    public void KeyDown(string key) { if (_keysDown.Add(key)) _keysPressedIncoming.Add(key); }
    public void KeyUp(string key) => _keysDown.Remove(key);
    public bool IsKeyDown(string key) => _keysDown.Contains(key);
    /// <summary>True in the frame after the key went down.</summary>
    public bool WasKeyPressed(string key) => _keysPressed.Contains(key);

    internal void BeginFrame()
    {
        _frame.Clear();
        _frame.AddRange(_incoming);
        _incoming.Clear();
        PointerPressedThisFrame = PointerReleasedThisFrame = false;
        foreach (var e in _frame)
        {
            if (e.Action == PointerAction.Down) PointerPressedThisFrame = true;
            else if (e.Action == PointerAction.Up) PointerReleasedThisFrame = true;
        }
        _keysPressed.Clear();
        foreach (var k in _keysPressedIncoming) _keysPressed.Add(k);
        _keysPressedIncoming.Clear();
    }
}
