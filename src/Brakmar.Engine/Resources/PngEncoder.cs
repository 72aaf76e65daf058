/*
 * Builds a PNG in memory from 8-bit RGBA rows and hands the finished bytes over in one write.
 * Paint fills a pixel buffer from a callback and passes it to Write, which compresses the rows and
 * emits header, data and end chunks in that order through Chunk. Chunk takes its checksums from a
 * table built once, at type initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Brakmar.Engine;

/// <summary>Writes RGBA pixels as a PNG file (for pictures made in code: test cards, test fixtures).</summary>
public static class PngEncoder
{
    private static readonly uint[] Crc = MakeCrc();

    /// <param name="rgba">width × height × 4 bytes, rows from the top.</param>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "PNG size must be positive.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA.", nameof(rgba));
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each row starts with filter type 0 (none), so 2 × 2 pixels give 2 × (1 + 8) = 18 raw
            // bytes.
            raw.WriteByte(0);
            raw.Write(rgba.Slice(y * width * 4, width * 4));
        }
        using var z = new MemoryStream();
        // Disposing the ZLibStream writes its last block and checksum, so it must close before z
        // is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8, colour type 6 (RGBA); the last three bytes stay 0: deflate, standard
        // filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        Brakmar.Storage.AtomicFile.Write(path, ms.ToArray());
    }

    /// <summary>Paints with a function of (x, y) giving a colour.</summary>
    public static void Paint(string path, int width, int height, Func<int, int, Color> pixel)
    {
        var data = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y).ToBytes();
                // At width 10, pixel (3, 2) starts at byte 92.
                int o = (y * width + x) * 4;
                data[o] = r; data[o + 1] = g; data[o + 2] = b; data[o + 3] = a;
            }
        Write(path, width, height, data);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        // The length counts the data alone, while the checksum covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        uint c = 0xFFFFFFFF;
        foreach (var b in t) c = Crc[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = Crc[(c ^ b) & 0xFF] ^ (c >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(four, ~c);
        s.Write(four);
    }

    private static uint[] MakeCrc()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Bit-reversed CRC-32 polynomial, matching the low-byte-first lookup in Chunk.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
