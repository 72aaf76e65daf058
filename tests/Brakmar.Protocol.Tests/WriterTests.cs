/*
 * Pins the JSON text that ProtocolJson produces for request bodies and replies, down to key order,
 * key casing and spacing. The request table feeds one theory that checks both the string writer
 * and the UTF-8 writer against the same literal. Two further tests cover the field order of a
 * derived record and a reply that is read, written and read again. The tests share no state, so
 * they can run in any order.
 */
namespace Brakmar.Protocol.Tests;

public class WriterTests
{
    /// <summary>
    /// Each row holds a label, the body and its exact text. Casing differs between bodies and must
    /// stay so: the ball game writes "payLoad", the other minigames "Payload". Fields left unset
    /// still appear, as 0, false or null. Keys don't follow the initializer: the purchase
    /// validation sets status first, yet receipt is written first. In the Kraken row new int[1 + 1]
    /// becomes [0,0], so the picks sent show in the array's length.
    /// </summary>
    public static TheoryData<string, object, string> Requests => new()
    {
        { "normal play", new PlayRequest { lines = 1, betsPerLine = 500 }, """{"lines":1,"betsPerLine":500}""" },
        { "play trap", new PlayTrapRequest { lines = 5, betsPerLine = 100, result = [7, 0, 99] },
            """{"lines":5,"betsPerLine":100,"result":[7,0,99]}""" },
        { "play trap distribution", new PlayTrapDistributionRequest { lines = 1, betsPerLine = 250, payLoad = new PlayTrapPayLoad { TrapDistribution = 3, TrapMode = 1 } },
            """{"lines":1,"betsPerLine":250,"payLoad":{"TrapDistribution":3,"TrapMode":1}}""" },
        { "retentions", new PlayRetentionsRequest { id = "r-1", selectedRetentions = [1, 0, 1] },
            """{"id":"r-1","selectedRetentions":[1,0,1]}""" },
        { "advances", new PlayAdvanceRequest { id = "a-1", selectedAdvances = [2, 0, 1], usedAdvances = 3 },
            """{"id":"a-1","selectedAdvances":[2,0,1],"usedAdvances":3}""" },
        { "up or bonus", new PlayUpOrBonusRequest { id = "u-1", keep = true }, """{"id":"u-1","keep":true}""" },
        { "double or bonus", new PlayDoubleOrBonusRequest { id = "d-1", keep = false }, """{"id":"d-1","keep":false}""" },
        { "minigame selector", new PlayMinigameSelectorRequest { Payload = new MinigameSelectorPayLoad { SelectedGame = 2, playId = "p-9" } },
            """{"lines":0,"betsPerLine":0,"Payload":{"SelectedGame":2,"playId":"p-9"}}""" },
        { "boarding selector", new PlayAbordajeSelectorRequest { Payload = new AbordajePayLoad { playId = "p-9" } },
            """{"lines":0,"betsPerLine":0,"Payload":{"playId":"p-9"}}""" },
        { "kraken, one shield chosen", new PlayKrakenMinigameRequest { Payload = new KrakenPayLoad { playId = "k-1", chosen = new int[1 + 1] } },
            """{"lines":0,"betsPerLine":0,"Payload":{"playId":"k-1","chosen":[0,0],"reveal":false}}""" },
        { "map", new PlayMapMinigameRequest { Payload = new MapPayLoad { playId = "m-1", chosen = 4 } },
            """{"lines":0,"betsPerLine":0,"Payload":{"playId":"m-1","chosen":4,"reveal":false}}""" },
        { "loot", new PlayLootMinigameRequest { Payload = new LootPayLoad { playId = "l-1", turn = 3 } },
            """{"lines":0,"betsPerLine":0,"Payload":{"playId":"l-1","turn":3,"reveal":false}}""" },
        { "loot, a figure revealed", new PlayLootMinigameRequest { Payload = new LootPayLoad { playId = "l-1", turn = 2, reveal = true } },
            """{"lines":0,"betsPerLine":0,"Payload":{"playId":"l-1","turn":2,"reveal":true}}""" },
        { "ball game", new PlayMinigameRequest { payLoad = new PayLoad { turn = 6, playId = "b-1" } },
            """{"lines":0,"betsPerLine":0,"payLoad":{"turn":6,"playId":"b-1"}}""" },
        { "purchase start", new ProductData { rateId = 3, offerId = "", gameId = "brakmar" },
            """{"rateId":3,"offerId":"","gameId":"brakmar"}""" },
        { "purchase validation", new PurchaseResult { status = "AUTHORIZED", receipt = new Receipt { Store = "GooglePlay", TransactionID = "GPA.1", Payload = "{}", Token = "t", GameID = "brakmar", Delayed = true } },
            """{"receipt":{"Store":"GooglePlay","TransactionID":"GPA.1","Payload":"{}","Token":"t","GameID":"brakmar","Delayed":true},"status":"AUTHORIZED"}""" },
        { "user agent", new UserAgent { IP = "192.168.1.4", OS = "Linux 6.1", Device = "Desktop" },
            """{"IP":"192.168.1.4","OS":"Linux 6.1","Device":"Desktop"}""" },
        { "unset fields are still written", new PlayRetentionsRequest(), """{"id":null,"selectedRetentions":null}""" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Request_bodies_are_written_exactly(string name, object body, string json)
    {
        // The body arrives typed as object, so this passes only if the writer goes by its runtime
        // type.
        Assert.Equal(json, ProtocolJson.Write(body));
        // Decoding keeps a leading byte order mark as a character, so bytes that began with one
        // would fail here.
        Assert.Equal(json, System.Text.Encoding.UTF8.GetString(ProtocolJson.WriteUtf8(body)));
        _ = name; // shown in the test name only
    }

    [Fact]
    public void Derived_minigame_records_write_base_fields_first()
    {
        // Only playId and turns are set; the other five fields must still come out, with their
        // null, 0 or false.
        var json = ProtocolJson.Write(new KrakenMinigame { playId = "k", turns = [new KrakenTurn { chosen = 1, symbol = 2 }] });
        Assert.Equal("""{"accumulated":null,"accumulatedBonus":0,"gameStatus":null,"jackpot":false,"playId":"k","turns":[{"chosen":1,"symbol":2}],"paytable":null}""", json);
    }

    [Fact]
    public void A_written_reply_reads_back_the_same()
    {
        var original = ProtocolJson.ReadFull<SlotPlayResult>(Bodies.PlainPlay);
        var text = ProtocolJson.Write(original);
        var again = ProtocolJson.ReadFull<SlotPlayResult>(text);
        // Compares two written texts, so a value lost or changed between the first write and the
        // second fails without a field-by-field comparison.
        Assert.Equal(text, ProtocolJson.Write(again));
        // The texts would also agree on a value missing from both, so these checks look at the
        // object itself: the nested map keyed by the text "250", and a minigame that stays null.
        Assert.True(again.gameStatus!.boardingShipMode!.isActive!["250"]);
        Assert.Null(again.minigame);
    }
}
