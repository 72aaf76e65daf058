using System.Text.Json;
using Brakmar.Game.Startup;
using Brakmar.Storage;

namespace Brakmar.Game.Platform.Push;

/// <summary>
/// Desktop stand-in for the push service: one player id per installation, kept in its own file in
/// the data directory, answered after a short delay like the real service; tags are kept in a file.
/// </summary>
public sealed class LocalPushService : IPushService
{
    public const string PlayerIdFileName = "push.player.id";
    public const string TagsFileName = "push.tags.json";

    private readonly string _dataDirectory;
    private readonly Action<float, Action> _schedule;
    private readonly float _answerDelay;
    private readonly Dictionary<string, string> _tags;
    private string? _appId;
    private string? _playerId;

    /// <param name="dataDirectory">where the id and tags files live</param>
    /// <param name="schedule">runs an action on the main thread after that many seconds of game time</param>
    /// <param name="answerDelay">seconds before the ids arrive</param>
    public LocalPushService(string dataDirectory, Action<float, Action> schedule, float answerDelay = 0.3f)
    {
        _dataDirectory = dataDirectory;
        _schedule = schedule;
        _answerDelay = answerDelay;
        _tags = LoadTags();
    }

    public string? AppId => _appId;
    public PushDisplayMode DisplayMode { get; private set; } = PushDisplayMode.InAppAlert;
    public IReadOnlyDictionary<string, string> Tags => _tags;

    public void Initialize(string appId, Action<string> notificationReceived, Action<string> notificationOpened)
    {
        if (!Guid.TryParse(appId, out _))
            throw new ArgumentException($"The push application id must be a UUID, got \"{appId}\".", nameof(appId));
        _appId = appId;
    }

    public void SetInFocusDisplaying(PushDisplayMode mode) => DisplayMode = mode;

    // The desktop never changes permission or subscription on its own, so observers are only kept.
    public void AddPermissionObserver(Action<bool> onChanged) { }
    public void AddSubscriptionObserver(Action<bool> onChanged) { }
    public void AddEmailSubscriptionObserver(Action<bool> onChanged) { }

    public PushPermissionState GetPermissionSubscriptionState() => new(true, _appId != null, _playerId);

    public void IdsAvailable(Action<string, string> onIds)
    {
        if (_appId == null) throw new InvalidOperationException("The push service is not initialised.");
        _schedule(_answerDelay, () =>
        {
            try { _playerId ??= LoadOrCreatePlayerId(); }
            catch (DamagedIdentityException e)
            {
                // No id rather than another player's: the game waits, and says why.
                Brakmar.Engine.Engine.Current?.Log.Error(e.Message);
                return;
            }
            onIds(_playerId, "local-" + _playerId);
        });
    }

    public void SendTag(string key, string value)
    {
        _tags[key] = value;
        try { AtomicFile.Write(Path.Combine(_dataDirectory, TagsFileName), JsonSerializer.Serialize(_tags)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The tags are set again from the next settings reply; losing them must not stop the game.
            Brakmar.Engine.Engine.Current?.Log.Warning("Push tags not saved: " + e.Message);
        }
    }

    /// <summary>The installation's player id, restored from its copy when damaged; a new one only for a fresh installation.</summary>
    private string LoadOrCreatePlayerId()
    {
        if (PlayerIdentity.Resolve(_dataDirectory, w => Brakmar.Engine.Engine.Current?.Log.Warning(w)) is { } known) return known;
        string id = Guid.NewGuid().ToString();
        AtomicFile.Write(Path.Combine(_dataDirectory, PlayerIdFileName), id);
        return id;
    }

    private Dictionary<string, string> LoadTags()
    {
        string path = Path.Combine(_dataDirectory, TagsFileName);
        try
        {
            if (File.Exists(path))
                return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new();
        }
        catch (JsonException)
        {
            // A damaged tags file only loses tags, which the game sets again on the next settings reply.
        }
        return new();
    }
}
