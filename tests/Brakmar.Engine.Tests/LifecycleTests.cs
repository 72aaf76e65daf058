/*
 * Pins down when the engine calls a component's hooks, and how game objects are activated, nested,
 * found, placed and destroyed. Each test creates its own EngineHarness first, because the
 * GameObject constructors and static calls take no engine argument and need one to be running.
 * Frames pass when a test calls Step, so assertions placed between steps separate what happens at
 * once from what waits for a frame. Hook order is read from a list that the Probe components write
 * into.
 */
using Brakmar.Engine.Testing;

namespace Brakmar.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_over_a_life()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var go = new GameObject("A");
        // The callback sets Journal before Awake runs. The object is active, so Awake and OnEnable
        // have both fired by the time AddComponent returns, with no step needed.
        go.AddComponent<Probe>(p => p.Journal = journal);
        Assert.Equal(["p:Awake", "p:OnEnable"], journal);

        h.Step();
        Assert.Equal(["p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:LateUpdate"], journal);

        journal.Clear();
        go.SetActive(false);
        h.Step();
        go.SetActive(true);
        h.Step();
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed); // only at the end of the frame
        h.Step();
        Assert.True(go.IsDestroyed);
        // The first step adds nothing, since the object is inactive then. Reactivating gives
        // OnEnable but no second Awake or Start. The object marked for destruction still gets a
        // full Update and LateUpdate before OnDisable and OnDestroy.
        Assert.Equal(["p:OnDisable", "p:OnEnable", "p:Update", "p:LateUpdate", "p:Update", "p:LateUpdate", "p:OnDisable", "p:OnDestroy"], journal);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated_and_builders_set_fields_first()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var go = new GameObject("A");
        go.SetActive(false);
        Probe probe;
        // The build scope holds back Awake even though SetActive(true) is called inside it. The
        // hooks run when the scope is disposed, so fields assigned after AddComponent are already
        // in place when Awake reads them.
        using (h.Engine.BeginBuild())
        {
            probe = go.AddComponent<Probe>();
            probe.Journal = journal;
            probe.Label = "wired";
            go.SetActive(true);
            Assert.Empty(journal);
        }
        Assert.Equal("wired", probe.SeenAtAwake);
        Assert.Equal(["wired:Awake", "wired:OnEnable"], journal);
    }

    [Fact]
    public void Disabled_component_skips_update_and_starts_only_once_enabled()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        // Switching Enabled off in the callback does not stop Awake, which depends on the object
        // being active. OnEnable, Start and the updates wait until Enabled is set.
        var p = new GameObject("A").AddComponent<Probe>(x => { x.Journal = journal; x.Enabled = false; });
        h.Step(2);
        Assert.Equal(["p:Awake"], journal);
        p.Enabled = true;
        h.Step();
        Assert.Equal(["p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:LateUpdate"], journal);
    }

    [Fact]
    public void Children_follow_parent_activity_and_destruction()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.Transform);
        child.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "c"; });
        parent.SetActive(false);
        // Deactivating the parent changes the child's ActiveInHierarchy but leaves its own
        // ActiveSelf flag alone.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Contains("c:OnDisable", journal);
        GameObject.Destroy(parent);
        h.Step();
        Assert.True(child.IsDestroyed);
        // OnDisable already ran when the parent was deactivated, so destruction adds OnDestroy as
        // the last entry.
        Assert.Equal("c:OnDestroy", journal[^1]);
    }

    [Fact]
    public void Find_by_name_path_tag_type_and_child_index()
    {
        using var h = new EngineHarness();
        var canvas = new GameObject("Canvas");
        var panel = new GameObject("Panel", canvas.Transform);
        var a = new GameObject("Button", panel.Transform) { Tag = "Shield" };
        var b = new GameObject("Label", panel.Transform);
        var hidden = new GameObject("Hidden", panel.Transform);
        hidden.AddComponent<Host>();
        hidden.SetActive(false);

        Assert.Same(a, GameObject.Find("Button"));
        Assert.Same(b, GameObject.Find("Canvas/Panel/Label"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Same(hidden, h.Engine.FindIncludingInactive("Hidden"));
        Assert.Same(a, GameObject.FindWithTag("Shield"));
        Assert.Same(b, panel.Transform.GetChild(1).GameObject);
        // Inactive children keep their place in the order: Button is 0, Label 1 and Hidden 2.
        Assert.Equal(2, hidden.Transform.SiblingIndex);
        Assert.Null(h.Engine.FindObjectOfType<Host>());
        Assert.NotNull(h.Engine.FindObjectOfType<Host>(includeInactive: true));

        b.Transform.SetAsFirstSibling();
        Assert.Same(b, panel.Transform.GetChild(0).GameObject);
        // Reordering leaves three children, so the valid indices are 0 to 2 and 3 is the first one
        // out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => panel.Transform.GetChild(3));
    }

    [Fact]
    public void World_position_follows_parent_scale_and_rotation()
    {
        using var h = new EngineHarness();
        var parent = new GameObject("P");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalScale = new(2, 2, 1);
        parent.Transform.LocalEulerAngles = new(0, 0, 90);
        var child = new GameObject("C", parent.Transform);
        child.Transform.LocalPosition = new(1, 0, 0);
        // Scale applies first, then rotation, then the parent's position: (1, 0, 0) doubles to (2,
        // 0, 0), turns 90 degrees about Z to (0, 2, 0), and adding (10, 0, 0) gives (10, 2, 0).
        var p = child.Transform.Position;
        Assert.Equal(10f, p.X, 3);
        Assert.Equal(2f, p.Y, 3);

        // With no parent, local and world values coincide, so keeping the world pose means the
        // local position becomes (10, 2, 0) and the parent's 90 degree turn moves into the child.
        child.Transform.SetParent(null, keepWorld: true);
        Assert.Equal(10f, child.Transform.LocalPosition.X, 3);
        Assert.Equal(2f, child.Transform.LocalPosition.Y, 3);
        Assert.Equal(90f, child.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Exceptions_in_hooks_are_reported_and_the_frame_goes_on()
    {
        // With FailOnException off, the exception is collected in h.Exceptions for the test to
        // count.
        using var h = new EngineHarness { FailOnException = false };
        var journal = new List<string>();
        // The throwing component is created before the probe, so the probe's Update entry shows
        // that the frame went on past the failure.
        new GameObject("Bad").AddComponent<Thrower>();
        new GameObject("Good").AddComponent<Probe>(p => p.Journal = journal);
        h.Step();
        Assert.Single(h.Exceptions);
        Assert.Contains("p:Update", journal);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
