/*
 * Checks that a machine state survives being stored, restored and played on. The tests write
 * states as JSON and read them back, then compare the initial status with the last reply or send a
 * further request to Handle. Others cover a new player's status, play ids, repeatable seeds, the
 * top win whose ball game stays hidden until boarding is chosen, incomplete stored states, and the
 * rule that a turn leaves the states before it unchanged.
 */
using System.Text.Json;
using Brakmar.Protocol;
using Brakmar.Server.Machine;

namespace Brakmar.Server.Machine.Tests;

public class StateTests
{
    const long Bet = 2500;

    // Trap code, mode, top → the initial status after a round trip of the state through JSON offers the same thing.
    [Theory]
    [InlineData(14, 3, false)]
    [InlineData(18, 0, false)]
    [InlineData(2, 4, false)]
    [InlineData(3, 2, true)]
    [InlineData(34, 0, false)]
    [InlineData(35, 2, true)]
    [InlineData(1, 1, false)]
    public void Initial_status_restores_the_machine_the_player_left(int code, int mode, bool top)
    {
        var s = new Fx.Session(seed: 21);
        var o = s.Send(top ? MachineAction.PlayTopTrap : MachineAction.PlayTrap, Fx.Trap(Bet, code, mode, top));
        var played = Fx.ReadAsClient(Fx.Json(o), false, out _);
        // The stored copy shares nothing with the session's state, so a field that JSON drops
        // shows up as a difference below.
        var stored = JsonSerializer.Deserialize<MachineState>(JsonSerializer.Serialize(s.State))!;
        var init = ProtocolJson.ReadFull<SlotPlayResult>(Fx.Machine.InitialStatus(stored, s.Wallet).ToString()!);
        // The top cases expect the whole bet under betsPerLine too.
        Assert.Equal(Bet, init.gameStatus!.ui!.betsPerLine);
        Assert.Equal(s.Wallet.Coins, init.credits);
        Assert.Equal(s.Wallet.BonosUnits, init.gameStatus.bonus!.total);
        var g = played.gameStatus!;
        // Null on both sides counts as equal, so these pairs also fail when the status loses a
        // feature the reply offered or offers one it did not.
        Assert.Equal(g.advances?.playId, init.gameStatus.advances?.playId);
        Assert.Equal(g.advances?.grid, init.gameStatus.advances?.grid);
        Assert.Equal(g.retentions?.playId, init.gameStatus.retentions?.playId);
        Assert.Equal(g.retentions?.sugestedRetentions, init.gameStatus.retentions?.sugestedRetentions);
        Assert.Equal(g.upOrBonus?.multiplier, init.gameStatus.upOrBonus?.multiplier);
        Assert.Equal(g.doubleOrBonus?.remaining, init.gameStatus.doubleOrBonus?.remaining);
        Assert.Equal(played.minigame?.minigameId, init.minigame?.minigameId);
        if (played.minigame is { minigameId.Length: > 0 })
        {
            Assert.Equal(played.playId, init.playId);
            // Only the bottom ball game is compared by its deal; the top win holds its own back
            // until boarding is chosen.
            if (code == 34) Assert.Equal(ProtocolJson.ReadMapped<BoardingShipSlotPlayResult>(Fx.Json(o)).minigame!.play!.turns, init.minigame!.playAbordaje!.turns);
        }
        else if (top) Assert.Null(init.grid);
        else if (g.advances is null && g.retentions is null) Assert.Equal(played.grid, init.grid);
        // The restored state plays on: the pending feature answers to its playId.
        if (g.upOrBonus is { } up)
            Assert.True(Fx.Machine.Handle(stored, s.Wallet, new MachineRequest(MachineAction.UpOrBonus, new PlayUpOrBonusRequest { id = up.playId, keep = true }), s.Rng).Accepted);
    }

    [Fact]
    public void A_new_player_gets_no_grid_and_no_bet()
    {
        var init = ProtocolJson.ReadFull<SlotPlayResult>(Fx.Machine.InitialStatus(MachineState.New(), new Wallet(5000, 250)).ToString()!);
        Assert.Null(init.grid);
        Assert.Null(init.gameStatus!.ui);
        Assert.Equal(5000, init.credits);
        Assert.Null(init.minigame);
        // The mode has one flag per bet on the ladder, even before any bet was made.
        Assert.Equal(Fx.Options.Bets.Length, init.gameStatus.boardingShipMode!.isActive!.Count);
    }

    [Fact]
    public void Play_ids_are_fresh_and_unguessable()
    {
        // Each pass takes two ids, one from the trap play and one from the answer that ends it, so
        // 1000 ids must all differ.
        var s = new Fx.Session(seed: 2);
        var ids = new HashSet<string>();
        for (int i = 0; i < 500; i++)
        {
            var r = Fx.Read(s.Send(MachineAction.PlayTrap, Fx.Trap(1000, 2, 0)));
            // Twenty-two characters of the URL-safe Base64 alphabet are what 16 bytes come to
            // without padding.
            Assert.Matches("^[A-Za-z0-9_-]{22}$", r.playId);
            // Add returns false for an id already in the set.
            Assert.True(ids.Add(r.playId!));
            var end = Fx.Read(s.Send(MachineAction.UpOrBonus, new PlayUpOrBonusRequest { id = r.playId, keep = true }));
            Assert.True(ids.Add(end.playId!));
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_plays()
    {
        // Each run builds its own session from seed 99 and keeps the full replies, play ids
        // included, so a draw from any other random source would make the two texts differ.
        string Run()
        {
            var s = new Fx.Session(seed: 99);
            var all = new List<string>();
            for (int i = 0; i < 200; i++)
            {
                all.Add(Fx.Json(s.Send(MachineAction.Play, Fx.Bottom(1000))));
                // The reset depends only on the state, so both runs do it at the same rounds.
                if (s.State.Pending != Pending.None) s.State = MachineState.New();
            }
            return string.Join("\n", all);
        }
        Assert.Equal(Run(), Run());
    }
}

public class RestoredSelectionTests
{
    // After a restart the client finds the top win waiting for its selection, without the ball game's deal: it
    // sends the boarding selection first (whose reply carries the deal and the pocket), or, an older client,
    // goes straight to the ball play, which counts as boarding. Either way the dealt game pays its pocket.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_restored_top_win_shows_the_ball_game_only_once_boarding_is_chosen(bool selectionFirst)
    {
        var s = new Fx.Session(seed: 31);
        s.Send(MachineAction.PlayTopTrap, Fx.Trap(1000, 35, 4, top: true));
        var init = ProtocolJson.ReadFull<SlotPlayResult>(Fx.Machine.InitialStatus(s.State, s.Wallet).ToString()!);
        Assert.Equal(SlotMachine.BoardingTopId, init.minigame!.minigameId);
        // A missing ball section and one without turns both count as hidden.
        Assert.Empty(init.minigame.playAbordaje?.turns ?? []);
        // The deal is copied before any further request, as the session moves on to other states
        // and the payout is worked out from these values at the end.
        int[] turns = (int[])s.State.Turns.Clone();
        int pocket = s.State.Pocket;
        long prize = s.State.MinigameBase;
        string playId = init.playId!;
        if (selectionFirst)
        {
            var o = s.Send(MachineAction.MinigameSelection, new PlayAbordajeSelectorRequest { Payload = new AbordajePayLoad { playId = playId } });
            var ball = ProtocolJson.ReadMapped<BoardingShipSlotPlayResult>(Fx.Json(o)).minigame!.play!;
            Assert.Equal(turns, ball.turns);
            Assert.Equal(pocket, ball.pocket);
            // The ball play must answer to the id in the latest reply.
            playId = ball.playId!;
        }
        // Read after the selection, so the difference below holds only what the ball play paid.
        long before = s.LedgerCoins;
        var end = s.Send(MachineAction.Minigame, new PlayMinigameRequest { payLoad = new PayLoad { playId = playId, turn = 0 } }, SlotMachine.BoardingBottomId);
        Assert.True(end.Accepted);
        Assert.Equal(MachineRules.BallSlotCoins(turns[pocket], prize, 0), s.LedgerCoins - before);
        Assert.Equal(Pending.None, s.State.Pending);
    }
}

public class StoredStateTests
{
    /// <summary>
    /// The three texts are an object with no fields, one whose fields are explicitly null, and one
    /// with only some of them. The first leaves the defaults of the class in place, while the
    /// second overwrites them with null, so Handle has to cope with both.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{"Stops":null,"Turns":null,"Loot":null,"BoardingActive":null,"PlayId":null}""")]
    [InlineData("""{"Bet":1000,"HasGrid":true,"Stops":[3,4,5],"Loot":{"1000":120},"BoardingActive":{"1000":true}}""")]
    public void State_read_back_from_storage_plays_on(string json)
    {
        var state = System.Text.Json.JsonSerializer.Deserialize<MachineState>(json)!;
        var o = Fx.Machine.Handle(state, new Wallet(10_000, 0), new MachineRequest(MachineAction.Play, Fx.Bottom(1000)), new SeededRandomSource(1));
        Assert.True(o.Accepted);
        // The status is asked of the state as it was read, not of the one the play returned.
        Assert.NotNull(Fx.Machine.InitialStatus(state, new Wallet(10_000, 0)));
    }
}

public class GivenStateTests
{
    // A turn hands back a state that shares the given one's arrays, dictionaries and audit; no later turn may change
    // them. Every state a session passed through still reads, at the end, as it read when it was handed in.
    [Theory]
    [InlineData(0, PlayPolicy.Best)]
    [InlineData(300, PlayPolicy.Modified)]
    public void No_turn_changes_a_state_it_was_given(int topPerMille, PlayPolicy policy)
    {
        var machine = new SlotMachine(new MachineOptions());
        var settings = new Simulation.SimulationSettings(0, 3, 1000, topPerMille, Simulation.GambleChoice.Random, Policy: policy);
        var rng = new SeededRandomSource(3);
        var state = MachineState.New();
        // A quarter of the range cannot run out in 4000 rounds of 1000, and leaves room for wins
        // to be added without overflow.
        var wallet = new Wallet(long.MaxValue / 4, long.MaxValue / 4);
        // The list holds the state objects themselves beside their text at the time, so a later
        // change to a shared array shows.
        var given = new List<(MachineState State, string Json)>();
        for (int round = 0; round < 4000; round++)
        {
            // Next(1000) gives 0 to 999, so 300 sends about three rounds in ten to the top game
            // and 0 sends none.
            bool top = rng.Next(1000) < topPerMille;
            var request = new MachineRequest(top ? MachineAction.PlayTop : MachineAction.Play, top ? Fx.Top(1000) : Fx.Bottom(1000));
            // One round may take several requests: each pending feature is answered according to
            // the policy until nothing is left to choose.
            while (true)
            {
                given.Add((state, Api.MachineStateJson.Write(state)));
                var o = machine.Handle(state, wallet, request, rng);
                Assert.True(o.Accepted);
                foreach (var l in o.Ledger) wallet = new Wallet(wallet.Coins + l.CoinsDelta, wallet.BonosUnits + l.BonosUnitsDelta);
                state = o.State;
                if (state.Pending == Pending.None) break;
                request = Simulation.HandlerDriver.Answer(machine, state, o.Reply!, rng, settings);
            }
        }
        // Compared only after the last round, since a shared array might be changed many turns
        // after the state was handed in.
        Assert.All(given, g => Assert.Equal(g.Json, Api.MachineStateJson.Write(g.State)));
        // The session went through what a turn changes: the mode on and off, its loot paid, audited choices.
        Assert.Contains(given, g => g.State.IsBoarding(1000));
        // Without these the test could pass on a session that never touched the loot or the audit.
        Assert.Contains(given, g => g.State.LootPaid);
        Assert.True(state.Audit.BallGames > 0);
    }
}
