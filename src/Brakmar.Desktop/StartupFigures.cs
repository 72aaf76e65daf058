using System.Collections;
using System.Diagnostics;
using Brakmar.Engine;
using Brakmar.Game;

namespace Brakmar.Desktop;

using Engine = Brakmar.Engine.Engine;

/// <summary>
/// Figures for --fps: how long after the program started the home screen was ready (its buttons shown, the moment
/// the game logs "CanShowCrossSelling"), and the frame rate and processor cores the program kept busy from then on.
/// </summary>
internal sealed class StartupFigures
{
    private double? _readyAfter;
    private TimeSpan _cpuAtReady;
    private long _readyTimestamp, _framesAtReady, _lastTimestamp, _lastFrames;
    private Engine? _engine;

    public static StartupFigures Watch(Engine engine, bool home)
    {
        var figures = new StartupFigures { _engine = engine };
        engine.Routines.Start(figures.WaitForHome(engine, home));
        return figures;
    }

    private IEnumerator WaitForHome(Engine engine, bool home)
    {
        var poll = Wait.RealSeconds(0.02f);
        while (home && engine.FindObjectOfType<GameManager>(includeInactive: true) is not { canShowCrossSelling: true }) yield return poll;
        MarkReady();
        // The frame rate is taken up to the last frame, not to the end of the run (closing the window takes a while).
        while (true)
        {
            _lastTimestamp = Stopwatch.GetTimestamp();
            _lastFrames = engine.Time.FrameCount;
            yield return null;
        }
    }

    private void MarkReady()
    {
        using var self = Process.GetCurrentProcess();
        _readyAfter = (DateTime.Now - self.StartTime).TotalSeconds;
        _cpuAtReady = self.TotalProcessorTime;
        _readyTimestamp = Stopwatch.GetTimestamp();
        _framesAtReady = _engine?.Time.FrameCount ?? 0;
        (_lastTimestamp, _lastFrames) = (_readyTimestamp, _framesAtReady);
    }

    public string Summary()
    {
        if (_readyAfter is not { } after) return "home screen: not reached";
        using var self = Process.GetCurrentProcess();
        double wall = Stopwatch.GetElapsedTime(_readyTimestamp).TotalSeconds;
        double cores = wall > 0 ? (self.TotalProcessorTime - _cpuAtReady).TotalSeconds / wall : 0;
        double looped = (_lastTimestamp - _readyTimestamp) / (double)Stopwatch.Frequency;
        double fps = looped > 0 ? (_lastFrames - _framesAtReady) / looped : 0;
        return $"home screen ready {after:0.00} s after the program started; then {fps:0.0} frames per second and {cores:0.00} cores busy for {wall:0.0} s";
    }
}
