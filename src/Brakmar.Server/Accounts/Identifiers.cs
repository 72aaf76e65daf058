namespace Brakmar.Server.Accounts;

/// <summary>What a player code, push id, device id or notification id taken from a request may be.</summary>
public static class Identifiers
{
    public const int MaxLength = 200;

    /// <summary>1 to 200 characters, no control characters, and well-formed UTF-16 (a database driver refuses lone surrogates).</summary>
    public static bool IsValid(string? text)
    {
        if (text is not { Length: > 0 and <= MaxLength }) return false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsControl(c)) return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }
}
