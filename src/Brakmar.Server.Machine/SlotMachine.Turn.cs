/*
 * Plays one request against a machine state and a wallet. Run picks the handler by action; the
 * handlers here check the request before they move coins, and return 0 or an error code. A base
 * play takes the stake, stops the reels and either settles the result or leaves a choice in
 * S.Pending, which must be answered before another base play is accepted. S carries what later
 * requests need, while the reply fields last for this turn only. Coins and bonos units change
 * through Move, which keeps the ledger in step with them.
 */
using System.Text.Json.Nodes;
using Brakmar.Protocol;

namespace Brakmar.Server.Machine;

public sealed partial class SlotMachine
{
    /// <summary>
    /// One request worked on a copy of the state; the outcome is built from it at the end. The copy shares the given
    /// state's arrays, dictionaries and audit: a turn replaces an array rather than change it, and copies a dictionary
    /// or the audit before its first change.
    /// </summary>
    private sealed partial class Turn
    {
        readonly SlotMachine _m;
        readonly IRandomSource? _rng;
        public readonly MachineState S;
        // Most plays move coins twice (stake, prize).
        public readonly List<LedgerEntry> Ledger = new(2);
        /// <summary>
        /// Each flag tells whether the turn already owns its copy: the first change copies, later
        /// ones write in place.
        /// </summary>
        bool _ownBoarding, _ownLoot, _ownAudit;
        /// <summary>Set when this request made the player's choices improbable for an honest client.</summary>
        public ChoiceAlert? Alert;
        long _coins, _units;

        // Reply pieces.
        int[]? _grid;
        List<PrizedLine>? _lines;
        long _accumulated, _bonosWon;
        bool _jackpot, _finished;
        JsonObject? _minigame;
        ReplyShape _shape = ReplyShape.Slot;
        long _minigamePrize;

        /// <summary>
        /// Decides what BuildReply does with accumulated: Slot leaves the number, MinigameStep
        /// removes it, MinigameEnd puts a prize record in its place.
        /// </summary>
        enum ReplyShape { Slot, MinigameStep, MinigameEnd }

        public Turn(SlotMachine m, MachineState s, Wallet w, IRandomSource? rng)
        {
            _m = m;
            S = s;
            _rng = rng;
            _coins = w.Coins;
            _units = w.BonosUnits;
        }

        /// <summary>
        /// The source may be null, but a path that draws needs one: the ! only quiets the compiler
        /// and checks nothing.
        /// </summary>
        IRandomSource Rng => _rng!;
        MachineRules Rules => _m.Rules;

        void SetBoarding(string key, bool on)
        {
            // An unchanged value returns before the dictionary is copied.
            if (S.BoardingActive.TryGetValue(key, out var was) && was == on) return;
            if (!_ownBoarding) { S.BoardingActive = new Dictionary<string, bool>(S.BoardingActive); _ownBoarding = true; }
            S.BoardingActive[key] = on;
        }

        void SetLoot(string key, long loot)
        {
            // A missing key counts as a change even when the loot is 0, which is how
            // SwitchBoardingOn creates the entry.
            if (S.Loot.TryGetValue(key, out var was) && was == loot) return;
            if (!_ownLoot) { S.Loot = new Dictionary<string, long>(S.Loot); _ownLoot = true; }
            S.Loot[key] = loot;
        }

        /// <summary>The audit, this turn's own copy once it is to change.</summary>
        ChoiceAudit Audit
        {
            get
            {
                // Even a read through this property makes the copy, so code that only looks should
                // use S.Audit.
                if (!_ownAudit) { S.Audit = S.Audit.Clone(); _ownAudit = true; }
                return S.Audit;
            }
        }

        void Move(string reason, long coins, long units)
        {
            // Amounts are signed, a stake being negative. A move of nothing leaves no ledger
            // entry.
            if (coins == 0 && units == 0) return;
            _coins += coins;
            _units += units;
            Ledger.Add(new LedgerEntry(reason, coins, units));
        }

        public int Run(MachineRequest request)
        {
            // These two describe a single play and Status reports them, so the last play's values
            // must go first. It happens before the checks, so a refused request changes the copy
            // too.
            S.LootIncrement = 0;
            S.LootPaid = false;
            // A body of the wrong type becomes null through "as", and the base plays and bar
            // features answer that with BadRequest.
            return request.Action switch
            {
                MachineAction.Play => Base(request.Body as PlayRequest is { } p ? (p.lines, p.betsPerLine) : null, top: false, trap: null),
                MachineAction.PlayTop => Base(request.Body as PlayRequest is { } p ? (p.lines, p.betsPerLine) : null, top: true, trap: null),
                MachineAction.PlayTrap => Trap(request.Body, top: false),
                MachineAction.PlayTopTrap => Trap(request.Body, top: true),
                MachineAction.Advances => Advances(request.Body as PlayAdvanceRequest),
                MachineAction.Retentions => Retentions(request.Body as PlayRetentionsRequest),
                MachineAction.UpOrBonus => UpOrBonus(request.Body as PlayUpOrBonusRequest),
                MachineAction.DoubleOrBonus => DoubleOrBonus(request.Body as PlayDoubleOrBonusRequest),
                MachineAction.MinigameSelection => Selection(request.Body),
                MachineAction.Minigame => Minigame(request.Body, request.MinigameId),
                _ => MachineErrors.BadRequest,
            };
        }

        // ---------------- base plays ----------------

        int CheckBase((int Lines, int BetsPerLine)? body, bool top, out long bet)
        {
            bet = 0;
            if (body is not { } b) return MachineErrors.BadRequest;
            // An open choice blocks a new play, which could otherwise overwrite a prize still held
            // in the state.
            if (S.Pending != Pending.None) return MachineErrors.NotExpected;
            if (b.Lines != (top ? 5 : 1) || b.BetsPerLine <= 0) return MachineErrors.BadRequest;
            // The bet is the total over the lines: 5 lines at 10 make 50. The cast comes before
            // the product because 5 times 500,000,000 would overflow an int.
            bet = (long)b.BetsPerLine * b.Lines;
            if (!_m.BetAllowed(bet)) return MachineErrors.BetNotAllowed;
            if (_coins < bet) return MachineErrors.NotEnoughCoins;
            if (top && _units < bet) return MachineErrors.NotEnoughBonos; // bet / 250 bonos = bet units
            return 0;
        }

        int Base((int, int)? body, bool top, TrapPlan? trap)
        {
            int e = CheckBase(body, top, out long bet);
            if (e != 0) return e;
            // Nothing has changed hands before this point. A top play costs the bet in both
            // currencies: a bet of 50 takes 50 coins and 50 bonos units.
            Move(top ? "top stake" : "stake", -bet, top ? -bet : 0);
            S.Bet = bet;
            S.Top = top;
            S.HasGrid = true;
            S.WinSequence = [];
            // Rigged stops are picked from the rich tables and give the chosen outcome only on the
            // rich strips. The flag stays in the state because a later nudge, held spin or status
            // must read the same strips.
            S.Rich = trap is null ? Rules.DrawRich(Rng, top) : true;
            Span<int> stops = stackalloc int[3];
            if (trap is { Stops: { } fixedStops }) fixedStops.CopyTo(stops);
            else for (int r = 0; r < 3; r++) stops[r] = MachineRules.DrawStop(Rng);
            // A new array, because the state this one was copied from may still share the old one.
            S.Stops = stops.ToArray();
            if (top) TopSpin(bet, trap);
            else BottomSpin(bet, trap);
            return 0;
        }

        void SwitchBoardingOn(string key)
        {
            SetBoarding(key, true);
            // Loot left from an earlier spell of the mode is kept; only a bet without an entry
            // starts at 0.
            if (!S.Loot.ContainsKey(key)) SetLoot(key, 0);
        }

        // After nudges or a held spin the new window pays as it stands; it never offers another feature.
        void SettleMovedWindow(BottomTable t)
        {
            // Both callers have cleared the pending choice and stored the new stops by now. No
            // route is forced, so a win here can still open a gamble or the ball game.
            _grid = Replies.BottomGrid(t.Strips, S.Stops);
            S.WinSequence = [];
            int ci = BottomTable.Index(S.Stops[0], S.Stops[1], S.Stops[2]);
            var w = t.Base[ci];
            if (w.IsWin) BottomPrize(t, w, ci, null);
        }

        void BottomSpin(long bet, TrapPlan? trap)
        {
            var t = Rules.Bottom(S.Rich);
            string key = MachineState.BetKey(bet);
            // The mode switches on, or sails off, before the play; a rigged play leaves it be unless it asks for it.
            if (trap is { BoardingOn: true } && !S.IsBoarding(bet)) SwitchBoardingOn(key);
            else if (trap is null && S.IsBoarding(bet)) { if (MachineRules.DrawBoardingEnd(Rng)) SetBoarding(key, false); }
            else if (trap is null && MachineRules.DrawBoardingOn(Rng)) SwitchBoardingOn(key);
            // The play that switches the mode on adds to the loot too, so its own ball game has loot to pay.
            if (S.IsBoarding(bet))
            {
                long loot = S.LootAt(bet);
                // The increment is worked out from the loot as it stood before this play.
                long inc = MachineRules.LootIncrement(bet, loot);
                SetLoot(key, loot + inc);
                S.LootIncrement = inc;
            }
            _grid = Replies.BottomGrid(t.Strips, S.Stops);
            int ci = BottomTable.Index(S.Stops[0], S.Stops[1], S.Stops[2]);
            var w = t.Base[ci];
            if (w.IsWin)
            {
                BottomPrize(t, w, ci, trap?.Route);
                return;
            }
            BottomLossFeature feature;
            int advances;
            if (trap is { } tp)
            {
                feature = tp.Loss;
                advances = tp.Advances;
            }
            else feature = MachineRules.DecideLoss(Rng, S.Rich, out advances);
            // Read after the mode may have switched, so this play already uses the table that
            // matches. A feature that the table does not offer for this window becomes a plain
            // loss.
            int mode = S.IsBoarding(bet) ? 1 : 0;
            if (feature == BottomLossFeature.Advances && t.AdvancesBest[mode][ci * 4 + advances - 1] != BottomTable.NotOffered)
            {
                int code = t.AdvancesBest[mode][ci * 4 + advances - 1];
                S.Pending = Pending.Advances;
                S.PlayId = NewPlayId(Rng);
                S.TotalAdvances = advances;
                // Four bits for each reel, the first reel lowest: code 513 is 1 + 2 * 256 and
                // gives [1, 0, 2].
                S.AdvancesSequence = [code & 15, code >> 4 & 15, code >> 8 & 15];
            }
            else if (feature == BottomLossFeature.Retentions && t.HoldsBest[mode][ci] != BottomTable.HoldsNotOffered)
            {
                int mask = t.HoldsBest[mode][ci];
                S.Pending = Pending.Retentions;
                S.PlayId = NewPlayId(Rng);
                // One bit for each reel, the first reel lowest: mask 5 gives [1, 0, 1].
                S.SuggestedHolds = [mask & 1, mask >> 1 & 1, mask >> 2 & 1];
            }
        }

        /// <summary>A bottom result that pays: bonos at once, coins paid or routed to a gamble or the ball game.</summary>
        void BottomPrize(BottomTable t, BottomWin w, int ci, CoinPrizeRoute? forced)
        {
            long bet = S.Bet;
            // The first winning reel supplies the figure for the line: mask 6 has bits 1 and 2 set
            // and gives reel 1.
            int first = (w.Mask & 1) != 0 ? 0 : (w.Mask & 2) != 0 ? 1 : 2;
            int figure = t.Pay(first, S.Stops[first]);
            _lines = [Replies.BottomLine(w, bet, figure)];
            S.WinSequence = [.. _lines[0].sequence!];
            // Bonos are credited at once and return before the routing, so a forced route has no
            // effect on them.
            if (w.IsBonos)
            {
                long units = w.BonosMultiple * bet;
                Move("bonos prize", 0, units);
                _bonosWon += units;
                return;
            }
            long prize = w.Multiplier * bet;
            var route = forced ?? MachineRules.DecideBottomCoin(Rng, S.IsBoarding(bet), w.Multiplier);
            // The highest multiplier has no rung to climb to, so it goes to the other gamble, even
            // when the route was forced.
            if (route == CoinPrizeRoute.UpOrBonus && w.Multiplier >= Paytable.Ladder[^1]) route = CoinPrizeRoute.DoubleOrBonus;
            switch (route)
            {
                case CoinPrizeRoute.Minigame:
                    StartBall(BoardingBottomId, prize);
                    break;
                case CoinPrizeRoute.UpOrBonus:
                    S.Pending = Pending.UpOrBonus;
                    S.PlayId = NewPlayId(Rng);
                    // The multiplier must be on the ladder: IndexOf gives -1 for any other, and
                    // Status would then fail reading Ladder[-1]. No coins are credited until
                    // UpOrBonus settles the prize.
                    S.Rung = Array.IndexOf(Paytable.Ladder, w.Multiplier);
                    S.Up = false;
                    S.Risks = 0;
                    break;
                case CoinPrizeRoute.DoubleOrBonus:
                    OpenDouble(prize);
                    break;
                default:
                    Move("prize", prize, 0);
                    break;
            }
        }

        void OpenDouble(long prize)
        {
            S.Pending = Pending.DoubleOrBonus;
            S.PlayId = NewPlayId(Rng);
            // The prize waits here instead of being paid. DoubleOrBonus works it off in stakes of
            // at most Chunk.
            S.Remaining = prize;
            S.Chunk = MachineRules.DoubleChunk(prize, S.Bet);
            S.GambleTotal = 0;
            S.Doubled = 0;
            S.Risks = 0;
            // At a bet of 5, a prize of 500 coins or more is a jackpot. The flag in the state
            // lasts until the first choice, the other one only for this reply.
            S.Jackpot = prize >= 100 * S.Bet;
            _jackpot = S.Jackpot;
        }

        void TopSpin(long bet, TrapPlan? trap)
        {
            var t = Rules.TopSet(S.Rich);
            _grid = Replies.TopGrid(t.Strips, S.Stops);
            int ci = BottomTable.Index(S.Stops[0], S.Stops[1], S.Stops[2]);
            int mask = t.LineMask[ci];
            if (mask == 0) return;
            _lines = Replies.TopLines(_grid, mask, bet);
            S.WinSequence = Replies.TopPositions(_lines);
            long units = t.BonosLines[ci] * bet;
            // One top play can win both: the bonos are credited here and the coin prize goes on to
            // be routed.
            if (units > 0)
            {
                Move("bonos prize", 0, units);
                _bonosWon += units;
            }
            long prize = t.CoinMultiplier[ci] * bet;
            if (prize == 0) return;
            var route = trap?.Route ?? MachineRules.DecideTopCoin(Rng);
            switch (route)
            {
                case CoinPrizeRoute.Minigame:
                    S.Pending = Pending.Minigame;
                    S.PlayId = NewPlayId(Rng);
                    S.MinigameId = BoardingTopId;
                    S.AwaitingSelection = true;
                    S.MinigameBase = prize;
                    // The ball game is dealt now, so a client that goes straight to the ball game (say after
                    // a restart) plays the same game the selection would have given; it is shown only once chosen.
                    // The top game never deals the loot slot: the loot is the bottom game's.
                    var turns = new int[MachineMath.BallSlots];
                    S.Pocket = MachineRules.DealBall(Rng, turns, lootSlot: false);
                    S.Turns = turns;
                    S.TurnTypes = [];
                    _shape = ReplyShape.MinigameStep;
                    _minigame = MinigameNode();
                    break;
                case CoinPrizeRoute.DoubleOrBonus:
                    OpenDouble(prize);
                    break;
                default:
                    Move("prize", prize, 0);
                    break;
            }
        }

        void StartBall(string id, long prize)
        {
            S.Pending = Pending.Minigame;
            S.PlayId = NewPlayId(Rng);
            S.MinigameId = id;
            S.AwaitingSelection = false;
            // The prize is kept as the base of the ball game and is not paid here.
            S.MinigameBase = prize;
            // The loot slot, once the loot is worth at least the prize the game replaces.
            var turns = new int[MachineMath.BallSlots];
            // With a prize of 100, a loot of 100 is enough and 99 is not.
            S.Pocket = MachineRules.DealBall(Rng, turns, S.LootAt(S.Bet) >= prize);
            S.Turns = turns;
            S.TurnTypes = [];
            // Built last, because the node is made from the state set above.
            _minigame = MinigameNode();
        }

        // ---------------- bar features ----------------

        int CheckPending(Pending kind, string? id)
        {
            // The gambles draw a new id at each step that leaves a choice open, so a repeated
            // answer is refused here rather than played twice.
            if (S.Pending != kind) return MachineErrors.NotExpected;
            if (string.IsNullOrEmpty(id) || id != S.PlayId) return MachineErrors.WrongPlayId;
            return 0;
        }

        int Advances(PlayAdvanceRequest? body)
        {
            if (body is null) return MachineErrors.BadRequest;
            int e = CheckPending(Pending.Advances, body.id);
            if (e != 0) return e;
            var sel = body.selectedAdvances;
            if (sel is null || sel.Length != 3) return MachineErrors.BadRequest;
            int sum = 0;
            foreach (var n in sel)
            {
                if (n is < 0 or > 4) return MachineErrors.BadRequest;
                sum += n;
            }
            // The player may leave advances unused and need not follow the suggested sequence.
            // With 3 offered, [1, 0, 1] and usedAdvances 2 passes, while [2, 2, 0] is too many.
            if (sum != body.usedAdvances || sum > S.TotalAdvances) return MachineErrors.BadRequest;
            var t = Rules.Bottom(S.Rich);
            // Cleared before settling, because the moved window may open a choice of its own,
            // which a later clear would wipe out.
            S.ClearPending();
            var moved = new int[3];
            // A nudge lowers the stop. The remainder keeps its sign in C#, so stop 1 nudged by 3
            // gives -2, and adding the length wraps it to the last stop but one.
            for (int r = 0; r < 3; r++) moved[r] = ((S.Stops[r] - sel[r]) % ReelStrips.Length + ReelStrips.Length) % ReelStrips.Length;
            S.Stops = moved;
            SettleMovedWindow(t);
            return 0;
        }

        int Retentions(PlayRetentionsRequest? body)
        {
            if (body is null) return MachineErrors.BadRequest;
            int e = CheckPending(Pending.Retentions, body.id);
            if (e != 0) return e;
            var sel = body.selectedRetentions;
            if (sel is null || sel.Length != 3) return MachineErrors.BadRequest;
            int held = 0;
            foreach (var h in sel)
            {
                if (h is not (0 or 1)) return MachineErrors.BadRequest;
                held += h;
            }
            // At least one reel must spin again; holding none is allowed.
            if (held > 2) return MachineErrors.BadRequest;
            var t = Rules.Bottom(S.Rich);
            S.ClearPending();
            // 1 holds a reel and 0 draws it again: [1, 0, 1] changes only the middle one. The
            // clone keeps the shared array untouched, and no stake is taken for this spin.
            var spun = (int[])S.Stops.Clone();
            for (int r = 0; r < 3; r++)
                if (sel[r] == 0) spun[r] = MachineRules.DrawStop(Rng);
            S.Stops = spun;
            SettleMovedWindow(t);
            return 0;
        }

        int UpOrBonus(PlayUpOrBonusRequest? body)
        {
            if (body is null) return MachineErrors.BadRequest;
            int e = CheckPending(Pending.UpOrBonus, body.id);
            if (e != 0) return e;
            long bet = S.Bet;
            long prize = Paytable.Ladder[S.Rung] * bet;
            bool topRung = S.Rung >= Paytable.Ladder.Length - 1;
            // At the top rung, or once the risks are used up, either choice collects.
            if (body.keep || topRung || S.Risks >= Rules.MaxUpSteps)
            {
                Move("up-or-bonus collected", prize, 0);
                _accumulated = prize;
                _jackpot = Paytable.Ladder[S.Rung] >= 100;
                S.ClearPending();
                return 0;
            }
            // Counted whether the risk is won or lost. With MaxUpSteps at 3, three risks can be
            // taken and a fourth request collects, whatever keep says.
            S.Risks++;
            if (Rules.RiskUp(Rng, S.Rung))
            {
                // Stays on the ladder, because the top rung has already returned above.
                S.Rung++;
                S.Up = true;
                S.PlayId = NewPlayId(Rng);
                return 0;
            }
            // A lost risk turns the whole prize into bonos units, and no coins are paid.
            long units = MachineRules.BonosUnitsForStake(Rng, prize);
            Move("up-or-bonus bonos", 0, units);
            _bonosWon += units;
            S.ClearPending();
            return 0;
        }

        int DoubleOrBonus(PlayDoubleOrBonusRequest? body)
        {
            if (body is null) return MachineErrors.BadRequest;
            int e = CheckPending(Pending.DoubleOrBonus, body.id);
            if (e != 0) return e;
            // The same sum Status showed as prizeToGamble. System.Math is written out because
            // plain Math means the machine's own property here.
            long stake = System.Math.Min(S.Chunk, S.Remaining);
            S.Doubled = 0;
            S.Jackpot = false;
            if (body.keep)
            {
                // Keeping collects one stake, not the whole prize: 100 remaining with a chunk of
                // 40 pays 40 and leaves 60 to decide on. It does not count as a risk.
                Move("double-or-bonus collected", stake, 0);
                _accumulated = stake;
                S.Remaining -= stake;
                S.GambleTotal += stake;
            }
            else
            {
                S.Risks++;
                if (Rules.RiskDouble(Rng))
                {
                    // The stake is still part of Remaining, so adding it once doubles it: 100 with
                    // a stake of 40 becomes 140, and Doubled is 80.
                    S.Remaining += stake;
                    S.Doubled = 2 * stake;
                }
                else
                {
                    long units = MachineRules.BonosUnitsForStake(Rng, stake);
                    Move("double-or-bonus bonos", 0, units);
                    _bonosWon += units;
                    // Only the stake is lost: 100 with a stake of 40 leaves 60 in play.
                    S.Remaining -= stake;
                }
                // The last allowed risk ends the gamble: what remains is collected whole.
                if (S.Risks >= Rules.MaxDoubleSteps && S.Remaining > 0)
                {
                    // Unlike in UpOrBonus, the limit takes effect within the request that reaches
                    // it, even after a won risk.
                    Move("double-or-bonus collected", S.Remaining, 0);
                    _accumulated = S.Remaining;
                    S.GambleTotal += S.Remaining;
                    S.Remaining = 0;
                }
            }
            if (S.Remaining <= 0)
            {
                S.ClearPending();
                return 0;
            }
            // The gamble goes on under a new id, so the answer just used cannot be sent again.
            S.PlayId = NewPlayId(Rng);
            return 0;
        }
    }
}
