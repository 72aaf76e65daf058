using System.Diagnostics.Metrics;

namespace Brakmar.Server.Machine;

/// <summary>
/// Per-player record of how the choices a client reports compare with chance, kept in the machine state.
/// Each audited minigame gives one observation: whether the choice was the best one, and the highest chance
/// p an honest physics or an honest person had of making it (the ball's best slot: the share of slots holding
/// the top value; the Loot's best figure: the best-choice chance for figures seen one by one; a Map collected
/// just before a halving stop: the chance that the next monument is that stop).
/// </summary>
/// <remarks>
/// The test is a mixture of likelihood ratios against clients that pick the best with a surplus c over
/// chance (q = c + (1 − c) p). Under any honest play each ratio is a supermartingale, so by Ville's inequality
/// the chance that the mixture ever reaches 1 / α is at most α. Observations are taken in windows of
/// <see cref="Window"/>; window k starts afresh with α_k = α / (k (k + 1)), so a long honest history does not
/// hide a later change of client, and the chance of ever flagging an honest player stays below α.
/// </remarks>
public sealed class ChoiceAudit
{
    /// <summary>Chance of flagging an honest player over his whole life.</summary>
    public const double FalseFlagChance = 1e-6;
    public const int Window = 1000;
    /// <summary>Surpluses over chance the mixture weighs equally.</summary>
    public static readonly double[] Surpluses = [0.9, 0.6, 0.35, 0.2, 0.1, 0.05];

    public long Observations { get; set; }
    /// <summary>Window number, from 1, and observations in it.</summary>
    public int WindowNumber { get; set; } = 1;
    public int InWindow { get; set; }
    /// <summary>Log likelihood ratio of each surplus in the current window.</summary>
    public double[] LogRatios { get; set; } = new double[Surpluses.Length];
    public bool Flagged { get; set; }
    /// <summary>Observations when the flag was raised.</summary>
    public long FlaggedAfter { get; set; }
    // What was seen, by kind: best choices and audited games.
    public long BallBest { get; set; }
    public long BallGames { get; set; }
    public long LootBest { get; set; }
    public long LootGames { get; set; }
    public long MapDodges { get; set; }
    public long MapEarly { get; set; }

    public ChoiceAudit Clone()
    {
        var c = (ChoiceAudit)MemberwiseClone();
        c.LogRatios = LogRatios is { Length: var n } && n == Surpluses.Length ? (double[])LogRatios.Clone() : new double[Surpluses.Length];
        if (c.WindowNumber < 1) c.WindowNumber = 1;
        return c;
    }

    /// <summary>Natural log of the mixture's bar in the current window.</summary>
    public double LogThreshold => -Math.Log(FalseFlagChance) + Math.Log((double)WindowNumber * (WindowNumber + 1));

    /// <summary>Natural log of the mixture in the current window.</summary>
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

    /// <summary>Adds one choice; true when this choice raises the flag.</summary>
    public bool Observe(double chance, bool best)
    {
        // A choice every honest client makes, or none can, says nothing.
        if (!(chance > 0 && chance < 1)) return false;
        Observations++;
        if (InWindow >= Window)
        {
            WindowNumber++;
            InWindow = 0;
            Array.Clear(LogRatios);
        }
        InWindow++;
        for (int i = 0; i < Surpluses.Length; i++)
        {
            double c = Surpluses[i];
            LogRatios[i] += best ? Math.Log((c + (1 - c) * chance) / chance) : Math.Log(1 - c);
        }
        if (Flagged || LogMixture < LogThreshold) return false;
        Flagged = true;
        FlaggedAfter = Observations;
        return true;
    }

    /// <summary>The ball game: chance that an honest physics lands on a slot of the top value.</summary>
    public static (double Chance, bool Best) Ball(ReadOnlySpan<int> turns, int slot, long prize, long loot)
    {
        long top = long.MinValue;
        foreach (var v in turns) top = Math.Max(top, MachineRules.BallSlotCoins(v, prize, loot));
        int tops = 0;
        foreach (var v in turns) if (MachineRules.BallSlotCoins(v, prize, loot) == top) tops++;
        return (tops / (double)turns.Length, MachineRules.BallSlotCoins(turns[slot], prize, loot) == top);
    }

    /// <summary>The Loot: whether the figure taken is the largest of the five.</summary>
    public static (double Chance, bool Best) Loot(ReadOnlySpan<int> turns, int taken)
    {
        int top = int.MinValue;
        foreach (var v in turns) top = Math.Max(top, v);
        return (MachineMath.LootBestChoiceChance, turns[taken] == top);
    }

    /// <summary>The Map collected early after <paramref name="touched"/> monuments: whether the next was a halving
    /// stop, and the chance of that for a person who cannot see it. Null when the stop was reached.</summary>
    public static (double Chance, bool Best)? Map(ReadOnlySpan<int> types, int touched)
    {
        int stop = -1;
        for (int i = 0; i < types.Length; i++) if (types[i] > 0) stop = i;
        if (stop < 0 || touched > stop || touched < MachineMath.MapFirstStop) return null;
        // Given no stop so far, the stop is as likely at each place left, and halves with its kind's weight.
        double here = 1.0 / (types.Length - touched);
        double halves = MachineMath.MapStopWeights[2] / (double)MachineMath.MapStopWeights.Sum();
        return (here * halves, touched == stop && types[stop] == 3);
    }
}

/// <summary>What the service reports when a player's choices have just become improbable for an honest client.</summary>
public sealed record ChoiceAlert(long Observations, double LogMixture, double LogThreshold,
    long BallBest, long BallGames, long LootBest, long LootGames, long MapDodges, long MapEarly)
{
    public static ChoiceAlert From(ChoiceAudit a) => new(a.Observations, a.LogMixture, a.LogThreshold,
        a.BallBest, a.BallGames, a.LootBest, a.LootGames, a.MapDodges, a.MapEarly);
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
