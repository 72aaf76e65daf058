/*
 * Checks the two readers that turn a JSON body into a record, and how each one fails. ReadFull is
 * strict: an absent or null record, array or text stays null, and a value of the wrong type throws
 * with its JSON path. ReadMapped is lenient: missing or mistyped values become zero, false, empty
 * text, an empty array or an empty nested record, so results can be dereferenced without null
 * checks. Both throw ProtocolJsonException when the body is not one complete JSON object. Inputs
 * come from Bodies or from short literals, except in the receipt test, which writes its own.
 */
using System.Text.Json.Nodes;

namespace Brakmar.Protocol.Tests;

public class FullReaderTests
{
    /// <summary>
    /// The three groups to keep apart are missing keys, explicit nulls, and empty values. The first
    /// two must read as null, while an empty playId or grid must not: PlayWithEmptyRetentionsId has
    /// "grid":[] and expects it present, PlayWithRetentions has no grid there and expects null.
    /// </summary>
    public static TheoryData<string, string, bool> Presence => new()
    {
        // body, path, expected present
        { Bodies.PlainPlay, "retentions", false },
        { Bodies.PlainPlay, "advances", false },
        { Bodies.PlainPlay, "doubleOrBonus", false },
        { Bodies.PlainPlay, "upOrBonus", false },
        { Bodies.PlainPlay, "minigame", false },
        { Bodies.PlainPlay, "bonus", true },
        { Bodies.PlainPlay, "grid", true },
        { Bodies.PlainPlay, "lines", true },
        { Bodies.PlayWithNullFeatures, "retentions", false },
        { Bodies.PlayWithNullFeatures, "advances", false },
        { Bodies.PlayWithNullFeatures, "doubleOrBonus", false },
        { Bodies.PlayWithNullFeatures, "upOrBonus", false },
        { Bodies.PlayWithNullFeatures, "boardingShipMode", false },
        { Bodies.PlayWithNullFeatures, "bonus", false },
        { Bodies.PlayWithNullFeatures, "minigame", false },
        { Bodies.PlayWithNullFeatures, "grid", false },
        { Bodies.PlayWithNullFeatures, "lines", false },
        { Bodies.PlayWithRetentions, "retentions", true },
        { Bodies.PlayWithRetentions, "retentions.grid", false },
        { Bodies.PlayWithRetentions, "lines", false },
        { Bodies.PlayWithEmptyRetentionsId, "retentions", true },
        { Bodies.PlayWithEmptyRetentionsId, "retentions.grid", true },
        { Bodies.PlayWithEmptyRetentionsId, "playId", false },
    };

    [Theory]
    [MemberData(nameof(Presence))]
    public void Absent_or_null_keys_leave_records_absent(string body, string path, bool present)
    {
        var r = ProtocolJson.ReadFull<SlotPlayResult>(body);
        // Maps the row's path to a property. The null-forgiving steps mean a row may use
        // "retentions.grid" only with a body that carries retentions, and an unlisted path throws,
        // so a misspelt row fails instead of passing as absent.
        object? value = path switch
        {
            "retentions" => r.gameStatus!.retentions,
            "retentions.grid" => r.gameStatus!.retentions!.grid,
            "advances" => r.gameStatus!.advances,
            "doubleOrBonus" => r.gameStatus!.doubleOrBonus,
            "upOrBonus" => r.gameStatus!.upOrBonus,
            "boardingShipMode" => r.gameStatus!.boardingShipMode,
            "bonus" => r.gameStatus!.bonus,
            "minigame" => r.minigame,
            "grid" => r.grid,
            "lines" => r.lines,
            "playId" => r.playId,
            _ => throw new ArgumentException(path),
        };
        Assert.Equal(present, value is not null);
    }

    [Fact]
    public void Reads_the_active_map_keeps_untyped_values_and_ignores_unknown_keys()
    {
        // Puts an unknown key with an array value right before "buffer". Reading "opaque"
        // afterwards shows that the whole unknown value was skipped. If the body lost its "buffer"
        // key, Replace would change nothing and this case would no longer be covered.
        var r = ProtocolJson.ReadFull<SlotPlayResult>(Bodies.PlainPlay.Replace("\"buffer\"", "\"neverHeardOf\":[1],\"buffer\""));
        var mode = r.gameStatus!.boardingShipMode!;
        Assert.Equal(new Dictionary<string, bool> { ["250"] = true, ["500"] = false }, mode.isActive);
        Assert.Equal(3000, mode.loot);
        // Fields without a fixed shape are kept as JSON nodes, so they are compared through their
        // JSON text or converted with GetValue.
        Assert.Equal("[1,2]", r.fiveOfAKindChance!["odds"]!.ToJsonString());
        Assert.Equal(0.25, r.bonusChance!.GetValue<double>());
        Assert.Equal("opaque", r.buffer!.GetValue<string>());
        Assert.Equal(12, r.grid!.Length);
    }

    /// <summary>
    /// One body is read as two record types, because the caller's type argument decides the shape,
    /// not the minigameId in the text.
    /// </summary>
    [Fact]
    public void Minigame_selector_reply_carries_the_typed_play_only_as_base_record()
    {
        var r = ProtocolJson.ReadFull<MinigameSelectorPlayResult>(Bodies.KrakenStep);
        Assert.Equal("krakenMinigame", r.minigame!.minigameId);
        Assert.Equal(4000, r.accumulated!.credits);
        // 1000 comes from the bonus inside play; the outer gameStatus has 750, so a mix-up of
        // levels would show here.
        Assert.Equal(1000, r.minigame.play!.gameStatus!.bonus!.total);
        // The full reader does not fill playKraken from the "play" key; turns are reached through
        // the detail records of the mapping reader.
        Assert.Null(r.minigame.playKraken);

        var test = ProtocolJson.ReadFull<MinigameTestResult>(Bodies.KrakenStep);
        Assert.Equal("krakenMinigame", test.minigame!.minigameId);
        Assert.False(test.finished);
    }

    [Fact]
    public void Utf8_and_text_overloads_agree()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(Bodies.PlayWithRetentions);
        var a = ProtocolJson.ReadFull<SlotPlayResult>(Bodies.PlayWithRetentions);
        var b = ProtocolJson.ReadFull<SlotPlayResult>(bytes);
        // Writing both results back to text compares them field by field, without relying on
        // equality between record objects or arrays.
        Assert.Equal(ProtocolJson.Write(a), ProtocolJson.Write(b));
    }

    /// <summary>
    /// Covers the asynchronous path, which takes UTF-8 bytes from a stream and must give the same
    /// bets as the body lists, in order.
    /// </summary>
    [Fact]
    public async Task Stream_overload_reads_the_same_record()
    {
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(Bodies.Settings));
        var s = await ProtocolJson.ReadMappedAsync<Settings>(stream);
        Assert.Equal(new[] { 250, 500, 1000, 2500 }, s.mobile!.bets);
    }
}

public class MappedReaderTests
{
    [Fact]
    public void Settings_with_extra_keys_load_and_keep_every_listed_field()
    {
        var s = ProtocolJson.ReadMapped<Settings>(Bodies.Settings);
        Assert.True(s.isApiUp);
        Assert.Equal("1.4.0", s.buildVersion);
        Assert.Equal(2, s.games!.brakmar!.defaultBetIndex);
        Assert.Equal("01:00:00", s.mobile!.recurringBonusInterval);
        Assert.Equal(5000, s.mobile.recurringBonusPrize);
        Assert.True(s.mobile.crossSellingSettings!.enabled);
        // Messages keep the order of the body, not of their keys: key 10 comes first and key 3
        // second, so index 1 is "Second". Sorting by key would put "First" there.
        Assert.Equal("Second", s.messages![1].value!.message);
        Assert.Equal("ABC123", s.user!.code);
        Assert.Equal("€", s.store!.currencySymbol);
        Assert.Equal(0.99, s.store.products![0].finalPrice);
        Assert.Empty(s.notifications!);
    }

    /// <summary>
    /// Defaults are filled in at every depth tried here. From "{}" the user and store records
    /// appear with empty contents. In the second body games is missing altogether, yet
    /// games.brakmar.title can be read, and mobile, though present, still gets its missing
    /// crossSellingSettings.
    /// </summary>
    [Fact]
    public void Absent_fields_become_zero_false_or_empty_and_nested_records_present()
    {
        var s = ProtocolJson.ReadMapped<Status>("{}");
        Assert.NotNull(s.user);
        Assert.Equal("", s.user!.code);
        Assert.Equal(0, s.user.credits);
        Assert.NotNull(s.store);
        Assert.Empty(s.store!.products!);
        Assert.Equal("", s.store.offerId);
        Assert.Empty(s.notifications!);

        var settings = ProtocolJson.ReadMapped<Settings>("""{"mobile":{"bets":[250]}}""");
        Assert.False(settings.isApiUp);
        Assert.Equal("", settings.games!.brakmar!.title);
        Assert.NotNull(settings.mobile!.crossSellingSettings);
        Assert.Equal(new[] { 250 }, settings.mobile.bets);
    }

    /// <summary>
    /// Turns differ in shape by game: objects with chosen, objects with value, or bare numbers for
    /// the boarding ship. Each row lists the expected numbers joined by commas in body order.
    /// </summary>
    public static TheoryData<string, string, string, int> Details => new()
    {
        // minigame id, the turn values the detail record must expose
        { "krakenMinigame", """{"minigame":{"minigameId":"krakenMinigame","play":{"turns":[{"chosen":500,"symbol":3},{"chosen":0,"symbol":1}]}}}""", "500,0", 2 },
        { "lootMinigame", """{"minigame":{"minigameId":"lootMinigame","play":{"turns":[{"chosen":10},{"chosen":20},{"chosen":30},{"chosen":40},{"chosen":50}]}}}""", "10,20,30,40,50", 5 },
        { "mapMinigame", """{"minigame":{"minigameId":"mapMinigame","play":{"turns":[{"value":100,"type":1}]}}}""", "100", 1 },
        { "boardingShipMinigame", """{"minigame":{"minigameId":"boardingShipMinigame","play":{"turns":[2,0,5],"initialPrize":1000,"initialBonusPrize":0}}}""", "2,0,5", 3 },
    };

    [Theory]
    [MemberData(nameof(Details))]
    public void Detail_records_expose_typed_turns(string id, string body, string expected, int count)
    {
        string turns;
        // Typed as the shared base record, so the checks after the switch can run once for all
        // four detail types.
        MiniGamePlayResult play;
        switch (id)
        {
            case "krakenMinigame":
                var k = ProtocolJson.ReadMapped<KrakenSlotPlayResult>(body);
                turns = string.Join(",", k.minigame!.play!.turns!.Select(t => t.chosen));
                play = k.minigame.play;
                break;
            case "lootMinigame":
                var l = ProtocolJson.ReadMapped<LootSlotPlayResult>(body);
                turns = string.Join(",", l.minigame!.play!.turns!.Select(t => t.chosen));
                play = l.minigame.play;
                break;
            case "mapMinigame":
                var m = ProtocolJson.ReadMapped<MapSlotPlayResult>(body);
                turns = string.Join(",", m.minigame!.play!.turns!.Select(t => t.value));
                play = m.minigame.play;
                break;
            // Takes any id not named above and reads it as a boarding ship reply, so a row for
            // another minigame needs a case of its own.
            default:
                var b = ProtocolJson.ReadMapped<BoardingShipSlotPlayResult>(body);
                turns = string.Join(",", b.minigame!.play!.turns!);
                play = b.minigame.play;
                Assert.Equal(1000, b.minigame.play.initialPrize);
                break;
        }
        Assert.Equal(expected, turns);
        Assert.Equal(count, expected.Split(',').Length);
        // Nested records the body did not carry are there, empty, so callers can dereference them.
        Assert.Equal(0, play.accumulated!.credits);
        // None of the rows puts accumulated, playId or gameStatus inside play, so these values
        // come from the reader's defaults, down to the bonus sequence two records deeper.
        Assert.Equal("", play.playId);
        Assert.Empty(play.gameStatus!.bonus!.sequence!);
    }

    /// <summary>
    /// A null array element is replaced, not removed, so later elements keep their index. Here
    /// turns[1] exists with chosen 0, and the absent lines and minigameId read as empty.
    /// </summary>
    [Fact]
    public void Null_elements_of_record_arrays_become_empty_records()
    {
        var k = ProtocolJson.ReadMapped<KrakenSlotPlayResult>("""{"minigame":{"play":{"turns":[{"chosen":5},null]}}}""");
        Assert.Equal(0, k.minigame!.play!.turns![1].chosen);
        Assert.Empty(k.lines!);
        Assert.Equal("", k.minigame.minigameId);
    }

    /// <summary>
    /// A key in the wrong case is treated like an unknown one: no error is raised, and the field
    /// keeps 0 just as it does for an empty object.
    /// </summary>
    [Theory]
    [InlineData("""{"Coins":25000}""", 25000)]
    [InlineData("""{"coins":25000}""", 0)] // keys are matched case included
    [InlineData("""{}""", 0)]
    public void Product_coins_map_by_exact_name(string body, long coins)
    {
        Assert.Equal(coins, ProtocolJson.ReadMapped<ProductCoins>(body).Coins);
    }
}

public class MalformedBodyTests
{
    /// <summary>
    /// The texts "null" and "[]" are valid JSON but still fail, since a record needs an object at
    /// the root. The trailing comma and the trailing word guard strictness: a parser set to
    /// tolerate either would let that row through.
    /// </summary>
    public static TheoryData<string, string?> Bad => new()
    {
        // body, JSON path named in the error (null when the whole body is at fault)
        { "", null },
        { "not json", null },
        { "null", null },
        { "[]", null },
        { """{"lines":1""", null },
        { """{"lines":1,"betsPerLine":250,}""", null },
        { """{"lines":1} trailing""", null },
    };

    /// <summary>
    /// Fixes the error contract. The exception carries the requested record type and names it in
    /// its message, and TryReadFull reports the same failure by returning false with a null value
    /// and a filled error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bad))]
    public void Malformed_bodies_raise_a_protocol_error_in_both_readers(string body, string? path)
    {
        var e = Assert.Throws<ProtocolJsonException>(() => ProtocolJson.ReadFull<PlayRequest>(body));
        Assert.Equal(typeof(PlayRequest), e.RecordType);
        Assert.Contains("PlayRequest", e.Message);
        if (path is not null) Assert.Equal(path, e.Path);

        Assert.Throws<ProtocolJsonException>(() => ProtocolJson.ReadMapped<PlayRequest>(body));
        // The byte overload is checked on its own, since malformed input has to surface as the
        // same exception type whichever form the body arrives in.
        Assert.Throws<ProtocolJsonException>(() => ProtocolJson.ReadMapped<PlayRequest>(System.Text.Encoding.UTF8.GetBytes(body)));
        Assert.False(ProtocolJson.TryReadFull<PlayRequest>(body, out var value, out var error));
        Assert.Null(value);
        Assert.NotNull(error);
    }

    /// <summary>
    /// The values are well-formed JSON but no valid int: quoted digits, a fraction, null, an
    /// object, and 3000000000, which is above the 32-bit maximum of 2147483647. Neither reader
    /// converts "1" or rounds 1.5.
    /// </summary>
    public static TheoryData<string, string> Mistyped => new()
    {
        // body, path named by the full reader
        { """{"lines":"1","betsPerLine":250}""", "$.lines" },
        { """{"lines":1.5,"betsPerLine":250}""", "$.lines" },
        { """{"lines":null,"betsPerLine":250}""", "$.lines" },
        { """{"lines":{"n":1},"betsPerLine":250}""", "$.lines" },
        { """{"betsPerLine":250,"lines":3000000000}""", "$.lines" },
    };

    [Theory]
    [MemberData(nameof(Mistyped))]
    public void Mistyped_values_fail_the_full_reader_and_stay_empty_in_the_mapping_reader(string body, string path)
    {
        var e = Assert.Throws<ProtocolJsonException>(() => ProtocolJson.ReadFull<PlayRequest>(body));
        Assert.Equal(path, e.Path);

        // Only the bad field is lost. In the first four rows betsPerLine follows the bad value, so
        // reading 250 shows that the reader moved past it, including past the whole nested object.
        var mapped = ProtocolJson.ReadMapped<PlayRequest>(body);
        Assert.Equal(0, mapped.lines);
        Assert.Equal(250, mapped.betsPerLine);
    }

    [Fact]
    public void Mapping_reader_reads_a_minigame_body_whose_accumulated_is_an_object()
    {
        // The same body is read as a selector result (accumulated is a prize record) and as a detail record
        // (accumulated is a number there): the mapping reader must not fail on it.
        const string body = """{"accumulated":{"credits":6000,"spins":0},"minigame":{"minigameId":"krakenMinigame","play":{"accumulated":{"credits":6000},"turns":[{"chosen":"x","symbol":2},{"chosen":300}]}}}""";
        var detail = ProtocolJson.ReadMapped<KrakenSlotPlayResult>(body);
        // The root accumulated is an object where this record wants a number, so it becomes 0. The
        // key of the same name inside play is a record there and keeps its 6000 credits.
        Assert.Equal(0, detail.accumulated);
        Assert.Equal(6000, detail.minigame!.play!.accumulated!.credits);
        // The fallback is per field, not per element: "x" turns chosen into 0, while symbol in the
        // same turn stays 2 and the next turn is read normally.
        Assert.Equal(0, detail.minigame.play.turns![0].chosen);
        Assert.Equal(2, detail.minigame.play.turns[0].symbol);
        Assert.Equal(300, detail.minigame.play.turns[1].chosen);
        Assert.Equal(6000, ProtocolJson.ReadFull<MinigameSelectorPlayResult>(body).accumulated!.credits);
    }

    /// <summary>
    /// Bad elements become 0 in place, so 500 keeps index 4, and 1000.5 is neither rounded nor cut
    /// to 1000. A string where the array belongs gives an empty array, not an array of one bet.
    /// </summary>
    [Theory]
    [InlineData("""{"bets":[250,"x",1000.5,null,500]}""", "250,0,0,0,500")]
    [InlineData("""{"bets":"250"}""", "")]
    public void Mismatched_array_elements_become_zero(string mobile, string bets)
    {
        // The @ marks where the row's object goes, which keeps the JSON braces clear of string
        // interpolation.
        var settings = ProtocolJson.ReadMapped<Settings>("""{"mobile":@}""".Replace("@", mobile));
        Assert.Equal(bets, string.Join(",", settings.mobile!.bets!));
    }

    /// <summary>
    /// The path starts at $ for the root and adds each key on the way down, so an error deep in a
    /// reply can be located without the body.
    /// </summary>
    [Fact]
    public void Nested_type_errors_name_the_nested_path()
    {
        var e = Assert.Throws<ProtocolJsonException>(() =>
            ProtocolJson.ReadFull<SlotPlayResult>("""{"gameStatus":{"bonus":{"total":"lots"}}}"""));
        Assert.Equal("$.gameStatus.bonus.total", e.Path);
    }

    /// <summary>
    /// A type the writer does not know is a caller's mistake, not a bad body, hence a different
    /// exception. Assert.Throws accepts that exact type only, so a derived exception would fail the
    /// test too.
    /// </summary>
    [Fact]
    public void Unknown_types_are_refused_by_the_writer()
    {
        Assert.Throws<NotSupportedException>(() => ProtocolJson.Write(new Uri("https://x.test")));
    }
}

public class ReceiptTests
{
    /// <summary>
    /// A receipt nests JSON as text: Payload is a string holding an object, whose json field is
    /// again a string holding the order. It has to be built from the inside out, with quotes
    /// escaped once more at each level, and read from the outside in with one ReadFull per level.
    /// </summary>
    [Fact]
    public void The_store_receipt_is_read_through_its_nested_texts()
    {
        var inner = ProtocolJson.Write(new GooglePlayPayloadJson
        {
            orderId = "GPA.3344-5566", packageName = "com.brakmar.game", productId = "coins_3",
            purchaseTime = 1766460600000, purchaseState = 0, purchaseToken = "tok", acknowledged = false,
        });
        var payload = ProtocolJson.Write(new GooglePlayPayload { json = inner, signature = "c2ln" });
        var receiptText = ProtocolJson.Write(new Receipt { Store = "GooglePlay", TransactionID = "", Payload = payload });

        var receipt = ProtocolJson.ReadFull<Receipt>(receiptText);
        var google = ProtocolJson.ReadFull<GooglePlayPayload>(receipt.Payload!);
        var order = ProtocolJson.ReadFull<GooglePlayPayloadJson>(google.json!);

        Assert.Equal("GooglePlay", receipt.Store);
        // Token was never set, so it is written as null and must come back as null, not as empty
        // text.
        Assert.Null(receipt.Token);
        Assert.Equal("c2ln", google.signature);
        Assert.Equal("GPA.3344-5566", order.orderId);
        // The number is too large for a 32-bit integer, but a double holds whole numbers exactly
        // up to 2 to the 53rd, so the exact comparison holds.
        Assert.Equal(1766460600000d, order.purchaseTime);
    }
}
