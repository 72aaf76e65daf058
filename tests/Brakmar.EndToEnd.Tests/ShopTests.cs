using Brakmar.Game;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.Store;
using Brakmar.Server.Persistence;

namespace Brakmar.EndToEnd.Tests;

/// <summary>Buying in the shop: the headless game, its payment service and the game server in this process.</summary>
[Collection(GameCollection.Name)]
public class ShopTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the desktop's order: its store comes up with the embedded server, after the first frames
    public async Task A_paid_pack_shows_its_success_and_counts_into_the_bank_to_the_servers_balance(bool storeAfterStart)
    {
        await using var g = await ShopGame.StartAsync(storeAfterStart: storeAfterStart);
        g.ToShop();
        var before = g.Bank;
        var pack = (long)g.Session.gameConfiguration.settings!.store!.products![1].finalCoins;

        g.OpenPayment(1);
        Assert.Equal("14.400 monedas", g.H.LabelText("PaymentDialog/Panel/Product"));
        // The row keeps the shop's short form; the store's own sheet writes the price as a Spanish store does.
        Assert.Equal("1,99 €", g.H.LabelText("CanvasShop/Products/Product1/Price"));
        Assert.Equal("1,99 €", g.H.LabelText("PaymentDialog/Panel/Price"));
        g.H.ClickButton("PaymentDialog/Panel/BtnPay");
        g.RunUntil(() => g.Popup == "PURCHASE_SUCCEED", "the success popup");
        // The coins count in only once the player has seen the news.
        Assert.Equal(before, g.Bank);
        g.ClosePopup();
        g.RunUntil(() => !Purchaser.PurchaseInProgress, "the coins to count in");

        Assert.Equal(before + pack, g.Bank);
        Assert.Equal(g.Bank, await g.ServerCoinsAsync());
        Assert.Equal(Brakmar.Game.Table.Odometer.GroupThousands(g.Bank), g.H.LabelText("CanvasHud/Global-Marquee/Bank"));
        // The store was told: nothing is left open to offer again.
        Assert.Empty(g.Payments.Orders.Open(AccountOf(g)));
    }

    static string AccountOf(ShopGame g)
    {
        var key = System.IO.File.ReadAllText(System.IO.Path.Combine(g.Game.DataDirectory, Brakmar.Game.Startup.InstallationKey.StoreAccountFile)).Trim();
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(key)));
    }

    [Theory]
    [InlineData("cancel", null, PurchaseResults.Cancelled)]
    [InlineData("decline", "PURCHASE_ERROR", PurchaseResults.Refused)]
    public async Task A_cancelled_or_declined_payment_credits_nothing(string choice, string? popup, string recorded)
    {
        await using var g = await ShopGame.StartAsync();
        g.ToShop();
        var before = g.Bank;
        g.OpenPayment(2);
        // The keys of the dialog do what its buttons do.
        g.Key(choice == "cancel" ? "Escape" : "R");
        g.RunUntil(() => !Purchaser.PurchaseInProgress, "the purchase to end");
        g.Game.Frames(30);

        Assert.Equal(popup, g.Popup);
        Assert.Equal(before, g.Bank);
        Assert.Equal(before, await g.ServerCoinsAsync());
        Assert.Equal(recorded, Assert.Single(await g.Game.Server!.Store.PurchasesAsync(g.Code)).Result);
        Assert.Equal("Shop", g.Engine.Scenes.ActiveSceneName); // Escape closed the dialog, not the shop
    }

    [Fact]
    public async Task A_purchase_whose_validation_lost_its_link_stays_open_and_is_credited_once_at_the_next_start()
    {
        await using var g = await ShopGame.StartAsync();
        g.ToShop();
        var before = await g.ServerCoinsAsync();
        g.ServerLink.BreakLinkFor = "/validate";
        g.OpenPayment(3);
        g.H.ClickButton("PaymentDialog/Panel/BtnPay");
        g.RunUntil(() => g.Popup == "CONNECTION_LOST", "the lost connection");
        Assert.Equal(before, await g.ServerCoinsAsync());
        var account = AccountOf(g);
        Assert.Single(g.Payments.Orders.Open(account));

        // The player gives up and starts the game again; the link is back.
        g.ServerLink.BreakLinkFor = null;
        g.Restart();
        g.ToHome();
        g.RunUntil(() => g.Payments.Orders.Open(account).Count == 0, "the open purchase to be validated and confirmed");
        var restored = Assert.Single(await g.Game.Server!.Store.PurchasesAsync(g.Code), p => PurchaseResults.Completes(p.Result));
        Assert.True(restored.Delayed);

        // A restored purchase that validates says so; its coins wait in the restored-purchase popup that follows.
        g.RunUntil(() => g.Popup == "PURCHASE_SUCCEED", "the restored purchase's success");
        Assert.Equal(before, await g.ServerCoinsAsync());
        g.ClosePopup();
        g.RunUntil(() => g.Popup == "FREE_CREDITS", "the restored purchase's popup");
        Assert.Equal("Compra restaurada", g.H.LabelText("Popup/Popup-FreeCredits/Texts/Title"));
        var bank = g.Bank;
        g.Key("Enter");
        g.RunUntil(() => g.PopupFree && g.Session.gameConfiguration.settings!.notifications!.Length == 0, "the coins collected");
        Assert.Equal(bank + restored.Coins, g.Bank);
        Assert.Equal(before + restored.Coins, await g.ServerCoinsAsync());
        Assert.Equal(g.Bank, await g.ServerCoinsAsync());
        // And the home screen's play button still leads to the table.
        g.H.ClickButton("CanvasButtons/BtnPlay");
        g.RunUntil(() => g.Engine.Scenes.ActiveSceneName == "Main", "the table");
    }

    [Fact]
    public async Task A_validation_answered_with_no_coins_shows_no_success_and_ends_the_purchase()
    {
        await using var g = await ShopGame.StartAsync();
        g.ToShop();
        var before = g.Bank;
        g.ServerLink.Rewrite = ("/validate", """{"Coins":0}""");
        g.OpenPayment(1);
        g.Key("Enter");
        g.RunUntil(() => !Purchaser.PurchaseInProgress, "the purchase to end");
        g.Game.Frames(30);
        Assert.Null(g.Popup);
        Assert.Equal(before, g.Bank);
    }

    [Fact]
    public async Task Escape_leaves_the_shop_like_its_back_button_and_the_rows_keys_are_refused_while_a_purchase_runs()
    {
        await using var g = await ShopGame.StartAsync();
        g.ToShop();
        g.OpenPayment(4);
        // While paying, the shop's keys reach nothing: the dialog covers the rows and the back button.
        g.Key("1");
        g.Key("Escape");
        g.RunUntil(() => !Purchaser.PurchaseInProgress, "the cancelled purchase to end");
        Assert.Equal("Shop", g.Engine.Scenes.ActiveSceneName);
        g.Key("Escape");
        g.RunUntil(() => g.Engine.Scenes.ActiveSceneName == "Login", "the way back home");
    }

    /// <summary>
    /// Answers what comes up after a purchase (its result, the coins of <paramref name="restored"/> restored purchases)
    /// until the game is quiet.
    /// </summary>
    static void SettlePopups(ShopGame g, int restored)
    {
        int collected = 0;
        g.RunUntil(() =>
        {
            if (g.Game.Popups is { PopupDeployed: true, DeployingPopup: false } layer)
            {
                if (g.Popup == "FREE_CREDITS")
                {
                    collected++;
                    g.Key("Enter");
                }
                else g.H.ClickObject(layer.CurrentPopup!.Transform.GetChild(2).GetChild(0).GameObject);
            }
            return collected >= restored && g.PopupFree && !Purchaser.PurchaseInProgress && g.Session.gameConfiguration.settings!.notifications!.Length == 0
                   && g.Engine.FindObjectOfType<ShopChargeManager>() is not { IsCharging: true };
        }, "the purchase's popups answered");
        g.Game.Frames(30);
    }

    public static TheoryData<string, bool> Refusals => new()
    {
        // who the refusal is about, and whether it is final (the receipt itself)
        { "a wrong client key (401)", false },
        { "another device (403)", false },
        { "an unknown player (404)", false },
        { "a malformed header (400)", false },
        { "a request too large (413)", false },
        { "the receipt itself (403 from the store)", true },
    };

    static HttpRequest Refused(string kind, HttpRequest r) => kind[..kind.IndexOf(' ', 2)] switch
    {
        "a wrong" => Rebuilt.Copy(r, header: ("DeviceInfo", new string('0', 40))),
        "another" => Rebuilt.Copy(r, header: ("DeviceUniqueIdentifier", "another-device-0002")),
        "an" => Rebuilt.Copy(r, url: new Uri(r.Url.AbsoluteUri.Replace(r.Url.Segments[^2].TrimEnd('/'), "NOBODYNOBODYNOBODYNOBODY"))),
        "a malformed" => Rebuilt.Copy(r, header: ("DeviceUniqueIdentifier", null)),
        "a request" => Rebuilt.Copy(r, body: System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(r.Body!) + new string(' ', 20_000))),
        // A token the store never signed: the server refuses the receipt.
        _ => Rebuilt.Copy(r, body: System.Text.Encoding.UTF8.GetBytes(System.Text.RegularExpressions.Regex.Replace(
            System.Text.Encoding.UTF8.GetString(r.Body!), "\"Token\":\"[^\"]*\"", "\"Token\":\"not-the-signed-one\""))),
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_validation_refused_for_its_sender_leaves_the_order_open_and_a_later_one_credits_it_once(string refusal, bool final)
    {
        await using var g = await ShopGame.StartAsync();
        g.ToShop();
        var before = await g.ServerCoinsAsync();
        var account = AccountOf(g);
        g.ServerLink.Alter = ("/validate", r => Refused(refusal, r));
        g.OpenPayment(2);
        g.H.ClickButton("PaymentDialog/Panel/BtnPay");
        g.RunUntil(() => g.Popup == "PURCHASE_ERROR", refusal + ": the purchase error");
        g.RunUntil(() => !Purchaser.PurchaseInProgress, refusal + ": the purchase is over, not hanging");
        Assert.Equal(before, await g.ServerCoinsAsync());
        // Only a refusal of the receipt lets the store forget the order.
        if (final) g.RunUntil(() => g.Payments.Orders.Open(account).Count == 0, "the refused order confirmed at the store");
        g.Game.Frames(30);
        Assert.Equal(final ? 0 : 1, g.Payments.Orders.Open(account).Count);

        // The next start, with nothing in the way: the open order is validated again, as restored, and credited once.
        g.ServerLink.Alter = null;
        g.Restart();
        g.ToHome();
        g.RunUntil(() => g.Payments.Orders.Open(account).Count == 0, "the open order validated and confirmed");
        SettlePopups(g, restored: final ? 0 : 1);
        var credited = (await g.Game.Server!.Store.PurchasesAsync(g.Code)).Where(p => PurchaseResults.Completes(p.Result)).ToList();
        Assert.Equal(final ? 0 : 1, credited.Count);
        long pack = final ? 0 : credited[0].Coins;
        Assert.Equal(before + pack, await g.ServerCoinsAsync());
        Assert.Equal(g.Bank, await g.ServerCoinsAsync());
    }

    [Fact]
    public async Task An_open_purchase_handed_over_while_the_player_buys_another_is_validated_as_restored_and_both_are_credited_once()
    {
        await using var g = await ShopGame.StartAsync();
        g.ToShop();
        var before = await g.ServerCoinsAsync();
        var account = AccountOf(g);
        // A first pack paid while the server could not take its receipt: it stays open at the store.
        g.ServerLink.Answer = ("/validate", 503, """{"origin":"store","message":"pendiente","code":15}""");
        g.OpenPayment(1);
        g.H.ClickButton("PaymentDialog/Panel/BtnPay");
        g.RunUntil(() => g.Popup == "PURCHASE_ERROR", "the first purchase's error");
        g.ServerLink.Answer = null;
        g.ClosePopup();
        g.RunUntil(() => !Purchaser.PurchaseInProgress, "the first purchase over");
        Assert.Single(g.Payments.Orders.Open(account));

        // The player buys a second pack; meanwhile the store hands the open one over again (as after a reload).
        g.OpenPayment(3);
        g.Game.Services.PurchasePlatform!.OfferOpenPurchasesAgain();
        g.RunUntil(() => g.Payments.Orders.Open(account).Count == 0, "the open purchase validated while the dialog is up");
        g.H.ClickButton("PaymentDialog/Panel/BtnPay");
        SettlePopups(g, restored: 1);

        var purchases = await g.Game.Server!.Store.PurchasesAsync(g.Code);
        var completed = purchases.Where(p => PurchaseResults.Completes(p.Result)).ToList();
        Assert.Equal(2, completed.Count);
        Assert.Single(completed, p => p.Delayed); // the one from before, as restored
        Assert.Single(completed, p => !p.Delayed); // the player's own
        Assert.DoesNotContain(purchases, p => p.Result == PurchaseResults.Refused);
        Assert.Equal(before + completed.Sum(p => p.Coins), await g.ServerCoinsAsync());
        Assert.Equal(g.Bank, await g.ServerCoinsAsync());
        Assert.Empty(g.Payments.Orders.Open(account));
    }

    [Fact]
    public async Task A_request_the_table_sends_while_a_receipt_is_validated_does_not_leave_the_purchase_hanging()
    {
        await using var g = await ShopGame.StartAsync();
        g.ToShop();
        var before = await g.ServerCoinsAsync();
        // Another request goes on the table's client just as the receipt leaves (a newer request there drops the
        // reply of the one before).
        g.ServerLink.Alter = ("/validate", r =>
        {
            g.ServerLink.Alter = null;
            g.Engine.Routines.Start(g.Session.apiManager.SendToServer(APICommands.PrepareRefreshStatus(), APICommands.KIND_STATUS, "getStatusEvent"));
            return r;
        }
        );
        g.OpenPayment(1);
        g.H.ClickButton("PaymentDialog/Panel/BtnPay");
        g.RunUntil(() => g.Popup == "PURCHASE_SUCCEED", "the success");
        g.ClosePopup();
        g.RunUntil(() => !Purchaser.PurchaseInProgress, "the purchase to end");
        Assert.True(await g.ServerCoinsAsync() > before);
        Assert.Equal(g.Bank, await g.ServerCoinsAsync());
        // The shop's way back takes the press again.
        g.Key("Escape");
        g.RunUntil(() => g.Engine.Scenes.ActiveSceneName == "Login", "the way back home");
    }

    [Fact]
    public async Task A_purchase_past_the_days_limit_is_refused_before_any_payment_and_its_popup_says_why()
    {
        // A limit below the cheapest pack: the first purchase of the day would pass it.
        await using var g = await ShopGame.StartAsync(new Dictionary<string, string?> { ["Store:DailyPurchaseLimit"] = "0.5" });
        g.ToShop();
        var before = g.Bank;
        g.Key("2");
        g.RunUntil(() => g.Popup == "PURCHASE_ERROR" && g.Game.Popups!.PopupDeployed, "the purchase error");
        var texts = g.Game.Popups!.CurrentPopup!.Transform.GetChild(1);
        Assert.Equal("Límite de compras", texts.GetChild(0).GetComponent<Brakmar.Engine.Label>()!.Text);
        Assert.Contains("límite de compras de hoy (0,50 €)", texts.GetChild(1).GetComponent<Brakmar.Engine.Label>()!.Text);
        Assert.False(g.Dialog is { IsShowing: true }, "no payment was asked for");
        g.ClosePopup();
        g.RunUntil(() => !Purchaser.PurchaseInProgress, "the purchase to end");
        Assert.Equal(before, await g.ServerCoinsAsync());
        Assert.Empty(await g.Game.Server!.Store.PurchasesAsync(g.Code));
    }
}
