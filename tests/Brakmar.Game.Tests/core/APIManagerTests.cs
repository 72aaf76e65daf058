/*
 * Runs APIManager against a scripted transport and a fake session, and checks what each reply or
 * failure does to the game state. A test queues outcomes with Reply or Fail, then Exchange starts
 * the send routine, delivers the outcome and steps the routine on. The kind string passed along,
 * not the request, selects how the reply is read, so some tests pair a request with a different
 * kind. Results are then read from the session, from its gameStatus through State, and from the
 * popups, analytics, tags and purchases that the services scope records.
 */
using System.Net.Sockets;
using System.Text;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.Table;
using Brakmar.Protocol;

namespace Brakmar.Game.Tests.Core;

public class APIManagerTests : IDisposable
{
    readonly ServicesScope _services = new();
    readonly FakeSession _session = FakeSession.WithPlayer();
    readonly ScriptedTransport _http = new();
    readonly APIManager _api;

    public APIManagerTests()
    {
        // The scope and the manager must share one session: APICommands builds requests from the
        // scope's, while the manager writes replies into the one it was given.
        _services.Services.Session = _session;
        _api = new APIManager(_session, _http);
    }

    public void Dispose() => _services.Dispose();

    GameState State => _session.gameStatus;

    /// <summary>Sends, delivers the scripted outcome, and steps the routine a few frames; true when it ended.</summary>
    bool Exchange(GameRequest request, string kind, object? data = null)
    {
        var routine = _api.SendToServer(request, kind, data);
        // A routine that ends here did so before any reply was delivered, as it does without a
        // connection.
        if (Routines.Step(routine)) return true;
        _http.Deliver();
        // False means the routine is still waiting after three more steps. The link failure test
        // relies on this, because there the routine must not end.
        return Routines.Step(routine, 3);
    }

    /// <summary>
    /// An ordinary result that offers no feature. The grid lists the symbols reel by reel, four to
    /// a reel. Bonos are counted in units of 250, so a bonus total of 1000 stands for 4.
    /// </summary>
    const string PlainPlay = """{"credits":9000,"accumulated":0,"finished":false,"playId":"p-1","grid":[1,1,1,1,2,2,2,2,3,3,3,3],"gameStatus":{"bonus":{"total":1000,"won":0},"boardingShipMode":{"loot":0}}}""";

    /// <summary>
    /// Puts the result straight into the state without an exchange, so the bank, the bonos and
    /// CanSendToServer stay as they were.
    /// </summary>
    void GivePreviousResult(string json = PlainPlay) => State.slotPlayResult = ProtocolJson.ReadFull<SlotPlayResult>(json);

    /// <summary>
    /// An aborted request is still recorded in analytics but shows no popup; the other three share
    /// the same one.
    /// </summary>
    public static TheoryData<string, string?, string?> LinkFailures => new()
    {
        // state, popup, analytics event
        { nameof(HttpRequestStates.Error), "CONNECTION_LOST", "HTTPRequestStates.Error" },
        { nameof(HttpRequestStates.ConnectionTimedOut), "CONNECTION_LOST", "HTTPRequestStates.ConnectionTimedOut" },
        { nameof(HttpRequestStates.TimedOut), "CONNECTION_LOST", "HTTPRequestStates.TimedOut" },
        { nameof(HttpRequestStates.Aborted), null, "HTTPRequestStates.Aborted" },
    };

    /// <summary>
    /// A link failure differs from a bad reply: the routine does not end, CanSendToServer stays
    /// false and no response is flagged, so nothing more can be sent until a reload. The previous
    /// result must remain the same object.
    /// </summary>
    [Theory]
    [MemberData(nameof(LinkFailures))]
    public void Link_failures_raise_their_popup_and_leave_the_client_waiting(string state, string? popup, string? analytics)
    {
        GivePreviousResult();
        var previous = State.slotPlayResult;
        _http.Fail(Enum.Parse<HttpRequestStates>(state), new HttpRequestException("refused", new SocketException((int)SocketError.ConnectionRefused)));

        bool ended = Exchange(APICommands.PreparePlay(new PlayRequest { lines = 1, betsPerLine = 250 }), "play");

        Assert.False(ended); // keeps waiting until the reload action
        Assert.False(_api.CanSendToServer);
        Assert.False(_session.hasResponse);
        Assert.Null(_api.serverResponse);
        Assert.Same(previous, State.slotPlayResult);
        Assert.Equal(popup is null ? Array.Empty<string>() : new[] { popup }, _services.Popups.Shown);
        Assert.Equal(new[] { analytics }, _services.Analytics.Names);
        // The event carries the kind string, which tells which exchange failed.
        Assert.Equal("play", _services.Analytics.Events[0].Parameters["request"]);
    }

    /// <summary>
    /// An HTTP reply ends the exchange whatever its status, so the client can send again in all
    /// three cases. Only the 200 replaces the result. A 403 with a JSON body fills errorHandler and
    /// shows the known-error popup, while the 500 has an unreadable body and is treated like a lost
    /// connection.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(403, false)]
    [InlineData(500, false)]
    public void Finished_play_replies_are_dispatched_whatever_the_status(int status, bool replaced)
    {
        GivePreviousResult();
        var previous = State.slotPlayResult!;
        State.Bank = 10000;
        State.Bet = 1250;
        State.cameraIsDown = true;
        State.UpdateMarqueeAfterPlay(); // the stake leaves the marquee when the play is sent
        Assert.Equal(8750, State.Bank);
        var body = status switch
        {
            200 => """{"credits":12000,"accumulated":2000,"finished":false,"playId":"p-2","grid":[4,4,4,4,5,5,5,5,6,6,6,6],"gameStatus":{"bonus":{"total":1500,"won":500},"upOrBonus":{"playId":"u-9","multiplier":2}}}""",
            403 => """{"origin":"play","message":"no funds","code":7}""",
            _ => "<html>Internal Server Error</html>",
        };
        // The bank ends at 10000 in each case, but by different ways. The 200 gives 12000 credits
        // less the 2000 still pending in accumulated. The other two put the stake back: 8750 +
        // 1250.
        _http.Reply(status, body);

        Assert.True(Exchange(APICommands.PreparePlay(new PlayRequest { lines = 1, betsPerLine = 250 }), "play"));

        Assert.True(_api.CanSendToServer);
        Assert.True(_session.hasResponse);
        Assert.Equal(replaced, !ReferenceEquals(previous, State.slotPlayResult));
        switch (status)
        {
            case 200:
                Assert.Equal(10000, State.Bank); // credits minus the pending prize
                // The whole total counts here, won part included: 1500 / 250 = 6.
                Assert.Equal(6, State.Bonos);
                Assert.Equal("UP_OR_BONUS", State.Status);
                Assert.Empty(_services.Popups.Shown);
                break;
            case 403:
                Assert.Equal(7, State.errorHandler!.code);
                Assert.Equal(new[] { "KNOWN_ERROR" }, _services.Popups.Shown);
                Assert.Equal(10000, State.Bank); // the refused play took nothing
                break;
            default:
                // The previous result stays; the stake comes back until the server's balances are known, and the
                // player is told (the popup's button reloads from the server's state).
                Assert.Equal(10000, State.Bank);
                Assert.Equal("", State.Status);
                Assert.Equal(new[] { "CONNECTION_LOST" }, _services.Popups.Shown);
                break;
        }
    }

    /// <summary>
    /// CanSendToServer starts out false, so the first request goes out without it. Even a
    /// "notification" reply, whose body is not read, is enough to turn it on.
    /// </summary>
    [Fact]
    public void A_fresh_client_cannot_send_until_its_first_reply_is_handled()
    {
        Assert.False(_api.CanSendToServer);
        _http.Reply(200, "{}");
        Exchange(APICommands.PrepareGetSettings(), "notification");
        Assert.True(_api.CanSendToServer);
    }

    [Fact]
    public void Without_connection_nothing_is_sent_and_no_handler_runs()
    {
        State.HasConnection = false;
        // Built after the connection flag has gone down, so the builder itself returns a request
        // with no method. The routine then ends on its first step, before anything reaches the
        // transport.
        var request = APICommands.PreparePlay(new PlayRequest());
        Assert.True(Routines.Step(_api.SendToServer(request, "play")));
        Assert.Null(request.Method);
        Assert.Empty(_http.Sent);
        Assert.False(_api.CanSendToServer);
        Assert.False(_session.hasResponse);
    }

    [Fact]
    public void Headers_carry_identity_and_time_limits()
    {
        // Both replies are queued up front, one for each exchange. The "notification" kind keeps
        // their bodies from being read, so this test depends only on what was sent.
        _http.Reply(200, "{}").Reply(200, "{}");
        Exchange(APICommands.PreparePlay(new PlayRequest { lines = 1, betsPerLine = 250 }), "notification");
        Exchange(APICommands.PrepareGetSettings(), "notification");

        var post = _http.Sent[0];
        // The names are compared in order, so moving a header fails the test as well as dropping
        // one. Content-Type goes only with a request that has a body, which is why the GET below
        // lacks it.
        Assert.Equal(new[] { "DeviceInfo", "AppVersion", "User-Agent", "OSVersion", "DeviceUniqueIdentifier", "Content-Type" }, post.Headers.Select(h => h.Key));
        Assert.Equal("0123456789abcdef0123456789abcdef01234567", post.GetHeader("DeviceInfo"));
        Assert.Equal("brakmar-android-1.2.0", post.GetHeader("AppVersion"));
        Assert.Equal("""{"IP":"10.0.0.7","OS":"TestOS 1","Device":"Test Rig"}""", post.GetHeader("User-Agent"));
        Assert.Equal("34", post.GetHeader("OSVersion"));
        Assert.Equal("dev-42", post.GetHeader("DeviceUniqueIdentifier"));
        Assert.Equal("application/json; charset=UTF-8", post.GetHeader("Content-Type"));
        Assert.Equal("""{"lines":1,"betsPerLine":250}""", Encoding.UTF8.GetString(post.Body!));
        Assert.Equal(TimeSpan.FromSeconds(4), post.ConnectTimeout);
        Assert.Equal(TimeSpan.FromSeconds(10), post.Timeout);

        var get = _http.Sent[1];
        Assert.Null(get.GetHeader("Content-Type"));
        Assert.Null(get.Body);
        Assert.Equal("GET", get.Method);
    }

    /// <summary>
    /// The BuildVersion header wins over the buildVersion in the body, and an unknown key is
    /// ignored. When the service is down, its popup replaces the update popup instead of joining
    /// it.
    /// </summary>
    [Theory]
    [InlineData(true, false, null)]
    [InlineData(false, false, "CONNECTION_TIMEDOUT")]
    [InlineData(true, true, "UPDATE")]
    [InlineData(false, true, "CONNECTION_TIMEDOUT")] // only the service-down popup
    public void Settings_reply_sets_bet_version_and_popups(bool isApiUp, bool forceUpdate, string? popup)
    {
        var body = """{"isApiUp":@0,"forceUpdate":@1,"buildVersion":"body","mobile":{"bets":[250,500,1000]},"games":{"brakmar":{"defaultBetIndex":2}},"unknownKey":[1]}"""
            .Fill(isApiUp ? "true" : "false", forceUpdate ? "true" : "false");
        _http.Reply(200, body, ("BuildVersion", "2.0.1"));

        Exchange(APICommands.PrepareGetSettings(), "settings");

        var settings = _session.gameConfiguration.settings!;
        Assert.Equal("2.0.1", settings.buildVersion);
        // The server counts defaultBetIndex from one: 2 picks the second of 250, 500 and 1000, and
        // BetIndex stores it from zero as 1.
        Assert.Equal(500, State.Bet);
        Assert.Equal(1, State.BetIndex);
        Assert.True(_session.hasResponse);
        Assert.Equal(popup is null ? Array.Empty<string>() : new[] { popup }, _services.Popups.Shown);
        Assert.Equal("dev-42", _services.Tags.Tags[PushTagKind.UUID]);
        Assert.Equal("1.2.0", _services.Tags.Tags[PushTagKind.GAME_VERSION]);
    }

    /// <summary>
    /// The first status reply supplies the opening bank and creates a slotPlayResult. Passing
    /// "getStatusEvent" as data fills the session in the same way but leaves hasResponse false, so
    /// code waiting for a response is not woken.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("getStatusEvent", false)]
    public void Status_reply_fills_the_session(string? data, bool raisesResponse)
    {
        // The bank is taken from a status reply only while there is no result yet, so this null is
        // what lets 777 through.
        State.slotPlayResult = null;
        _http.Reply(200, """{"user":{"code":"NEW1","credits":777},"store":{"offerId":"o-5","products":[]},"notifications":[{"idNotification":"z","type":"Daily","prize":100}]}""");

        Exchange(APICommands.PrepareGetStatus(), "status", data);

        Assert.Equal(777, State.Bank);
        Assert.NotNull(State.slotPlayResult);
        var settings = _session.gameConfiguration.settings!;
        Assert.Equal("NEW1", settings.user!.code);
        Assert.Equal("o-5", settings.store!.offerId);
        Assert.Equal("z", settings.notifications![0].idNotification);
        Assert.Equal("NEW1", _services.Tags.Tags[PushTagKind.CODE]);
        Assert.True(_session.userIsSet);
        Assert.Equal(raisesResponse, _session.hasResponse);
    }

    /// <summary>
    /// Once a result exists, play replies own the bank. A status refresh that reports 777 credits
    /// must leave the 5 alone, or it would overwrite a balance that the table is showing.
    /// </summary>
    [Fact]
    public void Later_status_replies_do_not_touch_the_bank()
    {
        GivePreviousResult();
        State.Bank = 5;
        _http.Reply(200, """{"user":{"code":"ABC123","credits":777}}""");
        Exchange(APICommands.PrepareRefreshStatus(), "status", "getStatusEvent");
        Assert.Equal(5, State.Bank);
    }

    /// <summary>
    /// A bonus that carries a sequence has its won part held back: (1500 − 500) / 250 = 4. Without
    /// a sequence the whole total counts: 1500 / 250 = 6. A null bonus gives 0.
    /// </summary>
    [Theory]
    // bonus json, expected bonos
    [InlineData("""{"total":1500,"won":500,"sequence":[1,2]}""", 4)]
    [InlineData("""{"total":1500,"won":500}""", 6)]
    [InlineData("null", 0)]
    public void Initial_status_sets_bonos_loot_and_status(string bonus, long bonos)
    {
        _http.Reply(200, """{"credits":100,"gameStatus":{"bonus":@0,"boardingShipMode":{"loot":900000},"ui":{"betsPerLine":500}}}""".Fill(bonus));
        Exchange(APICommands.PrepareGetInitStatus(), "initStatus");
        Assert.Equal(bonos, State.Bonos);
        Assert.Equal(900000, State.Loot); // no cap on the initial status
        Assert.Equal(500, State.slotPlayResult!.gameStatus!.ui!.betsPerLine);
        Assert.True(State.GridUpdated && _session.hasResponse);
    }

    /// <summary>
    /// The held window may arrive in either of two places. In the first row it is the reply's own
    /// grid, which is also copied into the retentions that came without one. In the second only the
    /// retentions carry a grid, and State.retentionsGrid takes it from there.
    /// </summary>
    [Theory]
    [InlineData("""{"grid":[1,2,3,4,5,6,7,8,9,10,11,12],"gameStatus":{"retentions":{"playId":"r","sugestedRetentions":[1,0,0]}}}""", 1, 1)]
    [InlineData("""{"gameStatus":{"retentions":{"playId":"r","sugestedRetentions":[1,0,0],"grid":[7,7,7,7,8,8,8,8,9,9,9,9]}}}""", 7, 7)]
    public void Initial_status_with_holds_remembers_the_held_window(string body, int windowFirst, int retentionsGridFirst)
    {
        _http.Reply(200, body);
        Exchange(APICommands.PrepareGetInitStatus(), "initStatus");
        Assert.Equal("RETENTIONS", State.Status);
        Assert.Equal(windowFirst, State.retentionsGrid![0]);
        Assert.Equal(retentionsGridFirst, State.slotPlayResult!.gameStatus!.retentions!.grid![0]);
    }

    /// <summary>
    /// The last row has an empty id, yet it is converted because the previous result was a
    /// minigame; with no id to go by, no detail slot is filled. The boardingShipMinigame row is the
    /// opposite: it keeps its reply as it came but still has its turns read.
    /// </summary>
    public static TheoryData<string, string?, bool, bool> MinigameReplies => new()
    {
        // reply minigame id, previous minigame id, converted, detail slot filled
        { "krakenMinigame", null, true, true },
        { "mapMinigame", null, true, true },
        { "lootMinigame", null, true, true },
        { "boardingShipTopMinigame", null, true, true },
        { "boardingShipMinigame", null, false, true },
        { "", "krakenMinigame", true, false },
    };

    /// <summary>
    /// Converting lifts the nested play up into the result: credits become 0, the grid is dropped,
    /// and the nested bonus of 2000 replaces the outer 750, while jackpot survives. An unconverted
    /// reply keeps its 4444 credits and its 750.
    /// </summary>
    [Theory]
    [MemberData(nameof(MinigameReplies))]
    public void Minigame_replies_are_converted_and_their_turns_read(string id, string? previousId, bool converted, bool detail)
    {
        GivePreviousResult(previousId is null ? PlainPlay
            : """{"credits":9000,"gameStatus":{"bonus":{"total":250}},"minigame":{"minigameId":"@0"}}""".Fill(previousId));
        var turns = id switch
        {
            "krakenMinigame" => """[{"chosen":300,"symbol":2}]""",
            "mapMinigame" => """[{"value":300,"type":1}]""",
            "lootMinigame" => """[{"chosen":300}]""",
            _ => "[300,0]",
        };
        var body = """
            {"credits":4444,"grid":[1,2,3,4,5,6,7,8,9,10,11,12],"playId":"m-1","finished":false,"jackpot":true,
             "accumulated":@3,
             "gameStatus":{"bonus":{"total":750,"won":0}},
             "minigame":{"minigameId":"@0","play":{"playId":"m-1","gameStatus":{"bonus":{"total":2000,"won":250}},"turns":@1,"initialPrize":50}}}
            """.Fill(id, turns, "", converted ? """{"credits":6000,"spins":0}""" : "6000");

        _http.Reply(200, body);
        Exchange(APICommands.PrepareKrakenMinigamePlay(Constants.KRAKEN_MINIGAME_ID, new PlayKrakenMinigameRequest()), "play");

        var r = State.slotPlayResult!;
        Assert.Equal("m-1", r.playId);
        Assert.Equal(6000, r.accumulated);
        if (converted)
        {
            Assert.Equal(0, r.credits);
            Assert.Null(r.grid);
            Assert.Equal(2000, r.gameStatus!.bonus!.total); // the minigame's own bonus wins
            Assert.True(r.jackpot);
        }
        else
        {
            Assert.Equal(4444, r.credits);
            Assert.Equal(750, r.gameStatus!.bonus!.total);
        }
        var m = r.minigame!;
        // Each game reads its turns into its own slot, so the first turn's 300 is looked up there.
        // For the empty id the chain checks that all four slots are null.
        object? slot = id switch
        {
            "krakenMinigame" => m.playKraken?.turns?[0].chosen,
            "mapMinigame" => m.playMap?.turns?[0].value,
            "lootMinigame" => m.playLoot?.turns?[0].chosen,
            "" => m.playKraken ?? (object?)m.playMap ?? (object?)m.playLoot ?? m.playAbordaje,
            _ => m.playAbordaje?.turns?[0],
        };
        if (detail) Assert.Equal(300, slot);
        else Assert.Null(slot);
        // The marquee does not follow a minigame reply.
        Assert.Equal(0, State.Bank);
    }

    /// <summary>
    /// What came before decides how the same reply is read. After an ordinary play it is the win
    /// that opens the minigame, so the window and the prized line must stay to be shown. After a
    /// result already inside the minigame it is a step, and both are cleared. Credits become 0
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("boardingShipTopMinigame", false)]
    public void The_play_that_wins_a_top_minigame_keeps_its_window_and_lines(string? previousId, bool kept)
    {
        GivePreviousResult(previousId is null ? PlainPlay
            : """{"credits":9000,"gameStatus":{"bonus":{"total":250}},"minigame":{"minigameId":"@0"}}""".Fill(previousId));
        // A minigame step leaves "accumulated" out, so it reads both as a step and as a play.
        _http.Reply(200, """
            {"credits":4444,"grid":[1,2,3,4,5,6,7,8,9],"lines":[{"lineNumber":2,"sequence":[0,3,6]}],"playId":"t-1",
             "gameStatus":{"bonus":{"total":750,"won":0}},"minigame":{"minigameId":"boardingShipTopMinigame","play":{"turns":[1,2,2,3,-1]}}}
            """);
        Exchange(APICommands.PreparePlayTop(new PlayRequest { lines = 5, betsPerLine = 50 }), "play");

        var r = State.slotPlayResult!;
        Assert.Equal(0, r.credits);
        Assert.True(State.HasMinigame());
        if (kept)
        {
            Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9], r.grid!);
            Assert.Equal(2, Assert.Single(r.lines!).lineNumber);
            Assert.True(State.HasPrizedLines());
        }
        else
        {
            Assert.True(State.GridIsEmpty());
            Assert.False(State.HasPrizedLines());
        }
    }

    /// <summary>
    /// The previous result is inside a minigame and this reply names none, so HasMinigame is false
    /// in both rows. Only finished decides whether the marquee moves: to 13000 credits and 1500 /
    /// 250 = 6 bonos, or not at all.
    /// </summary>
    [Theory]
    [InlineData(true, 13000, 6)]  // the last reply: its prize and bonos reach the marquee
    [InlineData(false, 10000, 2)] // a step inside the minigame moves nothing
    public void The_end_of_a_minigame_brings_its_prize_to_the_bank(bool finished, long bank, long bonos)
    {
        GivePreviousResult("""{"credits":9000,"gameStatus":{"bonus":{"total":250}},"minigame":{"minigameId":"krakenMinigame"}}""");
        State.Bank = 10000;
        State.Bonos = 2;
        _http.Reply(200, """
            {"credits":13000,"playId":"e-1","finished":@0,"accumulated":{"credits":3000,"spins":0},
             "gameStatus":{"bonus":{"total":1500,"won":0}}}
            """.Fill(finished ? "true" : "false"));
        Exchange(APICommands.PrepareKrakenMinigamePlay(Constants.KRAKEN_MINIGAME_ID, new PlayKrakenMinigameRequest()), "play");
        Assert.False(State.HasMinigame());
        Assert.Equal(bank, State.Bank);
        Assert.Equal(bonos, State.Bonos);
    }

    /// <summary>
    /// A missing bonus means zero, not unchanged: the 9 must go, and later readers get a bonus
    /// object instead of null.
    /// </summary>
    [Fact]
    public void A_play_reply_without_bonus_gets_an_empty_one_and_zero_bonos()
    {
        State.Bonos = 9;
        _http.Reply(200, """{"credits":1,"finished":true,"gameStatus":{}}""");
        Exchange(APICommands.PreparePlay(new PlayRequest()), "play");
        Assert.Equal(0, State.Bonos);
        Assert.Equal(0, State.slotPlayResult!.gameStatus!.bonus!.total);
    }

    [Theory]
    // new reply grid present?, expected grid after repair or retentions grid
    [InlineData(true)]
    [InlineData(false)]
    public void Held_reels_keep_their_symbols_when_up_or_bonus_follows_holds(bool replyHasGrid)
    {
        // Holds offered: reels 0 and 2 held by the player.
        _http.Reply(200, """{"credits":1000,"finished":false,"grid":[1,1,1,1,2,2,2,2,3,3,3,3],"gameStatus":{"bonus":{"total":0},"retentions":{"playId":"r-1","sugestedRetentions":[1,0,1]}}}""");
        // This first reply stores the window that the repair needs, so it has to be handled before
        // the holds are chosen and the second reply is queued.
        Exchange(APICommands.PreparePlay(new PlayRequest()), "play");
        Assert.Equal("RETENTIONS", State.Status);
        // The player's choice must be in the state before the next reply, because it decides which
        // reels are restored.
        State.selectedRetentions = State.slotPlayResult!.gameStatus!.retentions!.sugestedRetentions!;

        var next = replyHasGrid
            ? """{"credits":1000,"finished":false,"grid":[9,9,9,9,8,8,8,8,7,7,7,7],"gameStatus":{"bonus":{"total":0},"upOrBonus":{"playId":"u-1"}}}"""
            : """{"credits":1000,"finished":false,"gameStatus":{"bonus":{"total":0},"upOrBonus":{"playId":"u-1"},"retentions":{"playId":"","grid":[9,9,9,9,8,8,8,8,7,7,7,7]}}}""";
        _http.Reply(200, next);
        Exchange(APICommands.PreparePlayRetentions(new PlayRetentionsRequest { id = "r-1", selectedRetentions = State.selectedRetentions }), "playRetentions");

        Assert.Equal("UP_OR_BONUS", State.Status);
        var window = replyHasGrid ? State.slotPlayResult!.grid! : State.slotPlayResult!.gameStatus!.retentions!.grid!;
        // Reels 0 and 2 were held, so they keep their 1s and 3s from the first window, and only
        // reel 1 takes the new 8s. The repair works on whichever grid the reply carries, its own
        // or the one inside its retentions.
        Assert.Equal(new[] { 1, 1, 1, 1, 8, 8, 8, 8, 3, 3, 3, 3 }, window);
        // The remembered window is used once; left in place, it could be laid over a later play.
        Assert.Null(State.retentionsGrid);
    }

    /// <summary>
    /// The body is not JSON on purpose: if this kind were parsed, the reload popup would appear.
    /// The exchange frees the client to send but flags no response.
    /// </summary>
    [Fact]
    public void A_notification_reply_is_not_read()
    {
        var before = _session.gameConfiguration.settings;
        _http.Reply(200, "not json at all");
        Assert.True(Exchange(APICommands.PrepareDeleteNotification(), "notification"));
        Assert.True(_api.CanSendToServer);
        Assert.Same(before, _session.gameConfiguration.settings);
        Assert.Empty(_services.Popups.Shown);
        Assert.False(_session.hasResponse);
    }

    /// <summary>
    /// The three bodies fail in different ways: a word where a number belongs, markup, and nothing
    /// at all. The request is the same each time, since only the kind selects the reader. Unlike a
    /// link failure, the routine ends and the client may send again.
    /// </summary>
    [Theory]
    [InlineData("play", """{"credits":"lots"}""")]
    [InlineData("settings", "<html/>")]
    [InlineData("initStatus", "")]
    public void An_unreadable_reply_keeps_the_state_and_raises_the_reload_popup(string kind, string body)
    {
        GivePreviousResult();
        var previous = State.slotPlayResult;
        var settings = _session.gameConfiguration.settings;
        _http.Reply(200, body);
        Assert.True(Exchange(APICommands.PrepareGetSettings(), kind));
        Assert.Same(previous, State.slotPlayResult);
        Assert.Same(settings, _session.gameConfiguration.settings);
        Assert.Equal(new[] { "CONNECTION_LOST" }, _services.Popups.Shown);
        Assert.True(_api.CanSendToServer);
    }

    /// <summary>
    /// The 500 carries a well-formed token, which must still be ignored: here the status decides,
    /// not whether the body can be read.
    /// </summary>
    [Theory]
    [InlineData(200, """{"purchaseToken":"tok-1","iapCode":"x"}""", "tok-1", null)]
    [InlineData(500, """{"purchaseToken":"tok-1"}""", null, "PURCHASE_ERROR")]
    public void Purchase_token_is_kept_for_the_receipts(int status, string body, string? token, string? popup)
    {
        _http.Reply(status, body);
        Exchange(APICommands.InitPurchases(new ProductData { rateId = 1, gameId = "brakmar" }), "purchaseToken");
        Assert.Equal(token, _services.Purchases.purchaseToken?.purchaseToken);
        Assert.Equal(popup is null ? Array.Empty<string>() : new[] { popup }, _services.Popups.Shown);
    }

    /// <summary>
    /// Both rows send the same body, so the status alone decides whether the purchaser hears of a
    /// success or a failure, and it hears exactly one.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(400, false)]
    public void Receipt_validation_reports_to_the_purchaser(int status, bool success)
    {
        _http.Reply(status, """{"Coins":5000}""");
        Exchange(APICommands.ValidatePurchaseReceipt(new PurchaseResult { status = "AUTHORIZED" }), "validatePurchaseReceipt");
        Assert.Equal(success ? 1 : 0, _services.Purchases.Succeeded.Count);
        Assert.Equal(success ? 0 : 1, _services.Purchases.Failed.Count);
    }

    /// <summary>
    /// The time comes from the reply's Date header, not from its body or the local clock.
    /// </summary>
    [Fact]
    public void Recurring_reply_hands_over_the_prize_and_the_server_time()
    {
        _http.Reply(200, """{"redeemed":true,"prize":5000}""", ("Date", "Wed, 23 Dec 2026 03:30:00 GMT"));
        Exchange(APICommands.PrepareGetRecurring(), "getRecurring");
        Assert.True(_services.Recurring.recurringResponse!.redeemed);
        Assert.Equal(5000, _services.Recurring.recurringResponse.prize);
        Assert.Equal(new DateTime(2026, 12, 23, 3, 30, 0, DateTimeKind.Utc), _services.Recurring.serverTime);
        // DateTime equality compares ticks and ignores Kind, so a local or unspecified time would
        // pass the check above; Kind needs its own.
        Assert.Equal(DateTimeKind.Utc, _services.Recurring.serverTime.Kind);
    }

    /// <summary>
    /// Both routines are in flight before any reply is delivered. The first must notice that it was
    /// replaced and end by itself, without applying its result or staying stuck.
    /// </summary>
    [Fact]
    public void A_newer_request_supersedes_one_in_flight_and_only_its_reply_is_applied()
    {
        var first = _api.SendToServer(APICommands.PreparePlay(new PlayRequest()), "play");
        Routines.Step(first);
        var second = _api.SendToServer(APICommands.PrepareGetSettings(), "settings");
        Routines.Step(second);
        // The play reply is valid and would fill slotPlayResult if it were applied, so the null
        // below proves it was discarded. The settings reply shows itself through the bet: index 1,
        // counted from one, is 250.
        _http.Reply(200, PlainPlay).Reply(200, """{"isApiUp":true,"mobile":{"bets":[250]},"games":{"brakmar":{"defaultBetIndex":1}}}""");
        _http.Deliver();
        Assert.True(Routines.Step(first, 2));
        Assert.True(Routines.Step(second, 2));
        Assert.Null(State.slotPlayResult); // the superseded play reply was not applied
        Assert.Equal(250, State.Bet);
    }
}
