namespace Brakmar.Engine;

/// <summary>
/// Mixes voices into one mono stream, sample by sample, so nothing it does jumps: a stopped voice ramps out
/// over <see cref="FadeSeconds"/> and a level change glides over the same time. The sum goes through a
/// look-ahead limiter that holds it under −1 dBFS, since a voice over a fanfare over the reels adds up past
/// full scale. The game thread starts and stops voices; the sound card's thread renders. Headless, so tests
/// can listen to what it writes.
/// </summary>
public sealed class Mixer
{
    /// <summary>Long enough to hide the step of a cut wave, short enough to sound like a stop.</summary>
    public const double FadeSeconds = 0.008;
    /// <summary>The limiter's look-ahead, in samples: the mix comes out this much late (1.5 ms at 44.1 kHz).</summary>
    public const int Latency = 64;
    private const float Ceiling = 0.891f; // −1 dBFS

    private sealed class Voice
    {
        public required float[] Samples;
        public required double Step;   // source samples per output sample
        public required bool Loop;
        public double Position;
        public float Gain, Target;
        public bool Stopping;
    }

    private readonly object _gate = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private readonly float _glide; // gain change per output sample at full swing
    private int _next = 1;
    // Limiter: the samples waiting to go out, the gain each of them and the next ones need, the released gain
    // and the sum of its last Latency values (its mean is what is applied).
    private readonly float[] _delay = new float[Latency + 1];
    private readonly float[] _need = new float[Latency + 2];
    private readonly double[] _released = new double[Latency];
    private readonly double _release;
    private double _gain = 1, _releasedSum = Latency;
    private long _written;

    public Mixer(int rate)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        Rate = rate;
        _glide = (float)(1.0 / (FadeSeconds * rate));
        _release = 1 - Math.Exp(-1.0 / (0.08 * rate));
        Array.Fill(_need, 1f);
        Array.Fill(_released, 1.0);
    }

    public int Rate { get; }

    /// <summary>Voices still sounding, fading ones included.</summary>
    public int Count { get { lock (_gate) return _voices.Count; } }

    /// <summary>Starts a voice at full level at once (clips begin on silence); 0 for an empty clip.</summary>
    public int Play(float[] samples, int sampleRate, bool loop, float volume, float pitch)
    {
        if (samples.Length == 0 || sampleRate <= 0) return 0;
        var v = new Voice { Samples = samples, Step = sampleRate * Math.Max(0.01, pitch) / Rate, Loop = loop, Gain = volume, Target = volume };
        lock (_gate)
        {
            int id = _next++;
            _voices[id] = v;
            return id;
        }
    }

    /// <summary>Ramps the voice out and then frees it.</summary>
    public void Stop(int voice)
    {
        lock (_gate) if (_voices.TryGetValue(voice, out var v)) { v.Stopping = true; v.Target = 0; }
    }

    public void SetVolume(int voice, float volume)
    {
        lock (_gate) if (_voices.TryGetValue(voice, out var v) && !v.Stopping) v.Target = volume;
    }

    public bool IsPlaying(int voice)
    {
        lock (_gate) return _voices.ContainsKey(voice);
    }

    /// <summary>Writes the next <paramref name="output"/>.Length samples of the mix, limited under −1 dBFS.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (_gate)
        {
            foreach (var (id, v) in _voices)
                if (Add(v, output)) _ended.Add(id);
            foreach (var id in _ended) _voices.Remove(id);
            _ended.Clear();
        }
        for (int i = 0; i < output.Length; i++) output[i] = Limit(output[i]);
    }

    /// <summary>
    /// Takes the next sample of the sum and gives back the one <see cref="Latency"/> samples older: its gain is
    /// already down for any peak within the look-ahead, recovers over 80 ms, and is smoothed over the look-ahead.
    /// </summary>
    private float Limit(float sample)
    {
        long w = _written++;
        _delay[w % _delay.Length] = sample;
        float a = Math.Abs(sample);
        _need[w % _need.Length] = a > Ceiling ? Ceiling / a : 1f;
        double held = 1;
        foreach (var n in _need) held = Math.Min(held, n);
        _gain = held < _gain ? held : _gain + (held - _gain) * _release;
        int r = (int)(w % Latency);
        _releasedSum += _gain - _released[r];
        _released[r] = _gain;
        double g = Math.Min(_releasedSum / Latency, _gain);
        float late = w >= Latency ? _delay[(w - Latency) % _delay.Length] : 0f;
        return Math.Clamp((float)(late * g), -1f, 1f);
    }

    /// <summary>Adds one voice; true when it has ended (played out, or faded out after a stop).</summary>
    private bool Add(Voice v, Span<float> output)
    {
        var s = v.Samples;
        int n = s.Length;
        for (int i = 0; i < output.Length; i++)
        {
            if (v.Gain != v.Target)
                v.Gain = v.Gain < v.Target ? Math.Min(v.Target, v.Gain + _glide) : Math.Max(v.Target, v.Gain - _glide);
            if (v.Stopping && v.Gain <= 0) return true;
            int a = (int)v.Position;
            if (a >= n)
            {
                if (!v.Loop) return true;
                v.Position -= n * Math.Floor(v.Position / n);
                a = (int)v.Position;
            }
            float frac = (float)(v.Position - a);
            float next = a + 1 < n ? s[a + 1] : v.Loop ? s[0] : 0f;
            output[i] += v.Gain * (s[a] + (next - s[a]) * frac);
            v.Position += v.Step;
        }
        return false;
    }
}

/// <summary>
/// A sound output that mixes in software: clips are read from their wave files once, and every voice goes
/// through the <see cref="Mixer"/>. The window feeds <see cref="Mixer"/>'s output to the sound card.
/// </summary>
public class MixingAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, (float[] Samples, int Rate)> _loaded = new();
    private readonly EngineLog? _log;

    public MixingAudioDevice(int rate, EngineLog? log = null)
    {
        Mixer = new Mixer(rate);
        _log = log;
    }

    public Mixer Mixer { get; }
    public virtual bool IsOpen => true;

    public int Play(AudioClip clip, bool loop, float volume, float pitch)
    {
        if (!IsOpen || clip.Path is null) return 0;
        if (!_loaded.TryGetValue(clip, out var data))
        {
            try { data = WaveData.ReadMono(clip.Path); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                _log?.Warning($"Sound '{clip.Name}' did not load: {e.Message}");
                data = ([], 0);
            }
            _loaded[clip] = data;
        }
        return Mixer.Play(data.Samples, data.Rate, loop, volume, pitch);
    }

    public void Stop(int voice) => Mixer.Stop(voice);
    public void SetVolume(int voice, float volume) => Mixer.SetVolume(voice, volume);
    /// <summary>The mixer frees its own voices; nothing to do once a frame.</summary>
    public virtual void Update() { }
}

/// <summary>Wave file samples as mono floats.</summary>
public static class WaveData
{
    /// <summary>Reads 8, 16, 24 or 32-bit PCM or 32-bit float, any number of channels averaged to one.</summary>
    public static (float[] Samples, int Rate) ReadMono(string path)
    {
        var info = MediaHeaders.ReadWave(path);
        var bytes = new byte[info.DataBytes];
        using (var f = File.OpenRead(path))
        {
            f.Position = info.DataOffset;
            f.ReadExactly(bytes);
        }
        int bps = info.BitsPerSample / 8, ch = info.Channels;
        bool isFloat = info.Format == 3;
        if (bps is < 1 or > 4 || info.BlockAlign < bps * ch) throw new InvalidDataException($"{path}: {info.BitsPerSample}-bit samples are not read.");
        var o = new float[info.Frames];
        for (long i = 0; i < info.Frames; i++)
        {
            double sum = 0;
            for (int c = 0; c < ch; c++)
            {
                int at = (int)(i * info.BlockAlign + c * bps);
                sum += isFloat ? BitConverter.ToSingle(bytes, at) : bps switch
                {
                    1 => (bytes[at] - 128) / 128.0,
                    2 => BitConverter.ToInt16(bytes, at) / 32768.0,
                    3 => ((bytes[at] | bytes[at + 1] << 8 | (sbyte)bytes[at + 2] << 16)) / 8388608.0,
                    _ => BitConverter.ToInt32(bytes, at) / 2147483648.0,
                };
            }
            o[i] = (float)(sum / ch);
        }
        return (o, info.SampleRate);
    }
}
