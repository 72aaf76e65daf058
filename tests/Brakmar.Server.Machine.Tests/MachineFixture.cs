using Brakmar.Protocol;
using Brakmar.Server.Machine;

namespace Brakmar.Server.Machine.Tests;

/// <summary>Helpers shared by the machine tests: a machine with the trap on, plays and replies read back.</summary>
public static class Fx
{
    public static readonly MachineOptions Options = new() { PlayTrapEnabled = true };
    public static readonly SlotMachine Machine = new(Options);

    public static PlayRequest Bottom(long bet) => new() { lines = 1, betsPerLine = (int)bet };
    public static PlayRequest Top(long bet) => new() { lines = 5, betsPerLine = (int)(bet / 5) };

    public static PlayTrapDistributionRequest Trap(long bet, int code, int mode, bool top = false) => new()
    {
        lines = top ? 5 : 1,
        betsPerLine = (int)(top ? bet / 5 : bet),
        payLoad = new PlayTrapPayLoad { TrapDistribution = code, TrapMode = mode },
    };

    public static SlotPlayResult Read(MachineOutcome o) => ProtocolJson.ReadFull<SlotPlayResult>(o.Reply!.ToString()!);
    public static string Json(MachineOutcome o) => o.Reply!.ToString()!;

    /// <summary>A player session: state and wallet carried from outcome to outcome, ledger checked each time.</summary>
    public sealed class Session
    {
        public MachineState State = MachineState.New();
        public Wallet Wallet;
        public readonly IRandomSource Rng;
        public readonly SlotMachine Machine;
        public long LedgerCoins, LedgerUnits;

        public Session(long coins = 1_000_000, long units = 100_000, ulong seed = 1, SlotMachine? machine = null)
        {
            Wallet = new Wallet(coins, units);
            Rng = new SeededRandomSource(seed);
            Machine = machine ?? Fx.Machine;
        }

        public MachineOutcome Send(MachineAction action, object body, string? minigameId = null)
        {
            var before = State;
            var o = Machine.Handle(State, Wallet, new MachineRequest(action, body, minigameId), Rng);
            if (!o.Accepted)
            {
                Assert.Same(before, o.State);
                Assert.Empty(o.Ledger);
                return o;
            }
            long dc = o.Ledger.Sum(l => l.CoinsDelta), du = o.Ledger.Sum(l => l.BonosUnitsDelta);
            Wallet = new Wallet(Wallet.Coins + dc, Wallet.BonosUnits + du);
            LedgerCoins += dc;
            LedgerUnits += du;
            State = o.State;
            return o;
        }
    }
}
