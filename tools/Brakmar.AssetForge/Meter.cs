namespace Brakmar.AssetForge;

/// <summary>
/// Level measurements of a mono clip: gated loudness after ITU-R BS.1770-4 (K-weighting, 400 ms blocks
/// with 75 % overlap, absolute gate at −70 LUFS, relative gate 10 LU under the ungated level), true peak
/// from 4× oversampling, and the DC offset. A loop is measured round its seam, as it plays.
/// </summary>
public static class Meter
{
    public const double BlockSeconds = 0.4, StepSeconds = 0.1;

    /// <summary>Gated loudness in LUFS; a clip shorter than one block is one block of its own length. −∞ for silence.</summary>
    public static double Loudness(float[] s, int rate, bool loop = false)
    {
        var ms = BlockPowers(KWeight(s, rate, loop), rate, loop);
        if (ms.Count == 0) return double.NegativeInfinity;
        static double L(double z) => -0.691 + 10 * Math.Log10(z);
        var above = ms.Where(z => z > 0 && L(z) > -70).ToList();
        if (above.Count == 0) return double.NegativeInfinity;
        double relative = L(above.Average()) - 10;
        var gated = above.Where(z => L(z) > relative).ToList();
        return L(gated.Average());
    }

    /// <summary>Mean square of the K-weighted signal in each gating block.</summary>
    static List<double> BlockPowers(double[] k, int rate, bool loop)
    {
        int n = k.Length, block = (int)Math.Round(BlockSeconds * rate), step = (int)Math.Round(StepSeconds * rate);
        var sq = new double[n + 1];
        for (int i = 0; i < n; i++) sq[i + 1] = sq[i] + k[i] * k[i];
        double Sum(int a, int len) // a + len may wrap round a loop
        {
            if (a + len <= n) return sq[a + len] - sq[a];
            double whole = 0;
            while (len > 0) { int take = Math.Min(len, n - a); whole += sq[a + take] - sq[a]; len -= take; a = 0; }
            return whole;
        }
        var o = new List<double>();
        if (n == 0) return o;
        if (n < block) { o.Add(Sum(0, n) / n); return o; }
        int starts = loop ? (n + step - 1) / step : (n - block) / step + 1;
        for (int j = 0; j < starts; j++) o.Add(Sum(j * step, block) / block);
        return o;
    }

    /// <summary>
    /// The two K-weighting stages at this rate. They are the 48 kHz filters of BS.1770 carried to the
    /// clip's rate through their analogue prototypes, with each stage's warping matched at its own
    /// natural frequency, so the response agrees with the 48 kHz filters across the band.
    /// </summary>
    public static Biquad[] KFilters(int rate) =>
    [
        Biquad.Retune(1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585, 48000, rate),
        Biquad.Retune(1.0, -2.0, 1.0, -1.99004745483398, 0.99007225036621, 48000, rate),
    ];

    public static double[] KWeight(float[] s, int rate, bool loop)
    {
        var o = new double[s.Length];
        for (int i = 0; i < s.Length; i++) o[i] = s[i];
        foreach (var f in KFilters(rate)) f.Run(o, loop);
        return o;
    }

    /// <summary>True peak in dBTP: the highest magnitude of the signal interpolated at four times its rate.</summary>
    public static double TruePeak(float[] s, bool loop = false)
    {
        double peak = 0;
        var os = Oversampler.Instance;
        for (int i = 0; i < s.Length; i++) peak = Math.Max(peak, os.PeakAfter(s, i, loop));
        return Db(peak);
    }

    /// <summary>The clip's mean as a level in dBFS (full scale 1.0).</summary>
    public static double Dc(float[] s)
    {
        if (s.Length == 0) return double.NegativeInfinity;
        double sum = 0;
        foreach (var v in s) sum += v;
        return Db(Math.Abs(sum / s.Length));
    }

    public static double SamplePeak(float[] s)
    {
        double p = 0;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        return Db(p);
    }

    public static double Db(double amplitude) => amplitude <= 0 ? double.NegativeInfinity : 20 * Math.Log10(amplitude);
}

/// <summary>A second-order section in direct form I, run in doubles.</summary>
public sealed record Biquad(double B0, double B1, double B2, double A1, double A2)
{
    /// <summary>
    /// The filter given at <paramref name="fromRate"/> made for <paramref name="toRate"/>: undo its bilinear
    /// transform to get the analogue prototype, then transform again with the warping constant that
    /// maps the prototype's natural frequency to the same frequency as before.
    /// </summary>
    public static Biquad Retune(double b0, double b1, double b2, double a1, double a2, int fromRate, int toRate)
    {
        double k = 2.0 * fromRate;
        // Analogue numerator and denominator, highest power of s first.
        double n2 = b0 - b1 + b2, n1 = 2 * k * (b0 - b2), n0 = k * k * (b0 + b1 + b2);
        double d2 = 1 - a1 + a2, d1 = 2 * k * (1 - a2), d0 = k * k * (1 + a1 + a2);
        double w0 = Math.Sqrt(d0 / d2);
        double f0 = fromRate / Math.PI * Math.Atan(w0 / k);
        double c = w0 / Math.Tan(Math.PI * f0 / toRate);
        double c2 = c * c;
        double z0 = d2 * c2 + d1 * c + d0;
        return new Biquad(
            (n2 * c2 + n1 * c + n0) / z0, (2 * n0 - 2 * n2 * c2) / z0, (n2 * c2 - n1 * c + n0) / z0,
            (2 * d0 - 2 * d2 * c2) / z0, (d2 * c2 - d1 * c + d0) / z0);
    }

    /// <summary>A peaking equaliser: <paramref name="gainDb"/> at <paramref name="freq"/>, its width set by <paramref name="q"/> (the audio-EQ cookbook's form).</summary>
    public static Biquad Peak(double freq, double gainDb, double q, int rate)
    {
        double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * freq / rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w);
        double a0 = 1 + alpha / a;
        return new Biquad((1 + alpha * a) / a0, -2 * cos / a0, (1 - alpha * a) / a0, -2 * cos / a0, (1 - alpha / a) / a0);
    }

    /// <summary>Filters in place; a loop is run round once first so its start follows on from its end.</summary>
    public void Run(double[] x, bool loop)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int pass = loop ? 0 : 1; pass < 2; pass++)
            for (int i = 0; i < x.Length; i++)
            {
                double v = x[i], y = B0 * v + B1 * x1 + B2 * x2 - A1 * y1 - A2 * y2;
                x2 = x1; x1 = v; y2 = y1; y1 = y;
                if (pass == 1) x[i] = y;
            }
    }

    /// <summary>Magnitude response in dB at a frequency.</summary>
    public double GainDb(double freq, int rate)
    {
        var z = System.Numerics.Complex.FromPolarCoordinates(1, -2 * Math.PI * freq / rate); // z^-1
        var num = B0 + B1 * z + B2 * z * z;
        var den = 1 + A1 * z + A2 * z * z;
        return 20 * Math.Log10((num / den).Magnitude);
    }
}

/// <summary>
/// Interpolation to four times the rate, as a true-peak meter does: a Kaiser-windowed sinc 24 input samples
/// wide, flat within 0.05 dB to 0.39 of the rate.
/// </summary>
public sealed class Oversampler
{
    public const int Factor = 4, Half = 12;
    const double Beta = 8;
    public static readonly Oversampler Instance = new();
    readonly double[][] _phase; // _phase[p][j]: weight of input sample i - Half + 1 + j for the point p/4 after sample i

    Oversampler()
    {
        _phase = new double[Factor][];
        for (int p = 0; p < Factor; p++)
        {
            var w = new double[2 * Half];
            double sum = 0;
            for (int j = 0; j < 2 * Half; j++)
            {
                double t = j - (Half - 1) - p / (double)Factor; // distance in input samples
                double sinc = t == 0 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                double u = t / Half;
                double win = Math.Abs(u) >= 1 ? 0 : I0(Beta * Math.Sqrt(1 - u * u)) / I0(Beta);
                w[j] = sinc * win;
                sum += w[j];
            }
            for (int j = 0; j < w.Length; j++) w[j] /= sum;
            _phase[p] = w;
        }
    }

    /// <summary>The modified Bessel function of the first kind, order 0, by its power series.</summary>
    static double I0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (int k = 1; k < 50 && term > 1e-12 * sum; k++) { term *= q / (k * k); sum += term; }
        return sum;
    }

    static float At(float[] s, int i, bool loop)
    {
        if (i >= 0 && i < s.Length) return s[i];
        if (!loop) return 0;
        i %= s.Length; if (i < 0) i += s.Length;
        return s[i];
    }

    /// <summary>The largest magnitude among sample i and the three points interpolated after it.</summary>
    public double PeakAfter(float[] s, int i, bool loop)
    {
        double peak = Math.Abs(s[i]);
        for (int p = 1; p < Factor; p++)
        {
            var w = _phase[p];
            double v = 0;
            for (int j = 0; j < w.Length; j++) v += w[j] * At(s, i - Half + 1 + j, loop);
            peak = Math.Max(peak, Math.Abs(v));
        }
        return peak;
    }
}
