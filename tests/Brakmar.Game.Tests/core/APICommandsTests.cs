/*
 * Checks the HTTP method, URL and JSON body that the static APICommands builders give, without
 * sending anything. The builders read the base address and the player's identifiers from the
 * session held by the services scope, so the constructor installs a fake session before a test
 * body runs. A table row names a builder, Build turns that name into a call, and the theory
 * compares the result as exact text. Further tests swap the session to check escaping and a client
 * that knows no player yet.
 */
using Brakmar.Protocol;

namespace Brakmar.Game.Tests.Core;

public class APICommandsTests : IDisposable
{
    readonly ServicesScope _scope = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so a session swapped in by one test
    /// does not reach the next.
    /// </summary>
    public APICommandsTests() => _scope.Services.Session = FakeSession.WithPlayer();

    public void Dispose() => _scope.Dispose();

    public static TheoryData<string, string, string, string> Builders => new()
    {
        // builder, method, URL after the base, body
        { "settings", "GET", "settings", "" },
        { "status", "GET", "settings/os-1/getStatus", "" },
        { "refresh", "GET", "settings/ABC123/getStatus", "" },
        { "initStatus", "GET", "games/bar/brakmar/ABC123/getinitstatus", "" },
        { "deleteNotification", "DELETE", "notifications/ABC123/n-1", "" },
        { "recurring", "GET", "settings/ABC123/redeemRecurringBonus", "" },
        { "play", "POST", "games/brakmar/ABC123/play", """{"lines":1,"betsPerLine":500}""" },
        { "playTop", "POST", "games/bar/brakmar/ABC123/playtop", """{"lines":5,"betsPerLine":100}""" },
        { "playTrap", "POST", "games/brakmar/ABC123/playtrap", """{"lines":1,"betsPerLine":500,"result":[1,2,3]}""" },
        { "playTrapDistribution", "POST", "games/brakmar/ABC123/playtrap", """{"lines":1,"betsPerLine":500,"payLoad":{"TrapDistribution":2,"TrapMode":1}}""" },
        { "playTopTrap", "POST", "games/bar/brakmar/ABC123/playtoptrap", """{"lines":1,"betsPerLine":500,"result":[1,2,3]}""" },
        { "playTopTrapDistribution", "POST", "games/bar/brakmar/ABC123/playtoptrap", """{"lines":1,"betsPerLine":500,"payLoad":{"TrapDistribution":2,"TrapMode":1}}""" },
        { "retentions", "POST", "games/bar/brakmar/ABC123/playretentions", """{"id":"r-1","selectedRetentions":[1,0,1]}""" },
        { "advances", "POST", "games/bar/brakmar/ABC123/playadvances", """{"id":"a-1","selectedAdvances":[1,0,0],"usedAdvances":1}""" },
        { "upOrBonus", "POST", "games/bar/brakmar/ABC123/playuporbonus", """{"id":"u-1","keep":true}""" },
        { "doubleOrBonus", "POST", "games/bar/brakmar/ABC123/playdoubleorbonus", """{"id":"d-1","keep":false}""" },
        { "selector", "POST", "games/brakmarSelectTopMinigame/ABC123/play", """{"lines":0,"betsPerLine":0,"Payload":{"SelectedGame":1,"playId":"p"}}""" },
        { "abordajeSelector", "POST", "games/brakmarSelectTopMinigame/ABC123/play", """{"lines":0,"betsPerLine":0,"Payload":{"playId":"p"}}""" },
        { "kraken", "POST", "games/krakenMinigame/ABC123/play", """{"lines":0,"betsPerLine":0,"Payload":{"playId":"p","chosen":[0,0],"reveal":false}}""" },
        { "map", "POST", "games/mapMinigame/ABC123/play", """{"lines":0,"betsPerLine":0,"Payload":{"playId":"p","chosen":2,"reveal":false}}""" },
        { "loot", "POST", "games/lootMinigame/ABC123/play", """{"lines":0,"betsPerLine":0,"Payload":{"playId":"p","turn":4,"reveal":false}}""" },
        { "ball", "POST", "games/boardingShipMinigame/ABC123/play", """{"lines":0,"betsPerLine":0,"payLoad":{"turn":3,"playId":"p"}}""" },
        { "initPurchases", "POST", "purchases/ABC123", """{"rateId":2,"offerId":"o-1","gameId":"brakmar"}""" },
        { "validate", "POST", "purchases/ABC123/validate", """{"receipt":null,"status":"CANCELLED"}""" },
    };

    /// <summary>
    /// The table holds names instead of finished requests because static test data is evaluated
    /// without an instance of this class, before its constructor has installed the session that the
    /// builders read. A name that has no arm here throws, so a typing error in the table fails its
    /// case instead of passing unnoticed.
    /// </summary>
    static GameRequest Build(string name) => name switch
    {
        "settings" => APICommands.PrepareGetSettings(),
        "status" => APICommands.PrepareGetStatus(),
        "refresh" => APICommands.PrepareRefreshStatus(),
        "initStatus" => APICommands.PrepareGetInitStatus(),
        "deleteNotification" => APICommands.PrepareDeleteNotification(),
        "recurring" => APICommands.PrepareGetRecurring(),
        "play" => APICommands.PreparePlay(new PlayRequest { lines = 1, betsPerLine = 500 }),
        "playTop" => APICommands.PreparePlayTop(new PlayRequest { lines = 5, betsPerLine = 100 }),
        "playTrap" => APICommands.PreparePlayTrap(new PlayTrapRequest { lines = 1, betsPerLine = 500, result = [1, 2, 3] }),
        "playTrapDistribution" => APICommands.PreparePlayTrapDistribution(new PlayTrapDistributionRequest { lines = 1, betsPerLine = 500, payLoad = new() { TrapDistribution = 2, TrapMode = 1 } }),
        "playTopTrap" => APICommands.PreparePlayTopTrap(new PlayTrapRequest { lines = 1, betsPerLine = 500, result = [1, 2, 3] }),
        "playTopTrapDistribution" => APICommands.PreparePlayTopTrapDistribution(new PlayTrapDistributionRequest { lines = 1, betsPerLine = 500, payLoad = new() { TrapDistribution = 2, TrapMode = 1 } }),
        "retentions" => APICommands.PreparePlayRetentions(new PlayRetentionsRequest { id = "r-1", selectedRetentions = [1, 0, 1] }),
        "advances" => APICommands.PreparePlayAdvances(new PlayAdvanceRequest { id = "a-1", selectedAdvances = [1, 0, 0], usedAdvances = 1 }),
        "upOrBonus" => APICommands.PreparePlayUpOrBonus(new PlayUpOrBonusRequest { id = "u-1", keep = true }),
        "doubleOrBonus" => APICommands.PreparePlayDoubleOrBonus(new PlayDoubleOrBonusRequest { id = "d-1", keep = false }),
        "selector" => APICommands.PrepareMinigameSelectionPlay(new PlayMinigameSelectorRequest { Payload = new() { SelectedGame = 1, playId = "p" } }),
        "abordajeSelector" => APICommands.PrepareAbordajeSelectionPlay(new PlayAbordajeSelectorRequest { Payload = new() { playId = "p" } }),
        "kraken" => APICommands.PrepareKrakenMinigamePlay(Constants.KRAKEN_MINIGAME_ID, new PlayKrakenMinigameRequest { Payload = new() { playId = "p", chosen = new int[2] } }),
        "map" => APICommands.PrepareMapMinigamePlay(Constants.MAP_MINIGAME_ID, new PlayMapMinigameRequest { Payload = new() { playId = "p", chosen = 2 } }),
        "loot" => APICommands.PrepareLootMinigamePlay(Constants.LOOT_MINIGAME_ID, new PlayLootMinigameRequest { Payload = new() { playId = "p", turn = 4 } }),
        "ball" => APICommands.PrepareMinigamePlay(Constants.ABORDAJE_BOT_MINIGAME_ID, new PlayMinigameRequest { payLoad = new() { turn = 3, playId = "p" } }),
        "initPurchases" => APICommands.InitPurchases(new ProductData { rateId = 2, offerId = "o-1", gameId = "brakmar" }),
        "validate" => APICommands.ValidatePurchaseReceipt(new PurchaseResult { status = "CANCELLED" }),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void Builders_give_method_route_and_body(string builder, string method, string route, string body)
    {
        var request = Build(builder);
        Assert.Equal(method, request.Method);
        // The route is joined straight onto the base, which already ends in a slash; a leading
        // slash in a table row would double it.
        Assert.Equal("https://h.test/api/" + route, request.UrlAction);
        Assert.Equal(body, request.RequestString);
    }

    /// <summary>
    /// A code must stay one path segment. In "a/b" the slash would start a new segment, so it
    /// becomes %2F, and "?" or "#" would end the path. Other characters are escaped as UTF-8 bytes:
    /// Ñ becomes %C3%91, and a space becomes %20, not a plus. Only a code that is entirely a dot
    /// segment is emptied, leaving two slashes in a row; the dot inside "a.b" stays as it is.
    /// </summary>
    [Theory]
    [InlineData("a/b", "a%2Fb")]
    [InlineData("x?y=1#z", "x%3Fy%3D1%23z")]
    [InlineData("..", "")] // a dot segment would be folded away and reach another route
    [InlineData(".", "")]
    [InlineData("a.b", "a.b")]
    [InlineData("Ñandú 7", "%C3%91and%C3%BA%207")]
    public void Identifiers_are_substituted_url_escaped(string code, string escaped)
    {
        // Replaces the constructor's session before building, because the code is read when the
        // builder runs.
        _scope.Services.Session = FakeSession.WithPlayer(code);
        Assert.Equal($"https://h.test/api/games/brakmar/{escaped}/play", APICommands.PreparePlay(new PlayRequest()).UrlAction);
        Assert.Equal($"https://h.test/api/purchases/{escaped}/validate", APICommands.ValidatePurchaseReceipt(new PurchaseResult()).UrlAction);
    }

    /// <summary>
    /// The settings route contains no identifier, so the base address alone is enough to build it.
    /// Making it depend on the user would break this request for a client that has no player yet.
    /// </summary>
    [Fact]
    public void Settings_request_needs_nothing_known_about_the_player()
    {
        var session = new FakeSession { osUserId = null };
        _scope.Services.Session = session;
        session.gameConfiguration.sBaseUrl = "https://h.test/api/";
        Assert.Equal("https://h.test/api/settings", APICommands.PrepareGetSettings().UrlAction);
    }
}
