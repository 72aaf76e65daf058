/*
 * Checks easing curves and the life of a tween: delay, progress, completion, pause, kill and
 * loops. Easing is tested as a pure function. The other tests start tweens on objects inside an
 * EngineHarness and move time by whole frames with Step or by seconds with Advance. The harness
 * runs 60 frames per second, so durations turn into exact frame counts.
 */
using System.Collections;
using System.Numerics;
using Brakmar.Engine.Testing;

namespace Brakmar.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Worked by hand: OutQuad is 1 - (1 - t)², so 0.5 gives 0.75; the first half of InOutQuad is
    /// 2t², so 0.25 gives 0.125; OutCubic is 1 - (1 - t)³, so 0.5 gives 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    public void Easing_midpoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Every_easing_starts_at_0_and_ends_exactly_at_1()
    {
        // Goes through the enum itself, so a newly added easing is covered without editing the
        // test. The comparison has no tolerance: a curve that ends a rounding error away from 1
        // fails.
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
        }
        // elastic-out overshoots on the way
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(Ease.OutElastic, i / 100f) > 1f);
    }

    [Fact]
    public void Move_ends_on_the_right_frame_with_the_exact_end_value_then_completes()
    {
        using var h = new EngineHarness();
        var t = new GameObject("T").Transform;
        t.LocalPosition = new(0, -1200, 0);
        int completions = 0;
        var tw = t.TweenLocalMoveY(-800, 0.5f).OnComplete(() => completions++);
        // Half a second is 30 frames. After 29, OutQuad has 400 * (1/30)² = 0.44 left to go, so y
        // is about -800.44 and the tween is still active.
        h.Step(29);
        Assert.True(tw.IsActive);
        Assert.InRange(t.LocalPosition.Y, -801f, -800.01f);
        h.Step();
        Assert.Equal(-800f, t.LocalPosition.Y);
        Assert.True(tw.IsCompleted);
        Assert.Equal(1, completions);
        // Further frames must not call the completion handler again.
        h.Step(5);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Default_easing_is_out_quad_and_start_is_read_after_the_delay()
    {
        using var h = new EngineHarness();
        var t = new GameObject("T").Transform;
        var tw = t.TweenLocalMoveX(100, 1f).SetDelay(0.5f);
        Assert.Equal(Ease.OutQuad, tw.Ease);
        h.Advance(0.25);
        t.LocalPosition = new(50, 0, 0); // moved before the tween begins: it starts from here
        // The first 0.25 uses up the delay and the next 0.5 is half of the duration. From 50 that
        // gives 50 + 50 * 0.75 = 87.5; a start value read at creation would give 75.
        h.Advance(0.25 + 0.5);
        Assert.Equal(50 + 50 * 0.75f, t.LocalPosition.X, 1);
    }

    [Fact]
    public void Kill_with_and_without_completing_and_kill_by_target()
    {
        using var h = new EngineHarness();
        var a = new GameObject("A").Transform; var b = new GameObject("B").Transform;
        bool aDone = false, bDone = false;
        var ta = a.TweenScale(2f, 1f).OnComplete(() => aDone = true);
        var tb = b.TweenLocalMove(new Vector3(10, 10, 0), 1f).OnComplete(() => bDone = true);
        var tb2 = b.TweenLocalRotate(new Vector3(0, 0, 7), 1f);
        h.Step(10);
        ta.Kill();
        Assert.False(aDone);
        Assert.True(ta.IsKilled);
        // Killing by game object reaches both tweens made from its transform, hence 2. With
        // complete set they jump to their end values and run their handlers, unlike the plain Kill
        // above.
        Assert.Equal(2, h.Engine.Tweens.Kill(b.GameObject, complete: true));
        Assert.True(bDone);
        Assert.Equal(new Vector3(10, 10, 0), b.LocalPosition);
        Assert.Equal(7f, b.LocalEulerAngles.Z, 3);
        h.Step();
        Assert.Equal(0, h.Engine.Tweens.Count);
    }

    [Fact]
    public void Paused_tween_holds_and_destroyed_target_stops_it()
    {
        using var h = new EngineHarness();
        var go = new GameObject("A");
        var img = go.AddComponent<Image>();
        var fill = img.TweenFill(0f, 1f).SetEase(Ease.Linear);
        h.Step(30);
        fill.Pause();
        float held = img.FillAmount;
        h.Step(30);
        Assert.Equal(held, img.FillAmount);
        // Resumed before the object is destroyed, so the tween is running when its target goes
        // away. It must then count as killed, not completed.
        fill.Play();
        GameObject.Destroy(go);
        h.Step(2);
        Assert.True(fill.IsKilled);
        Assert.False(fill.IsCompleted);
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween_and_loops_repeat()
    {
        using var h = new EngineHarness();
        var host = new GameObject("H").AddComponent<Host>();
        var img = host.GameObject.AddComponent<Image>();
        long endedAt = -1;
        IEnumerator Body() { yield return img.TweenFade(0f, 0.2f); endedAt = h.Frame; }
        host.StartRoutine(Body());
        long f0 = h.Frame;
        var pulse = host.Transform.TweenScale(1.1f, 0.1f).SetLoops(4, LoopType.Yoyo).SetEase(Ease.Linear);
        h.Advance(0.3);
        // The fade lasts 0.2 s, 12 frames, and the routine resumes in the very frame in which the
        // tween ends, not one later.
        Assert.Equal(f0 + 12, endedAt);
        Assert.Equal(0f, img.Color.A);
        // Four loops of 0.1 s need 0.4 s, and 0.5 s have now passed. The scale went 1, 1.1, 1,
        // 1.1, 1.
        h.Advance(0.2);
        Assert.True(pulse.IsCompleted);
        Assert.Equal(1f, host.Transform.LocalScale.X, 4); // an even yoyo count ends where it started
    }
}
