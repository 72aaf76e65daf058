/*
 * Generates small image and sound files in temporary folders, so that tests can load real formats
 * without stored samples. Callers take a folder from TempDir or AssetsDir and pass paths to
 * WritePng or WriteWav, which create missing parent folders themselves. Created folders are
 * remembered in one shared list and removed together when the process exits.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Brakmar.Engine.Tests;

/// <summary>Writes tiny real PNG and WAV files for tests (the art folder is not ours to touch).</summary>
internal static class TestMedia
{
    /// <summary>
    /// Shared by tests that may run in parallel, so it is touched only under its own lock.
    /// </summary>
    private static readonly List<string> Created = new();

    /// <summary>
    /// Runs once, on first use of the class. Failures are caught per folder, so one that is still
    /// in use or already gone does not stop the others from being removed.
    /// </summary>
    static TestMedia() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        lock (Created)
            foreach (var d in Created)
                try { Directory.Delete(d, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    };

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "brakmar-media-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        lock (Created) Created.Add(d);
        return d;
    }

    /// <summary>An assets folder with Sprites/, Sounds/ and Files/.</summary>
    public static string AssetsDir()
    {
        var root = TempDir();
        foreach (var f in new[] { "Sprites", "Sounds", "Files" }) Directory.CreateDirectory(Path.Combine(root, f));
        return root;
    }

    /// <summary>
    /// Writes one solid colour, fully opaque. The path needs a folder part, because its directory
    /// is created first.
    /// </summary>
    public static void WritePng(string path, int width, int height, byte r = 200, byte g = 60, byte b = 40)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // PNG puts a filter type before each row; 0 means the bytes are stored unfiltered. A
            // row therefore takes 1 + 4 * width bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); raw.WriteByte(255); }
        }
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, since that writes the last block and
        // checksum; leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);

        using var f = File.Create(path);
        f.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per channel, colour type 6 (RGBA). The three bytes left at 0 select the
        // standard compression, standard filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(f, "IHDR", ihdr);
        Chunk(f, "IDAT", z.ToArray());
        Chunk(f, "IEND", []);
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. IEND has length 0
    /// and still carries a checksum over its type.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(td));
        s.Write(len);
    }

    private static uint Crc32(byte[] data)
    {
        // The CRC-32 that PNG prescribes: start with all ones, shift right through the reflected
        // polynomial, invert at the end.
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>A sine tone; <paramref name="extraChunk"/> puts a LIST chunk before the data, as many editors do.</summary>
    public static void WriteWav(string path, double seconds, int rate = 44100, int channels = 1, int bits = 16,
                                bool extraChunk = false, bool floatFormat = false)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        int frames = (int)Math.Round(seconds * rate);
        // Bytes per frame over all channels: 2 for 16-bit mono. A float file needs bits set to 32,
        // because its samples are written as 4 bytes whatever bits says.
        int blockAlign = channels * bits / 8;
        using var f = File.Create(path);
        using var w = new BinaryWriter(f);
        int dataBytes = frames * blockAlign;
        // The RIFF size goes in as 0 and is patched at the end, when the file length is known.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((ushort)(floatFormat ? 3 : 1)); w.Write((ushort)channels);
        w.Write(rate); w.Write(rate * blockAlign); w.Write((ushort)blockAlign); w.Write((ushort)bits);
        // The chunk holds 5 bytes and a pad byte that its size leaves out, as RIFF aligns chunks
        // to even offsets. A reader must skip 6 bytes to reach the data.
        if (extraChunk) { w.Write("LIST"u8); w.Write(5); w.Write("INFOx"u8); w.Write((byte)0); }
        w.Write("data"u8); w.Write(dataBytes);
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
            {
                // A 440 Hz tone at 0.3 of full scale, the same in each channel. Eight-bit samples
                // are unsigned around 128; 16-bit ones are signed around 0.
                double v = Math.Sin(i * 2 * Math.PI * 440 / rate) * 0.3;
                if (floatFormat) w.Write((float)v);
                else if (bits == 8) w.Write((byte)(128 + v * 127));
                else w.Write((short)(v * short.MaxValue));
            }
        w.Flush();
        // The RIFF size leaves out the first 8 bytes: half a second at the defaults makes 44 +
        // 44100 bytes, so 44136 is stored.
        f.Position = 4; w.Write((int)(f.Length - 8));
    }
}
