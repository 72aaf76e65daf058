namespace Brakmar.AssetForge.Tests;

/// <summary>The loudness, true-peak and DC meter against signals whose levels are known.</summary>
public class MeterTests
{
    const int Rate = 22050;

    static float[] Tone(double freq, double amp, double seconds, double phase = 0, int rate = Rate)
    {
        var s = new float[(int)Math.Round(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(amp * Math.Sin(2 * Math.PI * freq * i / rate + phase));
        return s;
    }

    [Fact]
    public void A_1_kHz_tone_at_minus_20_dBFS_peak_reads_minus_23_LUFS()
    {
        // Mono, so the mean square of a sine, −3.01 dB under its peak, plus the K-filter's 0.69 dB at 1 kHz
        // that the −0.691 offset takes back.
        Assert.Equal(-23.0, Meter.Loudness(Tone(1000, 0.1, 5), Rate), 1);
    }

    [Theory]
    [InlineData(25.0)]
    [InlineData(60.0)]
    [InlineData(150.0)]
    [InlineData(500.0)]
    [InlineData(1000.0)]
    [InlineData(1700.0)]
    [InlineData(3000.0)]
    [InlineData(6000.0)]
    [InlineData(8000.0)]
    public void K_weighting_at_this_rate_follows_the_48_kHz_filters(double freq)
    {
        var at48 = Meter.KFilters(48000).Sum(f => f.GainDb(freq, 48000));
        var here = Meter.KFilters(Rate).Sum(f => f.GainDb(freq, Rate));
        Assert.True(Math.Abs(at48 - here) < 0.1, $"{freq} Hz: {here:0.000} dB here, {at48:0.000} dB at 48 kHz");
    }

    [Fact]
    public void The_48_kHz_filters_are_the_published_ones()
    {
        // Retuning to the same rate must give back the coefficients it started from.
        var f = Meter.KFilters(48000)[0];
        Assert.Equal(1.53512485958697, f.B0, 9);
        Assert.Equal(-1.69065929318241, f.A1, 9);
        Assert.Equal(0.73248077421585, f.A2, 9);
    }

    [Fact]
    public void Silence_and_quiet_passages_are_gated_out()
    {
        var loud = Tone(1000, 0.1, 3);
        var withSilence = loud.Concat(new float[Rate * 6]).ToArray();
        var withQuiet = loud.Concat(Tone(1000, 0.005, 6)).ToArray(); // 26 dB under: below the relative gate
        // Only the few blocks that straddle the change still count; ungated, both would read 4.8 dB lower.
        double reference = Meter.Loudness(loud, Rate);
        Assert.InRange(Meter.Loudness(withSilence, Rate), reference - 0.3, reference + 0.01);
        Assert.InRange(Meter.Loudness(withQuiet, Rate), reference - 0.3, reference + 0.01);
        Assert.Equal(double.NegativeInfinity, Meter.Loudness(new float[Rate], Rate));
    }

    [Fact]
    public void A_loop_is_measured_round_its_seam_and_a_short_clip_as_one_block()
    {
        // A 1 s loop whose burst straddles the seam reads as the loop played over and over; cut open, it does not.
        var once = Tone(500, 0.2, 1);
        for (int i = (int)(0.15 * Rate); i < (int)(0.75 * Rate); i++) once[i] = 0;
        var repeated = Enumerable.Repeat(once, 20).SelectMany(s => s).ToArray();
        Assert.Equal(Meter.Loudness(repeated, Rate), Meter.Loudness(once, Rate, loop: true), 0);
        Assert.True(Meter.Loudness(once, Rate) < Meter.Loudness(once, Rate, loop: true) - 0.5);
        Assert.Equal(Meter.Loudness(Tone(1000, 0.1, 5), Rate), Meter.Loudness(Tone(1000, 0.1, 0.2), Rate), 1);
    }

    [Theory]
    [InlineData(Rate / 4.0, Math.PI / 4, -3.01, 0.0)]  // samples fall 45° off the crests: the true peak is 3 dB over them
    [InlineData(100.0, 0.0, 0.0, 0.0)]                // a slow wave: samples land on the crest
    public void True_peak_finds_crests_between_samples(double freq, double phase, double samplePeak, double truePeak)
    {
        var s = Tone(freq, 1.0, 2, phase); // whole cycles, so the loop has no seam
        Assert.Equal(samplePeak, Meter.SamplePeak(s), 1);
        Assert.True(Math.Abs(Meter.TruePeak(s, loop: true) - truePeak) < 0.15, $"true peak {Meter.TruePeak(s, loop: true):0.00} dBTP");
    }

    [Fact]
    public void Dc_is_the_mean_in_dBFS()
    {
        var s = Tone(440, 0.5, 1).Select(v => v + 0.01f).ToArray();
        Assert.Equal(-40.0, Meter.Dc(s), 1);
    }
}
