using System.Numerics;

namespace Brakmar.Engine;

/// <summary>
/// A picture by name. Its pixel size comes from the PNG header; pixels are loaded only by the window's renderer,
/// which keeps its texture in <see cref="RendererData"/>.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, string? path = null)
    {
        Name = name; Width = width; Height = height; Path = path;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The PNG file; null for sprites made in code.</summary>
    public string? Path { get; }
    /// <summary>Pixels per world unit when drawn as a world sprite.</summary>
    public float PixelsPerUnit { get; init; } = 100f;
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public Vector2 Size => new(Width, Height);
    /// <summary>Owned by the renderer (its texture); the headless engine never touches it.</summary>
    public object? RendererData { get; set; }

    public override string ToString() => $"Sprite({Name} {Width}x{Height})";
}

/// <summary>A text resource such as "Files/TipsBrakmar".</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
    public override string ToString() => Text;
}

/// <summary>Reads what the engine needs from image and sound files without decoding them.</summary>
public static class MediaHeaders
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height from a PNG's IHDR chunk.</summary>
    public static (int Width, int Height) ReadPngSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(path))
        {
            if (f.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24) throw new InvalidDataException($"{path}: too short for a PNG.");
        }
        return ReadPngSize(head, path);
    }

    public static (int Width, int Height) ReadPngSize(ReadOnlySpan<byte> head, string what = "PNG")
    {
        if (head.Length < 24 || !head[..8].SequenceEqual(PngSignature) || head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R')
            throw new InvalidDataException($"{what}: not a PNG file.");
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        if (w <= 0 || h <= 0) throw new InvalidDataException($"{what}: bad PNG size {w}x{h}.");
        return (w, h);
    }

    /// <summary>Format and frame count of a RIFF/WAVE file (PCM or float), from the fmt and data chunks.</summary>
    public static WaveInfo ReadWave(string path)
    {
        using var f = File.OpenRead(path);
        return ReadWave(f, path);
    }

    public static WaveInfo ReadWave(Stream s, string what = "WAV")
    {
        using var r = new BinaryReader(s, System.Text.Encoding.ASCII, leaveOpen: true);
        if (s.Length < 12 || new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException($"{what}: not a RIFF file.");
        r.ReadUInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException($"{what}: not a WAVE file.");
        int channels = 0, rate = 0, bits = 0, blockAlign = 0; ushort format = 0;
        long dataBytes = -1, dataOffset = 0;
        while (s.Position + 8 <= s.Length)
        {
            var id = new string(r.ReadChars(4));
            long size = r.ReadUInt32();
            long next = s.Position + size + (size & 1);
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException($"{what}: short fmt chunk.");
                format = r.ReadUInt16();
                channels = r.ReadUInt16();
                rate = (int)r.ReadUInt32();
                r.ReadUInt32();
                blockAlign = r.ReadUInt16();
                bits = r.ReadUInt16();
            }
            else if (id == "data")
            {
                dataOffset = s.Position;
                // A writer that never patched the size leaves 0 or 0xFFFFFFFF: the data runs to the end.
                dataBytes = size == 0 || size == uint.MaxValue || s.Position + size > s.Length ? s.Length - s.Position : size;
                if (channels > 0) break;
            }
            if (next > s.Length) break;
            s.Position = next;
        }
        if (channels <= 0 || rate <= 0 || blockAlign <= 0) throw new InvalidDataException($"{what}: missing or bad fmt chunk.");
        if (dataBytes < 0) throw new InvalidDataException($"{what}: no data chunk.");
        return new WaveInfo(format, channels, rate, bits, blockAlign, dataBytes / blockAlign, dataOffset, dataBytes);
    }
}

public readonly record struct WaveInfo(ushort Format, int Channels, int SampleRate, int BitsPerSample, int BlockAlign, long Frames, long DataOffset, long DataBytes)
{
    public double LengthSeconds => (double)Frames / SampleRate;
}
