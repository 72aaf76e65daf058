/*
 * Each test fills the session's settings, builds or opens the piece of interface they control,
 * steps the stage and reads the resulting objects. Time has two sources here: the stage's own
 * steps, and the UtcNow function of the services, which the banner test replaces to move the date
 * by hand. The cross-selling tests share a helper that builds the offer and a Press helper that
 * sends keys through the engine's input.
 */
using Brakmar.Engine;
using Brakmar.Game.Content;
using Brakmar.Game.Store;
using Brakmar.Game.Tests.Core;
using Brakmar.Game.Tests.UI;
using Brakmar.Game.UI;
using Brakmar.Protocol;

namespace Brakmar.Game.Tests.Store;

/// <summary>The reward popups' layout from a notification, the offer banner's clock and the cross-selling rule, headless.</summary>
public class RewardPopupTests : IDisposable
{
    readonly GameStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// visitStreak counts the days before today: with 2, days 1 and 2 are past, day 3 holds today's
    /// prize and days 4 and 5 are to come.
    /// </summary>
    public static TheoryData<int, string[]> Streaks() => new()
    {
        { 0, ["-premio", "-futuro", "-futuro", "-futuro", "-futuro"] },
        { 2, ["-pasado", "-pasado", "-premio", "-futuro", "-futuro"] },
        { 4, ["-pasado", "-pasado", "-pasado", "-pasado", "-premio"] },
        // Past the fifth day the streak keeps showing day 5 as today's.
        { 7, ["-pasado", "-pasado", "-pasado", "-pasado", "-premio"] },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void The_daily_popup_shows_past_days_todays_prize_and_the_days_to_come(int visitStreak, string[] kinds)
    {
        var settings = GameStage.SettingsWithCatalogue();
        settings.notifications =
        [
            new Notification
            {
                idNotification = "d1", type = "Daily", prize = 5000,
                properties = new NotificationProperties { visitStreak = visitStreak, daysReward = [1000, 1500, 2000, 3000, 5000], streakBonus = 5000 },
            },
        ];
        _stage.Session.gameConfiguration.settings = settings;
        _stage.Hud.DisplayPopup(PopupCatalog.DAILY);
        _stage.Settle();

        // Children are found by position: the second child of the popup holds the days, and in a
        // row the second is the picture and the third the amount. Reordering them in the popup
        // breaks this test.
        var days = _stage.Layer.CurrentPopup!.Transform.GetChild(1);
        Assert.Equal(5, days.ChildCount);
        for (int d = 1; d <= 5; d++)
        {
            var row = days.GetChild(d - 1);
            Assert.Equal("Day_" + d, row.Name);
            // With a streak of 2, the third row must show "daily-dia3-premio".
            Assert.Equal("daily-dia" + d + kinds[d - 1], row.GetChild(1).GameObject.GetComponent<Image>()!.Sprite!.Name);
            // The amounts use the short form, so 1000 reads "1K" and 1500 reads "1,5K".
            Assert.Equal(Brakmar.Game.Table.Odometer.FormatNumber(new[] { 1000, 1500, 2000, 3000, 5000 }[d - 1]),
                row.GetChild(2).GameObject.GetComponent<Label>()!.Text);
        }
        // Laid out in a row, left to right.
        Assert.True(days.GetChild(0).LocalPosition.X < days.GetChild(4).LocalPosition.X);
    }

    /// <summary>
    /// Days are folded into the hours: 1 day and 2 hours give 26, and 5 days and 3 hours give 123,
    /// which is not cut to two digits.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2, 3, "01:02:03")]
    [InlineData(1, 2, 0, 5, "26:00:05")]
    [InlineData(0, 0, 0, 9, "00:00:09")]
    [InlineData(5, 3, 59, 59, "123:59:59")]
    public void The_offer_banner_counts_hours_past_a_day(int days, int hours, int minutes, int seconds, string shown) =>
        Assert.Equal(shown, OffersManager.Format(new TimeSpan(days, hours, minutes, seconds)));

    [Fact]
    public void The_offer_banner_shows_its_countdown_only_while_an_offer_runs()
    {
        var now = new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable and not its value, so assigning now later moves the
        // clock the game sees.
        _stage.Services.UtcNow = () => now;
        var settings = GameStage.SettingsWithCatalogue();
        // The period ends 1 h 2 min 3 s after the starting time, which is the first text expected
        // below.
        settings.store = new Protocol.Store { offerId = "daily-20260302", offerPeriod = "2026-03-02T11:02:03Z", products = [] };
        _stage.Session.gameConfiguration.settings = settings;
        var banner = UiKit.Picture(_stage.Engine.Find("CanvasHud")!.Transform, "Banner", "tienda-banner-oferta", System.Numerics.Vector2.Zero);
        // The label must be a child of the banner named "Countdown", and it is in place before
        // OffersManager is added.
        UiKit.Text(banner.Transform, "Countdown", "", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 80), 40f);
        banner.GameObject.AddComponent<OffersManager>();
        _stage.H.Step();
        Assert.Equal("01:02:03", _stage.H.LabelText("CanvasHud/Banner/Countdown"));
        now = now.AddSeconds(3);
        // now has moved by 3 s, but the text changes when the stage runs; a little over one second
        // of it is enough for a refresh.
        _stage.Settle(1.05);
        Assert.Equal("01:02:00", _stage.H.LabelText("CanvasHud/Banner/Countdown"));
        // This passes the end of the period, so the banner itself is switched off instead of
        // showing zero or a negative time.
        now = now.AddHours(2);
        _stage.Settle(1.05);
        Assert.False(banner.Enabled);
    }

    /// <summary>
    /// Settings go in before Build, and the offer is given half a second of stage time after
    /// canShowCrossSelling is set, so callers can check at once what opened by itself.
    /// </summary>
    CrossSellingScript CrossSelling(bool enabled)
    {
        var settings = GameStage.SettingsWithCatalogue();
        settings.mobile = new Mobile { crossSellingSettings = new CrossSellingSettings { enabled = enabled, storeUrl = "https://store.test/velquin" } };
        _stage.Session.gameConfiguration.settings = settings;
        var script = CrossSellingContent.Build(_stage.Engine);
        _stage.Session.canShowCrossSelling = true;
        _stage.Settle(0.5);
        return script;
    }

    [Fact]
    public void The_cross_selling_offer_opens_once_a_day_by_itself_and_whenever_its_banner_is_pressed()
    {
        var script = CrossSelling(enabled: true);
        Assert.True(script.crossSellingCanvasBtn!.Enabled);
        Assert.True(script.crossSellingCanvasPopup!.Enabled);
        // Painted or stand-in, the panel carries the offer's words, inside it and above the store button.
        var panel = script.crossSellingCanvasPopup.Transform.Find("Panel")!;
        foreach (var name in new[] { "Headline", "Message" })
        {
            var text = panel.Find(name)!;
            Assert.NotEmpty(text.GetComponent<Label>()!.Text);
            // A position is the centre of its object, with y growing upwards, so the edges lie
            // half a height above and below it.
            float top = text.LocalPosition.Y + text.Size.Y / 2, bottom = text.LocalPosition.Y - text.Size.Y / 2;
            Assert.InRange(top, -panel.Size.Y / 2, panel.Size.Y / 2);
            // The button's position is not relative to the panel, so the panel's own is subtracted
            // first. The text's lower edge must then lie above the button's upper edge.
            Assert.True(bottom > script._storeButton!.Transform.LocalPosition.Y - panel.LocalPosition.Y + script._storeButton.Transform.Size.Y / 2,
                name + " runs into the store button");
        }
        Press("Escape");
        Assert.False(script.crossSellingCanvasPopup.Enabled);

        // The same day again: the banner only.
        GameObject.Destroy(script.GameObject);
        // The two canvases are objects of their own and would outlive the script, leaving two sets
        // after the next Build.
        foreach (var canvas in new[] { script.crossSellingCanvasBtn, script.crossSellingCanvasPopup }) GameObject.Destroy(canvas.GameObject);
        _stage.H.Step();
        // Script and settings are both new here, so the memory of today's showing must be kept
        // outside them.
        script = CrossSelling(enabled: true);
        Assert.False(script.crossSellingCanvasPopup!.Enabled);
        // The limit of once a day applies to opening by itself; the banner's key opens the popup
        // regardless.
        Press(CrossSellingScript.BANNER_KEY);
        Assert.True(script.crossSellingCanvasPopup.Enabled);
        Press("Enter");
        // Exactly one address was opened, so neither Escape nor the banner's key leads to the
        // store.
        Assert.Equal(["https://store.test/velquin"], _stage.H.Urls.Opened);
    }

    [Fact]
    public void A_disabled_cross_selling_shows_nothing()
    {
        var script = CrossSelling(enabled: false);
        Assert.False(script.crossSellingCanvasBtn!.Enabled);
        Assert.False(script.crossSellingCanvasPopup!.Enabled);
        // With the offer disabled its key must do nothing either, not just the hidden banner.
        Press(CrossSellingScript.BANNER_KEY);
        Assert.False(script.crossSellingCanvasPopup.Enabled);
    }

    /// <summary>
    /// A step follows both the press and the release, so the game sees each in a step of its own
    /// and the next press counts as a new one.
    /// </summary>
    void Press(string key)
    {
        _stage.Engine.Input.KeyDown(key);
        _stage.H.Step();
        _stage.Engine.Input.KeyUp(key);
        _stage.H.Step();
    }
}
