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
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (!IsWellFormed(stored))
                throw new InvalidOperationException($"The client key file '{path}' is not 40 lowercase hexadecimal characters.");
            return new ClientKey(stored, path);
        }
        var generated = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
        ServerCertificate.WritePrivate(path, generated + "\n");
        return new ClientKey(generated, path);
    }

    /// <summary>Constant-time comparison so the key cannot be guessed from reply timings.</summary>
    public bool Matches(string? presented)
    {
        if (presented is null) return false;
        var bytes = Encoding.ASCII.GetBytes(presented);
        return bytes.Length == _expected.Length && CryptographicOperations.FixedTimeEquals(bytes, _expected);
    }
}
