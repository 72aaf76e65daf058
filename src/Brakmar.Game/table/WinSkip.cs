using System.Runtime.CompilerServices;
using Brakmar.Engine;

namespace Brakmar.Game.Table;

/// <summary>
/// The press that brings a count or a win show to its end. Every count running holds a lease; a press marks
/// every lease taken before it, and each count then jumps to its final value at its next step. One per engine.
/// </summary>
public sealed class WinSkip
{
    static readonly ConditionalWeakTable<Brakmar.Engine.Engine, WinSkip> PerEngine = new();

    public static WinSkip Of(Brakmar.Engine.Engine engine) => PerEngine.GetValue(engine, e => new WinSkip(e));
    public static WinSkip Current => Of(Brakmar.Engine.Engine.RequireCurrent());

    readonly Brakmar.Engine.Engine _engine;
    readonly List<Lease> _leases = new();
    static readonly Predicate<Lease> Over = l => l.Over;

    WinSkip(Brakmar.Engine.Engine engine) => _engine = engine;

    /// <summary>Presses taken so far.</summary>
    public int Presses { get; private set; }

    double Now => _engine.Time.Now;
    long Frame => _engine.Time.FrameCount;

    /// <summary>A count or show begins; it stays live for <paramref name="aliveFor"/> seconds unless refreshed or ended.</summary>
    public Lease Begin(double aliveFor)
    {
        var lease = new Lease(this, Presses);
        lease.KeepAlive(aliveFor);
        _leases.Add(lease);
        return lease;
    }

    /// <summary>Something a press would bring to its end is running.</summary>
    public bool Active
    {
        get
        {
            for (int i = 0; i < _leases.Count; i++)
                if (!_leases[i].Over) return true;
            if (_leases.Count > 0) _leases.RemoveAll(Over);
            return false;
        }
    }

    /// <summary>The player's press: every count running now goes to its end.</summary>
    public bool Press()
    {
        if (!Active) return false;
        Presses++;
        return true;
    }

    /// <summary>
    /// One running count. Its <see cref="Wait"/> is a timed wait that ends early on a press; a routine killed with
    /// its scene lets the lease lapse once its last wait has run out, so a lost count never holds the press.
    /// </summary>
    public sealed class Lease : IYieldable
    {
        readonly WinSkip _owner;
        readonly int _pressesAtStart;
        double _until, _deadline;
        long _yieldedAt;

        internal Lease(WinSkip owner, int presses)
        {
            _owner = owner;
            _pressesAtStart = presses;
        }

        public bool Done { get; private set; }

        /// <summary>Presses since this count began (a show takes a second press to go on).</summary>
        public int PressesSince => _owner.Presses - _pressesAtStart;
        public bool Skipped => PressesSince > 0;

        internal bool Over => Done || _owner.Now > _until;

        public void KeepAlive(double seconds) => _until = Math.Max(_until, _owner.Now + seconds + 0.1);

        public void End() => Done = true;

        /// <summary>Waits <paramref name="seconds"/> (at least one frame), or less when a press comes; yield the result.</summary>
        public Lease Wait(double seconds)
        {
            _deadline = _owner.Now + seconds;
            _yieldedAt = _owner.Frame;
            KeepAlive(seconds);
            return this;
        }

        public bool IsComplete => Skipped || (_owner.Frame > _yieldedAt && _owner.Now >= _deadline - 1e-7);
    }
}
