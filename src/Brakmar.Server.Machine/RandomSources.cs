using System.Security.Cryptography;

namespace Brakmar.Server.Machine;

/// <summary>
/// Seeded xoshiro256** for simulations and tests. Bounded draws use Lemire's multiply-and-reject,
/// so every value of the range is equally likely. Not thread-safe: one per thread.
/// </summary>
public sealed class SeededRandomSource : IRandomSource
{
    private Xoshiro _state;

    public SeededRandomSource(ulong seed)
    {
        // SplitMix64 spreads any seed, zero included, over the whole state.
        ulong x = seed;
        _state.S0 = SplitMix(ref x);
        _state.S1 = SplitMix(ref x);
        _state.S2 = SplitMix(ref x);
        _state.S3 = SplitMix(ref x);
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextUInt64() => _state.Next();

    /// <summary>The next outputs, as many as <paramref name="into"/> holds, with the state kept in registers meanwhile.</summary>
    public void Fill(Span<ulong> into)
    {
        var state = _state;
        for (int i = 0; i < into.Length; i++) into[i] = state.Next();
        _state = state;
    }

    /// <summary>The generator's four words and its step; a local copy of four words stays in registers.</summary>
    private struct Xoshiro
    {
        public ulong S0, S1, S2, S3;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public ulong Next()
        {
            ulong result = ulong.RotateLeft(S1 * 5, 7) * 9;
            ulong t = S1 << 17;
            S2 ^= S0;
            S3 ^= S1;
            S1 ^= S2;
            S0 ^= S3;
            S2 ^= t;
            S3 = ulong.RotateLeft(S3, 45);
            return result;
        }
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
