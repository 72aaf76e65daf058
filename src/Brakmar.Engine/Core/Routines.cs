using System.Collections;

namespace Brakmar.Engine;

/// <summary>Something a routine can yield on until it completes (routines, tweens, scene loads, custom waits).</summary>
public interface IYieldable
{
    bool IsComplete { get; }
}

/// <summary>The things a routine may yield. Yielding <c>null</c> also waits for the next frame.</summary>
public abstract class Wait
{
    private protected Wait() { }

    public static readonly Wait NextFrame = new NextFrameWait();
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Waits that much game time (scaled). The object holds no state, so it can be cached and shared.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, realtime: false);
    /// <summary>Waits that much unscaled time.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, realtime: true);
    /// <summary>Waits until the predicate holds; checked at once and then once per frame.</summary>
    public static Wait Until(Func<bool> predicate) => new PredicateWait(predicate, until: true);
    /// <summary>Waits while the predicate holds.</summary>
    public static Wait While(Func<bool> predicate) => new PredicateWait(predicate, until: false);

    internal sealed class NextFrameWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class SecondsWait(float seconds, bool realtime) : Wait
    {
        public readonly float SecondsToWait = seconds;
        public readonly bool Realtime = realtime;
    }
    internal sealed class PredicateWait(Func<bool> predicate, bool until) : Wait
    {
        public bool Satisfied() => predicate() == until;
    }
}

/// <summary>A running routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine : IYieldable
{
    private readonly List<IEnumerator> _stack = new(2);
    internal object? wait;            // what the routine waits on now
    internal double deadline;          // for timed waits
    internal long lastStepFrame = -1;
    internal readonly bool isInvocation;
    private readonly RoutineScheduler _scheduler;

    internal Routine(RoutineScheduler scheduler, Component? owner, IEnumerator body, bool isInvocation)
    {
        _scheduler = scheduler;
        Owner = owner;
        this.isInvocation = isInvocation;
        _stack.Add(body);
        IsRunning = true;
    }

    public Component? Owner { get; }
    public bool IsRunning { get; private set; }
    public bool IsComplete => !IsRunning;
    /// <summary>Raised once when the routine ends, whether it finished or was stopped.</summary>
    public event Action<Routine>? Ended;

    public void Stop()
    {
        if (!IsRunning) return;
        Finish();
    }

    private void Finish()
    {
        IsRunning = false;
        wait = null;
        for (int i = _stack.Count - 1; i >= 0; i--)
            if (_stack[i] is IDisposable d) { try { d.Dispose(); } catch { /* finally blocks of a stopped routine */ } }
        _stack.Clear();
        var ended = Ended; Ended = null;
        ended?.Invoke(this);
    }

    /// <summary>Runs the routine until it yields something not yet satisfied, or ends.</summary>
    internal void Advance(Engine engine)
    {
        lastStepFrame = engine.Time.FrameCount;
        wait = null;
        int guard = 0;
        while (IsRunning)
        {
            var top = _stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                engine.ReportException(ex, $"routine of {Owner?.ToString() ?? "engine"}");
                Finish();
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.RemoveAt(_stack.Count - 1);
                if (_stack.Count == 0) { Finish(); return; }
                continue;
            }
            if (++guard > 100_000)
            {
                engine.ReportException(new InvalidOperationException("Routine yielded 100000 satisfied waits in one frame."), Owner?.ToString() ?? "routine");
                Finish();
                return;
            }
            switch (top.Current)
            {
                case null:
                case Wait.NextFrameWait:
                    wait = null; return;
                case Wait.EndOfFrameWait eof:
                    wait = eof; _scheduler.AddEndOfFrame(this); return;
                case Wait.SecondsWait s:
                    deadline = (s.Realtime ? engine.Time.UnscaledNow : engine.Time.Now) + s.SecondsToWait;
                    wait = s; return;
                case Wait.PredicateWait p:
                    if (Check(engine, p)) continue;
                    wait = p; return;
                case IEnumerator nested:
                    _stack.Add(nested); continue;
                case IYieldable y:
                    if (y.IsComplete) continue;
                    wait = y; return;
                default:
                    wait = null; return; // any other value: next frame
            }
        }
    }

    private bool Check(Engine engine, Wait.PredicateWait p)
    {
        try { return p.Satisfied(); }
        catch (Exception ex)
        {
            engine.ReportException(ex, $"wait predicate of {Owner?.ToString() ?? "engine"}");
            Finish();
            return false;
        }
    }

    /// <summary>Whether the current wait is over (called once per frame at the routine phase).</summary>
    internal bool Ready(Engine engine) => wait switch
    {
        null => true,
        Wait.SecondsWait s => (s.Realtime ? engine.Time.UnscaledNow : engine.Time.Now) >= deadline - 1e-7,
        Wait.PredicateWait p => Check(engine, p),
        Wait.EndOfFrameWait => false,
        IYieldable y => y.IsComplete,
        _ => true,
    };
}

/// <summary>Runs every routine of an engine once per frame, after the update hooks.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly List<Routine> _eofBatch = new();

    internal RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    /// <summary>Starts a routine not owned by any component (it ends only when stopped or finished).</summary>
    public Routine Start(IEnumerator body) => Start(null, body);

    internal Routine Start(Component? owner, IEnumerator body, bool isInvocation = false)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, owner, body, isInvocation);
        if (owner is not null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy || owner.GameObject.IsDestroyed))
        {
            _engine.Log.Warning($"Routine not started: {owner} is inactive or destroyed.");
            r.Stop();
            return r;
        }
        _running.Add(r);
        r.Advance(_engine);
        return r;
    }

    internal void StopAll(Component owner, bool invocationsOnly = false)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Owner == owner && r.IsRunning && (!invocationsOnly || r.isInvocation)) r.Stop();
        }
    }

    internal bool HasInvocations(Component owner)
    {
        foreach (var r in _running) if (r.Owner == owner && r.IsRunning && r.isInvocation) return true;
        return false;
    }

    internal void StopAllOf(GameObject obj)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsRunning && r.Owner is not null && r.Owner.GameObject == obj) r.Stop();
        }
    }

    internal void AddEndOfFrame(Routine r) => _endOfFrame.Add(r);

    internal void ResumeDue()
    {
        long frame = _engine.Time.FrameCount;
        int n = _running.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || r.lastStepFrame == frame || r.wait is Wait.EndOfFrameWait) continue;
            if (r.Ready(_engine) && r.IsRunning) r.Advance(_engine);
        }
        Compact();
    }

    /// <summary>Routines waiting on a tween go on in the frame the tween completes.</summary>
    internal void ResumeAfterTweens()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsRunning && r.wait is Tween t && !t.IsActive) r.Advance(_engine);
        }
        Compact();
    }

    internal void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        _eofBatch.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        foreach (var r in _eofBatch)
            if (r.IsRunning && r.wait is Wait.EndOfFrameWait) r.Advance(_engine);
        _eofBatch.Clear();
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].IsRunning) _running[w++] = _running[i];
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }
}
