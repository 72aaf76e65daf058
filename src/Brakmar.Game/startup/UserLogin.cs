using Brakmar.Engine;
using Brakmar.Game.Platform.Push;
using Brakmar.Game.Services;

namespace Brakmar.Game.Startup;

/// <summary>
/// The identity component on the session object: registers with the push service and receives the
/// player id that the first status request presents to the server.
/// </summary>
public class UserLogin : Component, IPlayerIdentity
{
    ClientServices Services => ClientServices.Of(Engine);

    public string? osUserId { get; private set; }

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm.userIsSet) return;

        IPushService push = PushServiceManager.Instance.Service;
        try
        {
            push.Initialize(Services.Settings.PushAppId, _ => { }, _ => { });
        }
        catch (ArgumentException e)
        {
            // Without a valid application id the service never answers; say why instead of waiting in silence.
            Zor_Debug.LogError("Push service not initialised: " + e.Message);
            Engine.Log.Error("Push service not initialised: " + e.Message);
            return;
        }
        push.SetInFocusDisplaying(PushDisplayMode.Notification);
        push.AddPermissionObserver(_ => { });
        push.AddSubscriptionObserver(_ => { });
        push.AddEmailSubscriptionObserver(_ => { });
        _ = push.GetPermissionSubscriptionState();
        push.SetInFocusDisplaying(PushDisplayMode.Notification);

        Zor_Debug.Log("Setting User ID...");
        push.IdsAvailable((playerId, pushToken) =>
        {
            _ = pushToken;
            osUserId = playerId;
            Zor_Debug.Log(playerId);
            UserIdPersister.PersistUserId(playerId, Engine.Platform.DataDirectory);
            GameManager.Instance.osUserIsSet = true;
        });
    }
}
