/*
 * Runs the minigame phase of a turn, from the choice at the top selection to the payout. Selection
 * either keeps the ball game already dealt or replaces it with a randomly drawn Kraken, Map or
 * Loot deal; Minigame then takes the player's steps, each either revealing one more turn or
 * settling the prize. All of it works on the shared state S, where Turns holds the deal, Revealed
 * counts the turns shown and PlayId must be quoted by the next request. MinigameNode turns that
 * state into the reply, so state has to be updated before it is called. Both entry points return 0
 * on success or a MachineErrors code, and check a request before changing S.
 */
using System.Text.Json.Nodes;
using Brakmar.Protocol;

namespace Brakmar.Server.Machine;

public sealed partial class SlotMachine
{
    private sealed partial class Turn
    {
        int Selection(object body)
        {
            string? playId;
            bool boarding;
            switch (body)
            {
                case PlayAbordajeSelectorRequest a:
                    playId = a.Payload?.playId;
                    boarding = true;
                    break;
                case PlayMinigameSelectorRequest g:
                    // A missing payload leaves a null id here without throwing; the next check
                    // then refuses it.
                    playId = g.Payload?.playId;
                    if (g.Payload is null || g.Payload.SelectedGame < 0) return MachineErrors.BadRequest;
                    // Only 0 keeps boarding. Any positive number leads to the same random draw
                    // below, so 1 and 2 do not pick different games.
                    boarding = g.Payload.SelectedGame == 0;
                    break;
                default:
                    return MachineErrors.BadRequest;
            }
            if (S.Pending != Pending.Minigame || !S.AwaitingSelection) return MachineErrors.NotExpected;
            // An empty id is refused on its own, so it cannot pass by matching an empty id in the
            // state.
            if (string.IsNullOrEmpty(playId) || playId != S.PlayId) return MachineErrors.WrongPlayId;
            if (boarding) AuditSelection();
            S.AwaitingSelection = false;
            // The id changes with each accepted step, so a repeated selection request no longer
            // matches.
            S.PlayId = NewPlayId(Rng);
            S.Revealed = 0;
            if (!boarding)
            {
                // Each of the three games has an equal chance. The draw overwrites the ball game's
                // id and slots but keeps MinigameBase, which the new deal is scaled from; choosing
                // boarding skips this and leaves the dealt slots and pocket in place.
                switch (Rng.Next(3))
                {
                    case 0:
                        S.MinigameId = KrakenId;
                        S.Turns = new int[MachineMath.KrakenFactors.Length + 1];
                        MachineRules.DealKraken(Rng, S.MinigameBase, S.Turns);
                        break;
                    case 1:
                        S.MinigameId = MapId;
                        S.Turns = new int[MachineMath.MapFactors.Length + 1];
                        // Runs parallel to Turns: MinigameNode reads both with the same index, so
                        // the lengths must agree.
                        S.TurnTypes = new int[S.Turns.Length];
                        MachineRules.DealMap(Rng, S.MinigameBase, S.Turns, S.TurnTypes);
                        break;
                    default:
                        S.MinigameId = LootId;
                        S.Turns = new int[MachineMath.LootFigures];
                        MachineRules.DealLoot(Rng, S.MinigameBase, S.Turns);
                        break;
                }
            }
            _shape = ReplyShape.MinigameStep;
            _minigame = MinigameNode();
            return 0;
        }

        int Minigame(object body, string? routeId)
        {
            if (S.Pending != Pending.Minigame) return MachineErrors.NotExpected;
            bool ball = S.MinigameId is BoardingBottomId or BoardingTopId;
            // A ball play while the top selection waits counts as choosing boarding; its slots are dealt.
            if (S.AwaitingSelection && !(ball && routeId == BoardingBottomId)) return MachineErrors.NotExpected;
            // Both ball games are played through the bottom boarding route, even when the state
            // holds the top id; the other games use their own id as the route.
            string expectedRoute = ball ? BoardingBottomId : S.MinigameId;
            if (routeId != expectedRoute) return MachineErrors.NotExpected;
            long bet = S.Bet;
            long coins = 0, units = 0;
            // Taken now because the state is cleared before the end. Every game except the bottom
            // boarding counts as a top one.
            bool wasTop = S.MinigameId != BoardingBottomId;
            switch (S.MinigameId)
            {
                case BoardingBottomId or BoardingTopId:
                {
                    if (body is not PlayMinigameRequest { payLoad: { } p }) return MachineErrors.BadRequest;
                    if (p.playId != S.PlayId || string.IsNullOrEmpty(p.playId)) return MachineErrors.WrongPlayId;
                    // The reported slot does not decide the prize, but the audit looks it up among
                    // the slots, so it must lie in range.
                    if (p.turn < 0 || p.turn >= S.Turns.Length) return MachineErrors.BadRequest;
                    if (S.AwaitingSelection) AuditSelection();
                    // The ball falls where the server decided; the slot the client reports is only audited.
                    AuditBall(p.turn, bet);
                    // A positive slot is a factor of the base: slot 3 with a base of 200 pays 600.
                    // Zero or less marks the loot slot, which pays the loot saved for this bet.
                    int value = S.Turns[S.Pocket];
                    if (value > 0) coins = value * S.MinigameBase;
                    else
                    {
                        // Read the loot before it is reset to 0 on the next line, or the prize
                        // would be lost.
                        coins = S.LootAt(bet);
                        SetLoot(MachineState.BetKey(bet), 0);
                        S.LootPaid = true;
                        // The bottom game's boarding ends with its loot.
                        if (S.MinigameId == BoardingBottomId) SetBoarding(MachineState.BetKey(bet), false);
                    }
                    break;
                }
                case KrakenId:
                {
                    if (body is not PlayKrakenMinigameRequest { Payload: { } p }) return MachineErrors.BadRequest;
                    if (p.playId != S.PlayId || string.IsNullOrEmpty(p.playId)) return MachineErrors.WrongPlayId;
                    int picks = p.chosen?.Length ?? 0;
                    int prizes = 0;
                    bool skull = false;
                    // Counts what has been shown: a 0 is the skull, anything else a prize. With
                    // 40, 0 revealed, prizes is 1 and skull is true, so another reveal is refused
                    // and only settling remains.
                    for (int i = 0; i < S.Revealed; i++)
                        if (S.Turns[i] == 0) skull = true;
                        else prizes++;
                    if (p.reveal)
                    {
                        // A reveal must list one pick more than the turns already shown. Only the
                        // number of picks matters: the next turn comes from the deal's order, not
                        // from the positions chosen.
                        if (picks != S.Revealed + 1 || skull || prizes >= MachineMath.KrakenMaxPicks || S.Revealed >= S.Turns.Length)
                            return MachineErrors.BadRequest;
                        return Reveal();
                    }
                    if (picks != S.Revealed) return MachineErrors.BadRequest;
                    // Audited only without a skull, since after one the player has no choice but
                    // to end. A null result fails the pattern and records nothing.
                    if (!skull && ChoiceAudit.Kraken(S.Turns, S.Revealed) is var (x, mean)) AuditHidden(x, mean);
                    (coins, units) = Rules.SettleKraken(Rng, S.Turns, S.Revealed, bet);
                    break;
                }
                case MapId:
                {
                    if (body is not PlayMapMinigameRequest { Payload: { } p }) return MachineErrors.BadRequest;
                    if (p.playId != S.PlayId || string.IsNullOrEmpty(p.playId)) return MachineErrors.WrongPlayId;
                    // Index of the last turn with a type above 0, or -1 when there is none.
                    int stop = Array.FindLastIndex(S.TurnTypes, k => k > 0);
                    if (p.reveal)
                    {
                        // Here chosen is the count after the reveal. With the stop at index 3,
                        // reveals pass while Revealed is 0 to 3; at 4 the stop has been shown and
                        // only settling is left.
                        if (p.chosen != S.Revealed + 1 || S.Revealed > stop || S.Revealed >= S.Turns.Length) return MachineErrors.BadRequest;
                        return Reveal();
                    }
                    if (p.chosen != S.Revealed) return MachineErrors.BadRequest;
                    coins = MachineRules.SettleMap(S.Turns, S.TurnTypes, S.Revealed);
                    if (ChoiceAudit.Map(S.TurnTypes, S.Revealed) is var (x, mean)) AuditHidden(x, mean);
                    break;
                }
                case LootId:
                {
                    if (body is not PlayLootMinigameRequest { Payload: { } p }) return MachineErrors.BadRequest;
                    if (p.playId != S.PlayId || string.IsNullOrEmpty(p.playId)) return MachineErrors.WrongPlayId;
                    if (p.reveal)
                    {
                        // Turn is a zero-based index: after three reveals, turn 3 asks for the
                        // next figure and turn 2 takes the one on show.
                        if (p.turn != S.Revealed || S.Revealed >= S.Turns.Length) return MachineErrors.BadRequest;
                        return Reveal();
                    }
                    // Only the figure on show can be taken: the ones that ran off are gone.
                    if (S.Revealed < 1 || p.turn != S.Revealed - 1) return MachineErrors.BadRequest;
                    coins = S.Turns[p.turn];
                    if (ChoiceAudit.Loot(S.Turns, p.turn, S.MinigameBase) is var (x, mean)) AuditHidden(x, mean);
                    break;
                }
                default:
                    return MachineErrors.NotExpected;
            }
            // The id is still needed for this entry, so the pending state is cleared only at the
            // end. Units stay 0 except for the Kraken.
            Move(S.MinigameId + " prize", coins, units);
            _bonosWon += units;
            _minigamePrize = coins;
            _accumulated = coins;
            // With a bet of 50, a prize of 5000 counts and 4999 does not.
            _jackpot = coins >= 100 * bet;
            _finished = true;
            _shape = ReplyShape.MinigameEnd;
            S.Top = wasTop;
            S.HasGrid = false;
            S.ClearPending();
            return 0;
        }

        /// <summary>Shows the client the next turn of the deal, and only that.</summary>
        int Reveal()
        {
            // Count and id must both change before the node is built, because it shows Revealed
            // turns and carries the id the next request has to quote.
            S.Revealed++;
            S.PlayId = NewPlayId(Rng);
            _shape = ReplyShape.MinigameStep;
            _minigame = MinigameNode();
            return 0;
        }

        /// <summary>
        /// Compares the slot the client reported with the deal. Must run before the prize is
        /// settled, since a loot prize sets to 0 the loot that the ranking reads here.
        /// </summary>
        void AuditBall(int reported, long bet)
        {
            var a = Audit;
            a.BallGames++;
            if (reported != S.Pocket) a.BallOffPocket++;
            long loot = S.LootAt(bet);
            Observe(ChoiceKind.BallRank, ChoiceAudit.BallRank(S.Turns, reported, S.MinigameBase, loot), 0.5);
            // Uses the same test as the payout, zero or less, and stops here when the deal has no
            // such slot.
            int lootSlot = Array.FindIndex(S.Turns, v => v <= 0);
            if (lootSlot < 0) return;
            a.BallLootDealt++;
            if (reported == lootSlot) a.BallLootReported++;
            // Scores 0 for naming the loot slot and 1 otherwise. A blind pick among N slots hits
            // it once in N, so the expected mean is 1 - 1/N: 0.9 for ten slots.
            Observe(ChoiceKind.BallLoot, reported == lootSlot ? 0 : 1, 1 - 1.0 / S.Turns.Length);
        }

        // Boarding chosen at the top selection: how good the ball game it chose was, which the client could not see.
        void AuditSelection() =>
            AuditHidden(ChoiceAudit.BallRank(S.Turns, S.Pocket, S.MinigameBase, S.LootAt(S.Bet)), 0.5);

        void AuditHidden(double x, double mean)
        {
            Audit.HiddenChoices++;
            Observe(ChoiceKind.Hidden, x, mean);
        }

        void Observe(ChoiceKind kind, double x, double mean)
        {
            // An observation that raises nothing leaves an earlier alert of the turn standing; a
            // later one that does replaces it.
            if (Audit.Observe(kind, x, mean)) Alert = ChoiceAlert.From(S.Audit);
        }

        /// <summary>The minigame record: its id and what the client may see of its deal. The ball game carries its
        /// slots and the pocket the ball falls into, but not while the top selection waits (boarding is a choice); the
        /// Kraken, Map and Loot carry only the turns revealed so far, and the Kraken its paytable, the Map its total.</summary>
        JsonObject MinigameNode()
        {
            var prize = new MinigamePrize
            {
                type = 1,
                minigameId = S.MinigameId,
                minigameType = S.MinigameId switch { KrakenId => 2, MapId => 3, LootId => 4, _ => 1 },
                lineNumber = 0,
                sequence = S.WinSequence,
            };
            var node = Replies.Node(prize);
            // Caps the count so the slices below stay inside the deal. The Kraken's paytable is
            // sorted, so it lists the prizes without telling where they lie.
            int shown = System.Math.Min(S.Revealed, S.Turns.Length);
            MiniGamePlayResult play = S.MinigameId switch
            {
                KrakenId => new KrakenMinigame
                {
                    turns = S.Turns[..shown].Select(v => new KrakenTurn { chosen = v, symbol = v == 0 ? 0 : 1 }).ToArray(),
                    paytable = S.Turns.Where(v => v != 0).Order().ToArray(),
                },
                MapId => new MapMinigame
                {
                    // Once the stop is revealed nothing is left to choose: the missed prizes come with it.
                    turns = S.Turns[..(MapStopRevealed() ? S.Turns.Length : shown)].Select((v, i) => new MapTurn { value = v, type = S.TurnTypes[i] }).ToArray(),
                    maxPrize = Replies.Int32(S.Turns.Where((_, i) => S.TurnTypes[i] == 0).Sum(v => (long)v)),
                },
                LootId => new LootMinigame { turns = S.Turns[..shown].Select(v => new LootTurn { chosen = v }).ToArray() },
                _ when S.AwaitingSelection => new BoardingShip { turns = [], initialPrize = Replies.Int32(S.MinigameBase), initialBonusPrize = 0, pocket = 0 },
                _ => new BoardingShip { turns = S.Turns, initialPrize = Replies.Int32(S.MinigameBase), initialBonusPrize = 0, pocket = S.Pocket },
            };
            // These shared fields must be set before the play is serialized below, as later
            // changes would not reach the node.
            play.playId = S.PlayId;
            play.accumulated = new SlotPrize { credits = 0, spins = 0 };
            play.jackpot = false;
            play.gameStatus = new GameStatus { bonus = Bonus() };
            var playNode = Replies.Node(play);
            node["play"] = playNode;
            string? slot = S.MinigameId switch
            {
                KrakenId => "playKraken",
                MapId => "playMap",
                LootId => "playLoot",
                BoardingBottomId or BoardingTopId => "playAbordaje",
                _ => null,
            };
            // A JSON node can have only one parent, so the second property needs a clone; adding
            // the same node twice would throw.
            if (slot is not null && S.Turns.Length > 0) node[slot] = playNode.DeepClone();
            return node;
        }

        bool MapStopRevealed()
        {
            int stop = Array.FindLastIndex(S.TurnTypes, k => k > 0);
            // Revealed is a count and stop an index, so a stop at index 3 is shown once Revealed
            // reaches 4. Without a stop the answer is false, which keeps unrevealed turns out of
            // the reply.
            return stop >= 0 && S.Revealed > stop;
        }
    }
}
