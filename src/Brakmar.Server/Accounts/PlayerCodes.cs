using System.Security.Cryptography;

namespace Brakmar.Server.Accounts;

/// <summary>Player codes: 144 random bits as URL-safe base64 (24 characters, no padding).</summary>
public static class PlayerCodes
{
    public const int RandomBytes = 18;

    public static string New()
    {
        Span<byte> bytes = stackalloc byte[RandomBytes];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_').TrimEnd('=');
    }

    /// <summary>What a log line may show of a code or another identifier: its first characters only.</summary>
    public static string Redact(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "(none)";
        return value.Length <= 4 ? "****" : value[..4] + "…";
    }
}
