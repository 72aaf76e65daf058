/*
 * Checks that pending notifications become popups one at a time, in the order of the array. Queue
 * puts the notes into the session's settings, Redeem runs ReedemNotifications as a routine on the
 * HUD, and the test then steps the stage and reads the popup layer. The notification array in the
 * settings is the state they share. The first test also plays the part of a popup's controller,
 * hiding the popup and removing entry 0, since the routine waits for that before it goes on.
 */
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Tests.Core;
using Brakmar.Game.Tests.UI;
using Brakmar.Game.UI;
using Brakmar.Protocol;

namespace Brakmar.Game.Tests.Services;

public sealed class NotificationsTests : IDisposable
{
    private readonly GameStage _stage = new("Login");

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Called without arguments, notes is an empty array and not null, which is the case the last
    /// test needs.
    /// </summary>
    private GameNotifications Queue(params Notification[] notes)
    {
        var settings = GameStage.SettingsWithCatalogue();
        settings.notifications = notes;
        _stage.Session.gameConfiguration.settings = settings;
        return _stage.Session.gameNotifications = new GameNotifications();
    }

    /// <summary>
    /// The id is built from the type, so two notes of one type in the same queue would share an id.
    /// </summary>
    private static Notification Note(string type, int prize = 500) =>
        new() { idNotification = type + "-1", type = type, prize = prize, properties = new NotificationProperties { title = "t", message = "m" } };

    private Routine Redeem(GameNotifications queue) => _stage.Hud.StartRoutine(queue.ReedemNotifications());

    [Fact]
    public void Two_notifications_open_their_popups_one_after_the_other()
    {
        var queue = Queue(Note("Daily"), Note("FreeCredits"));
        var run = Redeem(queue);
        _stage.Settle();
        Assert.Equal(PopupCatalog.DAILY, _stage.Layer.CurrentPopupName);
        Assert.False(queue.CanReedemNotification);

        // Nothing moves on until the popup's controller hands back (here, as the daily reward would).
        _stage.Settle(2);
        Assert.Equal(PopupCatalog.DAILY, _stage.Layer.CurrentPopupName);
        _stage.Layer.StartRoutine(_stage.Layer.HidePopup());
        // Entry 0 is the popup just closed, so removing it brings FreeCredits to the front.
        queue.RemoveNotificationFromArray(_stage.Session.gameConfiguration.settings!.notifications, 0);
        Assert.Single(_stage.Session.gameConfiguration.settings.notifications!);

        // Waits for PopupDeployed as well as the name, so the popup is fully up before the test
        // hides it.
        _stage.H.RunUntil(() => _stage.Layer.CurrentPopupName == PopupCatalog.FREE_CREDITS && _stage.Layer.PopupDeployed, 240, "free credits");
        // One routine covers the whole queue, so it is still running while the last popup is open.
        Assert.True(run.IsRunning);
        _stage.Layer.StartRoutine(_stage.Layer.HidePopup());
        queue.RemoveNotificationFromArray(_stage.Session.gameConfiguration.settings.notifications, 0);
        _stage.H.RunUntil(() => !run.IsRunning, 240, "the end of redeeming");
        Assert.False(queue.HasNotifications());
    }

    [Fact]
    public void A_notification_of_unknown_type_is_dropped_and_the_queue_goes_on()
    {
        var queue = Queue(Note("Lottery"), Note("FreeCredits"));
        var run = Redeem(queue);
        _stage.Settle();
        Assert.Equal(PopupCatalog.FREE_CREDITS, _stage.Layer.CurrentPopupName);
        // The test never removes an entry here, so it is the routine itself that took "Lottery"
        // out of the settings.
        Assert.Equal(["FreeCredits"], _stage.Session.gameConfiguration.settings!.notifications!.Select(n => n.type));
        Assert.True(run.IsRunning);
    }

    [Fact]
    public void A_restored_purchase_shows_in_the_free_coins_popup_with_its_own_texts()
    {
        var shown = new List<(string, string, int)>();
        // The list is static, so a fresh one is set before the popup opens to keep out entries
        // from earlier use.
        FreeCreditsProbe.Seen = shown;
        _stage.Engine.Templates.Register(PopupCatalog.TemplateNames[5], root =>
        {
            root.AddComponent<FreeCreditsProbe>();
            new GameObject(root.Engine, "Background", root.Transform);
        });
        var queue = Queue(Note("DelayedPurchase", prize: 35000));
        Redeem(queue);
        _stage.Settle();
        // Note supplies "t" and "m", yet the popup gets these Spanish texts; the prize alone comes
        // from the notification.
        Assert.Equal([("Compra restaurada", "Tu compra se ha restaurado, aquí tienes tus monedas", 35000)], shown);
        Assert.Null(_stage.Layer._freeCreditsNotification);
    }

    [Fact]
    public void No_notifications_end_at_once()
    {
        var queue = Queue();
        // With nothing queued the routine finishes inside StartRoutine, so no step of the stage is
        // needed.
        Assert.False(Redeem(queue).IsRunning);
        Assert.Null(_stage.Layer.CurrentPopup);
    }
}

public sealed class FreeCreditsProbe : Component, IFreeCreditsMessage
{
    /// <summary>
    /// Static because the template creates the component, which leaves the test no instance to read
    /// from.
    /// </summary>
    public static List<(string, string, int)> Seen = new();
    public void SetFreeCreditsMessage(string title, string message, int prize) => Seen.Add((title, message, prize));
}
