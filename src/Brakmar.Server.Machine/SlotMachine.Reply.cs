/*
 * Builds what the client reads from the state and reply fields that a turn leaves behind. Status
 * makes the part common to both replies and adds the section for the choice now open on the bar.
 * BuildReply joins that status to the pieces of the play just made, so it belongs after Run.
 * BuildInitialStatus works from the stored state instead, to let a starting client pick up where
 * it was.
 */
using System.Text.Json.Nodes;
using Brakmar.Protocol;

namespace Brakmar.Server.Machine;

public sealed partial class SlotMachine
{
    private sealed partial class Turn
    {
        Bonus Bonus() => new() { total = _units, won = Replies.Int32(_bonosWon) };

        Dictionary<string, bool> BoardingByBet()
        {
            // Bit i stands for _m.Bets[i]: with the mode on for the first and third bets, mask is
            // 1 + 4 = 5. BoardingReply has to read the bits in the same order.
            int mask = 0;
            for (int i = 0; i < _m.Bets.Length; i++) if (S.IsBoarding(_m.Bets[i])) mask |= 1 << i;
            return _m.BoardingReply(mask);
        }

        GameStatus Status()
        {
            long bet = S.Bet;
            var status = new GameStatus
            {
                bonus = Bonus(),
                boardingShipMode = new BoardingShipMode
                {
                    isActive = BoardingByBet(),
                    loot = Replies.Int32(bet > 0 ? S.LootAt(bet) : 0),
                    lootIncrement = Replies.Int32(S.LootIncrement),
                    isLoot = S.LootPaid,
                },
            };
            var strips = S.Top ? Rules.TopSet(S.Rich).Strips : Rules.Bottom(S.Rich).Strips;
            // Only the open choice gets its section; with nothing pending, or a minigame, none is
            // filled here. The playId sent is the one CheckPending will ask for.
            switch (S.Pending)
            {
                case Pending.Advances:
                    status.advances = new Advances
                    {
                        playId = S.PlayId,
                        totalAdvances = S.TotalAdvances,
                        reelsAutomaticSequence = S.AdvancesSequence,
                        grid = Replies.AdvancesGrid(strips, S.Stops),
                    };
                    break;
                case Pending.Retentions:
                    status.retentions = new Retentions
                    {
                        playId = S.PlayId,
                        sugestedRetentions = S.SuggestedHolds,
                        grid = Replies.BottomGrid(strips, S.Stops),
                    };
                    break;
                case Pending.UpOrBonus:
                    status.upOrBonus = new UpOrBonus { playId = S.PlayId, multiplier = Paytable.Ladder[S.Rung], up = S.Up };
                    break;
                case Pending.DoubleOrBonus:
                    // With 40 collected and 60 left, accumulated is 100. prizeToGamble follows the
                    // stake rule of DoubleOrBonus, so the two must change together: a chunk of 40
                    // with 30 left offers 30.
                    status.doubleOrBonus = new DoubleOrBonus
                    {
                        playId = S.PlayId,
                        accumulated = Replies.Int32(S.GambleTotal + S.Remaining),
                        remaining = Replies.Int32(S.Remaining),
                        doubledPrize = Replies.Int32(S.Doubled),
                        prizeToGamble = Replies.Int32(System.Math.Min(S.Chunk, S.Remaining)),
                    };
                    break;
            }
            return status;
        }

        /// <summary>The play's reply: the record itself, or a JSON node when a minigame record or a reshaped prize joins it.</summary>
        public object BuildReply()
        {
            // An open choice must keep its own id, or the client's answer would be refused.
            // Otherwise a fresh id is drawn, which needs the random source.
            string playId = S.Pending != Pending.None ? S.PlayId : NewPlayId(Rng);
            var result = new SlotPlayResult
            {
                credits = Replies.Int32(_coins),
                gameStatus = Status(),
                playId = playId,
                id = playId,
                accumulated = _accumulated,
                jackpot = _jackpot,
                finished = _finished,
                grid = _grid,
                lines = _lines,
                reels = _grid is null ? null : S.Stops,
            };
            // Written as it is: a node costs the record's text twice over and a parse between.
            if (_minigame is null && _shape == ReplyShape.Slot) return result;
            var node = Replies.Node(result);
            // A JSON node can have only one parent, so _minigame can join one reply only. The
            // bottom ball game leaves the shape at Slot, and its reply keeps the numeric
            // accumulated.
            if (_minigame is not null) node["minigame"] = _minigame;
            switch (_shape)
            {
                case ReplyShape.MinigameStep:
                    // Read both as a minigame step (where "accumulated" is a record) and as the minigame's
                    // detail record (where it is a number): leave it out so both readings hold.
                    node.Remove("accumulated");
                    break;
                case ReplyShape.MinigameEnd:
                    node["accumulated"] = Replies.Node(new SlotPrize { credits = _minigamePrize, spins = 0 });
                    break;
            }
            return node;
        }

        /// <summary>
        /// Uses the stored play id rather than draw one, so this method itself asks for no random
        /// source.
        /// </summary>
        public JsonObject BuildInitialStatus()
        {
            var result = new SlotPlayResult
            {
                credits = Replies.Int32(_coins),
                gameStatus = Status(),
                playId = S.PlayId,
                id = S.PlayId,
                accumulated = 0,
                finished = false,
            };
            var strips = S.Top ? Rules.TopSet(S.Rich).Strips : Rules.Bottom(S.Rich).Strips;
            // The client starts on the bottom reels and paints a restored grid there, so only a bottom
            // window is restored; after a top play it shows its default figures.
            if (S.HasGrid && !S.Top && S.Pending != Pending.Minigame)
                result.grid = Replies.BottomGrid(strips, S.Stops);
            // The stored bet is offered again only while the machine still allows it.
            if (S.Bet > 0 && _m.BetAllowed(S.Bet)) result.gameStatus!.ui = new Ui { betsPerLine = Replies.Int32(S.Bet) };
            var node = Replies.Node(result);
            // An open minigame is sent again, so the client can go on with it.
            if (S.Pending == Pending.Minigame) node["minigame"] = MinigameNode();
            return node;
        }
    }
}
