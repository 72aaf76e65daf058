using System.Diagnostics;
using Brakmar.Protocol;
using Brakmar.Server.Machine;

namespace Brakmar.Server.Simulation;

/// <summary>
/// Plays rounds through <see cref="SlotMachine.Handle"/> itself, replies and all, answering as the simulated
/// player does. Slower than <see cref="Simulator"/>; it measures the handler's speed and checks that the
/// handler pays what the rules say.
/// </summary>
public static class HandlerDriver
{
    public sealed record Result(long Rounds, long Requests, double Rtp, double Ci95, double Seconds);

    public static Result Run(SlotMachine machine, long rounds, ulong seed, long bet, int topPerMille, GambleChoice gamble)
    {
        var rng = new SeededRandomSource(seed);
        var state = MachineState.New();
        var wallet = new Wallet(long.MaxValue / 4, long.MaxValue / 4);
        double unit = machine.Rules.BonoValueCoins / 250.0;
        double staked = 0, paid = 0, paidSq = 0, cross = 0, stakeSq = 0;
        long requests = 0;
        var sw = Stopwatch.StartNew();
        for (long i = 0; i < rounds; i++)
        {
            bool top = rng.Next(1000) < topPerMille;
            object body = top ? new PlayRequest { lines = 5, betsPerLine = (int)(bet / 5) } : new PlayRequest { lines = 1, betsPerLine = (int)bet };
            var request = new MachineRequest(top ? MachineAction.PlayTop : MachineAction.Play, body);
            double roundStake = 0, roundPaid = 0;
            for (int step = 0; ; step++)
            {
                var o = machine.Handle(state, wallet, request, rng);
                requests++;
                if (!o.Accepted) throw new InvalidOperationException($"the handler refused its own offer ({o.ErrorCode}) at round {i}");
                foreach (var l in o.Ledger)
                {
                    double v = l.CoinsDelta + l.BonosUnitsDelta * unit;
                    if (v < 0) roundStake -= v;
                    else roundPaid += v;
                    wallet = new Wallet(wallet.Coins + l.CoinsDelta, wallet.BonosUnits + l.BonosUnitsDelta);
                }
                state = o.State;
                if (state.Pending == Pending.None) break;
                request = Answer(state, rng, gamble);
                if (step > 1000) throw new InvalidOperationException("the machine never settled");
            }
            staked += roundStake;
            paid += roundPaid;
            paidSq += roundPaid * roundPaid;
            cross += roundPaid * roundStake;
            stakeSq += roundStake * roundStake;
        }
        double seconds = sw.Elapsed.TotalSeconds;
        double rtp = paid / staked;
        double meanStake = staked / rounds;
        double resid = (paidSq - 2 * rtp * cross + rtp * rtp * stakeSq) / rounds;
        return new Result(rounds, requests, rtp, 1.96 * Math.Sqrt(Math.Max(0, resid) / rounds) / meanStake, seconds);
    }

    static MachineRequest Answer(MachineState s, IRandomSource rng, GambleChoice gamble)
    {
        bool keep = gamble switch { GambleChoice.Keep => true, GambleChoice.Risk => false, _ => rng.Next(2) == 0 };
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
            return rng.Next(2) == 0
                ? new(MachineAction.MinigameSelection, new PlayAbordajeSelectorRequest { Payload = new AbordajePayLoad { playId = s.PlayId } })
                : new(MachineAction.MinigameSelection, new PlayMinigameSelectorRequest { Payload = new MinigameSelectorPayLoad { SelectedGame = 1, playId = s.PlayId } });
        switch (s.MinigameId)
        {
            case SlotMachine.KrakenId:
            {
                int picks = 0;
                while (picks < MachineMath.KrakenMaxPicks && s.Turns[picks] != 0) picks++;
                if (picks < MachineMath.KrakenMaxPicks) picks++;
                return new(MachineAction.Minigame, new PlayKrakenMinigameRequest { Payload = new KrakenPayLoad { playId = s.PlayId, chosen = new int[picks] } }, SlotMachine.KrakenId);
            }
            case SlotMachine.MapId:
                return new(MachineAction.Minigame, new PlayMapMinigameRequest { Payload = new MapPayLoad { playId = s.PlayId, chosen = Array.FindLastIndex(s.TurnTypes, t => t > 0) + 1 } }, SlotMachine.MapId);
            case SlotMachine.LootId:
                return new(MachineAction.Minigame, new PlayLootMinigameRequest { Payload = new LootPayLoad { playId = s.PlayId, turn = s.Turns.Length - 1 } }, SlotMachine.LootId);
            default:
                return new(MachineAction.Minigame, new PlayMinigameRequest { payLoad = new PayLoad { playId = s.PlayId, turn = rng.Next(s.Turns.Length) } }, SlotMachine.BoardingBottomId);
        }
    }
}
