using System.Security.Cryptography;
using System.Text;
using Brakmar.Server.Hosting;
using Brakmar.Storage;

namespace Brakmar.Server.Accounts;

/// <summary>
/// The shared key a client sends in its "DeviceInfo" header: 40 lowercase hex characters. The management listener's
/// bearer key is one of the same kind, in a file of its own.
/// </summary>
public sealed class ClientKey
{
    public const string GeneratedKeyFile = "client-key.txt";
    public const string ManagementKeyFile = "management-key.txt";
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
    public static ClientKey Resolve(string? configured, string dataDirectory) =>
        Resolve(configured, dataDirectory, GeneratedKeyFile, "Security:ClientKey", "client");

    /// <summary>The management listener's bearer key: Management:Key, the file Management:KeyPath names (a secret
    /// shared with the scraper), or the one kept in management-key.txt.</summary>
    public static ClientKey ResolveManagement(string? configured, string? keyPath, string dataDirectory)
    {
        if (string.IsNullOrEmpty(configured) && !string.IsNullOrWhiteSpace(keyPath))
        {
            var path = Path.GetFullPath(keyPath);
            if (!File.Exists(path)) throw new InvalidOperationException($"Management:KeyPath '{path}' does not exist.");
            var key = File.ReadAllText(path).Trim();
            if (!IsWellFormed(key)) throw new InvalidOperationException($"The management key in '{path}' must be 40 lowercase hexadecimal characters.");
            return new ClientKey(key, path);
        }
        return Resolve(configured, dataDirectory, ManagementKeyFile, "Management:Key", "management");
    }

    static ClientKey Resolve(string? configured, string dataDirectory, string fileName, string setting, string whose)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            if (!IsWellFormed(configured))
                throw new InvalidOperationException($"{setting} must be 40 lowercase hexadecimal characters.");
            return new ClientKey(configured, null);
        }
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, fileName);
        AtomicFile.RemoveLeftover(path);
        string? repaired = null;
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (IsWellFormed(stored)) return new ClientKey(stored, path);
            // Fewer hex digits than a key (nothing at all included) is a write cut short: no client can hold that key.
            if (stored.Length >= 40 || !stored.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
                throw new InvalidOperationException(
                    $"The {whose} key file '{path}' is not 40 lowercase hexadecimal characters. Put the key your {(whose == "client" ? "clients" : "operators")} use back into it, " +
                    $"or delete it to have a new key made at the next start (every {(whose == "client" ? "client" : "scraper and operator")} must then be given the new key).");
            repaired = $"the {whose} key file {path} held only part of a key";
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
