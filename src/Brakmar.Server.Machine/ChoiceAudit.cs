using System.Diagnostics.Metrics;
using System.Text.Json.Serialization;

namespace Brakmar.Server.Machine;

/// <summary>What an audited choice is weighed by.</summary>
public enum ChoiceKind
{
    /// <summary>The ball slot the client reports, ranked by what it would pay among the slots dealt.</summary>
    BallRank,
    /// <summary>Whether the reported slot is the loot slot, when one is dealt: an honest client lands there one time in five.</summary>
    BallLoot,
    /// <summary>The choices against a hidden future: boarding at the top selection (the rank of the ball's decided
    /// slot), a Kraken collected before the skull, a Map collected before a halving stop, the Loot figure taken
    /// against the figures still to come.</summary>
    Hidden,
}

/// <summary>
/// Per-player record of how the choices a client makes compare with what an honest client can expect, kept in
/// the machine state. The server decides the outcomes and reveals nothing before it is shown, so no client can
/// beat chance by these measures; the audit is there in case that ever stops being true. Each choice gives a
/// score x in [0, 1] and the mean μ it has for any honest client given what the client had seen (the rank of
/// the reported ball slot: μ = 1/2; not the loot slot: 4/5; the next Kraken shield being the skull after k
/// prizes: 1 / (6 − k); the next monument a halving stop after t: 1 / (4 (9 − t)); no later Loot figure beating
/// the one taken: F(v)^m, for the m figures to come).
/// </summary>
/// <remarks>
/// Each kind is its own test: a mixture over bet fractions b of products of 1 + b (x − μ) / μ, a non-negative
/// supermartingale for an honest client whatever his strategy, so by Ville's inequality it reaches 1 / α with a
/// chance of at most α. The kinds share α equally. Observations are taken in windows of <see cref="Window"/>;
/// window k starts afresh with α_k = α / (k (k + 1)), so a long honest history does not hide a later change of
/// client, and the chance of ever flagging an honest player stays below α.
/// </remarks>
public sealed class ChoiceAudit
{
    /// <summary>Chance of flagging an honest player over his whole life.</summary>
    public const double FalseFlagChance = 1e-6;
    public const int Window = 1000;
    /// <summary>Bet fractions the mixture weighs equally.</summary>
    public static readonly double[] Fractions = [0.9, 0.6, 0.35, 0.2, 0.1, 0.05];
    public static readonly int Kinds = Enum.GetValues<ChoiceKind>().Length;

    /// <summary>One kind's test.</summary>
    public sealed class Stream
    {
        public long Observations { get; set; }
        /// <summary>Window number, from 1, and observations in it.</summary>
        public int WindowNumber { get; set; } = 1;
        public int InWindow { get; set; }
        /// <summary>Log of each fraction's product in the current window.</summary>
        public double[] LogRatios { get; set; } = new double[Fractions.Length];

        public Stream Clone()
        {
            var c = (Stream)MemberwiseClone();
            c.LogRatios = LogRatios is { Length: var n } && n == Fractions.Length ? (double[])LogRatios.Clone() : new double[Fractions.Length];
            if (c.WindowNumber < 1) c.WindowNumber = 1;
            return c;
        }

        /// <summary>Natural log of the bar in the current window.</summary>
        [JsonIgnore]
        public double LogThreshold => -Math.Log(FalseFlagChance / Kinds) + Math.Log((double)WindowNumber * (WindowNumber + 1));

        /// <summary>Natural log of the mixture in the current window.</summary>
        [JsonIgnore]
        public double LogMixture
        {
            get
            {
                double max = double.NegativeInfinity, sum = 0;
                foreach (var l in LogRatios) max = Math.Max(max, l);
                if (double.IsNegativeInfinity(max)) return max;
                foreach (var l in LogRatios) sum += Math.Exp(l - max);
                return max + Math.Log(sum / LogRatios.Length);
            }
        }

        /// <summary>The log mixture after the last observation.</summary>
        [JsonIgnore]
        public double LastLogMixture { get; private set; } = double.NegativeInfinity;

        internal bool Add(double x, double mean)
        {
            Observations++;
            if (InWindow >= Window)
            {
                WindowNumber++;
                InWindow = 0;
                Array.Clear(LogRatios);
            }
            InWindow++;
            for (int i = 0; i < Fractions.Length; i++) LogRatios[i] += Math.Log(1 + Fractions[i] * (x - mean) / mean);
            LastLogMixture = LogMixture;
            return LastLogMixture >= LogThreshold;
        }
    }

    /// <summary>The tests, one per <see cref="ChoiceKind"/>.</summary>
    public Stream[] Streams { get; set; } = NewStreams();
    public bool Flagged { get; set; }
    /// <summary>Observations of all kinds when the flag was raised, and the kind that raised it.</summary>
    public long FlaggedAfter { get; set; }
    public ChoiceKind FlaggedBy { get; set; }
    // What was seen: ball games, those whose reported slot was not the one the ball fell into, loot slots dealt
    // and reported; Kraken, Map and Loot games and those ended on a choice the audit weighs.
    public long BallGames { get; set; }
    public long BallOffPocket { get; set; }
    public long BallLootDealt { get; set; }
    public long BallLootReported { get; set; }
    public long HiddenChoices { get; set; }

    static Stream[] NewStreams() => Enumerable.Range(0, Kinds).Select(_ => new Stream()).ToArray();

    [JsonIgnore]
    public long Observations
    {
        get
        {
            long n = 0;
            foreach (var s in Streams) n += s.Observations;
            return n;
        }
    }

    /// <summary>Whether this reads as its clone would: a stream of each kind, each with a log for every fraction.</summary>
    internal bool IsWellFormed
    {
        get
        {
            if (Streams is not { Length: var n } || n != Kinds) return false;
            foreach (var s in Streams)
                if (s?.LogRatios is not { Length: var m } || m != Fractions.Length || s.WindowNumber < 1) return false;
            return true;
        }
    }

    public ChoiceAudit Clone()
    {
        var c = (ChoiceAudit)MemberwiseClone();
        c.Streams = Streams is { Length: var n } && n == Kinds ? Streams.Select(s => s?.Clone() ?? new Stream()).ToArray() : NewStreams();
        return c;
    }

    /// <summary>The stream closest to its bar: log mixture minus log bar (0 flags).</summary>
    [JsonIgnore]
    public double Margin
    {
        get
        {
            double m = double.NegativeInfinity;
            foreach (var s in Streams) if (s.InWindow > 0) m = Math.Max(m, s.LogMixture - s.LogThreshold);
            return m;
        }
    }

    /// <summary>Adds one choice of <paramref name="kind"/> scoring <paramref name="x"/> where an honest client's mean
    /// is <paramref name="mean"/>; true when this choice raises the flag.</summary>
    public bool Observe(ChoiceKind kind, double x, double mean)
    {
        // A choice every honest client makes, or none can, says nothing.
        if (!(mean > 0 && mean < 1)) return false;
        bool over = Streams[(int)kind].Add(Math.Clamp(x, 0, 1), mean);
        if (Flagged || !over) return false;
        Flagged = true;
        FlaggedAfter = Observations;
        FlaggedBy = kind;
        return true;
    }

    /// <summary>The rank of a choice among values, ties sharing their places, scaled to [0, 1]: a uniform choice
    /// has mean 1/2 exactly.</summary>
    public static double MidRank(ReadOnlySpan<long> values, int chosen)
    {
        if (values.Length < 2) return 0.5;
        long v = values[chosen];
        int below = 0, equal = 0;
        foreach (var w in values)
        {
            if (w < v) below++;
            else if (w == v) equal++;
        }
        return (below + (equal - 1) / 2.0) / (values.Length - 1);
    }

    /// <summary>The reported ball slot's rank by what it would pay.</summary>
    public static double BallRank(ReadOnlySpan<int> turns, int slot, long prize, long loot)
    {
        Span<long> coins = stackalloc long[turns.Length];
        for (int i = 0; i < turns.Length; i++) coins[i] = MachineRules.BallSlotCoins(turns[i], prize, loot);
        return MidRank(coins, slot);
    }

    /// <summary>The Map collected after <paramref name="touched"/> monuments, before its stop: whether the next was
    /// a halving stop, and the chance of that for a client who cannot see it. Null when the stop cannot be next.</summary>
    public static (double X, double Mean)? Map(ReadOnlySpan<int> types, int touched)
    {
        int stop = -1;
        for (int i = 0; i < types.Length; i++) if (types[i] > 0) stop = i;
        if (stop < 0 || touched > stop || touched < MachineMath.MapFirstStop) return null;
        // Given no stop so far, the stop is as likely at each place left, and halves with its kind's weight.
        double here = 1.0 / (types.Length - touched);
        double halves = MachineMath.MapStopWeights[2] / (double)MachineMath.MapStopWeights.Sum();
        return (touched == stop && types[stop] == 3 ? 1 : 0, here * halves);
    }

    /// <summary>The Kraken collected after <paramref name="picks"/> prizes, before the skull: whether the next shield
    /// was the skull, and the chance of that. Null when no shield could follow.</summary>
    public static (double X, double Mean)? Kraken(ReadOnlySpan<int> turns, int picks)
    {
        if (picks >= MachineMath.KrakenMaxPicks || picks >= turns.Length) return null;
        for (int i = 0; i < picks; i++) if (turns[i] == 0) return null;
        return (turns[picks] == 0 ? 1 : 0, 1.0 / (turns.Length - picks));
    }

    /// <summary>The Loot figure <paramref name="taken"/>: whether none of the figures still to come would have paid
    /// more, and the chance of that for figures drawn as the machine draws them. Null for the last figure.</summary>
    public static (double X, double Mean)? Loot(ReadOnlySpan<int> turns, int taken, long prize)
    {
        int later = turns.Length - 1 - taken;
        if (later <= 0) return null;
        int v = turns[taken], top = int.MinValue;
        for (int i = taken + 1; i < turns.Length; i++) top = Math.Max(top, turns[i]);
        return (top <= v ? 1 : 0, Math.Pow(MachineRules.LootPrizeAtMost(prize, v), later));
    }
}

/// <summary>What the service reports when a player's choices have just become improbable for an honest client.</summary>
public sealed record ChoiceAlert(ChoiceKind Kind, long Observations, double LogMixture, double LogThreshold,
    long BallGames, long BallOffPocket, long BallLootDealt, long BallLootReported, long HiddenChoices)
{
    public static ChoiceAlert From(ChoiceAudit a)
    {
        var s = a.Streams[(int)a.FlaggedBy];
        return new(a.FlaggedBy, a.Observations, s.LogMixture, s.LogThreshold, a.BallGames, a.BallOffPocket, a.BallLootDealt, a.BallLootReported, a.HiddenChoices);
    }
}

/// <summary>The metric of flagged players, on the server's meter.</summary>
public static class ChoiceMetrics
{
    public const string MeterName = "Brakmar.Server";
    public const string FlagsName = "brakmar.machine.improbable_choices";
    static readonly Meter Meter = new(MeterName);
    static readonly Counter<long> Flags = Meter.CreateCounter<long>(FlagsName, "{player}",
        "Players whose minigame choices are improbable for an honest client (the play is not refused)");

    public static void Flagged() => Flags.Add(1);
}
