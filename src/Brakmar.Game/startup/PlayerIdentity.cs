using System.Globalization;
using Brakmar.Storage;

namespace Brakmar.Game.Startup;

/// <summary>An identity or key file that is there but cannot be read, and that nothing else can stand in for.</summary>
public sealed class DamagedIdentityException(string message) : IOException(message);

/// <summary>
/// Which player this installation is: the push service's id in "push.player.id", with "brakmar.user.id" (the first
/// id ever received) as its copy. A damaged file never changes the player: it is restored from the other one, or,
/// when neither can say, the game stops and both are left as they are for support; a new player is made only for
/// an installation that has neither file.
/// </summary>
public static class PlayerIdentity
{
    public const string PushFile = Platform.Push.LocalPushService.PlayerIdFileName;
    public const string CopyFile = UserIdPersister.FileName;
    public const string DamagedSuffix = ".damaged-";

    /// <summary>A push-service player id: a UUID in its standard text form.</summary>
    public static bool IsPlayerId(string? text) => Guid.TryParseExact(text, "D", out _);

    /// <summary>
    /// The player id kept in <paramref name="dataDirectory"/>, restoring a damaged or missing push file from its copy;
    /// null for a fresh installation (neither file). Throws <see cref="DamagedIdentityException"/> when the player
    /// cannot be known.
    /// </summary>
    public static string? Resolve(string dataDirectory, Action<string>? warn = null)
    {
        string pushPath = Path.Combine(dataDirectory, PushFile), copyPath = Path.Combine(dataDirectory, CopyFile);
        string? push = ReadTrimmed(pushPath), copy = ReadTrimmed(copyPath);
        if (IsPlayerId(push)) return push;
        // An empty copy is one not written yet: it says nothing, as when it is absent.
        bool copyKnown = IsPlayerId(copy);
        if (copyKnown)
        {
            if (push is not null) KeepAside(pushPath);
            AtomicFile.Write(pushPath, copy!);
            warn?.Invoke($"{PushFile} was {(push is null ? "missing" : "damaged")}; the player was restored from {CopyFile}.");
            return copy;
        }
        if (push is null && string.IsNullOrEmpty(copy)) return null;
        throw new DamagedIdentityException(
            $"The player's identity in {dataDirectory} cannot be read: {PushFile} is {Describe(push)} and {CopyFile} is {Describe(copy)}. "
            + "No new player was made and both files are kept as they are; support can restore the player from them.");
    }

    static string Describe(string? text) => text is null ? "missing" : text.Length == 0 ? "empty" : "damaged";

    /// <summary>The file's text without surrounding white space; null when there is no file.</summary>
    internal static string? ReadTrimmed(string path) => File.Exists(path) ? File.ReadAllText(path).Trim() : null;

    /// <summary>A copy of a damaged file beside it, for support, before it is replaced.</summary>
    public static string KeepAside(string path)
    {
        var aside = path + DamagedSuffix + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        File.Copy(path, aside, overwrite: true);
        return aside;
    }
}
