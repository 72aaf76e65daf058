namespace Brakmar.Server.Accounts;

/// <summary>Reads the "AppVersion" header ("game-platform-version", e.g. "brakmar-android-1.4.2.0").</summary>
public static class ClientVersion
{
    public static Version? Parse(string? header)
    {
        if (string.IsNullOrWhiteSpace(header)) return null;
        var text = header.Trim();
        var dash = text.LastIndexOf('-');
        var versionText = dash >= 0 ? text[(dash + 1)..] : text;
        if (!versionText.Contains('.')) versionText += ".0";
        return Version.TryParse(versionText, out var v) ? v : null;
    }

    /// <summary>True when a minimum is set and the header is missing, unreadable or below it.</summary>
    public static bool MustUpdate(string? header, string? minimum)
    {
        if (string.IsNullOrWhiteSpace(minimum)) return false;
        var min = Parse(minimum) ?? throw new InvalidOperationException($"Game:MinimumClientVersion '{minimum}' is not a version.");
        var v = Parse(header);
        return v is null || Normalise(v) < Normalise(min);
    }

    // "1.2" and "1.2.0.0" are the same version to a player.
    static Version Normalise(Version v) =>
        new(v.Major, v.Minor, Math.Max(v.Build, 0), Math.Max(v.Revision, 0));
}
