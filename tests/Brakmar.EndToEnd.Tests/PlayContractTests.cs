/*
 * Plays rigged and normal rounds through the real client against a real server and checks that
 * both sides agree on what is offered, won and paid. A test starts a game, rigs an opening with
 * PlayTable.SendBase, checks the reply with CheckPredicates, and hands the rest to PlayOutAsync,
 * which answers offers until the server has nothing pending. That order matters, because a new
 * base play can only follow a finished road. The other tests restart the client in the middle of a
 * road, or send requests the server must turn down. The theory tables supply the rigged outcomes
 * and the expected results.
 */
using Brakmar.Game;
using Brakmar.Protocol;
using Brakmar.Server.Machine;
using T = Brakmar.Server.Machine.SlotMachine.TrapCodes;

namespace Brakmar.EndToEnd.Tests;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, so a game started here
/// does not overlap with another test of the same collection.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class PlayContractTests
{
    /// <summary>
    /// The defaults of PlayerChoices: automatic advances, both gambles collected at the first
    /// offer, and top selection 2, which PlayTable sends as SelectedGame 1.
    /// </summary>
    static readonly PlayerChoices Collect = new();
    /// <summary>
    /// With both keep flags off, PlayOutAsync risks until its counter reaches MostRisks. At the
    /// default of 4, the fifth gamble decision of one road collects, so a lucky run still ends.
    /// </summary>
    static readonly PlayerChoices Risk = new() { KeepUpOrBonus = false, KeepDoubleOrBonus = false };

    /// <summary>
    /// name, top game, rigged outcome (null: a normal play), the player's choices, the status and minigame the
    /// first reply must select.
    /// </summary>
    public static TheoryData<string, bool, int[]?, PlayerChoices, string, string> Roads => new()
    {
        { "bottom play", false, null, Collect, "*", "*" },
        { "top play", true, null, Collect, "*", "*" },
        { "bottom losing", false, [T.Losing, 0], Collect, "", "" },
        { "top losing", true, [T.Losing, 0], Collect, "", "" },
        { "bottom prize paid", false, [T.Prize, 3], Collect, "", "" },
        { "top prize paid", true, [T.Prize, 4], Collect, "", "" },
        { "bottom bonos", false, [T.Bonos, 2], Collect, "", "" },
        { "top bonos", true, [T.Bonos, 0], Collect, "", "" },
        { "advances, automatic", false, [T.Advances, 2], Collect, GameState.ADVANCES, "" },
        { "advances, by hand", false, [T.Advances, 3], Collect with { AutoAdvances = false }, GameState.ADVANCES, "" },
        { "retentions", false, [T.Retentions, 0], Collect, GameState.RETENTIONS, "" },
        { "double-or-bonus kept", false, [T.DoubleOrBonus, 2], Collect, GameState.DOUBLE_OR_BONUS, "" },
        { "double-or-bonus risked", false, [T.DoubleOrBonus, 2], Risk, GameState.DOUBLE_OR_BONUS, "" },
        { "top double-or-bonus risked", true, [T.DoubleOrBonus, 4], Risk, GameState.DOUBLE_OR_BONUS, "" },
        { "up-or-bonus kept", false, [T.UpOrBonus, 3], Collect, GameState.UP_OR_BONUS, "" },
        { "up-or-bonus risked", false, [T.UpOrBonus, 3], Risk, GameState.UP_OR_BONUS, "" },
        { "up-or-bonus from 100 bets", false, [T.UpOrBonus, 7], Collect, GameState.UP_OR_BONUS, "" },
        { "double-or-bonus on the top row", false, [T.DoubleOrBonus, 8], Collect, GameState.DOUBLE_OR_BONUS, "" },
        { "boarding mode on", false, [T.BoardingMode, 0], Collect, "", "" },
        { "bottom ball game, multiplier", false, [T.BottomMinigame, 0], Collect, "", Constants.ABORDAJE_BOT_MINIGAME_ID },
        { "bottom ball game, loot", false, [T.BottomMinigame, 0], Collect with { BallIntoLoot = true }, "", Constants.ABORDAJE_BOT_MINIGAME_ID },
        { "top selection, boarding", true, [T.TopMinigame, 1], Collect with { TopSelection = 1 }, "", Constants.ABORDAJE_TOP_MINIGAME_ID },
    };

    /// <summary>
    /// In the expected columns "*" skips the check, while "" is a real expectation: no feature or
    /// no minigame may be offered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Roads))]
    public async Task Every_road_reads_the_same_on_both_sides(string name, bool top, int[]? trap, PlayerChoices choices, string status, string minigame)
    {
        // Opens on settings with the play trap enabled, the per-player rate set to 0 and a large
        // balance, so that a long series of rigged plays is accepted.
        var (game, table) = await PlayTable.OpenAsync();
        // Binding the game to a second variable only ties its disposal to the end of the test,
        // which also happens when an assertion throws.
        await using var _ = game;
        // This is the session's state object as it is now. It can be kept because this test never
        // restarts the client.
        var s = table.S;

        // The ball game deals its loot slot once the loot is worth the prize (two bets here): the mode on and twenty
        // plays while it is on, a tenth of the bet each.
        if (choices.BallIntoLoot)
        {
            // The loot slot needs loot, and loot grows only while the mode is on, so the mode is
            // switched on before the plays that fill it.
            table.SendBase(top: false, trap: (T.BoardingMode, 0));
            await table.PlayOutAsync(Collect);
            for (int i = 0; i < 20; i++)
            {
                // A losing outcome opens no gamble or minigame, so the twenty plays add loot
                // without wandering onto another road.
                table.SendBase(top: false, trap: (T.Losing, 0));
                Assert.True(s.HasMoreLoot(), "each bottom play in the mode adds loot");
                await table.PlayOutAsync(Collect);
            }
            // Checks the preparation itself. With too little loot the ball game would deal no loot
            // slot, and the loop below would fail much later with a misleading message.
            Assert.True(table.R.gameStatus!.boardingShipMode!.loot >= 2 * s.Bet);
        }

        // The server decides where the ball falls: a road that wants the loot slot is played until the ball falls there.
        RoadLog log;
        // Roads that do not want the loot slot leave after one pass. The others play again, and
        // since the limit is asserted after the break, passes 0 to 79 may miss and a miss on pass
        // 80 fails the test.
        for (int tries = 0; ; tries++)
        {
            // A null trap has to stay null, because SendBase sends a normal play only when it gets
            // neither a trap nor reels.
            table.SendBase(top, trap is null ? null : (trap[0], trap[1]));
            // Comes before the row's own expectations because it asserts status 200 first. A
            // refused play leaves the previous result in place, and the lines below would then
            // judge that old result.
            table.CheckPredicates();
            if (status != "*") Assert.Equal(status, s.Status);
            // A missing minigame is read as "", the same value the table uses for none.
            if (minigame != "*") Assert.Equal(minigame, table.R.minigame?.minigameId ?? "");
            // The list pattern matches only an array of exactly two elements, so rows with a null
            // trap skip this check and the two after it.
            if (trap is [T.Prize or T.Bonos, _]) Assert.True(s.HasPrizedLines(), name + ": a paid prize shows its line");
            if (trap is [T.Bonos, _]) Assert.True(s.HasWonBonus(), name + ": the play won bonos");
            if (trap is [T.BoardingMode or T.BottomMinigame, _]) Assert.True(s.HasBoardingShipMode(), name + ": the mode is on at the bet");
            // Returns only once the table is idle, which is what lets the loop open another rigged
            // play.
            log = await table.PlayOutAsync(choices);
            // Both totals are sums over the minigames of the road, so a road without one compares
            // 0 with 0.
            Assert.Equal(log.MinigameCountedByClient, log.MinigamePaidByServer);
            // Contains looks for a whole step, so a multiplier step such as "ball x5" does not
            // count. PlayTable logs "ball loot" when the chosen slot holds no multiplier.
            if (!choices.BallIntoLoot || log.Steps.Contains("ball loot")) break;
            Assert.True(tries < 80, name + ": the ball never fell into the loot slot");
        }
        if (choices.BallIntoLoot)
        {
            // The last reply is the one that ended the ball game, so its status says whether the
            // loot was what got paid.
            Assert.True(table.R.gameStatus!.boardingShipMode!.isLoot, name + ": " + log);
            Assert.Equal(0, s.Loot);
            // The mode ends with its loot.
            Assert.False(s.HasBoardingShipMode());
        }

        // The table is idle again: a plain play is accepted and its reply reads as before.
        table.SendBase(top: false, trap: (T.Losing, 0));
        // Besides playing on, this confirms through the server's stored state that nothing is
        // pending.
        await table.PlayOutAsync(Collect);
    }

    /// <summary>
    /// The server picks the minigame behind a selection, so the test plays rounds until all three
    /// have appeared, forty at most.
    /// </summary>
    [Fact]
    public async Task The_top_selection_reaches_each_of_the_three_minigames()
    {
        var (game, table) = await PlayTable.OpenAsync();
        await using var _ = game;
        var seen = new HashSet<string>();
        // Two ways of playing, so the minigames are finished both at the default length and after
        // fewer picks. Both keep top selection 2.
        var choices = new[]
        {
            Collect,
            Collect with { KrakenPicks = 1, MapTouches = 2, LootFigure = 0 }, // collecting early
        };
        for (int round = 0; round < 40 && seen.Count < 3; round++)
        {
            // The trap mode runs through 1 to 6 and starts again: round 0 uses 1, round 5 uses 6,
            // round 6 uses 1.
            table.SendBase(top: true, trap: (T.TopMinigame, 1 + round % 6));
            Assert.Equal(Constants.ABORDAJE_TOP_MINIGAME_ID, table.R.minigame?.minigameId);
            // The choices change every three rounds: rounds 0 to 2 take the first entry, 3 to 5
            // the second, 6 to 8 the first again. Round 7 gives 7 / 3 = 2 and 2 % 2 = 0, the first
            // entry.
            var log = await table.PlayOutAsync(choices[round / 3 % 2]);
            Assert.Equal(log.MinigameCountedByClient, log.MinigamePaidByServer);
            // The log also holds the top ball game's id, under which the selection screen is
            // recorded. Without the intersection that id would count as one of the three and end
            // the loop too early.
            seen.UnionWith(log.Minigames.Intersect([Constants.KRAKEN_MINIGAME_ID, Constants.MAP_MINIGAME_ID, Constants.LOOT_MINIGAME_ID]));
        }
        Assert.Equal(3, seen.Count);
    }

    /// <summary>The play-trap panel's ready-made templates, as it fills its texts, from either camera.</summary>
    public static TheoryData<int[], bool> PanelTemplates => new()
    {
        { [3, 2, 11], false }, { [14, 1], false }, { [1, 1, 1], false }, { [7, 7, 1], false }, { [1, 15, 7], false },
        { [18, 2], false }, { [34, 0], false }, { [35, 0], true }, { [36, 0], false }, { [3, 8, 5], false },
        { [14, 14, 4], false }, { [3, 2], false }, { [2, 3], false },
        { [3, 2, 11], true }, { [1, 1, 1], true }, { [3, 2], true },
    };

    /// <summary>
    /// The template's length decides its meaning: three numbers are reel stops, two are a trap
    /// distribution and its mode.
    /// </summary>
    [Theory]
    [MemberData(nameof(PanelTemplates))]
    public async Task Every_template_of_the_trap_panel_is_a_play_the_server_rigs(int[] template, bool top)
    {
        var (game, table) = await PlayTable.OpenAsync();
        await using var _ = game;
        if (template.Length == 3) table.SendBase(top, reels: template);
        else table.SendBase(top, trap: (template[0], template[1]));
        // SendBase accepts any reply status, so the acceptance of the template is asserted here.
        Assert.Equal(200, table.Reply.StatusCode);
        if (template.Length == 3)
        {
            // Fixed stops: the window starts at each value mod 32 and whatever it pays is paid at once.
            Assert.Equal("", table.S.Status);
            Assert.False(table.S.HasMinigame());
        }
        var log = await table.PlayOutAsync(Collect);
        Assert.Equal(log.MinigameCountedByClient, log.MinigamePaidByServer);
    }

    /// <summary>
    /// Total bet, top game, and the distribution to rig. A top play spreads the bet over five
    /// lines, so 2500 goes out as 5 lines of 500, while a bottom play puts it on one line.
    /// </summary>
    public static TheoryData<int, bool, int> Bets => new()
    {
        { 500, false, T.DoubleOrBonus }, { 2500, false, T.UpOrBonus }, { 10000, false, T.BottomMinigame },
        { 500, true, T.DoubleOrBonus }, { 2500, true, T.Prize }, { 10000, true, T.TopMinigame },
    };

    [Theory]
    [MemberData(nameof(Bets))]
    public async Task Stakes_and_prizes_agree_at_every_bet(int bet, bool top, int distribution)
    {
        var (game, table) = await PlayTable.OpenAsync();
        await using var _ = game;
        var s = table.S;
        var ladder = game.Session.gameConfiguration.settings!.mobile!.bets!;
        // IndexOf gives -1 for a bet missing from the configured ladder, and the next line stops
        // the test on that. Index and bet are set together so that the two describe the same
        // stake.
        s.BetIndex = Array.IndexOf(ladder, bet);
        Assert.True(s.BetIndex >= 0);
        s.Bet = bet;
        // Read before the play so the difference shows what it cost. ServerAsync also checks that
        // the stored balance equals the sum of the ledger.
        var before = await table.ServerAsync();
        table.SendBase(top, trap: (distribution, top ? 5 : 2));
        var after = await table.ServerAsync();
        // A rigged prize is paid in the same reply as the stake is taken, so the coin difference
        // would mix the two. Those rows rely on the marquee check inside PlayOutAsync.
        if (distribution != T.Prize)
        {
            // Nothing paid yet: the stake alone has moved, a top play's in bonos too.
            Assert.Equal(bet, before.Coins - after.Coins);
            Assert.Equal(top ? bet : 0, before.Units - after.Units);
        }
        // Selection 3 is sent as SelectedGame 2. It matters only where the road reaches the top
        // selection.
        var log = await table.PlayOutAsync(Collect with { TopSelection = 3 });
        Assert.Equal(log.MinigameCountedByClient, log.MinigamePaidByServer);
    }

    /// <summary>name, top game, rigged opening, a top selection to make before the restart (0: none).</summary>
    public static TheoryData<string, bool, int[], int> Restarts => new()
    {
        { "advances", false, [T.Advances, 2], 0 },
        { "retentions", false, [T.Retentions, 0], 0 },
        { "up-or-bonus", false, [T.UpOrBonus, 1], 0 },
        { "double-or-bonus", false, [T.DoubleOrBonus, 4], 0 },
        { "top double-or-bonus", true, [T.DoubleOrBonus, 2], 0 },
        { "bottom ball game", false, [T.BottomMinigame, 1], 0 },
        { "top win before the selection", true, [T.TopMinigame, 3], 0 },
        { "top boarding chosen", true, [T.TopMinigame, 3], 1 },
        { "top minigame chosen", true, [T.TopMinigame, 3], 2 },
    };

    /// <summary>
    /// The pending state is noted before the restart and compared with what the new session reads
    /// from the server, then the road is played to its end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Restarts))]
    public async Task A_client_restarted_mid_road_takes_it_up_where_the_server_left_it(string name, bool top, int[] trap, int selection)
    {
        var (game, table) = await PlayTable.OpenAsync();
        await using var _ = game;
        var s = table.S;
        table.SendBase(top, (trap[0], trap[1]));
        table.CheckPredicates();
        // Selection 1 has its own command for boarding. Higher numbers go to the minigame selector
        // less one, so 2 is sent as SelectedGame 1.
        if (selection > 0)
        {
            var payloadId = table.R.playId;
            if (selection == 1)
                table.Send(APICommands.PrepareAbordajeSelectionPlay(new PlayAbordajeSelectorRequest { Payload = new AbordajePayLoad { playId = payloadId } }), APICommands.KIND_PLAY);
            else
                table.Send(APICommands.PrepareMinigameSelectionPlay(new PlayMinigameSelectorRequest { Payload = new MinigameSelectorPayLoad { SelectedGame = selection - 1, playId = payloadId } }), APICommands.KIND_PLAY);
            // The selection brought a new reply, so the state noted below is that of the chosen
            // game and not of the win before it.
            table.CheckPredicates();
        }
        // Copied into locals because s and table.R describe another session once the client has
        // restarted.
        string status = s.Status, minigame = table.R.minigame?.minigameId ?? "";
        // A feature carries its own playId inside gameStatus, while a minigame is continued with
        // the playId of the play itself.
        string? pendingId = status switch
        {
            GameState.ADVANCES => table.R.gameStatus!.advances!.playId,
            GameState.RETENTIONS => table.R.gameStatus!.retentions!.playId,
            GameState.UP_OR_BONUS => table.R.gameStatus!.upOrBonus!.playId,
            GameState.DOUBLE_OR_BONUS => table.R.gameStatus!.doubleOrBonus!.playId,
            _ => table.R.playId,
        };
        // Without something pending, the comparisons after the restart would match empty against
        // empty and prove nothing.
        Assert.True(status.Length > 0 || minigame.Length > 0, name + ": something is pending");

        game.Restart();
        // The restored state is read only after the home buttons are ready, so the engine has to
        // run until then.
        game.RunUntil(() => game.HomeReady, "the home buttons after the restart");
        // Fetched again because the earlier reference belongs to the session before the restart.
        // The table itself can stay, since it looks the session up through the game.
        s = table.S;
        Assert.NotSame(s, null);
        Assert.Equal(status, s.Status);
        Assert.Equal(minigame, table.R.minigame?.minigameId ?? "");
        string? restoredId = status switch
        {
            GameState.ADVANCES => table.R.gameStatus!.advances!.playId,
            GameState.RETENTIONS => table.R.gameStatus!.retentions!.playId,
            GameState.UP_OR_BONUS => table.R.gameStatus!.upOrBonus!.playId,
            GameState.DOUBLE_OR_BONUS => table.R.gameStatus!.doubleOrBonus!.playId,
            _ => table.R.playId,
        };
        // The same id means the client can answer the pending offer, as the server refuses a step
        // sent with another one.
        Assert.Equal(pendingId, restoredId);
        if (!top && minigame.Length == 0) Assert.False(s.GridIsEmpty(), name + ": the bottom window is restored");
        Assert.Equal(s.Bet, table.R.gameStatus!.ui!.betsPerLine); // the bet the road was played at
        if (status == GameState.RETENTIONS) Assert.NotNull(s.retentionsGrid);

        // The restarted client plays the rest of the road with what the initial status gave it.
        var log = await table.PlayOutAsync(Collect);
        Assert.Equal(log.MinigameCountedByClient, log.MinigamePaidByServer);
        // Shows that the restored road left nothing behind that would block a new base play.
        table.SendBase(top: false, trap: (T.Losing, 0));
        await table.PlayOutAsync(Collect);
    }

    /// <summary>A server setting, what the client sends, and the catalogue message the refusal must name.</summary>
    public static TheoryData<string, string, int> Refusals => new()
    {
        { "Game:InitialBonosUnits=0", "top play", MachineErrors.NotEnoughBonos },
        { "Game:InitialCoins=100", "bottom play", MachineErrors.NotEnoughCoins },
        { "Game:PlayTrapEnabled=false", "trap", MachineErrors.TrapDisabled },
        { "", "unknown trap", MachineErrors.BadTrap },
        { "", "top trap on the bottom", MachineErrors.BadTrap },
        { "", "gamble not offered", MachineErrors.NotExpected },
        { "", "minigame not won", MachineErrors.NotExpected },
        // Refusals before the machine: the client shows a popup only for 403, so they must come as 403 too.
        { "", "play as an unknown player", Brakmar.Server.Api.MessageCatalogue.UnknownPlayer },
        { "RateLimits:PerPlayerPerSecond=1;RateLimits:PerPlayerBurst=1", "plays over the rate limit", Brakmar.Server.Api.MessageCatalogue.TooManyRequests },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_play_moves_nothing_and_shows_its_catalogue_message(string setting, string what, int code)
    {
        // The property builds a new dictionary on each read, so the changes below stay within this
        // test.
        var settings = PlayTable.ServerSettings;
        // Splits "A=1;B=2" into two overrides, which replace defaults of the same name. An empty
        // setting yields no pairs and leaves the defaults. This must happen before the server
        // starts with them.
        foreach (var pair in setting.Split(';', StringSplitOptions.RemoveEmptyEntries)) settings[pair.Split('=')[0]] = pair.Split('=')[1];
        await using var game = await GameUnderTest.StartAsync(settings);
        game.RunUntil(() => game.HomeReady, "the home buttons");
        var table = new PlayTable(game);
        var s = table.S;
        var body = new PlayRequest { lines = 1, betsPerLine = s.Bet };
        if (what == "plays over the rate limit")
        {
            // Spend the player's allowance with plays that are taken.
            for (int i = 0; i < 10 && table.Reply.StatusCode == 200; i++) table.Send(APICommands.PreparePlay(body), APICommands.KIND_PLAY);
            // The loop above ends at the first refusal or after ten plays. This tells the two
            // apart, so a limit that never triggers fails here.
            Assert.NotEqual(200, table.Reply.StatusCode);
            Assert.Equal(403, table.Reply.StatusCode);
            Assert.Equal(code, s.errorHandler!.code);
            // The popup appears only as the engine runs on, after the reply has already been
            // handled.
            game.RunUntil(() => game.Popups?.PopupDeployed == true, "the error popup");
            Assert.Equal(Brakmar.Game.UI.PopupCatalog.KNOWN_ERROR, game.Popups!.CurrentPopupName);
            // The refusal has already happened and been checked, so the common path below, which
            // sends a request of its own, is skipped.
            return;
        }
        if (what == "play as an unknown player")
        {
            // Must come before the code is overwritten. table.Code falls back to the session's
            // code, and CheckRefusedAsync would then look up the ledger of a player who does not
            // exist and throw.
            table.Player = table.Code;
            game.Session.gameConfiguration.settings!.user!.code = "no-such-player";
        }
        (GameRequest, string) request = what switch
        {
            "top play" => (APICommands.PreparePlayTop(new PlayRequest { lines = 5, betsPerLine = s.Bet / 5 }), APICommands.KIND_PLAY),
            "bottom play" or "play as an unknown player" => (APICommands.PreparePlay(body), APICommands.KIND_PLAY),
            "trap" => (APICommands.PreparePlayTrapDistribution(Trap(s.Bet, T.Losing, 0)), APICommands.KIND_PLAY_TRAP),
            "unknown trap" => (APICommands.PreparePlayTrapDistribution(Trap(s.Bet, 99, 0)), APICommands.KIND_PLAY_TRAP),
            "top trap on the bottom" => (APICommands.PreparePlayTrapDistribution(Trap(s.Bet, T.TopMinigame, 0)), APICommands.KIND_PLAY_TRAP),
            "gamble not offered" => (APICommands.PreparePlayDoubleOrBonus(new PlayDoubleOrBonusRequest { id = "x", keep = true }), APICommands.KIND_PLAY_DOUBLE_OR_BONUS),
            _ => (APICommands.PrepareLootMinigamePlay(Constants.LOOT_MINIGAME_ID, new PlayLootMinigameRequest { Payload = new LootPayLoad { playId = table.R.playId, turn = 0 } }), APICommands.KIND_PLAY),
        };
        // Compares the ledger and bank before and after, requires the previous result object to be
        // still in place, and matches the popup's text with the catalogue entry for the code.
        await table.CheckRefusedAsync(request.Item1, request.Item2, code);
    }

    /// <summary>
    /// Builds a bottom play's body, with the whole bet on a single line. Distribution and mode are
    /// passed on unchecked, which lets the cases above send values the server must refuse.
    /// </summary>
    static PlayTrapDistributionRequest Trap(int bet, int distribution, int mode) => new()
    {
        lines = 1, betsPerLine = bet, payLoad = new PlayTrapPayLoad { TrapDistribution = distribution, TrapMode = mode },
    };

    /// <summary>The opening, a step that spends its playId, and the spent request replayed.</summary>
    public static TheoryData<string, int[], int[]> Replays => new()
    {
        { "double-or-bonus step", [T.DoubleOrBonus, 3], [MachineErrors.WrongPlayId] },
        { "up-or-bonus collect", [T.UpOrBonus, 2], [MachineErrors.NotExpected, MachineErrors.WrongPlayId] },
        { "retentions", [T.Retentions, 0], [MachineErrors.NotExpected, MachineErrors.WrongPlayId] },
        { "advances", [T.Advances, 1], [MachineErrors.NotExpected, MachineErrors.WrongPlayId] },
        { "ball game", [T.BottomMinigame, 0], [MachineErrors.NotExpected, MachineErrors.WrongPlayId] },
    };

    /// <summary>
    /// Plays a step once, which uses up its playId, then sends the same content again and expects a
    /// refusal that moves nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Replays))]
    public async Task A_spent_play_id_is_refused_and_the_client_shows_the_catalogue_message(string name, int[] trap, int[] codes)
    {
        var (game, table) = await PlayTable.OpenAsync();
        await using var _ = game;
        var s = table.S;
        table.SendBase(top: false, trap: (trap[0], trap[1]));
        table.CheckPredicates();
        // The opening reply, kept because the step below must be built with the ids it offered.
        var r = table.R;
        (GameRequest Request, string Kind) step = trap[0] switch
        {
            T.DoubleOrBonus => (APICommands.PreparePlayDoubleOrBonus(new PlayDoubleOrBonusRequest { id = r.gameStatus!.doubleOrBonus!.playId, keep = true }), APICommands.KIND_PLAY_DOUBLE_OR_BONUS),
            T.UpOrBonus => (APICommands.PreparePlayUpOrBonus(new PlayUpOrBonusRequest { id = r.gameStatus!.upOrBonus!.playId, keep = true }), APICommands.KIND_PLAY_UP_OR_BONUS),
            T.Retentions => (APICommands.PreparePlayRetentions(new PlayRetentionsRequest { id = r.gameStatus!.retentions!.playId, selectedRetentions = r.gameStatus.retentions.sugestedRetentions }), APICommands.KIND_PLAY_RETENTIONS),
            T.Advances => (APICommands.PreparePlayAdvances(new PlayAdvanceRequest { id = r.gameStatus!.advances!.playId, selectedAdvances = [0, 0, 0], usedAdvances = 0 }), APICommands.KIND_PLAY_ADVANCES),
            _ => (APICommands.PrepareMinigamePlay(Constants.ABORDAJE_BOT_MINIGAME_ID, new PlayMinigameRequest { payLoad = new PayLoad { turn = 0, playId = r.playId } }), APICommands.KIND_PLAY),
        };
        table.Send(step.Request, step.Kind);
        // The first sending has to succeed. Otherwise the id would not be spent and the replay
        // would prove nothing.
        Assert.Equal(200, table.Reply.StatusCode);
        table.CheckPredicates();
        // Collecting here takes only part of the prize, so a gamble is still expected and the
        // replay can fail only on its id. The other openings also allow NotExpected, since their
        // step may leave nothing to answer.
        if (trap[0] == T.DoubleOrBonus) Assert.True(s.HasDoubleOrBonus(), name + ": a quarter collected, the gamble goes on");

        // A new request with the same method, action and body, so it still carries the spent
        // playId.
        var replay = new GameRequest { Method = step.Request.Method, UrlAction = step.Request.UrlAction, RequestString = step.Request.RequestString };
        // Any one of the row's codes is accepted.
        await table.CheckRefusedAsync(replay, step.Kind, codes);
    }
}
