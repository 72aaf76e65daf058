using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Brakmar.Server.Api;
using Brakmar.Server.Hosting;
using Brakmar.Server.Persistence;

namespace Brakmar.Server.Tests;

/// <summary>Start-up, restart, certificates, limits and rewards: each on a server of its own.</summary>
public class HostingTests
{
    [Fact]
    public async Task A_restart_on_the_same_data_directory_keeps_players_certificate_and_key()
    {
        var dir = ServerHarness.NewDirectory();
        // The null override leaves the client key out of the configuration, so the equality
        // checked after the restart rests on what the first run left in the directory.
        var settings = new Dictionary<string, string?> { ["Security:ClientKey"] = null };
        string code, thumbprint, key, initial;
        long coins;
        // The block form disposes the first server before the second opens the same directory; a
        // plain using declaration would keep both alive to the end of the method.
        await using (var first = await ServerHarness.StartAsync(settings, dir))
        {
            thumbprint = first.Server.CertificateThumbprint;
            key = first.Server.ClientKey;
            Assert.True(Accounts.ClientKey.IsWellFormed(key));
            var player = first.NewPlayer();
            player.ClientKey = key;
            await player.StartAsync();
            // The stake comes from the options of the running server, so the test does not depend
            // on a particular bet ladder.
            var bet = first.Server.Services.GetService(typeof(Machine.MachineOptions)) is Machine.MachineOptions o ? o.Bets[0] : 0;
            Assert.Equal(HttpStatusCode.OK, (await player.PlayAsync(bet)).Status);
            code = player.Code!;
            coins = await player.CoinsAsync();
            // The reply is kept as raw text and compared verbatim after the restart, so this route
            // may not put anything into it that differs between two calls, such as a fresh id or a
            // timestamp.
            initial = (await player.InitStatusAsync()).Text;
        }
        await using (var second = await ServerHarness.StartAsync(settings, dir))
        {
            Assert.Equal(thumbprint, second.Server.CertificateThumbprint);
            Assert.Equal(key, second.Server.ClientKey);
            var record = await second.Server.Store.FindByCodeAsync(code);
            Assert.NotNull(record);
            Assert.Equal(coins, record.Coins);
            // This player never calls StartAsync. It presents the stored device id and puts the
            // known code into the route itself, so the second server has to recognise both from
            // its store.
            var again = second.NewPlayer(record.DeviceId);
            again.ClientKey = key;
            var status = await again.SendAsync(HttpMethod.Get, $"games/bar/brakmar/{code}/getinitstatus");
            Assert.Equal(initial, status.Text);
        }
        // Only once the server has stopped: its background checkpoints may still touch the files until then.
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Four players send 30 plays each, 120 at once, so plays of one player compete for the same
    /// balance. The provider names come from StoreProviders.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreProviders.All), MemberType = typeof(StoreProviders))]
    public async Task Parallel_plays_over_http_reconcile_on_each_database(string provider)
    {
        var settings = new Dictionary<string, string?> { ["Game:InitialCoins"] = "2000" };
        // Sqlite runs on the harness defaults; another provider also needs a connection string,
        // read from the environment variable that StoreProviders.Variable names.
        if (provider != "Sqlite")
        {
            settings["Database:Provider"] = provider;
            settings["Database:ConnectionString"] = Environment.GetEnvironmentVariable(StoreProviders.Variable);
        }
        await using var h = await ServerHarness.StartAsync(settings);
        var bet = ((Machine.MachineOptions)h.Server.Services.GetService(typeof(Machine.MachineOptions))!).Bets[0];
        var players = new List<TestPlayer>();
        for (var i = 0; i < 4; i++)
        {
            var p = h.NewPlayer();
            Assert.Equal(HttpStatusCode.OK, (await p.StartAsync()).Status);
            players.Add(p);
        }
        // 2000 coins pay at most 8 stakes of 250 each; far more plays are sent at once.
        var replies = await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 30).Select(_ => p.PlayAsync(bet))));
        // A 403 is a normal answer here: the coins may have run out, or an earlier play may have
        // left a feature pending. Another status, such as a server error under contention, fails
        // and shows the reply text.
        Assert.All(replies, r => Assert.True(r.Status is HttpStatusCode.OK or HttpStatusCode.Forbidden, r.Text));
        foreach (var p in players)
        {
            var record = await p.RecordAsync();
            // Wins make the final balance unpredictable, so the test asks only for what must hold
            // after every mix of plays: no overdraft, and a ledger that adds up.
            Assert.True(record.Coins >= 0);
            await p.AssertReconciledAsync();
        }
    }

    [Fact]
    public async Task An_operator_certificate_is_served_instead_of_a_generated_one()
    {
        var dir = ServerHarness.NewDirectory();
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=operator", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        var certPath = Path.Combine(dir, "op.pem");
        var keyPath = Path.Combine(dir, "op.key");
        File.WriteAllText(certPath, cert.ExportCertificatePem());
        File.WriteAllText(keyPath, key.ExportPkcs8PrivateKeyPem());
        await using (var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Https:CertificatePath"] = certPath,
            ["Https:KeyPath"] = keyPath,
        }, dir))
        {
            Assert.Equal(ServerCertificate.Sha256Thumbprint(cert), h.Server.CertificateThumbprint);
            Assert.Equal(HttpStatusCode.OK, (await h.Management.GetAsync("healthz")).StatusCode);
            Assert.False(File.Exists(Path.Combine(dir, ServerCertificate.GeneratedCertificateFile)));
        }
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Each row breaks a single setting. PostgreSQL, for instance, is a known provider name but
    /// gets no connection string here, and 00:00:00 parses as an interval but is not a positive
    /// one.
    /// </summary>
    [Theory]
    [InlineData("Security:ClientKey", "not-hex")]
    [InlineData("Database:Provider", "Oracle")]
    [InlineData("Database:Provider", "PostgreSQL")]
    [InlineData("Game:Bets:0", "0")]
    [InlineData("Game:DefaultBetIndex", "99")]
    [InlineData("Game:MinimumClientVersion", "soon")]
    [InlineData("Rewards:RecurringBonusInterval", "00:00:00")]
    [InlineData("Store:Packs:0:Coins", "0")]
    public async Task Bad_settings_stop_the_start_with_a_clear_error(string key, string value)
    {
        var dir = ServerHarness.NewDirectory();
        // Port 0 lets the system pick a free port. The client key option stays null only in the
        // row that tests that setting, so that the configured value is the one examined.
        var options = new BrakmarServerOptions
        {
            Urls = "https://127.0.0.1:0",
            DataDirectory = dir,
            ClientKey = key == "Security:ClientKey" ? null : ServerHarness.ClientKey,
            Settings = new Dictionary<string, string?> { [key] = value },
        };
        // ThrowsAsync accepts exactly this type, not a derived one, so a raw parsing error such as
        // FormatException escaping from the start would fail the test.
        await Assert.ThrowsAsync<InvalidOperationException>(() => BrakmarServerHost.StartAsync(options));
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task A_bet_ladder_that_can_overflow_a_reply_stops_the_start_in_one_line()
    {
        var dir = ServerHarness.NewDirectory();
        var options = new BrakmarServerOptions
        {
            Urls = "https://127.0.0.1:0",
            DataDirectory = dir,
            ClientKey = ServerHarness.ClientKey,
            Settings = new Dictionary<string, string?> { ["Game:Bets:6"] = "1500000" },
        };
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => BrakmarServerHost.StartAsync(options));
        Assert.Contains("1,500,000", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task The_server_refuses_plain_http()
    {
        var dir = ServerHarness.NewDirectory();
        // The directory and key are the ones other starts use, which leaves the http scheme as the
        // reason for the refusal.
        await Assert.ThrowsAsync<InvalidOperationException>(() => BrakmarServerHost.StartAsync(new BrakmarServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDirectory = dir, ClientKey = ServerHarness.ClientKey,
        }));
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Behind_a_trusted_proxy_each_forwarded_address_has_its_own_budget_and_otherwise_the_header_is_ignored(bool trusted)
    {
        var settings = new Dictionary<string, string?> { ["RateLimits:PerAddressPerSecond"] = "1", ["RateLimits:PerAddressBurst"] = "3" };
        if (trusted) settings["Network:TrustedProxies:0"] = "127.0.0.0/8";
        // A bucket refills a token a second from its first request: on a machine slow enough to spread the burst
        // over a second the budget cannot be judged, so the burst is sent again on a fresh server.
        for (var attempt = 1; ; attempt++)
        {
            await using var h = await ServerHarness.StartAsync(settings);
            var p = h.NewPlayer();
            async Task<HttpStatusCode> From(string address) =>
                (await p.SendAsync(HttpMethod.Get, "settings", tweak: r => r.Headers.TryAddWithoutValidation("X-Forwarded-For", address))).Status;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var first = new List<HttpStatusCode>();
            for (var i = 0; i < 4; i++) first.Add(await From("203.0.113.7"));
            var other = await From("198.51.100.20");
            if (clock.Elapsed > TimeSpan.FromMilliseconds(900) && attempt < 3) continue;
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], first);
            // Another player behind the same proxy: a budget of its own only when the proxy is believed.
            Assert.Equal(trusted ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, other);
            return;
        }
    }

    /// <summary>
    /// Each row tightens one limiter, per player or per address, and leaves the other at its
    /// configured default.
    /// </summary>
    [Theory]
    [InlineData("RateLimits:PerPlayerPerSecond", "RateLimits:PerPlayerBurst")]
    [InlineData("RateLimits:PerAddressPerSecond", "RateLimits:PerAddressBurst")]
    public async Task Requests_over_a_rate_limit_get_429_and_move_nothing(string rateKey, string burstKey)
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?> { [rateKey] = "1", [burstKey] = "3" });
        var player = h.NewPlayer();
        var replies = new List<Reply>();
        // Burst 3 and 1 a second leave room for roughly three of eight quick requests. The exact
        // number depends on how long the loop takes, so only an accepted first reply and at least
        // one 429 are required.
        for (var i = 0; i < 8; i++) replies.Add(await player.SendAsync(HttpMethod.Get, $"settings/{player.PushId}/getStatus"));
        Assert.Equal(HttpStatusCode.OK, replies[0].Status);
        var limited = replies.Where(r => r.Status == HttpStatusCode.TooManyRequests).ToList();
        Assert.NotEmpty(limited);
        Assert.All(limited, r => Assert.Equal(MessageCatalogue.TooManyRequests, r.ErrorCode));
        Assert.All(replies, r => Assert.True(r.Status is HttpStatusCode.OK or HttpStatusCode.TooManyRequests));
    }

    [Fact]
    public async Task The_hourly_bonus_pays_once_per_interval_through_the_ledger()
    {
        // Time moves only when the test adds to Now, so the edge of the interval can be hit
        // exactly and without waiting.
        var clock = new ManualClock(new DateTimeOffset(2026, 1, 5, 10, 0, 0, TimeSpan.Zero));
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Rewards:RecurringBonusInterval"] = "01:00:00",
            ["Rewards:RecurringBonusPrize"] = "2500",
        }, clock: clock);
        var player = h.NewPlayer();
        await player.StartAsync();
        // The baseline is read after StartAsync, because a new player already holds the initial
        // coins.
        var coins = await player.CoinsAsync();

        async Task<(bool, int)> Redeem()
        {
            var r = await player.SendAsync(HttpMethod.Get, $"settings/{player.Code}/redeemRecurringBonus");
            Assert.Equal(HttpStatusCode.OK, r.Status);
            Assert.True(r.Headers.Date.HasValue);
            // A redemption that comes too early is still a 200; it differs only in redeemed being
            // false and the prize being 0.
            return (r.Json["redeemed"]!.GetValue<bool>(), r.Json["prize"]!.GetValue<int>());
        }

        Assert.Equal((true, 2500), await Redeem());
        Assert.Equal((false, 0), await Redeem());
        clock.Now += TimeSpan.FromMinutes(59);
        Assert.Equal((false, 0), await Redeem());
        // 59 + 1 minutes make exactly one hour, so the bonus is due at the interval itself and not
        // just after it. Had the refused try at 10:59 reset the date, this one would be refused
        // too.
        clock.Now += TimeSpan.FromMinutes(1);
        Assert.Equal((true, 2500), await Redeem());
        // Two payouts of 2500 out of four tries make 5000.
        Assert.Equal(coins + 5000, await player.CoinsAsync());
        var status = await player.StatusAsync();
        Assert.Equal("2026-01-05T11:00:00Z", status.Json["user"]!["lastRecurringBonusRedeemDate"]!.GetValue<string>());
        await player.AssertReconciledAsync();
    }

    [Fact]
    public async Task Pending_notifications_are_listed_and_deleting_one_credits_it_once()
    {
        await using var h = await ServerHarness.StartAsync();
        var player = h.NewPlayer();
        await player.StartAsync();
        // The notification goes straight into the store. Its JSON text has to come back as a
        // nested properties object, which the title check below reads.
        await h.Server.Store.AddNotificationAsync(player.Code!, new NotificationRecord("n1", "FreeCredits", 1500,
            "{\"title\":\"Monedas gratis\",\"message\":\"Para ti\",\"visitStreak\":0,\"daysReward\":[],\"streakBonus\":0}",
            DateTimeOffset.UtcNow));
        var status = await player.StatusAsync();
        var n = Assert.Single(status.Json["notifications"]!.AsArray())!;
        Assert.Equal(("n1", "FreeCredits", 1500, "Monedas gratis"),
            (n["idNotification"]!.GetValue<string>(), n["type"]!.GetValue<string>(), n["prize"]!.GetValue<int>(),
                n["properties"]!["title"]!.GetValue<string>()));
        // Reading the baseline after the listing shows that the credit comes from the delete and
        // not from fetching the status.
        var coins = await player.CoinsAsync();
        Assert.Equal(HttpStatusCode.OK, (await player.SendAsync(HttpMethod.Delete, $"notifications/{player.Code}/n1")).Status);
        // The second delete finds nothing and must not pay again, so the balance below rises by
        // 1500 and not 3000.
        Assert.Equal(HttpStatusCode.NotFound, (await player.SendAsync(HttpMethod.Delete, $"notifications/{player.Code}/n1")).Status);
        Assert.Equal(coins + 1500, await player.CoinsAsync());
        Assert.Empty((await player.StatusAsync()).Json["notifications"]!.AsArray());
        await player.AssertReconciledAsync();
    }
}
