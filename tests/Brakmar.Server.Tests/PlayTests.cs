/*
 * Plays whole games through the HTTP routes and checks each accepted reply against the stored
 * balances, the ledger and the recall records. A trap request forces an outcome; ResolveAsync then
 * reads from the reply what is pending, answers it on the matching route and repeats until nothing
 * is offered, calling CheckAsync at each step. The ids and turns needed for the next request come
 * from the last reply. The refusal tests assert the reverse: an error code, and a record and
 * ledger that did not move. Nearly all tests share one TrapServer, but each creates its own
 * player, so balances do not mix.
 */
using System.Net;
using System.Text.Json.Nodes;
using Brakmar.Server.Api;
using Brakmar.Server.Machine;
using Brakmar.Server.Persistence;
using Microsoft.Extensions.DependencyInjection;
using Trap = Brakmar.Server.Machine.SlotMachine.TrapCodes;

namespace Brakmar.Server.Tests;

/// <summary>
/// A class fixture: xUnit starts it once before the tests of the class and disposes it after the
/// last. The trap has to be switched on here because a server refuses it by default, and the large
/// balances keep long runs of forced plays from running out of funds.
/// </summary>
public sealed class TrapServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished, which xUnit awaits before it runs a test of the
    /// class.
    /// </summary>
    public ServerHarness Harness { get; private set; } = null!;
    public async Task InitializeAsync() => Harness = await ServerHarness.StartAsync(new Dictionary<string, string?>
    {
        ["Game:PlayTrapEnabled"] = "true",
        ["Game:InitialCoins"] = "1000000",
        ["Game:InitialBonosUnits"] = "1000000",
    });
    public async Task DisposeAsync() => await Harness.DisposeAsync();
}

/// <summary>Plays through the routes: every feature and minigame reached with the play trap and played to its end.</summary>
public class PlayTests(TrapServer shared) : IClassFixture<TrapServer>
{
    ServerHarness H => shared.Harness;
    /// <summary>
    /// The first bet of the running server's ladder, read from its options so that the tests follow
    /// the configuration.
    /// </summary>
    long Bet => H.Server.Services.GetRequiredService<MachineOptions>().Bets[0];

    /// <summary>
    /// Gives null when the feature is absent, has no playId or has an empty one, so callers can
    /// treat any non-null result as an offer that must be answered.
    /// </summary>
    static string? Pending(JsonNode r, string feature) =>
        r["gameStatus"]?[feature]?["playId"]?.GetValue<string>() is { Length: > 0 } id ? id : null;

    static string? MinigameOf(JsonNode r) =>
        r["minigame"]?["minigameId"]?.GetValue<string>() is { Length: > 0 } id ? id : null;

    /// <summary>
    /// After every accepted reply: the coins it reports are the stored ones, the ledger adds up, and the play left a
    /// recall record holding that very reply, the balances after it, and stakes and prizes that are the ledger's.
    /// </summary>
    static async Task CheckAsync(TestPlayer p, Reply reply, bool play = true)
    {
        Assert.True(reply.Status == HttpStatusCode.OK, reply.Status + " " + reply.Text);
        var record = await p.RecordAsync();
        // Credits are compared only when the reply shows no minigame; during one, the figure in
        // the reply is not held to the stored coins.
        if (reply.Json["credits"] is { } credits && MinigameOf(reply.Json) is null)
            Assert.Equal(record.Coins, credits.GetValue<long>());
        await p.AssertReconciledAsync();
        // An initial status writes no recall record, so the checks below would compare it with the
        // reply of an earlier play.
        if (!play) return;

        var recall = await p.RecallAsync();
        // Every accepted play or feature step adds one record, and the newest comes first, so
        // recall[0] belongs to the reply just received.
        Assert.Equal(record.Plays, recall.Count);
        Assert.Equal(reply.Text, System.Text.Encoding.UTF8.GetString(recall[0].Reply));
        Assert.Equal((record.Coins, record.BonosUnits), (recall[0].CoinsAfter, recall[0].BonosUnitsAfter));
        var played = (await p.LedgerAsync()).Where(l => l.Reason != "welcome").ToList();
        // Totals over the player's whole history must agree, not just the last step: a stake of
        // 250 with a prize of 100 is -150 on both sides. The welcome row is left out because no
        // play made it.
        Assert.Equal(played.Sum(l => l.CoinsDelta), recall.Sum(r => r.PrizeCoins - r.StakeCoins));
        Assert.Equal(played.Sum(l => l.BonosUnitsDelta), recall.Sum(r => r.PrizeBonosUnits - r.StakeBonosUnits));
    }

    async Task<TestPlayer> NewPlayerAsync()
    {
        var p = H.NewPlayer();
        Assert.Equal(HttpStatusCode.OK, (await p.StartAsync()).Status);
        return p;
    }

    /// <summary>
    /// Both forms stake one Bet: a single line at Bet, or five lines at a fifth of it, such as 5 ×
    /// 50 for 250. The division is in whole numbers, so the top form needs a bet divisible by five.
    /// </summary>
    Task<Reply> TrapAsync(TestPlayer p, int code, int mode, bool top = false) =>
        p.PostAsync(top ? "games/bar/brakmar/{code}/playtoptrap" : "games/brakmar/{code}/playtrap",
            top
                ? $"{{\"lines\":5,\"betsPerLine\":{Bet / 5},\"payLoad\":{{\"TrapDistribution\":{code},\"TrapMode\":{mode}}}}}"
                : $"{{\"lines\":1,\"betsPerLine\":{Bet},\"payLoad\":{{\"TrapDistribution\":{code},\"TrapMode\":{mode}}}}}");

    /// <summary>Answers whatever the machine offers until nothing is pending; returns the features met.</summary>
    internal static async Task<List<string>> ResolveAsync(TestPlayer p, Reply reply, bool risk, int selection = 2, bool firstIsPlay = true)
    {
        // Gets one entry per answer and not per feature, so repeated gambles and reveals appear
        // repeatedly. The risk limits below count on that.
        var met = new List<string>();
        var selected = false;
        // The cap turns a machine that never stops offering into a failure with the list of
        // features met, instead of a test that hangs.
        for (var step = 0; step < 200; step++)
        {
            // Only the first reply can be something other than a play; all later ones answer
            // requests made in this loop.
            await CheckAsync(p, reply, play: step > 0 || firstIsPlay);
            var r = reply.Json;
            var playId = r["playId"]?.GetValue<string>() ?? "";
            // A minigame is looked for before the gameStatus features, so it is answered first if
            // a reply shows both.
            if (MinigameOf(r) is { } minigame)
            {
                met.Add(minigame);
                // After the selection the top ball game keeps its id and is played on the ball game's route.
                var choose = minigame == "boardingShipTopMinigame" && !selected;
                selected |= choose;
                // The selection has no id of its own, hence the extra "select" key. A selection of
                // 1 sends no SelectedGame and leads to the top ball game; 2 sends SelectedGame 1.
                // The last arm plays both ball games and returns the pocket shown in the reply as
                // the turn.
                reply = (choose ? "select" : minigame) switch
                {
                    "select" => selection <= 1
                        ? await p.PostAsync("games/brakmarSelectTopMinigame/{code}/play",
                            $"{{\"lines\":0,\"betsPerLine\":0,\"Payload\":{{\"playId\":\"{playId}\"}}}}")
                        : await p.PostAsync("games/brakmarSelectTopMinigame/{code}/play",
                            $"{{\"lines\":0,\"betsPerLine\":0,\"Payload\":{{\"SelectedGame\":{selection - 1},\"playId\":\"{playId}\"}}}}"),
                    "krakenMinigame" => await p.PostAsync("games/krakenMinigame/{code}/play",
                        $"{{\"lines\":0,\"betsPerLine\":0,\"Payload\":{KrakenStep(r, playId)}}}"),
                    "mapMinigame" => await p.PostAsync("games/mapMinigame/{code}/play",
                        $"{{\"lines\":0,\"betsPerLine\":0,\"Payload\":{MapStep(r, playId)}}}"),
                    "lootMinigame" => await p.PostAsync("games/lootMinigame/{code}/play",
                        $"{{\"lines\":0,\"betsPerLine\":0,\"Payload\":{LootStep(r, playId)}}}"),
                    _ => await p.PostAsync("games/boardingShipMinigame/{code}/play",
                        $"{{\"lines\":0,\"betsPerLine\":0,\"payLoad\":{{\"turn\":{r["minigame"]!["play"]!["pocket"]!.GetValue<int>()},\"playId\":\"{playId}\"}}}}"),
                };
                continue;
            }
            if (Pending(r, "advances") is { } adv)
            {
                met.Add("advances");
                // Takes the machine's own proposed sequence. The total must match the list sent
                // with it: [1,0,2] goes with usedAdvances 3.
                var seq = r["gameStatus"]!["advances"]!["reelsAutomaticSequence"]!.AsArray().Select(v => v!.GetValue<int>()).ToArray();
                reply = await p.PostAsync("games/bar/brakmar/{code}/playadvances",
                    $"{{\"id\":\"{adv}\",\"selectedAdvances\":[{string.Join(',', seq)}],\"usedAdvances\":{seq.Sum()}}}");
                continue;
            }
            if (Pending(r, "retentions") is { } ret)
            {
                met.Add("retentions");
                // The property is spelt this way in the reply, so correcting the spelling here
                // would make the lookup fail.
                var held = r["gameStatus"]!["retentions"]!["sugestedRetentions"]!.AsArray().Select(v => v!.GetValue<int>());
                reply = await p.PostAsync("games/bar/brakmar/{code}/playretentions",
                    $"{{\"id\":\"{ret}\",\"selectedRetentions\":[{string.Join(',', held)}]}}");
                continue;
            }
            if (Pending(r, "doubleOrBonus") is { } dob)
            {
                // Added before the count is taken, so the current offer is included: with risk on,
                // offers one to three are risked and the fourth is collected. A gamble that ends
                // sooner simply stops being offered.
                met.Add("doubleOrBonus");
                // Risk a few times, then collect: every collect takes a stake off what remains.
                var riskNow = risk && met.Count(m => m == "doubleOrBonus") <= 3;
                reply = await p.PostAsync("games/bar/brakmar/{code}/playdoubleorbonus", $"{{\"id\":\"{dob}\",\"keep\":{(riskNow ? "false" : "true")}}}");
                continue;
            }
            if (Pending(r, "upOrBonus") is { } uob)
            {
                met.Add("upOrBonus");
                // Counted under its own name, so risks already taken on double-or-bonus do not use
                // up these three.
                var riskNow = risk && met.Count(m => m == "upOrBonus") <= 3;
                reply = await p.PostAsync("games/bar/brakmar/{code}/playuporbonus", $"{{\"id\":\"{uob}\",\"keep\":{(riskNow ? "false" : "true")}}}");
                continue;
            }
            return met;
        }
        throw new InvalidOperationException("the machine kept offering features: " + string.Join(", ", met));
    }

    /// <summary>
    /// Takes one number from each turn shown so far, so the length of the result also says how many
    /// turns have been revealed.
    /// </summary>
    static int[] Revealed(JsonNode r, string key) =>
        r["minigame"]!["play"]!["turns"]!.AsArray().Select(t => t![key]!.GetValue<int>()).ToArray();

    /// <summary>The Kraken's next step: one more shield until three prizes or the skull, then the end.</summary>
    static string KrakenStep(JsonNode r, string playId)
    {
        // Only the number of picks matters here, as every value sent is 0. With two shown it sends
        // three zeros and asks for a reveal; with three shown, or once a 0 has turned up, it
        // repeats the same count with reveal false to finish.
        var shown = Revealed(r, "chosen");
        bool over = shown.Length >= 3 || shown.Contains(0);
        int picks = over ? shown.Length : shown.Length + 1;
        return $"{{\"playId\":\"{playId}\",\"chosen\":[{string.Join(',', Enumerable.Repeat(0, picks))}],\"reveal\":{(over ? "false" : "true")}}}";
    }

    /// <summary>The Map's next step: one more monument until the stop (which brings all nine turns), then the end.</summary>
    static string MapStep(JsonNode r, string playId)
    {
        // The first type above 0 is the stop. The index counts from 0 but chosen counts from 1:
        // types starting 0, 0, 3 give stop 2 and chosen 3. With no stop among two turns, the next
        // request is also for 3, but as a reveal.
        var types = Revealed(r, "type");
        int stop = Array.FindIndex(types, t => t > 0);
        if (stop >= 0) Assert.Equal(9, types.Length);
        return stop >= 0
            ? $"{{\"playId\":\"{playId}\",\"chosen\":{stop + 1},\"reveal\":false}}"
            : $"{{\"playId\":\"{playId}\",\"chosen\":{types.Length + 1},\"reveal\":true}}";
    }

    /// <summary>The Loot's next step: the figures one by one, the third taken.</summary>
    static string LootStep(JsonNode r, string playId)
    {
        // Turns count from 0 here, unlike the Map's: with none, one or two shown it reveals turn
        // 0, 1 or 2, and with three shown it takes turn 2, the third figure.
        int shown = Revealed(r, "chosen").Length;
        return shown == 3
            ? $"{{\"playId\":\"{playId}\",\"turn\":2,\"reveal\":false}}"
            : $"{{\"playId\":\"{playId}\",\"turn\":{shown},\"reveal\":true}}";
    }

    /// <summary>
    /// The values are passed by position, so each row has to keep the order and types of the
    /// theory's parameters.
    /// </summary>
    public static IEnumerable<object[]> Traps() =>
    [
        // code, mode, top game, choice to risk in gambles, feature that must be met
        [Trap.Advances, 1, false, false, "advances"],
        [Trap.Advances, 4, false, false, "advances"],
        [Trap.Retentions, 0, false, false, "retentions"],
        [Trap.DoubleOrBonus, 1, false, false, "doubleOrBonus"],
        [Trap.DoubleOrBonus, 1, false, true, "doubleOrBonus"],
        [Trap.UpOrBonus, 1, false, false, "upOrBonus"],
        [Trap.UpOrBonus, 2, false, true, "upOrBonus"],
        [Trap.BottomMinigame, 1, false, false, "boardingShipMinigame"],
        [Trap.TopMinigame, 1, true, false, "boardingShipTopMinigame"],
    ];

    [Theory]
    [MemberData(nameof(Traps))]
    public async Task Each_feature_is_reached_through_the_trap_and_played_to_its_end(int code, int mode, bool top, bool risk, string feature)
    {
        var p = await NewPlayerAsync();
        var reply = await TrapAsync(p, code, mode, top);
        var met = await ResolveAsync(p, reply, risk);
        // Contains and not equality, because one feature can lead to others before the play is
        // over.
        Assert.Contains(feature, met);
        // The records name the feature, and each step says what the player chose.
        var records = await p.RecallAsync();
        Assert.Contains(records, r => r.Feature == feature);
        // The opening plays are left out since they involve no decision; every later step must
        // record one.
        Assert.All(records.Where(r => r.Kind is not ("play" or "top" or "trap" or "topTrap")), r => Assert.NotEqual("", r.Choice));
        if (risk) Assert.Contains(records, r => r.Choice == "risk");
        // Nothing pending any more: a plain play is accepted.
        var after = await p.InitStatusAsync();
        Assert.Null(MinigameOf(after.Json));
        // The play would be refused if a feature were still pending, and CheckAsync fails on
        // anything but OK.
        await CheckAsync(p, await p.PlayAsync(Bet));
    }

    [Fact]
    public async Task Every_top_minigame_is_reached_through_the_selection_and_paid()
    {
        var p = await NewPlayerAsync();
        var seen = new HashSet<string>();
        // Runs until all four minigames have been seen, with 80 rounds as the limit. Every fourth
        // round selects the top ball game; the others send selection 2, which has to bring the
        // remaining three between them, while the trap mode cycles through 1, 2 and 3.
        for (var i = 0; i < 80 && seen.Count < 4; i++)
        {
            var selection = i % 4 == 0 ? 1 : 2;
            var met = await ResolveAsync(p, await TrapAsync(p, Trap.TopMinigame, 1 + i % 3, top: true), false, selection);
            // The selection comes first; then the minigame it chose, a step per reveal (the top ball game keeps the
            // selection's id).
            Assert.Equal("boardingShipTopMinigame", met[0]);
            // Distinct folds the entries of the repeated reveals into one; Single then proves that
            // the selection led to just one minigame.
            var chosen = Assert.Single(met.Skip(1).Distinct());
            if (selection == 1) Assert.Equal("boardingShipTopMinigame", chosen);
            seen.Add(chosen);
            Assert.Equal(chosen, (await p.RecallAsync(1))[0].Feature);
        }
        // Sorted before comparing, since the order in which the minigames turn up does not matter.
        Assert.Equal(["boardingShipTopMinigame", "krakenMinigame", "lootMinigame", "mapMinigame"], seen.Order());
    }

    [Theory]
    [InlineData(Trap.Prize, 1)]
    [InlineData(Trap.Prize, 8)]
    [InlineData(Trap.Bonos, 1)]
    [InlineData(Trap.Bonos, 3)]
    [InlineData(Trap.Losing, 0)]
    [InlineData(Trap.BoardingMode, 0)]
    public async Task Prizes_bonos_and_boarding_mode_of_the_trap_reconcile(int code, int mode)
    {
        var p = await NewPlayerAsync();
        var before = await p.RecordAsync();
        var reply = await TrapAsync(p, code, mode);
        // The reconciling is done by CheckAsync inside this call for every case; the conditions
        // below add what is particular to some codes.
        await ResolveAsync(p, reply, risk: false);
        var after = await p.RecordAsync();
        if (code == Trap.Bonos) Assert.True(after.BonosUnits > before.BonosUnits);
        // A losing trap costs exactly one stake and pays nothing back.
        if (code == Trap.Losing) Assert.Equal(before.Coins - Bet, after.Coins);
        // The active flag is kept per bet under the bet's number as text, so only the entry of the
        // bet just played is read.
        if (code == Trap.BoardingMode)
            Assert.True(reply.Json["gameStatus"]!["boardingShipMode"]!["isActive"]![Bet.ToString()]!.GetValue<bool>());
    }

    [Fact]
    public async Task The_initial_status_restores_a_pending_feature_with_its_playId_and_the_bet()
    {
        var p = await NewPlayerAsync();
        var offered = await TrapAsync(p, Trap.Advances, 2);
        var playId = Pending(offered.Json, "advances");
        Assert.NotNull(playId);
        var restored = await p.InitStatusAsync();
        Assert.Equal(HttpStatusCode.OK, restored.Status);
        Assert.Equal(playId, Pending(restored.Json, "advances"));
        Assert.Equal(Bet, restored.Json["gameStatus"]!["ui"]!["betsPerLine"]!.GetValue<long>());
        Assert.NotNull(restored.Json["gameStatus"]!["bonus"]);
        // The status reply is not a play, so its first check skips the recall comparison; the
        // answer sent next proves that the restored playId still works.
        await ResolveAsync(p, restored, risk: false, firstIsPlay: false);
    }

    /// <summary>
    /// The descriptions are also the keys the test branches on. A row whose text matches no arm of
    /// its switch falls through to the unknown trap request.
    /// </summary>
    public static IEnumerable<object[]> Refusals() =>
    [
        // what to do, the catalogue code expected
        ["off-ladder bet", MachineErrors.BetNotAllowed],
        ["no funds", MachineErrors.NotEnoughCoins],
        ["no bonos", MachineErrors.NotEnoughBonos],
        ["wrong playId", MachineErrors.WrongPlayId],
        ["feature not offered", MachineErrors.NotExpected],
        ["play while a feature is pending", MachineErrors.NotExpected],
        ["minigame of another id", MachineErrors.NotExpected],
        ["unknown trap code", MachineErrors.BadTrap],
    ];

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_plays_answer_403_with_a_catalogue_code_and_move_nothing(string what, int expected)
    {
        var p = await NewPlayerAsync();
        // These three cases need something pending before the refused request: a minigame for the
        // last, advances for the other two. The rest start with nothing on offer.
        if (what is "wrong playId" or "play while a feature is pending" or "minigame of another id")
            await TrapAsync(p, what == "minigame of another id" ? Trap.BottomMinigame : Trap.Advances, 2);
        // One coin less than the bet tests the exact limit, while ample bonos make coins the only
        // thing lacking. The next line does the reverse.
        if (what == "no funds") await DrainAsync(p, coinsLeft: Bet - 1, bonosLeft: 1_000_000);
        if (what == "no bonos") await DrainAsync(p, coinsLeft: 1_000_000, bonosLeft: Bet - 1);
        // Taken after the setup, so the trap's or the drain's own moves are not mistaken for an
        // effect of the refused request.
        var before = await p.RecordAsync();
        var ledger = (await p.LedgerAsync()).Count;

        // The top game is the one paid in bonos, so it serves the "no bonos" case: five lines at a
        // fifth of the bet need one unit more than is left.
        var reply = what switch
        {
            "off-ladder bet" => await p.PlayAsync(Bet + 1),
            "no funds" => await p.PlayAsync(Bet),
            "no bonos" => await p.PostAsync("games/bar/brakmar/{code}/playtop", $"{{\"lines\":5,\"betsPerLine\":{Bet / 5}}}"),
            "wrong playId" => await p.PostAsync("games/bar/brakmar/{code}/playadvances",
                "{\"id\":\"not-the-offered-one\",\"selectedAdvances\":[1,0,0],\"usedAdvances\":1}"),
            "feature not offered" => await p.PostAsync("games/bar/brakmar/{code}/playuporbonus", "{\"id\":\"x\",\"keep\":true}"),
            "play while a feature is pending" => await p.PlayAsync(Bet),
            "minigame of another id" => await p.PostAsync("games/lootMinigame/{code}/play",
                "{\"lines\":0,\"betsPerLine\":0,\"Payload\":{\"playId\":\"x\",\"turn\":0}}"),
            _ => await TrapAsync(p, 99, 0),
        };
        Assert.Equal(HttpStatusCode.Forbidden, reply.Status);
        Assert.Equal(expected, reply.ErrorCode);
        Assert.Equal(H.Server.Services.GetRequiredService<MessageCatalogue>()[expected].Message, reply.Json["message"]!.GetValue<string>());
        // Compares the stored record as a whole, so a play counter that moved would fail just as a
        // changed balance would.
        Assert.Equal(before, await p.RecordAsync());
        Assert.Equal(ledger, (await p.LedgerAsync()).Count);
    }

    /// <summary>
    /// Reaches the target through a ledger move for the difference, so ledger and balance still
    /// agree afterwards: from 1,000,000 coins to 249 it writes -999,751. The difference is worked
    /// out inside the update from the record it is given.
    /// </summary>
    async Task DrainAsync(TestPlayer p, long coinsLeft, long bonosLeft) =>
        await H.Server.Store.UpdateAsync(p.Code!, r => new Decision<int>(0, new PlayerChange
        {
            Moves = [new LedgerMove("test drain", coinsLeft - r.Coins, bonosLeft - r.BonosUnits)],
        }));

    [Fact]
    public async Task Without_the_setting_the_trap_is_refused()
    {
        // Needs a server of its own because the shared one has the trap switched on.
        await using var plain = await ServerHarness.StartAsync();
        var p = plain.NewPlayer();
        await p.StartAsync();
        var before = await p.RecordAsync();
        var reply = await p.PostAsync("games/brakmar/{code}/playtrap", $"{{\"lines\":1,\"betsPerLine\":{Bet},\"result\":[1,2,3]}}");
        Assert.Equal(HttpStatusCode.Forbidden, reply.Status);
        Assert.Equal(MachineErrors.TrapDisabled, reply.ErrorCode);
        Assert.Equal(before, await p.RecordAsync());
    }

    /// <summary>
    /// Twelve identical collects race for one offer. One must win and the others must get an
    /// ordinary 403 and not a server error, which shows that a playId is used up by its first
    /// decision.
    /// </summary>
    [Fact]
    public async Task Parallel_feature_decisions_with_one_playId_are_taken_once()
    {
        var p = await NewPlayerAsync();
        var offered = await TrapAsync(p, Trap.DoubleOrBonus, 1);
        var id = Pending(offered.Json, "doubleOrBonus");
        Assert.NotNull(id);
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ =>
            p.PostAsync("games/bar/brakmar/{code}/playdoubleorbonus", $"{{\"id\":\"{id}\",\"keep\":true}}")));
        Assert.Single(replies, r => r.Status == HttpStatusCode.OK);
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(HttpStatusCode.Forbidden, r.Status));
        // The ledger has to add up after the race as well, so a refused request cannot have left
        // half a move behind.
        await p.AssertReconciledAsync();
    }
}
