/*
 * Tests loading scenes, keeping objects across a load, and building objects from templates.
 * WithScenes registers two small scenes whose probes write to the same list as the SceneLoaded
 * handler, so one list shows the order of events across both scenes. Scenes and templates must be
 * registered under a name before they are loaded or instantiated. A load takes effect as frames
 * pass, so the tests compare the active scene before and after each step.
 */
using System.Collections;
using Brakmar.Engine.Testing;

namespace Brakmar.Engine.Tests;

public class SceneTests
{
    private static EngineHarness WithScenes(List<string> events)
    {
        var h = new EngineHarness();
        // The label tells the two scenes' entries apart in the shared list. The caller disposes
        // the returned harness.
        h.Engine.Scenes.Register("Login", s => new GameObject("LoginRoot").AddComponent<Probe>(p => { p.Journal = events; p.Label = "login"; }));
        h.Engine.Scenes.Register("Main", s => new GameObject("MainRoot").AddComponent<Probe>(p => { p.Journal = events; p.Label = "main"; }));
        h.Engine.Scenes.SceneLoaded += s => events.Add("loaded:" + s.Name);
        return h;
    }

    [Fact]
    public void Single_load_switches_at_the_end_of_the_frame_and_keeps_marked_roots()
    {
        var events = new List<string>();
        using var h = WithScenes(events);
        h.LoadScene("Login");
        var kept = new GameObject("Popup");
        kept.AddComponent<Probe>(p => { p.Journal = events; p.Label = "popup"; });
        kept.KeepAcrossScenes();
        var keptChild = new GameObject("Layer", kept.Transform);
        var stray = new GameObject("Stray", h.Find("LoginRoot").Transform);
        stray.KeepAcrossScenes(); // only roots can be kept: it goes with its scene
        h.Step();
        var loginRoot = h.Find("LoginRoot");

        // Clearing after the step drops the Awake, OnEnable and Start entries, so the list below
        // holds just the frame of the switch.
        events.Clear();
        h.Engine.Scenes.Load("Main");
        Assert.Equal("Login", h.Engine.Scenes.ActiveSceneName);
        h.Step();
        Assert.Equal("Main", h.Engine.Scenes.ActiveSceneName);
        Assert.True(loginRoot.IsDestroyed);
        Assert.True(stray.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        // A kept root no longer belongs to a scene, which is why unloading Login leaves it and its
        // child alone.
        Assert.Null(kept.Scene);
        // the old scene's objects update this frame, go at its end, then the new scene builds and wakes
        Assert.Equal(["login:Update", "popup:Update", "login:LateUpdate", "popup:LateUpdate",
                      "login:OnDisable", "login:OnDestroy", "main:Awake", "main:OnEnable", "loaded:Main"], events);
        // The new scene wakes at the end of the switching frame, so its Start has to wait for this
        // one.
        h.Step();
        Assert.Contains("main:Start", events);
    }

    [Fact]
    public void Async_load_reports_progress_then_completion_and_is_yieldable()
    {
        var events = new List<string>();
        using var h = WithScenes(events);
        h.LoadScene("Login");
        var keeper = new GameObject("Keeper");
        keeper.KeepAcrossScenes();
        // The host sits on a kept object because a routine ends with its owner, and this one has
        // to outlive the Login scene.
        var host = keeper.AddComponent<Host>();
        h.Step();

        SceneLoad? op = null; bool afterYield = false; bool completed = false;
        IEnumerator Body()
        {
            op = h.Engine.Scenes.LoadAsync("Main");
            op.Completed += _ => completed = true;
            yield return op;
            afterYield = true;
        }
        host.StartRoutine(Body());
        // StartRoutine runs the body up to its first yield, so op is already set here.
        Assert.Equal(0f, op!.Progress);
        h.Step();
        // The first frame brings progress to 0.9 with the old scene still active. The switch and
        // the Completed event come in the second frame.
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal("Login", h.Engine.Scenes.ActiveSceneName);
        h.Step();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal("Main", h.Engine.Scenes.ActiveSceneName);
        // The routine is checked after one more step, which leaves it a frame to resume once the
        // load is done.
        h.Step();
        Assert.True(afterYield);
    }

    [Fact]
    public void Unknown_scene_and_template_names_fail_clearly()
    {
        using var h = new EngineHarness();
        // The unknown name is refused in the call itself, not at the end of the frame, and the
        // message contains it.
        Assert.Contains("Nope", Assert.Throws<KeyNotFoundException>(() => h.Engine.Scenes.Load("Nope")).Message);
        Assert.Contains("Ghost", Assert.Throws<KeyNotFoundException>(() => h.Engine.Instantiate("Ghost")).Message);
    }

    [Fact]
    public void Template_builds_a_named_copy_under_a_parent_before_waking_it()
    {
        using var h = new EngineHarness();
        h.Engine.Templates.Register("PrefabsZor/Purchaser", root =>
        {
            root.Transform.LocalPosition = new(0, 220, 0);
            new GameObject("Child0", root.Transform);
            var p = root.AddComponent<Probe>();
            // The label is set after AddComponent returns, so Awake must be held back until the
            // builder finishes. Otherwise SeenAtAwake would be the default "p".
            p.Label = "wired";
        });
        var parent = new GameObject("Canvas");
        parent.Transform.LocalPosition = new(5, 5, 0);
        var a = h.Engine.Instantiate("PrefabsZor/Purchaser", parent.Transform);
        var b = h.Engine.Instantiate("PrefabsZor/Purchaser");
        // The copy is named after the last part of the template's path.
        Assert.Equal("Purchaser", a.Name);
        Assert.NotSame(a, b);
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Equal(220f, a.Transform.LocalPosition.Y);
        // The parent has no scale or rotation, so the heights simply add up: 5 + 220 = 225.
        Assert.Equal(225f, a.Transform.Position.Y);
        Assert.Equal("Child0", a.Transform.GetChild(0).Name);
        Assert.Equal("wired", a.GetComponent<Probe>()!.SeenAtAwake);
    }
}
