namespace Brakmar.AssetForge;

public enum Wave { Sine, Square, Saw, Triangle, Pulse25 }

/// <summary>
/// A mono sample buffer with a small set of instruments. Everything is computed in doubles
/// from explicit seeds, so a buffer is the same on every run.
/// </summary>
public sealed class Track
{
    public const int Rate = 22050;
    /// <summary>
    /// Sums may pass 1.0 while instruments are being added; Master brings the level down.
    /// </summary>
    public readonly float[] S;
    /// <summary>Loops wrap note tails round to the start, so the end runs into the beginning without a seam.</summary>
    public readonly bool Loop;

    public Track(double seconds, bool loop = false)
    {
        // At least one sample, so the modulo in Put and the division by length in Master never
        // meet zero.
        S = new float[Math.Max(1, (int)Math.Round(seconds * Rate))];
        Loop = loop;
    }

    public double Seconds => S.Length / (double)Rate;

    void Put(long i, double v)
    {
        // In a loop of 22050 samples, index 22060 lands on 10 and -5 on 22045; a one-shot drops
        // whatever falls outside.
        if (Loop) { i %= S.Length; if (i < 0) i += S.Length; S[i] += (float)v; }
        else if (i >= 0 && i < S.Length) S[i] += (float)v;
    }

    /// <summary>
    /// One sample of a waveform at <paramref name="phase"/> (cycles). Every wave has zero mean, and the edges
    /// of the square, pulse and saw are band-limited (polyBLEP) for a phase step of <paramref name="dt"/>, so
    /// high notes do not fold back as inharmonic hash.
    /// </summary>
    public static double Osc(Wave w, double phase, double dt = 0)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * p),
            Wave.Square => 0.8 * Pulse(p, 0.5, dt),
            Wave.Pulse25 => 0.8 * Pulse(p, 0.25, dt),
            Wave.Saw => 2 * p - 1 - Blep(p, dt),
            _ => 4 * Math.Abs(p - 0.5) - 1,
        };
    }

    /// <summary>A pulse of duty <paramref name="duty"/> between +1 and −1, shifted to zero mean.</summary>
    static double Pulse(double p, double duty, double dt)
    {
        double v = (p < duty ? 1 : -1) + Blep(p, dt) - Blep((p + 1 - duty) % 1, dt);
        return v - (2 * duty - 1);
    }

    /// <summary>The polynomial correction for a unit step at phase 0, spread over one sample either side.</summary>
    static double Blep(double p, double dt)
    {
        if (dt <= 0) return 0;
        if (p < dt) { double x = p / dt; return x + x - x * x - 1; }
        if (p > 1 - dt) { double x = (p - 1) / dt; return x * x + x + x + 1; }
        return 0;
    }

    /// <summary>
    /// Equal temperament from note 69 at 440 Hz; twelve steps up, note 81 gives 880.
    /// </summary>
    public static double Freq(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A note with attack/decay envelope; <paramref name="bend"/> in semitones across the note.</summary>
    public void Note(double t, double dur, double freq, double vol, Wave w = Wave.Square, double attack = 0.005,
        double release = 0.05, double bend = 0, double vibrato = 0, double decay = 0)
    {
        long start = (long)Math.Round(t * Rate);
        int n = (int)((dur + release) * Rate);
        double phase = 0;
        for (int k = 0; k < n; k++)
        {
            double tt = k / (double)Rate;
            double env = tt < attack ? tt / attack : 1;
            if (decay > 0) env *= Math.Exp(-tt / decay);
            if (tt > dur) env *= Math.Max(0, 1 - (tt - dur) / release);
            double f = freq * Math.Pow(2, bend * Math.Min(1, tt / Math.Max(dur, 1e-6)) / 12.0);
            if (vibrato > 0) f *= 1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * tt);
            phase += f / Rate;
            Put(start + k, vol * env * Osc(w, phase, f / Rate));
        }
    }

    /// <summary>A bell or lamp chime: a few inharmonic partials with exponential decay, rung down to −60 dB.</summary>
    public void Bell(double t, double freq, double vol, double decay = 0.6)
    {
        double[] ratio = [1, 2.0, 2.76, 4.07, 5.4];
        double[] amp = [1, 0.5, 0.35, 0.2, 0.1];
        long start = (long)Math.Round(t * Rate);
        int n = (int)(decay * 7 * Rate);
        for (int k = 0; k < n; k++)
        {
            double tt = k / (double)Rate, v = 0;
            for (int p = 0; p < ratio.Length; p++)
                v += amp[p] * Math.Exp(-tt * (1 + p) / decay) * Math.Sin(2 * Math.PI * freq * ratio[p] * tt);
            double att = Math.Min(1, tt / 0.002);
            Put(start + k, vol * att * v * 0.5);
        }
    }

    /// <summary>Filtered noise burst: hats, snares, splashes, swooshes.</summary>
    public void Noise(double t, double dur, double vol, ulong seed, double lowpass = 0.5, double decay = 0,
        double attack = 0.002, double sweep = 0)
    {
        var rng = new Rng(seed);
        long start = (long)Math.Round(t * Rate);
        int n = (int)(dur * Rate);
        double y = 0;
        for (int k = 0; k < n; k++)
        {
            double tt = k / (double)Rate;
            // The filter coefficient slides by sweep over the burst: 1 passes the noise
            // unfiltered, smaller values make it duller.
            double a = Math.Clamp(lowpass + sweep * tt / Math.Max(dur, 1e-6), 0.01, 1);
            y += a * ((rng.Next() * 2 - 1) - y);
            double env = tt < attack ? tt / attack : 1;
            env *= decay > 0 ? Math.Exp(-tt / decay) : 1;
            // Brings the last 10 ms down to zero so that the burst does not end in a click.
            env *= Math.Min(1, (dur - tt) / 0.01);
            Put(start + k, vol * env * y);
        }
    }

    /// <summary>Bass drum: a falling sine with a short click of its own, so it is heard on small speakers too.</summary>
    public void Kick(double t, double vol = 0.8)
    {
        long start = (long)Math.Round(t * Rate);
        int n = (int)(0.63 * Rate); // seven time constants: it dies away, it is not cut
        Burst(t, 0.02, vol * 0.25, (ulong)(start * 7 + 3), 1800, 1.2, 0.004);
        double phase = 0;
        for (int k = 0; k < n; k++)
        {
            double tt = k / (double)Rate;
            double f = 45 + 110 * Math.Exp(-tt / 0.04);
            phase += f / Rate;
            Put(start + k, vol * Math.Exp(-tt / 0.09) * Math.Sin(2 * Math.PI * phase) * Math.Min(1, tt / 0.001));
        }
    }

    public void Snare(double t, double vol, ulong seed)
    {
        Noise(t, 0.3, vol, seed, 0.7, 0.05);
        Burst(t, 0.05, vol * 0.5, seed * 3 + 1, 1200, 1.0, 0.012);
        Note(t, 0.06, 190, vol * 0.5, Wave.Triangle, 0.001, 0.05, -3);
    }

    public void Hat(double t, double vol, ulong seed) => Noise(t, 0.05, vol, seed, 0.95, 0.012);

    /// <summary>Tom-tom: a pitched membrane with a falling pitch, and the stick's strike on its skin.</summary>
    public void Tom(double t, double freq, double vol, double decay = 0.14)
    {
        long start = (long)Math.Round(t * Rate);
        int n = (int)(decay * 7 * Rate);
        Burst(t, 0.03, vol * 0.35, (ulong)(start * 5 + 1), freq * 9, 1.5, 0.006);
        double phase = 0;
        for (int k = 0; k < n; k++)
        {
            double tt = k / (double)Rate;
            double f = freq * (1 + 0.6 * Math.Exp(-tt / 0.03));
            phase += f / Rate;
            Put(start + k, vol * Math.Exp(-tt / decay) * Math.Sin(2 * Math.PI * phase) * Math.Min(1, tt / 0.001));
        }
    }

    /// <summary>
    /// Noise through a two-pole resonator at <paramref name="centre"/> Hz (<paramref name="q"/> sets how narrow),
    /// dying away with <paramref name="decay"/>: the crack, knock or rattle that carries an impact on small speakers.
    /// </summary>
    public void Burst(double t, double dur, double vol, ulong seed, double centre, double q, double decay)
    {
        var rng = new Rng(seed);
        long start = (long)Math.Round(t * Rate);
        int n = (int)(Math.Max(dur, decay * 7) * Rate);
        double w = 2 * Math.PI * Math.Min(centre, Rate * 0.45) / Rate, r = Math.Exp(-w / (2 * q));
        double a1 = -2 * r * Math.Cos(w), a2 = r * r, norm = (1 - r) * Math.Sqrt(q) * 2, y1 = 0, y2 = 0;
        for (int k = 0; k < n; k++)
        {
            double tt = k / (double)Rate;
            double x = rng.Next() * 2 - 1;
            double y = norm * x - a1 * y1 - a2 * y2;
            y2 = y1; y1 = y;
            double env = Math.Min(1, tt / 0.0005) * Math.Exp(-tt / decay);
            Put(start + k, vol * env * y);
        }
    }

    /// <summary>
    /// A struck tone: a fundamental and a second partial an octave and a fifth up (or <paramref name="partial"/>
    /// times it), both dying away, the upper one faster: a beep that sounds like a bar machine's chime, not a buzzer.
    /// </summary>
    public void Pluck(double t, double freq, double vol, double decay = 0.12, double partial = 3, double partialVol = 0.35, Wave w = Wave.Triangle)
    {
        long start = (long)Math.Round(t * Rate);
        int n = (int)(decay * 7 * Rate);
        double p1 = 0, p2 = 0;
        for (int k = 0; k < n; k++)
        {
            double tt = k / (double)Rate;
            p1 += freq / Rate; p2 += freq * partial / Rate;
            double att = Math.Min(1, tt / 0.001);
            double v = Osc(w, p1, freq / Rate) * Math.Exp(-tt / decay) + partialVol * Math.Sin(2 * Math.PI * p2) * Math.Exp(-tt / (decay * 0.5));
            Put(start + k, vol * att * v);
        }
    }

    /// <summary>The coin: two bright square-wave blips, the classic payout ping.</summary>
    public void CoinPing(double t, double vol = 0.4, int baseMidi = 83)
    {
        Note(t, 0.05, Freq(baseMidi), vol, Wave.Square, 0.001, 0.01);
        // Five semitones higher, starting just as the first blip enters its release, so the two
        // overlap slightly.
        Note(t + 0.05, 0.16, Freq(baseMidi + 5), vol, Wave.Square, 0.001, 0.08, 0, 0, 0.12);
    }

    /// <summary>
    /// Samples are taken as already being at Rate; run Resample first for any other rate, or pitch
    /// and length change.
    /// </summary>
    public void Mix(float[] other, double t, double gain)
    {
        long start = (long)Math.Round(t * Rate);
        for (int k = 0; k < other.Length; k++) Put(start + k, other[k] * gain);
    }

}

/// <summary>Wave files: mono, 22,050 Hz, 16-bit PCM.</summary>
public static class WavFile
{
    public static short[] Pcm(float[] s)
    {
        var o = new short[s.Length];
        for (int i = 0; i < s.Length; i++) o[i] = (short)Math.Clamp(Math.Round(s[i] * 32767), -32767, 32767);
        return o;
    }

    public static byte[] Encode(short[] pcm, int rate = Track.Rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = pcm.Length * 2;
        // The RIFF size counts what follows it: 36 header bytes plus the data, so 22050 samples
        // give 44136.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        // The casts fix the field widths: the short values must take two bytes and the plain ints
        // four, or every later field shifts.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads a PCM wave (8 or 16-bit, any channel count) as mono floats and its sample rate.</summary>
    public static (float[] Samples, int Rate) Decode(byte[] bytes)
    {
        // Chunks begin after the 12-byte RIFF header. The format chunk has to come before the
        // data, otherwise these defaults apply and the rate returned is 0.
        int pos = 12, rate = 0, channels = 1, bits = 16;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            // A size of 0xFFFFFFFF reads as -1 and is replaced by the number of bytes left.
            if (size < 0 || pos + 8 + size > bytes.Length) size = bytes.Length - pos - 8; // espeak writes streaming sizes
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, pos + 10);
                rate = BitConverter.ToInt32(bytes, pos + 12);
                bits = BitConverter.ToInt16(bytes, pos + 22);
            }
            else if (id == "data")
            {
                int frame = channels * bits / 8;
                // Whole frames only: 16-bit stereo has 4-byte frames, so 10 data bytes give 2
                // samples.
                int n = size / frame;
                var o = new float[n];
                for (int i = 0; i < n; i++)
                {
                    double v = 0;
                    for (int ch = 0; ch < channels; ch++)
                    {
                        int at = pos + 8 + i * frame + ch * bits / 8;
                        // 8-bit samples are unsigned around 128, 16-bit ones signed; both scale to
                        // -1..1 before the channels are averaged.
                        v += bits == 16 ? BitConverter.ToInt16(bytes, at) / 32768.0 : (bytes[at] - 128) / 128.0;
                    }
                    o[i] = (float)(v / channels);
                }
                return (o, rate);
            }
            // Chunks are padded to even length, so one of 5 bytes advances by 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    public static float[] Resample(float[] src, int from, int to)
    {
        // Hands back the caller's own array, not a copy.
        if (from == to) return src;
        // Widened to long because length times rate soon exceeds an int.
        int n = (int)((long)src.Length * to / from);
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            double x = i * (double)from / to;
            int a = (int)x; double f = x - a;
            // Linear interpolation: going from 11025 to 22050, output 3 sits at 1.5, midway
            // between inputs 1 and 2. Past the end, the last sample is held.
            float s0 = src[Math.Min(a, src.Length - 1)], s1 = src[Math.Min(a + 1, src.Length - 1)];
            o[i] = (float)(s0 + (s1 - s0) * f);
        }
        return o;
    }
}
