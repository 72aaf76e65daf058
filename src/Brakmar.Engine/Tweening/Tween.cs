/*
 * Changes values over time. An extension method wraps a getter, a setter and a blend function in a
 * tween and adds it to the TweenEngine of the target's engine. Run ticks the listed tweens once
 * per call; Tick turns elapsed time into eased progress, and Apply writes the blended value.
 * Completing or killing only sets a flag, and the tween leaves the list at the end of the next
 * Run. Callbacks may therefore add or kill tweens while a pass is going on.
 */
using System.Numerics;

namespace Brakmar.Engine;

/// <summary>
/// Restart plays each pass from start to end. Yoyo plays every second pass backwards, so an even
/// number of loops ends at the start value.
/// </summary>
public enum LoopType { Restart, Yoyo }

/// <summary>
/// A timed change of one value. Created through the extension methods (<see cref="TweenExtensions"/>) or
/// <see cref="TweenEngine.To{T}"/>; configure with the fluent setters right after creation. The start value is
/// read when the tween begins (after its delay). Yield it from a routine to wait until it completes or is killed.
/// </summary>
public abstract class Tween : IYieldable
{
    internal TweenEngine? owner;
    /// <summary>
    /// Compared with the current frame in Run, so that the first tick comes in a later frame than
    /// the creation.
    /// </summary>
    internal long createdFrame;
    private Action? _onComplete;
    private Action? _onUpdate;
    /// <summary>
    /// Delay plus the time spent in the current pass, as Tick takes off one Duration for each pass
    /// it leaves behind. It is not the total running time of a looping tween.
    /// </summary>
    private float _elapsed;
    private bool _begun;
    private int _loopsDone;

    protected Tween(object? target, float duration)
    {
        Target = target;
        // A negative duration counts as 0, and such a tween reaches its end on the first tick
        // after the delay.
        Duration = MathF.Max(0f, duration);
    }

    public object? Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Reached its end (not set when killed without completing).</summary>
    public bool IsCompleted { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsCompleted && !IsKilled;
    bool IYieldable.IsComplete => !IsActive;
    public float Elapsed => _elapsed;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); return this; }
    /// <summary>Repeats; -1 repeats for ever (until killed).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tween SetUnscaledTime(bool unscaled = true) { IgnoreTimeScale = unscaled; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }
    public Tween Pause() { IsPaused = true; return this; }
    public Tween Play() { IsPaused = false; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end value and runs its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        // An endless tween has no end to jump to, so it is killed without a final value or
        // completion callback. Finish gets no engine here, so an exception from a callback reaches
        // the caller of Kill.
        if (complete && Loops >= 0) { Finish(); return; }
        IsKilled = true;
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(complete: true);

    protected abstract void Begin();
    protected abstract void Apply(float eased);
    /// <summary>False once the target is gone (destroyed object), which stops the tween.</summary>
    protected internal abstract bool TargetAlive { get; }

    internal void Tick(float dt, Engine engine)
    {
        // While paused, no time is counted, not even for the delay, and the target is not checked.
        if (IsPaused || !IsActive) return;
        if (!TargetAlive) { IsKilled = true; return; }
        _elapsed += dt;
        if (_elapsed < Delay) return;
        // Reading the start value only now lets the tween pick up changes made to the target
        // during the delay.
        if (!_begun) { _begun = true; Begin(); }
        float t = Duration <= 0f ? 1f : (_elapsed - Delay) / Duration;
        // Time beyond the end of a pass carries over into the next, so a long frame can skip
        // several passes. With Duration 1, Loops 3 and t = 2.25, two passes are counted and the
        // third stands at 0.25.
        while (t >= 1f && (Loops < 0 || _loopsDone + 1 < Loops))
        {
            _loopsDone++;
            _elapsed -= Duration;
            t -= 1f;
            // A zero-length tween counts one pass per tick, so with three loops it finishes on its
            // third tick.
            if (Duration <= 0f) break;
        }
        if (t >= 1f && Loops >= 0 && _loopsDone + 1 >= Loops)
        {
            Finish(engine);
            return;
        }
        Apply(Easing.Evaluate(Ease, Yoyo(t)));
        Safe(_onUpdate, engine);
    }

    /// <summary>
    /// The second, fourth and later even passes are mirrored. This happens before easing, so the
    /// way back retraces the same curve.
    /// </summary>
    private float Yoyo(float t) => LoopType == LoopType.Yoyo && (_loopsDone & 1) == 1 ? 1f - t : t;

    private void Finish(Engine? engine = null)
    {
        // Kill can complete a tween that is still in its delay. Without this, Apply would blend
        // from the default of the type instead of the current value.
        if (!_begun) { _begun = true; Begin(); }
        bool endsReversed = LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0;
        Apply(endsReversed ? 0f : 1f);
        // Set before the callbacks run, so a callback that kills this same tween has no effect and
        // cannot complete it twice.
        IsCompleted = true;
        Safe(_onUpdate, engine);
        Safe(_onComplete, engine);
    }

    /// <summary>
    /// With an engine, exceptions are reported and the frame goes on; without one, the filter does
    /// not match and they pass to the caller. Added actions share one delegate, so an exception in
    /// one skips those added after it.
    /// </summary>
    private static void Safe(Action? a, Engine? engine)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception ex) when (engine is not null) { engine.ReportException(ex, "tween callback"); }
    }
}

/// <summary>A tween over a value read and written through delegates.</summary>
public sealed class Tween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<bool> _alive;
    /// <summary>
    /// Holds the default of the type until Begin reads the real value, once for all loops.
    /// </summary>
    private T _from = default!;

    public Tween(object? target, Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp, Func<bool>? alive = null)
        : base(target, duration)
    {
        _get = get; _set = set; To = to; _lerp = lerp;
        _alive = alive ?? TweenEngine.AliveCheck(target);
    }

    public T To { get; }
    public T From => _from;
    protected override void Begin() => _from = _get();
    protected override void Apply(float eased) => _set(_lerp(_from, To, eased));
    protected internal override bool TargetAlive => _alive();
}

/// <summary>Updates every tween once per frame, after routines.</summary>
public sealed class TweenEngine : IFrameSystem
{
    private readonly List<Tween> _tweens = new();
    /// <summary>
    /// Remembered from the latest Add or Run, so that To can work without being given an engine.
    /// </summary>
    private Engine? _engine;

    public int Count => _tweens.Count;
    /// <summary>
    /// Can still hold tweens that have ended since the last Run, so check IsActive on each.
    /// </summary>
    public IReadOnlyList<Tween> Active => _tweens;

    public Tween Add(Tween tween, Engine engine)
    {
        _engine = engine;
        tween.owner = this;
        tween.createdFrame = engine.Time.FrameCount;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>A tween over any value, e.g. a counter: <c>To(() => v, x => v = x, 100f, 1f, owner)</c>.</summary>
    public Tween<float> To(Func<float> get, Action<float> set, float to, float duration, object? target = null) =>
        (Tween<float>)Add(new Tween<float>(target, get, set, to, duration, MathUtil.Lerp), _engine ?? Engine.RequireCurrent());

    public void Run(Engine engine)
    {
        _engine = engine;
        long frame = engine.Time.FrameCount;
        // The count is fixed first, so tweens added by callbacks during the pass wait at the end
        // of the list. Nothing is removed until the loop is over, which keeps the indexes valid.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.createdFrame >= frame) continue; // a tween made this frame starts moving next frame
            // A getter or setter that throws ends its own tween, so the error does not come back
            // every frame and the other tweens still run.
            try { t.Tick(t.IgnoreTimeScale ? engine.Time.UnscaledDeltaTime : engine.Time.DeltaTime, engine); }
            catch (Exception ex) { engine.ReportException(ex, "tween"); t.Kill(); }
        }
        // Closes the gaps in place and keeps the order. It goes through the full current count, so
        // tweens added during the pass are kept.
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsActive) _tweens[w++] = _tweens[i];
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    /// <summary>Kills every tween on <paramref name="target"/> (a transform, component or object); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        // Works on a copy because a completion callback may add tweens, which would break the
        // enumeration of the list itself.
        foreach (var t in _tweens.ToArray())
            if (t.IsActive && Matches(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    /// <summary>
    /// Paused and delayed tweens count too, as they are still active.
    /// </summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens) if (t.IsActive && Matches(t.Target, target)) return true;
        return false;
    }

    public void KillAll(bool complete = false) { foreach (var t in _tweens.ToArray()) t.Kill(complete); }

    /// <summary>
    /// A GameObject matches tweens on itself, its transform and its components. A Transform also
    /// matches tweens on the components of its object, but another component matches only tweens on
    /// itself.
    /// </summary>
    private static bool Matches(object? tweenTarget, object target) =>
        ReferenceEquals(tweenTarget, target)
        || (target is GameObject go && (ReferenceEquals(tweenTarget, go.Transform) || (tweenTarget is Component c && c.GameObject == go)))
        || (target is Transform tr && tweenTarget is Component c2 && c2.GameObject == tr.GameObject);

    /// <summary>
    /// Other targets, null included, count as always alive, so a tween on a plain counter runs
    /// until it ends or is killed.
    /// </summary>
    internal static Func<bool> AliveCheck(object? target) => target switch
    {
        Transform t => () => !t.GameObject.IsDestroyed,
        Component c => () => !c.IsDestroyed && !c.GameObject.IsDestroyed,
        GameObject g => () => !g.IsDestroyed,
        _ => static () => true,
    };
}

/// <summary>The tweening facility: moves, scales, rotations, colour and alpha fades, fills.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// The tween joins the engine that owns the object. The cast holds because TweenEngine.Add
    /// returns the instance it was given.
    /// </summary>
    private static Tween<T> Add<T>(Transform tr, Tween<T> t) => (Tween<T>)tr.GameObject.Engine.Tweens.Add(t, tr.GameObject.Engine);
    private static Tween<T> Add<T>(Component c, Tween<T> t) => (Tween<T>)c.Engine.Tweens.Add(t, c.Engine);

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Add(t, new Tween<Vector3>(t, () => t.LocalPosition, v => t.LocalPosition = v, to, duration, Vector3.Lerp));
    /// <summary>
    /// Each write takes the current position and replaces one axis, so tweens on X, Y and Z can run
    /// together on one transform.
    /// </summary>
    public static Tween TweenLocalMoveX(this Transform t, float x, float duration) =>
        Add(t, new Tween<float>(t, () => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, x, duration, MathUtil.Lerp));
    public static Tween TweenLocalMoveY(this Transform t, float y, float duration) =>
        Add(t, new Tween<float>(t, () => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, y, duration, MathUtil.Lerp));
    public static Tween TweenLocalMoveZ(this Transform t, float z, float duration) =>
        Add(t, new Tween<float>(t, () => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, z, duration, MathUtil.Lerp));

    public static Tween TweenMove(this Transform t, Vector3 to, float duration) =>
        Add(t, new Tween<Vector3>(t, () => t.Position, v => t.Position = v, to, duration, Vector3.Lerp));
    public static Tween TweenMoveX(this Transform t, float x, float duration) =>
        Add(t, new Tween<float>(t, () => t.Position.X, v => t.Position = t.Position with { X = v }, x, duration, MathUtil.Lerp));
    public static Tween TweenMoveY(this Transform t, float y, float duration) =>
        Add(t, new Tween<float>(t, () => t.Position.Y, v => t.Position = t.Position with { Y = v }, y, duration, MathUtil.Lerp));

    public static Tween TweenMoveZ(this Transform t, float z, float duration) =>
        Add(t, new Tween<float>(t, () => t.Position.Z, v => t.Position = t.Position with { Z = v }, z, duration, MathUtil.Lerp));

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Add(t, new Tween<Vector3>(t, () => t.LocalScale, v => t.LocalScale = v, to, duration, Vector3.Lerp));
    public static Tween TweenScale(this Transform t, float uniform, float duration) => t.TweenScale(new Vector3(uniform), duration);

    /// <summary>Local rotation to Euler angles in degrees, each axis the short way round.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration) =>
        Add(t, new Tween<Vector3>(t, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, euler, duration, LerpAngles));

    public static Tween TweenRotate(this Transform t, Vector3 euler, float duration) =>
        Add(t, new Tween<Vector3>(t, () => t.EulerAngles, v => t.EulerAngles = v, euler, duration, LerpAngles));

    public static Tween TweenColor(this Graphic g, Color to, float duration) =>
        Add(g, new Tween<Color>(g, () => g.Color, v => g.Color = v, to, duration, Color.Lerp));
    /// <summary>
    /// Writes alpha alone and leaves the current red, green and blue. A TweenColor on the same
    /// graphic also writes alpha, so the one later in the list wins each frame.
    /// </summary>
    public static Tween TweenFade(this Graphic g, float alpha, float duration) =>
        Add(g, new Tween<float>(g, () => g.Color.A, v => g.Color = g.Color with { A = v }, alpha, duration, MathUtil.Lerp));
    public static Tween TweenFill(this Image image, float amount, float duration) =>
        Add(image, new Tween<float>(image, () => image.FillAmount, v => image.FillAmount = v, amount, duration, MathUtil.Lerp));
    public static Tween TweenFade(this CanvasGroup g, float alpha, float duration) =>
        Add(g, new Tween<float>(g, () => g.Alpha, v => g.Alpha = v, alpha, duration, MathUtil.Lerp));
    public static Tween TweenColor(this SpriteRenderer r, Color to, float duration) =>
        Add(r, new Tween<Color>(r, () => r.Color, v => r.Color = v, to, duration, Color.Lerp));
    public static Tween TweenFade(this SpriteRenderer r, float alpha, float duration) =>
        Add(r, new Tween<float>(r, () => r.Color.A, v => r.Color = r.Color with { A = v }, alpha, duration, MathUtil.Lerp));

    /// <summary>Kills the tweens of this transform and of its object's components.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => t.GameObject.Engine.Tweens.Kill(t.GameObject, complete);
    /// <summary>
    /// For a component other than a transform, tweens on the rest of its object go on.
    /// </summary>
    public static int KillTweens(this Component c, bool complete = false) => c.Engine.Tweens.Kill(c, complete);

    private static Vector3 LerpAngles(Vector3 a, Vector3 b, float t) =>
        new(LerpAngle(a.X, b.X, t), LerpAngle(a.Y, b.Y, t), LerpAngle(a.Z, b.Z, t));

    private static float LerpAngle(float a, float b, float t)
    {
        // Brings the difference into -180 up to, but not including, 180. From 350 to 10 it is
        // -340, then 200 after adding 540 and taking the remainder, then 20, so the turn runs
        // forward through 360. An exact half turn goes backwards, and from 0 to 360 nothing turns.
        float d = ((b - a) % 360f + 540f) % 360f - 180f;
        // Returns b itself at the end, so the example above finishes at 10 and not 370. Eased
        // progress above 1 also gives b, so an overshooting curve does not turn past the target.
        return t >= 1f ? b : a + d * t;
    }
}
