using Brakmar.Game;
using Brakmar.Game.Store;
using Brakmar.Server.Persistence;

namespace Brakmar.EndToEnd.Tests;

/// <summary>The hourly bonus, the daily streak and free coins as a player meets them, against the real server.</summary>
[Collection(GameCollection.Name)]
public class RewardFlowTests
{
    TimeSpan _skew;

    /// <summary>The device's clock follows game time, so a minute of frames is a minute on the device.</summary>
    void DeviceClockFollowsGameTime(ShopGame g)
    {
        var start = DateTime.UtcNow;
        var t0 = g.Engine.Time.Now;
        g.Game.Services.UtcNow = () => start + TimeSpan.FromSeconds(Brakmar.Engine.Engine.Current!.Time.Now - t0) + _skew;
    }

    static TimeSpan Shown(ShopGame g) => TimeSpan.Parse(g.H.LabelText("CanvasShop/Products/Product0/Tag/Time"));

    [Fact]
    public async Task The_hourly_row_gives_its_bonus_counts_down_reads_GRATIS_at_zero_and_follows_the_servers_clock_when_refused()
    {
        await using var g = await ShopGame.StartAsync(new Dictionary<string, string?>
        {
            ["Rewards:RecurringBonusInterval"] = "00:02:00",
            ["Rewards:RecurringBonusPrize"] = "2500",
        });
        DeviceClockFollowsGameTime(g);
        g.ToShop();
        const string price = "CanvasShop/Products/Product0/Price";
        Assert.Equal(HourlyLoyalty.FREE, g.H.LabelText(price));
        var coins = await g.ServerCoinsAsync();

        g.Key("1");
        g.RunUntil(() => !g.Session.RecurringIsBeingReedemed, "the bonus");
        Assert.Equal(coins + 2500, await g.ServerCoinsAsync());
        g.RunUntil(() => g.Engine.FindObjectOfType<ShopChargeManager>() is { IsCharging: false }, "the bonus counted in");
        Assert.Equal(g.Bank, await g.ServerCoinsAsync());
        g.Game.Frames(2);
        // Counting down, the row sells pack 0.
        Assert.Equal("0,99 €", g.H.LabelText(price));
        Assert.True(g.Session.canBuyLoyalty);
        // (Frames run ahead of real time while the game waits for the server, and the device's clock with them.)
        Assert.InRange(Shown(g), TimeSpan.FromSeconds(35), TimeSpan.FromSeconds(120));

        // Half a minute in the background: the countdown is half a minute shorter when the game comes back.
        var before = Shown(g);
        g.Engine.NotifyFocus(false);
        _skew += TimeSpan.FromSeconds(30);
        g.Engine.NotifyFocus(true);
        g.H.Advance(1.05);
        Assert.InRange(before - Shown(g), TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(32));

        g.RunUntil(() => g.H.LabelText(price) == HourlyLoyalty.FREE, "GRATIS at zero", 60);
        g.Game.Frames(2);
        Assert.False(g.Session.canBuyLoyalty);

        // The device's clock ran ahead of the server's: the press is refused and nothing is credited.
        g.Key("1");
        g.RunUntil(() => !g.Session.RecurringIsBeingReedemed, "the refusal");
        Assert.Equal(coins + 2500, await g.ServerCoinsAsync());
        g.H.Advance(1.1);
        // What is left, by the server's clock: only the few real seconds of this test have passed there.
        Assert.InRange(Shown(g), TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(120));
        Assert.Equal("0,99 €", g.H.LabelText(price));
        Assert.Equal(g.Bank, await g.ServerCoinsAsync());
    }

    [Fact]
    public async Task While_the_bonus_counts_down_the_row_sells_pack_0_from_the_moment_the_shop_opens()
    {
        await using var g = await ShopGame.StartAsync(new Dictionary<string, string?> { ["Rewards:RecurringBonusInterval"] = "00:10:00" });
        DeviceClockFollowsGameTime(g);
        g.ToShop();
        g.Key("1");
        g.RunUntil(() => !g.Session.RecurringIsBeingReedemed && g.Engine.FindObjectOfType<ShopChargeManager>() is { IsCharging: false }, "the bonus");
        g.Key("Escape");
        g.RunUntil(() => g.Game.HomeReady, "home");

        // The shop again, the bonus still counting down: not one frame says "GRATIS" while a press would buy pack 0.
        g.H.ClickButton("CanvasButtons/BtnShop");
        const string price = "CanvasShop/Products/Product0/Price";
        var seen = new List<string>();
        g.RunUntil(() =>
        {
            if (g.Engine.FindObjectOfType<HourlyLoyalty>() is { } row && row.Engine.Find(price) is not null)
            {
                var text = g.H.LabelText(price);
                if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
                Assert.False(text == HourlyLoyalty.FREE && g.Session.canBuyLoyalty, "GRATIS on a row that sells pack 0");
            }
            return seen.Count > 0 && g.Engine.Time.Now > 0 && g.Engine.FindObjectOfType<HourlyLoyalty>()!.count > 0;
        }, "the countdown's first tick");
        Assert.NotEqual(HourlyLoyalty.FREE, Assert.Single(seen)); // pack 0's price, from the first frame
    }

    [Fact]
    public async Task A_new_days_visit_opens_the_daily_bonus_and_its_collection_credits_once()
    {
        await using var g = await ShopGame.StartAsync(new Dictionary<string, string?> { ["Rewards:DailyBonus"] = "true" });
        g.RunUntil(() => g.Popup == "DAILY", "the daily bonus popup");
        g.RunUntil(() => g.Game.Popups!.PopupDeployed, "the popup in place");
        Assert.Equal("daily-dia1-premio", g.H.Find("Popup/Popup-Daily/Days/Day_1/Card").GetComponent<Brakmar.Engine.Image>()!.Sprite!.Name);
        var bank = g.Bank;
        g.Key("Enter");
        g.Key("Enter"); // a second press while collecting changes nothing
        g.RunUntil(() => g.PopupFree && g.Session.gameConfiguration.settings!.notifications!.Length == 0, "the bonus collected");
        Assert.Equal(bank + 1000, g.Bank);
        Assert.Equal(g.Bank, await g.ServerCoinsAsync());
        Assert.Single(await g.Game.Server!.Store.LedgerAsync((await g.Game.Server.Store.FindByCodeAsync(g.Code))!.Id), l => l.Reason == "notification");
    }

    [Fact]
    public async Task An_operators_free_coins_open_at_the_next_start_and_two_presses_collect_once()
    {
        await using var g = await ShopGame.StartAsync();
        g.ToHome();
        await g.Game.Server!.Store.AddNotificationAsync(g.Code, new NotificationRecord("gift-1", NotificationTypes.FreeCredits, 7500,
            """{"title":"¡Regalo!","message":"Para ti, de la casa","visitStreak":0,"daysReward":[],"streakBonus":0}""", DateTimeOffset.UtcNow));
        g.Restart();
        g.RunUntil(() => g.Popup == "FREE_CREDITS" && g.Game.Popups!.PopupDeployed, "the free coins popup");
        Assert.Equal("¡Regalo!", g.H.LabelText("Popup/Popup-FreeCredits/Texts/Title"));
        Assert.Equal("7.500", g.H.LabelText("Popup/Popup-FreeCredits/Texts/Credits/Value"));
        var bank = g.Bank;
        var collect = g.H.Find("Popup/Popup-FreeCredits/Buttons/BtnCollect");
        g.H.ClickObject(collect);
        g.H.ClickObject(collect);
        // Every text the amount shows while it counts down is in the form it started in ("7.500", never "3K").
        var shown = new HashSet<string>();
        g.RunUntil(() =>
        {
            if (g.Engine.Find("Popup/Popup-FreeCredits/Texts/Credits/Value")?.GetComponent<Brakmar.Engine.Label>()?.Text is { Length: > 0 } t) shown.Add(t);
            return g.PopupFree && g.Session.gameConfiguration.settings!.notifications!.Length == 0;
        }, "the coins collected");
        Assert.True(shown.Count > 2, "the amount counted down");
        Assert.All(shown, t => Assert.Matches(@"^\d{1,3}(\.\d{3})*$", t));
        Assert.Equal(bank + 7500, g.Bank);
        Assert.Equal(g.Bank, await g.ServerCoinsAsync());
    }

    [Fact]
    public async Task An_extra_coins_offer_counts_up_the_first_time_the_shop_opens_and_shows_its_coins_afterwards()
    {
        await using var g = await ShopGame.StartAsync();
        g.ToHome();
        g.H.ClickButton("CanvasButtons/BtnShop");
        g.RunUntil(() => g.Engine.Scenes.ActiveSceneName == "Shop", "the shop");
        g.Game.Frames(3);
        const string coins = "CanvasShop/Products/Product1/Coins";
        // Pack 1 gives 12.000 coins and 20 % more under the offer: it starts from the coins without the offer.
        Assert.InRange(Brakmar.Game.Table.Odometer.MoneyToInt(g.H.LabelText(coins).Replace(".", "")), 12_000, 13_000);
        g.RunUntil(() => g.H.LabelText(coins) == "14.400", "the count up");
        g.Key("Escape");
        g.RunUntil(() => g.Game.HomeReady, "home again");
        g.H.ClickButton("CanvasButtons/BtnShop");
        g.RunUntil(() => g.Engine.Scenes.ActiveSceneName == "Shop", "the shop again");
        g.Game.Frames(2);
        Assert.Equal("14.400", g.H.LabelText(coins));
        Assert.Equal("+20%", g.H.LabelText("CanvasShop/Products/Product1/ExtraCoins/Label"));
        Assert.False(g.H.Find("CanvasShop/Products/Product0").Transform.GetChild(4).GameObject.ActiveSelf); // row 0 shows no offer
    }

    [Theory]
    [InlineData(403, "ledger", 40)]       // "Banca llena": the bank has no room for the prize
    [InlineData(404, "notifications", 11)] // collected already, or expired
    [InlineData(403, "accounts", 4)]      // another device
    public async Task A_refused_collection_counts_nothing_and_says_why(int status, string origin, int code)
    {
        await using var g = await ShopGame.StartAsync();
        g.ToHome();
        await g.Game.Server!.Store.AddNotificationAsync(g.Code, new NotificationRecord("gift-2", NotificationTypes.FreeCredits, 7500,
            """{"title":"¡Regalo!","message":"Para ti, de la casa","visitStreak":0,"daysReward":[],"streakBonus":0}""", DateTimeOffset.UtcNow));
        g.Restart();
        g.RunUntil(() => g.Popup == "FREE_CREDITS" && g.Game.Popups!.PopupDeployed, "the free coins popup");
        var bank = g.Bank;
        g.ServerLink.Answer = ("/notifications/", status, $$"""{"origin":"{{origin}}","message":"refused","code":{{code}}}""");
        g.H.ClickObject(g.H.Find("Popup/Popup-FreeCredits/Buttons/BtnCollect"));
        g.RunUntil(() => g.Popup == "KNOWN_ERROR" && g.Game.Popups!.PopupDeployed, "the refusal's message");
        g.Game.Frames(60);

        Assert.Equal(code, g.Session.gameStatus.errorHandler!.code);
        Assert.Equal(bank, g.Bank);
        Assert.Equal(Brakmar.Game.Table.Odometer.GroupThousands(bank), g.H.LabelText("CanvasHud/Global-Marquee/Bank"));
        Assert.Equal(g.Bank, await g.ServerCoinsAsync());
        // The reward leaves this session's queue, so the home screen's play button is not held by it.
        Assert.Empty(g.Session.gameConfiguration.settings!.notifications!);
    }
}
