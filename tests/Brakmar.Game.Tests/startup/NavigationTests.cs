/*
 * Checks the moves between screens: the play button, the menu, the shop and the sliding marquee.
 * The tests set the session's status and settings, call the HUD, let the stage settle and then
 * look at the active scene, the popup or the marquee's position. GoToMainScene keeps waiting in
 * the background, so a test can change that shared state later and watch the waiting call react.
 */
using Brakmar.Engine;
using Brakmar.Game.Content;
using Brakmar.Game.Tests.Core;
using Brakmar.Game.Tests.UI;
using Brakmar.Game.UI;
using Brakmar.Protocol;

namespace Brakmar.Game.Tests.Startup;

public sealed class NavigationTests : IDisposable
{
    private readonly GameStage _stage = new("Login");

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void The_play_button_waits_for_the_loading_and_the_notifications_and_opens_the_table_once()
    {
        var loads = new List<string>();
        // Subscribed after the stage has opened "Login", so the list starts empty and holds later
        // loads alone.
        _stage.Engine.Scenes.SceneLoaded += s => loads.Add(s.Name);
        var settings = GameStage.SettingsWithCatalogue();
        settings.notifications = [new Notification { type = "Daily", idNotification = "d1" }];
        _stage.Session.gameConfiguration.settings = settings;
        var play = UiKit.MakeButton(_stage.Layer.Transform, "Play", null, default);

        _stage.Hud.GoToMainScene(play);
        _stage.Hud.GoToMainScene(play); // a second press while the first waits
        _stage.Settle();
        Assert.Empty(loads);
        _stage.Session.gameStatus.GameIsLoaded = true;
        _stage.Settle();
        Assert.Empty(loads); // a notification is still pending
        // The waiting call sees this because the session holds the same settings object; a new
        // object is not needed.
        settings.notifications = [];
        _stage.Settle();
        // A single entry shows both things: the wait is over, and the second press started no load
        // of its own.
        Assert.Equal(["Main"], loads);
    }

    /// <summary>
    /// Each row switches on one reason alone, so every condition is shown to be enough to refuse by
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("RETENTIONS", false, false, false)]
    [InlineData("DOUBLE_OR_BONUS", false, false, false)]
    [InlineData("", true, false, false)]
    [InlineData("", false, true, false)]
    [InlineData("", false, false, true)]
    public void The_menu_and_the_shop_refuse_while_the_table_is_busy(string status, bool busy, bool cameraMoving, bool popupUp)
    {
        var s = _stage.Session.gameStatus;
        s.Status = status;
        s.gameInProcess = busy;
        s.cameraIsMoving = cameraMoving;
        if (popupUp) { _stage.Hud.DisplayPopup(PopupCatalog.HELP); _stage.Settle(); }
        // Null in the rows without a popup, where the later check means that none was opened.
        var before = _stage.Layer.CurrentPopup;
        _stage.Hud.DeployMenu(null);
        _stage.Hud.AccessShop(null);
        _stage.Settle();
        Assert.Same(before, _stage.Layer.CurrentPopup);
        Assert.Equal("Login", _stage.Engine.Scenes.ActiveSceneName);
        // A refused press must leave this flag as it was, or the table would look busy afterwards.
        Assert.Equal(busy, s.gameInProcess);
    }

    [Fact]
    public void The_shop_remembers_where_it_was_opened_from()
    {
        _stage.Hud.AccessShop(null);
        _stage.Settle(0.1);
        Assert.Equal("Shop", _stage.Engine.Scenes.ActiveSceneName);
        Assert.Equal("Login", _stage.Session.gameStatus.PreviousScene);
    }

    [Fact]
    public void The_marquee_slides_in_and_out_on_the_home_screen()
    {
        var marquee = _stage.Hud._marquee!.Transform;
        // Placed out of view by hand, so that deploying has a distance to travel and the end
        // position proves the slide.
        marquee.LocalPosition = new System.Numerics.Vector3(0, Brakmar.Game.Table.ButtonsManager.MARQUEE_HIDDEN_Y, 0);
        var deploy = _stage.Hud.StartRoutine(_stage.Hud.DeployMarquee());
        _stage.Settle();
        Assert.False(deploy.IsRunning);
        Assert.True(_stage.Hud.MarqueeIsDeployed);
        Assert.Equal(Brakmar.Game.Table.ButtonsManager.MARQUEE_DEPLOYED_Y, marquee.LocalPosition.Y, 2);
        Assert.False(_stage.Hud.StartRoutine(_stage.Hud.DeployMarquee()).IsRunning); // already in view
        _stage.Hud.StartRoutine(_stage.Hud.HideMarquee());
        _stage.Settle();
        Assert.False(_stage.Hud.MarqueeIsDeployed);
        Assert.Equal(Brakmar.Game.Table.ButtonsManager.MARQUEE_HIDDEN_Y, marquee.LocalPosition.Y, 2);
    }
}
