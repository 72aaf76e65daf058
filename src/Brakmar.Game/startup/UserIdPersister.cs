using Kestrix.SDK.Core;

namespace Brakmar.Game.Startup;

/// <summary>Keeps the first push-service id this installation ever received in "brakmar.user.id".</summary>
public static class UserIdPersister
{
    public const string FileName = "brakmar.user.id";

    public static string GetPersistentUserIdFilePath(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <param name="dataDirectory">The persistent data directory (the engine's).</param>
    public static void PersistUserId(string userId, string dataDirectory)
    {
        string path = GetPersistentUserIdFilePath(dataDirectory);
        var _persistedUserId = new FilePersister<string>(path);
        // A damaged copy (not an id of the kind the service gives) is kept aside for support and written again.
        bool damaged = !string.IsNullOrWhiteSpace(_persistedUserId.Data) && PlayerIdentity.IsPlayerId(userId)
                       && !PlayerIdentity.IsPlayerId(_persistedUserId.Data.Trim());
        if (damaged) Zor_Debug.LogWarning("Persisted user id damaged, kept as " + PlayerIdentity.KeepAside(path));
        if (string.IsNullOrWhiteSpace(_persistedUserId.Data) || damaged)
        {
            Zor_Debug.Log("Persisting user id");
            _persistedUserId.Data = userId;
            _persistedUserId.Save();
        }
        else
        {
            Zor_Debug.Log("Persisted user id loaded");
        }
        Zor_Debug.Log("Persisted user id: " + _persistedUserId.Data);
        Zor_Debug.Log("Persistent data path: " + path);
    }
}
