using System.Security.Cryptography;

namespace Brakmar.Game.Startup;

/// <summary>
/// The client key this installation presents as "DeviceInfo" and gives to its embedded server:
/// 40 lowercase hexadecimal characters, generated once and kept in the data directory.
/// </summary>
public static class InstallationKey
{
    public const string FileName = "client.key";

    /// <summary>The key of this installation's store account (the payment service knows only its hash).</summary>
    public const string StoreAccountFile = "store-account.key";

    public static bool IsWellFormed(string? key, int length = 40) =>
        key?.Length == length && key.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>
    /// The key kept in <paramref name="fileName"/> (owner-only), made of <paramref name="bytes"/> random bytes the first
    /// time. A damaged key is kept aside for support; it is replaced by a new one only when <paramref name="replaceDamaged"/>
    /// (a key nothing else depends on), otherwise <see cref="DamagedIdentityException"/> says so and the file stays.
    /// </summary>
    public static string LoadOrCreate(string dataDirectory, string fileName = FileName, int bytes = 20, bool replaceDamaged = true,
        Action<string>? warn = null)
    {
        string path = Path.Combine(dataDirectory, fileName);
        if (File.Exists(path))
        {
            string existing = File.ReadAllText(path).Trim();
            if (IsWellFormed(existing, bytes * 2)) return existing;
            if (!replaceDamaged)
                throw new DamagedIdentityException($"{path} is {(existing.Length == 0 ? "empty" : "damaged")}; it is kept as it is for support and no new key was made.");
            var aside = PlayerIdentity.KeepAside(path);
            warn?.Invoke($"{path} was damaged (kept as {Path.GetFileName(aside)}); a new key was made.");
        }
        string key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));
        Brakmar.Storage.AtomicFile.Write(path, key, secret: true);
        return key;
    }
}
