using Brakmar.Engine.Testing;

namespace Brakmar.Engine.Tests;

/// <summary>What the software mixer writes: what the sound card would play.</summary>
public class MixerTests
{
    const int Rate = 44100;
    // TestMedia's clips are a 440 Hz sine at 0.3: the biggest step between neighbouring samples is this.
    static readonly double Step = 0.3 * 2 * Math.PI * 440 / Rate;

    static float[] Render(Mixer m, int samples)
    {
        var o = new float[samples];
        m.Render(o);
        return o;
    }

    static double LargestStep(float previous, float[] s)
    {
        double big = Math.Abs(s[0] - previous);
        for (int i = 1; i < s.Length; i++) big = Math.Max(big, Math.Abs(s[i] - s[i - 1]));
        return big;
    }

    /// <summary>A looping theme on a source, cut in each of the ways the game ends one.</summary>
    public static IEnumerable<object[]> Endings() =>
    [
        ["stopped", (Action<AudioSource, AudioClip>)((s, _) => s.Stop())],
        ["replaced by another clip", (Action<AudioSource, AudioClip>)((s, other) => { s.Clip = other; s.Play(); })],
        ["switched off with its object", (Action<AudioSource, AudioClip>)((s, _) => s.GameObject.SetActive(false))],
    ];

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_loop_that_ends_ramps_out_over_a_few_milliseconds(string how, Action<AudioSource, AudioClip> end)
    {
        var dir = TestMedia.AssetsDir();
        TestMedia.WriteWav(Path.Combine(dir, "Sounds", "t_theme.wav"), 0.5);
        TestMedia.WriteWav(Path.Combine(dir, "Sounds", "t_other.wav"), 0.5, rate: 22050);
        using var h = new EngineHarness(assetsDirectory: dir);
        var device = new MixingAudioDevice(Rate);
        h.Engine.Audio.Device = device;
        var src = new GameObject("Theme").AddComponent<AudioSource>(a => { a.Clip = h.Engine.Assets.Clip("t_theme"); a.Loop = true; });
        src.Play();
        // Stop 25 samples into a cycle, near a crest, where a cut would jump by the whole 0.3.
        var before = Render(device.Mixer, 10 * 441 + 25);
        end(src, h.Engine.Assets.Clip("t_other")!);
        var after = Render(device.Mixer, Rate / 10);

        Assert.True(LargestStep(before[^1], after) <= Step * 2.2, $"{how}: a step of {LargestStep(before[^1], after):0.0000}");
        int fade = (int)Math.Ceiling(Mixer.FadeSeconds * Rate) + Mixer.Latency;
        if (how == "replaced by another clip")
        {
            Assert.Equal(1, device.Mixer.Count); // the old voice is gone, the new one plays on
            Assert.True(after.Skip(fade + 1).Max() > 0.25f, how + ": the new clip sounds");
        }
        else
        {
            Assert.Equal(0, device.Mixer.Count);
            Assert.True(after.Skip(fade + 1).All(v => v == 0), how + ": silent once the fade is over");
            Assert.True(after.Take(fade / 4).Max(Math.Abs) > 0.1f, how + ": still sounding just after the stop");
        }
    }

    [Theory]
    [InlineData(1.0f, 0.5)]   // a half-second clip at 44.1 kHz plays for half a second
    [InlineData(2.0f, 0.25)]  // at double pitch, in half the time
    [InlineData(0.5f, 1.0)]
    public void A_one_shot_plays_once_for_its_length_over_pitch_and_frees_itself(float pitch, double seconds)
    {
        var m = new Mixer(Rate);
        var clip = new float[Rate / 2];
        for (int i = 0; i < clip.Length; i++) clip[i] = 0.5f;
        m.Play(clip, Rate, loop: false, volume: 1, pitch);
        var o = Render(m, 2 * Rate);
        int sounding = o.Count(v => v != 0);
        Assert.InRange(sounding, (int)(seconds * Rate) - 2, (int)(seconds * Rate) + 2);
        Assert.Equal(0, m.Count);
    }

    [Fact]
    public void A_loop_runs_on_across_its_seam_and_a_level_change_glides()
    {
        // 22,050 Hz clip through a 44,100 Hz mixer: every seam is crossed between interpolated samples.
        var dir = TestMedia.AssetsDir();
        var path = Path.Combine(dir, "loop.wav");
        TestMedia.WriteWav(path, 0.1, rate: 22050);
        var (clip, rate) = WaveData.ReadMono(path);
        var m = new Mixer(Rate);
        int v = m.Play(clip, rate, loop: true, volume: 1, pitch: 1);
        var o = Render(m, Rate);
        Assert.True(LargestStep(0, o) <= Step * 1.2, $"seam step {LargestStep(0, o):0.0000}");
        m.SetVolume(v, 0);
        var faded = Render(m, Rate / 20);
        Assert.True(LargestStep(o[^1], faded) <= Step * 1.2);
        Assert.True(faded.Skip((int)(Mixer.FadeSeconds * Rate) + Mixer.Latency + 1).All(x => x == 0));
        Assert.True(m.IsPlaying(v)); // silenced, not stopped: it comes back when the level does
    }

    [Fact]
    public void Voices_that_add_up_past_full_scale_are_held_under_it_without_clipping()
    {
        // Three loud tones together reach 2.1: the sum comes out under −1 dBFS, as smooth as its parts.
        var m = new Mixer(Rate);
        foreach (var (f, a) in new[] { (440.0, 0.8), (660.0, 0.7), (550.0, 0.6) })
        {
            var clip = new float[Rate];
            for (int i = 0; i < clip.Length; i++) clip[i] = (float)(a * Math.Sin(2 * Math.PI * f * i / Rate));
            m.Play(clip, Rate, loop: true, volume: 1, pitch: 1);
        }
        var o = Render(m, Rate);
        Assert.True(o.Max(Math.Abs) <= 0.892f, $"peak {o.Max(Math.Abs):0.000}");
        double normal = 2 * Math.PI * (440 * 0.8 + 660 * 0.7 + 550 * 0.6) / Rate;
        Assert.True(LargestStep(0, o) <= normal, $"a step of {LargestStep(0, o):0.000}");
        Assert.True(o.Skip(Rate / 2).Max(Math.Abs) > 0.8f, "limited, not muted");
    }

    [Theory]
    [InlineData(8, 1, false)]
    [InlineData(16, 2, false)]
    [InlineData(32, 1, true)]
    public void Wave_data_is_read_as_mono_floats(int bits, int channels, bool floatFormat)
    {
        var path = Path.Combine(TestMedia.AssetsDir(), "w.wav");
        TestMedia.WriteWav(path, 0.1, rate: 22050, channels: channels, bits: bits, floatFormat: floatFormat);
        var (s, rate) = WaveData.ReadMono(path);
        Assert.Equal(22050, rate);
        Assert.Equal(2205, s.Length);
        Assert.InRange(s.Max(), 0.28f, 0.31f);
        Assert.InRange(s.Min(), -0.31f, -0.28f);
    }
}
