using Brakmar.Storage;
using System.Security.Cryptography;
using System.Text;
using Brakmar.Server.Hosting;

namespace Brakmar.Server.Accounts;

/// <summary>The shared key a client sends in its "DeviceInfo" header: 40 lowercase hex characters.</summary>
public sealed class ClientKey
{
    public const string GeneratedKeyFile = "client-key.txt";
    readonly byte[] _expected;

    public string Value { get; }
    /// <summary>The file the key was read from or generated into, or null when it came from a setting.</summary>
    public string? FilePath { get; }

    ClientKey(string value, string? filePath)
    {
        Value = value;
        FilePath = filePath;
        _expected = Encoding.ASCII.GetBytes(value);
    }

    public static bool IsWellFormed(string? key) =>
        key is { Length: 40 } && key.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>The configured key, or the one kept in the data directory (made at first start).</summary>
    public static ClientKey Resolve(string? configured, string dataDirectory)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            if (!IsWellFormed(configured))
                throw new InvalidOperationException("Security:ClientKey must be 40 lowercase hexadecimal characters.");
            return new ClientKey(configured, null);
        }
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, GeneratedKeyFile);
        AtomicFile.RemoveLeftover(path);
        string? repaired = null;
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (IsWellFormed(stored)) return new ClientKey(stored, path);
            // Fewer hex digits than a key (nothing at all included) is a write cut short: no client can hold that key.
            if (stored.Length >= 40 || !stored.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
                throw new InvalidOperationException(
                    $"The client key file '{path}' is not 40 lowercase hexadecimal characters. Put the key your clients use back into it, " +
                    "or delete it to have a new key made at the next start (every client must then be given the new key).");
            repaired = $"the client key file {path} held only part of a key";
        }
        var generated = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
        AtomicFile.Write(path, generated + "\n", secret: true);
        return new ClientKey(generated, path) { Repaired = repaired };
    }

    /// <summary>Why a key file found at start was replaced, or null.</summary>
    public string? Repaired { get; private init; }

    /// <summary>Constant-time comparison so the key cannot be guessed from reply timings.</summary>
    public bool Matches(string? presented)
    {
        if (presented is null || presented.Length != _expected.Length) return false;
        // Asked on every request: compared from the stack, not from a new array.
        Span<byte> bytes = presented.Length <= 256 ? stackalloc byte[presented.Length] : new byte[presented.Length];
        Encoding.ASCII.GetBytes(presented, bytes);
        return CryptographicOperations.FixedTimeEquals(bytes, _expected);
    }
}
