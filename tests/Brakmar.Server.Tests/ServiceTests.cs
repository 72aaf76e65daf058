/*
 * Drives a running game server over HTTPS and checks status codes, error numbers, JSON fields and
 * the player's stored record. SharedServer starts one server for the whole of ServiceTests, so
 * tests share its database and settings, and those that need a player make a fresh one with
 * NewPlayer. StartAsync has to come before requests that carry a player code, because the first
 * status creates the player and sets Code. Refusal tests then take the record, send the request
 * and compare the record again, so that a refusal which still moved something is caught.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Brakmar.Server.Api;
using Brakmar.Server.Machine;
using Microsoft.Extensions.DependencyInjection;

namespace Brakmar.Server.Tests;

/// <summary>
/// xUnit builds this fixture once for the test class, awaits InitializeAsync before the first test
/// and DisposeAsync after the last. Tests therefore must not rely on an empty database or change
/// server-wide state.
/// </summary>
public sealed class SharedServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished. xUnit awaits that before it runs a test, so tests
    /// can read it without a check.
    /// </summary>
    public ServerHarness Harness { get; private set; } = null!;
    /// <summary>
    /// The minimum version set here is the one the forceUpdate cases are measured against; change
    /// both together.
    /// </summary>
    public async Task InitializeAsync() => Harness = await ServerHarness.StartAsync(new Dictionary<string, string?>
    {
        ["Game:MinimumClientVersion"] = "1.0.0",
    });
    public async Task DisposeAsync() => await Harness.DisposeAsync();
}

/// <summary>The service through its real HTTPS pipeline, on a real port, with SQLite in a temporary directory.</summary>
public class ServiceTests(SharedServer shared) : IClassFixture<SharedServer>
{
    ServerHarness H => shared.Harness;
    /// <summary>
    /// Read from the running server's options, so request bodies built with it stay on the ladder
    /// when the ladder changes. Index 0 is the smallest bet because the ladder ascends, which the
    /// settings test checks.
    /// </summary>
    long MinBet => H.Server.Services.GetRequiredService<MachineOptions>().Bets[0];

    [Fact]
    public async Task Settings_carry_the_ladder_catalogue_store_and_build_version()
    {
        var player = H.NewPlayer();
        var reply = await player.SendAsync(HttpMethod.Get, "settings");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var s = reply.Json;
        Assert.True(s["isApiUp"]!.GetValue<bool>());
        Assert.False(s["forceUpdate"]!.GetValue<bool>());
        var bets = s["mobile"]!["bets"]!.AsArray().Select(b => b!.GetValue<long>()).ToArray();
        Assert.NotEmpty(bets);
        // Order() returns a sorted copy, so equality means the ladder already came in ascending
        // order.
        Assert.Equal(bets.Order(), bets);
        var game = s["games"]!["brakmar"]!;
        // InRange accepts both ends, so the default may equal minBetIndex or the number of bets.
        Assert.InRange(game["defaultBetIndex"]!.GetValue<int>(), game["minBetIndex"]!.GetValue<int>(), bets.Length);
        // The machine's target return, as its settings set it (the help shows it).
        Assert.Equal(new MachineOptions().TargetRtp, game["targetRtp"]!.GetValue<double>());
        // The interval travels as text and has to stay in a form TimeSpan can parse.
        Assert.True(TimeSpan.TryParse(s["mobile"]!["recurringBonusInterval"]!.GetValue<string>(), out _));

        var messages = s["messages"]!.AsArray();
        Assert.True(messages.Count >= 24);
        // Keys must run 1, 2, 3 and on without a gap, so message n sits at index n - 1. The lookup
        // of the machine's error texts below relies on this: error 7 is read from index 6.
        for (var i = 0; i < messages.Count; i++)
        {
            Assert.Equal(i + 1, messages[i]!["key"]!.GetValue<int>());
            Assert.False(string.IsNullOrWhiteSpace(messages[i]!["value"]!["message"]!.GetValue<string>()));
        }
        foreach (var (number, text) in MachineErrors.Texts)
            Assert.Equal(text, messages[number - 1]!["value"]!["message"]!.GetValue<string>());

        var products = s["store"]!["products"]!.AsArray();
        Assert.InRange(products.Count, 1, 6);
        Assert.Equal(-1, products[0]!["symbol"]!.GetValue<int>());
        Assert.NotNull(s["notifications"]!.AsArray());
        // Single also fails when the header is sent twice, so the reply must carry one
        // BuildVersion, equal to the one in the body.
        Assert.Equal(s["buildVersion"]!.GetValue<string>(), Assert.Single(reply.Headers.GetValues("BuildVersion")));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("brakmar-android-0.9.9.0", true)]
    [InlineData("brakmar-android-1.0.0.0", false)]
    [InlineData("brakmar-android-1.0", false)]
    [InlineData("brakmar-android-2.3.1.0", false)]
    [InlineData("brakmar-android-not.a.version", true)]
    public async Task An_app_version_below_the_minimum_is_told_to_update(string? appVersion, bool forceUpdate)
    {
        var reply = await H.NewPlayer().SendAsync(HttpMethod.Get, "settings", tweak: r =>
        {
            // TryAddWithoutValidation appends to a header that is already there, so the old value
            // is removed first. With null the request goes out with no AppVersion.
            r.Headers.Remove("AppVersion");
            if (appVersion is not null) r.Headers.TryAddWithoutValidation("AppVersion", appVersion);
        });
        Assert.Equal(forceUpdate, reply.Json["forceUpdate"]!.GetValue<bool>());
    }

    /// <summary>
    /// Covers a header left out, an empty one, one of 39 characters, one in capitals and one of
    /// another value. The server has to refuse them alike, with the same error number.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcdef0123456")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF01234567")]
    [InlineData("ffffffffffffffffffffffffffffffffffffffff")]
    public async Task A_wrong_client_key_is_refused_everywhere_and_moves_nothing(string? key)
    {
        var player = H.NewPlayer();
        // The player is created while its client key is still the accepted one; otherwise there
        // would be no code for the routes and no record to compare.
        await player.StartAsync();
        var before = await player.RecordAsync();
        player.ClientKey = key!;
        foreach (var (method, route, body) in new (HttpMethod, string, string?)[]
                 {
                     (HttpMethod.Get, "settings", null),
                     (HttpMethod.Get, $"settings/{player.PushId}/getStatus", null),
                     (HttpMethod.Get, $"games/bar/brakmar/{player.Code}/getinitstatus", null),
                     (HttpMethod.Post, $"games/brakmar/{player.Code}/play", $"{{\"lines\":1,\"betsPerLine\":{MinBet}}}"),
                 })
        {
            // The tweak sets DeviceInfo itself, so the null case sends no header at all instead of
            // an empty one.
            var reply = await player.SendAsync(method, route, body, r =>
            {
                r.Headers.Remove("DeviceInfo");
                if (key is not null) r.Headers.TryAddWithoutValidation("DeviceInfo", key);
            });
            // A play route refuses as 403, the only refusal the client shows.
            Assert.Equal(method == HttpMethod.Post ? HttpStatusCode.Forbidden : HttpStatusCode.Unauthorized, reply.Status);
            Assert.Equal(MessageCatalogue.UnauthorizedClient, reply.ErrorCode);
        }
        Assert.Equal(before, await player.RecordAsync());
    }

    [Fact]
    public async Task The_first_status_creates_the_player_and_later_ones_find_it()
    {
        var player = H.NewPlayer();
        var first = await player.StartAsync();
        Assert.Equal(HttpStatusCode.OK, first.Status);
        // The check below allows an alphabet of 64 characters, which carry 6 bits each: 22 of them
        // hold 132 bits, while 21 would hold only 126.
        var code = player.Code!;
        // At least 128 random bits, URL-safe.
        Assert.True(code.Length >= 22);
        Assert.All(code, c => Assert.True(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'));
        Assert.Equal(10_000, first.Json["user"]!["credits"]!.GetValue<long>());
        Assert.NotNull(first.Json["store"]!["products"]);
        Assert.NotNull(first.Json["notifications"]!.AsArray());

        // The same push id is sent again, so the server must find the player and return the code
        // it already has.
        var again = await player.StartAsync();
        Assert.Equal(code, player.Code);
        var byCode = await player.StatusAsync();
        Assert.Equal(code, byCode.Json["user"]!["code"]!.GetValue<string>());
        await player.AssertReconciledAsync();
        // Three statuses have been answered by now, yet the ledger has one row: the opening credit
        // is booked on creation and not again.
        Assert.Single(await player.LedgerAsync());
    }

    [Fact]
    public async Task Another_device_is_refused_for_the_push_id_the_code_and_every_play()
    {
        var owner = H.NewPlayer();
        await owner.StartAsync();
        var before = await owner.RecordAsync();
        // Only the device name changes. The push id and the code stay right, so the refusals below
        // can come from nothing but the device check.
        owner.Device = "someone-else";
        // Both ways to name a player, push id and code, are tried. The stakes are kept plausible
        // so that the device is what gets refused: playtop spreads the smallest bet over 5 lines,
        // so with a MinBet of 250 it sends 50 a line.
        var routes = new (HttpMethod, string, string?)[]
        {
            (HttpMethod.Get, $"settings/{owner.PushId}/getStatus", null),
            (HttpMethod.Get, $"settings/{owner.Code}/getStatus", null),
            (HttpMethod.Get, $"games/bar/brakmar/{owner.Code}/getinitstatus", null),
            (HttpMethod.Get, $"settings/{owner.Code}/redeemRecurringBonus", null),
            (HttpMethod.Post, $"games/brakmar/{owner.Code}/play", $"{{\"lines\":1,\"betsPerLine\":{MinBet}}}"),
            (HttpMethod.Post, $"games/bar/brakmar/{owner.Code}/playtop", $"{{\"lines\":5,\"betsPerLine\":{MinBet / 5}}}"),
            (HttpMethod.Delete, $"notifications/{owner.Code}/x", null),
        };
        foreach (var (method, route, body) in routes)
        {
            var reply = await owner.SendAsync(method, route, body);
            // The message names the route, since a bare failure inside the loop would not tell
            // which one was answered differently.
            Assert.True(reply.Status == HttpStatusCode.Forbidden, $"{route}: {reply.Status}");
            Assert.Equal(MessageCatalogue.OtherDevice, reply.ErrorCode);
        }
        Assert.Equal(before, await owner.RecordAsync());
    }

    /// <summary>
    /// The method decides the status: an unknown player or route is 404 for GET but 403 for POST.
    /// That holds even for a POST to getinitstatus, which is otherwise a GET route. The first case
    /// is a 404 because its path lacks the "bar" segment.
    /// </summary>
    [Theory]
    [InlineData("games/brakmar/{code}/getinitstatus", "GET", HttpStatusCode.NotFound)]
    [InlineData("games/bar/brakmar/no-such-player/getinitstatus", "GET", HttpStatusCode.NotFound)]
    // The client shows a refused play's message only for 403.
    [InlineData("games/brakmar/no-such-player/play", "POST", HttpStatusCode.Forbidden)]
    [InlineData("games/bar/brakmar/no-such-player/playadvances", "POST", HttpStatusCode.Forbidden)]
    [InlineData("games/pinball/{code}/play", "POST", HttpStatusCode.Forbidden)]
    [InlineData("games/bar/pinball/{code}/playtop", "POST", HttpStatusCode.Forbidden)]
    [InlineData("games/bar/brakmar/{code}/getinitstatus", "POST", HttpStatusCode.Forbidden)]
    public async Task Unknown_players_and_games_are_refused(string route, string method, HttpStatusCode expected)
    {
        var player = H.NewPlayer();
        await player.StartAsync();
        // SendAsync is given the finished path, so {code} is filled in here. Routes with
        // "no-such-player" hold no placeholder and pass unchanged.
        var reply = await player.SendAsync(new HttpMethod(method), route.Replace("{code}", player.Code),
            method == "POST" ? $"{{\"lines\":1,\"betsPerLine\":{MinBet}}}" : null);
        Assert.Equal(expected, reply.Status);
        // The player's name in the path decides which error number is expected. A 404 for a path
        // that matches no route is checked by status only.
        if (route.Contains("no-such-player")) Assert.Equal(MessageCatalogue.UnknownPlayer, reply.ErrorCode);
        else if (expected == HttpStatusCode.Forbidden) Assert.Equal(MessageCatalogue.MalformedRequest, reply.ErrorCode);
        await player.AssertReconciledAsync();
    }

    /// <summary>
    /// The third value of each row is the expected error number, not a status. The status is 403
    /// for every row and is asserted in the test itself.
    /// </summary>
    public static IEnumerable<object[]> BadBodies()
    {
        // route, body, expected status (plays are refused with 403, the only refusal the client shows)
        yield return ["games/brakmar/{code}/play", "", MessageCatalogue.MalformedRequest];
        // This body is cut off and is not JSON. Most rows after it are well-formed JSON whose
        // shape or value types do not fit the request.
        yield return ["games/brakmar/{code}/play", "{", MessageCatalogue.MalformedRequest];
        yield return ["games/brakmar/{code}/play", "[1,2]", MessageCatalogue.MalformedRequest];
        // The text null is valid JSON and deserializes to a null reference without throwing, so it
        // reaches code that a parse error would not.
        yield return ["games/brakmar/{code}/play", "null", MessageCatalogue.MalformedRequest];
        yield return ["games/brakmar/{code}/play", "{\"lines\":\"one\",\"betsPerLine\":250}", MessageCatalogue.MalformedRequest];
        // 1e400 is a correct JSON number but lies beyond the range of both long and double.
        yield return ["games/brakmar/{code}/play", "{\"lines\":1,\"betsPerLine\":1e400}", MessageCatalogue.MalformedRequest];
        yield return ["games/bar/brakmar/{code}/playretentions", "{\"id\":5,\"selectedRetentions\":[1,0,0]}", MessageCatalogue.MalformedRequest];
        yield return ["games/bar/brakmar/{code}/playadvances", "{\"id\":\"x\",\"selectedAdvances\":{}}", MessageCatalogue.MalformedRequest];
        yield return ["games/krakenMinigame/{code}/play", "{\"Payload\":{\"playId\":\"x\",\"chosen\":\"zero\"}}", MessageCatalogue.MalformedRequest];
        yield return ["games/brakmar/{code}/playtrap", "{\"lines\":1,\"betsPerLine\":250,\"payLoad\":7}", MessageCatalogue.MalformedRequest];
        // The padding alone is 16,384 characters, so the fields around it push the body over the
        // limit. The size is reported with its own error number, although the JSON is well formed.
        yield return ["games/brakmar/{code}/play", "{\"lines\":1,\"betsPerLine\":250,\"pad\":\"" + new string('x', 16 * 1024) + "\"}", MessageCatalogue.RequestTooLarge];
    }

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Malformed_and_oversized_bodies_are_refused_and_move_nothing(string route, string body, int code)
    {
        var player = H.NewPlayer();
        await player.StartAsync();
        var before = await player.RecordAsync();
        var reply = await player.PostAsync(route, body);
        Assert.Equal(HttpStatusCode.Forbidden, reply.Status);
        Assert.Equal(code, reply.ErrorCode);
        Assert.Equal(before, await player.RecordAsync());
    }

    [Fact]
    public async Task A_body_of_exactly_16_KiB_is_read_and_one_byte_more_is_refused()
    {
        var player = H.NewPlayer();
        await player.StartAsync();
        // Builds a body of exactly size bytes. The text is ASCII, so characters equal bytes in
        // UTF-8, and the 2 taken off are the closing quote and brace. With a MinBet of 250 the
        // head has 36 characters, so 16,384 bytes need 16,346 of padding.
        string Body(int size)
        {
            var head = $"{{\"lines\":1,\"betsPerLine\":{MinBet},\"pad\":\"";
            return head + new string('x', size - head.Length - 2) + "\"}";
        }
        // OK also shows that the unknown field "pad" is ignored, so the refusal of the longer body
        // is due to its size alone.
        var fits = await player.PostAsync("games/brakmar/{code}/play", Body(GameApi.MaxBodyBytes));
        Assert.Equal(HttpStatusCode.OK, fits.Status);
        var over = await player.PostAsync("games/brakmar/{code}/play", Body(GameApi.MaxBodyBytes + 1));
        Assert.Equal(HttpStatusCode.Forbidden, over.Status);
        Assert.Equal(MessageCatalogue.RequestTooLarge, over.ErrorCode);
    }

    /// <summary>
    /// SharedServer passes no Store settings, such as the payment public key that StoreHarness
    /// supplies, so these routes answer 503 with the shop's own error number.
    /// </summary>
    [Theory]
    [InlineData("purchases/{code}", "{\"rateId\":1,\"offerId\":\"\",\"gameId\":\"brakmar\"}")]
    [InlineData("purchases/{code}/validate", "{\"receipt\":null,\"status\":\"AUTHORIZED\"}")]
    public async Task Purchase_routes_answer_that_the_shop_is_closed_and_credit_nothing(string route, string body)
    {
        var player = H.NewPlayer();
        await player.StartAsync();
        var before = await player.RecordAsync();
        var reply = await player.PostAsync(route, body);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.Status);
        Assert.Equal(MessageCatalogue.ShopUnavailable, reply.ErrorCode);
        Assert.Equal(before, await player.RecordAsync());
    }

    [Fact]
    public async Task Parallel_plays_of_one_player_never_overdraw_and_reconcile()
    {
        var player = H.NewPlayer();
        await player.StartAsync();
        // The plays are started together to race for one balance. With a MinBet of 250, for
        // example, the stakes would add up to 30,000 against an opening 10,000, so some may
        // rightly be refused with 403.
        var replies = await Task.WhenAll(Enumerable.Range(0, 120).Select(_ => player.PlayAsync(MinBet)));
        Assert.All(replies, r => Assert.True(r.Status is HttpStatusCode.OK or HttpStatusCode.Forbidden, r.Status + " " + r.Text));
        // Without this the test would also pass if the server refused every play.
        Assert.Contains(replies, r => r.Status == HttpStatusCode.OK);
        var record = await player.RecordAsync();
        Assert.True(record.Coins >= 0);
        await player.AssertReconciledAsync();
        // Each accepted play moved through the ledger; refusals moved nothing.
        Assert.Equal(replies.Count(r => r.Status == HttpStatusCode.OK), record.Plays);
    }

    [Fact]
    public async Task Health_is_the_management_listeners_alone_and_the_api_document_needs_no_client_key()
    {
        Assert.Equal(HttpStatusCode.OK, (await H.Management.GetAsync("healthz")).StatusCode);
        // Not on the players' port, and not without the bearer key.
        Assert.Equal(HttpStatusCode.NotFound, (await H.Http.GetAsync("healthz")).StatusCode);
        // A client of its own, without the bearer key that H.Management sends, shows that the
        // listener itself asks for the key.
        using (var anonymous = ServerHarness.PinnedClient(H.Server.ManagementUrl!, H.Server.CertificateThumbprint))
        {
            var refused = await anonymous.GetAsync("healthz");
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
            Assert.Equal("Bearer", refused.Headers.WwwAuthenticate.ToString());
            anonymous.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", new string('0', 40));
            Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.GetAsync("healthz")).StatusCode);
            // The players' routes are not answered there.
            Assert.Equal(HttpStatusCode.NotFound, (await H.Management.GetAsync("api/settings")).StatusCode);
        }
        // GetStringAsync throws on a non-success status, so a refused document fails the test
        // here.
        var doc = JsonNode.Parse(await H.Http.GetStringAsync("openapi/v1.json"))!;
        // Paths are compared as route templates, placeholder names included, so renaming {code} in
        // a route breaks this check. Routes beyond the list are allowed.
        var paths = doc["paths"]!.AsObject().Select(p => p.Key).ToHashSet();
        foreach (var route in new[]
                 {
                     "/api/settings", "/api/settings/{id}/getStatus", "/api/games/bar/{game}/{code}/getinitstatus",
                     "/api/games/{game}/{code}/play", "/api/games/{game}/{code}/playtrap", "/api/games/bar/{game}/{code}/playtop",
                     "/api/games/bar/{game}/{code}/playtoptrap", "/api/games/bar/{game}/{code}/playadvances",
                     "/api/games/bar/{game}/{code}/playretentions", "/api/games/bar/{game}/{code}/playdoubleorbonus",
                     "/api/games/bar/{game}/{code}/playuporbonus", "/api/notifications/{code}/{id}",
                     "/api/settings/{code}/redeemRecurringBonus",
                 })
            Assert.Contains(route, paths);
        // The records are described field by field, with the wire's own key names.
        var schemas = doc["components"]!["schemas"]!;
        Assert.NotNull(schemas["PlayRequest"]!["properties"]!["betsPerLine"]);
        Assert.NotNull(schemas["SlotPlayResult"]!["properties"]!["gameStatus"]);
        Assert.NotNull(schemas["PlayAdvanceRequest"]!["properties"]!["usedAdvances"]);
    }
}
