/*
 * Works through the server notifications held in the game settings, one at a time.
 * ReedemNotifications is a routine that shows the first entry, then waits on
 * CanReedemNotification. Whoever finishes with a notification calls RemoveNotificationFromArray,
 * which stores a shorter array and raises that flag, so the next pass finds the following entry in
 * first place.
 */
using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Table;
using Brakmar.Game.UI;
using Brakmar.Protocol;

namespace Brakmar.Game.Services;

/// <summary>
/// Turns the pending server notifications (daily bonus, free coins, restored purchases) into popups,
/// one at a time; the reward popups hand control back by removing their notification.
/// </summary>
public class GameNotifications
{
    public const string DAILY = "Daily";
    public const string FREE_CREDITS = "FreeCredits";
    public const string DELAYED_PURCHASE = "DelayedPurchase";

    public bool CanReedemNotification = true;
    internal ButtonsManager? _buttonsManager;

    public GameNotifications()
    {
        _buttonsManager = Brakmar.Engine.Engine.Current is { } e ? e.MainCamera?.GetComponent<ButtonsManager>() : null;
    }

    private static Settings? Settings => GameManager.Instance.gameConfiguration.settings;

    private ButtonsManager? Hud
    {
        get
        {
            if (_buttonsManager is null || _buttonsManager.IsDestroyed)
                _buttonsManager = Brakmar.Engine.Engine.Current?.MainCamera?.GetComponent<ButtonsManager>();
            return _buttonsManager;
        }
    }

    public bool HasNotifications() => Settings?.notifications is { Length: > 0 };

    public int GetNotificationsLength() => Settings?.notifications?.Length ?? 0;

    public NotificationProperties? GetNotificationProperties() => Settings?.notifications is { Length: > 0 } n ? n[0].properties : null;

    /// <summary>True while <see cref="ReedemNotifications"/> runs, so that a second pass does not show the same notification.</summary>
    public bool IsRedeeming { get; private set; }

    public IEnumerator ReedemNotifications()
    {
        IsRedeeming = true;
        // The count is taken once, so notifications that arrive during the run don't add passes to
        // it.
        int n = GetNotificationsLength();
        for (int i = 0; i < n; i++)
        {
            Zor_Debug.Log("Notifications Left: " + GetNotificationsLength());
            // Must be lowered before the notification is shown: an unknown type is removed inside
            // ShowFirstNotification, which raises the flag at once, and lowering it afterwards
            // would leave the wait below without an end.
            CanReedemNotification = false;
            if (HasNotifications()) ShowFirstNotification();
            yield return Wait.Until(() => CanReedemNotification);
            // Holds the next popup back while the screen is black; a missing image manager counts
            // as not black.
            yield return Wait.Until(() => GameManager.Instance.imageManager is not { screenIsBlack: true });
        }
        IsRedeeming = false;
    }

    private void ShowFirstNotification()
    {
        // Relies on the caller's HasNotifications check; with no settings or an empty array this
        // line would throw.
        var note = Settings!.notifications![0];
        var hud = Hud;
        switch (note.type)
        {
            case DAILY:
                hud?.DisplayPopup(PopupCatalog.DAILY);
                break;
            case FREE_CREDITS:
                hud?.DisplayPopup(PopupCatalog.FREE_CREDITS);
                break;
            case DELAYED_PURCHASE:
                // A restored purchase borrows the free-credits popup, so the note with its own
                // title and message is handed over before that popup is displayed.
                note.properties ??= new NotificationProperties();
                note.properties.title = "Compra restaurada";
                note.properties.message = "Tu compra se ha restaurado, aquí tienes tus monedas";
                hud?.SetFreeCreditsNotification(note);
                hud?.DisplayPopup(PopupCatalog.FREE_CREDITS);
                break;
            default:
                // Not one the game knows how to show: drop it so the queue and the play button move on.
                Zor_Debug.LogWarning("Unknown notification type: " + note.type);
                RemoveNotificationFromArray(Settings.notifications, 0);
                break;
        }
    }

    /// <summary>
    /// Stores a copy of the given array without that entry, so callers should pass the current one:
    /// [A, B, C] with position 0 leaves [B, C] in the settings. An empty array or a position out of
    /// range changes neither the settings nor the flag.
    /// </summary>
    public void RemoveNotificationFromArray(Notification[]? notifications, int notificationPosition)
    {
        if (notifications is null || notifications.Length == 0) return;
        if (notificationPosition < 0 || notificationPosition >= notifications.Length) return;
        var list = notifications.ToList();
        list.RemoveAt(notificationPosition);
        if (Settings is { } settings) settings.notifications = list.ToArray();
        CanReedemNotification = true;
    }
}
