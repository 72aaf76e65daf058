namespace Brakmar.AssetForge.Tests;

public class MasteringTests
{
    const int Rate = 22050;

    /// <summary>Mixes that put each step to work: peaks far over the ceiling, an offset, a loop's seam.</summary>
    public static IEnumerable<object[]> Mixes()
    {
        // A soft tone with sharp clicks on it: its peaks sit 20 dB over its body.
        var clicks = new float[Rate];
        for (int i = 0; i < clicks.Length; i++) clicks[i] = (float)(0.05 * Math.Sin(2 * Math.PI * 330 * i / Rate));
        for (int c = 0; c < 8; c++) for (int i = 0; i < 40; i++) clicks[c * 2700 + 500 + i] += i % 2 == 0 ? 0.9f : -0.9f;
        yield return ["clicks over a tone", clicks, false, -14.0, false];
        // A pulse wave riding on an offset, as a loop of whole cycles.
        var offset = new float[Rate * 2];
        for (int i = 0; i < offset.Length; i++) offset[i] = (i / 49) % 4 == 0 ? 0.9f : -0.1f;
        yield return ["a loop with an offset", offset, true, -23.0, false];
        // Speech-like: noisy syllables of different strength, levelled first.
        var rng = new Rng(5);
        var speech = new float[(int)(1.2 * Rate)];
        for (int i = 0; i < speech.Length; i++)
        {
            double t = i / (double)Rate, syl = Math.Max(0, Math.Sin(Math.PI * t / 0.2));
            speech[i] = (float)(syl * (t < 0.6 ? 0.8 : 0.15) * (Math.Sin(2 * Math.PI * 140 * t) + 0.3 * (rng.Next() * 2 - 1)));
        }
        yield return ["uneven syllables", speech, false, -16.0, true];
    }

    [Theory]
    [MemberData(nameof(Mixes))]
    public void A_mastered_mix_meets_its_target_under_the_ceiling_without_offset(string what, float[] mix, bool loop, double target, bool level)
    {
        var m = Mastering.Master(mix, loop, target, level);
        Assert.True(Math.Abs(Meter.Loudness(m.Samples, Rate, loop) - target) < 0.1, $"{what}: {m.Loudness:0.00} LUFS");
        Assert.True(Meter.TruePeak(m.Samples, loop) <= Mastering.Ceiling, $"{what}: {m.TruePeak:0.00} dBTP");
        Assert.True(Meter.Dc(m.Samples) <= Mastering.DcLimit, $"{what}: DC {m.Dc:0.0} dBFS");
        Assert.Equal(mix.Length, m.Samples.Length);
        if (loop) Assert.True(LoopTests.Seamless(WavFile.Pcm(m.Samples), out var why), what + ": " + why);
        else Assert.True(m.Samples[0] == 0 && m.Samples[^1] == 0, what + ": a one-shot starts and ends on silence");
    }

    [Fact]
    public void The_limiter_leaves_a_mix_that_fits_under_the_ceiling_untouched()
    {
        var tone = new float[Rate];
        for (int i = 0; i < tone.Length; i++) tone[i] = (float)(0.1 * Math.Sin(2 * Math.PI * 440 * i / Rate));
        var m = Mastering.Master(tone, loop: true, -20);
        Assert.Equal(0, m.GainReduction);
        // Gain only: the crest (peak over loudness) stays as it was.
        Assert.Equal(Meter.TruePeak(tone, true) - Meter.Loudness(tone, Rate, true), m.TruePeak - m.Loudness, 1);
    }
}
