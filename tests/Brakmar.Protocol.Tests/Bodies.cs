/*
 * Holds the JSON reply bodies that the reader and writer tests and the benchmark share. Tests
 * assert on exact values in them and on which keys are missing, null or empty, so changing a body
 * can break a test or quietly empty it of meaning.
 */
namespace Brakmar.Protocol.Tests;

// Reply bodies as the server sends them (trimmed to what each case needs).
static class Bodies
{
    /// <summary>
    /// Leaves out retentions, advances, doubleOrBonus, upOrBonus and minigame on purpose: the
    /// presence test expects them to read as null. The 12 grid cells and the "buffer" key are
    /// relied on as well.
    /// </summary>
    public const string PlainPlay = """
        {"credits":12000,"gameStatus":{"bonus":{"total":1250,"won":0},"boardingShipMode":{"isActive":{"250":true,"500":false},"loot":3000,"lootIncrement":50,"isLoot":false}},
         "playId":"p-1","id":"x","accumulated":0,"freespins":0,"jackpot":false,"jackpotChance":false,"finished":false,
         "fiveOfAKindChance":{"odds":[1,2]},"bonusChance":0.25,"reels":[1,2,3],"grid":[1,2,3,4,5,6,7,8,9,10,11,12],"lines":[],"buffer":"opaque"}
        """;

    /// <summary>
    /// Carries the optional keys as explicit nulls, which must read the same as leaving them out.
    /// </summary>
    public const string PlayWithNullFeatures = """
        {"credits":100,"gameStatus":{"bonus":null,"retentions":null,"advances":null,"doubleOrBonus":null,"upOrBonus":null,"boardingShipMode":null},
         "playId":"p-2","minigame":null,"grid":null,"lines":null,"finished":true}
        """;

    /// <summary>
    /// The retentions object has no grid key, so the record is present while its grid is null.
    /// </summary>
    public const string PlayWithRetentions = """
        {"credits":900,"gameStatus":{"bonus":{"total":500,"won":250},"retentions":{"playId":"r-7","sugestedRetentions":[1,0,1]}},
         "playId":"p-3","grid":[3,3,3,3,4,4,4,4,5,5,5,5],"finished":false}
        """;

    /// <summary>
    /// An empty playId and an empty grid still count as present. The root has no playId, which
    /// gives the test an absent one.
    /// </summary>
    public const string PlayWithEmptyRetentionsId = """
        {"credits":900,"gameStatus":{"retentions":{"playId":"","sugestedRetentions":[0,0,0],"grid":[]}},"finished":false}
        """;

    /// <summary>
    /// The bonus total is 750 outside and 1000 inside play, so a test can tell which level was
    /// read.
    /// </summary>
    public const string KrakenStep = """
        {"gameStatus":{"bonus":{"total":750,"won":0}},"playId":"k-1","accumulated":{"credits":4000,"spins":0},"accumulatedBonus":0,
         "jackpot":false,"finished":false,
         "minigame":{"type":2,"minigameId":"krakenMinigame","minigameType":1,"lineNumber":0,"sequence":[1],
                     "play":{"accumulated":{"credits":4000,"spins":0},"accumulatedBonus":0,"gameStatus":{"bonus":{"total":1000,"won":250}},"jackpot":false,"playId":"k-1",
                             "turns":[{"chosen":500,"symbol":3},{"chosen":0,"symbol":1}]}}}
        """;

    /// <summary>
    /// Includes keys such as newTuningKnob and serverOnlyFlag that the reader has to pass over.
    /// </summary>
    public const string Settings = """
        {"isApiUp":true,"buildVersion":"1.4.0","forceUpdate":false,
         "mobile":{"bets":[250,500,1000,2500],"recurringBonusInterval":"01:00:00","recurringBonusPrize":5000,"tutorialPrize":0,
                   "videoAdsInterval":"00:10:00","videoAdsPlays":3,"videoAdsPrize":100,"crossSellingSettings":{"enabled":true,"storeUrl":"https://example.test/app"},
                   "newTuningKnob":7},
         "games":{"brakmar":{"maxLines":8,"title":"Brakmar","minBetIndex":1,"defaultBetIndex":2}},
         "messages":[{"key":10,"value":{"title":"Oops","message":"First"}},{"key":3,"value":{"title":"Hey","message":"Second"}}],
         "properties":{"apiDownMessage":"down","apiTimeout":"00:00:10","extra":{"deep":[1,2]}},
         "user":{"id":"u","code":"ABC123","credits":50000,"lastRecurringBonusRedeemDate":"2026-12-22T10:00:00Z"},
         "store":{"offerId":"","offerPeriod":"","currencySymbol":"€","products":[{"rate":1,"id":"coins_1","originalPrice":0.99,"finalPrice":0.99,"originalCoins":10000,"finalCoins":10000,"discount":0,"symbol":2}]},
         "notifications":[],
         "serverOnlyFlag":true}
        """;
}
