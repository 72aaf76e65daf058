using Brakmar.Protocol;
using Brakmar.Server.Machine;

namespace Brakmar.Server.Machine.Tests;

/// <summary>Helpers shared by the machine tests: a machine with the trap on, plays and replies read back.</summary>
public static class Fx
{
    public static readonly MachineOptions Options = new() { PlayTrapEnabled = true };
    public static readonly SlotMachine Machine = new(Options);

    public static PlayRequest Bottom(long bet) => new() { lines = 1, betsPerLine = (int)bet };
    /// <summary>
    /// Integer division: 2500 gives 5 × 500, but 2503 would stake 2500 too, so bets should be
    /// multiples of 5.
    /// </summary>
    public static PlayRequest Top(long bet) => new() { lines = 5, betsPerLine = (int)(bet / 5) };

    public static PlayTrapDistributionRequest Trap(long bet, int code, int mode, bool top = false) => new()
    {
        lines = top ? 5 : 1,
        betsPerLine = (int)(top ? bet / 5 : bet),
        payLoad = new PlayTrapPayLoad { TrapDistribution = code, TrapMode = mode },
    };

    public static SlotPlayResult Read(MachineOutcome o) => ProtocolJson.ReadFull<SlotPlayResult>(Json(o));

    /// <summary>Reads a play reply the way the client does: minigame steps (a top minigame, or any reply
    /// while a minigame was under way) as a minigame step record turned into a play result without credits.</summary>
    public static SlotPlayResult ReadAsClient(string json, bool minigameUnderWay, out bool converted)
    {
        var test = ProtocolJson.ReadFull<MinigameTestResult>(json);
        string? id = test.minigame?.minigameId;
        converted = minigameUnderWay || id is "boardingShipTopMinigame" or "krakenMinigame" or "mapMinigame" or "lootMinigame";
        if (!converted) return ProtocolJson.ReadFull<SlotPlayResult>(json);
        var step = ProtocolJson.ReadFull<MinigameSelectorPlayResult>(json);
        var r = new SlotPlayResult
        {
            gameStatus = step.gameStatus,
            playId = step.playId,
            jackpot = step.jackpot,
            finished = step.finished,
            minigame = step.minigame,
            accumulated = step.accumulated?.credits ?? 0,
        };
        if (r.minigame?.play?.gameStatus?.bonus is { } b) r.gameStatus!.bonus = b;
        return r;
    }
    /// <summary>The reply's text as the server sends it: a record through the protocol writer, a node as it is.</summary>
    public static string Json(MachineOutcome o) =>
        o.Reply is System.Text.Json.Nodes.JsonNode node ? node.ToJsonString() : ProtocolJson.Write(o.Reply!);

    /// <summary>A player session: state and wallet carried from outcome to outcome, ledger checked each time.</summary>
    public sealed class Session
    {
        public MachineState State = MachineState.New();
        public Wallet Wallet;
        public readonly IRandomSource Rng;
        public readonly SlotMachine Machine;
        public long LedgerCoins, LedgerUnits;
        public readonly List<LedgerEntry> Ledger = [];
        public MachineOutcome? LastOutcome;
        /// <summary>
        /// Set by the caller after reading a reply; Send does not touch it.
        /// </summary>
        public bool MinigameUnderWay;

        public Session(long coins = 1_000_000, long units = 100_000, ulong seed = 1, SlotMachine? machine = null)
        {
            Wallet = new Wallet(coins, units);
            Rng = new SeededRandomSource(seed);
            Machine = machine ?? Fx.Machine;
        }

        public MachineOutcome Send(MachineAction action, object body, string? minigameId = null)
        {
            // Kept to prove that a refusal returns the very same state object. Wallet and totals
            // then stay unchanged, though LastOutcome already holds the refusal.
            var before = State;
            var o = Machine.Handle(State, Wallet, new MachineRequest(action, body, minigameId), Rng);
            LastOutcome = o;
            if (!o.Accepted)
            {
                Assert.Same(before, o.State);
                Assert.Empty(o.Ledger);
                return o;
            }
            long dc = o.Ledger.Sum(l => l.CoinsDelta), du = o.Ledger.Sum(l => l.BonosUnitsDelta);
            // Moved by the ledger alone, not by the reply's figures, so the two can be checked
            // against each other.
            Wallet = new Wallet(Wallet.Coins + dc, Wallet.BonosUnits + du);
            LedgerCoins += dc;
            LedgerUnits += du;
            Ledger.AddRange(o.Ledger);
            State = o.State;
            return o;
        }
    }
}
