using System.Numerics;
using SkiaSharp;

namespace Brakmar.AssetForge;

/// <summary>
/// Measurements of a clip's shape, for the tests and for looking at sounds without hearing them: how its
/// level ends, where its energy lies in frequency, where its notes start, the pitch of a voice.
/// </summary>
public static class Analysis
{
    /// <summary>Level of the last <paramref name="seconds"/> (RMS) against the clip's sample peak, in dB.</summary>
    public static double EndLevel(float[] s, double seconds = 0.01, int rate = Track.Rate)
    {
        int n = Math.Min(s.Length, Math.Max(1, (int)(seconds * rate)));
        double sum = 0;
        for (int i = s.Length - n; i < s.Length; i++) sum += s[i] * (double)s[i];
        return Meter.Db(Math.Sqrt(sum / n)) - Meter.SamplePeak(s);
    }

    /// <summary>Seconds of near silence (60 dB under the peak) before the sound starts and after it ends.</summary>
    public static (double Lead, double Trail) Silence(float[] s, double belowPeakDb = 60, int rate = Track.Rate)
    {
        double peak = 0;
        foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
        double floor = peak * Math.Pow(10, -belowPeakDb / 20);
        int a = 0, b = s.Length - 1;
        while (a < s.Length && Math.Abs(s[a]) < floor) a++;
        while (b >= 0 && Math.Abs(s[b]) < floor) b--;
        if (b < a) return (s.Length / (double)rate, s.Length / (double)rate);
        return (a / (double)rate, (s.Length - 1 - b) / (double)rate);
    }

    /// <summary>The power spectrum of the whole clip (Hann window), bin k at k × rate / size.</summary>
    public static (double[] Power, double BinHz) Spectrum(float[] s, int rate = Track.Rate)
    {
        int size = 1;
        while (size < s.Length) size <<= 1;
        var x = new Complex[size];
        for (int i = 0; i < s.Length; i++) x[i] = s[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Math.Max(1, s.Length - 1)));
        Fft(x);
        var p = new double[size / 2];
        for (int k = 0; k < p.Length; k++) p[k] = x[k].Magnitude * x[k].Magnitude;
        return (p, rate / (double)size);
    }

    /// <summary>The share of the clip's energy between two frequencies.</summary>
    public static double BandShare(float[] s, double lowHz, double highHz, int rate = Track.Rate)
    {
        var (p, bin) = Spectrum(s, rate);
        double all = 0, band = 0;
        for (int k = 1; k < p.Length; k++)
        {
            all += p[k];
            double f = k * bin;
            if (f >= lowHz && f < highHz) band += p[k];
        }
        return all > 0 ? band / all : 0;
    }

    /// <summary>The frequency under which the given share of the energy lies.</summary>
    public static double RollOff(float[] s, double share, int rate = Track.Rate)
    {
        var (p, bin) = Spectrum(s, rate);
        double all = p.Skip(1).Sum(), run = 0;
        for (int k = 1; k < p.Length; k++) { run += p[k]; if (run >= share * all) return k * bin; }
        return rate / 2.0;
    }

    /// <summary>The energy-weighted mean frequency.</summary>
    public static double Centroid(float[] s, int rate = Track.Rate)
    {
        var (p, bin) = Spectrum(s, rate);
        double all = 0, w = 0;
        for (int k = 1; k < p.Length; k++) { all += p[k]; w += p[k] * k * bin; }
        return all > 0 ? w / all : 0;
    }

    /// <summary>How many octave bands from 63 Hz to 8 kHz hold energy within 30 dB of the strongest band: a measure of how full a sound is.</summary>
    public static int Fullness(float[] s, int rate = Track.Rate)
    {
        var (p, bin) = Spectrum(s, rate);
        var bands = new double[8];
        for (int k = 1; k < p.Length; k++)
        {
            double f = k * bin;
            int b = (int)Math.Floor(Math.Log2(f / 44.5)); // band b spans 44.5 × 2^b to twice that: 63 Hz is band 0
            if (b >= 0 && b < bands.Length) bands[b] += p[k];
        }
        double top = bands.Max();
        return top <= 0 ? 0 : bands.Count(e => e >= top / 1000);
    }

    static readonly string[] PitchClasses = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    /// <summary>The pitch class (C, C#, … B) holding the most energy between 80 Hz and 4 kHz: the root of a chord that doubles it.</summary>
    public static string StrongestPitchClass(float[] s, int rate = Track.Rate)
    {
        var (p, bin) = Spectrum(s, rate);
        var chroma = new double[12];
        for (int k = 1; k < p.Length; k++)
        {
            double f = k * bin;
            if (f < 80 || f > 4000) continue;
            int pc = ((int)Math.Round(12 * Math.Log2(f / 440)) + 9) % 12;
            chroma[(pc + 12) % 12] += p[k];
        }
        return PitchClasses[Array.IndexOf(chroma, chroma.Max())];
    }

    /// <summary>RMS level in dB of consecutive frames of <paramref name="frame"/> seconds.</summary>
    public static double[] Envelope(float[] s, double frame = 0.005, int rate = Track.Rate)
    {
        int n = Math.Max(1, (int)(frame * rate));
        var o = new double[s.Length / n];
        for (int f = 0; f < o.Length; f++)
        {
            double sum = 0;
            for (int i = f * n; i < (f + 1) * n; i++) sum += s[i] * (double)s[i];
            o[f] = Meter.Db(Math.Sqrt(sum / n) + 1e-9);
        }
        return o;
    }

    /// <summary>
    /// Times (seconds) where a sound starts: a 5 ms frame at least <paramref name="riseDb"/> over the frame
    /// 10 ms before it and no more than <paramref name="belowPeakDb"/> under the loudest frame; starts closer
    /// than 40 ms to the previous one are one start.
    /// </summary>
    public static List<double> Onsets(float[] s, double riseDb = 9, double belowPeakDb = 30, int rate = Track.Rate)
    {
        const double frame = 0.005;
        var e = Envelope(s, frame, rate);
        double top = e.Length == 0 ? 0 : e.Max();
        var o = new List<double>();
        for (int f = 0; f < e.Length; f++)
        {
            double before = f >= 2 ? e[f - 2] : double.NegativeInfinity; // silence before the clip
            if (e[f] < top - belowPeakDb || e[f] - before < riseDb) continue;
            double t = Math.Max(0, (f - 1) * frame); // the start lies within the rising frame's predecessor
            if (o.Count == 0 || t - o[^1] > 0.04) o.Add(t);
        }
        return o;
    }

    /// <summary>
    /// The fundamental of voiced stretches (Hz, one value per 10 ms; 0 where unvoiced), from the normalised
    /// autocorrelation over 40 ms windows between 70 and 400 Hz.
    /// </summary>
    public static double[] Pitch(float[] s, int rate = Track.Rate)
    {
        int win = (int)(0.04 * rate), hop = (int)(0.01 * rate), lagMin = rate / 400, lagMax = rate / 70;
        double peak = 0;
        foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
        var o = new List<double>();
        for (int at = 0; at + win + lagMax < s.Length; at += hop)
        {
            double energy = 0;
            for (int i = 0; i < win; i++) energy += s[at + i] * (double)s[at + i];
            if (Math.Sqrt(energy / win) < peak * 0.03) { o.Add(0); continue; }
            double best = 0; int bestLag = 0;
            for (int lag = lagMin; lag <= lagMax; lag++)
            {
                double c = 0, e2 = 0;
                for (int i = 0; i < win; i++) { c += s[at + i] * (double)s[at + i + lag]; e2 += s[at + i + lag] * (double)s[at + i + lag]; }
                double r = c / Math.Sqrt(energy * e2 + 1e-20);
                if (r > best) { best = r; bestLag = lag; }
            }
            o.Add(best > 0.75 ? rate / (double)bestLag : 0);
        }
        return o.ToArray();
    }

    /// <summary>Semitones between two frequencies.</summary>
    public static double Semitones(double from, double to) => 12 * Math.Log2(to / from);

    public static void Fft(Complex[] x)
    {
        int n = x.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (x[i], x[j]) = (x[j], x[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                Complex u = 1;
                for (int k = 0; k < len / 2; k++)
                {
                    var a = x[i + k];
                    var b = x[i + k + len / 2] * u;
                    x[i + k] = a + b;
                    x[i + k + len / 2] = a - b;
                    u *= w;
                }
            }
        }
    }

    /// <summary>
    /// A picture of clips for looking at them: per clip a spectrogram (50 Hz to 11 kHz on a log scale,
    /// 70 dB of range) over its length at <paramref name="pxPerSecond"/>, its level envelope on top in white,
    /// and a caption.
    /// </summary>
    public static byte[] Spectrograms(IReadOnlyList<(string Caption, float[] Samples)> clips, int pxPerSecond = 200, int rate = Track.Rate)
    {
        const int rowH = 150, label = 16, fft = 1024;
        int width = Math.Max(400, clips.Max(c => (int)(c.Samples.Length / (double)rate * pxPerSecond)) + 10);
        int height = clips.Count * (rowH + label);
        using var bmp = new SKBitmap(width, height);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Black);
            using var font = new SKFont(SKTypeface.Default, 12);
            using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
            using var line = new SKPaint { Color = SKColors.White, StrokeWidth = 1, IsAntialias = true, Style = SKPaintStyle.Stroke };
            for (int r = 0; r < clips.Count; r++)
            {
                var (caption, s) = clips[r];
                int y0 = r * (rowH + label);
                c.DrawText(caption, 4, y0 + 12, font, text);
                int cols = Math.Max(1, (int)(s.Length / (double)rate * pxPerSecond));
                var buf = new Complex[fft];
                double peakDb = Meter.SamplePeak(s);
                for (int col = 0; col < cols; col++)
                {
                    int centre = (int)(col / (double)pxPerSecond * rate);
                    for (int i = 0; i < fft; i++)
                    {
                        int at = centre - fft / 2 + i;
                        double v = at >= 0 && at < s.Length ? s[at] : 0;
                        buf[i] = v * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (fft - 1)));
                    }
                    Fft(buf);
                    for (int py = 0; py < rowH; py++)
                    {
                        double f = 50 * Math.Pow(11000 / 50.0, (rowH - 1 - py) / (double)(rowH - 1));
                        int k = Math.Clamp((int)Math.Round(f * fft / rate), 1, fft / 2 - 1);
                        double db = Meter.Db(buf[k].Magnitude / (fft / 4.0) + 1e-12) - peakDb;
                        double t = Math.Clamp((db + 70) / 70, 0, 1);
                        bmp.SetPixel(col + 5, y0 + label + py, Heat(t));
                    }
                }
                var env = Envelope(s, 1.0 / pxPerSecond, rate);
                using var path = new SKPath();
                for (int i = 0; i < env.Length; i++)
                {
                    double db = Math.Clamp(env[i] - peakDb, -70, 0);
                    float x = i + 5, y = y0 + label + (float)(-db / 70 * (rowH - 1));
                    if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
                }
                c.DrawPath(path, line);
            }
        }
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 90);
        return data.ToArray();
    }

    static SKColor Heat(double t)
    {
        // black, blue, red, yellow, white
        (double r, double g, double b) = t < 0.25 ? (0.0, 0.0, t * 4) : t < 0.5 ? ((t - 0.25) * 4, 0.0, 1 - (t - 0.25) * 4)
            : t < 0.75 ? (1.0, (t - 0.5) * 4, 0.0) : (1.0, 1.0, (t - 0.75) * 4);
        return new SKColor((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
    }
}
