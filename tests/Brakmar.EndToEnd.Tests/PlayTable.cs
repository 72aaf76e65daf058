using System.Text.Json.Nodes;
using Brakmar.Game;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.UI;
using Brakmar.Protocol;
using Brakmar.Server.Api;
using Brakmar.Server.Machine;

namespace Brakmar.EndToEnd.Tests;

/// <summary>How the player answers what the table offers.</summary>
public sealed record PlayerChoices
{
    public bool AutoAdvances { get; init; } = true;
    public bool KeepUpOrBonus { get; init; } = true;
    public bool KeepDoubleOrBonus { get; init; } = true;
    /// <summary>A risking player collects after this many risks (a won double keeps the gamble going).</summary>
    public int MostRisks { get; init; } = 4;
    /// <summary>The top selection as the selection screen numbers it: 1 boarding, 2 and above the minigames.</summary>
    public int TopSelection { get; init; } = 2;
    /// <summary>The ball game is won again until the server decides the loot slot for the ball.</summary>
    public bool BallIntoLoot { get; init; }
    /// <summary>Kraken shields picked at most (the skull ends it earlier).</summary>
    public int KrakenPicks { get; init; } = 3;
    /// <summary>Map monuments touched at most (the stop ends it earlier).</summary>
    public int MapTouches { get; init; } = 9;
    public int LootFigure { get; init; } = 4;
}

/// <summary>What one played road went through, for the assertions of a case.</summary>
public sealed class RoadLog
{
    public List<string> Steps { get; } = [];
    public HashSet<string> Minigames { get; } = [];
    public long MinigamePaidByServer { get; set; }
    public long MinigameCountedByClient { get; set; }
    public override string ToString() => string.Join(" > ", Steps);
}

/// <summary>
/// The client's session core at the table, driven through the real route builders and the real API client
/// against the real server, checking after every reply that the client reads what the server meant.
/// </summary>
public sealed class PlayTable
{
    public static Dictionary<string, string?> ServerSettings => new()
    {
        ["Game:PlayTrapEnabled"] = "true",
        // Without its animations this client plays far faster than a player could.
        ["RateLimits:PerPlayerPerSecond"] = "0",
        ["Game:InitialCoins"] = "2000000",
        ["Game:InitialBonosUnits"] = (250 * 2000).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    readonly GameUnderTest _game;

    public PlayTable(GameUnderTest game) => _game = game;

    public GameState S => _game.Session.gameStatus;
    public APIManager Api => _game.Session.apiManager;
    public SlotPlayResult R => S.slotPlayResult!;
    /// <summary>The player whose ledger is checked; by default the one the client plays as.</summary>
    public string? Player { get; set; }
    public string Code => Player ?? _game.Session.gameConfiguration.settings!.user!.code!;
    public HttpResponse Reply => Api.serverResponse!;
    public JsonObject ReplyJson => JsonNode.Parse(Reply.Body)!.AsObject();

    public static async Task<(GameUnderTest, PlayTable)> OpenAsync()
    {
        var game = await GameUnderTest.StartAsync(ServerSettings);
        game.RunUntil(() => game.HomeReady, "the home buttons");
        var table = new PlayTable(game);
        Assert.True(table.Api.CanSendToServer);
        return (game, table);
    }

    // ---------- sending ----------

    /// <summary>Runs the API client's send routine to its end, as the play cycle does.</summary>
    public void Send(GameRequest request, string kind)
    {
        Assert.True(Api.CanSendToServer, "the client is still waiting for an earlier reply");
        var routine = _game.Engine.Routines.Start(Api.SendToServer(request, kind));
        _game.RunUntil(() => routine.IsComplete, "the reply to " + kind);
        Assert.True(Api.CanSendToServer);
    }

    public async Task<(long Coins, long Units, MachineState State)> ServerAsync()
    {
        var player = await _game.Server!.Store.FindByCodeAsync(Code) ?? throw new InvalidOperationException("no player");
        var ledger = await _game.Server.Store.LedgerAsync(player.Id);
        // The balance is what the ledger says it is.
        Assert.Equal(player.Coins, ledger.Sum(l => l.CoinsDelta));
        Assert.Equal(player.BonosUnits, ledger.Sum(l => l.BonosUnitsDelta));
        return (player.Coins, player.BonosUnits, MachineStateJson.Read(player.MachineState));
    }

    /// <summary>A normal play or a rigged one: the stake leaves the marquee first, as the play cycle does.</summary>
    public void SendBase(bool top, (int Distribution, int Mode)? trap = null, int[]? reels = null)
    {
        S.cameraIsDown = !top;
        S.UpdateMarqueeAfterPlay();
        int lines = top ? 5 : 1, perLine = top ? S.Bet / 5 : S.Bet;
        if (reels is not null)
        {
            var body = new PlayTrapRequest { lines = lines, betsPerLine = perLine, result = reels };
            Send(top ? APICommands.PreparePlayTopTrap(body) : APICommands.PreparePlayTrap(body), APICommands.KIND_PLAY_TRAP);
        }
        else if (trap is { } t)
        {
            var body = new PlayTrapDistributionRequest
            {
                lines = lines, betsPerLine = perLine,
                payLoad = new PlayTrapPayLoad { TrapDistribution = t.Distribution, TrapMode = t.Mode },
            };
            Send(top ? APICommands.PreparePlayTopTrapDistribution(body) : APICommands.PreparePlayTrapDistribution(body), APICommands.KIND_PLAY_TRAP);
        }
        else
        {
            var body = new PlayRequest { lines = lines, betsPerLine = perLine };
            Send(top ? APICommands.PreparePlayTop(body) : APICommands.PreparePlay(body), APICommands.KIND_PLAY);
        }
    }

    // ---------- the contract after a reply ----------

    static bool Offered(JsonNode? record) => record is JsonObject o && o["playId"]?.GetValue<string>() is { Length: > 0 };

    /// <summary>The client's predicates and status select exactly what the server's reply offers.</summary>
    public void CheckPredicates()
    {
        Assert.Equal(200, Reply.StatusCode);
        var json = ReplyJson;
        var status = json["gameStatus"] as JsonObject;
        Assert.NotNull(status);
        bool adv = Offered(status["advances"]), dob = Offered(status["doubleOrBonus"]),
             ret = Offered(status["retentions"]), uob = Offered(status["upOrBonus"]);
        string minigame = json["minigame"]?["minigameId"]?.GetValue<string>() ?? "";
        Assert.Equal(adv, S.HasAdvances());
        Assert.Equal(dob, S.HasDoubleOrBonus());
        Assert.Equal(ret, S.HasRetentions());
        Assert.Equal(uob, S.HasUpOrBonus());
        Assert.Equal(minigame.Length > 0, S.HasMinigame());
        Assert.Equal(minigame, R.minigame?.minigameId ?? "");
        Assert.Equal(adv ? GameState.ADVANCES : dob ? GameState.DOUBLE_OR_BONUS : ret ? GameState.RETENTIONS : uob ? GameState.UP_OR_BONUS : "", S.Status);
        // At most one feature at a time: the client's precedence never has to choose.
        Assert.True((adv ? 1 : 0) + (dob ? 1 : 0) + (ret ? 1 : 0) + (uob ? 1 : 0) + (minigame.Length > 0 ? 1 : 0) <= 1, Reply.Body);

        var mode = status["boardingShipMode"]!.AsObject();
        string bet = S.Bet.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(mode["isActive"]!.AsObject().ContainsKey(bet), "isActive lists the current bet");
        Assert.Equal(mode["isActive"]![bet]!.GetValue<bool>(), S.HasBoardingShipMode());
        Assert.Equal(mode["lootIncrement"]!.GetValue<int>() > 0, S.HasMoreLoot());
        Assert.Equal(json["lines"] is JsonArray { Count: > 0 }, S.HasPrizedLines());
        Assert.Matches("^[A-Za-z0-9_-]{22}$", json["playId"]!.GetValue<string>());

        // The lines light where the client numbers its windows: the bottom paying row is 1, 4, 7.
        foreach (var line in R.lines ?? [])
        {
            Assert.NotEmpty(line.sequence!);
            if (S.cameraIsDown) Assert.All(line.sequence!, p => Assert.Contains(p, new[] { 1, 4, 7 }));
            else
            {
                Assert.InRange(line.lineNumber, 1, Constants.TOP_PRIZED_LINES);
                Assert.Equal(3, line.sequence!.Count);
                Assert.All(line.sequence!, p => Assert.InRange(p, 0, 8));
            }
        }
        if (R.grid is { Length: > 0 } grid) Assert.Equal(S.cameraIsDown ? 12 : 9, grid.Length);
    }

    /// <summary>The marquee once the post-reply sequence has settled equals the server's ledger.</summary>
    public async Task CheckMarqueeAsync(bool minigameEnded = false)
    {
        S.SetLootValue(); // the post-reply sequence does this once the reels stop
        var (coins, units, state) = await ServerAsync();
        // A gamble's collected coins are counted into the bank by the post-reply sequence; a minigame's prize
        // is already in it when its last reply has been applied.
        long accumulated = S.HasMinigame() || minigameEnded ? 0 : Math.Max(0, R.accumulated);
        Assert.Equal(coins, S.Bank + accumulated);
        Assert.Equal(units / Constants.BONO_UNITS, S.Bonos);
        Assert.Equal(units, R.gameStatus!.bonus!.total);
        long serverLoot = state.LootAt(S.Bet);
        Assert.Equal(serverLoot, R.gameStatus.boardingShipMode!.loot);
        if (R.gameStatus.boardingShipMode.isLoot) Assert.Equal(0, S.Loot);
        else if (S.Loot != 0)
        {
            // While a minigame won by this play is under way the marquee keeps the loot before the play's increment,
            // which the ball game counts in when it opens; a restored minigame comes with the loot as it stands.
            bool won = S.HasMinigame() && Api.requestMethodName != APICommands.KIND_INIT_STATUS;
            long shown = won ? serverLoot - R.gameStatus.boardingShipMode.lootIncrement : serverLoot;
            Assert.Equal(Math.Min(shown, S.Bet * 500L), S.Loot);
        }
    }

    // ---------- playing a road to its end ----------

    /// <summary>Plays whatever the table offers, as the client would, until it is back to idle play.</summary>
    public async Task<RoadLog> PlayOutAsync(PlayerChoices choices, RoadLog? log = null)
    {
        log ??= new RoadLog();
        CheckPredicates();
        await CheckMarqueeAsync();
        int risks = 0;
        for (int guard = 0; guard < 40; guard++)
        {
            if (S.HasMinigame())
            {
                await PlayMinigameAsync(choices, log);
                continue;
            }
            switch (S.Status)
            {
                case GameState.ADVANCES: PlayAdvances(choices, log); break;
                case GameState.RETENTIONS: PlayRetentions(log); break;
                case GameState.UP_OR_BONUS:
                {
                    bool keep = choices.KeepUpOrBonus || risks++ >= choices.MostRisks;
                    log.Steps.Add(keep ? "up:keep" : "up:risk");
                    int multiplier = R.gameStatus!.upOrBonus!.multiplier;
                    Assert.Contains(multiplier, new[] { 2, 4, 8, 12, 16, 20, 50, 100, 500 });
                    Send(APICommands.PreparePlayUpOrBonus(new PlayUpOrBonusRequest { id = R.gameStatus!.upOrBonus!.playId, keep = keep }),
                        APICommands.KIND_PLAY_UP_OR_BONUS);
                    if (keep)
                    {
                        // The client counts the rung's value into the bank and shows the big win from 100 bets.
                        Assert.Equal(GameState.UP_OR_BONUS, S.OldStatus);
                        Assert.Equal((long)multiplier * S.Bet, R.accumulated);
                        Assert.Equal(multiplier >= 100, R.jackpot);
                    }
                    else if (S.HasUpOrBonus())
                    {
                        // Still offered after a risk: it went up one rung, which the client raises to.
                        Assert.True(R.gameStatus!.upOrBonus!.up);
                        var ladder = new[] { 2, 4, 8, 12, 16, 20, 50, 100, 500 };
                        Assert.Equal(ladder[Array.IndexOf(ladder, multiplier) + 1], R.gameStatus.upOrBonus.multiplier);
                    }
                    break;
                }
                case GameState.DOUBLE_OR_BONUS:
                {
                    var gamble = R.gameStatus!.doubleOrBonus!;
                    Assert.InRange(gamble.prizeToGamble, 1, gamble.remaining);
                    if (S.OldStatus != GameState.DOUBLE_OR_BONUS)
                    {
                        // The opening: the big win shows when the whole prize is still in play on a jackpot.
                        Assert.Equal(gamble.remaining, gamble.accumulated);
                        Assert.Equal(gamble.remaining >= 100L * S.Bet, R.jackpot);
                    }
                    bool keep = choices.KeepDoubleOrBonus || risks++ >= choices.MostRisks;
                    log.Steps.Add(keep ? "double:keep" : "double:risk");
                    int stake = gamble.prizeToGamble, remaining = gamble.remaining;
                    Send(APICommands.PreparePlayDoubleOrBonus(new PlayDoubleOrBonusRequest { id = R.gameStatus!.doubleOrBonus!.playId, keep = keep }),
                        APICommands.KIND_PLAY_DOUBLE_OR_BONUS);
                    var next = R.gameStatus!.doubleOrBonus;
                    if (keep) Assert.Equal(stake, R.accumulated);
                    else if (next is { doubledPrize: > 0 })
                    {
                        // A won risk: the client moves the doubled stake into the prize still in play.
                        Assert.Equal(2 * stake, next.doubledPrize);
                        Assert.Equal(remaining + stake, next.remaining);
                    }
                    if (next is not null && S.HasDoubleOrBonus()) Assert.True(next.doubledPrize > 0 || next.remaining < remaining);
                    break;
                }
                default:
                    log.Steps.Add("idle");
                    var (_, _, state) = await ServerAsync();
                    Assert.Equal(Pending.None, state.Pending);
                    return log;
            }
            CheckPredicates();
            await CheckMarqueeAsync();
        }
        throw new InvalidOperationException("the road did not end: " + log);
    }

    void PlayAdvances(PlayerChoices choices, RoadLog log)
    {
        var advances = R.gameStatus!.advances!;
        Assert.Equal(24, advances.grid!.Length);
        Assert.Equal(3, advances.reelsAutomaticSequence!.Length);
        int total = advances.totalAdvances;
        Assert.InRange(total, 1, 4);
        int[] chosen = choices.AutoAdvances
            ? (int[])advances.reelsAutomaticSequence.Clone()
            : [0, 0, Math.Min(total, 4)];
        Assert.True(chosen.Sum() <= total, "the automatic sequence uses at most the advances offered");
        // What the reels show once nudged: the window moves up one figure per nudge.
        var shownPayingRow = Enumerable.Range(0, 3).Select(r => advances.grid[8 * r + 6 - chosen[r]]).ToArray();
        S.selectedAdvances = chosen;
        S.usedAdvances = chosen.Sum();
        log.Steps.Add((choices.AutoAdvances ? "advances:auto " : "advances:hand ") + string.Join(",", chosen));
        Send(APICommands.PreparePlayAdvances(new PlayAdvanceRequest { id = advances.playId, selectedAdvances = S.selectedAdvances, usedAdvances = S.usedAdvances }),
            APICommands.KIND_PLAY_ADVANCES);
        Assert.Equal(200, Reply.StatusCode);
        // The reels are not repainted after an advances reply, so the server must pay the window they show.
        var grid = ReplyJson["grid"]!.AsArray().Select(v => v!.GetValue<int>()).ToArray();
        Assert.Equal(shownPayingRow, Enumerable.Range(0, 3).Select(r => grid[4 * r + 2]).ToArray());
    }

    void PlayRetentions(RoadLog log)
    {
        var retentions = R.gameStatus!.retentions!;
        Assert.Equal(12, retentions.grid!.Length);
        Assert.InRange(retentions.sugestedRetentions!.Sum(), 1, 2);
        // The client edits the server's suggestion in place and sends that very array back.
        S.selectedRetentions = retentions.sugestedRetentions!;
        var held = (int[])S.selectedRetentions.Clone();
        var before = (int[])retentions.grid.Clone();
        log.Steps.Add("holds " + string.Join(",", held));
        Send(APICommands.PreparePlayRetentions(new PlayRetentionsRequest { id = retentions.playId, selectedRetentions = S.selectedRetentions }),
            APICommands.KIND_PLAY_RETENTIONS);
        Assert.Equal(200, Reply.StatusCode);
        // Held reels keep their figures in the server's new window.
        var grid = ReplyJson["grid"]!.AsArray().Select(v => v!.GetValue<int>()).ToArray();
        for (int r = 0; r < 3; r++)
            if (held[r] == 1)
                Assert.Equal(before[(4 * r)..(4 * r + 4)], grid[(4 * r)..(4 * r + 4)]);
    }

    async Task PlayMinigameAsync(PlayerChoices choices, RoadLog log)
    {
        var minigame = R.minigame!;
        string id = minigame.minigameId!;
        log.Minigames.Add(id);
        ReadsBothWays(id);
        var before = await ServerAsync();
        long counted;
        switch (id)
        {
            case Constants.ABORDAJE_TOP_MINIGAME_ID when !S.cameraIsDown && !log.Steps.Contains("selection"):
            {
                // The top win: the selection screen's choice. The ball game's deal is not shown before it.
                Assert.Empty(minigame.playAbordaje?.turns ?? []);
                log.Steps.Add("selection");
                if (choices.TopSelection <= 1)
                    Send(APICommands.PrepareAbordajeSelectionPlay(new PlayAbordajeSelectorRequest { Payload = new AbordajePayLoad { playId = R.playId } }), APICommands.KIND_PLAY);
                else
                    Send(APICommands.PrepareMinigameSelectionPlay(new PlayMinigameSelectorRequest
                    {
                        Payload = new MinigameSelectorPayLoad { SelectedGame = choices.TopSelection - 1, playId = R.playId },
                    }), APICommands.KIND_PLAY);
                CheckPredicates();
                await CheckMarqueeAsync();
                Assert.True(S.HasMinigame(), "the selection leads into a minigame");
                string next = R.minigame!.minigameId!;
                if (choices.TopSelection <= 1) Assert.Equal(Constants.ABORDAJE_TOP_MINIGAME_ID, next);
                else Assert.Contains(next, new[] { Constants.KRAKEN_MINIGAME_ID, Constants.MAP_MINIGAME_ID, Constants.LOOT_MINIGAME_ID });
                return;
            }
            case Constants.ABORDAJE_BOT_MINIGAME_ID or Constants.ABORDAJE_TOP_MINIGAME_ID:
            {
                if (minigame.playAbordaje?.turns is not { Length: > 0 })
                {
                    // A top win restored without its deal: going straight to the ball game is choosing boarding.
                    log.Steps.Add("boarding");
                    Send(APICommands.PrepareAbordajeSelectionPlay(new PlayAbordajeSelectorRequest { Payload = new AbordajePayLoad { playId = R.playId } }), APICommands.KIND_PLAY);
                    CheckPredicates();
                    return;
                }
                var ball = minigame.playAbordaje!;
                Assert.Equal(0, ball.initialBonusPrize);
                // The ball falls where the server decided; the client reports that slot.
                int slot = ball.pocket;
                Assert.InRange(slot, 0, ball.turns.Length - 1);
                counted = ball.turns[slot] > 0 ? (long)ball.turns[slot] * ball.initialPrize : R.gameStatus!.boardingShipMode!.loot;
                log.Steps.Add(ball.turns[slot] > 0 ? "ball x" + ball.turns[slot] : "ball loot");
                Send(APICommands.PrepareMinigamePlay(Constants.ABORDAJE_BOT_MINIGAME_ID,
                    new PlayMinigameRequest { payLoad = new PayLoad { turn = slot, playId = R.playId } }), APICommands.KIND_PLAY);
                break;
            }
            case Constants.KRAKEN_MINIGAME_ID:
            {
                Assert.Equal(5, minigame.playKraken!.paytable!.Length);
                long sum = 0;
                bool skull = false;
                int picks = 0;
                while (picks < choices.KrakenPicks && picks < 3)
                {
                    Reveal(APICommands.PrepareKrakenMinigamePlay(Constants.KRAKEN_MINIGAME_ID, new PlayKrakenMinigameRequest
                    {
                        Payload = new KrakenPayLoad { playId = R.playId, chosen = new int[picks + 1], reveal = true },
                    }));
                    var turns = R.minigame!.playKraken!.turns!;
                    Assert.Equal(picks + 1, turns.Length);
                    int value = turns[picks++].chosen;
                    if (value == 0) { skull = true; break; }
                    sum += value;
                }
                counted = skull ? 0 : sum;
                log.Steps.Add("kraken " + picks + (skull ? " skull" : ""));
                Send(APICommands.PrepareKrakenMinigamePlay(Constants.KRAKEN_MINIGAME_ID, new PlayKrakenMinigameRequest
                {
                    Payload = new KrakenPayLoad { playId = R.playId, chosen = new int[picks] },
                }), APICommands.KIND_PLAY);
                if (skull)
                {
                    // The skull turns what was gathered into bonos, shown from the reply's bonus.
                    Assert.True(R.gameStatus!.bonus!.won >= S.Bet, "a skull pays at least bet / 250 bonos");
                }
                break;
            }
            case Constants.MAP_MINIGAME_ID:
            {
                Assert.True(minigame.playMap!.maxPrize > 0);
                long sum = 0;
                int touched = 0;
                while (touched < choices.MapTouches)
                {
                    Reveal(APICommands.PrepareMapMinigamePlay(Constants.MAP_MINIGAME_ID, new PlayMapMinigameRequest
                    {
                        Payload = new MapPayLoad { playId = R.playId, chosen = touched + 1, reveal = true },
                    }));
                    var turn = R.minigame!.playMap!.turns![touched++];
                    if (turn.type == 0) { sum += turn.value; continue; }
                    // The stop brings every turn with it: the missed prizes are shown.
                    Assert.Equal(9, R.minigame.playMap.turns.Length);
                    if (turn.type == 2) sum *= 2;
                    else if (turn.type == 3) sum /= 2;
                    break;
                }
                counted = sum;
                log.Steps.Add("map " + touched);
                Send(APICommands.PrepareMapMinigamePlay(Constants.MAP_MINIGAME_ID, new PlayMapMinigameRequest
                {
                    Payload = new MapPayLoad { playId = R.playId, chosen = touched },
                }), APICommands.KIND_PLAY);
                break;
            }
            case Constants.LOOT_MINIGAME_ID:
            {
                for (int k = 0; k <= choices.LootFigure; k++)
                {
                    Reveal(APICommands.PrepareLootMinigamePlay(Constants.LOOT_MINIGAME_ID, new PlayLootMinigameRequest
                    {
                        Payload = new LootPayLoad { playId = R.playId, turn = k, reveal = true },
                    }));
                    Assert.Equal(k + 1, R.minigame!.playLoot!.turns!.Length);
                }
                counted = R.minigame!.playLoot!.turns![choices.LootFigure].chosen;
                log.Steps.Add("loot " + choices.LootFigure);
                Send(APICommands.PrepareLootMinigamePlay(Constants.LOOT_MINIGAME_ID, new PlayLootMinigameRequest
                {
                    Payload = new LootPayLoad { playId = R.playId, turn = choices.LootFigure },
                }), APICommands.KIND_PLAY);
                break;
            }
            default:
                Assert.Fail("unknown minigame " + id);
                return;
        }

        // The end of the minigame: finished, no minigame any more, the prize in accumulated.credits.
        CheckPredicates();
        Assert.False(S.HasMinigame(), "the minigame ended");
        Assert.True(R.finished);
        var end = ProtocolJson.ReadFull<MinigameSelectorPlayResult>(Reply.Body);
        var after = await ServerAsync();
        long paid = after.Coins - before.Coins;
        Assert.Equal(paid, end.accumulated!.credits);
        Assert.Equal(paid, R.accumulated);
        Assert.Equal(counted, paid);
        log.MinigamePaidByServer += paid;
        log.MinigameCountedByClient += counted;
        await CheckMarqueeAsync(minigameEnded: true);
    }

    /// <summary>A reveal: the minigame goes on, read both ways, and nothing is paid yet.</summary>
    void Reveal(GameRequest request)
    {
        string id = R.minigame!.minigameId!;
        Send(request, APICommands.KIND_PLAY);
        Assert.Equal(200, Reply.StatusCode);
        CheckPredicates();
        Assert.True(S.HasMinigame(), "a reveal leaves the minigame under way");
        Assert.False(R.finished);
        ReadsBothWays(id);
    }

    /// <summary>A minigame step reads as the step record and as the minigame's detail record.</summary>
    void ReadsBothWays(string id)
    {
        var body = Reply.Body;
        if (Api.requestMethodName == APICommands.KIND_INIT_STATUS)
        {
            // A restored minigame comes with the initial status, read as a play result with its turns in place.
            var restored = ProtocolJson.ReadFull<SlotPlayResult>(body).minigame!;
            Assert.Equal(id, restored.minigameId);
            object? turns = id switch
            {
                Constants.KRAKEN_MINIGAME_ID => restored.playKraken?.turns,
                Constants.MAP_MINIGAME_ID => restored.playMap?.turns,
                Constants.LOOT_MINIGAME_ID => restored.playLoot?.turns,
                _ => restored.playAbordaje?.turns,
            };
            Assert.NotNull(turns);
            return;
        }
        if (id == Constants.ABORDAJE_BOT_MINIGAME_ID)
        {
            // A bottom play that wins the ball game is a play reply, read as such.
            var play = ProtocolJson.ReadFull<SlotPlayResult>(body);
            Assert.Equal(id, play.minigame!.minigameId);
            Assert.Equal(R.playId, play.playId);
        }
        else
        {
            var selector = ProtocolJson.ReadFull<MinigameSelectorPlayResult>(body);
            Assert.Equal(id, selector.minigame!.minigameId);
            Assert.Equal(R.playId, selector.playId);
        }
        // The detail record reads too; it carries only what has been revealed (checked where it is used).
        switch (id)
        {
            case Constants.ABORDAJE_BOT_MINIGAME_ID or Constants.ABORDAJE_TOP_MINIGAME_ID:
                Assert.NotNull(ProtocolJson.ReadMapped<BoardingShipSlotPlayResult>(body).minigame!.play!.turns);
                break;
            case Constants.KRAKEN_MINIGAME_ID:
                Assert.Equal(5, ProtocolJson.ReadMapped<KrakenSlotPlayResult>(body).minigame!.play!.paytable!.Length);
                break;
            case Constants.MAP_MINIGAME_ID:
                Assert.True(ProtocolJson.ReadMapped<MapSlotPlayResult>(body).minigame!.play!.maxPrize > 0);
                break;
            case Constants.LOOT_MINIGAME_ID:
                Assert.NotNull(ProtocolJson.ReadMapped<LootSlotPlayResult>(body).minigame!.play!.turns);
                break;
        }
    }

    // ---------- refusals ----------

    /// <summary>Sends a request the server must refuse and checks the client's side of it.</summary>
    public async Task CheckRefusedAsync(GameRequest request, string kind, params int[] codes)
    {
        var before = await ServerAsync();
        var previous = S.slotPlayResult;
        long bank = S.Bank;
        Send(request, kind);
        Assert.Equal(403, Reply.StatusCode);
        Assert.Contains(S.errorHandler!.code, codes);
        Assert.Same(previous, S.slotPlayResult); // the previous result stays
        Assert.Equal(bank, S.Bank);
        var after = await ServerAsync();
        Assert.Equal((before.Coins, before.Units), (after.Coins, after.Units));
        _game.RunUntil(() => _game.Popups?.PopupDeployed == true, "the error popup");
        Assert.Equal(PopupCatalog.KNOWN_ERROR, _game.Popups!.CurrentPopupName);
        var catalogue = _game.Session.gameConfiguration.settings!.messages!;
        var texts = _game.Popups.CurrentPopup!.Transform.GetChild(1);
        Assert.Equal(catalogue[S.errorHandler.code - 1].value!.message, texts.GetChild(1).GameObject.GetComponent<Brakmar.Engine.Label>()!.Text);
    }
}
