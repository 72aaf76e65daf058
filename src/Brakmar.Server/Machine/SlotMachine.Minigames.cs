/*
 * Carries out the two minigame steps of a turn. Selection answers a waiting choice: it keeps
 * boarding or draws and deals one of the other three games, then builds the reply node. Minigame
 * checks the player's pick against the slots in S.Turns, works out the prize and closes the
 * pending state. Both return 0 on success or a MachineErrors code, and make their checks before
 * changing S, so a refused request leaves the game as it was. The reply is left in the turn's
 * fields, with _shape telling which kind it is.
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
                    playId = g.Payload?.playId;
                    // A missing payload must be caught here, because SelectedGame is read from it
                    // next. Zero means boarding; any positive number only asks for another game,
                    // and the draw below decides which.
                    if (g.Payload is null || g.Payload.SelectedGame < 0) return MachineErrors.BadRequest;
                    boarding = g.Payload.SelectedGame == 0;
                    break;
                default:
                    return MachineErrors.BadRequest;
            }
            if (S.Pending != Pending.Minigame || !S.AwaitingSelection) return MachineErrors.NotExpected;
            if (string.IsNullOrEmpty(playId) || playId != S.PlayId) return MachineErrors.WrongPlayId;
            // Clearing the flag makes a second selection fail with NotExpected, and the next play
            // must carry the new id that MinigameNode puts in the reply.
            S.AwaitingSelection = false;
            S.PlayId = NewPlayId(Rng);
            if (!boarding)
            {
                // Each game is equally likely. Boarding skips this switch and keeps the id and
                // slots already in S.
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
                        // TurnTypes runs parallel to Turns: MinigameNode reads both at the same
                        // index, so their lengths must match.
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

        /// <summary>
        /// Settles the pending minigame in one request. The game comes from S.MinigameId, not from
        /// the body, so a body of another game's type is a BadRequest. Each case sets coins or
        /// units, and the shared ending below the switch books them.
        /// </summary>
        int Minigame(object body, string? routeId)
        {
            if (S.Pending != Pending.Minigame) return MachineErrors.NotExpected;
            bool ball = S.MinigameId is BoardingBottomId or BoardingTopId;
            // A ball play while the top selection waits counts as choosing boarding; its slots are dealt.
            if (S.AwaitingSelection && !(ball && routeId == BoardingBottomId)) return MachineErrors.NotExpected;
            // Both boarding games are played through the bottom one's route; the others use their
            // own id.
            string expectedRoute = ball ? BoardingBottomId : S.MinigameId;
            if (routeId != expectedRoute) return MachineErrors.NotExpected;
            long bet = S.Bet;
            long coins = 0, units = 0;
            // Only bottom boarding counts as a bottom game; the result goes into S.Top at the end.
            bool wasTop = S.MinigameId != BoardingBottomId;
            switch (S.MinigameId)
            {
                case BoardingBottomId or BoardingTopId:
                {
                    if (body is not PlayMinigameRequest { payLoad: { } p }) return MachineErrors.BadRequest;
                    if (p.playId != S.PlayId || string.IsNullOrEmpty(p.playId)) return MachineErrors.WrongPlayId;
                    if (p.turn < 0 || p.turn >= S.Turns.Length) return MachineErrors.BadRequest;
                    int value = S.Turns[p.turn];
                    // The audit needs the loot as it stood when the player chose, so this call has
                    // to come before the loot is emptied below.
                    var (chance, best) = ChoiceAudit.Ball(S.Turns, p.turn, S.MinigameBase, S.LootAt(bet));
                    Audit(chance, best);
                    if (best) S.Audit.BallBest++;
                    S.Audit.BallGames++;
                    // A positive slot is a multiplier: 3 on a base of 200 pays 600. Any other slot
                    // pays the loot saved for this bet.
                    if (value > 0) coins = value * S.MinigameBase;
                    else
                    {
                        // Read the loot before zeroing it, or the prize is lost. Only the entry
                        // under this bet's key is emptied.
                        coins = S.LootAt(bet);
                        S.Loot[MachineState.BetKey(bet)] = 0;
                        S.LootPaid = true;
                        // The bottom game's boarding ends with its loot; a top boarding game leaves the mode be.
                        if (S.MinigameId == BoardingBottomId) S.BoardingActive[MachineState.BetKey(bet)] = false;
                    }
                    break;
                }
                case KrakenId:
                {
                    if (body is not PlayKrakenMinigameRequest { Payload: { } p }) return MachineErrors.BadRequest;
                    if (p.playId != S.PlayId || string.IsNullOrEmpty(p.playId)) return MachineErrors.WrongPlayId;
                    // Only the number of picks matters, not their contents; a missing array counts
                    // as no picks.
                    int picks = p.chosen?.Length ?? 0;
                    int skull = Array.IndexOf(S.Turns, 0);
                    // Picking may go up to and including the first zero slot: with the zero at
                    // index 2, at most 3 picks, or KrakenMaxPicks if that is lower. Without a zero
                    // only KrakenMaxPicks limits it.
                    int most = System.Math.Min(MachineMath.KrakenMaxPicks, skull < 0 ? int.MaxValue : skull + 1);
                    if (picks > most) return MachineErrors.BadRequest;
                    (coins, units) = Rules.SettleKraken(Rng, S.Turns, picks, bet);
                    break;
                }
                case MapId:
                {
                    if (body is not PlayMapMinigameRequest { Payload: { } p }) return MachineErrors.BadRequest;
                    if (p.playId != S.PlayId || string.IsNullOrEmpty(p.playId)) return MachineErrors.WrongPlayId;
                    // The last slot with a positive type bounds the choice, which may go one past
                    // it: index 4 allows 0 to 5. If there is none, the index is -1 and only 0 is
                    // accepted.
                    int stop = Array.FindLastIndex(S.TurnTypes, k => k > 0);
                    if (p.chosen < 0 || p.chosen > stop + 1) return MachineErrors.BadRequest;
                    coins = MachineRules.SettleMap(S.Turns, S.TurnTypes, p.chosen);
                    // The pattern does not match null, so a null result skips the audit and both
                    // counters.
                    if (ChoiceAudit.Map(S.TurnTypes, p.chosen) is var (chance, dodged))
                    {
                        Audit(chance, dodged);
                        if (dodged) S.Audit.MapDodges++;
                        S.Audit.MapEarly++;
                    }
                    break;
                }
                case LootId:
                {
                    if (body is not PlayLootMinigameRequest { Payload: { } p }) return MachineErrors.BadRequest;
                    if (p.playId != S.PlayId || string.IsNullOrEmpty(p.playId)) return MachineErrors.WrongPlayId;
                    if (p.turn < 0 || p.turn >= S.Turns.Length) return MachineErrors.BadRequest;
                    // Loot slots hold coin amounts and are paid as they are, unlike the ball's
                    // multipliers.
                    coins = S.Turns[p.turn];
                    var (chance, best) = ChoiceAudit.Loot(S.Turns, p.turn);
                    Audit(chance, best);
                    if (best) S.Audit.LootBest++;
                    S.Audit.LootGames++;
                    break;
                }
                default:
                    return MachineErrors.NotExpected;
            }
            // This label and wasTop rely on the minigame id, so they are taken before ClearPending
            // ends the game.
            Move(S.MinigameId + " prize", coins, units);
            _bonosWon += units;
            _minigamePrize = coins;
            _accumulated = coins;
            // Only coins count towards the jackpot, not bonos units: a bet of 50 needs at least
            // 5000 coins.
            _jackpot = coins >= 100 * bet;
            _finished = true;
            _shape = ReplyShape.MinigameEnd;
            S.Top = wasTop;
            S.HasGrid = false;
            S.ClearPending();
            return 0;
        }

        /// <summary>
        /// Feeds one choice to the running audit and sets Alert when Observe returns true. Callers
        /// raise their per-game counters afterwards, so at that moment those do not yet include the
        /// current play.
        /// </summary>
        void Audit(double chance, bool best)
        {
            if (S.Audit.Observe(chance, best)) Alert = ChoiceAlert.From(S.Audit);
        }

        /// <summary>The minigame record: its id and, once fixed, its turns in the record the minigame reads.</summary>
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
            // The slots go into the record type of the current game, with boarding as the
            // fallback. Its base is clamped to the int range for the reply only; settlement
            // multiplies the unclamped value.
            MiniGamePlayResult play = S.MinigameId switch
            {
                KrakenId => new KrakenMinigame { turns = S.Turns.Select(v => new KrakenTurn { chosen = v, symbol = v == 0 ? 0 : 1 }).ToArray() },
                MapId => new MapMinigame { turns = S.Turns.Select((v, i) => new MapTurn { value = v, type = S.TurnTypes[i] }).ToArray() },
                LootId => new LootMinigame { turns = S.Turns.Select(v => new LootTurn { chosen = v }).ToArray() },
                _ => new BoardingShip { turns = S.Turns, initialPrize = Replies.Int32(S.MinigameBase), initialBonusPrize = 0 },
            };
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
            // The play appears again under the game's own key, once slots exist. The clone is
            // needed because a JSON node can have only one parent, and adding the same one twice
            // throws.
            if (slot is not null && S.Turns.Length > 0) node[slot] = playNode.DeepClone();
            return node;
        }
    }
}
