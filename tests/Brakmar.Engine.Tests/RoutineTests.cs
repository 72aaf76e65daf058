/*
 * Fixes the timing rules of routines, delayed calls and work posted to the main thread, counted in
 * exact frames. Setup supplies a harness and a started Host, the tests start local iterator
 * methods on that Host, and Step or Advance moves time on. A routine runs up to its first yield
 * inside StartRoutine, so its first entry is there before any step. Many expected counts below
 * rest on that: one run at the start plus one for each step.
 */
using System.Collections;
using Brakmar.Engine.Testing;

namespace Brakmar.Engine.Tests;

public class RoutineTests
{
    private static (EngineHarness H, Host Host) Setup(double frame = 1.0 / 60)
    {
        // The harness must exist before the Host's object. The single step lets the Host start and
        // leaves the frame counter at 1. The caller owns the harness and disposes it through its
        // own using variable.
        var h = new EngineHarness(frameSeconds: frame);
        var host = new GameObject("Host").AddComponent<Host>();
        h.Step();
        return (h, host);
    }

    [Fact]
    public void First_step_runs_at_once_and_null_waits_one_frame()
    {
        var (h, host) = Setup();
        using var _ = h;
        var log = new List<long>();
        IEnumerator Body() { log.Add(h.Frame); yield return null; log.Add(h.Frame); yield return Wait.NextFrame; log.Add(h.Frame); }
        var r = host.StartRoutine(Body());
        Assert.Equal([1L], log);
        h.Step(2);
        // Started in frame 1, the body logs 1 at once, then 2 and 3 in the two steps. It reaches
        // its end within the second step, so the handle no longer counts as running.
        Assert.Equal([1L, 2L, 3L], log);
        Assert.False(r.IsRunning);
    }

    [Theory]
    [InlineData(0.6, 60, 36)]
    [InlineData(0.5, 60, 30)]
    [InlineData(0.1, 30, 3)]
    [InlineData(0.05, 60, 3)]
    public void Timed_wait_ends_on_the_right_frame(double seconds, int fps, int expectedFrames)
    {
        var (h, host) = Setup(1.0 / fps);
        using var _ = h;
        long start = h.Frame, end = -1;
        // The wait is a float, and 0.6 as a float is slightly more than 0.6. A strict comparison
        // with 36 frames of 1/60 s would end one frame late, so the wait needs some tolerance to
        // meet the expected count.
        IEnumerator Body() { yield return Wait.Seconds((float)seconds); end = h.Frame; }
        host.StartRoutine(Body());
        // Stopping one frame short proves the wait does not end early; the single step after it
        // proves it does not end late.
        h.Step(expectedFrames - 1);
        Assert.Equal(-1, end);
        h.Step();
        Assert.Equal(start + expectedFrames, end);
    }

    [Fact]
    public void Nested_routine_runs_to_its_end_before_the_parent_goes_on()
    {
        var (h, host) = Setup();
        using var _ = h;
        var log = new List<string>();
        IEnumerator Child() { log.Add("child-start"); yield return Wait.Seconds(0.1f); log.Add("child-end"); }
        // Yielding an iterator runs it as a nested routine. The child starts in the same call, and
        // the parent goes on in the same frame in which the child ends, after 0.1 s or 6 frames.
        IEnumerator Parent() { log.Add("parent-start"); yield return Child(); log.Add("parent-end"); }
        host.StartRoutine(Parent());
        Assert.Equal(["parent-start", "child-start"], log);
        h.Advance(0.1);
        Assert.Equal(["parent-start", "child-start", "child-end", "parent-end"], log);
    }

    [Fact]
    public void Waiting_on_a_routine_handle_and_on_predicates()
    {
        var (h, host) = Setup();
        using var _ = h;
        bool flag = false; int counter = 0;
        IEnumerator Other() { while (!flag) yield return null; }
        var other = host.StartRoutine(Other());
        var order = new List<string>();
        IEnumerator Waiter()
        {
            yield return other; order.Add("handle");
            yield return Wait.While(() => counter < 3); order.Add("while");
            yield return Wait.Until(() => true); order.Add("until-at-once");
        }
        host.StartRoutine(Waiter());
        // The waiter is held by the handle during these steps, because Other keeps looping while
        // flag is false.
        h.Step(5);
        Assert.Empty(order);
        flag = true;
        // Two steps leave room for Other to notice the flag in one frame and the waiter to resume
        // in that frame or the next. The waiter then stops at While, since counter is still 0.
        h.Step(2);
        Assert.Equal(["handle"], order);
        counter = 3;
        // One step is enough for both entries, because an Until whose condition already holds
        // costs no extra frame.
        h.Step();
        Assert.Equal(["handle", "while", "until-at-once"], order);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_late_update_in_the_same_frame()
    {
        var (h, host) = Setup();
        using var _ = h;
        var journal = new List<string>();
        new GameObject("P").AddComponent<Probe>(p => p.Journal = journal);
        // This step uses up the probe's Start, so after the journal is cleared a frame writes just
        // Update and LateUpdate.
        h.Step();
        IEnumerator Body() { yield return Wait.EndOfFrame; journal.Add("eof"); }
        host.StartRoutine(Body());
        journal.Clear();
        h.Step();
        // started outside a frame, so the first end of frame it sees is the next frame's
        Assert.Equal(["p:Update", "p:LateUpdate", "eof"], journal);
    }

    /// <summary>
    /// It has to be public because it is a parameter type of a public test method.
    /// </summary>
    public enum Ender { Destroy, DeactivateObject, StopOne, StopAll, DestroyComponent }

    [Theory]
    [InlineData(Ender.Destroy)]
    [InlineData(Ender.DeactivateObject)]
    [InlineData(Ender.StopOne)]
    [InlineData(Ender.StopAll)]
    [InlineData(Ender.DestroyComponent)]
    public void Routines_end_with_their_owner(Ender how)
    {
        var (h, host) = Setup();
        using var _ = h;
        int ticks = 0;
        // The loop never ends by itself, so a stopped handle can only come from the action under
        // test.
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var r = host.StartRoutine(Body());
        h.Step(2);
        switch (how)
        {
            case Ender.Destroy: GameObject.Destroy(host.GameObject); break;
            case Ender.DeactivateObject: host.GameObject.SetActive(false); break;
            case Ender.StopOne: host.StopRoutine(r); break;
            case Ender.StopAll: host.StopAllRoutines(); break;
            case Ender.DestroyComponent: GameObject.Destroy(host); break;
        }
        // Destruction takes effect at the end of a frame, so the routine may tick once more in
        // this step. The count is taken afterwards for that reason.
        h.Step();
        int after = ticks;
        h.Step(3);
        Assert.Equal(after, ticks);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Disabling_the_component_alone_keeps_its_routines()
    {
        var (h, host) = Setup();
        using var _ = h;
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        host.StartRoutine(Body());
        host.Enabled = false;
        h.Step(3);
        // One tick when the routine starts and one in each of the three steps make 4.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Routine_on_inactive_object_does_not_start()
    {
        var (h, host) = Setup();
        using var _ = h;
        host.GameObject.SetActive(false);
        bool ran = false;
        IEnumerator Body() { ran = true; yield break; }
        // Starting on an inactive object still returns a handle, which is not running, and the
        // body is not entered.
        var r = host.StartRoutine(Body());
        Assert.False(ran);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Invoke_and_invoke_repeating_fire_on_time_and_cancel()
    {
        var (h, host) = Setup();
        using var _ = h;
        var once = new List<long>(); var every = new List<long>();
        long f0 = h.Frame;
        host.Invoke(() => once.Add(h.Frame - f0), 0.5f);
        var rep = host.InvokeRepeating(() => every.Add(h.Frame - f0), 0.1f, 0.25f);
        Assert.True(host.IsInvoking);
        h.Advance(1.0);
        Assert.Equal([30L], once);
        // At 60 frames a second, 0.1 s is 6 frames and 0.25 s is 15, giving 6, 21, 36 and 51. The
        // next call would fall on 66, past the 60 frames advanced.
        Assert.Equal([6L, 21L, 36L, 51L], every);
        host.CancelInvokes();
        h.Advance(1.0);
        // Without the cancel, the second 60 frames would have added calls at 66, 81, 96 and 111.
        Assert.Equal(4, every.Count);
        Assert.False(rep.IsRunning);
        Assert.False(host.IsInvoking);
    }

    [Fact]
    public void Exception_in_a_routine_ends_only_that_routine()
    {
        var (h, host) = Setup();
        using var _ = h;
        h.FailOnException = false;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("x"); }
        int ok = 0;
        IEnumerator Good() { while (true) { ok++; yield return null; } }
        var bad = host.StartRoutine(Bad());
        host.StartRoutine(Good());
        h.Step(2);
        Assert.False(bad.IsRunning);
        Assert.Single(h.Exceptions);
        // Good ticks once at the start and once in each of two steps, including the one in which
        // Bad throws.
        Assert.Equal(3, ok);
    }

    [Fact]
    public void Posted_work_runs_on_the_main_thread_during_the_next_frame()
    {
        var (h, host) = Setup();
        using var _ = h;
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1; long ranAt = -1;
        var t = new Thread(() => h.Engine.MainThread.Post(() => { ranOn = Environment.CurrentManagedThreadId; ranAt = h.Frame; }));
        // Joining makes sure the work has been posted before the check, so the -1 shows that it
        // was queued and not run on the posting thread.
        t.Start(); t.Join();
        Assert.Equal(-1, ranOn);
        h.Step();
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(h.Frame, ranAt);
    }

    [Fact]
    public async Task Awaited_continuation_through_the_engine_context_lands_in_a_frame()
    {
        using var h = new EngineHarness();
        var ctx = h.Engine.MainThread.SynchronizationContext;
        var tcs = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        long ranAt = -1;
        // No step has been taken yet, so a callback that runs during the first step sees frame 1.
        // The -1 checked before that step shows that Post only queues.
        ctx.Post(_ => ranAt = h.Frame, null);
        await Task.Run(() => tcs.SetResult(1));
        Assert.Equal(-1, ranAt);
        h.Step();
        Assert.Equal(1, ranAt);
    }
}
