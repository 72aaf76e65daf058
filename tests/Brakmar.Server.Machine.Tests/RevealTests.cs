using Brakmar.Protocol;
using Brakmar.Server.Machine;

namespace Brakmar.Server.Machine.Tests;

/// <summary>
/// The minigames' deals stay on the server: a reply carries a turn only once the client has asked to reveal it,
/// and the ball game's deal only once boarding is chosen.
/// </summary>
public class RevealTests
{
    const long Bet = 1000;

    /// <summary>A session holding the top minigame <paramref name="id"/>, just selected.</summary>
    static Fx.Session Holding(string id)
    {
        for (ulong seed = 1; seed < 200; seed++)
        {
            var s = new Fx.Session(seed: seed);
            var win = Fx.Read(s.Send(MachineAction.PlayTopTrap, Fx.Trap(Bet, 35, 4, top: true)));
            if (id == SlotMachine.BoardingTopId) return s;
            s.Send(MachineAction.MinigameSelection, new PlayMinigameSelectorRequest { Payload = new MinigameSelectorPayLoad { SelectedGame = 1, playId = win.playId } });
            if (s.State.MinigameId == id) return s;
        }
        throw new InvalidOperationException("no seed deals " + id);
    }

    /// <summary>The request of the next step, as the client sends it: reveal one more, or end once nothing is left.</summary>
    static (MachineRequest Request, bool Reveal) Next(MachineState s)
    {
        int n = s.Revealed;
        string id = s.PlayId;
        switch (s.MinigameId)
        {
            case SlotMachine.KrakenId:
            {
                bool over = n >= 6 || s.Turns[..n].Contains(0) || n >= MachineMath.KrakenMaxPicks;
                return (new(MachineAction.Minigame, new PlayKrakenMinigameRequest { Payload = new KrakenPayLoad { playId = id, chosen = new int[over ? n : n + 1], reveal = !over } }, s.MinigameId), !over);
            }
            case SlotMachine.MapId:
            {
                bool over = s.TurnTypes[..n].Any(t => t > 0);
                return (new(MachineAction.Minigame, new PlayMapMinigameRequest { Payload = new MapPayLoad { playId = id, chosen = over ? n : n + 1, reveal = !over } }, s.MinigameId), !over);
            }
            default:
            {
                bool over = n == MachineMath.LootFigures;
                return (new(MachineAction.Minigame, new PlayLootMinigameRequest { Payload = new LootPayLoad { playId = id, turn = over ? n - 1 : n, reveal = !over } }, s.MinigameId), !over);
            }
        }
    }

    /// <summary>The same state with the deal changed wherever the client has not been shown it (from turn
    /// <paramref name="from"/> on): the figures shuffled among themselves, the Loot's drawn anew.</summary>
    static MachineState Disguised(MachineState s, int from)
    {
        var d = s.Clone();
        int n = d.Turns.Length - from;
        if (n < 1) return d;
        if (d.MinigameId == SlotMachine.LootId)
            for (int i = from; i < d.Turns.Length; i++) d.Turns[i] = d.Turns[i] == 700 ? 3000 : 700;
        else
        {
            // Turn the unseen part round by one place: the same prizes, elsewhere (the Map's stop moves with them).
            var t = d.Turns[from..];
            var k = d.TurnTypes.Length > 0 ? d.TurnTypes[from..] : [];
            for (int i = 0; i < n; i++)
            {
                d.Turns[from + i] = t[(i + 1) % n];
                if (k.Length > 0) d.TurnTypes[from + i] = k[(i + 1) % n];
            }
        }
        return d;
    }

    static string Reply(MachineState s, Wallet w, MachineRequest r, ulong seed)
    {
        var o = Fx.Machine.Handle(s, w, r, new SeededRandomSource(seed));
        Assert.True(o.Accepted, $"refused with {o.ErrorCode}");
        return Fx.Json(o);
    }

    [Theory]
    [InlineData(SlotMachine.KrakenId)]
    [InlineData(SlotMachine.MapId)]
    [InlineData(SlotMachine.LootId)]
    public void No_reply_before_a_choice_carries_a_turn_not_yet_revealed(string id)
    {
        var s = Holding(id);
        for (int step = 0; step < 12; step++)
        {
            // What the client holds while it chooses: the initial status as well as the last reply.
            int hiddenFrom = s.State.Revealed;
            if (id == SlotMachine.MapId && s.State.TurnTypes[..s.State.Revealed].Any(t => t > 0)) hiddenFrom = s.State.Turns.Length;
            Assert.Equal(Fx.Machine.InitialStatus(s.State, s.Wallet).ToString(), Fx.Machine.InitialStatus(Disguised(s.State, hiddenFrom), s.Wallet).ToString());
            var (request, reveal) = Next(s.State);
            if (!reveal) break;
            // The reply to a reveal is the same whatever lies beyond the turn it reveals; the Map's stop leaves no
            // choice, so it comes with the prizes that were missed.
            bool stopNext = id == SlotMachine.MapId && s.State.TurnTypes[s.State.Revealed] > 0;
            if (!stopNext) Assert.Equal(Reply(s.State, s.Wallet, request, 7), Reply(Disguised(s.State, s.State.Revealed + 1), s.Wallet, request, 7));
            var o = s.Send(request.Action, request.Body, request.MinigameId);
            var shown = id switch
            {
                SlotMachine.KrakenId => ProtocolJson.ReadMapped<KrakenSlotPlayResult>(Fx.Json(o)).minigame!.play!.turns!.Select(t => t.chosen).ToArray(),
                SlotMachine.MapId => ProtocolJson.ReadMapped<MapSlotPlayResult>(Fx.Json(o)).minigame!.play!.turns!.Select(t => t.value).ToArray(),
                _ => ProtocolJson.ReadMapped<LootSlotPlayResult>(Fx.Json(o)).minigame!.play!.turns!.Select(t => t.chosen).ToArray(),
            };
            // The turns revealed so far, in order (the Map's stop brings the missed prizes with it).
            bool stopShown = id == SlotMachine.MapId && s.State.TurnTypes[..s.State.Revealed].Any(t => t > 0);
            Assert.Equal(s.State.Turns[..(stopShown ? s.State.Turns.Length : s.State.Revealed)], shown);
        }
        Assert.Equal(Pending.Minigame, s.State.Pending);
    }

    [Fact]
    public void The_top_win_and_the_minigames_choice_carry_nothing_of_the_ball_game()
    {
        var s = Holding(SlotMachine.BoardingTopId);
        var d = s.State.Clone();
        d.Turns = d.Turns.Reverse().ToArray();
        d.Pocket = (d.Pocket + 2) % MachineMath.BallSlots;
        Assert.Equal(Fx.Machine.InitialStatus(s.State, s.Wallet).ToString(), Fx.Machine.InitialStatus(d, s.Wallet).ToString());
        var minigames = new MachineRequest(MachineAction.MinigameSelection, new PlayMinigameSelectorRequest { Payload = new MinigameSelectorPayLoad { SelectedGame = 1, playId = s.State.PlayId } });
        Assert.Equal(Reply(s.State, s.Wallet, minigames, 3), Reply(d, s.Wallet, minigames, 3));
        // Boarding, once chosen, shows the deal and where the ball falls.
        var boarding = new MachineRequest(MachineAction.MinigameSelection, new PlayAbordajeSelectorRequest { Payload = new AbordajePayLoad { playId = s.State.PlayId } });
        var ball = ProtocolJson.ReadMapped<BoardingShipSlotPlayResult>(Reply(s.State, s.Wallet, boarding, 3)).minigame!.play!;
        Assert.Equal(s.State.Turns, ball.turns);
        Assert.Equal(s.State.Pocket, ball.pocket);
    }

    // Minigame, steps taken first, request → refused as malformed: a reveal out of its turn, an end that does not
    // count what was revealed, a figure taken that has run off.
    [Theory]
    [InlineData(SlotMachine.KrakenId, 0, "reveal", 2)]
    [InlineData(SlotMachine.KrakenId, 0, "end", 1)]
    [InlineData(SlotMachine.KrakenId, 2, "end", 1)]
    [InlineData(SlotMachine.MapId, 0, "reveal", 0)]
    [InlineData(SlotMachine.MapId, 1, "reveal", 3)]
    [InlineData(SlotMachine.MapId, 1, "end", 2)]
    [InlineData(SlotMachine.LootId, 0, "end", 0)]
    [InlineData(SlotMachine.LootId, 0, "reveal", 1)]
    [InlineData(SlotMachine.LootId, 2, "end", 0)]
    [InlineData(SlotMachine.LootId, 2, "reveal", 1)]
    public void Out_of_turn_steps_are_refused(string id, int steps, string kind, int count)
    {
        var s = Holding(id);
        for (int i = 0; i < steps; i++)
        {
            var (request, _) = Next(s.State);
            Assert.True(s.Send(request.Action, request.Body, request.MinigameId).Accepted);
        }
        bool reveal = kind == "reveal";
        string playId = s.State.PlayId;
        object body = id switch
        {
            SlotMachine.KrakenId => new PlayKrakenMinigameRequest { Payload = new KrakenPayLoad { playId = playId, chosen = new int[count], reveal = reveal } },
            SlotMachine.MapId => new PlayMapMinigameRequest { Payload = new MapPayLoad { playId = playId, chosen = count, reveal = reveal } },
            _ => new PlayLootMinigameRequest { Payload = new LootPayLoad { playId = playId, turn = count, reveal = reveal } },
        };
        var o = s.Send(MachineAction.Minigame, body, id);
        Assert.False(o.Accepted);
        Assert.Equal(MachineErrors.BadRequest, o.ErrorCode);
    }

    [Fact]
    public void A_kraken_cannot_be_revealed_past_its_skull_or_its_third_prize()
    {
        for (ulong seed = 1; seed < 40; seed++)
        {
            var s = new Fx.Session(seed: seed);
            var win = Fx.Read(s.Send(MachineAction.PlayTopTrap, Fx.Trap(Bet, 35, 4, top: true)));
            s.Send(MachineAction.MinigameSelection, new PlayMinigameSelectorRequest { Payload = new MinigameSelectorPayLoad { SelectedGame = 1, playId = win.playId } });
            if (s.State.MinigameId != SlotMachine.KrakenId) continue;
            while (Next(s.State) is ({ } r, true)) Assert.True(s.Send(r.Action, r.Body, r.MinigameId).Accepted);
            int n = s.State.Revealed;
            Assert.True(n == 3 || s.State.Turns[n - 1] == 0);
            var more = s.Send(MachineAction.Minigame, new PlayKrakenMinigameRequest { Payload = new KrakenPayLoad { playId = s.State.PlayId, chosen = new int[n + 1], reveal = true } }, SlotMachine.KrakenId);
            Assert.Equal(MachineErrors.BadRequest, more.ErrorCode);
        }
    }
}
