using System.Diagnostics;

namespace Brakmar.Engine;

/// <summary>Source of frame time. The window runs on <see cref="RealClock"/>, tests on <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Seconds elapsed since the previous call (the first call returns the first frame's length).</summary>
    double NextFrame();
}

/// <summary>Steps a fixed frame length (1/60 s unless told otherwise); tests may change it between frames.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double frameSeconds = 1.0 / 60.0) => FrameSeconds = frameSeconds;
    public double FrameSeconds { get; set; }
    public double NextFrame() => FrameSeconds;
}

/// <summary>Wall-clock frame time, clamped so a stall (debugger, window drag) does not leap the game forward.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last = double.NaN;
    public double MaxFrameSeconds { get; set; } = 0.1;

    public double NextFrame()
    {
        double now = _watch.Elapsed.TotalSeconds;
        double dt = double.IsNaN(_last) ? 1.0 / 60.0 : now - _last;
        _last = now;
        return Math.Clamp(dt, 0, MaxFrameSeconds);
    }
}

/// <summary>Time as the game sees it during a frame.</summary>
public sealed class TimeState
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the engine started, at the start of this frame.</summary>
    public double Now { get; private set; }
    public double UnscaledNow { get; private set; }
    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }
    /// <summary>Multiplies the game's time; 0 pauses timed waits and tweens.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Length of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    internal void Advance(double dt)
    {
        FrameCount++;
        UnscaledDeltaTime = (float)dt;
        UnscaledNow += dt;
        double scaled = dt * TimeScale;
        DeltaTime = (float)scaled;
        Now += scaled;
    }
}

/// <summary>Static view of the current engine's time, for component code.</summary>
public static class Time
{
    private static TimeState S => Engine.RequireCurrent().Time;
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static double Now => S.Now;
    public static double UnscaledNow => S.UnscaledNow;
    public static long FrameCount => S.FrameCount;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
}
