using System.Security.Cryptography;

namespace Brakmar.Game.Startup;

/// <summary>
/// The client key this installation presents as "DeviceInfo" and gives to its embedded server:
/// 40 lowercase hexadecimal characters, generated once and kept in the data directory.
/// </summary>
public static class InstallationKey
{
    public const string FileName = "client.key";

    public static bool IsWellFormed(string? key) =>
        key is { Length: 40 } && key.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public static string LoadOrCreate(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, FileName);
        if (File.Exists(path))
        {
            string existing = File.ReadAllText(path).Trim();
            if (IsWellFormed(existing)) return existing;
        }
        string key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
        Directory.CreateDirectory(dataDirectory);
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, key);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
        return key;
    }
}
