/*
 * Checks collisions, triggers, forces, drag and frozen bodies by running small scenes for a set
 * time and looking at where the ball ends up. Ball and Box build the scenes, and Counter records
 * the contact events of the object it is attached to. The tests assert on event lists and on
 * positions or velocities within a tolerance, except the repeatability test, which compares
 * exactly.
 */
using System.Numerics;
using Brakmar.Engine.Testing;

namespace Brakmar.Engine.Tests;

public class PhysicsTests
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Entries hold the kind of contact and the other collider's name, in order of arrival, so
        /// a repeated event shows up as an extra entry.
        /// </summary>
        public List<string> Events = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);
        protected internal override void OnCollisionEnter(Collider other) => Events.Add("hit:" + other.Name);
    }

    private static GameObject Ball(Vector3 at, float radius = 0.25f)
    {
        // The name matters: the trigger tests expect "Bola" in their event strings.
        var ball = new GameObject("Bola");
        ball.Transform.Position = at;
        ball.AddComponent<SphereCollider>(c => c.Radius = radius);
        ball.AddComponent<Rigidbody>(r => r.Mass = 1f);
        return ball;
    }

    private static GameObject Box(string name, Vector3 at, Vector3 size, bool trigger = false)
    {
        var box = new GameObject(name);
        box.Transform.Position = at;
        box.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return box;
    }

    [Fact]
    public void A_ball_falling_through_a_trigger_onto_the_floor_raises_enter_once()
    {
        using var h = new EngineHarness();
        // A box is centred on its position, so this floor's top lies at y = 0 and the slot spans 0
        // to 1. A ball of radius 0.25 comes to rest with its centre at 0.25, still inside the
        // slot, which is why no exit is expected.
        Box("Floor", new(0, -0.5f, 0), new(10, 1, 10));
        var slot = Box("Slot3", new(0, 0.5f, 0), new(2, 1, 2), trigger: true);
        var slotCounter = slot.AddComponent<Counter>();
        var ball = Ball(new(0, 3, 0));
        var ballCounter = ball.AddComponent<Counter>();
        h.Advance(3);
        Assert.Equal(["enter:Bola"], slotCounter.Events);
        Assert.Equal(["enter:Slot3", "hit:Floor"], ballCounter.Events);
        Assert.Equal(0.25f, ball.Transform.Position.Y, 1); // resting on the floor, inside the slot
    }

    [Fact]
    public void Leaving_a_trigger_raises_exit()
    {
        using var h = new EngineHarness();
        // The zone spans -0.5 to 0.5 in y and there is no floor, so the ball falls in from above
        // and out below.
        var zone = Box("Zone", new(0, 0, 0), new(1, 1, 1), trigger: true);
        var c = zone.AddComponent<Counter>();
        var ball = Ball(new(0, 2, 0));
        h.Advance(2);
        Assert.Equal(["enter:Bola", "exit:Bola"], c.Events);
        Assert.True(ball.Transform.Position.Y < -1);
    }

    [Fact]
    public void Frozen_body_stays_and_release_plus_force_moves_it_along_its_forward()
    {
        using var h = new EngineHarness();
        Box("Floor", new(0, -0.5f, 0), new(20, 1, 40));
        var ball = Ball(new(0, 0.25f, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Constraints = FreezeConstraints.All;
        rb.UseGravity = true;
        // Assigning Position still moves a frozen body. The constraint stops the simulation from
        // moving it, so it stays at 2 although gravity is on.
        ball.Transform.Position = new(0, 2, 0);
        h.Advance(1);
        Assert.Equal(2f, ball.Transform.Position.Y, 3);
        rb.Constraints = FreezeConstraints.None;
        ball.Transform.Position = new(0, 0.25f, 0);
        h.Step();
        rb.AddForce(ball.Transform.Forward * 400f);
        h.Advance(0.5);
        Assert.True(ball.Transform.Position.Z > 1.5f, $"z = {ball.Transform.Position.Z}");
        // The ball has not been turned, so its Forward is +Z and X should stay near 0.
        Assert.Equal(0f, ball.Transform.Position.X, 2);
    }

    [Fact]
    public void Same_inputs_give_the_same_motion()
    {
        float Run()
        {
            using var h = new EngineHarness();
            Box("Floor", new(0, -0.5f, 0), new(20, 1, 40));
            var ball = Ball(new(0.3f, 1, 0));
            h.Step();
            ball.GetComponent<Rigidbody>()!.AddForce(new Vector3(30, 0, 200));
            h.Advance(2);
            // Both horizontal coordinates go into one number, and the two runs are compared
            // without a tolerance, so small differences in the simulation can fail the test.
            return ball.Transform.Position.X * 1000 + ball.Transform.Position.Z;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Drag_slows_a_body_and_impulse_changes_velocity_at_once()
    {
        using var h = new EngineHarness();
        var ball = Ball(Vector3.Zero);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Mass = 2f;
        h.Step();
        rb.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse);
        h.Step();
        // An impulse of 10 on a mass of 2 gives 10 / 2 = 5, whatever the length of the step.
        // Gravity is off and no drag has been set yet.
        Assert.Equal(5f, rb.Velocity.X, 2);
        rb.Drag = 5f;
        h.Advance(1);
        // For scale, smooth exponential decay at a drag of 5 for one second leaves 5 * e^-5, about
        // 0.03, which is well under the limit.
        Assert.True(rb.Velocity.X < 0.1f);
    }

    [Fact]
    public void Mesh_trigger_detects_a_ball()
    {
        using var h = new EngineHarness();
        var zone = new GameObject("Return");
        zone.Transform.Position = new(0, 0, 0);
        // a flat square the ball falls through
        zone.AddComponent<MeshCollider>(m => { m.Mesh = Mesh.Quad(4, 4); m.IsTrigger = true; });
        var c = zone.AddComponent<Counter>();
        Ball(new(0, 1, 0));
        h.Advance(1.5);
        // Looks at the first event alone, so a later exit does not matter. With no events the
        // value is null and the assertion fails normally.
        Assert.Equal("enter:Bola", c.Events.FirstOrDefault());
    }
}
