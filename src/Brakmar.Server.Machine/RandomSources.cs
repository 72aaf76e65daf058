using System.Security.Cryptography;

namespace Brakmar.Server.Machine;

/// <summary>
/// Seeded xoshiro256** for simulations and tests. Bounded draws use Lemire's multiply-and-reject,
/// so every value of the range is equally likely. Not thread-safe: one per thread.
/// </summary>
public sealed class SeededRandomSource : IRandomSource
{
    private ulong _s0, _s1, _s2, _s3;

    public SeededRandomSource(ulong seed)
    {
        // SplitMix64 spreads any seed, zero included, over the whole state.
        ulong x = seed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextUInt64()
    {
        ulong result = ulong.RotateLeft(_s1 * 5, 7) * 9;
        ulong t = _s1 << 17;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = ulong.RotateLeft(_s3, 45);
        return result;
    }

    /// <summary>The next outputs, as many as <paramref name="into"/> holds, with the state kept in registers meanwhile.</summary>
    public void Fill(Span<ulong> into)
    {
        ulong s0 = _s0, s1 = _s1, s2 = _s2, s3 = _s3;
        for (int i = 0; i < into.Length; i++)
        {
            into[i] = ulong.RotateLeft(s1 * 5, 7) * 9;
            ulong t = s1 << 17;
            s2 ^= s0;
            s3 ^= s1;
            s1 ^= s2;
            s0 ^= s3;
            s2 ^= t;
            s3 = ulong.RotateLeft(s3, 45);
        }
        (_s0, _s1, _s2, _s3) = (s0, s1, s2, s3);
    }

    public int Next(int maxExclusive)
    {
        if (maxExclusive <= 0) throw new ArgumentOutOfRangeException(nameof(maxExclusive));
        uint range = (uint)maxExclusive;
        ulong m = (ulong)(uint)(NextUInt64() >> 32) * range;
        uint low = (uint)m;
        if (low < range)
        {
            uint threshold = (uint)(-(int)range) % range;
            while (low < threshold)
            {
                m = (ulong)(uint)(NextUInt64() >> 32) * range;
                low = (uint)m;
            }
        }
        return (int)(m >> 32);
    }
}

/// <summary>
/// Production source: operating-system cryptographic randomness, read in blocks to keep system calls rare,
/// with unbiased bounded draws. Thread-safe.
/// </summary>
public sealed class CryptoRandomSource : IRandomSource
{
    private const int BufferWords = 512;

    [ThreadStatic] private static uint[]? t_buffer;
    [ThreadStatic] private static int t_next;

    public static CryptoRandomSource Shared { get; } = new();

    private static uint NextUInt32()
    {
        var buffer = t_buffer;
        if (buffer is null)
        {
            buffer = t_buffer = new uint[BufferWords];
            t_next = BufferWords;
        }
        if (t_next == BufferWords)
        {
            RandomNumberGenerator.Fill(System.Runtime.InteropServices.MemoryMarshal.AsBytes(buffer.AsSpan()));
            t_next = 0;
        }
        return buffer[t_next++];
    }

    public int Next(int maxExclusive)
    {
        if (maxExclusive <= 0) throw new ArgumentOutOfRangeException(nameof(maxExclusive));
        uint range = (uint)maxExclusive;
        ulong m = (ulong)NextUInt32() * range;
        uint low = (uint)m;
        if (low < range)
        {
            uint threshold = (uint)(-(int)range) % range;
            while (low < threshold)
            {
                m = (ulong)NextUInt32() * range;
                low = (uint)m;
            }
        }
        return (int)(m >> 32);
    }
}
