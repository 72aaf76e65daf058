namespace Brakmar.Game.Platform.Push;

/// <summary>How a notification that arrives while the game is in focus is shown.</summary>
public enum PushDisplayMode
{
    None,
    InAppAlert,
    Notification,
}

/// <summary>Permission and subscription state as the push service reports it.</summary>
public sealed record PushPermissionState(bool PermissionGranted, bool Subscribed, string? PlayerId);

/// <summary>The push-notification service the game registers with.</summary>
public interface IPushService
{
    /// <summary>Registers the application; the handlers run when a notification is received or opened.</summary>
    void Initialize(string appId, Action<string> notificationReceived, Action<string> notificationOpened);

    void SetInFocusDisplaying(PushDisplayMode mode);

    void AddPermissionObserver(Action<bool> onChanged);
    void AddSubscriptionObserver(Action<bool> onChanged);
    void AddEmailSubscriptionObserver(Action<bool> onChanged);

    PushPermissionState GetPermissionSubscriptionState();

    /// <summary>Asks for the player's ids; the answer (player id, push token) comes later on the main thread.</summary>
    void IdsAvailable(Action<string, string> onIds);

    void SendTag(string key, string value);

    /// <summary>Tags sent so far, by key.</summary>
    IReadOnlyDictionary<string, string> Tags { get; }
}
