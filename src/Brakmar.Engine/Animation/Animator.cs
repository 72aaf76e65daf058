/*
 * Plays keyframed clips on game objects through a small state machine, and steps particle emitters
 * in the same frame pass. Clips and controllers are built by chained calls and can be shared,
 * while an Animator keeps its own state, time and parameter values. AnimationSystem.Run ticks the
 * registered animators and then simulates the emitters; enabling or disabling an Animator adds it
 * to or removes it from that list. A normal tick advances time, fires the events passed, writes
 * sampled values to the targets and then tests transitions. On a controller, parameters and states
 * must be declared before the transitions that name them.
 */
using System.Numerics;
using System.Reflection;

namespace Brakmar.Engine;

/// <summary>What a keyframe track animates on its target object.</summary>
public enum AnimProperty { PositionX, PositionY, PositionZ, ScaleX, ScaleY, ScaleZ, RotationZ, Alpha, FillAmount, Active }

/// <summary>
/// A clip: keyframe tracks (linear between keys), sprite sequences and animation events, addressed by a child
/// path from the animator's object ("" is the object itself, "Body/Arm" a descendant).
/// </summary>
public sealed class AnimationClip
{
    /// <summary>
    /// Curve rejects an empty key set and stores the rest sorted by time; Sample relies on both
    /// when it reads the first and last key directly.
    /// </summary>
    internal readonly List<(string Path, AnimProperty Property, (float Time, float Value)[] Keys)> curves = new();
    internal readonly List<(string Path, (float Time, Sprite? Sprite)[] Frames)> sprites = new();
    internal readonly List<(float Time, string Method, object? Argument)> events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        // Length later divides normalized time and event laps and wraps looping time, so zero
        // would break those calculations.
        if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length), "A clip needs a positive length.");
        Name = name; Length = length; Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>How many times a second the curves are sampled (the value holds in between); 0 follows every
    /// frame. A slow idle loop sampled a few times a second looks the same and leaves most frames unchanged.</summary>
    public float SamplesPerSecond { get; private set; }

    public AnimationClip Sampled(float perSecond)
    {
        if (perSecond < 0) throw new ArgumentOutOfRangeException(nameof(perSecond), "A sample rate cannot be negative.");
        // Affects curves; sprites and events still follow the exact time. At 4 samples a second,
        // time 0.6 gives floor(2.4) / 4, so curves are read at 0.5 until the time reaches 0.75.
        SamplesPerSecond = perSecond;
        return this;
    }

    public AnimationClip Curve(string path, AnimProperty property, params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.");
        // OrderBy is stable, so keys sharing a time keep the order given and form a jump. With
        // (0,0), (1,0), (1,5), (2,5) the value is 0 at exactly 1 and 5 just after it.
        curves.Add((path, property, keys.OrderBy(k => k.Time).ToArray()));
        return this;
    }

    /// <summary>Frames of equal length starting at 0 on an image or world sprite.</summary>
    public AnimationClip SpriteSequence(string path, float frameSeconds, params Sprite?[] frames)
    {
        // Frame i starts at i * frameSeconds, so at 0.1 the third frame starts at 0.2. The clip
        // length is independent of this: the last frame holds if the clip runs longer.
        sprites.Add((path, frames.Select((s, i) => (i * frameSeconds, s)).ToArray()));
        return this;
    }

    public AnimationClip SpriteKeys(string path, params (float Time, Sprite? Sprite)[] frames)
    {
        sprites.Add((path, frames.OrderBy(f => f.Time).ToArray()));
        return this;
    }

    /// <summary>Calls a method by name on the animator's object when the clip passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, string method, object? argument = null)
    {
        events.Add((time, method, argument));
        // Keeps callbacks in time order within a lap. List.Sort is not stable, so the order of
        // events sharing a time is not guaranteed.
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}

public enum ParameterType { Bool, Int, Float, Trigger }
public enum ConditionMode { If, IfNot, Equals, NotEqual, Greater, Less }

/// <summary>
/// Tested by Animator.Holds against the parameter's float value, where a bool or trigger is 0 or 1.
/// If and IfNot ignore Threshold.
/// </summary>
public readonly record struct Condition(string Parameter, ConditionMode Mode, float Threshold = 0)
{
    public static Condition If(string p) => new(p, ConditionMode.If);
    public static Condition IfNot(string p) => new(p, ConditionMode.IfNot);
    public static Condition Equal(string p, int v) => new(p, ConditionMode.Equals, v);
    public static Condition NotEqual(string p, int v) => new(p, ConditionMode.NotEqual, v);
    public static Condition Greater(string p, float v) => new(p, ConditionMode.Greater, v);
    public static Condition Less(string p, float v) => new(p, ConditionMode.Less, v);
}

/// <summary>
/// Transitions hold and compare these by reference, not by name. A null clip gives a state that
/// writes nothing, fires no events and stays at normalized time 0.
/// </summary>
public sealed class AnimatorState(string name, AnimationClip? clip, float speed)
{
    public string Name { get; } = name;
    public AnimationClip? Clip { get; } = clip;
    public float Speed { get; } = speed;
}

/// <summary>
/// All conditions must hold together. An empty array counts as holding, so such a transition is
/// taken as soon as its exit time, if it has one, is reached.
/// </summary>
public sealed class AnimatorTransition
{
    public required AnimatorState? From { get; init; }   // null: from any state
    public required AnimatorState To { get; init; }
    public bool HasExitTime { get; init; }
    public float ExitTime { get; init; } = 1f;
    public required Condition[] Conditions { get; init; }
}

/// <summary>States, parameters and transitions shared by animators (one controller, many objects).</summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Defaults are stored as floats whatever the type, and Animator.Rebind copies them into the
    /// animator's own values.
    /// </summary>
    internal readonly Dictionary<string, (ParameterType Type, float Default)> parameters = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    /// <summary>
    /// Order is priority: CheckTransitions takes the first entry that qualifies, so adding
    /// transitions in another order can change behaviour.
    /// </summary>
    internal readonly List<AnimatorTransition> transitions = new();

    public AnimatorState? DefaultState { get; private set; }

    public AnimatorController Bool(string name, bool value = false) { parameters[name] = (ParameterType.Bool, value ? 1 : 0); return this; }
    public AnimatorController Int(string name, int value = 0) { parameters[name] = (ParameterType.Int, value); return this; }
    public AnimatorController Float(string name, float value = 0) { parameters[name] = (ParameterType.Float, value); return this; }
    public AnimatorController Trigger(string name) { parameters[name] = (ParameterType.Trigger, 0); return this; }

    /// <summary>Adds a state; the first one added is the default.</summary>
    public AnimatorController State(string name, AnimationClip? clip, float speed = 1f)
    {
        var s = new AnimatorState(name, clip, speed);
        states[name] = s;
        DefaultState ??= s;
        return this;
    }

    public AnimatorController Default(string state) { DefaultState = Get(state); return this; }

    /// <summary>From <paramref name="from"/> ("Any" for every state) to <paramref name="to"/> when all conditions hold.</summary>
    public AnimatorController Transition(string from, string to, params Condition[] conditions) =>
        AddTransition(from, to, false, 1f, conditions);

    /// <summary>As <see cref="Transition"/>, but only once the state's normalized time reaches <paramref name="exitTime"/>.</summary>
    public AnimatorController TransitionAfter(string from, string to, float exitTime, params Condition[] conditions) =>
        AddTransition(from, to, true, exitTime, conditions);

    private AnimatorController AddTransition(string from, string to, bool exit, float exitTime, Condition[] conditions)
    {
        // Rejecting unknown names here lets CheckTransitions index the parameter table directly
        // when it clears triggers.
        foreach (var c in conditions)
            if (!parameters.ContainsKey(c.Parameter)) throw new ArgumentException($"Unknown animator parameter '{c.Parameter}'.");
        // "Any" becomes a null From. Other names are resolved to state objects now, so the states
        // must already exist.
        transitions.Add(new AnimatorTransition { From = from == "Any" ? null : Get(from), To = Get(to), HasExitTime = exit, ExitTime = exitTime, Conditions = conditions });
        return this;
    }

    private AnimatorState Get(string name) =>
        states.TryGetValue(name, out var s) ? s : throw new ArgumentException($"Unknown animator state '{name}'.");
}

/// <summary>Plays an <see cref="AnimatorController"/> on its object; updated after tweens each frame.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private AnimatorState? _state;
    /// <summary>
    /// Seconds in the current state, scaled by both speeds. It is not wrapped for looping clips,
    /// because event laps and normalized time are derived from the running total.
    /// </summary>
    private float _time;

    public AnimatorController? Controller
    {
        get => _controller;
        // Assigning, even the same controller again, discards the current state and parameter
        // values.
        set { _controller = value; Rebind(); }
    }

    public float Speed { get; set; } = 1f;
    public string? CurrentStateName => _state?.Name;
    public bool IsInState(string name) => _state?.Name == name;

    /// <summary>Time in the current state over its clip length (keeps growing past 1 while the state lasts).</summary>
    public float GetNormalizedTime(int layer = 0)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), "Animators have one layer.");
        // Three seconds into a two second clip gives 1.5, so an exit time above 1 can wait for
        // several laps.
        return _state?.Clip is { } clip ? _time / clip.Length : 0f;
    }

    public void SetBool(string name, bool v) => Set(name, ParameterType.Bool, v ? 1 : 0);
    public void SetInteger(string name, int v) => Set(name, ParameterType.Int, v);
    public void SetFloat(string name, float v) => Set(name, ParameterType.Float, v);
    public void SetTrigger(string name) => Set(name, ParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, ParameterType.Trigger, 0);
    public bool GetBool(string name) => Get(name) != 0;
    public int GetInteger(string name) => (int)Get(name);
    public float GetFloat(string name) => Get(name);

    /// <summary>Jumps to a state at a normalized time.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (_controller is null || !_controller.states.TryGetValue(state, out var s))
        {
            Engine.Log.Warning($"Animator on '{Name}': no state '{state}'.");
            return;
        }
        // Playing the current state restarts it. Normalized 0.5 of a two second clip starts at 1
        // second, and events at or before that point are skipped on this lap.
        Enter(s, normalizedTime * (s.Clip?.Length ?? 0));
    }

    /// <summary>Back to the default state at time 0 with every parameter at its default.</summary>
    public void Rebind()
    {
        _values.Clear();
        // A null state makes the next Tick enter the default state; until then the targets keep
        // the values last written to them.
        _state = null;
        _time = 0;
        if (_controller is null) return;
        foreach (var (k, (_, d)) in _controller.parameters) _values[k] = d;
    }

    private void Set(string name, ParameterType type, float v)
    {
        if (_controller is null || !_controller.parameters.TryGetValue(name, out var p))
        {
            Engine.Log.Warning($"Animator on '{Name}': no parameter '{name}'.");
            return;
        }
        // A trigger may be set through SetBool without a warning. Other mismatches are logged, but
        // the value is stored all the same.
        if (p.Type != type && !(p.Type == ParameterType.Trigger && type == ParameterType.Bool))
            Engine.Log.Warning($"Animator on '{Name}': parameter '{name}' is {p.Type}, set as {type}.");
        _values[name] = v;
    }

    /// <summary>
    /// A name without a stored value reads as 0 without a warning, unlike Set.
    /// </summary>
    private float Get(string name) => _values.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>
    /// Disabling only stops the ticking: state, time and parameter values are kept, so playback
    /// resumes where it stopped.
    /// </summary>
    protected internal override void OnEnable() => Engine.Animation.Add(this);
    protected internal override void OnDisable() => Engine.Animation.Remove(this);

    /// <summary>
    /// Writes the new pose at once, so the previous state's values are not left on shared targets
    /// until the next tick. Events are not fired here; one at time 0 waits for the next tick that
    /// advances time.
    /// </summary>
    private void Enter(AnimatorState s, float time)
    {
        _state = s;
        _time = time;
        Apply();
    }

    internal void Tick(float dt)
    {
        if (_controller is null) return;
        if (_state is null)
        {
            if (_controller.DefaultState is null) return;
            // The first tick shows the default state at time 0 and does not spend dt, though
            // transitions that already qualify are followed.
            Enter(_controller.DefaultState, 0);
            CheckTransitions();
            return;
        }
        float before = _time;
        _time += dt * Speed * _state.Speed;
        // Runs before Apply, so if a handler calls Play, the pose and transitions below use the
        // new state and its time.
        FireEvents(before, _time);
        // A handler may have destroyed this animator or called Rebind, which leaves no state to
        // apply.
        if (IsDestroyed || _state is null) return;
        Apply();
        CheckTransitions();
    }

    private void CheckTransitions()
    {
        // Allows a chain of transitions to settle in one tick, while the limit of 8 stops states
        // that lead to each other without conditions from looping forever.
        for (int guard = 0; guard < 8; guard++)
        {
            AnimatorTransition? chosen = null;
            foreach (var t in _controller!.transitions)
            {
                if (t.From is not null && t.From != _state) continue;
                if (t.From is null && t.To == _state) continue; // an any-state transition does not restart its own target
                if (t.HasExitTime && GetNormalizedTime() < t.ExitTime) continue;
                if (!t.Conditions.All(Holds)) continue;
                chosen = t;
                break;
            }
            if (chosen is null) return;
            // Triggers are used up only by the transition taken. One that was tested but not
            // chosen stays set until a later transition uses it or it is reset.
            foreach (var c in chosen.Conditions)
                if (_controller.parameters[c.Parameter].Type == ParameterType.Trigger) _values[c.Parameter] = 0;
            // The new state starts at 0; time past the exit point is not carried over. A further
            // exit time above 0 therefore ends the chain for this tick.
            Enter(chosen.To, 0);
        }
    }

    private bool Holds(Condition c)
    {
        float v = Get(c.Parameter);
        return c.Mode switch
        {
            ConditionMode.If => v != 0,
            ConditionMode.IfNot => v == 0,
            ConditionMode.Equals => v == c.Threshold,
            ConditionMode.NotEqual => v != c.Threshold,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            _ => false,
        };
    }

    /// <summary>
    /// Fires events in the window after from, up to and including to, so adjoining ticks do not
    /// repeat one. Time that stands still or runs backwards fires nothing.
    /// </summary>
    private void FireEvents(float from, float to)
    {
        var clip = _state?.Clip;
        if (clip is null || clip.events.Count == 0 || to <= from) return;
        float len = clip.Length;
        // The small margin lets an event at exactly the clip's end fire once. With length 1,
        // moving from 0.9 to 1.2 gives a window up to 1.0001; on the next tick both ends clamp to
        // 1.0001 and it is empty.
        if (!clip.Loop) { from = MathF.Min(from, len + 1e-4f); to = MathF.Min(to, len + 1e-4f); }
        // walk every lap the window covers
        int lapFrom = clip.Loop ? (int)MathF.Floor(from / len) : 0, lapTo = clip.Loop ? (int)MathF.Floor(to / len) : 0;
        // For a looping clip of length 1 moving from 0.9 to 2.1, laps 0 to 2 are checked: an event
        // at 0.5 fires once, at 1.5, and one at 0 fires twice, at 1 and 2.
        for (int lap = lapFrom; lap <= lapTo; lap++)
            foreach (var (time, method, arg) in clip.events)
            {
                float at = lap * len + time;
                // The second case lets an event at time 0 fire when playback starts from 0, which
                // the open start of the window would exclude.
                if (at > from && at <= to || (from == 0 && at == 0 && lap == 0)) Call(method, arg);
            }
    }

    /// <summary>
    /// Shared by all animators and guarded by its own lock. Failed lookups are stored as null, so
    /// reflection does not search again for a missing method.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    private void Call(string method, object? arg)
    {
        bool found = false;
        // Iterates over a copy because a handler may add or remove components. Every component in
        // it with a matching method is called, not just the first.
        foreach (var c in GameObject.components.ToArray())
        {
            var m = Resolve(c.GetType(), method, arg);
            if (m is null) continue;
            found = true;
            // Invoke wraps a handler's exception, so the inner one is reported, and the remaining
            // components still get their call.
            try { m.Invoke(c, m.GetParameters().Length == 0 ? null : [arg]); }
            catch (TargetInvocationException ex) { Engine.ReportException(ex.InnerException ?? ex, $"animation event {method} on '{Name}'"); }
        }
        if (!found) Engine.Log.Warning($"Animation event '{method}' on '{Name}' has no receiver.");
    }

    private static MethodInfo? Resolve(Type t, string name, object? arg)
    {
        lock (s_methods)
        {
            if (s_methods.TryGetValue((t, name), out var m)) return m;
            const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // With an argument, a one-parameter method is preferred and a parameterless one is the
            // fallback; without one, only a parameterless method matches. Private methods declared
            // on a base class are not returned by this search.
            m = t.GetMethods(F).FirstOrDefault(x => x.Name == name && x.GetParameters().Length == (arg is null ? 0 : 1))
                ?? t.GetMethods(F).FirstOrDefault(x => x.Name == name && x.GetParameters().Length == 0);
            s_methods[(t, name)] = m;
            return m;
        }
    }

    private void Apply()
    {
        var clip = _state?.Clip;
        if (clip is null) return;
        // A looping clip wraps, so 2.5 in a clip of length 2 reads 0.5; any other clip stops at
        // its end and holds the final pose.
        float t = clip.Loop ? _time % clip.Length : MathF.Min(_time, clip.Length);
        // A clip that has ended shows its last keys, however it is sampled.
        float curveTime = clip.SamplesPerSecond > 0 && (clip.Loop || t < clip.Length)
            ? MathF.Floor(t * clip.SamplesPerSecond) / clip.SamplesPerSecond : t;
        foreach (var (path, prop, keys) in clip.curves)
        {
            var target = path.Length == 0 ? Transform : Transform.Find(path);
            // A path that finds no object skips that track, so one clip can serve objects lacking
            // some of the children.
            if (target is null) continue;
            ApplyCurve(target, prop, Sample(keys, curveTime, step: prop == AnimProperty.Active));
        }
        foreach (var (path, frames) in clip.sprites)
        {
            var target = path.Length == 0 ? Transform : Transform.Find(path);
            if (target is null) continue;
            Sprite? s = frames[0].Sprite;
            // Picks the last frame already started; before the first frame's time the first one is
            // shown. The tolerance keeps float rounding from delaying a frame that is due now.
            foreach (var f in frames) if (f.Time <= t + 1e-5f) s = f.Sprite; else break;
            if (target.GameObject.GetComponent<Image>() is { } img) img.Sprite = s;
            else if (target.GameObject.GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = s;
        }
    }

    /// <summary>
    /// Holds the first value before the first key and the last value after the last. Between (0,0)
    /// and (2,10), time 0.5 is a quarter of the way and gives 2.5; with step it stays 0 until time
    /// 2.
    /// </summary>
    private static float Sample((float Time, float Value)[] keys, float t, bool step)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var (t0, v0) = keys[i - 1]; var (t1, v1) = keys[i];
            if (step) return t >= t1 ? v1 : v0;
            return t1 <= t0 ? v1 : MathUtil.Lerp(v0, v1, (t - t0) / (t1 - t0));
        }
        return keys[^1].Value;
    }

    /// <summary>
    /// Vector tracks replace one component and keep the rest, so separate X, Y and Z tracks can
    /// drive the same target.
    /// </summary>
    private static void ApplyCurve(Transform t, AnimProperty p, float v)
    {
        switch (p)
        {
            case AnimProperty.PositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
            case AnimProperty.PositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
            case AnimProperty.PositionZ: t.LocalPosition = t.LocalPosition with { Z = v }; break;
            case AnimProperty.ScaleX: t.LocalScale = t.LocalScale with { X = v }; break;
            case AnimProperty.ScaleY: t.LocalScale = t.LocalScale with { Y = v }; break;
            case AnimProperty.ScaleZ: t.LocalScale = t.LocalScale with { Z = v }; break;
            case AnimProperty.RotationZ: t.LocalEulerAngles = t.LocalEulerAngles with { Z = v }; break;
            case AnimProperty.Alpha:
                // Only the first kind found receives the alpha: a Graphic, then a SpriteRenderer,
                // then a CanvasGroup. A target with none of them is left alone.
                if (t.GameObject.GetComponent<Graphic>() is { } g) g.Color = g.Color with { A = v };
                else if (t.GameObject.GetComponent<SpriteRenderer>() is { } sr) sr.Color = sr.Color with { A = v };
                else if (t.GameObject.GetComponent<CanvasGroup>() is { } cg) cg.Alpha = v;
                break;
            case AnimProperty.FillAmount:
                if (t.GameObject.GetComponent<Image>() is { } img) img.FillAmount = v;
                break;
            // Sampled in steps, so the object switches at a key instead of when a blend crosses
            // 0.5.
            case AnimProperty.Active: t.GameObject.SetActive(v >= 0.5f); break;
        }
    }
}

/// <summary>Advances animators and particle emitters once per frame, after tweens.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<ParticleEmitter> _emitters = new();
    /// <summary>
    /// Reused between frames, so copying the list does not allocate a new one each time.
    /// </summary>
    private readonly List<Animator> _snapshot = new();
    private readonly List<ParticleEmitter> _emitterSnapshot = new();

    internal void Add(Animator a) => _animators.Add(a);
    internal void Remove(Animator a) => _animators.Remove(a);
    internal void Add(ParticleEmitter e) => _emitters.Add(e);
    internal void Remove(ParticleEmitter e) => _emitters.Remove(e);
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    public void Run(Engine engine)
    {
        float dt = engine.Time.DeltaTime;
        // A tick can enable or disable objects, which changes _animators, and changing a list
        // during foreach throws. An animator added meanwhile waits until the next frame.
        _snapshot.Clear(); _snapshot.AddRange(_animators);
        foreach (var a in _snapshot)
        {
            // An animator disabled by an earlier one in this pass is still in the snapshot, so it
            // is checked again here.
            if (!a.IsActiveAndEnabled) continue;
            // Caught per animator, so one failure does not stop the others or the emitters.
            try { a.Tick(dt); }
            catch (Exception ex) { engine.ReportException(ex, $"animator on '{a.Name}'"); }
        }
        // Copied after the animators have run, so an emitter registered by one of them is
        // simulated in this same frame.
        _emitterSnapshot.Clear(); _emitterSnapshot.AddRange(_emitters);
        foreach (var e in _emitterSnapshot)
        {
            if (!e.IsActiveAndEnabled) continue;
            try { e.Simulate(dt); }
            catch (Exception ex) { engine.ReportException(ex, $"particles on '{e.Name}'"); }
        }
    }
}
