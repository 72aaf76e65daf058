/*
 * Finds the repository by climbing from the test binaries, and reads the assets folder beneath it
 * for the other tests. Root is resolved when the class is first used; the manifest is parsed on
 * the first read of Committed and then shared. The PNG and wave readers take whole files as bytes
 * and throw InvalidDataException when the signature or chunks are not what they expect.
 */
using System.Text.Json;
using Brakmar.AssetForge;

namespace Brakmar.AssetForge.Tests;

/// <summary>Reads the committed assets folder and its manifest.</summary>
public static class AssetFiles
{
    public static string Root { get; } = FindRoot();
    public static string Assets => Path.Combine(Root, "assets");

    static string FindRoot()
    {
        // Parent is null at the drive root, which ends the climb and leads to the throw below.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Brakmar.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root (Brakmar.sln) not found above " + AppContext.BaseDirectory);
    }

    public static Manifest Load(string assetsDir) =>
        JsonSerializer.Deserialize<Manifest>(File.ReadAllText(Path.Combine(assetsDir, Forge.ManifestFile)), Forge.JsonOpts)
        ?? throw new InvalidDataException("empty manifest");

    static readonly Lazy<Manifest> _committed = new(() => Load(Assets));
    public static Manifest Committed => _committed.Value;

    /// <summary>Width and height from a PNG's IHDR chunk; no image library needed.</summary>
    public static (int W, int H) PngSize(byte[] b)
    {
        byte[] sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length < 24 || !b.AsSpan(0, 8).SequenceEqual(sig) || System.Text.Encoding.ASCII.GetString(b, 12, 4) != "IHDR")
            throw new InvalidDataException("not a PNG");
        // The size follows the 8-byte signature, 4-byte chunk length and 4-byte chunk name, so
        // width starts at 16 and height at 20.
        return (BE(b, 16), BE(b, 20));
    }

    static int BE(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    public sealed record Wave(int Channels, int Rate, int Bits, short[] Samples);

    /// <summary>Parses a canonical PCM wave file.</summary>
    public static Wave ReadWav(byte[] b)
    {
        if (System.Text.Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || System.Text.Encoding.ASCII.GetString(b, 8, 4) != "WAVE")
            throw new InvalidDataException("not a RIFF/WAVE file");
        int pos = 12, ch = 0, rate = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BitConverter.ToInt32(b, pos + 4);
            if (id == "fmt ")
            {
                if (BitConverter.ToInt16(b, pos + 8) != 1) throw new InvalidDataException("not PCM");
                ch = BitConverter.ToInt16(b, pos + 10); rate = BitConverter.ToInt32(b, pos + 12); bits = BitConverter.ToInt16(b, pos + 22);
            }
            else if (id == "data")
            {
                if (pos + 8 + size > b.Length) throw new InvalidDataException("data chunk runs past the end");
                // Samples are cut as 16-bit whatever the fmt chunk said, so callers must check
                // Bits.
                var s = new short[size / 2];
                Buffer.BlockCopy(b, pos + 8, s, 0, s.Length * 2);
                return new Wave(ch, rate, bits, s);
            }
            // RIFF pads chunks to an even length: a 5-byte chunk moves the position by 8 + 5 + 1 =
            // 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
