namespace Brakmar.AssetForge;

/// <summary>What a clip is for, which sets how loud it plays beside the others.</summary>
public enum SoundCategory { Music, Voice, Win, Effect, Ui }

/// <summary>One mastered clip and its measured levels.</summary>
public sealed record Mastered(float[] Samples, bool Loop, double Loudness, double TruePeak, double Dc, double GainReduction);

/// <summary>
/// The last step of every clip: DC removed, brought to its category's loudness, held under the true-peak
/// ceiling by a look-ahead limiter, and given clean ends. Loops are processed round their seam, so they
/// stay seamless.
/// </summary>
public static class Mastering
{
    public const double Ceiling = -1.0;     // dBTP
    public const double Tolerance = 2.0;    // LU either side of the target
    public const double DcLimit = -40.0;    // dBFS
    const double Aim = -1.3;                // the limiter's own ceiling, a little under the promise
    const double LookAhead = 0.0015, Release = 0.08, DcCorner = 15;

    public static double Target(SoundCategory c) => c switch
    {
        SoundCategory.Music => -23,
        SoundCategory.Voice => -16,
        SoundCategory.Win => -16,
        SoundCategory.Effect => -18,
        SoundCategory.Ui => -20,
        _ => throw new ArgumentOutOfRangeException(nameof(c)),
    };

    /// <summary>Speech is levelled before the limiter, as an announcer's channel is, so its syllables need little limiting.</summary>
    public static bool Levels(SoundCategory c) => c == SoundCategory.Voice;

    /// <summary>
    /// Room for the voice: speech gets a presence lift where words are understood, and the music a matching
    /// dip, since the lines are spoken over the themes.
    /// </summary>
    public static Biquad? Presence(SoundCategory c, int rate = Track.Rate) => c switch
    {
        SoundCategory.Voice => Biquad.Peak(2500, 3, 0.9, rate),
        SoundCategory.Music => Biquad.Peak(2200, -5, 0.7, rate),
        _ => null,
    };

    /// <summary>Masters a mix to <paramref name="loudness"/> LUFS; <paramref name="level"/> first evens out its syllables.</summary>
    public static Mastered Master(float[] mix, bool loop, double loudness, bool level = false, Biquad? eq = null, int rate = Track.Rate)
    {
        var x = new double[mix.Length];
        for (int i = 0; i < x.Length; i++) x[i] = mix[i];
        BlockDc(x, loop, rate);
        eq?.Run(x, loop);
        double l0 = Meter.Loudness(ToFloat(x, 1), rate, loop);
        if (double.IsNegativeInfinity(l0)) throw new InvalidOperationException("silent clip");
        if (level)
        {
            Compress(x, loop, rate, l0 + 3, 3);
            l0 = Meter.Loudness(ToFloat(x, 1), rate, loop);
        }
        double gain = loudness - l0;
        float[] y = [];
        double reduction = 0;
        for (int round = 0; round < 12; round++)
        {
            var scaled = ToFloat(x, Math.Pow(10, gain / 20));
            (y, reduction) = Limit(scaled, loop, Math.Pow(10, Aim / 20), rate);
            if (!loop) Ends(y, rate);
            RemoveMean(y, loop);
            double l = Meter.Loudness(y, rate, loop);
            if (Math.Abs(l - loudness) < 0.03) break;
            gain += loudness - l;
        }
        return new Mastered(y, loop, Meter.Loudness(y, rate, loop), Meter.TruePeak(y, loop), Meter.Dc(y), reduction);
    }

    static float[] ToFloat(double[] x, double g)
    {
        var o = new float[x.Length];
        for (int i = 0; i < x.Length; i++) o[i] = (float)(x[i] * g);
        return o;
    }

    /// <summary>A one-pole high-pass well under hearing: takes out the offset and the slow drift of decaying envelopes.</summary>
    static void BlockDc(double[] x, bool loop, int rate)
    {
        double r = Math.Exp(-2 * Math.PI * DcCorner / rate), px = 0, py = 0;
        for (int pass = loop ? 0 : 1; pass < 2; pass++)
            for (int i = 0; i < x.Length; i++)
            {
                double y = x[i] - px + r * py;
                px = x[i]; py = y;
                if (pass == 1) x[i] = y;
            }
    }

    /// <summary>
    /// Look-ahead peak limiter on the 4× oversampled peaks: the gain each sample needs is held back over the
    /// look-ahead, recovers with the release, and is smoothed over the look-ahead, so it is already down when
    /// the peak arrives. Returns the limited signal and the deepest gain reduction in dB.
    /// </summary>
    static (float[], double) Limit(float[] s, bool loop, double ceiling, int rate)
    {
        int n = s.Length, span = 2 * Math.Max(1, (int)Math.Round(LookAhead * rate));
        int Wrap(int i) => loop ? ((i % n) + n) % n : i;
        // Each over-ceiling point pulls the gain down from span samples before it to one after it.
        var held = new double[n];
        Array.Fill(held, 1.0);
        bool any = false;
        for (int k = 0; k < n; k++)
        {
            double p = Oversampler.Instance.PeakAfter(s, k, loop);
            if (p <= ceiling) continue;
            any = true;
            double need = ceiling / p;
            for (int j = k - span; j <= k + 1; j++)
            {
                int i = Wrap(j);
                if (i >= 0 && i < n && need < held[i]) held[i] = need;
            }
        }
        if (!any) return (s, 0);
        // Down at once, back up with the release; a loop goes round once first to settle.
        double a = 1 - Math.Exp(-1.0 / (Release * rate));
        var rel = new double[n];
        double g = 1;
        for (int pass = loop ? 0 : 1; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                g = held[i] < g ? held[i] : g + (held[i] - g) * a;
                if (pass == 1) rel[i] = g;
            }
        // The mean over the span ending at each sample: none of those samples is above the need of a peak here.
        double R(int j) { int i = Wrap(j); return i < 0 ? 1 : rel[i]; }
        double sum = 0;
        for (int j = -span + 1; j <= 0; j++) sum += R(j);
        var o = new float[n];
        double deepest = 1;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sum += R(i) - R(i - span);
            double gi = Math.Min(sum / span, rel[i]);
            deepest = Math.Min(deepest, gi);
            o[i] = (float)(s[i] * gi);
        }
        return (o, -Meter.Db(deepest));
    }

    /// <summary>
    /// A feed-forward compressor on the signal's power (5 ms attack, 120 ms release): above
    /// <paramref name="thresholdDb"/> (dBFS, mean square) the level rises only 1 dB per <paramref name="ratio"/> dB.
    /// </summary>
    static void Compress(double[] x, bool loop, int rate, double thresholdDb, double ratio)
    {
        double up = 1 - Math.Exp(-1.0 / (0.005 * rate)), down = 1 - Math.Exp(-1.0 / (0.12 * rate)), p = 0;
        var gain = new double[x.Length];
        for (int pass = loop ? 0 : 1; pass < 2; pass++)
            for (int i = 0; i < x.Length; i++)
            {
                double e = x[i] * x[i];
                p += (e > p ? up : down) * (e - p);
                double over = 10 * Math.Log10(p + 1e-20) - thresholdDb;
                if (pass == 1) gain[i] = over > 0 ? Math.Pow(10, -over * (1 - 1 / ratio) / 20) : 1;
            }
        for (int i = 0; i < x.Length; i++) x[i] *= gain[i];
    }

    /// <summary>One-shots start and end on silence: a 1 ms fade in and a 5 ms fade out.</summary>
    static void Ends(float[] y, int rate)
    {
        int fin = Math.Min(y.Length / 4, rate / 1000), fout = Math.Min(y.Length / 4, rate / 200);
        for (int i = 0; i < fin; i++) y[i] *= (float)(i / (double)fin);
        for (int i = 0; i < fout; i++) y[y.Length - 1 - i] *= (float)(i / (double)fout);
    }

    /// <summary>
    /// The residual mean goes: a loop loses a constant (its seam is untouched), a one-shot a raised-cosine
    /// bump over its length (its ends stay at zero).
    /// </summary>
    static void RemoveMean(float[] y, bool loop)
    {
        double mean = 0;
        foreach (var v in y) mean += v;
        mean /= y.Length;
        if (loop) { for (int i = 0; i < y.Length; i++) y[i] -= (float)mean; return; }
        if (y.Length < 3) return;
        // A Hann window over n samples sums to (n - 1) / 2.
        int n = y.Length;
        double c = 2 * mean * n / (n - 1);
        for (int i = 0; i < n; i++) y[i] -= (float)(c * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1))));
    }
}
