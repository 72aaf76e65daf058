using Brakmar.Game;
using Brakmar.Protocol;
using Brakmar.Server.Machine;
using T = Brakmar.Server.Machine.SlotMachine.TrapCodes;

namespace Brakmar.EndToEnd.Tests;

[Collection(GameCollection.Name)]
public sealed class PlayContractTests
{
    static readonly PlayerChoices Collect = new();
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
        { "boarding mode on", false, [T.BoardingMode, 0], Collect, "", "" },
        { "bottom ball game, multiplier", false, [T.BottomMinigame, 0], Collect, "", Constants.ABORDAJE_BOT_MINIGAME_ID },
        { "bottom ball game, loot", false, [T.BottomMinigame, 2], Collect with { BallIntoLoot = true }, "", Constants.ABORDAJE_BOT_MINIGAME_ID },
        { "top selection, boarding", true, [T.TopMinigame, 1], Collect with { TopSelection = 1 }, "", Constants.ABORDAJE_TOP_MINIGAME_ID },
        { "top selection, loot slot", true, [T.TopMinigame, 2], Collect with { TopSelection = 1, BallIntoLoot = true }, "", Constants.ABORDAJE_TOP_MINIGAME_ID },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public async Task Every_road_reads_the_same_on_both_sides(string name, bool top, int[]? trap, PlayerChoices choices, string status, string minigame)
    {
        var (game, table) = await PlayTable.OpenAsync();
        await using var _ = game;
        var s = table.S;

        // A loot to pay needs the mode on and some plays while it is on.
        if (choices.BallIntoLoot)
        {
            table.SendBase(top: false, trap: (T.BoardingMode, 0));
            await table.PlayOutAsync(Collect);
            for (int i = 0; i < 3; i++)
            {
                table.SendBase(top: false, trap: (T.Losing, 0));
                Assert.True(s.HasMoreLoot(), "each bottom play in the mode adds loot");
                await table.PlayOutAsync(Collect);
            }
            Assert.True(table.R.gameStatus!.boardingShipMode!.loot > 0);
        }

        table.SendBase(top, trap is null ? null : (trap[0], trap[1]));
        table.CheckPredicates();
        if (status != "*") Assert.Equal(status, s.Status);
        if (minigame != "*") Assert.Equal(minigame, table.R.minigame?.minigameId ?? "");
        if (trap is [T.Prize or T.Bonos, _]) Assert.True(s.HasPrizedLines(), name + ": a paid prize shows its line");
        if (trap is [T.Bonos, _]) Assert.True(s.HasWonBonus(), name + ": the play won bonos");
        if (trap is [T.BoardingMode or T.BottomMinigame, _]) Assert.True(s.HasBoardingShipMode(), name + ": the mode is on at the bet");

        var log = await table.PlayOutAsync(choices);
        Assert.Equal(log.MinigameCountedByClient, log.MinigamePaidByServer);
        if (choices.BallIntoLoot)
        {
            Assert.True(table.R.gameStatus!.boardingShipMode!.isLoot, name + ": " + log);
            Assert.Equal(0, s.Loot);
            // The bottom game's mode ends with its loot; a top boarding game leaves it on.
            Assert.Equal(top, s.HasBoardingShipMode());
        }

        // The table is idle again: a plain play is accepted and its reply reads as before.
        table.SendBase(top: false, trap: (T.Losing, 0));
        await table.PlayOutAsync(Collect);
    }

    [Fact]
    public async Task The_top_selection_reaches_each_of_the_three_minigames()
    {
        var (game, table) = await PlayTable.OpenAsync();
        await using var _ = game;
        var seen = new HashSet<string>();
        var choices = new[]
        {
            Collect,
            Collect with { KrakenPicks = 1, MapTouches = 2, LootFigure = 0 }, // collecting early
        };
        for (int round = 0; round < 40 && seen.Count < 3; round++)
        {
            table.SendBase(top: true, trap: (T.TopMinigame, 1 + round % 6));
            Assert.Equal(Constants.ABORDAJE_TOP_MINIGAME_ID, table.R.minigame?.minigameId);
            var log = await table.PlayOutAsync(choices[round / 3 % 2]);
            Assert.Equal(log.MinigameCountedByClient, log.MinigamePaidByServer);
            seen.UnionWith(log.Minigames.Intersect([Constants.KRAKEN_MINIGAME_ID, Constants.MAP_MINIGAME_ID, Constants.LOOT_MINIGAME_ID]));
        }
        Assert.Equal(3, seen.Count);
    }

    /// <summary>The opening, a step that spends its playId, and the spent request replayed.</summary>
    public static TheoryData<string, int[], int[]> Replays => new()
    {
        { "double-or-bonus step", [T.DoubleOrBonus, 3], [MachineErrors.WrongPlayId] },
        { "up-or-bonus collect", [T.UpOrBonus, 2], [MachineErrors.NotExpected, MachineErrors.WrongPlayId] },
        { "retentions", [T.Retentions, 0], [MachineErrors.NotExpected, MachineErrors.WrongPlayId] },
        { "advances", [T.Advances, 1], [MachineErrors.NotExpected, MachineErrors.WrongPlayId] },
        { "ball game", [T.BottomMinigame, 0], [MachineErrors.NotExpected, MachineErrors.WrongPlayId] },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public async Task A_spent_play_id_is_refused_and_the_client_shows_the_catalogue_message(string name, int[] trap, int[] codes)
    {
        var (game, table) = await PlayTable.OpenAsync();
        await using var _ = game;
        var s = table.S;
        table.SendBase(top: false, trap: (trap[0], trap[1]));
        table.CheckPredicates();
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
        Assert.Equal(200, table.Reply.StatusCode);
        table.CheckPredicates();
        if (trap[0] == T.DoubleOrBonus) Assert.True(s.HasDoubleOrBonus(), name + ": a quarter collected, the gamble goes on");

        var replay = new GameRequest { Method = step.Request.Method, UrlAction = step.Request.UrlAction, RequestString = step.Request.RequestString };
        await table.CheckRefusedAsync(replay, step.Kind, codes);
    }
}
