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

    /// <summary>The key kept in <paramref name="fileName"/> (owner-only), made of <paramref name="bytes"/> random bytes the first time.</summary>
    public static string LoadOrCreate(string dataDirectory, string fileName = FileName, int bytes = 20)
    {
        string path = Path.Combine(dataDirectory, fileName);
        if (File.Exists(path))
        {
            string existing = File.ReadAllText(path).Trim();
            if (IsWellFormed(existing, bytes * 2)) return existing;
        }
        string key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));
        Directory.CreateDirectory(dataDirectory);
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, key);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
        return key;
    }
}
