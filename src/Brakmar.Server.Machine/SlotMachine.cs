/*
 * Validates a bet ladder and its options once, in the constructor, then answers requests one at a
 * time. Handle gives a Turn the state's successor, the wallet and the random source, runs the
 * request on it and wraps what the Turn holds in an outcome; a refused request returns the state
 * it was given. InitialStatus builds a reply the same way without running a request. The remaining
 * helpers look up bets, turn a bitmask into boarding flags by bet and draw play identifiers. Its
 * two caches spare repeated work.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Brakmar.Protocol;

namespace Brakmar.Server.Machine;

/// <summary>
/// The machine: every play-type request of one player, decided from the player's state, purse and a
/// random source. Pure: no I/O, no clock, no shared mutable state; the state given is never changed.
/// </summary>
public sealed partial class SlotMachine
{
    public const string BoardingBottomId = GameIds.BoardingBottom;
    public const string BoardingTopId = GameIds.BoardingTop;
    public const string KrakenId = GameIds.Kraken;
    public const string MapId = GameIds.Map;
    public const string LootId = GameIds.Loot;

    /// <summary>
    /// Shared by all machines of the process and keyed by target return and bono value, so machines
    /// that differ only in ladder or gamble caps use one MachineMath. Two threads may both compute
    /// a missing entry, but GetOrAdd hands both the same stored one.
    /// </summary>
    static readonly ConcurrentDictionary<(double, long), MachineMath> MathCache = new();

    readonly MachineOptions _options;
    readonly long[] _bets;

    public MachineRules Rules { get; }
    public MachineOptions Options => _options;

    public SlotMachine(MachineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Bets is null || options.Bets.Length == 0) throw new ArgumentException("the bet ladder is empty", nameof(options));
        for (int i = 0; i < options.Bets.Length; i++)
        {
            if (options.Bets[i] <= 0 || options.Bets[i] % 250 != 0)
                throw new ArgumentException($"bet {options.Bets[i]} is not a positive multiple of 250", nameof(options));
            if (i > 0 && options.Bets[i] <= options.Bets[i - 1]) throw new ArgumentException("the bet ladder must rise", nameof(options));
        }
        // One-based: on a ladder of five bets the valid values are 1 to 5, and 1 allows the whole
        // ladder.
        if (options.MinBetIndex < 1 || options.MinBetIndex > options.Bets.Length) throw new ArgumentException("MinBetIndex is off the ladder", nameof(options));
        if (options.DefaultBetIndex < options.MinBetIndex || options.DefaultBetIndex > options.Bets.Length) throw new ArgumentException("DefaultBetIndex is off the allowed ladder", nameof(options));
        if (options.TargetRtp is <= 0 or > 2) throw new ArgumentException("TargetRtp must lie in (0, 2]", nameof(options));
        if (options.BonoValueCoins is <= 0 or >= 1000) throw new ArgumentException("BonoValueCoins must lie in 1..999", nameof(options));
        if (options.MaxDoubleSteps < 1 || options.MaxUpSteps < 1) throw new ArgumentException("gamble caps must be at least 1", nameof(options));
        _options = options;
        // Copied so that a caller who later changes the array can't slip in bets that escaped the
        // checks above.
        _bets = (long[])options.Bets.Clone();
        // One slot per subset of bets, 2^n in all, so 12 bets already take 4,096. A longer ladder
        // leaves the table null and BoardingReply builds its flags on each call.
        if (_bets.Length <= 12) _boardingReplies = new Dictionary<string, bool>?[1 << _bets.Length];
        Rules = new MachineRules(MathCache.GetOrAdd((options.TargetRtp, options.BonoValueCoins), k => new MachineMath(k.Item1, k.Item2)),
            options.MaxUpSteps, options.MaxDoubleSteps);
        // Replies carry coins in 32-bit fields.
        long largest = Rules.LargestPayout(_bets[^1]);
        if (largest > int.MaxValue)
            throw new ArgumentException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"bet {_bets[^1]:N0} can pay {largest:N0} coins in one reply, more than its fields hold ({int.MaxValue:N0})"), nameof(options));
    }

    public MachineMath Math => Rules.Math;

    public MachineOutcome Handle(MachineState state, Wallet wallet, MachineRequest request, IRandomSource rng)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(rng);
        var turn = new Turn(this, state.Successor(), wallet, rng);
        int error = turn.Run(request);
        // The Turn worked on a successor, so dropping it undoes everything: the caller gets the
        // old state and an empty ledger.
        if (error != 0) return new MachineOutcome(false, error, null, state, []);
        return new MachineOutcome(true, 0, turn.BuildReply(), turn.S, turn.Ledger) { Alert = turn.Alert };
    }

    /// <summary>The reply to the initial status: the machine exactly as the player left it.</summary>
    public object InitialStatus(MachineState state, Wallet wallet)
    {
        ArgumentNullException.ThrowIfNull(state);
        // No random source is passed, so building the status must not draw from one.
        var turn = new Turn(this, state.Successor(), wallet, null);
        return turn.BuildInitialStatus();
    }

    internal int BetIndex(long bet) => Array.IndexOf(_bets, bet);

    internal bool BetAllowed(long bet)
    {
        // A bet off the ladder gives -1 and is refused. With MinBetIndex 3, indexes 0 and 1 are
        // refused and 2 is the first allowed.
        int i = BetIndex(bet);
        return i >= 0 && i >= _options.MinBetIndex - 1;
    }

    internal long[] Bets => _bets;

    // The reply's boarding flags by bet, one per set of bets in the mode, made when first asked for: replies are
    // written, never changed, so they share them.
    readonly Dictionary<string, bool>?[]? _boardingReplies;

    internal Dictionary<string, bool> BoardingReply(int mask)
    {
        if (_boardingReplies is not { } replies) return BoardingFlags(mask);
        // CompareExchange returns null to the thread that stored its dictionary, which then reads
        // the slot again; a thread that lost the race gets the winner's. Every caller thus shares
        // one instance per mask without a lock.
        return Volatile.Read(ref replies[mask]) ?? Interlocked.CompareExchange(ref replies[mask], BoardingFlags(mask), null) ?? replies[mask]!;
    }

    Dictionary<string, bool> BoardingFlags(int mask)
    {
        var flags = new Dictionary<string, bool>(_bets.Length);
        // Bit i stands for the i-th bet: mask 5 (binary 101) flags the first and third bets, and
        // the others are present as false.
        for (int i = 0; i < _bets.Length; i++) flags[MachineState.BetKey(_bets[i])] = (mask & 1 << i) != 0;
        return flags;
    }

    /// <summary>A fresh identifier of 132 random bits from the play's random source, URL-safe.</summary>
    internal static string NewPlayId(IRandomSource rng)
    {
        // Exactly 64 characters, so each draw gives 6 bits and 22 draws give the 132.
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        Span<char> c = stackalloc char[22];
        for (int i = 0; i < c.Length; i++) c[i] = alphabet[rng.Next(64)];
        return new string(c);
    }
}
