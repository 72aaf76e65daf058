/*
 * Plays whole rounds against a SlotMachine and sums what they stake and win. Run picks a bottom or
 * top play, sends it to Handle, books the ledger into the wallet and carries the returned state
 * forward; while that state is pending, Answer turns it and the last reply into the next request.
 * One seeded source feeds both the machine and the player's choices, so the order of draws decides
 * the whole run. Besides the money it counts requests, finished minigames, plays in boarding mode
 * and the moment the audit first raised an alert.
 */
using Brakmar.Protocol;
using Brakmar.Server.Machine;

namespace Brakmar.Server.Simulation;

/// <summary>
/// Plays rounds through <see cref="SlotMachine.Handle"/> itself, replies and all, answering as the simulated
/// player does. Slower than <see cref="Simulator"/>; it measures the handler's speed and checks that the
/// handler pays what the rules say and that its choice audit sees a modified client.
/// </summary>
public static class HandlerDriver
{
    /// <summary>
    /// Cycles holds only full sessions, while Won and Staked cover every round. MinigamesAtFlag is
    /// -1 when no alert came.
    /// </summary>
    public sealed record Result(long Rounds, long Requests, double Won, double Staked, List<(double Won, double Staked)> Cycles,
        double Seconds, bool Flagged, long MinigamesAtFlag, long BottomPlays = 0, long ModePlays = 0);

    public static Result Run(SlotMachine machine, long rounds, ulong seed, SimulationSettings s)
    {
        var rng = new SeededRandomSource(seed);
        var state = MachineState.New();
        long bet = s.Bet;
        // Coins to spare; bonos only what the rounds win when every bono is spent.
        var wallet = new Wallet(long.MaxValue / 4, s.TopPerMille < 0 ? 0 : long.MaxValue / 4);
        double unit = machine.Math.UnitValue;
        double won = 0, staked = 0, cycleWon = 0, cycleStaked = 0;
        long requests = 0, cycleRounds = 0, minigames = 0, flaggedAt = -1, bottomPlays = 0, modePlays = 0;
        var cycles = new List<(double, double)>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (long i = 0; i < rounds; i++)
        {
            // A negative TopPerMille means a top play whenever the bonos cover the bet, and draws
            // nothing; otherwise each round draws once and plays top with that chance in a
            // thousand.
            bool top = s.TopPerMille < 0 ? wallet.BonosUnits >= bet : rng.Next(1000) < s.TopPerMille;
            // Both requests stake the same bet: 1,000 goes as one line of 1,000 on the bottom or
            // five lines of 200 on the top. The division is exact because ladder bets are
            // multiples of 250.
            object body = top ? new PlayRequest { lines = 5, betsPerLine = (int)(bet / 5) } : new PlayRequest { lines = 1, betsPerLine = (int)bet };
            var request = new MachineRequest(top ? MachineAction.PlayTop : MachineAction.Play, body);
            double roundStake = 0, roundWon = 0;
            // One pass per request: the play first, then an answer for as long as the machine
            // waits for one.
            for (int step = 0; ; step++)
            {
                var o = machine.Handle(state, wallet, request, rng);
                requests++;
                if (!o.Accepted) throw new InvalidOperationException($"the handler refused its own offer ({o.ErrorCode}) at round {i}");
                // Minigames counted as games played to their end (a game takes a request per reveal).
                bool ended = request.Action == MachineAction.Minigame && o.State.Pending == Pending.None;
                // Must come before the increment below: an alert raised during the fifth minigame,
                // with four finished, is recorded as 5. Later alerts don't overwrite it.
                if (o.Alert is not null && flaggedAt < 0) flaggedAt = minigames + 1;
                if (ended) minigames++;
                foreach (var l in o.Ledger)
                {
                    // Coins for coins when every bono is spent; with bonos to spare, bonos count at their worth.
                    double v = l.CoinsDelta + (s.TopPerMille < 0 ? 0 : l.BonosUnitsDelta * unit);
                    // Negative entries are stakes and are added as positive amounts: -1,000 raises
                    // the stake by 1,000, and a later +400 raises the winnings by 400.
                    if (v < 0) roundStake -= v;
                    else roundWon += v;
                    // Both purses move whatever the valuation above, since the bonos decide
                    // whether the next round can be a top play.
                    wallet = new Wallet(wallet.Coins + l.CoinsDelta, wallet.BonosUnits + l.BonosUnitsDelta);
                }
                state = o.State;
                // Only the first request of a round is the play itself, so answers aren't counted
                // as plays. The mode is read from the state after that play.
                if (step == 0 && !top)
                {
                    bottomPlays++;
                    if (state.IsBoarding(bet)) modePlays++;
                }
                if (state.Pending == Pending.None) break;
                request = Answer(machine, state, o.Reply!, rng, s);
                // Guards against a machine and a policy that keep answering each other without
                // settling the round.
                if (step > 1000) throw new InvalidOperationException("the machine never settled");
            }
            won += roundWon;
            staked += roundStake;
            cycleWon += roundWon;
            cycleStaked += roundStake;
            // Closes a session after SessionRounds rounds. Of 1,000 rounds in sessions of 300,
            // three sessions are kept and the last 100 rounds count only in the totals.
            if (++cycleRounds == s.SessionRounds)
            {
                cycles.Add((cycleWon, cycleStaked));
                cycleWon = cycleStaked = 0;
                cycleRounds = 0;
            }
        }
        return new Result(rounds, requests, won, staked, cycles, sw.Elapsed.TotalSeconds, state.Audit.Flagged, flaggedAt, bottomPlays, modePlays);
    }

    /// <summary>The answer of the policy to whatever the machine waits for. Minigames are answered from the reply
    /// alone, as a client sees them.</summary>
    public static MachineRequest Answer(SlotMachine machine, MachineState s, object reply, IRandomSource rng, SimulationSettings settings)
    {
        // Under the random choice this draws on every call, even when no gamble is pending, so
        // moving it into the gamble cases would change what a seed plays.
        bool keep = settings.Gamble switch { GambleChoice.Keep => true, GambleChoice.Risk => false, _ => rng.Next(2) == 0 };
        var policy = settings.Policy;
        switch (s.Pending)
        {
            case Pending.Advances:
                // Plays the sequence the state proposes, with its sum as the number of advances
                // used. The array is cloned so that the request doesn't share the state's own.
                return new(MachineAction.Advances, new PlayAdvanceRequest { id = s.PlayId, selectedAdvances = (int[])s.AdvancesSequence.Clone(), usedAdvances = s.AdvancesSequence.Sum() });
            case Pending.Retentions:
                return new(MachineAction.Retentions, new PlayRetentionsRequest { id = s.PlayId, selectedRetentions = (int[])s.SuggestedHolds.Clone() });
            case Pending.UpOrBonus:
                return new(MachineAction.UpOrBonus, new PlayUpOrBonusRequest { id = s.PlayId, keep = keep });
            case Pending.DoubleOrBonus:
                return new(MachineAction.DoubleOrBonus, new PlayDoubleOrBonusRequest { id = s.PlayId, keep = keep });
        }
        // The reply goes through JSON so that minigames are answered from what a client would
        // receive, not from server objects. A reply that already is a JsonNode is written as it
        // stands.
        string json = reply is System.Text.Json.Nodes.JsonNode node ? node.ToJsonString() : ProtocolJson.Write(reply);
        // The ball game won on the bottom comes in a play reply, the rest in minigame steps: both read as this.
        var step = ProtocolJson.ReadFull<MinigameTestResult>(json);
        string playId = System.Text.Json.Nodes.JsonNode.Parse(json)!["playId"]?.GetValue<string>() ?? "";
        long bet = s.Bet;
        switch (step.minigame?.minigameId)
        {
            // Matches only while the choice between boarding and the minigames is open; afterwards
            // the same id falls to the ball game in the default case.
            case SlotMachine.BoardingTopId when s.AwaitingSelection:
            {
                long prize = ProtocolJson.ReadMapped<BoardingShipSlotPlayResult>(json).minigame!.play!.initialPrize;
                // The cautious player tosses a coin; the others compare by the prize in bets, so a
                // prize of 5,000 on a bet of 1,000 is judged as 5.
                bool boarding = policy == PlayPolicy.Cautious ? rng.Next(2) == 0 : MachineMath.PreferBoarding(prize / (double)bet, machine.Math.UnitValue);
                return boarding
                    ? new(MachineAction.MinigameSelection, new PlayAbordajeSelectorRequest { Payload = new AbordajePayLoad { playId = playId } })
                    : new(MachineAction.MinigameSelection, new PlayMinigameSelectorRequest { Payload = new MinigameSelectorPayLoad { SelectedGame = 1, playId = playId } });
            }
            case SlotMachine.KrakenId:
            {
                var k = ProtocolJson.ReadMapped<KrakenSlotPlayResult>(json).minigame!.play!.turns ?? [];
                // The game is over at the pick limit or once a turn shows 0. Until then the
                // request is one longer than the turns seen: after two turns it sends three
                // entries with reveal on, and when over it sends two with reveal off.
                bool over = k.Length >= MachineMath.KrakenMaxPicks || k.Any(t => t.chosen == 0);
                return new(MachineAction.Minigame, new PlayKrakenMinigameRequest
                {
                    Payload = new KrakenPayLoad { playId = playId, chosen = new int[over ? k.Length : k.Length + 1], reveal = !over },
                }, SlotMachine.KrakenId);
            }
            case SlotMachine.MapId:
            {
                var m = ProtocolJson.ReadMapped<MapSlotPlayResult>(json).minigame!.play!.turns ?? [];
                bool over = m.Any(t => t.type > 0);
                // Positions count from one. If the third turn is the first with a type above 0, it
                // sends 3 without reveal; if three turns show none, it sends 4 with reveal.
                int touched = over ? Array.FindIndex(m, t => t.type > 0) + 1 : m.Length;
                return new(MachineAction.Minigame, new PlayMapMinigameRequest
                {
                    Payload = new MapPayLoad { playId = playId, chosen = over ? touched : touched + 1, reveal = !over },
                }, SlotMachine.MapId);
            }
            case SlotMachine.LootId:
            {
                var l = ProtocolJson.ReadMapped<LootSlotPlayResult>(json).minigame!.play!.turns ?? [];
                int k = l.Length - 1;
                // k is the index of the last figure shown, -1 before the first, which can't be
                // taken. The last figure must be taken; before it, the cautious player goes on and
                // the others take a figure that reaches its threshold times the base. Taking sends
                // k without reveal, going on sends k + 1 with it.
                bool take = k >= 0 && (k == MachineMath.LootFigures - 1
                    || policy != PlayPolicy.Cautious && l[k].chosen >= MachineMath.LootContinue[k] * s.MinigameBase);
                return new(MachineAction.Minigame, new PlayLootMinigameRequest
                {
                    Payload = new LootPayLoad { playId = playId, turn = take ? k : k + 1, reveal = !take },
                }, SlotMachine.LootId);
            }
            default:
            {
                // Takes the ball game of either reel set. Policies other than Modified report the
                // pocket the reply names.
                var detail = ProtocolJson.ReadMapped<BoardingShipSlotPlayResult>(json);
                var ball = detail.minigame!.play!;
                var turns = ball.turns ?? [];
                int slot = ball.pocket;
                if (policy == PlayPolicy.Modified)
                {
                    // A modified client reports the slot it likes best; the ball still falls where it was decided.
                    long loot = detail.gameStatus?.boardingShipMode?.loot ?? 0;
                    // Starts from the real pocket and moves only to a strictly better slot, so on
                    // a tie the earlier candidate stays.
                    for (int i = 0; i < turns.Length; i++)
                        if (MachineRules.BallSlotCoins(turns[i], ball.initialPrize, loot) > MachineRules.BallSlotCoins(turns[slot], ball.initialPrize, loot)) slot = i;
                }
                return new(MachineAction.Minigame, new PlayMinigameRequest { payLoad = new PayLoad { playId = playId, turn = slot } }, SlotMachine.BoardingBottomId);
            }
        }
    }
}
