using Brakmar.Server.Machine;

namespace Brakmar.Server.Machine.Tests;

public class RandomSourceTests
{
    public static TheoryData<string, int> Ranges => new()
    {
        { "crypto", 2 }, { "crypto", 3 }, { "crypto", 7 }, { "crypto", 1000 },
        { "seeded", 2 }, { "seeded", 3 }, { "seeded", 7 }, { "seeded", 1000 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Bounded_draws_are_even(string kind, int range)
    {
        IRandomSource rng = kind == "crypto" ? CryptoRandomSource.Shared : new SeededRandomSource(42);
        int n = range * 2000;
        var counts = new int[range];
        for (int i = 0; i < n; i++)
        {
            int x = rng.Next(range);
            Assert.InRange(x, 0, range - 1);
            counts[x]++;
        }
        // Chi-square against the even spread; the bound is far in the tail for these degrees of freedom.
        double e = n / (double)range, chi = counts.Sum(c => (c - e) * (c - e) / e);
        double limit = range - 1 + 6 * Math.Sqrt(2.0 * (range - 1)) + 10;
        Assert.True(chi < limit, $"chi-square {chi:F1} over {limit:F1}");
    }

    [Fact]
    public void A_range_near_the_top_of_int_is_drawn_without_bias()
    {
        // 3 × 2^29 does not divide 2^32: a plain modulo would favour the low third.
        var rng = new SeededRandomSource(7);
        int range = 3 << 29, low = 0, n = 300_000;
        for (int i = 0; i < n; i++) if (rng.Next(range) < range / 3) low++;
        Assert.InRange(low / (double)n, 1 / 3.0 - 0.006, 1 / 3.0 + 0.006);
    }

    [Fact]
    public void Seeded_sources_repeat_and_differ_by_seed()
    {
        var a = new SeededRandomSource(5);
        var b = new SeededRandomSource(5);
        var c = new SeededRandomSource(6);
        var sa = Enumerable.Range(0, 50).Select(_ => a.Next(1 << 30)).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 50).Select(_ => b.Next(1 << 30)));
        Assert.NotEqual(sa, Enumerable.Range(0, 50).Select(_ => c.Next(1 << 30)));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Next(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => CryptoRandomSource.Shared.Next(-1));
    }
}

public class MachineOptionsTests
{
    public static TheoryData<string> Bad => new() { "empty ladder", "bet 300", "falling ladder", "min index 0", "default below min", "target 0", "bono value 0", "bono value 1000", "no risks" };

    [Theory]
    [MemberData(nameof(Bad))]
    public void Unsound_settings_are_refused_at_start(string what)
    {
        var o = new MachineOptions();
        switch (what)
        {
            case "empty ladder": o.Bets = []; break;
            case "bet 300": o.Bets = [250, 300]; break;
            case "falling ladder": o.Bets = [500, 250]; break;
            case "min index 0": o.MinBetIndex = 0; break;
            case "default below min": o.MinBetIndex = 3; o.DefaultBetIndex = 2; break;
            case "target 0": o.TargetRtp = 0; break;
            case "bono value 0": o.BonoValueCoins = 0; break;
            case "bono value 1000": o.BonoValueCoins = 1000; break;
            case "no risks": o.MaxUpSteps = 0; break;
        }
        Assert.Throws<ArgumentException>(() => new SlotMachine(o));
    }

    // The ladder's top rung → refused when one reply could carry more coins than its 32-bit fields hold (a Map of
    // every prize doubled on the largest top prize is the most); at the largest rung accepted every deal fits.
    [Theory]
    [InlineData(943_750, true)]
    [InlineData(944_000, false)]
    [InlineData(1_500_000, false)]
    public void A_ladder_whose_largest_payout_does_not_fit_a_reply_is_refused_at_start(long top, bool accepted)
    {
        var o = new MachineOptions { Bets = [250, 1000, top] };
        if (!accepted)
        {
            var e = Assert.Throws<ArgumentException>(() => new SlotMachine(o));
            Assert.Contains(top.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), e.Message);
            return;
        }
        var m = new SlotMachine(o);
        Assert.InRange(m.Rules.LargestPayout(top), 0, int.MaxValue);
        long prize = m.Math.TopLargestMultiplier * top;
        var rng = new SeededRandomSource(5);
        var turns = new int[16];
        var types = new int[16];
        for (int i = 0; i < 200; i++)
        {
            MachineRules.DealLoot(rng, prize, turns);
            MachineRules.DealKraken(rng, prize, turns);
            MachineRules.DealMap(rng, prize, turns, types);
            Assert.InRange(MachineRules.SettleMap(turns[..9], types[..9], 9), 0, int.MaxValue);
        }
    }

    // Target, bono worth aimed at → a bono returns that in the top game, and a player spending every bono there
    // gets the target coins for coins; the cautious player a little less, within two points.
    [Theory]
    [InlineData(0.93, 75)]
    [InlineData(0.97, 100)]
    [InlineData(0.95, 90)]
    [InlineData(0.95, 100)]
    public void The_budget_meets_the_target_for_the_best_honest_play(double target, long bonoValue)
    {
        var m = new SlotMachine(new MachineOptions { TargetRtp = target, BonoValueCoins = bonoValue }).Math;
        Assert.Equal(bonoValue, m.BonoValueCoins, 1);
        Assert.Equal(m.BonoValueCoins, m.Best.BonoReturnCoins, 1);
        Assert.Equal(target, m.Best.BottomReturn, 5);
        Assert.Equal(target, m.Best.CoinsReturn, 5);
        Assert.InRange(m.Cautious.CoinsReturn, target - 0.02, target);
        // The top game's coin stake returns the target; its bonos stake returns its own worth.
        double u = m.UnitValue;
        Assert.Equal(target + u, m.Best.TopCoin + u * m.Best.TopUnits, 5);
    }

    [Fact]
    public void A_target_out_of_reach_takes_the_nearest_set()
    {
        var m = new SlotMachine(new MachineOptions { TargetRtp = 0.5 }).Math;
        Assert.Equal(0, m.BottomRichPpm);
        Assert.True(m.Best.BottomReturn > 0.5);
        // A bono worth out of the top game's reach is what the nearest set returns, and the gambles use that.
        var far = new SlotMachine(new MachineOptions { BonoValueCoins = 900 }).Math;
        Assert.Equal(1_000_000, far.TopRichPpm);
        Assert.True(far.BonoValueCoins < 900);
        Assert.Equal(far.BonoValueCoins, far.Best.BonoReturnCoins, 1);
    }
}

public class LootStrategyTests
{
    // Every deal of five figures, enumerated with its chance: the best strategy is worth what the budget says,
    // no other threshold does better, and no strategy that sees the figures one by one picks the largest more
    // often than the audit's bound.
    [Fact]
    public void Loot_strategies_over_every_deal()
    {
        int n = MachineMath.LootFactors.Length;
        double total = MachineMath.LootWeights.Sum();
        var deal = new int[5];
        double best = 0, fifth = 0;
        var others = new double[4];
        double[] otherThresholds = [1.3, 1.6, 2.0, 1.1];
        for (int code = 0; code < (int)Math.Pow(n, 5); code++)
        {
            double p = 1;
            for (int k = 0, c = code; k < 5; k++, c /= n)
            {
                deal[k] = MachineMath.LootFactors[c % n];
                p *= MachineMath.LootWeights[c % n] / total;
            }
            int take = MachineRules.LootBestTake(deal, 1000);
            best += p * deal[take] / 1000.0;
            fifth += p * deal[4] / 1000.0;
            for (int i = 0; i < others.Length; i++)
            {
                int k = Array.FindIndex(deal, 0, 4, v => v >= otherThresholds[i] * 1000);
                others[i] += p * deal[k < 0 ? 4 : k] / 1000.0;
            }
        }
        Assert.Equal(MachineMath.LootBestMean, best, 9);
        Assert.Equal(MachineMath.LootFifthMean, fifth, 9);
        Assert.All(others, v => Assert.True(v <= best + 1e-12));
    }
}
