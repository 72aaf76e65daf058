/*
 * Sends the slot machine requests it must refuse and checks that a refusal costs nothing. The
 * table of cases names a pending state and a request; Setup brings a session to that state through
 * the trap, and the theory builds the request, hands it to Handle and compares state, wallet and
 * initial status with what stood before. Three separate facts cover the trap being switched off,
 * the lowest allowed bet, and accepted plays, which must also leave the state object they were
 * given as it was.
 */
using System.Text.Json;
using Brakmar.Protocol;
using Brakmar.Server.Machine;

namespace Brakmar.Server.Machine.Tests;

/// <summary>A refused request leaves the state and the purse exactly as they were.</summary>
public class RefusalTests
{
    /// <summary>
    /// The stake of the trap plays here and of the requests whose bet is not itself the fault. The
    /// purse of 999 in the theory is one short of it, so the two must change together.
    /// </summary>
    const long Bet = 1000;

    /// <summary>Brings a session to a known pending state through the trap.</summary>
    static Fx.Session Setup(string pending, long coins = 1_000_000, long units = 100_000)
    {
        // The seed is fixed, so each case meets the same deal on every run.
        var s = new Fx.Session(coins, units, seed: 4);
        // The trap code picks the feature that is left pending: 14 gives advances, 18 retentions,
        // 2 up, 3 double, 34 the ball game, and 35, on the top route, the minigame selection.
        // "none" sends nothing, so the session stays as new and has no last outcome.
        MachineOutcome? o = pending switch
        {
            "none" => null,
            "advances" => s.Send(MachineAction.PlayTrap, Fx.Trap(Bet, 14, 2)),
            "retentions" => s.Send(MachineAction.PlayTrap, Fx.Trap(Bet, 18, 0)),
            "up" => s.Send(MachineAction.PlayTrap, Fx.Trap(Bet, 2, 1)),
            "double" => s.Send(MachineAction.PlayTrap, Fx.Trap(Bet, 3, 1)),
            "ball" => s.Send(MachineAction.PlayTrap, Fx.Trap(Bet, 34, 1)),
            "selection" => s.Send(MachineAction.PlayTopTrap, Fx.Trap(Bet, 35, 1, top: true)),
            _ => throw new ArgumentException(pending),
        };
        // A trap play that was itself refused would leave nothing pending, and many cases would
        // then be refused for a reason other than the one they name.
        Assert.True(o is null || o.Accepted);
        return s;
    }

    /// <summary>
    /// Both strings are keys into switches: the first in Setup, the second in the theory below. A
    /// new row with an unknown name throws ArgumentException there, so it needs its arm added as
    /// well. The same request may stand under several states, since the expected code depends on
    /// what is pending: "retentions" is not expected while advances wait, and "kraken route" is not
    /// expected under either the ball game or the selection.
    /// </summary>
    public static TheoryData<string, string, int> Cases => new()
    {
        // pending state, request, expected error code
        { "none", "bet 300", MachineErrors.BetNotAllowed },
        { "none", "bet 0", MachineErrors.BadRequest },
        { "none", "lines 2", MachineErrors.BadRequest },
        { "none", "top lines 1", MachineErrors.BadRequest },
        { "none", "rich bet", MachineErrors.NotEnoughCoins },
        { "none", "top no bonos", MachineErrors.NotEnoughBonos },
        { "none", "advances", MachineErrors.NotExpected },
        { "none", "retentions", MachineErrors.NotExpected },
        { "none", "up", MachineErrors.NotExpected },
        { "none", "double", MachineErrors.NotExpected },
        { "none", "selection", MachineErrors.NotExpected },
        { "none", "ball", MachineErrors.NotExpected },
        { "none", "trap code 99", MachineErrors.BadTrap },
        { "none", "trap stops 100", MachineErrors.BadTrap },
        { "none", "top trap advances", MachineErrors.BadTrap },
        { "none", "wrong body", MachineErrors.BadRequest },
        { "advances", "play", MachineErrors.NotExpected },
        { "advances", "advances wrong id", MachineErrors.WrongPlayId },
        { "advances", "advances too many", MachineErrors.BadRequest },
        { "advances", "advances sum differs", MachineErrors.BadRequest },
        { "advances", "retentions", MachineErrors.NotExpected },
        { "retentions", "retentions all three", MachineErrors.BadRequest },
        { "retentions", "retentions wrong id", MachineErrors.WrongPlayId },
        { "retentions", "retentions value 2", MachineErrors.BadRequest },
        { "up", "double", MachineErrors.NotExpected },
        { "up", "up wrong id", MachineErrors.WrongPlayId },
        { "up", "play top", MachineErrors.NotExpected },
        { "double", "double empty id", MachineErrors.WrongPlayId },
        { "ball", "ball slot 9", MachineErrors.BadRequest },
        { "ball", "ball wrong id", MachineErrors.WrongPlayId },
        { "ball", "kraken route", MachineErrors.NotExpected },
        { "ball", "selection", MachineErrors.NotExpected },
        { "selection", "kraken route", MachineErrors.NotExpected },
        { "selection", "selection wrong id", MachineErrors.WrongPlayId },
        { "selection", "play", MachineErrors.NotExpected },
    };

    /// <summary>
    /// Each row runs on a session of its own, so no case can lean on what another left behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Refused_requests_change_nothing(string pending, string request, int code)
    {
        // Two requests are well formed and fail only on the purse: 999 coins do not cover a bottom
        // bet of 1000, and 999 units do not cover a top one. The other cases get ample funds, so
        // that a shortage cannot hide the error they look for.
        var s = Setup(pending, coins: request == "rich bet" ? 999 : 1_000_000, units: request == "top no bonos" ? 999 : 100_000);
        var g = s.LastOutcome is null ? null : Fx.Read(s.LastOutcome).gameStatus;
        // The live id goes into the requests that must fail for another reason, and the "wrong id"
        // ones alter or replace it. The bodies keep the rest valid in the same way: 2 lines of 500
        // still stake 1000, so only the line count is wrong; advances of 2, 1 and 0 do add up to
        // the 3 declared, so it is the number that is refused, while 1, 0 and 0 against a declared
        // 2 fails on the sum.
        string id = s.State.PlayId;
        (MachineAction, object, string?) req = request switch
        {
            "bet 300" => (MachineAction.Play, Fx.Bottom(300), null),
            "bet 0" => (MachineAction.Play, Fx.Bottom(0), null),
            "lines 2" => (MachineAction.Play, new PlayRequest { lines = 2, betsPerLine = 500 }, null),
            "top lines 1" => (MachineAction.PlayTop, new PlayRequest { lines = 1, betsPerLine = 1000 }, null),
            "rich bet" => (MachineAction.Play, Fx.Bottom(Bet), null),
            "top no bonos" => (MachineAction.PlayTop, Fx.Top(Bet), null),
            "play" => (MachineAction.Play, Fx.Bottom(Bet), null),
            "play top" => (MachineAction.PlayTop, Fx.Top(Bet), null),
            "advances" => (MachineAction.Advances, new PlayAdvanceRequest { id = id, selectedAdvances = [0, 0, 0] }, null),
            "advances wrong id" => (MachineAction.Advances, new PlayAdvanceRequest { id = "x" + id, selectedAdvances = [0, 0, 0] }, null),
            "advances too many" => (MachineAction.Advances, new PlayAdvanceRequest { id = id, selectedAdvances = [2, 1, 0], usedAdvances = 3 }, null),
            "advances sum differs" => (MachineAction.Advances, new PlayAdvanceRequest { id = id, selectedAdvances = [1, 0, 0], usedAdvances = 2 }, null),
            "retentions" => (MachineAction.Retentions, new PlayRetentionsRequest { id = id, selectedRetentions = [1, 0, 0] }, null),
            "retentions all three" => (MachineAction.Retentions, new PlayRetentionsRequest { id = id, selectedRetentions = [1, 1, 1] }, null),
            "retentions wrong id" => (MachineAction.Retentions, new PlayRetentionsRequest { id = "nope", selectedRetentions = [1, 0, 0] }, null),
            "retentions value 2" => (MachineAction.Retentions, new PlayRetentionsRequest { id = id, selectedRetentions = [2, 0, 0] }, null),
            "up" => (MachineAction.UpOrBonus, new PlayUpOrBonusRequest { id = id, keep = true }, null),
            "up wrong id" => (MachineAction.UpOrBonus, new PlayUpOrBonusRequest { id = id + "x", keep = true }, null),
            "double" => (MachineAction.DoubleOrBonus, new PlayDoubleOrBonusRequest { id = id, keep = true }, null),
            "double empty id" => (MachineAction.DoubleOrBonus, new PlayDoubleOrBonusRequest { id = "", keep = true }, null),
            "selection" => (MachineAction.MinigameSelection, new PlayAbordajeSelectorRequest { Payload = new AbordajePayLoad { playId = id } }, null),
            "selection wrong id" => (MachineAction.MinigameSelection, new PlayAbordajeSelectorRequest { Payload = new AbordajePayLoad { playId = "other" } }, null),
            "ball" => (MachineAction.Minigame, new PlayMinigameRequest { payLoad = new PayLoad { playId = id, turn = 0 } }, SlotMachine.BoardingBottomId),
            "ball slot 9" => (MachineAction.Minigame, new PlayMinigameRequest { payLoad = new PayLoad { playId = id, turn = 9 } }, SlotMachine.BoardingBottomId),
            "ball wrong id" => (MachineAction.Minigame, new PlayMinigameRequest { payLoad = new PayLoad { playId = "zz", turn = 0 } }, SlotMachine.BoardingBottomId),
            "kraken route" => (MachineAction.Minigame, new PlayKrakenMinigameRequest { Payload = new KrakenPayLoad { playId = id, chosen = [0] } }, SlotMachine.KrakenId),
            "trap code 99" => (MachineAction.PlayTrap, Fx.Trap(Bet, 99, 0), null),
            "trap stops 100" => (MachineAction.PlayTrap, new PlayTrapRequest { lines = 1, betsPerLine = (int)Bet, result = [1, 100, 3] }, null),
            "top trap advances" => (MachineAction.PlayTopTrap, Fx.Trap(Bet, 14, 1, top: true), null),
            "wrong body" => (MachineAction.Play, new PlayUpOrBonusRequest(), null),
            _ => throw new ArgumentException(request),
        };
        // Taken as text before the call, because a change made inside the same object would pass a
        // comparison of references.
        string before = JsonSerializer.Serialize(s.State);
        var wallet = s.Wallet;
        // Handle is called directly rather than through Send, so the outcome is examined on its
        // own and the session still holds the state from before the request.
        var o = s.Machine.Handle(s.State, s.Wallet, new MachineRequest(req.Item1, req.Item2, req.Item3), s.Rng);
        Assert.False(o.Accepted);
        Assert.Equal(code, o.ErrorCode);
        // Each code expected here must also have an entry in the table of error texts.
        Assert.True(MachineErrors.Texts.ContainsKey(code));
        Assert.Null(o.Reply);
        // Coins and bonos move only by ledger entries, so an empty ledger is what keeps the purse
        // whole.
        Assert.Empty(o.Ledger);
        // The very object comes back, not an equal copy; the next check adds that its contents are
        // untouched too.
        Assert.Same(s.State, o.State);
        Assert.Equal(before, JsonSerializer.Serialize(o.State));
        Assert.Equal(wallet, s.Wallet);
        // The pending feature is still there to be played.
        if (pending != "none")
        {
            // The initial status is what a reconnecting client would see, so it shows whether the
            // feature can still be resumed.
            var init = ProtocolJson.ReadFull<SlotPlayResult>(Fx.Machine.InitialStatus(s.State, s.Wallet).ToString()!);
            // Advances, retentions, up and double each carry the play id in their own section. The
            // ball game and the selection have no such section, so for them the chain falls
            // through to the id of the reply itself.
            Assert.Equal(s.State.PlayId, init.gameStatus!.advances?.playId ?? init.gameStatus.retentions?.playId
                ?? init.gameStatus.upOrBonus?.playId ?? init.gameStatus.doubleOrBonus?.playId ?? init.playId);
        }
    }

    [Fact]
    public void Trap_routes_refuse_while_the_trap_is_off()
    {
        // Default options leave the trap off, unlike the machine the other sessions here play on.
        var machine = new SlotMachine(new MachineOptions());
        var s = new Fx.Session(machine: machine);
        var o = s.Send(MachineAction.PlayTrap, Fx.Trap(Bet, 14, 1));
        Assert.Equal(MachineErrors.TrapDisabled, o.ErrorCode);
        // Five lines of 200 make a stake of 1000, a well-formed top request, so the switched-off
        // trap is the only ground for refusing it.
        o = s.Send(MachineAction.PlayTopTrap, new PlayTrapRequest { lines = 5, betsPerLine = 200, result = [1, 2, 3] });
        Assert.Equal(MachineErrors.TrapDisabled, o.ErrorCode);
        Assert.Equal(MachineState.New().Pending, s.State.Pending);
    }

    [Fact]
    public void Bets_below_the_lowest_allowed_rung_are_refused()
    {
        // With the lowest index at 2, a bet of 250 is refused although a default session takes it,
        // and 500 is accepted.
        var machine = new SlotMachine(new MachineOptions { MinBetIndex = 2, DefaultBetIndex = 2 });
        var s = new Fx.Session(machine: machine);
        Assert.Equal(MachineErrors.BetNotAllowed, s.Send(MachineAction.Play, Fx.Bottom(250)).ErrorCode);
        Assert.True(s.Send(MachineAction.Play, Fx.Bottom(500)).Accepted);
    }

    [Fact]
    public void Handle_never_changes_the_state_it_was_given()
    {
        var s = new Fx.Session(seed: 8);
        for (int i = 0; i < 300; i++)
        {
            // Send moves the session on to the state of the outcome, so the one handed in has to
            // be held here to be read again afterwards.
            var state = s.State;
            string before = JsonSerializer.Serialize(state);
            s.Send(MachineAction.Play, Fx.Bottom(Bet));
            Assert.Equal(before, JsonSerializer.Serialize(state));
            // A pending feature would have the next play refused as not expected and the loop
            // would stop exercising real rounds, so the session starts again from a new state.
            if (s.State.Pending != Pending.None) s.State = MachineState.New();
        }
    }
}
