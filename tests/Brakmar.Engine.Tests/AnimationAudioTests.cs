/*
 * Checks the engine's animator, particle emitter and audio on a clock that tests step by hand, so
 * results are exact to the frame. Each test builds its own EngineHarness, sets up objects and
 * components, then steps frames or advances seconds before it looks at the state. Parameters set
 * on an animator take effect only on the next step, so every change is followed by a Step or
 * Advance before its assertion. LootFigure supplies the state machine that the transition and
 * rebind tests share.
 */
using System.Collections;
using Brakmar.Engine.Testing;

namespace Brakmar.Engine.Tests;

public class AnimationAudioTests
{
    /// <summary>
    /// The clips' events find these methods by name, so the names must match the strings given to
    /// Event in LootFigure. Calls keeps the order and the argument received.
    /// </summary>
    private sealed class Receiver : Component
    {
        public List<string> Calls = new();
        public void StartAnimation() => Calls.Add("StartAnimation");
        public void Said(string what) => Calls.Add("Said:" + what);
    }

    /// <summary>
    /// The bool and the index together choose the arrival: true with 0 leads to Arrive0, true with
    /// 1 to Arrive1. Neither arrival leaves when its clip ends; the figure stays there until the
    /// bool is cleared. An empty path animates the animator's own object, while "Body" needs a
    /// child of that name.
    /// </summary>
    private static AnimatorController LootFigure(Sprite a, Sprite b) =>
        new AnimatorController()
            .Int("BraklingIndex").Bool("SpotNewBrakling").Trigger("Jump")
            .State("Idle", new AnimationClip("idle", 1f, loop: true))
            .State("Arrive0", new AnimationClip("arrive0", 0.5f)
                .Curve("", AnimProperty.PositionX, (0f, 0f), (0.5f, 100f))
                .SpriteSequence("Body", 0.25f, a, b)
                .Event(0.5f, "StartAnimation"))
            .State("Arrive1", new AnimationClip("arrive1", 0.5f).Event(0.1f, "Said", "hola"))
            .State("Jump", new AnimationClip("jump", 0.2f))
            .Transition("Idle", "Arrive0", Condition.If("SpotNewBrakling"), Condition.Equal("BraklingIndex", 0))
            .Transition("Idle", "Arrive1", Condition.If("SpotNewBrakling"), Condition.Equal("BraklingIndex", 1))
            .Transition("Any", "Jump", Condition.If("Jump"))
            .TransitionAfter("Jump", "Idle", 1f)
            .Transition("Arrive0", "Idle", Condition.IfNot("SpotNewBrakling"))
            .Transition("Arrive1", "Idle", Condition.IfNot("SpotNewBrakling"));

    [Fact]
    public void Parameters_drive_transitions_clips_apply_and_events_call_methods_by_name()
    {
        using var h = new EngineHarness();
        var a = new Sprite("saqueo-a", 10, 10); var b = new Sprite("saqueo-b", 10, 10);
        var figure = new GameObject("Figure");
        var body = new GameObject("Body", figure.Transform).AddComponent<Image>();
        var recv = figure.AddComponent<Receiver>();
        var anim = figure.AddComponent<Animator>(x => x.Controller = LootFigure(a, b));
        h.Step();
        Assert.Equal("Idle", anim.CurrentStateName);

        anim.SetInteger("BraklingIndex", 0);
        anim.SetBool("SpotNewBrakling", true);
        h.Step();
        Assert.Equal("Arrive0", anim.CurrentStateName);
        Assert.Same(a, body.Sprite);
        // Each picture of the sequence lasts 0.25 s, so 0.3 s later the second one shows while the
        // clip still runs.
        h.Advance(0.3);
        Assert.Same(b, body.Sprite);
        // This brings the total to 0.55 s, past the clip's 0.5 s end, where the event fires and
        // the position stays on its last key, 100.
        h.Advance(0.25);
        Assert.Equal(["StartAnimation"], recv.Calls);
        Assert.Equal(100f, figure.Transform.LocalPosition.X);
        Assert.True(anim.GetNormalizedTime(0) >= 1f);
        h.Advance(1);
        Assert.Single(recv.Calls); // a clip that does not loop fires its event once

        // The bool must be false before the jump: Jump falls back to Idle, and with the bool still
        // set Idle would leave for Arrive0 again, so the check for Idle below would fail.
        anim.SetBool("SpotNewBrakling", false);
        h.Step();
        anim.SetTrigger("Jump");
        h.Step();
        Assert.Equal("Jump", anim.CurrentStateName);
        Assert.False(anim.GetBool("Jump")); // consumed
        // Jump lasts 0.2 s and returns once it has played through in full, so 0.25 s is enough.
        h.Advance(0.25);
        Assert.Equal("Idle", anim.CurrentStateName);

        anim.SetInteger("BraklingIndex", 1);
        anim.SetBool("SpotNewBrakling", true);
        h.Advance(0.2);
        // Only the last call is checked because the list still holds "StartAnimation" from the
        // first arrival.
        Assert.Equal("Said:hola", recv.Calls[^1]);
    }

    /// <summary>
    /// Both curves rise by 100 a second and are sampled 4 times a second, so the value moves in
    /// steps of 25: at 0.55 s the last sample is the one at 0.5 s, which gives 50. The times lie
    /// well between two samples, so a frame more or less does not change the result.
    /// </summary>
    [Theory]
    [InlineData(true, 0.30, 25f)]    // looping: the value holds from the sample at 0.25 s
    [InlineData(true, 0.55, 50f)]
    [InlineData(false, 0.80, 75f)]
    [InlineData(false, 2.00, 90f)]   // ended at 0.9 s: the last key, not the sample at 0.75 s
    public void A_sampled_clip_holds_each_sample_and_ends_on_its_last_key(bool loop, double after, float x)
    {
        using var h = new EngineHarness();
        var go = new GameObject("Swaying");
        go.AddComponent<Animator>(a => a.Controller = new AnimatorController()
            .State("Idle", new AnimationClip("idle", loop ? 2f : 0.9f, loop)
                .Curve("", AnimProperty.PositionX, (0f, 0f), (loop ? 2f : 0.9f, loop ? 200f : 90f)).Sampled(4)));
        h.Step();
        h.Advance(after);
        Assert.Equal(x, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Rebind_returns_to_defaults_and_unknown_names_warn()
    {
        using var h = new EngineHarness();
        var go = new GameObject("F");
        var anim = go.AddComponent<Animator>(x => x.Controller = LootFigure(new("a", 1, 1), new("b", 1, 1)));
        anim.SetBool("SpotNewBrakling", true);
        // BraklingIndex was never set and counts as 0, so the figure goes to Arrive0 here. Staying
        // in Idle after the rebind then shows that the bool was reset too; otherwise the next step
        // would leave again.
        h.Step(2);
        anim.Rebind();
        h.Step();
        Assert.Equal("Idle", anim.CurrentStateName);
        anim.SetBool("Nope", true);
        Assert.True(h.Log.Contains("no parameter 'Nope'"));
    }

    [Fact]
    public void Burst_particles_fly_and_die_deterministically()
    {
        // Each call runs a fresh engine, so two runs with one seed share nothing but that seed.
        int Alive(int seed, double after)
        {
            using var h = new EngineHarness();
            var e = new GameObject("Dust").AddComponent<ParticleEmitter>(p => { p.Seed = seed; p.LifetimeMin = 0.2f; p.LifetimeMax = 0.6f; });
            e.Emit(20);
            h.Advance(after);
            return e.ParticleCount;
        }
        // Lifetimes lie between 0.2 and 0.6 s: at 0.1 s none of the 20 can have died, at 0.7 s
        // none can be left. At 0.4 s the count depends on the random lifetimes, so two runs are
        // compared instead of a fixed number.
        Assert.Equal(20, Alive(7, 0.1));
        Assert.Equal(Alive(7, 0.4), Alive(7, 0.4));
        Assert.Equal(0, Alive(7, 0.7));
    }

    [Fact]
    public void Sources_report_playing_for_the_clip_length_without_a_device()
    {
        var dir = TestMedia.AssetsDir();
        TestMedia.WriteWav(Path.Combine(dir, "Sounds", "v_abordaje.wav"), 0.5);
        using var h = new EngineHarness(assetsDirectory: dir);
        var host = new GameObject("Cam").AddComponent<Host>();
        var src = host.GameObject.AddComponent<AudioSource>();
        var clip = h.Engine.Assets.Clip("v_abordaje")!;
        long ended = -1;
        IEnumerator Voice()
        {
            var s = h.Engine.Audio.PlayClip(clip);
            yield return Wait.Seconds(s.Clip!.Length);
            ended = h.Frame;
        }
        long f0 = h.Frame;
        host.StartRoutine(Voice());
        // The same clip also loops on a source of its own, to show that the end of the one-shot
        // leaves other playback alone.
        src.Clip = clip; src.Loop = true; src.Play();
        h.Advance(0.4);
        // The one-shot's object has to be looked up now, at 0.4 s, since it is gone once its 0.5 s
        // are over.
        var oneShot = h.Find("One shot audio").GetComponent<AudioSource>()!;
        Assert.True(oneShot.IsPlaying);
        h.Advance(0.2);
        // The routine waits for the clip's 0.5 s, which is 30 frames at the harness's 60 a second.
        Assert.Equal(f0 + 30, ended);
        Assert.Null(h.Engine.Find("One shot audio"));   // removed when it ended
        Assert.True(src.IsPlaying);                     // the loop goes on
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.True(h.Engine.Audio.WasPlayed("v_abordaje"));
        Assert.Null(h.Engine.Audio.PlayClip("missing"));
    }
}
