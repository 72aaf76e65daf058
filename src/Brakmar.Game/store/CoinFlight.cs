using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Table;
using Brakmar.Game.UI;

namespace Brakmar.Game.Store;

/// <summary>Coins thrown from one drawn label to another, in the world the particles fly in.</summary>
internal static class CoinFlight
{
    /// <summary>Where a drawn UI object sits in the world of the main camera (on the camera's plane), or null.</summary>
    public static Vector3? WorldOf(GameObject? uiObject)
    {
        if (uiObject is null || uiObject.IsDestroyed || Camera.Main is not { } camera) return null;
        if (uiObject.Engine.Ui.ScreenPointOf(uiObject) is not { } screen) return null;
        var world = camera.ScreenToWorld(screen);
        return new Vector3(world.X, world.Y, 0);
    }

    /// <summary>Starts the throw on <paramref name="host"/>; the thrower reports the end through its finished flag.</summary>
    public static void Throw(Component host, ParticlesManager thrower, GameObject? from, GameObject? to)
    {
        if (WorldOf(from) is { } origin && WorldOf(to) is { } destiny)
            host.StartRoutine(thrower.ThrowParticles(origin, destiny, 0, 0, 0, 1));
    }

    /// <summary>
    /// A reward popup's collection: the server is told (the first pending notification is deleted), the coins fly
    /// from <paramref name="amount"/> into the marquee's bank while it counts, and the popup closes; then the bank
    /// takes the notification's prize and the notification leaves the queue.
    /// </summary>
    public static IEnumerator CollectNotification(Component popup, ParticlesManager thrower, Label? amount, long shownValue, bool coinSound)
    {
        var gm = GameManager.Instance;
        long prize = gm.gameConfiguration.settings?.notifications is { Length: > 0 } pending ? pending[0].prize : 0;
        if (Camera.Main?.GetComponent<ButtonsManager>() is { } hud)
        {
            popup.StartRoutine(hud.DeployMarquee());
            var api = gm.apiManager;
            int handled = api.RepliesHandled;
            yield return hud.DeleteNotification();
            if (api.RepliesHandled == handled || api.serverResponse is not { StatusCode: 200 })
            {
                // Refused (a full bank, already collected, another device) or never answered: nothing was credited,
                // so nothing is counted. The reward leaves this session's queue and the server's reason is shown.
                Zor_Debug.LogWarning("Reward not collected: the server answered " + api.serverResponse?.StatusCode);
                popup.StartRoutine(hud.HideMarquee());
                if (popup.GetComponentInParent<PopupManager>() is { } layer) yield return layer.HidePopup();
                gm.gameNotifications?.RemoveNotificationFromArray(gm.gameConfiguration.settings?.notifications, 0);
                // Unanswered (a newer request took the client's place), the server may have credited it: show what it holds.
                if (api.RepliesHandled == handled) api.AskServerBalances();
                else hud.DisplayPopup(gm.gameStatus.errorHandler is { code: > 0 } ? PopupCatalog.KNOWN_ERROR : PopupCatalog.CONNECTION_LOST);
                yield break;
            }
            yield return Wait.Until(() => hud.MarqueeIsDeployed);
            Throw(popup, thrower, amount?.GameObject, hud.BankText?.GameObject);
            if (amount is not null && hud.BankText is { } bank)
                // The amount keeps the form it was written in while it counts down ("5.000" never turns into "3K").
                yield return Odometer.SharedOdometer(amount, bank, gm.gameStatus.Bank, gm.gameStatus.Bank + shownValue, 0.01f,
                    shownValue / 20, NumberText.IsCompact(amount.Text), coinSound);
            yield return Wait.Until(() => thrower.ParticlesFinished);
            popup.StartRoutine(hud.HideMarquee());
        }
        if (popup.GetComponentInParent<PopupManager>() is { } popups) popups.StartRoutine(popups.HidePopup());
        gm.gameStatus.Bank += prize;
        gm.gameNotifications?.RemoveNotificationFromArray(gm.gameConfiguration.settings?.notifications, 0);
    }
}
