using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Content;

namespace Brakmar.Game.Minigames;

/// <summary>Where a thrown ball ends: a pocket (0 and up), back at the launcher, or stopped elsewhere.</summary>
public static class ThrowOutcome
{
    public const int RETURNED = -1;
    public const int STUCK = -2;
}

/// <summary>The ball's pose and motion at one physics step.</summary>
public readonly record struct BallState(Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity);

/// <summary>
/// A throw as the physics played it: the ball's pose at every fixed step from the push on, where it ended, and the
/// step at which it entered its pocket or the return zone.
/// </summary>
public sealed class Trajectory
{
    public required int Force { get; init; }
    public required int Outcome { get; init; }
    /// <summary>The step whose pose first lies in the pocket's or the return zone's trigger.</summary>
    public required int EventStep { get; init; }
    public required Vector3[] Positions { get; init; }
    public required Quaternion[] Rotations { get; init; }
    /// <summary>The ball at the last step, at rest against the launcher after a return.</summary>
    public required BallState End { get; init; }
    public int Steps => Positions.Length;
}

/// <summary>
/// The ball game's board alone, in a physics world of its own, where throws are tried before the player makes
/// them: the server decides the pocket, and the game throws the ball with a force that the board's own physics
/// brings into that pocket. What the player then sees is that very throw, step by step.
/// </summary>
public sealed class ThrowLab : IDisposable
{
    /// <summary>Most steps a throw is followed: twelve seconds.</summary>
    public const int MAX_STEPS = 720;
    /// <summary>Steps after the push before the return zone catches the ball (the live zone re-arms after 0.2 s).</summary>
    public const int ZONE_ARMED_AFTER = 12;
    /// <summary>Steps the ball is followed into its pocket once caught, so it settles there.</summary>
    public const int SETTLE_STEPS = 30;
    /// <summary>Most steps a returned ball is followed back to the launcher, where it comes to rest or nearly.</summary>
    public const int RETURN_STEPS = 150;

    readonly Brakmar.Engine.Engine _engine;
    readonly Rigidbody _ball;
    readonly Probe[] _slots;
    readonly Probe _zone;
    readonly float _dt;

    /// <summary>The pose of the ball resting against the launcher, where every first throw starts.</summary>
    public BallState Rest { get; }

    public ThrowLab()
    {
        var live = Brakmar.Engine.Engine.Current;
        _engine = new Brakmar.Engine.Engine(new EngineOptions { Clock = new ManualClock(1.0 / 60.0), AssetsDirectory = live?.Options.AssetsDirectory, Log = new EngineLog { WriteToConsole = false } });
        // A new engine makes itself the thread's current one; the live scene stays the current one.
        live?.MakeCurrent();
        _dt = _engine.Time.FixedDeltaTime;
        AbordajeScene.BuildBoard(_engine, out _ball, out var zone, out var slots);
        _zone = zone.AddComponent<Probe>(p => p.Ball = _ball.GameObject);
        _slots = slots.Select(s => s.AddComponent<Probe>(p => p.Ball = _ball.GameObject)).ToArray();
        _ball.Constraints = FreezeConstraints.None;
        Rest = new BallState(_ball.Transform.Position, _ball.Transform.Rotation, Vector3.Zero, Vector3.Zero);
    }

    /// <summary>Plays a throw of <paramref name="force"/> from <paramref name="start"/> along <paramref name="direction"/>,
    /// yielding every <paramref name="stepsPerYield"/> steps so a frame is not held up; the result is in <paramref name="into"/>.</summary>
    public IEnumerator Throw(BallState start, Quaternion direction, int force, Action<Trajectory> into, int stepsPerYield = int.MaxValue)
    {
        var t = _ball.Transform;
        t.Position = start.Position;
        t.Rotation = direction;
        _ball.Velocity = start.Velocity;
        _ball.AngularVelocity = start.AngularVelocity;
        foreach (var s in _slots) s.Reset(open: true);
        _zone.Reset(open: true);
        _zone.Collider!.Enabled = false;
        _ball.AddForce(t.Forward * force, ForceMode.Force);

        var positions = new List<Vector3>(360);
        var rotations = new List<Quaternion>(360);
        int outcome = ThrowOutcome.STUCK, eventStep = -1, still = 0, settleUntil = -1;
        for (int step = 0; step < MAX_STEPS; step++)
        {
            if (step == ZONE_ARMED_AFTER) _zone.Collider!.Enabled = true;
            _engine.Physics.Step(_dt);
            positions.Add(t.Position);
            rotations.Add(t.Rotation);
            if (eventStep < 0)
            {
                for (int i = 0; i < _slots.Length && eventStep < 0; i++)
                    if (_slots[i].Entered)
                    {
                        outcome = i;
                        eventStep = step;
                        _slots[i].Reset(open: false);
                        settleUntil = step + SETTLE_STEPS;
                    }
                if (eventStep < 0 && _zone.Entered)
                {
                    outcome = ThrowOutcome.RETURNED;
                    eventStep = step;
                    _zone.Collider!.Enabled = false;
                }
            }
            if (settleUntil >= 0 && step >= settleUntil) break;
            if (outcome == ThrowOutcome.RETURNED && step >= eventStep + RETURN_STEPS) break;
            // Resting: back at the launcher after a return, or stuck where no trigger holds it.
            still = _ball.Velocity.LengthSquared() < 0.02f * 0.02f && _ball.AngularVelocity.LengthSquared() < 0.05f ? still + 1 : 0;
            if (still >= 20 && step > ZONE_ARMED_AFTER && outcome < 0) break;
            if ((step + 1) % stepsPerYield == 0) yield return null;
        }
        into(new Trajectory
        {
            Force = force,
            Outcome = outcome,
            EventStep = eventStep,
            Positions = positions.ToArray(),
            Rotations = rotations.ToArray(),
            End = new BallState(t.Position, t.Rotation, _ball.Velocity, _ball.AngularVelocity),
        });
    }

    /// <summary>The same throw played to its end at once.</summary>
    public Trajectory ThrowNow(BallState start, Quaternion direction, int force)
    {
        Trajectory? result = null;
        var run = Throw(start, direction, force, r => result = r);
        while (run.MoveNext()) { }
        return result!;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>Notes the ball entering its object's trigger.</summary>
    sealed class Probe : Component
    {
        public GameObject? Ball;
        public bool Entered;
        public Collider? Collider => GetComponent<MeshCollider>() as Collider ?? GetComponent<BoxCollider>();

        public void Reset(bool open)
        {
            Entered = false;
            // A caught ball's pocket closes its lid over it, as the live pocket does.
            if (GetComponent<MeshCollider>() is { } mouth) mouth.Enabled = open;
            if (GetComponent<MeshCollider>() is not null && GetComponent<BoxCollider>() is { } lid) lid.Enabled = !open;
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.GameObject == Ball) Entered = true;
        }
    }
}
