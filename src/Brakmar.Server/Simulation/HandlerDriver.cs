/*
 * Drives a slot machine handler through whole rounds and measures what it pays. Run builds the
 * opening request of a round, hands it to the machine with the current state and wallet, and lets
 * Answer turn the returned state into the next request until nothing is pending. State and wallet
 * carry over from round to round, so the choice audit builds up over the run as for one player.
 * One seeded random source serves both the machine and the policy, so the order of draws is part
 * of what a seed reproduces.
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
    /// Cycles holds completed cycles, so rounds after the last full one count in Won and Staked but
    /// not there. MinigamesAtFlag is -1 when no alert was raised.
    /// </summary>
    public sealed record Result(long Rounds, long Requests, double Won, double Staked, List<(double Won, double Staked)> Cycles,
        double Seconds, bool Flagged, long MinigamesAtFlag);

    public static Result Run(SlotMachine machine, long rounds, ulong seed, SimulationSettings s)
    {
        var rng = new SeededRandomSource(seed);
        var state = MachineState.New();
        // A negative TopPerMille selects the mode that spends every bono: the wallet starts with
        // none and has to win them. A quarter of long.MaxValue leaves room to add winnings without
        // overflow.
        long bet = s.Bet;
        // Coins to spare; bonos only what the rounds win when every bono is spent.
        var wallet = new Wallet(long.MaxValue / 4, s.TopPerMille < 0 ? 0 : long.MaxValue / 4);
        double unit = machine.Math.UnitValue;
        double won = 0, staked = 0, cycleWon = 0, cycleStaked = 0;
        long requests = 0, cycleRounds = 0, minigames = 0, flaggedAt = -1;
        var cycles = new List<(double, double)>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (long i = 0; i < rounds; i++)
        {
            // With a negative TopPerMille a top round is played as soon as the bonos units cover
            // the bet, and no random number is drawn. Otherwise TopPerMille is a chance in 1,000:
            // at 250, draws 0 to 249 give a top round.
            bool top = s.TopPerMille < 0 ? wallet.BonosUnits >= bet : rng.Next(1000) < s.TopPerMille;
            // The top game spreads the bet over five lines, so a bet of 1,000 becomes 200 per
            // line; the bottom game puts it all on one.
            object body = top ? new PlayRequest { lines = 5, betsPerLine = (int)(bet / 5) } : new PlayRequest { lines = 1, betsPerLine = (int)bet };
            var request = new MachineRequest(top ? MachineAction.PlayTop : MachineAction.Play, body);
            double roundStake = 0, roundWon = 0;
            for (int step = 0; ; step++)
            {
                var o = machine.Handle(state, wallet, request, rng);
                requests++;
                // Answer builds its requests from the machine's own state, so a refusal means that
                // the two disagree, and the run stops rather than report distorted figures.
                if (!o.Accepted) throw new InvalidOperationException($"the handler refused its own offer ({o.ErrorCode}) at round {i}");
                // The counter is raised on the next line, so an alert during the seventh minigame
                // finds 6 here and stores 7. Later alerts leave the first value in place.
                if (o.Alert is not null && flaggedAt < 0) flaggedAt = minigames + 1;
                if (request.Action == MachineAction.Minigame) minigames++;
                foreach (var l in o.Ledger)
                {
                    // Coins for coins when every bono is spent; with bonos to spare, bonos count at their worth.
                    double v = l.CoinsDelta + (s.TopPerMille < 0 ? 0 : l.BonosUnitsDelta * unit);
                    // A ledger line of -1,000 adds 1,000 to the stake; a positive one adds to the
                    // winnings.
                    if (v < 0) roundStake -= v;
                    else roundWon += v;
                    // The wallet is advanced from the ledger here, so the next request in the
                    // round already sees these coins and bonos.
                    wallet = new Wallet(wallet.Coins + l.CoinsDelta, wallet.BonosUnits + l.BonosUnitsDelta);
                }
                state = o.State;
                if (state.Pending == Pending.None) break;
                request = Answer(machine, state, rng, s);
                if (step > 1000) throw new InvalidOperationException("the machine never settled");
            }
            won += roundWon;
            staked += roundStake;
            cycleWon += roundWon;
            cycleStaked += roundStake;
            if (++cycleRounds == s.CycleRounds)
            {
                cycles.Add((cycleWon, cycleStaked));
                cycleWon = cycleStaked = 0;
                cycleRounds = 0;
            }
        }
        return new Result(rounds, requests, won, staked, cycles, sw.Elapsed.TotalSeconds, state.Audit.Flagged, flaggedAt);
    }

    /// <summary>The answer of the policy to whatever the machine waits for.</summary>
    public static MachineRequest Answer(SlotMachine machine, MachineState s, IRandomSource rng, SimulationSettings settings)
    {
        // Decided before the switch, so a random gamble setting consumes a draw on every call,
        // even when no gamble is pending. Moving it into the cases would change the sequence that
        // a seed produces.
        bool keep = settings.Gamble switch { GambleChoice.Keep => true, GambleChoice.Risk => false, _ => rng.Next(2) == 0 };
        var policy = settings.Policy;
        switch (s.Pending)
        {
            case Pending.Advances:
                return new(MachineAction.Advances, new PlayAdvanceRequest { id = s.PlayId, selectedAdvances = (int[])s.AdvancesSequence.Clone(), usedAdvances = s.AdvancesSequence.Sum() });
            case Pending.Retentions:
                return new(MachineAction.Retentions, new PlayRetentionsRequest { id = s.PlayId, selectedRetentions = (int[])s.SuggestedHolds.Clone() });
            case Pending.UpOrBonus:
                return new(MachineAction.UpOrBonus, new PlayUpOrBonusRequest { id = s.PlayId, keep = keep });
            case Pending.DoubleOrBonus:
                return new(MachineAction.DoubleOrBonus, new PlayDoubleOrBonusRequest { id = s.PlayId, keep = keep });
        }
        if (s.AwaitingSelection)
        {
            // The cautious policy tosses a coin, the best one compares the prize in bets through
            // PreferBoarding, and the others choose boarding.
            bool boarding = policy switch
            {
                PlayPolicy.Cautious => rng.Next(2) == 0,
                PlayPolicy.Best => MachineMath.PreferBoarding(s.MinigameBase / (double)s.Bet, machine.Math.UnitValue),
                _ => true,
            };
            return boarding
                ? new(MachineAction.MinigameSelection, new PlayAbordajeSelectorRequest { Payload = new AbordajePayLoad { playId = s.PlayId } })
                : new(MachineAction.MinigameSelection, new PlayMinigameSelectorRequest { Payload = new MinigameSelectorPayLoad { SelectedGame = 1, playId = s.PlayId } });
        }
        switch (s.MinigameId)
        {
            case SlotMachine.KrakenId:
            {
                // Counts the leading non-zero turns, then adds the zero that ends them if it lies
                // within the limit. Turns starting 5, 3, 0 give two and then three picks.
                int picks = 0;
                while (picks < MachineMath.KrakenMaxPicks && s.Turns[picks] != 0) picks++;
                if (picks < MachineMath.KrakenMaxPicks) picks++;
                return new(MachineAction.Minigame, new PlayKrakenMinigameRequest { Payload = new KrakenPayLoad { playId = s.PlayId, chosen = new int[picks] } }, SlotMachine.KrakenId);
            }
            case SlotMachine.MapId:
            {
                int stop = Array.FindLastIndex(s.TurnTypes, t => t > 0);
                // An honest answer is one past the last positive turn type: stop 4 sends 5. The
                // modified client sends 4 instead when the type at the stop is 3.
                int touched = policy == PlayPolicy.Modified && s.TurnTypes[stop] == 3 ? stop : stop + 1;
                return new(MachineAction.Minigame, new PlayMapMinigameRequest { Payload = new MapPayLoad { playId = s.PlayId, chosen = touched } }, SlotMachine.MapId);
            }
            case SlotMachine.LootId:
            {
                // The cautious policy takes the last figure. Those other than cautious and best
                // take the largest, and IndexOf picks the earliest if it occurs twice.
                int take = policy switch
                {
                    PlayPolicy.Cautious => s.Turns.Length - 1,
                    PlayPolicy.Best => MachineRules.LootBestTake(s.Turns, s.MinigameBase),
                    _ => Array.IndexOf(s.Turns, s.Turns.Max()),
                };
                return new(MachineAction.Minigame, new PlayLootMinigameRequest { Payload = new LootPayLoad { playId = s.PlayId, turn = take } }, SlotMachine.LootId);
            }
            default:
            {
                // The random slot is the honest answer. The modified client starts from it and
                // moves only to a slot worth strictly more, so it stays put on a tie.
                int slot = rng.Next(s.Turns.Length);
                if (policy == PlayPolicy.Modified)
                {
                    long loot = s.LootAt(s.Bet);
                    for (int i = 0; i < s.Turns.Length; i++)
                        if (MachineRules.BallSlotCoins(s.Turns[i], s.MinigameBase, loot) > MachineRules.BallSlotCoins(s.Turns[slot], s.MinigameBase, loot)) slot = i;
                }
                return new(MachineAction.Minigame, new PlayMinigameRequest { payLoad = new PayLoad { playId = s.PlayId, turn = slot } }, SlotMachine.BoardingBottomId);
            }
        }
    }
}
