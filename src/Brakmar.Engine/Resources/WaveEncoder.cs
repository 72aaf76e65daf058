/*
 * Builds a complete mono WAV in memory, then hands the bytes to storage in one call. Tone
 * synthesises a sine and passes it to Write, which does the header and sample conversion.
 */
namespace Brakmar.Engine;

/// <summary>Writes 16-bit PCM WAV files (for sounds made in code: test cards, test fixtures).</summary>
public static class WaveEncoder
{
    /// <summary>Mono samples from -1 to 1.</summary>
    public static void Write(string path, int sampleRate, ReadOnlySpan<float> samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = samples.Length * 2;
        // The RIFF size excludes its own first 8 bytes: 36 remaining header bytes plus data, so
        // two samples give 40.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((ushort)1); w.Write((ushort)1);
        w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((ushort)2); w.Write((ushort)16);
        w.Write("data"u8); w.Write(dataBytes);
        // Clamping as int before the cast stops loud samples wrapping: 1.5 scales to about 49150
        // and is stored as 32767.
        foreach (var s in samples) w.Write((short)Math.Clamp((int)MathF.Round(s * short.MaxValue), short.MinValue, short.MaxValue));
        w.Flush();
        Brakmar.Storage.AtomicFile.Write(path, ms.ToArray());
    }

    /// <summary>A sine tone with a short fade in and out.</summary>
    public static void Tone(string path, float frequency, float seconds, float volume = 0.3f, int sampleRate = 22050)
    {
        int n = Math.Max(1, (int)(seconds * sampleRate));
        var buf = new float[n];
        int fade = Math.Min(n / 4, sampleRate / 100);
        for (int i = 0; i < n; i++)
        {
            // Distance to the nearer end over the fade length, so the first and last samples are
            // silent; Max avoids dividing by zero when n is under 4.
            float env = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)Math.Max(1, fade));
            buf[i] = MathF.Sin(2 * MathF.PI * frequency * i / sampleRate) * volume * env;
        }
        Write(path, sampleRate, buf);
    }
}
